/*
 * Runs a self-contained battle and turns its frames into report figures. Run hands Measure to
 * CleanState.Run, since Measure changes much static state: physics, settings, the performance
 * tier, the AI switch and the profiler. Measure builds the ground and the grid, lets
 * PerceptionDecisionBench.Block create the units through Rifleman, then steps the frame loop
 * itself, first unmeasured through Frames and then in its own timed loop. Timings come from
 * profiler markers and a stopwatch, counts from differences of running totals.
 */
using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Hit-scan fire: two blocks of 1,000 riflemen 40 m apart on the field map's terrain, every one in range of the
/// other line, with "ballistics" 0 (rays). Each rifleman has a body capsule, a target point, the unit AI with its
/// aim, health too large to run out, an animator and an automatic rifle whose muzzle faces the enemy line. After
/// 5 s of battle 300 frames are measured: milliseconds of the shots (the late-step commits with their rays,
/// dispatch and tracer starts), of the damage dispatch alone and of the tracers' step, rays, shots and hits per
/// frame, the whole frame and the bytes allocated per frame.
/// </summary>
internal static class FireBench
{
    private const float Step = 1f / 60f;
    private const int PerTeam = 1000, WarmupFrames = 300, MeasuredFrames = 300;
    /// <summary>
    /// Game time in seconds given to the frame loop. Frames and the measured loop both advance it,
    /// so time runs on without a jump between them; Measure sets it back to zero first.
    /// </summary>
    private static float clock;

    public static void Run(Report report) => CleanState.Run(() => Measure(report));

    private static void Measure(Report report)
    {
        clock = 0f;
        int errors = 0;
        // Counts into a captured local from here on, so errors logged during set-up and warm-up
        // are reported too.
        Log.MessageLogged += (level, _) => errors += level == LogLevel.Error ? 1 : 0;
        // Keeps physics on the calling thread, the only one whose allocations are counted below.
        Physics.MultiThreaded = false;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        GameSettings.Initialize(false);
        GameSettings.SetValue("ballistics", 0f);
        BallisticsToggle.ballisticsOn = false;
        BulletTracer.Build(new SceneObject("BulletTracerSettings")).bulletSpeed = 400f;
        var ground = PlacementBenchScene.Build(out bool onTerrain);
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(ground.Centre - new Vector3(300f, 100f, 300f), ground.Centre + new Vector3(300f, 100f, 300f)));
        var units = new List<AI>(2 * PerTeam);
        // The offsets -20 and 20 make the 40 m gap, and the yaws 0 and 180 turn the blocks toward
        // each other. Each block hates the other's team.
        PerceptionDecisionBench.Block(units, ground, PerTeam, AiEnums.Team.Team1, AiEnums.Team.Team2, -20f, 0f, Rifleman);
        PerceptionDecisionBench.Block(units, ground, PerTeam, AiEnums.Team.Team2, AiEnums.Team.Team1, 20f, 180f, Rifleman);
        Physics.SyncTransforms();
        Frames(2);
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        // 300 steps of 1/60 s are the 5 s of battle, run before the profiler is switched on.
        Frames(WarmupFrames);

