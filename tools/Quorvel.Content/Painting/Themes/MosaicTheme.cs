/*
 * Builds mosaic and stained-glass pictures as a Voronoi diagram: a list of seed points, a parallel
 * list with one colour per seed, and a renderer that gives every pixel to its nearest seed. Paint
 * chooses one of the patterns. RoseWindow and GlassTree place and colour their own seeds, while
 * the tiled floors share Tesserae, which asks a pattern function for a palette row at each tile.
 * All of them end in Render, which writes the bitmap's pixels directly and overwrites whatever was
 * there. Paint therefore adds its light with canvas calls after the pattern is finished.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting.Themes;

/// <summary>
/// Glass and stone: a rose window or a tree in leaded glass, or a floor of square tesserae laid in a
/// sunburst, waves with fish, a star lattice, nested squares or a harlequin of diamonds. Cells are found per pixel (nearest seed, distance to the shared edge).
/// </summary>
public sealed class MosaicTheme : IPictureTheme
{
    public string name => "mosaic";

    public string description => "stained glass rose windows, leaded glass and tiled mosaics";

    /// <summary>
    /// Rows hold hue in degrees, saturation and lightness. Their order matters: the rose takes row
    /// 3 for its hub, and the tree window takes row 7 for the sun and the bright panes on the hill.
    /// </summary>
    private static readonly float[][] s_glass =
    [
        [355f, 0.8f, 0.45f], [220f, 0.8f, 0.45f], [140f, 0.6f, 0.4f], [42f, 0.9f, 0.55f],
        [280f, 0.55f, 0.45f], [185f, 0.7f, 0.45f], [25f, 0.85f, 0.5f], [55f, 0.85f, 0.65f],
    ];

    /// <summary>
    /// StarLattice returns row numbers from 0 to 7 into this table, so it needs all eight rows in
    /// this order.
    /// </summary>
    private static readonly float[][] s_stone =
    [
        [15f, 0.55f, 0.45f], [35f, 0.6f, 0.6f], [45f, 0.35f, 0.85f], [210f, 0.25f, 0.4f],
        [80f, 0.3f, 0.45f], [0f, 0.55f, 0.35f], [220f, 0.45f, 0.45f], [30f, 0.25f, 0.25f],
    ];

    public void Paint(Scene s)
    {
        // Seven patterns, each with its own palette: a player tells the pictures apart at a glance.
        switch (s.Composition(7))
        {
            case 0:
                RoseWindow(s);
                break;
            case 1:
                GlassTree(s);
                break;
            case 2:
                // The pattern function is built before Tesserae starts, so its random draws come
                // ahead of those for the frame and tiles. The number is the tile size as a
                // fraction of the unit.
                Tesserae(s, s_sunburst, 0.036f, new SKColor(214, 204, 182), Sunburst(s));
                break;
            case 3:
                Tesserae(s, s_sea, 0.024f, new SKColor(226, 222, 210), WavesAndFish(s));
                break;
            case 4:
                Tesserae(s, s_stone, 0.022f, new SKColor(205, 198, 186), StarLattice(s));
                break;
            case 5:
                Tesserae(s, s_squares, 0.038f, new SKColor(232, 226, 214), ConcentricSquares(s));
                break;
            default:
                Tesserae(s, s_harlequin, 0.032f, new SKColor(200, 196, 190), Diamonds(s));
                break;
        }

        // Daylight falls across the work from one side; without it a symmetric pattern repeats piece for piece.
        bool fromLeft = s.rng.Chance(0.5);
        // Has to follow the switch, because Render replaces every pixel and would wipe out light
        // laid down earlier.
        s.SideLight(0, s.h, Colors.Hsl(45, 1f, 0.85f, 0.22f), SKColors.Black.WithAlpha(45), fromLeft);
        using SKShader fall = Scene.Vertical(0, s.h, [Colors.Hsl(45, 1f, 0.8f, 0.12f), Colors.Hsl(230, 0.6f, 0.2f, 0.12f)]);
        using SKPaint paint = Scene.Fill(fall);
        s.canvas.DrawRect(0, 0, s.w, s.h, paint);
    }

    /// <summary>
    /// Lays seeds on rings around the centre. The number of panes in a ring is a multiple of the
    /// symmetry, and accent colours repeat at those steps, which forms the spokes of the rose.
    /// </summary>
    private static void RoseWindow(Scene s)
    {
        Rng rng = s.rng;
        float cx = s.w / 2f;
        float cy = s.h / 2f;
        int symmetry = rng.Pick(new[] { 6, 8, 10, 12 });
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float hueShift = rng.Range(-15f, 15f);
        // Twelve colours are drawn for the rings and twelve for the accents; rings beyond that
        // start again through the modulo.
        int[] ringPalette = [.. Enumerable.Range(0, 12).Select(_ => rng.Range(0, s_glass.Length))];
        int[] accent = [.. Enumerable.Range(0, 12).Select(_ => rng.Range(0, s_glass.Length))];
        // Distance from the centre to a corner plus 40 pixels, so that rings cover the corners as
        // well.
        float maxRadius = MathF.Sqrt((cx * cx) + (cy * cy)) + 40f;
        float radius = 0f;
        int ring = 0;
        seeds.Add(new SKPoint(cx, cy));
        colours.Add(Glass(s_glass[3], hueShift, rng));
        radius = s.unit * 0.05f;
        while (radius < maxRadius)
        {
            // Panes are kept near 0.075 of the unit wide by adding whole multiples of the
            // symmetry. With symmetry 8 and a radius of 0.2 units, 1.257 / 0.6 rounds to 2, giving
            // 16 panes. The minimum of 1 keeps small rings from being empty and the division by
            // count / symmetry below from failing.
            int count = symmetry * Math.Max(1, (int)MathF.Round(radius * MathF.PI * 2f / (symmetry * s.unit * 0.075f)));
            // Odd rings are turned by half a pane, so their joints are staggered against the
            // neighbouring rings like brickwork.
            float offset = (ring % 2) * MathF.PI / count;
            for (int m = 0; m < count; m++)
            {
                float a = offset + (m * MathF.PI * 2f / count);
                seeds.Add(new SKPoint(cx + (MathF.Cos(a) * radius), cy + (MathF.Sin(a) * radius)));
                // Panes at the symmetry steps take the ring's accent. With 16 panes and symmetry 8
                // that is every second one, and the rest share the ring's own colour.
                int motif = m % (count / symmetry) == 0 ? accent[ring % accent.Length] : ringPalette[ring % ringPalette.Length];
                // In every third ring the odd panes borrow the next ring's accent, which replaces
                // the choice just made.
                if (m % 2 == 1 && ring % 3 == 2)
                {
                    motif = accent[(ring + 1) % accent.Length];
                }

                colours.Add(Glass(s_glass[motif], hueShift, rng));
            }

            radius += s.unit * rng.Range(0.05f, 0.075f);
            ring++;
        }

        // The light position is the window's centre, so the glass is brightest at the hub and dims
        // towards the corners.
        Render(s, seeds, colours, new SKColor(28, 26, 34), s.unit * 0.006f, true, cx, cy);
    }

    /// <summary>A leaded-glass window of a tree on a hill under a sun, the panes laid loosely as in free glass.</summary>
    private static void GlassTree(Scene s)
    {
        Rng rng = s.rng;
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float cell = s.unit * rng.Range(0.04f, 0.05f);
        float treeX = s.w * rng.Range(0.4f, 0.6f);
        float crownY = s.h * 0.4f;
        float crownR = s.unit * rng.Range(0.26f, 0.32f);
        float hillY = s.h * 0.72f;
        // The sun goes to the side away from the tree, so the crown does not hide it.
        float sunX = treeX < s.w / 2f ? s.w * 0.82f : s.w * 0.18f;
        float sunY = s.h * 0.16f;
        float phase = rng.Range(0f, 100f);
        // The grid continues past the right and bottom edges, so panes there are bounded by
        // neighbours just as those inside are.
        for (float y = cell / 2f; y < s.h + cell; y += cell)
        {
            for (float x = cell / 2f; x < s.w + cell; x += cell)
            {
                // The offset is scaled by 0.4 of a cell, against 0.12 for the tiled floors, which
                // is what makes the panes irregular.
                var p = new SKPoint(x + (rng.Signed() * cell * 0.4f), y + (rng.Signed() * cell * 0.4f));
                seeds.Add(p);
                // Slowly varying noise, shared by neighbouring panes. It makes the crown's outline
                // uneven and shifts the greens and blues in patches.
                float field = s.noise.Fbm(phase + (p.X / (s.unit * 0.25f)), p.Y / (s.unit * 0.25f), 2, 0.5f);
                // Height of the ground under this pane. The sine peaks about 40% across the
                // picture, where the hill rises 6% of the height above hillY.
                float hill = hillY - (MathF.Sin((p.X / s.w * MathF.PI) + 0.3f) * s.h * 0.06f);
                // Offsets in crown radii, so the crown's ellipse becomes a circle of radius 1. The
                // vertical radius is 0.85 of the horizontal one.
                float cdx = (p.X - treeX) / crownR;
                float cdy = (p.Y - crownY) / (crownR * 0.85f);
                float sdx = p.X - sunX;
                float sdy = p.Y - sunY;
                SKColor colour;
                // The tests run from front to back and the first match wins: crown, trunk, hill,
                // sun, then sky. Reordering them would let the hill or sky show through the tree.
                if ((cdx * cdx) + (cdy * cdy) < 1f + (field * 0.35f))
                {
                    // Leaves in three greens, with a few red fruit among them.
                    colour = rng.Chance(0.08) ? Colors.Hsl(355, 0.8f, 0.5f) : Colors.Hsl(95 + (field * 40f), 0.6f, 0.33f + (0.12f * (1f - cdy)) + (rng.Signed() * 0.05f));
                }
                else if (MathF.Abs(p.X - treeX) < s.unit * (0.06f + (0.3f * Math.Max(0f, (p.Y - hill + (s.unit * 0.08f)) / s.unit))) && p.Y > crownY && p.Y < hill + (cell * 0.5f))
                {
                    // The trunk is 0.06 of the unit to either side of treeX and flares near the
                    // ground. The flare starts 0.08 units above the hill line and has added 0.024
                    // by the time it gets there.
                    colour = Colors.Hsl(28, 0.5f, 0.3f + (rng.Signed() * 0.05f));
                }
                else if (p.Y > hill)
                {
                    // Runs from 0 at the hill line to 1 at the bottom edge, making the grass
                    // darker and yellower as it comes nearer.
                    float depth = (p.Y - hill) / (s.h - hill);
                    colour = rng.Chance(0.1) ? Glass(s_glass[7], 0f, rng) : Colors.Hsl(115 - (depth * 30f), 0.55f, 0.45f - (depth * 0.12f) + (rng.Signed() * 0.05f));
                }
                else if ((sdx * sdx) + (sdy * sdy) < s.unit * s.unit * 0.012f)
                {
                    colour = Glass(s_glass[7], 0f, rng);
                }
                else
                {
                    // Rises from 0 at the top to 1 at hillY, so the sky grows lighter towards the
                    // land.
                    float height = p.Y / hillY;
                    colour = Colors.Hsl(210 - (height * 20f) + (field * 15f), 0.6f, 0.4f + (height * 0.22f) + (rng.Signed() * 0.05f));
                }

                colours.Add(colour);
            }
        }

        // The light comes from the painted sun, so panes near it glow most.
        Render(s, seeds, colours, new SKColor(30, 28, 36), s.unit * 0.006f, true, sunX, sunY);
    }

    /// <summary>
    /// In this and the three tables below, a row's position is the number its pattern function
    /// returns. Moving a row recolours that part of the pattern.
    /// </summary>
    private static readonly float[][] s_sunburst =
    [
        [48f, 0.9f, 0.58f], [30f, 0.9f, 0.52f], [8f, 0.75f, 0.45f], [225f, 0.55f, 0.32f], [40f, 0.6f, 0.82f], [200f, 0.5f, 0.5f],
    ];

    private static readonly float[][] s_sea =
    [
        [205f, 0.7f, 0.35f], [190f, 0.6f, 0.5f], [180f, 0.45f, 0.7f], [200f, 0.2f, 0.9f], [25f, 0.9f, 0.55f], [10f, 0.75f, 0.6f],
    ];

    private static readonly float[][] s_squares =
    [
        [275f, 0.45f, 0.38f], [45f, 0.75f, 0.55f], [170f, 0.5f, 0.4f], [330f, 0.55f, 0.55f], [60f, 0.3f, 0.85f], [240f, 0.35f, 0.3f],
    ];

    private static readonly float[][] s_harlequin =
    [
        [0f, 0.0f, 0.92f], [215f, 0.15f, 0.3f], [355f, 0.7f, 0.45f], [40f, 0.7f, 0.55f], [150f, 0.4f, 0.35f], [200f, 0.5f, 0.62f],
    ];

    /// <summary>Rays from a sun low in the picture, in bands that change colour further out.</summary>
    private static Func<float, float, int> Sunburst(Scene s)
    {
        // These values are drawn once and captured by the returned function, so all tiles are
        // measured against the same sun.
        float cx = s.w * s.rng.Range(0.3f, 0.7f);
        float cy = s.h * s.rng.Range(0.6f, 0.8f);
        int rays = s.rng.Range(14, 22);
        return (x, y) =>
        {
            float dx = (x - cx) / s.unit;
            float dy = (y - cy) / s.unit;
            float r = MathF.Sqrt((dx * dx) + (dy * dy));
            if (r < 0.14f)
            {
                return r < 0.09f ? 0 : 1;
            }

            // Shifts the angle from the range -π to π up to 0 to 2π and divides it into rays. Just
            // the parity of the result is used.
            int ray = (int)MathF.Floor((MathF.Atan2(dy, dx) + MathF.PI) / (MathF.PI * 2f) * rays);
            // Bands are 0.22 units deep. At a distance of 0.3 the band is 1, giving row 2 on even
            // rays and row 4 on odd ones; at 0.5 it is 2, giving rows 0 and 5.
            int band = (int)(r / 0.22f);
            return (ray % 2 == 0) ? (band % 2 == 0 ? 0 : 2) : (band % 3 == 2 ? 5 : band % 2 == 0 ? 3 : 4);
        };
    }

    /// <summary>Rolling waves in rows, with a shoal of fish swimming through them.</summary>
    private static Func<float, float, int> WavesAndFish(Scene s)
    {
        Rng rng = s.rng;
        float phase = rng.Range(0f, 6f);
        var fish = new List<(float x, float y, float size, float dir)>();
        int count = rng.Range(5, 8);
        for (int i = 0; i < count; i++)
        {
            // The height is divided into one slice per fish, and the random part stays within 0.6
            // of a slice, so their centres never share a level. The last value is the direction: 1
            // faces right, -1 left.
            fish.Add((s.w * rng.Range(0.1f, 0.9f), s.h * (0.12f + (0.78f * (i + rng.NextFloat() * 0.6f) / count)), s.unit * rng.Range(0.11f, 0.16f), rng.Chance(0.5) ? 1f : -1f));
        }

        return (x, y) =>
        {
            // Fish are tested before the waves so that they lie on top. Where two overlap, the
            // earlier one in the list wins.
            foreach ((float fx, float fy, float size, float dir) in fish)
            {
                // Coordinates in fish sizes, mirrored by dir so that positive u points to the head
                // whichever way it swims.
                float u = (x - fx) * dir / size;
                float v = (y - fy) / size;
                // The body is an ellipse twice as long as it is high. Inside it, row 3 marks a
                // small spot near the head, row 5 a stripe behind the middle and row 4 the rest.
                if ((u * u) + (v * v * 4f) < 1f)
                {
                    return u > 0.55f && MathF.Abs(v - 0.06f) < 0.07f ? 3 : (u < -0.1f && u > -0.3f ? 5 : 4);
                }

                // The tail is a triangle with its tip at u = -0.85, inside the body, opening
                // backwards to a half height of 0.42 at u = -1.45.
                if (u < -0.85f && u > -1.45f && MathF.Abs(v) < (-0.85f - u) * 0.7f)
                {
                    return 5;
                }
            }

            float wave = (y / s.unit * 7f) + (0.55f * MathF.Sin((x / s.unit * 11f) + phase + (MathF.Floor(y / s.unit * 7f) * 1.7f)));
            // The sine can push wave below zero near the top, where % gives a negative result.
            // Adding 4 and reducing again fixes this: -1 becomes 3.
            int row = ((int)MathF.Floor(wave) % 4 + 4) % 4;
            float crest = wave - MathF.Floor(wave);
            // The last 18% of every row takes the pale row 3, which draws a light line between one
            // wave and the next.
            return crest > 0.82f ? 3 : row;
        };
    }

    /// <summary>Eight-pointed stars on a square lattice, crosses between them, each star's colour its own.</summary>
    private static Func<float, float, int> StarLattice(Scene s)
    {
        float period = s.unit * s.rng.Range(0.3f, 0.36f);
        return (x, y) =>
        {
            float gx = x / period;
            float gy = y / period;
            int column = (int)MathF.Floor(gx);
            int row = (int)MathF.Floor(gy);
            // Position inside the lattice square, from -0.5 to 0.5 with 0 at its centre.
            float u = gx - column - 0.5f;
            float v = gy - row - 0.5f;
            float star = MathF.Min(MathF.Max(MathF.Abs(u), MathF.Abs(v)), (MathF.Abs(u) + MathF.Abs(v)) * 0.5f);
            if (star < 0.09f)
            {
                return 2;
            }

            if (star < 0.22f)
            {
                // Neighbours across differ by 1 and neighbours below by 2, so adjoining motifs
                // never match. Column 1 of row 0 gives palette row 6, and column 0 of row 1 gives
                // 4.
                return (column + (row * 2)) % 4 switch { 0 => 0, 1 => 6, 2 => 4, _ => 5 };
            }

            // Comes after the two centre tests, so the bands along the square's border yield to
            // the motif where they meet.
            if (MathF.Abs(u) > 0.44f || MathF.Abs(v) > 0.44f)
            {
                return 7;
            }

            return star < 0.27f ? 1 : 3;
        };
    }

    /// <summary>Squares inside squares round an off-centre middle, each ring a colour of its own.</summary>
    private static Func<float, float, int> ConcentricSquares(Scene s)
    {
        float cx = s.w * s.rng.Range(0.35f, 0.65f);
        float cy = s.h * s.rng.Range(0.35f, 0.65f);
        float ring = s.unit * s.rng.Range(0.055f, 0.07f);
        return (x, y) =>
        {
            // The larger of the two axis distances is constant along a square, so whole numbers of
            // it mark square rings. A value of 7.4 is band 7 and takes row 1.
            float d = MathF.Max(MathF.Abs(x - cx), MathF.Abs(y - cy)) / ring;
            int band = (int)d;
            return band % 6;
        };
    }

    /// <summary>A harlequin of diamonds, the colour pairs changing from one large diamond to the next.</summary>
    private static Func<float, float, int> Diamonds(Scene s)
    {
        float size = s.unit * s.rng.Range(0.09f, 0.12f);
        return (x, y) =>
        {
            int a = (int)MathF.Floor((x + y) / size);
            // x - y can be negative, so four picture heights are added to keep b, and the
            // remainders below, from going below zero.
            int b = (int)MathF.Floor((x - y + s.h * 4f) / size);
            // Three by three small diamonds form one large one, and its number selects a colour
            // pair. For a = 4 and b = 7 the sum 1 + 2 gives region 0, and the odd a + b picks its
            // light colour, row 0.
            int region = ((a / 3) + (b / 3)) % 3;
            bool dark = ((a + b) % 2) == 0;
            return region switch
            {
                0 => dark ? 1 : 0,
                1 => dark ? 2 : 3,
                _ => dark ? 4 : 5,
            };
        };
    }

    /// <summary>
    /// A floor of square tesserae coloured by a pattern, framed by a border of two rows of alternating stones;
    /// the hues drift slowly across the floor, as hand-cut stones of one colour differ from batch to batch.
    /// </summary>
    private static void Tesserae(Scene s, float[][] palette, float size, SKColor grout, Func<float, float, int> pattern)
    {
        Rng rng = s.rng;
        var seeds = new List<SKPoint>();
        var colours = new List<SKColor>();
        float cell = s.unit * size;
        int frameA = rng.Range(0, palette.Length);
        // The step is at least 1 and less than the palette's length, so the second frame colour
        // always differs from the first. In a palette of six, 4 plus a step of 3 wraps to 1.
        int frameB = (frameA + rng.Range(1, palette.Length)) % palette.Length;
        float phase = rng.Range(0f, 100f);
        for (float y = cell / 2f; y < s.h + cell; y += cell)
        {
            for (float x = cell / 2f; x < s.w + cell; x += cell)
            {
                var p = new SKPoint(x + (rng.Signed() * cell * 0.12f), y + (rng.Signed() * cell * 0.12f));
                seeds.Add(p);
                // The pattern is sampled at the tile's shifted seed, so a tile has one colour even
                // where a shape's edge crosses it.
                int stone = pattern(p.X, p.Y);
                // Distance to the nearest side of the picture. It is negative for seeds beyond the
                // right or bottom edge, which therefore count as frame.
                float border = MathF.Min(MathF.Min(p.X, s.w - p.X), MathF.Min(p.Y, s.h - p.Y));
                if (border < cell * 3f)
                {
                    int along = (int)((p.X + p.Y) / cell);
                    stone = border < cell * 1.5f ? frameA : (along % 2 == 0 ? frameA : frameB);
                }

                // Noise that changes over about half a unit moves the hue by a few degrees, so
                // neighbouring tiles drift together.
                float drift = 16f * s.noise.Fbm(phase + (p.X / (s.unit * 0.5f)), p.Y / (s.unit * 0.5f), 2, 0.5f);
                colours.Add(Glass(palette[stone % palette.Length], drift, rng, 0.06f));
            }
        }

        // The light position has no effect here, because Render reads it only for glass.
        Render(s, seeds, colours, grout, cell * 0.09f, false, s.w * 0.3f, s.h * 0.2f);
    }

    /// <summary>
    /// Varies one palette row for a single piece. The hue offset is scaled by 8 degrees and the
    /// other two by jitter, using three random draws per call.
    /// </summary>
    private static SKColor Glass(float[] hsl, float hueShift, Rng rng, float jitter = 0.05f)
    {
        return Colors.Hsl(hsl[0] + hueShift + (rng.Signed() * 8f), hsl[1] + (rng.Signed() * jitter), hsl[2] + (rng.Signed() * jitter));
    }

    /// <summary>
    /// Colours every pixel by its nearest seed, darkens towards the cell's edge, draws the joints where two
    /// cells meet and, for glass, lets light glow through from one side.
    /// </summary>
    private static void Render(Scene s, List<SKPoint> seeds, List<SKColor> colours, SKColor joint, float jointWidth, bool glass, float lightX, float lightY)
    {
        // Finishes pending canvas work before the pixels are written directly; otherwise it could
        // land on top of them later.
        s.canvas.Flush();
        int width = s.width;
        int height = s.height;
        // Buckets about one and a half seed spacings wide, so the three by three around a pixel hold every
        // seed that can be its nearest or share an edge with it.
        int bucket = Math.Max(16, (int)MathF.Ceiling(1.6f * MathF.Sqrt((float)width * height / seeds.Count)));
        // The three extra columns and rows leave a margin around the picture, so a pixel's bucket
        // always has neighbours on every side.
        int columns = (width / bucket) + 3;
        int rows = (height / bucket) + 3;
        var buckets = new List<int>[columns * rows];
        for (int i = 0; i < buckets.Length; i++)
        {
            buckets[i] = [];
        }

        for (int i = 0; i < seeds.Count; i++)
        {
            // The + 1 skips the margin. Seeds far outside the picture are clamped into the margin
            // buckets instead of indexing out of range: with buckets of 32, x = -100 gives -3 and
            // becomes 0.
            int bx = Math.Clamp((int)MathF.Floor(seeds[i].X / bucket) + 1, 0, columns - 1);
            int by = Math.Clamp((int)MathF.Floor(seeds[i].Y / bucket) + 1, 0, rows - 1);
            buckets[(by * columns) + bx].Add(i);
        }

        // Every bucket's candidates: the seeds of the three by three buckets around it.
        var near = new int[columns * rows][];
        // Gathered once per bucket, so the pixel loop can read a ready array rather than visiting
        // nine lists for each pixel.
        for (int by = 0; by < rows; by++)
        {
            for (int bx = 0; bx < columns; bx++)
            {
                var list = new List<int>();
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        int row = by + oy;
                        int column = bx + ox;
                        if (row >= 0 && row < rows && column >= 0 && column < columns)
                        {
                            list.AddRange(buckets[(row * columns) + column]);
                        }
                    }
                }

                near[(by * columns) + bx] = [.. list];
            }
        }

        float[] seedX = [.. seeds.Select(p => p.X)];
        float[] seedY = [.. seeds.Select(p => p.Y)];
        float[] shade = new float[seeds.Count];
        for (int i = 0; i < shade.Length; i++)
        {
            // One brightness offset per piece, so that pieces of the same colour can still be told
            // apart.
            shade[i] = s.rng.Range(-0.08f, 0.08f);
        }

        Span<byte> pixels = s.bitmap.GetPixelSpan();
        float diagonal = MathF.Sqrt((width * width) + (height * height));
        for (int y = 0; y < height; y++)
        {
            int by = (y / bucket) + 1;
            for (int x = 0; x < width; x++)
            {
                int[] candidates = near[(by * columns) + (x / bucket) + 1];
                int nearest = -1;
                float best = float.MaxValue;
                foreach (int c in candidates)
                {
                    float dx = seedX[c] - x;
                    float dy = seedY[c] - y;
                    float d = (dx * dx) + (dy * dy);
                    // Squared distances are enough to compare, which saves a root per candidate.
                    // On a tie the earlier candidate is kept.
                    if (d < best)
                    {
                        best = d;
                        nearest = c;
                    }
                }

                // Distance to the nearest shared edge: the bisector between this seed and each other one.
                float edge = float.MaxValue;
                // Relies on at least one candidate near every pixel. With none, nearest would
                // still be -1 and this would throw, so seeds must cover the whole picture without
                // large gaps.
                float p1x = seedX[nearest];
                float p1y = seedY[nearest];
                foreach (int c in candidates)
                {
                    float ex = seedX[c] - p1x;
                    float ey = seedY[c] - p1y;
                    float lengthSquared = (ex * ex) + (ey * ey);
                    // Skips the nearest seed itself and any seed at the same spot, for which the
                    // division below would be by zero.
                    if (lengthSquared < 0.000001f)
                    {
                        continue;
                    }

                    float d2 = ((seedX[c] - x) * (seedX[c] - x)) + ((seedY[c] - y) * (seedY[c] - y));
                    // The difference of the squared distances over twice the seeds' separation is
                    // the distance to the line midway between them. With seeds at 0 and 10 and a
                    // pixel at 3, (49 - 9) / 20 = 2, and the midline is indeed at 5.
                    float distance = (d2 - best) / (2f * MathF.Sqrt(lengthSquared));
                    if (distance < edge)
                    {
                        edge = distance;
                    }
                }

                SKColor c0 = colours[nearest];
                float centre = MathF.Sqrt(best);
                // Climbs from 0 at the edge to 1 at 0.03 units inside, which darkens the rim of a
                // piece.
                float inner = Math.Clamp(edge / (s.unit * 0.03f), 0f, 1f);
                float light;
                if (glass)
                {
                    float lx = x - lightX;
                    float ly = y - lightY;
                    float glow = 1f - Math.Clamp(MathF.Sqrt((lx * lx) + (ly * ly)) / diagonal, 0f, 1f);
                    float grain = s.noise.Sample(x * 0.05f, y * 0.05f) * 0.07f;
                    // Glass gets brighter near the light and loses brightness away from its own
                    // seed: at 0.06 units from the seed it is down by 0.1.
                    light = 0.72f + (0.4f * glow) + (0.16f * inner) + shade[nearest] + grain - (centre / (s.unit * 0.6f));
                }
                else
                {
                    float grain = s.noise.Sample(x * 0.08f, y * 0.08f) * 0.06f;
                    light = 0.92f + (0.12f * inner) + shade[nearest] + grain;
                }

                float r = c0.Red * light;
                float g = c0.Green * light;
                float b = c0.Blue * light;

                // The joint, anti-aliased over a pixel either side of its edge.
                float cover = Math.Clamp((jointWidth - edge) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    // Grout is darkest along its middle, at 0.85, and returns to full brightness
                    // next to the stone, so it looks sunken. Lead stays flat.
                    float bevel = glass ? 1f : 0.85f + (0.15f * Math.Clamp(edge / jointWidth, 0f, 1f));
                    r += ((joint.Red * bevel) - r) * cover;
                    g += ((joint.Green * bevel) - g) * cover;
                    b += ((joint.Blue * bevel) - b) * cover;
                }

                // Assumes four bytes per pixel in the order red, green, blue, alpha, with no
                // padding between rows.
                int i = ((y * width) + x) * 4;
                // Light can exceed 1, so values are clamped before the cast: 250 * 1.2 = 300 is
                // stored as 255.
                pixels[i] = (byte)Math.Clamp(r, 0f, 255f);
                pixels[i + 1] = (byte)Math.Clamp(g, 0f, 255f);
                pixels[i + 2] = (byte)Math.Clamp(b, 0f, 255f);
                pixels[i + 3] = 255;
            }
        }

        // Tells Skia that the pixels changed behind its back, so it does not go on using a cached
        // copy of the old content.
        s.bitmap.NotifyPixelsChanged();
    }
}
