using System.Numerics;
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
    public RlTexture texture;

    /// <summary>The window (GL context) the texture lives in; a handle from another one is stale.</summary>
    public int context;

    /// <summary>Sampling state last applied, so it is set again only when the texture's settings change.</summary>
    public TextureWrapMode wrap = (TextureWrapMode)(-1);
    public Engine.FilterMode filter = (Engine.FilterMode)(-1);
    public bool mipmapped;
}

/// <summary>A compiled shader program, kept in <see cref="EngineShader.nativeHandle"/>.</summary>
internal sealed class RaylibShaderHandle
{
    public RlShader shader;
    public int context;
    public bool owned;
    public int[] propertyIds = [];
    public int[] locations = [];
}

/// <summary>
/// Draws a frame's <see cref="DrawList"/> through rlgl: per batch the clip rectangle, the material's program
/// and float uniforms, the texture, then the triangles. Each triangle goes out as a quad whose last corner
/// repeats the third, so everything stays in one draw mode and rlgl never drops the bound texture.
/// </summary>
internal sealed class RaylibRenderer
{
    // Triangles per rlBegin/rlEnd run: 4 vertices each stay well inside one rlgl vertex buffer.
    private const int CHUNK_TRIANGLES = 1024;

    private static int s_contexts;

    private readonly List<RaylibTextureHandle> m_textures = [];
    private readonly List<RaylibShaderHandle> m_programs = [];
    private RaylibShaderHandle? m_defaultProgram;
    private string? m_defaultVertex;
    private string? m_defaultFragment;
    private uint m_whiteTexture;

    public RaylibRenderer()
    {
        context = Interlocked.Increment(ref s_contexts);
    }

    /// <summary>Identifies the GL context this renderer's handles belong to.</summary>
    public int context { get; }

    /// <summary>Triangles drawn in the last frame (for the benchmark and tests).</summary>
    public int trianglesDrawn { get; private set; }

    public int batchesDrawn { get; private set; }

    /// <summary>Primitives the GPU was handed in the last frame: each triangle goes out as a quad of two.</summary>
    public int primitivesDrawn => trianglesDrawn * 2;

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
        trianglesDrawn = 0;
        batchesDrawn = 0;
        Rlgl.DisableBackfaceCulling();

        ReadOnlySpan<UIVertex> vertices = list.vertices;
        ReadOnlySpan<int> indices = list.indices;
        float height = list.height;

        RaylibShaderHandle? program = null;
        Material? material = null;
        bool scissorOn = false;
        int sx = 0, sy = 0, sw = 0, sh = 0;

        foreach (ref readonly DrawBatch batch in list.batches)
        {
            if (batch.indexCount < 3)
            {
                continue;
            }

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

                if (!scissorOn || x0 != sx || top != sy || x1 - x0 != sw || bottom - top != sh)
                {
                    (sx, sy, sw, sh) = (x0, top, x1 - x0, bottom - top);
                    Raylib.BeginScissorMode(sx, sy, sw, sh);
                    scissorOn = true;
                }
            }
            else if (scissorOn)
            {
                Raylib.EndScissorMode();
                scissorOn = false;
            }

            RaylibShaderHandle next = ProgramFor(batch.material.shader);
            if (!ReferenceEquals(next, program))
            {
                Raylib.BeginShaderMode(next.shader);
                program = next;
                material = null;
                SetUniforms(next, batch.material, flushFirst: false);
                material = batch.material;
            }
            else if (!ReferenceEquals(material, batch.material))
            {
                SetUniforms(next, batch.material, flushFirst: true);
                material = batch.material;
            }

