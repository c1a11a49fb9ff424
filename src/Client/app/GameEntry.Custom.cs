namespace Game;

public sealed partial class GameEntry
{
    // The game slots, in look-up order. GamePlay and Http join here, in their places of this order, as
    // their components land.

    public static BaseConfigComponent? BuiltinData { get; private set; }
    public static DataComponent? Data { get; private set; }
    public static CameraComponent? Camera { get; private set; }
    public static TimerComponent? Timer { get; private set; }
    public static PlatformComponent? Platform { get; private set; }
    public static LuaComponent? Lua { get; private set; }
    public static DownloadResourceComponent? DownloadResource { get; private set; }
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
        Microphone = Find<MicrophoneComponent>();
        InstantiateParent = Find<InstantiateParentComponent>();
    }

    private static void ClearCustomComponents()
    {
        BuiltinData = null;
        Data = null;
        Camera = null;
        Timer = null;
        Platform = null;
        Lua = null;
        DownloadResource = null;
        Microphone = null;
        InstantiateParent = null;
    }
}
