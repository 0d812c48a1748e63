/*
 * Builds smooth, repeatable noise from tables that the constructor fills from the given random
 * stream; afterwards they are only read, so a result depends on the arguments alone. Sample hashes
 * the four lattice corners around a point to gradients through Dot and blends them with Fade. Fbm
 * adds Samples at doubling frequencies, and Line walks Fbm along a fixed row.
 */
namespace Quorvel.Content.Painting;

/// <summary>Seeded 2D gradient noise with fractal sums; optionally periodic so textures tile.</summary>
public sealed class Noise
{
    private readonly int[] m_permutation = new int[512];
    private readonly float[] m_gradX = new float[256];
    private readonly float[] m_gradY = new float[256];

    public Noise(Rng rng)
    {
        int[] p = new int[256];
        for (int i = 0; i < 256; i++)
        {
            p[i] = i;
            double angle = rng.NextDouble() * Math.PI * 2.0;
            m_gradX[i] = (float)Math.Cos(angle);
            m_gradY[i] = (float)Math.Sin(angle);
        }

        rng.Shuffle(p);
        for (int i = 0; i < 512; i++)
        {
            // The table holds the permutation twice, so Dot can add a hashed value and a masked
            // coordinate, at most 255 + 255 = 510, without wrapping again.
            m_permutation[i] = p[i & 255];
        }
    }

    /// <summary>Gradient noise in about [-1, 1]; with a period above 0 it repeats every period units.</summary>
    public float Sample(float x, float y, int period = 0)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        int x1 = x0 + 1;
        int y1 = y0 + 1;
        // Only the lattice corners wrap, after fx and fy are taken. With period 4, x = 3.5 blends
        // columns 3 and 0, which joins the edges.
        if (period > 0)
        {
            x0 = Wrap(x0, period);
            y0 = Wrap(y0, period);
            x1 = Wrap(x1, period);
            y1 = Wrap(y1, period);
        }

        float n00 = Dot(x0, y0, fx, fy);
        float n10 = Dot(x1, y0, fx - 1f, fy);
        float n01 = Dot(x0, y1, fx, fy - 1f);
        float n11 = Dot(x1, y1, fx - 1f, fy - 1f);
        float u = Fade(fx);
        float v = Fade(fy);
        float a = n00 + ((n10 - n00) * u);
        float b = n01 + ((n11 - n01) * u);
        // With unit gradients the blend peaks near 0.707, so 1.41 stretches it to about 1.
        return (a + ((b - a) * v)) * 1.41f;
    }

    /// <summary>A fractal sum of octaves, normalised to about [-1, 1].</summary>
    public float Fbm(float x, float y, int octaves = 4, float gain = 0.5f, int period = 0)
    {
        float sum = 0f;
        float amplitude = 1f;
        float total = 0f;
        float frequency = 1f;
        for (int o = 0; o < octaves; o++)
        {
            // The period grows with the frequency: period 4 becomes 16 cells in the third octave,
            // so the sum still tiles.
            sum += amplitude * Sample(x * frequency, y * frequency, period > 0 ? (int)(period * frequency) : 0);
            total += amplitude;
            amplitude *= gain;
            frequency *= 2f;
        }

        return sum / total;
    }

    /// <summary>One-dimensional fractal noise, handy for skylines and ridges.</summary>
    public float Line(float x, int octaves = 4, float gain = 0.5f, float row = 0.5f) => Fbm(x, row, octaves, gain);

    private float Dot(int ix, int iy, float dx, float dy)
    {
        int h = m_permutation[m_permutation[ix & 255] + (iy & 255)];
        return (m_gradX[h] * dx) + (m_gradY[h] * dy);
    }

    private static float Fade(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static int Wrap(int value, int period)
    {
        // The remainder keeps the sign of value: -1 with period 4 gives -1, then 3.
        int m = value % period;
        return m < 0 ? m + period : m;
    }
}
