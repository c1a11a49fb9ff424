using GameHall.Engine;
using SharpFuzz;

namespace GameHall.Fuzz;

/// <summary>
/// WireFuzz afl              run under afl-fuzz (instrument gamehall.dll with the sharpfuzz tool first)
/// WireFuzz libfuzzer        run under a libFuzzer driver for .NET
/// WireFuzz replay PATH...   run files or folders of inputs once each (for corpus and crash checks)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        EngineLog.EchoToConsole = false;
        string mode = args.Length > 0 ? args[0] : "afl";
        switch (mode)
        {
            case "afl":
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    WireTarget.Run(buffer.ToArray());
                });
                return 0;
            case "libfuzzer":
                Fuzzer.LibFuzzer.Run(span => WireTarget.Run(span.ToArray()));
                return 0;
            case "replay":
                int count = 0;
                foreach (string path in args.Skip(1))
                {
                    IEnumerable<string> files = Directory.Exists(path)
                        ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
                        : new[] { path };
                    foreach (string file in files)
                    {
                        WireTarget.Run(File.ReadAllBytes(file));
                        count++;
                    }
                }
                Console.WriteLine($"replayed {count} inputs");
                return 0;
            default:
                Console.Error.WriteLine("usage: WireFuzz afl | libfuzzer | replay PATH...");
                return 1;
        }
    }
}
