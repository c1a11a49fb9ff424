namespace GameHall.Tests;

/// <summary>
/// The set-up the README's two commands and CI run first, on a machine that misses one system package:
/// stand-ins for dpkg (one package missing until the stand-in apt-get installs it), apt-get (records its
/// calls), id (root or not) and dotnet (records that a build started) come first on PATH. The scripts are bash
/// over a Debian-family system.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SetupScriptTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-setup-" + Guid.NewGuid().ToString("N"));
    private readonly string m_Bin;
    private readonly string m_Missing;

    public SetupScriptTests()
    {
        m_Bin = Path.Combine(m_Dir, "bin");
        Directory.CreateDirectory(m_Bin);
        // The list needs at least two entries, or the constructor throws. With the second one
        // missing, a check that looked no further than the first would not notice.
        m_Missing = Packages()[1];
        Stand("dpkg", """
            [ "$1" = "-s" ] || exit 2
            if [ "$2" = "$STANDIN_MISSING" ] && [ ! -e "$STANDIN_DIR/installed" ]; then
              echo "dpkg-query: package '$2' is not installed and no information is available" >&2; exit 1
            fi
            printf 'Package: %s\nStatus: install ok installed\n' "$2"
            """);
        // The order matters: the call is logged before the failure check, and the marker is
        // touched after it, so a failed install is recorded yet leaves the package missing.
        Stand("apt-get", """
            echo "DEBIAN_FRONTEND=${DEBIAN_FRONTEND:-} apt-get $*" >>"$STANDIN_DIR/apt-get.log"
            [ -e "$STANDIN_DIR/install-fails" ] && [ "$1" = "install" ] && exit 100
            [ "$1" = "install" ] && touch "$STANDIN_DIR/installed"
            exit 0
            """);
        Stand("id", """
            if [ "$1" = "-u" ]; then cat "$STANDIN_DIR/uid"; else exec /usr/bin/id "$@"; fi
            """);
        Stand("dotnet", """
            echo "dotnet $*" >>"$STANDIN_DIR/dotnet.log"
            exit 0
            """);
    }

    public void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, recursive: true);
    }

    /// <summary>
    /// Cuts a line at its first # and drops what is then blank: "nginx # web server" gives "nginx",
    /// and a pure comment line gives nothing.
    /// </summary>
    private static string[] Packages() => File.ReadAllLines(Path.Combine(ContentFolders.RepoRoot, ".ci", "packages"))
        .Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// WriteAllText creates a file without the execute bit, and a PATH lookup needs it, so the mode
    /// is set afterwards.
    /// </summary>
    private void Stand(string name, string body)
    {
        string path = Path.Combine(m_Bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private (int ExitCode, string Out, string Err) Run(string script, string uid)
    {
        File.WriteAllText(Path.Combine(m_Dir, "uid"), uid + "\n");
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = m_Bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["STANDIN_DIR"] = m_Dir,
            ["STANDIN_MISSING"] = m_Missing,
            ["TEST_RESULTS_DIR"] = Path.Combine(m_Dir, "results"),
            // The stand-in dotnet builds nothing, so there is nothing for the fuzz step to run.
            ["FUZZ_SECONDS"] = "0",
            ["DEBIAN_FRONTEND"] = null,
        };
        return Desktop.ChildProcess.Run(Path.Combine(ContentFolders.RepoRoot, script), [], environment, TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// A tool that was not called has no log, which is answered as an empty array so that callers
    /// can use Assert.Empty.
    /// </summary>
    private string[] Recorded(string tool)
    {
        string log = Path.Combine(m_Dir, tool + ".log");
        return File.Exists(log) ? File.ReadAllLines(log) : [];
    }

    /// <summary>
    /// The trailing newline is trimmed first, since splitting "a\nb\n" would otherwise end in an
    /// empty string instead of "b".
    /// </summary>
    private static string LastLine(string output) => output.TrimEnd('\n').Split('\n')[^1];

    [Fact]
    public void AsRootTheMissingPackageAloneIsInstalledOnceAndTheTestsRun()
    {
        var run = Run(".ci/run", "0");

        Assert.True(run.ExitCode == 0, run.Out + run.Err);
        // Set-up runs again inside scripts/test; by then nothing is missing, so apt-get is not called again.
        Assert.Equal(
            new[]
            {
                "DEBIAN_FRONTEND=noninteractive apt-get update -qq",
                $"DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends {m_Missing}",
            },
            Recorded("apt-get"));
        Assert.Contains(Recorded("dotnet"), l => l.StartsWith("dotnet build GameHall.slnx", StringComparison.Ordinal));
        Assert.Equal("tests: 0 passed, 0 failed", LastLine(run.Out));
    }

    [Fact]
    public void AsRootAFailedInstallStopsBeforeTheBuildAndCountsAsAFailure()
    {
        File.WriteAllText(Path.Combine(m_Dir, "install-fails"), "");

        var run = Run(".ci/run", "0");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"apt-get install failed for: {m_Missing}", run.Err);
        Assert.Empty(Recorded("dotnet"));
        Assert.Equal("tests: 0 passed, 1 failed", LastLine(run.Out));
    }

    /// <summary>
    /// A null lastLine marks the scripts whose closing line is not checked; the other two must
    /// still end with a totals line that counts the stop as one failure.
    /// </summary>
    [Theory]
    [InlineData("scripts/setup", null)]
    [InlineData("scripts/run", null)]
    [InlineData("scripts/test", "tests: 0 passed, 1 failed")]
    [InlineData(".ci/run", "tests: 0 passed, 1 failed")]
    public void NotRootPrintsTheOneInstallLineAndStopsBeforeTheBuild(string script, string? lastLine)
    {
        var run = Run(script, "1000");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"missing system packages: {m_Missing}", run.Err);
        // Collecting every output line that mentions apt-get makes the comparison fail on a second
        // hint as well as on a wrong one.
        var installLines = run.Out.Split('\n').Where(l => l.Contains("apt-get")).ToList();
        Assert.Equal(new[] { $"sudo apt-get install -y {m_Missing}" }, installLines);
        Assert.Empty(Recorded("apt-get"));
        Assert.Empty(Recorded("dotnet"));
        if (lastLine != null) Assert.Equal(lastLine, LastLine(run.Out));
    }

    [Fact]
    public void NothingMissingIsQuietAndInstallsNothing()
    {
        File.WriteAllText(Path.Combine(m_Dir, "installed"), "");

        var run = Run("scripts/setup", "1000");

        // Comparing the whole tuple means a single character on either stream fails the test.
        Assert.Equal((0, "", ""), run);
        Assert.Empty(Recorded("apt-get"));
    }
}
