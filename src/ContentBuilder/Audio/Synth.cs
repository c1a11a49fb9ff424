namespace GameHall.ContentBuilder.Audio;

/// <summary>
/// A small synthesiser for the sample hall's sounds: oscillators, envelopes, seeded noise and simple filters,
/// each making or changing a mono float buffer. Everything is computed in doubles from fixed seeds, so a build
/// makes the same samples every time.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>A plucked, mellow tone: a sine with a few quickly fading harmonics and an exponential decay.</summary>
    public static float[] Pluck(double frequency, double seconds, double decay = 0.35, double brightness = 0.35)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        double attack = 0.004 * SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double phase = 2 * Math.PI * frequency * t;
            double bright = brightness * Math.Exp(-t / (decay * 0.3));
            double v = Math.Sin(phase) + bright * Math.Sin(2 * phase) + bright * 0.4 * Math.Sin(3 * phase);
            double env = Math.Min(1.0, i / attack) * Math.Exp(-t / decay);
            buffer[i] = (float)(v * env * FadeOut(i, n, 0.02));
        }
        return buffer;
    }

    /// <summary>A bell: two-operator frequency modulation whose index fades with the tone, so it starts bright and ends pure.</summary>
    public static float[] Bell(double frequency, double seconds, double ratio = 3.5, double index = 2.0, double decay = 0.8)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        double attack = 0.003 * SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Exp(-t / decay);
            double modulator = index * Math.Exp(-t / (decay * 0.4)) * Math.Sin(2 * Math.PI * frequency * ratio * t);
            double v = Math.Sin(2 * Math.PI * frequency * t + modulator);
            buffer[i] = (float)(v * env * Math.Min(1.0, i / attack) * FadeOut(i, n, 0.03));
        }
        return buffer;
    }

    /// <summary>A soft pad: two slightly detuned triangle-like tones with a slow attack and release.</summary>
    public static float[] Pad(double frequency, double seconds, double attack = 0.25, double release = 0.35)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double v = Soft(2 * Math.PI * frequency * 0.997 * t) + Soft(2 * Math.PI * frequency * 1.003 * t);
            buffer[i] = (float)(0.5 * v * AttackRelease(i, n, attack, release));
        }
        return buffer;
    }

    /// <summary>A round bass note: a sine with a touch of its octave, decaying gently.</summary>
    public static float[] Bass(double frequency, double seconds, double decay = 0.6)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double phase = 2 * Math.PI * frequency * t;
            double v = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            buffer[i] = (float)(v * Math.Exp(-t / decay) * AttackRelease(i, n, 0.008, 0.05));
        }
        return buffer;
    }

    /// <summary>A soft kick: a sine whose pitch falls from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static float[] Thump(double from, double to, double seconds, double decay = 0.08)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = to + (from - to) * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / SampleRate;
            buffer[i] = (float)(Math.Sin(phase) * Math.Exp(-t / decay) * Math.Min(1.0, i / 20.0) * FadeOut(i, n, 0.01));
        }
        return buffer;
    }

    /// <summary>Decaying sine partials at the given frequencies and weights: struck wood, clay or metal.</summary>
    public static float[] Modes(double seconds, double decay, params (double Frequency, double Weight)[] partials)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double v = 0;
            foreach (var (f, w) in partials) v += w * Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t * f / 1000.0 / decay);
            buffer[i] = (float)(v * Math.Min(1.0, i / 8.0) * FadeOut(i, n, 0.01));
        }
        return buffer;
    }

    /// <summary>White noise from a seeded xorshift generator, with an exponential decay.</summary>
    public static float[] NoiseBurst(double seconds, double decay, uint seed)
    {
        int n = Samples(seconds);
        var buffer = new float[n];
        var random = new Noise(seed);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            buffer[i] = (float)(random.Next() * Math.Exp(-t / decay) * Math.Min(1.0, i / 16.0) * FadeOut(i, n, 0.01));
        }
        return buffer;
    }

    /// <summary>A resonant band-pass (a two-pole filter of constant peak gain), in place.</summary>
    public static float[] BandPass(float[] buffer, double centre, double q)
    {
        double w = 2 * Math.PI * centre / SampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha, b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double x = buffer[i];
            double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buffer[i] = (float)y;
        }
        return buffer;
    }

    /// <summary>A one-pole low-pass, in place.</summary>
    public static float[] LowPass(float[] buffer, double cutoff)
    {
        double k = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
        double y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += k * (buffer[i] - y);
            buffer[i] = (float)y;
        }
        return buffer;
    }

    /// <summary>A one-pole high-pass, in place.</summary>
    public static float[] HighPass(float[] buffer, double cutoff)
    {
        double k = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
        double low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += k * (buffer[i] - low);
            buffer[i] = (float)(buffer[i] - low);
        }
        return buffer;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, double peak)
    {
        double max = 0;
        foreach (float s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max == 0) return buffer;
        double gain = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)(buffer[i] * gain);
        return buffer;
    }

    /// <summary>A gentle saturation that keeps a mix under full scale without hard clipping.</summary>
    public static float[] Soften(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (float)Math.Tanh(buffer[i]);
        return buffer;
    }

    /// <summary>Sine with a little of its odd harmonics: between a sine and a triangle, warm and without buzz.</summary>
    private static double Soft(double phase) => Math.Sin(phase) - Math.Sin(3 * phase) / 9.0 + Math.Sin(5 * phase) / 25.0;

    private static double AttackRelease(int i, int n, double attack, double release)
    {
        double a = attack * SampleRate, r = release * SampleRate;
        double up = a <= 0 ? 1 : Math.Min(1.0, i / a);
        double down = r <= 0 ? 1 : Math.Min(1.0, (n - 1 - i) / r);
        return Math.Max(0, Math.Min(up, down));
    }

    /// <summary>The last <paramref name="seconds"/> of a note fall to zero, so no note ends on a step.</summary>
    private static double FadeOut(int i, int n, double seconds)
    {
        double r = seconds * SampleRate;
        return Math.Clamp((n - 1 - i) / r, 0.0, 1.0);
    }

    /// <summary>A seeded xorshift generator of uniform values in −1..1.</summary>
    public struct Noise
    {
        private uint m_State;

        public Noise(uint seed) => m_State = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            m_State ^= m_State << 13;
            m_State ^= m_State >> 17;
            m_State ^= m_State << 5;
            return m_State / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }
}
