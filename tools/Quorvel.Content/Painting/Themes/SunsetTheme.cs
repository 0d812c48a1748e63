using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Evening or dawn: a glowing sky, lit streaks of cloud, layered hills and often a lake that mirrors it.</summary>
public sealed class SunsetTheme : IPictureTheme
{
    public string name => "sunset";

    public string description => "sunsets and dawns over layered hills and still lakes";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;
        float shift = rng.Range(-25f, 20f);
        bool dawn = rng.Chance(0.35);
        SKColor top = dawn ? Colors.Hsl(230 + shift, 0.45f, 0.45f) : Colors.Hsl(255 + shift, 0.5f, 0.28f);
        SKColor upper = dawn ? Colors.Hsl(290 + shift, 0.4f, 0.62f) : Colors.Hsl(300 + shift, 0.5f, 0.45f);
        SKColor middle = dawn ? Colors.Hsl(345 + shift, 0.7f, 0.75f) : Colors.Hsl(350 + shift, 0.75f, 0.6f);
        SKColor low = dawn ? Colors.Hsl(35 + shift, 0.9f, 0.8f) : Colors.Hsl(28 + shift, 0.95f, 0.62f);
        SKColor glow = Colors.Hsl(45 + (shift * 0.5f), 1f, 0.8f);
        float horizonY = s.h * rng.Range(0.48f, 0.58f);
        bool lake = rng.Chance(0.6);

        s.Backdrop([top, upper, middle, low, glow], [0f, 0.35f, 0.62f, 0.88f, 1f], 0, horizonY);
        s.Texture(null, s.unit * 0.35f, 0.15f);
        float sunX = s.w * rng.Range(0.25f, 0.75f);
        float sunY = horizonY - (s.h * rng.Range(lake ? 0.06f : 0.2f, lake ? 0.14f : 0.26f));
        Sky.Sun(s, sunX, sunY, s.unit * rng.Range(0.05f, 0.08f), Colors.Hsl(48, 1f, 0.85f), Colors.Hsl(35 + shift, 1f, 0.65f, 0.7f));

        // Streaks lit from below: warm near the sun, cooler higher up.
        for (int band = 0; band < 4; band++)
        {
            float y0 = horizonY * (0.1f + (band * 0.2f));
            SKColor c = Colors.Lerp(Colors.Hsl(320 + shift, 0.6f, 0.7f), Colors.Hsl(30 + shift, 0.95f, 0.75f), band / 3f);
            Sky.Streaks(s, rng.Range(4, 8), y0, y0 + (horizonY * 0.15f), c, s.unit * rng.Range(0.015f, 0.03f));
        }

