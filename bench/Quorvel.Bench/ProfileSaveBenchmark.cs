/*
 * Measures what one profile save costs and which step the time goes to. Run points the platform
 * services at a scratch folder, loads the profile, gives it a saved level from SavedLevel, and
 * passes each step to Measure as a delegate: serialising, encrypting, the whole save, and two
 * plain writes of the same bytes. The save is then printed as a multiple of each plain write. The
 * scratch folder is deleted even when a step throws.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Bench;

/// <summary>
/// One profile save (serialise, encrypt, write through a temporary file, rename, flush), against a plain
/// overwrite of the same bytes measured in the same run.
/// </summary>
internal static class ProfileSaveBenchmark
{
    private const int WARM_UP = 50;
    private const int ROUNDS = 500;

    public static int Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.SetSinks();
        // This must come before the profile is loaded or saved, because it decides which data
        // folder the platform services report.
        Application.services = new PlatformServices { persistentDataPath = folder };
        try
        {
            Profile profile = Profile.instance;
            profile.Load(true);

            // A level in progress is the largest part of a real profile: a mid-game level of 24 pieces.
            profile.progress.savedGame = SavedLevel(24);
            string text = profile.Serialize();
            byte[] bytes = Encoding.UTF8.GetBytes(Profile.EncryptData(text));
            Console.WriteLine($"profile: {text.Length} characters of JSON, {bytes.Length} bytes on disk");

            double serialise = Measure(() => profile.Serialize());
            double encrypt = Measure(() => Profile.EncryptData(text));
            double save = Measure(() => profile.Save(true));
            string plainPath = Path.Combine(folder, "plain.dat");
            double plainWrite = Measure(() => File.WriteAllBytes(plainPath, bytes));
            // FileMode.Create truncates the file, and flushToDisk asks the system to push its
            // buffers to the device, a cost the plain overwrite above does not ask for.
            double plainWriteFlushed = Measure(() =>
            {
                using var s = new FileStream(plainPath, FileMode.Create, FileAccess.Write);
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            });

            Console.WriteLine($"serialise            {serialise,9:F1} µs");
            Console.WriteLine($"encrypt              {encrypt,9:F1} µs");
            Console.WriteLine($"save (whole)         {save,9:F1} µs");
            Console.WriteLine($"baseline: overwrite  {plainWrite,9:F1} µs   save / baseline = {save / plainWrite:F1}");
            Console.WriteLine($"baseline: + flush    {plainWriteFlushed,9:F1} µs   save / baseline = {save / plainWriteFlushed:F1}");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Median microseconds of one call.</summary>
    private static double Measure(Action action)
    {
        // These unmeasured calls let the JIT compile the path and the file caches settle first.
        for (int i = 0; i < WARM_UP; i++)
        {
            action();
        }

        double[] samples = new double[ROUNDS];
        for (int i = 0; i < ROUNDS; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        Array.Sort(samples);
        // With 500 sorted samples this is index 250, the upper of the two middle values. A median
        // keeps a few slow disk writes from moving the result.
        return samples[ROUNDS / 2];
    }

    /// <summary>
    /// Starts from the tutorial level's JSON and replaces its pieces and hints. For 24 pieces,
    /// every third is on the board (8 in all), and piece 10 sits at "3,1".
    /// </summary>
    private static JsonNode SavedLevel(int pieces)
    {
        var level = (JsonObject)JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL)!;
        var pieceArray = new JsonArray();
        var hintArray = new JsonArray();
        for (int i = 0; i < pieces; i++)
        {
            pieceArray.Add(new JsonObject { ["onBoard"] = i % 3 == 0, ["boardPosition"] = $"{i % 7},{i / 7}" });
            // Stepping by 5 gives each of 24 pieces one hint in mixed order (0, 5, 10, 15, 20, 1,
            // …), since 5 and 24 share no factor. A piece count divisible by 5 would repeat
            // indices.
            hintArray.Add(new JsonObject { ["index"] = (i * 5) % pieces, ["shown"] = i < 2 });
        }

        level["pieces"] = pieceArray;
        level["hints"] = hintArray;
        return level;
    }
}
