/*
 * Checks how GlyphAtlas places rasterized glyphs on square pages and keeps them intact as text is
 * added. The tests add text, look up the placed glyphs, and compare page pixels with a separate
 * GlyphRasterizer run on the same face and size. Small page sizes force new pages or page growth
 * early. Together they require that a placed glyph stays where it is, that pixels appear on first
 * read, and that a page grows to its limit before another opens.
 */
using GameHall.Engine.Text;

namespace GameHall.Tests.Text;

public class GlyphAtlasTests
{
    /// <summary>
    /// Some characters occur twice, such as 游 and 戏, so tests that need one entry per glyph apply
    /// Distinct first.
    /// </summary>
    private const string Sentence = "欢迎来到游戏大厅正在更新资源第一次启动需要下载游戏内容请保持网络连接天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏";

    [Fact]
    public void New_text_adds_only_its_missing_glyphs_and_keeps_placed_ones()
    {
        var atlas = new GlyphAtlas(SystemFonts.Noto, 32, pageSize: 128);

        Assert.Equal(2, atlas.AddText("你好"));
        var first = atlas.GetGlyph('你');
        // The change count is taken before the repeated text is added, to show that known glyphs
        // leave no new change on the page.
        int changes = atlas.Pages[0].Changes.Count;
        Assert.Equal(0, atlas.AddText("好你好"));
        Assert.Equal(changes, atlas.Pages[0].Changes.Count);

        // Of the four characters two are already placed, so the result is 2, the number of glyphs
        // added, and not 4.
        Assert.Equal(2, atlas.AddText("你好世界"));
        Assert.Equal(first, atlas.GetGlyph('你'));
        Assert.Equal(4, atlas.GlyphCount);
        Assert.True(atlas.Contains('界'));
    }

