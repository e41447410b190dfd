using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Fitted furniture: parts that wear one by one, fall off, and leave the rest in groups that move on bodies of
// their own; opening frees the loads fitted in it and the small props on its top.
public sealed partial class FracturableScenery
{
    /// <summary>Mass a free-standing furniture gets when it opens without a body of its own, kilograms.</summary>
    public const float MovableFurnitureMass = 24f;

    /// <summary>A movable furniture is shoved by this share of the damage as an impulse, at most <see cref="MostFurniturePush"/>.</summary>
    public const float FurniturePushPerDamage = 0.42f, MostFurniturePush = 16f;

    /// <summary>A part's wear in a blast falls by this much per rank: 1, 1/1.48, 1/1.96, ...</summary>
    public const float FurnitureBlastFalloff = 0.48f;

    /// <summary>A neighbour of the struck part at the hit point wears by this share of the damage.</summary>
    public const float NeighbourWear = 0.34f;

    /// <summary>Name prefix of the small loose props that stand on tabletops (object and mesh).</summary>
    public const string LoosePropPrefix = "SM_Prop_";

    // Layer 2 holds nothing a tabletop carries.
    private const int TabletopLayers = ~(1 << 2);


    // PERF: the colliders over a tabletop, reused by every furniture.
    private static readonly Collider[] tabletopScratch = new Collider[64];

    /// <summary>
    /// The furniture's hit rule for <paramref name="damage"/> at <paramref name="point"/> along
    /// <paramref name="direction"/> (world) on part <paramref name="part"/>. The first hit opens the furniture. The
    /// struck part wears the whole damage and the parts near the hit a falling share of it (a blast: the patch's
    /// parts with falling shares); a part worn past its limit falls off, and what is left falls apart into groups.
    /// A movable furniture on a body of its own is shoved at every hit. Nothing once fractured or without a part.
    /// </summary>
    public void HitFurniture(float damage, Vector3 point, Vector3 direction, Transform? part, bool blast)
    {
        if (fractured)
        {
            return;
        }
        SceneryAssemblyPart? struck = null;
        if (parts is not null)
        {
            struck = part is not null && part ? part.SceneObject.GetComponent<SceneryAssemblyPart>() : null;
        }
        else
        {
            OpenFurniture();
        }
        if (parts is not { } all || furnitureWear is not { } wear)
        {
            return;
        }
        if (struck is null || !struck || !ReferenceEquals(struck.furnitureOwner, this))
        {
            struck = ClosestPart(point, Unit(direction), initialHull: true);
        }
        if (struck is null)
        {
            return;
        }

        if (pattern is { movableFurniture: true } && SceneObject.GetComponent<Props.DamagePushPhysics>() is null
            && GetComponent<Rigidbody>() is { } own && own)
        {
            own.AddForceAtPosition(Unit(direction) * MathF.Min(damage * FurniturePushPerDamage, MostFurniturePush), point, ForceMode.Impulse);
        }

        // A textile part (a seat's upholstery, a cushion) tears where it is struck; one ruined by the hit is gone.
        bool torn = TearTextile(all, struck, damage, point, direction, blast);

        float radius = Math.Clamp(MathF.Sqrt(damage) * 0.024f, 0.1f, 0.35f);
        var patch = blast ? new SceneryBlastPatch(point, damage) : default;
        try
        {
            int count = all.Length;
            if (blast)
            {
                int offered = 0;
                for (int i = 0; i < all.Length; i++)
                {
                    if (WornShape(all[i]) is { } shape)
                    {
                        patch.Consider(i, shape.Bounds, ReferenceEquals(all[i], struck));
                        offered++;
                    }
                }
                count = patch.Count(offered);
            }
            bool fell = torn;
            for (int k = 0; k < count; k++)
            {
                int d = blast ? patch[k] : k;
                var candidate = all[d];
                if (WornShape(candidate) is not { } shape)
                {
                    continue;
                }
                var box = shape.Bounds;
                float factor;
                if (blast)
                {
                    factor = 1f / (k * FurnitureBlastFalloff + 1f);
                }
                else if (ReferenceEquals(candidate, struck))
                {
                    factor = 1f;
                }
                else
                {
                    float dist = MathF.Sqrt(box.SqrDistance(point));
                    if (dist >= radius)
                    {
                        continue;
                    }
                    factor = (1f - dist / radius) * NeighbourWear;
                }
                wear[d] += factor * damage;
                if (wear[d] < WearLimit(box))
                {
                    continue;
                }
                candidate!.Release(point, direction, damage * 0.5f);
                if (!candidate.separated)
                {
                    // A frame is never released: it stays in the furniture and leaves only with a group.
                    continue;
                }
                candidate.BindFurniture(null);
                all[d] = null;
                fell = true;
            }
            if (fell)
            {
                var surface = struck ? struck.GetComponent<ObjMaterial>()?.ObjMat ?? MaterialBase.MaterialName.Wood : MaterialBase.MaterialName.Wood;
                SceneryDebris.Impact(surface, point, direction, sound: true);
                ReleaseDisconnectedFurniture(point);
            }
        }
        finally
        {
            if (blast)
            {
                patch.Dispose();
            }
        }
    }

    // Strikes the struck part's cover when it is a textile; when the strike ruins it, the part leaves the set (its
    // object is gone) and the rest is to be looked at for what no longer holds together.
    private static bool TearTextile(SceneryAssemblyPart?[] all, SceneryAssemblyPart struck, float damage, Vector3 point, Vector3 direction, bool blast)
    {
        if (struck.definition is not { } part || !Soft.SceneryUpholstery.IsTextile(part.kind) || struck.broken)
        {
            return false;
        }
        struck.Hit(damage, point, direction, -Unit(direction), null, blast);
        if (!struck.broken)
        {
            return false;
        }
        int at = Array.IndexOf(all, struck);
        if (at >= 0)
        {
            struck.BindFurniture(null);
            all[at] = null;
        }
        return true;
    }

