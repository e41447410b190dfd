/*
 * Times breaking scenery by running the frame loop by hand at a fixed step and collecting samples.
 * Run picks the parts and wraps each in its own CleanState.Run, and a part starts by calling
 * Scene, which zeroes the clock and hooks two callbacks around the Simulate step. Those callbacks
 * add to static fields that Frame zeroes before a frame and reads after it, so a timed frame must
 * come after Scene and go through Frame. The static state also means two parts can't run side by
 * side. Samples go through Report.Spread, and the results are added to the report under fixed
 * names.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Breaking scenery on the field map's terrain, headless at 1/60 s a frame:
/// - 1,000 and 5,000 crate boards thrown at once over a 60 m square: physics milliseconds per frame while any
///   is still settling (median, p95) against the empty map's, game seconds until none is left loose, the
///   physics step once all is rubble over the empty map's, the rubble's pieces, patches and draws (one per
///   patch and material), and the bytes allocated per frame once it is all rubble;
/// - microseconds per shot that knocks loose pieces (`PushAlong`) among 5,000 tracked boards lying on the grass;
/// - nanoseconds per hit resolved through the scenery routing (10,000 routed colliders, half the hits on them);
/// - microseconds per piece merged into rubble;
/// - milliseconds per frame with 40 chip bursts kept in the air over the idle frame's, and their bytes a frame;
/// - collision cook-ahead: milliseconds per frame and the most triangles cooked in one frame, on 1 and 16 workers.
/// </summary>
internal static class DebrisBench
{
    /// <summary>
    /// Both the delta handed to each frame and the amount the clock advances, so game time and
    /// frame count stay in step: 60 frames are one second.
    /// </summary>
    private const float Step = 1f / 60f;
    /// <summary>
    /// Side of the square in metres. Points are drawn as (random - 0.5) * Area, so x and z run from
    /// -30 to 30.
    /// </summary>
    private const float Area = 60f;
    /// <summary>
    /// Frame counts, not times: 120 frames are two seconds of game time and 300 are five.
    /// </summary>
    private const int Idle = 120, Measured = 300;
    /// <summary>
    /// Game time in seconds. Only Frames and Frame advance it and Scene zeroes it, so a difference
    /// of two readings is the game time that passed between them.
    /// </summary>
    private static float clock;
    /// <summary>
    /// Sum over the Simulate steps since Frame last zeroed it. Frames doesn't zero it, so the value
    /// means something only inside Frame.
    /// </summary>
    private static double simulateMs;
    private static int simulateSteps;
    private static long simulateStart;

    /// <summary>The parts to run: all, or those named in SORVIK_BENCH_DEBRIS (comma-separated: throw, shots, lookups, bursts, cook).</summary>
    public static void Run(Report report)
    {
        // An unset or empty variable gives null, which runs every part. A value holding only
        // commas or spaces is not empty but splits into no names, so nothing runs.
        var only = Environment.GetEnvironmentVariable("SORVIK_BENCH_DEBRIS") is { Length: > 0 } names
            ? names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : null;
        // The match is exact and case-sensitive: "throw, cook" runs two parts, while "Throw"
        // matches none.
        bool Runs(string name) => only is null || Array.IndexOf(only, name) >= 0;
        if (Runs("throw"))
        {
            foreach (int boards in new[] { 1000, 5000 })
            {
                CleanState.Run(() => Throw(report, boards));
            }
        }
        if (Runs("shots"))
        {
            CleanState.Run(() => Shots(report, 5000));
        }
        if (Runs("lookups"))
        {
            CleanState.Run(() => Lookups(report));
        }
        if (Runs("bursts"))
        {
            CleanState.Run(() => Bursts(report));
        }
        if (Runs("cook"))
        {
            foreach (int workers in new[] { 1, 16 })
            {
                CleanState.Run(() => Cook(report, workers));
            }
        }
    }

    /// <summary>
    /// Builds the ground and brings it to a running state for the part that calls it. The hooks are
    /// in place before the first frame, and the ten frames run here fall in no sample.
    /// </summary>
    private static PlacementBenchScene.Ground Scene()
    {
        clock = 0f;
        Application.IsPlaying = true;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        // A fixed seed makes the scenery's own random draws start from the same state in every
        // part.
        SceneryRandom.InitState(58);
        var ground = PlacementBenchScene.Build(out _);
        // The static lambdas capture nothing, so they must pass the start time through a static
        // field, and they allocate nothing that would show up in the bytes Frame counts.
        FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.SimulateStart", static () => simulateStart = Stopwatch.GetTimestamp());
        FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.SimulateEnd", static () =>
        {
            simulateMs += Stopwatch.GetElapsedTime(simulateStart).TotalMilliseconds;
            // A frame may hold no physics step or several, so the steps are counted for Frame to
            // divide by.
            simulateSteps++;
        });
        Physics.SyncTransforms();
        Frames(10);
        return ground;
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock is advanced inside the argument, so a frame receives the time at its end:
            // the first frame after Scene gets 1/60, not 0.
            FrameLoop.RunFrame(Step, clock += Step);
        }
    }

    // One frame: its physics milliseconds per physics step (NaN when no step fell in the frame), its whole
    // milliseconds and the bytes the main thread allocated in it.
    private static (double Physics, double Whole, long Bytes) Frame()
    {
        // Must be zeroed before the frame runs, or steps from earlier frames would be averaged
        // into this one.
        simulateMs = 0;
        simulateSteps = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        FrameLoop.RunFrame(Step, clock += Step);
        double whole = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Two steps of 1.2 and 1.8 ms give 1.5. With no step the result is NaN rather than 0, so
        // that Keep can tell "nothing measured" from "took no time".
        return (simulateSteps > 0 ? simulateMs / simulateSteps : double.NaN, whole, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>
    /// Runs the given number of frames but may return fewer samples, because a frame without a
    /// physics step adds none.
    /// </summary>
    private static List<double> PhysicsOf(int frames)
    {
        var list = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            Keep(list, Frame().Physics);
        }
        return list;
    }

    /// <summary>
    /// Drops the NaN of a frame without a step. Counted as zero, such frames would pull the median
    /// down, and a NaN in the list would upset its ordering.
    /// </summary>
    private static void Keep(List<double> steps, double physics)
    {
        if (!double.IsNaN(physics))
        {
            steps.Add(physics);
        }
    }

    // Boards of the crate prop, thrown from random points a metre or three above the ground.
    private static void ThrowBoards(PlacementBenchScene.Ground ground, int count, Random random)
    {
        var boards = PropCatalog.Get("crate_wood").GetBoards(0);
        // One holder serves every board: it is moved to the board's starting point before Show is
        // called with its transform, so the move has to come first.
        var holder = new SceneObject("Thrown crate");
        for (int i = 0; i < count; i++)
        {
            // Cycles through the prop's boards so that each shape is thrown about equally often;
            // with six boards, throw 7 uses board 1.
            var board = boards[i % boards.Count];
            var at = ground.At(new Vector3((float)(random.NextDouble() - 0.5) * Area, 0f, (float)(random.NextDouble() - 0.5) * Area))
                + Vector3.UnitY * (1f + 2f * (float)random.NextDouble());
            holder.Transform.Position = at;
            float angle = (float)(random.NextDouble() * Math.Tau);
            // Level except for a drop of 0.2 per unit, about 11 degrees below the horizon. The
            // length is about 1.02, not exactly 1.
            var direction = new Vector3(MathF.Cos(angle), -0.2f, MathF.Sin(angle));
            // The hit point lies a tenth of the direction behind the board, so the blow pushes it
            // forward. The mesh comes from the catalogue and is passed again for later boards,
            // hence ownsMesh is false.
            SceneryDebris.Show(holder.Transform, board.Mesh, Vector3.Zero, board.Materials, anchored: false, at - direction * 0.1f, direction, 50f,
                originalShape: null, retainedHull: null, fromBody: null, ownsMesh: false, loosePanelMaterial: null, authoredCollision: null,
                fittedSplinter: false, lifetime: 0f, impactMaterial: MaterialBase.MaterialName.Wood);
        }
    }

    /// <summary>
    /// Measures three phases of one scene in order: the empty map, the boards while any is loose,
    /// and the map once they have settled. The empty baseline must be taken before the throw
    /// because the ground is shared.
    /// </summary>
    private static void Throw(Report report, int count)
    {
        var ground = Scene();
        Frames(Idle);
        var empty = PhysicsOf(Idle);
        // Seeded by the count, so a run with the same count throws from the same points in the
        // same directions.
        ThrowBoards(ground, count, new Random(count));
        var inFlight = new List<double>(6000);
        float thrown = clock;
        // Ends when nothing is loose or after 120 seconds of game time, about 7,200 frames, so a
        // board that never comes to rest can't hold the loop. In that case the reported time is
        // about 120 and the loose count is above zero.
        while (ScenerySettle.LooseCount > 0 && clock - thrown < 120f)
        {
            Keep(inFlight, Frame().Physics);
        }
        float settled = clock - thrown;
        // Read before the idle frames below, so it tells how the loop ended and not what those
        // frames went on to settle.
        int left = ScenerySettle.LooseCount;
        // Uploads of the last patches are throttled on real time; let them run before the steady frames.
        Frames(Idle);
        var after = new List<double>(Measured);
        var bytes = new List<double>(Measured);
        for (int i = 0; i < Measured; i++)
        {
            var f = Frame();
            // Keep may skip a frame, while the bytes are added for each one, so the two lists can
            // differ in length.
            Keep(after, f.Physics);
            bytes.Add(f.Bytes);
        }
        int draws = 0, patches = 0;
        var patchList = new List<SceneryRubble>();
        LoadedScenes.CollectComponents(patchList, includeInactive: false);
        foreach (var rubble in patchList)
        {
            // A patch without a renderer counts neither as a patch nor as draws. One with three
            // shared materials adds one patch and three draws.
            if (rubble && rubble.SceneObject.GetComponent<MeshRenderer>() is { } view)
            {
                patches++;
                draws += view.SharedMaterials.Length;
            }
        }
        // The invariant culture keeps the metric names the same whatever the machine's regional
        // settings.
        string n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (emptyMedian, _) = Report.Spread(empty);
        var (flightMedian, flightP95) = Report.Spread(inFlight);
        var (afterMedian, _) = Report.Spread(after);
        var (bytesMedian, bytesP95) = Report.Spread(bytes);
        report.Add($"physics_ms_per_step_empty_{n}", emptyMedian, "ms");
        report.Add($"physics_ms_per_step_settling_median_{n}", flightMedian, "ms");
        report.Add($"physics_ms_per_step_settling_p95_{n}", flightP95, "ms");
        report.Add($"seconds_until_settled_{n}", settled, "s");
        report.Add($"loose_left_{n}", left, "bodies");
        report.Add($"physics_ms_per_step_all_rubble_{n}", afterMedian, "ms");
        // A ratio of medians: 0.6 ms over 0.4 ms gives 1.5. A zero baseline reports 0 instead of
        // dividing by it.
        report.Add($"physics_all_rubble_over_empty_{n}", emptyMedian > 0 ? afterMedian / emptyMedian : 0, "ratio");
        report.Add($"rubble_pieces_{n}", SceneryRubble.Pieces, "pieces");
        report.Add($"rubble_patches_{n}", patches, "patches");
        report.Add($"rubble_draws_{n}", draws, "draws");
        report.Add($"rubble_vertices_{n}", SceneryRubble.Vertices, "vertices");
        report.Add($"perches_{n}", SettlePerch.Count, "pieces");
        report.Add($"bytes_per_frame_all_rubble_median_{n}", bytesMedian, "bytes");
        report.Add($"bytes_per_frame_all_rubble_p95_{n}", bytesP95, "bytes");
    }

    // Shots across the square while every board lies on the grass, still tracked (before the clean-up delay).
    private static void Shots(Report report, int count)
    {
        var ground = Scene();
        ThrowBoards(ground, count, new Random(count));
        // Three seconds of game time for the boards to land.
        Frames(180);
        // Read before any shot is fired, so the report states how many bodies the timed pushes had
        // to search.
        int tracked = ScenerySettle.LooseCount;
        var random = new Random(7);
        const int shots = 4000;
        // The end points are drawn beforehand, which keeps the random draws and ground look-ups
        // out of the timed loop.
        var from = new Vector3[shots];
        var to = new Vector3[shots];
        for (int i = 0; i < shots; i++)
        {
            // Each end sits 0.15 m above the ground at its own spot, low enough to pass near
            // boards lying there.
            var a = ground.At(new Vector3((float)(random.NextDouble() - 0.5) * Area, 0f, (float)(random.NextDouble() - 0.5) * Area)) + Vector3.UnitY * 0.15f;
            var b = ground.At(new Vector3((float)(random.NextDouble() - 0.5) * Area, 0f, (float)(random.NextDouble() - 0.5) * Area)) + Vector3.UnitY * 0.15f;
            from[i] = a;
            to[i] = b;
        }
        // One untimed call takes the first-call cost, such as compiling the method. Shot 0 is then
        // fired again in the loop. No frame runs between shots, so physics doesn't step while they
        // are timed.
        ScenerySettle.PushAlong(from[0], to[0], 30f);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < shots; i++)
        {
            ScenerySettle.PushAlong(from[i], to[i], 30f);
        }
        // Milliseconds to microseconds, per shot: 20 ms over 4,000 shots is 5.
        double us = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / shots;
        report.Add("push_along_us_among_tracked", us, "us");
        report.Add("push_along_tracked_bodies", tracked, "bodies");
    }

    /// <summary>
    /// Two measurements in one scene: first the routing look-up over many rounds, then the merging
    /// of boards into rubble, timed one by one.
    /// </summary>
    private static void Lookups(Report report)
    {
        var ground = Scene();
        const int routed = 10_000;
        // Routed parts sit at even indices and plain transforms at odd ones, so the timed loop
        // alternates between a hit that is registered and one that is not.
        var hits = new Transform[2 * routed];
        var root = new SceneObject("Caller root").Transform;
        for (int i = 0; i < routed; i++)
        {
            var owner = new SceneObject($"Owner {i}");
            var part = new SceneObject($"Part {i}");
            part.Transform.SetParent(owner.Transform, worldPositionStays: false);
            SceneryDamageRouting.Register(part.Transform, owner.Transform);
            hits[2 * i] = part.Transform;
            hits[2 * i + 1] = new SceneObject($"Plain {i}").Transform;
        }
        // Collects something from each result so that the calls have a visible effect and can't be
        // dropped as unused. The loop below visits each hit once before any timing.
        long sink = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            sink += SceneryDamageRouting.Resolve(root, hits[i]).GetHashCode();
        }
        // The best of five rounds of 4,000,000 hits, half on routed colliders, so tiered compilation has finished
        // with the loop before the round that counts.
        const int calls = 4_000_000;
        // Starts at infinity so that the first round replaces it. Each round walks the 20,000 hits
        // 200 times.
        double ns = double.PositiveInfinity;
        for (int round = 0; round < 5; round++)
        {
            ns = Math.Min(ns, ResolveRound(root, hits, calls, ref sink));
        }
        report.Add("resolve_ns", ns, "ns");

        // Boards lying still on the grass, merged into rubble one by one.
        var boards = PropCatalog.Get("crate_wood").GetBoards(0);
        var random = new Random(3);
        const int pieces = 3000;
        var lying = new Transform[pieces];
        for (int i = 0; i < pieces; i++)
        {
            var board = boards[i % boards.Count];
            var o = new SceneObject(board.Mesh.Name);
            var at = ground.At(new Vector3((float)(random.NextDouble() - 0.5) * Area, 0f, (float)(random.NextDouble() - 0.5) * Area));
            // Raised by half the mesh's height plus a centimetre: a board 0.04 m thick is placed
            // 0.03 m above the ground point.
            o.Transform.Position = at + Vector3.UnitY * (board.Mesh.Bounds.Extents.Y + 0.01f);
            var view = o.AddComponent<MeshRenderer>();
            view.Mesh = board.Mesh;
            view.SharedMaterials = board.Materials;
            lying[i] = o.Transform;
        }
        Physics.SyncTransforms();
        var times = new List<double>(pieces);
        int absorbed = 0;
        for (int i = 0; i < pieces; i++)
        {
            long t = Stopwatch.GetTimestamp();
            // Absorb tells whether it took the piece. The time of a refused piece is still
            // recorded, so read the timings together with the absorbed count.
            absorbed += SceneryRubble.Absorb(lying[i], null) ? 1 : 0;
            // Timed piece by piece rather than as one total, so that the 95th percentile shows the
            // dearer merges.
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000.0);
        }
        var (median, p95) = Report.Spread(times);
        report.Add("absorb_us_median", median, "us");
        report.Add("absorb_us_p95", p95, "us");
        report.Add("absorbed", absorbed, "pieces");
        // Reads the sum after all the loops, which keeps it from being treated as dead.
        GC.KeepAlive(sink);
    }

    /// <summary>
    /// Kept out of line so that each round enters the method afresh and a later round can start in
    /// code the runtime has optimised by then.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static double ResolveRound(Transform root, Transform[] hits, int calls, ref long sink)
    {
        long start = Stopwatch.GetTimestamp();
        int at = 0;
        for (int i = 0; i < calls; i++)
        {
            sink += SceneryDamageRouting.Resolve(root, hits[at]) is null ? 1 : 0;
            // Wraps by comparison, which costs less than a remainder and so adds less to the few
            // nanoseconds being measured.
            if (++at == hits.Length)
            {
                at = 0;
            }
        }
        // Milliseconds to nanoseconds, per call: 40 ms over 4,000,000 calls is 10.
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / calls;
    }

    // 40 bursts kept in the air over a crate: a new one whenever one is recycled.
    private static void Bursts(Report report)
    {
        var ground = Scene();
        var template = PropCatalog.Get("crate_wood");
        var crate = template.Spawn(0, ground.At(Vector3.Zero), 0f);
        Physics.SyncTransforms();
        var centre = crate.Transform.Position + Vector3.UnitY * 0.5f;
        // The idle frames are measured with the crate already standing and before any burst, so
        // the difference from the busy frames comes from the bursts.
        var idle = new List<double>(Measured);
        for (int i = 0; i < Measured; i++)
        {
            idle.Add(Frame().Whole);
        }
        var random = new Random(11);
        // Tops the bursts up to 40. Inside this method the name hides the static Keep that filters
        // physics samples.
        void Keep()
        {
            while (SceneryChipBurst.ActiveBursts < 40)
            {
                float angle = (float)(random.NextDouble() * Math.Tau);
                var direction = new Vector3(MathF.Cos(angle), -0.3f, MathF.Sin(angle));
                int before = SceneryChipBurst.ActiveBursts;
                // Starts about half a metre from the centre, slightly above it, and heads down
                // towards it.
                SceneryChipBurst.Emit(crate.Transform, centre - direction * 0.5f, direction, foliage: false);
                // Emit may add no burst. Without this exit the loop would then never end; the next
                // frame tries again.
                if (SceneryChipBurst.ActiveBursts == before)
                {
                    break;
                }
            }
        }
        // Two seconds of topping up run unmeasured, so the samples don't start with the first 40
        // bursts all being emitted at once.
        for (int i = 0; i < Idle; i++)
        {
            Keep();
            Frame();
        }
        var busy = new List<double>(Measured);
        var bytes = new List<double>(Measured);
        for (int i = 0; i < Measured; i++)
        {
            // Called before Frame, so the cost of emitting stays outside the frame's time and
            // bytes.
            Keep();
            var f = Frame();
            busy.Add(f.Whole);
            bytes.Add(f.Bytes);
        }
        var (idleMedian, _) = Report.Spread(idle);
        var (busyMedian, busyP95) = Report.Spread(busy);
        var (bytesMedian, _) = Report.Spread(bytes);
        report.Add("bursts_40_frame_ms_median", busyMedian, "ms");
        report.Add("bursts_40_frame_ms_p95", busyP95, "ms");
        report.Add("bursts_40_over_idle_ms", busyMedian - idleMedian, "ms");
        report.Add("bursts_40_bytes_per_frame_median", bytesMedian, "bytes");
        report.Add("residue_laid_bursts", SceneryResidue.Laid, "chips");
    }

    // 48 meshes of about 4,000 triangles each, asked for convex and not: cooked a batch a frame on the workers.
    private static void Cook(Report report, int workers)
    {
        // The worker count is a static setting that outlives this part, so it is saved here and
        // put back in the finally block even if the part throws.
        int before = WorkerPool.MachineWorkers;
        WorkerPool.MachineWorkers = workers;
        try
        {
            Scene();
            const int meshes = 48;
            var random = new Random(5);
            var triangles = new Dictionary<int, int>();
            int total = 0;
            for (int i = 0; i < meshes; i++)
            {
                // Uses 45, 46 and 47 rings in turn, which gives 4,050, 4,232 and 4,418 triangles.
                var mesh = Lumpy(random, 45 + i % 3, $"Cook {i}");
                CollisionCookAhead.RequestBoth(mesh);
                // Doubled because each mesh is asked for in two forms: 12,150 indices are 4,050
                // triangles and count as 8,100.
                total += 2 * mesh.IndexCount / 3;
            }
            int pendingAtStart = CollisionCookAhead.Pending;
            var frames = new List<double>();
            int mostTriangles = 0;
            // Average triangles per request, rounded down: 406,400 over 96 requests is 4,233. The
            // floor of 1 avoids dividing by zero when nothing is pending.
            int perMesh = total / Math.Max(1, pendingAtStart);
            // Stops when the queue is empty or after 600 frames, so a request that never finishes
            // can't hang the run.
            while (CollisionCookAhead.Pending > 0 && frames.Count < 600)
            {
                int pending = CollisionCookAhead.Pending;
                frames.Add(Frame().Whole);
                // Requests finished in this frame times the average, so it is an estimate: 8
                // finished count as 33,864 triangles.
                mostTriangles = Math.Max(mostTriangles, (pending - CollisionCookAhead.Pending) * perMesh);
            }
            var (median, p95) = Report.Spread(frames);
            // Max throws on an empty list, which is what remains if nothing was pending at the
            // start.
            double most = frames.Count > 0 ? frames.Max() : 0;
            string w = workers.ToString(System.Globalization.CultureInfo.InvariantCulture);
            report.Add($"cook_frames_{w}w", frames.Count, "frames");
            report.Add($"cook_ms_per_frame_median_{w}w", median, "ms");
            report.Add($"cook_ms_per_frame_max_{w}w", most, "ms");
            report.Add($"cook_most_triangles_in_a_frame_{w}w", mostTriangles, "triangles");
            report.Add($"cook_triangles_total_{w}w", total, "triangles");
        }
        finally
        {
            WorkerPool.MachineWorkers = before;
        }
    }

    // A sphere of about 2 × rings² triangles with its radius roughened, so no two meshes cook alike.
    private static Mesh Lumpy(Random random, int rings, string name)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Both loops include the last value, so the grid has (rings + 1) squared vertices: 2,116
        // for 45 rings.
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            for (int s = 0; s <= rings; s++)
            {
                float u = MathF.Tau * s / rings;
                // Each vertex gets its own radius between 0.5 and 0.55.
                float radius = 0.5f + 0.05f * (float)random.NextDouble();
                vertices.Add(radius * new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u)));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < rings; s++)
            {
                // Rows are rings + 1 vertices long, so b lies one row after a. With 45 rings, r =
                // 1 and s = 2 give a = 48 and b = 94. The two triangles of the square share the
                // edge from a + 1 to b.
                int a = r * (rings + 1) + s, b = a + rings + 1;
                indices.Add(a); indices.Add(b); indices.Add(a + 1);
                indices.Add(a + 1); indices.Add(b); indices.Add(b + 1);
            }
        }
        var mesh = new Mesh(name) { Vertices = vertices.ToArray() };
        mesh.SetTriangles(indices.ToArray(), 0);
        return mesh;
    }
}
