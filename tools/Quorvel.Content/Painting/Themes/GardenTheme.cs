using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Flowers close up among leaves and butterflies, or a cottage garden behind a picket fence.</summary>
public sealed class GardenTheme : IPictureTheme
{
    public string name => "garden";

    public string description => "flower beds close up, butterflies, cottage gardens with fences and paths";

    public void Paint(Scene s)
    {
        // The two kinds of garden take turns through a world.
        if (s.Composition(2) == 0)
        {
            PaintFlowerBed(s);
        }
        else
        {
            PaintCottageGarden(s);
        }
    }

    private static void PaintFlowerBed(Scene s)
    {
        Rng rng = s.rng;
        float green = rng.Range(85f, 130f);
        s.Backdrop([Colors.Hsl(green + 20f, 0.4f, 0.35f), Colors.Hsl(green, 0.45f, 0.45f), Colors.Hsl(green - 10f, 0.5f, 0.3f)], [0f, 0.5f, 1f]);
        s.Texture(null, s.unit * 0.2f, 0.3f);

        // Soft out-of-focus light behind the flowers.
        for (int i = 0; i < 40; i++)
        {
            float r = s.unit * rng.Range(0.02f, 0.08f);
            s.Glow(rng.Range(0f, s.w), rng.Range(0f, s.h), r, r, Colors.Hsl(rng.Range(40f, 120f), 0.6f, 0.8f, rng.Range(0.15f, 0.4f)));
        }

        float[] palette = [rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), 50f, 330f];

