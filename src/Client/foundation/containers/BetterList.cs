using System.Collections;

namespace Game;

/// <summary>
/// Growable array that hands out its backing array and element count directly, for code that wants to
/// walk or fill the storage without copies. Slots past <see cref="size"/> are not cleared by <see cref="Clear"/>.
/// </summary>
public class BetterList<T> : IEnumerable<T>
{
    public delegate int CompareFunc(T left, T right);

    private const int MinimumCapacity = 32;

    public T[]? buffer;
    public int size;

    /// <summary>Reads or writes a slot of <see cref="buffer"/>; only the array's own bounds are checked.</summary>
    public T this[int i]
    {
        get => (buffer ?? throw new IndexOutOfRangeException("The list has no buffer."))[i];
        set => (buffer ?? throw new IndexOutOfRangeException("The list has no buffer."))[i] = value;
    }

    public void Add(T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index outside 0..size-1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer == null || size == buffer.Length) AllocateMore();
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else
        {
            Add(item);
        }
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer == null) return -1;
        var equality = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            if (equality.Equals(buffer[i], item)) return i;
        }
        return -1;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || index < 0 || index >= size) return;
        size--;
        Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last element, or the default value when the list is empty.</summary>
    public T Pop()
    {
        if (buffer == null || size <= 0) return default!;
        size--;
        T item = buffer[size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Forgets the elements but keeps the buffer for reuse.</summary>
    public void Clear() => size = 0;

    public void Release()
    {
        buffer = null;
        size = 0;
    }

    /// <summary>Trims the buffer to the element count and returns it (not a copy); null when empty.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>
    /// Stable in-place exchange sort. A pass resumes two places before the previous pass's first swap,
    /// since everything before that point is already in order.
    /// </summary>
    public void Sort(CompareFunc comparer)
    {
        if (buffer == null || size < 2) return;
        int start = 0;
        bool swapped = true;
        while (swapped)
        {
            swapped = false;
            int nextStart = start;
            for (int j = start; j < size - 1; j++)
            {
                if (comparer(buffer[j], buffer[j + 1]) > 0)
                {
                    (buffer[j], buffer[j + 1]) = (buffer[j + 1], buffer[j]);
                    if (!swapped)
                    {
                        nextStart = j == start ? start : Math.Max(0, j - 2);
                        swapped = true;
                    }
                }
            }
            start = nextStart;
        }
    }

    /// <summary>Yields slots 0..size-1, reading <see cref="size"/> afresh at each step.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; buffer != null && i < size; i++) yield return buffer[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void AllocateMore()
    {
        var grown = buffer != null ? new T[Math.Max(buffer.Length * 2, MinimumCapacity)] : new T[MinimumCapacity];
        if (buffer != null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    private void Trim()
    {
        if (size <= 0)
        {
            buffer = null;
            return;
        }
        if (buffer != null && size < buffer.Length)
        {
            var trimmed = new T[size];
            Array.Copy(buffer, trimmed, size);
            buffer = trimmed;
        }
    }
}
