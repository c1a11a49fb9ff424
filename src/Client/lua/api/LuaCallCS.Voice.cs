using System.Numerics;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;
using GameHall.Lua.Binding;

namespace Game;

/// <summary>
/// This part records voice messages and plays received ones. Scripts see a recording as Base64 of its GZip
/// compression (16-bit little-endian mono PCM inside) and hand such texts back, with the sender's sample rate,
/// to play them in a sound group (normally "Record").
/// </summary>
public static partial class LuaCallCS
{
    public const string RecordSoundGroup = "Record";

    /// <summary>
    /// The most PCM a received voice text may inflate to: a minute at 16 kHz is under 2 MB, so this leaves room
    /// for long messages at higher rates while a small hostile text can not claim much memory.
    /// </summary>
    public const int MaxVoicePcmBytes = 16 * 1024 * 1024;

    /// <summary>The function given to the last <see cref="StartRecord"/>; kept after use.</summary>
    private static LuaFunction? recordCallBack;

    private static readonly bool s_VoiceResetHooked = HookVoiceReset();

    private static bool HookVoiceReset()
    {
        // The function belongs to the Lua state of this run, which a world reset disposes.
        World.AddResetHandler(static () => recordCallBack = null);
        return true;
    }

    /// <summary>0 ready, 1 no microphone permission (a request is started), 2 no microphone.</summary>
    [LuaExport] private static int GetDeviceStateImpl() => Microphone()?.GetDeviceState() ?? 2;

    /// <summary>Keeps the function and starts recording; it is called with the recording's text when the recording ends.</summary>
    [LuaExport]
    private static bool StartRecordImpl(LuaFunction callback)
    {
        _ = s_VoiceResetHooked;
        recordCallBack = callback;
        var microphone = Microphone();
        return microphone != null && microphone.StartRecord(RecordFinishedCallback);
    }

    /// <summary>0 success, 1 no microphone, 2 not recording, 3 half a second or less (nothing is delivered).</summary>
    [LuaExport] private static int StopRecordImpl() => Microphone()?.StopRecord() ?? 1;

    [LuaExport] private static int GetRecordFrequencyImpl() => Microphone()?.GetRecordFrequency() ?? 16000;

    /// <summary>A finished recording: compressed, Base64-encoded and handed to the script's function.</summary>
    [LuaExport]
    private static void RecordFinishedCallbackImpl(byte[] recordBytes)
    {
        Log.Error("LuaCallCS.RecordFinishedCallback recordBytes length:{0}", recordBytes?.Length ?? 0);
        var callback = recordCallBack;
        if (callback == null || recordBytes == null || recordBytes.Length == 0) return;
        string record_str = Convert.ToBase64String(ByteUtil.CompressBytes(recordBytes));
        Log.Error("record_str length:{0}", record_str.Length);
        callback.Call(record_str);
    }

    /// <summary>The clip of a voice text at the sender's rate; null when the text is no voice message (logged).</summary>
    [LuaExport]
    private static AudioClip? ByteStrToAudioClipImpl(string record_str, int frequency)
    {
        byte[] pcm;
        try
        {
            pcm = ByteUtil.Decompress(Convert.FromBase64String(record_str ?? string.Empty), MaxVoicePcmBytes);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Error("LuaCallCS.ByteStrToAudioClip: the voice text is not Base64 of GZip data: {0}", e.Message);
            return null;
        }
        return Microphone()?.ByteStrToAudioClip(pcm, frequency);
    }

    [LuaExport]
    private static int? PlaySoundBytes2DImpl(string record_str, int frequency, string group)
    {
        var clip = ByteStrToAudioClip(record_str, frequency);
        return clip == null ? null : PlaySoundAudioClip2D(clip, group);
    }

    [LuaExport]
    private static int? PlaySoundAudioClip2DImpl(AudioClip clip, string group)
    {
        var sound = GameEntry.Sound;
        if (sound == null || clip == null) return null;
        return sound.PlaySound2D(clip, group);
    }

    /// <summary>Plays raw voice bytes (PCM, neither Base64 nor compressed) at a world position.</summary>
    [LuaExport]
    private static int? PlaySoundBytes3DImpl(byte[] bytes, int frequency, string group, float x, float y, float z)
    {
        var clip = Microphone()?.ByteStrToAudioClip(bytes, frequency);
        return clip == null ? null : PlaySoundAudioClip3D(clip, group, x, y, z);
    }

    [LuaExport]
    private static int? PlaySoundAudioClip3DImpl(AudioClip clip, string group, float x, float y, float z)
    {
        var sound = GameEntry.Sound;
        if (sound == null || clip == null) return null;
        return sound.PlaySound3D(clip, group, new Vector3(x, y, z));
    }

    /// <summary>Plays a received voice text in two dimensions; its length in seconds, 0 when no clip results.</summary>
    [LuaExport]
    private static float PlayRecordImpl(string record_str, int frequency, string group)
    {
        var clip = ByteStrToAudioClip(record_str, frequency);
        if (clip == null) return 0f;
        PlaySoundAudioClip2D(clip, group);
        return clip.Length;
    }

    [LuaExport] private static void SetRecordMuteImpl(bool mute) => GameEntry.Sound?.Mute(RecordSoundGroup, mute);

    [LuaExport] private static void SetRecordVolumeImpl(float volume) => GameEntry.Sound?.SetVolume(RecordSoundGroup, volume);

    private static MicrophoneComponent? Microphone()
    {
        var microphone = GameEntry.Microphone;
        if (microphone == null) Log.Error("Microphone component is invalid.");
        return microphone;
    }
}
