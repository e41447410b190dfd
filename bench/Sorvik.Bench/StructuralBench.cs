/*
 * Drives a scripted run of the game's frame loop and measures how breakable scenery behaves in it.
 * Run hands Measure.Install to the battle runner; Install hooks timers round the frame and the
 * physics step, the hits after Update, and FrameEnd at the end of the frame. FrameEnd is a state
 * machine: `phase` and the frame count `phaseFrames` decide what is placed, thrown, hit or
 * sampled, and Next moves on. Samples gather in the fields of Measure, and Write reports them once
 * the runner has returned. The order of phases matters, since later ones use what earlier ones
 * placed or broke.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Trees, fences, columns, walls and statues under fire on the field map, headless. After a battle of 2 × 2
/// swordsmen is started (and held, the AI off) the run places, through the prop catalogue as the map loader does:
/// 100 oaks in a 10 × 10 grid, 40 fences in rows (10 picket runs of 56 sections, 10 paddock fences of 30 and 20
/// short wooden fences), five columns, 20 walls (stone and ruined, alternating) and both statues. Phases:
/// - trunk pieces: 400 pieces of oak sections thrown at once after 2 s idle; whole-frame and physics milliseconds
///   while at least 300 are counted in flight (at most 10 s) against the idle frames before the throw;
/// - hits: 100 hits and 5 blasts a second for 12 s (the first 2 s a warm-up; the statues' hits are all kept). Each
///   hit takes the receiver kinds in turn (trees, fences, columns, walls, statues), a seeded receiver of the kind
///   and a seeded point of one of its colliders, aims a short ray at it from a seeded side and hands the hit to what
///   the ray met through the damage dispatcher, as a hit-scan shot does. Its milliseconds and the bytes the main
///   thread allocated in the call are kept by what the hit was routed to; a hit is quiet when no object came into
///   the scene's roots and no break was counted. A hit that cut a fence section also gives the triangles of the
///   collision meshes it replaced against the whole fence's, and a masonry chip the vertices its refresh wrote
///   against the wall's whole vertex buffer;
/// - a generated column of 4,000 cells (<see cref="StructuralGrid"/>), hit 200 times at seeded points of its
///   sides: milliseconds per hit; then one seeded dirty section refreshed alone, 50 times, on it and on a fresh
///   content column;
/// - after the hits: whole-frame and physics milliseconds for 2 s, and the awake bodies by name.
/// </summary>
internal static class StructuralBench
{
    private const int HitsPerSecond = 100, BlastsPerSecond = 5, Seed = 65;

    public static void Run(Report report)
    {
        // This object outlives the battle: Install hooks it into the frame loop, and Write reads
        // its samples after RunField has returned.
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-structural-",
            () => BattleFormation.Write("field", BattleFormation.Swordsmen, 2, gap: 30f, centreX: 0f, centreZ: -20f, columns: 2),
            Seed, run.Install);
        run.Write(report);
    }

    /// <summary>
    /// Listed in the order in which the run goes through them, though the cases in FrameEnd stand
    /// in another order. Done has no case there, so a frame that still comes after Application.Quit
    /// changes nothing but the frame count.
    /// </summary>
    private enum Phase
    {
        Starting,
        Battle,
        Settle,
        Idle,
        Pieces,
        Hits,
        Grid,
        Refresh,
        After,
        Done,
    }


    /// <summary>
    /// These must match the names Family returns, since they are the keys looked up in
    /// `hits.Targets`. KindOf gives finer names, such as picket_run or fallen_stone, under which
    /// the hit times are kept.
    /// </summary>
    private static readonly string[] kindOrder = ["tree", "fence", "monument", "masonry", "sculpture"];

    private sealed class Measure
    {
        /// <summary>
        /// GridHits and PieceCount are amounts, the others frames. At 60 frames a second, 120
        /// warm-up and 600 further frames make the 12 s of hits, and 120 idle frames make 2 s.
        /// </summary>
        private const int SettleFrames = 240, HitWarmUp = 120, HitFrames = 600, GridHits = 200, IdleFrames = 120, PieceCount = 400;
        private const int MostPieceFrames = 600, MovingFloor = 300;

        private readonly BattleBenchRunner.StartGate start = new();
        private readonly List<AI> units = new();
        private readonly SceneryHits<string> hits;
        private Phase phase;
        /// <summary>
        /// Frames finished in this phase. FrameEnd adds one before reading it and so sees 1 on a
        /// phase's first frame, while the hooks earlier in that frame see 0.
        /// </summary>
        private int phaseFrames;
        private string? error;

        /// <summary>
        /// Taken when the hits begin and when they end. Write reports the differences, so breaks
        /// from the battle or the thrown pieces stay out, while those of the warm-up hits are
        /// included.
        /// </summary>
        private Dictionary<string, int>? brokenAtHits, brokenAfterHits;
        private int placedFences, fenceReceiversAtHits, placedWalls;

        // Fence cuts: collision triangles made by the hit, against the whole fence.
        private readonly List<double> picketCutShare = new(), picketCutTriangles = new(), fenceCutShare = new();
        private int picketWholeTriangles;
        /// <summary>
        /// Grows to the largest fence met and is then reused. Entries beyond the current fence's
        /// block count are leftovers, so a reader must stop at that fence's own length.
        /// </summary>
        private int[] masksBefore = new int[16];

        // The generated 4,000-cell column.
        private MonumentScenery? grid;
        private readonly List<double> gridMs = new(), gridBytes = new();
        private int gridCells, gridCellsGone;

        // Trunk pieces.
        private long frameStart;
        private readonly List<double> idleFrameMs = new(), pieceFrameMs = new(), movingDuring = new(), afterFrameMs = new();
        private readonly List<double> idlePhysicsMs = new(), piecePhysicsMs = new(), afterPhysicsMs = new();
        private int thrownPieces, mostMoving, pieceFramesUntilFewer;
        private long simulateStart;
        private double simulateMs;

        // Refreshes of one or two dirty sections, timed alone.
        private readonly List<double> gridRefreshMs = new(), columnRefreshMs = new();

        // Slow hits (above 2 ms) by kind and by the break counts that rose.
        private readonly Dictionary<string, int> slowHits = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> otherHits = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> picked = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> targetsAtHits = new(StringComparer.Ordinal);

        private int mostCooked;

        private readonly Action fireOne;

        public Measure()
        {
            // The `||` binds before the `?`. A receiver gets no family when it is disabled, unless
            // it is an opened sculpture with `remaining` above 0, or when it is the generated
            // column. `grid` is read at the time of the call, so it matches nothing until the
            // column is placed.
            hits = new SceneryHits<string>(Seed, kindOrder,
                c => (!c.Enabled && c is not ChippableSculpture { Opened: true, remaining: > 0 }) || c == grid ? null : Family(c),
                static r => r.Enabled || r is ChippableSculpture { Opened: true, remaining: > 0 }, KindOf);
            // Kept in a field so that Fire passes the same delegate each frame instead of creating
            // one. `phaseFrames` is read when the hit happens, so measuring begins at a count of
            // 121.
            fireOne = () => Hit(measure: phaseFrames > HitWarmUp);
        }

        public void Install()
        {
            // Keeps the first error text; later ones do not overwrite it. Write fails the run if
            // there is one.
            BattleBenchRunner.CatchErrors(text => error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () =>
            {
                frameStart = Stopwatch.GetTimestamp();
                simulateMs = 0;
            });
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.SimulateStart", () => simulateStart = Stopwatch.GetTimestamp());
            // Adds to the sum that the frame start reset, so a frame in which Simulate runs twice
            // reports both steps, and a frame without a step reports 0.
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.SimulateEnd", () => simulateMs += Stopwatch.GetElapsedTime(simulateStart).TotalMilliseconds);
            FrameLoop.InsertAfter(FrameSteps.Update, "Bench.Hits", () =>
            {
                if (phase == Phase.Hits)
                {
                    Fire();
                }
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            // Read before the switch, so work done below, such as placing props, throwing pieces
            // or counting bodies, stays out of this frame's time. The next frame starts its own
            // clock.
            double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            phaseFrames++;
            switch (phase)
            {
                case Phase.Starting:
                    if (Started())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    // The battle gets 30 frames; then the units are held and the AI is switched
                    // off before the props are placed.
                    if (phaseFrames >= 30)
                    {
                        BattleBenchRunner.HoldUnits(units);
                        AiSettings.DisableAi();
                        Place();
                        Next(Phase.Settle);
                    }
                    break;
                case Phase.Settle:
                    if (phaseFrames >= SettleFrames)
                    {
                        Next(Phase.Idle);
                    }
                    break;
                case Phase.Hits:
                    if (phaseFrames > HitWarmUp)
                    {
                        mostCooked = Math.Max(mostCooked, CollisionCookAhead.LastBatchTriangles);
                    }
                    if (phaseFrames >= HitWarmUp + HitFrames)
                    {
                        brokenAfterHits = SceneryBroken.Snapshot();
                        Next(Phase.Grid);
                    }
                    break;
                case Phase.Grid:
                    // The first frame places the generated column and, for the Refresh phase, an
                    // ordinary one that the earlier hits cannot have touched. After 30 frames one
                    // hit follows per frame, so 200 hits take frames 31 to 230. If Place returned
                    // null, frame 31 goes straight on to Refresh.
                    if (phaseFrames == 1)
                    {
                        grid = StructuralGrid.Place(new Vector3(-60f, 0f, 100f), GroundAt);
                        gridCells = grid?.Pattern?.cells.Length ?? 0;
                        Put("column", 0, -66f, 110f, 0f);
                        Physics.SyncTransforms();
                    }
                    else if (phaseFrames > 30 && grid is not null && gridMs.Count < GridHits)
                    {
                        HitGrid();
                    }
                    else if (phaseFrames > 30)
                    {
                        gridCellsGone = CountGone(grid);
                        Next(Phase.Refresh);
                    }
                    break;
                case Phase.Refresh:
                    if (phaseFrames == 30)
                    {
                        TimeRefresh(grid, gridRefreshMs);
                        TimeRefresh(FirstColumn(), columnRefreshMs);
                        Next(Phase.After);
                    }
                    break;
                case Phase.After:
                    // Leaves out 30 frames and samples frames 31 to 150, the same number as the
                    // Idle phase, so that the two medians can be compared.
                    if (phaseFrames > 30)
                    {
                        afterFrameMs.Add(frameMs);
                        afterPhysicsMs.Add(simulateMs);
                    }
                    if (phaseFrames == 60)
                    {
                        CountAwake();
                    }
                    if (phaseFrames >= 30 + IdleFrames)
                    {
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
                case Phase.Idle:
                    // Samples frames 61 to 180 as the baseline. The pieces are thrown at the end
                    // of the last of them, after its time has been read.
                    if (phaseFrames > 60)
                    {
                        idleFrameMs.Add(frameMs);
                        idlePhysicsMs.Add(simulateMs);
                    }
                    if (phaseFrames >= 60 + IdleFrames)
                    {
                        ThrowPieces();
                        Next(Phase.Pieces);
                    }
                    break;
                case Phase.Pieces:
                    int moving = TrunkDebris.Moving;
                    mostMoving = Math.Max(mostMoving, moving);
                    if (phaseFrames > 1 && moving >= MovingFloor)
                    {
                        pieceFrameMs.Add(frameMs);
                        piecePhysicsMs.Add(simulateMs);
                        movingDuring.Add(moving);
                    }
                    // The floor is not tested in the first five frames, which gives the moving
                    // count time to rise after the throw. If 300 or more pieces keep moving, the
                    // phase ends at frame 600, and that number is then reported as the frames
                    // until fewer.
                    if ((phaseFrames > 5 && moving < MovingFloor) || phaseFrames >= MostPieceFrames)
                    {
                        pieceFramesUntilFewer = phaseFrames;
                        // Receivers are gathered here, with the props in place and before the
                        // first hit. The counts and the snapshot that follow are the starting
                        // values for the Hits phase.
                        hits.Collect();
                        fenceReceiversAtHits = hits.Targets.TryGetValue("fence", out var f) ? f.Count : 0;
                        foreach (var family in kindOrder)
                        {
                            targetsAtHits[family] = hits.Targets.TryGetValue(family, out var l) ? l.Count : 0;
                        }
                        brokenAtHits = SceneryBroken.Snapshot();
                        Next(Phase.Hits);
                    }
                    break;
            }
        }

        private bool Started() => start.Started();

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        private static float GroundAt(float x, float z)
        {
            var from = new Vector3(x, 120f, z);
            // Takes the first surface below a height of 120 m, which may be something already
            // standing there, and ignores triggers. With no hit within 300 m the ground is taken
            // as 0.
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 300f, Physics.AllLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
        }

        private static void Put(string prop, int variant, float x, float z, float yaw)
        {
            PropCatalog.Get(prop).Spawn(variant, new Vector3(x, GroundAt(x, z), z), yaw);
        }

        // The scene, north-west of the line-up: oaks 7 m apart, fences in rows 5 m apart east of them, columns,
        // walls and statues south of the fences.
        private void Place()
        {
            // The fixed seed repeats the same offsets and turns from run to run. An oak draws
            // three numbers in the order x, z, yaw, so one extra draw would shift all that follow.
            var r = new Random(Seed);
            for (int i = 0; i < 100; i++)
            {
                // Column and row come from i, 7 m apart, plus up to 1 m either way: i = 37 is
                // column 7 of row 3, so about x = -71, z = 61.
                float x = -120f + (i % 10) * 7f + (float)(r.NextDouble() - 0.5) * 2f, z = 40f + (i / 10) * 7f + (float)(r.NextDouble() - 0.5) * 2f;
                Put("tree_oak", i % 3, x, z, (float)(r.NextDouble() * 360.0));
            }
            for (int i = 0; i < 40; i++)
            {
                string prop = i < 10 ? "fence_picket_run" : i < 20 ? "fence_paddock" : "fence_wood";
                float x = (i < 20 ? -20f : -28f + (i % 4) * 6f) + (i < 20 ? (i % 2) * 45f : 0f);
                // The short wooden fences stand four to a row, with the division done in whole
                // numbers: i = 27 gives x = -28 + 3 × 6 = -10 and z = 95 + 1 × 4 = 99.
                float z = i < 20 ? 40f + (i % 10) * 5f : 95f + (i - 20) / 4 * 4f;
                Put(prop, i % 2, x, z, 0f);
                placedFences++;
            }
            for (int i = 0; i < 5; i++)
            {
                Put("column", i % 2, -50f + i * 4f, 20f, i * 17f);
            }
            for (int i = 0; i < 20; i++)
            {
                // Two rows of ten: i = 13 is a ruined wall of variant 1 at x = -9, z = 4.
                Put(i % 2 == 0 ? "wall_stone" : "wall_ruin", i % 3, -30f + (i % 10) * 7f, 10f - (i / 10) * 6f, 0f);
                placedWalls++;
            }
            Put("statue", 0, -70f, 20f, 30f);
            Put("bear_carved", 0, -76f, 20f, -20f);
            Physics.SyncTransforms();
        }

        /// <summary>
        /// The first match wins, so the order matters: a child of a statue is named
        /// sculpture_section only after the search for a sculpture component has found none. A
        /// trunk without a pattern counts as a tree.
        /// </summary>
        private static string KindOf(Transform owner)
        {
            var o = owner.SceneObject;
            if (o.GetComponent<TrunkScenery>() is { } trunk)
            {
                return trunk.pattern is { fence: true } p ? (p.sections.Length == 56 ? "picket_run" : "fence") : "tree";
            }
            if (o.GetComponentInParent<MonumentScenery>() is not null)
            {
                return "monument";
            }
            if (o.GetComponent<MonumentStoneRemnant>() is not null)
            {
                return "fallen_stone";
            }
            if (o.GetComponentInParent<ChippableSculpture>() is not null)
            {
                return "sculpture";
            }
            // The `or` belongs to the pattern, so both names are compared with the parent's name.
            if (o.Transform.Parent is { } parent && parent.SceneObject.Name is "statue" or "bear_carved")
            {
                return "sculpture_section";
            }
            if (o.GetComponent<MasonryScenery>() is not null)
            {
                return "masonry";
            }
            return Other;
        }

        private const string Other = SceneryHits<string>.Other;

        // The kind a receiver's hits are counted under among `kindOrder`.
        private static string? Family(TakeDamage c) => c switch
        {
            TrunkScenery t => t.pattern is { fence: true } ? "fence" : "tree",
            MonumentScenery => "monument",
            ChippableSculpture => "sculpture",
            MasonryScenery => "masonry",
            _ => null,
        };

        private void Fire() => hits.Fire(phaseFrames, HitsPerSecond, BlastsPerSecond, 3f, 0.4f, fireOne);

        /// <summary>
        /// Picks a receiver, aims, notes the state, delivers the shot and compares. The state has
        /// to be read before Deliver, since the hit can open a receiver or cut a fence. A warm-up
        /// hit is delivered all the same and breaks scenery like the later ones; its times are
        /// dropped unless a statue was struck.
        /// </summary>
        private void Hit(bool measure)
        {
            if (!hits.Pick(out var receiver))
            {
                return;
            }
            if (measure && Family(receiver) is { } family)
            {
                string pickedKey = family + ":" + receiver.SceneObject.Name;
                if (family == "sculpture")
                {
                    // Counted before aiming, so a pick whose aim then fails is included.
                    picked[pickedKey] = picked.GetValueOrDefault(pickedKey) + 1;
                }
            }
            if (!hits.Aim(receiver, out var shot))
            {
                return;
            }
            var struck = shot.struck;
            string kind = shot.kind;
            var fence = kind is "fence" or "picket_run" ? SceneryDamageRouting.Resolve(struck, struck).SceneObject.GetComponent<TrunkScenery>() : null;
            KeepMasks(fence);
            var routed = SceneryDamageRouting.Resolve(struck, struck).SceneObject;
            // A masonry wall counts as open once it has a `surface`. `opening` marks a hit on a
            // receiver that was still closed, which keeps its cost apart in the slow-hit keys.
            bool wasOpen = routed.GetComponent<MasonryScenery>() is { surface: not null };
            bool opening = routed.GetComponent<TrunkScenery>() is { IsOpen: false } || routed.GetComponent<MonumentScenery>() is { IsOpen: false }
                || routed.GetComponent<ChippableSculpture>() is { Opened: false } || (routed.GetComponent<MasonryScenery>() is not null && !wasOpen);
            int roots = SceneManager.ActiveScene.RootCount;
            Counts(countsBefore);
            var (ms, bytes) = hits.Deliver(shot);
            // The statues are few and break within the warm-up: their hits are all kept.
            if (!measure && kind is not ("sculpture" or "sculpture_section"))
            {
                return;
            }
            Counts(countsAfter);
            bool counted = !countsAfter.AsSpan().SequenceEqual(countsBefore);
            hits.Keep(kind, ms, bytes, quiet: SceneManager.ActiveScene.RootCount == roots && !counted);
            if (ms > 2.0)
            {
                // Takes the first count that changed, in the order of `countNames`: a fence hit
                // that changed both fenceSectionsCut and fractured goes under
                // fence_fenceSectionsCut. A count that fell is taken too, since the test is for a
                // difference.
                string rose = "nothing_counted";
                for (int i = 0; i < countsAfter.Length; i++)
                {
                    if (countsAfter[i] != countsBefore[i])
                    {
                        rose = countNames[i];
                        break;
                    }
                }
                string key = kind + "_" + rose + (opening ? "_opening" : "");
                slowHits[key] = slowHits.GetValueOrDefault(key) + 1;
            }
            // `render` must not be empty, as its length is the divisor: 300 vertices written of
            // 12,000 give a share of 0.025. A chip on a wall that was still closed goes into a
            // list of its own, so that its upload does not mix with those of later chips.
            if (kind == "masonry" && countsAfter[MasonryChip] != countsBefore[MasonryChip]
                && routed.GetComponent<MasonryScenery>() is { render: { Length: > 0 } render } wall)
            {
                // The vertices the chip's refresh wrote to the card's copy of the wall, against the whole copy.
                (wasOpen ? masonryChipShare : masonryFirstShare).Add(wall.LastUploadVertices / (double)render.Length);
                if (wasOpen)
                {
                    masonryChipBytes.Add(wall.LastUploadVertices * (double)StreamVertex.Size);
                }
                masonryBufferBytes = render.Length * StreamVertex.Size;
            }
            if (kind == Other)
            {
                string name = SceneryDamageRouting.Resolve(struck, struck).SceneObject.Name;
                otherHits[name] = otherHits.GetValueOrDefault(name) + 1;
            }
            if (fence is not null && countsAfter[FenceCut] != countsBefore[FenceCut])
            {
                FenceCooked(fence);
            }
        }

        /// <summary>
        /// Copies the masks instead of keeping the array: FenceCooked compares old values with new,
        /// and a shared array would show the new ones twice.
        /// </summary>
        private void KeepMasks(TrunkScenery? fence)
        {
            if (fence?.fenceBlockMasks is { } masks)
            {
                if (masksBefore.Length < masks.Length)
                {
                    masksBefore = new int[masks.Length];
                }
                Array.Copy(masks, masksBefore, masks.Length);
            }
            // Becomes null when the hit is not on a fence, so that no earlier fence's mesh is left
            // here to compare with.
            standingBefore = fence?.standingFence?.Mesh;
        }

        private PhysicsMesh? standingBefore;

        // The collision triangles a fence cut just made: the cut blocks whose sections changed, or the standing
        // fence's one collision mesh when it has no blocks.
        private void FenceCooked(TrunkScenery fence)
        {
            var p = fence.pattern!;
            p.GetWholeFence(out var whole, out _);
            int wholeTriangles = whole.Length / 3;
            int cooked = 0;
            if (fence.fenceBlockMasks is { } masks && fence.changedFenceBlocks is { } blocks)
            {
                for (int b = 0; b < masks.Length; b++)
                {
                    // The last block can be shorter than the others. All n bits set is (1 << n) -
                    // 1, so n = 5 gives 31, and n must stay below 32 for the shift to hold. A
                    // block whose mask is now 0 or full is passed over, while one going from 31 to
                    // 27 adds its mesh's triangles.
                    int n = Math.Min(p.sections.Length - b * TrunkPattern.SectionsPerHull, TrunkPattern.SectionsPerHull);
                    int full = (1 << n) - 1;
                    if (masks[b] != masksBefore[b] && masks[b] != 0 && masks[b] != full && blocks[b] is { } mesh)
                    {
                        cooked += mesh.GetIndices(0).Length / 3;
                    }
                }
            }
            else if (fence.standingFence?.Mesh is { } standing && !ReferenceEquals(standing, standingBefore))
            {
                cooked = standing.TriangleCount;
            }
            // With neither blocks nor a standing fence there is nothing to compare, so the cut is
            // left out of the shares instead of lowering them with a 0.
            if (fence.fenceBlockMasks is null && fence.standingFence is null)
            {
                return;
            }
            // For example, 90 triangles of 1,800 give 0.05. A whole fence without triangles gives
            // NaN, which cannot be mistaken for a cheap cut.
            double share = wholeTriangles > 0 ? cooked / (double)wholeTriangles : double.NaN;
            fenceCutShare.Add(share);
            if (p.sections.Length == 56)
            {
                picketCutShare.Add(share);
                picketCutTriangles.Add(cooked);
                picketWholeTriangles = wholeTriangles;
            }
        }

        // Hits at seeded points of the generated column's four sides, straight in.
        private void HitGrid()
        {
            var g = grid!;
            var size = StructuralGrid.Extent;
            int side = hits.Random.Next(4);
            // u runs along the full width of the side, v from 5 % to 95 % of the height. The draws
            // come from the random source that `hits` holds, so a change in the draws made before
            // would move these points too.
            float u = (float)hits.Random.NextDouble(), v = (float)hits.Random.NextDouble() * 0.9f + 0.05f;
            var local = side switch
            {
                0 => new Vector3(u * size.X, v * size.Y, 0f),
                1 => new Vector3(u * size.X, v * size.Y, size.Z),
                2 => new Vector3(0f, v * size.Y, u * size.Z),
                _ => new Vector3(size.X, v * size.Y, u * size.Z),
            };
            // These are the grid's own axes and go to TakeDamage unturned, so they point straight
            // in as long as the grid stands unrotated.
            var inward = side switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            var t = g.Transform;
            var point = Vector3.Transform(local, t.LocalToWorldMatrix);
            float damage = 10f + 30f * (float)hits.Random.NextDouble();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Goes to the notifier directly, since the filter given to `hits` leaves the generated
            // column out.
            Notifier.TakeDamage(t, damage, point, inward, null, t, false, 0f, DismembermentStrength.Weakest, -inward, null);
            gridMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            gridBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }

        private static int CountGone(MonumentScenery? m)
        {
            int n = 0;
            if (m?.gone is { } gone)
            {
                foreach (bool g in gone)
                {
                    n += g ? 1 : 0;
                }
            }
            return n;
        }

        // 400 pieces of oak sections, thrown from standing oaks (every section of an oak in turn) at once.
        private void ThrowPieces()
        {
            var oaks = new List<TrunkScenery>();
            LoadedScenes.CollectComponents(oaks, includeInactive: false);
            oaks.RemoveAll(static o => !o.Enabled || o.pattern is not { IsTree: true });
            // Without this return the modulo below would divide by zero. With fewer than 300
            // pieces moving, the Pieces phase then ends at frame 6.
            if (oaks.Count == 0)
            {
                return;
            }
            var r = new Random(Seed + 2);
            for (int i = 0; i < PieceCount; i++)
            {
                var oak = oaks[i % oaks.Count];
                var sections = oak.pattern!.sections;
                // A full round of the oaks comes before the next section: with 100 oaks, i = 0 to
                // 99 take section 0, and i = 250 takes section 2 of oak 50. The modulo starts
                // again at 0 for an oak with fewer sections.
                var section = sections[(i / oaks.Count) % sections.Length];
                var point = oak.Transform.Position + new Vector3(0f, 1f + (float)r.NextDouble() * 3f, 0f);
                // The fixed upward part of 0.2 keeps the vector from having zero length, which
                // Normalize would turn into NaN.
                var direction = Vector3.Normalize(new Vector3((float)r.NextDouble() - 0.5f, 0.2f, (float)r.NextDouble() - 0.5f));
                if (TrunkDebris.Throw(oak.Transform, section.shape, oak.palette, point, direction, 30f, false, null, false, 0f, null) is not null)
                {
                    thrownPieces++;
                }
            }
            // The pieces' clearance watchers, as a hit gives them after its throws.
            TrunkDebris.ClearThrown();
        }

        private const int FenceCut = 3, MasonryChip = 8;
        private readonly List<double> masonryChipShare = new(), masonryFirstShare = new(), masonryChipBytes = new();
        private int masonryBufferBytes;

        // The break counts of these receivers.
        private static void Counts(int[] into)
        {
            // The order must match `countNames` entry by entry, as well as the positions FenceCut
            // = 3 and MasonryChip = 8. If they drift apart, slow hits are filed under the wrong
            // name and cuts or chips are missed.
            into[0] = SceneryBroken.trunkSectionsCut;
            into[1] = SceneryBroken.trunksFelled;
            into[2] = SceneryBroken.trunkDebrisMoving;
            into[3] = SceneryBroken.fenceSectionsCut;
            into[4] = SceneryBroken.fenceRechecks;
            into[5] = SceneryBroken.wireSpansCut;
            into[6] = SceneryBroken.monumentCellsRemoved;
            into[7] = SceneryBroken.fallenStones;
            into[8] = SceneryBroken.masonrySamplesChipped;
            into[9] = SceneryBroken.sculptureSectionsLost;
            into[10] = SceneryBroken.fractured;
            into[11] = SceneryBroken.remnants;
        }

        private readonly int[] countsBefore = new int[12], countsAfter = new int[12];

        private static readonly string[] countNames =
        [
            "trunkSectionsCut", "trunksFelled", "trunkDebrisMoving", "fenceSectionsCut", "fenceRechecks", "wireSpansCut",
            "monumentCellsRemoved", "fallenStones", "masonrySamplesChipped", "sculptureSectionsLost", "fractured", "remnants",
        ];

        // The awake dynamic bodies after the hits, by their object's name without digits.
        private readonly Dictionary<string, int> awake = new(StringComparer.Ordinal);

        private void CountAwake()
        {
            var bodies = new List<Rigidbody>();
            LoadedScenes.CollectComponents(bodies, includeInactive: false);
            foreach (var b in bodies)
            {
                if (b.IsKinematic || b.IsSleeping())
                {
                    continue;
                }
                // Numbered objects of one sort share an entry this way: Stone 12 and Stone 7 both
                // become Stone, with the space after it kept.
                string name = new string(b.SceneObject.Name.Where(static c => !char.IsDigit(c)).ToArray());
                awake[name] = awake.GetValueOrDefault(name) + 1;
            }
        }

        private int columnStanding;

        /// <summary>
        /// Chooses the column with the most cells standing; a tie goes to the one found first.
        /// Closed columns are opened on the way, chosen or not, since TimeRefresh takes no samples
        /// from a closed one. If there is no column, the result is null and `columnStanding` is
        /// reported as -1.
        /// </summary>
        private MonumentScenery? FirstColumn()
        {
            var all = new List<MonumentScenery>();
            LoadedScenes.CollectComponents(all, includeInactive: false);
            MonumentScenery? best = null;
            int most = -1;
            foreach (var m in all)
            {
                if (m != grid && m.pattern is { name: "column" } p)
                {
                    if (!m.IsOpen)
                    {
                        // The fresh column, opened as its first chip opens it.
                        m.Prepare();
                        m.Open();
                    }
                    int standing = p.cells.Length - CountGone(m);
                    if (standing > most)
                    {
                        best = m;
                        most = standing;
                    }
                }
            }
            columnStanding = most;
            return best;
        }

        // A refresh of one seeded section marked dirty, as a chip leaves it, 50 times.
        private void TimeRefresh(MonumentScenery? m, List<double> into)
        {
            if (m is null || !m.IsOpen || m.dirty is not { } dirty)
            {
                return;
            }
            for (int i = 0; i < 50; i++)
            {
                // Marked before the clock starts, so that the time covers the refresh alone.
                // `dirty` must have at least one entry.
                dirty[hits.Random.Next(dirty.Length)] = true;
                long t0 = Stopwatch.GetTimestamp();
                m.RefreshStanding();
                into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        public void Write(Report report)
        {
            // A fixed number that has to be kept equal to the oak loop in Place; the fences and
            // walls are counted as they are put down.
            report.Add("oaks", 100, "count");
            report.Add("fences", placedFences, "count");
            report.Add("fence_receivers_on_map_at_hits", fenceReceiversAtHits, "count");
            report.Add("walls", placedWalls, "count");
            foreach (var family in kindOrder)
            {
                report.Add($"receivers_at_hits_{family}", targetsAtHits.GetValueOrDefault(family), "count");
            }
            hits.WriteTimes(report);
            hits.WriteBytes(report);
            // Both snapshots exist only if the run got through the hits. A name missing from the
            // first one counts from 0, and names without a change are left out.
            if (brokenAtHits is not null && brokenAfterHits is not null)
            {
                foreach (var (name, value) in brokenAfterHits.OrderBy(static p => p.Key, StringComparer.Ordinal))
                {
                    int d = value - brokenAtHits.GetValueOrDefault(name);
                    if (d != 0)
                    {
                        report.Add($"broken_{name}", d, "count");
                    }
                }
            }

            report.Add("picket_run_cuts", picketCutShare.Count, "count");
            report.Add("picket_run_whole_triangles", picketWholeTriangles, "triangles");
            var (cutTriMedian, cutTriP95) = Report.Spread(picketCutTriangles);
            report.Add("picket_run_cut_triangles_median", cutTriMedian, "triangles");
            report.Add("picket_run_cut_triangles_p95", cutTriP95, "triangles");
            var (shareMedian, shareP95) = Report.Spread(picketCutShare);
            report.Add("picket_run_cut_share_median", shareMedian, "ratio");
            report.Add("picket_run_cut_share_p95", shareP95, "ratio");
            // Max throws on an empty list, so a run without picket cuts reports NaN. The same
            // guard stands before the other Max and the Average below.
            report.Add("picket_run_cut_share_most", picketCutShare.Count > 0 ? picketCutShare.Max() : double.NaN, "ratio");
            report.Add("fence_cuts", fenceCutShare.Count, "count");
            report.Add("fence_cut_share_median", Report.Spread(fenceCutShare).Median, "ratio");
            report.Add("most_triangles_cooked_ahead_in_a_frame_under_hits", mostCooked, "triangles");
            report.Add("masonry_chips", masonryChipShare.Count, "count");
            report.Add("masonry_first_chips", masonryFirstShare.Count, "count");
            report.Add("masonry_buffer_bytes", masonryBufferBytes, "bytes");
            var (chipBytesMedian, chipBytesP95) = Report.Spread(masonryChipBytes);
            report.Add("masonry_chip_upload_bytes_median", chipBytesMedian, "bytes");
            report.Add("masonry_chip_upload_bytes_p95", chipBytesP95, "bytes");
            var (chipMedian, chipP95) = Report.Spread(masonryChipShare);
            report.Add("masonry_chip_upload_share_median", chipMedian, "ratio");
            report.Add("masonry_chip_upload_share_p95", chipP95, "ratio");
            report.Add("masonry_chip_upload_share_most", masonryChipShare.Count > 0 ? masonryChipShare.Max() : double.NaN, "ratio");
            report.Add("masonry_first_chip_upload_share_median", Report.Spread(masonryFirstShare).Median, "ratio");

            report.Add("grid_monument_cells", gridCells, "count");
            report.Add("grid_monument_hits", gridMs.Count, "count");
            report.Add("grid_monument_cells_removed", gridCellsGone, "count");
            var (gridMedian, gridP95) = Report.Spread(gridMs);
            report.Add("grid_monument_hit_ms_median", gridMedian, "ms");
            report.Add("grid_monument_hit_ms_p95", gridP95, "ms");
            report.Add("grid_monument_bytes_per_hit_median", Report.Spread(gridBytes).Median, "bytes");
            var (refreshMedian, refreshP95) = Report.Spread(gridRefreshMs);
            report.Add("grid_monument_refresh_ms_median", refreshMedian, "ms");
            report.Add("grid_monument_refresh_ms_p95", refreshP95, "ms");
            var (columnMedian, columnP95) = Report.Spread(columnRefreshMs);
            report.Add("column_refresh_cells_standing", columnStanding, "count");
            report.Add("column_refresh_ms_median", columnMedian, "ms");
            report.Add("column_refresh_ms_p95", columnP95, "ms");

            report.Add("trunk_pieces_thrown", thrownPieces, "count");
            report.Add("trunk_pieces_most_moving", mostMoving, "count");
            report.Add("trunk_pieces_frames_measured", pieceFrameMs.Count, "count");
            report.Add("trunk_pieces_moving_mean", movingDuring.Count > 0 ? movingDuring.Average() : double.NaN, "count");
            report.Add("trunk_pieces_frames_until_fewer_than_300", pieceFramesUntilFewer, "frames");
            var (idleMedian, _) = Report.Spread(idleFrameMs);
            var (pieceMedian, pieceP95) = Report.Spread(pieceFrameMs);
            report.Add("frame_ms_median_idle", idleMedian, "ms");
            report.Add("frame_ms_median_moving_trunk_pieces", pieceMedian, "ms");
            report.Add("frame_ms_p95_moving_trunk_pieces", pieceP95, "ms");
            report.Add("physics_ms_median_idle", Report.Spread(idlePhysicsMs).Median, "ms");
            report.Add("physics_ms_median_moving_trunk_pieces", Report.Spread(piecePhysicsMs).Median, "ms");
            report.Add("frame_ms_median_after_hits", Report.Spread(afterFrameMs).Median, "ms");
            report.Add("physics_ms_median_after_hits", Report.Spread(afterPhysicsMs).Median, "ms");
            foreach (var (key, n) in slowHits.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                report.Add($"slow_hits_{key}", n, "count");
            }
            foreach (var (name, n) in awake.OrderByDescending(static p => p.Value).Take(6))
            {
                report.AddText("awake_after_hits", $"{name} × {n}", "text");
            }
            foreach (var (name, n) in picked.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                report.AddText("sculpture_picked", $"{name} × {n}", "text");
            }
            foreach (var (name, n) in otherHits.OrderByDescending(static p => p.Value).Take(5))
            {
                report.AddText("other_hit_owner", $"{name} × {n}", "text");
            }
            report.AddText("error", error, "text");
            // The figures are written first, so a failed run still shows how far it came. Besides
            // a caught error, ending before Done is a failure too.
            if (error is not null || phase != Phase.Done)
            {
                Report.Fail();
            }
        }
    }
}
