namespace GameHall.Framework.DataTable;

/// <summary>
/// Marks a partial row type whose columns are declared with <see cref="DataColumnAttribute"/>. The
/// data-row generator writes its <c>Id</c> (always text column 1, first in binary) and both
/// <c>ParseDataRow</c> overloads; the content builder reads its table schema from the same source.
/// The table is the type's name without its "DR" prefix.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataRowAttribute : Attribute
{
}

/// <summary>
/// One field of a row: the text column it is read from. The binary order is the order in which the
/// fields are declared; the value kind is the property's type (int, float, bool, string, or
/// IReadOnlyList&lt;float&gt; read from a comma list). Arguments must be literals, because the
/// content builder reads them from the source text, not from a compiled assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class DataColumnAttribute : Attribute
{
    public DataColumnAttribute(int textColumn)
    {
        TextColumn = textColumn;
    }

    public int TextColumn { get; }

    /// <summary>The table whose ids this int column holds; the content builder checks every value against it.</summary>
    public string? References { get; set; }

    /// <summary>With <see cref="References"/>: a value of 0 means "none" and needs no row.</summary>
    public bool ZeroMeansNone { get; set; }
}
