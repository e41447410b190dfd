using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// A fresh corpse against the living: the units' bodies are hit volumes that animation places and the simulation
// never sees, so each fixed step, until its first settle check, a dead ragdoll's bodies are pushed out of the living
// units' volumes they entered and lose the speed that carried them in. From that check on the corpse ignores
// soldiers, as its bodies' excluded layers then say.
public sealed partial class RagdollController
{
    // Shared by every corpse: the volumes one shape overlaps, and the shapes of the corpse's awake bodies with the
    // index of each one's body.
    private static readonly Collider[] soldierOverlaps = new Collider[32];
    private static readonly List<Collider> soldierBodyShapes = new(32);
    private static readonly List<int> soldierShapeBodies = new(32);

    /// <summary>The fastest a body is sent out of a living unit (metres per second), so a deep overlap does not fling it.</summary>
    private const float MaxSoldierPushSpeed = 3f;

    /// <summary>Pushes this corpse's bodies out of living units while it still collides with soldiers.</summary>
    protected override void FixedUpdate()
    {
        if (isDead && !soldiersIgnored && Sorvik.Engine.Core.Time.TimeScale > 0f)
        {
            KeepOutOfSoldiers();
        }
    }

    /// <summary>One pass of the corpse against the living units' hit volumes; returns how many pushes it made.</summary>
    internal int KeepOutOfSoldiers()
    {
        int soldierLayer = LayerMask.NameToLayer("AI");
        if (soldierLayer < 0)
        {
            return 0;
        }
        int mask = 1 << soldierLayer;
        float step = MathF.Max(Sorvik.Engine.Core.Time.FixedDeltaTime, 0.001f);
        var root = SceneObject.Transform.Root;
        int pushes = 0;
        try
        {
            // PERF: the shapes of the awake bodies, and one look around all of them: a corpse no living unit stands
            // in (most of them, most steps) costs that one query, not one for each of its shapes.
            if (!GatherSoldierShapes(out var around) || !AnyLivingIn(around, mask, root))
            {
                return 0;
            }
            for (int k = 0; k < soldierBodyShapes.Count; k++)
            {
                var shape = soldierBodyShapes[k];
                var b = rb[soldierShapeBodies[k]]!;
                var box = shape.Bounds;
                int n = Physics.OverlapBoxNonAlloc(box.Center, box.Extents, soldierOverlaps, mask, QueryTriggerInteraction.Ignore);
                for (int i = 0; i < n; i++)
                {
                    var living = soldierOverlaps[i];
                    soldierOverlaps[i] = null!;
                    if (!IsLivingVolume(living, root))
                    {
                        continue;
                    }
                    var t = shape.Transform;
                    if (!Physics.ComputePenetration(shape, t.Position, t.Rotation, living, living.Transform.Position, living.Transform.Rotation, out var away, out float depth)
                        || !(depth > 0.001f) || !float.IsFinite(depth))
                    {
                        continue;
                    }
                    // The body leaves at the speed that takes it out within the step, and keeps none of the
                    // speed that carried it in (a contact's answer, not a teleport, so its island stays as it is).
                    var v = b.Velocity;
                    float along = Vector3.Dot(v, away);
                    float outward = MathF.Min(depth / step, MaxSoldierPushSpeed);
                    if (along < outward)
                    {
                        b.Velocity = v + away * (outward - along);
                    }
                    pushes++;
                }
            }
        }
        finally
        {
            soldierBodyShapes.Clear();
            soldierShapeBodies.Clear();
        }
        return pushes;
    }

    // The enabled solid shapes of the corpse's awake dynamic bodies, in body order, and the box around them all;
    // false when there are none.
    private bool GatherSoldierShapes(out Bounds around)
    {
        around = default;
        bool any = false;
        for (int i = 0; i < rb.Length; i++)
        {
            var b = rb[i];
            if (b == null || b!.IsKinematic || b.IsSleeping())
            {
                continue;
            }
            int first = soldierBodyShapes.Count;
            b.SceneObject.GetComponents(soldierBodyShapes);
            int kept = first;
            for (int k = first; k < soldierBodyShapes.Count; k++)
            {
                var shape = soldierBodyShapes[k];
                if (!shape.Enabled || shape.IsTrigger)
                {
                    continue;
                }
                var box = shape.Bounds;
                if (any)
                {
                    around.Encapsulate(box);
                }
                else
                {
                    around = box;
                    any = true;
                }
                soldierBodyShapes[kept++] = shape;
                soldierShapeBodies.Add(i);
            }
            soldierBodyShapes.RemoveRange(kept, soldierBodyShapes.Count - kept);
        }
        return any;
    }

    // Whether a living unit's hit volume may overlap one of the gathered shapes: one of them overlaps the box around
    // them all (or more did than the buffer holds).
    private static bool AnyLivingIn(Bounds around, int mask, Transform root)
    {
        int n = Physics.OverlapBoxNonAlloc(around.Center, around.Extents, soldierOverlaps, mask, QueryTriggerInteraction.Ignore);
        bool found = Physics.LastQueryOverflowed;
        for (int i = 0; i < n; i++)
        {
            found |= IsLivingVolume(soldierOverlaps[i], root);
            soldierOverlaps[i] = null!;
        }
        return found;
    }

    private static bool IsLivingVolume(Collider? c, Transform root) =>
        c != null && c!.HitVolume && !ReferenceEquals(c.Transform.Root, root) && c.AttachedRigidbody is not { IsKinematic: false };
}
