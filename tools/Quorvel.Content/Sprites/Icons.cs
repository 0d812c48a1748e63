/*
 * Draws the white button glyphs and, separately, a pointing glove. Draw scales the canvas so that
 * 96 grid units fill the requested size, then runs one glyph delegate twice, first with a blurred
 * dark paint and then with a white one. The glyph methods hold fixed grid coordinates and share
 * the paint they receive, so each picks fill or stroke through Fill and Line before it draws, and
 * undoes its own canvas rotations and path effects. The entries ending in "Off" wrap a plain glyph
 * in Off, which cuts a gap and adds a slash. Hand stands apart from this path: it makes its own
 * paints and works in its own, larger coordinates.
 */
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Sprites;

/// <summary>
/// The icons: white glyphs on a 96-unit grid with round ends and a soft shadow below, so they read on any
/// coloured button and can be tinted. Each glyph draws itself with the paint it is given.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Stroke width in grid units for a Line call that names none, as in Reset. It scales with the
    /// icon: at size 48 a width of 10 covers 5 pixels.
    /// </summary>
    private const float LINE = 10f;

    /// <summary>
    /// Pairs each name with the delegate that Draw expects. Off takes a fourth argument, the glyph
    /// to strike through, so its entries are lambdas that supply it; a change to Music, for
    /// example, therefore shows in MusicOff too.
    /// </summary>
    public static IReadOnlyList<(string name, Action<SKCanvas, SKPaint, float> glyph)> glyphs { get; } =
    [
        ("Pause", Pause),
        ("Reset", Reset),
        ("Hint", Hint),
        ("Store", Store),
        ("Settings", Settings),
        ("Music", Music),
        ("MusicOff", (c, p, s) => Off(c, p, s, Music)),
        ("Effects", Effects),
        ("EffectsOff", (c, p, s) => Off(c, p, s, Effects)),
        ("Notifications", Notifications),
        ("NotificationsOff", (c, p, s) => Off(c, p, s, Notifications)),
        ("Language", Language),
        ("Close", Close),
        ("Back", Back),
        ("Check", Check),
        ("Peek", Peek),
        ("Timer", Timer),
        ("Relaxed", Relaxed),
        ("RelaxedOff", (c, p, s) => Off(c, p, s, Relaxed)),
        ("Motion", Motion),
        ("MotionOff", (c, p, s) => Off(c, p, s, Motion)),
        ("TextSize", TextSize),
        ("Attention", Attention),
        ("Lock", Lock),
        ("Plus", Plus),
        ("Pictures", Pictures),
        ("Delete", Delete),
        ("Rename", Rename),
        ("CutAgain", CutAgain),
    ];

    /// <summary>Draws a glyph twice: a blurred shadow a little lower, then the white glyph.</summary>
    public static void Draw(SKCanvas canvas, int size, Action<SKCanvas, SKPaint, float> glyph)
    {
        // Glyph coordinates stay the same at every size because the canvas does the scaling: at
        // size 192 the scale is 2, so a point at 48 lands on pixel 96, the middle.
        float scale = size / 96f;
        canvas.Save();
        canvas.Scale(scale);
        // Each pass gets a fresh paint, because glyphs change its style and stroke width as they
        // go. The round caps and joins are set here and not in the glyphs, which rely on them for
        // their line ends.
        using (SKPaint shadow = new() { IsAntialias = true, Color = new SKColor(30, 20, 50, 90), StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            canvas.Save();
            // The shift happens inside the scaled canvas, so it is 3 grid units: 6 pixels at size
            // 192, 1.5 at size 48. The inner Restore takes it back before the white pass, while
            // the outer one removes the scale.
            canvas.Translate(0, 3f);
            glyph(canvas, shadow, 96f);
            canvas.Restore();
        }

        using (SKPaint white = new() { IsAntialias = true, Color = SKColors.White, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round })
        {
            glyph(canvas, white, 96f);
        }

        canvas.Restore();
    }

    /// <summary>
    /// Changes the style alone; colour, caps, blur and path effect stay as Draw or the glyph set
    /// them. Needed whenever a solid shape follows a stroked one, since the paint remembers its
    /// last style.
    /// </summary>
    private static void Fill(SKPaint paint) => paint.Style = SKPaintStyle.Fill;

    /// <summary>
    /// Switches the shared paint to outlines of the given width in grid units. The setting lasts
    /// until the next Fill or Line, so a glyph that mixes widths calls this again before each
    /// change.
    /// </summary>
    private static void Line(SKPaint paint, float width = LINE)
    {
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
    }

    private static void Pause(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        c.DrawRoundRect(SKRect.Create(26, 20, 16, 56), 6, 6, p);
        c.DrawRoundRect(SKRect.Create(54, 20, 16, 56), 6, 6, p);
    }

    private static void Reset(SKCanvas c, SKPaint p, float s)
    {
        Line(p);
        using (var arc = new SKPathBuilder())
        {
            // Angles run clockwise from the right, as y points down. The arc starts at -60° (about
            // 61, 25) and sweeps 290° to 230°, leaving a 70° gap at the top. The arrowhead below
            // is placed over the starting end, so the two must move together.
            arc.AddArc(new SKRect(22, 22, 74, 74), -60f, 290f);
            c.DrawPath(arc, p);
        }

        Fill(p);
        using var head = new SKPathBuilder();
        head.MoveTo(58, 10);
        head.LineTo(78, 30);
        head.LineTo(52, 36);
        head.Close();
        c.DrawPath(head, p);
    }

    private static void Hint(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using (var bulb = new SKPathBuilder())
        {
            bulb.MoveTo(36, 62);
            bulb.CubicTo(36, 52, 24, 48, 24, 36);
            bulb.CubicTo(24, 22, 35, 12, 48, 12);
            bulb.CubicTo(61, 12, 72, 22, 72, 36);
            bulb.CubicTo(72, 48, 60, 52, 60, 62);
            bulb.Close();
            c.DrawPath(bulb, p);
        }

        c.DrawRoundRect(SKRect.Create(36, 66, 24, 7), 3, 3, p);
        c.DrawRoundRect(SKRect.Create(39, 76, 18, 7), 3, 3, p);
        Line(p, 5f);
        // A line of no length still paints a dot, 5 units across, because the paint has round
        // caps. With butt caps nothing would appear here.
        c.DrawLine(48, 88, 48, 88, p);
    }

    private static void Store(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        using (var handle = new SKPathBuilder())
        {
            // The handle's ends reach down to y = 38 while the bag starts at 36, so the overlap
            // joins them without a seam.
            handle.MoveTo(34, 38);
            handle.LineTo(34, 30);
            handle.CubicTo(34, 14, 62, 14, 62, 30);
            handle.LineTo(62, 38);
            c.DrawPath(handle, p);
        }

        Fill(p);
        using var bag = new SKPathBuilder();
        bag.MoveTo(20, 36);
        bag.LineTo(76, 36);
        bag.LineTo(80, 76);
        bag.QuadTo(80, 84, 72, 84);
        bag.LineTo(24, 84);
        bag.QuadTo(16, 84, 16, 76);
        bag.Close();
        c.DrawPath(bag, p);
    }

    private static void Settings(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using var gear = new SKPathBuilder();
        int teeth = 8;
        // Each tooth takes four points, two on the outer radius 38 and two on the inner 29, which
        // makes 32 points 11.25° apart. Turning back by half a step centres the first tooth on 0°:
        // points 0 and 1 lie at -5.625° and 5.625°, and points 2 and 3 form the valley after it.
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = (i * MathF.PI * 2f / (teeth * 4)) - (MathF.PI / (teeth * 4));
            float r = (i % 4) is 0 or 1 ? 38f : 29f;
            var point = new SKPoint(48 + (MathF.Cos(a) * r), 48 + (MathF.Sin(a) * r));
            if (i == 0)
            {
                gear.MoveTo(point);
            }
            else
            {
                gear.LineTo(point);
            }
        }

        gear.Close();
        gear.AddCircle(48, 48, 12, SKPathDirection.CounterClockwise);
        using SKPath shape = gear.Detach();
        // Under the even-odd rule the circle inside the outline counts as outside, so it becomes
        // the axle hole whichever way either contour runs.
        shape.FillType = SKPathFillType.EvenOdd;
        SKPathEffect? rounded = SKPathEffect.CreateCorner(4f);
        p.PathEffect = rounded;
        c.DrawPath(shape, p);
        // The effect is taken off the paint before it is disposed, because the caller goes on
        // using the same paint and its later shapes must not be rounded by it.
        p.PathEffect = null;
        rounded?.Dispose();
    }

    private static void Music(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        c.Save();
        // Tilts the note head about its own centre (30, 72); the second head does the same about
        // (66, 62). Each stem ends at its head's centre height, so moving a head means changing
        // its pivot and stem as well.
        c.RotateDegrees(-20, 30, 72);
        c.DrawOval(new SKRect(17, 62, 43, 82), p);
        c.Restore();
        c.Save();
        c.RotateDegrees(-20, 66, 62);
        c.DrawOval(new SKRect(53, 52, 79, 72), p);
        c.Restore();
        c.DrawRect(SKRect.Create(36, 20, 8, 52), p);
        c.DrawRect(SKRect.Create(72, 12, 8, 50), p);
        using var beam = new SKPathBuilder();
        // The beam climbs 10 units from left to right, matching the second note head, which sits
        // 10 higher than the first.
        beam.MoveTo(36, 20);
        beam.LineTo(80, 10);
        beam.LineTo(80, 24);
        beam.LineTo(36, 34);
        beam.Close();
        c.DrawPath(beam, p);
    }

    private static void Effects(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using (var speaker = new SKPathBuilder())
        {
            speaker.MoveTo(14, 38);
            speaker.LineTo(30, 38);
            speaker.LineTo(50, 20);
            speaker.LineTo(50, 76);
            speaker.LineTo(30, 58);
            speaker.LineTo(14, 58);
            speaker.Close();
            SKPathEffect? rounded = SKPathEffect.CreateCorner(4f);
            p.PathEffect = rounded;
            c.DrawPath(speaker, p);
            // Cleared before the sound waves are drawn with the same paint, and before Off adds
            // its slash for EffectsOff.
            p.PathEffect = null;
            rounded?.Dispose();
        }

        Line(p, 7f);
        using var waves = new SKPathBuilder();
        // Both arcs span -50° to 50°, so they open to the right of the speaker. AddArc starts a
        // new contour each time, which keeps the two waves from being joined by a line.
        waves.AddArc(new SKRect(44, 32, 68, 64), -50f, 100f);
        waves.AddArc(new SKRect(44, 20, 84, 76), -50f, 100f);
        c.DrawPath(waves, p);
    }

    private static void Notifications(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using (var bell = new SKPathBuilder())
        {
            bell.MoveTo(48, 14);
            bell.CubicTo(64, 14, 70, 28, 70, 42);
            bell.LineTo(70, 58);
            bell.LineTo(80, 70);
            bell.LineTo(16, 70);
            bell.LineTo(26, 58);
            bell.LineTo(26, 42);
            bell.CubicTo(26, 28, 32, 14, 48, 14);
            bell.Close();
            SKPathEffect? rounded = SKPathEffect.CreateCorner(5f);
            p.PathEffect = rounded;
            c.DrawPath(bell, p);
            p.PathEffect = null;
            rounded?.Dispose();
        }

        // The clapper's centre lies 8 units below the bell's lower edge at y = 70, so its top
        // overlaps the bell and the rest hangs out beneath.
        c.DrawCircle(48, 78, 9, p);
        c.DrawCircle(48, 12, 5, p);
    }

    private static void Language(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 7f);
        c.DrawCircle(48, 48, 32, p);
        c.DrawOval(new SKRect(34, 16, 62, 80), p);
        c.DrawLine(16, 48, 80, 48, p);
        Line(p, 6f);
        using var latitudes = new SKPathBuilder();
        // The curves end at x = 22 and 74, inside the ring's own stroke, so their round ends do
        // not show. Both bow towards the equator.
        latitudes.MoveTo(22, 32);
        latitudes.QuadTo(48, 38, 74, 32);
        latitudes.MoveTo(22, 64);
        latitudes.QuadTo(48, 58, 74, 64);
        c.DrawPath(latitudes, p);
    }

    private static void Close(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 13f);
        c.DrawLine(26, 26, 70, 70, p);
        c.DrawLine(70, 26, 26, 70, p);
    }

    private static void Back(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 12f);
        c.DrawLine(24, 48, 74, 48, p);
        using var head = new SKPathBuilder();
        head.MoveTo(46, 24);
        head.LineTo(22, 48);
        head.LineTo(46, 72);
        c.DrawPath(head, p);
    }

    private static void Check(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 13f);
        using var tick = new SKPathBuilder();
        tick.MoveTo(22, 50);
        tick.LineTo(40, 68);
        tick.LineTo(74, 28);
        c.DrawPath(tick, p);
    }

    /// <summary>An open eye: the picture shown whole while it is held.</summary>
    private static void Peek(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        using (var lids = new SKPathBuilder())
        {
            lids.MoveTo(12, 48);
            // A quadratic curve reaches only halfway to its control point: with ends at y = 48 and
            // the control at 10, the upper lid peaks at 29. That leaves about 2 units between the
            // lid's stroke and the pupil of radius 13.
            lids.QuadTo(48, 10, 84, 48);
            lids.QuadTo(48, 86, 12, 48);
            lids.Close();
            c.DrawPath(lids, p);
        }

        Fill(p);
        c.DrawCircle(48, 48, 13, p);
    }

    /// <summary>A stopwatch: the timer's warning says "hurry" by shape as well as by colour.</summary>
    private static void Timer(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        c.DrawCircle(48, 54, 30, p);
        // The hands start at the dial's centre (48, 54). The ring's top is at y = 24, where the
        // stem drawn below ends, so the button stays attached to the dial.
        c.DrawLine(48, 54, 48, 36, p);
        c.DrawLine(48, 54, 60, 62, p);
        Fill(p);
        c.DrawRoundRect(SKRect.Create(38, 8, 20, 10), 4, 4, p);
        c.DrawRoundRect(SKRect.Create(44, 14, 8, 10), 2, 2, p);
    }

    /// <summary>A leaf: play without the clock.</summary>
    private static void Relaxed(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using (var leaf = new SKPathBuilder())
        {
            leaf.MoveTo(18, 78);
            leaf.CubicTo(14, 38, 40, 16, 80, 14);
            leaf.CubicTo(82, 54, 58, 80, 18, 78);
            leaf.Close();
            c.DrawPath(leaf, p);
        }

        // The vein is cut out, so the leaf reads as one even on a small button.
        using SKPaint vein = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5f, StrokeCap = SKStrokeCap.Round, BlendMode = SKBlendMode.Clear };
        // Clear erases whatever the canvas holds under the stroke, including the shadow from the
        // earlier pass. It uses its own paint so that the blend mode does not leak into the
        // caller's. Under Off the erasing stays within that method's layer.
        c.DrawLine(26, 70, 66, 30, vein);
    }

    /// <summary>Three waves: things on the screen that move.</summary>
    private static void Motion(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        using var waves = new SKPathBuilder();
        for (int i = 0; i < 3; i++)
        {
            float y = 28 + (i * 20);
            // MoveTo begins a new contour, so one path holds three separate waves, at y = 28, 48
            // and 68.
            waves.MoveTo(14, y);
            waves.CubicTo(30, y - 12, 38, y + 12, 54, y);
            waves.CubicTo(66, y - 10, 74, y + 10, 82, y);
        }

        c.DrawPath(waves, p);
    }

    /// <summary>A small and a large letter: the size of text and controls.</summary>
    private static void TextSize(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        using var letters = new SKPathBuilder();
        letters.MoveTo(10, 80);
        letters.LineTo(28, 42);
        letters.LineTo(46, 80);
        // The crossbar's ends are chosen to meet the legs at y = 68, near x = 16 and 40; the large
        // letter does the same at y = 58. Moving a leg means recomputing its bar.
        letters.MoveTo(16, 68);
        letters.LineTo(40, 68);
        letters.MoveTo(44, 80);
        letters.LineTo(64, 16);
        letters.LineTo(86, 80);
        letters.MoveTo(52, 58);
        letters.LineTo(78, 58);
        c.DrawPath(letters, p);
    }

    /// <summary>An exclamation mark in a ring: look here, told by shape rather than by a glow.</summary>
    private static void Attention(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        c.DrawCircle(48, 48, 36, p);
        Line(p, 11f);
        c.DrawLine(48, 28, 48, 52, p);
        Fill(p);
        c.DrawCircle(48, 68, 6.5f, p);
    }

    private static void Lock(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 10f);
        using (var shackle = new SKPathBuilder())
        {
            shackle.MoveTo(34, 46);
            shackle.LineTo(34, 36);
            // Continues from the left leg: half a circle of radius 14, clockwise over the top from
            // (34, 36) to (62, 36). Passing false keeps it joined to the leg instead of starting a
            // new contour.
            shackle.ArcTo(new SKRect(34, 22, 62, 50), 180f, 180f, false);
            shackle.LineTo(62, 46);
            c.DrawPath(shackle, p);
        }

        Fill(p);
        c.DrawRoundRect(SKRect.Create(24, 44, 48, 34), 7, 7, p);
    }

    private static void Plus(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 13f);
        c.DrawLine(48, 22, 48, 74, p);
        c.DrawLine(22, 48, 74, 48, p);
    }

    /// <summary>A framed landscape: a hill and the sun.</summary>
    private static void Pictures(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 8f);
        c.DrawRoundRect(SKRect.Create(18, 24, 60, 48), 6, 6, p);
        Fill(p);
        c.DrawCircle(62, 38, 6, p);
        using var hill = new SKPathBuilder();
        // The hill's base at y = 68 sits on the inner edge of the frame, whose 8-unit stroke is
        // centred on y = 72.
        hill.MoveTo(24, 68);
        hill.LineTo(42, 46);
        hill.LineTo(56, 60);
        hill.LineTo(62, 54);
        hill.LineTo(72, 68);
        hill.Close();
        c.DrawPath(hill, p);
    }

    private static void Delete(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 9f);
        c.DrawLine(24, 30, 72, 30, p);
        c.DrawLine(40, 22, 56, 22, p);
        using (var bin = new SKPathBuilder())
        {
            // The bin is left open at the top, because the lid drawn above it closes the shape
            // visually.
            bin.MoveTo(30, 38);
            bin.LineTo(34, 76);
            bin.LineTo(62, 76);
            bin.LineTo(66, 38);
            c.DrawPath(bin, p);
        }

        Line(p, 6f);
        c.DrawLine(44, 44, 44, 68, p);
        c.DrawLine(52, 44, 52, 68, p);
    }

    /// <summary>A pencil, tip down to the left.</summary>
    private static void Rename(SKCanvas c, SKPaint p, float s)
    {
        Fill(p);
        using var pencil = new SKPathBuilder();
        pencil.MoveTo(62, 20);
        pencil.LineTo(76, 34);
        pencil.LineTo(38, 72);
        pencil.LineTo(20, 76);
        pencil.LineTo(24, 58);
        pencil.Close();
        c.DrawPath(pencil, p);
    }

    /// <summary>Two hexagons side by side, one a little lower: pieces cut another way.</summary>
    private static void CutAgain(SKCanvas c, SKPaint p, float s)
    {
        Line(p, 7f);
        // The centres differ by (28, 16), about 32 units at nearly 30°, which is the direction of
        // a shared edge between flat-topped hexagons. The outlines run about 4.5 units apart
        // there, less than the 7-unit stroke, so they merge into one wall.
        foreach ((float x, float y) in new[] { (34f, 40f), (62f, 56f) })
        {
            using var hex = new SKPathBuilder();
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f;
                var point = new SKPoint(x + (16f * MathF.Cos(a)), y + (16f * MathF.Sin(a)));
                if (i == 0)
                {
                    hex.MoveTo(point);
                }
                else
                {
                    hex.LineTo(point);
                }
            }

            hex.Close();
            c.DrawPath(hex, p);
        }
    }

    /// <summary>The glyph struck through: a gap is cut along the slash so it stays readable.</summary>
    private static void Off(SKCanvas c, SKPaint p, float s, Action<SKCanvas, SKPaint, float> glyph)
    {
        using (var layerPaint = new SKPaint())
        {
            // The glyph goes onto a layer of its own, so the Clear stroke below removes only glyph
            // pixels. Drawn straight onto the canvas, it would also erase the shadow already there
            // in the white pass.
            c.SaveLayer(layerPaint);
        }

        glyph(c, p, s);
        using (SKPaint cut = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 20f, StrokeCap = SKStrokeCap.Round, BlendMode = SKBlendMode.Clear })
        {
            c.DrawLine(18, 18, 78, 78, cut);
        }

        // Merges the cut glyph into the canvas first; the slash must come after, or the cut would
        // remove it. A 20-unit cut under a 9-unit slash leaves 5.5 units free on each side.
        c.Restore();
        Line(p, 9f);
        c.DrawLine(18, 18, 78, 78, p);
    }

    /// <summary>
    /// A friendly pointing hand in a white glove, index finger up; the fingertip is at about (62, 8) of the
    /// 160 × 200 image.
    /// </summary>
    public static void Hand(SKCanvas c, int width, int height)
    {
        using var glove = new SKPathBuilder();

        // Index finger up, then the knuckles of the folded fingers, the palm and the thumb.
        glove.MoveTo(48, 96);
        glove.LineTo(48, 22);
        // The control points lie at y = 4, but the curve peaks at 0.25 × 22 + 0.75 × 4 = 8.5, at x
        // = 62. This is the fingertip position the summary gives, so reshaping the finger changes
        // it.
        glove.CubicTo(48, 4, 76, 4, 76, 22);
        glove.LineTo(76, 78);
        glove.CubicTo(78, 66, 100, 66, 100, 80);
        glove.CubicTo(104, 70, 124, 72, 122, 88);
        glove.CubicTo(128, 80, 146, 84, 142, 102);
        glove.LineTo(140, 134);
        glove.CubicTo(138, 160, 120, 172, 96, 172);
        glove.LineTo(72, 172);
        glove.CubicTo(54, 172, 44, 162, 36, 148);
        glove.LineTo(16, 114);
        glove.CubicTo(8, 100, 24, 88, 36, 98);
        glove.LineTo(48, 110);
        glove.Close();
        using SKPath shape = glove.Detach();

        // Layers go from back to front: shadow, cuff, glove, outline, details. The one detached
        // shape serves as shadow, fill and outline, which keeps the three aligned.
        using (SKPaint shadow = Scene.Fill(new SKColor(30, 20, 40, 80)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
            c.Save();
            c.Translate(4, 6);
            c.DrawPath(shape, shadow);
            c.Restore();
        }

        // Cuff.
        using (SKShader cuffShader = Scene.Vertical(166, 196, [new SKColor(255, 150, 60), new SKColor(230, 100, 40)]))
        using (SKPaint cuff = Scene.Fill(cuffShader))
        {
            // The cuff starts at y = 160, above the glove's lower edge at 172, and is painted
            // before it, so the glove covers the join.
            c.DrawRoundRect(new SKRect(56, 160, 134, 196), 12, 12, cuff);
        }

        using (SKShader skin = Scene.Linear(new SKPoint(30, 20), new SKPoint(140, 170), [SKColors.White, new SKColor(246, 244, 250), new SKColor(214, 212, 228)]))
        using (SKPaint fill = Scene.Fill(skin))
        {
            c.DrawPath(shape, fill);
        }

        using SKPaint outline = Scene.Stroke(SpriteArt.INK, 5f);
        c.DrawPath(shape, outline);

        // Creases between the folded fingers and the glove's stitching.
        using SKPaint crease = Scene.Stroke(SpriteArt.INK.WithAlpha(200), 4f);
        // Both creases start where two knuckle curves of the outline meet, (100, 80) and (122,
        // 88), and have to follow those points if the outline changes.
        c.DrawLine(100, 80, 100, 104, crease);
        c.DrawLine(122, 88, 121, 110, crease);
        using SKPaint stitch = Scene.Stroke(new SKColor(190, 186, 206), 3f);
        c.DrawLine(84, 128, 84, 150, stitch);
        c.DrawLine(104, 126, 104, 150, stitch);
        c.DrawLine(124, 124, 123, 146, stitch);
        using SKPaint nail = Scene.Stroke(new SKColor(200, 196, 214), 3f);
        using var tip = new SKPathBuilder();
        // Sweeps from 200° to 340°, over the top of a circle of radius 8 centred on (62, 18), so
        // the nail follows the rounded fingertip.
        tip.AddArc(new SKRect(54, 10, 70, 26), 200f, 140f);
        c.DrawPath(tip, nail);
    }
}
