/*
 * Builds the list of interface sprites once, each entry pairing an output path, pixel size and
 * optional stretch border with a delegate that paints it. Nothing is painted while the list is
 * built: a recipe's Render later makes a transparent bitmap and runs the delegate with a canvas,
 * width and height. The painters layer translucent shapes from back to front, so the order of draw
 * calls decides the look. Hex sprites share one outline builder, stars another, and the two trough
 * parts share one hole rectangle so that their edges meet. Fixed pixel offsets in the stretchable
 * sprites are tied to the borders given in the list, so the two must change together.
 */
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Sprites;

/// <summary>
/// The interface's look, drawn with paths: soft rounded shapes, warm bright colours, a gentle shadow under
/// everything that stands up. Every sprite is drawn at the size it ships at.
/// </summary>
public static class SpriteArt
{
    /// <summary>Width of a cell in layout units and its row spacing; the hex sprites are drawn at twice that.</summary>
    public const float CELL_WIDTH = 109f;
    /// <summary>
    /// Equals 109 × 0.8660254, the height of a regular flat-topped hexagon 109 wide. Changing one
    /// of the two constants alone would distort the hexagon and make the inset factor in Hexagon
    /// wrong.
    /// </summary>
    public const float CELL_HEIGHT = 94.39677f;
    public const float HEX_SCALE = 2f;

    // Deep enough that white labels on the buttons read at 4.5 : 1 or better.
    public static readonly SKColor BLUE = new(30, 104, 200);
    public static readonly SKColor GREEN = new(34, 118, 48);
    public static readonly SKColor ORANGE = new(184, 72, 10);
    public static readonly SKColor GREY = new(92, 96, 112);
    public static readonly SKColor CREAM = new(255, 249, 238);
    public static readonly SKColor SLATE = new(46, 43, 62);
    public static readonly SKColor GOLD = new(255, 200, 40);
    public static readonly SKColor INK = new(58, 46, 42);

    /// <summary>
    /// Filled during static initialisation, in textual order. The palette colours are read inside
    /// the delegates, at draw time, but a static field of this class that Build read directly would
    /// have to be declared above this line.
    /// </summary>
    public static IReadOnlyList<SpriteRecipe> all { get; } = Build();

