using System.Diagnostics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// Worn steel helmets under fire: 2 × 500 riflemen (American and German, both skins helmeted) 40 m apart on the
/// field map, firing simulated bullets, run twice: once with every unit wearing its helmet, once with the headgear
/// stripped. Half a second after Play every unit gets health that does not run out (its starting health, which
/// sets how hard its helmet is to knock off, stays), so the lines keep hitting each other; after a warm-up the hits
/// of 20 s are measured. Reports, for each run, bullet hits (those dealt and those helmets absorbed), milliseconds of
/// the bullets' contact commit per 1,000 hits and the bytes it allocated per hit; the ratio of the two runs' costs;
/// then for the worn run the pieces knocked off, the mean of those alive, the physics step with them and with them
/// switched off (their cost per step is the difference), and whether every piece judged (retired, or alive past the
/// bound) retired within the tier's clean-up delay plus its rest checks: three moving re-checks, three slide-offs
/// and the 20 s a piece without support below is waited for; and how many needed more than the first two kinds.
/// </summary>
internal static class HelmetsBench
{
    private const int PerTeam = 500, Seed = 27;
    private const int HoldAfter = 30, WarmupFrames = 600, MeasuredFrames = 1200, JudgeFrames = 1500, ToggleFrames = 300;
    private const string ContactCommitMarker = "Sorvik.DOTS.ProjectileContactCommit";

    public static void Run(Report report)
    {
        var worn = RunOne(wearHeadgear: true);
        var stripped = RunOne(wearHeadgear: false);
        worn.Write(report, "worn_");
        stripped.Write(report, "stripped_");
        report.Add("ms_per_1000_hits_ratio_worn_to_stripped", worn.MsPer1000Hits / stripped.MsPer1000Hits, "ratio");
        worn.WritePieces(report);
        if (worn.Error is not null || stripped.Error is not null || !worn.Done || !stripped.Done)
        {
            Report.Fail();
        }
    }

    private static Measure RunOne(bool wearHeadgear)
    {
        var run = new Measure(wearHeadgear);
        BattleBenchRunner.RunField("sorvik-bench-helmets-",
            () => BattleFormation.Write("field", BattleFormation.Rifles, BattleFormation.GermanRifles, PerTeam, gap: 40f, centreX: 0f, centreZ: -20f),
            Seed, run.Install);
        return run;
    }

    private enum Phase
    {
        Starting,
        Battle,
        Warmup,
        Measuring,
        Judging,
        PiecesOn,
        PiecesOff,
        Finished,
    }

    /// <summary>One knocked-off piece: when it left its wearer and when its physics retired (game seconds).</summary>
    private sealed class Piece(CharacterAttachmentHitPolicy policy, float detachedAt)
    {
        public readonly CharacterAttachmentHitPolicy Policy = policy;
        public readonly float DetachedAt = detachedAt;
        public float RetiredAt = float.NaN;

        // What its rest checks saw: the largest rest threshold, slide-offs off units, and whether it was ever unsupported.
        public float SleepVelocity;
        public int SlideOffs;
        public bool Airborne;
    }

    private sealed class Measure(bool wearHeadgear)
    {
        private readonly BattleStart start = new();
        private Phase phase;
        private int phaseFrames;
        private readonly List<AI> units = new(2 * PerTeam);
        private readonly List<CharacterAttachmentHitPolicy> headgear = new(2 * PerTeam);
        private readonly Dictionary<CharacterAttachmentHitPolicy, Piece> pieces = new(ReferenceEqualityComparer.Instance);
        private readonly List<Piece> alive = new(256);
        private long stepStart;
        private double stepMs;
        private int steps;
        private double onStepMs, offStepMs;
        private int onSteps, offSteps;
        private long hitsBefore, deflectionsBefore, swingsBefore;
        private double aliveSum;
        private int aliveSamples, piecesAtMeasureStart, piecesAtMeasureEnd, aliveAtToggle;
        private long lastCommitBytes, lastHits, lastKnockOffs;

