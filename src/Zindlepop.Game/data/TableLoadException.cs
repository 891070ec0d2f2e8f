namespace Zindlepop;

/// <summary>A shipped table is missing or unreadable: a packaging error that stops the start-up.</summary>
public sealed class TableLoadException : Exception
{
    public string TableName { get; }

    public TableLoadException(string tableName, string message, Exception inner = null)
        : base($"table \"{tableName}\" ({JsonPath.JSON_PATH}{tableName}): {message}", inner)
    {
        TableName = tableName;
    }
}
