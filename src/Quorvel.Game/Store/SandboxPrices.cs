using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The sandbox store's currency and price texts. The currency follows the player's locale (its territory,
/// else its language); the text follows the locale's conventions the way real stores write them: the symbol's
/// side, a no-break space between number and symbol where the language puts one, and its separators.
/// </summary>
public static class SandboxPrices
{
    private const char NBSP = '\u00A0';

    private static readonly HashSet<string> s_euroTerritories = new(StringComparer.Ordinal)
    {
        "AT", "BE", "CY", "DE", "EE", "ES", "FI", "FR", "GR", "HR", "IE", "IT", "LT", "LU", "LV", "MT", "NL", "PT", "SI", "SK",
    };

    /// <summary>The locale of a "language_TERRITORY.codeset@modifier" text; empty parts when it has none.</summary>
    public static (string language, string territory) ParseLocale(string? locale) => LocaleFormat.Parse(locale);

    /// <summary>The two-letter code of the platform's English language name, empty when unknown.</summary>
    public static string LanguageCode(string? systemLanguage) => systemLanguage switch
    {
        "English" => "en",
        "French" => "fr",
        "German" => "de",
        "Spanish" => "es",
        "Italian" => "it",
        "Portuguese" => "pt",
        "Russian" => "ru",
        "Japanese" => "ja",
        _ => "",
    };

    /// <summary>The currency of a locale: by its territory, else by its language, else US dollars.</summary>
    public static string CurrencyOf(string language, string territory)
    {
        if (s_euroTerritories.Contains(territory))
        {
            return "EUR";
        }

        string byTerritory = territory switch
        {
            "US" => "USD",
            "GB" => "GBP",
            "CH" or "LI" => "CHF",
            "CA" => "CAD",
            "AU" => "AUD",
            "BR" => "BRL",
            "MX" => "MXN",
            "RU" => "RUB",
            "JP" => "JPY",
            _ => "",
        };
        if (byTerritory.Length > 0)
        {
            return byTerritory;
        }

        return language switch
        {
            "fr" or "de" or "es" or "it" or "pt" => "EUR",
            "ru" => "RUB",
            "ja" => "JPY",
            _ => "USD",
        };
    }

    /// <summary>The price as the store of that locale writes it.</summary>
    public static string Format(decimal amount, string currency, string language, string territory)
    {
        int decimals = StorePurchaseHandler.CurrencyExponent(currency);
        string symbol = currency switch
        {
            "USD" or "CAD" or "AUD" or "MXN" => "$",
            "EUR" => "€",
            "GBP" => "£",
            "JPY" => "¥",
            "BRL" => "R$",
            "RUB" => "₽",
            _ => currency,
        };

        // (symbol first, space between, decimal separator, group separator)
        (bool prefix, bool space, char point, char group) style = currency switch
        {
            "CHF" => (true, true, '.', '\u2019'),
            "BRL" => (true, true, ',', '.'),
            "JPY" => (true, false, '.', ','),
            _ when territory == "MX" => (true, false, '.', ','),
            _ when language is "" or "en" or "ja" => (true, false, '.', ','),
            _ => (false, true, LocaleFormat.Separators(language).point, LocaleFormat.Separators(language).group),
        };

        string number = LocaleFormat.Number(amount, decimals, style.point, style.group);
        var text = new StringBuilder();
        if (style.prefix)
        {
            text.Append(symbol);
            if (style.space)
            {
                text.Append(NBSP);
            }

            text.Append(number);
        }
        else
        {
            text.Append(number);
            if (style.space)
            {
                text.Append(NBSP);
            }

            text.Append(symbol);
        }

        return text.ToString();
    }
}
