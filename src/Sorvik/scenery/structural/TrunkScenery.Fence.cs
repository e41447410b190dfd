using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

// Wooden fences standing on the ground and on each other: footing found once per section by rays under it, and
// joints with the touching sections of neighbouring fence objects, each telling whether the neighbour holds the
// section up.
public sealed partial class TrunkScenery
{
    /// <summary>Sections whose bottom lies more than this above the fence's foot (m, world) are not searched for footing unless grounded.</summary>
    public const float FenceLowBand = 0.12f;

    // Every query of the fence searches skips layer 2 (the loose pieces gameplay rays pass by).
    private const int FenceQueryLayers = -5;

    // Half of the 0.065 m gap within which touching boxes and surfaces count as meeting.
    private const float FenceTouch = 0.0325f;

    // PERF: section world boxes and neighbour colliders of one footing search, shared and grown, never shrunk.
    private static Bounds[] fenceWorldBoxes = new Bounds[64];
    private static Collider[] fenceNeighbourHits = new Collider[64];

    /// <summary>
    /// Finds the footing of every section (<see cref="fenceFooting"/>) and joins the touching wooden fences around
    /// this one, once per object; later calls do nothing. Supports that appear afterwards are not seen.
    /// </summary>
    public void FindFenceSupports()
    {
        if (fenceFooting is not null || pattern is not { } p)
        {
            return;
        }
        var sections = p.sections;
        int count = sections.Length;
        fenceFooting = new bool[count];
        int navigationLayer = LayerMask.NameToLayer("InvisibleWalkable");
        if (count == 0)
        {
            return;
        }
        if (fenceWorldBoxes.Length < count)
        {
            fenceWorldBoxes = new Bounds[Math.Max(count, fenceWorldBoxes.Length * 2)];
        }
        var world = fenceWorldBoxes;
        var local = p.LocalSectionBounds;
        var toWorld = Transform.LocalToWorldMatrix;
        var whole = world[0] = SceneryHitGeometry.TransformBounds(local[0], toWorld);
        for (int i = 1; i < count; i++)
        {
            world[i] = SceneryHitGeometry.TransformBounds(local[i], toWorld);
            whole.Encapsulate(world[i]);
        }
        float top = whole.Max.Y;
        float lowBand = whole.Min.Y + FenceLowBand;
        float highest = float.NegativeInfinity;

        // First pass: a ray down through each low or grounded section from well above the whole fence.
        for (int i = 0; i < count; i++)
        {
            var box = world[i];
            float bottom = box.Min.Y;
            if (!sections[i].grounded && bottom > lowBand)
            {
                continue;
            }
            float h = MathF.Max(top - bottom + 0.04f, 1.25f);
            var foot = new Vector3(box.Center.X, bottom, box.Center.Z);
            int n = FenceGroundRay(new Ray(foot + Vector3.UnitY * h, -Vector3.UnitY), h + FenceTouch, out var hits);
            for (int k = 0; k < n; k++)
            {
                var hit = hits[k];
                if (!CanBearFence(hit, navigationLayer))
                {
                    continue;
                }
                if (hit.Point.Y <= box.Max.Y + 0.025f
                    || hit.Collider is TerrainCollider
                    || (IsSolidShape(hit.Collider!) && Vector3.DistanceSquared(hit.Collider!.ClosestPoint(foot), foot) <= 0.0001f))
                {
                    fenceFooting[i] = true;
                    break;
                }
                highest = MathF.Max(highest, hit.Point.Y);
            }
        }

        // Second pass: sections resting on a raised surface (a wall top, a step) the first rays met above them.
        if (float.IsFinite(highest))
        {
            var toLocal = Transform.WorldToLocalMatrix;
            for (int i = 0; i < count; i++)
            {
                var box = world[i];
                if (fenceFooting[i] || box.Min.Y > highest + FenceTouch)
                {
                    continue;
                }
                var start = new Vector3(box.Center.X, box.Max.Y + FenceTouch, box.Center.Z);
                int n = FenceGroundRay(new Ray(start, -Vector3.UnitY), 2f * box.Extents.Y + 2f * FenceTouch, out var hits);
                for (int k = 0; k < n; k++)
                {
                    var hit = hits[k];
                    if (CanBearFence(hit, navigationLayer) && local[i].SqrDistance(Vector3.Transform(hit.Point, toLocal)) <= 0.0004f)
                    {
                        fenceFooting[i] = true;
                        break;
                    }
                }
            }
        }
        ClearHits(FenceGroundHits);

        JoinNeighbours(whole, world);
    }

