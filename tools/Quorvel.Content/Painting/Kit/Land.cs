/*
 * Paints the ground part of a picture straight onto the scene's canvas. Hills and Peaks turn noise
 * into a Skyline, which stores its heights once and answers later queries by interpolation; Layer
 * fills the ground below it and returns that shape, which ShadeMountains takes as its clip
 * together with the same Skyline. Fields also hangs from a Skyline, while Water, Ripples and Rock
 * need only coordinates. Y grows downwards, so a smaller value is higher ground. Nothing is kept
 * between calls except what is already painted: call from far to near, and ShadeMountains after
 * the Layer it shades.
 */
using SkiaSharp;

namespace Quorvel.Content.Painting.Kit;

/// <summary>The top edge of a layer of land, sampled across the picture.</summary>
public sealed class Skyline
{
    private const float STEP = 4f;
    private readonly float[] m_heights;

    public Skyline(float width, Func<float, float> height)
    {
        // The two extra samples carry the line past the right edge and give YAt a right-hand
        // neighbour. A width of 10 gives 3 + 2 = 5 samples, at x = 0, 4, 8, 12 and 16.
        int count = (int)MathF.Ceiling(width / STEP) + 2;
        m_heights = new float[count];
        for (int i = 0; i < count; i++)
        {
            m_heights[i] = height(i * STEP);
        }

        this.width = width;
    }

    public float width { get; }

    public float YAt(float x)
    {
        // Stopping just short of the last index keeps i + 1 inside the array: with 5 samples the
        // position ends at 3.999, so i is 3 and i + 1 is 4. An x outside the picture gets the
        // height at the nearer end, which callers that overshoot the edges rely on.
        float position = Math.Clamp(x / STEP, 0f, m_heights.Length - 1.001f);
        int i = (int)position;
        float f = position - i;
        return m_heights[i] + ((m_heights[i + 1] - m_heights[i]) * f);
    }

    /// <summary>The area under the line down to the given bottom.</summary>
    public SKPath Area(float bottom)
    {
        var path = new SKPathBuilder();
        path.MoveTo(-2, bottom);
        for (int i = 0; i < m_heights.Length; i++)
        {
            // Samples beyond the right margin are pulled back to width + 2, so the outline never
            // runs past it and then doubles back to the closing corner.
            path.LineTo(Math.Min(i * STEP, width + 2), m_heights[i]);
        }

        path.LineTo(width + 2, bottom);
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Returns the smallest sampled y. Interpolation cannot rise above its two samples, so this
    /// bounds YAt too, and gradients can start here.
    /// </summary>
    public float Highest()
    {
        float y = float.MaxValue;
        foreach (float v in m_heights)
        {
            y = Math.Min(y, v);
        }

        return y;
    }
}

/// <summary>Land: hills, mountains, fields, water.</summary>
public static class Land
{
    /// <summary>Rolling hills: smooth noise around a base line.</summary>
    public static Skyline Hills(Scene s, float baseY, float amplitude, float wavelength, int octaves = 3)
    {
        // Random offsets choose which slice of the noise field is read, so two layers with equal
        // settings still get different outlines. The Skyline constructor runs the lambda at once,
        // so the noise is read during this call only.
        float phase = s.rng.Range(0f, 1000f);
        float row = s.rng.Range(0f, 100f);
        return new Skyline(s.w, x => baseY - (amplitude * s.noise.Fbm(phase + (x / wavelength), row, octaves, 0.45f)));
    }

    /// <summary>Sharp ridges: folded noise, peaks pointing up.</summary>
    public static Skyline Peaks(Scene s, float baseY, float amplitude, float wavelength, int octaves = 5)
    {
        float phase = s.rng.Range(0f, 1000f);
        float row = s.rng.Range(0f, 100f);
        return new Skyline(s.w, x =>
        {
            // Folding with 1 - |noise| turns zero crossings into sharp crests, and squaring
            // narrows them. Later octaves add finer detail at half the weight. Dividing by the
            // summed weights (1.9375 for five octaves) keeps amplitude comparable whatever the
            // count; octaves must be at least 1 or that sum is zero.
            float n = 0f;
            float a = 1f;
            float f = 1f;
            float total = 0f;
            for (int o = 0; o < octaves; o++)
            {
                float v = 1f - MathF.Abs(s.noise.Sample(phase + (x * f / wavelength), row + (o * 7.3f)));
                n += v * v * a;
                total += a;
                a *= 0.5f;
                f *= 2.1f;
            }

            return baseY - (amplitude * n / total);
        });
    }

