using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    // Pair identifiers counted down from the top, far from the shape identifiers Jitter2 hands out from zero.
    private const ulong ReservedPairIds = ulong.MaxValue - 1;

    /// <summary>Touching pairs made room for in this world since the last scene unload (each reservation adds to it).</summary>
    internal static int ReservedPairs { get; private set; }

    private static readonly List<Arbiter> reservedArbiters = new();
    private static readonly List<RigidBody> reservedBodies = new();

    // Pairs of shapes whose grown boxes overlap, for each touching pair reserved: a battle's corpses lie near limbs,
    // weapons and the living they do not touch.
    private const int PairTablePairsPerContact = 3;

    // PERF: Jitter2 walks every slot of its pair table each step, so a table sized for every contact a large battle
    // may hold slows even an idle world of many units. The reserve stops at 32,768 slots (three eighths
    // of them for real pairs, with the standing eighth); a larger battle grows the table once, and it never shrinks.
    private const int MaxReservedTablePairs = 12_288;

    // Bodies that part (corpses sliding off one another) split their island and take a new one from the pool. The
    // part that takes it may be a pile that others slide back onto, merging theirs into it: room for four corpses'
    // limbs and their weapons (the 2 × 50 riflemen's piles pass 29 bodies).
    private const int PairsPerSplit = 8;
    private const int BodiesPerSplitIsland = 48;

    /// <summary>
    /// Adds room for <paramref name="pairs"/> more touching pairs to what earlier calls made. Jitter2 keeps its
    /// released contact records (arbiters) in a pool and never shrinks its tables, so all the pairs reserved so far
    /// are made at once and released: the pool then holds one record for each and the arbiter table, the list of
    /// new arbiters, the step's sorted contact list and the broken-contact list have room for all of them together.
    /// Making only the new ones would take back the records the last call released and leave the pool as it was.
    /// The terrain's static bodies, which every lying body touches, get room in their contact sets too, and the
    /// contact collection room to read that many at once.
    /// </summary>
    public static void ReserveContacts(int pairs)
    {
        if (pairs <= 0)
        {
            return;
        }
        var w = World;
        ReservedPairs = (int)Math.Min((long)ReservedPairs + pairs, int.MaxValue / 4);
        int total = ReservedPairs;
        var first = w.CreateRigidBody();
        var second = w.CreateRigidBody();
        reservedArbiters.EnsureCapacity(total);
        try
        {
            for (int i = 0; i < total; i++)
            {
                ulong id = ReservedPairIds - 2UL * (ulong)i;
                w.GetOrCreateArbiter(id - 1, id, first, second, out var arbiter);
                reservedArbiters.Add(arbiter);
            }
        }
        finally
        {
            // The world finds each arbiter it removes by walking its list of new arbiters, where removing one puts the
            // last in its place: taking the first, then the rest from the end, finds every one at the front.
            if (reservedArbiters.Count > 0)
            {
                w.Remove(reservedArbiters[0]);
                for (int i = reservedArbiters.Count - 1; i > 0; i--)
                {
                    w.Remove(reservedArbiters[i]);
                }
            }
            reservedArbiters.Clear();
            w.Remove(first);
            w.Remove(second);
        }
        JitterCapacity.ReserveStep(w, total);
        JitterCapacity.ReservePairTable(w, Math.Min(PairTablePairsPerContact * total, MaxReservedTablePairs));
        ContactEvents.ReserveReading(total);
        ThreadScratch.ReserveOnWorkers();
        JitterCapacity.ReserveIslands(w, total / PairsPerSplit, BodiesPerSplitIsland);
        for (int i = 0; i < statics.Count; i++)
        {
            if (statics[i] is TerrainCollider && statics[i].Phys.StaticSim is { } ground)
            {
                JitterCapacity.ReserveBody(ground, total);
            }
        }
    }

    // Bodies a dropped weapon touches at once: the ground, the limbs of a corpse lying on it, another weapon.
    private const int ContactsPerSpareBody = 16;

    // Touching pairs a dropped weapon adds to the world's on average: the ground, a corpse's limb or two, a weapon.
    private const int PairsPerSpareBody = 4;

    // Jitter2 bodies made ahead, static and without shapes, for bodies enabled later.
    private static readonly Stack<RigidBody> spareSims = new();

    /// <summary>Jitter2 bodies made ahead and not yet taken.</summary>
    internal static int SpareBodies => spareSims.Count;

    /// <summary>
    /// Makes Jitter2 bodies now, until <paramref name="count"/> wait, for bodies enabled later (a weapon dropped in a
    /// battle), so enabling one takes a body made here instead of making its records then. A body waits static,
    /// without shapes, touching nothing and asleep after the next step; taken, it turns dynamic and wakes as a new
    /// body does. A waiting body has no shape: a collider's shape made ahead (<see cref="MakeShapeAhead"/>) takes its
    /// identifier, which orders the pairs it touches in, when it is made, in the same order in every run of a seed.
    /// </summary>
    public static void ReserveBodies(int count)
    {
        // Every body there is and each one to come may need work in one step (a battle's corpses all falling at
        // once): the lists of bodies, and the side-by-side passes' records, have room for them all now, not at a death.
        bodies.EnsureCapacity(bodies.Count + count);
        hot.EnsureCapacity(bodies.Count + count);
        ReserveMarks(bodies.Count + count);
        var w = World;
        int made = 0;
        while (spareSims.Count < count)
        {
            var sim = w.CreateRigidBody();
            JitterCapacity.ReserveBody(sim, ContactsPerSpareBody);
            sim.MotionType = MotionType.Static;
            spareSims.Push(sim);
            made++;
        }
        if (made > 0)
        {
            sparesMadeAtStep = StepCount;
        }
        WarmShapeRemoval(w);
        // What the bodies become has a shape and touches the ground, corpses and one another: room for its shape's
        // owner and shape entries and its contact records too.
        shapeOwners.EnsureCapacity(shapeOwners.Count + spareSims.Count);
        shapesById.EnsureCapacity(shapesById.Count + spareSims.Count);
        ReserveContacts(made * PairsPerSpareBody);
        ContactEvents.Reserve(made * PairsPerSpareBody);
    }

    // Whether the swept pass has run once in this process.
    private static bool sweptPassWarmed;

    // Jitter2's swept (continuous) collision pass makes its first-use objects the first time a fast body sweeps,
    // which in a battle is a corpse's limb flung by the first deaths: a throwaway world sweeps a ball into a floor
    // once, single-threaded and multi-threaded, so the battle's world finds them made.
    private static void WarmSweptPass()
    {
        if (sweptPassWarmed)
        {
            return;
        }
        sweptPassWarmed = true;
        var scratch = new JWorld { SubstepCount = Physics.SubstepCount };
        var floor = scratch.CreateRigidBody();
        floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(10f, 1f, 10f));
        floor.MotionType = MotionType.Static;
        var ball = scratch.CreateRigidBody();
        ball.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.05f));
        ball.EnableCcd = true;
        for (int i = 0; i < 4; i++)
        {
            ball.Velocity = new JVector(0.5f, -120f, 0f);
            ball.Position = new JVector(0f, 3f, 0f);
            scratch.Step(1f / 30f, multiThread: (i & 1) == 1);
        }
        scratch.Clear();
    }

    // The world the first shape removal was made in ahead of need.
    private static JWorld? shapeRemovalWarmed;

    // Jitter2 makes its records for removing a shape from a body at the first removal in a world; the bodies
    // made here are stripped of their shapes when they come to rest (see RebuildBodyShapes), so a throwaway body
    // makes them now.
    private static void WarmShapeRemoval(JWorld w)
    {
        if (ReferenceEquals(shapeRemovalWarmed, w))
        {
            return;
        }
        shapeRemovalWarmed = w;
        var scratch = w.CreateRigidBody();
        scratch.MotionType = MotionType.Static;
        scratch.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.01f), MassInertiaUpdateMode.Preserve);
        scratch.RemoveShape(scratch.Shapes[0], MassInertiaUpdateMode.Preserve);
        w.Remove(scratch);
    }

    // The step count when spares were last made. A spare taken in the first few steps after it was made can stay
    // asleep though woken (a piece launched two frames after Play's fill hung where it was): a body enabled then
    // is made new.
    private static long sparesMadeAtStep = long.MinValue / 2;
    private const int SpareSettlingSteps = 8;

    private static RigidBody? TakeSpareSim()
    {
        if (world is null || StepCount - sparesMadeAtStep < SpareSettlingSteps)
        {
            return null;
        }
        while (spareSims.TryPop(out var sim))
        {
            if (ReferenceEquals(sim.World, world))
            {
                sim.MotionType = MotionType.Dynamic;
                return sim;
            }
        }
        return null;
    }

    /// <summary>Contacts every static body has room for: kept, so statics made later get it as they are made.</summary>
    private static int staticContactReserve;

    /// <summary>Room in every static body's contact records (see <see cref="Physics.ReserveStaticContacts"/>).</summary>
    public static void ReserveStaticContacts(int contacts)
    {
        if (contacts <= staticContactReserve || world is null)
        {
            return;
        }
        staticContactReserve = contacts;
        foreach (var sim in world.RigidBodies)
        {
            // Skips the spare bodies: they wait static and without shapes, sized for what they become (see
            // ReserveBodies). A static body made later gets the room as it is made.
            if (sim.MotionType == MotionType.Static && sim.Shapes.Count > 0)
            {
                JitterCapacity.ReserveBody(sim, contacts);
            }
        }
    }

    /// <summary>Gives a static body just made the room <see cref="ReserveStaticContacts"/> asked for.</summary>
    private static void ReserveNewStatic(RigidBody sim)
    {
        if (staticContactReserve > 0)
        {
            JitterCapacity.ReserveBody(sim, staticContactReserve);
        }
    }

    /// <summary>Room in the body's contact records for <paramref name="contacts"/> bodies touching it at once (see <see cref="Physics.ReserveBodyContacts"/>).</summary>
    public static void ReserveBodyContacts(Rigidbody b, int contacts)
    {
        if (contacts > 0 && Owns(b.Phys.Sim))
        {
            JitterCapacity.ReserveBody(b.Phys.Sim!, contacts);
        }
    }

    /// <summary>
    /// Sizes collections inside Jitter2 (2.13) that it grows on demand and offers no way to size: each body's set
    /// of contacts and list of bodies it touches, each island's set of bodies, the lists a deterministic step sorts
    /// its contacts, constraints and islands into, its lists of broken and newly touching contacts, of islands
    /// falling asleep and of the tree's moved shapes. A step that grows one mid-battle allocates; sized ahead,
    /// the same step reuses them. They are private members, reached by name: if a Jitter2 release renames one,
    /// <see cref="Available"/> is false and reservations leave Jitter2 as it is (a test checks that it is true).
    /// Sizing a collection changes no order Jitter2 iterates in, so the simulation is the same either way.
    /// </summary>
    internal static class JitterCapacity
    {
        private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

        private static readonly FieldInfo? bodyContacts = typeof(RigidBody).GetField("InternalContacts", Private);
        private static readonly FieldInfo? bodyConnections = typeof(RigidBody).GetField("InternalConnections", Private);
        private static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Private);
        private static readonly FieldInfo? handleToIsland = typeof(JWorld).GetField("handleToIsland", Private);
        private static readonly FieldInfo? islandRanges = typeof(JWorld).GetField("islandRanges", Private);
        private static readonly FieldInfo? sortedContacts = typeof(JWorld).GetField("sortedContacts", Private);
        private static readonly FieldInfo? sortedSmallConstraints = typeof(JWorld).GetField("sortedSmallConstraints", Private);
        private static readonly FieldInfo? sortedConstraints = typeof(JWorld).GetField("sortedConstraints", Private);
        private static readonly FieldInfo? islandPool = typeof(JWorld).GetField("islandPool", Private);
        private static readonly FieldInfo? arbiterTable = typeof(JWorld).GetField("arbiters", Private);
        private static readonly FieldInfo? arbiterShards = arbiterTable?.FieldType.GetField("dictionaries", Private);
        private static readonly FieldInfo? dispatchArbiters = typeof(JWorld).GetField("dispatchArbiters", Private);
        private static readonly FieldInfo? inactivateIslands = typeof(JWorld).GetField("inactivateIslands", Private);
        private static readonly FieldInfo? movedProxies = typeof(DynamicTree).GetField("movedProxies", Private);
        private static readonly FieldInfo? brokenArbiters = typeof(JWorld).GetField("brokenArbiters", Private);
        private static readonly FieldInfo? retiredArbiters = typeof(JWorld).GetField("retiredArbiters", Private);
        private static readonly FieldInfo? treeFreeNodes = typeof(DynamicTree).GetField("freeNodes", Private);
        private static readonly MethodInfo? bagEnsureCapacity = brokenArbiters?.FieldType.GetMethod("EnsureCapacity", Private, [typeof(int)]);
        private static readonly MethodInfo? proxyBagEnsureCapacity = movedProxies?.FieldType.GetMethod("EnsureCapacity", Private, [typeof(int)]);

        /// <summary>True when every member sized here was found in the loaded Jitter2.</summary>
        public static readonly bool Available =
            bodyContacts?.FieldType == typeof(HashSet<Arbiter>)
            && bodyConnections?.FieldType == typeof(List<RigidBody>)
            && islandBodies?.FieldType == typeof(HashSet<RigidBody>)
            && handleToIsland?.FieldType == typeof(Dictionary<int, int>)
            && IsList(islandRanges) && IsList(sortedContacts) && IsList(sortedSmallConstraints) && IsList(sortedConstraints)
            && islandPool?.FieldType == typeof(Stack<Island>)
            && arbiterShards?.FieldType == typeof(Dictionary<ArbiterKey, Arbiter>[])
            && dispatchArbiters?.FieldType == typeof(List<Arbiter>)
            && inactivateIslands?.FieldType == typeof(Stack<(Island, bool)>)
            && bagEnsureCapacity is not null && proxyBagEnsureCapacity is not null;

        // The broadphase's table of shape pairs whose grown boxes overlap: an open-addressed array of 8-byte pairs,
        // at least MinimumSize long, that doubles when more than half full and halves itself when under 1/TrimFactor
        // full. A battle swings past both (everything asleep before the first deaths, then thousands of corpse pairs).
        private static readonly FieldInfo? treePairs = typeof(DynamicTree).GetField("potentialPairs", Private);
        private static readonly Type? pairTableType = treePairs?.FieldType;
        private static readonly FieldInfo? pairSlots = pairTableType?.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
        private static readonly FieldInfo? pairCount = pairTableType?.GetField("count", Private);
        private static readonly MethodInfo? pairResize = pairTableType?.GetMethod("Resize", Private, [typeof(int)]);
        private const int PairTableMinimum = 16384;
        private const int PairTableTrim = 8;

        /// <summary>True when the broadphase pair table's members were found as <see cref="ReservePairTable"/> expects them.</summary>
        public static readonly bool PairTableAvailable =
            pairSlots?.FieldType is { IsArray: true } slotsType && slotsType.GetElementType() is { IsValueType: true } pairType
            && Marshal.SizeOf(pairType) == sizeof(long)
            && pairCount?.FieldType == typeof(int) && pairResize is not null
            && Constant(pairTableType!, "MinimumSize") == PairTableMinimum && Constant(pairTableType!, "TrimFactor") == PairTableTrim;

        private static int? Constant(Type type, string name) =>
            type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static) is { IsLiteral: true } f
            && f.GetRawConstantValue() is int v ? v : null;

        /// <summary>Slots in the world's broadphase pair table.</summary>
        internal static int PairTableLength(JWorld w) => w.DynamicTree.HashSetInfo.TotalSize;

        /// <summary>Pairs the world's broadphase pair table holds, counted slot by slot (its own count has the standing part).</summary>
        internal static int PairTableCount(JWorld w) => PairTableAvailable ? CountPairs(treePairs!.GetValue(w.DynamicTree)!) : w.DynamicTree.HashSetInfo.Count;

        // An empty slot is a pair whose 8 bytes are all zero.
        private static int CountPairs(object table)
        {
            var slots = (Array)pairSlots!.GetValue(table)!;
            var ids = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
            int n = 0;
            foreach (long id in ids)
            {
                if (id != 0)
                {
                    n++;
                }
            }
            return n;
        }

        /// <summary>
        /// Room in the broadphase pair table for <paramref name="pairs"/> pairs at once, kept however few there are
        /// later. Jitter2 grows the table (allocating the new array) when more than half full and shrinks it when under
        /// 1/TrimFactor full, and offers no way to size it: the table is made long enough now, and its count is given
        /// a standing part of 1/TrimFactor of its length, so it never shrinks and grows only past what was asked for.
        /// The count only decides when the table is resized; which pairs it holds, and which pairs a step tests, are
        /// the same whatever its length. Called between steps, on the main thread.
        /// </summary>
        public static void ReservePairTable(JWorld w, int pairs)
        {
            if (!PairTableAvailable)
            {
                return;
            }
            object table = treePairs!.GetValue(w.DynamicTree)!;
            // Counted from the slots, not from the count a call before may have given a standing part.
            int real = CountPairs(table);
            long wanted = Math.Max((long)pairs, real);
            // The table grows once real pairs and the standing count pass half its length: with a standing eighth,
            // real pairs may fill three eighths.
            long length = ((Array)pairSlots!.GetValue(table)!).Length;
            long needed = PairTableMinimum;
            while (needed * 3 / PairTableTrim < wanted && needed < (1 << 28))
            {
                needed *= 2;
            }
            if (length < needed)
            {
                pairResize!.Invoke(table, [(int)needed]);
                length = needed;
            }
            pairCount!.SetValue(table, real + (int)(length / PairTableTrim));
        }

        private static bool IsList(FieldInfo? field) => field is not null && typeof(IList).IsAssignableFrom(field.FieldType)
            && field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>);

        /// <summary>How many contacts <paramref name="body"/>'s record holds before it grows.</summary>
        internal static int ContactRoom(RigidBody body) => ((HashSet<Arbiter>)bodyContacts!.GetValue(body)!).EnsureCapacity(0);

        /// <summary>Room for <paramref name="contacts"/> bodies touching <paramref name="body"/>, each of which may join its island.</summary>
        public static void ReserveBody(RigidBody body, int contacts)
        {
            if (!Available)
            {
                return;
            }
            ((HashSet<Arbiter>)bodyContacts!.GetValue(body)!).EnsureCapacity(contacts);
            if (body.MotionType == MotionType.Static)
            {
                // A static body joins no island and keeps no list of the bodies it touches.
                return;
            }
            // Joints already hold places in the list of bodies it is connected to.
            var connections = (List<RigidBody>)bodyConnections!.GetValue(body)!;
            connections.EnsureCapacity(connections.Count + contacts);
            // Touching another group of bodies merges the two into the larger one: room for one more like it.
            var members = (HashSet<RigidBody>)islandBodies!.GetValue(body.Island)!;
            members.EnsureCapacity(4 * members.Count + contacts);
        }

        /// <summary>
        /// Islands waiting in the world's pool, at least <paramref name="count"/>, each with room for
        /// <paramref name="bodies"/> bodies: a split takes one. Bodies made and removed at once leave theirs there.
        /// </summary>
        public static void ReserveIslands(JWorld w, int count, int bodies)
        {
            if (!Available)
            {
                return;
            }
            var pool = (Stack<Island>)islandPool!.GetValue(w)!;
            reservedBodies.Clear();
            for (int i = pool.Count; i < count; i++)
            {
                reservedBodies.Add(w.CreateRigidBody());
            }
            for (int i = reservedBodies.Count - 1; i >= 0; i--)
            {
                w.Remove(reservedBodies[i]);
            }
            reservedBodies.Clear();
            foreach (var island in pool)
            {
                ((HashSet<RigidBody>)islandBodies!.GetValue(island)!).EnsureCapacity(bodies);
            }
        }

        /// <summary>Room in a step's working lists for every body, joint and shape and <paramref name="contacts"/> contacts at once.</summary>
        public static void ReserveStep(JWorld w, int contacts)
        {
            if (!Available)
            {
                return;
            }
            var raw = w.RawData;
            // Room for a quarter more bodies than there are, for those made later (a dropped weapon).
            int bodies = raw.RigidBodies.Length + raw.RigidBodies.Length / 4;
            ((Dictionary<int, int>)handleToIsland!.GetValue(w)!).EnsureCapacity(bodies);
            ThreadScratch.ReserveHere(bodies);
            EnsureListCapacity(islandRanges!.GetValue(w)!, bodies);
            EnsureListCapacity(sortedContacts!.GetValue(w)!, raw.Contacts.Length + contacts);
            EnsureListCapacity(sortedSmallConstraints!.GetValue(w)!, raw.SmallConstraints.Length);
            EnsureListCapacity(sortedConstraints!.GetValue(w)!, raw.Constraints.Length);
            bagEnsureCapacity!.Invoke(brokenArbiters!.GetValue(w), [contacts]);
            ((Stack<Island>)islandPool!.GetValue(w)!).EnsureCapacity(bodies);
            // The arbiter table spreads its pairs over shards by a hash seeded per process: the pairs made above filled
            // each shard by chance, so each gets room for twice its share.
            var shards = (Dictionary<ArbiterKey, Arbiter>[])arbiterShards!.GetValue(arbiterTable!.GetValue(w))!;
            for (int i = 0; i < shards.Length; i++)
            {
                shards[i].EnsureCapacity(2 * contacts / shards.Length + 16);
            }
            ((Stack<(Island, bool)>)inactivateIslands!.GetValue(w)!).EnsureCapacity(bodies);
            ((List<Arbiter>)dispatchArbiters!.GetValue(w)!).EnsureCapacity(contacts);
            proxyBagEnsureCapacity!.Invoke(movedProxies!.GetValue(w.DynamicTree), [w.DynamicTree.Proxies.Count + w.DynamicTree.Proxies.Count / 4]);
            // Shapes that leave the world (a loose body stripped into scenery) give back their tree nodes, two each,
            // and retire their contacts: both lists have room for all of them.
            if (retiredArbiters?.GetValue(w) is List<Arbiter> retired)
            {
                retired.EnsureCapacity(contacts);
            }
            if (treeFreeNodes?.GetValue(w.DynamicTree) is Stack<int> freeNodes)
            {
                freeNodes.EnsureCapacity(2 * (w.DynamicTree.Proxies.Count + w.DynamicTree.Proxies.Count / 4));
            }
            // The swept (continuous) collision pass keeps its own lists of the step's swept bodies and shapes,
            // their queries, pairs and contacts, empty until the first fast body of a battle (a falling corpse's
            // limb) sweeps.
            foreach (var field in sweepLists)
            {
                EnsureRoom(field?.GetValue(w), SweptShapesAhead);
            }
            MakeSweepQueries(w);
        }

        // The swept pass keeps one query record per shape it sweeps at once (the shape and its list of hits),
        // made when a step sweeps more shapes than any before it and reused after: they are made now.
        private const int SweepQueriesAhead = 32;

        private static readonly FieldInfo? sweepQueries = typeof(JWorld).GetField("ccdQueries", Private);

        private static void MakeSweepQueries(JWorld w)
        {
            if (sweepQueries?.GetValue(w) is not System.Collections.IList queries)
            {
                return;
            }
            var type = sweepQueries.FieldType.GetGenericArguments()[0];
            var make = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(JWorld)]);
            var hits = type.GetField("Hits", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (make is null)
            {
                return;
            }
            while (queries.Count < SweepQueriesAhead)
            {
                var query = make.Invoke([w]);
                EnsureRoom(hits?.GetValue(query), 16);
                queries.Add(query);
            }
        }

        // Shapes that sweep in one step: a frame of deaths' falling limbs and dropped weapons.
        private const int SweptShapesAhead = 256;

        private static readonly FieldInfo?[] sweepLists =
        [
            typeof(JWorld).GetField("ccdShapes", Private), typeof(JWorld).GetField("ccdQueries", Private),
            typeof(JWorld).GetField("ccdContacts", Private), typeof(JWorld).GetField("ccdPairs", Private),
            typeof(JWorld).GetField("ccdBodies", Private), typeof(JWorld).GetField("ccdBodySet", Private),
        ];

        // Room in a list or dictionary of whatever element type (their EnsureCapacity); nothing for anything else.
        private static void EnsureRoom(object? collection, int capacity)
        {
            if (collection?.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | BindingFlags.Instance, [typeof(int)]) is { } ensure)
            {
                ensure.Invoke(collection, [capacity]);
            }
        }

        private static void EnsureListCapacity(object list, int capacity)
        {
            var property = list.GetType().GetProperty(nameof(List<int>.Capacity))!;
            if ((int)property.GetValue(list)! < capacity)
            {
                property.SetValue(list, capacity);
            }
        }
    }
}
