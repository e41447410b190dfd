using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Ai;

// A sleeping placement pose whose per-frame step has nothing to do is taken out of the per-frame pass, with the
// steps of its path agent, its melee weapon and its aimer that have nothing to do in edit mode either (the
// agents' shared step does nothing in edit mode while time runs; an idle blade sweeps nothing; the aimer's late
// step stops at the switched-off AI): a standing crowd then costs its units nothing there. One shared step, before the per-frame pass, gives each
// paused unit its step back as soon as an input of the sleep may have changed (its transform was written, its
// level of detail or visibility changed, time stopped); whatever queues work for the unit (a deferred animator
// change, a held animator snapshot, a changed arrival distance) gives it back at once. The unit's own step then
// decides, exactly as if it had never paused, and pauses again when it ends asleep with nothing pending. What
// this does not watch: an animator controller swapped on a paused unit without anything else about it changing
// is seen at its next wake (Play wakes every unit).
// PERF: the shared step visits only the paused units whose inputs were heard to change: a paused unit listens to
// its root transform's moves (or hears them from its level of detail, when that listens to the same root) and to
// its level of detail's changes, and a death anywhere (rare in edit mode) has every paused unit checked. While a
// paused unit's root or level of detail is held by another listener, every paused unit is checked each frame, as
// all of them once were. A crowd restored and left standing then costs the step nothing.
public sealed partial class AI : ITransformMoveListener
{
    private const string PausedPlacementPoseStepName = "Sorvik.Ai.PausedPlacementPoses";

    /// <summary>What a paused sleeper's inputs were when it paused; compared once a frame.</summary>
    private struct PausedPlacementPose
    {
        public AI Unit;
        public Transform Root;
        public Component? Agent, Blade, Aim;
        public AutomaticLOD? Lod;
        public Combat.Health? Health;
        public long Stamp;
        public int Level;
        public bool OnScreen;
        // Its root and level of detail tell this unit of their changes (else it is checked every frame).
        public bool Heard;
    }

    private static readonly List<PausedPlacementPose> pausedPlacementPoses = new();
    private static FrameStep? pausedPlacementPoseStep;
    // Paused units heard to change since the last shared step, each once (placementPoseWakeQueued).
    private static readonly List<AI> placementPoseWakes = new();
    // Paused units that cannot be heard: while any is paused, the shared step checks every paused unit.
    private static int unheardPausedPlacementPoses;
    private static long seenLethalHealthWrites = -1;
    private bool placementPoseWakeQueued;

    /// <summary>Paused units the last shared step looked at.</summary>
    internal static int PlacementPosesCheckedLastStep { get; private set; }

    /// <summary>Units whose placement pose sleeps with the per-frame step paused.</summary>
    public static int PausedPlacementPoseCount => pausedPlacementPoses.Count;

    /// <summary>True while this unit's per-frame step is paused by its sleeping pose.</summary>
    public bool SorvikPlacementPoseStepPaused => placementPosePausedIndex >= 0;

    private static void ResetPausedPlacementPoses()
    {
        pausedPlacementPoses.Clear();
        // Only a reset calls this: a crowd's entries (a megabyte at battle scale) are not kept past the run.
        pausedPlacementPoses.TrimExcess();
        pausedPlacementPoseStep = null;
        placementPoseWakes.Clear();
        unheardPausedPlacementPoses = 0;
        seenLethalHealthWrites = -1;
        AutomaticLOD.TakeWatchedStateChanges();
    }

    void ITransformMoveListener.TransformMoved() => QueuePlacementPoseWake();

    private void QueuePlacementPoseWake()
    {
        if (!placementPoseWakeQueued && placementPosePausedIndex >= 0)
        {
            placementPoseWakeQueued = true;
            placementPoseWakes.Add(this);
        }
    }

