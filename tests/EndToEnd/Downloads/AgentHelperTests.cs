/*
 * Drives one download agent helper directly, without the download manager, and checks the events
 * it raises, the request it sends and the state it leaves behind. SetUpAsync comes first in a
 * test: it serves a.bin, starts the server, creates the helper and subscribes handlers that write
 * what they hear into shared fields. The test then calls Download and pumps frames until Finished
 * sees a complete or error entry. By default those two handlers reset the helper, so what is
 * needed from the request is copied inside the handler or read before the frames run.
 */
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Downloads;

/// <summary>The ranged HTTPS download agent helper against real servers, one request at a time.</summary>
public sealed class AgentHelperTests : DownloadTestBed
{
    private const int FileLength = 10_000;
    /// <summary>
    /// The events in the order heard, as text such as "bytes 4096", "length 4096", "complete 10000"
    /// or "error False".
    /// </summary>
    private readonly List<string> m_Seen = new();
    private readonly List<int> m_Pieces = new();
    /// <summary>
    /// Filled when the complete event is heard; after an error it stays empty and m_Status stays 0.
    /// </summary>
    private byte[] m_Body = Array.Empty<byte>();
    private long m_Status;
    private ExtendWebRequestDownloadAgentHelper m_Helper = null!;

    /// <summary>
    /// Parameter skip names one event to leave without a handler: "bytes", "length", "complete" or
    /// "error". With resetOnEnd false the helper keeps its finished request, and the test has to
    /// call Reset itself. The returned array is the content of a.bin, to compare with what arrives.
    /// </summary>
    private async Task<byte[]> SetUpAsync(ServerKind kind, bool resetOnEnd = true, string? skip = null)
    {
        var bytes = Serve("a.bin", FileLength);
        await StartServerAsync(kind);
        m_Helper = new SceneObject("Helper").AddComponent<ExtendWebRequestDownloadAgentHelper>();
        var body = new MemoryStream();
        if (skip != "bytes")
        {
            m_Helper.DownloadAgentHelperUpdateBytes += (sender, e) =>
            {
                // The sender is some object other than the helper, so a handler cannot cast it to
                // reach the helper and has to hold its own reference.
                Assert.IsNotType<ExtendWebRequestDownloadAgentHelper>(sender);
                Assert.Equal(0, e.Offset);
                // The event hands out the helper's own buffer, which Reset clears, so the piece
                // has to be copied while the handler runs.
                Assert.Same(m_Helper.CachedBytes, e.Bytes);
                m_Pieces.Add(e.Length);
                body.Write(e.Bytes, e.Offset, e.Length);
                m_Seen.Add("bytes " + e.Length);
            };
        }
        if (skip != "length") m_Helper.DownloadAgentHelperUpdateLength += (_, e) => m_Seen.Add("length " + e.DeltaLength);
        if (skip != "complete")
        {
            m_Helper.DownloadAgentHelperComplete += (_, e) =>
            {
                m_Seen.Add("complete " + e.Length);
                m_Body = body.ToArray();
                // Read before the reset below, which drops the request and leaves WebRequest null.
                m_Status = m_Helper.WebRequest!.ResponseCode;
                if (resetOnEnd) m_Helper.Reset();
            };
        }
        if (skip != "error")
        {
            m_Helper.DownloadAgentHelperError += (_, e) =>
            {
                m_Seen.Add($"error {e.DeleteDownloading}");
                if (resetOnEnd) m_Helper.Reset();
            };
        }
        return bytes;
    }

    private bool Finished => m_Seen.Any(s => s.StartsWith("complete", StringComparison.Ordinal) || s.StartsWith("error", StringComparison.Ordinal));

    private string Uri(string path) => Server.BaseUri + path;

