/*
 * Runs one clip at a time for an element, as a small state machine driven once per frame. Play
 * finds a state and Enter loads its clip, resolves the elements its curves act on and sets the
 * start time. After that, Update passes scaled time to Advance, which moves the clock, fires the
 * events it passed, writes the curve values and may follow the state's next. Events go out before
 * values are written, and a handler may itself call Play, so m_clip, m_targets and m_time can
 * change in the middle of a step.
 */
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>A named state of an animator: a clip, its speed and the state to go to when it ends.</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Resource path of the clip ("Animations/LevelCompleteScore").</summary>
    public string clip = "";

    public float speed = 1f;

    /// <summary>State entered when a clip that does not loop ends; empty to hold the last frame.</summary>
    public string next = "";
}

/// <summary>
/// Plays keyframed clips by state name and sends the clips' named events to the components of its element.
/// Runs on unscaled time unless told otherwise, as interface animations do.
/// </summary>
public sealed class Animator : Component
{
    public enum UpdateMode
    {
        Normal = 0,
        UnscaledTime = 1,
    }

    /// <summary>
    /// Looked up by name in list order, so of two states with the same name the first is played.
    /// </summary>
    public List<AnimatorState> m_states = [];
    public string m_defaultState = "";
    public UpdateMode m_updateMode = UpdateMode.UnscaledTime;

    private AnimatorState? m_current;
    private AnimationClip? m_clip;
    /// <summary>
    /// Parallel to m_clip.curves: entry i is the element that curve i drives, or null when its path
    /// was not found.
    /// </summary>
    private Element?[] m_targets = [];
    /// <summary>
    /// Seconds into the clip. It keeps growing after a clip that does not loop ends, and wraps for
    /// one that does.
    /// </summary>
    private float m_time;
    /// <summary>
    /// Set once the default state was tried or any state was entered, so enabling again does not
    /// restart the default or override an earlier Play.
    /// </summary>
    private bool m_started;

    public float speed { get; set; } = 1f;

    public string currentStateName => m_current?.name ?? "";

    /// <summary>Time in the current state as a fraction of its clip's length (above 1 once it has ended).</summary>
    public float normalizedTime => m_clip == null || m_clip.length <= 0f ? 1f : m_time / m_clip.length;

    public bool IsInState(string stateName) => m_current != null && m_current.name == stateName;

    /// <summary>True while a clip that does not loop has not reached its end.</summary>
    public bool isPlaying => m_clip != null && (m_clip.loop || m_time < m_clip.length);

    public void Play(string stateName, float normalizedStart = 0f)
    {
        AnimatorState? state = m_states.Find(s => s.name == stateName);
        if (state == null)
        {
            Log.Warning($"Animator on '{element.path}' has no state '{stateName}'");
            return;
        }

        Enter(state, normalizedStart);
    }

    /// <summary>Jumps to the end of the current state and applies its last frame.</summary>
    public void SkipToEnd()
    {
        if (m_clip == null)
        {
            return;
        }

        // The small surplus makes sure rounding does not leave the time just short of the end.
        // Going through Advance means the skipped events still fire and a following state is still
        // entered.
        Advance(m_clip.length - m_time + 0.0001f);
    }

    protected override void OnEnable()
    {
        if (!m_started && m_defaultState.Length > 0)
        {
            m_started = true;
            Play(m_defaultState);
        }
    }

    protected override void Update()
    {
        float dt = m_updateMode == UpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        // The animator's speed and the state's speed multiply: 2 and 0.5 together play at normal
        // rate. A product of zero or less holds the clip where it is, because Advance ignores such
        // steps.
        Advance(dt * speed * (m_current?.speed ?? 1f));
    }

    private void Enter(AnimatorState state, float normalizedStart)
    {
        m_current = state;
        m_clip = AnimationClip.Load(state.clip);
        m_started = true;
        // The state stays current without a clip: IsInState is true for it, isPlaying is false,
        // and its next is not followed.
        if (m_clip == null)
        {
            m_targets = [];
            return;
        }

        if (m_targets.Length != m_clip.curves.Count)
        {
            m_targets = new Element?[m_clip.curves.Count];
        }

        // Paths are resolved only here, so an element added or renamed later is not picked up
        // until a state is entered again. An empty path means the animator's own element.
        for (int i = 0; i < m_clip.curves.Count; i++)
        {
            string path = m_clip.curves[i].path;
            m_targets[i] = path.Length == 0 ? element : element.Find(path);
        }

        m_time = normalizedStart * m_clip.length;
        // The lower bound is exclusive, so -1 lets events at time 0 fire. Starting partway also
        // fires the earlier ones: at 0.5 of a 2 second clip, those up to second 1.
        FireEvents(-1f, m_time);
        Apply();
    }

