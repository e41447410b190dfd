/*
 * Runs two riflemen against an opponent and checks at what point in the frame, and from which
 * muzzle position, their shots leave. A ShotRecorder on each gun samples the muzzle and the
 * animation state at the shot, and an extra step after the late step samples the muzzle again. The
 * two samples are then matched by frame and shooter. Play mode, the gameplay session and the frame
 * loop are shared state, so the constructor sets them up and Dispose puts them back.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Admitted riflemen's shots wait for the late step and leave from the pose their cohort published that frame.</summary>
public sealed class PostPoseShotTests : IDisposable
{
    private readonly CohortRig rig = new();

    public PostPoseShotTests()
    {
        GameSettings.Initialize(false);
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        // The step's closure holds this test's shooters, so leaving it registered would keep it
        // running in later tests.
        FrameLoop.Remove("test.frame-end");
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        rig.Dispose();
    }

    /// <summary>What the gun's object saw at each shot.</summary>
    private sealed class ShotRecorder : Component
    {
        /// <summary>
        /// Muzzle and Entry are filled in right after the component is added and must be set before
        /// the first shot, because the handler dereferences both.
        /// </summary>
        public Transform? Muzzle;
        public Bridge.Entry? Entry;
        public readonly List<(int Frame, Vector3 Muzzle, bool Current, bool Published, bool Evaluating)> Shots = new();

        /// <summary>
        /// Sampling happens during the shot, before the rest of the frame can move the muzzle.
        /// Published needs the phase to have completed in this very frame: a last completed frame
        /// of 41 during frame 42 gives false.
        /// </summary>
        public void successful_attack() => Shots.Add((Time.FrameCount, Muzzle!.Position, Bridge.Current(Entry!),
            SorvikAnimatorBatchScheduler.PhaseCompletedFrame == Time.FrameCount, SorvikAnimatorBatchScheduler.IsInAnimationEvaluation));
    }

    [Fact]
    public void AnAdmittedRiflemansShotLeavesFromThePosePublishedThatFrame()
    {
        var shooters = new List<(AI Unit, Bridge.Entry Entry, ShotRecorder Recorder)>();
        for (int i = 0; i < 2; i++)
        {
            var unit = PlacedUnits.Spawn("mauser_kar98k", new Vector3(i * 2f, 0f, 0f), Quaternion.Identity, team: 1).GetComponent<AI>()!;
            // The entry and recorder stay null until the short run below is over, because the gun
            // is reached through the unit's entry.
            shooters.Add((unit, null!, null!));
        }
        // The opponent stands at x = 1, midway between the shooters at x = 0 and x = 2, and is
        // turned half round.
        PlacedUnits.Spawn("mauser_kar98k", new Vector3(1f, 0f, 10f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f), team: 2);
        CohortRig.Run(2);
        var frameEnd = new Dictionary<(int Frame, int Shooter), Vector3>();
        for (int i = 0; i < shooters.Count; i++)
        {
            Assert.True(Bridge.TryGetOrdinaryEntry(shooters[i].Unit, out var entry));
            var gun = entry!.Gun!;
            var recorder = gun.SceneObject.AddComponent<ShotRecorder>();
            // A gun without a barrel exit is measured at its own transform.
            recorder.Muzzle = gun.barrelExit ?? gun.Transform;
            recorder.Entry = entry;
            shooters[i] = (shooters[i].Unit, entry, recorder);
        }
        // Running after the late step gives the muzzle's position once that step's work is done.
        // The key holds frame and shooter, so each shot is compared with its own frame.
        FrameLoop.InsertAfter(FrameSteps.Late, "test.frame-end", () =>
        {
            for (int i = 0; i < shooters.Count; i++)
            {
                frameEnd[(Time.FrameCount, i)] = shooters[i].Recorder.Muzzle!.Position;
            }
        });

        // ShotsFired is a running total, so the starting value is kept to report only this run's
        // shots in the failure text.
        long fired = RaycastWeapon.ShotsFired;
        CohortRig.Run(600);

        for (int i = 0; i < shooters.Count; i++)
        {
            var shots = shooters[i].Recorder.Shots;
            // Without at least one shot the loop below would pass without checking anything.
            Assert.True(shots.Count > 0, $"rifleman {i} never fired; shots {RaycastWeapon.ShotsFired - fired}, admitted {Bridge.IsAdmitted(shooters[i].Unit)}, died {shooters[i].Unit.died}");
            foreach (var shot in shots)
            {
                Assert.True(shot.Current, $"rifleman {i} fired in frame {shot.Frame} while not on its cohort");
                Assert.True(shot.Published, $"rifleman {i} fired in frame {shot.Frame} before that frame's animation phase ended");
                Assert.False(shot.Evaluating);
                Assert.True(Vector3.Distance(frameEnd[(shot.Frame, i)], shot.Muzzle) < 0.001f,
                    $"rifleman {i}'s muzzle moved after its shot in frame {shot.Frame}");
            }
        }
        Assert.All(shooters, s => Assert.False(s.Entry.Faulted));
        Assert.Empty(rig.Messages);
    }
}
