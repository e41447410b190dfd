using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

// Opening the object, finding its planted wood, and cutting its sections.
public sealed partial class TrunkScenery
{
    /// <summary>Planting depth below the ground under a stump, metres at unit scale.</summary>
    public const float PlantDepth = 0.18f;

    /// <summary>Planting depth of a cactus, metres at unit scale.</summary>
    public const float CactusPlantDepth = 0.075f;

    private static readonly Queue<int> plantQueue = new();
    private static readonly Collider?[] counterShape = new Collider?[1];

    /// <summary>
    /// Replaces the intact object by its cut form, once: a child " cut surface" draws the present sections with the
    /// intact renderer's materials, the intact colliders go, and either every section gets its own collider (cell
    /// mode) or, for wire and fences of 24 sections or more, one standing fence collider covers them all. With
    /// <paramref name="deferStandingMesh"/> a standing fence stays empty until it is rebuilt.
    /// </summary>
    public void Open(bool deferStandingMesh)
    {
        if (cells is not null || pattern is not { } p)
        {
            return;
        }
        if (p.woodenFence)
        {
            FindFenceSupports();
        }
        var ownSurface = GetComponent<ObjMaterial>();
        surface = ownSurface is not null ? ownSurface.ObjMat : MaterialBase.MaterialName.Wood;

        var cut = new SceneObject(p.name + " cut surface") { Layer = SceneObject.Layer };
        cut.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = cut.AddComponent<MeshRenderer>();
        if (intact is { } authored && authored)
        {
            palette = authored.SharedMaterials;
            renderer.ShadowCastingMode = authored.ShadowCastingMode;
            renderer.ReceiveShadows = authored.ReceiveShadows;
            authored.Enabled = false;
        }
        renderer.SharedMaterials = palette;
        intact = renderer;

        if (hulls is { } shapes)
        {
            if (p.counter || (p.fence && GetComponent<FracturableScenery>() is not null))
            {
                GlassWalkableSupport.Retain(shapes!);
            }
            for (int i = 0; i < shapes.Length; i++)
            {
                if (shapes[i] is { } hull && hull)
                {
                    PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(hull);
                    SceneryDamageRouting.Unregister(hull.Transform, Transform);
                    hull.Enabled = false;
                }
            }
        }
        if (!p.fence)
        {
            FindPlantedWood();
        }
        int count = p.sections.Length;
        cells = new MeshCollider?[count];

        if (p.barbedWire && ownSurface is not null)
        {
            cut.AddComponent<ObjMaterial>().ObjMat = ownSurface.ObjMat;
        }
        if (!p.barbedWire && (!p.fence || count < StandingFenceSections))
        {
            for (int i = 0; i < count; i++)
            {
                var cell = CreateCell(i, Transform, convex: false);
                cells[i] = cell;
                SceneryDamageRouting.Register(cell.Transform, Transform);
            }
            Physics.SyncTransforms();
            return;
        }

        standingFence = cut.AddComponent<MeshCollider>();
        fenceMembers = new bool[count];
        Array.Fill(fenceMembers, true);
        fenceFaceEnds = new int[count];
        SceneryDamageRouting.Register(cut.Transform, Transform);
        if (deferStandingMesh)
        {
            return;
        }
        var whole = p.GetWholeFence(out _, out var ends);
        for (int i = 0; i < count; i++)
        {
            fenceFaceEnds[i] = ends[i] / 3;
        }
        renderer.Mesh = whole;
        standingFence.Mesh = CollisionCookAhead.CollisionMesh(whole);
        Physics.SyncTransforms();
    }

