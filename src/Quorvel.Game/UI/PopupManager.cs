/*
 * Keeps a catalogue of popups by name and a stack of the names that are open. Init reads the
 * catalogue and creates the popups wanted early; Show creates the others on demand, hides the
 * current top and pushes the new name. Back, usually reached through Popup.Close, pops the top and
 * shows the one below again, while Update fades the background according to whether the stack is
 * empty. Init must succeed first, since Show and Update do nothing until m_initialized is set.
 */
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A popup of the catalogue: its template and when it is created and destroyed.</summary>
public sealed class PopupProperties
{
    public PopupProperties(string prefab, Popup.CreationMode creationMode, Popup.DestructionMode destructionMode)
    {
        this.prefab = prefab;
        this.creationMode = creationMode;
        this.destructionMode = destructionMode;
    }

    public string prefab { get; }

    public Popup.CreationMode creationMode { get; }

    public Popup.DestructionMode destructionMode { get; }

    /// <summary>
    /// Text the parsers do not recognise gives a popup that is created at Init and not destroyed on
    /// hiding.
    /// </summary>
    public static PopupProperties FromJson(JsonElement json) => new(
        JsonCatalogue.GetText(json, "prefab"),
        Popup.ParseCreationMode(JsonCatalogue.GetText(json, "create")),
        Popup.ParseDestructionMode(JsonCatalogue.GetText(json, "destroy")));
}

/// <summary>
/// Creates popups from the catalogue, shows them on a stack with only the top one visible, and dims the
/// screen behind them while any is open; the dimmed background takes the pointer so the screen gets none.
/// </summary>
public sealed class PopupManager : ManagerBase
{
    public const string PATH = "JSON/UI/Popups.json";
    public const float BACKGROUND_ALPHA_MAX = 0.75f;
    public const float BACKGROUND_FADE_IN_DURATION = 0.075f;
    public const float BACKGROUND_FADE_OUT_DURATION = 0.1f;

    private readonly Dictionary<string, PopupProperties> m_properties = new(StringComparer.Ordinal);
    /// <summary>
    /// Has a key for each catalogue entry; the value is null while the popup is not created.
    /// </summary>
    private readonly Dictionary<string, Popup?> m_popups = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in catalogue order, because a Dictionary does not promise an enumeration order.
    /// </summary>
    private readonly List<string> m_order = [];
    /// <summary>
    /// The last entry is the visible popup. Only Show adds names, after checking them against
    /// m_properties, so Back and Close can index that dictionary directly.
    /// </summary>
    private readonly List<string> m_navigationStack = [];
    private CanvasGroup? m_canvasGroup;
    private Image? m_background;
    private float m_backgroundAlphaSmoothing;
    private Element? m_popupContainer;

    public static PopupManager? instance { get; private set; }

    public bool showing => m_navigationStack.Count > 0;

    public string currentPopupName => m_navigationStack.Count > 0 ? m_navigationStack[^1] : "";

    public IReadOnlyList<string> navigationStack => m_navigationStack;

    /// <summary>The dimming image behind the popups.</summary>
    public Image? background => m_background;

    public override void Init()
    {
        m_canvasGroup = GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();
        Utils.BindComponent(ref m_background, "Background", element);
        Utils.BindElement(ref m_popupContainer, "PopupsContainer", element);
        // Returning here leaves m_initialized unset, which turns later Show calls into no-ops.
        if (!ReadCatalogue())
        {
            return;
        }

        if (m_background != null)
        {
            m_background.color = m_background.color.WithAlpha(0f);
            m_background.raycastTarget = false;
        }

        m_canvasGroup.alpha = 1f;
        foreach (string name in m_order)
        {
            // Popups with other creation modes wait for the first Show that names them.
            if (m_properties[name].creationMode is Popup.CreationMode.ON_INIT or Popup.CreationMode.ON_INIT_OR_LEVEL_UNLOADED)
            {
                CreatePopup(name);
            }
        }

        m_initialized = true;
    }

