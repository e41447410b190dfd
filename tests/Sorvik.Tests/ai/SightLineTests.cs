/*
 * Checks AI sight against a small physics scene: which surfaces stop a ray, how hits at equal
 * distance are judged, how many rays a frame allows, and when a target lies inside the view cone
 * or weapon range. Several tests stand an observer at the origin with an enemy ahead of it on +Z,
 * put boxes or units between them through the rig, then query the observer. Others pass hand-built
 * hits or plain vectors straight to the AI's helpers. The engine runtime is static state, so
 * Dispose resets it after each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Engine.Tests.TestSupport;
using Kind = Sorvik.Core.MaterialBase.MaterialName;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class SightLineTests : IDisposable
{
    private readonly PerceptionRig rig = new();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The pair are each other's enemies and nothing stands between them, so a failed sight check
    /// in a test comes from what that test adds.
    /// </summary>
    private (AI observer, AI enemy) FacingPair(float distance = 10f)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, distance), Team.Ally, new[] { Team.Axis }, 180f);
        return (observer, enemy);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(Kind.Stone, false)]
    [InlineData(Kind.Default, false)]
    [InlineData(Kind.Glass, true)]
    [InlineData(Kind.Water, true)]
    [InlineData(Kind.Invisible, true)]
    [InlineData(Kind.BulletWhiz, true)]
    public void SeeThroughSurfacesLetTheRayReachTheTarget(Kind? wall, bool seen)
    {
        var (observer, enemy) = FacingPair();
        if (wall is { } kind)
        {
            // The wall reaches from the ground to y = 2 and 2 to each side, halfway to the enemy,
            // so the ray cannot pass over or around it.
            rig.Box(new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.2f), kind);
        }
        Assert.Equal(seen, observer.sightLineCheck(enemy.selfTarget!.target));
        Assert.Equal(seen, observer.HasPerceptionSightLine(enemy.selfTarget));
    }

    [Fact]
    public void ATriggerAndABoxWithoutSurfaceBehaveAsTheFallbackKinds()
    {
        var (observer, enemy) = FacingPair();
        rig.Box(new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 0.2f), null, trigger: true);
        Assert.True(observer.sightLineCheck(enemy.selfTarget!.target));
        // The trigger is still in place here, so only the solid box can turn the answer to false:
        // without a surface kind a trigger lets the ray through and a solid collider stops it.
        rig.Box(new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f), null);
        Assert.False(observer.sightLineCheck(enemy.selfTarget!.target));
    }

    [Fact]
    public void ATargetExactlyAsFarAsAWallIsNotSeenUnlessTheTieIsSeeThroughOrHostile()
    {
        var (observer, enemy) = FacingPair();
        // These colliders stand far off to the side because no ray is cast at them. The hits below
        // are built by hand and take their distance from the argument, not from the scene.
        var wall = rig.Box(new Vector3(20f, 0f, 0f), Vector3.One, Kind.Stone);
        var glass = rig.Box(new Vector3(24f, 0f, 0f), Vector3.One, Kind.Glass);
        var hostile = rig.Unit("Hostile", new Vector3(-20f, 0f, 0f), Team.Ally, new[] { Team.Axis });
        var targetCollider = enemy.GetComponentInChildren<Collider>()!;
        var targetHit = Hit(targetCollider, 5f);

        // Both hits lie at 5, so they form one group. It holds the target and a blocker, and the
        // blocker wins: the target is not reached and the wall represents the group.
        var blocked = observer.FindNearestSightGroup(new[] { Hit(wall, 5f), targetHit }, 2, observer.Transform.Root, enemy.Transform.Root);
        Assert.True(blocked.HasTarget && blocked.HasBlocker);
        Assert.False(blocked.ReachesTarget);
        Assert.Same(wall, blocked.Representative.Collider);

        // The target comes first in the array here and second in the other calls, so the outcome
        // must not rest on the order of the hits.
        var seeThrough = observer.FindNearestSightGroup(new[] { targetHit, Hit(glass, 5f) }, 2, observer.Transform.Root, enemy.Transform.Root);
        Assert.True(seeThrough.ReachesTarget);

        // A tie with another enemy's collider does not block, and the intended target still
        // represents the group although it is listed second.
        var tie = observer.FindNearestSightGroup(new[] { Hit(hostile.GetComponentInChildren<Collider>()!, 5f), targetHit }, 2, observer.Transform.Root, enemy.Transform.Root);
        Assert.True(tie.HostileTargetGroup);
        Assert.True(tie.ReachesTarget);
        Assert.Same(targetCollider, tie.Representative.Collider);

        // A gap of 0.01 is enough to leave the wall out of the nearest group, even though it comes
        // first in the array.
        var nearer = observer.FindNearestSightGroup(new[] { Hit(wall, 5.01f), targetHit }, 2, observer.Transform.Root, enemy.Transform.Root);
        Assert.True(nearer.ReachesTarget);
    }

    private static PhysicsQueryHit Hit(Collider collider, float distance) => new() { Collider = collider, Transform = collider.Transform, Distance = distance };

    [Fact]
    public void TheSharedBufferIsMadeFullAheadAndARayWithMoreHitsCountsAsBlocked()
    {
        var (observer, enemy) = FacingPair(2f);
        // The buffer is static and shared by the sight rays. Its reference is kept to show later
        // that no call replaces it with a larger array.
        var buffer = AI.sightRaycastBuffer;
        Assert.Equal(AI.MaxSightRaycastBufferSize, buffer.Length);
        // 300 glass panes 0.01 apart: a ray from z = -1 crosses one pane per 0.01 of its length past z = 0.
        for (int i = 0; i < 300; i++)
        {
            rig.Box(new Vector3(40f, 1.5f, 0.01f * i), new Vector3(1f, 1f, 0.001f), Kind.Glass);
        }
        var origin = new Vector3(40f, 1.5f, -1f);
        // Past the first ray, rays with ever more hits allocate nothing (no buffer grows mid-battle).
        long allocated = 0;
        foreach (int panes in new[] { 20, 40, 100, 200, 255 })
        {
            PhysicsQueryHit[]? hits = null;
            int count = 0;
            // The length stops half a gap past the last wanted pane: for 20 panes it is 1.195, so
            // the ray ends at z = 0.195, beyond pane 19 at 0.19 and short of pane 20 at 0.2. The
            // direction has length 3 to show that it does not stretch the ray.
            long bytes = AllocationCount.During(() => hits = AI.GetSightRaycastHits(origin, Vector3.UnitZ * 3f, 1f + 0.01f * panes - 0.005f, out count));
            allocated += panes == 20 ? 0 : bytes;
            Assert.Equal(panes, count);
            Assert.Same(buffer, hits);
        }
        Assert.Equal(0, allocated);
        // This ray crosses all 300 panes, more than the buffer can hold. The count becomes -1
        // instead of a cut-off number, because a partial list could lack the nearest hit.
        AI.GetSightRaycastHits(origin, Vector3.UnitZ, 10f, out int crowded);
        Assert.Equal(-1, crowded);
        // After the overflow a shorter ray counts normally again: it ends at z = 0.495 and crosses
        // panes 0 to 49.
        AI.GetSightRaycastHits(origin, Vector3.UnitZ, 1.495f, out int few);
        Assert.Equal(50, few);
        Assert.Same(buffer, AI.sightRaycastBuffer);
        Assert.True(observer.sightLineCheck(enemy.selfTarget!.target));
    }

    /// <summary>
    /// With the chest 2 below the eyes, 3 m away means looking down about 34 degrees and 4 m about
    /// 27, so the two cases lie on either side of the steepness limit.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(4f, false)]
    public void AnEnemySteeplyBelowIsLookedAtOnItsHead(float horizontal, bool onHead)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        // Its chest two below the observer's eyes.
        float rootY = PerceptionRig.EyeHeight - 2f - PerceptionRig.ChestHeight;
        var enemy = rig.Unit("Enemy", new Vector3(0f, rootY, horizontal), Team.Ally, new[] { Team.Axis });
        var point = observer.GetPerceptionSightPoint(enemy.selfTarget);
        Assert.Same(onHead ? enemy.aimer!.aiHead : enemy.selfTarget!.target, point);
        Assert.Equal(onHead, observer.IsSteepDownwardPerceptionPosition(enemy.selfTarget!.target!.Position));
    }

    [Fact]
    public void SecondRaysAreBudgetedTwelveAFrame()
    {
        var (observer, enemy) = FacingPair();
        // Hides the chest but not the head.
        rig.Box(new Vector3(0f, 0.75f, 5f), new Vector3(4f, 1.5f, 0.2f), Kind.Stone);
        // Starts a new frame so that the loop has the whole budget of second rays.
        rig.Frame();
        for (int i = 0; i < 12; i++)
        {
            int rays = 0;
            // The first ray goes to the chest and hits the wall; the second goes to the head and
            // succeeds. Each call therefore uses one of the twelve second rays.
            Assert.True(observer.TryGetPerceptionSightLine(enemy.selfTarget, out var sight, ref rays));
            Assert.Equal(2, rays);
            Assert.Same(enemy.aimer!.aiHead, sight.point);
        }
        int last = 0;
        // With the budget spent, the thirteenth call still casts its first ray but gets no second,
        // so it reports the enemy as unseen although the head is visible. The next frame makes it
        // succeed again.
        Assert.False(observer.TryGetPerceptionSightLine(enemy.selfTarget, out var none, ref last));
        Assert.Equal(1, last);
        Assert.Null(none.point);
        rig.Frame();
        Assert.True(observer.TryGetPerceptionSightLine(enemy.selfTarget, out _, ref last));
    }

    [Fact]
    public void ATargetStraightAboveIsOutsideEveryCone()
    {
        // The last argument is the cosine of the largest angle allowed from the forward direction.
        // Here it allows 180 degrees, yet an offset of 0.0005 is too short to give a direction and
        // is refused.
        Assert.False(AI.IsWithinFOV(new Vector3(0f, 0f, 0.0005f), Vector3.UnitZ, MathF.Cos(MathF.PI)));
        // This direction is 135 degrees off forward: inside a limit of 162 but outside the 45
        // tested below. Straight back, at 180, fails even the 162.
        Assert.True(AI.IsWithinFOV(new Vector3(1f, 0f, -1f), Vector3.UnitZ, MathF.Cos(MathF.PI * 0.9f)));
        Assert.False(AI.IsWithinFOV(new Vector3(0f, 0f, -1f), Vector3.UnitZ, MathF.Cos(MathF.PI * 0.9f)));
        Assert.False(AI.IsWithinFOV(new Vector3(1f, 0f, -1f), Vector3.UnitZ, MathF.Cos(MathF.PI / 4f)));
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var above = rig.Unit("Above", new Vector3(0f, 6f, 0f), Team.Ally, new[] { Team.Axis });
        Assert.False(observer.CanCurrentlySeeTarget(above.selfTarget, 100f, 360f));
    }

    [Fact]
    public void ADamagePursuitTargetBehindIsSeenWhileTheReacquisitionWindowIsOpen()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var behind = rig.Unit("Behind", new Vector3(0f, 0f, -10f), Team.Ally, new[] { Team.Axis });
        Assert.False(observer.CanSeeCombatTarget(behind.selfTarget, 5f, 90f));
        observer.damagePursuitTarget = behind.selfTarget;
        observer.damageReacquisitionUntil = Time.TimeSinceLevelLoad + 4f;
        // The target is 10 away and behind, so both the range of 5 and the 90 degree view would
        // exclude it; the open window overrides both. CanCurrentlySeeTarget ignores the window and
        // stays false.
        Assert.True(observer.CanSeeCombatTarget(behind.selfTarget, 5f, 90f));
        Assert.False(observer.CanCurrentlySeeTarget(behind.selfTarget, 50f, 90f));
        observer.damageReacquisitionUntil = Time.TimeSinceLevelLoad - 1f;
        // Range is no longer an obstacle at 50, so this failure comes from the view alone, as the
        // 360 degree call confirms.
        Assert.False(observer.CanSeeCombatTarget(behind.selfTarget, 50f, 90f));
        Assert.True(observer.CanSeeCombatTarget(behind.selfTarget, 50f, 360f));
    }

    [Fact]
    public void AcquisitionRangeFollowsTheWeaponWithinItsBounds()
    {
        Assert.Equal(75f, AI.GetTargetAcquisitionSightRange(null));
        var o = new SceneObject("Gun");
        var gun = o.AddComponent<Sorvik.Weapons.Weapon>();
        // With range set, 500 is cut to 200; without it, 500 stands. The lower bound of 75 applies
        // to the short reach of 2 and also when there is no weapon.
        gun.range = true;
        gun.attackRange = 500f;
        Assert.Equal(200f, AI.GetTargetAcquisitionSightRange(gun));
        gun.range = false;
        Assert.Equal(500f, AI.GetTargetAcquisitionSightRange(gun));
        gun.attackRange = 2f;
        Assert.Equal(75f, AI.GetTargetAcquisitionSightRange(gun));
    }

    [Fact]
    public void AFriendInTheWayIsTheOnlyBlockerOnlyWhenNothingElseStandsNearer()
    {
        var (observer, enemy) = FacingPair();
        observer.friend = new[] { Team.Axis };
        // A clear line is not blocked by anyone, so the answer is false here too, not just when
        // scenery is in the way.
        Assert.False(observer.SightLineIsBlockedOnlyByFriendlyCombatants(enemy.selfTarget!.target));
        rig.Unit("Friend", new Vector3(0f, 0f, 5f), Team.Axis, new[] { Team.Ally });
        Assert.False(observer.sightLineCheck(enemy.selfTarget.target));
        Assert.True(observer.SightLineIsBlockedOnlyByFriendlyCombatants(enemy.selfTarget.target));
        // The box stands behind the friend but in front of the enemy at 10, so the friend is no
        // longer the only blocker.
        rig.Box(new Vector3(0f, 1f, 7f), new Vector3(4f, 2f, 0.2f), Kind.Wood);
        Assert.False(observer.SightLineIsBlockedOnlyByFriendlyCombatants(enemy.selfTarget.target));
    }
}