    private static List<SpriteRecipe> Build()
    {
        // 109 × 2 gives 218 pixels exactly.
        int hexWidth = (int)MathF.Round(CELL_WIDTH * HEX_SCALE);
        // 94.39677 × 2 is 188.79, rounded up to 189 so the hexagon is not cropped; the spare 0.2
        // pixel is split between top and bottom because Hexagon centres itself.
        int hexHeight = (int)MathF.Ceiling(CELL_HEIGHT * HEX_SCALE);
        // Borders run left, bottom, right, top. For the 160 × 128 buttons, [48, 60, 48, 48] leaves
        // a stretchable centre 64 wide and 20 high, rows 48 to 68. Rounded corners and other
        // details that must keep their shape have to stay outside that centre. A null border marks
        // a sprite with no nine-slice data.
        var list = new List<SpriteRecipe>
        {
            new("Hex/Background", hexWidth, hexHeight, null, (c, w, h) => HexCell(c, w, h, SKColors.White.WithAlpha(235), new SKColor(214, 210, 226, 255), 0.06f, 3f)),
            new("Hex/Footprint", hexWidth, hexHeight, null, (c, w, h) => HexCell(c, w, h, SKColors.White.WithAlpha(120), SKColors.White, 0.09f, 9f)),
            new("Hex/PaletteSlot", hexWidth, hexHeight, null, (c, w, h) => HexCell(c, w, h, SKColors.White.WithAlpha(46), SKColors.White.WithAlpha(110), 0.05f, 3f)),
            new("Hex/Tile", hexWidth, hexHeight, null, (c, w, h) => HexFill(c, w, h, SKColors.White)),

            new("UI/Panel", 128, 128, [44, 48, 44, 44], (c, w, h) => Panel(c, w, h, CREAM, 36f)),
            new("UI/PanelDark", 128, 128, [44, 48, 44, 44], (c, w, h) => Panel(c, w, h, SLATE.WithAlpha(225), 36f)),
            new("UI/Button", 160, 128, [48, 60, 48, 48], (c, w, h) => Button(c, w, h, BLUE)),
            new("UI/ButtonGreen", 160, 128, [48, 60, 48, 48], (c, w, h) => Button(c, w, h, GREEN)),
            new("UI/ButtonOrange", 160, 128, [48, 60, 48, 48], (c, w, h) => Button(c, w, h, ORANGE)),
            new("UI/ButtonGrey", 160, 128, [48, 60, 48, 48], (c, w, h) => Button(c, w, h, GREY)),
            new("UI/ProgressBarBack", 96, 50, [26, 24, 26, 24], ProgressBack),
            new("UI/ProgressBarFill", 96, 50, [26, 24, 26, 24], ProgressFill),
            new("UI/ProgressBarFrame", 72, 66, [32, 32, 32, 32], (c, w, h) => ProgressTrough(c, w, h, frame: true)),
            new("UI/ProgressBarTrack", 72, 66, [32, 32, 32, 32], (c, w, h) => ProgressTrough(c, w, h, frame: false)),
            new("UI/White", 8, 8, [0, 0, 0, 0], (c, w, h) => c.Clear(SKColors.White)),
            new("UI/Vignette", 256, 256, null, (c, w, h) => Vignette(c, w, h, SKColors.Black)),
            new("UI/VignetteWhite", 256, 256, null, (c, w, h) => Vignette(c, w, h, SKColors.White)),
            new("UI/Circle", 128, 128, null, (c, w, h) => { using SKPaint p = Scene.Fill(SKColors.White); c.DrawCircle(w / 2f, h / 2f, (w / 2f) - 1f, p); }),
            new("UI/Spinner", 128, 128, null, Spinner),
            new("UI/StarEmpty", 128, 128, null, (c, w, h) => Star(c, w, h, false)),
            new("UI/StarFull", 128, 128, null, (c, w, h) => Star(c, w, h, true)),
            new("Coin/CoinIcon", 48, 48, null, Coin),
            new("Coin/CoinLarge", 128, 128, null, Coin),
            new("UI/Hand", 160, 200, null, Icons.Hand),
        };

        foreach ((string name, Action<SKCanvas, SKPaint, float> glyph) in Icons.glyphs)
        {
            // The loop variables are new on each pass, so each delegate keeps its own glyph even
            // though it runs after the loop has ended. Only the width is handed on, which suffices
            // because the icon images are square.
            list.Add(new SpriteRecipe("UI/Icons/" + name, 96, 96, null, (c, w, h) => Icons.Draw(c, w, glyph)));
        }

        return list;
    }

    /// <summary>
    /// The flat-topped hexagon of one cell: its left and right corners touch the image's sides and its flat top
    /// and bottom lie exactly one cell height apart, centred in the image.
    /// </summary>
    public static SKPath Hexagon(float width, float height, float inset = 0f)
    {
        float cx = width / 2f;
        float cy = height / 2f;
        // The size comes from the cell constants, not from the width and height arguments, which
        // only set the centre. Passing a larger image therefore adds margin instead of enlarging
        // the hexagon.
        float halfWidth = (CELL_WIDTH * HEX_SCALE / 2f) - inset;
        // The inset is measured at the left and right corners; scaling it by √3/2 here keeps the
        // hexagon regular. An inset of 3 gives half sizes of 106 and 91.8, so the flat sides move
        // in by 2.6 rather than 3.
        float halfHeight = (CELL_HEIGHT * HEX_SCALE / 2f) - (inset * 0.8660254f);
        using var path = new SKPathBuilder();
        path.MoveTo(cx - halfWidth, cy);
        path.LineTo(cx - (halfWidth / 2f), cy - halfHeight);
        path.LineTo(cx + (halfWidth / 2f), cy - halfHeight);
        path.LineTo(cx + halfWidth, cy);
        path.LineTo(cx + (halfWidth / 2f), cy + halfHeight);
        path.LineTo(cx - (halfWidth / 2f), cy + halfHeight);
        path.Close();
        // The caller owns the returned path and must dispose it.
        return path.Detach();
    }

    private static void HexFill(SKCanvas canvas, int width, int height, SKColor color)
    {
        using SKPath hex = Hexagon(width, height);
        using SKPaint paint = Scene.Fill(color);
        canvas.DrawPath(hex, paint);
    }

