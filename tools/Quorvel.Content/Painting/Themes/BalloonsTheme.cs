/*
 * Paints one landscape picture from back to front: sky, hazy land, sea in one composition, ground
 * mist, then clouds and balloons, with birds last. Paint picks a composition and sets a horizon
 * height and haze colour that the later steps use to place and fade things. It collects the
 * balloons in a list and sorts them before it draws them, then hands them one by one to Balloon,
 * which also works on its own. Both methods take random values from the scene's one generator, so
 * adding, removing or reordering a draw changes what comes after it.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Hot-air balloons in bold patterns drifting among clouds over a patchwork valley.</summary>
public sealed class BalloonsTheme : IPictureTheme
{
    public string name => "balloons";

    public string description => "hot-air balloons among clouds over a patchwork countryside";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;

        // Seven flights: a golden morning, a clear noon, a pink evening, over snowy peaks, along the coast,
        // one balloon close enough to touch and a whole festival of them.
        int composition = s.Composition(7);
        // Compositions 0 and 6 share the warm morning tints; the flag is read again below for the
        // streaks and both sets of clouds, so they match the sky.
        bool morning = composition is 0 or 6;
        SKColor zenith = composition switch
        {
            2 => Colors.Hsl(250, 0.4f, 0.52f),
            4 => Colors.Hsl(195, 0.7f, 0.5f),
            _ => morning ? Colors.Hsl(215, 0.55f, 0.55f) : Colors.Hsl(205, 0.7f, 0.52f),
        };
        SKColor horizon = composition switch
        {
            2 => Colors.Hsl(15, 0.85f, 0.76f),
            4 => Colors.Hsl(175, 0.5f, 0.88f),
            _ => morning ? Colors.Hsl(30, 0.8f, 0.85f) : Colors.Hsl(190, 0.55f, 0.88f),
        };
        // A quarter of the way from horizon to zenith colour. Distant land, trees, mist and
        // balloons are blended towards it, which is what makes them look far away.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.25f);
        // Y grows downwards, so the land gets the bottom 28 to 38 percent of the picture. Cloud
        // and balloon heights are fractions of this value and move with it.
        float horizonY = s.h * rng.Range(0.62f, 0.72f);
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.55f, 1f], 0, horizonY);
        s.SkyTexture(0.12f);
        Sky.Streaks(s, rng.Range(4, 8), s.h * 0.05f, horizonY * 0.8f, Colors.Hsl(morning ? 20 : 210, 0.4f, 0.96f, 0.6f), s.unit * 0.022f);

        // Land far below: hazy hills and fields.
        if (composition == 3)
        {
            // The peaks come before the hills so that the hills drawn next can overlap their feet.
            Skyline peaks = Land.Peaks(s, horizonY, s.h * 0.28f, s.unit * 0.35f, 5);
            SKColor rock = Colors.Haze(Colors.Hsl(220, 0.2f, 0.5f), haze, 0.3f);
            using SKPath range = Land.Layer(s, peaks, Colors.Shade(rock, 0.1f), Colors.Shade(rock, -0.15f), s.unit * 0.06f, 0.3f, horizonY + 4);
            // The light colour starts from a height 0.12 of the picture below the highest summit;
            // adding moves down because y grows downwards.
            Land.ShadeMountains(s, range, peaks, Colors.WithAlpha(Colors.Shade(rock, -0.4f), 0.6f), Colors.Hsl(210, 0.3f, 0.96f), peaks.Highest() + (s.h * 0.12f), rng.Chance(0.5));
        }

        Skyline far = Land.Hills(s, horizonY, s.h * 0.04f, s.unit * 0.2f, 4);
        SKColor farGreen = Colors.Haze(Colors.Hsl(110, 0.35f, 0.45f), haze, 0.5f);
        // Layer returns the filled path to its caller. It isn't needed here, so it is disposed at
        // once to release the native memory.
        Land.Layer(s, far, farGreen, Colors.Shade(farGreen, -0.1f), s.unit * 0.05f, 0.15f).Dispose();

        SKColor[] crops = [Colors.Hsl(95, 0.45f, 0.5f), Colors.Hsl(60, 0.6f, 0.6f), Colors.Hsl(40, 0.6f, 0.58f), Colors.Hsl(120, 0.4f, 0.4f), Colors.Hsl(30, 0.35f, 0.45f)];
        Land.Fields(s, far, s.h + 20, crops, 5, 7, Colors.Hsl(110, 0.4f, 0.3f, 0.85f));
        using (SKPath valley = far.Area(s.h + 2))
        {
            s.Texture(valley, s.unit * 0.04f, 0.4f, 2.5f, 0.6f);
        }

        for (int i = 0; i < 50; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            // Squaring t crowds trees towards the far crest, while size and haze follow plain t.
            // With t = 0.5 a tree stands a quarter of the way down, is 0.04 units in size and gets
            // 0.15 haze.
            float y = Land.Lerp(far.YAt(x), s.h, t * t);
            Flora.RoundTree(s, x, y, s.unit * (0.02f + (t * 0.04f)), Colors.Hsl(rng.Range(95f, 130f), 0.45f, 0.33f), new SKColor(90, 65, 50), (1f - t) * 0.3f, haze);
        }

        if (composition == 4)
        {
            // The coast: the sea covers the far side of the valley, sails on it.
            float coast = s.w * rng.Range(0.45f, 0.6f);
            // The shore leaves the horizon at coast and slopes down to the right, reaching 80
            // percent of the land's depth half a picture width later. With a width of 1000 and
            // coast at 500, x = 750 gives 40 percent.
            Skyline shoreLine = new(s.w, x => horizonY + ((s.h - horizonY) * Math.Clamp((x - coast) / (s.w * 0.5f), 0f, 1f) * 0.8f));
            using var seaPath = new SKPathBuilder();
            seaPath.MoveTo(s.w + 2, horizonY);
            seaPath.LineTo(coast, horizonY);
            for (float x = coast; x <= s.w + 4; x += 8)
            {
                // Noise roughens the straight slope. The sea is the area between the horizon and
                // this edge, so the land to the left and below stays visible.
                seaPath.LineTo(x, shoreLine.YAt(x) + (s.noise.Sample(x * 0.01f, 4.2f) * s.h * 0.02f));
            }

            seaPath.LineTo(s.w + 2, s.h + 2);
            seaPath.Close();
            using SKPath sea = seaPath.Detach();
            using (SKShader water = Scene.Vertical(horizonY, s.h, [Colors.Hsl(195, 0.6f, 0.55f), Colors.Hsl(180, 0.6f, 0.45f)]))
            using (SKPaint paint = Scene.Fill(water))
            {
                s.canvas.DrawPath(sea, paint);
            }

            s.Texture(sea, s.unit * 0.03f, 0.45f, 3f, 0.5f);
            using (SKPaint surf = Scene.Stroke(Colors.Hsl(190, 0.3f, 0.95f, 0.8f), s.unit * 0.005f))
            {
                s.canvas.DrawPath(sea, surf);
            }

            for (int i = 0; i < 4; i++)
            {
                // The coast starts at 0.6 of the width at most, so a boat at 0.65 or more has
                // water between horizon and shore. Its height is then taken from the middle of
                // that gap.
                float bx = rng.Range(0.65f, 0.95f) * s.w;
                float by = Land.Lerp(horizonY, shoreLine.YAt(bx), rng.Range(0.2f, 0.8f));
                SeasideTheme.Sailboat(s, bx, by, s.unit * rng.Range(0.03f, 0.06f));
            }
        }

        using (SKShader mist = Scene.Vertical(horizonY - (s.h * 0.05f), horizonY + (s.h * 0.1f), [Colors.WithAlpha(haze, 0f), Colors.WithAlpha(haze, 0.5f), Colors.WithAlpha(haze, 0f)]))
        using (SKPaint mistPaint = Scene.Fill(mist))
        {
            // The rectangle covers the same span as the gradient, from 0.05 above the horizon to
            // 0.1 below, so the mist fades out at both edges and leaves no visible border.
            s.canvas.DrawRect(0, horizonY - (s.h * 0.05f), s.w, s.h * 0.15f, mistPaint);
        }

        // Balloons and clouds interleaved by distance, far and small first.
        int count = composition switch
        {
            5 => 3,
            6 => rng.Range(13, 17),
            _ => rng.Range(4, 8),
        };
        var balloons = new List<(float x, float y, float size)>();
        for (int i = 0; i < count; i++)
        {
            // The powers favour small balloons. A roll of 0.5 gives 0.08 units in the festival and
            // about 0.15 otherwise, where the range is 0.05 to 0.35. The close-up's first balloon
            // is fixed at 0.5 and so is larger than its companions.
            float size = composition == 5 && i == 0 ? s.unit * 0.5f
                : composition == 6 ? s.unit * ((MathF.Pow(rng.NextFloat(), 2f) * 0.16f) + 0.04f)
                : s.unit * MathF.Pow(rng.NextFloat(), 1.6f) * 0.3f + (s.unit * 0.05f);
            float y = composition == 5 && i == 0 ? horizonY * 0.45f : rng.Range(0.12f, 0.7f) * horizonY + (size * 0.3f);
            float x = composition == 5 && i == 0 ? rng.Range(0.35f, 0.65f) : rng.Range(0.08f, 0.92f);
            balloons.Add((x * s.w, y, size));
        }

        // Size stands in for distance, so ascending order paints near balloons over far ones. The
        // close-up's big balloon ends up last, in front.
        balloons.Sort((a, b) => a.size.CompareTo(b.size));
        for (int i = 0; i < rng.Range(5, 9); i++)
        {
            Sky.Cumulus(s, rng.Range(-0.05f, 1.05f) * s.w, rng.Range(0.2f, 0.95f) * horizonY, s.unit * rng.Range(0.08f, 0.16f),
                morning ? Colors.Hsl(30, 0.8f, 0.94f) : Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(215, 0.25f, 0.8f));
        }

        // One larger cloud goes in before each of the first balloons, up to this number. It may
        // cover smaller balloons already painted, but not the one that follows it. With only three
        // balloons there are three such clouds.
        int clouds = rng.Range(4, 8);
        for (int i = 0; i < balloons.Count; i++)
        {
            if (i < clouds)
            {
                Sky.Cumulus(s, rng.Range(-0.05f, 1.05f) * s.w, rng.Range(0.2f, 0.9f) * horizonY, s.unit * rng.Range(0.14f, 0.3f),
                    morning ? Colors.Hsl(30, 0.8f, 0.94f) : Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(215, 0.25f, 0.78f));
            }

            (float x, float y, float size) = balloons[i];
            // Haze falls with size: 0.3 at 0.1 units or less, 0.15 at 0.15 units, and none from
            // 0.2 units up.
            Balloon(s, x, y, size, Math.Clamp(1f - (size / (s.unit * 0.2f)), 0f, 0.5f) * 0.6f, haze);
        }

        Sky.Birds(s, rng.Range(3, 6), new SKRect(s.w * 0.1f, s.h * 0.05f, s.w * 0.9f, s.h * 0.3f), Colors.Hsl(220, 0.2f, 0.25f, 0.7f), s.unit * 0.012f);
    }

    /// <summary>
    /// Draws a balloon whose envelope is size wide and centred on x, with y a little below its
    /// middle; the basket ends about 0.84 of size below y. The haze amount blends the colours
    /// towards hazeColor. Size must be above zero, because the band loops advance by a fraction of
    /// it.
    /// </summary>
    public static void Balloon(Scene s, float x, float y, float size, float haze, SKColor hazeColor)
    {
        Rng rng = s.rng;
        float width = size;
        float height = size * 1.15f;
        var hues = new[] { rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f) };
        // 0 alternates two hues and has no band; 1 and 2 cycle through three hues and add a band
        // of zigzags or dots.
        int pattern = rng.Range(0, 3);
        // Indices 0 to 2 give the three strong hues. Index 3 wraps to the first hue but at 0.95
        // lightness, which makes the near-white ground of the band.
        SKColor Pick(int i) => Colors.Haze(Colors.Hsl(hues[i % hues.Length], 0.8f, i % 4 == 3 ? 0.95f : 0.55f), hazeColor, haze);

        // Envelope: a round top tapering to the mouth.
        using var outline = new SKPathBuilder();
        float top = y - (height * 0.55f);
        float mouth = y + (height * 0.45f);
        outline.MoveTo(x - (width * 0.14f), mouth);
        outline.CubicTo(x - (width * 0.35f), y + (height * 0.15f), x - (width * 0.55f), y - (height * 0.05f), x - (width * 0.5f), y - (height * 0.22f));
        // The control points lie above the curve, so the crown peaks at about 0.505 of the height
        // over y, just under top. Fills that start at top therefore cover it.
        outline.CubicTo(x - (width * 0.45f), top - (height * 0.05f), x + (width * 0.45f), top - (height * 0.05f), x + (width * 0.5f), y - (height * 0.22f));
        outline.CubicTo(x + (width * 0.55f), y - (height * 0.05f), x + (width * 0.35f), y + (height * 0.15f), x + (width * 0.14f), mouth);
        outline.Close();
        using SKPath envelope = outline.Detach();

        // Ropes and basket first, the envelope overlaps their tops.
        float basketTop = mouth + (height * 0.18f);
        using (SKPaint rope = Scene.Stroke(Colors.Haze(Colors.Hsl(30, 0.3f, 0.3f), hazeColor, haze), Math.Max(1f, size * 0.008f)))
        {
            s.canvas.DrawLine(x - (width * 0.13f), mouth, x - (width * 0.08f), basketTop, rope);
            s.canvas.DrawLine(x + (width * 0.13f), mouth, x + (width * 0.08f), basketTop, rope);
        }

        using (SKShader wicker = Scene.Vertical(basketTop, basketTop + (height * 0.1f), [Colors.Haze(Colors.Hsl(32, 0.55f, 0.5f), hazeColor, haze), Colors.Haze(Colors.Hsl(28, 0.55f, 0.3f), hazeColor, haze)]))
        using (SKPaint basket = Scene.Fill(wicker))
        {
            s.canvas.DrawRoundRect(SKRect.Create(x - (width * 0.09f), basketTop, width * 0.18f, height * 0.1f), size * 0.015f, size * 0.015f, basket);
        }

        s.canvas.Save();
        // Gores, band and shading are plain rectangles and shapes larger than the envelope; this
        // clip gives them its outline. It has to end before the seam and burner, which straddle
        // the edge and would be cut.
        s.canvas.ClipPath(envelope, SKClipOperation.Intersect, true);
        int gores = rng.Range(8, 13);
        for (int g = 0; g < gores; g++)
        {
            // Gores are vertical bands whose width follows the envelope's curvature.
            float u0 = -1f + (2f * g / gores);
            float u1 = -1f + (2f * (g + 1) / gores);
            // The sine makes gores narrow at the rim and wide in the middle. With 8 gores the
            // outermost is about 0.04 of the width and a central one 0.21. The factor 0.55 reaches
            // slightly past the envelope's sides, so no strip stays unpainted.
            float x0 = x + (MathF.Sin(u0 * MathF.PI / 2f) * width * 0.55f);
            float x1 = x + (MathF.Sin(u1 * MathF.PI / 2f) * width * 0.55f);
            using SKPaint gore = Scene.Fill(Pick(pattern == 0 ? g % 2 : g % 3));
            // The extra 0.8 overlaps the next gore, so no thin gap shows between neighbours.
            s.canvas.DrawRect(x0, top - 5, x1 - x0 + 0.8f, mouth - top + 10, gore);
        }

        if (pattern >= 1)
        {
            // A band of zigzags or dots around the widest part.
            float bandY = y - (height * 0.12f);
            float bandH = height * 0.14f;
            using SKPaint band = Scene.Fill(Pick(3));
            s.canvas.DrawRect(x - width, bandY, width * 2f, bandH, band);
            using SKPaint mark = Scene.Fill(Pick(2));
            if (pattern == 1)
            {
                using var zig = new SKPathBuilder();
                zig.MoveTo(x - width, bandY + bandH);
                float step = width * 0.08f;
                for (float zx = x - width; zx <= x + width; zx += step)
                {
                    // Each step adds one tooth, up to near the band's top and back to its base;
                    // closing the path runs along the base and fills the teeth.
                    zig.LineTo(zx + (step / 2f), bandY + (bandH * 0.15f));
                    zig.LineTo(zx + step, bandY + bandH);
                }

                zig.Close();
                s.canvas.DrawPath(zig, mark);
            }
            else
            {
                for (float dx = x - width; dx <= x + width; dx += width * 0.12f)
                {
                    // Dots are about 0.097 of the width across and 0.12 apart, so they stay
                    // separate.
                    s.canvas.DrawCircle(dx, bandY + (bandH / 2f), bandH * 0.3f, mark);
                }
            }
        }

        // Round shading: light from the upper left, darker towards the rim.
        using (SKShader light = Scene.Radial(new SKPoint(x - (width * 0.2f), y - (height * 0.3f)), width * 0.85f,
            [SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0), new SKColor(0, 0, 40, 110)], [0f, 0.45f, 1f]))
        using (SKPaint shading = Scene.Fill(light))
        {
            // Painted after the band so that pattern and band are rounded by the same light.
            s.canvas.DrawRect(x - width, top - 10, width * 2f, height * 1.3f, shading);
        }

        s.canvas.Restore();
        using SKPaint seam = Scene.Stroke(Colors.WithAlpha(Colors.Haze(Colors.Hsl(0, 0f, 0.2f), hazeColor, haze), 0.35f), Math.Max(1f, size * 0.006f));
        s.canvas.DrawPath(envelope, seam);
        using SKPaint burner = Scene.Fill(Colors.Haze(Colors.Hsl(30, 0.2f, 0.25f), hazeColor, haze));
        s.canvas.DrawRect(x - (width * 0.1f), mouth - (height * 0.02f), width * 0.2f, height * 0.04f, burner);
    }
}
