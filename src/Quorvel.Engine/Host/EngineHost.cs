using System.Diagnostics;
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Owns the frame loop. One frame: poll input → pointer events → updates (tree order, Start before the first
/// update) → late updates → deferred destroys → render when due → wait for the target frame rate.
/// </summary>
public class EngineHost : IDisposable
{
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1080f, 1920f);

    /// <summary>The pace of a scene that sets no frame rate: never uncapped.</summary>
    public const int DEFAULT_FRAME_RATE = 60;

    private readonly List<Element> m_roots = [];
    private readonly List<Component> m_updateList = [];
    private readonly List<object> m_destroyQueue = [];
    private readonly List<object> m_destroyWorking = [];
    private readonly TreeRenderer m_renderer = new();
    private readonly DrawListSnapshot m_lastDrawn = new();
    private readonly FrameDamage m_damage = new();
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private double m_lastFrameTime;
    private double m_deadline = double.NaN;
    private CursorShape m_cursor;
    private bool m_backgrounded;
    private double m_backgroundedAt;
    private bool m_shutDown;
    private bool m_quitEventsSent;
    private int m_lastWidth = -1;
    private int m_lastHeight = -1;

    public EngineHost(EngineBackend backend)
    {
        this.backend = backend;
        if (current != null && !current.m_shutDown)
        {
            Log.Warning("A new engine host replaces one that was not shut down.");
        }

        current = this;
        Time.Reset();
        Application.ResetForHost();
        SceneManager.Reset();
        rootCanvas = new Element("Canvas");
        rootCanvas.AddComponent<Canvas>();
        rootCanvas.anchorMin = Vector2.Zero;
        rootCanvas.anchorMax = Vector2.Zero;
        UpdateCanvasSize();
        m_lastFrameTime = backend.GetTime();
    }

    /// <summary>The host whose frame loop is running; game code reaches the engine through it.</summary>
    public static EngineHost? current { get; private set; }

    public EngineBackend backend { get; }

    public InputState input { get; } = new();

    public EventSystem eventSystem { get; } = new();

    /// <summary>Keyboard and controller focus over the interface, and the ring drawn around it.</summary>
    public FocusNavigator focus { get; } = new();

    public DrawList drawList { get; } = new();

    /// <summary>The root of everything drawn: scaled so the 1080 × 1920 reference fits the window.</summary>
    public Element rootCanvas { get; }

    /// <summary>Screen pixels per layout unit of the root canvas.</summary>
    public float canvasScale { get; private set; } = 1f;

    public IReadOnlyList<Element> roots => m_roots;

    public bool quitRequested { get; private set; }

    public bool focused => !m_backgrounded;

    /// <summary>Seconds, on the backend's clock, the application last spent in the background (minimised, hidden or unfocused).</summary>
    public double lastSecondsAway { get; private set; }

    public float realtimeSinceStartup => (float)m_clock.Elapsed.TotalSeconds;

    /// <summary>How many frames were drawn (frames skipped by the render interval or as unchanged are not counted).</summary>
    public int renderedFrames { get; private set; }

    /// <summary>Frames due to render whose picture matched the one on screen, so nothing was drawn.</summary>
    public int unchangedFrames { get; private set; }

    /// <summary>Seconds the last frame worked, from its start to presenting, without the wait for the next one.</summary>
    public double lastFrameSeconds { get; private set; }

    public Color clearColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    public void RequestQuit() => quitRequested = true;

    internal void RegisterRoot(Element e)
    {
        if (!m_roots.Contains(e))
        {
            m_roots.Add(e);
        }
    }

    internal void UnregisterRoot(Element e) => m_roots.Remove(e);

    internal void QueueDestroy(object target) => m_destroyQueue.Add(target);

    /// <summary>Runs frames until quit is requested or the window closes, then shuts down.</summary>
    public void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!quitRequested && !backend.closeRequested)
        {
            RunFrame();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames)
            {
                break;
            }
        }

        Shutdown();
    }

    /// <summary>Runs one frame; returns false when the application wants to stop.</summary>
    public bool RunFrame()
    {
        if (m_shutDown)
        {
            return false;
        }

        input.NextFrame();
        backend.PollInput(input);
        input.ApplyGamepadKeys();
        double frameStart = backend.GetTime();

        if (!HandleFocus(frameStart))
        {
            return !quitRequested;
        }

        double dt = frameStart - m_lastFrameTime;
        m_lastFrameTime = frameStart;
        Time.Advance((float)dt);
        UpdateCanvasSize();

        eventSystem.Process(input, m_roots, Time.unscaledTime);
        focus.Process(input, m_roots, eventSystem, Time.unscaledDeltaTime);
        ApplyCursor();
        SceneManager.StepLoads();
        RunUpdates();
        backend.audio.Update();
        FlushDestroys();

        if (Time.frameCount % Application.renderFrameInterval == 0)
        {
            RenderIfChanged();
        }

        double now = backend.GetTime();
        lastFrameSeconds = now - frameStart;
        backend.WaitUntil(NextDeadline(frameStart, now));

        if (backend.closeRequested)
        {
            quitRequested = true;
        }

        return !quitRequested;
    }

    /// <summary>
    /// The time this frame's wait ends: one period after the last deadline, so the time spent polling and
    /// waking up is not added to every frame and the average rate is the target. A frame that ends more
    /// than a period behind (a slow frame, the time spent in the background) starts the schedule anew from
    /// its own start instead of rushing frames to catch up.
    /// </summary>
    private double NextDeadline(double frameStart, double now)
    {
        int target = Application.targetFrameRate;
        double period = 1.0 / (target > 0 ? target : DEFAULT_FRAME_RATE);
        double deadline = m_deadline + period;
        if (double.IsNaN(m_deadline) || deadline < now - period || deadline > frameStart + period)
        {
            deadline = frameStart + period;
        }

        m_deadline = deadline;
        StartupClock.FramePaced(period);
        return deadline;
    }

    /// <summary>The cursor the pointer's hit asks for; the backend hears only changes.</summary>
    public CursorShape cursor => m_cursor;

    private void ApplyCursor()
    {
        CursorShape wanted = eventSystem.wantedCursor;
        if (wanted != m_cursor)
        {
            m_cursor = wanted;
            backend.SetCursor(wanted);
        }
    }

    /// <summary>Builds the draw list and hands it to the backend.</summary>
    public void Render()
    {
        BuildDrawList();
        m_damage.Reset(drawList.width, drawList.height);
        m_damage.SetFull();
        Draw();
    }

    /// <summary>
    /// Builds the draw list and draws it unless it would put exactly what is already on screen there again
    /// (and the backend has no reason of its own to draw). Returns whether a frame was drawn.
    /// </summary>
    public bool RenderIfChanged()
    {
        BuildDrawList();
        if (m_lastDrawn.Compare(drawList, m_damage) && !backend.redrawRequired)
        {
            unchangedFrames++;
            return false;
        }

        Draw();
        return true;
    }

    /// <summary>Where the last frame drawn differed from the one before it (the whole window for <see cref="Render"/>).</summary>
    public FrameDamage lastDamage => m_damage;

    private void BuildDrawList()
    {
        drawList.Clear();
        drawList.width = backend.windowWidth;
        drawList.height = backend.windowHeight;
        drawList.clearColor = clearColor;
        m_renderer.Build(rootCanvas, drawList);
        focus.AppendRing(drawList, rootCanvas, canvasScale);
    }

    private void Draw()
    {
        backend.Render(drawList, m_damage);
        if (renderedFrames == 0)
        {
            StartupClock.FirstFramePresented();
        }

        m_lastDrawn.Take(drawList);
        renderedFrames++;
    }

    /// <summary>Sends the quit events (unless <see cref="SendQuitEvents"/> did), destroys everything and releases the backend. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (m_shutDown)
        {
            return;
        }

        SendQuitEvents();
        foreach (Element root in m_roots.ToArray())
        {
            root.Destroy();
        }

        FlushDestroys();
        FlushDestroys();
        backend.Shutdown();
        m_shutDown = true;
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>
    /// Sends the pause (if still focused) and quit events now, once: for a session that ends before the frame loop
    /// gets back to <see cref="Shutdown"/>, so what the game saves on quitting is saved before this returns.
    /// </summary>
    public void SendQuitEvents()
    {
        if (m_quitEventsSent)
        {
            return;
        }

        m_quitEventsSent = true;
        if (!m_backgrounded)
        {
            Broadcast(static c => c.OnApplicationPause(true));
            Application.RaisePaused(true);
        }

        Broadcast(static c => c.OnApplicationQuit());
        Application.RaiseQuitting();
    }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    /// <summary>Calls a hook on every live component that listens to application events.</summary>
    public void Broadcast(Action<Component> hook)
    {
        var targets = new List<Component>();
        foreach (Element root in m_roots.ToArray())
        {
            Collect(root, targets, Component.HookFlags.Application);
        }

        foreach (Component c in targets)
        {
            if (c.isActiveAndEnabled)
            {
                try
                {
                    hook(c);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    c.ReportFailure("application event", e);
                }
            }
        }
    }

    private bool HandleFocus(double now)
    {
        bool focusedNow = backend.focused;
        if (!focusedNow && !m_backgrounded)
        {
            m_backgrounded = true;
            m_backgroundedAt = now;
            input.ReleaseAll();
            eventSystem.CancelPress();
            backend.audio.SetSuspended(true);
            Broadcast(static c => c.OnApplicationFocus(false));
            Broadcast(static c => c.OnApplicationPause(true));
            Application.RaisePaused(true);
            FlushDestroys();
        }
        else if (focusedNow && m_backgrounded)
        {
            m_backgrounded = false;
            lastSecondsAway = now - m_backgroundedAt;

            // What the window shows after coming back is not known.
            m_lastDrawn.Invalidate();

            // The first frame back does not carry the time spent away.
            m_lastFrameTime = now;
            backend.audio.SetSuspended(false);
            Broadcast(static c => c.OnApplicationFocus(true));
            Broadcast(static c => c.OnApplicationPause(false));
            Application.RaisePaused(false);
        }

        if (m_backgrounded)
        {
            backend.IdleInBackground();
            Application.RaiseIdleInBackground();
            if (backend.closeRequested)
            {
                quitRequested = true;
            }

            return false;
        }

        return true;
    }

    private void RunUpdates()
    {
        m_updateList.Clear();
        for (int i = 0; i < m_roots.Count; i++)
        {
            CollectForUpdate(m_roots[i]);
        }

        // A component disabled or destroyed by an earlier one in this pass is skipped.
        for (int i = 0; i < m_updateList.Count; i++)
        {
            Component c = m_updateList[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }

            if (!c.started)
            {
                c.RunStart();
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
            }

            if ((c.hooks & Component.HookFlags.Update) != 0)
            {
                c.RunUpdate();
            }
        }

        for (int i = 0; i < m_updateList.Count; i++)
        {
            Component c = m_updateList[i];
            if ((c.hooks & Component.HookFlags.LateUpdate) != 0 && c.isActiveAndEnabled && c.started)
            {
                c.RunLateUpdate();
            }
        }

        m_updateList.Clear();
    }

    private void CollectForUpdate(Element element)
    {
        if (!element.activeInHierarchy)
        {
            return;
        }

        IReadOnlyList<Component> components = element.components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.isActiveAndEnabledInternal && (!c.started || (c.hooks & (Component.HookFlags.Update | Component.HookFlags.LateUpdate)) != 0))
            {
                m_updateList.Add(c);
            }
        }

        IReadOnlyList<Element> children = element.children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectForUpdate(children[i]);
        }
    }

    private static void Collect(Element element, List<Component> into, Component.HookFlags flag)
    {
        if (!element.activeInHierarchy)
        {
            return;
        }

        foreach (Component c in element.components)
        {
            if ((c.hooks & flag) != 0)
            {
                into.Add(c);
            }
        }

        foreach (Element child in element.children)
        {
            Collect(child, into, flag);
        }
    }

    /// <summary>Runs the destroy hooks of everything destroyed this frame, including what they destroy.</summary>
    public void FlushDestroys()
    {
        int guard = 0;
        while (m_destroyQueue.Count > 0 && guard++ < 16)
        {
            m_destroyWorking.Clear();
            m_destroyWorking.AddRange(m_destroyQueue);
            m_destroyQueue.Clear();
            foreach (object target in m_destroyWorking)
            {
                switch (target)
                {
                    case Element e:
                        e.FinishDestroy();
                        break;
                    case Component c:
                        c.FinishDestroy();
                        if (c.isAttached)
                        {
                            c.element.RemoveComponent(c);
                        }

                        break;
                }
            }

            m_destroyWorking.Clear();
        }
    }

    private void UpdateCanvasSize()
    {
        int w = Math.Max(1, backend.windowWidth);
        int h = Math.Max(1, backend.windowHeight);
        if (w == m_lastWidth && h == m_lastHeight)
        {
            return;
        }

        m_lastWidth = w;
        m_lastHeight = h;
        canvasScale = MathF.Min(w / REFERENCE_RESOLUTION.X, h / REFERENCE_RESOLUTION.Y);
        rootCanvas.localScale = new Vector3(canvasScale, canvasScale, 1f);
        rootCanvas.sizeDelta = new Vector2(w / canvasScale, h / canvasScale);
        rootCanvas.anchoredPosition = new Vector2(w * 0.5f, h * 0.5f);
    }
}
