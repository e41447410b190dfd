using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Bridge = Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// The begin phase's cohort pass spread over the worker pool against the same cohorts run cohort by cohort: the
/// poses published, the events buffered and delivered (in order), the cohorts' counters and the outcome of a
/// failure in a cohort in the middle of the list.
/// </summary>
public sealed class SpreadPassTests
{
    private static readonly int Reloading = AnimatorHash.Of("Reloading");
    private static readonly int Magnitude = AnimatorHash.Of("Magnitude");

    /// <summary>How the scenario breaks one unit of the middle cohort before a given pass.</summary>
    public enum Breakage
    {
        None,
        // The unit's event callback throws: its controller advance fails.
        AdvanceThrows,
        // A pause committed while the unit reports its reload's first event: its cohort fails before publication.
        PauseInsideAdvance,
    }

    [Theory]
    [InlineData(Breakage.None)]
    [InlineData(Breakage.AdvanceThrows)]
    [InlineData(Breakage.PauseInsideAdvance)]
    public void TheSpreadPassPublishesDeliversCountsAndFailsAsTheSequentialPass(Breakage breakage)
    {
        var sequential = Play(sequentialPass: true, breakage);
        var spread = Play(sequentialPass: false, breakage);

        Assert.True(sequential.Events.Count > 0, "the scenario reloads, so events are buffered and delivered");
        Assert.Equal(sequential.Failure, spread.Failure);
        Assert.Equal(sequential.Counters, spread.Counters);
        Assert.Equal(sequential.Events, spread.Events);
        Assert.Equal(sequential.Pending, spread.Pending);
        Assert.Equal(sequential.Poses.Count, spread.Poses.Count);
        for (int i = 0; i < sequential.Poses.Count; i++)
        {
            Assert.True(sequential.Poses[i] == spread.Poses[i], $"pose {i} differs");
        }
        if (breakage != Breakage.None)
        {
            Assert.NotNull(sequential.Failure);
            // The cohorts after the failing one were left with their queued time.
            Assert.Contains("cohort 4 pending 3", sequential.Pending);
        }
    }

    private sealed record Trace(List<(System.Numerics.Vector3, System.Numerics.Quaternion)> Poses, List<string> Events,
        List<string> Counters, List<string> Pending, string? Failure);

    /// <summary>
    /// Five cohorts (rifle, pistol, rifle, pistol, rifle) of three units each, every unit reloading and walking,
    /// passed ten times with three quarters of a second queued for every unit; the breakage lands on a unit of the middle
    /// cohort before the fourth pass and takes effect at the unit's next reported event; three passes follow the first
    /// failure, with the units it left behind.
    /// </summary>
    private static Trace Play(bool sequentialPass, Breakage breakage)
    {
        using var rig = new CohortRig();
        Bridge.SequentialCohortPass = sequentialPass;
        try
        {
            var cohorts = new List<(Bridge.Cohort Cohort, Bridge.Entry[] Entries)>();
            for (int c = 0; c < 5; c++)
            {
                var recipe = c % 2 == 0 ? rig.Rifle() : rig.Pistol();
                var cohort = new Bridge.Cohort(recipe, 4);
                var units = rig.Units(recipe, 3);
                var entries = new Bridge.Entry[3];
                for (int i = 0; i < 3; i++)
                {
                    Assert.True(cohort.TryAdmitReset(units[i].Unit, true, units[i].Source), cohort.LastRejection);
                    entries[i] = Bridge.owners[units[i].Unit];
                }
                cohorts.Add((cohort, entries));
            }
            var poses = new List<(System.Numerics.Vector3, System.Numerics.Quaternion)>();
            var events = new List<string>();
            var counters = new List<string>();
            string? failure = null;
            List<string>? pending = null;
            int last = 10;
            for (int pass = 0; pass < last; pass++)
            {
                foreach (var (cohort, entries) in cohorts)
                {
                    foreach (var e in entries.Where(e => !e.Faulted))
                    {
                        cohort.Controller.SetBool(e.Slot, Reloading, (pass + e.Slot) % 4 < 2);
                        cohort.Controller.SetFloat(e.Slot, Magnitude, 1f + e.Slot);
                        e.Pending = true;
                        e.PendingElapsed += 0.75f;
                    }
                }
                if (pass == 3)
                {
                    Break(cohorts[2].Entries[2], breakage);
                }
                string? error = Record.Exception(Bridge.BeginAnimationPhase)?.Message;
                if (error is not null && failure is null)
                {
                    failure = $"pass {pass}: {error}";
                    pending = Left(cohorts);
                    // Three more passes: the cohorts the failure left behind go on from where it left them.
                    last = pass + 4;
                    Time.TimeScale = 1f;
                }
                for (int c = 0; c < cohorts.Count; c++)
                {
                    var (cohort, entries) = cohorts[c];
                    counters.Add($"pass {pass} cohort {c}: samples {cohort.CompletedSamples} events {cohort.DispatchedEvents} "
                        + $"faulted {cohort.FaultedActors} fallbacks {cohort.RunningFallbackPublications} advancing {cohort.IsAdvancing}");
                    foreach (var e in entries)
                    {
                        for (int k = e.EventCursor; k < e.EventCount; k++)
                        {
                            var item = e.Events[k];
                            events.Add($"pass {pass} cohort {c} slot {e.Slot}: {item.Kind} {item.Actor} {item.Generation} "
                                + $"{item.Data?.FunctionName} {item.Data?.Time}");
                        }
                        foreach (var bone in Bones(cohort, e))
                        {
                            poses.Add((bone.LocalPosition, bone.LocalRotation));
                        }
                    }
                }
            }
            Time.TimeScale = 1f;
            return new Trace(poses, events, counters, pending ?? Left(cohorts), failure);
        }
        finally
        {
            Bridge.SequentialCohortPass = false;
        }
    }

    /// <summary>What a failure left: who is faulted, who still has queued time, who is still to publish.</summary>
    private static List<string> Left(List<(Bridge.Cohort Cohort, Bridge.Entry[] Entries)> cohorts)
    {
        var left = new List<string>();
        for (int c = 0; c < cohorts.Count; c++)
        {
            var entries = cohorts[c].Entries;
            left.Add($"cohort {c} pending {entries.Count(e => e.Pending && e.PendingElapsed > 0f)}");
            left.Add($"cohort {c} faulted {entries.Count(e => e.Faulted)} publish {entries.Count(e => e.Publish)}");
        }
        return left;
    }

    private static void Break(Bridge.Entry entry, Breakage breakage)
    {
        switch (breakage)
        {
            case Breakage.AdvanceThrows:
                entry.EventCallback = _ => throw new InvalidOperationException("listener broke");
                break;
            case Breakage.PauseInsideAdvance:
                var buffer = entry.EventCallback!;
                entry.EventCallback = e =>
                {
                    buffer(e);
                    Time.TimeScale = 0f;
                };
                // The unit reloads from now on, so it reports an event within the pass.
                break;
        }
    }

    /// <summary>Every bone of the unit's rig that the cohort publishes.</summary>
    private static IEnumerable<Transform> Bones(Bridge.Cohort cohort, Bridge.Entry entry)
    {
        var paths = cohort.Recipe.Baked.BonePaths!;
        for (int b = 1; b < paths.Length; b++)
        {
            if (cohort.channels[b] != LocalPoseChannels.None && entry.Animator.Transform.Find(paths[b]!) is { } bone)
            {
                yield return bone;
            }
        }
    }
}
