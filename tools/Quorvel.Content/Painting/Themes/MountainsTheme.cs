/*
 * Paints a mountain landscape back to front, so each step covers part of what is already on the
 * canvas. Paint picks one composition, turns it into flags and colours, lays down the sky and
 * three ranges, and then branches into either a lake with a near bank or a valley with a cabin.
 * The helpers draw straight onto the same scene and stand their objects on the ground by asking a
 * Skyline for its height at a given x. The class holds no fields, so whatever the steps share
 * travels through the scene and the arguments. Positions are mostly fractions of s.w, s.h and
 * s.unit, with y growing downward.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Snowy ranges behind forested foothills, above an alpine lake or a flowering meadow.</summary>
public sealed class MountainsTheme : IPictureTheme
{
    public string name => "mountains";

    public string description => "snow-capped ranges, pine forests, alpine lakes and meadows";

    public void Paint(Scene s)
    {
        // The draws below run in sequence, so adding, removing or moving one changes the values
        // that later draws in this method receive.
        Rng rng = s.rng;

        // Seven seasons and hours: a clear noon over a lake, a warm morning by a cabin, deep winter, larches
        // turned gold, an evening glow, mist rising off the water and a spring pasture.
        int composition = s.Composition(7);
        // Composition 4 has its own arm in both colour switches below, so in their default arms
        // this flag only tells 1 apart from 0, 6 and the other unlisted cases. It also tints the
        // streaks and clouds.
        bool warm = composition is 1 or 4;
        bool winter = composition == 2;
        bool larches = composition == 3;
        bool mist = composition == 5;
        SKColor zenith = composition switch
        {
            4 => Colors.Hsl(240, 0.4f, 0.5f),
            5 => Colors.Hsl(210, 0.25f, 0.55f),
            2 => Colors.Hsl(205, 0.55f, 0.58f),
            _ => warm ? Colors.Hsl(215, 0.5f, 0.5f) : Colors.Hsl(208, 0.7f, 0.48f),
        };
        SKColor horizon = composition switch
        {
            4 => Colors.Hsl(340, 0.6f, 0.8f),
            5 => Colors.Hsl(200, 0.2f, 0.85f),
            3 => Colors.Hsl(45, 0.6f, 0.85f),
            _ => warm ? Colors.Hsl(30, 0.8f, 0.82f) : Colors.Hsl(195, 0.55f, 0.88f),
        };
        // One haze colour, 30% of the way from horizon to zenith, is used for the ranges, the
        // valley and the forests, so distant things all fade toward the same tone.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.3f);
        float valleyY = s.h * rng.Range(0.58f, 0.66f);
        // Compositions 0, 3, 4 and 5 take the lake branch; 1, 2 and 6 take the valley branch with
        // the cabin.
        bool lake = composition is 0 or 3 or 4 or 5;
        // Decided once because both the clouds and the mountain shading take it; separate draws
        // could light them from opposite sides.
        bool lightFromLeft = rng.Chance(0.5);
        SKColor needles = larches ? Colors.Hsl(rng.Range(32f, 42f), 0.7f, 0.48f) : Colors.Hsl(rng.Range(130f, 160f), 0.35f, 0.27f);
        // Null means bare trees. The value is handed on to every pine in the valley branch and to
        // the forests, so winter needs no separate tree code.
        SKColor? treeSnow = winter ? Colors.Hsl(210, 0.3f, 0.95f) : null;

        // The backdrop comes first, since it would paint over anything drawn earlier between the
        // top edge and valleyY.
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.55f, 1f], 0, valleyY);
        s.SkyTexture(0.12f);
        Sky.Streaks(s, rng.Range(5, 9), s.h * 0.02f, s.h * 0.3f, Colors.Hsl(warm ? 20 : 210, 0.4f, 0.95f, 0.6f), s.unit * 0.022f);
        int clouds = rng.Range(4, 7);
        for (int i = 0; i < clouds; i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, s.h * rng.Range(0.12f, 0.3f), s.unit * rng.Range(0.14f, 0.26f),
                warm ? Colors.Hsl(30, 0.8f, 0.92f) : Colors.Hsl(40, 0.3f, 0.99f), Colors.Hsl(220, 0.25f, 0.72f), lightFromLeft ? 1f : -1f);
        }

        Sky.Birds(s, rng.Range(2, 5), new SKRect(s.w * 0.2f, s.h * 0.08f, s.w * 0.8f, s.h * 0.25f), Colors.Hsl(220, 0.2f, 0.25f, 0.7f), s.unit * 0.012f);

        // Three ranges, far to near.
        float rock = rng.Range(200f, 235f);
        for (int r = 0; r < 3; r++)
        {
            // Depth of the range: 0, 0.5 and 1 from far to near. Peak height falls from 0.42 to
            // 0.31 to 0.2 of s.h before the random factor, and haze falls from 0.5 to 0.25 to 0,
            // so the far range is tall and pale and the near one low and clear.
            float t = r / 2f;
            float baseY = valleyY - (s.h * (0.02f + (0.04f * (1 - t))));
            float amplitude = s.h * Land.Lerp(0.42f, 0.2f, t) * rng.Range(0.85f, 1.1f);
            Skyline range = Land.Peaks(s, baseY, amplitude, s.unit * Land.Lerp(0.5f, 0.3f, t), 6);
            SKColor body = Colors.Haze(Colors.Hsl(rock + (t * 10f), 0.2f + (t * 0.1f), 0.48f - (t * 0.14f)), haze, (1f - t) * 0.5f);
            // The layer runs 4 pixels past the valley line so that no strip of sky shows between
            // the range and what is painted below it.
            SKPath area = Land.Layer(s, range, Colors.Shade(body, 0.1f), Colors.Shade(body, -0.15f), s.unit * 0.06f, 0.3f, valleyY + 4);
            // Adding to the highest point moves down the slope, so the snow normally covers the
            // top 18 to 32% of the amplitude. Winter uses a fixed 60% instead, but the random draw
            // is still taken.
            float snowLine = range.Highest() + (amplitude * rng.Range(0.18f, 0.32f));
            SKColor snowColor = composition == 4 ? Colors.Hsl(340, 0.6f, 0.88f) : Colors.Hsl(210, 0.3f, 0.97f);
            // Outside winter the nearest range (r == 2) gets null for its snow colour, which
            // leaves it bare above its forest.
            Land.ShadeMountains(s, area, range, Colors.WithAlpha(Colors.Shade(body, -0.45f), 0.6f),
                r < 2 || winter ? Colors.Haze(snowColor, haze, (1f - t) * 0.25f) : null, winter ? range.Highest() + (amplitude * 0.6f) : snowLine, lightFromLeft);
            if (r == 2)
            {
                // Trees go on before this pass's fog, so in the misty composition the veil also
                // covers their feet.
                Forest(s, range, valleyY, needles, haze, 0.15f, treeSnow);
            }

            // The veil is repeated after each range, so farther ranges lie behind more of it. At
            // the valley line, one veil hides 45% of what is behind it and three hide 1 - 0.55 x
            // 0.55 x 0.55, about 83%.
            if (mist)
            {
                using SKShader fog = Scene.Vertical(valleyY - (s.h * 0.12f), valleyY, [Colors.WithAlpha(horizon, 0f), Colors.WithAlpha(horizon, 0.45f)]);
                using SKPaint fogPaint = Scene.Fill(fog);
                s.canvas.DrawRect(0, valleyY - (s.h * 0.12f), s.w, s.h * 0.12f, fogPaint);
            }

            // The path is owned by this pass and released only here, after ShadeMountains has used
            // it.
            area.Dispose();
        }

        if (lake)
        {
            float shore = s.h * rng.Range(0.82f, 0.9f);
            // The water follows the sky and ranges but precedes the bank, pines and canoe, which
            // must stand in front of it. It reaches 20 pixels past the shore so that dips in the
            // bank's outline do not open a gap.
            s.Reflect(valleyY, shore + 20, 0.7f, Colors.Hsl(200, 0.5f, 0.35f), 0.35f, s.unit * 0.003f);
            Land.Ripples(s, valleyY, shore, Colors.Hsl(195, 0.4f, 0.92f, 0.7f), 0.5f);
            Skyline bank = Land.Hills(s, shore, s.h * 0.03f, s.unit * 0.2f, 4);
            SKColor green = larches ? Colors.Hsl(rng.Range(40f, 55f), 0.45f, 0.45f) : Colors.Hsl(rng.Range(95f, 125f), 0.45f, 0.38f);
            using SKPath near = Land.Layer(s, bank, Colors.Shade(green, 0.1f), Colors.Shade(green, -0.3f), s.unit * 0.06f, 0.3f);
            Stones(s, bank);
            int pines = composition == 0 ? 6 : 3;
            for (int i = 0; i < pines; i++)
            {
                // Pines keep to the outer fifth on either side, which leaves the middle 60% of the
                // width open for the water and the canoe.
                float x = rng.Chance(0.5) ? rng.Range(0f, 0.2f) * s.w : rng.Range(0.8f, 1f) * s.w;
                Flora.Pine(s, x, bank.YAt(x) + (s.h * 0.05f), s.unit * rng.Range(0.25f, 0.4f), larches ? needles : Colors.Hsl(150, 0.35f, 0.25f));
            }

            if (composition == 0)
            {
                // The canoe sits 60% of the way from the far shore to the near one: with valleyY
                // at 0.62 and shore at 0.86 of s.h, that is 0.62 + 0.6 x 0.24 = 0.764.
                Canoe(s, s.w * rng.Range(0.35f, 0.65f), Land.Lerp(valleyY, shore, 0.6f), s.unit * 0.16f);
            }

            // Flowers need the bank's path as well as its skyline, which is why near stays alive
            // to the end of the branch.
            MeadowTheme.WildFlowers(s, bank, near, larches ? 45f : 100f);
        }
        else
        {
            Skyline floor = Land.Hills(s, valleyY - (s.h * 0.01f), s.h * 0.01f, s.unit * 0.3f, 2);
            SKColor valley = winter ? Colors.Hsl(210, 0.25f, 0.85f) : Colors.Haze(Colors.Hsl(rng.Range(80f, 110f), 0.4f, 0.42f), haze, 0.25f);
            using (SKPath floorArea = Land.Layer(s, floor, Colors.Shade(valley, 0.1f), Colors.Shade(valley, -0.15f), s.unit * 0.05f, 0.35f))
            {
                s.Texture(floorArea, s.unit * 0.03f, 0.35f, 3f, 0.6f);
            }

            // The trees reach down to 0.06 of s.h below the valley line, and the meadow painted
            // next rises over their lower edge, so the order of these two steps matters.
            Forest(s, floor, valleyY + (s.h * 0.06f), needles, haze, 0.1f, treeSnow);
            Skyline meadow = Land.Hills(s, valleyY + (s.h * 0.1f), s.h * 0.05f, s.unit * 0.35f, 3);
            SKColor green = winter ? Colors.Hsl(205, 0.3f, 0.9f) : Colors.Hsl(rng.Range(85f, 110f), 0.5f, 0.45f);
            using SKPath near = Land.Layer(s, meadow, Colors.Shade(green, 0.15f), Colors.Shade(green, -0.3f), s.unit * 0.1f, 0.3f);
            if (winter)
            {
                s.Texture(near, s.unit * 0.03f, 0.45f);
            }

            // Composition 1 makes the cabin a main subject with a larger size. It is drawn before
            // the four pines, so a pine may stand in front of it.
            Cabin(s, rng.Range(0.25f, 0.75f) * s.w, meadow, s.unit * (composition == 1 ? rng.Range(0.22f, 0.26f) : rng.Range(0.14f, 0.18f)));
            for (int i = 0; i < 4; i++)
            {
                float x = rng.Range(0f, s.w);
                Flora.Pine(s, x, meadow.YAt(x) + (s.h * rng.Range(0.02f, 0.08f)), s.unit * rng.Range(0.15f, 0.3f), Colors.Hsl(150, 0.35f, 0.25f), treeSnow);
            }

            if (winter)
            {
                Drifts(s, meadow);
            }
            else
            {
                MeadowTheme.WildFlowers(s, meadow, near, 100f);
            }
        }
    }

    /// <summary>Pines along the foot of a range, thick at the bottom and thinning upward.</summary>
    public static void Forest(Scene s, Skyline range, float bottom, SKColor needles, SKColor haze, float hazeAmount, SKColor? snow = null)
    {
        Rng rng = s.rng;
        // The number of trees follows the width: a canvas 1000 pixels wide gets 350.
        int count = (int)(s.w * 0.35f);
        var trees = new List<(float x, float y, float size)>();
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0f, s.w);
            // The square root pushes values toward 1, the bottom edge: a draw of 0.25 becomes 0.5,
            // and 0.5 becomes about 0.71.
            float t = MathF.Pow(rng.NextFloat(), 0.5f);
            // Trees climb at most 55% of the slope: with bottom at 600 and the skyline at 400, top
            // is 490. Where the skyline dips below bottom, say to 620, the second value would be
            // 611, above the ground, so Math.Max keeps 620.
            float top = Math.Max(range.YAt(x), bottom - ((bottom - range.YAt(x)) * 0.55f));
            float y = Land.Lerp(top, bottom + 4, t);
            trees.Add((x, y, s.unit * (0.03f + (0.03f * t)) * rng.Range(0.7f, 1.3f)));
        }

        // Sorting by foot position paints the higher, smaller trees first, so nearer ones overlap
        // them.
        trees.Sort((a, b) => a.y.CompareTo(b.y));
        foreach ((float x, float y, float size) in trees)
        {
            Flora.Pine(s, x, y, size, Colors.Jitter(needles, rng, 8, 0.05f, 0.05f), snow, hazeAmount, haze);
        }
    }

    /// <summary>Wind-carved drifts with blue shadows across the snow, and a snowman keeping watch.</summary>
    private static void Drifts(Scene s, Skyline ground)
    {
        Rng rng = s.rng;
        for (int i = 0; i < 70; i++)
        {
            // Here t is nearness: 0 just under the meadow's crest and 1 at the bottom edge. It
            // drives position, length, arch height and stroke width together, so foreground drifts
            // come out longer and bolder.
            float t = MathF.Pow(rng.NextFloat(), 0.8f);
            float y = Land.Lerp(ground.YAt(s.w / 2) + (s.h * 0.03f), s.h, t);
            // Starting up to a tenth of the width off the left edge lets drifts enter the picture
            // there.
            float x = rng.Range(-0.1f, 1f) * s.w;
            float length = s.unit * (0.1f + (t * 0.3f));
            using var drift = new SKPathBuilder();
            drift.MoveTo(x, y);
            drift.QuadTo(x + (length * 0.5f), y - (s.unit * (0.01f + (t * 0.03f))), x + length, y);
            using SKPaint shadow = Scene.Stroke(Colors.Hsl(215, 0.35f, 0.7f, 0.8f), 1.5f + (t * 5f));
            s.canvas.DrawPath(drift, shadow);
            using SKPaint lit = Scene.Stroke(Colors.Hsl(200, 0.3f, 0.98f), 1f + (t * 3f));
            using var crest = new SKPathBuilder();
            // The lit crest repeats the shadow's curve, raised by 2 to 6 pixels and drawn
            // afterwards, so the blue shows beneath it.
            crest.MoveTo(x, y - (2f + (t * 4f)));
            crest.QuadTo(x + (length * 0.5f), y - (s.unit * (0.01f + (t * 0.03f))) - (2f + (t * 4f)), x + length, y - (2f + (t * 4f)));
            s.canvas.DrawPath(crest, lit);
        }

        float sx = s.w * rng.Range(0.15f, 0.35f);
        float sy = s.h * rng.Range(0.86f, 0.92f);
        float r = s.unit * 0.06f;
        using (SKShader ball = Scene.Radial(new SKPoint(sx - (r * 0.3f), sy - (r * 1.3f)), r * 1.6f, [SKColors.White, Colors.Hsl(215, 0.35f, 0.78f)]))
        using (SKPaint paint = Scene.Fill(ball))
        {
            // The balls overlap so that no gap shows: the base ends at 2r above sy while the
            // middle starts at 1.8r, and the middle ends at 3.2r while the head starts at 3.05r.
            s.canvas.DrawCircle(sx, sy - r, r, paint);
            s.canvas.DrawCircle(sx, sy - (r * 2.5f), r * 0.7f, paint);
            s.canvas.DrawCircle(sx, sy - (r * 3.55f), r * 0.5f, paint);
        }

        using (SKPaint coal = Scene.Fill(Colors.Hsl(0, 0f, 0.15f)))
        {
            s.canvas.DrawCircle(sx - (r * 0.18f), sy - (r * 3.65f), r * 0.06f, coal);
            s.canvas.DrawCircle(sx + (r * 0.18f), sy - (r * 3.65f), r * 0.06f, coal);
        }

        using (SKPaint scarf = Scene.Stroke(Colors.Hsl(0, 0.7f, 0.5f), r * 0.18f))
        {
            // The scarf lies at 3.1r, inside the overlap of head and middle ball, and hides the
            // joint.
            s.canvas.DrawLine(sx - (r * 0.45f), sy - (r * 3.1f), sx + (r * 0.45f), sy - (r * 3.1f), scarf);
        }

        using SKPaint nose = Scene.Fill(Colors.Hsl(25, 0.9f, 0.55f));
        using var carrot = new SKPathBuilder();
        carrot.MoveTo(sx, sy - (r * 3.55f));
        carrot.LineTo(sx + (r * 0.45f), sy - (r * 3.5f));
        carrot.LineTo(sx, sy - (r * 3.45f));
        carrot.Close();
        s.canvas.DrawPath(carrot, nose);
    }

    /// <summary>A red canoe with its paddler, gliding across the lake.</summary>
    private static void Canoe(Scene s, float x, float y, float length)
    {
        using (var hull = new SKPathBuilder())
        {
            hull.MoveTo(x - (length * 0.5f), y - (length * 0.06f));
            // The first curve is the keel and the second, flatter one runs back along the rim.
            // Halfway along they pass y + 0.01 and y - 0.025 of the length, which gives the hull
            // its thickness.
            hull.QuadTo(x, y + (length * 0.08f), x + (length * 0.5f), y - (length * 0.06f));
            hull.QuadTo(x, y + (length * 0.01f), x - (length * 0.5f), y - (length * 0.06f));
            hull.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(5, 0.7f, 0.48f));
            s.canvas.DrawPath(hull, paint);
        }

        using (SKPaint body = Scene.Fill(Colors.Hsl(45, 0.8f, 0.55f)))
        {
            s.canvas.DrawRoundRect(SKRect.Create(x - (length * 0.05f), y - (length * 0.2f), length * 0.1f, length * 0.17f), length * 0.03f, length * 0.03f, body);
        }

        using (SKPaint head = Scene.Fill(Colors.Hsl(25, 0.45f, 0.65f)))
        {
            s.canvas.DrawCircle(x, y - (length * 0.24f), length * 0.04f, head);
        }

        using SKPaint paddle = Scene.Stroke(Colors.Hsl(30, 0.4f, 0.35f), Math.Max(1.5f, length * 0.015f));
        s.canvas.DrawLine(x - (length * 0.18f), y + (length * 0.04f), x + (length * 0.12f), y - (length * 0.3f), paddle);
        using SKPaint wake = Scene.Stroke(Colors.Hsl(195, 0.3f, 0.92f, 0.7f), Math.Max(1.5f, length * 0.012f));
        // The wake trails off to the right, so the canoe reads as heading left.
        s.canvas.DrawLine(x + (length * 0.5f), y, x + (length * 0.9f), y + (length * 0.03f), wake);
        s.canvas.DrawLine(x + (length * 0.45f), y + (length * 0.03f), x + (length * 0.8f), y + (length * 0.07f), wake);
    }

    private static void Stones(Scene s, Skyline bank)
    {
        Rng rng = s.rng;
        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(0f, s.w);
            float r = s.unit * rng.Range(0.01f, 0.035f);
            // Moving each stone down by 0.3 of its radius beds it in the bank. The hue varies
            // widely, but a saturation of 0.08 keeps it close to grey.
            Land.Rock(s, x, bank.YAt(x) + (r * 0.3f), r, Colors.Hsl(rng.Range(20f, 220f), 0.08f, rng.Range(0.45f, 0.6f)));
        }
    }

    /// <summary>
    /// Draws a log cabin centred on x, with size as the width of its walls; everything else is a
    /// fraction of size.
    /// </summary>
    public static void Cabin(Scene s, float x, Skyline ground, float size)
    {
        // The ground is sampled only at the centre while the base is flat, so the cabin is sunk by
        // 0.15 of its size to keep corners from hanging over a slope.
        float groundY = ground.YAt(x) + (size * 0.15f);
        float wallH = size * 0.5f;
        SKColor wood = Colors.Hsl(25, 0.45f, 0.38f);
        using (SKPaint wall = Scene.Fill(wood))
        {
            s.canvas.DrawRect(x - (size / 2f), groundY - wallH, size, wallH, wall);
        }

        using (SKPaint log = Scene.Stroke(Colors.Shade(wood, -0.35f), Math.Max(1f, size * 0.015f)))
        {
            for (int i = 1; i < 6; i++)
            {
                float y = groundY - (wallH * i / 6f);
                s.canvas.DrawLine(x - (size / 2f), y, x + (size / 2f), y, log);
            }
        }

        using (var roof = new SKPathBuilder())
        {
            // The eaves reach 0.62 of size from the centre against 0.5 for the walls, and dip
            // slightly below the wall top to cover the seam.
            roof.MoveTo(x - (size * 0.62f), groundY - wallH + (size * 0.02f));
            roof.LineTo(x, groundY - wallH - (size * 0.42f));
            roof.LineTo(x + (size * 0.62f), groundY - wallH + (size * 0.02f));
            roof.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x - size, 0), new SKPoint(x + size, 0), [Colors.Hsl(5, 0.5f, 0.42f), Colors.Hsl(5, 0.55f, 0.28f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(roof, paint);
        }

        using (SKPaint chimney = Scene.Fill(Colors.Hsl(20, 0.1f, 0.45f)))
        {
            // The foot is 0.18 of size above the wall top, while the roof edge there is about 0.26
            // on the chimney's left side and 0.21 on its right, so the chimney always meets the
            // roof.
            s.canvas.DrawRect(x + (size * 0.22f), groundY - wallH - (size * 0.38f), size * 0.08f, size * 0.2f, chimney);
        }

        using SKPaint window = Scene.Fill(Colors.Hsl(48, 0.9f, 0.7f));
        using SKPaint frame = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.9f), Math.Max(1f, size * 0.015f));
        // These are left edges: with a width of 0.16 the windows span -0.34 to -0.18 and 0.18 to
        // 0.34, evenly about the door.
        foreach (float wx in (ReadOnlySpan<float>)[-0.34f, 0.18f])
        {
            var rect = SKRect.Create(x + (wx * size), groundY - (wallH * 0.75f), size * 0.16f, size * 0.16f);
            s.canvas.DrawRect(rect, window);
            s.canvas.DrawRect(rect, frame);
            s.canvas.DrawLine(rect.MidX, rect.Top, rect.MidX, rect.Bottom, frame);
            s.canvas.DrawLine(rect.Left, rect.MidY, rect.Right, rect.MidY, frame);
        }

        // The window paint is recoloured for the door, so this must stay after the loop.
        window.Color = Colors.Hsl(20, 0.4f, 0.22f);
        s.canvas.DrawRect(x - (size * 0.07f), groundY - (wallH * 0.65f), size * 0.14f, wallH * 0.65f, window);
        // A pale glow centred over the chimney, which spans 0.22 to 0.30, stands in the picture as
        // its smoke.
        s.Glow(x + (size * 0.26f), groundY - wallH - (size * 0.5f), size * 0.12f, size * 0.12f, Colors.Hsl(0, 0f, 0.9f, 0.5f));
    }
}
