/*
 * Runs the download manager on real files and servers and checks both the events it reports and
 * what ends up on disk. A test serves its files, calls StartAsync, adds downloads and pumps frames
 * until Ended holds for their ids. The shared Events list holds lines of text that begin with the
 * kind and the task id, and EndOf gives the closing line of a task. Data is collected in a file
 * named after the target plus ".download", and the target itself changes on success alone.
 */
using GameHall.Framework.Download;

namespace GameHall.Tests.Downloads;

/// <summary>The framework's download manager with the client's helpers, against nginx and the dev server.</summary>
public sealed class DownloadManagerTests : DownloadTestBed
{
    private string Target(string name) => Path.Combine(Targets, name);

    [Theory]
    [InlineData(ServerKind.Nginx)]
    [InlineData(ServerKind.DevServer)]
    public async Task WholeFilesArriveThroughTheTemporaryFileAndReplaceWhatWasThere(ServerKind kind)
    {
        // The sizes cover the edges: many buffers with an odd remainder, exactly 4096 bytes, a
        // single byte and nothing at all.
        var files = new Dictionary<string, byte[]>
        {
            ["one.bin"] = Serve("one.bin", 3 * 1024 * 1024 + 17),
            ["sub/two.bin"] = Serve("sub/two.bin", 4096),
            ["three.bin"] = Serve("three.bin", 1),
            ["empty.bin"] = Serve("empty.bin", 0),
        };
        // Two agents for four files, so two tasks have to wait until an agent is free again.
        await StartAsync(kind, agents: 2);
        // An old file in place and a leftover temporary file of an earlier run: both are replaced.
        File.WriteAllText(Target("one.bin"), "old content");
        File.WriteAllText(Target("one.bin") + ".download", "half of an earlier attempt");

        var ids = files.Keys.ToDictionary(name => Manager.AddDownload(Target(name), Server.BaseUri + name, null), name => name);
        Assert.Equal(2, Manager.TotalAgentCount);
        Pump(() => ids.Keys.All(Ended), "every download");

        foreach (var (id, name) in ids)
        {
            Assert.Equal($"success {id} {files[name].Length}", EndOf(id));
            Assert.Equal(files[name], File.ReadAllBytes(Target(name)));
            Assert.False(File.Exists(Target(name) + ".download"));
            // The third field of an update line is the number of bytes so far. It must not fall,
            // and it lies between 1 and the file's length; for empty.bin that range is empty, so
            // an update there would fail the test.
            var updates = Events.Where(e => e.StartsWith($"update {id} ", StringComparison.Ordinal)).Select(e => long.Parse(e.Split(' ')[2])).ToList();
            Assert.Equal(updates.OrderBy(x => x), updates);
            Assert.All(updates, u => Assert.InRange(u, 1, files[name].Length));
            // Zero for one.bin too: the 26 bytes left in its temporary file are not taken as a
            // part to resume from.
            Assert.Equal($"start {id} 0", Events.First(e => e.Split(' ')[1] == id.ToString()));
        }
        Assert.Equal(2, Manager.FreeAgentCount);
        Assert.Equal(0, Manager.WaitingTaskCount);
        Assert.True(Manager.CurrentSpeed >= 0f);
    }

    [Theory]
    [InlineData(ServerKind.Nginx)]
    [InlineData(ServerKind.DevServer)]
    public async Task AMissingFileFailsWithTheStatusAndLeavesTheTargetAsItWas(ServerKind kind)
    {
        await StartAsync(kind);
        File.WriteAllText(Target("gone.bin"), "kept");
        int id = Manager.AddDownload(Target("gone.bin"), Server.BaseUri + "gone.bin", "user data");
        object? userData = null;
        // Subscribed after the task is added but before a frame is pumped, which is early enough
        // to hear its failure.
        Manager.DownloadFailure += (_, e) => userData = e.UserData;
        Pump(() => Ended(id), "the failure");

        Assert.StartsWith($"failure {id} HTTP/1.1 404", EndOf(id));
        Assert.Equal("user data", userData);
        Assert.Equal("kept", File.ReadAllText(Target("gone.bin")));
        // The failed task has given its agent back, so the manager can go on with other downloads.
        Assert.Equal(1, Manager.FreeAgentCount);
    }

