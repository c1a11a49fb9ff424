using System.Text;

namespace GameHall.Framework.DataTable;

/// <summary>
/// The part of a data table that does not depend on its row type: its identity and the reading of a
/// whole table file, text or binary. A read is all or nothing: a file that fails anywhere adds no row.
/// </summary>
public abstract class DataTableBase
{
    /// <summary>Asset names ending in this are binary tables; every other name is a text table.</summary>
    public const string BinaryAssetExtension = ".bytes";

    protected DataTableBase(string? name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The table's own name; empty for the unnamed table of a row type.</summary>
    public string Name { get; }

    /// <summary>The row type's full name, then "." and the table's name when it has one.</summary>
    public string FullName => MakeFullName(Type, Name);

    /// <summary>The row type.</summary>
    public abstract Type Type { get; }

    public abstract int Count { get; }

    public abstract bool HasDataRow(int id);

    public abstract void RemoveAllDataRows();

    /// <summary>Whether the named asset is a binary table.</summary>
    public static bool IsBinaryAsset(string? dataTableAssetName) =>
        dataTableAssetName != null && dataTableAssetName.EndsWith(BinaryAssetExtension, StringComparison.Ordinal);

    /// <summary>
    /// Reads a loaded table asset: binary when the asset name ends in ".bytes", text otherwise.
    /// The asset is its bytes (the file as loaded) or, for a text table, its text.
    /// </summary>
    public bool ReadData(string dataTableAssetName, object? dataTableAsset, object? userData)
    {
        bool binary = IsBinaryAsset(dataTableAssetName);
        switch (dataTableAsset)
        {
            case byte[] bytes:
                return binary ? ParseData(bytes, 0, bytes.Length, userData) : ParseData(DecodeText(bytes), userData);
            case string text when !binary:
                return ParseData(text, userData);
            default:
                Log.Warning("Data table asset '{0}' is invalid.", dataTableAssetName);
                return false;
        }
    }

    /// <summary>Reads a text table; on failure logs the warning of the failing row and adds nothing.</summary>
    public abstract bool ParseData(string dataTableString, object? userData);

    /// <summary>Reads a binary table; on failure logs the warning of the failing row and adds nothing.</summary>
    public bool ParseData(byte[] dataTableBytes, object? userData) => ParseData(dataTableBytes, 0, dataTableBytes.Length, userData);

    public abstract bool ParseData(byte[] dataTableBytes, int startIndex, int length, object? userData);

    /// <summary>Called when the table is destroyed.</summary>
    internal virtual void Shutdown() => RemoveAllDataRows();

    internal static string MakeFullName(Type dataRowType, string name) =>
        name.Length == 0 ? dataRowType.FullName ?? dataRowType.Name : (dataRowType.FullName ?? dataRowType.Name) + "." + name;

    // A byte order mark survives decoding as U+FEFF, which the text reader skips.
    private static string DecodeText(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}
