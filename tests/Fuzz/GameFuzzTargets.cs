/*
 * Runs three of the game's readers through FuzzRun.Text, each with a valid document to mutate and
 * a check to judge the result. A check returns true or false for the tally of read and refused
 * inputs, and throws when a promise is broken, which FuzzRun turns into a FuzzFailure carrying the
 * input. Profile and Configuration work on shared instances, and Profile also on real files and a
 * static event, so their runs must not overlap with other users of these.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Fuzz;

/// <summary>The game's readers of files and documents, each with what it documents for any input.</summary>
public static class GameFuzzTargets
{
    /// <summary>
    /// Any profile file loads (its own values, its backup's or the defaults), the profile just loaded saves, and
    /// what it saved reads back to the same values.
    /// </summary>
    public static FuzzReport Profile(int seed, int count, TimeSpan budget)
    {
        string folder = Application.persistentDataPath;
        string file = Quorvel.Game.Profile.GetPath(encrypted: true);
        Quorvel.Game.Profile profile = Quorvel.Game.Profile.instance;
        // The mutations depend on the text as well as on the seed, so the shared profile gets
        // fixed values and a fixed date before it becomes the valid input.
        profile.Reset();
        profile.player.coins = 500;
        profile.progress.level = 12;
        profile.progress.puzzles.Set("forest", 3);
        profile.settings.general.language = "fr";
        profile.settings.audio.musicVolume = 0.5f;
        profile.segmentation.lastPurchaseDate = new DateTime(2024, 5, 6, 7, 8, 9);
        string valid = profile.Serialize(new DateTime(2024, 6, 1));
        var stamp = new DateTime(2025, 1, 1);
        var saves = new List<bool>();
        void Record(bool ok) => saves.Add(ok);
        Quorvel.Game.Profile.OnPostSave += Record;
        try
        {
            return FuzzRun.Text("profile", valid, seed, count, budget, input =>
            {
                // Files left by the previous input, a backup among them, would otherwise supply
                // values to this load.
                foreach (string old in Directory.GetFiles(folder, "profile.*"))
                {
                    File.Delete(old);
                }

                // The edits are made to the plain text before EncryptData, so they reach the JSON
                // reader instead of only damaging the encrypted form.
                File.WriteAllText(file, Quorvel.Game.Profile.EncryptData(input));
                bool wellFormed = IsJsonObject(input);
                profile.Load(true);
                string loaded = profile.Serialize(stamp);
                // Drops anything recorded before this point, so the list holds just what the next
                // Save reports.
                saves.Clear();
                profile.Save(true);
                // Exactly one report of success must have arrived by the time Save returns; none,
                // a false or a second one fails the input.
                if (saves is not [true])
                {
                    throw new InvalidOperationException("the profile just loaded could not be saved");
                }

                profile.Load(true);
                // Both sides are serialized with the same stamp, so a difference comes from the
                // values and not from the time.
                if (profile.Serialize(stamp) != loaded)
                {
                    throw new InvalidOperationException("what was saved does not read back the same");
                }

                // Load has no refusal to report, so the tally counts whether the input was a JSON
                // object.
                return wellFormed;
            });
        }
        finally
        {
            // The event is static: without this the handler would stay subscribed after the run,
            // even one ended by a FuzzFailure.
            Quorvel.Game.Profile.OnPostSave -= Record;
        }
    }

    /// <summary>A puzzle document reads into records that keep the limits, or fails with one of the document errors.</summary>
    public static FuzzReport PuzzleDocument(int seed, int count, TimeSpan budget)
    {
        const string VALID = """
            {
              "id": "fuzz-1",
              "board": { "width": 3, "height": 2, "cells": [0, 0, 1, 1, 1, -2] },
              "image": { "path": "Picture001.webp", "offset": "0,-23.5992", "size": "290,240" },
              "pieces": [
                { "board": "0,0", "palette": "2,1", "offsets": ["0,0", "1,0"] },
                { "board": "0,1", "palette": "4,3", "offsets": ["0,0", "1,0", "2,-1"] }
              ]
            }
            """;
        return FuzzRun.Text("puzzle document", VALID, seed, count, budget, input =>
        {
            PuzzleProperties puzzle;
            try
            {
                puzzle = new PuzzleProperties(JsonNode.Parse(input));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                // Only these exception types count as a refusal; another one, such as a
                // NullReferenceException, leaves the check and fails the run.
                return false;
            }

            // The limits are checked outside the try, so the InvalidOperationException below is
            // not mistaken for a refusal. A 3 by 2 board allows 6 pieces of 6 offsets each,
            // anchored at x 0 to 2 and y 0 to 1.
            if (puzzle.board is { } board)
            {
                int cells = board.width * board.height;
                if (puzzle.pieces!.Length > cells || puzzle.pieces.Any(p => p.tileOffsets.Length > cells || p.board.x < 0 || p.board.y < 0 || p.board.x >= board.width || p.board.y >= board.height))
                {
                    throw new InvalidOperationException("a document over the limits was read");
                }
            }

            // The mutator inserts numbers such as 1e39, which is beyond the range of a float and
            // can turn into infinity when parsed.
            if (puzzle.image is { } image && !(float.IsFinite(image.offset.X) && float.IsFinite(image.offset.Y) && float.IsFinite(image.size.X) && float.IsFinite(image.size.Y)))
            {
                throw new InvalidOperationException("non-finite picture geometry was read");
            }

            return true;
        });
    }

    /// <summary>The configuration loads or is refused, never throws, and every key it holds reads as any type without throwing.</summary>
    public static FuzzReport Configuration(int seed, int count, TimeSpan budget)
    {
        const string VALID = """
            {
              "#": "a note",
              "ads": { "banners": { "minimumLevel": 3 }, "interstitials": { "minimumInterval": 20.5 } },
              "game": { "hint": { "order": "random", "priceFirst": 20 }, "revive": { "timePercent1": 50 }, "tint": "1,0.5,0,1" },
              "general": { "supportEmail": "support@example.com", "levels": [1, 2, 3] },
              "//old": { "x": 1 },
              "settings": { "musicVolumeModifier": 0.8, "enabled": true }
            }
            """;
        Config config = Config.instance;
        return FuzzRun.Text("configuration", VALID, seed, count, budget, input =>
        {
            Resources.Mount("JSON/Fuzz.json", input);
            bool loaded = config.Load("JSON/Fuzz.json");
            // The reads also run after a refused load, since whatever the configuration then holds
            // must still be readable. Ten keys with eight reads each make 80 reads per input.
            foreach (string key in s_configKeys)
            {
                config.GetValue(key, 0);
                config.GetValue(key, 0f);
                config.GetValue(key, "");
                config.GetValue(key, false);
                config.GetValue(key, Vector2.Zero);
                config.GetValue(key, Color.white);
                config.GetArray<int>(key);
                config.GetArray<string>(key);
            }

            return loaded;
        });
    }

    private static readonly string[] s_configKeys =
    [
        "ads.banners.minimumLevel", "ads.interstitials.minimumInterval", "game.hint.order", "game.hint.priceFirst",
        "game.revive.timePercent1", "game.tint", "general.supportEmail", "general.levels", "settings.musicVolumeModifier", "settings.enabled",
    ];

    /// <summary>
    /// Text that parses but has another root, such as [1], gives false just as broken text does; {}
    /// gives true.
    /// </summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
