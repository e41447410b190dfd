/*
 * Runs small jobs on a WorkerPool and checks which threads their chunks run on, how a failure is
 * reported and how idle workers spend their time. The timing tests read pool.Times before and
 * after a stretch and subtract, so the cost of earlier jobs drops out. Work that could deadlock
 * goes through WithinPatience, which turns a hang into a failed assertion. Counters that several
 * threads may touch are changed with Interlocked or under a lock, because chunks can run at the
 * same time.
 */
using System.Diagnostics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core.Jobs;

/// <summary>How the pool's threads wait between jobs, what their time is counted as, and jobs run inside jobs.</summary>
public sealed class WorkerPoolWaitTests
{
    /// <summary>
    /// Bounds both a whole piece of work in WithinPatience and a single held chunk. It is a limit
    /// for hangs, not an expected duration.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Runs work on a thread of its own and fails (instead of hanging the run) when it does not end in time.
    private static void WithinPatience(Action work)
    {
        // An exception that escapes a plain thread ends the process, so it is caught and carried
        // over to the test's thread. It is read after Join has returned, so a plain local is
        // enough.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        // As a background thread it does not keep the process alive, so a hung job can be left
        // behind when Join gives up.
        thread.Start();
        Assert.True(thread.Join(Patience), "the work did not end: the pool hangs");
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("the work failed: " + failure);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(16)]
    public void AJobRunFromInsideAChunkRunsWholeOnThatChunksThread(int workers)
    {
        using var pool = new WorkerPool(workers);
        var ran = new int[12, 9];
        var orderOk = new bool[12];
        WithinPatience(() =>
        {
            for (int round = 0; round < 50; round++)
            {
                // Counts start from zero in each round, so a chunk skipped in one round cannot be
                // hidden by a repeat in another.
                Array.Clear(ran);
                pool.Run(12, i =>
                {
                    int thread = Environment.CurrentManagedThreadId;
                    // These locals belong to one outer chunk and need no lock as long as the inner
                    // job stays on its thread, which is the very thing being checked.
                    int next = 0;
                    bool sameThreadInOrder = true;
                    pool.Run(9, j =>
                    {
                        // One miss keeps the flag false. If the inner chunks came as 0, 2, 1, then
                        // j = 2 would meet next = 1 and fail the comparison.
                        sameThreadInOrder &= Environment.CurrentManagedThreadId == thread && j == next++;
                        Interlocked.Increment(ref ran[i, j]);
                    }, "inner");
                    orderOk[i] = sameThreadInOrder;
                }, "outer");
                foreach (int n in ran)
                {
                    Assert.Equal(1, n);
                }
                Assert.All(orderOk, Assert.True);
            }
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void AnInnerJobsFailureIsRaisedNamingTheInnerJobAndThePoolGoesOn(int workers)
    {
        using var pool = new WorkerPool(workers);
        WorkerJobException? caught = null;
        WithinPatience(() =>
        {
            caught = Assert.Throws<WorkerJobException>(() => pool.Run(8, i => pool.Run(6, j =>
            {
                // Inner chunks 3, 4 and 5 of outer chunk 5 throw, so the expected report is the
                // lowest, 3. The outer job must pass that exception on without putting its own
                // name and chunk on it.
                if (i == 5 && j >= 3)
                {
                    throw new InvalidOperationException($"bad {i}.{j}");
                }
            }, "inner"), "outer"));
            int total = 0;
            pool.Run(40, _ => Interlocked.Increment(ref total));
            Assert.Equal(40, total);
        });
        Assert.Equal(("inner", 3), (caught!.Job, caught.Chunk));
        Assert.Contains("bad 5.3", caught.Message);
    }

    [Fact]
    public void JobsRunFromTwoThreadsAtOnceEachRunEveryChunkOnce()
    {
        using var pool = new WorkerPool(6);
        // Row 0 counts the chunks started by the thread WithinPatience makes, row 1 those of the
        // second thread. A chunk run for the wrong job would upset both rows.
        var counts = new int[2, 30];
        WithinPatience(() =>
        {
            var other = new Thread(() =>
            {
                for (int k = 0; k < 500; k++)
                {
                    pool.Run(30, i => Interlocked.Increment(ref counts[1, i]));
                }
            });
            other.Start();
            for (int k = 0; k < 500; k++)
            {
                pool.Run(30, i => Interlocked.Increment(ref counts[0, i]));
            }
            other.Join();
        });
        foreach (int n in counts)
        {
            Assert.Equal(500, n);
        }
    }

    [Fact]
    public void APoolOfOneRunsEveryChunkInOrderOnTheCallerAndHasNoWorkerTime()
    {
        using var pool = new WorkerPool(1);
        var order = new List<int>();
        int caller = Environment.CurrentManagedThreadId;
        pool.Run(20, i =>
        {
            Assert.Equal(caller, Environment.CurrentManagedThreadId);
            // A plain List works here because no second thread takes part, and it also records the
            // order.
            order.Add(i);
        }, "single", 5);
        Assert.Equal(Enumerable.Range(0, 20), order);
        var e = Assert.Throws<WorkerJobException>(() => pool.Run(10, i =>
        {
            if (i is 4 or 7)
            {
                throw new InvalidOperationException("bad " + i);
            }
        }, "single"));
        // Chunks 4 and 7 both throw, and the lower one is named, as in a pool with workers.
        Assert.Equal(("single", 4), (e.Job, e.Chunk));
        var times = pool.Times;
        // Workers is 1 although there is no worker time, so it counts the caller too. Jobs run by
        // the caller alone do not add to Phases.
        Assert.Equal((1, 0L, 0.0), (times.Workers, times.Phases, times.WorkerSeconds));
    }

    [Fact]
    public void IdleWorkersStopSpinningAfterTheBoundAndBlock()
    {
        using var pool = new WorkerPool(4);
        pool.Run(40, _ => { });
        // Well past the 100 µs bound, even on a busy machine.
        Thread.Sleep(200);
        var before = pool.Times;
        Thread.Sleep(300);
        var idle = pool.Times - before;

        Assert.True(idle.WorkerSpinSeconds < 0.005, $"workers spun {idle.WorkerSpinSeconds * 1000:0.###} ms while idle");
        // A pool of 4 has three threads besides the caller. Asleep for 0.3 s they could be blocked
        // for 0.9 s together, and 0.75 s is demanded to leave room for timer error.
        Assert.True(idle.WorkerBlockedSeconds > 3 * 0.25, $"workers were blocked {idle.WorkerBlockedSeconds:0.###} s of 3 × 0.3 s");
        // Exact zeros are fair here, because no job runs between the two readings.
        Assert.Equal(0.0, idle.WorkerBusySeconds);
        Assert.Equal(0L, idle.Phases);
    }

    [Fact]
    public void WithALongBoundIdleWorkersSpinInstead()
    {
        // The bound, not the lack of work, is what makes them block.
        using var pool = new WorkerPool(2, spinBound: TimeSpan.FromSeconds(30));
        pool.Run(4, _ => { });
        var before = pool.Times;
        Thread.Sleep(100);
        var idle = pool.Times - before;

        // The pool has one worker, so about 0.1 s of spinning is possible and 0.08 s is demanded.
        Assert.True(idle.WorkerSpinSeconds > 0.08, $"the worker spun only {idle.WorkerSpinSeconds:0.###} s");
        Assert.Equal(0.0, idle.WorkerBlockedSeconds);
    }

    [Fact]
    public void BlockedWorkersAreWokenByTheNextJobAndTakePartInIt()
    {
        using var pool = new WorkerPool(4);
        pool.Run(8, _ => { });
        Thread.Sleep(100); // all blocked by now
        var threads = new HashSet<int>();
        WithinPatience(() => pool.Run(8, i =>
        {
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
            // Each chunk holds until a second thread has joined the job: only a woken worker can be that thread.
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < Patience)
            {
                lock (threads)
                {
                    if (threads.Count >= 2)
                    {
                        // Once two thread ids are in the set, this chunk and the later ones return
                        // at once, so the job ends soon after a worker joins.
                        return;
                    }
                }
                Thread.Sleep(1);
            }
        }, "held"));
        Assert.True(threads.Count >= 2);
    }

    [Fact]
    public void TimeRunningChunksIsCountedAsBusyAndTheThreadsTimeAddsUp()
    {
        using var pool = new WorkerPool(4);
        // Run before the first reading, this job is left out of the difference, which is why
        // Phases is 5 and not 6.
        pool.Run(8, _ => { });
        var before = pool.Times;
        long start = Stopwatch.GetTimestamp();
        long[] chunkTicks = new long[40];
        for (int round = 0; round < 5; round++)
        {
            pool.Run(40, i =>
            {
                long from = Stopwatch.GetTimestamp();
                // Spinning keeps the thread running inside the chunk. 5 rounds of 40 chunks at 0.5
                // ms give at least 100 ms of chunk time over all threads.
                while (Stopwatch.GetElapsedTime(from).TotalMilliseconds < 0.5)
                {
                    Thread.SpinWait(10);
                }
                Interlocked.Add(ref chunkTicks[i], Stopwatch.GetTimestamp() - from);
            });
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var run = pool.Times - before;
        double inChunks = chunkTicks.Sum() / (double)Stopwatch.Frequency;

        Assert.Equal(5L, run.Phases);
        double busy = run.WorkerBusySeconds + run.CallerBusySeconds;
        // The pool's clock runs around the body, so its busy time cannot be less than what the
        // bodies measured. The 0.05 s on top is for overhead across 200 chunks.
        Assert.InRange(busy, inChunks, inChunks + 0.05);
        // Each worker's states cover its time, and the caller's cover its time inside the jobs.
        Assert.InRange(run.WorkerSeconds, 3 * wall - 0.01, 3 * wall + 0.01);
        Assert.InRange(run.CallerSeconds, 0.0, wall + 0.001);
        Assert.InRange(run.WorkerBusyShare + run.WorkerSpinShare, 0.0, 1.0);
    }

    [Fact]
    public void RunningJobsAfterTheWorkersBlockedAndReadingTheTimesAllocateNothing()
    {
        using var pool = new WorkerPool(4);
        int total = 0;
        // Made once outside the measured part, since a capturing lambda built there would itself
        // be counted as an allocation.
        Action<int> body = _ => Interlocked.Increment(ref total);
        for (int k = 0; k < 20; k++)
        {
            pool.Run(16, body);
            Thread.Sleep(2);
        }
        _ = pool.Times;
        long bytes = AllocationCount.Settled(() =>
        {
            for (int k = 0; k < 20; k++)
            {
                pool.Run(16, body, "job", 4);
                Thread.Sleep(1); // the workers block between these
                _ = pool.Times;
            }
        });
        Assert.Equal(0, bytes);
    }
}
