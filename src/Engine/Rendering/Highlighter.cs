using System.Numerics;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// An outline around every renderer at or below its object: a constant colour, or a colour
/// flashing between two at a frequency (flashing wins while both are on). While enabled and one
/// of them is on, each camera that sees a renderer draws its outline with
/// "Hidden/Highlighted/Outline" (the back faces pushed out along the normals by
/// <see cref="OutlineWidth"/>). Add it with <see cref="Add"/>, take it away with <see cref="Dispose"/>.
/// </summary>
public sealed class Highlighter : Behaviour
{
    public const string OutlineShaderName = "Hidden/Highlighted/Outline";

    /// <summary>The matrix property the outline shader reads its model-to-clip matrix from.</summary>
    public static readonly int OutlineClipId = Shader.PropertyToID("_OutlineClip");
    public static readonly int OutlineColorId = Shader.PropertyToID("_OutlineColor");
    public static readonly int OutlineWidthId = Shader.PropertyToID("_OutlineWidth");

    private static readonly List<Highlighter> s_active = [];
    private static Material? s_material;

    private readonly List<Renderer> _renderers = [];
    private readonly List<MaterialPropertyBlock> _blocks = [];
    private Color _constantColor;
    private Color _flashFrom, _flashTo;
    private float _frequency;

    /// <summary>Outline thickness in the renderers' object space.</summary>
    public float OutlineWidth { get; set; } = 0.03f;

    public bool ConstantEnabled { get; private set; }
    public bool FlashingEnabled { get; private set; }

    /// <summary>The highlighter of <paramref name="target"/>: the one it carries, else a new, enabled one.</summary>
    public static Highlighter Add(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.GetOrAddComponent<Highlighter>();
    }

    /// <summary>A constant outline in <paramref name="color"/>.</summary>
    public void ConstantOn(Color color)
    {
        _constantColor = color;
        ConstantEnabled = true;
    }

    public void ConstantOff() => ConstantEnabled = false;

    /// <summary>
    /// An outline going from <paramref name="from"/> to <paramref name="to"/> and back
    /// <paramref name="frequency"/> times a second (a frequency of 0 or less stays at <paramref name="from"/>).
    /// </summary>
    public void FlashingOn(Color from, Color to, float frequency)
    {
        _flashFrom = from;
        _flashTo = to;
        _frequency = frequency;
        FlashingEnabled = true;
    }

    public void FlashingOff() => FlashingEnabled = false;

    /// <summary>Both outlines off and the component gone from its object.</summary>
    public void Dispose()
    {
        ConstantEnabled = FlashingEnabled = false;
        if (this.IsAlive()) Destroy(this);
    }

    /// <summary>The outline colour at <paramref name="time"/> seconds; null while nothing is outlined (disabled, or both off).</summary>
    public Color? ColorAt(float time)
    {
        if (!this.IsAlive() || !IsActiveAndEnabled) return null;
        if (FlashingEnabled)
        {
            if (_frequency <= 0f) return _flashFrom;
            // 0 at whole periods (the first colour), 1 half a period in (the second).
            float t = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * _frequency * time);
            return Color.Lerp(_flashFrom, _flashTo, t);
        }
        return ConstantEnabled ? _constantColor : null;
    }

    /// <summary>The outline colour now (scaled time); null while nothing is outlined.</summary>
    public Color? CurrentColor => ColorAt(Time.GameTime);

    protected internal override void OnEnable() => s_active.Add(this);

    protected internal override void OnDisable() => s_active.Remove(this);

    /// <summary>The outline pass of one camera, after its opaque draws.</summary>
    internal static void DrawAll(IRenderBackend backend, Camera cam, in Matrix4x4 viewProjection)
    {
        if (s_active.Count == 0) return;
        World world = EngineLoop.Current.World;
        for (int i = 0; i < s_active.Count; i++)
        {
            Highlighter h = s_active[i];
            if (!h.IsAlive() || h.SceneObject.World != world || h.CurrentColor is not { } color) continue;
            if (OutlineMaterial() is not { } material) return;
            h.Draw(backend, cam.CullingMask, viewProjection, material, color);
        }
    }

    private static Material? OutlineMaterial()
    {
        if (s_material.IsAlive()) return s_material;
        Shader? shader = Shader.Find(OutlineShaderName);
        s_material = shader is null ? null : new Material(shader);
        return s_material;
    }

    private void Draw(IRenderBackend backend, int cullingMask, in Matrix4x4 viewProjection, Material material, Color color)
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(_renderers);
        int passes = System.Math.Max(material.Shader.PassCount, 1);
        int used = 0;
        for (int r = 0; r < _renderers.Count; r++)
        {
            Renderer renderer = _renderers[r];
            if (!renderer.IsActiveAndEnabled || (cullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0) continue;
            if (used == _blocks.Count) _blocks.Add(new MaterialPropertyBlock());
            MaterialPropertyBlock block = _blocks[used];
            block.SetColor(OutlineColorId, color);
            block.SetFloat(OutlineWidthId, OutlineWidth);
            if (OverlayDraw.Renderer(backend, renderer, material, block, passes, viewProjection, OutlineClipId)) used++;
        }
        _renderers.Clear();
    }
}
