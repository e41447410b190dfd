/*
 * Drives WorkerTask.Run from the test's own thread, which plays the main thread. AwaitOnMainLoop
 * installs the main loop's context, starts the awaiting code and pumps until it ends, then hands
 * back the failure and the thread id on which the code resumed. The tests compare these with what
 * the worker delegate recorded about itself. Engine state is static, so it is reset before and
 * after each test.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

/// <summary>Worker steps awaited from the main loop: where they run, where the caller resumes, and how they fail.</summary>
public sealed class WorkerTaskTests : IDisposable
{
    public WorkerTaskTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>Runs <paramref name="start"/> under the main loop and pumps until it ends; the failure it ended with, or null.</summary>
    private static (Exception? Failure, int ResumedOn) AwaitOnMainLoop(Func<Task> start)
    {
        // Installing the main loop replaces this thread's context, so the old one is kept and put
        // back in the finally block, even when the pump times out.
        var previous = SynchronizationContext.Current;
        try
        {
            MainLoopContext.Install();
            Exception? failure = null;
            int resumed = -1;
            async Task Body()
            {
                // The failure is caught inside the body, so the task itself does not fault and the
                // resuming thread is recorded after a failure as well as after a success.
                try
                {
                    await start();
                }
                catch (Exception e)
                {
                    failure = e;
                }
                resumed = Environment.CurrentManagedThreadId;
            }
            var task = Body();
            // This thread must pump rather than block: the continuation after the await is queued
            // to the main loop, and a plain Wait would hold up the thread that has to run it. Ten
            // seconds bounds a hang.
            Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
            return (failure, resumed);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void The_work_runs_off_the_main_thread_without_its_context_and_the_caller_resumes_on_the_main_loop()
    {
        int main = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Starts as a non-null context, so the later null check passes only if the worker really
        // overwrote it.
        SynchronizationContext? contextInside = MainLoopContext.Instance;
        int result = 0;
        var (failure, resumed) = AwaitOnMainLoop(async () =>
        {
            result = await WorkerTask.Run(_ =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                contextInside = SynchronizationContext.Current;
                return 42;
            }, CancellationToken.None);
        });
        Assert.Null(failure);
        Assert.Equal(42, result);
        Assert.NotEqual(main, ranOn);
        Assert.Null(contextInside);
        Assert.Equal(main, resumed);
        Assert.Equal(0, WorkerTask.Running);
    }

    public static TheoryData<Exception> Failures => new()
    {
        new IOException("disk"),
        new InvalidDataException("bad archive"),
        new FileNotFoundException("gone"),
        new UnauthorizedAccessException("denied"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_reaches_the_awaiting_code_as_the_same_exception(Exception thrown)
    {
        var (failure, _) = AwaitOnMainLoop(() => WorkerTask.Run(_ => throw thrown, CancellationToken.None));
        Assert.Same(thrown, failure);
    }

    [Fact]
    public void A_cancellation_before_or_during_the_work_ends_it_cancelled()
    {
        using var before = new CancellationTokenSource();
        before.Cancel();
        bool ran = false;
        // The token is cancelled before the call, so the delegate must not run and the flag stays
        // false.
        var early = WorkerTask.Run(_ => ran = true, before.Token);
        var (failure, _) = AwaitOnMainLoop(() => early);
        Assert.IsAssignableFrom<OperationCanceledException>(failure);
        Assert.True(early.IsCanceled);
        Assert.False(ran);

        using var during = new CancellationTokenSource();
        using var started = new ManualResetEventSlim();
        var late = WorkerTask.Run(token =>
        {
            started.Set();
            while (true)
            {
                token.ThrowIfCancellationRequested();
                Thread.Sleep(1);
            }
        }, during.Token);
        // Cancelling before the delegate has begun would repeat the first case; the event proves
        // the loop is running, so the token check inside it has to end the work.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        during.Cancel();
        (failure, _) = AwaitOnMainLoop(() => late);
        Assert.IsAssignableFrom<OperationCanceledException>(failure);
        Assert.True(late.IsCanceled);
    }
}
