namespace Client.Host;

/// <summary>Prefix and suffix tests by plain 16-bit character comparison: no culture, no case folding.</summary>
public class StringUtil
{
    /// <summary>True when the text begins with the prefix; an empty prefix always matches. Null raises.</summary>
    public static bool StartsWith(string text, string prefix)
    {
        int n = prefix.Length;
        if (text.Length < n) return false;
        for (int i = 0; i < n; i++)
        {
            if (text[i] != prefix[i]) return false;
        }
        return true;
    }

    /// <summary>True when the text ends with the suffix, compared from the end; an empty suffix always matches. Null raises.</summary>
    public static bool EndsWith(string text, string suffix)
    {
        int n = suffix.Length;
        int offset = text.Length - n;
        if (offset < 0) return false;
        for (int i = n - 1; i >= 0; i--)
        {
            if (text[offset + i] != suffix[i]) return false;
        }
        return true;
    }
}
