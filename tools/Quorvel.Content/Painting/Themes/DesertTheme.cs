/*
 * Paints a desert picture from back to front: sky with sun or moon, clouds, mesas, four dunes,
 * then foreground plants, a camp and stones. Paint chooses a composition that selects the colours,
 * the horizon and the set piece, and places caravan, arch or oasis between two dunes so that
 * nearer sand can overlap it. The helpers paint straight onto the scene's canvas, so the order of
 * calls is the order of depth. They restore the clips and transforms they set and take random
 * values from the scene's one generator, so an extra draw changes what comes after it.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Deserts in seven lights and layouts: a giant saguaro at noon, an oasis at morning, a caravan at evening, a red
/// canyon, a rock arch at sunset, a camp in the dune sea at dusk and the desert in bloom after rain.
/// </summary>
public sealed class DesertTheme : IPictureTheme
{
    /// <summary>
    /// Hues in degrees; composition 6 picks one for each blossom on the ground.
    /// </summary>
    private static readonly float[] s_bloom = [50f, 30f, 300f, 280f, 10f];

    public string name => "desert";

    public string description => "sand dunes, red canyons, rock arches, cacti, oases and caravans";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;
        int composition = s.Composition(7);
        // Puts the sun low and warm and darkens the mesas, to agree with the sky colours chosen
        // below.
        bool evening = composition is 2 or 4 or 5;
        float sandHue = rng.Range(28f, 42f);
        // A smaller fraction means a higher horizon, so the canyon and the bloom show more ground
        // than the other layouts.
        float horizonY = s.h * (composition == 3 ? rng.Range(0.36f, 0.42f) : composition == 6 ? rng.Range(0.34f, 0.4f) : rng.Range(0.42f, 0.52f));
        (SKColor zenith, SKColor horizon, SKColor cloudLit, SKColor cloudShade) = composition switch
        {
            1 => (Colors.Hsl(200, 0.55f, 0.62f), Colors.Hsl(20, 0.7f, 0.86f), Colors.Hsl(15, 0.7f, 0.92f), Colors.Hsl(220, 0.25f, 0.75f)),
            2 => (Colors.Hsl(260, 0.4f, 0.42f), Colors.Hsl(25, 0.95f, 0.66f), Colors.Hsl(25, 0.9f, 0.8f), Colors.Hsl(300, 0.3f, 0.55f)),
            3 => (Colors.Hsl(212, 0.8f, 0.42f), Colors.Hsl(195, 0.5f, 0.8f), Colors.Hsl(40, 0.3f, 0.99f), Colors.Hsl(215, 0.25f, 0.78f)),
            4 => (Colors.Hsl(330, 0.4f, 0.5f), Colors.Hsl(35, 0.95f, 0.68f), Colors.Hsl(35, 0.95f, 0.8f), Colors.Hsl(330, 0.35f, 0.58f)),
            5 => (Colors.Hsl(235, 0.45f, 0.36f), Colors.Hsl(290, 0.35f, 0.7f), Colors.Hsl(300, 0.3f, 0.78f), Colors.Hsl(250, 0.3f, 0.5f)),
            6 => (Colors.Hsl(200, 0.75f, 0.55f), Colors.Hsl(180, 0.35f, 0.88f), Colors.Hsl(0, 0f, 0.99f), Colors.Hsl(210, 0.2f, 0.72f)),
            _ => (Colors.Hsl(205, 0.7f, 0.5f), Colors.Hsl(40, 0.6f, 0.88f), Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(30, 0.3f, 0.8f)),
        };
        // Shared by mesas and dunes as the colour that distance fades them to; it stays close to
        // the horizon colour so that far shapes melt into the sky.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.2f);
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.55f), horizon], [0f, 0.55f, 1f], 0, horizonY);
        s.SkyTexture(0.12f);
        float sunX = s.w * rng.Range(0.15f, 0.85f);
        // Only this composition has stars and a moon. The moon reuses the sun's horizontal
        // position, so that value is drawn either way.
        if (composition == 5)
        {
            Sky.Stars(s, 160, 0, horizonY * 0.6f, 0.8f);
            Sky.Moon(s, sunX, horizonY * rng.Range(0.2f, 0.35f), s.unit * 0.045f, Colors.Hsl(50, 0.5f, 0.92f), Colors.Hsl(260, 0.4f, 0.8f, 0.4f), 0.55f);
        }
        else
        {
            Sky.Sun(s, sunX, horizonY * rng.Range(evening ? 0.6f : 0.2f, evening ? 0.85f : 0.45f), s.unit * 0.055f,
                Colors.Hsl(48, 1f, evening ? 0.75f : 0.9f), Colors.Hsl(evening ? 25 : 45, 1f, 0.75f, 0.7f));
        }

        Sky.Streaks(s, rng.Range(8, 12), horizonY * 0.1f, horizonY * 0.75f, Colors.WithAlpha(cloudLit, 0.7f), s.unit * 0.02f);
        int clouds = rng.Range(3, 6);
        for (int i = 0; i < clouds; i++)
        {
            // The sky is cut into equal slots with one cloud at a random place in each, which
            // avoids bunching. With four clouds, the second at offset 0.5 sits at 0.375 of the
            // width.
            Sky.Cumulus(s, ((i + rng.Range(0.1f, 0.9f)) / clouds) * s.w, horizonY * rng.Range(0.2f, 0.7f), s.unit * rng.Range(0.1f, 0.2f), cloudLit, cloudShade);
        }

        // The dune sea and the bloom keep an open horizon. The canyon's mesas are enlarged 1.8
        // times to form its walls.
        if (composition != 5 && composition != 6)
        {
            Mesas(s, horizonY, haze, evening, composition == 3 ? 1.8f : 1f);
        }

        // Dunes, far to near, each with a lit face and a shadowed lee side.
        int dunes = 4;
        for (int d = 0; d < dunes; d++)
        {
            // Runs 0, 1/3, 2/3, 1 from farthest to nearest. The division needs at least two dunes.
            float t = d / (dunes - 1f);
            // The power pulls the middle dunes slightly towards the horizon: 1/3 becomes about
            // 0.30. The nearest dune has its base at 0.82 of the picture height.
            float baseY = Land.Lerp(horizonY + (s.h * 0.02f), s.h * 0.82f, MathF.Pow(t, 1.1f));
            float lightness = (composition == 5 ? 0.55f : 0.62f) - (t * 0.08f);
            // Far sand takes 40 percent haze and the nearest none. The canyon's shift of -14
            // degrees turns its sand redder.
            SKColor sand = Colors.Haze(Colors.Hsl(sandHue + (rng.Signed() * 4f) + (composition == 3 ? -14f : 0f), 0.65f, lightness), haze, (1f - t) * 0.4f);
            Dune(s, baseY, s.h * Land.Lerp(0.05f, composition == 5 ? 0.16f : 0.12f, t), sand, t);
            // Set pieces are painted right after their own dune and before the next one, so nearer
            // dunes can cover their feet. Moving them after the loop would leave them floating
            // over the foreground sand.
            if (d == 1 && composition == 2)
            {
                Caravan(s, baseY - (s.h * 0.03f), s.unit * rng.Range(0.07f, 0.09f), evening);
            }
            else if (d == 1 && composition == 4)
            {
                Arch(s, s.w * rng.Range(0.3f, 0.7f), baseY + (s.h * 0.02f), s.unit * rng.Range(0.42f, 0.5f), Colors.Hsl(14, 0.6f, 0.5f));
            }
            else if (d == 2 && composition == 1)
            {
                Oasis(s, rng.Range(0.35f, 0.65f) * s.w, baseY + (s.h * 0.05f), s.unit * 0.75f);
            }
        }

        Foreground(s, composition);
    }

    /// <summary>A natural arch of banded red rock, lit from the left, the sky showing through.</summary>
    private static void Arch(Scene s, float x, float groundY, float size, SKColor rock)
    {
        // One closed contour goes up and over the outside, in along the right foot and back under
        // the inside. The opening is thus outside the path, and clipping to the path keeps the
        // bands out of it. Each foot is 0.22 of size thick; the crown is about 0.69 high and the
        // opening 0.44.
        using var outer = new SKPathBuilder();
        outer.MoveTo(x - (size * 0.6f), groundY);
        outer.CubicTo(x - (size * 0.62f), groundY - (size * 0.9f), x + (size * 0.62f), groundY - (size * 0.95f), x + (size * 0.6f), groundY);
        outer.LineTo(x + (size * 0.38f), groundY);
        outer.CubicTo(x + (size * 0.36f), groundY - (size * 0.6f), x - (size * 0.36f), groundY - (size * 0.58f), x - (size * 0.38f), groundY);
        outer.Close();
        using SKPath path = outer.Detach();
        using (SKShader shader = Scene.Linear(new SKPoint(x - size, 0), new SKPoint(x + size, 0), [Colors.Shade(rock, 0.25f), rock, Colors.Shade(rock, -0.35f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(path, paint);
        }

        s.canvas.Save();
        s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
        for (int band = 0; band < 12; band++)
        {
            // Bands climb from the ground in steps of 1/12 of size and are 1/30 thick, so bare
            // rock shows between them. The top ones lie above the crown and are clipped away.
            float y = groundY - (size * band / 12f);
            using SKPaint stripe = Scene.Fill(Colors.WithAlpha(band % 2 == 0 ? Colors.Shade(rock, 0.2f) : Colors.Shade(rock, -0.15f), 0.55f));
            s.canvas.DrawRect(x - size, y, size * 2f, size / 30f, stripe);
        }

        s.Texture(path, size * 0.08f, 0.5f, 0.5f, 2f);
        s.canvas.Restore();
    }

    /// <summary>
    /// Draws a few flat-topped rocks along the horizon, each with its own clip for strata, shade
    /// and texture. Scale multiplies width and height alike.
    /// </summary>
    private static void Mesas(Scene s, float horizonY, SKColor haze, bool evening, float scale)
    {
        Rng rng = s.rng;
        int count = rng.Range(2, 5);
        for (int i = 0; i < count; i++)
        {
            // This is the left end of the top, not the centre. It may lie off the left edge or
            // near the right one, so a mesa can be cut by the picture's border.
            float x = rng.Range(-0.1f, 1f) * s.w;
            float width = s.unit * rng.Range(0.15f, 0.4f) * scale;
            float height = s.h * rng.Range(0.07f, 0.16f) * scale;
            // The top is measured from slightly below the horizon and the feet reach 0.04 of the
            // picture height below it, where the dunes painted later can overlap them.
            float top = horizonY + (s.h * 0.03f) - height;
            SKColor rock = Colors.Haze(Colors.Hsl(rng.Range(8f, 22f), 0.55f, evening ? 0.4f : 0.5f), haze, 0.35f);
            using var mesa = new SKPathBuilder();
            mesa.MoveTo(x - (width * 0.15f), horizonY + (s.h * 0.04f));
            mesa.LineTo(x, top + (height * 0.1f));
            mesa.LineTo(x + (width * 0.05f), top);
            mesa.LineTo(x + (width * 0.85f), top + (height * 0.02f));
            mesa.LineTo(x + (width * 0.92f), top + (height * 0.2f));
            mesa.LineTo(x + (width * 1.15f), horizonY + (s.h * 0.04f));
            mesa.Close();
            using SKPath path = mesa.Detach();
            using (SKPaint paint = Scene.Fill(rock))
            {
                s.canvas.DrawPath(path, paint);
            }

            s.canvas.Save();
            s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
            for (int band = 0; band < 7; band++)
            {
                // Seven bands start 1/7 of the height apart and are 1/14 thick, so stripes and
                // bare rock are equally high.
                float y = top + (height * band / 7f);
                using SKPaint stripe = Scene.Fill(Colors.WithAlpha(band % 2 == 0 ? Colors.Shade(rock, 0.15f) : Colors.Shade(rock, -0.12f), 0.7f));
                s.canvas.DrawRect(x - width, y, width * 3f, height / 14f, stripe);
            }

            using SKPaint shade = Scene.Fill(Colors.WithAlpha(Colors.Shade(rock, -0.4f), 0.5f));
            // Darkens the right side from 65 percent of the width on, over the strata, since the
            // light comes from the left. The oversized rectangle is trimmed by the clip.
            s.canvas.DrawRect(x + (width * 0.65f), top, width, height * 2f, shade);
            s.Texture(path, width * 0.1f, 0.4f, 0.4f, 2f);
            s.canvas.Restore();
        }
    }

    /// <summary>
    /// Draws one dune from a single skyline, which the fill, lee shade, ripples and crest all
    /// follow. Depth runs from 0 for the farthest to 1 for the nearest and widens the hills,
    /// thickens the lines and adds ripples.
    /// </summary>
    private static void Dune(Scene s, float baseY, float amplitude, SKColor sand, float depth)
    {
        Rng rng = s.rng;
        Skyline line = Land.Hills(s, baseY, amplitude, s.unit * Land.Lerp(0.35f, 0.6f, depth), 2);
        using SKPath area = Land.Layer(s, line, Colors.Shade(sand, 0.15f), Colors.Shade(sand, -0.1f), s.unit * 0.05f, 0.4f);
        s.canvas.Save();
        // Keeps the blurred shade and the ripples on this dune and off the sky and the sand behind
        // it.
        s.canvas.ClipPath(area, SKClipOperation.Intersect, true);

        // The lee side: where the crest falls to the right it lies in shade.
        using var lee = new SKPathBuilder();
        for (float x = 0; x < s.w; x += 3)
        {
            // Y grows downwards, so a positive difference means the crest falls to the right. The
            // 0.15 threshold over 3 pixels is a 5 percent grade; flatter stretches stay lit.
            float slope = line.YAt(x + 3) - line.YAt(x);
            if (slope > 0.15f)
            {
                // Slabs are 3.5 wide at a spacing of 3, so neighbours overlap and join into one
                // shadow.
                lee.AddRect(new SKRect(x, line.YAt(x), x + 3.5f, line.YAt(x) + (amplitude * 1.6f)), SKPathDirection.Clockwise);
            }
        }

        using SKPaint shade = Scene.Fill(Colors.WithAlpha(Colors.Hsl(15, 0.5f, 0.35f), 0.35f));
        // Softens the stepped lower edge of the slabs into a gradual shadow; the radius grows with
        // the dune.
        shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, amplitude * 0.3f);
        s.canvas.DrawPath(lee, shade);

        // Wind ripples follow the dune's surface.
        using SKPaint ripple = Scene.Stroke(Colors.WithAlpha(Colors.Shade(sand, -0.25f), 0.4f), 1f + (depth * 1.5f));
        using SKPaint ridge = Scene.Stroke(Colors.WithAlpha(Colors.Shade(sand, 0.35f), 0.5f), 0.8f + (depth * 1.2f));
        // 8 lines on the farthest dune, 11 on the second and 18 on the nearest.
        int lines = (int)Land.Lerp(8, 18, depth);
        float phase = rng.Range(0f, 10f);
        for (int k = 1; k <= lines; k++)
        {
            // Lines are evenly spaced below the crest, with the last 2.5 amplitudes down.
            float offset = amplitude * 2.5f * k / lines;
            using var curve = new SKPathBuilder();
            curve.MoveTo(0, line.YAt(0) + offset);
            for (float x = 8; x <= s.w; x += 8)
            {
                // The wave repeats about every 314 pixels and moves the line by 6 percent of the
                // amplitude. Adding k shifts the phase by one radian per line, so the bends of
                // neighbours don't line up.
                curve.LineTo(x, line.YAt(x) + offset + (MathF.Sin((x * 0.02f) + phase + k) * amplitude * 0.06f));
            }

            s.canvas.DrawPath(curve, k % 2 == 0 ? ripple : ridge);
        }

        // The clip ends before the crest line is drawn, because that stroke is centred on the
        // dune's edge and would lose its upper half.
        s.canvas.Restore();
        using SKPaint crest = Scene.Stroke(Colors.WithAlpha(Colors.Shade(sand, 0.45f), 0.8f), 1.5f + depth);
        using var top = new SKPathBuilder();
        top.MoveTo(0, line.YAt(0));
        for (float x = 4; x <= s.w; x += 4)
        {
            top.LineTo(x, line.YAt(x));
        }

        s.canvas.DrawPath(top, crest);
    }

    /// <summary>A line of camels and their drivers walking along a dune.</summary>
    private static void Caravan(Scene s, float y, float size, bool evening)
    {
        Rng rng = s.rng;
        SKColor body = evening ? Colors.Hsl(270, 0.3f, 0.2f) : Colors.Hsl(28, 0.45f, 0.38f);
        float x = rng.Range(0.1f, 0.5f) * s.w;
        int camels = rng.Range(3, 6);
        using SKPaint paint = Scene.Fill(body);
        using SKPaint leg = Scene.Stroke(body, size * 0.08f);
        for (int i = 0; i < camels; i++)
        {
            // Camels follow each other to the right, 1.6 sizes apart. The walking line is cy, with
            // the body above it and the legs reaching 0.35 below.
            float cx = x + (i * size * 1.6f);
            // A slight rise and fall from camel to camel suggests uneven sand.
            float cy = y + (MathF.Sin(i * 0.7f) * size * 0.1f);
            s.canvas.DrawOval(new SKRect(cx - (size * 0.5f), cy - (size * 0.55f), cx + (size * 0.4f), cy - (size * 0.15f)), paint);
            s.canvas.DrawCircle(cx - (size * 0.1f), cy - (size * 0.55f), size * 0.22f, paint);
            s.canvas.DrawLine(cx + (size * 0.35f), cy - (size * 0.35f), cx + (size * 0.6f), cy - (size * 0.8f), leg);
            s.canvas.DrawOval(new SKRect(cx + (size * 0.5f), cy - (size * 0.9f), cx + (size * 0.78f), cy - (size * 0.75f)), paint);
            for (int k = 0; k < 4; k++)
            {
                // Legs start at -0.4, -0.15, 0.1 and 0.35 of size from the centre and lean
                // forwards and backwards in turn, which reads as a stride.
                float lx = cx - (size * 0.4f) + (k * size * 0.25f);
                s.canvas.DrawLine(lx, cy - (size * 0.2f), lx + ((k % 2 == 0 ? 1 : -1) * size * 0.06f), cy + (size * 0.35f), leg);
            }

            // A driver walks behind the first camel and every second one after it, so five camels
            // have three drivers.
            if (i % 2 == 0)
            {
                float px = cx - (size * 0.9f);
                s.canvas.DrawCircle(px, cy - (size * 0.5f), size * 0.09f, paint);
                s.canvas.DrawRect(px - (size * 0.08f), cy - (size * 0.42f), size * 0.16f, size * 0.45f, paint);
            }
        }
    }

    /// <summary>
    /// X and y are the centre of the pool, and size scales pool and plants together. Water and rim
    /// come first so that palms and bushes can stand in front of them.
    /// </summary>
    private static void Oasis(Scene s, float x, float y, float size)
    {
        Rng rng = s.rng;
        using (SKShader water = Scene.Radial(new SKPoint(x, y), size * 0.5f, [Colors.Hsl(185, 0.7f, 0.55f), Colors.Hsl(195, 0.7f, 0.35f)]))
        using (SKPaint pool = Scene.Fill(water))
        {
            // An oval 0.9 of size wide but only 0.12 high, the shape of a round pool seen from a
            // low angle.
            s.canvas.DrawOval(new SKRect(x - (size * 0.45f), y - (size * 0.06f), x + (size * 0.45f), y + (size * 0.06f)), pool);
        }

        using (SKPaint rim = Scene.Stroke(Colors.Hsl(95, 0.5f, 0.35f), size * 0.02f))
        {
            // The stroke is centred just outside the water and is wide enough to reach back to its
            // side edges, so no sand shows between pool and green bank.
            s.canvas.DrawOval(new SKRect(x - (size * 0.46f), y - (size * 0.065f), x + (size * 0.46f), y + (size * 0.065f)), rim);
        }

        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Flora.Palm(s, x + (rng.Signed() * size * 0.45f), y + (rng.Signed() * size * 0.03f), size * rng.Range(0.35f, 0.6f), Colors.Hsl(rng.Range(90f, 120f), 0.55f, 0.33f), Colors.Hsl(30, 0.35f, 0.4f));
        }

        for (int i = 0; i < 6; i++)
        {
            // Bushes sit at one height on the near side and are painted after the palms, so they
            // can hide the lower trunks.
            Flora.Bush(s, x + (rng.Signed() * size * 0.5f), y + (size * 0.04f), size * rng.Range(0.06f, 0.12f), Colors.Hsl(100, 0.45f, 0.35f));
        }
    }

    /// <summary>
    /// Adds the nearest objects last. Compositions 1, 2 and 4 take the default with one or two
    /// cacti; the stones and tufts after the switch are common to all.
    /// </summary>
    private static void Foreground(Scene s, int composition)
    {
        Rng rng = s.rng;
        switch (composition)
        {
            case 0:
            {
                // The large cactus stands in the left or right part, leaving the middle open. The
                // smaller one mirrors it: 0.2 of the width pairs with 0.8. Its higher foot and
                // lesser size make it look farther off.
                float x = rng.Chance(0.5) ? s.w * rng.Range(0.15f, 0.3f) : s.w * rng.Range(0.7f, 0.85f);
                Saguaro(s, x, s.h * 0.99f, s.unit * rng.Range(0.62f, 0.72f));
                Saguaro(s, s.w - x, s.h * 0.9f, s.unit * rng.Range(0.22f, 0.3f));
                break;
            }

            case 3:
            case 6:
            {
                if (composition == 6)
                {
                    for (int i = 0; i < 160; i++)
                    {
                        // The power moves blossoms towards the bottom, and size grows with t. A
                        // roll of 0.5 gives t of about 0.66, hence a height of 0.83 of the picture
                        // and a size near 0.014 units.
                        float t = MathF.Pow(rng.NextFloat(), 0.6f);
                        float y = Land.Lerp(s.h * 0.5f, s.h, t);
                        SKColor petal = Colors.Hsl(rng.Pick(s_bloom), 0.8f, 0.62f);
                        Flora.Blossom(s, rng.Range(0f, s.w), y, s.unit * (0.005f + (t * 0.014f)), rng.Range(5, 7), petal, Colors.Hsl(40, 0.9f, 0.4f), rng.Range(0f, 6f));
                    }
                }

                int clumps = composition == 6 ? rng.Range(5, 8) : rng.Range(2, 4);
                for (int i = 0; i < clumps; i++)
                {
                    // One clump per equal slot of the width, as with the clouds, so they don't
                    // pile up.
                    float x = (i + rng.Range(0.1f, 0.9f)) / clumps * s.w;
                    PricklyPear(s, x, s.h * rng.Range(0.86f, 0.99f), s.unit * rng.Range(0.08f, composition == 6 ? 0.16f : 0.1f));
                }
                break;
            }

            case 5:
                // The range stays left of 0.65 to leave space for the fire, which Camp places 1.4
                // sizes to the right of the tent's centre.
                Camp(s, s.w * rng.Range(0.25f, 0.65f), s.h * rng.Range(0.88f, 0.93f), s.unit * 0.24f);
                break;

            default:
            {
                int cacti = rng.Range(1, 3);
                for (int i = 0; i < cacti; i++)
                {
                    float x = (i + rng.Range(0.1f, 0.9f)) / cacti * s.w;
                    Saguaro(s, x, s.h * rng.Range(0.88f, 0.98f), s.unit * rng.Range(0.18f, 0.3f));
                }

                break;
            }
        }

        for (int i = 0; i < rng.Range(5, 10); i++)
        {
            float x = rng.Range(0f, s.w);
            float y = s.h * rng.Range(0.75f, 1f);
            Land.Rock(s, x, y, s.unit * rng.Range(0.012f, 0.04f), Colors.Hsl(rng.Range(10f, 25f), 0.35f, 0.5f));
        }

        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = s.h * rng.Range(0.6f, 1f);
            Flora.Tuft(s, x, y, s.unit * rng.Range(0.01f, 0.03f), Colors.Hsl(rng.Range(45f, 75f), 0.4f, 0.4f), 6);
        }
    }

    /// <summary>A striped tent with a lantern glowing at its door and a small fire beside it.</summary>
    private static void Camp(Scene s, float x, float groundY, float size)
    {
        // Painted before the tent, so the light shows around the cloth and not over it.
        s.Glow(x, groundY - (size * 0.3f), size * 1.6f, size * 0.8f, Colors.Hsl(38, 1f, 0.6f, 0.5f));
        using (var tent = new SKPathBuilder())
        {
            tent.MoveTo(x - size, groundY);
            tent.LineTo(x, groundY - (size * 0.9f));
            tent.LineTo(x + size, groundY);
            tent.Close();
            using SKPath path = tent.Detach();
            using (SKShader shader = Scene.Linear(new SKPoint(x - size, 0), new SKPoint(x + size, 0), [Colors.Hsl(8, 0.65f, 0.62f), Colors.Hsl(8, 0.6f, 0.4f)]))
            using (SKPaint paint = Scene.Fill(shader))
            {
                s.canvas.DrawPath(path, paint);
            }

            s.canvas.Save();
            s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
            using SKPaint stripe = Scene.Fill(Colors.Hsl(45, 0.8f, 0.75f, 0.8f));
            for (int i = 0; i < 6; i++)
            {
                // Stripes start at 0.1 of size above the ground and rise by 0.15 to 0.85, just
                // under the peak at 0.9. The clip trims each to the tent's slanting sides.
                float y = groundY - (size * (0.1f + (i * 0.15f)));
                s.canvas.DrawRect(x - size, y, size * 2f, size * 0.05f, stripe);
            }

            s.canvas.Restore();
        }

        using (var door = new SKPathBuilder())
        {
            // The door is painted after the stripes and in one flat bright colour, so it covers
            // them and looks lit from inside.
            door.MoveTo(x - (size * 0.22f), groundY);
            door.LineTo(x, groundY - (size * 0.5f));
            door.LineTo(x + (size * 0.22f), groundY);
            door.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(40, 1f, 0.7f));
            s.canvas.DrawPath(door, paint);
        }

        // The tent ends one size from its centre and the logs reach 0.2 to either side of the
        // fire, which leaves a gap of 0.2 between them.
        float fireX = x + (size * 1.4f);
        using (SKPaint wood = Scene.Stroke(Colors.Hsl(25, 0.4f, 0.3f), size * 0.05f))
        {
            s.canvas.DrawLine(fireX - (size * 0.2f), groundY, fireX + (size * 0.2f), groundY - (size * 0.06f), wood);
            s.canvas.DrawLine(fireX + (size * 0.2f), groundY, fireX - (size * 0.2f), groundY - (size * 0.06f), wood);
        }

        using (SKPaint flame = Scene.Fill(Colors.Hsl(30, 1f, 0.6f)))
        {
            s.canvas.DrawOval(new SKRect(fireX - (size * 0.12f), groundY - (size * 0.35f), fireX + (size * 0.12f), groundY - (size * 0.02f)), flame);
        }

        using SKPaint core = Scene.Fill(Colors.Hsl(50, 1f, 0.8f));
        s.canvas.DrawOval(new SKRect(fireX - (size * 0.06f), groundY - (size * 0.2f), fireX + (size * 0.06f), groundY - (size * 0.03f)), core);
        // Unlike the tent's glow, this one comes last and lies over flame, logs and sand, so they
        // all take on its light.
        s.Glow(fireX, groundY - (size * 0.15f), size * 0.8f, size * 0.5f, Colors.Hsl(30, 1f, 0.6f, 0.6f));
    }

    /// <summary>
    /// Draws a cactus with its trunk centred on x and its foot at groundY; height is the full trunk
    /// and the other measures derive from it. The left arm is fixed, while the right arm and the
    /// flower depend on chance. It can be used by other scenes, but it advances their generator.
    /// </summary>
    public static void Saguaro(Scene s, float x, float groundY, float height)
    {
        Rng rng = s.rng;
        SKColor green = Colors.Hsl(rng.Range(100f, 130f), 0.4f, 0.38f);
        float width = height * 0.14f;
        using (SKPaint shadow = Scene.Fill(new SKColor(90, 50, 20, 60)))
        {
            // Reaches 1.5 widths to the left but 3 to the right, in keeping with columns lit from
            // the left.
            s.canvas.DrawOval(new SKRect(x - (width * 1.5f), groundY - (width * 0.2f), x + (width * 3f), groundY + (width * 0.3f)), shadow);
        }

        // Draws one rounded limb with ribs and spines in the cactus's colour. It serves for the
        // upright parts and for the level pieces that join arms to the trunk.
        void Column(float left, float top, float w, float bottom)
        {
            var rect = new SKRect(left, top, left + w, bottom);
            using SKShader shader = Scene.Linear(new SKPoint(left, 0), new SKPoint(left + w, 0), [Colors.Shade(green, 0.25f), green, Colors.Shade(green, -0.35f)], [0f, 0.4f, 1f]);
            using SKPaint paint = Scene.Fill(shader);
            // Level pieces are wider than high, so w / 2 exceeds what fits; Skia scales such radii
            // down and the piece still gets fully rounded ends.
            s.canvas.DrawRoundRect(rect, w / 2f, w / 2f, paint);
            using SKPaint rib = Scene.Stroke(Colors.WithAlpha(Colors.Shade(green, -0.4f), 0.6f), Math.Max(1f, w * 0.05f));
            for (int k = 1; k < 4; k++)
            {
                float rx = left + (w * k / 4f);
                s.canvas.DrawLine(rx, top + (w * 0.4f), rx, bottom - (w * 0.2f), rib);
            }

            // Pale spines in tufts along the ribs, which is what a close cactus shows.
            using SKPaint spine = Scene.Stroke(Colors.Hsl(50, 0.4f, 0.85f, 0.85f), Math.Max(1f, w * 0.025f));
            // Spacing is 22 percent of the limb width but at least 6 pixels, which applies below a
            // width of about 27. This keeps small cacti from clogging and the loop moving.
            float step = Math.Max(6f, w * 0.22f);
            for (int k = 1; k < 4; k++)
            {
                float rx = left + (w * k / 4f);
                // On the level joining pieces the start already lies beyond the end, so they get
                // no spines.
                for (float sy = top + (w * 0.5f); sy < bottom - (w * 0.3f); sy += step)
                {
                    // Two short crossing strokes form one tuft centred on the rib.
                    s.canvas.DrawLine(rx - (w * 0.04f), sy - (w * 0.04f), rx + (w * 0.04f), sy + (w * 0.04f), spine);
                    s.canvas.DrawLine(rx + (w * 0.04f), sy - (w * 0.04f), rx - (w * 0.04f), sy + (w * 0.04f), spine);
                }
            }
        }

        float armY = groundY - (height * rng.Range(0.45f, 0.6f));
        // The raised forearm. The next piece starts at the same left edge, runs to the trunk's
        // centre line and forms the elbow; both overlap at the corner.
        Column(x - (width * 1.9f), armY - (height * 0.3f), width * 0.75f, armY + (width * 0.4f));
        Column(x - (width * 1.9f), armY - (width * 0.3f), width * 1.9f, armY + (width * 0.45f));
        if (rng.Chance(0.7))
        {
            // The range is lower than the left arm's 0.45 to 0.6, so the two arms tend to sit at
            // different heights.
            float arm2 = groundY - (height * rng.Range(0.35f, 0.5f));
            Column(x + (width * 1.15f), arm2 - (height * 0.25f), width * 0.75f, arm2 + (width * 0.4f));
            Column(x + (width * 0.5f), arm2 - (width * 0.3f), width * 1.4f, arm2 + (width * 0.45f));
        }

        // The trunk is painted after the arms to cover the inner end of the left elbow.
        Column(x - (width / 2f), groundY - height, width, groundY);
        if (rng.Chance(0.5))
        {
            Flora.Blossom(s, x, groundY - height + (width * 0.1f), width * 0.35f, 6, Colors.Hsl(rng.Range(330f, 360f), 0.7f, 0.75f), Colors.Hsl(50, 0.9f, 0.55f));
        }
    }

    /// <summary>
    /// Builds a list of pads that grow out of one another, then paints them. Size is half the
    /// height of the first pad, so that pad alone is two sizes tall.
    /// </summary>
    public static void PricklyPear(Scene s, float x, float groundY, float size)
    {
        Rng rng = s.rng;
        SKColor green = Colors.Hsl(rng.Range(90f, 120f), 0.4f, 0.45f);
        // Each entry holds centre, half height and tilt in radians from upright. The first pad is
        // centred 0.8 sizes up, so its lowest 0.2 goes below the ground line.
        var pads = new List<(float x, float y, float r, float a)> { (x, groundY - (size * 0.8f), size, 0f) };
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            (float px, float py, float pr, float pa) = pads[rng.Range(0, pads.Count)];
            // The tilt adds to the parent's, so a chain of pads can lean further and further; one
            // step is at most about 52 degrees.
            float a = pa + rng.Range(-0.9f, 0.9f);
            float r = pr * rng.Range(0.65f, 0.85f);
            // Places the new centre along its own tilt, with minus for y because up is negative.
            // An upright child of 0.75 times the parent's size sits 1.3 up and reaches down to
            // 0.55, well inside the parent's tip at 1, so they stay joined. Being in the list, it
            // can become a parent itself.
            pads.Add((px + (MathF.Sin(a) * pr * 1.2f), py - (MathF.Cos(a) * pr * 1.3f), r, a));
        }

        // List order puts parents before children, so younger pads overlap the ones they grow
        // from.
        foreach ((float px, float py, float r, float a) in pads)
        {
            s.canvas.Save();
            // Moving first and rotating second turns the pad about its own centre; swapped, it
            // would swing around the canvas origin.
            s.canvas.Translate(px, py);
            s.canvas.RotateRadians(a);
            using SKShader shader = Scene.Radial(new SKPoint(-r * 0.3f, -r * 0.4f), r * 1.6f, [Colors.Shade(green, 0.3f), green, Colors.Shade(green, -0.3f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawOval(new SKRect(-r * 0.75f, -r, r * 0.75f, r), paint);
            using SKPaint spine = Scene.Fill(Colors.Hsl(50, 0.4f, 0.9f));
            for (int k = 0; k < 8; k++)
            {
                // Dots stay on the pad: even at 0.5 and 0.7 of r the oval test gives 0.44 + 0.49 =
                // 0.93, below 1.
                s.canvas.DrawCircle(rng.Signed() * r * 0.5f, rng.Signed() * r * 0.7f, Math.Max(0.8f, r * 0.03f), spine);
            }

            s.canvas.Restore();
            if (rng.Chance(0.4))
            {
                // The transform is gone by now, so the pad's tip is worked out in canvas
                // coordinates. It is the same point as (0, -r) in the rotated pad.
                float fx = px + (MathF.Sin(a) * r);
                float fy = py - (MathF.Cos(a) * r);
                Flora.Blossom(s, fx, fy, r * 0.25f, 6, Colors.Hsl(rng.Chance(0.5) ? 50 : 340, 0.85f, 0.6f), Colors.Hsl(30, 0.8f, 0.45f));
            }
        }
    }
}
