using System.Globalization;
using Sorvik.App;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Weapons;

namespace Sorvik.Tests.Saves;

/// <summary>
/// Battle frames after warm-up allocate nothing on the main thread (the runtime's per-thread allocation
/// counter, read around every frame): the benchmark's 2 × 50 riflemen, who find each other and hold their
/// enemies 80 m apart, and six riflemen roaming over the mesh, who keep asking for paths. Frames in which struck
/// scenery comes apart, and those while its pieces settle, are left out: making the pieces is scenery's work.
/// </summary>
public sealed class BattleAllocationTests : IDisposable
{
    private const float WarmUpSeconds = 10f;
    private const int MeasuredFrames = 240;

    private readonly TempDataFolder folder = new("sorvik-battle-alloc-");

    public void Dispose() => folder.Dispose();

    [Theory]
    // Deaths no longer make their ragdolls, payloads, death data, collider lists, dismemberment queues and
    // requests, impact effects, settle-check routines, or their dropped weapon's simulation body and components;
    // bullets, tracers, trails, voices, impact effects (the ground's made ahead for two hits a unit), muzzle
    // flashes (made at Play), attack sounds (one a unit made at Play), muzzle smoke, perception grid cells (they
    // swap to spare lists made at Play), the body, joint, routine, agent-slot and renderer-group lists, the aim's
    // move logs, the units' timers, the query index and the contact records of corpses and scenery no longer grow
    // mid-battle; Jitter2's contact records, contact sets, islands and step lists are sized ahead; message handlers
    // are looked up once per type, and the handlers units and weapons are sent are resolved over the frames after
    // Play; Jitter2's per-thread island search lists, deep-contact buffers and queued-batch records are made ahead,
    // and so are the wait events of its contact table's locks (a thread that had to wait for one while another found
    // a new contact in the same shard made it, on whichever thread the scheduling chose). Jitter2's broadphase pair
    // table is sized ahead and kept from shrinking while everyone stands asleep before the first deaths, so the
    // 2 × 50 battle's peak of about 8,600 pairs no longer doubles it (256 KB). A helmet or hat knocked off takes
    // its body, box, surface and physics life from parts made at Play (with room for them on the piece), measures
    // itself from its renderer's posed mesh and sweeps its first step without a component of its own; a helmeted
    // unit's zone-name map is made as it is dressed, not at its first hit. Blood marks no longer outrun the
    // trackers made ahead (one per eight units and two more: the ground fills one after another and each piece of
    // scenery struck takes one), so no tracker is made mid-battle whose pending marks, batch lists and draw
    // matrices double as marks arrive and whose merges rebuild its whole mesh; the trackers made ahead share one
    // list of in-place merge inputs.
    [InlineData("2x50")]
    [InlineData("tests/smoke/battle-roam.txt")]
    public void AFrameAfterWarmUpAllocatesNothing(string battle)
    {
        var bytes = new List<long>(MeasuredFrames);
        int status = RunBattle(battle == "2x50" ? Rifles2x50 : File.ReadAllText(Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, battle)),
            (_, used) =>
            {
                bytes.Add(used);
                return bytes.Count < MeasuredFrames;
            });

