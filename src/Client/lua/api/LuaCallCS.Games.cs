using GameHall.Lua.Binding;

namespace Game;

/// <summary>Per-game content: whether a game's resource group is downloaded, its download progress, and loading its scripts and tables.</summary>
public static partial class LuaCallCS
{
    [LuaExport] private static bool IsGameResourceDownloadedImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.IsGameResourceDownloaded(game_type, sub_type) ?? false;

    [LuaExport] private static bool IsGameResourceDownloadingImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.IsGameResourceDownloading(game_type, sub_type) ?? false;

    /// <summary>The game's download progress; nil while the game is not downloading.</summary>
    [LuaExport] private static DownloadInfo? GetGameResourceDownloadInfoImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.GetDownloadInfo(game_type, sub_type);

    [LuaExport] private static void DownloadGameResourceImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.AddGameDownload(game_type, sub_type);

    [LuaExport] private static void LoadGameResourceImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.LoadGameResource(game_type, sub_type);

    /// <summary>True once both the game's scripts and its script tables have finished loading.</summary>
    [LuaExport] private static bool IsGameResourceLoadedImpl(int game_type, int sub_type) =>
        GameEntry.GamePlay?.IsGameResourceLoaded(game_type, sub_type) ?? false;
}