        // A dense, dark layer of foliage fills the gaps between the flowers.
        for (int i = 0; i < 260; i++)
        {
            float length = s.unit * rng.Range(0.08f, 0.16f);
            Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0f, s.h), length, rng.Range(0f, MathF.PI * 2f),
                Colors.Hsl(green + rng.Range(-25f, 15f), 0.45f, rng.Range(0.2f, 0.32f)), false);
        }

        int layers = 3;
        for (int layer = 0; layer < layers; layer++)
        {
            float depth = (float)layer / (layers - 1);
            int leaves = (int)Land.Lerp(70, 30, depth);
            for (int i = 0; i < leaves; i++)
            {
                float length = s.unit * Land.Lerp(0.05f, 0.12f, depth) * rng.Range(0.7f, 1.3f);
                Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0f, s.h), length, rng.Range(0f, MathF.PI * 2f),
                    Colors.Hsl(green + rng.Range(-20f, 20f), 0.5f, Land.Lerp(0.3f, 0.42f, depth) + (rng.Signed() * 0.06f)), false);
            }

            int flowers = (int)Land.Lerp(55, 16, depth);
            for (int i = 0; i < flowers; i++)
            {
                float x = rng.Range(0f, s.w);
                float y = rng.Range(0f, s.h);
                float r = s.unit * Land.Lerp(0.03f, 0.08f, depth) * rng.Range(0.7f, 1.3f);
                float hue = palette[rng.Range(0, palette.Length)] + rng.Signed() * 8f;
                int kind = rng.Range(0, 4);
                SKColor petal = Colors.Hsl(hue, rng.Range(0.6f, 0.85f), rng.Range(0.55f, 0.72f));
                switch (kind)
                {
                    case 0:
                        Flora.Blossom(s, x, y, r, rng.Range(5, 7), petal, Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.75f);
                        break;
                    case 1:
                        Flora.Blossom(s, x, y, r, rng.Range(12, 18), Colors.Hsl(50, 0.25f, 0.96f), Colors.Hsl(42, 0.95f, 0.5f), rng.Range(0f, 3f), 0.35f);
                        break;
                    case 2:
                        Rose(s, x, y, r, petal);
                        break;
                    default:
                        Flora.Blossom(s, x, y, r * 1.2f, 14, Colors.Hsl(45, 0.95f, 0.55f), Colors.Hsl(25, 0.6f, 0.25f), rng.Range(0f, 3f), 0.4f);
                        break;
                }
            }
        }

        for (int i = 0; i < rng.Range(2, 5); i++)
        {
            Butterfly(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.1f, 0.9f) * s.h, s.unit * rng.Range(0.05f, 0.09f), rng.Range(0f, 360f), rng.Range(-0.5f, 0.5f));
        }

        for (int i = 0; i < rng.Range(1, 4); i++)
        {
            Ladybird(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.1f, 0.9f) * s.h, s.unit * rng.Range(0.015f, 0.025f), rng.Range(0f, 6.28f));
        }
    }

    private static void PaintCottageGarden(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.3f, 0.38f);
        s.Backdrop([Colors.Hsl(205, 0.65f, 0.55f), Colors.Hsl(195, 0.55f, 0.85f)], null, 0, horizonY);
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.35f, 0.8f), s.unit * rng.Range(0.15f, 0.3f), Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(210, 0.3f, 0.8f));
        }

        // A hedge and trees behind the garden.
        Skyline hedge = Land.Hills(s, horizonY + (s.h * 0.05f), s.h * 0.03f, s.unit * 0.1f, 4);
        for (int i = 0; i < 5; i++)
        {
            float x = rng.Range(0f, s.w);
            Flora.RoundTree(s, x, hedge.YAt(x), s.unit * rng.Range(0.2f, 0.3f), Colors.Hsl(rng.Range(90f, 130f), 0.45f, 0.35f), new SKColor(90, 65, 50));
        }

        SKColor hedgeGreen = Colors.Hsl(110, 0.45f, 0.3f);
        using (SKPath hedgeArea = Land.Layer(s, hedge, Colors.Shade(hedgeGreen, 0.1f), Colors.Shade(hedgeGreen, -0.2f), s.unit * 0.03f, 0.6f))
        {
            for (int i = 0; i < 200; i++)
            {
                float x = rng.Range(0f, s.w);
                float y = rng.Range(hedge.YAt(x), hedge.YAt(x) + (s.h * 0.06f));
                using SKPaint dab = Scene.Fill(Colors.Hsl(110 + rng.Range(-15f, 15f), 0.45f, rng.Range(0.22f, 0.42f)));
                s.canvas.DrawCircle(x, y, s.unit * rng.Range(0.006f, 0.014f), dab);
            }
        }

        // Lawn, beds and a path leading in.
        float lawnTop = horizonY + (s.h * 0.1f);
        Skyline lawnLine = Land.Hills(s, lawnTop, s.h * 0.005f, s.unit * 0.5f, 2);
        SKColor lawn = Colors.Hsl(rng.Range(90f, 110f), 0.5f, 0.45f);
        using SKPath lawnArea = Land.Layer(s, lawnLine, Colors.Shade(lawn, 0.1f), Colors.Shade(lawn, -0.2f), s.unit * 0.05f, 0.35f);
        s.Texture(lawnArea, s.unit * 0.02f, 0.35f, 6f, 0.5f);
        if (rng.Chance(0.6))
        {
            Gazebo(s, rng.Range(0.2f, 0.8f) * s.w, lawnTop + (s.h * 0.06f), s.unit * 0.2f);
        }

        float pathX = s.w * rng.Range(0.35f, 0.65f);
        using (var path = new SKPathBuilder())
        {
            path.MoveTo(pathX - (s.unit * 0.02f), lawnTop);
            path.LineTo(pathX + (s.unit * 0.02f), lawnTop);
            path.LineTo(pathX + (s.unit * 0.2f), s.h);
            path.LineTo(pathX - (s.unit * 0.2f), s.h);
            path.Close();
            using SKPath pathShape = path.Detach();
            using SKPaint gravel = Scene.Fill(Colors.Hsl(35, 0.3f, 0.7f));
            s.canvas.DrawPath(pathShape, gravel);
            s.canvas.Save();
            s.canvas.ClipPath(pathShape, SKClipOperation.Intersect, true);
            for (float y = lawnTop; y < s.h; y += 4f + ((y - lawnTop) * 0.06f))
            {
                float t = (y - lawnTop) / (s.h - lawnTop);
                float step = s.unit * (0.008f + (t * 0.05f));
                for (float x = pathX - (s.unit * 0.22f); x < pathX + (s.unit * 0.22f); x += step)
                {
                    using SKPaint stone = Scene.Fill(Colors.Hsl(rng.Range(25f, 40f), 0.2f, rng.Range(0.55f, 0.8f)));
                    s.canvas.DrawRoundRect(SKRect.Create(x + (rng.Signed() * step * 0.1f), y, step * 0.9f, (4f + ((y - lawnTop) * 0.06f)) * 0.85f), step * 0.2f, step * 0.2f, stone);
                }
            }

            s.canvas.Restore();
        }

        float[] hues = [rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), 50f];
        var plants = new List<(float x, float t)>();
        for (int side = 0; side < 2; side++)
        {
            int count = (int)(s.w * 0.6f);
            for (int i = 0; i < count; i++)
            {
                float t = rng.NextFloat();
                float edge = pathX + ((side == 0 ? -1 : 1) * (s.unit * (0.04f + (t * 0.2f))));
                plants.Add((side == 0 ? rng.Range(0f, edge) : rng.Range(edge, s.w), t));
            }
        }

        plants.Sort((a, b) => a.t.CompareTo(b.t));
        {
            foreach ((float x, float t) in plants)
            {
                float y = Land.Lerp(lawnTop + (s.h * 0.02f), s.h, t);
                float r = s.unit * (0.006f + (t * 0.025f));
                if (rng.Chance(0.25))
                {
                    Flora.Tulip(s, x, y, r * 5f, Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.75f, 0.55f), Colors.Hsl(110, 0.5f, 0.35f));
                }
                else if (rng.Chance(0.3))
                {
                    Flora.Bush(s, x, y, r * 4f, Colors.Hsl(110, 0.45f, 0.35f), Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.7f, 0.7f));
                }
                else
                {
                    Flora.Blossom(s, x, y, r, rng.Range(5, 8), Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.75f, 0.62f), Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.7f);
                }
            }
        }

        Fence(s, lawnTop + (s.h * 0.18f), s.unit * 0.14f, pathX);
        for (int i = 0; i < rng.Range(1, 4); i++)
        {
            Butterfly(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.45f, 0.9f) * s.h, s.unit * rng.Range(0.03f, 0.05f), rng.Range(0f, 360f), rng.Range(-0.5f, 0.5f));
        }
    }

    private static void Fence(Scene s, float groundY, float height, float gapX)
    {
        using SKPaint board = Scene.Fill(Colors.Hsl(40, 0.2f, 0.95f));
        using SKPaint shade = Scene.Fill(Colors.Hsl(210, 0.15f, 0.7f));
        float width = height * 0.16f;
        float gap = s.unit * 0.12f;
        using SKPaint rail = Scene.Fill(Colors.Hsl(40, 0.15f, 0.88f));
        s.canvas.DrawRect(0, groundY - (height * 0.75f), gapX - gap, height * 0.08f, rail);
        s.canvas.DrawRect(0, groundY - (height * 0.3f), gapX - gap, height * 0.08f, rail);
        s.canvas.DrawRect(gapX + gap, groundY - (height * 0.75f), s.w, height * 0.08f, rail);
        s.canvas.DrawRect(gapX + gap, groundY - (height * 0.3f), s.w, height * 0.08f, rail);
        for (float x = width * 0.5f; x < s.w; x += width * 1.8f)
        {
            if (Math.Abs(x - gapX) < gap)
            {
                continue;
            }

            using var picket = new SKPathBuilder();
            picket.MoveTo(x, groundY);
            picket.LineTo(x, groundY - height + (width * 0.5f));
            picket.LineTo(x + (width / 2f), groundY - height);
            picket.LineTo(x + width, groundY - height + (width * 0.5f));
            picket.LineTo(x + width, groundY);
            picket.Close();
            s.canvas.DrawPath(picket, board);
            s.canvas.DrawRect(x + (width * 0.7f), groundY - height + (width * 0.5f), width * 0.3f, height - (width * 0.5f), shade);
        }
    }

    private static void Gazebo(Scene s, float x, float groundY, float size)
    {
        SKColor white = Colors.Hsl(40, 0.2f, 0.95f);
        using SKPaint post = Scene.Fill(white);
        for (int i = 0; i < 4; i++)
        {
            s.canvas.DrawRect(x - (size / 2f) + (i * size / 3f) - (size * 0.02f), groundY - (size * 0.7f), size * 0.04f, size * 0.7f, post);
        }

        using var roof = new SKPathBuilder();
        roof.MoveTo(x - (size * 0.62f), groundY - (size * 0.68f));
        roof.QuadTo(x - (size * 0.2f), groundY - (size * 0.8f), x, groundY - (size * 1.1f));
        roof.QuadTo(x + (size * 0.2f), groundY - (size * 0.8f), x + (size * 0.62f), groundY - (size * 0.68f));
        roof.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - size, 0), new SKPoint(x + size, 0), [Colors.Hsl(190, 0.4f, 0.6f), Colors.Hsl(195, 0.45f, 0.4f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(roof, paint);
        using SKPaint floor = Scene.Fill(Colors.Hsl(30, 0.2f, 0.75f));
        s.canvas.DrawOval(new SKRect(x - (size * 0.6f), groundY - (size * 0.05f), x + (size * 0.6f), groundY + (size * 0.08f)), floor);
    }

    /// <summary>A rose from above: rings of cupped petals, darker and tighter towards the heart.</summary>
    public static void Rose(Scene s, float x, float y, float r, SKColor color)
    {
        float turn = s.rng.Range(0f, 6.28f);
        int rings = 4;
        for (int ring = 0; ring < rings; ring++)
        {
            float t = (float)ring / rings;
            float radius = r * (1f - (t * 0.78f));
            int petals = 6 - ring;
            SKColor c = Colors.Shade(color, -0.28f * t);
            for (int p = 0; p < petals; p++)
            {
                float a = turn + (ring * 0.6f) + (p * MathF.PI * 2f / petals);
                float px = x + (MathF.Cos(a) * radius * 0.42f);
                float py = y + (MathF.Sin(a) * radius * 0.42f);
                float pr = radius * 0.62f;
                using SKShader shader = Scene.Radial(new SKPoint(px + (MathF.Cos(a) * pr * 0.5f), py + (MathF.Sin(a) * pr * 0.5f)), pr * 1.3f,
                    [Colors.Shade(c, 0.35f), c, Colors.Shade(c, -0.35f)], [0f, 0.5f, 1f]);
                using SKPaint paint = Scene.Fill(shader);
                s.canvas.DrawCircle(px, py, pr, paint);
                using SKPaint rim = Scene.Stroke(Colors.WithAlpha(Colors.Shade(c, -0.45f), 0.6f), Math.Max(0.8f, r * 0.025f));
                s.canvas.DrawCircle(px, py, pr, rim);
            }
        }

        using SKShader heart = Scene.Radial(new SKPoint(x, y), r * 0.22f, [Colors.Shade(color, -0.6f), Colors.Shade(color, -0.3f)]);
        using SKPaint middle = Scene.Fill(heart);
        s.canvas.DrawCircle(x, y, r * 0.2f, middle);
    }

    public static void Butterfly(Scene s, float x, float y, float size, float hue, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        SKColor wing = Colors.Hsl(hue, 0.8f, 0.55f);
        for (int side = -1; side <= 1; side += 2)
        {
            using (SKShader shader = Scene.Radial(new SKPoint(0, 0), size, [Colors.Shade(wing, 0.4f), wing, Colors.Shade(wing, -0.45f)], [0f, 0.6f, 1f]))
            using (SKPaint paint = Scene.Fill(shader))
            {
                s.canvas.DrawOval(new SKRect(side < 0 ? -size : 0, -size * 0.75f, side < 0 ? 0 : size, size * 0.1f), paint);
                s.canvas.DrawOval(new SKRect(side < 0 ? -size * 0.7f : 0, -size * 0.05f, side < 0 ? 0 : size * 0.7f, size * 0.6f), paint);
            }

            using SKPaint border = Scene.Stroke(Colors.Hsl(hue, 0.5f, 0.15f), Math.Max(1.2f, size * 0.08f));
            s.canvas.DrawOval(new SKRect(side < 0 ? -size : 0, -size * 0.75f, side < 0 ? 0 : size, size * 0.1f), border);
            s.canvas.DrawOval(new SKRect(side < 0 ? -size * 0.7f : 0, -size * 0.05f, side < 0 ? 0 : size * 0.7f, size * 0.6f), border);
            using SKPaint spot = Scene.Fill(Colors.Hsl(hue + 40f, 0.8f, 0.85f));
            s.canvas.DrawCircle(side * size * 0.72f, -size * 0.45f, size * 0.07f, spot);
            s.canvas.DrawCircle(side * size * 0.38f, size * 0.3f, size * 0.06f, spot);
            s.canvas.DrawCircle(side * size * 0.8f, -size * 0.2f, size * 0.05f, spot);
        }

        using SKPaint body = Scene.Fill(Colors.Hsl(30, 0.3f, 0.15f));
        s.canvas.DrawOval(new SKRect(-size * 0.07f, -size * 0.5f, size * 0.07f, size * 0.5f), body);
        using SKPaint antenna = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.15f), Math.Max(1f, size * 0.03f));
        s.canvas.DrawLine(0, -size * 0.45f, -size * 0.25f, -size * 0.85f, antenna);
        s.canvas.DrawLine(0, -size * 0.45f, size * 0.25f, -size * 0.85f, antenna);
        s.canvas.Restore();
    }

    public static void Ladybird(Scene s, float x, float y, float size, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using SKPaint head = Scene.Fill(Colors.Hsl(0, 0f, 0.1f));
        s.canvas.DrawCircle(0, -size * 0.9f, size * 0.45f, head);
        using SKShader shader = Scene.Radial(new SKPoint(-size * 0.3f, -size * 0.3f), size * 1.3f, [Colors.Hsl(5, 0.9f, 0.65f), Colors.Hsl(0, 0.85f, 0.4f)]);
        using SKPaint shell = Scene.Fill(shader);
        s.canvas.DrawCircle(0, 0, size, shell);
        using SKPaint line = Scene.Stroke(Colors.Hsl(0, 0f, 0.1f), Math.Max(1f, size * 0.08f));
        s.canvas.DrawLine(0, -size, 0, size, line);
        foreach ((float dx, float dy) in new[] { (-0.45f, -0.35f), (0.45f, -0.35f), (-0.5f, 0.35f), (0.5f, 0.35f), (-0.2f, 0.7f), (0.2f, 0.7f) })
        {
            s.canvas.DrawCircle(dx * size, dy * size, size * 0.16f, head);
        }

        s.canvas.Restore();
    }
}