    // Starts listening to the paused unit's root and level of detail; false when another listener holds either.
    // A level of detail that listens to the root itself passes the root's moves on to its watcher.
    private bool ListenToPausedInputs(Transform root, AutomaticLOD? lod)
    {
        var held = root.PoseListener;
        if (held is not null && !ReferenceEquals(held, this) && !(lod is not null && ReferenceEquals(held, lod)))
        {
            return false;
        }
        if (lod is not null && lod.StateWatcher is not null && !ReferenceEquals(lod.StateWatcher, this))
        {
            return false;
        }
        if (held is null)
        {
            root.PoseListener = this;
        }
        if (lod is not null)
        {
            lod.StateWatcher = this;
        }
        return true;
    }

    private void StopListeningToPausedInputs(in PausedPlacementPose entry)
    {
        if (!entry.Heard)
        {
            unheardPausedPlacementPoses--;
            return;
        }
        if (ReferenceEquals(entry.Root.PoseListener, this))
        {
            entry.Root.PoseListener = null;
        }
        if (entry.Lod is { } lod && ReferenceEquals(lod.StateWatcher, this))
        {
            lod.StateWatcher = null;
        }
    }

    /// <summary>Pauses the per-frame step of a sleeping pose with nothing pending (its own step just ran).</summary>
    private void PausePlacementPoseStep()
    {
        // A stamp of the open change epoch can survive another write unchanged: such a unit pauses a frame later.
        if (placementPosePausedIndex >= 0 || !placementPoseSleeping || Time.TimeScale <= 0f || !GameState.isEditing
            || deferredAnimationMutations.Count > 0 || hasSuspendedAnimatorTime || originalMeleeArrivalDistance >= 0f
            || Transform.ChangeStamp >= Transform.CurrentChangeEpoch)
        {
            return;
        }
        var held = weapon;
        var blade = held != null ? held!.GetComponent<Weapons.MeleeWeapon>() : null;
        var entry = new PausedPlacementPose
        {
            Unit = this,
            Root = Transform,
            Lod = aLOD,
            Health = health,
            Stamp = Transform.ChangeStamp,
            Level = currentLOD,
            OnScreen = onScreen,
            Agent = PauseStep(pathAgent, pathAgent != null),
            Blade = PauseStep(blade, blade != null && blade!.FrameStepIdle),
            Aim = PauseStep(aimer, aimer != null && aimer!.EditModeLateStepIdle),
        };
        entry.Heard = ListenToPausedInputs(entry.Root, entry.Lod);
        if (!entry.Heard)
        {
            unheardPausedPlacementPoses++;
        }
        placementPosePausedIndex = pausedPlacementPoses.Count;
        pausedPlacementPoses.Add(entry);
        UpdatePaused = true;
        if (health is { } h && h.isDead())
        {
            // Checked by the next shared step as before (it resumes a dead unit).
            QueuePlacementPoseWake();
        }
        if (pausedPlacementPoseStep is null || FrameLoop.Find(PausedPlacementPoseStepName) is null)
        {
            pausedPlacementPoseStep = FrameLoop.InsertBefore(FrameSteps.Update, PausedPlacementPoseStepName, ResumeChangedPlacementPoses);
        }
    }

    /// <summary>Gives the unit its per-frame step back (nothing when it is not paused).</summary>
    private void ResumePlacementPoseStep()
    {
        int i = placementPosePausedIndex;
        if (i < 0)
        {
            return;
        }
        placementPosePausedIndex = -1;
        UpdatePaused = false;
        int last = pausedPlacementPoses.Count - 1;
        if (i <= last && ReferenceEquals(pausedPlacementPoses[i].Unit, this))
        {
            var entry = pausedPlacementPoses[i];
            StopListeningToPausedInputs(entry);
            ResumeStep(entry.Agent);
            ResumeStep(entry.Blade);
            ResumeStep(entry.Aim);
            var moved = pausedPlacementPoses[last];
            pausedPlacementPoses[i] = moved;
            moved.Unit.placementPosePausedIndex = i;
            pausedPlacementPoses.RemoveAt(last);
        }
    }

