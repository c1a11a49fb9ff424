/*
 * Measures a headless frame, pooled event dispatch and a deep transform lookup with
 * BenchmarkDotNet. Setup builds one world holding an event component, the spinning behaviours and
 * a chain of nested objects, and the benchmark methods work on the fields it fills. CoreSuite
 * selects this class by its category and runs it inside the current process. Cleanup resets the
 * global World before removing its folder.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;

namespace GameHall.Bench.Core;

/// <summary>The "core" suite: the cost of a headless frame, of event dispatch and of world placement.</summary>
[BenchmarkCategory("core")]
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate() => Angle += World.Clock.DeltaTime;
    }

    /// <summary>
    /// Clear puts Value back to 0, so a pooled instance carries nothing over to its next use.
    /// </summary>
    private sealed class Tick : GameEventArgs
    {
        public static readonly int EventId = 1001;
        public int Value;
        public override int Id => EventId;
        public override void Clear() => Value = 0;
    }

    private HeadlessHost m_Host = null!;
    private EventComponent m_Events = null!;
    private Transform m_Leaf = null!;
    private string m_Folder = null!;
    /// <summary>
    /// The subscriber adds each event's value here. Returning it from the benchmark keeps the
    /// dispatch from being discarded as unused work.
    /// </summary>
    private long m_Sum;

    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "gamehall-bench-" + Guid.NewGuid().ToString("N"));
        // Comes before the host and objects are made, so that they belong to the fresh World and
        // its temporary folder.
        World.Reset(new WorldOptions { PersistentDataPath = m_Folder });
        EngineLog.EchoToConsole = false;
        m_Host = new HeadlessHost();
        var boot = new SceneObject("Boot");
        boot.AddComponent<BaseComponent>();
        m_Events = boot.AddComponent<EventComponent>();
        m_Events.Subscribe(Tick.EventId, (_, e) => m_Sum += ((Tick)e).Value);

        var root = new SceneObject("Spinners");
        for (int i = 0; i < Behaviours; i++)
        {
            var s = new SceneObject("s" + i, root.Transform).AddComponent<Spinner>();
            // Indices 0, 10, 20 and so on start a routine: 100 of 1000 behaviours.
            if (i % 10 == 0) s.StartRoutine(Forever());
        }

        Transform parent = root.Transform;
        // Each node becomes the parent of the next, and each adds an offset and a 10 degree turn.
        // The leaf's world position therefore depends on all the transforms above it.
        for (int depth = 0; depth < 8; depth++)
        {
            var node = new SceneObject("n" + depth, parent);
            node.Transform.LocalPosition = new Vector3(1, 2, 0);
            node.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
            parent = node.Transform;
        }
        m_Leaf = parent;
        // Runs two frames ahead so that first-frame work stays out of the measurements.
        m_Host.RunFrames(2);
    }

    /// <summary>
    /// Yields null without end, so the routine is resumed again and again and doesn't finish during
    /// a run.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset(new WorldOptions { PersistentDataPath = m_Folder });
        Directory.Delete(m_Folder, recursive: true);
    }

    /// <summary>One frame with the behaviours updating and a tenth of them running a routine.</summary>
    [Benchmark]
    public void HeadlessFrame() => m_Host.Step();

    /// <summary>A thousand pooled events queued and dispatched in one update.</summary>
    [Benchmark]
    public long FireAndDispatch1000Events()
    {
        for (int i = 0; i < 1000; i++)
        {
            var e = ReferencePool.Acquire<Tick>();
            e.Value = i;
            m_Events.Fire(this, e);
        }
        // Updates the event manager directly, leaving the rest of a frame out of the figure. With
        // values 0 to 999, one call adds 499,500 to m_Sum.
        FrameworkModules.Get<EventManager>().Update(0.016f, 0.016f);
        return m_Sum;
    }

    /// <summary>World position of an object eight levels deep.</summary>
    [Benchmark]
    public Vector3 WorldPositionAtDepth8() => m_Leaf.Position;
}

/// <summary>Runs the core benchmarks through BenchmarkDotNet, in process (the exe's name differs from its project's).</summary>
public sealed class CoreSuite : GameHall.Bench.IBenchSuite
{
    public string Name => "core";

    public string Description => "frame loop, event pool and transform paths (BenchmarkDotNet; extra options pass through)";

    public int Run(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        // The fixed category and filter come first and the caller's arguments are appended, so
        // further BenchmarkDotNet options can be given on the command line.
        BenchmarkSwitcher.FromAssembly(typeof(CoreSuite).Assembly)
            .Run(new[] { "--anyCategories", "core", "--filter", "*" }.Concat(args).ToArray(), config);
        return 0;
    }
}
