using static GameHall.ContentBuilder.Audio.Synth;

namespace GameHall.ContentBuilder.Audio;

/// <summary>One generated sound: its asset address, whether it is a seamless loop, and its samples (mono, <see cref="Synth.SampleRate"/>).</summary>
public sealed record GeneratedSound(string Address, bool Loop, float[] Samples)
{
    public byte[] ToWave() => WaveFile.Write(Samples, SampleRate);
}

/// <summary>
/// The sample hall's sounds and music, made by <see cref="Synth"/> from code alone. One palette for everything (a soft
/// pluck, a bell, a pad, a round bass and struck wood, clay and metal) so the hall and its games sound like one house.
/// Hall sounds live under the base group's folders; each game's under its own folder, which puts them in its group.
/// </summary>
public static class SoundBank
{
    public const string Root = "Assets/GameResources/";
    public const string DiceFolder = Root + "Games/Dice/";
    public const string GomokuFolder = Root + "Games/Gomoku/";

    /// <summary>Every generated sound, in a fixed order.</summary>
    public static IReadOnlyList<GeneratedSound> All() =>
    [
        new(Root + "UISounds/ButtonClick.wav", false, ButtonClick()),
        new(Root + "UISounds/PopupOpen.wav", false, PopupOpen()),
        new(Root + "Sounds/Win.wav", false, Win()),
        new(Root + "Sounds/Lose.wav", false, Lose()),
        new(Root + "Music/Hall.wav", true, HallMusic()),
        new(DiceFolder + "Sounds/DiceRoll.wav", false, DiceRoll()),
        new(DiceFolder + "Sounds/ChipPlaced.wav", false, ChipPlaced()),
        new(DiceFolder + "Music/Dice.wav", true, DiceMusic()),
        new(GomokuFolder + "Sounds/StonePlaced.wav", false, StonePlaced()),
        new(GomokuFolder + "Music/Gomoku.wav", true, GomokuMusic()),
    ];

    // ---- short clips ----

    public static float[] ButtonClick()
    {
        var mix = new Mix(Samples(0.07), loop: false);
        mix.Add(Modes(0.06, 0.35, (2400, 1.0), (3900, 0.35)), 0, 1.0);
        mix.Add(BandPass(NoiseBurst(0.02, 0.003, 11), 3200, 1.2), 0, 0.6);
        return Normalize(mix.Buffer, 0.6);
    }

    public static float[] PopupOpen()
    {
        var mix = new Mix(Samples(0.45), loop: false);
        mix.Add(Bell(Note(79), 0.35, ratio: 2, index: 1.0, decay: 0.14), 0, 0.8);
        mix.Add(Bell(Note(84), 0.37, ratio: 2, index: 1.0, decay: 0.16), Samples(0.07), 1.0);
        return Normalize(mix.Buffer, 0.6);
    }

    /// <summary>Three dice shaken and thrown: knocks coming faster and softer as the dice settle, each a little different.</summary>
    public static float[] DiceRoll()
    {
        var mix = new Mix(Samples(1.0), loop: false);
        var random = new Noise(20261225);
        double at = 0;
        const int knocks = 10;
        for (int k = 0; k < knocks; k++)
        {
            double f = 760 + 360 * (random.Next() + 1) / 2;
            double loudness = 1.0 - 0.55 * k / (knocks - 1);
            mix.Add(Modes(0.09, 0.22, (f, 1.0), (f * 2.31, 0.45), (f * 3.87, 0.2)), Samples(at), 0.7 * loudness);
            mix.Add(BandPass(NoiseBurst(0.025, 0.004, (uint)(100 + k)), 2600, 1.4), Samples(at), 0.9 * loudness);
            double gap = 0.11 - 0.065 * k / (knocks - 1);
            at += gap * (0.8 + 0.4 * (random.Next() + 1) / 2);
        }
        mix.Add(Thump(180, 90, 0.12, 0.05), 0, 0.5);
        return Normalize(mix.Buffer, 0.75);
    }

    /// <summary>A clay chip set on a stack: two bright clinks and a small thud.</summary>
    public static float[] ChipPlaced()
    {
        var mix = new Mix(Samples(0.3), loop: false);
        mix.Add(Modes(0.25, 0.55, (3150, 1.0), (4720, 0.55), (6230, 0.3)), 0, 0.8);
        mix.Add(Modes(0.2, 0.5, (3420, 1.0), (5010, 0.5)), Samples(0.045), 0.45);
        mix.Add(Thump(320, 160, 0.08, 0.03), 0, 0.5);
        return Normalize(mix.Buffer, 0.7);
    }

    /// <summary>A stone on a wooden board: a short, dry clack with a low body.</summary>
    public static float[] StonePlaced()
    {
        var mix = new Mix(Samples(0.2), loop: false);
        mix.Add(Modes(0.16, 0.3, (820, 1.0), (1930, 0.55), (3080, 0.25)), 0, 0.8);
        mix.Add(BandPass(NoiseBurst(0.03, 0.005, 7), 1800, 2.0), 0, 1.0);
        mix.Add(Thump(230, 110, 0.1, 0.035), 0, 0.6);
        return Normalize(mix.Buffer, 0.8);
    }

