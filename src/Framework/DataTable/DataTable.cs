using System.Collections;

namespace GameHall.Framework.DataTable;

/// <summary>A data table of rows of type <typeparamref name="T"/>.</summary>
public sealed class DataTable<T> : DataTableBase, IDataTable<T> where T : class, IDataRow, new()
{
    private readonly Dictionary<int, T> m_DataSet = new();
    private readonly List<T> m_Rows = new();

    public DataTable(string? name = null) : base(name)
    {
    }

    public override Type Type => typeof(T);

    public override int Count => m_Rows.Count;

    public T? this[int id] => GetDataRow(id);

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
        var staged = new List<T>();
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
                    return false;
                }
                staged.Add(row);
            }
            Commit(staged);
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse data table string with exception '{0}'.", exception);
            return false;
        }
    }

    public override bool ParseData(byte[] dataTableBytes, int startIndex, int length, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableBytes);
        var staged = new List<T>();
        try
        {
            var file = new ReadOnlySpan<byte>(dataTableBytes, startIndex, length);
            int position = 0;
            while (position < file.Length)
            {
                int rowLength = SevenBitEncodedInt.Read(file, ref position);
                if (rowLength < 0 || rowLength > file.Length - position)
                {
                    throw new EndOfStreamException("Data row length " + rowLength + " at byte " + position
                        + " does not fit the " + (file.Length - position) + " bytes left.");
                }
                var row = new T();
                if (!row.ParseDataRow(dataTableBytes, startIndex + position, rowLength, userData))
                {
                    Log.Warning("Can not parse data row bytes.");
                    return false;
                }
                staged.Add(row);
                position += rowLength;
            }
            Commit(staged);
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse data table bytes with exception '{0}'.", exception);
            return false;
        }
    }

    public IEnumerator<T> GetEnumerator() => m_Rows.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Checks every id against the table and the rest of the file before adding any, so that a
    // duplicate leaves the table as it was.
    private void Commit(List<T> staged)
    {
        var seen = new HashSet<int>();
        foreach (T row in staged)
        {
            if (m_DataSet.ContainsKey(row.Id) || !seen.Add(row.Id))
            {
                throw new InvalidOperationException("Data row id " + row.Id + " appears twice in data table '" + FullName + "'.");
            }
        }
        foreach (T row in staged)
        {
            m_DataSet.Add(row.Id, row);
            m_Rows.Add(row);
        }
    }
}
