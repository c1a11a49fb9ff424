using System.Collections;

namespace Game;

/// <summary>
/// Binary min-heap of (priority, value) pairs. Ties are ordered deliberately: a pushed entry rises past
/// parents of equal priority, and a sinking entry goes below children of equal priority, so among equal
/// priorities the newest entry tends to surface first. The scheduler's firing order depends on this.
/// </summary>
public class PriorityQueue<TPriority, TValue> : IEnumerable<KeyValuePair<TPriority, TValue>>
{
    private const int InitialCapacity = 16;

    private readonly IComparer<TPriority> priorityComparer;
    private KeyValuePair<TPriority, TValue>[] queue = Array.Empty<KeyValuePair<TPriority, TValue>>();
    private int m_Count;
    private ValueCollection? valueCollection;

    public PriorityQueue() : this(Comparer<TPriority>.Default)
    {
    }

    public PriorityQueue(IComparer<TPriority> comparer)
    {
        priorityComparer = comparer ?? throw new ArgumentNullException(nameof(comparer));
    }

    public int Count => m_Count;

    /// <summary>The pair at the root, left in place.</summary>
    public KeyValuePair<TPriority, TValue> Top
    {
        get
        {
            if (m_Count == 0) throw new ArgumentOutOfRangeException(nameof(Top), "The priority queue is empty.");
            return queue[0];
        }
    }

    /// <summary>The values in storage (heap) order.</summary>
    public ValueCollection Values => valueCollection ??= new ValueCollection(this);

    public void Push(TPriority priority, TValue value)
    {
        if (m_Count == queue.Length)
        {
            Array.Resize(ref queue, queue.Length == 0 ? InitialCapacity : queue.Length * 2);
        }
        m_Count++;
        SiftUp(m_Count - 1, new KeyValuePair<TPriority, TValue>(priority, value));
    }

    public KeyValuePair<TPriority, TValue> Pop()
    {
        if (m_Count == 0) throw new ArgumentOutOfRangeException(nameof(Pop), "The priority queue is empty.");
        var result = queue[0];
        RemoveAt(0);
        return result;
    }

    public bool Contains(TValue value) => IndexOf(value) >= 0;

    /// <summary>Removes the first entry, in storage order, whose value equals <paramref name="value"/>.</summary>
    public bool Remove(TValue value)
    {
        int index = IndexOf(value);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>
    /// Removes every entry whose priority equals <paramref name="priority"/> (by the priority type's own
    /// equality) and whose value passes <paramref name="shouldRemove"/>; all of them when it is null.
    /// </summary>
    public bool RemoveAtPriority(TPriority priority, Predicate<TValue>? shouldRemove)
    {
        var equality = EqualityComparer<TPriority>.Default;
        bool removed = false;
        int i = m_Count - 1;
        while (i >= 0)
        {
            var entry = queue[i];
            if (equality.Equals(entry.Key, priority) && (shouldRemove == null || shouldRemove(entry.Value)))
            {
                removed = true;
                // When the entry moved into the hole rises, the hole's old parent comes down into slot i
                // without having been looked at yet: look at slot i again.
                if (RemoveAt(i) && i < m_Count) continue;
            }
            i--;
        }
        return removed;
    }

    public void Clear()
    {
        Array.Clear(queue, 0, m_Count);
        m_Count = 0;
        OnCleared();
    }

    public IEnumerator<KeyValuePair<TPriority, TValue>> GetEnumerator()
    {
        for (int i = 0; i < m_Count; i++) yield return queue[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Called after an entry has been written to <paramref name="index"/> (pushed or moved).</summary>
    protected virtual void OnPlaced(int index)
    {
    }

    /// <summary>Called after an entry has left the heap.</summary>
    protected virtual void OnRemoved(in KeyValuePair<TPriority, TValue> entry)
    {
    }

    /// <summary>Called after every entry has been dropped.</summary>
    protected virtual void OnCleared()
    {
    }

    protected KeyValuePair<TPriority, TValue> EntryAt(int index) => queue[index];

    /// <summary>
    /// Removes the entry at <paramref name="index"/>: the last entry fills the hole and is sifted back into
    /// heap order. Answers whether that entry rose towards the root.
    /// </summary>
    protected bool RemoveAt(int index)
    {
        var removed = queue[index];
        int last = m_Count - 1;
        var moved = queue[last];
        queue[last] = default;
        m_Count--;
        bool rose = false;
        if (index != last)
        {
            if (index > 0 && priorityComparer.Compare(moved.Key, queue[(index - 1) / 2].Key) < 0)
            {
                SiftUp(index, moved);
                rose = true;
            }
            else
            {
                SiftDown(index, moved);
            }
        }
        OnRemoved(removed);
        return rose;
    }

    private int IndexOf(TValue value)
    {
        var equality = EqualityComparer<TValue>.Default;
        for (int i = 0; i < m_Count; i++)
        {
            if (equality.Equals(queue[i].Value, value)) return i;
        }
        return -1;
    }

    // Both sifts carry the moving entry in hand and write every displaced entry once; the comparisons,
    // and so the resulting layout, are those of swapping step by step.
    private void SiftUp(int c, KeyValuePair<TPriority, TValue> item)
    {
        while (c > 0)
        {
            int p = (c - 1) / 2;
            if (priorityComparer.Compare(queue[p].Key, item.Key) < 0) break;
            queue[c] = queue[p];
            OnPlaced(c);
            c = p;
        }
        queue[c] = item;
        OnPlaced(c);
    }

    private void SiftDown(int p, KeyValuePair<TPriority, TValue> item)
    {
        while (true)
        {
            int l = 2 * p + 1;
            if (l >= m_Count) break;
            int r = l + 1;
            int candidate = r < m_Count && priorityComparer.Compare(queue[l].Key, queue[r].Key) >= 0 ? r : l;
            if (priorityComparer.Compare(item.Key, queue[candidate].Key) < 0) break;
            queue[p] = queue[candidate];
            OnPlaced(p);
            p = candidate;
        }
        queue[p] = item;
        OnPlaced(p);
    }

    /// <summary>A live view of the queue's values in storage order.</summary>
    public sealed class ValueCollection : IEnumerable<TValue>
    {
        private readonly PriorityQueue<TPriority, TValue> m_Owner;

        internal ValueCollection(PriorityQueue<TPriority, TValue> owner) => m_Owner = owner;

        public int Count => m_Owner.m_Count;

        public Enumerator GetEnumerator() => new Enumerator(m_Owner);

        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<TValue>
        {
            private readonly PriorityQueue<TPriority, TValue> m_Owner;
            private int m_Index;

            internal Enumerator(PriorityQueue<TPriority, TValue> owner)
            {
                m_Owner = owner;
                m_Index = -1;
            }

            public TValue Current => m_Owner.queue[m_Index].Value;

            object? IEnumerator.Current => Current;

            public bool MoveNext() => ++m_Index < m_Owner.m_Count;

            public void Reset() => throw new NotSupportedException("The value view cannot be reset.");

            public void Dispose()
            {
            }
        }
    }
}
