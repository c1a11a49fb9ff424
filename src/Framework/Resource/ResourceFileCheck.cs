using System.Runtime.CompilerServices;
using System.Buffers;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHall.Framework;

/// <summary>
/// The start-up check of the read-write tree: every listed file is read whole and compared by length and CRC32 with
/// its record, which is what finds a file cut short or flipped on disk between runs. A few workers (bounded, so a
/// busy machine is not flooded) take the files in small runs of indexes; each keeps one pooled read buffer, one path
/// buffer and one CRC state for all its files, so a file costs its open, reads and close and no managed allocation.
/// On Linux the file is opened with the plain system calls (no handle object, no lock, no stat: reading one byte past
/// the listed length tells a longer file; opened non-blocking, so a pipe in the tree reads as short instead of waiting);
/// elsewhere through a file handle.
/// </summary>
public static partial class ResourceFileCheck
{
    private const int ReadBufferSize = 64 * 1024;
    private const int IndexesPerRun = 32;

    /// <summary>At most this many workers: the work is opens and page-cache reads, which stop scaling well before.</summary>
    public static int MaxWorkers { get; set; } = 8;

    /// <summary>Off: the file-handle way everywhere (tests run both ways).</summary>
    public static bool UseSystemCalls { get; set; } = true;

    /// <summary>
    /// Sets <paramref name="matches"/>[i] for every updatable resource whose file below <paramref name="root"/> has the
    /// listed length and CRC32; the others stay false. Safe to run off the main thread: it only reads the records.
    /// </summary>
    public static void Check(string root, VersionListResource[] resources, bool[] matches)
    {
        if (resources.Length == 0) return;
        int next = 0;
        int workers = Math.Clamp((resources.Length + IndexesPerRun - 1) / IndexesPerRun, 1, Math.Min(MaxWorkers, Environment.ProcessorCount));
        // Run once per start over every file: compiled fully at once rather than first as quick, slow code.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Work()
        {
            var worker = new Worker(root);
            try
            {
                int start;
                while ((start = Interlocked.Add(ref next, IndexesPerRun) - IndexesPerRun) < resources.Length)
                {
                    int end = Math.Min(start + IndexesPerRun, resources.Length);
                    for (int i = start; i < end; i++)
                    {
                        var r = resources[i];
                        if (r.IsUpdatable) matches[i] = worker.Matches(r.FullName, r.Length, r.Crc32);
                    }
                }
            }
            finally { worker.Dispose(); }
        }
        if (workers == 1)
        {
            Work();
            return;
        }
        var others = new Task[workers - 1];
        for (int w = 0; w < others.Length; w++) others[w] = Task.Run(Work);
        Work();
        Task.WaitAll(others);
    }

    /// <summary>One worker's buffers, used for every file it checks.</summary>
    private sealed class Worker : IDisposable
    {
        private static bool s_NativeFailed;

        private readonly string m_Root;
        private readonly byte[] m_Read = ArrayPool<byte>.Shared.Rent(ReadBufferSize);
        private readonly byte[] m_Path = ArrayPool<byte>.Shared.Rent(4096);
        private readonly char[] m_Chars = ArrayPool<char>.Shared.Rent(2048);
        private readonly int m_RootBytes;
        private readonly Crc32 m_Crc = new();

        public Worker(string root)
        {
            m_Root = root;
            // A root too long for the path buffer takes the managed way (m_RootBytes -1).
            m_RootBytes = -1;
            if (Encoding.UTF8.GetByteCount(root) + 2 > m_Path.Length) return;
            int n = Encoding.UTF8.GetBytes(root, m_Path);
            m_Path[n++] = (byte)'/';
            m_RootBytes = n;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Matches(string fullName, int length, uint crc32)
        {
            if (UseSystemCalls && OperatingSystem.IsLinux() && !s_NativeFailed && m_RootBytes > 0)
            {
                try { return MatchesNative(fullName, length, crc32); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_NativeFailed = true; }
            }
            return MatchesManaged(fullName, length, crc32);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private unsafe bool MatchesNative(string fullName, int length, uint crc32)
        {
            // Names are plain relative paths (checked when the list is read); a very long one takes the managed way.
            if (Encoding.UTF8.GetMaxByteCount(fullName.Length) + 1 > m_Path.Length - m_RootBytes
                && Encoding.UTF8.GetByteCount(fullName) + 1 > m_Path.Length - m_RootBytes) return MatchesManaged(fullName, length, crc32);
            int n = Encoding.UTF8.GetBytes(fullName, m_Path.AsSpan(m_RootBytes));
            m_Path[m_RootBytes + n] = 0;
            int fd;
            fixed (byte* path = m_Path) fd = Native.Open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
            if (fd < 0) return false;
            try
            {
                // An empty listed file: a pipe reads as empty too, but can not seek (a regular file can).
                if (length == 0 && Native.Seek(fd, 0, Native.SEEK_END) != 0) return false;
                m_Crc.Reset();
                long at = 0;
                fixed (byte* buffer = m_Read)
                {
                    // Up to one byte past the listed length: a longer file shows itself without a stat.
                    while (at <= length)
                    {
                        long want = Math.Min(m_Read.Length, length + 1L - at);
                        nint got = Native.Read(fd, buffer, (nint)want);
                        if (got < 0)
                        {
                            if (Marshal.GetLastPInvokeError() == Native.EINTR) continue;
                            return false; // a directory, a pipe without data, a read error
                        }
                        if (got == 0) break;
                        at += got;
                        if (at > length) return false;
                        m_Crc.Append(new ReadOnlySpan<byte>(buffer, (int)got));
                    }
                }
                return at == length && m_Crc.GetCurrentHashAsUInt32() == crc32;
            }
            finally { Native.Close(fd); }
        }

        private bool MatchesManaged(string fullName, int length, uint crc32)
        {
            // A path string per file: only where the system calls are not available.
            int n = m_Root.Length;
            if (n + 1 + fullName.Length > m_Chars.Length) return false;
            m_Root.CopyTo(m_Chars);
            m_Chars[n++] = Path.DirectorySeparatorChar;
            fullName.CopyTo(m_Chars.AsSpan(n));
            string path = new(m_Chars, 0, n + fullName.Length);
            try
            {
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                if (RandomAccess.GetLength(handle) != length) return false;
                m_Crc.Reset();
                long at = 0;
                int got;
                while (at < length && (got = RandomAccess.Read(handle, m_Read, at)) > 0)
                {
                    m_Crc.Append(m_Read.AsSpan(0, got));
                    at += got;
                }
                return at == length && m_Crc.GetCurrentHashAsUInt32() == crc32;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(m_Read);
            ArrayPool<byte>.Shared.Return(m_Path);
            ArrayPool<char>.Shared.Return(m_Chars);
        }
    }

    /// <summary>The Linux system calls the check needs (glibc).</summary>
    private static unsafe partial class Native
    {
        public const int O_RDONLY = 0;
        public const int O_NONBLOCK = 0x800;
        public const int O_CLOEXEC = 0x80000;
        public const int EINTR = 4;
        public const int SEEK_END = 2;

        [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        public static partial int Open(byte* path, int flags);

        [LibraryImport("libc.so.6", EntryPoint = "read", SetLastError = true)]
        public static partial nint Read(int fd, byte* buffer, nint count);

        [LibraryImport("libc.so.6", EntryPoint = "lseek")]
        public static partial long Seek(int fd, long offset, int whence);

        [LibraryImport("libc.so.6", EntryPoint = "close")]
        public static partial int Close(int fd);
    }
}
