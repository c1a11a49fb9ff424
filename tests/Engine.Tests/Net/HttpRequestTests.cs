/*
 * Runs HttpRequest over real loopback connections and checks its result, error text, response code
 * and what its body handler received. A test starts a ScriptedHttpPeer with an answer function,
 * creates a request, sets headers and handler, calls Send once and then polls until the request is
 * done. Polling delivers the body, so Recorder sees its pieces as the test polls. The peer closes
 * the connection when the answer function returns, which is how a body gets cut short.
 */
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Net;

namespace GameHall.Tests.Net;

/// <summary>The engine's HTTP request against a scripted peer: what it sends, how it hands the body over and how it classifies the end.</summary>
public sealed class HttpRequestTests
{
    /// <summary>
    /// Bounds the waits on the request, so that one that never ends fails its test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Polls as the owner does each frame until the request is done; bounded by real time.</summary>
    private static void PollUntilDone(HttpRequest request)
    {
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!request.Poll())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the request did not end");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Writes the head and any body as given, without checking that they agree, then returns a
    /// finished task. The peer closes the connection after that, so a head announcing more than the
    /// body holds gives a cut-off answer.
    /// </summary>
    private static Task Answer(System.Net.Sockets.NetworkStream stream, string head, byte[]? body = null)
    {
        stream.Write(ScriptedHttpPeer.Ascii(head));
        if (body != null) stream.Write(body);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Keeps each piece it is given and counts them. The piece size sets the buffer, hence the
    /// largest piece; accept gets the number of pieces so far, starting at 1, and returning false
    /// refuses the transfer.
    /// </summary>
    private sealed class Recorder : StreamingBodyHandler
    {
        public Recorder(int pieceSize, Func<int, bool>? accept = null) : base(new byte[pieceSize]) => m_Accept = accept;
        private readonly Func<int, bool>? m_Accept;
        public MemoryStream Body { get; } = new();
        public List<int> Pieces { get; } = new();
        /// <summary>
        /// Stays -1 until a length is reported, which sets "never told" apart from a length of 0.
        /// </summary>
        public long ContentLength { get; private set; } = -1;
        public bool Completed { get; private set; }

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Assert.Same(Buffer, data);
            // Recorded before accept is asked, so a refused piece still counts in Pieces and Body.
            Pieces.Add(dataLength);
            Body.Write(data, 0, dataLength);
            return m_Accept?.Invoke(Pieces.Count) ?? true;
        }

        protected override void ReceiveContentLength(long contentLength) => ContentLength = contentLength;
        protected override void CompleteContent() => Completed = true;
    }

    [Fact]
    public void APostSendsItsBodyAndHeadersAndTheAnswerArrivesInPiecesOfTheHandlersBuffer()
    {
        // Ten times the handler's buffer, so the answer needs at least ten pieces. The fixed seed
        // gives the same bytes each run, and varied content would show pieces lost or swapped.
        var answer = new byte[10_000];
        new Random(7).NextBytes(answer);
        using var peer = new ScriptedHttpPeer((_, s) => Answer(s, $"HTTP/1.1 200 OK\r\nContent-Length: {answer.Length}\r\nX-Reply: yes\r\n\r\n", answer));
        using var request = HttpRequest.Post(peer.BaseUri + "api", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        request.SetRequestHeader("X-Trace", "t-1");
        var recorder = new Recorder(1000);
        request.BodyHandler = recorder;
        request.Send();
        PollUntilDone(request);

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("yes", request.GetResponseHeader("X-Reply"));
        Assert.Equal(answer, recorder.Body.ToArray());
        // Only the upper bound is set by the buffer; a piece may be shorter, but never empty.
        Assert.All(recorder.Pieces, p => Assert.InRange(p, 1, 1000));
        Assert.Equal(answer.Length, recorder.ContentLength);
        Assert.True(recorder.Completed);
        Assert.Equal(answer.Length, request.DownloadedBytes);
        var sent = Assert.Single(peer.Requests);
        Assert.Equal(("POST", "/api"), (sent.Method, sent.Path));
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(sent.Body));
        Assert.StartsWith("application/json", sent.Headers["Content-Type"]);
        Assert.Equal("t-1", sent.Headers["X-Trace"]);
    }

