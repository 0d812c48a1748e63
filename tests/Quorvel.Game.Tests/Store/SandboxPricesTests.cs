/*
 * Checks how the sandbox store writes prices and how it picks its settings. Environment variables
 * are passed in as a lookup over a dictionary, so no case depends on the machine's own
 * environment.
 */
namespace Quorvel.Game.Tests.Store;

public sealed class SandboxPricesTests
{
    [Theory]
    [InlineData(1234.5, "EUR", "fr", "FR", "1\u00A0234,50\u00A0€")]
    [InlineData(1.09, "EUR", "de", "DE", "1,09\u00A0€")]
    [InlineData(1.09, "EUR", "en", "IE", "€1.09")]
    [InlineData(1999.99, "USD", "en", "US", "$1,999.99")]
    [InlineData(5.49, "BRL", "pt", "BR", "R$\u00A05,49")]
    [InlineData(1600, "JPY", "ja", "JP", "¥1,600")]
    [InlineData(1790, "RUB", "ru", "RU", "1\u00A0790,00\u00A0₽")]
    [InlineData(1000, "CHF", "de", "CH", "CHF\u00A01\u2019000.00")]
    [InlineData(17, "MXN", "es", "MX", "$17.00")]
    public void Prices_are_written_as_the_locale_writes_them(double amount, string currency, string language, string territory, string expected) =>
        Assert.Equal(expected, SandboxPrices.Format((decimal)amount, currency, language, territory));

    /// <summary>
    /// LC_ALL goes before LC_MONETARY, and that before LANG. "C.UTF-8" names no language but still
    /// hides LANG, so pt_BR is passed over and the system language, French, decides. An unknown
    /// language ends in USD with no language code.
    /// </summary>
    [Theory]
    [InlineData("de_CH.UTF-8", null, null, "English", "CHF", "de")]
    [InlineData(null, "en_GB.UTF-8", "fr_FR.UTF-8", "French", "GBP", "en")]
    [InlineData("C.UTF-8", null, "pt_BR", "French", "EUR", "fr")]
    [InlineData(null, null, "es", "English", "EUR", "es")]
    [InlineData(null, null, null, "Klingon", "USD", "")]
    public void The_currency_follows_the_locale_variables_then_the_system_language(string? lcAll, string? lcMonetary, string? lang, string systemLanguage, string currency, string language)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MONETARY"] = lcMonetary, ["LANG"] = lang };
        SandboxStoreSettings settings = SandboxStoreSettings.FromEnvironment(name => env.GetValueOrDefault(name), systemLanguage);
        Assert.Equal((currency, language), (settings.currency, settings.language));
    }

    /// <summary>
    /// The variables name Britain and Japan, so GBP or JPY would show that they were read. The
    /// script in pt-Latn-BR is skipped, 419 is no country so Spanish decides, and an empty region
    /// falls back to the system language.
    /// </summary>
    [Theory]
    [InlineData("de-CH", "CHF", "de")]
    [InlineData("pt-BR", "BRL", "pt")]
    [InlineData("pt-Latn-BR", "BRL", "pt")]
    [InlineData("es-419", "EUR", "es")]
    [InlineData("", "EUR", "fr")]
    public void Where_the_system_names_its_regional_locale_the_locale_variables_are_not_read(string region, string currency, string language)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "en_GB.UTF-8", ["LANG"] = "ja_JP.UTF-8" };
        SandboxStoreSettings settings = SandboxStoreSettings.FromEnvironment(name => env.GetValueOrDefault(name), "French", region);
        Assert.Equal((currency, language), (settings.currency, settings.language));
    }

    [Fact]
    public void The_settings_come_from_their_variables_and_bad_values_fall_back()
    {
        var env = new Dictionary<string, string?>
        {
            [SandboxStoreSettings.KEY_VARIABLE] = "k",
            [SandboxStoreSettings.DELAY_VARIABLE] = "2.5",
            [SandboxStoreSettings.FAILURE_RATE_VARIABLE] = "1.5",
            [SandboxStoreSettings.CURRENCY_VARIABLE] = "jpy",
        };
        SandboxStoreSettings settings = SandboxStoreSettings.FromEnvironment(name => env.GetValueOrDefault(name), "English");
        Assert.Equal("k"u8.ToArray(), settings.key);
        // A failure rate of 1.5 is above 1 and becomes 0, not 1; the currency code is put in
        // capitals.
        Assert.Equal((2.5f, 0.0, "JPY"), (settings.startupDelay, settings.failureRate, settings.currency));

        SandboxStoreSettings built = SandboxStoreSettings.FromEnvironment(_ => null, "English");
        // With no variables set, there must still be a key to sign receipts with.
        Assert.NotEmpty(built.key);
    }
}
