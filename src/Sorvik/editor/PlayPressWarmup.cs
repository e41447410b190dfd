using System.Reflection;
using System.Runtime.CompilerServices;
using Sorvik.Core;

namespace Sorvik.Editor;

/// <summary>
/// Compiles the code of the Play press ahead, on a worker, while a map loads and stands in edit mode, so the
/// press does not wait for the compiler (first calls of some fifty methods cost several milliseconds together,
/// more on a busy machine), nor the pools' fills in the frames after it. Once a process: compiled code stays.
/// Nothing here changes any state of the game.
/// </summary>
public static class PlayPressWarmup
{
    private static int started;
    private static (Type Type, string[] Words)[] cursorPartsFound = [];

    /// <summary>Types whose methods the press (the snapshot, the wake, the battle's start) runs first.</summary>
    private static readonly Type[] pressTypes =
    [
        typeof(PlayButton), typeof(GameState), typeof(BattleGcMode), typeof(Sorvik.Core.TimeSettings),
        typeof(Sorvik.Saves.SaveState), typeof(Sorvik.Saves.Save), typeof(Sorvik.Saves.SaveAI),
        typeof(Sorvik.Saves.SnapshotRecord), typeof(Sorvik.Saves.SavedUnitRecord),
        typeof(Sorvik.Ai.AIPlacementNavigationState), typeof(Sorvik.Combat.Bodies.RagdollPool),
        typeof(Sorvik.Weapons.BulletTracer), typeof(Sorvik.Weapons.ImpactEffects),
    ];

    /// <summary>Types of the pools' fills over the frames after the press (tracers, impact effects, attack sounds), compiled last.</summary>
    private static readonly Type[] fillTypes =
    [
        typeof(Sorvik.Weapons.Ballistics.ProjectileTrail), typeof(Sorvik.Core.MaterialBase), typeof(Sorvik.Core.ObjMaterial),
        typeof(Sorvik.Core.MaterialTag), typeof(Sorvik.Weapons.EffectLibrary), typeof(Sorvik.Engine.Rendering.Particles.EffectPool),
        typeof(Sorvik.Audio.soundDeregister), typeof(Sorvik.Ai.SpatialGridEntity),
        typeof(Sorvik.Engine.Rendering.Particles.ParticleSystem), typeof(Sorvik.Graphics.EmitterCollection),
    ];

    // Of these types only the methods whose names hold one of the words (all of a type listed without words): the
    // rest is not the press's code.
    private static readonly (Type Type, string[] Words)[] pressParts =
    [
        (typeof(Sorvik.Ai.AI), ["PlacementPose", nameof(Sorvik.Ai.AI.CountLoaded), "IsLoaded"]),
        (typeof(PlaceItem), ["PendingPlacementBatch", "AcceptedPlacementBatch"]),
        (typeof(Sorvik.Saves.LegacyAssetMapLoader), ["selectedMap", "IsReadyForBattle"]),
        (typeof(Sorvik.Engine.Core.Component), ["ResumeAllPaused"]),
    ];

    /// <summary>
    /// What runs first once the restore has ended and the editor's placement cursor comes back, in the press frame
    /// when Play is pressed at once: the cursor's camera ray, the physics queries behind it (their index is built
    /// then) and the start of the battle's frame. Some of them are the engine's own (found by name).
    /// </summary>
    private static readonly (Type Type, string[] Words)[] cursorParts =
    [
        (typeof(PlaceItem), ["RefreshPlacementTarget", "AimCamera", "TrySampleWalkableGround", "GroupSelectionHidesMarkers", "MoveMarker", "OrientMarkers"]),
        (typeof(KeyboardMouseEditor), ["TickMobilePlacementGesture", "WorldInputIsBlocked", "NpcInteractionInputDown"]),
        (typeof(ArtilleryBarrageController), ["IsTargeting", "IsAvailable"]),
        (typeof(GrabItem), ["HasGroupSelection"]),
        (typeof(Sorvik.Engine.Rendering.Camera), ["Ray", "ScreenToViewportPoint", "CameraToWorldMatrix", "ViewportToCameraSpace"]),
        (typeof(Sorvik.Engine.Physics.Physics), ["Raycast", "AutoSyncTransforms", "QueriesHitBackfaces"]),
        (typeof(Sorvik.Engine.Physics.Ray), []),
        (typeof(Sorvik.Engine.Physics.RaycastHit), []),
        (typeof(Sorvik.CrowdAnimation.Batching.SorvikAnimatorBatchScheduler), ["Dispatch"]),
        (typeof(Sorvik.Weapons.MuzzleFlashPrewarm), ["MakeQueuedAtPlay"]),
    ];

