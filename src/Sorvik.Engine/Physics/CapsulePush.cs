using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>One capsule that pushes bodies without being a body: a segment (world space), a radius and a velocity.</summary>
public struct PushCapsule
{
    /// <summary>Centre of the lower cap, world space.</summary>
    public Vector3 Bottom;

    /// <summary>Centre of the upper cap, world space (equal to <see cref="Bottom"/> for a sphere).</summary>
    public Vector3 Top;

    /// <summary>Radius, metres; a capsule that is not above 0 pushes nothing.</summary>
    public float Radius;

    /// <summary>How fast the capsule moves, metres per second, world space.</summary>
    public Vector3 Velocity;
}

/// <summary>Hands the capsules that push this step to <see cref="CapsulePush"/>.</summary>
public interface ICapsulePushSource
{
    /// <summary>How many capsules <see cref="Fill"/> will write now (at most).</summary>
    int Count { get; }

    /// <summary>Writes the capsules into <paramref name="into"/> (at least <see cref="Count"/> long); returns how many it wrote.</summary>
    int Fill(Span<PushCapsule> into);
}

/// <summary>
/// Capsules that are not bodies (characters moved by their own code, whose volumes only answer queries) pushing
/// the awake dynamic bodies they overlap, as a kinematic body moving with the capsule's velocity would: once per
/// fixed step, before the world advances, each overlapping body gets the impulse at the contact that brings its
/// velocity there along the contact normal up to the capsule's own (plus a little to leave the overlap); a body
/// already moving away faster is left alone. Sleeping and kinematic bodies, bodies on layers outside
/// <see cref="Layers"/>, triggers and bodies <see cref="MayPush"/> refuses are not touched, so nothing asleep is
/// woken. Only the body shapes' tree is walked (the static world is never looked at). Main thread only; the pass
/// allocates nothing once its capsule buffer has grown to the crowd.
/// </summary>
public static class CapsulePush
{
    /// <summary>Share of the overlap taken back per step, as the contact solver's bias does.</summary>
    private const float Bias = 0.2f;

    /// <summary>Overlap left alone, metres.</summary>
    private const float Slop = 0.01f;

    /// <summary>Fastest speed the overlap alone may add, metres per second.</summary>
    private const float MaxBiasSpeed = 1f;

    /// <summary>Side of a cell of the grid the capsules are sorted into, metres.</summary>
    private const float Cell = 2f;

    private static PushCapsule[] capsules = new PushCapsule[64];
    // Each capsule's box (as its own walk of the tree would test it) and whether it pushes at all.
    private static Vector3[] capsuleMin = new Vector3[64], capsuleMax = new Vector3[64];
    private static bool[] capsuleOn = new bool[64];
    // The bodies' shapes the capsules may push this step, in the tree's walk order.
    private static int[] candidates = new int[64];
    private static int candidateCount;
    // The capsules by grid cell (hashed): a counting sort of their boxes' low corners.
    private static int[] bucketStart = new int[129], bucketItems = new int[64];
    // Capsule–shape pairs whose boxes meet: capsule in the high half, the shape's place in the walk order low.
    private static long[] pairs = new long[256];

    static CapsulePush()
    {
        // The runtime makes its sorter for a long array on the first sort of two or more (a small object, once per
        // process): the first step whose capsules meet two shapes would make it mid-battle, so it is made now.
        long[] two = [1L, 0L];
        Array.Sort(two, 0, two.Length);
    }

    /// <summary>
    /// Who gives the capsules; none turns the pass off. A connection made once by the game at start-up: the
    /// runtime reset keeps it.
    /// </summary>
    public static ICapsulePushSource? Source { get; set; }

    /// <summary>
    /// Whether a body the capsules overlap may be pushed (already known: dynamic, awake, on <see cref="Layers"/>);
    /// none lets every such body be pushed. A connection like <see cref="Source"/>: the runtime reset keeps it.
    /// </summary>
    public static Predicate<Rigidbody>? MayPush { get; set; }

    /// <summary>Mask of the layers whose bodies are pushed; 0 (the default) pushes nothing. Kept by the runtime reset.</summary>
    public static int Layers { get; set; }

