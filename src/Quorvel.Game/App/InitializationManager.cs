using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Initialises every manager of the loaded scenes, one per frame, in ascending priority, so start-up work is
/// spread over frames and the loading bar can move between steps.
/// </summary>
public sealed class InitializationManager : Component
{
    public enum State
    {
        IDLE = 0,
        INITIALIZING = 1,
        DONE = 2,
    }

    private static InitializationManager? s_instance;

    private ManagerBase?[] m_managers = [];
    private State m_state = State.IDLE;
    private int m_index;

    public delegate void ManagersInitializedEventHandler();

    /// <summary>Raised once, when the last manager has been initialised.</summary>
    public static event ManagersInitializedEventHandler? OnManagersInitialized;

    /// <summary>The first instance created; a later one destroys its own element at once.</summary>
    public static InitializationManager? instance => s_instance;

    public bool done => m_state == State.DONE;

    public bool initializing => m_state == State.INITIALIZING;

    /// <summary>Share of managers initialised so far: 0 before, 1 when done.</summary>
    public float progress => m_state switch
    {
        State.INITIALIZING => m_managers.Length == 0 ? 0f : m_index / (float)m_managers.Length,
        State.DONE => 1f,
        _ => 0f,
    };

    /// <summary>Starts initialising, one manager per frame; does nothing unless idle.</summary>
    public void Init()
    {
        if (m_state == State.IDLE)
        {
            SetState(State.INITIALIZING);
        }
    }

    /// <summary>Initialises every manager within this call; does nothing unless idle.</summary>
    public void InitAll()
    {
        if (m_state != State.IDLE)
        {
            return;
        }

        SetState(State.INITIALIZING);
        while (m_index < m_managers.Length)
        {
            InitNext();
        }

        SetState(State.DONE);
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        OnManagersInitialized = null;
    }

    protected override void Awake()
    {
        if (s_instance != null && s_instance != this)
        {
            element.Destroy();
            return;
        }

        s_instance = this;
    }

    protected override void Update()
    {
        if (m_state != State.INITIALIZING)
        {
            return;
        }

        if (m_index >= m_managers.Length)
        {
            SetState(State.DONE);
        }
        else
        {
            InitNext();
        }
    }

    private void SetState(State state)
    {
        m_state = state;
        switch (state)
        {
            case State.INITIALIZING:
                m_managers = CollectManagers();
                m_index = 0;
                break;
            case State.DONE:
                OnManagersInitialized?.Invoke();
                break;
        }
    }

    private void InitNext()
    {
        ManagerBase? manager = m_managers[m_index];
        m_index++;
        if (manager == null)
        {
            // Destroyed before its turn: skipped, but its turn still counts.
            return;
        }

        try
        {
            manager.Init();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{manager.GetType().Name} failed to initialise: {e}");
        }

        Application.GarbageCollect();
    }

    private static ManagerBase?[] CollectManagers()
    {
        var found = new List<ManagerBase>();
        if (EngineHost.current is { } host)
        {
            foreach (Element root in host.roots.ToArray())
            {
                root.GetComponentsInChildren(found, includeInactive: false);
            }
        }

        // A stable sort keeps managers of equal priority in hierarchy order.
        return [.. found.OrderBy(m => m, Comparer<ManagerBase>.Create(ManagerBase.Sort))];
    }
}
