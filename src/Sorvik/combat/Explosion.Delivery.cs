using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Sorvik.Scenery.Props;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

// The two steps after the blast: its damage on the first unpaused frame after it, its pushes on the third
// unpaused frame counted from the one after it, so a paused game holds both.
public sealed partial class Explosion
{
    /// <summary>Unpaused frames counted from the frame after the blast until the pushes act.</summary>
    public const int ForceFrameCount = 3;

    /// <summary>Share of a hit's damage given as impulse (newton-seconds per point of damage) to a pushed body.</summary>
    public const float ImpulsePerDamage = 0.03f;

    private ExplosionDamageBatch? pendingDelivery;
    private int deliveryFrame;
    private bool forcesPending;
    private int forceFrame;
    private int forceFramesCounted;
    private float destroyAt = -1f;

    /// <summary>The blast's damage has not been delivered yet.</summary>
    public bool DeliveryPending => pendingDelivery is not null;

    /// <summary>The blast's pushes have not acted yet.</summary>
    public bool ForcesPending => forcesPending;

    protected override void Update()
    {
        if (pendingDelivery is { } batch && Time.FrameCount > deliveryFrame && Time.TimeScale > 0f)
        {
            pendingDelivery = null;
            Deliver(batch);
        }
        if (forcesPending && Time.FrameCount > forceFrame && Time.TimeScale > 0f && ++forceFramesCounted == ForceFrameCount)
        {
            forcesPending = false;
            ApplyForces();
        }
        if (destroyAt >= 0f && Time.GameTime >= destroyAt)
        {
            destroyAt = -1f;
            if (pool is { } spawner && spawner)
            {
                spawner.Retire(this);
            }
            else
            {
                Destroy(SceneObject);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (pendingDelivery is { } batch)
        {
            pendingDelivery = null;
            ExplosionDamageBatch.ReturnDamageBatch(batch);
        }
    }

    // Each group in creation order: its hits shuffled, each carrying its share of the group's damage, dispatched
    // with this blast as the one scenery pieces see. The previous dispatching blast comes back and the batch goes
    // back to the pool whatever a receiver does.
    private void Deliver(ExplosionDamageBatch batch)
    {
        var previous = BlastDispatch.Enter(BlastId, Transform.Position, SceneryRadius);
        try
        {
            var position = Transform.Position;
            var forward = Transform.Forward;
            for (int g = 0; g < batch.activeGroupCount; g++)
            {
                var group = batch.groups[g];
                var root = group.root;
                if (root == null || group.hits.Count == 0)
                {
                    continue;
                }
                float blastDamage = 0f;
                for (int i = 0; i < group.hits.Count; i++)
                {
                    blastDamage = MathF.Max(blastDamage, group.hits[i].damageAmount);
                }
                var impact = batch.RootCanOwnCharacterAttachment(root!)
                    ? CharacterAttachmentImpact.BeginExplosionImpact(root!, position, blastDamage, blastDamage * ImpulsePerDamage)
                    : default;
                try
                {
                    var vehicle = root!.SceneObject.GetComponent<VehicleCombustion>();
                    bool panels = vehicle is null && group.hasSceneryContacts && IsPanelAssembly(root!);
                    if (vehicle is not null)
                    {
                        group.KeepVehicleContacts(vehicle, position);
                    }
                    else if (panels)
                    {
                        group.KeepLocalPanels(position);
                    }
                    else
                    {
                        Shuffle(group.hits);
                    }
                    int count = group.hits.Count;
                    for (int i = 0; i < count; i++)
                    {
                        var hit = group.hits[i];
                        if (hit.hitCollider == null)
                        {
                            continue;
                        }
                        using var source = CombatCheatDamageContext.Push(batch.combatCheatSource);
                        float damage = panels && hit.sceneryContact ? hit.damageAmount : hit.damageAmount / count;
                        Notifier.TakeDamage(root, damage, hit.hitPosition, hit.hitDirection, batch.sourceRoot,
                            hit.hitCollider, false, hit.dismemberChance, hit.dismembermentStrength,
                            hit.sceneryContact ? hit.surfaceNormal : forward, null, DamageCause.Explosion);
                    }
                }
                finally
                {
                    impact.Dispose();
                }
            }
        }
        finally
        {
            BlastDispatch.Leave(previous);
            ExplosionDamageBatch.ReturnDamageBatch(batch);
        }
    }

    // Pane groups, billboards, three-piece signs and swapping props take a patch of panels, each at its full
    // damage. A destroyed root is no assembly.
    internal static bool IsPanelAssembly(Transform root)
    {
        if (root is null || !root)
        {
            return false;
        }
        var o = root.SceneObject;
        return o.GetComponent<SubDestructable>() is not null || o.GetComponent<DamageBillBoard>() is not null
            || o.GetComponent<ThreePieceSign>() is not null || o.GetComponent<DamageSwap>() is not null
            || o.GetComponent<DamageSwapMulti>() is not null;
    }

    // Each position from the last down to the second swaps with one drawn at or below it (the battle's stream).
    private static void Shuffle(List<ExplosionHit> hits)
    {
        for (int i = hits.Count - 1; i > 0; i--)
        {
            int j = GameRandom.Range(0, i + 1);
            (hits[i], hits[j]) = (hits[j], hits[i]);
        }
    }

    // Pushes every body in reach that the blast can see, at the point its ray strikes, by the damage it would take.
    private void ApplyForces()
    {
        var position = Transform.Position;
        int n = OverlapSphere(position, max_radius, Physics.AllLayers, ref physicsOverlapBuffer, QueryTriggerInteraction.UseGlobal);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = physicsOverlapBuffer[i];
                if (c is not null && c)
                {
                    Push(c, position);
                }
            }
        }
        finally
        {
            Array.Clear(physicsOverlapBuffer, 0, n);
            pushedDebris.Clear();
        }
    }

