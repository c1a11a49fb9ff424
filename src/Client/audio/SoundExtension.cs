/*
 * Turns a request by id, path or clip into a PlaySoundParams and a call on the sound component,
 * whose serial id goes back to the caller. For an id, the data module supplies the asset path and
 * the data table row is checked next; sounds and UI sounds also take their settings from that row,
 * while music uses fixed ones. A clip borrows a sound row purely for its settings. The current
 * music is the one piece of state kept here, so PlayMusic and StopMusic must be used together for
 * it to stay true. Group operations look the group up by name on each call and tolerate a missing
 * one.
 */
using System.Numerics;
using Game.Data;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// How the client plays music, table sounds, UI sounds, loose sound assets and decoded voice clips, and
/// mutes or sets the volume of sound groups. Play operations answer the sound manager's serial id, -1 when
/// the data module has no entry (or a given path is empty), or null when the table has no row.
/// </summary>
public static class SoundExtension
{
    public const string MusicGroup = "Music";
    public const string UISoundGroup = "UISound";

    /// <summary>Seconds of the music's fade-in and of the fade-out of <see cref="StopMusic"/>.</summary>
    public const float FadeVolumeDuration = 1f;

    /// <summary>
    /// Set together with s_MusicId by PlayMusic and cleared together by StopMusic and the world
    /// reset. Null means no track is remembered; the value is not checked against what the sound
    /// component is really playing.
    /// </summary>
    private static int? s_MusicSerialId;
    private static int s_MusicId = -1;

    // A world reset starts a new run with nothing playing.
    static SoundExtension() => World.AddResetHandler(static () =>
    {
        // The handler is registered when the class is first used. Before that no track can have
        // been remembered, so an earlier reset has nothing to clear here.
        s_MusicSerialId = null;
        s_MusicId = -1;
    });

    public static int? MusicSerialId => s_MusicSerialId;
    public static int MusicId => s_MusicId;

    /// <summary>
    /// Starts looping music and remembers it. A failed lookup returns before either field is
    /// written, so the track remembered so far stays the current one.
    /// </summary>
    public static int? PlayMusic(this SoundComponent soundComponent, int musicId, object? userData = null)
    {
        // Asking again for the current track must not restart it: after PlayMusic(5) gave serial
        // 12, a second PlayMusic(5) returns 12 and plays nothing. With no track remembered the id
        // is -1, so asking for -1 gives null.
        if (musicId == s_MusicId) return s_MusicSerialId;
        var musicData = Module<DataMusic>()?.GetMusicData(musicId);
        if (musicData == null) return -1;
        var row = GameEntry.DataTable?.GetDataTable<DRMusic>()?.GetDataRow(musicId);
        // The row is only tested for existence here; the path comes from the module's entry, where
        // it is null if the asset id has no AssetsPath row.
        if (row == null || string.IsNullOrEmpty(musicData.AssetPath))
        {
            Log.Warning("Can not load music '{0}' from data table.", musicId);
            return null;
        }
        var p = PlaySoundParams.Create();
        p.Priority = 64;
        p.Loop = true;
        p.VolumeInSoundGroup = 1f;
        p.FadeInSeconds = FadeVolumeDuration;
        p.SpatialBlend = 0f;
        s_MusicId = musicId;
        s_MusicSerialId = soundComponent.PlaySound(musicData.AssetPath, MusicGroup, Constant.AssetPriority.MusicAsset, p, null, null, userData);
        return s_MusicSerialId;
    }

    /// <summary>
    /// Fades the remembered track out and does nothing when there is none, so repeated calls are
    /// harmless.
    /// </summary>
    public static void StopMusic(this SoundComponent soundComponent)
    {
        if (s_MusicSerialId is not { } serialId) return;
        soundComponent.StopSound(serialId, FadeVolumeDuration);
        // Without forgetting the id, the next PlayMusic of the same track would take the early
        // return and stay silent.
        s_MusicId = -1;
        s_MusicSerialId = null;
    }

    /// <summary>
    /// Plays a sound from the table: the path comes from the module's entry, the priority, loop,
    /// volume and spatial blend from the row. A missing data component or module looks the same as
    /// a missing entry and gives -1.
    /// </summary>
    public static int? PlaySound(this SoundComponent soundComponent, int soundId, string soundGroup, EntityLogicWithData? bindingEntity = null, object? userData = null)
    {
        var soundData = Module<DataSound>()?.GetSoundData(soundId);
        if (soundData == null)
        {
            Log.Error("soundData == null");
            return -1;
        }
        var row = GameEntry.DataTable?.GetDataTable<DRSound>()?.GetDataRow(soundId);
        if (row == null || string.IsNullOrEmpty(soundData.AssetPath))
        {
            Log.Warning("Can not load sound '{0}' from data table.", soundId);
            return null;
        }
        var p = FromRow(row);
        // The binding entity is optional; its Entity is handed on, or null when none was given. No
        // world position is passed, unlike in PlayClip.
        return soundComponent.PlaySound(soundData.AssetPath, soundGroup, Constant.AssetPriority.SoundAsset, p, bindingEntity?.Entity, null, userData);
    }

    /// <summary>
    /// Takes every setting from the caller instead of a table, so the only refusal made here is for
    /// an empty path, and the result is never null.
    /// </summary>
    public static int PlaySound3(this SoundComponent soundComponent, string AssetPath, int Priority, bool Loop, float Volume, float SpatialBlend,
        string soundGroup, EntityLogicWithData? bindingEntity = null, object? userData = null)
    {
        if (!IsValidPath(AssetPath)) return -1;
        var p = PlaySoundParams.Create();
        p.Priority = Priority;
        p.Loop = Loop;
        p.VolumeInSoundGroup = Volume;
        p.SpatialBlend = SpatialBlend;
        return soundComponent.PlaySound(AssetPath, soundGroup, Constant.AssetPriority.SoundAsset, p, bindingEntity?.Entity, null, userData);
    }