    /// <summary>
    /// Wear at which a furniture part with shape box <paramref name="box"/> (world) falls off: max(1.25 ×
    /// <see cref="health"/>, 32) plus 12 per metre of the box's diagonal, between 3 and 25.
    /// </summary>
    public float WearLimit(Bounds box) => MathF.Max(health * 1.25f, 32f) + Math.Clamp(12f * box.Size.Length(), 3f, 25f);

    /// <summary>
    /// Opens the furniture at its first hit: its fitted loads come loose, a movable one frees the small props on its
    /// top and, standing on no body, gets one of <see cref="MovableFurnitureMass"/> in place of its hull; then it
    /// opens into its parts, each bound to it, with no wear yet.
    /// </summary>
    public void OpenFurniture()
    {
        var self = Transform;
        for (int i = 0; i < fittedLoads.Length; i++)
        {
            var load = fittedLoads[i];
            if (load is not null && load && load.Enabled && load.Transform.IsChildOf(self))
            {
                ReleaseFurnitureLoad(load, nested: true);
            }
        }
        bool movable = pattern is { movableFurniture: true };
        if (movable && intact is not null && intact)
        {
            ReleaseTabletopObjects(self, intact.Bounds, hitColliders);
        }
        if (supportPieces != 0)
        {
            RetainFooting();
        }
        if (movable && GetComponentInParent<Rigidbody>(includeInactive: true) is null)
        {
            DisableHull();
            var body = SceneObject.AddComponent<Rigidbody>();
            body.Mass = MovableFurnitureMass;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        }
        RevealAssembly();
        if (parts is not { } all)
        {
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            all[i]?.BindFurniture(this);
        }
        furnitureWear = new float[all.Length];
    }

    /// <summary>
    /// Frees the small loose props ("SM_Prop_…", with a drawn mesh) lying on a top: <paramref name="support"/> carries
    /// it, <paramref name="top"/> is its world box and <paramref name="supportShapes"/> the colliders that form it. A
    /// prop that is not a child of the support must stand on the top: at most 1.3 m tall, its underside from 0.08
    /// below to 0.12 above the top, no wider than the top. A prop over a support shape comes loose; with no shape
    /// under it, only a child of the support does.
    /// </summary>
    public static void ReleaseTabletopObjects(Transform support, Bounds top, Collider?[]? supportShapes)
    {
        float topY = top.Max.Y;
        var ext = top.Extents;
        var found = tabletopScratch;
        int n = Physics.OverlapBoxNonAlloc(new Vector3(top.Center.X, topY + 0.04f, top.Center.Z), new Vector3(ext.X + 0.04f, 0.1f, ext.Z + 0.04f),
            found, TabletopLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            found[i] = null!;
            if (c is null || !c || ReferenceEquals(c.Transform, support))
            {
                continue;
            }
            var go = c.SceneObject;
            if (go.GetComponent<MeshRenderer>() is not { Mesh: not null }
                || !go.Name.StartsWith(LoosePropPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            var b = c.Bounds;
            bool nested = c.Transform.IsChildOf(support);
            if (!nested && (2f * b.Extents.Y > 1.3f || b.Min.Y < topY - 0.08f || b.Min.Y > topY + 0.12f
                || b.Extents.X > ext.X || b.Extents.Z > ext.Z))
            {
                continue;
            }
            var ray = new Ray(new Vector3(b.Center.X, topY + 0.13f, b.Center.Z), -Vector3.UnitY);
            bool over = false;
            if (supportShapes is not null)
            {
                for (int s = 0; s < supportShapes.Length; s++)
                {
                    if (supportShapes[s] is { } shape && shape && shape.Raycast(ray, out _, 0.24f))
                    {
                        over = true;
                        break;
                    }
                }
            }
            if (over || nested)
            {
                ReleaseFurnitureLoad(c, nested);
            }
        }
    }

    /// <summary>
    /// Turns the load on <paramref name="shape"/> into a free rigid body (a <paramref name="nested"/> one first leaves
    /// its parent where it stands): a load already on a body is only woken; otherwise its mesh colliders turn convex
    /// and it gets a body of 0.7 kg per metre of its box's diagonal, between 0.08 and 2 kg.
    /// </summary>
    public static void ReleaseFurnitureLoad(Collider shape, bool nested)
    {
        var t = shape.Transform;
        if (nested)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
            t.SetParent(null, worldPositionStays: true);
        }
        // The body above the load now, not the one it may still be listed on.
        if (shape.GetComponentInParent<Rigidbody>(includeInactive: true) is { } held && held)
        {
            held.WakeUp();
            return;
        }
        float mass = Math.Clamp(0.7f * shape.Bounds.Size.Length(), 0.08f, 2f);
        var meshes = shape.SceneObject.GetComponentsInChildren<MeshCollider>(includeInactive: true);
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.GetComponentInParent<Rigidbody>(includeInactive: true) is null && !m.Convex)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(m);
                m.Convex = true;
            }
        }
        var body = shape.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
    }

    // A part that still belongs to the furniture's set.
    private static bool Present(SceneryAssemblyPart? part) => part is not null && part && part.shape is { } shape && shape;

    // The shape of a part that can wear: present and with a collider.
    private static MeshCollider? WornShape(SceneryAssemblyPart? part) => Present(part) ? part!.shape : null;
}