        Profiler.Enabled = true;
        // The lists get their full capacity now: frameMs grows by an entry before the frame's
        // bytes are read, and a resize there would count as the frame's allocation.
        var shotMs = new List<double>(MeasuredFrames);
        var dispatchMs = new List<double>(MeasuredFrames);
        var tracerMs = new List<double>(MeasuredFrames);
        var frameMs = new List<double>(MeasuredFrames);
        double rays = 0, shots = 0, hits = 0, bytes = 0;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            // Emptied before each frame, so the markers read after it hold that frame alone.
            Profiler.Clear();
            long raysBefore = RaycastWeapon.RaysCast, shotsBefore = RaycastWeapon.ShotsFired, hitsBefore = Health.HitsTaken;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The clock is advanced before it is passed, so the frame receives the time at the end
            // of its step.
            FrameLoop.RunFrame(Step, clock += Step);
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            rays += RaycastWeapon.RaysCast - raysBefore;
            shots += RaycastWeapon.ShotsFired - shotsBefore;
            hits += Health.HitsTaken - hitsBefore;
            shotMs.Add(Stats("Sorvik.Weapons.AiShotCommit"));
            dispatchMs.Add(Stats("Sorvik.Combat.DamageDispatch"));
            tracerMs.Add(Stats("Sorvik.Weapons.BulletTracers"));
        }
        Profiler.Enabled = false;
        Add(report, "shots_ms", shotMs);
        Add(report, "dispatch_ms", dispatchMs);
        Add(report, "tracers_ms", tracerMs);
        Add(report, "frame_ms", frameMs);
        // Counts and bytes are means over the 300 frames, whereas the timings above are given as
        // median and 95th percentile.
        report.Add("rays_per_frame", rays / MeasuredFrames, "count");
        report.Add("shots_per_frame", shots / MeasuredFrames, "count");
        report.Add("hits_per_frame", hits / MeasuredFrames, "count");
        report.Add("alloc_bytes_per_frame", bytes / MeasuredFrames, "bytes");
        // Sampled once, after the last measured frame.
        report.Add("units_with_enemy", units.Count(u => u.hasEnemy), "count");
        report.Add("on_field_terrain", onTerrain ? 1 : 0, "bool");
        report.Add("errors_logged", errors, "count");
    }

    /// <summary>
    /// A marker without stats gives 0 ms, and that zero is kept as a sample: frames without shots
    /// pull the median down.
    /// </summary>
    private static double Stats(string marker) => Profiler.TryGetStats(marker, out _, out double ms) ? ms : 0.0;

    private static void Add(Report report, string name, List<double> values)
    {
        var (median, p95) = Report.Spread(values);
        report.Add(name + "_median", median, "ms");
        report.Add(name + "_p95", p95, "ms");
    }

    /// <summary>
    /// Builds one unit; Block calls it for each place in a formation. The yaw is in degrees.
    /// </summary>
    private static AI Rifleman(Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yaw)
    {
        var root = new SceneObject("Rifleman");
        // Stays inactive until the parts below refer to one another, so no component goes live
        // half wired.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var chest = PerceptionDecisionBench.Child(root, "Chest", new Vector3(0f, 1.2f, 0f));
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var ai = root.AddComponent<AI>();
        var health = root.AddComponent<Health>();
        // At 30 damage a hit this lasts for over 33 million hits, so the number of units fighting
        // stays the same.
        health.health = 1e9f;
        health.ai = ai;
        ai.health = health;
        ai.selfTarget = tp;
        ai.hate = hates;
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        ai.aiTrainingLevel = 1f;
        var animator = root.AddComponent<Animator>();
        ai.anim = animator;
        var aim = root.AddComponent<AiAim>();
        aim.aiHead = PerceptionDecisionBench.Child(root, "Head", new Vector3(0f, 1.7f, 0f)).Transform;
        ai.aimer = aim;
        var entity = root.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.Target;
        // The entity is a component of this same object and is also used by the AI, so the target
        // point does not own it.
        tp.BindSpatialGridEntity(entity, ownsEntity: false);
        ai.selfGridEntity = entity;
        var wc = root.AddComponent<WeaponController>();
        wc.anim = animator;
        wc.ai = ai;
        wc.weaponHolderRight = PerceptionDecisionBench.Child(root, "Hand", new Vector3(0.2f, 1.4f, 0.3f)).Transform;
        var rifleObject = PerceptionDecisionBench.Child(root, "Rifle", new Vector3(0.2f, 1.4f, 0.3f));
        // Placed relative to the rifle: 0.3 + 0.8 puts it 1.1 m ahead of the unit's origin.
        var muzzle = PerceptionDecisionBench.Child(rifleObject, "Muzzle", new Vector3(0f, 0f, 0.8f));
        var rifle = rifleObject.AddComponent<Weapon>();
        rifle.range = true;
        // Leaves 20 m beyond the gap between the lines for the depth and width of the blocks.
        rifle.attackRange = 60f;
        rifle.useAimIK = muzzle.Transform;
        var gun = rifleObject.AddComponent<RaycastWeapon>();
        gun.barrelExit = muzzle.Transform;
        gun.automatic = true;
        gun.ammoClip = 30;
        gun.coolDown = 0.1f;
        gun.damage = 30f;
        gun.innacuracy = 20f;
        rifle.wc = wc;
        ai.wc = wc;
        ai.spawnWeapon = rifle;
        root.SetActive(true);
        // Set after activation, unlike the other fields, when the target point is already bound to
        // its grid entity.
        tp.team = team;
        return ai;
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Step, clock += Step);
        }
    }
}
