/*
 * Checks how the projectile manager cuts frame time into steps and how it moves instances between
 * its active and idle lists. The timing tests put recorders in the active list, set LastUpdateTime
 * to zero and call RunDueSteps with a chosen time, so the step lengths can be read back exactly.
 * The pool tests launch real projectiles through InstantiateProjectile or let the rig run whole
 * frames. The manager's lists and clock belong to the rig, which is disposed after each test.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class ProjectileLoopTests : IDisposable
{
    private readonly BallisticsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Records the steps it is given.</summary>
    private sealed class Recorder : IUpdateableProjectile
    {
        private readonly Transform node = new SceneObject("recorder").Transform;
        public readonly List<float> Steps = new();

        public Transform GetTransform() => node;
        public void DeactivateProjectile() { }
        public void UpdateProjectile(float DeltaTime) => Steps.Add(DeltaTime);
        public void Initialize(ProjectileConfig projectileConfig, Transform? owner, float damage, Weapon? wep) { }
        public int ActiveProjectileIndex { get; set; } = -1;
    }

    /// <summary>
    /// Adds recorders directly to the active list, bypassing a launch. The index is read from Count
    /// before the Add, so it equals the position the recorder is about to take.
    /// </summary>
    private List<Recorder> InFlight(int count)
    {
        var list = new List<Recorder>();
        for (int i = 0; i < count; i++)
        {
            var r = new Recorder { ActiveProjectileIndex = rig.Manager.ActiveProjectiles.Count };
            rig.Manager.ActiveProjectiles.Add(r);
            list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// On the mobile tier a step is 1/90 s, so a frame of 1/30 s holds three. One projectile gets
    /// 1/90 and then 2/90; at 64 in flight the three merge into a single 3/90. Both rows add up to
    /// 1/30, so the clock ends at the frame's time with nothing lost.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1f / 90f, 2f / 90f })]
    [InlineData(64, new[] { 3f / 90f })]
    public void AFrameOfThreeStepsRunsTwoStepsBelowTheThresholdAndOneLongStepAtIt(int inFlight, float[] expected)
    {
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Mobile;
        var first = InFlight(inFlight)[0];
        rig.Manager.LastUpdateTime = 0f;
        rig.Manager.RunDueSteps(1f / 30f);
        Assert.Equal(expected.Length, first.Steps.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], first.Steps[i], 5);
        }
        Assert.Equal(1f / 30f, rig.Manager.LastUpdateTime, 5);
    }

    /// <summary>
    /// Of the 0.5 s that passed, 0.05 s is simulated. The clock still jumps to 0.5, so the other
    /// 0.45 s is not carried into later frames.
    /// </summary>
    [Fact]
    public void ALongFrameRunsOneCappedStepAndDropsTheRest()
    {
        var first = InFlight(300)[0];
        rig.Manager.LastUpdateTime = 0f;
        rig.Manager.RunDueSteps(0.5f);
        Assert.Equal(0.05f, Assert.Single(first.Steps), 5);
        Assert.Equal(0.5f, rig.Manager.LastUpdateTime, 4);
    }

    /// <summary>
    /// The step here is 1/120 s, about 0.0083. At 0.005 nothing is due and the clock must stay at
    /// 0; had it moved to 0.005, the call at 0.01 would see just 0.005 s and run no step either.
    /// </summary>
    [Fact]
    public void AFrameShorterThanAStepRunsNoneAndKeepsTheRemainder()
    {
        var first = InFlight(1)[0];
        rig.Manager.LastUpdateTime = 0f;
        rig.Manager.RunDueSteps(0.005f);
        Assert.Empty(first.Steps);
        Assert.Equal(0f, rig.Manager.LastUpdateTime);
        rig.Manager.RunDueSteps(0.01f);
        Assert.Equal(1f / 120f, Assert.Single(first.Steps), 5);
    }

    [Fact]
    public void WhilePausedNothingAdvancesButSurplusInstancesAreStillDestroyed()
    {
        var recorder = InFlight(1)[0];
        var spare = rig.Manager.CreateProjectileInstance()!;
        rig.Manager.InactiveProjectiles.Add(spare);
        // The warning comes while one instance is idle, and the 40 added after it make 41. The
        // surplus therefore has to be destroyed by the paused frames, not by this call.
        rig.Manager.HandleLowMemory();
        for (int i = 0; i < 40; i++)
        {
            rig.Manager.InactiveProjectiles.Add(rig.Manager.CreateProjectileInstance()!);
        }
        Time.TimeScale = 0f;
        rig.Frames(3);
        Assert.Empty(recorder.Steps);
        Assert.Equal(ProjectileUpdateManager.LowMemoryRetainCount, rig.Manager.InactiveProjectiles.Count);
        Assert.Equal(0, rig.Manager.RetiredCount);
    }

    /// <summary>
    /// Forty launches are retired together after the warning, so eight have to go. The frames give
    /// the manager time to destroy them, and a RetiredCount of 0 shows that none is left waiting.
    /// </summary>
    [Fact]
    public void AfterALowMemoryWarningThePoolNeverHoldsMoreThan32IdleInstances()
    {
        BallisticsToggle.ballisticsOn = true;
        Application.RaiseLowMemory();
        for (int i = 0; i < 40; i++)
        {
            ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(i, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        }
        rig.Manager.RetireAllInFlight();
        rig.Frames(10);
        Assert.True(rig.Manager.PrewarmSuppressed);
        Assert.Equal(32, rig.Manager.InactiveProjectiles.Count);
        Assert.Equal(0, rig.Manager.RetiredCount);
    }

    [Fact]
    public void ThePoolPrewarmsAFewInstancesAFrameWhileNothingFlies()
    {
        BallisticsToggle.ballisticsOn = true;
        rig.Frames(1);
        Assert.Equal(ProjectileUpdateManager.PoolPrewarmPerFrame, rig.Manager.InactiveProjectiles.Count);
        Assert.All(rig.Manager.InactiveProjectiles, p => Assert.False(p.GetTransform().SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The second DeactivateProjectile must change nothing: a duplicate in the idle list could hand
    /// one instance to two launches. An index of -1 marks a projectile outside the active list, and
    /// Unsubscribe answers false for it.
    /// </summary>
    [Fact]
    public void AProjectileRetiredTwiceIsPooledOnce()
    {
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        var bullet = rig.Manager.ActiveProjectiles[0];
        bullet.DeactivateProjectile();
        bullet.DeactivateProjectile();
        Assert.Single(rig.Manager.InactiveProjectiles);
        Assert.False(rig.Manager.Unsubscribe(bullet));
        Assert.Equal(-1, bullet.ActiveProjectileIndex);
    }

    /// <summary>
    /// Covers an index past the configs, a negative one, and one whose entry is set to null below.
    /// The refused instance must end up idle and inactive, and the one error line names both the
    /// weapon and the profile.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    [InlineData(1)]
    public void ALaunchWithAnUnknownOrEmptyProfileIsRefusedWithOneLineAndPoolsTheInstance(int profile)
    {
        rig.Settings.bulletConfigs[1] = null;
        var gun = new SceneObject("m1_garand(Clone)").AddComponent<Weapon>();
        ProjectileUpdateManager.InstantiateProjectile(profile, Vector3.Zero, Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, gun);
        Assert.Empty(rig.Manager.ActiveProjectiles);
        var pooled = Assert.Single(rig.Manager.InactiveProjectiles);
        Assert.False(pooled.GetTransform().SceneObject.ActiveSelf);
        var line = Assert.Single(rig.Errors);
        Assert.Contains("m1_garand(Clone)", line);
        Assert.Contains($"profile {profile}", line);
    }

    [Fact]
    public void ABatchedFlightMovesLikeTheOwnIntegratorAndTheLaunchReusesTheLastPooledInstance()
    {
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        var batched = (Projectile)rig.Manager.ActiveProjectiles[0];
        var own = BallisticsRig.Bullet(rig.Settings.bulletConfigs[2]!);
        // Takes this bullet out of the batch so that UpdateProjectile integrates it by itself. The
        // HasEcsLaunch check then proves the other one really is in the batch; without it the two
        // could be running the same path and agree for no reason.
        own.SuspendEcsProjectile();
        Assert.True(batched.HasEcsLaunch(rig.Manager.GetEcsSimulation()));
        rig.Manager.UpdateAll(1f / 120f);
        own.UpdateProjectile(1f / 120f);
        Assert.Equal(own.GetPosition().Z, batched.GetPosition().Z, 3);
        Assert.Equal(own.Velocity.Y, batched.Velocity.Y, 4);
        batched.DeactivateProjectile();
        ProjectileUpdateManager.InstantiateProjectile(2, new Vector3(0f, 1f, 0f), Quaternion.Identity, null, 30f, Sorvik.Core.AiEnums.Team.None, null);
        Assert.Same(batched, rig.Manager.ActiveProjectiles[0]);
    }
}
