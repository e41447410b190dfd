using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Weapons.Ballistics;

public partial class Projectile
{
    /// <summary>Hits one forward ray can see; a pass crosses far fewer colliders.</summary>
    public const int ForwardHitCapacity = 64;

    /// <summary>A hit this close to the ray's start is the collider the ray starts inside (or on), not a contact.</summary>
    private const float InsideDistance = 1e-4f;

    /// <summary>
    /// Set by the loop when a batched cast already found nothing at all on this step's segment; the next contact
    /// test then skips its own ray.
    /// </summary>
    internal bool segmentKnownClear;

    /// <summary>Contacts the bullets have met since start-up (main thread only).</summary>
    public static long ContactsFound { get; private set; }

    // PERF: one buffer for every bullet's forward ray (main thread only), so contact tests allocate nothing.
    private static readonly PhysicsQueryHit[] forwardHits = MakeForwardHits();

    private static PhysicsQueryHit[] MakeForwardHits()
    {
        // The buffer lets go of the colliders of an unloaded level.
        SceneManager.RegisterUnloadCleanup(static () => Array.Clear(forwardHits));
        return new PhysicsQueryHit[ForwardHitCapacity];
    }

    /// <summary>Makes the bullets' static set-up now and room in the query bridge's shared buffer for their forward ray.</summary>
    internal static void MakeAhead() => PhysicsQueryBridge.ReserveNativeBuffer(forwardHits.Length);

    private const float SmallestDistance = 1e-9f;