    /// <summary>Plays a clip in hand (a decoded voice message) in 2D with sound row 0 as its template.</summary>
    public static int? PlaySound2D(this SoundComponent soundComponent, AudioClip clip, string soundGroup, EntityLogicWithData? bindingEntity = null, object? userData = null) =>
        PlayClip(soundComponent, clip, soundGroup, 0, Vector3.Zero, bindingEntity, userData);

    /// <summary>Plays a clip in hand at a world position with sound row 1 as its template.</summary>
    public static int? PlaySound3D(this SoundComponent soundComponent, AudioClip clip, string soundGroup, Vector3 worldPos, EntityLogicWithData? bindingEntity = null,
        object? userData = null) =>
        PlayClip(soundComponent, clip, soundGroup, 1, worldPos, bindingEntity, userData);

    /// <summary>
    /// Chosen over the table overload when the first argument is a string. Spatial blend and
    /// fade-in are not assigned, so they keep what PlaySoundParams.Create supplies.
    /// </summary>
    public static int PlaySound(this SoundComponent soundComponent, string assetPath, string group, bool loop, EntityLogicWithData? bindingEntity = null, object? userData = null)
    {
        if (!IsValidPath(assetPath)) return -1;
        var p = PlaySoundParams.Create();
        p.Priority = 50;
        p.Loop = loop;
        p.VolumeInSoundGroup = 1f;
        return soundComponent.PlaySound(assetPath, group, Constant.AssetPriority.SoundAsset, p, bindingEntity?.Entity, null, userData);
    }

    /// <summary>
    /// Always plays once and in 2D, whatever the table holds; only priority and volume are read
    /// from the row.
    /// </summary>
    public static int? PlayUISound(this SoundComponent soundComponent, int uiSoundId, object? userData = null)
    {
        var soundData = Module<DataUISound>()?.GetUISoundData(uiSoundId);
        if (soundData == null) return -1;
        var row = GameEntry.DataTable?.GetDataTable<DRUISound>()?.GetDataRow(uiSoundId);
        if (row == null || string.IsNullOrEmpty(soundData.AssetPath))
        {
            Log.Warning("Can not load UI sound '{0}' from data table.", uiSoundId);
            return null;
        }
        var p = PlaySoundParams.Create();
        p.Priority = row.Priority;
        p.Loop = false;
        p.VolumeInSoundGroup = row.Volume;
        p.SpatialBlend = 0f;
        return soundComponent.PlaySound(soundData.AssetPath, UISoundGroup, Constant.AssetPriority.UISoundAsset, p, null, null, userData);
    }

    /// <summary>
    /// A group that can't be found counts as muted, in line with GetVolume answering 0 for it;
    /// Group logs the warning.
    /// </summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Mute ?? true;

    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        var group = Group(soundComponent, soundGroupName);
        if (group != null) group.Mute = mute;
    }

    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Volume ?? 0f;

    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var group = Group(soundComponent, soundGroupName);
        if (group != null) group.Volume = volume;
    }

    /// <summary>
    /// Shared by the 2D and 3D clip calls, which differ in template row and position. The
    /// template's asset path is not checked, because the clip takes the place of the asset.
    /// </summary>
    private static int? PlayClip(SoundComponent soundComponent, AudioClip clip, string soundGroup, int templateId, Vector3 worldPos,
        EntityLogicWithData? bindingEntity, object? userData)
    {
        if (Module<DataSound>()?.GetSoundData(templateId) == null) return -1;
        var row = GameEntry.DataTable?.GetDataTable<DRSound>()?.GetDataRow(templateId);
        if (row == null)
        {
            Log.Warning("Can not load sound '{0}' from data table.", templateId);
            return null;
        }
        if (clip == null)
        {
            Log.Warning("Sound clip is invalid.");
            return null;
        }
        var p = FromRow(row);
        // Marks the sound as a clip supplied by the caller, as opposed to one loaded from an asset
        // path; no other play path sets this.
        p.IsExternalClip = true;
        return soundComponent.PlaySound(clip, soundGroup, p, bindingEntity?.Entity, worldPos, userData);
    }

    // Paths come from scripts: an empty one is a logged refusal, not an exception into the caller.
    private static bool IsValidPath(string? assetPath)
    {
        if (!string.IsNullOrEmpty(assetPath)) return true;
        Log.Warning("Sound asset path is invalid.");
        return false;
    }

    /// <summary>
    /// Copies the four settings a sound row holds into new parameters. Table sounds and clips both
    /// go through here, so a setting added here reaches both.
    /// </summary>
    private static PlaySoundParams FromRow(DRSound row)
    {
        var p = PlaySoundParams.Create();
        p.Priority = row.Priority;
        p.Loop = row.Loop;
        p.VolumeInSoundGroup = row.Volume;
        p.SpatialBlend = row.SpatialBlend;
        return p;
    }

    /// <summary>
    /// Answers null after logging a warning for an empty name or an unknown group; callers must
    /// handle null.
    /// </summary>
    private static SoundGroup? Group(SoundComponent soundComponent, string soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        return group;
    }

    /// <summary>
    /// Null when the data component is missing or has no such module, which lets callers treat both
    /// as a missing entry.
    /// </summary>
    private static T? Module<T>() where T : class, IData => GameEntry.Data?.GetData<T>();
}
