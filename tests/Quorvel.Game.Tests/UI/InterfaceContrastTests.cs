/*
 * Measures text contrast straight from the shipped JSON templates, PNG sprites and string files,
 * without running the interface. The main test loads the string tables once, then Walk descends
 * each template and hands the colour found behind a node down to its children. Labels are passed
 * to Check and CheckInline, which add to a shared list of failures, so one run reports all the
 * poor pairs together. Sprite averages are kept in a static cache, and a separate theory pins the
 * ratio formula that the verdicts rest on.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using SkiaSharp;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// Every label that sits on a button or panel of a shipped template reads against it: the label's colour, and
/// every colour its text or its localised strings set inline, against the average opaque colour of the sprite
/// behind it tinted by that image's colour. No label of the game is bold, so the body-text ratio holds for all;
/// the greyed-out copies of controls (not interactable) are exempt, as inactive controls are.
/// </summary>
public sealed partial class InterfaceContrastTests
{
    private const double MIN_RATIO = 4.5;

    private static readonly string[] s_languages = ["en", "fr", "de", "es", "it", "pt", "ru"];
    private static readonly string s_resources = ShippedContentTests.s_resources;
    /// <summary>
    /// Keyed by sprite path. A null value is a remembered result too: it marks a sprite with no
    /// file or no opaque pixel.
    /// </summary>
    private static readonly Dictionary<string, Color?> s_spriteColours = [];

    [GeneratedRegex("<color=(#[0-9A-Fa-f]{6,8})>", RegexOptions.IgnoreCase)]
    private static partial Regex InlineColour();

    /// <summary>
    /// The two greys fall on either side of the 4.5 limit, so a small slip in the formula would
    /// show here.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#767676", "#FFFFFF", 4.54)]
    public void The_ratio_is_the_relative_luminance_one(string a, string b, double expected)
    {
        Assert.True(Color.TryParseHex(a, out Color x));
        Assert.True(Color.TryParseHex(b, out Color y));
        Assert.Equal(expected, Ratio(x, y), 2);
    }

    [Fact]
    public void Every_label_on_a_button_or_panel_reads_against_it_in_every_language()
    {
        Dictionary<string, Dictionary<string, string>> strings = s_languages.ToDictionary(l => l, StringFile);
        List<string> failures = [];
        int checkedLabels = 0;
        string[] templates =
        [
            .. Directory.GetFiles(Path.Combine(s_resources, "Prefabs"), "*.json", SearchOption.AllDirectories),
            .. Directory.GetFiles(Path.Combine(s_resources, "Scenes"), "*.json"),
        ];
        // Ordinal order keeps the list of failures the same whatever order the file system
        // returns.
        foreach (string file in templates.Order(StringComparer.Ordinal))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            string name = Path.GetRelativePath(s_resources, file);
            Walk(doc.RootElement, null, name, strings, failures, ref checkedLabels);
        }

        // The popups alone hold dozens of labels on their panels and buttons; far fewer means the walk lost its way.
        Assert.True(checkedLabels >= 40, $"only {checkedLabels} labels were found on a button or panel");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_consent_links_are_underlined_in_every_language()
    {
        foreach (string language in s_languages)
        {
            string text = StringFile(language)["splashConsentText"];
            // Asks for exactly two links, each wrapped directly in an underline, with a lower-case
            // id and a text that is not empty and holds no nested tag.
            Assert.Equal(2, Regex.Matches(text, "<u><link=[a-z]+>[^<]+</link></u>").Count);
        }
    }

    /// <summary>
    /// A null behind means that no coloured image has been found among the ancestors. The list and
    /// the counter are shared by the whole recursion.
    /// </summary>
    private static void Walk(JsonElement node, Color? behind, string file, Dictionary<string, Dictionary<string, string>> strings, List<string> failures, ref int checkedLabels)
    {
        Color? background = behind;
        JsonElement[] components = node.TryGetProperty("components", out JsonElement c) ? [.. c.EnumerateArray()] : [];
        // Images are handled in a pass of their own before the labels, so a label listed ahead of
        // its Image still gets the right background.
        foreach (JsonElement component in components)
        {
            if (component.TryGetProperty("interactable", out JsonElement interactable) && interactable.ValueKind == JsonValueKind.False)
            {
                // Leaves the whole node, so the labels among its children are exempt as well.
                return;
            }

            if (Type(component) == "Image" && ImageColour(component) is { } own)
            {
                // A see-through image shows what is behind it; with nothing known behind, its own colour counts.
                background = behind is { } under && own.a < 1f ? Color.Lerp(under, own, own.a) : own;
            }
        }

        string nodeName = node.TryGetProperty("name", out JsonElement n) ? n.GetString()! : "?";
        foreach (JsonElement component in components)
        {
            // A label with no known background is neither checked nor counted.
            if (Type(component) != "Label" || background is not { } back)
            {
                continue;
            }

            checkedLabels++;
            Color colour = ParseColour(component, "color") ?? Color.white;
            Check(colour, back, $"{file} {nodeName}", failures);
            string text = component.TryGetProperty("text", out JsonElement t) ? t.GetString() ?? "" : "";
            CheckInline(text, back, $"{file} {nodeName}", failures);
            // The string ID may sit on any component beside the label. A language whose table
            // lacks the key is passed over.
            foreach (JsonElement other in components)
            {
                if (other.TryGetProperty("m_stringID", out JsonElement id) && id.GetString() is { } key)
                {
                    foreach ((string language, Dictionary<string, string> table) in strings)
                    {
                        if (table.TryGetValue(key, out string? localised))
                        {
                            CheckInline(localised, back, $"{file} {nodeName} {language}:{key}", failures);
                        }
                    }
                }
            }
        }

        if (node.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                // Passes on this node's background, not the one it received, so the nearest image
                // above a label decides.
                Walk(child, background, file, strings, failures, ref checkedLabels);
            }
        }
    }

    private static void Check(Color text, Color back, string where, List<string> failures)
    {
        double ratio = Ratio(text, back);
        if (ratio < MIN_RATIO)
        {
            failures.Add($"{where}: {Hex(text)} on {Hex(back)} is {ratio:0.00}:1");
        }
    }

    private static void CheckInline(string text, Color back, string where, List<string> failures)
    {
        foreach (Match m in InlineColour().Matches(text))
        {
            // An inline colour that does not parse stops the test here instead of joining the list
            // of failures.
            Assert.True(Color.TryParseHex(m.Groups[1].Value, out Color inline));
            Check(inline, back, where, failures);
        }
    }

    /// <summary>The colour an image shows: its sprite's average opaque colour times its tint; null for a flat see-through one.</summary>
    private static Color? ImageColour(JsonElement image)
    {
        Color tint = ParseColour(image, "color") ?? Color.white;
        if (!image.TryGetProperty("sprite", out JsonElement s) || s.GetString() is not { } sprite)
        {
            // Without a sprite only a fully opaque tint counts; null makes Walk keep the colour
            // from further up.
            return tint.a >= 1f ? tint : null;
        }

        // The average has alpha 1, so the product carries the tint's alpha, which Walk uses for
        // blending.
        return SpriteColour(sprite) is { } average ? average * tint : null;
    }

    private static Color? SpriteColour(string path)
    {
        if (s_spriteColours.TryGetValue(path, out Color? known))
        {
            return known;
        }

        Color? result = null;
        string file = Path.Combine(s_resources, path + ".png");
        if (File.Exists(file))
        {
            using SKBitmap bitmap = SKBitmap.Decode(file);
            double r = 0, g = 0, b = 0;
            int count = 0;
            for (int y = 0; y < bitmap.Height; y++)
            {
                for (int x = 0; x < bitmap.Width; x++)
                {
                    SKColor p = bitmap.GetPixel(x, y);
                    // Pixels less than about half opaque are left out, so clear corners and soft
                    // edges do not shift the average.
                    if (p.Alpha >= 128)
                    {
                        r += p.Red;
                        g += p.Green;
                        b += p.Blue;
                        count++;
                    }
                }
            }

            // With no opaque pixel the division would be 0 / 0, so the result stays null.
            // Otherwise each sum becomes a mean from 0 to 255 and is then scaled to 0 to 1: reds
            // of 255 and 0 give 0.5.
            if (count > 0)
            {
                result = new Color((float)(r / count / 255), (float)(g / count / 255), (float)(b / count / 255), 1f);
            }
        }

        s_spriteColours[path] = result;
        return result;
    }

    private static string Type(JsonElement component) =>
        component.TryGetProperty("$type", out JsonElement t) ? t.GetString() ?? "" : "";

    /// <summary>
    /// Null stands for a property that is missing or does not parse, and callers then fall back to
    /// white. A value that is neither a string nor null makes GetString throw.
    /// </summary>
    private static Color? ParseColour(JsonElement component, string property) =>
        component.TryGetProperty(property, out JsonElement v) && Color.TryParseHex(v.GetString(), out Color c) ? c : null;

    private static double Luminance(Color c)
    {
        // Turns a gamma-encoded channel into linear light; 0.5 becomes about 0.21. The three
        // weights add up to 1, so white has luminance 1 and black 0.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.r)) + (0.7152 * Channel(c.g)) + (0.0722 * Channel(c.b));
    }

    private static double Ratio(Color a, Color b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        // Putting the lighter colour on top makes the order of arguments irrelevant. Black on
        // white gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static string Hex(Color c) => $"#{c.rByte:X2}{c.gByte:X2}{c.bByte:X2}";

    private static Dictionary<string, string> StringFile(string language)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(s_resources, "JSON", "Strings", language + ".json")));
        // The names and values are copied into strings, so the table outlives the disposed
        // document. The file must be one flat object of strings, and a repeated name makes
        // ToDictionary throw.
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}
