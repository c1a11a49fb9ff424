/*
 * Times each text cost once or as an average and prints one line per figure through Report. Run
 * locates the face first, because the atlases are built from it, then gives each pixel size a
 * fresh atlas so that no glyphs carry over between sizes. A separate 24 px atlas serves the
 * wrapping and measuring loops. Run returns 0 whatever the timings are.
 */
using System.Diagnostics;
using System.Text;
using GameHall.Engine.Text;

namespace GameHall.Bench.Suites;

/// <summary>
/// Font start-up and text costs: locating and extracting the CJK face, rasterizing new glyphs into
/// the dynamic atlas (what a script's unseen Chinese text costs on its first frame), and wrapping.
/// </summary>
public sealed class TextSuite : IBenchSuite
{
    public string Name => "text";

    public string Description => "locate and extract the CJK face, grow glyph atlases, wrap and measure text";

    public int Run(string[] args)
    {
        var watch = Stopwatch.StartNew();
        var face = new CjkFontLocator().Locate();
        Report("locate + extract face", watch.Elapsed.TotalMilliseconds, "ms", $"{face.FamilyName}, {face.Data.Length / 1024} KiB");

        foreach (int size in new[] { 16, 24, 48 })
        {
            var atlas = new GlyphAtlas(face, size);
            var text = new StringBuilder();
            // 2000 consecutive code points, 0x4E00 to 0x55CF, each fitting in one char.
            for (int cp = 0x4E00; cp < 0x4E00 + 2000; cp++) text.Append((char)cp);
            watch.Restart();
            int added = atlas.AddText(text.ToString());
            double ms = watch.Elapsed.TotalMilliseconds;
            Report($"add {added} new glyphs at {size} px", ms * 1000 / added, "µs/glyph", $"{atlas.Pages.Count} page(s) of {atlas.PageSize}");

            // A typical new line from a script: 20 unseen characters.
            var line = new StringBuilder();
            // Starts beyond the first batch, so these characters are new to the atlas: size 16
            // starts at 0x6280, 24 at 0x63C0 and 48 at 0x6780.
            for (int cp = 0x6000 + size * 40; line.Length < 20; cp++) line.Append((char)cp);
            watch.Restart();
            atlas.AddText(line.ToString());
            Report($"new 20-character line at {size} px", watch.Elapsed.TotalMilliseconds, "ms", "");
        }

        var warm = new GlyphAtlas(face, 24);
        string paragraph = string.Concat(Enumerable.Repeat("正在更新资源，第一次启动需要下载游戏内容。Loading the hall, please wait. ", 40));
        // Untimed first pass, which keeps first-use work on this paragraph out of the average
        // below.
        TextLayout.Wrap(warm, paragraph, 600);
        const int rounds = 2000;
        watch.Restart();
        int lines = 0;
        for (int i = 0; i < rounds; i++) lines = TextLayout.Wrap(warm, paragraph, 600).Count;
        Report($"wrap {paragraph.Length} chars to 600 px", watch.Elapsed.TotalMilliseconds * 1000 / rounds, "µs", $"{lines} lines");
        watch.Restart();
        // 20,000 calls, ten times the wrap rounds; the divisor below must use the same count.
        for (int i = 0; i < rounds * 10; i++) TextLayout.Measure(warm, "欢迎来到游戏大厅 Lv.12");
        Report("measure a 16-char label", watch.Elapsed.TotalMilliseconds * 1000 / (rounds * 10), "µs", "");
        return 0;
    }

    private static void Report(string what, double value, string unit, string note)
        => Console.WriteLine($"text  {what,-40} {value,10:F2} {unit,-9} {note}");
}
