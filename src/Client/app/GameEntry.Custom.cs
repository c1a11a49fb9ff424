/*
 * Holds the game's own slots of the static component registry. OnStart fills them after the
 * framework slots and before ConnectSeams, and a world reset empties them through ClearSlots.
 * Callers must allow for null before start, after a reset, and when the boot object lacks the
 * component.
 */
namespace Game;

public sealed partial class GameEntry
{
    // The game slots, in look-up order.

    public static BaseConfigComponent? BuiltinData { get; private set; }
    public static DataComponent? Data { get; private set; }
    public static CameraComponent? Camera { get; private set; }
    public static TimerComponent? Timer { get; private set; }
    /// <summary>
    /// ConnectSeams reads this slot inside a lambda at each call, so the client version is an empty
    /// string while the slot is null.
    /// </summary>
    public static PlatformComponent? Platform { get; private set; }
    public static LuaComponent? Lua { get; private set; }
    public static DownloadResourceComponent? DownloadResource { get; private set; }
    public static GamePlayComponent? GamePlay { get; private set; }
    public static HttpComponent? Http { get; private set; }
    public static MicrophoneComponent? Microphone { get; private set; }
    public static InstantiateParentComponent? InstantiateParent { get; private set; }

    private static void InitCustomComponents()
    {
        BuiltinData = Find<BaseConfigComponent>();
        Data = Find<DataComponent>();
        Camera = Find<CameraComponent>();
        Timer = Find<TimerComponent>();
        Platform = Find<PlatformComponent>();
        Lua = Find<LuaComponent>();
        DownloadResource = Find<DownloadResourceComponent>();
        GamePlay = Find<GamePlayComponent>();
        Http = Find<HttpComponent>();
        Microphone = Find<MicrophoneComponent>();
        InstantiateParent = Find<InstantiateParentComponent>();
    }

    /// <summary>
    /// Static slots outlive a world reset, so one left out here would keep pointing at the old
    /// world's component.
    /// </summary>
    private static void ClearCustomComponents()
    {
        BuiltinData = null;
        Data = null;
        Camera = null;
        Timer = null;
        Platform = null;
        Lua = null;
        DownloadResource = null;
        GamePlay = null;
        Http = null;
        Microphone = null;
        InstantiateParent = null;
    }
}
