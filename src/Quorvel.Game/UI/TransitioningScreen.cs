/*
 * Drives one progress value between 0 and 1 and leaves its look to the subclass through
 * AnimateTransition. The enter and exit methods store the callback, duration and target through
 * StartTransition and draw the first frame at once; Update then advances the timer, draws each
 * step, settles in SHOWING or HIDDEN and invokes the callback. A subclass that overrides Update
 * must call the base, or no transition finishes.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Base of screens with timed enter and exit animations, run on real time.</summary>
public abstract class TransitioningScreen : MenuScreen
{
    public enum TransitionState
    {
        HIDDEN = 0,
        ENTERING = 1,
        SHOWING = 2,
        EXITING = 3,
    }

    public const float DEFAULT_ENTERING_DURATION = 0.35f;
    public const float DEFAULT_EXITING_DURATION = 0.15f;

    protected TransitionState m_transitionState = TransitionState.HIDDEN;
    protected float m_transitionTimer;
    protected float m_transitionDuration;
    /// <summary>
    /// Set by an exit transition and cleared by an enter transition, so the finished callback or a
    /// subclass can read where the exit leads.
    /// </summary>
    protected string m_selectedScreenID = "";
    protected string m_selectedScreenParam = "";
    protected Action? m_transitionFinishedCallback;

    public TransitionState transitionState => m_transitionState;

    public bool transitioning => m_transitionState is TransitionState.ENTERING or TransitionState.EXITING;

    public void AniamteEnterTransition(Action? callback, float duration = DEFAULT_ENTERING_DURATION)
    {
        StartTransition(TransitionState.ENTERING, "", "", callback, duration);
        // Drawn right away so the screen does not show its previous look until the next Update.
        AnimateTransition(0f);
    }

    public void AniamteExitTransition(string selectedScreenID, string selectedScreenParam, Action? callback, float duration = DEFAULT_EXITING_DURATION)
    {
        StartTransition(TransitionState.EXITING, selectedScreenID, selectedScreenParam, callback, duration);
        AnimateTransition(1f);
    }

    public void AniamteExitTransition(Action? callback, float duration = DEFAULT_EXITING_DURATION) =>
        AniamteExitTransition("", "", callback, duration);

    public void AniamteExitTransition(string selectedScreenID, Action? callback, float duration = DEFAULT_EXITING_DURATION) =>
        AniamteExitTransition(selectedScreenID, "", callback, duration);

    /// <summary>Jumps to a state without animating: fully out for hidden and entering, fully in otherwise.</summary>
    public void SetTransitionState(TransitionState state)
    {
        // Leaves the duration and callback as they were. Jumping to HIDDEN or SHOWING during a
        // transition ends it without invoking its callback.
        m_transitionState = state;
        m_transitionTimer = 0f;
        AnimateTransition(state is TransitionState.HIDDEN or TransitionState.ENTERING ? 0f : 1f);
    }

    /// <summary>Shows the screen at a point of its transition: 0 fully out, 1 fully in.</summary>
    protected abstract void AnimateTransition(float progress);

    protected override void Update()
    {
        if (!transitioning)
        {
            return;
        }

        m_transitionTimer += Time.unscaledDeltaTime;
        bool entering = m_transitionState == TransitionState.ENTERING;
        // A duration of zero or less skips the division; the block below then finishes in this
        // same Update.
        if (m_transitionDuration > 0f)
        {
            float t = Mathf.Clamp01(m_transitionTimer / m_transitionDuration);
            // Exiting runs the same progress backwards: 0.05 seconds into a 0.15 second exit, t is
            // 1/3 and the progress 2/3.
            AnimateTransition(entering ? t : 1f - t);
        }

        if (m_transitionTimer >= m_transitionDuration)
        {
            // The resting state is set before the callback, so the callback sees the transition as
            // over and may start another one.
            m_transitionState = entering ? TransitionState.SHOWING : TransitionState.HIDDEN;
            AnimateTransition(entering ? 1f : 0f);
            m_transitionFinishedCallback?.Invoke();
        }
    }

    private void StartTransition(TransitionState state, string screenID, string screenParam, Action? callback, float duration)
    {
        m_transitionDuration = duration;
        // Starting a transition while another runs replaces its callback, and the earlier one is
        // not invoked.
        m_transitionFinishedCallback = callback;
        m_selectedScreenID = screenID;
        m_selectedScreenParam = screenParam;
        m_transitionState = state;
        m_transitionTimer = 0f;
    }
}
