namespace GameHall.Bench;

/// <summary>Runs one named benchmark suite: <c>gamehall-bench SUITE [options]</c>; <c>--list</c> names them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        IBenchSuite[] suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToArray();
        if (args.Length == 0 || args[0] is "--list" or "--help" or "-h")
        {
            Console.WriteLine("usage: gamehall-bench SUITE [options]   suites:");
            foreach (IBenchSuite suite in suites) Console.WriteLine($"  {suite.Name,-12} {suite.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        IBenchSuite? chosen = suites.FirstOrDefault(s => s.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"unknown suite \"{args[0]}\"; try --list");
            return 1;
        }
        return chosen.Run(args[1..]);
    }
}

/// <summary>A benchmark suite selectable by name on the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}
