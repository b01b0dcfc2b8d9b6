namespace CrowdSleuth.Game.Config.Schema;

public enum FieldKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// One field of a row table: its name (in the sources, the rules and the reader's accessor), its slot in the binary,
/// its type and what an absent field reads as (0, 0f, or null for no string).
/// </summary>
public sealed record FieldSchema(string Name, int Slot, FieldKind Kind, object? Default);

/// <summary>
/// A table file: its name (the asset address and the source's file stem), its row table and the row's fields in
/// slot order. One instance per table is generated from the table schema (<c>TableSchema.Avatar</c> …).
/// </summary>
public sealed partial record TableSchema(string Name, string RowTable, IReadOnlyList<FieldSchema> Fields)
{
    static TableSchema[]? all;
    static TableSchema[]? parts;

    public int SlotCount => Fields.Max(f => f.Slot) + 1;

    /// <summary>The thirteen tables, in the order the game loads them (<see cref="TableRules.Tables"/>).</summary>
    public static IReadOnlyList<TableSchema> All => all ??= TableRules.Tables.Select(Named).ToArray();

    /// <summary>The six part tables, indexed by the face part they hold (<see cref="TableRules.Parts"/>).</summary>
    public static IReadOnlyList<TableSchema> Parts => parts ??= TableRules.Parts.Select(Named).ToArray();

    public FieldSchema? Find(string name) => Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>The table of that name; one the schema does not declare fails.</summary>
    public static TableSchema Named(string name) =>
        Declared.FirstOrDefault(t => t.Name == name) ?? throw new KeyNotFoundException($"the table schema declares no table {name}");
}
