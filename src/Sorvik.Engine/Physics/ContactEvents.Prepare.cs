using System.Numerics;
using Jitter2.Dynamics;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

// The reading half of the contact collection: each of Jitter2's active contacts is resolved to its two colliders,
// gets its combined materials, and has its points read as the pair's first collider sees them, into its own slot.
// With many contacts this runs side by side on the awake physics workers; the collection then walks the slots in
// list order, so the pairs, their order and every sum are those of a single pass. The slots are made ahead and grow
// only when room is reserved (Physics.ReserveContacts), never in a step: contacts past them are read one at a time
// through one spare slot, in their turn.
internal static partial class ContactEvents
{
    /// <summary>From this many active contacts on, the reading half runs side by side.</summary>
    internal const int SideBySideContacts = 256;
    /// <summary>Contacts read ahead unless more room is reserved.</summary>
    internal const int DefaultReadAhead = 2048;
    /// <summary>The most contacts <see cref="ReserveReading"/> makes room for.</summary>
    private const int MaxReadAhead = 16384;
    private const int ContactsPerChunk = 64;
    private const int MaxChunks = 64;

    /// <summary>One active contact as read: the colliders (null: not ours, or no point in use), its pair, the bodies, the points.</summary>
    private struct ReadContact
    {
        public Collider? First;
        public Collider? Second;
        /// <summary>The pair if it was in the map before this step's collection.</summary>
        public ContactPair? Known;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        /// <summary>B's velocity against A's at the first point, before the step.</summary>
        public Vector3 Velocity;
        public int Count;
        public FourPoints Points;
    }

    /// <summary>Up to four points as the pair's collider A sees them.</summary>
    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct FourPoints
    {
        private ReadPoint first;
    }

