using Engine.Core;
using Engine.Math;

namespace Engine.Rendering;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    /// <summary>A depth buffer readable as a texture (16 or 24 bits).</summary>
    Depth = 1,
    /// <summary>Four 16-bit floats: values above 1 survive.</summary>
    ARGBHalf = 2,
    RGB565 = 4,
    Default = 7,
    RFloat = 14,
    /// <summary>Packed float colour; devices here draw it as <see cref="ARGBHalf"/>.</summary>
    RGB111110Float = 22,
}

/// <summary>
/// A texture cameras and videos draw into. The CPU object is a descriptor (size, depth buffer
/// bits, format) plus the colour it was last cleared to; the GPU device makes the frame buffer
/// on first use. Read-back needs the GPU: without one a target reads back its clear colour.
/// Temporary targets come from a pool by (size, depth, format); an entry given back and unused
/// for <see cref="TemporaryLifetimeFrames"/> frames is freed.
/// </summary>
public sealed partial class RenderTexture : Texture
{
    public const int TemporaryLifetimeFrames = 15;
    public const int MaxSide = 8192;

    private sealed class PoolEntry(RenderTexture texture)
    {
        public readonly RenderTexture Texture = texture;
        public bool InUse;
        public int IdleFrames;
    }

    private static readonly List<PoolEntry> s_pool = [];
    private static readonly List<RenderTexture> s_pendingBlits = [];
    private static RenderTexture? s_active;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default) : base("")
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} x {height} pixels is not possible (1 to {MaxSide} per side).");
        if (format == RenderTextureFormat.Depth && depth == 0) depth = 24;
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "The depth buffer has 0, 16, 24 or 32 bits.");
        if (!Enum.IsDefined(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown render texture format.");
        Width = width;
        Height = height;
        this.depth = depth;
        this.format = format;
    }

    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>The colour of the last clear (transparent black before any).</summary>
    public Color ClearColor { get; internal set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Bumped by every clear or draw into it.</summary>
    public int ContentVersion { get; internal set; }

    /// <summary>Backend-owned frame buffer; released with <see cref="Release"/> or destroy.</summary>
    public IDisposable? GpuHandle { get; set; }

    public bool IsCreated() => GpuHandle is not null;

    /// <summary>A picture to draw scaled over the whole target at the next render (video frames).</summary>
    internal Texture2D? PendingSource { get; private set; }

    internal void SetPendingSource(Texture2D picture)
    {
        if (PendingSource is null) s_pendingBlits.Add(this);
        PendingSource = picture;
        ContentVersion++;
    }

    /// <summary>The targets waiting for a picture, each once; the list is emptied.</summary>
    internal static void TakePendingBlits(List<(RenderTexture Target, Texture2D Picture)> into)
    {
        foreach (RenderTexture t in s_pendingBlits)
        {
            if (!t.IsDestroyed && t.PendingSource is { IsDestroyed: false } picture) into.Add((t, picture));
            t.PendingSource = null;
        }
        s_pendingBlits.Clear();
    }

    /// <summary>Frees the GPU frame buffer; the descriptor stays and makes a new one on next use.</summary>
    public void Release()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
    }

    /// <summary>Where reads and draws without a camera target go; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => s_active.IsAlive() ? s_active : null;
        set => s_active = value;
    }

    /// <summary>A pooled target of that shape: a free one when there is one, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        foreach (PoolEntry e in s_pool)
        {
            RenderTexture t = e.Texture;
            if (e.InUse || t.Width != width || t.Height != height || t.depth != depthBuffer || t.format != format) continue;
            e.InUse = true;
            e.IdleFrames = 0;
            t.ResetSampling();
            return t;
        }
        var created = new RenderTexture(width, height, depthBuffer, format) { Name = TemporaryName };
        s_pool.Add(new PoolEntry(created) { InUse = true });
        return created;
    }

    /// <summary>Gives a temporary target back to the pool; anything else (or twice) is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        foreach (PoolEntry e in s_pool)
        {
            if (!ReferenceEquals(e.Texture, texture) || !e.InUse) continue;
            e.InUse = false;
            e.IdleFrames = 0;
            texture.Name = TemporaryName;
            if (ReferenceEquals(s_active, texture)) s_active = null;
            return;
        }
    }

    /// <summary>Pooled targets: how many in all and how many given out.</summary>
    public static (int Total, int InUse) TemporaryCounts => (s_pool.Count, s_pool.Count(e => e.InUse));

    /// <summary>Once per frame: entries idle for the lifetime are destroyed.</summary>
    internal static void AgeTemporaries()
    {
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            PoolEntry e = s_pool[i];
            if (e.Texture.IsDestroyed)
            {
                s_pool.RemoveAt(i);
                continue;
            }
            if (e.InUse || ++e.IdleFrames < TemporaryLifetimeFrames) continue;
            s_pool.RemoveAt(i);
            DestroyImmediate(e.Texture);
        }
    }

    internal static void ResetTemporaries()
    {
        foreach (PoolEntry e in s_pool) DestroyImmediate(e.Texture);
        s_pool.Clear();
        s_pendingBlits.Clear();
        s_active = null;
    }

    protected override void OnDestroyed()
    {
        Release();
        if (ReferenceEquals(s_active, this)) s_active = null;
    }
}
