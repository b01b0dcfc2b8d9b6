/*
 * Keys the sources by schema name, so a table is reached through its TableSchema and a schema
 * without a source throws on lookup.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder;

/// <summary>The thirteen table sources of a content folder.</summary>
public sealed class ContentSet
{
    readonly Dictionary<string, TableSource> tables;

    public ContentSet(IEnumerable<TableSource> sources)
    {
        // Two sources with the same schema name throw here.
        tables = sources.ToDictionary(s => s.Schema.Name, StringComparer.Ordinal);
    }

    public TableSource this[TableSchema schema] => tables[schema.Name];

    /// <summary>
    /// The order follows TableSchema.All, whatever order the sources came in.
    /// </summary>
    public IEnumerable<TableSource> Tables => TableSchema.All.Select(s => tables[s.Name]);

    /// <summary>Reads <c>&lt;content&gt;/tables/*.json</c>.</summary>
    public static ContentSet Load(string contentDir)
    {
        string dir = Path.Combine(contentDir, "tables");
        return new ContentSet(TableSchema.All.Select(s => TableSource.Load(s, dir)));
    }
}
