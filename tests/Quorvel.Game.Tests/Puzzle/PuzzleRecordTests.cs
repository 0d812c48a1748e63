/*
 * Checks how the puzzle records are read from JSON and written back: board, level, piece, world,
 * image and the whole puzzle document. Records are built from a parsed node, compared field by
 * field, then serialized and often read again. Written text is compared literally in several
 * tests, which fixes key order and number format as well as values. The last tests cover the
 * document as a whole, including what remains after a missing or malformed one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public class PuzzleRecordTests
{
    private static JsonNode Json(string text) => JsonNode.Parse(text)!;

    /// <summary>
    /// Cells are listed row by row but indexed [x, y], so entry i lands at x = i % width, y = i /
    /// width. With width 3 the fifth value (i = 4) goes to [1, 1], and [2, 1] has none left.
    /// </summary>
    [Fact]
    public void ShortCellArrayFillsTheRestWithEmptyCells()
    {
        var board = new BoardProperties(Json("""{ "width": 3, "height": 2, "cells": [0,0,-1,1,1] }"""));
        Assert.Equal((3, 2), (board.width, board.height));
        Assert.Equal(0, board.cells[0, 0]);
        Assert.Equal(0, board.cells[1, 0]);
        Assert.Equal(-1, board.cells[2, 0]);
        Assert.Equal(1, board.cells[0, 1]);
        Assert.Equal(1, board.cells[1, 1]);
        Assert.Equal(BoardProperties.EMPTY_CELL, board.cells[2, 1]);
    }

    /// <summary>
    /// Zero, negative and missing sizes all become 1, so the cell array is never empty. In the last
    /// row four values meet two cells and the surplus is dropped without an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "width": 0, "height": 2 }""", 1, 2)]
    [InlineData("""{ "width": -4, "height": -1, "cells": [5] }""", 1, 1)]
    [InlineData("""{ }""", 1, 1)]
    [InlineData("""{ "width": 2, "height": 1, "cells": [-2, 3, 4, 5] }""", 2, 1)]
    public void BoardSizesAreAtLeastOneAndExtraCellsAreIgnored(string json, int width, int height)
    {
        var board = new BoardProperties(Json(json));
        Assert.Equal((width, height), (board.width, board.height));
        Assert.Equal((width, height), (board.cells.GetLength(0), board.cells.GetLength(1)));
    }

    /// <summary>
    /// A missing array counts as one with no values, so every cell is empty. Negative numbers carry
    /// meaning, since -2 is a locked cell, and are kept as they are.
    /// </summary>
    [Fact]
    public void MissingCellsGiveAnEmptyBoard()
    {
        var board = new BoardProperties(Json("""{ "width": 4, "height": 3 }"""));
        Assert.All(board.cells.Cast<int>(), v => Assert.Equal(BoardProperties.EMPTY_CELL, v));

        var locked = new BoardProperties(Json("""{ "width": 2, "height": 1, "cells": [-2, 3, 4, 5] }"""));
        Assert.Equal(BoardProperties.LOCKED_CELL, locked.cells[0, 0]);
        Assert.Equal(3, locked.cells[1, 0]);
    }

    /// <summary>
    /// The board is two wide and three high, so the pairs [0, 1], [2, -2] and [-1, 3] are its rows.
    /// A mix-up of x and y would reorder the list.
    /// </summary>
    [Fact]
    public void BoardWritesAllCellsRowMajor()
    {
        var cells = new int[2, 3];
        cells[0, 0] = 0;
        cells[1, 0] = 1;
        cells[0, 1] = 2;
        cells[1, 1] = -2;
        cells[0, 2] = -1;
        cells[1, 2] = 3;
        JsonObject written = new BoardProperties(2, 3, cells).Serialize();
        Assert.Equal("""{"width":2,"height":3,"cells":[0,1,2,-2,-1,3]}""", written.ToJsonString());

        var back = new BoardProperties(written);
        Assert.Equal(cells, back.cells);
    }

    /// <summary>
    /// A missing time defaults to 10 but a negative one becomes 0, so the two cases are not alike.
    /// A negative difficulty also becomes 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "difficulty": 2 }""", 2, 10f)]
    [InlineData("""{ "difficulty": 3, "timePerPiece": -5 }""", 3, 0f)]
    [InlineData("""{ "difficulty": -1, "timePerPiece": 4.5 }""", 0, 4.5f)]
    [InlineData("""{ }""", 0, 10f)]
    public void LevelEntryReading(string json, int difficulty, float timePerPiece)
    {
        var level = new LevelProperties(Json(json));
        Assert.Equal(difficulty, level.difficulty);
        Assert.Equal(timePerPiece, level.timePerPiece);
    }

    /// <summary>
    /// The parameterless constructor gives a time of 0, not the 10 used when JSON leaves the value
    /// out.
    /// </summary>
    [Fact]
    public void LevelConstructorsAndRoundTrip()
    {
        var empty = new LevelProperties();
        Assert.Equal((0, 0f), (empty.difficulty, empty.timePerPiece));

        JsonObject written = new LevelProperties(4, 7.25f).Serialize();
        Assert.Equal("""{"difficulty":4,"timePerPiece":7.25}""", written.ToJsonString());
        var back = new LevelProperties(written);
        Assert.Equal((4, 7.25f), (back.difficulty, back.timePerPiece));
    }

    /// <summary>
    /// Pairs are text in the form "x,y", and either part may be negative.
    /// </summary>
    [Fact]
    public void PieceReadsItsAnchorsAndOffsets()
    {
        var piece = new PieceProperties(Json("""{ "board": "3,-2", "palette": "5,0", "offsets": ["0,0", "1,0", "1,-1"] }"""));
        Assert.Equal(new Vector2Int(3, -2), piece.board);
        Assert.Equal(new Vector2Int(5, 0), piece.palette);
        Assert.Equal([new(0, 0), new(1, 0), new(1, -1)], piece.tileOffsets);
    }

    /// <summary>
    /// Text with one or three parts reads as zero without an error, as does a missing value.
    /// Missing offsets give an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("""{ "board": "3" }""")]
    [InlineData("""{ "board": "1,2,3" }""")]
    [InlineData("""{ }""")]
    public void BoardTextWithoutTwoPartsReadsAsZero(string json)
    {
        var piece = new PieceProperties(Json(json));
        Assert.Equal(Vector2Int.zero, piece.board);
        Assert.Empty(piece.tileOffsets);
    }

    /// <summary>
    /// Null offsets are accepted but written as [], so after a round trip they come back as an
    /// empty array.
    /// </summary>
    [Fact]
    public void PieceWritesAMissingOffsetsArrayAsEmpty()
    {
        var piece = new PieceProperties(new Vector2Int(1, 2), new Vector2Int(-3, 4), null);
        Assert.Equal("""{"board":"1,2","palette":"-3,4","offsets":[]}""", piece.Serialize().ToJsonString());
        piece.tileOffsets = [new(0, 0), new(0, 1)];
        var back = new PieceProperties(piece.Serialize());
        Assert.Equal(piece.board, back.board);
        Assert.Equal(piece.palette, back.palette);
        Assert.Equal(piece.tileOffsets, back.tileOffsets);
    }

    /// <summary>
    /// The input lists its keys backwards to show that writing uses a fixed order. The difficulty
    /// of -3 is kept, whereas a level would turn it into 0.
    /// </summary>
    [Fact]
    public void WorldRoundTripKeepsKeyOrder()
    {
        var world = new WorldProperties(Json("""
            { "puzzleCount": 12, "sourcePath": "src/w", "embedded": true, "bundle": "world-a", "difficulty": -3, "id": "a" }
            """));
        Assert.Equal(("a", -3, "world-a", true, "src/w", 12), (world.id, world.difficulty, world.bundle, world.embedded, world.sourcePath, world.puzzleCount));
        Assert.Equal(
            """{"id":"a","difficulty":-3,"bundle":"world-a","embedded":true,"sourcePath":"src/w","puzzleCount":12}""",
            world.Serialize().ToJsonString());

        var blank = new WorldProperties(Json("{}"));
        // Missing texts read as empty strings, not null.
        Assert.Equal(("", 0, "", false, "", 0), (blank.id, blank.difficulty, blank.bundle, blank.embedded, blank.sourcePath, blank.puzzleCount));
    }

    /// <summary>
    /// Numbers are written with at most four decimals and no trailing zeros: 707.97577 becomes
    /// 707.9758 and 763 stays 763. Writing therefore loses precision, which is why reading back is
    /// compared with a tolerance.
    /// </summary>
    [Fact]
    public void ImagePairsRoundTripToTheNearestTenThousandth()
    {
        var image = new ImageProperties { path = "Picture001.webp", offset = new Vector2(-12.345678f, 0.30000001f), size = new Vector2(763f, 707.97577f) };
        JsonObject written = image.Serialize();
        Assert.Equal("""{"path":"Picture001.webp","offset":"-12.3457,0.3","size":"763,707.9758"}""", written.ToJsonString());

        var back = new ImageProperties(written);
        Assert.Equal(image.path, back.path);
        Assert.Equal(-12.3457f, back.offset.X, 1e-4f);
        Assert.Equal(0.3f, back.offset.Y, 1e-4f);
        Assert.Equal(707.9758f, back.size.Y, 1e-4f);
    }

    /// <summary>
    /// The malformed variants below are made by replacing exact pieces of this text, so its spacing
    /// matters. If one no longer matched, that row would read without an exception and fail.
    /// </summary>
    private const string DOCUMENT = """
        {
          "id": "p1",
          "board": { "width": 2, "height": 2, "cells": [0, 0, 1, -2] },
          "image": { "path": "p1.webp", "offset": "0.5,-1", "size": "200,180" },
          "pieces": [
            { "board": "0,0", "palette": "2,1", "offsets": ["0,0", "1,0"] },
            { "board": "0,1", "palette": "4,3", "offsets": ["0,0"] }
          ]
        }
        """;

    [Fact]
    public void PuzzleDocumentReadsAndRoundTrips()
    {
        var puzzle = new PuzzleProperties(Json(DOCUMENT));
        Assert.Equal("p1", puzzle.id);
        // Third value of the list: x = 0, y = 1 at width 2 is entry 2.
        Assert.Equal(1, puzzle.board!.cells[0, 1]);
        Assert.Equal("p1.webp", puzzle.image!.path);
        Assert.Equal(new Vector2(200, 180), puzzle.image.size);
        Assert.Equal(2, puzzle.pieces!.Length);
        Assert.Equal(new Vector2Int(0, 1), puzzle.pieces[1].board);

        JsonObject written = puzzle.Serialize();
        Assert.Equal(["id", "board", "image", "pieces"], written.Select(kv => kv.Key));
        // Writing what was just read back must give the same tree, so a second round trip changes
        // nothing.
        Assert.True(JsonNode.DeepEquals(written, new PuzzleProperties(written).Serialize()));
        Assert.True(JsonNode.DeepEquals(Json(DOCUMENT)["pieces"], written["pieces"]));
    }

    /// <summary>
    /// A null document resets the fields of a filled record, unlike a malformed one, which leaves
    /// them alone.
    /// </summary>
    [Fact]
    public void MissingDocumentLeavesEveryFieldUnset()
    {
        var puzzle = new PuzzleProperties(Json(DOCUMENT));
        puzzle.Deserialize(null);
        Assert.Null(puzzle.id);
        Assert.Null(puzzle.board);
        Assert.Null(puzzle.image);
        Assert.Null(puzzle.pieces);
    }

    /// <summary>
    /// Each row breaks one spot: a letter in an anchor, an offset, a picture pair or a cell, then a
    /// text width, a width of 100000, and a number where the pieces belong. The last moves the old
    /// array under another key so that the text still parses.
    /// </summary>
    public static TheoryData<string> MalformedDocuments => new()
    {
        DOCUMENT.Replace("\"board\": \"0,1\"", "\"board\": \"x,1\"", StringComparison.Ordinal),
        DOCUMENT.Replace("\"1,0\"", "\"1,b\"", StringComparison.Ordinal),
        DOCUMENT.Replace("\"0.5,-1\"", "\"0.5,?\"", StringComparison.Ordinal),
        DOCUMENT.Replace("[0, 0, 1, -2]", "[0, \"a\", 1, -2]", StringComparison.Ordinal),
        DOCUMENT.Replace("\"width\": 2", "\"width\": \"two\"", StringComparison.Ordinal),
        DOCUMENT.Replace("\"width\": 2", "\"width\": 100000", StringComparison.Ordinal),
        DOCUMENT.Replace("\"pieces\": [", "\"pieces\": 3, \"x\": [", StringComparison.Ordinal),
    };

    /// <summary>
    /// Reading is all or nothing: the record already holds a good document, and an error anywhere
    /// in the new one must leave it in place instead of half replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void MalformedDocumentFailsWholeAndKeepsThePreviousValues(string json)
    {
        var puzzle = new PuzzleProperties(Json(DOCUMENT));
        Exception? e = Record.Exception(() => puzzle.Deserialize(Json(json)));
        // Also fails when nothing was thrown, because null matches neither type.
        Assert.True(e is FormatException or InvalidOperationException, $"unexpected {e}");
        Assert.Equal("p1", puzzle.id);
        Assert.Equal(2, puzzle.pieces!.Length);
    }
}