    private static readonly (string Type, string[] Words)[] engineCursorParts =
    [
        ("Sorvik.Engine.Physics.Queries", []),
        ("Sorvik.Engine.Physics.ShapeIndex", []),
        ("Sorvik.Engine.Physics.Bvh", []),
        ("Sorvik.Engine.Physics.TerrainQueries", []),
        ("Sorvik.Engine.Physics.TerrainHeightBounds", []),
        ("Sorvik.Engine.Physics.HitSink", []),
        ("Sorvik.Engine.Physics.RayProbe", []),
        ("Sorvik.Engine.Physics.ShapeMath", ["Ray", "NaNTo"]),
        ("Sorvik.Engine.Physics.VolumeTree", ["WalkRay"]),
        ("Sorvik.Engine.Physics.HitVolumeSet", ["Raycast"]),
        ("Sorvik.Engine.Physics.PhysicsWorld", ["EnsureQueryIndex", "QueryOnlyColliders"]),
        ("Sorvik.Engine.Core.World", ["ResumeAllPaused", "PauseEpoch"]),
        ("Sorvik.Engine.Core.FrameLoop", ["Detach"]),
    ];

    private static readonly (Type Type, string[] Words)[] fillParts =
    [
        (typeof(Sorvik.Ai.SpatialGrid), ["AttackSound", "PrepareForBattle", "FillSome", "Spare", "Register", "RemoveKeepingCursor", "RemoveFromCells", "HearingCell"]),
    ];

    /// <summary>Starts the compilation once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }
        // Their static set-up (which registers with main-thread lists) runs here, never on the worker.
        var engine = typeof(Sorvik.Engine.Core.Component).Assembly;
        cursorPartsFound = cursorParts.Concat(engineCursorParts
            .Select(p => (Type: engine.GetType(p.Type), p.Words))
            .Where(p => p.Type is not null)
            .Select(p => (p.Type!, p.Words))).ToArray();
        foreach (var type in pressTypes.Concat(fillTypes).Concat(pressParts.Concat(cursorPartsFound).Concat(fillParts).Select(p => p.Type)))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        }
        var thread = new Thread(Compile) { IsBackground = true, Name = "Play press warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile()
    {
        // The press's code first: the restore of the map, which runs meanwhile, shares some of it.
        Compile(pressTypes, pressParts);
        Compile([], cursorPartsFound);
        Compile(fillTypes, fillParts);
    }

    private static void Compile(Type[] types, (Type Type, string[] Words)[] parts)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            PrepareAll(type, all);
        }
        foreach (var (type, words) in parts)
        {
            if (words.Length == 0)
            {
                // No words: the whole type (a small one, read from first to last by the code above).
                PrepareAll(type, all);
                continue;
            }
            foreach (var method in type.GetMethods(all))
            {
                if (Array.Exists(words, w => method.Name.Contains(w, StringComparison.Ordinal)))
                {
                    Prepare(method);
                }
            }
        }
    }

    // The type's own methods and constructors, and those of its nested types (its lambdas live there).
    private static void PrepareAll(Type type, BindingFlags all)
    {
        foreach (var method in type.GetMethods(all))
        {
            Prepare(method);
        }
        foreach (var constructor in type.GetConstructors(all))
        {
            Prepare(constructor);
        }
        foreach (var nested in type.GetNestedTypes(all))
        {
            if (!nested.ContainsGenericParameters)
            {
                PrepareAll(nested, all);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            // A method the runtime cannot compile ahead is compiled at its first call, as without the warm-up.
        }
    }
}
