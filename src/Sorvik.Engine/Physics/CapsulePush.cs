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

    private static PushCapsule[] capsules = new PushCapsule[64];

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
        int pushes = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref capsules[i];
            if (!(c.Radius > 0f) || !float.IsFinite(c.Bottom.X + c.Bottom.Y + c.Bottom.Z + c.Top.X + c.Top.Y + c.Top.Z + c.Radius)
                || !float.IsFinite(c.Velocity.X + c.Velocity.Y + c.Velocity.Z))
            {
                continue;
            }
            pushes += Push(in c, dt);
        }
        LastCapsules = n;
        LastPushes = pushes;
    }

    private static int Push(in PushCapsule c, float dt)
    {
        var axis = c.Top - c.Bottom;
        float length = axis.Length();
        var rotation = length > 1e-6f ? Queries.RotationFromYTo(axis / length) : Quaternion.Identity;
        var support = ColliderSupport.Capsule(c.Radius, length * 0.5f);
        var reach = new Vector3(c.Radius);
        var min = Vector3.Min(c.Bottom, c.Top) - reach;
        var max = Vector3.Max(c.Bottom, c.Top) + reach;
        var visitor = new PushVisitor(ShapeIndex.BodyShapes, support, ColliderSupport.Capsule(0f, length * 0.5f), rotation, (c.Bottom + c.Top) * 0.5f, c.Bottom, c.Top, c.Radius, c.Velocity, Layers, MayPush, dt);
        ShapeIndex.Bodies.WalkBox(min, max, ref visitor);
        return visitor.Pushes;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        return l > 1e-12f ? a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f) : a;
    }

    private ref struct PushVisitor(RigidBodyShape[] shapes, ColliderSupport support, ColliderSupport axis, Quaternion rotation, Vector3 centre, Vector3 bottom, Vector3 top, float radius, Vector3 velocity, int layers, Predicate<Rigidbody>? mayPush, float dt) : IBoxLeafVisitor
    {
        public int Pushes;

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
            JQuaternion qa = rotation, qb = sim.Orientation;
            JVector pa = centre, pb = sim.Position;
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
                return true;
            }
            if (!(depth > 0f))
            {
                return true;
            }
            // The normal points from the capsule into the body: the way a kinematic capsule would shove it.
            Vector3 n = jn;
            float nl = n.LengthSquared();
            if (!(nl > 1e-12f))
            {
                return true;
            }
            n /= MathF.Sqrt(nl);
            // One deepest point says little about where a side rests along a face (it may lie anywhere on the
            // overlap), so the push goes through the middle of the overlap across from the capsule's axis point
            // nearest the body's centre, as the contact of a whole face would.
            Vector3 com = sim.Position;
            Vector3 point = ClosestOnSegment(bottom, top, com) + n * (radius - depth * 0.5f);
            Vector3 r = point - com;
            Vector3 pointVelocity = (Vector3)sim.Velocity + Vector3.Cross(sim.AngularVelocity, r);
            float target = Vector3.Dot(velocity, n) + MathF.Min(MathF.Max(depth - Slop, 0f) * Bias / dt, MaxBiasSpeed);
            float deficit = target - Vector3.Dot(pointVelocity, n);
            if (!(deficit > 0f))
            {
                return true;
            }
            // Effective mass at the contact: the body's alone, as a kinematic partner adds none.
            JVector rn = Vector3.Cross(r, n);
            var inverseInertia = sim.Data.InverseInertiaWorld;
            JVector.Transform(in rn, in inverseInertia, out var turned);
            float k = 1f / sim.Mass + Vector3.Dot(n, Vector3.Cross(turned, r));
            if (!(k > 1e-9f))
            {
                return true;
            }
            JVector impulse = n * (deficit / k);
            JVector at = point;
            sim.ApplyImpulse(in impulse, in at);
            Pushes++;
            return true;
        }
    }
}
