using Game.Data;
using GameHall.Engine;
using GameHall.Engine.Prefabs;
using GameHall.Engine.Rendering;
using GameHall.Framework;
using GameHall.Framework.Download;
using GameHall.Framework.Network;
using GameHall.Framework.UI;

namespace Game;

/// <summary>
/// Builds the client: a fresh world over the persistent data folder and the boot object with every component
/// of <see cref="ClientComponents"/>, configured from the boot configuration before anything wakes.
/// The entry and the test harness both start the client here.
/// </summary>
public static class ClientBoot
{
    public const string BootObjectName = "Boot";

    /// <summary>
    /// Where the test account's password comes from when the configuration leaves it empty, so a local
    /// configuration file need not hold it (scripts/run passes it this way).
    /// </summary>
    public const string TestAccountTokenVariable = "GAMEHALL_TEST_ACCOUNT_TOKEN";

    /// <summary>Resets the world over <paramref name="persistentDataPath"/> and builds the boot object.</summary>
    public static SceneObject Start(BootConfiguration config, string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        // Before the world's store is read, so a password found in the clear is rewritten encrypted.
        PreferenceStore.SecretKeys = Constant.Setting.IsSecret;
        World.Reset(new WorldOptions { PersistentDataPath = persistentDataPath });
        return Build(config);
    }

    /// <summary>Builds the boot object in the current world. Components wake in list order once all are configured.</summary>
    public static SceneObject Build(BootConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        PreferenceStore.SecretKeys = Constant.Setting.IsSecret;
        var boot = new SceneObject(BootObjectName);
        boot.SetActive(false);
        boot.AddComponent<GameEntry>();
        foreach (var entry in ClientComponents.Entries) boot.AddComponent(entry.Type);
        AddCameras(boot);
        Configure(boot, config);
        boot.SetActive(true);
        return boot;
    }

    /// <summary>Ends the framework's modules and asks the application to quit; the frame runner finishes the frame.</summary>
    public static void Shutdown() => FrameworkComponents.Shutdown(ShutdownKind.Quit);

    private static void Configure(SceneObject boot, BootConfiguration config)
    {
        var framework = config.Framework;
        var baseComponent = boot.GetComponent<BaseComponent>();
        if (baseComponent != null)
        {
            // The log helper first, so that everything after it reaches the log files.
            baseComponent.LogHelperTypeName = framework.LogHelper;
            baseComponent.FrameRate = framework.FrameRate;
            baseComponent.GameSpeed = framework.GameSpeed;
            baseComponent.RunInBackground = framework.RunInBackground;
            baseComponent.NeverSleep = framework.NeverSleep;
            baseComponent.EditorResourceMode = framework.EditorResourceMode;
            baseComponent.EditorLanguage = framework.EditorLanguage;
            baseComponent.VersionHelperTypeName = framework.VersionHelper;
            baseComponent.ZipHelperTypeName = framework.ZipHelper;
            baseComponent.JsonHelperTypeName = framework.JsonHelper;
            baseComponent.IsDebugMode = config.IsDebugMode;
            baseComponent.Debug = config.Debug;
        }

        var localization = boot.GetComponent<LocalizationComponent>();
        if (localization != null) localization.LocalizationHelperTypeName = framework.LocalizationHelper;

        var setting = boot.GetComponent<SettingComponent>();
        if (setting != null && !string.IsNullOrEmpty(framework.SettingHelper)) setting.SettingHelperTypeName = framework.SettingHelper;

        var resource = boot.GetComponent<ResourceComponent>();
        if (resource != null)
        {
            resource.ResourceMode = config.ResourceMode;
            var contentRoot = config.Resolve(framework.EditorContentRoot);
            if (contentRoot != null) resource.EditorContentRoot = contentRoot;
            resource.EditorAddressPrefix = framework.EditorAddressPrefix;
            var resources = config.Resources ?? new BootConfiguration.ResourcesSection();
            resource.ReadOnlyPath = config.Resolve(resources.ReadOnlyPath) ?? Path.Combine(config.BaseDirectory, "packed");
            resource.ReadWritePath = Path.Combine(World.App.PersistentDataPath, "resources");
            resource.SetTrustedPublicKeys(resources.TrustedKeys);
            resource.UpdateRetryCount = resources.UpdateRetryCount;
            resource.LoadResourceAgentHelperTypeName = framework.LoadResourceAgentHelper;
            resource.ResourceHelperTypeName = framework.ResourceHelper;
        }

        var network = boot.GetComponent<NetworkComponent>();
        if (network != null) network.TrustAnchorFile = config.Resolve(framework.TrustAnchorFile);
        // HTTP requests (downloads, the HTTP bridge) trust the same extra anchor as the channel.
        GameHall.Engine.Net.HttpTransport.TrustAnchorFile = config.Resolve(framework.TrustAnchorFile);

        var download = boot.GetComponent<DownloadComponent>();
        if (download != null) download.DownloadAgentHelperTypeName = framework.DownloadAgentHelper;
        ChannelManager.ChannelMain.Settings = config.Channel ?? new ChannelSettings();
        var http = boot.GetComponent<HttpComponent>();
        if (http != null) http.Settings = config.Http ?? new HttpSettings();

        var procedure = boot.GetComponent<ProcedureComponent>();
        if (procedure != null)
        {
            procedure.ProcedureTypeNames = config.Procedures.ToArray();
            procedure.EntranceProcedureTypeName = config.EntranceProcedure;
        }

        var data = boot.GetComponent<DataComponent>();
        if (data != null)
        {
            data.dataItems.Clear();
            data.dataItems.AddRange(config.DataItems.Select(name => new DataItem(name)));
        }

        var ui = boot.GetComponent<UIComponent>();
        if (ui != null && !string.IsNullOrEmpty(framework.UIGroupHelper)) ui.UIGroupHelperTypeName = framework.UIGroupHelper;

        var sound = boot.GetComponent<SoundComponent>();
        if (sound != null && !string.IsNullOrEmpty(framework.SoundAgentHelper)) sound.SoundAgentHelperTypeName = framework.SoundAgentHelper;

        var builtin = boot.GetComponent<BaseConfigComponent>();
        if (builtin != null)
        {
            builtin.BuildInfoTextAsset = ReadTextAsset(config.Resolve(config.Builtin.BuildInfo), "build info");
            builtin.DefaultDictionaryTextAsset = ReadTextAsset(config.Resolve(config.Builtin.DefaultDictionary), "default dictionary");
            ClientUiComponentTypes.Register();
            builtin.LaunchFormTemplate = ReadPrefab(config.Resolve(config.Builtin.LaunchForm), "launch form");
            builtin.DialogFormTemplate = ReadPrefab(config.Resolve(config.Builtin.DialogForm), "dialog form");
        }

        var lua = boot.GetComponent<LuaComponent>();
        if (lua != null && config.Lua != null) lua.Limits = config.Lua.ToLimits();

        string token = config.TestAccount.Token;
        if (string.IsNullOrEmpty(token)) token = Environment.GetEnvironmentVariable(TestAccountTokenVariable) ?? string.Empty;
        Constant.TestID.Configure(config.TestAccount.Phno, token);
    }

