using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using GameHall.Engine;

namespace GameHall.Tests;

/// <summary>
/// The native client as scripts/native publishes it (src/Client/bin/Release/native/gamehall), and what its log may
/// hold at the error level on the way through the hall.
/// </summary>
internal static partial class NativeClient
{
    /// <summary>Why the native client can not be built on this machine (scripts/native's own check), or null.</summary>
    public static string? ToolchainMissing()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture is not (Architecture.X64 or Architecture.Arm64))
            return "no native client for this system (linux x64 or arm64 only)";
        foreach (var tool in new[] { "clang", "ld.bfd" })
            if (Desktop.VirtualDisplay.FindTool(tool) == null)
                return $"the native toolchain is missing ({tool}; Debian packages clang and binutils)";
        return null;
    }

    /// <summary>The published executable; fails the test where the toolchain is here and nothing was published.</summary>
    public static string Executable()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "GameHall.slnx"))) continue;
            string path = Path.Combine(d.FullName, "src", "Client", "bin", "Release", "native", "gamehall");
            Assert.True(File.Exists(path), $"the native client is not published at {path}: run ./scripts/native (./scripts/test does)");
            return path;
        }
        throw new Xunit.Sdk.XunitException("the repository root (GameHall.slnx) is not above " + AppContext.BaseDirectory);
    }

    // The hall's own texts that it logs at the error level as it boots, downloads and enters a game: progress, not
    // faults, written at that level because the hall's description asks for it line by line (a progress line it gives
    // no level, such as the connect line, is at info). Anything else at the error level (a script error, a missing
    // member, an exception) is a fault.
    private static readonly Regex[] s_ExpectedErrorLevel =
    {
        Line(@"InitChannelMain m_ServiceType:\w+"),
        Line(@"NetworkChannelHelper OnNetworkConnected"),
        Line(@"deviceType:\d+ versionName:[\d.]+"),
        Line(@"SCVersionResourceCheck"),
        Line(@"InternalResourceVersion:\d+"),
        Line(@"CheckVersionList needUpdate!"),
        Line(@"CheckVersionList ok!"),
        Line(@"AddGameDownload:\d+,\d+"),
        Line(@"GetDownloadInfo:\d+,\d+"),
        Line(@"resource_group:\w*"),
        Line(@"resource_name:[\w/.]+"),
        Line(@"serialId:-?\d+"),
        Line(@"downloadingSerialIds\.ContainsKey\(key\)"),
        Line(@"!downloadingSerialIds\.ContainsKey\(key\)"),
        Line(@"LoadGameDataTables game_type:\d+ sub_type:\d+"),
        Line(@"LoadGameDataTables gameDir:.*"),
    };

    private static Regex Line(string pattern) => new("^" + pattern + "$", RegexOptions.CultureInvariant);

    [GeneratedRegex(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}\]\[(Error|Exception|Assert)\](.*)$", RegexOptions.Multiline)]
    private static partial Regex ErrorLevelRecord();

    /// <summary>The records of a log at the error, exception or assert level that are not the hall's expected texts.</summary>
    public static List<string> Faults(string log) =>
        Faults(ErrorLevelRecord().Matches(log).Select(m => (m.Groups[1].Value, m.Groups[2].Value.TrimEnd('\r'))));

    /// <summary>The same for the lines a headless client logged (the harness's record of them).</summary>
    public static List<string> Faults(IEnumerable<GameHall.TestSupport.LogLine> lines) =>
        Faults(lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => (l.Type.ToString(), l.Message)));

    private static List<string> Faults(IEnumerable<(string Level, string Message)> records) =>
        records
            .Where(r => r.Level != "Error" || !s_ExpectedErrorLevel.Any(e => e.IsMatch(r.Message)))
            .Select(r => $"[{r.Level}]{r.Message}")
            .ToList();

    public static void AssertNoFaults(string log) => AssertNone(Faults(log));

    public static void AssertNoFaults(IEnumerable<GameHall.TestSupport.LogLine> lines) => AssertNone(Faults(lines));

    private static void AssertNone(List<string> faults) =>
        Assert.True(faults.Count == 0, "the log has faults:\n" + string.Join("\n", faults));
}

/// <summary>A test of the native client: skipped with the reason where its toolchain is missing.</summary>
public sealed class NativeClientFactAttribute : FactAttribute
{
    public NativeClientFactAttribute()
    {
        if (NativeClient.ToolchainMissing() is { } reason) Skip = reason;
    }
}

/// <summary>A window test of the native client: skipped where the toolchain, the display or the input driver is missing.</summary>
public sealed class NativeWindowFactAttribute : FactAttribute
{
    public NativeWindowFactAttribute()
    {
        Skip = NativeClient.ToolchainMissing() ?? new Desktop.InputDriverFactAttribute().Skip;
    }
}

/// <summary>What the native tests count as a fault in a log.</summary>
public sealed class NativeClientLogTests
{
    [Theory]
    [InlineData("[2026-12-25 09:51:08.833][Error]InitChannelMain m_ServiceType:Tcp", false)]
    [InlineData("[2026-12-25 09:51:08.833][Error]CheckVersionList ok!", false)]
    [InlineData("[2026-12-25 09:51:08.833][Log]Connect ip:127.0.0.1, port:38823", false)]
    [InlineData("[2026-12-25 09:51:08.833][Error]Connect ip:127.0.0.1, port:38823", true)]
    [InlineData("[2026-12-25 09:51:08.833][Error]AddGameDownload:1,1", false)]
    [InlineData("[2026-12-25 09:51:08.833][Warning]attempt to call a nil value (method 'Find')", false)]
    [InlineData("[2026-12-25 09:51:08.833][Error][string \"Gomoku.UI.UIGomokuForm\"]:123: attempt to index a nil value (local 'logic')", true)]
    [InlineData("[2026-12-25 09:51:08.833][Error]InitChannelMain m_ServiceType:Tcp refused", true)]
    [InlineData("[2026-12-25 09:51:08.833][Exception]System.MissingMethodException: Find", true)]
    public void A_record_at_the_error_level_is_a_fault_unless_it_is_the_halls_own_progress(string record, bool fault)
    {
        string log = record + Environment.NewLine + "<Empty StackTrace>" + Environment.NewLine;
        Assert.Equal(fault ? 1 : 0, NativeClient.Faults(log).Count);
    }
}
