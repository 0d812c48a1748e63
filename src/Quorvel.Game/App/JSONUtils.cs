using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// How the game's own value types look inside its JSON documents, and how JSON resources are loaded.
/// Compound values are one string of comma-separated parts without spaces; floats keep four decimals.
/// </summary>
public static class JSONUtils
{
    public static readonly DateTime EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const string RESOURCES_FOLDER = "/Resources/";
    private const string DATE_FORMAT = "yyyyMMddHHmmss";
    private const double FLOAT_STEP = 0.0001;

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // ---- resources --------------------------------------------------------------------------------------

    /// <summary>
    /// Reads and parses a built-in JSON resource ("JSON/Config.json"). A missing resource gives null (the JSON
    /// null node); a document that does not parse throws.
    /// </summary>
    public static JsonNode? LoadResource(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        string? text = LoadResourceText(filename);
        return text == null ? null : JsonNode.Parse(text, documentOptions: s_documentOptions);
    }

    /// <summary>
    /// As <see cref="LoadResource"/>, for documents where a later member replaces an earlier one of the same name:
    /// repeated keys keep their later value and text that is not valid UTF-16 is left out, each reported with the
    /// resource and the key, so one slip costs only that key.
    /// </summary>
    public static JsonNode? LoadResourceKeepingLaterKeys(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        string? text = LoadResourceText(filename);
        return text == null ? null : JsonTree.Parse(text, s_documentOptions, problem => Log.Warning($"'{filename}': {problem}"));
    }

    private static string? LoadResourceText(string filename)
    {
        int folder = filename.IndexOf(RESOURCES_FOLDER, StringComparison.Ordinal);
        if (folder >= 0)
        {
            filename = filename[(folder + RESOURCES_FOLDER.Length)..];
        }

        int dot = filename.LastIndexOf('.');
        if (dot < 0)
        {
            throw new ArgumentException($"Resource name '{filename}' has no extension.", nameof(filename));
        }

        return Resources.LoadText(filename[..dot], warnIfMissing: false);
    }

    // ---- plain value trees ------------------------------------------------------------------------------

    /// <summary>A JSON node as plain values: maps, arrays, int, double, bool and text.</summary>
    public static object? ToObject(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var map = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
                foreach (KeyValuePair<string, JsonNode?> kv in obj)
                {
                    map[kv.Key] = ToObject(kv.Value);
                }

                return map;
            }

