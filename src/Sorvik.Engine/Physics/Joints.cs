using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The world's joints: building constraints when both bodies exist, springs, breaking, removal.
/// PERF: every walk here follows work to do, never the whole set of joints: the joints waiting to be built, the
/// joints of bodies that changed, and the live joints (a body on the per-step list). A battle keeps a ragdoll
/// parked for every unit, and a walk of all their joints each time one body woke or slept grew each frame with
/// the ragdolls made.
/// </summary>
internal static class Joints
{
    /// <summary>Enabled joints not built yet (waiting for their bodies), in the order they began to wait.</summary>
    private static readonly List<Joint> waiting = new();
    private static readonly List<(Joint Joint, float Force)> broken = new();
    /// <summary>
    /// Built joints with a body on the per-step list and work to do each substep (springs): those the substeps visit.
    /// PERF: a ragdoll's joints have none, and visiting 2,000 of them twice a step cost the step a few tenths of a
    /// millisecond while the workers waited.
    /// </summary>
    private static readonly List<Joint> live = new();
    /// <summary>The live joints with a finite break force or torque: those the break checks read.</summary>
    private static readonly List<Joint> breakable = new();
    /// <summary>Joints whose bodies joined or left the per-step list, or whose limits changed, since the last step began.</summary>
    private static readonly List<Joint> touched = new(256);
    /// <summary>Substeps per second of the last step, to turn the solver's impulses into forces.</summary>
    private static float lastInverseSubstep;
    /// <summary>A body appeared or a joint began to wait since the waiting joints were last tried.</summary>
    private static bool pending;
    /// <summary>Enabled joints.</summary>
    private static int listed;

    /// <summary>Joints visited by the walks here (waiting, touched, removed, substeps, break checks), since the world began.</summary>
    internal static long Visited;

    static Joints()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    public static void Enabled(Joint j)
    {
        if (!j.Listed)
        {
            j.Listed = true;
            // Every joint may be live and touched at once (a battle's corpses all falling): room for them all now,
            // where the joint is made, not at a death.
            listed++;
            touched.EnsureCapacity(listed);
            breakable.EnsureCapacity(listed);
            live.EnsureCapacity(listed);
        }
        Wait(j);
    }

    public static void Disabled(Joint j)
    {
        Unbuild(j);
        StopWaiting(j);
        if (j.Listed)
        {
            j.Listed = false;
            listed--;
        }
        Touch(j);
    }

    /// <summary>A joint's break limits changed: the break checks take it or let it go from the next step.</summary>
    public static void LimitsChanged(Joint j) => Touch(j);

