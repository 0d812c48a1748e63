using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Scrolls the texture rectangle of the raw image on the same element, in texture units per second.</summary>
public sealed class UIUVAnimation : Component
{
    // Set in the layout.
    private Vector2 m_speed = new(10f, 10f);

    private RawImage? m_image;
    private Rect m_rect;

    public Vector2 speed
    {
        get => m_speed;
        set => m_speed = value;
    }

    protected override void Start()
    {
        m_image = GetComponent<RawImage>();
        if (m_image != null)
        {
            m_rect = m_image.uvRect;
        }
    }

    protected override void Update()
    {
        if (m_image == null)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        m_rect.x += m_speed.X * dt;
        m_rect.y += m_speed.Y * dt;
        m_image.uvRect = m_rect;
    }
}
