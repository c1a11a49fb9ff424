/*
 * Reads row types from C# syntax into models from which DataRowGenerator writes parsers and table
 * schemas. Read handles one class and passes its marked properties to ReadColumn; ReadAll does
 * this for the classes of a whole tree and also yields misplaced columns. Mistakes are collected
 * in Errors instead of thrown, and a bad column is left out of Columns, so a caller must look at
 * Errors before it generates code. Types and attributes are recognised by their written names,
 * because the builder's row sources are parsed without being compiled. Models compare by value,
 * which lets the incremental generator reuse its output when nothing relevant changed.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace GameHall.DataTables.Generators;

/// <summary>The value kinds a column can hold, named as the content builder's column types.</summary>
internal enum ColumnKind
{
    /// <summary>
    /// EmitSchemas writes these member names after "ColumnType.", so a name that the builder's enum
    /// lacks would break the generated code.
    /// </summary>
    Int32,
    Float,
    Bool,
    String,
    FloatList,
}

/// <summary>
/// A column that passed ReadColumn's checks: TextColumn is at least 3, References is set only for
/// Int32, and ZeroMeansNone only together with References. It has no equality of its own;
/// RowDeclaration compares columns through its key.
/// </summary>
internal sealed class ColumnDeclaration
{
    public ColumnDeclaration(int textColumn, string name, ColumnKind kind, string? references, bool zeroMeansNone)
    {
        TextColumn = textColumn;
        Name = name;
        Kind = kind;
        References = references;
        ZeroMeansNone = zeroMeansNone;
    }

    /// <summary>
    /// Zero-based index into the line split at tabs.
    /// </summary>
    public int TextColumn { get; }
    public string Name { get; }
    public ColumnKind Kind { get; }
    public string? References { get; }
    public bool ZeroMeansNone { get; }
}

/// <summary>A mistake in a declaration, kept as plain values so that the model compares by value.</summary>
internal sealed class DeclarationError : System.IEquatable<DeclarationError>
{
    public DeclarationError(string message, string path, TextSpan span, LinePositionSpan lines)
    {
        Message = message;
        Path = path;
        Span = span;
        Lines = lines;
    }

    public string Message { get; }
    public string Path { get; }
    public TextSpan Span { get; }
    public LinePositionSpan Lines { get; }

    /// <summary>
    /// Rebuilds the location from path and spans. A Location taken from a node refers to its syntax
    /// tree, and holding one in the model would keep that tree in the generator's cache.
    /// </summary>
    public Location ToLocation() => Location.Create(Path, Span, Lines);

    public bool Equals(DeclarationError? other) => other != null && (Message, Path, Span) == (other.Message, other.Path, other.Span);
    public override bool Equals(object? obj) => Equals(obj as DeclarationError);
    /// <summary>
    /// Uses a subset of the fields that Equals compares, so equal errors get equal hashes.
    /// </summary>
    public override int GetHashCode() => Message.GetHashCode() ^ Span.GetHashCode();
}

/// <summary>
/// One row type as its source declares it: namespace, class, table and columns in binary order.
/// Both the client's parsers and the content builder's schema come from this one reading of the
/// syntax, so the two cannot disagree about a column.
/// </summary>
internal sealed class RowDeclaration : System.IEquatable<RowDeclaration>
{
    /// <summary>
    /// Written without the "Attribute" suffix; IsNamed accepts both forms.
    /// </summary>
    public const string RowAttributeName = "DataRow";
    public const string ColumnAttributeName = "DataColumn";
    /// <summary>
    /// The rest of the class name is the table name: DREntity declares the table Entity.
    /// </summary>
    public const string ClassPrefix = "DR";

    // The id is text column 1 of every table and the first field in binary.
    public const int IdTextColumn = 1;

    // Text columns 0 (empty in a data line), 1 (the id) and 2 (a remark) hold no field.
    public const int FirstFieldColumn = 3;

    /// <summary>
    /// Stands for the whole model in Equals and GetHashCode. It must be set once the other
    /// properties are filled; two models left with the empty key would count as equal.
    /// </summary>
    private string m_Key = "";

    public string Namespace { get; private set; } = "";
    public string ClassName { get; private set; } = "";
    public string Table { get; private set; } = "";
    public ImmutableArray<ColumnDeclaration> Columns { get; private set; } = ImmutableArray<ColumnDeclaration>.Empty;
    public ImmutableArray<DeclarationError> Errors { get; private set; } = ImmutableArray<DeclarationError>.Empty;

    public bool Equals(RowDeclaration? other) => other != null && other.m_Key == m_Key;
    public override bool Equals(object? obj) => Equals(obj as RowDeclaration);
    public override int GetHashCode() => m_Key.GetHashCode();

    /// <summary>Every class in the tree marked [DataRow], read as declarations; a column outside one is an error.</summary>
    public static IEnumerable<RowDeclaration> ReadAll(SyntaxTree tree, System.Threading.CancellationToken cancel)
    {
        foreach (var cls in tree.GetRoot(cancel).DescendantNodes().OfType<ClassDeclarationSyntax>())
        {
            // Nested classes are visited too, and each is judged by its own attributes.
            if (IsRowType(cls))
            {
                yield return Read(cls);
                continue;
            }
            foreach (var property in cls.Members.OfType<PropertyDeclarationSyntax>())
            {
                var stray = StrayColumn(property);
                // Carries the error to the generator in a model without columns. Describe is not
                // called here, so the key is built by hand; the leading "!" and the span keep
                // strays apart from each other and from real row types.
                if (stray != null) yield return new RowDeclaration { ClassName = cls.Identifier.ValueText, Errors = ImmutableArray.Create(stray), m_Key = "!" + stray.Message + stray.Path + stray.Span };
            }
        }
    }

    /// <summary>The error for a [DataColumn] property whose type is not a row type, which nothing would ever read.</summary>
    public static DeclarationError? StrayColumn(PropertyDeclarationSyntax property)
    {
        // Returns null for a column in its proper place and, below, for a property that is not a
        // column, so callers can pass any property.
        if (property.Parent is ClassDeclarationSyntax cls && IsRowType(cls)) return null;
        var attribute = property.AttributeLists.SelectMany(l => l.Attributes).FirstOrDefault(a => IsNamed(a, ColumnAttributeName));
        if (attribute == null) return null;
        string owner = property.Parent is BaseTypeDeclarationSyntax type ? type.Identifier.ValueText : "?";
        return Error(attribute, $"column '{property.Identifier.ValueText}' is declared in '{owner}', which is not marked [DataRow]");
    }

    /// <summary>
    /// Looks at this declaration only. If a row type is split into several partial parts, a column
    /// in a part without [DataRow] counts as a stray.
    /// </summary>
    private static bool IsRowType(ClassDeclarationSyntax cls) => cls.AttributeLists.SelectMany(l => l.Attributes).Any(a => IsNamed(a, RowAttributeName));

    /// <summary>
    /// Returns a model even when the class has mistakes, so that they can be reported together.
    /// Columns keep the order of the properties in the source, and that order is the binary layout:
    /// moving a property changes the format of the compiled table.
    /// </summary>
    public static RowDeclaration Read(ClassDeclarationSyntax cls)
    {
        var errors = new List<DeclarationError>();
        var columns = new List<ColumnDeclaration>();
        string className = cls.Identifier.ValueText;
        string ns = NamespaceOf(cls);

        // The generator adds the id and the parsers as a second part of the class, which needs
        // partial.
        if (!cls.Modifiers.Any(SyntaxKind.PartialKeyword)) errors.Add(Error(cls.Identifier, $"row type '{className}' must be partial"));
        // The generated part is wrapped in a namespace only, so it could not match a class inside
        // another type.
        if (cls.Parent is TypeDeclarationSyntax) errors.Add(Error(cls.Identifier, $"row type '{className}' must not be nested in another type"));
        // A class named just "DR" is refused as well, because its table name would be empty.
        if (!className.StartsWith(ClassPrefix, System.StringComparison.Ordinal) || className.Length == ClassPrefix.Length)
        {
            errors.Add(Error(cls.Identifier, $"row type '{className}' must be named DR followed by its table name"));
        }

        // Maps a text column to the property that claimed it first. If two properties name column
        // 3, the second is reported and left out.
        var taken = new Dictionary<int, string>();
        foreach (var property in cls.Members.OfType<PropertyDeclarationSyntax>())
        {
            var attribute = property.AttributeLists.SelectMany(l => l.Attributes).FirstOrDefault(a => IsNamed(a, ColumnAttributeName));
            // Properties without the attribute are allowed and play no part in the table.
            if (attribute == null) continue;
            var column = ReadColumn(property, attribute, errors);
            if (column == null) continue;
            if (taken.TryGetValue(column.TextColumn, out string? first))
            {
                errors.Add(Error(attribute, $"text column {column.TextColumn} of '{column.Name}' is already the column of '{first}'"));
                continue;
            }
            taken.Add(column.TextColumn, column.Name);
            columns.Add(column);
        }

        var model = new RowDeclaration
        {
            Namespace = ns,
            ClassName = className,
            Table = className.StartsWith(ClassPrefix, System.StringComparison.Ordinal) ? className.Substring(ClassPrefix.Length) : className,
            Columns = columns.ToImmutableArray(),
            Errors = errors.ToImmutableArray(),
        };
        // Has to come last, since Describe reads the properties set above.
        model.m_Key = model.Describe();
        return model;
    }

    /// <summary>
    /// Adds one error and returns null at the first check that fails, so a column with several
    /// mistakes shows them one at a time.
    /// </summary>
    private static ColumnDeclaration? ReadColumn(PropertyDeclarationSyntax property, AttributeSyntax attribute, List<DeclarationError> errors)
    {
        string name = property.Identifier.ValueText;
        ColumnKind? kind = KindOf(property.Type);
        if (kind == null)
        {
            errors.Add(Error(property.Type, $"column '{name}' has type '{property.Type}': a column is int, float, bool, string or IReadOnlyList<float>"));
            return null;
        }
        // Fields are read-only to everyone but the parser.
        var setter = property.AccessorList?.Accessors.FirstOrDefault(a => a.IsKind(SyntaxKind.SetAccessorDeclaration));
        // A property without a setter fails, and so does one with init, which is a different
        // accessor kind. The generated parser can use a private setter because it is part of the
        // same class; a static property would be shared by all rows.
        if (setter == null || !setter.Modifiers.Any(SyntaxKind.PrivateKeyword) || property.Modifiers.Any(SyntaxKind.StaticKeyword))
        {
            errors.Add(Error(property.Identifier, $"column '{name}' must be an instance property with a private setter (private set) for the parser"));
            return null;
        }

        // An attribute without parentheses has no argument list; the default is an empty list, so
        // the loop is skipped and the missing text column is reported after it.
        var args = attribute.ArgumentList?.Arguments ?? default;
        int? textColumn = null;
        string? references = null;
        bool zeroMeansNone = false;
        foreach (var arg in args)
        {
            string? named = arg.NameEquals?.Name.Identifier.ValueText;
            // The name is null for an argument not written as "Name = value". [DataColumn(3,
            // References = "Entity", ZeroMeansNone = true)] goes through the three cases in turn.
            switch (named)
            {
                case null when arg.Expression is LiteralExpressionSyntax { Token.Value: int n }:
                    textColumn = n;
                    break;
                case "References" when arg.Expression is LiteralExpressionSyntax { Token.Value: string s }:
                    references = s;
                    break;
                case "ZeroMeansNone" when arg.Expression is LiteralExpressionSyntax literal
                                          && (literal.IsKind(SyntaxKind.TrueLiteralExpression) || literal.IsKind(SyntaxKind.FalseLiteralExpression)):
                    zeroMeansNone = literal.IsKind(SyntaxKind.TrueLiteralExpression);
                    break;
                default:
                    // Constants, nameof and even "-1" end up here: they are expressions to
                    // evaluate, not single literals, and the syntax alone gives no value for them.
                    errors.Add(Error(arg, $"column '{name}': the argument '{arg}' must be a literal (the content builder reads it from the source text)"));
                    return null;
            }
        }
        if (textColumn == null)
        {
            errors.Add(Error(attribute, $"column '{name}' names no text column"));
            return null;
        }
        if (textColumn < FirstFieldColumn)
        {
            errors.Add(Error(attribute, $"column '{name}' reads text column {textColumn}: columns 0 to 2 hold the empty column, the id and a remark"));
            return null;
        }
        // The builder casts the values of a reference column to int when it looks them up, so
        // other kinds must stop here.
        if ((references != null || zeroMeansNone) && kind != ColumnKind.Int32)
        {
            errors.Add(Error(attribute, $"column '{name}' holds ids of another table, so it must be an int"));
            return null;
        }
        // The builder reads ZeroMeansNone only for columns with References, so alone it would have
        // no effect.
        if (zeroMeansNone && references == null)
        {
            errors.Add(Error(attribute, $"column '{name}': ZeroMeansNone needs References"));
            return null;
        }
        return new ColumnDeclaration(textColumn.Value, name, kind.Value, references, zeroMeansNone);
    }

    // Read from the syntax alone, so that it means the same in the client and in the content builder.
    private static ColumnKind? KindOf(TypeSyntax type)
    {
        // Nullable types keep their "?" and match no case, so "int?" and "string?" are refused.
        switch (Unqualified(type.ToString()))
        {
            case "int":
            case "Int32":
                return ColumnKind.Int32;
            case "float":
            case "Single":
                return ColumnKind.Float;
            case "bool":
            case "Boolean":
                return ColumnKind.Bool;
            case "string":
            case "String":
                return ColumnKind.String;
            case "IReadOnlyList<float>":
            case "IReadOnlyList<Single>":
                return ColumnKind.FloatList;
            default:
                return null;
        }
    }

    /// <summary>
    /// Drops spaces and namespaces, also inside type arguments, so that differently written names
    /// compare equal. "System.Collections.Generic.IReadOnlyList&lt;System.Single&gt;" splits into
    /// head and tail; the head becomes "IReadOnlyList", the recursive call makes "Single" of the
    /// argument, and the result is "IReadOnlyList&lt;Single&gt;".
    /// </summary>
    private static string Unqualified(string typeText)
    {
        string text = typeText.Replace(" ", "").Replace("global::", "");
        int generic = text.IndexOf('<');
        string head = generic < 0 ? text : text.Substring(0, generic);
        // The length leaves out the '<' and the last character, taken to be '>'. With a trailing
        // "?" the '>' stays in the argument, giving "IReadOnlyList<float>>", which KindOf does not
        // know.
        string tail = generic < 0 ? "" : "<" + Unqualified(text.Substring(generic + 1, text.Length - generic - 2)) + ">";
        // Searches the head alone; in the whole text the last dot could belong to a type argument.
        int dot = head.LastIndexOf('.');
        return (dot < 0 ? head : head.Substring(dot + 1)) + tail;
    }

    /// <summary>
    /// Compares only the last part of the written name, so "DataColumn", "DataColumnAttribute" and
    /// a namespace-qualified form all match. The name is not resolved to a type.
    /// </summary>
    private static bool IsNamed(AttributeSyntax attribute, string name)
    {
        string text = attribute.Name switch
        {
            QualifiedNameSyntax q => q.Right.Identifier.ValueText,
            AliasQualifiedNameSyntax a => a.Name.Identifier.ValueText,
            SimpleNameSyntax s => s.Identifier.ValueText,
            _ => attribute.Name.ToString(),
        };
        return text == name || text == name + "Attribute";
    }

    /// <summary>
    /// Walks outwards and puts each outer name in front: B.C inside A gives "A.B.C". A class
    /// outside any namespace gives an empty string, for which the generator writes no namespace
    /// line.
    /// </summary>
    private static string NamespaceOf(SyntaxNode node)
    {
        var parts = new List<string>();
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n is BaseNamespaceDeclarationSyntax ns) parts.Insert(0, ns.Name.ToString());
        }
        return string.Join(".", parts);
    }

    private static DeclarationError Error(SyntaxNode node, string message) => Error(node.GetLocation(), message);

    private static DeclarationError Error(SyntaxToken token, string message) => Error(token.GetLocation(), message);

    /// <summary>
    /// Takes the line positions now, while the tree is at hand, because the error keeps plain
    /// values only.
    /// </summary>
    private static DeclarationError Error(Location location, string message)
    {
        var lines = location.GetLineSpan();
        return new DeclarationError(message, lines.Path ?? "", location.SourceSpan, lines.Span);
    }

    /// <summary>
    /// Builds the equality key, for example "Game|DREntity|3 AssetId Int32 Asset False". Whatever
    /// changes the generated code must appear here, or the generator would keep stale output after
    /// an edit; column order counts because it is the binary order. Table is left out, as it
    /// follows from ClassName.
    /// </summary>
    private string Describe()
    {
        var sb = new StringBuilder().Append(Namespace).Append('|').Append(ClassName);
        foreach (var c in Columns) sb.Append('|').Append(c.TextColumn).Append(' ').Append(c.Name).Append(' ').Append(c.Kind).Append(' ').Append(c.References).Append(' ').Append(c.ZeroMeansNone);
        // Errors include their span, so moving a faulty declaration changes the key and its
        // diagnostic is placed anew. A class without errors keeps its key when text around it
        // moves.
        foreach (var e in Errors) sb.Append("|!").Append(e.Message).Append('@').Append(e.Path).Append(e.Span);
        return sb.ToString();
    }
}
