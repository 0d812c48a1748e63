/*
 * Paints a night landscape back to front: the sky and its lights, dark far hills, then one of four
 * foregrounds, and fireflies over everything. Paint picks a composition, which decides the sky
 * colours, the aurora and moon, and the foreground. MilkyWay, Aurora and ShootingStar run before
 * the hills, so land covers what strays below the horizon, while Village and Camp stand on the
 * near hill's Skyline. The class holds no fields; a base hue and the horizon height, both drawn
 * once in Paint, are passed along to keep the parts in tune.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Starry nights: the milky way, a moon, sometimes an aurora, over hills, lakes and lit villages.</summary>
public sealed class NightSkyTheme : IPictureTheme
{
    public string name => "nightsky";

    public string description => "starry skies, the milky way, auroras, moonlit lakes and lit villages";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;

        // Seven nights: a moonlit lake, a village in snow, a camp, the aurora over a lake, a village at the blue
        // hour, the aurora over a camp and a meadow of fireflies under a full moon. The sky stays a lit blue
        // and the land is moonlit, never black.
        int composition = s.Composition(7);
        bool twilight = composition == 4;
        bool snow = composition == 1;
        // The base hue for the whole picture. Most land and sky colours are offsets from it, so
        // changing its range recolours everything together.
        float hue = rng.Range(215f, 250f);
        float horizonY = s.h * rng.Range(0.6f, 0.7f);
        // Twilight lifts the two upper sky colours by 0.14 in lightness, from 0.14 to 0.28 and
        // from 0.28 to 0.42, and swaps the horizon colour for orange.
        float sky = twilight ? 0.14f : 0f;
        s.Backdrop([Colors.Hsl(hue + 10f, 0.55f, 0.14f + sky), Colors.Hsl(hue, 0.5f, 0.28f + sky), twilight ? Colors.Hsl(25, 0.75f, 0.6f) : Colors.Hsl(hue - 30f, 0.45f, 0.45f)], [0f, 0.6f, 1f], 0, horizonY);
        s.SideLight(0, horizonY, Colors.Hsl(hue - 40f, 0.5f, 0.5f, 0.3f), Colors.Hsl(hue + 40f, 0.5f, 0.3f, 0.25f), rng.Chance(0.5));
        s.SkyTexture(0.3f);

        MilkyWay(s, horizonY, hue);
        // The star count follows the area of the whole canvas: 1200 by 900 pixels gives 1800, all
        // placed between the top and the horizon.
        Sky.Stars(s, (int)(s.w * s.h / 600f), 0, horizonY, 1f);
        if (composition is 3 or 5)
        {
            Aurora(s, horizonY);
        }

        // Compositions 0, 1 and 6 always have a moon, and the others have one 40% of the time. The
        // chance is drawn only for those others, because the pattern test short-circuits.
        if (composition is 0 or 1 or 6 || rng.Chance(0.4))
        {
            bool full = composition is 0 or 6;
            // Phase 0 is the full moon of compositions 0 and 6, which is also drawn larger.
            // Composition 1 always has a moon but, like the rest, a partial one.
            float phase = full ? 0f : rng.Range(0.3f, 0.7f);
            float size = full ? rng.Range(0.1f, 0.13f) : rng.Range(0.05f, 0.08f);
            Sky.Moon(s, s.w * rng.Range(0.15f, 0.85f), horizonY * rng.Range(0.2f, 0.45f), s.unit * size, Colors.Hsl(50, 0.5f, 0.88f), Colors.Hsl(210, 0.6f, 0.8f, 0.35f), phase);
        }

        if (rng.Chance(0.5))
        {
            ShootingStar(s, horizonY);
        }

        // Hills in the dark, with the last glow of the horizon on their rims.
        SKColor hill = snow ? Colors.Hsl(hue, 0.25f, 0.55f) : Colors.Hsl(hue + 10f, 0.4f, 0.26f);
        Skyline far = Land.Hills(s, horizonY, s.h * 0.06f, s.unit * 0.25f, 4);
        using (SKPath farArea = Land.Layer(s, far, Colors.Shade(hill, 0.25f), hill, s.unit * 0.06f, 0.25f))
        {
            s.Texture(farArea, s.unit * 0.025f, 0.5f);
            for (int i = 0; i < 50; i++)
            {
                float x = rng.Range(0f, s.w);
                // The trees are set 3 pixels below the skyline so that their feet do not float
                // above the hill.
                Flora.Pine(s, x, far.YAt(x) + 3, s.unit * rng.Range(0.02f, 0.05f), Colors.Shade(hill, 0.1f));
            }
        }

        // Seven nights share four foregrounds: lake, village, camp and flower meadow. Compositions
        // 3 and 5 reuse the lake and camp under an aurora, and 4 reuses the village at twilight.
        int scene = composition switch
        {
            0 or 3 => 0,
            1 or 4 => 1,
            2 or 5 => 2,
            _ => 3,
        };
        if (scene == 0)
        {
            float shore = s.h * rng.Range(0.88f, 0.94f);
            // The water goes in after the sky and far hills and before the bank and reeds, which
            // have to stand in front of it.
            s.Reflect(horizonY + 2, shore, 0.75f, Colors.Hsl(hue, 0.5f, 0.25f), 0.25f, s.unit * 0.003f);
            Land.Ripples(s, horizonY, shore, Colors.Hsl(hue - 20f, 0.5f, 0.75f, 0.5f), 0.5f);
            Skyline bank = Land.Hills(s, shore, s.h * 0.02f, s.unit * 0.2f, 3);
            using SKPath near = Land.Layer(s, bank, Colors.Hsl(hue + 10f, 0.35f, 0.3f), Colors.Hsl(hue + 10f, 0.35f, 0.2f), s.unit * 0.05f, 0.35f);
            SunsetTheme.Reeds(s, bank, Colors.Hsl(hue + 10f, 0.35f, 0.24f), Colors.Hsl(50, 0.8f, 0.65f));
        }
        else
        {
            // The near hill starts 0.12 of s.h below the horizon, which leaves a band of the far
            // hills visible behind it.
            Skyline near = Land.Hills(s, horizonY + (s.h * 0.12f), s.h * 0.05f, s.unit * 0.3f, 3);
            SKColor ground = snow ? Colors.Hsl(hue, 0.3f, 0.72f) : Colors.Hsl(hue - 40f, 0.35f, 0.28f);
            using SKPath nearArea = Land.Layer(s, near, Colors.Shade(ground, 0.2f), Colors.Shade(ground, -0.3f), s.unit * 0.06f, 0.35f);
            s.Texture(nearArea, s.unit * 0.025f, 0.6f);
            if (scene == 1)
            {
                Village(s, near, hue);
            }
            else if (scene == 2)
            {
                Camp(s, near, hue);
            }
            else
            {
                for (int i = 0; i < 120; i++)
                {
                    float x = rng.Range(0f, s.w);
                    // Here t is the depth on the meadow, 0 at the crest and 1 at the bottom edge.
                    // Blossoms grow with it from 0.004 to 0.014 of s.unit, which gives
                    // perspective.
                    float t = rng.NextFloat();
                    Flora.Blossom(s, x, Land.Lerp(near.YAt(x), s.h, t) + 5, s.unit * (0.004f + (t * 0.01f)), 5, Colors.Hsl(rng.Range(200f, 280f), 0.5f, 0.75f), Colors.Hsl(50, 0.8f, 0.6f), rng.Range(0f, 6f));
                }
            }

            // Grass is added after the village, camp or flowers, so tufts may overlap their feet.
            // A canvas 1000 pixels wide gets 300.
            for (int i = 0; i < (int)(s.w * 0.3f); i++)
            {
                float x = rng.Range(0f, s.w);
                Flora.Tuft(s, x, Land.Lerp(near.YAt(x), s.h, rng.NextFloat()) + 5, s.unit * rng.Range(0.01f, 0.04f), snow ? Colors.Hsl(hue, 0.2f, rng.Range(0.5f, 0.85f)) : Colors.Hsl(hue - 50f, 0.35f, rng.Range(0.22f, 0.38f)), 4);
            }
        }

        // Fireflies.
        int fireflies = composition == 6 ? 90 : rng.Range(15, 35);
        // Fireflies come last so that they float in front of everything, anywhere between the
        // horizon and the bottom edge. Each is a soft glow of six times its radius with a bright
        // dot on top.
        for (int i = 0; i < fireflies; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = rng.Range(horizonY, s.h);
            float r = s.unit * rng.Range(0.002f, 0.005f);
            s.Glow(x, y, r * 6f, r * 6f, Colors.Hsl(60, 1f, 0.6f, 0.6f));
            using SKPaint dot = Scene.Fill(Colors.Hsl(60, 1f, 0.85f));
            s.canvas.DrawCircle(x, y, r, dot);
        }
    }

    private static void MilkyWay(Scene s, float horizonY, float hue)
    {
        Rng rng = s.rng;
        // The tilt stays within 0.6 radians, about 34 degrees, either way from horizontal.
        float angle = rng.Range(-0.6f, 0.6f);
        float cx = s.w * rng.Range(0.3f, 0.7f);
        float cy = horizonY * rng.Range(0.3f, 0.5f);
        // (dx, dy) points along the band and (-dy, dx) across it. The loops below place a point by
        // going t x length along and off across; at angle 0 this is simply cx + t x length and cy
        // + off.
        float dx = MathF.Cos(angle);
        float dy = MathF.Sin(angle);
        float length = MathF.Max(s.w, s.h) * 0.8f;
        for (int i = 0; i < 70; i++)
        {
            float t = rng.Signed();
            // Gaussian offsets crowd the middle and thin out toward the sides, so the band has no
            // hard edge. The many glows at 0.12 opacity build up where they overlap.
            float off = rng.Gauss() * s.unit * 0.05f;
            float x = cx + (dx * t * length) - (dy * off);
            float y = cy + (dy * t * length) + (dx * off);
            float r = s.unit * rng.Range(0.04f, 0.12f);
            float h = hue + rng.Range(-60f, 60f);
            s.Glow(x, y, r, r * 0.6f, Colors.Hsl(h, 0.5f, 0.6f, 0.12f));
        }

        // Dense star dust inside the band.
        using SKPaint dust = Scene.Fill(SKColors.White);
        for (int i = 0; i < 2500; i++)
        {
            float t = rng.Signed();
            float off = rng.Gauss() * s.unit * 0.045f;
            float x = cx + (dx * t * length) - (dy * off);
            float y = cy + (dy * t * length) + (dx * off);
            // Specks below the horizon are dropped, not drawn again elsewhere, so a band that dips
            // behind the land shows fewer than 2500.
            if (y > horizonY)
            {
                continue;
            }

            // Colour and opacity are set for each speck on one shared paint, which saves creating
            // thousands of paints.
            dust.Color = Colors.Hsl(rng.Range(180f, 260f), 0.3f, 0.9f, rng.Range(0.2f, 0.8f));
            s.canvas.DrawCircle(x, y, rng.Range(0.4f, 1.1f), dust);
        }

        // Dark lanes of dust.
        using SKPaint lane = Scene.Fill(Colors.Hsl(hue, 0.5f, 0.08f, 0.35f));
        lane.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s.unit * 0.01f);
        for (int i = 0; i < 14; i++)
        {
            // Scaling by 0.8 keeps the lanes away from the ends of the band.
            float t = rng.Signed() * 0.8f;
            float x = cx + (dx * t * length);
            float y = cy + (dy * t * length);
            // The oval is defined around the origin, then moved and turned about its own centre.
            // Save and Restore must stay paired, or each lane's shift and turn would carry over to
            // the next and to all later drawing.
            s.canvas.Save();
            s.canvas.Translate(x, y);
            s.canvas.RotateRadians(angle + (rng.Signed() * 0.2f));
            s.canvas.DrawOval(new SKRect(-s.unit * 0.08f, -s.unit * 0.008f, s.unit * 0.08f, s.unit * 0.008f), lane);
            s.canvas.Restore();
        }
    }

    private static void Aurora(Scene s, float horizonY)
    {
        Rng rng = s.rng;
        float baseY = horizonY * rng.Range(0.8f, 0.92f);
        // A random offset into the noise field gives each picture a different curtain. The fixed
        // second coordinates below read separate rows, so sway, height and brightness vary
        // independently.
        float phase = rng.Range(0f, 100f);
        float hueA = rng.Range(110f, 160f);
        float hueB = rng.Chance(0.5) ? rng.Range(280f, 320f) : rng.Range(170f, 200f);
        // The curtain is built from vertical strips 3.5 pixels wide set 3 apart, so each overlaps
        // the next and no gaps show. It starts and ends 20 pixels outside the canvas.
        for (float x = -20; x < s.w + 20; x += 3f)
        {
            float wave = s.noise.Fbm(phase + (x / (s.unit * 0.4f)), 1.7f, 3, 0.5f);
            float y = baseY + (wave * horizonY * 0.2f);
            // A noise sample of -1, 0 or 1 gives a height of 0.3, 0.45 or 0.6 of horizonY; in the
            // next line the same samples give a strength of 0, 0.5 or 1.
            float height = horizonY * (0.3f + (0.3f * (0.5f + (0.5f * s.noise.Sample(phase + (x * 0.01f), 9.1f)))));
            float strength = 0.5f + (0.5f * s.noise.Sample(phase - (x * 0.02f), 4.2f));
            using SKShader shader = Scene.Vertical(y - height, y,
                [Colors.Hsl(hueB, 0.8f, 0.6f, 0f), Colors.Hsl(hueB, 0.8f, 0.6f, 0.15f * strength), Colors.Hsl(hueA, 0.9f, 0.6f, 0.42f * strength), Colors.Hsl(hueA, 0.9f, 0.65f, 0.12f * strength), Colors.Hsl(hueA, 0.9f, 0.7f, 0f)],
                [0f, 0.35f, 0.72f, 0.9f, 1f]);
            using SKPaint paint = Scene.Fill(shader);
            // Screen blending can only lighten, so the stars behind remain visible through the
            // curtain.
            paint.BlendMode = SKBlendMode.Screen;
            s.canvas.DrawRect(x, y - height, 3.5f, height, paint);
        }
    }

    private static void ShootingStar(Scene s, float horizonY)
    {
        Rng rng = s.rng;
        float x = s.w * rng.Range(0.2f, 0.8f);
        float y = horizonY * rng.Range(0.1f, 0.4f);
        float length = s.unit * rng.Range(0.12f, 0.22f);
        // The slope is 0.3 to 0.7 radians with a random sign, and adding pi half the time reverses
        // the direction, so the streak can head toward any of the four diagonals.
        float angle = rng.Range(0.3f, 0.7f) * (rng.Chance(0.5) ? 1f : -1f) + MathF.PI * (rng.Chance(0.5) ? 0f : 1f);
        // (x, y) is the bright head, and the tail lies length behind it. At angle 0.5 and length
        // 100 the tail is about 88 to the left and 48 higher. The gradient runs from clear at the
        // tail to white at the head.
        var tail = new SKPoint(x - (MathF.Cos(angle) * length), y - (MathF.Sin(angle) * length));
        using SKShader shader = Scene.Linear(tail, new SKPoint(x, y), [SKColors.White.WithAlpha(0), SKColors.White]);
        using SKPaint paint = Scene.Stroke(SKColors.White, 2.2f);
        paint.Shader = shader;
        s.canvas.DrawLine(tail, new SKPoint(x, y), paint);
        s.Glow(x, y, 10, 10, SKColors.White.WithAlpha(180));
    }

    private static void Village(Scene s, Skyline ground, float hue)
    {
        Rng rng = s.rng;
        int houses = rng.Range(4, 8);
        float start = rng.Range(0.05f, 0.3f) * s.w;
        float x = start;
        // Houses are set from left to right, and the row stops early once the next one would start
        // beyond 95% of the width, so fewer than the drawn number may appear.
        for (int i = 0; i < houses && x < s.w * 0.95f; i++)
        {
            float width = s.unit * rng.Range(0.07f, 0.12f);
            float height = width * rng.Range(0.7f, 1.2f);
            // Ground height is taken under the middle of the house and lowered a little, which
            // beds the flat base into the slope.
            float groundY = ground.YAt(x + (width / 2f)) + (s.h * 0.015f);
            SKColor wall = Colors.Hsl(hue + rng.Range(-40f, 40f), 0.3f, rng.Range(0.3f, 0.42f));
            using (SKPaint paint = Scene.Fill(wall))
            {
                s.canvas.DrawRect(x, groundY - height, width, height, paint);
                using var roof = new SKPathBuilder();
                roof.MoveTo(x - (width * 0.08f), groundY - height);
                roof.LineTo(x + (width / 2f), groundY - height - (width * rng.Range(0.35f, 0.6f)));
                roof.LineTo(x + (width * 1.08f), groundY - height);
                roof.Close();
                // The wall paint is reused for the roof, so the wall has to be drawn before this
                // change of colour.
                paint.Color = Colors.Shade(wall, -0.35f);
                s.canvas.DrawPath(roof, paint);
            }

            // Rows depend on the house's proportions: a height of 0.7 widths gives 1.75, cut to 1,
            // and a height equal to the width gives 2.5, cut to 2.
            int rows = Math.Max(1, (int)(height / (width * 0.4f)));
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < 2; c++)
                {
                    // Only lit windows are painted. About a third of the places are skipped and
                    // stay plain wall.
                    if (!rng.Chance(0.65))
                    {
                        continue;
                    }

                    // The columns start at 0.18 and 0.62 of the width and are 0.2 wide, leaving
                    // 0.18 free at both sides. With two rows, the tops lie at 0.15 and 0.55 of the
                    // height.
                    float wx = x + (width * (0.18f + (c * 0.44f)));
                    float wy = groundY - height + (height * (0.15f + (r * 0.8f / rows)));
                    float ws = width * 0.2f;
                    s.Glow(wx + (ws / 2f), wy + (ws / 2f), ws * 1.6f, ws * 1.6f, Colors.Hsl(45, 1f, 0.6f, 0.35f));
                    using SKPaint light = Scene.Fill(Colors.Hsl(rng.Range(38f, 52f), 1f, rng.Range(0.6f, 0.75f)));
                    s.canvas.DrawRect(wx, wy, ws, ws * 1.1f, light);
                    using SKPaint bar = Scene.Stroke(Colors.Shade(wall, -0.3f), Math.Max(1f, ws * 0.1f));
                    s.canvas.DrawLine(wx + (ws / 2f), wy, wx + (ws / 2f), wy + (ws * 1.1f), bar);
                }
            }

            // The step is at least 1.1 widths, so a tenth of the house's width or more stays free
            // before the next wall.
            x += width * rng.Range(1.1f, 1.6f);
        }

        for (int i = 0; i < 4; i++)
        {
            float tx = rng.Range(0f, s.w);
            Flora.Pine(s, tx, ground.YAt(tx) + (s.h * 0.04f), s.unit * rng.Range(0.12f, 0.2f), Colors.Hsl(hue - 40f, 0.35f, 0.26f));
        }
    }

    private static void Camp(Scene s, Skyline ground, float hue)
    {
        Rng rng = s.rng;
        float x = s.w * rng.Range(0.3f, 0.7f);
        // One ground level, taken at the fire, serves both fire and tent, so the two stand level
        // even where the hill slopes.
        float groundY = ground.YAt(x) + (s.h * 0.1f);
        float size = s.unit * 0.18f;
        // The firelight is laid down first so that tent, logs and flames stand out in front of it.
        s.Glow(x, groundY, size * 2.5f, size * 1.2f, Colors.Hsl(30, 1f, 0.55f, 0.45f));

        // Tent beside the fire, lit on the side facing it.
        float tx = x - (size * 1.4f);
        using (var tent = new SKPathBuilder())
        {
            tent.MoveTo(tx - (size * 0.7f), groundY);
            tent.LineTo(tx, groundY - (size * 0.9f));
            tent.LineTo(tx + (size * 0.7f), groundY);
            tent.Close();
            using SKShader shader = Scene.Linear(new SKPoint(tx - size, 0), new SKPoint(tx + size, 0), [Colors.Hsl(hue - 200f, 0.5f, 0.32f), Colors.Hsl(25, 0.8f, 0.5f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(tent, paint);
        }

        using (SKPaint door = Scene.Fill(Colors.Hsl(40, 0.9f, 0.55f)))
        using (var opening = new SKPathBuilder())
        {
            opening.MoveTo(tx - (size * 0.2f), groundY);
            opening.LineTo(tx, groundY - (size * 0.5f));
            opening.LineTo(tx + (size * 0.2f), groundY);
            opening.Close();
            s.canvas.DrawPath(opening, door);
        }

        // Logs and flames.
        using (SKPaint log = Scene.Stroke(Colors.Hsl(20, 0.4f, 0.25f), size * 0.08f))
        {
            s.canvas.DrawLine(x - (size * 0.35f), groundY, x + (size * 0.3f), groundY - (size * 0.1f), log);
            s.canvas.DrawLine(x + (size * 0.35f), groundY, x - (size * 0.3f), groundY - (size * 0.1f), log);
        }

        for (int layer = 0; layer < 3; layer++)
        {
            // The flames shrink to 1, 0.7 and 0.4, with tips near 0.75, 0.53 and 0.3 of size. They
            // are painted from the large red one to the small pale one; in the reverse order the
            // red would hide the others.
            float scale = 1f - (layer * 0.3f);
            SKColor c = layer switch { 0 => Colors.Hsl(10, 1f, 0.5f), 1 => Colors.Hsl(35, 1f, 0.55f), _ => Colors.Hsl(55, 1f, 0.8f) };
            using var flame = new SKPathBuilder();
            flame.MoveTo(x - (size * 0.25f * scale), groundY - (size * 0.05f));
            flame.QuadTo(x - (size * 0.3f * scale), groundY - (size * 0.4f * scale), x + (size * 0.02f), groundY - (size * 0.75f * scale));
            flame.QuadTo(x + (size * 0.3f * scale), groundY - (size * 0.35f * scale), x + (size * 0.25f * scale), groundY - (size * 0.05f));
            flame.Close();
            using SKPaint paint = Scene.Fill(c);
            s.canvas.DrawPath(flame, paint);
        }

        using SKPaint spark = Scene.Fill(Colors.Hsl(40, 1f, 0.7f));
        for (int i = 0; i < 14; i++)
        {
            // Sparks begin 0.8 of size above the ground, just over the tallest flame's tip, and
            // scatter sideways around the fire.
            s.canvas.DrawCircle(x + (rng.Gauss() * size * 0.25f), groundY - (size * rng.Range(0.8f, 2.5f)), rng.Range(1f, 2.2f), spark);
        }

        for (int i = 0; i < 5; i++)
        {
            // The pines stay in the outer fifths, while the fire stands between 0.3 and 0.7 of the
            // width, so they frame it without being planted in front of it.
            float px = rng.Chance(0.5) ? rng.Range(0f, 0.2f) * s.w : rng.Range(0.8f, 1f) * s.w;
            Flora.Pine(s, px, ground.YAt(px) + (s.h * 0.06f), s.unit * rng.Range(0.18f, 0.3f), Colors.Hsl(hue - 40f, 0.35f, 0.26f));
        }
    }
}
