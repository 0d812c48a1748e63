using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// The player's interface size and motion choices as the interface reads them, and the look of the keyboard's
/// focus ring. Components read these every frame they need them, so a change applies at once.
/// </summary>
public static class Accessibility
{
    /// <summary>How much larger text and controls are drawn: 1, 1.25 or 1.5.</summary>
    public static float interfaceScale => Profile.instance.settings.accessibility.interfaceSize / 100f;

    /// <summary>Fades only: no shakes, pulses, zooms or screen-wide flashes.</summary>
    public static bool reducedMotion => Profile.instance.settings.accessibility.reducedMotion;

    /// <summary>Raised when the player changes the interface size or the motion setting.</summary>
    public static event Action? OnChanged;

    /// <summary>Tells the engine's own animations what the player chose, then whoever listens.</summary>
    public static void RaiseChanged()
    {
        Apply();
        OnChanged?.Invoke();
    }

    /// <summary>Hands the motion choice to the engine's keyframed animations; run once the profile is read.</summary>
    public static void Apply() => Application.reduceMotion = reducedMotion;

    /// <summary>The focus ring in the game's colours: white around the control with a dark edge, so it reads on any panel.</summary>
    public static void StyleFocusRing(FocusNavigator navigator)
    {
        ArgumentNullException.ThrowIfNull(navigator);
        FocusRingStyle style = navigator.ringStyle;
        style.color = new Color32(255, 255, 255, 255);
        style.edgeColor = new Color32(20, 38, 59, 255);
        style.width = 9f;
        style.edgeWidth = 5f;
        style.padding = 10f;
        style.cornerRadius = 28f;
    }

    internal static void ClearEventHandlers() => OnChanged = null;
}
