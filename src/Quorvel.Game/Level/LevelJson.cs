using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// Number forms and lenient readers of the saved level. Clock values keep a decimal point ("60.0") so a
/// fresh level writes exactly the built-in first-level document; other numbers use their shortest form.
/// </summary>
internal static class LevelJson
{
    /// <summary>A float in its shortest round-trip form ("60", "0.8"); a value that is not finite is written as 0.</summary>
    public static JsonNode Number(float value) => JsonValue.Create(float.IsFinite(value) ? value : 0f);

    /// <summary>A float that always shows a decimal point ("60.0", "42.5").</summary>
    public static JsonNode Seconds(float value)
    {
        if (!float.IsFinite(value))
        {
            value = 0f;
        }

        string text = value.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0)
        {
            text += ".0";
        }

        using JsonDocument document = JsonDocument.Parse(text);
        return JsonValue.Create(document.RootElement.Clone())!;
    }

    /// <summary>A number under a key; a missing key or JSON null reads as 0, anything else but a number throws.</summary>
    public static double ReadNumber(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out JsonNode? node) || node == null)
        {
            return 0d;
        }

        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            return JSONUtils.NumberValue(value);
        }

        throw new FormatException($"\"{key}\" is not a number");
    }

    public static int ReadInt(JsonObject obj, string key) => checked((int)ReadNumber(obj, key));

    public static float ReadFloat(JsonObject obj, string key) => (float)ReadNumber(obj, key);

    public static bool ReadBool(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out JsonNode? node) && node != null && node.GetValue<bool>();

    public static string ReadString(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out JsonNode? node) && node != null ? node.GetValue<string>() : string.Empty;

    /// <summary>The node as an object; anything else throws, so a malformed document fails as a whole.</summary>
    public static JsonObject AsObject(JsonNode? node, string what) =>
        node as JsonObject ?? throw new FormatException($"{what} is not a JSON object");

    public static JsonArray ReadArray(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out JsonNode? node) && node is JsonArray array ? array : [];
}
