using System.Text;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The client's one door to the local file system. The framework's resource and download machinery uses the
/// same operations (it forwards to the framework's <see cref="LocalFiles"/>, which is the implementation).
/// Failing platform calls throw to the caller.
/// </summary>
public static class FileUtility
{
    public static bool IsFileExist(string path) => LocalFiles.IsFileExist(path);

    public static bool IsDirectoryExist(string path) => LocalFiles.IsDirectoryExist(path);

    public static void MkDirectory(string dir) => LocalFiles.MkDirectory(dir);

    /// <summary>Deletes the file if it exists; a missing file is no error.</summary>
    public static void DeleteFile(string path) => LocalFiles.DeleteFile(path);

    /// <summary>Deletes a file at <paramref name="destPath"/> first, then moves the source there.</summary>
    public static void MoveFile(string srcPath, string destPath) => LocalFiles.MoveFile(srcPath, destPath);

    /// <summary>The directory part of the path; a null or empty path is returned unchanged.</summary>
    public static string? GetDirectoryName(string? path) => LocalFiles.GetDirectoryName(path);

    /// <summary>A stream that owns its file stream and always releases it on dispose, even when the last flush fails.</summary>
    public sealed class FileStream : LocalFileStream
    {
        public FileStream(string path, FileMode mode, FileAccess access) : base(path, mode, access)
        {
        }

        public FileStream(string path, FileMode mode, FileAccess access, FileShare share) : base(path, mode, access, share)
        {
        }
    }

    /// <summary>MD5 digests as 32 lowercase hexadecimal characters.</summary>
    public static class MD5
    {
        public static bool CheckMD5(string path, string targetMD5)
        {
            string digest = GetMD5(path);
            if (string.IsNullOrEmpty(digest)) return false;
            return string.Equals(digest, targetMD5, StringComparison.OrdinalIgnoreCase);
        }

        /// <summary>The digest of the file's bytes; "" for a null or empty path.</summary>
        public static string GetMD5(string? filePath)
        {
            if (string.IsNullOrEmpty(filePath)) return "";
            try
            {
                using var stream = new System.IO.FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
                return GetMD5(stream);
            }
            catch (Exception e)
            {
                throw new Exception("GetFileMD5() failed, error:" + e.Message, e);
            }
        }

        /// <summary>The digest of the stream's bytes from its current position to its end.</summary>
        public static string GetMD5(Stream stream)
        {
            ArgumentNullException.ThrowIfNull(stream);
            return ToHex(System.Security.Cryptography.MD5.HashData(stream));
        }

        /// <summary>The digest of the bytes; "NULL_OR_EMPTY" for a null or empty array.</summary>
        public static string GetMD5(byte[]? bytes)
        {
            if (bytes == null || bytes.Length == 0) return "NULL_OR_EMPTY";
            return ToHex(System.Security.Cryptography.MD5.HashData(bytes));
        }

        private static string ToHex(byte[] digest)
        {
            var text = new StringBuilder(digest.Length * 2);
            foreach (byte b in digest) text.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            return text.ToString();
        }
    }
}
