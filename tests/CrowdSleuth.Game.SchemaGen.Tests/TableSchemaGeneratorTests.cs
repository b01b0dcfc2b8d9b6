/*
 * Runs TableSchemaGenerator in memory over small .fbs texts and checks both its refusals and its
 * output. Tests go through Run, which sets the schemas beside a one-file compilation and returns
 * the generator's diagnostics with the updated compilation. The refusal tests expect errors and no
 * added source; the success test emits the compilation, loads it into its own load context and
 * reads it by reflection. TwoRows builds the FlatBuffers bytes for that test, so its slots and
 * defaults must follow the schema written there.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using CrowdSleuth.Game.Config.Schema;
using Google.FlatBuffers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace CrowdSleuth.Game.SchemaGen.Tests;

/// <summary>The generator run as the compiler runs it, over small schemas, and what it writes compiled and run.</summary>
public class TableSchemaGeneratorTests
{
    /// <summary>
    /// An in-memory additional file: the path is never opened, only carried along, so a
    /// diagnostic's location can be checked against it.
    /// </summary>
    sealed class SchemaFile(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    /// <summary>The game declares the descriptor's record; the generator adds its members.</summary>
    const string DescriptorRecord = """
        namespace CrowdSleuth.Game.Config.Schema;
        public sealed partial record TableSchema(string Name, string RowTable, System.Collections.Generic.IReadOnlyList<FieldSchema> Fields);
        """;

    const string Ship = "table SingleShipConfigData { ID:int; }\ntable ShipConfig { data:[SingleShipConfigData]; }\n";

    static (ImmutableArray<Diagnostic> Diagnostics, Compilation Output) Run(params (string Path, string Text)[] schemas)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        // The runtime's own list of assembly paths, one string joined by the platform's path
        // separator. It lets the compilation resolve types it does not declare, such as
        // FieldSchema, from the same assemblies the test uses.
        IEnumerable<MetadataReference> references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create(
            "Generated" + Guid.NewGuid().ToString("N"),
            new[] { CSharpSyntaxTree.ParseText(DescriptorRecord, parse) },
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            new[] { new TableSchemaGenerator().AsSourceGenerator() },
            schemas.Select(s => (AdditionalText)new SchemaFile(s.Path, s.Text)),
            parse);
        driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (diagnostics, output);
    }

    /// <summary>
    /// Each case is a schema, the 1-based line the error must point at, and a part of its message.
    /// In the bool case the field stands on the third line of the text, so 3 is expected.
    /// </summary>
    public static TheoryData<string, int, string> NotUnderstood => new()
    {
        { Ship + "struct Vec { x:float; }", 3, "'struct' is not supported" },
        { Ship + "root_type ShipConfig;", 3, "'root_type' is not supported" },
        { "table SingleShipConfigData { ID:int (id: 0); }", 1, "field attributes such as (id: n) or (deprecated) are not supported" },
        { "table SingleShipConfigData {\n  ID:int;\n  Alive:bool;\n}", 3, "type 'bool' of Alive is not supported" },
        { "table SingleShipConfigData { ID:int; Name:string = \"x\"; }\ntable ShipConfig { data:[SingleShipConfigData]; }", 1, "a string field has no default" },
        { "table SingleShipConfigData { ID:int = 1.5; }\ntable ShipConfig { data:[SingleShipConfigData]; }", 1, "must be a 32-bit decimal integer" },
        { "table SingleShipConfigData { ID:int; Speed:float = fast; }\ntable ShipConfig { data:[SingleShipConfigData]; }", 1, "must be a finite decimal number" },
        { "table SingleShipConfigData { ID:int }", 1, "expected ';' after field ID" },
        { "table SingleShipConfigData { ID:int; }\n/* not closed", 2, "unterminated comment" },
        { "table SingleShipConfigData { ID:int; }\ntable ShipConfig { data:[SingleBoatConfigData]; }", 2, "must hold a vector of SingleShipConfigData" },
        { "table SingleShipConfigData { ID:int; }\ntable ShipConfig { data:[SingleShipConfigData]; count:int; }", 2, "must have exactly one field" },
        { "table SingleShipConfigData { ID:int; }\ntable Fleet { data:[SingleShipConfigData]; }", 2, "must be named <Name>Config" },
        { Ship + "table SingleBoatConfigData { ID:int; }", 3, "row table SingleBoatConfigData is held by no root table" },
        { "table SingleShipConfigData { score:int; Score:int; }\ntable ShipConfig { data:[SingleShipConfigData]; }", 1, "fields score and Score of SingleShipConfigData both read as Score" },
        { "table SingleShipConfigData { ID:int; res_name:string; }\ntable ShipConfig { data:[SingleShipConfigData]; }", 1, "a field name is letters and digits" },
    };

    [Theory]
    [MemberData(nameof(NotUnderstood))]
    public void A_schema_it_does_not_understand_fails_the_build_at_the_place_and_generates_nothing(string schema, int line, string message)
    {
        (ImmutableArray<Diagnostic> diagnostics, Compilation output) = Run(("content/schema/tables.fbs", schema));

        Assert.NotEmpty(diagnostics);
        Assert.All(diagnostics, d => Assert.Equal(("CSG001", DiagnosticSeverity.Error), (d.Id, d.Severity)));
        // Roslyn counts lines from 0, hence the + 1. One diagnostic has to match message, line and
        // path together; others may stand beside it.
        Assert.Contains(diagnostics, d => d.GetMessage().Contains(message) && d.Location.GetLineSpan().StartLinePosition.Line + 1 == line
            && d.Location.GetLineSpan().Path == "content/schema/tables.fbs");
        // The one tree is DescriptorRecord, which Run put in; a second would be generated source.
        Assert.Single(output.SyntaxTrees);
    }

    /// <summary>
    /// Each file given is the valid Ship schema under its own name, so only the number of files can
    /// cause the error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Anything_but_one_schema_file_fails_the_build(int files)
    {
        (ImmutableArray<Diagnostic> diagnostics, Compilation output) = Run(Enumerable.Range(0, files).Select(i => ($"t{i}.fbs", Ship)).ToArray());

        Diagnostic d = Assert.Single(diagnostics);
        Assert.Equal(("CSG002", DiagnosticSeverity.Error), (d.Id, d.Severity));
        Assert.Single(output.SyntaxTrees);
    }

    [Fact]
    public void Defaults_reach_the_reader_and_the_descriptor_and_schema_names_read_with_a_capital()
    {
        const string schema = """
            // A comment, a namespace, defaults of both scalar kinds, and a name spelled in lower case.
            namespace Test.Tables;
            table SingleShipConfigData {
              ID:int;
              Crew:int = 12;
              Speed:float = 1.5;
              Name:string;
              keel:int = -3;
            }
            table ShipConfig { data:[SingleShipConfigData]; }
            """;
        (ImmutableArray<Diagnostic> diagnostics, Compilation output) = Run(("tables.fbs", schema));
        Assert.Empty(diagnostics);
        using var image = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));

        var context = new AssemblyLoadContext("generated", isCollectible: true);
        try
        {
            // Emit leaves the position at the end of the stream, and LoadFromStream reads from the
            // current position.
            image.Position = 0;
            Assembly assembly = context.LoadFromStream(image);
            Type reader = assembly.GetType("CrowdSleuth.Game.Config.Schema.SingleShipConfigData", throwOnError: true)!;
            // Slots count from 0 in the order of declaration, and SLOT_COUNT is one past the last:
            // five fields give 5.
            Assert.Equal(
                new object[] { 0, 1, 2, 3, 4, 5 },
                new[] { "SLOT_ID", "SLOT_CREW", "SLOT_SPEED", "SLOT_NAME", "SLOT_KEEL", "SLOT_COUNT" }.Select(c => reader.GetField(c)!.GetValue(null)!));

            object Read(ConfigRow row, string property) => reader.GetProperty(property)!.GetValue(Activator.CreateInstance(reader, row))!;
            ConfigBuffer rows = ConfigBuffer.Open(TwoRows());
            // Row 0 stores nothing, so each value is the schema's default, or 0 and null where it
            // gives none.
            Assert.Equal(new object?[] { 0, 12, 1.5f, null, -3 }, new[] { "ID", "Crew", "Speed", "Name", "Keel" }.Select(p => Read(rows.Row(0), p)));
            // Row 1 stores Crew 0 and Speed 0, and these must win over the defaults 12 and 1.5: a
            // stored zero is not an absent field.
            Assert.Equal(new object?[] { 9, 0, 0f, "Ark", 4 }, new[] { "ID", "Crew", "Speed", "Name", "Keel" }.Select(p => Read(rows.Row(1), p)));

            // The descriptor is a static field named after the root table without its Config
            // ending: ShipConfig gives Ship.
            object descriptor = assembly.GetType("CrowdSleuth.Game.Config.Schema.TableSchema", throwOnError: true)!.GetField("Ship")!.GetValue(null)!;
            // The cast works because FieldSchema comes from a referenced assembly, not the
            // generated one, so both sides share one type.
            var fields = (IReadOnlyList<FieldSchema>)descriptor.GetType().GetProperty("Fields")!.GetValue(descriptor)!;
            Assert.Equal(
                new[]
                {
                    new FieldSchema("ID", 0, FieldKind.Int, 0), new FieldSchema("Crew", 1, FieldKind.Int, 12), new FieldSchema("Speed", 2, FieldKind.Float, 1.5f),
                    new FieldSchema("Name", 3, FieldKind.String, null), new FieldSchema("Keel", 4, FieldKind.Int, -3),
                },
                fields);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A row with no fields, and a row that sets ID 9, Crew 0, Speed 0, Name "Ark" and keel 4.</summary>
    static byte[] TwoRows()
    {
        var fbb = new FlatBufferBuilder(128);
        fbb.StartTable(5);
        int empty = fbb.EndTable();
        // The string must be written before StartTable, since the builder does not allow another
        // object to be built inside an open table.
        StringOffset name = fbb.CreateString("Ark");
        fbb.StartTable(5);
        fbb.AddInt(0, 9, 0);
        // The last argument is the default, and the builder leaves out a value equal to it. With
        // 12 the 0 is written; with 0 here the field would be absent and read back as 12.
        fbb.AddInt(1, 0, 12);
        fbb.AddFloat(2, 0f, 1.5f);
        fbb.AddOffset(3, name.Value, 0);
        fbb.AddInt(4, 4, -3);
        int full = fbb.EndTable();
        fbb.StartVector(4, 2, 4);
        // The buffer grows from its end backwards, so the last offset added becomes element 0:
        // empty is row 0 and full is row 1.
        fbb.AddOffset(full);
        fbb.AddOffset(empty);
        VectorOffset data = fbb.EndVector();
        fbb.StartTable(1);
        fbb.AddOffset(0, data.Value, 0);
        fbb.Finish(fbb.EndTable());
        return fbb.SizedByteArray();
    }
}