        Assert.Equal(0, status);
        Assert.Equal(MeasuredFrames, bytes.Count);
        var allocating = bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {MeasuredFrames} frames allocated, {allocating.Sum(x => x.b)} bytes in all, the first: "
            + string.Join(", ", allocating.Take(5).Select(x => string.Create(CultureInfo.InvariantCulture, $"frame {x.i}: {x.b} bytes"))));
    }

    /// <summary>
    /// The 2 × 50 battle on from warm-up through its deaths almost to its end: no frame allocates, with corpses
    /// running their settle checks, settled corpses stripped (their ragdolls back to the pool, their visible bodies
    /// gathering their bones) and units receiving their first animation events.
    /// </summary>
    [Fact]
    public void ABattleThroughItsDeathsAllocatesNothing()
    {
        long allocated = 0;
        int frames = 0, allocating = 0, stripped = 0;
        int status = RunBattle(Rifles2x50, (t, used) =>
        {
            frames++;
            allocated += used;
            allocating += used > 0 ? 1 : 0;
            if (t < 28f)
            {
                return true;
            }
            stripped = Corpses.Stripped;
            return false;
        });

        Assert.Equal(0, status);
        Assert.True(stripped > 0, "no corpse was stripped: the battle had no deaths to settle");
        Assert.True(allocating == 0, $"{allocating} of {frames} frames allocated, {allocated} bytes in all");
    }

    /// <summary>
    /// The battle's fill makes its guns' muzzle smoke ahead: a volley of more puffs at once than the pool holds for
    /// one template (a battle of a thousand riflemen fires that many) takes the copies made ahead, then starts the
    /// oldest playing ones over, and makes none.
    /// </summary>
    [Fact]
    public void AVolleyOfMuzzleSmokeAllocatesNothing()
    {
        long bytes = -1;
        int status = RunBattle(Rifles2x50, (_, _) =>
        {
            var smoke = EffectLibrary.Shared!.SmokeOf("rifle")!;
            bytes = AllocationCount.Once(() =>
            {
                for (int i = 0; i < EffectPool.MaxPerTemplate + 64; i++)
                {
                    EffectPool.Play(EffectPool.Take(smoke));
                }
            });
            return false;
        });

        Assert.Equal(0, status);
        Assert.Equal(0, bytes);
    }

    // Pieces put away into rubble and rubble reserves grown count as the work of the scenery they came from.
    private static long StructuralWork() => (long)SceneryRubble.Pieces + SceneryRubble.Reserves
        + SceneryBroken.trunkSectionsCut + SceneryBroken.trunksFelled + SceneryBroken.fenceSectionsCut
        + SceneryBroken.wireSpansCut + SceneryBroken.monumentCellsRemoved + SceneryBroken.fallenStones + SceneryBroken.masonrySamplesChipped
        + SceneryBroken.sculptureSectionsLost;

    private static string Rifles2x50 => BattleFormation.Write("field", BattleFormation.Rifles, 50, gap: 80f, centreX: 0f, centreZ: -20f);

    // Plays the battle headless on the field at seed 27 and hands each battle frame after the warm-up its game
    // seconds since the battle began and the bytes the main thread allocated in it; the frame answers false to end
    // the run. Returns the host's exit status.
    private int RunBattle(string battleText, Func<float, long, bool> frame)
    {
        string file = folder.File("battle.txt");
        EngineRuntime.Reset();
        File.WriteAllText(file, battleText);
        long before = 0;
        int looseAtStart = 0;
        long debrisMade = SceneryDebris.Made;
        long structural = StructuralWork();
        float started = float.NaN;
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", file, "--play", "--seed", "27",
            "--frames", "20000", "--data-dir", folder.Path,
        ]));
        return host.Run(() =>
        {
            SorvikGame.Boot();
            FrameLoop.InsertBefore(FrameSteps.Loading, "Test.FrameStart", () =>
            {
                looseAtStart = ScenerySettle.LooseCount;
                before = GC.GetAllocatedBytesForCurrentThread();
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Test.FrameEnd", () =>
            {
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (GameState.isEditing || SceneManager.ActiveScene.BuildIndex != 5)
                {
                    return;
                }
                if (float.IsNaN(started))
                {
                    started = Time.GameTime;
                }
                float t = Time.GameTime - started;
                // A crate or barrel the shots break makes its pieces, bodies and meshes, which settle over the
                // next seconds: those frames are scenery's work, measured by its own benchmark, not the battle's.
                // So are frames in which trees, fences, wire, monuments, walls or statues lose a part, and those
                // while thrown trunk pieces fly, those in which settled pieces go into rubble or come to rest (the
                // last loose piece freezing leaves none loose by the frame's end) and those in which a rubble patch
                // outgrows the room it reserved.
                long made = SceneryDebris.Made, work = StructuralWork();
                bool sceneryBreaking = made != debrisMade || ScenerySettle.LooseCount > 0 || looseAtStart > 0 || work != structural
                    || SceneryBroken.trunkDebrisMoving > 0;
                debrisMade = made;
                structural = work;
                if (sceneryBreaking)
                {
                    return;
                }
                if (t >= WarmUpSeconds && !frame(t, used))
                {
                    Application.Quit();
                }
            });
        });
    }
}
