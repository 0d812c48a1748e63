namespace Quorvel.Game;

/// <summary>The wall clock, for start-up steps that must not follow the scalable frame time. Tests can drive it.</summary>
public static class WallClock
{
    internal static Func<DateTime>? source { get; set; }

    public static DateTime utcNow => source?.Invoke() ?? DateTime.UtcNow;
}
