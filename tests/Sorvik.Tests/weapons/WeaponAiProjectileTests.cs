/*
 * Checks the figures a unit's AI reads from a weapon before firing a projectile: speed, ballistic
 * reach, kind of path correction, muzzle and cast radius. Flight builds a projectile template with
 * chosen values, a launcher or projectile gun is given that template, and the Weapon is then asked
 * for the results. The weapon keeps what it found on the template until
 * InvalidateAiAttackMovementMode is called, whereas gravity is read afresh. Expected reaches are
 * ballistic ranges times 0.92.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Weapons;

/// <summary>What the unit AI reads of the projectile a weapon fires: speed, reach, path correction and muzzle.</summary>
public sealed class WeaponAiProjectileTests : IDisposable
{
    /// <summary>
    /// The engine is reset on both sides of a test because these tests write Physics.Gravity, which
    /// is static.
    /// </summary>
    public WeaponAiProjectileTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>A projectile template whose flight has these authored values (and, optionally, a thrown body with a sphere).</summary>
    internal static ObjectTemplate Flight(float forward, float upward = 0f, float gravity = 1f, float correction = 30f, float bodyRadius = -1f) =>
        new("Projectile", root =>
        {
            // The flight sits on a child of the root, so the weapon has to search the template's
            // hierarchy to find it.
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, worldPositionStays: false);
            var flight = body.AddComponent<ProjectileFlight>();
            flight.initialForwardForce = forward;
            flight.initialUpwardsForce = upward;
            flight.gravity_force = gravity;
            flight.pathCorrectionSpeed = correction;
            // A negative radius, the default, means a plain flight without a rigid body; zero
            // would still add one.
            if (bodyRadius >= 0f)
            {
                root.AddComponent<RigidbodyProjectile>();
                // The uneven scale makes the chosen axis visible: radius 0.1 gives 0.2 by the
                // largest axis, 2, but 0.1 or 0.05 by the others.
                body.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
                body.AddComponent<SphereCollider>().Radius = bodyRadius;
            }
        });

    private static (Weapon Weapon, Transform Spawn) Launcher(ObjectTemplate? projectile)
    {
        var o = new SceneObject("launcher");
        var w = o.AddComponent<Weapon>();
        w.range = true;
        var spawn = new SceneObject("Spawn").Transform;
        spawn.SetParent(o.Transform, worldPositionStays: false);
        var launcher = o.AddComponent<ProjectileWeapon>();
        launcher.ProjectileTemplate = projectile;
        launcher.ProjectileSpawn = spawn;
        return (w, spawn);
    }

    /// <summary>
    /// Speed is the size of the forward force, so -50 counts as 50. The flat reach is 0.92 × speed²
    /// / gravity: 0.92 × 2500 / 9.81 is about 234.5, and under toy army 0.92 × 100 / 1.962 is about
    /// 46.9.
    /// </summary>
    [Theory]
    // forward, correction, toy army: speed, path mode, correction distance, practical flat range
    [InlineData(50f, 30f, false, 50f, AiProjectilePathMode.GradualCorrection, 10f, 0.92f * 2500f / 9.81f)]
    [InlineData(-50f, 30f, false, 50f, AiProjectilePathMode.GradualCorrection, 10f, 0.92f * 2500f / 9.81f)]
    [InlineData(50f, 0f, false, 50f, AiProjectilePathMode.ImmediateCorrection, 0f, 0.92f * 2500f / 9.81f)]
    [InlineData(2f, 30f, false, 2f, AiProjectilePathMode.GradualCorrection, 0.5f, 0.92f * 4f / 9.81f)]
    // Toy army: a fifth of the speed and of the drop, so a fifth of the reach.
    [InlineData(50f, 30f, true, 10f, AiProjectilePathMode.GradualCorrection, 10f, 0.92f * 100f / (0.2f * 9.81f))]
    public void A_launcher_reports_its_projectile_flight(float forward, float correction, bool toyArmy, float speed,
        AiProjectilePathMode mode, float correctionDistance, float flatRange)
    {
        // The expected ranges in the table are worked out with 9.81, so gravity is pinned to that
        // value.
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        CheatSettings.SetSessionValue("cheat_toy_army", toyArmy);
        var (w, spawn) = Launcher(Flight(forward, correction: correction));
        Assert.Equal(speed, w.GetAiProjectileSpeed(), 3);
        Assert.NotNull(w.GetAiProjectileFlightPrefab());
        Assert.True(w.UsesGravityDrivenAiProjectile());
        Assert.True(w.UsesCorrectedProjectileAiFire());
        Assert.Equal(mode, w.GetAiProjectilePathMode());
        Assert.Equal(correctionDistance, w.GetAiProjectileCorrectionDistance(), 3);
        Assert.Equal(flatRange, w.GetAiPracticalBallisticHorizontalRange(0f), 1);
        // Only the height of the offset matters. (30, 0, 40) is 50 away but level, so it gives the
        // same reach as height 0.
        Assert.Equal(flatRange, w.GetAiPracticalBallisticHorizontalRange(new Vector3(30f, 0f, 40f)), 1);
        Assert.Same(spawn, w.GetAiMuzzleTransform());
    }

    [Fact]
    public void The_reach_falls_with_the_target_height_and_ends_where_the_launch_cannot_climb()
    {
        Physics.Gravity = new Vector3(0f, -10f, 0f);
        var (w, _) = Launcher(Flight(10f, upward: 0f));
        // s² = 100, G = 10: R² = (10⁴ − 100 × 20 h) / 100.
        Assert.Equal(0.92f * MathF.Sqrt(60f), w.GetAiPracticalBallisticHorizontalRange(2f), 3);
        Assert.Equal(0.92f * MathF.Sqrt(60f), w.GetAiPracticalBallisticHorizontalRange(new Vector3(3f, 2f, 0f)), 3);
        // A launch speed of 10 under gravity 10 climbs at most 100 / 20 = 5, so the reach is
        // exactly 0 there. At height 20 the term under the root is negative, and the answer must
        // be 0 and not NaN.
        Assert.Equal(0f, w.GetAiPracticalBallisticHorizontalRange(5f));
        Assert.Equal(0f, w.GetAiPracticalBallisticHorizontalRange(20f));
        // The upward launch speed adds to the reach.
        var (lobbed, _) = Launcher(Flight(10f, upward: 10f));
        // Forward 10 and upward 10 give s² = 200, so R² = (200² − 200 × 20 × 5) / 100 = 200.
        Assert.Equal(0.92f * MathF.Sqrt(400f - 40f * 5f), lobbed.GetAiPracticalBallisticHorizontalRange(5f), 3);
        // No gravity to fall by: no ballistic reach.
        Physics.Gravity = Vector3.Zero;
        // The same weapon is asked again without being invalidated, so the new gravity has to show
        // at once.
        Assert.False(w.UsesGravityDrivenAiProjectile());
        Assert.Equal(0f, w.GetAiPracticalBallisticHorizontalRange(0f));
    }

    [Fact]
    public void A_projectile_gun_reads_its_own_template_and_a_thrown_body_gives_its_cast_radius()
    {
        var o = new SceneObject("grenade launcher");
        var w = o.AddComponent<Weapon>();
        w.range = true;
        var gun = o.AddComponent<ProjectileGunWeapon>();
        gun.ProjectileTemplate = Flight(40f, bodyRadius: 0.1f);
        var muzzle = new SceneObject("Muzzle").Transform;
        gun.barrelExit = muzzle;
        Assert.Equal(40f, w.GetAiProjectileSpeed());
        Assert.NotNull(w.GetAiRigidbodyProjectilePrefab());
        // A sphere takes its largest scale axis.
        Assert.Equal(0.2f, w.GetAiRigidbodyProjectileCastRadius(), 4);
        Assert.Same(muzzle, w.GetAiMuzzleTransform());

        // Equipping again forgets the path: a changed template is read anew.
        gun.ProjectileTemplate = null;
        // The template is already gone, yet 40 is still reported, because the earlier answer is
        // cached.
        Assert.Equal(40f, w.GetAiProjectileSpeed());
        w.InvalidateAiAttackMovementMode();
        Assert.Equal(0f, w.GetAiProjectileSpeed());
        Assert.Null(w.GetAiProjectileFlightPrefab());
        Assert.False(w.UsesGravityDrivenAiProjectile());
        // Without a projectile there is no ballistic limit, hence infinity. This differs from the
        // 0 given for a projectile that has no gravity to fall by.
        Assert.True(float.IsPositiveInfinity(w.GetAiPracticalBallisticHorizontalRange(0f)));
        Assert.Equal(AiProjectilePathMode.None, w.GetAiProjectilePathMode());
        Assert.Equal(0f, w.GetAiRigidbodyProjectileCastRadius());
    }
}
