using System.Text;
using System.Text.Json;

namespace Quorvel.Collector;

/// <summary>
/// The first collector kept every parameter as text: a text as it was, anything else as its JSON. Read back, a
/// value that is JSON becomes a number, a boolean, a list or a map again, except for the parameters the game
/// always sends as text, whose values may look like numbers ("clientVersion": "1.0").
/// </summary>
internal static class LegacyParameters
{
    private static readonly HashSet<string> s_texts = new(StringComparer.Ordinal)
    {
        "worldName", "levelResult", "powerUpName", "transactionName", "transactionType", "transactionID", "productID", "transactionServer",
        "transactionReceipt", "transactionReceiptSignature", "adType", "adName", "UIType", "UIName", "UILocation", "option", "action",
        "tutorialName", "tutorialStep", "crossPromotionType", "crossPromotionLocation", "crossPromotionName", "crossPromotionUrl",
        "localNotificationName", "clientVersion", "userLocale", "acquisitionChannel",
    };

    public static string Typed(List<(string name, string value)> parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach ((string name, string value) in parameters)
            {
                if (!names.Add(name))
                {
                    continue;
                }

                writer.WritePropertyName(name);
                if (IsText(name) || Json(value) is not { } element)
                {
                    writer.WriteStringValue(value);
                }
                else
                {
                    element.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool IsText(string name) =>
        s_texts.Contains(name) || (name.StartsWith("afAttr", StringComparison.Ordinal) && name is not ("afAttrIsFacebook" or "afAttrCostValue"));

    /// <summary>The value as JSON when it is JSON other than a text; a text was stored without quotes.</summary>
    private static JsonElement? Json(string value)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(value);
            return document.RootElement.ValueKind == JsonValueKind.String ? null : document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
