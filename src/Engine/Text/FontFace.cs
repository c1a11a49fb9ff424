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

    private FontFace(string sourcePath, int faceIndex, int faceCount, byte[] data, SfntFace face)
    {
        SourcePath = sourcePath;
        FaceIndex = faceIndex;
        FaceCount = faceCount;
        Data = data;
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
    /// <summary>The standalone single-face font bytes handed to the rasterizer.</summary>
    public byte[] Data { get; }
    /// <summary>Family and full names in every language the face carries.</summary>
    public IReadOnlyList<string> Names { get; }
    public string FamilyName => Names.Count > 0 ? Names[0] : string.Empty;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Whether the face has a glyph of its own for the codepoint.</summary>
    public bool HasGlyph(int codepoint)
    {
        try { return m_CharacterMap.GlyphIndex(codepoint) > 0; }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>Reads a font file; for a collection, picks the face named <paramref name="preferredFamily"/> when present.</summary>
    public static FontFace Load(string path, string preferredFamily = DefaultPreferredFamily)
        => FromBytes(File.ReadAllBytes(path), path, preferredFamily);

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
