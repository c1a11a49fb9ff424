/*
 * Checks single decoders directly, with exact error messages, and shows that two stored seeds are
 * read through to their contents. The first tests feed malformed rows and answers and expect a
 * FormatException or a refusal. The last ones take their input from the corpus folders by way of
 * Seed, so changing those seed files changes what is tested here.
 */
using System.Text;
using Game;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace GameHall.Fuzz.Tests;

/// <summary>The fixed findings, asserted on the decoders themselves, and the seeds reaching past the first check.</summary>
public sealed class FindingTests
{
    [Fact]
    public void ATextRowWithTooFewColumnsIsAFormatErrorAndTheTableReadsNothing()
    {
        // Splitting at the tabs gives an empty column, "1" and "Menu", hence the 3 in the message.
        var e = Assert.Throws<FormatException>(() => new DRScene().ParseDataRow("\t1\tMenu", null));
        Assert.Equal("Data row has 3 columns; its table reads 7.", e.Message);

        var table = new DataTable<DRScene>("short");
        // The rows have 6 and 3 columns, both below 7. The table answers with false where the
        // single row throws, and it keeps no rows.
        Assert.False(table.ParseData("\t1\tMenu\t1\t0\tTrue\n\t2\tDice\n", null));
        Assert.Equal(0, table.Count);
    }

    /// <summary>
    /// Each read is wrapped in a function, so it throws inside the assertion and not while the
    /// cases are built. A C# string cannot carry a stray UTF-8 byte, so one case encodes the
    /// character 1 and then swaps that byte for 0xBD.
    /// </summary>
    public static TheoryData<string, Func<SCHttp>> BadAnswers => new()
    {
        { "the answer body is not UTF-8", () => SCHttp.FromAnswerBody(new byte[] { (byte)'e', (byte)'y', 0x80 }) },
        { "the answer's JSON text is not UTF-8", () => SCHttp.Parse(Encoding.UTF8.GetBytes("{\"type\":2,\"result\":\"\u0001\"}").Select(b => b == 1 ? (byte)0xBD : b).ToArray()) },
        { "the answer's JSON text is not UTF-8", () => SCHttp.Parse(new byte[] { (byte)'{', (byte)'"', (byte)'r', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}' }) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void AnAnswerThatIsNotUtf8IsAFormatError(string reason, Func<SCHttp> read)
    {
        var e = Assert.Throws<FormatException>(read);
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void TheSignedVersionListSeedPassesTheSignatureAndReads()
    {
        byte[] seed = Seed("version-lists", "signed");
        // The seed's first byte is not part of the signed list and is cut off. The error text
        // serves as the assertion's message.
        Assert.True(VersionListSignature.TryVerify(seed[1..], new[] { VersionListTarget.SigningKey.PublicKey }, out var payload, out string error), error);
        var list = VersionList.Parse(payload.Span);
        Assert.Equal(new[] { "Base", "Dice" }, list.Groups);
        Assert.Equal(new[] { "UI/UIForms.dat", "Games/Dice.hd.dat" }, list.Resources.Select(r => r.FullName));
    }

    [Fact]
    public void TheBundleSeedOpensWithItsPrefabTextAndScene()
    {
        using var bundle = AssetBundle.LoadFromMemory(Seed("asset-bundles", "ui.bundle"));
        Assert.Equal(2, bundle.GetAllAssetNames().Length);
        Assert.IsType<Prefab>(bundle.LoadAsset("Assets/GameResources/UI/UIForms/UIGameForm.prefab"));
        Assert.Equal(new[] { "Assets/GameResources/Scenes/Menu.scene" }, bundle.GetAllScenePaths());
    }

    private static byte[] Seed(string target, string name) =>
        File.ReadAllBytes(Path.Combine(CorpusReplayTests.Repository, "fuzz", "corpus", target, name));
}
