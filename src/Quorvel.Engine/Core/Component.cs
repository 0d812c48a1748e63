using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quorvel.Engine;

/// <summary>
/// Base of everything attached to an element. The host calls the hooks in a fixed order:
/// Awake (once, when first active) → OnEnable → Start (before the first update) → Update / LateUpdate
/// → OnDisable → OnDestroy (once). Every transition is checked so no hook runs twice or out of order.
/// Every member of every component is kept in a trimmed or natively compiled build: templates set fields by
/// name and the host looks for overridden hooks, both through the component's own type.
/// </summary>
[DynamicallyAccessedMembers(MEMBERS)]
public abstract class Component
{
    /// <summary>What templates and the host reach on a component's type by reflection.</summary>
    public const DynamicallyAccessedMemberTypes MEMBERS = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private enum Stage
    {
        Created,
        Awoken,
        Destroyed,
    }

    private static readonly ConcurrentDictionary<Type, HookFlags> s_hooks = new();

    private Element? m_element;
    private Stage m_stage;
    private bool m_enabled = true;
    private bool m_enabledCalled;
    private bool m_started;
    private bool m_markedDestroyed;

    public Element element => m_element ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The element's rectangle transform; the same object as <see cref="element"/>.</summary>
    public Element rectTransform => element;

    public string name => element.name;

    internal bool isAttached => m_element != null;

    internal bool destroyed => m_markedDestroyed;

    public bool isAlive => !m_markedDestroyed;

    internal bool started => m_started;

    internal bool isActiveAndEnabledInternal => m_enabledCalled && !m_markedDestroyed;

    /// <summary>True when the component is enabled and its element is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_enabled && m_element != null && m_element.activeInHierarchy && !m_markedDestroyed;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || m_markedDestroyed)
            {
                return;
            }

            m_enabled = value;
            if (m_element == null || !m_element.activeInHierarchy)
            {
                return;
            }

            if (value)
            {
                CallEnable();
            }
            else
            {
                CallDisable();
            }
        }
    }

    internal HookFlags hooks { get; private set; }

    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = a is null || a.m_markedDestroyed;
        bool bNull = b is null || b.m_markedDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Component c ? this == c : obj is null && m_markedDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({m_element?.path ?? "detached"})";

    public T? GetComponent<T>()
        where T : class => m_element?.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => m_element?.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => m_element?.GetComponentsInChildren<T>(includeInactive) ?? [];

    public T? GetComponentInParent<T>()
        where T : class => m_element?.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame (it is hidden from queries at once).</summary>
    public void Destroy()
    {
        if (m_markedDestroyed)
        {
            return;
        }

        MarkDestroyed();
        if (EngineHost.current is { } host)
        {
            host.QueueDestroy(this);
        }
        else
        {
            FinishDestroy();
            m_element?.RemoveComponent(this);
        }
    }

    public static void Destroy(Component? component) => component?.Destroy();

    // ---- hooks ------------------------------------------------------------------------------------------

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called when an animator on this element reaches a named event of its clip.</summary>
    protected internal virtual void OnAnimationEvent(string eventName)
    {
    }

    /// <summary>The element's rectangle changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    // ---- host side --------------------------------------------------------------------------------------

    internal void Attach(Element owner)
    {
        m_element = owner;
        Type type = GetType();
        if (!s_hooks.TryGetValue(type, out HookFlags flags))
        {
            flags = ComponentHooks.For(type);
            s_hooks.TryAdd(type, flags);
        }

        hooks = flags;
    }

    internal void HierarchyActivated()
    {
        if (m_markedDestroyed)
        {
            return;
        }

        if (m_stage == Stage.Created)
        {
            m_stage = Stage.Awoken;
            Guard(nameof(Awake), Awake);
            if (m_markedDestroyed)
            {
                return;
            }
        }

        if (m_enabled && m_element!.activeInHierarchy)
        {
            CallEnable();
        }
    }

    internal void HierarchyDeactivated()
    {
        if (m_enabled)
        {
            CallDisable();
        }
    }

    private void CallEnable()
    {
        if (m_enabledCalled || m_stage != Stage.Awoken)
        {
            return;
        }

        m_enabledCalled = true;

        // Written out rather than through Guard: elements are switched on and off during play, and a method
        // group would allocate a delegate every time.
        try
        {
            OnEnable();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFailure(nameof(OnEnable), e);
        }
    }

    private void CallDisable()
    {
        if (!m_enabledCalled)
        {
            return;
        }

        m_enabledCalled = false;
        try
        {
            OnDisable();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFailure(nameof(OnDisable), e);
        }
    }

    internal void RunStart()
    {
        if (m_started || !m_enabledCalled || m_markedDestroyed)
        {
            return;
        }

        m_started = true;
        Guard(nameof(Start), Start);
    }

    // The per-frame hooks avoid Guard so that no delegate is allocated each frame.
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFailure(nameof(Update), e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFailure(nameof(LateUpdate), e);
        }
    }

    internal void ReportFailure(string hook, Exception e) => Log.Error($"{GetType().Name}.{hook} failed on '{m_element?.path}': {e}");

    internal void MarkDestroyed() => m_markedDestroyed = true;

    internal void FinishDestroy()
    {
        if (m_stage == Stage.Destroyed)
        {
            return;
        }

        bool awoken = m_stage == Stage.Awoken;
        CallDisable();
        m_stage = Stage.Destroyed;
        m_markedDestroyed = true;
        if (awoken)
        {
            Guard(nameof(OnDestroy), OnDestroy);
        }
    }

    /// <summary>Runs a hook; an exception is logged with the component's type and the element's path and swallowed.</summary>
    internal void Guard(string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ReportFailure(hook, e);
        }
    }

    [Flags]
    internal enum HookFlags
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Application = 4,
    }
}

/// <summary>Which of the host's per-frame and application hooks a component type overrides, found once per type.</summary>
// Kept apart from Component: the members of every component are kept for reflection, and these take annotated types.
internal static class ComponentHooks
{
    internal static Component.HookFlags For([DynamicallyAccessedMembers(Component.MEMBERS)] Type type)
    {
        Component.HookFlags flags = Component.HookFlags.None;
        if (Overrides(type, "Update"))
        {
            flags |= Component.HookFlags.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            flags |= Component.HookFlags.LateUpdate;
        }

        if (Overrides(type, nameof(Component.OnApplicationPause)) || Overrides(type, nameof(Component.OnApplicationFocus)) || Overrides(type, nameof(Component.OnApplicationQuit)))
        {
            flags |= Component.HookFlags.Application;
        }

        return flags;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.MEMBERS)] Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