    /// <summary>A cell: a softly shaded fill with a rim band just inside the edge.</summary>
    private static void HexCell(SKCanvas canvas, int width, int height, SKColor fill, SKColor rim, float shading, float rimWidth)
    {
        using SKPath hex = Hexagon(width, height);
        SKColor inner = fill;
        SKColor outer = Colors.Shade(fill, -shading);
        // The centre lies above the middle, at about y = 79 of 189, so the lower part of the cell
        // takes more of the outer shade and looks lit from above.
        using (SKShader shader = Scene.Radial(new SKPoint(width / 2f, height * 0.42f), width * 0.55f, [inner, outer]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            canvas.DrawPath(hex, paint);
        }

        using SKPath band = Hexagon(width, height, rimWidth * 0.5f + 1.5f);
        using SKPaint stroke = Scene.Stroke(rim, rimWidth, SKStrokeCap.Butt);
        // A stroke straddles its path, so the band is inset by half the rim width plus 1.5. For a
        // rim of 9 the inset is 6: the sides move in 5.2, the stroke reaches 4.5 back out, and 0.7
        // pixel stays clear of the hexagon's edge.
        stroke.StrokeJoin = SKStrokeJoin.Round;
        canvas.DrawPath(band, stroke);
    }

    /// <summary>A rounded panel with a slightly darker rim at the bottom, like a card resting on the table.</summary>
    private static void Panel(SKCanvas canvas, int width, int height, SKColor color, float radius)
    {
        // The 6 pixels kept free below hold the lip and shadow. In a 128-high image the body ends
        // at 122, the lip at 123 and the shadow at 125 before its blur.
        var body = new SKRect(2, 2, width - 2, height - 6);
        using (SKPaint shadow = Scene.Fill(new SKColor(40, 20, 40, 60)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f);
            canvas.DrawRoundRect(new SKRect(body.Left + 1, body.Top + 4, body.Right - 1, body.Bottom + 3), radius, radius, shadow);
        }

        using (SKPaint lip = Scene.Fill(Colors.Shade(color, -0.12f)))
        {
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 3, body.Right, body.Bottom + 1), radius, radius, lip);
        }

