using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>What every object pool offers, whatever it holds; the pool module keeps them by this.</summary>
public abstract class ObjectPoolBase
{
    protected ObjectPoolBase(string name) => Name = name ?? string.Empty;

    public string Name { get; }
    public abstract Type ObjectType { get; }

    /// <summary>Objects held, spawned or not.</summary>
    public abstract int Count { get; }

    /// <summary>Objects that a release could let go now (unused, unlocked, not held back).</summary>
    public abstract int CanReleaseCount { get; }

    public abstract bool AllowMultiSpawn { get; }
    public abstract float AutoReleaseInterval { get; set; }
    public abstract int Capacity { get; set; }
    public abstract float ExpireTime { get; set; }

    /// <summary>Among pools, lower priorities are released first by <see cref="ObjectPoolManager.Release"/>.</summary>
    public abstract int Priority { get; set; }

    /// <summary>Lets go of expired unused objects, then of unused ones beyond <see cref="Capacity"/>.</summary>
    public abstract void Release();

    /// <summary>Lets go of every unused object that may be released, whatever the capacity and expiry.</summary>
    public abstract void ReleaseAllUnused();

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);
    internal abstract void Shutdown();
}

/// <summary>
/// A pool of objects of one kind, found by name when spawning and by target when unspawning. A single-spawn
/// pool hands each object to one user at a time; a multi-spawn pool shares it and counts its users.
/// Unused objects are let go when they expire (<see cref="ExpireTime"/> unscaled seconds after their last use)
/// or when more are held than <see cref="Capacity"/> (lowest priority first, then the longest unused), checked
/// on every unspawn, on every capacity or expiry change and every <see cref="AutoReleaseInterval"/> seconds.
/// </summary>
public sealed class ObjectPool<T> : ObjectPoolBase where T : ObjectBase
{
    private readonly Dictionary<object, Entry> m_ByTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<Entry>> m_ByName = new(StringComparer.Ordinal);
    private readonly List<Entry> m_Candidates = new();
    private readonly bool m_AllowMultiSpawn;
    private float m_AutoReleaseInterval;
    private float m_AutoReleaseTime;
    private int m_Capacity;
    private float m_ExpireTime;
    private int m_Priority;
    private bool m_Releasing;

    internal ObjectPool(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        : base(name)
    {
        m_AllowMultiSpawn = allowMultiSpawn;
        m_AutoReleaseInterval = autoReleaseInterval;
        Capacity = capacity;
        ExpireTime = expireTime;
        m_Priority = priority;
    }

    public override Type ObjectType => typeof(T);
    public override int Count => m_ByTarget.Count;
    public override bool AllowMultiSpawn => m_AllowMultiSpawn;

    public override int CanReleaseCount
    {
        get
        {
            int n = 0;
            foreach (var e in m_ByTarget.Values) if (CanRelease(e)) n++;
            return n;
        }
    }

    public override float AutoReleaseInterval
    {
        get => m_AutoReleaseInterval;
        set => m_AutoReleaseInterval = value;
    }

    public override int Capacity
    {
        get => m_Capacity;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The capacity can not be negative.");
            if (m_Capacity == value) return;
            m_Capacity = value;
            Release();
        }
    }