    /// <summary>
    /// Each row holds the answer's head, its body, the expected result, the expected error text and
    /// the number of bytes the handler should get. An empty error text means the exact wording is
    /// not checked.
    /// </summary>
    public static TheoryData<string, byte[]?, HttpResult, string, int> Endings => new()
    {
        { "HTTP/1.1 404 Not Found\r\nContent-Length: 5\r\n\r\n", ScriptedHttpPeer.Ascii("nope!"), HttpResult.ProtocolError, "HTTP/1.1 404 Not Found", 0 },
        { "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\n\r\n", null, HttpResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", 0 },
        // A redirect the transport does not follow (no target) is not the resource.
        { "HTTP/1.1 302 Found\r\nContent-Length: 4\r\n\r\n", ScriptedHttpPeer.Ascii("page"), HttpResult.ProtocolError, "HTTP/1.1 302 Found", 0 },
        // The body stops short of its announced length: the request is broken, whatever arrived was handed over.
        { "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n", new byte[500], HttpResult.ConnectionError, "", 500 },
        { "garbage that is no status line\r\n\r\n", null, HttpResult.ConnectionError, "", 0 },
        { "HTTP/1.1 200 OK\r\nContent-Length: 3\r\n\r\n", ScriptedHttpPeer.Ascii("abc"), HttpResult.Success, "", 3 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void TheEndIsClassifiedAndAFailedAnswersBodyIsNotHandedOver(string head, byte[]? body, HttpResult result, string error, int delivered)
    {
        using var peer = new ScriptedHttpPeer((_, s) => Answer(s, head, body));
        using var request = HttpRequest.Get(peer.BaseUri + "f");
        var recorder = new Recorder(4096);
        request.BodyHandler = recorder;
        request.Send();
        PollUntilDone(request);
        Assert.Equal(result, request.Result);
        // Success leaves no error, and every failure must give some message even where the row
        // does not fix its wording.
        if (result == HttpResult.Success) Assert.Null(request.Error);
        else Assert.False(string.IsNullOrEmpty(request.Error));
        if (error.Length > 0) Assert.Equal(error, request.Error);
        // A 404 with five bytes of body delivers 0, whereas a 200 cut off at 500 of 1000 delivers
        // those 500.
        Assert.Equal(delivered, recorder.Body.Length);
        Assert.Equal(result == HttpResult.Success, recorder.Completed);
        // The handler is not told the length of a redirect or error answer either. The cut-off 200
        // is exempt, since its status was good.
        if (request.ResponseCode >= 300) Assert.Equal(-1, recorder.ContentLength);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerThatRefusesOrFailsEndsTheRequestAsADataProcessingError(bool throws)
    {
        EngineLog.EchoToConsole = false;
        using var peer = new ScriptedHttpPeer((_, s) => Answer(s, "HTTP/1.1 200 OK\r\nContent-Length: 9000\r\n\r\n", new byte[9000]));
        using var request = HttpRequest.Get(peer.BaseUri + "f");
        // Accepts the first piece, then throws or returns false on the second, so exactly two
        // pieces are recorded out of a body that would need at least nine.
        var recorder = new Recorder(1000, n => n < 2 || (throws ? throw new InvalidDataException("bad piece") : false));
        request.BodyHandler = recorder;
        request.Send();
        PollUntilDone(request);
        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.Equal(2, recorder.Pieces.Count);
        // A throwing handler's message is carried into the error, while a plain refusal has its
        // own fixed text.
        Assert.Equal(throws ? "The body handler failed: bad piece" : "The body handler stopped the transfer.", request.Error);
    }

    [Fact]
    public void AHandlerThatReleasesItsRequestMidBodyStopsTheDeliveryThere()
    {
        using var peer = new ScriptedHttpPeer((_, s) => Answer(s, "HTTP/1.1 200 OK\r\nContent-Length: 9000\r\n\r\n", new byte[9000]));
        // Not in a using statement, because the handler itself disposes the request.
        var request = HttpRequest.Get(peer.BaseUri + "f");
        var recorder = new Recorder(1000, n =>
        {
            // The handler still returns true, so it is the disposal and not a refusal that must
            // stop delivery after the third piece.
            if (n == 3) request.Dispose();
            return true;
        });
        request.BodyHandler = recorder;
        request.Send();
        var deadline = DateTime.UtcNow + IoTimeout;
        while (!request.Poll() && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.Equal(3, recorder.Pieces.Count);
        // Result and error remain readable after disposal and match those of an abort.
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void AMalformedAddressFailsTheRequestInsteadOfThrowing(string uri)
    {
        using var request = HttpRequest.Get(uri);
        request.Send();
        // One poll is enough, as the address is rejected without any connection. Neither Get nor
        // Send throws.
        Assert.True(request.Poll());
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal($"Malformed URL '{uri}'", request.Error);
    }

    [Fact]
    public void AbortEndsAStalledRequestAtOnceAndNothingIsDeliveredAfterwards()
    {
        // Holds the answer function open after 10 of 100 bytes, so the connection stays up and the
        // request stalls. Without it the peer would close and the request would fail by itself.
        var release = new TaskCompletionSource();
        using var peer = new ScriptedHttpPeer(async (_, s) =>
        {
            await Answer(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n", new byte[10]);
            await release.Task;
        });
        using var request = HttpRequest.Get(peer.BaseUri + "f");
        var recorder = new Recorder(4096);
        request.BodyHandler = recorder;
        request.Send();
        var deadline = DateTime.UtcNow + IoTimeout;
        // Polls only until the ten bytes have been handed over; on a timeout the checks below
        // decide.
        while (recorder.Body.Length < 10 && DateTime.UtcNow < deadline)
        {
            request.Poll();
            Thread.Sleep(1);
        }
        // Shows that the request is really waiting, so the end that follows comes from Abort.
        Assert.False(request.IsDone);
        request.Abort();
        // Done as soon as Abort returns, without another poll.
        Assert.True(request.IsDone);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        release.SetResult();
        // Polling a finished request keeps returning true and hands nothing more over.
        Assert.True(request.Poll());
        Assert.Equal(10, recorder.Body.Length);
    }

    [Fact]
    public void ARefusedConnectionIsAConnectionError()
    {
        // Port 0 asks the system for a free port. Stopping the listener leaves that port with
        // nobody listening, so a connection to it is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = HttpRequest.Get($"http://127.0.0.1:{port}/");
        request.Send();
        PollUntilDone(request);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
        // No answer arrived, so there is no status to report.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void HeadersCanNotChangeOnceSentAndASecondSendIsRefused()
    {
        using var peer = new ScriptedHttpPeer((_, s) => Answer(s, "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n"));
        using var request = HttpRequest.Get(peer.BaseUri);
        request.SetRequestHeader("Range", "bytes=1-2");
        Assert.Equal("bytes=1-2", request.GetRequestHeader("Range"));
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=3-"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        PollUntilDone(request);
        // The header went out as set before Send, and the single recorded request shows that the
        // refused second Send reached nobody.
        Assert.Equal("bytes=1-2", Assert.Single(peer.Requests).Headers["Range"]);
    }
}
