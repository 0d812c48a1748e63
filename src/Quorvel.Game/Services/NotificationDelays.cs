using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Delays that replace those of the schedule for trying reminders out: QUORVEL_NOTIFICATION_DELAYS="unsolvedLevel=5,comeBack=60"
/// shows the unsolved-level reminder five seconds and the come-back reminder a minute after the game leaves the
/// foreground, whatever the hour. Read once from the environment; tests build their own.
/// </summary>
public static class NotificationDelays
{
    public const string VARIABLE = "QUORVEL_NOTIFICATION_DELAYS";

    private static IReadOnlyDictionary<string, TimeSpan>? s_fromEnvironment;

    public static IReadOnlyDictionary<string, TimeSpan> fromEnvironment
    {
        get => s_fromEnvironment ??= Read(Environment.GetEnvironmentVariable(VARIABLE));
        internal set => s_fromEnvironment = value;
    }

    /// <summary>"name=seconds" pairs separated by commas; a pair that cannot be read is left out, with a warning.</summary>
    public static IReadOnlyDictionary<string, TimeSpan> Read(string? text)
    {
        var delays = new Dictionary<string, TimeSpan>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            return delays;
        }

        foreach (string pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2
                && LocalNotificationsManager.NOTIFICATION_PROPERTIES.ContainsKey(parts[0])
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                && seconds >= 0 && seconds <= TimeSpan.FromDays(365).TotalSeconds)
            {
                delays[parts[0]] = TimeSpan.FromSeconds(seconds);
            }
            else
            {
                Log.Warning($"[LocalNotifications] {VARIABLE}: '{pair}' is not a notification name and a number of seconds; ignored");
            }
        }

        return delays;
    }
}
