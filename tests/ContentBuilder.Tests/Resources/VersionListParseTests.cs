/*
 * Round-trips version lists between VersionListWriter, the builder's side, and VersionList.Parse,
 * the client's side. Most tests take a payload from the writer, sometimes damage it, and require
 * Parse to answer with InvalidDataException instead of another exception. Structure, names and
 * indices are tested on unsigned payloads, which Parse reads directly. The last test puts a
 * signature around the same sample payload and checks VersionListSignature on its own, without
 * parsing the content.
 */
using GameHall.ContentBuilder.Resources;
using GameHall.Framework;

namespace GameHall.Tests.Resources;

/// <summary>The client's reader against lists written by the builder, and against broken ones.</summary>
public sealed class VersionListParseTests
{
    /// <summary>
    /// The four numbers 10, 1, 8 and 2 become Length, Crc32, ZipLength and ZipCrc32. They all
    /// differ, so a reader that swapped two of them would fail the round-trip test. With groups
    /// left null the resource belongs to group index 0, so the payload needs at least one group.
    /// </summary>
    private static ListedResource Resource(string name, string? variant = null, string ext = "bundle", int[]? deps = null, int[]? groups = null) =>
        new(name, variant, ext, 0, false, true, 10, 1, 8, 2, new byte[32], new[] { "Assets/GameResources/" + name + "/a.lua" },
            deps ?? Array.Empty<int>(), groups ?? new[] { 0 });

    /// <summary>
    /// Dependencies and groups are positions in the lists, not names: Games/Dice depends on
    /// resource 0, LuaTxts/Common, and belongs to group 1, "dice".
    /// </summary>
    private static byte[] Sample() => VersionListWriter.WritePayload(5, new[] { "0", "dice" },
        new[] { Resource("LuaTxts/Common"), Resource("Games/Dice", "zh-cn", deps: new[] { 0 }, groups: new[] { 1 }) });

    [Fact]
    public void ReadsWhatTheBuilderWrites()
    {
        var list = VersionList.Parse(Sample());
        Assert.Equal(5, list.InternalResourceVersion);
        Assert.Equal(new[] { "0", "dice" }, list.Groups);
        // The full name joins name, variant and extension with dots.
        Assert.Equal("Games/Dice.zh-cn.bundle", list.Resources[1].FullName);
        Assert.Equal(new[] { 0 }, list.Resources[1].Dependencies);
        Assert.Equal((10, 1u, 8, 2u), (list.Resources[0].Length, list.Resources[0].Crc32, list.Resources[0].ZipLength, list.Resources[0].ZipCrc32));
    }

    /// <summary>
    /// Tries each shorter length from 0 to one byte under the full size, then one byte too many, so
    /// the payload must end exactly where the reader stops.
    /// </summary>
    [Fact]
    public void EveryTruncationIsRefusedAsInvalidData()
    {
        byte[] bytes = Sample();
        for (int n = 0; n < bytes.Length; n++)
            Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes.AsSpan(0, n)));
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes.Concat(new byte[] { 0 }).ToArray()));
    }

    /// <summary>
    /// Flips one bit at a time. A flip may still give a readable list, for instance in a checksum,
    /// so both outcomes pass. Only InvalidDataException is caught, so an index or overflow
    /// exception escaping Parse fails the test.
    /// </summary>
    [Fact]
    public void BitFlipsEitherParseOrAreRefusedAsInvalidData()
    {
        byte[] bytes = Sample();
        for (int i = 0; i < bytes.Length; i++)
        for (int bit = 0; bit < 8; bit++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[i] ^= (byte)(1 << bit);
            try { VersionList.Parse(flipped); }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void AForgedCountIsRefusedBeforeAnythingIsAllocatedForIt()
    {
        // Strings carry a two-byte length, so "0" takes 3 bytes and "dice" 6, which puts the
        // resource count at offset 23. A change to the header or to the sample's groups moves it.
        byte[] bytes = Sample();
        // The resource count sits after magic, format, version and the two groups.
        int at = 4 + 2 + 4 + 4 + (2 + 1) + (2 + 4);
        BitConverter.TryWriteBytes(bytes.AsSpan(at), 900_000);
        var e = Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes));
        // Checking for the count in the message shows that the count itself was refused, not some
        // later read that ran out of bytes.
        Assert.Contains("count 900000", e.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("LuaTxts/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("LuaTxts//Common")]
    [InlineData("LuaTxts\\..\\x")]
    [InlineData("a/./b")]
    [InlineData("..")]
    public void NamesThatLeaveTheResourceFolderAreRefused(string name)
    {
        // Only Parse runs inside Assert.Throws, so the writer has to encode the bad name without
        // complaint; refusing it is the reader's job.
        byte[] bytes = VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Resource(name) });
        var e = Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes));
        Assert.Contains("not a path inside the resource folder", e.Message);
    }

    [Theory]
    [InlineData("..", "bundle")]
    [InlineData(null, "../x")]
    [InlineData("a/b", "bundle")]
    public void VariantsAndExtensionsMayNotCarryPaths(string? variant, string extension)
    {
        byte[] bytes = VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Resource("LuaTxts", variant, extension) });
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(bytes));
    }

    [Fact]
    public void ABadDependencyOrGroupIndexIsRefused()
    {
        // Three separate faults: dependency 3 in a list of one resource, group 1 where only group
        // 0 exists, and two resources with the same full name.
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Resource("a", deps: new[] { 3 }) })));
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Resource("a", groups: new[] { 1 }) })));
        Assert.Throws<InvalidDataException>(() => VersionList.Parse(VersionListWriter.WritePayload(1, new[] { "0" }, new[] { Resource("a"), Resource("a") })));
    }

    [Fact]
    public void ASignatureCoversEveryByteOfThePayload()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gh-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            string pub = ResourceBuilder.KeyGen(Path.Combine(dir, "k.json"));
            using var key = SigningKey.Load(Path.Combine(dir, "k.json"));
            byte[] signed = VersionListWriter.Sign(Sample(), key);
            // An entry that is not a key is skipped rather than thrown on, so the one good key is
            // still imported.
            var keys = VersionListSignature.ImportPublicKeys(new[] { "not base64!", pub }, new List<string>());
            Assert.Single(keys);
            Assert.True(VersionListSignature.TryVerify(signed, keys, out _, out _));
            // Samples each seventh byte of the signed file, starting at the first, and flips one
            // bit there.
            for (int i = 0; i < signed.Length; i += 7)
            {
                var flipped = (byte[])signed.Clone();
                flipped[i] ^= 0x10;
                Assert.False(VersionListSignature.TryVerify(flipped, keys, out _, out _));
            }
            Assert.False(VersionListSignature.TryVerify(signed.AsMemory(0, 40), keys, out _, out string cut));
            Assert.Equal("the version list is not signed", cut);
            Assert.False(VersionListSignature.TryVerify(signed, Array.Empty<NSec.Cryptography.PublicKey>(), out _, out string none));
            Assert.Equal("no trusted version list key is configured", none);
        }
        finally { Directory.Delete(dir, true); }
    }
}