        int clouds = rng.Range(2, 5);
        for (int i = 0; i < clouds; i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.2f, 0.6f), s.unit * rng.Range(0.15f, 0.3f),
                Colors.Hsl(25 + shift, 0.95f, 0.78f), Colors.Hsl(300 + shift, 0.35f, 0.45f), sunX < s.w / 2 ? 1f : -1f);
        }

        Sky.Birds(s, rng.Range(4, 9), new SKRect(s.w * 0.1f, horizonY * 0.2f, s.w * 0.9f, horizonY * 0.7f), Colors.Hsl(270, 0.3f, 0.15f, 0.8f), s.unit * 0.014f);

        // Ridges, each darker and more saturated as it comes closer.
        SKColor hazeColor = Colors.Lerp(middle, low, 0.5f);
        int ridges = lake ? 2 : 5;
        for (int r = 0; r < ridges; r++)
        {
            float t = (float)r / Math.Max(1, ridges - 1);
            float baseY = lake ? horizonY + 1 : Land.Lerp(horizonY, s.h * 0.84f, MathF.Pow(t, 1.3f));
            float nextBaseY = lake ? horizonY : Land.Lerp(horizonY, s.h * 0.84f, MathF.Pow((r + 1f) / Math.Max(1, ridges - 1), 1.3f));
            SKColor ridge = Colors.Haze(Colors.Hsl(265 + shift, 0.35f, 0.2f + ((1f - t) * 0.15f)), hazeColor, (1f - t) * 0.55f);
            Skyline line = r == 0 || lake
                ? Land.Peaks(s, baseY - (s.h * 0.02f), s.h * rng.Range(0.08f, 0.16f), s.unit * 0.35f, 5)
                : Land.Hills(s, baseY, s.h * 0.07f, s.unit * 0.3f, 4);
            SKPath area = Land.Layer(s, line, Colors.Shade(ridge, 0.12f), Colors.Shade(ridge, -0.2f), s.unit * 0.08f, 0.22f, lake ? horizonY + 2 : null);
            RimLight(s, line, Colors.Hsl(30 + shift, 0.9f, 0.7f, 0.55f * (1f - (t * 0.5f))));
            int trees = lake ? 20 : 40 + (r * 10);
            for (int i = 0; i < trees; i++)
            {
                float x = rng.Range(0f, s.w);
                float depth = lake || rng.Chance(0.4) ? 0f : rng.NextFloat() * 0.35f;
                float y = Land.Lerp(line.YAt(x), Math.Max(line.YAt(x), nextBaseY), depth);
                float size = s.unit * (0.02f + (t * 0.05f) + (depth * 0.02f)) * rng.Range(0.7f, 1.3f);
                SKColor treeColor = Colors.Shade(ridge, -0.1f - (depth * 0.1f));
                if (rng.Chance(0.5))
                {
                    Flora.Pine(s, x, y + (size * 0.1f), size * 1.4f, treeColor);
                }
                else
                {
                    Flora.RoundTree(s, x, y + (size * 0.1f), size * 1.2f, treeColor, Colors.Shade(treeColor, -0.2f));
                }
            }

            if (!lake && r < ridges - 1)
            {
                // Mist gathers in the valley in front of the ridge.
                using SKShader mist = Scene.Vertical(nextBaseY - (s.h * 0.12f), nextBaseY, [hazeColor.WithAlpha(0), Colors.WithAlpha(hazeColor, 0.4f)]);
                using SKPaint mistPaint = Scene.Fill(mist);
                s.canvas.DrawRect(0, nextBaseY - (s.h * 0.12f), s.w, s.h * 0.12f + 40, mistPaint);
            }

            area.Dispose();
        }

        if (lake)
        {
            float shore = s.h * rng.Range(0.88f, 0.93f);
            s.Reflect(horizonY, s.h, 0.75f, Colors.Hsl(270 + shift, 0.4f, 0.3f), 0.35f, s.unit * 0.004f);
            Land.Ripples(s, horizonY, shore, Colors.Hsl(35 + shift, 0.9f, 0.8f, 0.7f), 0.6f);
            SunPath(s, sunX, horizonY, shore, glow);
            Skyline bank = Land.Hills(s, shore, s.h * 0.03f, s.unit * 0.2f, 4);
            SKColor dark = Colors.Hsl(270 + shift, 0.35f, 0.14f);
            using SKPath near = Land.Layer(s, bank, Colors.Shade(dark, 0.1f), dark, s.unit * 0.06f, 0.25f);
            RimLight(s, bank, Colors.Hsl(35 + shift, 0.9f, 0.7f, 0.6f));
            Reeds(s, bank, dark, Colors.Hsl(30 + shift, 0.9f, 0.65f));
        }
        else
        {
            Skyline front = Land.Hills(s, s.h * 0.92f, s.h * 0.05f, s.unit * 0.25f, 4);
            SKColor dark = Colors.Hsl(275 + shift, 0.35f, 0.13f);
            using SKPath near = Land.Layer(s, front, Colors.Shade(dark, 0.12f), dark, s.unit * 0.06f, 0.25f);
            RimLight(s, front, Colors.Hsl(35 + shift, 0.9f, 0.7f, 0.6f));
            Reeds(s, front, dark, Colors.Hsl(30 + shift, 0.9f, 0.65f));
        }
    }

    /// <summary>A thin warm line along the top of a ridge, where the low sun catches it.</summary>
    private static void RimLight(Scene s, Skyline line, SKColor color)
    {
        using SKPaint paint = Scene.Stroke(color, Math.Max(1.5f, s.unit * 0.0025f));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        using var path = new SKPathBuilder();
        path.MoveTo(0, line.YAt(0) + 1);
        for (float x = 4; x <= s.w; x += 4)
        {
            path.LineTo(x, line.YAt(x) + 1);
        }

        s.canvas.DrawPath(path, paint);
    }

    /// <summary>The sun's glittering road across the water.</summary>
    private static void SunPath(Scene s, float x, float top, float bottom, SKColor color)
    {
        Rng rng = s.rng;
        int count = (int)((bottom - top) * 0.9f);
        for (int i = 0; i < count; i++)
        {
            float t = rng.NextFloat();
            float y = Land.Lerp(top, bottom, t);
            float spread = s.unit * (0.03f + (t * 0.12f));
            float px = x + (rng.Gauss() * spread * 0.5f);
            float length = s.unit * (0.004f + (t * 0.03f)) * rng.Range(0.5f, 1.5f);
            using SKPaint paint = Scene.Stroke(Colors.WithAlpha(color, rng.Range(0.4f, 0.95f)), 1f + (t * 2.2f));
            s.canvas.DrawLine(px - length, y, px + length, y, paint);
        }
    }

    /// <summary>Grass, reeds and seed heads in silhouette along the nearest bank.</summary>
    public static void Reeds(Scene s, Skyline bank, SKColor dark, SKColor rim)
    {
        Rng rng = s.rng;
        int count = (int)(s.w * 0.35f);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = bank.YAt(x) + (s.h * 0.01f);
            float height = s.unit * rng.Range(0.02f, 0.1f);
            float lean = rng.Signed() * height * 0.3f;
            using SKPaint blade = Scene.Stroke(Colors.Jitter(dark, rng, 5, 0.05f, 0.04f), Math.Max(1.2f, height * 0.04f));
            using var path = new SKPathBuilder();
            path.MoveTo(x, y);
            path.QuadTo(x + (lean * 0.2f), y - (height * 0.6f), x + lean, y - height);
            s.canvas.DrawPath(path, blade);
            if (rng.Chance(0.15))
            {
                using SKPaint head = Scene.Fill(Colors.Lerp(dark, rim, 0.25f));
                s.canvas.DrawOval(new SKRect(x + lean - (height * 0.04f), y - height - (height * 0.12f), x + lean + (height * 0.04f), y - height + (height * 0.05f)), head);
            }
            else if (rng.Chance(0.1))
            {
                using SKPaint flower = Scene.Fill(Colors.WithAlpha(rim, 0.8f));
                s.canvas.DrawCircle(x + lean, y - height, height * 0.05f, flower);
            }
        }
    }
}
