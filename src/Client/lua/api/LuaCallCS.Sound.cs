using GameHall.Framework;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// Music, sounds and UI sounds from scripts, and the mute and volume of their groups ("Record" belongs to the voice
/// functions). A play answers the sound's serial id, or nil when nothing plays (no such row, no asset path, no module).
/// </summary>
public static partial class LuaCallCS
{
    private const string MusicGroup = "Music";
    private const string SoundGroup = "Sound";
    private const string UISoundGroup = "UISound";

    /// <summary>-1 is the sound helpers' "nothing to play"; scripts see nil for it.</summary>
    private static int? Played(int? serialId) => serialId is null or < 0 ? null : serialId;

    private static SoundComponent? SoundModule => GameEntry.Sound;

    [LuaExport] private static void SetMusicMuteImpl(bool mute) => SoundModule?.Mute(MusicGroup, mute);

    [LuaExport] private static void SetMusicVolumeImpl(float volume) => SoundModule?.SetVolume(MusicGroup, Volume(volume));

    [LuaExport] private static void SetSoundMuteImpl(bool mute)
    {
        SoundModule?.Mute(SoundGroup, mute);
        SoundModule?.Mute(UISoundGroup, mute);
    }

    [LuaExport] private static void SetSoundVolumeImpl(float volume)
    {
        SoundModule?.SetVolume(SoundGroup, Volume(volume));
        SoundModule?.SetVolume(UISoundGroup, Volume(volume));
    }

    /// <summary>A volume is a share of full loudness; NaN would silence a group for good, so it is refused.</summary>
    private static float Volume(float volume) =>
        float.IsNaN(volume) ? throw new ArgumentException("a volume must be a number from 0 to 1") : Math.Clamp(volume, 0f, 1f);

    [LuaExport] private static int? PlayMusicImpl(int musicId) => SoundModule == null ? null : Played(SoundModule.PlayMusic(musicId));

    [LuaExport] private static void StopMusicImpl() => SoundModule?.StopMusic();

    [LuaExport] private static int? PlaySoundImpl(int soundId, string? group)
    {
        if (SoundModule == null || !HasGroup(group)) return null;
        return Played(SoundModule.PlaySound(soundId, group!));
    }

    [LuaExport] private static int? PlaySound2Impl(string? assetPath, string? group, bool loop)
    {
        if (SoundModule == null || !HasGroup(group)) return null;
        return Played(SoundModule.PlaySound(assetPath ?? string.Empty, group!, loop));
    }

    [LuaExport] private static int? PlaySound3Impl(string? AssetPath, int Priority, bool Loop, float Volume, float SpatialBlend, string? group)
    {
        if (SoundModule == null || !HasGroup(group)) return null;
        return Played(SoundModule.PlaySound3(AssetPath ?? string.Empty, Priority, Loop, LuaCallCS.Volume(Volume), Math.Clamp(SpatialBlend, 0f, 1f), group!));
    }

    [LuaExport] private static void StopSoundImpl(int serialId) => SoundModule?.StopSound(serialId);

    [LuaExport] private static int? PlayUISoundImpl(int uiSoundId) => SoundModule == null ? null : Played(SoundModule.PlayUISound(uiSoundId));

    /// <summary>A play into a group that does not exist is logged and plays nothing, like a missing row.</summary>
    private static bool HasGroup(string? group)
    {
        if (!string.IsNullOrEmpty(group) && SoundModule!.HasSoundGroup(group)) return true;
        Log.Warning("Sound group '{0}' is invalid.", group);
        return false;
    }
}
