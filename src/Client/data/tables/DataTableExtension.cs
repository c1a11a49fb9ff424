using System.Diagnostics.CodeAnalysis;
using System.Drawing;
using System.Globalization;
using System.Numerics;
using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>Loading a table by name, and the text helpers that row types decode their columns with.</summary>
public static class DataTableExtension
{
    /// <summary>A table name selects the row type named this followed by the name's first part.</summary>
    public const string DataRowClassPrefixName = "Game.DR";

    public static readonly char[] DataSplitSeparators = { '\t' };

    public static readonly char[] DataTrimSeparators = { '"' };

    private const char ListSeparator = ',';

    /// <summary>
    /// Creates the table that <paramref name="dataTableName"/> names ("Scene", or "Entity_Extra" for a
    /// second <c>DREntity</c> table named "Extra") and asks the component to read the asset into it.
    /// A name that selects no row type logs a warning and loads nothing.
    /// </summary>
    public static void LoadDataTable(this IDataTableComponent dataTableComponent, string? dataTableName, string dataTableAssetName, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        string[] splitedNames = dataTableName.Split('_');
        if (splitedNames.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        string dataRowClassName = DataRowClassPrefixName + splitedNames[0];
        Type? dataRowType = GetDataRowType(dataRowClassName);
        if (dataRowType == null)
        {
            Log.Warning("Can not get data row type with class name '{0}'.", dataRowClassName);
            return;
        }

        string? name = splitedNames.Length > 1 ? splitedNames[1] : null;
        DataTableBase dataTable = dataTableComponent.CreateDataTable(dataRowType, name);
        dataTableComponent.ReadData(dataTable, dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>The row type of that full class name in this client, or null when there is none.</summary>
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public static Type? GetDataRowType(string dataRowClassName)
    {
        Type? type = TypeResolver.Find(dataRowClassName);
        return type != null && type.Assembly == typeof(DataTableExtension).Assembly && typeof(IDataRow).IsAssignableFrom(type) && type.IsClass && !type.IsAbstract ? type : null;
    }

    /// <summary>A text row's columns: split at every TAB (empty columns kept), each trimmed of double quotes.</summary>
    public static string[] SplitDataRow(string dataRowString)
    {
        string[] columns = dataRowString.Split(DataSplitSeparators);
        for (int i = 0; i < columns.Length; i++) columns[i] = columns[i].Trim(DataTrimSeparators);
        return columns;
    }

    /// <summary>
    /// A row's columns as <see cref="SplitDataRow(string)"/> gives them; throws <see cref="FormatException"/> when the
    /// line has fewer than <paramref name="columnCount"/>, the columns its row type reads.
    /// </summary>
    public static string[] SplitDataRow(string dataRowString, int columnCount)
    {
        string[] columns = SplitDataRow(dataRowString);
        if (columns.Length < columnCount)
            throw new FormatException("Data row has " + columns.Length + " columns; its table reads " + columnCount + ".");
        return columns;
    }

    public static int ParseInt32(string value) => int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseSingle(string value) => float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>"true" or "false" in any letter case.</summary>
    public static bool ParseBoolean(string value) => bool.Parse(value);

    /// <summary>Red, green, blue, alpha as bytes 0..255.</summary>
    public static Color ParseColor32(string value)
    {
        string[] parts = SplitList(value, 4);
        return Color.FromArgb(ParseByte(parts[3]), ParseByte(parts[0]), ParseByte(parts[1]), ParseByte(parts[2]));
    }

    /// <summary>Red, green, blue, alpha as floats (x, y, z, w).</summary>
    public static Vector4 ParseColor(string value) => ParseVector4(value);

    public static Quaternion ParseQuaternion(string value)
    {
        float[] f = ParseFloats(value, 4);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>x, y, width, height.</summary>
    public static RectangleF ParseRect(string value)
    {
        float[] f = ParseFloats(value, 4);
        return new RectangleF(f[0], f[1], f[2], f[3]);
    }

    public static Vector2 ParseVector2(string value)
    {
        float[] f = ParseFloats(value, 2);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 ParseVector3(string value)
    {
        float[] f = ParseFloats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 ParseVector4(string value)
    {
        float[] f = ParseFloats(value, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Every comma-separated item in order; an empty item (or an empty string) fails to parse.</summary>
    public static List<int> ParseListint(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var list = new List<int>();
        foreach (string item in value.Split(ListSeparator)) list.Add(ParseInt32(item));
        return list;
    }

    /// <summary>Every comma-separated item in order; an empty item (or an empty string) fails to parse.</summary>
    public static List<float> ParseListfloat(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var list = new List<float>();
        foreach (string item in value.Split(ListSeparator)) list.Add(ParseSingle(item));
        return list;
    }

    private static byte ParseByte(string value) => byte.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float[] ParseFloats(string value, int count)
    {
        string[] parts = SplitList(value, count);
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = ParseSingle(parts[i]);
        return result;
    }

    private static string[] SplitList(string value, int count)
    {
        ArgumentNullException.ThrowIfNull(value);
        string[] parts = value.Split(ListSeparator);
        if (parts.Length != count)
        {
            throw new FormatException("Expected " + count + " values separated by ',' but got '" + value + "'.");
        }
        return parts;
    }
}
