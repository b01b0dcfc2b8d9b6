using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace CrowdSleuth.Game.SchemaGen;

/// <summary>
/// Turns the one table schema (the <c>.fbs</c> file among the compile's AdditionalFiles) into the row readers
/// <c>Single&lt;Name&gt;ConfigData</c> and the <c>TableSchema</c> descriptor the content builder writes by. A schema it
/// cannot read fails the build with CSG001 at the place in the file.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TableSchemaGenerator : IIncrementalGenerator
{
    static readonly DiagnosticDescriptor NotUnderstood = new(
        id: "CSG001",
        title: "Table schema not understood",
        messageFormat: "{0}",
        category: "TableSchema",
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    static readonly DiagnosticDescriptor NotOneSchema = new(
        id: "CSG002",
        title: "One table schema expected",
        messageFormat: "The table readers are generated from exactly one .fbs file among the AdditionalFiles; found {0}",
        category: "TableSchema",
        defaultSeverity: DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValueProvider<ImmutableArray<(string Path, SourceText? Text)>> schemas = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith(".fbs", System.StringComparison.OrdinalIgnoreCase))
            .Select((f, ct) => (f.Path, f.GetText(ct)))
            .Collect();
        context.RegisterSourceOutput(schemas, Generate);
    }

    static void Generate(SourceProductionContext context, ImmutableArray<(string Path, SourceText? Text)> schemas)
    {
        if (schemas.Length != 1 || schemas[0].Text is not { } text)
        {
            string found = schemas.Length == 0 ? "none" : string.Join(", ", schemas.Select(s => s.Path));
            context.ReportDiagnostic(Diagnostic.Create(NotOneSchema, Location.None, found));
            return;
        }

        string path = schemas[0].Path;
        (var tables, var errors) = SchemaParser.Parse(text.ToString());
        foreach (SchemaError e in errors)
        {
            var span = new TextSpan(e.Start, System.Math.Min(e.Length, text.Length - e.Start));
            context.ReportDiagnostic(Diagnostic.Create(NotUnderstood, Location.Create(path, span, text.Lines.GetLinePositionSpan(span)), e.Message));
        }

        if (errors.Count > 0)
        {
            return;
        }

        string file = Path.GetFileName(path);
        foreach (ConfigTable t in tables)
        {
            context.CancellationToken.ThrowIfCancellationRequested();
            context.AddSource(t.Row.Name + ".g.cs", SourceText.From(SchemaEmitter.RowReader(t, file), System.Text.Encoding.UTF8));
        }

        context.AddSource("TableSchema.g.cs", SourceText.From(SchemaEmitter.Descriptor(tables, file), System.Text.Encoding.UTF8));
    }
}
