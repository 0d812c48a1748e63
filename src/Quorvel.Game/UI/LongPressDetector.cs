/*
 * Times a press in Update from the moment stored by OnPointerDown; lifting the pointer or leaving
 * the element ends the timing, and only a new press starts it again.
 */
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Raises <see cref="onLongPress"/> once per press held longer than <see cref="detectionThreshold"/>.</summary>
public sealed class LongPressDetector : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>
    /// Seconds of unscaled time, so the count goes on while the game is paused.
    /// </summary>
    public float detectionThreshold = 1f;

    private bool m_isPointerDown;
    private bool m_longPressTriggered;
    private float m_timePressStarted;

    public UIEvent onLongPress { get; } = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        m_timePressStarted = Time.unscaledTime;
        m_isPointerDown = true;
        m_longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData) => m_isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData) => m_isPointerDown = false;

    protected override void Update()
    {
        // The test is strict: with a threshold of 1 and a press at 10.0, a frame at exactly 11.0
        // does not fire but a later one does.
        if (m_isPointerDown && !m_longPressTriggered && Time.unscaledTime - m_timePressStarted > detectionThreshold)
        {
            m_longPressTriggered = true;
            onLongPress.Invoke();
        }
    }
}
