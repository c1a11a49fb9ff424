using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace Game;

public sealed partial class GameEntry
{
    // The framework slots, in look-up order. DataNode, Debugger, Download, Entity, FileSystem, Network,
    // ObjectPool, Scene, UI and WebRequest join here, in their places of this order, as their framework
    // components land.

    public static BaseComponent? Base { get; private set; }
    public static ConfigComponent? Config { get; private set; }
    public static DataTableComponent? DataTable { get; private set; }
    public static EventComponent? Event { get; private set; }
    public static FsmComponent? Fsm { get; private set; }
    public static LocalizationComponent? Localization { get; private set; }
    public static ProcedureComponent? Procedure { get; private set; }
    public static ResourceComponent? Resource { get; private set; }
    public static SettingComponent? Setting { get; private set; }
    public static SoundComponent? Sound { get; private set; }

    private static void InitBuiltinComponents()
    {
        Base = Find<BaseComponent>();
        Config = Find<ConfigComponent>();
        DataTable = Find<DataTableComponent>();
        Event = Find<EventComponent>();
        Fsm = Find<FsmComponent>();
        Localization = Find<LocalizationComponent>();
        Procedure = Find<ProcedureComponent>();
        Resource = Find<ResourceComponent>();
        Setting = Find<SettingComponent>();
        Sound = Find<SoundComponent>();
    }

    private static void ClearBuiltinComponents()
    {
        Base = null;
        Config = null;
        DataTable = null;
        Event = null;
        Fsm = null;
        Localization = null;
        Procedure = null;
        Resource = null;
        Setting = null;
        Sound = null;
    }
}
