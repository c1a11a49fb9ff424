using GameHall.Engine;
using GameHall.Engine.Hosting;

namespace GameHall.Framework;

/// <summary>
/// The base component: the framework's own settings and its main loop. It applies frame rate, game speed,
/// run-in-background and never-sleep to the engine as they are set, installs the configured log helper,
/// and drives the framework modules and the game components in their steps of the frame.
/// It also holds the debug switch <c>m_IsDebugMode</c> with the seven debug settings; each accessor
/// returns the stored value only while debug mode is on.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    private bool m_IsDebugMode;
    private DebugSettings m_Debug = new();
    private int m_FrameRate = 30;
    private float m_GameSpeed = 1f;
    private float m_GameSpeedBeforePause = 1f;
    private bool m_RunInBackground = true;
    private bool m_NeverSleep = true;
    private string? m_LogHelperTypeName;
    private IDisposable? m_ModulesStep;
    private IDisposable? m_ComponentsStep;

    /// <summary>Frames per second the backend aims for.</summary>
    public int FrameRate
    {
        get => m_FrameRate;
        set
        {
            m_FrameRate = value;
            World.App.TargetFrameRate = value;
        }
    }

    /// <summary>How fast scaled time runs (the engine's time scale); 0 pauses the game.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set
        {
            m_GameSpeed = Math.Max(0f, value);
            World.Clock.TimeScale = m_GameSpeed;
        }
    }

    public bool IsGamePaused => m_GameSpeed <= 0f;
    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    public void PauseGame()
    {
        if (IsGamePaused) return;
        m_GameSpeedBeforePause = m_GameSpeed;
        GameSpeed = 0f;
    }

    public void ResumeGame()
    {
        if (!IsGamePaused) return;
        GameSpeed = m_GameSpeedBeforePause;
    }

    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    public bool RunInBackground
    {
        get => m_RunInBackground;
        set
        {
            m_RunInBackground = value;
            World.App.RunInBackground = value;
        }
    }

    public bool NeverSleep
    {
        get => m_NeverSleep;
        set
        {
            m_NeverSleep = value;
            World.Display.KeepAwake = value;
        }
    }

    /// <summary>Load assets straight from the content folder instead of packed or downloaded resources (development only).</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The language a development run uses; unspecified means the normal choice.</summary>
    public Language EditorLanguage { get; set; } = Language.Unspecified;

    public string? VersionHelperTypeName { get; set; }
    public string? ZipHelperTypeName { get; set; }
    public string? JsonHelperTypeName { get; set; }

    /// <summary>
    /// Full type name of the <see cref="ILogHelper"/> to install; setting it installs it at once.
    /// Empty keeps the current helper.
    /// </summary>
    public string? LogHelperTypeName
    {
        get => m_LogHelperTypeName;
        set
        {
            m_LogHelperTypeName = value;
            if (string.IsNullOrEmpty(value)) return;
            var helper = TypeResolver.Create<ILogHelper>(value, "log helper");
            if (helper != null) Log.SetHelper(helper);
        }
    }

    public bool IsDebugMode
    {
        get => m_IsDebugMode;
        set => m_IsDebugMode = value;
    }

    /// <summary>The stored debug values, read through the accessors below.</summary>
    public DebugSettings Debug
    {
        get => m_Debug;
        set => m_Debug = value ?? new DebugSettings();
    }

    public ServerType ServerType => m_IsDebugMode ? m_Debug.ServerType : ServerType.NormalServer;

    /// <summary>Always 0 (plain TCP), in debug mode too.</summary>
    public int NetworkType => 0;

    public PlayerIdType PlayerIdType => m_IsDebugMode ? m_Debug.PlayerIdType : PlayerIdType.Normal;
    public string ServerIp => m_IsDebugMode ? m_Debug.ServerIp : string.Empty;
    public bool IsConnectNetwork => !m_IsDebugMode || m_Debug.IsConnectNetwork;
    public bool IsDownloadRsLocal => m_IsDebugMode && m_Debug.IsDownloadRsLocal;
    public bool IsOutApp => m_IsDebugMode && m_Debug.IsOutApp;

    protected override void OnAwake()
    {
        FrameRate = m_FrameRate;
        GameSpeed = m_GameSpeed;
        RunInBackground = m_RunInBackground;
        NeverSleep = m_NeverSleep;
        m_ModulesStep = World.Frame.Add(FrameStage.FrameworkModules,
            () => FrameworkModules.Update(World.Clock.DeltaTime, World.Clock.UnscaledDeltaTime));
        m_ComponentsStep = World.Frame.Add(FrameStage.GameComponents,
            () => FrameworkComponents.UpdateComponents(World.Clock.DeltaTime, World.Clock.UnscaledDeltaTime));
        World.App.Ending += OnApplicationEnding;
    }

    /// <summary>
    /// The modules end before the scene's objects go: the UI manager closes its forms, the pools let their instances go,
    /// in their order. Destroying the objects first would pull open forms from under the UI manager. A shutdown the
    /// scripts asked for already ended them; ending an empty module list again does nothing.
    /// </summary>
    private void OnApplicationEnding() => FrameworkModules.Shutdown();

    protected override void OnDestroy()
    {
        World.App.Ending -= OnApplicationEnding;
        m_ModulesStep?.Dispose();
        m_ComponentsStep?.Dispose();
    }

    /// <summary>Ends every framework module; called by <see cref="FrameworkComponents.Shutdown"/>.</summary>
    internal void Shutdown() => FrameworkModules.Shutdown();
}
