using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Walks the start-up steps, at most one per frame: the configuration, the remote parameters, the profile,
/// the scene "Main" and its managers; then switches to the play frame rate, asks for the splash screen and
/// destroys its own element. Each step's duration is also its share of the loading bar.
/// </summary>
public sealed class Loader : Component
{
    public enum State
    {
        INITIAL = 0,
        LOADING_CONFIG = 1,
        LOADING_CONFIG_DELAY = 2,
        LOADING_REMOTE_CONFIG = 3,
        LOADING_REMOTE_CONFIG_DELAY = 4,
        LOADING_PROFILE = 5,
        LOADING_PROFILE_DELAY = 6,
        LOADING_MAIN = 7,
        LOADING_MAIN_DELAY = 8,
        INITIALIZING_MANAGERS = 9,
        INITIALIZING_MANAGERS_DELAY = 10,
        DONE = 11,
        ERROR = 12,
    }

    public const string MAIN_SCENE = "Main";
    public const string FIRST_SCREEN = "splash";
    public const int LOADING_FRAME_RATE = 30;
    public const int PLAY_FRAME_RATE = 60;

    /// <summary>Seconds of each state: the wait of the delay states, and every state's share of the bar.</summary>
    public static readonly float[] STATE_DURATION;

    private const int STATE_COUNT = 13;

    /// <summary>A loading frame's share of time at the loading frame rate.</summary>
    private const double FRAME_BUDGET_SECONDS = 1.0 / LOADING_FRAME_RATE;

    private readonly float[] m_stateProgressStart = new float[STATE_COUNT];
    private readonly float[] m_stateProgressTotal = new float[STATE_COUNT];
    private State m_state;
    private float m_timer;
    private DateTime m_lastUpdateTime;
    private SceneLoad? m_mainLoadingStatus;
    private Task? m_warmUp;

    // What the loading frames cost: counted from the host's own timing, reported when loading ends.
    private int m_frames;
    private int m_slowFrames;
    private double m_slowestFrame;
    private State m_slowestState;
    private State m_lastFrameState;

    static Loader()
    {
        STATE_DURATION = new float[STATE_COUNT];
        STATE_DURATION[(int)State.LOADING_CONFIG] = 0.1f;
        STATE_DURATION[(int)State.LOADING_CONFIG_DELAY] = 0.05f;
        STATE_DURATION[(int)State.LOADING_REMOTE_CONFIG] = 0.3f;
        STATE_DURATION[(int)State.LOADING_REMOTE_CONFIG_DELAY] = 0.05f;
        STATE_DURATION[(int)State.LOADING_PROFILE] = 0.1f;
        STATE_DURATION[(int)State.LOADING_PROFILE_DELAY] = 0.05f;
        STATE_DURATION[(int)State.LOADING_MAIN] = 0.5f;
        STATE_DURATION[(int)State.LOADING_MAIN_DELAY] = 0.05f;
        STATE_DURATION[(int)State.INITIALIZING_MANAGERS] = 2f;
        STATE_DURATION[(int)State.INITIALIZING_MANAGERS_DELAY] = 0.05f;
    }

    public bool done => m_state == State.DONE;

    /// <summary>Share of start-up done, 0..1.</summary>
    public float progress
    {
        get
        {
            if (m_state is State.INITIALIZING_MANAGERS_DELAY or State.DONE)
            {
                return 1f;
            }

            int i = (int)m_state;
            float value = m_stateProgressStart[i];
            float duration = STATE_DURATION[i];
            if (m_state == State.INITIALIZING_MANAGERS)
            {
                value += m_stateProgressTotal[i] * (InitializationManager.instance?.progress ?? 1f);
            }
            else if (m_state == State.LOADING_MAIN)
            {
                value += m_stateProgressTotal[i] * (m_mainLoadingStatus?.progress ?? 0f);
            }
            else if (duration > 0f)
            {
                value += m_stateProgressTotal[i] * Mathf.Clamp01(m_timer / duration);
            }

            return Mathf.Clamp01(value);
        }
    }

    internal State state => m_state;

    protected override void Awake()
    {
        Application.targetFrameRate = LOADING_FRAME_RATE;
        if (FocusNavigator.current is { } focus)
        {
            Accessibility.StyleFocusRing(focus);
        }

        m_warmUp = StartupWarmUp.Start();
        float total = 0f;
        for (int i = 0; i < STATE_COUNT; i++)
        {
            total += STATE_DURATION[i];
        }

        for (int i = 0; i < STATE_COUNT; i++)
        {
            m_stateProgressTotal[i] = STATE_DURATION[i] / total;
            m_stateProgressStart[i] = i == 0 ? 0f : m_stateProgressStart[i - 1] + m_stateProgressTotal[i - 1];
        }
    }

