/*
 * Runs the development server as a console process, from argument parsing to an orderly shutdown.
 * Main wraps RunAsync so that the log is flushed whether it returns or throws. RunAsync yields the
 * exit code: 0 for help or a normal stop, 2 for bad arguments, 1 for a failed start. Once started,
 * it waits on a task that Ctrl+C or SIGTERM completes.
 */
using System.Runtime.InteropServices;
using GameHall.DevServer.Hosting;

namespace GameHall.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        try
        {
            return await RunAsync(args);
        }
        finally
        {
            // The console sink writes from a queue; what is still in it belongs on the console before exit.
            Log.Flush();
        }
    }

    private static async Task<int> RunAsync(string[] args)
    {
        if (args.Length > 0 && args[0] is "-h" or "--help")
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        DevServerOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("gamehall-devserver: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // The handlers are in place before StartAsync, so a signal during startup is remembered
        // and ends the later wait at once.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process before StopAsync ran.
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });

        await using var server = new DevGameServer(options);
        try
        {
            await server.StartAsync();
        }
        catch (Exception e)
        {
            // A port in use or an unwritable certificate folder: say so and leave.
            Log.Fatal("[devserver] could not start: {0}", e.Message);
            return 1;
        }
        Log.Info("[devserver] running; Ctrl+C or SIGTERM stops it");
        await stop.Task;
        Log.Info("[devserver] stopping");
        await server.StopAsync();
        return 0;
    }
}
