/*
 * Compares the schema descriptor, which the builder writes by, with the generated row readers,
 * which the game reads by, using reflection so that new tables and fields are covered without
 * editing the tests. The first test compares names, slots and types, the second writes one field
 * at a time and reads all of them back, and the third reads the already built asset files against
 * the sources. `ReadRow` is the shared way back from bytes to named values.
 */
using System.Reflection;
using CrowdSleuth.ContentBuilder;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.ContentBuilder.Tests;

/// <summary>
/// The builder writes by the schema descriptor and the game reads with the generated row readers: both come from
/// tables.fbs, and these tests hold them to the same slots, types and defaults.
/// </summary>
public sealed class SchemaAgreementTests
{
    /// <summary>
    /// Finds the reader by name in the namespace and assembly of `ConfigRow`. A table without a
    /// generated reader makes this throw, so it cannot be skipped unnoticed.
    /// </summary>
    static Type Reader(TableSchema schema) =>
        typeof(ConfigRow).Assembly.GetType(typeof(ConfigRow).Namespace + "." + schema.RowTable, throwOnError: true)!;

    /// <summary>Row <paramref name="index"/> of the buffer, as every accessor of the table's reader returns it, by name.</summary>
    static Dictionary<string, object?> ReadRow(TableSchema schema, byte[] bytes, int index)
    {
        Type reader = Reader(schema);
        // The reader is built from the buffer's row; its public instance properties are then taken
        // to be exactly the table's fields, so any other public property on a reader would show up
        // as a field.
        object row = Activator.CreateInstance(reader, ConfigBuffer.Open(bytes).Row(index))!;
        return reader.GetProperties(BindingFlags.Public | BindingFlags.Instance).ToDictionary(p => p.Name, p => p.GetValue(row));
    }

    [Fact]
    public void The_descriptor_names_the_tables_the_game_loads_and_the_readers_it_generated()
    {
        Assert.Equal(TableRules.Tables.Order(), TableSchema.Declared.Select(t => t.Name).Order());
        foreach (TableSchema schema in TableSchema.Declared)
        {
            Type reader = Reader(schema);
            // Comparing whole sorted lists fails on an accessor without a field as well as on a
            // field without an accessor.
            Assert.Equal(schema.Fields.Select(f => f.Name).Order(), reader.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).Order());
            Assert.Equal(schema.SlotCount, reader.GetField("SLOT_COUNT")!.GetValue(null));
            // Slots must run from 0 without gaps in the order of the list: four fields have 0, 1,
            // 2, 3.
            Assert.Equal(Enumerable.Range(0, schema.Fields.Count), schema.Fields.Select(f => f.Slot));
            foreach (FieldSchema f in schema.Fields)
            {
                Type expected = f.Kind switch { FieldKind.Int => typeof(int), FieldKind.Float => typeof(float), _ => typeof(string) };
                Assert.Equal(expected, reader.GetProperty(f.Name)!.PropertyType);
            }
        }
    }

    [Fact]
    public void A_field_written_alone_reads_back_in_its_own_accessor_and_every_other_reads_its_default()
    {
        foreach (TableSchema schema in TableSchema.Declared)
        {
            // Each field gets a buffer of its own, so a table with 5 fields is written 5 times and
            // compared 25 times.
            foreach (FieldSchema f in schema.Fields)
            {
                // A probe has to differ from the field's default, or a value that was never
                // written would look as if it had been read back.
                object probe = f.Kind switch { FieldKind.Int => 7_000_001, FieldKind.Float => 0.625f, _ => "probe" };
                var row = new SourceRow(schema, "probe", 1);
                // Set directly on the row, which bypasses parsing and the content checks; even the
                // ID is left out unless it is the field under test.
                row.Values[f.Name] = probe;
                Dictionary<string, object?> read = ReadRow(schema, TableWriter.Write(schema, new[] { row }), 0);
                foreach (FieldSchema g in schema.Fields)
                {
                    // If two fields of one type had swapped slots, the probe would appear under
                    // the wrong name and the default under the right one, and both would fail
                    // here.
                    Assert.True(Equals(g == f ? probe : g.Default, read[g.Name]), $"{schema.Name}: wrote only {f.Name}, {g.Name} read {read[g.Name]}");
                }
            }
        }
    }

    /// <summary>The tables of the asset folder the build wrote (the files the game loads), against the sources.</summary>
    [Fact]
    public void Every_field_of_every_built_table_reads_back_as_its_source_says()
    {
        string contentDir = RoundTripTests.RepoContent();
        // Reads the output of an earlier build in artifacts/assets beside the content folder. That
        // build must have run, and run after the last edit of the sources, or this fails on a
        // missing file or an old value.
        string built = Path.Combine(Path.GetDirectoryName(contentDir)!, "artifacts", "assets", "tables");
        ContentSet content = ContentSet.Load(contentDir);
        foreach (TableSource source in content.Tables)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(built, source.Schema.Name + ".bytes"));
            // The loop below goes by the source rows, so surplus rows in the built file would go
            // unseen without this.
            Assert.Equal(source.Rows.Count, ConfigBuffer.Open(bytes).RowCount);
            for (int i = 0; i < source.Rows.Count; i++)
            {
                SourceRow row = source.Rows[i];
                // Rows are matched by position, not by ID, so the built table must also keep the
                // order of its source.
                Dictionary<string, object?> read = ReadRow(source.Schema, bytes, i);
                foreach (FieldSchema f in source.Schema.Fields)
                {
                    object? expected = row.Values.GetValueOrDefault(f.Name) ?? f.Default;
                    Assert.True(Equals(expected, read[f.Name]), $"{row.Where} {f.Name}: wrote {expected}, read {read[f.Name]}");
                }
            }
        }
    }
}
