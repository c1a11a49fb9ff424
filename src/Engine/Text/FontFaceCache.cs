using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameHall.Engine.Text;

/// <summary>
/// Remembers the font the client draws with, in a folder of the data folder, so that a start neither asks
/// fontconfig again nor re-extracts the face from its collection: the chosen source file (path, length and
/// modification time, the key), the face taken from it, and that face as a standalone file which is mapped
/// into memory. A source that changed or vanished, a record or face file that is damaged, is simply found
/// and extracted again; the cache never decides which font is used, only how fast.
/// </summary>
public sealed class FontFaceCache
{
    public const string RecordFileName = "cjk-font.json";
    public const string FaceFileName = "cjk-face.otf";

    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public FontFaceCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    /// <summary>The folder of the record and the extracted face ("fonts" in the data folder).</summary>
    public string Folder { get; }

    private string RecordPath => Path.Combine(Folder, RecordFileName);
    private string FacePath => Path.Combine(Folder, FaceFileName);

    /// <summary>
    /// The remembered face for <paramref name="family"/> when its source file is still the one it was taken
    /// from; null (and nothing logged) when there is none; a damaged record or face file is logged and ignored.
    /// </summary>
    public FontFace? TryRemembered(string family, out string? origin)
    {
        origin = null;
        var record = ReadRecord();
        if (record == null || record.Family != family || !SourceMatches(record)) return null;
        var face = Open(record);
        if (face != null) origin = record.Origin;
        return face;
    }

    /// <summary>
    /// The face of <paramref name="sourcePath"/>: from the cache when it was taken from this very file,
    /// else read from the file (and remembered, with <paramref name="origin"/> saying how it was found).
    /// </summary>
    /// <exception cref="IOException">The source can not be read.</exception>
    /// <exception cref="InvalidDataException">The source is not a usable font.</exception>
    public FontFace Load(string sourcePath, string family, string origin)
    {
        var record = ReadRecord();
        if (record != null && record.SourcePath == sourcePath && record.Family == family && SourceMatches(record) && Open(record) is { } cached)
            return cached;
        var face = FontFace.Load(sourcePath, family);
        return Remember(face, sourcePath, family, origin) ?? face;
    }

    /// <summary>Writes the face and its record; answers the mapped copy, or null (logged) when the folder can not be written.</summary>
    private FontFace? Remember(FontFace face, string sourcePath, string family, string origin)
    {
        try
        {
            var info = new FileInfo(sourcePath);
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
            else Directory.CreateDirectory(Folder, PrivateFolder);
            // A single-face file is mapped where it lies; only a face of a collection needs a file of its own.
            string? faceFile = face.IsMapped ? null : FaceFileName;
            if (faceFile != null) WriteAtomically(FacePath, face.Bytes.Span, dropCachedPages: true);
            var record = new FontCacheRecord
            {
                SourcePath = sourcePath,
                SourceLength = info.Length,
                SourceWriteTimeUtcTicks = info.LastWriteTimeUtc.Ticks,
                Family = family,
                Origin = origin,
                FaceIndex = face.FaceIndex,
                FaceCount = face.FaceCount,
                FaceFile = faceFile,
                FaceLength = face.Bytes.Length,
            };
            WriteAtomically(RecordPath, JsonSerializer.SerializeToUtf8Bytes(record, FontCacheJson.Default.FontCacheRecord));
            if (faceFile == null) return null;
            // The heap copy goes; the mapped file takes its place.
            return Open(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Font: can not remember the font in {Folder}: {e.Message}");
            return null;
        }
    }

    private FontFace? Open(FontCacheRecord record)
    {
        string path = record.FaceFile == null ? record.SourcePath : Path.Combine(Folder, Path.GetFileName(record.FaceFile));
        try
        {
            if (new FileInfo(path).Length != record.FaceLength)
            {
                EngineLog.LogWarning($"Font: the remembered face {path} is not {record.FaceLength} bytes long; reading the font again");
                return null;
            }
            return FontFace.LoadMapped(path, record.SourcePath, record.FaceIndex, record.FaceCount);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.LogWarning($"Font: the remembered face {path} can not be used ({e.Message}); reading the font again");
            return null;
        }
    }

    private FontCacheRecord? ReadRecord()
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(RecordPath); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning($"Font: can not read {RecordPath}: {e.Message}");
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize(bytes, FontCacheJson.Default.FontCacheRecord);
            if (record is { SourcePath.Length: > 0, Family.Length: > 0, FaceLength: > 0 }) return record;
        }
        catch (JsonException) { }
        EngineLog.LogWarning($"Font: {RecordPath} is damaged; finding the font again");
        return null;
    }

    private static bool SourceMatches(FontCacheRecord record)
    {
        var info = new FileInfo(record.SourcePath);
        return info.Exists && info.Length == record.SourceLength && info.LastWriteTimeUtc.Ticks == record.SourceWriteTimeUtcTicks;
    }

    /// <summary>
    /// Written beside, flushed, then renamed over: a crash leaves the old file or the new one, never half of one.
    /// A face file leaves the page cache once written (see <see cref="MappedFontBytes.DropCachedPages"/>).
    /// </summary>
    private static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool dropCachedPages = false)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            if (dropCachedPages) MappedFontBytes.DropCachedPages(stream.SafeFileHandle);
        }
        File.Move(temp, path, overwrite: true);
    }
}

[JsonSerializable(typeof(FontCacheRecord))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
internal sealed partial class FontCacheJson : JsonSerializerContext;
