/*
 * Wraps one FileStream and passes stream calls straight through to it, adding its own rules for
 * closing. A constructor opens the file, and m_InternalStream then stays set until disposal clears
 * it. Reads, writes, seeks and async calls reach it through Inner, which throws once the field is
 * null, whereas the Can properties and Flush stay quiet after closing. Dispose and DisposeAsync
 * both clear the field and set m_Disposed, so whichever runs second finds nothing left to release.
 */
using Microsoft.Win32.SafeHandles;

namespace GameHall.Framework;

/// <summary>
/// A stream over one operating-system file stream that it owns. Disposal always releases the file, even
/// when the last flush fails (that failure is logged as a warning), so a full disk never leaks a handle.
/// </summary>
public class LocalFileStream : Stream
{
    private readonly string m_Path;
    private bool m_Disposed;
    private FileStream? m_InternalStream;

    /// <summary>
    /// FileShare.ReadWrite lets other handles read and write the file while this one is open; pass
    /// a share mode to the next constructor to restrict that.
    /// </summary>
    public LocalFileStream(string path, FileMode mode, FileAccess access)
        : this(path, mode, access, FileShare.ReadWrite)
    {
    }

    public LocalFileStream(string path, FileMode mode, FileAccess access, FileShare share)
    {
        // Opening comes first, so a missing file or a denied access throws from here and no object
        // is handed out.
        m_InternalStream = new FileStream(path, mode, access, share);
        m_Path = path;
    }

    /// <summary>With an explicit buffer size: the download agent writes 4 KiB pieces and wants one system call per buffer, not per piece.</summary>
    public LocalFileStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize)
    {
        m_InternalStream = new FileStream(path, mode, access, share, bufferSize);
        m_Path = path;
    }

    /// <summary>The path given at construction.</summary>
    public string Name => m_Path;

    public bool IsDisposed => m_Disposed;

    /// <summary>
    /// Turns use after closing into an ObjectDisposedException naming the path. It tests the field,
    /// not m_Disposed, so disposal must null the field.
    /// </summary>
    private FileStream Inner => m_InternalStream ?? throw new ObjectDisposedException(GetType().Name, $"'{m_Path}' is closed");

    /// <summary>
    /// After closing these three answer false instead of throwing, as callers expect of a Stream;
    /// Length and Position do throw.
    /// </summary>
    public override bool CanRead => m_InternalStream?.CanRead ?? false;
    public override bool CanSeek => m_InternalStream?.CanSeek ?? false;
    public override bool CanWrite => m_InternalStream?.CanWrite ?? false;
    public override long Length => Inner.Length;

    public override long Position
    {
        get => Inner.Position;
        set => Inner.Position = value;
    }

    public SafeFileHandle SafeFileHandle => Inner.SafeFileHandle;

    public override int ReadByte() => Inner.ReadByte();
    public override int Read(byte[] buffer, int offset, int count) => Inner.Read(buffer, offset, count);
    /// <summary>
    /// Stream's own span and single-byte versions go through a temporary array, so these overrides
    /// hand the call directly to the file stream.
    /// </summary>
    public override int Read(Span<byte> buffer) => Inner.Read(buffer);
    public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);
    public override void SetLength(long value) => Inner.SetLength(value);
    public override void Write(byte[] buffer, int offset, int count) => Inner.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => Inner.Write(buffer);
    public override void WriteByte(byte value) => Inner.WriteByte(value);
    [System.Runtime.Versioning.UnsupportedOSPlatform("macos")]
    public void Lock(long position, long length) => Inner.Lock(position, length);
    [System.Runtime.Versioning.UnsupportedOSPlatform("macos")]
    public void Unlock(long position, long length) => Inner.Unlock(position, length);

    /// <summary>
    /// Being async, this puts a closed-stream exception into the returned task, so the caller sees
    /// it on await and not at the call.
    /// </summary>
    public override async Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        await Inner.ReadAsync(buffer, offset, count, cancellationToken).ConfigureAwait(false);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        await Inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);

    public override async Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        await Inner.WriteAsync(buffer, offset, count, cancellationToken).ConfigureAwait(false);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        await Inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);

    public override async Task FlushAsync(CancellationToken cancellationToken) =>
        await Inner.FlushAsync(cancellationToken).ConfigureAwait(false);

    /// <summary>
    /// Does nothing on a closed or read-only stream, unlike FlushAsync, which throws once closed.
    /// </summary>
    public override void Flush()
    {
        if (m_Disposed) return;
        var inner = m_InternalStream;
        if (inner != null && inner.CanWrite) inner.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (m_Disposed) return;
        if (disposing && m_InternalStream is { } inner)
        {
            try
            {
                // Must run before the finally block changes the state: with m_Disposed set or the
                // field null, Flush would return without writing.
                if (inner.CanWrite) Flush();
            }
            catch (Exception e)
            {
                Log.Warning("[FileStream] Flush failed during dispose: " + e.Message);
            }
            finally
            {
                m_InternalStream = null;
                m_Disposed = true;
                // The inner stream's own failure reaches the caller; the field is already cleared.
                inner.Dispose();
            }
        }
        // Covers the calls that skip the block above, such as one with disposing false.
        m_Disposed = true;
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!m_Disposed && m_InternalStream is { } inner)
        {
            m_InternalStream = null;
            m_Disposed = true;
            // The inner disposal writes out what is still buffered; a failure there reaches the
            // awaiting caller and is not logged.
            await inner.DisposeAsync().ConfigureAwait(false);
        }
        m_Disposed = true;
        // The base call leads back into Dispose(true), which returns at once because m_Disposed is
        // already set.
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
