using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>A still life: a bowl of fruit on a patterned cloth before a papered wall, more fruit spilling round it.</summary>
public sealed class FruitTheme : IPictureTheme
{
    public string name => "fruit";

    public string description => "fruit bowls and still lifes on patterned tablecloths";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;
        float tableY = s.h * rng.Range(0.5f, 0.6f);
        Wall(s, tableY);
        Tablecloth(s, tableY);

        float bowlX = s.w * rng.Range(0.4f, 0.6f);
        float bowlY = tableY + ((s.h - tableY) * rng.Range(0.4f, 0.55f));
        float bowlW = s.unit * rng.Range(0.62f, 0.78f);

        using (SKPaint shadow = Scene.Fill(new SKColor(40, 20, 10, 80)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, bowlW * 0.04f);
            s.canvas.DrawOval(new SKRect(bowlX - (bowlW * 0.5f), bowlY - (bowlW * 0.02f), bowlX + (bowlW * 0.6f), bowlY + (bowlW * 0.12f)), shadow);
        }

        // Fruit piled in the bowl, drawn from the back; then the bowl's front over the lower ones.
        var pile = new List<(float x, float y, int kind, float size)>();
        int fruits = rng.Range(10, 15);
        for (int i = 0; i < fruits; i++)
        {
            float u = rng.Signed();
            float size = bowlW * rng.Range(0.1f, 0.15f);
            float lift = (1f - MathF.Abs(u)) * bowlW * 0.28f * rng.NextFloat();
            pile.Add((bowlX + (u * bowlW * 0.36f), bowlY - (bowlW * 0.2f) - lift, rng.Range(0, 6), size));
        }

        pile.Sort((a, b) => a.y.CompareTo(b.y));
        foreach ((float x, float y, int kind, float size) in pile)
        {
            Fruit(s, x, y, size, kind);
        }

