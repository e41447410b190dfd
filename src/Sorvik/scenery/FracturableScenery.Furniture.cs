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

    /// <summary>Lightest a group split off a furniture weighs, and the mass of the whole furniture, kilograms.</summary>
    public const float LightestGroup = 0.7f, FurnitureGroupMass = 18f;

    /// <summary>Name prefix of the small loose props that stand on tabletops (object and mesh).</summary>
    public const string LoosePropPrefix = "SM_Prop_";

    /// <summary>Name prefix of a group split off a furniture; the pattern's name follows.</summary>
    public const string JoinedPrefix = "Joined ";

    // Layer 2 holds nothing a tabletop carries.
    private const int TabletopLayers = ~(1 << 2);

    /// <summary>
    /// Whether a furniture object carries a push-physics damage prop, which pushes its body itself. The damage
    /// props live above scenery, so the game connects this where they are built; unconnected, none does.
    /// </summary>
    public static Func<SceneObject, bool>? CarriesPushProp { get; set; }

    static FracturableScenery()
    {
        EngineRuntime.RegisterReset(frameJoints.Clear);
    }

    // PERF: the colliders over a tabletop, the walk of a grouping, and its groups, reused by every furniture.
    private static readonly Collider[] tabletopScratch = new Collider[64];
    private static bool[] groupVisited = new bool[16];
    private static int[] groupOrder = new int[16];
    private static int[] groupStarts = new int[17];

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

        if (pattern is { movableFurniture: true } && !(CarriesPushProp?.Invoke(SceneObject) ?? false)
            && GetComponent<Rigidbody>() is { } own && own)
        {
            own.AddForceAtPosition(Unit(direction) * MathF.Min(damage * FurniturePushPerDamage, MostFurniturePush), point, ForceMode.Impulse);
        }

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
            bool fell = false;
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

    /// <summary>
    /// After parts fell off: the parts left form groups held together by their joints. A furniture on a moving body
    /// of its own keeps its largest group and sends the others off on bodies of their own; a static one sends every
    /// group off and is done. With two groups or more each is pushed away from <paramref name="point"/> (world).
    /// </summary>
    public void ReleaseDisconnectedFurniture(Vector3 point)
    {
        if (parts is not { } all || pattern is not { } p)
        {
            return;
        }
        int groups = Group(all, p);
        var starts = groupStarts;
        var order = groupOrder;
        var body = GetComponent<Rigidbody>();
        bool moving = body is not null && body && !body.IsKinematic;
        int keep = -1;
        if (moving && groups > 0)
        {
            for (int g = 0; g < groups; g++)
            {
                if (keep < 0 || starts[g + 1] - starts[g] > starts[keep + 1] - starts[keep])
                {
                    keep = g;
                }
            }
        }
        int total = starts[groups];
        var keepOffset = Vector3.Zero;
        for (int g = 0; g < groups; g++)
        {
            int size = starts[g + 1] - starts[g];
            var offset = GroupBox(all, order, starts[g], starts[g + 1]).Center - point;
            float share = 1f - (float)size / total;
            if (g == keep)
            {
                keepOffset = offset;
                continue;
            }
            var moved = MoveFurnitureGroup(new ReadOnlySpan<int>(order, starts[g], size), body);
            if (groups >= 2)
            {
                PushApart(moved, offset, share);
            }
        }
        if (keep >= 0)
        {
            if (groups >= 2)
            {
                PushApart(body, keepOffset, 1f - (float)(starts[keep + 1] - starts[keep]) / total);
            }
            return;
        }
        fractured = true;
        Enabled = false;
        if (looseFurnitureGroup)
        {
            Destroy(SceneObject);
        }
        else if (moving && !HoldsEnabledCollider(body!))
        {
            body!.IsKinematic = true;
        }
    }

    // Walks the present parts into groups over the joints that hold; the members of group g are
    // groupOrder[groupStarts[g] .. groupStarts[g + 1]). Returns the number of groups.
    private int Group(SceneryAssemblyPart?[] all, SceneryFragmentPattern p)
    {
        int n = all.Length;
        if (groupVisited.Length < n)
        {
            groupVisited = new bool[n];
            groupOrder = new int[n];
            groupStarts = new int[n + 1];
        }
        var visited = groupVisited;
        var order = groupOrder;
        var starts = groupStarts;
        Array.Clear(visited, 0, n);
        int placed = 0, groups = 0;
        for (int i = 0; i < n; i++)
        {
            if (visited[i] || !Present(all[i]))
            {
                continue;
            }
            starts[groups++] = placed;
            visited[i] = true;
            order[placed++] = i;
            // The group's members so far are its queue: each joins its held neighbours at the end.
            for (int q = starts[groups - 1]; q < placed; q++)
            {
                int a = order[q];
                var joined = p.assembly[a].joinedTo;
                for (int j = 0; j < joined.Length; j++)
                {
                    int b = joined[j];
                    if ((uint)b < (uint)n && !visited[b] && Present(all[b]) && FrameJointHolds(a, b))
                    {
                        visited[b] = true;
                        order[placed++] = b;
                    }
                }
            }
        }
        starts[groups] = placed;
        return groups;
    }

    // The union of the shape boxes of order[from .. to).
    private static Bounds GroupBox(SceneryAssemblyPart?[] all, int[] order, int from, int to)
    {
        var box = all[order[from]]!.shape!.Bounds;
        for (int i = from + 1; i < to; i++)
        {
            box.Encapsulate(all[order[i]]!.shape!.Bounds);
        }
        return box;
    }

    // Whether an enabled collider under the furniture still rides the body.
    private bool HoldsEnabledCollider(Rigidbody body)
    {
        var colliders = SceneObject.GetComponentsInChildren<Collider>(includeInactive: false);
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Enabled && ReferenceEquals(colliders[i].AttachedRigidbody, body))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether the joint between parts <paramref name="a"/> and <paramref name="b"/> still holds: a joint that a
    /// top bears holds while one of its bearing top parts is present; any other joint always holds.
    /// </summary>
    public bool FrameJointHolds(int a, int b)
    {
        if (pattern is not { } p)
        {
            return true;
        }
        if (!frameJoints.TryGetValue(p, out var table))
        {
            table = FindFrameJoints(p);
            frameJoints[p] = table;
        }
        if (table.Count == 0 || !table.TryGetValue(JointKey(a, b), out var bearers))
        {
            return true;
        }
        var all = parts;
        for (int i = 0; i < bearers.Length; i++)
        {
            int t = bearers[i];
            if (all is not null && (uint)t < (uint)all.Length && Present(all[t]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The key of the joint between parts <paramref name="a"/> and <paramref name="b"/>: min × 2^32 + max.</summary>
    public static long JointKey(int a, int b) => ((long)Math.Min(a, b) << 32) + Math.Max(a, b);

    /// <summary>
    /// The joints of <paramref name="pattern"/> that its top bears: for each pair of joined frame members (parts below
    /// the top), the top parts over the point where they meet. The top is the parts whose box starts in the upper
    /// 40 % of the furniture's height; with fewer than two top parts, or a frame member reaching above the top's
    /// underside, no joint is borne. Boxes are in the pattern's space.
    /// </summary>
    public static Dictionary<long, int[]> FindFrameJoints(SceneryFragmentPattern pattern)
    {
        var table = new Dictionary<long, int[]>();
        var assembly = pattern.assembly;
        int n = assembly.Length;
        if (n == 0)
        {
            return table;
        }
        var boxes = new Bounds[n];
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var shape = assembly[i].shape;
            var box = shape.mesh is { } mesh ? mesh.Bounds : new Bounds(Vector3.Zero, Vector3.Zero);
            box.Center += shape.center;
            boxes[i] = box;
            minY = MathF.Min(minY, box.Min.Y);
            maxY = MathF.Max(maxY, box.Max.Y);
        }
        float floor = minY + 0.6f * (maxY - minY);
        var isTop = new bool[n];
        int tops = 0;
        float lowTop = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (boxes[i].Min.Y >= floor)
            {
                isTop[i] = true;
                tops++;
                lowTop = MathF.Min(lowTop, boxes[i].Min.Y);
            }
        }
        if (tops < 2)
        {
            return table;
        }
        for (int i = 0; i < n; i++)
        {
            if (!isTop[i] && boxes[i].Max.Y > lowTop + 0.02f)
            {
                return table;
            }
        }
        var bearers = new List<int>(tops);
        for (int j = 0; j < n; j++)
        {
            if (isTop[j])
            {
                continue;
            }
            var joined = assembly[j].joinedTo;
            for (int m = 0; m < joined.Length; m++)
            {
                int k = joined[m];
                if (k <= j || k >= n || isTop[k])
                {
                    continue;
                }
                var a = boxes[j];
                var b = boxes[k];
                a.Expand(0.01f);
                b.Expand(0.01f);
                float x0 = (MathF.Max(a.Min.X, b.Min.X) + MathF.Min(a.Max.X, b.Max.X)) * 0.5f;
                float z0 = (MathF.Max(a.Min.Z, b.Min.Z) + MathF.Min(a.Max.Z, b.Max.Z)) * 0.5f;
                bearers.Clear();
                for (int t = 0; t < n; t++)
                {
                    var top = boxes[t];
                    if (isTop[t] && x0 >= top.Min.X - 0.005f && x0 <= top.Max.X + 0.005f && z0 >= top.Min.Z - 0.005f
                        && z0 <= top.Max.Z + 0.005f)
                    {
                        bearers.Add(t);
                    }
                }
                if (bearers.Count > 0)
                {
                    table[JointKey(j, k)] = bearers.ToArray();
                }
            }
        }
        return table;
    }

    /// <summary>
    /// Moves parts <paramref name="members"/> into a new group object, "Joined " and the pattern's name, placed at the
    /// furniture and riding a body of its own (its share of <see cref="FurnitureGroupMass"/>, at least
    /// <see cref="LightestGroup"/>) that starts with the motion of <paramref name="oldBody"/>. The group carries its
    /// own furniture receiver sharing this one's wear, and takes hits through its parts only.
    /// </summary>
    /// <returns>The group's body.</returns>
    public Rigidbody MoveFurnitureGroup(ReadOnlySpan<int> members, Rigidbody? oldBody)
    {
        var all = parts!;
        var self = Transform;
        var go = new SceneObject(JoinedPrefix + (pattern?.name ?? "")) { Layer = SceneObject.Layer };
        go.SetActive(false);
        var t = go.Transform;
        t.Position = self.Position;
        t.Rotation = self.Rotation;
        t.LocalScale = self.LossyScale;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = MathF.Max(LightestGroup, FurnitureGroupMass * members.Length / all.Length);
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var group = go.AddComponent<FracturableScenery>();
        group.pattern = pattern;
        group.health = health;
        group.intact = intact;
        group.looseFurnitureGroup = true;
        group.parts = new SceneryAssemblyPart?[all.Length];
        group.furnitureWear = furnitureWear;
        // The parts move while the group is inactive: their colliders come back on the group's body and route
        // to the group as they are enabled again.
        for (int m = 0; m < members.Length; m++)
        {
            int i = members[m];
            var part = all[i]!;
            if (part.shape is { } shape && shape)
            {
                PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(shape);
                shape.Convex = true;
            }
            part.Transform.SetParent(t, worldPositionStays: true);
            part.BindFurniture(group);
            group.parts[i] = part;
            all[i] = null;
        }
        go.SetActive(true);
        SceneryBroken.furnitureGroups++;
        Physics.SyncTransforms();
        if (oldBody is not null && oldBody && !oldBody.IsKinematic)
        {
            body.Velocity = oldBody.GetPointVelocity(body.WorldCenterOfMass);
            body.AngularVelocity = oldBody.AngularVelocity;
        }
        return body;
    }

    /// <summary>
    /// Pushes a group off along the level part of <paramref name="offset"/> (from the hit to the group, world) and
    /// upwards, scaled by <paramref name="share"/>: a velocity change of (level direction × 1.2 + up) × share.
    /// Nothing for an absent or kinematic body, or an offset with no level part.
    /// </summary>
    public static void PushApart(Rigidbody? body, Vector3 offset, float share)
    {
        if (body is null || !body || body.IsKinematic)
        {
            return;
        }
        var level = new Vector3(offset.X, 0f, offset.Z);
        if (level.LengthSquared() < 0.000001f)
        {
            return;
        }
        body.WakeUp();
        body.AddForce((Vector3.Normalize(level) * 1.2f + Vector3.UnitY) * share, ForceMode.VelocityChange);
    }

    // A part that still belongs to the furniture's set.
    private static bool Present(SceneryAssemblyPart? part) => part is not null && part && part.shape is { } shape && shape;

    // The shape of a part that can wear: present and with a collider.
    private static MeshCollider? WornShape(SceneryAssemblyPart? part) => Present(part) ? part!.shape : null;
}
