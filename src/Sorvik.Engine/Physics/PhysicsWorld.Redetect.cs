using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

// Jitter2 finds contacts once per step and only moves them along in the later substeps, dropping a point once the
// bodies slide 2 cm past it or part 2 mm. A fast or spinning body loses all of its points to the ground after the
// first substep and falls freely for the rest of the step; a thin one sinks past the surface within a few steps.
// Bodies with continuous collision (the thin and fast ones) have their contacts with static shapes found again
// before each later substep.
internal static partial class PhysicsWorld
{
    /// <summary>Awake continuous-collision bodies touching something static in the current step.</summary>
    private static readonly List<RigidBody> redetected = new();
    private static Arbiter[] redetectScratch = new Arbiter[16];
    private static int substepsBegun;

    /// <summary>Depth past which the contact search refines its answer (as the world's own search does for deep overlaps).</summary>
    private const float RefineDepth = 0.01f;

    private static void FindRedetected()
    {
        redetected.Clear();
        for (int i = 0; i < hot.Count; i++)
        {
            var sim = hot[i].Phys.Sim;
            if (sim is { EnableCcd: true, IsActive: true, MotionType: MotionType.Dynamic } && sim.Contacts.Count > 0)
            {
                redetected.Add(sim);
            }
        }
    }

    private static void RedetectStaticContacts()
    {
        for (int i = 0; i < redetected.Count; i++)
        {
            var sim = redetected[i];
            var contacts = sim.Contacts;
            int n = contacts.Count;
            if (redetectScratch.Length < n)
            {
                redetectScratch = new Arbiter[Math.Max(n, 2 * redetectScratch.Length)];
            }
            contacts.CopyTo(redetectScratch);
            for (int k = 0; k < n; k++)
            {
                var arbiter = redetectScratch[k];
                redetectScratch[k] = null!;
                var other = ReferenceEquals(arbiter.Body1, sim) ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Static)
                {
                    continue;
                }
                ref var data = ref arbiter.Handle.Data;
                if (!shapesById.TryGetValue(data.Key.Key1, out var a) || !shapesById.TryGetValue(data.Key.Key2, out var b)
                    || !ReferenceEquals(a.RigidBody, arbiter.Body1) || !ReferenceEquals(b.RigidBody, arbiter.Body2))
                {
                    continue;
                }
                var body1 = arbiter.Body1;
                var body2 = arbiter.Body2;
                if (!NarrowPhase.MprEpa(a, b, body1.Orientation, body2.Orientation, body1.Position, body2.Position,
                        out JVector pointA, out JVector pointB, out JVector normal, out float penetration, RefineDepth))
                {
                    continue;
                }
                if (CollisionFilter.Instance.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
                {
                    data.AddContact(pointA, pointB, normal);
                }
            }
        }
    }
}