    /// <summary>Pushes given in the last step (one per overlapping body shape that was sped up).</summary>
    public static int LastPushes { get; private set; }

    /// <summary>Capsules looked at in the last step.</summary>
    public static int LastCapsules { get; private set; }

    /// <summary>The pass of one fixed step of <paramref name="dt"/> seconds (called by the step, after the bodies were synced).</summary>
    internal static void Run(float dt)
    {
        LastPushes = 0;
        LastCapsules = 0;
        if (Source is not { } source || Layers == 0 || !(dt > 0f))
        {
            return;
        }
        int wanted = source.Count;
        if (wanted <= 0)
        {
            return;
        }
        if (capsules.Length < wanted)
        {
            Array.Resize(ref capsules, Math.Max(wanted, capsules.Length * 2));
        }
        int n = Math.Min(source.Fill(capsules.AsSpan(0, wanted)), wanted);
        if (n <= 0)
        {
            return;
        }
        PhysicsWorld.EnsureQueryIndex();
        if (ShapeIndex.Bodies.ItemCount == 0)
        {
            return;
        }
        // Each capsule pushes the shapes its own walk of the tree would meet, in the walk's order, capsule by
        // capsule. The few shapes that may be pushed at all (awake, dynamic, on the layers) are found in one walk
        // over the whole crowd's box instead, and only the capsules whose boxes meet theirs are tried against them.
        if (!Boxes(n, out var crowdMin, out var crowdMax))
        {
            LastCapsules = n;
            return;
        }
        candidateCount = 0;
        var finder = new CandidateVisitor(ShapeIndex.BodyShapes, Layers, MayPush);
        ShapeIndex.Bodies.WalkBox(crowdMin, crowdMax, ref finder);
        int pushes = 0;
        if (candidateCount > 0)
        {
            int pairCount = Pairs(n);
            pushes = PushPairs(pairCount, dt);
        }
        LastCapsules = n;
        LastPushes = pushes;
    }

