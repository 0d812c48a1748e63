using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

public enum PulseType
{
    LINEAR = 0,
    QUADRATIC = 1,
    CUBIC = 2,
    SINE = 3,
    SINE_CLIPPED = 4,
    BLIP_EARLY = 5,
    BLIP_LATE = 6,
}

public enum PulseMode
{
    CLAMP = 0,
    LOOP = 1,
    PING_PONG = 2,
}

/// <summary>A swing from a minimum to a maximum and back over one cycle, once or repeating. Pure and allocation-free.</summary>
public static class Pulse
{
    private const float PI = 3.1415927f;
    private const float TWO_PI = 6.2831855f;

    /// <summary>
    /// The pulse at <paramref name="currentTime"/>: <paramref name="min"/> at the start of a cycle, <paramref name="max"/>
    /// half way. <paramref name="param"/> sets how far <see cref="PulseType.SINE_CLIPPED"/> overshoots before it is cut.
    /// </summary>
    public static float Apply(float min, float max, float currentTime, float cycleTime, PulseType type, PulseMode mode, float param = 1f)
    {
        if (cycleTime == 0f)
        {
            return min;
        }

        float x = currentTime / cycleTime;
        float a;
        switch (mode)
        {
            case PulseMode.CLAMP:
                a = Mathf.Clamp01(x);
                break;
            case PulseMode.LOOP:
                a = x % 1f;
                break;
            case PulseMode.PING_PONG:
            {
                float m = x % 2f;
                a = m <= 1f ? m : 2f - m;
                break;
            }

            default:
                a = 0f;
                break;
        }

        bool firstHalf = a < 0.5f;
        float from = firstHalf ? min : max;
        float to = firstHalf ? max : min;
        float local = firstHalf ? 2f * a : 2f * (a - 0.5f);

        switch (type)
        {
            case PulseType.LINEAR:
                return Mathf.Lerp(from, to, local);
            case PulseType.QUADRATIC:
                return Easing.Apply(from, to, local, 1f, EasingType.IN_OUT_QUADRATIC);
            case PulseType.CUBIC:
                return Easing.Apply(from, to, local, 1f, EasingType.IN_OUT_CUBIC);
            case PulseType.SINE:
                return RaisedCosine(min, max, a);
            case PulseType.BLIP_EARLY:
                return RaisedCosine(min, max, Easing.Apply(0f, 1f, a, 1f, EasingType.OUT_QUADRATIC));
            case PulseType.BLIP_LATE:
                return RaisedCosine(min, max, Easing.Apply(0f, 1f, a, 1f, EasingType.IN_QUADRATIC));
            case PulseType.SINE_CLIPPED:
            {
                float q = (max - min) * param;
                float lo = min - q;
                float v = lo + ((max + q - lo) * Wave(a));
                return Mathf.Clamp(v, MathF.Min(min, max), MathF.Max(min, max));
            }

            default:
                return 0f;
        }
    }

    /// <summary>Each component pulsed on its own.</summary>
    public static Vector3 Apply(PulseType type, PulseMode mode, Vector3 min, Vector3 max, float currentTime, float cycleTime, float param = 1f) => new(
        Apply(min.X, max.X, currentTime, cycleTime, type, mode, param),
        Apply(min.Y, max.Y, currentTime, cycleTime, type, mode, param),
        Apply(min.Z, max.Z, currentTime, cycleTime, type, mode, param));

    /// <summary>Spherical interpolation by the pulse's fraction, kept within 0..1.</summary>
    public static Quaternion Apply(PulseType type, PulseMode mode, Quaternion min, Quaternion max, float currentTime, float cycleTime, float param = 1f) =>
        Quaternion.Slerp(min, max, Fraction(type, mode, currentTime, cycleTime, param));

    /// <summary>Component-wise interpolation by the pulse's fraction, kept within 0..1.</summary>
    public static Color Apply(PulseType type, PulseMode mode, Color min, Color max, float currentTime, float cycleTime, float param = 1f) =>
        Color.Lerp(min, max, Fraction(type, mode, currentTime, cycleTime, param));

    /// <summary>An angle in degrees moved the shorter way round by the pulse's fraction, kept within 0..1.</summary>
    public static float ApplyAngle(float min, float max, float currentTime, float cycleTime, PulseType type, PulseMode mode, float param = 1f) =>
        Easing.LerpAngle(min, max, Fraction(type, mode, currentTime, cycleTime, param));

    private static float Fraction(PulseType type, PulseMode mode, float currentTime, float cycleTime, float param) =>
        Mathf.Clamp01(Apply(0f, 1f, currentTime, cycleTime, type, mode, param));

    // 0 at phase 0 and 1, 1 at phase 0.5.
    private static float Wave(float a) => (0.5f * MathF.Cos((TWO_PI * a) - PI)) + 0.5f;

    private static float RaisedCosine(float min, float max, float a) => ((max - min) * Wave(a)) + min;
}
