using System.Diagnostics;
using GameHall.Engine.Backends.Headless;

namespace Game;

/// <summary>
/// The <c>gamehall</c> executable: reads the options and the boot configuration, builds the client over the
/// persistent data folder, and drives its frames. Every run is headless until the desktop window joins.
/// Exit codes: 0 after a clean run or --help, 1 when the boot configuration can not be used, 2 for bad options.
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

        BootConfiguration config;
        try
        {
            config = BootConfiguration.Load(options.ConfigPath ?? BootConfiguration.DefaultPath);
        }
        catch (BootConfigurationException e)
        {
            Console.Error.WriteLine($"gamehall: {e.Message}");
            return 1;
        }

        string dataDir = options.ResolveDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gamehall: can not use the data folder '{dataDir}': {e.Message}");
            return 1;
        }

        Run(config, dataDir, options.Frames);
        return 0;
    }

    /// <summary>Runs frames paced to the frame rate until the frame budget is spent, the user interrupts, or the client quits.</summary>
    private static void Run(BootConfiguration config, string dataDir, int? frames)
    {
        int frameRate = config.Framework.FrameRate > 0 ? config.Framework.FrameRate : 60;
        using var host = new HeadlessHost(frameSeconds: 1.0 / frameRate);
        ClientBoot.Start(config, dataDir);

        int interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Interlocked.Exchange(ref interrupted, 1);
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            var wall = Stopwatch.StartNew();
            for (long frame = 1; ; frame++)
            {
                // The last frame of the budget ends with the quit, so exactly that many frames run.
                if (frame == frames || Volatile.Read(ref interrupted) == 1) GameHall.Engine.World.App.Quit();
                if (!host.Step()) break;
                // The headless clock is stepped; keep it near the wall clock so a run lasts as long as it says.
                double ahead = host.Backend.RealSeconds - wall.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            ClientBoot.Shutdown();
        }
    }
}
