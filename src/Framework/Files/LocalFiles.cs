namespace GameHall.Framework;

/// <summary>
/// The file operations the framework's resource and download machinery use. The client's file utility
/// forwards here, so the client and the framework touch the file system through one implementation.
/// Failing platform calls throw to the caller.
/// </summary>
public static class LocalFiles
{
    public static bool IsFileExist(string path) => File.Exists(path);

    public static bool IsDirectoryExist(string path) => Directory.Exists(path);

    /// <summary>Creates the directory and any missing parents.</summary>
    public static void MkDirectory(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Deletes the file if it exists; a missing file is no error.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Moves <paramref name="srcPath"/> onto <paramref name="destPath"/>, deleting a file already there first.</summary>
    public static void MoveFile(string srcPath, string destPath)
    {
        if (File.Exists(destPath)) File.Delete(destPath);
        File.Move(srcPath, destPath);
    }

    /// <summary>The directory part of <paramref name="path"/>; a null or empty path comes back unchanged.</summary>
    public static string? GetDirectoryName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        return Path.GetDirectoryName(path);
    }
}
