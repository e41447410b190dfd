/*
 * Drives three controller batches side by side with the same scripted parameters, and measures the
 * managed memory allocated by 600 frames of 16 actors. Each actor gets its parameters, is advanced
 * with an event handler and is then projected, in that order. Event sequence numbers and projected
 * counts all go into one static sum, which keeps the results in use and shows that the measured
 * run did something.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.BoltFamilyFixture;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>Stepping and projecting a cohort through reloads and bolt cycles, events included, allocates nothing.</summary>
public sealed class BoltFamilyAllocationTests
{
    private static long sink;

    /// <summary>
    /// Shifts the cycles by actor so that actors are in different states at once. Actor 0 gets
    /// Reloading at frames 0, 150, 300 and 450; actor 3 gets it at frame 147 and IsBolting at frame
    /// 161, since 161 + 9 = 170. Each flag lasts one frame, like a trigger.
    /// </summary>
    private static RifleBoltParameters Script(int frame, int actor) => RifleBoltParameters.Defaults with
    {
        Y = 1f, Magnitude = (frame + actor) % 200 < 100 ? 1f : 0.2f, Reloading = (frame + actor) % 150 == 0,
        IsBolting = (frame + 3 * actor) % 170 == 0, SingleInsert = (frame + actor) % 300 < 150 ? 1 : 0,
    };

    [Fact]
    public void TheFrameLoopOfEachControllerAllocatesNothing()
    {
        const int actors = 16;
        var rifle = new RifleBoltControllerBatch(RifleBolt(), actors);
        var pistol = new PistolOneArmControllerBatch(PistolOneArm(), actors);
        var single = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), actors);
        // The handlers are created once, before measuring, so their delegates do not count as
        // allocations of the loop.
        Action<RifleBoltEvent> onRifle = e => sink += e.Sequence;
        Action<PistolOneArmEvent> onPistol = e => sink += e.Sequence;
        Action<RifleBoltSingleReloadEvent> onSingle = e => sink += e.Sequence;
        void Run(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                for (int a = 0; a < actors; a++)
                {
                    var p = Script(frame, a);
                    rifle.SetParameters(a, p);
                    rifle.AdvanceActor(a, 1f / 60f, onRifle);
                    sink += rifle.Project(a).UpperCurrent.Count;
                    pistol.SetParameters(a, p);
                    pistol.AdvanceActor(a, 1f / 60f, onPistol);
                    sink += pistol.Project(a).UpperCurrent.Count;
                    single.SetParameters(a, p);
                    single.AdvanceActor(a, 1f / 60f, onSingle);
                    sink += single.Project(a).UpperCurrent.Count;
                }
            }
        }
        // A short warm-up takes first-use costs out of the measurement; its frames 0 to 9 already
        // include a reload and a bolt request for some actors.
        Run(10);
        long events = sink;
        long allocated = AllocationCount.Once(() =>
        {
            Run(600);
        });
        Assert.Equal(0, allocated);
        Assert.NotEqual(events, sink);
    }
}
