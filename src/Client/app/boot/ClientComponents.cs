using System.Diagnostics.CodeAnalysis;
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
    public static readonly ComponentType[] Framework =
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
    public static readonly ComponentType[] Game =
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

    public static IEnumerable<Type> All => Entries.Select(c => c.Type);

    /// <summary>The same list, each with what making it needs kept.</summary>
    public static IEnumerable<ComponentType> Entries => Framework.Concat(Game);
}

/// <summary>A component type whose parameterless constructor the build keeps, so the boot object can make it.</summary>
public readonly struct ComponentType
{
    private ComponentType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => Type = type;

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Type { get; }

    public static implicit operator ComponentType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => new(type);
}
