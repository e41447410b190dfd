/*
 * Holds body references, a start force and a lifetime, 10 by default, as public fields without
 * logic.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>A projectile the physics engine flies.</summary>
public class RigidbodyProjectile : Component
{
    public Rigidbody? rb;
    public RigidbodySleeper? rbs;
    public Vector3 startForce;
    public float lifeTimeConstant = 10f;
}
