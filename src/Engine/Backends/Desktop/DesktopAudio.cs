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
        Raylib.InitAudioDevice();
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (IsAvailable) EngineLog.Log("Audio: output device ready");
        else EngineLog.LogWarning("Audio: no output device could be opened; sound is off for this run");
        return IsAvailable;
    }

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
