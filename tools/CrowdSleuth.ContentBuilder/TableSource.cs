/*
 * Turns a JSON table into checked, typed rows. Load finds the file for a schema and hands its text
 * to Parse, which validates the outer shape and sends each array element through ParseRow. Values
 * are stored under their schema names as boxed int, float or string, and the accessors of
 * SourceRow unbox them again. Bad content stops at the first problem with a ContentException that
 * names the file and, where known, the row.
 */
using System.Text.Json;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder;

/// <summary>One row of a table source: its position (1-based) and the values it sets; a field it leaves out reads as the schema's default.</summary>
public sealed class SourceRow
{
    readonly TableSchema schema;

    public SourceRow(TableSchema schema, string file, int number)
    {
        this.schema = schema;
        File = file;
        Number = number;
    }

    public string File { get; }

    /// <summary>Position in the source, counting from 1.</summary>
    public int Number { get; }

    /// <summary>
    /// Holds only fields the row really sets, which is how TableWriter tells a written 0 from a
    /// missing field. Code that adds a value must box the exact type for the field's kind.
    /// </summary>
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Extra data that does not reach the binary (the label of a localised picture).</summary>
    public JsonElement? Picture { get; set; }

    public int Id => Int("ID");

    /// <summary>
    /// The cast unboxes, so it works only on a boxed int; calling it for a float or string field
    /// that is set throws InvalidCastException.
    /// </summary>
    public int Int(string field) => (int)(Values.GetValueOrDefault(field) ?? Absent(field) ?? 0);

    public float Float(string field) => (float)(Values.GetValueOrDefault(field) ?? Absent(field) ?? 0f);

    /// <summary>
    /// Returns null for a field that is left out, while an empty string in the source comes back as
    /// an empty string and is still written.
    /// </summary>
    public string? Str(string field) => Values.TryGetValue(field, out object? v) ? (string)v : null;

    object? Absent(string field) => schema.Find(field)?.Default;

    /// <summary>"file row N (ID x)", for messages.</summary>
    public string Where => $"{File} row {Number} (ID {Id})";
}

/// <summary>A table source: <c>content/tables/&lt;Name&gt;.json</c>, an object with a "rows" array of row objects.</summary>
public sealed class TableSource
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    TableSource(TableSchema schema, string file, List<SourceRow> rows)
    {
        Schema = schema;
        File = file;
        Rows = rows;
    }

    public TableSchema Schema { get; }

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why Load spells out the full
    /// name.
    /// </summary>
    public string File { get; }

    public IReadOnlyList<SourceRow> Rows { get; }

    public static TableSource Load(TableSchema schema, string tablesDir)
    {
        string path = Path.Combine(tablesDir, schema.Name + ".json");
        // A short relative label for error messages; the real path is used only for disk access.
        string file = Path.Combine("tables", schema.Name + ".json");
        if (!System.IO.File.Exists(path))
        {
            throw new ContentException($"{file}: missing");
        }

        return Parse(schema, file, System.IO.File.ReadAllText(path));
    }

    public static TableSource Parse(TableSchema schema, string file, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }

        using (doc)
        {
            // The object test must come first because TryGetProperty throws on other kinds. An
            // empty "rows" array passes and gives a table with no rows.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rows", out JsonElement rowsElement) || rowsElement.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"{file}: expected an object with a \"rows\" array");
            }

            var rows = new List<SourceRow>();
            int number = 0;
            foreach (JsonElement element in rowsElement.EnumerateArray())
            {
                number++;
                rows.Add(ParseRow(schema, file, number, element));
            }

            return new TableSource(schema, file, rows);
        }
    }

    static SourceRow ParseRow(TableSchema schema, string file, int number, JsonElement element)
    {
        var row = new SourceRow(schema, file, number);
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"{file} row {number}: expected an object");
        }

        foreach (JsonProperty p in element.EnumerateObject())
        {
            // Handled before the lookup, which would reject the name. In other tables "Picture" is
            // an unknown field.
            if (p.Name == "Picture" && schema == TableSchema.Language)
            {
                // Clone detaches the element from the JsonDocument, which Parse disposes before
                // the row is used.
                row.Picture = p.Value.Clone();
                continue;
            }

            FieldSchema? field = schema.Find(p.Name);
            if (field == null)
            {
                throw new ContentException($"{file} row {number}: unknown field \"{p.Name}\" (fields: {string.Join(", ", schema.Fields.Select(f => f.Name))})");
            }

            // Tested after the name lookup, so a misspelt field fails even when its value is null.
            if (p.Value.ValueKind == JsonValueKind.Null)
            {
                continue; // absent
            }

            // Each arm checks the JSON kind first, since the number getters throw on non-numbers.
            // An Int field rejects 3.0 and 3000000000; a Float field rejects 1e40, which reads as
            // infinity. If a key is repeated, the last non-null value wins.
            row.Values[field.Name] = field.Kind switch
            {
                FieldKind.Int when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i) => i,
                FieldKind.Float when p.Value.ValueKind == JsonValueKind.Number && float.IsFinite(p.Value.GetSingle()) => p.Value.GetSingle(),
                FieldKind.String when p.Value.ValueKind == JsonValueKind.String => p.Value.GetString()!,
                _ => throw new ContentException($"{file} row {number}: field \"{p.Name}\" must be {Describe(field.Kind)}, not {p.Value.GetRawText()}"),
            };
        }

        return row;
    }

    static string Describe(FieldKind kind) => kind switch
    {
        FieldKind.Int => "a 32-bit integer",
        FieldKind.Float => "a finite number",
        _ => "a string",
    };
}
