namespace Game.Data;

/// <summary>A module's index: entries by key, remembering the order in which they were indexed.</summary>
public sealed class EntryIndex<TKey, TEntry> where TKey : notnull where TEntry : class
{
    private readonly Dictionary<TKey, TEntry> m_ByKey = new();
    private readonly List<TEntry> m_InOrder = new();

    public int Count => m_InOrder.Count;

    /// <summary>Adds an entry; a key that is already present fails with the dictionary's duplicate-key error.</summary>
    public void Add(TKey key, TEntry entry)
    {
        m_ByKey.Add(key, entry);
        m_InOrder.Add(entry);
    }

    public TEntry? Get(TKey key) => m_ByKey.GetValueOrDefault(key);

    /// <summary>The entry of that key, made and indexed first when there is none yet.</summary>
    public TEntry GetOrAdd(TKey key, Func<TKey, TEntry> create)
    {
        if (m_ByKey.TryGetValue(key, out var entry)) return entry;
        entry = create(key);
        Add(key, entry);
        return entry;
    }

    /// <summary>Every entry, as a new array in the order indexed.</summary>
    public TEntry[] ToArray() => m_InOrder.ToArray();
}
