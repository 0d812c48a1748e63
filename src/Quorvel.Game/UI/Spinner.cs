using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Turns the element continuously, or in jumps of 360 / steps degrees when stepped.</summary>
public sealed class Spinner : Component
{
    private Vector3 m_initialRotation = Vector3.Zero;
    private Vector3 m_speed = new(0f, 0f, 360f);
    private bool m_ignroeTimescale = false;
    private bool m_globalSync = false;
    private int m_steps = 0;
    private Vector3 m_rotation;

    /// <summary>Degrees per second around z; setting it turns only around z.</summary>
    public float speed
    {
        get => m_speed.Z;
        set => m_speed = new Vector3(0f, 0f, value);
    }

    protected override void OnEnable()
    {
        // Synchronised spinners derive their angle from the clock, so they all show the same one.
        m_rotation = m_globalSync
            ? new Vector3(0f, 0f, Time.realtimeSinceStartup * m_speed.Z % 360f)
            : m_initialRotation;
        element.localRotation = JSONUtils.FromEulerAngles(m_rotation);
    }

    protected override void Update()
    {
        float dt = m_ignroeTimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        Vector3 turn = m_speed * dt;
        if (m_steps <= 0)
        {
            element.localRotation *= JSONUtils.FromEulerAngles(turn);
            return;
        }

        m_rotation = new Vector3((m_rotation.X + turn.X) % 360f, (m_rotation.Y + turn.Y) % 360f, (m_rotation.Z + turn.Z) % 360f);
        float step = 360f / m_steps;
        element.localRotation = JSONUtils.FromEulerAngles(new Vector3(
            Utils.RoundToNearest(m_rotation.X, step),
            Utils.RoundToNearest(m_rotation.Y, step),
            Utils.RoundToNearest(m_rotation.Z, step)));
    }
}
