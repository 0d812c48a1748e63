/*
 * Checks the interface's animation components by building them from JSON templates or the shipped
 * fader prefab, advancing host frames and reading the resulting alpha, scale, position, angle or
 * state. Time is reached by counting frames: at the host's usual step 60 frames make one second,
 * and StepSeconds rounds seconds up to whole frames. Two tests set host.headless.step themselves
 * to get longer frames. One test changes the global Time.timeScale, which the base constructor
 * sets to 1 before each test.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.UI;

public sealed class AnimationComponentTests : UiTest
{
    private Element Build(string json) => Templates.InstantiateJson(json, canvas);

    /// <summary>
    /// This method hides the type of the same name wherever an expression is expected, so the tests
    /// write Game.Fader to reach the static members and the State enum.
    /// </summary>
    private Fader Fader() => Templates.InstantiateOrThrow("Prefabs/UI/Fader", canvas).GetComponent<Fader>()!;

    private static float Alpha(Fader fader) => fader.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void A_fade_of_no_time_calls_back_at_once_and_leaves_the_overlay_hidden()
    {
        Fader fader = Fader();
        Assert.Same(fader, Game.Fader.instance);
        Assert.False(fader.element.activeSelf);
        int calls = 0;

        // No frame is stepped after this call, so the callback and the return to HIDDEN have to
        // happen inside FadeOut itself. A fade of zero length therefore never leaves the overlay
        // showing.
        fader.FadeOut(0f, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(Game.Fader.State.HIDDEN, fader.state);
        Assert.False(fader.showing);
        Assert.False(fader.element.activeSelf);
    }

    [Fact]
    public void A_long_frame_advances_a_fade_by_a_thirtieth_of_a_second_only()
    {
        Fader fader = Fader();
        host.Step();
        fader.FadeOut(1f, null);
        // One frame now lasts half a second, far more than the fade accepts from a single frame.
        host.headless.step = 0.5f;
        host.Step();

        // With the cap, progress is 1/30 and the cubic ease-out gives 1 - (29/30)^3, about 0.097.
        // Without it, progress would be 0.5 and the alpha 0.875, a visible jump.
        float t = 1f / 30f;
        Assert.Equal(1f - MathF.Pow(1f - t, 3f), Alpha(fader), 4);
        Assert.True(fader.animating);
    }

    [Fact]
    public void Fading_out_darkens_to_showing_and_fading_in_reveals_to_hidden_with_one_callback_each()
    {
        Fader fader = Fader();
        var calls = new List<string>();
        // The callback records the state it sees, so the final comparison also proves that the
        // state changes before the callback runs.
        fader.FadeOut(Game.Fader.DEAFULT_DURATION, () => calls.Add($"out:{fader.state}"));
        Assert.Equal(0f, Alpha(fader));
        StepSeconds(0.2f);
        Assert.Equal(Game.Fader.State.SHOWING, fader.state);
        Assert.Equal(1f, Alpha(fader));
        Assert.True(fader.element.activeSelf);

        fader.FadeIn(0.1f, () => calls.Add($"in:{fader.state}"));
        // Three frames cover 0.05 s, half of the fade. The range asks for a reveal that has begun
        // but is no further along than a straight line would be.
        host.Step(3);
        Assert.InRange(Alpha(fader), 0.5f, 0.99f);
        StepSeconds(0.2f);
        Assert.Equal(["out:SHOWING", "in:HIDDEN"], calls);
        Assert.False(fader.element.activeSelf);
    }

    /// <summary>
    /// The initial value of 0.25 differs from both ends of the tween, 0 and 1, so an alpha of 0.25
    /// can be recognised as the initial delay. Easing is linear, which makes the alpha equal to the
    /// elapsed share of the one-second duration.
    /// </summary>
    private TweenAlpha Tween(string mode, float repeatDelay = 0f, float initialDelay = 0f)
    {
        Element e = Build($$"""
            { "name": "Tweened", "components": [
                { "$type": "CanvasGroup" },
                { "$type": "TweenAlpha", "mode": "{{mode}}", "easingType": "LINEAR", "duration": 1, "repeatDelay": {{repeatDelay}}, "initialDelay": {{initialDelay}}, "initialValue": 0.25 } ] }
            """);
        return e.GetComponent<TweenAlpha>()!;
    }

    private static float Alpha(Component c) => c.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void A_tween_played_once_shows_half_its_progress_at_half_time_and_ends_exactly_at_the_end_value()
    {
        TweenAlpha tween = Tween("ONCE");
        Assert.True(tween.playing);
        host.Step(30);
        Assert.Equal(0.5f, Alpha(tween), 2);

        // The total is now about 1.1 s, past the duration. The comparison that follows has no
        // tolerance, so the tween has to land on its end value and not merely stop near it.
        StepSeconds(0.6f);
        Assert.Equal(1f, Alpha(tween));
        Assert.Equal(Tweener.State.DONE, tween.state);
        Assert.False(tween.playing);
    }

    [Fact]
    public void A_looping_tween_with_a_repeat_delay_holds_its_end_value_before_starting_again()
    {
        TweenAlpha tween = Tween("LOOP", repeatDelay: 0.5f);
        // The pass ends at 1 s, so this is about 0.05 s into the half-second delay.
        StepSeconds(1.05f);
        Assert.Equal(Tweener.State.REPEAT_DELAY, tween.state);
        Assert.Equal(1f, Alpha(tween));

        // Twenty more frames bring the delay to about 0.38 s, still short of 0.5 s.
        host.Step(20);
        Assert.Equal(1f, Alpha(tween));

        // The delay runs out and the second pass is about 0.13 s old, so a linear alpha is near
        // 0.13. The upper limit of 0.2 leaves room for frame rounding.
        StepSeconds(0.25f);
        Assert.Equal(Tweener.State.ANIMATING, tween.state);
        Assert.InRange(Alpha(tween), 0f, 0.2f);
    }

    [Fact]
    public void A_ping_pong_tween_goes_there_and_back_and_an_initial_delay_shows_the_initial_value()
    {
        TweenAlpha pingPong = Tween("PING_PONG");
        // After 1.5 s the tween has gone up for 1 s and come back for half of one, which gives
        // 0.5. The next 30 frames complete the way back to 0.
        host.Step(90);
        Assert.Equal(0.5f, Alpha(pingPong), 2);
        host.Step(30);
        Assert.Equal(0f, Alpha(pingPong), 2);

        TweenAlpha delayed = Tween("ONCE", initialDelay: 0.5f);
        host.Step(10);
        Assert.Equal(Tweener.State.INITIAL_DELAY, delayed.state);
        Assert.Equal(0.25f, Alpha(delayed));

        // Stopping during the delay must also cancel the pending start: the 60 frames that follow
        // would otherwise carry the tween well past its 0.5 s delay.
        delayed.Stop();
        host.Step(60);
        Assert.Equal(0.25f, Alpha(delayed));
    }

    [Fact]
    public void Position_and_scale_tweens_ease_each_component()
    {
        Element e = Build("""
            { "name": "Mover", "components": [
                { "$type": "TweenAnchoredPosition", "easingType": "LINEAR", "from": [0, 0, 0], "to": [100, -50, 0] },
                { "$type": "TweenScale", "easingType": "LINEAR", "from": [1, 1, 1], "to": [2, 3, 1] } ] }
            """);
        // Half of the default duration has passed, so each axis is midway: X from 0 to 100 is 50,
        // Y from 0 to -50 is -25, and the Y scale from 1 to 3 is 2.
        host.Step(30);
        Assert.Equal(50f, e.anchoredPosition.X, 0);
        Assert.Equal(-25f, e.anchoredPosition.Y, 0);
        Assert.Equal(2f, e.localScale.Y, 1);
    }

    [Fact]
    public void A_punch_reaches_its_scale_after_a_tenth_of_a_second_and_is_back_after_055_seconds()
    {
        Element e = Build("""{ "name": "Star", "components": [ { "$type": "PunchAnimation" } ] }""");
        PunchAnimation punch = e.GetComponent<PunchAnimation>()!;
        // Frames of 0.05 s put the key moments on frame boundaries: 2 frames are 0.1 s, 10 are 0.5
        // s and 11 are 0.55 s.
        host.headless.step = 0.05f;
        host.Step();

        punch.Animate(0f);
        Assert.True(punch.animating);
        host.Step(2);
        Assert.Equal(1.15f, e.localScale.X, 3);

        // Ten frames after Animate the punch is still running, and the eleventh ends it. The scale
        // is then compared exactly, so no remainder of the punch may stay on the element.
        host.Step(8);
        Assert.True(punch.animating);
        host.Step(1);
        Assert.False(punch.animating);
        Assert.Equal(Vector3.One, e.localScale);
    }

    [Fact]
    public void A_punch_runs_on_game_time_and_waits_out_its_delay()
    {
        Element e = Build("""{ "name": "Star", "components": [ { "$type": "PunchAnimation", "m_scale": 1.5 } ] }""");
        PunchAnimation punch = e.GetComponent<PunchAnimation>()!;
        punch.Animate(0.5f);
        StepSeconds(0.4f);
        Assert.Equal(PunchAnimation.State.DELAY, punch.state);

        // A full second of frames passes with game time stopped. If the delay counted real time,
        // its remaining 0.1 s would run out here.
        Time.timeScale = 0f;
        StepSeconds(1f);
        Assert.Equal(PunchAnimation.State.DELAY, punch.state);
        Time.timeScale = 1f;
        // Added to the 0.4 s from before the pause, this makes 0.55 s of game time, just beyond
        // the delay and early in the growth.
        StepSeconds(0.15f);
        Assert.Equal(PunchAnimation.State.GROWING, punch.state);
    }

    [Fact]
    public void A_stepped_spinner_shows_only_multiples_of_its_step()
    {
        Element e = Build("""{ "name": "Spinner", "components": [ { "$type": "Spinner", "m_steps": 8, "m_speed": [0, 0, 360] } ] }""");
        var seen = new HashSet<float>();
        // Seventy frames at 360 degrees a second make 420 degrees, more than a full turn, so all
        // eight positions of 45 degrees come up.
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            // Folds the angle into 0 to 360, so that -45 and 315 count as one position. Rounding
            // first keeps tiny float differences from adding extra entries to the set.
            float angle = (MathF.Round(e.localAngle, 2) + 360f) % 360f;
            Assert.Equal(0f, angle % 45f, 2);
            seen.Add(angle);
        }

        Assert.Equal(8, seen.Count);
    }

    [Fact]
    public void A_continuous_spinner_turns_at_its_speed()
    {
        Element e = Build("""{ "name": "Spinner", "components": [ { "$type": "Spinner", "m_speed": [0, 0, 90] } ] }""");
        // Replaces the template's 90 degrees a second. Half a second then gives 30 degrees, where
        // the old speed would give 45.
        e.GetComponent<Spinner>()!.speed = 60f;
        host.Step(30);
        Assert.Equal(30f, e.localAngle, 1);
    }

    private (Element button, MenuButtonPressAnimation press) PressButton()
    {
        Element e = Build("""
            { "name": "Button", "rect": { "size": [300, 120] },
              "components": [ { "$type": "Image" }, { "$type": "Button" }, { "$type": "MenuButtonPressAnimation" } ] }
            """);
        host.Step();
        return (e, e.GetComponent<MenuButtonPressAnimation>()!);
    }

    [Fact]
    public void A_pressed_button_shrinks_and_a_pointer_leaving_it_lets_it_spring_back()
    {
        (Element e, MenuButtonPressAnimation press) = PressButton();
        Vector2 centre = HeadlessHost.ScreenPointOf(e);
        host.PointerMove(centre);
        host.PointerDown(centre);
        host.Step(5);
        Assert.Equal(MenuButtonPressAnimation.State.PRESSED, press.state);
        Assert.Equal(0.95f, e.localScale.X, 4);

        // The move takes the pointer off the 300-wide button while it is still held down. The
        // state is read before another frame, so the exit itself must start the release.
        host.PointerMove(centre + new Vector2(400, 0));
        Assert.Equal(MenuButtonPressAnimation.State.RELEASING, press.state);
        host.Step(5);
        Assert.Equal(MenuButtonPressAnimation.State.IDLE, press.state);
        Assert.Equal(Vector3.One, e.localScale);
        host.PointerUp(centre + new Vector2(400, 0));
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_press_runs_and_a_disabled_button_does_not_press()
    {
        (Element e, MenuButtonPressAnimation press) = PressButton();
        // The handlers are called directly, because the test needs two pointer ids on the same
        // button. The up event of pointer 1 must not end the press that pointer 0 owns.
        press.OnPointerDown(new PointerEventData { pointerId = 0 });
        press.OnPointerDown(new PointerEventData { pointerId = 1 });
        press.OnPointerUp(new PointerEventData { pointerId = 1 });
        host.Step(5);
        Assert.Equal(MenuButtonPressAnimation.State.PRESSED, press.state);

        press.OnPointerUp(new PointerEventData { pointerId = 0 });
        host.Step(5);
        Assert.Equal(MenuButtonPressAnimation.State.IDLE, press.state);

        e.GetComponent<Button>()!.interactable = false;
        press.OnPointerDown(new PointerEventData { pointerId = 0 });
        Assert.Equal(MenuButtonPressAnimation.State.IDLE, press.state);

        // No pointer up follows, so whatever Simulate starts has to finish by itself. The button
        // is still disabled here, and after ten frames it must be idle at its normal scale.
        press.Simulate();
        host.Step(10);
        Assert.Equal(MenuButtonPressAnimation.State.IDLE, press.state);
        Assert.Equal(Vector3.One, e.localScale);
    }

    [Fact]
    public void A_fade_zoom_starts_large_and_clear_and_ends_at_its_end_values()
    {
        Element e = Build("""{ "name": "Title", "components": [ { "$type": "Image" }, { "$type": "FadeZoomAnimation", "delay": 0.1 } ] }""");
        FadeZoomAnimation zoom = e.GetComponent<FadeZoomAnimation>()!;
        int completed = 0;
        zoom.completeCallback = _ => completed++;
        // This one frame lies within the 0.1 s delay, so the start values, scale 5 and alpha 0,
        // must already be applied while the animation waits.
        host.Step();
        Assert.Equal(5f, e.localScale.X);
        Assert.Equal(0f, e.GetComponent<Image>()!.color.a);

        StepSeconds(0.5f);
        Assert.True(zoom.done);
        Assert.Equal(1, completed);
        Assert.Equal(1f, e.localScale.X);
        Assert.Equal(1f, e.GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void A_fade_zoom_without_a_drawable_or_group_warns()
    {
        // The element has neither an Image nor a CanvasGroup, so the animation has nothing whose
        // alpha it could change.
        Build("""{ "name": "Empty", "components": [ { "$type": "FadeZoomAnimation" } ] }""");
        host.Step();
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.message == "No elements will be animated");
    }

    [Fact]
    public void A_shake_moves_the_element_around_its_rest_position_and_puts_it_back()
    {
        Element e = Build("""{ "name": "Shaken", "rect": { "pos": [10, 20] }, "components": [ { "$type": "Shaker" } ] }""");
        Shaker shaker = e.GetComponent<Shaker>()!;
        host.Step();
        shaker.Shake();
        host.Step(3);
        Assert.NotEqual(new Vector2(10, 20), e.anchoredPosition);
        Assert.Equal(Shaker.State.SHAKING, shaker.state);
        // The offset changes during the shake, so the test bounds the distance from rest at 150
        // units instead of expecting one position.
        Assert.InRange(Vector2.Distance(e.anchoredPosition, new Vector2(10, 20)), 0f, 100f * 1.5f);

        StepSeconds(0.3f);
        Assert.Equal(Shaker.State.IDLE, shaker.state);
        Assert.Equal(new Vector2(10, 20), e.anchoredPosition);
    }

    [Fact]
    public void Shaking_again_while_shaking_keeps_the_first_rest_position()
    {
        Element e = Build("""{ "name": "Shaken", "rect": { "pos": [10, 20] }, "components": [ { "$type": "Shaker" } ] }""");
        Shaker shaker = e.GetComponent<Shaker>()!;
        host.Step();
        shaker.Shake();
        host.Step(3);
        Assert.NotEqual(new Vector2(10, 20), e.anchoredPosition);

        // The element is displaced at this moment, as the check above confirms. Taking the current
        // position as the new rest position would leave the element off its place when the shake
        // ends.
        shaker.Shake();
        StepSeconds(0.3f);
        Assert.Equal(Shaker.State.IDLE, shaker.state);
        Assert.Equal(new Vector2(10, 20), e.anchoredPosition);
    }

    [Fact]
    public void Clip_events_reach_the_dispatcher_with_their_values()
    {
        // The clip has to be mounted before the Animator's state refers to it, which it does
        // without the .json extension. An event's argument follows the colon in its name. "many"
        // is not an integer, so the last event must reach no listener.
        Resources.Mount("Animations/Test.json", """
            { "length": 0.2, "curves": [], "events": [
                { "time": 0.05, "name": "TriggerEvent" }, { "time": 0.1, "name": "TriggerIntEvent:3" },
                { "time": 0.15, "name": "TriggerFloatEvent:0.5" }, { "time": 0.18, "name": "TriggerStringEvent:done" },
                { "time": 0.19, "name": "TriggerIntEvent:many" } ] }
            """);
        Element e = Build("""
            { "name": "Panel", "components": [
                { "$type": "AnimationEventDispatcher" },
                { "$type": "Animator", "m_states": [ { "name": "Play", "clip": "Animations/Test" } ] } ] }
            """);
        var heard = new List<string>();
        AnimationEventDispatcher dispatcher = e.GetComponent<AnimationEventDispatcher>()!;
        dispatcher.OnEvent += () => heard.Add("event");
        dispatcher.OnIntEvent += i => heard.Add($"int:{i}");
        dispatcher.OnFloatEvent += f => heard.Add($"float:{f}");
        dispatcher.OnStringEvent += s => heard.Add($"string:{s}");

        e.GetComponent<Animator>()!.Play("Play");
        // This runs beyond the clip's 0.2 s. The exact list shows that the events arrive in time
        // order and once each.
        StepSeconds(0.3f);

        Assert.Equal(["event", "int:3", "float:0.5", "string:done"], heard);
    }
}
