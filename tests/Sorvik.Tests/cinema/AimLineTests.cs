/*
 * Tests TryResolveAimLine, which either returns a line from the muzzle toward the enemy or refuses
 * with a reason string. The constructor builds a scene in which the line is eligible: a live
 * shooter, a ranged rifle, a published aim and an enemy straight ahead. Each test then changes a
 * part of that scene and calls Resolve, which reads the subject and enemy fields at that moment,
 * so changes must come before the call. Because the starting scene passes, a refusal can be put
 * down to the one thing that was changed.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Weapons;
using Sorvik.Weapons;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The line from a shooter's muzzle to the enemy it fights. The shooter stands at the origin with its muzzle 1.5 m
/// up, looking down +z; the enemy is a bare target point on the muzzle's height unless said otherwise.
/// </summary>
public sealed class AimLineTests : DirectorTestScene
{
    private static readonly Vector3 Muzzle = new(0f, 1.5f, 0f);

    private readonly AI shooter;
    private readonly Weapon rifle;
    private readonly AiAim aimer;
    private readonly WeaponController controller;
    /// <summary>
    /// Resolve passes this as the candidate's opponent. The shooter's activeEnemy is a separate
    /// reference, and the two must name the same unit for a line to exist.
    /// </summary>
    private TargetPoint enemy;
    private TargetPoint subject;

    public AimLineTests()
    {
        Physics.MultiThreaded = false;
        // The wall case relies on these masks including the layer it puts its box on.
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;

        var root = new SceneObject("Shooter");
        var tp = root.AddComponent<TargetPoint>();
        tp.target = root.Transform;
        tp.team = AiEnums.Team.Team1;
        shooter = root.AddComponent<AI>();
        shooter.selfTarget = tp;
        shooter.health = root.AddComponent<Health>();
        shooter.health.ai = shooter;
        // Enemy puts its units on Team2, so the shooter is hostile to them.
        shooter.hate.Add(AiEnums.Team.Team2);
        subject = tp;
        controller = root.AddComponent<WeaponController>();
        shooter.wc = controller;
        aimer = root.AddComponent<AiAim>();

        rifle = new SceneObject("Rifle").AddComponent<Weapon>();
        rifle.range = true;
        rifle.aiWeaponRole = AiWeaponRole.Rifle;
        rifle.aiAim = aimer;
        var muzzle = new SceneObject("Muzzle").Transform;
        muzzle.Position = Muzzle;
        // This transform serves as both muzzle and bore: its position is the line's origin and its
        // unrotated +z the line's direction.
        rifle.useAimIK = muzzle;
        controller.defaultWeapon = rifle;

        enemy = Enemy(new Vector3(0f, 1.5f, 20f));
        shooter.activeEnemy = enemy;
        // The published aim coincides with the enemy's starting position, 20 m along the bore.
        aimer.SetTargetPosition(Muzzle + Vector3.UnitZ * 20f, isReal: true);
    }

    private static TargetPoint Enemy(Vector3 chest)
    {
        var unit = Unit("Enemy", chest);
        unit.team = AiEnums.Team.Team2;
        return unit;
    }

    private bool Resolve(out AimLine aim, out string reason) =>
        director.TryResolveAimLine(new Candidate { subject = subject, opponent = enemy }, out aim, out reason);

    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(100f, 60f)] // the aim point never lies beyond 60 m
    [InlineData(3.2f, 3.2f)]
    public void A_rifle_aimed_at_its_enemy_gives_a_line_from_the_muzzle_along_its_bore(float enemyDistance, float aimDistance)
    {
        // Only the enemy moves and the published aim stays at 20 m, so the expected length follows
        // the enemy's distance and not the published point.
        enemy.Transform.Position = Muzzle + Vector3.UnitZ * enemyDistance;

        Assert.True(Resolve(out var aim, out string reason));

        Assert.Equal("eligible", reason);
        Assert.True(aim.valid);
        // An eligible line comes back with both visibility flags off; eligibility does not say
        // whether the target is seen.
        Assert.False(aim.visibilityKnown || aim.targetVisible);
        Assert.Equal(Muzzle, aim.origin);
        Assert.Equal(Vector3.UnitZ, aim.direction);
        Assert.Equal(aimDistance, Vector3.Distance(aim.origin, aim.aimPoint), 3);
        // The target point is not capped: with the enemy at 100 m it stays there while the aim
        // point stops at 60 m.
        Assert.Equal(enemy.Transform.Position, aim.targetPoint);
        Assert.Same(enemy, aim.target);
        Assert.Equal("muzzle-bore", aim.sourceKind);
    }

    [Theory]
    [InlineData("aim at a wall 0.9 m ahead", "aim-not-aligned")]
    [InlineData("aim 20 degrees off the bore", "aim-not-aligned")]
    [InlineData("enemy 2.9 m away", "aim-does-not-address-enemy")]
    [InlineData("enemy 25 degrees off the line", "aim-does-not-address-enemy")]
    [InlineData("wall before the enemy", "aim-world-obstruction")]
    [InlineData("bow", "unsupported-arcing-aim")]
    [InlineData("grenade launcher", "unsupported-arcing-aim")]
    [InlineData("melee weapon", "no-published-weapon-aim")]
    [InlineData("no aim published", "no-published-weapon-aim")]
    [InlineData("aim not a number", "no-published-weapon-aim")]
    [InlineData("no muzzle", "no-published-weapon-aim")]
    [InlineData("fights someone else", "no-live-relationship")]
    [InlineData("no enemy", "no-live-relationship")]
    [InlineData("shooter dead", "no-live-relationship")]
    [InlineData("shooter without a unit", "no-live-relationship")]
    public void An_aim_that_does_not_really_address_the_enemy_gives_no_line(string situation, string expected)
    {
        switch (situation)
        {
            // The point is exactly on the bore, so closeness alone causes the refusal.
            case "aim at a wall 0.9 m ahead": aimer.SetTargetPosition(Muzzle + Vector3.UnitZ * 0.9f, isReal: true); break;
            case "aim 20 degrees off the bore":
                // 0.35 rad is about 20 degrees, which puts the aim some 6.9 m to the side and 18.8
                // m ahead while the bore still points along +z.
                aimer.SetTargetPosition(Muzzle + new Vector3(MathF.Sin(0.35f), 0f, MathF.Cos(0.35f)) * 20f, isReal: true);
                break;
            // Just under the 3.2 m that the eligible cases accept.
            case "enemy 2.9 m away": enemy.Transform.Position = Muzzle + Vector3.UnitZ * 2.9f; break;
            case "enemy 25 degrees off the line":
                // 0.44 rad is about 25 degrees. Bore and published aim still agree with each other
                // here; it is the enemy that stands off their line.
                enemy.Transform.Position = Muzzle + new Vector3(MathF.Sin(0.44f), 0f, MathF.Cos(0.44f)) * 20f;
                break;
            case "wall before the enemy":
                // The box is centred on the bore and reaches from 9.85 to 10.15 m ahead, halfway
                // to the enemy.
                var wall = new SceneObject("Wall") { Layer = Layers.Default };
                wall.Transform.Position = Muzzle + Vector3.UnitZ * 10f;
                wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.3f);
                // Hands the wall's new position to the physics scene before the line is tested
                // against it.
                Physics.SyncTransforms();
                break;
            case "bow": rifle.aiWeaponRole = AiWeaponRole.BowOrThrown; break;
            case "grenade launcher": rifle.aiWeaponRole = AiWeaponRole.Explosive; break;
            case "melee weapon": rifle.range = false; break;
            // A new aim component on which no target position was ever set.
            case "no aim published": rifle.aiAim = new SceneObject("Idle aim").AddComponent<AiAim>(); break;
            case "aim not a number": aimer.Target.Position = new Vector3(float.NaN, 0f, 0f); break;
            case "no muzzle": rifle.useAimIK = null; break;
            // The candidate's opponent still stands straight ahead in a clear line, so the
            // geometry passes and only the relationship fails.
            case "fights someone else": shooter.activeEnemy = Enemy(new Vector3(0f, 1.5f, 30f)); break;
            case "no enemy": shooter.activeEnemy = null; break;
            case "shooter dead": shooter.health!.health = 0f; break;
            case "shooter without a unit": subject = Unit("Bare", Vector3.Zero); break;
        }

        Assert.False(Resolve(out var aim, out string reason));

        Assert.Equal(expected, reason);
        Assert.False(aim.valid);
        Assert.Equal(default, aim.origin);
    }

    [Fact]
    public void A_corrected_projectile_follows_its_published_aim_and_not_its_launch_bore()
    {
        // A launcher whose spawn points 10 degrees up while the aiming bone and the published aim address the enemy.
        var launcherObject = new SceneObject("Launcher");
        var launcherWeapon = launcherObject.AddComponent<Weapon>();
        launcherWeapon.range = true;
        launcherWeapon.aiWeaponRole = AiWeaponRole.Rifle;
        launcherWeapon.aiAim = aimer;
        var spawn = new SceneObject("Spawn").Transform;
        spawn.Position = Muzzle;
        // A turn of -0.17 rad about x tips +z upward by about 10 degrees.
        spawn.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.17f);
        var launcher = launcherObject.AddComponent<ProjectileWeapon>();
        launcher.ProjectileTemplate = WeaponAiProjectileTests.Flight(50f);
        launcher.ProjectileSpawn = spawn;
        var aimingBone = new SceneObject("Aim bone").Transform;
        // Half a metre behind the spawn, so the origin asserted below shows which of the two
        // transforms the line starts from.
        aimingBone.Position = Muzzle + new Vector3(0f, 0f, -0.5f);
        launcherWeapon.useAimIK = aimingBone;
        controller.defaultWeapon = launcherWeapon;
        // Confirms that the set-up takes the corrected-fire route; otherwise the assertions below
        // would be testing the plain bore.
        Assert.True(launcherWeapon.UsesCorrectedProjectileAiFire());

        Assert.True(Resolve(out var aim, out string reason));

        Assert.Equal("eligible", reason);
        Assert.Equal("published-corrected", aim.sourceKind);
        Assert.Equal(Muzzle, aim.origin);
        // The tilted bore would be about 0.17 away from +z, far outside the four decimals compared
        // here.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitZ, aim.direction), 4);

        // Turned away, the aiming bone no longer agrees with the published aim.
        aimingBone.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        // The bone is turned by about 20 degrees while the spawn, the published aim and the enemy
        // stay put, so the bone's direction still has a say even though the line does not start
        // from it.
        Assert.False(Resolve(out _, out reason));
        Assert.Equal("aim-not-aligned", reason);
    }
}
