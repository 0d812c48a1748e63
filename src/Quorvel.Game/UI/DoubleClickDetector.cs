using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Raises <see cref="onDoubleClick"/> for two clicks within <see cref="detectionThreshold"/>; a click right after
/// a double click does not start another one.
/// </summary>
public sealed class DoubleClickDetector : Component, IPointerClickHandler
{
    public float detectionThreshold = 0.35f;

    private const float LONG_AGO = -1e6f;

    private float m_triggerTime = LONG_AGO;
    private float m_lastClickTime = LONG_AGO;

    public UIEvent onDoubleClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        float now = Time.unscaledTime;
        if (now - m_lastClickTime <= detectionThreshold && now - m_triggerTime >= detectionThreshold)
        {
            m_triggerTime = now;
            onDoubleClick.Invoke();
        }
        else
        {
            m_lastClickTime = now;
        }
    }
}
