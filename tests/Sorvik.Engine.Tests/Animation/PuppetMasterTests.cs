/*
 * Runs a PuppetMaster over three stacked boxes and checks the bodies against the transforms they
 * are meant to follow. Build makes the ground, bodies, joints, nested targets and muscles, and
 * returns them in a Column. A test then changes a target, a velocity or the puppet's state,
 * advances time with PhysicsScene.Steps, and measures the result with Error, Degrees and
 * AssertFinite. The physics scene is shared static state, so it has to be cleaned before a column
 * is built, also between two columns in one test.
 */
using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>
/// A three-body column (legs, torso, head on ball joints) standing on the ground under a puppet, at 30 physics
/// steps a second: it holds its target pose while pinned, follows a turned target, slumps once killed, and lets
/// severed parts go loose.
/// </summary>
public sealed class PuppetMasterTests
{
    private sealed class Column
    {
        public PuppetMaster Puppet = null!;
        public Rigidbody Legs = null!, Torso = null!, Head = null!;
        public Transform LegsTarget = null!, TorsoTarget = null!, HeadTarget = null!;
        /// <summary>
        /// Same order as Targets and as the muscles in Build, so one index picks a body, its target
        /// and its muscle.
        /// </summary>
        public Rigidbody[] Bodies => [Legs, Torso, Head];
        public Transform[] Targets => [LegsTarget, TorsoTarget, HeadTarget];
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one of them; a test
    /// that builds a second column calls StartClean again itself.
    /// </summary>
    public PuppetMasterTests() => PhysicsScene.StartClean();

    private static Rigidbody Body(string name, Vector3 position, Vector3 size, float mass)
    {
        var body = PhysicsScene.DynamicBox(position, 1f, name);
        body.SceneObject.GetComponent<BoxCollider>()!.Size = size;
        body.Mass = mass;
        body.SolverIterations = 12;
        return body;
    }

    private static CharacterJoint Join(Rigidbody child, Rigidbody parent, Vector3 anchor)
    {
        var joint = child.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = parent;
        joint.Anchor = anchor;
        joint.Axis = Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitX;
        return joint;
    }

    private static Transform Target(string name, Transform parent, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        // The parent is set first and the world position after it. With worldPositionStays off, a
        // position set earlier would be read as local to the parent and the target would move away
        // from its body.
        t.SetParent(parent, worldPositionStays: false);
        t.Position = position;
        return t;
    }

    private static Column Build()
    {
        PhysicsScene.Ground();
        var c = new Column
        {
            Legs = Body("Legs", new Vector3(0f, 0.4f, 0f), new Vector3(0.3f, 0.8f, 0.3f), 20f),
            Torso = Body("Torso", new Vector3(0f, 1.1f, 0f), new Vector3(0.35f, 0.6f, 0.25f), 25f),
            Head = Body("Head", new Vector3(0f, 1.55f, 0f), new Vector3(0.2f, 0.3f, 0.2f), 5f),
        };
        // The anchors lie half a box below the child's centre, where the boxes touch: 1.1 - 0.3 =
        // 0.8 is the top of the legs, and 1.55 - 0.15 = 1.4 is the top of the torso.
        var torsoJoint = Join(c.Torso, c.Legs, new Vector3(0f, -0.3f, 0f));
        var headJoint = Join(c.Head, c.Torso, new Vector3(0f, -0.15f, 0f));
        var root = new SceneObject("Puppet");
        var targetRoot = new SceneObject("Targets").Transform;
        // The targets are nested legs, torso, head, so moving or turning one carries those below
        // it. They start exactly on their bodies, which makes the starting error zero.
        c.LegsTarget = Target("LegsT", targetRoot, c.Legs.Position);
        c.TorsoTarget = Target("TorsoT", c.LegsTarget, c.Torso.Position);
        c.HeadTarget = Target("HeadT", c.TorsoTarget, c.Head.Position);
        c.Puppet = root.AddComponent<PuppetMaster>();
        c.Puppet.targetRoot = targetRoot;
        // The legs have no joint, which makes them the root muscle; the order here gives the
        // indexes 0, 1 and 2 that the tests use.
        c.Puppet.muscles =
        [
            new Muscle { body = c.Legs, target = c.LegsTarget },
            new Muscle { body = c.Torso, target = c.TorsoTarget, joint = torsoJoint },
            new Muscle { body = c.Head, target = c.HeadTarget, joint = headJoint },
        ];
        return c;
    }

