/*
 * Tests what happens when a bullet's pass through one step meets something: stopping, piercing,
 * glancing, and the damage message that results. Most tests place a bullet with the rig, stage a
 * pass from its old to its new position, and call CheckCollision, which returns the time used and
 * leaves the bullet at the contact. Others call the ricochet, damage and momentum formulas alone,
 * or run a whole UpdateProjectile step. A retired bullet is recognised by its deathTime being
 * equal to its simulationTime.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class ProjectileContactTests : IDisposable
{
    /// <summary>
    /// At the default 900 m/s a bullet covers exactly 10 m in this step, which is why the staged
    /// passes run from z = 0 to z = 10.
    /// </summary>
    private const float Dt = 1f / 90f;
    private readonly BallisticsRig rig = new();

    public ProjectileContactTests()
    {
        GameState.DisableEditingMode();
        // Density 1000 makes the sums easy against the default penetration of 100: 0.1 m of such a
        // material uses all of it.
        rig.Surfaces(
            BallisticsRig.Surface(Kind.Default, 1000f),
            BallisticsRig.Surface(Kind.Stone, 1000f, allowPenetration: false),
            BallisticsRig.Surface(Kind.Wood, 1000f),
            BallisticsRig.Surface(Kind.Dirt, 1000f),
            BallisticsRig.Surface(Kind.Invisible, 0f),
            BallisticsRig.Surface(Kind.Flesh, 350f));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Writes down every hit it takes.</summary>
    private sealed class Target : TakeDamage
    {
        public readonly List<object?[]> Hits = new();

        /// <summary>
        /// The array is cloned so that a later write to it by the sender cannot change what was
        /// recorded.
        /// </summary>
        public override void take_damage(object?[] arr) => Hits.Add((object?[])arr.Clone());
    }

    [Fact]
    public void APassMeetingNothingUsesItsWholeLength()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));
        Assert.Equal(Dt, p.CheckCollision(Dt, p.Velocity, out bool contact));
        Assert.False(contact);
    }

    [Fact]
    public void AContactHalfwayUsesHalfThePassAndRewindsTheVelocityToIt()
    {
        BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        var start = p.Velocity;
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));
        // Pass sets the acceleration to zero, so it has to be assigned after that call.
        p.Acceleration = new Vector3(0f, -90f, -900f);

        float used = p.CheckCollision(Dt, start, out bool contact);

        Assert.True(contact);
        Assert.Equal(Dt / 2f, used, 6);
        // The velocity is rebuilt from the start of the pass for the time up to the contact: half
        // of 1/90 s at -90 gives -0.5 m/s, not the -1 of a full step.
        Assert.Equal(start.Y - 90f * Dt / 2f, p.Velocity.Y, 3);
        Assert.Equal(5f, p.GetPosition().Z, 3);
        Assert.Equal(p.simulationTime, p.deathTime);
    }

    [Fact]
    public void ABulletFiredFromInsideItsShooterPassesThroughItToTheWall()
    {
        var shooter = new SceneObject("rifleman");
        var body = new SceneObject("torso");
        body.Transform.SetParent(shooter.Transform);
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        // The torso reaches from z = -0.3 to 0.3 and the pass starts at z = -1, so the ray does
        // cross it. It must be skipped because it is a child of the owner's transform, although
        // the owner itself has no collider.
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var wall = BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile(), owner: shooter.Transform);
        p.GetTransform().Position = new Vector3(0f, 1f, -1f);
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));

        Assert.True(p.ForwardRay(p.OldPosition, new Vector3(0f, 1f, 10f), out var hit));
        Assert.Same(wall, hit.Collider);
    }

    /// <summary>
    /// The curve gives 0.05 head-on and 1 along the surface, and the multiplier scales it: 0.05 *
    /// 0.4 = 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.05f)]
    [InlineData(0f, 0.4f, 0.02f)]
    [InlineData(90f, 0.5f, 1f)]
    [InlineData(90f, 0.25f, 0.5f)]
    public void TheRicochetChanceFollowsTheCurveTimesTheMaterial(float angle, float multiplier, float expected) =>
        Assert.Equal(expected, Projectile.GetRicochetChance(BallisticsRig.DefaultProfile(), angle, multiplier), 5);

    /// <summary>
    /// At 90 degrees from the normal nothing is lost, while at 30 the bullet gives up 95 percent.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(30f, 0.95f)]
    public void AGrazingRicochetKeepsItsSpeedAndASteepOneLosesMostOfIt(float angle, float loss) =>
        Assert.Equal(loss, Projectile.GetRicochetEnergyLoss(angle), 5);

    [Fact]
    public void ATenthOfAMetreOfDensity1000StopsAFreshBulletAndHalfAsMuchLetsItOutAtHalfSpeed()
    {
        // 0.1 m at density 1000 makes 100, the whole penetration of the default profile, so the
        // bullet stays at the near face.
        BallisticsRig.Wall(5f, 0.1f, Kind.Wood);
        var stopped = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        BallisticsRig.Pass(stopped, new Vector3(0f, 1f, 10f));
        stopped.CheckCollision(Dt, stopped.Velocity, out _);
        Assert.Equal(stopped.simulationTime, stopped.deathTime);
        Assert.Equal(5f, stopped.GetPosition().Z, 3);

        BallisticsRig.Wall(20f, 0.05f, Kind.Wood);
        var through = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // Starting at z = 15 puts the first wall behind this bullet, so only the 0.05 m one lies
        // in its path.
        through.GetTransform().Position = new Vector3(0f, 1f, 15f);
        BallisticsRig.Pass(through, new Vector3(0f, 1f, 25f));
        float used = through.CheckCollision(Dt, through.Velocity, out _);

        // The wall uses 50 of 100, so half the speed is lost, 900 to 450 m/s.
        Assert.Equal(450f, through.Velocity.Length(), 1);
        Assert.Equal(20.05f, through.GetPosition().Z, 3);
        // The time used follows the distance along the staged pass, 5 m to the wall plus 0.05 m
        // through it, out of 10.
        Assert.Equal(Dt * 5.05f / 10f, used, 5);
        Assert.True(through.deathTime > through.simulationTime);
    }

    [Fact]
    public void TerrainIsNeverPierced()
    {
        var ground = new SceneObject("ground");
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.TerrainData = new TerrainData(17, new Vector3(64f, 10f, 64f));
        ground.Transform.Position = new Vector3(-32f, 0f, -32f);
        Physics.SyncTransforms();
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // A quarter turn about x points the bullet's forward axis from +z to -y, in line with the
        // velocity set below.
        p.GetTransform().Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        p.GetTransform().Position = new Vector3(0f, 1f, 0f);
        p.Velocity = new Vector3(0f, -900f, 0f);
        BallisticsRig.Pass(p, new Vector3(0f, -5f, 0f));

        p.CheckCollision(Dt, p.Velocity, out bool contact);

        Assert.True(contact);
        // The bullet rests on the surface at height 0 although its pass ran on to y = -5.
        Assert.Equal(0f, p.GetPosition().Y, 3);
    }

    [Fact]
    public void ATriggerIsPiercedWithTwoMillimetresOfTravelAndTakesNoDamage()
    {
        var volume = BallisticsRig.Wall(5f, 1f, kind: null, trigger: true);
        var target = volume.SceneObject.AddComponent<Target>();
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));

        float used = p.CheckCollision(Dt, p.Velocity, out bool contact);

        Assert.True(contact);
        // The bullet is put 2 mm past the near face, not at the far side at z = 6, so the next
        // pass begins inside the volume.
        Assert.Equal(5.002f, p.GetPosition().Z, 4);
        // The 2 mm are not charged to the step: counting them would give about 0.005558 s instead
        // of 0.005556, a difference that this precision detects.
        Assert.Equal(Dt / 2f, used, 6);
        Assert.Equal(900f, p.Velocity.Length(), 2);
        // The volume is still told of the hit, with a damage of zero.
        Assert.Equal(0f, (float)Assert.Single(target.Hits)[DamagePayload.Damage]!);
    }

    [Fact]
    public void BelowEightJoulesABulletRetiresWithNoDamage()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        Assert.Equal(70f, p.CalculateDamage(900f), 3);
        Assert.True(p.deathTime > p.simulationTime);
        // 60 m/s is 0.5 * 0.00356 * 3600 = 6.4 J, under the limit of 8. The call does more than
        // compute: it also retires the bullet, as the next check shows.
        Assert.Equal(0f, p.CalculateDamage(60f));
        Assert.Equal(p.simulationTime, p.deathTime);
    }

    [Fact]
    public void AHitSendsItsDamageAlongTheLineFromTheMuzzleAndForgetsADestroyedShooter()
    {
        var wall = BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var target = wall.SceneObject.AddComponent<Target>();
        var shooter = new SceneObject("rifleman");
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile(), owner: shooter.Transform);
        // Launch happened at x = 0, so moving the bullet now separates the muzzle from the start
        // of the pass. The contact is at x = 1.5, z = 5, and the line from the muzzle leans
        // towards +x while the pass itself runs towards -x, so the sign tells which one was used.
        p.GetTransform().Position = new Vector3(3f, 1f, 0f);
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));
        // The shooter goes after the launch but before the contact, so the bullet holds a
        // reference to a destroyed object when it builds the message.
        EngineObject.DestroyImmediate(shooter);

        p.CheckCollision(Dt, p.Velocity, out _);

        var hit = Assert.Single(target.Hits);
        Assert.Null(hit[DamagePayload.DamagerRoot]);
        var direction = (Vector3)hit[DamagePayload.Direction]!;
        var expected = Vector3.Normalize(new Vector3(1.5f, 0f, 5f));
        Assert.Equal(expected.X, direction.X, 5);
        Assert.Equal(expected.Z, direction.Z, 5);
        Assert.Equal(wall.Transform, hit[DamagePayload.HitTransform]);
    }

    [Fact]
    public void ABulletCarriesItsWeaponsDismembermentChanceAndStrengthToTheDispatcher()
    {
        var wall = BallisticsRig.Wall(5f, 1f, Kind.Stone);
        var target = wall.SceneObject.AddComponent<Target>();
        var weapon = new SceneObject("cleaver rifle").AddComponent<Weapon>();
        weapon.dismemberment_chance = 1f;
        weapon.dismemberment_strength = DismembermentStrength.Strong;
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // The rig launches without a weapon, so the bullet is launched a second time to give it
        // one.
        p.Launch(BallisticsRig.DefaultProfile(), null, 70f, weapon, 1f);
        BallisticsRig.Pass(p, new Vector3(0f, 1f, 10f));

        p.CheckCollision(Dt, p.Velocity, out _);

        var hit = Assert.Single(target.Hits);
        Assert.Equal(1f, (float)hit[DamagePayload.DismemberChance]!);
        Assert.Equal(Notifier.AdjustDismember(DismembermentStrength.Strong), (DismembermentStrength)hit[DamagePayload.DismemberStrength]!);
    }

    /// <summary>
    /// A unit standing at x = <paramref name="x"/> whose chest, a hit volume with its near face at z = 5, the
    /// physics last saw there; then its pose moves by <paramref name="shift"/> along z before the shot, as a pose
    /// composed after the last physics sync does. The target writes down what reaches the unit.
    /// </summary>
    private static Target Rifleman(float x, float shift)
    {
        var unit = new SceneObject("rifleman");
        // The large health keeps the unit alive through the shot.
        unit.AddComponent<Health>().health = 1e6f;
        var target = unit.AddComponent<Target>();
        var chest = new SceneObject("Spine_02");
        chest.Transform.SetParent(unit.Transform);
        // The box is 0.25 m deep, so a centre at 5.125 puts the near face at z = 5.
        chest.Transform.Position = new Vector3(x, 1f, 5.125f);
        var box = chest.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.38f, 0.4f, 0.25f);
        box.HitVolume = true;
        chest.AddComponent<ObjMaterial>().ObjMat = Kind.Flesh;
        Physics.SyncTransforms();
        // Moving the chest after the sync, without another one, leaves the physics with the old
        // place while the transform has the new one.
        chest.Transform.Position += new Vector3(0f, 0f, shift);
        return target;
    }

    private static Projectile BulletAt(float x)
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        p.GetTransform().Position = new Vector3(x, 1f, 0f);
        // Launch ran at x = 0, so the old position is set again, or the first pass would start
        // from a stale point.
        p.OldPosition = p.GetTransform().Position;
        return p;
    }

    /// <summary>
    /// A shift of -0.255 exceeds the 0.25 m depth, so the posed chest no longer overlaps the box
    /// that the physics knows. An exit worked out from the pose would then lie in front of the
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(0.1f)]
    [InlineData(-0.255f)]
    public void ABulletThroughAUnitHitsItOnceAndLeavesItWhereThePhysicsSeesIt(float shift)
    {
        Rifleman(0f, 0f);
        var moved = Rifleman(2f, shift);
        var still = BulletAt(0f);
        var p = BulletAt(2f);

        still.UpdateProjectile(1f / 60f);
        p.UpdateProjectile(1f / 60f);

        Assert.Single(moved.Hits);
        Assert.Equal(2, Health.HitsTaken);
        // Flesh uses 0.25 * 350 = 87.5 of 100, leaving about 112 m/s. The rest of the 1/60 s step
        // then carries the bullet roughly 1.2 m beyond the chest, past z = 6.
        Assert.True(p.GetPosition().Z > 6f, $"the bullet is at z = {p.GetPosition().Z}");
        // The unshifted unit is the reference: both bullets must lose the same speed, which a
        // second hit or a wrong thickness would upset.
        Assert.Equal(still.Velocity.Length(), p.Velocity.Length(), 1);
    }

    [Fact]
    public void AStoppedBulletHandsOverAllItsMomentumAndAPiercingOneHalfOfItAndThreeQuartersOfItsEnergy()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        var entry = new RaycastHit { Point = new Vector3(0f, 1f, 5f), Normal = -Vector3.UnitZ };
        var stop = new HitInfo(null, null, null, HitType.Hit, 1f, 0f, entry, default);
        p.CalculateAttachmentImpactTransfer(stop, out float momentum, out float energy);
        Assert.Equal(0.00356f * 900f, momentum, 5);
        Assert.Equal(0.5f * 0.00356f * 900f * 900f, energy, 2);

        var pierce = new HitInfo(null, null, null, HitType.Penetration, 1f, 0.5f, entry, default);
        p.CalculateAttachmentImpactTransfer(pierce, out momentum, out energy);
        // At half speed the bullet hands over half its momentum, but energy goes with the square
        // of speed: 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(0.5f * 0.00356f * 900f, momentum, 5);
        Assert.Equal(0.75f * 0.5f * 0.00356f * 900f * 900f, energy, 2);
    }
}
