/*
 * Fills a dialog template from a map of texts and reports how the player closed it. Popup.Init
 * runs OnInit once to bind the parts and note where the buttons stand; OnShow then writes the
 * texts, hides what has none and places the buttons. A click, or a key that presses a button, ends
 * in OnButtonClicked, which closes the popup and hands back the stored map.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A message dialog with a title, an optional body and up to three buttons. Its parameters are texts the caller
/// has already localised: "title", "body", "confirm", "cancel"; the map comes back unchanged to the callback.
/// </summary>
public class GenericPopup : Popup
{
    public const string CONFIRM_BUTTON = "ConfirmButton";
    public const string CANCEL_BUTTON = "CancelButton";
    public const string CLOSE_BUTTON = "CloseButton";

    private Element? m_animatingElement = null;
    private Label? m_title;
    private Label? m_titleNoBody;
    private Label? m_body;
    private Button? m_confirmButton;
    private Button? m_cancelButton;
    private Button? m_closeButton;
    private Label? m_confirmButtonText;
    private Label? m_cancelButtonText;
    private Dictionary<string, object?>? m_params;

    // Where the template sets the two buttons side by side; a lone one stands centred instead.
    private float m_confirmButtonX;
    private float m_cancelButtonX;

    public override Element animatingElement => m_animatingElement ?? element;

    protected override void OnInit()
    {
        Utils.BindComponent(ref m_title, "Title", element);
        Utils.BindComponent(ref m_titleNoBody, "TitleNoBody", element);
        Utils.BindComponent(ref m_body, "Body", element);
        Utils.BindComponent(ref m_confirmButton, CONFIRM_BUTTON, element);
        Utils.BindComponent(ref m_cancelButton, CANCEL_BUTTON, element);
        Utils.BindComponent(ref m_closeButton, CLOSE_BUTTON, element);
        m_confirmButtonText = m_confirmButton?.GetComponentInChildren<Label>(includeInactive: true);
        m_cancelButtonText = m_cancelButton?.GetComponentInChildren<Label>(includeInactive: true);
        // Read before PlaceButtons first moves a button: a lone button is centred at X 0, and the
        // template's place could not be read back from it.
        m_confirmButtonX = m_confirmButton?.element.anchoredPosition.X ?? 0f;
        m_cancelButtonX = m_cancelButton?.element.anchoredPosition.X ?? 0f;
    }

    protected override void OnShow(Dictionary<string, object?>? param)
    {
        // A popup closed over this one shows it again without a map: the texts and the map given at showing stay.
        if (param == null)
        {
            return;
        }

        // Stored before the empty check, so an empty map leaves the texts as they are yet still
        // goes back to the callback.
        m_params = param;
        if (param.Count == 0)
        {
            return;
        }

        string title = GetParam(param, "title", "") ?? "";
        string body = GetParam(param, "body", "") ?? "";
        // Without a body the title goes into a label of its own. Both branches set all three
        // labels, since an earlier showing may have left the others active.
        if (body.Length == 0)
        {
            SetVisible(m_title, false);
            SetVisible(m_body, false);
            SetText(m_titleNoBody, title);
        }
        else
        {
            SetText(m_title, title);
            SetText(m_body, body);
            SetVisible(m_titleNoBody, false);
        }

        ShowButton(m_confirmButton, m_confirmButtonText, GetParam(param, "confirm", "") ?? "");
        ShowButton(m_cancelButton, m_cancelButtonText, GetParam(param, "cancel", "") ?? "");
        // Must follow both ShowButton calls, as it reads the active flags they set.
        PlaceButtons();
    }

    /// <summary>
    /// Popup.Update calls this only in the SHOWING state, so neither key acts during the 0.35 s
    /// appear animation.
    /// </summary>
    protected override void OnUpdate()
    {
        if (Input.GetKeyUp(KeyCode.Escape))
        {
            m_closeButton?.Press();
        }
        else if (Input.GetKeyUp(KeyCode.Return))
        {
            m_confirmButton?.Press();
        }
    }

    /// <summary>
    /// Close and cancel report canceled as true; any other button name, ConfirmButton included,
    /// reports false.
    /// </summary>
    protected override void OnButtonClicked(string name) =>
        Close(name is CLOSE_BUTTON or CANCEL_BUTTON, m_params);

    private void PlaceButtons()
    {
        if (m_confirmButton == null || m_cancelButton == null)
        {
            return;
        }

        bool both = m_confirmButton.element.activeSelf && m_cancelButton.element.activeSelf;
        SetX(m_confirmButton.element, both ? m_confirmButtonX : 0f);
        SetX(m_cancelButton.element, both ? m_cancelButtonX : 0f);
    }

    private static void SetX(Element button, float x) => button.anchoredPosition = button.anchoredPosition with { X = x };

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.text = text;
            label.element.SetActive(true);
        }
    }

    private static void SetVisible(Component? component, bool visible) => component?.element.SetActive(visible);

    private static void ShowButton(Button? button, Label? label, string text)
    {
        if (button == null)
        {
            return;
        }

        // An empty text hides the button, so a map with "confirm" but no "cancel" leaves confirm
        // alone, centred.
        button.element.SetActive(text.Length > 0);
        if (label != null && text.Length > 0)
        {
            label.text = text;
        }
    }
}
