/*
 * Drives the download manager through a scripted helper, so each test decides when bytes,
 * completion or an error arrive. A task is queued by AddDownload and starts on the next frame,
 * when its agent opens a temporary file and asks the helper for the address. Helper events are
 * handled within the call that raises them, while progress and time-outs need a frame. The
 * manager's own events are collected as text in m_Events, and the tests compare that list with the
 * files on disk.
 */
using GameHall.Framework;
using GameHall.Framework.Download;

namespace GameHall.Tests.Download;

/// <summary>The download manager's agents over a helper the test drives by hand: the file handling around the helper's four events.</summary>
public sealed class DownloadAgentTests : FrameworkFixture
{
    private readonly ScriptedHelper m_Helper = new();
    private readonly DownloadManager m_Manager;
    private readonly List<string> m_Events = new();

    /// <summary>
    /// The base argument is the length of a frame in seconds, which the time-out test counts on.
    /// </summary>
    public DownloadAgentTests() : base(0.5)
    {
        // After the fixture's world reset, which forgets the modules made before it.
        m_Manager = FrameworkModules.Get<DownloadManager>();
        m_Manager.AddDownloadAgentHelper(m_Helper);
        m_Manager.DownloadStart += (_, e) => m_Events.Add($"start {e.DownloadUri}");
        m_Manager.DownloadUpdate += (_, e) => m_Events.Add($"update {e.CurrentLength}");
        m_Manager.DownloadSuccess += (_, e) => m_Events.Add($"success {e.CurrentLength}");
        m_Manager.DownloadFailure += (_, e) => m_Events.Add($"failure {e.ErrorMessage}");
    }

    /// <summary>
    /// The "dir" folder does not exist at first, so a started download has to create it.
    /// </summary>
    private string Target => Path.Combine(DataPath, "dir", "file.bin");

    private string Temporary => Target + ".download";

    /// <summary>
    /// Leaves one task running with its request made but no bytes delivered. The step is needed
    /// because AddDownload only queues the task.
    /// </summary>
    private void StartOne()
    {
        m_Manager.AddDownload(Target, "https://example.invalid/file.bin", null);
        Host.Step();
        Assert.Equal("https://example.invalid/file.bin", m_Helper.Requested);
    }