    [Theory]
    [InlineData(ServerKind.Nginx)]
    [InlineData(ServerKind.DevServer)]
    public async Task ATenThousandByteBodyArrivesInPiecesOfAtMost4096EachFollowedByItsLength(ServerKind kind)
    {
        var bytes = await SetUpAsync(kind);
        m_Helper.Download(Uri("a.bin"), null);
        Pump(() => Finished, "the end of the request");
        // A few frames beyond the end would bring out a repeated or late event, which the exact
        // comparison of m_Seen below would catch.
        Host.RunFrames(3);

        Assert.Equal(FileLength, m_Pieces.Sum());
        Assert.All(m_Pieces, p => Assert.InRange(p, 1, 4096));
        // Entries come in pairs: piece i sits at 2 * i and its length at 2 * i + 1. With at most
        // 4096 bytes a piece, 10,000 bytes need three pieces or more, so the final "complete"
        // stands at index 6 or later.
        for (int i = 0; i < m_Pieces.Count; i++)
        {
            Assert.Equal("bytes " + m_Pieces[i], m_Seen[2 * i]);
            Assert.Equal("length " + m_Pieces[i], m_Seen[2 * i + 1]);
        }
        Assert.Equal(new[] { "complete 10000" }, m_Seen.Skip(2 * m_Pieces.Count));
        Assert.Equal(bytes, m_Body);
        Assert.Equal(200, m_Status);
        Assert.Null(m_Helper.WebRequest);
    }

