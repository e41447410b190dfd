/*
 * Checks which rigid bodies a ZombieInfection spasm sets in motion, how many, how soon the next
 * one follows, and that stepping infections allocates no memory. Most tests build a ragdoll with
 * Corpse, then call Spasm, which runs the rig's frames until NextSpasmTime, notes the velocities,
 * calls TrySpasm and counts the bodies that changed. Cached reads the infection's private body
 * array by reflection for that count. The allocation test calls FrameStep itself instead. The
 * performance tier is static state, so the constructor pins it to Desktop and Dispose puts the
 * earlier value back.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;
using Sorvik.Player;
using Sorvik.Tests.Combat;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Zombies;

/// <summary>
/// The corpse's spasms on a plain ragdoll lying dynamic on the ground, its infection switched off so that each
/// spasm is called by the test at a progress it sets.
/// </summary>
public sealed class ZombieWrithingTests : IDisposable
{
    private readonly DeathRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the tier as it was before
    /// the constructor sets Desktop.
    /// </summary>
    private readonly RuntimePerformanceTier tier = RuntimePerformanceProfile.Tier;

    public ZombieWrithingTests() => RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;

    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = tier;
        rig.Dispose();
    }

    /// <summary>
    /// Tests with several corpses pass a different x for each, so that the ragdolls do not lie on
    /// top of one another.
    /// </summary>
    private static (ZombieInfection infection, RagdollController corpse, AutomaticLOD lod) Corpse(float progress, float x = 0f)
    {
        var corpse = DeathRig.Ragdoll(new Vector3(x, 0.3f, 0f));
        corpse.rb_unkin();
        var lod = corpse.SceneObject.AddComponent<AutomaticLOD>();
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(corpse.Transform, worldPositionStays: false);
        var infection = visual.AddComponent<ZombieInfection>();
        infection.AttachToCorpse(null, corpse);
        infection.Enabled = false;
        // Set after attaching, so the test's own value is the one in force when the first spasm is
        // called.
        infection.Progress = progress;
        return (infection, corpse, lod);
    }

    // Runs frames until the next spasm is due, then calls it: the bodies whose velocity it changed.
    private int Spasm(ZombieInfection infection, Action? before = null)
    {
        // Runs no frame at all when the spasm is already due.
        while (Time.TimeSinceLevelLoad < infection.NextSpasmTime)
        {
            rig.Frames(1);
        }
        // Runs after the waiting and before the velocities are noted: what it sets is still in
        // place when TrySpasm runs, and velocities it gives are part of the baseline, not counted
        // as movement.
        before?.Invoke();
        var bodies = Enumerable.Range(0, 10).Select(i => Cached(infection, i)).Where(b => b is not null).Select(b => b!).ToList();
        var velocities = bodies.Select(b => (b.Velocity, b.AngularVelocity)).ToList();
        infection.TrySpasm();
        // No frame runs between the snapshot and this comparison, so gravity and contacts cannot
        // show up as changes and exact inequality is enough. A body whose linear and angular
        // velocity both changed counts once.
        return bodies.Where((b, i) => b.Velocity != velocities[i].Velocity || b.AngularVelocity != velocities[i].AngularVelocity).Count();
    }

    /// <summary>
    /// Looks the field up by its name as text, so renaming writhingBodies compiles but breaks these
    /// tests at run time. The index is held against WrithingBodyCount, not the array's length, so
    /// slots past the count read as null.
    /// </summary>
    private static Rigidbody? Cached(ZombieInfection infection, int index)
    {
        var field = typeof(ZombieInfection).GetField("writhingBodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var cache = (Rigidbody?[]?)field.GetValue(infection);
        return cache is not null && index < infection.WrithingBodyCount ? cache[index] : null;
    }

    [Fact]
    public void The_cache_takes_the_preferred_bodies_first_then_the_others_in_order_ten_at_most()
    {
        var (infection, corpse, _) = Corpse(0.3f);
        var names = corpse.rb.Select(b => b!.SceneObject.Name).ToList();
        // Preferred names keep the order of the preferred list, skipping those the ragdoll lacks;
        // the rest follow in the order of corpse.rb.
        var expected = ZombieInfection.PreferredWrithingBodyNames.Where(names.Contains).Concat(names.Where(n => !ZombieInfection.PreferredWrithingBodyNames.Contains(n)))
            .Take(10);
        Assert.Equal(expected, Enumerable.Range(0, infection.WrithingBodyCount).Select(i => Cached(infection, i)!.SceneObject.Name));
    }

    // The infections are switched off and stepped by the test after each frame, so the window holds their own
    // work: the physics' new contacts between the jerking limbs are the physics' own.
    [Fact]
    public void Writhing_corpses_a_sick_victim_and_the_start_queue_allocate_nothing_from_frame_to_frame()
    {
        CheatSettings.SetSessionValue("cheat_zombie_apocalypse", true);
        // Six corpses at progress 0.4 to 0.65, three units apart. They take indices 0 to 5, the
        // sick victim 6 and the waiting pawn 7, which the assertions below rely on.
        var infections = Enumerable.Range(0, 6).Select(i => Corpse(0.4f + 0.05f * i, 3f * i).infection).ToList();
        var sick = rig.Rifleman(new Vector3(4f, 0f, 4f));
        infections.Add(ZombieInfection.Infect(sick.health, null, null)!);
        // A pawn's ready corpse that waits in the queue for long.
        var pawnObject = new SceneObject("Pawn");
        var pawnHealth = pawnObject.AddComponent<Health>();
        var pawn = pawnObject.AddComponent<PlayerAI>();
        (pawn.health, pawnHealth.pai) = (pawnHealth, pawn);
        pawn.dismembermentVisualMesh = new SceneObject("Body").Transform;
        var waiting = ZombieInfection.Infect(pawnHealth, null, null)!;
        pawnHealth.KillFromZombieInfection(null);
        waiting.Progress = 1f;
        infections.Add(waiting);
        infections.ForEach(i => i.Enabled = false);
        long bytes = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            rig.Frames(1);
            if (frame == 1)
            {
                // A start time 1000 seconds ahead lies far beyond the 180 frames, so the entry is
                // still pending at the end and the queue has something to hold in each measured
                // frame.
                ZombieInfection.ReanimationStartQueue.Enqueue(waiting, Time.TimeSinceLevelLoad + 1000f);
            }
            long allocated = AllocationCount.Once(() =>
            {
                foreach (var infection in infections)
                {
                    infection.FrameStep();
                }
            });
            // Only frames 120 to 179 count. The first 120 leave room for one-time costs such as
            // first calls and growing buffers.
            bytes += frame >= 120 ? allocated : 0;
        }
        Assert.All(infections.Take(6), i => Assert.Equal(ZombieInfection.InfectionState.Corpse, i.State));
        // Shows that the corpses really writhed; without it, zero bytes could also come from
        // infections that did nothing.
        Assert.All(infections.Take(6), i => Assert.True(i.SpasmSerial > 5, $"{i.SpasmSerial} spasms"));
        Assert.Equal(ZombieInfection.InfectionState.Living, infections[6].State);
        Assert.Equal(waiting, Assert.Single(ZombieInfection.ReanimationStartQueue.Pending).Infection);
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(1f, 0, true, 10)]
    [InlineData(1f, 1, true, 4)]
    [InlineData(1f, 2, true, 2)]
    [InlineData(1f, 3, true, 2)]
    [InlineData(1f, 0, false, 0)]
    [InlineData(0.3f, 0, true, 4)]
    public void A_spasm_moves_more_bodies_as_the_corpse_turns_and_fewer_far_away(float progress, int level, bool onScreen, int moved)
    {
        var (infection, _, lod) = Corpse(progress);
        int serial = infection.SpasmSerial;
        // The detail level and visibility are set in the callback, so no frame runs between
        // setting them and the spasm that reads them.
        Assert.Equal(moved, Spasm(infection, () => (lod.m_nCurrentLOD, lod.onScreen) = (level, onScreen)));
        Assert.Equal(onScreen ? serial + 1 : serial, infection.SpasmSerial);
        if (!onScreen)
        {
            float wait = infection.NextSpasmTime - Time.TimeSinceLevelLoad;
            // The retry delay off screen is spread by the low three bits of the instance id, from
            // 0.17 to 0.275 seconds. An id of 13 gives 13 & 7 = 5, hence 0.17 + 0.075 = 0.245.
            Assert.Equal(0.17f + 0.015f * (infection.InstanceId & 7), wait, 0.0001f);
        }
    }

    [Fact]
    public void A_corpse_with_fewer_than_four_bodies_moves_them_all_except_one_already_flying_or_spinning()
    {
        var (infection, corpse, _) = Corpse(0.3f);
        var keep = corpse.rb.Where(b => b!.SceneObject.Name is "Hips" or "Spine_02" or "Head").ToArray();
        corpse.rb = keep;
        corpse.connections = corpse.connections.Where(c => keep.Any(b => ReferenceEquals(b!.Transform, c.RB_Transform))).ToList();
        // Attaching had already filled the cache from the whole ragdoll, so it is rebuilt after
        // the bodies and connections are cut down to three.
        infection.CacheWrithingBodies();
        Assert.Equal(3, infection.WrithingBodyCount);
        Assert.Equal(3, Spasm(infection));
        // One of the three bodies is moving at 6.1 and another spinning at 14.1; both are passed
        // over, which leaves one to move.
        Assert.Equal(1, Spasm(infection, () =>
        {
            keep[0]!.Velocity = new Vector3(6.1f, 0f, 0f);
            keep[1]!.AngularVelocity = new Vector3(0f, 14.1f, 0f);
        }));
    }

    /// <summary>
    /// Each range is a middle value give or take 14 percent: 0.3 at progress 0.3, 0.06 at progress
    /// 1, and 0.105 at level 1, which is 1.75 times the 0.06 of level 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, 0.258f, 0.342f)]
    [InlineData(1f, 0, 0.0516f, 0.0684f)]
    [InlineData(1f, 1, 0.0903f, 0.1197f)]
    public void Spasms_come_faster_as_the_corpse_turns_and_slower_far_away(float progress, int level, float shortest, float longest)
    {
        var (infection, _, lod) = Corpse(progress);
        var gaps = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Spasm(infection, () => lod.m_nCurrentLOD = level);
            // Read straight after the spasm with no frame between, so the gap is the full delay
            // just drawn.
            gaps.Add(infection.NextSpasmTime - Time.TimeSinceLevelLoad);
        }
        Assert.All(gaps, g => Assert.InRange(g, shortest - 1e-4f, longest + 1e-4f));
        // Drawn across the range, not fixed.
        Assert.True(gaps.Max() - gaps.Min() > 0.5f * (longest - shortest), $"gaps {gaps.Min()} to {gaps.Max()}");
    }
}
