using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Base of the guided sequences that teach a level: made from a template over the game screen, started on a
/// level, and announcing when it starts and ends.
/// </summary>
public class Tutorial : Component
{
    public delegate void StartedEventHandler(Tutorial tutorial);

    public delegate void EndedEventHandler(Tutorial tutorial);

    public static event StartedEventHandler? OnStarted;

    public static event EndedEventHandler? OnEnded;

    /// <summary>The tutorial still has something to teach.</summary>
    public virtual bool active => false;

    public virtual void Init(Level level)
    {
    }

    /// <summary>
    /// Makes the tutorial of a template over the whole of <paramref name="parent"/> and starts it on the level; nothing
    /// (and no trace of it left) when the template is missing, has no tutorial or cannot start.
    /// </summary>
    public static Tutorial? Load(string path, Element parent, Level level)
    {
        Element? root = Resources.Instantiate(path, parent);
        if (root == null)
        {
            return null;
        }

        root.localScale = System.Numerics.Vector3.One;
        root.Stretch();
        Tutorial? tutorial = root.GetComponent<Tutorial>() ?? root.GetComponentInChildren<Tutorial>(includeInactive: true);
        if (tutorial == null)
        {
            Log.Warning($"[Tutorial] The template '{path}' has no tutorial");
            root.Destroy();
            return null;
        }

        tutorial.Init(level);
        if (!tutorial.active)
        {
            Log.Warning($"[Tutorial] The tutorial of '{path}' could not start");
            root.Destroy();
            return null;
        }

        return tutorial;
    }

    internal static void ClearEventHandlers()
    {
        OnStarted = null;
        OnEnded = null;
    }

    protected void RaiseOnStarted() => OnStarted?.Invoke(this);

    protected void RaiseOnEnded() => OnEnded?.Invoke(this);
}
