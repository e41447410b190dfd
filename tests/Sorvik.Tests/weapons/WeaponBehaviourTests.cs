/*
 * Tests how a weapon derives its AI profile and how it behaves when attacking, reloading, being
 * equipped and being dropped. Roles, era and movement mode come from the weapon's name,
 * components, clip and range, and stay cached until it is equipped again or invalidated. For the
 * rest, WeaponController moves the weapon between holder, hand and ground, and messages tell the
 * weapon's parts what happened. A MessageLog placed on the weapon's object receives those
 * messages, so tests can check which arrived and in what order.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>Records the weapon messages that reach its object.</summary>
public sealed class MessageLog : Component
{
    /// <summary>
    /// Messages find their receivers by method name, so the names below, including the lower-case
    /// die, must match the sent messages exactly or nothing is recorded.
    /// </summary>
    public readonly List<string> Seen = new();
    public void Attack() => Seen.Add("Attack");
    public void FinishReload() => Seen.Add("FinishReload");
    public void die() => Seen.Add("die");
    /// <summary>
    /// The argument becomes part of the entry, as in "enableDamageMelee False", so opening and
    /// closing the window can be told apart.
    /// </summary>
    public void enableDamageMelee(bool on) => Seen.Add("enableDamageMelee " + on);
}

public sealed class WeaponBehaviourTests
{
    /// <summary>
    /// Runs before each test case, as xUnit makes a new instance for each, and clears what the
    /// previous one left in the engine.
    /// </summary>
    public WeaponBehaviourTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The parts callback adds the components that decide the weapon's role. The name is also set
    /// on the weapon itself, since the profile rules read it there.
    /// </summary>
    private static (Weapon Weapon, MessageLog Log) Make(string name, bool ranged, Action<SceneObject>? parts = null)
    {
        var o = new SceneObject(name);
        var w = o.AddComponent<Weapon>();
        w.name = name;
        w.range = ranged;
        parts?.Invoke(o);
        return (w, o.AddComponent<MessageLog>());
    }

    private static Weapon Gun(string name, bool automatic, int clip, float range, bool bolt = false)
    {
        var (w, _) = Make(name, true, o =>
        {
            var g = o.AddComponent<RaycastWeapon>();
            g.automatic = automatic;
            g.ammoClip = clip;
            g.boltAction = bolt;
        });
        w.attackRange = range;
        return w;
    }

    /// <summary>
    /// The key must match despite upper case and surrounding spaces. It also has to beat the gun's
    /// own figures: a bolt action with range 60 is otherwise a Precision weapon, as a later test
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("$$laser_revolver")]
    [InlineData("  $$LASER_Revolver ")]
    public void TheMobileKeyInAnyCaseIsMobileCloseModernAndMobile(string name)
    {
        var w = Gun(name, automatic: false, clip: 6, range: 60f, bolt: true);
        Assert.Equal(AiWeaponRole.MobileClose, w.GetAiWeaponRole());
        Assert.Equal(0f, w.GetAiWeaponEra());
        Assert.Equal(AiAttackMovementMode.Mobile, w.GetAiAttackMovementMode());
    }

    /// <summary>
    /// The rows sit on both sides of each limit: for automatics, clip 40 against 39 and then range
    /// 24 against 25; for the others, range 30 against 29.
    /// </summary>
    [Theory]
    [InlineData(true, 40, 24f, AiWeaponRole.Support)]
    [InlineData(true, 39, 24f, AiWeaponRole.MobileClose)]
    [InlineData(true, 39, 25f, AiWeaponRole.Rifle)]
    [InlineData(false, 10, 30f, AiWeaponRole.Precision)]
    [InlineData(false, 10, 29f, AiWeaponRole.Rifle)]
    public void GunRolesFollowClipActionAndRange(bool automatic, int clip, float range, AiWeaponRole role) =>
        Assert.Equal(role, Gun("$$test_gun", automatic, clip, range).GetAiWeaponRole());

    [Fact]
    public void ProfileRulesAndOverrides()
    {
        // The name mentions a crossbow, but the weapon is not ranged and has a MeleeWeapon, so it
        // must count as Melee.
        var (blade, _) = Make("$$crossbow_club", false, o => o.AddComponent<MeleeWeapon>());
        Assert.Equal(AiWeaponRole.Melee, blade.GetAiWeaponRole());

        var (flame, _) = Make("$$fire_hose", true, o => o.AddComponent<OnOffWeapon>());
        Assert.Equal(AiWeaponRole.Flame, flame.GetAiWeaponRole());
        // Built just like the fire hose apart from its name, so the name alone makes one Flame and
        // the other Rifle.
        var (plain, _) = Make("$$water_hose", true, o => o.AddComponent<OnOffWeapon>());
        Assert.Equal(AiWeaponRole.Rifle, plain.GetAiWeaponRole());

        var precision = Gun("$$test_rifle", false, 5, 60f, bolt: true);
        // An override above 1 is clamped, so 1.5 reads as 1. A negative override means none, and
        // the derived era of 0.65 comes back below.
        precision.aiWeaponEraOverride = 1.5f;
        Assert.Equal(1f, precision.GetAiWeaponEra());
        Assert.Equal(0.906f, precision.GetAiPlantPreference(), 4);
        precision.aiWeaponEraOverride = -1f;
        Assert.Equal(0.65f, precision.GetAiWeaponEra());
        Assert.Equal(AiAttackMovementMode.Stationary, precision.GetAiAttackMovementMode());

        // A cached derivation lasts until the weapon is equipped again.
        precision.name = "$$laser_revolver";
        Assert.Equal(AiWeaponRole.Precision, precision.GetAiWeaponRole());
        precision.WeaponEquipped();
        Assert.Equal(AiWeaponRole.MobileClose, precision.GetAiWeaponRole());

        // Without a muzzle on the gun the aim reference serves.
        var aim = new SceneObject("aim").Transform;
        precision.useAimIK = aim;
        // The muzzle is cached along with the rest of the profile, so the new aim reference is
        // only picked up after this call.
        precision.InvalidateAiAttackMovementMode();
        Assert.Same(aim, precision.GetAiMuzzleTransform());
        Assert.True(float.IsPositiveInfinity(precision.GetAiPracticalBallisticHorizontalRange(0f)));
        Assert.Equal(AiProjectilePathMode.None, precision.GetAiProjectilePathMode());
    }

    [Fact]
    public void AttackAtTimeScaleZeroSendsNothingAndReloadWithoutAnimatorFinishesAtOnce()
    {
        // No Animator is added, so no animation can end a reload and the weapon has to finish it
        // itself.
        var (w, log) = Make("$$gun", true);
        Time.TimeScale = 0f;
        w.WeaponAttack();
        Assert.Empty(log.Seen);
        Time.TimeScale = 1f;
        w.WeaponAttack();
        Assert.Equal(["Attack"], log.Seen);
        log.Seen.Clear();
        w.Reload();
        // The count of 3 does not multiply the message: each of the two calls gives one
        // FinishReload.
        w.SingleReload(3);
        Assert.Equal(["FinishReload", "FinishReload"], log.Seen);
        w.successful_attack();
        Assert.Equal(1u, w.SuccessfulAttackRevision);
    }

    /// <summary>
    /// Returns a controller with holders and default weapon assigned but nothing equipped. The left
    /// holder is shifted and turned so that a grip test can't pass merely because everything lies
    /// at the origin.
    /// </summary>
    private static WeaponController Controller(out Transform left, out Weapon fists)
    {
        var unit = new SceneObject("unit");
        var wc = unit.AddComponent<WeaponController>();
        var l = new SceneObject("left");
        l.Transform.SetParent(unit.Transform, false);
        l.Transform.LocalPosition = new Vector3(-0.3f, 1.1f, 0.2f);
        l.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        var r = new SceneObject("right");
        r.Transform.SetParent(unit.Transform, false);
        wc.weaponHolderLeft = l.Transform;
        wc.weaponHolderRight = r.Transform;
        var f = Make("fists", false, o => o.AddComponent<MeleeWeapon>()).Weapon;
        f.Transform.SetParent(unit.Transform, false);
        wc.defaultWeapon = f;
        left = l.Transform;
        fists = f;
        return wc;
    }

    [Fact]
    public void EquipPutsALeftHandedGripOnItsHolderAndDropGivesBackTheDefault()
    {
        var wc = Controller(out var left, out var fists);
        var (bow, log) = Make("$$bow", true);
        bow.rightHand = false;
        var grip = new SceneObject("hand_holder");
        grip.Transform.SetParent(bow.Transform, false);
        grip.Transform.LocalPosition = new Vector3(0.02f, -0.05f, 0.1f);
        grip.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0.2f);
        // Kept for comparison after equipping: the bow as a whole has to move until its grip meets
        // the holder, and the grip must not be shifted within the bow.
        var gripLocal = (grip.Transform.LocalPosition, grip.Transform.LocalRotation);
        bow.hand_holder = grip.Transform;

        wc.overrideWeapon = bow;
        wc.equipWeapon(false);
        Assert.Same(bow, wc.GetWeapon());
        Assert.Same(left, bow.Transform.Parent);
        Assert.True(Vector3.Distance(left.Position, grip.Transform.Position) < 1e-4f);
        // q and -q describe the same rotation, so the absolute dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(left.Rotation, grip.Transform.Rotation)) > 0.99999f);
        Assert.Equal(gripLocal, (grip.Transform.LocalPosition, grip.Transform.LocalRotation));

        wc.dropWeapon();
        Assert.Same(fists, wc.GetWeapon());
        Assert.Null(bow.wc);
        Assert.Null(bow.Transform.Parent);
        Assert.Contains("die", log.Seen);
        AssertWatchedUntilItRests(bow);
    }

    // A dropped weapon is a loose body whose sleeper has begun its settle checks.
    private static void AssertWatchedUntilItRests(Weapon dropped)
    {
        var body = dropped.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        var sleeper = dropped.GetComponent<RigidbodySleeper>();
        Assert.True(sleeper is not null && sleeper.isChecking, "the dropped weapon has no sleeper watching it");
        // The sleeper must watch this weapon's own body and root, otherwise it would judge the
        // rest of some other object.
        Assert.Same(body, sleeper!.rb);
        Assert.Same(dropped.Transform, sleeper.root);
    }

    [Fact]
    public void DropOnDeathLeavesALooseBodyWithoutDieAndNothingReEquipped()
    {
        var wc = Controller(out _, out var fists);
        var (gun, log) = Make("$$gun", true);
        wc.overrideWeapon = gun;
        wc.equipWeapon(false);
        // Death differs from a normal drop in two ways: no die message is sent to the weapon's
        // parts, and the override is cleared so that the dropped gun can't be equipped again.
        wc.dropWeaponDeath();
        Assert.DoesNotContain("die", log.Seen);
        AssertWatchedUntilItRests(gun);
        Assert.Equal(Sorvik.Core.PhysicsSettings.DefaultLayer, gun.SceneObject.Layer);
        Assert.Null(wc.overrideWeapon);
        Assert.Null(gun.wc);
        Assert.Same(fists, wc.GetWeapon());
    }

    [Fact]
    public void DamageEventsOpenTheWindowOnlyOutsideAClimbAndAlwaysCloseIt()
    {
        var wc = Controller(out _, out var fists);
        // Make added the log to the fists. They are never equipped explicitly here, so the event
        // has to reach them as the controller's default weapon.
        var log = fists.GetComponent<MessageLog>()!;
        var listener = wc.SceneObject.AddComponent<AnimationEventListener>();
        listener.wc = wc;
        var ai = wc.SceneObject.AddComponent<AI>();
        wc.ai = ai;
        // A lease on the AI stands for a climb in progress. While it is set, EnableDamage must be
        // swallowed but DisableDamage must still pass, or a window opened earlier could stay open.
        ai.pursuitAnimationLease = new PursuitAnimationLease();
        listener.OnAnimationEvent(new Sorvik.Engine.Animation.AnimationEvent(0f, "EnableDamage", 0f));
        listener.OnAnimationEvent(new Sorvik.Engine.Animation.AnimationEvent(0f, "DisableDamage", 0f));
        Assert.Equal(["enableDamageMelee False"], log.Seen);
        ai.pursuitAnimationLease = null;
        listener.OnAnimationEvent(new Sorvik.Engine.Animation.AnimationEvent(0f, "EnableDamage", 0f));
        // Only the newest entry is read, because the log still holds the False from the first
        // half.
        Assert.Equal("enableDamageMelee True", log.Seen[^1]);
    }
}
