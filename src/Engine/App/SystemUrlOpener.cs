using System.Diagnostics;

namespace GameHall.Engine;

/// <summary>
/// Opens a URL with the desktop's own handler. The URL is passed as a single argument (never through a
/// command shell), so characters such as '&amp;' or ';' in it can not start anything else.
/// </summary>
public static class SystemUrlOpener
{
    /// <summary>The process to start for a URL on the given platform, or null when the platform has no opener.</summary>
    public static ProcessStartInfo? BuildStartInfo(string url, PlatformKind platform)
    {
        ProcessStartInfo info;
        switch (platform)
        {
            case PlatformKind.LinuxPlayer:
            case PlatformKind.LinuxEditor:
                info = new ProcessStartInfo("xdg-open");
                break;
            case PlatformKind.MacPlayer:
            case PlatformKind.MacEditor:
                info = new ProcessStartInfo("open");
                break;
            case PlatformKind.WindowsPlayer:
            case PlatformKind.WindowsEditor:
                // "start" is a command-shell built-in; the shell's URL association is what it ends up calling.
                // Asking the shell API directly for the URL avoids the command line and its quoting entirely.
                return new ProcessStartInfo(url) { UseShellExecute = true };
            default:
                return null;
        }
        info.UseShellExecute = false;
        info.ArgumentList.Add(url);
        return info;
    }

    public static bool Open(string url, PlatformKind platform)
    {
        var info = BuildStartInfo(url, platform);
        if (info == null)
        {
            EngineLog.LogError($"Opening URLs is not supported on {platform}.");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.LogError($"Could not open URL '{url}': {e.Message}");
            return false;
        }
    }
}
