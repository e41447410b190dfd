using Sorvik.Engine.Core;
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
        if (!walking)
        {
            Compact();
        }
    }

    private static void Run()
    {
        float deltaTime = Time.DeltaTime;
        walking = true;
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
                    animator.Update(deltaTime);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"animator on '{animator.Name}'");
                }
            }
        }
        finally
        {
            walking = false;
            Compact();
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
        // The frame loop rebuilds its steps on a runtime reset, so the hook follows the step object.
        var step = FrameLoop.Find(FrameSteps.Animation);
        if (step is null || ReferenceEquals(step, hookedStep))
        {
            return;
        }
        FrameLoop.Append(FrameSteps.Animation, run);
        hookedStep = step;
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
