using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The procedure component: the list of procedure types and the entrance procedure, set from configuration.
/// When the component starts it makes one instance of every procedure (running their init hooks); the
/// entrance procedure is entered at the end of that first frame, so its first update comes a frame later.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private static ProcedureManager Manager => FrameworkModules.Get<ProcedureManager>();

    /// <summary>Full type names of every procedure the machine holds.</summary>
    public string[] ProcedureTypeNames { get; set; } = Array.Empty<string>();

    /// <summary>Full type name of the first procedure.</summary>
    public string EntranceProcedureTypeName { get; set; } = string.Empty;

    /// <summary>Sets both names from types, for code that builds the boot scene directly.</summary>
    public void UseProcedures(Type entrance, params Type[] procedures)
    {
        EntranceProcedureTypeName = entrance.FullName!;
        ProcedureTypeNames = procedures.Select(t => t.FullName!).ToArray();
    }

    /// <summary>Where the client is between its scenes, as the scene procedures set it and scripts read it (0 until the first scene change).</summary>
    public int SceneState { get; set; }

    public Fsm<ProcedureManager>? Fsm => Manager.Fsm;
    public ProcedureBase? CurrentProcedure => Manager.CurrentProcedure;
    public float CurrentProcedureTime => Manager.CurrentProcedureTime;
    public bool HasProcedure(Type procedureType) => Manager.HasProcedure(procedureType);
    public ProcedureBase? GetProcedure(Type procedureType) => Manager.GetProcedure(procedureType);

    protected override void OnStart()
    {
        var procedures = new List<ProcedureBase>();
        foreach (var name in ProcedureTypeNames)
        {
            var procedure = TypeResolver.Create<ProcedureBase>(name, "procedure");
            if (procedure != null) procedures.Add(procedure);
        }
        var entrance = procedures.FirstOrDefault(p => p.GetType().FullName == EntranceProcedureTypeName);
        if (entrance == null)
        {
            Log.Error("Entrance procedure '{0}' is invalid.", EntranceProcedureTypeName);
            return;
        }
        Manager.Initialize(FrameworkModules.Get<FsmManager>(), procedures.ToArray());
        var entranceType = entrance.GetType();
        World.Frame.AtEndOfFrame(() => Manager.StartProcedure(entranceType));
    }
}
