using System.Text.Json;

namespace Zindlepop;

/// <summary>The game's JSON reader for shipped data: record fields are public fields, matched by exact name.</summary>
public static class JsonHelper
{
    // Strict JSON: a table that is not valid JSON is a packaging error, not something to guess around.
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>Parses <paramref name="jsonStr"/> into a <typeparamref name="T"/>; throws <see cref="JsonException"/> on bad JSON.</summary>
    public static T DeserializeFromJsonString<T>(string jsonStr) => JsonSerializer.Deserialize<T>(jsonStr, s_options);
}

/// <summary>Resource folder of the configuration tables.</summary>
public static class JsonPath
{
    public const string JSON_PATH = "Json/";
}
