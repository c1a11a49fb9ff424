using System.Collections.Immutable;
using GameHall.DataTables.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;

namespace GameHall.Tests;

/// <summary>
/// The generator over small sources, both ways it reads them: as row types compiled in (the client)
/// and as row sources listed as additional files (the content builder).
/// </summary>
public class DataRowGeneratorTests
{
    // Stand-ins for the framework's attributes, so that the compiled-in reading can resolve them.
    private const string Attributes = """
        namespace GameHall.Framework.DataTable
        {
            [System.AttributeUsage(System.AttributeTargets.Class)]
            public sealed class DataRowAttribute : System.Attribute { }

            [System.AttributeUsage(System.AttributeTargets.Property)]
            public sealed class DataColumnAttribute : System.Attribute
            {
                public DataColumnAttribute(int textColumn) { }
                public string? References { get; set; }
                public bool ZeroMeansNone { get; set; }
            }
        }
        """;

    /// <summary>
    /// Wraps members in a complete row source. The string starts with two dollar signs, so only
    /// double braces are filled in and the single ones stay as C# braces. A different header lets a
    /// test drop the attribute or "partial", or change the class name.
    /// </summary>
    private static string Row(string members, string header = "[DataRow]\npublic sealed partial class DRThing") => $$"""
        using System.Collections.Generic;
        using GameHall.Framework.DataTable;

        namespace Game.Sample;

        {{header}}
        {
        {{members}}
        }
        """;

