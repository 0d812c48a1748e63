using SkiaSharp;

namespace Quorvel.Tests.Support;

/// <summary>A decoded PNG with pixel look-ups in screenshot coordinates (y down from the top-left).</summary>
public sealed class Screenshot
{
    private readonly SKBitmap m_bitmap;

    private Screenshot(SKBitmap bitmap)
    {
        m_bitmap = bitmap;
    }

    public int width => m_bitmap.Width;

    public int height => m_bitmap.Height;

    public static Screenshot Load(string path) =>
        new(SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not an image"));

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            SKColor c = m_bitmap.GetPixel(x, y);
            return (c.Red, c.Green, c.Blue);
        }
    }
}

/// <summary>Colour comparisons with a tolerance, reporting what was found.</summary>
public static class Pixels
{
    public static void AssertColor((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance, string where)
    {
        bool close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(close, $"{where}: expected about {expected}, found {actual}");
    }
}
