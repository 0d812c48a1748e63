using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>
/// Everything a theme paints with: the canvas, its size, the picture's own random stream and noise, and the
/// small drawing helpers shared by all themes.
/// </summary>
public sealed class Scene : IDisposable
{
    private const int TEXTURE_SIZE = 256;

    private readonly SKBitmap m_texture;
    private readonly SKBitmap m_fineTexture;

    public Scene(SKBitmap bitmap, SKCanvas canvas, Rng rng, int seed = 1)
    {
        this.seed = seed;
        this.bitmap = bitmap;
        this.canvas = canvas;
        width = bitmap.Width;
        height = bitmap.Height;
        this.rng = rng;
        noise = new Noise(rng.Fork("noise"));
        m_texture = BuildTexture(noise, 4, 4, 0.55f);
        m_fineTexture = BuildTexture(new Noise(rng.Fork("fine")), 16, 3, 0.6f);
    }

    public SKBitmap bitmap { get; }
    public SKCanvas canvas { get; }
    public int width { get; }
    public int height { get; }
    public float w => width;
    public float h => height;
    public Rng rng { get; }
    public Noise noise { get; }

    /// <summary>The picture's seed; seeds in a row pick compositions in turn, so a world's pictures each differ.</summary>
    public int seed { get; }

    /// <summary>Which of a theme's compositions this picture takes: seeds 1 to count give each one once.</summary>
    public int Composition(int count) => (((seed - 1) % count) + count) % count;

    /// <summary>The short side, the unit most sizes are given in so square and wide pictures look alike.</summary>
    public float unit => Math.Min(width, height);

    public void Dispose()
    {
        m_texture.Dispose();
        m_fineTexture.Dispose();
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader shader) => new() { Shader = shader, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };

