namespace GameHall.Framework;

/// <summary>
/// A procedure: one state of the client's life, a state of the procedure machine. Procedures hand values to
/// each other through the machine's data store (<see cref="Fsm{T}.SetData{TValue}"/>, <see cref="Fsm{T}.GetData{TValue}"/>).
/// </summary>
public abstract class ProcedureBase : FsmState<ProcedureManager> { }