    private static float Degrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can push the dot just above 1, where Acos gives NaN, hence the Min. A dot of 0.7071
        // gives 2 * 45 = 90 degrees.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    private static void AssertFinite(Column c)
    {
        foreach (var b in c.Bodies)
        {
            var p = b.Position;
            var q = b.Rotation;
            // One NaN or infinity among the seven numbers makes the whole sum non-finite, so a
            // single check covers them.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W), $"{b.Name} went to {p} {q}");
        }
    }

    /// <summary>The largest rotation and position error of the bodies against their targets.</summary>
    private static (float Degrees, float Metres) Error(Column c)
    {
        float degrees = 0f, metres = 0f;
        for (int i = 0; i < 3; i++)
        {
            degrees = MathF.Max(degrees, Degrees(c.Bodies[i].Rotation, c.Targets[i].Rotation));
            metres = MathF.Max(metres, Vector3.Distance(c.Bodies[i].Position, c.Targets[i].Position));
        }
        return (degrees, metres);
    }

    [Fact]
    public void APinnedPuppetHoldsItsStandingPoseForFiveSecondsWhileTheSameColumnWithoutItFalls()
    {
        var c = Build();
        // A nudge that topples an undriven column.
        c.Head.Velocity = new Vector3(0.6f, 0f, 0f);
        float worst = 0f, drift = 0f;
        for (int i = 0; i < 150; i++)
        {
            // One step at a time, so that the worst error over the five seconds (150 steps at 30 a
            // second) is caught and not just the last one.
            PhysicsScene.Steps(1);
            var (degrees, metres) = Error(c);
            worst = MathF.Max(worst, degrees);
            drift = MathF.Max(drift, metres);
        }
        AssertFinite(c);
        Assert.True(c.Puppet.IsAlive && c.Puppet.IsPuppetInitialized);
        Assert.True(worst < 4f, $"the pose strayed {worst} degrees");
        Assert.True(drift < 0.05f, $"the pose strayed {drift} m");

        PhysicsScene.StartClean();
        var loose = Build();
        // Same column, same push, but no drive from the puppet: this shows the push really topples
        // it, without which the first half would prove little.
        loose.Puppet.Enabled = false;
        loose.Head.Velocity = new Vector3(0.6f, 0f, 0f);
        PhysicsScene.Steps(150);
        Assert.True(loose.Head.Position.Y < 1.2f, $"without the puppet the head still stands at {loose.Head.Position.Y}");
    }

    [Fact]
    public void TheMusclesFollowATurnedTargetAndOnlyAMuscleIgnoringItsLimitsGoesPastTheJointsRange()
    {
        // The torso's target bends 30 degrees about the swing axis, within the 40 degree swing: both reach it.
        // At 70 degrees the limited joint stops near 40, the one ignoring its limits reaches the target.
        foreach (var (bend, ignore, reaches) in new[] { (30f, false, true), (70f, false, false), (70f, true, true) })
        {
            PhysicsScene.StartClean();
            var c = Build();
            c.Puppet.muscles[1].ignoreAngularLimits = ignore;
            PhysicsScene.Steps(2);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend * MathF.PI / 180f);
            var waist = c.LegsTarget.Position + new Vector3(0f, 0.4f, 0f);
            // Turns the torso's target about the waist at height 0.8, not about its own centre, so
            // the target stays where the joint lets the torso go. At 70 degrees the centre moves
            // from 0.3 above the waist to about 0.10 above and 0.28 to the side.
            c.TorsoTarget.SetPositionAndRotation(waist + Vector3.Transform(new Vector3(0f, 0.3f, 0f), turn), turn);
            PhysicsScene.Steps(90);
            AssertFinite(c);
            float off = Degrees(c.Torso.Rotation, c.TorsoTarget.Rotation);
            // The joint limits the angle between torso and legs, so the stopped case is measured
            // against the legs and the reaching cases against the target.
            float leaned = Degrees(c.Torso.Rotation, c.Legs.Rotation);
            if (reaches)
            {
                Assert.True(off < 5f, $"bend {bend}, ignore {ignore}: the torso stays {off} degrees off its target");
            }
            else
            {
                Assert.InRange(leaned, 30f, 50f);
            }
        }
    }

