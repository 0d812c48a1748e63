/*
 * Pins down when the host calls component hooks and how its clock moves. Tests attach HookRecorder
 * components, which write "tag.Hook" entries to one static journal, then step the host and compare
 * the whole sequence, so order and repetition both count. Because the journal is shared, setup
 * entries are cleared before the part under test. The time tests read the static Time values
 * instead, with each normal step worth a sixtieth of a second.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public sealed class LifecycleTests : HostTest
{
    [Fact]
    public void Hooks_run_in_order_and_start_waits_for_the_first_update()
    {
        Element e = Child(canvas, "A");
        HookRecorder r = e.AddComponent<HookRecorder>();
        r.tag = "a";

        // Awake and OnEnable ran on AddComponent (the tag was empty then).
        Assert.Equal([".Awake", ".OnEnable"], HookRecorder.journal);
        HookRecorder.journal.Clear();

        host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], HookRecorder.journal);

        HookRecorder.journal.Clear();
        host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], HookRecorder.journal);
    }

    [Fact]
    public void Disabling_and_reenabling_does_not_repeat_awake_or_start()
    {
        Element e = Child(canvas, "A");
        HookRecorder r = e.AddComponent<HookRecorder>();
        r.tag = "a";
        host.Step();
        HookRecorder.journal.Clear();

        // A component is live only while its element is active and it is enabled itself. The first
        // call ends that and only the last one restores it, so the three in between add no
        // entries.
        e.SetActive(false);
        e.SetActive(false);
        r.enabled = false;
        e.SetActive(true);
        r.enabled = true;
        host.Step();

        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], HookRecorder.journal);
    }

    [Fact]
    public void A_component_added_under_an_inactive_parent_wakes_when_the_parent_activates()
    {
        Element parent = Child(canvas, "P");
        parent.SetActive(false);
        Element child = Child(parent, "C");
        // Awake is held back as well as OnEnable, so the tag is already set when both run inside
        // the parent's SetActive.
        HookRecorder r = child.AddComponent<HookRecorder>();
        r.tag = "c";
        Assert.Empty(HookRecorder.journal);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], HookRecorder.journal);
    }

    [Fact]
    public void Destroy_hides_at_once_and_runs_hooks_after_the_updates()
    {
        Element a = Child(canvas, "A");
        Element b = Child(canvas, "B");
        HookRecorder ra = a.AddComponent<HookRecorder>();
        ra.tag = "a";
        HookRecorder rb = b.AddComponent<HookRecorder>();
        rb.tag = "b";
        host.Step();
        HookRecorder.journal.Clear();

        // A destroys B during its update: B is skipped this frame and torn down after the late updates.
        ra.onUpdate = () =>
        {
            // B was added after A, so its own update is still to come in this step. It already
            // compares equal to null and Find misses it, yet its hooks run only after A's
            // LateUpdate.
            b.Destroy();
            Assert.True(b == null);
            Assert.Null(canvas.Find("B"));
        };
        host.Step();

        Assert.Equal(["a.Update", "a.LateUpdate", "b.OnDisable", "b.OnDestroy"], HookRecorder.journal);
        Assert.Equal(1, canvas.childCount);
        Assert.True(rb == null);
    }

    [Fact]
    public void Destroying_a_parent_tears_down_children_first_and_only_once()
    {
        Element p = Child(canvas, "P");
        Element c = Child(p, "C");
        p.AddComponent<HookRecorder>().tag = "p";
        c.AddComponent<HookRecorder>().tag = "c";
        HookRecorder.journal.Clear();

        // Neither element has been stepped yet, so no Start or Update appears: an element
        // destroyed before its first update never starts.
        p.Destroy();
        p.Destroy();
        host.Step();

        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], HookRecorder.journal);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_type_and_path_and_the_loop_goes_on()
    {
        Element e = Child(canvas, "Boom");
        HookRecorder r = e.AddComponent<HookRecorder>();
        r.tag = "r";
        r.onUpdate = () => throw new InvalidOperationException("kaput");
        Element other = Child(canvas, "Other");
        other.AddComponent<HookRecorder>().tag = "o";

        host.Step(3);

        // The message names the component type, the hook and the element's path from the canvas
        // down. The other component's three updates show that a throwing hook stops neither its
        // own step nor later ones.
        Assert.True(log.Contains(LogLevel.Error, "HookRecorder.Update failed on 'Canvas/Boom'"));
        Assert.Equal(3, HookRecorder.journal.Count(j => j == "o.Update"));
    }

    [Fact]
    public void Quitting_sends_pause_then_quit_and_destroys_everything()
    {
        Element e = Child(canvas, "A");
        e.AddComponent<HookRecorder>().tag = "a";
        host.Step();
        HookRecorder.journal.Clear();

        host.Shutdown();

        Assert.Equal(["a.Pause(True)", "a.Quit", "a.OnDisable", "a.OnDestroy"], HookRecorder.journal);
    }

    [Fact]
    public void Quit_events_sent_ahead_for_an_ending_session_are_not_sent_again_by_the_shutdown()
    {
        Element e = Child(canvas, "A");
        e.AddComponent<HookRecorder>().tag = "a";
        host.Step();
        HookRecorder.journal.Clear();

        // Pause and Quit go out once however often they are asked for. Shutdown then adds only the
        // teardown hooks, which is why the journal is not cleared in between.
        host.SendQuitEvents();
        host.SendQuitEvents();
        Assert.Equal(["a.Pause(True)", "a.Quit"], HookRecorder.journal);

        host.Shutdown();
        Assert.Equal(["a.Pause(True)", "a.Quit", "a.OnDisable", "a.OnDestroy"], HookRecorder.journal);
    }

    [Fact]
    public void Losing_focus_pauses_and_stops_game_time_and_the_return_frame_carries_no_time_away()
    {
        Element e = Child(canvas, "A");
        e.AddComponent<HookRecorder>().tag = "a";
        host.Step();
        float before = Time.unscaledTime;
        HookRecorder.journal.Clear();

        host.headless.hasFocus = false;
        // Thirty steps without focus give a single pause entry, no updates and no passing of
        // unscaled time.
        host.Step(30);
        Assert.Equal(["a.Pause(True)"], HookRecorder.journal);
        Assert.Equal(before, Time.unscaledTime);

        host.headless.hasFocus = true;
        host.Step();
        // Entry 0 is still the earlier Pause(True). The first step after the return has a delta of
        // zero, and the one after it is back to a sixtieth.
        Assert.Equal("a.Pause(False)", HookRecorder.journal[1]);
        Assert.Equal(0f, Time.unscaledDeltaTime);
        host.Step();
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 4);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_only()
    {
        host.Step();
        Time.timeScale = 0f;
        float scaled = Time.time;
        float unscaled = Time.unscaledTime;
        // Unscaled time gains 10/60 of a second while scaled time stands still. At a scale of 0.5
        // the next delta is half a sixtieth, about 0.0083.
        host.Step(10);

        Assert.Equal(scaled, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(unscaled + (10f / 60f), Time.unscaledTime, 4);

        Time.timeScale = 0.5f;
        host.Step();
        Assert.Equal(0.5f / 60f, Time.deltaTime, 5);
    }

    [Fact]
    public void A_long_hitch_advances_the_clock_by_at_most_the_maximum_delta()
    {
        host.Step();
        // About five seconds pass before the next step, but the delta is cut to maximumDeltaTime,
        // so game time does not leap after a stall.
        host.headless.AdvanceClock(5.0);
        host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 4);
    }
}
