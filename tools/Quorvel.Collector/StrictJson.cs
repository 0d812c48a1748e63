using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace Quorvel.Collector;

/// <summary>
/// The one way a request body becomes JSON here: UTF-8, no repeated key at any depth, no lone surrogate and no
/// NUL in any text (neither database can keep every such string, and none of it comes from the game).
/// </summary>
public static class StrictJson
{
    public const int MAX_DEPTH = 16;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = MAX_DEPTH, AllowDuplicateProperties = false };

    /// <summary>The document, or null with the reason it is refused.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> body, out string? problem)
    {
        problem = null;
        if (!Utf8.IsValid(body.Span))
        {
            problem = "the body is not UTF-8";
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, s_options);
        }
        catch (JsonException e) when (e.Message.StartsWith("Duplicate property", StringComparison.Ordinal))
        {
            problem = "the body repeats a key in one object";
            return null;
        }
        catch (JsonException)
        {
            problem = "the body is not JSON";
            return null;
        }
        catch (InvalidOperationException)
        {
            // Comparing keys for repeats reads them as text first.
            problem = "a text holds a lone surrogate escape";
            return null;
        }

        problem = Check(document.RootElement);
        if (problem != null)
        {
            document.Dispose();
            return null;
        }

        return document;
    }

    /// <summary>Why a text of the document cannot be stored, or null.</summary>
    private static string? Check(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    if ((CheckName(property) ?? Check(property.Value)) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    if (Check(item) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.String:
                // Unescaped text was checked as UTF-8 with the body; only an escape can make a surrogate or a NUL.
                return JsonMarshal.GetRawUtf8Value(element).IndexOf((byte)'\\') < 0 ? null : CheckText(() => element.GetString()!);
            default:
                return null;
        }
    }

    private static string? CheckName(JsonProperty property) =>
        JsonMarshal.GetRawUtf8PropertyName(property).IndexOf((byte)'\\') < 0 ? null : CheckText(() => property.Name);

    private static string? CheckText(Func<string> read)
    {
        string text;
        try
        {
            text = read();
        }
        catch (InvalidOperationException)
        {
            return "a text holds a lone surrogate escape";
        }

        return text.Contains('\0', StringComparison.Ordinal) ? "a text holds a NUL character" : null;
    }
}
