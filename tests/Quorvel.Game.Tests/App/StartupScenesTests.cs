/*
 * Runs the shipped scenes frame by frame on a hand-driven clock and checks what start-up leaves
 * behind. The longest test loads the Loading scene, steps the host until the loader is gone,
 * records loader and bar each frame, and then examines the recording and the final state of
 * scenes, managers and profile. The others check that the templates instantiate, how the bar looks
 * at first, and how the managers' priorities are ordered. A test has to advance m_now itself
 * before a step if time is to pass on WallClock.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.App;

/// <summary>The shipped scenes and configuration, run the way the program runs them.</summary>
public sealed class StartupScenesTests : GameTest
{
    /// <summary>
    /// The time WallClock reports during a test; it stands still until a test assigns a later
    /// value.
    /// </summary>
    private DateTime m_now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public StartupScenesTests()
    {
        // The lambda captures the field, not its present value, so later assignments to m_now show
        // at the next read of the clock.
        WallClock.source = () => m_now;
    }

    [Theory]
    [InlineData("Scenes/Loading")]
    [InlineData("Scenes/Main")]
    public void The_scene_templates_instantiate(string path)
    {
        _ = host;

        Element scene = Templates.InstantiateOrThrow(path, host.rootCanvas);

        Assert.NotEmpty(scene.children);
    }

    /// <summary>
    /// Follows one complete start-up, then checks the recorded frames first and the end state after
    /// them.
    /// </summary>
    [Fact]
    public void Start_up_runs_from_the_loading_scene_to_the_splash_screen_with_the_bar_filling()
    {
        _ = host;
        SceneManager.LoadScene("Loading");
        Loader loader = host.rootCanvas.GetComponentInChildren<Loader>()!;
        LoadingUI ui = host.rootCanvas.GetComponentInChildren<LoadingUI>()!;
        SlicedProgressBar bar = host.rootCanvas.GetComponentInChildren<SlicedProgressBar>()!;
        Element track = host.rootCanvas.Find("Loading/LoadingUI/ProgressContainer/ProgressTrack")!;
        var fills = new List<(float loader, float bar)>();
        var trackShown = new List<(float bar, bool shown)>();

        // The cap of 300 frames turns a loader that never finishes into a failed assertion instead
        // of an endless test. The clock moves before each step, by one frame at the loading rate.
        for (int i = 0; i < 300 && loader.isAlive; i++)
        {
            m_now = m_now.AddSeconds(1.0 / Loader.LOADING_FRAME_RATE);
            host.Step();
            // The step may have ended the loader, so its progress is read only if it is still
            // alive. The track is recorded below in either case, which brings the frame with the
            // full bar into the list.
            if (loader.isAlive)
            {
                fills.Add((loader.progress, bar.fillAmount));
            }

            trackShown.Add((bar.fillAmount, track.activeSelf));
        }

        host.Step();

        // The bar reads the loader during the frame: it never runs ahead of it, never falls behind the frame
        // before, and ends full. (Managers initialise after the bar in the tree, so their step shows a frame late.)
        Assert.True(fills.Count > 12);
        // Starts at 1 because each bar value is bounded below by the loader's progress one frame
        // earlier; the 1e-6 only absorbs float rounding.
        for (int i = 1; i < fills.Count; i++)
        {
            Assert.InRange(fills[i].bar, fills[i - 1].loader - 1e-6f, fills[i].loader + 1e-6f);
        }

        // More than eight different values show that the bar fills in steps and does not jump from
        // empty to full.
        Assert.True(fills.Select(f => f.bar).Distinct().Count() > 8);

        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal(LoadingUI.State.DONE, ui.state);

        // The track shows beside a growing fill; under the full fill it goes, so the bar fades out through one alpha.
        Assert.All(trackShown, t => Assert.Equal(t.bar < 1f, t.shown));
        Assert.False(track.activeSelf);
        Assert.Equal(704f, bar.rectTransform.rect.width, 1e-3f);
        Assert.Equal(1f, host.rootCanvas.Find("Loading/LoadingUI/ProgressContainer")!.GetComponent<CanvasGroup>()!.alpha);

        Assert.Equal(Loader.PLAY_FRAME_RATE, Application.targetFrameRate);
        // Main is loaded beside Loading, which stays in the list, and the order is part of the
        // check.
        Assert.Equal(["Loading", "Main"], SceneManager.loadedScenes.Select(s => s.name));
        Assert.True(Config.instance.loaded);
        Assert.Equal(1, Profile.instance.meta.sessions);
        // A new profile takes its coins from the configuration; the -1 is returned only if the key
        // is absent.
        Assert.Equal(Config.instance.GetValue("profile.initialCoins", -1), Profile.instance.player.coins);
        Assert.True(AnalyticsManager.instance!.initialized);
        Assert.True(AnalyticsManager.instance.tracking);
        Assert.True(ScreenManager.instance!.initialized);
        Assert.Equal("splash", ScreenManager.instance.currentScreenName);

        // The game screen's template is the one resource still to come.
        Assert.DoesNotContain(log.lines, l => l.level >= LogLevel.Warning && !IsPendingResource(l.message));
    }

    /// <summary>
    /// Exempts a log line only if it names this template path, so any other warning or error during
    /// start-up still fails the test.
    /// </summary>
    private static bool IsPendingResource(string message) =>
        message.Contains("Prefabs/UI/Screens/GameScreen", StringComparison.Ordinal);

    [Fact]
    public void The_fill_starts_as_a_circle_and_grows_to_the_full_bar()
    {
        _ = host;
        SceneManager.LoadScene("Loading");
        SlicedProgressBar bar = host.rootCanvas.GetComponentInChildren<SlicedProgressBar>()!;

        // After a hundredth of a second the fill is at its smallest: width equals height at 48,
        // against a width of 704 when full.
        m_now = m_now.AddSeconds(0.01);
        host.Step();

        Assert.Equal(48f, bar.rectTransform.rect.width, 1e-3f);
        Assert.Equal(48f, bar.rectTransform.rect.height, 1e-3f);
    }

    [Fact]
    public void Managers_of_the_main_scene_come_in_an_order_where_each_finds_what_it_needs()
    {
        _ = host;
        Element main = Templates.InstantiateOrThrow("Scenes/Main", host.rootCanvas);

        ManagerBase[] managers = main.GetComponentsInChildren<ManagerBase>(includeInactive: true);
        // Single throws when the scene holds no manager of type T or more than one, so each lookup
        // also checks that there is exactly one.
        int Priority<T>() => managers.OfType<T>().Cast<ManagerBase>().Single().initializationPriority;

        Assert.Single(main.GetComponentsInChildren<InitializationManager>(includeInactive: true));
        // Distinct priorities mean that the order never depends on how a tie is broken.
        Assert.Equal(managers.Length, managers.Select(m => m.initializationPriority).Distinct().Count());
        Assert.Equal(managers.Max(m => m.initializationPriority), Priority<ScreenManager>());
        Assert.True(Priority<AnalyticsManager>() < Priority<ScreenManager>());
    }
}
