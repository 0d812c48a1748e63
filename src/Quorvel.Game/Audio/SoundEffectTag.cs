namespace Quorvel.Game;

/// <summary>A kind of sound effect with a limit on how many of its kind may sound at once.</summary>
public sealed class SoundEffectTag
{
    public const int UNLIMITED = -1;

    private readonly int m_limit;
    private int m_count;

    /// <param name="limit">0 or less means unlimited.</param>
    public SoundEffectTag(int limit)
    {
        m_limit = limit <= 0 ? UNLIMITED : limit;
    }

    public int limit => m_limit;

    /// <summary>Effects carrying this tag that are playing now.</summary>
    public int count => m_count;

    public bool full => m_limit != UNLIMITED && m_count >= m_limit;

    public void Add()
    {
        if (m_limit == UNLIMITED || m_limit >= m_count)
        {
            m_count++;
        }
    }

    public void Remove()
    {
        if (m_count > 0)
        {
            m_count--;
        }
    }

    public void Reset() => m_count = 0;
}
