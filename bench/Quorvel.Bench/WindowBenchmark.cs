using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Tests.Support;
using Raylib_cs;
using Color = Quorvel.Engine.Color;
using Image = Quorvel.Engine.Image;

namespace Quorvel.Bench;

/// <summary>
/// The cost of a frame of 1,000 elements (half of them 60-triangle meshes, half images) through the whole
/// engine — input, updates, tree walk, draw list, rlgl — against a bare raylib loop that draws the very same
/// triangles straight from arrays. Both run in one window, in alternating rounds, with vsync off.
/// </summary>
internal sealed class WindowBenchmark : IBenchmark
{
    private const int COLUMNS = 25;
    private const int ROWS = 40;
    private const int MESH_TRIANGLES = 60;

    public string name => "window";

    public string description => "engine frame of 1,000 elements vs the same triangles through bare rlgl (--frames, --warmup, --rounds, --width, --height)";

    public int Run(BenchArgs args)
    {
        int frames = args.Int("frames", 600);
        int warmup = args.Int("warmup", 120);
        int rounds = Math.Min(args.Int("rounds", 6), frames);
        int width = args.Int("width", 540);
        int height = args.Int("height", 960);

        using VirtualDisplay display = VirtualDisplay.Open();
        display.UseInThisProcess();
        string data = Directory.CreateTempSubdirectory("quorvel-bench-").FullName;
        Log.minimumLevel = LogLevel.Warning;

        var backend = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = data,
            width = width,
            height = height,
            vsync = false,
            pace = false,
            rememberWindow = false,
            audio = false,
            loadDefaultFont = false,
        });
        var host = new EngineHost(backend);
        try
        {
            int elements = BuildTree(host.rootCanvas);
            Element nudge = host.rootCanvas.children[0];
            Vector2 nudgeHome = nudge.anchoredPosition;
            for (int i = 0; i < warmup; i++)
            {
                host.RunFrame();
            }

            var bare = new BareFrame(host.drawList);
            for (int i = 0; i < warmup; i++)
            {
                bare.Draw();
            }

            var engine = new FrameTimes("engine", frames);
            var baseline = new FrameTimes("bare rlgl (baseline)", frames);
            long allocated = 0;
            int perRound = frames / rounds;
            for (int r = 0; r < rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < perRound; i++)
                {
                    // A one-pixel shift back and forth makes every frame a changed one, so each is drawn
                    // (an unchanged frame would be skipped and time nothing but the comparison).
                    nudge.anchoredPosition = new Vector2((i & 1) == 0 ? 1f : 0f, 0f) + nudgeHome;
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    engine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }

                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                for (int i = 0; i < perRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bare.Draw();
                    baseline.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }

            Console.WriteLine($"window: {elements:N0} elements ({elements / 2:N0} meshes of {MESH_TRIANGLES} triangles, {elements - (elements / 2):N0} images), " +
                $"{backend.trianglesDrawn:N0} triangles in {backend.batchesDrawn} batches per frame, {backend.windowWidth}×{backend.windowHeight}, vsync off, " +
                $"{rounds} rounds of {perRound} frames each after {warmup} warm-up frames");
            Console.WriteLine($"renderer: {Rlgl.GetVersion()}{(display.started ? " on a private Xvfb (software GL)" : $" on {display.display}")}");
            Console.WriteLine();
            FrameTimes.PrintTable([engine, baseline]);
            Console.WriteLine();
            Console.WriteLine($"ratio (median engine / median baseline): {engine.median / baseline.median:0.00}");
            Console.WriteLine($"managed allocation in engine frames: {allocated / (double)engine.count:0.#} bytes per frame");
            return 0;
        }
        finally
        {
            host.Shutdown();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Rows of cells across the canvas, meshes and images in a checkerboard.</summary>
    private static int BuildTree(Element canvas)
    {
        var root = new Element("Bench");
        root.SetParent(canvas, worldPositionStays: false);
        root.Stretch();
        Vector2 reference = EngineHost.REFERENCE_RESOLUTION;
        float cellW = reference.X / COLUMNS;
        float cellH = reference.Y / ROWS;
        int count = 0;
        for (int row = 0; row < ROWS; row++)
        {
            var line = new Element($"Row{row}");
            line.SetParent(root, worldPositionStays: false);
            line.anchorMin = new Vector2(0f, 1f);
            line.anchorMax = new Vector2(0f, 1f);
            line.pivot = new Vector2(0f, 1f);
            line.sizeDelta = new Vector2(reference.X, cellH);
            line.anchoredPosition = new Vector2(0f, -row * cellH);
            for (int col = 0; col < COLUMNS; col++)
            {
                var cell = new Element($"Cell{col}");
                cell.SetParent(line, worldPositionStays: false);
                cell.anchorMin = Vector2.Zero;
                cell.anchorMax = Vector2.Zero;
                cell.pivot = new Vector2(0.5f, 0.5f);
                cell.sizeDelta = new Vector2(cellW * 0.9f, cellH * 0.9f);
                cell.anchoredPosition = new Vector2((col + 0.5f) * cellW, cellH * 0.5f);
                float hue = (row * COLUMNS + col) / (float)(ROWS * COLUMNS);
                if ((row + col) % 2 == 0)
                {
                    cell.AddComponent<MeshGraphic>().SetMesh(Fan(MathF.Min(cellW, cellH) * 0.45f, hue, out List<int> indices), indices);
                }
                else
                {
                    cell.AddComponent<Image>().color = Hue(hue, 0.6f);
                }

                count++;
            }
        }

        return count;
    }

    private static List<UIVertex> Fan(float radius, float hue, out List<int> indices)
    {
        var vertices = new List<UIVertex> { new(Vector3.Zero, (Color32)Color.white, new Vector2(0.5f, 0.5f)) };
        indices = [];
        for (int i = 0; i < MESH_TRIANGLES; i++)
        {
            float a = i * 2f * MathF.PI / MESH_TRIANGLES;
            vertices.Add(new UIVertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f), (Color32)Hue(hue + (i / (float)MESH_TRIANGLES), 1f), Vector2.Zero));
            indices.AddRange([0, 1 + i, 1 + ((i + 1) % MESH_TRIANGLES)]);
        }

        return vertices;
    }

    private static Color Hue(float h, float v)
    {
        h = (h % 1f) * 6f;
        float x = 1f - MathF.Abs((h % 2f) - 1f);
        (float r, float g, float b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        return new Color(r * v, g * v, b * v, 1f);
    }

    /// <summary>A frame's triangles copied out of a draw list into flat arrays, drawn with nothing in between.</summary>
    private sealed class BareFrame
    {
        private readonly float[] m_xy;
        private readonly float[] m_uv;
        private readonly byte[] m_rgba;
        private readonly int m_triangles;
        private readonly Raylib_cs.Color m_clear;

        public BareFrame(DrawList list)
        {
            ReadOnlySpan<UIVertex> v = list.vertices;
            ReadOnlySpan<int> idx = list.indices;
            m_triangles = idx.Length / 3;
            m_xy = new float[idx.Length * 2];
            m_uv = new float[idx.Length * 2];
            m_rgba = new byte[idx.Length * 4];
            for (int i = 0; i < idx.Length; i++)
            {
                UIVertex p = v[idx[i]];
                m_xy[i * 2] = p.position.X;
                m_xy[(i * 2) + 1] = list.height - p.position.Y;
                m_uv[i * 2] = p.uv0.X;
                m_uv[(i * 2) + 1] = 1f - p.uv0.Y;
                (m_rgba[i * 4], m_rgba[(i * 4) + 1], m_rgba[(i * 4) + 2], m_rgba[(i * 4) + 3]) = (p.color.r, p.color.g, p.color.b, p.color.a);
            }

            Color c = list.clearColor;
            m_clear = new Raylib_cs.Color(c.rByte, c.gByte, c.bByte, (byte)255);
        }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(m_clear);
            Rlgl.DisableBackfaceCulling();
            uint texture = Rlgl.GetTextureIdDefault();
            const int CHUNK = 1024;
            for (int t = 0; t < m_triangles; t += CHUNK)
            {
                int end = Math.Min(m_triangles, t + CHUNK);
                Rlgl.CheckRenderBatchLimit((end - t) * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = t * 3; i < end * 3; i += 3)
                {
                    Corner(i);
                    Corner(i + 1);
                    Corner(i + 2);
                    Rlgl.Vertex2f(m_xy[(i + 2) * 2], m_xy[((i + 2) * 2) + 1]);
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
            }

            Raylib.EndDrawing();
        }

        private void Corner(int i)
        {
            Rlgl.Color4ub(m_rgba[i * 4], m_rgba[(i * 4) + 1], m_rgba[(i * 4) + 2], m_rgba[(i * 4) + 3]);
            Rlgl.TexCoord2f(m_uv[i * 2], m_uv[(i * 2) + 1]);
            Rlgl.Vertex2f(m_xy[i * 2], m_xy[(i * 2) + 1]);
        }
    }
}
