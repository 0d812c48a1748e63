namespace Quorvel.Content.Audio;

/// <summary>
/// Small additive instruments. Every partial stays below the Nyquist frequency and every note decays to silence
/// or ends on a fade, so nothing aliases or clicks.
/// </summary>
public static class Instruments
{
    private const int TABLE_SIZE = 8192;
    private static readonly float[] s_sine = BuildSine();

    public static double Frequency(double midiNote) => 440.0 * Math.Pow(2.0, (midiNote - 69.0) / 12.0);

    /// <summary>Sine of a phase measured in cycles.</summary>
    public static float Sine(double cycles)
    {
        double position = (cycles - Math.Floor(cycles)) * TABLE_SIZE;
        int i = (int)position;
        float fraction = (float)(position - i);
        return s_sine[i] + ((s_sine[i + 1] - s_sine[i]) * fraction);
    }

    /// <summary>A soft bell: inharmonic partials whose upper ones die away first.</summary>
    public static void Bell(Signal signal, double start, double frequency, float amplitude, double decay = 1.4)
    {
        ReadOnlySpan<double> ratios = [1.0, 2.0, 2.76, 4.07, 5.43, 0.5];
        ReadOnlySpan<double> levels = [1.0, 0.42, 0.26, 0.14, 0.07, 0.12];
        ReadOnlySpan<double> decays = [1.0, 0.62, 0.45, 0.3, 0.22, 1.3];
        for (int p = 0; p < ratios.Length; p++)
        {
            Partial(signal, start, frequency * ratios[p], amplitude * (float)levels[p], decay * decays[p], 0.004, p * 0.17);
        }
    }

    /// <summary>A plucked tone: harmonic partials, the higher ones softer and shorter.</summary>
    public static void Pluck(Signal signal, double start, double frequency, float amplitude, double decay = 0.5, int partials = 8, double brightness = 1.0)
    {
        for (int n = 1; n <= partials; n++)
        {
            double level = Math.Pow(n, -1.6 / brightness);
            Partial(signal, start, frequency * n, amplitude * (float)level, decay / Math.Pow(n, 0.7), 0.003, n * 0.31);
        }
    }

    /// <summary>One decaying sine with a short linear attack; it runs until it is 80 dB down.</summary>
    public static void Partial(Signal signal, double start, double frequency, float amplitude, double decay, double attack, double phase = 0)
    {
        if (frequency >= signal.sampleRate * 0.45 || amplitude <= 0f)
        {
            return;
        }

        int first = signal.IndexOf(start);
        int count = (int)((decay * 9.2 + attack) * signal.sampleRate);
        double step = frequency / signal.sampleRate;
        double fall = Math.Exp(-1.0 / (decay * signal.sampleRate));
        int attackSamples = Math.Max(1, (int)(attack * signal.sampleRate));
        double level = amplitude;
        for (int i = 0; i < count; i++)
        {
            double envelope = i < attackSamples ? (double)i / attackSamples : 1.0;
            signal.Add(first + i, (float)(level * envelope) * Sine(phase + (i * step)));
            if (i >= attackSamples)
            {
                level *= fall;
            }
        }
    }

    /// <summary>
    /// A warm pad: three slightly detuned band-limited saw voices rolled off above the cutoff, a slow swell in and
    /// out, and a gentle tremolo.
    /// </summary>
    public static void Pad(Signal signal, double start, double duration, double frequency, float amplitude,
        double attack, double release, double cutoff, Rng rng)
    {
        float[] table = SawTable(frequency * 1.01, cutoff, signal.sampleRate);
        ReadOnlySpan<double> detune = [0.0, 7.0, -6.0];
        int first = signal.IndexOf(start);
        int total = (int)((duration + release) * signal.sampleRate);
        int attackSamples = (int)(attack * signal.sampleRate);
        int holdEnd = (int)(duration * signal.sampleRate);
        int releaseSamples = Math.Max(1, total - holdEnd);
        double tremoloRate = rng.Range(0.15f, 0.3f);
        double tremoloPhase = rng.NextFloat();
        for (int v = 0; v < detune.Length; v++)
        {
            double step = frequency * Math.Pow(2.0, detune[v] / 1200.0) / signal.sampleRate;
            double phase = rng.NextFloat();
            float gain = amplitude / detune.Length;
            for (int i = 0; i < total; i++)
            {
                double envelope;
                if (i < attackSamples)
                {
                    envelope = 0.5 - (0.5 * Math.Cos(Math.PI * i / attackSamples));
                }
                else if (i < holdEnd)
                {
                    envelope = 1.0;
                }
                else
                {
                    double r = (double)(i - holdEnd) / releaseSamples;
                    envelope = 0.5 + (0.5 * Math.Cos(Math.PI * r));
                }

                double t = (double)i / signal.sampleRate;
                double tremolo = 1.0 - (0.12 * (0.5 + (0.5 * Sine(tremoloPhase + (t * tremoloRate)))));
                signal.Add(first + i, gain * (float)(envelope * tremolo) * Table(table, phase + (i * step)));
            }
        }
    }

