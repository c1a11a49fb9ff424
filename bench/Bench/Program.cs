namespace GameHall.Bench;

public static class Program
{
    // Each benchmark suite, selectable by name on the command line.
    private static readonly Dictionary<string, Func<string[], Task<int>>> Suites = new()
    {
        [DevServer.DevServerEchoBench.Name] = DevServer.DevServerEchoBench.RunAsync,
    };

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" || !Suites.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: gamehall-bench SUITE [options]\nsuites: " + string.Join(", ", Suites.Keys.Order()));
            return args.Length == 0 || args[0] is "-h" or "--help" ? 0 : 2;
        }
        return await run(args[1..]);
    }
}
