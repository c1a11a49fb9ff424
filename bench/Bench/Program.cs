using System.Reflection;

namespace GameHall.Bench;

/// <summary>A benchmark suite, chosen by name on the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    // Suites are found by type so that adding one never touches this file.
    private static IReadOnlyList<IBenchSuite> Suites() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();

    public static int Main(string[] args)
    {
        var suites = Suites();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: gamehall-bench SUITE [options]");
            foreach (var s in suites) Console.WriteLine($"  {s.Name,-16} {s.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var suite = suites.FirstOrDefault(s => s.Name == args[0]);
        if (suite == null)
        {
            Console.Error.WriteLine($"unknown suite '{args[0]}'; known: {string.Join(", ", suites.Select(s => s.Name))}");
            return 2;
        }
        return suite.Run(args[1..]);
    }
}
