using System.Numerics;
using Jitter2.Dynamics;

namespace Sorvik.Engine.Physics;

internal static partial class ContactEvents
{
    private static (Collider A, Collider B)[] triggerRecords = new (Collider, Collider)[256];
    private static int triggerCount;

    /// <summary>Notes a trigger overlap found by the narrow phase. Thread-safe; never blocks.</summary>
    public static void RecordTrigger(Collider a, Collider b)
    {
        int index = Interlocked.Increment(ref triggerCount) - 1;
        var records = triggerRecords;
        if (index < records.Length)
        {
            records[index] = (a, b);
        }
    }

    private static void CollectTriggers()
    {
        int recorded = triggerCount;
        int usable = Math.Min(recorded, triggerRecords.Length);
        // Worker threads record in any order; sorting keeps enter messages in a repeatable order.
        var span = triggerRecords.AsSpan(0, usable);
        span.Sort(static (x, y) =>
        {
            var kx = Key(x.A, x.B);
            var ky = Key(y.A, y.B);
            int c = kx.Item1.CompareTo(ky.Item1);
            return c != 0 ? c : kx.Item2.CompareTo(ky.Item2);
        });
        for (int i = 0; i < usable; i++)
        {
            var (a, b) = span[i];
            var pair = Touch(triggers, a, b);
            pair.IsTrigger = true;
        }
        bool overflowed = recorded > triggerRecords.Length;
        FinishPairs(triggers, overflowed);
        span.Clear();
        if (overflowed)
        {
            // PERF: grows once to the peak; records lost this step kept their pairs alive above.
            triggerRecords = new (Collider, Collider)[Math.Max(recorded * 2, triggerRecords.Length * 2)];
        }
        triggerCount = 0;
    }

    private static void ResetTriggers()
    {
        triggerRecords = new (Collider, Collider)[256];
        triggerCount = 0;
    }

    /// <summary>
    /// Reads the points of one Jitter2 contact (shape pair) as collider <paramref name="a"/> of the pair sees them into
    /// <paramref name="into"/>, with B's velocity against A's at the first; returns how many. Reads only.
    /// </summary>
    private static int ReadPoints(ref ContactData cd, Collider a, Collider b, bool firstIsA, float substeps, Span<ReadPoint> into, out Vector3 velocity)
    {
        // Jitter2's normal points from body 1 (the first key's shape) to body 2; A sees normals pointing at itself.
        Vector3 origin1 = cd.Body1.Data.Position;
        Vector3 origin2 = cd.Body2.Data.Position;
        velocity = default;
        int count = 0;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0)
            {
                continue;
            }
            ref var contact = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
            Vector3 n = contact.Normal;
            var p1 = origin1 + (Vector3)contact.RelativePosition1;
            var p2 = origin2 + (Vector3)contact.RelativePosition2;
            var towardA = firstIsA ? -n : n;
            if (count == 0)
            {
                velocity = PointVelocity(b, p1) - PointVelocity(a, p1);
            }
            into[count++] = new ReadPoint
            {
                Point = (p1 + p2) * 0.5f,
                Normal = towardA,
                Impulse = contact.Impulse * substeps,
                Separation = Vector3.Dot(p2 - p1, n),
            };
        }
        return count;
    }

    /// <summary>Velocity of a collider's body at a point, as it was before the step (zero for static geometry).</summary>
    private static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        if (c.Phys.Body is not { Phys.Sim: { } sim } body)
        {
            return Vector3.Zero;
        }
        return body.Phys.PreStepVelocity + Vector3.Cross(body.Phys.PreStepAngularVelocity, point - (Vector3)sim.Position);
    }

    /// <summary>Friction and restitution of the pair from both materials; no bounce below the bounce threshold.</summary>
    private static void CombineMaterials(ref ContactData cd, Collider c1, Collider c2)
    {
        var m1 = c1.EffectiveMaterial;
        var m2 = c2.EffectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine);
        float restitution = PhysicsMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
        if (restitution > 0f && (cd.UsageMask & 1u) != 0)
        {
            // Speed of approach along the first contact's normal.
            Vector3 n = cd.Contact0.Normal;
            Vector3 v1 = cd.Body1.Data.Velocity;
            Vector3 v2 = cd.Body2.Data.Velocity;
            if (MathF.Abs(Vector3.Dot(v2 - v1, n)) < Physics.BounceThreshold && !Approaching(c1, c2, n))
            {
                restitution = 0f;
            }
        }
        cd.Restitution = restitution;
    }

    private static bool Approaching(Collider c1, Collider c2, Vector3 n)
    {
        // Before the step the bodies may have been approaching fast even if the contact has stopped them.
        var v1 = c1.Phys.Body?.Phys.PreStepVelocity ?? Vector3.Zero;
        var v2 = c2.Phys.Body?.Phys.PreStepVelocity ?? Vector3.Zero;
        return MathF.Abs(Vector3.Dot(v2 - v1, n)) >= Physics.BounceThreshold;
    }
}
