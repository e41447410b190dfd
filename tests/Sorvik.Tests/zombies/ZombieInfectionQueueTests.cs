/*
 * Checks how many waiting corpses the start queue lets rise, when and in what order, without
 * building any zombies. The constructor puts a stub in the static `riseStarter`, which logs each
 * start in `starts` and reports success, or one failure when `failNext` is set. `ReadyCorpses`
 * supplies the corpses. Each test then advances time through `rig.Frames` and compares the logged
 * frames, times and order with the queue's rules. `Dispose` must undo the static changes, since
 * they outlast the test object.
 */
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Combat;

namespace Sorvik.Tests.Zombies;

/// <summary>
/// The mass start queue with the zombie apocalypse on: pawns without bodies die of their infection, their
/// corpses become ready together, and every rise that begins stays risen (its infection switched off) until the
/// test ends it.
/// </summary>
public sealed class ZombieInfectionQueueTests : IDisposable
{
    private readonly DeathRig rig = new();
    /// <summary>
    /// Read in the initializer, so it holds the tier from before the constructor body overwrites
    /// it.
    /// </summary>
    private readonly RuntimePerformanceTier tier = RuntimePerformanceProfile.Tier;
    /// <summary>
    /// Failed starts are logged too, because the stub adds the entry before it looks at `failNext`.
    /// </summary>
    private readonly List<(ZombieInfection Infection, int Frame, float Time)> starts = new();
    private bool failNext;

