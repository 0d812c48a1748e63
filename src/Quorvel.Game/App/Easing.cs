/*
 * Computes animated values from elapsed time, total time and a chosen curve, holding no state
 * between calls. The float Apply contains the curve formulas, and the Vector3 overload runs it
 * once per component. Rotations, colours and angles instead go through Fraction, which eases from
 * 0 to 1, clamps the result and passes it to an interpolation. Overshoot from back and elastic
 * curves therefore shows in floats and vectors but is cut off in the other kinds.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Within a family, OUT is IN reversed in both time and value, OUT(t) = 1 - IN(1 - t), and at param
/// 1 IN_OUT passes the midpoint at half time. Quadratic at t = 0.25 gives 0.0625 for IN and 0.4375
/// for OUT.
/// </summary>
public enum EasingType
{
    IN_QUADRATIC = 0,
    OUT_QUADRATIC = 1,
    IN_OUT_QUADRATIC = 2,
    IN_CUBIC = 3,
    OUT_CUBIC = 4,
    IN_OUT_CUBIC = 5,
    IN_SINE = 6,
    OUT_SINE = 7,
    IN_OUT_SINE = 8,
    IN_EXPONENTIAL = 9,
    OUT_EXPONENTIAL = 10,
    IN_OUT_EXPONENTIAL = 11,
    IN_CIRCULAR = 12,
    OUT_CIRCULAR = 13,
    IN_OUT_CIRCULAR = 14,
    IN_ELASTIC = 15,
    OUT_ELASTIC = 16,
    IN_OUT_ELASTIC = 17,
    IN_BACK = 18,
    OUT_BACK = 19,
    IN_OUT_BACK = 20,
    IN_BOUNCE = 21,
    OUT_BOUNCE = 22,
    IN_OUT_BOUNCE = 23,
    LINEAR = 24,
}

/// <summary>
/// Maps elapsed time to a value between a start and an end along a named curve. Pure and allocation-free:
/// every animated value of the game goes through here each frame.
/// </summary>
public static class Easing
{
    private const float PI = 3.1415927f;
    private const float HALF_PI = 1.5707964f;
    private const float TWO_PI = 6.2831855f;

    /// <summary>
    /// The curve's value at <paramref name="currentTime"/>; <paramref name="param"/> scales the overshoot of
    /// the back curves, the period of the elastic ones and the bounce factor. Back and elastic curves may
    /// leave the start..end range.
    /// </summary>
    public static float Apply(float start, float end, float currentTime, float totalTime, EasingType easingType, float param = 1f)
    {
        // Tested before currentTime, so a zero-length animation is already at its end even at time
        // 0, and the divisions below never see a zero total.
        if (totalTime == 0f)
        {
            return end;
        }

        // Returns the exact start. The exponential formula alone would be off by 2^-10, about a
        // thousandth of the change, at time 0.
        if (currentTime <= 0f)
        {
            return start;
        }

        // Returns the exact end for late calls too, so callers may overrun totalTime; below this
        // point a positive totalTime has currentTime strictly inside it.
        if (currentTime >= totalTime)
        {
            return end;
        }

        float b = start;
        float c = end - start;
        float d = totalTime;
        // t runs from 0 to 1 over the whole time, while h runs from 0 to 2, so the IN_OUT curves
        // switch halves at h = 1.
        float t = currentTime / d;
        float h = currentTime / (d * 0.5f);
        // With param 1, IN_BACK dips to about 10% of the change below the start, near t = 0.42,
        // before it climbs.
        float s = 1.70158f * param;

        switch (easingType)
        {
            case EasingType.LINEAR:
                return (c * t) + b;
            case EasingType.IN_QUADRATIC:
                return (c * t * t) + b;
            case EasingType.OUT_QUADRATIC:
                return (-c * t * (t - 2f)) + b;
            case EasingType.IN_OUT_QUADRATIC:
                if (h < 1f)
                {
                    return (c / 2f * h * h) + b;
                }

                {
                    // Continues from the midpoint: h = 1 gives c / 2, and h = 1.5 gives r = 0.5
                    // and -c / 2 * (-0.75 - 1) = 0.875c.
                    float r = h - 1f;
                    return (-c / 2f * ((r * (r - 2f)) - 1f)) + b;
                }

            case EasingType.IN_CUBIC:
                return (c * t * t * t) + b;
            case EasingType.OUT_CUBIC:
            {
                float u = t - 1f;
                return (c * ((u * u * u) + 1f)) + b;
            }

            case EasingType.IN_OUT_CUBIC:
                if (h < 1f)
                {
                    return (c / 2f * h * h * h) + b;
                }

                {
                    // u runs from -1 to 0, so the bracket grows from 1 to 2 and the value from the
                    // midpoint to the end.
                    float u = h - 2f;
                    return (c / 2f * ((u * u * u) + 2f)) + b;
                }

            case EasingType.IN_SINE:
                return (c * (1f - MathF.Cos(t * HALF_PI))) + b;
            case EasingType.OUT_SINE:
                return (c * MathF.Sin(t * HALF_PI)) + b;
            case EasingType.IN_OUT_SINE:
                return (c / 2f * (1f - MathF.Cos(PI * currentTime / d))) + b;
            case EasingType.IN_EXPONENTIAL:
                return (c * MathF.Pow(2f, 10f * (t - 1f))) + b;
            case EasingType.OUT_EXPONENTIAL:
                return (c * (1f - MathF.Pow(2f, -10f * t))) + b;
            case EasingType.IN_OUT_EXPONENTIAL:
                if (h < 1f)
                {
                    return (c / 2f * MathF.Pow(2f, 10f * (h - 1f))) + b;
                }

                return (c / 2f * (2f - MathF.Pow(2f, -10f * (h - 1f)))) + b;
            case EasingType.IN_CIRCULAR:
                // Follows a quarter circle; t stays below 1 here, so the root's argument stays
                // positive.
                return (c * (1f - MathF.Sqrt(1f - (t * t)))) + b;
            case EasingType.OUT_CIRCULAR:
            {
                float u = t - 1f;
                return (c * MathF.Sqrt(1f - (u * u))) + b;
            }

            case EasingType.IN_OUT_CIRCULAR:
                if (h < 1f)
                {
                    return (c / 2f * (1f - MathF.Sqrt(1f - (h * h)))) + b;
                }

                {
                    float u = h - 2f;
                    return (c / 2f * (MathF.Sqrt(1f - (u * u)) + 1f)) + b;
                }

            case EasingType.IN_ELASTIC:
            {
                // The period p is in time units, three tenths of the total at param 1, which is
                // why u is multiplied by d in the sine. The p / 4 shift makes the sine -1 at u =
                // 0, so the curve lands on b + c.
                float p = 0.3f * d * param;
                float u = t - 1f;
                return b - (c * MathF.Pow(2f, 10f * u) * MathF.Sin(((u * d) - (p / 4f)) * TWO_PI / p));
            }

            case EasingType.OUT_ELASTIC:
            {
                float p = 0.3f * d * param;
                // The same quarter-period shift gives -c + c + b = b at t = 0, after which the
                // swing around the end value fades by 2^(-10t).
                return (c * MathF.Pow(2f, -10f * t) * MathF.Sin(((t * d) - (p / 4f)) * TWO_PI / p)) + c + b;
            }

            case EasingType.IN_OUT_ELASTIC:
            {
                // The period is half as long again as in the one-sided curves, because u moves
                // twice as fast as t.
                float p = 0.3f * 1.5f * d * param;
                float u = h - 1f;
                // Both halves share this wave. At h = 1 it is -1, so each formula gives b + c / 2
                // and they join without a jump.
                float wave = MathF.Sin(((u * d) - (p / 4f)) * TWO_PI / p);
                if (h < 1f)
                {
                    return b - (0.5f * c * MathF.Pow(2f, 10f * u) * wave);
                }

                return c + b + (0.5f * c * MathF.Pow(2f, -10f * u) * wave);
            }

            case EasingType.IN_BACK:
                return (c * t * t * (((s + 1f) * t) - s)) + b;
            case EasingType.OUT_BACK:
            {
                float u = t - 1f;
                return (c * ((u * u * (((s + 1f) * u) + s)) + 1f)) + b;
            }

            case EasingType.IN_OUT_BACK:
            {
                // The overshoot factor is enlarged for the two half-size curves: 1.70158 becomes
                // about 2.595 at param 1.
                float s2 = s * 1.525f;
                if (h < 1f)
                {
                    return (c / 2f * h * h * (((s2 + 1f) * h) - s2)) + b;
                }

                float u = h - 2f;
                return (c / 2f * ((u * u * (((s2 + 1f) * u) + s2)) + 2f)) + b;
            }

            case EasingType.OUT_BOUNCE:
                return (c * Bounce(t, 7.5625f * param)) + b;
            case EasingType.IN_BOUNCE:
                // Plays OUT_BOUNCE backwards and subtracts it from the full change. With d = 1 and
                // param 1, time 0.25 looks up 0.75, where the bounce is about 0.973, leaving about
                // 0.027c. Passing 0 as start keeps b from being counted twice.
                return c - Apply(0f, c, d - currentTime, d, EasingType.OUT_BOUNCE, param) + b;
            case EasingType.IN_OUT_BOUNCE:
                // Each half runs a whole bounce at double speed and half height. The first goes
                // through IN_BOUNCE and from there into OUT_BOUNCE; the second starts again from
                // time 0 on top of c / 2.
                if (currentTime < d / 2f)
                {
                    return (0.5f * Apply(0f, c, 2f * currentTime, d, EasingType.IN_BOUNCE, param)) + b;
                }

                return (0.5f * Apply(0f, c, (2f * currentTime) - d, d, EasingType.OUT_BOUNCE, param)) + (c / 2f) + b;
            default:
                return 0f;
        }
    }

    /// <summary>Each component eased on its own.</summary>
    public static Vector3 Apply(EasingType easingType, Vector3 start, Vector3 end, float currentTime, float totalTime, float param = 1f) => new(
        Apply(start.X, end.X, currentTime, totalTime, easingType, param),
        Apply(start.Y, end.Y, currentTime, totalTime, easingType, param),
        Apply(start.Z, end.Z, currentTime, totalTime, easingType, param));

    /// <summary>Spherical interpolation by the curve's fraction, kept within 0..1.</summary>
    public static Quaternion Apply(EasingType easingType, Quaternion start, Quaternion end, float currentTime, float totalTime, float param = 1f) =>
        Quaternion.Slerp(start, end, Fraction(easingType, currentTime, totalTime, param));

    /// <summary>Component-wise interpolation by the curve's fraction, kept within 0..1.</summary>
    public static Color Apply(EasingType easingType, Color start, Color end, float currentTime, float totalTime, float param = 1f) =>
        Color.Lerp(start, end, Fraction(easingType, currentTime, totalTime, param));

    /// <summary>An angle in degrees moved the shorter way round by the curve's fraction, kept within 0..1.</summary>
    public static float ApplyAngle(float start, float end, float currentTime, float totalTime, EasingType easingType, float param = 1f) =>
        LerpAngle(start, end, Fraction(easingType, currentTime, totalTime, param));

    internal static float LerpAngle(float start, float end, float t)
    {
        // Repeat brings the difference into one turn, and anything over 180 becomes the negative
        // way round. From 350 to 10 gives 20, from 10 to 350 gives -20, and exactly 180 stays
        // positive.
        float delta = Mathf.Repeat(end - start, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }

        // The sum is not wrapped, so 350 to 10 ends at 370, the same direction as 10.
        return start + (delta * t);
    }

    /// <summary>
    /// Easing 0 to 1 yields the share of the way covered. Clamping makes back and elastic curves
    /// rest at an end where they would overshoot it.
    /// </summary>
    private static float Fraction(EasingType easingType, float currentTime, float totalTime, float param) =>
        Mathf.Clamp01(Apply(0f, 1f, currentTime, totalTime, easingType, param));

    /// <summary>
    /// Four parabolas in time, split at 4/11, 8/11 and 10/11, with t from 0 to 1. The later ones
    /// have their low points at 0.75, 0.9375 and 0.984375. The arcs meet at 1 when k is 7.5625, for
    /// example 7.5625 * (4/11)^2 = 1, so the split points and k belong together.
    /// </summary>
    private static float Bounce(float t, float k)
    {
        if (t < 0.36363637f)
        {
            return k * t * t;
        }

        if (t < 0.72727275f)
        {
            float u = t - 0.54545456f;
            return (k * u * u) + 0.75f;
        }

        if (t < 0.90909094f)
        {
            float u = t - 0.8181818f;
            return (k * u * u) + 0.9375f;
        }

        float v = t - 0.95454544f;
        return (k * v * v) + 0.984375f;
    }
}
