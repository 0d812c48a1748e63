/*
 * Paints a daytime landscape onto a Scene from back to front, so every later step covers part of
 * the earlier ones and the order of calls is what creates depth. Paint picks a composition number,
 * derives the hour, colours and subjects from it, then draws sky, two far ridges, fields, a near
 * hill and the foreground. The private helpers draw one object at a given ground point, with their
 * dimensions as fractions of the size passed in. Ridge lines tie the layers together: objects ask
 * a Skyline for its height at their x and are placed relative to that. WildFlowers comes last and
 * is clipped to the near hill's area.
 */
using Quorvel.Content.Painting.Kit;
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>Countryside by day: clouds, hazy hills, patchwork fields, trees and a meadow full of flowers.</summary>
public sealed class MeadowTheme : IPictureTheme
{
    public string name => "meadow";

    public string description => "rolling countryside by day, fields, trees and wild flowers";

    public void Paint(Scene s)
    {
        // Random draws are taken in code order, so adding, removing or moving one changes what the
        // draws after it receive, and with them the rest of the picture.
        Rng rng = s.rng;

        // Seven compositions, each with its own subject up front and its own hour: a windmill in the morning, a
        // flock at noon, a cottage in the late afternoon, a great tree, a river valley, a golden evening and
        // trees in blossom.
        int composition = s.Composition(7);
        // Compositions 1, 4 and 6 fall through to time 1, which later means that no sun is drawn.
        int time = composition switch
        {
            0 or 3 => 0,
            2 or 5 => 2,
            _ => 1,
        };
        bool golden = composition == 5;
        bool blossom = composition == 6;
        float greenHue = golden ? rng.Range(60f, 75f) : rng.Range(80f, 120f);
        SKColor zenith = time switch { 0 => Colors.Hsl(205, 0.6f, 0.55f), 1 => Colors.Hsl(212, 0.75f, 0.5f), _ => Colors.Hsl(215, 0.55f, 0.5f) };
        SKColor horizon = time switch { 0 => Colors.Hsl(40, 0.7f, 0.86f), 1 => Colors.Hsl(195, 0.6f, 0.86f), _ => Colors.Hsl(35, 0.8f, 0.78f) };
        if (golden)
        {
            // Composition 5 already has time 2, so this replaces that hour's sky colours. It must
            // happen before haze is mixed from them, or the distance would fade to the wrong tint.
            zenith = Colors.Hsl(225, 0.45f, 0.55f);
            horizon = Colors.Hsl(30, 0.9f, 0.7f);
        }

        // A quarter of the way from horizon to zenith. Distant things are blended towards this one
        // colour so that they agree with the sky behind them.
        SKColor haze = Colors.Lerp(horizon, zenith, 0.25f);
        float horizonY = s.h * rng.Range(0.36f, 0.46f);

        // The gradient runs on for 5% of the height below horizonY, so that sky lies behind the
        // ridge that is drawn there next.
        s.Backdrop([zenith, Colors.Lerp(zenith, horizon, 0.5f), horizon], [0f, 0.6f, 1f], 0, horizonY + (s.h * 0.05f));
        s.SkyTexture(0.12f);
        if (time != 1)
        {
            // The golden evening puts the sun at 0.6 to 0.8 of the way down to the horizon,
            // against 0.25 to 0.6 for the other hours that show one.
            Sky.Sun(s, s.w * rng.Range(0.15f, 0.85f), horizonY * rng.Range(golden ? 0.6f : 0.25f, golden ? 0.8f : 0.6f), s.unit * 0.04f, Colors.Hsl(48, 1f, 0.8f), Colors.Hsl(40, 1f, 0.75f, 0.6f));
        }

        Sky.Streaks(s, rng.Range(3, 7), horizonY * 0.1f, horizonY * 0.7f, Colors.Hsl(210, 0.3f, 0.95f, 0.5f), s.unit * 0.02f);
        int clouds = rng.Range(5, 9);
        for (int i = 0; i < clouds; i++)
        {
            // Depth starts at 0 and stays below 1. The first cloud is wide and high; later ones
            // shrink and sink towards the horizon. With five clouds the last has depth 0.8, so its
            // base width is about 0.2 of the unit instead of 0.35.
            float depth = (float)i / clouds;
            float width = s.unit * Land.Lerp(0.35f, 0.16f, depth) * rng.Range(0.7f, 1.2f);
            float y = Land.Lerp(horizonY * 0.35f, horizonY * 0.9f, depth * rng.Range(0.6f, 1f));
            Sky.Cumulus(s, rng.Range(-0.05f, 1.05f) * s.w, y, width, Colors.Hsl(40, 0.4f, 0.99f), Colors.Hsl(215, 0.25f, 0.78f));
        }

        Sky.Birds(s, rng.Range(3, 7), new SKRect(s.w * 0.1f, horizonY * 0.15f, s.w * 0.9f, horizonY * 0.6f), Colors.Hsl(220, 0.2f, 0.3f, 0.7f), s.unit * 0.012f);

        // Distant hills fade into the haze.
        SKColor far = Colors.Hsl(greenHue + 60f, 0.25f, 0.62f);
        // Skylines are kept in variables because later steps query them for the ground height
        // under an object.
        Skyline distant = Land.Hills(s, horizonY, s.h * 0.07f, s.unit * 0.25f, 4);
        Land.Layer(s, distant, Colors.Haze(far, haze, 0.45f), Colors.Haze(far, haze, 0.2f), s.unit * 0.1f, 0.12f);
        // Despite its name this is the nearer of the two ridges: it sits 4% of the height lower,
        // is painted second and takes less haze. The fields, river, hedges and valley trees all
        // start from it.
        Skyline farther = Land.Hills(s, horizonY + (s.h * 0.04f), s.h * 0.05f, s.unit * 0.18f, 4);
        SKColor farGreen = Colors.Hsl(greenHue + 20f, 0.35f, 0.5f);
        Land.Layer(s, farther, Colors.Haze(farGreen, haze, 0.35f), Colors.Haze(farGreen, haze, 0.15f), s.unit * 0.08f, 0.15f);
        for (int i = 0; i < 40; i++)
        {
            // The x is drawn first because the ridge height has to be read at the same x. The foot
            // goes 1% of the height below the ridge line, so trees do not float above it.
            float x = rng.Range(0f, s.w);
            Flora.RoundTree(s, x, farther.YAt(x) + (s.h * 0.01f), s.unit * rng.Range(0.02f, 0.035f), Colors.Hsl(greenHue, 0.4f, 0.35f), new SKColor(90, 70, 60), 0.35f, haze);
        }

        // The patchwork of fields and hedges across the valley.
        float fieldsBottom = horizonY + (s.h * rng.Range(0.2f, 0.26f));
        SKColor[] crops =
        [
            Colors.Hsl(greenHue, 0.5f, 0.5f), Colors.Hsl(greenHue - 25f, 0.55f, 0.55f), Colors.Hsl(50, 0.7f, 0.62f),
            Colors.Hsl(40, 0.6f, 0.55f), Colors.Hsl(greenHue + 15f, 0.45f, 0.42f), Colors.Hsl(30, 0.35f, 0.45f),
        ];
        // The fields run 5% of the height past fieldsBottom. The near hill, based 4% below it, is
        // painted over that end later.
        Land.Fields(s, farther, fieldsBottom + (s.h * 0.05f), crops, 5, 6, Colors.Hsl(greenHue + 10f, 0.45f, 0.28f, 0.9f));
        using (SKPath valley = farther.Area(fieldsBottom + (s.h * 0.05f)))
        {
            s.Texture(valley, s.unit * 0.05f, 0.45f, 2.5f, 0.6f);
        }

        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(0f, s.w);
            float t = rng.NextFloat();
            // Squaring t crowds the bushes towards the far ridge, as perspective does, while their
            // size grows evenly with t. At t = 0.5 a bush lies a quarter of the way down and
            // measures 0.035 of the unit.
            float y = Land.Lerp(farther.YAt(x), fieldsBottom, t * t);
            Flora.Bush(s, x, y, s.unit * (0.02f + (0.03f * t)), Colors.Hsl(greenHue + rng.Range(-10f, 10f), 0.45f, 0.3f));
        }
        if (composition is 1 or 3 or 4)
        {
            // Drawn after the fields and hedges, which it cuts through, and before the valley
            // trees and buildings, which may stand in front of it.
            River(s, farther, fieldsBottom + (s.h * 0.08f), zenith, horizon);
        }

