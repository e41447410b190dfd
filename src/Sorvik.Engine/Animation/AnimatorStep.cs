using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Animation;

/// <summary>
/// The enabled animators and their advance in the frame loop's <see cref="FrameSteps.Animation"/> step. An
/// animator enabled or disabled during the step takes effect from the next one.
/// </summary>
internal static class AnimatorStep
{
    private static readonly List<Animator?> active = new();
    private static readonly Action run = Run;
    private static FrameStep? hookedStep;
    private static int hookedResets = -1;
    private static int holes;
    private static bool walking;

    static AnimatorStep()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Number of animators the step advances.</summary>
    public static int Count => active.Count - holes;

    public static void Add(Animator animator)
    {
        if (animator.ActiveSlot >= 0)
        {
            return;
        }
        EnsureHooked();
        animator.ActiveSlot = active.Count;
        active.Add(animator);
    }

    public static void Remove(Animator animator)
    {
        int slot = animator.ActiveSlot;
        if (slot < 0)
        {
            return;
        }
        animator.ActiveSlot = -1;
        active[slot] = null;
        holes++;
        // PERF: an animator advanced by hand is enabled and disabled around each evaluation; closing the hole
        // each time walked the whole list. Holes are closed after the step's walk, or here once they are half of it.
        if (!walking && holes * 2 > active.Count)
        {
            Compact();
        }
    }

    /// <summary>An advanced animator whose pose is still to be computed and written.</summary>
    private struct PendingPose
    {
        public Animator Animator;
        public AnimatorController Controller;
        public Exception? Failure;
    }

    private static PendingPose[] pending = new PendingPose[256];
    private static int pendingCount;
    private static readonly Action<int> computeChunk = ComputeChunk;
    private const int PosesPerChunk = 8;

    // Advances every animator in order (events are delivered on the main thread as before), blends the poses
    // on the worker pool (each pose touches only its own controller's buffers), then writes them to the bones in
    // the same order: the poses, and what any reader sees after the step, do not depend on the worker count.
    private static void Run()
    {
        float deltaTime = Time.DeltaTime;
        walking = true;
        pendingCount = 0;
        try
        {
            // PERF: index loop over the live list; removals leave holes that are closed after the walk.
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var animator = active[i];
                if (animator is null || (!animator.IsVisible && animator.CullingMode == AnimatorCullingMode.CullCompletely))
                {
                    continue;
                }
                try
                {
                    if (animator.AdvanceForStep(deltaTime) is { } controller)
                    {
                        if (pendingCount == pending.Length)
                        {
                            Array.Resize(ref pending, pending.Length * 2);
                        }
                        pending[pendingCount++] = new PendingPose { Animator = animator, Controller = controller };
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"animator on '{animator.Name}'");
                }
            }
            if (pendingCount > 0)
            {
                WorkerPool.Shared.Run((pendingCount + PosesPerChunk - 1) / PosesPerChunk, computeChunk, "animation poses");
            }
            for (int i = 0; i < pendingCount; i++)
            {
                ref var p = ref pending[i];
                try
                {
                    if (p.Failure is null)
                    {
                        p.Controller.ApplyPose();
                    }
                }
                catch (Exception e)
                {
                    p.Failure = e;
                }
                if (p.Failure is not null)
                {
                    Log.Exception(p.Failure, $"animator on '{p.Animator.Name}'");
                }
            }
        }
        finally
        {
            Array.Clear(pending, 0, pendingCount);
            pendingCount = 0;
            walking = false;
            Compact();
        }
    }

    private static void ComputeChunk(int chunk)
    {
        int end = Math.Min(pendingCount, (chunk + 1) * PosesPerChunk);
        for (int i = chunk * PosesPerChunk; i < end; i++)
        {
            try
            {
                pending[i].Controller.ComputePose();
            }
            catch (Exception e)
            {
                pending[i].Failure = e;
            }
        }
    }

    private static void Compact()
    {
        if (holes == 0)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            var animator = active[read];
            if (animator is not null)
            {
                animator.ActiveSlot = write;
                active[write++] = animator;
            }
        }
        active.RemoveRange(write, active.Count - write);
        holes = 0;
    }

    private static void EnsureHooked()
    {
        // PERF: the hook still stands while its step was neither removed nor dropped by a reset (no search by name
        // for each animator enabled; Play enables thousands at once).
        if (hookedStep is not null && !hookedStep.IsRemoved && hookedResets == FrameLoop.Resets)
        {
            return;
        }
        // The frame loop rebuilds its steps on a runtime reset, so the hook follows the step object.
        var step = FrameLoop.Find(FrameSteps.Animation);
        if (step is null)
        {
            return;
        }
        if (!ReferenceEquals(step, hookedStep))
        {
            FrameLoop.Append(FrameSteps.Animation, run);
            hookedStep = step;
        }
        hookedResets = FrameLoop.Resets;
    }

    private static void ResetState()
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i] is { } animator)
            {
                animator.ActiveSlot = -1;
            }
        }
        active.Clear();
        holes = 0;
        walking = false;
        hookedStep = null;
    }
}
