namespace Client.Host;

/// <summary>
/// A 32-bit hash in the manner of DJB: start from <see cref="InitialValue"/> and fold values in
/// byte by byte with the multiplier 33. The order of the folded values matters.
/// </summary>
public class HashUtil : Singleton<HashUtil>
{
    private static readonly int s_seed = 5381;

    /// <summary>The seed every hash starts from.</summary>
    public static int InitialValue => s_seed;

    /// <summary>Folds the value's four bytes into the hash, lowest byte first, wrapping on overflow.</summary>
    public static void Combine(ref int hash, int value)
    {
        unchecked
        {
            uint v = (uint)value;
            int h = hash;
            h = h * 33 + (int)(v & 0xFF);
            h = h * 33 + (int)((v >> 8) & 0xFF);
            h = h * 33 + (int)((v >> 16) & 0xFF);
            h = h * 33 + (int)(v >> 24);
            hash = h;
        }
    }

    /// <summary>Folds the object's own hash code; null leaves the hash unchanged.</summary>
    public static void Combine(ref int hash, object? obj)
    {
        if (obj is null) return;
        Combine(ref hash, obj.GetHashCode());
    }
}
