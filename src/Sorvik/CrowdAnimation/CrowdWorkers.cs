using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The pool the crowd's per-cohort stages (sampling, retargeting, composition, publication checks) dispatch on.
/// Normally the shared pool; while a thread runs a whole cohort's stage as one work item of a pass spread over
/// the cohorts, a pool of that thread alone, so the stage runs its work items in order on the thread (the same
/// items and the same failures) and never dispatches inside the outer job.
/// </summary>
public static class CrowdWorkers
{
    // One single-thread pool per thread that ever runs a cohort's stage inline, made at that thread's first use.
    [ThreadStatic]
    private static WorkerPool? callerOnly;

    [ThreadStatic]
    private static int inlineDepth;

    /// <summary>True while the calling thread runs a cohort's stage as one work item.</summary>
    public static bool Inline => inlineDepth > 0;

    /// <summary>The pool to dispatch a cohort stage's work items on from the calling thread.</summary>
    public static WorkerPool Pool => inlineDepth > 0 ? callerOnly! : WorkerPool.Shared;

    /// <summary>Runs the calling thread's cohort stages inline until the matching <see cref="ExitInline"/>.</summary>
    public static void EnterInline()
    {
        callerOnly ??= new WorkerPool(1);
        inlineDepth++;
    }

    public static void ExitInline() => inlineDepth--;
}
