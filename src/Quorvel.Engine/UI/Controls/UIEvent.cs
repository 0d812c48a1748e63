namespace Quorvel.Engine;

/// <summary>
/// Handlers of a control's event. Adding and removing copy the handler array, so raising allocates nothing and
/// a handler may add or remove handlers while the event is being raised (the change applies to the next raise).
/// </summary>
public sealed class UIEvent
{
    private Action[] m_handlers = [];

    public int listenerCount => m_handlers.Length;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers = [.. m_handlers, handler];
    }

    public void RemoveListener(Action handler)
    {
        int i = Array.IndexOf(m_handlers, handler);
        if (i >= 0)
        {
            m_handlers = [.. m_handlers.AsSpan(0, i), .. m_handlers.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => m_handlers = [];

    public void Invoke()
    {
        Action[] handlers = m_handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }
}

/// <summary>Handlers of a control's event with one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private Action<T>[] m_handlers = [];

    public int listenerCount => m_handlers.Length;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_handlers = [.. m_handlers, handler];
    }

    public void RemoveListener(Action<T> handler)
    {
        int i = Array.IndexOf(m_handlers, handler);
        if (i >= 0)
        {
            m_handlers = [.. m_handlers.AsSpan(0, i), .. m_handlers.AsSpan(i + 1)];
        }
    }

    public void RemoveAllListeners() => m_handlers = [];

    public void Invoke(T value)
    {
        Action<T>[] handlers = m_handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](value);
        }
    }
}
