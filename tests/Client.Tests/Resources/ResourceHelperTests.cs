/*
 * Runs ExtendResourceHelper against a temporary folder on disk and a headless host stepped by
 * hand. xUnit builds a new instance for each case, so the constructor and Dispose give every case
 * its own folder, World, host and helper component. A load is driven by stepping the host until a
 * callback writes to a list, while a release is checked at once, without a step.
 */
using Game;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Tests.Support;

namespace GameHall.Tests.Resources;

/// <summary>The client's resource helper: whole-file reads with their time, and release of bundles only.</summary>
[Collection(ProcessStatics.Name)]
public sealed class ResourceHelperTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gh-rhelper-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;
    private readonly ExtendResourceHelper m_Helper;

    public ResourceHelperTests()
    {
        Directory.CreateDirectory(m_Dir);
        // World is static, so it is pointed at this folder before the host and component are
        // created, and reset again in Dispose.
        World.Reset(new WorldOptions { PersistentDataPath = m_Dir });
        m_Host = new HeadlessHost(0.1);
        m_Helper = new SceneObject("helper").AddComponent<ExtendResourceHelper>();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        World.Reset(new WorldOptions());
        Directory.Delete(m_Dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadBytesCallsBackOnceWithTheBytesAndTheSecondsTakenOrWithTheReason(bool exists)
    {
        string path = Path.Combine(m_Dir, "list.dat");
        if (exists) File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var heard = new List<string>();
        m_Helper.LoadBytes(path, (uri, bytes, duration, user) => heard.Add($"ok {uri} {bytes.Length} {duration >= 0.1} {user}"),
            (uri, error, user) => heard.Add($"failed {uri} {error.Length > 0} {user}"), "u");
        // The bound makes a callback that never comes fail the comparison below instead of hanging
        // the run.
        for (int i = 0; i < 20_000 && heard.Count == 0; i++)
        {
            m_Host.Step();
            Thread.Yield();
        }
        // A second callback during these extra steps would add another entry and break the
        // one-item comparison.
        for (int i = 0; i < 3; i++) m_Host.Step();
        Assert.Equal(new[] { exists ? $"ok {path} 3 True u" : $"failed {path} True u" }, heard);
    }

    [Fact]
    public void ReleaseUnloadsABundleAndIgnoresAnythingElse()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(new[] { new BundleEntry("a.txt", false, "a"u8.ToArray()) }));
        m_Helper.Release(new TextAsset("a.txt", "a"));
        m_Helper.Release("not an asset");
        Assert.False(bundle.IsUnloaded);
        m_Helper.Release(bundle);
        Assert.True(bundle.IsUnloaded);
    }
}
