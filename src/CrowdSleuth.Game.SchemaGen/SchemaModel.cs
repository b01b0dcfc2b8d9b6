using System.Collections.Generic;

namespace CrowdSleuth.Game.SchemaGen;

internal enum FieldType
{
    Int,
    Float,
    String,

    /// <summary>A vector of row tables: the one field of a root table.</summary>
    Vector,
}

/// <summary>
/// A field as the schema declares it: its name as written (for example <c>score</c>), where the name stands in the
/// schema text (for diagnostics), its slot (its position in the table), its type, for a vector the row table it
/// holds, and its default as written after <c>=</c> (null for none: 0, 0.0 or absent) with where that stands.
/// </summary>
internal sealed record SchemaField(string Name, int Start, int Slot, FieldType Type, string? Element, string? DefaultText, int DefaultStart)
{
    /// <summary>
    /// The name the game and the sources use: the schema's name with its first letter in capitals, as FlatBuffers'
    /// own C# output names its accessors (<c>score</c> reads as <c>Score</c>).
    /// </summary>
    public string PropertyName => char.ToUpperInvariant(Name[0]) + Name.Substring(1);

    /// <summary>The slot constant: <c>SLOT_</c> and the property name in capitals with underscores (<c>SLOT_RES_NAME</c>).</summary>
    public string SlotConstant => "SLOT_" + Naming.UpperSnake(PropertyName);
}

internal sealed record SchemaTable(string Name, int Start)
{
    public List<SchemaField> Fields { get; } = new List<SchemaField>();

    /// <summary>A root table holds the rows; a row table holds scalars and strings.</summary>
    public bool IsRoot => Fields.Exists(f => f.Type == FieldType.Vector);
}

/// <summary>What is wrong and where (an offset and a length in the schema text).</summary>
internal readonly record struct SchemaError(string Message, int Start, int Length);

/// <summary>A root table with its row table, as the generated code names them.</summary>
internal sealed record ConfigTable(SchemaTable Root, SchemaTable Row)
{
    /// <summary><c>Avatar</c> for <c>AvatarConfig</c>: the descriptor's member name.</summary>
    public string ShortName => Root.Name.Substring(0, Root.Name.Length - "Config".Length);
}

internal static class Naming
{
    /// <summary><c>ResName</c> → <c>RES_NAME</c>, <c>ID</c> → <c>ID</c>, <c>NameId</c> → <c>NAME_ID</c>.</summary>
    public static string UpperSnake(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c))
            {
                char prev = name[i - 1];
                bool nextLower = i + 1 < name.Length && char.IsLower(name[i + 1]);
                if (char.IsLower(prev) || char.IsDigit(prev) || (char.IsUpper(prev) && nextLower))
                {
                    sb.Append('_');
                }
            }

            sb.Append(char.ToUpperInvariant(c));
        }

        return sb.ToString();
    }
}
