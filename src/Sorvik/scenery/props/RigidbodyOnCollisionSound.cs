using System.Numerics;
using Sorvik.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Props;

/// <summary>
/// An impact sound for a loose body: each contact at or above the lowest speed plays <see cref="SFX"/> at the first
/// contact point, at 0.7 of full volume rising to full at the top speed. Main thread only.
/// </summary>
public sealed class RigidbodyOnCollisionSound : Component
{
    /// <summary>Sound identifier played on impact.</summary>
    public string SFX = "";

    /// <summary>x: lowest impact speed that sounds (m/s); y: speed of full volume. Negative bounds count as 0.</summary>
    public Vector2 velocityRange;

    /// <summary>The volume factor of an impact at <paramref name="speed"/> m/s; 0 when it is too slow to sound.</summary>
    public float VolumeAt(float speed)
    {
        velocityRange = Vector2.Max(velocityRange, Vector2.Zero);
        float x = velocityRange.X, y = velocityRange.Y;
        if (!(speed >= x))
        {
            return 0f;
        }
        float t = x == y ? 0f : Math.Clamp((speed - x) / (y - x), 0f, 1f);
        return 0.7f + 0.3f * t;
    }

    private void OnCollisionEnter(Collision collision)
    {
        float volume = VolumeAt(collision.RelativeVelocity.Length());
        if (volume <= 0f || collision.ContactCount == 0)
        {
            return;
        }
        var sound = Sound.PlayImpactSound(SFX, collision.GetContact(0).Point, volume);
        Sound.ApplyToyAiPitch(sound, Transform);
    }
}
