/*
 * Checks that AsyncGate admits one holder at a time, in arrival order, and that a released slot
 * goes to the next waiter while that waiter's code runs later. The constructor installs the
 * main-loop context on the test's thread, so an await that has to wait resumes only while a test
 * calls PumpUntil. Dispose puts back the context that was current before.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

public sealed class AsyncGateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context from before
    /// Install replaces it.
    /// </summary>
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    public AsyncGateTests()
    {
        EngineRuntime.Reset();
        MainLoopContext.Install();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(previous);
    }

    [Fact]
    public void Holders_pass_one_at_a_time_in_arrival_order_and_resume_on_the_main_loop()
    {
        var gate = new AsyncGate();
        var order = new List<string>();
        int inside = 0;
        int most = 0;
        int main = Environment.CurrentManagedThreadId;
        bool allOnMain = true;
        async Task Hold(string name)
        {
            await gate.WaitAsync();
            try
            {
                allOnMain &= Environment.CurrentManagedThreadId == main;
                most = Math.Max(most, ++inside);
                order.Add(name + ">");
                await Task.Run(() => Thread.Sleep(5));
                order.Add("<" + name);
                inside--;
            }
            finally
            {
                gate.Release();
            }
        }

        var tasks = new[] { Hold("a"), Hold("b"), Hold("c") };
        // Each Hold runs synchronously up to its first unfinished await. "a" takes the free gate
        // and stops at Task.Run, leaving "b" and "c" queued.
        Assert.Equal(2, gate.WaitingCount);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => Array.TrueForAll(tasks, t => t.IsCompleted), TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "a>", "<a", "b>", "<b", "c>", "<c" }, order);
        Assert.Equal(1, most);
        Assert.True(allOnMain);
        Assert.False(gate.IsTaken);
    }

    [Fact]
    public void A_release_hands_the_slot_over_without_running_the_waiter_inside_it()
    {
        var gate = new AsyncGate();
        Assert.True(gate.TryEnter());
        Assert.False(gate.TryEnter());
        bool passed = false;
        async Task Wait()
        {
            await gate.WaitAsync();
            passed = true;
        }
        var waiting = Wait();

        gate.Release();

        Assert.False(passed);
        Assert.True(gate.IsTaken); // handed to the waiter, not freed for a newcomer
        Assert.False(gate.TryEnter());
        Assert.True(MainLoopContext.Instance.PumpUntil(() => waiting.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(passed);
        // Wait never releases the slot it was handed, so the test does; one more Release, with no
        // holder, throws.
        gate.Release();
        Assert.False(gate.IsTaken);
        Assert.Throws<InvalidOperationException>(gate.Release);
    }
}
