using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>Colour helpers in HSL terms, which is how palettes are thought about.</summary>
public static class Colors
{
    /// <summary>Hue in degrees, saturation and lightness in 0..1.</summary>
    public static SKColor Hsl(float hue, float saturation, float lightness, float alpha = 1f)
    {
        hue = ((hue % 360f) + 360f) % 360f;
        var c = SKColor.FromHsl(hue, Math.Clamp(saturation, 0f, 1f) * 100f, Math.Clamp(lightness, 0f, 1f) * 100f);
        return c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));
    }

    public static SKColor Lerp(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + ((b.Red - a.Red) * t)),
            (byte)MathF.Round(a.Green + ((b.Green - a.Green) * t)),
            (byte)MathF.Round(a.Blue + ((b.Blue - a.Blue) * t)),
            (byte)MathF.Round(a.Alpha + ((b.Alpha - a.Alpha) * t)));
    }

    /// <summary>Lighter (amount above 0) or darker (below 0), keeping the hue.</summary>
    public static SKColor Shade(SKColor color, float amount)
    {
        color.ToHsl(out float h, out float s, out float l);
        float lightness = l / 100f;
        lightness = amount >= 0 ? lightness + ((1f - lightness) * amount) : lightness * (1f + amount);
        return Hsl(h, s / 100f, lightness, color.Alpha / 255f);
    }

    public static SKColor WithAlpha(SKColor color, float alpha) => color.WithAlpha((byte)Math.Clamp(alpha * 255f, 0f, 255f));

    /// <summary>A small random shift of hue, saturation and lightness.</summary>
    public static SKColor Jitter(SKColor color, Rng rng, float hue = 8f, float saturation = 0.06f, float lightness = 0.06f)
    {
        color.ToHsl(out float h, out float s, out float l);
        return Hsl(h + (rng.Signed() * hue), (s / 100f) + (rng.Signed() * saturation), (l / 100f) + (rng.Signed() * lightness), color.Alpha / 255f);
    }

    /// <summary>Mixes a colour towards another like distance haze does.</summary>
    public static SKColor Haze(SKColor color, SKColor haze, float amount) => Lerp(color, haze.WithAlpha(color.Alpha), amount);
}
