using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>Something that can be reused from the <see cref="ReferencePool"/>; <see cref="Clear"/> returns it to its fresh state.</summary>
public interface IReference
{
    void Clear();
}

/// <summary>Counts of one pooled type, for diagnostics and tests.</summary>
public readonly record struct ReferencePoolInfo(
    Type Type, int UnusedCount, int UsingCount, long AcquireCount, long ReleaseCount, long AddCount, long RemoveCount);

/// <summary>
/// Pools of reusable objects by type (event arguments, show records, messages). Acquire takes one from the
/// pool or makes a new one; release clears it and puts it back. Releasing the same object twice is refused,
/// because two later acquirers would then share it. Safe to use from the network receive thread.
/// A world reset empties every pool and its counts.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<Type, Collection> s_Collections = new();

    static ReferencePool() => World.AddResetHandler(ClearAll);

    public static int Count
    {
        get { lock (s_Collections) return s_Collections.Count; }
    }

    public static T Acquire<T>() where T : class, IReference, new() => (T)Get(typeof(T)).Acquire(static () => new T());

    public static IReference Acquire([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        CheckType(type);
        return Get(type).Acquire(() => (IReference)Activator.CreateInstance(type)!);
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        Get(reference.GetType()).Release(reference);
    }

    /// <summary>Makes <paramref name="count"/> objects ahead of need.</summary>
    public static void Add<T>(int count) where T : class, IReference, new() => Get(typeof(T)).Add(count, static () => new T());

    /// <summary>Drops up to <paramref name="count"/> unused objects.</summary>
    public static void Remove<T>(int count) where T : class, IReference => Get(typeof(T)).Remove(count);

    public static void RemoveAll<T>() where T : class, IReference => Get(typeof(T)).Remove(int.MaxValue);

    public static ReferencePoolInfo GetInfo<T>() where T : class, IReference => Get(typeof(T)).Info();

    public static ReferencePoolInfo[] GetAllInfos()
    {
        lock (s_Collections) return s_Collections.Values.Select(c => c.Info()).ToArray();
    }

    /// <summary>Forgets every pool and count.</summary>
    public static void ClearAll()
    {
        lock (s_Collections) s_Collections.Clear();
    }

    private static void CheckType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass || type.IsAbstract || !typeof(IReference).IsAssignableFrom(type))
            throw new ArgumentException($"'{type.FullName}' is not a concrete reference type.", nameof(type));
    }

    private static Collection Get(Type type)
    {
        lock (s_Collections)
        {
            if (!s_Collections.TryGetValue(type, out var c))
            {
                c = new Collection(type);
                s_Collections.Add(type, c);
            }
            return c;
        }
    }

    private sealed class Collection
    {
        private readonly Type m_Type;
        private readonly Stack<IReference> m_Unused = new();
        private readonly HashSet<IReference> m_UnusedSet = new(ReferenceEqualityComparer.Instance);
        private int m_Using;
        private long m_Acquired, m_Released, m_Added, m_Removed;

        public Collection(Type type) => m_Type = type;

        public IReference Acquire(Func<IReference> make)
        {
            lock (m_Unused)
            {
                m_Using++;
                m_Acquired++;
                if (m_Unused.TryPop(out var reference))
                {
                    m_UnusedSet.Remove(reference);
                    return reference;
                }
                m_Added++;
            }
            return make();
        }

        public void Release(IReference reference)
        {
            reference.Clear();
            lock (m_Unused)
            {
                if (!m_UnusedSet.Add(reference))
                    throw new InvalidOperationException($"This {m_Type.Name} has already been released to the pool.");
                m_Unused.Push(reference);
                m_Released++;
                if (m_Using > 0) m_Using--;
            }
        }

        public void Add(int count, Func<IReference> make)
        {
            for (int i = 0; i < count; i++)
            {
                var reference = make();
                lock (m_Unused)
                {
                    m_UnusedSet.Add(reference);
                    m_Unused.Push(reference);
                    m_Added++;
                }
            }
        }

        public void Remove(int count)
        {
            lock (m_Unused)
            {
                while (count-- > 0 && m_Unused.TryPop(out var reference))
                {
                    m_UnusedSet.Remove(reference);
                    m_Removed++;
                }
            }
        }

        public ReferencePoolInfo Info()
        {
            lock (m_Unused) return new ReferencePoolInfo(m_Type, m_Unused.Count, m_Using, m_Acquired, m_Released, m_Added, m_Removed);
        }
    }
}
