using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Inside a sunlit wood: trunks receding into haze, beams of light, ferns, mushrooms and a path.</summary>
public sealed class ForestTheme : IPictureTheme
{
    public string name => "forest";

    public string description => "sunlit woods with light beams, ferns, mushrooms and misty pines";

    public void Paint(Scene s)
    {
        int composition = s.Composition(7);
        if (composition == 0)
        {
            PaintMistyPines(s);
            return;
        }

        // The others differ in their light: the green of the leaves and the colour of the sun through them.
        Rng rng = s.rng;
        (float hue, float lightHue) = composition switch
        {
            1 => (rng.Range(95f, 110f), rng.Range(48f, 58f)),
            2 => (rng.Range(120f, 135f), rng.Range(180f, 195f)),
            3 => (rng.Range(70f, 85f), rng.Range(30f, 38f)),
            4 => (rng.Range(140f, 155f), rng.Range(55f, 62f)),
            5 => (rng.Range(80f, 95f), rng.Range(15f, 25f)),
            _ => (rng.Range(105f, 120f), rng.Range(300f, 320f)),
        };
        SKColor glow = Colors.Hsl(lightHue, 0.8f, 0.85f);
        float groundY = s.h * rng.Range(0.6f, 0.7f);

        s.Backdrop([Colors.Hsl(hue, 0.45f, 0.55f), Colors.Lerp(Colors.Hsl(hue, 0.5f, 0.6f), glow, 0.6f), Colors.Hsl(hue - 10f, 0.5f, 0.5f)], [0f, 0.6f, 1f]);
        s.Glow(s.w * rng.Range(0.3f, 0.7f), groundY * 0.7f, s.unit * 0.6f, s.unit * 0.5f, Colors.WithAlpha(glow, 0.9f));

        // Layers of trunks, far ones pale in the haze; the two far layers stand behind the forest floor.
        Skyline floor = Land.Hills(s, groundY, s.h * 0.015f, s.unit * 0.3f, 3);
        SKColor moss = Colors.Hsl(hue, 0.5f, 0.38f);
        for (int layer = 0; layer < 4; layer++)
        {
            float t = layer / 3f;
            if (layer == 2)
            {
                Land.Layer(s, floor, Colors.Haze(moss, glow, 0.3f), Colors.Shade(moss, -0.35f), s.unit * 0.06f, 0.45f).Dispose();
                Litter(s, floor, hue);
                Path(s, floor, groundY, Colors.Hsl(35, 0.4f, 0.55f));
            }

            int trunks = (int)Land.Lerp(16, 4, t);
            SKColor bark = Colors.Haze(Colors.Hsl(25 + (rng.Signed() * 10f), 0.35f, 0.3f - (t * 0.1f)), Colors.Lerp(glow, Colors.Hsl(hue, 0.4f, 0.6f), 0.5f), (1f - t) * 0.75f);
            for (int i = 0; i < trunks; i++)
            {
                float x = (i + rng.Range(0.1f, 0.9f)) / trunks * s.w;
                float layerGround = layer < 2 ? groundY + 4 : Land.Lerp(floor.YAt(x), s.h, (t - 0.5f) * rng.Range(0.4f, 0.9f));
                float width = s.unit * Land.Lerp(0.015f, 0.08f, t) * rng.Range(0.7f, 1.3f);
                Trunk(s, x, layerGround, width, bark);
                if (layer >= 2)
                {
                    Roots(s, x, layerGround, width, bark, moss);
                }
            }

            Foliage(s, t, hue, glow);
            if (layer < 3)
            {
                using SKShader mist = Scene.Vertical(groundY - (s.h * 0.3f), groundY + (s.h * 0.05f), [Colors.WithAlpha(glow, 0f), Colors.WithAlpha(glow, 0.3f)]);
                using SKPaint mistPaint = Scene.Fill(mist);
                s.canvas.DrawRect(0, groundY - (s.h * 0.3f), s.w, s.h * (layer < 2 ? 0.35f : 0.3f), mistPaint);
            }
        }

        Beams(s, glow);
        Undergrowth(s, floor, hue);
    }

