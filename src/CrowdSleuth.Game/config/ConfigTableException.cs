namespace CrowdSleuth.Game.Config;

/// <summary>A table file that could not be converted: unreadable, outside its bounds, or with a repeated identifier.</summary>
public sealed class ConfigTableException : Exception
{
    public ConfigTableException(string tableName, int row, Exception inner)
        : base(row < 0 ? $"{tableName}: {inner.Message}" : $"{tableName} row {row}: {inner.Message}", inner)
    {
        TableName = tableName;
        Row = row;
    }

    public string TableName { get; }

    /// <summary>Index of the row in file order, or -1 when the root itself could not be read.</summary>
    public int Row { get; }
}
