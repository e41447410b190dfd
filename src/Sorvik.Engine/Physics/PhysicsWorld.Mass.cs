/*
 * Turns a Rigidbody's properties into the mass, inertia and motion flags its Jitter2 body runs
 * with. Both methods need the Jitter2 body to exist already, and each clears its own dirty flag.
 * Mass reaches Jitter2 only while the body is dynamic, so ApplySettings calls ApplyMass again when
 * a body turns dynamic.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    /// <summary>Mass and inertia of a body from its convex shapes (about the centre of mass), or the overrides.</summary>
    private static void ApplyMass(Rigidbody b)
    {
        var state = b.Phys;
        var sim = state.Sim!;
        state.MassDirty = false;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float shapeMass = 0f;
        for (int i = 0; i < state.Shapes.Count; i++)
        {
            if (state.Shapes[i] is ColliderShape shape)
            {
                shape.CalculateMassInertia(out var ii, out _, out float m);
                inertia = JSymmetricMatrix.Add(in inertia, in ii);
                shapeMass += m;
            }
        }
        float mass = b.Mass;
        if (state.InertiaOverride is { } diag)
        {
            // The override replaces the shapes' sum as it stands: it is not scaled by mass.
            inertia = new JSymmetricMatrix(diag.X, 0, 0, diag.Y, 0, diag.Z);
        }
        else if (shapeMass > 0f && float.IsFinite(shapeMass))
        {
            // Keeps the shapes' distribution but makes it fit the body's mass: shapes totalling 2
            // on a body of mass 10 have their inertia multiplied by 5.
            inertia = JSymmetricMatrix.Multiply(in inertia, mass / shapeMass);
        }
        else
        {
            // No convex geometry: a solid unit sphere's inertia keeps the solver well behaved.
            float s = 0.4f * mass * 0.25f;
            inertia = new JSymmetricMatrix(s, 0, 0, s, 0, s);
        }
        // One axis at zero or below puts the floor under all three: at mass 10 the floor is 1, so
        // an override of (0, 0.5, 2) becomes (1, 1, 2).
        if (!(inertia.M11 > 0f) || !(inertia.M22 > 0f) || !(inertia.M33 > 0f))
        {
            float s = 0.4f * mass * 0.25f;
            inertia = new JSymmetricMatrix(MathF.Max(inertia.M11, s), inertia.M12, inertia.M13, MathF.Max(inertia.M22, s), inertia.M23, MathF.Max(inertia.M33, s));
        }
        // Stored for kinematic bodies too, though Jitter2 is not given it until they turn dynamic.
        state.LocalInertia = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        if (sim.MotionType == MotionType.Dynamic)
        {
            sim.SetMassInertia(in inertia, mass);
        }
    }

    /// <summary>Pushes the body's flags to Jitter2: motion type, gravity, frozen axes, continuous detection, sleep threshold.</summary>
    private static void ApplySettings(Rigidbody b)
    {
        var state = b.Phys;
        var sim = state.Sim!;
        state.SettingsDirty = false;
        var wanted = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (sim.MotionType != wanted)
        {
            sim.MotionType = wanted;
            if (wanted == MotionType.Dynamic)
            {
                // Must follow the motion type change, since ApplyMass skips a body that is not yet
                // dynamic.
                ApplyMass(b);
            }
            else
            {
                sim.Velocity = JVector.Zero;
                sim.AngularVelocity = JVector.Zero;
            }
        }
        sim.AffectedByGravity = b.UseGravity;
        // Starts from every axis free, so one no longer frozen is given back.
        var axes = MotionAxes.All;
        var frozen = b.Constraints;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (sim.AllowedMotion != axes)
        {
            sim.AllowedMotion = axes;
        }
        sim.EnableCcd = b.CollisionDetectionMode != CollisionDetectionMode.Discrete && !b.IsKinematic;
        // The threshold is energy per unit mass, v²/2, turned into a speed: 0.005 gives 0.1, used
        // for both linear and angular motion.
        float speed = MathF.Sqrt(2f * b.SleepThreshold);
        sim.DeactivationThreshold = (speed, speed);
    }
}
