using SkiaSharp;

namespace Quorvel.Content.Sprites;

/// <summary>
/// One interface sprite: where it goes under the sprite folder (without ".png"), its size in pixels, its
/// nine-slice border [left, bottom, right, top] when it stretches, and how to draw it.
/// </summary>
public sealed class SpriteRecipe(string path, int width, int height, int[]? border, Action<SKCanvas, int, int> draw)
{
    public string path { get; } = path;
    public int width { get; } = width;
    public int height { get; } = height;
    public int[]? border { get; } = border;

    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas, width, height);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The sidecar text: { "border": [left, bottom, right, top] }.</summary>
    public string? BorderJson()
    {
        if (border is null)
        {
            return null;
        }

        var node = new System.Text.Json.Nodes.JsonObject
        {
            ["border"] = new System.Text.Json.Nodes.JsonArray([.. border.Select(b => (System.Text.Json.Nodes.JsonNode?)b)]),
        };
        return node.ToJsonString() + "\n";
    }
}
