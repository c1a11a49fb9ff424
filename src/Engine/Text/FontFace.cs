using GameHall.Engine.Text.Sfnt;

namespace GameHall.Engine.Text;

/// <summary>
/// One font face ready for glyph loading: a standalone single-face font in memory (a face of a
/// collection is extracted, since the rasterizer cannot open collections), its names, its
/// vertical metrics and a character map to tell which codepoints it covers.
/// </summary>
public sealed class FontFace
{
    /// <summary>The Simplified Chinese face of the Noto CJK collections.</summary>
    public const string DefaultPreferredFamily = "Noto Sans CJK SC";

    private readonly CharacterMap m_CharacterMap;
    private readonly ReadOnlyMemory<byte> m_Bytes;
    // Held so the mapping outlives every use of the bytes (null for faces in an array).
    private readonly MappedFontBytes? m_Mapping;
    private byte[]? m_Array;

    private FontFace(string sourcePath, int faceIndex, int faceCount, byte[] data, SfntFace face)
        : this(sourcePath, faceIndex, faceCount, data, null, face)
    {
        m_Array = data;
    }

    private FontFace(string sourcePath, int faceIndex, int faceCount, ReadOnlyMemory<byte> bytes, MappedFontBytes? mapping, SfntFace face)
    {
        SourcePath = sourcePath;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        m_Bytes = bytes;
        m_Mapping = mapping;
        Names = NameTable.ReadNames(face);
        m_CharacterMap = CharacterMap.Read(face);
        var head = face.Require("head");
        var hhea = face.Require("hhea");
        UnitsPerEm = face.Data.U16(head.Offset + 18);
        Ascender = face.Data.I16(hhea.Offset + 4);
        Descender = face.Data.I16(hhea.Offset + 6);
        LineGap = face.Data.I16(hhea.Offset + 8);
        if (UnitsPerEm == 0 || Ascender - Descender <= 0)
            throw new InvalidDataException("unusable vertical metrics");
    }

    /// <summary>The file the face was read from ("" when built from bytes).</summary>
    public string SourcePath { get; }
    /// <summary>Index of the face inside its collection (0 for a single-face file).</summary>
    public int FaceIndex { get; }
    /// <summary>Number of faces in the source file.</summary>
    public int FaceCount { get; }
    /// <summary>
    /// The standalone single-face font bytes as an array. A mapped face (<see cref="IsMapped"/>) copies them
    /// onto the heap on the first ask; the rasterizer reads <see cref="Bytes"/> and never needs the copy.
    /// </summary>
    public byte[] Data => m_Array ??= m_Bytes.ToArray();
    /// <summary>The standalone single-face font bytes handed to the rasterizer, wherever they are.</summary>
    public ReadOnlyMemory<byte> Bytes => m_Bytes;
    /// <summary>Whether the bytes are a file mapped into memory rather than a heap array.</summary>
    public bool IsMapped => m_Mapping != null;
    /// <summary>Family and full names in every language the face carries.</summary>
    public IReadOnlyList<string> Names { get; }
    public string FamilyName => Names.Count > 0 ? Names[0] : string.Empty;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>
    /// Unmaps a mapped face that nobody will read again (a candidate turned down). Using the face after
    /// this is an error; faces in an array are left alone.
    /// </summary>
    internal void ReleaseMapping()
    {
        if (m_Mapping != null) ((IDisposable)m_Mapping).Dispose();
    }

    /// <summary>After a batch of glyphs was rasterized: a mapped face gives back the pages it read (see <see cref="MappedFontBytes.ReleaseResidentPages"/>).</summary>
    internal void ReleaseResidentPages() => m_Mapping?.ReleaseResidentPages();