    protected override void Start()
    {
        m_lastUpdateTime = WallClock.utcNow;
        SetState(State.INITIAL);
    }

    protected override void Update()
    {
        CountLastFrame();
        DateTime now = WallClock.utcNow;
        m_timer += (float)(now - m_lastUpdateTime).TotalSeconds;
        m_lastUpdateTime = now;

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Application.Quit();
        }

        // The frame the loader starts in only puts the loading screen up: reading the configuration and the
        // rest begin in the next one, once the first picture is on screen.
        if (m_state < State.DONE && m_frames > 1 && CanLeave())
        {
            SetState(m_state + 1);
        }

        m_lastFrameState = m_state;
    }

    // The frame before this one, charged to the state it ended in (the one whose entry action it ran).
    private void CountLastFrame()
    {
        if (m_frames++ == 0 || EngineHost.current is not { } host)
        {
            return;
        }

        double seconds = host.lastFrameSeconds;
        if (seconds > FRAME_BUDGET_SECONDS)
        {
            m_slowFrames++;
        }

        if (seconds > m_slowestFrame)
        {
            m_slowestFrame = seconds;
            m_slowestState = m_lastFrameState;
        }
    }

    // Quitting while the profile is being written waits for the write, so the session is counted; the warm-up
    // is waited for too, so it never fills a cache after the loading it was for.
    protected override void OnDestroy()
    {
        Profile.instance.EndWriteBehind();
        m_warmUp?.Wait();
    }

    private bool CanLeave()
    {
        return m_state switch
        {
            State.INITIAL or State.LOADING_CONFIG or State.LOADING_PROFILE => true,
            State.LOADING_REMOTE_CONFIG => DeltaDNARemoteConfig.instance == null || DeltaDNARemoteConfig.instance.loaded || m_timer >= STATE_DURATION[(int)m_state],
            State.LOADING_MAIN => m_mainLoadingStatus == null || m_mainLoadingStatus.isDone,
            State.INITIALIZING_MANAGERS => InitializationManager.instance == null || InitializationManager.instance.done,
            _ => m_timer >= STATE_DURATION[(int)m_state],
        };
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.LOADING_CONFIG:
                Config.instance.Load(Config.DEFAULT_PATH);
                break;
            case State.LOADING_REMOTE_CONFIG:
                DeltaDNARemoteConfig.instance?.Load();
                break;
            case State.LOADING_PROFILE:
                // The profile's writes (a first start writes twice) reach the disk on a worker during the delay.
                Profile.instance.BeginWriteBehind();
                Profile.instance.Load(true);
                Profile.instance.meta.sessions++;
                Profile.instance.Save(true, default);
                Accessibility.Apply();
                break;
            case State.LOADING_MAIN:
                // Both have had the delay's frames to finish on their workers; waiting here is the rare case.
                Profile.instance.EndWriteBehind();
                m_warmUp?.Wait();
                m_mainLoadingStatus = SceneManager.LoadSceneAsync(MAIN_SCENE, LoadSceneMode.Additive);
                break;
            case State.LOADING_MAIN_DELAY:
            case State.INITIALIZING_MANAGERS_DELAY:
                Application.GarbageCollect();
                break;
            case State.INITIALIZING_MANAGERS:
                if (InitializationManager.instance == null)
                {
                    Log.Warning($"[Loader] The scene '{MAIN_SCENE}' has no InitializationManager; no manager is initialised");
                }

                InitializationManager.instance?.Init();
                PrepareFirstPicture();
                break;
            case State.DONE:
                Application.targetFrameRate = PLAY_FRAME_RATE;
                ScreenManager.instance?.SetScreen(FIRST_SCREEN, "", null, false);
                Log.Info($"[Loader] Start-up finished {StartupClock.SinceProcessStart():F0} ms after the process started; {m_frames} loading frames, "
                    + $"{m_slowFrames} over {FRAME_BUDGET_SECONDS * 1000:F0} ms, the slowest {m_slowestFrame * 1000:F1} ms ({m_slowestState})");
                element.Destroy();
                break;
        }
    }

    // A new level's picture decodes on a worker during the last loading frames; a level to resume loads its own.
    private static void PrepareFirstPicture()
    {
        ProfileProgress progress = Profile.instance.progress;
        if (!progress.canResume && LevelManager.instance?.GetProperties(progress.level) is LevelProperties level)
        {
            PuzzleManager.instance?.PrepareRandom(level.difficulty);
        }
    }
}