    public ZombieInfectionQueueTests()
    {
        // Tests that set no tier of their own count on the desktop limit of two starts a frame.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        CheatSettings.SetSessionValue("cheat_zombie_apocalypse", true);
        ZombieInfection.riseStarter = (infection, _) =>
        {
            starts.Add((infection, Time.FrameCount, Time.TimeSinceLevelLoad));
            if (failNext)
            {
                failNext = false;
                return false;
            }
            // Switched off, the infection stays in Rising and goes on occupying one of the places
            // for simultaneous rises.
            infection.Enabled = false;
            return true;
        };
    }

    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = tier;
        ZombieInfection.riseStarter = null;
        rig.Dispose();
    }

    // Corpses of infected pawns made ready in the frame just run.
    private List<ZombieInfection> ReadyCorpses(int count)
    {
        var infections = new List<ZombieInfection>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Victim {i}");
            var health = o.AddComponent<Health>();
            var pawn = o.AddComponent<PlayerAI>();
            (pawn.health, health.pai) = (health, pawn);
            pawn.dismembermentVisualMesh = new SceneObject("Body").Transform;
            pawn.dismembermentVisualMesh.SetParent(o.Transform, worldPositionStays: false);
            var infection = ZombieInfection.Infect(health, null, null)!;
            Assert.True(infection.UsesMassReanimationStartQueue);
            // Death comes before the full progress: the next frame then finds a corpse at 1 and
            // makes it Ready. One shared frame after the loop makes them all ready together.
            health.KillFromZombieInfection(null);
            infection.Progress = 1f;
            infections.Add(infection);
        }
        rig.Frames(1);
        Assert.All(infections, i => Assert.Equal(ZombieInfection.InfectionState.Ready, i.State));
        return infections;
    }

    /// <summary>
    /// On desktop two starts a frame fill the 12 places in six frames, and the remaining 18 corpses
    /// wait for places to come free. The 400 frames only bound the loop, so a stalled queue fails
    /// the asserts instead of hanging.
    /// </summary>
    [Theory]
    [InlineData(RuntimePerformanceTier.Desktop, 2, 12, 0.02f)]
    [InlineData(RuntimePerformanceTier.Mobile, 1, 4, 0.08f)]
    public void Thirty_ready_corpses_start_a_few_a_frame_a_dozen_at_most_at_once_and_never_at_once(RuntimePerformanceTier device,
        int perFrame, int atOnce, float earliest)
    {
        RuntimePerformanceProfile.Tier = device;
        var infections = ReadyCorpses(30);
        float readyAt = Time.TimeSinceLevelLoad;
        int mostRising = 0;
        for (int frame = 0; frame < 400 && starts.Count < 30; frame++)
        {
            rig.Frames(1);
            // A rise ends ten frames after it began.
            foreach (var (infection, began, _) in starts)
            {
                // Switching the infection back on lets it leave Rising, which frees its place for
                // a waiting corpse.
                if (!infection.Enabled && Time.FrameCount - began >= 10 && infection.State == ZombieInfection.InfectionState.Rising)
                {
                    infection.Enabled = true;
                }
            }
            mostRising = Math.Max(mostRising, infections.Count(i => i.State == ZombieInfection.InfectionState.Rising));
        }
        Assert.Equal(30, starts.Select(s => s.Infection).Distinct().Count());
        // Equality shows that the limit is reached as well as kept.
        Assert.Equal(perFrame, starts.GroupBy(s => s.Frame).Max(g => g.Count()));
        Assert.Equal(atOnce, mostRising);
        Assert.All(starts, s => Assert.True(s.Time - readyAt >= earliest - 1e-4f, $"started {s.Time - readyAt} s after it was ready"));
        Assert.Empty(ZombieInfection.ReanimationStartQueue.Pending);
    }

    [Fact]
    public void Equal_start_times_go_in_entry_order_and_a_failed_start_still_uses_a_start()
    {
        var infections = ReadyCorpses(3);
        float now = Time.TimeSinceLevelLoad;
        // Entered last to first, all due at once.
        for (int i = 2; i >= 0; i--)
        {
            ZombieInfection.ReanimationStartQueue.Enqueue(infections[i], now);
        }
        // The failure falls on `infections[2]`, first in the queue. It still uses one of the
        // frame's two starts, so `infections[1]` goes in the same frame and `infections[0]` one
        // frame later.
        failNext = true;
        rig.Frames(4);
        Assert.Equal(new[] { infections[2], infections[1], infections[0] }, starts.Select(s => s.Infection));
        Assert.Equal(starts[0].Frame, starts[1].Frame);
        Assert.Equal(starts[0].Frame + 1, starts[2].Frame);
        Assert.Equal(ZombieInfection.InfectionState.Cancelled, infections[2].State);
        Assert.False(infections[2].IsPermanentlyDisqualified);
    }

    [Fact]
    public void A_corpse_hit_while_it_waits_is_passed_over_until_two_frames_after_the_hit_and_keeps_its_place()
    {
        var infections = ReadyCorpses(2);
        float now = Time.TimeSinceLevelLoad;
        ZombieInfection.ReanimationStartQueue.Enqueue(infections[0], now);
        // 0.05 s is three frames at 60 a second. The hit comes one frame in and holds the first
        // corpse back two more, so both fall due at about the same time and the earlier entry must
        // still go first.
        ZombieInfection.ReanimationStartQueue.Enqueue(infections[1], now + 0.05f);
        rig.Frames(1);
        infections[0].HandleCorpseDamage(default, null, false, DamageCause.Bullet);
        int hit = Time.FrameCount;
        rig.Frames(10);
        Assert.Equal(new[] { infections[0], infections[1] }, starts.Select(s => s.Infection));
        Assert.Equal(hit + 2, starts[0].Frame);
    }

    [Fact]
    public void The_runtime_reset_empties_the_queue()
    {
        var infections = ReadyCorpses(2);
        // One frame, about 0.017 s, is shorter than the least desktop delay of 0.02 s, so both
        // corpses are still waiting.
        rig.Frames(1);
        Assert.Equal(2, ZombieInfection.ReanimationStartQueue.Pending.Count);
        EngineRuntime.Reset();
        Assert.Empty(ZombieInfection.ReanimationStartQueue.Pending);
        Assert.Null(ZombieInfection.riseStarter);
        Assert.Equal(0, infections.Count(i => i == null));
    }
}
