/*
 * Draws small square RGBA images on the CPU, pixel by pixel, from a picture, a puzzle's board, or
 * both. Thumbnail only averages source pixels, while Preview and Silhouette share Draw, where a
 * null picture selects the flat silhouette. Draw fits the occupied cells into the square, has
 * CellValueAt find the cell value under each pixel, then colours the pixels from that finished map
 * through Sample, IsEdge and Set. Each call writes only to a new RgbaImage, and the static fields
 * are read-only. ToTexture is the separate step that hands the pixels to the engine.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Plain RGBA pixels (top row first), as decoders give and textures take.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        // A given array is kept, not copied, so later writes by the caller show in this image.
        // Without one the pixels start as zeros, fully transparent.
        this.pixels = pixels ?? new byte[width * height * 4];
        ArgumentOutOfRangeException.ThrowIfNotEqual(this.pixels.Length, width * height * 4, nameof(pixels));
    }

    public int width { get; }

    public int height { get; }

    public byte[] pixels { get; }

    public Texture2D ToTexture(string name) => new(width, height, pixels, name) { mipmaps = false, wrapMode = TextureWrapMode.Clamp, keepPixels = false };
}

/// <summary>
/// Small pictures the gallery draws from a picture and its puzzle: the square thumbnail of a tile, the cut
/// preview (the picture inside the board's outline with the pieces' edges), and the dark silhouette of a
/// board that hides a picture not yet won. Pure arithmetic, so they run on a worker.
/// </summary>
public static class PictureRaster
{
    public const int THUMBNAIL_SIZE = 208;
    public const int PREVIEW_SIZE = 600;

    /// <summary>
    /// Serves twice: as half a hexagon's height in the hit test, and as the distance odd columns
    /// sit below even ones.
    /// </summary>
    private static readonly float s_halfRow = HexGrid.CELL_DY * 0.5f;
    private static readonly float s_radius = HexGrid.CELL_WIDTH * 0.5f;
    private static readonly float s_sqrt3 = MathF.Sqrt(3f);

    /// <summary>The centre square of a picture, averaged down to <paramref name="size"/> pixels a side.</summary>
    public static RgbaImage Thumbnail(RgbaImage picture, int size = THUMBNAIL_SIZE)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int side = Math.Min(picture.width, picture.height);
        // Centres the square by cutting the longer side equally: a 300 x 200 picture gives side
        // 200, x0 50 and y0 0.
        int x0 = (picture.width - side) / 2;
        int y0 = (picture.height - side) / 2;
        var thumb = new RgbaImage(size, size);
        byte[] src = picture.pixels;
        byte[] dst = thumb.pixels;
        for (int ty = 0; ty < size; ty++)
        {
            int sy0 = y0 + (ty * side / size);
            // Keeps at least one source row per output row when the picture is smaller than the
            // thumbnail. With side 104 and size 208, rows 0 and 1 both start at source row 0 and
            // would otherwise be empty, making n zero in the division below.
            int sy1 = Math.Max(sy0 + 1, y0 + ((ty + 1) * side / size));
            for (int tx = 0; tx < size; tx++)
            {
                int sx0 = x0 + (tx * side / size);
                int sx1 = Math.Max(sx0 + 1, x0 + ((tx + 1) * side / size));
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                {
                    int row = sy * picture.width;
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (row + sx) * 4;
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        n++;
                    }
                }

                int o = ((ty * size) + tx) * 4;
                // Integer division drops the fraction of the average. Source alpha is not read;
                // the thumbnail is fully opaque.
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = 255;
            }
        }

        return thumb;
    }

    /// <summary>The cut as the player will meet it: the picture on the board's cells, each piece edged, nothing outside.</summary>
    public static RgbaImage Preview(PuzzleProperties puzzle, RgbaImage picture, int size = PREVIEW_SIZE) =>
        Draw(puzzle, picture, size);

    /// <summary>The board's outline filled flat: what a picture not yet won shows of itself.</summary>
    public static RgbaImage Silhouette(PuzzleProperties puzzle, int size = THUMBNAIL_SIZE) => Draw(puzzle, null, size);

    private static RgbaImage Draw(PuzzleProperties puzzle, RgbaImage? picture, int size)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        BoardProperties board = puzzle.board ?? throw new ArgumentException("the puzzle has no board", nameof(puzzle));
        ImageProperties image = puzzle.image ?? new ImageProperties();
        var drawn = new List<Vector2Int>();
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                if (board.cells[c, r] != BoardProperties.EMPTY_CELL)
                {
                    drawn.Add(new Vector2Int(c, r));
                }
            }
        }

        var result = new RgbaImage(size, size);
        // With no occupied cells there is nothing to frame, so the image is returned wholly
        // transparent.
        if (drawn.Count == 0)
        {
            return result;
        }

        Bounds box = HexGrid.GetBounds(drawn, board.width, board.height);
        // The longer side sets the scale for both axes, so the shape is not stretched. The extra
        // 4% leaves a margin: at size 600 the box spans about 577 pixels, with some 11 free at
        // each end.
        float span = MathF.Max(box.size.X, box.size.Y) * 1.04f;
        float unitsPerPixel = span / size;
        var centre = new Vector2(box.center.X, box.center.Y);
        // Filled completely before any colouring, because IsEdge also looks at pixels to the right
        // and below.
        var owners = new int[size * size];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Maps the pixel's centre to layout space. Image rows run down while layout y runs
                // up, hence the swapped terms: at size 600, pixel (0, 0) lies 299.5 pixel steps
                // left of and above the centre.
                var point = centre + new Vector2((px + 0.5f - (size * 0.5f)) * unitsPerPixel, ((size * 0.5f) - py - 0.5f) * unitsPerPixel);
                owners[(py * size) + px] = CellValueAt(board, point);
            }
        }

        byte[] dst = result.pixels;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                int owner = owners[(py * size) + px];
                if (owner == BoardProperties.EMPTY_CELL)
                {
                    continue;
                }

                int o = ((py * size) + px) * 4;
                // These pixels skip the edge test, so a border between a piece and a locked cell
                // is white on the piece's side only.
                if (picture == null || owner == BoardProperties.LOCKED_CELL)
                {
                    // Locked cells and silhouettes: the board's dark blue, a shade lighter for locked cells in a preview.
                    Set(dst, o, picture == null ? (byte)38 : (byte)52, picture == null ? (byte)58 : (byte)86, picture == null ? (byte)96 : (byte)150);
                    continue;
                }

                var point = centre + new Vector2((px + 0.5f - (size * 0.5f)) * unitsPerPixel, ((size * 0.5f) - py - 0.5f) * unitsPerPixel);
                // The offset is where the picture's middle lies: a point there gives uv (0.5,
                // 0.5), and half the image size further right and up gives (1, 1).
                Vector2 uv = new Vector2(0.5f, 0.5f) + ((point - image.offset) / Safe(image.size));
                Sample(picture, uv, dst, o);
                if (IsEdge(owners, size, px, py, owner))
                {
                    Set(dst, o, 255, 255, 255);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Replaces a zero extent by 1 so that the division for uv stays finite.
    /// </summary>
    private static Vector2 Safe(Vector2 size) => new(size.X == 0f ? 1f : size.X, size.Y == 0f ? 1f : size.Y);

    /// <summary>
    /// Compares the owner with the surrounding 3 x 3 pixels. Neighbours outside the image are
    /// ignored, so its border alone makes no edge. Two touching pieces each mark their own side,
    /// giving a line two pixels thick.
    /// </summary>
    private static bool IsEdge(int[] owners, int size, int px, int py, int owner)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = px + dx;
                int y = py + dy;
                if (x >= 0 && y >= 0 && x < size && y < size && owners[(y * size) + x] != owner)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The cell value under a point of the board's centred layout space; <see cref="BoardProperties.EMPTY_CELL"/> off the board.</summary>
    private static int CellValueAt(BoardProperties board, Vector2 point)
    {
        Vector2 origin = HexGrid.GetCenteredPixelPosition(0, 0, board.width, board.height);
        int column = (int)MathF.Round((point.X - origin.X) / HexGrid.CELL_DX);
        // Slanted hexagon sides make neighbouring columns overlap in x, so the rounded column is
        // only a guess and both neighbours are tested too.
        for (int c = column - 1; c <= column + 1; c++)
        {
            if (c < 0 || c >= board.width)
            {
                continue;
            }

            float shift = (c & 1) * s_halfRow;
            // Rows count downwards from the origin, so y is subtracted from it, after the drop of
            // an odd column.
            int row = (int)MathF.Round((origin.Y - shift - point.Y) / HexGrid.CELL_DY);
            for (int r = row - 1; r <= row + 1; r++)
            {
                if (r < 0 || r >= board.height)
                {
                    continue;
                }

                Vector2 d = point - HexGrid.GetCenteredPixelPosition(c, r, board.width, board.height);
                float ax = MathF.Abs(d.X);
                float ay = MathF.Abs(d.Y);
                // Tests a hexagon with corners at left and right: the first condition bounds the
                // flat top and bottom, the second the four slanted sides. At ay = 0 it allows ax
                // up to the radius. A point on a shared border goes to the first cell scanned.
                if (ay <= s_halfRow && (s_sqrt3 * ax) + ay <= s_sqrt3 * s_radius)
                {
                    return board.cells[c, r];
                }
            }
        }

        return BoardProperties.EMPTY_CELL;
    }

    private static void Sample(RgbaImage picture, Vector2 uv, byte[] dst, int o)
    {
        // Takes the nearest pixel without blending. Clamping repeats the picture's border where
        // cells reach beyond it, and also catches uv 1, which at width 100 would give column 100
        // instead of 99.
        int x = Math.Clamp((int)(uv.X * picture.width), 0, picture.width - 1);
        // Flips v, since uv grows upwards but the top row is stored first.
        int y = Math.Clamp((int)((1f - uv.Y) * picture.height), 0, picture.height - 1);
        int i = ((y * picture.width) + x) * 4;
        Set(dst, o, picture.pixels[i], picture.pixels[i + 1], picture.pixels[i + 2]);
    }

    private static void Set(byte[] dst, int o, byte r, byte g, byte b)
    {
        dst[o] = r;
        dst[o + 1] = g;
        dst[o + 2] = b;
        dst[o + 3] = 255;
    }
}
