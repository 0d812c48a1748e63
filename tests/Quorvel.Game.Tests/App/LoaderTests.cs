/*
 * Checks Loader's start-up sequence by stepping a headless host frame by frame while a simulated
 * wall clock, m_now, is moved by hand. StartLoading mounts a Loading and a Main scene from inline
 * JSON and returns the loader; Run steps it to its end and records state and progress after each
 * frame, for comparison with the expected order, frame counts and shares of the bar. Tests that
 * stop part-way step a host directly or through StepUntil. The clock source, the manager order,
 * the remote configuration client and the resource root are static, so they are set before the
 * steps that depend on them.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.Analytics;

namespace Quorvel.Game.Tests.App;

public sealed class LoaderTests : GameTest
{
    /// <summary>
    /// The expected values are rounded to five decimals and so may be off by 0.000005; this leaves
    /// room for that and for float error.
    /// </summary>
    private const float TOLERANCE = 1e-5f;

    // Progress on entering each state, as the durations 0, 0.1, 0.05, 0.3, 0.05, 0.1, 0.05, 0.5, 0.05, 2, 0.05 give it.
    private static readonly float[] s_entryProgress = [0f, 0f, 0.03077f, 0.04615f, 0.13846f, 0.15385f, 0.18462f, 0.2f, 0.35385f, 0.36923f, 0.98462f, 1f];

    /// <summary>
    /// Moves only when a test adds to it, so the time a delay sees is exactly the sum of those
    /// additions.
    /// </summary>
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public LoaderTests()
    {
        // The lambda reads the field at each call, so advancing m_now is enough to move the clock;
        // it need not be assigned again.
        WallClock.source = () => m_now;
        // The list is static and would otherwise still hold the names added by an earlier test.
        RecordingManager.order.Clear();
    }

    private sealed record Frame(Loader.State state, float progress);

    /// <summary>
    /// The managers text is pasted straight after the InitializationManager entry, so it must be
    /// empty or begin with a comma, as the output of Managers does. No frame has been stepped when
    /// the loader is returned.
    /// </summary>
    private Loader StartLoading(string managers)
    {
        Resources.Mount("Scenes/Loading.json", """
            { "name": "Loading", "children": [
              { "name": "Loader", "components": [ { "$type": "Loader" } ] },
              { "name": "DeltaDNARemoteConfig", "components": [ { "$type": "DeltaDNARemoteConfig" } ] } ] }
            """);
        Resources.Mount("Scenes/Main.json", $$"""
            { "name": "Main", "children": [
              { "name": "InitializationManager", "components": [ { "$type": "InitializationManager" } ] } {{managers}} ] }
            """);
        _ = host;
        SceneManager.LoadScene("Loading");
        return host.rootCanvas.GetComponentInChildren<Loader>()!;
    }

    /// <summary>
    /// Priorities fall as the index rises: for a count of 3, M0 gets 30, M1 20 and M2 10. Scene
    /// order and priority order are therefore opposite, and a test can tell which of them was
    /// followed.
    /// </summary>
    private static string Managers(int count) => string.Concat(Enumerable.Range(0, count).Select(i =>
        $$""", { "name": "M{{i}}", "components": [ { "$type": "RecordingManager", "m_initializationPriority": {{10 * (count - i)}} } ] }"""));

    /// <summary>Steps frames, the wall clock moving by <paramref name="seconds"/> each, until the loader is done.</summary>
    private List<Frame> Run(Loader loader, double seconds = 0.02, int maxFrames = 400)
    {
        // The clock moves before the step and the frame is recorded after it, so the last entry is
        // the frame in which the loader finished. The frame limit keeps a stuck loader from
        // hanging the test; the list then ends in some other state and the check for DONE fails.
        var frames = new List<Frame>();
        for (int i = 0; i < maxFrames && !loader.done; i++)
        {
            m_now = m_now.AddSeconds(seconds);
            host.Step();
            frames.Add(new Frame(loader.state, loader.progress));
        }

        return frames;
    }

    private static int FramesIn(List<Frame> frames, Loader.State state) => frames.Count(f => f.state == state);

    /// <summary>
    /// Expects the states to be numbered 0 to 11 without gaps. A state may last several frames (a
    /// difference of 0) or give way to the next (1); a skipped state gives 2 or more and a step
    /// back gives a negative number.
    /// </summary>
    private static void AssertWalksEveryStateInOrder(List<Frame> frames)
    {
        Assert.Equal(Loader.State.DONE, frames[^1].state);
        for (int i = 1; i < frames.Count; i++)
        {
            int step = frames[i].state - frames[i - 1].state;
            Assert.True(step is 0 or 1, $"frame {i}: {frames[i - 1].state} -> {frames[i].state}");
            Assert.True(frames[i].progress >= frames[i - 1].progress, $"frame {i}: progress went back");
        }

        // Distinct yields the states in order of first appearance, so this also proves that all
        // twelve were seen.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (Loader.State)i), frames.Select(f => f.state).Distinct());

        // The first frame only shows the loading screen; the configuration is read in the next.
        Assert.Equal(Loader.State.INITIAL, frames[0].state);
        Assert.Equal(Loader.State.LOADING_CONFIG, frames[1].state);
    }

    [Fact]
    public void Without_managers_every_state_is_walked_and_the_managers_share_is_one_jump()
    {
        Loader loader = StartLoading("");
        // No step has been taken yet, so the loading frame rate must already be set by loading the
        // scene.
        Assert.Equal(Loader.LOADING_FRAME_RATE, Application.targetFrameRate);

        List<Frame> frames = Run(loader);

        AssertWalksEveryStateInOrder(frames);
        Assert.Equal(1, FramesIn(frames, Loader.State.LOADING_CONFIG));
        Assert.Equal(1, FramesIn(frames, Loader.State.LOADING_REMOTE_CONFIG));
        Assert.Equal(1, FramesIn(frames, Loader.State.LOADING_PROFILE));
        Assert.Equal(1, FramesIn(frames, Loader.State.INITIALIZING_MANAGERS));
        // The durations add up to 3.25 and those up to the end of the managers' share to 3.2, and
        // 3.2 / 3.25 = 0.98462. With nothing to initialise, the first frame in this state already
        // shows the whole share as filled.
        Assert.Equal(0.98462f, frames.First(f => f.state == Loader.State.INITIALIZING_MANAGERS).progress, TOLERANCE);
        // Covers the states numbered 1 to 8, whose first recorded frame still shows their entry
        // progress. LOADING_REMOTE_CONFIG, number 3, comes after 0.1 + 0.05 of 3.25, which is
        // 0.04615.
        foreach (Loader.State state in Enum.GetValues<Loader.State>().Where(s => s is > Loader.State.INITIAL and < Loader.State.INITIALIZING_MANAGERS))
        {
            Assert.Equal(s_entryProgress[(int)state], frames.First(f => f.state == state).progress, TOLERANCE);
        }
    }

    [Fact]
    public void Progress_is_zero_before_the_first_step_and_exactly_one_from_the_last_delay_on()
    {
        Loader loader = StartLoading("");
        Assert.Equal(0f, loader.progress);

        List<Frame> frames = Run(loader);

        // No tolerance here: the bar must read exactly 1, not a rounded sum of shares. The
        // comparison relies on the numeric order of the states.
        Assert.All(frames.Where(f => f.state >= Loader.State.INITIALIZING_MANAGERS_DELAY), f => Assert.Equal(1f, f.progress));
        Assert.Equal(0.2f, frames.First(f => f.state == Loader.State.LOADING_MAIN).progress, 1e-6f);
    }

    [Fact]
    public void Several_managers_are_initialised_one_per_frame_and_fill_their_share_of_the_bar()
    {
        Loader loader = StartLoading(Managers(3));

        List<Frame> frames = Run(loader);

        AssertWalksEveryStateInOrder(frames);
        // The lowest priority number goes first, the reverse of the order in the scene.
        Assert.Equal(["M2", "M1", "M0"], RecordingManager.order);
        RecordingManager[] managers = host.rootCanvas.GetComponentsInChildren<RecordingManager>();
        Assert.Equal(3, managers.Select(m => m.frameOfInit).Distinct().Count());
        // Three frames initialise one manager each, and the state lasts one frame more, just as it
        // lasts one frame with no managers at all.
        Assert.Equal(4, FramesIn(frames, Loader.State.INITIALIZING_MANAGERS));
        float[] during = frames.Where(f => f.state == Loader.State.INITIALIZING_MANAGERS).Select(f => f.progress).ToArray();
        // The managers' share is 2 / 3.25 = 0.61538 and each of the three adds a third of it:
        // 0.57436, then 0.77949, then 0.98462.
        Assert.Equal(0.36923f + (0.61538f / 3f), during[0], TOLERANCE);
        Assert.Equal(0.36923f + (0.61538f * 2f / 3f), during[1], TOLERANCE);
        Assert.Equal(0.98462f, during[2], TOLERANCE);
    }

    [Fact]
    public void At_the_end_the_frame_rate_is_raised_main_is_added_and_the_loader_is_gone()
    {
        Loader loader = StartLoading(Managers(1));

        Run(loader);
        // Run stops in the frame that reports done; the loader's removal is checked one frame
        // later.
        host.Step();

        Assert.Equal(Loader.PLAY_FRAME_RATE, Application.targetFrameRate);
        Assert.Null(host.rootCanvas.GetComponentInChildren<Loader>(true));
        Assert.Equal(["Loading", "Main"], SceneManager.loadedScenes.Select(s => s.name));
        Assert.True(Config.instance.loaded);
        Assert.Equal(1, Profile.instance.meta.sessions);
        Assert.True(File.Exists(dataDir + Profile.ENCRYPTED_FILE_NAME));
        Assert.True(log.Contains(LogLevel.Info, "Start-up finished"));
    }

    [Fact]
    public void Every_start_adds_a_session_to_the_saved_profile()
    {
        Run(StartLoading(""));
        host.Dispose();
        GameTestState.Reset();
        // Set again after the reset, so that the second start also runs on the simulated clock.
        WallClock.source = () => m_now;
        using var second = new HeadlessHost();
        SceneManager.LoadScene("Loading");
        Loader loader = second.rootCanvas.GetComponentInChildren<Loader>()!;
        // Run steps the first host, which is disposed by now, so the second one needs its own
        // loop.
        for (int i = 0; i < 400 && !loader.done; i++)
        {
            m_now = m_now.AddSeconds(0.02);
            second.Step();
        }

        Assert.Equal(2, Profile.instance.meta.sessions);
        // Memory alone would not prove a save, so the count is read back from the encrypted file
        // too.
        Assert.Equal(2, (int)System.Text.Json.Nodes.JsonNode.Parse(Profile.ReadText(dataDir + Profile.ENCRYPTED_FILE_NAME, true))!["meta"]!["sessions"]!);
    }

    [Fact]
    public void The_delays_follow_the_wall_clock_not_the_frame_clock()
    {
        Loader loader = StartLoading("");
        // With the frame clock stopped and m_now left alone, the 20 steps below pass no time on
        // either clock. The loader must get as far as the first delay and stay there.
        Time.timeScale = 0f;

        for (int i = 0; i < 20; i++)
        {
            host.Step();
        }

        Assert.Equal(Loader.State.LOADING_CONFIG_DELAY, loader.state);

        // The time scale is still 0, so only the wall clock can end the delays. One second is far
        // longer than a delay of 0.05, so each is over at the next step.
        List<Frame> frames = Run(loader, seconds: 1.0);
        Assert.Equal(Loader.State.DONE, frames[^1].state);
        Assert.Equal(1, FramesIn(frames, Loader.State.LOADING_MAIN_DELAY));
    }

    /// <summary>
    /// Accepts the request but only stores the callback. A test can leave it unanswered or call it
    /// later, and a null answer means that nothing has been requested yet.
    /// </summary>
    private sealed class SilentClient : IEngagementClient
    {
        public Action<object?>? answer;

        public bool started => true;

        public void RequestEngagement(string decisionPoint, Action<object?> onResponse) => answer = onResponse;
    }

    [Fact]
    public void A_service_that_does_not_answer_holds_loading_for_at_most_its_time_limit()
    {
        DeltaDNARemoteConfig.client = new SilentClient();
        Loader loader = StartLoading("");

        List<Frame> frames = Run(loader, seconds: 0.02);

        int waited = FramesIn(frames, Loader.State.LOADING_REMOTE_CONFIG);
        // A limit of 0.3 s at 0.02 s a frame is 15 frames; the range allows for the frames at
        // either end and for rounding.
        Assert.InRange(waited, 15, 17);
        // Element 5 is five frames after the state was entered, so 0.1 of the 0.3 s have passed
        // and a third of the share 0.3 / 3.25 = 0.09231 is filled: about 0.07692.
        float middle = frames.Where(f => f.state == Loader.State.LOADING_REMOTE_CONFIG).ElementAt(5).progress;
        Assert.Equal(0.04615f + (0.09231f * (0.1f / 0.3f)), middle, 1e-4f);
    }

    [Fact]
    public void An_answer_ends_the_wait_on_the_next_frame()
    {
        var client = new SilentClient();
        DeltaDNARemoteConfig.client = client;
        Loader loader = StartLoading("");
        for (int i = 0; i < 50 && client.answer == null; i++)
        {
            m_now = m_now.AddSeconds(0.02);
            host.Step();
        }

        m_now = m_now.AddSeconds(0.02);
        host.Step();
        // Shows that the loader is still waiting after the request, so the change below can only
        // come from the answer.
        Assert.Equal(Loader.State.LOADING_REMOTE_CONFIG, loader.state);
        client.answer!(new Dictionary<string, object?> { ["parameters"] = new Dictionary<string, object?> { ["game_revive_price"] = 5 } });
        // One millisecond is too little to reach the 0.3 s limit, which rules out a timeout as the
        // reason for leaving the state.
        m_now = m_now.AddSeconds(0.001);
        host.Step();

        Assert.Equal(Loader.State.LOADING_REMOTE_CONFIG_DELAY, loader.state);
        // The answer names the parameter with underscores and the configuration is asked with
        // dots. The fallback of 0 would show if the value had not arrived.
        Assert.Equal(5, Config.instance.GetValue("game.revive.price", 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(22)]
    public void Escape_quits_at_any_point_of_loading(int framesFirst)
    {
        Loader loader = StartLoading(Managers(2));
        for (int i = 0; i < framesFirst; i++)
        {
            m_now = m_now.AddSeconds(0.02);
            host.Step();
        }

        // Makes sure that the key is pressed during loading; after its end, the test would prove
        // nothing about it.
        Assert.False(loader.done);
        host.PressKey(KeyCode.Escape);

        Assert.True(host.quitRequested);
    }

    [Fact]
    public void The_session_is_on_disk_before_the_main_scene_loads_and_also_when_the_player_quits_during_the_write()
    {
        Loader loader = StartLoading("");
        StepUntil(loader, Loader.State.LOADING_MAIN);
        Assert.False(Profile.instance.writesPending);
        Assert.Equal(1, SessionsOnDisk());

        // A second start on a slow disk, quit in the delay that follows the profile's save.
        Profile.ResetForTests();
        host.Shutdown();
        AtomicFile.stepHook = (_, step) =>
        {
            // The pause is in real time, which the simulated clock does not cover, so the frames
            // below can reach the delay while the file is still half written.
            if (step == AtomicFile.Step.TEMP_HALF_WRITTEN)
            {
                Thread.Sleep(300);
            }
        };
        using var second = new HeadlessHost();
        SceneManager.LoadScene("Loading");
        Loader again = second.rootCanvas.GetComponentInChildren<Loader>()!;
        for (int i = 0; i < 100 && again.state != Loader.State.LOADING_PROFILE_DELAY; i++)
        {
            m_now = m_now.AddSeconds(0.02);
            second.Step();
        }

        Assert.Equal(Loader.State.LOADING_PROFILE_DELAY, again.state);
        second.Shutdown();
        // Read straight after Shutdown returns, so the new session must be complete on disk by
        // then.
        Assert.Equal(2, SessionsOnDisk());
    }

    /// <summary>
    /// Takes no step if the state is already reached. A state that was passed earlier does not come
    /// back, so the limit runs out and the assertion fails.
    /// </summary>
    private void StepUntil(Loader loader, Loader.State state)
    {
        for (int i = 0; i < 100 && loader.state != state; i++)
        {
            m_now = m_now.AddSeconds(0.02);
            host.Step();
        }

        Assert.Equal(state, loader.state);
    }

    private int SessionsOnDisk() =>
        (int)System.Text.Json.Nodes.JsonNode.Parse(Profile.ReadText(Profile.GetPath(dataDir, encrypted: true), encrypted: true))!["meta"]!["sessions"]!;

    [Fact]
    public void A_missing_configuration_and_a_missing_main_scene_do_not_stop_loading()
    {
        // StartLoading is not used because it would also mount Main; here only the loading scene
        // exists, and it has no remote configuration component.
        Resources.Mount("Scenes/Loading.json", """{ "name": "Loading", "children": [ { "name": "Loader", "components": [ { "$type": "Loader" } ] } ] }""");
        string root = Resources.root;
        Resources.root = Path.Combine(dataDir, "no-resources");
        try
        {
            _ = host;
            SceneManager.LoadScene("Loading");
            Loader loader = host.rootCanvas.GetComponentInChildren<Loader>()!;

            List<Frame> frames = Run(loader);

            Assert.Equal(Loader.State.DONE, frames[^1].state);
            Assert.False(Config.instance.loaded);
            Assert.True(log.Contains(LogLevel.Warning, "Could not load configuration"));
            Assert.True(log.Contains(LogLevel.Warning, "no InitializationManager"));
            Assert.Equal(1, Profile.instance.meta.sessions);
        }
        finally
        {
            // The root is static, so it is put back even when an assertion throws, or later tests
            // would look in a folder that does not exist.
            Resources.root = root;
        }
    }
}
