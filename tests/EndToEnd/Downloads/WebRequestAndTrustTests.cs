/*
 * Drives web requests and bare HTTP requests over TLS against a local nginx and checks the outcome
 * of each. A test puts files in the served folder, starts the server, which also sets the
 * transport's trust anchor, and only then sends. The manager's events become text lines in one
 * list, and the frame pump runs until enough of those lines report an end. Tests of the transport
 * itself skip the manager and poll a request, or set the static anchor directly; the base class
 * clears that anchor on disposal.
 */
using GameHall.Engine;
using GameHall.Engine.Net;
using GameHall.Framework;
using GameHall.Framework.WebRequest;
using GameHall.TestSupport.Http;

namespace GameHall.Tests.Downloads;

/// <summary>The web-request manager with its default helper, and the strict TLS policy of the HTTP transport, against nginx.</summary>
public sealed class WebRequestAndTrustTests : DownloadTestBed
{
    /// <summary>
    /// Lines in the order the events were raised, so comparing the whole list also checks how the
    /// requests interleave.
    /// </summary>
    private readonly List<string> m_Seen = new();

    /// <summary>
    /// Call it once per test: each call subscribes again, and a second set of handlers on the same
    /// manager would record its events twice.
    /// </summary>
    private WebRequestManager StartWebRequests(float timeout = 30f)
    {
        var holder = new SceneObject("Web");
        // Kept inactive while it is put together, so the time-out is set before the object is
        // activated.
        holder.SetActive(false);
        holder.AddComponent<BaseComponent>();
        var component = holder.AddComponent<WebRequestComponent>();
        component.Timeout = timeout;
        holder.SetActive(true);
        var manager = WebRequestComponent.Manager;
        manager.WebRequestStart += (_, e) => m_Seen.Add($"start {e.WebRequestUri} {e.UserData}");
        manager.WebRequestSuccess += (_, e) => m_Seen.Add($"success {e.UserData} {e.GetWebResponseBytes().Length}");
        manager.WebRequestFailure += (_, e) => m_Seen.Add($"failure {e.UserData} {e.ErrorMessage}");
        return manager;
    }

    /// <summary>
    /// Counts successes and failures alike by leaving out the start lines: after start, success,
    /// start, failure, start it gives 2.
    /// </summary>
    private bool Ends(int count) => m_Seen.Count(s => !s.StartsWith("start", StringComparison.Ordinal)) >= count;

    [Fact]
    public async Task RequestsRunInTurnAndReportTheirUserDataWithTheAnswerOrTheError()
    {
        var bytes = Serve("answer.json", 1234);
        await StartServerAsync(ServerKind.Nginx);
        var manager = StartWebRequests();
        byte[]? answer = null;
        // The recorded line holds only the length, so the bytes are captured here; the third
        // request fails and leaves the first answer in place.
        manager.WebRequestSuccess += (_, e) => answer = e.GetWebResponseBytes();
        manager.AddWebRequest(Server.BaseUri + "answer.json", "first");
        manager.AddWebRequest(Server.BaseUri + "missing.json", "second");
        manager.AddWebRequest(Server.BaseUri + "answer.json", new byte[] { 1, 2 }, "third");
        // No frame has run since the requests were added, so all three still wait.
        Assert.Equal(3, manager.WaitingTaskCount);
        Pump(() => Ends(3), "three answers");

        // Every end comes before the next start, which shows that the requests did not overlap.
        Assert.Equal(new[]
        {
            $"start {Server.BaseUri}answer.json first", "success first 1234",
            $"start {Server.BaseUri}missing.json second", "failure second HTTP/1.1 404 Not Found",
            // A static server does not take posts.
            $"start {Server.BaseUri}answer.json third", "failure third HTTP/1.1 405 Not Allowed",
        }, m_Seen);
        Assert.Equal(bytes, answer);
        Assert.Equal(1, manager.FreeAgentCount);
    }

    [Fact]
    public async Task AnAnswerLongerThanTheCapIsRefusedInsteadOfHeldInMemory()
    {
        // One byte over the limit, the smallest size that must be refused.
        Serve("huge.bin", BufferedBodyHandler.DefaultMaxLength + 1);
        await StartServerAsync(ServerKind.Nginx);
        var manager = StartWebRequests();
        manager.AddWebRequest(Server.BaseUri + "huge.bin", "huge");
        Pump(() => Ends(1), "the refusal");
        Assert.Equal($"failure huge The answer is longer than {BufferedBodyHandler.DefaultMaxLength} bytes.", m_Seen[^1]);
    }

    [Fact]
    public async Task AHelperWithoutSubscribersLogsTheFatalLineAndRequestsNothing()
    {
        await StartServerAsync(ServerKind.Nginx);
        // Added without a manager, so nothing has subscribed to the helper's events.
        var helper = new SceneObject("Lonely").AddComponent<HttpWebRequestAgentHelper>();
        helper.Request(Server.BaseUri + "a.bin", null);
        Assert.Null(helper.CurrentRequest);
        Assert.Contains((LogLevel.Fatal, "Web request agent helper handler is invalid."), Logged);
    }

    [Fact]
    public async Task ARequestThatDoesNotFinishWithinTheTimeOutFailsWithTimeout()
    {
        Serve("slow.bin", 16 * 1024 * 1024);
        await StartServerAsync(ServerKind.Nginx);
        var manager = StartWebRequests(timeout: 1f);
        // Frozen before the request goes out, so no answer can arrive ahead of the time-out.
        Server.Freeze();
        try
        {
            manager.AddWebRequest(Server.BaseUri + "slow.bin", "slow");
            Pump(() => Ends(1), "the time-out");
        }
        finally { Server.Resume(); }
        Assert.Equal("failure slow Timeout", m_Seen[^1]);
    }

    public static TheoryData<string, bool> Anchors => new()
    {
        { "none", false },
        { "another CA", false },
        { "the server's CA", true },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public async Task OnlyACertificateChainingToTheTrustAnchorIsAccepted(string anchor, bool accepted)
    {
        Serve("a.bin", 10);
        await StartServerAsync(ServerKind.Nginx);
        string other = Path.Combine(Scratch, "other-ca.pem");
        File.WriteAllText(other, TestCertificates.Create("Another CA").CaCertificatePem);
        // Must follow the server's start, which sets the anchor to the right CA and would
        // overwrite this choice.
        HttpTransport.TrustAnchorFile = anchor switch { "none" => null, "another CA" => other, _ => Server.CaFile };

        using var request = HttpRequest.Get(Server.BaseUri + "a.bin");
        request.Send();
        Pump(() => request.Poll(), "the request");
        Assert.Equal(accepted ? HttpResult.Success : HttpResult.ConnectionError, request.Result);
        if (!accepted) Assert.Contains("SSL", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task AnUnreadableTrustAnchorFileIsLoggedAndTheSystemStoreAloneStays()
    {
        // Leaves a valid anchor in place, so the null checked below shows that a failed read also
        // drops the earlier one.
        await StartServerAsync(ServerKind.Nginx);
        var lines = new List<string>();
        // The event is static and would keep the handler beyond this test, hence the removal in
        // the finally block.
        EngineLog.MessageReceived += Record;
        try
        {
            HttpTransport.TrustAnchorFile = Path.Combine(Scratch, "no-such-ca.pem");
        }
        finally { EngineLog.MessageReceived -= Record; }
        Assert.Null(HttpTransport.TrustAnchor);
        Assert.Contains(lines, l => l.Contains("could not be read, only the system store is trusted", StringComparison.Ordinal));

        void Record(string message, string stackTrace, LogType type) => lines.Add(message);
    }
}
