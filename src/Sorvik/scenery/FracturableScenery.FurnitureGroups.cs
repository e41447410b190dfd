using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// Fitted furniture falling apart: the parts left after some fell off form groups over the joints that still hold,
// and groups leave on bodies of their own.
public sealed partial class FracturableScenery
{
    /// <summary>Lightest a group split off a furniture weighs, and the mass of the whole furniture, kilograms.</summary>
    public const float LightestGroup = 0.7f, FurnitureGroupMass = 18f;

    /// <summary>Name prefix of a group split off a furniture; the pattern's name follows.</summary>
    public const string JoinedPrefix = "Joined ";

    // PERF: the walk of a grouping and its groups, reused by every furniture.
    private static bool[] groupVisited = new bool[16];
    private static int[] groupOrder = new int[16];
    private static int[] groupStarts = new int[17];

    static FracturableScenery()
    {
        EngineRuntime.RegisterReset(frameJoints.Clear);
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
}
