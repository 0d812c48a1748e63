using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Reads the game's catalogues (screens, popups, sounds, strings) as JSON documents whose objects keep every
/// member in document order, repeated names included, so each catalogue can decide what a repeat means.
/// </summary>
public static class JsonCatalogue
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The document at a resource path ("JSON/UI/Screens.json"); null when it does not exist. A document that
    /// does not parse throws <see cref="JsonException"/>. The caller disposes the document.
    /// </summary>
    public static JsonDocument? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? text = Resources.LoadText(Path.ChangeExtension(path, null), warnIfMissing: false);
        return text == null ? null : JsonDocument.Parse(text, s_options);
    }

    /// <summary>The object under <paramref name="name"/>, or default when the member is absent or not an object.</summary>
    public static JsonElement GetObject(JsonElement parent, string name) =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Object
            ? value
            : default;

    /// <summary>A text member; the default when it is absent, null or not a text.</summary>
    public static string GetText(JsonElement parent, string name, string defaultValue = "") =>
        parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() ?? defaultValue
            : defaultValue;

    /// <summary>True for an element that holds members to walk.</summary>
    public static bool IsObject(JsonElement element) => element.ValueKind == JsonValueKind.Object;
}
