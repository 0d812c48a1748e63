using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Offers the update of the game: confirming closes it not cancelled; a mandatory one cannot be put off.</summary>
public sealed class VersionUpdatePopup : Popup
{
    public const string CONFIRM_BUTTON = "ConfirmButton";

    // A setting of the template: false for the mandatory update, which the back key does not dismiss.
    private bool m_cancelable = true;

    protected override void OnUpdate()
    {
        if (m_cancelable && Input.GetKeyUp(KeyCode.Escape))
        {
            OnClick("CancelButton");
        }
    }

    protected override void OnButtonClicked(string name) => Close(name != CONFIRM_BUTTON, null);
}
