/*
 * Paints one seaside picture onto a scene, choosing among seven layouts and drawing back to front,
 * since later shapes cover earlier ones. Paint fixes the layout, the horizon and the shoreline,
 * then lays down sky, water, waves, islands and boats before handing the foreground to Beach. The
 * helpers share no fields: each gets the scene and its position as arguments, and takes random
 * numbers from the scene. Sizes are mostly fractions of s.unit, s.w or s.h, so a picture scales
 * with the canvas. Y grows downwards, so a larger y means nearer to the viewer as well as lower.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Sea and islands: a bright sky, turquoise water with waves and sails, islands with palms, a sandy shore.</summary>
public sealed class SeasideTheme : IPictureTheme
{
    public string name => "seaside";

    public string description => "tropical sea, islands with palms, sailing boats and a sandy beach";

    public void Paint(Scene s)
    {
        Rng rng = s.rng;

        // Seven days by the sea: a palm island, a bay full of sails, a lighthouse at evening, a rocky cove, a
        // busy beach, a yacht close by and a sandcastle at the water's edge.
        int composition = s.Composition(7);
        float seaHue = composition == 3 ? rng.Range(195f, 210f) : rng.Range(175f, 200f);
        // Layouts 5 and 6 put the horizon higher, which leaves more room below it for the large
        // yacht or the sandcastle.
        float horizonY = s.h * (composition is 5 or 6 ? rng.Range(0.3f, 0.36f) : rng.Range(0.36f, 0.46f));
        bool evening = composition == 2;
        SKColor zenith = evening ? Colors.Hsl(230, 0.5f, 0.45f) : Colors.Hsl(205, 0.75f, 0.5f);
        SKColor horizon = evening ? Colors.Hsl(30, 0.9f, 0.75f) : Colors.Hsl(190, 0.6f, 0.88f);
        // The sky ends exactly at horizonY, where the water starts, so both must keep using the
        // same value.
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.55f), horizon], [0f, 0.6f, 1f], 0, horizonY);
        s.SideLight(0, horizonY, Colors.WithAlpha(Colors.Shade(horizon, 0.3f), 0.4f), Colors.WithAlpha(Colors.Shade(zenith, -0.2f), 0.3f), rng.Chance(0.5));
        s.SkyTexture(0.2f);
        if (evening)
        {
            // The sun goes in before the streaks and clouds, so that they can pass in front of it.
            Sky.Sun(s, s.w * rng.Range(0.2f, 0.8f), horizonY * 0.7f, s.unit * 0.05f, Colors.Hsl(45, 1f, 0.85f), Colors.Hsl(30, 1f, 0.7f, 0.7f));
        }

        Sky.Streaks(s, rng.Range(3, 6), horizonY * 0.1f, horizonY * 0.8f, Colors.Hsl(evening ? 340 : 200, 0.3f, 0.95f, 0.5f), s.unit * 0.02f);
        int clouds = rng.Range(6, 10);
        // Depth runs from 0 towards 1 and makes clouds lower and smaller as they near the horizon.
        // With 8 clouds, number 4 has depth 0.5, a height of 0.625 of horizonY and a base size of
        // 0.21 units. The cast to float matters, because integer division would give 0 for the
        // whole loop.
        for (int i = 0; i < clouds; i++)
        {
            float depth = (float)i / clouds;
            Sky.Cumulus(s, rng.Range(-0.05f, 1.05f) * s.w, Land.Lerp(horizonY * 0.3f, horizonY * 0.95f, depth), s.unit * Land.Lerp(0.3f, 0.12f, depth) * rng.Range(0.7f, 1.2f),
                evening ? Colors.Hsl(30, 0.9f, 0.85f) : Colors.Hsl(40, 0.4f, 0.99f), evening ? Colors.Hsl(300, 0.3f, 0.55f) : Colors.Hsl(210, 0.3f, 0.8f));
        }

        // The sea: deep at the horizon, clear turquoise near the shore.
        float shoreY = s.h * rng.Range(0.74f, 0.82f);
        // The water runs 5% of the height past shoreY, so the uneven edge of the beach, painted
        // later, has sea behind it instead of a gap.
        Land.Water(s, horizonY, shoreY + (s.h * 0.05f), Colors.Hsl(seaHue + 20f, 0.7f, 0.35f), Colors.Hsl(seaHue - 5f, 0.7f, 0.55f), Colors.Hsl(seaHue - 10f, 0.5f, 0.9f, 0.8f), 0.7f);
        // Detach hands over the finished path, which is then a separate object with its own
        // disposal, hence the two using declarations.
        using (var sea = new SKPathBuilder())
        {
            sea.AddRect(new SKRect(0, horizonY, s.w, shoreY + (s.h * 0.05f)), SKPathDirection.Clockwise);
            using SKPath seaPath = sea.Detach();
            s.Texture(seaPath, s.unit * 0.05f, 0.35f, 4f, 0.5f);
        }

        // Waves come before islands and boats, otherwise their strokes would cut across the hulls
        // and hills.
        Waves(s, horizonY, shoreY, seaHue);

        // Layout 2 needs exactly one island to carry the lighthouse. Layouts 1 and 5 may end up
        // with none, which leaves the water to the boats.
        int islands = composition switch
        {
            0 => 3,
            2 => 1,
            1 or 5 => rng.Range(0, 2),
            _ => rng.Range(1, 3),
        };
        // Islands are collected first and painted afterwards, because their random positions do
        // not come out in drawing order.
        var placed = new List<(float x, float y, float size, bool lighthouse)>();
        for (int i = 0; i < islands; i++)
        {
            // The pattern reads as "first island, and layout 0 or 2", so only that island gets the
            // large size. It is also set lower in the water, and so nearer, than the others.
            float size = s.unit * (i == 0 && composition is 0 or 2 ? rng.Range(0.35f, 0.5f) : rng.Range(0.1f, 0.22f));
            float x = rng.Range(0.1f, 0.9f) * s.w;
            float y = horizonY + (s.h * (i == 0 ? rng.Range(0.05f, 0.12f) : rng.Range(0.005f, 0.03f)));
            placed.Add((x, y, size, i == 0 && composition == 2));
        }

        // Ascending y means farthest first, so a nearer island covers the one behind it.
        placed.Sort((a, b) => a.y.CompareTo(b.y));
        foreach ((float x, float y, float size, bool lighthouse) in placed)
        {
            Island(s, x, y, size, seaHue, lighthouse);
        }

        int boats = composition switch
        {
            1 => rng.Range(7, 10),
            _ => rng.Range(1, 4),
        };
        for (int i = 0; i < boats; i++)
        {
            // One number sets both place and size, which keeps the perspective consistent: t = 0
            // gives a boat of 0.04 units just under the horizon, t = 1 one of 0.12 units near the
            // shore. The horizon is at most about 0.46 and the shore at least 0.74 of the height,
            // so the range between the two limits stays the right way round.
            float t = rng.NextFloat();
            float y = Land.Lerp(horizonY + (s.h * 0.02f), shoreY - (s.h * 0.06f), t);
            Sailboat(s, rng.Range(0.05f, 0.95f) * s.w, y, s.unit * (0.04f + (t * 0.08f)));
        }

        Sky.Birds(s, rng.Range(3, 7), new SKRect(s.w * 0.1f, horizonY * 0.2f, s.w * 0.9f, horizonY * 0.8f), Colors.Hsl(210, 0.1f, 0.98f), s.unit * 0.015f);
        // The close yacht is three times the size of the largest ordinary boat and is drawn after
        // them, so it stands in front.
        if (composition == 5)
        {
            Sailboat(s, rng.Range(0.35f, 0.65f) * s.w, shoreY - (s.h * 0.04f), s.unit * 0.36f);
        }

        // The beach comes last because it covers the lower end of the water and carries the
        // foreground objects.
        Beach(s, shoreY, seaHue, composition);
    }

    /// <summary>
    /// Scatters short curved crests between top and bottom, each with a dark line beneath it. Size,
    /// line width and position all follow t, so waves grow towards the viewer.
    /// </summary>
    private static void Waves(Scene s, float top, float bottom, float hue)
    {
        Rng rng = s.rng;
        // This gives one crest for every 1600 square pixels: a sea 1600 wide and 400 deep gets
        // 400. A smaller area than that gives none.
        int count = (int)(s.w * (bottom - top) / 1600f);
        for (int i = 0; i < count; i++)
        {
            // An exponent below 1 shifts the crests slightly towards the shore, for instance 0.5
            // becomes about 0.54.
            float t = MathF.Pow(rng.NextFloat(), 0.9f);
            float y = Land.Lerp(top, bottom, t);
            float x = rng.Range(0f, s.w);
            float size = s.unit * (0.006f + (t * 0.035f));
            using var crest = new SKPathBuilder();
            crest.MoveTo(x - size, y);
            crest.QuadTo(x - (size * 0.3f), y - (size * 0.45f), x + (size * 0.2f), y - (size * 0.1f));
            crest.QuadTo(x + (size * 0.55f), y + (size * 0.1f), x + size, y);
            using SKPaint light = Scene.Stroke(Colors.Hsl(hue - 10f, 0.4f, 0.96f, rng.Range(0.5f, 0.95f)), 1f + (t * 2.5f));
            s.canvas.DrawPath(crest, light);
            using SKPaint shadow = Scene.Stroke(Colors.Hsl(hue + 15f, 0.6f, 0.3f, 0.35f), 1f + (t * 2f));
            s.canvas.DrawLine(x - size, y + (size * 0.2f), x + size, y + (size * 0.2f), shadow);
        }
    }

    /// <summary>
    /// Draws one island centred on x and standing on waterY. Here size is the full width of the
    /// hill, and height is a random 25 to 45% of it. The order is sand, hill, details clipped to
    /// the hill, foam, palms and last the lighthouse.
    /// </summary>
    private static void Island(Scene s, float x, float waterY, float size, float hue, bool lighthouse)
    {
        Rng rng = s.rng;
        float height = size * rng.Range(0.25f, 0.45f);
        var points = new List<SKPoint>();
        int n = 12;
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n;
            // Sine at MathF.PI comes out as a tiny negative number in float arithmetic, and
            // raising that to the power 0.8 would give NaN. The lower limit of 0 prevents this at
            // the last point.
            float bump = Math.Max(0f, MathF.Sin(MathF.PI * u));
            // The noise multiplies the bump instead of being added to it, so both ends of the
            // outline stay on the waterline. Sampling by x and waterY gives islands at different
            // places different outlines.
            float noise = 1f + (0.35f * s.noise.Sample((x * 0.01f) + (u * 3f), waterY * 0.01f));
            points.Add(new SKPoint(x - (size / 2f) + (u * size), waterY - (height * MathF.Pow(bump, 0.8f) * noise)));
        }

        // The outline has run from left to right, so the base is added right corner first to go on
        // round the shape without crossing it. It lies 2 pixels below the waterline.
        points.Add(new SKPoint(x + (size / 2f), waterY + 2));
        points.Add(new SKPoint(x - (size / 2f), waterY + 2));
        using SKPath hill = Scene.Smooth(points);

        // Sand ring at the water's edge, then rock and green.
        using (SKPaint sand = Scene.Fill(Colors.Hsl(42, 0.55f, 0.78f)))
        {
            // The sand reaches 0.56 of the width to each side and the hill only 0.5, so a rim of
            // sand shows once the hill is painted over it.
            s.canvas.DrawOval(new SKRect(x - (size * 0.56f), waterY - (height * 0.12f), x + (size * 0.56f), waterY + (height * 0.1f)), sand);
        }

        using (SKShader shader = Scene.Vertical(waterY - height, waterY, [Colors.Hsl(110, 0.5f, 0.42f), Colors.Hsl(95, 0.45f, 0.3f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(hill, paint);
        }

        // Bushes and stones are placed loosely and rely on this clip to stay inside the hill. It
        // must be restored before the foam, the palms and the lighthouse, which reach beyond the
        // outline.
        s.canvas.Save();
        s.canvas.ClipPath(hill, SKClipOperation.Intersect, true);
        s.Texture(null, size * 0.15f, 0.45f);
        // The number of bushes follows the width in pixels: an island 200 wide gets 120.
        for (int i = 0; i < (int)(size * 0.6f); i++)
        {
            float px = x + (rng.Signed() * size * 0.5f);
            float py = waterY - (rng.NextFloat() * height);
            using SKPaint bush = Scene.Fill(Colors.Hsl(rng.Range(90f, 130f), 0.5f, rng.Range(0.25f, 0.45f)));
            s.canvas.DrawCircle(px, py, size * rng.Range(0.01f, 0.03f), bush);
        }

        for (int i = 0; i < 7; i++)
        {
            float px = x + (rng.Signed() * size * 0.45f);
            float r = size * rng.Range(0.015f, 0.045f);
            float py = waterY - (r * 0.4f) - (rng.NextFloat() * height * 0.2f);
            using SKShader stone = Scene.Radial(new SKPoint(px - (r * 0.3f), py - (r * 0.4f)), r * 1.4f, [Colors.Hsl(35, 0.1f, 0.7f), Colors.Hsl(30, 0.12f, 0.38f)]);
            using SKPaint rock = Scene.Fill(stone);
            s.canvas.DrawOval(new SKRect(px - (r * 1.3f), py - r, px + (r * 1.3f), py + (r * 0.6f)), rock);
        }

        s.canvas.Restore();
        using (SKPaint foam = Scene.Stroke(Colors.Hsl(hue, 0.3f, 0.97f, 0.85f), Math.Max(1.5f, size * 0.01f)))
        {
            s.canvas.DrawLine(x - (size * 0.55f), waterY + (height * 0.08f), x + (size * 0.55f), waterY + (height * 0.08f), foam);
        }

        // Wider islands carry more palms: a width of 0.35 units gives 1 + 3 = 4, because the cast
        // drops the fraction.
        int palms = 1 + (int)(size / (s.unit * 0.1f));
        for (int i = 0; i < palms; i++)
        {
            float px = x + (rng.Signed() * size * 0.35f);
            // This estimates the ground from a plain sine arch instead of reading the noisy
            // outline. In the middle of a hill 100 high it gives 70 above the water, and the
            // palm's foot is then set 10 lower so that it stands in the green. The clamp keeps the
            // angle between 0 and pi.
            float ground = waterY - (height * 0.7f * MathF.Sin(MathF.PI * Math.Clamp(((px - x) / size) + 0.5f, 0f, 1f)));
            Flora.Palm(s, px, ground + (height * 0.1f), height * rng.Range(0.9f, 1.5f), Colors.Hsl(rng.Range(95f, 125f), 0.55f, 0.35f), Colors.Hsl(30, 0.35f, 0.4f));
        }

        if (lighthouse)
        {
            float lx = x + (size * 0.25f);
            // The tower's foot is at half the hill's height and its top at 1.9 times, so it is 1.4
            // hill heights tall and stands clear against the sky.
            float top = waterY - (height * 1.9f);
            float bottomY = waterY - (height * 0.5f);
            float half = size * 0.018f;
            StripedTower(s, lx, bottomY, top, half * 1.2f, half * 0.8f, Colors.Hsl(0, 0.7f, 0.5f), Colors.Hsl(0, 0f, 0.96f));

            using SKPaint lamp = Scene.Fill(Colors.Hsl(50, 1f, 0.7f));
            // The lamp's lower edge is the tower's top, and the roof starts at the lamp's upper
            // edge, so a change to the 1.4 here must be made in the roof too.
            s.canvas.DrawRect(lx - (half * 0.7f), top - (half * 1.4f), half * 1.4f, half * 1.4f, lamp);
            using SKPaint cap = Scene.Fill(Colors.Hsl(0, 0.6f, 0.35f));
            using var roof = new SKPathBuilder();
            roof.MoveTo(lx - half, top - (half * 1.4f));
            roof.LineTo(lx, top - (half * 2.6f));
            roof.LineTo(lx + half, top - (half * 1.4f));
            roof.Close();
            s.canvas.DrawPath(roof, cap);
        }
    }

    /// <summary>A lighthouse's tapering tower in five bands, alternately the first and the second colour from the foot.</summary>
    public static void StripedTower(Scene s, float x, float bottom, float top, float bottomHalf, float topHalf, SKColor first, SKColor second)
    {
        // Neighbouring bands compute their common edge from the same fraction, so they meet
        // without a gap. With bottom 200 and top 100, band 0 covers 200 to 180. Bands 0, 2 and 4
        // take the first colour, so it appears at both the foot and the top.
        for (int band = 0; band < 5; band++)
        {
            float y0 = Land.Lerp(bottom, top, band / 5f);
            float y1 = Land.Lerp(bottom, top, (band + 1) / 5f);
            float w0 = Land.Lerp(bottomHalf, topHalf, band / 5f);
            float w1 = Land.Lerp(bottomHalf, topHalf, (band + 1) / 5f);
            using var part = new SKPathBuilder();
            part.MoveTo(x - w0, y0);
            part.LineTo(x + w0, y0);
            part.LineTo(x + w1, y1);
            part.LineTo(x - w1, y1);
            part.Close();
            using SKPaint paint = Scene.Fill(band % 2 == 0 ? first : second);
            s.canvas.DrawPath(part, paint);
        }
    }

    /// <summary>
    /// Draws a boat whose hull is size wide and whose mast ends 1.05 sizes above waterY. It depends
    /// only on its arguments and the scene, and SunsetTheme calls it as well.
    /// </summary>
    public static void Sailboat(Scene s, float x, float waterY, float size)
    {
        Rng rng = s.rng;
        SKColor hull = rng.Pick(new[] { Colors.Hsl(0, 0.65f, 0.45f), Colors.Hsl(210, 0.6f, 0.35f), Colors.Hsl(30, 0.5f, 0.4f), Colors.Hsl(0, 0f, 0.95f) });
        bool right = rng.Chance(0.5);
        // The sign mirrors the boat: it multiplies the horizontal offsets of hull bottom, sails
        // and sail shading, so one set of numbers serves both directions. The mainsail lies on the
        // dir side of the mast and the jib on the other.
        float dir = right ? 1f : -1f;
        using (var body = new SKPathBuilder())
        {
            body.MoveTo(x - (size * 0.5f), waterY - (size * 0.12f));
            body.LineTo(x + (size * 0.5f), waterY - (size * 0.12f));
            body.LineTo(x + (size * 0.38f * dir), waterY);
            body.LineTo(x - (size * 0.32f * dir), waterY);
            body.Close();
            using SKPaint paint = Scene.Fill(hull);
            s.canvas.DrawPath(body, paint);
        }

        using (SKPaint mast = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.3f), Math.Max(1f, size * 0.02f)))
        {
            s.canvas.DrawLine(x, waterY - (size * 0.12f), x, waterY - (size * 1.05f), mast);
        }

        SKColor sailColor = rng.Chance(0.6) ? Colors.Hsl(45, 0.3f, 0.97f) : Colors.Hsl(rng.Range(0f, 360f), 0.7f, 0.6f);
        using (var sail = new SKPathBuilder())
        {
            sail.MoveTo(x + (size * 0.03f * dir), waterY - (size * 1.0f));
            sail.QuadTo(x + (size * 0.4f * dir), waterY - (size * 0.55f), x + (size * 0.45f * dir), waterY - (size * 0.2f));
            sail.LineTo(x + (size * 0.03f * dir), waterY - (size * 0.2f));
            sail.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x, 0), new SKPoint(x + (size * 0.45f * dir), 0), [sailColor, Colors.Shade(sailColor, -0.2f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(sail, paint);
        }

        using (var jib = new SKPathBuilder())
        {
            jib.MoveTo(x - (size * 0.03f * dir), waterY - (size * 0.9f));
            jib.LineTo(x - (size * 0.35f * dir), waterY - (size * 0.2f));
            jib.LineTo(x - (size * 0.03f * dir), waterY - (size * 0.2f));
            jib.Close();
            using SKPaint paint = Scene.Fill(Colors.Shade(sailColor, -0.1f));
            // The jib takes a slightly darker shade of the mainsail's colour, so the two match but
            // can be told apart.
            s.canvas.DrawPath(jib, paint);
        }

        using SKPaint reflection = Scene.Fill(Colors.WithAlpha(Colors.Shade(hull, -0.3f), 0.35f));
        s.canvas.DrawOval(new SKRect(x - (size * 0.45f), waterY, x + (size * 0.45f), waterY + (size * 0.1f)), reflection);
    }

    /// <summary>
    /// Paints the shore from the waterline down and then whatever the layout puts on it. Two curves
    /// steer everything: edge, where the sea ends, and dry, the same curve moved down by 2% of the
    /// height.
    /// </summary>
    private static void Beach(Scene s, float shoreY, float hue, int composition)
    {
        Rng rng = s.rng;
        Skyline edge = Land.Hills(s, shoreY, s.h * 0.025f, s.unit * 0.2f, 3);
        // Wet sand and foam first, then the dry beach over it.
        using (SKPath wet = edge.Area(s.h + 2))
        using (SKPaint paint = Scene.Fill(Colors.Hsl(hue - 5f, 0.45f, 0.72f, 0.8f)))
        {
            s.canvas.Save();
            // The wet strip is moved up by 1.2% of the height and the dry sand starts 2% below the
            // edge. At a height of 1000 this leaves a band of 32 pixels in view.
            s.canvas.Translate(0, -s.h * 0.012f);
            s.canvas.DrawPath(wet, paint);
            s.canvas.Restore();
        }

        Skyline dry = new(s.w, x => edge.YAt(x) + (s.h * 0.02f));
        // The returned path belongs to this method. It is still needed as the clip for grains and
        // shells, so it is disposed by hand further down.
        SKPath sand = Land.Layer(s, dry, Colors.Hsl(42, 0.6f, 0.8f), Colors.Hsl(35, 0.55f, 0.68f), s.unit * 0.04f, 0.4f);
        using (SKPaint foam = Scene.Stroke(Colors.Hsl(hue, 0.2f, 0.98f, 0.9f), s.unit * 0.006f))
        using (var line = new SKPathBuilder())
        {
            // The offset of 0.012 repeats the shift of the wet strip, so the foam sits on its
            // upper border. Change both together.
            line.MoveTo(0, edge.YAt(0) - (s.h * 0.012f));
            for (float x = 6; x <= s.w; x += 6)
            {
                line.LineTo(x, edge.YAt(x) - (s.h * 0.012f) + (MathF.Sin(x * 0.08f) * 1.5f));
            }

            s.canvas.DrawPath(line, foam);
            // The same line is drawn again at half the width and 1.8% of the height lower, which
            // puts a second, finer foam line inside the wet band.
            foam.StrokeWidth = s.unit * 0.003f;
            s.canvas.Save();
            s.canvas.Translate(0, s.h * 0.018f);
            s.canvas.DrawPath(line, foam);
            s.canvas.Restore();
        }

        s.canvas.Save();
        s.canvas.ClipPath(sand, SKClipOperation.Intersect, true);
        int grains = (int)(s.w * 1.2f);
        using SKPaint speck = Scene.Fill(SKColors.White);
        for (int i = 0; i < grains; i++)
        {
            speck.Color = Colors.Hsl(rng.Range(25f, 45f), 0.4f, rng.Range(0.45f, 0.9f), 0.7f);
            // Grains are drawn at random from the highest point of the dry sand downwards. Where
            // the sand begins lower than that, the clip cuts off the ones that would fall on the
            // water.
            s.canvas.DrawCircle(rng.Range(0f, s.w), rng.Range(dry.Highest(), s.h), rng.Range(0.6f, 1.8f), speck);
        }

        int shells = rng.Range(6, 14);
        for (int i = 0; i < shells; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = rng.Range(dry.YAt(x) + (s.h * 0.02f), s.h);
            float size = s.unit * rng.Range(0.012f, 0.03f);
            if (rng.Chance(0.35))
            {
                Starfish(s, x, y, size * 1.3f, Colors.Hsl(rng.Range(0f, 30f), 0.75f, 0.55f), rng.Range(0f, 1f));
            }
            else
            {
                Shell(s, x, y, size, Colors.Hsl(rng.Range(10f, 40f), 0.5f, rng.Range(0.75f, 0.9f)), rng.Range(-0.5f, 0.5f));
            }
        }

        s.canvas.Restore();
        sand.Dispose();
        // The cove and the sandcastle layouts get no umbrella, so the sand is left to the boulders
        // or the castle.
        int umbrellas = composition switch
        {
            4 => rng.Range(3, 5),
            3 or 6 => 0,
            _ => rng.Chance(0.65) ? 1 : 0,
        };
        for (int i = 0; i < umbrellas; i++)
        {
            // The width is split into equal slots with one umbrella in each, which spreads them
            // out. With 4 umbrellas, number 1 at offset 0.5 stands at 0.375 of the width.
            float x = ((i + rng.Range(0.15f, 0.85f)) / umbrellas) * s.w;
            // The foot lies 35 to 60% of the way up from the bottom border to the dry edge. With
            // the border at 1000, the edge at 800 and a draw of 0.5, it is at 900.
            Umbrella(s, x, s.h - ((s.h - dry.YAt(x)) * rng.Range(0.35f, 0.6f)), s.unit * rng.Range(0.16f, 0.24f));
        }

        if (composition == 3)
        {
            // Boulders along the cove, the nearest large.
            for (int i = 0; i < 9; i++)
            {
                float t = rng.NextFloat();
                // Boulders stay in the outer 35% on either side, which keeps the middle of the
                // cove open.
                float x = rng.Chance(0.5) ? rng.Range(0f, 0.35f) * s.w : rng.Range(0.65f, 1f) * s.w;
                Land.Rock(s, x, Land.Lerp(dry.YAt(x) + (s.h * 0.02f), s.h * 0.98f, t), s.unit * (0.04f + (t * 0.1f)), Colors.Hsl(rng.Range(20f, 40f), 0.15f, rng.Range(0.45f, 0.6f)));
            }
        }
        else if (composition == 6)
        {
            Sandcastle(s, rng.Range(0.35f, 0.65f) * s.w, s.h * rng.Range(0.9f, 0.95f), s.unit * 0.34f);
        }
    }

    /// <summary>A sandcastle of three towers with a flag, and a bucket and spade beside it.</summary>
    private static void Sandcastle(Scene s, float x, float groundY, float size)
    {
        SKColor sand = Colors.Hsl(38, 0.55f, 0.66f);
        // This local function takes the sand colour and ground line from the method around it, so
        // all three towers stand on one level and match.
        void Tower(float cx, float width, float height)
        {
            var rect = SKRect.Create(cx - (width / 2f), groundY - height, width, height);
            using (SKShader shader = Scene.Linear(new SKPoint(rect.Left, 0), new SKPoint(rect.Right, 0), [Colors.Shade(sand, 0.25f), Colors.Shade(sand, -0.3f)]))
            using (SKPaint paint = Scene.Fill(shader))
            {
                s.canvas.DrawRect(rect, paint);
                // Each battlement is a fifth of the width, and only positions 0, 2 and 4 are
                // filled. A tower 50 wide gets blocks at 0, 20 and 40, with gaps of 10 between
                // them.
                float merlon = width / 5f;
                for (int k = 0; k < 5; k += 2)
                {
                    s.canvas.DrawRect(rect.Left + (k * merlon), rect.Top - (merlon * 0.8f), merlon, merlon * 0.8f, paint);
                }
            }

            using SKPaint line = Scene.Stroke(Colors.Shade(sand, -0.35f), Math.Max(1f, width * 0.02f));
            for (float y = rect.Top + (height * 0.2f); y < groundY; y += height * 0.2f)
            {
                s.canvas.DrawLine(rect.Left, y, rect.Right, y, line);
            }

            using SKPaint door = Scene.Fill(Colors.Shade(sand, -0.5f));
            s.canvas.DrawRoundRect(SKRect.Create(cx - (width * 0.12f), groundY - (height * 0.3f), width * 0.24f, height * 0.3f), width * 0.1f, width * 0.1f, door);
        }

        // The side towers span 0.25 to 0.55 sizes from the centre and the middle one reaches 0.2,
        // so a gap of 0.05 stays open on each side.
        Tower(x - (size * 0.4f), size * 0.3f, size * 0.4f);
        Tower(x + (size * 0.4f), size * 0.3f, size * 0.4f);
        Tower(x, size * 0.4f, size * 0.62f);
        using (SKPaint pole = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.3f), Math.Max(1.5f, size * 0.012f)))
        {
            s.canvas.DrawLine(x, groundY - (size * 0.7f), x, groundY - (size * 0.95f), pole);
        }

        using (var flag = new SKPathBuilder())
        {
            flag.MoveTo(x, groundY - (size * 0.95f));
            flag.LineTo(x + (size * 0.14f), groundY - (size * 0.9f));
            flag.LineTo(x, groundY - (size * 0.85f));
            flag.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(0, 0.75f, 0.55f));
            s.canvas.DrawPath(flag, paint);
        }

        // The bucket begins 0.73 sizes from the centre, clear of the right tower, which ends at
        // 0.55.
        float bx = x + (size * 0.85f);
        using (var bucket = new SKPathBuilder())
        {
            bucket.MoveTo(bx - (size * 0.12f), groundY - (size * 0.22f));
            bucket.LineTo(bx + (size * 0.12f), groundY - (size * 0.22f));
            bucket.LineTo(bx + (size * 0.09f), groundY);
            bucket.LineTo(bx - (size * 0.09f), groundY);
            bucket.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(200, 0.75f, 0.5f));
            s.canvas.DrawPath(bucket, paint);
        }

        using SKPaint spade = Scene.Stroke(Colors.Hsl(50, 0.9f, 0.55f), size * 0.03f);
        s.canvas.DrawLine(x - (size * 0.8f), groundY, x - (size * 0.65f), groundY - (size * 0.3f), spade);
    }

    /// <summary>A striped beach umbrella over a striped towel.</summary>
    private static void Umbrella(Scene s, float x, float groundY, float size)
    {
        Rng rng = s.rng;
        float hueA = rng.Range(0f, 360f);
        // At least 120 degrees of hue lie between the two colours, so the towel does not blend
        // with the canopy.
        float hueB = hueA + rng.Range(120f, 200f);
        SKColor a = Colors.Hsl(hueA, 0.75f, 0.55f);
        SKColor b = Colors.Hsl(hueB, 0.7f, 0.6f);
        SKColor white = Colors.Hsl(50, 0.3f, 0.97f);

        // Towel in perspective, stripes across.
        float tx = x + (size * rng.Range(-0.6f, 0.2f));
        using (var towel = new SKPathBuilder())
        {
            // The near edge is 0.9 sizes wide and the far edge 0.7, which makes the towel look as
            // if it lies flat.
            towel.MoveTo(tx, groundY - (size * 0.05f));
            towel.LineTo(tx + (size * 0.7f), groundY - (size * 0.08f));
            towel.LineTo(tx + (size * 0.85f), groundY + (size * 0.22f));
            towel.LineTo(tx - (size * 0.05f), groundY + (size * 0.26f));
            towel.Close();
            using SKPaint shadow = Scene.Fill(new SKColor(80, 60, 30, 50));
            s.canvas.Save();
            s.canvas.Translate(size * 0.02f, size * 0.03f);
            s.canvas.DrawPath(towel, shadow);
            s.canvas.Restore();
            using SKPath towelPath = towel.Snapshot();
            // The path for the clip comes from Snapshot, which leaves the builder's contents in
            // place. Eight stripes of 0.13 sizes start 0.1 left of the towel and cover 1.04 sizes,
            // enough to fill its whole width.
            s.canvas.Save();
            s.canvas.ClipPath(towelPath, SKClipOperation.Intersect, true);
            for (int i = 0; i < 8; i++)
            {
                using SKPaint stripe = Scene.Fill(i % 2 == 0 ? b : white);
                s.canvas.DrawRect(tx - (size * 0.1f) + (i * size * 0.13f), groundY - size, size * 0.13f, size * 2f, stripe);
            }

            s.canvas.Restore();
        }

        // Shadow, pole, canopy.
        using (SKPaint shade = Scene.Fill(new SKColor(90, 60, 30, 60)))
        {
            s.canvas.DrawOval(new SKRect(x - (size * 0.55f), groundY - (size * 0.06f), x + (size * 0.45f), groundY + (size * 0.1f)), shade);
        }

        float top = groundY - (size * 1.05f);
        using (SKPaint pole = Scene.Stroke(Colors.Hsl(30, 0.2f, 0.85f), Math.Max(2f, size * 0.03f)))
        {
            s.canvas.DrawLine(x, groundY, x + (size * 0.08f), top, pole);
        }

        // This repeats the lean of the pole, so the canopy is centred on its tip.
        float cx = x + (size * 0.08f);
        int segments = 8;
        // The angle goes from pi to two pi, so the panels follow each other from left to right. At
        // the left end the rim lies 0.06 sizes below top, and in the middle exactly at top. The
        // control point at 0.14 below makes each panel's lower edge sag like cloth.
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI + (i * MathF.PI / segments);
            float a1 = MathF.PI + ((i + 1) * MathF.PI / segments);
            using var gore = new SKPathBuilder();
            gore.MoveTo(cx, top - (size * 0.28f));
            gore.LineTo(cx + (MathF.Cos(a0) * size * 0.6f), top + (MathF.Sin(a0) * size * 0.06f) + (size * 0.06f));
            gore.QuadTo(cx + (MathF.Cos((a0 + a1) / 2f) * size * 0.62f), top + (size * 0.14f), cx + (MathF.Cos(a1) * size * 0.6f), top + (MathF.Sin(a1) * size * 0.06f) + (size * 0.06f));
            gore.Close();
            SKColor c = i % 2 == 0 ? a : white;
            using SKShader shader = Scene.Vertical(top - (size * 0.3f), top + (size * 0.12f), [Colors.Shade(c, 0.15f), Colors.Shade(c, -0.2f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(gore, paint);
        }
    }

    public static void Starfish(Scene s, float x, float y, float size, SKColor color, float rotation)
    {
        var points = new List<SKPoint>();
        for (int i = 0; i < 10; i++)
        {
            // Ten points at steps of 36 degrees alternate between the full radius and 0.42 of it,
            // which gives five arms. The factor 0.8 on the vertical part flattens the star as if
            // it were seen at a slant.
            float a = rotation + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? size : size * 0.42f;
            points.Add(new SKPoint(x + (MathF.Cos(a) * r), y + (MathF.Sin(a) * r * 0.8f)));
        }

        using SKPath star = Scene.Smooth(points);
        using SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 50));
        s.canvas.Save();
        s.canvas.Translate(size * 0.1f, size * 0.15f);
        s.canvas.DrawPath(star, shadow);
        s.canvas.Restore();
        using SKShader shader = Scene.Radial(new SKPoint(x, y), size, [Colors.Shade(color, 0.25f), Colors.Shade(color, -0.2f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(star, paint);
        using SKPaint dots = Scene.Fill(Colors.Shade(color, 0.45f));
        for (int i = 0; i < 5; i++)
        {
            // Steps of 72 degrees match the even outline points, so the dots run along the arms,
            // at 0.3 and 0.6 of the radius.
            float a = rotation + (i * MathF.PI * 2f / 5f);
            for (int k = 1; k <= 2; k++)
            {
                s.canvas.DrawCircle(x + (MathF.Cos(a) * size * 0.3f * k), y + (MathF.Sin(a) * size * 0.3f * k * 0.8f), size * 0.05f, dots);
            }
        }
    }

    public static void Shell(Scene s, float x, float y, float size, SKColor color, float rotation)
    {
        // Origin and rotation are moved to the shell, so the coordinates below are relative to its
        // centre. The Restore at the end undoes both for the caller.
        s.canvas.Save();
        s.canvas.Translate(x, y);
        s.canvas.RotateRadians(rotation);
        using var fan = new SKPathBuilder();
        fan.MoveTo(0, size * 0.5f);
        fan.CubicTo(-size * 1.1f, -size * 0.1f, -size * 0.5f, -size * 0.9f, 0, -size * 0.8f);
        fan.CubicTo(size * 0.5f, -size * 0.9f, size * 1.1f, -size * 0.1f, 0, size * 0.5f);
        fan.Close();
        using SKPaint shadow = Scene.Fill(new SKColor(0, 0, 0, 45));
        s.canvas.Translate(size * 0.08f, size * 0.12f);
        s.canvas.DrawPath(fan, shadow);
        // Takes back the shadow's offset exactly, so the fan itself lands on the centre. The
        // offset is applied after the rotation and therefore turns with the shell.
        s.canvas.Translate(-size * 0.08f, -size * 0.12f);
        using SKShader shader = Scene.Linear(new SKPoint(0, -size), new SKPoint(0, size * 0.5f), [Colors.Shade(color, 0.3f), Colors.Shade(color, -0.15f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(fan, paint);
        using SKPaint rib = Scene.Stroke(Colors.Shade(color, -0.3f), Math.Max(0.8f, size * 0.06f));
        for (int i = -2; i <= 2; i++)
        {
            s.canvas.DrawLine(0, size * 0.45f, i * size * 0.28f, -size * 0.7f, rib);
        }

        s.canvas.Restore();
    }
}
