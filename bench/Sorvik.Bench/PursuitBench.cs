using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Bench;

/// <summary>
/// Pursuit traversal, headless, in three parts.
/// Hosts: 2,000 armed units of two teams that may use pursuit traversal run real frames; after each frame every
/// unit's pursuit host step (intent, stall test, the motor's tick and the discovery queue when it has a motor) runs
/// once more under the stopwatch. Figures: µs per unit (median, p95) and bytes allocated per frame.
/// Motors: 64 crate courses (a floor and a 1 m crate each, 12 m apart) with one motor each, driven by a host that
/// writes poses straight onto the root. Each motor is given the crate-top landing through the acceptance routine
/// and owns movement from then on: it approaches, turns, climbs, lands and walks; a motor that stands on its crate
/// is put back on the floor and given the crate again, and a motor whose candidate was refused (the frame's queries
/// ran out) is offered it again. Figures: ms per frame of all 64 ticks (median, p95), the
/// physics queries spent per frame (median and peak, beside the 256 budget), climbs completed, bytes per frame.
/// Then the town course (<see cref="PursuitTownCourse"/>): the whole game, 200 swordsmen against riflemen up on the
/// goods yard's crates, wall and platform.
/// </summary>
internal static class PursuitBench
{
    private const int Units = 2000, Motors = 64;
    private const int WarmupFrames = 30, Frames = 300;
    private const float Step = 1f / 30f;

    private static float clock;
    private static long tickBytes;

    public static void Run(Report report)
    {
        CleanState.Run(() => Hosts(report));
        CleanState.Run(() => MotorCourse(report));
        PursuitTownCourse.Run(report);
    }

