using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Host;

/// <summary>
/// Objects to JSON text and back through the runtime's JSON library, mapping public fields and
/// properties by their exact names. Reading accepts a JSON integer wherever the target is a text
/// and stores its decimal text.
/// </summary>
public class JsonHelper
{
    private static readonly IntegerToTextConverter s_integerToText = new();

    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
    };

    // Built once: the options freeze on first use, so the importer is part of them from the start.
    private static readonly JsonSerializerOptions s_readOptions = new()
    {
        IncludeFields = true,
        Converters = { s_integerToText },
    };

    /// <summary>The object written as indented JSON; the library's error for an object it cannot write.</summary>
    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_writeOptions);

    /// <summary>A new object of the target type read from the JSON text; the library's error for bad JSON or a mismatch.</summary>
    public static T? ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, s_readOptions);

    /// <summary>Texts read from JSON strings as usual, and from JSON integers as their decimal text.</summary>
    private sealed class IntegerToTextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number when reader.TryGetInt64(out long value):
                    return value.ToString(CultureInfo.InvariantCulture);
                default:
                    throw new JsonException($"A text or an integer was expected, not {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