        public string? Error;
        public bool Done => phase == Phase.Finished;
        public long Hits, Deflections, Swings, CommitCalls, CommitBytes;

        // The contact commit's bytes in measured frames without a knock-off (with their hits), and in those with one.
        public long SteadyBytes, SteadyHits, KnockOffBytes, KnockOffs;
        public double CommitMs;
        public double MsPer1000Hits => Hits > 0 ? CommitMs * 1000.0 / Hits : double.NaN;

        // A piece may lie still at its first rest check, or keep rolling through three moving re-checks (its
        // threshold grows 0.03, 0.045, 0.0675, 0.101) and be slid off a unit three times; a frame's slack for the
        // timed calls. One found without support below is re-checked for up to 20 s more before it counts as resting.
        private static float QuickBound => RuntimePerformanceProfile.PhysicsCleanupDelay + 3f * DetachedCharacterAttachmentPhysics.MovingRecheckDelay + 3f * 0.5f + 0.1f;

        private static float RetireBound => QuickBound + 20f;

        public void Install()
        {
            BattleBenchRunner.CatchErrors(text => Error ??= text);
            FrameLoop.InsertBefore(FrameSteps.Simulate, "Bench.StepStart", () => stepStart = Stopwatch.GetTimestamp());
            FrameLoop.InsertAfter(FrameSteps.Simulate, "Bench.StepEnd", () =>
            {
                stepMs += Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                steps++;
            });
            FrameLoop.InsertAfter(FrameSteps.EndOfFrame, "Bench.FrameEnd", FrameEnd);
        }

        private void FrameEnd()
        {
            phaseFrames++;
            if (phase >= Phase.Warmup)
            {
                TrackPieces();
            }
            switch (phase)
            {
                case Phase.Starting:
                    if (start.Step())
                    {
                        Next(Phase.Battle);
                    }
                    break;
                case Phase.Battle:
                    if (phaseFrames >= HoldAfter)
                    {
                        Hold();
                        Next(Phase.Warmup);
                    }
                    break;
                case Phase.Warmup:
                    if (phaseFrames >= WarmupFrames)
                    {
                        hitsBefore = Health.HitsTaken;
                        deflectionsBefore = HeadgearStats.Deflections;
                        swingsBefore = Sorvik.Weapons.MeleeWeapon.SwingsStarted;
                        piecesAtMeasureStart = pieces.Count;
                        Profiler.Clear();
                        Profiler.Enabled = true;
                        lastCommitBytes = 0;
                        lastHits = hitsBefore + deflectionsBefore;
                        lastKnockOffs = HeadgearStats.KnockedOff;
                        Next(Phase.Measuring);
                    }
                    break;
                case Phase.Measuring:
                    aliveSum += alive.Count;
                    aliveSamples++;
                    SplitCommitBytes();
                    if (phaseFrames >= MeasuredFrames)
                    {
                        Profiler.TryGetStats(ContactCommitMarker, out CommitCalls, out CommitMs, out CommitBytes);
                        Profiler.Enabled = false;
                        Hits = Health.HitsTaken - hitsBefore + HeadgearStats.Deflections - deflectionsBefore;
                        Deflections = HeadgearStats.Deflections - deflectionsBefore;
                        Swings = Sorvik.Weapons.MeleeWeapon.SwingsStarted - swingsBefore;
                        piecesAtMeasureEnd = pieces.Count;
                        if (wearHeadgear)
                        {
                            Next(Phase.Judging);
                        }
                        else
                        {
                            Finish();
                        }
                    }
                    break;
                case Phase.Judging:
                    // The fight goes on while the pieces knocked off so far come to rest and retire.
                    if (phaseFrames >= JudgeFrames)
                    {
                        stepMs = 0;
                        steps = 0;
                        Next(Phase.PiecesOn);
                    }
                    break;
                case Phase.PiecesOn:
                    if (phaseFrames >= ToggleFrames)
                    {
                        onStepMs = stepMs;
                        onSteps = steps;
                        aliveAtToggle = alive.Count;
                        SwitchOffLivePieces();
                        stepMs = 0;
                        steps = 0;
                        Next(Phase.PiecesOff);
                    }
                    break;
                case Phase.PiecesOff:
                    // Pieces knocked off meanwhile are switched off as they come.
                    SwitchOffLivePieces();
                    if (phaseFrames >= ToggleFrames)
                    {
                        offStepMs = stepMs;
                        offSteps = steps;
                        Finish();
                    }
                    break;
            }
        }

