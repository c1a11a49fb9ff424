/*
 * Runs the whole UI over a headless host and both times it and checks it. Run builds the form,
 * warms up, and then takes the cases in a fixed order, because the layout and draw-list counters
 * are read once before the steady case and compared later. Measure returns sorted run times, which
 * Report relies on to pick the median and the best. The exit code depends on the counters and the
 * allocated bytes, never on the timings.
 */
using System.Diagnostics;
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;

namespace GameHall.Bench.Suites;

/// <summary>
/// The UI toolkit on a form of about 500 elements (a grid of 100 cells, each a button with an icon, a
/// label and a badge), headless at 1280×720: the cost of a frame when nothing changes, when one label's
/// text changes, when the pointer moves, and when the whole form moves; and the bytes a steady frame
/// allocates. Options: --frames N (measured frames per case, default 2000).
/// </summary>
public sealed class UiSuite : IBenchSuite
{
    public string Name => "ui";
    public string Description => "UI layout, draw list and event system on a 500-element form, headless";

    public int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative value falls back to 2000.
        int frames = Option(args, "--frames", 2000);
        var dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-ui-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        // Must precede the host and the form, so that both start in a fresh world with its own
        // data folder.
        World.Reset(new WorldOptions { PersistentDataPath = dataPath });
        try
        {
            using var host = new HeadlessHost();
            var (form, labels, elements) = BuildForm();
            var ui = UiSystem.Current;
            // Warm up long enough for tiered compilation to settle, so the first case is not measured on early code.
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) host.Step();
            Console.WriteLine($"ui: form of {elements} UI elements, {ui.DrawList.Count} draw commands, {frames} frames per case (median of 5 runs)");

            // Reference values for the checks below; the warm-up has already absorbed the first
            // layout and draw-list build.
            int layouts = ui.LayoutCount, draws = ui.DrawList.Version;
            Report("steady frame (whole frame)", Measure(frames, () => host.Step()));
            // Calls the UI system's update alone, without the rest of the frame, so it can be set
            // against the whole-frame figure above.
            Report("steady: UI layout step", Measure(frames, ui.Update));
            // Read before any case changes the form. A single layout or rebuild during the two
            // steady cases, their warm-up calls included, makes this false.
            bool steadyIdle = ui.LayoutCount == layouts && ui.DrawList.Version == draws;

            // Total bytes over all frames, not per frame; the exit code needs it to be exactly
            // zero.
            long allocated = Allocated(frames, () => host.Step());
            Console.WriteLine($"  {"bytes allocated per steady frame",-44} {allocated / (double)frames,10:F2}");

            // Built up front so that string formatting is not charged to the measured frames.
            var texts = Enumerable.Range(0, 64).Select(i => $"Player {i} 金币 {i * 37}").ToArray();
            int n = 0;
            Report("one label's text changes (whole frame)", Measure(frames, () =>
            {
                // The mask cycles through the 64 texts: n = 63 gives the last and n = 64 the first
                // again. It works because 64 is a power of two, and neighbouring frames always get
                // different texts.
                labels[0].Text = texts[n++ & 63];
                host.Step();
            }));
            // Counted from the reference taken before the steady cases, so a layout in those would
            // show up here too.
            int relayoutsForText = ui.LayoutCount - layouts;

            var backend = host.Backend;
            int m = 0;
            Report("pointer moves over the grid (whole frame)", Measure(frames, () =>
            {
                // x runs from 100 to 999 and y from 200 to 499, inside the 1280×720 screen; the
                // path repeats every 900 frames.
                backend.PointerMove(new Vector2(100 + (m++ % 900), 200 + (m % 300)));
                host.Step();
            }));

            var panel = form.RectTransform!;
            int k = 0;
            // A quarter of the frames, 500 by default; Measure divides by the count it is given,
            // so the figure is still per frame.
            Report("whole form moves: full relayout (whole frame)", Measure(frames / 4, () =>
            {
                // Alternates x between 0 and 1, so the position differs from the previous frame's
                // each time.
                panel.AnchoredPosition = new Vector2(k++ % 2, 0);
                host.Step();
            }));

            // The same number of behaviours without any UI: what the frame costs before the toolkit adds anything.
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            using (var bare = new HeadlessHost())
            {
                for (int i = 0; i < 603; i++) new SceneObject("Idle" + i).AddComponent<Idle>();
                bare.RunFrames(10);
                Report("baseline: 603 idle behaviours, no UI", Measure(frames, () => bare.Step()));
            }

