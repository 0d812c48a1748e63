using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The loading scene's bar: it follows the <see cref="Loader"/>'s progress and stays full once loading is over.</summary>
public sealed class LoadingUI : Component
{
    public enum State
    {
        PROGRESS_SHOWING = 0,
        DONE = 1,
    }

    // Settings of the scene: the names of the children this component drives.
    private string m_progressContainerName = "ProgressContainer";
    private string m_progressFillName = "ProgressFill";
    private string m_progressTrackName = "ProgressTrack";

    private State m_state;
    private float m_timer;
    private DateTime m_lastUpdateTime;
    private Loader? m_loader;
    private CanvasGroup? m_progressContainer;
    private SlicedProgressBar? m_progressFill;
    private Element? m_progressTrack;

    internal State state => m_state;

    protected override void Awake()
    {
        m_loader = element.root.GetComponentInChildren<Loader>(includeInactive: true);
        Utils.BindComponent(ref m_progressContainer, m_progressContainerName, element);
        Utils.BindComponent(ref m_progressFill, m_progressFillName, element);
        Utils.BindElement(ref m_progressTrack, m_progressTrackName, element);
    }

    protected override void Start()
    {
        m_lastUpdateTime = WallClock.utcNow;
        SetState(State.PROGRESS_SHOWING);
    }

    protected override void Update()
    {
        DateTime now = WallClock.utcNow;
        m_timer += (float)(now - m_lastUpdateTime).TotalSeconds;
        m_lastUpdateTime = now;

        if (m_state != State.PROGRESS_SHOWING)
        {
            return;
        }

        if (m_loader == null)
        {
            // The loader destroys itself when it is done; the bar stays full for the splash screen to fade.
            SetFill(1f);
            SetState(State.DONE);
            return;
        }

        SetFill(m_loader.progress);
    }

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        if (state == State.PROGRESS_SHOWING)
        {
            if (m_progressContainer != null)
            {
                m_progressContainer.alpha = 1f;
            }

            SetFill(m_loader != null ? m_loader.progress : 1f);
        }
    }

    private void SetFill(float value)
    {
        if (m_progressFill != null)
        {
            m_progressFill.fillAmount = value;
        }

        // A full fill covers the track; without it under the fill, the bar fades out as it looks instead of
        // the fill going grey over the track.
        m_progressTrack?.SetActive(value < 1f);
    }
}
