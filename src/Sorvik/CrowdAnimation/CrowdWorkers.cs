using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// The pool the crowd's per-cohort stages (sampling, retargeting, composition, publication checks) dispatch on.
/// Normally the shared pool; while a thread runs a whole cohort's stage inline (one work item of a pass spread over
/// the cohorts, or the main thread finishing the cohort the game was paused in), a pool without threads of its
/// own, so the stage runs its work items in order on the calling thread (the same items and the same failures):
/// the bone writes of the stage are recorded on that thread, so none may run on another.
/// </summary>
public static class CrowdWorkers
{
    // A pool of the caller alone keeps no state of its own while it runs a job, so every thread may share it.
    private static readonly WorkerPool callerOnly = new(1);

    [ThreadStatic]
    private static int inlineDepth;

    /// <summary>True while the calling thread runs a cohort's stage as one work item.</summary>
    public static bool Inline => inlineDepth > 0;

    /// <summary>The pool to dispatch a cohort stage's work items on from the calling thread.</summary>
    public static WorkerPool Pool => inlineDepth > 0 ? callerOnly : WorkerPool.Shared;

    /// <summary>Runs the calling thread's cohort stages inline until the matching <see cref="ExitInline"/>.</summary>
    public static void EnterInline() => inlineDepth++;

    public static void ExitInline() => inlineDepth--;
}
