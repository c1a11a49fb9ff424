using System.Diagnostics;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.Hosting;

namespace Game;

/// <summary>
/// The <c>gamehall</c> executable: reads the options and the boot configuration, builds the client over the
/// persistent data folder, and drives its frames in the desktop window, or headless with --headless.
/// Exit codes: 0 after a clean run or --help, 1 when the boot configuration can not be used or the screenshot
/// was not saved, 2 for bad options, 3 when the window can not be opened (no display).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"gamehall: {error}");
            Console.Error.WriteLine("Try 'gamehall --help'.");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }

        string configPath = options.ConfigPath ?? BootConfiguration.DefaultPath;
        // In a window the configuration is read on a worker while this thread opens the window: each takes
        // about a tenth of a second at start and neither needs the other. What can not be used is reported in
        // the same order as ever (the configuration, then the data folder, then the display), and the data
        // folder is only made for a configuration that can be used.
        var reading = options.Headless ? null : Task.Run(() => BootConfiguration.Load(configPath));
        IHostBackend? backend = null;
        DisplayUnavailableException? noDisplay = null;
        if (reading != null)
        {
            try { backend = DesktopBackend.Open(); }
            catch (DisplayUnavailableException e) { noDisplay = e; }
        }
        if (!TryLoad(() => reading != null ? reading.GetAwaiter().GetResult() : BootConfiguration.Load(configPath), out var config))
        {
            backend?.Dispose();
            return 1;
        }

        string dataDir = options.ResolveDataDir();
        PrivateFiles.RestrictNewFilesToUser();
        try
        {
            PrivateFiles.EnsurePrivateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            backend?.Dispose();
            Console.Error.WriteLine($"gamehall: can not use the data folder '{dataDir}': {e.Message}");
            return 1;
        }

        if (noDisplay != null)
        {
            Console.Error.WriteLine("gamehall: no display: set DISPLAY or run with --headless");
            Console.Error.WriteLine($"gamehall: {noDisplay.Message}");
            return 3;
        }
        int frameRate = config.Framework.FrameRate > 0 ? config.Framework.FrameRate : 60;
        backend ??= new HeadlessBackend(frameSeconds: 1.0 / frameRate);
        using (backend)
        {
            if (backend is DesktopBackend desktop && options.ScreenshotPath != null) desktop.CaptureOnQuit = options.ScreenshotPath;
            Run(config, dataDir, options.Frames, options.Uncapped, backend);
            if (backend is DesktopBackend { CaptureOnQuit: not null, LastCapture: null })
            {
                Console.Error.WriteLine($"gamehall: the screenshot '{options.ScreenshotPath}' was not saved; see the log.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>The configuration, or false after saying why it can not be used.</summary>
    private static bool TryLoad(Func<BootConfiguration> load, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BootConfiguration? config)
    {
        try
        {
            config = load();
            return true;
        }
        catch (BootConfigurationException e)
        {
            Console.Error.WriteLine($"gamehall: {e.Message}");
            config = null;
            return false;
        }
    }

    /// <summary>Runs frames until the frame budget is spent, the user interrupts or closes the window, or the client quits.</summary>
    private static void Run(BootConfiguration config, string dataDir, int? frames, bool uncapped, IHostBackend backend)
    {
        // The world over the data folder first, so the runner binds to it and no default world is made.
        ClientBoot.Start(config, dataDir);
        var runner = new FrameRunner(backend);

        int interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref interrupted, 1);
        };
        Console.CancelKeyPress += onCancel;
        // Uncapped, the frames after the second (the launch form is drawn in the second) are counted and timed.
        var uncappedWall = new Stopwatch();
        long uncappedFrames = 0;
        try
        {
            var wall = Stopwatch.StartNew();
            for (long frame = 1; ; frame++)
            {
                // The last frame of the budget ends with the quit, so exactly that many frames run.
                if (frame == frames || Volatile.Read(ref interrupted) == 1) World.App.Quit();
                // The boot sets the configured rate; lifted again every frame after it.
                if (uncapped && frame > 2) World.App.TargetFrameRate = 0;
                bool more = runner.Step();
                if (uncapped && frame == 2) uncappedWall.Start();
                else if (uncapped && frame > 2) uncappedFrames++;
                if (!more) break;
                // The headless clock is stepped; keep it near the wall clock so a run lasts as long as it says.
                // The window paces itself.
                if (backend is not HeadlessBackend || uncapped) continue;
                double ahead = backend.RealSeconds - wall.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            uncappedWall.Stop();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            ClientBoot.Shutdown();
        }
        if (uncapped && uncappedFrames > 0)
        {
            double seconds = uncappedWall.Elapsed.TotalSeconds;
            Console.Out.WriteLine(System.FormattableString.Invariant(
                $"uncapped: {uncappedFrames} frames in {seconds:F3} s after the second frame, {uncappedFrames / seconds:F1} fps"));
        }
    }
}
