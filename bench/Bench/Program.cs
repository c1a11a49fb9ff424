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
<<<<<<< HEAD
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: gamehall-bench SUITE [options]");
            foreach (var s in suites) Console.WriteLine($"  {s.Name,-12} {s.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var suite = suites.FirstOrDefault(s => s.Name == args[0]);
        if (suite == null)
        {
            Console.Error.WriteLine($"unknown suite '{args[0]}'; try --help");
            return 2;
        }
        return suite.Run(args[1..]);
=======
    // Suites by name; each prints its own table.
    private static readonly Dictionary<string, (string What, Action Run)> s_Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["lua"] = ("Lua binding, rapidjson and pb beside NLua, lua-cjson and generated protobuf code", Lua.LuaSuite.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("--help"))
        {
            Console.WriteLine("usage: gamehall-bench SUITE... (Release build)");
            foreach (var (name, s) in s_Suites) Console.WriteLine($"  {name,-10} {s.What}");
            return args.Length == 0 ? 1 : 0;
        }
        foreach (var a in args)
        {
            if (!s_Suites.TryGetValue(a, out var s))
            {
                Console.Error.WriteLine($"unknown suite '{a}'");
                return 1;
            }
            s.Run();
        }
        return 0;
>>>>>>> lua
    }
}
