using System.Runtime.InteropServices;

namespace Quorvel.Engine;

/// <summary>
/// A copy of the last drawn frame's list, so a frame that would draw exactly the same picture can be skipped.
/// Textures and materials are compared by identity and by their change counters, so new pixels or a changed
/// uniform count as a change even when the geometry stays put.
/// </summary>
public sealed class DrawListSnapshot
{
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
    private int m_vertexCount;
    private int m_indexCount;
    private int m_batchCount;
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
            ref readonly DrawBatch b = ref batches[i];
            ref BatchKey k = ref m_batches[i];
            if (!ReferenceEquals(b.texture, k.texture) || b.texture.version != k.textureVersion
                || !ReferenceEquals(b.material, k.material) || b.material.version != k.materialVersion
                || b.scissor != k.scissor || b.indexStart != k.indexStart || b.indexCount != k.indexCount)
            {
                return false;
            }
        }

        return list.indices.SequenceEqual(m_indices.AsSpan(0, m_indexCount))
            && MemoryMarshal.AsBytes(list.vertices).SequenceEqual(MemoryMarshal.AsBytes(m_vertices.AsSpan(0, m_vertexCount)));
    }

    public void Take(DrawList list)
    {
        m_width = list.width;
        m_height = list.height;
        m_clearColor = list.clearColor;
        m_vertexCount = list.vertexCount;
        m_indexCount = list.indexCount;
        m_batchCount = list.batchCount;
        Ensure(ref m_vertices, m_vertexCount);
        Ensure(ref m_indices, m_indexCount);
        Ensure(ref m_batches, m_batchCount);
        list.vertices.CopyTo(m_vertices);
        list.indices.CopyTo(m_indices);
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

        // Batches past the count would keep released textures alive.
        Array.Clear(m_batches, m_batchCount, m_batches.Length - m_batchCount);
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
