using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace GameHall.LoadSession;

/// <summary>
/// One client in this process: its own collectible load context, its own thread running <see cref="SessionDriver"/>
/// inside it, and after the session the context unloaded. The host keeps only a weak reference to the context, so
/// <see cref="WaitForUnload"/> shows whether anything still holds it.
/// </summary>
public sealed class InProcessClient
{
    private const string DriverType = "GameHall.LoadSession.SessionDriver";

    private readonly SessionSettings m_Settings;
    private readonly WaitHandle m_Release;
    private readonly string m_AssemblyDirectory;
    private readonly Thread m_Thread;
    private readonly SemaphoreSlim? m_BootGate;
    private int m_GateHeld;
    private volatile string m_Step = "";

    /// <param name="bootGate">
    /// When given, the client takes a place in it before making its context and gives it back once its boot has
    /// reached the hall (or the session ended): so only as many clients boot at once as the gate has places.
    /// </param>
    public InProcessClient(string name, SessionSettings settings, WaitHandle release, string? assemblyDirectory = null, int stackBytes = 0,
        SemaphoreSlim? bootGate = null)
    {
        Name = name;
        m_BootGate = bootGate;
        m_Settings = settings;
        m_Release = release;
        m_AssemblyDirectory = assemblyDirectory ?? ClientLoadContext.DefaultDirectory;
        m_Thread = new Thread(Main, stackBytes) { IsBackground = true, Name = name };
    }

    public string Name { get; }

    /// <summary>The step the session is in ("" before it starts).</summary>
    public string Step => m_Step;

    /// <summary>Seconds from <see cref="Start"/> until the client got its place in the boot gate (0 without a gate).</summary>
    public double GateWaitSeconds { get; private set; }

    /// <summary>How the session ended; null while it runs.</summary>
    public SessionOutcome? Outcome { get; private set; }

    /// <summary>The client's context once it was made; dead once it has unloaded and been collected.</summary>
    public WeakReference? Context { get; private set; }

    public void Start() => m_Thread.Start();

    public bool Join(TimeSpan timeout) => m_Thread.Join(timeout);

    private void Main()
    {
        SessionOutcome outcome;
        try
        {
            if (m_BootGate != null)
            {
                long waitStart = System.Diagnostics.Stopwatch.GetTimestamp();
                // Until a place is free, or the host gives up on the step (it releases every client at its end).
                while (!m_BootGate.Wait(100))
                {
                    if (m_Release.WaitOne(0))
                    {
                        Outcome = new SessionOutcome { Step = m_Step, Failure = "no place to boot before the step ended" };
                        return;
                    }
                }
                m_GateHeld = 1;
                GateWaitSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(waitStart).TotalSeconds;
            }
            outcome = RunInContext();
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            outcome = new SessionOutcome { Step = m_Step, Failure = $"{inner.GetType().Name}: {inner.Message}" };
        }
        finally
        {
            LeaveBootGate();
        }
        Outcome = outcome;
    }

    private void OnStep(string step)
    {
        m_Step = step;
        if (step != SessionSteps.Boot) LeaveBootGate();
    }

    private void LeaveBootGate()
    {
        if (m_BootGate != null && Interlocked.Exchange(ref m_GateHeld, 0) == 1) m_BootGate.Release();
    }

    // Not inlined: nothing of the context may stay on this frame's stack once it returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SessionOutcome RunInContext()
    {
        var context = new ClientLoadContext(Name, m_AssemblyDirectory);
        Context = new WeakReference(context, trackResurrection: true);
        try
        {
            var assembly = context.LoadFromAssemblyName(new AssemblyName("GameHall.LoadSession"));
            var run = assembly.GetType(DriverType, throwOnError: true)!.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!;
            var json = (string)run.Invoke(null, [JsonSerializer.Serialize(m_Settings), (Action<string>)OnStep, m_Release])!;
            return JsonSerializer.Deserialize<SessionOutcome>(json)!;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Collects until every client's context is gone or the time is up; the contexts still alive then (a leak: some
    /// root still reaches the client's types or objects).
    /// </summary>
    public static int WaitForUnload(IEnumerable<InProcessClient> clients, TimeSpan timeout)
    {
        var contexts = clients.Select(c => c.Context).Where(c => c != null).ToList();
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int alive = contexts.Count(c => c!.IsAlive);
            if (alive == 0 || DateTime.UtcNow > deadline) return alive;
            Thread.Sleep(50);
        }
    }
}
