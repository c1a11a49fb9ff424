using System.Diagnostics;
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Engine.UI;
using GameHall.Framework;

namespace GameHall.Bench.Suites;

/// <summary>
/// The built-in launch form in the booted client, headless at 1280×720, waiting in the connect procedure: a whole
/// frame and the UI layout step when nothing changes, with the pointer moving over the form (event system),
/// with the hint text changing every frame and with the download progress changing every frame; bytes allocated
/// per steady frame and per hint frame. Options: --frames N (measured frames per case, default 2000).
/// </summary>
public sealed class FormsSuite : IBenchSuite
{
    public string Name => "forms";
    public string Description => "launch form headless: steady, pointer, hint and progress frames; steady-frame allocation";

    public int Run(string[] args)
    {
        int frames = UiSuite.Option(args, "--frames", 2000);
        string dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-forms-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            using var host = new HeadlessHost(1.0 / 30);
            ClientBoot.Start(BootConfiguration.Load(BootConfiguration.DefaultPath), dataPath);
            if (!host.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureConnectServer, 30))
            {
                Console.Error.WriteLine("forms: the client did not reach ProcedureConnectServer");
                return 1;
            }
            var facade = GameFacade.GetInstance();
            var launch = GameEntry.BuiltinData!.LaunchForm!;
            facade.SendNotification(Constant.ViewMessage.LAUNCH_SET_HINT, "正在连接服务器...");
            var ui = UiSystem.Current;
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) host.Step();
            int graphics = launch.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false).Count;
            Console.WriteLine($"forms: launch form with {graphics} visible graphics, {ui.DrawList.Count} draw commands, {frames} frames per case (median of 5 runs)");

            int layouts = ui.LayoutCount, draws = ui.DrawList.Version;
            UiSuite.Report("steady frame (whole client frame)", UiSuite.Measure(frames, () => host.Step()));
            UiSuite.Report("steady: UI layout step", UiSuite.Measure(frames, ui.Update));
            bool steadyIdle = ui.LayoutCount == layouts && ui.DrawList.Version == draws;
            long steadyBytes = UiSuite.Allocated(frames, () => host.Step());
            long moduleBytes = UiSuite.Allocated(frames, () => FrameworkModules.Update(0f, 0f));
            long uiBytes = UiSuite.Allocated(frames, ui.Update);
            Console.WriteLine($"  {"bytes allocated per steady frame",-48} {steadyBytes / (double)frames,10:F2}");
            Console.WriteLine($"  {"  of which framework modules / UI step",-48} {moduleBytes / (double)frames,10:F2} / {uiBytes / (double)frames:F2}");

            var backend = host.Backend;
            int m = 0;
            UiSuite.Report("pointer moves over the form (whole frame)", UiSuite.Measure(frames, () =>
            {
                backend.PointerMove(new Vector2(100 + m++ % 1000, 100 + m % 500));
                host.Step();
            }));

            var hints = new[] { "正在连接服务器...", "正在检查更新...", "正在加载资源...", "正在加载资源..", "正在更新资源..." };
            int h = 0;
            Action hintFrame = () =>
            {
                facade.SendNotification(Constant.ViewMessage.LAUNCH_SET_HINT, hints[h++ % hints.Length]);
                host.Step();
            };
            int layoutsBefore = ui.LayoutCount;
            UiSuite.Report("hint text changes every frame (whole frame)", UiSuite.Measure(frames, hintFrame));
            int hintRelayouts = ui.LayoutCount - layoutsBefore;
            long hintBytes = UiSuite.Allocated(frames, hintFrame);
            Console.WriteLine($"  {"bytes allocated per hint frame",-48} {hintBytes / (double)frames,10:F2}");

            const long total = 50_000_000;
            long done = 0;
            var info = new DownloadInfo("", 0, total, 0, 40, 0f);
            UiSuite.Report("download progress changes every frame (whole frame)", UiSuite.Measure(frames, () =>
            {
                done = (done + 12_345) % total;
                info.currentLength = done;
                facade.SendNotification(Constant.ViewMessage.SET_DOWNLOAD_PROGRESS, info);
                host.Step();
            }));

            Console.WriteLine(steadyIdle ? "  steady frames did no layout and no draw-list rebuild" : "  ERROR: steady frames did layout work");
            Console.WriteLine($"  hint frames laid out {hintRelayouts} times over {frames * 6} frames (a text change alone needs none)");
            return steadyIdle && uiBytes == 0 ? 0 : 1;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            if (Log.Helper is IDisposable fileLog) fileLog.Dispose();
            Log.SetHelper(null);
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }
}
