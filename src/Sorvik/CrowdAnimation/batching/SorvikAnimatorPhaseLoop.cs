using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Batching;

/// <summary>
/// Installs the two steps of the animator batch scheduler in the frame loop: the begin phase immediately before
/// the engine's animation step, the end phase immediately before the components' late step (after all of the
/// engine's animation work). The steps are found again by their names. Main thread only.
/// </summary>
public static class SorvikAnimatorPhaseLoop
{
    private static bool installed;

    static SorvikAnimatorPhaseLoop()
    {
        // The frame loop is rebuilt by the runtime reset, so the steps are gone with it.
        EngineRuntime.RegisterReset(static () => installed = false);
    }

    /// <summary>Identity of the begin-phase step.</summary>
    public static class BeforeAnimation
    {
        /// <summary>The step's name in the frame loop.</summary>
        public const string Name = "Sorvik.AnimatorBatch.BeforeAnimation";
    }

    /// <summary>Identity of the end-phase step.</summary>
    public static class AfterAnimation
    {
        /// <summary>The step's name in the frame loop.</summary>
        public const string Name = "Sorvik.AnimatorBatch.AfterAnimation";
    }

    /// <summary>Identity of the step after every component's late step: the post-pose queue and frame completion.</summary>
    public static class AfterLate
    {
        /// <summary>The step's name in the frame loop.</summary>
        public const string Name = "Sorvik.AnimatorBatch.AfterLate";
    }

    /// <summary>True while the two steps are installed.</summary>
    public static bool IsInstalled => installed;

    /// <summary>Installs the two steps once, removing stale ones first; false when the loop has no place for them.</summary>
    public static bool EnsureInstalled()
    {
        if (installed)
        {
            return true;
        }
        Strip();
        if (!Insert())
        {
            return false;
        }
        installed = true;
        return true;
    }

    /// <summary>Takes the two steps out of the frame loop.</summary>
    public static void Remove()
    {
        Strip();
        installed = false;
    }

    /// <summary>
    /// Inserts the two steps: the begin step before the engine's animation step, the end step before the late
    /// step. Fails (inserting nothing) unless both engine steps exist with the animation step first.
    /// </summary>
    public static bool Insert()
    {
        int animation = IndexOf(FrameSteps.Animation);
        int late = IndexOf(FrameSteps.Late);
        if (animation < 0 || late <= animation)
        {
            return false;
        }
        FrameLoop.InsertBefore(FrameSteps.Animation, BeforeAnimation.Name, SorvikAnimatorBatchScheduler.BeginAnimationPhase);
        FrameLoop.InsertBefore(FrameSteps.Late, AfterAnimation.Name, SorvikAnimatorBatchScheduler.EndAnimationPhase);
        // Post-pose work reads poses the late step has finished (upper-body aim included), so it runs after it.
        FrameLoop.InsertAfter(FrameSteps.Late, AfterLate.Name, SorvikAnimatorBatchDriver.FinishFrame);
        return true;
    }

    /// <summary>Removes every step of the two identities; true when anything was removed.</summary>
    public static bool Strip()
    {
        bool changed = false;
        while (FrameLoop.Remove(BeforeAnimation.Name))
        {
            changed = true;
        }
        while (FrameLoop.Remove(AfterAnimation.Name))
        {
            changed = true;
        }
        while (FrameLoop.Remove(AfterLate.Name))
        {
            changed = true;
        }
        return changed;
    }

    private static int IndexOf(string name)
    {
        var steps = FrameLoop.Steps;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }
}
