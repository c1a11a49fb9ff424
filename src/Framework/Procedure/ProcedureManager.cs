namespace GameHall.Framework;

/// <summary>The procedure module: owns the procedure machine, which the state-machine module updates each frame.</summary>
public sealed class ProcedureManager : FrameworkModule
{
    public const string FsmName = "Procedure";

    private FsmManager? m_FsmManager;
    private Fsm<ProcedureManager>? m_Fsm;

    public override int Priority => ModulePriority.Procedure;

    /// <summary>The procedure machine, with its data store; null before <see cref="Initialize"/>.</summary>
    public Fsm<ProcedureManager>? Fsm => m_Fsm;

    public ProcedureBase? CurrentProcedure => (ProcedureBase?)m_Fsm?.CurrentState;
    public float CurrentProcedureTime => m_Fsm?.CurrentStateTime ?? 0f;

    /// <summary>Makes the machine over the given procedures; each procedure's init hook runs now.</summary>
    public void Initialize(FsmManager fsmManager, params ProcedureBase[] procedures)
    {
        if (m_Fsm != null) throw new InvalidOperationException("The procedures are already initialised.");
        m_FsmManager = fsmManager ?? throw new ArgumentNullException(nameof(fsmManager));
        m_Fsm = fsmManager.CreateFsm(FsmName, this, procedures);
    }

    public void StartProcedure<T>() where T : ProcedureBase => StartProcedure(typeof(T));

    public void StartProcedure(Type procedureType)
    {
        if (m_Fsm == null) throw new InvalidOperationException("Initialise the procedures before starting one.");
        m_Fsm.Start(procedureType);
    }

    public bool HasProcedure(Type procedureType) => m_Fsm?.GetState(procedureType) != null;
    public ProcedureBase? GetProcedure(Type procedureType) => (ProcedureBase?)m_Fsm?.GetState(procedureType);

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown()
    {
        if (m_Fsm != null && m_FsmManager != null) m_FsmManager.DestroyFsm(m_Fsm);
        m_Fsm = null;
    }
}
