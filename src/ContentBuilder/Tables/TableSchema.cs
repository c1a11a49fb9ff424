namespace GameHall.ContentBuilder.Tables;

/// <summary>The value kinds of table columns, with their binary forms.</summary>
public enum ColumnType
{
    /// <summary>Decimal text; 7-bit encoded in binary.</summary>
    Int32,

    /// <summary>Decimal text with "." as decimal point; IEEE single, little-endian, in binary.</summary>
    Float,

    /// <summary>"true" or "false" in any letter case; one byte in binary.</summary>
    Bool,

    /// <summary>Taken as it stands; UTF-8 with a 7-bit byte count in binary.</summary>
    String,

    /// <summary>Floats separated by ","; stored as the string of the list in binary.</summary>
    FloatList,
}

/// <summary>
/// One field of a row: the text column it comes from, its type, and optionally the table whose ids
/// it must name (with 0 meaning "none" when <see cref="ZeroMeansNone"/>).
/// </summary>
public sealed record ColumnSchema(int TextColumn, string Name, ColumnType Type, string? References = null, bool ZeroMeansNone = false);

/// <summary>
/// One table: its fields in binary order (the id first), and what a content author must get right
/// beyond the column types.
/// </summary>
public sealed record TableSchema(string Name, ColumnSchema[] Columns)
{
    /// <summary>The client loads this table at start; content without it never finishes booting.</summary>
    public bool Required { get; init; }

    /// <summary>Sets of fields whose values no two rows may share.</summary>
    public string[][] UniqueKeys { get; init; } = [];

    /// <summary>Ids that must be present, with the reason.</summary>
    public (int Id, string Why)[] RequiredIds { get; init; } = [];

    /// <summary>A bool field that exactly one row must have true.</summary>
    public string? ExactlyOneTrue { get; init; }

    public int IndexOf(string columnName) => Array.FindIndex(Columns, c => c.Name == columnName);
}
