namespace GameHall.Bench;

/// <summary>Runs the benchmark suites named on the command line (all when none is named).</summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> s_Suites = new()
    {
        ["text"] = Text.TextBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: gamehall-bench [suite...]; suites: " + string.Join(", ", s_Suites.Keys));
            return 0;
        }
        var names = args.Length == 0 ? s_Suites.Keys.ToArray() : args;
        foreach (var name in names)
        {
            if (!s_Suites.TryGetValue(name, out var suite))
            {
                Console.Error.WriteLine($"unknown suite '{name}'; suites: {string.Join(", ", s_Suites.Keys)}");
                return 64;
            }
            int rc = suite(args);
            if (rc != 0) return rc;
        }
        return 0;
    }
}