        // This frame's contact-commit bytes go to the steady figure when no piece was knocked off in it.
        private void SplitCommitBytes()
        {
            Profiler.TryGetStats(ContactCommitMarker, out _, out _, out long bytes);
            long hits = Health.HitsTaken + HeadgearStats.Deflections, knocked = HeadgearStats.KnockedOff;
            if (knocked == lastKnockOffs)
            {
                SteadyBytes += bytes - lastCommitBytes;
                SteadyHits += hits - lastHits;
            }
            else
            {
                KnockOffBytes += bytes - lastCommitBytes;
                KnockOffs += knocked - lastKnockOffs;
            }
            lastCommitBytes = bytes;
            lastHits = hits;
            lastKnockOffs = knocked;
        }

        private void Finish()
        {
            Next(Phase.Finished);
            Application.Quit();
        }

        // Every unit outlasts the bullets; its helmet is worn (or stripped) from now on.
        private void Hold()
        {
            // The starting health is taken from the health before the first hit: fixed now, at the unit's own.
            BattleBenchRunner.HoldUnits(units);
            LoadedScenes.CollectComponents(headgear, includeInactive: true);
            headgear.RemoveAll(static p => !p.IsHeadgear || p.DetachedFromActor || p.Transform.Root.SceneObject.GetComponent<Health>() is null);
            foreach (var policy in headgear)
            {
                policy.ResetKnockOffHealthDifficulty();
                policy.SceneObject.SetActive(wearHeadgear);
                CharacterAttachmentHitPolicy.SetSkinChoiceSelected(policy.Transform, wearHeadgear);
            }
            if (units.Count != 2 * PerTeam || headgear.Count < units.Count)
            {
                Error ??= $"{units.Count} units with {headgear.Count} headgear pieces were found";
            }
        }

        // Notes the pieces newly knocked off and the retirement of those whose physics is gone.
        private void TrackPieces()
        {
            float now = Time.TimeSinceLevelLoad;
            foreach (var policy in headgear)
            {
                if (policy.DetachedFromActor && !pieces.ContainsKey(policy))
                {
                    var piece = new Piece(policy, now);
                    pieces.Add(policy, piece);
                    alive.Add(piece);
                }
            }
            for (int i = alive.Count - 1; i >= 0; i--)
            {
                var piece = alive[i];
                if (!piece.Policy || PhysicsOf(piece.Policy) is not { } physics)
                {
                    piece.RetiredAt = now;
                    alive.RemoveAt(i);
                    continue;
                }
                piece.SleepVelocity = Math.Max(piece.SleepVelocity, physics.sleepVelocity);
                piece.SlideOffs = Math.Max(piece.SlideOffs, physics.slideOffs);
                piece.Airborne |= physics.airborneSince >= 0f;
            }
        }

        private static DetachedCharacterAttachmentPhysics? PhysicsOf(CharacterAttachmentHitPolicy policy)
        {
            for (var t = policy.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>() is { } physics && physics)
                {
                    return physics;
                }
            }
            return null;
        }

        private void SwitchOffLivePieces()
        {
            foreach (var piece in alive)
            {
                if (PhysicsOf(piece.Policy) is { } physics && physics.SceneObject.ActiveSelf)
                {
                    physics.SceneObject.SetActive(false);
                }
            }
        }

