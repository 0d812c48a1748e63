using System.Runtime.InteropServices;

namespace Quorvel.Engine;

/// <summary>
/// A copy of the last drawn frame's list, so a frame that would draw exactly the same picture can be skipped,
/// and a frame that differs can say where. Textures and materials are compared by identity and by their change
/// counters, so new pixels or a changed uniform count as a change even when the geometry stays put.
/// </summary>
public sealed class DrawListSnapshot
{
    // How far ahead an item is looked for when the two lists part (an element shown, hidden or moved in the tree).
    private const int RESYNC_WINDOW = 64;

    private struct BatchKey
    {
        public Texture2D texture;
        public int textureVersion;
        public Material material;
        public int materialVersion;
        public Rect scissor;
        public int indexStart;
        public int indexCount;
    }

    private UIVertex[] m_vertices = [];
    private int[] m_indices = [];
    private BatchKey[] m_batches = [];
    private DrawItem[] m_items = [];
    private int m_vertexCount;
    private int m_indexCount;
    private int m_batchCount;
    private int m_itemCount;
    private int m_width;
    private int m_height;
    private Color m_clearColor;

    /// <summary>False until a frame has been taken, and again after <see cref="Invalidate"/>.</summary>
    public bool valid { get; private set; }

    /// <summary>Forgets the kept frame so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => valid = false;

    public bool Matches(DrawList list)
    {
        if (!valid || list.width != m_width || list.height != m_height || list.clearColor != m_clearColor
            || list.vertexCount != m_vertexCount || list.indexCount != m_indexCount || list.batchCount != m_batchCount)
        {
            return false;
        }

        ReadOnlySpan<DrawBatch> batches = list.batches;
        for (int i = 0; i < batches.Length; i++)
        {
            if (!SameKey(in batches[i], in m_batches[i]) || batches[i].indexStart != m_batches[i].indexStart || batches[i].indexCount != m_batches[i].indexCount)
            {
                return false;
            }
        }

        // Vertices first: a frame that moved something differs there, usually early.
        return MemoryMarshal.AsBytes(list.vertices).SequenceEqual(MemoryMarshal.AsBytes(m_vertices.AsSpan(0, m_vertexCount)))
            && list.indices.SequenceEqual(m_indices.AsSpan(0, m_indexCount));
    }

    /// <summary>
    /// Compares the list with the kept frame and fills <paramref name="damage"/> with where they differ: the old
    /// and new bounds of every graphic whose triangles, colours, textures, material or clip changed, and of every
    /// graphic drawn in only one of the two. Graphics are paired in drawing order, so what is left undamaged is
    /// covered by the same triangles in the same order and comes out the same. Returns true when nothing differs.
    /// </summary>
    public bool Compare(DrawList list, FrameDamage damage)
    {
        damage.Reset(list.width, list.height);
        if (!valid || list.width != m_width || list.height != m_height || list.clearColor != m_clearColor)
        {
            damage.SetFull();
            return false;
        }

        if (Matches(list))
        {
            return true;
        }

        ReadOnlySpan<DrawItem> now = list.items;
        ReadOnlySpan<DrawItem> before = m_items.AsSpan(0, m_itemCount);
        int i = 0;
        int j = 0;
        while (i < before.Length && j < now.Length && !damage.full)
        {
            if (ReferenceEquals(before[i].source, now[j].source))
            {
                if (!SameItem(in before[i], list, in now[j]))
                {
                    damage.Add(before[i].bounds);
                    damage.Add(now[j].bounds);
                }

                i++;
                j++;
                continue;
            }

            // The lists parted: skip whichever side reaches the other's next item sooner; what is skipped was
            // drawn in only one of the two frames.
            int ahead = Find(now, j + 1, before[i].source);
            int behind = Find(before, i + 1, now[j].source);
            if (ahead >= 0 && (behind < 0 || ahead - j <= behind - i))
            {
                for (; j < ahead; j++)
                {
                    damage.Add(now[j].bounds);
                }
            }
            else if (behind >= 0)
            {
                for (; i < behind; i++)
                {
                    damage.Add(before[i].bounds);
                }
            }
            else
            {
                damage.Add(before[i++].bounds);
                damage.Add(now[j++].bounds);
            }
        }

        for (; i < before.Length; i++)
        {
            damage.Add(before[i].bounds);
        }

        for (; j < now.Length; j++)
        {
            damage.Add(now[j].bounds);
        }

        return false;
    }

