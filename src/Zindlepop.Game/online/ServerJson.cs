using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zindlepop;

/// <summary>
/// The JSON form of the server records: keys are the public field names, byte arrays are arrays of
/// numbers 0 to 255, a string that holds nothing is written as "". On reading, missing keys keep their
/// defaults, unknown keys are ignored, and an empty text gives no record.
/// </summary>
public static class ServerJson
{
    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        Converters = { new NumbersByteArray(), new EmptyString() },
    };

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), s_options);

    /// <summary>Null for an empty text; throws <see cref="JsonException"/> when the text is not the record.</summary>
    public static T FromJson<T>(string text) where T : class =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text, s_options);

    sealed class NumbersByteArray : JsonConverter<byte[]>
    {
        public override bool HandleNull => true;

        public override byte[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return Array.Empty<byte>();
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a byte array must be an array of numbers");
            var ms = new MemoryStream();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out var b)) throw new JsonException("a byte array holds numbers 0 to 255");
                ms.WriteByte(b);
            }
            return ms.ToArray();
        }

        public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            if (value != null)
                foreach (var b in value) writer.WriteNumberValue(b);
            writer.WriteEndArray();
        }
    }

    sealed class EmptyString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString(),
                _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
