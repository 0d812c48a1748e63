namespace Quorvel.Engine;

/// <summary>The frame clock. One clock per frame: scaled delta = unscaled delta × time scale.</summary>
public static class Time
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float deltaTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public static float time { get; internal set; }

    public static float unscaledTime { get; internal set; }

    public static float realtimeSinceStartup => EngineHost.current?.realtimeSinceStartup ?? 0f;

    public static int frameCount { get; internal set; }

    /// <summary>No single frame advances the clock by more than this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        time = 0f;
        unscaledTime = 0f;
        frameCount = 0;
        s_timeScale = 1f;
    }

    internal static void Advance(float unscaled)
    {
        unscaled = Math.Clamp(unscaled, 0f, maximumDeltaTime);
        unscaledDeltaTime = unscaled;
        deltaTime = unscaled * s_timeScale;
        unscaledTime += unscaled;
        time += deltaTime;
        frameCount++;
    }
}
