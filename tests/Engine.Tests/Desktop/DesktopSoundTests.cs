/*
 * Exercises DesktopSound while no audio device is open: a clip made from PCM samples and one
 * decoded from WAV bytes must both report their length, while playback calls leave them silent.
 * The WAV bytes are built in memory, so no sound asset is needed.
 */
using System.Buffers.Binary;
using GameHall.Engine.Backends.Desktop;

namespace GameHall.Tests.Desktop;

public class DesktopSoundTests
{
    /// <summary>The tests never open the audio device, so this is the path of a machine without a sound card.</summary>
    [Fact]
    public void Without_an_audio_device_sounds_load_their_length_and_playing_does_nothing()
    {
        Assert.False(DesktopAudio.IsAvailable);
        // 44100 interleaved samples over 2 channels are 22050 frames, which at 22050 Hz last the
        // one second expected below.
        var samples = new short[22050 * 2];

        using var fromPcm = DesktopSound.FromPcm16(samples, 22050, 2);
        using var fromWav = DesktopSound.FromFileData(".wav", Wav(samples, 22050, 2));

        foreach (var sound in new[] { fromPcm, fromWav })
        {
            Assert.Equal(1.0f, sound.Length, 3);
            Assert.False(sound.IsAudible);
            sound.Play();
            sound.SetVolume(0.5f);
            Assert.False(sound.IsPlaying);
            sound.Stop();
        }
        // Malformed data is rejected even without a device.
        Assert.Throws<InvalidDataException>(() => DesktopSound.FromFileData(".wav", new byte[] { 1, 2, 3, 4 }));
    }

    private static byte[] Wav(short[] samples, int rate, int channels)
    {
        var wav = new byte[44 + samples.Length * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 88244 bytes in all give 88236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 22050 * 2 * 2 = 88200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        return wav;
    }
}