        for (int i = 0; i < 14; i++)
        {
            float x = rng.Range(0f, s.w);
            float y = Land.Lerp(farther.YAt(x), fieldsBottom, rng.NextFloat());
            Flora.RoundTree(s, x, y, s.unit * rng.Range(0.04f, 0.07f), Colors.Hsl(greenHue + rng.Range(-15f, 10f), 0.5f, 0.35f), new SKColor(92, 66, 50), 0.15f, haze);
        }

        if (composition is 0 or 4 or 6)
        {
            // A small cottage for compositions that do not have one as their main subject;
            // composition 2 gets its large one further down.
            Cottage(s, rng.Range(0.15f, 0.85f) * s.w, fieldsBottom - (s.h * 0.03f), s.unit * 0.09f, haze);
        }

        if (composition is 3 or 5)
        {
            // Held in a variable because both the position and the ground height need the same x.
            float mx = rng.Range(0.1f, 0.9f) * s.w;
            Windmill(s, mx, Land.Lerp(farther.YAt(mx), fieldsBottom, 0.5f), s.unit * rng.Range(0.14f, 0.2f), haze);
        }

        // The near hill with its trees.
        Skyline near = Land.Hills(s, fieldsBottom + (s.h * 0.04f), s.h * 0.06f, s.unit * 0.45f, 3);
        SKColor grass = Colors.Hsl(greenHue, 0.55f, 0.45f);
        // This covers the lower end of the valley, so everything in the middle distance must be
        // painted before it. The returned area is kept as the clip for WildFlowers.
        SKPath meadow = Land.Layer(s, near, Colors.Shade(grass, 0.15f), Colors.Shade(grass, -0.25f), s.unit * 0.12f, 0.3f);
        int trees = composition == 3 ? 1 : blossom ? rng.Range(4, 6) : rng.Range(2, 5);
        for (int i = 0; i < trees; i++)
        {
            // The width is split into equal slots with one tree in each, which keeps them from
            // bunching. For the second of four trees, a draw of 0.5 gives 1.5 / 4, or 37.5% of the
            // width.
            float x = (i + rng.Range(0.1f, 0.9f)) / trees * s.w;
            float size = composition == 3 ? s.unit * rng.Range(0.5f, 0.58f) : s.unit * rng.Range(0.16f, 0.26f);
            SKColor leaves = blossom ? Colors.Hsl(rng.Range(330f, 350f), 0.6f, 0.78f) : Colors.Hsl(greenHue + rng.Range(-20f, 15f), 0.55f, 0.38f);
            Flora.RoundTree(s, x, near.YAt(x) + (s.h * 0.02f), size, leaves, new SKColor(98, 70, 52));
        }

