/*
 * Exercises the file helpers on real files: MD5 digests, moving and deleting, directory names and
 * creation, and the stream wrapper. Each test gets its own temporary directory, since xUnit
 * creates a new instance per test, and P turns a short name into a path inside it. The stream
 * tests compare the wrapper with what ends up on disk, and then check what it still allows once
 * disposed. One test needs a Linux device file to make a flush fail and returns early where there
 * is none.
 */
using System.Text;
using Game;
using GameHall.Framework;

namespace GameHall.Tests.Resources;

[Collection(ProcessStatics.Name)]
public sealed class FileUtilityTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gamehall-files-" + Guid.NewGuid().ToString("N"));

    public FileUtilityTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    private string P(string name) => Path.Combine(m_Dir, name);

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void TheDigestOfAFileOrAStreamIsTheStandardMd5InLowercaseHex(string text, string expected)
    {
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the text's
        // bytes; a mark would change each digest.
        File.WriteAllText(P("f"), text);
        Assert.Equal(expected, FileUtility.MD5.GetMD5(P("f")));
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes("xx" + text));
        // Starts behind the "xx" prefix: a stream is hashed from its current position to its end,
        // not from the beginning.
        stream.Position = 2;
        Assert.Equal(expected, FileUtility.MD5.GetMD5(stream));
        // The empty case is left out because the byte array overload answers empty input with a
        // fixed text instead of a digest.
        if (text.Length > 0) Assert.Equal(expected, FileUtility.MD5.GetMD5(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void EmptyInputsGiveTheFixedTexts()
    {
        Assert.Equal("NULL_OR_EMPTY", FileUtility.MD5.GetMD5(Array.Empty<byte>()));
        Assert.Equal("NULL_OR_EMPTY", FileUtility.MD5.GetMD5((byte[]?)null));
        // A string is taken as a path, not as content, and an empty or null path gives an empty
        // string where the byte overload gives "NULL_OR_EMPTY".
        Assert.Equal("", FileUtility.MD5.GetMD5(""));
        Assert.Equal("", FileUtility.MD5.GetMD5((string?)null));
    }

    [Fact]
    public void CheckMd5IgnoresCaseAndAMissingFileThrowsTheWrappedError()
    {
        File.WriteAllText(P("f"), "abc");
        Assert.True(FileUtility.MD5.CheckMD5(P("f"), "900150983CD24FB0D6963F7D28E17F72"));
        // Differs from the true digest in the last digit alone, 3 instead of 2.
        Assert.False(FileUtility.MD5.CheckMD5(P("f"), "900150983cd24fb0d6963f7d28e17f73"));
        // Assert.Throws demands the exact type, so callers get a plain Exception with the cause in
        // its text, not a FileNotFoundException.
        var e = Assert.Throws<Exception>(() => FileUtility.MD5.GetMD5(P("missing")));
        Assert.StartsWith("GetFileMD5() failed, error:Could not find file", e.Message);
    }

    [Fact]
    public void MoveFileReplacesTheDestinationAndDeleteOfAMissingFileIsNoError()
    {
        File.WriteAllText(P("src"), "new");
        // Longer than the new content, so a move that overwrote without truncating would leave a
        // visible tail.
        File.WriteAllText(P("dst"), "old and longer");
        FileUtility.MoveFile(P("src"), P("dst"));
        Assert.Equal("new", File.ReadAllText(P("dst")));
        Assert.False(FileUtility.IsFileExist(P("src")));
        FileUtility.DeleteFile(P("missing"));
        FileUtility.DeleteFile(P("dst"));
        Assert.False(FileUtility.IsFileExist(P("dst")));
        // Unlike deleting, moving a missing file is an error, and here it reaches the caller as
        // FileNotFoundException.
        Assert.Throws<FileNotFoundException>(() => FileUtility.MoveFile(P("missing"), P("dst")));
    }

    /// <summary>
    /// Null and empty come back as they are, and a bare file name gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("/a/b/c.txt", "/a/b")]
    [InlineData("c.txt", "")]
    public void GetDirectoryNameKeepsEmptyPathsAndOtherwiseGivesTheFolder(string? path, string? expected) =>
        Assert.Equal(expected, FileUtility.GetDirectoryName(path));

    [Fact]
    public void MkDirectoryMakesTheParentsToo()
    {
        FileUtility.MkDirectory(P("x/y/z"));
        Assert.True(FileUtility.IsDirectoryExist(P("x/y/z")));
        Assert.False(FileUtility.IsFileExist(P("x/y/z")));
    }

    [Fact]
    public void TheStreamForwardsToItsFileAndDisposingTwiceReleasesOnce()
    {
        var stream = new FileUtility.FileStream(P("s"), FileMode.Create, FileAccess.ReadWrite);
        Assert.Equal(P("s"), stream.Name);
        stream.Write(new byte[] { 1, 2, 3 });
        stream.WriteByte(4);
        stream.Position = 1;
        // Position 1 holds the second byte written, 2. Reading and seeking go to the same
        // underlying file as the writes, and the length stays 4.
        Assert.Equal(2, stream.ReadByte());
        Assert.Equal(4, stream.Length);
        Assert.True(stream.CanRead && stream.CanWrite && stream.CanSeek);
        // Shared for reading and writing: another reader sees the file while it is open.
        using (var other = new FileStream(P("s"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) Assert.Equal(0, other.Position);
        stream.Close();
        // Close has already released the file, so this second release must do nothing.
        stream.Dispose();
        Assert.True(stream.IsDisposed);
        stream.Flush(); // nothing once disposed
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(P("s")));
        // Flush is tolerated after disposal, but Length throws.
        Assert.Throws<ObjectDisposedException>(() => stream.Length);
    }

    [Fact]
    public async Task TheAsynchronousFormsPassResultsThrough()
    {
        // The inner block disposes the writer, so its bytes are on disk before the file is opened
        // again for reading.
        await using (var stream = new FileUtility.FileStream(P("a"), FileMode.Create, FileAccess.Write))
        {
            await stream.WriteAsync(new byte[] { 5, 6, 7 });
            await stream.FlushAsync();
        }
        await using var read = new FileUtility.FileStream(P("a"), FileMode.Open, FileAccess.Read, FileShare.Read);
        // Larger than the file on purpose: the read must return 3, the bytes actually read, not
        // the buffer size.
        var buffer = new byte[8];
        Assert.Equal(3, await read.ReadAsync(buffer.AsMemory()));
        Assert.Equal(new byte[] { 5, 6, 7 }, buffer[..3]);
    }

    [Fact]
    public void AFlushThatFailsDuringDisposeIsAWarningAndTheFileIsStillReleased()
    {
        // On Linux, writes to /dev/full fail as if the disk were full. On systems without it the
        // test ends here and checks nothing.
        if (!File.Exists("/dev/full")) return;
        using var log = new LogCapture();
        var stream = new FileUtility.FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        stream.WriteByte(1); // buffered: the device refuses it only when flushed
        try { stream.Dispose(); }
        catch (IOException) { /* the inner stream's own disposal may fail again; it passes to the caller */ }
        Assert.True(stream.IsDisposed);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("[FileStream] Flush failed during dispose: ", StringComparison.Ordinal));
        stream.Dispose();
        // Still one warning: the second Dispose does not try to flush again.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
