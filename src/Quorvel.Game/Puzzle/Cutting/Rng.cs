namespace Quorvel.Game;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is fixed by its seed on every machine and runtime,
/// so generated content is the same wherever it is rebuilt.
/// </summary>
public sealed class Rng
{
    private ulong m_state;

    public Rng(ulong seed)
    {
        m_state = seed;
    }

    /// <summary>A generator for a named part of a job, independent of how much the parent has drawn.</summary>
    public static Rng For(ulong seed, string salt) => new(Mix(seed ^ Hash(salt)));

    public Rng Fork(string salt) => new(Mix(NextULong() ^ Hash(salt)));

    public ulong NextULong()
    {
        m_state += 0x9E3779B97F4A7C15UL;
        return Mix(m_state);
    }

    public uint NextUInt() => (uint)(NextULong() >> 32);

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (float)((NextULong() >> 40) * (1.0 / (1UL << 24)));

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return min + (int)(NextULong() % (ulong)(max - min));
    }

    public bool Chance(double probability) => NextDouble() < probability;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => (NextFloat() * 2f) - 1f;

    /// <summary>Roughly normal with mean 0 and deviation 1 (sum of four uniforms).</summary>
    public float Gauss()
    {
        float sum = NextFloat() + NextFloat() + NextFloat() + NextFloat();
        return (sum - 2f) * 1.7320508f;
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>FNV-1a of the text's UTF-16 code units; stable, unlike string.GetHashCode.</summary>
    public static ulong Hash(string text)
    {
        ulong hash = 0xCBF29CE484222325UL;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 0x100000001B3UL;
        }

        return hash;
    }
}
