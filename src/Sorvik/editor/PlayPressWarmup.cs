using Sorvik.Core;
using Sorvik.Engine.Core;
using static Sorvik.Engine.Core.CodeWarmUp;

namespace Sorvik.Editor;

/// <summary>
/// Compiles the code of the Play press ahead, on a worker, while a map loads and stands in edit mode, so the
/// press does not wait for the compiler (first calls of some fifty methods cost several milliseconds together,
/// more on a busy machine), nor the pools' fills in the frames after it. What it compiles is the one list
/// <see cref="Entries"/>, each entry knowing its code. Once a process: compiled code stays. Nothing here changes
/// any state of the game.
/// </summary>
public static class PlayPressWarmup
{
    private static int started;

    /// <summary>What the press (the snapshot, the wake, the battle's start) runs first; compiled first, as the map's restore, which runs meanwhile, shares some of it.</summary>
    private static readonly CodeWarmUp[] press =
    [
        Whole(typeof(PlayButton)), Whole(typeof(GameState)), Whole(typeof(BattleGcMode)), Whole(typeof(Sorvik.Core.TimeSettings)),
        Whole(typeof(Sorvik.Saves.SaveState)), Whole(typeof(Sorvik.Saves.Save)), Whole(typeof(Sorvik.Saves.SaveAI)),
        Whole(typeof(Sorvik.Saves.SnapshotRecord)), Whole(typeof(Sorvik.Saves.SavedUnitRecord)),
        Whole(typeof(Sorvik.Ai.AIPlacementNavigationState)), Whole(typeof(Sorvik.Combat.Bodies.RagdollPool)),
        Whole(typeof(Sorvik.Weapons.BulletTracer)), Whole(typeof(Sorvik.Weapons.ImpactEffects)),
        Methods(typeof(Sorvik.Ai.AI),
            "BeginPlacementPoseInteraction", "CancelPlacementPoseSleep", "CountLoaded", "EndPlacementPoseInteraction", "ForgetPlacementPose",
            "PausedPlacementPoseCount", "PlacementPosesCheckedLastStep", "SorvikPlacementPoseSleeping", "SorvikPlacementPoseStepPaused",
            "IsLoaded", "IsLoadedScene", "IsLoadedUnit", "LeavePlacementPoseSleep", "PausedPlacementPoseChanged", "PausePlacementPoseStep",
            "PlacementPoseInputsUnchanged", "QueuePlacementPoseWake", "RecordPlacementPoseInputs", "ResetPausedPlacementPoses",
            "RestoreAllPlacementPoses", "RestorePlacementPose", "ResumeAllPlacementPoseSteps", "ResumeChangedPlacementPoses",
            "ResumePlacementPoseStep", "SleepPlacementPoseAfterComposition", "TryCommitPlacementPoseSleep", "UpdatePlacementPoseSleep"),
        Methods(typeof(PlaceItem),
            "CancelAcceptedPlacementBatchesForSceneChange", "CancelPendingPlacementBatch", "EnqueuePendingPlacementBatch",
            "HasAcceptedPlacementBatches", "HasPendingPlacementBatches", "ProcessAcceptedPlacementBatches", "ResetAcceptedPlacementBatchScheduler"),
        Methods(typeof(Sorvik.Saves.LegacyAssetMapLoader), "selectedMap", "IsReadyForBattle"),
        .. Resume,
    ];

