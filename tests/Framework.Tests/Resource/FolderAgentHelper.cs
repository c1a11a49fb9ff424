/*
 * Stands in for a network download by reading a whole file from Folder when Download is called,
 * then reporting it through events from OnUpdate. Each update raises an error, a completion, or
 * one chunk followed by its length. Folder, Faults and Requested are static, so all agents share
 * them and a test must reset them between runs.
 */
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Resource;

/// <summary>
/// A download agent helper that serves "folder://NAME" from a folder, 1 KiB per frame, and can be told to answer
/// a name with an error or with altered bytes, so the resource update's checks can be driven frame by frame.
/// </summary>
public sealed class FolderAgentHelper : Behaviour, IDownloadAgentHelper
{
    private byte[]? m_Body;
    private int m_At;
    private string? m_Error;
    /// <summary>
    /// Reused for each chunk, so a handler has to consume the bytes before the next update
    /// overwrites them.
    /// </summary>
    private readonly byte[] m_Buffer = new byte[1024];

    public static string Folder = "";
    /// <summary>File name → what to do with it (consumed one request at a time).</summary>
    public static readonly Dictionary<string, Queue<Func<byte[], byte[]?>>> Faults = new();
    public static readonly List<string> Requested = new();

    public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;
    public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;
    public event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;
    public event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

    public void Download(string downloadUri, object? userData)
    {
        string name = downloadUri["folder://".Length..];
        // Recorded before the file is looked up, so requests that end in an error count too.
        Requested.Add(name);
        string path = Path.Combine(Folder, name);
        byte[]? body = File.Exists(path) ? File.ReadAllBytes(path) : null;
        // A fault is used up only when the file exists. One that returns null turns the answer
        // into the 404 below, and once the queue is empty the true bytes are served.
        if (body != null && Faults.TryGetValue(name, out var faults) && faults.Count > 0) body = faults.Dequeue()(body);
        m_Body = body;
        m_Error = body == null ? "HTTP/1.1 404 Not Found" : null;
        m_At = 0;
    }

    /// <summary>
    /// The range overloads ignore their positions and serve the file from its first byte.
    /// </summary>
    public void Download(string downloadUri, int fromPosition, object? userData) => Download(downloadUri, userData);
    public void Download(string downloadUri, int fromPosition, int toPosition, object? userData) => Download(downloadUri, userData);

    public void Reset()
    {
        m_Body = null;
        m_Error = null;
    }

    protected override void OnUpdate()
    {
        // The error is raised again on each update until Reset or a new Download clears it.
        if (m_Error != null)
        {
            var e = DownloadAgentHelperErrorEventArgs.Create(false, m_Error);
            DownloadAgentHelperError?.Invoke(this, e);
            ReferencePool.Release(e);
            return;
        }
        if (m_Body == null) return;
        if (m_At >= m_Body.Length)
        {
            var done = DownloadAgentHelperCompleteEventArgs.Create(m_Body.Length);
            DownloadAgentHelperComplete?.Invoke(this, done);
            ReferencePool.Release(done);
            return;
        }
        // A 2500-byte body goes out as 1024, 1024 and 452 bytes, and the fourth update reports
        // completion. An empty body completes on the first update.
        int n = Math.Min(m_Buffer.Length, m_Body.Length - m_At);
        Array.Copy(m_Body, m_At, m_Buffer, 0, n);
        // Advanced before the events, so a handler that starts another download keeps its fresh
        // position of zero.
        m_At += n;
        var bytes = DownloadAgentHelperUpdateBytesEventArgs.Create(m_Buffer, 0, n);
        DownloadAgentHelperUpdateBytes?.Invoke(this, bytes);
        ReferencePool.Release(bytes);
        var length = DownloadAgentHelperUpdateLengthEventArgs.Create(n);
        DownloadAgentHelperUpdateLength?.Invoke(this, length);
        ReferencePool.Release(length);
    }
}