    public static TheoryData<ServerKind, string, bool> Schemes => new()
    {
        // The scheme text "http:" becomes "https:"; "https:" stays; capitals are not the exact text and stay too.
        { ServerKind.Nginx, "http", true },
        { ServerKind.Nginx, "https", true },
        { ServerKind.Nginx, "HTTP", false },
        { ServerKind.DevServer, "http", true },
        { ServerKind.DevServer, "https", true },
        { ServerKind.DevServer, "HTTP", false },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public async Task OnlyTheExactSchemeTextHttpIsRequestedOverHttps(ServerKind kind, string scheme, bool completes)
    {
        await SetUpAsync(kind);
        string given = $"{scheme}://127.0.0.1:{Server.Port}/a.bin";
        m_Helper.Download(given, null);
        string requested = m_Helper.WebRequest!.Uri;
        // Download has already built the request when it returns, so the rewritten address can be
        // read before a frame has run.
        Assert.Equal(scheme == "http" ? $"https://127.0.0.1:{Server.Port}/a.bin" : given, requested);
        Pump(() => Finished, "the end of the request");
        // Plain HTTP to the TLS port is not an answer the helper accepts.
        Assert.Equal(completes ? "complete 10000" : "error False", m_Seen[^1]);
    }

    /// <summary>
    /// The columns from and to are the inclusive bounds of an HTTP range, while start and end cut a
    /// C# slice whose end is exclusive. So 100 to 199 is the slice 100..200, 100 bytes, and 0 to 0
    /// is a single byte. A null in to asks for the rest of the file.
    /// </summary>
    public static TheoryData<ServerKind, int, int?, string, int, int> Ranges => new()
    {
        { ServerKind.Nginx, 100, null, "bytes=100-", 100, FileLength },
        { ServerKind.Nginx, 100, 199, "bytes=100-199", 100, 200 },
        { ServerKind.Nginx, 0, 0, "bytes=0-0", 0, 1 },
        { ServerKind.DevServer, 100, null, "bytes=100-", 100, FileLength },
        { ServerKind.DevServer, 100, 199, "bytes=100-199", 100, 200 },
        { ServerKind.DevServer, 9_999, null, "bytes=9999-", 9_999, FileLength },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task ARangedDownloadSendsTheRangeHeaderWithoutSpacesAndGetsThatSlice(ServerKind kind, int from, int? to, string header, int start, int end)
    {
        var bytes = await SetUpAsync(kind);
        if (to is { } last) m_Helper.Download(Uri("a.bin"), from, last, null);
        else m_Helper.Download(Uri("a.bin"), from, null);
        Assert.Equal(header, m_Helper.WebRequest!.GetRequestHeader("Range"));
        Pump(() => Finished, "the end of the request");
        Assert.Equal("complete " + (end - start), m_Seen[^1]);
        Assert.Equal(bytes[start..end], m_Body);
        // 206 is Partial Content; a server that ignored the header would answer 200 with the whole
        // file.
        Assert.Equal(206, m_Status);
    }

    /// <summary>
    /// A from of -1 selects the download without a range. FileLength as the start is the boundary
    /// case: the last byte has index 9,999, so 10,000 already lies outside the file and gets a 416.
    /// </summary>
    public static TheoryData<ServerKind, string, int, bool> Failures => new()
    {
        { ServerKind.Nginx, "missing.bin", -1, false },
        { ServerKind.Nginx, "a.bin", 20_000, true },
        { ServerKind.Nginx, "a.bin", FileLength, true },
        { ServerKind.DevServer, "missing.bin", -1, false },
        { ServerKind.DevServer, "a.bin", 20_000, true },
        { ServerKind.DevServer, "../outside.bin", -1, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A404IsOneErrorKeepingTheTemporaryFileAndA416OneErrorDeletingIt(ServerKind kind, string path, int from, bool deleteFlag)
    {
        await SetUpAsync(kind);
        if (from >= 0) m_Helper.Download(Uri(path), from, null);
        else m_Helper.Download(Uri(path), null);
        Pump(() => Finished, "the end of the request");
        Host.RunFrames(3);
        // The handler's reset ends the reports, so the three further frames add no second error.
        Assert.Equal(new[] { $"error {deleteFlag}" }, m_Seen);
    }

    [Fact]
    public async Task ASubscriberThatDoesNotResetHearsTheSameEndAgainNextFrame()
    {
        await SetUpAsync(ServerKind.Nginx, resetOnEnd: false);
        m_Helper.Download(Uri("missing.bin"), null);
        Pump(() => Finished, "the end of the request");
        Host.RunFrames(2);
        // One error ends the pump, and the two frames after it add one apiece, since the finished
        // request is still in place.
        Assert.Equal(new[] { "error False", "error False", "error False" }, m_Seen);
        m_Helper.Reset();
        Host.RunFrames(2);
        Assert.Equal(3, m_Seen.Count);
    }

    [Fact]
    public async Task ResetWithoutARequestOnlyClearsTheBuffer()
    {
        await SetUpAsync(ServerKind.Nginx);
        // A non-zero fill makes the clearing visible; a fresh buffer might hold zeros anyway.
        m_Helper.CachedBytes.AsSpan().Fill(0xAB);
        m_Helper.Reset();
        Assert.All(m_Helper.CachedBytes, b => Assert.Equal(0, b));
        Assert.Equal(4096, m_Helper.CachedBytes.Length);
        Assert.Null(m_Helper.WebRequest);
        Host.RunFrames(3);
        Assert.Empty(m_Seen);
    }

    [Fact]
    public async Task ResetInTheMiddleStopsTheTransferAndNothingFollows()
    {
        Serve("big.bin", 8 * 1024 * 1024);
        await SetUpAsync(ServerKind.Nginx);
        m_Helper.Download(Uri("big.bin"), null);
        // 8 MiB in pieces of at most 4096 bytes takes at least 2048 of them, so the pump can stop
        // while most of the body is still to come.
        Pump(() => m_Pieces.Count > 0, "the first piece");
        m_Helper.Reset();
        // Counted after the reset, so the frames that follow must not add a single entry.
        int seen = m_Seen.Count;
        Host.RunFrames(20);
        Assert.Equal(seen, m_Seen.Count);
        Assert.All(m_Helper.CachedBytes, b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("length")]
    [InlineData("complete")]
    [InlineData("error")]
    public async Task DownloadWithAnEventUnsubscribedLogsTheFatalLineAndRequestsNothing(string missing)
    {
        await SetUpAsync(ServerKind.Nginx, skip: missing);
        // The helper needs all four handlers before it starts, and reports a missing one through
        // the log because the error event may be the one without a subscriber.
        m_Helper.Download(Uri("a.bin"), null);
        Assert.Null(m_Helper.WebRequest);
        Assert.Contains((LogLevel.Fatal, "Download agent helper handler is invalid."), Logged);
        Host.RunFrames(10);
        Assert.Empty(m_Seen);
    }

    [Fact]
    public async Task DisposeReleasesTheRequestAndASecondDisposeDoesNothing()
    {
        await SetUpAsync(ServerKind.Nginx);
        m_Helper.Download(Uri("a.bin"), null);
        m_Helper.Dispose();
        // Repeated on purpose: the second call must not throw with the request already released.
        m_Helper.Dispose();
        Assert.Null(m_Helper.WebRequest);
        Host.RunFrames(10);
        Assert.Empty(m_Seen);
    }
}
