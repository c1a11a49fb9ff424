/*
 * Forwards each call to the FsmManager module, looked up anew every time, so the component itself
 * holds no machines.
 */
namespace GameHall.Framework;

/// <summary>The state-machine component: makes, finds and destroys finite state machines.</summary>
public sealed class FsmComponent : FrameworkComponent
{
    private static FsmManager Manager => FrameworkModules.Get<FsmManager>();

    public int Count => Manager.Count;

    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class => Manager.CreateFsm(name, owner, states);
    public bool HasFsm<T>(string name) where T : class => Manager.HasFsm<T>(name);
    public Fsm<T>? GetFsm<T>(string name) where T : class => Manager.GetFsm<T>(name);
    /// <summary>
    /// False when the manager does not hold the machine, as on a second destroy of the same one.
    /// </summary>
    public bool DestroyFsm(FsmBase fsm) => Manager.DestroyFsm(fsm);
}