        private void Next(Phase next)
        {
            phase = next;
            phaseFrames = 0;
        }

        public void Write(Report report, string prefix)
        {
            report.Add(prefix + "bullet_hits", Hits, "count");
            report.Add(prefix + "hits_absorbed", Deflections, "count");
            report.Add(prefix + "melee_swings", Swings, "count");
            report.Add(prefix + "contact_commit_steps", CommitCalls, "count");
            report.Add(prefix + "ms_per_1000_hits", MsPer1000Hits, "ms");
            report.Add(prefix + "alloc_bytes_per_hit", Hits > 0 ? (double)CommitBytes / Hits : double.NaN, "bytes");
            report.Add(prefix + "alloc_bytes_per_hit_steady", SteadyHits > 0 ? (double)SteadyBytes / SteadyHits : double.NaN, "bytes");
            if (KnockOffs > 0)
            {
                report.Add(prefix + "alloc_bytes_per_knock_off", (double)KnockOffBytes / KnockOffs, "bytes");
            }
            report.AddText(prefix + "error", Error, "text");
        }

        public void WritePieces(Report report)
        {
            // A piece is judged once it retired or has lived past the bound; one still alive within it is not yet.
            int judged = 0, late = 0, slow = 0, lateAirborne = 0, lateSlid = 0, lateRolling = 0;
            double longest = 0;
            float end = Time.TimeSinceLevelLoad;
            foreach (var piece in pieces.Values)
            {
                bool retired = !float.IsNaN(piece.RetiredAt);
                double life = (retired ? piece.RetiredAt : end) - piece.DetachedAt;
                if (!retired && life <= RetireBound)
                {
                    continue;
                }
                judged++;
                longest = Math.Max(longest, life);
                late += life > RetireBound ? 1 : 0;
                if (life > QuickBound)
                {
                    slow++;
                    lateAirborne += piece.Airborne ? 1 : 0;
                    lateSlid += piece.SlideOffs > 0 ? 1 : 0;
                    lateRolling += piece.SleepVelocity > DetachedCharacterAttachmentPhysics.InitialSleepVelocity * 1.5f * 1.5f * 1.5f * 1.01f ? 1 : 0;
                }
            }
            report.Add("knocked_off_in_measured_window", piecesAtMeasureEnd - piecesAtMeasureStart, "count");
            report.Add("knocked_off_total", pieces.Count, "count");
            report.Add("knocked_off_alive_mean", aliveSamples > 0 ? aliveSum / aliveSamples : double.NaN, "count");
            report.Add("knocked_off_alive_at_physics_toggle", aliveAtToggle, "count");
            double on = onSteps > 0 ? onStepMs / onSteps : double.NaN, off = offSteps > 0 ? offStepMs / offSteps : double.NaN;
            report.Add("physics_step_ms_with_pieces", on, "ms");
            report.Add("physics_step_ms_pieces_off", off, "ms");
            report.Add("knocked_off_physics_ms_per_step", on - off, "ms");
            report.Add("retire_bound", RetireBound, "s");
            report.Add("pieces_judged", judged, "count");
            report.Add("longest_piece_life", longest, "s");
            report.Add("pieces_late", late, "count");
            report.AddBool("all_pieces_retired_within_bound", late == 0);
            // Those that took longer than the bound without the unsupported wait, and what their checks saw.
            report.Add("quick_bound", QuickBound, "s");
            report.Add("pieces_past_quick_bound", slow, "count");
            report.Add("pieces_past_quick_bound_once_unsupported", lateAirborne, "count");
            report.Add("pieces_past_quick_bound_slid_off_a_unit", lateSlid, "count");
            report.Add("pieces_past_quick_bound_past_three_moving_rechecks", lateRolling, "count");
        }
    }
}