    [Fact]
    public void Full_pages_open_new_ones_and_every_glyph_keeps_its_own_pixels()
    {
        var face = SystemFonts.Noto;
        var atlas = new GlyphAtlas(face, 32, pageSize: 128);
        var codepoints = Sentence.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();

        // Adding seven characters at a time makes pages fill up across several calls instead of
        // within a single one.
        foreach (var chunk in codepoints.Chunk(7)) atlas.AddText(string.Concat(chunk.Select(char.ConvertFromUtf32)));

        Assert.True(atlas.Pages.Count > 2, $"{codepoints.Length} glyphs of 32 px fit {atlas.Pages.Count} pages of 128 px");
        var expected = GlyphRasterizer.Rasterize(face, 32, codepoints).ToDictionary(g => g.Codepoint);
        var placed = codepoints.Select(atlas.GetGlyph).ToArray();
        foreach (var glyph in placed)
        {
            var raster = expected[glyph.Codepoint];
            var page = atlas.Pages[glyph.Page];
            var r = glyph.Source;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= page.Size && r.Bottom <= page.Size);
            Assert.Equal((raster.Width, raster.Height, raster.Advance, raster.OffsetY), (r.Width, r.Height, glyph.Advance, glyph.OffsetY));
            // The two buffers have different row lengths: a page row spans page.Size bytes, a
            // raster row r.Width. For a glyph at (10, 4) on a 128 px page, row 2 starts at 6 * 128
            // + 10 = 778 in the page and at 2 * r.Width in the raster.
            for (int y = 0; y < r.Height; y++)
                Assert.True(page.Coverage.AsSpan((r.Y + y) * page.Size + r.X, r.Width).SequenceEqual(raster.Coverage.AsSpan(y * r.Width, r.Width)),
                    $"row {y} of U+{glyph.Codepoint:X4} was overwritten");
        }
        // Skip(i + 1) forms each unordered pair once and never pairs a glyph with itself. Pairs on
        // different pages are dropped, since equal coordinates there do not collide.
        foreach (var pair in placed.SelectMany((a, i) => placed.Skip(i + 1).Select(b => (a, b))).Where(p => p.a.Page == p.b.Page))
            Assert.False(Overlap(pair.a.Source, pair.b.Source), $"U+{pair.a.Codepoint:X4} and U+{pair.b.Codepoint:X4} overlap");
    }

    [Fact]
    public void A_pages_pixels_are_made_when_first_read_with_the_glyphs_placed_before_and_after()
    {
        var face = SystemFonts.Noto;
        var atlas = new GlyphAtlas(face, 32, pageSize: 256);
        atlas.AddText("欢迎来到");
        var page = atlas.Pages[0];
        // Laid out, not drawn: no page of pixels yet.
        Assert.False(page.HasCoverage);

        // This read creates the pixels, so HasCoverage has to be checked before it.
        byte[] pixels = page.Coverage;
        Assert.True(page.HasCoverage);
        atlas.AddText("游戏大厅");
        // The array already handed out must be the one that later glyphs are drawn into; the loop
        // below reads all eight glyphs from it.
        Assert.Same(pixels, page.Coverage);

        var expected = GlyphRasterizer.Rasterize(face, 32, "欢迎来到游戏大厅".EnumerateRunes().Select(r => r.Value).ToArray()).ToDictionary(g => g.Codepoint);
        foreach (var (codepoint, raster) in expected)
        {
            var glyph = atlas.GetGlyph(codepoint);
            Assert.Equal(0, glyph.Page);
            var r = glyph.Source;
            for (int y = 0; y < r.Height; y++)
                Assert.True(pixels.AsSpan((r.Y + y) * page.Size + r.X, r.Width).SequenceEqual(raster.Coverage.AsSpan(y * r.Width, r.Width)),
                    $"row {y} of U+{codepoint:X4}");
        }
        // The solid block for plain shapes is there too.
        Assert.Equal(255, pixels[page.SolidTexel.Y * page.Size + page.SolidTexel.X]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_starts_small_and_grows_with_its_glyphs_in_place_before_a_new_page_opens(bool readBeforeGrowing)
    {
        var face = SystemFonts.Noto;
        var atlas = new GlyphAtlas(face, 32, pageSize: 512);
        Assert.Equal(128, atlas.InitialPageSize);
        atlas.AddText("你好");
        var page = atlas.Pages[0];
        Assert.Equal((128, 512), (page.Size, page.MaxSize));
        var early = atlas.GetGlyph('你');
        // Covers both orders: with true, existing pixels must survive the move to a longer row
        // length; with false, pixels are first made after the page has grown.
        if (readBeforeGrowing) _ = page.Coverage;

        var codepoints = Sentence.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        atlas.AddText(Sentence);

        // 60 glyphs of 32 px fill more than 128² but fit 512²: one page, grown, the first glyph where it was.
        Assert.Single(atlas.Pages);
        Assert.True(page.Size > 128 && page.Size <= 512, $"page side {page.Size}");
        Assert.Equal(early, atlas.GetGlyph('你'));
        var expected = GlyphRasterizer.Rasterize(face, 32, codepoints).ToDictionary(g => g.Codepoint);
        byte[] pixels = page.Coverage;
        // A page grown from 128 must expose a buffer for its present size, not its first one.
        Assert.Equal(page.Size * page.Size, pixels.Length);
        foreach (int cp in codepoints)
        {
            var r = atlas.GetGlyph(cp).Source;
            Assert.True(r.Right <= page.Size && r.Bottom <= page.Size);
            for (int y = 0; y < r.Height; y++)
                Assert.True(pixels.AsSpan((r.Y + y) * page.Size + r.X, r.Width).SequenceEqual(expected[cp].Coverage.AsSpan(y * r.Width, r.Width)),
                    $"row {y} of U+{cp:X4}");
        }
        Assert.Equal(255, pixels[page.SolidTexel.Y * page.Size + page.SolidTexel.X]);

        // Past its largest side the page stays as it is and the next one opens small again.
        var more = new System.Text.StringBuilder();
        // The loop stops on text length, giving 1000 consecutive characters from U+4E00 to U+51E7.
        // All lie below U+10000, so the cast to char loses nothing. At about 32×32 px they need
        // roughly a million pixels, while a 512 px page holds 262,144.
        for (int cp = 0x4E00; more.Length < 1000; cp++) more.Append((char)cp);
        atlas.AddText(more.ToString());
        Assert.True(atlas.Pages.Count > 1, $"{atlas.GlyphCount} glyphs on {atlas.Pages.Count} page(s) of {string.Join(",", atlas.Pages.Select(p => p.Size))}");
        Assert.Equal(512, atlas.Pages[0].Size);
        Assert.Equal(early, atlas.GetGlyph('你'));
        Assert.All(atlas.Pages, p => Assert.True(p.Size <= 512));
    }

    [Fact]
    public void Codepoints_the_font_lacks_draw_the_replacement_glyph()
    {
        var atlas = new GlyphAtlas(SystemFonts.Noto, 24);
        Assert.False(atlas.Face.HasGlyph(0x1F600));

        atlas.AddText("a\U0001F600");

        var missing = atlas.GetGlyph(0x1F600);
        var question = atlas.GetGlyph('?');
        Assert.True(missing.IsFallback);
        // The missing codepoint shares the question mark's place on the page, although the added
        // text contains no question mark.
        Assert.Equal((question.Page, question.Source, question.Advance), (missing.Page, missing.Source, missing.Advance));
        Assert.True(question.HasPixels && question.Advance > 0);
        // The zero-width space was not in the added text either, yet the lookup answers, with no
        // advance.
        Assert.Equal(0, atlas.GetGlyph('\u200B').Advance);
    }

    /// <summary>
    /// Right and Bottom are exclusive, so touching rectangles do not overlap: spans 0 to 10 and 10
    /// to 20 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(AtlasRect a, AtlasRect b)
        => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
