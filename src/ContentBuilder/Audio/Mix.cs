namespace GameHall.ContentBuilder.Audio;

/// <summary>
/// A buffer of a fixed length that notes are added into. A looping mix wraps what runs past its end back onto
/// its start, so the last sample leads into the first as any sample leads into the next: the loop point has no seam.
/// </summary>
public sealed class Mix
{
    public Mix(int length, bool loop)
    {
        if (length < 1) throw new ArgumentOutOfRangeException(nameof(length));
        Buffer = new float[length];
        Loop = loop;
    }

    public float[] Buffer { get; }

    public bool Loop { get; }

    public int Length => Buffer.Length;

    /// <summary>Adds a note at a sample offset; past the end it wraps (looping) or is cut (not looping).</summary>
    public void Add(float[] note, int offset, double gain)
    {
        for (int i = 0; i < note.Length; i++)
        {
            long at = (long)offset + i;
            if (at >= Buffer.Length)
            {
                if (!Loop) break;
                at %= Buffer.Length;
            }
            if (at < 0) continue;
            Buffer[at] += (float)(note[i] * gain);
        }
    }
}
