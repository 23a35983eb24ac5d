namespace Engine.Math;

/// <summary>
/// Uniform random numbers of the main thread: real ranges include both ends, integer ranges
/// exclude the upper bound.
/// </summary>
public static class UniformRandom
{
    private const int Steps = 1 << 24;
    private static System.Random s_random = new();

    /// <summary>Restarts the sequence from a seed (for reproducible runs).</summary>
    public static void InitState(int seed) => s_random = new System.Random(seed);

    /// <summary>A number in [0, 1], 1 included.</summary>
    public static float Value => s_random.Next(0, Steps + 1) / (float)Steps;

    /// <summary>A number in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_random.Next(min, max);
}
