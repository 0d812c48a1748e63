using Quorvel.Engine;
using SkiaSharp;

namespace Quorvel.Tests.Support;

/// <summary>
/// Stand-ins for the board's hexagon sprites, mounted only where the content build has not put the real ones
/// under resources/Sprites/Hex: a flat-topped hexagon filling a 218 × 189 picture.
/// </summary>
public static class HexSprites
{
    public const int WIDTH = 218;
    public const int HEIGHT = 189;

    public static readonly (string name, SKColor color)[] SPRITES =
    [
        ("Background", new SKColor(0x2A, 0x4B, 0x8C)),
        ("Footprint", new SKColor(0x7F, 0xC8, 0xFF)),
        ("PaletteSlot", new SKColor(0x1B, 0x33, 0x66)),
        ("Tile", new SKColor(0xFF, 0xFF, 0xFF)),
    ];

    /// <summary>Mounts a stand-in for each missing sprite; returns the names it had to stand in for.</summary>
    public static List<string> MountMissing()
    {
        var missing = new List<string>();
        foreach ((string name, SKColor color) in SPRITES)
        {
            string path = $"Sprites/Hex/{name}.png";
            if (!File.Exists(Path.Combine(Resources.root, path)))
            {
                Resources.MountBytes(path, Hexagon(color));
                missing.Add(name);
            }
        }

        return missing;
    }

    public static unsafe byte[] Hexagon(SKColor color)
    {
        byte[] rgba = new byte[WIDTH * HEIGHT * 4];
        float cx = (WIDTH - 1) * 0.5f;
        float cy = (HEIGHT - 1) * 0.5f;
        for (int y = 0; y < HEIGHT; y++)
        {
            for (int x = 0; x < WIDTH; x++)
            {
                // Inside when below the top and bottom edges and within the four slanted ones.
                float dx = MathF.Abs(x - cx) / (WIDTH * 0.5f);
                float dy = MathF.Abs(y - cy) / (HEIGHT * 0.5f);
                bool inside = dy <= 1f && dx <= 1f - (dy * 0.5f);
                int i = ((y * WIDTH) + x) * 4;
                rgba[i] = color.Red;
                rgba[i + 1] = color.Green;
                rgba[i + 2] = color.Blue;
                rgba[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }

        var info = new SKImageInfo(WIDTH, HEIGHT, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(info, (nint)p, WIDTH * 4);
            using SKData data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding is not available");
            return data.ToArray();
        }
    }
}
