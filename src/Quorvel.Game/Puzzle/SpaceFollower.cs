using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Keeps an element at the world position and scale of a target element, so that local positions in both
/// mean the same place. The level's dragging container follows the board's "Offset" this way.
/// </summary>
public sealed class SpaceFollower : Component
{
    // Set in the layout.
    private Element? m_target;

    public Element? target
    {
        get => m_target;
        set
        {
            m_target = value;
            Follow();
        }
    }

    /// <summary>Moves and scales the element onto the target now.</summary>
    public void Follow()
    {
        if (m_target == null)
        {
            return;
        }

        Element self = element;
        Vector3 targetScale = m_target.lossyScale;
        Vector3 parentScale = self.parent?.lossyScale ?? Vector3.One;
        var local = new Vector3(Divide(targetScale.X, parentScale.X), Divide(targetScale.Y, parentScale.Y), Divide(targetScale.Z, parentScale.Z));
        if (self.localScale != local)
        {
            self.localScale = local;
        }

        Vector3 position = m_target.position;
        if (self.position != position)
        {
            self.position = position;
        }
    }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private static float Divide(float a, float b) => b != 0f ? a / b : a;
}
