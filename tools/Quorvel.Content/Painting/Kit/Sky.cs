/*
 * Paints what belongs above the horizon, straight onto the scene's canvas. The methods are
 * independent and keep no state; later calls cover earlier ones, so stars come before the moon and
 * clouds that should hide them. Sun and Moon lay their glow first and the body on top, Moon
 * handing either a full disc or a cut crescent to DrawMoonBody. Placement and variation come from
 * the scene's random generator, so the caller sets only ranges, counts and colours.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting.Kit;

/// <summary>Skies: suns, moons, clouds, stars and birds.</summary>
public static class Sky
{
    /// <summary>
    /// Stacks three glows from widest to narrowest, the widest at half the glow's alpha, so
    /// brightness builds towards the disc. The disc goes last and keeps a crisp edge.
    /// </summary>
    public static void Sun(Scene s, float x, float y, float radius, SKColor core, SKColor glow)
    {
        s.Glow(x, y, radius * 9f, radius * 9f, glow.WithAlpha((byte)(glow.Alpha * 0.5f)));
        s.Glow(x, y, radius * 3.2f, radius * 3.2f, glow);
        s.Glow(x, y, radius * 1.8f, radius * 1.8f, SKColors.White.WithAlpha(150));
        using SKShader shader = Scene.Radial(new SKPoint(x - (radius * 0.2f), y - (radius * 0.2f)), radius * 1.2f,
            [Colors.Shade(core, 0.6f), core, Colors.Shade(core, -0.05f)], [0f, 0.7f, 1f]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawCircle(x, y, radius, paint);
    }

    /// <summary>
    /// A phase of zero or less draws the full disc. Above zero, a slightly larger circle is cut
    /// away from the right, and a higher phase moves it further in: with radius 100 its centre lies
    /// 130 to the right at phase 0.5 and 60 at phase 1. The glow stays round in both cases.
    /// </summary>
    public static void Moon(Scene s, float x, float y, float radius, SKColor color, SKColor glow, float phase = 0f)
    {
        s.Glow(x, y, radius * 5f, radius * 5f, glow);
        using var disc = new SKPathBuilder();
        disc.AddCircle(x, y, radius, SKPathDirection.Clockwise);
        if (phase > 0f)
        {
            using var bite = new SKPathBuilder();
            bite.AddCircle(x + (radius * (2f - (phase * 1.4f))), y - (radius * 0.25f), radius * 1.05f, SKPathDirection.Clockwise);
            using SKPath whole = disc.Detach();
            using SKPath cut = bite.Detach();
            using SKPath crescent = whole.Op(cut, SKPathOp.Difference);
            DrawMoonBody(s, crescent, x, y, radius, color);
            return;
        }

        using SKPath full = disc.Detach();
        DrawMoonBody(s, full, x, y, radius, color);
    }

    private static void DrawMoonBody(Scene s, SKPath body, float x, float y, float radius, SKColor color)
    {
        using SKShader shader = Scene.Radial(new SKPoint(x - (radius * 0.3f), y - (radius * 0.3f)), radius * 1.5f,
            [Colors.Shade(color, 0.5f), color, Colors.Shade(color, -0.15f)]);
        using SKPaint paint = Scene.Fill(shader);
        s.canvas.DrawPath(body, paint);
        s.canvas.Save();
        // Keeps craters off the part cut away from a crescent. On a full disc they fit anyway: at
        // most 0.8 radius from the centre plus 0.2 of their own size.
        s.canvas.ClipPath(body, antialias: true);
        using SKPaint crater = Scene.Fill(Colors.WithAlpha(Colors.Shade(color, -0.25f), 0.35f));
        for (int i = 0; i < 9; i++)
        {
            float a = s.rng.Range(0f, MathF.PI * 2f);
            float d = s.rng.Range(0f, radius * 0.8f);
            float r = s.rng.Range(radius * 0.06f, radius * 0.2f);
            s.canvas.DrawCircle(x + (MathF.Cos(a) * d), y + (MathF.Sin(a) * d), r, crater);
        }

        s.canvas.Restore();
    }

    /// <summary>
    /// A heaped cloud: many soft puffs, each lit from above and shaded below, stacked from the bottom up so the
    /// upper ones overlap the lower; the base is flattened like a real cumulus.
    /// </summary>
    public static void Cumulus(Scene s, float cx, float cy, float width, SKColor light, SKColor shade, float lightFromLeft = 1f)
    {
        Rng rng = s.rng;
        float height = width * rng.Range(0.38f, 0.55f);
        var puffs = new List<(float x, float y, float r)>();
        int count = rng.Range(14, 24);
        for (int i = 0; i < count; i++)
        {
            float u = rng.Signed();
            // Half-circle profile: 1 in the middle of the cloud, 0 at its ends, so central puffs
            // grow larger and rise higher. It needs u within -1 to 1, since the root would
            // otherwise be NaN.
            float across = MathF.Sqrt(1f - (u * u));
            float r = height * rng.Range(0.2f, 0.34f) * (0.55f + (0.6f * across));
            float rise = rng.NextFloat() * height * 0.5f * across;
            float y = cy - (r * 0.85f) - rise;
            // Puffs that hardly rise are shrunk by a tenth after y was set from the full radius.
            // Without any rise their bottom lands at cy + 0.05 r instead of cy + 0.15 r, which
            // evens out the base.
            puffs.Add((cx + (u * width * 0.42f), y, r * (rise > height * 0.1f ? 1f : 0.9f)));
        }

        // Sorts by lower edge, lowest first, so that puffs reaching less far down are painted
        // later and overlap those beneath.
        puffs.Sort((a, b) => (b.y + b.r).CompareTo(a.y + a.r));
        // All undersides are painted before any lit puff. In a single pass, the shadow of a later
        // puff would smear over the lit tops already drawn. Each reaches 0.14 r below its puff.
        using (SKPaint underside = Scene.Fill(Colors.WithAlpha(shade, 0.9f)))
        {
            underside.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 0.01f);
            foreach ((float x, float y, float r) in puffs)
            {
                s.canvas.DrawCircle(x, y + (r * 0.12f), r * 1.02f, underside);
            }
        }

        foreach ((float x, float y, float r) in puffs)
        {
            // Height within the cloud, from 0 at the base to 1. It moves the puff's dark side from
            // 25 to 70 percent of the way towards the light colour, so the base stays darkest. The
            // sign of lightFromLeft picks the side of the highlight, and 0 centres it.
            float lift = Math.Clamp((cy - y) / height, 0f, 1f);
            SKColor top = Colors.Lerp(Colors.Shade(light, 0.3f), light, 0.3f);
            SKColor bottom = Colors.Lerp(shade, light, 0.25f + (lift * 0.45f));
            using SKShader shader = Scene.Radial(new SKPoint(x - (r * 0.3f * lightFromLeft), y - (r * 0.45f)), r * 1.45f,
                [top, Colors.Lerp(top, bottom, 0.5f), bottom], [0f, 0.55f, 1f]);
            using SKPaint paint = Scene.Fill(shader);
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1f, r * 0.06f));
            s.canvas.DrawCircle(x, y, r, paint);
        }
    }

    /// <summary>Long thin clouds, as at dawn and dusk.</summary>
    public static void Streaks(Scene s, int count, float top, float bottom, SKColor color, float thickness)
    {
        for (int i = 0; i < count; i++)
        {
            float y = s.rng.Range(top, bottom);
            // Centres may lie up to a tenth of the width outside the picture, so some streaks are
            // cut by its edges.
            float x = s.rng.Range(-0.1f, 1.1f) * s.w;
            float length = s.rng.Range(0.15f, 0.45f) * s.w;
            float t = thickness * s.rng.Range(0.5f, 1.3f);
            using SKPaint paint = Scene.Fill(Colors.WithAlpha(Colors.Jitter(color, s.rng, 6, 0.05f, 0.06f), s.rng.Range(0.35f, 0.85f) * (color.Alpha / 255f)));
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, t * 0.35f);
            s.canvas.DrawOval(new SKRect(x - (length / 2f), y - (t / 2f), x + (length / 2f), y + (t / 2f)), paint);
        }
    }

    /// <summary>Stars: many small dim ones, a few bright ones with a soft halo and a cross glint.</summary>
    public static void Stars(Scene s, int count, float top, float bottom, float sizeScale = 1f)
    {
        using SKPaint dot = Scene.Fill(SKColors.White);
        for (int i = 0; i < count; i++)
        {
            float x = s.rng.Range(0f, s.w);
            // The power above 1 crowds stars towards the top: a draw of 0.5 lands about 0.41 of
            // the way down.
            float y = top + ((bottom - top) * MathF.Pow(s.rng.NextFloat(), 1.3f));
            // The fourth power keeps most stars small: a draw of 0.5 gives about 0.74, and the
            // limit is 2.8. Only draws above roughly 0.92 pass the 2.2 needed for halo and glint.
            // Both sides of that test scale with sizeScale, so it doesn't change the share of
            // bright stars.
            float size = sizeScale * (0.6f + (2.2f * MathF.Pow(s.rng.NextFloat(), 4f)));
            float hue = s.rng.Chance(0.5) ? s.rng.Range(190f, 230f) : s.rng.Range(30f, 55f);
            SKColor c = Colors.Hsl(hue, 0.6f, s.rng.Range(0.82f, 0.97f), s.rng.Range(0.5f, 1f));
            dot.Color = c;
            s.canvas.DrawCircle(x, y, size, dot);
            if (size > 2.2f * sizeScale)
            {
                s.Glow(x, y, size * 6f, size * 6f, c.WithAlpha(70));
                using SKPaint glint = Scene.Stroke(c.WithAlpha(150), 0.9f);
                s.canvas.DrawLine(x - (size * 4f), y, x + (size * 4f), y, glint);
                s.canvas.DrawLine(x, y - (size * 4f), x, y + (size * 4f), glint);
            }
        }
    }

    /// <summary>Distant birds as little curved strokes.</summary>
    public static void Birds(Scene s, int count, SKRect area, SKColor color, float size)
    {
        using SKPaint paint = Scene.Stroke(color, Math.Max(1.2f, size * 0.12f));
        // One centre is picked for the whole flock and the birds scatter around it in a bell
        // curve, so the area guides them but doesn't confine them.
        float cx = s.rng.Range(area.Left, area.Right);
        float cy = s.rng.Range(area.Top, area.Bottom);
        for (int i = 0; i < count; i++)
        {
            float x = cx + (s.rng.Gauss() * area.Width * 0.15f);
            float y = cy + (s.rng.Gauss() * area.Height * 0.2f);
            float b = size * s.rng.Range(0.6f, 1.2f);
            // Moves the wing tips against the body: positive lifts them, negative lets them droop.
            // The control points move along, so both wings keep their arch and meet at (x, y).
            float flap = s.rng.Range(-0.3f, 0.4f) * b;
            using var path = new SKPathBuilder();
            path.MoveTo(x - b, y - flap);
            path.QuadTo(x - (b * 0.45f), y - (b * 0.45f) - flap, x, y);
            path.QuadTo(x + (b * 0.45f), y - (b * 0.45f) - flap, x + b, y - flap);
            s.canvas.DrawPath(path, paint);
        }
    }
}
