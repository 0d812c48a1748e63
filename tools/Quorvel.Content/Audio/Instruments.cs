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

    /// <summary>
    /// One decaying sine with a short linear attack. It runs until it is 60 dB down and fades out over its
    /// last stretch, so its end is silent. The sine is a rotating phasor, cheap enough for thousands of notes.
    /// </summary>
    public static void Partial(Signal signal, double start, double frequency, float amplitude, double decay, double attack, double phase = 0)
    {
        if (frequency >= signal.sampleRate * 0.45 || amplitude <= 0f)
        {
            return;
        }

        float[] samples = signal.samples;
        int length = samples.Length;
        int count = (int)((decay * 6.9 + attack) * signal.sampleRate);
        int attackSamples = Math.Max(1, (int)(attack * signal.sampleRate));
        int fadeStart = count - (count / 6);
        double fall = Math.Exp(-1.0 / (decay * signal.sampleRate));
        double omega = 2.0 * Math.PI * frequency / signal.sampleRate;
        double cosStep = Math.Cos(omega);
        double sinStep = Math.Sin(omega);
        double x = Math.Cos(2.0 * Math.PI * phase);
        double y = Math.Sin(2.0 * Math.PI * phase);
        double level = amplitude;
        int index = signal.IndexOf(start);
        if (signal.circular)
        {
            index = ((index % length) + length) % length;
        }

        for (int i = 0; i < count; i++)
        {
            if (!signal.circular && index >= length)
            {
                break;
            }

            if (index >= 0)
            {
                double envelope = i < attackSamples ? (double)i / attackSamples : 1.0;
                if (i > fadeStart)
                {
                    envelope *= (double)(count - i) / (count - fadeStart);
                }

                samples[index] += (float)(level * envelope * y);
            }

            double nx = (x * cosStep) - (y * sinStep);
            y = (x * sinStep) + (y * cosStep);
            x = nx;
            if ((i & 1023) == 1023)
            {
                // Keep the phasor on the unit circle against rounding drift.
                double norm = 1.0 / Math.Sqrt((x * x) + (y * y));
                x *= norm;
                y *= norm;
            }

            if (i >= attackSamples)
            {
                level *= fall;
            }

            index++;
            if (signal.circular && index == length)
            {
                index = 0;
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
        float[] samples = signal.samples;
        int length = samples.Length;
        int first = signal.IndexOf(start);
        int total = (int)((duration + release) * signal.sampleRate);
        int attackSamples = Math.Max(1, (int)(attack * signal.sampleRate));
        int holdEnd = Math.Max(attackSamples, (int)(duration * signal.sampleRate));
        int releaseSamples = Math.Max(1, total - holdEnd);
        double tremoloRate = rng.Range(0.15f, 0.3f);
        double tremoloPhase = rng.NextFloat();
        int size = table.Length - 1;

        // The swell and the tremolo change slowly, so they are worked out once per block of samples.
        const int BLOCK = 32;
        float[] gain = new float[(total / BLOCK) + 2];
        for (int k = 0; k < gain.Length; k++)
        {
            int i = k * BLOCK;
            double envelope = i < attackSamples ? SmoothStep((double)i / attackSamples)
                : i < holdEnd ? 1.0
                : 1.0 - SmoothStep(Math.Min(1.0, (double)(i - holdEnd) / releaseSamples));
            double t = (double)i / signal.sampleRate;
            double tremolo = 1.0 - (0.12 * (0.5 + (0.5 * Sine(tremoloPhase + (t * tremoloRate)))));
            gain[k] = (float)(envelope * tremolo * amplitude / detune.Length);
        }

        for (int v = 0; v < detune.Length; v++)
        {
            double step = frequency * Math.Pow(2.0, detune[v] / 1200.0) / signal.sampleRate * size;
            double position = rng.NextFloat() * size;
            int index = signal.circular ? ((first % length) + length) % length : first;
            for (int i = 0; i < total; i++)
            {
                if (!signal.circular && index >= length)
                {
                    break;
                }

                int p = (int)position;
                float fraction = (float)(position - p);
                float value = table[p] + ((table[p + 1] - table[p]) * fraction);
                int k = i / BLOCK;
                float g = gain[k] + ((gain[k + 1] - gain[k]) * ((i % BLOCK) / (float)BLOCK));
                if (index >= 0)
                {
                    samples[index] += g * value;
                }

                position += step;
                if (position >= size)
                {
                    position -= size;
                }

                index++;
                if (signal.circular && index == length)
                {
                    index = 0;
                }
            }
        }
    }

    private static double SmoothStep(double t) => t * t * (3.0 - (2.0 * t));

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
}
