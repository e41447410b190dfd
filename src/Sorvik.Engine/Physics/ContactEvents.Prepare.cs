using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Parallelization;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

// The reading half of the contact collection: each of Jitter2's active contacts is resolved to its two colliders,
// gets its combined materials, and has its points read as the pair's first collider sees them, into its own slot.
// With many contacts this runs side by side on the awake physics workers; the collection then walks the slots in
// list order, so the pairs, their order and every sum are those of a single pass.
internal static partial class ContactEvents
{
    /// <summary>From this many active contacts on, the reading half runs side by side.</summary>
    internal const int SideBySideContacts = 256;
    private const int ContactsPerChunk = 64;
    private const int MaxChunks = 64;

    /// <summary>Per active contact, its two colliders in key order (null: not ours, or no point in use).</summary>
    private static Collider?[] firsts = new Collider?[SideBySideContacts];
    private static Collider?[] seconds = new Collider?[SideBySideContacts];
    /// <summary>Per active contact, up to four points as the pair's collider A sees them (the colliders are filled in when kept).</summary>
    private static ContactPoint[] points = new ContactPoint[SideBySideContacts * 4];
    private static byte[] pointCounts = new byte[SideBySideContacts];
    /// <summary>Per active contact, B's velocity against A's at its first point, before the step.</summary>
    private static Vector3[] velocities = new Vector3[SideBySideContacts];
    /// <summary>Per active contact, its pair if it was already in the map, and the bodies of A and B.</summary>
    private static ContactPair?[] knownPairs = new ContactPair?[SideBySideContacts];
    private static Rigidbody?[] bodiesA = new Rigidbody?[SideBySideContacts];
    private static Rigidbody?[] bodiesB = new Rigidbody?[SideBySideContacts];
    private static int preparedCount;
    private static int preparedChunks;
    private static float preparedSubsteps;

    /// <summary>How many collections read their contacts side by side (for tests).</summary>
    internal static long SideBySidePasses { get; private set; }

    private static readonly Action<Parallel.Batch> prepareChunks = PrepareChunks;

    /// <summary>Makes room to read <paramref name="contacts"/> active contacts at once, so a step with that many grows nothing.</summary>
    public static void ReserveReading(int contacts)
    {
        if (firsts.Length < contacts)
        {
            Grow(contacts);
        }
    }

    /// <summary>Reads every active contact into its slot, side by side when the workers are held awake and there are many.</summary>
    private static void PrepareAll(int n, float substeps)
    {
        if (firsts.Length < n)
        {
            // PERF: grows by doubling to the peak count, so a battle's growing pile reallocates these a few times only.
            Grow(Math.Max(n, firsts.Length * 2));
        }
        preparedCount = n;
        preparedSubsteps = substeps;
        if (n >= SideBySideContacts && Physics.MultiThreaded && Physics.WorkersHeldAwake)
        {
            preparedChunks = Math.Min(n / ContactsPerChunk, MaxChunks);
            Parallel.ForBatch(0, preparedChunks, preparedChunks, prepareChunks);
            SideBySidePasses++;
            return;
        }
        preparedChunks = 1;
        PrepareRange(0, n);
    }

    private static void Grow(int size)
    {
        firsts = new Collider?[size];
        seconds = new Collider?[size];
        points = new ContactPoint[size * 4];
        pointCounts = new byte[size];
        velocities = new Vector3[size];
        knownPairs = new ContactPair?[size];
        bodiesA = new Rigidbody?[size];
        bodiesB = new Rigidbody?[size];
    }

    private static void PrepareChunks(Parallel.Batch batch)
    {
        for (int k = batch.Start; k < batch.End; k++)
        {
            PrepareRange(k * preparedCount / preparedChunks, (k + 1) * preparedCount / preparedChunks);
        }
    }

    private static void PrepareRange(int from, int to)
    {
        var active = PhysicsWorld.World.RawData.ActiveContacts;
        float substeps = preparedSubsteps;
        for (int i = from; i < to; i++)
        {
            Prepare(ref active[i], i, substeps);
        }
    }

    /// <summary>Reads one active contact into slot <paramref name="i"/>. Writes only the slot and the contact's own materials.</summary>
    private static void Prepare(ref ContactData cd, int i, float substeps)
    {
        firsts[i] = null;
        seconds[i] = null;
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
        {
            return;
        }
        var c1 = PhysicsWorld.OwnerOf(cd.Key.Key1);
        var c2 = PhysicsWorld.OwnerOf(cd.Key.Key2);
        if (c1 is null || c2 is null)
        {
            return;
        }
        CombineMaterials(ref cd, c1, c2);
        firsts[i] = c1;
        seconds[i] = c2;
        // The pair's A is the collider with the smaller instance id (see Touch).
        var a = c1.InstanceId < c2.InstanceId ? c1 : c2;
        var b = ReferenceEquals(a, c1) ? c2 : c1;
        // Only this thread's reads of the map happen now: the collection adds to it after this pass.
        knownPairs[i] = contacts.TryGetValue((a.InstanceId, b.InstanceId), out var pair) ? pair : null;
        bodiesA[i] = a.Phys.Body;
        bodiesB[i] = b.Phys.Body;
        pointCounts[i] = (byte)ReadPoints(ref cd, a, b, ReferenceEquals(c1, a), substeps, points.AsSpan(i * 4, 4), out velocities[i]);
    }

    /// <summary>The prepared slot <paramref name="i"/> added to its pair: the impulse sum in point order, the first velocity, the points kept.</summary>
    private static void AddPrepared(int i)
    {
        var pair = knownPairs[i] ?? Touch(contacts, firsts[i]!, seconds[i]!);
        if (pair.LastSeen != step)
        {
            Seen(pair, bodiesA[i], bodiesB[i]);
        }
        pair.IsTrigger = false;
        int count = pointCounts[i];
        var prepared = points.AsSpan(i * 4, count);
        for (int k = 0; k < prepared.Length; k++)
        {
            ref var p = ref prepared[k];
            pair.ImpulseOnA += p.Normal * p.Impulse;
            if (!pair.HasVelocity)
            {
                pair.HasVelocity = true;
                pair.RelativeVelocityOfB = velocities[i];
            }
            if (pair.Count < Collision.MaxContacts)
            {
                var kept = p;
                kept.ThisCollider = pair.A;
                kept.OtherCollider = pair.B;
                pair.Contacts[pair.Count++] = kept;
            }
        }
    }

    private static void ForgetPrepared()
    {
        Array.Clear(firsts, 0, preparedCount);
        Array.Clear(seconds, 0, preparedCount);
        Array.Clear(knownPairs, 0, preparedCount);
        Array.Clear(bodiesA, 0, preparedCount);
        Array.Clear(bodiesB, 0, preparedCount);
    }
}
