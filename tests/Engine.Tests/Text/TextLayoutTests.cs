/*
 * Checks where TextLayout breaks lines and how wide and tall it measures text. Expected widths
 * come from measuring sample text or from glyph advances in the same atlas, so no pixel counts are
 * written down. The shared atlas may already hold glyphs from another test, and the last test
 * confirms that this does not influence the layout.
 */
using GameHall.Engine.Text;

namespace GameHall.Tests.Text;

public class TextLayoutTests
{
    private static readonly GlyphAtlas s_Atlas = new(SystemFonts.Noto, 20);

    private static float Width(string text) => TextLayout.Measure(s_Atlas, text).Width;

    /// <summary>The wrap width is given as the width of a sample text, so "exact fit" means exactly as wide.</summary>
    [Theory]
    [InlineData("hello world", "hello world", "hello world")]
    [InlineData("hello world", "hello worl", "hello|world")]
    [InlineData("hello world foo", "hello world", "hello world|foo")]
    [InlineData("a  b", "a", "a|b")]
    [InlineData("aaaaaaaa", "aaa", "aaa|aaa|aa")]
    [InlineData("aa aaaaaaaaa", "aaaa", "aa|aaaa|aaaa|a")]
    [InlineData("一二三四五六", "一二三", "一二三|四五六")]
    [InlineData("一二三四五六七", "一二", "一二|三四|五六|七")]
    [InlineData("中文abc def", "中文abc", "中文abc|def")]
    [InlineData("abc中文", "abc中", "abc中|文")]
    [InlineData("中文hello", "中文hel", "中文|hello")]
    [InlineData("你好，世界", "你好", "你|好，|世界")]
    [InlineData("说“你好”", "说“", "说|“你|好”")]
    [InlineData("ab\ncd", "", "ab|cd")]
    [InlineData("ab\r\n\ncd\n", "", "ab||cd|")]
    [InlineData("  ab", "", "  ab")]
    [InlineData("", "", "")]
    public void Wraps_at_spaces_between_cjk_characters_and_at_newlines(string text, string fit, string expected)
    {
        // An empty sample means no width limit, so those rows break at newlines alone.
        float maxWidth = fit.Length == 0 ? float.PositiveInfinity : Width(fit);

        var lines = TextLayout.Wrap(s_Atlas, text, maxWidth);

        // Joining the lines with bars shows what a break drops: spaces and newlines at the break
        // vanish, while a final newline leaves an empty last line. Punctuation can also move a
        // break: with room for two characters, 你好，世界 gives 你|好，|世界, because the comma may not
        // start a line.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        foreach (var line in lines)
        {
            var shown = text.Substring(line.Start, line.Length);
            Assert.Equal(Width(shown), line.Width);
            // A line may exceed the limit only when it is a single character, which cannot be
            // split further.
            Assert.True(line.Width <= maxWidth || shown.EnumerateRunes().Count() == 1, $"'{shown}' is {line.Width} px, wider than {maxWidth}");
        }
    }

    [Fact]
    public void Measure_sums_advances_and_counts_lines()
    {
        int a = s_Atlas.GetGlyph('a').Advance, zhong = s_Atlas.GetGlyph('中').Advance, space = s_Atlas.GetGlyph(' ').Advance;

        Assert.True(a > 0 && zhong > a && space > 0);
        Assert.Equal((2f * a + zhong, 1 * s_Atlas.LineHeight), TextLayout.Measure(s_Atlas, "a中a"));
        // The width is that of the widest of the three lines, and the trailing tab counts as
        // TabSpaces spaces.
        Assert.Equal((zhong + space * TextLayout.TabSpaces, 3 * s_Atlas.LineHeight), TextLayout.Measure(s_Atlas, "a\n中\t\na"));
        Assert.Equal((float)a, TextLayout.Measure(s_Atlas, "a\u200B").Width);
    }

    [Fact]
    public void Same_font_and_size_give_the_same_layout_in_a_fresh_atlas()
    {
        const string text = "正在更新资源:42% — 第一次启动需要下载游戏内容，请保持网络连接。Loading the hall, please wait.";
        var fresh = new GlyphAtlas(FontFace.Load(SystemFonts.NotoSansCjk), 20, pageSize: 256);

        // The fresh atlas has its own face object, another page size and no earlier text, so equal
        // lines show that none of these affects wrapping.
        Assert.Equal(TextLayout.Wrap(s_Atlas, text, 300), TextLayout.Wrap(fresh, text, 300));
    }
}
