namespace Client.World;

/// <summary>Cell flag bits of a map's zone grid.</summary>
public static class MapFileConst
{
    public const byte FLAG_BLOCK = 1;
    public const byte FLAG_SAFE = 4;
    public const byte FLAG_SHADOW = 8;
    public const byte FLAG_JUMP = 16;
    public const byte FLAG_SWIM = 32;
    public const byte FLAG_FLY = 64;

    /// <summary>The same bit as <see cref="FLAG_FLY"/>: fly areas block when obstruction blocking is on.</summary>
    public const byte FLAG_OBSTRUCTION = 64;
}
