using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    public static void BodyEnabled(Rigidbody b)
    {
        EnsureHooked();
        var sim = TakeSpareSim() ?? World.CreateRigidBody();
        sim.Tag = b;
        b.Phys.Sim = sim;
        b.Phys.Slot = bodies.Count;
        b.Phys.ShapesDirty = b.Phys.MassDirty = b.Phys.SettingsDirty = true;
        b.Phys.SleepRequested = false;
        b.Phys.CollidersChanged = true;
        b.Phys.Transform = b.Transform;
        bodies.Add(b);
        MarkHot(b);
        // Colliders already registered below this body (as static geometry or on a parent body) move over.
        scratchColliders.Clear();
        b.SceneObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.Phys.Mode != ColliderMode.None && !ReferenceEquals(c.Phys.Body, b) && ReferenceEquals(FindBody(c), b))
            {
                Unregister(c, sendExits: true);
                Register(c);
            }
        }
        scratchColliders.Clear();
        PlaceBodyFromTransform(b);
        Joints.BodiesChanged();
    }

    public static void BodyDisabled(Rigidbody b)
    {
        var state = b.Phys;
        if (!Owns(state.Sim))
        {
            state.Sim = null;
            return;
        }
        int slot = state.Slot;
        if ((uint)slot < (uint)bodies.Count && ReferenceEquals(bodies[slot], b))
        {
            var last = bodies[^1];
            bodies[slot] = last;
            last.Phys.Slot = slot;
            bodies.RemoveAt(bodies.Count - 1);
        }
        state.Slot = -1;
        RemoveHot(b);
        ShapeIndex.BodiesChanged();
        Joints.BodyRemoved(b);
        scratchColliders.Clear();
        scratchColliders.AddRange(state.Colliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            ContactEvents.ColliderRemoved(scratchColliders[i]);
        }
        ForgetShapes(state.Shapes);
        state.Shapes.Clear();
        world!.Remove(state.Sim!);
        state.Sim = null;
        state.Colliders.Clear();
        // Colliders that stay enabled become static geometry or join a body further up; colliders about
        // to be disabled with their object (a destroy) are left for their own OnDisable.
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var c = scratchColliders[i];
            if (c.Phys.Mode == ColliderMode.HitVolume)
            {
                HitVolumeSet.Remove(c);
            }
            c.Phys.Mode = ColliderMode.None;
            c.Phys.Body = null;
            if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Register(c);
            }
        }
        scratchColliders.Clear();
    }

    /// <summary>Puts a body back on the per-step list (something about it changed).</summary>
    /// <param name="keepParked">For the engine's own bookkeeping (a joint built): a parked body stays parked and leaves the list again once asleep.</param>
    public static void MarkHot(Rigidbody b, bool keepParked = false)
    {
        var state = b.Phys;
        state.Parked &= keepParked;
        if (state.HotSlot < 0 && state.Slot >= 0 && Owns(state.Sim))
        {
            state.HotSlot = hot.Count;
            hot.Add(b);
            Joints.BodyHotChanged(state);
        }
    }

    /// <summary>Whether the body is on the per-step list.</summary>
    internal static bool IsHot(Rigidbody b) => b.Phys.HotSlot >= 0;

    private static void RemoveHot(Rigidbody b)
    {
        int slot = b.Phys.HotSlot;
        if ((uint)slot < (uint)hot.Count && ReferenceEquals(hot[slot], b))
        {
            var last = hot[^1];
            hot[slot] = last;
            last.Phys.HotSlot = slot;
            hot.RemoveAt(hot.Count - 1);
        }
        b.Phys.HotSlot = -1;
        Joints.BodyHotChanged(b.Phys);
    }

    /// <summary>A body turned kinematic or dynamic: its hit volumes leave or join the simulation.</summary>
    public static void KinematicChanged(Rigidbody b)
    {
        MarkHot(b);
        scratchColliders.Clear();
        var colliders = b.Phys.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].HitVolume && colliders[i].IsPrimitive)
            {
                scratchColliders.Add(colliders[i]);
            }
        }
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            ColliderModeChanged(scratchColliders[i]);
        }
        scratchColliders.Clear();
    }
}
