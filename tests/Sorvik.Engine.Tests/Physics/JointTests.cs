using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class JointTests
{
    private static readonly List<float> breaks = new();

    public JointTests()
    {
        PhysicsScene.StartClean();
        breaks.Clear();
    }

    private sealed class BreakListener : Component
    {
        private void OnJointBreak(float force) => breaks.Add(force);
    }

    private static Rigidbody Link(int i, Rigidbody? above)
    {
        var body = PhysicsScene.DynamicBox(new Vector3(0f, 10f - i * 1.1f, 0f), 0.5f, $"Link {i}");
        var hinge = body.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        hinge.Anchor = new Vector3(0f, 0.55f, 0f);
        hinge.ConnectedBody = above;
        return body;
    }

    [Fact]
    public void AChainHangsFromItsAnchorWithItsLinksApart()
    {
        Rigidbody? above = null;
        var links = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            above = Link(i, above);
            links.Add(above);
        }
        links[^1].AddForce(new Vector3(30f, 0f, 0f), ForceMode.Impulse);
        PhysicsScene.Steps(240);

        // The top joint holds its point at (0, 10.55); every link hangs below the one above, about 1.1 m apart.
        var topAnchor = links[0].Transform.TransformPoint(new Vector3(0f, 0.55f, 0f));
        Assert.True(Vector3.Distance(topAnchor, new Vector3(0f, 10.55f, 0f)) < 0.05f);
        for (int i = 1; i < links.Count; i++)
        {
            float gap = Vector3.Distance(links[i].Transform.Position, links[i - 1].Transform.Position);
            Assert.InRange(gap, 1.05f, 1.15f);
            Assert.True(links[i].Transform.Position.Y < links[i - 1].Transform.Position.Y);
        }
        Assert.False(links[0].GetComponent<HingeJoint>()!.IsBroken);
    }

    [Fact]
    public void AHingeSpringTurnsItsBodyAmongJointsWithoutSpringsAndNothingTurnsWithoutIt()
    {
        foreach (bool spring in new[] { false, true })
        {
            PhysicsScene.StartClean();
            // Character joints, which have no work in the substeps, built before and after the hinge.
            PhysicsScene.DynamicBox(new Vector3(10f, 5f, 0f), 0.5f, "First").SceneObject.AddComponent<CharacterJoint>();
            var box = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.5f, "Turned");
            var hinge = box.SceneObject.AddComponent<HingeJoint>();
            hinge.Axis = Vector3.UnitY;
            hinge.Spring = new JointSpring { Spring = 20f, Damper = 2f, TargetPosition = 45f };
            hinge.UseSpring = spring;
            PhysicsScene.DynamicBox(new Vector3(-10f, 5f, 0f), 0.5f, "Last").SceneObject.AddComponent<CharacterJoint>();
            PhysicsScene.Steps(10);
            // Only the spring turns the box about the upright axis (which way it ends up is not asked here).
            Assert.True(spring == MathF.Abs(hinge.Angle) > 5f, $"spring {spring}: angle {hinge.Angle}");
        }
    }

    /// <summary>How far the box has turned about +Y from its start, degrees, right-handed, read from its transform.</summary>
    private static float TurnAboutUp(Rigidbody box)
    {
        var x = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
        return MathF.Atan2(-x.Z, x.X) * (180f / MathF.PI);
    }

    [Theory]
    [InlineData("spring", 45f, false)]
    [InlineData("spring", -45f, false)]
    [InlineData("spring", 45f, true)]
    [InlineData("limits", 1f, false)]
    [InlineData("limits", -1f, false)]
    [InlineData("limits", -1f, true)]
    [InlineData("motor", 90f, false)]
    [InlineData("motor", -90f, false)]
    [InlineData("motor", 90f, true)]
    public void AHingeSpringLimitsAndMotorAllCountTheBodysTurnTheSameWayAsItsAngle(string part, float value, bool onABody)
    {
        // A box on an upright hinge, so gravity does not turn it: joined to the world, or to a second box beside
        // it that falls with it. The spring's target, the limits and the motor's speed are all measured
        // right-handed about the axis, as the box's turn relative to what it is joined to is.
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.5f, "Turned");
        var other = onABody ? PhysicsScene.DynamicBox(new Vector3(0.6f, 5f, 0f), 0.5f, "Other") : null;
        var hinge = box.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.ConnectedBody = other;
        switch (part)
        {
            case "spring":
                hinge.Spring = new JointSpring { Spring = 5f, Damper = 1f, TargetPosition = value };
                hinge.UseSpring = true;
                break;
            case "limits":
                hinge.Limits = new JointLimits(-30f, 60f);
                hinge.UseLimits = true;
                break;
            case "motor":
                hinge.Motor = new JointMotor { TargetVelocity = value, Force = 10f };
                hinge.UseMotor = true;
                break;
        }
        PhysicsScene.Steps(1);
        for (int i = 0; i < (part == "motor" ? 30 : 90); i++)
        {
            if (part == "limits")
            {
                // A steady push one way, well past the limit on that side.
                box.AddTorque(new Vector3(0f, value * 0.5f, 0f));
            }
            PhysicsScene.Steps(1);
        }

        float turn = TurnAboutUp(box) - (other is null ? 0f : TurnAboutUp(other));
        string seen = $"{part} {value} on a body {onABody}: turned {turn}, angle {hinge.Angle}, velocity {hinge.Velocity}";
        Assert.True(MathF.Abs(hinge.Angle - turn) < 2f, seen);
        switch (part)
        {
            case "spring":
                Assert.True(MathF.Abs(turn - value) < 4f, seen);
                break;
            case "limits":
                Assert.True(MathF.Abs(turn - (value > 0f ? 60f : -30f)) < 5f, seen);
                break;
            case "motor":
                // Up to speed within the second, turning the way of its target speed.
                Assert.True(MathF.Abs(hinge.Velocity - value) < 10f, seen);
                Assert.InRange(turn * MathF.Sign(value), 60f, 95f);
                break;
        }
    }

    [Theory]
    // bounciness of the limits, speed of the swing into the limit (degrees per second), the limit (degrees)
    [InlineData(0f, 240f, 40f)]
    [InlineData(0.2f, 240f, 40f)]
    [InlineData(0.6f, 240f, 40f)]
    [InlineData(0.2f, -240f, 40f)]
    [InlineData(0.2f, 360f, 95f)]
    // Too slow to rebound: the limit stops it.
    [InlineData(0.6f, 20f, 4f)]
    public void AHingeSwungHardIntoABouncyLimitComesBackAtItsShareOfTheSpeed(float bounciness, float speed, float end)
    {
        // A leaf hung at one edge on an upright hinge, like a door, swung into the end of its swing.
        var leaf = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.5f, "Leaf");
        var hinge = leaf.SceneObject.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.Anchor = new Vector3(-0.25f, 0f, 0f);
        hinge.Limits = new JointLimits(-end, end) { Bounciness = bounciness };
        hinge.UseLimits = true;
        Assert.Equal(bounciness, hinge.Limits.Bounciness);
        PhysicsScene.Steps(1);
        var spin = new Vector3(0f, speed * (MathF.PI / 180f), 0f);
        leaf.AngularVelocity = spin;
        leaf.Velocity = Vector3.Cross(spin, leaf.Transform.Position - leaf.Transform.TransformPoint(hinge.Anchor));

        float limit = MathF.Sign(speed) * end, farthest = 0f;
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < 15; i++)
        {
            PhysicsScene.Steps(1);
            farthest = MathF.Max(farthest, hinge.Angle * MathF.Sign(speed));
            seen.Append($" {hinge.Angle:0.0}/{hinge.Velocity:0}");
        }
        // It reaches the limit, then comes back at its share of the speed without swinging through the limit first;
        // without a bounce it stops there, eased back only as the limit corrects the little it swung past.
        float back = -hinge.Velocity * MathF.Sign(speed);
        bool rebounds = MathF.Abs(speed) >= HingeJoint.MinBounceSpeed && bounciness > 0f;
        if (rebounds)
        {
            Assert.True(farthest > end - 4f && farthest < end + 1f, $"farthest {farthest}:{seen}");
            Assert.True(MathF.Abs(back - bounciness * MathF.Abs(speed)) < 0.15f * bounciness * MathF.Abs(speed) + 3f, $"back at {back}:{seen}");
            Assert.True(MathF.Abs(hinge.Angle) < end - 2f, $"{seen}");
        }
        else
        {
            Assert.True(farthest > end - 4f && farthest < end + 5f, $"farthest {farthest}:{seen}");
            Assert.True(back < 0.1f * MathF.Abs(speed) + 4f, $"back at {back}:{seen}");
            Assert.True(MathF.Abs(hinge.Angle - limit) < 5f, $"{seen}");
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ALimitsBouncinessIsKeptBetweenNoneAndAll(float given, float kept)
    {
        var hinge = PhysicsScene.DynamicBox(Vector3.Zero, 0.5f, "Leaf").SceneObject.AddComponent<HingeJoint>();
        hinge.Limits = new JointLimits(-10f, 10f) { Bounciness = given };
        Assert.Equal(kept, hinge.Limits.Bounciness);
    }

    [Fact]
    public void AJointBreaksAboveItsBreakForceAndTellsItsObject()
    {
        var light = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.5f, "Light");
        var lightJoint = light.SceneObject.AddComponent<FixedJoint>();
        lightJoint.BreakForce = 50f;
        var heavy = PhysicsScene.DynamicBox(new Vector3(3f, 5f, 0f), 0.5f, "Heavy");
        heavy.Mass = 20f;
        var heavyJoint = heavy.SceneObject.AddComponent<FixedJoint>();
        heavyJoint.BreakForce = 50f;
        heavy.SceneObject.AddComponent<BreakListener>();
        light.SceneObject.AddComponent<BreakListener>();

        PhysicsScene.Steps(20);

        // Holding 1 kg takes about 9.8 N; holding 20 kg about 196 N.
        Assert.False(lightJoint.IsBroken);
        Assert.InRange(lightJoint.CurrentForce.Length(), 5f, 15f);
        Assert.True(heavyJoint.IsBroken);
        Assert.True(heavyJoint.IsDestroyed);
        Assert.Single(breaks);
        Assert.True(breaks[0] > 50f);
        Assert.Equal(breaks[0], heavyJoint.CurrentForce.Length(), 3);
        Assert.True(heavy.Transform.Position.Y < 4f);
        Assert.InRange(light.Transform.Position.Y, 4.95f, 5.05f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(0f)]
    public void ACharacterJointHoldsAHangingLimbWithinItsSwingLimit(float swing)
    {
        // A limb hangs from a fixed shoulder and is kicked sideways: it stays on its socket and, with a
        // limit, swings no further than the limit allows (with a little give).
        var shoulder = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.3f, "Shoulder");
        shoulder.IsKinematic = true;
        var limb = PhysicsScene.DynamicBox(new Vector3(0f, 4.4f, 0f), 0.2f, "Limb");
        var joint = limb.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = shoulder;
        joint.Anchor = new Vector3(0f, 0.6f, 0f);
        joint.Axis = -Vector3.UnitY;
        joint.Swing1Limit = new SoftJointLimit(swing);
        joint.Swing2Limit = new SoftJointLimit(swing);
        PhysicsScene.Steps(2);
        limb.AddForce(new Vector3(1.5f, 0f, 0f), ForceMode.Impulse);
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            PhysicsScene.Steps(1);
            var hang = Vector3.Normalize(limb.Transform.Position - new Vector3(0f, 5f, 0f));
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(-hang.Y, -1f, 1f)) * 180f / MathF.PI);
            float off = Vector3.Distance(limb.Transform.TransformPoint(joint.Anchor), new Vector3(0f, 5f, 0f));
            Assert.True(off < 0.1f, $"step {i}: the limb is {off} m off its socket");
        }
        Assert.InRange(widest, swing * 0.5f, swing + 12f);
    }

    [Fact]
    public void AParkedChainCostsNoStepWorkYetHoldsAndBreaksAsUsualOnceWoken()
    {
        // A chain kept aside weightless and parked, with its joints built while it waits: it leaves the per-step
        // work. Woken and weighed down, the chain hangs from its anchor again and its weak joint breaks.
        Rigidbody? above = null;
        var links = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            above = Link(i, above);
            above.UseGravity = false;
            above.Park();
            links.Add(above);
        }
        var weak = links[^1].GetComponent<HingeJoint>()!;
        links[^1].SceneObject.AddComponent<BreakListener>();
        PhysicsScene.Steps(10);
        Assert.True(weak.IsBuilt);
        // A limit set on a built joint counts from the next step.
        weak.BreakForce = 40f;
        foreach (var b in links.Where(b => !b.IsSleeping()))
        {
            b.Park();
        }
        PhysicsScene.Steps(5);
        Assert.Equal(0, Sorvik.Engine.Physics.Physics.LastStepTimings.HotBodies);
        Assert.Empty(breaks);

        links[^1].Mass = 10f;
        foreach (var b in links)
        {
            b.UseGravity = true;
            b.WakeUp();
        }
        PhysicsScene.Steps(60);
        Assert.True(weak.IsBroken);
        Assert.Single(breaks);
        Assert.True(links[^1].Transform.Position.Y < 7f);
        var topAnchor = links[0].Transform.TransformPoint(new Vector3(0f, 0.55f, 0f));
        Assert.True(Vector3.Distance(topAnchor, new Vector3(0f, 10.55f, 0f)) < 0.05f);
        Assert.InRange(Vector3.Distance(links[1].Transform.Position, links[0].Transform.Position), 1.05f, 1.15f);
    }

    /// <summary>A ragdoll-like chain of three links joined by character joints, the top one to the world, breakable.</summary>
    private static List<Rigidbody> Limbs(Vector3 top)
    {
        var links = new List<Rigidbody>();
        Rigidbody? above = null;
        for (int i = 0; i < 3; i++)
        {
            var body = PhysicsScene.DynamicBox(top - new Vector3(0f, i * 1.1f, 0f), 0.5f, $"Limb {i}");
            var joint = body.SceneObject.AddComponent<CharacterJoint>();
            joint.Anchor = new Vector3(0f, 0.55f, 0f);
            joint.ConnectedBody = above;
            joint.BreakForce = 1e6f;
            above = body;
            links.Add(body);
        }
        return links;
    }

    /// <summary>Joints the steps' joint walks visited while a new chain is made each frame beside <paramref name="parked"/> parked ones.</summary>
    private static long VisitsBesideParkedChains(int parked, out List<Rigidbody> woken)
    {
        PhysicsScene.StartClean();
        var kept = new List<Rigidbody>();
        for (int i = 0; i < parked; i++)
        {
            foreach (var b in Limbs(new Vector3(3f * (i % 20), 10f, 3f * (i / 20))))
            {
                b.UseGravity = false;
                kept.Add(b);
            }
        }
        for (int i = 0; i < 60 && (i < 2 || Sorvik.Engine.Physics.Physics.LastStepTimings.HotBodies > 0); i++)
        {
            foreach (var b in kept.Where(b => !b.IsSleeping()))
            {
                b.Park();
            }
            PhysicsScene.Steps(1);
        }
        Assert.Equal(0, Sorvik.Engine.Physics.Physics.LastStepTimings.HotBodies);
        // The step after the last went off the list sees their joints leave the live lists, once.
        PhysicsScene.Steps(1);
        long before = Sorvik.Engine.Physics.Physics.JointsVisited;
        // Each frame makes a falling chain, as a restore makes a ragdoll per record, and one made earlier is parked.
        var made = new List<List<Rigidbody>>();
        for (int i = 0; i < 6; i++)
        {
            made.Add(Limbs(new Vector3(-50f - 3f * i, 10f, -50f)));
            if (i >= 2)
            {
                made[i - 2].ForEach(b => b.Park());
            }
            PhysicsScene.Steps(1);
        }
        long visits = Sorvik.Engine.Physics.Physics.JointsVisited - before;
        woken = kept.GetRange(0, 3);
        return visits;
    }

    [Fact]
    public void JointWalksFollowTheLiveJointsAndAParkedRagdollHoldsOnceWoken()
    {
        // The joints of 10 or 200 parked chains cost the steps nothing: the walks visit the same joints either way.
        long few = VisitsBesideParkedChains(10, out _);
        long many = VisitsBesideParkedChains(200, out var limbs);
        Assert.True(few > 0);
        Assert.Equal(few, many);

        // A parked chain woken under gravity hangs from its anchor with its links held together.
        foreach (var b in limbs)
        {
            b.UseGravity = true;
            b.WakeUp();
        }
        limbs[^1].AddForce(new Vector3(20f, 0f, 0f), ForceMode.Impulse);
        PhysicsScene.Steps(90);
        var topAnchor = limbs[0].Transform.TransformPoint(new Vector3(0f, 0.55f, 0f));
        Assert.True(Vector3.Distance(topAnchor, new Vector3(0f, 10.55f, 0f)) < 0.05f, $"top off by {Vector3.Distance(topAnchor, new Vector3(0f, 10.55f, 0f))}");
        for (int i = 1; i < limbs.Count; i++)
        {
            Assert.InRange(Vector3.Distance(limbs[i].Transform.Position, limbs[i - 1].Transform.Position), 1.0f, 1.2f);
            Assert.True(limbs[i].GetComponent<CharacterJoint>()!.IsBuilt);
        }
        Assert.True(limbs[^1].Transform.Position.X > 0.2f, "the pushed limb swung");
    }
}
