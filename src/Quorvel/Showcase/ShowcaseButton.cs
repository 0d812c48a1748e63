using Quorvel.Engine;

namespace Quorvel.Showcase;

/// <summary>Counts clicks (or Return presses) and gives its image the next colour of a small palette on each one.</summary>
public sealed class ShowcaseButton : Component, IPointerClickHandler
{
    public static readonly Color[] PALETTE =
    [
        Color.FromBytes(230, 120, 40),
        Color.FromBytes(60, 180, 90),
        Color.FromBytes(180, 130, 230),
    ];

    private Image? m_image;

    public int clicks { get; private set; }

    protected override void Awake()
    {
        m_image = GetComponent<Image>();
        if (m_image != null)
        {
            m_image.color = PALETTE[0];
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Press("clicked");

    protected override void Update()
    {
        // Return confirms, as a tap on the button would.
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Press("pressed with Return");
        }
    }

    private void Press(string how)
    {
        clicks++;
        if (m_image != null)
        {
            m_image.color = PALETTE[clicks % PALETTE.Length];
        }

        Log.Info($"Showcase button {how} ({clicks})");
    }
}
