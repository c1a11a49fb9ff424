using GameHall.Engine;
using SharpFuzz;

namespace GameHall.Fuzz;

/// <summary>
/// Fuzz TARGET afl              run under afl-fuzz (instrument the game's assemblies with the sharpfuzz tool first)
/// Fuzz TARGET libfuzzer        run under a libFuzzer driver for .NET
/// Fuzz TARGET replay PATH...   run files or folders of inputs once each (corpus and crash checks)
/// Fuzz list                    the target names and what each feeds
/// Fuzz seeds DIR               write the seed corpus of every target below DIR
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "list")
        {
            foreach (var t in FuzzTargets.All) Console.WriteLine($"{t.Name}\t{t.Decoders}");
            return 0;
        }
        if (args.Length == 2 && args[0] == "seeds")
        {
            foreach (var (targetName, name, bytes) in Seeds.All(FindRepository()))
            {
                string dir = Path.Combine(args[1], targetName);
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, name), bytes);
            }
            return 0;
        }
        IFuzzTarget? target = args.Length >= 2 ? FuzzTargets.Find(args[0]) : null;
        if (target == null) return Usage();
        // Instrumented code may run only once the fuzzer's driver has set up its coverage map, so nothing of the
        // game's assemblies is touched before Run in the afl and libfuzzer modes.
        switch (args[1])
        {
            case "afl":
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    EngineLog.EchoToConsole = false;
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    target.Run(buffer.ToArray());
                });
                return 0;
            case "libfuzzer":
                Fuzzer.LibFuzzer.Run(span =>
                {
                    EngineLog.EchoToConsole = false;
                    target.Run(span.ToArray());
                });
                return 0;
            case "replay":
                EngineLog.EchoToConsole = false;
                int count = 0;
                foreach (string path in args.Skip(2))
                {
                    IEnumerable<string> files = Directory.Exists(path)
                        ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                        : new[] { path };
                    foreach (string file in files)
                    {
                        Console.WriteLine(file);
                        target.Run(File.ReadAllBytes(file));
                        count++;
                    }
                }
                Console.WriteLine($"replayed {count} inputs");
                return 0;
            default:
                return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Fuzz TARGET afl | libfuzzer | replay PATH...   (targets: Fuzz list)");
        Console.Error.WriteLine("       Fuzz seeds DIR");
        return 1;
    }

    /// <summary>The checkout this program was built from: the first parent folder that holds the solution.</summary>
    public static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("run from inside the checkout (no GameHall.slnx above the current folder)");
    }
}
