/*
 * Replays stored fuzz inputs, each through the target its folder is named after. Inputs lists them
 * as target name and path relative to the repository, whose root is found by walking up from the
 * test binaries. A second test matches folders and targets, because Inputs silently skips a folder
 * that is missing.
 */
namespace GameHall.Fuzz.Tests;

/// <summary>
/// Every committed seed and every kept finding, run once through its target: a decoder that regresses to an
/// undocumented exception fails here without afl.
/// </summary>
public sealed class CorpusReplayTests
{
    public static string Repository { get; } = FindRepository();

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no GameHall.slnx above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (string folder in new[] { "corpus", "regressions" })
        {
            foreach (var target in FuzzTargets.All)
            {
                string dir = Path.Combine(Repository, "fuzz", folder, target.Name);
                if (!Directory.Exists(dir)) continue;
                // Ordinal order keeps the list of cases the same whatever the culture or file
                // system.
                foreach (string file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
                    data.Add(target.Name, Path.GetRelativePath(Repository, file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void InputDecodesOrFailsWithItsFormatError(string target, string file)
    {
        // Single fails the case if no target, or more than one, has this name.
        var fresh = FuzzTargets.Create().Single(t => t.Name == target);
        // There is no assertion: an exception that leaves Run fails the case.
        fresh.Run(File.ReadAllBytes(Path.Combine(Repository, file)));
    }

    [Fact]
    public void EveryTargetHasASeedCorpusAndEveryKeptFindingATarget()
    {
        foreach (var target in FuzzTargets.All)
            Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(Repository, "fuzz", "corpus", target.Name)));
        foreach (string dir in Directory.EnumerateDirectories(Path.Combine(Repository, "fuzz", "regressions")))
            Assert.NotNull(FuzzTargets.Find(Path.GetFileName(dir)));
    }
}
