/*
 * Runs whole resource builds on a private copy of the content and reads the output back as a
 * client would: inflate, compare lengths and checksums, verify the signature, parse the list.
 * Build fails the test on any error, so tests that expect a refusal call ResourceBuilder or
 * Program directly. The builds of one test share an output folder, so a later build can find what
 * an earlier one left there; the versioning test depends on that.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text.Json;
using GameHall.ContentBuilder;
using GameHall.ContentBuilder.Resources;
using GameHall.Framework;

namespace GameHall.Tests.Resources;

/// <summary>
/// The tests read Unix file modes, which throws on Windows. The attribute only informs the platform
/// analyzer; it does not skip anything.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ResourceBuildTests : IDisposable
{
    /// <summary>
    /// Fresh for each test, because xUnit constructs the class anew for every case; a test may
    /// therefore edit the content freely.
    /// </summary>
    private readonly ContentFolders.TempFolder m_Content = CopyOfContent();
    private readonly ContentFolders.TempFolder m_Out = ContentFolders.NewTemp();

    public void Dispose()
    {
        m_Content.Dispose();
        m_Out.Dispose();
    }

    private static ContentFolders.TempFolder CopyOfContent()
    {
        var temp = ContentFolders.NewTemp();
        foreach (string file in Directory.GetFiles(ContentFolders.Content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(temp.Path, Path.GetRelativePath(ContentFolders.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return temp;
    }

    private BuildResult Build(BuildOptions? options = null)
    {
        var errors = ResourceBuilder.Build(m_Content.Path, m_Out.Path, options ?? new BuildOptions(), out var result);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return result!;
    }

    /// <summary>
    /// Expects a bare deflate stream, without the header of a zip or gzip file.
    /// </summary>
    private static byte[] Inflate(byte[] zip)
    {
        using var input = new DeflateStream(new MemoryStream(zip), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        input.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Checks the list file in both forms, compressed as stored and then inflated, against the
    /// figures in the result, and parses only after the signature holds. The inflated bytes,
    /// signature included, are handed back so that a test can verify them with another key.
    /// </summary>
    private VersionList ReadRemoteList(BuildResult result, out byte[] signed)
    {
        byte[] zip = File.ReadAllBytes(Path.Combine(m_Out.Path, "remote", result.RemoteListFileName));
        signed = Inflate(zip);
        Assert.Equal(result.VersionListZipLength, zip.Length);
        // The checksum is unsigned but the result keeps it as int, so the cast reinterprets the
        // bits: 0xFFFFFFFF becomes -1.
        Assert.Equal(result.VersionListZipHashCode, (int)Crc32.HashToUInt32(zip));
        Assert.Equal(result.VersionListLength, signed.Length);
        Assert.Equal(result.VersionListHashCode, (int)Crc32.HashToUInt32(signed));
        // Importing the key that the result reports proves that it belongs to the key that signed
        // the list.
        var keys = VersionListSignature.ImportPublicKeys(new[] { result.PublicKey }, new List<string>());
        Assert.True(VersionListSignature.TryVerify(signed, keys, out var payload, out string error), error);
        return VersionList.Parse(payload.Span);
    }

    [Fact]
    public void TheClientReadsTheSignedRemoteListAndEveryFileMatchesIt()
    {
        var result = Build();
        var list = ReadRemoteList(result, out _);
        // The output folder is new, so numbering starts at 1.
        Assert.Equal(1, list.InternalResourceVersion);
        Assert.Equal("0", list.Groups[0]);
        Assert.Contains("dice", list.Groups);
        Assert.Equal(result.Resources.Count, list.Resources.Length);
        var manager = Assert.Single(list.Resources, r => r.Name == "LuaTxts/Common");
        Assert.Equal("LuaTxts/Common.bundle", manager.FullName);
        Assert.Contains("Assets/GameResources/LuaTxts/Common/Proto/hall_login_pb.lua", manager.AssetNames);
        Assert.Contains("Assets/GameResources/LuaTxts/Common/Manager/LuaProtoManager.lua", manager.AssetNames);
        // Groups on a resource are indexes into list.Groups, so the name has to be looked up.
        Assert.Equal("0", list.Groups[Assert.Single(manager.Groups)]);
        // Compiled tables travel beside their sources.
        Assert.Contains(list.Resources, r => r.AssetNames.Contains("Assets/GameResources/DataTables/Scene.bytes"));
        // A game's group holds its scripts in one resource and its script tables in another, as the client looks them up.
        var diceScripts = Assert.Single(list.Resources, r => r.Name == "LuaTxts/Games/Dice");
        var diceTables = Assert.Single(list.Resources, r => r.Name == "Games/Dice/DataTables");
        Assert.Contains("Assets/GameResources/LuaTxts/Games/Dice/Main.lua", diceScripts.AssetNames);
        Assert.Contains("Assets/GameResources/Games/Dice/DataTables/DiceRule.txt", diceTables.AssetNames);
        Assert.All(new[] { diceScripts, diceTables }, r => Assert.Equal("dice", list.Groups[Assert.Single(r.Groups)]));
        // Scenes travel in a resource of their own.
        Assert.Contains(list.Resources, r => r.Name == "Scenes" && r.AssetNames.Contains("Assets/GameResources/Scenes/Dice.scene"));
        // ZipLength and ZipCrc32 describe the file as stored, while Length, Crc32 and Sha256
        // describe the inflated bytes. Mixing the two up would fail here.
        foreach (var r in list.Resources)
        {
            byte[] zip = File.ReadAllBytes(Path.Combine(m_Out.Path, "remote", r.RemoteFileName));
            byte[] plain = Inflate(zip);
            Assert.Equal((r.ZipLength, r.ZipCrc32), (zip.Length, Crc32.HashToUInt32(zip)));
            Assert.Equal((r.Length, r.Crc32), (plain.Length, Crc32.HashToUInt32(plain)));
            Assert.Equal(r.Sha256, SHA256.HashData(plain));
            // No packed groups were asked for, so every resource is for download and none is
            // packed.
            Assert.True(r.IsUpdatable);
            Assert.False(r.IsPacked);
        }

        using var check = JsonDocument.Parse(File.ReadAllText(Path.Combine(m_Out.Path, "version-check.json")));
        var resource = check.RootElement.GetProperty("resource");
        // version-check.json must repeat the figures of the list just written, or a client
        // comparing the two would reject a good download.
        Assert.Equal(result.VersionListHashCode, resource.GetProperty("versionListHashCode").GetInt32());
        Assert.Equal(result.VersionListZipLength, resource.GetProperty("versionListZipLength").GetInt32());
        Assert.Equal("Normal", check.RootElement.GetProperty("upgradeState").GetString());
        // Served by a web server whose workers are another user; the key is the owner's alone.
        var mode = File.GetUnixFileMode(Path.Combine(m_Out.Path, "remote", result.RemoteListFileName));
        Assert.True(mode.HasFlag(UnixFileMode.OtherRead));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(m_Out.Path, "signing-key.json")));
    }

    [Fact]
    public void ABrokenSceneStopsTheBuild()
    {
        // The scene is well-formed JSON but names a prefab that does not exist, so the error has
        // to come from following the reference.
        File.WriteAllText(Path.Combine(m_Content.Path, "Assets/GameResources/Scenes/Dice.scene"),
            "{ \"scene\": 1, \"objects\": [ { \"prefab\": \"Assets/GameResources/UI/Gone.prefab\" } ] }");
        var errors = ResourceBuilder.Build(m_Content.Path, m_Out.Path, new BuildOptions(), out var result);
        Assert.Null(result);
        Assert.Contains("Assets/GameResources/Scenes/Dice.scene:0: prefab 'Assets/GameResources/UI/Gone.prefab' under the top: there is no such file",
            errors.Select(e => e.ToString()));
        // The refusal leaves no remote folder, so a failed build puts out nothing that could be
        // served.
        Assert.False(Directory.Exists(Path.Combine(m_Out.Path, "remote")));
    }

    [Fact]
    public void ARebuildKeepsTheVersionUntilTheContentChangesAndThenOnlyTheChangedBundleIsNew()
    {
        var first = Build();
        // Same content and same output folder, so the version and the list's checksum must both
        // stay put.
        var again = Build();
        Assert.Equal(first.InternalResourceVersion, again.InternalResourceVersion);
        Assert.False(again.Changed);
        Assert.Equal(first.VersionListHashCode, again.VersionListHashCode);

        // An added Lua comment changes the file's bytes but not what the script does, which is
        // enough to count as new content.
        File.AppendAllText(Path.Combine(m_Content.Path, "Assets/GameResources/LuaTxts/Common/Manager/LuaProtoManager.lua"), "\n-- edited\n");
        var changed = Build();
        Assert.True(changed.Changed);
        Assert.Equal(first.InternalResourceVersion + 1, changed.InternalResourceVersion);
        // Bundles are paired by position. That works because the edit adds and removes no files,
        // so both builds list the same resources in the same order.
        var differing = first.Resources.Zip(changed.Resources).Where(p => !p.First.Sha256.SequenceEqual(p.Second.Sha256)).Select(p => p.Second.Name).ToList();
        Assert.Equal(new[] { "LuaTxts/Common" }, differing);

        // The version stands at 2 by now; an explicit one replaces the counting instead of
        // continuing it.
        var pinned = Build(new BuildOptions { ResourceVersion = 7 });
        Assert.Equal(7, ReadRemoteList(pinned, out _).InternalResourceVersion);
    }

    [Fact]
    public void PackedGroupsShipInThePackedTreeWithTheirList()
    {
        var result = Build(new BuildOptions { PackedGroups = new[] { "0" } });
        // Unlike the remote list, the packed one is parsed straight from disk, without inflating
        // or a signature check.
        var packed = VersionList.Parse(File.ReadAllBytes(Path.Combine(m_Out.Path, "packed", "GameResourceVersion.dat")));
        Assert.Equal(result.Resources.Count(r => r.Packed), packed.Resources.Length);
        Assert.NotEmpty(packed.Resources);
        // Packed files lie uncompressed under their full name, so the hash of the raw file already
        // matches Sha256.
        foreach (var r in packed.Resources)
            Assert.Equal(r.Sha256, SHA256.HashData(File.ReadAllBytes(Path.Combine(m_Out.Path, "packed", r.FullName))));
    }

    [Fact]
    public void KeygenWritesAKeyThatSignsAndAnotherKeyIsNotTrusted()
    {
        // The keys folder does not exist yet; keygen has to create it.
        string keyPath = Path.Combine(m_Out.Path, "keys", "release.json");
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "keygen", "--out", keyPath }, output, new StringWriter()));
        string publicKey = output.ToString().Trim()["public key: ".Length..];
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));

        var error = new StringWriter();
        // The first build shows that the command line accepts the key file. The second goes
        // through Build because the test needs the BuildResult with its public key.
        Assert.True(Program.Run(new[] { "build", "--content", m_Content.Path, "--out", m_Out.Path, "--sign-key", keyPath }, new StringWriter(), error) == 0, error.ToString());
        var result = Build(new BuildOptions { SignKeyPath = keyPath });
        Assert.Equal(publicKey, result.PublicKey);
        ReadRemoteList(result, out byte[] signed);

        // A second, unrelated key is the only one offered, so a correctly signed list must still
        // be turned down.
        var other = VersionListSignature.ImportPublicKeys(new[] { ResourceBuilder.KeyGen(Path.Combine(m_Out.Path, "other.json")) }, new List<string>());
        Assert.False(VersionListSignature.TryVerify(signed, other, out _, out string why));
        Assert.Equal("the version list's signature does not match any trusted key", why);
    }

    [Theory]
    [InlineData("--sign-key")]
    [InlineData("--resource-version")]
    public void BadBuildArgumentsAreRefused(string option)
    {
        // One case names a key file that does not exist, the other a negative version.
        string value = option == "--sign-key" ? Path.Combine(m_Out.Path, "missing.json") : "-3";
        var error = new StringWriter();
        int code = Program.Run(new[] { "build", "--content", m_Content.Path, "--out", m_Out.Path, option, value }, new StringWriter(), error);
        Assert.NotEqual(0, code);
        // The exit code alone is not enough: a refused build must not leave a version check that
        // points clients at it.
        Assert.False(File.Exists(Path.Combine(m_Out.Path, "version-check.json")), error.ToString());
    }
}
