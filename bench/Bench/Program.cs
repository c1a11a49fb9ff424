using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GameHall.Bench;

/// <summary>
/// Benchmark entry. Each suite is a benchmark category; name it first to run just that suite
/// ("gamehall-bench core"), or pass BenchmarkDotNet's own options ("--list flat", "--filter *Event*").
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-'))
            args = new[] { "--anyCategories", args[0], "--filter", "*" }.Concat(args.Skip(1)).ToArray();
        // In process: the exe's name differs from its project's, which the out-of-process builder can not follow.
        var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
