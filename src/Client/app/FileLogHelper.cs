using System.Text;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The framework's log helper with files: framework levels go to the engine log as with the default helper,
/// and every engine log message is appended as one record to "current.log" in the persistent data folder.
/// At creation the previous run's "current.log" becomes "previous.log". The file stays open for the run;
/// records are buffered and written out at the end of every frame, at once for error-level records, and when
/// the process ends, so a crash loses at most the current frame's lines. A log that can not be opened or
/// written is said once on stderr and the run goes on. One file log is live per process: a new one takes
/// over from the one before.
/// </summary>
public sealed class FileLogHelper : DefaultLogHelper, IDisposable
{
    public const string CurrentLogFileName = "current.log";
    public const string PreviousLogFileName = "previous.log";
    public const string RecordFormat = "[{0}][{1}]{2}{4}{3}{4}";
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    public const string EmptyMessage = "<Empty Message>";
    public const string EmptyStackTrace = "<Empty StackTrace>";

    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object s_ActiveLock = new();
    private static FileLogHelper? s_Active;

    // Log messages may come from the channel's receive thread; one writer at a time keeps records whole,
    // and the end-of-frame flush takes the same lock.
    private readonly object m_WriteLock = new();
    private readonly TextWriter m_Problems;
    private StreamWriter? m_Writer;
    private bool m_ReportedRotation;
    private bool m_ReportedWrite;
    private bool m_Disposed;

    /// <summary>The file log of the persistent data folder, as the base component makes it from its type name.</summary>
    public FileLogHelper() : this(World.App.PersistentDataPath) { }

    public FileLogHelper(string folder) : this(folder, Console.Error) { }

    /// <summary>A file log whose own failures are said on <paramref name="problems"/> (stderr in the client).</summary>
    public FileLogHelper(string folder, TextWriter problems)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        m_Problems = problems ?? throw new ArgumentNullException(nameof(problems));
        CurrentLogPath = RegularPath(Path.Combine(folder, CurrentLogFileName));
        PreviousLogPath = RegularPath(Path.Combine(folder, PreviousLogFileName));
        lock (s_ActiveLock)
        {
            s_Active?.Dispose();
            s_Active = this;
        }
        bool rotated = Rotate();
        Open(keepWhatIsThere: rotated);
        EngineLog.MessageReceived += OnLogMessageReceived;
        EngineLog.FlushRequested += Flush;
        AppDomain.CurrentDomain.ProcessExit += OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException += OnProcessEnding;
    }

    public string CurrentLogPath { get; }
    public string PreviousLogPath { get; }

    /// <summary>The record of one engine log message, as it is appended to the file.</summary>
    public static string FormatRecord(DateTime localTime, LogType type, string? message, string? stackTrace) =>
        string.Format(RecordFormat,
            localTime.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture),
            type.ToString(),
            string.IsNullOrEmpty(message) ? EmptyMessage : message,
            string.IsNullOrEmpty(stackTrace) ? EmptyStackTrace : stackTrace,
            Environment.NewLine);

    /// <summary>Writes the buffered records to the file.</summary>
    public void Flush()
    {
        lock (m_WriteLock)
        {
            if (m_Writer == null) return;
            try { m_Writer.Flush(); }
            catch (Exception e) { Report(ref m_ReportedWrite, $"can not write the log file '{CurrentLogPath}'", e); }
        }
    }

    /// <summary>Writes out what is buffered, closes the file and stops writing (the helper still forwards to the engine log).</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        EngineLog.MessageReceived -= OnLogMessageReceived;
        EngineLog.FlushRequested -= Flush;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessEnding;
        AppDomain.CurrentDomain.UnhandledException -= OnProcessEnding;
        lock (m_WriteLock)
        {
            try { m_Writer?.Dispose(); }
            catch (Exception e) { Report(ref m_ReportedWrite, $"can not write the log file '{CurrentLogPath}'", e); }
            m_Writer = null;
        }
        lock (s_ActiveLock)
        {
            if (ReferenceEquals(s_Active, this)) s_Active = null;
        }
    }

    /// <summary>
    /// The last run's log becomes "previous.log". False when that could not be done: then this run's log
    /// replaces the old one rather than growing it run after run.
    /// </summary>
    private bool Rotate()
    {
        try
        {
            if (Directory.Exists(PreviousLogPath)) throw new IOException($"'{PreviousLogPath}' is a directory");
            if (File.Exists(PreviousLogPath)) File.Delete(PreviousLogPath);
            if (File.Exists(CurrentLogPath))
            {
                File.Move(CurrentLogPath, PreviousLogPath);
                MakePrivate(PreviousLogPath);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(ref m_ReportedRotation, $"can not keep the last run's log as '{PreviousLogPath}'; this run's log replaces it", e);
            return false;
        }
    }

    private void Open(bool keepWhatIsThere)
    {
        try
        {
            var options = new FileStreamOptions
            {
                Mode = keepWhatIsThere ? FileMode.Append : FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.Read,
                BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
            var stream = new FileStream(CurrentLogPath, options);
            MakePrivate(CurrentLogPath);
            m_Writer = new StreamWriter(stream, s_Utf8, bufferSize: 16 * 1024) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(ref m_ReportedWrite, $"can not open the log file '{CurrentLogPath}'", e);
        }
    }

    private void OnLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        var record = FormatRecord(DateTime.Now, type, condition, stackTrace);
        lock (m_WriteLock)
        {
            if (m_Writer == null) return;
            try
            {
                m_Writer.Write(record);
                // What explains a failure must be on disk even if the failure ends the process.
                if (type is LogType.Error or LogType.Exception or LogType.Assert) m_Writer.Flush();
            }
            catch (Exception e)
            {
                // Writing the log must never fail the code that logged; the record is lost.
                Report(ref m_ReportedWrite, $"can not write the log file '{CurrentLogPath}'", e);
            }
        }
    }

    private void OnProcessEnding(object? sender, EventArgs e) => Flush();

    /// <summary>The file log's own trouble goes to stderr, once: the log can not carry news about itself.</summary>
    private void Report(ref bool reported, string what, Exception e)
    {
        if (reported) return;
        reported = true;
        try { m_Problems.WriteLine($"gamehall: {what}: {e.Message}"); }
        catch { }
    }

    private static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, PrivateFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string RegularPath(string path) => path.Replace('\\', '/');
}
