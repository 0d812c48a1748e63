/*
 * Fades a warning in when a placed piece fills the board wrongly, and removes it at once when a
 * piece is lifted or a level starts. The event handlers set a target opacity and Update moves the
 * canvas group towards it, so only the appearance is gradual.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Tells the player that the board is full but the picture is wrong. It sits over the emptied tray, so it may
/// take the touches there while the pieces on the board stay free to be lifted.
/// </summary>
public sealed class IncorrectSolutionWarning : Component
{
    public const float ALPHA_SMOOTHING_DURATION = 0.05f;

    private CanvasGroup? m_canvasGroup;
    private Level? m_level;
    private float m_targetAlhpa;
    private float m_alphaSmoothing;

    private readonly Level.StartedEventHandler m_onStarted;
    private readonly Piece.PlacedEventHandler m_onPlaced;
    private readonly Piece.RemovedEventHandler m_onRemoved;

    public IncorrectSolutionWarning()
    {
        m_onStarted = _ => Hide();
        m_onPlaced = OnPiecePlaced;
        m_onRemoved = _ => Hide();
    }

    public float targetAlpha => m_targetAlhpa;

    public float alpha => m_canvasGroup?.alpha ?? 0f;

    public bool blocksRaycasts => m_canvasGroup?.blocksRaycasts ?? false;

    public void Init(Level level)
    {
        m_level = level;
        Hide();
    }

    /// <summary>
    /// Hide can be called before this has run, which is why it tests the group for null.
    /// </summary>
    protected override void Awake() => m_canvasGroup = GetComponent<CanvasGroup>() ?? element.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        Hide();
        Level.OnStarted += m_onStarted;
        Piece.OnPlaced += m_onPlaced;
        Piece.OnRemoved += m_onRemoved;
    }

    protected override void OnDisable()
    {
        Level.OnStarted -= m_onStarted;
        Piece.OnPlaced -= m_onPlaced;
        Piece.OnRemoved -= m_onRemoved;
    }

    protected override void Update()
    {
        if (m_canvasGroup == null || m_canvasGroup.alpha == m_targetAlhpa)
        {
            return;
        }

        // Runs only on the way up, as Hide sets the opacity to 0 directly and leaves nothing to
        // smooth.
        m_canvasGroup.alpha = Mathf.SmoothDamp(m_canvasGroup.alpha, m_targetAlhpa, ref m_alphaSmoothing, ALPHA_SMOOTHING_DURATION, Time.deltaTime);
    }

    private void OnPiecePlaced(Piece piece)
    {
        if (m_level != null && m_level.IsSolvedIncorrectly() && m_canvasGroup != null)
        {
            m_targetAlhpa = 1f;
            // Touches are taken from the first moment, before the fade has finished.
            m_canvasGroup.blocksRaycasts = true;
        }
    }

    private void Hide()
    {
        m_targetAlhpa = 0f;
        // Drops the speed left from an interrupted fade, so the next one starts from rest.
        m_alphaSmoothing = 0f;
        if (m_canvasGroup != null)
        {
            m_canvasGroup.alpha = 0f;
            m_canvasGroup.blocksRaycasts = false;
        }
    }
}