    private static void Hosts(Report report)
    {
        clock = 0f;
        GameSettings.Initialize(false);
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        var units = new AI[Units];
        for (int i = 0; i < Units; i++)
        {
            units[i] = Unit(i);
        }
        GameState.DisableEditingMode();
        for (int f = 0; f < WarmupFrames; f++)
        {
            NextFrame();
            StepHosts(units);
        }
        var perUnit = new List<double>(Frames);
        long bytes = 0;
        var watch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            NextFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            StepHosts(units);
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            perUnit.Add(watch.Elapsed.TotalMilliseconds * 1000.0 / Units);
        }
        int owning = 0;
        for (int i = 0; i < Units; i++)
        {
            owning += units[i].PursuitTraversalOwnsMovement ? 1 : 0;
        }
        var (median, p95) = Report.Spread(perUnit);
        report.Add("host_units", Units, "count");
        report.Add("host_motors", AI.PursuitCounts.Motors, "count");
        report.Add("host_owning", owning, "count");
        report.Add("host_step_us_per_unit_median", median, "us");
        report.Add("host_step_us_per_unit_p95", p95, "us");
        report.Add("host_allocated_bytes_per_frame", bytes / (double)Frames, "bytes");
    }

    // PERF: a plain loop over the array, no per-frame allocation in the bench itself.
    private static void StepHosts(AI[] units)
    {
        for (int i = 0; i < units.Length; i++)
        {
            units[i].UpdatePursuitTraversal();
        }
    }

    private static AI Unit(int i)
    {
        var root = new SceneObject("Unit " + i);
        // Two ranks of 1,000 facing each other 30 m apart, 1.5 m between neighbours.
        int team = i % 2;
        root.Transform.Position = new Vector3(i / 2 % 50 * 1.5f, 0f, i / 100 * 1.5f + team * 30f);
        var tp = root.AddComponent<TargetPoint>();
        var ai = root.AddComponent<AI>();
        ai.selfTarget = tp;
        ai.health = root.AddComponent<Health>();
        ai.wc = root.AddComponent<WeaponController>();
        var rifle = new SceneObject("Rifle " + i).AddComponent<Weapon>();
        rifle.range = true;
        ai.spawnWeapon = rifle;
        ai.pursuitTraversalEnabled = true;
        tp.team = team == 0 ? AiEnums.Team.Team1 : AiEnums.Team.Team2;
        ai.hate = [team == 0 ? AiEnums.Team.Team2 : AiEnums.Team.Team1];
        return ai;
    }

    private sealed class CourseHost(Transform root) : IPursuitTraversalHost
    {
        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = new PursuitTraversalCapsule { Radius = 0.3f, Height = 1.8f, SupportRadius = 0.3f, GuidanceHeight = 1.8f };
            return true;
        }

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = 2f;
            stopDistance = 0.5f;
            return true;
        }

        public bool IsActorCollider(Collider? collider) => collider is null || collider.Transform.IsChildOf(root);

        public bool TryAcquireMovement() => true;

        public void HoldMovement()
        {
        }

        public void WritePose(Vector3 position, Quaternion rotation) => root.SetPositionAndRotation(position, rotation);

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance) => false;

        public bool TryBeginTraversalAnimation(bool ascent) => true;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }

        public void EndTraversalAnimation(bool terminal)
        {
        }
    }

    private sealed class Course
    {
        public required PursuitTraversalMotor Motor;
        public required Transform Root;
        public required BoxCollider Crate;
        public required Vector3 Start, Landing, Target;
    }

    private static void MotorCourse(Report report)
    {
        clock = 0f;
        Application.IsPlaying = true;
        var courses = new Course[Motors];
        for (int i = 0; i < Motors; i++)
        {
            var origin = new Vector3(i % 8 * 12f, 0f, i / 8 * 12f);
            Box("Floor", origin + new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            var crate = Box("Crate", origin + new Vector3(0f, 0.5f, 2f), new Vector3(2f, 1f, 2f));
            var root = new SceneObject("Unit " + i).Transform;
            var start = origin + new Vector3(0f, 0.0075f, 0.4f);
            root.Position = start;
            var motor = new PursuitTraversalMotor(root, new CourseHost(root), (uint)i + 1u);
            courses[i] = new Course
            {
                Motor = motor, Root = root, Crate = crate, Start = start,
                Landing = origin + new Vector3(0f, 1f, 1.6f), Target = origin + new Vector3(0f, 1f, 2.5f),
            };
        }
        NextFrame();
        for (int i = 0; i < Motors; i++)
        {
            Restart(courses[i]);
        }
        int climbs = 0;
        for (int f = 0; f < WarmupFrames; f++)
        {
            NextFrame();
            climbs += TickMotors(courses);
        }
        climbs = 0;
        tickBytes = 0;
        var ms = new List<double>(Frames);
        var queries = new List<double>(Frames);
        int queriesPeak = 0;
        long bytes = 0;
        var watch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            NextFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            climbs += TickMotors(courses);
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            ms.Add(watch.Elapsed.TotalMilliseconds);
            int spent = PursuitQueryBudget.FrameSpent;
            queries.Add(spent);
            queriesPeak = Math.Max(queriesPeak, spent);
        }
        int owning = 0;
        for (int i = 0; i < Motors; i++)
        {
            owning += courses[i].Motor.OwnsMovement ? 1 : 0;
        }
        var (median, p95) = Report.Spread(ms);
        var (qMedian, _) = Report.Spread(queries);
        report.Add("motors", Motors, "count");
        report.Add("motors_owning", owning, "count");
        report.Add("motor_ticks_ms_median", median, "ms");
        report.Add("motor_ticks_ms_p95", p95, "ms");
        report.Add("queries_peak_per_frame", queriesPeak, "count");
        report.Add("queries_median_per_frame", qMedian, "count");
        report.Add("query_budget", 256, "count");
        report.Add("climbs_completed", climbs, "count");
        report.Add("motor_tick_allocated_bytes_per_frame", tickBytes / (double)Frames, "bytes");
        report.Add("motor_allocated_bytes_per_frame_with_candidates", bytes / (double)Frames, "bytes");
    }

    // Ticks every motor once; a motor standing on its crate is sent back to the floor for another climb.
    private static int TickMotors(Course[] courses)
    {
        int climbs = 0;
        for (int i = 0; i < courses.Length; i++)
        {
            var c = courses[i];
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.Motor.Tick(Step, true, c.Target);
            tickBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (c.Motor.Phase == PursuitTraversalMotorPhase.Supported && c.Motor.HistoryCount > 0)
            {
                climbs++;
                c.Motor.ResetLifetime(false);
                Restart(c);
            }
            else if (!c.Motor.OwnsMovement)
            {
                // A candidate refused for want of queries is offered again in a later frame.
                Restart(c);
            }
        }
        return climbs;
    }

    private static void Restart(Course c)
    {
        c.Root.SetPositionAndRotation(c.Start, Quaternion.Identity);
        c.Motor.ReadCapsule();
        if (Physics.Raycast(c.Start + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f))
        {
            c.Motor.TryCandidate(under, c.Landing, c.Crate, false, false, Vector3.Zero);
        }
    }

    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        return collider;
    }

    private static void NextFrame()
    {
        clock += Step;
        FrameLoop.RunFrame(Step, clock);
    }
}
