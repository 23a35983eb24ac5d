namespace Engine.Math;

/// <summary>
/// The game's shared random source: seedable so a run (or a test) can be replayed. Integer ranges
/// exclude their maximum, float ranges include both ends.
/// </summary>
public static class SeedRandom
{
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float Value => s_random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
}
