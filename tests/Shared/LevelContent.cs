using System.Globalization;
using System.IO.Compression;
using System.Text;
using SkiaSharp;

namespace Quorvel.Testing;

/// <summary>
/// Small worlds of puzzles with known shapes, written as the game ships content: a catalogue, a level sequence
/// and one zip bundle per world holding the puzzle document and a WebP picture.
/// </summary>
public static class LevelContent
{
    /// <summary>2 pieces of 2 tiles on a 2 × 2 board: the built-in first level's shape.</summary>
    public const string FIRST = "gettingStarted";

    /// <summary>4 pieces of 1 tile each on a 2 × 2 board.</summary>
    public const string QUAD = "quad";

    /// <summary>3 pieces of 1, 3 and 2 tiles on a 3 × 2 board.</summary>
    public const string TRIO = "trio";

    /// <summary>5 pieces of 1 tile each on a 3 × 2 board with one empty cell.</summary>
    public const string FIVE = "five";

    public const string PUZZLES_FILE = "Puzzles.json";
    public const string LEVELS_FILE = "Levels.json";

    /// <summary>Levels 0 to 3 take the worlds in the order above.</summary>
    public const string LEVELS = """
        { "levels": [
          { "difficulty": 0, "timePerPiece": 30 },
          { "difficulty": 1, "timePerPiece": 10 },
          { "difficulty": 2, "timePerPiece": 20 },
          { "difficulty": 3, "timePerPiece": 9 }
        ] }
        """;

    /// <summary>The folder the bundles go into, as the bundle manager's streaming-assets path expects them.</summary>
    public static string StreamingAssets(string folder) => Path.Combine(folder, "StreamingAssets");

    /// <summary>Writes the catalogue, the level sequence and one bundle per world into a folder.</summary>
    public static void Write(string folder)
    {
        string bundles = Path.Combine(StreamingAssets(folder), "AssetBundles");
        Directory.CreateDirectory(bundles);
        File.WriteAllText(Path.Combine(folder, PUZZLES_FILE), $$"""
            { "worlds": [
              {{World(FIRST, 0)}}, {{World(QUAD, 1)}}, {{World(TRIO, 2)}}, {{World(FIVE, 3)}}
            ] }
            """);
        File.WriteAllText(Path.Combine(folder, LEVELS_FILE), LEVELS);
        Ship(bundles, FIRST, Document(FIRST, 2, 2, "[0,1,0,1]",
            """{ "board": "0,0", "palette": "2,1", "offsets": ["0,0", "0,1"] }""",
            """{ "board": "1,0", "palette": "5,3", "offsets": ["0,0", "0,1"] }"""));
        Ship(bundles, QUAD, Document(QUAD, 2, 2, "[0,1,2,3]",
            """{ "board": "0,0", "palette": "2,1", "offsets": ["0,0"] }""",
            """{ "board": "1,0", "palette": "5,1", "offsets": ["0,0"] }""",
            """{ "board": "0,1", "palette": "8,1", "offsets": ["0,0"] }""",
            """{ "board": "1,1", "palette": "11,1", "offsets": ["0,0"] }"""));
        Ship(bundles, TRIO, Document(TRIO, 3, 2, "[0,1,1,2,2,1]",
            """{ "board": "0,0", "palette": "2,1", "offsets": ["0,0"] }""",
            """{ "board": "1,0", "palette": "5,1", "offsets": ["0,0", "1,0", "1,1"] }""",
            """{ "board": "0,1", "palette": "10,1", "offsets": ["0,0", "1,0"] }"""));
        Ship(bundles, FIVE, Document(FIVE, 3, 2, "[0,1,2,3,4,-1]",
            """{ "board": "0,0", "palette": "2,1", "offsets": ["0,0"] }""",
            """{ "board": "1,0", "palette": "5,1", "offsets": ["0,0"] }""",
            """{ "board": "2,0", "palette": "8,1", "offsets": ["0,0"] }""",
            """{ "board": "0,1", "palette": "12,1", "offsets": ["0,0"] }""",
            """{ "board": "1,1", "palette": "15,1", "offsets": ["0,0"] }"""));
    }

    private static string World(string id, int difficulty) =>
        $$"""{ "id": "{{id}}", "difficulty": {{difficulty}}, "bundle": "world-{{id}}", "embedded": true, "sourcePath": "", "puzzleCount": 1 }""";

    private static string Document(string id, int width, int height, string cells, params string[] pieces) => $$"""
        {
          "id": "{{id}}-1",
          "board": { "width": {{width}}, "height": {{height}}, "cells": {{cells}} },
          "image": { "path": "Picture001.webp", "offset": "0,0", "size": "{{F(width * 109f)}},{{F(height * 94.39677f + 47.2f)}}" },
          "pieces": [ {{string.Join(", ", pieces)}} ]
        }
        """;

    private static string F(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);

    private static void Ship(string folder, string world, string document)
    {
        using FileStream file = File.Create(Path.Combine(folder, "world-" + world));
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        Add(zip, "Puzzle001.json", Encoding.UTF8.GetBytes(document));
        Add(zip, "Picture001.webp", Picture(64, 48));
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        using Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        s.Write(data);
    }

    /// <summary>A mid-tone picture (warm at the left, cool at the right), so both a piece and a shine over it show.</summary>
    public static byte[] Picture(int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                byte r = (byte)(170 - (x * 90 / Math.Max(1, width - 1)));
                byte b = (byte)(80 + (x * 90 / Math.Max(1, width - 1)));
                byte g = (byte)(90 + (y * 40 / Math.Max(1, height - 1)));
                bitmap.SetPixel(x, y, new SKColor(r, g, b, 255));
            }
        }

        using SKImage image = SKImage.FromBitmap(bitmap);
        using SKData encoded = image.Encode(SKEncodedImageFormat.Webp, 100);
        return encoded.ToArray();
    }
}
