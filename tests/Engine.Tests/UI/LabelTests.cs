/*
 * Checks how Label breaks, cuts, aligns and scales text by reading the text commands it leaves in
 * the draw list, one for each visible line. Expected widths and heights come from TestFont's own
 * atlas, through TextLayout and LineHeight, instead of fixed numbers, so they follow the metrics
 * of the font. NewLabel puts the label at 100,100 in canvas units, which is where the 100 in the
 * expected positions comes from.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.Text;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class LabelTests : UiFixture
{

    private Label NewLabel(string text, float w, float h, int size = 20)
    {
        var canvas = NewCanvas();
        var label = Place("Label", canvas.Transform, 100, 100, w, h).SceneObject.AddComponent<Label>();
        label.Font = TestFont;
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    private static float Width(string text, int size = 20) => TextLayout.Measure(TestFont.Atlas(size), text).Width;

    /// <summary>
    /// Filters out other kinds of command, so that the index in this list can serve as the line
    /// number.
    /// </summary>
    private List<DrawCommand> Lines(Label label) => Ui.DrawList.For(label).Where(c => c.Kind == DrawCommandKind.Text).ToList();

    [Theory]
    [InlineData("hello world foo", "hello world", HorizontalWrapMode.Wrap, "hello world|foo")]
    [InlineData("你好，世界欢迎你", "你好，世", HorizontalWrapMode.Wrap, "你好，世|界欢迎你")]
    [InlineData("hello world foo", "hello", HorizontalWrapMode.Overflow, "hello world foo")]
    [InlineData("one\ntwo", "one two three", HorizontalWrapMode.Overflow, "one|two")]
    public void Lines_wrap_with_the_shared_glyph_metrics(string text, string fit, HorizontalWrapMode mode, string expected)
    {
        // The label is exactly as wide as fit, so the wrapping cases test the edge: text that
        // fills the whole width must still stay on the line.
        var label = NewLabel(text, Width(fit), 400);
        label.HorizontalOverflow = mode;
        Host.Step();

        var lines = Lines(label);
        Assert.Equal(expected, string.Join("|", lines.Select(c => c.TextSpan.ToString())));
        // What the label draws is exactly what the text layout measures with the same atlas.
        var wrapped = TextLayout.Wrap(TestFont.Atlas(20), text, mode == HorizontalWrapMode.Wrap ? Width(fit) : float.PositiveInfinity);
        Assert.Equal(wrapped.Select(l => l.Width), lines.Select(c => c.Rect.Width));
        Assert.All(lines, c => Assert.Same(TestFont, c.Font));
        float lineHeight = TestFont.Atlas(20).LineHeight;
        Assert.Equal(lines.Select((_, i) => 100 + i * lineHeight), lines.Select(c => c.Rect.Y));
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2.2f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 0.5f, 0)]
    [InlineData(VerticalWrapMode.Overflow, 2.2f, 4)]
    public void Lines_that_do_not_fit_the_height_are_cut_unless_overflowing(VerticalWrapMode mode, float linesHigh, int shown)
    {
        float lineHeight = TestFont.Atlas(20).LineHeight;
        // At 2.2 lines high two whole lines fit and the third is dropped, not cut through; at 0.5
        // not even the first is shown.
        var label = NewLabel("a\nb\nc\nd", 300, lineHeight * linesHigh);
        label.VerticalOverflow = mode;
        Host.Step();

        Assert.Equal(shown, Lines(label).Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_each_line_in_the_free_space(TextAnchor anchor, float fx, float fy)
    {
        var label = NewLabel("wide line\nab", 400, 200);
        label.Alignment = anchor;
        Host.Step();

        float lineHeight = TestFont.Atlas(20).LineHeight;
        var lines = Lines(label);
        Assert.Equal(2, lines.Count);
        for (int i = 0; i < 2; i++)
        {
            // fx and fy are the shares of the free space that go before the text. Width is taken
            // per line, so the short ab moves further than the wide line; height is taken for both
            // lines as one block.
            Assert.Equal(100 + (400 - lines[i].Rect.Width) * fx, lines[i].Rect.X, 3);
            Assert.Equal(100 + (200 - 2 * lineHeight) * fy + i * lineHeight, lines[i].Rect.Y, 3);
        }
    }

    [Fact]
    public void Text_is_laid_out_at_the_pixel_size_the_canvas_scale_gives()
    {
        var label = NewLabel("scaled", 200, 50, size: 16);
        var scaler = label.GetComponentInParent<Canvas>()!.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 1.5f;
        Host.Step();

        var line = Assert.Single(Lines(label));
        // 16 units at scale 1.5 give 24 pixels, and the position 100 becomes 150. PreferredWidth
        // is in canvas units, so the pixel width is divided by 1.5 again.
        Assert.Equal(24, line.FontSize);
        Assert.Equal(Width("scaled", 24), line.Rect.Width);
        Assert.Equal(Width("scaled", 24) / 1.5f, label.PreferredWidth, 3);
        Assert.Equal(new Vector2(150, 150), line.Rect.Position);
    }
}
