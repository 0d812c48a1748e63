/*
 * Checks the curves of Easing against fixed values and against properties that hold whatever the
 * formula. The calls pass start, end, current time, total time and curve type to Easing.Apply, and
 * the companion forms for colours, rotations, vectors and angles are held to the same curves.
 * AllTypes and InOutTypes read the EasingType enumeration itself, so a new member gets its end
 * points tested without an edit here, while the reference table needs a new row by hand. The tests
 * share no mutable state.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

public sealed class EasingTests
{
    /// <summary>
    /// An absolute margin. The reference values are rounded to six decimals, so it covers that
    /// rounding as well as float error.
    /// </summary>
    private const float TOLERANCE = 1e-4f;

    public static IEnumerable<object[]> AllTypes => Enum.GetValues<EasingType>().Select(t => new object[] { t });

    /// <summary>
    /// Picks the curves by the prefix of their member names, so an in-out curve named otherwise
    /// would miss the symmetry test.
    /// </summary>
    public static IEnumerable<object[]> InOutTypes => Enum.GetValues<EasingType>().Where(t => t.ToString().StartsWith("IN_OUT", StringComparison.Ordinal)).Select(t => new object[] { t });

    [Theory]
    [InlineData(0.5f, 1f, 5f)]
    [InlineData(0.5f, 0f, 10f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(2f, 1f, 10f)]
    public void Linear_and_its_guards(float currentTime, float totalTime, float expected)
    {
        // The last three rows are guards: a zero duration gives the end instead of dividing by
        // zero, and times before 0 or past the total are held at the start and the end.
        Assert.Equal(expected, Easing.Apply(0f, 10f, currentTime, totalTime, EasingType.LINEAR));
    }

    [Fact]
    public void Out_bounce_at_half_time()
    {
        // Half time falls in the second arc of the bounce: 7.5625 * (0.5 - 1.5 / 2.75)² + 0.75 =
        // 0.015625 + 0.75.
        Assert.Equal(0.765625f, Easing.Apply(0f, 1f, 0.5f, 1f, EasingType.OUT_BOUNCE), TOLERANCE);
    }

    // Reference values of each curve from 2 to 5 over 2 seconds, at 0.6 s and 1.5 s (before and after the half).
    [Theory]
    [InlineData(EasingType.IN_QUADRATIC, 2.270000f, 3.687500f)]
    [InlineData(EasingType.OUT_QUADRATIC, 3.530000f, 4.812500f)]
    [InlineData(EasingType.IN_OUT_QUADRATIC, 2.540000f, 4.625000f)]
    [InlineData(EasingType.IN_CUBIC, 2.081000f, 3.265625f)]
    [InlineData(EasingType.OUT_CUBIC, 3.971000f, 4.953125f)]
    [InlineData(EasingType.IN_OUT_CUBIC, 2.324000f, 4.812500f)]
    [InlineData(EasingType.IN_SINE, 2.326980f, 3.851950f)]
    [InlineData(EasingType.OUT_SINE, 3.361971f, 4.771639f)]
    [InlineData(EasingType.IN_OUT_SINE, 2.618322f, 4.560660f)]
    [InlineData(EasingType.IN_EXPONENTIAL, 2.023438f, 2.530330f)]
    [InlineData(EasingType.OUT_EXPONENTIAL, 4.625000f, 4.983427f)]
    [InlineData(EasingType.IN_OUT_EXPONENTIAL, 2.093750f, 4.953125f)]
    [InlineData(EasingType.IN_CIRCULAR, 2.138182f, 3.015687f)]
    [InlineData(EasingType.OUT_CIRCULAR, 4.142429f, 4.904738f)]
    [InlineData(EasingType.IN_OUT_CIRCULAR, 2.300000f, 4.799038f)]
    [InlineData(EasingType.IN_ELASTIC, 1.988281f, 2.265165f)]
    [InlineData(EasingType.OUT_ELASTIC, 4.625000f, 5.016573f)]
    [InlineData(EasingType.IN_OUT_ELASTIC, 2.071817f, 4.964092f)]
    [InlineData(EasingType.IN_BACK, 1.759401f, 2.547771f)]
    [InlineData(EasingType.OUT_BACK, 4.721397f, 5.192410f)]
    [InlineData(EasingType.IN_OUT_BACK, 1.763500f, 5.299046f)]
    [InlineData(EasingType.IN_BOUNCE, 2.208125f, 3.582031f)]
    [InlineData(EasingType.OUT_BOUNCE, 4.041875f, 4.917969f)]
    [InlineData(EasingType.IN_OUT_BOUNCE, 2.135000f, 4.648438f)]
    [InlineData(EasingType.LINEAR, 2.900000f, 4.250000f)]
    public void Every_curve_matches_its_reference_values(EasingType type, float at06, float at15)
    {
        // 0.6 s of 2 is the fraction 0.3, so IN_QUADRATIC gives 2 + 3 * 0.09 = 2.27.
        Assert.Equal(at06, Easing.Apply(2f, 5f, 0.6f, 2f, type), TOLERANCE);
        Assert.Equal(at15, Easing.Apply(2f, 5f, 1.5f, 2f, type), TOLERANCE);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_curve_starts_at_start_and_ends_at_end(EasingType type)
    {
        // Compared without a tolerance, so the end points must be exact. An exponential does not
        // reach them by itself: 2^(10 * (0 - 1)) still leaves about 0.001 of the range at time 0.
        Assert.Equal(-3f, Easing.Apply(-3f, 8f, 0f, 2f, type));
        Assert.Equal(8f, Easing.Apply(-3f, 8f, 2f, 2f, type));
        Assert.Equal(8f, Easing.Apply(-3f, 8f, 1f, 0f, type));
    }

    // The in-out curves run their second half as the mirror image of the first; a half mixed up breaks the symmetry.
    [Theory]
    [MemberData(nameof(InOutTypes))]
    public void In_out_curves_are_point_symmetric_about_half_time(EasingType type)
    {
        Assert.Equal(3f, Easing.Apply(1f, 5f, 1.5f, 3f, type), TOLERANCE);
        foreach (float x in new[] { 0.1f, 0.4f, 0.75f, 1.2f })
        {
            float before = Easing.Apply(1f, 5f, 1.5f - x, 3f, type);
            float after = Easing.Apply(1f, 5f, 1.5f + x, 3f, type);
            // Two moments equally far from half time must add up to start + end, 1 + 5 = 6.
            Assert.Equal(6f, before + after, 1e-3f);
        }
    }

    [Theory]
    [InlineData(EasingType.IN_ELASTIC)]
    [InlineData(EasingType.OUT_ELASTIC)]
    [InlineData(EasingType.IN_OUT_ELASTIC)]
    public void Elastic_curves_keep_their_shape_whatever_the_duration(EasingType type)
    {
        // The same fraction of 1 s, 2.5 s and 0.2 s must give the same value. A wave period fixed
        // in seconds instead of scaled with the duration would fail here.
        foreach (float t in new[] { 0.1f, 0.35f, 0.5f, 0.8f })
        {
            float reference = Easing.Apply(0f, 1f, t, 1f, type);
            Assert.Equal(reference, Easing.Apply(0f, 1f, t * 2.5f, 2.5f, type), 1e-4f);
            Assert.Equal(reference, Easing.Apply(0f, 1f, t * 0.2f, 0.2f, type), 1e-4f);
        }
    }

    [Fact]
    public void The_overshoot_parameter_changes_only_the_curves_that_use_it()
    {
        // At 0.3 an overshoot of 2 gives 0.09 * (3 * 0.3 - 2) = -0.099, against about -0.080 when
        // the argument is left out.
        Assert.NotEqual(Easing.Apply(0f, 1f, 0.3f, 1f, EasingType.IN_BACK), Easing.Apply(0f, 1f, 0.3f, 1f, EasingType.IN_BACK, 2f));
        Assert.Equal(Easing.Apply(0f, 1f, 0.3f, 1f, EasingType.IN_CUBIC), Easing.Apply(0f, 1f, 0.3f, 1f, EasingType.IN_CUBIC, 2f));
    }

    [Fact]
    public void An_unknown_type_gives_zero_not_the_start()
    {
        // The result lies outside the range 3 to 10, and no exception is thrown for the undefined
        // value.
        Assert.Equal(0f, Easing.Apply(3f, 10f, 0.5f, 1f, (EasingType)99));
    }

    [Fact]
    public void Companion_forms_interpolate_by_a_clamped_fraction()
    {
        // OUT_BACK overshoots past the end; rotations, colours and angles stop at it.
        Assert.True(Easing.Apply(0f, 1f, 0.7f, 1f, EasingType.OUT_BACK) > 1f);
        Assert.Equal(Color.white, Easing.Apply(EasingType.OUT_BACK, Color.black, Color.white, 0.7f, 1f));
        // At 0.7 the curve stands at about 1.08, which unclamped would turn the angle to about 97
        // degrees.
        Assert.Equal(90f, Easing.ApplyAngle(0f, 90f, 0.7f, 1f, EasingType.OUT_BACK), TOLERANCE);

        Quaternion end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        Quaternion q = Easing.Apply(EasingType.OUT_BACK, Quaternion.Identity, end, 0.7f, 1f);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows for
        // float error in the interpolation.
        Assert.True(Quaternion.Dot(q, end) > 0.99999f);

        Vector3 v = Easing.Apply(EasingType.LINEAR, new Vector3(0, 10, -4), new Vector3(2, 20, 4), 0.25f, 1f);
        Assert.Equal(new Vector3(0.5f, 12.5f, -2f), v);
    }

    [Theory]
    [InlineData(350f, 10f, 360f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 180f, 90f)]
    [InlineData(-90f, 90f, 0f)]
    public void Angles_take_the_shorter_way(float start, float end, float expected)
    {
        // From 350 to 10 the short way is +20, so half way is 360: the result is not wrapped back
        // to 0. An exact half turn, as from 0 to 180, goes upwards.
        Assert.Equal(expected, Easing.ApplyAngle(start, end, 0.5f, 1f, EasingType.LINEAR), TOLERANCE);
    }
}