    /// <summary>A rising arpeggio of the major chord that lands on a ringing top chord.</summary>
    public static float[] Win()
    {
        var mix = new Mix(Samples(1.7), loop: false);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            int at = Samples(0.11 * i);
            mix.Add(Pluck(Note(notes[i]), 0.5, decay: 0.18), at, 0.6);
            mix.Add(Bell(Note(notes[i]), 0.5, ratio: 2, index: 0.8, decay: 0.2), at, 0.35);
        }
        int top = Samples(0.46);
        foreach (int n in new[] { 79, 84, 88 }) mix.Add(Bell(Note(n), 1.2, ratio: 2, index: 0.9, decay: 0.5), top, 0.4);
        mix.Add(Bass(Note(48), 1.2, 0.5), top, 0.5);
        return Normalize(Soften(mix.Buffer), 0.8);
    }

    /// <summary>A short falling figure, muted: down a minor line to a low, soft last note.</summary>
    public static float[] Lose()
    {
        var mix = new Mix(Samples(1.2), loop: false);
        int[] notes = [67, 63, 60];
        for (int i = 0; i < notes.Length; i++)
            mix.Add(Pluck(Note(notes[i]), i == notes.Length - 1 ? 0.9 : 0.4, decay: i == notes.Length - 1 ? 0.35 : 0.16, brightness: 0.2), Samples(0.19 * i), 0.7);
        mix.Add(Bass(Note(43), 0.8, 0.35), Samples(0.38), 0.45);
        return Normalize(LowPass(mix.Buffer, 2400), 0.65);
    }

    // ---- music loops ----

    /// <summary>The hall: unhurried, warm major sevenths, a pluck walking through each chord and a bell now and then.</summary>
    public static float[] HallMusic()
    {
        const int beat = 16538; // 80 beats a minute
        const int bars = 4;
        var mix = new Mix(beat * 4 * bars, loop: true);
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 67]];
        int[] roots = [48, 45, 41, 43];
        int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
        int?[] melody = [76, null, 74, 72, 72, null, 76, 79, 77, null, 76, 72, 74, null, 71, null];
        for (int bar = 0; bar < bars; bar++)
        {
            int start = bar * 4 * beat;
            foreach (int n in chords[bar]) mix.Add(Pad(Note(n), 4 * beat / (double)SampleRate + 0.5, attack: 0.6, release: 0.6), start, 0.07);
            mix.Add(Bass(Note(roots[bar]), 1.4, 0.7), start, 0.35);
            mix.Add(Bass(Note(roots[bar] + 7), 1.4, 0.6), start + 2 * beat, 0.25);
            for (int e = 0; e < 8; e++)
                mix.Add(Pluck(Note(chords[bar][pattern[e]] + 12), 0.7, decay: 0.25), start + e * beat / 2, e % 2 == 0 ? 0.16 : 0.11);
            for (int q = 0; q < 4; q++)
                if (melody[bar * 4 + q] is int m) mix.Add(Bell(Note(m), 1.5, ratio: 2, index: 0.7, decay: 0.6), start + q * beat, 0.2);
        }
        return Normalize(Soften(mix.Buffer), 0.6);
    }

    /// <summary>The dice table: bright and bouncing, a walking bass, offbeat chords, a soft kick and a shaker.</summary>
    public static float[] DiceMusic()
    {
        const int beat = 11025; // 120 beats a minute
        const int bars = 4;
        var mix = new Mix(beat * 4 * bars, loop: true);
        int[][] chords = [[67, 71, 74], [64, 67, 71], [60, 64, 67], [62, 66, 69]];
        int[] roots = [43, 40, 36, 38];
        int?[] melody = [79, 81, 83, null, 81, 79, 76, null, 76, 79, 81, 79, 78, 76, 74, null];
        for (int bar = 0; bar < bars; bar++)
        {
            int start = bar * 4 * beat;
            for (int q = 0; q < 4; q++)
            {
                int at = start + q * beat;
                int bassNote = roots[bar] + (q % 2 == 0 ? 0 : 7) + (q == 3 ? 5 : 0);
                mix.Add(Bass(Note(bassNote), 0.45, 0.25), at, 0.4);
                if (q % 2 == 0) mix.Add(Thump(140, 55, 0.25, 0.09), at, 0.45);
                foreach (int n in chords[bar]) mix.Add(Pluck(Note(n), 0.3, decay: 0.08, brightness: 0.5), at + beat / 2, 0.1);
                for (int s = 0; s < 2; s++)
                    mix.Add(HighPass(NoiseBurst(0.05, 0.015, (uint)(1 + bar * 8 + q * 2 + s)), 5000), at + s * beat / 2, s == 0 ? 0.08 : 0.12);
                if (melody[bar * 4 + q] is int m) mix.Add(Bell(Note(m), 0.6, ratio: 3, index: 1.2, decay: 0.2), at, 0.22);
            }
        }
        return Normalize(Soften(mix.Buffer), 0.6);
    }

    /// <summary>The gomoku board: still and thoughtful, a drone under a plucked pentatonic line and far-off bells.</summary>
    public static float[] GomokuMusic()
    {
        const int beat = 17640; // 75 beats a minute
        const int bars = 4;
        var mix = new Mix(beat * 4 * bars, loop: true);
        // D minor pentatonic: D F G A C.
        int?[] line = [74, null, 72, 69, 67, null, 69, null, 74, 77, 74, 72, 69, null, null, null];
        int[] drones = [50, 57];
        for (int bar = 0; bar < bars; bar++)
        {
            int start = bar * 4 * beat;
            foreach (int n in drones) mix.Add(Pad(Note(n), 4 * beat / (double)SampleRate + 0.8, attack: 0.9, release: 0.9), start, 0.08);
            mix.Add(Bass(Note(38), 2.5, 1.2), start, 0.3);
            for (int q = 0; q < 4; q++)
            {
                int at = start + q * beat;
                if (line[bar * 4 + q] is int m) mix.Add(Pluck(Note(m), 1.6, decay: 0.55, brightness: 0.5), at, 0.3);
                if (q == 2) mix.Add(Bell(Note(bar % 2 == 0 ? 81 : 86), 2.2, ratio: 3.5, index: 1.5, decay: 0.9), at + beat / 2, 0.1);
            }
        }
        return Normalize(Soften(mix.Buffer), 0.6);
    }
}
