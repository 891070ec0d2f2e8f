/*
 * Turns a table's JSON text into a map from id to record. A missing asset, malformed JSON and an
 * empty result all surface as a TableLoadException that names the table.
 */
using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Base of every configuration record.</summary>
public abstract class DataModuleBase { }

internal static class TableLoader
{
    /// <summary>Reads "Json/" + table name into a map that keeps the file's member order.</summary>
    public static OrderedDictionary<int, T> Load<T>(string tableName) where T : DataModuleBase
    {
        var asset = Resources.LoadQuiet<TextAsset>(JsonPath.JSON_PATH + tableName);
        if (asset == null)
            throw new TableLoadException(tableName, "missing from the content folder " + Application.contentPath);
        OrderedDictionary<int, T> map;
        try
        {
            map = JsonHelper.DeserializeFromJsonString<OrderedDictionary<int, T>>(asset.text);
        }
        catch (JsonException e)
        {
            throw new TableLoadException(tableName, "not valid JSON: " + e.Message, e);
        }
        // The JSON text null parses without an exception and yields a null map, so it needs its
        // own check.
        if (map == null) throw new TableLoadException(tableName, "not a JSON object of records");
        return map;
    }
}
