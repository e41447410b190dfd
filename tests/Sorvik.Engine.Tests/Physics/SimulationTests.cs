using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class SimulationTests
{
    public SimulationTests() => PhysicsScene.StartClean();

    private static void Terrain()
    {
        var o = new SceneObject("Terrain");
        o.Transform.Position = new Vector3(-10f, 0f, -10f);
        var data = new TerrainData(33, new Vector3(20f, 4f, 20f));
        var heights = new float[33 * 33];
        for (int z = 0; z < 33; z++)
        {
            for (int x = 0; x < 33; x++)
            {
                // A gentle bowl, lowest (y = 0.5) in the middle.
                float dx = (x - 16) / 16f, dz = (z - 16) / 16f;
                heights[z * 33 + x] = 0.125f + 0.05f * (dx * dx + dz * dz);
            }
        }
        data.SetHeights(heights);
        o.AddComponent<TerrainCollider>().TerrainData = data;
    }

    private static void Mesh()
    {
        var o = new SceneObject("Mesh floor");
        o.Transform.Position = new Vector3(0f, 0.5f, 0f);
        o.AddComponent<MeshCollider>().Mesh = PhysicsScene.Grid(8, 20f);
    }

    [Theory]
    [InlineData("terrain")]
    [InlineData("mesh")]
    public void AFallingBoxSettlesOnTheGroundAndSleeps(string ground)
    {
        if (ground == "terrain")
        {
            Terrain();
        }
        else
        {
            Mesh();
        }
        var box = PhysicsScene.DynamicBox(new Vector3(0.05f, 4f, -0.05f));

        PhysicsScene.Steps(30);
        Assert.False(box.IsSleeping());
        PhysicsScene.Steps(150);

        // Resting on y = 0.5 with a half size of 0.5 (the solver allows a centimetre of overlap).
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.02f);
        Assert.InRange(MathF.Abs(box.Transform.Position.X), 0f, 0.3f);
        Assert.True(box.IsSleeping());
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void IgnoredLayersAndPairsPassThroughUntilTheIgnoreIsUndone()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 2f, 0f));
        box.SceneObject.Layer = Layers.AI;
        var other = PhysicsScene.DynamicBox(new Vector3(5f, 2f, 0f));
        var otherCollider = other.GetComponent<BoxCollider>()!;

        P.IgnoreLayerCollision(Layers.AI, Layers.Default);
        P.IgnoreCollision(otherCollider, ground);
        Assert.True(P.GetIgnoreLayerCollision(Layers.Default, Layers.AI));
        Assert.True(P.GetIgnoreCollision(ground, otherCollider));
        PhysicsScene.Steps(20);
        Assert.True(box.Transform.Position.Y < 0f);
        Assert.True(other.Transform.Position.Y < 0f);

        P.IgnoreLayerCollision(Layers.AI, Layers.Default, false);
        P.IgnoreCollision(otherCollider, ground, false);
        box.Position = new Vector3(0f, 2f, 0f);
        other.Position = new Vector3(5f, 2f, 0f);
        box.Velocity = other.Velocity = Vector3.Zero;
        PhysicsScene.Steps(40);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ExcludedLayersOfABodyOverrideTheMatrix()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = Layers.InvisibleWalkable;
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 2f, 0f));
        box.ExcludeLayers = LayerMask.GetMask("InvisibleWalkable");
        PhysicsScene.Steps(20);
        Assert.True(box.Transform.Position.Y < 0f);
    }

    [Fact]
    public void NoStepRunsWhilePausedAndTheBodyCarriesOnAfterwards()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 10f, 0f));
        PhysicsScene.Steps(5);
        long steps = P.StepCount;
        var pose = box.Transform.Position;
        var velocity = box.Velocity;
        Assert.True(velocity.Y < -1f);

        Time.TimeScale = 0f;
        PhysicsScene.Steps(30);
        Assert.Equal(steps, P.StepCount);
        Assert.Equal(pose, box.Transform.Position);
        Assert.Equal(velocity, box.Velocity);

        Time.TimeScale = 1f;
        PhysicsScene.Steps(1);
        Assert.Equal(steps + 1, P.StepCount);
        Assert.True(box.Transform.Position.Y < pose.Y);
        Assert.True(box.Velocity.Y < velocity.Y);
    }

    [Fact]
    public void ALowDepenetrationLimitKeepsOverlappingBodiesFromBeingFlung()
    {
        PhysicsScene.Ground();
        var a = PhysicsScene.DynamicBox(new Vector3(0f, 0.5f, 0f));
        var b = PhysicsScene.DynamicBox(new Vector3(0.1f, 0.6f, 0f));
        a.MaxDepenetrationVelocity = 2.5f;
        b.MaxDepenetrationVelocity = 2.5f;
        PhysicsScene.Steps(1);
        Assert.True(a.Velocity.Length() <= 2.5f + 0.35f);
        Assert.True(b.Velocity.Length() <= 2.5f + 0.35f);
    }

    [Fact]
    public void SleepStopsABodyAtOnceAndWakeUpLetsItFallAgain()
    {
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 10f, 0f));
        PhysicsScene.Steps(3);
        box.Sleep();
        Assert.True(box.IsSleeping());
        Assert.Equal(Vector3.Zero, box.Velocity);
        var pose = box.Transform.Position;
        PhysicsScene.Steps(10);
        Assert.True(box.IsSleeping());
        Assert.Equal(pose, box.Transform.Position);

        box.WakeUp();
        PhysicsScene.Steps(10);
        Assert.False(box.IsSleeping());
        Assert.True(box.Transform.Position.Y < pose.Y - 0.3f);
        var awake = new List<Rigidbody>();
        Assert.Equal(1, P.GetAwakeBodies(awake));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASleeperMovedAndPutToSleepInOneFrameStaysAsleepWhereItWasPut(bool hitVolume, bool parked)
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 0.5f, 0f));
        var collider = box.GetComponent<BoxCollider>()!;
        collider.HitVolume = hitVolume;
        PhysicsScene.Steps(10);
        box.Sleep();
        PhysicsScene.Steps(2);
        Assert.True(box.IsSleeping());

        // Into the air, where an awake body falls at once.
        var put = new Vector3(6f, 3f, 2f);
        box.Position = put;
        if (parked)
        {
            box.Park();
        }
        else
        {
            box.Sleep();
        }
        PhysicsScene.Steps(10);
        Assert.True(box.IsSleeping());
        Assert.Equal(put, box.Transform.Position);
        Assert.Equal(0, P.GetAwakeBodies(new List<Rigidbody>()));

        // The simulation's own broadphase has it at the new place (what a falling body would land on)...
        var tree = PhysicsWorld.World.DynamicTree;
        Assert.True(tree.RayCast(new Vector3(6f, 10f, 2f), -Vector3.UnitY, null, null, out var proxy, out _, out _));
        Assert.Same(box.Phys.Shapes[0], proxy);
        Assert.True(tree.RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, null, null, out proxy, out _, out _));
        Assert.NotSame(box.Phys.Shapes[0], proxy);
        if (!parked)
        {
            // ...and so do the queries (parked bodies are left out of them).
            Assert.True(P.Raycast(new Vector3(6f, 10f, 2f), -Vector3.UnitY, out var hit, 20f));
            Assert.Same(collider, hit.Collider);
            Assert.Equal(6.5f, hit.Distance, 3);
            Assert.False(P.CheckBox(new Vector3(0f, 0.6f, 0f), new Vector3(0.2f), Quaternion.Identity, P.AllLayers));
        }
        box.WakeUp();
        PhysicsScene.Steps(30);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f); // fell from there onto the ground
        Assert.InRange(box.Transform.Position.X, 5.9f, 6.1f);
    }

    [Fact]
    public void MovingATransformMovesItsColliderForQueriesAfterSync()
    {
        var wall = PhysicsScene.StaticBox(new Vector3(0f, 0f, 10f), Vector3.One, "Wall");
        P.SyncTransforms();
        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        P.SyncTransforms();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void TheSameSceneSteppedTwiceEndsBitIdentical()
    {
        Vector3 Run()
        {
            PhysicsScene.StartClean();
            PhysicsScene.Ground();
            Rigidbody? last = null;
            for (int i = 0; i < 6; i++)
            {
                last = PhysicsScene.DynamicBox(new Vector3(0.1f * i, 0.6f + 1.05f * i, 0.05f * i));
            }
            PhysicsScene.Steps(60);
            return last!.Transform.Position;
        }
        Assert.Equal(Run(), Run());
    }

    // Forty boxes land on the ground at once and each begins a contact: the records for them are made in the
    // steps unless room was made ahead (in one reservation or in pieces, and in each box's own records). Either
    // way they come to rest on the ground.
    private static (long Bytes, float Highest, float Lowest) PileUp(int[] reservations, bool onTerrain = false, int perBox = 0)
    {
        PhysicsScene.StartClean();
        if (onTerrain)
        {
            Terrain();
        }
        else
        {
            PhysicsScene.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        }
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var at = onTerrain ? new Vector3(i % 8 * 2f - 7f, 2f, i / 8 * 2f - 4f) : new Vector3(i % 8 * 3f, 0.6f, i / 8 * 3f);
            boxes.Add(PhysicsScene.DynamicBox(at, 1f, "Box" + i));
        }
        foreach (int pairs in reservations)
        {
            P.ReserveContacts(pairs);
        }
        foreach (var box in boxes)
        {
            P.ReserveBodyContacts(box, perBox);
        }
        // The step counts its own solve's bytes; held off, a collection elsewhere cannot add to that count.
        long bytes = 0;
        AllocationCount.Once(() =>
        {
            for (int step = 0; step < 60; step++)
            {
                PhysicsScene.Steps(1);
                bytes += P.LastStepTimings.SolveAllocatedBytes;
            }
        });
        return (bytes, boxes.Max(b => b.Position.Y), boxes.Min(b => b.Position.Y));
    }

    [Fact]
    public void ABodyAndBoxMadeAheadAreBuiltAndLandWithoutAllocatingInTheirFrames()
    {
        // As a battle drops a weapon: its body and box were made ahead, with the box's shape, and so were the
        // simulation's records for it (as a battle's warm-up makes them); it is enabled mid-run, falls onto the
        // ground and comes to rest on it.
        PhysicsScene.StartClean();
        PhysicsScene.Ground();
        P.ReserveBodies(4);
        P.ReserveStaticContacts(8);
        P.ReserveMovingShapes(8);
        var bodies = new Stack<Rigidbody>();
        var boxes = new Stack<BoxCollider>();
        for (int i = 0; i < 4; i++)
        {
            bodies.Push(Component.MakeAhead<Rigidbody>());
            var made = Component.MakeAhead<BoxCollider>();
            P.MakeShapeAhead(made);
            boxes.Push(made);
        }
        var dropped = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Dropped" + i);
            o.Transform.SetPositionAndRotation(new Vector3(i * 2f - 3f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i));
            dropped.Add(o);
        }
        PhysicsScene.Steps(2);
        // The first drop makes what any first body of the run makes; the others must make nothing.
        for (int i = 0; i < dropped.Count; i++)
        {
            var drop = dropped[i];
            long bytes = AllocationCount.Once(() =>
            {
                drop.AddComponent(bodies.Pop()).Mass = 3.5f;
                drop.AddComponent(boxes.Pop()).Size = new Vector3(0.08f, 0.2f, 1.1f);
                PhysicsScene.Steps(45);
            });
            var body = dropped[i].GetComponent<Rigidbody>()!;
            Assert.InRange(body.Position.Y, 0f, 0.2f);
            if (i > 0)
            {
                Assert.Equal(0, bytes);
            }
        }
    }

    [Fact]
    public void ALandedBodyStrippedOfItsBoxAndBodyLeavesTheWorldWithoutAllocating()
    {
        // As a dropped weapon at rest is frozen into scenery: its box is switched off, then box and body are
        // destroyed. The first strip makes what any first removal of the run makes; the others must make nothing.
        PhysicsScene.StartClean();
        PhysicsScene.Ground();
        P.ReserveBodies(4);
        P.ReserveStaticContacts(8);
        P.ReserveMovingShapes(8);
        var dropped = new List<(Rigidbody Body, BoxCollider Box)>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Dropped" + i);
            o.Transform.Position = new Vector3(i * 2f - 3f, 0.5f, 0f);
            var box = Component.MakeAhead<BoxCollider>();
            P.MakeShapeAhead(box);
            var body = o.AddComponent(Component.MakeAhead<Rigidbody>());
            o.AddComponent(box).Size = new Vector3(0.08f, 0.2f, 1.1f);
            dropped.Add((body, box));
        }
        PhysicsScene.Steps(45);
        P.ReserveContacts(16);
        Component.ReserveDestroyRequests(8);
        for (int i = 0; i < dropped.Count; i++)
        {
            var (body, box) = dropped[i];
            Assert.InRange(body.Position.Y, 0f, 0.2f);
            long bytes = AllocationCount.Once(() =>
            {
                box.Enabled = false;
                EngineObject.Destroy(body);
                EngineObject.Destroy(box);
                PhysicsScene.Steps(3);
            });
            Assert.Null(body.SceneObject.GetComponent<Rigidbody>());
            if (i > 0)
            {
                Assert.Equal(0, bytes);
            }
        }
        Assert.False(P.Raycast(new Vector3(-3f, 1f, 0f), -Vector3.UnitY, out var hit, 0.9f, ~(1 << Layers.Env)), hit.Collider?.Name);
    }

    // Three hundred boxes come after a first query; the next query rebuilds the index of moving shapes for them.
    // Returns the bytes that query allocated and whether it hit the box below it.
    private static (long Bytes, bool Hit) QueryAfterBoxesCome(int reserved)
    {
        PhysicsScene.StartClean();
        P.ReserveMovingShapes(reserved);
        P.Raycast(new Vector3(0f, 50f, 0f), -Vector3.UnitY, out _, 100f);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            boxes.Add(PhysicsScene.DynamicBox(new Vector3(i % 20 * 3f, 20f + i / 20 * 3f, 0f), 1f, "Box" + i));
        }
        PhysicsScene.Steps(1);
        var target = boxes[137].Position;
        // Once: only the first query after the boxes came rebuilds the index.
        bool hit = false;
        RaycastHit found = default;
        long bytes = AllocationCount.Once(() => hit = P.Raycast(target + new Vector3(0f, 1.2f, 0f), -Vector3.UnitY, out found, 2f));
        return (bytes, hit && found.Collider is not null && found.Collider.SceneObject.Name == "Box137");
    }

    [Fact]
    public void MovingShapesReservedAheadJoinTheQueryIndexWithoutGrowingItAndAreFound()
    {
        var plain = QueryAfterBoxesCome(0);
        var reserved = QueryAfterBoxesCome(300);
        Assert.True(plain.Bytes > 0, "the index grew for the boxes without room made ahead");
        Assert.Equal(0, reserved.Bytes);
        Assert.True(plain.Hit && reserved.Hit);
    }

    [Fact]
    public void ContactsReservedAheadAreMadeWithoutGrowingTheStepsRecordsAndTouchAsUsual()
    {
        var plain = PileUp([]);
        var reserved = PileUp([256]);
        // Reservations add up: eight of 32 leave as much room as one of 256.
        var pieces = PileUp([32, 32, 32, 32, 32, 32, 32, 32]);
        Assert.True(reserved.Bytes < plain.Bytes, $"{reserved.Bytes} bytes with room made ahead, {plain.Bytes} without");
        Assert.Equal(reserved.Bytes, pieces.Bytes);
        foreach (var run in new[] { plain, reserved, pieces })
        {
            Assert.InRange(run.Lowest, 0.45f, 0.55f);
            Assert.InRange(run.Highest, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void APileOnTheTerrainWithRoomMadeInTheWorldAndInEachBodyStepsWithoutAllocating()
    {
        Assert.True(PhysicsWorld.JitterCapacity.Available, "the collections sized inside Jitter2 were not all found");
        var plain = PileUp([], onTerrain: true);
        var reserved = PileUp([256, 256, 256, 256], onTerrain: true, perBox: 24);
        Assert.True(plain.Bytes > 0, "the pile grew the simulation's records without room made ahead");
        Assert.Equal(0, reserved.Bytes);
        // The same pile either way: sizing the records changes nothing the simulation does.
        Assert.Equal(plain.Highest, reserved.Highest);
        Assert.Equal(plain.Lowest, reserved.Lowest);
    }

    [Fact]
    public void TheBroadphasePairTableSizedAheadNeitherGrowsNorShrinksAsPairsComeAndGo()
    {
        Assert.True(PhysicsWorld.JitterCapacity.PairTableAvailable, "the broadphase pair table's members were not found");
        var w = PhysicsWorld.World;
        PhysicsWorld.JitterCapacity.ReservePairTable(w, 10_000);
        int length = PhysicsWorld.JitterCapacity.PairTableLength(w);
        // 141 spheres in one place, every two overlapping: 9,870 pairs, past the 8,192 at which 16,384 slots double.
        for (int i = 0; i < 141; i++)
        {
            var sim = w.CreateRigidBody();
            sim.MotionType = Jitter2.Dynamics.MotionType.Static;
            sim.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
        }
        Assert.Equal(141 * 140 / 2, PhysicsWorld.JitterCapacity.PairTableCount(w));
        Assert.Equal(length, PhysicsWorld.JitterCapacity.PairTableLength(w));
        // Pairs of bodies at rest are dropped a slice of the table each step, until none is left (a battle before its
        // first deaths): the table keeps its length instead of shrinking under an eighth full.
        for (int i = 0; i < 2000 && PhysicsWorld.JitterCapacity.PairTableCount(w) > 0; i++)
        {
            w.Step(1f / 60f, false);
        }
        Assert.Equal(0, PhysicsWorld.JitterCapacity.PairTableCount(w));
        Assert.Equal(length, PhysicsWorld.JitterCapacity.PairTableLength(w));
    }

    [Fact]
    public void StaticContactRoomReachesStaticsMadeLaterButNotTheBodiesWaitingAhead()
    {
        Assert.True(PhysicsWorld.JitterCapacity.Available, "the collections sized inside Jitter2 were not all found");
        PhysicsScene.StartClean();
        var early = PhysicsScene.Ground();
        P.ReserveBodies(3);
        PhysicsScene.Steps(1);
        P.ReserveStaticContacts(40);
        var late = PhysicsScene.StaticBox(new Vector3(3f, 0.5f, 0f), Vector3.One, "Sandbags");
        PhysicsScene.Steps(1);
        foreach (var c in new[] { early, late })
        {
            Assert.True(PhysicsWorld.JitterCapacity.ContactRoom(c.Phys.StaticSim!) >= 40, c.SceneObject.Name);
        }
        // The bodies made ahead wait static and without shapes: they keep the room for what they become.
        Assert.Equal(3, PhysicsWorld.SpareBodies);
        int waiting = 0;
        foreach (var sim in PhysicsWorld.World.RigidBodies)
        {
            if (sim.MotionType == Jitter2.Dynamics.MotionType.Static && sim.Shapes.Count == 0)
            {
                waiting++;
                Assert.True(PhysicsWorld.JitterCapacity.ContactRoom(sim) < 40);
            }
        }
        Assert.True(waiting >= 3);
    }

    // A box dropped onto a pile, its body made when it is enabled or taken from bodies made ahead.
    private static (Vector3 Position, int SparesLeft, int WorldBodies) DropOntoPile(int spares)
    {
        PhysicsScene.StartClean();
        PhysicsScene.Ground();
        for (int i = 0; i < 3; i++)
        {
            PhysicsScene.DynamicBox(new Vector3(0.2f * i, 0.6f + 1.05f * i, 0f), 1f, "Pile" + i);
        }
        P.ReserveBodies(spares);
        PhysicsScene.Steps(20);
        int bodies = PhysicsWorld.World.RigidBodies.Count;
        var dropped = PhysicsScene.DynamicBox(new Vector3(0.3f, 5f, 0.1f), 1f, "Dropped");
        int afterDrop = PhysicsWorld.World.RigidBodies.Count - bodies;
        PhysicsScene.Steps(90);
        return (dropped.Position, PhysicsWorld.SpareBodies, afterDrop);
    }

    [Fact]
    public void ABodyEnabledAfterBodiesWereMadeAheadTakesOneAndMovesAsANewOneWould()
    {
        var fresh = DropOntoPile(0);
        var spare = DropOntoPile(2);
        Assert.Equal(1, fresh.WorldBodies);
        // The dropped box took a waiting body: the world has no more bodies than before it.
        Assert.Equal(0, spare.WorldBodies);
        Assert.Equal(1, spare.SparesLeft);
        Assert.Equal(fresh.Position, spare.Position);
    }

    [Fact]
    public void AThreadWaitingForTheContactTableAfterContactsWereReservedAllocatesNothing()
    {
        var (plain, plainLocks) = WaitForEachContactLock(reserveContacts: false);
        var (reserved, reservedLocks) = WaitForEachContactLock(reserveContacts: true);
        Assert.NotSame(plainLocks, reservedLocks);
        Assert.True(plain > 0, "the contact table's locks had their wait events without a reservation");
        Assert.Equal(0, reserved);
    }

    // Two threads finding new contacts in one shard of the world's contact table at once: a thread of its own waits
    // briefly for every shard's lock while another holds them all. The bytes that thread took, after spending its
    // own first wait on a lock of its own, and the table's locks.
    private static (long Bytes, Lock[] Locks) WaitForEachContactLock(bool reserveContacts)
    {
        PhysicsScene.StartClean();
        P.MultiThreaded = true;
        P.WorkerThreads = Math.Max(P.WorkerThreads, 2);
        var w = PhysicsWorld.World;
        if (reserveContacts)
        {
            P.ReserveContacts(8);
        }
        var locks = PhysicsWorld.ThreadScratch.ContactTableLocks(w);
        Assert.NotNull(locks);
        var own = new Lock();
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            own.Enter();
            foreach (var gate in locks)
            {
                gate.Enter();
            }
            held.Set();
            release.Wait();
            foreach (var gate in locks)
            {
                gate.Exit();
            }
            own.Exit();
        });
        long bytes = -1;
        bool entered = false;
        var waiter = new Thread(() =>
        {
            entered |= own.TryEnter(2);
            // Every gate is held by the other thread, so a second run waits and fails as the first did.
            bytes = AllocationCount.During(() =>
            {
                foreach (var gate in locks)
                {
                    entered |= gate.TryEnter(2);
                }
            });
        });
        holder.Start();
        held.Wait();
        waiter.Start();
        waiter.Join();
        release.Set();
        holder.Join();
        Assert.False(entered, "a lock held by another thread was entered");
        return (bytes, locks);
    }

    // A jointed chain of bodies parted in the middle, then a deep contact, on a thread of its own (Jitter2 keeps its
    // island search lists and contact solver buffers per thread): the bytes each took on that thread, and whether
    // the two ends stand in two islands after the parting.
    private static (long Bytes, long ContactBytes, bool Parted) PartChain(bool reserveContacts)
    {
        PhysicsScene.StartClean();
        var w = PhysicsWorld.World;
        var chain = new Jitter2.Dynamics.RigidBody[80];
        var links = new Jitter2.Dynamics.Constraints.BallSocket[chain.Length - 1];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = w.CreateRigidBody();
            chain[i].Position = new Vector3(i, 1f, 0f);
            if (i > 0)
            {
                links[i - 1] = w.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(chain[i - 1], chain[i]);
                links[i - 1].Initialize(new Vector3(i - 0.5f, 1f, 0f));
            }
        }
        // The half that leaves takes an island from the pool, which has room for it.
        PhysicsWorld.JitterCapacity.ReserveIslands(w, 4, chain.Length);
        (long Bytes, long ContactBytes, bool Parted) result = (-1, -1, false);
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                if (reserveContacts)
                {
                    P.ReserveContacts(8);
                }
                long bytes = AllocationCount.Once(() => w.Remove(links[links.Length / 2]));
                var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(0.5f);
                long contactBytes = AllocationCount.During(() =>
                    Jitter2.Collision.NarrowPhase.Collision(sphere, sphere, Jitter2.LinearMath.JQuaternion.Identity, new Vector3(0.2f, 0f, 0f), out _, out _, out _, out _));
                result = (bytes, contactBytes, !ReferenceEquals(chain[0].Island, chain[^1].Island));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        return result;
    }

    [Fact]
    public void AnIslandPartingAndADeepContactOnAThreadThatReservedContactsAllocateNothing()
    {
        Assert.True(PhysicsWorld.ThreadScratch.Available, "the island search lists were not found in Jitter2");
        var plain = PartChain(reserveContacts: false);
        var reserved = PartChain(reserveContacts: true);
        Assert.True(plain.Bytes > 0, "the search lists were made and grown without room made ahead");
        Assert.True(plain.ContactBytes > 0, "the contact solver's buffers were made ahead without a reservation");
        Assert.Equal(0, reserved.Bytes);
        Assert.Equal(0, reserved.ContactBytes);
        Assert.True(plain.Parted && reserved.Parted);
    }
}
