using System.Numerics;
using Jitter2.Dynamics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// Turns Jitter2's contacts and the recorded trigger overlaps into "OnCollision…" and "OnTrigger…"
/// messages. <see cref="Collect"/> runs right after the world steps and works out enter, stay and exit per
/// collider pair; <see cref="Dispatch"/> delivers them in the after-simulation step. A pair whose bodies
/// sleep keeps its state silently. Pairs, event lists and the delivered <see cref="Collision"/> are pooled.
/// </summary>
internal static partial class ContactEvents
{
    private enum EventKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private static readonly Dictionary<(int, int), ContactPair> contacts = new();
    private static readonly Dictionary<(int, int), ContactPair> triggers = new();
    private static readonly List<(ContactPair Pair, EventKind Kind)> events = new();
    private static readonly List<(int, int)> gone = new();
    private static readonly Stack<ContactPair> pool = new();
    private static readonly Collision collision = new();
    private static long step;
    // Pairs reserved since the last scene unload: what the loaded bodies may touch at once. The pool never shrinks,
    // so a level reloaded (every Play and Stop) finds the room its last visit made, and reserving again makes none.
    private static int reserved;

    static ContactEvents()
    {
        EngineRuntime.RegisterReset(ResetState);
        SceneManager.RegisterUnloadCleanup(static () => reserved = 0);
    }

    /// <summary>
    /// Pairs in use and pooled at most that <see cref="Reserve"/> makes ready (about 250 bytes each): room for the
    /// corpses of a 2 × 1,000 battle, whose step reads over 4,000 touching pairs once hundreds lie on the field.
    /// </summary>
    public const int MaxReservedPairs = 32768;

    /// <summary>Pairs touching and pooled (a pair that exits is in neither until its message is delivered).</summary>
    public static int PairsReady => contacts.Count + triggers.Count + pool.Count;

    /// <summary>
    /// Adds <paramref name="more"/> pairs to those reserved since the last scene unload and makes that many ready,
    /// up to <see cref="MaxReservedPairs"/> in use and pooled, with room for them in the pair map and the event list,
    /// so contacts that begin later (a battle's corpses settling) take pooled pairs instead of making new ones mid-step.
    /// </summary>
    public static void Reserve(int more)
    {
        reserved = (int)Math.Min((long)reserved + Math.Max(0, more), MaxReservedPairs);
        int target = reserved;
        while (PairsReady < target)
        {
            pool.Push(new ContactPair());
        }
        contacts.EnsureCapacity(target);
        events.EnsureCapacity(target);
        gone.EnsureCapacity(target);
    }

    /// <summary>
    /// Reads the contacts of the step just taken and the trigger records. With the physics workers held awake and
    /// many contacts, the reading half runs on them (see <see cref="PrepareAhead"/>).
    /// </summary>
    public static void Collect()
    {
        step++;
        var world = PhysicsWorld.World;
        int n = world.RawData.ActiveContacts.Length;
        PrepareAhead(n, world.SubstepCount);
        for (int i = 0; i < n; i++)
        {
            ref var slot = ref ReadInTurn(i);
            if (slot.First is not null)
            {
                AddRead(ref slot);
            }
        }
        ForgetRead(n);
        FinishPairs(contacts, overflowed: false);
        CollectTriggers();
    }

    private static ContactPair Touch(Dictionary<(int, int), ContactPair> map, Collider c1, Collider c2)
    {
        var key = Key(c1, c2);
        if (!map.TryGetValue(key, out var pair))
        {
            pair = pool.Count > 0 ? pool.Pop() : new ContactPair();
            bool firstIsA = c1.InstanceId < c2.InstanceId;
            pair.A = firstIsA ? c1 : c2;
            pair.B = firstIsA ? c2 : c1;
            pair.Entered = false;
            pair.LastSeen = -1;
            map.Add(key, pair);
            pair.A.Phys.PairCount++;
            pair.B.Phys.PairCount++;
        }
        if (pair.LastSeen != step)
        {
            Seen(pair, pair.A.Phys.Body, pair.B.Phys.Body);
        }
        return pair;
    }

    /// <summary>The pair's first contact in this step: it starts over with the bodies its colliders belong to now.</summary>
    private static void Seen(ContactPair pair, Rigidbody? bodyA, Rigidbody? bodyB)
    {
        pair.BodyA = bodyA;
        pair.BodyB = bodyB;
        pair.LastSeen = step;
        pair.Count = 0;
        pair.ImpulseOnA = Vector3.Zero;
        pair.HasVelocity = false;
    }

    /// <summary>Pairs not seen in this step exit, unless their bodies sleep (or the record may be incomplete).</summary>
    private static void FinishPairs(Dictionary<(int, int), ContactPair> map, bool overflowed)
    {
        gone.Clear();
        foreach (var (key, pair) in map)
        {
            if (pair.LastSeen == step)
            {
                events.Add((pair, pair.Entered ? EventKind.Stay : EventKind.Enter));
                pair.Entered = true;
                continue;
            }
            if (overflowed || (!Awake(pair.A) && !Awake(pair.B)))
            {
                // Sleeping pairs are still touching; say nothing until they wake.
                pair.LastSeen = step;
                continue;
            }
            gone.Add(key);
        }
        for (int i = 0; i < gone.Count; i++)
        {
            map.Remove(gone[i], out var pair);
            Release(pair!, queueExit: true);
        }
        gone.Clear();
    }