        using (SKShader shader = Scene.Vertical(body.Top, body.Bottom, [Colors.Shade(color, 0.05f), color]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            // Ends 2 pixels above the body and so 3 above the lip, which leaves the lip visible as
            // a thin bottom edge. On the dark panel, with alpha 225, the layers below also show
            // through slightly.
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top, body.Right, body.Bottom - 2), radius, radius, paint);
        }

        using SKPaint rim = Scene.Stroke(SKColors.White.WithAlpha(color.Alpha > 240 ? (byte)160 : (byte)40), 2f);
        // The nearly opaque cream panel gets a strong white rim, alpha 160, while the slate one at
        // 225 falls under the 240 limit and gets 40. The radius shrinks by the same 1.5 as the
        // rectangle, keeping the corners concentric.
        canvas.DrawRoundRect(new SKRect(body.Left + 1.5f, body.Top + 1.5f, body.Right - 1.5f, body.Bottom - 3.5f), radius - 1.5f, radius - 1.5f, rim);
    }

    /// <summary>A chunky rounded button: a darker lip below, a lit top, a soft shadow on the ground.</summary>
    private static void Button(SKCanvas canvas, int width, int height, SKColor color)
    {
        // With the body starting at 3, the upper corners end at 43, inside the 48-pixel border. A
        // larger radius could push the curve into the stretchable centre.
        float radius = 40f;
        // The 15 pixels below make room for the lip, which reaches 8 past the body, and the
        // shadow, which reaches 10 before its blur.
        var body = new SKRect(3, 3, width - 3, height - 15);
        using (SKPaint shadow = Scene.Fill(new SKColor(30, 20, 40, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            canvas.DrawRoundRect(new SKRect(body.Left + 2, body.Top + 10, body.Right - 2, body.Bottom + 10), radius, radius, shadow);
        }

        using (SKPaint lip = Scene.Fill(Colors.Shade(color, -0.32f)))
        {
            canvas.DrawRoundRect(new SKRect(body.Left, body.Top + 8, body.Right, body.Bottom + 8), radius, radius, lip);
        }

        using (SKShader shader = Scene.Vertical(body.Top, body.Bottom, [Colors.Shade(color, 0.22f), color, Colors.Shade(color, -0.06f)], [0f, 0.55f, 1f]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            canvas.DrawRoundRect(body, radius, radius, paint);
        }

        // A soft gloss across the top, kept inside the top border so it never stretches.
        var gloss = new SKRect(body.Left + 10, body.Top + 4, body.Right - 10, 44);
        using (SKShader shine = Scene.Vertical(gloss.Top, gloss.Bottom, [SKColors.White.WithAlpha(95), SKColors.White.WithAlpha(0)]))
        using (SKPaint paint = Scene.Fill(shine))
        {
            // The gloss is 37 high, less than twice the vertical radius of 20, so Skia scales both
            // radii by 37/40, giving about 25.9 by 18.5 and fully rounded ends.
            canvas.DrawRoundRect(gloss, radius - 12, radius - 20, paint);
        }

        using SKPaint rim = Scene.Stroke(SKColors.White.WithAlpha(70), 2f);
        canvas.DrawRoundRect(new SKRect(body.Left + 1, body.Top + 1, body.Right - 1, body.Bottom - 1), radius - 1, radius - 1, rim);
    }

    private static void ProgressBack(SKCanvas canvas, int width, int height)
    {
        float radius = height / 2f;
        var rect = new SKRect(0.5f, 0.5f, width - 0.5f, height - 0.5f);
        using (SKPaint paint = Scene.Fill(new SKColor(40, 30, 60, 140)))
        {
            canvas.DrawRoundRect(rect, radius, radius, paint);
        }

        // Inner shadow along the top so the trough looks sunk in.
        canvas.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddRoundRect(rect, radius, radius, SKPathDirection.Clockwise);
            using SKPath clipPath = clip.Detach();
            // Confines the blurred stroke below to the pill; without the clip it would smudge the
            // transparent area around it. Save and Restore limit the clip to that one stroke.
            canvas.ClipPath(clipPath, SKClipOperation.Intersect, true);
        }

        using (SKPaint inner = Scene.Stroke(new SKColor(20, 10, 30, 110), 6f))
        {
            inner.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            // The outline is pushed down and outwards: its top lies at 2.5, inside the pill, but
            // its bottom at 55.5, below the 50-pixel image. The shadow thus gathers along the top.
            canvas.DrawRoundRect(new SKRect(rect.Left - 1, rect.Top + 2, rect.Right + 1, rect.Bottom + 6), radius, radius, inner);
        }

        canvas.Restore();
        using SKPaint rim = Scene.Stroke(SKColors.White.WithAlpha(60), 1.5f);
        canvas.DrawRoundRect(new SKRect(1.5f, 1.5f, width - 1.5f, height - 1.5f), radius - 1, radius - 1, rim);
    }

    /// <summary>
    /// The loading bar's trough in two parts that together make one pill: the frame (a ring) and the track (its
    /// inside). Once the bar is full the fill covers the track, which is hidden, so the frame and fill fade out as
    /// one without the trough darkening the fill. Drawn for a 64-unit-high bar whose fill is inset by 8: the
    /// track is the fill's shape less one unit all round, tucked under the fill's edge. The two middle rows are
    /// the stretchable centre, which a 64-unit bar leaves out.
    /// </summary>
    private static void ProgressTrough(SKCanvas canvas, int width, int height, bool frame)
    {
        // In the 66-high sprite, dropping the two middle rows leaves a hole 64 − 25.6 = 38.4 high,
        // exactly twice the vertical radius of 19.2. The corners end at 13 + 19 and 12.8 + 19.2,
        // both 32, which is the border, so they never stretch.
        var hole = new SKRect(13f, 12.8f, width - 13f, height - 12.8f);
        using var path = new SKPathBuilder();
        if (frame)
        {
            path.AddRoundRect(new SKRect(0.5f, 0.5f, width - 0.5f, height - 0.5f), 31.5f, 31.5f, SKPathDirection.Clockwise);
            // Both outlines run clockwise, so the default winding rule would fill the ring solid.
            // Even-odd leaves the doubly enclosed hole empty.
            path.FillType = SKPathFillType.EvenOdd;
        }

        path.AddRoundRect(hole, 19f, 19.2f, SKPathDirection.Clockwise);
        using SKPath shape = path.Detach();
        using SKPaint paint = Scene.Fill(SKColors.White);
        canvas.DrawPath(shape, paint);
    }

    /// <summary>The fill is white with shading only, so the interface tints it (green for time, red for hurry).</summary>
    private static void ProgressFill(SKCanvas canvas, int width, int height)
    {
        // Half of the rectangle's height, 42 / 2 = 21 at the shipped size, so the ends are
        // semicircles. They finish at x = 25, within the 26-pixel side border.
        float radius = (height / 2f) - 4f;
        var rect = new SKRect(4, 4, width - 4, height - 4);
        using (SKShader shader = Scene.Vertical(rect.Top, rect.Bottom, [SKColors.White, new SKColor(228, 228, 232), new SKColor(200, 200, 208)], [0f, 0.6f, 1f]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            canvas.DrawRoundRect(rect, radius, radius, paint);
        }

        // Ends at y = 24, exactly where the top border ends, so the gloss keeps its height when
        // the bar is stretched vertically.
        var gloss = new SKRect(rect.Left + 6, rect.Top + 3, rect.Right - 6, rect.MidY - 1);
        using SKPaint shine = Scene.Fill(SKColors.White.WithAlpha(200));
        canvas.DrawRoundRect(gloss, gloss.Height / 2f, gloss.Height / 2f, shine);
    }

    /// <summary>
    /// The clear stops keep the RGB of the given colour, so only alpha changes. At 256 pixels the
    /// radius is 184: the middle of a side lies at 0.69 of it, with alpha near 49, and a corner at
    /// 0.98, close to the full 190.
    /// </summary>
    private static void Vignette(SKCanvas canvas, int width, int height, SKColor color)
    {
        using SKShader shader = Scene.Radial(new SKPoint(width / 2f, height / 2f), width * 0.72f,
            [color.WithAlpha(0), color.WithAlpha(0), color.WithAlpha(70), color.WithAlpha(190)], [0f, 0.5f, 0.78f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        canvas.DrawRect(0, 0, width, height, paint);
    }

    private static void Spinner(SKCanvas canvas, int width, int height)
    {
        int dots = 12;
        float cx = width / 2f;
        float cy = height / 2f;
        float ring = width * 0.38f;
        for (int i = 0; i < dots; i++)
        {
            // Starts at the top and goes clockwise, since y grows downwards. Dividing by the dot
            // count keeps the last dot one step short of the first.
            float a = (-MathF.PI / 2f) + (i * MathF.PI * 2f / dots);
            // Dividing by one less than the count lets the last dot reach exactly 1. At 128 pixels
            // the dots grow from alpha 40 and radius 5.8 to alpha 255 and radius 10.9, forming a
            // tail that suggests rotation.
            float t = (float)i / (dots - 1);
            using SKPaint paint = Scene.Fill(SKColors.White.WithAlpha((byte)(40 + (215 * t))));
            canvas.DrawCircle(cx + (MathF.Cos(a) * ring), cy + (MathF.Sin(a) * ring), width * (0.045f + (0.04f * t)), paint);
        }
    }

    /// <summary>A plump five-pointed star with rounded points.</summary>
    public static SKPath StarShape(float cx, float cy, float outer, float inner)
    {
        var points = new List<SKPoint>();
        for (int i = 0; i < 10; i++)
        {
            float a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            // Even indices are the tips and odd ones the notches between them, 36 degrees apart;
            // the rounding below relies on the same parity.
            float r = i % 2 == 0 ? outer : inner;
            points.Add(new SKPoint(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }

        using var path = new SKPathBuilder();
        // Starts halfway along an edge so that the first tip is rounded like the others. Starting
        // on a corner would leave that one sharp.
        path.MoveTo(Mid(points[^1], points[0]));
        for (int i = 0; i < points.Count; i++)
        {
            SKPoint corner = points[i];
            SKPoint next = Mid(corner, points[(i + 1) % points.Count]);
            // ArcTo draws a line to where the curve begins, then the arc, and stops where it meets
            // the next edge, not at the midpoint. The midpoint only gives the direction; the
            // following ArcTo or Close completes the edge.
            path.ArcTo(corner, next, i % 2 == 0 ? outer * 0.14f : inner * 0.12f);
        }

        path.Close();
        return path.Detach();
    }

    private static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);

    private static void Star(SKCanvas canvas, int width, int height, bool full)
    {
        float cx = width / 2f;
        // The star reaches its full outer radius upwards but only about 0.81 of it downwards, so
        // the centre is lowered by 3 to balance it in the image.
        float cy = (height / 2f) + 3f;
        float outer = width * 0.46f;
        using SKPath star = StarShape(cx, cy, outer, outer * 0.5f);
        if (full)
        {
            using (SKPaint shadow = Scene.Fill(new SKColor(120, 60, 0, 80)))
            {
                shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
                canvas.Save();
                // Moves the canvas rather than the path, so the same star serves for shadow and
                // edge. Restore must come before the edge is drawn, or that would shift too.
                canvas.Translate(0, 4);
                canvas.DrawPath(star, shadow);
                canvas.Restore();
            }

            using (SKPaint edge = Scene.Fill(new SKColor(230, 134, 0)))
            {
                canvas.DrawPath(star, edge);
            }

            using SKPath face = StarShape(cx, cy - 1f, outer * 0.86f, outer * 0.43f);
            using (SKShader shader = Scene.Vertical(cy - outer, cy + outer, [new SKColor(255, 240, 130), new SKColor(255, 205, 40), new SKColor(255, 172, 20)], [0f, 0.5f, 1f]))
            using (SKPaint paint = Scene.Fill(shader))
            {
                // The face is 0.86 of the star and sits 1 pixel higher, so the darker edge shows
                // all round and is thicker underneath.
                canvas.DrawPath(face, paint);
            }

            using SKPaint shine = Scene.Fill(SKColors.White.WithAlpha(150));
            canvas.DrawOval(new SKRect(cx - (outer * 0.32f), cy - (outer * 0.55f), cx - (outer * 0.05f), cy - (outer * 0.22f)), shine);
        }
        else
        {
            using (SKPaint paint = Scene.Fill(new SKColor(40, 30, 60, 90)))
            {
                canvas.DrawPath(star, paint);
            }

            using SKPath face = StarShape(cx, cy + 1.5f, outer * 0.86f, outer * 0.43f);
            using SKPaint inner = Scene.Fill(new SKColor(20, 10, 40, 70));
            // The translucent face adds to the fill already drawn, and lies 1.5 pixels low, so the
            // middle looks darker and sunken, the reverse of the full star.
            canvas.DrawPath(face, inner);
            using SKPaint rim = Scene.Stroke(SKColors.White.WithAlpha(90), 2.5f);
            canvas.DrawPath(star, rim);
        }
    }

    /// <summary>A gold coin with a raised rim and a hexagon stamped in the middle.</summary>
    private static void Coin(SKCanvas canvas, int width, int height)
    {
        float cx = width / 2f;
        float cy = height / 2f;
        // The margin scales with the image, 1.92 at 48 pixels and 5.12 at 128; the floor of 1 only
        // matters below 25 pixels. Later offsets are also fractions of the width, so both coin
        // sizes share one design.
        float r = (width / 2f) - Math.Max(1f, width * 0.04f);
        using (SKPaint edge = Scene.Fill(new SKColor(214, 130, 10)))
        {
            canvas.DrawCircle(cx, cy + (width * 0.02f), r, edge);
        }

        using (SKShader rimShader = Scene.Linear(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r), [new SKColor(255, 236, 120), new SKColor(246, 170, 20)]))
        using (SKPaint rim = Scene.Fill(rimShader))
        {
            canvas.DrawCircle(cx, cy - (width * 0.01f), r * 0.94f, rim);
        }

        // Runs from dark to light, opposite to the rim's gradient. That reversal makes the face
        // look recessed and the rim raised.
        using (SKShader faceShader = Scene.Linear(new SKPoint(cx, cy - r), new SKPoint(cx, cy + r), [new SKColor(246, 172, 22), new SKColor(255, 214, 70)]))
        using (SKPaint face = Scene.Fill(faceShader))
        {
            canvas.DrawCircle(cx, cy - (width * 0.01f), r * 0.74f, face);
        }

        float hex = r * 0.42f;
        using var mark = new SKPathBuilder();
        for (int i = 0; i < 6; i++)
        {
            // Angle zero puts the first corner at the right, so the stamp is flat-topped like the
            // board cells.
            float a = i * MathF.PI / 3f;
            var p = new SKPoint(cx + (MathF.Cos(a) * hex), cy - (width * 0.01f) + (MathF.Sin(a) * hex));
            if (i == 0)
            {
                mark.MoveTo(p);
            }
            else
            {
                mark.LineTo(p);
            }
        }

        mark.Close();
        using (SKPaint emboss = Scene.Fill(new SKColor(255, 244, 160)))
        {
            canvas.Save();
            // The dark copy goes first and slightly lower; the light one, drawn after Restore,
            // covers all but its lower edge. Without the Restore the two would coincide and the
            // relief would vanish.
            canvas.Translate(0, width * 0.015f);
            using SKPaint low = Scene.Fill(new SKColor(200, 120, 0));
            canvas.DrawPath(mark, low);
            canvas.Restore();
            canvas.DrawPath(mark, emboss);
        }

        using SKPaint shine = Scene.Fill(SKColors.White.WithAlpha(170));
        canvas.DrawOval(new SKRect(cx - (r * 0.62f), cy - (r * 0.72f), cx - (r * 0.18f), cy - (r * 0.42f)), shine);
    }
}
