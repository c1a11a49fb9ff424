/*
 * Holds the rows of one table in memory, looked up by id or scanned in the order they were read.
 * Both ParseData overloads follow one path: BeginRead reserves room, each row parses itself, Add
 * stores it in the list and the id index, and RollBack removes this read's rows if anything fails.
 * Reads accumulate, so a second file adds to the rows already there, and an id may occur once
 * across them all.
 */
using System.Collections;

namespace GameHall.Framework.DataTable;

/// <summary>A data table of rows of type <typeparamref name="T"/>.</summary>
public sealed class DataTable<T> : DataTableBase, IDataTable<T> where T : class, IDataRow, new()
{
    /// <summary>
    /// Holds the same rows as m_Rows, keyed by id; Add, RollBack and RemoveAllDataRows must change
    /// both together.
    /// </summary>
    private readonly Dictionary<int, T> m_DataSet = new();
    private readonly List<T> m_Rows = new();

    public DataTable(string? name = null) : base(name)
    {
    }

    public override Type Type => typeof(T);

    public override int Count => m_Rows.Count;

    public T? this[int id] => GetDataRow(id);

    /// <summary>
    /// Scans the whole list on each call, since rows stay in reading order and are not sorted by
    /// id.
    /// </summary>
    public T? MinIdDataRow => m_Rows.Count == 0 ? null : m_Rows.MinBy(r => r.Id);

    public T? MaxIdDataRow => m_Rows.Count == 0 ? null : m_Rows.MaxBy(r => r.Id);

    public override bool HasDataRow(int id) => m_DataSet.ContainsKey(id);

    public bool HasDataRow(Predicate<T> condition) => GetDataRow(condition) != null;

    public T? GetDataRow(int id) => m_DataSet.GetValueOrDefault(id);

    public T? GetDataRow(Predicate<T> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        foreach (T row in m_Rows)
        {
            if (condition(row)) return row;
        }
        return null;
    }

    public T[] GetDataRows(Predicate<T> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return m_Rows.FindAll(condition).ToArray();
    }

    public T[] GetAllDataRows() => m_Rows.ToArray();

    public void GetAllDataRows(List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(m_Rows);
    }

    public override void RemoveAllDataRows()
    {
        m_DataSet.Clear();
        m_Rows.Clear();
    }

    public override bool ParseData(string dataTableString, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableString);
        // Newlines plus one is an upper bound that only sizes the collections: "a\nb\n" reserves 3
        // places for 2 rows.
        int firstNew = BeginRead(dataTableString.AsSpan().Count('\n') + 1);
        try
        {
            // Editors like to put a byte order mark in front of UTF-8 files; it is not part of the first line.
            int position = dataTableString.Length > 0 && dataTableString[0] == '\uFEFF' ? 1 : 0;
            string? line;
            while ((line = DataTableText.ReadLine(dataTableString, ref position)) != null)
            {
                if (DataTableText.IsComment(line)) continue;
                var row = new T();
                if (!row.ParseDataRow(line, userData))
                {
                    Log.Warning("Can not parse data row string '{0}'.", line);
                    RollBack(firstNew);
                    return false;
                }
                Add(row);
            }
            return true;
        }
        catch (Exception exception)
        {
            RollBack(firstNew);
            Log.Warning("Can not parse data table string with exception '{0}'.", exception);
            return false;
        }
    }

    public override bool ParseData(byte[] dataTableBytes, int startIndex, int length, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableBytes);
        // Taken before the try because CountRows may throw before any row is added; RollBack then
        // finds nothing to remove.
        int firstNew = m_Rows.Count;
        try
        {
            var file = new ReadOnlySpan<byte>(dataTableBytes, startIndex, length);
            // The framing is walked first: a file cut short fails before any row is made, and the
            // row count sizes the indexes once.
            BeginRead(CountRows(file));
            int position = 0;
            while (position < file.Length)
            {
                int rowLength = SevenBitEncodedInt.Read(file, ref position);
                var row = new T();
                // position counts from the start of the slice, but the row indexes the whole
                // array. With startIndex 100 and a one-byte length prefix, the first row's data
                // begins at 101.
                if (!row.ParseDataRow(dataTableBytes, startIndex + position, rowLength, userData))
                {
                    Log.Warning("Can not parse data row bytes.");
                    RollBack(firstNew);
                    return false;
                }
                Add(row);
                // Moves on by the declared length, however many bytes the row actually read.
                position += rowLength;
            }
            return true;
        }
        catch (Exception exception)
        {
            RollBack(firstNew);
            Log.Warning("Can not parse data table bytes with exception '{0}'.", exception);
            return false;
        }
    }

    private static int CountRows(ReadOnlySpan<byte> file)
    {
        int count = 0, position = 0;
        while (position < file.Length)
        {
            int rowLength = SevenBitEncodedInt.Read(file, ref position);
            // Comparing with the bytes left avoids the overflow that position + rowLength could
            // cause. In a 10-byte file whose one-byte prefix says 12, 12 > 9 throws.
            if (rowLength < 0 || rowLength > file.Length - position)
            {
                throw new EndOfStreamException("Data row length " + rowLength + " at byte " + position
                    + " does not fit the " + (file.Length - position) + " bytes left.");
            }
            position += rowLength;
            count++;
        }
        return count;
    }

    private int BeginRead(int expectedRows)
    {
        m_Rows.EnsureCapacity(m_Rows.Count + expectedRows);
        m_DataSet.EnsureCapacity(m_Rows.Count + expectedRows);
        return m_Rows.Count;
    }

    private void Add(T row)
    {
        // A duplicate throws before the row reaches m_Rows, so RollBack never sees it and the
        // earlier row with that id keeps its index entry.
        if (!m_DataSet.TryAdd(row.Id, row))
        {
            throw new InvalidOperationException("Data row id " + row.Id + " appears twice in data table '" + FullName + "'.");
        }
        m_Rows.Add(row);
    }

    // A read is all or nothing: the rows it added so far are taken out again.
    private void RollBack(int firstNew)
    {
        // The ids must leave the index first, while the list still holds the rows that supply
        // them. This relies on a row's Id not changing after Add.
        for (int i = firstNew; i < m_Rows.Count; i++) m_DataSet.Remove(m_Rows[i].Id);
        m_Rows.RemoveRange(firstNew, m_Rows.Count - firstNew);
    }

    public IEnumerator<T> GetEnumerator() => m_Rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
