using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Graphics;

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
public sealed partial class AI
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
    }

    private static readonly List<PausedPlacementPose> pausedPlacementPoses = new();
    private static FrameStep? pausedPlacementPoseStep;

    /// <summary>Units whose placement pose sleeps with the per-frame step paused.</summary>
    public static int PausedPlacementPoseCount => pausedPlacementPoses.Count;

    /// <summary>True while this unit's per-frame step is paused by its sleeping pose.</summary>
    public bool SorvikPlacementPoseStepPaused => placementPosePausedIndex >= 0;

    private static void ResetPausedPlacementPoses()
    {
        pausedPlacementPoses.Clear();
        pausedPlacementPoseStep = null;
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
        placementPosePausedIndex = pausedPlacementPoses.Count;
        pausedPlacementPoses.Add(entry);
        UpdatePaused = true;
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
            pausedPlacementPoses[i].Unit.placementPosePausedIndex = -1;
        }
        pausedPlacementPoses.Clear();
    }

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
    /// PERF: three reads a paused unit (its transform's stamp, its level of detail, its health), in one list.
    /// </summary>
    private static void ResumeChangedPlacementPoses()
    {
        bool all = Time.TimeScale <= 0f || !GameState.isEditing || AiAim.HasDeferredSolves;
        for (int i = pausedPlacementPoses.Count - 1; i >= 0; i--)
        {
            if (i >= pausedPlacementPoses.Count)
            {
                continue;
            }
            var p = pausedPlacementPoses[i];
            if (all || p.Root.ChangeStamp != p.Stamp || p.Unit.IsDestroyed
                || (p.Lod is { } lod && (lod.m_nCurrentLOD != p.Level || lod.onScreen != p.OnScreen))
                || (p.Health is { } h && h.isDead()))
            {
                p.Unit.ResumePlacementPoseStep();
            }
        }
        if (pausedPlacementPoses.Count == 0 && pausedPlacementPoseStep is not null)
        {
            FrameLoop.Remove(PausedPlacementPoseStepName);
            pausedPlacementPoseStep = null;
        }
    }
}
