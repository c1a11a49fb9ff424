namespace GameHall.Engine;

/// <summary>An asynchronous permission request; the owner polls <see cref="IsDone"/>.</summary>
public sealed class MicrophonePermissionRequest
{
    public bool IsDone { get; internal set; }
    public bool Granted { get; internal set; }
}

/// <summary>
/// The microphone: records the default (or a named) device into a mono clip. Recording runs on the engine's
/// clock: the position advances by elapsed time × rate and samples are taken from the device up to that
/// position, never faster, whatever the device reports. Reached as <see cref="AudioSystem.Microphone"/>.
/// </summary>
public interface IMicrophone
{
    /// <summary>Capture devices; empty when there is none.</summary>
    string[] Devices { get; }
    bool HasPermission { get; }
    MicrophonePermissionRequest RequestPermission();

    /// <summary>Starts recording into a new clip of <paramref name="lengthSec"/> seconds; null when it can not start.</summary>
    AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency);
    void End(string? deviceName);
    bool IsRecording(string? deviceName);
    /// <summary>Sample frames written into the clip so far (the write position of a looping recording).</summary>
    int GetPosition(string? deviceName);

    /// <summary>Takes what the device captured in the frame's <paramref name="seconds"/>.</summary>
    void Update(float seconds);
}

/// <summary>
/// The clock-paced part every device shares: the clip, the position and the pacing. A device says how to open,
/// read and close its capture.
/// </summary>
public abstract class ClockedMicrophone : IMicrophone
{
    private float[] m_Buffer = Array.Empty<float>();
    private AudioClip? m_Clip;
    private bool m_Loop;
    private double m_Due;
    private long m_Taken;
    private int m_Position;

    public abstract string[] Devices { get; }
    public virtual bool HasPermission => true;

    public virtual MicrophonePermissionRequest RequestPermission() => new() { IsDone = true, Granted = HasPermission };

    public bool IsRecording(string? deviceName) => m_Clip != null;

    public int GetPosition(string? deviceName) => m_Position;

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (m_Clip != null) End(deviceName);
        string reason = "the length must be positive";
        if (lengthSec <= 0 || !AudioClip.IsValidShape((long)lengthSec * frequency, 1, frequency, out reason))
        {
            EngineLog.LogError($"Microphone: can not record {lengthSec} s at {frequency} Hz: {reason}");
            return null;
        }
        if (!HasPermission)
        {
            EngineLog.LogError("Microphone: no permission to record");
            return null;
        }
        if (!OpenCapture(deviceName, frequency)) return null;
        m_Clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        m_Loop = loop;
        m_Due = 0;
        m_Taken = 0;
        m_Position = 0;
        if (m_Buffer.Length < frequency) m_Buffer = new float[frequency];
        return m_Clip;
    }

    public void End(string? deviceName)
    {
        if (m_Clip == null) return;
        m_Clip = null;
        CloseCapture();
    }

    public void Update(float seconds)
    {
        OnFrame();
        var clip = m_Clip;
        if (clip == null || seconds <= 0f || (!m_Loop && m_Position >= clip.Samples)) return;
        m_Due += seconds * (double)clip.Frequency;
        long want = (long)m_Due - m_Taken;
        while (want > 0 && m_Clip != null)
        {
            int ask = (int)Math.Min(want, Math.Min(m_Buffer.Length, clip.Samples - m_Position));
            int got = Read(m_Buffer.AsSpan(0, ask));
            if (got <= 0) break;
            clip.SetData(m_Buffer.AsSpan(0, got), m_Position);
            m_Taken += got;
            want -= got;
            m_Position += got;
            if (m_Position < clip.Samples) continue;
            if (m_Loop) m_Position = 0;
            // A full clip takes nothing more; the recording stays open at its end until it is ended.
            else break;
        }
    }

    /// <summary>Opens and starts the capture; false (after logging why) when it can not.</summary>
    protected abstract bool OpenCapture(string? deviceName, int frequency);

    /// <summary>Fills up to <paramref name="samples"/>.Length mono samples; the count taken.</summary>
    protected abstract int Read(Span<float> samples);

    protected abstract void CloseCapture();

    /// <summary>Once per frame, recording or not.</summary>
    protected virtual void OnFrame() { }
}

/// <summary>No capture device (headless runs that set none).</summary>
public sealed class NoMicrophone : ClockedMicrophone
{
    public static readonly NoMicrophone Instance = new();

    public override string[] Devices => Array.Empty<string>();

    protected override bool OpenCapture(string? deviceName, int frequency)
    {
        EngineLog.LogError("Microphone: there is no capture device");
        return false;
    }

    protected override int Read(Span<float> samples) => 0;
    protected override void CloseCapture() { }
}

/// <summary>
/// A device for tests: it "hears" the given samples, one after another at the recording's rate, then silence.
/// Permission can be withheld, and a request can grant it when it completes (one update later).
/// </summary>
public sealed class TestMicrophone : ClockedMicrophone
{
    private readonly float[] m_Samples;
    private int m_Next;
    private MicrophonePermissionRequest? m_Pending;

    public TestMicrophone(float[] samples, string name = "Test Microphone")
    {
        m_Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Name = name;
    }

    public string Name { get; }
    public bool Present { get; set; } = true;
    public bool Permission { get; set; } = true;
    /// <summary>What a permission request answers when it completes.</summary>
    public bool GrantOnRequest { get; set; } = true;
    public int Requests { get; private set; }

    public override string[] Devices => Present ? new[] { Name } : Array.Empty<string>();
    public override bool HasPermission => Permission;

    public override MicrophonePermissionRequest RequestPermission()
    {
        Requests++;
        return m_Pending = new MicrophonePermissionRequest();
    }

    /// <summary>A pending request completes in the frame after it was made.</summary>
    protected override void OnFrame() => CompletePermissionRequest();

    public void CompletePermissionRequest()
    {
        if (m_Pending == null) return;
        Permission = GrantOnRequest;
        m_Pending.Granted = GrantOnRequest;
        m_Pending.IsDone = true;
        m_Pending = null;
    }

    protected override bool OpenCapture(string? deviceName, int frequency)
    {
        if (!Present)
        {
            EngineLog.LogError("Microphone: there is no capture device");
            return false;
        }
        m_Next = 0;
        return true;
    }

    protected override int Read(Span<float> samples)
    {
        int fromInput = Math.Clamp(m_Samples.Length - m_Next, 0, samples.Length);
        m_Samples.AsSpan(m_Next, fromInput).CopyTo(samples);
        samples[fromInput..].Clear();
        m_Next += fromInput;
        return samples.Length;
    }

    protected override void CloseCapture() { }
}
