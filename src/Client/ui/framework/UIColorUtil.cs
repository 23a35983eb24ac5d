using Engine.Math;
using Lua;

namespace Client.UI.Framework;

/// <summary>Colours to and from HTML colour texts for the scripts.</summary>
[LuaBind]
public static class UIColorUtil
{
    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (any case); anything else gives opaque white.</summary>
    public static Color GetColor(string? text)
    {
        if (text is null || text.Length < 2 || text[0] != '#') return Color.white;
        ReadOnlySpan<char> hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return Color.white;
        bool single = hex.Length <= 4;
        int channels = single ? hex.Length : hex.Length / 2;
        Span<float> c = [1f, 1f, 1f, 1f];
        for (int k = 0; k < channels; k++)
        {
            int hi = Hex(single ? hex[k] : hex[2 * k]);
            int lo = Hex(single ? hex[k] : hex[2 * k + 1]);
            if (hi < 0 || lo < 0) return Color.white;
            c[k] = (hi * 16 + lo) / 255f;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>RRGGBBAA in upper case: each channel times 255, rounded half to even, clamped.</summary>
    public static string GetHtmlString(Color color) => string.Concat(Byte(color.r), Byte(color.g), Byte(color.b), Byte(color.a));

    private static string Byte(float channel)
    {
        float scaled = channel * 255f;
        int v = float.IsNaN(scaled) ? 0 : (int)System.Math.Clamp(MathF.Round(scaled, MidpointRounding.ToEven), 0f, 255f);
        return v.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
