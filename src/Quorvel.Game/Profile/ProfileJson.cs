using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// Lenient readers for the profile's keys: a missing key reads as 0, false or the empty string, and a value of
/// the wrong kind reads the same way, so one odd value never costs the player the whole profile.
/// </summary>
internal static class ProfileJson
{
    public static int Int(JsonNode? node)
    {
        double d = Number(node);
        return d switch
        {
            >= int.MaxValue => int.MaxValue,
            <= int.MinValue => int.MinValue,
            _ => double.IsNaN(d) ? 0 : (int)d,
        };
    }

    public static float Float(JsonNode? node) => (float)Number(node);

    public static bool Bool(JsonNode? node)
    {
        return node?.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.String => string.Equals(node.GetValue<string>(), "true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    public static string String(JsonNode? node)
    {
        return node?.GetValueKind() switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => node.ToJsonString(),
            _ => "",
        };
    }

    private static double Number(JsonNode? node)
    {
        return node?.GetValueKind() switch
        {
            JsonValueKind.Number => JSONUtils.NumberValue(node.AsValue()),
            JsonValueKind.String => double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
            _ => 0.0,
        };
    }
}
