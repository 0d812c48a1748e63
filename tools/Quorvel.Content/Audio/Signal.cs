namespace Quorvel.Content.Audio;

/// <summary>
/// A mono sample buffer that instruments add into. A circular signal wraps writes past its end onto its start,
/// which is how a music loop keeps the tails of its last notes.
/// </summary>
public sealed class Signal
{
    public Signal(int sampleRate, double seconds, bool circular = false)
    {
        this.sampleRate = sampleRate;
        this.circular = circular;
        samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public int sampleRate { get; }
    public bool circular { get; }
    public float[] samples { get; }
    public int length => samples.Length;
    public double duration => (double)samples.Length / sampleRate;

    public int IndexOf(double seconds) => (int)Math.Round(seconds * sampleRate);

    public void Add(int index, float value)
    {
        if (circular)
        {
            index %= samples.Length;
            if (index < 0)
            {
                index += samples.Length;
            }
        }
        else if ((uint)index >= (uint)samples.Length)
        {
            return;
        }

        samples[index] += value;
    }

    public void Mix(Signal other, float gain)
    {
        int n = Math.Min(length, other.length);
        for (int i = 0; i < n; i++)
        {
            samples[i] += other.samples[i] * gain;
        }
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>Scales the signal so its largest sample sits at the given level in dB below full scale.</summary>
    public void NormalizeTo(float dbfs)
    {
        float peak = Peak();
        if (peak <= 0f)
        {
            return;
        }

        float gain = MathF.Pow(10f, dbfs / 20f) / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>Short raised-cosine fades at both ends, so playback starts and stops without a click.</summary>
    public void FadeEnds(double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(samples.Length, IndexOf(fadeInSeconds));
        for (int i = 0; i < fadeIn; i++)
        {
            samples[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeIn));
        }

        int fadeOut = Math.Min(samples.Length, IndexOf(fadeOutSeconds));
        for (int i = 0; i < fadeOut; i++)
        {
            int index = samples.Length - 1 - i;
            samples[index] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeOut));
        }
    }

    /// <summary>Removes any constant offset so the signal swings around zero.</summary>
    public void RemoveDc()
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += s;
        }

        float mean = (float)(sum / Math.Max(1, samples.Length));
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= mean;
        }
    }
}
