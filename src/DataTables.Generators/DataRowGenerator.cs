using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace GameHall.DataTables.Generators;

/// <summary>
/// A table's columns are declared once, as [DataColumn] properties of its row type. From that
/// declaration this generator writes:
/// - in the compilation that holds the row type, its <c>Id</c> and both <c>ParseDataRow</c> overloads
///   (text by column index, binary in declaration order);
/// - in a compilation that lists row sources as additional files with the metadata
///   <c>DataRowSource="true"</c> (the content builder), <c>DeclaredTables.All</c>: the builder's
///   table schemas, read from those same files, so the builder never references the client.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class DataRowGenerator : IIncrementalGenerator
{
    private const string RowAttribute = "GameHall.Framework.DataTable.DataRowAttribute";
    private const string ColumnAttribute = "GameHall.Framework.DataTable.DataColumnAttribute";
    private const string DataTableExtension = "global::Game.DataTableExtension";
    private const string DataRowReader = "global::GameHall.Framework.DataTable.DataRowReader";
    private const string Schemas = "global::GameHall.ContentBuilder.Tables";

    private static readonly DiagnosticDescriptor s_BadDeclaration = new(
        "GHDT001", "Invalid data row declaration", "{0}", "GameHall.DataTables", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor s_DuplicateTable = new(
        "GHDT002", "Table declared twice", "table '{0}' is declared by more than one row source", "GameHall.DataTables", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var rows = context.SyntaxProvider.ForAttributeWithMetadataName(
            RowAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => RowDeclaration.Read((ClassDeclarationSyntax)ctx.TargetNode));
        context.RegisterSourceOutput(rows, static (spc, row) =>
        {
            foreach (var e in row.Errors) spc.ReportDiagnostic(Diagnostic.Create(s_BadDeclaration, e.ToLocation(), e.Message));
            if (row.Errors.Length == 0) spc.AddSource(Hint(row) + ".DataRow.g.cs", EmitParsers(row));
        });

        var strays = context.SyntaxProvider.ForAttributeWithMetadataName(
            ColumnAttribute,
            static (node, _) => node is PropertyDeclarationSyntax,
            static (ctx, _) => RowDeclaration.StrayColumn((PropertyDeclarationSyntax)ctx.TargetNode));
        context.RegisterSourceOutput(strays, static (spc, stray) =>
        {
            if (stray != null) spc.ReportDiagnostic(Diagnostic.Create(s_BadDeclaration, stray.ToLocation(), stray.Message));
        });

        var sources = context.AdditionalTextsProvider
            .Combine(context.AnalyzerConfigOptionsProvider)
            .Where(static pair => IsRowSource(pair.Right.GetOptions(pair.Left)))
            .SelectMany(static (pair, cancel) =>
            {
                var text = pair.Left.GetText(cancel);
                if (text == null) return ImmutableArray<RowDeclaration>.Empty;
                var tree = CSharpSyntaxTree.ParseText(text, path: pair.Left.Path, cancellationToken: cancel);
                return RowDeclaration.ReadAll(tree, cancel).ToImmutableArray();
            })
            .Collect();
        var rootNamespace = context.AnalyzerConfigOptionsProvider.Select(static (options, _) =>
            options.GlobalOptions.TryGetValue("build_property.RootNamespace", out string? ns) ? ns : "");
        context.RegisterSourceOutput(sources.Combine(rootNamespace), static (spc, pair) =>
        {
            var (declared, ns) = pair;
            if (declared.IsEmpty) return;
            bool ok = true;
            foreach (var row in declared)
            {
                foreach (var e in row.Errors) spc.ReportDiagnostic(Diagnostic.Create(s_BadDeclaration, e.ToLocation(), e.Message));
                ok &= row.Errors.Length == 0;
            }
            foreach (var twice in declared.Where(r => r.Errors.Length == 0).GroupBy(r => r.Table).Where(g => g.Count() > 1))
            {
                spc.ReportDiagnostic(Diagnostic.Create(s_DuplicateTable, Location.None, twice.Key));
                ok = false;
            }
            if (ok) spc.AddSource("DeclaredTables.g.cs", EmitSchemas(declared, ns));
        });
    }

    private static bool IsRowSource(AnalyzerConfigOptions options) =>
        options.TryGetValue("build_metadata.AdditionalFiles.DataRowSource", out string? value)
        && string.Equals(value, "true", System.StringComparison.OrdinalIgnoreCase);

    private static string Hint(RowDeclaration row) => (row.Namespace.Length > 0 ? row.Namespace + "." : "") + row.ClassName;

    private static string EmitParsers(RowDeclaration row)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated>written by DataRowGenerator from the [DataColumn] declarations</auto-generated>");
        sb.AppendLine("#nullable enable");
        if (row.Namespace.Length > 0) sb.Append("namespace ").Append(row.Namespace).AppendLine(";");
        sb.AppendLine();
        sb.Append("partial class ").AppendLine(row.ClassName);
        sb.AppendLine("{");
        sb.AppendLine("    private int m_Id;");
        sb.AppendLine();
        sb.AppendLine("    public override int Id => m_Id;");
        sb.AppendLine();
        sb.AppendLine("    public override bool ParseDataRow(string dataRowString, object? userData)");
        sb.AppendLine("    {");
        // A short line is a format error of its own, not an index past the columns.
        int columnCount = row.Columns.Select(c => c.TextColumn).Append(RowDeclaration.IdTextColumn).Max() + 1;
        sb.Append("        string[] c = ").Append(DataTableExtension).Append(".SplitDataRow(dataRowString, ").Append(columnCount).AppendLine(");");
        sb.Append("        m_Id = ").Append(DataTableExtension).Append(".ParseInt32(c[").Append(RowDeclaration.IdTextColumn).AppendLine("]);");
        foreach (var column in row.Columns)
        {
            string raw = "c[" + column.TextColumn + "]";
            sb.Append("        ").Append(column.Name).Append(" = ").Append(FromText(column.Kind, raw)).AppendLine(";");
        }
        sb.AppendLine("        return true;");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)");
        sb.AppendLine("    {");
        sb.Append("        var reader = new ").Append(DataRowReader).AppendLine("(dataRowBytes, startIndex, length);");
        sb.AppendLine("        m_Id = reader.ReadInt32();");
        foreach (var column in row.Columns)
        {
            sb.Append("        ").Append(column.Name).Append(" = ").Append(FromBinary(column.Kind)).AppendLine(";");
        }
        sb.AppendLine("        return true;");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string FromText(ColumnKind kind, string raw) => kind switch
    {
        ColumnKind.Int32 => DataTableExtension + ".ParseInt32(" + raw + ")",
        ColumnKind.Float => DataTableExtension + ".ParseSingle(" + raw + ")",
        ColumnKind.Bool => DataTableExtension + ".ParseBoolean(" + raw + ")",
        ColumnKind.FloatList => DataTableExtension + ".ParseListfloat(" + raw + ")",
        _ => raw,
    };

    // A float list travels as the string of the list and is parsed like the text form.
    private static string FromBinary(ColumnKind kind) => kind switch
    {
        ColumnKind.Int32 => "reader.ReadInt32()",
        ColumnKind.Float => "reader.ReadSingle()",
        ColumnKind.Bool => "reader.ReadBoolean()",
        ColumnKind.FloatList => DataTableExtension + ".ParseListfloat(reader.ReadString())",
        _ => "reader.ReadString()",
    };

    private static string EmitSchemas(ImmutableArray<RowDeclaration> declared, string ns)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated>written by DataRowGenerator from the row sources listed as additional files</auto-generated>");
        sb.AppendLine("#nullable enable");
        if (ns.Length > 0) sb.Append("namespace ").Append(ns).AppendLine(";");
        sb.AppendLine();
        sb.AppendLine("/// <summary>Every declared table by name: the id first, then the fields in binary order.</summary>");
        sb.AppendLine("internal static class DeclaredTables");
        sb.AppendLine("{");
        sb.Append("    public static ").Append(Schemas).AppendLine(".TableSchema[] All() =>");
        sb.AppendLine("    [");
        foreach (var row in declared.OrderBy(r => r.Table, System.StringComparer.Ordinal))
        {
            sb.Append("        new(").Append(Literal(row.Table)).AppendLine(",");
            sb.AppendLine("        [");
            sb.Append("            new(").Append(RowDeclaration.IdTextColumn).Append(", \"Id\", ").Append(Schemas).AppendLine(".ColumnType.Int32),");
            foreach (var c in row.Columns)
            {
                sb.Append("            new(").Append(c.TextColumn).Append(", ").Append(Literal(c.Name)).Append(", ")
                    .Append(Schemas).Append(".ColumnType.").Append(c.Kind)
                    .Append(", ").Append(c.References == null ? "null" : Literal(c.References))
                    .Append(", ").Append(c.ZeroMeansNone ? "true" : "false").AppendLine("),");
            }
            sb.AppendLine("        ]),");
        }
        sb.AppendLine("    ];");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string Literal(string value) =>
        SyntaxFactory.LiteralExpression(SyntaxKind.StringLiteralExpression, SyntaxFactory.Literal(value)).ToFullString();
}
