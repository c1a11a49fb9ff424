/*
 * Checks how a font file is opened, how one face is picked out of a collection, and how that face
 * is rebuilt as a standalone font. Installed CJK collections reached through SystemFonts show that
 * real files load and rasterize, while the tiny fonts from SyntheticFont have known numbers that
 * can be asserted exactly. The extraction test parses the source collection and the extracted
 * bytes side by side and compares them table by table. DamagedFonts feeds broken byte arrays to
 * the last theory, which expects an InvalidDataException that names the font.
 */
using GameHall.Engine.Text;
using GameHall.Engine.Text.Sfnt;

namespace GameHall.Tests.Text;

public class FontFaceTests
{
    [Theory]
    [InlineData(SystemFonts.NotoSansCjk, "Noto Sans CJK SC")]
    [InlineData(SystemFonts.WenQuanYiMicroHei, "WenQuanYi Micro Hei")]
    public void System_collection_yields_the_chinese_face_that_raylib_rasterizes(string path, string family)
    {
        var face = SystemFonts.Load(path);

        Assert.True(face.FaceCount > 1);
        Assert.Equal(family, face.FamilyName);
        Assert.True(face.HasGlyph('中'));
        var glyphs = GlyphRasterizer.Rasterize(face, 32, new[] { (int)'中', '国', 'A' });
        Assert.All(glyphs, g => Assert.True(g.Advance > 0 && g.Width > 0 && g.Coverage.Any(c => c > 128), $"U+{g.Codepoint:X4} did not rasterize"));
    }

    [Fact]
    public void Extracted_face_is_a_valid_standalone_font_with_the_original_tables()
    {
        var face = SystemFonts.Noto;
        var source = FontFile.Parse(File.ReadAllBytes(SystemFonts.NotoSansCjk)).Faces[face.FaceIndex];
        var extracted = FontFile.Parse(face.Data);

        Assert.False(extracted.IsCollection);
        var tables = extracted.Faces[0].Tables;
        // The source names are sorted here but the extracted ones are not, so this also requires
        // the new directory to list its tables in ordinal tag order.
        Assert.Equal(source.Tables.Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal), tables.Select(t => t.Name));
        foreach (var table in tables)
        {
            Assert.Equal(0u, table.Offset % 4);
            // Rounds the length up to whole 32-bit words because checksums include the padding: a
            // table of 54 bytes is read as 56.
            var bytes = face.Data.AsSpan((int)table.Offset, (int)((table.Length + 3) & ~3u)).ToArray();
            // The head table's own checksum is taken with its whole-font adjustment field zeroed.
            if (table.Name == "head") Array.Clear(bytes, 8, 4);
            Assert.Equal(SfntWriter.Checksum(bytes), table.Checksum);
            var original = source.Find(table.Name)!.Value;
            var expected = source.Data.Span(original.Offset, original.Length).ToArray();
            var actual = bytes[..(int)table.Length];
            // The adjustment at bytes 8 to 11 depends on the whole file, so it differs after
            // extraction and is blanked on both sides before comparing.
            if (table.Name == "head") Array.Clear(expected, 8, 4);
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"table {table.Name} differs from the collection's");
        }
        // The head adjustment is chosen so that a complete font sums to this constant; a wrong
        // byte or a stale adjustment changes the total.
        Assert.Equal(0xB1B0AFBAu, SfntWriter.Checksum(face.Data));
    }

    /// <summary>
    /// The rows pin the preference order: a Mono face is passed over when another exists, an SC
    /// name beats a plain one, and Noto Sans CJK SC beats another SC name. With nothing but Mono
    /// faces, the first is taken.
    /// </summary>
    [Theory]
    [InlineData(1, "Latin Mono", "Latin SC", "Latin")]
    [InlineData(1, "Alpha Mono", "Alpha")]
    [InlineData(1, "Other SC", "Noto Sans CJK SC")]
    [InlineData(0, "A Mono", "B Mono")]
    public void Collection_face_is_chosen_by_name(int expectedIndex, params string[] families)
    {
        var face = FontFace.FromBytes(SyntheticFont.Collection(families), "test.ttc");

        Assert.Equal(expectedIndex, face.FaceIndex);
        Assert.Equal(families[expectedIndex], face.FamilyName);
        Assert.Equal((1000, 800, -200, 90), (face.UnitsPerEm, face.Ascender, face.Descender, face.LineGap));
        Assert.True(face.HasGlyph('A') && face.HasGlyph('Z'));
        Assert.False(face.HasGlyph('a') || face.HasGlyph('中') || face.HasGlyph(0x1F600));
        Assert.Equal(0xB1B0AFBAu, SfntWriter.Checksum(face.Data));
    }

    public static TheoryData<string, byte[]> DamagedFonts()
    {
        var single = SyntheticFont.Single("Damaged");
        var collection = SyntheticFont.Collection("One", "Two");
        var hugeCount = (byte[])collection.Clone();
        // Sets the top byte of the big-endian face count, turning 2 into 0x7F000002.
        hugeCount[8] = 0x7F;
        var offsetPastEnd = (byte[])collection.Clone();
        // Sets the top byte of the first face's directory offset, turning 20 into 0x7F000014, far
        // beyond the data.
        offsetPastEnd[12] = 0x7F;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "three bytes", new byte[] { 0, 1, 0 } },
            { "not a font", System.Text.Encoding.ASCII.GetBytes("<html>this is not a font at all</html>") },
            { "truncated single face", single[..(single.Length / 2)] },
            { "collection with a huge face count", hugeCount },
            { "collection face directory past the end", offsetPastEnd },
            { "truncated Noto collection", File.ReadAllBytes(SystemFonts.NotoSansCjk)[..(1 << 20)] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_font_data_fails_with_a_clear_error(string what, byte[] bytes)
    {
        // Catches any exception type, so a wrong one is reported together with the name of the
        // damaged case.
        var error = Record.Exception(() => FontFace.FromBytes(bytes, "/fonts/bad.ttc"));

        Assert.True(error is InvalidDataException, $"{what}: expected InvalidDataException, got {error?.GetType().Name ?? "no error"}: {error}");
        Assert.StartsWith("font '/fonts/bad.ttc': ", error!.Message);
    }
}
