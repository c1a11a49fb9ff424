/*
 * Checks the framework's lists of modules and components: update order, shutdown order,
 * registration, lookup, and the settings of the base component. Modules are created by
 * FrameworkModules.Get and updated by Host.Step; they write into the static TrackedModule.Journal,
 * so that one list shows their order relative to each other. That list outlives a test, so each
 * test using it clears it first. Components register when they are added to an object, and
 * FrameworkComponents.Shutdown ends the modules as well as emptying the component list.
 */
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests;

public class ComponentListTests : FrameworkFixture
{
    public class Alpha : FrameworkComponent { }
    public class AlphaChild : Alpha { }

    public sealed class Ticker : FrameworkComponent
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Writes to the same journal as OnUpdate, so the order of the two hooks within a frame can
        /// be read from it.
        /// </summary>
        protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) => Journal.Add("component:" + elapseSeconds);
        protected override void OnUpdate() => Journal.Add("behaviour");
    }

    private sealed class TrackedModule : FrameworkModule
    {
        public static readonly List<string> Journal = new();
        /// <summary>
        /// The highest priority among these test modules: it updates first and, in the ordinary
        /// order, ends last.
        /// </summary>
        public override int Priority => 55;
        public override void Update(float elapseSeconds, float realElapseSeconds) => Journal.Add("update");
        public override void Shutdown() => Journal.Add("shutdown");
    }

    private sealed class LowModule : FrameworkModule
    {
        public override int Priority => 10;
        public override void Update(float elapseSeconds, float realElapseSeconds) => TrackedModule.Journal.Add("low.update");
        public override void Shutdown() => TrackedModule.Journal.Add("low.shutdown");
    }

    // Updates between the two others, as the UI manager does before the entities and sounds its forms use, and ends first.
    private sealed class FirstToEndModule : FrameworkModule
    {
        public override int Priority => 40;
        public override bool ShutsDownFirst => true;
        public override void Update(float elapseSeconds, float realElapseSeconds) => TrackedModule.Journal.Add("first.update");
        public override void Shutdown() => TrackedModule.Journal.Add("first.shutdown");
    }

    [Fact]
    public void ModulesUpdateByPriorityAndShutDownInReverse()
    {
        TrackedModule.Journal.Clear();
        // The low module is created first, so the order asserted below must come from priority and
        // not from creation.
        FrameworkModules.Get<LowModule>();
        FrameworkModules.Get<TrackedModule>();
        Assert.Same(FrameworkModules.Get<LowModule>(), FrameworkModules.Find<LowModule>());
        Host.Step();
        FrameworkModules.Shutdown();
        Assert.Equal(new[] { "update", "low.update", "low.shutdown", "shutdown" }, TrackedModule.Journal);
    }

    // Its end asks for the end again and for another module, as a script's exit call in a closing form would.
    private sealed class ReentrantModule : FrameworkModule
    {
        /// <summary>
        /// Keeps what Get returned in the middle of the shutdown, for the test to compare with the
        /// module created before it.
        /// </summary>
        public static TrackedModule? Seen;
        public override int Priority => 30;
        public override void Update(float elapseSeconds, float realElapseSeconds) { }
        public override void Shutdown()
        {
            TrackedModule.Journal.Add("reentrant.shutdown");
            FrameworkModules.Shutdown();
            Seen = FrameworkModules.Get<TrackedModule>();
        }
    }

    [Fact]
    public void AnEndAskedForDuringTheEndDoesNothingMoreAndModulesAreStillThemselves()
    {
        TrackedModule.Journal.Clear();
        var tracked = FrameworkModules.Get<TrackedModule>();
        FrameworkModules.Get<ReentrantModule>();
        FrameworkModules.Shutdown();
        // With priority 30 against 55, the reentrant module ends first, while the tracked one
        // still waits. Its nested shutdown call must not end the tracked module a second time,
        // hence one entry for each.
        Assert.Equal(new[] { "reentrant.shutdown", "shutdown" }, TrackedModule.Journal);
        Assert.Same(tracked, ReentrantModule.Seen);
        // Asking for a module during the end must not leave one behind.
        Assert.Equal(0, FrameworkModules.Count);
    }

    [Fact]
    public void AModuleThatShutsDownFirstEndsBeforeThoseOfLowerPriority()
    {
        TrackedModule.Journal.Clear();
        FrameworkModules.Get<LowModule>();
        FrameworkModules.Get<FirstToEndModule>();
        FrameworkModules.Get<TrackedModule>();
        Host.Step();
        FrameworkModules.Shutdown();
        // Updates follow priorities 55, 40, 10. At the end the module of 40 goes ahead of the one
        // of 10 because of its flag, and the rest follow from low to high.
        Assert.Equal(new[] { "update", "first.update", "low.update", "first.shutdown", "low.shutdown", "shutdown" }, TrackedModule.Journal);
        Assert.True(new GameHall.Framework.UI.UIManager().ShutsDownFirst);
    }

    [Fact]
    public void DuplicatesAndAbsentComponentsAreRefusedAndTheFirstStays()
    {
        var first = Boot.AddComponent<Alpha>();
        // It sits on another object but is still refused, since one entry is allowed for each
        // type.
        var second = new SceneObject("other").AddComponent<Alpha>();
        Assert.False(FrameworkComponents.Register(null));

        Assert.Same(first, FrameworkComponents.Get<Alpha>());
        Assert.True(LoggedAt(LogLevel.Error, "is already registered"));
        Assert.True(LoggedAt(LogLevel.Error, "is invalid"));
        Assert.DoesNotContain(second, FrameworkComponents.All);

        // Lookup is by exact type: a subclass is its own entry and does not answer for its base.
        var child = Boot.AddComponent<AlphaChild>();
        Assert.Same(child, FrameworkComponents.Get<AlphaChild>());
        Assert.Same(first, FrameworkComponents.Get(typeof(Alpha)));
        // The list keeps the order of registration, with the fixture's base component first and
        // the refused one absent.
        Assert.Equal(new FrameworkComponent[] { Base, first, child }, FrameworkComponents.All);
    }

    [Theory]
    [InlineData("Alpha")]
    [InlineData("GameHall.Tests.ComponentListTests+Alpha")]
    public void LookupByNameTakesTheShortOrTheFullTypeName(string name)
    {
        var alpha = Boot.AddComponent<Alpha>();
        Assert.Same(alpha, FrameworkComponents.Get(name));
        // A nested type has the short name "Alpha" and a full name with its namespace; a part of
        // the full name matches neither.
        Assert.Null(FrameworkComponents.Get("ComponentListTests+Alpha"));
    }

    [Theory]
    [InlineData(ShutdownKind.None)]
    [InlineData(ShutdownKind.Restart)]
    [InlineData(ShutdownKind.Quit)]
    public void ShutdownEndsModulesEmptiesTheListAndThenActsByKind(ShutdownKind kind)
    {
        int builds = 0;
        // Registering only stores the builder. It runs when the scene is loaded, so builds stays 0
        // unless the kind is Restart.
        World.Scene.RegisterScene(0, "Boot", () =>
        {
            builds++;
            new SceneObject("Boot").AddComponent<BaseComponent>();
        });
        TrackedModule.Journal.Clear();
        FrameworkModules.Get<TrackedModule>();
        Host.Step();

        FrameworkComponents.Shutdown(kind);

        Assert.True(LoggedAt(LogLevel.Info, kind.ToString()));
        Assert.Equal(new[] { "update", "shutdown" }, TrackedModule.Journal);
        // Checked before the next step, because on a restart that step builds the scene and
        // registers a new base component.
        Assert.Equal(0, FrameworkComponents.Count);
        Assert.Equal(0, FrameworkModules.Count);
        // Lets a requested restart take effect before the build count is checked.
        Host.Step();
        Assert.Equal(kind == ShutdownKind.Quit, World.App.IsQuitRequested);
        Assert.Equal(kind == ShutdownKind.Restart ? 1 : 0, builds);
        // A restart builds the scene again, whose base component registers anew.
        Assert.Equal(kind == ShutdownKind.Restart ? 1 : 0, FrameworkComponents.Count);
    }

    [Fact]
    public void DebugAccessorsGiveFixedValuesUnlessDebugModeIsOn()
    {
        Base.Debug = new DebugSettings
        {
            ServerType = ServerType.LocalServer, NetworkType = 2, PlayerIdType = PlayerIdType.TestId, ServerIp = "127.0.0.1",
            IsConnectNetwork = false, IsDownloadRsLocal = true, IsOutApp = true,
        };

        // The settings are filled in but debug mode is still off, so the fixed values are
        // expected. NetworkType is expected to read 0 in both modes, while the other six change.
        Assert.Equal((ServerType.NormalServer, 0, PlayerIdType.Normal, "", true, false, false),
            (Base.ServerType, Base.NetworkType, Base.PlayerIdType, Base.ServerIp, Base.IsConnectNetwork, Base.IsDownloadRsLocal, Base.IsOutApp));
        Base.IsDebugMode = true;
        Assert.Equal((ServerType.LocalServer, 0, PlayerIdType.TestId, "127.0.0.1", false, true, true),
            (Base.ServerType, Base.NetworkType, Base.PlayerIdType, Base.ServerIp, Base.IsConnectNetwork, Base.IsDownloadRsLocal, Base.IsOutApp));
    }

    [Fact]
    public void BaseSettingsReachTheEngineAsTheyAreSet()
    {
        Base.FrameRate = 45;
        Base.GameSpeed = 0.5f;
        Base.NeverSleep = false;
        Assert.Equal(45, World.App.TargetFrameRate);
        Assert.Equal(0.5f, World.Clock.TimeScale);
        Assert.False(World.Display.KeepAwake);

        Base.PauseGame();
        Assert.True(Base.IsGamePaused);
        Assert.Equal(0f, World.Clock.TimeScale);
        Base.ResumeGame();
        // Resuming returns to the game speed set earlier, 0.5, and not to 1.
        Assert.Equal(0.5f, World.Clock.TimeScale);

        // A helper type that cannot be found is logged as an error and does not throw.
        Base.LogHelperTypeName = "No.Such.Helper";
        Assert.True(LoggedAt(LogLevel.Error, "No.Such.Helper"));
    }

    [Fact]
    public void ModulesRunBeforeGameComponentsWhichRunBeforeBehaviours()
    {
        var ticker = Boot.AddComponent<Ticker>();
        TrackedModule.Journal.Clear();
        FrameworkModules.Get<TrackedModule>();
        // Order -1 puts this callback ahead of the component updates in the same stage. It notes
        // how many module updates have happened: 1 in the first frame shows that modules ran
        // before it.
        World.Frame.Add(Engine.Hosting.FrameStage.GameComponents, () => ticker.Journal.Add("modules-ran:" + TrackedModule.Journal.Count), order: -1);

        Host.Step();
        // Disabling stops both of the ticker's hooks. The stage callback and the module still run,
        // so the second frame adds only "modules-ran:2".
        ticker.Enabled = false;
        Host.Step();
        Assert.Equal(new[] { "modules-ran:1", "component:0.1", "behaviour", "modules-ran:2" }, ticker.Journal);
    }
}
