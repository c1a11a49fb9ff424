using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// The sound output device. A machine without a sound card (a server, CI) fails to open it; then
/// the client runs silent: sounds still load their length, and playing them does nothing.
/// </summary>
public static class DesktopAudio
{
    private static bool s_Opened;

    /// <summary>Whether sounds are actually heard.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Opens the device once; returns whether it is usable.</summary>
    public static bool Open()
    {
        if (s_Opened) return IsAvailable;
        s_Opened = true;
        QuietAlsa();
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable) EngineLog.Log("Audio: output device ready");
        else EngineLog.LogWarning("Audio: no output device could be opened; sound is off for this run");
        return IsAvailable;
    }

    /// <summary>
    /// ALSA prints a page of its own errors to stderr while the sound library probes a machine without
    /// a sound card; raylib's one warning says the same, so ALSA's library messages are silenced.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // Kept loaded: the sound library opens the same library and the handler must stay valid.
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the fixed leading arguments are all a handler that ignores them needs.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static float s_Peak;
    private static bool s_Metering;

    /// <summary>Loudest sample the mixer has sent to the device since metering started or was reset (a check that sound really went out).</summary>
    public static float MixedPeak => Volatile.Read(ref s_Peak);

    /// <summary>Starts watching what the mixer sends to the device; costs a pass over each buffer, so only checks use it.</summary>
    public static unsafe void StartMetering()
    {
        if (!IsAvailable || s_Metering) return;
        s_Metering = true;
        Raylib.AttachAudioMixedProcessor(&OnMixed);
    }

    public static void ResetPeak() => Volatile.Write(ref s_Peak, 0f);

    // raylib's mixer thread: interleaved stereo floats, the device's format.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnMixed(void* buffer, uint frames)
    {
        var samples = (float*)buffer;
        float peak = Volatile.Read(ref s_Peak);
        for (long i = 0; i < frames * 2L; i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        Volatile.Write(ref s_Peak, peak);
    }

    public static unsafe void Close()
    {
        if (s_Metering && IsAvailable) Raylib.DetachAudioMixedProcessor(&OnMixed);
        s_Metering = false;
        if (IsAvailable) Raylib.CloseAudioDevice();
        IsAvailable = false;
        s_Opened = false;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static void SetMasterVolume(float volume)
    {
        if (IsAvailable) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }
}