    // Neighbours: every live wooden fence whose colliders touch the whole fence's box grown by 5.5 cm.
    private void JoinNeighbours(Bounds whole, Bounds[] world)
    {
        var half = whole.Extents + new Vector3(0.055f);
        int n;
        while (true)
        {
            n = Physics.OverlapBoxNonAlloc(whole.Center, half, fenceNeighbourHits, FenceQueryLayers, QueryTriggerInteraction.Ignore);
            if (n < fenceNeighbourHits.Length)
            {
                break;
            }
            fenceNeighbourHits = new Collider[fenceNeighbourHits.Length * 2];
        }
        // Each entry is let go as it is read, so the shared buffer keeps no collider alive.
        for (int k = 0; k < n; k++)
        {
            var c = fenceNeighbourHits[k];
            fenceNeighbourHits[k] = null!;
            if (c is null || c.GetComponentInParent<TrunkScenery>() is not { } other || ReferenceEquals(other, this)
                || !other.IsActiveAndEnabled || other.carrier is not null || other.pattern is not { woodenFence: true })
            {
                continue;
            }
            checkedFenceNeighbors ??= new HashSet<TrunkScenery>(ReferenceEqualityComparer.Instance);
            if (!checkedFenceNeighbors.Add(other))
            {
                continue;
            }
            (other.checkedFenceNeighbors ??= new HashSet<TrunkScenery>(ReferenceEqualityComparer.Instance)).Add(this);
            ConnectFence(other, whole, world);
        }
    }

    /// <summary>
    /// One ray of the footing search (all layers but 2, triggers ignored) into <see cref="FenceGroundHits"/>; when
    /// those fill, the ray is asked again into a larger new array, which <paramref name="hits"/> then names.
    /// Answers the number of hits, nearest first, so what a section stands on does not hang on the order in which
    /// the physics world keeps its colliders.
    /// </summary>
    public static int FenceGroundRay(Ray ray, float distance, out RaycastHit[] hits)
    {
        hits = FenceGroundHits;
        int n = Physics.RaycastNonAlloc(ray, hits, distance, FenceQueryLayers, QueryTriggerInteraction.Ignore);
        while (n >= hits.Length)
        {
            hits = new RaycastHit[hits.Length * 4];
            n = Physics.RaycastNonAlloc(ray, hits, distance, FenceQueryLayers, QueryTriggerInteraction.Ignore);
        }
        // Insertion sort: a handful of hits, no comparer to allocate.
        for (int i = 1; i < n; i++)
        {
            var hit = hits[i];
            int k = i - 1;
            for (; k >= 0 && hits[k].Distance > hit.Distance; k--)
            {
                hits[k + 1] = hits[k];
            }
            hits[k + 1] = hit;
        }
        return n;
    }

    /// <summary>
    /// Whether a footing ray's hit is ground a fence can stand on: facing up (at least 0.4), static, not on the
    /// walkable footing layer <paramref name="navigationLayer"/>, not part of this object and not trunk scenery.
    /// </summary>
    public bool CanBearFence(in RaycastHit hit, int navigationLayer)
    {
        if (!(hit.Normal.Y >= 0.4f) || hit.Collider is not { } c || !c)
        {
            return false;
        }
        if (c.AttachedRigidbody is not null || c.SceneObject.Layer == navigationLayer || c.Transform.IsChildOf(Transform))
        {
            return false;
        }
        return c.GetComponentInParent<TrunkScenery>(includeInactive: true) is null;
    }

