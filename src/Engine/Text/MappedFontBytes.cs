using System.Buffers;
using System.IO.MemoryMappedFiles;

namespace GameHall.Engine.Text;

/// <summary>
/// A font file mapped read-only into memory: its pages are read from disk when a glyph needs them and
/// shared with the page cache, instead of a copy of several megabytes on the managed heap. There is no
/// finalizer: spans over the bytes may outlive every reference to this object, so the mapping lasts until
/// it is released on purpose (a candidate face that was turned down) or the process ends (the font in use).
/// </summary>
internal sealed unsafe class MappedFontBytes : MemoryManager<byte>
{
    private readonly MemoryMappedFile m_File;
    private readonly MemoryMappedViewAccessor m_View;
    private readonly byte* m_Pointer;
    private readonly int m_Length;
    private int m_Released;

    private MappedFontBytes(MemoryMappedFile file, MemoryMappedViewAccessor view, byte* pointer, int length)
    {
        m_File = file;
        m_View = view;
        m_Pointer = pointer;
        m_Length = length;
    }

    /// <summary>Maps a whole file; an empty file or one above 2 GiB is refused as not a font.</summary>
    public static MappedFontBytes Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length <= 0 || length > int.MaxValue) throw new InvalidDataException($"font '{path}' is {length} bytes long");
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* pointer = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            return new MappedFontBytes(file, view, pointer + view.PointerOffset, (int)length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public int Length => m_Length;

    /// <summary>
    /// Drops this process's view of the pages read so far; they stay in the page cache and come back on the
    /// next read. Glyph outlines of a CJK face lie all over the file, so a few dozen glyphs touch megabytes
    /// that would otherwise count as resident until the process ends.
    /// </summary>
    public void ReleaseResidentPages()
    {
        if (!OperatingSystem.IsLinux() || m_Released != 0) return;
        const int DontNeed = 4;
        long start = (long)m_Pointer & ~(PageSize - 1);
        long end = (long)m_Pointer + m_Length;
        _ = madvise((nint)start, (nuint)(end - start), DontNeed);
    }

    /// <summary>
    /// Drops a file's pages from the page cache once they are on disk (the face file just written). Written
    /// pages stay cached in large folios (up to 2 MiB), and a fault maps a whole folio: the few glyphs of a
    /// batch made 6 to 9 MiB of the face resident until the release after it, the window's peak. Pages read
    /// back one glyph at a time come into the cache small.
    /// </summary>
    internal static void DropCachedPages(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int DontNeed = 4;
        _ = posix_fadvise((int)file.DangerousGetHandle(), 0, 0, DontNeed);
    }

    private const long PageSize = 4096;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int madvise(nint address, nuint length, int advice);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int posix_fadvise(int fd, long offset, long length, int advice);

    public override Span<byte> GetSpan() => new(m_Pointer, m_Length);

    // The mapping never moves: pinning is free, and the handle keeps this object reachable while it is held.
    public override MemoryHandle Pin(int elementIndex = 0) => new(m_Pointer + elementIndex, default, this);

    public override void Unpin() { }

    protected override void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref m_Released, 1) != 0) return;
        m_View.SafeMemoryMappedViewHandle.ReleasePointer();
        m_View.Dispose();
        m_File.Dispose();
    }
}
