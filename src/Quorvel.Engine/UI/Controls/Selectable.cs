namespace Quorvel.Engine;

/// <summary>Base of controls the pointer works: an <see cref="interactable"/> flag that also honours the groups above.</summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;

    /// <summary>True when the control is enabled, active, interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.IsInteractable(element);
}