    public void Show(string? name, Popup.ClosedCallback? callback, Dictionary<string, object?>? param, bool resetNavigation, bool immediate)
    {
        if (!m_initialized || string.IsNullOrEmpty(name) || !m_properties.ContainsKey(name))
        {
            return;
        }

        // Creation comes before the stack is touched: if it fails, the current popup stays visible
        // and on top.
        CreatePopup(name);
        Popup? popup = GetPopup(name);
        if (popup == null)
        {
            return;
        }

        if (m_navigationStack.Count > 0)
        {
            // The covered popup is hidden but not destroyed, even with ON_HIDE, so its callback
            // and texts are there when Back returns to it.
            GetPopup(m_navigationStack[^1])?.Hide(false);
        }

        // The name is pushed only afterwards, so during OnShow and OnPopupShown currentPopupName
        // still gives the previous popup.
        popup.Show(callback, param, immediate);
        SoundEffectManager.instance?.Play(popup.showSoundID);
        if (resetNavigation)
        {
            // The names dropped here need no hiding, since only the top popup was visible and it
            // was hidden above.
            m_navigationStack.Clear();
        }

        m_navigationStack.Add(name);
    }

    public void Show(string? name, Popup.ClosedCallback? callback, string? paramKey, object? paramValue, bool resetNavigation)
    {
        // Without a key the map is null rather than empty, which GenericPopup takes as keeping its
        // present texts.
        Dictionary<string, object?>? param = string.IsNullOrEmpty(paramKey) ? null : new(StringComparer.Ordinal) { [paramKey] = paramValue };
        Show(name, callback, param, resetNavigation, immediate: false);
    }

    public void Show(string? name, Popup.ClosedCallback? callback, string paramKey1, object? paramValue1, string paramKey2, object? paramValue2, bool resetNavigation)
    {
        // If both keys are equal the second value wins, as the indexer overwrites where Add would
        // throw.
        var param = new Dictionary<string, object?>(StringComparer.Ordinal) { [paramKey1] = paramValue1, [paramKey2] = paramValue2 };
        Show(name, callback, param, resetNavigation, immediate: false);
    }

    public void Show(string? name, Popup.ClosedCallback? callback, bool resetNavigation) =>
        Show(name, callback, null, resetNavigation, immediate: false);

    /// <summary>Closes the top popup and shows the one below again; false when none is open.</summary>
    public bool Back()
    {
        if (m_navigationStack.Count == 0)
        {
            return false;
        }

        string name = m_navigationStack[^1];
        Popup? top = GetPopup(name);
        // Read before hiding, as the popup may be destroyed by the time the sound is played.
        string hideSound = top?.hideSoundID ?? "";
        top?.Hide(false);
        if (m_properties[name].destructionMode == Popup.DestructionMode.ON_HIDE)
        {
            DestroyPopup(name);
        }

        // Removed after hiding, so OnPopupHidden handlers still see showing as true and this name
        // as current.
        m_navigationStack.RemoveAt(m_navigationStack.Count - 1);
        if (m_navigationStack.Count == 0)
        {
            SoundEffectManager.instance?.Play(hideSound);
        }
        else
        {
            // From a stack of A and B, B goes and A is shown with neither callback nor map,
            // keeping those it had. No sound is played in this case.
            string below = m_navigationStack[^1];
            CreatePopup(below);
            GetPopup(below)?.Show(null, null, false);
        }

        return true;
    }

    /// <summary>Hides every open popup without sounds or callbacks.</summary>
    public void Close()
    {
        while (m_navigationStack.Count > 0)
        {
            string name = m_navigationStack[^1];
            // Covered popups are hidden already, but they run OnHide and raise OnPopupHidden once
            // more here.
            GetPopup(name)?.Hide(false);
            if (m_properties[name].destructionMode == Popup.DestructionMode.ON_HIDE)
            {
                DestroyPopup(name);
            }

            m_navigationStack.RemoveAt(m_navigationStack.Count - 1);
        }
    }

    /// <summary>
    /// With nothing open the name is empty and GetPopup returns null.
    /// </summary>
    public Popup? GetCurrentPopup() => GetPopup(currentPopupName);

