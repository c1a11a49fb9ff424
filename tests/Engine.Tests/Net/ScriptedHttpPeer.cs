/*
 * Accepts loopback connections in a background loop started by the constructor and gives each one
 * its own task. That task reads one request, records it in Requests, runs the test's answer
 * function on the raw stream and closes the connection when the function finishes. Disposing ends
 * the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameHall.Tests.Net;

/// <summary>
/// A plain-HTTP peer on loopback that reads one request per connection (head and body) and answers with
/// whatever the test's function writes, so a test can send malformed, cut-off or stalled answers.
/// </summary>
public sealed class ScriptedHttpPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which BaseUri reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, NetworkStream, Task> m_Answer;
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public ScriptedHttpPeer(Func<Request, NetworkStream, Task> answer)
    {
        m_Answer = answer;
        m_Listener.Start();
        m_Loop = Task.Run(AcceptAsync);
    }

    public string BaseUri => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    public List<Request> Requests { get; } = new();

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private async Task AcceptAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the pending accept throw, which ends the
            // loop.
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so an answer that stalls does not keep the next connection from being
            // accepted.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var request = await ReadRequestAsync(stream);
                        // Recorded before answering, so a client that has seen the answer finds
                        // its request in the list. The lock is needed because connection tasks may
                        // add at the same time.
                        lock (Requests) Requests.Add(request);
                        await m_Answer(request, stream);
                    }
                    catch (IOException) { }
                }
            });
        }
    }

    private static async Task<Request> ReadRequestAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        // Reads a byte at a time so that no body bytes are swallowed along with the head.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the request head ended");
            head.WriteByte(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // The body's size comes only from Content-Length; without that header the body is empty.
        if (headers.TryGetValue("Content-Length", out var length))
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new Request(first[0], first[1], headers, body);
    }

    private static bool EndsWithBlankLine(MemoryStream head)
    {
        if (head.Length < 4) return false;
        // GetBuffer avoids a copy on each byte, but the array can be longer than what was written,
        // so positions count back from Length.
        var b = head.GetBuffer();
        long n = head.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public void Dispose()
    {
        // Cancels first so the loop can finish, then waits at most five seconds for it; connection
        // tasks are not waited for.
        m_Stop.Cancel();
        m_Listener.Stop();
        try { m_Loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
