/*
 * Builds short sound effects as mono buffers. Render looks an id up in a switch, and the matching
 * builder layers instrument voices at fixed times into a new, non-circular Signal. Some builders
 * then pass it through WithRoom, which adds reverb to that same buffer. Render finishes with the
 * level and the end fades, so the loudness numbers inside a builder only matter relative to each
 * other.
 */
namespace Quorvel.Content.Audio;

/// <summary>The game's sound effects, each synthesised from a few instruments and scaled to the same peak.</summary>
public static class SoundEffects
{
    public const int SAMPLE_RATE = 44100;
    /// <summary>
    /// Gives a linear peak of 10^(-3/20), about 0.708. The music loop normalises to it too, so a
    /// change moves music and effects together.
    /// </summary>
    public const float PEAK_DBFS = -3f;

    /// <summary>The length of the ticking warning: the level timer starts it when this much time is left.</summary>
    public const double TIME_WARNING_SECONDS = 10.0;

    /// <summary>
    /// Each entry needs a case of the same spelling in Render, which throws for an id it does not
    /// know. "buttonClick" and "button-click" are two different sounds.
    /// </summary>
    public static IReadOnlyList<string> ids { get; } =
    [
        "buttonClick",
        "button-click",
        "victory",
        "defeat",
        "hint",
        "levelCompleteRewards",
        "levelCompleteStar",
        "pieceFlying",
        "piecePlaced",
        "pieceRemoved",
        "popupAppear",
        "popupDisappear",
        "timeWarning",
    ];

    public static Signal Render(string id)
    {
        // Obtained from the id on every call, even for builders that take no random input, so the
        // order in which effects are rendered plays no part in the seed.
        Rng rng = Rng.For(0x50F7, id);
        Signal signal = id switch
        {
            "buttonClick" => ButtonClick(rng),
            "button-click" => ToggleClick(),
            "victory" => Victory(),
            "defeat" => Defeat(rng),
            "hint" => Hint(rng),
            "levelCompleteRewards" => Rewards(rng),
            "levelCompleteStar" => Star(rng),
            "pieceFlying" => PieceFlying(rng),
            "piecePlaced" => PiecePlaced(rng),
            "pieceRemoved" => PieceRemoved(),
            "popupAppear" => PopupAppear(rng),
            "popupDisappear" => PopupDisappear(rng),
            "timeWarning" => TimeWarning(),
            _ => throw new ArgumentException($"no sound effect '{id}'", nameof(id)),
        };

        // Scaling comes before fading so that the gain is found from the unfaded sound. The fades
        // cover 88 samples at the start and 529 at the end, and their outermost gain is 0. A peak
        // inside those samples ends up below the target level.
        signal.NormalizeTo(PEAK_DBFS);
        signal.FadeEnds(0.002, 0.012);
        return signal;
    }

