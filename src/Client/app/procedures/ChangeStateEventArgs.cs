using GameHall.Framework;

namespace Game;

/// <summary>A request to move the procedure machine to another procedure. Kept for content and tools; the host itself neither fires nor handles it.</summary>
public sealed class ChangeProcedureStateEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ChangeProcedureStateEventArgs).GetHashCode();

    public override int Id => EventId;

    public Type? ChangeToState { get; private set; }

    public static ChangeProcedureStateEventArgs Create(Type changeToState)
    {
        var e = ReferencePool.Acquire<ChangeProcedureStateEventArgs>();
        e.ChangeToState = changeToState ?? throw new ArgumentNullException(nameof(changeToState));
        return e;
    }

    public override void Clear() => ChangeToState = null;
}

/// <summary>A request to move a state machine of <typeparamref name="T"/> to another state. The host neither fires nor handles it.</summary>
public sealed class ChangePlayerStateEventArgs<T> : GameEventArgs where T : class
{
    public static readonly int EventId = typeof(ChangePlayerStateEventArgs<T>).GetHashCode();

    public override int Id => EventId;

    public Fsm<T>? CurretFsm { get; private set; }

    public Type? ChangeToState { get; private set; }

    public static ChangePlayerStateEventArgs<T> Create(Fsm<T> fsm, Type changeToState)
    {
        var e = ReferencePool.Acquire<ChangePlayerStateEventArgs<T>>();
        e.CurretFsm = fsm ?? throw new ArgumentNullException(nameof(fsm));
        e.ChangeToState = changeToState ?? throw new ArgumentNullException(nameof(changeToState));
        return e;
    }

    public override void Clear()
    {
        CurretFsm = null;
        ChangeToState = null;
    }
}
