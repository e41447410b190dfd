/*
 * Follows a bullet and its tracer from launch to their return to the pools. The first tests step a
 * loose bullet by hand and check drag, battle scale, straight flight and agreement with the batch
 * integrator. The later ones launch through ProjectileUpdateManager and run frames, checking
 * lifetime, retirement and the reserve of tracers. A tracer outlives its bullet by a little more
 * than its trail time, so bullets and tracers are counted apart. The last tests read the drawn
 * line itself to measure the streak.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class ProjectileFlightTests : IDisposable
{
    private readonly BallisticsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheDefaultProfileGetsItsDragFactorsFromItsShape()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // Head-on drag uses the round cross-section, pi * r * r, and side drag uses pi * r *
        // length. With these sizes the side factor is about twenty times the forward one, 5.1e-5
        // against 2.6e-6.
        Assert.Equal(0.2f * MathF.PI * 0.00285f * 0.00285f * 0.5f, p.ForwardResistanceFactor, 1e-9f);
        Assert.Equal(0.9f * MathF.PI * 0.00285f * 0.0127f * 0.5f, p.SideResistanceFactor, 1e-9f);
        Assert.Equal(900f, p.Velocity.Z, 3);
        // The energy is a share of the profile's maximum, so a fresh bullet reads 1.
        Assert.Equal(1f, p.GetEnergy(), 5);
    }

    [Fact]
    public void AtAFifthOfBattleScaleSpeedsWindAndGravityAreAFifthAndDragFiveTimesLarger()
    {
        rig.Settings.Wind = new Vector3(3f, 0f, 1f);
        var full = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        var toy = BallisticsRig.Bullet(BallisticsRig.DefaultProfile(), scale: 0.2f);

        Assert.Equal(180f, toy.Velocity.Length(), 3);
        // The speed limit scales with the battle and is kept squared: 0.2 * 0.2 = 0.04.
        Assert.Equal(0.04f, toy.MinimalVelocitySquared, 5);
        // Drag grows with the square of speed, so a factor five times larger at a fifth of the
        // speed gives 5 / 25, a fifth of the force. Gravity and wind shrink alike, so the small
        // flight keeps the shape of the full one.
        Assert.Equal(full.ForwardResistanceFactor * 5f, toy.ForwardResistanceFactor, 1e-9f);
        Assert.Equal(full.SideResistanceFactor * 5f, toy.SideResistanceFactor, 1e-9f);
        full.UpdateProjectile(1f / 120f);
        toy.UpdateProjectile(1f / 120f);
        Assert.Equal(full.Force.X / 5f, toy.Force.X, 1e-6f);
        Assert.Equal(full.Force.Y / 5f, toy.Force.Y, 1e-6f);
        Assert.Equal(full.Force.Z / 5f, toy.Force.Z, 1e-6f);
    }

    [Fact]
    public void PerfectlyStraightFlightKeepsItsVelocityAndTheOwnStepMatchesTheBatch()
    {
        var straight = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        straight.perfectStraightFlight = true;
        var v = straight.Velocity;
        straight.UpdateProjectile(1f / 90f);
        Assert.Equal(v, straight.Velocity);
        // Without gravity the height stays at 1, where a free bullet would have dropped slightly.
        Assert.Equal(1f + 0f, straight.GetPosition().Y, 5);

        // The step handed to the integrator below sets no wind, so the settings must have none
        // either.
        rig.Settings.Wind = Vector3.Zero;
        var free = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        // The state is captured before the bullet moves, so both calculations begin from the same
        // point.
        var state = free.CaptureEcsState();
        var predicted = Sorvik.Weapons.Ballistics.ProjectileIntegrator.Predict(state, new Sorvik.Weapons.Ballistics.ProjectileParameters
        {
            Mass = 0.00356f,
            InverseMass = 1f / 0.00356f,
            ForwardResistance = free.ForwardResistanceFactor,
            SideResistance = free.SideResistanceFactor,
            SpeedScale = 1f,
        }, new Sorvik.Weapons.Ballistics.ProjectileStep { DeltaTime = 1f / 90f, Gravity = new Vector3(0f, -9.81f, 0f), AirDensity = 1.2f, ScaledNow = 0f });
        free.UpdateProjectile(1f / 90f);
        Assert.Equal(predicted.State.Velocity.X, free.Velocity.X, 1e-4f);
        Assert.Equal(predicted.State.Velocity.Y, free.Velocity.Y, 1e-4f);
        // The tolerance is wider here because neighbouring float values near 900 are already about
        // 0.00006 apart.
        Assert.Equal(predicted.State.Velocity.Z, free.Velocity.Z, 1e-3f);
    }

    [Fact]
    public void AStepWhilePausedChangesNothing()
    {
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        Time.TimeScale = 0f;
        // The step passed in is not zero, so it is the time scale that must hold the bullet still.
        p.UpdateProjectile(1f / 90f);
        Assert.Equal(new Vector3(0f, 1f, 0f), p.GetPosition());
    }

    [Fact]
    public void AFiveSecondLifetimeEndsOnTheFirstStepAtOrAfterFiveSecondsOfLevelTime()
    {
        // From 1000 m up, five seconds of fall cover at most about 123 m, so the bullet ends by
        // age and not by reaching the ground.
        ProjectileUpdateManager.InstantiateProjectile(0, new Vector3(0f, 1000f, 0f), Quaternion.Identity, null, 70f, Sorvik.Core.AiEnums.Team.None, null);
        var bullet = Assert.Single(rig.Manager.ActiveProjectiles);
        rig.Frames(4);
        Assert.NotEqual(new Vector3(0f, 1000f, 0f), bullet.GetTransform().Position);
        // The last frame of this loop ends at most 1/60 s after 4.98, still short of 5, so the
        // bullet must be alive at each check. The second loop then crosses 5 s before the pool is
        // inspected.
        while (Time.TimeSinceLevelLoad < 4.98f)
        {
            rig.Frames(1);
            Assert.Single(rig.Manager.ActiveProjectiles);
        }
        while (Time.TimeSinceLevelLoad < 5.02f)
        {
            rig.Frames(1);
        }
        Assert.Empty(rig.Manager.ActiveProjectiles);
        Assert.Contains(bullet, rig.Manager.InactiveProjectiles);
        Assert.False(bullet.GetTransform().SceneObject.ActiveSelf);
    }

    [Fact]
    public void ALevelLoadRetiresEverythingInFlightAndKeepsThePool()
    {
        for (int i = 0; i < 3; i++)
        {
            ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(i, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        }
        Assert.Equal(3, rig.Manager.ActiveProjectiles.Count);
        Assert.Equal(3, BulletTracer.ActiveProjectileTracers);
        rig.Manager.RetireAllInFlight();
        Assert.Empty(rig.Manager.ActiveProjectiles);
        Assert.Equal(3, rig.Manager.InactiveProjectiles.Count);
        rig.Frames(1);
        // The bullets are back in the pool, but their tracers still count as active until their
        // trails have run out.
        Assert.Equal(3, BulletTracer.ActiveProjectileTracers);
        rig.Frames(10);
        Assert.Equal(0, BulletTracer.ActiveProjectileTracers);
        // The batch simulation has to let go of the bullets too, or it would go on moving pooled
        // ones.
        Assert.Equal(0, rig.Manager.GetEcsSimulation().ActiveCount);
    }

    [Fact]
    public void PlayFillsTheTracerReserveToTheTierCapSoRisingFireMakesNoTracer()
    {
        BulletTracer.PrewarmProjectileTracers();
        int cap = BulletTracer.MaxActiveProjectileTracers;
        Assert.Equal(cap, BulletTracer.ReserveProjectileTracers);
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        // The launch takes its tracer from the reserve, so active and reserve together still make
        // the cap.
        Assert.Equal(1, BulletTracer.ActiveProjectileTracers);
        Assert.Equal(cap - 1, BulletTracer.ReserveProjectileTracers);
        // A second press tops the pool up again without going past the cap.
        BulletTracer.PrewarmProjectileTracers();
        Assert.Equal(cap - 1, BulletTracer.ReserveProjectileTracers);
    }

    [Fact]
    public void PlaysFillOfTheTracerReserveMakesNoneInThePressABoundedShareEachFrameAndStopsAtTheCap()
    {
        int cap = BulletTracer.MaxActiveProjectileTracers;
        BulletTracer.BeginProjectileTracerFill();
        // Beginning the fill only schedules it; the first tracers appear when a frame runs.
        Assert.Equal(0, BulletTracer.ReserveProjectileTracers);
        rig.Frames(1);
        Assert.Equal(BulletTracer.TracersPerFrame, BulletTracer.ReserveProjectileTracers);
        // A bullet launched while the fill runs takes a tracer, and the fill still stops at the cap.
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        Assert.Equal(1, BulletTracer.ActiveProjectileTracers);
        // Integer division rounds down, so one more frame covers a remainder.
        rig.Frames(cap / BulletTracer.TracersPerFrame + 1);
        Assert.Equal(cap - 1, BulletTracer.ReserveProjectileTracers);
        // Once full, the node that does the filling leaves the frame loop instead of idling there.
        Assert.Null(FrameLoop.Find("Sorvik.Weapons.TracerPrewarm"));
    }

    [Fact]
    public void ARetiredTracerStaysInPlaceForOnePointOneTimesItsTrail()
    {
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        var bullet = (Projectile)rig.Manager.ActiveProjectiles[0];
        var tracer = BulletTracer.TracerOf(bullet)!;
        float trail = bullet.Config!.TracerTime;
        rig.Frames(2);
        bullet.DeactivateProjectile();
        Assert.Equal(bullet.GetPosition(), tracer.tracer_transform!.Position);
        // The kill time counts from the moment the bullet is retired, not from its launch.
        Assert.Equal(Time.TimeSinceLevelLoad + 1.1f * trail, tracer.killTime, 4);
        Assert.True(tracer.tracer_go!.ActiveSelf);
        // Rounding the lifetime up to whole frames and adding one makes sure the clock has passed
        // the kill time.
        rig.Frames((int)MathF.Ceiling(1.1f * trail * 60f) + 1);
        Assert.False(tracer.tracer_go.ActiveSelf);
        Assert.Equal(0, BulletTracer.ActiveProjectileTracers);
        Assert.Equal(1, BulletTracer.ReserveProjectileTracers);
    }

    [Fact]
    public void ATrailShorterThanAFrameDrawsThePathOfItsTimeAndGoesOnceItsNodeStops()
    {
        var trail = new SceneObject("trail").AddComponent<ProjectileTrail>();
        var line = trail.SceneObject.AddComponent<LineRenderer>();
        trail.time = 0.01f;
        trail.Sample(Vector3.Zero, 0f);
        trail.Sample(new Vector3(0f, 0f, 6f), 1f / 60f);
        trail.Sample(new Vector3(0f, 0f, 12f), 2f / 60f);
        // The node covered 6 m in the last 1/60 s, so the last 0.01 s of its path is 3.6 m long.
        Assert.Equal(8.4f, line.GetPosition(0).Z, 3);
        Assert.Equal(12f, line.GetPosition(line.PositionCount - 1).Z, 3);
        // The node last moved until 2/60 s, which is more than 0.01 s before this sample, so no
        // path is left to draw.
        trail.Sample(new Vector3(0f, 0f, 12f), 3f / 60f);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(0, line.PositionCount);
    }

    /// <summary>What a tracer's ribbon shows in one frame: its length, and how far back from its head the line is at least half as opaque as the head.</summary>
    private readonly record struct DrawnStreak(Vector3 Head, float Length, float Bright);

    /// <summary>
    /// Returns null when nothing is visible, which is when the object is inactive or the line has
    /// fewer than the two points a segment needs.
    /// </summary>
    private static DrawnStreak? Drawn(BulletTracer.ProjectileTracerOBJ tracer)
    {
        var line = tracer.tracer_go!.GetComponent<LineRenderer>()!;
        if (!tracer.tracer_go.ActiveInHierarchy || line.PositionCount < 2)
        {
            return null;
        }
        int n = line.PositionCount;
        // Points run from oldest to newest, so the last one is the head.
        var head = line.GetWorldPosition(n - 1);
        // The ribbon's colour runs from its first point to its last; walk back from the head while it is at least
        // half as opaque as there.
        float Alpha(int i) => line.StartColor.A + (line.EndColor.A - line.StartColor.A) * i / (n - 1f);
        float threshold = 0.5f * line.EndColor.A;
        float bright = 0f;
        for (int i = n - 1; i > 0; i--)
        {
            float a = Alpha(i), b = Alpha(i - 1);
            float segment = Vector3.Distance(line.GetWorldPosition(i), line.GetWorldPosition(i - 1));
            // A segment counts whole while its far end is bright enough; the one that crosses the
            // threshold counts in part. With four evenly spaced points fading from 1 at the head
            // to 0, the opacities are 1, 2/3, 1/3 and 0, so one whole segment and half of the next
            // count.
            if (b >= threshold)
            {
                bright += segment;
                continue;
            }
            bright += a > b ? segment * (a - threshold) / (a - b) : 0f;
            break;
        }
        return new DrawnStreak(head, Vector3.Distance(head, line.GetWorldPosition(0)), bright);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(10f)]
    public void ARifleTracerIsAShortBrightStreakRunningWithTheBulletThatFadesOverItsTrailTime(float fps)
    {
        rig.Surfaces(BallisticsRig.Surface(MaterialBase.MaterialName.Stone, 1000f, allowPenetration: false));
        // The wall gives the bullet an end: 100 m at about 820 m/s takes some 0.12 s, and stone
        // here cannot be pierced.
        BallisticsRig.Wall(100f, 1f, MaterialBase.MaterialName.Stone);
        // The loop is running when a unit fires, as in a battle.
        rig.Frames(1, 1f / fps);
        ProjectileUpdateManager.InstantiateProjectile((int)BallisticConfigs._30_06_Springfield, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 80f,
            Sorvik.Core.AiEnums.Team.None, null);
        var bullet = (Projectile)Assert.Single(rig.Manager.ActiveProjectiles);
        var tracer = BulletTracer.TracerOf(bullet)!;
        float trail = bullet.Config!.TracerTime;
        float reach = bullet.Config.StartSpeed * trail;
        // About 0.078 s: a trail 64 m long at the muzzle speed of 820 m/s.
        Assert.Equal(0.0777f, trail, 3);

        int drawnFrames = 0;
        // Negative means the bullet is still flying; it is set once, at the first frame that finds
        // it inactive.
        float stoppedAt = -1f;
        float launched = Time.TimeSinceLevelLoad;
        while (Time.TimeSinceLevelLoad < launched + 1f)
        {
            rig.Frames(1, 1f / fps);
            bool flying = bullet.SceneObject.ActiveSelf;
            if (!flying && stoppedAt < 0f)
            {
                stoppedAt = Time.TimeSinceLevelLoad;
            }
            if (Drawn(tracer) is not { } streak)
            {
                // A missing streak is accepted only after the bullet has stopped.
                Assert.True(stoppedAt >= 0f, $"no streak at {Time.TimeSinceLevelLoad:0.000} s while the bullet flies");
                continue;
            }
            drawnFrames++;
            // The streak may outlast the bullet by its trail time, plus one frame because the stop
            // is noticed only at a frame's end.
            Assert.True(stoppedAt < 0f || Time.TimeSinceLevelLoad < stoppedAt + trail + 1f / fps, $"a streak {Time.TimeSinceLevelLoad - stoppedAt:0.000} s after the bullet stopped");
            Assert.True(streak.Length <= reach * 1.02f, $"a {streak.Length:0.0} m trail, longer than its {reach:0.0} m");
            // A quarter of the reach is about 16 m, so the bright part must stay well short of the
            // 64 m trail.
            Assert.True(streak.Bright <= reach / 4f, $"a bright streak {streak.Bright:0.0} m long at {Time.TimeSinceLevelLoad:0.000} s");
            if (flying)
            {
                Assert.True(Vector3.Distance(streak.Head, bullet.GetPosition()) < 0.01f);
            }
        }
        Assert.True(stoppedAt > 0f);
        // The flight lasts about seven frames at 60 per second but hardly more than one at 10, so
        // the minimum depends on the rate.
        Assert.True(drawnFrames >= (fps >= 60f ? 7 : 2), $"{drawnFrames} frames drew the streak");
    }
}
