using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// A fresh corpse against the living: the units' bodies are hit volumes that animation places and the simulation
// never sees, so each fixed step, until its first settle check, a dead ragdoll's bodies are pushed out of the living
// units' volumes they entered and lose the speed that carried them in. From that check on the corpse ignores
// soldiers, as its bodies' excluded layers then say.
public sealed partial class RagdollController
{
    // Shared by every corpse: the volumes one body overlaps and the colliders of one body.
    private static readonly Collider[] soldierOverlaps = new Collider[32];
    private static readonly List<Collider> soldierBodyShapes = new(4);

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
        foreach (var b in rb)
        {
            if (b == null || b!.IsKinematic || b.IsSleeping())
            {
                continue;
            }
            soldierBodyShapes.Clear();
            b.SceneObject.GetComponents(soldierBodyShapes);
            try
            {
                foreach (var shape in soldierBodyShapes)
                {
                    if (!shape.Enabled || shape.IsTrigger)
                    {
                        continue;
                    }
                    var box = shape.Bounds;
                    int n = Physics.OverlapBoxNonAlloc(box.Center, box.Extents, soldierOverlaps, mask, QueryTriggerInteraction.Ignore);
                    for (int i = 0; i < n; i++)
                    {
                        var living = soldierOverlaps[i];
                        soldierOverlaps[i] = null!;
                        if (living == null || !living.HitVolume || ReferenceEquals(living.Transform.Root, root)
                            || living.AttachedRigidbody is { IsKinematic: false })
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
            }
        }
        return pushes;
    }
}
