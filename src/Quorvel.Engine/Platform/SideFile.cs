using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// Reads the small JSON files kept beside the profile (the window's place, the device's preferences, the store's
/// ledger, reminders, unsent analytics). A missing file gives its reader's defaults quietly. A file that cannot serve
/// — a folder in its place, more bytes than its cap, empty, not UTF-8 or not JSON, a repeated key, or a value of the
/// wrong kind for its reader — gives the defaults too, with one warning naming the file and what was wrong, and is
/// set aside as NAME.unreadable-TIME, so the damaged copy is kept and the next write starts a sound file.
/// </summary>
public static class SideFile
{
    public const long DEFAULT_MAX_BYTES = 1024 * 1024;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads <paramref name="path"/> and hands its root object to <paramref name="parse"/>. False when the file is
    /// missing, and when it is damaged (then warned about and set aside); any exception from <paramref name="parse"/>
    /// counts as damage, so a reader may simply take what it expects with the helpers below.
    /// </summary>
    public static bool TryRead<T>(string path, Func<JsonObject, T> parse, out T value, long maxBytes = DEFAULT_MAX_BYTES)
    {
        ArgumentNullException.ThrowIfNull(parse);
        value = default!;
        string? problem;
        try
        {
            problem = Load(path, maxBytes, out JsonObject? root);
            if (problem == null && root == null)
            {
                return false;
            }

            if (problem == null)
            {
                value = parse(root!);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.Message;
        }

        value = default!;
        string? aside = AtomicFile.SetAside(path);
        Log.Warning(aside != null
            ? $"Could not read '{path}': {problem}. It is kept as '{Path.GetFileName(aside)}' and its defaults are used"
            : $"Could not read '{path}': {problem}. Its defaults are used");
        return false;
    }

    /// <summary>The array under <paramref name="key"/>; null when it is missing or null.</summary>
    public static JsonArray? Array(JsonObject o, string key) => Member(o, key, JsonValueKind.Array) as JsonArray;

    /// <summary>The object under <paramref name="key"/>; null when it is missing or null.</summary>
    public static JsonObject? Object(JsonObject o, string key) => Member(o, key, JsonValueKind.Object) as JsonObject;

    public static string? Text(JsonObject o, string key) => Member(o, key, JsonValueKind.String)?.GetValue<string>();

    public static bool? Flag(JsonObject o, string key) => Member(o, key, JsonValueKind.True, JsonValueKind.False)?.GetValue<bool>();

    /// <summary>A finite number; a number beyond double's range is no number at all.</summary>
    public static double? Number(JsonObject o, string key)
    {
        if (Member(o, key, JsonValueKind.Number) is not JsonValue number)
        {
            return null;
        }

        double value = double.Parse(number.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(value) ? value : throw new FormatException($"'{key}' is too large a number");
    }

    /// <summary>A whole number within the range of an int.</summary>
    public static int? Int(JsonObject o, string key) => Number(o, key) switch
    {
        null => null,
        double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        double d => throw new FormatException($"'{key}' is {d.ToString(CultureInfo.InvariantCulture)}, not a whole number"),
    };

    private static JsonNode? Member(JsonObject o, string key, params JsonValueKind[] kinds)
    {
        JsonNode? node = o[key];
        if (node == null || System.Array.IndexOf(kinds, node.GetValueKind()) >= 0)
        {
            return node;
        }

        throw new FormatException($"'{key}' is {Describe(node.GetValueKind())}, not {Describe(kinds[0])}");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    // The root object; null without a problem when there is no file.
    private static string? Load(string path, long maxBytes, out JsonObject? root)
    {
        root = null;
        if (Directory.Exists(path))
        {
            return "a folder stands where the file belongs";
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        if (file.Length > maxBytes)
        {
            return $"it is {file.Length} bytes, more than the {maxBytes} it may hold";
        }

        string text;
        try
        {
            text = s_strictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return "it is empty";
        }

        string? repair = null;
        JsonNode? node;
        try
        {
            // The tree would repair the text ("…; the later value is used"); here any repair is damage.
            node = JsonTree.Parse(text, report: problem => repair ??= problem.LastIndexOf("; ", StringComparison.Ordinal) is int cut and > 0 ? problem[..cut] : problem);
        }
        catch (JsonException e)
        {
            return $"it is not JSON ({e.Message})";
        }

        if (repair != null)
        {
            return repair;
        }

        if (node is not JsonObject obj)
        {
            return $"it holds {(node == null ? "null" : Describe(node.GetValueKind()))}, not an object";
        }

        root = obj;
        return null;
    }
}
