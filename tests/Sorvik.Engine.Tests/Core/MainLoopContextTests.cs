/*
 * Checks that work posted to the main loop's synchronization context waits for a pump and then
 * runs on the pumping thread. The context is a shared static instance, so the runtime is reset
 * before and after each test. The tests pump it directly, through PumpUntil, or by running a
 * frame.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Core;

public sealed class MainLoopContextTests : IDisposable
{
    public MainLoopContextTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void A_pump_runs_what_was_posted_before_it_in_order_and_leaves_what_that_posts_for_the_next()
    {
        var context = MainLoopContext.Instance;
        var order = new List<int>();
        // The nested post happens while the first pump is running, so 3 has to wait for the second
        // pump.
        context.Post(_ => { order.Add(1); context.Post(_ => order.Add(3), null); }, null);
        context.Post(_ => throw new InvalidOperationException("boom"), null);
        context.Post(_ => order.Add(2), null);
        Exception? seen = null;
        MainLoopContext.UnhandledError += e => seen = e;

        // The throwing callback is counted too, and its error goes to the handler without keeping
        // 2 from running.
        Assert.Equal(3, context.Pump());
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(1, context.Pump());
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void An_await_started_under_the_context_resumes_on_the_pumping_thread()
    {
        var previous = SynchronizationContext.Current;
        try
        {
            MainLoopContext.Install();
            int main = Environment.CurrentManagedThreadId;
            int resumed = -1;
            async Task Work()
            {
                // The sleep leaves the task unfinished at the await, so the rest of Work has to be
                // posted to the context.
                await Task.Run(() => Thread.Sleep(20));
                resumed = Environment.CurrentManagedThreadId;
            }
            var task = Work();
            Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)));
            Assert.Equal(main, resumed);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void The_frame_loop_pumps_the_context_once_a_frame()
    {
        int ran = 0;
        MainLoopContext.Instance.Post(_ => ran++, null);
        FrameLoop.RunFrame(1f / 60f, 1f);
        Assert.Equal(1, ran);
    }
}
