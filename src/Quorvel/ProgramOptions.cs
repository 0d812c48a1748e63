using System.Globalization;
using Quorvel.Game;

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
          --data-dir PATH     one folder for everything: saves, settings, log, cache (default: the standard folders)
          --width W --height H  window size in pixels for this run (the remembered size stays)
          --no-audio          do not open the sound device
          --msaa 0|4          multisampling off or 4× (remembered with the window; off by default)
          --dump-profile      print the decrypted profile of the data folder and exit
          --notification NAME start as if opened from that notification (comeBackGift7, unsolvedLevel, ...)
          --add-picture PATH  add a picture of your own to the gallery (repeatable; a plain PATH does the same,
                              and a copy already running takes the pictures over)
          --version           print the version and exit
          -h, --help          show this text
        An option that takes a value also takes it joined by "=", as in --frames=300.
        """;

    /// <summary>Every spelling the parser takes; one missing here is refused as unknown, one missing from <see cref="USAGE"/> fails a test.</summary>
    public static readonly IReadOnlyList<string> OPTIONS =
    [
        "--scene", "--frames", "--screenshot", "--input", "--autoplay", "--data-dir", "--width", "--height", "--no-audio",
        "--msaa", "--dump-profile", "--notification", "--add-picture", "--version", "--help", "-h",
    ];

    /// <summary>The notifications the game schedules, and so the only ones it can have been opened from.</summary>
    public static IReadOnlyList<string> NOTIFICATION_NAMES => [.. LocalNotificationsManager.SCHEDULE.Select(s => s.name)];

    public string scene { get; init; } = DEFAULT_SCENE;

    /// <summary>0 runs until the window closes.</summary>
    public int frames { get; init; }

    public string? screenshot { get; init; }

    public string? input { get; init; }

    /// <summary>The autoplayer holds the pointer for the whole run.</summary>
    public bool autoplay { get; init; }

    /// <summary>
    /// Null when the option is absent; Parse never stores a blank path here.
    /// </summary>
    public string? dataDir { get; init; }

    /// <summary>
    /// Null when not given. Parse lets width and height through only as a pair, so after it either
    /// both are set or neither is.
    /// </summary>
    public int? width { get; init; }

    public int? height { get; init; }

    public bool audio { get; init; } = true;

    /// <summary>Multisampling samples chosen on the command line; null keeps the remembered choice.</summary>
    public int? msaa { get; init; }

    public bool help { get; init; }

    public bool version { get; init; }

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

            string? inline = null;
            int equals = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=', StringComparison.Ordinal) : -1;
            if (equals > 0)
            {
                inline = a[(equals + 1)..];
                a = a[..equals];
            }

            if (!OPTIONS.Contains(a))
            {
                throw new ArgumentException($"Unknown option '{a}'");
            }

            var value = new ValueSource(args, a, inline);
            switch (a)
            {
                case "--scene":
                    o = o with { scene = value.Take(ref i) };
                    break;
                case "--frames":
                    o = o with { frames = Positive(value, ref i) };
                    break;
                case "--screenshot":
                    o = o with { screenshot = value.Take(ref i) };
                    break;
                case "--input":
                    o = o with { input = value.Take(ref i) };
                    break;
                case "--autoplay":
                    value.None();
                    o = o with { autoplay = true };
                    break;
                case "--data-dir":
                    o = o with { dataDir = FolderValue(value, ref i) };
                    break;
                case "--width":
                    o = o with { width = Positive(value, ref i) };
                    break;
                case "--height":
                    o = o with { height = Positive(value, ref i) };
                    break;
                case "--msaa":
                    string samples = value.Take(ref i);
                    o = o with { msaa = samples switch { "0" => 0, "4" => 4, _ => throw new ArgumentException($"--msaa takes 0 or 4, not '{samples}'") } };
                    break;
                case "--no-audio":
                    value.None();
                    o = o with { audio = false };
                    break;
                case "--dump-profile":
                    value.None();
                    o = o with { dumpProfile = true };
                    break;
                case "--notification":
                    o = o with { notification = NotificationName(value, ref i) };
                    break;
                case "--version":
                    value.None();
                    o = o with { version = true };
                    break;
                case "--add-picture":
                    o = o with { addPictures = [.. o.addPictures, PathValue(value, ref i)] };
                    break;
                case "--help" or "-h":
                    value.None();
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

    /// <summary>An option's value: written into the same argument ("--frames=30") or as the next one ("--frames 30").</summary>
    private readonly struct ValueSource
    {
        private readonly IReadOnlyList<string> m_args;
        private readonly string? m_inline;

        public ValueSource(IReadOnlyList<string> args, string name, string? inline)
        {
            m_args = args;
            this.name = name;
            m_inline = inline;
        }

        public string name { get; }

        public string Take(ref int i)
        {
            if (m_inline != null)
            {
                return m_inline;
            }

            if (i + 1 >= m_args.Count || m_args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"{name} needs a value");
            }

            return m_args[++i];
        }

        /// <summary>The value, even one that looks like an option (a file may be called "--x.png"); empty when there is none.</summary>
        public string TakeAnything(ref int i) => m_inline ?? (i + 1 < m_args.Count ? m_args[++i] : string.Empty);

        public void None()
        {
            if (m_inline != null)
            {
                throw new ArgumentException($"{name} takes no value");
            }
        }
    }

    // An empty path would silently mean the player's own data folder.
    private static string FolderValue(ValueSource value, ref int i)
    {
        string v = value.Take(ref i);
        if (string.IsNullOrWhiteSpace(v))
        {
            throw new ArgumentException($"{value.name} needs a folder, not an empty path");
        }

        return v;
    }

    // Only a name the game schedules: anything else would be reported to analytics as if a notification had opened the game.
    private static string NotificationName(ValueSource value, ref int i)
    {
        string v = value.Take(ref i);
        if (!NOTIFICATION_NAMES.Contains(v, StringComparer.Ordinal))
        {
            throw new ArgumentException($"--notification takes one of {string.Join(", ", NOTIFICATION_NAMES)}; not '{v}'");
        }

        return v;
    }

    // A file's path may start with dashes; only an empty one is refused.
    private static string PathValue(ValueSource value, ref int i)
    {
        string v = value.TakeAnything(ref i);
        if (v.Length == 0)
        {
            throw new ArgumentException($"{value.name} needs the path of a file");
        }

        return v;
    }

    private static int Positive(ValueSource value, ref int i)
    {
        string v = value.Take(ref i);
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
        {
            throw new ArgumentException($"{value.name} takes a positive whole number, not '{v}'");
        }

        return n;
    }
}
