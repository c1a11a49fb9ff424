using System.Buffers.Binary;
using System.Collections;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Voice messages: records the default microphone, turns the recording into signed 16-bit little-endian mono
/// PCM (no header; the sample rate travels separately) and turns such bytes back into a clip. Every line it
/// writes is at error level.
/// </summary>
public sealed class MicrophoneComponent : FrameworkComponent
{
    public const int MaxPlaybackFrequency = 192_000;

    private AudioClip? clip;
    private int frequency = 16000;
    private int lengthSec = 60;

    public Action<byte[]>? OnRecordFinish { get; private set; }

    private static IMicrophone Mic => World.Audio.Microphone;

    /// <summary>0 ready, 1 no permission (a request is started), 2 no device.</summary>
    public int GetDeviceState()
    {
        if (Mic.HasPermission)
        {
            if (Mic.Devices.Length > 0) return 0;
            Log.Error("缺少麦克风设备！");
            return 2;
        }
        RequestMicrophoneAuth();
        Log.Error("录音权限未开启！");
        return 1;
    }

    public void RequestMicrophoneAuth()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(RequestPermission());
    }

    public void CheckMicrophoneAuth() { }

    public bool StartRecord(Action<byte[]>? _OnRecordFinish)
    {
        OnRecordFinish = _OnRecordFinish;
        Log.Error("开始录音！");
        clip = Mic.Start(null, false, lengthSec, frequency);
        return clip != null;
    }

    /// <summary>0 success, 1 no device, 2 not recording, 3 half a second or less.</summary>
    public int StopRecord()
    {
        if (Mic.Devices.Length <= 0)
        {
            Log.Error("Microphone.devices.Length <= 0");
            return 1;
        }
        if (!Mic.IsRecording(null))
        {
            Log.Error("!Microphone.IsRecording(null)");
            return 2;
        }
        int position = Mic.GetPosition(null);
        Mic.End(null);
        position = Math.Clamp(position, 1, frequency * lengthSec);
        Log.Error("position:{0}", position);
        Log.Error("结束录音 长度：{0}！", clip != null ? clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null");
        // The recording clip holds the whole maximum length (60 s of samples, almost 4 MB); once ended it is not kept.
        var recorded = clip;
        clip = null;
        if (frequency * 0.5f >= position)
        {
            Log.Error("clip.length <= 0.5f");
            return 3;
        }
        if (recorded == null) return 3;
        var bytes = AudioTo16BitPCM(recorded, position);
        var callback = OnRecordFinish;
        if (callback != null)
        {
            try { callback(bytes); }
            catch (Exception e) { Log.Error("Record finish callback failed: {0}", e); }
        }
        return 0;
    }

    public int GetRecordFrequency() => frequency;

    /// <summary>The first <paramref name="samplePosition"/> frames of the clip as 16-bit PCM, channels averaged.</summary>
    public static byte[] AudioTo16BitPCM(AudioClip clip, int samplePosition)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int channels = clip.Channels;
        Log.Error("channels:{0}  clip.length:{1}", channels, clip.Length);
        int frames = Math.Clamp(samplePosition, 0, clip.Samples);
        var samples = new float[frames * channels];
        clip.GetData(samples, 0);
        var bytes = new byte[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++) sum += samples[i * channels + c];
            float a = sum / channels;
            short value = a < -1f ? (short)-32767 : (short)(Math.Min(a, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), value);
        }
        Log.Error("AudioTo16BitPCM md5:{0}", FileUtility.MD5.GetMD5(bytes));
        return bytes;
    }

    /// <summary>A mono clip of the PCM bytes at the sender's rate; null (with a line saying why) for bytes or a rate that make none.</summary>
    public AudioClip? ByteStrToAudioClip(byte[]? bytes, int frequency)
    {
        Log.Error("ByteStrToAudioClip frequency{0}", frequency);
        Log.Error("ByteStrToAudioClip md5:{0}", FileUtility.MD5.GetMD5(bytes));
        if (bytes == null || bytes.Length == 0)
        {
            Log.Error("bytes == null || bytes.Length == 0");
            return null;
        }
        Log.Error("frequency:{0}", frequency);
        if (frequency <= 0 || frequency > MaxPlaybackFrequency)
        {
            Log.Error("ByteStrToAudioClip: sample rate {0} Hz is outside 1..{1}; no clip is made.", frequency, MaxPlaybackFrequency);
            return null;
        }
        int n = bytes.Length / 2;
        if (bytes.Length % 2 != 0) Log.Error("ByteStrToAudioClip: {0} bytes is an odd count; the last byte is not a whole sample and is dropped.", bytes.Length);
        if (n == 0)
        {
            Log.Error("ByteStrToAudioClip: no whole sample in {0} byte; no clip is made.", bytes.Length);
            return null;
        }
        Log.Error("intData.length 1:{0}", n);
        Log.Error("intData.length 2:{0}", n);
        Log.Error("samples.Length:{0}", n);
        var result = AudioClip.FromPcm16("CrossPlatformClip", bytes.AsSpan(0, n * 2), 1, frequency);
        Log.Error("res length:{0}", result.Length);
        return result;
    }

    private IEnumerator RequestPermission()
    {
        var request = Mic.RequestPermission();
        while (!request.IsDone) yield return null;
    }
}