    [Fact]
    public void AKilledPuppetWeakensOverItsDyingTimeThenSlumpsFullyDead()
    {
        var c = Build();
        // A dying time of 1 s is 30 steps: after 15 the kill is still running, and after 31 it
        // must be over.
        c.Puppet.stateSettings = new PuppetStateSettings(1f, 0.01f);
        PhysicsScene.Steps(10);
        c.Head.Velocity = new Vector3(0.6f, 0f, 0f);
        c.Puppet.Kill();
        Assert.True(c.Puppet.IsKilling && !c.Puppet.IsAlive && !c.Puppet.IsFullyDead);
        PhysicsScene.Steps(15);
        Assert.True(c.Puppet.IsKilling, "half the dying time is not the end of it");
        PhysicsScene.Steps(16);
        Assert.True(c.Puppet.IsFullyDead && !c.Puppet.IsKilling);
        PhysicsScene.Steps(90);
        AssertFinite(c);
        Assert.True(c.Head.Position.Y < 1.0f, $"the dead puppet's head still stands at {c.Head.Position.Y}");
        // A second kill does not bring it back.
        c.Puppet.Kill();
        Assert.True(c.Puppet.IsFullyDead);
    }

    [Fact]
    public void ShorteningTheDyingTimeMidKillEndsTheKillSooner()
    {
        var c = Build();
        c.Puppet.Kill(new PuppetStateSettings(10f, 0f));
        PhysicsScene.Steps(3);
        Assert.True(c.Puppet.IsKilling);
        // The three steps have used up 0.1 s of the 10 s. With the time cut to 0.01 s that is
        // already past the end, so the next step must finish the kill.
        c.Puppet.stateSettings.killDuration = 0.01f;
        PhysicsScene.Steps(1);
        Assert.True(c.Puppet.IsFullyDead);
    }

    [Fact]
    public void ASeveredMuscleAndThoseBelowItGoLooseWhileTheRestHolds()
    {
        var c = Build();
        PhysicsScene.Steps(5);
        // Severing the torso takes the head with it, as the head hangs from it, while the legs
        // keep their muscle.
        c.Puppet.SeverMuscle(1);
        Assert.True(c.Puppet.muscles[1].severed && c.Puppet.muscles[2].severed && !c.Puppet.muscles[0].severed);
        c.Head.Velocity = new Vector3(0.6f, 0f, 0f);
        PhysicsScene.Steps(120);
        AssertFinite(c);
        float legs = Vector3.Distance(c.Legs.Position, c.LegsTarget.Position);
        float leaned = Degrees(c.Torso.Rotation, c.Legs.Rotation);
        Assert.True(legs < 0.1f && leaned > 25f, $"legs {legs} m off their target, torso leaned {leaned} degrees");
    }

    [Fact]
    public void MoveToTargetPutsTheBodiesOnTheTargetsAtRestAndAMuscleIsFoundByItsBody()
    {
        var c = Build();
        PhysicsScene.Steps(2);
        var shift = new Vector3(2f, 0f, 1f);
        // Shifts the other two targets too, through the nesting, so all three bodies have to jump.
        c.LegsTarget.Position += shift;
        c.Head.Velocity = new Vector3(3f, 0f, 0f);
        c.Puppet.MoveToTarget();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(c.Bodies[i].Position, c.Targets[i].Position) < 1e-4f);
        }
        Assert.Equal(Vector3.Zero, c.Head.Velocity);
        Assert.Equal(2, c.Puppet.MuscleIndexOf(c.Head));
        Assert.Equal(-1, c.Puppet.MuscleIndexOf(PhysicsScene.DynamicBox(Vector3.One)));
        // The links follow the joints: the head is joined to the torso (1), and the legs list only
        // their direct child, not the head.
        Assert.Equal(1, c.Puppet.muscles[2].parentIndex);
        Assert.Equal([1], c.Puppet.muscles[0].childIndexes);
    }

    [Fact]
    public void APuppetIsListedWhileItExistsAndItsWarmStepsAllocateNothing()
    {
        var c = Build();
        Assert.Equal(1, ActiveRagdollPuppets.Count);
        Assert.Same(c.Puppet, ActiveRagdollPuppets.Get(0));
        // Lets first-use allocations happen before the counted steps.
        PhysicsScene.Steps(30);
        long bytes = AllocationCount.During(() => PhysicsScene.Steps(5));
        Assert.Equal(0L, bytes);
        EngineObject.DestroyImmediate(c.Puppet.SceneObject);
        Assert.Equal(0, ActiveRagdollPuppets.Count);
    }
}