    /// <summary>A built-in form template; a file that can not be read or parsed is logged and left absent.</summary>
    private static Prefab? ReadPrefab(string? path, string what)
    {
        var file = ReadTextAsset(path, what);
        if (file == null) return null;
        return PrefabJson.Load(Path.GetFileNameWithoutExtension(path!), file.Text, BuiltinArt.Instance);
    }

    /// <summary>
    /// The client's cameras as direct children of the boot object, where the camera component finds them by name:
    /// the main camera, the UI camera above it, and three that content switches on when it needs them.
    /// </summary>
    private static void AddCameras(SceneObject boot)
    {
        Camera Add(CameraLayer layer, float depth, int cullingMask, CameraClearMode clear, bool enabled)
        {
            var o = new SceneObject(layer.ToString(), boot.Transform);
            var camera = o.AddComponent<Camera>();
            camera.Depth = depth;
            camera.CullingMask = cullingMask;
            camera.ClearMode = clear;
            camera.Enabled = enabled;
            return camera;
        }
        const int uiMask = 1 << LayerNames.UI;
        var main = Add(CameraLayer.MainCamera, 0, ~uiMask, CameraClearMode.SolidColor, true);
        main.BackgroundColor = Color.FromBytes(10, 16, 40, 255);
        main.SceneObject.Tag = "MainCamera";
        Add(CameraLayer.UGUICamera, 10, uiMask, CameraClearMode.Nothing, true).SceneObject.Layer = LayerNames.UI;
        Add(CameraLayer.CameraMyMjp, 5, ~uiMask, CameraClearMode.Nothing, false);
        Add(CameraLayer.BlackCamera, 20, 0, CameraClearMode.SolidColor, false).BackgroundColor = Color.FromBytes(0, 0, 0, 255);
        Add(CameraLayer.CamGameBg, -10, ~uiMask, CameraClearMode.SolidColor, false).SceneObject.Tag = AdaptGameBg.CameraTag;
    }

    /// <summary>A built-in file as a text asset; a file that can not be read is logged and left absent.</summary>
    private static TextAsset? ReadTextAsset(string? path, string what)
    {
        if (path == null) return null;
        try
        {
            return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not read the {0} file '{1}': {2}", what, path, e.Message);
            return null;
        }
    }
}
