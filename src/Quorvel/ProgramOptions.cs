using System.Globalization;

namespace Quorvel;

/// <summary>The command line.</summary>
public sealed record ProgramOptions
{
    public const string DEFAULT_SCENE = "Loading";

    public const string USAGE = """
        Usage: Quorvel [options] [PICTURE...]
          --scene NAME        scene to load (default Loading; Showcase shows the engine)
          --frames N          quit after N frames
          --screenshot PATH   save the last drawn frame as a PNG when the program ends
          --input FILE        replay scripted input (see the README)
          --autoplay          play unattended: levels solved and popups answered through the pointer
          --data-dir PATH     folder for the log, window.json, screenshots and saves
          --width W --height H  window size in pixels for this run (the remembered size stays)
          --no-audio          do not open the sound device
          --msaa 0|4          multisampling off or 4× (remembered with the window; off by default)
          --dump-profile      print the decrypted profile of the data folder and exit
          --notification NAME start as if opened from that notification (comeBackGift7, unsolvedLevel, ...)
          --add-picture PATH  add a picture of your own to the gallery (repeatable; a plain PATH does the same,
                              and a copy already running takes the pictures over)
          -h, --help          show this text
        """;

    /// <summary>Every spelling the parser takes; one missing here is refused as unknown, one missing from <see cref="USAGE"/> fails a test.</summary>
    public static readonly IReadOnlyList<string> OPTIONS =
    [
        "--scene", "--frames", "--screenshot", "--input", "--autoplay", "--data-dir", "--width", "--height", "--no-audio",
        "--msaa", "--dump-profile", "--notification", "--add-picture", "--help", "-h",
    ];

    public string scene { get; init; } = DEFAULT_SCENE;

    /// <summary>0 runs until the window closes.</summary>
    public int frames { get; init; }

    public string? screenshot { get; init; }

    public string? input { get; init; }

    /// <summary>The autoplayer holds the pointer for the whole run.</summary>
    public bool autoplay { get; init; }

    public string? dataDir { get; init; }

    public int? width { get; init; }

    public int? height { get; init; }

    public bool audio { get; init; } = true;

    /// <summary>Multisampling samples chosen on the command line; null keeps the remembered choice.</summary>
    public int? msaa { get; init; }

    public bool help { get; init; }

    public bool dumpProfile { get; init; }

    /// <summary>The notification the game starts as if opened from, or none.</summary>
    public string? notification { get; init; }

    /// <summary>Pictures to add to the gallery, as given (a file manager's "Open with" passes them so).</summary>
    public IReadOnlyList<string> addPictures { get; init; } = [];

    /// <summary>Reads the arguments; a wrong one throws <see cref="ArgumentException"/> saying which.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];

            // A plain path is a picture to add: the desktop's "Open with" passes files so.
            if (a.Length > 0 && !a.StartsWith('-'))
            {
                o = o with { addPictures = [.. o.addPictures, a] };
                continue;
            }

            if (!OPTIONS.Contains(a))
            {
                throw new ArgumentException($"Unknown option '{a}'");
            }

            switch (a)
            {
                case "--scene":
                    o = o with { scene = Value(args, ref i) };
                    break;
                case "--frames":
                    o = o with { frames = Positive(args, ref i) };
                    break;
                case "--screenshot":
                    o = o with { screenshot = Value(args, ref i) };
                    break;
                case "--input":
                    o = o with { input = Value(args, ref i) };
                    break;
                case "--autoplay":
                    o = o with { autoplay = true };
                    break;
                case "--data-dir":
                    o = o with { dataDir = FolderValue(args, ref i) };
                    break;
                case "--width":
                    o = o with { width = Positive(args, ref i) };
                    break;
                case "--height":
                    o = o with { height = Positive(args, ref i) };
                    break;
                case "--msaa":
                    string samples = Value(args, ref i);
                    o = o with { msaa = samples switch { "0" => 0, "4" => 4, _ => throw new ArgumentException($"--msaa takes 0 or 4, not '{samples}'") } };
                    break;
                case "--no-audio":
                    o = o with { audio = false };
                    break;
                case "--dump-profile":
                    o = o with { dumpProfile = true };
                    break;
                case "--notification":
                    o = o with { notification = NotificationName(args, ref i) };
                    break;
                case "--add-picture":
                    o = o with { addPictures = [.. o.addPictures, PathValue(args, ref i)] };
                    break;
                case "--help" or "-h":
                    o = o with { help = true };
                    break;
                default:
                    throw new InvalidOperationException($"The option '{a}' has no handler");
            }
        }

        if (o.width.HasValue != o.height.HasValue)
        {
            throw new ArgumentException("--width and --height go together");
        }

        // Both would drive the one pointer.
        if (o.autoplay && o.input != null)
        {
            throw new ArgumentException("--autoplay and --input cannot be used together");
        }

        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }

        return args[++i];
    }

    // An empty path would silently mean the player's own data folder.
    private static string FolderValue(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string v = Value(args, ref i);
        if (string.IsNullOrWhiteSpace(v))
        {
            throw new ArgumentException($"{name} needs a folder, not an empty path");
        }

        return v;
    }

    // A name is a plain word: it ends up in the analytics and the game screen's choice of popup, nothing else.
    private static string NotificationName(IReadOnlyList<string> args, ref int i)
    {
        string v = Value(args, ref i);
        if (v.Length == 0 || v.Length > 64 || !v.All(char.IsAsciiLetterOrDigit))
        {
            throw new ArgumentException($"--notification takes a notification name such as comeBackGift7, not '{v}'");
        }

        return v;
    }

    // A file's path may start with dashes; only an empty one is refused.
    private static string PathValue(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            throw new ArgumentException($"{args[i]} needs the path of a file");
        }

        return args[++i];
    }

    private static int Positive(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string v = Value(args, ref i);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
        {
            throw new ArgumentException($"{name} takes a positive whole number, not '{v}'");
        }

        return n;
    }
}
