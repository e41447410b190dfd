using System.Numerics;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    // The fastest motion a knocked-off piece takes over from the body part it sat on.
    private const float MaxInheritedSpeed = 20f;

    /// <summary>
    /// Limits a push on a knocked-off piece: a request with a non-finite component, or a maximum that is not a
    /// positive finite number, gives zero; a longer request is shortened to the maximum, keeping its direction.
    /// </summary>
    public static Vector3 LimitDetachedExternalImpulse(Vector3 requestedImpulse, float maximumImpulse)
    {
        if (!float.IsFinite(requestedImpulse.X) || !float.IsFinite(requestedImpulse.Y) || !float.IsFinite(requestedImpulse.Z)
            || !float.IsFinite(maximumImpulse) || maximumImpulse <= 0f)
        {
            return Vector3.Zero;
        }
        float length = requestedImpulse.Length();
        return length > maximumImpulse ? requestedImpulse * (maximumImpulse / length) : requestedImpulse;
    }

    /// <summary>Launch speed of a knocked-off piece: 1.25 at 4 raw damage or less, rising to 4.5 at 80 or more.</summary>
    public static float GetDetachedLaunchVelocity(float rawDamage) =>
        1.25f + 3.25f * Math.Clamp((rawDamage - 4f) / 76f, 0f, 1f);

    /// <summary>The motion a knocked-off piece takes over from the body it sat on: shortened to 20 when longer.</summary>
    public static Vector3 LimitInheritedMotion(Vector3 motion)
    {
        float length = motion.Length();
        return length > MaxInheritedSpeed ? motion * (MaxInheritedSpeed / length) : motion;
    }
}
