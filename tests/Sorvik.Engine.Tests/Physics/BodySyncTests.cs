using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// The sync passes over bodies whose transform kept the stamp it had when the body last matched it. These are
/// the changes such a body can still undergo, each of which the next sync or step must bring over.
/// </summary>
public sealed class BodySyncTests
{
    public BodySyncTests() => PhysicsScene.StartClean();

    private const int Hidden = 3;

    [Theory]
    [InlineData("written right after a step")]
    [InlineData("asleep, then teleported by its transform")]
    [InlineData("kinematic, moved by its parent")]
    [InlineData("collider on a child object moved against the body")]
    [InlineData("a body below another body, moved by that body's write-back")]
    [InlineData("asleep above the ground, then moved to a layer the ground ignores")]
    public void AChangeAfterTheBodyWasLastSyncedReachesTheSimulation(string change)
    {
        switch (change)
        {
            case "written right after a step":
            {
                // Moving, so the write-back writes it (and keeps its stamp) in every step.
                var box = FloatingBox(new Vector3(0f, 5f, 0f));
                box.Velocity = new Vector3(1f, 0f, 0f);
                PhysicsScene.Steps(2);
                box.Transform.Position = new Vector3(4f, 5f, 0f);
                P.SyncTransforms();
                AssertBoxAt(box, new Vector3(4f, 5f, 0f));
                break;
            }
            case "asleep, then teleported by its transform":
            {
                var box = FloatingBox(new Vector3(0f, 5f, 0f));
                PhysicsScene.Steps(90);
                Assert.True(box.IsSleeping());
                box.Transform.Position = new Vector3(-4f, 5f, 2f);
                PhysicsScene.Steps(1);
                AssertBoxAt(box, new Vector3(-4f, 5f, 2f));
                break;
            }
            case "kinematic, moved by its parent":
            {
                var parent = new SceneObject("Carrier");
                var box = FloatingBox(new Vector3(0f, 5f, 0f));
                box.IsKinematic = true;
                box.Transform.SetParent(parent.Transform, worldPositionStays: true);
                PhysicsScene.Steps(3);
                parent.Transform.Position = new Vector3(0f, 0f, 6f);
                P.SyncTransforms();
                AssertBoxAt(box, new Vector3(0f, 5f, 6f));
                break;
            }
            case "collider on a child object moved against the body":
            {
                var o = new SceneObject("Body");
                o.Transform.Position = new Vector3(0f, 5f, 0f);
                var body = o.AddComponent<Rigidbody>();
                body.UseGravity = false;
                var piece = new SceneObject("Piece");
                piece.Transform.SetParent(o.Transform, worldPositionStays: false);
                var box = piece.AddComponent<BoxCollider>();
                PhysicsScene.Steps(3);
                piece.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
                P.SyncTransforms();
                AssertHit(new Vector3(3f, 5f, 0f), box);
                break;
            }
            case "a body below another body, moved by that body's write-back":
            {
                // The rider is written back first (the list is written from its end), then its parent's write
                // carries it along: the next sync must place the rider where its transform went, so it keeps
                // riding along the carrier's way while it drifts off sideways on its own.
                var carrier = FloatingBox(new Vector3(0f, 5f, 0f));
                var rider = FloatingBox(new Vector3(0f, 5f, 3f));
                rider.Transform.SetParent(carrier.Transform, worldPositionStays: true);
                carrier.Velocity = new Vector3(3f, 0f, 0f);
                rider.Velocity = new Vector3(0f, 0f, 1f);
                PhysicsScene.Steps(10);
                Assert.Equal(0f, rider.Transform.LocalPosition.X, 3);
                Assert.True(rider.Transform.LocalPosition.Z > 3.2f);
                P.SyncTransforms();
                AssertBoxAt(rider, rider.Transform.Position);
                break;
            }
            case "asleep above the ground, then moved to a layer the ground ignores":
            {
                PhysicsScene.Ground();
                var box = FloatingBox(new Vector3(0f, 3f, 0f));
                PhysicsScene.Steps(90);
                Assert.True(box.IsSleeping());
                P.IgnoreLayerCollision(0, Hidden);
                box.SceneObject.Layer = Hidden;
                box.Velocity = new Vector3(0f, -5f, 0f);
                PhysicsScene.Steps(30);
                Assert.True(box.Transform.Position.Y < -1f, $"the box stopped at {box.Transform.Position.Y}");
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    [Fact]
    public void ALongBodyListStepsOnTheWorkersExactlyAsOnOneThread()
    {
        var alone = StepCrowd(multiThreaded: false, out _, out _, out var aloneContacts);
        var sideBySide = StepCrowd(multiThreaded: true, out long passes, out long contactPasses, out var sideBySideContacts);
        // Most contacts read one at a time past a small read-ahead room, the rest side by side.
        var spilled = StepCrowd(multiThreaded: true, out _, out long spilledPasses, out var spilledContacts, readAhead: ContactEvents.SideBySideContacts + 3);
        // Jitter2 lists a step's contacts in an order of its own (not the same in the runs), so the messages are
        // compared as a whole.
        aloneContacts.Sort(StringComparer.Ordinal);
        sideBySideContacts.Sort(StringComparer.Ordinal);
        spilledContacts.Sort(StringComparer.Ordinal);
        Assert.NotEmpty(aloneContacts);
        Assert.Equal(aloneContacts, sideBySideContacts);
        Assert.Equal(aloneContacts, spilledContacts);
        Assert.True(passes > 0, "the body passes never ran side by side");
        Assert.True(contactPasses > 0 && spilledPasses > 0, "the contacts were never read side by side");
        foreach (var run in new[] { sideBySide, spilled })
        {
            Assert.Equal(alone.Length, run.Length);
            for (int i = 0; i < alone.Length; i++)
            {
                Assert.True(SameBits(alone[i].Item1, run[i].Item1) && SameBits(alone[i].Item2, run[i].Item2),
                    $"body {i}: {alone[i]} alone, {run[i]} side by side");
            }
        }
    }

    [Fact]
    public void ParkedBodiesAllWokenAtOnceFindRoomMadeWhenBodiesWereReserved()
    {
        var plain = WakeParkedCrowd(reserve: false);
        var reserved = WakeParkedCrowd(reserve: true);
        Assert.True(plain.Passes > 0 && reserved.Passes > 0, "the body passes never ran side by side");
        // The step's per-slot records take 29 bytes a body; what else the step allocates (a few dozen bytes,
        // not these records) is not this test's business.
        Assert.True(plain.Bytes > 29 * plain.Count, $"the records grew for the long list without room made ahead: {plain.Bytes} B");
        Assert.True(reserved.Bytes < reserved.Count, $"{reserved.Bytes} B in a step of {reserved.Count} bodies woken");
    }

    // More boxes than any earlier world left room for, parked off the per-step list, then all woken for one step
    // (a battle's pooled corpses taken at once). The bytes that step allocated.
    private static (long Bytes, long Passes, int Count) WakeParkedCrowd(bool reserve)
    {
        PhysicsScene.StartClean();
        int count = PhysicsWorld.MarkRoom + 64;
        var boxes = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            boxes[i] = FloatingBox(new Vector3(i % 64 * 3f, 5f, i / 64 * 3f));
            boxes[i].Park();
        }
        PhysicsScene.Steps(2);
        P.MultiThreaded = true;
        if (reserve)
        {
            P.ReserveBodies(0);
        }
        foreach (var b in boxes)
        {
            b.WakeUp();
        }
        long passes = PhysicsWorld.SideBySidePasses;
        long bytes = AllocationCount.Once(() => PhysicsScene.Steps(1));
        return (bytes, PhysicsWorld.SideBySidePasses - passes, count);
    }

    // Exactly: a sign of zero or a NaN that == would pass over counts too.
    private static bool SameBits<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref b)));

    // A crowd long enough for the side-by-side passes: overlapping boxes pushed apart (some with a depenetration
    // limit, some with a low spin limit), bodies wanting more solver iterations, drag set mid-way, kinematic boxes
    // moved to targets, and a few teleported. The poses after the steps, in the order the bodies were made, and the
    // contact messages every ninth body got.
    private static (Vector3, Quaternion)[] StepCrowd(bool multiThreaded, out long passes, out long contactPasses, out List<string> contacts, int readAhead = 0)
    {
        PhysicsScene.StartClean();
        P.MultiThreaded = multiThreaded;
        int room = ContactEvents.ReadAheadRoom;
        if (readAhead > 0)
        {
            ContactEvents.SetReadAheadRoom(readAhead);
        }
        try
        {
            return StepCrowd(out passes, out contactPasses, out contacts);
        }
        finally
        {
            ContactEvents.SetReadAheadRoom(room);
        }
    }

    private static (Vector3, Quaternion)[] StepCrowd(out long passes, out long contactPasses, out List<string> contacts)
    {
        PhysicsScene.Ground();
        const int Count = PhysicsWorld.SideBySideBodies + 200;
        var bodies = new Rigidbody[Count];
        var log = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            var b = PhysicsScene.DynamicBox(new Vector3(i % 35 * 0.7f - 12f, 0.5f + i / 35 % 2 * 0.6f, i / 70 * 0.95f - 8f), 0.8f, $"Box {i}");
            if (i % 9 == 0)
            {
                b.SceneObject.AddComponent<ContactLog>().Lines = log;
            }
            b.IsKinematic = i % 13 == 0;
            if (i % 3 == 0)
            {
                b.MaxAngularVelocity = 0.5f;
            }
            if (i % 7 == 0)
            {
                b.MaxDepenetrationVelocity = 1f;
            }
            if (i % 5 == 0)
            {
                b.SolverIterations = 12;
            }
            bodies[i] = b;
        }
        long before = PhysicsWorld.SideBySidePasses;
        long contactsBefore = ContactEvents.SideBySidePasses;
        for (int frame = 0; frame < 16; frame++)
        {
            for (int i = 0; i < Count; i += 13)
            {
                bodies[i].MovePosition(bodies[i].Position + new Vector3(0.02f, 0f, 0.01f));
            }
            if (frame == 5)
            {
                for (int i = 3; i < Count; i += 11)
                {
                    bodies[i].Drag = 0.5f;
                    bodies[i].AngularDrag = 2f;
                }
            }
            if (frame == 9)
            {
                for (int i = 4; i < Count; i += 97)
                {
                    bodies[i].Transform.Position += new Vector3(0f, 2f, 0f);
                }
            }
            PhysicsScene.Steps(1);
        }
        passes = PhysicsWorld.SideBySidePasses - before;
        contactPasses = ContactEvents.SideBySidePasses - contactsBefore;
        contacts = log;
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();
    }

    /// <summary>Writes each contact message it gets, with the impulse and the first point, to a shared list.</summary>
    private sealed class ContactLog : Component
    {
        public List<string> Lines = null!;

        private void OnCollisionEnter(Collision c) => Write("enter", c);

        private void OnCollisionStay(Collision c) => Write("stay", c);

        private void OnCollisionExit(Collision c) => Write("exit", c);

        private void Write(string kind, Collision c) =>
            Lines.Add($"{Name} {kind} {c.Collider!.Name} {c.Impulse} {c.RelativeVelocity} {c.ContactCount} {(c.ContactCount > 0 ? c.GetContact(0).Point : Vector3.Zero)} {(c.ContactCount > 0 ? c.GetContact(c.ContactCount - 1).Separation : 0f)}");
    }

    /// <summary>A 1 m box body without gravity: it holds still and falls asleep where it is put.</summary>
    private static Rigidbody FloatingBox(Vector3 position)
    {
        var box = PhysicsScene.DynamicBox(position);
        box.UseGravity = false;
        return box;
    }

    /// <summary>The simulated box answers a ray straight down onto its top face at <paramref name="centre"/>.</summary>
    private static void AssertBoxAt(Rigidbody box, Vector3 centre) => AssertHit(centre, box.GetComponent<BoxCollider>()!);

    private static void AssertHit(Vector3 centre, Collider expected)
    {
        Assert.True(P.Raycast(centre + new Vector3(0.1f, 3f, 0.1f), -Vector3.UnitY, out var hit, 10f), $"nothing at {centre}");
        Assert.Same(expected, hit.Collider);
        Assert.Equal(centre.Y + 0.5f, hit.Point.Y, 2);
    }
}
