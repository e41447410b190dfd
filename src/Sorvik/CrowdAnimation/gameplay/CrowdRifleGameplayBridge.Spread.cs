using System.Runtime.ExceptionServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Core.Jobs;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The begin phase's cohort pass run stage by stage over every cohort instead of cohort by cohort: the ranged
/// cohorts' advance and projection as one job on the worker pool (a cohort a work item), the full-body melee
/// cohorts' (which deliver their units' events inside it) on the main thread in cohort order, then one job that
/// samples and publishes every prepared cohort (a cohort a work item, its own steps in order on the one thread),
/// then, on the main thread in cohort order, what the bone writes told their consumers and the first failure.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    /// <summary>Runs the cohort pass cohort by cohort on the main thread, each cohort's stages dispatched alone.</summary>
    internal static bool SequentialCohortPass;

    // The cohorts the pass prepared, in cohort order, and each one's failure in the pooled stage.
    private static Cohort[] spreadCohorts = new Cohort[64];
    private static Exception?[] spreadFailures = new Exception?[64];
    private static int spreadCount;
    private static readonly Action<int> spreadItem = SpreadItem;
    private static readonly ProfilerMarker advanceStageMarker = new("Sorvik.CrowdAnimation.CohortAdvanceStage");
    private static readonly ProfilerMarker pooledStageMarker = new("Sorvik.CrowdAnimation.CohortPooledStage");

    private static void SpreadItem(int index)
    {
        try
        {
            spreadCohorts[index].FinishSpreadPass();
        }
        catch (Exception error)
        {
            spreadFailures[index] = error;
        }
    }

    /// <summary>
    /// The cohort pass spread over the pool, with the outcome of the cohort-by-cohort pass: poses, events, counters
    /// and the first failure. The advance stage stops at the first cohort in list order that fails (its units are
    /// faulted; the ranged cohorts after it that the pool advanced are rolled back, so they keep their queued time);
    /// the cohorts before it are sampled and published, and then its error is raised. Of the prepared cohorts, the
    /// lowest one whose sampling or publication failed decides the error raised, after every consumer was told what
    /// the writes moved.
    /// </summary>
    /// <remarks>
    /// One difference from the cohort-by-cohort pass remains: when a cohort fails in its sampling or publication,
    /// the cohorts after it were already advanced (their controllers' time cannot be taken back), so they are
    /// published too instead of keeping their queued time. Between a cohort's advance and its publication the
    /// later cohorts advance; a full-body melee event that changed an earlier cohort's units at once (none does:
    /// they switch the weapon's damage window) would be seen by that cohort's publication.
    /// </remarks>
    private static void AdvanceCohortsSpread()
    {
        int n = cohorts.Count;
        spreadCount = 0;
        float scale = Time.TimeScale;
        Cohort? pausedIn = null;
        ExceptionDispatchInfo? advanceFailure = null;
        advanceStageMarker.Begin();
        if (!AdvanceOnPoolInOrder(n, ref pausedIn, ref advanceFailure))
        {
            AdvanceInOrder(n, ref pausedIn, ref advanceFailure);
        }
        advanceStageMarker.End();
        int count = spreadCount;
        int firstFailed = -1;
        float pausedScale = Time.TimeScale;
        try
        {
            if (count > 0)
            {
                Time.TimeScale = scale;
                pooledStageMarker.Begin();
                try
                {
                    WorkerPool.Shared.Run(count, spreadItem, "crowd cohort sampling and publication");
                }
                finally
                {
                    pooledStageMarker.End();
                    Time.TimeScale = pausedScale;
                }
            }
        }
        finally
        {
            for (int i = 0; i < count; i++)
            {
                spreadCohorts[i].SpreadMoves.Replay();
                if (firstFailed < 0 && spreadFailures[i] is not null)
                {
                    firstFailed = i;
                }
            }
        }
        Exception? failure = firstFailed >= 0 ? spreadFailures[firstFailed] : null;
        if (pausedIn is not null)
        {
            try
            {
                pausedIn.FinishSpreadPass();
            }
            catch (Exception error)
            {
                failure ??= error;
            }
            pausedIn.SpreadMoves.Replay();
        }
        Array.Clear(spreadFailures, 0, count);
        Array.Clear(spreadCohorts, 0, count);
        spreadCount = 0;
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
        advanceFailure?.Throw();
    }

    // The cohorts of the pass in list order, and the ranged ones among them, whose advance runs on the pool.
    private static Cohort[] passOrder = new Cohort[64];
    private static Cohort[] pooledAdvance = new Cohort[64];
    private static int pooledAdvanceCount;
    private static readonly Action<int> advanceItem = static i => pooledAdvance[i].AdvanceOnPool();

    private static void Prepared(Cohort cohort)
    {
        if (spreadCount == spreadCohorts.Length)
        {
            Array.Resize(ref spreadCohorts, spreadCount * 2);
            Array.Resize(ref spreadFailures, spreadCount * 2);
        }
        spreadCohorts[spreadCount++] = cohort;
    }

    /// <summary>
    /// The advance stage on the main thread, cohort by cohort in list order; it stops at the first cohort that
    /// fails or inside whose advance the game was paused.
    /// </summary>
    private static void AdvanceInOrder(int n, ref Cohort? pausedIn, ref ExceptionDispatchInfo? advanceFailure)
    {
        for (int i = 0; i < n && i < cohorts.Count; i++)
        {
            if (!AdvanceOnMainThread(cohorts[i], ref pausedIn, ref advanceFailure))
            {
                return;
            }
        }
    }

    // One cohort's advance on the main thread; false when the pass ends at it: it failed, or the game was paused
    // inside its advance (the cohorts before it were published before the pause, this one fails its publication,
    // and the later ones find the game paused and do nothing).
    private static bool AdvanceOnMainThread(Cohort cohort, ref Cohort? pausedIn, ref ExceptionDispatchInfo? advanceFailure)
    {
        bool prepared;
        try
        {
            prepared = cohort.BeginSpreadPass();
        }
        catch (Exception error)
        {
            advanceFailure = ExceptionDispatchInfo.Capture(error);
            return false;
        }
        if (!(Time.TimeScale > 0f))
        {
            pausedIn = prepared ? cohort : null;
            return false;
        }
        if (prepared)
        {
            Prepared(cohort);
        }
        return true;
    }

    /// <summary>
    /// The advance stage with the ranged cohorts advanced on the pool, a cohort a work item, and the full-body
    /// melee cohorts (whose units deliver their events inside their advance) on the main thread in list order
    /// after them. Then, in list order, the first cohort that failed (or paused the game in a melee delivery)
    /// ends the pass as in <see cref="AdvanceInOrder"/>: every ranged cohort after it is rolled back, as if never
    /// reached. False, with every pooled advance rolled back, when the time scale changed during the pooled
    /// advances (which cohort did it is not known there): the caller then advances in order.
    /// </summary>
    private static bool AdvanceOnPoolInOrder(int n, ref Cohort? pausedIn, ref ExceptionDispatchInfo? advanceFailure)
    {
        int m = Math.Min(n, cohorts.Count);
        if (passOrder.Length < m)
        {
            passOrder = new Cohort[Math.Max(m, passOrder.Length * 2)];
            pooledAdvance = new Cohort[passOrder.Length];
        }
        pooledAdvanceCount = 0;
        for (int i = 0; i < m; i++)
        {
            var cohort = passOrder[i] = cohorts[i];
            if (!cohort.IsFullBodyMelee && !cohort.IsDisposed)
            {
                pooledAdvance[pooledAdvanceCount++] = cohort;
            }
        }
        float scale = Time.TimeScale;
        try
        {
            if (pooledAdvanceCount > 0)
            {
                WorkerPool.Shared.Run(pooledAdvanceCount, advanceItem, "crowd cohort advance");
            }
            if (Time.TimeScale != scale)
            {
                for (int k = 0; k < pooledAdvanceCount; k++)
                {
                    pooledAdvance[k].RollBackSpreadAdvance();
                }
                Time.TimeScale = scale;
                return false;
            }
            int stop = m;
            for (int i = 0; i < m; i++)
            {
                var cohort = passOrder[i];
                if (!cohort.IsFullBodyMelee && !cohort.IsDisposed)
                {
                    if (cohort.SpreadAdvanceFailure is { } failed)
                    {
                        advanceFailure = ExceptionDispatchInfo.Capture(failed);
                        cohort.SpreadAdvanceFailure = null;
                        stop = i;
                        break;
                    }
                    if (cohort.SpreadAdvancePrepared)
                    {
                        Prepared(cohort);
                    }
                    continue;
                }
                if (!AdvanceOnMainThread(cohort, ref pausedIn, ref advanceFailure))
                {
                    stop = i;
                    break;
                }
            }
            for (int i = stop + 1; i < m; i++)
            {
                var cohort = passOrder[i];
                if (!cohort.IsFullBodyMelee && !cohort.IsDisposed)
                {
                    cohort.RollBackSpreadAdvance();
                }
            }
            return true;
        }
        finally
        {
            Array.Clear(passOrder, 0, m);
            Array.Clear(pooledAdvance, 0, pooledAdvanceCount);
            pooledAdvanceCount = 0;
        }
    }
}
