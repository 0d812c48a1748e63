/*
 * Draws a finished puzzle into one bitmap, so that its cut, picture placement and tray can be
 * judged by eye. Render works from top to bottom: it fits the drawn cells into the upper area,
 * fills them, lays the picture over the playable ones and strokes the borders, then repeats the
 * picture piece by piece in the tray. Its local mappings ToBoard and ToTray turn layout positions
 * with y up into canvas pixels with y down, and PictureRect, AddHex and Edge build on the mapped
 * points. Sheet takes finished previews and encodes them as one labelled image.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.Content.Painting;
using SkiaSharp;

namespace Quorvel.Content.Cutting;

/// <summary>
/// A picture of a cut puzzle as the player meets it: the solved board with the pieces' outlines above, the
/// tray with every piece on its slot below, laid out like the portrait screen at half size.
/// </summary>
public static class PuzzlePreview
{
    /// <summary>
    /// In canvas pixels: the top 980 × 0.5 = 490 rows hold the board, the remaining 290 the tray.
    /// </summary>
    public const int WIDTH = 540;
    public const int HEIGHT = 780;

    private const float SCALE = 0.5f;
    /// <summary>
    /// Multiplied by SCALE, so tray cells are drawn at 0.6 × 0.5 = 0.3 of their layout size.
    /// </summary>
    private const float TRAY_SCALE = 0.6f;
    private const float BOARD_AREA = 980f;
    /// <summary>
    /// Centre to corner in layout units; AddHex puts corners at 0° and 180°, so a cell is
    /// CELL_WIDTH wide from corner to corner.
    /// </summary>
    private const float RADIUS = HexGrid.CELL_WIDTH * 0.5f;

    /// <summary>
    /// The returned bitmap belongs to the caller, who must dispose it; the picture is only read and
    /// stays the caller's too.
    /// </summary>
    public static SKBitmap Render(PuzzleProperties puzzle, SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(puzzle);
        ArgumentNullException.ThrowIfNull(picture);
        // The document must already have its board, image and pieces; PuzzleRules.Check reports
        // one that lacks them.
        BoardProperties board = puzzle.board!;
        ImageProperties image = puzzle.image!;
        PieceProperties[] pieces = puzzle.pieces!;
        var bitmap = new SKBitmap(new SKImageInfo(WIDTH, HEIGHT, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(24, 44, 84));
        using SKImage source = SKImage.FromBitmap(picture);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        // The board: fitted into the upper area as the game fits it, around the box of its drawn cells.
        var drawn = new List<Vector2Int>();
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                // Locked cells stay in the list: they get a fill and count towards the box, though
                // no picture.
                if (board.cells[c, r] != BoardProperties.EMPTY_CELL)
                {
                    drawn.Add(new Vector2Int(c, r));
                }
            }
        }

        Bounds box = HexGrid.GetBounds(drawn, board.width, board.height);
        // The smaller ratio wins, so both sides fit. A box of 1720 × 1000 gives min(0.5, 0.86) =
        // 0.5, and after SCALE its longer side takes 430 pixels.
        float fit = Math.Min((BOARD_AREA - 120) / box.size.X, (BOARD_AREA - 120) / box.size.Y);
        float boardScale = fit * SCALE;
        // Puts the box's centre at (270, 245), the middle of the board area. The Y term is added
        // because ToBoard subtracts p.Y to flip the axis; the two signs must change together.
        var boardOrigin = new Vector2((WIDTH * 0.5f) - (box.center.X * boardScale), (BOARD_AREA * SCALE * 0.5f) + (box.center.Y * boardScale));
        SKPoint ToBoard(Vector2 p) => new(boardOrigin.X + (p.X * boardScale), boardOrigin.Y - (p.Y * boardScale));
        Vector2 Centre(int c, int r) => HexGrid.GetCenteredPixelPosition(c, r, board.width, board.height);

        using var cellFill = new SKPaint { Color = new SKColor(52, 86, 150), IsAntialias = true };
        using var lockedFill = new SKPaint { Color = new SKColor(40, 66, 118), IsAntialias = true };
        using var outline = new SKPaint { Color = new SKColor(34, 100, 212), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8 * boardScale };
        using var seam = new SKPaint { Color = new SKColor(255, 255, 255, 170), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f * boardScale };
        // Gathers the unlocked cells into one path, so that a single clip keeps the picture off
        // the locked ones.
        using var playable = new SKPathBuilder();
        foreach (Vector2Int cell in drawn)
        {
            using var hex = new SKPathBuilder();
            AddHex(hex, ToBoard(Centre(cell.x, cell.y)), RADIUS * boardScale);
            bool locked = board.cells[cell.x, cell.y] == BoardProperties.LOCKED_CELL;
            canvas.DrawPath(hex, locked ? lockedFill : cellFill);
            if (!locked)
            {
                AddHex(playable, ToBoard(Centre(cell.x, cell.y)), RADIUS * boardScale);
            }
        }

        canvas.Save();
        canvas.ClipPath(playable);
        canvas.DrawImage(source, PictureRect(image, Vector2.Zero, ToBoard, boardScale), sampling);
        // The clip must be lifted before the borders are stroked: they straddle the cell edges and
        // would lose their outer half.
        canvas.Restore();

        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                int value = board.cells[c, r];
                // Negative values mark cells without a piece; a side they share with a piece is
                // drawn from the piece's cell.
                if (value < 0)
                {
                    continue;
                }

                for (int k = 0; k < 6; k++)
                {
                    // GetNeighbor's direction k must lead across side k of Edge, or the line lands
                    // on the wrong side of the cell.
                    Vector2Int n = HexGrid.GetNeighbor(c, r, k, false);
                    bool inside = n.x >= 0 && n.y >= 0 && n.x < board.width && n.y < board.height;
                    // A neighbour beyond the grid counts as empty, which gives the rim its outline
                    // and keeps the lookup in range.
                    int other = inside ? board.cells[n.x, n.y] : BoardProperties.EMPTY_CELL;
                    if (other == value)
                    {
                        continue;
                    }

                    (SKPoint a, SKPoint b) = Edge(ToBoard(Centre(c, r)), RADIUS * boardScale, k);
                    // A side between two pieces is reached from both cells, so its translucent
                    // seam is drawn twice; an outline is drawn once.
                    canvas.DrawLine(a, b, other < 0 ? outline : seam);
                }
            }
        }

        // The tray: its 17 × 7 grid centred on the used cells, each piece on its slot at the tray's scale.
        float trayScale = TRAY_SCALE * SCALE;
        var used = pieces.SelectMany(p => p.tileOffsets.Select(o => p.palette + o)).ToList();
        Bounds trayBox = used.Count > 0 ? HexGrid.GetBounds(used, TrayPacker.WIDTH, TrayPacker.HEIGHT) : default;
        float trayTop = BOARD_AREA * SCALE;
        // The centre of the used slots lands at (270, 490 + 145 = 635), so the pieces sit in the
        // middle even when they fill only part of the grid.
        var trayOrigin = new Vector2((WIDTH * 0.5f) - (trayBox.center.X * trayScale), trayTop + ((HEIGHT - trayTop) * 0.5f) + (trayBox.center.Y * trayScale));
        SKPoint ToTray(Vector2 p) => new(trayOrigin.X + (p.X * trayScale), trayOrigin.Y - (p.Y * trayScale));
        using var slotPaint = new SKPaint { Color = new SKColor(255, 255, 255, 28), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        for (int c = 0; c < TrayPacker.WIDTH; c++)
        {
            for (int r = 0; r < TrayPacker.HEIGHT; r++)
            {
                using var hex = new SKPathBuilder();
                AddHex(hex, ToTray(HexGrid.GetCenteredPixelPosition(c, r, TrayPacker.WIDTH, TrayPacker.HEIGHT)), RADIUS * trayScale);
                canvas.DrawPath(hex, slotPaint);
            }
        }

        using var pieceOutline = new SKPaint { Color = new SKColor(34, 100, 212), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 * trayScale };
        foreach (PieceProperties piece in pieces)
        {
            // The way from the piece's board anchor to its tray anchor, in layout units. Moving
            // the picture by it brings the part under the piece's board cells onto its slots. One
            // shift suits all its tiles only while both anchor columns have the same parity, which
            // PuzzleRules checks.
            Vector2 shift = HexGrid.GetCenteredPixelPosition(piece.palette.x, piece.palette.y, TrayPacker.WIDTH, TrayPacker.HEIGHT)
                - Centre(piece.board.x, piece.board.y);
            using var shape = new SKPathBuilder();
            foreach (Vector2Int o in piece.tileOffsets)
            {
                Vector2Int slot = piece.palette + o;
                AddHex(shape, ToTray(HexGrid.GetCenteredPixelPosition(slot.x, slot.y, TrayPacker.WIDTH, TrayPacker.HEIGHT)), RADIUS * trayScale);
            }

            canvas.Save();
            canvas.ClipPath(shape);
            canvas.DrawImage(source, PictureRect(image, shift, ToTray, trayScale), sampling);
            canvas.Restore();
            foreach (Vector2Int o in piece.tileOffsets)
            {
                Vector2Int slot = piece.palette + o;
                SKPoint centre = ToTray(HexGrid.GetCenteredPixelPosition(slot.x, slot.y, TrayPacker.WIDTH, TrayPacker.HEIGHT));
                for (int k = 0; k < 6; k++)
                {
                    Vector2Int n = HexGrid.GetNeighbor(slot, k, false);
                    // The neighbour may lie outside the tray, since it is only compared with the
                    // piece's own offsets. Sides between two tiles of the piece get no line.
                    if (!piece.tileOffsets.Contains(n - piece.palette))
                    {
                        (SKPoint a, SKPoint b) = Edge(centre, RADIUS * trayScale, k);
                        canvas.DrawLine(a, b, pieceOutline);
                    }
                }
            }
        }

        canvas.Flush();
        return bitmap;
    }

    /// <summary>Previews side by side at half their size, each with a label, as PNG.</summary>
    public static byte[] Sheet(IReadOnlyList<(string label, SKBitmap preview)> items, int columns)
    {
        ArgumentNullException.ThrowIfNull(items);
        const int padding = 8;
        const int label = 18;
        int cellWidth = WIDTH / 2;
        int cellHeight = HEIGHT / 2;
        // At least one column avoids a division by zero for an empty list, which yields a sheet of
        // 286 × 8 pixels; more columns than items would only add blank space.
        columns = Math.Max(1, Math.Min(columns, items.Count));
        // Rounds up: 7 items in 3 columns give (7 + 2) / 3 = 3 rows.
        int rows = (items.Count + columns - 1) / columns;
        int width = (columns * (cellWidth + padding)) + padding;
        int height = (rows * (cellHeight + label + padding)) + padding;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(new SKColor(16, 28, 56));
            using var font = new SKFont(SKTypeface.Default, 13f);
            using var text = new SKPaint { Color = new SKColor(230, 232, 240), IsAntialias = true };
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            for (int i = 0; i < items.Count; i++)
            {
                // Integer division picks the cell: with 3 columns, item 4 is in column 1 of row 1,
                // at left 8 + 278 = 286 and top 8 + 416 = 424.
                float left = padding + (i % columns * (cellWidth + padding));
                float top = padding + (i / columns * (cellHeight + label + padding));
                using SKImage image = SKImage.FromBitmap(items[i].preview);
                canvas.DrawImage(image, new SKRect(left, top, left + cellWidth, top + cellHeight), sampling);
                canvas.DrawText(items[i].label, left + (cellWidth / 2f), top + cellHeight + label - 4, SKTextAlign.Center, font, text);
            }
        }

        return PicturePainter.EncodePng(sheet);
    }

    /// <summary>Where the picture lies on the canvas, its layout rectangle moved by shift and mapped by the view.</summary>
    private static SKRect PictureRect(ImageProperties image, Vector2 shift, Func<Vector2, SKPoint> view, float scale)
    {
        // The offset is the picture's centre, so only that point passes through the view and its y
        // flip. The size is scaled apart from it, so scale must be the one the view uses.
        SKPoint centre = view(image.offset + shift);
        float halfWidth = image.size.X * 0.5f * scale;
        float halfHeight = image.size.Y * 0.5f * scale;
        return new SKRect(centre.X - halfWidth, centre.Y - halfHeight, centre.X + halfWidth, centre.Y + halfHeight);
    }

    /// <summary>
    /// Appends a closed outline, so one path can collect many cells. The sine is subtracted because
    /// canvas y grows downwards.
    /// </summary>
    private static void AddHex(SKPathBuilder path, SKPoint centre, float radius)
    {
        for (int k = 0; k < 6; k++)
        {
            float angle = k * MathF.PI / 3f;
            var p = new SKPoint(centre.X + (radius * MathF.Cos(angle)), centre.Y - (radius * MathF.Sin(angle)));
            if (k == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
    }

    /// <summary>Edge k runs from the corner at (60k − 60)° to the one at 60k°, counter-clockwise with y up.</summary>
    private static (SKPoint, SKPoint) Edge(SKPoint centre, float radius, int k)
    {
        // Side 1 runs from 0° to 60°, the upper right; side 0 from −60° to 0°, the lower right.
        // The corners are those of AddHex, so lines meet the fills exactly.
        float a0 = (k - 1) * MathF.PI / 3f;
        float a1 = k * MathF.PI / 3f;
        return (new SKPoint(centre.X + (radius * MathF.Cos(a0)), centre.Y - (radius * MathF.Sin(a0))),
            new SKPoint(centre.X + (radius * MathF.Cos(a1)), centre.Y - (radius * MathF.Sin(a1))));
    }
}
