using System.Runtime.InteropServices;

namespace GameHall.Engine;

/// <summary>
/// The data folder is private to the user: the folder 0700, every file in it 0600. These are the small
/// checks and changes that keep it so, and the test for "is this a regular file" that must not open the
/// path (opening a FIFO blocks until someone writes to it).
/// </summary>
public static partial class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes the folder (and its parents) when it is missing, then makes it 0700. A folder that was open to
    /// others before (an older run made it 0755) has its files and folders made private too, once. A shared
    /// folder (sticky bit, as /tmp) is left as it is. Failures to change modes are logged, never thrown.
    /// </summary>
    public static void EnsurePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path, FolderMode);
            return;
        }
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersBits) == 0) return;
            if ((mode & UnixFileMode.StickyBit) != 0)
            {
                EngineLog.LogWarning($"The data folder '{path}' is shared with other users; its modes are left as they are.");
                return;
            }
            File.SetUnixFileMode(path, FolderMode);
            MakeTreePrivate(new DirectoryInfo(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"The data folder '{path}' could not be made private: {e.Message}");
        }
    }

    /// <summary>
    /// Makes every file and folder the process creates from now on private to the user (umask 077), so
    /// downloads and other files written without an explicit mode are 0600 too. For the executable's start.
    /// </summary>
    public static void RestrictNewFilesToUser()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Umask(0x3F); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "umask")]
    private static partial uint Umask(uint mask);

    /// <summary>Makes a file 0600; false (nothing thrown) when that is not possible.</summary>
    public static bool MakeFilePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            File.SetUnixFileMode(path, FileMode);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the path names a regular file (not a folder, FIFO, socket, device or symbolic link), found
    /// without opening it. Where the system can not say, anything that exists and is not a folder counts.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxFileKind(path);
            if (kind.HasValue) return kind.Value == S_IFREG;
        }
        return File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0;
    }

    /// <summary>Whether anything (a file of any kind, a folder, a link even when dangling) is at the path.</summary>
    public static bool Exists(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxFileKind(path);
            if (kind.HasValue) return kind.Value != 0;
        }
        return File.Exists(path) || Directory.Exists(path);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void MakeTreePrivate(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget != null) continue;
            try
            {
                if (entry is DirectoryInfo sub)
                {
                    File.SetUnixFileMode(sub.FullName, FolderMode);
                    MakeTreePrivate(sub);
                }
                else if (IsRegularFile(entry.FullName))
                {
                    File.SetUnixFileMode(entry.FullName, FileMode);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"'{entry.FullName}' could not be made private: {e.Message}");
            }
        }
    }

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>
    /// The file type bits of the path without following a final link: 0 when nothing is there, null when
    /// statx is not available. statx's record has the same layout on every Linux architecture (the mode
    /// is a 16-bit field at offset 28), unlike stat's.
    /// </summary>
    private static int? LinuxFileKind(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? 0 : null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
    }
}
