/*
 * Runs drivers together with the humanoid batch that samples and publishes their poses. In each
 * frame parameters are set, the slot is advanced, its projection is handed to the batch through
 * the family's own route, and, in the first test, the batch publishes to a bare rig. The second
 * test drives three families over many slots and measures allocation instead. Both build the batch
 * from the family the library holds at that moment, because every test ends with a runtime reset
 * while the class fixture lives on.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using static Sorvik.Core.StockRangedRecipeKind;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// What a driver projects, with its own layer clocks, the family's humanoid batch admits and publishes frame after
/// frame; the batch's answer is the driver's. A cohort's frame through the driver allocates nothing.
/// </summary>
public sealed class DriverPlaybackTests(DriverFixture fixture) : IClassFixture<DriverFixture>, IDisposable
{
    /// <summary>
    /// Collects a number from every result in the measured loop, so the calls have a visible use
    /// and the test can check at the end that work was done.
    /// </summary>
    private static long sink;

    /// <summary>
    /// The test framework disposes the class after each test, so scene objects and runtime state
    /// don't carry over into the next one.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Builds the rig's bone hierarchy without any mesh and returns its root.
    /// </summary>
    private static Transform BareRig()
    {
        var rig = ContentLibrary.Rig;
        var bones = new Transform[rig.Paths.Count];
        for (int b = 0; b < bones.Length; b++)
        {
            // Bone 0 is the root and gets the name "Unit" in place of its rig name.
            bones[b] = new SceneObject(b == 0 ? "Unit" : rig.Names[b]).Transform;
            if (b > 0)
            {
                // The parent is looked up among the bones already made, so this relies on the rig
                // listing each parent before its children.
                bones[b].SetParent(bones[rig.Parents[b]], worldPositionStays: false);
            }
        }
        return bones[0];
    }

    /// <summary>
    /// Picks the projection and setter pair that belongs to the driver's family; the default arm
    /// serves the seven families that share one parameter record. The handle's slot is used for the
    /// projection too, so driver slot and batch slot must be the same number.
    /// </summary>
    private static bool Publish(StockRangedControllerDriver d, HumanPoseRunningBatch batch, BakedTransformHandle handle,
        out HumanRunningFallback reason) => d.Kind switch
    {
        SingleHandBlade => d.SetBladeHumanPlayback(batch, handle, d.ProjectBlade(handle.Slot), out reason),
        ShieldSword2 => d.SetShieldHumanPlayback(batch, handle, d.ProjectShield(handle.Slot), out reason),
        LongSword => d.SetLongSwordHumanPlayback(batch, handle, d.ProjectLongSword(handle.Slot), out reason),
        SingleHandSlow => d.SetSingleHandSlowHumanPlayback(batch, handle, d.ProjectSingleHandSlow(handle.Slot), out reason),
        Shotgun => d.SetShotgunHumanPlayback(batch, handle, d.ProjectShotgun(handle.Slot), out reason),
        RifleSingleReload => d.SetRifleNoBoltSingleReloadHumanPlayback(batch, handle, d.ProjectRifleNoBoltSingleReload(handle.Slot), out reason),
        Katana => d.SetKatanaHumanPlayback(batch, handle, d.ProjectKatana(handle.Slot), out reason),
        Dagger => d.SetDaggerHumanPlayback(batch, handle, d.ProjectDagger(handle.Slot), out reason),
        _ => d.SetHumanPlayback(batch, handle, d.Project(handle.Slot), out reason),
    };

    /// <summary>
    /// The five kinds cover each style of route: two shared-record families, one typed two-layer
    /// family and two one-layer melee families.
    /// </summary>
    [Theory]
    [InlineData(PistolOneArm)]
    [InlineData(RifleMagazine)]
    [InlineData(Shotgun)]
    [InlineData(Katana)]
    [InlineData(SingleHandBlade)]
    public void WhatTheDriverProjectsTheHumanoidBatchPublishes(StockRangedRecipeKind kind)
    {
        // Time scale is global, so it is set here and not inherited from whatever ran before.
        Time.TimeScale = 1f;
        // The humanoid batch checks its table against what the library holds now.
        var family = DriverFixture.Current(kind);
        var driver = DriverFixture.Build(family, capacity: 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        // The publisher has to bind the rig first, because the batch is bound with the handle this
        // returns.
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);
        int x = AnimatorHash.Of("X"), y = AnimatorHash.Of("Y"), magnitude = AnimatorHash.Of("Magnitude");
        // Two seconds at 60 frames a second: frames 0 to 79 walk, 80 to 119 stand, so the change
        // between the two is published as well.
        for (int frame = 0; frame < 120; frame++)
        {
            // Walk forward, then stand.
            bool walking = frame < 80;
            driver.SetFloat(0, x, walking ? 0.05f : 0f);
            driver.SetFloat(0, y, walking ? 0.1f : 0f);
            driver.SetFloat(0, magnitude, walking ? 0.3f : 0f);
            // Parameters are written before this call so that the same frame's step sees them.
            // Every event observer is null, as only the poses matter here.
            driver.AdvanceActor(0, 1f / 60f, null, null, null, null, null, null, null, null, null, null, null, null, null, null, null);
            Assert.True(Publish(driver, batch, handle, out var reason), $"frame {frame}: {reason}");
            Assert.Equal(HumanRunningFallback.None, reason);
            // One slot is bound and enabled, so exactly one pose must go out in every frame.
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }

        // An inactive slot: the batch refuses it, and its reason is what the driver hands back.
        driver.SetActive(0, false);
        Assert.False(Publish(driver, batch, handle, out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    /// <summary>
    /// Everything the loop needs, observers included, is made before measuring starts, so any
    /// allocation counted comes from the frame itself.
    /// </summary>
    [Fact]
    public void ACohortFrameThroughTheDriverAllocatesNothing()
    {
        const int slots = 16;
        var drivers = new[] { fixture.Driver(RifleMagazine, slots), fixture.Driver(Shotgun, slots), fixture.Driver(Katana, slots) };
        var family = DriverFixture.Current(RifleMagazine);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);

        // The buffer is a ring: "& 63" keeps the index within 0 to 63, so the 65th event of a
        // frame overwrites the first instead of running past the end.
        var buffer = new StockRangedEvent[64];
        int buffered = 0;
        // Observers are made once, as a cohort makes them at admission.
        Action<RifleMagazineEvent> onMagazine = e => buffer[buffered++ & 63] = new StockRangedEvent(e);
        Action<ShotgunEvent> onShotgun = e => buffer[buffered++ & 63] = new StockRangedEvent(e);
        Action<KatanaEvent> onKatana = e => buffer[buffered++ & 63] = new StockRangedEvent(e);
        int reloading = AnimatorHash.Of("Reloading"), attacking = AnimatorHash.Of("Attacking"), magnitude = AnimatorHash.Of("Magnitude");
        int single = AnimatorHash.Of("SingleInsert");
        void Run(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                foreach (var d in drivers)
                {
                    for (int s = 0; s < slots; s++)
                    {
                        // Each slot holds its action for 5 frames out of 150, shifted by 7 frames
                        // per slot. Slot 0 acts in frames 0 to 4 and slot 1 in frames 143 to 147,
                        // so transitions are spread out over the run.
                        bool act = (frame + 7 * s) % 150 < 5;
                        d.SetFloat(s, magnitude, (frame + s) % 200 < 100 ? 0.8f : 0.2f);
                        d.SetBool(s, d.Kind == Katana ? attacking : reloading, act);
                        if (d.Kind == Shotgun)
                        {
                            d.SetInteger(s, single, 1);
                        }
                        // A faulted slot is left out of the step and the projection, but its
                        // parameters have already been written.
                        if (d.IsFaulted(s) || d.Generation(s) < 0)
                        {
                            continue;
                        }
                        d.AdvanceActor(s, 1f / 60f, null, null, null, onMagazine, null, null, null, null, null, null, null, onShotgun,
                            onKatana, null, null);
                        sink += d.Kind switch
                        {
                            Katana => d.ProjectKatana(s).Active + d.GetKatanaParameters(s).Attack,
                            Shotgun => d.ProjectShotgun(s).Active + (int)d.GetShotgunLayerSnapshot(s, 1).Current,
                            _ => d.Project(s).Active + (int)d.GetMagazineLayerSnapshot(s, 1).Current,
                        };
                    }
                    // The count is cleared only at the end of the frame, so a later driver is also
                    // offered the events of the drivers before it. That exercises refusal of
                    // foreign events along with acceptance. The limit of 64 is needed because the
                    // count itself doesn't wrap.
                    for (int i = 0; i < Math.Min(buffered, 64); i++)
                    {
                        sink += d.Accepts(buffer[i]) ? 1 : 0;
                    }
                }
                // Only slot 0 of the magazine driver has a humanoid slot to go to. Success adds 1
                // and refusal adds its reason, so both outcomes are allowed here.
                sink += drivers[0].SetHumanPlayback(batch, handle, drivers[0].Project(0), out var reason) ? 1 : (int)reason;
                buffered = 0;
            }
        }
        // A short warm-up keeps one-time costs of first calls out of the measurement.
        Run(10);
        long seen = sink;
        // 600 frames span four of the 150-frame action cycles and three of the 200-frame speed
        // cycles.
        Assert.Equal(0, AllocationCount.Settled(() => Run(600)));
        Assert.NotEqual(seen, sink);
    }
}
