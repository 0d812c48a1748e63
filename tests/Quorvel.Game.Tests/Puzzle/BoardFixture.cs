using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>
/// A game test with the puzzle layout (board, tray, dragging container) built from the shipped templates;
/// the class-wide piece events are cleared before and after each test with the other globals.
/// </summary>
public abstract class BoardFixture : UiTest
{
    private readonly List<Piece> m_pieces = [];

    protected BoardFixture()
    {
        PlaceholderSprites.Mount();
        layout = Templates.InstantiateOrThrow("Prefabs/Game/PuzzleLayout", host.rootCanvas);
        board = layout.Find("Board")!.GetComponent<Board>()!;
        palette = layout.Find("Palette")!.GetComponent<Palette>()!;
        draggingContainer = layout.Find("DraggingContainer")!;
        board.Init();
        palette.Init();
    }

    protected Element layout { get; }

    protected Board board { get; }

    protected Palette palette { get; }

    protected Element draggingContainer { get; }

    protected IReadOnlyList<Piece> pieces => m_pieces;

    /// <summary>Loads a map and its pieces the way a level does, then lets a frame pass so the layers line up.</summary>
    protected void LoadPuzzle(BoardProperties map, PieceProperties[] defs, ImageProperties? image = null)
    {
        foreach (Piece p in m_pieces)
        {
            p.element.Destroy();
        }

        m_pieces.Clear();
        board.Load(map, false, true);
        palette.Load(defs, false, true);
        image ??= new ImageProperties { size = new Vector2(1000f, 800f) };
        var material = new Material(Shader.DEFAULT);
        for (int i = 0; i < defs.Length; i++)
        {
            m_pieces.Add(Piece.Create(i, layout, defs[i], material, board, image, palette, draggingContainer, false));
        }

        host.Step();
    }

    /// <summary>A map of the given size with every cell empty except those listed with their values.</summary>
    protected static BoardProperties Map(int width, int height, params (int x, int y, int value)[] cells)
    {
        var map = new int[width, height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                map[x, y] = BoardProperties.EMPTY_CELL;
            }
        }

        foreach ((int x, int y, int value) in cells)
        {
            map[x, y] = value;
        }

        return new BoardProperties(width, height, map);
    }

    /// <summary>A map where every cell has one value.</summary>
    protected static BoardProperties Filled(int width, int height, int value)
    {
        var map = new int[width, height];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                map[x, y] = value;
            }
        }

        return new BoardProperties(width, height, map);
    }

    protected static PieceProperties Def(int bx, int by, int px, int py, params (int x, int y)[] offsets) =>
        new(new Vector2Int(bx, by), new Vector2Int(px, py), [.. offsets.Select(o => new Vector2Int(o.x, o.y))]);

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected Vector2 CellCenter(int x, int y) => HexGrid.GetCenteredPixelPosition(x, y, board.width, board.height);

    /// <summary>The screen point of a board cell's centre.</summary>
    protected Vector2 CellScreenPoint(int x, int y)
    {
        board.GetCellPosition(x, y, out Vector3 world, out _);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Presses on a piece's first tile, then drags so that its first tile lands on the given cell, in even
    /// steps, and releases: the same moves a player's finger makes.
    /// </summary>
    protected void DragPieceTo(Piece piece, int x, int y, int steps = 12)
    {
        Vector2 press = HeadlessHost.ScreenPointOf(piece.tiles[0].element);
        host.PointerDown(press);
        Vector3 lifted = piece.element.TransformPoint(new Vector3(piece.tiles[0].position, 0f));
        Vector2 target = CellScreenPoint(x, y);
        Vector2 end = press + (target - new Vector2(lifted.X, lifted.Y));
        for (int i = 1; i <= steps; i++)
        {
            host.PointerMove(Vector2.Lerp(press, end, i / (float)steps));
        }

        host.PointerUp(end);
    }
}

/// <summary>Hexagon sprites for tests: the shipped ones are made by the content tools.</summary>
public static class PlaceholderSprites
{
    public const int WIDTH = 218;
    public const int HEIGHT = 189;

    public static void Mount()
    {
        Resources.MountBytes("Sprites/Hex/Background.png", HexagonPng(WIDTH, HEIGHT, 0x2A, 0x4B, 0x8C));
        Resources.MountBytes("Sprites/Hex/Footprint.png", HexagonPng(WIDTH, HEIGHT, 0x7F, 0xC8, 0xFF));
        Resources.MountBytes("Sprites/Hex/PaletteSlot.png", HexagonPng(WIDTH, HEIGHT, 0x1B, 0x33, 0x66));
        Resources.MountBytes("Sprites/Hex/Tile.png", HexagonPng(WIDTH, HEIGHT, 0xFF, 0xFF, 0xFF));
    }

    /// <summary>A flat-topped hexagon filling the picture, opaque inside and transparent outside.</summary>
    public static byte[] HexagonPng(int width, int height, byte r, byte g, byte b)
    {
        byte[] raw = new byte[height * ((width * 4) + 1)];
        float cx = (width - 1) * 0.5f;
        float cy = (height - 1) * 0.5f;
        float rx = width * 0.5f;
        float ry = height * 0.5f;
        for (int y = 0; y < height; y++)
        {
            int row = y * ((width * 4) + 1);
            raw[row] = 0;
            for (int x = 0; x < width; x++)
            {
                float dx = MathF.Abs(x - cx) / rx;
                float dy = MathF.Abs(y - cy) / ry;
                bool inside = dy <= 1f && dx <= 1f - (dy * 0.5f);
                int i = row + 1 + (x * 4);
                raw[i] = r;
                raw[i + 1] = g;
                raw[i + 2] = b;
                raw[i + 3] = inside ? (byte)255 : (byte)0;
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(raw);
            }

            WriteChunk(png, "IDAT", compressed.ToArray());
        }

        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Crc(byte[] data, uint crc)
    {
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return crc;
    }
}
