using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine;
using Raylib_cs;
using EngineShader = Quorvel.Engine.Shader;
using Material = Quorvel.Engine.Material;
using EngineTexture = Quorvel.Engine.Texture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorvel.Desktop;

/// <summary>A texture uploaded to the GPU, kept in <see cref="EngineTexture.nativeHandle"/>.</summary>
internal sealed class RaylibTextureHandle
{
    /// <summary>The GL texture drawn from: the texture's own, or the atlas page that holds it.</summary>
    public RlTexture texture;

    /// <summary>The window (GL context) the texture lives in; a handle from another one is stale.</summary>
    public int context;

    /// <summary>Sampling state last applied, so it is set again only when the texture's settings change.</summary>
    public TextureWrapMode wrap = (TextureWrapMode)(-1);
    public Engine.FilterMode filter = (Engine.FilterMode)(-1);
    public bool mipmapped;

    /// <summary>The atlas page holding the texture, or null for a texture of its own.</summary>
    public RaylibAtlas.Page? page;
    public int slotX;
    public int slotY;
    public int slotW;
    public int slotH;

    /// <summary>Where the texture's (u, 1 − v) lands in the bound GL texture: offset and scale.</summary>
    public float u0;
    public float v0;
    public float su = 1f;
    public float sv = 1f;

    /// <summary>A copy of an atlas sprite in a texture of its own, for programs that must not see the page.</summary>
    public RaylibTextureHandle? own;
}

/// <summary>A compiled shader program, kept in <see cref="EngineShader.nativeHandle"/>.</summary>
internal sealed class RaylibShaderHandle
{
    public RlShader shader;
    public int context;
    public bool owned;
    public int[] propertyIds = [];
    public int[] locations = [];
    public int mvpLocation = -1;

    /// <summary>The program that draws the shader's materials while its idle property is 0 (see <see cref="EngineShader.idleProperty"/>).</summary>
    public RaylibShaderHandle? idle;
    public int idlePropertyId = -1;

    /// <summary>Uniform values the program holds now, so a draw sets only what differs.</summary>
    public float[] values = [];
    public bool valuesKnown;
}

/// <summary>
/// Draws a frame's <see cref="DrawList"/> as indexed triangles from vertex and index buffers that stay on the
/// GPU: the frame's vertices go into layers of at most 65,535 (rlgl draws 16-bit indices), and a layer is
/// uploaded again only when what it holds changed. Consecutive batches that need the same program, uniform
/// values, texture and clip rectangle go out as one draw; small sprites share atlas pages so that interface
/// runs do. Shaders whose sources are the same share one program, and a material whose shader is idle (its
/// idle property at 0) draws with the program it then equals, so an idle shine needs no switch.
/// </summary>
internal sealed class RaylibRenderer
{
    private const int MAX_LAYER_VERTICES = ushort.MaxValue;

    // Vertex attribute locations raylib binds when it links a program.
    private const uint ATTRIB_POSITION = 0;
    private const uint ATTRIB_TEXCOORD = 1;
    private const uint ATTRIB_COLOR = 3;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int GL_FLOAT = 0x1406;

    private static int s_contexts;

    private readonly List<RaylibTextureHandle> m_textures = [];
    private readonly List<RaylibShaderHandle> m_programs = [];
    private readonly Dictionary<string, RaylibShaderHandle> m_programsBySource = new(StringComparer.Ordinal);
    private readonly RaylibAtlas m_atlas = new();
    private readonly List<Layer> m_layers = [];
    private RaylibShaderHandle? m_defaultProgram;
    private string? m_defaultVertex;
    private string? m_defaultFragment;
    private uint m_whiteTexture;
    private DrawCall[] m_calls = new DrawCall[64];
    private int m_callCount;
    private int[] m_stamp = [];
    private int[] m_remap = [];
    private int m_serial;

    /// <summary>One vertex as the GPU reads it: window pixels with y down, colour, texture coordinate with v down.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct GpuVertex
    {
        public float x;
        public float y;
        public float z;
        public Color32 color;
        public float u;
        public float v;
    }

    /// <summary>A vertex array with its buffers, and what was last uploaded to them.</summary>
    private sealed class Layer
    {
        public uint vao;
        public uint vbo;
        public uint ebo;
        public int vertexCapacity;
        public int indexCapacity;
        public GpuVertex[] vertices = new GpuVertex[1024];
        public ushort[] indices = new ushort[2048];
        public int vertexCount;
        public int indexCount;
        public GpuVertex[] uploadedVertices = [];
        public ushort[] uploadedIndices = [];
        public int uploadedVertexCount = -1;
        public int uploadedIndexCount = -1;

        public void Clear()
        {
            vertexCount = 0;
            indexCount = 0;
        }
    }

