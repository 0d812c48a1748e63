/*
 * Paints one autumn picture onto a Scene, chosen by the number that Composition returns. Paint
 * hands over to one painter, which works from back to front: backdrop, ground, then the things
 * standing on it, so the order of calls decides what covers what. The landscape painters start
 * with Distance for sky and hills, and several then call Ground, whose Skyline tells them through
 * YAt how high to plant trees and houses. Positions come mostly from s.w and s.h and sizes from
 * s.unit, so a picture scales with its canvas. Random values are drawn in call order, so adding or
 * removing a draw changes the values that come after it.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Autumn: a hedgehog in fallen leaves, a park path with lamps, a pumpkin patch, an apple harvest, a lake
/// mirroring the trees, a rainy street and a hillside vineyard.
/// </summary>
public sealed class AutumnTheme : IPictureTheme
{
    public string name => "autumn";

    public string description => "fallen leaves close up, golden parks and lakes in autumn";

    /// <summary>
    /// Picks one of seven base hues, shifts it slightly, then varies saturation and lightness so
    /// that neighbouring leaves differ. Most of the hues lie between red and yellow; 70 adds an
    /// occasional greenish one. It serves tree crowns as well as single leaves, so a change here
    /// recolours nearly every scene.
    /// </summary>
    private static SKColor LeafColour(Rng rng)
    {
        float hue = rng.Pick(new[] { 5f, 18f, 28f, 38f, 48f, 0f, 70f });
        return Colors.Hsl(hue + (rng.Signed() * 6f), rng.Range(0.65f, 0.9f), rng.Range(0.42f, 0.58f));
    }

    /// <summary>
    /// Composition(7) supplies the case number. The last scene sits under default, so a value
    /// outside 0 to 5 still paints a picture. A new scene needs its own case as well as a higher
    /// number passed to Composition.
    /// </summary>
    public void Paint(Scene s)
    {
        // Seven scenes, each with a subject and a light of its own.
        switch (s.Composition(7))
        {
            case 0:
                PaintLeaves(s);
                // The hedgehog is painted after the whole leaf carpet, so no leaf covers it. Its
                // centre stays in the middle part of the picture, between 35% and 65% of the
                // width, which leaves room for the body and snout.
                Hedgehog(s, s.w * s.rng.Range(0.35f, 0.65f), s.h * s.rng.Range(0.5f, 0.62f), s.unit * s.rng.Range(0.36f, 0.44f));
                break;
            case 1:
                PaintPark(s, lake: false, path: true);
                break;
            case 2:
                PaintPumpkins(s);
                break;
            case 3:
                PaintHarvest(s);
                break;
            case 4:
                PaintPark(s, lake: true, path: false);
                break;
            case 5:
                PaintRainyStreet(s);
                break;
            default:
                PaintVineyard(s);
                break;
        }
    }

    /// <summary>
    /// Builds a view straight down onto the forest floor, so there is no horizon and no
    /// perspective. Depth comes from stacking alone: earth, perhaps a puddle, four layers of
    /// leaves, then acorns and mushrooms on top.
    /// </summary>
    private static void PaintLeaves(Scene s)
    {
        Rng rng = s.rng;
        float ground = rng.Range(20f, 35f);
        s.Backdrop([Colors.Hsl(ground, 0.35f, 0.22f), Colors.Hsl(ground + 5f, 0.3f, 0.3f), Colors.Hsl(ground, 0.35f, 0.2f)], [0f, 0.5f, 1f]);
        s.Texture(null, s.unit * 0.1f, 0.5f);
        if (rng.Chance(0.5))
        {
            // A puddle mirroring the sky.
            float px = s.w * rng.Range(0.25f, 0.75f);
            // The puddle goes down before the leaves, so they partly cover it and it seems to lie
            // in the ground. Its gradient runs 0.2 units above and below the centre, light at the
            // top and darker at the bottom, and the rim is stroked last to cover the edge of the
            // fill.
            float py = s.h * rng.Range(0.3f, 0.7f);
            using SKPath puddle = s.Blob(px, py, s.unit * rng.Range(0.18f, 0.28f), s.unit * rng.Range(0.1f, 0.16f), 0.25f, 16);
            using SKShader water = Scene.Linear(new SKPoint(px, py - (s.unit * 0.2f)), new SKPoint(px, py + (s.unit * 0.2f)), [Colors.Hsl(205, 0.5f, 0.75f), Colors.Hsl(210, 0.45f, 0.45f)]);
            using SKPaint paint = Scene.Fill(water);
            s.canvas.DrawPath(puddle, paint);
            using SKPaint rim = Scene.Stroke(Colors.Hsl(ground, 0.35f, 0.15f), s.unit * 0.006f);
            s.canvas.DrawPath(puddle, rim);
        }

        int layers = 4;
        for (int layer = 0; layer < layers; layer++)
        {
            // The count follows the picture's area in square units, so the density stays the same
            // for any shape of canvas. Per square unit the four layers get 90, 70, 50 and 30
            // leaves: a picture of 2 square units has 180 at the bottom and 60 on top. The divisor
            // is layers - 1, so there must be at least two layers.
            int count = (int)(s.w * s.h / (s.unit * s.unit) * Land.Lerp(90, 30, layer / (layers - 1f)));
            for (int i = 0; i < count; i++)
            {
                // Higher layers have longer leaves, by factors of 1, 1.15, 1.3 and 1.45, which
                // makes them look nearer to the eye.
                float length = s.unit * rng.Range(0.05f, 0.12f) * (1f + (layer * 0.15f));
                SKColor c = LeafColour(rng);
                if (layer == 0)
                {
                    // Darkening the bottom layer makes it read as shadow, so the brighter leaves
                    // above stand out from it.
                    c = Colors.Shade(c, -0.3f);
                }

                // Positions run 5% past the picture on every side, so leaves are cut by the frame
                // and the carpet doesn't thin out at the edges.
                Flora.Leaf(s, rng.Range(-0.05f, 1.05f) * s.w, rng.Range(-0.05f, 1.05f) * s.h, length, rng.Range(0f, MathF.PI * 2f), c, rng.Chance(0.55));
            }
        }

        for (int i = 0; i < rng.Range(3, 8); i++)
        {
            Acorn(s, rng.Range(0.05f, 0.95f) * s.w, rng.Range(0.05f, 0.95f) * s.h, s.unit * rng.Range(0.025f, 0.04f), rng.Range(-0.8f, 0.8f));
        }

        for (int i = 0; i < rng.Range(0, 3); i++)
        {
            ForestTheme.Mushroom(s, rng.Range(0.1f, 0.9f) * s.w, rng.Range(0.2f, 0.95f) * s.h, s.unit * rng.Range(0.04f, 0.07f), rng.Chance(0.4));
        }
    }

    /// <summary>Sky, clouds and far hills with small trees in autumn colours; returns the hills' line.</summary>
    private static Skyline Distance(Scene s, float horizonY, SKColor zenith, SKColor horizon, SKColor cloudLit, SKColor cloudShade, float hillHue = 30f)
    {
        // Works from far to near: sky gradient, side light, cloud streaks, cumulus, then hills and
        // trees over them. The sky gradient ends at horizonY, so callers must place their own
        // ground from about that line downwards. The returned line is needed only by a caller that
        // wants to set more things on the hills.
        Rng rng = s.rng;
        // The haze is the horizon colour moved 30% towards the zenith. Both the hills and their
        // trees are given it, so the distance blends into the sky behind.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.3f);
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.55f, 1f], 0, horizonY);
        s.SideLight(0, horizonY, Colors.Hsl(35, 0.9f, 0.8f, 0.35f), Colors.Hsl(220, 0.5f, 0.4f, 0.3f), rng.Chance(0.5));
        s.SkyTexture(0.2f);
        Sky.Streaks(s, rng.Range(5, 9), horizonY * 0.08f, horizonY * 0.7f, Colors.WithAlpha(cloudLit, 0.6f), s.unit * 0.02f);
        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, horizonY * rng.Range(0.3f, 0.8f), s.unit * rng.Range(0.14f, 0.26f), cloudLit, cloudShade);
        }

        Skyline far = Land.Hills(s, horizonY, s.h * 0.05f, s.unit * 0.25f, 4);
        SKColor farColor = Colors.Haze(Colors.Hsl(hillHue, 0.45f, 0.5f), haze, 0.45f);
        using (SKPath farArea = Land.Layer(s, far, farColor, Colors.Shade(farColor, -0.1f), s.unit * 0.06f, 0.2f))
        {
            for (int i = 0; i < 45; i++)
            {
                float x = rng.Range(0f, s.w);
                // Each tree takes its foot from the hill line at its own x, plus up to 4% of the
                // picture height, so trees stand on or just below the ridge rather than floating
                // over it.
                Flora.RoundTree(s, x, far.YAt(x) + (s.h * rng.Range(0.0f, 0.04f)), s.unit * rng.Range(0.04f, 0.07f), LeafColour(rng), new SKColor(80, 60, 50), 0.35f, haze);
            }
        }

        return far;
    }

    /// <summary>A golden park: round trees on a bank, by a lake mirroring them or along a path lit by lamps.</summary>
    private static void PaintPark(Scene s, bool lake, bool path)
    {
        // The two flags choose between two different pictures, and Paint sets exactly one of them.
        // The flag path decides the light, the placing of trees and whether there are lamps; lake
        // decides the water and the number of trees.
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.42f, 0.5f);
        if (path)
        {
            // Morning: a cool clear sky over the path.
            Distance(s, horizonY, Colors.Hsl(205, 0.6f, 0.6f), Colors.Hsl(190, 0.4f, 0.88f), Colors.Hsl(0, 0f, 0.98f), Colors.Hsl(215, 0.2f, 0.78f));
        }
        else
        {
            // Evening over the lake: a low sun warms one side of the sky and its mirror image.
            horizonY = s.h * rng.Range(0.3f, 0.34f);
            // The horizon chosen above is replaced by a higher one here, at 30% to 34% of the
            // height, to make room for the water. The hill line is kept in this branch because the
            // trees on the far shore are planted along it.
            Skyline far = Distance(s, horizonY, Colors.Hsl(225, 0.5f, 0.5f), Colors.Hsl(32, 0.85f, 0.75f), Colors.Hsl(38, 0.8f, 0.92f), Colors.Hsl(290, 0.2f, 0.68f));
            Sky.Sun(s, s.w * rng.Range(0.15f, 0.85f), horizonY * 0.6f, s.unit * 0.045f, Colors.Hsl(48, 1f, 0.88f), Colors.Hsl(35, 1f, 0.7f, 0.5f));

            // A crowd of coloured trees on the far shore, for the water to mirror.
            for (int i = 0; i < 16; i++)
            {
                // The width is cut into 16 slots with one tree placed at random inside each. For i
                // = 4 the tree falls between 25% and 31.25% of the width, so the shore is filled
                // without large gaps or a regular beat.
                float x = (i + rng.Range(0f, 1f)) / 16f * s.w;
                Flora.RoundTree(s, x, far.YAt(x) + (s.h * 0.06f), s.unit * rng.Range(0.12f, 0.2f), LeafColour(rng), new SKColor(80, 60, 50));
            }
        }

        float groundTop = horizonY + (s.h * 0.06f);
        if (lake)
        {
            float shore = s.h * rng.Range(0.7f, 0.78f);
            // The reflection has to follow the sky, sun and far trees, since these are what the
            // water mirrors, and to come before the near bank, which must not appear in it.
            // Ripples then go over the mirrored image.
            s.Reflect(groundTop, shore, 0.75f, Colors.Hsl(200, 0.45f, 0.35f), 0.3f, s.unit * 0.003f);
            Land.Ripples(s, groundTop, shore, Colors.Hsl(40, 0.6f, 0.9f, 0.6f), 0.5f);
            // Moves the start of the ground from the far shore to the near one, so the meadow
            // below begins where the water ends.
            groundTop = shore;
        }

        (Skyline bank, SKPath meadow) = Ground(s, groundTop, 70f);
        using SKPath meadowArea = meadow;
        float vanishX = s.w * rng.Range(0.4f, 0.6f);
        if (path)
        {
            Path(s, vanishX, bank.YAt(vanishX) + (s.h * 0.01f));
        }

        // With a lake there is one tree at each margin, within 2% to 14% and 86% to 98% of the
        // width, which keeps the view over the water open. With a path there are four, at 4%, 20%,
        // 80% and 96%, clear of the path's foot, which spans 30% to 78%.
        int trees = lake ? 2 : 4;
        for (int i = 0; i < trees; i++)
        {
            float x = lake ? s.w * (i == 0 ? rng.Range(0.02f, 0.14f) : rng.Range(0.86f, 0.98f)) : (i + rng.Range(0.1f, 0.9f)) / trees * s.w;
            if (path)
            {
                // Trees line the path on either side instead of standing on it.
                x = i < 2 ? s.w * (0.04f + (i * 0.16f)) : s.w * (0.8f + ((i - 2) * 0.16f));
            }

            Flora.RoundTree(s, x, bank.YAt(x) + (s.h * rng.Range(0.03f, 0.08f)), s.unit * rng.Range(0.3f, 0.45f), LeafColour(rng), new SKColor(85, 60, 45));
        }

        if (path)
        {
            // The lamps take the same vanishing x and bank height as the path, so posts and gravel
            // run towards the same far point. Changing one without the other would pull them
            // apart.
            LampPosts(s, vanishX, bank.YAt(vanishX));
        }
        else if (rng.Chance(0.6))
        {
            Bench(s, rng.Range(0.2f, 0.8f) * s.w, bank.YAt(s.w / 2f) + (s.h * 0.12f), s.unit * 0.18f);
        }

        // Comes last so that leaves also lie on the path and around the trunks. The meadow path is
        // used here as a clip, so it must not be disposed before this call.
        FallenLeaves(s, bank, meadow, 0.8f);
    }

    /// <summary>Leaves lying on the ground, small far off and larger near, and a few still falling.</summary>
    private static void FallenLeaves(Scene s, Skyline bank, SKPath ground, float density)
    {
        // The clip keeps lying leaves inside the ground's outline. It is lifted by Restore before
        // the falling leaves are drawn, as those belong in front of sky and trees too. The ground
        // path stays owned by the caller.
        Rng rng = s.rng;
        s.canvas.Save();
        s.canvas.ClipPath(ground, SKClipOperation.Intersect, true);
        // The count follows the width in pixels: a picture 1000 wide with a density of 0.8 gets
        // 800 leaves.
        int fallen = (int)(s.w * density);
        for (int i = 0; i < fallen; i++)
        {
            float x = rng.Range(0f, s.w);
            // One value sets both place and size, which gives the perspective. At t = 0 a leaf
            // lies at the bank line and measures 0.008 units; at t = 1 it lies at the bottom edge
            // and measures 0.038.
            float t = rng.NextFloat();
            float y = Land.Lerp(bank.YAt(x), s.h, t) + 3;
            Flora.Leaf(s, x, y, s.unit * (0.008f + (t * 0.03f)), rng.Range(0f, 6.28f), LeafColour(rng), rng.Chance(0.5));
        }

        s.canvas.Restore();
        for (int i = 0; i < rng.Range(10, 20); i++)
        {
            Flora.Leaf(s, rng.Range(0f, s.w), rng.Range(0.05f, 0.8f) * s.h, s.unit * rng.Range(0.02f, 0.04f), rng.Range(0f, 6.28f), LeafColour(rng), rng.Chance(0.6));
        }
    }

    /// <summary>Grass from the given line down, in the hue given; returns the line and the area under it.</summary>
    private static (Skyline line, SKPath area) Ground(Scene s, float top, float hue, float amplitude = 0.02f)
    {
        // The area is already painted when it is returned. It is handed back so that the caller
        // can clip to it, and the caller has to dispose it. The line gives the ground's height at
        // any x for planting things.
        Skyline line = Land.Hills(s, top, s.h * amplitude, s.unit * 0.25f, 3);
        SKColor grass = Colors.Hsl(hue, 0.45f, 0.42f);
        return (line, Land.Layer(s, line, Colors.Shade(grass, 0.1f), Colors.Shade(grass, -0.3f), s.unit * 0.06f, 0.35f));
    }

    /// <summary>A gravel path running from the bottom of the picture to a point on the far bank.</summary>
    private static void Path(Scene s, float vanishX, float vanishY)
    {
        // The outline is a single loop: a short edge 0.02 units wide at the far end, down the
        // right side, along the bottom from 78% back to 30% of the width, and up the left side. It
        // must be closed for both the fill and the edge stroke to follow the whole shape.
        using var builder = new SKPathBuilder();
        builder.MoveTo(vanishX - (s.unit * 0.01f), vanishY);
        builder.LineTo(vanishX + (s.unit * 0.01f), vanishY);
        // The first control point sits halfway down and only 0.1 units to the side, so the path
        // stays narrow for a long way and widens near the viewer. The end lies 2 pixels below the
        // picture, so the gravel reaches right to the bottom.
        builder.CubicTo(vanishX + (s.unit * 0.1f), Land.Lerp(vanishY, s.h, 0.5f), s.w * 0.7f, s.h * 0.9f, s.w * 0.78f, s.h + 2f);
        builder.LineTo(s.w * 0.3f, s.h + 2f);
        builder.CubicTo(s.w * 0.36f, s.h * 0.9f, vanishX - (s.unit * 0.1f), Land.Lerp(vanishY, s.h, 0.5f), vanishX - (s.unit * 0.01f), vanishY);
        builder.Close();
        using SKPath gravel = builder.Detach();
        using SKShader shader = Scene.Vertical(vanishY, s.h, [Colors.Hsl(35, 0.25f, 0.72f), Colors.Hsl(30, 0.3f, 0.55f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(gravel, paint);
        s.Texture(gravel, s.unit * 0.03f, 0.5f, 2f, 1f, fine: true);
        using SKPaint edge = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.38f), s.unit * 0.005f);
        s.canvas.DrawPath(gravel, edge);
    }

    /// <summary>Iron lamp posts along both sides of the path, smaller towards the far end, lamps glowing.</summary>
    private static void LampPosts(Scene s, float vanishX, float vanishY)
    {
        for (int i = 3; i >= 0; i--)
        {
            // The four pairs have t values of 1, 0.75, 0.5 and 0.25. Squared, they give depths of
            // 1, 0.5625, 0.25 and 0.0625, which crowds the posts together towards the far end as
            // perspective does. A post at depth 0.25 is 0.15 units high; the nearest is 0.42.
            float t = 0.25f + (i * 0.25f);
            float depth = t * t;
            float height = s.unit * Land.Lerp(0.06f, 0.42f, depth);
            float y = Land.Lerp(vanishY, s.h * 1.02f, depth);
            float spread = Land.Lerp(s.unit * 0.04f, s.w * 0.34f, depth);
            foreach (float side in new[] { -1f, 1f })
            {
                float x = vanishX + (side * spread);
                using SKPaint iron = Scene.Stroke(Colors.Hsl(200, 0.1f, 0.16f), Math.Max(1.5f, height * 0.035f));
                s.canvas.DrawLine(x, y, x, y - height, iron);
                // The glow is drawn before lamp and cap, so the light spreads behind them and
                // their edges stay sharp.
                s.Glow(x, y - height, height * 0.25f, height * 0.25f, Colors.Hsl(45, 1f, 0.75f, 0.55f));
                using SKPaint lamp = Scene.Fill(Colors.Hsl(48, 1f, 0.82f));
                s.canvas.DrawRect(x - (height * 0.05f), y - height - (height * 0.08f), height * 0.1f, height * 0.1f, lamp);
                using SKPaint cap = Scene.Fill(Colors.Hsl(200, 0.1f, 0.16f));
                s.canvas.DrawRect(x - (height * 0.07f), y - height - (height * 0.11f), height * 0.14f, height * 0.035f, cap);
            }
        }
    }

    /// <summary>A pumpkin patch at sunset: rows of pumpkins on their vines before a red barn.</summary>
    private static void PaintPumpkins(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.36f, 0.42f);
        Distance(s, horizonY, Colors.Hsl(260, 0.35f, 0.5f), Colors.Hsl(25, 0.9f, 0.7f), Colors.Hsl(30, 0.9f, 0.85f), Colors.Hsl(320, 0.3f, 0.6f), 20f);
        Sky.Sun(s, s.w * rng.Range(0.2f, 0.8f), horizonY - (s.h * 0.05f), s.unit * 0.05f, Colors.Hsl(45, 1f, 0.85f), Colors.Hsl(30, 1f, 0.65f, 0.5f));
        (Skyline field, SKPath soil) = Ground(s, horizonY + (s.h * 0.04f), 45f, 0.015f);
        // Ground has already painted the field and nothing here clips to its outline, so the path
        // is released at once. The line is still needed to place the barn and the rows.
        soil.Dispose();
        float barnX = rng.Chance(0.5) ? s.w * 0.08f : s.w * 0.72f;
        TownTheme.House(s, barnX, field.YAt(barnX) + (s.h * 0.01f), s.unit * 0.2f, s.unit * 0.16f, 5f, false, 0.2f, Colors.Hsl(25, 0.9f, 0.7f));
        int rows = 6;
        for (int r = 0; r < rows; r++)
        {
            // Rows go from far to near so that nearer pumpkins cover those behind. Squaring t
            // packs the far rows closely: row 2 has t = 0.5 and depth 0.25, so it lies a quarter
            // of the way down with a size of 0.04 units, against 0.1 for the front row.
            float t = (r + 1f) / rows;
            float depth = t * t;
            float y = Land.Lerp(field.YAt(s.w / 2f) + (s.h * 0.03f), s.h * 1.02f, depth);
            float size = s.unit * Land.Lerp(0.02f, 0.1f, depth);
            using SKPaint vine = Scene.Stroke(Colors.Hsl(100, 0.45f, 0.3f), Math.Max(1.5f, size * 0.12f));
            s.canvas.DrawLine(0, y + (size * 0.3f), s.w, y - (size * 0.2f), vine);
            // The random start stops the rows from lining up, and running to s.w + size lets a
            // pumpkin be cut by the right edge. The step is a multiple of size, which must be
            // above zero for the loop to end.
            for (float x = rng.Range(0f, size * 2f); x < s.w + size; x += size * rng.Range(2.2f, 3.6f))
            {
                Flora.Leaf(s, x - (size * 0.9f), y + (size * 0.1f), size * 0.9f, rng.Range(0f, 6.28f), Colors.Hsl(rng.Range(80f, 110f), 0.45f, 0.35f), true);
                Pumpkin(s, x, y - (size * 0.2f), size * rng.Range(0.8f, 1.2f));
            }
        }
    }

    /// <summary>
    /// Draws the body, then the ribs, then the stem, around a centre at x, y. The ribs and stem
    /// take their offsets from the same size, so they keep their place on the body at any scale.
    /// </summary>
    private static void Pumpkin(Scene s, float x, float y, float size)
    {
        SKColor skin = Colors.Hsl(s.rng.Range(20f, 34f), 0.9f, s.rng.Range(0.45f, 0.55f));
        FruitTheme.Round(s, x, y, size * 0.75f, skin, false, 1.35f);
        using SKPaint rib = Scene.Stroke(Colors.Shade(skin, -0.35f), Math.Max(1f, size * 0.05f));
        for (int i = -2; i <= 2; i++)
        {
            float dx = i * size * 0.3f;
            // Five narrow ovals are set 0.3 of the size apart, from -0.6 to 0.6, and half of each
            // is stroked. The arc starts at the top, -90 degrees, and sweeps clockwise; the start
            // turns by 8 degrees per rib, from -106 to -74.
            s.canvas.DrawArc(new SKRect(x + dx - (size * 0.22f), y - (size * 0.72f), x + dx + (size * 0.22f), y + (size * 0.72f)), -90f + (i * 8f), 180f, false, rib);
        }

        using SKPaint stem = Scene.Stroke(Colors.Hsl(80, 0.4f, 0.28f), Math.Max(1.5f, size * 0.14f));
        s.canvas.DrawLine(x, y - (size * 0.65f), x + (size * 0.12f), y - (size * 0.95f), stem);
    }

    /// <summary>An apple harvest at noon: a laden tree with a ladder against it and crates of apples below.</summary>
    private static void PaintHarvest(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.4f, 0.46f);
        Distance(s, horizonY, Colors.Hsl(212, 0.7f, 0.5f), Colors.Hsl(200, 0.5f, 0.85f), Colors.Hsl(0, 0f, 1f), Colors.Hsl(215, 0.25f, 0.78f), 50f);
        (Skyline bank, SKPath meadow) = Ground(s, horizonY + (s.h * 0.05f), 80f);
        using SKPath meadowArea = meadow;
        float treeX = s.w * rng.Range(0.35f, 0.5f);
        float groundY = s.h * 0.9f;
        float height = s.unit * 0.85f;
        Flora.RoundTree(s, treeX, groundY, height, Colors.Hsl(rng.Range(60f, 85f), 0.55f, 0.4f), new SKColor(90, 62, 45));
        // The crown's centre is taken as 62% of the tree height above the ground. Apples and
        // ladder are both placed from it, so it has to agree with the shape RoundTree paints.
        float crownY = groundY - (height * 0.62f);
        for (int i = 0; i < 38; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            // The square root spreads the apples evenly over the crown's oval. Without it they
            // would crowd at the centre: a draw of 0.25 gives a distance of 0.5, and a quarter of
            // the area does lie within half the radius.
            float d = MathF.Sqrt(rng.NextFloat());
            // Reds lie on both sides of hue 0, so the range runs past 360 and is wrapped: 370
            // becomes 10.
            FruitTheme.Round(s, treeX + (MathF.Cos(a) * d * height * 0.36f), crownY + (MathF.Sin(a) * d * height * 0.28f), s.unit * 0.018f, Colors.Hsl(rng.Range(355f, 375f) % 360f, 0.8f, 0.48f), false, 1f);
        }

        // The ladder leans into the crown from the right.
        float footX = treeX + (height * 0.3f);
        // Both rails use the same foot and top, the second shifted right by gap, so they stay
        // parallel and a level rung of length gap meets both. Rungs stand at ninths from 1/9 to
        // 8/9, leaving the two ends of the rails free.
        float topX = treeX + (height * 0.16f);
        float topY = crownY + (height * 0.05f);
        using (SKPaint rail = Scene.Stroke(Colors.Hsl(35, 0.45f, 0.45f), s.unit * 0.012f))
        {
            float gap = s.unit * 0.05f;
            s.canvas.DrawLine(footX, groundY, topX, topY, rail);
            s.canvas.DrawLine(footX + gap, groundY, topX + gap, topY, rail);
            for (int i = 1; i < 9; i++)
            {
                float t = i / 9f;
                float x = Land.Lerp(footX, topX, t);
                float y = Land.Lerp(groundY, topY, t);
                s.canvas.DrawLine(x, y, x + gap, y, rail);
            }
        }

        int crates = rng.Range(2, 4);
        for (int i = 0; i < crates; i++)
        {
            float size = s.unit * rng.Range(0.13f, 0.17f);
            // Crates stand 12% of the width apart, and the row moves 5% to the left when the tree
            // stands at 45% or less, to stay near it. Odd crates sit 7% of the height lower, at
            // 0.93 instead of 0.86, so the row looks loosely set down.
            float x = s.w * (0.62f + (i * 0.12f)) - (treeX > s.w * 0.45f ? 0f : s.w * 0.05f);
            float y = s.h * (0.86f + (i % 2 * 0.07f));
            Crate(s, x, y, size);
        }

        FallenLeaves(s, bank, meadow, 0.35f);
    }

    /// <summary>
    /// Here x is the left edge and bottom the base. Apples go first, with centres 0.62 to 0.74 of
    /// the size above the base, and the slats then cover their lower parts, so the fruit seems to
    /// lie inside.
    /// </summary>
    private static void Crate(Scene s, float x, float bottom, float size)
    {
        Rng rng = s.rng;
        for (int i = 0; i < 9; i++)
        {
            FruitTheme.Round(s, x + (size * rng.Range(0.1f, 0.9f)), bottom - (size * 0.62f) - (size * rng.Range(0f, 0.12f)), size * 0.11f, Colors.Hsl(rng.Chance(0.7) ? 358f : 70f, 0.75f, 0.48f), false, 1f);
        }

        SKColor wood = Colors.Hsl(33, 0.45f, 0.55f);
        using SKPaint slat = Scene.Fill(wood);
        using SKPaint seam = Scene.Stroke(Colors.Shade(wood, -0.4f), Math.Max(1f, size * 0.02f));
        for (int i = 0; i < 3; i++)
        {
            // The slats start 0.6, 0.4 and 0.2 of the size above the base. Each is 0.16 high,
            // which leaves gaps of 0.04 between them.
            float y = bottom - (size * 0.6f) + (i * size * 0.2f);
            s.canvas.DrawRect(x, y, size, size * 0.16f, slat);
            s.canvas.DrawRect(x, y, size, size * 0.16f, seam);
        }
    }

    /// <summary>A rainy street: wet cobbles mirroring a row of houses, people under bright umbrellas.</summary>
    private static void PaintRainyStreet(Scene s)
    {
        Rng rng = s.rng;
        float streetY = s.h * rng.Range(0.56f, 0.62f);
        s.Backdrop([Colors.Hsl(215, 0.15f, 0.58f), Colors.Hsl(210, 0.12f, 0.75f)], null, 0, streetY);
        s.SkyTexture(0.3f);
        for (int i = 0; i < 5; i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, streetY * rng.Range(0.1f, 0.4f), s.unit * rng.Range(0.2f, 0.35f), Colors.Hsl(210, 0.1f, 0.8f), Colors.Hsl(215, 0.12f, 0.55f));
        }

        SKColor haze = Colors.Hsl(210, 0.12f, 0.72f);
        // Starting left of the picture lets the first house be cut by the frame. Each pass moves
        // on by the slot's width plus a small gap, whether it holds a house or a tree, until the
        // right edge is reached.
        float left = -s.unit * 0.05f;
        while (left < s.w)
        {
            float width = s.unit * rng.Range(0.16f, 0.22f);
            if (rng.Chance(0.25))
            {
                Flora.RoundTree(s, left + (width * 0.5f), streetY, s.unit * rng.Range(0.28f, 0.36f), LeafColour(rng), new SKColor(70, 55, 45));
            }
            else
            {
                TownTheme.House(s, left, streetY, width, s.unit * rng.Range(0.28f, 0.4f), rng.Range(0f, 360f), false, 0.15f, haze);
            }

            left += width + (s.unit * 0.01f);
        }

        // The houses must be standing before this call for the wet street to mirror them. Leaves
        // and walkers are drawn afterwards, so they lie and stand on the surface without an image
        // in it.
        s.Reflect(streetY, s.h, 0.55f, Colors.Hsl(215, 0.2f, 0.4f), 0.35f, s.unit * 0.004f);
        s.TextureBand(streetY, s.h, s.unit * 0.05f, 0.45f);
        Land.Ripples(s, streetY, s.h, Colors.Hsl(210, 0.2f, 0.85f, 0.5f), 0.6f);
        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = Land.Lerp(streetY, s.h, rng.NextFloat());
            Flora.Leaf(s, x, y, s.unit * rng.Range(0.015f, 0.035f), rng.Range(0f, 6.28f), LeafColour(rng), rng.Chance(0.5));
        }

        int people = rng.Range(3, 6);
        for (int i = 0; i < people; i++)
        {
            float depth = rng.Range(0.2f, 1f);
            // Each walker gets a slot of equal width and stays within its middle 60%, which keeps
            // the figures apart. Depth sets both where the feet are and the height: 0.14 units
            // would be at the far end, 0.3 at the near one.
            float x = (i + rng.Range(0.2f, 0.8f)) / people * s.w;
            Umbrella(s, x, Land.Lerp(streetY + (s.h * 0.05f), s.h * 0.97f, depth), s.unit * Land.Lerp(0.14f, 0.3f, depth));
        }

        using SKPaint rain = Scene.Stroke(Colors.Hsl(210, 0.2f, 0.92f, 0.35f), Math.Max(1f, s.unit * 0.0018f));
        for (int i = 0; i < 500; i++)
        {
            // The rain goes over everything else, as it falls in front of the whole street.
            // Strokes slant to the left by a quarter of their length, and starting up to 10%
            // outside the picture keeps the side edges as wet as the middle.
            float x = rng.Range(-0.1f, 1.1f) * s.w;
            float y = rng.Range(0f, 1f) * s.h;
            float length = s.unit * rng.Range(0.02f, 0.05f);
            s.canvas.DrawLine(x, y, x - (length * 0.25f), y + length, rain);
        }
    }

    /// <summary>A walker seen from behind under an open umbrella.</summary>
    private static void Umbrella(Scene s, float x, float feetY, float height)
    {
        // The parts are measured upwards from the feet in fractions of height. The head ends at
        // 0.84, just under the canopy's lower edge at 0.86. The shaft goes up to 1.1, so its tip
        // shows above the canopy's top at 1.08, while the canopy, drawn later, hides the part
        // beneath.
        SKColor coat = Colors.Hsl(s.rng.Range(0f, 360f), 0.3f, 0.3f);
        using (SKPaint body = Scene.Fill(coat))
        {
            s.canvas.DrawRoundRect(new SKRect(x - (height * 0.12f), feetY - (height * 0.7f), x + (height * 0.12f), feetY - (height * 0.12f)), height * 0.06f, height * 0.06f, body);
            s.canvas.DrawCircle(x, feetY - (height * 0.76f), height * 0.08f, body);
        }

        using (SKPaint legs = Scene.Stroke(Colors.Hsl(220, 0.2f, 0.2f), height * 0.06f))
        {
            s.canvas.DrawLine(x - (height * 0.05f), feetY - (height * 0.15f), x - (height * 0.06f), feetY, legs);
            s.canvas.DrawLine(x + (height * 0.05f), feetY - (height * 0.15f), x + (height * 0.07f), feetY, legs);
        }

        using (SKPaint shaft = Scene.Stroke(Colors.Hsl(0, 0f, 0.2f), Math.Max(1f, height * 0.015f)))
        {
            s.canvas.DrawLine(x + (height * 0.02f), feetY - (height * 0.55f), x, feetY - (height * 1.1f), shaft);
        }

        SKColor cloth = Colors.Hsl(s.rng.Pick(new[] { 0f, 45f, 200f, 330f, 120f }), 0.75f, 0.52f);
        using SKShader shade = Scene.Radial(new SKPoint(x - (height * 0.15f), feetY - (height * 1.1f)), height * 0.6f, [Colors.Shade(cloth, 0.3f), Colors.Shade(cloth, -0.3f)]);
        using SKPaint canopy = Scene.Fill(shade);
        // A sweep of 180 degrees from 180 takes the upper half of the oval, so the canopy is flat
        // below. The ribs end along that flat edge at up to 0.4 of the height from the middle,
        // just inside the half-width of 0.42.
        s.canvas.DrawArc(new SKRect(x - (height * 0.42f), feetY - (height * 1.08f), x + (height * 0.42f), feetY - (height * 0.64f)), 180f, 180f, true, canopy);
        using SKPaint ribs = Scene.Stroke(Colors.Shade(cloth, -0.45f), Math.Max(1f, height * 0.012f));
        for (int i = -2; i <= 2; i++)
        {
            s.canvas.DrawLine(x, feetY - (height * 1.08f), x + (i * height * 0.2f), feetY - (height * 0.86f), ribs);
        }
    }

    /// <summary>A hillside vineyard in late light: rows of vines climbing a slope to a farmhouse.</summary>
    private static void PaintVineyard(Scene s)
    {
        Rng rng = s.rng;
        float horizonY = s.h * rng.Range(0.3f, 0.36f);
        Distance(s, horizonY, Colors.Hsl(225, 0.45f, 0.5f), Colors.Hsl(38, 0.85f, 0.78f), Colors.Hsl(40, 0.8f, 0.9f), Colors.Hsl(300, 0.2f, 0.65f), 75f);
        bool rising = rng.Chance(0.5);
        float slopeTop = horizonY + (s.h * 0.04f);
        // Gives the ground's y at a given x, on a straight line that differs by 20% of the height
        // across the picture. As y grows downwards, rising means that the left end lies 0.2 * s.h
        // below slopeTop and the right end at it; otherwise the sides swap. Hill, house and vines
        // share it, so they stay in contact.
        float Slope(float x) => slopeTop + ((rising ? 1f - (x / s.w) : x / s.w) * s.h * 0.2f);
        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(0, Slope(0));
            builder.LineTo(s.w, Slope(s.w));
            builder.LineTo(s.w, s.h);
            builder.LineTo(0, s.h);
            builder.Close();
            using SKPath hill = builder.Detach();
            using SKShader soil = Scene.Vertical(slopeTop, s.h, [Colors.Hsl(40, 0.5f, 0.55f), Colors.Hsl(28, 0.45f, 0.38f)]);
            using SKPaint paint = Scene.Fill(soil);
            s.canvas.DrawPath(hill, paint);
            s.Texture(hill, s.unit * 0.08f, 0.4f);
        }

        float houseX = rising ? s.w * 0.08f : s.w * 0.74f;
        // The ground is looked up at houseX plus 0.09 units, half the width of 0.18, so the house
        // sits at the height of the slope under its middle. The extra 1% sinks it slightly and
        // hides a gap at the lower corner.
        TownTheme.House(s, houseX, Slope(houseX + (s.unit * 0.09f)) + (s.h * 0.01f), s.unit * 0.18f, s.unit * 0.13f, 40f, false, 0.15f, Colors.Hsl(38, 0.85f, 0.78f));

        // Rows of vines run down the slope towards the viewer, fanning out as they come near.
        int rows = 9;
        float vanishX = rising ? s.w * 0.4f : s.w * 0.6f;
        for (int r = 0; r < rows; r++)
        {
            // The rows' feet span more than the picture, so the outer rows run out at the sides:
            // row 0 ends at about -21% of the width, row 4 at 50% and row 8 at about 121%.
            float footX = ((r + 0.5f) / rows * s.w * 1.6f) - (s.w * 0.3f);
            float startY = Slope(vanishX) + (s.h * 0.03f);
            for (int k = 0; k < 26; k++)
            {
                float t = k / 25f;
                float depth = t * t;
                // Rows begin a quarter of the way from vanishX to their foot, so they are already
                // separate at the top instead of meeting in one point. Squaring t sets the bushes
                // close together far off and wide apart near the viewer.
                float x = Land.Lerp(Land.Lerp(vanishX, footX, 0.25f), footX, depth);
                float y = Land.Lerp(startY, s.h * 1.02f, depth);
                float size = s.unit * Land.Lerp(0.04f, 0.15f, depth);
                Flora.Bush(s, x, y, size, Colors.Hsl(rng.Range(35f, 95f), 0.55f, 0.4f));
                // Grapes would be too small to see on far bushes, so they start at k = 12, where
                // depth is 0.23; at k = 11 it is still 0.19.
                if (depth > 0.2f && rng.Chance(0.5))
                {
                    for (int g = 0; g < 5; g++)
                    {
                        FruitTheme.Round(s, x + (size * rng.Range(-0.3f, 0.3f)), y - (size * rng.Range(0.1f, 0.3f)), size * 0.07f, Colors.Hsl(285, 0.45f, 0.35f), false, 1f);
                    }
                }
            }
        }
    }

    /// <summary>A hedgehog curled half-up among the leaves, snout to one side.</summary>
    private static void Hedgehog(Scene s, float x, float y, float size)
    {
        Rng rng = s.rng;
        // This sign is multiplied into the sideways offsets of spines, face, eye and nose, so the
        // animal turns round as a whole. An offset added without it would be wrong for one of the
        // two directions.
        float facing = rng.Chance(0.5) ? 1f : -1f;
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.04f);
            s.canvas.DrawOval(new SKRect(x - (size * 0.55f), y + (size * 0.12f), x + (size * 0.55f), y + (size * 0.32f)), shadow);
        }

        using (SKShader fur = Scene.Radial(new SKPoint(x, y - (size * 0.2f)), size * 0.6f, [Colors.Hsl(30, 0.35f, 0.5f), Colors.Hsl(25, 0.4f, 0.22f)]))
        using (SKPaint body = Scene.Fill(fur))
        {
            s.canvas.DrawOval(new SKRect(x - (size * 0.5f), y - (size * 0.38f), x + (size * 0.5f), y + (size * 0.25f)), body);
        }

        // Spines: short strokes fanning out over the back, pale tips over dark roots.
        for (int i = 0; i < 260; i++)
        {
            // Angles from pi to 2 pi cover the upper half, as y grows downwards, so spines grow on
            // the back and not on the belly. The square root spreads their roots evenly instead of
            // bunching them at the centre.
            float a = MathF.PI + (rng.NextFloat() * MathF.PI);
            float d = MathF.Sqrt(rng.NextFloat());
            float sx = x + (MathF.Cos(a) * size * 0.45f * d) - (facing * size * 0.05f);
            float sy = y - (size * 0.05f) + (MathF.Sin(a) * size * 0.33f * d);
            float length = size * rng.Range(0.08f, 0.14f);
            // Turns the spine half a radian away from the snout. Facing right, one at the top of
            // the back with a = 1.5 pi leans to the left, as if swept backwards.
            float lean = a - (facing * 0.5f);
            using SKPaint spine = Scene.Stroke(Colors.Hsl(30, 0.3f, rng.Range(0.15f, 0.3f)), Math.Max(1f, size * 0.012f));
            s.canvas.DrawLine(sx, sy, sx + (MathF.Cos(lean) * length), sy + (MathF.Sin(lean) * length), spine);
            using SKPaint tip = Scene.Stroke(Colors.Hsl(40, 0.35f, 0.78f), Math.Max(1f, size * 0.01f));
            // The pale tip is laid over the outer 30% of the same line, so it must follow the dark
            // stroke and use the same lean and length.
            s.canvas.DrawLine(sx + (MathF.Cos(lean) * length * 0.7f), sy + (MathF.Sin(lean) * length * 0.7f), sx + (MathF.Cos(lean) * length), sy + (MathF.Sin(lean) * length), tip);
        }

        // This is the anchor for the face, set towards the snout end of the body. The face is
        // painted after the spines and covers those at the front; nose, eye and gleam then go on
        // top, with the nose at the pointed end of the outline.
        float fx = x + (facing * size * 0.42f);
        float fy = y + (size * 0.02f);
        using (var face = new SKPathBuilder())
        {
            face.MoveTo(fx - (facing * size * 0.14f), fy - (size * 0.16f));
            face.QuadTo(fx + (facing * size * 0.2f), fy - (size * 0.06f), fx + (facing * size * 0.3f), fy + (size * 0.04f));
            face.QuadTo(fx + (facing * size * 0.1f), fy + (size * 0.16f), fx - (facing * size * 0.14f), fy + (size * 0.14f));
            face.Close();
            using SKPaint skin = Scene.Fill(Colors.Hsl(32, 0.4f, 0.68f));
            s.canvas.DrawPath(face, skin);
        }

        using SKPaint dark = Scene.Fill(Colors.Hsl(20, 0.3f, 0.1f));
        s.canvas.DrawCircle(fx + (facing * size * 0.3f), fy + (size * 0.035f), size * 0.035f, dark);
        s.canvas.DrawCircle(fx + (facing * size * 0.05f), fy - (size * 0.06f), size * 0.028f, dark);
        using SKPaint gleam = Scene.Fill(SKColors.White.WithAlpha(200));
        s.canvas.DrawCircle(fx + (facing * size * 0.058f), fy - (size * 0.07f), size * 0.009f, gleam);
    }

    /// <summary>
    /// Moving and turning the canvas first lets the parts be drawn upright around 0, 0, with the
    /// stalk up and the nut down. The order is shadow, nut, cup, stalk, so the wider cup covers the
    /// top of the nut. Restore has to match Save, or later drawing would stay moved and turned.
    /// </summary>
    private static void Acorn(Scene s, float x, float y, float size, float angle)
    {
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(angle);
        using (SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 70)))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.5f, -size * 0.2f, size * 0.7f, size * 0.95f), shadow);
        }

        using (SKShader nut = Scene.Radial(new SKPoint(-size * 0.15f, size * 0.2f), size * 0.7f, [Colors.Hsl(35, 0.6f, 0.55f), Colors.Hsl(28, 0.6f, 0.3f)]))
        using (SKPaint paint = Scene.Fill(nut))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.4f, -size * 0.1f, size * 0.4f, size * 0.85f), paint);
        }

        using (SKShader cup = Scene.Radial(new SKPoint(-size * 0.1f, -size * 0.2f), size * 0.6f, [Colors.Hsl(30, 0.35f, 0.45f), Colors.Hsl(25, 0.35f, 0.22f)]))
        using (SKPaint paint = Scene.Fill(cup))
        {
            s.canvas.DrawOval(new SKRect(-size * 0.47f, -size * 0.35f, size * 0.47f, size * 0.2f), paint);
        }

        using SKPaint stalk = Scene.Stroke(Colors.Hsl(25, 0.35f, 0.25f), size * 0.08f);
        s.canvas.DrawLine(0, -size * 0.33f, size * 0.05f, -size * 0.5f, stalk);
        s.canvas.Restore();
    }

    /// <summary>
    /// Here x is the middle and groundY the line on which the legs stand. The legs reach 0.5 of the
    /// width up, where they just meet the lowest of the three back slats, whose underside is at
    /// 0.49. The seat is a light band with a dark one directly below, which gives it a visible
    /// front edge.
    /// </summary>
    public static void Bench(Scene s, float x, float groundY, float width)
    {
        SKColor wood = Colors.Hsl(25, 0.5f, 0.4f);
        SKColor iron = Colors.Hsl(0, 0f, 0.18f);
        using SKPaint leg = Scene.Stroke(iron, width * 0.04f);
        s.canvas.DrawLine(x - (width * 0.42f), groundY, x - (width * 0.42f), groundY - (width * 0.5f), leg);
        s.canvas.DrawLine(x + (width * 0.42f), groundY, x + (width * 0.42f), groundY - (width * 0.5f), leg);
        using SKPaint slat = Scene.Fill(wood);
        using SKPaint dark = Scene.Fill(Colors.Shade(wood, -0.3f));
        for (int i = 0; i < 3; i++)
        {
            s.canvas.DrawRect(x - (width / 2f), groundY - (width * (0.7f - (i * 0.08f))), width, width * 0.05f, slat);
        }

        s.canvas.DrawRect(x - (width / 2f), groundY - (width * 0.3f), width, width * 0.06f, dark);
        s.canvas.DrawRect(x - (width / 2f), groundY - (width * 0.36f), width, width * 0.06f, slat);
    }
}
