using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Reads the keys of one profile section. A missing key reads as 0, false or the empty string; a value that is
/// of the wrong kind, out of range or that could not be written back (a non-finite number) reads as the key's
/// default or is clamped, with one warning naming the key, so one odd value never costs the player the rest of
/// the profile and the profile just read can always be saved again.
/// </summary>
internal readonly struct ProfileReader(JsonNode? data, string path)
{
    private readonly JsonObject? m_object = data as JsonObject;

    /// <summary>
    /// Loads <paramref name="entry"/> from <paramref name="data"/>: a missing section gets its defaults, and so
    /// does a section that is not a JSON object (with a warning), while the sections beside it still load.
    /// </summary>
    public static void LoadSection(ProfileEntry entry, JsonNode? data, int version, string sectionPath)
    {
        if (data == null)
        {
            entry.Reset();
            return;
        }

        if (data is not JsonObject)
        {
            Log.Warning($"Profile section '{sectionPath}' is a {data.GetValueKind()}, not an object; it reads as its defaults");
            entry.Reset();
            return;
        }

        entry.Load(data, version);
    }

    /// <summary>The keys of the section in file order (a section that is no object has none).</summary>
    public IEnumerable<KeyValuePair<string, JsonNode?>> members => m_object ?? [];

    public JsonNode? this[string key] => m_object?[key];

    /// <summary>A whole number, cut towards zero; numbers beyond the int range are clamped to it.</summary>
    public int Int(string key) => Int(key, this[key]);

    /// <summary>A count that cannot be negative (sessions, the level, purchases): below 0 reads as 0.</summary>
    public int Count(string key) => Count(key, this[key]);

    public int Count(string key, JsonNode? node)
    {
        int value = Int(key, node);
        if (value < 0)
        {
            Warn(key, $"is negative ({value}); it reads as 0");
            return 0;
        }

        return value;
    }

    /// <summary>A volume from 0 to 1: outside that it is clamped, and a non-finite one reads as <paramref name="defaultValue"/>.</summary>
    public float Volume(string key, float defaultValue)
    {
        JsonNode? node = this[key];
        double value = Number(key, node);
        if (!double.IsFinite(value) || !float.IsFinite((float)value))
        {
            Warn(key, $"is not a finite number; it reads as {defaultValue.ToString(CultureInfo.InvariantCulture)}");
            return defaultValue;
        }

        if (value is < 0 or > 1)
        {
            float clamped = Math.Clamp((float)value, 0f, 1f);
            Warn(key, $"is outside 0 to 1 ({value.ToString(CultureInfo.InvariantCulture)}); it reads as {clamped.ToString(CultureInfo.InvariantCulture)}");
            return clamped;
        }

        return (float)value;
    }

    public bool Bool(string key)
    {
        JsonNode? node = this[key];
        switch (node?.GetValueKind())
        {
            case null or JsonValueKind.False:
                return false;
            case JsonValueKind.True:
                return true;
            case JsonValueKind.String:
                return string.Equals(node.GetValue<string>(), "true", StringComparison.OrdinalIgnoreCase);
            default:
                Warn(key, $"is a {node.GetValueKind()}, not true or false; it reads as false");
                return false;
        }
    }

    public string String(string key)
    {
        JsonNode? node = this[key];
        switch (node?.GetValueKind())
        {
            case null:
                return "";
            case JsonValueKind.String:
                return node.GetValue<string>();
            case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                return node.ToJsonString();
            default:
                Warn(key, $"is a {node.GetValueKind()}, not text; it reads as empty");
                return "";
        }
    }

    /// <summary>A list of texts; a missing key is an empty list, and an entry that is no text is left out with a warning.</summary>
    public List<string> Strings(string key)
    {
        var texts = new List<string>();
        JsonNode? node = this[key];
        if (node == null)
        {
            return texts;
        }

        if (node is not JsonArray list)
        {
            Warn(key, $"is a {node.GetValueKind()}, not a list; it reads as empty");
            return texts;
        }

        foreach (JsonNode? item in list)
        {
            if (item?.GetValueKind() == JsonValueKind.String)
            {
                texts.Add(item.GetValue<string>());
            }
            else
            {
                Warn(key, $"holds {item?.ToJsonString() ?? "null"}, which is not text; it is left out");
            }
        }

        return texts;
    }

    /// <summary>A date of 14 digits; a missing, empty or malformed one reads as <paramref name="defaultValue"/>.</summary>
    public DateTime Date(string key, DateTime defaultValue)
    {
        JsonNode? node = this[key];
        try
        {
            // A date is text: any other kind is as malformed as text of another pattern.
            if (node != null && node.GetValueKind() != JsonValueKind.String)
            {
                throw new FormatException("not text");
            }

            return JSONUtils.DecodeDate(node, defaultValue);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Warn(key, $"is not a date ({node?.ToJsonString()}); it reads as {JSONUtils.EncodeDate(defaultValue)}");
            return defaultValue;
        }
    }

    private int Int(string key, JsonNode? node)
    {
        double d = Number(key, node);
        if (double.IsNaN(d))
        {
            Warn(key, "is not a number; it reads as 0");
            return 0;
        }

        return d switch
        {
            >= int.MaxValue => int.MaxValue,
            <= int.MinValue => int.MinValue,
            _ => (int)d,
        };
    }

    // Numbers as they are, numeric text as its number; other text reads as 0 and other kinds warn.
    private double Number(string key, JsonNode? node)
    {
        switch (node?.GetValueKind())
        {
            case null:
                return 0.0;
            case JsonValueKind.Number:
                return JSONUtils.NumberValue(node.AsValue());
            case JsonValueKind.String:
                return double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0;
            default:
                Warn(key, $"is a {node.GetValueKind()}, not a number; it reads as 0");
                return 0.0;
        }
    }

    private void Warn(string key, string problem) => Log.Warning($"Profile value '{(path.Length == 0 ? key : path + "." + key)}' {problem}");
}
