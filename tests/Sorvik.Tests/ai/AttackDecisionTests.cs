using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Xunit;

namespace Sorvik.Tests.Ai;

public sealed class AttackDecisionTests : IDisposable
{
    private readonly DecisionRig rig = new();
    private readonly bool ballistics = BallisticsToggle.ballisticsOn;

    public AttackDecisionTests() => BallisticsToggle.ballisticsOn = false;

    public void Dispose()
    {
        BallisticsToggle.ballisticsOn = ballistics;
        rig.Dispose();
    }

    // A rifleman with a body capsule, an animator, an aim and an automatic hit-scan rifle held in its hand, its muzzle facing yaw.
    private static AI Rifleman(Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yaw = 0f, float attackRange = 60f,
        AiWeaponRole role = AiWeaponRole.Rifle)
    {
        var root = new SceneObject("Rifleman " + team);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var chest = Child(root, "Chest", new Vector3(0f, 1.2f, 0f));
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var ai = root.AddComponent<AI>();
        var health = root.AddComponent<Health>();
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
        var muzzle = Child(rifleObject, "Muzzle", new Vector3(0f, 0f, 0.8f));
        var rifle = rifleObject.AddComponent<Weapon>();
        rifle.range = true;
        rifle.attackRange = attackRange;
        rifle.aiWeaponRole = role;
        rifle.useAimIK = muzzle.Transform;
        var gun = rifleObject.AddComponent<RaycastWeapon>();
        gun.barrelExit = muzzle.Transform;
        gun.automatic = true;
        ai.wc = wc;
        ai.spawnWeapon = rifle;
        root.SetActive(true);
        tp.team = team;
        return ai;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static readonly AiEnums.Team[] HatesTeam2 = { AiEnums.Team.Team2 };
    private static readonly AiEnums.Team[] HatesTeam1 = { AiEnums.Team.Team1 };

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
        long shots = RaycastWeapon.ShotsFired, hits = Health.HitsTaken;
        rig.Wait(4f);
        Assert.True(RaycastWeapon.ShotsFired - shots > 4);
        Assert.True(Health.HitsTaken - hits > 0);
        Assert.True(a.health!.health < 1e6f || b.health!.health < 1e6f);
        Assert.Empty(rig.Messages);
    }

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
        a.weapon!.allowExtraRange = true;
        Assert.Equal(fires, a.attackIfInRange(distance));
    }

    [Fact]
    public void Long_range_weapons_get_no_extra_range_and_the_enemy_is_told_at_most_every_0_7_s()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2, attackRange: 80f);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        a.weapon!.allowExtraRange = true;
        for (int i = 0; i < 120; i++)
        {
            a.attackIfInRange(85f);
            rig.Frame();
        }
        Assert.Equal(0f, a.extra_range);
        int before = a.ThreatNoticesSent;
        for (int i = 0; i < 60; i++)
        {
            a.attackIfInRange(40f);
            rig.Frame();
        }
        // One second of attacks: at most two notices (at 0 and 0.7 s).
        Assert.InRange(a.ThreatNoticesSent - before, 1, 2);
    }

    [Fact]
    public void Lanes_friends_block_other_enemies_do_not_and_glass_is_soft_only_for_bullets()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, new[] { AiEnums.Team.Team2, AiEnums.Team.Team3 });
        a.friend = new[] { AiEnums.Team.Team1 };
        var b = Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        var rifle = a.weapon!;
        var aim = b.selfTarget!.target!.Position;
        Assert.Equal(AI.AiFireLaneResult.Clear, a.GetAiFireLaneResult(rifle, aim));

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
        rifle.aiWeaponRole = AiWeaponRole.BowOrThrown;
        Assert.Equal(AI.AiFireLaneResult.Blocked, a.GetAiFireLaneResult(rifle, aim));
        rifle.aiWeaponRole = AiWeaponRole.Rifle;
        Pane(new Vector3(0.2f, 1.4f, -10f), MaterialBase.MaterialName.Stone);
        Physics.SyncTransforms();
        Assert.Equal(AI.AiFireLaneResult.Blocked, a.GetAiFireLaneResult(rifle, aim));
        _ = glass;
    }

    private static SceneObject Pane(Vector3 at, MaterialBase.MaterialName kind)
    {
        var o = new SceneObject("Pane " + kind);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.05f);
        o.AddComponent<ObjMaterial>().ObjMat = kind;
        return o;
    }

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
        var aim = muzzle.Position + 10f * new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        a.fireReadyTime = Time.TimeSinceLevelLoad + 1f;
        Assert.False(a.IsAimReadyForFire(a.weapon, muzzle.Position + 10f * muzzle.Forward, out _));
        a.fireReadyTime = -1f;
        Assert.NotNull(a.activeEnemy);
        Assert.True(a.IsValidEnemyTarget(a.activeEnemy), "enemy valid");
        Assert.Equal(ready, a.IsAimReadyForFire(a.weapon, aim, out _));
    }

    [Fact]
    public void A_hit_scan_rifle_aims_at_the_last_seen_position_whatever_the_target_velocity()
    {
        var a = Rifleman(new Vector3(0, 0, -20), AiEnums.Team.Team1, HatesTeam2);
        Rifleman(new Vector3(0, 0, 20), AiEnums.Team.Team2, HatesTeam1, 180f);
        Start();
        rig.Wait(0.5f);
        a.observedTargetVelocity = new Vector3(5f, 0f, 0f);
        var aim = a.GetAiFireAimPosition(a.weapon, 40f, out var impact);
        Assert.Equal(a.positionEnemyLastSeen, aim);
        Assert.Equal(a.positionEnemyLastSeen, impact);
    }
}
