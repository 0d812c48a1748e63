using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Base of every long-lived service of the game. The <see cref="InitializationManager"/> calls <see cref="Init"/>
/// once, in ascending <see cref="initializationPriority"/>; others test <see cref="initialized"/> before use.
/// </summary>
public abstract class ManagerBase : Component
{
    // A setting of the scene that holds the manager: lower values are initialised first.
    private int m_initializationPriority = 0;

    /// <summary>Set by the subclass once its <see cref="Init"/> has completed successfully.</summary>
    protected bool m_initialized;

    public int initializationPriority => m_initializationPriority;

    public bool initialized => m_initialized;

    /// <summary>The manager's whole set-up; the configuration and the profile are always ready by then.</summary>
    public abstract void Init();

    /// <summary>Orders managers by ascending priority; 0 when either is missing.</summary>
    public static int Sort(ManagerBase? manager1, ManagerBase? manager2)
    {
        if (manager1 == null || manager2 == null)
        {
            return 0;
        }

        return manager1.initializationPriority.CompareTo(manager2.initializationPriority);
    }
}
