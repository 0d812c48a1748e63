using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Autumn: a carpet of fallen leaves close up, or a golden park with a lake and falling leaves.</summary>
public sealed class AutumnTheme : IPictureTheme
{
    public string name => "autumn";

    public string description => "fallen leaves close up, golden parks and lakes in autumn";

    private static SKColor LeafColour(Rng rng)
    {
        float hue = rng.Pick(new[] { 5f, 18f, 28f, 38f, 48f, 0f, 70f });
        return Colors.Hsl(hue + (rng.Signed() * 6f), rng.Range(0.65f, 0.9f), rng.Range(0.42f, 0.58f));
    }

    public void Paint(Scene s)
    {
        // Fallen leaves up close and the park take turns through a world.
        if (s.Composition(2) == 0)
        {
            PaintLeaves(s);
        }
        else
        {
            PaintPark(s);
        }
    }

    private static void PaintLeaves(Scene s)
    {
        Rng rng = s.rng;
        float ground = rng.Range(20f, 35f);
        s.Backdrop([Colors.Hsl(ground, 0.35f, 0.22f), Colors.Hsl(ground + 5f, 0.3f, 0.3f), Colors.Hsl(ground, 0.35f, 0.2f)], [0f, 0.5f, 1f]);
        s.Texture(null, s.unit * 0.1f, 0.5f);
        if (rng.Chance(0.5))
        {
            // A puddle mirroring the sky.
            float px = s.w * rng.Range(0.25f, 0.75f);
            float py = s.h * rng.Range(0.3f, 0.7f);
            using SKPath puddle = s.Blob(px, py, s.unit * rng.Range(0.18f, 0.28f), s.unit * rng.Range(0.1f, 0.16f), 0.25f, 16);
            using SKShader water = Scene.Linear(new SKPoint(px, py - (s.unit * 0.2f)), new SKPoint(px, py + (s.unit * 0.2f)), [Colors.Hsl(205, 0.5f, 0.75f), Colors.Hsl(210, 0.45f, 0.45f)]);
            using SKPaint paint = Scene.Fill(water);
            s.canvas.DrawPath(puddle, paint);
            using SKPaint rim = Scene.Stroke(Colors.Hsl(ground, 0.35f, 0.15f), s.unit * 0.006f);
            s.canvas.DrawPath(puddle, rim);
        }

        int layers = 4;
        for (int layer = 0; layer < layers; layer++)
        {
            int count = (int)(s.w * s.h / (s.unit * s.unit) * Land.Lerp(90, 30, layer / (layers - 1f)));
            for (int i = 0; i < count; i++)
            {
                float length = s.unit * rng.Range(0.05f, 0.12f) * (1f + (layer * 0.15f));
                SKColor c = LeafColour(rng);
                if (layer == 0)
                {
                    c = Colors.Shade(c, -0.3f);
                }

                Flora.Leaf(s, rng.Range(-0.05f, 1.05f) * s.w, rng.Range(-0.05f, 1.05f) * s.h, length, rng.Range(0f, MathF.PI * 2f), c, rng.Chance(0.55));
            }
        }

        for (int i = 0; i < rng.Range(3, 8); i++)
        {
            Acorn(s, rng.Range(0.05f, 0.95f) * s.w, rng.Range(0.05f, 0.95f) * s.h, s.unit * rng.Range(0.025f, 0.04f), rng.Range(-0.8f, 0.8f));
        }

        for (int i = 0; i < rng.Range(0, 3); i++)
        {
            ForestTheme.Mushroom(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.2f, 0.95f) * s.h, s.unit * rng.Range(0.04f, 0.07f), rng.Chance(0.4));
        }
    }

    private static void PaintPark(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.42f, 0.5f);
        SKColor zenith = Colors.Hsl(210, 0.55f, 0.55f);
        SKColor horizon = Colors.Hsl(40, 0.7f, 0.85f);
        SKColor haze = Colors.Lerp(horizon, zenith, 0.3f);
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.55f, 1f], 0, horizonY);
        s.SideLight(0, horizonY, Colors.Hsl(35, 0.9f, 0.8f, 0.35f), Colors.Hsl(220, 0.5f, 0.4f, 0.3f), rng.Chance(0.5));
        s.SkyTexture(0.2f);
        Sky.Streaks(s, rng.Range(5, 9), horizonY * 0.08f, horizonY * 0.7f, Colors.Hsl(35, 0.5f, 0.95f, 0.6f), s.unit * 0.02f);
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.3f, 0.8f), s.unit * rng.Range(0.14f, 0.26f), Colors.Hsl(40, 0.6f, 0.97f), Colors.Hsl(25, 0.3f, 0.75f));
        }

        Skyline far = Land.Hills(s, horizonY, s.h * 0.05f, s.unit * 0.25f, 4);
        SKColor farColor = Colors.Haze(Colors.Hsl(30, 0.45f, 0.5f), haze, 0.45f);
        using (SKPath farArea = Land.Layer(s, far, farColor, Colors.Shade(farColor, -0.1f), s.unit * 0.06f, 0.2f))
        {
            for (int i = 0; i < 45; i++)
            {
                float x = rng.Range(0f, s.w);
                Flora.RoundTree(s, x, far.YAt(x) + (s.h * rng.Range(0.0f, 0.04f)), s.unit * rng.Range(0.04f, 0.07f), LeafColour(rng), new SKColor(80, 60, 50), 0.35f, haze);
            }
        }

        bool lake = rng.Chance(0.6);
        float groundTop = horizonY + (s.h * 0.06f);
        if (lake)
        {
            float shore = s.h * rng.Range(0.7f, 0.78f);
            s.Reflect(groundTop, shore, 0.75f, Colors.Hsl(200, 0.45f, 0.35f), 0.3f, s.unit * 0.003f);
            Land.Ripples(s, groundTop, shore, Colors.Hsl(40, 0.6f, 0.9f, 0.6f), 0.5f);
            groundTop = shore;
        }

        Skyline bank = Land.Hills(s, groundTop, s.h * 0.02f, s.unit * 0.25f, 3);
        SKColor grass = Colors.Hsl(70, 0.45f, 0.42f);
        using SKPath meadow = Land.Layer(s, bank, Colors.Shade(grass, 0.1f), Colors.Shade(grass, -0.3f), s.unit * 0.06f, 0.35f);
        int trees = rng.Range(2, 5);
        for (int i = 0; i < trees; i++)
        {
            float x = (i + rng.Range(0.1f, 0.9f)) / trees * s.w;
            Flora.RoundTree(s, x, bank.YAt(x) + (s.h * rng.Range(0.03f, 0.08f)), s.unit * rng.Range(0.3f, 0.45f), LeafColour(rng), new SKColor(85, 60, 45));
        }

        if (rng.Chance(0.6))
        {
            Bench(s, rng.Range(0.2f, 0.8f) * s.w, bank.YAt(s.w / 2f) + (s.h * 0.12f), s.unit * 0.18f);
        }

        s.canvas.Save();
        s.canvas.ClipPath(meadow, SKClipOperation.Intersect, true);
        int fallen = (int)(s.w * 0.8f);
        for (int i = 0; i < fallen; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            float y = Land.Lerp(bank.YAt(x), s.h, t) + 3;
            Flora.Leaf(s, x, y, s.unit * (0.008f + (t * 0.03f)), rng.Range(0f, 6.28f), LeafColour(rng), rng.Chance(0.5));
        }

        s.canvas.Restore();
        for (int i = 0; i < rng.Range(10, 20); i++)
        {
            Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0.05f, 0.8f) * s.h, s.unit * rng.Range(0.02f, 0.04f), rng.Range(0f, 6.28f), LeafColour(rng), rng.Chance(0.6));
        }
    }

    private static void Acorn(Scene s, float x, float y, float size, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 70)))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.5f, -size * 0.2f, size * 0.7f, size * 0.95f), shadow);
        }

        using (SKShader nut = Scene.Radial(new SKPoint(-size * 0.15f, size * 0.2f), size * 0.7f, [Colors.Hsl(35, 0.6f, 0.55f), Colors.Hsl(28, 0.6f, 0.3f)]))
        using (SKPaint paint = Scene.Fill(nut))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.4f, -size * 0.1f, size * 0.4f, size * 0.85f), paint);
        }

        using (SKShader cup = Scene.Radial(new SKPoint(-size * 0.1f, -size * 0.2f), size * 0.6f, [Colors.Hsl(30, 0.35f, 0.45f), Colors.Hsl(25, 0.35f, 0.22f)]))
        using (SKPaint paint = Scene.Fill(cup))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.47f, -size * 0.35f, size * 0.47f, size * 0.2f), paint);
        }

        using SKPaint stalk = Scene.Stroke(Colors.Hsl(25, 0.35f, 0.25f), size * 0.08f);
        s.canvas.DrawLine(0, -size * 0.33f, size * 0.05f, -size * 0.5f, stalk);
        s.canvas.Restore();
    }

    private static void Bench(Scene s, float x, float groundY, float width)
    {
        SKColor wood = Colors.Hsl(25, 0.5f, 0.4f);
        SKColor iron = Colors.Hsl(0, 0f, 0.18f);
        using SKPaint leg = Scene.Stroke(iron, width * 0.04f);
        s.canvas.DrawLine(x - (width * 0.42f), groundY, x - (width * 0.42f), groundY - (width * 0.5f), leg);
        s.canvas.DrawLine(x + (width * 0.42f), groundY, x + (width * 0.42f), groundY - (width * 0.5f), leg);
        using SKPaint slat = Scene.Fill(wood);
        using SKPaint dark = Scene.Fill(Colors.Shade(wood, -0.3f));
        for (int i = 0; i < 3; i++)
        {
            s.canvas.DrawRect(x - (width / 2f), groundY - (width * (0.7f - (i * 0.08f))), width, width * 0.05f, slat);
        }

        s.canvas.DrawRect(x - (width / 2f), groundY - (width * 0.3f), width, width * 0.06f, dark);
        s.canvas.DrawRect(x - (width / 2f), groundY - (width * 0.36f), width, width * 0.06f, slat);
    }
}