    private static Signal ButtonClick(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 0.12);
        Instruments.Glide(s, 0, 0.1, 1400, 650, 0.8f, 0.022);
        Instruments.Pluck(s, 0, 660, 0.35f, 0.035, 5);
        Instruments.Breath(s, 0, 0.018, _ => 3200, u => 1 - u, 0.25f, 2, rng);
        return s;
    }

    private static Signal ToggleClick()
    {
        // The second glide enters at 0.032 s, before the first one's 0.05 s have passed, so the
        // two pitches overlap into one double click.
        var s = new Signal(SAMPLE_RATE, 0.11);
        Instruments.Glide(s, 0, 0.05, 1900, 1350, 0.6f, 0.012);
        Instruments.Glide(s, 0.032, 0.07, 1150, 880, 0.55f, 0.016);
        return s;
    }

    private static Signal Victory()
    {
        // The last notes start near 0.5 s. The rest of the 2.8 s holds their decay and the reverb,
        // which cannot outlast the buffer.
        var s = new Signal(SAMPLE_RATE, 2.8);
        ReadOnlySpan<int> run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
        {
            double f = Instruments.Frequency(run[i]);
            Instruments.Pluck(s, i * 0.1, f, 0.45f, 0.35, 6);
            Instruments.Bell(s, i * 0.1, f, 0.22f, 0.5);
        }

        ReadOnlySpan<int> chord = [72, 76, 79, 84, 88];
        for (int i = 0; i < chord.Length; i++)
        {
            double f = Instruments.Frequency(chord[i]);
            // Staggers the chord like a strum: notes start 12 ms apart, from 0.45 s to 0.45 + 4 *
            // 0.012 = 0.498 s, after the run's last note at 0.3 s.
            Instruments.Bell(s, 0.45 + (i * 0.012), f, 0.2f, 0.9);
            Instruments.Pluck(s, 0.45 + (i * 0.012), f, 0.2f, 0.7, 6);
        }

        return WithRoom(s, 0.4f);
    }

    private static Signal Defeat(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 2.2);
        ReadOnlySpan<int> fall = [67, 63, 60];
        for (int i = 0; i < fall.Length; i++)
        {
            Instruments.Pluck(s, i * 0.22, Instruments.Frequency(fall[i]), 0.5f, 0.45, 6, 0.7);
        }

        // The plucks fall at 0, 0.22 and 0.44 s, so the sustained chord at 0.62 s lands where
        // roughly the next one would be.
        foreach (int note in (ReadOnlySpan<int>)[48, 55, 60, 63])
        {
            Instruments.Pad(s, 0.62, 0.5, Instruments.Frequency(note), 0.22f, 0.12, 0.9, 1200, rng);
        }

        return WithRoom(s, 0.35f);
    }

    private static Signal Hint(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 1.3);
        ReadOnlySpan<int> sparkle = [79, 81, 84, 86, 88, 91];
        for (int i = 0; i < sparkle.Length; i++)
        {
            // Level drops as pitch climbs, from 0.3 for the first note to 0.3 - 5 * 0.02 = 0.2 for
            // the sixth, which keeps the top from standing out.
            Instruments.Bell(s, i * 0.045, Instruments.Frequency(sparkle[i]), 0.3f - (i * 0.02f), 0.45);
        }

        Instruments.Breath(s, 0, 0.45, u => 5000 + (3000 * u), u => Math.Sin(Math.PI * u), 0.05f, 4, rng);
        return WithRoom(s, 0.45f);
    }

    private static Signal Rewards(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 1.5);
        int count = 11;
        for (int i = 0; i < count; i++)
        {
            // The time draw comes before the pitch draw, and swapping them changes the sound. For
            // draws between 0 and 1 the shift stays under the 0.065 s spacing, so notes keep their
            // order, while the pitch shift of up to 180 Hz can exceed the 95 Hz step and let a
            // later note sound lower.
            double t = (i * 0.065) + (rng.NextFloat() * 0.02);
            double f = 1900 + (i * 95) + (rng.NextFloat() * 180);
            Instruments.Bell(s, t, f, 0.22f, 0.22);
            Instruments.Partial(s, t, f * 1.5, 0.08f, 0.12, 0.002);
        }

        Instruments.Pluck(s, 0, Instruments.Frequency(76), 0.25f, 0.3, 5);
        Instruments.Pluck(s, 0.07, Instruments.Frequency(83), 0.25f, 0.35, 5);
        return WithRoom(s, 0.3f);
    }

    private static Signal Star(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 1.4);
        // The factor 4 makes the envelope peak at 1 when u is 0.5, as 0.5 * 0.5 * 4 = 1. The bells
        // enter at 0.08 s, while this sweep is still running.
        Instruments.Breath(s, 0, 0.12, u => 1500 + (5000 * u), u => u * (1 - u) * 4, 0.12f, 3, rng);
        Instruments.Bell(s, 0.08, Instruments.Frequency(88), 0.45f, 0.6);
        Instruments.Bell(s, 0.09, Instruments.Frequency(95), 0.18f, 0.45);
        Instruments.Pluck(s, 0.08, Instruments.Frequency(76), 0.25f, 0.4, 6);
        return WithRoom(s, 0.4f);
    }

    private static Signal PieceFlying(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 0.34);
        // The frequency function gives 350 at u = 0, 1450 at u = 0.5 and 350 again at u = 1, and
        // the level follows the same arch, so the whoosh swells and recedes.
        Instruments.Breath(s, 0, 0.33, u => 350 + (1100 * Math.Sin(Math.PI * u)), u => Math.Pow(Math.Sin(Math.PI * u), 1.5), 0.5f, 2.2, rng);
        return s;
    }

    private static Signal PiecePlaced(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 0.18);
        Instruments.Glide(s, 0, 0.17, 330, 140, 0.9f, 0.05);
        Instruments.Pluck(s, 0, 1050, 0.22f, 0.028, 4);
        Instruments.Breath(s, 0, 0.025, _ => 2400, u => 1 - u, 0.2f, 2, rng);
        return s;
    }

    private static Signal PieceRemoved()
    {
        var s = new Signal(SAMPLE_RATE, 0.13);
        Instruments.Glide(s, 0, 0.12, 380, 780, 0.8f, 0.04);
        Instruments.Pluck(s, 0, 990, 0.18f, 0.03, 4);
        return s;
    }

    private static Signal PopupAppear(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 0.6);
        Instruments.Breath(s, 0, 0.24, u => 400 + (1800 * u), u => Math.Sin(Math.PI * u), 0.3f, 1.6, rng);
        Instruments.Pluck(s, 0.1, Instruments.Frequency(76), 0.35f, 0.22, 6);
        Instruments.Pluck(s, 0.13, Instruments.Frequency(83), 0.28f, 0.25, 6);
        return WithRoom(s, 0.25f);
    }

    private static Signal PopupDisappear(Rng rng)
    {
        var s = new Signal(SAMPLE_RATE, 0.45);
        // Reverses the sweep of PopupAppear, from 2200 down to 400 instead of 400 up to 2200. The
        // plucks below fall in pitch where that method's rise.
        Instruments.Breath(s, 0, 0.22, u => 2200 - (1800 * u), u => Math.Sin(Math.PI * u), 0.3f, 1.6, rng);
        Instruments.Pluck(s, 0.05, Instruments.Frequency(74), 0.3f, 0.18, 6);
        Instruments.Pluck(s, 0.09, Instruments.Frequency(67), 0.25f, 0.2, 6);
        return WithRoom(s, 0.2f);
    }

    /// <summary>A soft clock, tick and tock twice a second, growing a little louder as time runs out.</summary>
    private static Signal TimeWarning()
    {
        var s = new Signal(SAMPLE_RATE, TIME_WARNING_SECONDS);
        // Ten seconds give 20 ticks. The level formula divides by ticks - 1, so the length must
        // yield at least two.
        int ticks = (int)(TIME_WARNING_SECONDS * 2);
        for (int i = 0; i < ticks; i++)
        {
            // The 0.01 s offset puts the first tick after the 2 ms fade-in that Render applies.
            // The last one starts at 19 * 0.5 + 0.01 = 9.51 s.
            double t = (i * 0.5) + 0.01;
            // Rises evenly from 0.55 at the first tick to 0.55 + 0.45 = 1 at the last.
            float level = 0.55f + (0.45f * i / (ticks - 1));
            bool tick = i % 2 == 0;
            Instruments.Glide(s, t, 0.05, tick ? 2300 : 1600, tick ? 1700 : 1200, 0.7f * level, 0.01);
            Instruments.Pluck(s, t, tick ? 1250 : 900, 0.25f * level, 0.025, 4);
        }

        return s;
    }

    /// <summary>
    /// Changes the given signal and returns that same object. The reverb output has the length of
    /// its input, so a builder must size its buffer to include the tail.
    /// </summary>
    private static Signal WithRoom(Signal dry, float wet)
    {
        float[] room = Reverb.Apply(dry.samples, dry.sampleRate);
        for (int i = 0; i < dry.length; i++)
        {
            dry.samples[i] += room[i] * wet;
        }

        return dry;
    }
}
