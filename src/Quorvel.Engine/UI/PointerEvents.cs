using System.Numerics;

namespace Quorvel.Engine;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What a pointer handler is told about the pointer.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public PointerButton button;

    /// <summary>Screen position in window pixels, y up.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;

    /// <summary>The element under the pointer (top-most hit), or null.</summary>
    public Element? pointerCurrentRaycast;
    public Element? pointerEnter;

    /// <summary>The element that took the press (its down handler), or null.</summary>
    public Element? pointerPress;
    public Element? rawPointerPress;
    public Element? pointerDrag;
    public Element? pointerClick;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool used;

    public void Use() => used = true;
}

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The element became the event system's selected element (a press on it, or code).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(PointerEventData eventData);
}

/// <summary>Another element, or none, became selected.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(PointerEventData eventData);
}
