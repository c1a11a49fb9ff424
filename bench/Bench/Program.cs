/*
 * Runs one benchmark suite chosen by the first command-line argument and returns its result as the
 * exit code. Suites are found by reflection in this assembly, so a new one needs only a concrete
 * IBenchSuite class with a public parameterless constructor. Collected report figures are written
 * after the suite returns, so a suite that throws leaves none.
 */
using System.Reflection;

namespace GameHall.Bench;

/// <summary>A named benchmark suite; each lives in its own file and is found by reflection.</summary>
public interface IBenchSuite
{
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}

public static class Program
{
    /// <summary>Every suite of this program, by name.</summary>
    public static List<IBenchSuite> Suites() => typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
        .OrderBy(s => s.Name, StringComparer.Ordinal)
        .ToList();

    public static int Main(string[] args)
    {
        var suites = Suites();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: gamehall-bench SUITE [options]");
            foreach (var s in suites) Console.WriteLine($"  {s.Name,-12} {s.Description}");
            // Asking for help succeeds with 0; naming no suite is a usage error, 2.
            return args.Length == 0 ? 2 : 0;
        }
        var suite = suites.FirstOrDefault(s => s.Name == args[0]);
        if (suite == null)
        {
            Console.Error.WriteLine($"unknown suite '{args[0]}'; try --help");
            return 2;
        }
        int result = suite.Run(args[1..]);
        Report.BenchReport.Flush();
        return result;
    }
}
