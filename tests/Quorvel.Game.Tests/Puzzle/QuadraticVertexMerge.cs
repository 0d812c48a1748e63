using System.Numerics;

namespace Quorvel.Game.Tests;

/// <summary>
/// The plain merge: each vertex looks through every vertex kept so far, in order, and takes the first one
/// strictly nearer than the threshold. Kept as the reference for the grid-based merge.
/// </summary>
public static class QuadraticVertexMerge
{
    public static int Merge(ReadOnlySpan<Vector3> positions, Span<int> map, float threshold)
    {
        var kept = new List<Vector3>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            int found = -1;
            for (int k = 0; k < kept.Count; k++)
            {
                if (Vector3.Distance(kept[k], positions[i]) < threshold)
                {
                    found = k;
                    break;
                }
            }

            if (found < 0)
            {
                found = kept.Count;
                kept.Add(positions[i]);
            }

            map[i] = found;
        }

        return kept.Count;
    }
}