    /// <summary>Writes each capsule's box and whether it pushes; false when none does. The crowd's box holds them all.</summary>
    private static bool Boxes(int n, out Vector3 crowdMin, out Vector3 crowdMax)
    {
        if (capsuleMin.Length < n)
        {
            int size = Math.Max(n, capsuleMin.Length * 2);
            capsuleMin = new Vector3[size];
            capsuleMax = new Vector3[size];
            capsuleOn = new bool[size];
        }
        crowdMin = new Vector3(float.PositiveInfinity);
        crowdMax = new Vector3(float.NegativeInfinity);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref capsules[i];
            bool on = c.Radius > 0f && float.IsFinite(c.Bottom.X + c.Bottom.Y + c.Bottom.Z + c.Top.X + c.Top.Y + c.Top.Z + c.Radius)
                && float.IsFinite(c.Velocity.X + c.Velocity.Y + c.Velocity.Z);
            capsuleOn[i] = on;
            if (!on)
            {
                continue;
            }
            var reach = new Vector3(c.Radius);
            var min = Vector3.Min(c.Bottom, c.Top) - reach;
            var max = Vector3.Max(c.Bottom, c.Top) + reach;
            capsuleMin[i] = min;
            capsuleMax[i] = max;
            crowdMin = Vector3.Min(crowdMin, min);
            crowdMax = Vector3.Max(crowdMax, max);
            any = true;
        }
        return any;
    }

    private static int Bucket(int cx, int cz, int mask) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v / Cell, -1e6f, 1e6f));

    /// <summary>The capsule–shape pairs whose boxes meet, sorted by capsule and then by the shapes' walk order.</summary>
    private static int Pairs(int n)
    {
        // Capsules go into the bucket of their low corner's cell: a box meets a capsule only if the capsule's low
        // corner lies within the box grown back by the widest capsule.
        int buckets = 64;
        while (buckets < 2 * n)
        {
            buckets *= 2;
        }
        int mask = buckets - 1;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[buckets + 1];
        }
        if (bucketItems.Length < n)
        {
            bucketItems = new int[Math.Max(n, bucketItems.Length * 2)];
        }
        Array.Clear(bucketStart, 0, buckets + 1);
        float wideX = 0f, wideZ = 0f;
        for (int i = 0; i < n; i++)
        {
            if (capsuleOn[i])
            {
                bucketStart[Bucket(CellOf(capsuleMin[i].X), CellOf(capsuleMin[i].Z), mask) + 1]++;
                wideX = MathF.Max(wideX, capsuleMax[i].X - capsuleMin[i].X);
                wideZ = MathF.Max(wideZ, capsuleMax[i].Z - capsuleMin[i].Z);
            }
        }
        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
        }
        int listed = bucketStart[buckets];
        // Filled from each bucket's end down, in capsule order: bucketStart[b + 1] ends at bucket b's start.
        for (int i = n - 1; i >= 0; i--)
        {
            if (capsuleOn[i])
            {
                bucketItems[--bucketStart[Bucket(CellOf(capsuleMin[i].X), CellOf(capsuleMin[i].Z), mask) + 1]] = i;
            }
        }
        // Shifted down one, bucket b spans [bucketStart[b], bucketStart[b + 1]).
        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b] = bucketStart[b + 1];
        }
        bucketStart[buckets] = listed;
        int count = 0;
        var itemMin = ShapeIndex.Bodies.ItemMin;
        var itemMax = ShapeIndex.Bodies.ItemMax;
        for (int k = 0; k < candidateCount; k++)
        {
            int item = candidates[k];
            Vector3 a = itemMin[item], b = itemMax[item];
            // A centimetre more than the widest capsule, for the rounding of the boxes' own widths.
            int x0 = CellOf(a.X - wideX - 0.01f), x1 = CellOf(b.X), z0 = CellOf(a.Z - wideZ - 0.01f), z1 = CellOf(b.Z);
            long cells = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
            if (cells > buckets || cells <= 0)
            {
                // A shape wider than the grid: every capsule, each once.
                for (int i = 0; i < n; i++)
                {
                    if (capsuleOn[i] && Meets(a, b, i))
                    {
                        AddPair(ref count, i, k);
                    }
                }
                continue;
            }
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int cz = z0; cz <= z1; cz++)
                {
                    int bucket = Bucket(cx, cz, mask);
                    for (int e = bucketStart[bucket], end = bucketStart[bucket + 1]; e < end; e++)
                    {
                        int i = bucketItems[e];
                        if (Meets(a, b, i))
                        {
                            AddPair(ref count, i, k);
                        }
                    }
                }
            }
        }
        // Cells that share a bucket may list a capsule twice: the sort puts the copies side by side.
        Array.Sort(pairs, 0, count);
        return count;
    }

    // The tree walk's own test of an item's box against a capsule's.
    private static bool Meets(Vector3 a, Vector3 b, int i)
    {
        Vector3 min = capsuleMin[i], max = capsuleMax[i];
        return a.X <= max.X && b.X >= min.X && a.Y <= max.Y && b.Y >= min.Y && a.Z <= max.Z && b.Z >= min.Z;
    }

    private static void AddPair(ref int count, int capsule, int candidate)
    {
        if (count == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
        }
        pairs[count++] = ((long)capsule << 32) | (uint)candidate;
    }

    private static int PushPairs(int count, float dt)
    {
        int pushes = 0;
        long last = -1;
        int current = -1;
        var shapes = ShapeIndex.BodyShapes;
        ColliderSupport support = default, axisSupport = default;
        Quaternion rotation = Quaternion.Identity;
        for (int p = 0; p < count; p++)
        {
            long pair = pairs[p];
            if (pair == last)
            {
                continue;
            }
            last = pair;
            int i = (int)(pair >> 32);
            ref readonly var c = ref capsules[i];
            if (i != current)
            {
                current = i;
                var axis = c.Top - c.Bottom;
                float length = axis.Length();
                rotation = length > 1e-6f ? Queries.RotationFromYTo(axis / length) : Quaternion.Identity;
                support = ColliderSupport.Capsule(c.Radius, length * 0.5f);
                axisSupport = ColliderSupport.Capsule(0f, length * 0.5f);
            }
            int item = candidates[(int)(pair & 0xFFFFFFFFL)];
            if (PushShape(shapes[item], in support, in axisSupport, rotation, in c, dt))
            {
                pushes++;
            }
        }
        return pushes;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        return l > 1e-12f ? a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f) : a;
    }

    /// <summary>Lists the shapes that may be pushed at all: awake dynamic bodies on the layers, no trigger, not refused.</summary>
    private ref struct CandidateVisitor(RigidBodyShape[] shapes, int layers, Predicate<Rigidbody>? mayPush) : IBoxLeafVisitor
    {
        public bool Visit(int item)
        {
            // PERF: the body's own state first: most bodies near a crowd sleep.
            if (shapes[item] is not { } shape || shape.RigidBody is not { IsActive: true, MotionType: MotionType.Dynamic } sim)
            {
                return true;
            }
            if (shape is not IColliderShape owned || owned.Owner is not { } collider || collider.IsTrigger
                || (layers & (1 << collider.SceneObject.Layer)) == 0 || sim.Tag is not Rigidbody body || body.Phys.SleepRequested
                || (mayPush is not null && !mayPush(body)))
            {
                return true;
            }
            if (candidateCount == candidates.Length)
            {
                Array.Resize(ref candidates, candidates.Length * 2);
            }
            candidates[candidateCount++] = item;
            return true;
        }
    }

    /// <summary>One capsule against one shape that may be pushed; true when the shape's body was sped up.</summary>
    private static bool PushShape(RigidBodyShape shape, in ColliderSupport support, in ColliderSupport axis, Quaternion rotation, in PushCapsule c, float dt)
    {
        var sim = shape.RigidBody!;
        float radius = c.Radius;
        JQuaternion qa = rotation, qb = sim.Orientation;
        JVector pa = (c.Bottom + c.Top) * 0.5f, pb = sim.Position;
        JVector jn;
        float depth;
        // PERF: the distance from the capsule's axis to the shape (a GJK walk) answers nearly every case; only an
        // axis inside the shape needs the far dearer penetration search.
        if (NarrowPhase.Distance(in axis, in shape, in qa, in qb, in pa, in pb, out _, out _, out jn, out float gap))
        {
            depth = radius - gap;
        }
        else if (!NarrowPhase.MprEpa(in support, in shape, in qa, in qb, in pa, in pb, out _, out _, out jn, out depth))
        {
            return false;
        }
        if (!(depth > 0f))
        {
            return false;
        }
        // The normal points from the capsule into the body: the way a kinematic capsule would shove it.
        Vector3 n = jn;
        float nl = n.LengthSquared();
        if (!(nl > 1e-12f))
        {
            return false;
        }
        n /= MathF.Sqrt(nl);
        // One deepest point says little about where a side rests along a face (it may lie anywhere on the
        // overlap), so the push goes through the middle of the overlap across from the capsule's axis point
        // nearest the body's centre, as the contact of a whole face would.
        Vector3 com = sim.Position;
        Vector3 point = ClosestOnSegment(c.Bottom, c.Top, com) + n * (radius - depth * 0.5f);
        Vector3 r = point - com;
        Vector3 pointVelocity = (Vector3)sim.Velocity + Vector3.Cross(sim.AngularVelocity, r);
        float target = Vector3.Dot(c.Velocity, n) + MathF.Min(MathF.Max(depth - Slop, 0f) * Bias / dt, MaxBiasSpeed);
        float deficit = target - Vector3.Dot(pointVelocity, n);
        if (!(deficit > 0f))
        {
            return false;
        }
        // Effective mass at the contact: the body's alone, as a kinematic partner adds none.
        JVector rn = Vector3.Cross(r, n);
        var inverseInertia = sim.Data.InverseInertiaWorld;
        JVector.Transform(in rn, in inverseInertia, out var turned);
        float k = 1f / sim.Mass + Vector3.Dot(n, Vector3.Cross(turned, r));
        if (!(k > 1e-9f))
        {
            return false;
        }
        JVector impulse = n * (deficit / k);
        JVector at = point;
        sim.ApplyImpulse(in impulse, in at);
        return true;
    }
}