    /// <summary>A sine whose pitch glides exponentially from one frequency to another while it decays.</summary>
    public static void Glide(Signal signal, double start, double duration, double fromFrequency, double toFrequency,
        float amplitude, double decay, double attack = 0.002)
    {
        int first = signal.IndexOf(start);
        int count = (int)(duration * signal.sampleRate);
        int attackSamples = Math.Max(1, (int)(attack * signal.sampleRate));
        int fadeSamples = Math.Max(1, Math.Min(count / 4, (int)(0.01 * signal.sampleRate)));
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / signal.sampleRate;
            double f = fromFrequency * Math.Pow(toFrequency / fromFrequency, t / duration);
            phase += f / signal.sampleRate;
            double envelope = Math.Exp(-t / decay);
            if (i < attackSamples)
            {
                envelope *= (double)i / attackSamples;
            }

            if (i > count - fadeSamples)
            {
                envelope *= (double)(count - i) / fadeSamples;
            }

            signal.Add(first + i, amplitude * (float)envelope * Sine(phase));
        }
    }

    /// <summary>
    /// Noise through a resonant band-pass whose centre follows a curve over the note's normalised time
    /// (0 to 1), shaped by an envelope over the same time. Used for whooshes and soft clicks.
    /// </summary>
    public static void Breath(Signal signal, double start, double duration, Func<double, double> centre,
        Func<double, double> envelope, float amplitude, double q, Rng rng)
    {
        int first = signal.IndexOf(start);
        int count = (int)(duration * signal.sampleRate);
        double low = 0, band = 0;
        double damping = 1.0 / q;
        for (int i = 0; i < count; i++)
        {
            double u = (double)i / count;
            double f = 2.0 * Math.Sin(Math.PI * Math.Min(centre(u), signal.sampleRate * 0.2) / signal.sampleRate);
            double input = rng.Signed();
            double high = input - low - (damping * band);
            band += f * high;
            low += f * band;
            signal.Add(first + i, amplitude * (float)(band * envelope(u)));
        }
    }

    private static float[] BuildSine()
    {
        float[] table = new float[TABLE_SIZE + 1];
        for (int i = 0; i <= TABLE_SIZE; i++)
        {
            table[i] = (float)Math.Sin(2.0 * Math.PI * i / TABLE_SIZE);
        }

        return table;
    }

    private static float[] SawTable(double frequency, double cutoff, int sampleRate)
    {
        const int SIZE = 2048;
        float[] table = new float[SIZE + 1];
        int partials = (int)Math.Min(64, Math.Floor(sampleRate * 0.45 / frequency));
        for (int n = 1; n <= partials; n++)
        {
            double ratio = frequency * n / cutoff;
            double level = 1.0 / n / (1.0 + (ratio * ratio * ratio * ratio));
            for (int i = 0; i <= SIZE; i++)
            {
                table[i] += (float)(level * Math.Sin(2.0 * Math.PI * n * i / SIZE));
            }
        }

        return table;
    }

    private static float Table(float[] table, double cycles)
    {
        int size = table.Length - 1;
        double position = (cycles - Math.Floor(cycles)) * size;
        int i = (int)position;
        float fraction = (float)(position - i);
        return table[i] + ((table[i + 1] - table[i]) * fraction);
    }
}