    /// <summary>True when the catalogue names the popup and its template is among the resources, so showing it can work.</summary>
    public bool HasTemplate(string? name) =>
        !string.IsNullOrEmpty(name) && m_properties.TryGetValue(name, out PopupProperties? properties) &&
        Resources.LoadText(properties.prefab, warnIfMissing: false) != null;

    public Popup? GetPopup(string? name) =>
        !string.IsNullOrEmpty(name) && m_popups.TryGetValue(name, out Popup? popup) && popup != null ? popup : null;

    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// The first manager to wake becomes the instance; a later one leaves it alone, and OnDestroy
    /// clears the field only for its owner.
    /// </summary>
    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!m_initialized || m_background == null)
        {
            return;
        }

        bool open = m_navigationStack.Count > 0;
        float target = open ? BACKGROUND_ALPHA_MAX : 0f;
        float smoothTime = open ? BACKGROUND_FADE_IN_DURATION : BACKGROUND_FADE_OUT_DURATION;
        Color c = m_background.color;
        // Unscaled time keeps the fade going while the game is paused, and the smoothing field
        // carries its state from one frame to the next.
        float alpha = Smoothing.Step(c.a, target, ref m_backgroundAlphaSmoothing, smoothTime, Time.unscaledDeltaTime);
        if (alpha != c.a)
        {
            m_background.color = c.WithAlpha(alpha);
        }

        // Switches at once instead of following the fade, so the screen gets the pointer back
        // while the background is still fading out.
        m_background.raycastTarget = open;
    }

    private bool ReadCatalogue()
    {
        try
        {
            using JsonDocument? document = JsonCatalogue.Load(PATH);
            JsonElement popups = document == null ? default : JsonCatalogue.GetObject(document.RootElement, "popups");
            if (!JsonCatalogue.IsObject(popups))
            {
                Log.Warning($"[PopupManager] Failed to load popups from '{PATH}' (missing or without a \"popups\" object)");
                return false;
            }

            foreach (JsonProperty entry in popups.EnumerateObject())
            {
                // JsonDocument lists repeated property names, and Add would throw an
                // ArgumentException that the catch below does not handle.
                if (m_properties.ContainsKey(entry.Name))
                {
                    Log.Warning($"[PopupManager] Failed to load popups from '{PATH}' (popup '{entry.Name}' appears twice)");
                    return false;
                }

                // The entry is turned into strings and enums here, so nothing refers to the
                // document after it is disposed.
                m_properties.Add(entry.Name, PopupProperties.FromJson(entry.Value));
                m_popups.Add(entry.Name, null);
                m_order.Add(entry.Name);
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"[PopupManager] Failed to load popups from '{PATH}' ({e.Message})");
            return false;
        }
    }

    private void CreatePopup(string name)
    {
        if (string.IsNullOrEmpty(name) || !m_properties.TryGetValue(name, out PopupProperties? properties) || GetPopup(name) != null)
        {
            return;
        }

        Element? root = null;
        try
        {
            root = Resources.Instantiate(properties.prefab, m_popupContainer ?? element);
            if (root == null)
            {
                return;
            }

            root.name = name;
            root.Stretch();
            Popup? popup = root.GetComponent<Popup>();
            if (popup == null)
            {
                Log.Warning($"[PopupManager] Template '{properties.prefab}' of popup '{name}' has no popup component");
                root.Destroy();
                return;
            }

            // Stored before Init so that code run from OnInit can already find the popup by name;
            // the catch sets it back to null, so a later Show tries again.
            m_popups[name] = popup;
            popup.Init();
            // Starts the popup hidden and inactive. This also runs OnHide and raises OnPopupHidden
            // for a popup that has not been shown yet.
            popup.Hide(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[PopupManager] Could not create popup '{name}': {e.Message}");
            m_popups[name] = null;
            root?.Destroy();
        }
    }

    private void DestroyPopup(string name)
    {
        if (GetPopup(name) is { } popup)
        {
            popup.element.Destroy();
            // Clearing the entry makes the next Show build a new popup instead of using the
            // destroyed one.
            m_popups[name] = null;
        }
    }
}