    [Theory]
    [InlineData(ServerKind.Nginx)]
    [InlineData(ServerKind.DevServer)]
    public async Task AServerStoppedInTheMiddleOfAFileNeverPutsItInPlaceAndARetryCompletes(ServerKind kind)
    {
        var bytes = Serve("big.bin", 24 * 1024 * 1024);
        await StartAsync(kind);
        int first = Manager.AddDownload(Target("big.bin"), Server.BaseUri + "big.bin", null);
        Pump(() => Events.Any(e => e.StartsWith($"update {first} ", StringComparison.Ordinal)), "the first bytes");

        // Frames stand still, so the client's buffers fill and the server is held in the middle of the file.
        await Server.StopAsync();
        Pump(() => Ended(first), "the broken transfer");
        Assert.StartsWith($"failure {first} ", EndOf(first));
        Assert.False(File.Exists(Target("big.bin")));
        // The part received is kept under the temporary name: more than nothing, but less than the
        // 24 MiB served.
        Assert.InRange(new FileInfo(Target("big.bin") + ".download").Length, 1, bytes.Length - 1);

        await Server.RestartAsync();
        // A retry is a new task with its own id. The hash below shows that the leftover part did
        // not damage the final file.
        int retry = Manager.AddDownload(Target("big.bin"), Server.BaseUri + "big.bin", null);
        Pump(() => Ended(retry), "the retry");
        Assert.Equal($"success {retry} {bytes.Length}", EndOf(retry));
        Assert.Equal(Sha256(bytes), Sha256(File.ReadAllBytes(Target("big.bin"))));
        Assert.False(File.Exists(Target("big.bin") + ".download"));
    }

    [Fact]
    public async Task AServerThatFallsSilentFailsTheTaskWithTimeout()
    {
        var bytes = Serve("big.bin", 24 * 1024 * 1024);
        // A short limit of 2 seconds keeps the wait for the failure brief.
        await StartAsync(ServerKind.Nginx, timeout: 2f);
        int id = Manager.AddDownload(Target("big.bin"), Server.BaseUri + "big.bin", null);
        Pump(() => Events.Any(e => e.StartsWith($"update {id} ", StringComparison.Ordinal)), "the first bytes");
        Server.Freeze();
        // The server is resumed even when the pump fails, so the clean-up does not meet a frozen
        // process.
        try
        {
            Pump(() => Ended(id), "the time-out");
        }
        finally
        {
            Server.Resume();
        }
        Assert.Equal($"failure {id} Timeout", EndOf(id));
        Assert.False(File.Exists(Target("big.bin")));
        Assert.InRange(new FileInfo(Target("big.bin") + ".download").Length, 1, bytes.Length - 1);
    }

    [Fact]
    public async Task HigherPriorityTasksStartFirstAndARemovedTaskNeverStarts()
    {
        foreach (var name in new[] { "a", "b", "c", "d" }) Serve(name, 1000);
        await StartAsync(ServerKind.Nginx);
        // The number before the user data is the priority, and a larger one goes first. No frame
        // runs while tasks are added, so the order of these calls does not let a start ahead of b.
        int a = Manager.AddDownload(Target("a"), Server.BaseUri + "a", 0, null);
        int b = Manager.AddDownload(Target("b"), Server.BaseUri + "b", 5, null);
        int c = Manager.AddDownload(Target("c"), Server.BaseUri + "c", 5, null);
        int d = Manager.AddDownload(Target("d"), Server.BaseUri + "d", 1, null);
        Assert.True(Manager.RemoveDownload(d));
        // The second removal finds no such task and says so by returning false, without an
        // exception.
        Assert.False(Manager.RemoveDownload(d));
        Assert.Equal(3, Manager.WaitingTaskCount);
        Pump(() => new[] { a, b, c }.All(Ended), "the downloads");
        var starts = Events.Where(e => e.StartsWith("start ", StringComparison.Ordinal)).Select(e => int.Parse(e.Split(' ')[1])).ToList();
        // With one agent the starts follow one another: b and c share priority 5 and keep the
        // order they were added in, then comes a with 0. The removed d is absent although its
        // priority 1 would have put it before a.
        Assert.Equal(new[] { b, c, a }, starts);
        Assert.False(File.Exists(Target("d")));
    }
}
