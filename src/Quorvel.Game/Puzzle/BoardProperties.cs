/*
 * Keeps a board's size and its cell values, and converts both to and from JSON. In memory the map
 * is addressed [column, row], while the document holds one flat list, row after row; Deserialize
 * and Serialize must agree on that order. Size and array are separate state, so cells outside the
 * array count as empty when written.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>The board's cell map: for each cell, empty, locked, or the index of the piece that belongs there.</summary>
public sealed class BoardProperties
{
    public const int EMPTY_CELL = -1;
    public const int LOCKED_CELL = -2;
    public const int DEFAULT_WIDTH = 9;
    public const int DEFAULT_HEIGHT = 7;

    /// <summary>No board shows more than a few dozen cells a side; anything larger is a broken document.</summary>
    public const int MAX_SIZE = 256;

    private int[,] m_cells;

    public BoardProperties()
        : this(DEFAULT_WIDTH, DEFAULT_HEIGHT, null)
    {
    }

    /// <summary>A board of the given size; cells the map does not cover are empty.</summary>
    public BoardProperties(int width, int height, int[,]? cells)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        // The given array is kept as it is, even if its size differs from width × height.
        m_cells = cells ?? NewEmpty(this.width, this.height);
    }

    public BoardProperties(JsonNode? node)
    {
        // A placeholder until Deserialize assigns the real map.
        m_cells = new int[1, 1];
        Deserialize(node);
    }

    /// <summary>
    /// Setting a size does not resize the array.
    /// </summary>
    public int width { get; set; }

    public int height { get; set; }

    /// <summary>Addressed [column, row].</summary>
    public int[,] cells
    {
        get => m_cells;
        set => m_cells = value ?? NewEmpty(width, height);
    }

    public void Deserialize(JsonNode? node)
    {
        JsonObject? obj = node as JsonObject;
        int w = Math.Max(1, PuzzleJson.ReadInt(obj, "width"));
        int h = Math.Max(1, PuzzleJson.ReadInt(obj, "height"));
        // Checked before the map is allocated, so an oversized document costs no memory.
        if (w > MAX_SIZE || h > MAX_SIZE)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"A board of {w} × {h} cells is larger than {MAX_SIZE} × {MAX_SIZE}"));
        }

        JsonArray? values = PuzzleJson.ReadArray(obj, "cells");
        var map = new int[w, h];
        for (int column = 0; column < w; column++)
        {
            for (int row = 0; row < h; row++)
            {
                // With a width of 9, column 2 of row 1 is entry 9 · 1 + 2 = 11.
                int i = (w * row) + column;
                // A short or missing list leaves the remaining cells empty; surplus entries are
                // ignored.
                map[column, row] = values != null && i < values.Count ? PuzzleJson.ToInt(values[i], "cells") : EMPTY_CELL;
            }
        }

        // Assigned only after everything has been read, so a failure leaves the previous board
        // intact.
        width = w;
        height = h;
        m_cells = map;
    }

    public JsonObject Serialize()
    {
        var flat = new JsonArray();
        // Rows form the outer loop to match the index Deserialize computes.
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                bool inside = column < m_cells.GetLength(0) && row < m_cells.GetLength(1);
                flat.Add((JsonNode)(inside ? m_cells[column, row] : EMPTY_CELL));
            }
        }

        return new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["cells"] = flat,
        };
    }

    private static int[,] NewEmpty(int width, int height)
    {
        var map = new int[width, height];
        for (int column = 0; column < width; column++)
        {
            for (int row = 0; row < height; row++)
            {
                // A new array holds zeros, and 0 would be read as a piece index.
                map[column, row] = EMPTY_CELL;
            }
        }

        return map;
    }
}
