/*
 * Paints one sunset or dawn landscape, with the layout number choosing both the colours and the
 * scene. Paint takes a Light from the table, places horizon and sun, draws the sky and then calls
 * one scene method, which adds land or water from far to near. Ridges, Meadow, RimLight and
 * SunPath are shared building blocks, and the methods for houses, fences, bales and the like add
 * single objects. Where a scene depends on the sun's side, it compares sunX with the middle of the
 * picture. The boat and the striped tower come from SeasideTheme. The table of lights is the only
 * field, and it is only read.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Evenings and dawns, each picture its own place and light: a golden lake, misty dawn hills, a beach, lavender
/// fields, alpenglow on peaks, a harvest field and a lighthouse in the afterglow. The land stays lit by the low
/// sun, so only small things stand in silhouette, and only against the bright sky.
/// </summary>
public sealed class SunsetTheme : IPictureTheme
{
    public string name => "sunset";

    public string description => "sunsets and dawns over lakes, hills, beaches, fields, peaks and cliffs";

    /// <summary>A light: the sky from zenith to horizon, the sun's glow and the colours the land takes on.</summary>
    private readonly record struct Light(SKColor top, SKColor upper, SKColor middle, SKColor low, SKColor glow, SKColor cloudLit, SKColor cloudShade, float landHue);

    /// <summary>
    /// Paint indexes this table with the layout number, so the order must match its switch, and
    /// there must be one entry for each of the seven layouts. An entry is a function because the
    /// colours depend on a hue shift drawn per picture. The glow and the land hue do not take part
    /// in the shift.
    /// </summary>
    private static readonly Func<float, Light>[] s_lights =
    [
        // Golden hour: blue overhead, gold towards the sun.
        shift => new Light(Colors.Hsl(212 + shift, 0.55f, 0.55f), Colors.Hsl(200 + shift, 0.35f, 0.72f), Colors.Hsl(42 + shift, 0.85f, 0.74f),
            Colors.Hsl(34 + shift, 0.95f, 0.66f), Colors.Hsl(48, 1f, 0.85f), Colors.Hsl(40 + shift, 0.95f, 0.85f), Colors.Hsl(215 + shift, 0.25f, 0.62f), 95f),
        // Dawn: pale rose and lilac over a cool blue.
        shift => new Light(Colors.Hsl(218 + shift, 0.45f, 0.62f), Colors.Hsl(265 + shift, 0.3f, 0.76f), Colors.Hsl(345 + shift, 0.6f, 0.82f),
            Colors.Hsl(30 + shift, 0.85f, 0.8f), Colors.Hsl(48, 1f, 0.88f), Colors.Hsl(350 + shift, 0.7f, 0.88f), Colors.Hsl(250 + shift, 0.2f, 0.66f), 110f),
        // Fiery evening: coral and magenta.
        shift => new Light(Colors.Hsl(250 + shift, 0.4f, 0.45f), Colors.Hsl(320 + shift, 0.5f, 0.58f), Colors.Hsl(352 + shift, 0.8f, 0.64f),
            Colors.Hsl(25 + shift, 0.95f, 0.62f), Colors.Hsl(45, 1f, 0.8f), Colors.Hsl(28 + shift, 0.95f, 0.76f), Colors.Hsl(310 + shift, 0.3f, 0.5f), 30f),
        // Peach evening: soft violet over apricot.
        shift => new Light(Colors.Hsl(235 + shift, 0.35f, 0.55f), Colors.Hsl(285 + shift, 0.3f, 0.7f), Colors.Hsl(18 + shift, 0.75f, 0.76f),
            Colors.Hsl(38 + shift, 0.9f, 0.74f), Colors.Hsl(50, 1f, 0.86f), Colors.Hsl(25 + shift, 0.9f, 0.82f), Colors.Hsl(280 + shift, 0.22f, 0.6f), 80f),
        // Alpenglow: deep blue over pink.
        shift => new Light(Colors.Hsl(222 + shift, 0.5f, 0.4f), Colors.Hsl(230 + shift, 0.35f, 0.6f), Colors.Hsl(330 + shift, 0.55f, 0.74f),
            Colors.Hsl(20 + shift, 0.8f, 0.72f), Colors.Hsl(40, 1f, 0.82f), Colors.Hsl(340 + shift, 0.7f, 0.82f), Colors.Hsl(235 + shift, 0.25f, 0.52f), 210f),
        // Harvest: amber and red-gold.
        shift => new Light(Colors.Hsl(205 + shift, 0.4f, 0.6f), Colors.Hsl(45 + shift, 0.55f, 0.78f), Colors.Hsl(36 + shift, 0.95f, 0.68f),
            Colors.Hsl(22 + shift, 0.95f, 0.6f), Colors.Hsl(50, 1f, 0.84f), Colors.Hsl(42 + shift, 1f, 0.8f), Colors.Hsl(20 + shift, 0.35f, 0.55f), 45f),
        // Afterglow: teal dusk over an orange band.
        shift => new Light(Colors.Hsl(200 + shift, 0.45f, 0.42f), Colors.Hsl(185 + shift, 0.3f, 0.6f), Colors.Hsl(40 + shift, 0.7f, 0.72f),
            Colors.Hsl(24 + shift, 0.95f, 0.62f), Colors.Hsl(46, 1f, 0.82f), Colors.Hsl(30 + shift, 0.9f, 0.76f), Colors.Hsl(200 + shift, 0.25f, 0.5f), 190f),
    ];

    public void Paint(Scene s)
    {
        Rng rng = s.rng;
        int composition = s.Composition(7);
        // Up to 8 degrees of shift either way varies the mood between pictures while the colours
        // of a light keep their distances from each other.
        Light light = s_lights[composition](rng.Range(-8f, 8f));
        // The switch binds more tightly than the multiplication, so it picks a fraction and the
        // height is then scaled by it.
        float horizonY = s.h * composition switch
        {
            2 or 6 => rng.Range(0.46f, 0.52f),
            3 or 5 => rng.Range(0.38f, 0.44f),
            4 => rng.Range(0.5f, 0.56f),
            _ => rng.Range(0.42f, 0.5f),
        };
        // The sun stands clearly left or right, leaving out the middle from 0.4 to 0.6. The scenes
        // rely on this when they put a boat, palm or cliff on the opposite side.
        float sunX = s.w * (rng.Chance(0.5) ? rng.Range(0.22f, 0.4f) : rng.Range(0.6f, 0.78f));
        float sunY = horizonY - (s.h * rng.Range(0.07f, 0.16f));
        // The sky must be complete before any scene method runs, because the land and water are
        // painted over it.
        PaintSky(s, light, horizonY, sunX, sunY, 0.05f);

        switch (composition)
        {
            case 0:
                GoldenLake(s, light, horizonY, sunX);
                break;
            case 1:
                DawnHills(s, light, horizonY);
                break;
            case 2:
                Beach(s, light, horizonY, sunX);
                break;
            case 3:
                LavenderFields(s, light, horizonY);
                break;
            case 4:
                Alpenglow(s, light, horizonY, sunX);
                break;
            case 5:
                Harvest(s, light, horizonY);
                break;
            // The default branch serves layout 6. A new layout needs its own case here, a further
            // entry in s_lights and a higher count in the Composition call.
            default:
                Lighthouse(s, light, horizonY, sunX);
                break;
        }
    }

    /// <summary>
    /// Fills the area above horizonY in the order gradient, side light, texture, sun, streaks,
    /// clouds and birds. The sun comes before the streaks and clouds so that they can cross it.
    /// </summary>
    private static void PaintSky(Scene s, Light light, float horizonY, float sunX, float sunY, float sunSize)
    {
        Rng rng = s.rng;
        s.Backdrop([light.top, light.upper, light.middle, light.low, light.glow], [0f, 0.32f, 0.6f, 0.86f, 1f], 0, horizonY);
        s.SideLight(0, horizonY, Colors.WithAlpha(light.glow, 0.35f), Colors.WithAlpha(light.top, 0.3f), sunX < s.w / 2);
        s.SkyTexture(0.25f);
        Sky.Sun(s, sunX, sunY, s.unit * sunSize, Colors.Hsl(48, 1f, 0.86f), Colors.WithAlpha(light.low, 0.7f));
        for (int band = 0; band < 6; band++)
        {
            // Bands start at 6% of the sky and follow at steps of 15%. The last one, band 5, runs
            // from 0.81 to 0.93 of the way to the horizon.
            float y0 = horizonY * (0.06f + (band * 0.15f));
            // Low streaks cross in front of the sun darker than the glow behind them.
            SKColor streak = band >= 4 ? Colors.WithAlpha(light.cloudShade, 0.75f) : Colors.WithAlpha(Colors.Lerp(light.cloudLit, light.glow, band / 4f), 0.8f);
            // The two lowest bands get more streaks than the others. The higher bands blend from
            // the lit cloud colour towards the glow in quarter steps, reaching 0.75 at band 3.
            Sky.Streaks(s, band >= 4 ? rng.Range(7, 10) : rng.Range(3, 6), y0, y0 + (horizonY * 0.12f), streak, s.unit * rng.Range(0.012f, 0.025f));
        }

        int clouds = rng.Range(4, 7);
        for (int i = 0; i < clouds; i++)
        {
            // One cloud per equal slot keeps them from heaping up in one place. With 5 clouds,
            // number 2 at offset 0.5 stands in the middle of the picture.
            float x = ((i + rng.Range(0.1f, 0.9f)) / clouds) * s.w;
            // The last argument is 1 when the sun is to the left of the cloud and -1 otherwise, so
            // it depends on each cloud's own position.
            Sky.Cumulus(s, x, horizonY * rng.Range(0.15f, 0.6f), s.unit * rng.Range(0.14f, 0.26f), light.cloudLit, light.cloudShade, sunX < x ? 1f : -1f);
        }

        // A line of small clouds low over the land, so the glow near the horizon is not one bare wash.
        for (int i = 0; i < 4; i++)
        {
            float x = ((i + rng.Range(0.1f, 0.9f)) / 4f) * s.w;
            Sky.Cumulus(s, x, horizonY * rng.Range(0.72f, 0.86f), s.unit * rng.Range(0.07f, 0.12f), light.cloudLit, light.cloudShade, sunX < x ? 1f : -1f);
        }

        Sky.Birds(s, rng.Range(3, 7), new SKRect(s.w * 0.1f, horizonY * 0.15f, s.w * 0.9f, horizonY * 0.6f), Colors.WithAlpha(Colors.Shade(light.cloudShade, -0.6f), 0.8f), s.unit * 0.013f);
    }

    /// <summary>Far ridges in haze, lit along their tops: the backdrop of most compositions.</summary>
    private static void Ridges(Scene s, Light light, float horizonY, int count, float depthY, float hue, float saturation, bool peaks)
    {
        // Ridges are painted from the farthest to the nearest, and each is finished with its rim
        // light and trees before the next covers its foot.
        Rng rng = s.rng;
        SKColor haze = Colors.Lerp(light.middle, light.low, 0.5f);
        for (int r = 0; r < count; r++)
        {
            // With a single ridge the division would be 0 by 0, so that case is set to the nearest
            // value, 1. Four ridges give 0, 0.33, 0.67 and 1.
            float t = count == 1 ? 1f : (float)r / (count - 1);
            // Base lines are spread from the horizon to depthY. When a caller passes the horizon
            // for both, as the lake does, all ridges stand on the same line.
            float baseY = Land.Lerp(horizonY, depthY, t);
            // The farthest ridge gets a haze amount of 0.5 and the nearest 0, so distance shows in
            // the colour as well as in the size of the trees.
            SKColor ridge = Colors.Haze(Colors.Hsl(hue + (r * 6f), saturation, 0.42f - (t * 0.08f)), haze, (1f - t) * 0.5f);
            // Only the farthest line can be jagged peaks, and only if the caller asks for them.
            // The nearer ones are rounded hills.
            Skyline line = peaks && r == 0
                ? Land.Peaks(s, baseY - (s.h * 0.01f), s.h * rng.Range(0.08f, 0.14f), s.unit * 0.35f, 5)
                : Land.Hills(s, baseY, s.h * 0.05f, s.unit * 0.3f, 4);
            using SKPath area = Land.Layer(s, line, Colors.Shade(ridge, 0.18f), Colors.Shade(ridge, -0.12f), s.unit * 0.08f, 0.3f);
            // Drawn after the ridge's fill, which would otherwise hide it, and before the trees,
            // which should stand in front of the lit edge.
            RimLight(s, line, Colors.WithAlpha(light.cloudLit, 0.7f));
            int trees = 18 + (r * 8);
            for (int i = 0; i < trees; i++)
            {
                float x = rng.Range(0f, s.w);
                float size = s.unit * (0.018f + (t * 0.03f)) * rng.Range(0.7f, 1.3f);
                SKColor treeColor = Colors.Shade(ridge, -0.18f);
                // Both kinds of tree have their foot 0.15 of their size below the ridge line, so
                // no sky shows under the trunk where the ground slopes.
                if (rng.Chance(0.5))
                {
                    Flora.Pine(s, x, line.YAt(x) + (size * 0.15f), size * 1.4f, treeColor);
                }
                else
                {
                    Flora.RoundTree(s, x, line.YAt(x) + (size * 0.15f), size * 1.2f, treeColor, Colors.Shade(treeColor, -0.2f));
                }
            }
        }
    }

    /// <summary>Warm-lit meadow in front: a gradient of grass with tufts and flowers catching the light.</summary>
    private static Skyline Meadow(Scene s, float topY, float hue, float lightness, SKColor rim, int flowers, SKColor flower)
    {
        // Paints the ground from about topY to the bottom border and returns its upper edge, so
        // that callers can stand trees, a jetty or a fence on it.
        Rng rng = s.rng;
        Skyline line = Land.Hills(s, topY, s.h * 0.03f, s.unit * 0.3f, 3);
        SKColor grass = Colors.Hsl(hue, 0.5f, lightness);
        using SKPath area = Land.Layer(s, line, Colors.Shade(grass, 0.2f), Colors.Shade(grass, -0.25f), s.unit * 0.05f, 0.4f);
        RimLight(s, line, Colors.WithAlpha(rim, 0.7f));
        int tufts = (int)(s.w * 0.12f);
        for (int i = 0; i < tufts; i++)
        {
            float x = rng.Range(0f, s.w);
            // The exponent moves tufts towards the viewer, for instance 0.5 becomes 0.62, and t
            // also makes them larger there. Since y starts from the line at the same x, no tuft is
            // rooted in the air.
            float t = MathF.Pow(rng.NextFloat(), 0.7f);
            float y = Land.Lerp(line.YAt(x), s.h, t);
            Flora.Tuft(s, x, y, s.unit * (0.015f + (t * 0.04f)), Colors.Jitter(Colors.Shade(grass, rng.Range(-0.3f, 0.3f)), rng, 8, 0.08f, 0.06f));
        }

        // A count of 0 skips the flowers, and the colour passed with it then has no effect. The
        // harvest scene uses this.
        for (int i = 0; i < flowers; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = MathF.Pow(rng.NextFloat(), 0.6f);
            float y = Land.Lerp(line.YAt(x), s.h, t);
            Flora.Blossom(s, x, y, s.unit * (0.004f + (t * 0.012f)), 5, Colors.Jitter(flower, rng, 12, 0.1f, 0.1f), Colors.Hsl(48, 0.9f, 0.6f), rng.Range(0f, 6f));
        }

        return line;
    }

    private static void GoldenLake(Scene s, Light light, float horizonY, float sunX)
    {
        Rng rng = s.rng;
        // The horizon is passed as the depth too, so both ridges end at the far shore of the lake.
        Ridges(s, light, horizonY, 2, horizonY, light.landHue + 60f, 0.3f, true);
        float shore = s.h * rng.Range(0.8f, 0.86f);
        // The sky and ridges have to be on the canvas before this call. Ripples, sun path, boat
        // and bank follow it and so lie on top of the water.
        s.Reflect(horizonY, shore, 0.8f, Colors.Hsl(205, 0.45f, 0.45f), 0.3f, s.unit * 0.004f);
        Land.Ripples(s, horizonY, shore, Colors.WithAlpha(light.glow, 0.8f), 0.8f);
        SunPath(s, sunX, horizonY, shore, light.glow);

        // A small sailing boat on the lit water, and a wooden jetty from the near bank.
        float boatX = s.w * (sunX < s.w / 2 ? rng.Range(0.55f, 0.75f) : rng.Range(0.25f, 0.45f));
        SeasideTheme.Sailboat(s, boatX, Land.Lerp(horizonY, shore, 0.35f), s.unit * 0.09f);
        Skyline bank = Meadow(s, shore, light.landHue, 0.38f, light.cloudLit, 90, Colors.Hsl(300, 0.6f, 0.7f));
        // The jetty is also placed away from the sun. It needs the bank returned by Meadow to find
        // the height of its near end.
        Jetty(s, sunX < s.w / 2 ? s.w * 0.78f : s.w * 0.22f, bank, horizonY, shore);
    }

    private static void DawnHills(Scene s, Light light, float horizonY)
    {
        Rng rng = s.rng;
        Ridges(s, light, horizonY, 4, s.h * 0.72f, 235f, 0.25f, false);
        // The mist fades from nothing to half strength and back, so the rectangle shows no hard
        // border. The gradient and the rectangle both cover 0.55 to 0.8 of the height and must be
        // changed together.
        using (SKShader mist = Scene.Vertical(s.h * 0.55f, s.h * 0.8f, [Colors.WithAlpha(light.middle, 0f), Colors.WithAlpha(light.middle, 0.5f), Colors.WithAlpha(light.middle, 0f)]))
        using (SKPaint paint = Scene.Fill(mist))
        {
            s.canvas.DrawRect(0, s.h * 0.55f, s.w, s.h * 0.25f, paint);
        }

        // The meadow begins around the height where the mist ends, so the haze lies over the
        // ridges behind it and the foreground stays clear.
        Skyline front = Meadow(s, s.h * 0.8f, light.landHue, 0.42f, light.cloudLit, 140, Colors.Hsl(50, 0.9f, 0.7f));

        // A big tree on one side, its leaves lit from the low sun.
        float x = rng.Chance(0.5) ? s.w * rng.Range(0.12f, 0.25f) : s.w * rng.Range(0.75f, 0.88f);
        // The foot is 4% of the height below the meadow's edge, which roots the tree in the grass
        // instead of on its rim.
        Flora.RoundTree(s, x, front.YAt(x) + (s.h * 0.04f), s.unit * 0.38f, Colors.Hsl(100, 0.45f, 0.4f), Colors.Hsl(25, 0.4f, 0.3f));
        Fence(s, front, Colors.Hsl(30, 0.35f, 0.55f));
    }

    private static void Beach(Scene s, Light light, float horizonY, float sunX)
    {
        Rng rng = s.rng;
        // Despite its name this is a height, the y at which sea and beach meet. Water, sun path,
        // surf and shells are all placed from it.
        float sand = s.h * rng.Range(0.74f, 0.8f);
        Land.Water(s, horizonY, sand, Colors.Hsl(300, 0.35f, 0.6f), Colors.Hsl(200, 0.45f, 0.45f), Colors.WithAlpha(light.glow, 0.8f), 1.2f);
        SunPath(s, sunX, horizonY, sand, light.glow);

        // Surf lines where the sea meets the sand.
        for (int i = 0; i < 3; i++)
        {
            // Each further surf line lies 1.2% of the height higher and is fainter, with alpha
            // falling from 0.75 through 0.55 to 0.35.
            float y = sand - (s.h * 0.012f * i);
            Skyline foam = Land.Hills(s, y, s.h * 0.006f, s.unit * 0.1f, 2);
            using SKPaint paint = Scene.Stroke(Colors.WithAlpha(Colors.Hsl(30, 0.6f, 0.92f), 0.75f - (i * 0.2f)), s.unit * 0.005f);
            using var path = new SKPathBuilder();
            path.MoveTo(0, foam.YAt(0));
            for (float x = 6; x <= s.w; x += 6)
            {
                path.LineTo(x, foam.YAt(x));
            }

            s.canvas.DrawPath(path, paint);
        }

        // The beach is painted after the surf, so it hides the parts of the foam lines that dip
        // below its edge.
        Skyline shore = Land.Hills(s, sand, s.h * 0.01f, s.unit * 0.4f, 2);
        using (SKPath beach = Land.Layer(s, shore, Colors.Hsl(32, 0.65f, 0.7f), Colors.Hsl(22, 0.55f, 0.48f), s.unit * 0.04f, 0.45f))
        {
            s.Texture(beach, s.unit * 0.01f, 0.35f, fine: true);
        }

        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = rng.Range(sand + (s.h * 0.03f), s.h);
            Shell(s, x, y, s.unit * rng.Range(0.006f, 0.014f));
        }

        // The palms stand on the side away from the sun, which keeps its path on the water in
        // view.
        float palmX = sunX < s.w / 2 ? s.w * rng.Range(0.8f, 0.9f) : s.w * rng.Range(0.1f, 0.2f);
        Flora.Palm(s, palmX, s.h * 0.98f, s.unit * 0.62f, Colors.Hsl(110, 0.45f, 0.32f), Colors.Hsl(28, 0.45f, 0.38f));
        // The second, smaller palm is shifted towards the middle of the picture, so the sign
        // depends on which side the first one stands.
        Flora.Palm(s, palmX + (s.unit * (palmX < s.w / 2 ? 0.12f : -0.12f)), s.h * 0.97f, s.unit * 0.45f, Colors.Hsl(100, 0.45f, 0.36f), Colors.Hsl(28, 0.45f, 0.42f));
        Parasol(s, s.w * rng.Range(0.4f, 0.6f), s.h * rng.Range(0.9f, 0.94f), s.unit * 0.09f);
    }

    private static void LavenderFields(Scene s, Light light, float horizonY)
    {
        Rng rng = s.rng;
        Ridges(s, light, horizonY, 2, horizonY + (s.h * 0.04f), 270f, 0.25f, false);
        Skyline far = Land.Hills(s, horizonY + (s.h * 0.06f), s.h * 0.02f, s.unit * 0.4f, 2);
        // The fields are given a lower limit of 0.62 of the height, while the soil starts at 0.6.
        // The overlap means no gap can open between the two.
        Land.Fields(s, far, s.h * 0.62f, [Colors.Hsl(275, 0.45f, 0.6f), Colors.Hsl(45, 0.75f, 0.62f), Colors.Hsl(85, 0.4f, 0.5f), Colors.Hsl(285, 0.4f, 0.55f)], 4, 5, Colors.Hsl(100, 0.35f, 0.32f));

        // Rows of lavender run towards a point on the horizon.
        float vanishX = s.w * rng.Range(0.35f, 0.65f);
        float top = s.h * 0.6f;
        using (SKPaint soil = Scene.Fill(Colors.Hsl(25, 0.4f, 0.42f)))
        {
            s.canvas.DrawRect(0, top, s.w, s.h - top, soil);
        }

        s.TextureBand(top, s.h, s.unit * 0.03f, 0.5f);

        int rows = 19;
        // The loop includes its upper limit, so 20 rows are drawn.
        for (int i = 0; i <= rows; i++)
        {
            // Rows end far outside the picture, from -2.2 to 3.2 widths. This is needed because
            // they fan out from a narrow start, and rows ending at the borders would leave the
            // lower corners as bare soil.
            float bottomX = Land.Lerp(-s.w * 2.2f, s.w * 3.2f, (float)i / rows);
            for (int k = 0; k < 70; k++)
            {
                // The power crowds the bushes near the horizon: halfway along a row, at k = 35, t
                // is only 0.33. Because k rises towards the viewer, nearer bushes cover those
                // behind them.
                float t = MathF.Pow(k / 70f, 1.6f);
                // Rows start 5% of the way out from the vanishing point instead of exactly on it,
                // so they remain separate at the top. With a width of 1000, the point at 500 and a
                // row ending at 3200, the row starts at 635.
                float x = Land.Lerp(vanishX + ((bottomX - vanishX) * 0.05f), bottomX, t);
                float y = Land.Lerp(top, s.h * 1.05f, t);
                float size = s.unit * (0.008f + (t * 0.06f));
                SKColor bush = Colors.Jitter(Colors.Hsl(272, 0.5f, 0.5f + (t * 0.08f)), rng, 8, 0.08f, 0.06f);
                using SKPaint paint = Scene.Fill(bush);
                s.canvas.DrawOval(new SKRect(x - (size * 1.3f), y - size, x + (size * 1.3f), y + (size * 0.3f)), paint);
                using SKPaint lit = Scene.Fill(Colors.WithAlpha(Colors.Hsl(290, 0.55f, 0.78f), 0.7f));
                // The lighter oval covers the upper part of the bush and stops short on the right,
                // which gives it a lit side.
                s.canvas.DrawOval(new SKRect(x - size, y - size, x + (size * 0.6f), y - (size * 0.4f)), lit);
            }
        }

        float houseX = s.w * rng.Range(0.15f, 0.85f);
        // The house stands on the line where the rows begin and is drawn after them, so that no
        // bush covers its wall.
        Farmhouse(s, houseX, s.h * 0.6f, s.unit * 0.1f, light);
        s.TextureBand(horizonY, s.h * 0.6f, s.unit * 0.05f, 0.45f);
    }

    private static void Alpenglow(Scene s, Light light, float horizonY, float sunX)
    {
        Rng rng = s.rng;
        Skyline peaks = Land.Peaks(s, horizonY, s.h * rng.Range(0.28f, 0.36f), s.unit * 0.45f, 5);
        SKColor rock = Colors.Hsl(250, 0.2f, 0.5f);
        using (SKPath area = Land.Layer(s, peaks, Colors.Shade(rock, 0.1f), Colors.Shade(rock, -0.2f), s.unit * 0.06f, 0.35f, horizonY + 4))
        {
            // Shading uses the filled area, so it has to happen before that path is disposed at
            // the end of the block. The last argument tells whether the sun is on the left.
            Land.ShadeMountains(s, area, peaks, Colors.Hsl(240, 0.3f, 0.35f), Colors.Hsl(345, 0.6f, 0.88f), horizonY - (s.h * 0.16f), sunX < s.w / 2);
        }

        s.SideLight(peaks.Highest(), horizonY, Colors.WithAlpha(light.low, 0.3f), Colors.Hsl(250, 0.4f, 0.3f, 0.25f), sunX < s.w / 2);

        // A band of forest at the mountains' foot, lit along its top.
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0f, s.w);
            Flora.Pine(s, x, horizonY + 2, s.unit * rng.Range(0.03f, 0.07f), Colors.Jitter(Colors.Hsl(160, 0.3f, 0.32f), rng, 10, 0.06f, 0.06f));
        }

        float shore = s.h * rng.Range(0.76f, 0.82f);
        s.Reflect(horizonY, shore, 0.8f, Colors.Hsl(220, 0.4f, 0.4f), 0.3f, s.unit * 0.003f);
        Land.Ripples(s, horizonY, shore, Colors.WithAlpha(light.cloudLit, 0.7f), 0.7f);
        Skyline bank = Meadow(s, shore, 120f, 0.36f, light.cloudLit, 60, Colors.Hsl(50, 0.9f, 0.7f));
        int pines = rng.Range(5, 9);
        for (int i = 0; i < pines; i++)
        {
            // Pines keep to the outer quarters, which leaves the middle of the bank, from 0.35 to
            // 0.65 of the width, free for the cabin.
            float x = rng.Chance(0.5) ? rng.Range(0f, 0.25f) * s.w : rng.Range(0.75f, 1f) * s.w;
            Flora.Pine(s, x, bank.YAt(x) + (s.h * rng.Range(0.02f, 0.1f)), s.unit * rng.Range(0.15f, 0.3f), Colors.Hsl(150, 0.35f, 0.3f));
        }

        // Drawn after the pines, so the cabin stands in front of any branch that reaches the
        // middle.
        Cabin(s, s.w * rng.Range(0.35f, 0.65f), bank.YAt(s.w / 2) + (s.h * 0.05f), s.unit * 0.1f);
    }

    private static void Harvest(Scene s, Light light, float horizonY)
    {
        Rng rng = s.rng;
        Ridges(s, light, horizonY, 2, horizonY + (s.h * 0.04f), 30f, 0.3f, false);
        // The meadow serves as the stubble field here and gets no flowers. The poppies are added
        // at the end of the method so that they lie over the bales.
        Skyline field = Meadow(s, horizonY + (s.h * 0.06f), 42f, 0.55f, light.glow, 0, Colors.Hsl(0, 0.8f, 0.5f));

        // Stubble rows and round bales casting long shadows away from the sun.
        using (SKPaint row = Scene.Stroke(Colors.WithAlpha(Colors.Hsl(30, 0.6f, 0.35f), 0.45f), 2f))
        {
            for (int i = 0; i < 16; i++)
            {
                // The lines move apart towards the viewer, as furrows do in perspective: the
                // middle one, i = 8, lies only 29% of the way down.
                float t = MathF.Pow(i / 16f, 1.8f);
                float y = Land.Lerp(field.YAt(s.w / 2) + (s.h * 0.02f), s.h, t);
                // One paint is reused and its width is set anew on each pass, growing from 1 to
                // about 5.5, so the width given when it was created has no effect.
                row.StrokeWidth = 1f + (t * 5f);
                s.canvas.DrawLine(0, y, s.w, y + (s.h * 0.01f), row);
            }
        }

        int bales = rng.Range(5, 9);
        for (int i = 0; i < bales; i++)
        {
            // Adding the random part to i before dividing keeps t rising from bale to bale. They
            // are therefore drawn from far to near, and a nearer bale covers the ones behind it.
            float t = MathF.Pow((i + rng.NextFloat()) / bales, 1.3f);
            float x = rng.Range(0.05f, 0.95f) * s.w;
            float y = Land.Lerp(horizonY + (s.h * 0.1f), s.h * 0.95f, t);
            Bale(s, x, y, s.unit * (0.03f + (t * 0.1f)));
        }

        // The count stays a float and is only compared with i. A width of 1000 gives 80 poppies.
        float poppies = s.w * 0.08f;
        for (int i = 0; i < poppies; i++)
        {
            // The square root gathers the poppies in the foreground, for instance 0.25 becomes
            // 0.5.
            float t = MathF.Pow(rng.NextFloat(), 0.5f);
            Flora.Blossom(s, rng.Range(0f, s.w), Land.Lerp(s.h * 0.7f, s.h, t), s.unit * (0.005f + (t * 0.012f)), 5, Colors.Hsl(rng.Range(0f, 10f), 0.85f, 0.5f), Colors.Hsl(0, 0.3f, 0.15f));
        }
    }

    private static void Lighthouse(Scene s, Light light, float horizonY, float sunX)
    {
        Rng rng = s.rng;
        // The water reaches the bottom border, since this scene has no beach. The cliff is painted
        // over one side of it.
        Land.Water(s, horizonY, s.h, Colors.Hsl(30, 0.5f, 0.6f), Colors.Hsl(195, 0.45f, 0.35f), Colors.WithAlpha(light.glow, 0.8f), 1.3f);
        s.SideLight(horizonY, s.h, Colors.WithAlpha(light.low, 0.35f), Colors.Hsl(210, 0.5f, 0.3f, 0.3f), sunX < s.w / 2);
        SunPath(s, sunX, horizonY, s.h, light.glow);

        // The cliff rises on the side away from the sun, lit warm on its face.
        bool left = sunX > s.w / 2;
        float edge = s.w * rng.Range(0.38f, 0.46f);
        var cliff = new SKPathBuilder();
        float topY = horizonY - (s.h * 0.08f);
        // x0 is the outer end, 4 pixels beyond the picture's border, and x1 the end over the sea.
        // With a width of 1000 and an edge of 400, the left cliff runs from -4 to 400 and the
        // right one from 1004 to 600.
        float x0 = left ? -4 : s.w + 4;
        float x1 = left ? edge : s.w - edge;
        cliff.MoveTo(x0, s.h + 4);
        cliff.LineTo(x0, topY);
        for (int i = 1; i <= 10; i++)
        {
            float t = i / 10f;
            float x = Land.Lerp(x0, x1, t);
            // Over the last fifth the top slopes down, by 0.2 * 0.4 = 8% of the height at the tip.
            // That is as much as topY lies above the horizon, so apart from the noise the edge
            // ends level with it.
            float y = topY + (s.h * 0.02f * s.noise.Sample(t * 4f, 3.3f)) + (t > 0.8f ? (t - 0.8f) * s.h * 0.4f : 0f);
            cliff.LineTo(x, y);
        }

        // The foot stands 5% of the width farther out than the upper edge, so the face leans back
        // instead of dropping straight down.
        cliff.LineTo(x1 + (left ? s.w * 0.05f : -s.w * 0.05f), s.h + 4);
        cliff.Close();
        using SKPath cliffPath = cliff.Detach();
        using (SKShader shader = Scene.Linear(new SKPoint(x0, topY), new SKPoint(x1, s.h), [Colors.Hsl(20, 0.4f, 0.5f), Colors.Hsl(15, 0.35f, 0.35f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(cliffPath, paint);
        }

        s.Texture(cliffPath, s.unit * 0.05f, 0.6f, 0.5f, 1.6f);
        // Strata, grass and rocks are plain shapes that run past the cliff and depend on this
        // clip. It has to be lifted before the tower, which rises above the outline.
        s.canvas.Save();
        s.canvas.ClipPath(cliffPath, SKClipOperation.Intersect, true);

        // Strata of different rock, each its own shade, so the cliff differs from top to foot.
        for (int band = 0; band < 9; band++)
        {
            float y = Land.Lerp(topY, s.h, band / 9f) + (s.h * 0.02f * rng.Signed());
            using SKPaint stratum = Scene.Fill(Colors.Hsl(rng.Range(8f, 40f), rng.Range(0.3f, 0.55f), rng.Range(0.3f, 0.6f), 0.45f));
            // On the right side x0 is larger than x1, so the minimum and the absolute difference
            // are needed to get a valid left edge and width.
            s.canvas.DrawRect(Math.Min(x0, x1), y, Math.Abs(x1 - x0) + (s.w * 0.06f), s.h * rng.Range(0.02f, 0.06f), stratum);
        }

        using (SKPaint grass = Scene.Fill(Colors.Hsl(90, 0.45f, 0.42f)))
        {
            // The grass rectangle starts above the cliff and ends 3% of the height below topY. The
            // clip trims it, so the turf follows the uneven upper edge.
            s.canvas.DrawRect(Math.Min(x0, x1), topY - (s.h * 0.05f), Math.Abs(x1 - x0), s.h * 0.08f, grass);
        }

        for (int i = 0; i < 25; i++)
        {
            Land.Rock(s, Land.Lerp(x0, x1, rng.NextFloat()), rng.Range(topY + (s.h * 0.1f), s.h), s.unit * rng.Range(0.02f, 0.05f), Colors.Hsl(20, 0.3f, 0.45f));
        }

        s.canvas.Restore();
        // At 0.55 the tower stands on the level part of the top, well before the slope that begins
        // at 0.8.
        float towerX = Land.Lerp(x0, x1, 0.55f);
        Tower(s, towerX, topY + (s.h * 0.02f), s.unit * 0.32f, light);
        // The boat sails on the open side. The left cliff's edge is at most 0.46 of the width, and
        // the boat starts at 0.6.
        SeasideTheme.Sailboat(s, left ? s.w * rng.Range(0.6f, 0.85f) : s.w * rng.Range(0.15f, 0.4f), Land.Lerp(horizonY, s.h, 0.35f), s.unit * 0.1f);
    }

    /// <summary>
    /// Draws thirteen cross planks from the far end to the near one. Plank width, stroke and post
    /// length all grow with t, which gives the perspective.
    /// </summary>
    private static void Jetty(Scene s, float x, Skyline bank, float horizonY, float shore)
    {
        float farY = Land.Lerp(horizonY, shore, 0.55f);
        float nearY = bank.YAt(x) + (s.h * 0.03f);
        SKColor wood = Colors.Hsl(28, 0.45f, 0.45f);
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            float y = Land.Lerp(farY, nearY, t);
            float half = s.unit * Land.Lerp(0.02f, 0.07f, t);
            // The far end is shifted left by 0.08 units and the shift fades to 0 at the bank, so
            // the jetty runs at a slant but still meets the shore at x.
            float cx = x + ((t - 1f) * s.unit * 0.08f);
            using SKPaint plank = Scene.Stroke(Colors.Jitter(t > 0.01f ? wood : Colors.Shade(wood, -0.2f), s.rng, 4, 0.05f, 0.06f), 1.5f + (t * 6f), SKStrokeCap.Butt);
            s.canvas.DrawLine(cx - half, y, cx + half, y, plank);
            using SKPaint post = Scene.Stroke(Colors.Shade(wood, -0.35f), 1f + (t * 3f), SKStrokeCap.Butt);
            s.canvas.DrawLine(cx - half, y, cx - half, y + (s.unit * 0.01f * (1f + (t * 3f))), post);
            s.canvas.DrawLine(cx + half, y, cx + half, y + (s.unit * 0.01f * (1f + (t * 3f))), post);
        }
    }

    private static void Fence(Scene s, Skyline ground, SKColor wood)
    {
        Rng rng = s.rng;
        float step = s.unit * 0.07f;
        using SKPaint rail = Scene.Stroke(wood, s.unit * 0.006f);
        using SKPaint post = Scene.Stroke(Colors.Shade(wood, -0.25f), s.unit * 0.01f, SKStrokeCap.Butt);
        // Zero stands for "no post yet". This works because the fence lies low in the picture,
        // where y is well above 0.
        float lastY = 0;
        for (float x = rng.Range(0f, step); x < s.w; x += step)
        {
            // The fence follows the ground and sinks by a further 3% of the height from left to
            // right, so it seems to come closer.
            float y = ground.YAt(x) + (s.h * 0.06f) + ((x / s.w) * s.h * 0.03f);
            s.canvas.DrawLine(x, y, x, y - (s.unit * 0.06f), post);
            if (lastY > 0)
            {
                // A rail joins this post to the one before it, which is exactly one step to the
                // left. The first post therefore gets none.
                s.canvas.DrawLine(x - step, lastY - (s.unit * 0.045f), x, y - (s.unit * 0.045f), rail);
                s.canvas.DrawLine(x - step, lastY - (s.unit * 0.02f), x, y - (s.unit * 0.02f), rail);
            }

            lastY = y;
        }

    }

    private static void Shell(Scene s, float x, float y, float size)
    {
        using SKPaint paint = Scene.Fill(Colors.Jitter(Colors.Hsl(20, 0.5f, 0.85f), s.rng, 15, 0.1f, 0.08f));
        // The body is an oval reaching 0.6 sizes above y and 0.4 below it, so y is not its exact
        // centre. The line down the middle stays inside that range.
        s.canvas.DrawOval(new SKRect(x - size, y - (size * 0.6f), x + size, y + (size * 0.4f)), paint);
        using SKPaint line = Scene.Stroke(Colors.Hsl(15, 0.4f, 0.6f), Math.Max(1f, size * 0.12f));
        s.canvas.DrawLine(x, y + (size * 0.3f), x, y - (size * 0.5f), line);
    }

    private static void Parasol(Scene s, float x, float groundY, float size)
    {
        using (SKPaint pole = Scene.Stroke(Colors.Hsl(30, 0.2f, 0.85f), size * 0.05f))
        {
            s.canvas.DrawLine(x, groundY, x - (size * 0.1f), groundY - (size * 1.1f), pole);
        }

        SKColor[] stripes = [Colors.Hsl(0, 0.75f, 0.55f), Colors.Hsl(45, 0.2f, 0.95f)];
        for (int i = 0; i < 8; i++)
        {
            // Eight equal steps from pi to two pi lead from the left rim over to the right. Each
            // panel ends at the angle where the next begins, so they join without gaps.
            float a0 = MathF.PI + (i * MathF.PI / 8f);
            float a1 = a0 + (MathF.PI / 8f);
            // The pole leans left by 0.1 sizes and ends 1.1 sizes up. The canopy repeats both
            // numbers so that it sits on the tip.
            float cx = x - (size * 0.1f);
            float cy = groundY - (size * 1.1f);
            using var wedge = new SKPathBuilder();
            wedge.MoveTo(cx, cy - (size * 0.12f));
            wedge.LineTo(cx + (MathF.Cos(a0) * size), cy + (MathF.Sin(a0) * size * 0.35f) + (size * 0.1f));
            wedge.LineTo(cx + (MathF.Cos(a1) * size), cy + (MathF.Sin(a1) * size * 0.35f) + (size * 0.1f));
            wedge.Close();
            using SKPaint paint = Scene.Fill(stripes[i % 2]);
            s.canvas.DrawPath(wedge, paint);
        }

        using SKPaint towel = Scene.Fill(Colors.Hsl(200, 0.6f, 0.55f));
        s.canvas.DrawRect(x + (size * 0.1f), groundY - (size * 0.1f), size * 0.9f, size * 0.25f, towel);
    }

    /// <summary>
    /// Here size is half the width of the wall, so the house is 2 sizes wide and the roof 2.3.
    /// Stones are drawn before the roof, windows and door, which cover those that fall beneath
    /// them.
    /// </summary>
    private static void Farmhouse(Scene s, float x, float groundY, float size, Light light)
    {
        using (SKPaint wall = Scene.Fill(Colors.Hsl(35, 0.45f, 0.78f)))
        {
            s.canvas.DrawRect(x - size, groundY - (size * 0.7f), size * 2f, size * 0.7f, wall);
        }

        // Field stones in the plaster.
        using (SKPaint stone = Scene.Fill(Colors.Hsl(30, 0.3f, 0.6f)))
        {
            for (int i = 0; i < 40; i++)
            {
                float sx = x + (s.rng.Signed() * size * 0.95f);
                float sy = groundY - (s.rng.NextFloat() * size * 0.68f);
                s.canvas.DrawOval(new SKRect(sx - (size * 0.06f), sy - (size * 0.03f), sx + (size * 0.06f), sy + (size * 0.03f)), stone);
            }
        }

        using (var roof = new SKPathBuilder())
        {
            // The eaves lie at 0.68 sizes and the wall's top at 0.7, so the roof overlaps the wall
            // slightly and hides the seam.
            roof.MoveTo(x - (size * 1.15f), groundY - (size * 0.68f));
            roof.LineTo(x - (size * 0.8f), groundY - (size * 1.1f));
            roof.LineTo(x + (size * 0.8f), groundY - (size * 1.1f));
            roof.LineTo(x + (size * 1.15f), groundY - (size * 0.68f));
            roof.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(12, 0.6f, 0.45f));
            s.canvas.DrawPath(roof, paint);
        }

        using SKPaint window = Scene.Fill(Colors.Shade(light.glow, -0.1f));
        using SKPaint door = Scene.Fill(Colors.Hsl(25, 0.4f, 0.3f));
        s.canvas.DrawRect(x - (size * 0.7f), groundY - (size * 0.5f), size * 0.3f, size * 0.25f, window);
        s.canvas.DrawRect(x + (size * 0.4f), groundY - (size * 0.5f), size * 0.3f, size * 0.25f, window);
        s.canvas.DrawRect(x - (size * 0.12f), groundY - (size * 0.45f), size * 0.24f, size * 0.45f, door);
        Flora.RoundTree(s, x + (size * 1.6f), groundY, size * 1.6f, Colors.Hsl(95, 0.4f, 0.38f), Colors.Hsl(25, 0.4f, 0.3f));
    }

    /// <summary>
    /// Size is half the width of the log wall, as in Farmhouse, and groundY is its lower edge.
    /// </summary>
    private static void Cabin(Scene s, float x, float groundY, float size)
    {
        using (SKPaint logs = Scene.Fill(Colors.Hsl(22, 0.45f, 0.4f)))
        {
            s.canvas.DrawRect(x - size, groundY - (size * 0.8f), size * 2f, size * 0.8f, logs);
        }

        using (SKPaint line = Scene.Stroke(Colors.Hsl(22, 0.45f, 0.28f), Math.Max(1f, size * 0.03f)))
        {
            // Five lines divide the wall into six logs. With size 60 the wall is 48 high and each
            // log 8.
            for (int i = 1; i < 6; i++)
            {
                float y = groundY - (size * 0.8f * i / 6f);
                s.canvas.DrawLine(x - size, y, x + size, y, line);
            }
        }

        using (var roof = new SKPathBuilder())
        {
            roof.MoveTo(x - (size * 1.2f), groundY - (size * 0.75f));
            roof.LineTo(x, groundY - (size * 1.5f));
            roof.LineTo(x + (size * 1.2f), groundY - (size * 0.75f));
            roof.Close();
            using SKPaint paint = Scene.Fill(Colors.Hsl(350, 0.2f, 0.85f));
            s.canvas.DrawPath(roof, paint);
        }

        using SKPaint window = Scene.Fill(Colors.Hsl(45, 1f, 0.7f));
        s.canvas.DrawRect(x - (size * 0.6f), groundY - (size * 0.55f), size * 0.35f, size * 0.3f, window);
        s.canvas.DrawRect(x + (size * 0.25f), groundY - (size * 0.55f), size * 0.35f, size * 0.3f, window);
        // The glow comes last, so its warm light falls on the windows and the wall around them.
        s.Glow(x, groundY - (size * 0.4f), size * 1.5f, size * 0.8f, Colors.Hsl(40, 1f, 0.6f, 0.35f));
    }

    /// <summary>
    /// Draws a round bale resting on y, which is why the circle's centre is one radius higher.
    /// </summary>
    private static void Bale(Scene s, float x, float y, float radius)
    {
        using (SKPaint shadow = Scene.Fill(new SKColor(90, 40, 20, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.2f);
            // The shadow reaches one radius to the left and three to the right of x, so it is much
            // longer than the bale is wide. The blur grows with the radius, which keeps its
            // softness in proportion.
            s.canvas.DrawOval(new SKRect(x - radius, y - (radius * 0.15f), x + (radius * 3f), y + (radius * 0.25f)), shadow);
        }

        using (SKShader shader = Scene.Radial(new SKPoint(x - (radius * 0.3f), y - (radius * 1.2f)), radius * 1.3f, [Colors.Hsl(45, 0.8f, 0.72f), Colors.Hsl(35, 0.7f, 0.45f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawCircle(x, y - radius, radius, paint);
        }

        using SKPaint spiral = Scene.Stroke(Colors.WithAlpha(Colors.Hsl(30, 0.6f, 0.35f), 0.6f), Math.Max(1f, radius * 0.05f));
        using var path = new SKPathBuilder();
        path.MoveTo(x, y - radius);
        // The spiral turns by 0.35 radians a step, a little over three turns in all. Its radius
        // grows to about 0.89 of the bale's, so it stays inside the rim, and the horizontal factor
        // of 0.8 makes it slightly oval.
        for (int i = 1; i < 60; i++)
        {
            float a = i * 0.35f;
            float r = radius * 0.9f * i / 60f;
            path.LineTo(x + (MathF.Cos(a) * r * 0.8f), y - radius + (MathF.Sin(a) * r));
        }

        s.canvas.DrawPath(path, spiral);
    }

    /// <summary>
    /// Builds the tower upwards from groundY, with every measure a fraction of height. The lantern
    /// and cap stand on top of that height, so the whole reaches 1.16 times as high.
    /// </summary>
    private static void Tower(Scene s, float x, float groundY, float height, Light light)
    {
        float bottomHalf = height * 0.1f;
        float topHalf = height * 0.065f;
        float top = groundY - height;
        SeasideTheme.StripedTower(s, x, groundY, top, bottomHalf, topHalf, Colors.Hsl(30, 0.3f, 0.92f), Colors.Hsl(355, 0.65f, 0.5f));

        using (SKPaint lantern = Scene.Fill(Colors.Hsl(50, 1f, 0.75f)))
        {
            s.canvas.DrawRect(x - topHalf, top - (height * 0.08f), topHalf * 2f, height * 0.08f, lantern);
        }

        using (SKPaint cap = Scene.Fill(Colors.Hsl(355, 0.5f, 0.3f)))
        {
            using var dome = new SKPathBuilder();
            // The cap starts where the lantern ends, 0.08 heights above the tower, and is 1.3
            // times as wide so that it overhangs.
            dome.MoveTo(x - (topHalf * 1.3f), top - (height * 0.08f));
            dome.LineTo(x, top - (height * 0.16f));
            dome.LineTo(x + (topHalf * 1.3f), top - (height * 0.08f));
            dome.Close();
            s.canvas.DrawPath(dome, cap);
        }

        // The glow is centred on the middle of the lantern, half of its 0.08 height above the
        // tower's top.
        s.Glow(x, top - (height * 0.04f), height * 0.25f, height * 0.12f, Colors.WithAlpha(light.glow, 0.6f));
    }

    /// <summary>A thin warm line along the top of a ridge, where the low sun catches it.</summary>
    private static void RimLight(Scene s, Skyline line, SKColor color)
    {
        using SKPaint paint = Scene.Stroke(color, Math.Max(1.5f, s.unit * 0.0025f));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        using var path = new SKPathBuilder();
        // The line runs 1 pixel below the ridge, so most of the light falls on the land and not on
        // the sky. It is sampled every 4 pixels to follow the curve closely.
        path.MoveTo(0, line.YAt(0) + 1);
        for (float x = 4; x <= s.w; x += 4)
        {
            path.LineTo(x, line.YAt(x) + 1);
        }

        s.canvas.DrawPath(path, paint);
    }

    /// <summary>The sun's glittering road across the water.</summary>
    private static void SunPath(Scene s, float x, float top, float bottom, SKColor color)
    {
        Rng rng = s.rng;
        // The number of glints follows the depth of the water in pixels: 400 gives 360. If bottom
        // is not below top, the count is 0 or less and nothing is drawn.
        int count = (int)((bottom - top) * 0.9f);
        for (int i = 0; i < count; i++)
        {
            float t = rng.NextFloat();
            float y = Land.Lerp(top, bottom, t);
            // The road widens from 0.03 units at the horizon to 0.15 at the near end. Within it
            // the glints follow a bell curve around x, so they are densest under the sun and thin
            // out to the sides.
            float spread = s.unit * (0.03f + (t * 0.12f));
            float px = x + (rng.Gauss() * spread * 0.5f);
            float length = s.unit * (0.004f + (t * 0.03f)) * rng.Range(0.5f, 1.5f);
            using SKPaint paint = Scene.Stroke(Colors.WithAlpha(color, rng.Range(0.4f, 0.95f)), 1f + (t * 2.2f));
            s.canvas.DrawLine(px - length, y, px + length, y, paint);
        }
    }

    /// <summary>Grass, reeds and seed heads in silhouette along the nearest bank.</summary>
    public static void Reeds(Scene s, Skyline bank, SKColor dark, SKColor rim)
    {
        // Blades are rooted 1% of the height below the bank's edge and bend in a curve towards a
        // random side. The count follows the picture's width, with 350 blades for 1000 pixels.
        Rng rng = s.rng;
        int count = (int)(s.w * 0.35f);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = bank.YAt(x) + (s.h * 0.01f);
            float height = s.unit * rng.Range(0.02f, 0.1f);
            float lean = rng.Signed() * height * 0.3f;
            using SKPaint blade = Scene.Stroke(Colors.Jitter(dark, rng, 5, 0.05f, 0.04f), Math.Max(1.2f, height * 0.04f));
            using var path = new SKPathBuilder();
            path.MoveTo(x, y);
            path.QuadTo(x + (lean * 0.2f), y - (height * 0.6f), x + lean, y - height);
            s.canvas.DrawPath(path, blade);
            // Of all blades 15% carry a seed head. The second draw is made only for the rest, so
            // flowers appear on 10% of 85%, or 8.5%, and about three quarters stay plain.
            if (rng.Chance(0.15))
            {
                using SKPaint head = Scene.Fill(Colors.Lerp(dark, rim, 0.25f));
                s.canvas.DrawOval(new SKRect(x + lean - (height * 0.04f), y - height - (height * 0.12f), x + lean + (height * 0.04f), y - height + (height * 0.05f)), head);
            }
            else if (rng.Chance(0.1))
            {
                using SKPaint flower = Scene.Fill(Colors.WithAlpha(rim, 0.8f));
                s.canvas.DrawCircle(x + lean, y - height, height * 0.05f, flower);
            }
        }
    }
}
