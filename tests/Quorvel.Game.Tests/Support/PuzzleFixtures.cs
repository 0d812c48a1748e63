using System.Globalization;

namespace Quorvel.Game.Tests;

/// <summary>Small puzzle documents and world bundles that follow the rules of shipped content.</summary>
internal static class PuzzleFixtures
{
    /// <summary>A 2 × 2 board of two pieces with its picture entry.</summary>
    public static string Document(string id, string picture) => $$"""
        {
          "id": "{{id}}",
          "board": { "width": 2, "height": 2, "cells": [0, 1, 0, 1] },
          "image": { "path": "{{picture}}", "offset": "0,-23.5992", "size": "190,240" },
          "pieces": [
            { "board": "0,0", "palette": "2,1", "offsets": ["0,0", "0,1"] },
            { "board": "1,0", "palette": "5,3", "offsets": ["0,0", "0,1"] }
          ]
        }
        """;

    public static string EntryName(int number) => string.Create(CultureInfo.InvariantCulture, $"Puzzle{number:D3}.json");

    /// <summary>A world bundle of puzzles 1..count whose ids name the world and the puzzle ("a-3").</summary>
    public static FixtureBundle World(string worldID, int count, int pictureSize = 8)
    {
        var bundle = new FixtureBundle();
        for (int n = 1; n <= count; n++)
        {
            string picture = string.Create(CultureInfo.InvariantCulture, $"Picture{n:D3}.webp");
            bundle.Text(EntryName(n), Document(string.Create(CultureInfo.InvariantCulture, $"{worldID}-{n}"), picture));
            bundle.Bytes(picture, SkiaImageDecoder.EncodeWebP(pictureSize, pictureSize, (byte)(10 * n)));
        }

        return bundle;
    }
}
