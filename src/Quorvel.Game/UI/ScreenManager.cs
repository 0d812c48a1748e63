/*
 * Reads a catalogue of screens, builds them from templates and moves between them by name. Init
 * loads the catalogue and builds the screens wanted from the start; SetScreen builds the others on
 * demand, hides the top screen, shows the new one and pushes its name. Back and Close undo this
 * from the top of the stack. Screens can also be queued with PushNextScreen and shown later by
 * Next, which goes through SetScreen.
 */
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A screen of the catalogue: its template and when it is created and destroyed.</summary>
public sealed class ScreenProperties
{
    public ScreenProperties(string prefab, MenuScreen.CreationMode creationMode, MenuScreen.DestructionMode destructionMode)
    {
        this.prefab = prefab;
        this.creationMode = creationMode;
        this.destructionMode = destructionMode;
    }

    public string prefab { get; }

    /// <summary>
    /// A missing or unknown text in the catalogue gives ON_INIT, so such a screen is built in Init.
    /// </summary>
    public MenuScreen.CreationMode creationMode { get; }

    /// <summary>
    /// ON_HIDE makes Back and Close destroy the screen after hiding it. A missing or unknown text
    /// gives ON_QUIT.
    /// </summary>
    public MenuScreen.DestructionMode destructionMode { get; }

    /// <summary>Reads an entry's "prefab", "create" and "destroy" texts; missing modes fall back to their defaults.</summary>
    public static ScreenProperties FromJson(JsonElement json) => new(
        JsonCatalogue.GetText(json, "prefab"),
        MenuScreen.ParseCreationMode(JsonCatalogue.GetText(json, "create")),
        MenuScreen.ParseDestructionMode(JsonCatalogue.GetText(json, "destroy")));
}

/// <summary>
/// Creates the screens of the catalogue from their templates, shows one at a time and keeps a stack of the
/// names shown, so the back key can return to the previous screen.
/// </summary>
public sealed class ScreenManager : ManagerBase
{
    public const string PATH = "JSON/UI/Screens.json";

    private readonly Dictionary<string, ScreenProperties> m_properties = new(StringComparer.Ordinal);
    /// <summary>
    /// Has the same keys as m_properties; null marks a screen that is not built at the moment.
    /// </summary>
    private readonly Dictionary<string, MenuScreen?> m_screens = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in catalogue order, which a dictionary does not promise to keep, so that Init builds
    /// the screens in that order.
    /// </summary>
    private readonly List<string> m_order = [];
    /// <summary>
    /// The last entry is the top. SetScreen lets in only names of the catalogue, which is why Back
    /// and Close can index m_properties without a check. A name may stand here more than once.
    /// </summary>
    private readonly List<string> m_navigationStack = [];
    private readonly Stack<NextScreenProps> m_nextScreens = new();

    public static ScreenManager? instance { get; private set; }

    /// <summary>The name on top of the stack, or the empty text.</summary>
    public string currentScreenName => m_navigationStack.Count > 0 ? m_navigationStack[^1] : "";

    public bool canNavigateBack => m_navigationStack.Count > 1;

    /// <summary>The navigation stack, bottom first.</summary>
    public IReadOnlyList<string> navigationStack => m_navigationStack;

    public override void Init()
    {
        ReadCatalogue();
        foreach (string name in m_order)
        {
            if (m_properties[name].creationMode is MenuScreen.CreationMode.ON_INIT or MenuScreen.CreationMode.ON_INIT_OR_LEVEL_UNLOADED)
            {
                CreateScreen(name);
            }
        }

        m_initialized = true;
    }