    /// <summary>
    /// The contact test of one pass of <paramref name="DeltaTime"/> seconds, from <see cref="OldPosition"/> to the
    /// node: at the first contact the bullet stops, pierces or glances off, the contact is dispatched, the
    /// surface's effects spawn and the struck body is pushed. Returns the part of the pass used up to the
    /// contact (all of it without one).
    /// </summary>
    /// <exception cref="KeyNotFoundException">The struck surface kind has no ballistic entry.</exception>
    public float CheckCollision(float DeltaTime, Vector3 velocityAtStepStart, out bool hadContact)
    {
        hadContact = false;
        var node = GetTransform();
        var position = node.Position;
        bool clear = segmentKnownClear;
        segmentKnownClear = false;
        if (clear || !ForwardRay(OldPosition, position, out var query))
        {
            // Loose debris along the pass is knocked by the bullet's current damage.
            Sorvik.Scenery.ScenerySettle.PushAlong(OldPosition, position, curDamage);
            return DeltaTime;
        }
        Sorvik.Scenery.ScenerySettle.PushAlong(OldPosition, query.Point, curDamage);
        var entryHit = query.LegacyGeometry;
        hadContact = true;
        ContactsFound++;
        var pass = position - OldPosition;
        float length = pass.Length();
        float used = length > 0f ? DeltaTime * MathF.Min(Vector3.Distance(entryHit.Point, OldPosition) / length, 1f) : DeltaTime;
        Velocity = velocityAtStepStart + Acceleration * used;

        var collider = query.Collider!;
        var struck = query.Transform ?? collider.Transform;
        var config = Config!;
        float energy = GetEnergy();
        float k = battleProjectileSpeedScale;
        bool trigger = collider.IsTrigger;
        bool terrain = collider is TerrainCollider;

        var surface = ObjMaterial.FindForHit(collider, struck);
        var kind = surface is null ? ObjMaterial.getDefaultMat(trigger, terrain) : surface.ObjMat;
        var root = struck.Root;
        CharacterAttachmentHitPolicy? headgear = null, direct = null;
        bool virtualHeadgear = false;
        // Protective headgear presents its own surface; struck through the head (no piece of the helmet hit) it
        // stands in as a thin shell, see GetVirtualHeadgearThickness.
        if (!trigger && CharacterAttachmentImpact.TryGetProtectiveHeadgearWithDirectPolicy(root, struck, out headgear, out direct))
        {
            kind = CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(headgear, struck);
            virtualHeadgear = !CharacterAttachmentImpact.IsDirectPolicyContact(struck, headgear);
        }
        if (!BallisticSettings.Mat_Ballistics_Map.TryGetValue(kind, out var entry))
        {
            throw new KeyNotFoundException($"The surface kind {kind} has no ballistic entry.");
        }
        var policy = headgear ?? WornAttachmentAt(collider, struck, root, direct);
        if (policy is not null)
        {
            // A cap or a hood is flesh to a bullet: it passes on into the head beneath.
            if (policy.HitRole == CharacterAttachmentHitRole.Cosmetic && BallisticSettings.Mat_Ballistics_Map.TryGetValue(MaterialBase.MaterialName.Flesh, out var flesh))
            {
                entry = flesh;
            }
            TrackCosmeticProxy(policy, root);
        }
        var material = entry.bmc;
        if (material is null)
        {
            return used;
        }

        bool pierceable = entry.allowPenetration && (surface is null || !surface.stopsProjectiles);
        RaycastHit exitHit = default;
        bool hasExit = false;
        float thickness = 0f;
        if ((pierceable && !terrain) || preserveLegacyExitHitData)
        {
            if (BackRay(entryHit.Point, pass, query, out var back))
            {
                exitHit = back.LegacyGeometry;
                if (!terrain)
                {
                    hasExit = true;
                    thickness = virtualHeadgear ? GetVirtualHeadgearThickness(headgear) : Vector3.Distance(exitHit.Point, entryHit.Point);
                }
            }
        }
        float loss = pierceable && hasExit ? GetPenetrationEnergyLoss(thickness * material.Density, energy * config.MaxPenetration * k) : 1f;
        float kept = 1f - loss;
        float ricochetAngle = 180f - ContactAngle(Velocity, entryHit.Normal);
        float chance = entry.allowRicochet ? GetRicochetChance(config, ricochetAngle, material.RicochetMultiplier) : -1f;

        HitType outcome;
        if (hasExit && kept > 0f)
        {
            outcome = HitType.Penetration;
        }
        else
        {
            outcome = GameRandom.Value <= chance ? HitType.Ricochet : HitType.Hit;
        }

        float exitEnergy;
        float impulseShare;
        float ricochetLoss = 0f;
        switch (outcome)
        {
            case HitType.Penetration:
                exitEnergy = energy * kept;
                impulseShare = loss;
                break;
            case HitType.Ricochet:
                ricochetLoss = GetRicochetEnergyLoss(ricochetAngle);
                exitEnergy = energy * (1f - ricochetLoss);
                impulseShare = ricochetLoss;
                break;
            default:
                exitEnergy = 0f;
                impulseShare = 1f;
                break;
        }
        var impulse = impulseShare * Velocity * config.Mass;
        var hitInfo = new HitInfo(collider, struck.SceneObject, SceneObject, outcome, energy, exitEnergy, entryHit, outcome == HitType.Penetration || preserveLegacyExitHitData ? exitHit : default);
        curDamage = CalculateDamage(energy * config.StartSpeed);
        DispatchProjectileHit(hitInfo);
        RefreshCosmeticProxyRoot();
        if (outcome == HitType.Penetration && virtualHeadgear)
        {
            // The effects see the bullet leave the helmet's shell, not the far side of the head.
            var d = Velocity.LengthSquared() > 0.000001f ? Vector3.Normalize(Velocity) : SafeDirection(exitHit.Point - entryHit.Point);
            var shellExit = exitHit;
            shellExit.Point = entryHit.Point + d * thickness;
            shellExit.Normal = d;
            hitInfo = new HitInfo(collider, struck.SceneObject, SceneObject, outcome, energy, exitEnergy, entryHit, shellExit);
        }
        entry.Hit(hitInfo, curDamage);
        InteractRigidbody(collider, entryHit.Point, impulse);

        switch (outcome)
        {
            case HitType.Hit:
                OldPosition = entryHit.Point;
                node.Position = entryHit.Point;
                deathTime = simulationTime;
                return used;
            case HitType.Ricochet:
            {
                var f = node.Forward;
                var n = entryHit.Normal;
                var mirrored = f - 2f * Vector3.Dot(f, n) * n;
                var disc = RandomInUnitDisc() * (ricochetLoss * 10f);
                RotateProjectile(ProjectileIntegrator.LookRotation(Vector3.Normalize(mirrored), Vector3.UnitY) * CameraMath.Euler(disc.X, disc.Y, 0f));
                float q = 1f - ricochetLoss;
                Velocity *= q;
                Acceleration *= q;
                OldPosition = entryHit.Point;
                node.Position = entryHit.Point;
                return used;
            }
            default:
            {
                Vector3 place;
                if (trigger)
                {
                    place = entryHit.Point + SafeDirection(Velocity) * 0.002f;
                }
                else
                {
                    place = exitHit.Point;
                    used = DeltaTime * Math.Clamp(Vector3.Distance(place, OldPosition) / MathF.Max(length, SmallestDistance), 0f, 1f);
                }
                OldPosition = place;
                node.Position = place;
                var disc = RandomInUnitDisc() * (loss * config.MaxDeviation);
                var angles = CameraMath.EulerAngles(node.Rotation);
                RotateProjectile(CameraMath.Euler(angles.X + disc.X, angles.Y + disc.Y, angles.Z));
                Velocity *= kept;
                Acceleration *= kept;
                return used;
            }
        }
    }

    /// <summary>Skipped hits one forward ray may pass over before it gives up.</summary>
    private const int MaxForwardSkips = 16;

