/*
 * Measures what the engine adds to the cost of a frame by timing it next to two stripped-down
 * programs fed from its own output. Run builds one element tree, warms it up, renders it, and
 * hands the resulting draw list to BareQuads and PlainMesh, which copy it and so stay fixed while
 * the engine goes on drawing. Each round then times three engine passes through NudgedFrames,
 * switched by the backend's partialRedraw flag, and both copies through Time. Ratios are formed
 * inside a round and summarised at the end. The copies need the open window's graphics context, so
 * they are made after the backend and the mesh is released before the host shuts down.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Tests.Support;
using Raylib_cs;
using Color = Quorvel.Engine.Color;
using Image = Quorvel.Engine.Image;

namespace Quorvel.Bench;

/// <summary>
/// The cost of a drawn frame through the whole engine — input, updates, tree walk, draw list, renderer — against
/// bare raylib programs drawing the very same triangles: once as one indexed mesh uploaded once and drawn with
/// the interface shader (the baseline), once through rlgl's immediate quads. The tree is the largest shipped
/// puzzle's level on the game screen, or a grid of 1,000 meshes and images. All run in one window, in
/// alternating rounds, with vsync off.
/// </summary>
internal sealed class WindowBenchmark : IBenchmark
{
    /// <summary>
    /// The grid has 25 × 40 = 1,000 cells. Half of them are fans, so 500 × 60 = 30,000 triangles
    /// come from meshes alone.
    /// </summary>
    private const int COLUMNS = 25;
    private const int ROWS = 40;
    private const int MESH_TRIANGLES = 60;

    public string name => "window";

    public string description => "a drawn frame of the largest level (or --tree grid) vs the same triangles as one plain mesh and as rlgl quads (--frames, --warmup, --rounds, --width, --height)";

    /// <summary>
    /// Returns 0 once the tables are printed; a bad tree name or a failed check leaves by exception
    /// instead. The finally block undoes the process-wide state set here, so its steps matter to
    /// whatever runs next in the process.
    /// </summary>
    public int Run(BenchArgs args)
    {
        int frames = args.Int("frames", 600);
        int warmup = args.Int("warmup", 120);
        // No more rounds than frames, so a round has at least one frame: 4 frames with the default
        // 6 rounds become 4 rounds of 1.
        int rounds = Math.Min(args.Int("rounds", 6), frames);
        int width = args.Int("width", 540);
        int height = args.Int("height", 960);
        string tree = args.Text("tree", "level");
        // Checked before the display and the temporary folder exist, so a mistyped name leaves
        // nothing to clean up.
        if (tree is not ("level" or "grid"))
        {
            throw new ArgumentException($"--tree takes level or grid, not '{tree}'");
        }

        using VirtualDisplay display = VirtualDisplay.StartXvfb();
        // Has to come before the backend is made below, because its window opens on the display
        // this process points to at that moment.
        display.UseInThisProcess();
        MachineLoad.Print("start");
        string data = Directory.CreateTempSubdirectory("quorvel-bench-").FullName;
        Log.minimumLevel = LogLevel.Warning;
        Application.services = new PlatformServices { persistentDataPath = data };
        Resources.imageDecoder = new SkiaImageDecoder();

        // With vsync and pacing off, a frame's time is the work it takes and not a wait. The
        // default font is asked for only with the level, since the grid consists of meshes and
        // images without text.
        var backend = new RaylibBackend(new RaylibWindowOptions
        {
            dataFolder = data,
            width = width,
            height = height,
            vsync = false,
            pace = false,
            rememberWindow = false,
            audio = false,
            loadDefaultFont = tree == "level",
        });
        var host = new EngineHost(backend);
        Application.targetFrameRate = 0;
        // Declared outside the try so that the finally block can release it, and null until the
        // warm-up is over, which is why the release is conditional.
        PlainMesh? mesh = null;
        try
        {
            (string about, Element nudge) = tree == "level" ? BuildLevel(host, data) : BuildGrid(host.rootCanvas);
            Vector2 nudgeHome = nudge.anchoredPosition;
            // The topmost element of the tree just built. Moving it moves all that hangs below it,
            // whereas the nudge element moves one tray piece or one grid row.
            Element everything = host.rootCanvas.children[0];
            Vector2 everythingHome = everything.anchoredPosition;

            // The warm-up runs the frames that are timed, so the code that draws them is compiled at its final
            // tier before the first round: still frames would draw nothing and leave that to round one.
            var unused = new FrameTimes("", 6 * warmup);
            // The same list is passed as both totals, so a call adds two entries per frame. Three
            // calls make 6 × warmup, the capacity given above: 720 for 120 frames.
            NudgedFrames(host, everything, everythingHome, warmup, unused, unused);
            backend.partialRedraw = false;
            NudgedFrames(host, nudge, nudgeHome, warmup, unused, unused);
            backend.partialRedraw = true;
            NudgedFrames(host, nudge, nudgeHome, warmup, unused, unused);

            // The list as the last warm-up frame drew it: the bare programs draw exactly these triangles.
            host.Render();
            // Both copies come from one list, so they hold the same triangles in the same order,
            // and later engine frames can't change them.
            var quads = new BareQuads(host.drawList);
            mesh = new PlainMesh(host.drawList, backend.renderer);
            for (int i = 0; i < warmup; i++)
            {
                quads.Draw();
                mesh.Draw();
            }

            var engine = new FrameTimes("engine, all moved", frames);
            var direct = new FrameTimes("  straight to window", frames);
            var partial = new FrameTimes("engine, one piece", frames);
            var quadTimes = new FrameTimes("bare rlgl quads", frames);
            var meshTimes = new FrameTimes("plain mesh (baseline)", frames);
            var wholeRatios = new List<double>();
            var directRatios = new List<double>();
            var partialRatios = new List<double>();
            (int wholeTriangles, int wholeBatches) = (0, 0);
            long allocated = 0;
            long partialPixels = 0;
            // Integer division, so a remainder is dropped: 100 frames in 6 rounds gives 16 a round
            // and 96 timed frames.
            int perRound = frames / rounds;
            for (int r = 0; r < rounds; r++)
            {
                var roundEngine = new FrameTimes("", perRound);
                var roundDirect = new FrameTimes("", perRound);
                var roundPartial = new FrameTimes("", perRound);
                var roundMesh = new FrameTimes("", perRound);
                // Read after the round's own lists are made, so their storage is not charged to
                // the engine. The counter covers this thread only.
                long before = GC.GetAllocatedBytesForCurrentThread();

                // Everything moved: drawn whole into the kept frame and copied to the window, as every frame
                // with a large damage is; the same drawn straight into the window, as frames were before they
                // were kept; then one piece moved, redrawn in part.
                NudgedFrames(host, everything, everythingHome, perRound, engine, roundEngine);
                (wholeTriangles, wholeBatches) = (backend.trianglesDrawn, backend.batchesDrawn);
                backend.partialRedraw = false;
                NudgedFrames(host, nudge, nudgeHome, perRound, direct, roundDirect);
                backend.partialRedraw = true;
                // Holds the running totals from before the partial pass. Subtracting them
                // afterwards leaves the pixels of that pass alone, without those of the
                // whole-frame passes.
                RedrawTotals totals = backend.redrawTotals;
                NudgedFrames(host, nudge, nudgeHome, perRound, partial, roundPartial);
                // Taken before the bare programs run, so the sum covers exactly the three engine
                // passes whose frame counts it is divided by in the report.
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                partialPixels += backend.redrawTotals.pixels - totals.pixels;
                Time(quads.Draw, quadTimes, perRound);
                Time(mesh.Draw, meshTimes, perRound);
                // Time only appends to the overall list, so this round's mesh times are its last
                // perRound entries. In the third round of 100 frames these are entries 200 to 299.
                for (int i = meshTimes.count - perRound; i < meshTimes.count; i++)
                {
                    roundMesh.Add(meshTimes.At(i));
                }

                // Each ratio sets medians of the same round against each other, so a machine that
                // slows down between rounds affects both sides alike, and a single slow frame
                // hardly shows.
                wholeRatios.Add(roundEngine.median / roundMesh.median);
                directRatios.Add(roundDirect.median / roundMesh.median);
                partialRatios.Add(roundPartial.median / roundMesh.median);
            }

            Console.WriteLine($"window: {about}; {backend.windowWidth}×{backend.windowHeight}, vsync off, {rounds} rounds of {perRound} frames each after {warmup} warm-up frames");
            // The whole-frame counts were saved right after their pass. The backend's own counter
            // now belongs to the last engine frame, a partial one, since the bare programs don't
            // go through the backend.
            Console.WriteLine($"engine path: {wholeTriangles:N0} triangles as as many primitives in {wholeBatches} batches a whole frame; {backend.trianglesDrawn:N0} triangles reach the damage when one piece moves");
            // The quad count is doubled because rlgl splits each quad into two triangles, the
            // second of which has no area here.
            Console.WriteLine($"plain mesh: {mesh.triangles:N0} triangles in {mesh.meshes} mesh(es) with the texture '{mesh.textureName}' and {Engine.Shader.DEFAULT}; bare quads: {quads.triangles * 2:N0} primitives");
            Console.WriteLine($"renderer: {Rlgl.GetVersion()}{(display.started ? " on a private Xvfb (software GL)" : $" on {display.display}")}");
            Console.WriteLine();
            FrameTimes.PrintTable([engine, direct, partial, quadTimes, meshTimes]);
            Console.WriteLine();
            Console.WriteLine($"whole engine frame ÷ plain mesh, per round: {new Spread(wholeRatios).Format("0.00")} over {rounds} rounds; straight to the window {new Spread(directRatios).Format("0.00")}");
            Console.WriteLine($"one piece redrawn in part ÷ plain mesh, per round: {new Spread(partialRatios).Format("0.00")}, {partialPixels / (double)partial.count:N0} pixels a frame");
            Console.WriteLine($"managed allocation in engine frames: {allocated / (double)(engine.count + direct.count + partial.count):0.#} bytes per frame");
            MachineLoad.Print("end");
            return 0;
        }
        finally
        {
            // Mesh, shader and texture are freed while the graphics context still exists, hence
            // ahead of the host's shutdown. The data folder goes last, when the host that was
            // given it has stopped.
            mesh?.Unload();
            host.Shutdown();
            Profile.instance.Reset();
            Resources.ClearMounts();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Moves the element, runs a frame and adds its time to both lists. The position is computed
    /// from home each time and so never drifts: frame 0 is at home plus one pixel, frame 1 at home,
    /// and an even number of frames ends at home.
    /// </summary>
    private static void NudgedFrames(EngineHost host, Element nudge, Vector2 home, int frames, FrameTimes all, FrameTimes round)
    {
        for (int i = 0; i < frames; i++)
        {
            // A one-pixel shift back and forth makes every frame a changed one, so each is drawn
            // (an unchanged frame would be skipped and time nothing but the comparison).
            nudge.anchoredPosition = new Vector2((i & 1) == 0 ? 1f : 0f, 0f) + home;
            // The clock starts after the move, so setting the position is left out and the frame's
            // reaction to it is counted.
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            all.Add(ms);
            round.Add(ms);
        }
    }

    /// <summary>
    /// Needs no nudge, unlike the engine passes: the bare programs compare nothing with the
    /// previous frame and draw in full at each call.
    /// </summary>
    private static void Time(Action draw, FrameTimes times, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            draw();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    /// <summary>The game screen playing the largest shipped puzzle, its tray filled; the nudged element is a piece in the tray.</summary>
    private static (string about, Element nudge) BuildLevel(EngineHost host, string data)
    {
        (string world, int index, string source, string? streamingAssets) = BenchLevel.Content(data);
        // The managers come first, then the screen, then the puzzle's content, and only then Play
        // with the same world and index that were loaded.
        PuzzleManager puzzles = BenchLevel.Managers(streamingAssets);
        Level level = BenchLevel.Instantiate(host.rootCanvas, "Prefabs/UI/Screens/GameScreen");

        // The screen's own start-up, which hides the level-complete panel until a victory, is not run here.
        host.rootCanvas.FindDeep("LevelCompletePanel")?.SetActive(false);
        BenchLevel.Check(puzzles.Load(world, index));
        level.Play(false, world, index, 10f);
        BenchLevel.Check(level.state == Level.State.GAME_ON);

        // Let the tray slide in and the board settle before the triangles are counted and copied.
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
        }

        // The piece with the most tiles, or the first of several equal ones. There must be at
        // least one piece, as MaxBy gives null for an empty list.
        Piece piece = level.pieces.MaxBy(p => p.properties.tileOffsets.Length)!;
        return ($"the game screen playing {source}, {level.pieces.Count} pieces in the tray", piece.element);
    }

    /// <summary>Rows of cells across the canvas, meshes and images in a checkerboard; the nudged element is the first row.</summary>
    private static (string about, Element nudge) BuildGrid(Element canvas)
    {
        // Added directly below the canvas, because Run takes the canvas's first child as the
        // element that moves everything.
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
            // Rows hang from the top left corner with y pointing up, so lower rows have negative
            // positions: row 3 sits at -3 × cellH.
            line.anchorMin = new Vector2(0f, 1f);
            line.anchorMax = new Vector2(0f, 1f);
            line.pivot = new Vector2(0f, 1f);
            line.sizeDelta = new Vector2(reference.X, cellH);
            line.anchoredPosition = new Vector2(0f, -row * cellH);
            for (int col = 0; col < COLUMNS; col++)
            {
                var cell = new Element($"Cell{col}");
                cell.SetParent(line, worldPositionStays: false);
                // Cells are placed by their centre, measured from the row's bottom left corner, so
                // column 0 is centred at half a cell width. The size factor of 0.9 leaves a gap
                // between neighbours.
                cell.anchorMin = Vector2.Zero;
                cell.anchorMax = Vector2.Zero;
                cell.pivot = new Vector2(0.5f, 0.5f);
                cell.sizeDelta = new Vector2(cellW * 0.9f, cellH * 0.9f);
                cell.anchoredPosition = new Vector2((col + 0.5f) * cellW, cellH * 0.5f);
                // Runs from 0 to just under 1 over the grid; row 1, column 0 gets 25 / 1000 =
                // 0.025.
                float hue = (row * COLUMNS + col) / (float)(ROWS * COLUMNS);
                if ((row + col) % 2 == 0)
                {
                    // A radius of 0.45 of the shorter side keeps the disc within the 0.9 cell.
                    // Arguments are evaluated from left to right, so Fan has filled indices by the
                    // time it is passed as the second one.
                    cell.AddComponent<MeshGraphic>().SetMesh(Fan(MathF.Min(cellW, cellH) * 0.45f, hue, out List<int> indices), indices);
                }
                else
                {
                    cell.AddComponent<Image>().color = Hue(hue, 0.6f);
                }

                count++;
            }
        }

        // The cell count is even and the checkerboard alternates across odd-length rows, so both
        // kinds come to exactly 500.
        return ($"{count:N0} elements ({count / 2:N0} meshes of {MESH_TRIANGLES} triangles, {count - (count / 2):N0} images)", root.children[0]);
    }

    /// <summary>
    /// A disc of triangles around a shared centre: vertex 0 is the centre and 1 to 60 are the rim,
    /// giving 61 vertices and 180 indices.
    /// </summary>
    private static List<UIVertex> Fan(float radius, float hue, out List<int> indices)
    {
        var vertices = new List<UIVertex> { new(Vector3.Zero, (Color32)Color.white, new Vector2(0.5f, 0.5f)) };
        indices = [];
        for (int i = 0; i < MESH_TRIANGLES; i++)
        {
            float a = i * 2f * MathF.PI / MESH_TRIANGLES;
            vertices.Add(new UIVertex(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f), (Color32)Hue(hue + (i / (float)MESH_TRIANGLES), 1f), Vector2.Zero));
            // The remainder closes the circle: the last triangle, i = 59, is 0, 60, 1 instead of
            // pointing past the rim.
            indices.AddRange([0, 1 + i, 1 + ((i + 1) % MESH_TRIANGLES)]);
        }

        return vertices;
    }

    /// <summary>
    /// Turns a hue into a colour at full saturation, scaled by v. Whole turns are dropped, which
    /// Fan relies on as its sums go beyond 1; h must not be negative, as the remainder would keep
    /// the sign. For 1.25, h becomes 1.5, x is 0.5 and sector 1 gives (0.5, 1, 0) × v.
    /// </summary>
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

    /// <summary>A frame's triangles copied out of a draw list into flat arrays, drawn as rlgl quads with nothing in between.</summary>
    private sealed class BareQuads
    {
        /// <summary>
        /// These arrays hold one entry per index, not per vertex: shared vertices are repeated, so
        /// drawing walks straight through without a lookup.
        /// </summary>
        private readonly float[] m_xy;
        private readonly float[] m_uv;
        private readonly byte[] m_rgba;
        private readonly Raylib_cs.Color m_clear;

        public BareQuads(DrawList list)
        {
            ReadOnlySpan<UIVertex> v = list.vertices;
            ReadOnlySpan<int> idx = list.indices;
            triangles = idx.Length / 3;
            m_xy = new float[idx.Length * 2];
            m_uv = new float[idx.Length * 2];
            m_rgba = new byte[idx.Length * 4];
            for (int i = 0; i < idx.Length; i++)
            {
                UIVertex p = v[idx[i]];
                m_xy[i * 2] = p.position.X;
                // The list's y points up and the window's down, so y is mirrored: at height 960,
                // 100 becomes 860. The texture's v is turned over for the same reason.
                m_xy[(i * 2) + 1] = list.height - p.position.Y;
                m_uv[i * 2] = p.uv0.X;
                m_uv[(i * 2) + 1] = 1f - p.uv0.Y;
                (m_rgba[i * 4], m_rgba[(i * 4) + 1], m_rgba[(i * 4) + 2], m_rgba[(i * 4) + 3]) = (p.color.r, p.color.g, p.color.b, p.color.a);
            }

            m_clear = ClearColor(list);
        }

        public int triangles { get; }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(m_clear);
            // Mirroring y reverses the winding of the triangles, so culling would drop those that
            // now face away.
            Rlgl.DisableBackfaceCulling();
            // raylib's built-in white pixel, so the vertex colour alone shows, whatever the
            // texture coordinates are.
            uint texture = Rlgl.GetTextureIdDefault();
            const int CHUNK = 1024;
            for (int t = 0; t < triangles; t += CHUNK)
            {
                int end = Math.Min(triangles, t + CHUNK);
                // Asks for room for the whole chunk, four vertices a triangle, before Begin, and
                // rlgl flushes its batch if space is short. 2,500 triangles go out as 1,024, 1,024
                // and 452.
                Rlgl.CheckRenderBatchLimit((end - t) * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = t * 3; i < end * 3; i += 3)
                {
                    Corner(i);
                    Corner(i + 1);
                    Corner(i + 2);
                    // The third corner again makes the quad a, b, c, c, which covers just the
                    // triangle. Colour and texture coordinate stay as Corner last set them.
                    Rlgl.Vertex2f(m_xy[(i + 2) * 2], m_xy[((i + 2) * 2) + 1]);
                }

                Rlgl.End();
                Rlgl.SetTexture(0);
            }

            // Flushes what is still batched and swaps the buffers, so both are part of the timed
            // call.
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Colour and texture coordinate must precede the position, because rlgl stores a vertex
        /// with the current values when Vertex2f is called.
        /// </summary>
        private void Corner(int i)
        {
            Rlgl.Color4ub(m_rgba[i * 4], m_rgba[(i * 4) + 1], m_rgba[(i * 4) + 2], m_rgba[(i * 4) + 3]);
            Rlgl.TexCoord2f(m_uv[i * 2], m_uv[(i * 2) + 1]);
            Rlgl.Vertex2f(m_xy[i * 2], m_xy[(i * 2) + 1]);
        }
    }

    /// <summary>
    /// A frame's triangles as raylib meshes, uploaded once and drawn with the interface shader and the texture
    /// that most of the frame's triangles use; a mesh holds at most 65,535 vertices (16-bit indices), so a large
    /// frame becomes a few.
    /// </summary>
    private sealed unsafe class PlainMesh
    {
        private readonly List<Mesh> m_meshes = [];
        private readonly Raylib_cs.Material m_material;
        private readonly Raylib_cs.Shader m_shader;
        private readonly Raylib_cs.Color m_clear;

        public PlainMesh(DrawList list, RaylibRenderer renderer)
        {
            ReadOnlySpan<UIVertex> v = list.vertices;
            ReadOnlySpan<int> idx = list.indices;
            triangles = idx.Length / 3;

            // The texture with the most triangles stands in for all, so the fill samples a real picture.
            Engine.Texture2D? most = null;
            // Starts below zero so that the first batch is taken even if it is empty. A later
            // texture must exceed the highest sum so far, so a tie keeps the earlier one. Batches
            // of 300 for A, 400 for B and 200 for A end with A at 500.
            int mostCount = -1;
            var counts = new Dictionary<Engine.Texture2D, int>();
            foreach (DrawBatch b in list.batches)
            {
                counts[b.texture] = counts.GetValueOrDefault(b.texture) + b.indexCount;
                if (counts[b.texture] > mostCount)
                {
                    (most, mostCount) = (b.texture, counts[b.texture]);
                }
            }

            textureName = most?.name ?? "none";
            Engine.Shader ui = Engine.Shader.Find(Engine.Shader.DEFAULT);
            m_shader = Raylib.LoadShaderFromMemory(ui.vertexSource, ui.fragmentSource);
            int diffuse = Raylib.GetShaderLocation(m_shader, "colDiffuse");
            // White here and in the material's colour below, so neither tints the vertex colours
            // and the texture.
            Raylib.SetShaderValue(m_shader, diffuse, Vector4.One, ShaderUniformDataType.Vec4);
            m_material = Raylib.LoadMaterialDefault();
            m_material.Shader = m_shader;
            // Without pixels to copy, the renderer's own texture is borrowed by its id. Drawing a
            // mesh binds by id alone, so the size of 1 × 1 has no effect.
            m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = OwnCopy(most) ?? new Raylib_cs.Texture2D { Id = renderer.TextureId(most), Width = 1, Height = 1, Mipmaps = 1 };
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);

            // Maps a vertex of the list to its place in the mesh being gathered, with -1 for not
            // in it yet. The used list is the reverse, from place to vertex.
            int[] local = new int[v.Length];
            Array.Fill(local, -1);
            var used = new List<int>();
            int start = 0;
            // Runs one step past the last triangle so that the final mesh is uploaded too. This
            // counts on an index count divisible by three, which makes i land exactly on the
            // length.
            for (int i = 0; i <= idx.Length; i += 3)
            {
                // A triangle can bring up to three new vertices, so the mesh is closed before it
                // might not fit: 65,532 used vertices still take one more triangle, 65,533 do not.
                bool full = i < idx.Length && used.Count + 3 > ushort.MaxValue;
                if (i == idx.Length || full)
                {
                    m_meshes.Add(Upload(list, v, idx[start..i], local, used));
                    // Resets only the entries this mesh touched. The current triangle has not been
                    // added yet and becomes the first of the next mesh, which is why start moves
                    // to i.
                    foreach (int u in used)
                    {
                        local[u] = -1;
                    }

                    used.Clear();
                    start = i;
                    if (i == idx.Length)
                    {
                        break;
                    }
                }

                for (int k = 0; k < 3; k++)
                {
                    // A vertex gets a place the first time a triangle of this mesh names it and is
                    // reused after that; one used on both sides of a split is stored in both
                    // meshes.
                    if (local[idx[i + k]] < 0)
                    {
                        local[idx[i + k]] = used.Count;
                        used.Add(idx[i + k]);
                    }
                }
            }

            m_clear = ClearColor(list);
        }

        public int triangles { get; }

        public int meshes => m_meshes.Count;

        /// <summary>
        /// Set only when OwnCopy uploaded a texture. It marks what this class must free; a texture
        /// borrowed from the renderer leaves it null.
        /// </summary>
        private Raylib_cs.Texture2D? m_own;

        public string textureName { get; }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(m_clear);
            Rlgl.DisableBackfaceCulling();
            foreach (Mesh m in m_meshes)
            {
                // No transform is needed, as the positions were already converted to window
                // pixels.
                Raylib.DrawMesh(m, m_material, Matrix4x4.Identity);
            }

            Raylib.EndDrawing();
        }

        public void Unload()
        {
            foreach (Mesh m in m_meshes)
            {
                Raylib.UnloadMesh(m);
            }

            m_meshes.Clear();
            Raylib.UnloadShader(m_shader);
            if (m_own is Raylib_cs.Texture2D own)
            {
                Raylib.UnloadTexture(own);
            }
        }

        /// <summary>
        /// A texture of its own where the pixels are still at hand: the game may keep a small one in an atlas
        /// page, and sampling a whole page with the sprite's coordinates would time something else.
        /// </summary>
        private Raylib_cs.Texture2D? OwnCopy(Engine.Texture2D? texture)
        {
            if (texture?.pixels is not byte[] pixels)
            {
                return null;
            }

            uint id;
            // The array is pinned while rlgl reads it through the pointer. The format takes four
            // bytes a pixel, so it must hold width × height × 4 bytes.
            fixed (byte* p = pixels)
            {
                id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            }

            var own = new Raylib_cs.Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(own, TextureFilter.Bilinear);
            m_own = own;
            return own;
        }

        /// <summary>
        /// Fills one mesh from the gathered vertices, in the order of used, so that place n in the
        /// buffers matches the value n in local.
        /// </summary>
        private static Mesh Upload(DrawList list, ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> idx, int[] local, List<int> used)
        {
            var mesh = new Mesh(used.Count, idx.Length / 3);
            // The spans below look into the native memory these calls reserve, so allocation has
            // to come first.
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            mesh.AllocIndices();
            Span<float> xyz = mesh.VerticesAs<float>();
            Span<float> uv = mesh.TexCoordsAs<float>();
            Span<byte> rgba = mesh.ColorsAs<byte>();
            Span<ushort> indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < used.Count; i++)
            {
                UIVertex p = v[used[i]];
                (xyz[i * 3], xyz[(i * 3) + 1], xyz[(i * 3) + 2]) = (p.position.X, list.height - p.position.Y, 0f);
                (uv[i * 2], uv[(i * 2) + 1]) = (p.uv0.X, 1f - p.uv0.Y);
                (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (p.color.r, p.color.g, p.color.b, p.color.a);
            }

            for (int i = 0; i < idx.Length; i++)
            {
                // The cast loses nothing, since a mesh has at most 65,535 vertices and its highest
                // index is therefore 65,534.
                indices[i] = (ushort)local[idx[i]];
            }

            // Passed by reference because the upload writes the buffer ids into the struct; the
            // copy that is returned and kept must be one made afterwards, or drawing and unloading
            // would lack them.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    /// <summary>
    /// Gives both bare programs the background of the engine's frame, with alpha set to opaque
    /// whatever the list's colour holds.
    /// </summary>
    private static Raylib_cs.Color ClearColor(DrawList list)
    {
        Color c = list.clearColor;
        return new Raylib_cs.Color(c.rByte, c.gByte, c.bByte, (byte)255);
    }
}
