/*
 * Keeps one shared overlay that other code reaches through the static instance and turns on and
 * off by activating its element. Awake registers the first overlay and hides it, and OnDestroy
 * clears the registration.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>A full-screen cover that swallows input while the game waits for something (a purchase, a connection).</summary>
public sealed class BusyOverlay : Component
{
    private const string IOS_PLATFORM = "ios";

    private CanvasGroup? m_canvasGroup;
    private Element? m_spinner;

    public static BusyOverlay? instance { get; private set; }

    public bool showing => isAlive && element.activeSelf;

    /// <summary>
    /// Show and Hide switch a state and do not count calls, so one Hide ends the cover however many
    /// times Show was called.
    /// </summary>
    public void Show() => element.SetActive(true);

    public void Hide() => element.SetActive(false);

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        Utils.BindElement(ref m_spinner, "Spinner", element);
        // The spinner is left as it is only on iOS; on other platforms it is switched off.
        if (!string.Equals(Application.platform, IOS_PLATFORM, StringComparison.OrdinalIgnoreCase))
        {
            m_spinner?.SetActive(false);
        }

        m_canvasGroup = GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();
        m_canvasGroup.alpha = 1f;
        instance ??= this;
        element.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Only the registered overlay clears the instance, so destroying a second one leaves the
        // first in place.
        if (instance == this)
        {
            instance = null;
        }
    }
}
