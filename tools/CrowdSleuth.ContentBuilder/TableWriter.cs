/*
 * Serialises rows with FlatBufferBuilder, which fills its buffer from the end and cannot nest
 * objects. Everything is therefore written before whatever points at it: a row's strings, the row
 * table, the vector of rows, then the root table.
 */
using CrowdSleuth.Game.Config.Schema;
using Google.FlatBuffers;

namespace CrowdSleuth.ContentBuilder;

/// <summary>Writes a table source as the game's binary: a root table whose slot 0 is the vector of rows.</summary>
public static class TableWriter
{
    public static byte[] Write(TableSchema schema, IReadOnlyList<SourceRow> rows)
    {
        var fbb = new FlatBufferBuilder(1024);
        var offsets = new Offset<Table>[rows.Count];
        for (int r = 0; r < rows.Count; r++)
        {
            offsets[r] = WriteRow(fbb, schema, rows[r]);
        }

        fbb.StartVector(4, offsets.Length, 4);
        // The builder prepends, so offsets go in backwards: adding rows 2, 1, 0 makes them read as
        // 0, 1, 2.
        for (int r = offsets.Length - 1; r >= 0; r--)
        {
            fbb.AddOffset(offsets[r].Value);
        }

        VectorOffset data = fbb.EndVector();
        fbb.StartTable(1);
        fbb.AddOffset(ConfigBuffer.SLOT_DATA, data.Value, 0);
        int root = fbb.EndTable();
        fbb.Finish(root);
        // Copies out just the used part of the buffer, so it must follow Finish.
        return fbb.SizedByteArray();
    }

    static Offset<Table> WriteRow(FlatBufferBuilder fbb, TableSchema schema, SourceRow row)
    {
        // Strings go before the table that points at them.
        var strings = new Dictionary<int, StringOffset>();
        foreach (FieldSchema f in schema.Fields)
        {
            // Only strings that are set get an entry, keyed by slot, so two fields of a schema
            // must not share one.
            if (f.Kind == FieldKind.String && row.Str(f.Name) is { } s)
            {
                strings[f.Slot] = fbb.CreateString(s);
            }
        }

        fbb.StartTable(schema.SlotCount);
        foreach (FieldSchema f in schema.Fields)
        {
            // A skipped field takes no space in the row, and the reader finds its slot empty. For
            // string fields this check also ensures that the lookup in strings below succeeds.
            if (!row.Values.ContainsKey(f.Name))
            {
                continue;
            }

            switch (f.Kind)
            {
                case FieldKind.Int:
                    fbb.AddInt(f.Slot, row.Int(f.Name), (int)f.Default!);
                    break;
                case FieldKind.Float:
                    fbb.AddFloat(f.Slot, row.Float(f.Name), (float)f.Default!);
                    break;
                case FieldKind.String:
                    fbb.AddOffset(f.Slot, strings[f.Slot].Value, 0);
                    break;
            }
        }

        return new Offset<Table>(fbb.EndTable());
    }
}
