namespace Quorvel.Engine;

/// <summary>
/// Base of controls the pointer works: an <see cref="interactable"/> flag that also honours the groups above,
/// and a hover state that tints the <see cref="targetGraphic"/> while the pointer is over an interactable control.
/// Every such control takes keyboard focus, so a screen gets keyboard navigation without code of its own.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IFocusable
{
    /// <summary>The hover tint: a slight darkening, which keeps the white labels on the buttons readable.</summary>
    public static readonly Color32 HOVER_TINT = new(222, 222, 222, 255);

    private bool m_interactable = true;
    private bool m_hovered;
    private Graphic? m_targetGraphic;
    private Graphic? m_tinted;

    public bool interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            RefreshHover();
        }
    }

    /// <summary>The graphic the hover tints; the control's own graphic when none is set.</summary>
    public Graphic? targetGraphic
    {
        get => m_targetGraphic ?? (isAttached ? element.GetComponent<Graphic>() : null);
        set
        {
            m_targetGraphic = value;
            RefreshHover();
        }
    }

    /// <summary>The choice keyboard focus starts on when the control's screen or dialog comes up (a template setting).</summary>
    public bool defaultFocus { get; set; }

    bool IFocusable.isDefaultFocus => defaultFocus;

    public virtual bool CanFocus(int stop) => IsInteractable();

    /// <summary>The control's box on screen.</summary>
    public virtual Rect GetFocusRect(int stop) => element.GetWorldBox();

    /// <summary>Presses the control from the keyboard: its feedback components first, then the control.</summary>
    public void Submit(int stop)
    {
        if (FocusNavigator.current is { } navigator)
        {
            navigator.SubmitElement(element);
        }
        else if (this is ISubmitHandler handler)
        {
            handler.OnSubmit();
        }
    }

    /// <summary>Whether the pointer is over the control (whatever its interactability).</summary>
    public bool isHovered => m_hovered;

    /// <summary>True when the control is enabled, active, interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.IsInteractable(element);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_hovered = true;
        RefreshHover();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_hovered = false;
        RefreshHover();
    }

    protected override void OnDisable()
    {
        m_hovered = false;
        RefreshHover();
    }

    /// <summary>Applies or clears the tint; the event system calls it every frame for the hovered control, so a group turning non-interactable clears it too.</summary>
    internal void RefreshHover()
    {
        Graphic? target = targetGraphic;
        bool lit = m_hovered && target != null && IsInteractable();
        if (m_tinted != null && (!lit || !ReferenceEquals(m_tinted, target)))
        {
            m_tinted.highlightTint = Color32.white;
            m_tinted = null;
        }

        if (lit)
        {
            target!.highlightTint = HOVER_TINT;
            m_tinted = target;
        }
    }
}