    public void SetScreen(string? name, Dictionary<string, object?>? param, bool resetNavigation)
    {
        if (string.IsNullOrEmpty(name) || !m_properties.ContainsKey(name))
        {
            return;
        }

        // Built before the current screen is hidden, so a template that fails leaves the player
        // where they were. Does nothing when the screen already exists.
        CreateScreen(name);
        MenuScreen? screen = GetScreen(name);
        if (screen == null)
        {
            // The template could not be built: the request is lost and the current screen stays.
            return;
        }

        if (m_navigationStack.Count > 0 && GetScreen(m_navigationStack[^1]) is { } top)
        {
            top.Hide();
        }

        // Runs before the stack changes: during OnShow and OnScreenShown, currentScreenName still
        // gives the screen being left. In Back it is the other way round, as the name is removed
        // before the previous screen is shown.
        screen.Show(param);
        if (resetNavigation)
        {
            // Drops the names only; the screens below were hidden when they were covered and stay
            // built. The new screen becomes the bottom one, so Back then returns false.
            m_navigationStack.Clear();
        }

        m_navigationStack.Add(name);
    }

    public void SetScreen(string? name, string? paramKey, object? paramValue, bool resetNavigation) =>
        SetScreen(name, OneEntry(paramKey, paramValue), resetNavigation);

    public void SetScreen(string? name, bool resetNavigation) => SetScreen(name, null, resetNavigation);

    /// <summary>Returns to the previous screen; false when there is none. A screen may refuse and keep the stack.</summary>
    public bool Back()
    {
        // The bottom screen is never removed by Back; only Close or a reset takes it off the
        // stack.
        if (m_navigationStack.Count < 2)
        {
            return false;
        }

        string name = m_navigationStack[^1];
        MenuScreen? top = GetScreen(name);
        if (top != null && !top.OnBackNavigation())
        {
            // True although nothing moved: the result tells that there was a screen to return to,
            // not that the change took place.
            return true;
        }

        top?.Hide();
        if (m_properties[name].destructionMode == MenuScreen.DestructionMode.ON_HIDE)
        {
            DestroyScreen(name);
        }

        m_navigationStack.RemoveAt(m_navigationStack.Count - 1);
        string previous = m_navigationStack[^1];
        // The screen may be gone if its name is on the stack twice. With A, B, A and A set to
        // ON_HIDE, the first Back destroys A and shows B; the second must build A again.
        CreateScreen(previous);
        // The stack keeps names without their maps, so a screen returned to gets null in OnShow
        // and must cope without its parameters.
        GetScreen(previous)?.Show(null);
        return true;
    }

    /// <summary>Hides every screen on the stack and empties it.</summary>
    public void Close()
    {
        while (m_navigationStack.Count > 0)
        {
            string name = m_navigationStack[^1];
            // Covered screens are already hidden but are hidden again here, so their OnHide must
            // bear a repeated call.
            GetScreen(name)?.Hide();
            if (m_properties[name].destructionMode == MenuScreen.DestructionMode.ON_HIDE)
            {
                DestroyScreen(name);
            }

            m_navigationStack.RemoveAt(m_navigationStack.Count - 1);
        }
    }

    public void PushNextScreen(string name, Dictionary<string, object?>? param, bool resetNavigation, bool resetNext)
    {
        if (resetNext)
        {
            m_nextScreens.Clear();
        }

        // The name is not checked until Next passes it to SetScreen. Last in, first out: after
        // pushing A and then B, Next shows B first and A on the following call.
        m_nextScreens.Push(new NextScreenProps(name, param, resetNavigation));
    }

    public void PushNextScreen(string name, string? paramKey, object? paramValue, bool resetNavigation, bool resetNext) =>
        PushNextScreen(name, OneEntry(paramKey, paramValue), resetNavigation, resetNext);

    /// <summary>Shows the screen pushed last; false when none is queued.</summary>
    public bool Next()
    {
        if (m_nextScreens.Count == 0)
        {
            return false;
        }

        // Taken off before it is shown, so a screen that calls Next from its OnShow gets the
        // following entry, not itself again.
        NextScreenProps next = m_nextScreens.Pop();
        SetScreen(next.name, next.param, next.resetNavigation);
        return true;
    }

    /// <summary>Whether the catalogue lists a screen of that name.</summary>
    public bool HasScreen(string? name) => !string.IsNullOrEmpty(name) && m_properties.ContainsKey(name);

