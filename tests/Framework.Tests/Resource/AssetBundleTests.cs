/*
 * Exercises the bundle format from both ends: BundleWriter.Write makes the bytes, and AssetBundle
 * opens them from memory or from a file on disk. All but the sound test start from Sample, which
 * holds two assets and one scene, and either read it back or break it by cutting, flipping or
 * overwriting bytes. Broken input may surface as InvalidDataException and as no other exception.
 * Files go into a temporary folder that the constructor creates and Dispose deletes.
 */
using GameHall.ContentBuilder.Resources;
using GameHall.Engine;

namespace GameHall.Tests.Resource;

/// <summary>Bundles as the builder writes them, read by the engine from bytes and from a file at an offset, and broken.</summary>
public sealed class AssetBundleTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "gh-bundle-" + Guid.NewGuid().ToString("N"));

    public AssetBundleTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose() => Directory.Delete(m_Dir, true);

    private static byte[] Sample() => BundleWriter.Write(new[]
    {
        new BundleEntry("Assets/GameResources/LuaTxts/Common/Main.lua", false, "print('hi')"u8.ToArray()),
        new BundleEntry("Assets/GameResources/Scenes/Menu.scene", true, "{}"u8.ToArray()),
        new BundleEntry("Assets/GameResources/Data/blob.bin", false, new byte[] { 0, 1, 2, 255 }),
    });

    [Fact]
    public void OpensFromBytesAndFromAFileAtAnOffsetWithAssetsAndScenesByName()
    {
        byte[] bundle = Sample();
        string path = Path.Combine(m_Dir, "packed.bin");
        // The 123 filler bytes must equal the offset passed to LoadFromFile below, so positions
        // inside the bundle have to count from that offset and not from the start of the file.
        File.WriteAllBytes(path, new byte[123].Concat(bundle).ToArray());
        foreach (var b in new[] { AssetBundle.LoadFromMemory(bundle), AssetBundle.LoadFromFile(path, 123) })
        {
            using (b)
            {
                Assert.Equal(new[] { "Assets/GameResources/Scenes/Menu.scene" }, b.GetAllScenePaths());
                Assert.Equal(2, b.GetAllAssetNames().Length);
                var text = Assert.IsType<TextAsset>(b.LoadAsset("Assets/GameResources/LuaTxts/Common/Main.lua"));
                Assert.Equal("print('hi')", text.Text);
                Assert.Equal(new byte[] { 0, 1, 2, 255 }, b.LoadAsset("Assets/GameResources/Data/blob.bin", typeof(byte[])));
                // A scene is not an asset: loading one by its path gives null, just as an unknown
                // name does.
                Assert.Null(b.LoadAsset("Assets/GameResources/Scenes/Menu.scene"));
                Assert.Null(b.LoadAsset("missing"));
                // Passing true also marks the assets already handed out as unloaded. The using
                // block then disposes the bundle a second time, which must not throw.
                b.Unload(true);
                Assert.True(text.IsUnloaded);
            }
        }
    }

    [Fact]
    public void ASoundInABundleLoadsAsAClipAsTheEditorLoaderMakesItAndABrokenOneFailsAsInvalidData()
    {
        byte[] wave = GameHall.ContentBuilder.Audio.WaveFile.Write(new[] { 0f, 0.5f, -0.5f, 1f }, 22050);
        using var b = AssetBundle.LoadFromMemory(BundleWriter.Write(new[]
        {
            new BundleEntry("Assets/GameResources/UISounds/Click.wav", false, wave),
            new BundleEntry("Assets/GameResources/UISounds/Broken.wav", false, "RIFF...."u8.ToArray()),
        }));
        var clip = Assert.IsType<AudioClip>(b.LoadAsset("Assets/GameResources/UISounds/Click.wav"));
        Assert.Equal((1, 22050, 4), (clip.Channels, clip.Frequency, clip.Samples));
        var samples = new float[4];
        clip.GetData(samples, 0);
        // Samples pass through signed 16-bit values: 0.5 comes back as 16384/32768, but 1 comes
        // back as 32767/32768, the largest value that fits.
        Assert.Equal(new[] { 0f, 16384 / 32768f, -16384 / 32768f, 32767 / 32768f }, samples);
        Assert.IsType<AudioClip>(b.LoadAsset("Assets/GameResources/UISounds/Click.wav", typeof(AudioClip)));
        // Asked for as text or bytes, it is what was asked for.
        Assert.Equal(wave, Assert.IsType<TextAsset>(b.LoadAsset("Assets/GameResources/UISounds/Click.wav", typeof(TextAsset))).Bytes);
        Assert.Equal(wave, b.LoadAsset("Assets/GameResources/UISounds/Click.wav", typeof(byte[])));
        // The malformed sound did not stop the bundle from opening or its neighbour from loading;
        // the failure belongs to loading this one entry.
        Assert.Throws<InvalidDataException>(() => b.LoadAsset("Assets/GameResources/UISounds/Broken.wav"));
    }

    [Fact]
    public void EveryTruncationFailsAsInvalidDataOnOpeningOrReading()
    {
        byte[] bundle = Sample();
        for (int n = 0; n < bundle.Length; n++)
        {
            string path = Path.Combine(m_Dir, "cut.bin");
            File.WriteAllBytes(path, bundle[..n]);
            // Opening from a file may succeed when only entry data is cut, so the reads belong
            // inside the assertion. From memory, the opening call alone must fail.
            Assert.Throws<InvalidDataException>(() =>
            {
                using var b = AssetBundle.LoadFromFile(path);
                foreach (var name in b.GetAllAssetNames().Concat(b.GetAllScenePaths())) b.ReadBytes(name);
            });
            Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bundle[..n]));
        }
    }

    [Fact]
    public void BitFlipsOpenOrFailAsInvalidDataButNeverOtherwise()
    {
        byte[] bundle = Sample();
        for (int i = 0; i < bundle.Length; i++)
        {
            var flipped = (byte[])bundle.Clone();
            // XOR with a nonzero mask changes the byte whatever it held, for example 0x00 to 0x41,
            // so no round tests an intact bundle.
            flipped[i] ^= 0x41;
            try
            {
                using var b = AssetBundle.LoadFromMemory(flipped);
                foreach (var name in b.GetAllAssetNames()) b.ReadBytes(name);
            }
            catch (InvalidDataException) { }
        }
    }

    [Fact]
    public void AnOversizedCountIsRefusedBeforeAnythingIsRead()
    {
        byte[] bundle = Sample();
        // Overwrites the four bytes from offset 6 with 2147483647, which the reader must reject as
        // an entry count.
        BitConverter.TryWriteBytes(bundle.AsSpan(6), int.MaxValue);
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bundle));
        Assert.Contains("entry count", e.Message);
    }
}
