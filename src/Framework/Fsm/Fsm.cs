namespace GameHall.Framework;

/// <summary>What the state-machine module knows of every machine, whatever its owner type.</summary>
public abstract class FsmBase
{
    protected FsmBase(string name) => Name = name;

    public string Name { get; }
    public abstract Type OwnerType { get; }
    public abstract int StateCount { get; }
    public abstract bool IsRunning { get; }
    public bool IsDestroyed { get; protected set; }
    public abstract string? CurrentStateName { get; }

    /// <summary>Scaled seconds spent in the current state.</summary>
    public float CurrentStateTime { get; protected set; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);
    internal abstract void Shutdown();
}

/// <summary>
/// A finite state machine owned by a <typeparamref name="T"/>, with a fixed set of states (one per type)
/// and a data store of named values through which states hand data to each other.
/// Made and destroyed through the <see cref="FsmManager"/>.
/// </summary>
public sealed class Fsm<T> : FsmBase where T : class
{
    private readonly List<FsmState<T>> m_States = new();
    private readonly Dictionary<string, object?> m_Data = new(StringComparer.Ordinal);
    private FsmState<T>? m_Current;

    internal Fsm(string name, T owner, IEnumerable<FsmState<T>> states) : base(name)
    {
        Owner = owner ?? throw new ArgumentNullException(nameof(owner));
        foreach (var state in states)
        {
            ArgumentNullException.ThrowIfNull(state, nameof(states));
            if (GetState(state.GetType()) != null)
                throw new ArgumentException($"FSM '{name}' already has a state of type '{state.GetType().FullName}'.", nameof(states));
            m_States.Add(state);
        }
        if (m_States.Count == 0) throw new ArgumentException($"FSM '{name}' needs at least one state.", nameof(states));
        foreach (var state in m_States) state.OnInit(this);
    }

    public T Owner { get; }
    public override Type OwnerType => typeof(T);
    public override int StateCount => m_States.Count;
    public override bool IsRunning => m_Current != null;
    public FsmState<T>? CurrentState => m_Current;
    public override string? CurrentStateName => m_Current?.GetType().FullName;
    public IReadOnlyList<FsmState<T>> States => m_States;

    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    /// <summary>Enters the first state. Refused when the machine already runs or does not have the state.</summary>
    public void Start(Type stateType)
    {
        if (IsDestroyed) throw new InvalidOperationException($"FSM '{Name}' is destroyed.");
        if (IsRunning) throw new InvalidOperationException($"FSM '{Name}' is already running.");
        var state = GetState(stateType) ?? throw new InvalidOperationException($"FSM '{Name}' can not start in state '{stateType?.FullName}', which it does not have.");
        CurrentStateTime = 0f;
        m_Current = state;
        state.OnEnter(this);
    }

    public bool HasState<TState>() where TState : FsmState<T> => GetState(typeof(TState)) != null;
    public TState? GetState<TState>() where TState : FsmState<T> => (TState?)GetState(typeof(TState));

    public FsmState<T>? GetState(Type? stateType)
    {
        foreach (var s in m_States)
        {
            if (s.GetType() == stateType) return s;
        }
        return null;
    }

    internal void ChangeState(Type stateType)
    {
        if (m_Current == null) throw new InvalidOperationException($"FSM '{Name}' is not running.");
        var next = GetState(stateType) ?? throw new InvalidOperationException($"FSM '{Name}' can not change to state '{stateType?.FullName}', which it does not have.");
        m_Current.OnLeave(this, false);
        CurrentStateTime = 0f;
        m_Current = next;
        next.OnEnter(this);
    }

    public bool HasData(string name) => m_Data.ContainsKey(CheckName(name));

    /// <summary>Stores a value under a name, replacing what was there.</summary>
    public void SetData<TValue>(string name, TValue value) => m_Data[CheckName(name)] = value;

    /// <summary>The value stored under a name. Refused with an error when there is none or it is of another type.</summary>
    public TValue GetData<TValue>(string name)
    {
        if (!m_Data.TryGetValue(CheckName(name), out var value))
            throw new KeyNotFoundException($"FSM '{Name}' has no data '{name}'.");
        if (value is TValue typed) return typed;
        if (value == null && default(TValue) == null) return default!;
        throw new InvalidCastException($"FSM '{Name}' data '{name}' is a {value?.GetType().Name ?? "null"}, not a {typeof(TValue).Name}.");
    }

    public bool TryGetData<TValue>(string name, out TValue value)
    {
        if (m_Data.TryGetValue(CheckName(name), out var stored) && stored is TValue typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public bool RemoveData(string name) => m_Data.Remove(CheckName(name));

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Current == null) return;
        CurrentStateTime += elapseSeconds;
        m_Current.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var current = m_Current;
        m_Current = null;
        current?.OnLeave(this, true);
        foreach (var state in m_States) state.OnDestroy(this);
        m_Data.Clear();
    }

    private static string CheckName(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("A data name can not be empty.", nameof(name)) : name;
}
