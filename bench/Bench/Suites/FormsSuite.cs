/*
 * Measures what the client's launch form costs per frame, and checks that an unchanging form costs
 * no layout work and no allocation in the UI steps. Run boots the client on a headless host, waits
 * for the connect procedure and lets the form settle, then passes one frame action after another
 * to Case. Each action makes its change and steps the host, while a UiStepMeter hooked into the
 * frame stages adds up time and bytes. The meter is shared between the cases, so Case resets it
 * after its warm-up; it is created only once the client is running.
 */
using System.Diagnostics;
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Hosting;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace GameHall.Bench.Suites;

/// <summary>
/// The built-in launch form in the booted client, headless at 1280×720, waiting in the connect procedure (which
/// keeps retrying, as there is no server): per frame, the UI event step and the UI layout step (timed inside the
/// frame) and the whole frame, when nothing changes, with the pointer moving over the form, with the hint text
/// changing every frame and with the download progress changing every frame; bytes allocated per frame.
/// Options: --frames N (measured frames per case, default 2000).
/// </summary>
public sealed class FormsSuite : IBenchSuite
{
    public string Name => "forms";
    public string Description => "launch form headless: UI event and layout steps per frame, steady and changing; allocation";

    public int Run(string[] args)
    {
        int frames = UiSuite.Option(args, "--frames", 2000);
        string dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-forms-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            using var host = new HeadlessHost(1.0 / 30);
            ClientBoot.Start(BootConfiguration.Load(BootConfiguration.DefaultPath), dataPath);
            if (!host.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureConnectServer, 30))
            {
                Console.Error.WriteLine("forms: the client did not reach ProcedureConnectServer");
                return 1;
            }
            var meter = new UiStepMeter();
            var facade = GameFacade.GetInstance();
            var launch = GameEntry.BuiltinData!.LaunchForm!;
            var ui = UiSystem.Current;
            // Frames run for 1.5 seconds of wall time so that start-up layout and drawing are over
            // before the counters below are read.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) host.Step();
            int graphics = launch.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false).Count;
            Console.WriteLine($"forms: launch form with {graphics} visible graphics, {ui.DrawList.Count} draw commands, {frames} frames per case");
            Console.WriteLine($"  {"case",-34} {"UI events",10} {"UI layout",10} {"frame",10} {"UI bytes",9} {"frame bytes",12}");

            // Read before the case starts, so equal values afterwards show that neither its
            // warm-up nor its measured frames laid anything out or rebuilt the draw list.
            int layouts = ui.LayoutCount, draws = ui.DrawList.Version;
            var steady = Case("steady", frames, meter, () => host.Step());
            bool steadyIdle = ui.LayoutCount == layouts && ui.DrawList.Version == draws;

            var backend = host.Backend;
            int m = 0;
            Case("pointer moves over the form", frames, meter, () =>
            {
                // The increment happens in the first operand, so y already uses the next value:
                // the first point is (100, 101). x stays within 100 to 1099 and y within 100 to
                // 599, inside the window.
                backend.PointerMove(new Vector2(100 + m++ % 1000, 100 + m % 500));
                host.Step();
            });

            // Neighbouring entries differ, also from the last back to the first, so each frame
            // really changes the text.
            var hints = new[] { "正在连接服务器...", "正在检查更新...", "正在加载资源...", "正在加载资源..", "正在更新资源..." };
            // Taken before the warm-up, so the relayout count covers those frames too: 2200 frames
            // at the default setting.
            int h = 0, layoutsBefore = ui.LayoutCount;
            Case("hint text changes every frame", frames, meter, () =>
            {
                facade.SendNotification(Constant.ViewMessage.LAUNCH_SET_HINT, hints[h++ % hints.Length]);
                host.Step();
            });
            int hintRelayouts = ui.LayoutCount - layoutsBefore;

            const long total = 50_000_000;
            var info = new DownloadInfo("", 0, total, 0, 40, 0f);
            Case("progress changes every frame", frames, meter, () =>
            {
                // The remainder keeps the value below the total: after 4050 steps it is
                // 49,997,250, and the next step wraps to 9,595.
                info.currentLength = (info.currentLength + 12_345) % total;
                facade.SendNotification(Constant.ViewMessage.SET_DOWNLOAD_PROGRESS, info);
                host.Step();
            });

            Console.WriteLine(steadyIdle ? "  steady frames did no layout and no draw-list rebuild" : "  ERROR: steady frames did layout work");
            Console.WriteLine($"  hint frames laid out {hintRelayouts} times (a text change alone needs none)");
            Console.WriteLine("  frame bytes outside the UI steps belong to the connect procedure's retries");
            // Only the steady case decides the exit code: any layout, draw-list rebuild or UI
            // allocation there fails the run. The other cases are just printed.
            return steadyIdle && steady.UiBytes == 0 ? 0 : 1;
        }
        finally
        {
            // The world is reset and the log helper closed and detached before the folder is
            // deleted, so that they no longer hold files in it.
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            if (Log.Helper is IDisposable fileLog) fileLog.Dispose();
            Log.SetHelper(null);
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Means per frame. UiBytes joins the event and layout steps, while FrameBytes covers the whole
    /// frame on the calling thread.
    /// </summary>
    private readonly record struct Result(double EventsMicros, double LayoutMicros, double FrameMicros, double UiBytes, double FrameBytes);

    /// <summary>Runs the frames twice (warm-up, then measured) and prints the per-frame means.</summary>
    private static Result Case(string name, int frames, UiStepMeter meter, Action frame)
    {
        // At most 200 frames, fewer when fewer are measured. The meter reset that follows discards
        // what they added.
        for (int i = 0; i < Math.Min(frames, 200); i++) frame();
        meter.Reset();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        double frameMicros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)frames;
        var r = new Result(meter.EventsMicros / frames, meter.LayoutMicros / frames, frameMicros, meter.Bytes / (double)frames, frameBytes);
        Console.WriteLine($"  {name,-34} {r.EventsMicros,8:F2}µs {r.LayoutMicros,8:F2}µs {r.FrameMicros,8:F2}µs {r.UiBytes,9:F1} {r.FrameBytes,12:F1}");
        return r;
    }

    /// <summary>Time and allocation inside the UI event and layout steps, stamped by steps that run first and last in them.</summary>
    private sealed class UiStepMeter
    {
        /// <summary>
        /// The start values are shared by both stages, which works because one stage's Begin and
        /// End pair finishes before the other's begins.
        /// </summary>
        private long m_EventTicks, m_LayoutTicks, m_Bytes, m_Started, m_StartBytes;

        public UiStepMeter()
        {
            // The extreme order values put Begin ahead of the stage's other steps and End behind
            // them, so their work falls between the two stamps.
            World.Frame.Add(FrameStage.UIEvents, Begin, int.MinValue);
            World.Frame.Add(FrameStage.UIEvents, () => End(ref m_EventTicks), int.MaxValue);
            World.Frame.Add(FrameStage.UILayout, Begin, int.MinValue);
            World.Frame.Add(FrameStage.UILayout, () => End(ref m_LayoutTicks), int.MaxValue);
        }

        /// <summary>
        /// Stopwatch ticks depend on the machine's clock frequency; treating the sum as an interval
        /// from zero converts it. At a frequency of 1 GHz, 5,000 ticks give 5 µs.
        /// </summary>
        public double EventsMicros => Stopwatch.GetElapsedTime(0, m_EventTicks).TotalMicroseconds;
        public double LayoutMicros => Stopwatch.GetElapsedTime(0, m_LayoutTicks).TotalMicroseconds;
        public long Bytes => m_Bytes;

        /// <summary>
        /// The start values need no clearing, as Begin writes them before End reads them.
        /// </summary>
        public void Reset() => m_EventTicks = m_LayoutTicks = m_Bytes = 0;

        private void Begin()
        {
            // Bytes are read before the time here and after it in End, so the allocation queries
            // stay outside the timed span.
            m_StartBytes = GC.GetAllocatedBytesForCurrentThread();
            m_Started = Stopwatch.GetTimestamp();
        }

        private void End(ref long ticks)
        {
            // The ref parameter points at the field of the stage that is ending, so one method
            // serves both totals while the bytes go to a common sum.
            ticks += Stopwatch.GetTimestamp() - m_Started;
            m_Bytes += GC.GetAllocatedBytesForCurrentThread() - m_StartBytes;
        }
    }
}