    /// <summary>
    /// Null both for a name the catalogue lacks and for a screen not built yet; HasScreen tells the
    /// two apart.
    /// </summary>
    public MenuScreen? GetScreen(string? name) =>
        !string.IsNullOrEmpty(name) && m_screens.TryGetValue(name, out MenuScreen? screen) && screen != null ? screen : null;

    public MenuScreen? GetCurrentScreen() => GetScreen(currentScreenName);

    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// The first manager to wake keeps the place. OnDestroy clears it only for that one, so
    /// destroying a second manager leaves the instance alone.
    /// </summary>
    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// An empty key gives no map at all, which a screen sees as null; a null value under a real key
    /// still makes an entry.
    /// </summary>
    private static Dictionary<string, object?>? OneEntry(string? key, object? value) =>
        string.IsNullOrEmpty(key) ? null : new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value };

    private void ReadCatalogue()
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(PATH);
            if (document == null)
            {
                Log.Warning($"[ScreenManager] Screen catalogue '{PATH}' not found");
                return;
            }

            JsonElement screens = JsonCatalogue.GetObject(document.RootElement, "screens");
            if (!JsonCatalogue.IsObject(screens))
            {
                Log.Warning($"[ScreenManager] Screen catalogue '{PATH}' has no \"screens\" object");
                return;
            }

            foreach (JsonProperty entry in screens.EnumerateObject())
            {
                // Checked by hand because Add would throw an ArgumentException, which the catch
                // below does not take. The entries read so far, the first of that name included,
                // stay in use.
                if (m_properties.ContainsKey(entry.Name))
                {
                    Log.Warning($"[ScreenManager] Screen '{entry.Name}' appears twice in '{PATH}'; the rest of the catalogue is ignored");
                    return;
                }

                // The three collections are filled together, as Init looks up each name of m_order
                // in m_properties. The texts are read out here because a JsonElement cannot be
                // used once its document is disposed.
                m_properties.Add(entry.Name, ScreenProperties.FromJson(entry.Value));
                m_screens.Add(entry.Name, null);
                m_order.Add(entry.Name);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"[ScreenManager] Failed to load screens from '{PATH}' ({e.Message})");
        }
    }

    private void CreateScreen(string name)
    {
        if (string.IsNullOrEmpty(name) || !m_properties.TryGetValue(name, out ScreenProperties? properties) || GetScreen(name) != null)
        {
            return;
        }

        Element? root = null;
        try
        {
            root = Resources.Instantiate(properties.prefab, element);
            if (root == null)
            {
                return;
            }

            root.name = name;
            root.Stretch();
            MenuScreen? screen = root.GetComponent<MenuScreen>();
            if (screen == null)
            {
                Log.Warning($"[ScreenManager] Template '{properties.prefab}' of screen '{name}' has no screen component");
                root.Destroy();
                return;
            }

            // Entered before Init, so that GetScreen already finds the screen while its OnInit
            // runs; the catch takes it out again on failure.
            m_screens[name] = screen;
            screen.Init();
            // A new screen waits hidden until it is shown. This means OnHide and OnScreenHidden
            // run once before the first OnShow.
            screen.Hide();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One broken screen must not stop the loop in Init. With the entry back at null, the
            // next SetScreen for that name tries again.
            Log.Warning($"[ScreenManager] Could not create screen '{name}': {e.Message}");
            m_screens[name] = null;
            root?.Destroy();
        }
    }

    private void DestroyScreen(string name)
    {
        if (GetScreen(name) is { } screen)
        {
            screen.element.Destroy();
            // The key stays with a null value, so CreateScreen can build the screen anew when it
            // is next asked for.
            m_screens[name] = null;
        }
    }

    /// <summary>A screen queued to be shown by <see cref="Next"/>.</summary>
    public sealed class NextScreenProps
    {
        public NextScreenProps(string name, Dictionary<string, object?>? param, bool resetNavigation)
        {
            this.name = name;
            this.param = param;
            this.resetNavigation = resetNavigation;
        }

        public string name { get; }

        public Dictionary<string, object?>? param { get; }

        public bool resetNavigation { get; }
    }
}