    /// <summary>
    /// A point as read, without the colliders a kept <see cref="ContactPoint"/> names. PERF: the slots hold no
    /// references past their head, so the workers' stores into them take no write barriers and a collection has
    /// fewer fields to scan.
    /// </summary>
    private struct ReadPoint
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Impulse;
        public float Separation;
    }

    /// <summary>The slots, one per contact read ahead, and the spare one past them.</summary>
    private static ReadContact[] read = new ReadContact[DefaultReadAhead + 1];
    private static int readAhead;
    private static int preparedChunks;
    private static float preparedSubsteps;

    /// <summary>How many collections read their contacts side by side.</summary>
    internal static long SideBySidePasses { get; private set; }

    /// <summary>The contacts read ahead of their turn.</summary>
    internal static int ReadAheadRoom => read.Length - 1;

    /// <summary>Gives the read-ahead room <paramref name="room"/> slots, fewer than now too.</summary>
    internal static void SetReadAheadRoom(int room) => read = new ReadContact[Math.Max(room, 0) + 1];

    private static readonly Action<Parallel.Batch> prepareChunks = PrepareChunks;

    /// <summary>Makes room to read <paramref name="contacts"/> active contacts ahead (up to 16,384).</summary>
    public static void ReserveReading(int contacts)
    {
        int room = Math.Min(contacts, MaxReadAhead);
        if (read.Length - 1 < room)
        {
            read = new ReadContact[room + 1];
        }
    }

    /// <summary>Reads the first active contacts into their slots, side by side when the workers are held awake and there are many.</summary>
    private static void PrepareAhead(int n, float substeps)
    {
        readAhead = Math.Min(n, read.Length - 1);
        preparedSubsteps = substeps;
        if (readAhead >= SideBySideContacts && Physics.MultiThreaded && Physics.WorkersHeldAwake)
        {
            preparedChunks = Math.Min(readAhead / ContactsPerChunk, MaxChunks);
            Parallel.ForBatch(0, preparedChunks, preparedChunks, prepareChunks);
            SideBySidePasses++;
            return;
        }
        PrepareRange(0, readAhead);
    }

    private static void PrepareChunks(Parallel.Batch batch)
    {
        for (int k = batch.Start; k < batch.End; k++)
        {
            PrepareRange(k * readAhead / preparedChunks, (k + 1) * readAhead / preparedChunks);
        }
    }

    private static void PrepareRange(int from, int to)
    {
        var active = PhysicsWorld.World.RawData.ActiveContacts;
        float substeps = preparedSubsteps;
        for (int i = from; i < to; i++)
        {
            Prepare(ref active[i], ref read[i], substeps);
        }
    }

    /// <summary>The slot active contact <paramref name="i"/> was read into; one past the slots, it is read now into the spare one.</summary>
    private static ref ReadContact ReadInTurn(int i)
    {
        if (i < readAhead)
        {
            return ref read[i];
        }
        ref var spare = ref read[^1];
        Prepare(ref PhysicsWorld.World.RawData.ActiveContacts[i], ref spare, preparedSubsteps);
        return ref spare;
    }

    /// <summary>Reads one active contact into <paramref name="slot"/>. Writes only the slot and the contact's own materials.</summary>
    private static void Prepare(ref ContactData cd, ref ReadContact slot, float substeps)
    {
        slot.First = null;
        slot.Second = null;
        var c1 = PhysicsWorld.OwnerOf(cd.Key.Key1);
        var c2 = PhysicsWorld.OwnerOf(cd.Key.Key2);
        if (c1 is null || c2 is null)
        {
            return;
        }
        // A contact whose points all broke during the step is still solved in the next one, with the points it
        // finds again: it keeps the pair's materials too. Against triangles (meshes, terrain) most contacts read
        // so, and without this they kept the library's own friction of 0.2.
        CombineMaterials(ref cd, c1, c2);
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
        {
            return;
        }
        slot.First = c1;
        slot.Second = c2;
        // The pair's A is the collider with the smaller instance id (see Touch).
        var a = c1.InstanceId < c2.InstanceId ? c1 : c2;
        var b = ReferenceEquals(a, c1) ? c2 : c1;
        // Side by side, these are the only uses of the map: the collection adds to it after this pass.
        slot.Known = contacts.TryGetValue((a.InstanceId, b.InstanceId), out var pair) ? pair : null;
        slot.BodyA = a.Phys.Body;
        slot.BodyB = b.Phys.Body;
        slot.Count = ReadPoints(ref cd, a, b, ReferenceEquals(c1, a), substeps, slot.Points, out slot.Velocity);
    }

    /// <summary>A read contact added to its pair: the impulse sum in point order, the first velocity, the points kept.</summary>
    private static void AddRead(ref ReadContact slot)
    {
        var pair = slot.Known ?? Touch(contacts, slot.First!, slot.Second!);
        if (pair.LastSeen != step)
        {
            Seen(pair, slot.BodyA, slot.BodyB);
        }
        pair.IsTrigger = false;
        for (int k = 0; k < slot.Count; k++)
        {
            ref var p = ref slot.Points[k];
            pair.ImpulseOnA += p.Normal * p.Impulse;
            if (!pair.HasVelocity)
            {
                pair.HasVelocity = true;
                pair.RelativeVelocityOfB = slot.Velocity;
            }
            if (pair.Count < Collision.MaxContacts)
            {
                pair.Contacts[pair.Count++] = new ContactPoint
                {
                    Point = p.Point,
                    Normal = p.Normal,
                    Impulse = p.Impulse,
                    Separation = p.Separation,
                    ThisCollider = pair.A,
                    OtherCollider = pair.B,
                };
            }
        }
    }

    /// <summary>The slots hold colliders, pairs and bodies: they let go of them until the next step.</summary>
    private static void ForgetRead(int n)
    {
        int used = Math.Min(n, read.Length - 1);
        for (int i = 0; i < used; i++)
        {
            Forget(ref read[i]);
        }
        Forget(ref read[^1]);
    }

    private static void Forget(ref ReadContact slot)
    {
        slot.First = null;
        slot.Second = null;
        slot.Known = null;
        slot.BodyA = null;
        slot.BodyB = null;
    }
}
