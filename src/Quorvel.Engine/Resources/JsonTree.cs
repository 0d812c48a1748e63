using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// Parses JSON text into a node tree that can always be read and written again. A repeated member keeps its
/// later value (a node tree with both would throw on its first look-up), and a name or a text that is not valid
/// UTF-16 (an escaped lone surrogate) is left out, since reading it throws and writing it fails. Each such
/// repair is reported with the dotted path of the member, so the caller can name the key in its warning.
/// </summary>
public static class JsonTree
{
    /// <summary>The tree of <paramref name="text"/>; throws <see cref="JsonException"/> where the text is no JSON at all.</summary>
    public static JsonNode? Parse(string text, JsonDocumentOptions options = default, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(text);

        // A standalone element owns its memory, so number values can keep pointing into it.
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions
        {
            CommentHandling = options.CommentHandling,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        });
        JsonElement root = JsonElement.ParseValue(ref reader);
        if (reader.Read())
        {
            throw new JsonException("more data after the end of the document");
        }

        return Build(root, "", report);
    }

    private static JsonNode? Build(JsonElement element, string path, Action<string>? report)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    if (!TryName(member, out string? name))
                    {
                        report?.Invoke($"a member name under '{path}' is not valid text; it is left out");
                        continue;
                    }

                    string memberPath = path.Length == 0 ? name : path + "." + name;
                    if (member.Value.ValueKind == JsonValueKind.String && !IsValidText(member.Value))
                    {
                        report?.Invoke($"'{memberPath}' is not valid text; it is left out");
                        continue;
                    }

                    if (obj.Remove(name))
                    {
                        report?.Invoke($"'{memberPath}' is repeated; the later value is used");
                    }

                    obj[name] = Build(member.Value, memberPath, report);
                }

                return obj;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                int index = 0;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String && !IsValidText(item))
                    {
                        report?.Invoke($"'{path}[{index}]' is not valid text; it reads as null");
                        arr.Add(null);
                    }
                    else
                    {
                        arr.Add(Build(item, $"{path}[{index}]", report));
                    }

                    index++;
                }

                return arr;
            case JsonValueKind.String:
                return IsValidText(element) ? JsonValue.Create(element.GetString()) : null;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True or JsonValueKind.False:
                return JsonValue.Create(element.GetBoolean());
            default:
                // Numbers keep their exact text.
                return JsonValue.Create(element);
        }
    }

    private static bool TryName(JsonProperty member, out string name)
    {
        try
        {
            name = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    private static bool IsValidText(JsonElement element)
    {
        try
        {
            _ = element.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
