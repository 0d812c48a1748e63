/*
 * Paints one of seven fruit pictures onto a SkiaSharp canvas, taking shapes, colours and counts
 * from the scene's random generator. Paint asks the scene for a composition number and hands over
 * to one scene method, which lays the background first and then adds objects over it. The scene
 * methods share helpers for landscape, wall, cloth and containers, and a common fruit painter
 * picks a shape by kind number. The class holds no state: the picture builds up on the scene's
 * canvas, so the order of calls decides what covers what. Sizes are fractions of the scene's
 * width, height or unit.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Fruit: a still life with a bowl, a market stall, an orchard branch, a picnic, kitchen shelves of jam, one
/// fruit cut open close up and a basket on a windowsill.
/// </summary>
public sealed class FruitTheme : IPictureTheme
{
    public string name => "fruit";

    public string description => "fruit bowls and still lifes on patterned tablecloths";

    public void Paint(Scene s)
    {
        // Seven scenes of fruit, indoors and out, each laid out its own way.
        switch (s.Composition(7))
        {
            case 0:
                PaintStillLife(s);
                break;
            case 1:
                PaintStall(s);
                break;
            case 2:
                PaintBranch(s);
                break;
            case 3:
                PaintPicnic(s);
                break;
            case 4:
                PaintShelves(s);
                break;
            case 5:
                PaintSlice(s);
                break;
            // Takes 6 and any other number outside 0 to 5, so a new scene needs a case of its own
            // and a larger count passed to Composition.
            default:
                PaintWindowsill(s);
                break;
        }
    }

    /// <summary>
    /// Wall and cloth meet at tableY, and the wall goes first so that the cloth covers any pattern
    /// that spills below that line. The bowl's position and width then set the scale for the pile,
    /// the loose fruit and the grapes. Random draws are taken in code order, so adding or moving
    /// one changes the choices made after it.
    /// </summary>
    private static void PaintStillLife(Scene s)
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
            // The shadow reaches 0.6 of the bowl's width to the right but only 0.5 to the left,
            // which places the light on the left, in line with the highlights that Round puts on
            // the fruit.
            s.canvas.DrawOval(new SKRect(bowlX - (bowlW * 0.5f), bowlY - (bowlW * 0.02f), bowlX + (bowlW * 0.6f), bowlY + (bowlW * 0.12f)), shadow);
        }

        // Fruit piled in the bowl, drawn from the back; then the bowl's front over the lower ones.
        var pile = new List<(float x, float y, int kind, float size)>();
        int fruits = rng.Range(10, 15);
        for (int i = 0; i < fruits; i++)
        {
            float u = rng.Signed();
            float size = bowlW * rng.Range(0.1f, 0.15f);
            // Fruit near the middle may sit higher, which gives the pile its mound shape. With
            // bowlW = 500 the lift is at most 140 at u = 0, at most 70 at u = 0.5 and nothing at u
            // = 1 or -1.
            float lift = (1f - MathF.Abs(u)) * bowlW * 0.28f * rng.NextFloat();
            // The pile's base line lies 0.2 of the bowl's width above bowlY, just over the rim
            // that Bowl draws at 0.18. Change one of these and the fruit floats above the bowl or
            // sinks into it.
            pile.Add((bowlX + (u * bowlW * 0.36f), bowlY - (bowlW * 0.2f) - lift, rng.Range(0, 6), size));
        }

        // A smaller y is higher on the canvas, so ascending order paints the top fruit first and
        // lets the lower ones overlap it.
        pile.Sort((a, b) => a.y.CompareTo(b.y));
        foreach ((float x, float y, int kind, float size) in pile)
        {
            Fruit(s, x, y, size, kind);
        }

        Bowl(s, bowlX, bowlY, bowlW);
        if (rng.Chance(0.75))
        {
            // The vase goes to the side with more room: left when the bowl stands right of the
            // middle, otherwise right, which includes a bowl exactly in the middle.
            float side = bowlX > s.w / 2f ? -1f : 1f;
            Vase(s, bowlX + (side * s.unit * rng.Range(0.45f, 0.55f)), tableY + ((s.h - tableY) * 0.22f), s.unit * rng.Range(0.16f, 0.22f));
        }
        int loose = rng.Range(2, 5);
        for (int i = 0; i < loose; i++)
        {
            float side = rng.Chance(0.5) ? -1f : 1f;
            // The bowl reaches 0.5 of its width from bowlX, so starting at 0.6 puts the centres of
            // loose fruit beside it, not under it.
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
            // The bunch starts just below the rim and is painted after the bowl, so it hangs over
            // the front instead of being hidden by it.
            Grapes(s, bowlX + (bowlW * rng.Range(-0.25f, 0.25f)), bowlY - (bowlW * 0.16f), bowlW * 0.14f, rng.Chance(0.5) ? Colors.Hsl(280, 0.45f, 0.35f) : Colors.Hsl(85, 0.55f, 0.55f));
        }
    }

    /// <summary>Sky, clouds, green hills and a few trees, down to the given line.</summary>
    private static Skyline Outdoors(Scene s, float horizonY, float bottom)
    {
        Rng rng = s.rng;
        s.Backdrop([Colors.Hsl(208, 0.65f, 0.55f), Colors.Hsl(195, 0.5f, 0.86f)], null, 0, bottom);
        s.SkyTexture(0.15f);
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.3f, 0.8f), s.unit * rng.Range(0.12f, 0.24f), Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(210, 0.3f, 0.8f));
        }

        Skyline hills = Land.Hills(s, horizonY, s.h * 0.05f, s.unit * 0.3f, 3);
        SKColor green = Colors.Hsl(rng.Range(85f, 110f), 0.45f, 0.5f);
        using (SKPath meadow = Land.Layer(s, hills, Colors.Shade(green, 0.1f), Colors.Shade(green, -0.2f), s.unit * 0.06f, 0.35f, bottom))
        {
            MeadowTheme.WildFlowers(s, hills, meadow, 100f);
        }

        for (int i = 0; i < 8; i++)
        {
            float x = rng.Range(0f, s.w);
            // The hill line is not level, so the height is looked up at the tree's own x. The
            // extra 2% of the picture's height sets the tree a little below the crest instead of
            // balancing it on the edge.
            Flora.RoundTree(s, x, hills.YAt(x) + (s.h * 0.02f), s.unit * rng.Range(0.06f, 0.12f), Colors.Hsl(rng.Range(90f, 130f), 0.45f, 0.38f), new SKColor(90, 65, 50));
        }

        return hills;
    }

    /// <summary>A market stall: a striped awning over crates heaped with fruit, each crate one kind.</summary>
    private static void PaintStall(Scene s)
    {
        Rng rng = s.rng;
        Outdoors(s, s.h * 0.45f, s.h);
        float hue = rng.Pick(new[] { 0f, 210f, 140f, 35f });
        float awningBottom = s.h * 0.24f;
        using (SKPaint post = Scene.Fill(Colors.Hsl(30, 0.35f, 0.35f)))
        {
            s.canvas.DrawRect(s.w * 0.04f, 0, s.unit * 0.03f, s.h, post);
            s.canvas.DrawRect(s.w * 0.96f - (s.unit * 0.03f), 0, s.unit * 0.03f, s.h, post);
        }

        float stripe = s.w / 12f;
        for (int i = 0; i < 12; i++)
        {
            using SKPaint cloth = Scene.Fill(i % 2 == 0 ? Colors.Hsl(hue, 0.7f, 0.5f) : Colors.Hsl(45, 0.3f, 0.95f));
            // The extra pixel of width runs under the next stripe, so no thin line of sky shows
            // between stripes whose edges fall on fractions of a pixel.
            s.canvas.DrawRect(i * stripe, 0, stripe + 1, awningBottom, cloth);
            // A circle half a stripe in radius, centred on the awning's lower edge, leaves a half
            // disc hanging below it. Neighbouring discs just touch, which makes the scalloped
            // border.
            s.canvas.DrawCircle((i + 0.5f) * stripe, awningBottom, stripe * 0.5f, cloth);
        }

        using (SKShader shade = Scene.Vertical(0, awningBottom, [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 50)]))
        using (SKPaint paint = Scene.Fill(shade))
        {
            // Reaches half a stripe below awningBottom because that is how far the scallops hang
            // down.
            s.canvas.DrawRect(0, 0, s.w, awningBottom + (stripe * 0.5f), paint);
        }

        // Two tiers of crates, the back tier raised; every crate holds a heap of one fruit.
        for (int tier = 0; tier < 2; tier++)
        {
            // The back tier has four crates from 0.5 to 0.7 of the height and the front tier three
            // from 0.74 to 0.98. Both fill 90% of the width, so the front crates are wider (0.3
            // against 0.225 of the picture) and look nearer.
            int crates = tier == 0 ? 4 : 3;
            float top = tier == 0 ? s.h * 0.5f : s.h * 0.74f;
            float height = s.h * (tier == 0 ? 0.2f : 0.24f);
            float width = s.w * 0.9f / crates;
            for (int c = 0; c < crates; c++)
            {
                float left = (s.w * 0.05f) + (c * width);
                // The remainder keeps the kind within 0 to 5. It is drawn once per crate, outside
                // the row loops, so that a heap holds a single kind.
                int kind = ((tier * 4) + c + rng.Range(0, 6)) % 6;
                float size = width * (kind == 4 ? 0.08f : 0.11f);
                // The heap rises in rows above the crate's rim, each row narrower, drawn from the top down.
                for (int row = 2; row >= 0; row--)
                {
                    float inset = size * (1f + (row * 0.8f));
                    // Fruit of radius size is set 1.6 sizes apart, so neighbours overlap. For a
                    // crate 200 wide and size 22, row 2 starts at 57.2 and gets 3 fruits, row 1
                    // starts at 39.6 and gets 4, and row 0 starts at 22 and gets 5.
                    for (float x = left + inset; x < left + width - inset + (size * 0.5f); x += size * 1.6f)
                    {
                        Fruit(s, x + (rng.Signed() * size * 0.2f), top - (size * 0.2f) - (row * size * 0.75f), size, kind);
                    }
                }

                SKColor wood = Colors.Hsl(rng.Range(28f, 38f), 0.45f, rng.Range(0.45f, 0.58f));
                using SKPaint slat = Scene.Fill(wood);
                using SKPaint seam = Scene.Stroke(Colors.Shade(wood, -0.4f), Math.Max(1f, s.unit * 0.003f));
                for (int k = 0; k < 3; k++)
                {
                    // Slats start a third of the height apart but are only height / 3.4 tall,
                    // which leaves a narrow gap between them. They are painted after the heap, so
                    // the top slat hides the lower part of the bottom row and the fruit seems to
                    // lie inside.
                    var rect = SKRect.Create(left + (width * 0.02f), top + (k * height / 3f), width * 0.96f, height / 3.4f);
                    s.canvas.DrawRect(rect, slat);
                    s.canvas.DrawRect(rect, seam);
                }

                // A chalked price card on every crate.
                using SKPaint card = Scene.Fill(Colors.Hsl(40, 0.25f, 0.2f));
                var board = SKRect.Create(left + (width * 0.35f), top + (height * 0.3f), width * 0.3f, height * 0.3f);
                s.canvas.DrawRect(board, card);
                using SKPaint chalk = Scene.Stroke(Colors.Hsl(0, 0f, 0.92f), Math.Max(1f, s.unit * 0.004f));
                s.canvas.DrawLine(board.Left + (board.Width * 0.2f), board.MidY, board.Right - (board.Width * 0.2f), board.MidY - (board.Height * 0.1f), chalk);
            }
        }
    }

    /// <summary>An orchard branch close up, fruit hanging from it against the sky and the hills.</summary>
    private static void PaintBranch(Scene s)
    {
        Rng rng = s.rng;
        Outdoors(s, s.h * 0.7f, s.h);
        // Only kinds that Fruit draws as a single hanging fruit are chosen: 0 is round with a
        // stalk, 1 a dimpled orange and 3 a pear. One draw serves the whole branch.
        int kind = rng.Pick(new[] { 0, 1, 3 });
        float y0 = s.h * rng.Range(0.1f, 0.25f);
        float y1 = s.h * rng.Range(0.2f, 0.4f);
        using (var branch = new SKPathBuilder())
        {
            // The curve starts and ends 10 pixels outside the picture, so the ends of the stroke
            // do not show.
            branch.MoveTo(-10, y0);
            branch.CubicTo(s.w * 0.3f, y0 + (s.h * 0.12f), s.w * 0.6f, y1 - (s.h * 0.1f), s.w + 10, y1);
            using SKPaint bark = Scene.Stroke(Colors.Hsl(25, 0.35f, 0.28f), s.unit * 0.045f);
            s.canvas.DrawPath(branch, bark);
            using SKPaint light = Scene.Stroke(Colors.Hsl(28, 0.3f, 0.42f), s.unit * 0.015f);
            s.canvas.Save();
            // The same curve is stroked again, thinner, lighter and shifted up, which reads as
            // light along the top of the bark. Save and Restore keep the shift from moving the
            // leaves and fruit painted next.
            s.canvas.Translate(0, -s.unit * 0.012f);
            s.canvas.DrawPath(branch, light);
            s.canvas.Restore();
        }

        for (int i = 0; i < 70; i++)
        {
            float t = rng.NextFloat();
            float x = t * s.w;
            // Approximates the branch instead of sampling the curve: a straight line from y0 to y1
            // plus a sag that is zero at both edges and 5% of the height in the middle. The fruit
            // loop repeats the formula, so a change to the curve or to either copy has to be
            // matched in the others.
            float y = Land.Lerp(y0, y1, t) + (MathF.Sin(t * MathF.PI) * s.h * 0.05f);
            Flora.Leaf(s, x, y, s.unit * rng.Range(0.07f, 0.13f), rng.Range(0.3f, 2.8f), Colors.Hsl(rng.Range(90f, 125f), 0.5f, rng.Range(0.28f, 0.45f)), false);
        }

        int fruits = rng.Range(6, 9);
        for (int i = 0; i < fruits; i++)
        {
            // Gives each fruit its own equal slot and keeps it off the slot's outer fifths, so two
            // fruits never land on the same spot. With 8 fruits the first falls between 0.025 and
            // 0.1 of the width and the second between 0.15 and 0.225.
            float t = (i + rng.Range(0.2f, 0.8f)) / fruits;
            float x = t * s.w;
            float y = Land.Lerp(y0, y1, t) + (MathF.Sin(t * MathF.PI) * s.h * 0.05f);
            float drop = s.unit * rng.Range(0.08f, 0.25f);
            float size = s.unit * rng.Range(0.045f, 0.065f);
            using SKPaint stem = Scene.Stroke(Colors.Hsl(30, 0.4f, 0.3f), Math.Max(1.5f, size * 0.07f));
            // The stem ends at the fruit's upper edge, one radius above its centre. The smallest
            // drop (0.08) is larger than the largest size (0.065), so the stem points downward
            // whatever is drawn.
            s.canvas.DrawLine(x, y, x + (rng.Signed() * size * 0.3f), y + drop - size, stem);
            Fruit(s, x, y + drop, size, kind);
        }

        Sky.Birds(s, rng.Range(2, 5), new SKRect(0, s.h * 0.02f, s.w, s.h * 0.1f), Colors.Hsl(220, 0.3f, 0.2f), s.unit * 0.018f);
    }

    /// <summary>A picnic on a meadow: a blanket with a basket, fruit and a jug of juice.</summary>
    private static void PaintPicnic(Scene s)
    {
        Rng rng = s.rng;
        float top = s.h * 0.5f;
        Outdoors(s, s.h * 0.36f, s.h);
        Tablecloth(s, top);
        float bx = s.w * rng.Range(0.25f, 0.4f);
        float by = s.h * 0.66f;
        float bw = s.unit * 0.42f;
        Basket(s, bx, by, bw, 8, 4);
        float jx = s.w * rng.Range(0.65f, 0.78f);
        Jug(s, jx, s.h * 0.72f, s.unit * 0.2f);
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(0.1f, 0.9f) * s.w;
            float y = rng.Range(0.8f, 0.95f) * s.h;
            Fruit(s, x, y, s.unit * rng.Range(0.05f, 0.08f), rng.Range(0, 6));
        }

        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(0f, s.w);
            // The tufts straddle the blanket's top edge within 1% of the height and are painted
            // last, so grass breaks up what would be a ruler-straight border.
            Flora.Tuft(s, x, top + (rng.Signed() * s.h * 0.01f), s.unit * rng.Range(0.03f, 0.05f), Colors.Hsl(rng.Range(90f, 115f), 0.5f, 0.38f));
        }
    }

    /// <summary>A wicker basket heaped with fruit of the first kinds, its weave drawn as rows of short strokes.</summary>
    private static void Basket(Scene s, float x, float y, float width, int fruits, int kinds)
    {
        Rng rng = s.rng;
        for (int i = 0; i < fruits; i++)
        {
            // Fruit centres lie on the rim line or up to 0.13 of the width above it. The body
            // painted next covers what hangs below the rim, so the order makes the fruit look
            // held.
            Fruit(s, x + (rng.Signed() * width * 0.33f), y - (width * 0.12f) - (rng.NextFloat() * width * 0.13f), width * 0.115f, rng.Range(0, kinds));
        }

        SKColor wicker = Colors.Hsl(38, 0.55f, 0.55f);
        var body = new SKRect(x - (width * 0.45f), y - (width * 0.12f), x + (width * 0.45f), y + (width * 0.25f));
        using (SKShader shade = Scene.Linear(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0), [Colors.Shade(wicker, 0.15f), Colors.Shade(wicker, -0.3f)]))
        using (SKPaint paint = Scene.Fill(shade))
        {
            s.canvas.DrawRoundRect(body, width * 0.06f, width * 0.06f, paint);
        }

        using SKPaint weave = Scene.Stroke(Colors.Shade(wicker, -0.4f), Math.Max(1f, width * 0.008f));
        for (float wy = body.Top + (width * 0.03f); wy < body.Bottom; wy += width * 0.05f)
        {
            // The first row starts 0.03 of the width down and rows are 0.05 apart, so the
            // quotients are about 0.6, 1.6 and 2.6 and cut to 0, 1 and 2. Staying clear of whole
            // numbers keeps rounding errors from upsetting the row count.
            int row = (int)((wy - body.Top) / (width * 0.05f));
            // Odd rows begin half a step further right, which staggers the strokes like woven
            // cane.
            for (float wx = body.Left + ((row % 2) * width * 0.025f); wx < body.Right; wx += width * 0.05f)
            {
                s.canvas.DrawLine(wx, wy, wx + (width * 0.025f), wy + (width * 0.02f), weave);
            }
        }

        using SKPaint handle = Scene.Stroke(Colors.Shade(wicker, -0.2f), width * 0.03f);
        // Skia measures angles clockwise from the right, so 180 degrees from 180 is the upper half
        // of the oval.
        s.canvas.DrawArc(new SKRect(x - (width * 0.35f), y - (width * 0.5f), x + (width * 0.35f), y + (width * 0.1f)), 180f, 180f, false, handle);
    }

    /// <summary>A glass jug of juice with a glass beside it.</summary>
    private static void Jug(Scene s, float x, float bottom, float size)
    {
        SKColor juice = Colors.Hsl(s.rng.Pick(new[] { 35f, 350f, 55f }), 0.9f, 0.55f);
        var jug = new SKRect(x - (size * 0.25f), bottom - size, x + (size * 0.25f), bottom);
        using (SKPaint glass = Scene.Fill(Colors.Hsl(190, 0.3f, 0.92f, 0.6f)))
        {
            s.canvas.DrawRoundRect(jug, size * 0.08f, size * 0.08f, glass);
        }

        using (SKShader shade = Scene.Linear(new SKPoint(jug.Left, 0), new SKPoint(jug.Right, 0), [Colors.Shade(juice, 0.2f), Colors.Shade(juice, -0.25f)]))
        using (SKPaint paint = Scene.Fill(shade))
        {
            // The juice starts 30% below the top and stops 3% short of the sides and base, so the
            // pale glass stays visible as a wall around it.
            s.canvas.DrawRoundRect(SKRect.Create(jug.Left + (size * 0.03f), jug.Top + (size * 0.3f), jug.Width - (size * 0.06f), jug.Height - (size * 0.33f)), size * 0.06f, size * 0.06f, paint);
            s.canvas.DrawRect(SKRect.Create(x + (size * 0.35f), bottom - (size * 0.4f), size * 0.2f, size * 0.34f), paint);
        }

        using SKPaint rim = Scene.Stroke(Colors.Hsl(190, 0.2f, 0.98f), Math.Max(1.5f, size * 0.02f));
        s.canvas.DrawRoundRect(jug, size * 0.08f, size * 0.08f, rim);
        // Half an oval from -90 degrees over 180 is its right side, which forms the handle.
        s.canvas.DrawArc(new SKRect(jug.Right - (size * 0.1f), jug.Top + (size * 0.2f), jug.Right + (size * 0.12f), jug.Top + (size * 0.6f)), -90f, 180f, false, rim);
        s.canvas.DrawRect(SKRect.Create(x + (size * 0.33f), bottom - (size * 0.5f), size * 0.24f, size * 0.48f), rim);
        Flora.Leaf(s, x - (size * 0.05f), jug.Top + (size * 0.2f), size * 0.25f, -1.2f, Colors.Hsl(120, 0.5f, 0.4f), false);
    }

    /// <summary>Kitchen shelves: jars of jam and preserves in fruit colours, loose fruit between them.</summary>
    private static void PaintShelves(Scene s)
    {
        Rng rng = s.rng;
        Wall(s, s.h);
        int shelves = 3;
        for (int k = 0; k < shelves; k++)
        {
            // Puts the shelves at 0.32, 0.62 and 0.92 of the height; y is the top of the plank and
            // so the base line for jars and fruit. A fourth shelf at this spacing would fall below
            // the picture.
            float y = s.h * (0.32f + (k * 0.3f));
            float jar = s.unit * rng.Range(0.1f, 0.13f);
            // The random start keeps jars on different shelves from lining up. Steps of at least
            // 1.3 jar widths leave a gap of 0.2 even after the lids, which overhang by 0.05 on
            // each side.
            for (float x = rng.Range(0f, jar); x < s.w - jar; x += jar * rng.Range(1.3f, 1.8f))
            {
                if (rng.Chance(0.3))
                {
                    // Radius and height above the shelf are both 0.45 of a jar, so a round fruit
                    // just touches the plank. The continue still runs the loop's step, so the
                    // fruit takes up a normal place in the row.
                    Fruit(s, x + (jar * 0.5f), y - (jar * 0.45f), jar * 0.45f, rng.Range(0, 4));
                    continue;
                }

                Jar(s, x, y, jar, jar * rng.Range(1.1f, 1.6f));
            }

            using SKPaint plank = Scene.Fill(Colors.Hsl(28, 0.45f, 0.42f));
            s.canvas.DrawRect(0, y, s.w, s.unit * 0.03f, plank);
            using SKPaint under = Scene.Fill(new SKColor(40, 20, 10, 70));
            s.canvas.DrawRect(0, y + (s.unit * 0.03f), s.w, s.unit * 0.02f, under);
        }
    }

    /// <summary>
    /// Measured from the lower left corner, because the caller knows the shelf line and not the
    /// top. The lid sits above the given height and slightly outside the given width.
    /// </summary>
    private static void Jar(Scene s, float left, float bottom, float width, float height)
    {
        Rng rng = s.rng;
        SKColor jam = Colors.Hsl(rng.Pick(new[] { 350f, 10f, 30f, 45f, 280f, 330f, 95f }), 0.75f, rng.Range(0.35f, 0.5f));
        var body = SKRect.Create(left, bottom - height, width, height);
        using (SKShader shade = Scene.Linear(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0), [Colors.Shade(jam, 0.25f), jam, Colors.Shade(jam, -0.35f)], [0f, 0.35f, 1f]))
        using (SKPaint paint = Scene.Fill(shade))
        {
            s.canvas.DrawRoundRect(body, width * 0.15f, width * 0.15f, paint);
        }

        using (SKPaint shine = Scene.Fill(SKColors.White.WithAlpha(110)))
        {
            s.canvas.DrawRoundRect(SKRect.Create(left + (width * 0.12f), bottom - (height * 0.85f), width * 0.1f, height * 0.6f), width * 0.05f, width * 0.05f, shine);
        }

        using (SKPaint label = Scene.Fill(Colors.Hsl(45, 0.35f, 0.92f)))
        {
            s.canvas.DrawRect(left + (width * 0.15f), bottom - (height * 0.55f), width * 0.7f, height * 0.28f, label);
        }

        SKColor cloth = Colors.Hsl(rng.Pick(new[] { 0f, 210f, 120f }), 0.6f, 0.5f);
        using SKPaint lid = Scene.Fill(cloth);
        // The lid starts 0.12 of the width above the body and is 0.18 tall, so it overlaps the jar
        // by 0.06 and covers its rounded top corners.
        s.canvas.DrawRect(left - (width * 0.05f), bottom - height - (width * 0.12f), width * 1.1f, width * 0.18f, lid);
        using SKPaint dot = Scene.Fill(SKColors.White.WithAlpha(200));
        for (int i = 0; i < 4; i++)
        {
            // The dots sit at 0.12, 0.37, 0.62 and 0.87 of the jar's width, on the lid's middle
            // line.
            s.canvas.DrawCircle(left + (width * (0.12f + (i * 0.25f))), bottom - height - (width * 0.03f), width * 0.035f, dot);
        }
    }

    /// <summary>One fruit cut in half, very large, on a wooden board, its flesh drawn segment by segment.</summary>
    private static void PaintSlice(Scene s)
    {
        Rng rng = s.rng;
        using (SKShader wood = Scene.Linear(new SKPoint(0, 0), new SKPoint(s.w, s.h), [Colors.Hsl(32, 0.5f, 0.58f), Colors.Hsl(26, 0.5f, 0.42f)]))
        using (SKPaint board = Scene.Fill(wood))
        {
            s.canvas.DrawRect(0, 0, s.w, s.h, board);
        }

        s.Texture(null, s.unit * 0.1f, 0.5f, 4f, 0.3f);
        using (SKPaint grain = Scene.Stroke(Colors.Hsl(25, 0.45f, 0.35f, 0.5f), Math.Max(1f, s.unit * 0.003f)))
        {
            for (int i = 0; i < 30; i++)
            {
                float y = rng.Range(0f, s.h);
                s.canvas.DrawLine(0, y, s.w, y + rng.Range(-0.05f, 0.05f) * s.h, grain);
            }
        }

        int kind = rng.Range(0, 3);
        (SKColor rind, SKColor pith, SKColor flesh, int segments) = kind switch
        {
            0 => (Colors.Hsl(30, 0.95f, 0.5f), Colors.Hsl(40, 0.6f, 0.9f), Colors.Hsl(32, 0.95f, 0.6f), 11),
            1 => (Colors.Hsl(110, 0.55f, 0.32f), Colors.Hsl(80, 0.4f, 0.88f), Colors.Hsl(355, 0.75f, 0.55f), 0),
            _ => (Colors.Hsl(30, 0.4f, 0.35f), Colors.Hsl(80, 0.4f, 0.85f), Colors.Hsl(85, 0.6f, 0.5f), 0),
        };
        float cx = s.w * rng.Range(0.4f, 0.6f);
        float cy = s.h * 0.5f;
        float r = s.unit * 0.4f;
        using (SKPaint shadow = Scene.Fill(new SKColor(30, 15, 5, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.06f);
            s.canvas.DrawCircle(cx + (r * 0.06f), cy + (r * 0.08f), r * 1.02f, shadow);
        }

        using (SKPaint paint = Scene.Fill(rind))
        {
            s.canvas.DrawCircle(cx, cy, r, paint);
        }

        using (SKPaint paint = Scene.Fill(pith))
        {
            s.canvas.DrawCircle(cx, cy, r * 0.92f, paint);
        }

        using (SKShader shader = Scene.Radial(new SKPoint(cx, cy), r * 0.88f, [Colors.Shade(flesh, 0.25f), flesh, Colors.Shade(flesh, -0.15f)], [0f, 0.6f, 1f]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            if (segments > 0)
            {
                // Citrus: wedges with pale walls between them.
                for (int i = 0; i < segments; i++)
                {
                    float a = i * 360f / segments;
                    // Each wedge starts 2 degrees late and is 4 degrees short, so the pith shows
                    // through as a wall. With 11 segments the share is about 32.7 degrees, of
                    // which 28.7 are flesh. Passing true joins the arc to the centre, which makes
                    // it a wedge instead of a cap.
                    s.canvas.DrawArc(new SKRect(cx - (r * 0.86f), cy - (r * 0.86f), cx + (r * 0.86f), cy + (r * 0.86f)), a + 2f, (360f / segments) - 4f, true, paint);
                }

                using SKPaint core = Scene.Fill(pith);
                s.canvas.DrawCircle(cx, cy, r * 0.08f, core);
            }
            else
            {
                s.canvas.DrawCircle(cx, cy, r * 0.88f, paint);
            }
        }

        // Seeds: scattered in rings for a melon, a ring round a pale core for a kiwi.
        using SKPaint seed = Scene.Fill(Colors.Hsl(20, 0.3f, 0.1f));
        int seeds = kind == 0 ? 0 : kind == 1 ? 26 : 60;
        for (int i = 0; i < seeds; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            // The angle is free and only the distance is limited, which is what forms a ring: a
            // broad one from 0.3 to 0.7 of the radius for kind 1, a narrow one from 0.25 to 0.38
            // for kind 2.
            float d = kind == 1 ? rng.Range(0.3f, 0.7f) : rng.Range(0.25f, 0.38f);
            float sx = cx + (MathF.Cos(a) * r * d);
            float sy = cy + (MathF.Sin(a) * r * d);
            s.canvas.Save();
            s.canvas.Translate(sx, sy);
            // Turning the canvas by the seed's own angle points its long axis at the centre. Save
            // and Restore wrap each seed, because otherwise the shifts and turns would add up.
            s.canvas.RotateRadians(a);
            s.canvas.DrawOval(new SKRect(-r * 0.03f, -r * 0.015f, r * 0.03f, r * 0.015f), seed);
            s.canvas.Restore();
        }

        if (kind == 2)
        {
            using SKPaint core = Scene.Fill(Colors.Hsl(60, 0.4f, 0.85f));
            // The core is 0.2 of the radius wide on each side of the centre. The innermost seeds
            // reach in to 0.25 less their half length of 0.03, which is 0.22, so the core does not
            // cover them.
            s.canvas.DrawOval(new SKRect(cx - (r * 0.2f), cy - (r * 0.14f), cx + (r * 0.2f), cy + (r * 0.14f)), core);
        }

        s.Glow(cx - (r * 0.3f), cy - (r * 0.35f), r * 0.4f, r * 0.3f, SKColors.White.WithAlpha(90));
        for (int i = 0; i < 5; i++)
        {
            // Whole fruit is kept to the outer strips, 4 to 16% from the left or right edge, to
            // leave the middle to the cut one.
            Fruit(s, rng.Chance(0.5) ? rng.Range(0.04f, 0.16f) * s.w : rng.Range(0.84f, 0.96f) * s.w, rng.Range(0.1f, 0.9f) * s.h, s.unit * rng.Range(0.05f, 0.08f), rng.Range(0, 6));
        }
    }

    /// <summary>A basket of fruit on a windowsill, a view of the hills through the open window.</summary>
    private static void PaintWindowsill(Scene s)
    {
        Rng rng = s.rng;
        float sill = s.h * 0.7f;
        Outdoors(s, s.h * 0.5f, sill);
        using (SKPaint wall = Scene.Fill(Colors.Hsl(rng.Range(20f, 60f), 0.35f, 0.8f)))
        {
            s.canvas.DrawRect(0, 0, s.w * 0.1f, s.h, wall);
            s.canvas.DrawRect(s.w * 0.9f, 0, s.w * 0.1f, s.h, wall);
            s.canvas.DrawRect(0, 0, s.w, s.h * 0.08f, wall);
        }

        // The stroke runs along the edge of the opening and hides the seam between wall and view.
        // Butt caps end the crossbars exactly at the frame's line.
        using (SKPaint frame = Scene.Stroke(Colors.Hsl(40, 0.2f, 0.96f), s.unit * 0.025f, SKStrokeCap.Butt))
        {
            s.canvas.DrawRect(s.w * 0.1f, s.h * 0.08f, s.w * 0.8f, sill - (s.h * 0.08f), frame);
            s.canvas.DrawLine(s.w * 0.5f, s.h * 0.08f, s.w * 0.5f, sill, frame);
            s.canvas.DrawLine(s.w * 0.1f, s.h * 0.35f, s.w * 0.9f, s.h * 0.35f, frame);
        }

        using (SKShader wood = Scene.Vertical(sill, s.h, [Colors.Hsl(35, 0.3f, 0.85f), Colors.Hsl(30, 0.3f, 0.62f)]))
        using (SKPaint paint = Scene.Fill(wood))
        {
            s.canvas.DrawRect(0, sill, s.w, s.h - sill, paint);
        }

        s.TextureBand(sill, s.h, s.unit * 0.05f, 0.4f);
        s.Glow(s.w * 0.5f, sill, s.w * 0.5f, s.h * 0.1f, SKColors.White.WithAlpha(80));
        float bx = s.w * rng.Range(0.4f, 0.6f);
        float by = s.h * 0.84f;
        float bw = s.unit * 0.5f;
        Basket(s, bx, by, bw, 10, 5);
        // Vase and cherries use opposite signs, so they stand on either side of the basket. The
        // vase takes the side with more room: left when the basket is right of the middle.
        Vase(s, bx + ((bx > s.w / 2f ? -1f : 1f) * s.unit * 0.45f), s.h * 0.92f, s.unit * 0.14f);
        Cherries(s, bx + ((bx > s.w / 2f ? 1f : -1f) * s.unit * 0.4f), s.h * 0.9f, s.unit * 0.05f);
    }

    /// <summary>
    /// The argument is the lower edge of the wall, which is the table line or the full height for
    /// the shelf scene. Motifs near the bottom can reach slightly past it, so a table has to be
    /// painted afterwards.
    /// </summary>
    private static void Wall(Scene s, float tableY)
    {
        Rng rng = s.rng;
        float hue = rng.Range(0f, 360f);
        SKColor paper = Colors.Hsl(hue, 0.35f, 0.72f);
        s.Backdrop([Colors.Shade(paper, 0.1f), Colors.Shade(paper, -0.2f)], null, 0, tableY);
        int pattern = rng.Range(0, 3);
        // The ink's hue lies 20 to 60 degrees from the paper's, so the pattern stays related to
        // it. The sum can reach 420, so this counts on Colors.Hsl taking hues above 360.
        SKColor ink = Colors.WithAlpha(Colors.Hsl(hue + rng.Range(20f, 60f), 0.45f, 0.5f), 0.7f);
        using SKPaint paint = Scene.Fill(ink);
        // The pattern loops advance by this value, so they end only while it is above zero, which
        // needs a positive unit.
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
            // Starting half a step down makes y / step come to 0.5, 1.5 and so on, well away from
            // whole numbers. The row number, and with it the stagger of odd rows, therefore stays
            // right despite rounding.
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
                        // An upright square turned by 45 degrees around its own centre gives a
                        // diamond. The canvas is moved to the centre first so that the turn
                        // happens there.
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
            // The wooden back is 6% of the frame's width larger on every side. Window or picture
            // is painted on top of it, and what stays visible is the border.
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

            // The clip is lifted before the window bars are drawn, so it has to stay paired with
            // the Save above; a missing Restore would confine the rest of the scene to the pane.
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
            // Blossoms are placed by their centres, which may lie close to or on the edge of the
            // picture, so the clip trims petals that would reach over the frame.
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
        // Painted last, so that the rail covers the lower end of the pattern and closes off the
        // wall just above the table line.
        s.canvas.DrawRect(0, tableY - (s.h * 0.02f), s.w, s.h * 0.02f, rail);
    }

    /// <summary>
    /// Fills everything from top down to the lower edge of the picture and across the full width.
    /// The pale base is painted first, and the coloured squares go over it in perspective, followed
    /// by weave, shading and folds.
    /// </summary>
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
        // The column lines converge on a point 0.8 of the height above the cloth's edge. It lies
        // outside the cloth, so the lines slant without meeting. Raising it makes the table look
        // more as if seen from above.
        float vanishY = top - (s.h * 0.8f);
        int rows = 10;
        for (int r = 0; r < rows; r++)
        {
            float t0 = (float)r / rows;
            float t1 = (float)(r + 1) / rows;
            // Squaring the fraction makes rows thin at the back and deep in front. For a cloth 500
            // high the first row is 5 tall and the last 95.
            float y0 = top + ((s.h - top) * t0 * t0);
            float y1 = top + ((s.h - top) * t1 * t1);
            int columns = 14;
            // The lower edge shows exactly 14 columns, but lines drawn together further up leave
            // gaps at the sides. With the cloth starting at half height they shrink to about 0.62,
            // so some 23 columns are needed there; 14 spare ones on each side cover that.
            for (int c = -columns; c < columns * 2; c++)
            {
                // Scales the column's distance from the middle by how far the row lies from the
                // vanishing point. The factor is 1 at the bottom, where column edges fall at c * w
                // / 14, and shrinks towards the top.
                float xa0 = vanishX + ((c * s.w / columns) - vanishX) * ((y0 - vanishY) / (s.h - vanishY));
                float xb0 = vanishX + (((c + 1) * s.w / columns) - vanishX) * ((y0 - vanishY) / (s.h - vanishY));
                float xa1 = vanishX + ((c * s.w / columns) - vanishX) * ((y1 - vanishY) / (s.h - vanishY));
                float xb1 = vanishX + (((c + 1) * s.w / columns) - vanishX) * ((y1 - vanishY) / (s.h - vanishY));
                bool rowOn = r % 2 == 0;
                // In C# the remainder of a negative odd number is -1, so 2 is added and the
                // remainder taken again to get 0 or 1. Column -3 gives -1, then 1, and counts as
                // odd.
                bool columnOn = ((c % 2) + 2) % 2 == 0;
                // Gingham mimics crossing threads: full colour where a coloured row meets a
                // coloured column, half where only one is coloured, none elsewhere. The other
                // cloth ignores the rows and shows plain stripes.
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
            // The folds lean by up to a tenth of the width and are painted after the pattern, so
            // they darken squares and base alike.
            s.canvas.DrawLine(x, top, x + rng.Range(-0.1f, 0.1f) * s.w, s.h, fold);
        }
    }

    /// <summary>
    /// The given point is on the bowl's centre line, between rim and foot: the rim lies 0.18 of the
    /// width above it and the foot ends 0.12 below. Only the front is painted, so the contents must
    /// already be on the canvas.
    /// </summary>
    private static void Bowl(Scene s, float x, float y, float width)
    {
        Rng rng = s.rng;
        float hue = rng.Pick(new[] { 200f, 30f, 15f, 160f, 45f });
        SKColor glaze = Colors.Hsl(hue, 0.45f, 0.55f);
        float rimY = y - (width * 0.18f);
        using (SKPaint foot = Scene.Fill(Colors.Shade(glaze, -0.35f)))
        {
            // The foot is painted before the body, which covers its upper part and leaves only a
            // low strip showing.
            s.canvas.DrawRoundRect(SKRect.Create(x - (width * 0.15f), y + (width * 0.06f), width * 0.3f, width * 0.06f), width * 0.02f, width * 0.02f, foot);
        }

        using var front = new SKPathBuilder();
        front.MoveTo(x - (width * 0.5f), rimY);
        front.CubicTo(x - (width * 0.48f), y + (width * 0.05f), x - (width * 0.25f), y + (width * 0.1f), x, y + (width * 0.1f));
        front.CubicTo(x + (width * 0.25f), y + (width * 0.1f), x + (width * 0.48f), y + (width * 0.05f), x + (width * 0.5f), rimY);
        // Closes the shape along the front edge of the opening. The control point is 0.12 of the
        // width below the rim, so the curve dips by half of that, 0.06, in the middle and leaves
        // the fruit visible above it.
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
            // The bands run 0.6 of the width to each side, wider than the bowl, and leave it to
            // the clip to end them exactly on its outline.
            band.MoveTo(x - (width * 0.6f), by);
            band.QuadTo(x, by + (width * 0.1f), x + (width * 0.6f), by);
            s.canvas.DrawPath(band, stripe);
        }

        s.canvas.Restore();
        using SKPaint rim = Scene.Stroke(Colors.Shade(glaze, 0.45f), width * 0.015f);
        using var lip = new SKPathBuilder();
        lip.MoveTo(x - (width * 0.5f), rimY);
        // Repeats the curve that closes the front, so the two must be changed together. It is
        // stroked after the Restore because the clip would cut away the upper half of the line.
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
        // The end points are stored so that one pass can paint the stems and leaves and a second
        // the flowers. Flowers then lie above the stems, including those of their neighbours.
        var stems = new List<(float x, float y)>();
        for (int i = 0; i < rng.Range(6, 10); i++)
        {
            // An angle of minus a quarter circle points straight up, since y grows downward. The
            // spread of 0.9 radians is about 52 degrees to either side, so the stems fan out but
            // none hang down.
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

        // The body comes after the flowers because the stems start 0.1 of size below the neck and
        // have to vanish into it.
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

    /// <summary>
    /// All kinds are scaled so that size works like a radius around (x, y), which lets callers
    /// place them without knowing the shape. Pears and stalks reach higher, and kind 2 is wider,
    /// about 1.28 sizes to each side.
    /// </summary>
    private static void Fruit(Scene s, float x, float y, float size, int kind)
    {
        Rng rng = s.rng;
        switch (kind)
        {
            case 0:
                // Seven times in ten red, otherwise green. The hue range of 355 to 365 crosses the
                // red end of the colour circle and stays one continuous range that way.
                Round(s, x, y, size, rng.Chance(0.7) ? Colors.Hsl(rng.Range(355f, 365f), 0.75f, 0.45f) : Colors.Hsl(85, 0.6f, 0.5f), true, 1f);
                break;
            case 1:
                Round(s, x, y, size, Colors.Hsl(30, 0.95f, 0.55f), false, 1f);
                Dimples(s, x, y, size, Colors.Hsl(30, 0.9f, 0.45f));
                break;
            case 2:
                Round(s, x, y, size * 0.95f, Colors.Hsl(52, 0.9f, 0.6f), false, 1.35f);
                // Dimples fill a circle, not the stretched oval. The smaller radius keeps them
                // within the fruit's height, so the ends of the oval stay smooth.
                Dimples(s, x, y, size * 0.9f, Colors.Hsl(50, 0.85f, 0.5f));
                break;
            case 3:
                Pear(s, x, y, size, Colors.Hsl(rng.Range(60f, 80f), 0.6f, 0.5f));
                break;
            case 4:
                // Banana expects the full length, hence twice the size, which puts its tips one
                // size from the middle.
                Banana(s, x, y, size * 2f, rng.Range(-0.6f, 0.6f));
                break;
            // Takes 5 and any other number without a case, so an unexpected kind still paints
            // something.
            default:
                Cherries(s, x, y, size * 0.8f);
                break;
        }
    }

    /// <summary>
    /// The basis for the round kinds, cherries and grapes. Stretch widens the body only sideways;
    /// highlight and stalk keep the proportions of r. A value of 1 gives a circle, and the grapes
    /// use 0.95 to look slightly narrow.
    /// </summary>
    public static void Round(Scene s, float x, float y, float r, SKColor color, bool stalk, float stretch)
    {
        var oval = new SKRect(x - (r * stretch), y - r, x + (r * stretch), y + r);
        // The gradient's centre is moved to the upper left, where the highlight also sits, and its
        // radius of 1.5 r lets the dark tone gather at the lower right.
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
            // The square root spreads the dots evenly over the area; without it they would crowd
            // the middle. A draw of 0.25 gives half the reach, so a quarter of the dots fall in
            // the inner quarter of the area. The factor 0.85 keeps them off the edge.
            float d = MathF.Sqrt(s.rng.NextFloat()) * r * 0.85f;
            s.canvas.DrawCircle(x + (MathF.Cos(a) * d), y + (MathF.Sin(a) * d), Math.Max(0.7f, r * 0.03f), dot);
        }
    }

    private static void Pear(Scene s, float x, float y, float r, SKColor color)
    {
        using var body = new SKPathBuilder();
        body.MoveTo(x, y - (r * 1.3f));
        // Traces the right side from the top to the base, and the next two curves return up the
        // left with mirrored offsets. A change on one side needs its mirror image on the other.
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
        // Outline, gradient and tips are given around the origin, so shift and turn apply to them
        // together and the shading follows the banana's tilt.
        s.canvas.RotateRadians(angle);
        using var body = new SKPathBuilder();
        body.MoveTo(-length * 0.5f, -length * 0.05f);
        body.QuadTo(0, length * 0.42f, length * 0.5f, -length * 0.08f);
        // Both edges share their end points and differ only in the bend. In the middle the outer
        // edge lies 0.18 of the length down and the inner one 0.03, which gives a thickness of
        // 0.15 that tapers to the tips.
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

    /// <summary>
    /// Two cherries of radius 0.6 r sit 0.7 r to either side of x, the right one a little lower.
    /// Together they span 1.3 r each way, so r is the scale of the pair and not of one cherry.
    /// </summary>
    private static void Cherries(Scene s, float x, float y, float r)
    {
        using SKPaint stem = Scene.Stroke(Colors.Hsl(90, 0.5f, 0.3f), Math.Max(1.2f, r * 0.08f));
        using var stems = new SKPathBuilder();
        stems.MoveTo(x - (r * 0.7f), y);
        stems.QuadTo(x - (r * 0.4f), y - (r * 1.5f), x + (r * 0.2f), y - (r * 2f));
        stems.MoveTo(x + (r * 0.7f), y + (r * 0.2f));
        stems.QuadTo(x + (r * 0.6f), y - (r * 1.2f), x + (r * 0.2f), y - (r * 2f));
        // The stems begin at the cherries' centres and meet at one point above. They are painted
        // first so that the cherries hide their lower ends.
        s.canvas.DrawPath(stems, stem);
        Round(s, x - (r * 0.7f), y, r * 0.6f, Colors.Hsl(350, 0.85f, 0.38f), false, 1f);
        Round(s, x + (r * 0.7f), y + (r * 0.2f), r * 0.6f, Colors.Hsl(352, 0.85f, 0.4f), false, 1f);
    }

    private static void Grapes(Scene s, float x, float y, float size, SKColor color)
    {
        int rows = 4;
        for (int r = 0; r < rows; r++)
        {
            // Rows hold 5, 4, 3 and 2 grapes, so the bunch narrows downward.
            int count = rows - r + 1;
            for (int c = 0; c < count; c++)
            {
                // Centres the row on x. Dividing by 2f matters: a row of 4 must start at -1.5 so
                // that its grapes sit between those of the row above, and whole-number division
                // would start it at -1. A spacing of 0.55 against a width of about 0.61 makes them
                // overlap.
                float gx = x + ((c - ((count - 1) / 2f)) * size * 0.55f);
                float gy = y + (r * size * 0.45f);
                Round(s, gx, gy, size * 0.32f, Colors.Jitter(color, s.rng, 6, 0.05f, 0.05f), false, 0.95f);
            }
        }

        // Painted last, so the leaf lies on top of the bunch at its upper end.
        Flora.Leaf(s, x, y - (size * 0.3f), size * 1.2f, -2.4f, Colors.Hsl(100, 0.5f, 0.38f), true);
    }
}
