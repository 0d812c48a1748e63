namespace Quorvel.Engine;

/// <summary>A control that raises <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            Press();
        }
    }

    public void OnSubmit() => Press();

    /// <summary>Clicks the button from code (keys, tests); nothing happens while it is not interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
