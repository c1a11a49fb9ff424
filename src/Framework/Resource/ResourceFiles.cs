using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace GameHall.Framework;

/// <summary>
/// Checks and unpacks resource files against their version-list records, streaming (nothing is held whole in
/// memory), and writes files so that a reader sees either the old or the new one, never a part.
/// </summary>
internal static class ResourceFiles
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Whether the file has the record's length and CRC32 (and SHA-256 when asked). Safe on any thread.</summary>
    public static bool Matches(string path, int length, uint crc32, byte[]? sha256)
    {
        try
        {
            // A handle and positional reads: no stream object, no buffer of its own, one open per file.
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            if (RandomAccess.GetLength(handle) != length) return false;
            var crc = new Crc32();
            using var sha = sha256 != null ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(BufferSize, Math.Max(length, 1)));
            try
            {
                long at = 0;
                int n;
                while ((n = RandomAccess.Read(handle, buffer, at)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, n));
                    sha?.AppendData(buffer, 0, n);
                    at += n;
                }
                if (at != length) return false;
            }
            finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
            if (crc.GetCurrentHashAsUInt32() != crc32) return false;
            return sha == null || sha.GetHashAndReset().AsSpan().SequenceEqual(sha256);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Checks a downloaded compressed file against the record and inflates it into <paramref name="plainPath"/>
    /// (through a temporary file). Returns null when the result matches length, CRC32 and SHA-256, else the reason;
    /// on failure nothing is left at <paramref name="plainPath"/>.
    /// </summary>
    public static string? Unpack(string zipPath, string plainPath, VersionListResource r)
    {
        string temp = plainPath + ".tmp";
        try
        {
            if (!Matches(zipPath, r.ZipLength, r.ZipCrc32, null))
            {
                long actual = File.Exists(zipPath) ? new FileInfo(zipPath).Length : -1;
                return actual != r.ZipLength
                    ? $"downloaded length {actual} is not the listed {r.ZipLength}"
                    : "downloaded bytes do not match the listed CRC32";
            }
            using (var input = new DeflateStream(new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan), CompressionMode.Decompress))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
                try
                {
                    long total = 0;
                    int n;
                    while ((n = input.Read(buffer, 0, BufferSize)) > 0)
                    {
                        total += n;
                        // A forged stream could inflate without end: stop at the first byte past the listed length.
                        if (total > r.Length) return $"unpacked data is longer than the listed {r.Length} bytes";
                        output.Write(buffer, 0, n);
                    }
                }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
                output.Flush(flushToDisk: true);
            }
            if (!Matches(temp, r.Length, r.Crc32, r.Sha256)) return "unpacked data does not match the listed length, CRC32 and SHA-256";
            File.Move(temp, plainPath, overwrite: true);
            return null;
        }
        catch (InvalidDataException e)
        {
            return "compressed data is broken: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Inflates at most <paramref name="maxLength"/> bytes; null when the data is longer or broken.</summary>
    public static byte[]? InflateBounded(byte[] zip, int maxLength, out string error)
    {
        error = string.Empty;
        try
        {
            using var input = new DeflateStream(new MemoryStream(zip), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[BufferSize];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > maxLength)
                {
                    error = $"unpacked it is longer than the announced {maxLength} bytes";
                    return null;
                }
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            error = "its compressed data is broken: " + e.Message;
            return null;
        }
    }

    /// <summary>Writes through a temporary file flushed to disk and renamed over the target.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        MakeDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Creates the directory (and missing parents) for the owner only: the data folder is private to the user.</summary>
    public static void MakeDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Owner-only access (the data folder is private to the user).</summary>
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
