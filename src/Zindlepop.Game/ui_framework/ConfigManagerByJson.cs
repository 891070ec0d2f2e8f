/*
 * Loads a settings file once, in the constructor, into a map of strings. The text goes from
 * Resources through JsonSerializer into KeyValuesInfo and KeyValuesNode, then node by node into
 * the map, which AppSetting hands out. The map is static, so constructing another manager replaces
 * it for the earlier ones too.
 */
using System.Text.Json;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>A failure to read a framework JSON file.</summary>
public class JsonAnlysisException : Exception
{
    public JsonAnlysisException() { }
    public JsonAnlysisException(string message) : base(message) { }
    public JsonAnlysisException(string message, Exception inner) : base(message, inner) { }
}

[Serializable]
public class KeyValuesInfo
{
    public List<KeyValuesNode> ConfigInfo;
}

[Serializable]
public class KeyValuesNode
{
    public string Key;
    public string Value;
}

public interface IJsonManager
{
    Dictionary<string, string> AppSetting { get; }
    int GetAppSettingMaxNumber();
}

/// <summary>Reads a key/value JSON file ("ConfigInfo": [{"Key", "Value"}...]) into one map.</summary>
public class ConfigManagerByJson : IJsonManager
{
    static Dictionary<string, string> _AppSetting;

    /// <summary>
    /// System.Text.Json ignores public fields by default; without this option ConfigInfo, Key and
    /// Value would stay null.
    /// </summary>
    static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    public Dictionary<string, string> AppSetting => _AppSetting;

    public ConfigManagerByJson(string jsonPath)
    {
        // Starts empty before the file is read, so an empty path or a file without ConfigInfo
        // gives a map with no entries, not a null one.
        _AppSetting = new Dictionary<string, string>();
        InitAndAnalysisJson(jsonPath);
    }

    public int GetAppSettingMaxNumber() => _AppSetting?.Count ?? 0;

    void InitAndAnalysisJson(string jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath)) return;
        KeyValuesInfo info;
        try
        {
            var asset = Resources.LoadQuiet<TextAsset>(jsonPath);
            if (asset == null) throw new FileNotFoundException(jsonPath);
            info = JsonSerializer.Deserialize<KeyValuesInfo>(asset.text, s_options);
        }
        catch (Exception e) when (e is JsonException or FileNotFoundException or NotSupportedException)
        {
            // A missing file, broken JSON and an unsupported type reach the caller as one
            // exception type, with the path in the message and the cause as inner exception.
            throw new JsonAnlysisException(GetType().FullName + "/InitAndAnalysisJson()/Json Analysis Exception ! Parameter jsonPath=" + jsonPath, e);
        }
        if (info?.ConfigInfo == null) return;
        foreach (var node in info.ConfigInfo)
        {
            if (node == null) continue;
            // A repeated key is a packaging error: it throws out of the manager's set-up.
            _AppSetting.Add(node.Key ?? "", node.Value ?? "");
        }
    }
}
