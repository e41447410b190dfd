using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>The joint list: building constraints when both bodies exist, springs, breaking, removal.</summary>
internal static class Joints
{
    private static readonly List<Joint> joints = new();
    private static readonly List<(Joint Joint, float Force)> broken = new();
    /// <summary>
    /// Built joints with a body on the per-step list and work to do each substep (springs): those the substeps visit.
    /// PERF: a ragdoll's joints have none, and visiting 2,000 of them twice a step cost the step a few tenths of a
    /// millisecond while the workers waited.
    /// </summary>
    private static readonly List<Joint> live = new();
    /// <summary>The live joints with a finite break force or torque: those the break checks read.</summary>
    private static readonly List<Joint> breakable = new();
    private static bool liveStale;
    /// <summary>Substeps per second of the last step, to turn the solver's impulses into forces.</summary>
    private static float lastInverseSubstep;
    private static bool pending;

    static Joints()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    public static void Enabled(Joint j)
    {
        if (j.Slot < 0)
        {
            j.Slot = joints.Count;
            joints.Add(j);
        }
        pending = true;
        liveStale = true;
    }

    public static void Disabled(Joint j)
    {
        Unbuild(j);
        int slot = j.Slot;
        if ((uint)slot < (uint)joints.Count && ReferenceEquals(joints[slot], j))
        {
            var last = joints[^1];
            joints[slot] = last;
            last.Slot = slot;
            joints.RemoveAt(joints.Count - 1);
        }
        j.Slot = -1;
        liveStale = true;
    }

    /// <summary>A body with joints joined or left the per-step list, or a joint's break limits changed.</summary>
    public static void HotChanged() => liveStale = true;