            case JsonArray arr:
            {
                object?[] items = new object?[arr.Count];
                for (int i = 0; i < arr.Count; i++)
                {
                    items[i] = ToObject(arr[i]);
                }

                return items;
            }

            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.Number:
                    {
                        double d = NumberValue(value);
                        bool whole = Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue;
                        return whole ? (object)(int)d : d;
                    }

                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.String:
                        return value.GetValue<string>();
                    default:
                        return value.ToJsonString();
                }

            default:
                return node.ToJsonString();
        }
    }

    /// <summary>Each member of an object converted by <see cref="ToObject"/>; null for a missing node.</summary>
    public static Dictionary<string, object?>? ToDictionary(JsonNode? node)
    {
        if (node == null)
        {
            return null;
        }

        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (node is JsonObject obj)
        {
            foreach (KeyValuePair<string, JsonNode?> kv in obj)
            {
                map[kv.Key] = ToObject(kv.Value);
            }
        }

        return map;
    }

    /// <summary>A flat value as a JSON node: numbers, booleans and their arrays keep their kind, the rest becomes text.</summary>
    public static JsonNode? GetJSON(object? value)
    {
        return value switch
        {
            null => null,
            bool b => JsonValue.Create(b),
            int i => JsonValue.Create(i),
            long l => JsonValue.Create(l),
            float f => JsonValue.Create(f),
            double d => JsonValue.Create(d),
            bool[] a => ToArray(a, static v => JsonValue.Create(v)),
            int[] a => ToArray(a, static v => JsonValue.Create(v)),
            float[] a => ToArray(a, static v => JsonValue.Create(v)),
            double[] a => ToArray(a, static v => JsonValue.Create(v)),
            long[] a => ToArray(a, static v => JsonValue.Create(v)),
            string[] a => ToArray(a, static v => JsonValue.Create(v)),
            _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
        };
    }

    // Each element through its own typed factory: the generic one would serialise by reflection.
    private static JsonArray ToArray<T>(T[] values, Func<T, JsonValue?> create)
    {
        var arr = new JsonArray();
        foreach (T v in values)
        {
            arr.Add((JsonNode?)create(v));
        }

        return arr;
    }

    // ---- vectors, rectangles, colours -------------------------------------------------------------------

    public static JsonNode EncodeVector2(Vector2 value) => Join(Float(value.X), Float(value.Y));

    public static Vector2 DecodeVector2(JsonNode? node, Vector2 defaultValue)
    {
        string[]? parts = Split(node);
        return parts is { Length: 2 } ? new Vector2(ParseFloat(parts[0]), ParseFloat(parts[1])) : defaultValue;
    }

    public static JsonNode EncodeVector2Int(Vector2Int value) => Join(Int(value.x), Int(value.y));

    public static Vector2Int DecodeVector2Int(JsonNode? node, Vector2Int defaultValue)
    {
        string[]? parts = Split(node);
        return parts is { Length: 2 } ? new Vector2Int(ParseInt(parts[0]), ParseInt(parts[1])) : defaultValue;
    }

    public static JsonNode EncodeVector3(Vector3 value) => Join(Float(value.X), Float(value.Y), Float(value.Z));

    public static Vector3 DecodeVector3(JsonNode? node, Vector3 defaultValue)
    {
        string[]? parts = Split(node);
        return parts is { Length: 3 } ? new Vector3(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2])) : defaultValue;
    }

    public static JsonNode EncodeVector3Int(Vector3Int value) => Join(Int(value.x), Int(value.y), Int(value.z));

    public static Vector3Int DecodeVector3Int(JsonNode? node, Vector3Int defaultValue)
    {
        string[]? parts = Split(node);
        return parts is { Length: 3 } ? new Vector3Int(ParseInt(parts[0]), ParseInt(parts[1]), ParseInt(parts[2])) : defaultValue;
    }

    public static JsonNode EncodeRect(Rect value) => Join(Float(value.x), Float(value.y), Float(value.width), Float(value.height));

    public static Rect DecodeRect(JsonNode? node, Rect defaultValue)
    {
        string[]? parts = Split(node);
        return parts is { Length: 4 } ? new Rect(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]), ParseFloat(parts[3])) : defaultValue;
    }

    public static JsonNode EncodeColor(Color value) => Join(Float(value.r), Float(value.g), Float(value.b), Float(value.a));

    /// <summary>"r,g,b" (opaque) or "r,g,b,a" with channels in 0..1.</summary>
    public static Color DecodeColor(JsonNode? node, Color defaultValue)
    {
        string[]? parts = Split(node);
        return parts switch
        {
            { Length: 3 } => new Color(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]), 1f),
            { Length: 4 } => new Color(ParseFloat(parts[0]), ParseFloat(parts[1]), ParseFloat(parts[2]), ParseFloat(parts[3])),
            _ => defaultValue,
        };
    }

    public static JsonNode EncodeColor32(Color32 value) => Join(Int(value.r), Int(value.g), Int(value.b), Int(value.a));

    /// <summary>"r,g,b[,a]" with channels in 0..255, or an HTML code "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA".</summary>
    public static Color32 DecodeColor32(JsonNode? node, Color32 defaultValue)
    {
        string? text = Text(node);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        if (text[0] == '#')
        {
            return TryParseHtmlColor(text.AsSpan(1), out Color32 html) ? html : defaultValue;
        }

        string[] parts = text.Split(',');
        if (parts.Length is not (3 or 4))
        {
            return defaultValue;
        }

        Span<byte> channels = [0, 0, 0, 255];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!byte.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out channels[i]))
            {
                return defaultValue;
            }
        }

        return new Color32(channels[0], channels[1], channels[2], channels[3]);
    }

    private static bool TryParseHtmlColor(ReadOnlySpan<char> hex, out Color32 color)
    {
        color = default;
        if (hex.Length is not (3 or 4 or 6 or 8))
        {
            return false;
        }

        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        Span<byte> channels = [0, 0, 0, 255];
        bool shortForm = hex.Length <= 4;
        int count = shortForm ? hex.Length : hex.Length / 2;
        for (int i = 0; i < count; i++)
        {
            if (shortForm)
            {
                int v = HexValue(hex[i]);
                channels[i] = (byte)((v << 4) | v);
            }
            else
            {
                channels[i] = (byte)((HexValue(hex[2 * i]) << 4) | HexValue(hex[(2 * i) + 1]));
            }
        }

        color = new Color32(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    // ---- rotations --------------------------------------------------------------------------------------

    /// <summary>A rotation as its Euler angles in degrees (z first, then x, then y), in the vector form.</summary>
    public static JsonNode EncodeQuaternion(Quaternion value) => EncodeVector3(ToEulerAngles(value));

    /// <summary>The rotation of a vector of Euler angles; the identity for a missing or malformed value.</summary>
    public static Quaternion DecodeQuaternion(JsonNode? node)
    {
        try
        {
            Vector3 euler = DecodeVector3(node, Vector3.Zero);
            return FromEulerAngles(euler);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            return Quaternion.Identity;
        }
    }

    /// <summary>Rotation about z, then x, then y, by angles in degrees.</summary>
    public static Quaternion FromEulerAngles(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Mathf.Deg2Rad, degrees.X * Mathf.Deg2Rad, degrees.Z * Mathf.Deg2Rad);

    /// <summary>The inverse of <see cref="FromEulerAngles"/>, each angle in 0..360.</summary>
    public static Vector3 ToEulerAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);

        // Rows of the rotation matrix for the z-x-y order: m21 = sin(pitch).
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float pitch;
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so keep it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }

        return new Vector3(Degrees360(pitch), Degrees360(yaw), Degrees360(roll));
    }

    private static float Degrees360(float radians)
    {
        float d = radians * Mathf.Rad2Deg % 360f;
        return d < 0f ? d + 360f : d;
    }

    // ---- dates, timestamps, durations -------------------------------------------------------------------

    /// <summary>"yyyyMMddHHmmss" on the date's own clock.</summary>
    public static JsonNode EncodeDate(DateTime value) => JsonValue.Create(value.ToString(DATE_FORMAT, CultureInfo.InvariantCulture));

    /// <summary>The default for a missing or empty text; a text of another pattern throws <see cref="FormatException"/>.</summary>
    public static DateTime DecodeDate(JsonNode? node, DateTime defaultValue)
    {
        string? text = Text(node);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        return DateTime.ParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None);
    }

    /// <summary>Seconds (with fraction) from <see cref="EPOCH"/> to the date in universal time.</summary>
    public static JsonNode EncodeTimestamp(DateTime value) => JsonValue.Create((value.ToUniversalTime() - EPOCH).TotalSeconds);

    public static DateTime DecodeTimestamp(JsonNode? node, DateTime defaultValue)
    {
        if (!TryNumber(node, out double seconds))
        {
            return defaultValue;
        }

        try
        {
            return EPOCH.AddSeconds(seconds);
        }
        catch (ArgumentOutOfRangeException)
        {
            return defaultValue;
        }
    }

    public static JsonNode EncodeTimeSpan(TimeSpan value) => JsonValue.Create(value.TotalSeconds);

    public static TimeSpan DecodeTimeSpan(JsonNode? node, TimeSpan defaultValue)
    {
        if (!TryNumber(node, out double seconds))
        {
            return defaultValue;
        }

        try
        {
            return TimeSpan.FromSeconds(seconds);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException)
        {
            return defaultValue;
        }
    }

    // ---- enumerations -----------------------------------------------------------------------------------

    /// <summary>The member's name in lower case with "_" written as "-" (ON_INIT becomes on-init).</summary>
    public static JsonNode EncodeEnum<T>(T value)
        where T : struct, Enum => JsonValue.Create(value.ToString().ToLowerInvariant().Replace('_', '-'));

    public static T DecodeEnum<T>(JsonNode? node, T defaultValue)
        where T : struct, Enum
    {
        string? text = Text(node);
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        string wanted = text.ToLowerInvariant().Replace('-', '_');
        foreach (string name in Enum.GetNames<T>())
        {
            if (string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse<T>(name);
            }
        }

        return defaultValue;
    }

    // ---- text forms -------------------------------------------------------------------------------------

    /// <summary>A float rounded to four decimals (ties to even), written as a plain invariant decimal.</summary>
    internal static string Float(float value)
    {
        if (!float.IsFinite(value))
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        double steps = Math.Round(value / FLOAT_STEP, MidpointRounding.ToEven);
        if (Math.Abs(steps) > 1e15)
        {
            return ((double)value).ToString("R", CultureInfo.InvariantCulture);
        }

        decimal exact = (decimal)steps / 10000m;
        return exact.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static JsonNode Join(params ReadOnlySpan<string> parts) => JsonValue.Create(string.Join(',', parts));

    // Only a string node has a text form: a number, a boolean or an array where text belongs reads as missing.
    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    /// <summary>The text of a string node; <paramref name="defaultValue"/> for a missing node or one of another kind.</summary>
    public static string StringOr(JsonNode? node, string defaultValue) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : defaultValue;

    private static string[]? Split(JsonNode? node)
    {
        string? text = Text(node);
        return text?.Split(',');
    }

    private static float ParseFloat(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int ParseInt(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// The numeric value of a JSON number, whether it was parsed from text or made from a C# number
    /// (a node made from an int does not hand out a double by itself).
    /// </summary>
    public static double NumberValue(JsonValue value)
    {
        if (value.TryGetValue(out double d))
        {
            return d;
        }

        if (value.TryGetValue(out int i))
        {
            return i;
        }

        if (value.TryGetValue(out long l))
        {
            return l;
        }

        if (value.TryGetValue(out float f))
        {
            return f;
        }

        if (value.TryGetValue(out uint ui))
        {
            return ui;
        }

        if (value.TryGetValue(out ulong ul))
        {
            return ul;
        }

        if (value.TryGetValue(out decimal m))
        {
            return (double)m;
        }

        if (value.TryGetValue(out short sh))
        {
            return sh;
        }

        if (value.TryGetValue(out byte by))
        {
            return by;
        }

        throw new InvalidOperationException($"{value.ToJsonString()} is not a number");
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        if (v.GetValueKind() == JsonValueKind.Number)
        {
            value = NumberValue(v);
            return true;
        }

        string? text = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return true;
    }
}