            uint texture = TextureId(batch.texture);
            DrawTriangles(vertices, indices.Slice(batch.indexStart, batch.indexCount), texture, height);
            batchesDrawn++;
        }

        if (program != null)
        {
            Raylib.EndShaderMode();
        }

        if (scissorOn)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, float height)
    {
        int triangles = indices.Length / 3;
        trianglesDrawn += triangles;
        int t = 0;
        while (t < triangles)
        {
            int n = Math.Min(CHUNK_TRIANGLES, triangles - t);

            // Flush now if this run would overflow the vertex buffer, instead of in the middle of it.
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            int end = (t + n) * 3;
            for (int i = t * 3; i < end; i += 3)
            {
                Emit(in vertices[indices[i]], height);
                Emit(in vertices[indices[i + 1]], height);
                Emit(in vertices[indices[i + 2]], height);

                // Colour and texture coordinate are latched, so the repeated corner needs only its position.
                Rlgl.Vertex2f(vertices[indices[i + 2]].position.X, height - vertices[indices[i + 2]].position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            t += n;
        }
    }

    private static void Emit(in UIVertex v, float height)
    {
        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv0.X, 1f - v.uv0.Y);
        Rlgl.Vertex2f(v.position.X, height - v.position.Y);
    }

    private static void SetUniforms(RaylibShaderHandle program, Material material, bool flushFirst)
    {
        if (program.locations.Length == 0)
        {
            return;
        }

        // Uniforms apply to everything still queued for this program, so draw that first.
        if (flushFirst)
        {
            Rlgl.DrawRenderBatchActive();
        }

        for (int i = 0; i < program.locations.Length; i++)
        {
            if (program.locations[i] >= 0)
            {
                Raylib.SetShaderValue(program.shader, program.locations[i], material.GetFloat(program.propertyIds[i]), ShaderUniformDataType.Float);
            }
        }
    }

    // ---- shaders ----------------------------------------------------------------------------------------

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
            // rlgl's batches never set it, and an unset vec4 is black.
            Raylib.SetShaderValue(compiled, diffuse, Vector4.One, ShaderUniformDataType.Vec4);
        }

        IReadOnlyList<string> props = shader.floatProperties;
        handle.propertyIds = new int[props.Count];
        handle.locations = new int[props.Count];
        for (int i = 0; i < props.Count; i++)
        {
            handle.propertyIds[i] = EngineShader.PropertyToID(props[i]);
            handle.locations[i] = Raylib.GetShaderLocation(compiled, props[i]);
        }

        m_programs.Add(handle);
        return handle;
    }

    private unsafe RaylibShaderHandle BuiltInProgram()
    {
        Log.Warning($"{EngineShader.DEFAULT} is missing or broken; using raylib's built-in shader");
        return new RaylibShaderHandle
        {
            shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() },
            context = context,
        };
    }

    // ---- textures ---------------------------------------------------------------------------------------

    /// <summary>The GL texture for an engine texture, uploading it on first use and after every change.</summary>
    public uint TextureId(EngineTexture? texture)
    {
        if (texture == null || texture.released || texture.width == 0 || texture.height == 0)
        {
            return m_whiteTexture;
        }

        if (texture.nativeHandle is RaylibTextureHandle h && h.context == context)
        {
            if (texture.pixels != null && texture.nativeVersion != texture.version)
            {
                Update(h, texture);
            }

            ApplySampling(h, texture);
            return h.texture.Id;
        }

        if (texture.pixels == null)
        {
            return m_whiteTexture;
        }

        return Upload(texture).texture.Id;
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

    private unsafe RaylibTextureHandle Upload(EngineTexture texture)
    {
        byte[] pixels = texture.pixels!;
        uint id;
        fixed (byte* p = pixels)
        {
            id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var h = new RaylibTextureHandle
        {
            texture = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            context = context,
        };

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

        texture.nativeHandle = h;
        texture.nativeVersion = texture.version;
        ApplySampling(h, texture);
        if (id != 0 && !texture.keepPixels)
        {
            texture.DiscardPixels();
        }

        return h;
    }

    private unsafe void Update(RaylibTextureHandle h, EngineTexture texture)
    {
        if (h.texture.Id != m_whiteTexture)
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
            if (h.texture.Id != m_whiteTexture && m_textures.Remove(h))
            {
                Rlgl.UnloadTexture(h.texture.Id);
            }

            texture.nativeHandle = null;
            texture.nativeVersion = -1;
        }
    }

    /// <summary>Frees what this renderer uploaded; called before the window closes.</summary>
    public void Shutdown()
    {
        foreach (RaylibTextureHandle h in m_textures)
        {
            Rlgl.UnloadTexture(h.texture.Id);
        }

        m_textures.Clear();
        foreach (RaylibShaderHandle p in m_programs)
        {
            if (p.owned)
            {
                Raylib.UnloadShader(p.shader);
            }
        }

        m_programs.Clear();
    }
}
