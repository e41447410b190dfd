using System.Collections;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// Hanging the door on its sprung hinge, the box it sweeps, what it is set into, and the watch for characters in the doorway.
public sealed partial class ScenerySwingDoor
{
    /// <summary>Between two looks into the doorway, seconds.</summary>
    public const float GlanceSeconds = 0.15f;

    private static readonly Collider[] nearby = new Collider[64];
    private static readonly List<Collider> scratch = new(16);
    private static readonly List<Collider> listed = new(16);

    /// <summary>
    /// Hangs the door on a sprung hinge through its origin about its up axis, asleep; nothing once it has a body or
    /// came off, and nothing for a door without colliders.
    /// </summary>
    public void Hang()
    {
        if ((body is not null && body) || loose)
        {
            return;
        }
        scratch.Clear();
        SceneObject.GetComponentsInChildren(scratch);
        if (scratch.Count == 0)
        {
            return;
        }
        shapes = scratch.ToArray();
        scratch.Clear();
        foreach (var shape in shapes)
        {
            if (shape is MeshCollider { Convex: false } mesh)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(mesh);
                mesh.Convex = true;
            }
        }
        Physics.SyncTransforms();
        MeasureSweep();
        HoldMounting();

        body = SceneObject.AddComponent<Rigidbody>();
        body.Mass = Math.Clamp(3f * shapes[0].Bounds.Size.Length(), 2f, 12f);
        body.ResetCenterOfMass();
        body.ResetInertiaTensor();
        body.AngularDrag = 0.2f;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        // PERF: asleep, a hung door leaves the per-step work; a hit, a character, a contact or its hinge brings it back.
        body.SleepsOffStep = true;

