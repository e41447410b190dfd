using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Sets a thrown body spinning as it leaves the hand: at its first frame its angular velocity becomes
/// <see cref="spin"/> about its own axes. A throwing star flies flat and turning this way.
/// </summary>
public sealed class ProjectileSpin : Component
{
    /// <summary>The body to spin.</summary>
    public Rigidbody? rb;

    /// <summary>Angular velocity in rad/s about the body's own axes. Default zero.</summary>
    public Vector3 spin;

    protected override void Start()
    {
        if (rb != null)
        {
            rb!.AngularVelocity = Vector3.Transform(spin, Transform.Rotation);
        }
    }
}
