using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Showcase;

/// <summary>A hexagon drawn as a triangle fan: a white centre fading into a different colour at each corner.</summary>
public sealed class ShowcaseMesh : MeshGraphic
{
    // Pointy-top corners from the top, going counter-clockwise: top, upper left, lower left, bottom, ...
    public static readonly Color32[] CORNER_COLORS =
    [
        new(255, 0, 0, 255),
        new(255, 255, 0, 255),
        new(0, 255, 0, 255),
        new(0, 255, 255, 255),
        new(0, 0, 255, 255),
        new(255, 0, 255, 255),
    ];

    public static readonly Color32 CENTER_COLOR = new(255, 255, 255, 255);

    /// <summary>Corners of the polygon; 6 makes the hexagon, more makes it rounder.</summary>
    public int corners { get; set; } = 6;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        Rect r = rectTransform.rect;
        Vector2 centre = r.center;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        int n = Math.Max(3, corners);
        Color32 tint = color;

        int middle = mesh.AddVert(centre, Tint(CENTER_COLOR, tint), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < n; i++)
        {
            float angle = (MathF.PI / 2f) + (i * 2f * MathF.PI / n);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            mesh.AddVert(centre + (dir * radius), Tint(CORNER_COLORS[i % CORNER_COLORS.Length], tint), new Vector2(0.5f, 0.5f) + (dir * 0.5f));
        }

        for (int i = 0; i < n; i++)
        {
            mesh.AddTriangle(middle, middle + 1 + i, middle + 1 + ((i + 1) % n));
        }
    }

    private static Color32 Tint(Color32 c, Color32 t) =>
        new((byte)(c.r * t.r / 255), (byte)(c.g * t.g / 255), (byte)(c.b * t.b / 255), (byte)(c.a * t.a / 255));
}