        Bowl(s, bowlX, bowlY, bowlW);
        if (rng.Chance(0.75))
        {
            float side = bowlX > s.w / 2f ? -1f : 1f;
            Vase(s, bowlX + (side * s.unit * rng.Range(0.45f, 0.55f)), tableY + ((s.h - tableY) * 0.22f), s.unit * rng.Range(0.16f, 0.22f));
        }
        int loose = rng.Range(2, 5);
        for (int i = 0; i < loose; i++)
        {
            float side = rng.Chance(0.5) ? -1f : 1f;
            float x = bowlX + (side * bowlW * rng.Range(0.6f, 0.95f));
            float y = bowlY + ((s.h - bowlY) * rng.Range(0.2f, 0.75f));
            float size = s.unit * rng.Range(0.06f, 0.09f);
            using (SKPaint shadow = Scene.Fill(new SKColor(40, 20, 10, 70)))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.15f);
                s.canvas.DrawOval(new SKRect(x - size, y + (size * 0.6f), x + (size * 1.4f), y + (size * 1.1f)), shadow);
            }

            Fruit(s, x, y, size, rng.Range(0, 6));
        }

        if (rng.Chance(0.7))
        {
            Grapes(s, bowlX + (bowlW * rng.Range(-0.25f, 0.25f)), bowlY - (bowlW * 0.16f), bowlW * 0.14f, rng.Chance(0.5) ? Colors.Hsl(280, 0.45f, 0.35f) : Colors.Hsl(85, 0.55f, 0.55f));
        }
    }

    private static void Wall(Scene s, float tableY)
    {
        Rng rng = s.rng;
        float hue = rng.Range(0f, 360f);
        SKColor paper = Colors.Hsl(hue, 0.35f, 0.72f);
        s.Backdrop([Colors.Shade(paper, 0.1f), Colors.Shade(paper, -0.2f)], null, 0, tableY);
        int pattern = rng.Range(0, 3);
        SKColor ink = Colors.WithAlpha(Colors.Hsl(hue + rng.Range(20f, 60f), 0.45f, 0.5f), 0.7f);
        using SKPaint paint = Scene.Fill(ink);
        float step = s.unit * rng.Range(0.05f, 0.075f);
        if (pattern == 0)
        {
            for (float x = 0; x < s.w; x += step * 2f)
            {
                s.canvas.DrawRect(x, 0, step * 0.7f, tableY, paint);
            }
        }
        else
        {
            for (float y = step / 2f; y < tableY; y += step)
            {
                int row = (int)(y / step);
                for (float x = (row % 2) * step / 2f; x < s.w; x += step)
                {
                    if (pattern == 1)
                    {
                        Flora.Blossom(s, x, y, step * 0.22f, 4, ink, Colors.WithAlpha(Colors.Shade(ink, 0.3f), 0.6f), 0.78f, 0.6f);
                    }
                    else
                    {
                        s.canvas.Save();
                        s.canvas.Translate(x, y);
                        s.canvas.RotateDegrees(45);
                        s.canvas.DrawRect(-step * 0.16f, -step * 0.16f, step * 0.32f, step * 0.32f, paint);
                        s.canvas.Restore();
                    }
                }
            }
        }

        // A framed picture or a window hangs on the wall.
        float frameX = s.w * rng.Range(0.15f, 0.85f);
        float frameW = s.unit * rng.Range(0.22f, 0.32f);
        float frameH = frameW * rng.Range(0.7f, 1f);
        float frameY = tableY * rng.Range(0.12f, 0.25f);
        using (SKPaint wood = Scene.Fill(Colors.Hsl(30, 0.45f, 0.32f)))
        {
            s.canvas.DrawRect(frameX - (frameW / 2f) - (frameW * 0.06f), frameY - (frameW * 0.06f), frameW * 1.12f, frameH + (frameW * 0.12f), wood);
        }

        if (rng.Chance(0.5))
        {
            using SKShader sky = Scene.Vertical(frameY, frameY + frameH, [Colors.Hsl(205, 0.6f, 0.6f), Colors.Hsl(195, 0.5f, 0.88f)]);
            using SKPaint pane = Scene.Fill(sky);
            s.canvas.DrawRect(frameX - (frameW / 2f), frameY, frameW, frameH, pane);

            // The view stays inside the window: the hills are larger than the pane and would spill onto the wall.
            s.canvas.Save();
            s.canvas.ClipRect(SKRect.Create(frameX - (frameW / 2f), frameY, frameW, frameH));
            using SKPaint hill = Scene.Fill(Colors.Hsl(100, 0.45f, 0.45f));
            s.canvas.DrawOval(new SKRect(frameX - frameW, frameY + (frameH * 0.7f), frameX + (frameW * 0.3f), frameY + (frameH * 1.5f)), hill);
            hill.Color = Colors.Hsl(110, 0.45f, 0.38f);
            s.canvas.DrawOval(new SKRect(frameX - (frameW * 0.2f), frameY + (frameH * 0.75f), frameX + frameW, frameY + (frameH * 1.6f)), hill);
            using (SKPaint cloud = Scene.Fill(SKColors.White.WithAlpha(220)))
            {
                for (int i = 0; i < 3; i++)
                {
                    float cx = frameX + (rng.Signed() * frameW * 0.35f);
                    float cy = frameY + (frameH * rng.Range(0.15f, 0.45f));
                    s.canvas.DrawOval(new SKRect(cx - (frameW * 0.14f), cy - (frameH * 0.05f), cx + (frameW * 0.14f), cy + (frameH * 0.05f)), cloud);
                }
            }

            s.canvas.Restore();
            using SKPaint mullion = Scene.Stroke(Colors.Hsl(40, 0.2f, 0.95f), frameW * 0.04f);
            s.canvas.DrawLine(frameX, frameY, frameX, frameY + frameH, mullion);
            s.canvas.DrawLine(frameX - (frameW / 2f), frameY + (frameH / 2f), frameX + (frameW / 2f), frameY + (frameH / 2f), mullion);
        }
        else
        {
            using SKPaint canvasPaint = Scene.Fill(Colors.Hsl(45, 0.3f, 0.9f));
            s.canvas.DrawRect(frameX - (frameW / 2f), frameY, frameW, frameH, canvasPaint);
            s.canvas.Save();
            s.canvas.ClipRect(SKRect.Create(frameX - (frameW / 2f), frameY, frameW, frameH));
            for (int i = 0; i < 14; i++)
            {
                Flora.Blossom(s, frameX + (rng.Signed() * frameW * 0.4f), frameY + (rng.NextFloat() * frameH), frameW * rng.Range(0.08f, 0.14f), rng.Range(5, 8),
                    Colors.Hsl(rng.Range(0f, 360f), 0.6f, 0.6f), Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.7f);
            }

            s.canvas.Restore();
        }

        // Window light falling across the wall.
        s.Glow(s.w * rng.Range(0.2f, 0.8f), tableY * 0.45f, s.unit * 0.5f, s.unit * 0.4f, SKColors.White.WithAlpha(90));
        using SKPaint rail = Scene.Fill(Colors.Hsl(30, 0.35f, 0.35f));
        s.canvas.DrawRect(0, tableY - (s.h * 0.02f), s.w, s.h * 0.02f, rail);
    }

    private static void Tablecloth(Scene s, float top)
    {
        Rng rng = s.rng;
        float hue = rng.Pick(new[] { 0f, 215f, 140f, 30f, 350f });
        SKColor a = Colors.Hsl(hue, 0.65f, 0.5f);
        SKColor b = Colors.Hsl(45, 0.3f, 0.95f);
        using (SKPaint cloth = Scene.Fill(b))
        {
            s.canvas.DrawRect(0, top, s.w, s.h - top, cloth);
        }

        bool gingham = rng.Chance(0.6);
        float vanishX = s.w / 2f;
        float vanishY = top - (s.h * 0.8f);
        int rows = 10;
        for (int r = 0; r < rows; r++)
        {
            float t0 = (float)r / rows;
            float t1 = (float)(r + 1) / rows;
            float y0 = top + ((s.h - top) * t0 * t0);
            float y1 = top + ((s.h - top) * t1 * t1);
            int columns = 14;
            for (int c = -columns; c < columns * 2; c++)
            {
                float xa0 = vanishX + ((c * s.w / columns) - vanishX) * ((y0 - vanishY) / (s.h - vanishY));
                float xb0 = vanishX + (((c + 1) * s.w / columns) - vanishX) * ((y0 - vanishY) / (s.h - vanishY));
                float xa1 = vanishX + ((c * s.w / columns) - vanishX) * ((y1 - vanishY) / (s.h - vanishY));
                float xb1 = vanishX + (((c + 1) * s.w / columns) - vanishX) * ((y1 - vanishY) / (s.h - vanishY));
                bool rowOn = r % 2 == 0;
                bool columnOn = ((c % 2) + 2) % 2 == 0;
                float alpha = gingham ? (rowOn && columnOn ? 1f : rowOn || columnOn ? 0.5f : 0f) : (columnOn ? 0.9f : 0f);
                if (alpha <= 0f)
                {
                    continue;
                }

                using var square = new SKPathBuilder();
                square.MoveTo(xa0, y0);
                square.LineTo(xb0, y0);
                square.LineTo(xb1, y1);
                square.LineTo(xa1, y1);
                square.Close();
                using SKPaint paint = Scene.Fill(Colors.WithAlpha(a, alpha));
                s.canvas.DrawPath(square, paint);
            }
        }

        using (var area = new SKPathBuilder())
        {
            area.AddRect(new SKRect(0, top, s.w, s.h), SKPathDirection.Clockwise);
            using SKPath clothArea = area.Detach();
            s.Texture(clothArea, s.unit * 0.01f, 0.25f, 1f, 1f, true);
            using SKShader shade = Scene.Vertical(top, s.h, [new SKColor(60, 30, 10, 60), new SKColor(60, 30, 10, 0), new SKColor(60, 30, 10, 70)], [0f, 0.4f, 1f]);
            using SKPaint paint = Scene.Fill(shade);
            s.canvas.DrawPath(clothArea, paint);
        }

        // Folds of the cloth.
        using SKPaint fold = Scene.Stroke(new SKColor(60, 30, 10, 35), s.unit * 0.01f);
        fold.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s.unit * 0.006f);
        for (int i = 0; i < 5; i++)
        {
            float x = rng.Range(0f, s.w);
            s.canvas.DrawLine(x, top, x + rng.Range(-0.1f, 0.1f) * s.w, s.h, fold);
        }
    }

    private static void Bowl(Scene s, float x, float y, float width)
    {
        Rng rng = s.rng;
        float hue = rng.Pick(new[] { 200f, 30f, 15f, 160f, 45f });
        SKColor glaze = Colors.Hsl(hue, 0.45f, 0.55f);
        float rimY = y - (width * 0.18f);
        using (SKPaint foot = Scene.Fill(Colors.Shade(glaze, -0.35f)))
        {
            s.canvas.DrawRoundRect(SKRect.Create(x - (width * 0.15f), y + (width * 0.06f), width * 0.3f, width * 0.06f), width * 0.02f, width * 0.02f, foot);
        }

        using var front = new SKPathBuilder();
        front.MoveTo(x - (width * 0.5f), rimY);
        front.CubicTo(x - (width * 0.48f), y + (width * 0.05f), x - (width * 0.25f), y + (width * 0.1f), x, y + (width * 0.1f));
        front.CubicTo(x + (width * 0.25f), y + (width * 0.1f), x + (width * 0.48f), y + (width * 0.05f), x + (width * 0.5f), rimY);
        front.QuadTo(x, rimY + (width * 0.12f), x - (width * 0.5f), rimY);
        front.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - (width * 0.5f), 0), new SKPoint(x + (width * 0.5f), 0),
            [Colors.Shade(glaze, -0.2f), Colors.Shade(glaze, 0.35f), glaze, Colors.Shade(glaze, -0.45f)], [0f, 0.3f, 0.55f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(front, paint);
        using SKPath bowlPath = front.Snapshot();
        s.canvas.Save();
        s.canvas.ClipPath(bowlPath, SKClipOperation.Intersect, true);
        using SKPaint stripe = Scene.Stroke(Colors.WithAlpha(Colors.Hsl(hue + 180f, 0.5f, 0.85f), 0.8f), width * 0.02f);
        for (int i = 0; i < 2; i++)
        {
            using var band = new SKPathBuilder();
            float by = rimY + (width * (0.07f + (i * 0.06f)));
            band.MoveTo(x - (width * 0.6f), by);
            band.QuadTo(x, by + (width * 0.1f), x + (width * 0.6f), by);
            s.canvas.DrawPath(band, stripe);
        }

        s.canvas.Restore();
        using SKPaint rim = Scene.Stroke(Colors.Shade(glaze, 0.45f), width * 0.015f);
        using var lip = new SKPathBuilder();
        lip.MoveTo(x - (width * 0.5f), rimY);
        lip.QuadTo(x, rimY + (width * 0.12f), x + (width * 0.5f), rimY);
        s.canvas.DrawPath(lip, rim);
    }

    /// <summary>A jug of flowers standing behind the bowl.</summary>
    private static void Vase(Scene s, float x, float baseY, float size)
    {
        Rng rng = s.rng;
        float hue = rng.Range(0f, 360f);
        SKColor glaze = Colors.Hsl(hue, 0.5f, 0.5f);
        float neckY = baseY - (size * 1.2f);
        var stems = new List<(float x, float y)>();
        for (int i = 0; i < rng.Range(6, 10); i++)
        {
            float a = -MathF.PI / 2f + (rng.Signed() * 0.9f);
            float length = size * rng.Range(0.9f, 1.5f);
            stems.Add((x + (MathF.Cos(a) * length * 0.8f), neckY + (MathF.Sin(a) * length)));
        }

        using (SKPaint stem = Scene.Stroke(Colors.Hsl(110, 0.45f, 0.32f), Math.Max(1.5f, size * 0.025f)))
        {
            foreach ((float sx, float sy) in stems)
            {
                s.canvas.DrawLine(x, neckY + (size * 0.1f), sx, sy, stem);
                Flora.Leaf(s, Land.Lerp(x, sx, 0.5f), Land.Lerp(neckY, sy, 0.5f), size * 0.3f, rng.Range(-3f, 0f), Colors.Hsl(105, 0.5f, 0.38f), false);
            }
        }

        foreach ((float sx, float sy) in stems)
        {
            SKColor petal = Colors.Hsl(rng.Pick(new[] { 0f, 50f, 330f, 280f, 30f, 200f }), 0.75f, 0.62f);
            if (rng.Chance(0.4))
            {
                GardenTheme.Rose(s, sx, sy, size * rng.Range(0.16f, 0.22f), petal);
            }
            else
            {
                Flora.Blossom(s, sx, sy, size * rng.Range(0.18f, 0.26f), rng.Range(5, 12), petal, Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.6f);
            }
        }

        using var body = new SKPathBuilder();
        body.MoveTo(x - (size * 0.18f), neckY);
        body.CubicTo(x - (size * 0.2f), neckY + (size * 0.4f), x - (size * 0.55f), baseY - (size * 0.5f), x - (size * 0.35f), baseY);
        body.LineTo(x + (size * 0.35f), baseY);
        body.CubicTo(x + (size * 0.55f), baseY - (size * 0.5f), x + (size * 0.2f), neckY + (size * 0.4f), x + (size * 0.18f), neckY);
        body.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - (size * 0.5f), 0), new SKPoint(x + (size * 0.5f), 0),
            [Colors.Shade(glaze, -0.2f), Colors.Shade(glaze, 0.4f), glaze, Colors.Shade(glaze, -0.45f)], [0f, 0.3f, 0.55f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(body, paint);
        using SKPaint band = Scene.Stroke(Colors.Hsl(hue + 180f, 0.5f, 0.85f), size * 0.04f);
        s.canvas.DrawLine(x - (size * 0.42f), baseY - (size * 0.45f), x + (size * 0.42f), baseY - (size * 0.45f), band);
    }

    private static void Fruit(Scene s, float x, float y, float size, int kind)
    {
        Rng rng = s.rng;
        switch (kind)
        {
            case 0:
                Round(s, x, y, size, rng.Chance(0.7) ? Colors.Hsl(rng.Range(355f, 365f), 0.75f, 0.45f) : Colors.Hsl(85, 0.6f, 0.5f), true, 1f);
                break;
            case 1:
                Round(s, x, y, size, Colors.Hsl(30, 0.95f, 0.55f), false, 1f);
                Dimples(s, x, y, size, Colors.Hsl(30, 0.9f, 0.45f));
                break;
            case 2:
                Round(s, x, y, size * 0.95f, Colors.Hsl(52, 0.9f, 0.6f), false, 1.35f);
                Dimples(s, x, y, size * 0.9f, Colors.Hsl(50, 0.85f, 0.5f));
                break;
            case 3:
                Pear(s, x, y, size, Colors.Hsl(rng.Range(60f, 80f), 0.6f, 0.5f));
                break;
            case 4:
                Banana(s, x, y, size * 2f, rng.Range(-0.6f, 0.6f));
                break;
            default:
                Cherries(s, x, y, size * 0.8f);
                break;
        }
    }

    public static void Round(Scene s, float x, float y, float r, SKColor color, bool stalk, float stretch)
    {
        var oval = new SKRect(x - (r * stretch), y - r, x + (r * stretch), y + r);
        using (SKShader shader = Scene.Radial(new SKPoint(x - (r * 0.35f), y - (r * 0.4f)), r * 1.5f, [Colors.Shade(color, 0.45f), color, Colors.Shade(color, -0.45f)], [0f, 0.45f, 1f]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawOval(oval, paint);
        }

        using (SKPaint shine = Scene.Fill(SKColors.White.WithAlpha(150)))
        {
            shine.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.06f);
            s.canvas.DrawOval(new SKRect(x - (r * 0.5f), y - (r * 0.65f), x - (r * 0.15f), y - (r * 0.4f)), shine);
        }

        if (stalk)
        {
            using SKPaint stem = Scene.Stroke(Colors.Hsl(25, 0.5f, 0.25f), Math.Max(1.5f, r * 0.08f));
            s.canvas.DrawLine(x, y - (r * 0.8f), x + (r * 0.12f), y - (r * 1.15f), stem);
            Flora.Leaf(s, x + (r * 0.12f), y - (r * 1.05f), r * 0.6f, -0.5f, Colors.Hsl(110, 0.55f, 0.4f), false);
        }
    }

    private static void Dimples(Scene s, float x, float y, float r, SKColor color)
    {
        using SKPaint dot = Scene.Fill(Colors.WithAlpha(color, 0.5f));
        for (int i = 0; i < 30; i++)
        {
            float a = s.rng.Range(0f, MathF.PI * 2f);
            float d = MathF.Sqrt(s.rng.NextFloat()) * r * 0.85f;
            s.canvas.DrawCircle(x + (MathF.Cos(a) * d), y + (MathF.Sin(a) * d), Math.Max(0.7f, r * 0.03f), dot);
        }
    }

    private static void Pear(Scene s, float x, float y, float r, SKColor color)
    {
        using var body = new SKPathBuilder();
        body.MoveTo(x, y - (r * 1.3f));
        body.CubicTo(x + (r * 0.45f), y - (r * 1.3f), x + (r * 0.4f), y - (r * 0.5f), x + (r * 0.9f), y + (r * 0.2f));
        body.CubicTo(x + (r * 1.2f), y + (r * 0.8f), x + (r * 0.5f), y + (r * 1.05f), x, y + (r * 1.05f));
        body.CubicTo(x - (r * 0.5f), y + (r * 1.05f), x - (r * 1.2f), y + (r * 0.8f), x - (r * 0.9f), y + (r * 0.2f));
        body.CubicTo(x - (r * 0.4f), y - (r * 0.5f), x - (r * 0.45f), y - (r * 1.3f), x, y - (r * 1.3f));
        body.Close();
        using SKShader shader = Scene.Radial(new SKPoint(x - (r * 0.3f), y), r * 1.6f, [Colors.Shade(color, 0.4f), color, Colors.Shade(color, -0.4f)], [0f, 0.45f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(body, paint);
        using SKPaint stem = Scene.Stroke(Colors.Hsl(25, 0.5f, 0.25f), Math.Max(1.5f, r * 0.08f));
        s.canvas.DrawLine(x, y - (r * 1.25f), x + (r * 0.15f), y - (r * 1.6f), stem);
        using SKPaint blush = Scene.Fill(Colors.Hsl(10, 0.6f, 0.5f, 0.25f));
        blush.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.2f);
        s.canvas.DrawCircle(x + (r * 0.3f), y + (r * 0.3f), r * 0.4f, blush);
    }

    private static void Banana(Scene s, float x, float y, float length, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using var body = new SKPathBuilder();
        body.MoveTo(-length * 0.5f, -length * 0.05f);
        body.QuadTo(0, length * 0.42f, length * 0.5f, -length * 0.08f);
        body.QuadTo(0, length * 0.12f, -length * 0.5f, -length * 0.05f);
        body.Close();
        using SKShader shader = Scene.Vertical(-length * 0.05f, length * 0.2f, [Colors.Hsl(52, 0.95f, 0.7f), Colors.Hsl(45, 0.9f, 0.5f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(body, paint);
        using SKPaint tip = Scene.Fill(Colors.Hsl(30, 0.5f, 0.25f));
        s.canvas.DrawCircle(-length * 0.5f, -length * 0.05f, length * 0.025f, tip);
        s.canvas.DrawCircle(length * 0.5f, -length * 0.08f, length * 0.025f, tip);
        s.canvas.Restore();
    }

    private static void Cherries(Scene s, float x, float y, float r)
    {
        using SKPaint stem = Scene.Stroke(Colors.Hsl(90, 0.5f, 0.3f), Math.Max(1.2f, r * 0.08f));
        using var stems = new SKPathBuilder();
        stems.MoveTo(x - (r * 0.7f), y);
        stems.QuadTo(x - (r * 0.4f), y - (r * 1.5f), x + (r * 0.2f), y - (r * 2f));
        stems.MoveTo(x + (r * 0.7f), y + (r * 0.2f));
        stems.QuadTo(x + (r * 0.6f), y - (r * 1.2f), x + (r * 0.2f), y - (r * 2f));
        s.canvas.DrawPath(stems, stem);
        Round(s, x - (r * 0.7f), y, r * 0.6f, Colors.Hsl(350, 0.85f, 0.38f), false, 1f);
        Round(s, x + (r * 0.7f), y + (r * 0.2f), r * 0.6f, Colors.Hsl(352, 0.85f, 0.4f), false, 1f);
    }

    private static void Grapes(Scene s, float x, float y, float size, SKColor color)
    {
        int rows = 4;
        for (int r = 0; r < rows; r++)
        {
            int count = rows - r + 1;
            for (int c = 0; c < count; c++)
            {
                float gx = x + ((c - ((count - 1) / 2f)) * size * 0.55f);
                float gy = y + (r * size * 0.45f);
                Round(s, gx, gy, size * 0.32f, Colors.Jitter(color, s.rng, 6, 0.05f, 0.05f), false, 0.95f);
            }
        }

        Flora.Leaf(s, x, y - (size * 0.3f), size * 1.2f, -2.4f, Colors.Hsl(100, 0.5f, 0.38f), true);
    }
}