    private static int Find(ReadOnlySpan<DrawItem> items, int from, Element source)
    {
        int end = Math.Min(items.Length, from + RESYNC_WINDOW);
        for (int k = from; k < end; k++)
        {
            if (ReferenceEquals(items[k].source, source))
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>Same triangles at the same places in the same colours, drawn with the same state.</summary>
    private bool SameItem(in DrawItem old, DrawList list, in DrawItem item)
    {
        if (old.vertexCount != item.vertexCount || old.indexCount != item.indexCount || old.batchEnd - old.batchStart != item.batchEnd - item.batchStart)
        {
            return false;
        }

        ReadOnlySpan<DrawBatch> batches = list.batches;
        for (int k = 0; k < item.batchEnd - item.batchStart; k++)
        {
            if (!SameKey(in batches[item.batchStart + k], in m_batches[old.batchStart + k]))
            {
                return false;
            }
        }

        if (!MemoryMarshal.AsBytes(m_vertices.AsSpan(old.vertexStart, old.vertexCount))
            .SequenceEqual(MemoryMarshal.AsBytes(list.vertices.Slice(item.vertexStart, item.vertexCount))))
        {
            return false;
        }

        ReadOnlySpan<int> a = m_indices.AsSpan(old.indexStart, old.indexCount);
        ReadOnlySpan<int> b = list.indices.Slice(item.indexStart, item.indexCount);
        int shift = item.vertexStart - old.vertexStart;
        if (shift == 0)
        {
            return a.SequenceEqual(b);
        }

        for (int k = 0; k < a.Length; k++)
        {
            if (a[k] + shift != b[k])
            {
                return false;
            }
        }

        return true;
    }

    private static bool SameKey(in DrawBatch b, in BatchKey k) =>
        ReferenceEquals(b.texture, k.texture) && b.texture.version == k.textureVersion
        && ReferenceEquals(b.material, k.material) && b.material.version == k.materialVersion
        && b.scissor == k.scissor;

    public void Take(DrawList list)
    {
        m_width = list.width;
        m_height = list.height;
        m_clearColor = list.clearColor;
        m_vertexCount = list.vertexCount;
        m_indexCount = list.indexCount;
        m_batchCount = list.batchCount;
        m_itemCount = list.itemCount;
        list.Lend(ref m_vertices, ref m_indices);
        Ensure(ref m_batches, m_batchCount);
        Ensure(ref m_items, m_itemCount);
        list.items.CopyTo(m_items);
        ReadOnlySpan<DrawBatch> batches = list.batches;
        for (int i = 0; i < batches.Length; i++)
        {
            ref readonly DrawBatch b = ref batches[i];
            m_batches[i] = new BatchKey
            {
                texture = b.texture,
                textureVersion = b.texture.version,
                material = b.material,
                materialVersion = b.material.version,
                scissor = b.scissor,
                indexStart = b.indexStart,
                indexCount = b.indexCount,
            };
        }

        // Entries past the counts would keep released textures and destroyed elements alive.
        Array.Clear(m_batches, m_batchCount, m_batches.Length - m_batchCount);
        Array.Clear(m_items, m_itemCount, m_items.Length - m_itemCount);
        valid = true;
    }

    private static void Ensure<T>(ref T[] array, int n)
    {
        if (n > array.Length)
        {
            Array.Resize(ref array, Math.Max(n, array.Length * 2));
        }
    }
}
