/*
 * Checks the timing and callbacks of TransitioningScreen through a subclass that stores each
 * progress value instead of drawing it. The test enters, exits and finally forces a state, reading
 * the last stored value after each step.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

/// <summary>Records every progress it is asked to show.</summary>
public sealed class SlidingScreen : TransitioningScreen
{
    public readonly List<float> shown = [];

    protected override void AnimateTransition(float progress) => shown.Add(progress);
}

public sealed class TransitioningScreenTests : UiTest
{
    [Fact]
    public void Transitions_run_on_real_time_end_exactly_at_their_ends_and_then_call_back()
    {
        var e = new Element("Sliding");
        e.SetParent(canvas, false);
        SlidingScreen screen = e.AddComponent<SlidingScreen>();
        var calls = new List<TransitioningScreen.TransitionState>();
        // Stopped game time proves that transitions advance on unscaled time.
        Time.timeScale = 0f;

        // The callback stores the state it finds, so SHOWING must be set before it runs.
        screen.AniamteEnterTransition(() => calls.Add(screen.transitionState));
        Assert.True(screen.transitioning);
        Assert.Equal(0f, screen.shown[^1]);
        host.Step(10);
        Assert.InRange(screen.shown[^1], 0.4f, 0.55f);
        host.Step(15);
        Assert.Equal(1f, screen.shown[^1]);
        Assert.Equal([TransitioningScreen.TransitionState.SHOWING], calls);

        // Even with 0f the exit first shows 1, then reaches 0 on the next step.
        screen.AniamteExitTransition("game", () => calls.Add(screen.transitionState), 0f);
        Assert.Equal(1f, screen.shown[^1]);
        host.Step();
        Assert.Equal(0f, screen.shown[^1]);
        Assert.Equal(TransitioningScreen.TransitionState.HIDDEN, calls[^1]);

        screen.SetTransitionState(TransitioningScreen.TransitionState.EXITING);
        Assert.Equal(1f, screen.shown[^1]);
        Assert.True(screen.transitioning);
    }
}
