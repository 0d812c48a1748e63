using SkiaSharp;

namespace Quorvel.Content.Painting;

/// <summary>Drawing and clipping straight from a path builder, so call sites need no snapshot of their own.</summary>
public static class PathExtensions
{
    public static void DrawPath(this SKCanvas canvas, SKPathBuilder builder, SKPaint paint)
    {
        using SKPath path = builder.Snapshot();
        canvas.DrawPath(path, paint);
    }

    public static void ClipPath(this SKCanvas canvas, SKPathBuilder builder, bool antialias = true)
    {
        using SKPath path = builder.Snapshot();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias);
    }
}
