using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Base of the game's dialogs. A popup binds its buttons by element name when it is created, swells in briefly
/// when shown, and hands its result to whoever opened it through the closed-callback.
/// </summary>
public class Popup : Component
{
    /// <summary>
    /// The numbers must match those of MenuScreen.CreationMode, since ParseCreationMode casts one
    /// enum to the other; DestructionMode is tied to its counterpart in the same way.
    /// </summary>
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

    public enum DisplayState
    {
        HIDDEN = 0,
        APPEARING = 1,
        SHOWING = 2,
        DISAPPEARING = 3,
    }

    public const float APPEAR_ANIMATION_SCALE = 1.02f;
    public const float APPEARING_DURATION = 0.35f;
    public const float DISAPPEARING_DURATION = 0f;
    public const string SHOW_SOUND_ID = "popupAppear";
    public const string HIDE_SOUND_ID = "popupDisappear";

    protected DisplayState m_displayState = DisplayState.HIDDEN;
    protected float m_displayTimer;
    protected Canvas? m_canvas;
    /// <summary>
    /// Kept while another popup covers this one, so that being shown again without a callback does
    /// not lose the opener.
    /// </summary>
    protected ClosedCallback? m_callback;
    protected bool m_initialized;

    // The player's interface size, as far as the popup's content still fits the window.
    private float m_interfaceScale = 1f;

    public delegate void ClosedCallback(bool canceled, Dictionary<string, object?>? param);

    public delegate void PopupEventHandler(Popup popup);

    public delegate void PopupButtonClickedEventHandler(Popup popup, string name);

    public static event PopupEventHandler? OnPopupShown;

    public static event PopupEventHandler? OnPopupHidden;

    public static event PopupButtonClickedEventHandler? OnPopupButtonClicked;

    public DisplayState displayState => m_displayState;

    public bool initialized => m_initialized;

    public virtual string showSoundID => SHOW_SOUND_ID;

    public virtual string hideSoundID => HIDE_SOUND_ID;

    /// <summary>The element the appear animation scales; the popup's own root unless a popup says otherwise.</summary>
    public virtual Element animatingElement => element;

    /// <summary>
    /// For example, "show" parses to MenuScreen's ON_SHOW, 4, which casts to ON_SHOW here.
    /// Unrecognised text becomes ON_INIT, and ON_QUIT in the destruction parser.
    /// </summary>
    public static CreationMode ParseCreationMode(string? text) => (CreationMode)MenuScreen.ParseCreationMode(text);

    public static DestructionMode ParseDestructionMode(string? text) => (DestructionMode)MenuScreen.ParseDestructionMode(text);

    public static T GetParam<T>(IReadOnlyDictionary<string, object?>? param, string key, T defaultValue) =>
        MenuScreen.GetParam(param, key, defaultValue);

    /// <summary>Runs <see cref="OnInit"/> the first time only.</summary>
    public virtual void Init()
    {
        if (!m_initialized)
        {
            OnInit();
        }

        m_initialized = true;
    }

    /// <summary>Shows the popup; a callback replaces the stored one, none keeps it.</summary>
    public virtual void Show(ClosedCallback? callback, Dictionary<string, object?>? param, bool immediate)
    {
        if (callback != null)
        {
            m_callback = callback;
        }

        // The element is active before OnShow runs. OnPopupShown is raised before the state
        // changes, so its handlers still read the previous displayState.
        element.SetActive(true);
        OnShow(param);
        OnPopupShown?.Invoke(this);
        SetDisplayState(immediate ? DisplayState.SHOWING : DisplayState.APPEARING);
    }

    /// <summary>Hides the popup at once (there is no disappear animation).</summary>
    public virtual void Hide(bool immediate) => SetDisplayState(DisplayState.HIDDEN);

    /// <summary>
    /// Does not look at the display state, so a click counts during the appear animation, unlike
    /// the keys a subclass reads in OnUpdate. The subclass acts first, so handlers of the event may
    /// find the popup already closed.
    /// </summary>
    public void OnClick(string name)
    {
        OnButtonClicked(name);
        OnPopupButtonClicked?.Invoke(this, name);
    }

    internal static void ClearEventHandlers()
    {
        OnPopupShown = null;
        OnPopupHidden = null;
        OnPopupButtonClicked = null;
    }

    /// <summary>Closes this popup (it must be the top one) and reports the result to the callback.</summary>
    protected void Close(bool canceled, Dictionary<string, object?>? param)
    {
        // The callback is read first, because closing raises events whose handlers may show this
        // popup again with another one. It is invoked after Back, so a popup it opens goes on top
        // of the stack; invoked earlier, that new popup would be the one Back removes.
        ClosedCallback? callback = m_callback;
        PopupManager.instance?.Back();
        callback?.Invoke(canceled, param);
    }

    protected void Close(bool canceled, string paramKey, object? paramValue) =>
        Close(canceled, new Dictionary<string, object?>(StringComparer.Ordinal) { [paramKey] = paramValue });

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShow(Dictionary<string, object?>? param)
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnButtonClicked(string name)
    {
    }

    protected override void Awake()
    {
        // Inactive buttons are bound as well, since a subclass may reveal them later. Each
        // listener keeps the name read here, so renaming an element afterwards does not change
        // what OnClick receives.
        m_canvas = GetComponent<Canvas>();
        foreach (Button button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            string buttonName = button.name;
            button.onClick.AddListener(() => OnClick(buttonName));
        }
    }

    /// <summary>The scale the popup is drawn at for the player's interface size (1 when nothing larger fits).</summary>
    public float interfaceScale => m_interfaceScale;

    protected override void Update()
    {
        m_displayTimer += Time.unscaledDeltaTime;
        switch (m_displayState)
        {
            case DisplayState.APPEARING:
                if (m_displayTimer >= APPEARING_DURATION)
                {
                    SetDisplayState(DisplayState.SHOWING);
                }
                else
                {
                    // With reduced motion the popup does not swell as it comes.
                    float s = Accessibility.reducedMotion ? 1f : Pulse.Apply(1f, APPEAR_ANIMATION_SCALE, m_displayTimer, APPEARING_DURATION, PulseType.BLIP_EARLY, PulseMode.CLAMP);
                    Scale(FitInterfaceScale(), s);
                }

                break;
            case DisplayState.SHOWING:
                // The window or the interface size can change while it shows.
                float fit = FitInterfaceScale();
                if (fit != m_interfaceScale)
                {
                    Scale(fit);
                }

                OnUpdate();
                break;
            case DisplayState.DISAPPEARING:
                if (m_displayTimer >= DISAPPEARING_DURATION)
                {
                    SetDisplayState(DisplayState.HIDDEN);
                }

                break;
        }
    }

    private float FitInterfaceScale()
    {
        Element root = animatingElement;
        return InterfaceScaler.FitScale(root, InterfaceScaler.ContentOf(root), Accessibility.interfaceScale);
    }

    private void Scale(float s, float pulse = 1f)
    {
        m_interfaceScale = s;
        Vector3 scale = new(s * pulse, s * pulse, s * pulse);
        if (animatingElement.localScale != scale)
        {
            animatingElement.localScale = scale;
        }
    }

    private void SetDisplayState(DisplayState state)
    {
        m_displayState = state;
        m_displayTimer = 0f;
        switch (state)
        {
            case DisplayState.APPEARING:
            case DisplayState.SHOWING:
                Scale(FitInterfaceScale());
                break;
            case DisplayState.HIDDEN:
                OnHide();
                element.SetActive(false);
                OnPopupHidden?.Invoke(this);
                break;
        }
    }
}
