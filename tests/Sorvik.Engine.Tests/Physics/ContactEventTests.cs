/*
 * Checks which contact and trigger callbacks a scene object receives, and in what order, by
 * running small physics scenes and reading back a text log. A test builds its objects, puts a
 * Recorder on those it wants to hear from, and advances the scene with PhysicsScene.Steps. During
 * those steps the engine calls the recorder's private handlers, which append lines to the shared
 * static log. The test then searches the log directly or reads one object's part of it through
 * Compact.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class ContactEventTests
{
    /// <summary>
    /// Static because the engine creates the recorders through AddComponent, so they hold no
    /// reference to the test instance. xUnit builds a new instance for every test, and the
    /// constructor empties the list so that no entries carry over.
    /// </summary>
    private static readonly List<string> log = new();

    public ContactEventTests()
    {
        PhysicsScene.StartClean();
        log.Clear();
    }

    private sealed class Recorder : Component
    {
        private void OnCollisionEnter(Collision c) => Record("enter", c);

        private void OnCollisionStay(Collision c) => Record("stay", c);

        private void OnCollisionExit(Collision c) => Record("exit", c);

        private void OnTriggerEnter(Collider other) => log.Add($"{Name}: trigger enter {other.Name}");

        private void OnTriggerStay(Collider other) => log.Add($"{Name}: trigger stay {other.Name}");

        private void OnTriggerExit(Collider other) => log.Add($"{Name}: trigger exit {other.Name}");

        /// <summary>
        /// Logs the receiver first and the other party second, so one touch between Box and Ground
        /// gives "Box: enter Ground" and "Ground: enter Box" when both carry a recorder. The checks
        /// on the contact data run inside the physics step, and for "enter" only.
        /// </summary>
        private void Record(string kind, Collision c)
        {
            log.Add($"{Name}: {kind} {c.Collider!.Name}");
            if (kind == "enter")
            {
                Assert.True(c.ContactCount > 0);
                var contact = c.GetContact(0);
                // The normal points at the receiver; the falling box sees it pointing up from the ground.
                if (Name == "Box")
                {
                    Assert.True(contact.Normal.Y > 0.9f);
                    // The relative velocity is the other object's as seen by the receiver: a box
                    // falling at 3 m/s onto still ground reads +3, not -3.
                    Assert.True(c.RelativeVelocity.Y > 1f);
                    Assert.InRange(contact.Point.Y, -0.05f, 0.05f);
                }
            }
        }
    }

    private static List<string> Compact(string who)
    {
        // Runs of "stay" collapse to one entry, so the order reads enter, stay, exit.
        var result = new List<string>();
        // Filtering by owner comes before the comparison with the last kept entry, so lines that
        // another object logs in between do not break up a run. The colon in the prefix keeps
        // "Box" from also matching a longer name that starts the same way.
        foreach (var entry in log)
        {
            if (entry.StartsWith(who + ":", StringComparison.Ordinal) && (result.Count == 0 || result[^1] != entry))
            {
                result.Add(entry);
            }
        }
        return result;
    }

    [Fact]
    public void ReservedPairsServeContactsThatBeginLaterAndTheReserveIsCapped()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.AddComponent<Recorder>();
        Sorvik.Engine.Physics.Physics.ReserveContactPairs(3);
        Assert.Equal(3, ContactEvents.PairsReady);
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 1.2f, 0f));
        box.SceneObject.AddComponent<Recorder>();

        PhysicsScene.Steps(20);

        // The landing took a reserved pair: none was made.
        Assert.Contains("Box: enter Ground", log);
        // The count still reads 3 while box and ground touch, so it does not fall when a contact
        // takes a pair. Later requests add to it, giving 3 + 24,000 = 24,003, until a request that
        // would pass MaxReservedPairs stops exactly there.
        Assert.Equal(3, ContactEvents.PairsReady);
        // A 2 × 1,000 battle's corpses, twelve pairs each, all get theirs: the step reads over 4,096 touching pairs
        // once hundreds lie on the field.
        Sorvik.Engine.Physics.Physics.ReserveContactPairs(2000 * 12);
        Assert.Equal(3 + 2000 * 12, ContactEvents.PairsReady);
        Sorvik.Engine.Physics.Physics.ReserveContactPairs(ContactEvents.MaxReservedPairs);
        Assert.Equal(ContactEvents.MaxReservedPairs, ContactEvents.PairsReady);
    }

    [Fact]
    public void AListenerAddedWhileAPairTouchesHearsItFromTheNextStep()
    {
        // Both objects have been asked about their handlers (and had none) before the listeners come.
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 1.2f, 0f));
        PhysicsScene.Steps(20);
        Assert.Empty(log);

        // The touch began during the 20 steps above, so the new listeners must hear only "stay"; a
        // late "enter" would show up as an extra entry in the compacted lists.
        box.SceneObject.AddComponent<Recorder>();
        ground.SceneObject.AddComponent<Recorder>();
        PhysicsScene.Steps(3);

        Assert.Equal(["Box: stay Ground"], Compact("Box"));
        Assert.Equal(["Ground: stay Box"], Compact("Ground"));
    }

    [Fact]
    public void ATriggerListenerAddedWhileABallIsInsideHearsItFromTheNextStep()
    {
        // The ball rests on the ground inside the zone; both objects are asked (and have no handlers) each step.
        PhysicsScene.Ground();
        // The zone spans y = -1 to 3, so the ball is inside it from the start and is still inside
        // once it rests on the ground.
        var zone = PhysicsScene.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), "Zone");
        zone.IsTrigger = true;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        PhysicsScene.Steps(20);
        Assert.Empty(log);

        zone.SceneObject.AddComponent<Recorder>();
        ball.AddComponent<Recorder>();
        PhysicsScene.Steps(3);

        Assert.Equal(["Zone: trigger stay Ball"], Compact("Zone"));
        // The ball also hears its collision stays with the ground.
        Assert.Equal(["Ball: trigger stay Zone"], Compact("Ball").Where(e => e.Contains("trigger")).Distinct());
    }

    [Fact]
    public void ABoxThatLandsAndIsLiftedAwayGetsEnterStayExit()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.AddComponent<Recorder>();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 1.2f, 0f));
        box.SceneObject.AddComponent<Recorder>();

        PhysicsScene.Steps(20);
        // Made kinematic before it is moved, the box stays at y = 5 instead of falling again, and
        // the following steps report the end of the touch.
        box.IsKinematic = true;
        box.Position = new Vector3(0f, 5f, 0f);
        PhysicsScene.Steps(2);

        Assert.Equal(["Box: enter Ground", "Box: stay Ground", "Box: exit Ground"], Compact("Box"));
        Assert.Equal(["Ground: enter Box", "Ground: stay Box", "Ground: exit Box"], Compact("Ground"));
    }

    [Fact]
    public void AChildColliderReportsToItsOwnObjectAndToTheBody()
    {
        PhysicsScene.Ground();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0f, 1.5f, 0f);
        body.AddComponent<Rigidbody>();
        body.AddComponent<Recorder>();
        // The foot carries the only collider, while the rigid body sits on its parent. One touch
        // must therefore reach both recorders. The sphere's centre starts at 1.5 - 0.5 = 1 m,
        // which leaves its underside 0.6 m above the ground.
        var foot = new SceneObject("Foot");
        foot.Transform.SetParent(body.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        foot.AddComponent<SphereCollider>().Radius = 0.4f;
        foot.AddComponent<Recorder>();

        PhysicsScene.Steps(15);
        Assert.Contains("Body: enter Ground", log);
        Assert.Contains("Foot: enter Ground", log);
    }

    [Fact]
    public void ATriggerReportsEnterStayExitAndNeverPushes()
    {
        // The zone spans y = -1 to 1 and the scene has no ground, so a ball dropped from y = 2
        // enters, crosses and leaves it. Ending below -3 shows that nothing held it up.
        var zone = PhysicsScene.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f), "Zone");
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<Recorder>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Recorder>();

        PhysicsScene.Steps(40);

        Assert.True(body.Transform.Position.Y < -3f);
        Assert.Equal(["Zone: trigger enter Ball", "Zone: trigger stay Ball", "Zone: trigger exit Ball"], Compact("Zone"));
        Assert.Equal(["Ball: trigger enter Zone", "Ball: trigger stay Zone", "Ball: trigger exit Zone"], Compact("Ball"));
    }

    [Fact]
    public void DisablingAColliderEndsItsContacts()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.AddComponent<Recorder>();
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 0.7f, 0f));
        PhysicsScene.Steps(10);
        // Only the collider goes; the body and its object remain. The ground must still get its
        // exit, with the box's name in it.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        PhysicsScene.Steps(2);
        Assert.Equal(["Ground: enter Box", "Ground: stay Box", "Ground: exit Box"], Compact("Ground"));
    }
}
