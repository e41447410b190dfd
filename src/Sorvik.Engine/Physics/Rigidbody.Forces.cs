using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

public sealed partial class Rigidbody
{
    /// <summary>The force (world space) added so far for the next fixed step; zero for a body not simulated.</summary>
    public Vector3 AccumulatedForce => Phys.Sim is { } b ? (Vector3)b.Force : Vector3.Zero;

    /// <summary>The torque (world space) added so far for the next fixed step; zero for a body not simulated.</summary>
    public Vector3 AccumulatedTorque => Phys.Sim is { } b ? (Vector3)b.Torque : Vector3.Zero;

    /// <summary>
    /// Adds a force at the centre of mass (world space). <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act over the next fixed step; the others change the velocity at
    /// once. Kinematic, unsimulated or non-finite input does nothing. Wakes the body.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!TryDynamic(force, out var b))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                JVector f = force;
                b.AddForce(in f);
                break;
            case ForceMode.Acceleration:
                JVector a = force * b.Mass;
                b.AddForce(in a);
                break;
            case ForceMode.Impulse:
                JVector i = force;
                b.ApplyImpulse(in i);
                break;
            case ForceMode.VelocityChange:
                b.Velocity = (Vector3)b.Velocity + force;
                break;
        }
        Phys.SleepRequested = false;
    }

    /// <summary>Adds a force given in the body's local axes (see <see cref="AddForce"/>).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    /// <summary>Adds a force at a world point: it also turns the body (see <see cref="AddForce"/> for modes).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!TryDynamic(force, out var b) || !float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }
        JVector p = position;
        switch (mode)
        {
            case ForceMode.Force:
                JVector f = force;
                b.AddForce(in f, in p);
                break;
            case ForceMode.Acceleration:
                JVector a = force * b.Mass;
                b.AddForce(in a, in p);
                break;
            case ForceMode.Impulse:
                JVector i = force;
                b.ApplyImpulse(in i, in p);
                break;
            case ForceMode.VelocityChange:
                JVector dv = force * b.Mass;
                b.ApplyImpulse(in dv, in p);
                break;
        }
        Phys.SleepRequested = false;
    }

    /// <summary>Adds a torque (world space, N·m for <see cref="ForceMode.Force"/>); modes as <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!TryDynamic(torque, out var b))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                b.Torque = (Vector3)b.Torque + torque;
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                b.Torque = (Vector3)b.Torque + WorldInertiaTimes(b, torque);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                JVector t = torque;
                var invWorld = b.Data.InverseInertiaWorld;
                JVector.Transform(in t, in invWorld, out var w);
                b.AngularVelocity += w;
                break;
            case ForceMode.VelocityChange:
                b.AngularVelocity = (Vector3)b.AngularVelocity + torque;
                break;
        }
        Phys.SleepRequested = false;
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(localTorque, Transform.Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: a force of up to
    /// <paramref name="explosionForce"/> falling off linearly to zero at <paramref name="explosionRadius"/>
    /// (no fall-off for radius 0), applied at the body's point nearest to the explosion.
    /// <paramref name="upwardsModifier"/> lowers the apparent centre by that many metres to lift the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Phys.Sim is not { } b || b.MotionType != MotionType.Dynamic || !float.IsFinite(explosionForce))
        {
            return;
        }
        var centre = (Vector3)b.Position;
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var away = centre - origin;
        float distance = away.Length();
        if (explosionRadius > 0f && distance > explosionRadius)
        {
            return;
        }
        float scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var direction = distance > 1e-6f ? away / distance : Vector3.UnitY;
        var point = ClosestPointOnColliders(explosionPosition, centre);
        AddForceAtPosition(direction * (explosionForce * scale), point, mode);
    }

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> over the next fixed step, pushing what lies in
    /// its way; a dynamic body is teleported there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            return;
        }
        if (isKinematic)
        {
            Phys.MoveTarget = position;
            Phys.HasMoveTarget = true;
            PhysicsWorld.MarkHot(this);
            return;
        }
        Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next fixed step; a dynamic body is turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (isKinematic)
        {
            Phys.MoveRotationTarget = rotation;
            Phys.HasMoveRotationTarget = true;
            PhysicsWorld.MarkHot(this);
            return;
        }
        Rotation = rotation;
    }

    private Vector3 ClosestPointOnColliders(Vector3 point, Vector3 fallback)
    {
        var best = fallback;
        float bestDistance = float.PositiveInfinity;
        var colliders = Phys.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var p = colliders[i].ClosestPoint(point);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    private bool TryDynamic(Vector3 v, out RigidBody body)
    {
        ApplyPendingSettings();
        body = Phys.Sim!;
        return Phys.Sim is not null && Phys.Sim.MotionType == MotionType.Dynamic && float.IsFinite(v.X + v.Y + v.Z);
    }

    private static Vector3 WorldInertiaTimes(RigidBody b, Vector3 v)
    {
        // The world inverse inertia is what the solver keeps; invert it for this rare path.
        var inv = b.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(in inv, out var inertia))
        {
            return v * b.Mass;
        }
        JVector jv = v;
        JVector.Transform(in jv, in inertia, out var result);
        return result;
    }
}
