/*
 * Checks the order in which the locator looks for a Chinese font: the configured path, then
 * fontconfig, then the known paths. The tests compare the face's SourcePath to see which step
 * answered, so they need the fonts named in SystemFonts to be installed.
 */
using GameHall.Engine;
using GameHall.Engine.Text;

namespace GameHall.Tests.Text;

public sealed class CjkFontLocatorTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("gamehall-fonts-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    [Fact]
    public void Configured_path_comes_first()
    {
        var face = new CjkFontLocator { ConfiguredPath = SystemFonts.WenQuanYiMicroHei }.Locate();

        Assert.Equal(SystemFonts.WenQuanYiMicroHei, face.SourcePath);
    }

    [Fact]
    public void Fontconfig_is_asked_for_the_family_before_the_known_paths()
    {
        // The known path names a different font, so getting WenQuanYi back shows that fontconfig
        // gave the answer.
        var face = new CjkFontLocator { Family = "WenQuanYi Micro Hei", KnownPaths = new[] { SystemFonts.NotoSansCjk } }.Locate();

        Assert.Equal(SystemFonts.WenQuanYiMicroHei, face.SourcePath);
    }

    [Fact]
    public void Candidates_without_chinese_glyphs_or_missing_are_skipped_with_a_warning()
    {
        string latin = Path.Combine(m_Folder, "latin.ttf");
        File.WriteAllBytes(latin, SyntheticFont.Single("Latin Only"));
        var warnings = new List<string>();
        // The log event is static and may be raised from other threads, hence the lock and the
        // filter on this test's own path.
        LogMessageHandler collect = (message, _, type) => { if (type == LogType.Warning && message.Contains(latin)) lock (warnings) warnings.Add(message); };
        EngineLog.MessageReceived += collect;
        try
        {
            // The configured font has no Chinese glyphs, the command does not exist and the first
            // known path is missing, so the search has to reach the last candidate.
            var face = new CjkFontLocator
            {
                ConfiguredPath = latin,
                FontconfigCommand = Path.Combine(m_Folder, "no-such-fc-match"),
                KnownPaths = new[] { Path.Combine(m_Folder, "missing.ttc"), SystemFonts.WenQuanYiMicroHei },
            }.Locate();

            Assert.Equal(SystemFonts.WenQuanYiMicroHei, face.SourcePath);
            Assert.Contains(warnings, w => w.Contains("no Chinese glyphs"));
        }
        finally
        {
            EngineLog.MessageReceived -= collect;
        }
    }

    [Fact]
    public void No_usable_font_is_a_clear_error_naming_what_was_tried()
    {
        string broken = Path.Combine(m_Folder, "broken.ttc");
        File.WriteAllText(broken, "not a font");
        string missing = Path.Combine(m_Folder, "missing.ttc");

        // With a null command fontconfig has no part in the search, leaving one unreadable file
        // and one absent file, and the error must name both.
        var error = Assert.Throws<FontNotFoundException>(() =>
            new CjkFontLocator { ConfiguredPath = broken, FontconfigCommand = null, KnownPaths = new[] { missing } }.Locate());

        Assert.Contains(broken, error.Message);
        Assert.Contains(missing, error.Message);
        Assert.Contains("fonts-noto-cjk", error.Message);
    }
}