        hinge = SceneObject.AddComponent<HingeJoint>();
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.Anchor = Vector3.Zero;
        hinge.Axis = Vector3.UnitY;
        hinge.ConnectedAnchor = Transform.Position;
        hinge.Limits = new JointLimits(-swingLimit, swingLimit) { Bounciness = LimitBounciness };
        hinge.UseLimits = true;
        float inertia = HingeInertia();
        const float omega = 2f * MathF.PI / SwingPeriod;
        hinge.Spring = new JointSpring { Spring = inertia * omega * omega, Damper = 2f * SwingDamping * inertia * omega, TargetPosition = 0f };
        hinge.UseSpring = true;
        hinge.BreakForce = HingeStrength;
        // The body joins the simulation at the next sync: bring it in now, so it sleeps at once. Building the hinge
        // in the next step wakes it again, so it is put back to sleep after that step unless something woke it.
        Physics.SyncTransforms();
        body.Sleep();
        sleepWhenBuilt = true;
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SleepWhenBuilt());
        }
        if (!Watched)
        {
            StartWatch();
        }
    }

    // True from hanging until the first step has built the hinge, while nothing else has woken the door.
    private bool sleepWhenBuilt;

    private IEnumerator SleepWhenBuilt()
    {
        yield return WaitForFixedUpdate.Instance;
        if (sleepWhenBuilt && body is not null && body && !loose)
        {
            body.Sleep();
        }
        sleepWhenBuilt = false;
    }

    // Anything that sets the door moving keeps it awake past the hinge's building.
    private void Wake()
    {
        sleepWhenBuilt = false;
        body?.WakeUp();
    }

    /// <summary>
    /// The door's moment of inertia about its hinge line, kg·m²: its principal moments weighed by its up axis, plus
    /// mass × the squared distance from its centre of mass to the line; at least 0.001.
    /// </summary>
    public float HingeInertia()
    {
        if (body is null || !body)
        {
            return 0.001f;
        }
        var up = Transform.Up;
        // The principal moments lie along the body's own axes.
        var u = Vector3.Transform(up, Quaternion.Conjugate(Transform.Rotation));
        var moments = body.InertiaTensor;
        float about = u.X * u.X * moments.X + u.Y * u.Y * moments.Y + u.Z * u.Z * moments.Z;
        var offset = body.WorldCenterOfMass - Transform.Position;
        offset -= up * Vector3.Dot(offset, up);
        return MathF.Max(about + body.Mass * offset.LengthSquared(), 0.001f);
    }

    /// <summary>True when <paramref name="point"/> (world) lies within <see cref="HingeReach"/> of the hinge line.</summary>
    public bool NearHinge(Vector3 point)
    {
        var up = Transform.Up;
        var offset = point - Transform.Position;
        offset -= up * Vector3.Dot(offset, up);
        return offset.LengthSquared() < HingeReach * HingeReach;
    }

    /// <summary>Measures the box the door sweeps: its whole width to either side of the closed leaf, a little more all round.</summary>
    public void MeasureSweep()
    {
        var b = shapes[0].Bounds;
        var up = Transform.Up;
        var position = Transform.Position;
        var v = b.Center - position;
        v -= up * Vector3.Dot(v, up);
        float r = v.Length();
        v = v.LengthSquared() > 1e-6f ? v / r : Transform.Right;
        sweepTurn = CameraMath.TryLookRotation(v, up, out var turn) ? turn : Quaternion.Identity;
        float width = MathF.Max(2f * r, 0.3f);
        var centre = position + v * (width * 0.5f);
        sweepCentre = new Vector3(centre.X, b.Center.Y, centre.Z);
        sweepExtents = new Vector3(width + 0.35f, b.Extents.Y + 0.2f, width * 0.5f + 0.35f);
    }

    /// <summary>
    /// Finds what the door is set into (its frame's colliders, and whatever its shapes already press into) and makes
    /// the door ignore it while it hangs.
    /// </summary>
    public void HoldMounting()
    {
        listed.Clear();
        var parent = Transform.Parent;
        Transform? frame = parent is not null && parent.SceneObject.GetComponent<Collider>() is not null ? parent : null;
        if (frame is not null)
        {
            scratch.Clear();
            frame.SceneObject.GetComponents(scratch);
            foreach (var c in scratch)
            {
                if (c.Enabled && !c.IsTrigger)
                {
                    listed.Add(c);
                }
            }
            scratch.Clear();
        }
        int doorMask = SettleGround.CollidesWith(SceneObject.Layer);
        int n = Physics.OverlapBoxNonAlloc(sweepCentre, sweepExtents, nearby, sweepTurn, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = nearby[i];
            if (c is null || !c || c.Transform.IsChildOf(Transform) || listed.Contains(c) || SettleGround.IsCharacter(c)
                || (doorMask & (1 << c.SceneObject.Layer)) == 0)
            {
                continue;
            }
            if ((frame is not null && c.Transform.IsChildOf(frame)) || PressesInto(c))
            {
                listed.Add(c);
            }
        }
        Array.Clear(nearby, 0, n);
        foreach (var shape in shapes)
        {
            foreach (var c in listed)
            {
                Physics.IgnoreCollision(shape, c);
            }
        }
        mounting = listed.Count > 0 ? listed.ToArray() : null;
        listed.Clear();
    }

    // True when an enabled solid shape of the door lies more than a millimetre deep in the collider.
    private bool PressesInto(Collider c)
    {
        foreach (var shape in shapes)
        {
            if (shape is not null && shape && shape.Enabled && !shape.IsTrigger
                && Physics.ComputePenetration(shape, shape.Transform.Position, shape.Transform.Rotation, c, c.Transform.Position, c.Transform.Rotation, out _, out float depth)
                && depth > 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Frees the door from its mounting: a shape caught less than 0.2 m deep is moved out first, then each pair
    /// collides again; the door leaves any overlap at no more than 1 m/s.
    /// </summary>
    public void ClearMounting()
    {
        if (mounting is null)
        {
            return;
        }
        Physics.SyncTransforms();
        foreach (var m in mounting)
        {
            if (m is null || !m)
            {
                continue;
            }
            foreach (var shape in shapes)
            {
                if (shape is null || !shape)
                {
                    continue;
                }
                if (Physics.ComputePenetration(shape, shape.Transform.Position, shape.Transform.Rotation, m, m.Transform.Position, m.Transform.Rotation, out var away, out float depth)
                    && depth > 0f && depth < 0.2f)
                {
                    Transform.Position += away * (depth + 0.005f);
                    Physics.SyncTransforms();
                }
                Physics.IgnoreCollision(shape, m, false);
            }
        }
        mounting = null;
        if (body is not null && body)
        {
            body.MaxDepenetrationVelocity = 1f;
        }
    }
}
