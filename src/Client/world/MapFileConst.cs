namespace Client.World;

/// <summary>Cell flag bits of a map's zone grid.</summary>
public static class MapFileConst
{
    /// <summary>The bytes "PAMS" in file order.</summary>
    public const uint MAP_MAGIC = 0x534D4150;
    public const uint MAP_VERSION = 11;

    public const byte FLAG_FREE = 0;
    public const byte FLAG_BLOCK = 1;
    public const byte FLAG_SAFE = 4;
    public const byte FLAG_SHADOW = 8;
    public const byte FLAG_JUMP = 16;
    public const byte FLAG_SWIM = 32;
    public const byte FLAG_FLY = 64;

    /// <summary>The same bit as <see cref="FLAG_FLY"/>: fly areas block when obstruction blocking is on.</summary>
    public const byte FLAG_OBSTRUCTION = 64;
}
