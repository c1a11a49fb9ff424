using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// raylib's own messages go to the engine log instead of stdout: warnings and errors only (raylib's
/// INFO lines about every texture and shader are noise in a client's output and log files).
/// </summary>
public static class NativeLibraryLog
{
    private static bool s_Installed;

    /// <summary>Installs the forwarding once for the process; call before the window opens.</summary>
    public static unsafe void Install()
    {
        if (s_Installed) return;
        s_Installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Formatting needs the C library's vsnprintf; where it cannot be had, raylib keeps printing itself.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) return;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>How a raylib message of a level reaches the engine log; null drops it.</summary>
    public static LogType? ToLogType(int level) => level switch
    {
        (int)TraceLogLevel.Warning => LogType.Warning,
        (int)TraceLogLevel.Error or (int)TraceLogLevel.Fatal => LogType.Error,
        _ => null,
    };

    /// <summary>One forwarded line: "raylib: " and the message, trailing line breaks trimmed.</summary>
    public static void Forward(int level, string message)
    {
        if (ToLogType(level) is not { } type) return;
        EngineLog.Write(type, "raylib: " + message.TrimEnd('\r', '\n'));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must never unwind into raylib's C frames.
        try
        {
            if (ToLogType(level) == null) return;
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            // The argument list can be read once only, so one call into a buffer that fits raylib's lines.
            int written = OperatingSystem.IsWindows() ? WindowsFormat(buffer, Size, format, args) : UnixFormat(buffer, Size, format, args);
            string message = written < 0
                ? Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty
                : Encoding.UTF8.GetString(buffer, Math.Min(written, Size - 1));
            Forward(level, message);
        }
        catch (Exception)
        {
            // Nothing sensible to do with a failure while logging; the message is lost.
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
