using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Sorvik.Scenery.Structural;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

public sealed partial class Explosion
{
    /// <summary>
    /// One collider a blast reached: the owning object, the damage it carries, where and from where it struck,
    /// the collider, its dismemberment, and whether the scenery contact search found it (unobstructed or through cover).
    /// </summary>
    public readonly record struct ExplosionHit(Transform root, float damageAmount, Vector3 hitPosition, Vector3 hitDirection,
        Vector3 surfaceNormal, Transform hitCollider, float dismemberChance, DismembermentStrength dismembermentStrength,
        bool sceneryContact, bool unobstructed);

    /// <summary>The hits of one object, dispatched together; pooled with its batch.</summary>
    public sealed class ExplosionHitGroup
    {
        /// <summary>The object's hits, in the order they were found.</summary>
        public readonly List<ExplosionHit> hits = new(4);

        /// <summary>The object that owns the hits.</summary>
        public Transform? root;

        /// <summary>Some hit came from the scenery contact search.</summary>
        public bool hasSceneryContacts;

        /// <summary>The group keeps a single scenery contact.</summary>
        public bool oneContact;

        /// <summary>Adds a hit on an ordinary collider, unless the group keeps a single scenery contact.</summary>
        public void AddUnregisteredHit(in ExplosionHit hit)
        {
            if (!oneContact)
            {
                hits.Add(hit);
            }
        }

        /// <summary>
        /// Adds a contact found by the scenery search. An owner that takes one contact (a blast remnant) keeps the
        /// strongest, the nearest to <paramref name="origin"/> among equals, and drops its other hits; any other
        /// owner keeps one contact per collider, the nearest.
        /// </summary>
        public void AddSceneryHit(ExplosionHit hit, Vector3 origin)
        {
            hit = hit with { sceneryContact = true };
            if (!hasSceneryContacts)
            {
                hasSceneryContacts = true;
                oneContact = TakesOneContact(root);
                if (oneContact)
                {
                    hits.Clear();
                }
            }
            float near = Vector3.DistanceSquared(hit.hitPosition, origin);
            if (oneContact)
            {
                if (hits.Count == 0)
                {
                    hits.Add(hit);
                    return;
                }
                var kept = hits[0];
                if (hit.damageAmount > kept.damageAmount
                    || (hit.damageAmount == kept.damageAmount && near < Vector3.DistanceSquared(kept.hitPosition, origin)))
                {
                    hits[0] = hit;
                }
                return;
            }
            for (int i = 0; i < hits.Count; i++)
            {
                var other = hits[i];
                if (other.sceneryContact && ReferenceEquals(other.hitCollider, hit.hitCollider))
                {
                    if (near < Vector3.DistanceSquared(other.hitPosition, origin))
                    {
                        hits[i] = hit;
                    }
                    return;
                }
            }
            hits.Add(hit);
        }

        // Owners whose pattern decides what a hit takes get one contact.
        private static bool TakesOneContact(Transform? owner)
        {
            if (owner is null || !owner)
            {
                return false;
            }
            var o = owner.SceneObject;
            if (o.GetComponent<VehicleCombustion>() is not null)
            {
                return false;
            }
            return o.GetComponent<SceneryBlastRemnant>() is not null || o.GetComponent<VehicleCargo>() is not null || o.GetComponent<SceneryStockFixture>() is not null
                || o.GetComponent<FracturableScenery>() is not null
                || o.GetComponent<TrunkScenery>() is not null || o.GetComponent<MonumentScenery>() is not null
                || o.GetComponent<MonumentStoneRemnant>() is not null;
        }

