using System.Globalization;
using Quorvel.Engine;
using Quorvel.Game;

namespace Quorvel.Testing;

/// <summary>
/// Plays the level in progress of a data folder on content written by <see cref="LevelContent"/>: resumes it,
/// drags pieces into place and shows a hint as told, printing the saved level after each step, then says
/// "ready" and keeps the game running until it is killed (or quits after --frames). A content folder without
/// a catalogue gets the fixture content written into it.
/// Usage: LevelDriver DATA_DIR CONTENT_DIR [--place N] [--hint] [--frames N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("Usage: LevelDriver DATA_DIR CONTENT_DIR [--place N] [--hint] [--frames N]");
            return 2;
        }

        string dataDir = args[0];
        string content = args[1];
        int place = 0;
        bool hint = false;
        int frames = 0;
        for (int i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--place":
                    place = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--hint":
                    hint = true;
                    break;
                case "--frames":
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'");
                    return 2;
            }
        }

        using var logFile = new FileLogSink(Path.Combine(dataDir, "driver.log"));
        Log.SetSinks(logFile);
        Application.services = new PlatformServices { persistentDataPath = dataDir };
        Resources.imageDecoder = new Desktop.SkiaImageDecoder();
        if (!File.Exists(Path.Combine(content, LevelContent.PUZZLES_FILE)))
        {
            LevelContent.Write(content);
        }

        Resources.Mount(PuzzleManager.PATH, File.ReadAllText(Path.Combine(content, LevelContent.PUZZLES_FILE)));
        Resources.Mount(LevelManager.PATH, File.ReadAllText(Path.Combine(content, LevelContent.LEVELS_FILE)));

        using var host = new HeadlessHost();
        var managers = new Element("Managers");
        var bundles = managers.AddComponent<AssetBundleManager>();
        bundles.streamingAssetsPath = LevelContent.StreamingAssets(content);
        bundles.Init();
        managers.AddComponent<PuzzleManager>().Init();
        managers.AddComponent<LevelManager>().Init();
        Profile.instance.Load(true);

        Level level = Templates.InstantiateOrThrow("Prefabs/Game/Level", host.rootCanvas).GetComponent<Level>()!;
        level.Init();
        level.GetComponentInChildren<LevelTimer>()?.Init(level);
        level.Resume();
        host.Step(2);
        Report("resumed");

        var player = SteppedAutoPlayer.Headless(host, level);
        for (int n = 0; n < place; n++)
        {
            Piece? next = level.pieces.FirstOrDefault(p => !p.onBoard);
            if (next == null || !player.DragToPlace(next))
            {
                Console.Error.WriteLine($"Could not place piece {n}");
                return 1;
            }

            Report("placed");
        }

        if (hint)
        {
            level.ShowHint(true, false);
            Report("hint");
        }

        Console.WriteLine("ready");
        for (int f = 0; frames == 0 || f < frames; f++)
        {
            host.Step();
            Thread.Sleep(2);
        }

        return 0;
    }

    /// <summary>One line: what happened, then the saved level exactly as the profile holds it.</summary>
    private static void Report(string what) =>
        Console.WriteLine($"{what} {Profile.instance.progress.savedGame?.ToJsonString() ?? "null"}");
}
