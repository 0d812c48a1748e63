namespace Quorvel.Content.Audio;

/// <summary>
/// A small room: eight damped feedback combs in parallel, then four all-pass diffusers. Deterministic and
/// cheap; good enough to give bells and pads some air.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] s_combTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] s_allPassTunings = [556, 441, 341, 225];

    private readonly float[][] m_combs;
    private readonly float[] m_combFilter;
    private readonly int[] m_combIndex;
    private readonly float[][] m_allPasses;
    private readonly int[] m_allPassIndex;
    private readonly float m_feedback;
    private readonly float m_damping;

    public Reverb(int sampleRate, float roomSize = 0.84f, float damping = 0.25f)
    {
        double scale = sampleRate / 44100.0;
        m_combs = [.. s_combTunings.Select(t => new float[Math.Max(1, (int)(t * scale))])];
        m_combFilter = new float[m_combs.Length];
        m_combIndex = new int[m_combs.Length];
        m_allPasses = [.. s_allPassTunings.Select(t => new float[Math.Max(1, (int)(t * scale))])];
        m_allPassIndex = new int[m_allPasses.Length];
        m_feedback = roomSize;
        m_damping = damping;
    }

    public float Process(float input)
    {
        float output = 0f;
        float scaled = input * 0.015f;
        for (int c = 0; c < m_combs.Length; c++)
        {
            float[] buffer = m_combs[c];
            int index = m_combIndex[c];
            float delayed = buffer[index];
            m_combFilter[c] = (delayed * (1f - m_damping)) + (m_combFilter[c] * m_damping);
            buffer[index] = scaled + (m_combFilter[c] * m_feedback);
            m_combIndex[c] = index + 1 == buffer.Length ? 0 : index + 1;
            output += delayed;
        }

        for (int a = 0; a < m_allPasses.Length; a++)
        {
            float[] buffer = m_allPasses[a];
            int index = m_allPassIndex[a];
            float delayed = buffer[index];
            buffer[index] = output + (delayed * 0.5f);
            output = delayed - output;
            m_allPassIndex[a] = index + 1 == buffer.Length ? 0 : index + 1;
        }

        return output;
    }

    /// <summary>The wet signal of a one-shot sound (the buffer must already hold room for the tail).</summary>
    public static float[] Apply(float[] input, int sampleRate, float roomSize = 0.84f, float damping = 0.25f)
    {
        var reverb = new Reverb(sampleRate, roomSize, damping);
        float[] output = new float[input.Length];
        for (int i = 0; i < input.Length; i++)
        {
            output[i] = reverb.Process(input[i]);
        }

        return output;
    }

    /// <summary>
    /// The wet signal of a loop in its steady state: the loop is fed through the room twice and the second pass
    /// is kept, so the tail of the end is already ringing at the start and the loop has no seam.
    /// </summary>
    public static float[] ApplyCircular(float[] loop, int sampleRate, float roomSize = 0.84f, float damping = 0.25f)
    {
        var reverb = new Reverb(sampleRate, roomSize, damping);
        foreach (float sample in loop)
        {
            reverb.Process(sample);
        }

        float[] output = new float[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            output[i] = reverb.Process(loop[i]);
        }

        return output;
    }
}
