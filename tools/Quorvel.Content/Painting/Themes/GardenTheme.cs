/*
 * Draws one of seven garden pictures onto a Scene with SkiaSharp. Paint picks a composition and
 * passes the Scene to one painter method, which works from back to front, so the order of calls
 * decides what covers what. The cottage, pond, vegetable and glasshouse pictures first call
 * Backyard for their sky, hedge and lawn; smaller helpers then draw single objects at a point,
 * scaled by one length. Painters and helpers share the scene's canvas and its random generator, so
 * adding, removing or moving a random draw changes the values that later code receives. Code that
 * moves, turns or clips the canvas saves it first and restores it before anything else is drawn.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Gardens: a bee among big flowers, a cottage garden with a rose arch, a lily pond, a vegetable patch with
/// a scarecrow, pots and a watering can, a hedge maze from above and a glasshouse.
/// </summary>
public sealed class GardenTheme : IPictureTheme
{
    public string name => "garden";

    public string description => "flower beds close up, butterflies, cottage gardens with fences and paths";

    /// <summary>
    /// Chooses the picture by number and leaves all drawing to the painter. A new garden needs both
    /// its own case here and a higher count passed to Composition, or its number cannot come up.
    /// </summary>
    public void Paint(Scene s)
    {
        // Seven gardens, each with a subject of its own.
        switch (s.Composition(7))
        {
            case 0:
                PaintFlowerBed(s);
                break;
            case 1:
                PaintCottageGarden(s);
                break;
            case 2:
                PaintPond(s);
                break;
            case 3:
                PaintVegetables(s);
                break;
            case 4:
                PaintPots(s);
                break;
            case 5:
                PaintMaze(s);
                break;
            // The glasshouse takes the last number, 6, and also whatever the cases above do not
            // name, so a picture is painted for any value.
            default:
                PaintGreenhouse(s);
                break;
        }
    }

    /// <summary>
    /// Fills the whole canvas with no horizon, in the order backdrop, blurred lights, dark leaves,
    /// three layers of leaves and flowers, then insects. The single hue in green feeds the backdrop
    /// and the foliage, which keeps them in one family of colour while each leaf strays a little
    /// from it.
    /// </summary>
    private static void PaintFlowerBed(Scene s)
    {
        Rng rng = s.rng;
        float green = rng.Range(85f, 130f);
        s.Backdrop([Colors.Hsl(green + 20f, 0.4f, 0.35f), Colors.Hsl(green, 0.45f, 0.45f), Colors.Hsl(green - 10f, 0.5f, 0.3f)], [0f, 0.5f, 1f]);
        s.Texture(null, s.unit * 0.2f, 0.3f);

        // Soft out-of-focus light behind the flowers.
        for (int i = 0; i < 40; i++)
        {
            float r = s.unit * rng.Range(0.02f, 0.08f);
            s.Glow(rng.Range(0f, s.w), rng.Range(0f, s.h), r, r, Colors.Hsl(rng.Range(40f, 120f), 0.6f, 0.8f, rng.Range(0.15f, 0.4f)));
        }

        // The hues are drawn once for the whole bed, so its flowers repeat a few colours instead
        // of covering the full wheel. Three are random, while 50 (yellow) and 330 (pink) are fixed
        // and therefore available in each bed.
        float[] palette = [rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), 50f, 330f];

        // A dense, dark layer of foliage fills the gaps between the flowers.
        for (int i = 0; i < 260; i++)
        {
            float length = s.unit * rng.Range(0.08f, 0.16f);
            Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0f, s.h), length, rng.Range(0f, MathF.PI * 2f),
                Colors.Hsl(green + rng.Range(-25f, 15f), 0.45f, rng.Range(0.2f, 0.32f)), false);
        }

        int layers = 3;
        for (int layer = 0; layer < layers; layer++)
        {
            // Runs from 0 for the farthest layer to 1 for the nearest. With three layers it is 0,
            // 0.5 and 1, giving 70, 50 and 30 leaves and 30, 18 and 6 flowers, while the sizes
            // grow. The divisor is layers - 1, so there must be at least two layers.
            float depth = (float)layer / (layers - 1);
            int leaves = (int)Land.Lerp(70, 30, depth);
            for (int i = 0; i < leaves; i++)
            {
                float length = s.unit * Land.Lerp(0.05f, 0.12f, depth) * rng.Range(0.7f, 1.3f);
                Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0f, s.h), length, rng.Range(0f, MathF.PI * 2f),
                    Colors.Hsl(green + rng.Range(-20f, 20f), 0.5f, Land.Lerp(0.3f, 0.42f, depth) + (rng.Signed() * 0.06f)), false);
            }

            // Flowers follow the leaves of their own layer but precede the leaves of the next one,
            // so the nearer foliage partly hides the farther blooms and gives the bed depth.
            int flowers = (int)Land.Lerp(30, 6, depth);
            for (int i = 0; i < flowers; i++)
            {
                float x = rng.Range(0f, s.w);
                float y = rng.Range(0f, s.h);
                float r = s.unit * Land.Lerp(0.05f, 0.16f, depth) * rng.Range(0.7f, 1.3f);
                float hue = palette[rng.Range(0, palette.Length)] + rng.Signed() * 8f;
                int kind = rng.Range(0, 4);
                // Mixed before the kind is looked at, although only kinds 0 and 2 use it; the
                // other two have fixed colours. The random values behind it are used up either
                // way.
                SKColor petal = Colors.Hsl(hue, rng.Range(0.6f, 0.85f), rng.Range(0.55f, 0.72f));
                switch (kind)
                {
                    case 0:
                        Flora.Blossom(s, x, y, r, rng.Range(5, 7), petal, Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.75f);
                        break;
                    case 1:
                        Flora.Blossom(s, x, y, r, rng.Range(12, 18), Colors.Hsl(50, 0.25f, 0.96f), Colors.Hsl(42, 0.95f, 0.5f), rng.Range(0f, 3f), 0.35f);
                        break;
                    case 2:
                        Rose(s, x, y, r, petal);
                        break;
                    default:
                        Flora.Blossom(s, x, y, r * 1.2f, 14, Colors.Hsl(45, 0.95f, 0.55f), Colors.Hsl(25, 0.6f, 0.25f), rng.Range(0f, 3f), 0.4f);
                        break;
                }
            }
        }

        // The bound is drawn again before each pass, so the test itself takes values from the
        // generator and no single draw settles the count. The first pass runs in any case, because
        // the smallest bound is 1.
        for (int i = 0; i < rng.Range(1, 3); i++)
        {
            Butterfly(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.1f, 0.9f) * s.h, s.unit * rng.Range(0.05f, 0.09f), rng.Range(0f, 360f), rng.Range(-0.5f, 0.5f));
        }

        // Painted after the flowers and butterflies so that they cannot cover it. At 0.16 to 0.2
        // units against at most 0.09 for a butterfly, and kept near the middle, it becomes the
        // subject of the picture.
        Bee(s, s.w * rng.Range(0.3f, 0.7f), s.h * rng.Range(0.3f, 0.6f), s.unit * rng.Range(0.16f, 0.2f), rng.Range(-0.4f, 0.4f));

        for (int i = 0; i < rng.Range(1, 4); i++)
        {
            Ladybird(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.1f, 0.9f) * s.h, s.unit * rng.Range(0.015f, 0.025f), rng.Range(0f, 6.28f));
        }
    }

    /// <summary>
    /// Lays Backyard down first, then the gazebo, the path, the plants from far to near, the fence
    /// and finally the arch with its bench. Most positions hang on lawnTop and pathX, so moving
    /// either one shifts the path, beds, fence gap and gazebo together.
    /// </summary>
    private static void PaintCottageGarden(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.3f, 0.38f);
        // Sky, hedge and trees behind the lawn; beds and a path lead in.
        Backyard(s, horizonY, Colors.Hsl(205, 0.65f, 0.55f), Colors.Hsl(195, 0.55f, 0.85f), rng.Range(90f, 110f));
        float lawnTop = horizonY + (s.h * 0.1f);
        float pathX = s.w * rng.Range(0.35f, 0.65f);
        // The bench goes to the side that has more room: a path left of the middle sends it to
        // 0.78 of the width, otherwise it stands at 0.22. This keeps the arch and bench away from
        // the far end of the path.
        float benchX = pathX < s.w / 2f ? s.w * 0.78f : s.w * 0.22f;
        Gazebo(s, pathX, lawnTop + (s.h * 0.04f), s.unit * 0.16f);
        using (var path = new SKPathBuilder())
        {
            // The path is a trapezium that suggests distance: it is 0.04 units wide at the top of
            // the lawn and 0.4 units wide at the bottom edge of the picture.
            path.MoveTo(pathX - (s.unit * 0.02f), lawnTop);
            path.LineTo(pathX + (s.unit * 0.02f), lawnTop);
            path.LineTo(pathX + (s.unit * 0.2f), s.h);
            path.LineTo(pathX - (s.unit * 0.2f), s.h);
            path.Close();
            using SKPath pathShape = path.Detach();
            using SKPaint gravel = Scene.Fill(Colors.Hsl(35, 0.3f, 0.7f));
            s.canvas.DrawPath(pathShape, gravel);
            s.canvas.Save();
            // The stones are laid in plain rectangular rows wider than the path, and this clip
            // trims them to its slanting sides. Without it they would spill over the lawn.
            s.canvas.ClipPath(pathShape, SKClipOperation.Intersect, true);
            // Rows grow taller towards the viewer. At 100 pixels below lawnTop the step is 4 + 6 =
            // 10 pixels and a stone is 8.5 high, which leaves a joint of gravel showing. The
            // constant 4 keeps the step above zero on the first row, where the rest of the sum is
            // 0.
            for (float y = lawnTop; y < s.h; y += 4f + ((y - lawnTop) * 0.06f))
            {
                float t = (y - lawnTop) / (s.h - lawnTop);
                float step = s.unit * (0.008f + (t * 0.05f));
                // Covers 0.22 units to either side, just beyond the path's widest half of 0.2, so
                // the rows reach both edges at the bottom of the picture too.
                for (float x = pathX - (s.unit * 0.22f); x < pathX + (s.unit * 0.22f); x += step)
                {
                    using SKPaint stone = Scene.Fill(Colors.Hsl(rng.Range(25f, 40f), 0.2f, rng.Range(0.55f, 0.8f)));
                    s.canvas.DrawRoundRect(SKRect.Create(x + (rng.Signed() * step * 0.1f), y, step * 0.9f, (4f + ((y - lawnTop) * 0.06f)) * 0.85f), step * 0.2f, step * 0.2f, stone);
                }
            }

            // Ends the clip to the path; the plants and everything after them would otherwise show
            // only inside it.
            s.canvas.Restore();
        }

        float[] hues = [rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), 50f];
        // Plants are gathered first and painted later, because both sides of the path have to be
        // sorted together by depth. Here t is 0 at the back of the lawn and 1 at the bottom of the
        // picture.
        var plants = new List<(float x, float t)>();
        for (int side = 0; side < 2; side++)
        {
            int count = (int)(s.w * 0.6f);
            for (int i = 0; i < count; i++)
            {
                float t = rng.NextFloat();
                // The inner border of the bed widens with t faster than the path does. The path's
                // half width runs from 0.02 to 0.2 units and this border from 0.04 to 0.24, so the
                // roots of the plants stay off the gravel at any depth.
                float edge = pathX + ((side == 0 ? -1 : 1) * (s.unit * (0.04f + (t * 0.2f))));
                plants.Add((side == 0 ? rng.Range(0f, edge) : rng.Range(edge, s.w), t));
            }
        }

        // Sorting by rising t paints the far plants first, so that nearer and larger ones overlap
        // them. Painting in the order of the list would put the whole right side over the left
        // one.
        plants.Sort((a, b) => a.t.CompareTo(b.t));
        {
            foreach ((float x, float t) in plants)
            {
                float y = Land.Lerp(lawnTop + (s.h * 0.02f), s.h, t);
                float r = s.unit * (0.006f + (t * 0.025f));
                // The second chance is only tried when the first fails. About 25 percent of the
                // plants become tulips, 0.75 x 0.3 = 22.5 percent bushes and the remaining 52.5
                // percent single blossoms.
                if (rng.Chance(0.25))
                {
                    Flora.Tulip(s, x, y, r * 5f, Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.75f, 0.55f), Colors.Hsl(110, 0.5f, 0.35f));
                }
                else if (rng.Chance(0.3))
                {
                    Flora.Bush(s, x, y, r * 4f, Colors.Hsl(110, 0.45f, 0.35f), Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.7f, 0.7f));
                }
                else
                {
                    Flora.Blossom(s, x, y, r, rng.Range(5, 8), Colors.Hsl(hues[rng.Range(0, hues.Length)], 0.75f, 0.62f), Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.7f);
                }
            }
        }

        // The fence comes after the plants and so covers those behind it, but also any in front
        // that reach up to its boards. Passing pathX leaves the opening where the path runs
        // through.
        Fence(s, lawnTop + (s.h * 0.18f), s.unit * 0.14f, pathX);
        // The arch and the bench share one x and one ground line, and the bench is painted second
        // so that it stands in front of the posts and leaves.
        RoseArch(s, benchX, s.h * 0.86f, s.unit * 0.42f);
        AutumnTheme.Bench(s, benchX, s.h * 0.86f, s.unit * 0.26f);
        for (int i = 0; i < rng.Range(1, 4); i++)
        {
            Butterfly(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.45f, 0.9f) * s.h, s.unit * rng.Range(0.03f, 0.05f), rng.Range(0f, 360f), rng.Range(-0.5f, 0.5f));
        }
    }

    /// <summary>A bee close up, wings raised, seen from above.</summary>
    private static void Bee(Scene s, float x, float y, float size, float angle)
    {
        // From here the origin is the middle of the bee and the head points towards negative y.
        // All the measures below are fractions of size, so position, scale and turn are settled by
        // the arguments alone.
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using (SKPaint wing = Scene.Fill(Colors.Hsl(200, 0.4f, 0.92f, 0.7f)))
        using (SKPaint vein = Scene.Stroke(Colors.Hsl(210, 0.2f, 0.4f, 0.6f), size * 0.012f))
        {
            // Both wings use nearly the same upright oval; side shifts it by 0.05 of size and then
            // swings it 35 degrees about the middle of the bee, left for -1 and right for 1. The
            // inner save and restore keep the first turn from adding to the second. The wings come
            // before the body, which hides their roots.
            foreach (float side in new[] { -1f, 1f })
            {
                var oval = new SKRect((side * size * 0.05f) - (size * 0.2f), -size * 0.62f, (side * size * 0.05f) + (size * 0.2f), -size * 0.05f);
                s.canvas.Save();
                s.canvas.RotateDegrees(side * 35f);
                s.canvas.DrawOval(oval, wing);
                s.canvas.DrawOval(oval, vein);
                s.canvas.Restore();
            }
        }

        var body = new SKRect(-size * 0.2f, -size * 0.3f, size * 0.2f, size * 0.42f);
        using (SKShader shader = Scene.Radial(new SKPoint(-size * 0.06f, -size * 0.05f), size * 0.4f, [Colors.Hsl(48, 1f, 0.62f), Colors.Hsl(38, 0.9f, 0.42f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawOval(body, paint);
        }

        s.canvas.Save();
        // Stripes are drawn 0.5 of size wide and cut back to the 0.4 width of the body's bounding
        // box.
        s.canvas.ClipRect(body);
        using (SKPaint stripe = Scene.Fill(Colors.Hsl(25, 0.4f, 0.12f)))
        {
            for (int i = 0; i < 3; i++)
            {
                s.canvas.DrawRect(-size * 0.25f, (-size * 0.02f) + (i * size * 0.15f), size * 0.5f, size * 0.07f, stripe);
            }
        }

        // The clip has to end before the head is drawn: the head reaches up to -0.49 of size,
        // while the clipped box stops at -0.3.
        s.canvas.Restore();
        using (SKPaint head = Scene.Fill(Colors.Hsl(25, 0.35f, 0.15f)))
        {
            s.canvas.DrawCircle(0, -size * 0.36f, size * 0.13f, head);
            using SKPaint feeler = Scene.Stroke(Colors.Hsl(25, 0.35f, 0.15f), size * 0.02f);
            s.canvas.DrawLine(-size * 0.05f, -size * 0.45f, -size * 0.16f, -size * 0.62f, feeler);
            s.canvas.DrawLine(size * 0.05f, -size * 0.45f, size * 0.16f, -size * 0.62f, feeler);
        }

        s.canvas.Restore();
    }

    /// <summary>An arch of trellis over the bench, grown over with roses.</summary>
    private static void RoseArch(Scene s, float x, float groundY, float height)
    {
        Rng rng = s.rng;
        // Half the distance between the posts and also the radius of the curve on top. With posts
        // of 0.6 of height, the crown lies at 0.6 + 0.42 = 1.02 of height above the ground.
        float half = height * 0.42f;
        using (SKPaint wood = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.85f), height * 0.035f, SKStrokeCap.Butt))
        {
            s.canvas.DrawLine(x - half, groundY, x - half, groundY - (height * 0.6f), wood);
            s.canvas.DrawLine(x + half, groundY, x + half, groundY - (height * 0.6f), wood);
            s.canvas.DrawArc(new SKRect(x - half, groundY - (height * 0.6f) - half, x + half, groundY - (height * 0.6f) + half), 180f, 180f, false, wood);
        }

        // One base hue is picked for the whole arch, and the single roses only stray slightly from
        // it, so it looks like one climbing plant.
        float hue = rng.Pick(new[] { 350f, 330f, 10f, 45f });
        for (int i = 0; i < 46; i++)
        {
            // A position along the frame: below 0.6 it lies on a post, above that on the curve. A
            // value of 0.3 lands halfway up a post, at 0.3 of height; a value of 0.8 gives an
            // angle of one and a half pi, which is the crown.
            float t = rng.NextFloat();
            float px;
            float py;
            if (t < 0.6f)
            {
                // Up one post or the other.
                px = x + ((rng.Chance(0.5) ? -1f : 1f) * half) + (rng.Signed() * height * 0.04f);
                py = groundY - (height * 0.6f * (t / 0.6f));
            }
            else
            {
                // Angles from pi to two pi have a negative sine, and y grows downwards on the
                // canvas, so the points follow the upper half of the circle from the left post to
                // the right one.
                float a = MathF.PI + (((t - 0.6f) / 0.4f) * MathF.PI);
                px = x + (MathF.Cos(a) * half) + (rng.Signed() * height * 0.03f);
                py = groundY - (height * 0.6f) + (MathF.Sin(a) * half) + (rng.Signed() * height * 0.03f);
            }

            Flora.Leaf(s, px, py, height * 0.07f, rng.Range(0f, 6.28f), Colors.Hsl(rng.Range(95f, 125f), 0.5f, 0.32f), false);
            if (rng.Chance(0.5))
            {
                Rose(s, px, py, height * rng.Range(0.025f, 0.04f), Colors.Hsl(hue + (rng.Signed() * 8f), 0.7f, 0.55f));
            }
        }
    }

    /// <summary>Sky, a hedge with trees behind it and a lawn below; returns the lawn's top.</summary>
    /// <summary>Sky with clouds over a hedge with trees behind it; returns the hedge's top.</summary>
    private static Skyline SkyAndHedge(Scene s, float horizonY, SKColor zenith, SKColor horizon)
    {
        // Paints the sky down to horizonY, then clouds, then trees, and the hedge last. The
        // returned line gives the height of the hedge at any x.
        Rng rng = s.rng;
        s.Backdrop([zenith, horizon], null, 0, horizonY);
        s.SkyTexture(0.15f);
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.35f, 0.8f), s.unit * rng.Range(0.15f, 0.3f), Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(210, 0.3f, 0.8f));
        }

        // The line is computed before the trees because they need its height to stand on, but the
        // hedge is only filled in after them. That order hides the feet of the trunks behind the
        // hedge.
        Skyline hedge = Land.Hills(s, horizonY + (s.h * 0.04f), s.h * 0.03f, s.unit * 0.1f, 4);
        for (int i = 0; i < 6; i++)
        {
            float x = rng.Range(0f, s.w);
            Flora.RoundTree(s, x, hedge.YAt(x), s.unit * rng.Range(0.17f, 0.28f), Colors.Hsl(rng.Range(80f, 130f), 0.45f, 0.36f), new SKColor(90, 65, 50));
        }

        SKColor hedgeGreen = Colors.Hsl(110, 0.45f, 0.3f);
        // Layer hands back the path of the area it painted. Nothing here needs it, so it is
        // disposed at once; Backyard keeps its own path a little longer for the grass texture.
        Land.Layer(s, hedge, Colors.Shade(hedgeGreen, 0.1f), Colors.Shade(hedgeGreen, -0.2f), s.unit * 0.03f, 0.6f).Dispose();
        return hedge;
    }

    /// <summary>Sky, a hedge with trees behind it and a lawn below; returns the lawn's top.</summary>
    private static Skyline Backyard(Scene s, float horizonY, SKColor zenith, SKColor horizon, float lawnHue)
    {
        // The hedge must be down before the lawn, since the lawn line lies only 0.04 of the height
        // below the hedge line and the grass covers the foot of the hedge. The hedge's own line is
        // not needed here.
        SkyAndHedge(s, horizonY, zenith, horizon);
        Skyline lawnLine = Land.Hills(s, horizonY + (s.h * 0.08f), s.h * 0.005f, s.unit * 0.5f, 2);
        SKColor lawn = Colors.Hsl(lawnHue, 0.5f, 0.45f);
        using SKPath lawnArea = Land.Layer(s, lawnLine, Colors.Shade(lawn, 0.1f), Colors.Shade(lawn, -0.2f), s.unit * 0.05f, 0.35f);
        // The path returned by Layer confines this texture to the grass and leaves the sky and
        // hedge untouched. It is disposed when the method ends, while the line itself goes back to
        // the caller.
        s.Texture(lawnArea, s.unit * 0.02f, 0.35f, 6f, 0.5f);
        return lawnLine;
    }

    /// <summary>A round pond with water lilies, irises at its rim.</summary>
    private static void PaintPond(Scene s)
    {
        // Paints the garden, the stone rim, the water and then the lilies inside a clip, followed
        // by the flowers round the edge and two bushes in the lower corners. The same centre and
        // radii serve the outline, the lilies and the rim flowers, so change them together.
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.24f, 0.3f);
        Backyard(s, horizonY, Colors.Hsl(200, 0.6f, 0.6f), Colors.Hsl(185, 0.45f, 0.86f), 100f);
        float cx = s.w * rng.Range(0.4f, 0.6f);
        float cy = s.h * 0.66f;
        float rx = s.w * 0.4f;
        float ry = s.h * 0.24f;
        using SKPath pond = s.Blob(cx, cy, rx, ry, 0.08f, 18);
        // The rim is stroked along the outline before the water is filled in. The water then hides
        // the inner half of the stroke, and only its outer half shows, about 0.015 units wide.
        using (SKPaint rim = Scene.Stroke(Colors.Hsl(30, 0.15f, 0.6f), s.unit * 0.03f))
        {
            s.canvas.DrawPath(pond, rim);
        }

        using (SKShader water = Scene.Vertical(cy - ry, cy + ry, [Colors.Hsl(190, 0.5f, 0.55f), Colors.Hsl(205, 0.55f, 0.3f)]))
        using (SKPaint paint = Scene.Fill(water))
        {
            s.canvas.DrawPath(pond, paint);
        }

        s.canvas.Save();
        // Keeps ripples and lily pads within the uneven outline of the pond, which the plain
        // ellipse used to place them does not follow exactly.
        s.canvas.ClipPath(pond, SKClipOperation.Intersect, true);
        Land.Ripples(s, cy - ry, cy + ry, Colors.Hsl(190, 0.4f, 0.85f, 0.5f), 0.8f);
        for (int i = 0; i < 26; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            // The square root spreads the pads evenly over the surface; a plain random distance
            // would crowd them in the middle. The factor 0.85 then holds their centres away from
            // the rim.
            float d = MathF.Sqrt(rng.NextFloat()) * 0.85f;
            float px = cx + (MathF.Cos(a) * rx * d);
            float py = cy + (MathF.Sin(a) * ry * d);
            // Pads grow with nearness. The factor would be 0.7 at the far edge and 1.3 at the near
            // one, with 1.0 in the middle; the limit on d narrows that to roughly 0.75 to 1.25.
            float r = s.unit * rng.Range(0.035f, 0.06f) * (0.7f + ((py - (cy - ry)) / (ry * 2f) * 0.6f));
            using SKPaint pad = Scene.Fill(Colors.Hsl(rng.Range(95f, 125f), 0.5f, rng.Range(0.3f, 0.42f)));
            float notch = rng.Range(0f, 360f);
            // A sweep of 320 degrees closed through the centre leaves a wedge of 40 degrees open,
            // which is the slit in the leaf. The height is 0.55 of the width, so the pad seems to
            // lie flat on the water.
            s.canvas.DrawArc(new SKRect(px - r, py - (r * 0.55f), px + r, py + (r * 0.55f)), notch, 320f, true, pad);
            if (rng.Chance(0.35))
            {
                Flora.Blossom(s, px, py - (r * 0.2f), r * 0.55f, 10, rng.Chance(0.5) ? Colors.Hsl(330, 0.6f, 0.8f) : Colors.Hsl(50, 0.2f, 0.96f), Colors.Hsl(48, 0.9f, 0.55f), rng.Range(0f, 3f), 0.4f);
            }
        }

        // Lifts the clip, because the flowers that follow stand 5 percent outside the ellipse and
        // rise above the water.
        s.canvas.Restore();
        for (int i = 0; i < 24; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            float x = cx + (MathF.Cos(a) * rx * 1.05f);
            float y = cy + (MathF.Sin(a) * ry * 1.05f);
            Flora.Tulip(s, x, y, s.unit * rng.Range(0.08f, 0.12f), Colors.Hsl(rng.Pick(new[] { 260f, 280f, 50f }), 0.65f, 0.55f), Colors.Hsl(110, 0.5f, 0.35f));
        }

        // The bushes are rooted slightly below the bottom edge, at 1.02 of the height, so they
        // frame the view without showing where they meet the ground.
        Flora.Bush(s, s.w * 0.06f, s.h * 1.02f, s.unit * 0.3f, Colors.Hsl(110, 0.45f, 0.35f), Colors.Hsl(330, 0.7f, 0.7f));
        Flora.Bush(s, s.w * 0.94f, s.h * 1.02f, s.unit * 0.3f, Colors.Hsl(100, 0.45f, 0.38f), Colors.Hsl(50, 0.8f, 0.7f));
    }

    /// <summary>A vegetable patch in rows of dark soil, a scarecrow keeping watch.</summary>
    private static void PaintVegetables(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.3f, 0.36f);
        Skyline lawnLine = Backyard(s, horizonY, Colors.Hsl(215, 0.55f, 0.55f), Colors.Hsl(45, 0.6f, 0.85f), 85f);
        // The first row starts a little below the lawn line, measured at the middle of the
        // picture. All the rows are level, so this one height serves the full width.
        float top = lawnLine.YAt(s.w / 2f) + (s.h * 0.03f);
        int rows = 7;
        for (int r = 0; r < rows; r++)
        {
            float t0 = (float)r / rows;
            // A row takes up 0.6 of its share and leaves the rest as a strip of grass. Squaring
            // both ends bunches the far rows and widens the near ones: the first strip spans 0 to
            // about 0.007 of the depth, the last about 0.73 to 0.89.
            float t1 = (r + 0.6f) / rows;
            float y0 = Land.Lerp(top, s.h, t0 * t0);
            float y1 = Land.Lerp(top, s.h, t1 * t1);
            using (SKShader soil = Scene.Vertical(y0, y1, [Colors.Hsl(25, 0.4f, 0.32f), Colors.Hsl(22, 0.45f, 0.22f)]))
            using (SKPaint paint = Scene.Fill(soil))
            {
                s.canvas.DrawRect(0, y0, s.w, y1 - y0, paint);
            }

            float size = s.unit * Land.Lerp(0.02f, 0.09f, t1 * t1);
            // The crops repeat in threes from the back: rows 0, 3 and 6 hold cabbages, rows 1 and
            // 4 carrots and rows 2 and 5 beans.
            int kind = r % 3;
            // Starts at a random offset so the plants do not line up from row to row, and runs one
            // plant beyond the right edge so the row is not cut short there. Carrots stand closer,
            // at 0.9 of size against 1.7 for the other crops.
            for (float x = rng.Range(0f, size); x < s.w + size; x += size * (kind == 1 ? 0.9f : 1.7f))
            {
                float y = y0 + ((y1 - y0) * 0.6f);
                switch (kind)
                {
                    case 0:
                        // Cabbages.
                        FruitTheme.Round(s, x, y - (size * 0.3f), size * 0.6f, Colors.Hsl(95, 0.4f, 0.5f), false, 1.2f);
                        Flora.Leaf(s, x - (size * 0.5f), y - (size * 0.2f), size * 0.7f, 2.6f, Colors.Hsl(110, 0.45f, 0.35f), false);
                        Flora.Leaf(s, x + (size * 0.5f), y - (size * 0.2f), size * 0.7f, 0.5f, Colors.Hsl(110, 0.45f, 0.35f), false);
                        break;
                    case 1:
                        // Carrot tops, an orange shoulder showing.
                        using (SKPaint carrot = Scene.Fill(Colors.Hsl(25, 0.9f, 0.52f)))
                        {
                            s.canvas.DrawCircle(x, y, size * 0.12f, carrot);
                        }

                        Flora.Tuft(s, x, y, size * 0.9f, Colors.Hsl(105, 0.55f, 0.4f), 6);
                        break;
                    default:
                        // Bean poles with red flowers.
                        using (SKPaint pole = Scene.Stroke(Colors.Hsl(35, 0.35f, 0.5f), Math.Max(1.5f, size * 0.06f)))
                        {
                            s.canvas.DrawLine(x, y, x, y - (size * 2.2f), pole);
                        }

                        for (int k = 0; k < 5; k++)
                        {
                            Flora.Leaf(s, x + (rng.Signed() * size * 0.3f), y - (size * 2f * k / 5f), size * 0.45f, rng.Range(0f, 6.28f), Colors.Hsl(115, 0.5f, 0.35f), false);
                        }

                        Flora.Blossom(s, x, y - (size * 1.5f), size * 0.14f, 5, Colors.Hsl(5, 0.8f, 0.5f), Colors.Hsl(45, 0.9f, 0.5f));
                        break;
                }
            }
        }

        // Painted after all the rows, so it stands in front of the crops. It is placed left or
        // right of the middle with equal chance and never in the centre.
        Scarecrow(s, s.w * (rng.Chance(0.5) ? 0.28f : 0.72f), s.h * 0.78f, s.unit * 0.5f);
        Sky.Birds(s, rng.Range(3, 6), new SKRect(0, s.h * 0.05f, s.w, horizonY * 0.8f), Colors.Hsl(220, 0.3f, 0.15f), s.unit * 0.02f);
    }

    /// <summary>
    /// Builds the figure upwards from groundY with all measures as fractions of height. The order
    /// matters: the sticks come first so that the shirt hides their crossing, and the hat goes over
    /// the top of the face. The top of the hat is at 0.9 of height.
    /// </summary>
    private static void Scarecrow(Scene s, float x, float groundY, float height)
    {
        using (SKPaint stick = Scene.Stroke(Colors.Hsl(30, 0.4f, 0.35f), height * 0.035f))
        {
            s.canvas.DrawLine(x, groundY, x, groundY - (height * 0.85f), stick);
            s.canvas.DrawLine(x - (height * 0.35f), groundY - (height * 0.62f), x + (height * 0.35f), groundY - (height * 0.62f), stick);
        }

        using (SKPaint shirt = Scene.Fill(Colors.Hsl(s.rng.Range(0f, 360f), 0.5f, 0.45f)))
        {
            s.canvas.DrawRect(x - (height * 0.13f), groundY - (height * 0.66f), height * 0.26f, height * 0.3f, shirt);
            // The sleeves are one bar from 0.66 down to 0.58 of height, which wraps the crossbar
            // at 0.62. The stick reaches 0.35 to either side and the cloth 0.33, so its ends stick
            // out beyond the tufts of straw.
            s.canvas.DrawRect(x - (height * 0.33f), groundY - (height * 0.66f), height * 0.66f, height * 0.08f, shirt);
        }

        using (SKPaint patch = Scene.Fill(Colors.Hsl(45, 0.6f, 0.6f)))
        {
            s.canvas.DrawRect(x - (height * 0.06f), groundY - (height * 0.55f), height * 0.07f, height * 0.07f, patch);
        }

        for (int i = 0; i < 5; i++)
        {
            Flora.Tuft(s, x - (height * 0.33f), groundY - (height * 0.58f), height * 0.06f, Colors.Hsl(48, 0.7f, 0.65f), 4);
            Flora.Tuft(s, x + (height * 0.33f), groundY - (height * 0.58f), height * 0.06f, Colors.Hsl(48, 0.7f, 0.65f), 4);
        }

        using (SKPaint face = Scene.Fill(Colors.Hsl(40, 0.45f, 0.75f)))
        {
            s.canvas.DrawCircle(x, groundY - (height * 0.74f), height * 0.08f, face);
        }

        using (SKPaint hat = Scene.Fill(Colors.Hsl(45, 0.55f, 0.55f)))
        {
            s.canvas.DrawOval(new SKRect(x - (height * 0.16f), groundY - (height * 0.83f), x + (height * 0.16f), groundY - (height * 0.79f)), hat);
            s.canvas.DrawRect(x - (height * 0.08f), groundY - (height * 0.9f), height * 0.16f, height * 0.09f, hat);
        }

        using SKPaint eyes = Scene.Fill(Colors.Hsl(20, 0.3f, 0.15f));
        s.canvas.DrawCircle(x - (height * 0.03f), groundY - (height * 0.75f), height * 0.01f, eyes);
        s.canvas.DrawCircle(x + (height * 0.03f), groundY - (height * 0.75f), height * 0.01f, eyes);
    }

    /// <summary>Close up on a potting bench: flowers in clay pots and a watering can before a brick wall.</summary>
    private static void PaintPots(Scene s)
    {
        Rng rng = s.rng;
        float benchY = s.h * rng.Range(0.68f, 0.74f);
        s.Backdrop([Colors.Hsl(12, 0.45f, 0.45f), Colors.Hsl(18, 0.4f, 0.38f)], null, 0, benchY);
        float brick = s.unit * 0.05f;
        using (SKPaint mortar = Scene.Stroke(Colors.Hsl(35, 0.2f, 0.75f), brick * 0.08f))
        {
            // Mortar lines are drawn over the plain brick backdrop. The last course may run below
            // benchY, which does no harm because the bench is painted over it afterwards.
            for (float y = 0; y < benchY; y += brick)
            {
                s.canvas.DrawLine(0, y, s.w, y, mortar);
                // Shifts alternate courses by one brick height. A brick is twice as long as it is
                // high, so the upright joints fall halfway along the bricks above and below.
                float offset = ((int)(y / brick) % 2) * brick;
                for (float x = offset; x < s.w; x += brick * 2f)
                {
                    s.canvas.DrawLine(x, y, x, y + brick, mortar);
                }
            }
        }

        s.Texture(null, s.unit * 0.05f, 0.35f);
        using (SKShader plank = Scene.Vertical(benchY, s.h, [Colors.Hsl(30, 0.4f, 0.5f), Colors.Hsl(25, 0.45f, 0.32f)]))
        using (SKPaint paint = Scene.Fill(plank))
        {
            s.canvas.DrawRect(0, benchY, s.w, s.h - benchY, paint);
        }

        s.TextureBand(benchY, s.h, s.unit * 0.03f, 0.5f);
        // A shelf on the wall with small pots, ivy trailing from one end.
        float shelfY = benchY * rng.Range(0.38f, 0.46f);
        using (SKPaint plank = Scene.Fill(Colors.Hsl(30, 0.4f, 0.45f)))
        {
            s.canvas.DrawRect(0, shelfY, s.w, s.unit * 0.025f, plank);
        }

        for (int i = 0; i < 5; i++)
        {
            // Splits the shelf into five equal slots and places a pot in the middle part of its
            // slot, from 0.3 to 0.7. The first lands between 0.06 and 0.14 of the width, and
            // neighbours keep at least 0.08 of the width between their centres.
            Pot(s, (i + rng.Range(0.3f, 0.7f)) / 5f * s.w, shelfY, s.unit * rng.Range(0.1f, 0.13f));
        }

        float ivyX = rng.Range(0.1f, 0.9f) * s.w;
        for (int i = 0; i < 40; i++)
        {
            // Runs down the vine from the shelf, covering nine tenths of the way to the bench. The
            // sine bends the stem gently from side to side, and the random part scatters the
            // leaves around it.
            float t = i / 40f;
            float x = ivyX + (MathF.Sin(t * 9f) * s.unit * 0.05f) + (rng.Signed() * s.unit * 0.03f);
            Flora.Leaf(s, x, shelfY + (t * (benchY - shelfY) * 0.9f), s.unit * rng.Range(0.03f, 0.05f), rng.Range(0f, 6.28f), Colors.Hsl(rng.Range(95f, 130f), 0.5f, rng.Range(0.3f, 0.45f)), true);
        }

        int pots = rng.Range(3, 5);
        // There is one slot more than there are pots, and the can takes this one. With three pots
        // the four slots have their centres at 1/8, 3/8, 5/8 and 7/8 of the width.
        float canSlot = rng.Range(0, pots + 1);
        for (int i = 0; i <= pots; i++)
        {
            float x = (i + 0.5f) / (pots + 1) * s.w;
            float size = s.unit * rng.Range(0.2f, 0.25f);
            float bottom = benchY + (s.h * rng.Range(0.06f, 0.14f));
            if (i == (int)canSlot)
            {
                WateringCan(s, x, bottom, size * 1.5f);
                continue;
            }

            Pot(s, x, bottom, size);
        }

        Butterfly(s, rng.Range(0.15f, 0.85f) * s.w, rng.Range(0.1f, 0.3f) * s.h, s.unit * 0.06f, rng.Range(0f, 360f), rng.Range(-0.5f, 0.5f));
    }

    /// <summary>
    /// Draws the plants first and the pot over them, which hides where the stems end at the brim.
    /// One hue and one kind are picked for the whole pot, so its flowers match: kind 0 gives
    /// tulips, 1 leaves with blossoms and 2 leaves alone.
    /// </summary>
    private static void Pot(Scene s, float x, float bottom, float size)
    {
        Rng rng = s.rng;
        float top = bottom - size;
        float hue = rng.Pick(new[] { 0f, 30f, 50f, 210f, 280f, 320f });
        int kind = rng.Range(0, 3);
        for (int i = 0; i < 12; i++)
        {
            float px = x + (rng.Signed() * size * 0.35f);
            float height = size * rng.Range(0.8f, 1.4f);
            if (kind == 0)
            {
                Flora.Tulip(s, px, top, height, Colors.Hsl(hue + (rng.Signed() * 10f), 0.75f, 0.55f), Colors.Hsl(110, 0.5f, 0.35f));
            }
            else
            {
                Flora.Leaf(s, px, top - (height * 0.3f), height * 0.5f, rng.Range(3.6f, 5.8f), Colors.Hsl(rng.Range(95f, 125f), 0.5f, 0.35f), false);
                if (kind == 1)
                {
                    Flora.Blossom(s, px, top - (height * 0.6f), size * 0.15f, 6, Colors.Hsl(hue, 0.7f, 0.65f), Colors.Hsl(45, 0.9f, 0.5f), rng.Range(0f, 3f), 0.7f);
                }
            }
        }

        using var body = new SKPathBuilder();
        body.MoveTo(x - (size * 0.42f), top);
        body.LineTo(x + (size * 0.42f), top);
        body.LineTo(x + (size * 0.3f), bottom);
        body.LineTo(x - (size * 0.3f), bottom);
        body.Close();
        using SKShader clay = Scene.Linear(new SKPoint(x - (size * 0.4f), 0), new SKPoint(x + (size * 0.4f), 0), [Colors.Hsl(20, 0.6f, 0.58f), Colors.Hsl(15, 0.6f, 0.36f)]);
        using SKPaint paint = Scene.Fill(clay);
        s.canvas.DrawPath(body, paint);
        // The brim is wider than the body, 0.94 against 0.84 of size, and starts slightly above
        // it, so it overhangs on both sides and covers the top edge of the clay.
        s.canvas.DrawRect(x - (size * 0.47f), top - (size * 0.02f), size * 0.94f, size * 0.16f, paint);
    }

    /// <summary>
    /// Stands on bottom, with its body reaching 0.55 of size above it. The spout is drawn before
    /// the body, which hides its foot: the spout starts at 0.2 of size to the right, inside the
    /// body's edge at 0.25.
    /// </summary>
    private static void WateringCan(Scene s, float x, float bottom, float size)
    {
        SKColor metal = Colors.Hsl(s.rng.Pick(new[] { 150f, 200f, 45f }), 0.35f, 0.55f);
        using SKShader shade = Scene.Linear(new SKPoint(x - (size * 0.3f), 0), new SKPoint(x + (size * 0.3f), 0), [Colors.Shade(metal, 0.3f), Colors.Shade(metal, -0.3f)]);
        using SKPaint paint = Scene.Fill(shade);
        using SKPaint spout = Scene.Stroke(Colors.Shade(metal, -0.1f), size * 0.06f);
        s.canvas.DrawLine(x + (size * 0.2f), bottom - (size * 0.2f), x + (size * 0.55f), bottom - (size * 0.6f), spout);
        s.canvas.DrawOval(new SKRect(x + (size * 0.5f), bottom - (size * 0.66f), x + (size * 0.62f), bottom - (size * 0.56f)), paint);
        s.canvas.DrawRoundRect(new SKRect(x - (size * 0.3f), bottom - (size * 0.55f), x + (size * 0.25f), bottom), size * 0.06f, size * 0.06f, paint);
        using SKPaint handle = Scene.Stroke(Colors.Shade(metal, -0.25f), size * 0.045f);
        s.canvas.DrawArc(new SKRect(x - (size * 0.28f), bottom - (size * 0.8f), x + (size * 0.15f), bottom - (size * 0.35f)), 180f, 180f, false, handle);
        using SKPaint band = Scene.Stroke(Colors.Shade(metal, -0.35f), size * 0.02f);
        s.canvas.DrawLine(x - (size * 0.3f), bottom - (size * 0.12f), x + (size * 0.25f), bottom - (size * 0.12f), band);
    }

    /// <summary>A hedge maze seen from above, gravel paths winding to a fountain in the middle.</summary>
    private static void PaintMaze(Scene s)
    {
        // Works in two steps: first it carves a maze in arrays of cells, then it strokes the walls
        // that remain. The fountain is painted over the result and plays no part in the carving.
        Rng rng = s.rng;
        // Both counts are odd, so the grid has a true middle cell for the fountain. A wide picture
        // gets two more columns, which keeps the cells closer to square.
        int columns = s.w > s.h ? 11 : 9;
        int rows = 9;
        float cw = s.w / columns;
        float ch = s.h / rows;
        s.Backdrop([Colors.Hsl(38, 0.3f, 0.78f), Colors.Hsl(32, 0.3f, 0.66f)]);
        s.Texture(null, s.unit * 0.02f, 0.5f, fine: true);

        // Carve the maze by a random walk that backs up at dead ends; every wall left standing is hedge.
        var open = new bool[columns * rows * 2];
        var seen = new bool[columns * rows];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        // The stack holds the route back to cell 0. As a wall is opened only towards an unseen
        // cell, no loops arise, and backing up reaches all cells in the end: 99 cells need 98
        // openings, and any two cells are joined by exactly one route.
        while (stack.Count > 0)
        {
            int cell = stack.Peek();
            int cx = cell % columns;
            int cy = cell / columns;
            var next = new List<int>(4);
            // The checks on cx keep a walk from slipping off the end of one row into the next,
            // where the cell numbers are neighbours but the cells are not. The checks on cy keep
            // the index inside the array.
            if (cx > 0 && !seen[cell - 1]) { next.Add(cell - 1); }
            if (cx < columns - 1 && !seen[cell + 1]) { next.Add(cell + 1); }
            if (cy > 0 && !seen[cell - columns]) { next.Add(cell - columns); }
            if (cy < rows - 1 && !seen[cell + columns]) { next.Add(cell + columns); }
            if (next.Count == 0)
            {
                stack.Pop();
                continue;
            }

            int n = next[rng.Range(0, next.Count)];
            // A wall is stored under the lower numbered of its two cells. With 11 columns, going
            // from cell 12 back to 11 opens index 22, the wall to the right of 11; going from 11
            // up to 0 opens index 1, the wall below 0.
            int low = Math.Min(cell, n);
            // Index 2k opens the wall to the right of cell k, 2k + 1 the wall below it.
            open[(low * 2) + (Math.Abs(n - cell) == 1 ? 0 : 1)] = true;
            seen[n] = true;
            stack.Push(n);
        }

        float thick = Math.Min(cw, ch) * 0.38f;
        SKColor leaf = Colors.Hsl(rng.Range(95f, 125f), 0.45f, 0.33f);
        using SKPaint shadow = Scene.Stroke(new SKColor(40, 30, 20, 90), thick, SKStrokeCap.Square);
        using SKPaint hedge = Scene.Stroke(leaf, thick, SKStrokeCap.Square);
        using SKPaint top = Scene.Stroke(Colors.Shade(leaf, 0.18f), thick * 0.45f, SKStrokeCap.Square);
        // The whole maze is stroked once per paint, so that all shadows lie under all hedges and
        // all lit tops over them. Doing the three strokes wall by wall would drop shadows onto
        // hedges already drawn.
        foreach (SKPaint paint in new[] { shadow, hedge, top })
        {
            // Moves the shadow down and to the right and the narrow lit strip up and to the left,
            // as if light came from the upper left. The same offset is used for x and y.
            float dx = paint == shadow ? thick * 0.25f : paint == top ? -thick * 0.1f : 0f;
            // Strokes the outer hedge along the edges of the picture. The loops below therefore
            // skip the last column's right walls and the last row's lower walls.
            s.canvas.DrawRect(dx, dx, s.w, s.h, paint);
            for (int y = 0; y < rows; y++)
            {
                for (int x = 0; x < columns; x++)
                {
                    int k = (y * columns) + x;
                    if (x < columns - 1 && !open[k * 2])
                    {
                        s.canvas.DrawLine(((x + 1) * cw) + dx, (y * ch) + dx, ((x + 1) * cw) + dx, ((y + 1) * ch) + dx, paint);
                    }

                    if (y < rows - 1 && !open[(k * 2) + 1])
                    {
                        s.canvas.DrawLine((x * cw) + dx, ((y + 1) * ch) + dx, ((x + 1) * cw) + dx, ((y + 1) * ch) + dx, paint);
                    }
                }
            }
        }

        s.Texture(null, s.unit * 0.015f, 0.35f, fine: true);
        // Whole number division finds the middle cell, and 0.5 moves to its centre: 11 columns
        // give 5.5 cells, exactly half the width. The brackets matter only for the type, since
        // columns / 2 must be cut to a whole number before the addition.
        float fx = (columns / 2 + 0.5f) * cw;
        float fy = (rows / 2 + 0.5f) * ch;
        float fr = Math.Min(cw, ch) * 0.36f;
        using (SKPaint stone = Scene.Fill(Colors.Hsl(35, 0.15f, 0.82f)))
        {
            s.canvas.DrawCircle(fx, fy, fr, stone);
        }

        using (SKShader water = Scene.Radial(new SKPoint(fx, fy), fr * 0.8f, [Colors.Hsl(190, 0.6f, 0.75f), Colors.Hsl(205, 0.55f, 0.45f)]))
        using (SKPaint paint = Scene.Fill(water))
        {
            s.canvas.DrawCircle(fx, fy, fr * 0.8f, paint);
        }

        for (int i = 0; i < 10; i++)
        {
            Flora.Blossom(s, rng.Range(0f, s.w), rng.Range(0f, s.h), s.unit * 0.012f, 5, Colors.Hsl(rng.Range(0f, 360f), 0.7f, 0.7f), Colors.Hsl(45, 0.9f, 0.5f));
        }
    }

    /// <summary>A glasshouse on the lawn, its panes catching the sky, plants crowding inside.</summary>
    private static void PaintGreenhouse(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.34f, 0.4f);
        Backyard(s, horizonY, Colors.Hsl(195, 0.55f, 0.62f), Colors.Hsl(60, 0.5f, 0.88f), 95f);
        // Both sides take their own random margin, so the house is rarely quite central. With
        // margins of at most 0.24 the right wall stays far to the right of the left one, which the
        // divisions for the roof slope rely on.
        float left = s.w * rng.Range(0.14f, 0.24f);
        float right = s.w - (s.w * rng.Range(0.14f, 0.24f));
        // Heights count upwards from the floor by subtraction, since y grows downwards: the eaves
        // lie 0.32 units above it and the ridge another 0.16 above those.
        float floor = s.h * 0.8f;
        float eaves = floor - (s.unit * 0.32f);
        float ridge = eaves - (s.unit * 0.16f);
        float mid = (left + right) / 2f;

        // Plants inside first, then the glass over them.
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(left, right);
            Flora.Bush(s, x, floor, s.unit * rng.Range(0.08f, 0.16f), Colors.Hsl(rng.Range(90f, 140f), 0.5f, 0.35f), rng.Chance(0.4) ? Colors.Hsl(rng.Range(0f, 360f), 0.7f, 0.65f) : null);
        }

        for (int i = 0; i < 8; i++)
        {
            FruitTheme.Round(s, rng.Range(left, right), floor - (s.unit * rng.Range(0.05f, 0.14f)), s.unit * 0.018f, Colors.Hsl(5, 0.8f, 0.5f), false, 1f);
        }

        using var house = new SKPathBuilder();
        house.MoveTo(left, floor);
        house.LineTo(left, eaves);
        house.LineTo(mid, ridge);
        house.LineTo(right, eaves);
        house.LineTo(right, floor);
        house.Close();
        using SKPath glass = house.Detach();
        // The glass is partly clear, with an alpha of 0.45 falling to 0.15 and rising to 0.35
        // across the diagonal. The plants behind it stay visible, and the pale ends look like
        // reflections.
        using (SKShader sheen = Scene.Linear(new SKPoint(left, ridge), new SKPoint(right, floor), [Colors.Hsl(190, 0.5f, 0.9f, 0.45f), Colors.Hsl(200, 0.4f, 0.7f, 0.15f), Colors.Hsl(190, 0.5f, 0.9f, 0.35f)]))
        using (SKPaint paint = Scene.Fill(sheen))
        {
            s.canvas.DrawPath(glass, paint);
        }

        using SKPaint frame = Scene.Stroke(Colors.Hsl(40, 0.15f, 0.94f), s.unit * 0.008f);
        s.canvas.DrawPath(glass, frame);
        int panes = 8;
        for (int i = 1; i < panes; i++)
        {
            float x = Land.Lerp(left, right, (float)i / panes);
            // Finds where a bar meets the sloping roof. On the left it climbs from eaves to ridge
            // and on the right it falls back: bar 2 of 8 ends halfway up the slope, and bar 4
            // stands at the middle and reaches the ridge.
            float topY = x < mid ? Land.Lerp(eaves, ridge, (x - left) / (mid - left)) : Land.Lerp(ridge, eaves, (x - mid) / (right - mid));
            s.canvas.DrawLine(x, floor, x, topY, frame);
        }

        s.canvas.DrawLine(left, Land.Lerp(floor, eaves, 0.5f), right, Land.Lerp(floor, eaves, 0.5f), frame);
        s.canvas.DrawLine(left, eaves, right, eaves, frame);
        using (SKPaint door = Scene.Fill(Colors.Hsl(40, 0.15f, 0.94f, 0.5f)))
        {
            s.canvas.DrawRect(mid - (s.unit * 0.05f), floor - (s.unit * 0.2f), s.unit * 0.1f, s.unit * 0.2f, door);
        }

        // These pots stand on the grass below the floor line and are painted last, so they overlap
        // the front of the house where they reach it.
        for (int i = 0; i < 5; i++)
        {
            Pot(s, rng.Range(0.05f, 0.95f) * s.w, s.h * rng.Range(0.88f, 0.98f), s.unit * rng.Range(0.08f, 0.12f));
        }
    }

    /// <summary>
    /// Draws two rails in two pieces and then the pickets in front of them, leaving an opening
    /// around gapX. The opening reaches 0.12 units to either side, which is more than the path's
    /// half width of about 0.08 at this depth.
    /// </summary>
    private static void Fence(Scene s, float groundY, float height, float gapX)
    {
        using SKPaint board = Scene.Fill(Colors.Hsl(40, 0.2f, 0.95f));
        using SKPaint shade = Scene.Fill(Colors.Hsl(210, 0.15f, 0.7f));
        float width = height * 0.16f;
        float gap = s.unit * 0.12f;
        using SKPaint rail = Scene.Fill(Colors.Hsl(40, 0.15f, 0.88f));
        s.canvas.DrawRect(0, groundY - (height * 0.75f), gapX - gap, height * 0.08f, rail);
        s.canvas.DrawRect(0, groundY - (height * 0.3f), gapX - gap, height * 0.08f, rail);
        // The width given here is that of the whole picture, so the right pieces run past the
        // edge, where the canvas cuts them off.
        s.canvas.DrawRect(gapX + gap, groundY - (height * 0.75f), s.w, height * 0.08f, rail);
        s.canvas.DrawRect(gapX + gap, groundY - (height * 0.3f), s.w, height * 0.08f, rail);
        // Steps by 1.8 widths, which leaves 0.8 of a board open between pickets for the rails and
        // garden to show through.
        for (float x = width * 0.5f; x < s.w; x += width * 1.8f)
        {
            if (Math.Abs(x - gapX) < gap)
            {
                continue;
            }

            using var picket = new SKPathBuilder();
            picket.MoveTo(x, groundY);
            picket.LineTo(x, groundY - height + (width * 0.5f));
            picket.LineTo(x + (width / 2f), groundY - height);
            picket.LineTo(x + width, groundY - height + (width * 0.5f));
            picket.LineTo(x + width, groundY);
            picket.Close();
            s.canvas.DrawPath(picket, board);
            // Darkens the right 0.3 of the board, from the shoulder down to the ground, to give it
            // thickness. The pointed tip stays white.
            s.canvas.DrawRect(x + (width * 0.7f), groundY - height + (width * 0.5f), width * 0.3f, height - (width * 0.5f), shade);
        }
    }

    /// <summary>
    /// Draws four posts, then the roof, then the floor, with groundY as the foot of the posts. The
    /// roof starts at 0.68 of size, just under the post tops at 0.7, so it covers their ends.
    /// </summary>
    private static void Gazebo(Scene s, float x, float groundY, float size)
    {
        SKColor white = Colors.Hsl(40, 0.2f, 0.95f);
        using SKPaint post = Scene.Fill(white);
        for (int i = 0; i < 4; i++)
        {
            s.canvas.DrawRect(x - (size / 2f) + (i * size / 3f) - (size * 0.02f), groundY - (size * 0.7f), size * 0.04f, size * 0.7f, post);
        }

        using var roof = new SKPathBuilder();
        roof.MoveTo(x - (size * 0.62f), groundY - (size * 0.68f));
        // Two curves meet at the peak. Their control points lie low and close to the middle, so
        // each side starts flat at the edge and then steepens, like a tent.
        roof.QuadTo(x - (size * 0.2f), groundY - (size * 0.8f), x, groundY - (size * 1.1f));
        roof.QuadTo(x + (size * 0.2f), groundY - (size * 0.8f), x + (size * 0.62f), groundY - (size * 0.68f));
        roof.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - size, 0), new SKPoint(x + size, 0), [Colors.Hsl(190, 0.4f, 0.6f), Colors.Hsl(195, 0.45f, 0.4f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(roof, paint);
        using SKPaint floor = Scene.Fill(Colors.Hsl(30, 0.2f, 0.75f));
        s.canvas.DrawOval(new SKRect(x - (size * 0.6f), groundY - (size * 0.05f), x + (size * 0.6f), groundY + (size * 0.08f)), floor);
    }

    /// <summary>A rose from above: rings of cupped petals, darker and tighter towards the heart.</summary>
    public static void Rose(Scene s, float x, float y, float r, SKColor color)
    {
        // Turns the whole flower by a random angle. It is the only random value used here, so a
        // rose takes one draw from the generator whatever its size.
        float turn = s.rng.Range(0f, 6.28f);
        int rings = 4;
        for (int ring = 0; ring < rings; ring++)
        {
            // Runs 0, 0.25, 0.5 and 0.75 from the outer ring inwards. The ring radius falls from r
            // to 0.415 r, the petals from six to three, and the shade darkens. Outer rings come
            // first so that the inner ones lie on top.
            float t = (float)ring / rings;
            float radius = r * (1f - (t * 0.78f));
            int petals = 6 - ring;
            SKColor c = Colors.Shade(color, -0.28f * t);
            for (int p = 0; p < petals; p++)
            {
                // Spreads the petals evenly round the ring and turns it 0.6 radians further than
                // the one before, so the petals of neighbouring rings do not simply line up. A
                // petal reaches 0.42 + 0.62 = 1.04 of its ring's radius.
                float a = turn + (ring * 0.6f) + (p * MathF.PI * 2f / petals);
                float px = x + (MathF.Cos(a) * radius * 0.42f);
                float py = y + (MathF.Sin(a) * radius * 0.42f);
                float pr = radius * 0.62f;
                using SKShader shader = Scene.Radial(new SKPoint(px + (MathF.Cos(a) * pr * 0.5f), py + (MathF.Sin(a) * pr * 0.5f)), pr * 1.3f,
                    [Colors.Shade(c, 0.35f), c, Colors.Shade(c, -0.35f)], [0f, 0.5f, 1f]);
                using SKPaint paint = Scene.Fill(shader);
                s.canvas.DrawCircle(px, py, pr, paint);
                using SKPaint rim = Scene.Stroke(Colors.WithAlpha(Colors.Shade(c, -0.45f), 0.6f), Math.Max(0.8f, r * 0.025f));
                // The outline is needed to tell the petals apart, as they overlap heavily in
                // nearly the same colour. Its width has a floor of 0.8 so that it does not vanish
                // on small roses.
                s.canvas.DrawCircle(px, py, pr, rim);
            }
        }

        using SKShader heart = Scene.Radial(new SKPoint(x, y), r * 0.22f, [Colors.Shade(color, -0.6f), Colors.Shade(color, -0.3f)]);
        using SKPaint middle = Scene.Fill(heart);
        s.canvas.DrawCircle(x, y, r * 0.2f, middle);
    }

    /// <summary>
    /// Draws the insect upright around its own middle and lets the canvas place and turn it. Here
    /// size is the reach of one upper wing, so the full span is twice that. No random values are
    /// used; the caller passes in the hue and angle.
    /// </summary>
    public static void Butterfly(Scene s, float x, float y, float size, float hue, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        SKColor wing = Colors.Hsl(hue, 0.8f, 0.55f);
        // Takes only the values -1 and 1. The ovals switch their left and right limits by side,
        // because a rectangle needs left below right; the spots can simply multiply by side.
        for (int side = -1; side <= 1; side += 2)
        {
            using (SKShader shader = Scene.Radial(new SKPoint(0, 0), size, [Colors.Shade(wing, 0.4f), wing, Colors.Shade(wing, -0.45f)], [0f, 0.6f, 1f]))
            using (SKPaint paint = Scene.Fill(shader))
            {
                s.canvas.DrawOval(new SKRect(side < 0 ? -size : 0, -size * 0.75f, side < 0 ? 0 : size, size * 0.1f), paint);
                s.canvas.DrawOval(new SKRect(side < 0 ? -size * 0.7f : 0, -size * 0.05f, side < 0 ? 0 : size * 0.7f, size * 0.6f), paint);
            }

            using SKPaint border = Scene.Stroke(Colors.Hsl(hue, 0.5f, 0.15f), Math.Max(1.2f, size * 0.08f));
            s.canvas.DrawOval(new SKRect(side < 0 ? -size : 0, -size * 0.75f, side < 0 ? 0 : size, size * 0.1f), border);
            s.canvas.DrawOval(new SKRect(side < 0 ? -size * 0.7f : 0, -size * 0.05f, side < 0 ? 0 : size * 0.7f, size * 0.6f), border);
            using SKPaint spot = Scene.Fill(Colors.Hsl(hue + 40f, 0.8f, 0.85f));
            s.canvas.DrawCircle(side * size * 0.72f, -size * 0.45f, size * 0.07f, spot);
            s.canvas.DrawCircle(side * size * 0.38f, size * 0.3f, size * 0.06f, spot);
            s.canvas.DrawCircle(side * size * 0.8f, -size * 0.2f, size * 0.05f, spot);
        }

        using SKPaint body = Scene.Fill(Colors.Hsl(30, 0.3f, 0.15f));
        // The body follows the wings to cover the seam where both pairs meet at x = 0.
        s.canvas.DrawOval(new SKRect(-size * 0.07f, -size * 0.5f, size * 0.07f, size * 0.5f), body);
        using SKPaint antenna = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.15f), Math.Max(1f, size * 0.03f));
        s.canvas.DrawLine(0, -size * 0.45f, -size * 0.25f, -size * 0.85f, antenna);
        s.canvas.DrawLine(0, -size * 0.45f, size * 0.25f, -size * 0.85f, antenna);
        s.canvas.Restore();
    }

    /// <summary>
    /// Draws the insect around the middle of its shell, with size as the shell's radius and the
    /// head towards negative y. The head goes first, and the shell then hides all but its front, so
    /// the insect reaches 1.35 of size ahead of the middle.
    /// </summary>
    public static void Ladybird(Scene s, float x, float y, float size, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using SKPaint head = Scene.Fill(Colors.Hsl(0, 0f, 0.1f));
        s.canvas.DrawCircle(0, -size * 0.9f, size * 0.45f, head);
        using SKShader shader = Scene.Radial(new SKPoint(-size * 0.3f, -size * 0.3f), size * 1.3f, [Colors.Hsl(5, 0.9f, 0.65f), Colors.Hsl(0, 0.85f, 0.4f)]);
        using SKPaint shell = Scene.Fill(shader);
        s.canvas.DrawCircle(0, 0, size, shell);
        using SKPaint line = Scene.Stroke(Colors.Hsl(0, 0f, 0.1f), Math.Max(1f, size * 0.08f));
        s.canvas.DrawLine(0, -size, 0, size, line);
        // Three mirrored pairs of spots, given as fractions of size so that they scale with the
        // shell. They reuse the dark paint of the head and must follow the shell, which would
        // otherwise cover them.
        foreach ((float dx, float dy) in new[] { (-0.45f, -0.35f), (0.45f, -0.35f), (-0.5f, 0.35f), (0.5f, 0.35f), (-0.2f, 0.7f), (0.2f, 0.7f) })
        {
            s.canvas.DrawCircle(dx * size, dy * size, size * 0.16f, head);
        }

        s.canvas.Restore();
    }
}
