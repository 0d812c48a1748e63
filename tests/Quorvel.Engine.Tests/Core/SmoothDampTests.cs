/*
 * Checks two edge cases of Mathf.SmoothDamp, a frame of zero length and a step that would pass the
 * target, through both the returned value and the velocity carried by ref between calls.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class SmoothDampTests
{
    [Fact]
    public void AFrameOfNoTimeAtTheTargetLeavesTheMotionUsable()
    {
        // With no distance and no time, a velocity taken as distance over time would be 0/0.
        float velocity = 0f;
        float value = Mathf.SmoothDamp(1f, 1f, ref velocity, 2f, 0f);
        Assert.Equal(1f, value);
        Assert.Equal(0f, velocity);

        // The same velocity then drives a new approach from below without turning into NaN.
        value = Mathf.SmoothDamp(0f, 1f, ref velocity, 2f, 1f / 60f);
        Assert.True(value > 0f && value < 1f, $"value {value}");
        Assert.True(float.IsFinite(velocity));
    }

    [Fact]
    public void AnOvershootLandsOnTheTargetAndStops()
    {
        float velocity = 100f;
        float value = Mathf.SmoothDamp(0.9f, 1f, ref velocity, 0.1f, 0.5f);
        Assert.Equal(1f, value);
        Assert.Equal(0f, velocity);
    }
}