    private void Advance(float dt)
    {
        if (m_clip == null || dt <= 0f)
        {
            return;
        }

        float before = m_time;
        m_time += dt;
        if (m_clip.loop && m_clip.length > 0f)
        {
            if (m_time >= m_clip.length)
            {
                // A wrap is fired in two pieces. With length 2, time 1.9 and a step of 0.3, events
                // after 1.9 up to 2 fire, the time becomes 0.2, then events from 0 to 0.2 fire.
                FireEvents(before, m_clip.length);
                m_time %= m_clip.length;
                FireEvents(-1f, m_time);
            }
            else
            {
                FireEvents(before, m_time);
            }

            Apply();
            return;
        }

        float end = MathF.Min(m_time, m_clip.length);
        FireEvents(before, end);
        if (m_current == null)
        {
            return;
        }

        Apply();
        // Testing the time before the step makes this true only on the step that crosses the end,
        // though the clock runs on. The next state starts at 0; any overshoot is dropped.
        if (m_time >= m_clip.length && before < m_clip.length && m_current.next.Length > 0)
        {
            Play(m_current.next);
        }
    }

    /// <summary>Events with before &lt; time ≤ after, in time order.</summary>
    private void FireEvents(float before, float after)
    {
        // Kept to notice below whether a handler replaced the clip.
        AnimationClip? clip = m_clip;
        if (clip == null)
        {
            return;
        }

        IReadOnlyList<AnimationEvent> events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            AnimationEvent ev = events[i];
            if (ev.time > before && ev.time <= after)
            {
                IReadOnlyList<Component> components = element.components;
                for (int c = 0; c < components.Count; c++)
                {
                    Component target = components[c];
                    if (target.isActiveAndEnabled)
                    {
                        try
                        {
                            target.OnAnimationEvent(ev.name);
                        }
                        catch (Exception e) when (e is not OutOfMemoryException)
                        {
                            // One failing handler is reported and the remaining components still
                            // receive the event.
                            target.ReportFailure(nameof(OnAnimationEvent), e);
                        }
                    }
                }

                if (!ReferenceEquals(clip, m_clip))
                {
                    // A handler switched state; the new state's events are its own.
                    return;
                }
            }
        }
    }

    private void Apply()
    {
        AnimationClip? clip = m_clip;
        if (clip == null)
        {
            return;
        }

        // Clamping holds the last frame once the time has passed the end.
        float t = MathF.Min(m_time, clip.length);
        bool still = Application.reduceMotion;
        for (int i = 0; i < clip.curves.Count; i++)
        {
            Element? target = m_targets[i];
            if (target == null)
            {
                continue;
            }

            // With reduced motion only fades, colours and switching run: what moves or scales shows its end at once.
            AnimationCurve curve = clip.curves[i];
            Vector4 v = curve.Evaluate(still && Moves(curve.property) ? clip.length : t);
            ApplyValue(target, curve.property, v);
        }
    }

    /// <summary>
    /// Lists the exceptions, so a property newly added to the enum counts as motion until it is
    /// named here.
    /// </summary>
    private static bool Moves(AnimatedProperty property) => property is not (AnimatedProperty.Alpha or AnimatedProperty.Color or AnimatedProperty.ColorAlpha or AnimatedProperty.Active);

    private static void ApplyValue(Element target, AnimatedProperty property, Vector4 v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalScale:
                // A Z of 0 is read as not given: (1.2, 1.2, 0) becomes (1.2, 1.2, 1) and the
                // element is not flattened in depth.
                target.localScale = new Vector3(v.X, v.Y, v.Z == 0f ? 1f : v.Z);
                break;
            case AnimatedProperty.LocalScaleX:
                target.localScale = target.localScale with { X = v.X };
                break;
            case AnimatedProperty.LocalScaleY:
                // Single-value properties carry their number in X, even when they drive the Y
                // axis.
                target.localScale = target.localScale with { Y = v.X };
                break;
            case AnimatedProperty.AnchoredPosition:
                target.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.AnchoredPositionX:
                target.anchoredPosition = target.anchoredPosition with { X = v.X };
                break;
            case AnimatedProperty.AnchoredPositionY:
                target.anchoredPosition = target.anchoredPosition with { Y = v.X };
                break;
            case AnimatedProperty.LocalAngle:
                target.localAngle = v.X;
                break;
            case AnimatedProperty.SizeDeltaX:
                target.sizeDelta = target.sizeDelta with { X = v.X };
                break;
            case AnimatedProperty.SizeDeltaY:
                target.sizeDelta = target.sizeDelta with { Y = v.X };
                break;
            case AnimatedProperty.Alpha:
                // A CanvasGroup takes precedence; the Graphic's own alpha is changed only when
                // there is none. ColorAlpha below goes to the Graphic regardless.
                if (target.GetComponent<CanvasGroup>() is { } group)
                {
                    group.alpha = v.X;
                }
                else if (target.GetComponent<Graphic>() is { } g)
                {
                    g.color = g.color.WithAlpha(v.X);
                }

                break;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } gc)
                {
                    gc.color = new Color(v.X, v.Y, v.Z, v.W);
                }

                break;
            case AnimatedProperty.ColorAlpha:
                if (target.GetComponent<Graphic>() is { } ga)
                {
                    ga.color = ga.color.WithAlpha(v.X);
                }

                break;
            case AnimatedProperty.Active:
                // The curve value becomes a switch at one half: 0.49 turns the element off, 0.5
                // turns it on.
                target.SetActive(v.X >= 0.5f);
                break;
        }
    }
}
