/*
 * Caches the framework's components in static properties, so client code reaches them without a
 * look-up of its own. InitBuiltinComponents fills the properties by component type and
 * ClearBuiltinComponents empties them again. Before the first and after the second they are null,
 * which is why readers such as BaseConfigComponent test them before use.
 */
using GameHall.Framework;
using GameHall.Framework.DataTable;
using GameHall.Framework.Download;
using GameHall.Framework.Network;
using GameHall.Framework.Scene;
using GameHall.Framework.UI;
using GameHall.Framework.WebRequest;

namespace Game;

public sealed partial class GameEntry
{
    // The framework slots, in look-up order. DataNode, Debugger and FileSystem join here, in their places of
    // this order, as their framework components land.

    public static BaseComponent? Base { get; private set; }
    public static ConfigComponent? Config { get; private set; }
    public static DataTableComponent? DataTable { get; private set; }
    public static DownloadComponent? Download { get; private set; }
    public static EntityComponent? Entity { get; private set; }
    public static EventComponent? Event { get; private set; }
    public static FsmComponent? Fsm { get; private set; }
    /// <summary>
    /// While this is null, InitDefaultDictionary logs the same warning as for a dictionary that
    /// does not parse.
    /// </summary>
    public static LocalizationComponent? Localization { get; private set; }
    public static NetworkComponent? Network { get; private set; }
    public static ObjectPoolComponent? ObjectPool { get; private set; }
    public static ProcedureComponent? Procedure { get; private set; }
    public static ResourceComponent? Resource { get; private set; }
    public static SceneComponent? Scene { get; private set; }
    public static SettingComponent? Setting { get; private set; }
    public static SoundComponent? Sound { get; private set; }
    /// <summary>
    /// While this is null, BaseConfigComponent still stretches and scales its form but leaves the
    /// parent unchanged.
    /// </summary>
    public static UIComponent? UI { get; private set; }
    public static WebRequestComponent? WebRequest { get; private set; }

    /// <summary>
    /// Stores what Find returns at the time of the call; a component that appears or is replaced
    /// later is not picked up until this runs again.
    /// </summary>
    private static void InitBuiltinComponents()
    {
        Base = Find<BaseComponent>();
        Config = Find<ConfigComponent>();
        DataTable = Find<DataTableComponent>();
        Download = Find<DownloadComponent>();
        Entity = Find<EntityComponent>();
        Event = Find<EventComponent>();
        Fsm = Find<FsmComponent>();
        Localization = Find<LocalizationComponent>();
        Network = Find<NetworkComponent>();
        ObjectPool = Find<ObjectPoolComponent>();
        Procedure = Find<ProcedureComponent>();
        Resource = Find<ResourceComponent>();
        Scene = Find<SceneComponent>();
        Setting = Find<SettingComponent>();
        Sound = Find<SoundComponent>();
        UI = Find<UIComponent>();
        WebRequest = Find<WebRequestComponent>();
    }

    /// <summary>
    /// Static properties outlive the components, so one left out here would keep its old component
    /// reachable. A new slot needs its line in both methods.
    /// </summary>
    private static void ClearBuiltinComponents()
    {
        Base = null;
        Config = null;
        DataTable = null;
        Download = null;
        Entity = null;
        Event = null;
        Fsm = null;
        Localization = null;
        Network = null;
        ObjectPool = null;
        Procedure = null;
        Resource = null;
        Scene = null;
        Setting = null;
        Sound = null;
        UI = null;
        WebRequest = null;
    }
}