    [Fact]
    public void TheHelpersBytesGoToTheTemporaryFileWhichMovesOntoTheTargetOnCompletion()
    {
        StartOne();
        Assert.True(Directory.Exists(Path.GetDirectoryName(Target)));
        m_Helper.Deliver(new byte[] { 1, 2, 3 });
        m_Helper.Deliver(new byte[] { 4 });
        // The two pieces of 3 and 1 bytes arrive between frames, and this frame reports them as a
        // single update of 4.
        Host.Step();
        Assert.False(File.Exists(Target));
        // No frame follows: the file is moved and success is raised inside this call.
        m_Helper.Complete(4);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temporary));
        Assert.Equal(new[] { "start https://example.invalid/file.bin", "update 4", "success 4" }, m_Events);
        // The agent resets its helper when the task ends, which makes it free for the next one.
        Assert.Equal(1, m_Helper.Resets);
        Assert.Equal(1, m_Manager.FreeAgentCount);
    }

    [Fact]
    public void ACompletionThatDisagreesWithTheSavedBytesFailsAndPlacesNothing()
    {
        File.WriteAllText(Path.Combine(DataPath, "placeholder"), "");
        StartOne();
        m_Helper.Deliver(new byte[] { 1, 2, 3 });
        // The helper claims 5 bytes but 3 were saved. The mismatch counts as a failure, and the
        // temporary file is removed as well.
        m_Helper.Complete(5);
        Assert.Equal("failure Internal download error.", m_Events[^1]);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Temporary));
    }

    /// <summary>
    /// The flag comes with the helper's error event. When it is false the partial file stays, but
    /// the target is not created in either case.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnErrorDeletesTheTemporaryFileOnlyWhenTheHelperAsks(bool deleteDownloading, bool temporaryStays)
    {
        StartOne();
        m_Helper.Deliver(new byte[] { 9, 9 });
        m_Helper.Fail(deleteDownloading, "HTTP/1.1 416 Range Not Satisfiable");
        Assert.Equal("failure HTTP/1.1 416 Range Not Satisfiable", m_Events[^1]);
        Assert.Equal(temporaryStays, File.Exists(Temporary));
        Assert.False(File.Exists(Target));
        Assert.Equal(1, m_Helper.Resets);
    }

    [Fact]
    public void AnAgentThatHearsNothingForLongerThanTheTimeOutFailsWithTimeoutAndEveryPieceRestartsTheWait()
    {
        // With half-second frames, the piece at 1.5 s restarts the wait. Four more frames make 2.0
        // s, which is not longer than the time-out; the fifth makes 2.5 s and fails. Without the
        // restart the task would already have failed during the four frames.
        m_Manager.Timeout = 2f;
        StartOne();
        Host.RunFrames(3); // 1.5 s
        m_Helper.Deliver(new byte[] { 1 });
        Host.RunFrames(4); // exactly the time-out: still in time
        Assert.DoesNotContain(m_Events, e => e.StartsWith("failure", StringComparison.Ordinal));
        Host.RunFrames(1);
        Assert.Equal("failure Timeout", m_Events[^1]);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void ATargetWhoseFolderCanNotBeMadeFailsTheTaskWithoutThrowing()
    {
        Directory.CreateDirectory(DataPath);
        // A plain file takes the folder's name, so creating the folder must fail.
        File.WriteAllText(Path.Combine(DataPath, "dir"), "a file where the folder should be");
        m_Manager.AddDownload(Target, "https://example.invalid/file.bin", null);
        Host.Step();
        Assert.StartsWith("failure Can not create the temporary file", m_Events[^1]);
        // The temporary file is prepared before the request, so the helper was not asked for
        // anything and the agent is free again.
        Assert.Null(m_Helper.Requested);
        Assert.Equal(1, m_Manager.FreeAgentCount);
    }

    [Fact]
    public void RemovingARunningTaskResetsTheHelperAndLeavesTheTargetAlone()
    {
        StartOne();
        m_Helper.Deliver(new byte[] { 1 });
        Assert.Equal(1, m_Manager.RemoveAllDownloads());
        Assert.Equal(1, m_Helper.Resets);
        // A completion that arrives after the removal must find no task, so it neither places a
        // file nor reports success.
        m_Helper.Complete(1);
        Assert.False(File.Exists(Target));
        Assert.DoesNotContain(m_Events, e => e.StartsWith("success", StringComparison.Ordinal));
    }

    [Fact]
    public void AddingWithoutAgentsOrWithoutAPathIsRefused()
    {
        // A fresh manager has no agent helper, and adding a task to it throws at once instead of
        // leaving the task waiting.
        var empty = new DownloadManager();
        Assert.Throws<InvalidOperationException>(() => empty.AddDownload(Target, "https://x/", null));
        Assert.Throws<ArgumentException>(() => m_Manager.AddDownload("", "https://x/", null));
        Assert.Throws<ArgumentException>(() => m_Manager.AddDownload(Target, "", null));
    }

    /// <summary>A helper whose transfer the test plays: pieces, completion and errors raised on request.</summary>
    private sealed class ScriptedHelper : IDownloadAgentHelper
    {
        public event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? DownloadAgentHelperUpdateBytes;
        public event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? DownloadAgentHelperUpdateLength;
        public event EventHandler<DownloadAgentHelperCompleteEventArgs>? DownloadAgentHelperComplete;
        public event EventHandler<DownloadAgentHelperErrorEventArgs>? DownloadAgentHelperError;

        public string? Requested { get; private set; }
        public int Resets { get; private set; }

        public void Download(string downloadUri, object? userData) => Requested = downloadUri;
        public void Download(string downloadUri, int fromPosition, object? userData) => throw new NotSupportedException("the manager fetches whole files");
        public void Download(string downloadUri, int fromPosition, int toPosition, object? userData) => throw new NotSupportedException("the manager fetches whole files");
        public void Reset() => Resets++;

        /// <summary>
        /// Raises the bytes first and their length second, as one delivery. The event arguments go
        /// back to the reference pool once the handlers return, so a handler must copy what it
        /// wants to keep.
        /// </summary>
        public void Deliver(byte[] piece)
        {
            var bytes = DownloadAgentHelperUpdateBytesEventArgs.Create(piece, 0, piece.Length);
            DownloadAgentHelperUpdateBytes?.Invoke(this, bytes);
            ReferencePool.Release(bytes);
            var length = DownloadAgentHelperUpdateLengthEventArgs.Create(piece.Length);
            DownloadAgentHelperUpdateLength?.Invoke(this, length);
            ReferencePool.Release(length);
        }

        public void Complete(long length)
        {
            var e = DownloadAgentHelperCompleteEventArgs.Create(length);
            DownloadAgentHelperComplete?.Invoke(this, e);
            ReferencePool.Release(e);
        }

        /// <summary>
        /// The flag tells the agent whether to delete the temporary file.
        /// </summary>
        public void Fail(bool deleteDownloading, string message)
        {
            var e = DownloadAgentHelperErrorEventArgs.Create(deleteDownloading, message);
            DownloadAgentHelperError?.Invoke(this, e);
            ReferencePool.Release(e);
        }
    }
}