    private struct DrawCall
    {
        public int layer;
        public int indexStart;
        public int indexCount;
        public RaylibShaderHandle program;
        public Material material;
        public uint texture;
        public bool scissor;
        public int sx;
        public int sy;
        public int sw;
        public int sh;

        // What its vertices cover, in window pixels with y down, so a partial redraw skips what lies elsewhere.
        public float x0;
        public float y0;
        public float x1;
        public float y1;
    }

    public RaylibRenderer()
    {
        context = Interlocked.Increment(ref s_contexts);
    }

    /// <summary>Identifies the GL context this renderer's handles belong to.</summary>
    public int context { get; }

    /// <summary>Triangles drawn in the last frame (for the benchmark and tests).</summary>
    public int trianglesDrawn { get; private set; }

    /// <summary>Draw calls in the last frame: runs of batches that share program, uniforms, texture and clip.</summary>
    public int batchesDrawn { get; private set; }

    /// <summary>Primitives the GPU was handed in the last frame: indexed triangles, one each.</summary>
    public int primitivesDrawn => trianglesDrawn;

    /// <summary>Vertex layers uploaded in the last frame (0 when nothing drawn had changed).</summary>
    public int layersUploaded { get; private set; }

    public int atlasPages => m_atlas.pageCount;

    public void Initialize()
    {
        m_whiteTexture = Rlgl.GetTextureIdDefault();
        EngineShader defaults = EngineShader.Find(EngineShader.DEFAULT);
        m_defaultVertex = defaults.vertexSource;
        m_defaultFragment = defaults.fragmentSource;
        m_defaultProgram = Compile(defaults, m_defaultVertex, m_defaultFragment) ?? BuiltInProgram();
        defaults.nativeHandle = m_defaultProgram;
    }

    public void Draw(DrawList list)
    {
        Prepare(list);
        Submit(false, 0, 0, 0, 0);
    }

    /// <summary>
    /// Plans the frame's draws and uploads what changed; <see cref="Submit"/> then draws it, whole or in parts.
    /// Given <paramref name="only"/> (window rectangles, y up), triangles that touch none of them are left out:
    /// under those rectangles' scissors they would light no pixel, and a software renderer would still
    /// transform and sort every one.
    /// </summary>
    public void Prepare(DrawList list, ReadOnlySpan<PixelRect> only = default)
    {
        trianglesDrawn = 0;
        batchesDrawn = 0;
        layersUploaded = 0;
        Plan(list, only);
        Upload();
    }

