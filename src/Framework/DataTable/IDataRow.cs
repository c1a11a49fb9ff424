namespace GameHall.Framework.DataTable;

/// <summary>One record of a data table, keyed by its id and decoded from one text line or one binary row.</summary>
public interface IDataRow
{
    int Id { get; }

    /// <summary>Decodes one text line (comments and empty lines never reach a row).</summary>
    bool ParseDataRow(string dataRowString, object? userData);

    /// <summary>Decodes one binary row held in <paramref name="dataRowBytes"/> at the given slice.</summary>
    bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
}

/// <summary>Base of the client's row types.</summary>
public abstract class DataRowBase : IDataRow
{
    public abstract int Id { get; }

    public abstract bool ParseDataRow(string dataRowString, object? userData);

    public abstract bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData);
}
