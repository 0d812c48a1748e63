using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// How the sandbox advertising network behaves: how long it takes to answer, how often it has an advert and how
/// often loading or showing fails. Read once from the environment; tests build their own.
/// </summary>
public sealed record SandboxAdSettings
{
    public const string LOAD_DELAY_VARIABLE = "QUORVEL_ADS_LOAD_DELAY";
    public const string FILL_RATE_VARIABLE = "QUORVEL_ADS_FILL_RATE";
    public const string LOAD_FAILURE_RATE_VARIABLE = "QUORVEL_ADS_LOAD_FAILURE_RATE";
    public const string SHOW_FAILURE_RATE_VARIABLE = "QUORVEL_ADS_SHOW_FAILURE_RATE";
    public const string CLOSE_DELAY_VARIABLE = "QUORVEL_ADS_CLOSE_DELAY";
    public const string VIDEO_DURATION_VARIABLE = "QUORVEL_ADS_VIDEO_SECONDS";

    private static SandboxAdSettings? s_fromEnvironment;

    /// <summary>Seconds before the start and every load answer; infinity when they never answer.</summary>
    public float loadDelay { get; init; } = 1f;

    /// <summary>Share of loads that find an advert (the others fail with "no fill").</summary>
    public float fillRate { get; init; } = 1f;

    /// <summary>Share of loads that fail with a network error.</summary>
    public float loadFailureRate { get; init; }

    /// <summary>Share of shows that fail.</summary>
    public float showFailureRate { get; init; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float closeDelay { get; init; } = 3f;

    /// <summary>Seconds a rewarded video plays before its reward is earned.</summary>
    public float videoDuration { get; init; } = 10f;

    /// <summary>The settings of this run, read from the environment the first time they are asked for.</summary>
    public static SandboxAdSettings fromEnvironment => s_fromEnvironment ??= Read(Environment.GetEnvironmentVariable);

    /// <summary>Reads the settings through <paramref name="variable"/>; unreadable values keep their defaults, with a warning.</summary>
    public static SandboxAdSettings Read(Func<string, string?> variable)
    {
        var defaults = new SandboxAdSettings();
        return new SandboxAdSettings
        {
            loadDelay = ReadSeconds(variable, LOAD_DELAY_VARIABLE, defaults.loadDelay, allowNever: true),
            fillRate = ReadRate(variable, FILL_RATE_VARIABLE, defaults.fillRate),
            loadFailureRate = ReadRate(variable, LOAD_FAILURE_RATE_VARIABLE, defaults.loadFailureRate),
            showFailureRate = ReadRate(variable, SHOW_FAILURE_RATE_VARIABLE, defaults.showFailureRate),
            closeDelay = ReadSeconds(variable, CLOSE_DELAY_VARIABLE, defaults.closeDelay, allowNever: false),
            videoDuration = ReadSeconds(variable, VIDEO_DURATION_VARIABLE, defaults.videoDuration, allowNever: false),
        };
    }

    private static float ReadSeconds(Func<string, string?> variable, string name, float fallback, bool allowNever)
    {
        string? text = variable(name)?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        if (allowNever && string.Equals(text, "never", StringComparison.OrdinalIgnoreCase))
        {
            return float.PositiveInfinity;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && seconds >= 0f && float.IsFinite(seconds))
        {
            return seconds;
        }

        Log.Warning($"[SandboxAdNetwork] {name} = '{text}' is not a number of seconds; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static float ReadRate(Func<string, string?> variable, string name, float fallback)
    {
        string? text = variable(name)?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float rate) && rate is >= 0f and <= 1f)
        {
            return rate;
        }

        Log.Warning($"[SandboxAdNetwork] {name} = '{text}' is not a share between 0 and 1; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
