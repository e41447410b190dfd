namespace Sorvik.Engine.Core;

public static partial class Damping
{
    /// <summary>
    /// <see cref="SmoothDamp(float, float, ref float, float, float)"/> that never moves faster than
    /// <paramref name="maximumSpeed"/> units per second on its way: the distance it chases is capped at
    /// <paramref name="maximumSpeed"/> × <paramref name="smoothTime"/>. It still never passes the target. A step
    /// of 0 or less leaves the value as it is; a maximum speed of 0 or less holds it still.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maximumSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float goal = target;
        float reach = MathF.Max(maximumSpeed, 0f) * smoothTime;
        float change = current - target;
        if (MathF.Abs(change) > reach)
        {
            // Chase a target no farther than the speed allows; the target itself is untouched otherwise, so
            // an unlimited approach lands on it exactly.
            change = MathF.CopySign(reach, change);
            target = current - change;
        }
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (goal - current > 0f == result > goal)
        {
            result = goal;
            velocity = 0f;
        }
        return result;
    }
}
