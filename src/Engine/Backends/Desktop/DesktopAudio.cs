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

    public static void Close()
    {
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
