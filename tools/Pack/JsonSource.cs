using System.Text.Json;

namespace Pack;

/// <summary>Small JSON files the content tool computes: one object per file, ending in a new line.</summary>
internal static class JsonSource
{
    public static byte[] Object(bool indented, Action<Utf8JsonWriter> body)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>An array of numbers rounded to <paramref name="digits"/> places, so the files stay the same on every run.</summary>
    public static void Floats(Utf8JsonWriter w, string name, int digits, float[] values)
    {
        w.WriteStartArray(name);
        foreach (float v in values) w.WriteNumberValue(MathF.Round(v, digits));
        w.WriteEndArray();
    }
}
