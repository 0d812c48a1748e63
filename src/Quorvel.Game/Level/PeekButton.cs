using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The peek button of the bottom bar: held down by the pointer, or by the key that pressed it while it has focus.</summary>
public sealed class PeekButton : Component, IPointerDownHandler, IPointerUpHandler, ISubmitHandler
{
    private bool m_pointerHeld;
    private bool m_keyHeld;

    public bool held => m_pointerHeld || m_keyHeld;

    public void OnPointerDown(PointerEventData eventData) => m_pointerHeld = CanvasGroup.IsInteractable(element);

    public void OnPointerUp(PointerEventData eventData) => m_pointerHeld = false;

    public void OnSubmit() => m_keyHeld = true;

    protected override void Update()
    {
        // Held for as long as the key that pressed it, while focus stays here.
        if (m_keyHeld)
        {
            FocusNavigator? focus = FocusNavigator.current;
            m_keyHeld = focus != null && focus.submitHeld && focus.focused is Component c && c.element == element;
        }
    }

    protected override void OnDisable()
    {
        m_pointerHeld = false;
        m_keyHeld = false;
    }
}