    /// <summary>A body with built joints joined or left the per-step list: its joints join or leave the live lists at the next step.</summary>
    public static void BodyHotChanged(BodyState state)
    {
        var list = state.BuiltJoints;
        if (list is null)
        {
            return;
        }
        Visited += list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            Touch(list[i]);
        }
    }

    private static void Touch(Joint j)
    {
        if (!j.Touched)
        {
            j.Touched = true;
            touched.Add(j);
        }
    }

    private static void Wait(Joint j)
    {
        if (j.WaitSlot < 0 && j.Listed && !j.IsBroken && j.Built is null)
        {
            j.WaitSlot = waiting.Count;
            waiting.Add(j);
        }
        pending = true;
    }

    private static void StopWaiting(Joint j)
    {
        int slot = j.WaitSlot;
        if ((uint)slot >= (uint)waiting.Count || !ReferenceEquals(waiting[slot], j))
        {
            j.WaitSlot = -1;
            return;
        }
        // The order the joints began to wait in is the order they build in: the rest close up behind.
        waiting.RemoveAt(slot);
        for (int i = slot; i < waiting.Count; i++)
        {
            waiting[i].WaitSlot = i;
        }
        j.WaitSlot = -1;
    }

    /// <summary>Puts the touched joints on or off the live lists by where their bodies are now.</summary>
    private static void RefreshLive()
    {
        Visited += touched.Count;
        for (int i = 0; i < touched.Count; i++)
        {
            var j = touched[i];
            j.Touched = false;
            bool on = j.Listed && j.Built is not null && (OnStepList(j.BuiltBodies.Own) || OnStepList(j.BuiltBodies.Connected));
            bool breaks = j.BreakForce < float.PositiveInfinity || j.BreakTorque < float.PositiveInfinity;
            SetMember(live, ref j.LiveSlot, j, on && j.WorksEachSubstep);
            SetMember(breakable, ref j.BreakSlot, j, on && breaks);
        }
        touched.Clear();
    }

    private static void SetMember(List<Joint> list, ref int slot, Joint j, bool member)
    {
        if (member == slot >= 0)
        {
            return;
        }
        if (member)
        {
            slot = list.Count;
            list.Add(j);
            return;
        }
        var last = list[^1];
        if (list == live)
        {
            last.LiveSlot = slot;
        }
        else
        {
            last.BreakSlot = slot;
        }
        list[slot] = last;
        list.RemoveAt(list.Count - 1);
        slot = -1;
    }

    private static bool OnStepList(Rigidbody? b) => b is not null && b.Phys.HotSlot >= 0;

    public static void Changed(Joint j)
    {
        if (j.Listed)
        {
            Unbuild(j);
            Wait(j);
        }
    }

    /// <summary>A body appeared: joints waiting for it may build at the next step.</summary>
    public static void BodiesChanged() => pending = true;

    /// <summary>A body left the world (Jitter2 removes its constraints with it): forget what its joints built.</summary>
    public static void BodyRemoved(Rigidbody b)
    {
        var list = b.Phys.BuiltJoints;
        if (list is null)
        {
            return;
        }
        Visited += list.Count;
        // Unbuilding takes the joint off this list: the joints wait again in the order they were built.
        while (list.Count > 0)
        {
            int before = list.Count;
            var j = list[0];
            Unbuild(j);
            Wait(j);
            if (list.Count == before)
            {
                list.RemoveAt(0);
            }
        }
    }

    public static void BuildPending()
    {
        if (pending)
        {
            pending = false;
            BuildWaiting();
        }
        if (touched.Count > 0)
        {
            RefreshLive();
        }
    }

    private static void BuildWaiting()
    {
        var world = PhysicsWorld.World;
        Visited += waiting.Count;
        int kept = 0;
        for (int i = 0; i < waiting.Count; i++)
        {
            var j = waiting[i];
            if (!TryBuild(world, j))
            {
                j.WaitSlot = kept;
                waiting[kept++] = j;
            }
            else
            {
                j.WaitSlot = -1;
            }
        }
        waiting.RemoveRange(kept, waiting.Count - kept);
    }

    private static bool TryBuild(Jitter2.World world, Joint j)
    {
        if (j.Built is not null || j.IsBroken)
        {
            return true;
        }
        var own = j.Body;
        var connected = j.ConnectedBody;
        if (own?.Phys.Sim is not { } body1 || (connected is not null && connected.Phys.Sim is null))
        {
            return false;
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
        AddBuilt(own.Phys, j);
        PhysicsWorld.MarkHot(own, keepParked: true);
        if (connected is not null)
        {
            AddBuilt(connected.Phys, j);
            PhysicsWorld.MarkHot(connected, keepParked: true);
        }
        Touch(j);
        CollisionFilter.SetBodiesJoined(j, body1, body2, !j.EnableCollision);
        return true;
    }

    private static void AddBuilt(BodyState state, Joint j) => (state.BuiltJoints ??= new List<Joint>(4)).Add(j);

    private static void RemoveBuilt(BodyState state, Joint j)
    {
        var list = state.BuiltJoints;
        if (list is null)
        {
            return;
        }
        int at = list.IndexOf(j);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    public static void BeforeSubstep(float dt)
    {
        Visited += live.Count;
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
        Visited += breakable.Count;
        // A joint broken here leaves the list at the next step: nothing moves under this walk.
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
        Touch(j);
        var (own, connected) = j.BuiltBodies;
        if (own is not null)
        {
            RemoveBuilt(own.Phys, j);
        }
        if (connected is not null)
        {
            RemoveBuilt(connected.Phys, j);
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
        waiting.Clear();
        live.Clear();
        breakable.Clear();
        touched.Clear();
        broken.Clear();
        pending = false;
        listed = 0;
        Visited = 0;
    }
}
