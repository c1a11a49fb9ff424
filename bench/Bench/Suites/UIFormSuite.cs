/*
 * Measures one repeated operation on the form manager: open "Top", close it, then update the
 * manager and the event pool. For each stack size, Run resets the world, and Prepare builds the
 * open forms and leaves one "Top" instance pooled, so the measured loop starts from a pool hit and
 * not from a load. Assets come from an in-memory loader, which keeps disk access out of the
 * set-up. The modules are reached through the static FrameworkModules, so the reset must come
 * before Prepare.
 */
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.UI;

namespace GameHall.Bench.Suites;

/// <summary>
/// The form manager's hot path: opening a form from the instance pool, closing it and recycling it, over
/// stacks of forms already open in the group (each opening covers the stack, each closing reveals it).
/// Options: --seconds S (per measurement, default 2).
/// </summary>
public sealed class UIFormSuite : IBenchSuite
{
    public string Name => "uiforms";
    public string Description => "form manager: pooled open + close + recycle over stacks of 0, 10 and 50 open forms";

    private sealed class BenchForm : UIFormLogic { }

    /// <summary>
    /// Stands in for real asset loading: it reports every asset as present and hands out an
    /// operation that succeeds when it is polled.
    /// </summary>
    private sealed class ImmediateLoader : IAssetLoader
    {
        public AssetLoadOperation Load(string assetName, Type? assetType) => new Done(assetName);
        public bool HasAsset(string assetName) => true;
        public void Release(object asset) { }
        public void Shutdown() { }

        private sealed class Done : AssetLoadOperation
        {
            public Done(string name) : base(name, null) { }
            /// <summary>
            /// Success comes from Poll, not from Load, so a form opens only once something polls
            /// the operation; Prepare runs a framework update for that. The delegate builds a new
            /// rect object with a BenchForm each time it is called.
            /// </summary>
            public override void Poll() => Succeed(new Prefab(AssetName, () =>
            {
                var o = SceneObject.CreateRect("Form");
                o.AddComponent<BenchForm>();
                return o;
            }));
        }
    }

    public int Run(string[] args)
    {
        double seconds = 2;
        // Stops one short of the end, so a trailing --seconds without a value is ignored. If the
        // option is repeated, the last one wins; text that is not a number throws.
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        var dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-ui-" + Guid.NewGuid().ToString("N"));
        EngineLog.EchoToConsole = false;
        try
        {
            Console.WriteLine("uiforms: pooled open + close + recycle of one form (ops/s, bytes allocated per op)");
            foreach (int stack in new[] { 0, 10, 50 })
            {
                // Drops the forms and pool of the previous stack size before the next is built.
                World.Reset(new WorldOptions { PersistentDataPath = dataPath });
                var manager = Prepare(stack);
                var result = OpMeter.Measure(() =>
                {
                    int id = manager.OpenUIForm("Top", "G");
                    manager.CloseUIForm(id);
                    // Runs after the close so that the form is recycled within the same operation
                    // and the next open can take it from the pool.
                    manager.Update(0f, 0f);
                    // The loop does not call FrameworkModules.Update, so the event pool has to be
                    // updated by hand.
                    FrameworkModules.Get<EventManager>().Pool.Update(0f, 0f);
                    return null;
                }, TimeSpan.FromSeconds(seconds));
                Console.WriteLine($"  {"over " + stack + " open forms",-22} {result.OpsPerSecond,14:N0} ops/s {result.BytesPerOp,10:F1} B/op");
            }
            return 0;
        }
        finally
        {
            // The reset comes before the delete, so the world is torn down while its data folder
            // still exists. An IOException from the delete, which includes a folder that is not
            // there, is ignored.
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    private static UIManager Prepare(int stack)
    {
        var resource = FrameworkModules.Get<ResourceManager>();
        resource.Loader = new ImmediateLoader();
        // One load agent per form that Prepare opens: the stack plus "Top", so 51 for a stack of
        // 50.
        resource.LoadAgentCount = stack + 1;
        var manager = FrameworkModules.Get<UIManager>();
        manager.SetUIFormHelper(new DefaultUIFormHelper());
        // Room for every instance, including the pooled one; with less, "Top" might not stay
        // pooled and the loop would measure creation instead.
        manager.InstanceCapacity = stack + 1;
        var group = new SceneObject("G").AddComponent<DefaultUIGroupHelper>();
        manager.AddUIGroup("G", 0, group);
        // Each lower form has its own asset name, so none of them can use up the instance kept for
        // "Top".
        for (int i = 0; i < stack; i++) manager.OpenUIForm("Below" + i, "G");
        int top = manager.OpenUIForm("Top", "G");
        FrameworkModules.Update(0f, 0f); // loads arrive and open
        manager.CloseUIForm(top);
        FrameworkModules.Update(0f, 0f); // the top instance goes to the pool
        // Checks the starting state before anything is timed. For a stack of 10, the group must
        // hold 10 open forms and the manager 11 instances, the extra one being the pooled "Top".
        if (manager.GetUIGroup("G")!.UIFormCount != stack || manager.InstanceCount != stack + 1)
            throw new InvalidOperationException("the bench stack did not open");
        return manager;
    }
}