    /// <summary>
    /// PERF: a joint whose bodies are both off the per-step list (parked) is neither solved nor read: the
    /// springs and break checks skip it, so waiting ragdolls cost nothing per step.
    /// </summary>
    private static void RefreshLive()
    {
        if (!liveStale)
        {
            return;
        }
        liveStale = false;
        live.Clear();
        breakable.Clear();
        // Every breakable joint may be live at once (a battle's corpses all falling): room for them all, not at a death.
        breakable.EnsureCapacity(joints.Count);
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // PERF: the joint's own fields first; its bodies are looked at only for a joint either list could take.
            bool substeps = j.WorksEachSubstep;
            bool breaks = j.BreakForce < float.PositiveInfinity || j.BreakTorque < float.PositiveInfinity;
            if ((substeps || breaks) && j.Built is not null && (OnStepList(j.BuiltBodies.Own) || OnStepList(j.BuiltBodies.Connected)))
            {
                if (substeps)
                {
                    live.Add(j);
                }
                if (breaks)
                {
                    breakable.Add(j);
                }
            }
        }
    }

    private static bool OnStepList(Rigidbody? b) => b is not null && b.Phys.HotSlot >= 0;

    public static void Changed(Joint j)
    {
        if (j.Slot >= 0)
        {
            Unbuild(j);
            pending = true;
        }
    }

    /// <summary>A body appeared: joints waiting for it may build at the next step.</summary>
    public static void BodiesChanged() => pending = true;

    /// <summary>A body left the world (Jitter2 removes its constraints with it): forget what the joints built.</summary>
    public static void BodyRemoved(Rigidbody b)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Built is not null && (ReferenceEquals(j.BuiltBodies.Own, b) || ReferenceEquals(j.BuiltBodies.Connected, b)))
            {
                Unbuild(j);
                pending = true;
            }
        }
    }

    public static void BuildPending()
    {
        if (!pending)
        {
            RefreshLive();
            return;
        }
        pending = false;
        liveStale = true;
        var world = PhysicsWorld.World;
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Built is not null || j.IsBroken)
            {
                continue;
            }
            var own = j.Body;
            var connected = j.ConnectedBody;
            if (own?.Phys.Sim is not { } body1 || (connected is not null && connected.Phys.Sim is null))
            {
                continue;
            }
            PhysicsWorld.PrepareBody(own);
            if (connected is not null)
            {
                PhysicsWorld.PrepareBody(connected);
            }
            var body2 = connected?.Phys.Sim ?? world.NullBody;
            var t = j.Transform;
            var worldAnchor = t.TransformPoint(j.Anchor);
            var worldAxis = Vector3.Normalize(t.TransformDirection(j.Axis));
            if (j.AutoConfigureConnectedAnchor)
            {
                j.SetAutoConnectedAnchor(connected is not null ? connected.Transform.InverseTransformPoint(worldAnchor) : worldAnchor);
            }
            var parts = j.Create(world, body1, body2, worldAnchor, worldAxis);
            if (!j.AutoConfigureConnectedAnchor && parts.Linear is { } socket)
            {
                var target = connected is not null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
                socket.Anchor2 = target;
            }
            j.Built = parts;
            j.BuiltBodies = (own, connected);
            own.Phys.JointCount++;
            PhysicsWorld.MarkHot(own, keepParked: true);
            if (connected is not null)
            {
                connected.Phys.JointCount++;
                PhysicsWorld.MarkHot(connected, keepParked: true);
            }
            CollisionFilter.SetBodiesJoined(j, body1, body2, !j.EnableCollision);
        }
        RefreshLive();
    }

    public static void BeforeSubstep(float dt)
    {
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].Built is not null)
            {
                live[i].BeforeSubstep(dt);
            }
        }
    }

    /// <summary>
    /// Breaks the joints whose force or torque went over their limits. PERF: only joints that can break are
    /// read here; the others' force and torque are read when asked for (<see cref="Force"/>).
    /// </summary>
    public static void CheckBreaks(float inverseSubstep)
    {
        lastInverseSubstep = inverseSubstep;
        for (int i = 0; i < breakable.Count; i++)
        {
            var j = breakable[i];
            if (j.Built is not { } parts)
            {
                continue;
            }
            float f = Force(parts).Length();
            float tq = Torque(parts).Length();
            if (f > j.BreakForce || tq > j.BreakTorque)
            {
                Unbuild(j);
                j.IsBroken = true;
                broken.Add((j, f));
            }
        }
    }

    /// <summary>Sends "OnJointBreak" for joints broken in the step and destroys them at the end of the frame.</summary>
    public static void DispatchBreaks()
    {
        for (int i = 0; i < broken.Count; i++)
        {
            var (j, f) = broken[i];
            if (j.IsDestroyed)
            {
                continue;
            }
            j.SceneObject.SendMessage("OnJointBreak", f);
            EngineObject.Destroy(j);
        }
        broken.Clear();
    }

    /// <summary>The force a built joint applied in the last step (zero once its constraints are gone).</summary>
    public static Vector3 Force(JointParts parts) => parts.Linear is { IsValid: true } socket ? (Vector3)socket.Impulse * lastInverseSubstep : Vector3.Zero;

    /// <summary>The torque a built joint applied in the last step (zero once its constraints are gone).</summary>
    public static Vector3 Torque(JointParts parts) => parts.Angular is { IsValid: true } ? AngularImpulse(parts) * lastInverseSubstep : Vector3.Zero;

    private static Vector3 AngularImpulse(JointParts parts) => parts.Angular switch
    {
        HingeAngle h => h.Impulse,
        FixedAngle f => f.Impulse,
        TwistAngle t => t.Impulse * Vector3.Transform(parts.LocalAxis, t.Body1.Orientation),
        _ => Vector3.Zero,
    };

    private static void Unbuild(Joint j)
    {
        if (j.Built is not { } parts)
        {
            return;
        }
        j.KeepLastLoad(Force(parts), Torque(parts));
        j.Built = null;
        liveStale = true;
        var (own, connected) = j.BuiltBodies;
        if (own is not null)
        {
            own.Phys.JointCount--;
        }
        if (connected is not null)
        {
            connected.Phys.JointCount--;
        }
        j.BuiltBodies = default;
        CollisionFilter.ClearBodiesJoined(j);
        var world = PhysicsWorld.WorldIfCreated;
        if (world is null)
        {
            return;
        }
        for (int i = 0; i < parts.Constraints.Count; i++)
        {
            var c = parts.Constraints[i];
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }
    }

    private static void ResetState()
    {
        joints.Clear();
        live.Clear();
        breakable.Clear();
        broken.Clear();
        pending = false;
        liveStale = false;
    }
}