    /// <summary>Whether a graphic's bounds (window pixels, y up) reach any of the rectangles; unknown bounds (NaN) do.</summary>
    private static bool Touches(Rect bounds, ReadOnlySpan<PixelRect> rects)
    {
        foreach (PixelRect r in rects)
        {
            if (!(bounds.xMax < r.x || bounds.xMin > r.xMax || bounds.yMax < r.y || bounds.yMin > r.yMax))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a triangle's bounds (window pixels, y up) reach any of the rectangles.</summary>
    private static bool Touches(in UIVertex a, in UIVertex b, in UIVertex c, ReadOnlySpan<PixelRect> rects)
    {
        float x0 = MathF.Min(a.position.X, MathF.Min(b.position.X, c.position.X));
        float x1 = MathF.Max(a.position.X, MathF.Max(b.position.X, c.position.X));
        float y0 = MathF.Min(a.position.Y, MathF.Min(b.position.Y, c.position.Y));
        float y1 = MathF.Max(a.position.Y, MathF.Max(b.position.Y, c.position.Y));
        foreach (PixelRect r in rects)
        {
            if (x1 >= r.x && x0 <= r.xMax && y1 >= r.y && y0 <= r.yMax)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Turns the list's batches into GPU vertices, 16-bit indices and merged draw calls.</summary>
    private void Plan(DrawList list, ReadOnlySpan<PixelRect> only)
    {
        foreach (Layer layer in m_layers)
        {
            layer.Clear();
        }

        m_callCount = 0;
        int layerIndex = 0;
        Layer current = LayerAt(0);
        ReadOnlySpan<UIVertex> vertices = list.vertices;
        ReadOnlySpan<int> indices = list.indices;
        if (m_stamp.Length < vertices.Length)
        {
            m_stamp = new int[Math.Max(vertices.Length, m_stamp.Length * 2)];
            m_remap = new int[m_stamp.Length];
            m_serial = 0;
        }

        float height = list.height;
        ReadOnlySpan<DrawItem> items = list.items;
        int item = 0;
        foreach (ref readonly DrawBatch batch in list.batches)
        {
            if (batch.indexCount < 3)
            {
                continue;
            }

            DrawCall call = default;
            if (batch.hasScissor)
            {
                // The engine clips in y-up window pixels; raylib wants the top-left corner.
                Rect r = batch.scissor;
                int x0 = (int)MathF.Round(r.xMin);
                int x1 = (int)MathF.Round(r.xMax);
                int top = (int)MathF.Round(height - r.yMax);
                int bottom = (int)MathF.Round(height - r.yMin);
                if (x1 <= x0 || bottom <= top)
                {
                    continue;
                }

                (call.scissor, call.sx, call.sy, call.sw, call.sh) = (true, x0, top, x1 - x0, bottom - top);
            }

            call.program = ProgramFor(batch.material);
            call.material = batch.material;

            // Only the default program may read a sprite from its atlas page: another one could give the
            // texture coordinate a meaning (the shine's band) that the page's coordinates would change.
            RaylibTextureHandle? bound = Bind(batch.texture, ReferenceEquals(call.program, m_defaultProgram));
            (float u0, float v0, float su, float sv) = bound != null ? (bound.u0, bound.v0, bound.su, bound.sv) : (0f, 0f, 1f, 1f);
            call.texture = bound?.texture.Id ?? m_whiteTexture;

            call.layer = layerIndex;
            call.indexStart = current.indexCount;
            ReadOnlySpan<int> idx = indices.Slice(batch.indexStart, batch.indexCount - (batch.indexCount % 3));
            if (only.IsEmpty && VertexSpan(idx, out int first, out int count))
            {
                // A whole frame: the batch's vertices lie side by side, so they go over as one run.
                if (current.vertexCount + count > MAX_LAYER_VERTICES)
                {
                    Close(ref call, current);
                    current = LayerAt(++layerIndex);
                    call.layer = layerIndex;
                    call.indexStart = 0;
                }

                EnsureIndices(current, idx.Length);
                Span<GpuVertex> to = current.vertices.AsSpan(current.vertexCount, count);
                ReadOnlySpan<UIVertex> from = vertices.Slice(first, count);
                for (int i = 0; i < from.Length; i++)
                {
                    to[i] = ToGpu(in from[i], height, u0, v0, su, sv);
                }

                Narrow(idx, current.vertexCount - first, current.indices.AsSpan(current.indexCount, idx.Length));

                current.vertexCount += count;
                current.indexCount += idx.Length;
                trianglesDrawn += idx.Length / 3;

                // Bounds serve only to skip draws in a partial redraw, which never comes this way.
                (call.x0, call.y0, call.x1, call.y1) = (float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
                Close(ref call, current);
                continue;
            }

            int serial = NextSerial();
            (call.x0, call.y0, call.x1, call.y1) = (float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
            EnsureIndices(current, idx.Length);
            for (int i = 0; i < idx.Length; i += 3)
            {
                if (!only.IsEmpty)
                {
                    // A graphic that lies wholly outside the damage is passed over in one step.
                    int at = batch.indexStart + i;
                    while (item < items.Length && items[item].indexStart + items[item].indexCount <= at)
                    {
                        item++;
                    }

                    if (item < items.Length && items[item].indexStart <= at && !Touches(items[item].bounds, only))
                    {
                        int rest = (items[item].indexStart + items[item].indexCount - at) / 3 * 3;
                        if (rest > 0)
                        {
                            i += rest - 3;
                            continue;
                        }
                    }

                    if (!Touches(in vertices[idx[i]], in vertices[idx[i + 1]], in vertices[idx[i + 2]], only))
                    {
                        continue;
                    }
                }

                if (current.vertexCount + 3 > MAX_LAYER_VERTICES)
                {
                    // The layer is full: what is gathered so far draws from it, the rest from the next one.
                    Close(ref call, current);
                    current = LayerAt(++layerIndex);
                    EnsureIndices(current, idx.Length - i);
                    call.layer = layerIndex;
                    call.indexStart = 0;
                    (call.x0, call.y0, call.x1, call.y1) = (float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
                    serial = NextSerial();
                }

                for (int k = 0; k < 3; k++)
                {
                    int src = idx[i + k];
                    if (m_stamp[src] != serial)
                    {
                        m_stamp[src] = serial;
                        m_remap[src] = current.vertexCount;
                        GpuVertex g = ToGpu(in vertices[src], height, u0, v0, su, sv);
                        call.x0 = MathF.Min(call.x0, g.x);
                        call.x1 = MathF.Max(call.x1, g.x);
                        call.y0 = MathF.Min(call.y0, g.y);
                        call.y1 = MathF.Max(call.y1, g.y);
                        current.vertices[current.vertexCount++] = g;
                    }

                    current.indices[current.indexCount++] = (ushort)m_remap[src];
                }

                trianglesDrawn++;
            }

            Close(ref call, current);
        }
    }

    /// <summary>
    /// One vertex as the GPU takes it: y and v turned down, the texture coordinate moved into the atlas slot.
    /// Both ways of planning go through here, so a region redrawn in part gets the very same vertices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static GpuVertex ToGpu(in UIVertex v, float height, float u0, float v0, float su, float sv) => new()
    {
        x = v.position.X,
        y = height - v.position.Y,
        z = -0.5f,
        color = v.color,
        u = u0 + (v.uv0.X * su),
        v = v0 + ((1f - v.uv0.Y) * sv),
    };

    /// <summary>
    /// The first vertex and the count of the run that the indices reach, when it is short enough to copy whole: a
    /// run no longer than a layer and not much longer than the indices (a graphic's sub-meshes in other batches
    /// leave a few of its vertices unused in between).
    /// </summary>
    private static bool VertexSpan(ReadOnlySpan<int> idx, out int first, out int count)
    {
        int lo = int.MaxValue;
        int hi = int.MinValue;
        int i = 0;
        if (Vector.IsHardwareAccelerated && idx.Length >= Vector<int>.Count)
        {
            var vlo = new Vector<int>(int.MaxValue);
            var vhi = new Vector<int>(int.MinValue);
            for (; i <= idx.Length - Vector<int>.Count; i += Vector<int>.Count)
            {
                var v = new Vector<int>(idx[i..]);
                vlo = Vector.Min(vlo, v);
                vhi = Vector.Max(vhi, v);
            }

            for (int k = 0; k < Vector<int>.Count; k++)
            {
                lo = Math.Min(lo, vlo[k]);
                hi = Math.Max(hi, vhi[k]);
            }
        }

        for (; i < idx.Length; i++)
        {
            lo = Math.Min(lo, idx[i]);
            hi = Math.Max(hi, idx[i]);
        }

        first = lo;
        count = hi - lo + 1;
        return idx.Length > 0 && count <= MAX_LAYER_VERTICES && count <= (2 * idx.Length) + 64;
    }

    /// <summary>Indices moved by <paramref name="shift"/> into 16 bits; every result fits, as the run fits a layer.</summary>
    private static void Narrow(ReadOnlySpan<int> from, int shift, Span<ushort> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && from.Length >= 2 * Vector<int>.Count)
        {
            var by = new Vector<int>(shift);
            int step = 2 * Vector<int>.Count;
            for (; i <= from.Length - step; i += step)
            {
                Vector<uint> lo = Vector.AsVectorUInt32(new Vector<int>(from[i..]) + by);
                Vector<uint> hi = Vector.AsVectorUInt32(new Vector<int>(from[(i + Vector<int>.Count)..]) + by);
                Vector.Narrow(lo, hi).CopyTo(to[i..]);
            }
        }

        for (; i < from.Length; i++)
        {
            to[i] = (ushort)(from[i] + shift);
        }
    }

    private static void EnsureIndices(Layer layer, int more)
    {
        if (layer.indexCount + more > layer.indices.Length)
        {
            Array.Resize(ref layer.indices, Math.Max(layer.indexCount + more, layer.indices.Length * 2));
        }
    }

    private int NextSerial()
    {
        if (m_serial == int.MaxValue)
        {
            Array.Clear(m_stamp);
            m_serial = 0;
        }

        return ++m_serial;
    }

    /// <summary>Ends a run of indices: merged into the previous draw when nothing differs, else a draw of its own.</summary>
    private void Close(ref DrawCall call, Layer layer)
    {
        call.indexCount = layer.indexCount - call.indexStart;
        if (call.indexCount == 0)
        {
            return;
        }

        if (m_callCount > 0)
        {
            ref DrawCall last = ref m_calls[m_callCount - 1];
            if (last.layer == call.layer && last.indexStart + last.indexCount == call.indexStart && SameState(in last, in call))
            {
                last.indexCount += call.indexCount;
                (last.x0, last.y0) = (MathF.Min(last.x0, call.x0), MathF.Min(last.y0, call.y0));
                (last.x1, last.y1) = (MathF.Max(last.x1, call.x1), MathF.Max(last.y1, call.y1));
                call.indexStart = layer.indexCount;
                return;
            }
        }

        if (m_callCount == m_calls.Length)
        {
            Array.Resize(ref m_calls, m_calls.Length * 2);
        }

        m_calls[m_callCount++] = call;
        call.indexStart = layer.indexCount;
    }

    private static bool SameState(in DrawCall a, in DrawCall b)
    {
        if (!ReferenceEquals(a.program, b.program) || a.texture != b.texture || a.scissor != b.scissor
            || (a.scissor && (a.sx != b.sx || a.sy != b.sy || a.sw != b.sw || a.sh != b.sh)))
        {
            return false;
        }

        if (ReferenceEquals(a.material, b.material))
        {
            return true;
        }

        // Two materials are one state for the program when every uniform it reads has the same value.
        int[] ids = a.program.propertyIds;
        for (int i = 0; i < ids.Length; i++)
        {
            if (a.material.GetFloat(ids[i]).CompareTo(b.material.GetFloat(ids[i])) != 0)
            {
                return false;
            }
        }

        return true;
    }

    private Layer LayerAt(int index)
    {
        while (m_layers.Count <= index)
        {
            m_layers.Add(new Layer());
        }

        Layer layer = m_layers[index];

        // Room for a whole layer's worth, so the gathering loop never checks.
        if (layer.vertices.Length < MAX_LAYER_VERTICES)
        {
            layer.vertices = new GpuVertex[MAX_LAYER_VERTICES];
        }

        return layer;
    }

    /// <summary>Sends the layers whose contents differ from what their buffers hold.</summary>
    private unsafe void Upload()
    {
        foreach (Layer layer in m_layers)
        {
            if (layer.indexCount == 0)
            {
                continue;
            }

            // Vertices first: when something moved they differ, usually early.
            if (layer.vertexCount == layer.uploadedVertexCount && layer.indexCount == layer.uploadedIndexCount
                && MemoryMarshal.AsBytes(layer.vertices.AsSpan(0, layer.vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(layer.uploadedVertices.AsSpan(0, layer.vertexCount)))
                && layer.indices.AsSpan(0, layer.indexCount).SequenceEqual(layer.uploadedIndices.AsSpan(0, layer.indexCount)))
            {
                continue;
            }

            if (layer.vao == 0 || layer.vertexCount > layer.vertexCapacity || layer.indexCount > layer.indexCapacity)
            {
                Allocate(layer, Math.Max(layer.vertexCount, layer.vertexCapacity * 2), Math.Max(layer.indexCount, layer.indexCapacity * 2));
            }

            Rlgl.EnableVertexArray(layer.vao);
            fixed (GpuVertex* v = layer.vertices)
            {
                Rlgl.UpdateVertexBuffer(layer.vbo, v, layer.vertexCount * sizeof(GpuVertex), 0);
            }

            fixed (ushort* i = layer.indices)
            {
                Rlgl.UpdateVertexBufferElements(layer.ebo, i, layer.indexCount * sizeof(ushort), 0);
            }

            Rlgl.DisableVertexArray();

            // What was just sent is kept to compare the next frame with; the old copy takes the next frame.
            (layer.uploadedVertices, layer.vertices) = (layer.vertices, layer.uploadedVertices);
            (layer.uploadedIndices, layer.indices) = (layer.indices, layer.uploadedIndices);
            layer.uploadedVertexCount = layer.vertexCount;
            layer.uploadedIndexCount = layer.indexCount;
            layersUploaded++;
        }
    }

    private unsafe void Allocate(Layer layer, int vertices, int indices)
    {
        Release(layer);
        vertices = Math.Min(Math.Max(vertices, 1024), MAX_LAYER_VERTICES);
        indices = Math.Max(indices, 2048);
        layer.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(layer.vao);
        layer.vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(GpuVertex), true);
        int stride = sizeof(GpuVertex);
        Rlgl.SetVertexAttribute(ATTRIB_POSITION, 3, GL_FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(ATTRIB_POSITION);
        Rlgl.SetVertexAttribute(ATTRIB_COLOR, 4, GL_UNSIGNED_BYTE, true, stride, 12);
        Rlgl.EnableVertexAttribute(ATTRIB_COLOR);
        Rlgl.SetVertexAttribute(ATTRIB_TEXCOORD, 2, GL_FLOAT, false, stride, 16);
        Rlgl.EnableVertexAttribute(ATTRIB_TEXCOORD);
        layer.ebo = Rlgl.LoadVertexBufferElement(null, indices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        layer.vertexCapacity = vertices;
        layer.indexCapacity = indices;
    }

    private static void Release(Layer layer)
    {
        if (layer.vao != 0)
        {
            Rlgl.UnloadVertexArray(layer.vao);
            Rlgl.UnloadVertexBuffer(layer.vbo);
            Rlgl.UnloadVertexBuffer(layer.ebo);
        }

        (layer.vao, layer.vbo, layer.ebo, layer.vertexCapacity, layer.indexCapacity) = (0, 0, 0, 0, 0);
        layer.uploadedVertexCount = -1;
        layer.uploadedIndexCount = -1;
    }

    /// <summary>
    /// Issues the planned draws, changing program, uniforms, layer, texture and clip only where they change. With
    /// <paramref name="clipped"/> only the window rectangle given (top-left origin, y down) is drawn: every clip is
    /// cut to it, and draws that lie wholly outside it are skipped.
    /// </summary>
    public unsafe void Submit(bool clipped, int cx, int cy, int cw, int ch)
    {
        if (m_callCount == 0)
        {
            return;
        }

        // Anything rlgl still queues goes first, so the order on screen stays the order of drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        RaylibShaderHandle? program = null;
        int layer = -1;
        uint texture = uint.MaxValue;
        bool scissorOn = false;
        int sx = 0, sy = 0, sw = 0, sh = 0;
        for (int c = 0; c < m_callCount; c++)
        {
            ref DrawCall call = ref m_calls[c];
            (bool on, int x, int y, int w, int h) = (call.scissor, call.sx, call.sy, call.sw, call.sh);
            if (clipped)
            {
                if (call.x1 < cx || call.x0 > cx + cw || call.y1 < cy || call.y0 > cy + ch)
                {
                    continue;
                }

                if (on)
                {
                    int x0 = Math.Max(x, cx);
                    int y0 = Math.Max(y, cy);
                    (w, h) = (Math.Min(x + w, cx + cw) - x0, Math.Min(y + h, cy + ch) - y0);
                    (x, y) = (x0, y0);
                    if (w <= 0 || h <= 0)
                    {
                        continue;
                    }
                }
                else
                {
                    (on, x, y, w, h) = (true, cx, cy, cw, ch);
                }
            }

            bool clipChanges = on
                ? !scissorOn || x != sx || y != sy || w != sw || h != sh
                : scissorOn;
            if (clipChanges)
            {
                if (on)
                {
                    (sx, sy, sw, sh) = (x, y, w, h);
                    Raylib.BeginScissorMode(sx, sy, sw, sh);
                }
                else
                {
                    Raylib.EndScissorMode();
                }

                scissorOn = on;

                // Both flush rlgl's own batch, which unbinds program, vertex array and texture.
                (program, layer, texture) = (null, -1, uint.MaxValue);
            }

            if (!ReferenceEquals(program, call.program))
            {
                program = call.program;
                Rlgl.EnableShader(program.shader.Id);
                if (program.mvpLocation >= 0)
                {
                    Rlgl.SetUniformMatrix(program.mvpLocation, mvp);
                }
            }

            SetUniforms(program, call.material);
            if (call.layer != layer)
            {
                layer = call.layer;
                Rlgl.EnableVertexArray(m_layers[layer].vao);
            }

            if (call.texture != texture)
            {
                texture = call.texture;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
            }

            Rlgl.DrawVertexArrayElements(call.indexStart, call.indexCount, null);
            batchesDrawn++;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (scissorOn)
        {
            Raylib.EndScissorMode();
        }
    }

    private static unsafe void SetUniforms(RaylibShaderHandle program, Material material)
    {
        for (int i = 0; i < program.locations.Length; i++)
        {
            float value = material.GetFloat(program.propertyIds[i]);
            if (program.locations[i] >= 0 && (!program.valuesKnown || program.values[i].CompareTo(value) != 0))
            {
                program.values[i] = value;
                Rlgl.SetUniform(program.locations[i], &value, (int)ShaderUniformDataType.Float, 1);
            }
        }

        program.valuesKnown = true;
    }

    // ---- shaders ----------------------------------------------------------------------------------------

    /// <summary>The program a material draws with: its shader's, or the one it draws exactly like while its effect is off.</summary>
    private RaylibShaderHandle ProgramFor(Material material)
    {
        RaylibShaderHandle program = ProgramFor(material.shader);
        return program.idle != null && material.GetFloat(program.idlePropertyId) <= 0f ? program.idle : program;
    }

    private RaylibShaderHandle ProgramFor(EngineShader shader)
    {
        if (shader.nativeHandle is RaylibShaderHandle h && h.context == context)
        {
            return h;
        }

        RaylibShaderHandle program;
        if (shader.name == EngineShader.DEFAULT || (shader.fragmentSource == null && shader.vertexSource == null))
        {
            // Unknown shaders draw as the default one.
            program = m_defaultProgram!;
        }
        else
        {
            program = Compile(shader, shader.vertexSource ?? m_defaultVertex, shader.fragmentSource ?? m_defaultFragment) ?? m_defaultProgram!;
            // The stand-in must not have a stand-in of its own, so the chain ends at once.
            if (!ReferenceEquals(program, m_defaultProgram) && program.idle == null && shader.idleProperty is string idle
                && shader.idleShader is string other && other != shader.name && EngineShader.Find(other).idleProperty == null)
            {
                program.idle = ProgramFor(EngineShader.Find(other));
                program.idlePropertyId = EngineShader.PropertyToID(idle);
            }
        }

        shader.nativeHandle = program;
        return program;
    }

    private RaylibShaderHandle? Compile(EngineShader shader, string? vertex, string? fragment)
    {
        if (vertex == null || fragment == null)
        {
            return null;
        }

        // The same sources make the same program: materials of either shader then draw without a switch.
        string key = string.Concat(vertex, "\0", fragment);
        if (m_programsBySource.TryGetValue(key, out RaylibShaderHandle? same))
        {
            return same;
        }

        RlShader compiled = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(compiled) || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"Shader '{shader.name}' did not compile; drawing with {EngineShader.DEFAULT} instead");
            return null;
        }

        var handle = new RaylibShaderHandle { shader = compiled, context = context, owned = true };
        int diffuse = Raylib.GetShaderLocation(compiled, "colDiffuse");
        if (diffuse >= 0)
        {
            // Nothing sets it per draw, and an unset vec4 is black.
            Raylib.SetShaderValue(compiled, diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        }

        handle.mvpLocation = Raylib.GetShaderLocation(compiled, "mvp");

        IReadOnlyList<string> props = shader.floatProperties;
        handle.propertyIds = new int[props.Count];
        handle.locations = new int[props.Count];
        handle.values = new float[props.Count];
        for (int i = 0; i < props.Count; i++)
        {
            handle.propertyIds[i] = EngineShader.PropertyToID(props[i]);
            handle.locations[i] = Raylib.GetShaderLocation(compiled, props[i]);
        }

        m_programs.Add(handle);
        m_programsBySource[key] = handle;
        return handle;
    }

    private unsafe RaylibShaderHandle BuiltInProgram()
    {
        Log.Warning($"{EngineShader.DEFAULT} is missing or broken; using raylib's built-in shader");
        var shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        return new RaylibShaderHandle { shader = shader, context = context, mvpLocation = Raylib.GetShaderLocation(shader, "mvp") };
    }

    // ---- textures ---------------------------------------------------------------------------------------

    /// <summary>The GL texture for an engine texture (an atlas page for small sprites), uploading it on first use and after every change.</summary>
    public uint TextureId(EngineTexture? texture) => Bind(texture)?.texture.Id ?? m_whiteTexture;

    /// <summary>
    /// The handle a texture draws from, uploading it on first use and after every change; null for rlgl's white
    /// texel (a texture without pixels or one that failed to upload) when the engine's white cannot stand in.
    /// Without <paramref name="atlas"/> a sprite kept in an atlas page draws from a texture of its own.
    /// </summary>
    private RaylibTextureHandle? Bind(EngineTexture? texture, bool atlas = true)
    {
        RaylibTextureHandle? h = Resolve(texture);
        if (h?.page == null || atlas)
        {
            return h;
        }

        EngineTexture source = texture != null && ReferenceEquals(texture.nativeHandle, h) ? texture : EngineTexture.white;
        return Own(h, source);
    }

    private RaylibTextureHandle? Resolve(EngineTexture? texture)
    {
        if (texture == null || texture.released || texture.width == 0 || texture.height == 0)
        {
            return White();
        }

        if (texture.nativeHandle is RaylibTextureHandle h && h.context == context)
        {
            if (h.page != null && !RaylibAtlas.Qualifies(texture))
            {
                // Its sampling no longer matches the page's: it moves to a texture of its own.
                if (texture.pixels == null)
                {
                    return h;
                }

                m_atlas.Free(h);
                UnloadOwn(h);
                texture.nativeHandle = null;
                return Upload(texture, atlas: false);
            }

            if (texture.pixels != null && texture.nativeVersion != texture.version)
            {
                Update(h, texture);
            }

            if (h.page == null)
            {
                ApplySampling(h, texture);
            }

            return h.texture.Id == m_whiteTexture ? White() : h;
        }

        if (texture.pixels == null)
        {
            return White();
        }

        RaylibTextureHandle uploaded = Upload(texture, atlas: true);
        return uploaded.texture.Id == m_whiteTexture ? White() : uploaded;
    }

    /// <summary>A standalone copy of an atlas sprite, made the first time a program needs one; the page copy stays.</summary>
    private unsafe RaylibTextureHandle Own(RaylibTextureHandle h, EngineTexture texture)
    {
        if (h.own != null || texture.pixels == null)
        {
            return h.own ?? h;
        }

        uint id;
        fixed (byte* p = texture.pixels)
        {
            id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        if (id == 0)
        {
            return h;
        }

        h.own = new RaylibTextureHandle
        {
            texture = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            context = context,
        };
        ApplySampling(h.own, texture);
        return h.own;
    }

    /// <summary>The engine's white texture, so untextured runs share the atlas with the sprites around them.</summary>
    private RaylibTextureHandle? White()
    {
        EngineTexture white = EngineTexture.white;
        if (white.nativeHandle is RaylibTextureHandle h && h.context == context)
        {
            return h.texture.Id == m_whiteTexture ? null : h;
        }

        if (white.pixels == null)
        {
            return null;
        }

        RaylibTextureHandle made = Upload(white, atlas: true);
        return made.texture.Id == m_whiteTexture ? null : made;
    }

    /// <summary>Wraps a texture raylib loaded itself (a font atlas) so the renderer uses it as it is.</summary>
    public RaylibTextureHandle Adopt(EngineTexture texture, RlTexture native)
    {
        var h = new RaylibTextureHandle { texture = native, context = context, mipmapped = native.Mipmaps > 1 };
        texture.nativeHandle = h;
        texture.nativeVersion = texture.version;
        ApplySampling(h, texture);
        return h;
    }

    private unsafe RaylibTextureHandle Upload(EngineTexture texture, bool atlas)
    {
        var h = new RaylibTextureHandle { context = context };
        if (atlas && RaylibAtlas.Qualifies(texture) && m_atlas.Place(h, texture))
        {
            m_textures.Add(h);
            Uploaded(h, texture);
            return h;
        }

        byte[] pixels = texture.pixels!;
        uint id;
        fixed (byte* p = pixels)
        {
            id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        h.texture = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id == 0)
        {
            Log.Warning($"Texture '{texture.name}' could not be uploaded");
            h.texture.Id = m_whiteTexture;
        }
        else
        {
            m_textures.Add(h);
            GenerateMipmaps(h, texture);
        }

        ApplySampling(h, texture);
        Uploaded(h, texture);
        return h;
    }

    private void Uploaded(RaylibTextureHandle h, EngineTexture texture)
    {
        texture.nativeHandle = h;
        texture.nativeVersion = texture.version;
        if (h.texture.Id != m_whiteTexture && !texture.keepPixels)
        {
            texture.DiscardPixels();
        }
    }

    private unsafe void Update(RaylibTextureHandle h, EngineTexture texture)
    {
        if (h.page != null)
        {
            m_atlas.Write(h, texture);
            if (h.own != null)
            {
                fixed (byte* p = texture.pixels)
                {
                    Rlgl.UpdateTexture(h.own.texture.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
                }
            }
        }
        else if (h.texture.Id != m_whiteTexture)
        {
            fixed (byte* p = texture.pixels)
            {
                Rlgl.UpdateTexture(h.texture.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            }

            GenerateMipmaps(h, texture);
        }

        texture.nativeVersion = texture.version;
    }

    private static void GenerateMipmaps(RaylibTextureHandle h, EngineTexture texture)
    {
        if (texture.mipmaps)
        {
            Raylib.GenTextureMipmaps(ref h.texture);
            h.mipmapped = h.texture.Mipmaps > 1;
            h.filter = (Engine.FilterMode)(-1);
        }
    }

    private void ApplySampling(RaylibTextureHandle h, EngineTexture texture)
    {
        if (h.texture.Id == m_whiteTexture)
        {
            return;
        }

        if (texture.mipmaps && !h.mipmapped && texture.pixels != null)
        {
            GenerateMipmaps(h, texture);
        }

        if (h.wrap != texture.wrapMode)
        {
            h.wrap = texture.wrapMode;
            Raylib.SetTextureWrap(h.texture, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }

        if (h.filter != texture.filterMode)
        {
            h.filter = texture.filterMode;
            TextureFilter filter = texture.filterMode == Engine.FilterMode.Point ? TextureFilter.Point
                : h.mipmapped ? TextureFilter.Trilinear
                : TextureFilter.Bilinear;
            Raylib.SetTextureFilter(h.texture, filter);
        }
    }

    public void Release(EngineTexture texture)
    {
        if (texture.nativeHandle is RaylibTextureHandle h && h.context == context)
        {
            if (m_textures.Remove(h))
            {
                if (h.page != null)
                {
                    m_atlas.Free(h);
                    UnloadOwn(h);
                }
                else if (h.texture.Id != m_whiteTexture)
                {
                    Rlgl.UnloadTexture(h.texture.Id);
                }
            }

            texture.nativeHandle = null;
            texture.nativeVersion = -1;
        }
    }

    private static void UnloadOwn(RaylibTextureHandle h)
    {
        if (h.own != null)
        {
            Rlgl.UnloadTexture(h.own.texture.Id);
            h.own = null;
        }
    }

    /// <summary>Frees what this renderer uploaded; called before the window closes.</summary>
    public void Shutdown()
    {
        foreach (RaylibTextureHandle h in m_textures)
        {
            if (h.page == null)
            {
                Rlgl.UnloadTexture(h.texture.Id);
            }

            UnloadOwn(h);
        }

        m_textures.Clear();
        m_atlas.Unload();
        foreach (Layer layer in m_layers)
        {
            Release(layer);
        }

        m_layers.Clear();
        foreach (RaylibShaderHandle p in m_programs)
        {
            if (p.owned)
            {
                Raylib.UnloadShader(p.shader);
            }
        }

        m_programs.Clear();
        m_programsBySource.Clear();
    }
}