    /// <summary>
    /// Each source holds one mistake, so that exactly one error is expected. The const and nameof
    /// cases would be valid C# with a known value, yet they are refused: reading from source text
    /// alone cannot resolve them, and both readings must agree.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { Row("[DataColumn(3)] public double Size { get; private set; }"), "column 'Size' has type 'double': a column is int, float, bool, string or IReadOnlyList<float>" },
        { Row("[DataColumn(3)] public int Size { get; }"), "column 'Size' must be an instance property with a private setter (private set) for the parser" },
        { Row("[DataColumn(3)] public int Size { get; set; }"), "column 'Size' must be an instance property with a private setter (private set) for the parser" },
        { Row("[DataColumn(3)] public int Size { get; init; }"), "column 'Size' must be an instance property with a private setter (private set) for the parser" },
        { Row("[DataColumn(3)] public static int Size { get; private set; }"), "column 'Size' must be an instance property with a private setter (private set) for the parser" },
        { Row("[DataColumn(2)] public int Size { get; private set; }"), "column 'Size' reads text column 2: columns 0 to 2 hold the empty column, the id and a remark" },
        { Row("[DataColumn(3)] public int A { get; private set; }\n[DataColumn(3)] public int B { get; private set; }"), "text column 3 of 'B' is already the column of 'A'" },
        { Row("const int C = 3;\n[DataColumn(C)] public int A { get; private set; }"), "column 'A': the argument 'C' must be a literal (the content builder reads it from the source text)" },
        { Row("[DataColumn(3, References = nameof(DRThing))] public int A { get; private set; }"), "column 'A': the argument 'References = nameof(DRThing)' must be a literal (the content builder reads it from the source text)" },
        { Row("[DataColumn(3, References = \"Music\")] public string A { get; private set; } = \"\";"), "column 'A' holds ids of another table, so it must be an int" },
        { Row("[DataColumn(3, ZeroMeansNone = true)] public int A { get; private set; }"), "column 'A': ZeroMeansNone needs References" },
        { Row("[DataColumn(3)] public int A { get; private set; }", "[DataRow]\npublic sealed class DRThing"), "row type 'DRThing' must be partial" },
        { Row("[DataColumn(3)] public int A { get; private set; }", "[DataRow]\npublic sealed partial class Thing"), "row type 'Thing' must be named DR followed by its table name" },
        { Row("[DataColumn(3)] public int A { get; private set; }", "public sealed partial class DRThing"), "column 'A' is declared in 'DRThing', which is not marked [DataRow]" },
    };

    /// <summary>
    /// Feeds the same text through both readings, one at a time, and demands the same id, severity
    /// and message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsTheSameErrorBothWaysAndGeneratesNothing(string source, string message)
    {
        var compiled = Run([source], rowSources: []);
        var listed = Run([], rowSources: [source]);

        foreach (var result in new[] { compiled, listed })
        {
            var error = Assert.Single(result.Diagnostics);
            Assert.Equal("GHDT001", error.Id);
            Assert.Equal(DiagnosticSeverity.Error, error.Severity);
            Assert.Equal(message, error.GetMessage());
            // A mistake suppresses the output altogether, so no half-built parser or schema can
            // hide the error.
            Assert.Empty(result.GeneratedTrees);
        }
        // Both readings must point at the same lines and characters, so an author finds the
        // mistake from either build. Only the span is compared, not the path.
        Assert.Equal(compiled.Diagnostics[0].Location.GetLineSpan().Span, listed.Diagnostics[0].Location.GetLineSpan().Span);
    }

    /// <summary>
    /// Ties the two outputs together: the binary parser reads fields in the order in which the
    /// schema lists them, so the order must be identical in both or the client would misread the
    /// builder's bytes.
    /// </summary>
    [Fact]
    public void OneDeclarationGivesTheParsersInOneCompilationAndTheSchemaInTheOther()
    {
        // The columns are declared in the order 5, 3, 4, 6 to show that the output follows the
        // declarations and not the column numbers. System.Single and global::System.Int32 check
        // that full type names are recognised like the keywords, and a property without the
        // attribute must be left out.
        string source = Row("""
            [DataColumn(5)] public System.Single Weight { get; private set; }
            [DataColumn(3)] public string Label { get; private set; } = "";
            [DataColumn(4, References = "Music", ZeroMeansNone = true)] public global::System.Int32 MusicId { get; private set; }
            [DataColumn(6)] public IReadOnlyList<float> Steps { get; private set; } = new List<float>();
            public int NotAColumn { get; private set; }
            """);

        string parsers = Assert.Single(Run([source], rowSources: []).GeneratedTrees).ToString();
        string schema = Assert.Single(Run([], rowSources: [source]).GeneratedTrees).ToString();

        Assert.Contains("namespace Game.Sample;", parsers);
        // The text parser picks fields by column number, c[5] before c[3], so its result does not
        // depend on the order of the statements. The id is always taken from c[1].
        Assert.Contains("""
                    m_Id = global::Game.DataTableExtension.ParseInt32(c[1]);
                    Weight = global::Game.DataTableExtension.ParseSingle(c[5]);
                    Label = c[3];
                    MusicId = global::Game.DataTableExtension.ParseInt32(c[4]);
                    Steps = global::Game.DataTableExtension.ParseListfloat(c[6]);
                    return true;
            """, parsers);
        // The binary parser has no column numbers and depends wholly on order. A float list
        // travels as a string and is parsed by the same helper as in the text form.
        Assert.Contains("""
                    m_Id = reader.ReadInt32();
                    Weight = reader.ReadSingle();
                    Label = reader.ReadString();
                    MusicId = reader.ReadInt32();
                    Steps = global::Game.DataTableExtension.ParseListfloat(reader.ReadString());
                    return true;
            """, parsers);
        Assert.DoesNotContain("NotAColumn", parsers);

        // The schema's namespace comes from the RootNamespace build property that Options
        // supplies, whereas the parsers stay in the namespace of their row type.
        Assert.Contains("namespace Sample.Builder;", schema);
        // Each entry carries the text column, name, type, referenced table and whether zero means
        // none. The id entry is added by the generator and has no counterpart among the declared
        // properties.
        Assert.Contains("""
                    new("Thing",
                    [
                        new(1, "Id", global::GameHall.ContentBuilder.Tables.ColumnType.Int32),
                        new(5, "Weight", global::GameHall.ContentBuilder.Tables.ColumnType.Float, null, false),
                        new(3, "Label", global::GameHall.ContentBuilder.Tables.ColumnType.String, null, false),
                        new(4, "MusicId", global::GameHall.ContentBuilder.Tables.ColumnType.Int32, "Music", true),
                        new(6, "Steps", global::GameHall.ContentBuilder.Tables.ColumnType.FloatList, null, false),
                    ]),
            """, schema);
        Assert.DoesNotContain("NotAColumn", schema);
    }

    /// <summary>
    /// The two rows differ only in their namespace, so the clash is on the table name "Thing". Just
    /// one error is reported for the pair, and no schema is generated, not even from the first.
    /// </summary>
    [Fact]
    public void TwoRowSourcesDeclaringOneTableAreAnError()
    {
        string row = Row("[DataColumn(3)] public int A { get; private set; }");
        var result = Run([], rowSources: [row, row.Replace("namespace Game.Sample;", "namespace Game.Other;")]);

        var error = Assert.Single(result.Diagnostics);
        Assert.Equal("GHDT002", error.Id);
        Assert.Equal("table 'Thing' is declared by more than one row source", error.GetMessage());
        Assert.Empty(result.GeneratedTrees);
    }

    /// <summary>
    /// The file holds a valid row, so the empty result can only come from its missing DataRowSource
    /// metadata.
    /// </summary>
    [Fact]
    public void AnAdditionalFileNotMarkedAsARowSourceIsNotRead()
    {
        string row = Row("[DataColumn(3)] public int A { get; private set; }");
        var result = Run([], rowSources: [], otherFiles: [row]);

        Assert.Empty(result.Diagnostics);
        Assert.Empty(result.GeneratedTrees);
    }

    /// <summary>
    /// Builds the inputs and runs the generator once. Compiled sources and row sources get the same
    /// /src/Row{i}.cs paths, while unmarked files go under /other. The attributes are added to the
    /// compilation in each run, also when no row is compiled in.
    /// </summary>
    private static GeneratorDriverRunResult Run(string[] sources, string[] rowSources, string[]? otherFiles = null)
    {
        var trees = sources.Select((s, i) => CSharpSyntaxTree.ParseText(s, path: $"/src/Row{i}.cs"))
            .Append(CSharpSyntaxTree.ParseText(Attributes, path: "/src/Attributes.cs"));
        var compilation = CSharpCompilation.Create("Sample", trees,
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        var files = rowSources.Select((s, i) => new Text($"/src/Row{i}.cs", s, rowSource: true))
            .Concat((otherFiles ?? []).Select((s, i) => new Text($"/other/Row{i}.cs", s, rowSource: false)))
            .ToImmutableArray<AdditionalText>();
        // The generator is incremental and has to be wrapped for the driver. The options provider
        // gets the same array as the driver, because it looks files up in it.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new DataRowGenerator().AsSourceGenerator()], files, optionsProvider: new Options(files));
        // Drivers are immutable: RunGenerators returns a new one, and only that one holds the
        // results.
        return driver.RunGenerators(compilation).GetRunResult();
    }

    /// <summary>
    /// An additional file held in memory. RowSource is not part of Roslyn's type; it lets Options
    /// decide which metadata to report for the file.
    /// </summary>
    private sealed class Text(string path, string content, bool rowSource) : AdditionalText
    {
        public bool RowSource { get; } = rowSource;
        public override string Path { get; } = path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(content);
    }

    private sealed class Options(ImmutableArray<AdditionalText> files) : AnalyzerConfigOptionsProvider
    {
        /// <summary>
        /// Stands for the property MSBuild would pass to the generator; the test of the generated
        /// schema expects this namespace.
        /// </summary>
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Values(new() { ["build_property.RootNamespace"] = "Sample.Builder" });

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => new Values(new());

        /// <summary>
        /// Only files from the given array that were created as row sources report the metadata as
        /// "true"; the others get an empty set. The membership test compares references and comes
        /// first, so the cast to Text is reached only for files that Run created.
        /// </summary>
        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) =>
            new Values(files.Contains(textFile) && ((Text)textFile).RowSource
                ? new() { ["build_metadata.AdditionalFiles.DataRowSource"] = "true" }
                : new());
    }

    private sealed class Values(Dictionary<string, string> values) : AnalyzerConfigOptions
    {
        /// <summary>
        /// Returns false for an unknown key, which the generator sees as an option that was not
        /// set. Keys must match exactly, including case.
        /// </summary>
        public override bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value) =>
            values.TryGetValue(key, out value);
    }
}