    private static bool Awake(Collider c) => c.Phys.Body is { Phys.Sim: { } sim } body && (body.IsKinematic ? sim.IsActive : sim.IsActive && !body.Phys.SleepRequested);

    private static void Release(ContactPair pair, bool queueExit)
    {
        pair.A.Phys.PairCount--;
        pair.B.Phys.PairCount--;
        if (queueExit && pair.Entered)
        {
            pair.Count = 0;
            events.Add((pair, EventKind.Exit));
        }
        else
        {
            Recycle(pair);
        }
    }

    private static void Recycle(ContactPair pair)
    {
        pair.A = null!;
        pair.B = null!;
        pair.BodyA = null;
        pair.BodyB = null;
        // Its contact points name the colliders too: a pooled pair keeps none alive.
        Array.Clear(pair.Contacts);
        pool.Push(pair);
    }

    /// <summary>A collider left the simulation: its pairs exit now (delivered with the next step's messages).</summary>
    public static void ColliderRemoved(Collider c)
    {
        if (c.Phys.PairCount <= 0)
        {
            return;
        }
        RemovePairsOf(contacts, c);
        RemovePairsOf(triggers, c);
    }

    private static void RemovePairsOf(Dictionary<(int, int), ContactPair> map, Collider c)
    {
        gone.Clear();
        foreach (var (key, pair) in map)
        {
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
            {
                gone.Add(key);
            }
        }
        for (int i = 0; i < gone.Count; i++)
        {
            map.Remove(gone[i], out var pair);
            Release(pair!, queueExit: true);
        }
        gone.Clear();
    }

    /// <summary>Delivers the messages of the last step, then joint breaks.</summary>
    public static void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (pair, kind) = events[i];
            if (pair.IsTrigger)
            {
                string name = kind == EventKind.Enter ? "OnTriggerEnter" : kind == EventKind.Stay ? "OnTriggerStay" : "OnTriggerExit";
                int bit = kind == EventKind.Enter ? Receivers.TriggerEnter : kind == EventKind.Stay ? Receivers.TriggerStay : Receivers.TriggerExit;
                Receivers.Send(pair.A, pair.BodyA, name, bit, pair.B);
                Receivers.Send(pair.B, pair.BodyB, name, bit, pair.A);
            }
            else
            {
                string name = kind == EventKind.Enter ? "OnCollisionEnter" : kind == EventKind.Stay ? "OnCollisionStay" : "OnCollisionExit";
                int bit = kind == EventKind.Enter ? Receivers.CollisionEnter : kind == EventKind.Stay ? Receivers.CollisionStay : Receivers.CollisionExit;
                if (Receivers.Wants(pair.A, pair.BodyA, bit))
                {
                    Fill(pair, sideA: true);
                    Receivers.Send(pair.A, pair.BodyA, name, bit, collision);
                }
                if (Receivers.Wants(pair.B, pair.BodyB, bit))
                {
                    Fill(pair, sideA: false);
                    Receivers.Send(pair.B, pair.BodyB, name, bit, collision);
                }
                collision.Clear();
            }
            if (kind == EventKind.Exit)
            {
                Recycle(pair);
            }
        }
        events.Clear();
        Joints.DispatchBreaks();
    }

    private static void Fill(ContactPair pair, bool sideA)
    {
        collision.Clear();
        collision.ThisCollider = sideA ? pair.A : pair.B;
        collision.Collider = sideA ? pair.B : pair.A;
        collision.Impulse = sideA ? pair.ImpulseOnA : -pair.ImpulseOnA;
        collision.RelativeVelocity = sideA ? pair.RelativeVelocityOfB : -pair.RelativeVelocityOfB;
        var buffer = collision.ContactBuffer;
        for (int i = 0; i < pair.Count; i++)
        {
            var p = pair.Contacts[i];
            if (!sideA)
            {
                p.Normal = -p.Normal;
                (p.ThisCollider, p.OtherCollider) = (p.OtherCollider, p.ThisCollider);
            }
            buffer[i] = p;
        }
        collision.ContactCount = pair.Count;
    }

    private static (int, int) Key(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static void ResetState()
    {
        // Emptied to their start size: a battle's pairs, events and read slots run to megabytes.
        contacts.Clear();
        contacts.TrimExcess();
        triggers.Clear();
        triggers.TrimExcess();
        events.Clear();
        events.TrimExcess();
        gone.Clear();
        gone.TrimExcess();
        pool.Clear();
        pool.TrimExcess();
        ResetTriggers();
        read = new ReadContact[DefaultReadAhead + 1];
        readAhead = 0;
        step = 0;
        reserved = 0;
    }
}

/// <summary>The state of one touching collider pair (A has the smaller instance id).</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    /// <summary>The bodies the colliders belonged to when last seen (messages reach their objects too).</summary>
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public bool IsTrigger;
    public bool Entered;
    public long LastSeen;
    public int Count;
    /// <summary>Contacts as A sees them: normals point towards A.</summary>
    public readonly ContactPoint[] Contacts = new ContactPoint[Collision.MaxContacts];
    public Vector3 ImpulseOnA;
    public Vector3 RelativeVelocityOfB;
    public bool HasVelocity;
}
