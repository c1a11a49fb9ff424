using System.Runtime.InteropServices;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Capture through OpenAL Soft (libopenal.so.1), our own declarations of its capture functions. The device
/// list always names a default device, even on a machine without a microphone, so the list is checked once
/// by opening that device. The device's count of captured samples is not trusted (ALSA's null device has no
/// clock and reports nonsense): it is clamped to the capture buffer, and reads are paced by the engine's clock.
/// On the desktop recording needs no permission.
/// </summary>
public sealed unsafe class OpenAlMicrophone : ClockedMicrophone
{
    private const string Library = "libopenal.so.1";
    private const int AL_FORMAT_MONO16 = 0x1101;
    private const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    private const int ALC_CAPTURE_SAMPLES = 0x312;

    // OpenAL Soft prints its own errors to stderr (a failed open on a machine without a microphone); the
    // engine logs what matters. It reads the level from the C environment when it first loads.
    static OpenAlMicrophone()
    {
        if (OperatingSystem.IsLinux()) _ = setenv("ALSOFT_LOGLEVEL", "0", 0);
    }

    private IntPtr m_Device;
    private int m_BufferSamples;
    private short[] m_Pcm = Array.Empty<short>();
    private string[]? m_Devices;

    public override string[] Devices => m_Devices ??= Probe();

    protected override bool OpenCapture(string? deviceName, int frequency)
    {
        m_BufferSamples = frequency; // one second between frames is more than any frame takes
        try
        {
            m_Device = alcCaptureOpenDevice(deviceName, (uint)frequency, AL_FORMAT_MONO16, m_BufferSamples);
            if (m_Device == IntPtr.Zero)
            {
                EngineLog.LogError($"Microphone: OpenAL could not open capture device '{deviceName ?? "default"}' at {frequency} Hz");
                m_Devices = null;
                return false;
            }
            alcCaptureStart(m_Device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.LogError($"Microphone: OpenAL ({Library}) is not available: {e.Message}");
            m_Devices = Array.Empty<string>();
            return false;
        }
        if (m_Pcm.Length < m_BufferSamples) m_Pcm = new short[m_BufferSamples];
        return true;
    }

    protected override int Read(Span<float> samples)
    {
        if (m_Device == IntPtr.Zero) return 0;
        int available = 0;
        alcGetIntegerv(m_Device, ALC_CAPTURE_SAMPLES, 1, &available);
        int n = Math.Min(Math.Clamp(available, 0, m_BufferSamples), samples.Length);
        if (n == 0) return 0;
        fixed (short* pcm = m_Pcm) alcCaptureSamples(m_Device, pcm, n);
        SampleConvert.Pcm16ToFloat(m_Pcm.AsSpan(0, n), samples);
        return n;
    }

    protected override void CloseCapture()
    {
        if (m_Device == IntPtr.Zero) return;
        alcCaptureStop(m_Device);
        alcCaptureCloseDevice(m_Device);
        m_Device = IntPtr.Zero;
    }

    /// <summary>The named capture devices, or none when even the default one does not open.</summary>
    private static string[] Probe()
    {
        try
        {
            var names = ReadList(alcGetString(IntPtr.Zero, ALC_CAPTURE_DEVICE_SPECIFIER));
            var device = alcCaptureOpenDevice(null, 16000, AL_FORMAT_MONO16, 1600);
            if (device == IntPtr.Zero) return Array.Empty<string>();
            alcCaptureCloseDevice(device);
            return names.Length > 0 ? names : new[] { "default" };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.LogWarning($"Microphone: OpenAL ({Library}) is not available: {e.Message}");
            return Array.Empty<string>();
        }
    }

    // ALC lists are NUL-separated names ending in an empty one.
    private static string[] ReadList(IntPtr list)
    {
        var names = new List<string>();
        if (list == IntPtr.Zero) return names.ToArray();
        var p = (byte*)list;
        while (*p != 0)
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)p) ?? string.Empty;
            names.Add(name);
            p += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names.ToArray();
    }

    [DllImport("libc", EntryPoint = "setenv")] private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    [DllImport(Library)] private static extern IntPtr alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string? devicename, uint frequency, int format, int buffersize);
    [DllImport(Library)] private static extern void alcCaptureStart(IntPtr device);
    [DllImport(Library)] private static extern void alcCaptureStop(IntPtr device);
    [DllImport(Library)] [return: MarshalAs(UnmanagedType.U1)] private static extern bool alcCaptureCloseDevice(IntPtr device);
    [DllImport(Library)] private static extern void alcCaptureSamples(IntPtr device, void* buffer, int samples);
    [DllImport(Library)] private static extern void alcGetIntegerv(IntPtr device, int param, int size, int* data);
    [DllImport(Library)] private static extern IntPtr alcGetString(IntPtr device, int param);
}
