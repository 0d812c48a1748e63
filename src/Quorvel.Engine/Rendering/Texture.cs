namespace Quorvel.Engine;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

/// <summary>
/// A texture with RGBA pixels (8 bits a channel, rows top to bottom). The renderer uploads it to the GPU on
/// first use and again whenever <see cref="version"/> changes; a texture without pixels draws nothing.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width < 0 || height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes are never negative.");
        }

        if (pixels != null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        }

        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.name = name;
    }

    public int width { get; }

    public int height { get; }

    public string name { get; set; }

    /// <summary>RGBA bytes, rows from the top; null for a texture that only carries its size (headless).</summary>
    public byte[]? pixels { get; private set; }

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public bool mipmaps { get; set; }

    /// <summary>Bumped by <see cref="SetPixels"/> so the renderer knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>The renderer's handle for the uploaded copy.</summary>
    public object? nativeHandle { get; set; }

    public int nativeVersion { get; set; } = -1;

    /// <summary>Set when the texture has been unloaded; the renderer releases its copy.</summary>
    public bool released { get; private set; }

    /// <summary>
    /// False lets the renderer drop the managed pixels once the GPU holds them (a large picture that is only
    /// drawn); <see cref="GetPixel"/> then reads clear.
    /// </summary>
    public bool keepPixels { get; set; } = true;

    /// <summary>Forgets the managed pixels without counting as a change; the uploaded copy stays.</summary>
    public void DiscardPixels() => pixels = null;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
        }

        pixels = rgba;
        version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (pixels == null || x < 0 || y < 0 || x >= width || y >= height)
        {
            return Color.clear;
        }

        int i = ((y * width) + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Drops the pixels and asks the renderer to free the GPU copy.</summary>
    public void Release()
    {
        released = true;
        pixels = null;
        EngineHost.current?.backend.ReleaseTexture(this);
    }

    public static Texture2D CreateSolid(int width, int height, Color color, string name = "solid")
    {
        byte[] px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = color.rByte;
            px[i + 1] = color.gByte;
            px[i + 2] = color.bByte;
            px[i + 3] = color.aByte;
        }

        return new Texture2D(width, height, px, name);
    }

    private static Texture2D? s_white;

    /// <summary>A shared 4×4 white texture for untextured drawing.</summary>
    public static Texture2D white => s_white ??= CreateSolid(4, 4, Color.white, "white");
}

/// <summary>A region of a texture with optional nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect pixelRect, Vector4Border border = default, string name = "")
    {
        this.texture = texture;
        this.pixelRect = pixelRect;
        this.border = border;
        this.name = name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's pixels inside the texture, y up from the texture's bottom row.</summary>
    public Rect pixelRect { get; }

    public Vector4Border border { get; }

    public string name { get; }

    public float width => pixelRect.width;

    public float height => pixelRect.height;

    public static Sprite FromTexture(Texture2D texture, Vector4Border border = default, string name = "") =>
        new(texture, new Rect(0, 0, texture.width, texture.height), border, name);
}

/// <summary>Nine-slice borders in pixels.</summary>
public readonly record struct Vector4Border(float left, float bottom, float right, float top)
{
    public bool isZero => left == 0 && bottom == 0 && right == 0 && top == 0;
}
