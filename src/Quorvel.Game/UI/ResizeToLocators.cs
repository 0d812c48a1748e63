using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Keeps the element spanning the box between two marker elements (top-left and bottom-right).</summary>
public sealed class ResizeToLocators : Component
{
    private Element? m_topLeft = null;
    private Element? m_bottomRight = null;
    private Element? m_rectTransform;

    protected override void Start()
    {
        m_rectTransform = element;
        Resize();
    }

    protected override void Update() => Resize();

    private void Resize()
    {
        if (m_topLeft == null || m_bottomRight == null || m_rectTransform == null)
        {
            return;
        }

        Vector3 tl = m_topLeft.position;
        Vector3 br = m_bottomRight.position;
        float width = MathF.Abs(tl.X - br.X);
        float height = MathF.Abs(tl.Y - br.Y);

        // The markers are in world units; the size is set in the element's own units.
        Vector3 scale = m_rectTransform.lossyScale;
        m_rectTransform.sizeDelta = new Vector2(
            scale.X == 0f ? width : width / scale.X,
            scale.Y == 0f ? height : height / scale.Y);
        Vector2 pivot = m_rectTransform.pivot;
        var centre = new Vector3(tl.X + (width / 2f), br.Y + (height / 2f), m_rectTransform.position.Z);
        m_rectTransform.position = centre + new Vector3((pivot.X - 0.5f) * width, (pivot.Y - 0.5f) * height, 0f);
    }
}