    /// <summary>
    /// Joins this fence (whole world box <paramref name="bounds"/>, its sections' world boxes <paramref name="world"/>)
    /// with <paramref name="other"/>: every present pair of touching sections gets a joint on both sides. A post and
    /// a rail hold each other up; of two stacked pieces the lower holds the upper; two flat pieces level with each
    /// other hold each other.
    /// </summary>
    public void ConnectFence(TrunkScenery other, Bounds bounds, Bounds[] world)
    {
        var p = pattern!;
        var q = other.pattern!;
        var mine = p.LocalSectionBounds;
        var theirs = q.LocalSectionBounds;
        var thisToWorld = Transform.LocalToWorldMatrix;
        var thisToLocal = Transform.WorldToLocalMatrix;
        var otherToWorld = other.Transform.LocalToWorldMatrix;
        var otherToLocal = other.Transform.WorldToLocalMatrix;
        // Row vectors: the left matrix applies first.
        var otherToThis = otherToWorld * thisToLocal;
        var thisToOther = thisToWorld * otherToLocal;
        var gap = new Bounds(Vector3.Zero, new Vector3(2f * FenceTouch));
        var thisMargin = SceneryHitGeometry.TransformBounds(gap, thisToLocal).Extents;
        var otherMargin = SceneryHitGeometry.TransformBounds(gap, otherToLocal).Extents;
        int mineCount = p.sections.Length;
        for (int i = 0; i < q.sections.Length; i++)
        {
            if (!other.Present(i))
            {
                continue;
            }
            var wi = SceneryHitGeometry.TransformBounds(theirs[i], otherToWorld);
            var grown = new Bounds(wi.Center, wi.Size + new Vector3(2f * FenceTouch));
            if (!bounds.Intersects(grown))
            {
                continue;
            }
            var iHere = SceneryHitGeometry.TransformBounds(theirs[i], otherToThis);
            iHere.Extents += thisMargin;
            bool uprightI = IsUpright(q.sections[i], theirs[i], otherToWorld);
            for (int j = 0; j < mineCount; j++)
            {
                if (!Present(j) || !world[j].Intersects(grown) || !mine[j].Intersects(iHere))
                {
                    continue;
                }
                var jThere = SceneryHitGeometry.TransformBounds(mine[j], thisToOther);
                jThere.Extents += otherMargin;
                if (!theirs[i].Intersects(jThere))
                {
                    continue;
                }
                bool cross = uprightI != IsUpright(p.sections[j], mine[j], thisToWorld);
                bool jOnTop = MathF.Abs(world[j].Min.Y - wi.Max.Y) <= FenceTouch;
                bool jUnder = MathF.Abs(world[j].Max.Y - wi.Min.Y) <= FenceTouch;
                if (!jOnTop && !jUnder && !cross)
                {
                    continue;
                }
                AddFenceJoint(j, other, i, jOnTop || (cross && !jUnder));
                other.AddFenceJoint(i, this, j, jUnder || (cross && !jOnTop));
            }
        }
    }

    /// <summary>
    /// Whether a section stands upright in the world: its length axis (local y when <c>upright</c>, else the longer
    /// of local x and z in <paramref name="bounds"/>) taken through <paramref name="toWorld"/> lies within 45° of vertical.
    /// </summary>
    public static bool IsUpright(TrunkPattern.Section section, Bounds bounds, Matrix4x4 toWorld)
    {
        // Row vectors: row k of the matrix is local axis k in the world, scale included.
        var axis = section.upright ? new Vector3(toWorld.M21, toWorld.M22, toWorld.M23)
            : bounds.Extents.X > bounds.Extents.Z ? new Vector3(toWorld.M11, toWorld.M12, toWorld.M13)
            : new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        return 2f * axis.Y * axis.Y >= axis.LengthSquared();
    }

    /// <summary>Adds a joint of section <paramref name="i"/> with section <paramref name="j"/> of <paramref name="other"/>; no duplicate check.</summary>
    public void AddFenceJoint(int i, TrunkScenery other, int j, bool supportsThis)
    {
        var joints = fenceJoints ??= new List<FenceJoint>?[pattern!.sections.Length];
        (joints[i] ??= new List<FenceJoint>(2)).Add(new FenceJoint(other, j, supportsThis));
    }

    private static bool IsSolidShape(Collider c) =>
        c is BoxCollider or SphereCollider or CapsuleCollider || c is MeshCollider { Convex: true };

    private static void ClearHits(RaycastHit[] hits) => Array.Clear(hits);
}
