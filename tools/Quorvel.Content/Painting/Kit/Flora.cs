/*
 * Paints plants straight onto a scene's canvas, each built from simple shapes laid back to front:
 * dark undersides first, then body colour, then highlights and details. Sizes are fractions of the
 * height, width, radius or length passed in, and y grows downwards, so a plant rises from groundY
 * by subtraction. Shapes vary through the scene's shared random generator; adding, removing or
 * reordering a draw changes what later draws from it give, and so the rest of the painting.
 * LeafShape only builds an outline, which Leaf then shades and veins, while Quad finds points on
 * the curves Palm draws.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting.Kit;

/// <summary>Trees, bushes, grass, flowers and leaves.</summary>
public static class Flora
{
    /// <summary>A broad-leaved tree: a tapering trunk and a canopy of shaded leaf clumps.</summary>
    public static void RoundTree(Scene s, float x, float groundY, float height, SKColor foliage, SKColor trunk, float haze = 0f, SKColor hazeColor = default)
    {
        Rng rng = s.rng;
        float trunkHeight = height * rng.Range(0.26f, 0.38f);
        float trunkWidth = height * 0.07f;
        SKColor leaf = haze > 0 ? Colors.Haze(foliage, hazeColor, haze) : foliage;
        SKColor bark = haze > 0 ? Colors.Haze(trunk, hazeColor, haze) : trunk;
        using (var stem = new SKPathBuilder())
        {
            // The trunk runs on for a tenth of the height above trunkHeight, ending 0.18 of the
            // height below the crown's centre, so the canopy painted afterwards hides its flat
            // top.
            stem.MoveTo(x - trunkWidth, groundY);
            stem.QuadTo(x - (trunkWidth * 0.4f), groundY - (trunkHeight * 0.5f), x - (trunkWidth * 0.35f), groundY - trunkHeight - (height * 0.1f));
            stem.LineTo(x + (trunkWidth * 0.35f), groundY - trunkHeight - (height * 0.1f));
            stem.QuadTo(x + (trunkWidth * 0.4f), groundY - (trunkHeight * 0.5f), x + trunkWidth, groundY);
            stem.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x - trunkWidth, 0), new SKPoint(x + trunkWidth, 0), [Colors.Shade(bark, 0.2f), Colors.Shade(bark, -0.35f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(stem, paint);
        }

        float crownY = groundY - trunkHeight - (height * 0.28f);
        float crownRx = height * rng.Range(0.34f, 0.46f);
        float crownRy = height * rng.Range(0.32f, 0.4f);
        int clumps = rng.Range(7, 12);
        var centres = new List<(float x, float y, float r)>();
        for (int i = 0; i < clumps; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            // The square root spreads the centres evenly over the ellipse's area; without it they
            // would crowd the middle. A draw of 0.25 gives 0.5, times 0.65, so 0.325 of the
            // crown's radius. The 0.65 limit leaves room for the clumps' own radii, which carry
            // the canopy out to at most about 1.2 crown radii sideways.
            float d = MathF.Sqrt(rng.NextFloat()) * 0.65f;
            centres.Add((x + (MathF.Cos(a) * crownRx * d), crownY + (MathF.Sin(a) * crownRy * d), crownRx * rng.Range(0.38f, 0.55f)));
        }

        // Clumps in three tones, each a ragged blob: shade below, body, light on the upper left.
        bool detailed = height > s.unit * 0.06f;
        using SKPaint dark = Scene.Fill(Colors.Shade(leaf, -0.35f));
        using SKPaint mid = Scene.Fill(leaf);
        using SKPaint lit = Scene.Fill(Colors.Shade(leaf, 0.25f));
        // Each tone is a full pass over the clumps. Painting one clump completely before the next
        // would put dark shade over a neighbour's lit leaves and split the canopy into separate
        // balls.
        foreach ((float cx, float cy, float r) in centres)
        {
            DrawClump(s, cx + (r * 0.12f), cy + (r * 0.15f), r, dark, detailed);
        }

        foreach ((float cx, float cy, float r) in centres)
        {
            DrawClump(s, cx - (r * 0.08f), cy - (r * 0.1f), r * 0.82f, mid, detailed);
        }

        foreach ((float cx, float cy, float r) in centres)
        {
            // Clumps centred more than a fifth of the crown's radius below its middle get no
            // highlight, so the underside stays in shade.
            if (cy < crownY + (crownRy * 0.2f))
            {
                DrawClump(s, cx - (r * 0.3f), cy - (r * 0.32f), r * 0.45f, lit, detailed);
            }
        }

        // Trees no taller than 0.06 of the scene's unit stop here, with plain circles for clumps:
        // at a unit of 1000 that is 60 pixels or less. They also take fewer random numbers than a
        // detailed tree.
        if (!detailed)
        {
            return;
        }

        // Small leaf strokes, many at the rims, break up the outline and texture the canopy.
        int dabs = (int)(height * 2.2f);
        using SKPaint dab = Scene.Fill(SKColors.White);
        // The number of dabs grows with height, so 200 pixels give 440. Picking a clump by index
        // relies on the integer Range leaving out its upper bound.
        for (int i = 0; i < dabs; i++)
        {
            (float cx, float cy, float r) = centres[rng.Range(0, centres.Count)];
            float a = rng.Range(0f, MathF.PI * 2f);
            float d = MathF.Sqrt(rng.NextFloat()) * r * 1.05f;
            float px = cx + (MathF.Cos(a) * d);
            float py = cy + (MathF.Sin(a) * d);
            // Runs from 1 at the crown's top through 0 at its middle to -1 at its bottom, so dabs
            // get lighter upwards. At the top the shade is 0.35 plus or minus up to 0.22, and the
            // clamp holds it at 0.5.
            float up = (crownY - py) / crownRy;
            dab.Color = Colors.WithAlpha(Colors.Shade(leaf, Math.Clamp((up * 0.35f) + (rng.Signed() * 0.22f), -0.5f, 0.5f)), 0.85f);
            float size = height * rng.Range(0.008f, 0.018f);
            // Save and Restore enclose the move and turn of each dab; otherwise the transforms
            // would add up from dab to dab and throw off later drawing.
            s.canvas.Save();
            s.canvas.Translate(px, py);
            // Half a turn covers every slant, because an oval looks the same after 180 degrees.
            s.canvas.RotateRadians(rng.Range(0f, 3.14f));
            s.canvas.DrawOval(new SKRect(-size * 1.5f, -size * 0.6f, size * 1.5f, size * 0.6f), dab);
            s.canvas.Restore();
        }
    }

    /// <summary>
    /// One leaf clump in the caller's paint. The ragged form draws its starting value from the
    /// scene's generator, while the circle takes none, so switching a tree between them shifts the
    /// random numbers that follow.
    /// </summary>
    private static void DrawClump(Scene s, float x, float y, float r, SKPaint paint, bool ragged)
    {
        if (!ragged)
        {
            s.canvas.DrawCircle(x, y, r, paint);
            return;
        }

        using SKPath blob = s.Blob(x, y, r, r, 0.22f, 12, s.rng.Range(0f, 6f));
        s.canvas.DrawPath(blob, paint);
    }

    /// <summary>A conifer: stacked drooping tiers, lit on one side.</summary>
    public static void Pine(Scene s, float x, float groundY, float height, SKColor needles, SKColor? snow = null, float haze = 0f, SKColor hazeColor = default)
    {
        Rng rng = s.rng;
        SKColor c = haze > 0 ? Colors.Haze(needles, hazeColor, haze) : needles;
        float width = height * rng.Range(0.32f, 0.42f);
        // Needs no test for zero haze, unlike the needles: at amount 0 the mix returns the trunk
        // colour unchanged, even with the default haze colour.
        using (SKPaint trunk = Scene.Fill(Colors.Haze(new SKColor(92, 62, 42), hazeColor, haze)))
        {
            s.canvas.DrawRect(x - (height * 0.025f), groundY - (height * 0.15f), height * 0.05f, height * 0.15f, trunk);
        }

        int tiers = rng.Range(4, 7);
        // Tiers go from the top down, each painted over the lower edge of the one above. With 4
        // tiers, the first spans 1.0 to 0.59 of the height above the ground and the second starts
        // at 0.8, so they overlap and no trunk shows between them.
        for (int t = 0; t < tiers; t++)
        {
            float u = (float)t / tiers;
            float tierTop = groundY - height + (u * height * 0.8f);
            float tierBottom = groundY - (height * 0.08f) - ((1f - u) * height * 0.15f) - ((tiers - 1 - t) * height * 0.12f);
            tierBottom = Math.Min(tierBottom, groundY - (height * 0.08f));
            // Half the tier's breadth, growing to half the full width at the lowest tier. With 4
            // tiers the top one gets 0.25 + 0.75 / 4 = 0.4375 of that.
            float half = width * (0.25f + (0.75f * (t + 1f) / tiers)) / 2f;
            using var tier = new SKPathBuilder();
            tier.MoveTo(x, tierTop);
            tier.QuadTo(x - (half * 0.4f), tierBottom - ((tierBottom - tierTop) * 0.3f), x - half, tierBottom);
            int teeth = 4;
            // Zigzags along the lower edge from left to right, with a raised notch halfway between
            // teeth and odd teeth hanging slightly lower. For a half breadth of 40, the notches
            // lie at -30, -10, 10 and 30 and the teeth at -20, 0, 20 and 40. The last tooth must
            // land on the right corner, where the closing curve starts.
            for (int k = 1; k <= teeth; k++)
            {
                float tx = x - half + (2f * half * k / teeth);
                tier.LineTo(tx - (half / teeth), tierBottom - (height * 0.025f));
                tier.LineTo(tx, tierBottom + (k % 2 == 0 ? 0 : height * 0.01f));
            }

            tier.QuadTo(x + (half * 0.4f), tierBottom - ((tierBottom - tierTop) * 0.3f), x, tierTop);
            tier.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x - half, 0), new SKPoint(x + half, 0),
                [Colors.Shade(c, 0.18f), c, Colors.Shade(c, -0.38f)], [0f, 0.45f, 1f]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(tier, paint);
            // Snow goes on right after its own tier, so the next tier covers part of it and the
            // layers stay in order. The cap reaches further left than right, and takes only half
            // the haze so that it stays bright at a distance.
            if (snow is SKColor white)
            {
                using SKPaint snowPaint = Scene.Fill(Colors.Haze(white, hazeColor, haze * 0.5f));
                using var cap = new SKPathBuilder();
                cap.MoveTo(x, tierTop);
                cap.QuadTo(x - (half * 0.3f), tierTop + ((tierBottom - tierTop) * 0.5f), x - (half * 0.75f), tierBottom - ((tierBottom - tierTop) * 0.2f));
                cap.QuadTo(x, tierBottom - ((tierBottom - tierTop) * 0.45f), x + (half * 0.5f), tierBottom - ((tierBottom - tierTop) * 0.3f));
                cap.QuadTo(x + (half * 0.2f), tierTop + ((tierBottom - tierTop) * 0.4f), x, tierTop);
                s.canvas.DrawPath(cap, snowPaint);
            }
        }
    }

    /// <summary>A palm: a curved ringed trunk and arching fronds.</summary>
    public static void Palm(Scene s, float x, float groundY, float height, SKColor frond, SKColor trunk)
    {
        Rng rng = s.rng;
        float lean = rng.Range(-0.35f, 0.35f) * height;
        var top = new SKPoint(x + lean, groundY - height);
        // The control point takes just a tenth of the lean, so the trunk leaves the ground nearly
        // upright and bends mostly in its upper half.
        var control = new SKPoint(x + (lean * 0.1f), groundY - (height * 0.5f));
        using (SKPaint ring = Scene.Stroke(trunk, height * 0.045f, SKStrokeCap.Round))
        using (SKPaint ringDark = Scene.Stroke(Colors.Shade(trunk, -0.35f), height * 0.05f, SKStrokeCap.Butt))
        {
            int segments = 14;
            for (int i = 0; i < segments; i++)
            {
                // Each segment covers 85 percent of its step. The light stroke stops halfway along
                // the dark one, so the dark remainder shows as a ring.
                float t0 = (float)i / segments;
                float t1 = (i + 0.85f) / segments;
                SKPoint a = Quad(new SKPoint(x, groundY), control, top, t0);
                SKPoint b = Quad(new SKPoint(x, groundY), control, top, t1);
                // Both strokes are narrowed again for every segment, which tapers the trunk: the
                // dark one goes from 0.055 of the height at the ground to about 0.036 at the top.
                ringDark.StrokeWidth = height * (0.055f - (0.02f * t0));
                s.canvas.DrawLine(a, b, ringDark);
                ring.StrokeWidth = height * (0.045f - (0.018f * t0));
                s.canvas.DrawLine(a, Quad(new SKPoint(x, groundY), control, top, (t0 + t1) / 2f), ring);
            }
        }

        int fronds = rng.Range(6, 9);
        for (int i = 0; i < fronds; i++)
        {
            // Fans the fronds evenly around straight up, which is minus a quarter turn because y
            // grows downwards. With 7 fronds the step is about 44 degrees, so the outer ones point
            // some 131 degrees from upright, below the horizontal, before the small random shift.
            float angle = (-MathF.PI / 2f) + ((i - ((fronds - 1) / 2f)) * (MathF.PI * 1.7f / fronds)) + rng.Signed() * 0.15f;
            float length = height * rng.Range(0.38f, 0.52f);
            // The tip is squashed vertically and lowered by 0.35 of the length, while the control
            // point below is lifted, which makes the frond arch and droop. An upright frond ends
            // only 0.2 of its length above the trunk, though its control point is 0.72 above.
            var tip = new SKPoint(top.X + (MathF.Cos(angle) * length), top.Y + (MathF.Sin(angle) * length * 0.55f) + (length * 0.35f));
            var mid = new SKPoint(top.X + (MathF.Cos(angle) * length * 0.55f), top.Y + (MathF.Sin(angle) * length * 0.6f) - (length * 0.12f));
            SKColor c = Colors.Jitter(frond, rng, 6, 0.05f, 0.08f);
            using SKPaint leaflet = Scene.Stroke(c, height * 0.012f);
            int leaflets = 14;
            // Starts at 1 because a leaflet at the very base would have no length: the sine below
            // is zero there.
            for (int k = 1; k < leaflets; k++)
            {
                float t = (float)k / leaflets;
                SKPoint p = Quad(top, mid, tip, t);
                SKPoint q = Quad(top, mid, tip, Math.Min(1f, t + 0.05f));
                float dx = q.X - p.X;
                float dy = q.Y - p.Y;
                // Length of the short step from p to q, used to turn it into a direction. The
                // floor avoids dividing by zero when the two points coincide.
                float n = MathF.Max(0.001f, MathF.Sqrt((dx * dx) + (dy * dy)));
                // Leaflets are longest halfway along the frond, at 0.16 of its length, and shrink
                // towards both ends.
                float side = length * 0.16f * MathF.Sin(MathF.PI * t);
                // One leaflet to each side of the rib, swept forward by 0.6 of side and sagging by
                // 0.4. On a frond pointing right, this one ends 1.4 sides below the rib and the
                // next one 0.6 above.
                s.canvas.DrawLine(p.X, p.Y, p.X - (dy / n * side) + (dx / n * side * 0.6f), p.Y + (dx / n * side) + (dy / n * side * 0.6f) + side * 0.4f, leaflet);
                s.canvas.DrawLine(p.X, p.Y, p.X + (dy / n * side) + (dx / n * side * 0.6f), p.Y - (dx / n * side) + (dy / n * side * 0.6f) + side * 0.4f, leaflet);
            }

            using SKPaint rib = Scene.Stroke(Colors.Shade(c, -0.3f), height * 0.01f);
            using var spine = new SKPathBuilder();
            // The rib follows the same curve the leaflets were placed on, and comes after them to
            // cover their roots.
            spine.MoveTo(top);
            spine.QuadTo(mid, tip);
            s.canvas.DrawPath(spine, rib);
        }

        using SKPaint nut = Scene.Fill(new SKColor(96, 66, 38));
        for (int i = 0; i < 3; i++)
        {
            s.canvas.DrawCircle(top.X + ((i - 1) * height * 0.03f), top.Y + (height * 0.03f), height * 0.025f, nut);
        }
    }

    /// <summary>A low rounded bush, optionally with flowers on it.</summary>
    public static void Bush(Scene s, float x, float groundY, float width, SKColor leaf, SKColor? blossom = null)
    {
        Rng rng = s.rng;
        int clumps = rng.Range(6, 10);
        using SKPaint dark = Scene.Fill(Colors.Shade(leaf, -0.3f));
        using SKPaint mid = Scene.Fill(leaf);
        using SKPaint lit = Scene.Fill(Colors.Shade(leaf, 0.22f));
        var list = new List<(float x, float y, float r)>();
        for (int i = 0; i < clumps; i++)
        {
            float u = rng.Signed();
            // Height of a half circle at u: 1 in the middle, 0 at the sides. It makes outer clumps
            // smaller and keeps them low, which rounds the bush. The root needs u within -1 to 1.
            float dome = MathF.Sqrt(1f - (u * u));
            float r = width * rng.Range(0.16f, 0.24f) * (0.6f + (0.4f * dome));
            list.Add((x + (u * width * 0.4f), groundY - (r * 0.6f) - (rng.NextFloat() * width * 0.3f * dome), r));
        }

        // Sorts by lower edge, lowest on the canvas first, so that within each pass the higher
        // clumps overlap the lower ones.
        list.Sort((a, b) => (b.y + b.r).CompareTo(a.y + a.r));

        foreach ((float cx, float cy, float r) in list)
        {
            s.canvas.DrawCircle(cx, cy, r, dark);
        }

        foreach ((float cx, float cy, float r) in list)
        {
            s.canvas.DrawCircle(cx - (r * 0.1f), cy - (r * 0.12f), r * 0.8f, mid);
        }

        foreach ((float cx, float cy, float r) in list)
        {
            s.canvas.DrawCircle(cx - (r * 0.28f), cy - (r * 0.32f), r * 0.38f, lit);
        }

        if (blossom is SKColor flower)
        {
            using SKPaint petal = Scene.Fill(flower);
            // A quarter of a flower per pixel of width: 100 pixels give 25, and a bush narrower
            // than 4 gets none.
            int count = (int)(width * 0.25f);
            for (int i = 0; i < count; i++)
            {
                (float cx, float cy, float r) = list[rng.Range(0, list.Count)];
                float a = rng.Range(0f, MathF.PI * 2f);
                // With no square root here, flowers gather towards the clump centres, and the 0.85
                // keeps their middles inside the clump.
                float d = rng.NextFloat() * r * 0.85f;
                petal.Color = Colors.Jitter(flower, rng, 8, 0.05f, 0.1f);
                s.canvas.DrawCircle(cx + (MathF.Cos(a) * d), cy + (MathF.Sin(a) * d), width * rng.Range(0.012f, 0.025f), petal);
            }
        }
    }

    /// <summary>Blades of grass in a tuft.</summary>
    public static void Tuft(Scene s, float x, float y, float height, SKColor color, int blades = 5)
    {
        Rng rng = s.rng;
        for (int i = 0; i < blades; i++)
        {
            // The tip leans by up to half the tuft's height either way, and the control point by
            // only 0.3 of that, so a blade starts steeply and bends over near its tip.
            float lean = rng.Signed() * height * 0.5f;
            float h = height * rng.Range(0.6f, 1.1f);
            using SKPaint paint = Scene.Stroke(Colors.Jitter(color, rng, 6, 0.05f, 0.1f), Math.Max(1f, height * 0.07f));
            using var blade = new SKPathBuilder();
            blade.MoveTo(x + (rng.Signed() * height * 0.15f), y);
            blade.QuadTo(x + (lean * 0.3f), y - (h * 0.6f), x + lean, y - h);
            s.canvas.DrawPath(blade, paint);
        }
    }

    /// <summary>A flower head seen from the front: rounded petals around a centre.</summary>
    public static void Blossom(Scene s, float x, float y, float radius, int petals, SKColor petal, SKColor centre, float rotation = 0f, float petalWidth = 0.55f)
    {
        using SKPaint under = Scene.Fill(Colors.Shade(petal, -0.25f));
        using SKPaint paint = Scene.Fill(petal);
        // The whole ring of dark petals is laid before any light one; a single pass would let each
        // dark petal cover part of the light petal before it. With no petals, only the centre is
        // drawn.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < petals; i++)
            {
                float a = rotation + (i * MathF.PI * 2f / petals);
                s.canvas.Save();
                s.canvas.Translate(x, y);
                s.canvas.RotateRadians(a);
                float length = radius * (pass == 0 ? 1f : 0.9f);
                // Petals start at a tenth of the radius, and the centre painted later, 0.26 of the
                // radius wide, hides their roots. At radius 100 and the default width, the dark
                // petal runs from 10 to 100 and the light one from 10 to 85.5, also narrower,
                // which leaves a dark rim.
                var oval = new SKRect(radius * 0.1f, -length * petalWidth * 0.5f, length, length * petalWidth * 0.5f);
                if (pass == 0)
                {
                    s.canvas.DrawOval(oval, under);
                }
                else
                {
                    using SKShader shader = Scene.Linear(new SKPoint(0, 0), new SKPoint(length, 0), [Colors.Shade(petal, -0.1f), Colors.Shade(petal, 0.25f)]);
                    paint.Shader = shader;
                    s.canvas.DrawOval(new SKRect(oval.Left, oval.Top * 0.85f, oval.Right * 0.95f, oval.Bottom * 0.85f), paint);
                    // The paint is shared by the petals, but the shader is disposed at the end of
                    // this block, so it must be detached first.
                    paint.Shader = null;
                }

                s.canvas.Restore();
            }
        }

        using SKShader heart = Scene.Radial(new SKPoint(x - (radius * 0.08f), y - (radius * 0.08f)), radius * 0.3f, [Colors.Shade(centre, 0.3f), Colors.Shade(centre, -0.3f)]);
        using SKPaint middle = Scene.Fill(heart);
        s.canvas.DrawCircle(x, y, radius * 0.26f, middle);
        using SKPaint seed = Scene.Fill(Colors.WithAlpha(Colors.Shade(centre, -0.45f), 0.7f));
        for (int i = 0; i < 7; i++)
        {
            // Each seed turns 2.4 radians, about 137.5 degrees, from the last, so the seeds do not
            // line up in spokes. The square root below spaces them evenly by area, the outermost
            // at about 0.14 of the radius, well inside the centre.
            float a = i * 2.4f;
            float d = radius * 0.15f * MathF.Sqrt((i + 0.5f) / 7f);
            s.canvas.DrawCircle(x + (MathF.Cos(a) * d), y + (MathF.Sin(a) * d), radius * 0.03f, seed);
        }
    }

    /// <summary>A tulip cup on a stem.</summary>
    public static void Tulip(Scene s, float x, float groundY, float height, SKColor petal, SKColor stem)
    {
        using (SKPaint stalk = Scene.Stroke(stem, height * 0.05f))
        {
            // The top of the stalk sways by up to 0.08 of the height, yet the cup stays centred on
            // x. The cup is painted later, is wider than that sway and reaches down to about 0.67
            // of the height, so it hides the stalk's end at 0.75.
            s.canvas.DrawLine(x, groundY, x + (s.rng.Signed() * height * 0.08f), groundY - (height * 0.75f), stalk);
        }

        using (SKPaint leaf = Scene.Fill(Colors.Shade(stem, 0.1f)))
        using (var blade = new SKPathBuilder())
        {
            blade.MoveTo(x, groundY);
            blade.QuadTo(x - (height * 0.25f), groundY - (height * 0.3f), x - (height * 0.12f), groundY - (height * 0.5f));
            blade.QuadTo(x - (height * 0.04f), groundY - (height * 0.25f), x, groundY);
            s.canvas.DrawPath(blade, leaf);
        }

        float cy = groundY - (height * 0.82f);
        float r = height * 0.16f;
        using var cup = new SKPathBuilder();
        // The rim has three points with two notches between them, the middle point slightly the
        // tallest. Two curves then round the cup's base back to the starting point.
        cup.MoveTo(x - r, cy - (r * 0.9f));
        cup.LineTo(x - (r * 0.5f), cy - (r * 0.45f));
        cup.LineTo(x, cy - (r * 1.05f));
        cup.LineTo(x + (r * 0.5f), cy - (r * 0.45f));
        cup.LineTo(x + r, cy - (r * 0.9f));
        cup.QuadTo(x + (r * 1.05f), cy + (r * 0.9f), x, cy + (r * 0.95f));
        cup.QuadTo(x - (r * 1.05f), cy + (r * 0.9f), x - r, cy - (r * 0.9f));
        cup.Close();
        using SKShader shader = Scene.Linear(new SKPoint(x - r, 0), new SKPoint(x + r, 0), [Colors.Shade(petal, 0.25f), petal, Colors.Shade(petal, -0.3f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(cup, paint);
    }

    /// <summary>A leaf outline: pointed at both ends, with a midrib, optionally lobed like a maple.</summary>
    public static SKPath LeafShape(float length, float width, bool maple)
    {
        if (!maple)
        {
            // The leaf lies along the x axis, stalk at the origin and tip at length, as Leaf
            // expects when it moves and turns it. The curves do not reach their control points, so
            // the leaf is about 0.83 of width at its broadest. The caller owns the returned path
            // and disposes it.
            var leaf = new SKPathBuilder();
            leaf.MoveTo(0, 0);
            leaf.CubicTo(length * 0.3f, -width * 0.6f, length * 0.75f, -width * 0.5f, length, 0);
            leaf.CubicTo(length * 0.75f, width * 0.5f, length * 0.3f, width * 0.6f, 0, 0);
            leaf.Close();
            return leaf.Detach();
        }

        // Five lobes fanned around the stalk end.
        var points = new List<SKPoint>();
        // Angles and lengths are paired by index and must stay equal in number. Leaf repeats the
        // side angles for its veins, so a change here needs the same change there.
        ReadOnlySpan<float> lobeAngles = [-1.6f, -0.85f, 0f, 0.85f, 1.6f];
        ReadOnlySpan<float> lobeLengths = [0.5f, 0.85f, 1f, 0.85f, 0.5f];
        points.Add(new SKPoint(length * 0.1f, 0));
        for (int i = 0; i < lobeAngles.Length; i++)
        {
            float a = lobeAngles[i];
            float l = lobeLengths[i] * length;
            float before = a - 0.28f;
            float after = a + 0.28f;
            // Each lobe is a tip between two shoulders, 0.28 radians to either side at 0.45 of its
            // length. Width plays no part in the maple form. The middle tip lies at 1.12 times
            // length, beyond the end of a plain leaf.
            points.Add(new SKPoint(length * 0.12f + MathF.Cos(before) * l * 0.45f, MathF.Sin(before) * l * 0.45f));
            points.Add(new SKPoint(length * 0.12f + MathF.Cos(a) * l, MathF.Sin(a) * l));
            points.Add(new SKPoint(length * 0.12f + MathF.Cos(after) * l * 0.45f, MathF.Sin(after) * l * 0.45f));
        }

        var path = new SKPathBuilder();
        path.MoveTo(points[0]);
        for (int i = 1; i < points.Count; i++)
        {
            path.LineTo(points[i]);
        }

        path.Close();
        return path.Detach();
    }

    /// <summary>A leaf lying at a position and angle, shaded from stalk to tip, with veins.</summary>
    public static void Leaf(Scene s, float x, float y, float length, float angle, SKColor color, bool maple)
    {
        using SKPath shape = LeafShape(length, length * 0.55f, maple);
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, length * 0.04f);
            s.canvas.Save();
            // This shift happens after the leaf's rotation, so the shadow's offset turns with the
            // leaf instead of falling one way across the scene.
            s.canvas.Translate(length * 0.04f, length * 0.06f);
            s.canvas.DrawPath(shape, shadow);
            s.canvas.Restore();
        }

        using (SKShader shader = Scene.Linear(new SKPoint(0, -length * 0.3f), new SKPoint(length, length * 0.3f),
            [Colors.Shade(color, 0.2f), color, Colors.Shade(color, -0.25f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(shape, paint);
        }

        using SKPaint vein = Scene.Stroke(Colors.WithAlpha(Colors.Shade(color, -0.35f), 0.7f), Math.Max(0.8f, length * 0.02f));
        // Begins behind the origin, so the first 0.12 of the length shows as a stalk outside the
        // blade, and stops short of a plain leaf's tip.
        s.canvas.DrawLine(-length * 0.12f, 0, length * 0.92f, 0, vein);
        vein.StrokeWidth = Math.Max(0.6f, length * 0.01f);
        if (maple)
        {
            // The middle lobe's angle of 0 is left out, since the midrib already runs along it.
            foreach (float a in (ReadOnlySpan<float>)[-1.6f, -0.85f, 0.85f, 1.6f])
            {
                s.canvas.DrawLine(length * 0.12f, 0, (length * 0.12f) + (MathF.Cos(a) * length * 0.7f), MathF.Sin(a) * length * 0.7f, vein);
            }
        }
        else
        {
            // Paired side veins slant towards the tip and shorten on the way. At length 100 the
            // first pair runs from 20 to 32 along the leaf and 14 to each side, the last from 80
            // to 92 and only 5.6 to each side.
            for (int k = 1; k < 5; k++)
            {
                float t = k / 5f;
                s.canvas.DrawLine(length * t, 0, length * (t + 0.12f), -length * 0.14f * (1.2f - t), vein);
                s.canvas.DrawLine(length * t, 0, length * (t + 0.12f), length * 0.14f * (1.2f - t), vein);
            }
        }

        s.canvas.Restore();
    }

    /// <summary>
    /// Point on the quadratic curve from a to c, with b as the control point that pulls it without
    /// lying on it: t = 0 gives a, t = 1 gives c. It is the curve QuadTo draws, so palm leaflets
    /// meet the painted rib.
    /// </summary>
    private static SKPoint Quad(SKPoint a, SKPoint b, SKPoint c, float t)
    {
        float u = 1f - t;
        return new SKPoint((u * u * a.X) + (2 * u * t * b.X) + (t * t * c.X), (u * u * a.Y) + (2 * u * t * b.Y) + (t * t * c.Y));
    }
}