        // The composition's subject, large in front.
        float subjectX = s.w * (rng.Chance(0.5) ? rng.Range(0.2f, 0.35f) : rng.Range(0.65f, 0.8f));
        if (composition == 0)
        {
            Windmill(s, subjectX, near.YAt(subjectX) + (s.h * 0.06f), s.unit * rng.Range(0.42f, 0.5f), haze);
        }
        else if (composition == 2)
        {
            float size = s.unit * rng.Range(0.26f, 0.32f);
            float groundY = near.YAt(subjectX) + (s.h * 0.12f);
            Cottage(s, subjectX, groundY, size, haze);

            // Up close the walls and roof show their stones and tiles.
            using var builder = new SKPathBuilder();
            // Cottage reaches 0.62 of size to either side and one full size upwards, so this box
            // of 1.2 by 1.8 encloses it with a margin.
            builder.AddRect(new SKRect(subjectX - (size * 1.2f), groundY - (size * 1.8f), subjectX + (size * 1.2f), groundY), SKPathDirection.Clockwise);
            using SKPath house = builder.Detach();
            s.Texture(house, size * 0.06f, 0.5f);
        }

        for (int i = 0; i < 6; i++)
        {
            float x = rng.Range(0f, s.w);
            Flora.Bush(s, x, near.YAt(x) + (s.h * rng.Range(0.02f, 0.08f)), s.unit * rng.Range(0.06f, 0.12f), Colors.Hsl(greenHue + 10f, 0.5f, 0.35f), rng.Chance(0.5) ? Colors.Hsl(rng.Range(0f, 360f), 0.7f, 0.75f) : null);
        }

