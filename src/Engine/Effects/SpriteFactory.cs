using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>One sprite of a sheet: a run of frames played at a rate, once or looping.</summary>
public readonly record struct SpriteEntry(string Name, int FirstFrame, int FrameCount, float FramesPerSecond, bool Loop)
{
    /// <summary>Reads "name first count fps [loop]" (loop: "loop" or "once", once when left out); null for a malformed text.</summary>
    public static SpriteEntry? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] p = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length is not (4 or 5)) return null;
        if (!int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first) || first < 0) return null;
        if (!int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) || count < 1) return null;
        if (!float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float fps) || !float.IsFinite(fps) || fps < 0f) return null;
        bool loop = false;
        if (p.Length == 5)
        {
            if (p[4] == "loop") loop = true;
            else if (p[4] != "once") return null;
        }
        return new SpriteEntry(p[0], first, count, fps, loop);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} {FirstFrame} {FrameCount} {FramesPerSecond} {(Loop ? "loop" : "once")}");
}

/// <summary>
/// Plays sprites from a sheet of <see cref="TilesX"/> x <see cref="TilesY"/> frames on its
/// object's renderer: frame 0 is the top-left tile, frames run along the rows. One sprite plays
/// at a time; <see cref="SetSprite"/> selects another. A sprite played once holds its last frame.
/// </summary>
public sealed class SpriteFactory : EffectBehaviour
{
    private SpriteEntry[] _sprites = [];
    private int _tilesX = 1;
    private int _tilesY = 1;
    private float _startTime;
    private float _speed = 1f;
    private Renderer? _renderer;

    public int TilesX
    {
        get => _tilesX;
        set => _tilesX = System.Math.Max(1, value);
    }

    public int TilesY
    {
        get => _tilesY;
        set => _tilesY = System.Math.Max(1, value);
    }

    public IReadOnlyList<SpriteEntry> Sprites => _sprites;

    /// <summary>The sprites as texts ("name first count fps loop"); malformed texts are refused.</summary>
    public string[] SpriteTexts
    {
        get => Array.ConvertAll(_sprites, s => s.ToString());
        set
        {
            var list = new SpriteEntry[value?.Length ?? 0];
            for (int i = 0; i < list.Length; i++)
                list[i] = SpriteEntry.Parse(value![i]) ?? throw new FormatException($"The sprite '{value[i]}' is not \"name first count fps [loop|once]\".");
            _sprites = list;
            if (SpriteIndex >= _sprites.Length) SpriteIndex = _sprites.Length > 0 ? 0 : -1;
        }
    }

    /// <summary>The sprite playing (one out of range: none).</summary>
    public int SpriteIndex { get; set; }

    /// <summary>The frame of the sheet shown now (-1 without a sprite).</summary>
    public int CurrentFrame => FrameAt(Clock - _startTime);

    /// <summary>Selects the sprite at <paramref name="index"/> and plays it from its first frame; with <paramref name="runImmediate"/> the frame is shown at once. False (nothing changes) for an index out of range.</summary>
    public bool SetSprite(int index, bool runImmediate)
    {
        if (index < 0 || index >= _sprites.Length) return false;
        SpriteIndex = index;
        _startTime = Clock;
        if (runImmediate) Apply();
        return true;
    }

    /// <summary>The index of the sprite of that name, -1 when none has it.</summary>
    public int FindSprite(string name) => Array.FindIndex(_sprites, s => s.Name == name);

    protected internal override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        _startTime = Clock;
        Apply();
    }

    protected internal override void Update() => Apply();

    private int FrameAt(float elapsed)
    {
        if (SpriteIndex < 0 || SpriteIndex >= _sprites.Length) return -1;
        SpriteEntry s = _sprites[SpriteIndex];
        int step = (int)MathF.Floor(System.Math.Max(0f, elapsed) * s.FramesPerSecond * _speed);
        int local = s.Loop ? step % s.FrameCount : System.Math.Min(step, s.FrameCount - 1);
        return s.FirstFrame + local;
    }

    private void Apply()
    {
        int frame = CurrentFrame;
        if (frame < 0 || _renderer is null || !_renderer.IsAlive()) return;
        frame %= _tilesX * _tilesY;
        int column = frame % _tilesX;
        int row = frame / _tilesX;
        // Texture v = 0 is the bottom row: the top row of tiles has the largest offset.
        var scale = new Vector2(1f / _tilesX, 1f / _tilesY);
        EffectTextures.Set(_renderer, scale, new Vector2(column * scale.X, (_tilesY - 1 - row) * scale.Y));
    }

    public override int GetAnimationState()
    {
        if (!IsActiveAndEnabled || SpriteIndex < 0 || SpriteIndex >= _sprites.Length) return 0;
        SpriteEntry s = _sprites[SpriteIndex];
        return s.Loop || (Clock - _startTime) * s.FramesPerSecond * _speed < s.FrameCount ? 1 : 0;
    }

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f)) return;
        // Keep the frame reached: the elapsed time is rescaled to the new speed.
        float now = Clock;
        _startTime = now - (now - _startTime) / rate;
        _speed *= rate;
    }
}
