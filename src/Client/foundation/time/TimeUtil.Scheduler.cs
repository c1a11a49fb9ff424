using GameHall.Framework;

namespace Game;

public static partial class TimeUtil
{
    /// <summary>
    /// One one-shot timer, copied by value and compared field by field. Its due time is fixed when it is
    /// made: the scaled clock then, plus the duration.
    /// </summary>
    public record struct Scheduler
    {
        public SchedulerType type;
        public int id;
        public float endTime;
        public Callback? callback;
        public object? userdata;
        public float duration;

        public Scheduler(SchedulerType _type, int _id, float _duration, Callback? _callback, object? _userdata)
            : this(_type, _id, _duration, _callback, _userdata, HostClocks.Current)
        {
        }

        public Scheduler(SchedulerType _type, int _id, float _duration, Callback? _callback, object? _userdata, HostClocks clocks)
        {
            type = _type;
            id = _id;
            duration = _duration;
            callback = _callback;
            userdata = _userdata;
            endTime = clocks.scaletimeSinceStartup + _duration;
        }
    }

    /// <summary>
    /// Keyed one-shot timers: at most one pending timer per (type, id); starting a key again replaces its
    /// pending timer. Due timers fire from <see cref="Update"/> in the order of their due time in whole
    /// milliseconds, ties as the heap orders them.
    /// </summary>
    public sealed class SchedulerManager
    {
        private readonly SchedulerQueue m_QueueSchedulers = new();
        private readonly HostClocks? m_Clocks;
        private (SchedulerType Type, int Id)? m_Firing;
        private bool m_FiringRestarted;

        /// <param name="clocks">The clocks to read; null reads <see cref="HostClocks.Current"/> at each call.</param>
        public SchedulerManager(HostClocks? clocks = null) => m_Clocks = clocks;

        /// <summary>Number of pending timers.</summary>
        public int Count => m_QueueSchedulers.Count;

        /// <summary>Seconds to whole milliseconds, truncated toward zero.</summary>
        public static int GetKeyTime(float time) => (int)(time * 1000f);

        public bool HasKeyTimePassed(int key) => GetKeyTime((m_Clocks ?? HostClocks.Current).scaletimeSinceStartup) >= key;

        /// <summary>Several pending timers per key are never allowed.</summary>
        public bool EnableMultiScheduler(SchedulerType type, int id) => false;

        /// <summary>Arms <paramref name="scheduler"/>, replacing any pending timer of the same (type, id).</summary>
        public void StartTimer(Scheduler scheduler)
        {
            if (m_Firing == (scheduler.type, scheduler.id)) m_FiringRestarted = true;
            RemoveTimer(scheduler.type, scheduler.id);
            m_QueueSchedulers.Push(GetKeyTime(scheduler.endTime), scheduler);
        }

        /// <summary>Cancels the pending timer of (type, id); an unknown key is ignored.</summary>
        public void RemoveTimer(SchedulerType type, int id) => m_QueueSchedulers.RemoveKey(type, id);

        /// <summary>Whether a timer of (type, id) is pending.</summary>
        public bool IsPending(SchedulerType type, int id) => m_QueueSchedulers.HasKey(type, id);

        /// <summary>
        /// Fires every due timer. The timer's key is cleared after its callback has run, so a callback that
        /// re-arms its own key loses that timer (a warning says so: a retry loop built that way silently
        /// stops); timers it starts for other keys are kept and may fire in this same pass.
        /// </summary>
        public void Update()
        {
            while (m_QueueSchedulers.Count > 0)
            {
                var top = m_QueueSchedulers.Top;
                if (!HasKeyTimePassed(top.Key)) return;
                var scheduler = top.Value;
                m_Firing = (scheduler.type, scheduler.id);
                m_FiringRestarted = false;
                try
                {
                    scheduler.callback?.Invoke(scheduler.userdata);
                }
                catch (Exception e)
                {
                    // A throwing callback must not stay at the top and throw again every frame.
                    Log.Error("Timer callback ({0}, {1}) failed: {2}", scheduler.type, scheduler.id, e);
                }
                finally
                {
                    m_Firing = null;
                }
                RemoveTimer(scheduler.type, scheduler.id);
                if (m_FiringRestarted)
                {
                    m_FiringRestarted = false;
                    Log.Warning("Timer ({0}, {1}) was started again by its own callback and is dropped with it; re-arm it from outside the callback.",
                        scheduler.type, scheduler.id);
                }
            }
        }

        /// <summary>
        /// The heap of pending timers, which also tracks where each key's timer sits so that cancelling one
        /// does not scan the heap. Each key has at most one pending timer, so the entry found by key is the
        /// one a scan by value would find.
        /// </summary>
        private sealed class SchedulerQueue : PriorityQueue<int, Scheduler>
        {
            private readonly Dictionary<long, int> m_IndexByKey = new();

            public bool HasKey(SchedulerType type, int id) => m_IndexByKey.ContainsKey(Key(type, id));

            public void RemoveKey(SchedulerType type, int id)
            {
                if (m_IndexByKey.TryGetValue(Key(type, id), out int index)) RemoveAt(index);
            }

            protected override void OnPlaced(int index)
            {
                var value = EntryAt(index).Value;
                m_IndexByKey[Key(value.type, value.id)] = index;
            }

            protected override void OnRemoved(in KeyValuePair<int, Scheduler> entry) =>
                m_IndexByKey.Remove(Key(entry.Value.type, entry.Value.id));

            private static long Key(SchedulerType type, int id) => ((long)type << 32) | (uint)id;

            protected override void OnCleared() => m_IndexByKey.Clear();
        }
    }
}
