/*
 * Paints one of seven woodland pictures onto the canvas of the given scene. Paint picks the
 * composition and hands over either to PaintWoods, which builds four of them from its hue and flag
 * arguments, or to a painter written for a single picture. The painters work from back to front,
 * sky first and foreground last, so what is drawn later covers what came before and the order of
 * calls is part of the picture. Small helpers such as Trunk, Foliage, Path and Mushroom draw one
 * element each. Nothing is kept between calls: the helpers share only the scene, whose canvas they
 * paint on and whose random source they draw from.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Woods: misty pines, a stream over stones, a clearing with a fox, a ring of toadstools close up, a bridge
/// over a brook, birches in autumn light and a snowy pine forest with a cabin.
/// </summary>
public sealed class ForestTheme : IPictureTheme
{
    public string name => "forest";

    public string description => "sunlit woods with light beams, ferns, mushrooms and misty pines";

    /// <summary>What runs through a wood from the far end to the viewer, if anything.</summary>
    private enum Way
    {
        None,
        /// <summary>
        /// Earth track only, laid together with the forest floor so that nearer trunks and plants
        /// can stand in front of it.
        /// </summary>
        Path,
        /// <summary>
        /// Drawn by the same routine as the track, but after the undergrowth and with the water
        /// flag set.
        /// </summary>
        Stream,
        /// <summary>
        /// Takes two steps in PaintWoods: the earth track is laid with the floor, then Brook paints
        /// the water and the planks over it once the undergrowth is done.
        /// </summary>
        Bridge,
    }

    public void Paint(Scene s)
    {
        // The helpers take their numbers from this same source, so adding, removing or reordering
        // a draw shifts the values that later steps receive. C# evaluates arguments from left to
        // right, which makes the order of arguments in the calls below matter too.
        Rng rng = s.rng;
        switch (s.Composition(7))
        {
            case 0:
                PaintMistyPines(s);
                break;
            case 1:
                // A stream over stones under green morning light.
                PaintWoods(s, rng.Range(120f, 135f), rng.Range(180f, 195f), Way.Stream, false, false);
                break;
            case 2:
                // A clearing in warm light, a fox at its edge.
                PaintWoods(s, rng.Range(95f, 110f), rng.Range(40f, 50f), Way.None, false, true);
                // Painted after the whole wood so that nothing covers it. Its x stays between 35%
                // and 65% of the width, inside the middle half that the clearing flag keeps free
                // of the nearer trunks.
                Fox(s, s.w * rng.Range(0.35f, 0.65f), s.h * rng.Range(0.8f, 0.86f), s.unit * rng.Range(0.3f, 0.36f));
                break;
            case 3:
                PaintMushroomRing(s);
                break;
            case 4:
                // A path crossing a brook on a wooden bridge, in deep green shade.
                PaintWoods(s, rng.Range(140f, 155f), rng.Range(55f, 62f), Way.Bridge, false, false);
                break;
            case 5:
                // Birches in golden autumn light.
                PaintWoods(s, rng.Range(38f, 50f), rng.Range(28f, 36f), Way.Path, true, false);
                break;
            // Six values are named above, so this branch takes the remaining composition.
            default:
                PaintSnowyPines(s);
                break;
        }
    }

    /// <summary>
    /// Inside a wood: layers of trunks receding into haze under a canopy, beams of light and undergrowth. The
    /// leaves' hue and the light's hue set the mood; birches have white bark, a clearing keeps the middle open.
    /// </summary>
    private static void PaintWoods(Scene s, float hue, float lightHue, Way way, bool birches, bool clearing)
    {
        Rng rng = s.rng;
        SKColor glow = Colors.Hsl(lightHue, 0.8f, 0.85f);
        // Height at which the forest floor begins. Everything that stands or lies on the ground is
        // placed from this value or from the hill line built around it.
        float groundY = s.h * rng.Range(0.6f, 0.7f);

        s.Backdrop([Colors.Hsl(hue, 0.45f, 0.55f), Colors.Lerp(Colors.Hsl(hue, 0.5f, 0.6f), glow, 0.6f), Colors.Hsl(hue - 10f, 0.5f, 0.5f)], [0f, 0.6f, 1f]);
        s.Glow(s.w * rng.Range(0.3f, 0.7f), groundY * 0.7f, s.unit * 0.6f, s.unit * 0.5f, Colors.WithAlpha(glow, 0.9f));

        // Layers of trunks, far ones pale in the haze; the two far layers stand behind the forest floor.
        Skyline floor = Land.Hills(s, groundY, s.h * 0.015f, s.unit * 0.3f, 3);
        SKColor moss = Colors.Hsl(birches ? 70f : hue, 0.5f, 0.38f);
        for (int layer = 0; layer < 4; layer++)
        {
            // Depth from 0 for the farthest layer to 1 for the nearest, in steps of a third. It
            // drives the number, width, colour and haze of the trunks.
            float t = layer / 3f;
            // The floor goes in between the second and third layers: it hides the feet of the
            // trunks already painted, and the next ones are then painted standing on it.
            if (layer == 2)
            {
                // Layer hands back the outline it filled, and the caller must dispose of it.
                // Nothing is clipped to the floor here, so it is released at once.
                Land.Layer(s, floor, Colors.Haze(moss, glow, 0.3f), Colors.Shade(moss, -0.35f), s.unit * 0.06f, 0.45f).Dispose();
                Litter(s, floor, hue);
                if (way == Way.Path || way == Way.Bridge)
                {
                    Path(s, floor, groundY, Colors.Hsl(35, 0.4f, 0.55f), false);
                }
            }

            // Falls from 16 thin trunks at the back to 4 thick ones in front, so near trunks don't
            // wall off the view.
            int trunks = (int)Land.Lerp(16, 4, t);
            SKColor barkBase = birches ? Colors.Hsl(40, 0.15f, 0.88f - (t * 0.05f)) : Colors.Hsl(25 + (rng.Signed() * 10f), 0.35f, 0.3f - (t * 0.1f));
            // The haze amount drops with nearness: 0.75, 0.5, 0.25 and 0 over the four layers,
            // which is what gives the wood its depth.
            SKColor bark = Colors.Haze(barkBase, Colors.Lerp(glow, Colors.Hsl(hue, 0.4f, 0.6f), 0.5f), (1f - t) * 0.75f);
            for (int i = 0; i < trunks; i++)
            {
                // Each trunk gets its own slot of the width and moves only inside it, which
                // spreads them out without a visible rhythm. With 4 trunks, the second lies
                // between 27.5% and 47.5% of the width.
                float x = (i + rng.Range(0.1f, 0.9f)) / trunks * s.w;
                // Leaves out trunks between 25% and 75% of the width. The farthest layer is
                // exempt, so the clearing still has a wall of trees behind it.
                if (clearing && layer >= 1 && MathF.Abs(x - (s.w / 2f)) < s.w * 0.25f)
                {
                    continue;
                }

                // Far trunks end just below groundY, where the floor will cover them. Nearer ones
                // stand part of the way from the hill line to the bottom edge: about 7% to 15% of
                // it for layer 2, and 20% to 45% for layer 3.
                float layerGround = layer < 2 ? groundY + 4 : Land.Lerp(floor.YAt(x), s.h, (t - 0.5f) * rng.Range(0.4f, 0.9f));
                float width = s.unit * Land.Lerp(0.015f, 0.08f, t) * rng.Range(0.7f, 1.3f);
                Trunk(s, x, layerGround, width, bark);
                if (birches)
                {
                    BirchMarks(s, x, layerGround, width, t);
                }

                // Only trunks painted after the floor get roots, as the feet of the others are
                // covered by it.
                if (layer >= 2)
                {
                    Roots(s, x, layerGround, width, bark, moss);
                }
            }

            Foliage(s, t, hue, glow);
            // Mist follows each layer except the nearest, so it builds up over the far trunks and
            // leaves the front ones clear.
            if (layer < 3)
            {
                using SKShader mist = Scene.Vertical(groundY - (s.h * 0.3f), groundY + (s.h * 0.05f), [Colors.WithAlpha(glow, 0f), Colors.WithAlpha(glow, 0.3f)]);
                using SKPaint mistPaint = Scene.Fill(mist);
                // For the two far layers the strip reaches 5% of the height below groundY, a part
                // the floor covers later. At layer 2 the floor is already painted, so the strip
                // stops at groundY and no mist band lies across the ground.
                s.canvas.DrawRect(0, groundY - (s.h * 0.3f), s.w, s.h * (layer < 2 ? 0.35f : 0.3f), mistPaint);
            }
        }

        Beams(s, glow);
        Undergrowth(s, floor, birches ? 45f : hue);

        // Water runs over the undergrowth's edge, so it reads as the picture's subject.
        if (way == Way.Stream)
        {
            Path(s, floor, groundY, Colors.Hsl(195, 0.5f, 0.55f), true);
        }
        else if (way == Way.Bridge)
        {
            Brook(s, s.h * rng.Range(0.76f, 0.82f), s.h * 0.09f);
        }
        if (birches)
        {
            // Falling leaves are scattered over the whole picture as the last step, which puts
            // them in front of trunks, ground and undergrowth alike.
            for (int i = 0; i < 60; i++)
            {
                Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0f, s.h), s.unit * rng.Range(0.015f, 0.03f), rng.Range(0f, 6.28f), Colors.Hsl(rng.Range(35f, 55f), 0.85f, 0.55f), false);
            }
        }
    }

    /// <summary>The dark dashes across a birch's white bark.</summary>
    private static void BirchMarks(Scene s, float x, float groundY, float width, float depth)
    {
        Rng rng = s.rng;
        using SKPaint mark = Scene.Stroke(Colors.Hsl(30, 0.15f, Land.Lerp(0.45f, 0.15f, depth)), Math.Max(1f, width * 0.12f), SKStrokeCap.Butt);
        // Climbs from just above the foot to the top edge in steps of 1.2 to 3 trunk widths, so
        // thick trunks get wider gaps. The width must be above zero, or y would never fall and the
        // loop would not end.
        for (float y = groundY - (width * rng.Range(0.5f, 2f)); y > 0; y -= width * rng.Range(1.2f, 3f))
        {
            float from = x + (rng.Range(-0.5f, 0.1f) * width);
            s.canvas.DrawLine(from, y, from + (width * rng.Range(0.3f, 0.6f)), y + (rng.Signed() * width * 0.05f), mark);
        }
    }

    /// <summary>A brook running across the wood, a bridge of planks with a rail carrying the path over it.</summary>
    private static void Brook(Scene s, float y, float depth)
    {
        Rng rng = s.rng;
        // The outline runs along the far bank from left to right, then back along the near bank.
        // The two sine waves differ in frequency and phase, so the banks don't run parallel and
        // the brook varies in width.
        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(-2, y);
            for (int i = 1; i <= 8; i++)
            {
                builder.LineTo(s.w * i / 8f, y + (MathF.Sin(i * 1.3f) * depth * 0.2f));
            }

            builder.LineTo(s.w + 2, y + depth);
            for (int i = 8; i >= 0; i--)
            {
                builder.LineTo(s.w * i / 8f, y + depth + (MathF.Sin((i * 1.1f) + 1f) * depth * 0.2f));
            }

            builder.Close();
            using SKPath water = builder.Detach();
            using SKShader shader = Scene.Vertical(y, y + depth, [Colors.Hsl(190, 0.45f, 0.62f), Colors.Hsl(200, 0.5f, 0.38f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(water, paint);
        }

        Land.Ripples(s, y, y + depth, Colors.Hsl(185, 0.4f, 0.88f, 0.7f), 1.5f);
        for (int i = 0; i < 12; i++)
        {
            float x = rng.Range(0f, s.w);
            // Each stone goes to one bank or the other, never into the middle of the water.
            Land.Rock(s, x, y + (rng.Chance(0.5) ? 0f : depth), s.unit * rng.Range(0.015f, 0.035f), Colors.Hsl(30, 0.08f, rng.Range(0.45f, 0.6f)));
        }

        float cx = s.w * rng.Range(0.3f, 0.7f);
        float half = s.unit * 0.3f;
        SKColor wood = Colors.Hsl(28, 0.45f, 0.42f);
        using SKPaint plank = Scene.Fill(wood);
        using SKPaint seam = Scene.Stroke(Colors.Shade(wood, -0.45f), Math.Max(1f, s.unit * 0.003f));
        // Planks are 0.028 units wide at a pitch of 0.03, which leaves a sliver of water showing
        // between them. Over a length of 0.6 units this makes about 20 planks.
        for (float x = cx - half; x < cx + half; x += s.unit * 0.03f)
        {
            // Maps x to half a sine wave: no lift at the two ends and half of depth in the middle,
            // so the bridge humps over the water.
            float arch = MathF.Sin((x - cx + half) / (half * 2f) * MathF.PI) * depth * 0.5f;
            var rect = SKRect.Create(x, y - (depth * 0.25f) - arch, s.unit * 0.028f, depth * 1.4f);
            s.canvas.DrawRect(rect, plank);
            s.canvas.DrawRect(rect, seam);
        }

        using SKPaint rail = Scene.Stroke(Colors.Shade(wood, -0.2f), s.unit * 0.01f);
        // The two values are the upper and lower ends of the planks at the bridge's ends: the
        // planks start 0.25 depth above y and are 1.4 depth long, which ends them at 1.15. The far
        // rail comes first, so the near one overlaps it.
        foreach (float edge in new[] { y - (depth * 0.25f), y + (depth * 1.15f) })
        {
            using var line = new SKPathBuilder();
            line.MoveTo(cx - half, edge - (depth * 0.5f));
            // A quadratic curve only goes halfway to its control point. With ends at 0.5 and the
            // control at 1.6 depth, the rail's middle lies 1.05 depth above the edge.
            line.QuadTo(cx, edge - (depth * 1.6f), cx + half, edge - (depth * 0.5f));
            s.canvas.DrawPath(line, rail);
            for (int i = 0; i <= 4; i++)
            {
                float px = cx - half + (i * half / 2f);
                // The lift of 0.55 is chosen to meet the rail: the middle post ends at 0.5 + 0.55
                // = 1.05 depth, exactly where the curve passes. Change one of these numbers and
                // the posts no longer reach the rail, or stick out above it.
                float arch = MathF.Sin(i / 4f * MathF.PI) * depth * 0.55f;
                s.canvas.DrawLine(px, edge - arch, px, edge - (depth * 0.5f) - arch, rail);
            }
        }
    }

    /// <summary>A fox sitting side-on, brush curled round its feet.</summary>
    private static void Fox(Scene s, float x, float groundY, float size)
    {
        // Multiplies the sideways offsets of tail, chest, legs, eye and nose, so that one set of
        // numbers serves both directions.
        float facing = s.rng.Chance(0.5) ? 1f : -1f;
        SKColor fur = Colors.Hsl(24, 0.85f, 0.5f);
        SKColor cream = Colors.Hsl(40, 0.5f, 0.92f);
        SKColor dark = Colors.Hsl(20, 0.4f, 0.15f);
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.03f);
            s.canvas.DrawOval(new SKRect(x - (size * 0.5f), groundY - (size * 0.05f), x + (size * 0.5f), groundY + (size * 0.06f)), shadow);
        }

        using SKShader shade = Scene.Linear(new SKPoint(x - (size * 0.4f), 0), new SKPoint(x + (size * 0.4f), 0), [Colors.Shade(fur, 0.15f), Colors.Shade(fur, -0.25f)]);
        using SKPaint body = Scene.Fill(shade);

        // The brush curls along the ground, white-tipped.
        using (var tail = new SKPathBuilder())
        {
            tail.MoveTo(x - (facing * size * 0.15f), groundY - (size * 0.12f));
            tail.QuadTo(x - (facing * size * 0.55f), groundY - (size * 0.2f), x - (facing * size * 0.5f), groundY - (size * 0.02f));
            tail.QuadTo(x - (facing * size * 0.2f), groundY + (size * 0.02f), x + (facing * size * 0.15f), groundY - (size * 0.02f));
            tail.Close();
            s.canvas.DrawPath(tail, body);
        }

        using (SKPaint tip = Scene.Fill(cream))
        {
            // The tail starts behind the body, sweeps back and returns along the ground to the
            // front, so its white tip belongs on the facing side, near the feet.
            s.canvas.DrawCircle(x + (facing * size * 0.12f), groundY - (size * 0.035f), size * 0.035f, tip);
        }

        s.canvas.DrawOval(new SKRect(x - (size * 0.2f), groundY - (size * 0.5f), x + (size * 0.2f), groundY), body);
        using (SKPaint chest = Scene.Fill(cream))
        {
            s.canvas.DrawOval(new SKRect(x + (facing * size * 0.02f) - (size * 0.09f), groundY - (size * 0.48f), x + (facing * size * 0.02f) + (size * 0.09f), groundY - (size * 0.18f)), chest);
        }

        using (SKPaint legs = Scene.Stroke(dark, size * 0.045f))
        {
            s.canvas.DrawLine(x + (facing * size * 0.06f), groundY - (size * 0.2f), x + (facing * size * 0.07f), groundY, legs);
            s.canvas.DrawLine(x + (facing * size * 0.13f), groundY - (size * 0.2f), x + (facing * size * 0.14f), groundY, legs);
        }

        float hx = x + (facing * size * 0.05f);
        float hy = groundY - (size * 0.58f);
        using (var head = new SKPathBuilder())
        {
            head.MoveTo(hx - (size * 0.12f), hy - (size * 0.04f));
            head.LineTo(hx - (facing * size * 0.08f), hy - (size * 0.2f));
            head.LineTo(hx, hy - (size * 0.08f));
            head.LineTo(hx + (facing * size * 0.08f), hy - (size * 0.2f));
            head.LineTo(hx + (size * 0.12f), hy - (size * 0.04f));
            head.LineTo(hx + (facing * size * 0.26f), hy + (size * 0.04f));
            head.LineTo(hx, hy + (size * 0.1f));
            head.Close();
            s.canvas.DrawPath(head, body);
        }

        using SKPaint features = Scene.Fill(dark);
        s.canvas.DrawCircle(hx + (facing * size * 0.26f), hy + (size * 0.04f), size * 0.022f, features);
        s.canvas.DrawCircle(hx + (facing * size * 0.07f), hy - (size * 0.03f), size * 0.018f, features);
    }

    /// <summary>Close to the forest floor: a ring of toadstools in moss and ferns, trunks blurred behind.</summary>
    private static void PaintMushroomRing(Scene s)
    {
        Rng rng = s.rng;
        float hue = rng.Range(100f, 125f);
        SKColor glow = Colors.Hsl(50, 0.8f, 0.85f);
        // A high ground line, at 38% of the height, gives most of the picture to the floor, as if
        // seen from close to it. The backdrop is painted only down to this line.
        float groundY = s.h * 0.38f;
        s.Backdrop([Colors.Hsl(hue, 0.35f, 0.5f), Colors.Lerp(Colors.Hsl(hue, 0.4f, 0.6f), glow, 0.5f)], null, 0, groundY);
        for (int i = 0; i < 7; i++)
        {
            // The trunks end 4 pixels below the ground line, where the floor painted further down
            // covers their feet.
            Trunk(s, (i + rng.Range(0.1f, 0.9f)) / 7f * s.w, groundY + 4, s.unit * rng.Range(0.03f, 0.07f), Colors.Haze(Colors.Hsl(25, 0.3f, 0.3f), glow, 0.55f));
        }

        Foliage(s, 0.2f, hue, glow);
        Skyline floor = Land.Hills(s, groundY, s.h * 0.02f, s.unit * 0.3f, 3);
        SKColor moss = Colors.Hsl(hue - 15f, 0.5f, 0.38f);
        Land.Layer(s, floor, Colors.Haze(moss, glow, 0.25f), Colors.Shade(moss, -0.3f), s.unit * 0.04f, 0.5f).Dispose();
        Litter(s, floor, hue);
        Undergrowth(s, floor, hue);
        float cx = s.w * rng.Range(0.42f, 0.58f);
        float cy = s.h * 0.68f;
        float rx = s.w * 0.32f;
        float ry = s.h * 0.16f;
        int count = rng.Range(11, 15);
        var caps = new List<(float x, float y, float size)>();
        for (int i = 0; i < count; i++)
        {
            // Divides the ellipse into equal steps and shifts each toadstool by at most a fifth of
            // a step. Neighbours therefore stay at least 0.6 of a step apart and keep their order
            // round the ring.
            float a = (i + rng.Range(-0.2f, 0.2f)) / count * MathF.PI * 2f;
            float y = cy + (MathF.Sin(a) * ry);
            // Size follows the height in the ring, from 0 at its far edge to 1 at its near edge. A
            // toadstool level with the centre gets 0.095 units before the random factor, against
            // 0.06 at the back and 0.13 in front.
            caps.Add((cx + (MathF.Cos(a) * rx), y, s.unit * Land.Lerp(0.06f, 0.13f, (y - (cy - ry)) / (ry * 2f)) * rng.Range(0.8f, 1.2f)));
        }

        // Sorted from far to near, since a lower foot means closer to the viewer. Without this,
        // toadstools at the back would be painted over those in front.
        caps.Sort((a, b) => a.y.CompareTo(b.y));
        // Chosen once for the whole ring, so its toadstools match; the undergrowth picks a colour
        // for each one.
        bool red = rng.Chance(0.6);
        foreach ((float x, float y, float size) in caps)
        {
            Mushroom(s, x, y, size, red);
        }

        s.Glow(cx, cy, rx * 0.6f, ry * 0.6f, Colors.Hsl(55, 0.8f, 0.8f, 0.35f));
        for (int i = 0; i < 5; i++)
        {
            // Large ferns go into the outer 15% on either side and are painted last, which frames
            // the ring without covering its middle.
            Fern(s, rng.Chance(0.5) ? rng.Range(0f, 0.15f) * s.w : rng.Range(0.85f, 1f) * s.w, s.h * rng.Range(0.8f, 1f), s.unit * rng.Range(0.2f, 0.3f), Colors.Hsl(hue + rng.Range(-10f, 10f), 0.55f, 0.38f));
        }
    }

    /// <summary>A pine forest in deep snow at dusk, a log cabin with lit windows at its edge.</summary>
    private static void PaintSnowyPines(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.5f, 0.56f);
        s.Backdrop([Colors.Hsl(225, 0.4f, 0.45f), Colors.Hsl(260, 0.25f, 0.68f), Colors.Hsl(25, 0.6f, 0.8f)], [0f, 0.6f, 1f], 0, horizonY);
        s.SkyTexture(0.25f);
        Sky.Moon(s, s.w * rng.Range(0.15f, 0.85f), s.h * rng.Range(0.1f, 0.2f), s.unit * 0.04f, Colors.Hsl(50, 0.4f, 0.95f), Colors.Hsl(220, 0.5f, 0.85f, 0.5f));
        SKColor snow = Colors.Hsl(210, 0.35f, 0.93f);
        SKColor haze = Colors.Hsl(250, 0.25f, 0.7f);
        Skyline far = Land.Hills(s, horizonY, s.h * 0.04f, s.unit * 0.3f, 3);
        // The returned outline is held only to be disposed of after the distant trees are painted.
        // They must come before the nearer snowfield, which overlaps the lower part of this hill.
        using (SKPath farArea = Land.Layer(s, far, Colors.Haze(snow, haze, 0.3f), Colors.Haze(snow, haze, 0.45f), s.unit * 0.05f, 0.3f))
        {
            MountainsTheme.Forest(s, far, horizonY + (s.h * 0.1f), Colors.Hsl(170, 0.3f, 0.22f), haze, 0.35f, snow);
        }

        Skyline ground = Land.Hills(s, horizonY + (s.h * 0.12f), s.h * 0.03f, s.unit * 0.4f, 3);
        using SKPath field = Land.Layer(s, ground, snow, Colors.Hsl(220, 0.3f, 0.78f), s.unit * 0.08f, 0.3f);
        s.Texture(field, s.unit * 0.03f, 0.4f);
        float cabinX = s.w * rng.Range(0.35f, 0.65f);
        MountainsTheme.Cabin(s, cabinX, ground, s.unit * 0.2f);
        // Laid over the finished cabin, just above the ground at its x, so the warm light spills
        // onto both walls and snow.
        s.Glow(cabinX, ground.YAt(cabinX) - (s.unit * 0.06f), s.unit * 0.18f, s.unit * 0.1f, Colors.Hsl(40, 1f, 0.7f, 0.45f));

        // Big snow-laden pines crowd in from both sides.
        for (int i = 0; i < 9; i++)
        {
            // Alternates sides, giving five pines on the left and four on the right. Their x
            // ranges end at 28% and begin again at 72%, while the cabin is placed between 35% and
            // 65%, so the gap keeps it in view.
            bool left = i % 2 == 0;
            float x = left ? rng.Range(-0.05f, 0.28f) * s.w : rng.Range(0.72f, 1.05f) * s.w;
            // Feet lie anywhere from the snow line to 5% of the height below the picture, so the
            // nearest trees can be cut off by the bottom edge.
            float y = Land.Lerp(ground.YAt(x), s.h * 1.05f, rng.NextFloat());
            Flora.Pine(s, x, y, s.unit * rng.Range(0.35f, 0.6f), Colors.Hsl(rng.Range(150f, 175f), 0.35f, 0.22f), snow);
        }

        using SKPaint flake = Scene.Fill(SKColors.White.WithAlpha(200));
        for (int i = 0; i < 260; i++)
        {
            s.canvas.DrawCircle(rng.Range(0f, s.w), rng.Range(0f, s.h), s.unit * rng.Range(0.002f, 0.006f), flake);
        }
    }

    /// <summary>
    /// Draws one trunk from groundY to 10 pixels above the picture, so its top end is never seen.
    /// The foot is 1.6 widths across and narrows to 0.8 at the top; the lean moves only the top, so
    /// x remains the middle of the foot for roots and marks.
    /// </summary>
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
        // Thin trunks skip the bark detail. In PaintWoods the farthest layer peaks at 0.0195 units
        // and gets none, the second has some on either side of the limit, and the two nearest
        // always pass it.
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

            // The number of leaves grows with the clump's radius in pixels: a radius of 50 gives
            // 80 dabs.
            int dabs = (int)(r * 1.6f);
            using SKPaint dab = Scene.Fill(leaf);
            for (int k = 0; k < dabs; k++)
            {
                float a = rng.Range(0f, MathF.PI * 2f);
                // The square root spreads the dabs evenly over the disc; a plain random radius
                // would crowd them at the centre. The factor 1.05 lets a few poke past the rim and
                // break up the outline.
                float d = MathF.Sqrt(rng.NextFloat()) * r * 1.05f;
                float px = x + (MathF.Cos(a) * d);
                float py = y + (MathF.Sin(a) * d);
                // Positive above the clump's centre and negative below, so upper leaves come out
                // lighter. The clamp is needed because a dab may lie up to 1.05 radii away.
                float lit = Math.Clamp((y - py) / r, -1f, 1f);
                dab.Color = Colors.WithAlpha(Colors.Shade(leaf, (lit * 0.3f) + (rng.Signed() * 0.15f)), 0.9f);
                float size = r * rng.Range(0.03f, 0.07f);
                s.canvas.Save();
                s.canvas.Translate(px, py);
                // Half a turn covers every direction, since an oval looks the same after turning
                // by 180 degrees.
                s.canvas.RotateRadians(rng.Range(0f, 3.14f));
                s.canvas.DrawOval(new SKRect(-size * 1.6f, -size * 0.7f, size * 1.6f, size * 0.7f), dab);
                s.canvas.Restore();
            }
        }
    }

    private static void Roots(Scene s, float x, float groundY, float width, SKColor bark, SKColor moss)
    {
        using SKPaint root = Scene.Stroke(Colors.Shade(bark, -0.1f), width * 0.25f);
        // Runs for -1 and +1 only, mirroring one root to each side of the trunk.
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
        // One piece for every two pixels of width, so 500 on a canvas 1000 wide, which keeps the
        // cover equally dense across at different widths.
        int count = (int)(s.w * 0.5f);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0f, s.w);
            // Serves as both position and perspective: 0 lies at the hill line with a size of
            // 0.004 units, 1 at the bottom edge with 0.018.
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
        // Drawn once for all beams, which keeps them parallel as though from one distant source.
        float slant = rng.Range(-0.35f, 0.35f) * s.w;
        for (int i = 0; i < beams; i++)
        {
            float x = rng.Range(0.05f, 0.95f) * s.w;
            float width = s.unit * rng.Range(0.02f, 0.07f);
            using var beam = new SKPathBuilder();
            beam.MoveTo(x - width, 0);
            beam.LineTo(x + width, 0);
            // The beam is 2.5 times as wide at the bottom as at the top and fades out on the way
            // down, so it has no hard lower end.
            beam.LineTo(x + slant + (width * 2.5f), s.h);
            beam.LineTo(x + slant - (width * 2.5f), s.h);
            beam.Close();
            using SKShader shader = Scene.Vertical(0, s.h, [Colors.WithAlpha(glow, 0.5f), Colors.WithAlpha(glow, 0f)]);
            using SKPaint paint = Scene.Fill(shader);
            // Screen blending can only lighten what lies beneath, so beams brighten trunks and
            // floor without veiling them in a flat colour.
            paint.BlendMode = SKBlendMode.Screen;
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.5f);
            s.canvas.DrawPath(beam, paint);
        }
    }

    /// <summary>
    /// Paints either an earth track or a stream, winding from a narrow start at the ground line to
    /// the bottom edge. It needs groundY to be above the bottom of the picture, because the stones
    /// divide by the distance between them.
    /// </summary>
    private static void Path(Scene s, Skyline floor, float groundY, SKColor earth, bool water)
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
            // The sine is zero at both ends, so the bend shows only in between and the way still
            // starts at vanishing and ends at bottomCentre.
            float centre = Land.Lerp(vanishing, bottomCentre, t) + (MathF.Sin(t * MathF.PI) * wiggle);
            // Squaring t keeps the way narrow for longer and widens it quickly near the viewer.
            // Halfway down, a stream has a half width of about 0.11 units, against 0.4 at the
            // bottom.
            float half = Land.Lerp(s.unit * 0.01f, s.unit * (water ? 0.4f : 0.22f), t * t);
            left.Add(new SKPoint(centre - half, y));
            right.Add(new SKPoint(centre + half, y));
        }

        // The right bank is reversed before it is appended, so the points run down one side and up
        // the other. In its first order the outline would cross itself. From here on, left holds
        // both banks.
        right.Reverse();
        left.AddRange(right);
        using SKPath path = Scene.Smooth(left);
        using SKShader shader = Scene.Vertical(groundY, s.h, [Colors.Haze(earth, Colors.Shade(earth, 0.4f), 0.5f), Colors.Shade(earth, -0.2f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(path, paint);
        s.Texture(path, s.unit * 0.03f, 0.5f, 2f, 1f);
        s.canvas.Save();
        // Ripples and pebbles are scattered without regard to the banks, and this clip trims them
        // to the way. Both branches below must restore the canvas once, or the clip would affect
        // everything painted afterwards.
        s.canvas.ClipPath(path, SKClipOperation.Intersect, true);
        if (water)
        {
            // A stream: ripples on the water and stones breaking it, larger near the viewer.
            Land.Ripples(s, groundY, s.h, Colors.Hsl(185, 0.4f, 0.9f, 0.7f), 2f);
            // The clip is lifted before the stones are drawn, as they sit on the banks and would
            // otherwise be cut in half.
            s.canvas.Restore();
            for (int i = 0; i < 22; i++)
            {
                // Picks a point of the joined outline, so stones land on either bank. Their size
                // grows with the point's height on the canvas, from about 0.01 units far off to
                // 0.06 near the viewer.
                int k = rng.Range(0, left.Count);
                float size = s.unit * Land.Lerp(0.01f, 0.06f, (left[k].Y - groundY) / (s.h - groundY));
                Land.Rock(s, left[k].X + (rng.Signed() * size), left[k].Y, size, Colors.Hsl(rng.Range(20f, 210f), 0.08f, rng.Range(0.4f, 0.6f)));
            }

            return;
        }

        using SKPaint pebble = Scene.Fill(SKColors.White);
        for (int i = 0; i < 120; i++)
        {
            float t = rng.NextFloat();
            float y = Land.Lerp(groundY, s.h, t);
            pebble.Color = Colors.Hsl(30, 0.2f, rng.Range(0.4f, 0.8f), 0.8f);
            // Grows from 1.5 by 1 pixel at the ground line to 9 by 5 at the bottom edge. These
            // sizes are in pixels and do not scale with the scene's unit.
            s.canvas.DrawOval(SKRect.Create(rng.Range(0f, s.w), y, (1f + (t * 5f)) * 1.5f, 1f + (t * 4f)), pebble);
        }

        s.canvas.Restore();
    }

    /// <summary>
    /// Plants the floor by kind: ferns, then grass, then toadstools, then blossoms, so small bright
    /// things are not buried under the green. In each group a random t sets both the place between
    /// hill line and bottom edge and the size.
    /// </summary>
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
            // Starts at 0.3, which keeps toadstools out of the far strip of floor, where they
            // would be too small to read.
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

    /// <summary>
    /// Draws a fern growing from (x, y), with fronds fanned out round the upright. Size sets the
    /// length of a frond, give or take the random factor.
    /// </summary>
    public static void Fern(Scene s, float x, float y, float size, SKColor color)
    {
        Rng rng = s.rng;
        int fronds = rng.Range(5, 9);
        for (int f = 0; f < fronds; f++)
        {
            // Centres the fan on straight up, which is minus a quarter turn because y grows
            // downwards. Five fronds get offsets of -0.7, -0.35, 0, 0.35 and 0.7 radians before
            // the small jitter.
            float angle = -MathF.PI / 2f + ((f - ((fronds - 1) / 2f)) * 0.35f) + (rng.Signed() * 0.1f);
            float length = size * rng.Range(0.7f, 1.1f);
            // The added term pulls a frond down the more it leans sideways. An upright one rises
            // 0.8 of its length, while one leaning 0.7 radians rises only about 0.45.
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
                // Leaflets shrink in a straight line to nothing at the tip, which gives the frond
                // its pointed shape. The loop leaves out both ends of the stem.
                float l = size * 0.16f * (1f - t);
                float a = angle;
                for (int side = -1; side <= 1; side += 2)
                {
                    s.canvas.Save();
                    s.canvas.Translate(px, py);
                    s.canvas.RotateRadians(a + (side * 1.1f));
                    // The oval begins at the origin instead of being centred on it, so it turns
                    // about the point where it joins the stem.
                    s.canvas.DrawOval(new SKRect(0, -l * 0.22f, l, l * 0.22f), leaflet);
                    s.canvas.Restore();
                }
            }
        }
    }

    /// <summary>
    /// The point (x, y) is the foot of the stem and size is half the width of the cap; the whole
    /// toadstool stands about 1.6 sizes tall. Callers need this to place and sort them by their
    /// feet.
    /// </summary>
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
            // The stem reaches 0.9 sizes up, above the cap's rim at 0.75, and the cap painted
            // afterwards hides its top end.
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
                // Keeps spots on the upper part of the cap, between 27 and 153 degrees above the
                // horizontal. With the distance limit below, the highest centre is 1.45 sizes up,
                // under the cap's top at about 1.6.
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
        // One shift of up to 40 degrees, added to the warm hues of sky, mist, clouds and sun
        // alike, so the time of morning changes without the colours drifting apart.
        float dawn = rng.Range(0f, 40f);
        SKColor mist = Colors.Hsl(20 + dawn, 0.5f, 0.86f);
        SKColor sky = Colors.Hsl(hue + 20f, 0.45f, 0.62f);
        s.Backdrop([sky, Colors.Hsl(330 + dawn, 0.45f, 0.8f), Colors.Hsl(40 + dawn, 0.75f, 0.85f)], [0f, 0.6f, 1f], 0, s.h * 0.5f);
        // Settled before light and clouds are painted, because both compare it with the middle of
        // the picture to choose their bright side. The sun itself comes later, over the clouds.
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
            // From 0 for the farthest row to 1 for the nearest. The division needs at least two
            // rows.
            float t = r / (rows - 1f);
            // The power above 1 widens the spacing towards the viewer: the first two rows lie
            // about 0.08 of the height apart, the last two about 0.13.
            float baseY = Land.Lerp(s.h * 0.34f, s.h * 0.88f, MathF.Pow(t, 1.2f));
            Skyline hill = Land.Hills(s, baseY, s.h * 0.04f, s.unit * 0.3f, 3);
            SKColor tree = Colors.Haze(Colors.Hsl(hue + 20f - (t * 40f), 0.35f + (t * 0.1f), 0.2f + (t * 0.05f)), mist, (1f - t) * 0.6f);
            using SKPath area = Land.Layer(s, hill, tree, Colors.Shade(tree, -0.1f), s.unit * 0.05f, 0.35f);
            // Divides the width by a spacing that grows with nearness. On a canvas one unit wide
            // that is 83 pines in the farthest row and about 20 in the nearest.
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

        // The clearing starts near 90% of the height, just below the front row's line at 88%, and
        // is painted last so that it covers the feet of those pines.
        Skyline clearing = Land.Hills(s, s.h * 0.9f, s.h * 0.03f, s.unit * 0.3f, 3);
        SKColor grass = Colors.Hsl(95, 0.45f, 0.4f);
        using SKPath meadow = Land.Layer(s, clearing, grass, Colors.Shade(grass, -0.3f), s.unit * 0.06f, 0.3f);
        MeadowTheme.WildFlowers(s, clearing, meadow, 95f);
    }
}
