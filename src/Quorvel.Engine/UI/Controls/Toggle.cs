namespace Quorvel.Engine;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; the optional
/// <see cref="graphic"/> element is shown while the toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_isOn;
    private Element? m_graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off (a check mark, a highlight).</summary>
    public Element? graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowGraphic();
        }
    }

    public bool isOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable())
        {
            isOn = !isOn;
        }
    }

    public void OnSubmit()
    {
        if (IsInteractable())
        {
            isOn = !isOn;
        }
    }

    protected override void OnEnable() => ShowGraphic();

    private void Set(bool value, bool notify)
    {
        if (m_isOn == value)
        {
            return;
        }

        m_isOn = value;
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic() => m_graphic?.SetActive(m_isOn);
}
