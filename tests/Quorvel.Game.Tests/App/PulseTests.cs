/*
 * Checks Pulse.Apply, which turns a time and a cycle length into a value between a min and a max,
 * at sample points that can be worked out by hand. The cases cover the wave shapes, what happens
 * once time passes the cycle, unusual arguments, and the colour, vector and angle forms. The float
 * form takes min, max, time, cycle length, type and mode, while the colour and vector forms take
 * type and mode first. Each test stands alone and shares only the tolerance and the list of types.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

public sealed class PulseTests
{
    private const float TOLERANCE = 1e-4f;

    public static IEnumerable<object[]> AllTypes => Enum.GetValues<PulseType>().Select(t => new object[] { t });

    /// <summary>
    /// The cycle lasts 2 and min (1) lies above max (0.5), so the pulse dips. At t = 0.5, a quarter
    /// cycle, the sine fraction is 0.5 and the result 1 + (0.5 - 1) * 0.5 = 0.75; t = 3 wraps round
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    public void A_sine_loop_swings_from_min_to_max_and_back(float t, float expected)
    {
        Assert.Equal(expected, Pulse.Apply(1f, 0.5f, t, 2f, PulseType.SINE, PulseMode.LOOP), TOLERANCE);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Clamp_holds_at_min_once_the_cycle_is_over(PulseType type)
    {
        // The exact end of the cycle already counts as over, and five cycles later nothing has
        // restarted.
        Assert.Equal(2f, Pulse.Apply(2f, 6f, 1f, 1f, type, PulseMode.CLAMP), TOLERANCE);
        Assert.Equal(2f, Pulse.Apply(2f, 6f, 5f, 1f, type, PulseMode.CLAMP), TOLERANCE);
    }

    [Theory]
    [InlineData(PulseType.LINEAR)]
    [InlineData(PulseType.QUADRATIC)]
    [InlineData(PulseType.CUBIC)]
    [InlineData(PulseType.SINE)]
    [InlineData(PulseType.SINE_CLIPPED)]
    public void Symmetric_types_peak_at_half_cycle(PulseType type)
    {
        Assert.Equal(6f, Pulse.Apply(2f, 6f, 0.5f, 1f, type, PulseMode.CLAMP), TOLERANCE);
        Assert.Equal(2f, Pulse.Apply(2f, 6f, 0f, 1f, type, PulseMode.CLAMP), TOLERANCE);
    }

    [Fact]
    public void Ping_pong_runs_the_cycle_backwards_every_other_time()
    {
        // A linear pulse peaks at 0.5, so 0.3 gives 0.3 / 0.5 = 0.6. At 1.7 the second cycle is
        // mirrored, 2 - 1.7 = 0.3, which gives the same value.
        float forward = Pulse.Apply(0f, 1f, 0.3f, 1f, PulseType.LINEAR, PulseMode.PING_PONG);
        float backward = Pulse.Apply(0f, 1f, 1.7f, 1f, PulseType.LINEAR, PulseMode.PING_PONG);

        Assert.Equal(0.6f, forward, TOLERANCE);
        Assert.Equal(forward, backward, TOLERANCE);
        Assert.Equal(0.6f, Pulse.Apply(0f, 1f, 1.3f, 1f, PulseType.LINEAR, PulseMode.LOOP), TOLERANCE);
    }

    [Fact]
    public void Blips_peak_early_or_late()
    {
        // A fifth of the way in, the sine is still climbing to its peak at 0.5, so an earlier peak
        // must be above it and a later one below.
        float sine = Pulse.Apply(0f, 1f, 0.2f, 1f, PulseType.SINE, PulseMode.CLAMP);

        Assert.True(Pulse.Apply(0f, 1f, 0.2f, 1f, PulseType.BLIP_EARLY, PulseMode.CLAMP) > sine);
        Assert.True(Pulse.Apply(0f, 1f, 0.2f, 1f, PulseType.BLIP_LATE, PulseMode.CLAMP) < sine);
    }

    [Fact]
    public void Sine_clipped_dwells_at_both_ends()
    {
        // The flat ends reach past 0.1 and 0.4, where a plain sine would be off its extremes; at
        // 0.25 the fraction is 0.5, so 2 + 4 * 0.5 = 4.
        Assert.Equal(2f, Pulse.Apply(2f, 6f, 0.1f, 1f, PulseType.SINE_CLIPPED, PulseMode.CLAMP), TOLERANCE);
        Assert.Equal(6f, Pulse.Apply(2f, 6f, 0.4f, 1f, PulseType.SINE_CLIPPED, PulseMode.CLAMP), TOLERANCE);
        Assert.Equal(4f, Pulse.Apply(2f, 6f, 0.25f, 1f, PulseType.SINE_CLIPPED, PulseMode.CLAMP), TOLERANCE);

        // With min above max the cut still keeps the value between them.
        float inverted = Pulse.Apply(6f, 2f, 0.1f, 1f, PulseType.SINE_CLIPPED, PulseMode.CLAMP);
        Assert.Equal(6f, inverted, TOLERANCE);
    }

    [Fact]
    public void Degenerate_inputs()
    {
        // A zero cycle length and an unknown mode both fall back to min, but an unknown type gives
        // 0 whatever the range.
        Assert.Equal(3f, Pulse.Apply(3f, 9f, 0.5f, 0f, PulseType.SINE, PulseMode.LOOP));
        Assert.Equal(0f, Pulse.Apply(3f, 9f, 0.5f, 1f, (PulseType)42, PulseMode.LOOP));
        Assert.Equal(3f, Pulse.Apply(3f, 9f, 0.5f, 1f, PulseType.LINEAR, (PulseMode)42));
    }

    [Fact]
    public void Companion_forms_follow_the_fraction()
    {
        // Half a sine cycle is fraction 1, the full second colour. The angle takes the short way
        // from 10 to 330, which is -40 degrees, so its peak is -30. A quarter of a linear cycle is
        // fraction 0.5, midway between the vectors.
        Assert.Equal(Color.white, Pulse.Apply(PulseType.SINE, PulseMode.LOOP, Color.black, Color.white, 0.5f, 1f));
        Assert.Equal(-30f, Pulse.ApplyAngle(10f, 330f, 0.5f, 1f, PulseType.LINEAR, PulseMode.CLAMP), TOLERANCE);
        Assert.Equal(new System.Numerics.Vector3(1f, 5f, 0f), Pulse.Apply(PulseType.LINEAR, PulseMode.CLAMP, new System.Numerics.Vector3(0, 4, 0), new System.Numerics.Vector3(2, 6, 0), 0.25f, 1f));
    }
}
