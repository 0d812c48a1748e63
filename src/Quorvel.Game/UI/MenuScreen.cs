using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Base of the game's full-screen screens. A screen finds its buttons by element name when it is initialised
/// and hears their clicks through <see cref="OnButtonClicked"/>; it is shown and hidden by the screen manager.
/// </summary>
public class MenuScreen : Component
{
    public enum CreationMode
    {
        ON_INIT = 0,
        ON_INIT_OR_LEVEL_UNLOADED = 1,
        ON_LEVEL_LOADED = 2,
        ON_LEVEL_UNLOADED = 3,
        ON_SHOW = 4,
    }

    public enum DestructionMode
    {
        ON_QUIT = 0,
        ON_LEVEL_LOADED = 1,
        ON_LEVEL_UNLOADED = 2,
        ON_HIDE = 3,
    }

    protected Canvas? m_canvas;
    protected bool m_initialized;
    private bool m_buttonsBound;

    public delegate void ScreenEventHandler(MenuScreen screen);

    public delegate void ScreenButtonClickedEventHandler(MenuScreen screen, string name);

    public static event ScreenEventHandler? OnScreenShown;

    public static event ScreenEventHandler? OnScreenHidden;

    public static event ScreenButtonClickedEventHandler? OnScreenButtonClicked;

    public bool initialized => m_initialized;

    /// <summary>Finds the canvas, binds every button below (inactive ones too) by name, then runs <see cref="OnInit"/>.</summary>
    public virtual void Init()
    {
        m_canvas = GetComponent<Canvas>();
        if (!m_buttonsBound)
        {
            m_buttonsBound = true;
            foreach (Button button in GetComponentsInChildren<Button>(includeInactive: true))
            {
                string buttonName = button.name;
                button.onClick.AddListener(() => OnClick(buttonName));
            }
        }

        OnInit();
        m_initialized = true;
    }

    public virtual void Show(Dictionary<string, object?>? param)
    {
        OnShow(param);
        element.SetActive(true);
        OnScreenShown?.Invoke(this);
    }

    public virtual void Hide()
    {
        OnHide();
        element.SetActive(false);
        OnScreenHidden?.Invoke(this);
    }

    /// <summary>Asked before the manager navigates back from this screen; false keeps the screen.</summary>
    public virtual bool OnBackNavigation() => true;

    /// <summary>False while a popup or the busy overlay is showing; screens test it before reacting to input.</summary>
    public virtual bool IsInputEnabled()
    {
        if (PopupManager.instance is { } popups && popups.showing)
        {
            return false;
        }

        return !(BusyOverlay.instance is { } busy && busy.showing);
    }

    public void OnClick(string name)
    {
        OnButtonClicked(name);
        OnScreenButtonClicked?.Invoke(this, name);
    }

    /// <summary>A screen parameter; the default when the map or key is missing or the value is not a <typeparamref name="T"/>.</summary>
    public static T GetParam<T>(IReadOnlyDictionary<string, object?>? param, string key, T defaultValue)
    {
        if (param == null || string.IsNullOrEmpty(key) || !param.TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        return value is T typed ? typed : defaultValue;
    }

    public static CreationMode ParseCreationMode(string? text) => Utils.NormalizedString(text) switch
    {
        "initorunload" or "initorlevelunloaded" or "oninitorlevelunloaded" => CreationMode.ON_INIT_OR_LEVEL_UNLOADED,
        "levelloaded" or "onlevelloaded" or "levelstarted" or "onlevelstarted" => CreationMode.ON_LEVEL_LOADED,
        "levelunloaded" or "onlevelunloaded" or "levelended" or "onlevelended" => CreationMode.ON_LEVEL_UNLOADED,
        "show" or "onshow" => CreationMode.ON_SHOW,
        _ => CreationMode.ON_INIT,
    };

    public static DestructionMode ParseDestructionMode(string? text) => Utils.NormalizedString(text) switch
    {
        "levelloaded" or "onlevelloaded" or "levelstarted" or "onlevelstarted" => DestructionMode.ON_LEVEL_LOADED,
        "levelunloaded" or "onlevelunloaded" or "levelended" or "onlevelended" => DestructionMode.ON_LEVEL_UNLOADED,
        "hide" or "onhide" => DestructionMode.ON_HIDE,
        _ => DestructionMode.ON_QUIT,
    };

    internal static void ClearEventHandlers()
    {
        OnScreenShown = null;
        OnScreenHidden = null;
        OnScreenButtonClicked = null;
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShow(Dictionary<string, object?>? param)
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnButtonClicked(string name)
    {
    }

    /// <summary>Runs when the component is created, before anything else; empty in the base.</summary>
    protected virtual void OnCreate()
    {
    }

    protected override void Awake() => OnCreate();
}