    // Loose scenery debris flies from the point of it the blast reaches, once per body and never when this very
    // blast made it: its velocity changes there by up to 4 m/s, away from the blast and a little upward.
    private void PushDebris(Collider c, Rigidbody body, int creatingBlast, Vector3 position)
    {
        if (creatingBlast == BlastId || body.IsKinematic || pushedDebris.Contains(body)
            || !TryFindSceneryContact(c, allowTransmission: true, out var contact, out _, out float transmission))
        {
            return;
        }
        float distance = Vector3.Distance(contact, position);
        if (distance > max_radius)
        {
            return;
        }
        pushedDebris.Add(body);
        float damage = Falloff(distance, center_radius, max_radius, default_damage_center, default_damage_edge);
        float magnitude = MathF.Min(MathF.Sqrt(MathF.Max(0f, transmission * damage)) * 0.19f, 4f);
        var away = body.WorldCenterOfMass - position;
        var direction = away.LengthSquared() > 0.00001f * 0.00001f ? Vector3.Normalize(away) : Vector3.Zero;
        body.AddForceAtPosition((direction + 0.16f * Vector3.UnitY) * magnitude, contact, ForceMode.VelocityChange);
    }

    // Debris bodies already pushed by the current force pass.
    private static readonly HashSet<Rigidbody> pushedDebris = new(ReferenceEqualityComparer.Instance);

    private void Push(Collider c, Vector3 position)
    {
        if (c.AttachedRigidbody is { } own && SceneryDebris.IsLooseBody(own, out int creatingBlast))
        {
            PushDebris(c, own, creatingBlast, position);
            return;
        }
        var ct = c.Transform;
        Rigidbody? body = null;
        if (c.SceneObject.GetComponentInParent<RagdollController>() is { } ragdoll && ragdoll.TryResolveImpactBody(ct, out var resolved))
        {
            body = resolved;
        }
        body ??= c.AttachedRigidbody;
        if (body is null || !body)
        {
            return;
        }
        var target = ct.Position;
        var offset = target - position;
        var direction = offset.LengthSquared() > 0.00001f * 0.00001f ? Vector3.Normalize(offset) : Vector3.UnitY;
        var at = target;
        if (offset.LengthSquared() > 0.00001f * 0.00001f)
        {
            if (!RaycastFromOutside(position + direction * 0.01f, direction, out var hit)
                || !(ReferenceEquals(hit.Collider, c) || (hit.Transform is { } t && ReferenceEquals(t.Root, ct.Root))))
            {
                return;
            }
            at = hit.Point;
        }
        float damage = Falloff(offset.Length(), center_radius, max_radius, default_damage_center, default_damage_edge);
        body.AddForceAtPosition(direction * damage * ImpulsePerDamage, at, ForceMode.Impulse);
        body.GetComponent<DetachedCharacterAttachmentPhysics>()?.NotifyExternalImpulse();
    }
}
