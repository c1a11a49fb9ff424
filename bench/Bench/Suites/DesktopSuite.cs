using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Hosting;
using GameHall.Engine.UI;

namespace GameHall.Bench.Suites;

/// <summary>
/// The desktop window drawing the UI suite's 500-element form (rounded cells, icons, badges, Chinese
/// labels) through the frame runner: frames per second uncapped with the draw list unchanged and with one
/// label changing every frame, and how closely a 60 fps target is held. Needs a display: run it under
/// `xvfb-run -a` on a machine without one (Xvfb renders with Mesa on the CPU). Options: --seconds S per case.
/// </summary>
public sealed class DesktopSuite : IBenchSuite
{
    public string Name => "desktop";
    public string Description => "window frames per second drawing a form-like UI tree (needs DISPLAY, e.g. xvfb-run -a)";

    public int Run(string[] args)
    {
        if (DisplayCheck.MissingDisplayReason() is { } reason)
        {
            Console.WriteLine($"desktop: skipped: {reason}");
            Console.WriteLine("desktop: run it as `xvfb-run -a gamehall-bench desktop` on a machine without a desktop");
            return 0;
        }
        double seconds = Option(args, "--seconds", 3);
        var dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-desktop-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        World.Reset(new WorldOptions { PersistentDataPath = dataPath });
        DesktopBackend backend;
        try { backend = DesktopBackend.Open(audio: false); }
        catch (DisplayUnavailableException e)
        {
            Console.WriteLine($"desktop: skipped: {e.Message}");
            return 0;
        }
        try
        {
            var runner = new FrameRunner(backend);
            var (_, labels, elements) = UiSuite.BuildForm();
            World.App.TargetFrameRate = 0;
            Frames(runner, 1.5, null);
            var ui = UiSystem.Current;
            Console.WriteLine($"desktop: {backend.Screen.Width}x{backend.Screen.Height} window, form of {elements} UI elements, " +
                $"{ui.DrawList.Count} draw commands ({backend.Renderer.LastCommandCount} drawn), {seconds:F1} s per case");

            Report("uncapped, draw list unchanged", Frames(runner, seconds, null));
            var texts = Enumerable.Range(0, 64).Select(i => $"Player {i} 金币 {i * 37}").ToArray();
            int n = 0;
            Report("uncapped, one label changes every frame", Frames(runner, seconds, () => labels[0].Text = texts[n++ & 63]));

            World.App.TargetFrameRate = 60;
            Frames(runner, 0.5, null);
            var paced = Frames(runner, seconds, null);
            Report("target 60 fps", paced);
            Console.WriteLine($"  {"frames paced to",-44} {backend.PacedFrameRate,10} fps");
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            backend.Dispose();
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs frames for a while; returns frames per second and the slowest frame in milliseconds.</summary>
    private static (double Fps, double WorstMs) Frames(FrameRunner runner, double seconds, Action? everyFrame)
    {
        var watch = Stopwatch.StartNew();
        double last = 0, worst = 0;
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            everyFrame?.Invoke();
            runner.Step();
            frames++;
            double now = watch.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, now - last);
            last = now;
        }
        return (frames / watch.Elapsed.TotalSeconds, worst);
    }

    private static void Report(string what, (double Fps, double WorstMs) r) =>
        Console.WriteLine($"  {what,-44} {r.Fps,10:F1} fps  ({1000 / r.Fps:F2} ms a frame, slowest {r.WorstMs:F1} ms)");

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
    }
}
