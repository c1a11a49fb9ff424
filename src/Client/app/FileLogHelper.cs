using System.Text;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The framework's log helper with files: framework levels go to the engine log as with the default helper,
/// and every engine log message is appended as one record to "current.log" in the persistent data folder.
/// At creation the previous run's "current.log" becomes "previous.log". Each record is one open, append and
/// close, so the last record before a crash is on disk; file errors are ignored and lose only that record.
/// One file log is live per process: a new one takes over from the one before.
/// </summary>
public sealed class FileLogHelper : DefaultLogHelper, IDisposable
{
    public const string CurrentLogFileName = "current.log";
    public const string PreviousLogFileName = "previous.log";
    public const string RecordFormat = "[{0}][{1}]{2}{4}{3}{4}";
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    public const string EmptyMessage = "<Empty Message>";
    public const string EmptyStackTrace = "<Empty StackTrace>";

    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object s_ActiveLock = new();
    private static FileLogHelper? s_Active;

    // Log messages may come from the channel's receive thread; one writer at a time keeps records whole.
    private readonly object m_WriteLock = new();
    private bool m_Disposed;

    /// <summary>The file log of the persistent data folder, as the base component makes it from its type name.</summary>
    public FileLogHelper() : this(World.App.PersistentDataPath) { }

    public FileLogHelper(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        CurrentLogPath = RegularPath(Path.Combine(folder, CurrentLogFileName));
        PreviousLogPath = RegularPath(Path.Combine(folder, PreviousLogFileName));
        lock (s_ActiveLock)
        {
            s_Active?.Dispose();
            s_Active = this;
        }
        EngineLog.MessageReceived += OnLogMessageReceived;
        Rotate();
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

    /// <summary>Stops writing the files (the helper still forwards to the engine log).</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        EngineLog.MessageReceived -= OnLogMessageReceived;
        lock (s_ActiveLock)
        {
            if (ReferenceEquals(s_Active, this)) s_Active = null;
        }
    }

    private void Rotate()
    {
        try
        {
            if (File.Exists(PreviousLogPath)) File.Delete(PreviousLogPath);
            if (File.Exists(CurrentLogPath)) File.Move(CurrentLogPath, PreviousLogPath);
        }
        catch
        {
            // A log file we can not move is no reason to stop the client.
        }
    }

    private void OnLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        var record = FormatRecord(DateTime.Now, type, condition, stackTrace);
        lock (m_WriteLock)
        {
            try { File.AppendAllText(CurrentLogPath, record, s_Utf8); }
            catch
            {
                // Writing the log must never fail the code that logged; the record is lost.
            }
        }
    }

    private static string RegularPath(string path) => path.Replace('\\', '/');
}
