/*
 * Runs asset loads end to end over real bundle files in a temporary directory. The constructor
 * resets the world and puts the base, event and resource components on one scene object; Prepare
 * then writes two bundles with a signed version list and takes the resource component through its
 * version and resource checks. Load starts one request and steps the headless host until a
 * callback reports success or failure. The callbacks append text lines to m_Seen, so a test can
 * compare both the outcome and the order of events.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.Resources;

/// <summary>Assets loaded through the resource component, the bundle loader and the client's agents, with dependencies.</summary>
[Collection(ProcessStatics.Name)]
public sealed class BundleLoaderTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gh-loader-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;
    private readonly ResourceComponent m_Resource;
    /// <summary>
    /// Created by a field initializer, so it already captures while the constructor body sets up
    /// the world and components.
    /// </summary>
    private readonly CapturedLog m_Log = new();
    private readonly List<string> m_Seen = new();

    public BundleLoaderTests()
    {
        Directory.CreateDirectory(m_Dir);
        // The world is reset before the host and the scene object are created, so that they start
        // in a world whose data path is this test's directory.
        World.Reset(new WorldOptions { PersistentDataPath = m_Dir });
        m_Host = new HeadlessHost(0.1);
        var boot = new SceneObject("boot");
        boot.AddComponent<BaseComponent>();
        boot.AddComponent<EventComponent>();
        m_Resource = boot.AddComponent<ResourceComponent>();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
        World.Reset(new WorldOptions());
        // Deleted last, once the host and the world that used the directory are torn down.
        Directory.Delete(m_Dir, true);
    }

    /// <summary>A read-write tree with "Base" (b.txt) and "Game" (a.txt, depending on Base), as a finished update leaves it.</summary>
    private void Prepare(bool withBase)
    {
        string rw = Path.Combine(m_Dir, "resources");
        Directory.CreateDirectory(rw);
        byte[] baseBundle = BundleWriter.Write(new[] { new BundleEntry("b.txt", false, "base"u8.ToArray()) });
        byte[] gameBundle = BundleWriter.Write(new[] { new BundleEntry("a.txt", false, "game"u8.ToArray()) });
        // Describes a bundle to the version list with its byte length, CRC-32 and SHA-256 taken
        // from the very bytes written to disk below; a bundle changed after this point would no
        // longer match its entry.
        ListedResource Make(string name, byte[] bytes, int[] deps) => new(name, null, "bundle", 0, false, true, bytes.Length, Crc32.HashToUInt32(bytes),
            bytes.Length, 0, SHA256.HashData(bytes), new[] { name == "Base" ? "b.txt" : "a.txt" }, deps, new[] { 0 });
        string keyPath = Path.Combine(m_Dir, "key.json");
        string publicKey = ResourceBuilder.KeyGen(keyPath);
        using (var key = SigningKey.Load(keyPath))
        {
            // Dependencies are positions in this resource array: Game's { 0 } points at Base, so
            // Base has to stay first.
            var payload = VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Make("Base", baseBundle, Array.Empty<int>()), Make("Game", gameBundle, new[] { 0 }) });
            File.WriteAllBytes(Path.Combine(rw, "GameResourceVersion.dat"), VersionListWriter.Sign(payload, key));
        }
        // Without Base the signed list still names it while its file is absent, which is what
        // makes Game's dependency not ready.
        if (withBase) File.WriteAllBytes(Path.Combine(rw, "Base.bundle"), baseBundle);
        File.WriteAllBytes(Path.Combine(rw, "Game.bundle"), gameBundle);
        m_Resource.ResourceMode = ResourceMode.Updatable;
        m_Resource.ReadOnlyPath = Path.Combine(m_Dir, "none");
        m_Resource.ReadWritePath = rw;
        // The public half of the key that signed the list, set before CheckVersionList reads that
        // list.
        m_Resource.SetTrustedPublicKeys(new[] { publicKey });
        m_Resource.LoadResourceAgentHelperTypeName = typeof(ExtendLoadResourceAgentHelper).FullName;
        m_Resource.ResourceHelperTypeName = typeof(ExtendResourceHelper).FullName;
        Assert.Equal(CheckVersionListResult.Updated, m_Resource.CheckVersionList(1));
        bool checkedDone = false;
        m_Resource.CheckResources((_, _, _, _, _) => checkedDone = true);
        // The result of CheckResources comes through a callback, so the host is driven until it
        // arrives; assets are loaded only after that.
        Assert.True(m_Host.RunUntil(() => checkedDone, 5));
    }

    private void Load(string asset)
    {
        m_Resource.LoadAsset(asset, null, 0, new LoadAssetCallbacks(
            (name, a, _, _) => m_Seen.Add($"ok {name} {((TextAsset)a).Text}"),
            (name, status, message, _) => m_Seen.Add($"fail {name} {status} {message}"),
            null,
            (name, dependency, loaded, total, _) => m_Seen.Add($"dependency {name} {dependency} {loaded}/{total}")), null);
        // The loop ends at the first "ok" or "fail" line, while "dependency" lines let it go on. A
        // line left from an earlier load would end it at once, so m_Seen must be cleared between
        // loads. Running out of steps throws nothing; the caller's comparison of m_Seen then
        // fails.
        for (int i = 0; i < 20_000 && !m_Seen.Any(s => s.StartsWith("ok") || s.StartsWith("fail")); i++)
        {
            m_Host.Step();
            Thread.Yield();
        }
    }

    [Fact]
    public void AnAssetLoadsAfterTheBundlesItDependsOnAndBundlesStayOpen()
    {
        Prepare(withBase: true);
        Load("a.txt");
        Assert.Equal(new[] { "dependency a.txt Base.bundle 1/1", "ok a.txt game" }, m_Seen);
        var loader = Assert.IsType<BundleAssetLoader>(m_Resource.Loader);
        // Game and the Base it depends on are both still open after the load has finished.
        Assert.Equal(2, loader.OpenBundleCount);
        m_Seen.Clear();
        Load("b.txt");
        Assert.Equal(new[] { "ok b.txt base" }, m_Seen);
        // Base was opened as a dependency before, so loading its own asset adds no bundle and the
        // count stays at 2.
        Assert.Equal(2, loader.OpenBundleCount);
    }

    [Fact]
    public void ADependencyThatIsNotReadyFailsTheLoadWithoutOpeningAnything()
    {
        Prepare(withBase: false);
        Load("a.txt");
        Assert.Equal(new[] { "fail a.txt DependencyError Asset 'a.txt' can not be loaded: resource 'Game.bundle' depends on 'Base.bundle', which is not ready." }, m_Seen);
        // Readiness of dependencies is checked before any bundle is opened, so not even
        // Game.bundle, which is present, counts as open.
        Assert.Equal(0, Assert.IsType<BundleAssetLoader>(m_Resource.Loader).OpenBundleCount);
        m_Seen.Clear();
        Load("missing.txt");
        Assert.StartsWith("fail missing.txt NotExist", Assert.Single(m_Seen));
    }
}