    private static void Trunk(Scene s, float x, float groundY, float width, SKColor bark)
    {
        Rng rng = s.rng;
        float lean = rng.Signed() * width * 0.6f;
        using var trunk = new SKPathBuilder();
        trunk.MoveTo(x - (width * 0.8f), groundY);
        trunk.QuadTo(x - (width * 0.45f), groundY - (s.h * 0.3f), x - (width * 0.4f) + lean, -10);
        trunk.LineTo(x + (width * 0.4f) + lean, -10);
        trunk.QuadTo(x + (width * 0.45f), groundY - (s.h * 0.3f), x + (width * 0.8f), groundY);
        trunk.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - width, 0), new SKPoint(x + width, 0),
            [Colors.Shade(bark, 0.25f), bark, Colors.Shade(bark, -0.4f)], [0f, 0.4f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(trunk, paint);
        if (width > s.unit * 0.03f)
        {
            using SKPath trunkPath = trunk.Snapshot();
            s.Texture(trunkPath, width * 0.5f, 0.5f, 0.3f, 3f);
            using SKPaint groove = Scene.Stroke(Colors.WithAlpha(Colors.Shade(bark, -0.5f), 0.5f), Math.Max(1f, width * 0.05f));
            for (int k = 0; k < 5; k++)
            {
                float gx = x + (rng.Signed() * width * 0.5f);
                float gy = rng.Range(0f, groundY);
                s.canvas.DrawLine(gx, gy, gx + (rng.Signed() * width * 0.1f), gy + (width * rng.Range(1.5f, 4f)), groove);
            }
        }
    }

    /// <summary>The canopy: leaf masses shaded from below and lit on top, speckled with single leaves.</summary>
    private static void Foliage(Scene s, float depth, float hue, SKColor glow)
    {
        Rng rng = s.rng;
        int clumps = (int)Land.Lerp(26, 12, depth);
        for (int i = 0; i < clumps; i++)
        {
            float x = rng.Range(-0.05f, 1.05f) * s.w;
            float y = rng.Range(-0.05f, 0.2f) * s.h * (1f + depth);
            float r = s.unit * Land.Lerp(0.05f, 0.11f, depth) * rng.Range(0.7f, 1.3f);
            SKColor leaf = Colors.Haze(Colors.Hsl(hue + rng.Range(-15f, 15f), 0.5f, 0.38f - (depth * 0.1f)), glow, (1f - depth) * 0.5f);
            using (SKPath mass = s.Blob(x, y, r, r * 0.85f, 0.3f, 16))
            {
                using SKShader shader = Scene.Radial(new SKPoint(x - (r * 0.3f), y - (r * 0.5f)), r * 1.5f, [Colors.Shade(leaf, 0.3f), leaf, Colors.Shade(leaf, -0.35f)], [0f, 0.5f, 1f]);
                using SKPaint paint = Scene.Fill(shader);
                s.canvas.DrawPath(mass, paint);
            }

            int dabs = (int)(r * 1.6f);
            using SKPaint dab = Scene.Fill(leaf);
            for (int k = 0; k < dabs; k++)
            {
                float a = rng.Range(0f, MathF.PI * 2f);
                float d = MathF.Sqrt(rng.NextFloat()) * r * 1.05f;
                float px = x + (MathF.Cos(a) * d);
                float py = y + (MathF.Sin(a) * d);
                float lit = Math.Clamp((y - py) / r, -1f, 1f);
                dab.Color = Colors.WithAlpha(Colors.Shade(leaf, (lit * 0.3f) + (rng.Signed() * 0.15f)), 0.9f);
                float size = r * rng.Range(0.03f, 0.07f);
                s.canvas.Save();
                s.canvas.Translate(px, py);
                s.canvas.RotateRadians(rng.Range(0f, 3.14f));
                s.canvas.DrawOval(new SKRect(-size * 1.6f, -size * 0.7f, size * 1.6f, size * 0.7f), dab);
                s.canvas.Restore();
            }
        }
    }

    private static void Roots(Scene s, float x, float groundY, float width, SKColor bark, SKColor moss)
    {
        using SKPaint root = Scene.Stroke(Colors.Shade(bark, -0.1f), width * 0.25f);
        for (int side = -1; side <= 1; side += 2)
        {
            using var path = new SKPathBuilder();
            path.MoveTo(x + (side * width * 0.5f), groundY - (width * 0.6f));
            path.QuadTo(x + (side * width * 0.9f), groundY - (width * 0.1f), x + (side * width * 1.5f), groundY + (width * 0.1f));
            s.canvas.DrawPath(path, root);
        }

        using SKPaint tuft = Scene.Fill(Colors.WithAlpha(Colors.Shade(moss, 0.1f), 0.9f));
        for (int i = 0; i < 6; i++)
        {
            s.canvas.DrawOval(SKRect.Create(x - (width * 1.2f) + (s.rng.NextFloat() * width * 2.4f), groundY - (width * 0.15f), width * 0.5f, width * 0.2f), tuft);
        }
    }

