namespace GameHall.Framework.DataTable;

/// <summary>A data table of one row type: rows kept by id, in file order.</summary>
public interface IDataTable<T> : IEnumerable<T> where T : class, IDataRow
{
    string Name { get; }

    string FullName { get; }

    int Count { get; }

    T? this[int id] { get; }

    bool HasDataRow(int id);

    bool HasDataRow(Predicate<T> condition);

    /// <summary>The row with that id, or null.</summary>
    T? GetDataRow(int id);

    /// <summary>The first row in file order that meets the condition, or null.</summary>
    T? GetDataRow(Predicate<T> condition);

    /// <summary>Every row that meets the condition, in file order.</summary>
    T[] GetDataRows(Predicate<T> condition);

    /// <summary>Every row, as a new array in file order.</summary>
    T[] GetAllDataRows();

    /// <summary>Clears <paramref name="results"/> and appends every row in file order.</summary>
    void GetAllDataRows(List<T> results);
}
