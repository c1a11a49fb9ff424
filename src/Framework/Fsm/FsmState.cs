namespace GameHall.Framework;

/// <summary>
/// A state of an <see cref="Fsm{T}"/>. The machine makes no copies: each state object is the state for the
/// machine's whole life. Hooks: init (once, when the machine is made), enter, update (each frame with scaled
/// and real seconds), leave (with whether the machine is shutting down), destroy (once, at the end).
/// </summary>
public abstract class FsmState<T> where T : class
{
    protected internal virtual void OnInit(Fsm<T> fsm) { }
    protected internal virtual void OnEnter(Fsm<T> fsm) { }
    protected internal virtual void OnUpdate(Fsm<T> fsm, float elapseSeconds, float realElapseSeconds) { }
    protected internal virtual void OnLeave(Fsm<T> fsm, bool isShutdown) { }
    protected internal virtual void OnDestroy(Fsm<T> fsm) { }

    /// <summary>Changes the machine to another state now: this state's leave hook, then the new one's enter hook.</summary>
    protected void ChangeState<TState>(Fsm<T> fsm) where TState : FsmState<T> => fsm.ChangeState(typeof(TState));

    protected void ChangeState(Fsm<T> fsm, Type stateType) => fsm.ChangeState(stateType);
}
