/*
 * Checks the generated sounds first as samples in memory and then inside real builds.
 * SoundBankTests looks at wave headers, decoding, loop seams, mixing and repeatability, using one
 * static list of sounds. SoundBuildTests copies the content folder, runs ResourceBuilder on the
 * copy and looks for the sounds in the resulting groups and bundles, or for the errors that broken
 * content must cause. xUnit constructs the class anew for each case, so edits to one copy never
 * reach another test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using GameHall.ContentBuilder.Audio;
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;
using GameHall.Framework;

namespace GameHall.Tests.Audio;

/// <summary>The generated sounds: their format as the client reads it, seamless loops, same bytes every build, and their place in the build.</summary>
public sealed class SoundBankTests
{
    /// <summary>
    /// Made once and shared by the tests of this class; the repeatability test compares it with a
    /// second list made later.
    /// </summary>
    private static readonly IReadOnlyList<GeneratedSound> s_Sounds = SoundBank.All();

    /// <summary>
    /// Hands out addresses rather than sound objects, so each case is a plain string that names
    /// itself in the test report; Sound turns it back into the object.
    /// </summary>
    public static TheoryData<string> Addresses()
    {
        var data = new TheoryData<string>();
        foreach (var s in s_Sounds) data.Add(s.Address);
        return data;
    }

    /// <summary>
    /// Single throws on a missing address and on a duplicate one, so two sounds can't share an
    /// address unnoticed.
    /// </summary>
    private static GeneratedSound Sound(string address) => s_Sounds.Single(s => s.Address == address);

    [Theory]
    [MemberData(nameof(Addresses))]
    public void EachSoundIsAMono22050Hz16BitWaveThatTheClientsReaderLoadsSampleForSample(string address)
    {
        var sound = Sound(address);
        byte[] wave = sound.ToWave();
        var span = wave.AsSpan();
        Assert.Equal("RIFF"u8.ToArray(), span[..4].ToArray());
        // The size at byte 4 leaves out the first 8 bytes of the file. With a plain 44-byte
        // header, 100 samples give 200 data bytes, a 244-byte file, 236 here and 200 at byte 40.
        Assert.Equal(wave.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(span[20..])); // PCM
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(span[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal((short)16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal(sound.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));

        var clip = AudioClipDecoder.Decode(address, ".wav", wave);
        Assert.Equal((1, 22050, sound.Samples.Length), (clip.Channels, clip.Frequency, clip.Samples));
        var decoded = new float[clip.Samples];
        clip.GetData(decoded, 0);
        // Samples are stored as whole 16-bit steps and can't come back exactly, so each may be off
        // by up to one and a half steps.
        for (int i = 0; i < decoded.Length; i++)
            Assert.True(Math.Abs(decoded[i] - sound.Samples[i]) <= 1.5f / 32768f, $"sample {i}: {decoded[i]} read back, {sound.Samples[i]} made");

        // Audible, never clipped, and short clips short while loops are a few bars long.
        float peak = sound.Samples.Max(MathF.Abs);
        // The peak alone would accept one click in silence. A single 0.8 among 22050 zero samples
        // has an rms of about 0.005 and fails here.
        double rms = Math.Sqrt(sound.Samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.5f, 0.85f);
        Assert.True(rms > 0.05, $"rms {rms}");
        if (sound.Loop) Assert.InRange(clip.Length, 8f, 16f);
        else Assert.InRange(clip.Length, 0.03f, 2f);
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void LoopsJoinWithoutAStepAndClipsStartAndEndInSilence(string address)
    {
        var s = Sound(address).Samples;
        float largestStep = 0;
        // The largest jump between neighbours inside the sound is the yardstick for the loop seam
        // below.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        if (Sound(address).Loop)
        {
            // The jump from the last sample back to the first is no bigger than the music's own steps, and small.
            float seam = Math.Abs(s[^1] - s[0]);
            // Both limits are needed: a harsh sound with inner steps of 0.3 would otherwise let a
            // 0.2 seam through.
            Assert.True(seam <= largestStep && seam < 0.05f, $"loop seam {seam}, largest step inside {largestStep}");
        }
        else
        {
            // Silence surrounds a clip, so a first or last sample away from zero would itself be a
            // jump.
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"starts at {s[0]}, ends at {s[^1]}");
        }
    }

    [Fact]
    public void AMixingLoopWrapsWhatRunsPastItsEndWhileAClipCutsIt()
    {
        float[] note = [1f, 2f, 3f, 4f];
        var loop = new Mix(6, loop: true);
        loop.Add(note, 4, 0.5);
        // The note starts at index 4 with gain 0.5, so 0.5 and 1 fill the last two places and the
        // remaining 1.5 and 2 wrap to indexes 0 and 1.
        Assert.Equal([1.5f, 2f, 0f, 0f, 0.5f, 1f], loop.Buffer);
        var clip = new Mix(6, loop: false);
        clip.Add(note, 4, 0.5);
        Assert.Equal([0f, 0f, 0f, 0f, 0.5f, 1f], clip.Buffer);
        // The seam test above can fail: a held note mixed as a clip ends on a step, mixed as a loop it joins.
        var held = Enumerable.Repeat(0.5f, 8).ToArray();
        var cut = new Mix(6, loop: false);
        cut.Add(held, 3, 1);
        // The note fills indexes 3 to 5 and the rest is dropped, leaving 0.5 at the end against 0
        // at the start.
        Assert.Equal(0.5f, Math.Abs(cut.Buffer[^1] - cut.Buffer[0]));
        var joined = new Mix(6, loop: true);
        joined.Add(held, 3, 1);
        // The eight samples cover indexes 3 to 5, then 0 to 4. The last and first places each
        // receive 0.5 once, so the seam is zero.
        Assert.Equal(0f, Math.Abs(joined.Buffer[^1] - joined.Buffer[0]));
    }

    [Fact]
    public void TheSoundsAreTheSameBytesEveryTime()
    {
        var again = SoundBank.All();
        // Equal addresses in equal order also prove equal counts, which makes the pairing by index
        // below valid.
        Assert.Equal(s_Sounds.Select(s => s.Address), again.Select(s => s.Address));
        for (int i = 0; i < again.Count; i++) Assert.Equal(s_Sounds[i].ToWave(), again[i].ToWave());
    }

    [Fact]
    public void WaveSamplesAreRoundedAndClamped()
    {
        // The range is symmetric: -1 gives -32767, not -32768. The out-of-range 2 gets the same
        // value as 1, and NaN becomes silence.
        Assert.Equal(new short[] { 32767, -32767, 16384, 0, -16384, 32767, 0 },
            new[] { 1f, -1f, 0.5f, 0f, -0.5f, 2f, float.NaN }.Select(WaveFile.ToPcm16).ToArray());
    }
}

/// <summary>The sounds inside a build: each in the group of its folder, two builds alike, and every audio row's file present.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SoundBuildTests : IDisposable
{
    private readonly ContentFolders.TempFolder m_Content = ContentFolders.NewTemp();
    /// <summary>
    /// Filled by Build, one folder per call. The first entry also holds the signing key that later
    /// builds reuse, so the order matters.
    /// </summary>
    private readonly List<ContentFolders.TempFolder> m_Outs = new();

    public SoundBuildTests()
    {
        // The whole tree is copied because the tests append table rows and add files, which must
        // not touch the repository.
        foreach (string file in Directory.GetFiles(ContentFolders.Content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(m_Content.Path, Path.GetRelativePath(ContentFolders.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        m_Content.Dispose();
        foreach (var o in m_Outs) o.Dispose();
    }

    private string Tables => Path.Combine(m_Content.Path, "Assets/GameResources/DataTables");

    private (List<GameHall.ContentBuilder.Tables.ContentError> Errors, BuildResult? Result, string Out) Build()
    {
        var output = ContentFolders.NewTemp();
        m_Outs.Add(output);
        string key = Path.Combine(m_Outs[0].Path, "signing-key.json");
        // The folder is already in the list, so a count of 1 means the first build. That one gets
        // no key path and leaves signing-key.json in its output; later builds sign with the same
        // file although their outputs are separate.
        var errors = ResourceBuilder.Build(m_Content.Path, output.Path, new BuildOptions { SignKeyPath = m_Outs.Count == 1 ? null : key }, out var result);
        return (errors, result, output.Path);
    }

    /// <summary>The group a game folder's files go to by the GameTypeResource table, else the base.</summary>
    private string GroupOfFolder(string folder)
    {
        // Cell 4 is the folder, compared without its outer slashes, and cell 5 is the group.
        // Comment lines and rows under nine cells are skipped, and the first match wins.
        foreach (string line in File.ReadLines(Path.Combine(Tables, "GameTypeResource.txt")))
        {
            var cols = line.Split('\t');
            if (!line.StartsWith('#') && cols.Length >= 9 && cols[4].Trim('/') == folder) return cols[5];
        }
        return ResourceBuilder.BaseGroup;
    }

    [Fact]
    public void EverySoundIsBuiltIntoItsFoldersGroupAndTwoBuildsMakeTheSameBundles()
    {
        var (errors, result, output) = Build();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        foreach (var sound in SoundBank.All())
        {
            var resource = Assert.Single(result!.Resources, r => r.AssetNames.Contains(sound.Address));
            // The expected group is worked out from the address and the table, not from the build.
            // Sounds outside the two game folders belong to the base group.
            string inside = sound.Address["Assets/GameResources/".Length..];
            string expected = inside.StartsWith("Games/Dice/") ? GroupOfFolder("Games/Dice")
                : inside.StartsWith("Games/Gomoku/") ? GroupOfFolder("Games/Gomoku") : ResourceBuilder.BaseGroup;
            // A resource stores indexes into the Groups list, not names, and must have exactly one
            // here.
            Assert.Equal(expected, result.Groups[Assert.Single(resource.Groups)]);
        }
        // Without a matching row GroupOfFolder falls back to the base group, and the loop could
        // then pass with dice sounds in the base; this rules that out.
        Assert.Equal("dice", GroupOfFolder("Games/Dice"));

        var (again, second, _) = Build();
        Assert.Empty(again);
        foreach (var r in result!.Resources.Where(r => r.AssetNames.Any(a => a.EndsWith(".wav"))))
        {
            var other = Assert.Single(second!.Resources, o => o.Name == r.Name);
            Assert.Equal(r.Sha256, other.Sha256);
        }

        // The bundle holds the very bytes the bank makes.
        var hall = Assert.Single(result.Resources, r => r.AssetNames.Contains(SoundBank.Root + "Music/Hall.wav"));
        // A remote file is named by the lowercase hex of its resource's SHA-256 and holds a
        // deflate stream, so it is inflated before searching.
        using var zip = new DeflateStream(File.OpenRead(Path.Combine(output, "remote", Convert.ToHexStringLower(hall.Sha256) + ".dat")), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        zip.CopyTo(plain);
        byte[] wave = SoundBank.All().Single(s => s.Address.EndsWith("Music/Hall.wav")).ToWave();
        // The wave must appear as one unbroken run, so it has to lie in the bundle unaltered.
        Assert.True(plain.ToArray().AsSpan().IndexOf(wave) >= 0, "the hall music's bytes are not in its bundle");
        // And the client's bundle reader hands it out as a clip.
        using var bundle = AssetBundle.LoadFromMemory(plain.ToArray());
        var clip = Assert.IsType<AudioClip>(bundle.LoadAsset(SoundBank.Root + "Music/Hall.wav"));
        Assert.Equal((1, 22050, 12f), (clip.Channels, clip.Frequency, MathF.Round(clip.Length, 3)));
    }

    [Fact]
    public void EveryMusicSoundAndUiSoundRowNamesASoundOfTheBuild()
    {
        var addresses = SoundBank.All().Select(s => s.Address).ToHashSet();
        Assert.Empty(AudioAssetCheck.Check(Path.Combine(m_Content.Path, "Assets/GameResources"), addresses));
        // Each contract id is there.
        var rows = AudioAssetCheck.Tables.ToDictionary(t => t, t => File.ReadLines(Path.Combine(Tables, t + ".txt"))
            .Where(l => !l.StartsWith('#') && l.Length > 0).Select(l => int.Parse(l.Split('\t')[1])).ToHashSet());
        // Superset takes the required ids first, so further rows are allowed. Ids come from cell 1
        // because rows start with a tab, which leaves cell 0 empty.
        Assert.Superset(new HashSet<int> { 1, 2, 3 }, rows["Music"]);
        Assert.Superset(new HashSet<int> { 0, 1, 10, 11, 12, 13, 14 }, rows["Sound"]);
        Assert.Superset(new HashSet<int> { 1, 2 }, rows["UISound"]);
    }

    public static TheoryData<string, string, string> BrokenContent() => new()
    {
        // table, row appended, what the error says
        { "Sound.txt", "\t15\tnothing\tNothing\t40\tfalse\t1\t0\t100\t49", "table AssetsPath has no row 49" }, // the table check sees it first
        { "Music.txt", "\t4\tmissing\tMissing\t48", "AssetId 48 names 'Assets/GameResources/Music/Missing.wav', which the build does not hold" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void ARowWhoseSoundIsMissingStopsTheBuild(string table, string row, string message)
    {
        // Both cases get row 48, whose file does not exist. The Music row points at 48 and fails
        // on the missing file; the Sound row points at 49, which has no row at all.
        File.AppendAllText(Path.Combine(Tables, "AssetsPath.txt"), "\n\t48\tmissing\t\"Assets/GameResources/Music/Missing.wav\"\n");
        string path = Path.Combine(Tables, table);
        string text = File.ReadAllText(path);
        // Trailing line breaks are trimmed so that the new row follows the last one directly, and
        // the file's own line ending is kept.
        File.WriteAllText(path, text.TrimEnd('\r', '\n') + (text.Contains('\r') ? "\r\n" : "\n") + row + (text.Contains('\r') ? "\r\n" : "\n"));
        var (errors, result, _) = Build();
        Assert.Null(result);
        Assert.True(errors.Any(e => e.ToString().Contains(message)), string.Join("\n", errors));
    }

    [Fact]
    public void AContentFileAtAGeneratedAddressIsRefused()
    {
        string path = Path.Combine(m_Content.Path, SoundBank.Root + "UISounds/ButtonClick.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three bytes are no valid wave, but the error expected below is about the address, not
        // the content.
        File.WriteAllBytes(path, [1, 2, 3]);
        var (errors, result, _) = Build();
        Assert.Null(result);
        Assert.Contains(errors, e => e.ToString().Contains("generated by the builder"));
    }
}
