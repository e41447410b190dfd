/*
 * Puts AI riflemen into a stepped battle and checks when they attack, where they aim and what a
 * shot leaves behind. Rifleman builds a unit whose Gun value picks its weapon, Start lets the
 * built units run in and begins the battle, and the tests then pass time with the rig or
 * WaitUntil, or ask a single decision method directly. Units made Passive before Start do not
 * fight by themselves, which leaves the direct calls as the only attacks. The ballistics switch is
 * static, so it is turned off for each test and put back on dispose.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Ai;

/// <summary>An attack that makes no shot and no sound: it runs for 0.15 s after each request and reports nothing.</summary>
public sealed class SilentTrigger : RequestAttackAi
{
    /// <summary>
    /// Below any level time, so the attack counts as idle until the first request.
    /// </summary>
    private float busyUntil = -1f;

    /// <summary>
    /// A request during a running attack starts the 0.15 s again: asked at 2.00 and 2.10, it is
    /// busy until 2.25. The animator is not used, so null will do.
    /// </summary>
    public override void RequestAttackAI(Animator? animator) => busyUntil = Time.TimeSinceLevelLoad + 0.15f;

    public override bool IsAiAttackInProgress(Animator? animator) => Time.TimeSinceLevelLoad < busyUntil;
}

public sealed class AttackDecisionTests : IDisposable
{
    private readonly DecisionRig rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the switch as it was
    /// before the constructor turns it off.
    /// </summary>
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public AttackDecisionTests() => BallisticsToggle.ballisticsOn = false;

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        rig.Dispose();
    }

    /// <summary>A gun whose projectile leaves at 50 m/s; it has no attack of its own, so it is only aimed.</summary>
    private sealed class DartGun : Weapon
    {
        public override float GetAiProjectileSpeed() => 50f;
    }

    /// <summary>
    /// Chooses what Rifleman puts on the weapon object: HitScan a real automatic gun, Silent only
    /// the soundless trigger, Dart the DartGun class with no attack at all, and Launcher the
    /// soundless trigger with a projectile weapon, from which the aim takes the flight.
    /// </summary>
    private enum Gun
    {
        HitScan,
        Silent,
        Dart,
        Launcher,
    }

    // A rifleman with a body capsule, an animator, an aim and an automatic hit-scan rifle held in its hand, its muzzle facing yaw.
    private static AI Rifleman(Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yaw = 0f, float attackRange = 60f,
        AiWeaponRole role = AiWeaponRole.Rifle, Gun gun = Gun.HitScan, float flightSpeed = 50f, float flightUpward = 0f)
    {
        var root = new SceneObject("Rifleman " + team);
        // The object stays inactive while it is wired and is switched on near the end, so the unit
        // comes alive with its health, aim, hates and weapon already in place.
        root.SetActive(false);
        // Yaw comes in degrees: 0 faces +z and 180 faces -z, so units at z -20 and 20 with these
        // yaws look at each other.
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var chest = Child(root, "Chest", new Vector3(0f, 1.2f, 0f));
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var ai = root.AddComponent<AI>();
        var health = root.AddComponent<Health>();
        // So much health that a long exchange of fire does not end with a death; a hit shows as a
        // drop below 1e6.
        health.health = 1e6f;
        health.ai = ai;
        ai.health = health;
        ai.selfTarget = tp;
        ai.hate = hates;
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        ai.anim = root.AddComponent<Animator>();
        var aim = root.AddComponent<AiAim>();
        aim.aiHead = Child(root, "Head", new Vector3(0f, 1.7f, 0f)).Transform;
        ai.aimer = aim;
        var wc = root.AddComponent<WeaponController>();
        wc.anim = ai.anim;
        wc.ai = ai;
        wc.weaponHolderRight = Child(root, "Hand", new Vector3(0.2f, 1.4f, 0.3f)).Transform;
        var rifleObject = new SceneObject("Rifle");
        // The muzzle sits 0.8 m ahead of the grip and is both the aimed point and the place shots
        // leave from. With the hand at (0.2, 1.4, 0.3), a unit facing +z from the origin has its
        // muzzle near (0.2, 1.4, 1.1).
        var muzzle = Child(rifleObject, "Muzzle", new Vector3(0f, 0f, 0.8f));
        var rifle = gun == Gun.Dart ? rifleObject.AddComponent<DartGun>() : rifleObject.AddComponent<Weapon>();
        rifle.range = true;
        rifle.attackRange = attackRange;
        rifle.aiWeaponRole = role;
        rifle.useAimIK = muzzle.Transform;
        if (gun == Gun.HitScan)
        {
            var shots = rifleObject.AddComponent<RaycastWeapon>();
            shots.barrelExit = muzzle.Transform;
            shots.automatic = true;
        }
        else if (gun == Gun.Silent)
        {
            rifleObject.AddComponent<SilentTrigger>();
        }
        else if (gun == Gun.Launcher)
        {
            // A bow-like launcher: the attack makes no shot, its projectile arcs under gravity from the spawn point.
            rifleObject.AddComponent<SilentTrigger>();
            var launcher = rifleObject.AddComponent<ProjectileWeapon>();
            launcher.ProjectileSpawn = muzzle.Transform;
            launcher.ProjectileTemplate = Sorvik.Tests.Weapons.WeaponAiProjectileTests.Flight(flightSpeed, flightUpward);
        }
        // The controller and the weapon are handed over before activation; tests read the held
        // weapon from ai.weapon only after Start.
        ai.wc = wc;
        ai.spawnWeapon = rifle;
        root.SetActive(true);
        // The team is given last, so nothing that runs during activation can replace it.
        tp.team = team;
        return ai;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        // The child takes the parent's frame instead of keeping its world place, so the offset set
        // next is purely local and turns with the unit.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static readonly AiEnums.Team[] HatesTeam2 = { AiEnums.Team.Team2 };
    private static readonly AiEnums.Team[] HatesTeam1 = { AiEnums.Team.Team1 };

    /// <summary>
    /// Call it once the units are built, and after any setting that must hold from the first step,
    /// such as Passive behaviour. The colliders are synced first so that the opening frames already
    /// find the bodies where they were placed.
    /// </summary>
    private void Start()
    {
        Physics.SyncTransforms();
        rig.Frame();
        rig.Frame();
        DecisionRig.Battle();
    }

    [Fact]
    public void Two_riflemen_facing_each_other_shoot_and_hurt_each_other()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2);
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        // The counters are static and keep running from test to test, so only their growth counts.
        long shots = RaycastWeapon.ShotsFired, hits = Health.HitsTaken;
        rig.Wait(4f);
        Assert.True(RaycastWeapon.ShotsFired - shots > 4);
        Assert.True(Health.HitsTaken - hits > 0);
        Assert.True(a.health!.health < 1e6f || b.health!.health < 1e6f);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// The units really stand 40 m apart; the distance asked about is only the argument. A
    /// stationary unit with range 50 reaches 50 × 1.2 = 60, so 59 fires and 61 does not; a moving
    /// one gets no bonus, so 51 is too far. Range 80 counts as long and stays 80 even when
    /// stationary.
    /// </summary>
    [Theory]
    [InlineData(50f, AiEnums.WalkBehaviour.Stationary, 59f, true)]
    [InlineData(50f, AiEnums.WalkBehaviour.Stationary, 61f, false)]
    [InlineData(50f, AiEnums.WalkBehaviour.Moving, 51f, false)]
    [InlineData(80f, AiEnums.WalkBehaviour.Stationary, 79f, true)]
    [InlineData(80f, AiEnums.WalkBehaviour.Stationary, 81f, false)]
    public void The_reach_is_the_range_times_the_stance_factor_below_long_range(float range, AiEnums.WalkBehaviour wb, float distance, bool fires)
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, attackRange: range);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        a.wb = wb;
        // Extra range is allowed here, but it has to grow over time, so a single call does not get
        // past the plain reach.
        a.weapon!.allowExtraRange = true;
        Assert.Equal(fires, a.attackIfInRange(distance));
    }

    [Fact]
    public void Long_range_weapons_get_no_extra_range()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, attackRange: 80f);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        a.weapon!.allowExtraRange = true;
        // Two seconds of asking would be enough for a weapon that may grow its range: at the
        // slowest stationary rate of the next test, 100 / 36 m/s, it would gain about 5.6 m, more
        // than the 5 m missing here.
        for (int i = 0; i < 120; i++)
        {
            Assert.False(a.attackIfInRange(85f));
            rig.Frame();
        }
        Assert.Equal(0f, a.extra_range);
    }

    /// <summary>
    /// The rate is in metres per 36 s: at 100 the 28.01 m take about 10.1 s, at 700 about 1.4 s.
    /// The rates of the hurt posts fit 400 + 300 × training, with training below 0 counted as 0, so
    /// -1 gives 400. A moving unit stays at 50 although it was hurt.
    /// </summary>
    [Theory]
    [InlineData(AiEnums.WalkBehaviour.Stationary, false, 0.5f, 100f)]
    [InlineData(AiEnums.WalkBehaviour.Stationary, true, 0.5f, 550f)]
    [InlineData(AiEnums.WalkBehaviour.Guarding, true, 1f, 700f)]
    [InlineData(AiEnums.WalkBehaviour.Guarding, true, -1f, 400f)]
    [InlineData(AiEnums.WalkBehaviour.Moving, true, 1f, 50f)]
    public void The_extra_range_grows_faster_for_a_post_answering_the_enemy_that_hurt_it(AiEnums.WalkBehaviour wb, bool hurt, float training, float rate)
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, attackRange: 50f);
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        // Neither fights by itself: only the calls below ask the range.
        a.ab = b.ab = AiEnums.AttackBehaviour.Passive;
        Start();
        a.wb = wb;
        a.aiTrainingLevel = training;
        a.weapon!.allowExtraRange = true;
        a.SetActiveEnemy(b.selfTarget, AI.EnemyKnowledgeSource.Visual);
        // Being hurt is staged by naming the enemy as the pursuit target, with an end time later
        // than the test can last.
        if (hurt)
        {
            a.damagePursuitTarget = b.selfTarget;
            a.damagePursuitUntil = Time.TimeSinceLevelLoad + 100f;
        }
        // The plain reach by stance: 60 m stationary, 55 m guarding, 50 m moving. The distance
        // asked is measured from it, so each row has the same 28 m to grow.
        float reach = 50f * (wb == AiEnums.WalkBehaviour.Stationary ? 1.2f : wb == AiEnums.WalkBehaviour.Guarding ? 1.1f : 1f);
        float start = Time.TimeSinceLevelLoad;
        // 28 beyond the reach: the extra range must grow past 28 (it aims 0.01 beyond).
        float reached = WaitUntil(() =>
        {
            // Set again before each call, so the unit's own sight in the frame between cannot
            // leave another target type in place.
            a.visualTargetType = AiEnums.CurrentTargetType.Enemy;
            return a.attackIfInRange(reach + 28f);
        }, 30f, "the extra range reaches the enemy");
        // The slowest row needs about 20.2 s, inside the 30 s timeout. The tolerance is three
        // frames of 1/60 s.
        Assert.Equal(28.01f * 36f / rate, reached - start, 0.05f);
    }

    // Runs frames until the condition holds; the level time then, or fails after the timeout.
    private float WaitUntil(Func<bool> condition, float timeout, string what)
    {
        float until = Time.TimeSinceLevelLoad + timeout;
        // The condition is asked once before any frame and then once after each, so a condition
        // that acts, such as an attack call, acts once per frame. One that already holds costs no
        // time.
        while (!condition())
        {
            Assert.True(Time.TimeSinceLevelLoad < until, what);
            rig.Frame();
        }
        return Time.TimeSinceLevelLoad;
    }

    [Fact]
    public void A_guarding_rifleman_in_range_plants_under_the_attack_lock_while_it_fires_and_walks_again_after()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2);
        a.wb = AiEnums.WalkBehaviour.Guarding;
        var agent = a.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        a.pathAgent = agent;
        // Set before Start, on the weapon still to be handed out, so the mode is there from the
        // first shot.
        a.spawnWeapon!.aiAttackMovementMode = AiAttackMovementMode.Stationary;
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        long shots = RaycastWeapon.ShotsFired;
        WaitUntil(() => a.aiAttackMovementLocked, 3f, "the rifleman plants");
        Assert.True(RaycastWeapon.ShotsFired > shots);
        for (int i = 0; i < 60; i++)
        {
            // Planted between its shots too: the weapon's recovery outlasts the automatic's cooldown.
            Assert.True(a.aiAttackMovementLocked);
            Assert.False(agent.canMove);
            // A walk order is refused while the lock holds; it is not queued for later.
            Assert.False(a.walk(a.Transform.Position + new Vector3(5f, 0f, 0f), false, false));
            rig.Frame();
        }
        // Without an enemy the firing stops, and within a second the lock must be gone and the
        // path agent free to move.
        b.SceneObject.SetActive(false);
        rig.Wait(1f);
        Assert.False(a.aiAttackMovementLocked);
        Assert.True(agent.canMove);
    }

    [Fact]
    public void The_enemy_shot_at_learns_who_fires_at_it_at_most_every_0_7_s()
    {
        // A silent gun leaves being told as the only way for the enemy to learn of the shooter,
        // since a real one could be heard or could hurt it.
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, gun: Gun.Silent);
        // It faces away and hears nothing: without being told it never knows who shoots at it.
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1);
        // Nor does it know of every enemy.
        GameSettings.SetValue("ai_omniscience", 0f);
        Start();
        float told = WaitUntil(() => ReferenceEquals(b.activeEnemy, a.selfTarget), 3f, "the enemy is told");
        // What it is told counts as seen, though it faces away.
        Assert.Equal(AI.EnemyKnowledgeSource.Visual, b.activeEnemyKnowledgeSource);
        // Forgetting the shooter makes the second telling visible; otherwise the active enemy
        // would simply stay set.
        b.ClearActiveEnemy();
        // The gap may not be shorter than 0.7 s, less a rounding margin. It may be longer by one
        // 0.1 s asking interval and two frames of 1/60 s, so at most about 0.83 s.
        float again = WaitUntil(() => ReferenceEquals(b.activeEnemy, a.selfTarget), 3f, "the enemy is told again");
        // The shooter asks its weapon every 0.1 s of its fast lane.
        Assert.InRange(again - told, 0.7f - 0.001f, 0.7f + 0.1f + 1f / 30f);
    }

    [Fact]
    public void A_hit_scan_shot_is_counted_once_the_gun_reports_it_left()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2);
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        // Neither fights by itself.
        a.ab = b.ab = AiEnums.AttackBehaviour.Passive;
        Start();
        rig.Wait(0.5f);
        a.ab = AiEnums.AttackBehaviour.Aggresive;
        a.SetActiveEnemy(b.selfTarget, AI.EnemyKnowledgeSource.Visual);
        long cell = AI.RangedFireCell(AiEnums.Team.Team1, a.Transform.Position, 0, 0);
        // Accepted, but the shot leaves in the late step: nothing is counted yet.
        Assert.True(a.attackIfInRange(40f));
        // -1 means that no ranged fight is running; accepting an attack does not start one.
        Assert.Equal(-1f, a.rangedFightSince);
        Assert.False(AI.rangedFireCells.ContainsKey(cell));
        rig.Frame();
        Assert.True(a.attackIfInRange(40f));
        float now = Time.TimeSinceLevelLoad;
        // The fight's start and the entry of the shooter's cell get the same stamp, the current
        // level time.
        Assert.Equal(now, a.rangedFightSince);
        Assert.Equal(now, AI.rangedFireCells[cell]);
    }

    /// <summary>
    /// Cells are rounded down, not toward zero: -0.5 lies in cell -1, kept in 24 bits as 0xFFFFFF,
    /// and -16.1 in cell -2. The offsets are added after that: 40 is cell 2, and -3 and +1 make -1
    /// and 3. An infinite or NaN coordinate counts as cell 0, so only its offset remains.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15.9f, 0, 0, 0L, 0L)]
    [InlineData(-0.5f, 0f, 0, 0, 0xFFFFFFL, 0L)]
    [InlineData(16f, -16.1f, 0, 0, 1L, 0xFFFFFEL)]
    [InlineData(40f, 40f, -3, 1, 0xFFFFFFL, 3L)]
    [InlineData(float.PositiveInfinity, float.NaN, 1, -1, 1L, 0xFFFFFFL)]
    public void A_fire_cell_key_holds_the_team_and_the_16_m_cell_in_24_bit_fields(float x, float z, int dx, int dz, long cx, long cz)
    {
        long key = AI.RangedFireCell(AiEnums.Team.Axis, new Vector3(x, 3f, z), dx, dz);
        // The team goes above both cell fields, from bit 48, so equal cells of two teams never
        // share a key.
        Assert.Equal(((long)AiEnums.Team.Axis << 48) | (cx << 24) | cz, key);
    }

    [Fact]
    public void Two_riflemen_far_apart_keep_firing_and_aim_better_after_45_s_of_fight_up_to_twice_at_245_s()
    {
        var a = Rifleman(new Vector3(0, 0, -60), AiEnums.Team.Team1, HatesTeam2, attackRange: 150f);
        var b = Rifleman(new Vector3(0, 0, 60), AiEnums.Team.Team2, HatesTeam1, 180f, attackRange: 150f);
        Start();
        WaitUntil(() => a.rangedFightSince >= 0f && b.rangedFightSince >= 0f, 3f, "both fire");
        float since = a.rangedFightSince;
        // Read while the fight scale is still 1, so it is the weapon's own divisor to compare the
        // later ones with.
        float divisor = a.weapon!.GetAiAccuracyDivisorScale();
        Assert.Equal(1f, a.GetProlongedFightAccuracyScale());
        // Seconds into the fight and the scale then.
        foreach (var (t, scale) in new[] { (44f, 1f), (95f, 1.25f), (145f, 1.5f), (300f, 2f) })
        {
            // Waits only for what is left until second t of the fight, so the time spent in
            // earlier rounds does not add up.
            rig.Wait(since + t - Time.TimeSinceLevelLoad);
            // An unchanged start shows that no pause between shots was long enough to begin a new
            // fight.
            Assert.Equal(since, a.rangedFightSince);
            Assert.Equal(scale, a.GetProlongedFightAccuracyScale(), 3);
            Assert.Equal(scale * divisor, a.weapon.GetAiAccuracyDivisorScale(), 3);
            Assert.InRange(Time.TimeSinceLevelLoad - a.lastRangedShotTime, 0f, 3f);
            // Each side stamps the cell where it stands under its own team, with the time of its
            // latest shot.
            Assert.Equal(a.lastRangedShotTime, AI.rangedFireCells[AI.RangedFireCell(AiEnums.Team.Team1, a.Transform.Position, 0, 0)]);
            Assert.Equal(b.lastRangedShotTime, AI.rangedFireCells[AI.RangedFireCell(AiEnums.Team.Team2, b.Transform.Position, 0, 0)]);
        }
        // More than 25 s without a shot end the fight.
        b.SceneObject.SetActive(false);
        rig.Wait(25.5f);
        Assert.Equal(1f, a.GetProlongedFightAccuracyScale());
        Assert.Equal(divisor, a.weapon.GetAiAccuracyDivisorScale(), 3);
    }

    [Fact]
    public void A_trained_shooter_aims_a_projectile_ahead_of_a_running_enemy()
    {
        var a = Rifleman(Vector3.Zero, AiEnums.Team.Team1, HatesTeam2, gun: Gun.Dart);
        var b = Rifleman(new Vector3(-5f, 0, 30), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        a.aiTrainingLevel = 1f;
        WaitUntil(() => a.visualTargetType == AiEnums.CurrentTargetType.Enemy, 3f, "the shooter sees its enemy");
        // 5 m/s across the line of fire for 2 s.
        for (int i = 0; i < 120; i++)
        {
            b.Transform.Position += new Vector3(5f / 60f, 0f, 0f);
            rig.Frame();
        }
        // Measured from where the enemy was last seen, not from where it is, so a delay in sight
        // does not count as lead.
        var lead = a.aimer!.Target.Position - a.positionEnemyLastSeen;
        // About 30 m at 50 m/s: 0.6 s of flight, of which a fully trained shooter leads 88 %.
        float t = Vector3.Distance(a.Transform.Position, a.positionEnemyLastSeen) / 50f * 0.88f;
        Assert.Equal(5f * t, lead.X, 0.15f);
        Assert.Equal(0f, lead.Y, 0.01f);
        Assert.Equal(0f, lead.Z, 0.15f);
    }

    [Theory]
    // speed, upward launch speed, lead: 30 m at the speed, of which a fully trained archer leads 88 %, at 5 m/s.
    [InlineData(50f, 0f, 2.64f)]
    [InlineData(30f, 4f, 4.4f)]
    public void A_trained_archer_leads_a_crossing_enemy_and_lifts_the_aim_so_the_arrow_drops_onto_it(float speed, float upward, float lead)
    {
        var a = Rifleman(Vector3.Zero, AiEnums.Team.Team1, HatesTeam2, gun: Gun.Launcher, flightSpeed: speed, flightUpward: upward);
        var b = Rifleman(new Vector3(-5f, 0, 30), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        a.aiTrainingLevel = 1f;
        WaitUntil(() => a.visualTargetType == AiEnums.CurrentTargetType.Enemy, 3f, "the archer sees its enemy");
        for (int i = 0; i < 120; i++)
        {
            b.Transform.Position += new Vector3(5f / 60f, 0f, 0f);
            rig.Frame();
        }
        // The impact is the led point the arrow should hit; the returned aim is the raised point
        // the weapon has to face.
        var aim = a.GetAiFireAimPosition(a.weapon, 30f, out var impact);
        var led = impact - a.positionEnemyLastSeen;
        Assert.Equal(lead, led.X, 0.15f);
        Assert.Equal(0f, led.Y, 0.01f);
        Assert.Equal(0f, led.Z, 0.15f);

        // Launched toward the aim, the arrow's arc passes through the impact point.
        var p = a.weapon!.GetAiMuzzleTransform()!.Position;
        var dir = Vector3.Normalize(aim - p);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        // The arrow leaves steeper than the weapon points, because its upward speed adds an angle:
        // 4 against 30 m/s is about 7.6°. The launch speed is then the length of both parts, about
        // 30.3 m/s.
        float elevation = MathF.Asin(dir.Y) + MathF.Atan2(upward, speed);
        float launch = MathF.Sqrt(speed * speed + upward * upward);
        var toImpact = impact - p;
        float r = new Vector2(toImpact.X, toImpact.Z).Length();
        // Time to cover the level distance at the level part of the speed; the height reached by
        // then must be that of the impact.
        float t = r / (launch * MathF.Cos(elevation));
        Assert.Equal(toImpact.Y, launch * MathF.Sin(elevation) * t - 0.5f * 9.81f * t * t, 0.02f);
        // A dot product of 1 means that the aim and the impact lie in the same compass direction,
        // so the aim is lifted but not turned aside.
        Assert.Equal(0f, Vector3.Dot(flat, Vector3.Normalize(new Vector3(toImpact.X, 0f, toImpact.Z))) - 1f, 3);
        Assert.True(aim.Y > impact.Y + 0.3f, "the aim is raised above the impact");
        // The decision tick points the upper body at that raised aim.
        Assert.True(a.aimer!.Target.Position.Y > a.positionEnemyLastSeen.Y + 0.3f, "the upper body aims above the enemy");
    }

    /// <summary>
    /// Even straight up, 10 m/s climbs only about 5.1 m, so no angle reaches 20 m. The distance
    /// passed stays 8 m, well inside the range of 60, so the arc alone decides.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, false)]
    public void A_launcher_that_cannot_reach_the_target_height_does_not_fire(float height, bool fires)
    {
        // 10 m/s: on flat ground it reaches about 9.4 m, against a target 20 m up nothing.
        var a = Rifleman(Vector3.Zero, AiEnums.Team.Team1, HatesTeam2, attackRange: 60f, gun: Gun.Launcher, flightSpeed: 10f);
        var b = Rifleman(new Vector3(0f, 0f, 8f), AiEnums.Team.Team2, HatesTeam1, 180f);
        a.ab = b.ab = AiEnums.AttackBehaviour.Passive;
        Start();
        a.SetActiveEnemy(b.selfTarget, AI.EnemyKnowledgeSource.Visual);
        // The seen position is written by hand, at chest height plus the wanted height, and the
        // attack is asked before another frame can update it.
        a.positionEnemyLastSeen = new Vector3(0f, height + 1.2f, 8f);
        Assert.Equal(fires, a.attackIfInRange(8f));
        // The trigger is busy only after a request, so this shows whether the attack really
        // reached the weapon.
        Assert.Equal(fires, a.weapon!.IsAiAttackInProgress());
    }

    [Fact]
    public void Lanes_friends_block_other_enemies_do_not_and_glass_is_soft_only_for_bullets()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, new[] { AiEnums.Team.Team2, AiEnums.Team.Team3 });
        // The friend list must be filled for the unit to treat its own team as friendly.
        a.friend = new[] { AiEnums.Team.Team1 };
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        var rifle = a.weapon!;
        var aim = b.selfTarget!.target!.Position;
        Assert.Equal(AI.AiFireLaneResult.Clear, a.GetAiFireLaneResult(rifle, aim));

        // At x 0.2 the 0.25 m wide body radius covers the line from the muzzle to the enemy's
        // chest. No frame runs after a unit or pane is added, so the colliders are synced by hand
        // before each query.
        var other = Rifleman(new Vector3(0.2f, 0, 0), AiEnums.Team.Team3, HatesTeam1);
        Physics.SyncTransforms();
        Assert.Equal(AI.AiFireLaneResult.Clear, a.GetAiFireLaneResult(rifle, aim));
        other.SceneObject.SetActive(false);

        var friend = Rifleman(new Vector3(0.2f, 0, 0), AiEnums.Team.Team1, HatesTeam2);
        Physics.SyncTransforms();
        Assert.Equal(AI.AiFireLaneResult.Blocked, a.GetAiFireLaneResult(rifle, aim));
        Assert.False(a.IsActualMuzzleFireLaneSafe(rifle, aim));
        friend.SceneObject.SetActive(false);

        var glass = Pane(new Vector3(0.2f, 1.4f, -5f), MaterialBase.MaterialName.Glass);
        Physics.SyncTransforms();
        Assert.Equal(AI.AiFireLaneResult.GlassObstruction, a.GetAiFireLaneResult(rifle, aim));
        // The same pane stops a bow or a thrown weapon; only the role has changed.
        rifle.aiWeaponRole = AiWeaponRole.BowOrThrown;
        Assert.Equal(AI.AiFireLaneResult.Blocked, a.GetAiFireLaneResult(rifle, aim));
        rifle.aiWeaponRole = AiWeaponRole.Rifle;
        // The glass is still there, but the stone in the same lane decides: a solid obstacle
        // blocks bullets too.
        Pane(new Vector3(0.2f, 1.4f, -10f), MaterialBase.MaterialName.Stone);
        Physics.SyncTransforms();
        Assert.Equal(AI.AiFireLaneResult.Blocked, a.GetAiFireLaneResult(rifle, aim));
        _ = glass;
    }

    private static SceneObject Pane(Vector3 at, MaterialBase.MaterialName kind)
    {
        var o = new SceneObject("Pane " + kind);
        o.Transform.Position = at;
        // Wide and high enough to cover the whole lane, whatever small angle the shot takes.
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.05f);
        o.AddComponent<ObjMaterial>().ObjMat = kind;
        return o;
    }

    /// <summary>
    /// The rows close in on the edge of the cone: between 16° and 18° for an untrained unit,
    /// between 7° and 9° for a fully trained one.
    /// </summary>
    [Theory]
    [InlineData(0f, 16f, true)]
    [InlineData(0f, 18f, false)]
    [InlineData(1f, 7f, true)]
    [InlineData(1f, 9f, false)]
    public void A_precision_rifle_fires_only_within_its_cone_and_after_the_reaction_delay(float training, float offDegrees, bool ready)
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, role: AiWeaponRole.Precision);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(3f);
        a.aiTrainingLevel = training;
        var muzzle = a.weapon!.GetAiMuzzleTransform()!;
        float rad = offDegrees * MathF.PI / 180f;
        // A point 10 m from the muzzle, turned by the given angle from +z, the way the unit faces.
        var aim = muzzle.Position + 10f * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        // With the delay still running, even an aim exactly along the barrel is refused; -1 then
        // puts its end in the past.
        a.fireReadyTime = Time.TimeSinceLevelLoad + 1f;
        Assert.False(a.IsAimReadyForFire(a.weapon, muzzle.Position + 10f * muzzle.Forward, out _));
        a.fireReadyTime = -1f;
        // An enemy that is lost or not valid could also give a refusal, so both are ruled out
        // before the angle is judged.
        Assert.NotNull(a.activeEnemy);
        Assert.True(a.IsValidEnemyTarget(a.activeEnemy), "enemy valid");
        Assert.Equal(ready, a.IsAimReadyForFire(a.weapon, aim, out _));
    }

    // A unit animated by hand evaluates its clip pose in its own step, which puts the aim bones back to the unaimed
    // pose until the late step aims them again; how often that lands before the fire check depends on the frame
    // rate. The check reads the aimed pose, so a weapon the aim has brought on target is ready at any frame rate.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 10f)]
    public void A_weapon_aimed_on_target_is_ready_though_its_clip_pose_has_just_been_put_back(float frameTime)
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, role: AiWeaponRole.BowOrThrown);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        var chest = a.Transform.Find("Chest")!;
        var hand = a.wc!.weaponHolderRight!;
        // The weapon hand is hung below the chest, the only aim bone here, so that turning the
        // chest turns the weapon. It keeps its world place, and the clip pose set afterwards
        // swings it aside.
        hand.SetParent(chest, worldPositionStays: true);
        // The clip pose holds the weapon 30° to the right of the enemy; the aim turns the chest onto it.
        var clipPose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        chest.LocalRotation = clipPose;
        a.aimer!.boneTransforms = [new AimBone(chest)];
        Start();
        a.aiTrainingLevel = 1f;
        float waited = 0f;
        // Waits by time, not by frames: about 180 frames at 1/60 s but some 30 at 1/10 s.
        while (waited < 3f)
        {
            rig.Frame(frameTime);
            waited += frameTime;
        }
        a.fireReadyTime = -1f;
        Assert.NotNull(a.activeEnemy);
        var muzzle = a.weapon!.GetAiMuzzleTransform()!;
        var aim = a.aimer.Target.Position;
        // The angle between the barrel and the aim in degrees. Rounding can push the dot product
        // just past 1, where Acos gives NaN, hence the clamp.
        float Off() => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(aim - muzzle.Position), muzzle.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(Off() < 2f, $"aimed {Off()}°");
        // Readiness must come from true aim, so an answer given as a pot shot does not pass.
        Assert.True(a.IsAimReadyForFire(a.weapon, aim, out bool potShot) && !potShot);

        // The hand-evaluated clip pose, as it stands before this frame's aim.
        chest.LocalRotation = clipPose;
        Assert.True(Off() > 20f, $"clip pose {Off()}°");
        Assert.True(a.IsAimReadyForFire(a.weapon, aim, out potShot) && !potShot);
    }

    [Fact]
    public void A_hit_scan_rifle_aims_at_the_last_seen_position_whatever_the_target_velocity()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        // The velocity is set by hand and the aim asked at once. Both results must equal the seen
        // position exactly, without lead or lift.
        a.observedTargetVelocity = new Vector3(5f, 0f, 0f);
        var aim = a.GetAiFireAimPosition(a.weapon, 40f, out var impact);
        Assert.Equal(a.positionEnemyLastSeen, aim);
        Assert.Equal(a.positionEnemyLastSeen, impact);
    }
}