    /// <summary>
    /// A collider of section <paramref name="index"/>: a child of <paramref name="parent"/> named after the section's
    /// mesh, on this object's layer, at the section's centre, with the section mesh (convex as asked) and a surface of
    /// kind <see cref="surface"/>.
    /// </summary>
    public MeshCollider CreateCell(int index, Transform parent, bool convex)
    {
        var shape = pattern!.sections[index].shape;
        var piece = new SceneObject(shape.mesh?.Name ?? "Section") { Layer = SceneObject.Layer };
        piece.Transform.SetParent(parent, worldPositionStays: false);
        piece.Transform.LocalPosition = shape.center;
        var collider = piece.AddComponent<MeshCollider>();
        collider.Convex = convex;
        collider.Mesh = CollisionCookAhead.CollisionMesh(shape.mesh);
        piece.AddComponent<ObjMaterial>().ObjMat = surface;
        return collider;
    }

    /// <summary>
    /// Fills <see cref="planted"/>: every stump is planted; a stump over static ground that is not scenery gets a
    /// planting depth below that ground (0.18, a cactus 0.075, times the object's height scale), and every section
    /// reached through contacts (crowns and branches never) whose bottom lies below that depth is planted too.
    /// </summary>
    public void FindPlantedWood()
    {
        var p = pattern!;
        var sections = p.sections;
        int count = sections.Length;
        planted = new bool[count];
        var depth = new float[count];
        var boxes = p.LocalSectionBounds;
        var toWorld = Transform.LocalToWorldMatrix;
        float scaleY = MathF.Abs(Transform.LossyScale.Y);
        var queue = plantQueue;
        queue.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!sections[i].stump)
            {
                continue;
            }
            planted[i] = true;
            var centre = Vector3.Transform(boxes[i].Center, toWorld);
            if (GroundUnder(centre, out float ground))
            {
                depth[i] = ground + (p.cactus ? CactusPlantDepth : PlantDepth) * scaleY;
                queue.Enqueue(i);
            }
        }
        while (queue.TryDequeue(out int q))
        {
            var contacts = sections[q].contacts;
            for (int k = 0; k < contacts.Length; k++)
            {
                int c = contacts[k];
                if ((uint)c >= (uint)count || planted[c] || sections[c].blossom)
                {
                    continue;
                }
                var centre = Vector3.Transform(boxes[c].Center, toWorld);
                float halfHeight = MathF.Abs(Vector3.TransformNormal(new Vector3(0f, boxes[c].Extents.Y, 0f), toWorld).Y);
                if (centre.Y - halfHeight < depth[q])
                {
                    planted[c] = true;
                    depth[c] = depth[q];
                    queue.Enqueue(c);
                }
            }
        }
    }

    // The height of the static ground under a stump's centre: a ray from 4 m above, 8 m down; the counted hit
    // (facing up, no body, not this object, not routed scenery) nearest the centre's height wins.
    private bool GroundUnder(Vector3 centre, out float ground)
    {
        ground = 0f;
        int n = Physics.RaycastNonAlloc(new Ray(centre + Vector3.UnitY * 4f, -Vector3.UnitY), plantHits, 8f,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        float nearest = float.PositiveInfinity;
        for (int h = 0; h < n; h++)
        {
            var hit = plantHits[h];
            plantHits[h] = default;
            if (!(hit.Normal.Y >= 0.45f) || hit.Collider is not { } c || c.AttachedRigidbody is not null
                || c.Transform.IsChildOf(Transform) || SceneryDamageRouting.IsRegistered(c.Transform))
            {
                continue;
            }
            float off = MathF.Abs(hit.Point.Y - centre.Y);
            if (off < nearest)
            {
                nearest = off;
                ground = hit.Point.Y;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Cuts section <paramref name="index"/>: its neighbours' joints are noted, a counter frees what rests on it, its
    /// collider goes and its shape or splinters fly off from the cut. Trees and counters throw their timber sideways
    /// from the face that was hit (an end face counts as the side nearest the hit).
    /// </summary>
    public void Remove(int index, Vector3 point, Vector3 direction, float damage, bool blast, Vector3 faceNormal)
    {
        var p = pattern!;
        LoseFenceJoints(index);
        if (p.counter && carrier is null)
        {
            ReleaseCounterLoad(index);
        }
        var cell = cells is { } all && (uint)index < (uint)all.Length ? all[index] : null;
        bool hasCell = cell is not null && cell;
        if (p.IsTree)
        {
            PlaceTimberCut(index, cell, hasCell, ref point, ref direction, faceNormal);
        }

        if (cells is not null && (uint)index < (uint)cells.Length)
        {
            cells[index] = null;
        }
        if (fenceMembers is { } members && (uint)index < (uint)members.Length)
        {
            members[index] = false;
        }
        if (hasCell)
        {
            SceneryDamageRouting.Unregister(cell!.Transform, Transform);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(cell);
            cell.Enabled = false;
            EngineObject.Destroy(cell.SceneObject);
        }
        SceneryBroken.trunkSectionsCut++;
        if (p.fence)
        {
            SceneryBroken.fenceSectionsCut++;
        }

        var section = p.sections[index];
        var splinters = section.splinters;
        bool timber = p.IsTree;
        if (splinters is not { Length: > 0 })
        {
            TrunkDebris.Throw(Transform, section.shape, palette, point, direction, damage, blast, carrier, timber, 0f, null);
            return;
        }
        for (int i = 0; i < splinters.Length; i++)
        {
            float spacing = SplinterGroup(i, splinters.Length, section.shreds, out int groupStart, out int groupEnd);
            Bounds? offcut = null;
            if (groupEnd - groupStart > 0 && Math.Max(section.shreds, 1) >= 2)
            {
                var box = PieceBounds(splinters[groupStart]);
                for (int s = groupStart + 1; s < groupEnd; s++)
                {
                    box.Encapsulate(PieceBounds(splinters[s]));
                }
                offcut = box;
            }
            TrunkDebris.Throw(Transform, splinters[i], palette, point, direction, damage, blast, carrier, timber, spacing, offcut);
        }
    }

    /// <summary>
    /// The group of splinter <paramref name="i"/> of <paramref name="count"/> thrown <paramref name="shreds"/> to a group
    /// (below 2: one each): its spacing from the middle of the groups (group k of g at k − (g − 1) / 2) and the range of
    /// splinters in its group, start inclusive, end exclusive.
    /// </summary>
    public static float SplinterGroup(int i, int count, int shreds, out int groupStart, out int groupEnd)
    {
        int size = Math.Max(shreds, 1);
        int groups = (count + size - 1) / size;
        int k = i / size;
        groupStart = size * k;
        groupEnd = Math.Min(size * (k + 1), count);
        return k - (groups - 1) * 0.5f;
    }

    // Timber flies sideways off the face that was hit, from the cut point moved onto the section's surface.
    private void PlaceTimberCut(int index, MeshCollider? cell, bool hasCell, ref Vector3 point, ref Vector3 direction, Vector3 faceNormal)
    {
        var box = SectionBounds(index);
        var n = TimberSide(box, point, direction, faceNormal, Transform.Right);
        point = box.ClosestPoint(point);
        if (hasCell)
        {
            float reach = box.Extents.Length() + 0.08f;
            if (cell!.Raycast(new Ray(point + n * reach, -n), out var hit, 2f * reach))
            {
                point = hit.Point;
            }
        }
        direction = n;
    }

    /// <summary>
    /// Which way a cut log or board of world box <paramref name="box"/> flies: along the struck face's normal
    /// (<paramref name="faceNormal"/>, else against the hit), but an end face (a normal steeply up or down) turns into
    /// the horizontal side of the box nearest the hit point, or against the hit laid flat, or
    /// <paramref name="right"/> when neither has a horizontal part. Never straight up or down.
    /// </summary>
    public static Vector3 TimberSide(Bounds box, Vector3 point, Vector3 direction, Vector3 faceNormal, Vector3 right)
    {
        var n = faceNormal.LengthSquared() > 0.001f ? UnitOrZero(faceNormal) : -direction;
        if (n.Y > 0.86f || n.Y < -0.55f)
        {
            var v = point - box.Center;
            v.Y = 0f;
            if (v.LengthSquared() < 0.001f)
            {
                v = -direction;
                v.Y = 0f;
            }
            n = v.LengthSquared() > 0.001f ? Vector3.Normalize(v) : right;
        }
        return n;
    }

    /// <summary>
    /// A blast at a tree or counter cuts a run of sections climbing along the trunk from the seed (on a scoped blast,
    /// the unplanted section nearest the blast within its radius): up to five, fewer for small objects, each next one
    /// a contact within reach of the hit, preferring sections higher up and close to the trunk's line. False when
    /// there is no section to start from.
    /// </summary>
    public bool SplitWood(int seed, Vector3 point, Vector3 direction, float amount, bool scoped, Vector3 origin, float radius)
    {
        var p = pattern!;
        var sections = p.sections;
        float radiusSq = radius * radius;
        if (scoped || IsPlanted(seed))
        {
            var reference = scoped ? origin : point;
            int best = -1;
            float bestScore = float.PositiveInfinity;
            for (int i = 0; i < sections.Length; i++)
            {
                if (!Present(i) || IsPlanted(i))
                {
                    continue;
                }
                var box = SectionBounds(i);
                if (scoped && box.SqrDistance(origin) > radiusSq)
                {
                    continue;
                }
                float score = box.SqrDistance(reference) + 0.002f * Vector3.DistanceSquared(reference, box.Center);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }
            if (best < 0)
            {
                return false;
            }
            seed = best;
        }
        if (seed < 0)
        {
            return false;
        }
        if (scoped)
        {
            var box = SectionBounds(seed);
            point = box.ClosestPoint(origin);
            direction = UnitOrZero(box.Center - origin);
        }
        SceneryChipBurst.SplinterTree(Transform, intact, point, direction, blast: true);

        float root = MathF.Sqrt(amount);
        int count = Math.Clamp((int)MathF.Ceiling(root * 0.29f), 1, 5);
        count = Math.Min(count, Math.Max(sections.Length / 7, 2));
        float reach = Math.Clamp(root * 0.11f, 0.45f, 1.65f);
        float reachSq = reach * reach;
        var first = SectionBounds(seed).Center;
        var up = Transform.Up;
        bool useUp = up.LengthSquared() >= float.Epsilon;

        int section = seed;
        for (int cut = 0; cut < count && section >= 0; cut++)
        {
            var last = SectionBounds(section).Center;
            Remove(section, point, direction, amount, blast: true, Vector3.Zero);
            var contacts = sections[section].contacts;
            int next = -1;
            float nextScore = float.PositiveInfinity;
            for (int k = 0; k < contacts.Length; k++)
            {
                int c = contacts[k];
                if ((uint)c >= (uint)sections.Length || !Present(c) || IsPlanted(c))
                {
                    continue;
                }
                var box = SectionBounds(c);
                if (box.SqrDistance(point) > reachSq || (scoped && box.SqrDistance(origin) > radiusSq))
                {
                    continue;
                }
                var offset = box.Center - first;
                float along = Vector3.Dot(offset, up);
                var across = useUp ? offset - up * along : offset;
                float score = 4f * across.LengthSquared() + 0.32f * Vector3.DistanceSquared(box.Center, last) - 0.26f * along;
                if (score < nextScore)
                {
                    nextScore = score;
                    next = c;
                }
            }
            section = next;
        }
        return true;
    }

    /// <summary>Lets the props resting on counter section <paramref name="index"/> fall; nothing without its collider.</summary>
    public void ReleaseCounterLoad(int index)
    {
        Collider? shape = standingFence is { } fenceShape && fenceShape ? fenceShape
            : cells is { } all && (uint)index < (uint)all.Length && all[index] is { } cell && cell ? cell : null;
        if (shape is null)
        {
            return;
        }
        counterShape[0] = shape;
        try
        {
            FracturableScenery.ReleaseTabletopObjects(Transform, SectionBounds(index), counterShape);
        }
        finally
        {
            counterShape[0] = null;
        }
    }
}