            Console.WriteLine(steadyIdle ? "  steady frames did no layout and no draw-list rebuild" : "  ERROR: steady frames did layout work");
            Console.WriteLine(relayoutsForText == 0 ? "  text changes rebuilt the draw list without a relayout" : $"  ERROR: text changes caused {relayoutsForText} relayouts");
            // 0 only if all three checks hold: idle steady frames, no relayout for text and no
            // allocation.
            return steadyIdle && relayoutsForText == 0 && allocated == 0 ? 0 : 1;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class Idle : Behaviour { }

    /// <summary>
    /// Builds the form under a canvas and returns it with the 100 cell name labels, in cell order,
    /// and the element count. UIFormSuite does not use it; callers need a world to be set up first.
    /// </summary>
    internal static (SceneObject Form, List<Label> Labels, int Elements) BuildForm()
    {
        var root = SceneObject.CreateRect("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.Mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var form = SceneObject.CreateRect("UIHallForm", root.Transform);
        form.RectTransform!.StretchToParent();
        form.AddComponent<CanvasGroup>();
        var grid = SceneObject.CreateRect("Grid", form.Transform);
        grid.RectTransform!.StretchToParent();
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(120, 60);
        layout.Spacing = new Vector2(6, 6);
        layout.Padding = new RectOffset(10, 10, 10, 10);
        // The root, the form and the grid. Each cell adds five more (cell, icon, name, badge,
        // count), giving 503.
        int elements = 3;
        var labels = new List<Label>();
        for (int i = 0; i < 100; i++)
        {
            var cell = SceneObject.CreateRect("Cell" + i, grid.Transform);
            cell.AddComponent<Image>().CornerRadius = 6;
            cell.AddComponent<Button>();
            var icon = SceneObject.CreateRect("Icon", cell.Transform);
            icon.RectTransform!.SizeDelta = new Vector2(32, 32);
            // The icon, both labels and the badge opt out of raycasts, so they do not take the
            // pointer from the cell's button.
            icon.AddComponent<Image>().RaycastTarget = false;
            var label = SceneObject.CreateRect("Name", cell.Transform);
            label.RectTransform!.StretchToParent();
            var text = label.AddComponent<Label>();
            text.Text = $"游戏 {i}";
            text.FontSize = 16;
            text.Alignment = TextAnchor.LowerCenter;
            text.RaycastTarget = false;
            labels.Add(text);
            var badge = SceneObject.CreateRect("Badge", cell.Transform);
            badge.RectTransform!.SizeDelta = new Vector2(20, 20);
            badge.AddComponent<Image>().RaycastTarget = false;
            var count = SceneObject.CreateRect("Count", badge.Transform);
            count.RectTransform!.StretchToParent();
            var countText = count.AddComponent<Label>();
            // Goes from 1 to 9 and starts over, so cell 8 shows 9 and cell 9 shows 1; the text is
            // always one digit.
            countText.Text = (i % 9 + 1).ToString();
            countText.FontSize = 12;
            countText.RaycastTarget = false;
            elements += 5;
        }
        return (form, labels, elements);
    }

    /// <summary>Median over five runs of the microseconds one call takes.</summary>
    internal static double[] Measure(int frames, Action frame)
    {
        // Up to 200 untimed calls first, so the first run does not bear the cost of switching to a
        // new case.
        for (int i = 0; i < Math.Min(frames, 200); i++) frame();
        var runs = new double[5];
        for (int r = 0; r < runs.Length; r++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) frame();
            // Average microseconds per call: a run of 2000 frames taking 50 ms gives 25.
            runs[r] = watch.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        // Ascending order is part of the result: index 0 is the best run and index 2 the median.
        Array.Sort(runs);
        return runs;
    }

    internal static long Allocated(int frames, Action frame)
    {
        // One call outside the count, so that one-time allocations are left out.
        frame();
        // Counts this thread only; allocations on other threads do not appear.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Expects the array sorted ascending, as Measure returns it.
    /// </summary>
    internal static void Report(string what, double[] sortedRuns) =>
        Console.WriteLine($"  {what,-44} {sortedRuns[sortedRuns.Length / 2],10:F2} µs  (best {sortedRuns[0]:F2})");

    internal static int Option(string[] args, string name, int fallback)
    {
        // Finds the first occurrence of the name; a later repeat has no effect.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
