using System.Globalization;
using System.Reflection;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// How the sandbox store behaves: the key its receipts are signed with (a setting of the build, replaceable by
/// an environment variable, never written in the source), how long it takes to connect, how often a purchase
/// is declined, and the locale its prices are shown for.
/// </summary>
public sealed class SandboxStoreSettings
{
    public const string KEY_SETTING = "QuorvelSandboxStoreKey";
    public const string KEY_VARIABLE = "QUORVEL_SANDBOX_STORE_KEY";
    public const string DELAY_VARIABLE = "QUORVEL_SANDBOX_STORE_DELAY";
    public const string FAILURE_RATE_VARIABLE = "QUORVEL_SANDBOX_STORE_FAILURE_RATE";
    public const string CURRENCY_VARIABLE = "QUORVEL_SANDBOX_STORE_CURRENCY";
    public const float DEFAULT_DELAY = 1f;

    /// <summary>The receipt-signing key; empty when none is configured, and then the store does not start.</summary>
    public byte[] key { get; init; } = [];

    /// <summary>Seconds from start-up until the store is ready.</summary>
    public float startupDelay { get; init; } = DEFAULT_DELAY;

    /// <summary>The share of purchases, 0 to 1, that the store declines after "buy".</summary>
    public double failureRate { get; init; }

    public string currency { get; init; } = "USD";

    public string language { get; init; } = "en";

    public string territory { get; init; } = "US";

    /// <summary>Draws the failures; replaceable for tests.</summary>
    public Random random { get; init; } = new();

    public static SandboxStoreSettings FromEnvironment() =>
        FromEnvironment(Environment.GetEnvironmentVariable, Application.systemLanguage, Application.services.regionLocale);

    /// <summary>The settings from <paramref name="getEnv"/>; prices follow <paramref name="regionLocale"/> when the system gives one, else the locale variables.</summary>
    public static SandboxStoreSettings FromEnvironment(Func<string, string?> getEnv, string systemLanguage, string? regionLocale = null)
    {
        string? locale = regionLocale ?? FirstSet(getEnv("LC_ALL"), getEnv("LC_MONETARY"), getEnv("LANG"));
        (string language, string territory) = SandboxPrices.ParseLocale(locale);
        if (language.Length == 0)
        {
            language = SandboxPrices.LanguageCode(systemLanguage);
        }

        string currency = SandboxPrices.CurrencyOf(language, territory);
        string? forced = getEnv(CURRENCY_VARIABLE)?.Trim().ToUpperInvariant();
        if (!string.IsNullOrEmpty(forced))
        {
            if (forced.Length == 3 && StoreManager.CURRENCY_CODE.ContainsKey(forced))
            {
                currency = forced;
            }
            else
            {
                Log.Warning($"{CURRENCY_VARIABLE} is not a known currency code; {currency} is used");
            }
        }

        return new SandboxStoreSettings
        {
            key = ReadKey(getEnv),
            startupDelay = ReadFloat(getEnv, DELAY_VARIABLE, DEFAULT_DELAY, 0f, 600f),
            failureRate = ReadFloat(getEnv, FAILURE_RATE_VARIABLE, 0f, 0f, 1f),
            currency = currency,
            language = language,
            territory = territory,
        };
    }

    private static byte[] ReadKey(Func<string, string?> getEnv)
    {
        string? text = getEnv(KEY_VARIABLE);
        if (string.IsNullOrWhiteSpace(text))
        {
            text = typeof(SandboxStoreSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == KEY_SETTING)?.Value;
        }

        return string.IsNullOrWhiteSpace(text) ? [] : Encoding.UTF8.GetBytes(text.Trim());
    }

    private static float ReadFloat(Func<string, string?> getEnv, string variable, float fallback, float min, float max)
    {
        string? text = getEnv(variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= min && value <= max)
        {
            return value;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{variable} must be a number from {min} to {max}; {fallback} is used"));
        return fallback;
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
