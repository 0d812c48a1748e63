using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Keeps a label showing the text of one string id in the current language. An empty id takes the label's own
/// template text as the id; an id the string tables do not know leaves the template text as it is.
/// </summary>
public class MenuLocalization : Component
{
    private string m_stringID = "";
    private bool m_refreshOnUpdate = false;
    private Label? m_label;
    private bool m_bound;
    private StringManager.LanguageChangedEventHandler? m_languageHandler;

    public string stringID
    {
        get => m_stringID;
        set
        {
            m_stringID = value ?? "";
            Refresh();
        }
    }

    /// <summary>Shows the current text of the id now.</summary>
    public void Refresh()
    {
        Bind();
        if (m_label == null || string.IsNullOrEmpty(m_stringID))
        {
            return;
        }

        if (StringManager.instance?.GetString(m_stringID) is { } text)
        {
            m_label.text = text;
        }
    }

    protected override void OnEnable()
    {
        Refresh();
        m_languageHandler ??= _ => Refresh();
        StringManager.OnLanguageChanged += m_languageHandler;
    }

    protected override void OnDisable()
    {
        if (m_languageHandler != null)
        {
            StringManager.OnLanguageChanged -= m_languageHandler;
        }
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (m_refreshOnUpdate)
        {
            Refresh();
        }
    }

    private void Bind()
    {
        if (m_bound)
        {
            return;
        }

        m_bound = true;
        m_label = GetComponent<Label>();
        if (m_label != null && string.IsNullOrEmpty(m_stringID))
        {
            m_stringID = m_label.text;
        }
    }
}

/// <summary>The same as <see cref="MenuLocalization"/>, for a label whose text carries rich-text tags.</summary>
public sealed class MenuLocalizationRichText : MenuLocalization
{
}
