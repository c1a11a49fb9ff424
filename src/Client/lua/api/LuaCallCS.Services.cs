using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>Localization, device and version facts, clocks, scene and login state, logging, quitting and running scripts.</summary>
public static partial class LuaCallCS
{
    /// <summary>The string of the key in the current language (the localization module's marker text for a missing key).</summary>
    [LuaExport] private static string GetLocalizationStringImpl(string? key)
    {
        var localization = GameEntry.Localization;
        if (localization == null || string.IsNullOrEmpty(key)) return string.Empty;
        return localization.GetString(key);
    }

    /// <summary>Android 1, IOS 2, Windows 3, MacOS 4, WebGL 5.</summary>
    [LuaExport] private static int GetDeviceTypeImpl() => (int)DeviceTypeUtil.GetDeviceType();

    [LuaExport] private static string GetVersionNameImpl() => GameEntry.BuiltinData?.BuildInfo?.GameVersion ?? string.Empty;

    /// <summary>Seconds since the application started, unaffected by pauses of game time.</summary>
    [LuaExport] private static float GetRealtimeImpl() => TimerComponent.realtimeSinceStartup;

    /// <summary>A <see cref="SceneStateType"/> value.</summary>
    [LuaExport] private static int GetSceneStateImpl() => GameEntry.Procedure?.SceneState ?? (int)SceneStateType.GameStart;

    /// <summary>A login state of the main channel: none 1, loginin 2, loginout 3.</summary>
    [LuaExport] private static int GetLoginStateImpl() => (int)ChannelManager.ChannelMain.CurrentLoginState;

    [LuaExport] private static void LoginSuccessImpl() => ChannelManager.ChannelMain.LoginSuccess();

    [LuaExport] private static void LoginOutImpl() => ChannelManager.ChannelMain.LoginOut();

    [LuaExport] private static void PrintDebugImpl(string? message) => Log.Debug(message ?? "nil");
    [LuaExport] private static void PrintInfoImpl(string? message) => Log.Info(message ?? "nil");
    [LuaExport] private static void PrintWarningImpl(string? message) => Log.Warning(message ?? "nil");
    [LuaExport] private static void PrintErrorImpl(string? message) => Log.Error(message ?? "nil");
    [LuaExport] private static void PrintFatalImpl(string? message) => Log.Fatal(message ?? "nil");

    /// <summary>Asks the application to quit; the frame in progress still finishes.</summary>
    [LuaExport] private static void ApplicationQuitImpl() => World.App.Quit();

    /// <summary>
    /// Shuts the framework down with the quit kind. It runs at the end of the frame: shutting down ends the Lua
    /// module whose state is running this very call.
    /// </summary>
    [LuaExport] private static void GameExitImpl()
    {
        if (s_ExitQueued) return;
        s_ExitQueued = true;
        World.Frame.AtEndOfFrame(() =>
        {
            s_ExitQueued = false;
            FrameworkComponents.Shutdown(ShutdownKind.Quit);
        });
    }

    private static bool s_ExitQueued;

    /// <summary>Runs the loaded script of that Lua name.</summary>
    [LuaExport] private static void DoLuaFileImpl(string? file_name)
    {
        if (string.IsNullOrEmpty(file_name)) throw new ArgumentException("DoLuaFile needs a Lua name");
        var lua = GameEntry.Lua ?? throw new InvalidOperationException("the Lua module is not running");
        lua.DoLuaFile(file_name);
    }
}
