/*
 * Checks that a located font face is remembered on disk and mapped again at a later start, and
 * that changed sources and damaged cache files are noticed. A first Locate() fills the cache; a
 * second locator sharing m_Cache plays the later start. With no known paths and a fontconfig
 * command that does not exist, that second locator has nothing but the cache to answer from.
 */
using GameHall.Engine;
using GameHall.Engine.Text;

namespace GameHall.Tests.Text;

public sealed class FontFaceCacheTests : IDisposable
{
    /// <summary>
    /// The code point of 中, used as a probe for Chinese glyphs.
    /// </summary>
    private const int Zhong = 0x4E2D;
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-fontcache-").FullName;
    private readonly string m_Source;
    private readonly FontFaceCache m_Cache;

    public FontFaceCacheTests()
    {
        // A copy, so the tests may touch, grow and delete the source.
        m_Source = Path.Combine(m_Folder, "source", "wqy-microhei.ttc");
        Directory.CreateDirectory(Path.GetDirectoryName(m_Source)!);
        File.Copy(SystemFonts.WenQuanYiMicroHei, m_Source);
        m_Cache = new FontFaceCache(Path.Combine(m_Folder, "data", "fonts"));
    }

    public void Dispose() => Directory.Delete(m_Folder, true);

    /// <summary>
    /// Called without paths, this gives a locator that can succeed just through the cache. Called
    /// with a path, it can also read that font again.
    /// </summary>
    private CjkFontLocator Locator(params string[] knownPaths) => new()
    {
        Family = "WenQuanYi Micro Hei",
        FontconfigCommand = Path.Combine(m_Folder, "no-such-fc-match"),
        KnownPaths = knownPaths,
        Cache = m_Cache,
    };

    [Fact]
    public void A_later_start_maps_the_remembered_face_without_looking_for_fonts()
    {
        var first = Locator(m_Source).Locate();

        // Nothing left to find: only the remembered face can answer.
        var later = Locator().Locate();

        Assert.True(later.IsMapped);
        Assert.Equal((m_Source, first.FaceIndex, first.FaceCount), (later.SourcePath, later.FaceIndex, later.FaceCount));
        // The cached face must hold the same bytes as the one read from the source, not merely the
        // same names and counts.
        Assert.True(later.Bytes.Span.SequenceEqual(first.Bytes.Span));
        Assert.True(later.HasGlyph(Zhong));
        Assert.Equal(first.Ascender, later.Ascender);
        // Rasterizing a glyph proves that the mapped bytes work as a font, beyond the header
        // values compared above.
        var glyphs = GlyphRasterizer.Rasterize(later, 24, new[] { Zhong });
        Assert.True(glyphs[0].Width > 0 && glyphs[0].Advance > 0);
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in Directory.GetFiles(m_Cache.Folder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// Fills the cache, changes the source in one of three ways and locates again. A changed time
    /// or length sends the locator back to the source; a missing source makes it search afresh.
    /// </summary>
    [Theory]
    [InlineData("touched")]
    [InlineData("grown")]
    [InlineData("deleted")]
    public void A_source_that_changed_is_read_again_and_one_that_is_gone_is_found_again(string change)
    {
        Locator(m_Source).Locate();
        switch (change)
        {
            case "touched": File.SetLastWriteTimeUtc(m_Source, DateTime.UtcNow.AddMinutes(-5)); break;
            // A collection's offsets are absolute, so bytes appended leave it a valid font of another length.
            case "grown": File.AppendAllText(m_Source, "padding"); break;
            case "deleted": File.Delete(m_Source); break;
        }
        // With the source deleted, the installed system font is offered instead and has to be the
        // one found.
        string expected = change == "deleted" ? SystemFonts.WenQuanYiMicroHei : m_Source;

        var face = Locator(expected).Locate();

        Assert.Equal(expected, face.SourcePath);
        Assert.True(face.HasGlyph(Zhong));
        // And remembered as it is now.
        var later = Locator().Locate();
        Assert.Equal(expected, later.SourcePath);
    }

    [Theory]
    [InlineData(FontFaceCache.RecordFileName, "{ not json")]
    [InlineData(FontFaceCache.RecordFileName, "{\"sourcePath\": \"\"}")]
    [InlineData(FontFaceCache.FaceFileName, "cut short")]
    [InlineData(FontFaceCache.FaceFileName, "same length")]
    public void A_damaged_cache_is_logged_and_rebuilt_from_the_source(string file, string damage)
    {
        var first = Locator(m_Source).Locate();
        // Copied to an array, so the comparison does not depend on the cache file that is about to
        // be replaced.
        byte[] expected = first.Bytes.ToArray();
        string path = Path.Combine(m_Cache.Folder, file);
        // A new file in its place: the first face still maps the old one.
        File.Delete(path);
        // This file has the right length but the wrong content, so comparing sizes alone would
        // accept it.
        if (damage == "same length") File.WriteAllBytes(path, new byte[first.Bytes.Length]);
        else File.WriteAllText(path, damage);
        var warnings = new List<string>();
        LogMessageHandler collect = (message, _, type) => { if (type == LogType.Warning && message.StartsWith("Font:")) lock (warnings) warnings.Add(message); };
        EngineLog.MessageReceived += collect;
        try
        {
            var face = Locator(m_Source).Locate();

            Assert.True(face.HasGlyph(Zhong));
            Assert.True(face.Bytes.Span.SequenceEqual(expected));
            Assert.Contains(warnings, w => w.Contains(m_Cache.Folder));
        }
        finally
        {
            EngineLog.MessageReceived -= collect;
        }
        // No source is offered here, so the answer has to come from the rebuilt cache.
        Assert.True(Locator().Locate().IsMapped);
    }

    [Fact]
    public void The_configured_font_wins_over_the_remembered_one()
    {
        Locator(m_Source).Locate();

        // Fontconfig and the known paths are switched off, so the configured font competes with
        // the remembered one alone.
        var face = new CjkFontLocator { ConfiguredPath = SystemFonts.NotoSansCjk, FontconfigCommand = null, KnownPaths = Array.Empty<string>(), Cache = m_Cache }.Locate();

        Assert.Equal(SystemFonts.NotoSansCjk, face.SourcePath);
        Assert.Equal("Noto Sans CJK SC", face.FamilyName);
    }
}