        /// <summary>
        /// Whether the group keeps a single contact that the blast reached in the open and that lies nearer to
        /// <paramref name="origin"/> than <paramref name="bounds"/> (by more than 0.0001 squared): a farther collider
        /// of the same owner cannot replace it.
        /// </summary>
        public bool HasCloserContact(Bounds bounds, Vector3 origin)
        {
            if (!oneContact)
            {
                return false;
            }
            for (int i = 0; i < hits.Count; i++)
            {
                var hit = hits[i];
                if (hit.sceneryContact && hit.unobstructed
                    && bounds.SqrDistance(origin) > Vector3.DistanceSquared(hit.hitPosition, origin) + 0.0001f)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// A panel assembly keeps the patch of panels round its strongest contact: the patch built there chooses at
        /// most ceil(0.38 × contacts) of them (anchor first, in patch order), and every hit that is no scenery
        /// contact stays behind them. Fewer than two hits or two contacts change nothing.
        /// </summary>
        public void KeepLocalPanels(Vector3 origin)
        {
            int contacts = 0, anchor = -1;
            for (int i = 0; i < hits.Count; i++)
            {
                var hit = hits[i];
                if (!hit.sceneryContact)
                {
                    continue;
                }
                contacts++;
                if (anchor < 0 || hit.damageAmount > hits[anchor].damageAmount
                    || (hit.damageAmount == hits[anchor].damageAmount
                        && Vector3.DistanceSquared(hit.hitPosition, origin) < Vector3.DistanceSquared(hits[anchor].hitPosition, origin)))
                {
                    anchor = i;
                }
            }
            if (hits.Count < 2 || contacts < 2)
            {
                return;
            }
            var chosen = keptScratch;
            chosen.Clear();
            var patch = new SceneryBlastPatch(hits[anchor].hitPosition, hits[anchor].damageAmount);
            try
            {
                for (int i = 0; i < hits.Count; i++)
                {
                    if (hits[i].sceneryContact)
                    {
                        patch.Consider(i, new Bounds(hits[i].hitPosition, Vector3.Zero), i == anchor);
                    }
                }
                int count = patch.Count(contacts);
                for (int k = 0; k < count; k++)
                {
                    chosen.Add(hits[patch[k]]);
                }
            }
            finally
            {
                patch.Dispose();
            }
            for (int i = 0; i < hits.Count; i++)
            {
                if (!hits[i].sceneryContact)
                {
                    chosen.Add(hits[i]);
                }
            }
            hits.Clear();
            hits.AddRange(chosen);
            chosen.Clear();
        }

        /// <summary>
        /// A vehicle wreck keeps its reached wheels and windows (unless it takes blasts only) and one body contact:
        /// its last fuel hit, else the hit nearest to <paramref name="origin"/>. The body contact goes first, the
        /// first kept wheel or window moving to the back; hits on colliders that are gone are dropped.
        /// </summary>
        public void KeepVehicleContacts(VehicleCombustion vehicle, Vector3 origin)
        {
            var chosen = keptScratch;
            chosen.Clear();
            bool keepParts = !vehicle.BlastDamageOnly;
            int body = -1;
            bool bodyIsFuel = false;
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < hits.Count; i++)
            {
                var hit = hits[i];
                var c = hit.hitCollider;
                if (c is null || !c)
                {
                    continue;
                }
                if (keepParts && (VehicleCombustion.IsWheel(c.Name) || BreakableGlass.IsGlass(c)))
                {
                    chosen.Add(hit);
                    continue;
                }
                if (vehicle.IsFuelHit(c, hit.hitPosition, hit.surfaceNormal))
                {
                    body = i;
                    bodyIsFuel = true;
                    continue;
                }
                float d = Vector3.DistanceSquared(hit.hitPosition, origin);
                if (!bodyIsFuel && d < nearest)
                {
                    nearest = d;
                    body = i;
                }
            }
            if (body >= 0)
            {
                if (chosen.Count > 0)
                {
                    chosen.Add(chosen[0]);
                    chosen[0] = hits[body];
                }
                else
                {
                    chosen.Add(hits[body]);
                }
            }
            hits.Clear();
            hits.AddRange(chosen);
            chosen.Clear();
        }

        // PERF: the kept hits are gathered here instead of in a list made per panel group.
        private static readonly List<ExplosionHit> keptScratch = new(16);

        /// <summary>Empties the hits, the root and both flags.</summary>
        public void Clear()
        {
            hits.Clear();
            root = null;
            hasSceneryContacts = false;
            oneContact = false;
        }
    }

