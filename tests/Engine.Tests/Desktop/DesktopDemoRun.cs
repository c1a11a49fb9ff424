namespace GameHall.Tests.Desktop;

/// <summary>Runs the desktop demo executable (built beside the tests) as its own process.</summary>
internal static class DesktopDemoRun
{
    public static (int ExitCode, string Output, string Error) Run(IDictionary<string, string?> environment, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "gamehall-desktop-demo");
        Assert.True(File.Exists(exe), $"{exe} was not built");
        return ChildProcess.Run(exe, args, environment, TimeSpan.FromMinutes(2));
    }
}
