using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Glass and stone: a rose window of leaded glass, a free stained-glass pattern, or a floor of square
/// tesserae laid in a motif. Cells are found per pixel (nearest seed, distance to the shared edge).
/// </summary>
public sealed class MosaicTheme : IPictureTheme
{
    public string name => "mosaic";

    public string description => "stained glass rose windows, leaded glass and tiled mosaics";

    private static readonly float[][] s_glass =
    [
        [355f, 0.8f, 0.45f], [220f, 0.8f, 0.45f], [140f, 0.6f, 0.4f], [42f, 0.9f, 0.55f],
        [280f, 0.55f, 0.45f], [185f, 0.7f, 0.45f], [25f, 0.85f, 0.5f], [55f, 0.85f, 0.65f],
    ];

    private static readonly float[][] s_stone =
    [
        [15f, 0.55f, 0.45f], [35f, 0.6f, 0.6f], [45f, 0.35f, 0.85f], [210f, 0.25f, 0.4f],
        [80f, 0.3f, 0.45f], [0f, 0.55f, 0.35f], [220f, 0.45f, 0.45f], [30f, 0.25f, 0.25f],
    ];

    public void Paint(Scene s)
    {
        // The three kinds take turns, so a world of seven holds each at least twice.
        int mode = s.Composition(7) % 3;
        switch (mode)
        {
            case 0:
                RoseWindow(s);
                break;
            case 1:
                FreeGlass(s);
                break;
            default:
                Tesserae(s);
                break;
        }

        // Daylight falls across the work from one side; without it a symmetric pattern repeats piece for piece.
        bool fromLeft = s.rng.Chance(0.5);
        s.SideLight(0, s.h, Colors.Hsl(45, 1f, 0.85f, 0.22f), SKColors.Black.WithAlpha(45), fromLeft);
        using SKShader fall = Scene.Vertical(0, s.h, [Colors.Hsl(45, 1f, 0.8f, 0.12f), Colors.Hsl(230, 0.6f, 0.2f, 0.12f)]);
        using SKPaint paint = Scene.Fill(fall);
        s.canvas.DrawRect(0, 0, s.w, s.h, paint);
    }

    private static void RoseWindow(Scene s)
    {
        Rng rng = s.rng;
        float cx = s.w / 2f;
        float cy = s.h / 2f;
        int symmetry = rng.Pick(new[] { 6, 8, 10, 12 });
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float hueShift = rng.Range(-15f, 15f);
        int[] ringPalette = [.. Enumerable.Range(0, 12).Select(_ => rng.Range(0, s_glass.Length))];
        int[] accent = [.. Enumerable.Range(0, 12).Select(_ => rng.Range(0, s_glass.Length))];
        float maxRadius = MathF.Sqrt((cx * cx) + (cy * cy)) + 40f;
        float radius = 0f;
        int ring = 0;
        seeds.Add(new SKPoint(cx, cy));
        colours.Add(Glass(s_glass[3], hueShift, rng));
        radius = s.unit * 0.05f;
        while (radius < maxRadius)
        {
            int count = symmetry * Math.Max(1, (int)MathF.Round(radius * MathF.PI * 2f / (symmetry * s.unit * 0.075f)));
            float offset = (ring % 2) * MathF.PI / count;
            for (int m = 0; m < count; m++)
            {
                float a = offset + (m * MathF.PI * 2f / count);
                seeds.Add(new SKPoint(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius)));
                int motif = m % (count / symmetry) == 0 ? accent[ring % accent.Length] : ringPalette[ring % ringPalette.Length];
                if (m % 2 == 1 && ring % 3 == 2)
                {
                    motif = accent[(ring + 1) % accent.Length];
                }

                colours.Add(Glass(s_glass[motif], hueShift, rng));
            }

            radius += s.unit * rng.Range(0.05f, 0.075f);
            ring++;
        }

