using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Game;

/// <summary>
/// Receipts in the shape the game reads: {"Store", "TransactionID", "Payload"}, where "Payload" is JSON text
/// holding "json" (the purchase record as text) and "signature" (Base64 of its HMAC-SHA256).
/// </summary>
public static class PurchaseReceipt
{
    public const string STORE_NAME = "Sandbox";

    /// <summary>The "json" and "signature" texts of a receipt; both empty when it is empty or does not parse.</summary>
    public static (string json, string signature) ReadPayload(string? receipt)
    {
        try
        {
            if (string.IsNullOrEmpty(receipt))
            {
                return ("", "");
            }

            string? payload = JsonNode.Parse(receipt)?["Payload"]?.GetValue<string>();
            JsonNode? inner = payload != null ? JsonNode.Parse(payload) : null;
            return (inner?["json"]?.GetValue<string>() ?? "", inner?["signature"]?.GetValue<string>() ?? "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return ("", "");
        }
    }

    /// <summary>The purchase record of a receipt, or nothing when there is none.</summary>
    public static JsonNode? ReadPurchase(string? receipt)
    {
        string json = ReadPayload(receipt).json;
        try
        {
            return json.Length > 0 ? JsonNode.Parse(json) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A signed receipt for the purchase record.</summary>
    public static string Create(byte[] key, string transactionID, JsonObject purchase)
    {
        string json = purchase.ToJsonString();
        string payload = new JsonObject { ["json"] = json, ["signature"] = Sign(key, json) }.ToJsonString();
        return new JsonObject { ["Store"] = STORE_NAME, ["TransactionID"] = transactionID, ["Payload"] = payload }.ToJsonString();
    }

    public static string Sign(byte[] key, string json) => Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// True when the receipt's signature verifies and its record names a transaction; <paramref name="reason"/>
    /// says what is wrong otherwise.
    /// </summary>
    public static bool Verify(byte[] key, string? receipt, out JsonNode? purchase, out string reason)
    {
        purchase = null;
        (string json, string signature) = ReadPayload(receipt);
        if (json.Length == 0 || signature.Length == 0)
        {
            reason = "the receipt does not parse";
            return false;
        }

        byte[] expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(json));
        byte[] given;
        try
        {
            given = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            reason = "the signature is not Base64";
            return false;
        }

        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            reason = "the signature does not verify";
            return false;
        }

        try
        {
            purchase = JsonNode.Parse(json);
            string? id = purchase?["orderId"]?.GetValue<string>();
            string? transaction = JsonNode.Parse(receipt!)?["TransactionID"]?.GetValue<string>();
            if (string.IsNullOrEmpty(id) || id != transaction)
            {
                reason = "the receipt names no transaction";
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            reason = "the purchase record does not parse";
            return false;
        }

        reason = "";
        return true;
    }
}
