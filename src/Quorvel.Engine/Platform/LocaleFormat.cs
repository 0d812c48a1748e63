using System.Globalization;
using System.Text;

namespace Quorvel.Engine;

/// <summary>
/// The player's locale and how it writes numbers. The build runs without the runtime's culture data (it stays
/// small that way), so every culture reads as the invariant one; the locale comes from the system's locale
/// settings instead, and the few conventions the game needs are kept here.
/// </summary>
public static class LocaleFormat
{
    public const string DEFAULT_LOCALE = "en";
    private const char NBSP = '\u00A0';

    // Languages that write 1.234,5 or 1 234,5 instead of 1,234.5; the second set groups with a space.
    private static readonly HashSet<string> s_decimalComma = new(StringComparer.Ordinal)
    {
        "bg", "ca", "cs", "da", "de", "el", "es", "eu", "fi", "fr", "hr", "hu", "id", "it", "lt", "lv", "nb", "nl",
        "nn", "no", "pl", "pt", "ro", "ru", "sk", "sl", "sr", "sv", "tr", "uk", "vi",
    };

    private static readonly HashSet<string> s_spaceGroups = new(StringComparer.Ordinal)
    {
        "bg", "cs", "fi", "fr", "hu", "lt", "lv", "nb", "nn", "no", "pl", "ru", "sk", "sv", "uk",
    };

    /// <summary>
    /// The language (lower case) and territory (upper case) of a "language_TERRITORY.codeset@modifier" text or a
    /// BCP 47 tag ("pt-BR", "zh-Hant-TW"); empty parts where it has none, and for the C and POSIX locales.
    /// </summary>
    public static (string language, string territory) Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return ("", "");
        }

        string text = locale.Trim();
        int cut = text.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            text = text[..cut];
        }

        if (text.Length == 0 || text is "C" or "POSIX")
        {
            return ("", "");
        }

        string[] parts = text.Split('_', '-');
        string territory = "";
        for (int i = 1; i < parts.Length; i++)
        {
            // A script ("Hant", "Latn") sits between the language and the territory.
            if (parts[i].Length == 2 || (parts[i].Length == 3 && parts[i].All(char.IsAsciiDigit)))
            {
                territory = parts[i].ToUpperInvariant();
                break;
            }
        }

        return (parts[0].ToLowerInvariant(), territory);
    }

    /// <summary>"de_DE" for a German locale of Germany, "de" without a territory; English when none is set.</summary>
    public static string Name(string? locale)
    {
        (string language, string territory) = Parse(locale);
        if (language.Length == 0)
        {
            return DEFAULT_LOCALE;
        }

        return territory.Length == 0 ? language : language + "_" + territory;
    }

    /// <summary>The decimal point and the group separator of a language (and territory, where it differs).</summary>
    public static (char point, char group) Separators(string language, string territory = "")
    {
        if (territory is "CH" or "LI" && language is "de" or "it" or "fr" or "rm")
        {
            return ('.', '\u2019');
        }

        if (!s_decimalComma.Contains(language))
        {
            return ('.', ',');
        }

        return (',', s_spaceGroups.Contains(language) ? NBSP : '.');
    }

    /// <summary>The amount with <paramref name="decimals"/> decimals, grouped by thousands, as <paramref name="locale"/> writes it.</summary>
    public static string Number(decimal amount, int decimals, string? locale)
    {
        (string language, string territory) = Parse(locale);
        (char point, char group) = Separators(language, territory);
        return Number(amount, decimals, point, group);
    }

    /// <summary>The amount rounded half away from zero to <paramref name="decimals"/> decimals, its thousands grouped.</summary>
    public static string Number(decimal amount, int decimals, char point, char group)
    {
        string plain = Math.Round(Math.Abs(amount), decimals, MidpointRounding.AwayFromZero).ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int dot = plain.IndexOf('.', StringComparison.Ordinal);
        string whole = dot >= 0 ? plain[..dot] : plain;
        string fraction = dot >= 0 ? plain[(dot + 1)..] : "";
        var text = new StringBuilder();
        if (amount < 0)
        {
            text.Append('-');
        }

        for (int i = 0; i < whole.Length; i++)
        {
            if (i > 0 && (whole.Length - i) % 3 == 0)
            {
                text.Append(group);
            }

            text.Append(whole[i]);
        }

        if (fraction.Length > 0)
        {
            text.Append(point).Append(fraction);
        }

        return text.ToString();
    }
}
