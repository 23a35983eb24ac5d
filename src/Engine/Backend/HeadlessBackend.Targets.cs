using System.Globalization;
using Engine.Rendering;

namespace Engine.Backend;

/// <summary>Targets, full-screen passes and immediate meshes, recorded as commands with the pool level after each.</summary>
public sealed partial class HeadlessBackend
{
    private RenderTexture? _target;

    public int BlitCount { get; private set; }

    /// <summary>The full-screen passes of the last finished frame and of the one being drawn, in order.</summary>
    public IReadOnlyList<BlitDraw> Blits => _blits;

    private readonly List<BlitDraw> _blits = [];
    // Where the frame being drawn starts in _blits; older frames go at each frame's end.
    private int _blitsFrameStart;

    public void SetRenderTarget(RenderTexture? target)
    {
        if (ReferenceEquals(target, _target)) return;
        _target = target;
        if (RecordCommands) Record(target is null ? "target screen" : $"target {Describe(target)}");
    }

    public void DrawBlit(in BlitDraw draw)
    {
        if (_inCamera) throw new InvalidOperationException("DrawBlit inside a camera pass");
        BlitCount++;
        _blits.Add(draw);
        if (draw.Material is null && draw.Destination is null && draw.Source is RenderTexture from) _lastClear = from.ClearColor;
        if (!RecordCommands) return;
        string what = draw.Material is { } m ? $"\"{m.Shader.Name}\" pass {draw.Pass}" : "copy";
        Record(string.Create(CultureInfo.InvariantCulture,
            $"blit {Describe(draw.Source)} -> {Describe(draw.Destination)} {what} pool {RenderTexture.TemporaryCounts.InUse}"));
        if (draw.Material is { } material && material.Shader.Properties.Count > 0) Record("values " + MaterialValues.Describe(material, null));
    }

    public void DrawMeshNow(in MeshNowDraw draw)
    {
        MeshDrawCount++;
        if (RecordCommands) Record($"mesh-now {draw.Mesh.Name} \"{draw.Material.Shader.Name}\" pass {draw.Pass} -> {Describe(draw.Target)}");
    }

    public void DiscardContents(RenderTexture target)
    {
        if (RecordCommands) Record($"discard {Describe(target)}");
    }

    /// <summary>Forgets the recorded passes (tests look at one step at a time).</summary>
    public void ClearBlits()
    {
        _blits.Clear();
        _blitsFrameStart = 0;
    }

    /// <summary>At a frame's end: the frame before it is forgotten, so a long run keeps two frames of passes.</summary>
    private void EndFrameBlits()
    {
        _blits.RemoveRange(0, _blitsFrameStart);
        _blitsFrameStart = _blits.Count;
    }

    internal static string Describe(Texture? texture) => texture switch
    {
        null => "screen",
        RenderTexture t => t.ToString(),
        _ => texture.Name,
    };
}

public sealed partial class HeadlessBackend
{
    public void SetDepthTarget(RenderTexture? depth)
    {
        if (RecordCommands) Record(depth is null ? "depth-target own" : $"depth-target {Describe(depth)}");
    }
}

public sealed partial class HeadlessBackend
{
    public void NoteReplacement(Shader shader, string tag)
    {
        if (!RecordCommands) return;
        Record($"replacement \"{shader.Name}\" tag \"{tag}\"");
        // The global values the replacement reads, as they stand for this pass.
        var values = new List<string>();
        foreach (ShaderProperty p in shader.Properties)
        {
            string? value = p.Type switch
            {
                ShaderPropertyType.Color or ShaderPropertyType.Vector => Shader.GetGlobalVector(p.Id).ToString("0.###", CultureInfo.InvariantCulture),
                ShaderPropertyType.Float or ShaderPropertyType.Range => Shader.GetGlobalFloat(p.Id).ToString("0.###", CultureInfo.InvariantCulture),
                ShaderPropertyType.Matrix => Shader.GetGlobalMatrix(p.Name).ToString(),
                _ => null,
            };
            if (value is not null) values.Add(p.Name + "=" + value);
        }
        if (values.Count > 0) Record("globals " + string.Join(" ", values));
    }
}

public sealed partial class HeadlessBackend
{
    public void CopyInto(RenderTexture? source, RenderTexture destination)
    {
        if (source is not null) destination.ClearColor = source.ClearColor;
        if (RecordCommands) Record($"copy-into {Describe(source)} -> {Describe(destination)}");
    }
}
