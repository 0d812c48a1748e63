using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// A one-line text entry on a label: typed characters are added at the end, Backspace takes the last one off
/// (held down, it repeats), and a caret blinks after the text. Return and Escape are left to the popup that
/// holds the field. The text shown is escaped, so a name with rich-text tags shows as typed.
/// </summary>
public sealed class TextField : Component
{
    public const float CARET_PERIOD = 1f;
    public const float REPEAT_DELAY = 0.45f;
    public const float REPEAT_INTERVAL = 0.05f;

    private Label? m_label;
    private string m_text = string.Empty;
    private int m_maxLength = 40;
    private float m_caretTimer;
    private float m_repeatTimer;
    private string m_shown = "\0";

    public string text
    {
        get => m_text;
        set
        {
            m_text = Limit(value ?? string.Empty);
            m_caretTimer = 0f;
            Refresh();
        }
    }

    public int maxLength
    {
        get => m_maxLength;
        set => m_maxLength = Math.Max(1, value);
    }

    protected override void Awake() => m_label = GetComponent<Label>();

    protected override void OnEnable()
    {
        m_caretTimer = 0f;
        Refresh();
    }

    protected override void Update()
    {
        // While it takes typing, Space is a space, not a press of the focused button.
        FocusNavigator.current?.ClaimTextEntry();
        float dt = Time.unscaledDeltaTime;
        string typed = Input.inputString;
        if (typed.Length > 0)
        {
            m_text = Limit(m_text + Clean(typed));
            m_caretTimer = 0f;
        }

        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            Erase();
            m_repeatTimer = REPEAT_DELAY;
        }
        else if (Input.GetKey(KeyCode.Backspace))
        {
            m_repeatTimer -= dt;
            if (m_repeatTimer <= 0f)
            {
                Erase();
                m_repeatTimer = REPEAT_INTERVAL;
            }
        }

        m_caretTimer = (m_caretTimer + dt) % CARET_PERIOD;
        Refresh();
    }

    private void Erase()
    {
        if (m_text.Length == 0)
        {
            return;
        }

        int cut = m_text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(m_text[cut]) && char.IsHighSurrogate(m_text[cut - 1]))
        {
            cut--;
        }

        m_text = m_text[..cut];
        m_caretTimer = 0f;
    }

    private string Limit(string value) =>
        value.Length <= m_maxLength ? value : value[..(char.IsHighSurrogate(value[m_maxLength - 1]) ? m_maxLength - 1 : m_maxLength)];

    // Typed text never carries control characters; a paste of several lines becomes one.
    private static string Clean(string typed)
    {
        var b = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            b.Append(char.IsControl(c) ? ' ' : c);
        }

        return b.ToString();
    }

    // Only a change of text or caret redraws the label.
    private void Refresh()
    {
        if (m_label == null)
        {
            return;
        }

        string shown = "<noparse>" + m_text + "</noparse>" + (m_caretTimer < CARET_PERIOD * 0.5f ? "|" : "<color=#00000000>|</color>");
        if (shown != m_shown)
        {
            m_shown = shown;
            m_label.text = shown;
        }
    }
}