    /// <summary>Fallen leaves, twigs and moss patches on the forest floor.</summary>
    private static void Litter(Scene s, Skyline floor, float hue)
    {
        Rng rng = s.rng;
        int count = (int)(s.w * 0.5f);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            float y = Land.Lerp(floor.YAt(x) + 4, s.h, t);
            float size = s.unit * (0.004f + (t * 0.014f));
            SKColor c = rng.Chance(0.5) ? Colors.Hsl(rng.Range(20f, 45f), 0.55f, rng.Range(0.35f, 0.55f)) : Colors.Hsl(hue + rng.Range(-20f, 20f), 0.45f, rng.Range(0.25f, 0.45f));
            using SKPaint paint = Scene.Fill(Colors.WithAlpha(c, 0.85f));
            s.canvas.Save();
            s.canvas.Translate(x, y);
            s.canvas.RotateRadians(rng.Range(0f, 3.14f));
            s.canvas.DrawOval(new SKRect(-size * 1.5f, -size * 0.6f, size * 1.5f, size * 0.6f), paint);
            s.canvas.Restore();
        }
    }

    private static void Beams(Scene s, SKColor glow)
    {
        Rng rng = s.rng;
        int beams = rng.Range(3, 7);
        float slant = rng.Range(-0.35f, 0.35f) * s.w;
        for (int i = 0; i < beams; i++)
        {
            float x = rng.Range(0.05f, 0.95f) * s.w;
            float width = s.unit * rng.Range(0.02f, 0.07f);
            using var beam = new SKPathBuilder();
            beam.MoveTo(x - width, 0);
            beam.LineTo(x + width, 0);
            beam.LineTo(x + slant + (width * 2.5f), s.h);
            beam.LineTo(x + slant - (width * 2.5f), s.h);
            beam.Close();
            using SKShader shader = Scene.Vertical(0, s.h, [Colors.WithAlpha(glow, 0.5f), Colors.WithAlpha(glow, 0f)]);
            using SKPaint paint = Scene.Fill(shader);
            paint.BlendMode = SKBlendMode.Screen;
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.5f);
            s.canvas.DrawPath(beam, paint);
        }
    }

    private static void Path(Scene s, Skyline floor, float groundY, SKColor earth)
    {
        Rng rng = s.rng;
        float vanishing = s.w * rng.Range(0.35f, 0.65f);
        float bottomCentre = s.w * rng.Range(0.3f, 0.7f);
        float wiggle = s.w * rng.Range(-0.15f, 0.15f);
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            float y = Land.Lerp(groundY + (s.h * 0.01f), s.h + 5, t);
            float centre = Land.Lerp(vanishing, bottomCentre, t) + (MathF.Sin(t * MathF.PI) * wiggle);
            float half = Land.Lerp(s.unit * 0.01f, s.unit * 0.22f, t * t);
            left.Add(new SKPoint(centre - half, y));
            right.Add(new SKPoint(centre + half, y));
        }

        right.Reverse();
        left.AddRange(right);
        using SKPath path = Scene.Smooth(left);
        using SKShader shader = Scene.Vertical(groundY, s.h, [Colors.Haze(earth, Colors.Shade(earth, 0.4f), 0.5f), Colors.Shade(earth, -0.2f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(path, paint);
        s.Texture(path, s.unit * 0.03f, 0.5f, 2f, 1f);
        s.canvas.Save();
        s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using SKPaint pebble = Scene.Fill(SKColors.White);
        for (int i = 0; i < 120; i++)
        {
            float t = rng.NextFloat();
            float y = Land.Lerp(groundY, s.h, t);
            pebble.Color = Colors.Hsl(30, 0.2f, rng.Range(0.4f, 0.8f), 0.8f);
            s.canvas.DrawOval(SKRect.Create(rng.Range(0f, s.w), y, (1f + (t * 5f)) * 1.5f, 1f + (t * 4f)), pebble);
        }

        s.canvas.Restore();
    }

    private static void Undergrowth(Scene s, Skyline floor, float hue)
    {
        Rng rng = s.rng;
        int ferns = rng.Range(8, 14);
        for (int i = 0; i < ferns; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            float y = Land.Lerp(floor.YAt(x), s.h, t) + (s.h * 0.02f);
            Fern(s, x, y, s.unit * (0.05f + (t * 0.12f)), Colors.Hsl(hue + rng.Range(-15f, 10f), 0.55f, 0.35f + (rng.NextFloat() * 0.1f)));
        }

        for (int i = 0; i < (int)(s.w * 0.4f); i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            Flora.Tuft(s, x, Land.Lerp(floor.YAt(x), s.h, t) + 4, s.unit * (0.01f + (t * 0.03f)), Colors.Hsl(hue, 0.5f, rng.Range(0.3f, 0.5f)), 4);
        }

        int mushrooms = rng.Range(3, 9);
        for (int i = 0; i < mushrooms; i++)
        {
            float x = rng.Range(0.05f, 0.95f) * s.w;
            float t = rng.Range(0.3f, 1f);
            Mushroom(s, x, Land.Lerp(floor.YAt(x), s.h, t), s.unit * (0.015f + (t * 0.04f)), rng.Chance(0.6));
        }

        using SKPaint petal = Scene.Fill(SKColors.White);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            float y = Land.Lerp(floor.YAt(x), s.h, t) + 3;
            Flora.Blossom(s, x, y, s.unit * (0.004f + (t * 0.01f)), 5, Colors.Hsl(rng.Chance(0.5) ? 55 : 280, 0.6f, 0.8f), Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 2f));
        }
    }

    public static void Fern(Scene s, float x, float y, float size, SKColor color)
    {
        Rng rng = s.rng;
        int fronds = rng.Range(5, 9);
        for (int f = 0; f < fronds; f++)
        {
            float angle = -MathF.PI / 2f + ((f - ((fronds - 1) / 2f)) * 0.35f) + (rng.Signed() * 0.1f);
            float length = size * rng.Range(0.7f, 1.1f);
            var tip = new SKPoint(x + (MathF.Cos(angle) * length), y + (MathF.Sin(angle) * length * 0.8f) + (length * 0.25f * MathF.Abs(MathF.Cos(angle))));
            SKColor c = Colors.Jitter(color, rng, 6, 0.05f, 0.07f);
            using SKPaint stem = Scene.Stroke(Colors.Shade(c, -0.2f), Math.Max(1f, size * 0.02f));
            s.canvas.DrawLine(x, y, tip.X, tip.Y, stem);
            using SKPaint leaflet = Scene.Fill(c);
            int count = 12;
            for (int k = 1; k < count; k++)
            {
                float t = (float)k / count;
                float px = Land.Lerp(x, tip.X, t);
                float py = Land.Lerp(y, tip.Y, t);
                float l = size * 0.16f * (1f - t);
                float a = angle;
                for (int side = -1; side <= 1; side += 2)
                {
                    s.canvas.Save();
                    s.canvas.Translate(px, py);
                    s.canvas.RotateRadians(a + (side * 1.1f));
                    s.canvas.DrawOval(new SKRect(0, -l * 0.22f, l, l * 0.22f), leaflet);
                    s.canvas.Restore();
                }
            }
        }
    }

    public static void Mushroom(Scene s, float x, float y, float size, bool red)
    {
        SKColor cap = red ? Colors.Hsl(5, 0.8f, 0.5f) : Colors.Hsl(30, 0.55f, 0.45f);
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 60)))
        {
            s.canvas.DrawOval(new SKRect(x - (size * 0.9f), y - (size * 0.1f), x + (size * 0.9f), y + (size * 0.15f)), shadow);
        }

        using (SKShader stemShader = Scene.Linear(new SKPoint(x - (size * 0.2f), 0), new SKPoint(x + (size * 0.2f), 0), [Colors.Hsl(40, 0.3f, 0.95f), Colors.Hsl(35, 0.2f, 0.72f)]))
        using (SKPaint stem = Scene.Fill(stemShader))
        {
            s.canvas.DrawRoundRect(SKRect.Create(x - (size * 0.18f), y - (size * 0.9f), size * 0.36f, size * 0.9f), size * 0.12f, size * 0.12f, stem);
        }

        using var dome = new SKPathBuilder();
        dome.MoveTo(x - size, y - (size * 0.75f));
        dome.CubicTo(x - size, y - (size * 1.9f), x + size, y - (size * 1.9f), x + size, y - (size * 0.75f));
        dome.QuadTo(x, y - (size * 0.55f), x - size, y - (size * 0.75f));
        dome.Close();
        using SKShader shader = Scene.Radial(new SKPoint(x - (size * 0.3f), y - (size * 1.4f)), size * 1.4f, [Colors.Shade(cap, 0.35f), cap, Colors.Shade(cap, -0.35f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(dome, paint);
        if (red)
        {
            using SKPaint spot = Scene.Fill(Colors.Hsl(40, 0.3f, 0.97f));
            for (int i = 0; i < 6; i++)
            {
                float a = -MathF.PI * (0.15f + (0.7f * s.rng.NextFloat()));
                float d = size * s.rng.Range(0.3f, 0.75f);
                s.canvas.DrawCircle(x + (MathF.Cos(a) * d), y - (size * 0.85f) + (MathF.Sin(a) * d * 0.8f), size * s.rng.Range(0.07f, 0.14f), spot);
            }
        }
    }

    /// <summary>Rows of pines fading into morning mist, from a clearing full of flowers.</summary>
    private static void PaintMistyPines(Scene s)
    {
        Rng rng = s.rng;
        float hue = rng.Range(150f, 200f);
        float dawn = rng.Range(0f, 40f);
        SKColor mist = Colors.Hsl(20 + dawn, 0.5f, 0.86f);
        SKColor sky = Colors.Hsl(hue + 20f, 0.45f, 0.62f);
        s.Backdrop([sky, Colors.Hsl(330 + dawn, 0.45f, 0.8f), Colors.Hsl(40 + dawn, 0.75f, 0.85f)], [0f, 0.6f, 1f], 0, s.h * 0.5f);
        float sunX = s.w * rng.Range(0.2f, 0.8f);
        s.SideLight(0, s.h * 0.5f, Colors.Hsl(40 + dawn, 0.8f, 0.8f, 0.4f), Colors.Hsl(hue + 30f, 0.4f, 0.5f, 0.3f), sunX < s.w / 2);
        s.SkyTexture(0.25f);
        for (int i = 0; i < 4; i++)
        {
            Sky.Cumulus(s, ((i + rng.Range(0.1f, 0.9f)) / 4f) * s.w, s.h * rng.Range(0.06f, 0.22f), s.unit * rng.Range(0.12f, 0.2f),
                Colors.Hsl(30 + dawn, 0.8f, 0.9f), Colors.Hsl(hue + 40f, 0.25f, 0.65f), sunX < s.w / 2 ? 1f : -1f);
        }

        Sky.Sun(s, sunX, s.h * rng.Range(0.2f, 0.3f), s.unit * 0.05f, Colors.Hsl(50, 1f, 0.9f), Colors.Hsl(35 + dawn, 0.9f, 0.75f, 0.7f));
        Sky.Streaks(s, 9, s.h * 0.03f, s.h * 0.35f, Colors.Hsl(350 + dawn, 0.6f, 0.85f, 0.8f), s.unit * 0.025f);
        Sky.Birds(s, rng.Range(4, 8), new SKRect(s.w * 0.1f, s.h * 0.08f, s.w * 0.9f, s.h * 0.25f), Colors.Hsl(250, 0.2f, 0.3f, 0.8f), s.unit * 0.013f);
        int rows = 6;
        for (int r = 0; r < rows; r++)
        {
            float t = r / (rows - 1f);
            float baseY = Land.Lerp(s.h * 0.34f, s.h * 0.88f, MathF.Pow(t, 1.2f));
            Skyline hill = Land.Hills(s, baseY, s.h * 0.04f, s.unit * 0.3f, 3);
            SKColor tree = Colors.Haze(Colors.Hsl(hue + 20f - (t * 40f), 0.35f + (t * 0.1f), 0.2f + (t * 0.05f)), mist, (1f - t) * 0.6f);
            using SKPath area = Land.Layer(s, hill, tree, Colors.Shade(tree, -0.1f), s.unit * 0.05f, 0.35f);
            int pines = (int)(s.w / (s.unit * Land.Lerp(0.012f, 0.05f, t)));
            for (int i = 0; i < pines; i++)
            {
                float x = rng.Range(-0.02f, 1.02f) * s.w;
                Flora.Pine(s, x, hill.YAt(x) + (s.h * 0.02f), s.unit * Land.Lerp(0.05f, 0.2f, t) * rng.Range(0.7f, 1.3f), Colors.Hsl(hue + 20f - (t * 40f), 0.35f + (t * 0.1f), 0.22f), null, (1f - t) * 0.6f, mist);
            }

            using SKShader fog = Scene.Vertical(baseY - (s.h * 0.02f), baseY + (s.h * 0.08f), [Colors.WithAlpha(mist, 0f), Colors.WithAlpha(mist, 0.4f * (1f - t))]);
            using SKPaint fogPaint = Scene.Fill(fog);
            s.canvas.DrawRect(0, baseY - (s.h * 0.02f), s.w, s.h * 0.1f, fogPaint);
        }

        Skyline clearing = Land.Hills(s, s.h * 0.9f, s.h * 0.03f, s.unit * 0.3f, 3);
        SKColor grass = Colors.Hsl(95, 0.45f, 0.4f);
        using SKPath meadow = Land.Layer(s, clearing, grass, Colors.Shade(grass, -0.3f), s.unit * 0.06f, 0.3f);
        MeadowTheme.WildFlowers(s, clearing, meadow, 95f);
    }
}
