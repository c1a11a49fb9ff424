using GameHall.Framework;
using GameHall.Framework.DataTable;
using GameHall.Framework.Download;
using GameHall.Framework.Network;
using GameHall.Framework.Scene;
using GameHall.Framework.UI;
using GameHall.Framework.WebRequest;

namespace Game;

/// <summary>
/// The one list of the components the boot object carries: the framework's, then the game's, each in the
/// order of the registry's slots. The entry and the test harness both build the boot object from it.
/// </summary>
public static class ClientComponents
{
    /// <summary>Framework components in slot order (DataNode, Debugger and FileSystem take their places as
    /// they land).</summary>
    public static readonly Type[] Framework =
    {
        typeof(BaseComponent),
        typeof(ConfigComponent),
        typeof(DataTableComponent),
        typeof(DownloadComponent),
        typeof(EntityComponent),
        typeof(EventComponent),
        typeof(FsmComponent),
        typeof(LocalizationComponent),
        typeof(NetworkComponent),
        typeof(ObjectPoolComponent),
        typeof(ProcedureComponent),
        typeof(ResourceComponent),
        typeof(SceneComponent),
        typeof(SettingComponent),
        typeof(SoundComponent),
        typeof(UIComponent),
        typeof(WebRequestComponent),
    };

    /// <summary>Game components in slot order.</summary>
    public static readonly Type[] Game =
    {
        typeof(BaseConfigComponent),
        typeof(DataComponent),
        typeof(CameraComponent),
        typeof(TimerComponent),
        typeof(PlatformComponent),
        typeof(LuaComponent),
        typeof(DownloadResourceComponent),
        typeof(GamePlayComponent),
        typeof(HttpComponent),
        typeof(MicrophoneComponent),
        typeof(InstantiateParentComponent),
    };

    public static IEnumerable<Type> All => Framework.Concat(Game);
}