    /// <summary>Gives every paused unit its step back at once (Play wakes them all). PERF: no swap per unit.</summary>
    private static void ResumeAllPlacementPoseSteps()
    {
        if (pausedPlacementPoses.Count == 0)
        {
            return;
        }
        // Every paused step in the world is a sleeper's: one call gives them all back, none is visited for it.
        Component.ResumeAllPausedUpdates();
        for (int i = 0; i < pausedPlacementPoses.Count; i++)
        {
            var entry = pausedPlacementPoses[i];
            entry.Unit.StopListeningToPausedInputs(entry);
            entry.Unit.placementPosePausedIndex = -1;
        }
        pausedPlacementPoses.Clear();
    }

    private static bool PausedPlacementPoseChanged(in PausedPlacementPose p) =>
        p.Root.ChangeStamp != p.Stamp || p.Unit.IsDestroyed
        || (p.Lod is { } lod && (lod.m_nCurrentLOD != p.Level || lod.onScreen != p.OnScreen))
        || (p.Health is { } h && h.isDead());

    private static Component? PauseStep(Component? c, bool idle)
    {
        if (c is null || !idle || !c || c.UpdatePaused)
        {
            return null;
        }
        c.UpdatePaused = true;
        return c;
    }

    private static void ResumeStep(Component? c)
    {
        if (c is not null)
        {
            c.UpdatePaused = false;
        }
    }

    /// <summary>
    /// The shared step: every paused unit whose transform was written, whose level of detail or visibility
    /// changed, that died, or that is no longer in edit mode with time running, gets its step back this frame.
    /// PERF: only the units heard to change are looked at (all of them after a death or while one cannot be heard).
    /// </summary>
    private static void ResumeChangedPlacementPoses()
    {
        // The level-of-detail changes heard since the last step name their units.
        var lodChanges = AutomaticLOD.WatchedStateChanges;
        for (int i = 0; i < lodChanges.Count; i++)
        {
            if (lodChanges[i].StateWatcher is AI unit)
            {
                unit.QueuePlacementPoseWake();
            }
        }
        AutomaticLOD.TakeWatchedStateChanges();
        bool all = Time.TimeScale <= 0f || !GameState.isEditing || AiAim.HasDeferredSolves;
        long lethal = Combat.Health.LethalWrites;
        bool everyOne = all || unheardPausedPlacementPoses > 0 || lethal != seenLethalHealthWrites;
        seenLethalHealthWrites = lethal;
        int checkedCount = 0;
        // A wake heard while this step resumes units (a parent's move) is looked at by the next step.
        int heard = placementPoseWakes.Count;
        if (everyOne)
        {
            for (int i = pausedPlacementPoses.Count - 1; i >= 0; i--)
            {
                if (i >= pausedPlacementPoses.Count)
                {
                    continue;
                }
                checkedCount++;
                var p = pausedPlacementPoses[i];
                if (all || PausedPlacementPoseChanged(p))
                {
                    p.Unit.ResumePlacementPoseStep();
                }
            }
        }
        else
        {
            for (int w = 0; w < heard; w++)
            {
                var unit = placementPoseWakes[w];
                int i = unit.placementPosePausedIndex;
                if (i < 0 || i >= pausedPlacementPoses.Count || !ReferenceEquals(pausedPlacementPoses[i].Unit, unit))
                {
                    continue;
                }
                checkedCount++;
                if (PausedPlacementPoseChanged(pausedPlacementPoses[i]))
                {
                    unit.ResumePlacementPoseStep();
                }
            }
        }
        for (int w = 0; w < heard; w++)
        {
            placementPoseWakes[w].placementPoseWakeQueued = false;
        }
        placementPoseWakes.RemoveRange(0, heard);
        PlacementPosesCheckedLastStep = checkedCount;
        if (pausedPlacementPoses.Count == 0 && pausedPlacementPoseStep is not null)
        {
            FrameLoop.Remove(PausedPlacementPoseStepName);
            pausedPlacementPoseStep = null;
        }
    }
}
