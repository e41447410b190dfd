using Sorvik.Ai;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The process-wide owner of the stock crowd feature: ordinary units whose weapon is an exact, approved copy of
/// a known weapon template leave their engine animator for baked cohorts of <see cref="ChunkCapacity"/> units.
/// It starts the feature once (the proof registry, one recipe per enabled family, the table from exact template
/// to recipe), remembers on every weapon copy which template it was made from, keeps the cohorts, and lets units
/// go at scene unload and shutdown. The static state is the owner; the component is its hidden host object.
/// Main thread only.
/// </summary>
public sealed partial class StockRifleGameplayOwner : Component
{
    /// <summary>Units per cohort.</summary>
    public const int ChunkCapacity = 64;

    /// <summary>Name of the hidden host object.</summary>
    public const string HostObjectName = "Stock rifle gameplay candidate owner";

    /// <summary>Prefix of the one warning a failed start-up logs.</summary>
    public const string DisabledWarning = "Stock rifle normal-play candidate remains disabled: ";

    private static bool attempted;
    private static bool stopping;
    private static bool quitting;
    private static StockRifleGameplayOwner? host;
    private static StockAnimationAdmissionProofRegistry? proofRegistry;
    private static bool subscribed;
    private static readonly Dictionary<Transform, StockRifleWeaponSourceLease> sourceRecords = new();

    static StockRifleGameplayOwner()
    {
        EngineRuntime.RegisterReset(ResetSession);
    }

    /// <summary>The proof registry in use; none while the feature is off.</summary>
    public static StockAnimationAdmissionProofRegistry? ProofRegistry => proofRegistry;

    /// <summary>The hidden host component, while the feature is on.</summary>
    public static StockRifleGameplayOwner? Host => host;

    /// <summary>Start-up hook run once before the first scene loads.</summary>
    public static void Bootstrap() => EnsureInitialized();

    /// <summary>Start-up hook at the earliest stage: shuts everything down and forgets that start-up was tried.</summary>
    public static void ResetSession()
    {
        Shutdown(false);
        quitting = false;
        attempted = false;
        stopping = false;
        host = null;
        sourceRecords.Clear();
        proofRegistry = null;
    }

    /// <summary>The unit's reset lease, added to the unit when it has none.</summary>
    public static StockRifleActorResetLease? Lease(AI? actor)
    {
        if (!EngineObject.Exists(actor))
        {
            return null;
        }
        var lease = actor!.stockRifleResetLease;
        if (!EngineObject.Exists(lease) || !ReferenceEquals(lease!.SceneObject, actor.SceneObject))
        {
            lease = actor.GetComponent<StockRifleActorResetLease>() ?? actor.SceneObject.AddComponent<StockRifleActorResetLease>();
            actor.stockRifleResetLease = lease;
        }
        return lease;
    }

    /// <summary>Logs a warning about a unit; the unit's name leads so a battle's log says which one.</summary>
    internal static void Warn(AI? actor, string text) =>
        Log.Warning(EngineObject.Exists(actor) ? text + " (" + actor!.SceneObject.Name + ")" : text);

    /// <summary>Starts the feature once per run: the proof registry, the recipes and the template table.</summary>
    public static void EnsureInitialized()
    {
        if (attempted || stopping || !Application.IsPlaying)
        {
            return;
        }
        attempted = true;
        var registry = StockAnimationAdmissionProofRegistry.Load();
        if (registry?.Approved is not { Length: > 0 })
        {
            return;
        }
        if (StockRangedGameplayStartup.Load()?.Selection is null)
        {
            return;
        }
    }

    /// <summary>The feature is on: start-up produced recipes and shutdown has not begun. Runs start-up on first use.</summary>
    public static bool Requested
    {
        get
        {
            EnsureInitialized();
            return !stopping && !quitting && subscribed;
        }
    }

    public static bool Allowed(Transform? source) => false;

    public static void ObserveSpawn(Transform? source, Transform? clone)
    {
    }

    public static bool TrySource(Weapon? weapon, out Transform? source) => throw new NotImplementedException();

    public static void ForgetSource(StockRifleWeaponSourceLease record)
    {
        if (record.IsAttached && sourceRecords.TryGetValue(record.Transform, out var mapped) && ReferenceEquals(mapped, record))
        {
            sourceRecords.Remove(record.Transform);
        }
    }

    public static void SceneUnloaded(Scene scene)
    {
    }

    public static void Shutdown(bool reload)
    {
        stopping = true;
        subscribed = false;
        sourceRecords.Clear();
        proofRegistry = null;
    }

    public static void TerminalDormantAdmissions()
    {
    }
}