        Render(s, seeds, colours, new SKColor(28, 26, 34), s.unit * 0.006f, true, cx, cy);
    }

    private static void FreeGlass(Scene s)
    {
        Rng rng = s.rng;
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float cell = s.unit * rng.Range(0.06f, 0.085f);
        float hueShift = rng.Range(-20f, 20f);
        int first = rng.Range(0, s_glass.Length);
        int second = rng.Range(0, s_glass.Length);
        float phase = rng.Range(0f, 100f);
        for (float y = cell / 2f; y < s.h + cell; y += cell)
        {
            for (float x = cell / 2f; x < s.w + cell; x += cell)
            {
                var p = new SKPoint(x + (rng.Signed() * cell * 0.4f), y + (rng.Signed() * cell * 0.4f));
                seeds.Add(p);

                // A slow field of colour bands sweeps across, with odd bright panes scattered in it.
                float field = s.noise.Fbm(phase + (p.X / (s.unit * 0.45f)), p.Y / (s.unit * 0.45f), 3, 0.5f);
                int index = field > 0.15f ? first : field < -0.15f ? second : (int)((field + 1f) * 4f) % s_glass.Length;
                if (rng.Chance(0.18))
                {
                    index = rng.Range(0, s_glass.Length);
                }

                colours.Add(Glass(s_glass[index], hueShift, rng));
            }
        }

        Render(s, seeds, colours, new SKColor(30, 28, 36), s.unit * 0.006f, true, s.w * 0.35f, s.h * 0.3f);
    }

    private static void Tesserae(Scene s)
    {
        Rng rng = s.rng;
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float cell = s.unit * rng.Range(0.032f, 0.045f);
        float cx = s.w * rng.Range(0.35f, 0.65f);
        float cy = s.h * rng.Range(0.35f, 0.65f);
        int motif = rng.Range(0, 3);
        int[] bands = [.. Enumerable.Range(0, 8).Select(_ => rng.Range(0, s_stone.Length))];
        float petals = rng.Range(5, 9);
        int frameA = rng.Range(0, s_stone.Length);
        int frameB = (frameA + rng.Range(1, s_stone.Length)) % s_stone.Length;
        float phase = rng.Range(0f, 6f);
        for (float y = cell / 2f; y < s.h + cell; y += cell)
        {
            for (float x = cell / 2f; x < s.w + cell; x += cell)
            {
                var p = new SKPoint(x + (rng.Signed() * cell * 0.12f), y + (rng.Signed() * cell * 0.12f));
                seeds.Add(p);
                float dx = (p.X - cx) / s.unit;
                float dy = (p.Y - cy) / s.unit;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = MathF.Atan2(dy, dx);
                float value = motif switch
                {
                    0 => (r * 9f) + (0.8f * MathF.Cos((a * petals) + phase) * MathF.Min(1f, r * 4f)),
                    1 => (p.Y / s.unit * 6f) + (0.9f * MathF.Sin((p.X / s.unit * 9f) + phase)),
                    _ => (MathF.Abs(dx) + MathF.Abs(dy)) * 10f + (0.5f * MathF.Sin(a * 4f)),
                };
                int band = ((int)MathF.Floor(value) % bands.Length + bands.Length) % bands.Length;
                int stone = bands[band];

                // A border of two rows of alternating stones frames the floor.
                float border = MathF.Min(MathF.Min(p.X, s.w - p.X), MathF.Min(p.Y, s.h - p.Y));
                if (border < cell * 3f)
                {
                    int along = (int)((p.X + p.Y) / cell);
                    stone = border < cell * 1.5f ? frameA : (along % 2 == 0 ? frameA : frameB);
                }

                colours.Add(Glass(s_stone[stone], 0f, rng, 0.06f));
            }
        }

        Render(s, seeds, colours, new SKColor(205, 198, 186), cell * 0.09f, false, s.w * 0.3f, s.h * 0.2f);
    }

    private static SKColor Glass(float[] hsl, float hueShift, Rng rng, float jitter = 0.05f)
    {
        return Colors.Hsl(hsl[0] + hueShift + (rng.Signed() * 8f), hsl[1] + (rng.Signed() * jitter), hsl[2] + (rng.Signed() * jitter));
    }

    /// <summary>
    /// Colours every pixel by its nearest seed, darkens towards the cell's edge, draws the joints where two
    /// cells meet and, for glass, lets light glow through from one side.
    /// </summary>
    private static void Render(Scene s, List<SKPoint> seeds, List<SKColor> colours, SKColor joint, float jointWidth, bool glass, float lightX, float lightY)
    {
        s.canvas.Flush();
        int width = s.width;
        int height = s.height;
        // Buckets about one and a half seed spacings wide, so the three by three around a pixel hold every
        // seed that can be its nearest or share an edge with it.
        int bucket = Math.Max(16, (int)MathF.Ceiling(1.6f * MathF.Sqrt((float)width * height / seeds.Count)));
        int columns = (width / bucket) + 3;
        int rows = (height / bucket) + 3;
        var buckets = new List<int>[columns * rows];
        for (int i = 0; i < buckets.Length; i++)
        {
            buckets[i] = [];
        }

        for (int i = 0; i < seeds.Count; i++)
        {
            int bx = Math.Clamp((int)MathF.Floor(seeds[i].X / bucket) + 1, 0, columns - 1);
            int by = Math.Clamp((int)MathF.Floor(seeds[i].Y / bucket) + 1, 0, rows - 1);
            buckets[(by * columns) + bx].Add(i);
        }

        // Every bucket's candidates: the seeds of the three by three buckets around it.
        var near = new int[columns * rows][];
        for (int by = 0; by < rows; by++)
        {
            for (int bx = 0; bx < columns; bx++)
            {
                var list = new List<int>();
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        int row = by + oy;
                        int column = bx + ox;
                        if (row >= 0 && row < rows && column >= 0 && column < columns)
                        {
                            list.AddRange(buckets[(row * columns) + column]);
                        }
                    }
                }

                near[(by * columns) + bx] = [.. list];
            }
        }

        float[] seedX = [.. seeds.Select(p => p.X)];
        float[] seedY = [.. seeds.Select(p => p.Y)];
        float[] shade = new float[seeds.Count];
        for (int i = 0; i < shade.Length; i++)
        {
            shade[i] = s.rng.Range(-0.08f, 0.08f);
        }

        Span<byte> pixels = s.bitmap.GetPixelSpan();
        float diagonal = MathF.Sqrt((width * width) + (height * height));
        for (int y = 0; y < height; y++)
        {
            int by = (y / bucket) + 1;
            for (int x = 0; x < width; x++)
            {
                int[] candidates = near[(by * columns) + (x / bucket) + 1];
                int nearest = -1;
                float best = float.MaxValue;
                foreach (int c in candidates)
                {
                    float dx = seedX[c] - x;
                    float dy = seedY[c] - y;
                    float d = (dx * dx) + (dy * dy);
                    if (d < best)
                    {
                        best = d;
                        nearest = c;
                    }
                }

                // Distance to the nearest shared edge: the bisector between this seed and each other one.
                float edge = float.MaxValue;
                float p1x = seedX[nearest];
                float p1y = seedY[nearest];
                foreach (int c in candidates)
                {
                    float ex = seedX[c] - p1x;
                    float ey = seedY[c] - p1y;
                    float lengthSquared = (ex * ex) + (ey * ey);
                    if (lengthSquared < 0.000001f)
                    {
                        continue;
                    }

                    float d2 = ((seedX[c] - x) * (seedX[c] - x)) + ((seedY[c] - y) * (seedY[c] - y));
                    float distance = (d2 - best) / (2f * MathF.Sqrt(lengthSquared));
                    if (distance < edge)
                    {
                        edge = distance;
                    }
                }

                SKColor c0 = colours[nearest];
                float centre = MathF.Sqrt(best);
                float inner = Math.Clamp(edge / (s.unit * 0.03f), 0f, 1f);
                float light;
                if (glass)
                {
                    float lx = x - lightX;
                    float ly = y - lightY;
                    float glow = 1f - Math.Clamp(MathF.Sqrt((lx * lx) + (ly * ly)) / diagonal, 0f, 1f);
                    float grain = s.noise.Sample(x * 0.05f, y * 0.05f) * 0.07f;
                    light = 0.72f + (0.4f * glow) + (0.16f * inner) + shade[nearest] + grain - (centre / (s.unit * 0.6f));
                }
                else
                {
                    float grain = s.noise.Sample(x * 0.08f, y * 0.08f) * 0.06f;
                    light = 0.92f + (0.12f * inner) + shade[nearest] + grain;
                }

                float r = c0.Red * light;
                float g = c0.Green * light;
                float b = c0.Blue * light;

                // The joint, anti-aliased over a pixel either side of its edge.
                float cover = Math.Clamp((jointWidth - edge) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    float bevel = glass ? 1f : 0.85f + (0.15f * Math.Clamp(edge / jointWidth, 0f, 1f));
                    r += ((joint.Red * bevel) - r) * cover;
                    g += ((joint.Green * bevel) - g) * cover;
                    b += ((joint.Blue * bevel) - b) * cover;
                }

                int i = ((y * width) + x) * 4;
                pixels[i] = (byte)Math.Clamp(r, 0f, 255f);
                pixels[i + 1] = (byte)Math.Clamp(g, 0f, 255f);
                pixels[i + 2] = (byte)Math.Clamp(b, 0f, 255f);
                pixels[i + 3] = 255;
            }
        }

        s.bitmap.NotifyPixelsChanged();
    }
}
