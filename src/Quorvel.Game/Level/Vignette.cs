using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Gives the raw image on its element a soft frame that is clear in the middle and coloured toward the edges;
/// the level timer fades it in as the warning look. The texture is made once and shared.
/// </summary>
public sealed class Vignette : Component
{
    private const int SIZE = 64;
    private static Texture2D? s_texture;

    /// <summary>Where the frame starts, as a share of the distance from the centre to the edge.</summary>
    public const float INNER_RADIUS = 0.55f;

    public static Texture2D texture => s_texture ??= Build();

    protected override void Awake()
    {
        if (GetComponent<RawImage>() is { } image)
        {
            image.texture = texture;
            image.raycastTarget = false;
        }
    }

    private static Texture2D Build()
    {
        byte[] rgba = new byte[SIZE * SIZE * 4];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float u = (((x + 0.5f) / SIZE) * 2f) - 1f;
                float v = (((y + 0.5f) / SIZE) * 2f) - 1f;
                float r = MathF.Sqrt((u * u) + (v * v)) / MathF.Sqrt(2f);
                float t = Mathf.Clamp01((r - (INNER_RADIUS / MathF.Sqrt(2f))) / (1f - (INNER_RADIUS / MathF.Sqrt(2f))));
                float alpha = t * t * (3f - (2f * t));
                int i = ((y * SIZE) + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 255;
                rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        }

        return new Texture2D(SIZE, SIZE, rgba, "Vignette");
    }
}