    /// <summary>
    /// The nearest hit on the segment that is not the shooter's own, not a collider the segment starts inside
    /// (our rays report those at distance 0, so they are passed over as the bullet leaves them) and not a worn
    /// attachment the bullet already passed through (nor the body it was worn on). Triggers count.
    /// </summary>
    public bool ForwardRay(Vector3 From, Vector3 To, out PhysicsQueryHit Hit)
    {
        Hit = default;
        RefreshCosmeticProxyRoot();
        var span = To - From;
        float distance = span.Length();
        if (distance <= 0f)
        {
            return false;
        }
        var direction = span / distance;
        PhysicsQueryBridge.PrepareProjectile(!preserveLegacyExitHitData);
        int count = PhysicsQueryBridge.RaycastNonAlloc(new Ray(From, direction), forwardHits, distance + 0.01f, simulationCollisionLayerMask, QueryTriggerInteraction.Collide);
        // One query gives every collider on the segment; the hits are taken nearest first, as restarting the ray
        // past each skipped one would meet them, so the proxy test remembers roots in the order the bullet does.
        ulong skipped = 0;
        bool found = false;
        for (int tries = 0; tries < MaxForwardSkips && !found; tries++)
        {
            int nearest = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                ref readonly var hit = ref forwardHits[i];
                if ((skipped & (1UL << i)) != 0 || hit.Distance <= InsideDistance || hit.Distance >= best || IsOwnHit(hit))
                {
                    continue;
                }
                best = hit.Distance;
                nearest = i;
            }
            if (nearest < 0)
            {
                break;
            }
            ref readonly var candidate = ref forwardHits[nearest];
            if (candidate.Collider is { } c && IsCosmeticProxyHit(c.Transform.Root, c.Transform))
            {
                skipped |= 1UL << nearest;
                continue;
            }
            Hit = candidate;
            found = true;
        }
        Array.Clear(forwardHits, 0, count);
        return found;
    }

    /// <summary>
    /// The worn attachment a contact strikes when no protective headgear answered: the selected policy of the
    /// struck node on a living unit or a corpse, when it is cosmetic or protective. A trigger finds it by looking
    /// up from the struck node; a solid collider only by its own policy.
    /// </summary>
    private static CharacterAttachmentHitPolicy? WornAttachmentAt(Collider collider, Transform struck, Transform root, CharacterAttachmentHitPolicy? direct)
    {
        bool trigger = collider.IsTrigger;
        if (!trigger && direct is null)
        {
            return null;
        }
        var o = root.SceneObject;
        if (o.GetComponent<Sorvik.Combat.Health>() is null && o.GetComponent<Sorvik.Combat.Bodies.RagdollController>() is null)
        {
            return null;
        }
        CharacterAttachmentHitPolicy? policy = direct;
        if (trigger && !CharacterAttachmentHitPolicy.TryGetSelectedPolicy(struck, root, out policy))
        {
            return null;
        }
        return policy is { HitRole: CharacterAttachmentHitRole.Cosmetic or CharacterAttachmentHitRole.Protective } ? policy : null;
    }

    private bool IsOwnHit(in PhysicsQueryHit hit) =>
        _owner is not null && _owner && hit.Collider is { } c && ReferenceEquals(c.Transform.Root, _owner.Root);

    /// <summary>
    /// Where a bullet entering at <paramref name="Position"/> along <paramref name="Direction"/> leaves the struck
    /// collider: rays cast back toward the entry from 0.5, 1 and 1.5 m beyond it, then from past the collider's
    /// bounds, against that collider only.
    /// </summary>
    public bool BackRay(Vector3 Position, Vector3 Direction, in PhysicsQueryHit Target, out PhysicsQueryHit Hit)
    {
        Hit = default;
        var u = SafeDirection(Direction);
        for (int i = 1; i <= 3; i++)
        {
            float back = 0.5f * i;
            if (TryFindTargetHit(new Ray(Position + u * back, -u), back + 0.01f, Target, out Hit))
            {
                return true;
            }
        }
        float e = MathF.Max(2f * Target.CurrentBounds.Extents.Length() + 0.5f, 2f);
        return TryFindTargetHit(new Ray(Position + u * e, -u), e + 0.01f, Target, out Hit);
    }

    /// <summary>A ray against one collider only; false with an empty hit when the target has none or the ray starts inside it.</summary>
    public static bool TryFindTargetHit(Ray ray, float distance, in PhysicsQueryHit target, out PhysicsQueryHit hit)
    {
        hit = default;
        if (target.Collider is null || !target.Collider)
        {
            return false;
        }
        if (!PhysicsQueryBridge.RaycastTarget(ray, distance, target, out hit) || hit.Distance <= InsideDistance)
        {
            hit = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Damage of a contact at <paramref name="v"/> m/s (at normal battle scale): the launch damage at launch
    /// speed, falling to a fifth for slow contacts; 0, retiring the bullet, below <see cref="PenetrationThreshold"/>.
    /// </summary>
    public float CalculateDamage(float v)
    {
        var config = Config!;
        float kinetic = 0.5f * config.Mass * v * v;
        if (kinetic < PenetrationThreshold)
        {
            deathTime = simulationTime;
            return 0f;
        }
        float x = 2f - kinetic / config.MaxEnergy;
        float h = 1f - MathF.Log(x) * MathF.Log(10f / x);
        return maxDamage * (0.2f + 0.8f * Math.Clamp(h, 0f, 1f));
    }

    /// <summary>Share of the bullet's energy a path of <paramref name="PathDensity"/> costs.</summary>
    public static float GetPenetrationEnergyLoss(float PathDensity, float Penetration) => PathDensity / Penetration;

    /// <summary>Share of the speed a ricochet at <paramref name="RicochetAngle"/> degrees (0 head-on, 90 grazing) costs.</summary>
    public static float GetRicochetEnergyLoss(float RicochetAngle)
    {
        float f = MathF.Pow(RicochetAngle / 90f, 5f);
        return f < 0.05f ? 0.95f : 1f - MathF.Min(f, 1f);
    }

    /// <summary>The profile's ricochet chance at an angle, times the material multiplier, within 0..1.</summary>
    public static float GetRicochetChance(ProjectileConfig config, float RicochetAngle, float ChanceMultiplayer) =>
        Math.Clamp(config.RicochetChance.Evaluate(RicochetAngle / 90f) * ChanceMultiplayer, 0f, 1f);

    /// <summary>The ricochet chance of this bullet's own profile.</summary>
    public float GetRicochetChance(float RicochetAngle, float ChanceMultiplayer) => GetRicochetChance(Config!, RicochetAngle, ChanceMultiplayer);

    /// <summary>
    /// Selection identity of the headgear this bullet just knocked off (0 for none): its next push on that piece is
    /// the bounded first push. Taken by <see cref="InteractRigidbody"/>.
    /// </summary>
    public long pendingAttachmentImpulseSelectionIdentity;

    /// <summary>
    /// Pushes the struck body with three times the impulse, at the contact point; a knocked-off piece limits the
    /// push of the impact that knocked it off and is woken by it.
    /// </summary>
    public void InteractRigidbody(Collider? col, Vector3 Position, Vector3 Impulse)
    {
        long identity = pendingAttachmentImpulseSelectionIdentity;
        pendingAttachmentImpulseSelectionIdentity = 0;
        if (col is null || !col)
        {
            return;
        }
        // TODO: a ragdoll resolves the struck bone's body, once that exists.
        var body = col.AttachedRigidbody;
        // A frozen corpse still waiting kinematic keeps the push for the moment it turns dynamic.
        if (body is not null && body && body.IsKinematic
            && col.SceneObject.GetComponentInParent<Sorvik.Combat.Cheats.FreezeTagRagdollState>() is { } frozen
            && frozen.QueueExternalImpulse(Impulse * 3f, Position))
        {
            return;
        }
        if (body is null || !body || body.IsKinematic)
        {
            return;
        }
        var impulse = Impulse * 3f;
        var detached = body.GetComponent<DetachedCharacterAttachmentPhysics>();
        if (detached is not null)
        {
            impulse = detached.ConsumeInitialExternalImpulse(impulse, identity);
        }
        body.AddForceAtPosition(impulse, Position, ForceMode.Impulse);
        detached?.NotifyExternalImpulse();
    }

    /// <summary>Sets the node's rotation; velocity and acceleration keep their components in the bullet's own axes.</summary>
    public void RotateProjectile(Quaternion Rotation)
    {
        var node = GetTransform();
        var inverse = Quaternion.Conjugate(node.Rotation);
        var localVelocity = Vector3.Transform(Velocity, inverse);
        var localAcceleration = Vector3.Transform(Acceleration, inverse);
        node.Rotation = Rotation;
        Velocity = Vector3.Transform(localVelocity, Rotation);
        Acceleration = Vector3.Transform(localAcceleration, Rotation);
    }

    /// <summary>Angle in degrees between a velocity and a normal (0 when either is too short to tell).</summary>
    private static float ContactAngle(Vector3 velocity, Vector3 normal)
    {
        if (velocity.LengthSquared() <= 1e-10f)
        {
            return 0f;
        }
        return CameraMath.Angle(velocity, normal);
    }

    private static Vector3 SafeDirection(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>A uniform point in the unit disc, from the gameplay stream.</summary>
    private static Vector2 RandomInUnitDisc()
    {
        float angle = GameRandom.Value * MathF.Tau;
        float radius = MathF.Sqrt(GameRandom.Value);
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