    /// <summary>Whether the face has a glyph of its own for the codepoint.</summary>
    public bool HasGlyph(int codepoint)
    {
        try { return m_CharacterMap.GlyphIndex(codepoint) > 0; }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>
    /// Reads a font file; for a collection, picks the face named <paramref name="preferredFamily"/> when present.
    /// The file is mapped, not read: a single face is used where it lies, a face of a collection is copied out.
    /// </summary>
    public static FontFace Load(string path, string preferredFamily = DefaultPreferredFamily)
    {
        var mapping = MappedFontBytes.Open(path);
        FontFace? result = null;
        try
        {
            FontFile file;
            try { file = FontFile.Parse(mapping.Memory); }
            catch (InvalidDataException e) { throw new InvalidDataException($"font '{path}': {e.Message}", e); }
            result = file.IsCollection ? Extract(file, path, preferredFamily) : Mapped(mapping, path, 0, 1);
            return result;
        }
        finally
        {
            // A face of a collection was copied out: the mapping of the whole collection is not kept.
            if (result is not { IsMapped: true }) ((IDisposable)mapping).Dispose();
        }
    }

    /// <summary>
    /// A standalone face file mapped into memory, recorded as face <paramref name="faceIndex"/> of
    /// <paramref name="faceCount"/> of <paramref name="sourcePath"/> (the file it was extracted from).
    /// </summary>
    internal static FontFace LoadMapped(string facePath, string sourcePath, int faceIndex, int faceCount)
    {
        var mapping = MappedFontBytes.Open(facePath);
        try { return Mapped(mapping, sourcePath, faceIndex, faceCount); }
        catch
        {
            ((IDisposable)mapping).Dispose();
            throw;
        }
    }

    private static FontFace Mapped(MappedFontBytes mapping, string sourcePath, int faceIndex, int faceCount)
    {
        try
        {
            var face = SfntFace.Read(new SfntData(mapping.Memory), 0);
            var result = new FontFace(sourcePath, faceIndex, faceCount, mapping.Memory, mapping, face);
            return result;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font '{sourcePath}': {e.Message}", e);
        }
    }

    private static FontFace Extract(FontFile file, string sourcePath, string preferredFamily)
    {
        try
        {
            int index = ChooseFace(file, preferredFamily);
            byte[] data = SfntWriter.WriteStandalone(file.Faces[index]);
            return new FontFace(sourcePath, index, file.Faces.Count, data, SfntFace.Read(new SfntData(data), 0));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font '{sourcePath}': {e.Message}", e);
        }
    }

    public static FontFace FromBytes(byte[] bytes, string sourcePath = "", string preferredFamily = DefaultPreferredFamily)
    {
        try
        {
            var file = FontFile.Parse(bytes);
            int index = file.IsCollection ? ChooseFace(file, preferredFamily) : 0;
            var face = file.Faces[index];
            if (!file.IsCollection) return new FontFace(sourcePath, 0, 1, bytes, face);
            // Metrics and the character map are read from the standalone copy that the rasterizer sees.
            byte[] data = SfntWriter.WriteStandalone(face);
            return new FontFace(sourcePath, index, file.Faces.Count, data, SfntFace.Read(new SfntData(data), 0));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font '{sourcePath}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The face whose name is the preferred family; else one marked Simplified Chinese ("SC"); else the
    /// first proportional (not "Mono") face; else the first face.
    /// </summary>
    private static int ChooseFace(FontFile file, string preferredFamily)
    {
        var names = file.Faces.Select(f => SafeNames(f)).ToArray();
        int Find(Func<string, bool> match)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i].Any(match)) return i;
            return -1;
        }
        int index = Find(n => string.Equals(n, preferredFamily, StringComparison.OrdinalIgnoreCase));
        if (index < 0) index = Find(n => n.Split(' ').Contains("SC") || n.Contains("Simplified", StringComparison.OrdinalIgnoreCase));
        if (index < 0)
        {
            for (int i = 0; i < names.Length && index < 0; i++)
                if (names[i].Count > 0 && !names[i].Any(n => n.Split(' ').Contains("Mono"))) index = i;
        }
        return Math.Max(index, 0);
    }

    private static IReadOnlyList<string> SafeNames(SfntFace face)
    {
        // A damaged name table only costs the face its chance of being chosen by name.
        try { return NameTable.ReadNames(face); }
        catch (InvalidDataException) { return Array.Empty<string>(); }
    }
}
