using GameHall.Framework;

namespace Game;

/// <summary>
/// A procedure of the boot chain: it logs its class name with " OnEnter!" first thing on entering and with
/// " OnLeave!" on leaving. Subclasses call the base hooks first.
/// </summary>
public abstract class BootProcedure : ProcedureBase
{
    protected override void OnEnter(Fsm<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        Log.Info("{0} OnEnter!", GetType().Name);
    }

    protected override void OnLeave(Fsm<ProcedureManager> procedureOwner, bool isShutdown)
    {
        Log.Info("{0} OnLeave!", GetType().Name);
        base.OnLeave(procedureOwner, isShutdown);
    }
}
