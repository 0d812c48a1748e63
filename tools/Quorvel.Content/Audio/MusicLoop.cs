namespace Quorvel.Content.Audio;

/// <summary>
/// The background music: sixteen bars of a slow D major progression with pads, a soft bass, a plucked
/// arpeggio and bell melody. Everything is written into a circular buffer and the room runs in its steady
/// state, so the end of the loop flows into its start.
/// </summary>
public static class MusicLoop
{
    public const int SAMPLE_RATE = 22050;
    public const double BEATS_PER_MINUTE = 64;
    public const int BARS = 16;
    public const double BEAT = 60.0 / BEATS_PER_MINUTE;
    public const double BAR = BEAT * 4;
    public const double LENGTH_SECONDS = BAR * BARS;

    // Pad voicings and bass roots of the eight-bar progression (MIDI notes).
    private static readonly int[][] s_chords =
    [
        [50, 57, 61, 66], // Dmaj7
        [54, 57, 59, 62], // Bm7
        [55, 59, 62, 66], // Gmaj7
        [57, 62, 64, 69], // Asus4
        [54, 57, 61, 64], // Dmaj7 over F#
        [52, 55, 59, 62], // Em7
        [55, 59, 62, 66], // Gmaj7
        [57, 61, 64, 67], // A7
    ];

    private static readonly int[] s_roots = [38, 35, 43, 45, 42, 40, 43, 45];

    // Bell melody: (bar, beat, note), two phrases over the two rounds of the progression.
    private static readonly (int bar, double beat, int note)[] s_melody =
    [
        (0, 0, 81), (0, 1.5, 78), (0, 3, 76),
        (1, 0.5, 74), (1, 2, 78),
        (2, 0, 83), (2, 1, 81), (2, 2.5, 78),
        (3, 0, 76), (3, 2, 81),
        (4, 0, 78), (4, 1.5, 81), (4, 3, 83),
        (5, 0, 86), (5, 1.5, 83), (5, 3, 81),
        (6, 0, 83), (6, 1, 81), (6, 2, 78), (6, 3, 74),
        (7, 0, 76), (7, 1.5, 78), (7, 3, 76),
        (8, 0, 86), (8, 2, 81),
        (9, 0, 83), (9, 1.5, 86), (9, 3, 83),
        (10, 0, 86), (10, 2, 78),
        (11, 0, 76), (11, 1, 78), (11, 2, 81),
        (12, 0, 81), (12, 2, 76),
        (13, 0, 79), (13, 1.5, 83), (13, 3, 86),
        (14, 0, 83), (14, 2, 81), (14, 3, 78),
        (15, 0, 76), (15, 2, 74),
    ];

    private static readonly int[] s_arpeggio = [0, 2, 1, 3, 2, 4, 3, 1];

    public static Signal Render()
    {
        var rng = new Rng(0x4D75_7369);
        var pads = new Signal(SAMPLE_RATE, LENGTH_SECONDS, circular: true);
        var bass = new Signal(SAMPLE_RATE, LENGTH_SECONDS, circular: true);
        var arpeggio = new Signal(SAMPLE_RATE, LENGTH_SECONDS, circular: true);
        var bells = new Signal(SAMPLE_RATE, LENGTH_SECONDS, circular: true);

        for (int bar = 0; bar < BARS; bar++)
        {
            int[] chord = s_chords[bar % s_chords.Length];
            double start = bar * BAR;
            foreach (int note in chord)
            {
                Instruments.Pad(pads, start, BAR, Instruments.Frequency(note), 0.11f, 1.4, 2.2, 900, rng);
            }

            int root = s_roots[bar % s_roots.Length];
            Instruments.Pad(bass, start, BAR * 0.9, Instruments.Frequency(root), 0.22f, 0.4, 1.2, 260, rng);

            float arpLevel = bar % 8 < 2 ? 0.045f : 0.075f;
            for (int step = 0; step < 8; step++)
            {
                int index = s_arpeggio[step];
                int note = (index < chord.Length ? chord[index] : chord[index - chord.Length] + 12) + 12;
                float velocity = arpLevel * rng.Range(0.8f, 1f);
                Instruments.Pluck(arpeggio, start + (step * BEAT / 2), Instruments.Frequency(note), velocity, 0.55, 6, 0.8);
            }
        }

        foreach ((int bar, double beat, int note) in s_melody)
        {
            double t = (bar * BAR) + (beat * BEAT);
            Instruments.Bell(bells, t, Instruments.Frequency(note), 0.16f, 1.5);
            Instruments.Pluck(bells, t, Instruments.Frequency(note), 0.06f, 0.6, 5);
        }

        var mix = new Signal(SAMPLE_RATE, LENGTH_SECONDS, circular: true);
        mix.Mix(pads, 1f);
        mix.Mix(bass, 1f);
        mix.Mix(arpeggio, 1f);
        mix.Mix(bells, 1f);

        float[] send = new float[mix.length];
        for (int i = 0; i < send.Length; i++)
        {
            send[i] = (pads.samples[i] * 0.5f) + arpeggio.samples[i] + (bells.samples[i] * 1.3f);
        }

        float[] room = Reverb.ApplyCircular(send, SAMPLE_RATE, 0.86f, 0.3f);
        for (int i = 0; i < mix.length; i++)
        {
            mix.samples[i] += room[i] * 0.45f;
        }

        mix.RemoveDc();
        mix.NormalizeTo(SoundEffects.PEAK_DBFS);
        return mix;
    }
}