    /// <summary>Fills the area under a skyline with a vertical gradient and a mottled texture.</summary>
    public static SKPath Layer(Scene s, Skyline line, SKColor top, SKColor bottom, float textureScale, float textureStrength, float? bottomY = null)
    {
        // Without an explicit bottom the fill ends 2 units below the picture, which keeps its
        // lower edge out of sight.
        float lower = bottomY ?? s.h + 2;
        SKPath area = line.Area(lower);
        using (SKShader shader = Scene.Vertical(line.Highest(), lower, [top, bottom]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(area, paint);
        }

        if (textureStrength > 0f)
        {
            s.Texture(area, textureScale, textureStrength);
        }

        // The path is left undisposed because it passes to the caller, who can use it as a clip
        // for more painting on this layer.
        return area;
    }

    /// <summary>
    /// Light and shadow on a mountain range: from every peak a jagged ridge runs down to the foot, and the face
    /// on the far side of it from the light lies in shade. Heights above the ragged snow line are whitened,
    /// their shaded faces tinted blue.
    /// </summary>
    public static void ShadeMountains(Scene s, SKPath area, Skyline line, SKColor shadow, SKColor? snow, float snowLine, bool lightFromLeft)
    {
        const float STEP = 4f;
        int count = (int)(s.w / STEP) + 2;
        float[] ys = new float[count];
        for (int i = 0; i < count; i++)
        {
            ys[i] = line.YAt(i * STEP);
        }

        // Peaks: the highest point within about a fourteenth of the width either side.
        int window = Math.Max(6, (int)(s.w * 0.07f / STEP));
        var peaks = new List<int>();
        for (int i = 1; i < count - 1; i++)
        {
            bool highest = true;
            for (int k = Math.Max(0, i - window); k <= Math.Min(count - 1, i + window) && highest; k++)
            {
                // Among equal heights only the leftmost counts, so a flat summit yields one peak
                // instead of several. An equal sample to the left rules i out; one to the right
                // does not.
                highest = ys[k] > ys[i] || (ys[k] == ys[i] && k >= i);
            }

            if (highest)
            {
                peaks.Add(i);
            }
        }

        float bottom = s.h + 4;
        using var faces = new SKPathBuilder();
        foreach (int p in peaks)
        {
            // The shaded face lies away from the light: to the right of the peak when light comes
            // from the left.
            int direction = lightFromLeft ? 1 : -1;
            int v = p;
            // Walks downhill from the peak to the valley. A rise of up to 0.5 per sample is
            // tolerated, so small bumps in the noise don't end the face early.
            while (v + direction >= 0 && v + direction < count && ys[v + direction] >= ys[v] - 0.5f)
            {
                v += direction;
            }

            // A face less than two samples wide would be only a sliver, so the peak gets no shade.
            if (Math.Abs(v - p) < 2)
            {
                continue;
            }

            float peakX = p * STEP;
            float valleyX = v * STEP;
            // One closed outline per peak: along the skyline to the valley, down to the bottom
            // edge, across to the ridge's foot, then back up the ridge. All faces share one path
            // and are filled in one draw, so overlapping faces don't darken twice.
            faces.MoveTo(peakX, ys[p]);
            for (int i = p; i != v; i += direction)
            {
                faces.LineTo(i * STEP, ys[i]);
            }

            faces.LineTo(valleyX, ys[v]);
            float drop = bottom - ys[p];
            float footX = peakX + (direction * drop * s.rng.Range(0.12f, 0.35f));
            faces.LineTo(valleyX + (direction * drop * 0.6f), bottom);
            faces.LineTo(footX, bottom);
            int joints = 12;
            // Climbs from the foot to the peak, t going from 11/12 to 1/12, because the outline
            // already stands at the foot. The sideways jitter scales with the drop, so tall ridges
            // are as ragged as small ones.
            for (int j = joints - 1; j > 0; j--)
            {
                float t = (float)j / joints;
                float jag = s.rng.Signed() * drop * 0.025f;
                faces.LineTo(Lerp(peakX, footX, t) + jag, ys[p] + (drop * t));
            }

            faces.Close();
        }

        using SKPath shaded = faces.Detach();
        s.canvas.Save();
        // Faces reach past the land's outline and the snow cap starts above the picture, so this
        // clip must stay active until the last Restore, or both would paint over the sky.
        s.canvas.ClipPath(area, SKClipOperation.Intersect, true);
        using (SKShader fade = Scene.Vertical(line.Highest(), s.h, [shadow, shadow.WithAlpha((byte)(shadow.Alpha * 0.5f))]))
        using (SKPaint shade = Scene.Fill(fade))
        {
            shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
            s.canvas.DrawPath(shaded, shade);
        }

        if (snow is SKColor snowColor)
        {
            float phase = s.rng.Range(0f, 100f);
            var snowLineCurve = new Skyline(s.w, x => snowLine + (s.unit * 0.06f * s.noise.Fbm(phase + (x / (s.unit * 0.04f)), 3.3f, 4, 0.6f)));
            using var cap = new SKPathBuilder();
            // The cap covers everything from above the picture down to a wavering snow line; the
            // clip on the land reduces it to the summits.
            cap.MoveTo(-2, -2);
            for (float x = 0; x <= s.w + 4; x += 4)
            {
                cap.LineTo(x, snowLineCurve.YAt(x));
            }

            cap.LineTo(s.w + 4, -2);
            cap.Close();
            using SKPath capPath = cap.Detach();
            using SKPaint snowPaint = Scene.Fill(snowColor);
            s.canvas.DrawPath(capPath, snowPaint);
            // The white cap has just hidden the shade painted before it, so the same faces are
            // painted again in a bluish tone, this time limited to the cap.
            s.canvas.Save();
            s.canvas.ClipPath(capPath, SKClipOperation.Intersect, true);
            using SKPaint snowShade = Scene.Fill(Colors.WithAlpha(Colors.Lerp(Colors.Hsl(215, 0.45f, 0.6f), snowColor, 0.3f), 0.9f));
            snowShade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
            s.canvas.DrawPath(shaded, snowShade);
            s.canvas.Restore();
        }

        s.canvas.Restore();
    }

    /// <summary>Still water: a gradient with bands of ripples that thin out towards the horizon.</summary>
    public static void Water(Scene s, float top, float bottom, SKColor far, SKColor near, SKColor ripple, float rippleDensity = 1f)
    {
        using (SKShader shader = Scene.Vertical(top, bottom, [far, near]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawRect(0, top, s.w, bottom - top, paint);
        }

        Ripples(s, top, bottom, ripple, rippleDensity);
    }

    /// <summary>
    /// Scatters strokes over the surface without filling it, so it can also be laid over water that
    /// is already painted.
    /// </summary>
    public static void Ripples(Scene s, float top, float bottom, SKColor ripple, float density)
    {
        // Scales with the surface: at density 1, an area 1000 wide and 260 high gets 1000 strokes.
        // A zero or negative height gives none.
        int count = (int)(density * s.w * (bottom - top) / 260f);
        for (int i = 0; i < count; i++)
        {
            // t is both position and nearness: 0 at the far edge, 1 at the near one. The power
            // below 1 shifts strokes nearer (0.5 becomes about 0.57), and t also makes them longer
            // and thicker.
            float t = MathF.Pow(s.rng.NextFloat(), 0.8f);
            float y = top + (t * (bottom - top));
            float x = s.rng.Range(-20f, s.w + 20f);
            float length = (5f + (t * 55f)) * s.rng.Range(0.4f, 1.6f) * (s.unit / 768f);
            float thick = 0.7f + (t * 1.8f);
            bool light = s.rng.Chance(0.6);
            SKColor c = light ? ripple : Colors.Shade(ripple, -0.55f);
            using SKPaint paint = Scene.Stroke(Colors.WithAlpha(c, s.rng.Range(0.25f, 0.7f) * (ripple.Alpha / 255f)), thick);
            s.canvas.DrawLine(x - length, y, x + length, y, paint);
        }
    }

    /// <summary>Patchwork fields between two lines, squeezed towards the far edge.</summary>
    public static void Fields(Scene s, Skyline farEdge, float bottom, SKColor[] palette, int rows, int columns, SKColor hedge)
    {
        float phase = s.rng.Range(0f, 100f);
        for (int r = 0; r < rows; r++)
        {
            // The power squeezes far rows together: with four rows the borders fall at about 0,
            // 0.11, 0.33, 0.63 and 1 of the way down.
            float t0 = MathF.Pow((float)r / rows, 1.6f);
            float t1 = MathF.Pow((float)(r + 1) / rows, 1.6f);
            // Starting up to one column left of the picture staggers the field borders from row to
            // row and leaves no gap at the left edge.
            float x = -s.rng.Range(0f, s.w / columns);
            while (x < s.w)
            {
                float fieldWidth = s.w / columns * s.rng.Range(0.6f, 1.5f) * (1f + (t0 * 1.5f));
                float xa = x;
                float xb = x + fieldWidth;
                float ya0 = Lerp(farEdge.YAt(xa), bottom, t0);
                float yb0 = Lerp(farEdge.YAt(xb), bottom, t0);
                float ya1 = Lerp(farEdge.YAt(xa), bottom, t1);
                float yb1 = Lerp(farEdge.YAt(xb), bottom, t1);
                // Shifts only the lower edge sideways, so the field becomes a slanted
                // quadrilateral while its upper corners stay on the row line.
                float skew = s.noise.Sample(phase + (x * 0.01f), r) * fieldWidth * 0.3f;
                using var field = new SKPathBuilder();
                field.MoveTo(xa, ya0);
                field.LineTo(xb, yb0);
                field.LineTo(xb + skew, yb1);
                field.LineTo(xa + skew, ya1);
                field.Close();
                SKColor c = Colors.Jitter(s.rng.Pick(palette), s.rng, 5, 0.05f, 0.05f);
                using (SKShader shader = Scene.Vertical(Math.Min(ya0, yb0), Math.Max(ya1, yb1), [Colors.Shade(c, 0.12f), Colors.Shade(c, -0.08f)]))
                using (SKPaint paint = Scene.Fill(shader))
                {
                    s.canvas.DrawPath(field, paint);
                }

                // Furrows follow the field's slant.
                if (s.rng.Chance(0.6))
                {
                    using SKPaint furrow = Scene.Stroke(Colors.WithAlpha(Colors.Shade(c, -0.2f), 0.35f), 0.8f + (t0 * 2f));
                    int lines = 4 + (int)(t0 * 8);
                    s.canvas.Save();
                    s.canvas.ClipPath(field, antialias: true);
                    for (int k = 0; k <= lines; k++)
                    {
                        float u = (float)k / lines;
                        // The lower ends lean a further fifth of the field's width to the right,
                        // so some furrows leave the field; the clip cuts them off there.
                        s.canvas.DrawLine(Lerp(xa, xb, u), Lerp(ya0, yb0, u), Lerp(xa + skew, xb + skew, u) + (fieldWidth * 0.2f), Lerp(ya1, yb1, u), furrow);
                    }

                    s.canvas.Restore();
                }

                using SKPaint edge = Scene.Stroke(hedge, 1.2f + (t0 * 3f));
                s.canvas.DrawLine(xa, ya1, xb, yb1, edge);
                x = xb;
            }
        }
    }

    /// <summary>
    /// Doesn't clamp t: values outside 0 to 1 extrapolate beyond a and b.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>A boulder: an irregular lump lit from the upper left, with a cast shadow and a few cracks.</summary>
    public static void Rock(Scene s, float x, float y, float size, SKColor color)
    {
        // Painted first so that the lump covers it. It reaches 1.4 sizes to the right but 1.1 to
        // the left, matching light from the upper left.
        using (SKPaint shadow = Scene.Fill(new SKColor(30, 20, 10, 70)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.12f);
            s.canvas.DrawOval(new SKRect(x - (size * 1.1f), y - (size * 0.15f), x + (size * 1.4f), y + (size * 0.25f)), shadow);
        }

        var points = new List<SKPoint>();
        int corners = s.rng.Range(7, 10);
        for (int i = 0; i < corners; i++)
        {
            // Angles run from pi to two pi, the upper half circle when y grows downwards, so y is
            // the ground line. Seven corners lie 30 degrees apart.
            float a = MathF.PI + (i * MathF.PI / (corners - 1));
            float r = size * s.rng.Range(0.75f, 1.05f);
            points.Add(new SKPoint(x + (MathF.Cos(a) * r * 1.15f), y + (MathF.Sin(a) * r * 0.85f)));
        }

        // The arc ends on the right, so the right foot must come before the left one or the
        // outline would cross itself.
        points.Add(new SKPoint(x + (size * 1.05f), y + (size * 0.05f)));
        points.Add(new SKPoint(x - (size * 1.05f), y + (size * 0.05f)));
        using SKPath lump = Scene.Smooth(points);
        using (SKShader shader = Scene.Linear(new SKPoint(x - size, y - size), new SKPoint(x + (size * 0.6f), y + (size * 0.2f)),
            [Colors.Shade(color, 0.35f), color, Colors.Shade(color, -0.45f)], [0f, 0.45f, 1f]))
        using (SKPaint paint = Scene.Fill(shader))
        {
            s.canvas.DrawPath(lump, paint);
        }

        s.Texture(lump, size * 0.4f, 0.45f);
        using SKPaint crack = Scene.Stroke(Colors.WithAlpha(Colors.Shade(color, -0.5f), 0.6f), Math.Max(0.8f, size * 0.03f));
        for (int i = 0; i < 2; i++)
        {
            float cx = x + (s.rng.Signed() * size * 0.5f);
            float cy = y - (s.rng.NextFloat() * size * 0.6f);
            s.canvas.DrawLine(cx, cy, cx + (s.rng.Signed() * size * 0.25f), cy + (size * 0.3f), crack);
        }
    }
}
