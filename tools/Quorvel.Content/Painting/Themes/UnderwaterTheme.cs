/*
 * Paints one underwater picture onto a scene's canvas, in one of several compositions that set the
 * water hue, the floor height and which subjects appear. Paint works strictly from back to front
 * (water, beams, distant reef, shoals, sand, plants, then animals and bubbles), so the order of
 * its steps decides what covers what. The private helpers each draw one subject at a given point
 * and size. They share the scene's canvas, whose Save and Restore calls must stay paired, and its
 * single random generator, so adding, removing or moving a draw shifts the numbers that later
 * steps receive. Sizes mostly derive from s.unit, positions from s.w and s.h, and y grows
 * downwards.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>A coral reef: light from above, coral and weed on a sandy floor, shoals and bright fish, bubbles.</summary>
public sealed class UnderwaterTheme : IPictureTheme
{
    public string name => "underwater";

    public string description => "coral reefs with colourful fish, seaweed, jellyfish and sunbeams";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;

        // Each composition its own water and its own subject: a turtle in a lagoon, a wreck in deep blue, a kelp
        // forest, a bloom of jellyfish, a coral garden up close, a treasure chest and a great shoal.
        int composition = s.Composition(7);
        // Base water hue in degrees. Nearly every later colour is an offset from it or is hazed
        // towards it, so a change here retints the light, shoals, sand and bubbles together.
        // Compositions 4, 5 and 6 share the default range.
        float hue = composition switch
        {
            0 => rng.Range(172f, 182f),
            1 => rng.Range(212f, 220f),
            2 => rng.Range(150f, 162f),
            3 => rng.Range(225f, 235f),
            _ => rng.Range(185f, 205f),
        };
        // Lightness at the top of the water. The backdrop subtracts 0.2 halfway down and 0.36 at
        // the bottom, so the darkest choice, 0.5, runs 0.5, 0.3, 0.14; a value under 0.36 would
        // push the last stop below zero.
        float surface = composition switch
        {
            0 or 4 => 0.7f,
            1 or 3 => 0.5f,
            _ => 0.62f,
        };
        s.Backdrop([Colors.Hsl(hue - 10f, 0.7f, surface), Colors.Hsl(hue, 0.75f, surface - 0.2f), Colors.Hsl(hue + 15f, 0.7f, surface - 0.36f)], [0f, 0.5f, 1f]);
        s.Texture(null, s.unit * 0.25f, 0.2f);

        // The bright, rippling surface and the beams that fall from it.
        using (SKPaint caustic = Scene.Stroke(Colors.Hsl(hue - 20f, 0.6f, 0.88f, 0.55f), Math.Max(3f, s.unit * 0.005f)))
        {
            for (int i = 0; i < 160; i++)
            {
                float x = rng.Range(0f, s.w);
                // The power of 1.5 crowds the ripples towards the top: a draw of 0.5 gives about
                // 0.35, which puts the wave at roughly 0.09 of the height instead of 0.125. None
                // falls below a quarter of the height.
                float y = s.h * 0.25f * MathF.Pow(rng.NextFloat(), 1.5f);
                float length = s.unit * rng.Range(0.02f, 0.08f);
                using var wave = new SKPathBuilder();
                wave.MoveTo(x - length, y);
                wave.QuadTo(x, y - (length * 0.2f), x + length, y);
                s.canvas.DrawPath(wave, caustic);
            }
        }

        // Drawn once, outside the loop, so that all beams lean the same way and read as light from
        // one source.
        float slant = rng.Range(-0.3f, 0.3f) * s.w;
        // The limit is drawn again before each pass, so every test also takes a number from rng.
        // The shoal and shell loops below work the same way.
        for (int i = 0; i < rng.Range(6, 10); i++)
        {
            float x = rng.Range(0f, s.w);
            float width = s.unit * rng.Range(0.02f, 0.06f);
            using var beam = new SKPathBuilder();
            beam.MoveTo(x - width, 0);
            beam.LineTo(x + width, 0);
            // The foot of the beam is three times as wide as its top (6 widths against 2), which
            // makes the light spread as it falls.
            beam.LineTo(x + slant + (width * 3f), s.h * 0.85f);
            beam.LineTo(x + slant - (width * 3f), s.h * 0.85f);
            beam.Close();
            using SKShader shader = Scene.Vertical(0, s.h * 0.85f, [Colors.Hsl(hue - 30f, 0.6f, 0.9f, 0.35f), Colors.Hsl(hue, 0.6f, 0.8f, 0f)]);
            using SKPaint paint = Scene.Fill(shader);
            // Screen can only lighten what lies beneath, so overlapping beams add up to brighter
            // water and never darken it.
            paint.BlendMode = SKBlendMode.Screen;
            // The blur scales with the beam's own width, so narrow beams keep their shape and wide
            // ones still get soft edges.
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.6f);
            s.canvas.DrawPath(beam, paint);
        }

        // Distant reef silhouettes, then the sandy floor.
        SKColor far = Colors.Hsl(hue + 5f, 0.5f, 0.35f);
        Skyline backReef = Land.Hills(s, s.h * 0.62f, s.h * 0.1f, s.unit * 0.12f, 5);
        // Layer hands back a path that the caller must dispose. The distant reef needs no
        // clipping, so it is released at once, whereas the sand below keeps its path as a clip.
        Land.Layer(s, backReef, far, Colors.Shade(far, -0.2f), s.unit * 0.05f, 0.25f).Dispose();

        for (int i = 0; i < rng.Range(2, 4); i++)
        {
            // Shoals are painted before the sand, so fish that fall low in the picture are hidden
            // behind the floor.
            Shoal(s, rng.Range(0.1f, 0.9f) * s.w, s.h * rng.Range(0.15f, 0.55f), s.unit * rng.Range(0.25f, 0.4f), hue);
        }
        if (composition == 6)
        {
            for (int i = 0; i < 5; i++)
            {
                Shoal(s, rng.Range(0.1f, 0.9f) * s.w, s.h * rng.Range(0.2f, 0.6f), s.unit * rng.Range(0.3f, 0.45f), hue);
            }
        }

        // Floor line as a fraction of the height, so a smaller value means more sand. Composition
        // 4 raises it to make room for its coral, and composition 3 lowers it to leave open water
        // for the jellyfish. The drifting specks use the same value as their lower limit.
        float floorY = composition switch
        {
            4 => rng.Range(0.45f, 0.52f),
            3 => rng.Range(0.82f, 0.86f),
            _ => rng.Range(0.72f, 0.8f),
        };
        Skyline floor = Land.Hills(s, s.h * floorY, s.h * 0.03f, s.unit * 0.3f, 3);
        // Blending the sand 0.3 of the way towards the water hue makes it look submerged; the
        // wreck's wood is treated likewise.
        SKColor sand = Colors.Haze(Colors.Hsl(42, 0.45f, 0.72f), Colors.Hsl(hue, 0.5f, 0.5f), 0.3f);
        using (SKPath floorArea = Land.Layer(s, floor, sand, Colors.Shade(sand, -0.25f), s.unit * 0.04f, 0.4f))
        {
            s.canvas.Save();
            // The ripple lines swing up to 3 pixels either way, so the first one, which has no
            // offset, would stray into the water without this clip.
            s.canvas.ClipPath(floorArea, SKClipOperation.Intersect, true);
            using SKPaint ripple = Scene.Stroke(Colors.WithAlpha(Colors.Shade(sand, 0.3f), 0.5f), 1.6f);
            for (int k = 0; k < 14; k++)
            {
                using var line = new SKPathBuilder();
                // Splits the depth from floor.Highest() to the bottom edge into 14 equal steps; k
                // = 7 lies half of that depth below the skyline.
                float offset = (s.h - floor.Highest()) * k / 14f;
                line.MoveTo(0, floor.YAt(0) + offset);
                for (float x = 8; x <= s.w; x += 8)
                {
                    // Each ripple repeats the skyline's shape, shifted down, with a small sine on
                    // top. Adding k moves the phase by one radian per line, so neighbouring
                    // ripples don't run in step.
                    line.LineTo(x, floor.YAt(x) + offset + (MathF.Sin((x * 0.03f) + k) * 3f));
                }

                s.canvas.DrawPath(line, ripple);
            }

            s.canvas.Restore();
        }

        // Coral and weed along the floor, back to front.
        if (composition == 1)
        {
            // The wreck goes in before the plants, so coral and weed can grow in front of the
            // hull.
            Wreck(s, rng.Range(0.3f, 0.7f) * s.w, floor.YAt(s.w / 2) + (s.h * 0.06f), s.unit * 0.6f, hue);
        }

        int plants = composition switch
        {
            2 => 40,
            4 => 34,
            1 or 3 => rng.Range(8, 12),
            _ => rng.Range(18, 28),
        };
        // Plants are gathered first and drawn later because their positions come in random order,
        // while overlap needs them sorted by depth.
        var spots = new List<(float x, float y, int kind, float size)>();
        for (int i = 0; i < plants; i++)
        {
            float x = rng.Range(0f, s.w);
            // One number sets both depth and size, which gives the perspective: t = 0 stands at
            // the floor line with a base size of 0.12 units, t = 1 near the bottom edge with 0.26.
            float t = rng.NextFloat();
            float y = Land.Lerp(floor.YAt(x) + 4, s.h * 0.98f, t);
            // In composition 2 about seven in ten plants are forced to be seaweed, and the rest
            // are picked like any other. The Chance draw is only made in that composition, because
            // && stops early elsewhere.
            int kind = composition == 2 && rng.Chance(0.7) ? 2 : rng.Range(0, 5);
            // Kelp gets 2.2 here and another 1.6 when drawn, so a plant at t = 1 reaches about
            // 0.26 * 2.2 * 1.6 = 0.92 units before the random factor.
            float grow = composition == 4 ? 1.5f : composition == 2 && kind == 2 ? 2.2f : 1f;
            spots.Add((x, y, kind, s.unit * (0.12f + (t * 0.14f)) * rng.Range(0.7f, 1.3f) * grow));
        }

        // Ascending y puts the farthest plants first, so that nearer and larger ones paint over
        // them.
        spots.Sort((a, b) => a.y.CompareTo(b.y));
        foreach ((float x, float y, int kind, float size) in spots)
        {
            // Picked for every plant, even seaweed, which ignores it and draws its own green.
            SKColor c = Colors.Hsl(rng.Pick(new[] { 0f, 15f, 330f, 290f, 45f, 20f, 180f }), 0.7f, 0.6f);
            switch (kind)
            {
                case 0:
                    BranchCoral(s, x, y, size, c);
                    break;
                case 1:
                    // BrainCoral and Anemone take a radius, while the other kinds take a height or
                    // reach, so size is scaled down for these two to keep the plants in
                    // proportion.
                    BrainCoral(s, x, y, size * 0.4f, c);
                    break;
                case 2:
                    Seaweed(s, x, y, size * 1.6f, Colors.Hsl(rng.Range(90f, 150f), 0.55f, 0.4f));
                    break;
                case 3:
                    FanCoral(s, x, y, size, c);
                    break;
                default:
                    Anemone(s, x, y, size * 0.35f, c);
                    break;
            }
        }

        for (int i = 0; i < rng.Range(3, 7); i++)
        {
            float x = rng.Range(0f, s.w);
            float y = Land.Lerp(floor.YAt(x) + 6, s.h, rng.NextFloat());
            if (rng.Chance(0.5))
            {
                SeasideTheme.Starfish(s, x, y, s.unit * rng.Range(0.02f, 0.035f), Colors.Hsl(rng.Range(0f, 40f), 0.8f, 0.55f), rng.Range(0f, 1f));
            }
            else
            {
                SeasideTheme.Shell(s, x, y, s.unit * rng.Range(0.015f, 0.025f), Colors.Hsl(rng.Range(10f, 40f), 0.5f, 0.85f), rng.Range(-0.5f, 0.5f));
            }
        }

        if (composition == 5)
        {
            // The chest stands on its base at 0.88 to 0.93 of the height, well below this
            // composition's floor line of 0.72 to 0.8, and covers any plants already painted
            // there.
            Chest(s, rng.Range(0.3f, 0.7f) * s.w, s.h * rng.Range(0.88f, 0.93f), s.unit * 0.2f);
        }

        // Drifting specks catch the light everywhere in the water.
        using (SKPaint speck = Scene.Fill(Colors.Hsl(hue - 20f, 0.5f, 0.9f, 0.45f)))
        {
            // One speck per 900 square pixels keeps the density equal at any picture size: 1200 by
            // 900 gives 1200 specks. Their radii are in pixels and don't scale.
            int specks = (int)(s.w * s.h / 900f);
            for (int i = 0; i < specks; i++)
            {
                float x = rng.Range(0f, s.w);
                float y = rng.Range(0f, s.h * floorY);
                s.canvas.DrawCircle(x, y, rng.Range(1.5f, 3.5f), speck);
            }
        }

        int fish = composition switch
        {
            1 or 3 => rng.Range(4, 7),
            4 => rng.Range(6, 9),
            _ => rng.Range(10, 16),
        };
        for (int i = 0; i < fish; i++)
        {
            // Fish come after the plants, so those swimming low pass in front of the coral.
            Fish(s, rng.Range(0.05f, 0.95f) * s.w, rng.Range(0.12f, 0.75f) * s.h, s.unit * rng.Range(0.05f, 0.11f), rng.Chance(0.5));
        }

        int jellies = composition == 3 ? rng.Range(9, 13) : composition == 0 ? 0 : rng.Range(0, 2);
        for (int i = 0; i < jellies; i++)
        {
            float size = composition == 3 ? rng.Range(0.05f, 0.12f) : rng.Range(0.05f, 0.08f);
            // Each jellyfish gets its own vertical slice of the picture, which spreads them out:
            // the third of ten lands between 0.21 and 0.29 of the width. With a count of zero the
            // body, and so the division, isn't reached.
            Jellyfish(s, ((i + rng.Range(0.1f, 0.9f)) / jellies) * s.w, rng.Range(0.12f, 0.65f) * s.h, s.unit * size, rng.Range(280f, 340f));
        }

        if (composition == 0)
        {
            // Painted after the fish, so that the main subject isn't covered by them.
            Turtle(s, rng.Range(0.35f, 0.65f) * s.w, rng.Range(0.35f, 0.45f) * s.h, s.unit * rng.Range(0.32f, 0.38f));
        }

        Bubbles(s, hue);
    }

    /// <summary>An old wooden hull lying on its side in the sand, a broken mast rising from it.</summary>
    private static void Wreck(Scene s, float x, float y, float size, float hue)
    {
        SKColor wood = Colors.Haze(Colors.Hsl(28, 0.45f, 0.42f), Colors.Hsl(hue, 0.5f, 0.45f), 0.3f);
        using var hull = new SKPathBuilder();
        // The point (x, y) is the middle of the hull's base, and size is roughly its length. The
        // deck climbs from 0.22 above the base on the left to 0.3 on the right, which gives the
        // wreck its list.
        hull.MoveTo(x - (size * 0.5f), y - (size * 0.22f));
        hull.LineTo(x + (size * 0.42f), y - (size * 0.3f));
        hull.QuadTo(x + (size * 0.58f), y - (size * 0.1f), x + (size * 0.4f), y);
        hull.LineTo(x - (size * 0.35f), y + (size * 0.02f));
        hull.Close();
        using SKPath path = hull.Detach();
        using (SKShader shader = Scene.Vertical(y - (size * 0.3f), y, [Colors.Shade(wood, 0.2f), Colors.Shade(wood, -0.3f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(path, paint);
        }

        s.canvas.Save();
        // Planks, portholes and texture are held inside the hull by this clip. The plank lines run
        // a full size to either side and rely on it to be cut at the hull's edge.
        s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
        using (SKPaint plank = Scene.Stroke(Colors.Shade(wood, -0.35f), Math.Max(1.5f, size * 0.008f)))
        {
            for (int i = 1; i < 7; i++)
            {
                float py = y - (size * 0.32f) + (size * 0.33f * i / 7f);
                // The left end sits lower and the right end higher, so the planks follow the tilt
                // of the deck.
                s.canvas.DrawLine(x - size, py + (size * 0.02f), x + size, py - (size * 0.03f), plank);
            }
        }

        using (SKPaint porthole = Scene.Fill(Colors.Hsl(hue, 0.5f, 0.25f)))
        {
            for (int i = 0; i < 4; i++)
            {
                s.canvas.DrawCircle(x - (size * 0.25f) + (i * size * 0.18f), y - (size * 0.17f), size * 0.025f, porthole);
            }
        }

        s.Texture(path, size * 0.1f, 0.45f);
        s.canvas.Restore();
        using SKPaint mast = Scene.Stroke(Colors.Shade(wood, -0.1f), size * 0.03f, SKStrokeCap.Butt);
        // Drawn after the clip is lifted, because the mast and its spar reach far above the hull.
        s.canvas.DrawLine(x, y - (size * 0.26f), x + (size * 0.18f), y - (size * 0.85f), mast);
        s.canvas.DrawLine(x + (size * 0.05f), y - (size * 0.55f), x + (size * 0.3f), y - (size * 0.6f), mast);
        Seaweed(s, x - (size * 0.45f), y, size * 0.5f, Colors.Hsl(120, 0.5f, 0.4f));
        Seaweed(s, x + (size * 0.35f), y, size * 0.4f, Colors.Hsl(100, 0.5f, 0.45f));
    }

    /// <summary>A half-open chest spilling gold coins that catch the light.</summary>
    private static void Chest(Scene s, float x, float y, float size)
    {
        // The glow goes first, so the box and lid hide its centre and it shows as light around the
        // chest.
        s.Glow(x, y - (size * 0.4f), size * 1.2f, size * 0.7f, Colors.Hsl(48, 1f, 0.65f, 0.5f));
        using (SKPaint box = Scene.Fill(Colors.Hsl(25, 0.55f, 0.38f)))
        {
            s.canvas.DrawRect(x - (size * 0.5f), y - (size * 0.4f), size, size * 0.4f, box);
        }

        using (var lid = new SKPathBuilder())
        {
            lid.MoveTo(x - (size * 0.5f), y - (size * 0.42f));
            lid.LineTo(x - (size * 0.55f), y - (size * 0.8f));
            lid.QuadTo(x, y - (size * 1.05f), x + (size * 0.45f), y - (size * 0.8f));
            lid.LineTo(x + (size * 0.5f), y - (size * 0.42f));
            lid.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(25, 0.5f, 0.3f));
            s.canvas.DrawPath(lid, paint);
        }

        using (SKPaint band = Scene.Stroke(Colors.Hsl(45, 0.7f, 0.55f), size * 0.05f, SKStrokeCap.Butt))
        {
            s.canvas.DrawLine(x - (size * 0.3f), y, x - (size * 0.3f), y - (size * 0.4f), band);
            s.canvas.DrawLine(x + (size * 0.3f), y, x + (size * 0.3f), y - (size * 0.4f), band);
            s.canvas.DrawLine(x - (size * 0.5f), y - (size * 0.2f), x + (size * 0.5f), y - (size * 0.2f), band);
        }

        Rng rng = s.rng;
        for (int i = 0; i < 40; i++)
        {
            float cx = x + (rng.Gauss() * size * 0.45f);
            // The absolute value lets coins fall only downwards from the rim at 0.42 above the
            // base. A Gauss value of 1 puts a coin 0.12 above the base, and values beyond 1.4 drop
            // it onto the sand in front.
            float cy = y - (size * 0.42f) + (MathF.Abs(rng.Gauss()) * size * 0.3f);
            using SKPaint coin = Scene.Fill(Colors.Hsl(rng.Range(42f, 52f), 0.9f, rng.Range(0.5f, 0.7f)));
            s.canvas.DrawOval(new SKRect(cx - (size * 0.05f), cy - (size * 0.025f), cx + (size * 0.05f), cy + (size * 0.025f)), coin);
        }
    }

    /// <summary>
    /// Scatters 40 small fish around a centre, all in one colour and facing the same way. The
    /// Gaussian spread is more than twice as wide as it is high, so the shoal is a flat cloud,
    /// dense in the middle.
    /// </summary>
    private static void Shoal(Scene s, float x, float y, float spread, float hue)
    {
        Rng rng = s.rng;
        bool right = rng.Chance(0.5);
        SKColor silver = Colors.Hsl(hue - 10f, 0.3f, 0.75f, 0.8f);
        for (int i = 0; i < 40; i++)
        {
            float px = x + (rng.Gauss() * spread * 0.35f);
            float py = y + (rng.Gauss() * spread * 0.15f);
            float size = s.unit * rng.Range(0.012f, 0.02f);
            s.canvas.Save();
            s.canvas.Translate(px, py);
            // Mirroring happens after the move to the fish's centre, so each fish flips in place.
            // The shape itself is always drawn facing right.
            s.canvas.Scale(right ? 1 : -1, 1);
            using SKPaint body = Scene.Fill(silver);
            s.canvas.DrawOval(new SKRect(-size, -size * 0.35f, size, size * 0.35f), body);
            using var tail = new SKPathBuilder();
            // The tail starts at 0.9, inside the body that ends at 1.0, so no gap shows between
            // them.
            tail.MoveTo(-size * 0.9f, 0);
            tail.LineTo(-size * 1.5f, -size * 0.35f);
            tail.LineTo(-size * 1.5f, size * 0.35f);
            tail.Close();
            s.canvas.DrawPath(tail, body);
            s.canvas.Restore();
        }
    }

    /// <summary>
    /// Draws one fish centred near (x, y), with random colour, depth of body, tilt and stripes. The
    /// body runs from 0.5 to -0.45 of size and the tail to -0.75, so the whole fish is about 1.25
    /// times size long.
    /// </summary>
    public static void Fish(Scene s, float x, float y, float size, bool faceRight)
    {
        Rng rng = s.rng;
        float hue = rng.Pick(new[] { 25f, 50f, 200f, 300f, 0f, 170f, 270f });
        SKColor body = Colors.Hsl(hue, 0.85f, 0.55f);
        SKColor stripe = rng.Chance(0.5) ? Colors.Hsl(0, 0f, 0.97f) : Colors.Hsl(hue + 180f, 0.7f, 0.45f);
        float bodyHeight = size * rng.Range(0.45f, 0.75f);
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.Scale(faceRight ? 1 : -1, 1);
        // The tilt is applied inside the mirrored space, so a given angle lowers or raises the
        // nose equally whichever way the fish faces.
        s.canvas.RotateRadians(rng.Signed() * 0.15f);
        using var outline = new SKPathBuilder();
        outline.MoveTo(size * 0.5f, 0);
        // The control points lie at 0.7 and 0.75 of bodyHeight, but a cubic only gets three
        // quarters of the way to them, so the body's edge reaches about 0.54. That is why the
        // gradient below spans half of bodyHeight each way.
        outline.CubicTo(size * 0.35f, -bodyHeight * 0.75f, -size * 0.35f, -bodyHeight * 0.7f, -size * 0.45f, 0);
        outline.CubicTo(-size * 0.35f, bodyHeight * 0.7f, size * 0.35f, bodyHeight * 0.75f, size * 0.5f, 0);
        outline.Close();
        using SKPath shape = outline.Detach();
        // Tail and dorsal fin are painted before the body, which then covers their roots.
        using (SKPaint fin = Scene.Fill(Colors.Shade(body, -0.15f)))
        using (var tail = new SKPathBuilder())
        {
            tail.MoveTo(-size * 0.4f, 0);
            tail.LineTo(-size * 0.75f, -bodyHeight * 0.55f);
            tail.QuadTo(-size * 0.62f, 0, -size * 0.75f, bodyHeight * 0.55f);
            tail.Close();
            s.canvas.DrawPath(tail, fin);
            using var dorsal = new SKPathBuilder();
            dorsal.MoveTo(size * 0.15f, -bodyHeight * 0.5f);
            dorsal.QuadTo(-size * 0.05f, -bodyHeight * 0.95f, -size * 0.25f, -bodyHeight * 0.4f);
            dorsal.Close();
            s.canvas.DrawPath(dorsal, fin);
        }

        using (SKShader shader = Scene.Vertical(-bodyHeight * 0.5f, bodyHeight * 0.5f, [Colors.Shade(body, 0.3f), body, Colors.Shade(body, -0.3f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(shape, paint);
        }

        s.canvas.Save();
        s.canvas.ClipPath(shape, SKClipOperation.Intersect, true);
        using (SKPaint band = Scene.Fill(stripe))
        {
            int bands = rng.Range(1, 4);
            for (int b = 0; b < bands; b++)
            {
                // Stripes step back from the head at 0.2, -0.05 and -0.3 of size. They are drawn
                // taller than the fish and trimmed by the clip to its outline.
                float bx = (size * 0.2f) - (b * size * 0.25f);
                s.canvas.DrawRect(bx, -bodyHeight, size * 0.08f, bodyHeight * 2f, band);
            }
        }

        // Ends only the clip. The outer Save still holds the move, flip and tilt, which the eye
        // needs to land on the head.
        s.canvas.Restore();
        using SKPaint eyeWhite = Scene.Fill(SKColors.White);
        s.canvas.DrawCircle(size * 0.3f, -bodyHeight * 0.12f, size * 0.07f, eyeWhite);
        using SKPaint pupil = Scene.Fill(new SKColor(20, 20, 30));
        s.canvas.DrawCircle(size * 0.32f, -bodyHeight * 0.12f, size * 0.04f, pupil);
        s.canvas.Restore();
    }

    /// <summary>
    /// Grows a coral from its foot at (x, y) by recursion: each branch draws its own line, then
    /// starts thinner, shorter children from its end. The trunk points at -PI / 2, which is
    /// straight up because y grows downwards.
    /// </summary>
    private static void BranchCoral(Scene s, float x, float y, float size, SKColor color)
    {
        void Branch(float bx, float by, float angle, float length, float width, int depth)
        {
            float ex = bx + (MathF.Cos(angle) * length);
            float ey = by + (MathF.Sin(angle) * length);
            using SKPaint paint = Scene.Stroke(Colors.Shade(color, (depth * 0.08f) - 0.15f), width);
            s.canvas.DrawLine(bx, by, ex, ey, paint);
            // This stops the recursion after five levels and caps the twig with a pale dot. With
            // two children at each fork that makes 31 lines, and each further level would at least
            // double the work.
            if (depth >= 4)
            {
                using SKPaint tip = Scene.Fill(Colors.Shade(color, 0.35f));
                s.canvas.DrawCircle(ex, ey, width * 0.6f, tip);
                return;
            }

            int children = s.rng.Range(2, 4);
            for (int c = 0; c < children; c++)
            {
                Branch(ex, ey, angle + s.rng.Range(-0.7f, 0.7f), length * s.rng.Range(0.6f, 0.8f), width * 0.75f, depth + 1);
            }
        }

        Branch(x, y, -MathF.PI / 2f, size * 0.35f, size * 0.08f, 0);
    }

    /// <summary>
    /// Draws a dome from a blob whose centre is half a radius above y. Its lower edge lies about
    /// 0.15 r below y, so it seems sunk into the sand.
    /// </summary>
    private static void BrainCoral(Scene s, float x, float y, float r, SKColor color)
    {
        using SKPath dome = s.Blob(x, y - (r * 0.5f), r, r * 0.65f, 0.1f, 12);
        using (SKShader shader = Scene.Radial(new SKPoint(x - (r * 0.3f), y - r), r * 1.5f, [Colors.Shade(color, 0.3f), color, Colors.Shade(color, -0.4f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(dome, paint);
        }

        s.canvas.Save();
        s.canvas.ClipPath(dome, SKClipOperation.Intersect, true);
        using SKPaint groove = Scene.Stroke(Colors.WithAlpha(Colors.Shade(color, -0.45f), 0.7f), Math.Max(1f, r * 0.05f));
        for (int i = 0; i < 9; i++)
        {
            using var wiggle = new SKPathBuilder();
            float gy = y - (r * 1.1f) + (i * r * 0.16f);
            wiggle.MoveTo(x - r, gy);
            // The step is a tenth of r, so r must be greater than zero for the loop to advance.
            for (float gx = x - r; gx <= x + r; gx += r * 0.1f)
            {
                // Dividing by r makes the wave independent of size: the angle runs from -12 to 12
                // across the dome, nearly four waves. Adding i shifts each groove against the one
                // above.
                wiggle.LineTo(gx, gy + (MathF.Sin((gx - x) * 12f / r + i) * r * 0.05f));
            }

            s.canvas.DrawPath(wiggle, groove);
        }

        s.canvas.Restore();
    }

    private static void FanCoral(Scene s, float x, float y, float size, SKColor color)
    {
        using SKPaint rib = Scene.Stroke(Colors.Shade(color, -0.1f), Math.Max(1f, size * 0.015f));
        int ribs = 14;
        for (int i = 0; i < ribs; i++)
        {
            // The half step keeps the ribs off the horizontal: with 14 ribs they run from about
            // -174 to -6 degrees, all pointing upwards.
            float a = -MathF.PI + (MathF.PI * (i + 0.5f) / ribs);
            float length = size * s.rng.Range(0.7f, 1f);
            using var path = new SKPathBuilder();
            path.MoveTo(x, y);
            path.QuadTo(x + (MathF.Cos(a) * length * 0.5f), y + (MathF.Sin(a) * length * 0.6f), x + (MathF.Cos(a) * length), y + (MathF.Sin(a) * length * 0.8f));
            s.canvas.DrawPath(path, rib);
        }

        using SKPaint mesh = Scene.Stroke(Colors.WithAlpha(Colors.Shade(color, 0.25f), 0.6f), Math.Max(0.8f, size * 0.008f));
        for (int k = 1; k < 6; k++)
        {
            float r = size * k / 6f;
            using var arc = new SKPathBuilder();
            // Skia measures angles clockwise from the right, so 185 with a sweep of 170 goes over
            // the top and ends at 355. The 0.8 flattening matches the rib tips, so the arcs follow
            // the fan's outline.
            arc.AddArc(new SKRect(x - r, y - (r * 0.8f), x + r, y + (r * 0.8f)), 185f, 170f);
            s.canvas.DrawPath(arc, mesh);
        }
    }

    private static void Anemone(Scene s, float x, float y, float r, SKColor color)
    {
        using (SKPaint foot = Scene.Fill(Colors.Shade(color, -0.3f)))
        {
            s.canvas.DrawOval(new SKRect(x - (r * 0.5f), y - (r * 0.6f), x + (r * 0.5f), y), foot);
        }

        for (int i = 0; i < 22; i++)
        {
            // Dividing by 21 for 22 tentacles includes both ends, from flat left at -PI to flat
            // right at 0. They sprout at 0.5 r, just inside the top of the foot, so their roots
            // stay joined to it.
            float a = -MathF.PI + (MathF.PI * i / 21f);
            float length = r * s.rng.Range(0.8f, 1.3f);
            using SKPaint tentacle = Scene.Stroke(Colors.Jitter(color, s.rng, 8, 0.05f, 0.08f), Math.Max(1.5f, r * 0.12f));
            using var path = new SKPathBuilder();
            path.MoveTo(x, y - (r * 0.5f));
            path.QuadTo(x + (MathF.Cos(a) * length * 0.4f), y - (r * 0.5f) + (MathF.Sin(a) * length * 0.9f), x + (MathF.Cos(a) * length), y - (r * 0.5f) + (MathF.Sin(a) * length * 0.7f));
            s.canvas.DrawPath(path, tentacle);
        }
    }

    /// <summary>
    /// Draws a tuft of strands rising from y, each with its own phase, root and height. Sway and
    /// thickness use the full height, not the strand's own, so short strands bend as widely as tall
    /// ones.
    /// </summary>
    private static void Seaweed(Scene s, float x, float y, float height, SKColor color)
    {
        int strands = s.rng.Range(2, 5);
        for (int k = 0; k < strands; k++)
        {
            float phase = s.rng.Range(0f, 6f);
            float sx = x + (s.rng.Signed() * height * 0.08f);
            float h = height * s.rng.Range(0.6f, 1f);
            using SKPaint blade = Scene.Stroke(Colors.Jitter(color, s.rng, 10, 0.05f, 0.08f), Math.Max(2f, height * 0.035f));
            using var path = new SKPathBuilder();
            path.MoveTo(sx, y);
            for (int i = 1; i <= 12; i++)
            {
                float t = i / 12f;
                // The angle advances 7 radians from root to tip, a little over one full wave. The
                // root itself stays at sx, since the sway starts with the first segment.
                path.LineTo(sx + (MathF.Sin(phase + (t * 7f)) * height * 0.06f), y - (h * t));
            }

            s.canvas.DrawPath(path, blade);
        }
    }

    private static void Jellyfish(Scene s, float x, float y, float r, float hue)
    {
        // Tentacles come before the bell, which then overlaps their upper ends. They hang 8 * 0.3
        // = 2.4 r below the rim, and the wave depends on k + i, so neighbours curl out of step
        // without a random draw.
        for (int i = 0; i < 7; i++)
        {
            float tx = x - (r * 0.7f) + (i * r * 0.23f);
            using SKPaint tentacle = Scene.Stroke(Colors.Hsl(hue, 0.6f, 0.8f, 0.6f), Math.Max(1f, r * 0.04f));
            using var path = new SKPathBuilder();
            path.MoveTo(tx, y);
            for (int k = 1; k <= 8; k++)
            {
                path.LineTo(tx + (MathF.Sin(k + i) * r * 0.12f), y + (k * r * 0.3f));
            }

            s.canvas.DrawPath(path, tentacle);
        }

        s.Glow(x, y - (r * 0.3f), r * 2f, r * 1.6f, Colors.Hsl(hue, 0.7f, 0.8f, 0.3f));
        using var bell = new SKPathBuilder();
        bell.MoveTo(x - r, y);
        // With controls at 1.3 r the dome's peak reaches about 0.98 r, close to a half circle. The
        // next curve lifts the middle of the lower rim by 0.1 r, which hollows the bell.
        bell.CubicTo(x - r, y - (r * 1.3f), x + r, y - (r * 1.3f), x + r, y);
        bell.QuadTo(x, y - (r * 0.2f), x - r, y);
        bell.Close();
        using SKShader shader = Scene.Radial(new SKPoint(x, y - (r * 0.6f)), r * 1.2f, [Colors.Hsl(hue, 0.7f, 0.88f, 0.9f), Colors.Hsl(hue, 0.6f, 0.6f, 0.6f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(bell, paint);
    }

    /// <summary>
    /// Builds the turtle around the origin, head towards positive x, after moving and slightly
    /// rotating the canvas. Limbs and head come first, then the shell over their inner ends, then
    /// the seams and the eye.
    /// </summary>
    private static void Turtle(Scene s, float x, float y, float size)
    {
        SKColor skin = Colors.Hsl(95, 0.35f, 0.45f);
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(s.rng.Range(-0.3f, 0.3f));
        using (var limbs = new SKPathBuilder())
        {
            limbs.AddOval(new SKRect(size * 0.1f, -size * 0.55f, size * 0.55f, -size * 0.2f), SKPathDirection.Clockwise);
            limbs.AddOval(new SKRect(size * 0.1f, size * 0.2f, size * 0.5f, size * 0.5f), SKPathDirection.Clockwise);
            limbs.AddOval(new SKRect(-size * 0.5f, -size * 0.35f, -size * 0.25f, -size * 0.15f), SKPathDirection.Clockwise);
            limbs.AddOval(new SKRect(-size * 0.5f, size * 0.15f, -size * 0.25f, size * 0.35f), SKPathDirection.Clockwise);
            limbs.AddOval(new SKRect(size * 0.38f, -size * 0.13f, size * 0.68f, size * 0.13f), SKPathDirection.Clockwise);
            using SKPath path = limbs.Detach();
            using (SKShader gradient = Scene.Vertical(-size * 0.55f, size * 0.5f, [Colors.Shade(skin, 0.3f), Colors.Shade(skin, -0.25f)]))
            using (SKPaint limb = Scene.Fill(gradient))
            {
                s.canvas.DrawPath(path, limb);
            }

            // Scaly spots, so a flipper shows pattern at any size.
            s.canvas.Save();
            s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
            using SKPaint spot = Scene.Fill(Colors.Shade(skin, -0.35f));
            // Spots are scattered over the whole box around the limbs, and the clip drops those
            // that miss. Only part of the 90 shows, so the visible number depends on the limbs'
            // area.
            for (int i = 0; i < 90; i++)
            {
                // Recolouring one paint for each spot avoids creating 90 of them.
                spot.Color = Colors.Shade(skin, s.rng.Chance(0.5) ? -0.4f : 0.35f);
                s.canvas.DrawCircle(s.rng.Range(-0.55f, 0.7f) * size, s.rng.Range(-0.55f, 0.55f) * size, size * s.rng.Range(0.015f, 0.035f), spot);
            }

            s.canvas.Restore();
        }

        using SKShader shader = Scene.Radial(new SKPoint(-size * 0.05f, -size * 0.1f), size * 0.5f, [Colors.Hsl(40, 0.55f, 0.5f), Colors.Hsl(30, 0.5f, 0.28f)]);
        using SKPaint shell = Scene.Fill(shader);
        s.canvas.DrawOval(new SKRect(-size * 0.42f, -size * 0.32f, size * 0.42f, size * 0.32f), shell);
        using (var carapace = new SKPathBuilder())
        {
            // Must keep the same bounds as the shell oval above, or the flecks would spill over
            // the rim or leave a bare edge.
            carapace.AddOval(new SKRect(-size * 0.42f, -size * 0.32f, size * 0.42f, size * 0.32f), SKPathDirection.Clockwise);
            using SKPath shellPath = carapace.Detach();
            s.canvas.Save();
            s.canvas.ClipPath(shellPath, SKClipOperation.Intersect, true);
            using SKPaint fleck = Scene.Fill(Colors.Hsl(40, 0.6f, 0.6f, 0.6f));
            for (int i = 0; i < 60; i++)
            {
                fleck.Color = s.rng.Chance(0.5) ? Colors.Hsl(42, 0.65f, 0.62f, 0.6f) : Colors.Hsl(25, 0.5f, 0.2f, 0.5f);
                s.canvas.DrawCircle(s.rng.Range(-0.42f, 0.42f) * size, s.rng.Range(-0.32f, 0.32f) * size, size * s.rng.Range(0.015f, 0.04f), fleck);
            }

            s.canvas.Restore();
        }

        using SKPaint plate = Scene.Stroke(Colors.Hsl(35, 0.4f, 0.22f), Math.Max(1f, size * 0.02f));
        s.canvas.DrawOval(new SKRect(-size * 0.15f, -size * 0.12f, size * 0.15f, size * 0.12f), plate);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // Six seams, 60 degrees apart, start on the central plate's edge and stop at 0.4 by
            // 0.3, just inside the shell's radii of 0.42 by 0.32.
            s.canvas.DrawLine(MathF.Cos(a) * size * 0.15f, MathF.Sin(a) * size * 0.12f, MathF.Cos(a) * size * 0.4f, MathF.Sin(a) * size * 0.3f, plate);
        }

        using SKPaint eye = Scene.Fill(new SKColor(20, 20, 20));
        s.canvas.DrawCircle(size * 0.6f, -size * 0.04f, size * 0.025f, eye);
        s.canvas.Restore();
    }

    /// <summary>
    /// Draws rising columns of bubbles, painted last so that they pass in front of everything else.
    /// </summary>
    private static void Bubbles(Scene s, float hue)
    {
        Rng rng = s.rng;
        int columns = rng.Range(3, 6);
        for (int c = 0; c < columns; c++)
        {
            float x = rng.Range(0.05f, 0.95f) * s.w;
            float y = s.h * rng.Range(0.5f, 0.9f);
            int count = rng.Range(6, 14);
            for (int i = 0; i < count; i++)
            {
                // Bubbles grow by 5 percent of their drawn size with each step up, so the eleventh
                // (i = 10) is 1.5 times as large as its draw alone.
                float r = s.unit * rng.Range(0.004f, 0.014f) * (1f + (i * 0.05f));
                // y carries over from one bubble to the next, so the column climbs by 3 to 6 radii
                // each time. Nothing stops it at the top edge; bubbles above it simply fall
                // outside the picture.
                y -= r * rng.Range(3f, 6f);
                float bx = x + (MathF.Sin(i * 0.9f) * r * 2f);
                using SKPaint ring = Scene.Stroke(Colors.Hsl(hue - 30f, 0.5f, 0.92f, 0.8f), Math.Max(1f, r * 0.18f));
                s.canvas.DrawCircle(bx, y, r, ring);
                using SKPaint shine = Scene.Fill(Colors.Hsl(0, 0f, 1f, 0.8f));
                s.canvas.DrawCircle(bx - (r * 0.35f), y - (r * 0.35f), r * 0.25f, shine);
            }
        }
    }
}
