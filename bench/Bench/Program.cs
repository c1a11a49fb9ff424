namespace GameHall.Bench;

public static class Program
{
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
    }
}
