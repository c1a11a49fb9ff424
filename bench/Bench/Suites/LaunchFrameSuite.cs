using System.Diagnostics;
using System.Globalization;
using Game;
using GameHall.Bench.Processes;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;
using GameHall.Bench.Report;
using static System.FormattableString;

namespace GameHall.Bench.Suites;

/// <summary>
/// The desktop frame of the launch form, uncapped: the client that runs (native where it is published) in a window of
/// its own process with --uncapped (waiting in the connect procedure, no server) against the bare raylib program drawing the same numbers of the same kinds of
/// commands (textured quads, rounded rectangles, glyphs from a font atlas) in its own process, in turn, a few
/// seconds each (the commands are read off the client booted in this process first); the figure is the median of the pair ratios of frames per second. Needs Xvfb or DISPLAY.
/// Options: --seconds S (3), --rounds N (5), --keep-commands FILE (a copy of the frame's commands), --client PATH.
/// </summary>
public sealed class LaunchFrameSuite : IBenchSuite, IReportedSuite
{
    public string Name => "launchframe";
    public string Description => "uncapped window frames of the launch form vs a bare raylib loop of the same commands (needs Xvfb or DISPLAY)";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--seconds", quick ? "2" : "3", "--rounds", quick ? "5" : "7" };

    public int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 3);
        int rounds = (int)Option(args, "--rounds", 5);
        using var display = PrivateDisplay.Start(out var reason);
        if (display == null)
        {
            Console.WriteLine($"launchframe: skipped: {reason}");
            return 0;
        }
        // The window is opened in this process: the native library reads the C environment, not .NET's copy.
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        _ = setenv("DISPLAY", display.Display, 1);
        string dataDir = Path.Combine(Path.GetTempPath(), "gamehall-bench-launchframe-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = Environment.GetEnvironmentVariable("GH_ECHO") == "1";
        var build = StartupSuite.Client(args);
        var backend = DesktopBackend.Open(audio: false);
        bool closed = false;
        void CloseInProcess()
        {
            if (closed) return;
            closed = true;
            World.Reset(new WorldOptions { PersistentDataPath = dataDir });
            backend.Dispose();
        }
        try
        {
            // The world over the data folder first, so the runner binds to it (as the entry does).
            ClientBoot.Start(BootConfiguration.Load(BootConfiguration.DefaultPath), dataDir);
            var runner = new FrameRunner(backend);
            for (int i = 0; i < 600 && GameEntry.BuiltinData?.LaunchForm == null; i++) runner.Step();
            if (GameEntry.BuiltinData?.LaunchForm == null)
            {
                Console.Error.WriteLine("launchframe: the launch form did not open");
                return 1;
            }
            World.App.TargetFrameRate = 0;
            Frames(runner, 1.0);
            var (textures, rects, glyphs) = Count(UiSystem.Current.DrawList);
            string commandFile = Path.Combine(dataDir, "frame-commands.txt");
            File.WriteAllLines(commandFile, Describe(UiSystem.Current.DrawList));
            int keep = Array.IndexOf(args, "--keep-commands");
            if (keep >= 0 && keep + 1 < args.Length) File.Copy(commandFile, args[keep + 1], overwrite: true);
            // The frame's commands are known: the client measured is the one that runs (native where it is
            // published), as a process of its own like its peer, uncapped from its third frame on.
            CloseInProcess();
            string bare = Path.Combine(AppContext.BaseDirectory, "gamehall-bare-window");
            var bareArgs = new[] { "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--commands", commandFile };
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display };
            string clientData = Path.Combine(dataDir, "client");
            double ClientFps(int count) => ParseUncapped(TimedProcess.Run(build.Path,
                new[] { "--uncapped", "--frames", count.ToString(CultureInfo.InvariantCulture), "--data-dir", clientData }, env).Output);
            // A short run first (it also fills the data folder) sets how many frames last about the given seconds.
            int clientFrames = Math.Max(60, (int)(ClientFps(120) * seconds));
            var ours = new List<double>();
            var theirs = new List<double>();
            var ratios = new List<double>();
            // The client samples its images and glyph atlases bilinearly; the plain peer samples the nearest
            // texel, raylib's default. The same peer with bilinear sampling runs in each round as well, to show
            // what the sampling alone costs on this renderer.
            var bareBilinearArgs = bareArgs.Append("--bilinear").ToArray();
            var bilinear = new List<double>();
            var bilinearRatios = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                double fps = ClientFps(clientFrames);
                double peer = 0, peerBilinear = 0;
                for (int k = 0; k < 2; k++)
                {
                    // The two peers' order alternates from round to round.
                    if ((k + r) % 2 == 0) peer = ParseFps(TimedProcess.Run(bare, bareArgs, env).Output);
                    else peerBilinear = ParseFps(TimedProcess.Run(bare, bareBilinearArgs, env).Output);
                }
                ours.Add(fps);
                theirs.Add(peer);
                ratios.Add(fps / peer);
                bilinear.Add(peerBilinear);
                bilinearRatios.Add(fps / peerBilinear);
            }
            Console.WriteLine($"launchframe: {rounds} rounds of {seconds:F1} s on display {display.Display}, load {StartupSuite.Load()}; " +
                $"the launch form draws {textures} textures, {rects} rectangles, {glyphs} glyphs");
            Console.WriteLine($"  {build}, {clientFrames} frames a run");
            Console.WriteLine($"  client launch form, uncapped   median {TimedProcess.Median(ours),8:F1} fps");
            Console.WriteLine($"  bare raylib, same commands    median {TimedProcess.Median(theirs),8:F1} fps");
            Console.WriteLine($"  ratio (pair by pair)          median {TimedProcess.Median(ratios),8:F2}×   min {ratios.Min():F2}   max {ratios.Max():F2}");
            Console.WriteLine($"  bare raylib, bilinear sampling median {TimedProcess.Median(bilinear),7:F1} fps");
            Console.WriteLine($"  ratio to it (pair by pair)    median {TimedProcess.Median(bilinearRatios),8:F2}×   min {bilinearRatios.Min():F2}   max {bilinearRatios.Max():F2}");
            double ratio = TimedProcess.Median(ratios);
            BenchReport.Row(new ReportRow("desktop frame of the launch form, uncapped, window under Xvfb",
                "bare Raylib-cs loop drawing the same commands", ratio, "frames per second, ours ÷ peer",
                Invariant($"{TimedProcess.Median(ours):F0} fps"), Invariant($"{TimedProcess.Median(theirs):F0} fps"),
                Aim.AtLeast(0.9, ratio),
                Invariant($"{rounds} rounds of {seconds:0.#} s, min {ratios.Min():F2}, max {ratios.Max():F2}; {textures} textures, {rects} rectangles, {glyphs} glyphs; {build.Kind} client")));
            double toBilinear = TimedProcess.Median(bilinearRatios);
            BenchReport.Row(new ReportRow("the same frame", "the same bare loop sampling its textures bilinearly, as the client does", toBilinear,
                "frames per second, ours ÷ peer", Invariant($"{TimedProcess.Median(ours):F0} fps"), Invariant($"{TimedProcess.Median(bilinear):F0} fps"),
                null, Invariant($"same rounds, min {bilinearRatios.Min():F2}, max {bilinearRatios.Max():F2}")));
            return 0;
        }
        finally
        {
            CloseInProcess();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static (int Textures, int Rects, int Glyphs) Count(DrawList list)
    {
        int textures = 0, rects = 0, glyphs = 0;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Texture: textures++; break;
                case DrawCommandKind.Rect: rects++; break;
                case DrawCommandKind.Text: glyphs += c.TextLength; break;
            }
        }
        return (textures, rects, glyphs);
    }

    /// <summary>The frame's commands for the bare program: same kinds, same rectangles, radii, colours and glyph counts.</summary>
    private static IEnumerable<string> Describe(DrawList list)
    {
        static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        foreach (var c in list.Commands)
        {
            var r = c.Rect;
            var (cr, cg, cb, ca) = c.Color.ToBytes();
            string rect = $"{N(r.X)} {N(r.Y)} {N(r.Width)} {N(r.Height)}";
            switch (c.Kind)
            {
                case DrawCommandKind.Clear: yield return $"C {rect} {cr} {cg} {cb} {ca}"; break;
                case DrawCommandKind.Texture: yield return $"T {rect} {c.Texture?.Width ?? 1} {c.Texture?.Height ?? 1}"; break;
                case DrawCommandKind.Rect: yield return $"R {rect} {N(c.CornerRadius)} {cr} {cg} {cb} {ca}"; break;
                case DrawCommandKind.Text: yield return $"G {rect} {c.FontSize} {c.TextLength} {cr} {cg} {cb} {ca}"; break;
            }
        }
    }

    private static double Frames(FrameRunner runner, double seconds)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            runner.Step();
            frames++;
        }
        return frames / watch.Elapsed.TotalSeconds;
    }

    /// <summary>The client's own count of its uncapped frames ("uncapped: N frames in S s after the second frame, F fps").</summary>
    private static double ParseUncapped(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("uncapped: ", StringComparison.Ordinal)) continue;
            int end = line.LastIndexOf(" fps", StringComparison.Ordinal), start = line.LastIndexOf(", ", StringComparison.Ordinal);
            if (end > start && start > 0) return double.Parse(line[(start + 2)..end], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("the client printed no uncapped frame rate: " + output);
    }

    private static double ParseFps(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("fps ", StringComparison.Ordinal)) return double.Parse(line[4..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("the bare window printed no frame rate: " + output);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;
    }
}