    /// <summary>
    /// The hits of one blast grouped by owning object, waiting for delivery. Batches, their groups and hit lists
    /// are pooled and reused, so a blast in a warm battle allocates nothing.
    /// </summary>
    public sealed class ExplosionDamageBatch
    {
        /// <summary>Damage batches kept for reuse at most.</summary>
        public const int MaxPooledDamageBatches = 16;

        private static readonly Stack<ExplosionDamageBatch> damageBatchPool = new();

        /// <summary>The groups; the first <see cref="activeGroupCount"/> are this blast's, the rest wait for reuse.</summary>
        public readonly List<ExplosionHitGroup> groups = new(16);

        /// <summary>Index in <see cref="groups"/> of each root's group.</summary>
        public readonly Dictionary<Transform, int> groupIndexByRoot = new(16, ReferenceEqualityComparer.Instance);

        /// <summary>Whether each root asked can own character attachments, answered once per blast.</summary>
        public readonly Dictionary<Transform, bool> attachmentOwnerByRoot = new(16, ReferenceEqualityComparer.Instance);

        /// <summary>Root of the owner, or of the explosion itself without one: the damager of every hit.</summary>
        public Transform? sourceRoot;

        /// <summary>The attacker as the combat cheats see it, current while the hits are dispatched.</summary>
        public CombatCheatDamageSourceSnapshot combatCheatSource;

        /// <summary>Groups in use by this blast.</summary>
        public int activeGroupCount;

        /// <summary>Batches waiting in the pool.</summary>
        public static int PooledCount => damageBatchPool.Count;

        /// <summary>The group of <paramref name="root"/>, taking the next free group object when the root has none yet.</summary>
        public ExplosionHitGroup GetOrCreateGroup(Transform root)
        {
            if (groupIndexByRoot.TryGetValue(root, out int index))
            {
                return groups[index];
            }
            if (activeGroupCount == groups.Count)
            {
                groups.Add(new ExplosionHitGroup());
            }
            var group = groups[activeGroupCount];
            group.root = root;
            groupIndexByRoot.Add(root, activeGroupCount);
            activeGroupCount++;
            return group;
        }

        /// <summary>The group of <paramref name="root"/> when it has one.</summary>
        public bool TryGetGroup(Transform root, out ExplosionHitGroup? group)
        {
            if (groupIndexByRoot.TryGetValue(root, out int index))
            {
                group = groups[index];
                return true;
            }
            group = null;
            return false;
        }

        /// <summary>Whether <paramref name="root"/> carries a health or a ragdoll, and so can wear attachments; cached per blast.</summary>
        public bool RootCanOwnCharacterAttachment(Transform root)
        {
            if (!attachmentOwnerByRoot.TryGetValue(root, out bool owns))
            {
                var o = root.SceneObject;
                owns = o.GetComponent<Health>() is not null || o.GetComponent<RagdollController>() is not null;
                attachmentOwnerByRoot.Add(root, owns);
            }
            return owns;
        }

        /// <summary>Clears the active groups, both maps, the source and the snapshot.</summary>
        public void Clear()
        {
            for (int i = 0; i < activeGroupCount; i++)
            {
                groups[i].Clear();
            }
            groupIndexByRoot.Clear();
            attachmentOwnerByRoot.Clear();
            sourceRoot = null;
            combatCheatSource = default;
            activeGroupCount = 0;
        }

        /// <summary>A pooled batch, or a new one when the pool is empty.</summary>
        public static ExplosionDamageBatch RentDamageBatch() => damageBatchPool.TryPop(out var batch) ? batch : new ExplosionDamageBatch();

        /// <summary>Clears <paramref name="batch"/> and keeps it for reuse while fewer than <see cref="MaxPooledDamageBatches"/> wait.</summary>
        public static void ReturnDamageBatch(ExplosionDamageBatch batch)
        {
            batch.Clear();
            if (damageBatchPool.Count < MaxPooledDamageBatches)
            {
                damageBatchPool.Push(batch);
            }
        }
    }
}