    public override float ExpireTime
    {
        get => m_ExpireTime;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The expire time can not be negative.");
            if (m_ExpireTime == value) return;
            m_ExpireTime = value;
            Release();
        }
    }

    public override int Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    /// <summary>Adds an object, handed out already when <paramref name="spawned"/> (the usual case for a fresh one).</summary>
    public void Register(T obj, bool spawned)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var entry = new Entry(obj);
        if (!m_ByTarget.TryAdd(obj.Target, entry))
            throw new InvalidOperationException($"Object pool '{Name}' already holds the target '{obj.Target}'.");
        if (!m_ByName.TryGetValue(obj.Name, out var list)) m_ByName.Add(obj.Name, list = new List<Entry>());
        list.Add(entry);
        if (spawned) SpawnEntry(entry);
        else if (Count > m_Capacity) Release();
    }

    public bool CanSpawn(string name) => FindSpawnable(name) != null;

    /// <summary>Hands out an object of this name (an unused one first; a shared one in a multi-spawn pool), or null.</summary>
    public T? Spawn(string name)
    {
        var entry = FindSpawnable(name);
        if (entry == null) return null;
        SpawnEntry(entry);
        return entry.Object;
    }

    /// <summary>Takes back an object that <see cref="Spawn"/> or <see cref="Register"/> handed out.</summary>
    public void Unspawn(object target)
    {
        var entry = Find(target);
        if (entry.SpawnCount == 0)
            throw new InvalidOperationException($"Object '{entry.Object.Name}' of pool '{Name}' is not spawned.");
        entry.SpawnCount--;
        entry.Object.LastUseTime = World.Clock.UnscaledTime;
        entry.Object.OnUnspawn();
        if (Count > m_Capacity && entry.SpawnCount == 0) Release();
    }

    public bool Contains(object target) => target != null && m_ByTarget.ContainsKey(target);

    public bool IsInUse(object target) => Find(target).SpawnCount > 0;

    public void SetLocked(object target, bool locked) => Find(target).Object.Locked = locked;

    public void SetPriority(object target, int priority) => Find(target).Object.Priority = priority;

    /// <summary>Lets one unused object go now; false when it is in use, locked or held back.</summary>
    public bool ReleaseObject(object target)
    {
        var entry = Find(target);
        if (!CanRelease(entry)) return false;
        ReleaseEntry(entry, isShutdown: false);
        return true;
    }

    public override void Release()
    {
        // A target's release may come back here (a destroyed instance telling its owner); the outer pass finishes the job.
        if (m_Releasing) return;
        m_AutoReleaseTime = 0f;
        CollectCandidates();
        if (m_Candidates.Count == 0) return;
        m_Releasing = true;
        try { ReleaseCandidates(); }
        finally
        {
            m_Candidates.Clear();
            m_Releasing = false;
        }
    }

    private void ReleaseCandidates()
    {
        double expiredBefore = World.Clock.UnscaledTime - m_ExpireTime;
        for (int i = m_Candidates.Count - 1; i >= 0; i--)
        {
            if (m_Candidates[i].Object.LastUseTime > expiredBefore) continue;
            ReleaseEntry(m_Candidates[i], isShutdown: false);
            m_Candidates.RemoveAt(i);
        }
        int excess = Count - m_Capacity;
        if (excess > 0)
        {
            m_Candidates.Sort(static (a, b) =>
            {
                int byPriority = a.Object.Priority.CompareTo(b.Object.Priority);
                return byPriority != 0 ? byPriority : a.Object.LastUseTime.CompareTo(b.Object.LastUseTime);
            });
            for (int i = 0; i < m_Candidates.Count && excess > 0; i++, excess--) ReleaseEntry(m_Candidates[i], isShutdown: false);
        }
    }

    public override void ReleaseAllUnused()
    {
        if (m_Releasing) return;
        CollectCandidates();
        m_Releasing = true;
        try
        {
            foreach (var entry in m_Candidates) ReleaseEntry(entry, isShutdown: false);
        }
        finally
        {
            m_Candidates.Clear();
            m_Releasing = false;
        }
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_AutoReleaseTime += realElapseSeconds;
        if (m_AutoReleaseTime < m_AutoReleaseInterval) return;
        Release();
    }

    /// <summary>Lets every object go, in use or not.</summary>
    internal override void Shutdown()
    {
        var all = m_ByTarget.Values.ToArray();
        m_ByTarget.Clear();
        m_ByName.Clear();
        foreach (var entry in all) SafeRelease(entry.Object, isShutdown: true);
    }

    private Entry Find(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return m_ByTarget.TryGetValue(target, out var entry)
            ? entry
            : throw new InvalidOperationException($"Object pool '{Name}' does not hold the target '{target}'.");
    }

    private Entry? FindSpawnable(string name)
    {
        if (name == null || !m_ByName.TryGetValue(name, out var list)) return null;
        foreach (var e in list) if (e.SpawnCount == 0) return e;
        if (m_AllowMultiSpawn && list.Count > 0) return list[0];
        return null;
    }

    private static void SpawnEntry(Entry entry)
    {
        entry.SpawnCount++;
        entry.Object.LastUseTime = World.Clock.UnscaledTime;
        entry.Object.OnSpawn();
    }

    private static bool CanRelease(Entry e) => e.SpawnCount == 0 && !e.Object.Locked && e.Object.CustomCanReleaseFlag;

    private void CollectCandidates()
    {
        m_Candidates.Clear();
        foreach (var e in m_ByTarget.Values) if (CanRelease(e)) m_Candidates.Add(e);
    }

    private void ReleaseEntry(Entry entry, bool isShutdown)
    {
        // Already let go through a nested call made by another object's release.
        if (!m_ByTarget.Remove(entry.Object.Target)) return;
        if (m_ByName.TryGetValue(entry.Object.Name, out var list))
        {
            list.Remove(entry);
            if (list.Count == 0) m_ByName.Remove(entry.Object.Name);
        }
        SafeRelease(entry.Object, isShutdown);
    }

    // A release that throws must not leave the pool half updated; the object is forgotten either way.
    private void SafeRelease(T obj, bool isShutdown)
    {
        try { obj.Release(isShutdown); }
        catch (Exception e) { Log.Error("Object pool '{0}' could not release '{1}': {2}", Name, obj.Name, e); }
    }

    private sealed class Entry
    {
        public Entry(T obj) => Object = obj;
        public T Object { get; }
        public int SpawnCount;
    }
}
