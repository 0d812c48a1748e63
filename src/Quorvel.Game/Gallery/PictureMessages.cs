using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Short messages about the pictures being added, one at a time near the bottom of the window over whatever
/// shows: a picture added, or why a file was not. Each stays a few seconds, less when others wait.
/// </summary>
public sealed class PictureMessages : Component
{
    public const float SHOW_DURATION = 3.5f;
    public const float QUEUED_DURATION = 1.8f;
    public const float FADE_DURATION = 0.2f;

    private CanvasGroup? m_group;
    private Label? m_text;
    private float m_timer;
    private string? m_current;
    private string? m_next;

    /// <summary>The message on screen, or null.</summary>
    public string? current => m_current;

    protected override void Awake()
    {
        m_group = GetComponent<CanvasGroup>();
        Utils.BindComponent(ref m_text, "Text", element);
        SetAlpha(0f);
    }

    protected override void Update()
    {
        GalleryManager? gallery = GalleryManager.instance;
        m_next ??= gallery?.TakeMessage();
        if (m_current == null)
        {
            if (m_next == null)
            {
                return;
            }

            m_current = m_next;
            m_next = null;
            m_timer = 0f;
            if (m_text != null)
            {
                m_text.text = "<noparse>" + m_current + "</noparse>";
            }
        }

        m_timer += Time.unscaledDeltaTime;
        float duration = m_next != null ? QUEUED_DURATION : SHOW_DURATION;
        float alpha = Math.Min(1f, Math.Min(m_timer, duration - m_timer) / FADE_DURATION);
        SetAlpha(Math.Max(0f, alpha));
        if (m_timer >= duration)
        {
            m_current = null;
            SetAlpha(0f);
        }
    }

    private void SetAlpha(float alpha)
    {
        if (m_group != null)
        {
            m_group.alpha = alpha;
            m_group.blocksRaycasts = false;
        }
    }
}