    public static SKShader Vertical(float top, float bottom, SKColor[] colors, float[]? positions = null) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, positions, SKShaderTileMode.Clamp);

    public static SKShader Linear(SKPoint from, SKPoint to, SKColor[] colors, float[]? positions = null) =>
        SKShader.CreateLinearGradient(from, to, colors, positions, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, SKColor[] colors, float[]? positions = null) =>
        SKShader.CreateRadialGradient(centre, Math.Max(0.01f, radius), colors, positions, SKShaderTileMode.Clamp);

    /// <summary>Fills the whole picture with a vertical gradient.</summary>
    public void Backdrop(SKColor[] colors, float[]? positions = null, float top = 0, float? bottom = null)
    {
        using SKShader shader = Vertical(top, bottom ?? h, colors, positions);
        using SKPaint paint = Fill(shader);
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Lays a soft noise texture over what is already drawn inside the path (the whole picture when none), so
    /// large areas carry mottling instead of flat colour. Scale is the size of one noise feature in pixels.
    /// </summary>
    public void Texture(SKPath? clip, float scale, float strength, float stretchX = 1f, float stretchY = 1f, bool fine = false,
        SKBlendMode mode = SKBlendMode.Overlay)
    {
        SKBitmap texture = fine ? m_fineTexture : m_texture;
        float cells = fine ? 16f : 4f;
        float pixelsPerTexel = scale * cells / TEXTURE_SIZE;
        SKMatrix matrix = SKMatrix.CreateScale(pixelsPerTexel * stretchX, pixelsPerTexel * stretchY)
            .PostConcat(SKMatrix.CreateTranslation(rng.Range(0f, 500f), rng.Range(0f, 500f)));
        using SKShader shader = texture.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat,
            new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), matrix);
        using SKPaint paint = Fill(shader);
        paint.BlendMode = mode;
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(strength * 255f, 0f, 255f));
        canvas.Save();
        if (clip is not null)
        {
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        canvas.DrawRect(0, 0, w, h, paint);
        canvas.Restore();
    }

    /// <summary>
    /// Haze over a freshly painted sky: broad mottling plus a finer veil of about a tile's size, so even a clear
    /// sky shows a player something to match inside every piece.
    /// </summary>
    public void SkyTexture(float strength = 0.15f)
    {
        Texture(null, unit * 0.4f, strength);
        Texture(null, unit * 0.07f, 0.33f);
    }

    /// <summary>Mottles a horizontal band of what is already drawn, as <see cref="Texture"/> does inside a path.</summary>
    public void TextureBand(float top, float bottom, float scale, float strength)
    {
        using var builder = new SKPathBuilder();
        builder.AddRect(new SKRect(0, top, w, bottom), SKPathDirection.Clockwise);
        using SKPath band = builder.Detach();
        Texture(band, scale, strength);
    }

    /// <summary>
    /// Tints a band of the picture from one side towards the other, as light from a low sun or moon does, so
    /// two patches of sky at the same height still differ in colour.
    /// </summary>
    public void SideLight(float top, float bottom, SKColor near, SKColor far, bool fromLeft)
    {
        float from = fromLeft ? 0f : w;
        using SKShader shader = Linear(new SKPoint(from, 0), new SKPoint(w - from, 0), [near, far]);
        using SKPaint paint = Fill(shader);
        canvas.DrawRect(0, top, w, bottom - top, paint);
    }

    /// <summary>Soft light: a blurred ellipse of colour, added or screened onto the picture.</summary>
    public void Glow(float x, float y, float rx, float ry, SKColor color, SKBlendMode mode = SKBlendMode.Screen)
    {
        using SKShader shader = Radial(new SKPoint(0, 0), 1f, [color, color.WithAlpha((byte)(color.Alpha / 3)), color.WithAlpha(0)], [0f, 0.45f, 1f]);
        using SKPaint paint = Fill(shader);
        paint.BlendMode = mode;
        canvas.Save();
        canvas.Translate(x, y);
        canvas.Scale(rx, ry);
        canvas.DrawCircle(0, 0, 1f, paint);
        canvas.Restore();
    }

    /// <summary>A closed smooth outline through the points (Catmull-Rom turned into cubic segments).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> points, bool closed = true)
    {
        var path = new SKPathBuilder();
        int n = points.Count;
        if (n < 2)
        {
            return path.Detach();
        }

        path.MoveTo(points[0]);
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            SKPoint p0 = points[closed ? (i - 1 + n) % n : Math.Max(0, i - 1)];
            SKPoint p1 = points[i];
            SKPoint p2 = points[(i + 1) % n];
            SKPoint p3 = points[closed ? (i + 2) % n : Math.Min(n - 1, i + 2)];
            var c1 = new SKPoint(p1.X + ((p2.X - p0.X) / 6f), p1.Y + ((p2.Y - p0.Y) / 6f));
            var c2 = new SKPoint(p2.X - ((p3.X - p1.X) / 6f), p2.Y - ((p3.Y - p1.Y) / 6f));
            path.CubicTo(c1, c2, p2);
        }

        if (closed)
        {
            path.Close();
        }

        return path.Detach();
    }

    /// <summary>A wobbly blob around a centre: a circle whose radius is stirred by noise.</summary>
    public SKPath Blob(float cx, float cy, float rx, float ry, float wobble, int points = 14, float rotation = 0f)
    {
        var list = new List<SKPoint>(points);
        float phase = rng.Range(0f, 100f);
        for (int i = 0; i < points; i++)
        {
            float a = rotation + (i * MathF.PI * 2f / points);
            float r = 1f + (wobble * noise.Sample(phase + (MathF.Cos(a) * 1.3f), phase + (MathF.Sin(a) * 1.3f)));
            list.Add(new SKPoint(cx + (MathF.Cos(a) * rx * r), cy + (MathF.Sin(a) * ry * r)));
        }

        return Smooth(list);
    }

    /// <summary>
    /// Mirrors the picture above the waterline into the water below it, strip by strip with a small sideways
    /// wobble, and tints it towards the water's colour.
    /// </summary>
    public void Reflect(float waterline, float bottom, float alpha, SKColor tint, float tintAmount, float wobble)
    {
        canvas.Flush();
        using SKImage snapshot = SKImage.FromBitmap(bitmap);
        using SKPaint paint = new() { IsAntialias = false, Color = SKColors.White.WithAlpha((byte)(alpha * 255f)) };
        float strip = 3f;
        float phase = rng.Range(0f, 100f);
        for (float y = waterline; y < bottom; y += strip)
        {
            float depth = (y - waterline) / Math.Max(1f, bottom - waterline);
            float sourceY = waterline - (y - waterline) - strip;
            if (sourceY < 0)
            {
                break;
            }

            float shift = wobble * (1f + (depth * 3f)) * noise.Sample(phase, y * 0.08f);
            var source = new SKRect(0, sourceY, w, sourceY + strip);
            var target = new SKRect(shift, y, w + shift, y + strip);
            canvas.Save();
            canvas.Scale(1, -1, 0, y + (strip / 2f));
            canvas.DrawImage(snapshot, source, target, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }

        using SKShader shade = Vertical(waterline, bottom, [tint.WithAlpha((byte)(tintAmount * 200f)), tint.WithAlpha((byte)(tintAmount * 255f))]);
        using SKPaint tintPaint = Fill(shade);
        canvas.DrawRect(0, waterline, w, bottom - waterline, tintPaint);
    }

    private static SKBitmap BuildTexture(Noise source, int cells, int octaves, float contrast)
    {
        var bitmap = new SKBitmap(new SKImageInfo(TEXTURE_SIZE, TEXTURE_SIZE, SKColorType.Rgba8888, SKAlphaType.Premul));
        Span<byte> pixels = bitmap.GetPixelSpan();
        float step = (float)cells / TEXTURE_SIZE;
        for (int y = 0; y < TEXTURE_SIZE; y++)
        {
            for (int x = 0; x < TEXTURE_SIZE; x++)
            {
                float v = source.Fbm(x * step, y * step, octaves, 0.55f, cells);
                byte grey = (byte)Math.Clamp(128f + (v * 127f * contrast * 1.6f), 0f, 255f);
                int i = ((y * TEXTURE_SIZE) + x) * 4;
                pixels[i] = grey;
                pixels[i + 1] = grey;
                pixels[i + 2] = grey;
                pixels[i + 3] = 255;
            }
        }

        return bitmap;
    }
}