    /// <summary>
    /// What runs first once the restore has ended and the editor's placement cursor comes back, in the press frame
    /// when Play is pressed at once: the cursor's camera ray, the physics queries behind it (their index is built
    /// then) and the start of the battle's frame.
    /// </summary>
    private static readonly CodeWarmUp[] cursor =
    [
        Methods(typeof(PlaceItem), "RefreshPlacementTarget", "AimCamera", "TrySampleWalkableGround", "GroupSelectionHidesMarkers", "MoveMarker", "OrientMarkers"),
        Methods(typeof(KeyboardMouseEditor), "TickMobilePlacementGesture", "WorldInputIsBlocked", "NpcInteractionInputDown"),
        Methods(typeof(ArtilleryBarrageController), "IsTargeting", "IsAvailable"),
        Methods(typeof(GrabItem), "HasGroupSelection"),
        Methods(typeof(Sorvik.Engine.Rendering.Camera), "ScreenPointToRay", "ViewportPointToRay", "ScreenToViewportPoint", "CameraToWorldMatrix",
            "ViewportToCameraSpace"),
        .. Sorvik.Engine.Physics.Physics.QueryWarmUp,
        Methods(typeof(Sorvik.CrowdAnimation.Batching.SorvikAnimatorBatchScheduler), "DispatchConsumers", "DispatchContinuations", "DispatchingCallbacks"),
        Methods(typeof(Sorvik.Weapons.MuzzleFlashPrewarm), "MakeQueuedAtPlay"),
    ];

    /// <summary>The pools' fills over the frames after the press (tracers, impact effects, attack sounds, voices, knock-off parts), compiled last.</summary>
    private static readonly CodeWarmUp[] fills =
    [
        Whole(typeof(Sorvik.Weapons.Ballistics.ProjectileTrail)), Whole(typeof(Sorvik.Core.MaterialBase)), Whole(typeof(Sorvik.Core.ObjMaterial)),
        Whole(typeof(Sorvik.Core.MaterialTag)), Whole(typeof(Sorvik.Weapons.EffectLibrary)), Whole(typeof(Sorvik.Engine.Rendering.Particles.EffectPool)),
        Whole(typeof(Sorvik.Audio.soundDeregister)), Whole(typeof(Sorvik.Ai.SpatialGridEntity)),
        Whole(typeof(Sorvik.Engine.Rendering.Particles.ParticleSystem)), Whole(typeof(Sorvik.Graphics.EmitterCollection)),
        Whole(typeof(Sorvik.Combat.Bodies.DetachedAttachmentKits)),
        Methods(typeof(Sorvik.Ai.SpatialGrid),
            "AddRegisteredAttackSound", "AttackSound", "ClearSpareCellLists", "ComputeAttackSoundCoverage", "DeRegister", "ExpireAttackSounds",
            "FillSome", "ActiveAttackSoundCount", "AttackSoundLifetime", "PooledAttackSoundCount", "RegisteredAttackSoundCount",
            "SpareCellListCount", "GetActiveAttackSound", "GetHearingCell", "GetRegisteredAttackSound", "GetRegisteredEntitiesAtGrid",
            "HasRegisteredAttackSounds", "IsAttackSoundAudibleAt", "IsAttackSoundAudibleInCell", "IsLiveAttackSound", "PrepareForBattle",
            "PrepareSpareCellLists", "PrewarmAttackSounds", "PublishAttackSoundCoverage", "RefreshAttackSound", "Register", "RemoveAttackSound",
            "RemoveFromCells", "RemoveKeepingCursor", "RemoveRegisteredAttackSound", "ReserveForAttackSounds", "ResetAttackSoundState",
            "ReturnSpareCellList", "SpareClass", "StopAttackSoundPrewarm", "TakeAttackSound", "TakeSpareCellList"),
        Methods(typeof(Sorvik.Audio.Sound), "BeginBattleWorldSoundFill", "FillSomeBattleWorldSounds", "GetBattleWorldSoundWarmupTarget",
            "GetPlacementWorldSoundWarmupTarget", "CreateInactiveWorldSound", "StopBattleWorldSoundFill"),
    ];

    /// <summary>Everything the press prepares, in the order it is compiled.</summary>
    public static IReadOnlyList<CodeWarmUp> Entries { get; } = [.. press, .. cursor, .. fills];

    /// <summary>Starts the compilation once per process; later calls do nothing.</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }
        // Their static set-up (which registers with main-thread lists) runs here, never on the worker.
        foreach (var entry in Entries)
        {
            entry.Initialise();
        }
        var thread = new Thread(Compile) { IsBackground = true, Name = "Play press warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile()
    {
        foreach (var entry in Entries)
        {
            entry.Compile();
        }
    }
}
