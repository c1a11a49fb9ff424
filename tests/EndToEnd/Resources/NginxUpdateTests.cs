using System.Security.Cryptography;
using Game;
using GameHall.DevServer.Hosting;
using GameHall.DevServer.Resources;
using GameHall.Framework;
using GameHall.TestSupport.Http;

namespace GameHall.Tests.Resources;

/// <summary>
/// The update path against Debian nginx serving the built remote tree over HTTPS (its own local CA): a missing
/// file (404), and the server stopped in the middle of a file. Every run ends with only verified files in place,
/// and the run after the trouble completes.
/// </summary>
public sealed class NginxUpdateTests : IAsyncLifetime
{
    private readonly UpdateRig m_Rig = new();
    private NginxServer? m_Nginx;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        m_Rig.StopClient();
        m_Nginx?.Dispose();
        await m_Rig.DisposeAsync();
    }

    /// <summary>Every bundle in the read-write tree is byte for byte what the list in use names.</summary>
    private void AssertNoUnverifiedFileInPlace()
    {
        var list = GameHall.Framework.VersionList.Parse(File.ReadAllBytes(Path.Combine(m_Rig.ReadWrite, "GameResourceVersion.dat")).AsSpan(VersionListFormat.SignedHeaderLength));
        var bySha = list.Resources.ToDictionary(r => r.FullName, r => Convert.ToHexStringLower(r.Sha256));
        foreach (string file in Directory.GetFiles(m_Rig.ReadWrite, "*.bundle", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(m_Rig.ReadWrite, file);
            if (name.StartsWith(".staging", StringComparison.Ordinal)) continue;
            Assert.True(bySha.ContainsKey(name), name);
            Assert.Equal(bySha[name], Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))));
        }
    }

    [Fact]
    public async Task AMissingFileAndAServerStoppedMidFileAreOvercomeByTheNextRun()
    {
        if (!NginxServer.IsInstalled)
        {
            Assert.Fail("nginx is not installed (Debian package nginx, listed in .ci/packages)");
        }
        // An incompressible file makes one bundle big enough to be cut off in the middle at 64 KiB/s, and too big to
        // come whole while the first run waits out the missing file (the base group's sounds share the rate).
        var random = new byte[960 * 1024];
        new Random(7).NextBytes(random);
        File.WriteAllBytes(Path.Combine(m_Rig.Content, "Assets/GameResources/LuaTxts/Common/blob.bytes"), random);
        var build = m_Rig.BuildContent();
        string remote = Path.Combine(m_Rig.Out, "remote");
        m_Nginx = NginxServer.Start(remote, limitRate: 64 * 1024);
        var answer = VersionCheckFile.WithDefaultPrefix(VersionCheckFile.Load(Path.Combine(m_Rig.Out, "version-check.json")), m_Nginx.BaseUri);
        await m_Rig.StartServerAsync(o => o with { ResourceDirectory = null, VersionCheck = answer });
        File.Copy(m_Nginx.CaFile, m_Rig.CaFile, overwrite: true);

        var big = build.Resources.Single(r => r.Name == "LuaTxts/Common");
        var small = build.Resources.First(r => r.Name != "LuaTxts/Common" && r.Groups.Contains(0));
        string smallRemote = Path.Combine(remote, Convert.ToHexStringLower(small.Sha256) + ".dat");
        string aside = Path.Combine(m_Rig.Root, "aside.dat");
        File.Move(smallRemote, aside);

        // Files fetched whole by runs 1 and 2 wait in the staging folder; what they had not finished comes in run 3.
        var fetchedBefore = new HashSet<string>();
        void Track() => FrameworkModules.Get<GameHall.Framework.Download.DownloadManager>().DownloadSuccess +=
            (_, e) => fetchedBefore.Add(e.DownloadUri[(e.DownloadUri.LastIndexOf('/') + 1)..]);

        // Run 1: one file answers 404 every time; the group is never ready and nothing is placed.
        m_Rig.StartClient();
        Track();
        m_Rig.Pump(() => m_Rig.Client!.Messages.Count(m => m.StartsWith($"Update resource '{small.FullName}' failure from", StringComparison.Ordinal)) >= 3, "three failures of the missing file");
        Assert.Contains(m_Rig.Client!.Messages, m => m.StartsWith($"Update resource '{small.FullName}' failure from", StringComparison.Ordinal) && m.Contains("404"));
        Assert.IsType<ProcedureUpdateResources>(m_Rig.Client.CurrentProcedure);
        Assert.DoesNotContain(Directory.GetFiles(m_Rig.ReadWrite, "*.bundle", SearchOption.AllDirectories), f => !f.Contains("/.staging/"));
        m_Rig.StopClient();
        File.Move(aside, smallRemote);

        // Run 2: the server goes away while the big file is on its way.
        m_Rig.StartClient();
        Track();
        var manager = FrameworkModules.Get<ResourceManager>();
        long seen = 0;
        manager.ResourceUpdateChanged += (_, e) => { if (e.Name == big.FullName) seen = e.CurrentLength; };
        m_Rig.Pump(() => seen > 64 * 1024, "part of the big file");
        m_Nginx.Stop();
        m_Rig.Pump(() => m_Rig.Client!.Messages.Any(m => m.StartsWith($"Update resource '{big.FullName}' failure from", StringComparison.Ordinal)), "the cut-off transfer's failure");
        Assert.False(File.Exists(Path.Combine(m_Rig.ReadWrite, big.FullName)));
        AssertNoUnverifiedFileInPlace();
        m_Rig.StopClient();

        // Run 3: the server is back; the update completes and every placed file matches the list.
        m_Nginx.Restart();
        m_Rig.StartClient();
        var fetched = new List<string>();
        FrameworkModules.Get<GameHall.Framework.Download.DownloadManager>().DownloadSuccess += (_, e) => fetched.Add(e.DownloadUri[(e.DownloadUri.LastIndexOf('/') + 1)..]);
        m_Rig.PumpToPreload();
        // What earlier runs had fetched and verified waited in the staging folder: only the cut file comes again, with
        // any base file that was still on its way when the server went.
        string bigRemote = Convert.ToHexStringLower(big.Sha256) + ".dat";
        Assert.DoesNotContain(bigRemote, fetchedBefore);
        var unfinished = build.Resources.Where(r => r.Groups.Contains(0)).Select(r => Convert.ToHexStringLower(r.Sha256) + ".dat")
            .Where(n => !fetchedBefore.Contains(n)).Order(StringComparer.Ordinal).ToArray();
        Assert.Contains(bigRemote, unfinished);
        Assert.Equal(unfinished, fetched.Order(StringComparer.Ordinal).ToArray());
        // The unfinished files, and the games' groups, which no game has asked for yet.
        int expected = unfinished.Length + build.Resources.Count(r => !r.Groups.Contains(0));
        Assert.Contains(m_Rig.Client!.Messages, m => m.StartsWith($"Check resources complete, '{expected}' resources need to update", StringComparison.Ordinal));
        m_Rig.AssertPlacedFilesMatchTheList();
        AssertNoUnverifiedFileInPlace();
        Assert.Equal(random, ReadAsset(Path.Combine(m_Rig.ReadWrite, big.FullName), "Assets/GameResources/LuaTxts/Common/blob.bytes"));
    }

    /// <summary>An entry of a bundle file, read with the engine's bundle reader.</summary>
    private static byte[] ReadAsset(string bundlePath, string name)
    {
        using var bundle = GameHall.Engine.AssetBundle.LoadFromFile(bundlePath, 0);
        return bundle.ReadBytes(name);
    }
}
