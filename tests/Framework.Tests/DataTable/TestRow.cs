/*
 * Gives the data table tests a small row type that can succeed, return false or throw, depending
 * on its input. The name "refuse" makes both parsers answer false; malformed input throws out of
 * them.
 */
using GameHall.Framework.DataTable;

namespace GameHall.Tests.DataTable;

/// <summary>A row of an id and a name: text "\t{id}\t{remark}\t{name}", binary id then name.</summary>
public sealed class TestRow : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = dataRowString.Split('\t');
        // The text starts with a tab, so c[0] is empty, the id is c[1] and the name c[3]. A row
        // with fewer than four columns throws here, before any field is set.
        if (c[3] == "refuse") return false;
        m_Id = int.Parse(c[1]);
        Name = c[3];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        Name = reader.ReadString();
        // Id and Name are already set when this answers false, so the caller must drop a refused
        // row.
        return Name != "refuse";
    }
}
