using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Showcase;

/// <summary>
/// Puzzles made on the spot: a board cut into pieces of a few cells each, with a colourful picture over it.
/// They stand in for shipped content in benchmarks and tests that must run before any content is built.
/// </summary>
public static class SamplePuzzle
{
    /// <summary>A full board of width × height cells cut into pieces of about <paramref name="pieceSize"/> cells.</summary>
    public static PuzzleProperties Create(int width, int height, int pieceSize, int seed)
    {
        var random = new Random(seed);
        int[,] cells = new int[width, height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                cells[x, y] = BoardProperties.EMPTY_CELL;
            }
        }

        var pieces = new List<PieceProperties>();
        var grown = new List<Vector2Int>();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (cells[x, y] != BoardProperties.EMPTY_CELL)
                {
                    continue;
                }

                int index = pieces.Count;
                grown.Clear();
                grown.Add(new Vector2Int(x, y));
                cells[x, y] = index;
                for (int attempt = 0; attempt < 40 && grown.Count < pieceSize; attempt++)
                {
                    Vector2Int from = grown[random.Next(grown.Count)];
                    Vector2Int next = HexGrid.GetNeighbor(from, random.Next(6), false);
                    if (next.x >= 0 && next.y >= 0 && next.x < width && next.y < height && cells[next.x, next.y] == BoardProperties.EMPTY_CELL)
                    {
                        cells[next.x, next.y] = index;
                        grown.Add(next);
                    }
                }

                Vector2Int anchor = grown[0];
                pieces.Add(new PieceProperties(anchor, Vector2Int.zero, [.. grown.Select(c => c - anchor)]));
            }
        }

        PackTray(pieces);
        Vector2 size = HexGrid.GetGridPixelDimensions(width, height);
        return new PuzzleProperties
        {
            id = $"sample-{width}x{height}-{seed}",
            board = new BoardProperties(width, height, cells),
            image = new ImageProperties { path = "sample", offset = new Vector2(0f, -HexGrid.CELL_DY * 0.25f), size = size },
            pieces = [.. pieces],
        };
    }

    /// <summary>
    /// Puts the tray anchors on shelves of the 17 × 7 tray grid, left to right, one column apart, each anchor
    /// with the parity of its board anchor's column. Pieces that do not fit start over at the top and overlap.
    /// </summary>
    private static void PackTray(List<PieceProperties> pieces)
    {
        int column = 0;
        int row = 0;
        int shelfHeight = 0;
        foreach (PieceProperties piece in pieces)
        {
            Vector2Int[] offsets = piece.tileOffsets;
            int minX = offsets.Min(o => o.x);
            int maxX = offsets.Max(o => o.x);
            int minY = offsets.Min(o => o.y);
            int maxY = offsets.Max(o => o.y);
            if (column + (maxX - minX) >= Palette.WIDTH)
            {
                column = 0;
                row += shelfHeight + 1;
                shelfHeight = 0;
            }

            if (row + (maxY - minY) >= Palette.HEIGHT)
            {
                row = 0;
            }

            int x = column - minX;
            if ((x & 1) != (piece.board.x & 1))
            {
                x++;
            }

            // One row of slack below for the odd columns' half-row drop.
            piece.palette = new Vector2Int(x, row - minY);
            column = x + maxX + 2;
            shelfHeight = Math.Max(shelfHeight, maxY - minY + 1);
        }
    }

    /// <summary>A picture of soft colour bands, different in every region, so that a misplaced piece shows.</summary>
    public static Texture2D Picture(int width, int height)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 c = PictureColor(x / (float)(width - 1), 1f - (y / (float)(height - 1)));
                int i = ((y * width) + x) * 4;
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = 255;
            }
        }

        return new Texture2D(width, height, rgba, "sample picture");
    }

    /// <summary>The picture's colour at a texture coordinate (v up).</summary>
    public static Color32 PictureColor(float u, float v)
    {
        u = Mathf.Clamp01(u);
        v = Mathf.Clamp01(v);
        return new Color32((byte)(40 + (200 * u)), (byte)(40 + (200 * v)), (byte)(220 - (180 * u * v)), 255);
    }
}
