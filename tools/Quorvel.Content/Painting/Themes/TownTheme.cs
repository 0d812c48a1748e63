/*
 * Paints a town scene in one pass from the farthest layer to the nearest, so that each later shape
 * covers the feet of what stands behind it. Paint picks one of seven compositions, lays down sky,
 * clouds and hills, then calls Row two or three times with larger houses and less haze each time.
 * Row walks from left to right calling House, which adds its own windows, door and flower boxes,
 * and puts at most one Church behind a house. The foreground is then either a canal with boats or
 * cobbles with stalls and lamps. The methods share the scene's canvas, its size measures and its
 * random generator, so a draw added or removed anywhere shifts the values that later shapes
 * receive.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Rows of colourful town houses with windows, shutters and flower boxes, over a cobbled street or a canal.</summary>
public sealed class TownTheme : IPictureTheme
{
    public string name => "town";

    public string description => "colourful town houses, church towers, cobbled streets and canals";

    /// <summary>
    /// Hues in degrees from which Stall picks one for each piece of fruit; saturation is fixed
    /// there and only lightness varies.
    /// </summary>
    private static readonly float[] s_produce = [0f, 25f, 45f, 90f, 330f, 280f];

    /// <summary>
    /// The order of calls is the depth order, since nothing here sorts shapes by distance. Sizes
    /// are fractions of s.w, s.h or s.unit, which lets the same picture scale with the canvas.
    /// </summary>
    public void Paint(Scene s)
    {
        Rng rng = s.rng;

        // Seven views of the town: a canal at noon, a morning street, the canal at dusk, a market, the canal at
        // sunset, a close street of tall houses and a lamp-lit evening street.
        int composition = s.Composition(7);
        // The three flags overlap. Compositions 2 and 4 are canals at dusk, 0 is a canal by day,
        // and 6 is the only dusk view with a street; 1, 3 and 5 are daytime streets.
        bool dusk = composition is 2 or 4 or 6;
        bool canal = composition is 0 or 2 or 4;
        bool close = composition == 5;
        // Compositions 4 and 1 have colours of their own and the rest fall through to the dusk
        // test: 2 and 6 get the dark blue, while 0, 3 and 5 get the day blue. The horizon switch
        // below splits the same way, so change the two together.
        SKColor zenith = composition switch
        {
            4 => Colors.Hsl(280, 0.4f, 0.45f),
            1 => Colors.Hsl(210, 0.5f, 0.6f),
            _ => dusk ? Colors.Hsl(240, 0.45f, 0.38f) : Colors.Hsl(205, 0.7f, 0.52f),
        };
        SKColor horizon = composition switch
        {
            4 => Colors.Hsl(20, 0.95f, 0.68f),
            1 => Colors.Hsl(35, 0.75f, 0.85f),
            _ => dusk ? Colors.Hsl(25, 0.9f, 0.7f) : Colors.Hsl(195, 0.55f, 0.88f),
        };
        // Distant trees, hills and houses are blended towards this colour, which is taken from the
        // sky itself so that they fade into it at any hour.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.3f);
        // The line where the front houses meet the ground, 72 to 80 percent of the way down. The
        // rows, the quay and the cobbles are all placed from it.
        float streetY = s.h * rng.Range(0.72f, 0.8f);
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.55f, 1f], 0, s.h * 0.55f);
        s.SideLight(0, s.h * 0.55f, Colors.WithAlpha(Colors.Shade(horizon, 0.3f), 0.4f), Colors.WithAlpha(Colors.Shade(zenith, -0.2f), 0.3f), rng.Chance(0.5));
        s.SkyTexture(0.2f);
        if (dusk)
        {
            Sky.Streaks(s, 8, s.h * 0.05f, s.h * 0.35f, Colors.Hsl(340, 0.6f, 0.75f, 0.8f), s.unit * 0.02f);
            Sky.Stars(s, 60, 0, s.h * 0.2f, 0.8f);
        }
        else
        {
            Sky.Streaks(s, rng.Range(6, 9), s.h * 0.02f, s.h * 0.35f, Colors.Hsl(205, 0.3f, 0.96f, 0.6f), s.unit * 0.02f);
        }

        for (int i = 0; i < rng.Range(3, 6); i++)
        {
            Sky.Cumulus(s, rng.Range(0f, 1f) * s.w, s.h * rng.Range(0.1f, 0.3f), s.unit * rng.Range(0.14f, 0.26f),
                dusk ? Colors.Hsl(25, 0.9f, 0.8f) : Colors.Hsl(40, 0.4f, 0.99f), dusk ? Colors.Hsl(280, 0.3f, 0.5f) : Colors.Hsl(210, 0.3f, 0.8f));
        }

        Sky.Birds(s, rng.Range(3, 7), new SKRect(s.w * 0.1f, s.h * 0.05f, s.w * 0.9f, s.h * 0.25f), Colors.Hsl(220, 0.2f, 0.25f, 0.7f), s.unit * 0.012f);
        Skyline hill = Land.Hills(s, s.h * 0.45f, s.h * 0.06f, s.unit * 0.3f, 3);
        SKColor hillGreen = Colors.Haze(Colors.Hsl(105, 0.35f, 0.45f), haze, 0.45f);
        using (SKPath hillArea = Land.Layer(s, hill, hillGreen, Colors.Shade(hillGreen, -0.1f), s.unit * 0.06f, 0.2f))
        {
            for (int i = 0; i < 25; i++)
            {
                float x = rng.Range(0f, s.w);
                // The tree's base is placed 1 to 6 percent of the picture height below the ridge
                // at the same x, so it stands on the slope and not in the sky.
                Flora.RoundTree(s, x, hill.YAt(x) + (s.h * rng.Range(0.01f, 0.06f)), s.unit * rng.Range(0.03f, 0.06f), Colors.Hsl(110, 0.4f, 0.35f), new SKColor(90, 70, 60), 0.4f, haze);
            }
        }

        // Four hues differ from picture to picture and three are fixed, so a street always has
        // some yellow, orange and blue to draw on, though a given house may pick any of the seven.
        float[] hues = [rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f), 45f, 15f, 200f];
        if (close)
        {
            // The back row has to come first, with its feet higher up, so that the front row hides
            // its lower part. Two rows are used here because the front houses are up to 0.4 units
            // wide.
            Row(s, streetY - (s.h * 0.12f), s.unit * 0.12f, s.unit * 0.2f, hues, dusk, 0.3f, haze, true);
            // The front houses reach 2 pixels below the street line, so no gap shows between wall
            // and ground; the quay or the cobbles are painted afterwards from streetY and cover
            // the overlap.
            Row(s, streetY + 2, s.unit * 0.26f, s.unit * 0.4f, hues, dusk, 0f, haze, false);
        }
        else
        {
            Row(s, streetY - (s.h * 0.24f), s.unit * 0.08f, s.unit * 0.13f, hues, dusk, 0.45f, haze, true);
            Row(s, streetY - (s.h * 0.1f), s.unit * 0.12f, s.unit * 0.2f, hues, dusk, 0.2f, haze, false);
            Row(s, streetY + 2, s.unit * 0.17f, s.unit * 0.3f, hues, dusk, 0f, haze, false);
        }

        if (canal)
        {
            // Called only once the house rows are on the canvas. The water begins 3 percent of the
            // height below streetY, which is exactly the strip that the quay fills afterwards.
            s.Reflect(streetY + (s.h * 0.03f), s.h, 0.7f, Colors.Hsl(190, 0.5f, 0.3f), 0.3f, s.unit * 0.004f);
            Land.Ripples(s, streetY + (s.h * 0.03f), s.h, Colors.Hsl(190, 0.4f, 0.85f, 0.6f), 0.6f);
            using (SKPaint quay = Scene.Fill(Colors.Hsl(25, 0.3f, 0.45f)))
            {
                s.canvas.DrawRect(0, streetY, s.w, s.h * 0.03f, quay);
                using SKPaint joint = Scene.Stroke(Colors.Hsl(25, 0.3f, 0.3f), 1.5f);
                // The step depends on s.unit, which must be above zero or the loop would not end.
                for (float x = 0; x < s.w; x += s.unit * 0.04f)
                {
                    s.canvas.DrawLine(x, streetY, x, streetY + (s.h * 0.03f), joint);
                }
            }

            for (int i = 0; i < rng.Range(1, 3); i++)
            {
                // Boats sit at 88 percent of the height or lower, while the water starts at 83
                // percent at the lowest, so the waterline of a boat is always within the canal.
                Boat(s, rng.Range(0.15f, 0.85f) * s.w, s.h * rng.Range(0.88f, 0.95f), s.unit * rng.Range(0.2f, 0.3f));
            }
        }
        else
        {
            Cobbles(s, streetY, Colors.Hsl(rng.Range(20f, 40f), 0.2f, 0.55f));
            if (composition == 3)
            {
                int stalls = rng.Range(3, 5);
                for (int i = 0; i < stalls; i++)
                {
                    // Each stall stays in its own slot of the width. With 4 stalls, i = 1 and a
                    // draw of 0.5, the centre is 1.5 / 4 = 0.375 of the width. Draws from 0.2 to
                    // 0.8 keep neighbouring centres at least 0.4 of a slot apart.
                    Stall(s, ((i + rng.Range(0.2f, 0.8f)) / stalls) * s.w, s.h * rng.Range(0.9f, 0.96f), s.unit * rng.Range(0.2f, 0.26f), rng.Range(0f, 360f));
                }
            }

            // The evening street gets exactly four lamps and the market none, which leaves the
            // ground to the stalls. Compositions 1 and 5 get a random few, and these are unlit
            // because dusk is false there.
            int lamps = composition == 6 ? 4 : composition == 3 ? 0 : rng.Range(1, 4);
            for (int i = 0; i < lamps; i++)
            {
                Lamp(s, rng.Range(0.05f, 0.95f) * s.w, s.h * rng.Range(0.88f, 0.98f), s.unit * rng.Range(0.25f, 0.32f), dusk);
            }
        }
    }

    /// <summary>A market stall: a striped awning over a counter heaped with fruit and flowers.</summary>
    private static void Stall(Scene s, float x, float groundY, float width, float hue)
    {
        Rng rng = s.rng;
        float top = groundY - (width * 0.9f);
        using (SKPaint post = Scene.Stroke(Colors.Hsl(25, 0.4f, 0.3f), width * 0.03f, SKStrokeCap.Butt))
        {
            s.canvas.DrawLine(x - (width * 0.45f), groundY, x - (width * 0.45f), top, post);
            s.canvas.DrawLine(x + (width * 0.45f), groundY, x + (width * 0.45f), top, post);
        }

        using (SKPaint counter = Scene.Fill(Colors.Hsl(28, 0.45f, 0.42f)))
        {
            s.canvas.DrawRect(x - (width * 0.5f), groundY - (width * 0.35f), width, width * 0.35f, counter);
        }

        using (SKPaint plank = Scene.Stroke(Colors.Hsl(28, 0.45f, 0.3f), Math.Max(1f, width * 0.01f)))
        {
            for (int i = 1; i < 4; i++)
            {
                // Three lines at a quarter, half and three quarters of the counter height divide
                // its front into four planks.
                float y = groundY - (width * 0.35f * i / 4f);
                s.canvas.DrawLine(x - (width * 0.5f), y, x + (width * 0.5f), y, plank);
            }
        }

        for (int i = 0; i < 26; i++)
        {
            float fx = x + (rng.Signed() * width * 0.45f);
            // The absolute value lets the heap rise but never sink. Fruit centres start 2 percent
            // of the width above the counter top and radii are 3 to 5 percent, so the lowest
            // pieces overlap the edge and seem to rest on it.
            float fy = groundY - (width * 0.37f) - (MathF.Abs(rng.Gauss()) * width * 0.05f);
            using SKPaint fruit = Scene.Fill(Colors.Hsl(rng.Pick(s_produce), 0.75f, rng.Range(0.45f, 0.6f)));
            s.canvas.DrawCircle(fx, fy, width * rng.Range(0.03f, 0.05f), fruit);
        }

        for (int i = 0; i < 6; i++)
        {
            // Six stripes share 1.1 times the width, so the awning overhangs the counter by 5
            // percent of the width on each side.
            float x0 = x - (width * 0.55f) + (i * width * 1.1f / 6f);
            using var stripe = new SKPathBuilder();
            stripe.MoveTo(x0, top);
            stripe.LineTo(x0 + (width * 1.1f / 6f), top);
            stripe.LineTo(x0 + (width * 1.1f / 6f), top + (width * 0.16f));
            // The curve gives each stripe a hanging scallop. Its control point is at 22 percent of
            // the width, but the curve only reaches halfway to it from the corners at 16 percent,
            // so the lowest point is at 19 percent.
            stripe.QuadTo(x0 + (width * 0.55f / 6f), top + (width * 0.22f), x0, top + (width * 0.16f));
            stripe.Close();
            using SKPaint paint = Scene.Fill(i % 2 == 0 ? Colors.Hsl(hue, 0.65f, 0.5f) : Colors.Hsl(45, 0.3f, 0.95f));
            s.canvas.DrawPath(stripe, paint);
        }
    }

    /// <summary>
    /// Fills the picture width with adjoining houses on one ground line. minWidth must be above
    /// zero, since x advances by at least that much and the loop depends on it. A larger haze value
    /// marks a more distant row.
    /// </summary>
    private static void Row(Scene s, float groundY, float minWidth, float maxWidth, float[] hues, bool dusk, float haze, SKColor hazeColor, bool tower)
    {
        Rng rng = s.rng;
        // Starting up to one minimum width left of the edge lets the first house be cut off, as
        // the last one usually is on the right.
        float x = -rng.Range(0f, minWidth);
        // Index of the house that gets the church behind it, or -1, which index never equals. If
        // the row fills the width before reaching that index, no church is painted.
        int towerAt = tower ? rng.Range(1, 5) : -1;
        int index = 0;
        while (x < s.w)
        {
            float width = rng.Range(minWidth, maxWidth);
            float height = width * rng.Range(1.1f, 1.7f);
            if (index == towerAt)
            {
                // Must come before House, so that the house hides the foot of the tower. The
                // church is twice the house height and centred on the house, which lets its upper
                // part show above the roof.
                Church(s, x + (width / 2f), groundY, width * 0.8f, height * 2f, dusk, haze, hazeColor);
            }

            House(s, x, groundY, width, height, hues[rng.Range(0, hues.Length)], dusk, haze, hazeColor);
            x += width;
            index++;
        }
    }

    /// <summary>
    /// left and groundY give the lower left corner of the wall, and height is the wall alone; roof
    /// and chimney rise above it. The wall comes first, then the roof, then the openings, because
    /// each is painted over the one before. How many random values are used depends on the roof,
    /// the shutters and the hour.
    /// </summary>
    public static void House(Scene s, float left, float groundY, float width, float height, float hue, bool dusk, float haze, SKColor hazeColor)
    {
        Rng rng = s.rng;
        SKColor wall = Colors.Haze(Colors.Hsl(hue + rng.Signed() * 10f, rng.Range(0.45f, 0.7f), rng.Range(0.62f, 0.8f)), hazeColor, haze);
        SKColor trim = Colors.Haze(Colors.Hsl(40, 0.2f, 0.95f), hazeColor, haze);
        SKColor roofColor = Colors.Haze(rng.Chance(0.6) ? Colors.Hsl(rng.Range(5f, 20f), 0.55f, 0.4f) : Colors.Hsl(210, 0.2f, 0.32f), hazeColor, haze);
        float top = groundY - height;
        using (SKShader shader = Scene.Linear(new SKPoint(left, 0), new SKPoint(left + width, 0), [Colors.Shade(wall, 0.08f), Colors.Shade(wall, -0.12f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawRect(left, top, width, height, paint);
        }

        using (var wallPath = new SKPathBuilder())
        {
            wallPath.AddRect(SKRect.Create(left, top, width, height), SKPathDirection.Clockwise);
            using SKPath area = wallPath.Detach();
            s.Texture(area, width * 0.3f, 0.3f);
        }

        // The chimney stands behind the roof.
        if (rng.Chance(0.6))
        {
            using SKPaint chimney = Scene.Fill(Colors.Haze(Colors.Hsl(15, 0.35f, 0.4f), hazeColor, haze));
            s.canvas.DrawRect(left + (width * rng.Range(0.6f, 0.75f)), top - (width * 0.45f), width * 0.09f, width * 0.3f, chimney);
        }

        // Roof: a gable, a stepped gable or a flat top with a cornice.
        int style = rng.Range(0, 3);
        using (SKPaint roof = Scene.Fill(roofColor))
        {
            if (style == 0)
            {
                using var gable = new SKPathBuilder();
                // The base lies 1 pixel inside the wall to close the seam, and extends 4 percent
                // of the width past each side as eaves.
                gable.MoveTo(left - (width * 0.04f), top + 1);
                gable.LineTo(left + (width / 2f), top - (width * rng.Range(0.4f, 0.6f)));
                gable.LineTo(left + (width * 1.04f), top + 1);
                gable.Close();
                s.canvas.DrawPath(gable, roof);
                using SKPaint tile = Scene.Stroke(Colors.WithAlpha(Colors.Shade(roofColor, -0.3f), 0.6f), Math.Max(1f, width * 0.012f));
                for (int k = 1; k < 5; k++)
                {
                    float y = top - (width * 0.1f * k);
                    float inset = width * 0.1f * k * 0.95f;
                    if (inset < width / 2f)
                    {
                        s.canvas.DrawLine(left + inset, y, left + width - inset, y, tile);
                    }
                }
            }
            else if (style == 1)
            {
                using var steps = new SKPathBuilder();
                float stepHeight = width * 0.12f;
                steps.MoveTo(left, top + 1);
                // Traces the left steps upwards. For a width of 100 they are 12 wide at heights 0,
                // 12 and 24, and the top platform then runs from 36 to 64 at height 42.
                for (int k = 0; k < 3; k++)
                {
                    float inset = width * 0.12f * k;
                    steps.LineTo(left + inset, top - (stepHeight * k));
                    steps.LineTo(left + inset + (width * 0.12f), top - (stepHeight * k));
                }

                steps.LineTo(left + (width * 0.36f), top - (stepHeight * 3.5f));
                steps.LineTo(left + (width * 0.64f), top - (stepHeight * 3.5f));
                // Counts down so that the outline comes down the right side in mirror image and
                // stays one continuous path; counting up would make it cross itself.
                for (int k = 2; k >= 0; k--)
                {
                    float inset = width * 0.12f * k;
                    steps.LineTo(left + width - inset - (width * 0.12f), top - (stepHeight * k));
                    steps.LineTo(left + width - inset, top - (stepHeight * k));
                }

                steps.LineTo(left + width, top + 1);
                steps.Close();
                using SKPaint front = Scene.Fill(Colors.Shade(wall, -0.05f));
                s.canvas.DrawPath(steps, front);
                using SKPaint edge = Scene.Stroke(trim, Math.Max(1f, width * 0.02f));
                s.canvas.DrawPath(steps, edge);
            }
            else
            {
                s.canvas.DrawRect(left - (width * 0.03f), top - (width * 0.08f), width * 1.06f, width * 0.1f, roof);
                using SKPaint cornice = Scene.Fill(trim);
                // The cornice begins where the roof strip ends, 2 percent of the width below the
                // wall top, so the two bands touch without overlapping.
                s.canvas.DrawRect(left - (width * 0.02f), top + (width * 0.02f), width * 1.04f, width * 0.03f, cornice);
            }
        }

        // Windows in a grid, the ground floor with a door.
        int columns = width > s.unit * 0.14f ? 3 : 2;
        // Storeys are about 0.42 of the house width high, with a minimum of two so that there is a
        // window row above the door. A house 100 wide and 150 high gives 150 / 42 = 3.57, cut to 3
        // floors of 150 * 0.78 / 3 = 39 each.
        int floors = Math.Max(2, (int)(height / (width * 0.42f)));
        float cellW = width / columns;
        float cellH = (height * 0.78f) / floors;
        SKColor shutter = Colors.Haze(Colors.Hsl(rng.Range(0f, 360f), 0.5f, 0.4f), hazeColor, haze);
        bool shutters = rng.Chance(0.5);
        for (int f = 0; f < floors; f++)
        {
            for (int c = 0; c < columns; c++)
            {
                float wx = left + (c * cellW) + (cellW * 0.28f);
                float wy = top + (height * 0.08f) + (f * cellH) + (cellH * 0.18f);
                float ww = cellW * 0.44f;
                float wh = cellH * 0.62f;
                // Integer division gives column 1 in both cases: the middle of three columns, or
                // the right-hand one of two.
                bool door = f == floors - 1 && c == columns / 2;
                if (door)
                {
                    // The door is measured up from groundY and not from the grid, which stops at
                    // 86 percent of the wall height, so it reaches the street. It takes the
                    // shutter colour, and the continue below keeps shutters and flowers off it.
                    Door(s, left + (c * cellW) + (cellW * 0.22f), groundY, cellW * 0.56f, cellH * 0.95f, shutter, trim);
                    continue;
                }

                Window(s, wx, wy, ww, wh, dusk && rng.Chance(0.6), trim, haze, hazeColor);
                if (shutters)
                {
                    using SKPaint paint = Scene.Fill(shutter);
                    // Both shutters leave a gap of 6 percent of the window width. They reach 0.32
                    // * 0.44 = 0.14 of a cell outwards, within the 0.28 margin, so they never
                    // touch the neighbouring window.
                    s.canvas.DrawRect(wx - (ww * 0.32f), wy, ww * 0.26f, wh, paint);
                    s.canvas.DrawRect(wx + (ww * 1.06f), wy, ww * 0.26f, wh, paint);
                }

                // Only nearer rows get flowers: those passed a haze of 0 or 0.2 do, those at 0.3
                // or 0.45 do not. The random draw is skipped for the distant ones.
                if (haze < 0.3f && rng.Chance(0.35))
                {
                    FlowerBox(s, wx - (ww * 0.1f), wy + wh, ww * 1.2f);
                }
            }
        }
    }

    /// <summary>
    /// Lit glass keeps its full colour however distant the house is, as haze is applied only to
    /// unlit glass. The trim is used exactly as passed in.
    /// </summary>
    private static void Window(Scene s, float x, float y, float w, float h, bool lit, SKColor trim, float haze, SKColor hazeColor)
    {
        SKColor glassTop = lit ? Colors.Hsl(45, 1f, 0.75f) : Colors.Haze(Colors.Hsl(205, 0.5f, 0.6f), hazeColor, haze);
        SKColor glassBottom = lit ? Colors.Hsl(35, 1f, 0.55f) : Colors.Haze(Colors.Hsl(215, 0.5f, 0.28f), hazeColor, haze);
        if (lit)
        {
            // Painted before the glass, so the pane covers the middle and the light shows only
            // around it.
            s.Glow(x + (w / 2f), y + (h / 2f), w * 1.3f, h * 1.1f, Colors.Hsl(45, 1f, 0.6f, 0.35f));
        }

        using (SKShader shader = Scene.Vertical(y, y + h, [glassTop, glassBottom]))
        using (SKPaint glass = Scene.Fill(shader))
        {
            s.canvas.DrawRect(x, y, w, h, glass);
        }

        using SKPaint frame = Scene.Stroke(trim, Math.Max(1f, w * 0.1f), SKStrokeCap.Butt);
        s.canvas.DrawRect(x, y, w, h, frame);
        // The same paint is narrowed for the glazing bars, so the thicker outline has to be drawn
        // before this.
        frame.StrokeWidth = Math.Max(0.8f, w * 0.06f);
        s.canvas.DrawLine(x + (w / 2f), y, x + (w / 2f), y + h, frame);
        s.canvas.DrawLine(x, y + (h * 0.45f), x + w, y + (h * 0.45f), frame);
        using SKPaint sill = Scene.Fill(trim);
        s.canvas.DrawRect(x - (w * 0.1f), y + h, w * 1.2f, Math.Max(1.5f, h * 0.07f), sill);
    }

    private static void Door(Scene s, float x, float groundY, float w, float h, SKColor color, SKColor trim)
    {
        using (SKPaint frame = Scene.Fill(trim))
        {
            // Extends 8 percent of the door width beyond the sides and top but not below the
            // ground, and is painted first so that only this border stays visible.
            s.canvas.DrawRoundRect(SKRect.Create(x - (w * 0.08f), groundY - h - (w * 0.08f), w * 1.16f, h + (w * 0.08f)), w * 0.5f, w * 0.5f, frame);
        }

        using (SKShader shader = Scene.Linear(new SKPoint(x, 0), new SKPoint(x + w, 0), [Colors.Shade(color, 0.1f), Colors.Shade(color, -0.25f)]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawRoundRect(SKRect.Create(x, groundY - h, w, h), w * 0.45f, w * 0.45f, paint);
        }

        using SKPaint panel = Scene.Stroke(Colors.Shade(color, -0.35f), Math.Max(1f, w * 0.04f));
        s.canvas.DrawRect(SKRect.Create(x + (w * 0.15f), groundY - (h * 0.55f), w * 0.7f, h * 0.4f), panel);
        using SKPaint knob = Scene.Fill(Colors.Hsl(45, 0.8f, 0.55f));
        s.canvas.DrawCircle(x + (w * 0.78f), groundY - (h * 0.45f), Math.Max(1.2f, w * 0.05f), knob);
    }

    /// <summary>
    /// The caller passes the window's bottom edge and the same width as its sill, so the box is
    /// painted over the sill. Leaves come before blooms to keep the flowers on top.
    /// </summary>
    private static void FlowerBox(Scene s, float x, float y, float w)
    {
        using (SKPaint box = Scene.Fill(Colors.Hsl(25, 0.45f, 0.35f)))
        {
            s.canvas.DrawRect(x, y, w, w * 0.18f, box);
        }

        using SKPaint leaf = Scene.Fill(Colors.Hsl(110, 0.5f, 0.35f));
        float hue = s.rng.Pick(new[] { 0f, 330f, 50f, 280f, 20f });
        for (int i = 0; i < 7; i++)
        {
            // The half step centres each leaf in one of seven equal parts: for w = 70 they stand
            // at 5, 15 and so on up to 65.
            float px = x + (w * (i + 0.5f) / 7f);
            s.canvas.DrawCircle(px, y - (w * 0.02f), w * 0.09f, leaf);
        }

        using SKPaint bloom = Scene.Fill(Colors.Hsl(hue, 0.8f, 0.6f));
        for (int i = 0; i < 6; i++)
        {
            s.canvas.DrawCircle(x + (w * s.rng.Range(0.05f, 0.95f)), y - (w * s.rng.Range(0.02f, 0.12f)), w * 0.06f, bloom);
        }
    }

    /// <summary>
    /// x is the centre line and height is the tower without its spire. A house 100 wide and 150
    /// high passes width 80 and height 300, so the tower is 40 wide and the spire adds 88.
    /// </summary>
    private static void Church(Scene s, float x, float groundY, float width, float height, bool dusk, float haze, SKColor hazeColor)
    {
        SKColor stone = Colors.Haze(Colors.Hsl(35, 0.2f, 0.75f), hazeColor, haze);
        float towerW = width * 0.5f;
        using (SKPaint paint = Scene.Fill(stone))
        {
            s.canvas.DrawRect(x - (towerW / 2f), groundY - height, towerW, height, paint);
        }

        using (var spire = new SKPathBuilder())
        {
            spire.MoveTo(x - (towerW * 0.6f), groundY - height);
            spire.LineTo(x, groundY - height - (towerW * 2.2f));
            spire.LineTo(x + (towerW * 0.6f), groundY - height);
            spire.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x - towerW, 0), new SKPoint(x + towerW, 0), [Colors.Haze(Colors.Hsl(160, 0.35f, 0.45f), hazeColor, haze), Colors.Haze(Colors.Hsl(165, 0.35f, 0.3f), hazeColor, haze)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(spire, paint);
        }

        // High enough to clear the roof in front: for a tower of 300 beside a wall of 150, the
        // clock is at 246, while the tallest gable ends at 210.
        float clockY = groundY - (height * 0.82f);
        using (SKPaint face = Scene.Fill(Colors.Haze(Colors.Hsl(45, 0.3f, 0.95f), hazeColor, haze)))
        {
            s.canvas.DrawCircle(x, clockY, towerW * 0.3f, face);
        }

        using SKPaint hand = Scene.Stroke(Colors.Hsl(0, 0f, 0.2f), Math.Max(1f, towerW * 0.04f));
        s.canvas.DrawLine(x, clockY, x, clockY - (towerW * 0.22f), hand);
        s.canvas.DrawLine(x, clockY, x + (towerW * 0.15f), clockY + (towerW * 0.05f), hand);
        // Lit whenever it is dusk, without the random choice that House makes for its own windows.
        Window(s, x - (towerW * 0.15f), groundY - (height * 0.65f), towerW * 0.3f, towerW * 0.5f, dusk, Colors.Hsl(40, 0.2f, 0.95f), haze, hazeColor);
    }

    /// <summary>
    /// Covers everything from top to the bottom edge with rows of stones that grow towards the
    /// viewer. s.unit must be above zero, or neither loop would advance.
    /// </summary>
    private static void Cobbles(Scene s, float top, SKColor stone)
    {
        Rng rng = s.rng;
        using (SKPaint pavement = Scene.Fill(Colors.Shade(stone, -0.3f)))
        {
            s.canvas.DrawRect(0, top, s.w, s.h - top, pavement);
        }

        using SKPaint kerb = Scene.Fill(Colors.Shade(stone, 0.2f));
        s.canvas.DrawRect(0, top, s.w, s.h * 0.015f, kerb);
        float y = top + (s.h * 0.018f);
        int row = 0;
        while (y < s.h)
        {
            // Runs from near 0 at the street line towards 1 at the bottom edge. With a unit of
            // 1000, rows grow from about 12 to nearly 42 high, which gives the ground its depth.
            float t = (y - top) / (s.h - top);
            float rowHeight = s.unit * (0.012f + (t * 0.03f));
            float brick = rowHeight * 1.6f;
            // Odd rows begin half a stone to the left, so joints do not line up from row to row
            // and the left edge stays covered.
            float x = row % 2 == 0 ? 0 : -brick / 2f;
            while (x < s.w)
            {
                SKColor c = Colors.Jitter(stone, rng, 10, 0.05f, 0.08f);
                using SKShader shader = Scene.Vertical(y, y + rowHeight, [Colors.Shade(c, 0.2f), Colors.Shade(c, -0.15f)]);
                using SKPaint paint = Scene.Fill(shader);
                // Each stone is 1 pixel smaller on every side than its place, and the dark
                // pavement painted earlier shows through as the joints.
                s.canvas.DrawRoundRect(SKRect.Create(x + 1, y + 1, brick - 2, rowHeight - 2), rowHeight * 0.3f, rowHeight * 0.3f, paint);
                x += brick;
            }

            y += rowHeight;
            row++;
        }
    }

    /// <summary>
    /// height measures the post only; the lantern and its cap rise another 20 percent above it. The
    /// glow precedes the glass so that it surrounds the lantern without tinting it.
    /// </summary>
    private static void Lamp(Scene s, float x, float groundY, float height, bool lit)
    {
        SKColor iron = Colors.Hsl(200, 0.15f, 0.2f);
        using SKPaint post = Scene.Stroke(iron, height * 0.03f, SKStrokeCap.Butt);
        s.canvas.DrawLine(x, groundY, x, groundY - height, post);
        using SKPaint foot = Scene.Fill(iron);
        s.canvas.DrawRect(x - (height * 0.04f), groundY - (height * 0.06f), height * 0.08f, height * 0.06f, foot);
        float top = groundY - height;
        if (lit)
        {
            s.Glow(x, top - (height * 0.06f), height * 0.3f, height * 0.3f, Colors.Hsl(45, 1f, 0.65f, 0.6f));
        }

        using SKPaint glass = Scene.Fill(lit ? Colors.Hsl(48, 1f, 0.75f) : Colors.Hsl(50, 0.3f, 0.9f));
        s.canvas.DrawRect(x - (height * 0.05f), top - (height * 0.13f), height * 0.1f, height * 0.12f, glass);
        using var cap = new SKPathBuilder();
        cap.MoveTo(x - (height * 0.08f), top - (height * 0.13f));
        cap.LineTo(x, top - (height * 0.2f));
        cap.LineTo(x + (height * 0.08f), top - (height * 0.13f));
        cap.Close();
        s.canvas.DrawPath(cap, foot);
    }

    /// <summary>
    /// waterY is the waterline: the hull rises 12 percent of the length above it and dips 2 percent
    /// below. The translucent oval comes last, darkening the submerged edge and the water just
    /// beneath.
    /// </summary>
    private static void Boat(Scene s, float x, float waterY, float length)
    {
        Rng rng = s.rng;
        SKColor hull = Colors.Hsl(rng.Pick(new[] { 0f, 210f, 140f, 30f }), 0.55f, 0.4f);
        using var body = new SKPathBuilder();
        body.MoveTo(x - (length / 2f), waterY - (length * 0.12f));
        body.LineTo(x + (length / 2f), waterY - (length * 0.12f));
        body.QuadTo(x + (length * 0.45f), waterY, x + (length * 0.35f), waterY + (length * 0.02f));
        body.LineTo(x - (length * 0.38f), waterY + (length * 0.02f));
        body.QuadTo(x - (length * 0.48f), waterY, x - (length / 2f), waterY - (length * 0.12f));
        body.Close();
        using SKShader shader = Scene.Vertical(waterY - (length * 0.12f), waterY, [Colors.Shade(hull, 0.2f), Colors.Shade(hull, -0.3f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(body, paint);
        using SKPaint rim = Scene.Fill(Colors.Hsl(40, 0.2f, 0.9f));
        s.canvas.DrawRect(x - (length / 2f), waterY - (length * 0.13f), length, length * 0.025f, rim);
        using SKPaint shade = Scene.Fill(Colors.WithAlpha(Colors.Shade(hull, -0.5f), 0.35f));
        s.canvas.DrawOval(new SKRect(x - (length * 0.45f), waterY, x + (length * 0.45f), waterY + (length * 0.06f)), shade);
    }
}
