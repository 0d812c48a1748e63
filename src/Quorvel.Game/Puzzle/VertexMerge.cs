using System.Numerics;

namespace Quorvel.Game;

/// <summary>
/// Merges vertices that lie closer together than a threshold. Each vertex, in order, maps to the first vertex
/// kept so far that lies strictly nearer than the threshold, or is kept itself. A grid of square cells twice
/// the threshold wide narrows the search to the two or so cells a side that a vertex's neighbourhood touches,
/// and each cell lists its kept vertices in the order they were kept, so the result is exactly that of
/// comparing against every kept vertex in turn.
/// </summary>
public static class VertexMerge
{
    // Beyond this a cell number would not fit; far-out vertices share the edge cells and are still compared exactly.
    private const double MAX_CELL = 1L << 60;

    // The neighbourhood searched is a little wider than the threshold, so that rounding in the distance can
    // never let a merge partner fall outside it.
    private const double REACH = 1.001;

    [ThreadStatic]
    private static Buffers? t_buffers;

    /// <summary>
    /// Fills <paramref name="map"/> with, for each position, the number of the kept vertex it maps to (kept
    /// vertices are numbered 0, 1, … in the order they are kept) and returns how many were kept.
    /// </summary>
    public static int Merge(ReadOnlySpan<Vector3> positions, Span<int> map, float threshold)
    {
        if (map.Length < positions.Length)
        {
            throw new ArgumentException("The map needs one entry per position.", nameof(map));
        }

        int n = positions.Length;

        // A threshold that is not positive merges nothing; a cell size of zero would make every cell number infinite.
        if (!(threshold > 0f))
        {
            for (int i = 0; i < n; i++)
            {
                map[i] = i;
            }

            return n;
        }

        if (n == 0)
        {
            return 0;
        }

        Buffers b = t_buffers ??= new Buffers();
        b.Prepare(n);
        double cellSize = 2.0 * threshold;
        double reach = threshold * REACH;
        int[] keptSource = b.keptSource;
        int[] next = b.next;
        int keptCount = 0;

        for (int i = 0; i < n; i++)
        {
            Vector3 p = positions[i];
            long x0 = CellOf(p.X - reach, cellSize);
            long x1 = CellOf(p.X + reach, cellSize);
            long y0 = CellOf(p.Y - reach, cellSize);
            long y1 = CellOf(p.Y + reach, cellSize);
            int best = int.MaxValue;
            for (long cx = x0; cx <= x1; cx++)
            {
                for (long cy = y0; cy <= y1; cy++)
                {
                    int slot = b.Find(cx, cy);
                    if (slot < 0)
                    {
                        continue;
                    }

                    // The chain is in keeping order, so the first match in it is the earliest one of the cell.
                    for (int k = b.head[slot]; k != -1 && k < best; k = next[k])
                    {
                        if (Vector3.Distance(positions[keptSource[k]], p) < threshold)
                        {
                            best = k;
                            break;
                        }
                    }
                }
            }

            if (best != int.MaxValue)
            {
                map[i] = best;
                continue;
            }

            int kept = keptCount++;
            keptSource[kept] = i;
            next[kept] = -1;
            map[i] = kept;
            b.Append(CellOf(p.X, cellSize), CellOf(p.Y, cellSize), kept);
        }

        return keptCount;
    }

    private static long CellOf(double v, double cellSize)
    {
        if (double.IsNaN(v))
        {
            // A NaN position is never near anything; any cell will do.
            return 0;
        }

        return (long)Math.Clamp(Math.Floor(v / cellSize), -MAX_CELL, MAX_CELL);
    }

    /// <summary>An open-addressing table of cells, reused from call to call so that merging allocates nothing.</summary>
    private sealed class Buffers
    {
        public int[] keptSource = [];
        public int[] next = [];
        public int[] head = [];
        private long[] m_cellX = [];
        private long[] m_cellY = [];
        private int[] m_tail = [];
        private int[] m_stamp = [];
        private int m_generation;
        private int m_mask;

        public void Prepare(int n)
        {
            if (keptSource.Length < n)
            {
                keptSource = new int[n];
                next = new int[n];
            }

            int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, n * 2));
            if (head.Length < capacity)
            {
                head = new int[capacity];
                m_tail = new int[capacity];
                m_cellX = new long[capacity];
                m_cellY = new long[capacity];
                m_stamp = new int[capacity];
                m_generation = 0;
            }

            m_mask = capacity - 1;

            // A new generation empties the table without clearing it.
            if (++m_generation == int.MaxValue)
            {
                Array.Clear(m_stamp);
                m_generation = 1;
            }
        }

        public int Find(long x, long y)
        {
            for (int slot = Hash(x, y); ; slot = (slot + 1) & m_mask)
            {
                if (m_stamp[slot] != m_generation)
                {
                    return -1;
                }

                if (m_cellX[slot] == x && m_cellY[slot] == y)
                {
                    return slot;
                }
            }
        }

        public void Append(long x, long y, int kept)
        {
            int slot = Hash(x, y);
            while (m_stamp[slot] == m_generation)
            {
                if (m_cellX[slot] == x && m_cellY[slot] == y)
                {
                    next[m_tail[slot]] = kept;
                    m_tail[slot] = kept;
                    return;
                }

                slot = (slot + 1) & m_mask;
            }

            m_stamp[slot] = m_generation;
            m_cellX[slot] = x;
            m_cellY[slot] = y;
            head[slot] = kept;
            m_tail[slot] = kept;
        }

        private int Hash(long x, long y)
        {
            ulong h = unchecked(((ulong)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)y * 0xC2B2AE3D27D4EB4FUL));
            return (int)((h ^ (h >> 29)) & (ulong)m_mask);
        }
    }
}
