/*
 * Times glass strikes inside a running battle scene and turns the samples into report figures. Run
 * hands Measure.Install to the battle runner, which hooks callbacks into the frame loop, and calls
 * Write on the same Measure once the runner returns. FrameEnd drives the run as a state machine
 * over Phase: it places the panes, takes the per-frame samples and quits the application at the
 * end. While the phase is Strikes, a callback after the update step pays out strikes through Fire
 * and Strike, which fill the sample lists that Write reads. The strikes, the pane angles and the
 * closing bursts draw on one seeded random stream, so the order of draws is part of the setup.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Window panes under fire on the field map, headless. After a battle of 2 × 2 swordsmen is started (and held, the
/// AI off) the run stands 200 panes in a 20 × 10 grid 2.5 m apart north-east of the line-up: each a 1 × 1.4 m
/// quad drawn twice, front and back 5 mm apart, with a glass surface, a clear material and a 5 mm trigger box, as
/// the glass tests make them. Then for 20 s of game time the panes are struck 20 times a second, every fourth strike a blast:
/// a seeded pane that still has glass, a seeded point on it, a shot of 4 to 40 damage or a blast of 20 to 100,
/// handed to <see cref="BreakableGlass.TryHit"/> as a weapon's glass contact does. A pane's first strike is timed
/// in two parts, its build (the component added and <see cref="BreakableGlass.Build"/> run on the drawn mesh) and
/// the strike itself; every strike on a built pane is timed, and before it the cells the strike's two passes over
/// the cell blocks (the nearest cell, then the cells within the radius) examine are counted against the pane's
/// cells. After a strike that leaves glass the rim is rebuilt once more alone and timed. The live splinter
/// particles of the scene's host are sampled every frame, and for 3 s after the last strike; then 100 splinter bursts of
/// shots are timed alone, away from the panes.
/// </summary>
internal static class GlassBench
{
    /// <summary>
    /// 200 panes in 20 columns give 10 rows. Twenty strikes a second over the 20 s strike phase
    /// come to about 400, a quarter of them blasts, or two strikes a pane on average. Seed goes to
    /// the battle runner as well as to the pane and strike draws.
    /// </summary>
    private const int Panes = 200, Columns = 20, StrikesPerSecond = 20, BlastEvery = 4, Seed = 66;
    private const float PaneWidth = 1f, PaneHeight = 1.4f, FaceGap = 0.005f, Spacing = 2.5f;

    public static void Run(Report report)
    {
        var run = new Measure();
        BattleBenchRunner.RunField("sorvik-bench-glass-",
            () => BattleFormation.Write("field", BattleFormation.Swordsmen, 2, gap: 30f, centreX: 0f, centreZ: -20f, columns: 2),
            Seed, run.Install);
        run.Write(report);
    }

    /// <summary>
    /// Phases run in the order listed, and Done is reached just from After. FrameEnd has no case
    /// for Done, so a frame that still runs after the quit request adds no samples.
    /// </summary>
    private enum Phase
    {
        Starting,
        Battle,
        Settle,
        Strikes,
        After,
        Done,
    }

    private sealed class Measure
    {
        /// <summary>
        /// Settling is counted in frames, while the strike and after phases below are counted in
        /// game seconds, so their number of frame samples depends on the time step.
        /// </summary>
        private const int SettleFrames = 60, EmitCalls = 100;
        private const float StrikeSeconds = 20f, AfterSeconds = 3f;

        /// <summary>
        /// One stream serves the pane angles, then the strikes, then the lone bursts. An extra draw
        /// anywhere shifts every later one and makes runs before and after the change incomparable.
        /// </summary>
        private readonly Random random = new(Seed);
        private readonly List<AI> units = new();
        /// <summary>
        /// Holds the panes that can still be struck; Strike removes a pane once its glass is gone,
        /// so the list shrinks during the run.
        /// </summary>
        private readonly List<SceneObject> panes = new(Panes);
        private Phase phase;
        private int phaseFrames;
        private readonly BattleBenchRunner.StartGate start = new();
        private string? error;
        /// <summary>
        /// Strikes owed, not seconds: Fire adds the time step times the strike rate and takes one
        /// off for each strike.
        /// </summary>
        private double strikeClock;
        private int strikesFired;
        /// <summary>
        /// Scratch marks for CountMeasured, one per cell, kept between strikes so that counting
        /// seldom allocates.
        /// </summary>
        private bool[] seen = Array.Empty<bool>();

        private readonly List<double> buildMs = new(), buildCells = new();
        /// <summary>
        /// Every timed strike lands in exactly one of these four lists, by whether it was the
        /// pane's first and whether it was a blast.
        /// </summary>
        private readonly List<double> firstShotMs = new(), laterShotMs = new(), firstBlastMs = new(), laterBlastMs = new();
        /// <summary>
        /// The three share lists can be shorter than strikeBytes, because CountMeasured adds
        /// nothing when it returns early.
        /// </summary>
        private readonly List<double> strikeBytes = new(), measuredShare = new(), nearestShare = new(), radiusShare = new();
        private readonly List<double> rimMs = new(), rimEdges = new();
        private readonly List<double> liveDuring = new(), liveAfter = new(), frameMs = new(), settleFrameMs = new();
        private readonly List<double> quietStrikeMs = new(), droppingStrikeMs = new(), fragmentsPerStrike = new(), prismsPerStrike = new();
        private readonly List<double> emitMs = new();
        /// <summary>
        /// Buffer for the collider queries before and after a strike. The second query reuses it,
        /// so the first count has to be copied out beforehand.
        /// </summary>
        private readonly List<MeshCollider> shapes = new();
        private int cleared, notGlass;
        private long frameStart;
        private float phaseSeconds;

        public void Install()
        {
            // Keeps the first error text; later ones often follow from it and are dropped.
            BattleBenchRunner.CatchErrors(text => error ??= text);
            // Stamped ahead of the loading step and read after the end-of-frame step, so a frame's
            // milliseconds span all the steps between, the strikes included.
            FrameLoop.InsertBefore(FrameSteps.Loading, "Bench.FrameStart", () => frameStart = Stopwatch.GetTimestamp());
            // Strikes land after the per-frame step, where weapons deliver theirs.
            FrameLoop.InsertAfter(FrameSteps.Update, "Bench.Strikes", () =>
            {
                if (phase == Phase.Strikes)
                {
                    Fire();
                }
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        /// <summary>
        /// The counters go up before the switch, so a phase's first frame counts as 1 and Settle
        /// gives exactly 60 samples. A frame that calls Next still belongs to the old phase; the
        /// first strikes can come in the frame after the last settle frame.
        /// </summary>
        private void FrameEnd()
        {
            phaseFrames++;
            phaseSeconds += Time.DeltaTime;
            double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            switch (phase)
            {
                case Phase.Starting:
                    if (Started())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames >= 30)
                    {
                        // The units are held and the AI is switched off before the panes go up, so
                        // the settle frames give a baseline of the quiet scene with panes in it.
                        // This frame's time was read above and is not recorded, which keeps the
                        // cost of placing out of the baseline.
                        BattleBenchRunner.HoldUnits(units);
                        AiSettings.DisableAi();
                        Place();
                        Next(Phase.Settle);
                    }
                    break;
                case Phase.Settle:
                    settleFrameMs.Add(ms);
                    if (phaseFrames >= SettleFrames)
                    {
                        Next(Phase.Strikes);
                    }
                    break;
                case Phase.Strikes:
                    // This time also holds the bench's own work in the frame: the pane builds, the
                    // cell counting and the extra rim rebuild. It is therefore not the cost of the
                    // strikes alone.
                    frameMs.Add(ms);
                    liveDuring.Add(LiveSplinters());
                    if (phaseSeconds >= StrikeSeconds)
                    {
                        Next(Phase.After);
                    }
                    break;
                case Phase.After:
                    liveAfter.Add(LiveSplinters());
                    if (phaseSeconds >= AfterSeconds)
                    {
                        // Runs after the last live-splinter sample, so that its bursts do not
                        // raise the live count reported for the end of the after phase.
                        EmitAlone();
                        Next(Phase.Done);
                        Application.Quit();
                    }
                    break;
            }
        }

        private bool Started() => start.Started();

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
            phaseSeconds = 0f;
        }

        /// <summary>
        /// The ray starts at height 120 and reaches down to -180; where it hits nothing the ground
        /// is taken as 0. Triggers are ignored, so the pane boxes already placed cannot be taken
        /// for ground.
        /// </summary>
        private static float GroundAt(float x, float z)
        {
            var from = new Vector3(x, 120f, z);
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 300f, Physics.AllLayers, QueryTriggerInteraction.Ignore) ? hit.Point.Y : 0f;
        }

        // One quad of the pane from (x0, y0) to (x1, y1) at depth z, facing +z, or -z for the back.
        private static void AddQuad(List<Vector3> points, List<Vector3> normals, List<int> faces, float z, bool back)
        {
            // The quad is centred on the origin, x from -0.5 to 0.5 and y from -0.7 to 0.7, so a
            // pane's position is its middle and not its lower edge.
            float x0 = -PaneWidth / 2, x1 = PaneWidth / 2, y0 = -PaneHeight / 2, y1 = PaneHeight / 2;
            // Index of the first new corner: 0 for the first quad and 4 for the second, whose
            // triangles must point at corners 4 to 7.
            int s = points.Count;
            points.AddRange([new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z)]);
            var n = back ? -Vector3.UnitZ : Vector3.UnitZ;
            normals.AddRange([n, n, n, n]);
            // Both orders keep one winding rule, in which the cross product of a triangle's edges
            // points against the given normal. For the front, (1, 1.4) × (1, 0) gives -1.4 along z
            // against a normal of +z; the back gives +1.4 against -z. Changing one order without
            // the other breaks the match.
            faces.AddRange(back ? [s, s + 1, s + 2, s, s + 2, s + 3] : [s, s + 2, s + 1, s, s + 3, s + 2]);
        }

        /// <summary>
        /// The two quads share no corners, since their normals differ: 8 vertices and 4 triangles.
        /// Each pane gets a mesh of its own.
        /// </summary>
        private static Mesh PaneMesh(int i)
        {
            var points = new List<Vector3>();
            var normals = new List<Vector3>();
            var faces = new List<int>();
            AddQuad(points, normals, faces, 0f, back: false);
            AddQuad(points, normals, faces, FaceGap, back: true);
            var mesh = new Mesh($"Window pane {i}") { Vertices = points.ToArray(), Normals = normals.ToArray() };
            mesh.SetTriangles(faces.ToArray(), 0);
            mesh.RecalculateBounds();
            return mesh;
        }

        // The panes, north-east of the line-up, standing upright facing ±z with their lower edges 0.5 m up.
        private void Place()
        {
            var material = new Material(name: "Clear glass");
            for (int i = 0; i < Panes; i++)
            {
                // The remainder gives the column and the whole-number quotient the row: pane 0
                // stands at (40, 40), pane 19 at (87.5, 40), pane 20 at (40, 42.5) and pane 199 at
                // (87.5, 62.5).
                float x = 40f + (i % Columns) * Spacing, z = 40f + (i / Columns) * Spacing;
                var pane = new SceneObject("Window pane");
                pane.Transform.Position = new Vector3(x, GroundAt(x, z) + 0.5f + PaneHeight / 2, z);
                // Turns the pane by up to 0.3 radians either way, about 17 degrees, so the strikes
                // also meet panes that are not aligned with the axes.
                pane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(random.NextDouble() - 0.5) * 0.6f);
                pane.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
                var mesh = PaneMesh(i);
                var renderer = pane.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                var box = pane.AddComponent<BoxCollider>();
                // Centred between the two faces, the box spans z from 0 to 0.005, exactly the gap
                // between the quads.
                box.Center = new Vector3(0f, 0f, FaceGap / 2);
                box.Size = new Vector3(PaneWidth, PaneHeight, FaceGap);
                box.IsTrigger = true;
                panes.Add(pane);
            }
            Physics.SyncTransforms();
        }

        /// <summary>
        /// A host without particles reads as 0 rather than being skipped, so every sampled frame
        /// counts in the median.
        /// </summary>
        private static int LiveSplinters()
        {
            var host = GlassShards.ForScene(null);
            return host.Particles?.ParticleCount ?? 0;
        }

        /// <summary>
        /// Carries the fraction over from frame to frame. At a step of 1/60 s a frame adds a third
        /// of a strike, so one falls about every third frame; at 0.1 s a frame adds two and both
        /// land in it.
        /// </summary>
        private void Fire()
        {
            strikeClock += Time.DeltaTime * StrikesPerSecond;
            while (strikeClock >= 1f)
            {
                strikeClock -= 1f;
                Strike();
            }
        }

        /// <summary>
        /// Picks a pane and a point, builds the glass if the pane has none, counts the cells, times
        /// the hit and then times a rim rebuild. Only the hit lies between its two clock readings;
        /// the build and the rim have their own, and the counting has none.
        /// </summary>
        private void Strike()
        {
            // With every pane cleared the strike is not counted either, so the reported number of
            // strikes is that of strikes delivered.
            if (panes.Count == 0)
            {
                return;
            }
            // The counter goes up before the test, so strikes 4, 8, 12 and so on are the blasts.
            bool blast = ++strikesFired % BlastEvery == 0;
            int at = random.Next(panes.Count);
            var pane = panes[at];
            var t = pane.Transform;
            // The factor 0.9 keeps the point within 0.45 m of the middle sideways and 0.63 m up or
            // down, so it stays 5 cm and 7 cm inside the edges. Zero depth puts it on the first
            // quad.
            var local = new Vector3((float)(random.NextDouble() - 0.5) * PaneWidth * 0.9f, (float)(random.NextDouble() - 0.5) * PaneHeight * 0.9f, 0f);
            var point = Vector3.Transform(local, t.LocalToWorldMatrix);
            // Points along the pane's own -z, slanted up to 0.3 sideways and 0.1 down, then turned
            // with the pane. TransformNormal leaves out the translation, which would spoil a
            // direction.
            var direction = Vector3.Normalize(Vector3.TransformNormal(new Vector3((float)(random.NextDouble() - 0.5) * 0.6f, -0.1f, -1f), t.LocalToWorldMatrix));
            float damage = blast ? 20f + 80f * (float)random.NextDouble() : 4f + 36f * (float)random.NextDouble();

            var glass = pane.GetComponent<BreakableGlass>();
            // A missing component marks a pane not struck before. Building it here, ahead of the
            // timed call, keeps the build out of the first-strike times.
            bool first = glass is null;
            if (first)
            {
                var renderer = pane.GetComponent<MeshRenderer>()!;
                long b0 = Stopwatch.GetTimestamp();
                glass = pane.AddComponent<BreakableGlass>();
                glass.Build(renderer, BreakableGlass.GetSource(null, renderer), mobile: false, mount: null);
                buildMs.Add(Stopwatch.GetElapsedTime(b0).TotalMilliseconds);
                buildCells.Add(glass.triangles.Count);
            }
            // Must come before the hit, because it reads which cells are unbroken and the hit
            // changes that.
            CountMeasured(glass!, point, damage, blast);
            pane.GetComponents(shapes);
            // The fragment counter is a running total, so the strike's own share is the difference
            // taken after the hit.
            int shapesBefore = shapes.Count, fragmentsBefore = SceneryBroken.glassFragments;

            // Read before the clock starts, and read again after the elapsed time is taken, so
            // neither reading is timed. The second reading is made before the list can grow, so
            // the list's own growth is not charged to the strike. Allocations on other threads are
            // not counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            bool isGlass = BreakableGlass.TryHit(t, null, point, direction, damage, out bool gone, blast, retainFooting: true, mobile: false, mount: null);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            strikeBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            (blast ? first ? firstBlastMs : laterBlastMs : first ? firstShotMs : laterShotMs).Add(ms);
            int dropped = SceneryBroken.glassFragments - fragmentsBefore;
            fragmentsPerStrike.Add(dropped);
            (dropped > 0 ? droppingStrikeMs : quietStrikeMs).Add(ms);
            pane.GetComponents(shapes);
            // A net change in mesh colliders: a strike that adds two and removes one reads 1.
            prismsPerStrike.Add(shapes.Count - shapesBefore);
            if (!isGlass)
            {
                notGlass++;
            }
            // Taking the pane out keeps later picks on panes that still have glass. The early
            // return also skips the rim rebuild, so there are fewer rim samples than strikes once
            // panes are cleared.
            if (gone || !glass)
            {
                cleared++;
                panes.RemoveAt(at);
                return;
            }
            // Each set bit counts as one exposed side, so a word of binary 1011 adds 3; a missing
            // array gives 0. The count is made before the clock starts, to stay out of the rim
            // time.
            int exposed = 0;
            foreach (uint w in glass!.exposedEdges ?? [])
            {
                exposed += BitOperations.PopCount(w);
            }
            long r0 = Stopwatch.GetTimestamp();
            glass.UpdateEdges();
            rimMs.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
            rimEdges.Add(exposed);
        }

        // Splinter bursts timed alone, far from the panes, as a shot's strike throws them on an 84-cell pane.
        private void EmitAlone()
        {
            // The height of 1.2 m matches that of a pane's middle above the ground, 0.5 plus half
            // of 1.4.
            var at = new Vector3(-60f, GroundAt(-60f, 60f) + 1.2f, 60f);
            for (int i = 0; i < EmitCalls; i++)
            {
                float damage = 4f + 36f * (float)random.NextDouble();
                long t0 = Stopwatch.GetTimestamp();
                GlassShards.Emit(null, at, -Vector3.UnitZ, damage, 84);
                emitMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        /// <summary>
        /// The cells the strike's two passes will examine, counted the way the strike walks its blocks: first every
        /// unbroken cell of a block that may hold a nearer cell than the best so far, then every unbroken cell of the
        /// struck pane in a block within the radius of the strike's centre.
        /// </summary>
        private void CountMeasured(BreakableGlass glass, Vector3 point, float damage, bool blast)
        {
            var cells = glass.triangles;
            var blocks = glass.cellBlocks;
            if (blocks is null || cells.Count == 0 || glass.live == 0)
            {
                return;
            }
            // Grows to twice the need, so 84 cells give room for 168. Only the part in use is
            // cleared, which is enough because no index beyond the cell count is read.
            if (seen.Length < cells.Count)
            {
                seen = new bool[cells.Count * 2];
            }
            Array.Clear(seen, 0, cells.Count);
            var m = glass.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inverse);
            // The strike point in the pane's own space. Differences from it are taken there and
            // turned by m before measuring, so the distances are in world units even on a scaled
            // pane.
            var p = Vector3.Transform(point, inverse);
            // The same matrix with the signs dropped from its upper 3 × 3 part, while the
            // translation row keeps its own; BlockDistance takes it along with m.
            var a = new Matrix4x4(
                MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13), m.M14,
                MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23), m.M24,
                MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33), m.M34,
                m.M41, m.M42, m.M43, m.M44);
            // A squared distance. Starting at infinity lets the first block through, and each
            // nearer cell then tightens the bound that later blocks must meet.
            float best = float.PositiveInfinity;
            int nearest = -1, first = 0, second = 0, distinct = 0;
            for (int k = 0; k < blocks.Length; k++)
            {
                // Written as a negated comparison so that a NaN distance skips the block, which a
                // plain greater-than test would let through. A block exactly at the bound is still
                // examined.
                if (!(BreakableGlass.BlockDistance(blocks[k], p, m, a) <= best))
                {
                    continue;
                }
                // The last block may be partly filled, so its end is cut to the cell count.
                int end = Math.Min((k + 1) * BreakableGlass.CellsPerBlock, cells.Count);
                for (int i = k * BreakableGlass.CellsPerBlock; i < end; i++)
                {
                    if (cells[i].broken)
                    {
                        continue;
                    }
                    // Counts the cells measured, not those that proved nearer. The seen marks let
                    // the second pass add to distinct just the cells this pass did not reach.
                    first++;
                    if (!seen[i])
                    {
                        seen[i] = true;
                        distinct++;
                    }
                    int f = cells[i].first;
                    float s = SceneryHitGeometry.DistanceToFaceSquared(
                        Vector3.TransformNormal(glass.vertices[f].position - p, m),
                        Vector3.TransformNormal(glass.vertices[f + 1].position - p, m),
                        Vector3.TransformNormal(glass.vertices[f + 2].position - p, m));
                    // Being strict, the test leaves a tie with the cell found earlier.
                    if (s < best)
                    {
                        best = s;
                        nearest = i;
                    }
                }
            }
            if (nearest < 0)
            {
                return;
            }
            float r = BreakableGlass.StrikeRadius(damage, blast);
            // The bound is squared: 0.01 stands for a distance of 0.1. A point 0.05 off the glass
            // (0.0025) is its own centre, while one 0.2 off (0.04) moves the centre to the nearest
            // cell's middle.
            var q = best < 0.01f ? p : cells[nearest].center;
            int pane = cells[nearest].pane;
            for (int k = 0; k < blocks.Length; k++)
            {
                if (!(BreakableGlass.BlockDistance(blocks[k], q, m, a) <= r * r))
                {
                    continue;
                }
                int end = Math.Min((k + 1) * BreakableGlass.CellsPerBlock, cells.Count);
                for (int i = k * BreakableGlass.CellsPerBlock; i < end; i++)
                {
                    // Cells of another pane in the same component are passed over here, though the
                    // first pass counts them.
                    if (cells[i].broken || cells[i].pane != pane)
                    {
                        continue;
                    }
                    second++;
                    if (!seen[i])
                    {
                        seen[i] = true;
                        distinct++;
                    }
                }
            }
            // Shares are of all cells, broken ones included. With 84 cells, 30 in the first pass
            // and 20 in the second, 12 of them already seen, distinct is 38: the shares are 0.357
            // and 0.238, but 0.452 together and not their sum.
            nearestShare.Add((double)first / cells.Count);
            radiusShare.Add((double)second / cells.Count);
            measuredShare.Add((double)distinct / cells.Count);
        }

        private static void Spread(Report report, string name, List<double> samples, string unit)
        {
            var (median, p95) = Report.Spread(samples);
            report.Add($"{name}_median", median, unit);
            report.Add($"{name}_p95", p95, unit);
        }

        /// <summary>
        /// Maxima and means are guarded because Max and Average throw on an empty list; NaN then
        /// marks a figure without samples.
        /// </summary>
        public void Write(Report report)
        {
            report.Add("panes", Panes, "count");
            report.Add("strikes", strikesFired, "count");
            report.Add("panes_built", buildMs.Count, "count");
            Spread(report, "build_ms", buildMs, "ms");
            report.Add("build_ms_max", buildMs.Count > 0 ? buildMs.Max() : double.NaN, "ms");
            report.Add("build_cells_median", Report.Spread(buildCells).Median, "count");
            report.Add("build_cells_max", buildCells.Count > 0 ? buildCells.Max() : double.NaN, "count");
            report.Add("first_shots", firstShotMs.Count, "count");
            Spread(report, "first_shot_ms", firstShotMs, "ms");
            report.Add("later_shots", laterShotMs.Count, "count");
            Spread(report, "later_shot_ms", laterShotMs, "ms");
            report.Add("first_blasts", firstBlastMs.Count, "count");
            Spread(report, "first_blast_ms", firstBlastMs, "ms");
            report.Add("later_blasts", laterBlastMs.Count, "count");
            Spread(report, "later_blast_ms", laterBlastMs, "ms");
            // Copies the first list before adding the others, so the separate figures stay
            // untouched.
            var all = new List<double>(firstShotMs);
            all.AddRange(laterShotMs);
            all.AddRange(firstBlastMs);
            all.AddRange(laterBlastMs);
            Spread(report, "strike_ms", all, "ms");
            report.Add("strike_ms_max", all.Count > 0 ? all.Max() : double.NaN, "ms");
            Spread(report, "strike_bytes", strikeBytes, "bytes");
            Spread(report, "cells_measured_share", measuredShare, "ratio");
            report.Add("cells_measured_share_max", measuredShare.Count > 0 ? measuredShare.Max() : double.NaN, "ratio");
            report.Add("cells_measured_share_mean", measuredShare.Count > 0 ? measuredShare.Average() : double.NaN, "ratio");
            Spread(report, "nearest_pass_share", nearestShare, "ratio");
            Spread(report, "radius_pass_share", radiusShare, "ratio");
            report.Add("strikes_dropping_nothing", quietStrikeMs.Count, "count");
            Spread(report, "strike_ms_dropping_nothing", quietStrikeMs, "ms");
            report.Add("strikes_dropping_pieces", droppingStrikeMs.Count, "count");
            Spread(report, "strike_ms_dropping_pieces", droppingStrikeMs, "ms");
            Spread(report, "pieces_dropped_per_strike", fragmentsPerStrike, "count");
            report.Add("pieces_dropped_per_strike_mean", fragmentsPerStrike.Count > 0 ? fragmentsPerStrike.Average() : double.NaN, "count");
            Spread(report, "prisms_added_per_strike", prismsPerStrike, "count");
            Spread(report, "splinter_burst_alone_ms", emitMs, "ms");
            report.Add("rim_rebuilds", rimMs.Count, "count");
            Spread(report, "rim_ms", rimMs, "ms");
            report.Add("rim_exposed_sides_median", Report.Spread(rimEdges).Median, "count");
            report.Add("panes_cleared", cleared, "count");
            report.Add("strikes_not_glass", notGlass, "count");
            report.Add("live_splinters_median", Report.Spread(liveDuring).Median, "count");
            report.Add("live_splinters_max", liveDuring.Count > 0 ? liveDuring.Max() : double.NaN, "count");
            // Takes the last sample, from the frame that ended the after phase.
            report.Add("live_splinters_after_3s", liveAfter.Count > 0 ? liveAfter[^1] : double.NaN, "count");
            report.Add("glass_fragments", SceneryBroken.glassFragments, "count");
            report.Add("glass_cells_broken", SceneryBroken.glassCellsBroken, "count");
            Spread(report, "frame_ms_strikes", frameMs, "ms");
            Spread(report, "frame_ms_before", settleFrameMs, "ms");
            report.AddText("error", error, "text");
            // Tested after all figures are added, so a failed run still reports what it measured.
            // Ending early counts as failure, and so does a single strike that TryHit did not take
            // as glass.
            if (error is not null || phase != Phase.Done || notGlass > 0)
            {
                Report.Fail();
            }
        }
    }
}
