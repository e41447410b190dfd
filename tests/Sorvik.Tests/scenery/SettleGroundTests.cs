/*
 * Checks the answers SettleGround gives about a resting body: what supports it, whether it stayed
 * put, how it is pushed off, and how it rides on a carrier. Each test builds its scene from real
 * colliders and bodies, runs a few frames on the shared rig, calls one SettleGround method and
 * compares the result with worked values. Scenes are laid out so that bounds touch their support
 * exactly, and loose bodies ignore gravity so that nothing but the tested call changes their
 * velocity.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.Combat;

namespace Sorvik.Tests.Scenery;

/// <summary>What a resting body lies on, whether it stayed put, and the push that slides it off a character, on real colliders.</summary>
public sealed class SettleGroundTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own rig,
    /// made before the test builds its objects and disposed after it.
    /// </summary>
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A ragdoll as the settle tests see it.</summary>
    private sealed class FakeRagdoll : Component, IRagdollBody
    {
        /// <summary>
        /// Set after the component is added and read through IRagdollBody; it is the only
        /// difference between the two ragdoll cases.
        /// </summary>
        public bool dead;

        public bool IsDeadRagdoll => dead;
    }

    // A 1 m box resting on the ground at x, its top at y = 1.
    private static BoxCollider Box(float x, int layer = Layers.Env)
    {
        var o = new SceneObject("Support") { Layer = layer };
        o.Transform.Position = new Vector3(x, 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        return box;
    }

    /// <summary>
    /// What the classification test puts under the resting body; each value selects one case of its
    /// switch.
    /// </summary>
    public enum Under
    {
        Nothing,
        Ground,
        Body,
        Soldier,
        DeadRagdoll,
        LivingRagdoll,
    }

    [Theory]
    [InlineData(Under.Nothing, SettleGround.Support.None)]
    [InlineData(Under.Ground, SettleGround.Support.Ground)]
    [InlineData(Under.Body, SettleGround.Support.Movable)]
    [InlineData(Under.Soldier, SettleGround.Support.Character)]
    [InlineData(Under.DeadRagdoll, SettleGround.Support.Movable)]
    [InlineData(Under.LivingRagdoll, SettleGround.Support.Character)]
    public void TheSupportBelowIsClassifiedByWhatItIs(Under under, SettleGround.Support expected)
    {
        // Stays null for Nothing, so the later Same check then demands that no support collider is
        // reported.
        Collider? made = null;
        // Bounds 0.2 m high centred at 1.1 have their bottom at y = 1, exactly on the box's top.
        float height = 1.1f;
        switch (under)
        {
            case Under.Nothing:
                height = 5f;
                break;
            case Under.Ground:
                made = Box(0f);
                break;
            case Under.Body:
                made = Box(0f, Layers.Default);
                var body = made.SceneObject.AddComponent<Rigidbody>();
                body.UseGravity = false;
                // Kinematic, so the frames run before the query leave the box where it was placed.
                body.IsKinematic = true;
                break;
            case Under.Soldier:
                // The box gets no body and no character component, so its layer alone has to make
                // it a Character.
                made = Box(0f, Layers.AI);
                break;
            case Under.DeadRagdoll:
            case Under.LivingRagdoll:
                var ragdoll = new SceneObject("Ragdoll").AddComponent<FakeRagdoll>();
                ragdoll.dead = under == Under.DeadRagdoll;
                made = Box(0f, Layers.Default);
                // The collider sits on a child while the ragdoll component sits on its parent, so
                // the classification has to look up the hierarchy.
                made.Transform.SetParent(ragdoll.Transform, worldPositionStays: true);
                break;
        }
        // The resting body's own collider lies in the ray's way and is passed over.
        var self = new SceneObject("Self");
        self.Transform.Position = new Vector3(0f, height, 0f);
        self.AddComponent<SphereCollider>().Radius = 0.1f;
        rig.Frames(3);
        var bounds = new Bounds(new Vector3(0f, height, 0f), new Vector3(0.2f));

        var found = SettleGround.Below(bounds, Physics.DefaultRaycastLayers, self.Transform, 0.04f, out var support);

        Assert.Equal(expected, found);
        Assert.Same(made, support);
        // Classifying the reported collider by itself must agree with the search, and null must
        // give None.
        Assert.Equal(expected, SettleGround.Classify(support));
    }

    [Fact]
    public void StayedAnswersOnlyAfterAPrimingLookAtLeastAFifteenthOfASecondBackOnAStillBody()
    {
        var o = new SceneObject("Resting");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        rig.Frames(1);
        var last = Vector3.Zero;
        // Together with last, this is the memory the caller keeps between calls. Negative infinity
        // means no look yet, and the first call must still answer false.
        float looked = float.NegativeInfinity;

        Assert.False(SettleGround.Stayed(body, ref last, ref looked));
        rig.Frames(3);
        Assert.False(SettleGround.Stayed(body, ref last, ref looked));
        rig.Frames(12);
        Assert.True(SettleGround.Stayed(body, ref last, ref looked));
        // The body has no gravity or velocity, so this 6 cm shift is the only movement since the
        // look that answered true.
        body.Position += new Vector3(0.06f, 0f, 0f);
        rig.Frames(12);
        Assert.False(SettleGround.Stayed(body, ref last, ref looked));
    }

    [Theory]
    // Centred on a 4 m support: the farthest edges, the strongest push (along −x, the first of equal sides).
    [InlineData(10f, -3f, 0f)]
    // On the +x edge: the weakest push, toward it.
    [InlineData(12f, 1.2f, 0f)]
    // Near the −z edge: toward it, 2.5 × 0.2 + 1.2.
    [InlineData(10f, 0f, -1.7f, -1.8f)]
    public void ASlideOffPushesTowardTheNearestEdgeHarderTheFartherItIs(float x, float pushX, float pushZ, float z = 0f)
    {
        var o = new SceneObject("Wide");
        o.Transform.Position = new Vector3(10f, 0.5f, 0f);
        var wide = o.AddComponent<BoxCollider>();
        // The support spans x from 8 to 12 and z from -2 to 2. At the centre the edge is 2 m away,
        // where 2.5 × 2 + 1.2 would be 6.2, but the expected push stops at 3.
        wide.Size = new Vector3(4f, 1f, 4f);
        var body = Loose(new Vector3(x, 1.2f, z));
        rig.Frames(1);

        SettleGround.SlideOff(body, wide);

        Assert.Equal(pushX, body.Velocity.X, 3);
        // The upward part is the same 0.6 in all cases, however far the edge is.
        Assert.Equal(0.6f, body.Velocity.Y, 3);
        Assert.Equal(pushZ, body.Velocity.Z, 3);
    }

    [Fact]
    public void WithoutASupportTheSlideOffPushesAlongTheBodysRight()
    {
        var body = Loose(new Vector3(0f, 5f, 0f));
        // A quarter turn takes the body's right away from world X, so a push along a fixed world
        // axis would fail the test.
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        body.SyncPoseFromTransform();
        rig.Frames(1);
        var right = body.Transform.Right;

        SettleGround.SlideOff(body, null);

        // 1.825 is what 2.5 × distance + 1.2 gives for an edge 0.25 m away.
        Assert.Equal(right.X * 1.825f, body.Velocity.X, 3);
        Assert.Equal(0.6f, body.Velocity.Y, 3);
        Assert.Equal(right.Z * 1.825f, body.Velocity.Z, 3);
    }

    [Theory]
    // A tracked body sliding at 1 m/s is no support; slowed to 0.2 m/s, or untracked, it is.
    [InlineData(1f, true, SettleGround.Support.Ground)]
    [InlineData(0.2f, true, SettleGround.Support.Movable)]
    [InlineData(1f, false, SettleGround.Support.Movable)]
    public void MovingTrackedDebrisBelowIsNoSupport(float speed, bool tracked, SettleGround.Support expected)
    {
        // Its top is at y = 1, under debris that fills 1 to 1.2. The bounds rest on the debris, so
        // the ground is found 0.2 m further down once the debris is passed over.
        Box(0f);
        var o = new SceneObject("Debris");
        o.Transform.Position = new Vector3(0f, 1.1f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
        var debris = o.AddComponent<Rigidbody>();
        debris.UseGravity = false;
        rig.Frames(1);
        if (tracked)
        {
            ScenerySettle.Track(debris, keepShapes: false);
        }
        // Set after the last frame, so no physics step moves or slows the debris before the query.
        debris.Velocity = new Vector3(speed, 0f, 0f);
        var bounds = new Bounds(new Vector3(0f, 1.3f, 0f), new Vector3(0.2f));

        var found = SettleGround.Below(bounds, Physics.DefaultRaycastLayers, null, 0.5f, out _);

        Assert.Equal(expected, found);
        // Moving goes by speed alone: the untracked body at 1 m/s counts as moving although Below
        // still accepts it as support.
        Assert.Equal(speed > 0.5f, SettleGround.Moving(o.GetComponent<Collider>()));
    }

    [Fact]
    public void RidingAlongDropsThePiecesCollidersAndFollowsTheCarrierInPlace()
    {
        // Without gravity the carrier stays still during the frame, so the piece's world position
        // can be compared before and after.
        var carrier = Loose(new Vector3(3f, 2f, 0f));
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(3.2f, 2.5f, 0.1f);
        piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        piece.AddComponent<BoxCollider>();
        var child = new SceneObject("Splinter");
        child.Transform.SetParent(piece.Transform, worldPositionStays: false);
        child.AddComponent<SphereCollider>();
        // Inactive, to show that colliders on switched-off children are removed too.
        child.SetActive(false);
        var pose = piece.Transform.LocalToWorldMatrix;

        SettleGround.RideAlong(piece.Transform, carrier.Transform);
        rig.Frames(1);

        Assert.Same(carrier.Transform, piece.Transform.Parent);
        Assert.Null(piece.GetComponent<Collider>());
        Assert.Null(child.GetComponent<Collider>());
        var now = piece.Transform.LocalToWorldMatrix;
        Assert.True(Vector3.Distance(pose.Translation, now.Translation) < 1e-4f);
        // Nothing happens without one of the two.
        SettleGround.RideAlong(null, carrier.Transform);
        // A null carrier must not detach the piece from the one it already rides on.
        SettleGround.RideAlong(piece.Transform, null);
        Assert.Same(carrier.Transform, piece.Transform.Parent);
    }

    /// <summary>
    /// A body with no collider and no gravity, at rest until a test pushes it, so the velocity read
    /// after a push is the push itself.
    /// </summary>
    private static Rigidbody Loose(Vector3 position)
    {
        var o = new SceneObject("Loose");
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        return body;
    }
}
