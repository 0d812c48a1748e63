using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// Field readers shared by the puzzle records. A missing or null member reads as the type's zero value; a member
/// of the wrong kind is a <see cref="FormatException"/> naming the key, which fails the whole document.
/// </summary>
internal static class PuzzleJson
{
    /// <summary>The errors that reading a document can raise: bad JSON, wrong kinds, bad numbers in vector texts.</summary>
    public static bool IsDocumentError(Exception e) =>
        e is JsonException or FormatException or InvalidOperationException or OverflowException or ArgumentException;

    public static JsonNode? Member(JsonObject? obj, string key) => obj != null && obj.TryGetPropertyValue(key, out JsonNode? v) ? v : null;

    public static bool Has(JsonObject? obj, string key) => Member(obj, key) != null;

    public static string ReadString(JsonObject? obj, string key)
    {
        JsonNode? node = Member(obj, key);
        if (node == null)
        {
            return string.Empty;
        }

        return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : throw WrongKind(key, "a text", node);
    }

    public static bool ReadBool(JsonObject? obj, string key)
    {
        JsonNode? node = Member(obj, key);
        return node?.GetValueKind() switch
        {
            null => false,
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw WrongKind(key, "true or false", node),
        };
    }

    public static int ReadInt(JsonObject? obj, string key) => ToInt(Member(obj, key), key);

    public static float ReadFloat(JsonObject? obj, string key)
    {
        JsonNode? node = Member(obj, key);
        if (node == null)
        {
            return 0f;
        }

        return node.GetValueKind() == JsonValueKind.Number ? (float)Number(node) : throw WrongKind(key, "a number", node);
    }

    /// <summary>A whole number; a fraction is cut toward zero, a value beyond 32 bits is an error.</summary>
    public static int ToInt(JsonNode? node, string what)
    {
        if (node == null)
        {
            return 0;
        }

        if (node.GetValueKind() != JsonValueKind.Number)
        {
            throw WrongKind(what, "a number", node);
        }

        double value = Math.Truncate(Number(node));
        return value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"'{what}' is out of range: {value}"));
    }

    public static JsonArray? ReadArray(JsonObject? obj, string key)
    {
        JsonNode? node = Member(obj, key);
        return node switch
        {
            null => null,
            JsonArray array => array,
            _ => throw WrongKind(key, "an array", node),
        };
    }

    public static JsonObject? ReadObject(JsonObject? obj, string key)
    {
        JsonNode? node = Member(obj, key);
        return node switch
        {
            null => null,
            JsonObject o => o,
            _ => throw WrongKind(key, "an object", node),
        };
    }

    // Parsed documents hold JSON elements, records built in code hold plain CLR numbers; both read the same.
    private static double Number(JsonNode node) =>
        node.AsValue().TryGetValue(out double value) ? value : double.Parse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static FormatException WrongKind(string key, string expected, JsonNode node) =>
        new($"'{key}' should be {expected}, not {node.ToJsonString()}");
}
