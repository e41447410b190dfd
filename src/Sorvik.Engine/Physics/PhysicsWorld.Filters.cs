using Jitter2.Dynamics;

namespace Sorvik.Engine.Physics;

// Changes of which pairs may touch. The broad phase asks the filter every step, but the solver keeps a contact the
// filter let in earlier until its bodies part, and a sleeping body is never asked again: so a change drops the
// contacts the filter now refuses and wakes the bodies they held. Contacts still allowed stay as they are, and a
// pair let in anew meets at the next step.
internal static partial class PhysicsWorld
{
    // PERF: grown to the most contacts one body had; nothing is allocated once it is large enough.
    private static Arbiter[] contactScratch = new Arbiter[16];

    /// <summary>A collider's include or exclude layers or override priority changed.</summary>
    public static void ColliderFilterChanged(Collider c)
    {
        var sim = c.Phys.Mode switch
        {
            ColliderMode.OnBody => c.Phys.Body?.Phys.Sim,
            ColliderMode.Static => c.Phys.StaticSim,
            _ => null,
        };
        if (sim is not null)
        {
            DropRefusedContacts(sim);
        }
    }

    /// <summary>A body's include or exclude layers changed.</summary>
    public static void BodyFilterChanged(Rigidbody b)
    {
        if (b.Phys.Sim is { } sim)
        {
            DropRefusedContacts(sim);
        }
    }

    private static void DropRefusedContacts(RigidBody sim)
    {
        if (world is null || !ReferenceEquals(sim.World, world))
        {
            return;
        }
        var contacts = sim.Contacts;
        int n = contacts.Count;
        if (n == 0)
        {
            return;
        }
        if (contactScratch.Length < n)
        {
            contactScratch = new Arbiter[Math.Max(n, 2 * contactScratch.Length)];
        }
        contacts.CopyTo(contactScratch);
        for (int i = 0; i < n; i++)
        {
            var arbiter = contactScratch[i];
            contactScratch[i] = null!;
            var key = arbiter.Handle.Data.Key;
            if (OwnerOf(key.Key1) is not { } a || OwnerOf(key.Key2) is not { } b
                || CollisionFilter.ShouldCollide(a, b, arbiter.Body1, arbiter.Body2))
            {
                continue;
            }
            var first = arbiter.Body1;
            var second = arbiter.Body2;
            world.Remove(arbiter);
            Wake(first);
            Wake(second);
        }
    }

    private static void Wake(RigidBody sim)
    {
        if (sim.Tag is Rigidbody b && b)
        {
            b.WakeUp();
        }
    }
}