        if (composition is 1 or 5)
        {
            bool close = composition == 1;
            int sheep = close ? rng.Range(5, 8) : rng.Range(3, 7);
            float flockX = rng.Range(0.25f, 0.75f) * s.w;
            var flock = new List<(float x, float y, float size)>();
            for (int i = 0; i < sheep; i++)
            {
                // A Gaussian offset gathers the flock around flockX, with stragglers further out.
                // The close flock spreads more than twice as wide as the distant one.
                float x = flockX + (rng.Gauss() * s.unit * (close ? 0.22f : 0.1f));
                float y = near.YAt(x) + (s.h * rng.Range(0.03f, close ? 0.3f : 0.1f));
                flock.Add((x, y, s.unit * (close ? rng.Range(0.07f, 0.1f) : rng.Range(0.035f, 0.05f))));
            }

            // Sorted by ground line so that sheep lower in the picture are painted last and
            // overlap those behind them. This is why the flock is collected before anything is
            // drawn.
            flock.Sort((a, b) => a.y.CompareTo(b.y));
            foreach ((float x, float y, float size) in flock)
            {
                Sheep(s, x, y, size, rng.Chance(0.5));
            }
        }

        // Runs last so that grass and flowers can grow over the feet of the sheep, trees and
        // buildings.
        WildFlowers(s, near, meadow, greenHue);
    }

    /// <summary>A stream winding out of the distance, widening as it comes near.</summary>
    private static void River(Scene s, Skyline far, float bottom, SKColor sky, SKColor light)
    {
        Rng rng = s.rng;
        float startX = rng.Range(0.3f, 0.7f) * s.w;
        float endX = rng.Range(0.2f, 0.8f) * s.w;
        float phase = rng.Range(0f, 6f);
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            // The sway is multiplied by t, so the stream leaves the ridge without a bend and
            // swings more widely as it approaches.
            float centre = Land.Lerp(startX, endX, t) + (MathF.Sin(phase + (t * 7f)) * s.unit * 0.12f * t);
            // Squaring t packs the samples near the ridge, which foreshortens the far bends. The
            // river starts 2 pixels below the ridge at startX.
            float y = Land.Lerp(far.YAt(startX) + 2, bottom, t * t);
            // Half the width grows from 0.004 of the unit at the ridge to 0.064 at the bottom;
            // halfway through it is still only 0.019.
            float half = s.unit * (0.004f + (0.06f * t * t));
            left.Add(new SKPoint(centre - half, y));
            right.Add(new SKPoint(centre + half, y));
        }

        // The right bank is turned round so the joined list runs down one side and back up the
        // other. Without this the outline would cross itself.
        right.Reverse();
        left.AddRange(right);
        using SKPath river = Scene.Smooth(left);
        using (SKPaint bank = Scene.Stroke(Colors.Hsl(35, 0.35f, 0.45f), s.unit * 0.006f))
        {
            // The bank is stroked first and the water filled over it, which hides the stroke's
            // inner half and leaves a thin rim.
            s.canvas.DrawPath(river, bank);
        }

        using (SKShader water = Scene.Vertical(far.YAt(startX), bottom, [Colors.Lerp(light, sky, 0.3f), sky]))
        using (SKPaint paint = Scene.Fill(water))
        {
            s.canvas.DrawPath(river, paint);
        }

        // Ripples are confined to the water by the clip. The Restore must follow, or everything
        // painted afterwards would be cut to the river's shape.
        s.canvas.Save();
        s.canvas.ClipPath(river, SKClipOperation.Intersect, true);
        Land.Ripples(s, far.YAt(startX), bottom, Colors.WithAlpha(SKColors.White, 0.8f), 2.5f);
        s.canvas.Restore();
    }

    /// <summary>
    /// Height is a scale, not the overall extent: the tower stops at 0.7 of it and the cap at 0.82.
    /// A blade pointing straight up reaches 0.74 + 0.56 = 1.3 heights, and one pointing down ends
    /// 0.18 above the ground.
    /// </summary>
    private static void Windmill(Scene s, float x, float groundY, float height, SKColor haze)
    {
        Rng rng = s.rng;
        SKColor wall = Colors.Haze(Colors.Hsl(35, 0.3f, 0.85f), haze, 0.1f);
        using (var tower = new SKPathBuilder())
        {
            tower.MoveTo(x - (height * 0.18f), groundY);
            tower.LineTo(x - (height * 0.1f), groundY - (height * 0.7f));
            tower.LineTo(x + (height * 0.1f), groundY - (height * 0.7f));
            tower.LineTo(x + (height * 0.18f), groundY);
            tower.Close();
            using SKShader shader = Scene.Linear(new SKPoint(x - (height * 0.2f), 0), new SKPoint(x + (height * 0.2f), 0), [Colors.Shade(wall, 0.1f), Colors.Shade(wall, -0.25f)]);
            using SKPaint paint = Scene.Fill(shader);
            s.canvas.DrawPath(tower, paint);
        }

        using (SKPaint cap = Scene.Fill(Colors.Haze(Colors.Hsl(5, 0.5f, 0.4f), haze, 0.1f)))
        {
            s.canvas.DrawOval(new SKRect(x - (height * 0.13f), groundY - (height * 0.82f), x + (height * 0.13f), groundY - (height * 0.66f)), cap);
            using SKPaint door = Scene.Fill(Colors.Hsl(25, 0.4f, 0.3f));
            s.canvas.DrawRoundRect(SKRect.Create(x - (height * 0.04f), groundY - (height * 0.14f), height * 0.08f, height * 0.14f), height * 0.03f, height * 0.03f, door);
        }

        float hubY = groundY - (height * 0.74f);
        // Four blades look the same after a quarter turn, about 1.57 radians, so a range up to 1.5
        // covers nearly every distinct position.
        float turn = rng.Range(0f, 1.5f);
        using SKPaint spar = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.3f), Math.Max(1.5f, height * 0.015f));
        using SKPaint sail = Scene.Fill(Colors.Haze(Colors.Hsl(40, 0.2f, 0.93f), haze, 0.1f));
        using SKPaint lattice = Scene.Stroke(Colors.Hsl(30, 0.3f, 0.45f), Math.Max(1f, height * 0.006f));
        for (int i = 0; i < 4; i++)
        {
            float a = turn + (i * MathF.PI / 2f);
            // Each blade is drawn along its own x axis from the hub. Save and Restore surround
            // every pass because Translate and Rotate accumulate.
            s.canvas.Save();
            s.canvas.Translate(x, hubY);
            s.canvas.RotateRadians(a);
            var blade = SKRect.Create(height * 0.05f, 0, height * 0.5f, height * 0.1f);
            s.canvas.DrawRect(blade, sail);
            // Counting from 1 to 4 puts bars at the inner fifths of the sail and none on its ends.
            for (int k = 1; k < 5; k++)
            {
                float lx = blade.Left + (blade.Width * k / 5f);
                s.canvas.DrawLine(lx, blade.Top, lx, blade.Bottom, lattice);
            }

            s.canvas.DrawLine(0, 0, height * 0.56f, 0, spar);
            s.canvas.Restore();
        }
    }

    private static void Sheep(Scene s, float x, float groundY, float size, bool faceRight)
    {
        float dir = faceRight ? 1f : -1f;
        using SKPaint leg = Scene.Stroke(Colors.Hsl(0, 0f, 0.15f), size * 0.12f);
        // Legs go down first so that the wool covers their upper ends. They stand at -0.45, -0.15,
        // 0.15 and 0.45 of size from the middle.
        for (int i = 0; i < 4; i++)
        {
            float lx = x + ((i - 1.5f) * size * 0.3f);
            s.canvas.DrawLine(lx, groundY - (size * 0.35f), lx, groundY, leg);
        }

        using SKPaint wool = Scene.Fill(Colors.Hsl(40, 0.15f, 0.95f));
        using SKPaint shade = Scene.Fill(Colors.Hsl(40, 0.1f, 0.78f));
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.PI * 2f / 7f;
            // The shaded ring has larger circles and sits lower than the white one painted over
            // it, so it shows as a shadow under the belly.
            s.canvas.DrawCircle(x + (MathF.Cos(a) * size * 0.4f), groundY - (size * 0.6f) + (MathF.Sin(a) * size * 0.22f) + (size * 0.05f), size * 0.28f, shade);
        }

        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.PI * 2f / 7f;
            s.canvas.DrawCircle(x + (MathF.Cos(a) * size * 0.38f), groundY - (size * 0.63f) + (MathF.Sin(a) * size * 0.2f), size * 0.25f, wool);
        }

        using SKPaint head = Scene.Fill(Colors.Hsl(0, 0f, 0.18f));
        // The head sits 0.55 of size to the side given by dir, which is the one part that depends
        // on the facing.
        s.canvas.DrawOval(new SKRect(x + (dir * size * 0.55f) - (size * 0.17f), groundY - (size * 0.85f), x + (dir * size * 0.55f) + (size * 0.17f), groundY - (size * 0.55f)), head);
    }

    private static void Cottage(Scene s, float x, float groundY, float size, SKColor haze)
    {
        Rng rng = s.rng;
        SKColor wall = Colors.Haze(Colors.Hsl(rng.Range(30f, 50f), 0.4f, 0.85f), haze, 0.1f);
        SKColor roof = Colors.Haze(Colors.Hsl(rng.Range(5f, 20f), 0.6f, 0.45f), haze, 0.1f);
        float wallH = size * 0.55f;
        using (SKPaint paint = Scene.Fill(wall))
        {
            s.canvas.DrawRect(x - (size / 2f), groundY - wallH, size, wallH, paint);
        }

        using (SKPaint paint = Scene.Fill(roof))
        using (var path = new SKPathBuilder())
        {
            // The eaves extend to 0.62 of size while the walls end at 0.5, giving an overhang of
            // 0.12 on both sides. Walls and roof together are exactly one size tall.
            path.MoveTo(x - (size * 0.62f), groundY - wallH);
            path.LineTo(x - (size * 0.35f), groundY - wallH - (size * 0.45f));
            path.LineTo(x + (size * 0.35f), groundY - wallH - (size * 0.45f));
            path.LineTo(x + (size * 0.62f), groundY - wallH);
            path.Close();
            s.canvas.DrawPath(path, paint);
        }

        using SKPaint window = Scene.Fill(Colors.Hsl(45, 0.7f, 0.3f));
        s.canvas.DrawRect(x - (size * 0.35f), groundY - (wallH * 0.7f), size * 0.16f, size * 0.15f, window);
        s.canvas.DrawRect(x + (size * 0.19f), groundY - (wallH * 0.7f), size * 0.16f, size * 0.15f, window);
        // The same paint is recoloured for the door, so both windows have to be drawn before this
        // line.
        window.Color = Colors.Hsl(20, 0.5f, 0.3f);
        s.canvas.DrawRect(x - (size * 0.07f), groundY - (wallH * 0.6f), size * 0.14f, wallH * 0.6f, window);
    }

    /// <summary>The foreground: grass tufts and flowers, larger and sparser towards the viewer.</summary>
    public static void WildFlowers(Scene s, Skyline edge, SKPath area, float greenHue)
    {
        Rng rng = s.rng;
        float top = edge.Highest();
        s.canvas.Save();
        // Tufts and flowers that reach above the hill's outline are cut off here, so they do not
        // spill onto the valley behind.
        s.canvas.ClipPath(area, antialias: true);
        // The counts follow the picture's width: 1000 pixels give 900 tufts and 700 flowers.
        int tufts = (int)(s.w * 0.9f);
        for (int i = 0; i < tufts; i++)
        {
            float t = rng.NextFloat();
            float x = rng.Range(0f, s.w);
            float y = Land.Lerp(edge.YAt(x), s.h, t) + (s.h * 0.02f);
            Flora.Tuft(s, x, y, s.unit * (0.01f + (t * 0.035f)), Colors.Hsl(greenHue + rng.Range(-15f, 15f), 0.55f, rng.Range(0.3f, 0.55f)), 4);
        }

        // Two hues are drawn once per picture and two are fixed, so the meadow keeps to a small
        // set of colours.
        float[] hues = [rng.Range(0f, 360f), rng.Range(0f, 360f), 50f, 0f];
        int flowers = (int)(s.w * 0.7f);
        for (int i = 0; i < flowers; i++)
        {
            // An exponent below 1 raises t, which moves flowers towards the viewer: a draw of 0.5
            // becomes about 0.62.
            float t = MathF.Pow(rng.NextFloat(), 0.7f);
            float x = rng.Range(0f, s.w);
            float y = Land.Lerp(edge.YAt(x), s.h, t) + (s.h * 0.015f);
            if (y < top)
            {
                continue;
            }

            float r = s.unit * (0.003f + (t * t * 0.02f));
            float hue = hues[rng.Range(0, hues.Length)];
            // About a quarter of the flowers are white. The hue has been drawn by then and is
            // simply not used for them.
            bool white = rng.Chance(0.25);
            SKColor petal = white ? Colors.Hsl(50, 0.3f, 0.96f) : Colors.Hsl(hue, 0.75f, 0.62f);
            // Flowers this small, with t below about 0.39, become plain dots, since petals would
            // not be readable. The dot is enlarged by 1.3 to stay visible.
            if (r < s.unit * 0.006f)
            {
                using SKPaint dot = Scene.Fill(petal);
                s.canvas.DrawCircle(x, y, r * 1.3f, dot);
            }
            else
            {
                Flora.Blossom(s, x, y, r, rng.Range(5, 8), petal, Colors.Hsl(45, 0.9f, 0.55f), rng.Range(0f, 3f));
            }
        }

        s.canvas.Restore();
    }
}
