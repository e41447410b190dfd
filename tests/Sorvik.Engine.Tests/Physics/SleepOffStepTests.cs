using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Bodies that sleep off the per-step work (a corpse's): asleep they get no messages and no pose writes, and
/// whatever wakes their island (a contact from an awake body, a joint, a push, a setting) brings them back whole.
/// </summary>
public sealed class SleepOffStepTests
{
    private static int stays;

    public SleepOffStepTests()
    {
        PhysicsScene.StartClean();
        stays = 0;
    }

    private sealed class StayCounter : Component
    {
        private void OnCollisionStay(Collision c) => stays++;
    }

    // A box resting on the ground, asleep off the step list, with a counter of its contact messages.
    private static Rigidbody SleepingBox(Vector3 at)
    {
        var box = PhysicsScene.DynamicBox(at, 0.5f);
        box.SleepsOffStep = true;
        box.SceneObject.AddComponent<StayCounter>();
        PhysicsScene.Steps(10);
        Assert.True(stays > 0);
        box.Sleep();
        PhysicsScene.Steps(2);
        Assert.True(box.IsSleeping());
        Assert.False(PhysicsWorld.IsHot(box));
        return box;
    }

    [Fact]
    public void ASleepingBodyGetsNoMessagesAndNoPoseWritesThenResumesWhereItLay()
    {
        PhysicsScene.Ground();
        var box = SleepingBox(new Vector3(0f, 0.25f, 0f));
        long stamp = box.Transform.ChangeStamp;
        var lay = box.Transform.Position;
        stays = 0;
        PhysicsScene.Steps(30);
        Assert.Equal(0, stays);
        Assert.Equal(stamp, box.Transform.ChangeStamp);
        // Woken by a push, it moves on from where it lay and its contacts report again.
        box.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        PhysicsScene.Steps(3);
        Assert.True(PhysicsWorld.IsHot(box));
        Assert.False(box.IsSleeping());
        Assert.True(box.Transform.Position.X > lay.X + 0.05f);
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
        // Once it has slid to a stop its contact with the ground reports again.
        stays = 0;
        PhysicsScene.Steps(30);
        Assert.True(stays > 0);
    }

    public static TheoryData<string> Wakes => new() { "thrown body", "impulse", "explosion", "velocity", "wake up", "teleport", "rescale", "joint" };

    [Theory]
    [MemberData(nameof(Wakes))]
    public void WhateverWakesItsIslandBringsASleeperBackToTheStep(string wake)
    {
        PhysicsScene.Ground();
        var box = SleepingBox(new Vector3(0f, 0.25f, 0f));
        var lay = box.Transform.Position;
        Rigidbody? other = null;
        switch (wake)
        {
            case "thrown body":
                other = PhysicsScene.DynamicBox(new Vector3(-3f, 0.3f, 0f), 0.5f, "Thrown");
                other.Velocity = new Vector3(8f, 0f, 0f);
                break;
            case "impulse":
                box.AddForceAtPosition(new Vector3(0f, 0f, 1f), lay + new Vector3(0f, 0.2f, 0f), ForceMode.Impulse);
                break;
            case "explosion":
                box.AddExplosionForce(40f, lay + new Vector3(-1f, -0.2f, 0f), 5f, 0f, ForceMode.Impulse);
                break;
            case "velocity":
                box.Velocity = new Vector3(0f, 0f, 1.5f);
                break;
            case "wake up":
                box.WakeUp();
                box.Transform.Position = lay + new Vector3(0f, 0.5f, 0f);
                box.SyncPoseFromTransform();
                break;
            case "teleport":
                box.Position = lay + new Vector3(0f, 1f, 0f);
                break;
            case "rescale":
                box.GetComponent<BoxCollider>()!.Size = new Vector3(1.5f);
                break;
            case "joint":
                // A carry: a kinematic hand joined to the body and moved away.
                var hand = PhysicsScene.DynamicBox(lay + new Vector3(0f, 0.6f, 0f), 0.1f, "Hand");
                hand.IsKinematic = true;
                var joint = hand.SceneObject.AddComponent<FixedJoint>();
                joint.ConnectedBody = box;
                PhysicsScene.Steps(1);
                hand.MovePosition(hand.Position + new Vector3(0f, 0.5f, 0f));
                other = hand;
                break;
        }
        bool moved = false;
        for (int i = 0; i < 30 && !moved; i++)
        {
            PhysicsScene.Steps(1);
            moved = Vector3.Distance(box.Transform.Position, lay) > 0.05f;
        }
        Assert.True(moved, $"the body did not move after the {wake}");
        Assert.True(PhysicsWorld.IsHot(box) || box.IsSleeping());
        if (wake == "rescale")
        {
            // The larger box stands on the ground, not in it.
            PhysicsScene.Steps(30);
            Assert.InRange(box.Transform.Position.Y, 0.7f, 0.8f);
        }
        GC.KeepAlive(other);
    }

    [Fact]
    public void AnIslandSleepsAtRestOnlyWhenNothingInItStillMoves()
    {
        PhysicsScene.Ground();
        var below = PhysicsScene.DynamicBox(new Vector3(0f, 0.25f, 0f), 0.5f, "Below");
        var above = PhysicsScene.DynamicBox(new Vector3(0f, 0.76f, 0f), 0.5f, "Above");
        PhysicsScene.Steps(20);
        Assert.Same(below.Phys.Sim!.Island, above.Phys.Sim!.Island);
        // The box on top slides off: while it moves the one below may not sleep, nor does it.
        above.Velocity = new Vector3(1.5f, 0f, 0f);
        Assert.False(below.SleepIfIslandSlowerThan(0.5f));
        Assert.False(above.IsSleeping() || below.IsSleeping());
        PhysicsScene.Steps(45);
        Assert.True(below.SleepIfIslandSlowerThan(0.5f));
        Assert.True(below.IsSleeping());
    }

    [Fact]
    public void BodiesWokenTogetherComeBackToTheStepListInTheOrderOfTheirIds()
    {
        // The per-step list orders the query tree of bodies, so its order must not follow whatever order the
        // physics world hands a woken island's bodies over in: six boxes standing side by side, asleep as one
        // island, are woken by a box thrown into them.
        PhysicsScene.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var box = PhysicsScene.DynamicBox(new Vector3(2.5f - 0.5f * i, 0.25f, 0f), 0.5f, $"Box {i}");
            box.SleepsOffStep = true;
            boxes.Add(box);
        }
        PhysicsScene.Steps(20);
        Assert.All(boxes, b => Assert.Same(boxes[0].Phys.Sim!.Island, b.Phys.Sim!.Island));
        boxes[0].Sleep();
        PhysicsScene.Steps(2);
        Assert.All(boxes, b => Assert.False(PhysicsWorld.IsHot(b)));
        var thrown = PhysicsScene.DynamicBox(new Vector3(-2f, 0.25f, 0f), 0.5f, "Thrown");
        thrown.Velocity = new Vector3(10f, 0f, 0f);
        for (int i = 0; i < 30 && !PhysicsWorld.IsHot(boxes[^1]); i++)
        {
            PhysicsScene.Steps(1);
        }
        Assert.All(boxes, b => Assert.True(PhysicsWorld.IsHot(b)));
        var byId = boxes.OrderBy(b => b.InstanceId).Select(b => b.Phys.HotSlot).ToList();
        Assert.Equal(byId.OrderBy(slot => slot), byId);
    }
}
