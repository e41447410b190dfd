using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// Standing riflemen deciding on the field map's terrain: two blocks of 1,000 and then of 5,000 units 60 m
/// apart facing each other, with a spatial grid over the map, first with "ai_omniscience" on and then off. Each
/// unit is a body capsule, eyes, a target point, the unit AI with its aim and grid entity, health and a weapon
/// controller holding a rifle. After 5 s of battle (every unit engaged) 300 frames are measured: the frame's
/// milliseconds (only units live in the scene, so this is the cost of all unit steps), sight rays, encounter
/// scans, acquisition searches and fast-lane re-checks per frame and the bytes allocated per frame.
/// </summary>
internal static class PerceptionDecisionBench
{
    private const float Step = 1f / 60f;
    private const int WarmupFrames = 300, MeasuredFrames = 300;
    private static float clock;

    public static void Run(Report report)
    {
        foreach (int perTeam in new[] { 1000, 5000 })
        {
            foreach (bool omniscience in new[] { true, false })
            {
                CleanState.Run(() => Measure(report, perTeam, omniscience));
            }
        }
    }

    private static void Measure(Report report, int perTeam, bool omniscience)
    {
        clock = 0f;
        int errors = 0;
        Log.MessageLogged += (level, _) => errors += level == LogLevel.Error ? 1 : 0;
        Physics.MultiThreaded = false;
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        GameSettings.Initialize(false);
        GameSettings.SetValue("ai_omniscience", omniscience ? 1f : 0f);
        var ground = PlacementBenchScene.Build(out bool onTerrain);
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(ground.Centre - new Vector3(300f, 100f, 300f), ground.Centre + new Vector3(300f, 100f, 300f)));
        var units = new List<AI>(2 * perTeam);
        Block(units, ground, perTeam, AiEnums.Team.Team1, AiEnums.Team.Team2, -30f, 0f);
        Block(units, ground, perTeam, AiEnums.Team.Team2, AiEnums.Team.Team1, 30f, 180f);
        Physics.SyncTransforms();
        Frames(2);
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        Frames(WarmupFrames);

        var ms = new List<double>(MeasuredFrames);
        double rays = 0, encounter = 0, acquisition = 0, fastLane = 0, bytes = 0;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            long raysBefore = AI.SightRaysCast;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame(Step, clock += Step);
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
            rays += AI.SightRaysCast - raysBefore;
            encounter += AI.encounterAwarenessScansThisFrame;
            acquisition += AI.targetAcquisitionScansThisFrame;
            fastLane += AI.fastLaneLosChecksThisFrame;
        }
        int engaged = units.Count(u => u.hasEnemy);
        string tag = $"{perTeam * 2}_units_omniscience_{(omniscience ? "on" : "off")}";
        var (median, p95) = Report.Spread(ms);
        report.Add($"frame_ms_median_{tag}", median, "ms");
        report.Add($"frame_ms_p95_{tag}", p95, "ms");
        report.Add($"sight_rays_per_frame_{tag}", rays / MeasuredFrames, "count");
        report.Add($"encounter_scans_per_frame_{tag}", encounter / MeasuredFrames, "count");
        report.Add($"acquisition_scans_per_frame_{tag}", acquisition / MeasuredFrames, "count");
        report.Add($"fast_lane_checks_per_frame_{tag}", fastLane / MeasuredFrames, "count");
        report.Add($"alloc_bytes_per_frame_{tag}", bytes / MeasuredFrames, "bytes");
        report.Add($"units_with_enemy_{tag}", engaged, "count");
        report.Add($"on_field_terrain_{tag}", onTerrain ? 1 : 0, "bool");
        report.Add($"errors_logged_{tag}", errors, "count");
    }

    // A block of riflemen 1.5 m apart, 50 to a row, centred on the ground centre plus (0, z), facing yaw degrees.
    private static void Block(List<AI> units, PlacementBenchScene.Ground ground, int count, AiEnums.Team team, AiEnums.Team enemy, float z, float yaw) =>
        Block(units, ground, count, team, enemy, z, yaw, Rifleman);

    /// <summary>A block of units made by <paramref name="make"/> (position, team, hated teams, yaw), laid out as above.</summary>
    internal static void Block(List<AI> units, PlacementBenchScene.Ground ground, int count, AiEnums.Team team, AiEnums.Team enemy, float z, float yaw,
        Func<Vector3, AiEnums.Team, AiEnums.Team[], float, AI> make)
    {
        const int perRow = 50;
        var hates = new[] { enemy };
        float depth = Math.Sign(z);
        for (int i = 0; i < count; i++)
        {
            var offset = new Vector3((i % perRow - perRow / 2) * 1.5f, 0f, z + depth * (i / perRow) * 1.5f);
            units.Add(make(ground.At(offset), team, hates, yaw));
        }
    }

    private static AI Rifleman(Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yaw)
    {
        var root = new SceneObject("Rifleman");
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var chest = Child(root, "Chest", new Vector3(0f, 1.2f, 0f));
        var body = chest.AddComponent<CapsuleCollider>();
        body.Radius = 0.25f;
        body.Height = 1.6f;
        var tp = root.AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        var ai = root.AddComponent<AI>();
        ai.health = root.AddComponent<Health>();
        ai.selfTarget = tp;
        ai.hate = hates;
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        var aim = root.AddComponent<AiAim>();
        aim.aiHead = Child(root, "Head", new Vector3(0f, 1.7f, 0f)).Transform;
        ai.aimer = aim;
        var entity = root.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.Target;
        tp.BindSpatialGridEntity(entity, ownsEntity: false);
        ai.selfGridEntity = entity;
        var wc = root.AddComponent<WeaponController>();
        var rifle = Child(root, "Rifle", Vector3.Zero).AddComponent<Weapon>();
        rifle.range = true;
        rifle.attackRange = 100f;
        wc.overrideWeapon = rifle;
        ai.wc = wc;
        ai.spawnWeapon = rifle;
        root.SetActive(true);
        tp.team = team;
        return ai;
    }

    internal static SceneObject Child(SceneObject root, string name, Vector3 local)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Step, clock += Step);
        }
    }
}
