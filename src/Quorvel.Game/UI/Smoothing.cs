using System.Numerics;

namespace Quorvel.Game;

/// <summary>
/// Critically damped smoothing toward a target, one frame at a time, without a speed limit. The velocity is
/// the caller's state between frames. A step that would pass the target lands on it and stops; a frame of no
/// time changes nothing.
/// </summary>
public static class Smoothing
{
    private const float MIN_SMOOTH_TIME = 0.0001f;

    public static float Step(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }

        float omega = 2f / MathF.Max(MIN_SMOOTH_TIME, smoothTime);
        float x = omega * deltaTime;
        float k = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float m = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * m)) * k;
        float next = target + ((change + m) * k);
        if ((current < target && next > target) || (current > target && next < target))
        {
            velocity = 0f;
            return target;
        }

        return next;
    }

    /// <summary>The same step on each component, each with its own component of the velocity.</summary>
    public static Vector3 Step(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) => new(
        Step(current.X, target.X, ref velocity.X, smoothTime, deltaTime),
        Step(current.Y, target.Y, ref velocity.Y, smoothTime, deltaTime),
        Step(current.Z, target.Z, ref velocity.Z, smoothTime, deltaTime));
}
