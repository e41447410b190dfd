/*
 * Follows DetachedCharacterAttachmentPhysics from Initialize to its own removal, along with the
 * pure limit functions of CharacterAttachmentImpact. Piece makes a small loose body and Owner the
 * soldier or corpse it came off; Initialize links the two and takes the impact's identity and
 * launch speed. From there the tests either ask the component directly or run frames through the
 * rig, since separation and rest checks need time to pass. An owner of null leaves out the
 * collision part, and a launch speed of 0 leaves out the limit on the first push.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>
/// A knocked-off piece over real frames: its launch numbers, the bounded first push, passing through the body it
/// left (for good when that body is a corpse), and its rest checks on flat ground.
/// </summary>
public sealed class DetachedCharacterAttachmentPhysicsTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static float Now => Time.TimeSinceLevelLoad;

    /// <summary>Holds its body at a velocity each physics step and keeps it awake.</summary>
    private sealed class Drift : Component
    {
        public Vector3 velocity;

        protected override void FixedUpdate()
        {
            var b = GetComponent<Rigidbody>();
            // Retirement takes the Rigidbody away while this component stays, so later steps must
            // cope with finding none or a destroyed one.
            if (b is null || !b)
            {
                return;
            }
            b.Velocity = velocity;
            // Kept awake, the body cannot be put to sleep by the physics engine, so only the
            // piece's own rest checks can end it.
            b.WakeUp();
        }
    }

    private sealed class SleepListener : Component
    {
        public int Slept;

        /// <summary>
        /// Nothing here calls this directly; the retirement test expects it to have run exactly
        /// once by the end.
        /// </summary>
        private void sleep() => Slept++;
    }

    private static Rigidbody Piece(Vector3 position, float mass = 0.75f)
    {
        var o = new SceneObject("Headgear_Helmet");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>
    /// The torso box reaches from the ground to 1.4 and the head sphere from 1.48 to 1.72. What
    /// makes the owner a corpse or a living unit is the component on its root: RagdollController or
    /// Health.
    /// </summary>
    private static (Transform Root, BoxCollider Torso, SphereCollider Head) Owner(Vector3 position, bool corpse)
    {
        var root = new SceneObject(corpse ? "Corpse" : "Soldier");
        root.Transform.Position = position;
        var torso = root.AddComponent<BoxCollider>();
        torso.Size = new Vector3(0.5f, 1.4f, 0.3f);
        torso.Center = new Vector3(0f, 0.7f, 0f);
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var headCollider = head.AddComponent<SphereCollider>();
        headCollider.Radius = 0.12f;
        if (corpse)
        {
            root.AddComponent<RagdollController>();
        }
        else
        {
            root.AddComponent<Health>();
        }
        return (root.Transform, torso, headCollider);
    }

    /// <summary>
    /// The speed stays between 1.25 and 4.5. Damage of 4 and below gives the lower bound and 80 and
    /// above the upper. 42 lies halfway between 4 and 80 and gives the middle speed, 1.25 + 3.25 /
    /// 2 = 2.875.
    /// </summary>
    [Theory]
    [InlineData(80f, 4.5f)]
    [InlineData(200f, 4.5f)]
    [InlineData(4f, 1.25f)]
    [InlineData(0f, 1.25f)]
    [InlineData(42f, 2.875f)]
    public void LaunchSpeedRisesWithRawDamageBetweenItsBounds(float rawDamage, float speed) =>
        Assert.Equal(speed, CharacterAttachmentImpact.GetDetachedLaunchVelocity(rawDamage), 4);

    [Fact]
    public void InheritedMotionAndPushesAreShortenedKeepingTheirDirection()
    {
        // A length of 50 is cut to 20, so x falls from 30 to 12 and its share of the length stays
        // 0.6. The second vector has length 5 and passes unchanged.
        var fast = CharacterAttachmentImpact.LimitInheritedMotion(new Vector3(30f, 0f, 40f));
        Assert.Equal(20f, fast.Length(), 4);
        Assert.Equal(0.6f, fast.X / 20f, 4);
        Assert.Equal(new Vector3(3f, 4f, 0f), CharacterAttachmentImpact.LimitInheritedMotion(new Vector3(3f, 4f, 0f)));

        Assert.Equal(new Vector3(0f, 0f, 2f), CharacterAttachmentImpact.LimitDetachedExternalImpulse(new Vector3(0f, 0f, 9f), 2f));
        Assert.Equal(new Vector3(1f, 1f, 0f), CharacterAttachmentImpact.LimitDetachedExternalImpulse(new Vector3(1f, 1f, 0f), 2f));
        // A push that is not a number, and a limit that is infinite or zero, both end in no push
        // at all, so no bad value reaches the physics.
        Assert.Equal(Vector3.Zero, CharacterAttachmentImpact.LimitDetachedExternalImpulse(new Vector3(float.NaN, 0f, 0f), 2f));
        Assert.Equal(Vector3.Zero, CharacterAttachmentImpact.LimitDetachedExternalImpulse(new Vector3(1f, 0f, 0f), float.PositiveInfinity));
        Assert.Equal(Vector3.Zero, CharacterAttachmentImpact.LimitDetachedExternalImpulse(new Vector3(1f, 0f, 0f), 0f));
    }

    [Fact]
    public void TheKnockingImpactsFirstPushIsLimitedToMassTimesLaunchSpeedAndLaterPushesAreNot()
    {
        var body = Piece(new Vector3(0f, 1f, 0f), mass: 0.75f);
        var physics = body.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        physics.Initialize(body, null, 77L, 4.5f);
        var push = new Vector3(0f, 0f, 10f);

        // Zero means no impact and matches nothing.
        Assert.False(physics.MatchesConsumedImpactIdentity(0L));
        Assert.True(physics.MatchesConsumedImpactIdentity(77L));
        // Another impact's push is left alone and leaves the first push pending.
        Assert.Equal(push, physics.ConsumeInitialExternalImpulse(push, 78L));
        Assert.Equal(push, physics.ConsumeInitialExternalImpulse(push, 0L));
        // The limit is 0.75 × 4.5 = 3.375, so the push of 10 is shortened. This uses up the limit,
        // and the same identity gets its full push the next time.
        var first = physics.ConsumeInitialExternalImpulse(push, 77L);
        Assert.Equal(0.75f * 4.5f, first.Length(), 4);
        Assert.Equal(1f, Vector3.Normalize(first).Z, 4);
        Assert.Equal(push, physics.ConsumeInitialExternalImpulse(push, 77L));

        // Without a limit from the detach nothing is pending.
        var other = Piece(new Vector3(3f, 1f, 0f));
        var free = other.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        free.Initialize(other, null, 5L, 0f);
        Assert.Equal(push, free.ConsumeInitialExternalImpulse(push, 5L));
    }

    [Fact]
    public void ABulletsFirstPushOnThePieceItKnockedOffChangesItsSpeedByAtMostTheLaunchSpeed()
    {
        var body = Piece(new Vector3(0f, 3f, 0f), mass: 0.75f);
        // Without gravity and drag, the speed along z comes from the pushes alone.
        body.UseGravity = false;
        body.Drag = 0f;
        var physics = body.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        physics.Initialize(body, null, 9L, 4.5f);
        var bullet = new SceneObject("Bullet").AddComponent<Sorvik.Weapons.Ballistics.Projectile>();
        var collider = body.GetComponent<BoxCollider>()!;
        rig.Frames(1);

        // The bullet carries the identity of the impact that knocked the piece off; it has to
        // equal the 9 given to Initialize for the limit to apply. Unlimited, the push would add 40
        // to the speed.
        bullet.pendingAttachmentImpulseSelectionIdentity = 9L;
        bullet.InteractRigidbody(collider, body.Position, new Vector3(0f, 0f, 10f));
        rig.Frames(1);
        Assert.Equal(0L, bullet.pendingAttachmentImpulseSelectionIdentity);
        Assert.Equal(4.5f, body.Velocity.Z, 1);

        // The same bullet's next push is its full threefold impulse: 30 / 0.75 more speed.
        bullet.pendingAttachmentImpulseSelectionIdentity = 9L;
        bullet.InteractRigidbody(collider, body.Position, new Vector3(0f, 0f, 10f));
        rig.Frames(1);
        Assert.Equal(44.5f, body.Velocity.Z, 1);
    }

    [Fact]
    public void APieceOffALivingUnitPassesThroughItUntilClearThenCollidesAgain()
    {
        var (root, torso, head) = Owner(Vector3.Zero, corpse: false);
        var body = Piece(new Vector3(0f, 1.65f, 0f));
        body.UseGravity = false;
        var collider = body.GetComponent<BoxCollider>()!;
        var physics = body.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        physics.Initialize(body, root, 1L, 0f);
        Assert.True(Physics.GetIgnoreCollision(collider, head));
        Assert.True(Physics.GetIgnoreCollision(collider, torso));
        // One pair for each of the owner's two colliders.
        Assert.Equal(2, physics.IgnoredPairs.Count);

        // Still inside the head: the pairs stay off past several checks.
        rig.Frames(60);
        Assert.True(Physics.GetIgnoreCollision(collider, head));
        // Two units sideways is clear of both colliders, so the next checks may restore the
        // collisions.
        body.Position = new Vector3(2f, 1.65f, 0f);
        body.Velocity = Vector3.Zero;
        rig.Frames(30);

        Assert.False(Physics.GetIgnoreCollision(collider, head));
        Assert.False(Physics.GetIgnoreCollision(collider, torso));
        Assert.False(physics.collisionPairsIgnored);
    }

    [Fact]
    public void APieceOffACorpseNeverCollidesWithThatCorpse()
    {
        var (root, torso, head) = Owner(Vector3.Zero, corpse: true);
        // Dropped onto the corpse's torso from above its head: it falls through to the ground.
        var body = Piece(new Vector3(0f, 1.65f, 0f));
        var collider = body.GetComponent<BoxCollider>()!;
        var physics = body.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        physics.Initialize(body, root, 1L, 0f);
        Assert.True(physics.retainFormerCorpseCollisionIgnores);
        // For a corpse no pairs are tracked for later release, although the collisions are ignored
        // all the same.
        Assert.Empty(physics.IgnoredPairs);

        rig.Frames(120);

        // Had the torso stopped it, the piece would rest at about 1.5, on the top at 1.4. Lying on
        // the ground, its centre is near 0.1.
        Assert.InRange(body.Position.Y, 0f, 0.3f);
        // Well clear of the corpse, past many separation checks, the two still ignore each other.
        body.Position = new Vector3(3f, 0.1f, 0f);
        rig.Frames(30);
        Assert.True(Physics.GetIgnoreCollision(collider, torso));
        Assert.True(Physics.GetIgnoreCollision(collider, head));
    }

    /// <summary>
    /// The rest threshold grows by half from one failed check to the next. The drift of 0.05 is
    /// still above 0.045 but below 0.0675, so the third check finds the piece at rest. The two
    /// waits in between add up to about four seconds.
    /// </summary>
    [Fact]
    public void OneRollingAtFiveCentimetresASecondRetiresAtItsThirdRestCheck()
    {
        var body = Piece(new Vector3(0f, 0.1f, 0f));
        body.UseGravity = false;
        body.SceneObject.AddComponent<Drift>().velocity = new Vector3(0.05f, 0f, 0f);
        var listener = body.SceneObject.AddComponent<SleepListener>();
        var physics = body.SceneObject.AddComponent<DetachedCharacterAttachmentPhysics>();
        rig.Frames(2);
        // Worked out just before Initialize, since the first rest check comes one cleanup delay
        // after it.
        float first = Now + RuntimePerformanceProfile.PhysicsCleanupDelay;
        physics.Initialize(body, null, 1L, 0f);
        // Kept separately, because the piece's components are gone when the object is inspected at
        // the end.
        var o = body.SceneObject;
        var thresholds = new List<(float Value, float At)>();
        float seen = physics.sleepVelocity;
        // Ends when the component is destroyed, or after ten seconds so that a piece that never
        // retires fails the test instead of hanging it.
        while (physics && Now < first + 10f)
        {
            rig.Frames(1);
            // Checked again after the frame, as the component may have been destroyed during it.
            if (physics && physics.sleepVelocity != seen)
            {
                seen = physics.sleepVelocity;
                thresholds.Add((seen, Now));
            }
        }

        Assert.True(!physics, "the piece never retired");
        Assert.Equal(2, thresholds.Count);
        Assert.Equal(0.045f, thresholds[0].Value, 4);
        Assert.Equal(first, thresholds[0].At, 1);
        Assert.Equal(0.0675f, thresholds[1].Value, 4);
        Assert.InRange(Now - first, 3.95f, 4.1f);
        rig.Frames(1);
        Assert.Null(o.GetComponent<Rigidbody>());
        Assert.Null(o.GetComponent<Collider>());
        Assert.Equal(1, listener.Slept);
    }
}
