namespace Quorvel.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>Marks the root element of a loaded scene.</summary>
public sealed class Scene : Component
{
    public string sceneName { get; internal set; } = "";
}

/// <summary>A scene load in progress; the host steps it once per frame.</summary>
public sealed class SceneLoad
{
    private int m_step;

    internal SceneLoad(string sceneName, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.mode = mode;
    }

    public string sceneName { get; }

    public LoadSceneMode mode { get; }

    public bool isDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>The scene's root once loaded; null when the scene could not be loaded.</summary>
    public Element? scene { get; private set; }

    public event Action<SceneLoad>? completed;

    internal void Step()
    {
        if (isDone)
        {
            return;
        }

        if (m_step == 0)
        {
            // First frame: read and parse the template so the next frame only builds it.
            Resources.LoadText($"Scenes/{sceneName}", warnIfMissing: true);
            m_step = 1;
            progress = 0.5f;
            return;
        }

        scene = SceneManager.LoadScene(sceneName, mode);
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes are templates under "Scenes/"; each loaded scene is a full-size child of the root canvas.</summary>
public static class SceneManager
{
    private static readonly List<SceneLoad> s_loads = [];

    public static IEnumerable<Element> loadedScenes
    {
        get
        {
            Element? canvas = EngineHost.current?.rootCanvas;
            if (canvas == null)
            {
                yield break;
            }

            foreach (Element child in canvas.children.ToArray())
            {
                if (child.isAlive && child.GetComponent<Scene>() != null)
                {
                    yield return child;
                }
            }
        }
    }

    /// <summary>Loads a scene now; null (and a warning) when its template cannot be built.</summary>
    public static Element? LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        EngineHost host = EngineHost.current ?? throw new InvalidOperationException("No engine host is running.");
        if (mode == LoadSceneMode.Single)
        {
            foreach (Element existing in loadedScenes.ToArray())
            {
                existing.Destroy();
            }
        }

        Element? root = Templates.Instantiate($"Scenes/{sceneName}", host.rootCanvas);
        if (root == null)
        {
            return null;
        }

        root.name = sceneName;
        root.Stretch();
        root.GetOrAddComponent<Scene>().sceneName = sceneName;
        return root;
    }

    /// <summary>Starts loading a scene over the coming frames.</summary>
    public static SceneLoad LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var load = new SceneLoad(sceneName, mode);
        s_loads.Add(load);
        return load;
    }

    /// <summary>Advances pending loads by one step each; called by the host before the updates.</summary>
    internal static void StepLoads()
    {
        for (int i = 0; i < s_loads.Count; i++)
        {
            s_loads[i].Step();
        }

        s_loads.RemoveAll(static l => l.isDone);
    }

    internal static void Reset() => s_loads.Clear();
}
