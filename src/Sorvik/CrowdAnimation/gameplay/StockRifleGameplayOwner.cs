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

    /// <summary>Prefix of the warning a failed cohort disposal logs.</summary>
    public const string CleanupWarning = "Ordinary rifle cleanup error: ";

    private static bool attempted;
    private static bool stopping;
    private static bool quitting;
    private static bool subscribed;
    private static StockRifleGameplayOwner? host;
    private static StockRangedRecipe[]? recipes;
    private static StockAnimationAdmissionProofRegistry? proofRegistry;
    private static readonly Dictionary<Transform, StockRangedRecipe> sourceRecipes = new(ReferenceEqualityComparer.Instance);
    private static readonly List<CrowdRifleGameplayBridge.Cohort> chunks = new();
    private static readonly Dictionary<Transform, StockRifleWeaponSourceLease> sourceRecords = new(ReferenceEqualityComparer.Instance);

    static StockRifleGameplayOwner()
    {
        EngineRuntime.RegisterReset(ResetSession);
    }

    /// <summary>The feature is on: start-up produced recipes and shutdown has not begun. Runs start-up on first use.</summary>
    public static bool Requested
    {
        get
        {
            EnsureInitialized();
            return recipes is not null && !stopping;
        }
    }

    /// <summary>The enabled recipes in family order; empty while the feature is off.</summary>
    public static IReadOnlyList<StockRangedRecipe> Recipes => recipes ?? [];

    /// <summary>The stock cohorts in creation order.</summary>
    public static IReadOnlyList<CrowdRifleGameplayBridge.Cohort> Chunks => chunks;

    /// <summary>The proof registry in use; none while the feature is off.</summary>
    public static StockAnimationAdmissionProofRegistry? ProofRegistry => proofRegistry;

    /// <summary>The hidden host component, while the feature is on.</summary>
    public static StockRifleGameplayOwner? Host => host;

    /// <summary>Start-up hook run once before the first scene loads.</summary>
    public static void Bootstrap() => EnsureInitialized();

    /// <summary>
    /// Starts the feature once per run: the two named resources, the proof registry's validation, one recipe per
    /// enabled family in family order, the table from exact template to recipe, and the hidden host. Missing
    /// resources or an empty approval list leave the feature off silently; any other failure leaves it off with
    /// one warning.
    /// </summary>
    public static void EnsureInitialized()
    {
        if (attempted || stopping || !Application.IsPlaying)
        {
            return;
        }
        attempted = true;
        try
        {
            // A resource that is there but cannot be read is a failed start-up like any other, not a crash.
            var registry = StockAnimationAdmissionProofRegistry.Load();
            if (registry?.Approved is not { Length: > 0 })
            {
                return;
            }
            var startup = StockRangedGameplayStartup.Load();
            if (startup?.Selection is null)
            {
                return;
            }
            var selection = startup.Selection;
            if (!registry.ValidateFor(selection, out string? error))
            {
                throw new InvalidOperationException(error);
            }
            proofRegistry = registry;
            if (!SorvikAnimatorBatchScheduler.CommonPhaseEnabled)
            {
                throw new InvalidOperationException("Require the existing common animation phase.");
            }
            var built = BuildRecipes(selection);
            foreach (var recipe in built)
            {
                foreach (var source in recipe.Sources)
                {
                    if (!sourceRecipes.TryAdd(source, recipe))
                    {
                        throw new InvalidOperationException("An exact source selects two recipes.");
                    }
                }
            }
            foreach (var entry in registry.Approved)
            {
                if (entry.WeaponSource is null || !sourceRecipes.TryGetValue(entry.WeaponSource, out var recipe) || !ReferenceEquals(recipe.Avatar, entry.Avatar))
                {
                    throw new InvalidOperationException("Proof entry does not match an exact selected weapon and Avatar.");
                }
            }
            recipes = built;
            var hostObject = new SceneObject(HostObjectName);
            DontDestroyOnLoad(hostObject);
            host = hostObject.AddComponent<StockRifleGameplayOwner>();
            if (!subscribed)
            {
                SceneManager.SceneUnloaded += SceneUnloaded;
                subscribed = true;
            }
        }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            recipes = null;
            proofRegistry = null;
            sourceRecipes.Clear();
            Log.Warning(DisabledWarning + e.Message);
        }
    }

    // One recipe per enabled family, in family order, from the family's bake and its exact template list.
    private static StockRangedRecipe[] BuildRecipes(StockRangedGameplayConfiguration c)
    {
        c.Validate();
        var list = new List<StockRangedRecipe>(15);
        if (c.Rifle is not null)
        {
            list.Add(new StockRangedRecipe(c.Rifle));
        }
        if (c.EnablePistolOneArm)
        {
            list.Add(new StockRangedRecipe(c.PistolOneArm!, c.CreatePistolSourceAllowlist(), c.CreatePistolCapabilityModes()));
        }
        if (c.EnableRevolverSingleBolt)
        {
            list.Add(new StockRangedRecipe(c.RevolverSingleBolt!, c.CreateRevolverSourceAllowlist(), c.EnableRevolverBoltActionSources));
        }
        if (c.EnableRifleMagazine)
        {
            list.Add(new StockRangedRecipe(c.RifleMagazine!, c.CreateRifleMagazineSourceAllowlist(), c.CreateRifleMagazineCapabilityModes()));
        }
        if (c.EnableRifleBoltSingleReload)
        {
            list.Add(new StockRangedRecipe(c.RifleBoltSingleReload!, c.CreateRifleBoltSingleReloadSourceAllowlist()));
        }
        if (c.EnablePistolMagazine)
        {
            list.Add(new StockRangedRecipe(c.PistolMagazine!, c.CreatePistolMagazineSourceAllowlist()));
        }
        if (c.EnableMacheteAutomaticPhase)
        {
            list.Add(new StockRangedRecipe(c.SingleHandBlade!, c.CreateSingleHandBladeSourceAllowlist()));
        }
        if (c.EnableRevolverSingle)
        {
            list.Add(new StockRangedRecipe(c.RevolverSingle!, c.CreateRevolverSingleSourceAllowlist()));
        }
        if (c.EnableShieldSword2)
        {
            list.Add(new StockRangedRecipe(c.ShieldSword2!, c.CreateShieldSword2SourceAllowlist()));
        }
        if (c.EnableLongSword)
        {
            list.Add(new StockRangedRecipe(c.LongSword!, c.CreateLongSwordSourceAllowlist()));
        }
        if (c.EnableSingleHandSlow)
        {
            list.Add(new StockRangedRecipe(c.SingleHandSlow!, c.CreateSingleHandSlowSourceAllowlist()));
        }
        if (c.EnableShotgun)
        {
            list.Add(new StockRangedRecipe(c.Shotgun!, c.CreateShotgunSourceAllowlist()));
        }
        if (c.EnableKatana)
        {
            list.Add(new StockRangedRecipe(c.Katana!, c.CreateKatanaSourceAllowlist()));
        }
        if (c.EnableRifleSingleReload)
        {
            list.Add(new StockRangedRecipe(c.RifleSingleReload!, c.CreateRifleSingleReloadSourceAllowlist()));
        }
        if (c.EnableDagger)
        {
            list.Add(new StockRangedRecipe(c.Dagger!, c.CreateDaggerSourceAllowlist()));
        }
        return list.ToArray();
    }

    /// <summary>Whether the transform is an exact template of some recipe.</summary>
    public static bool Allowed(Transform? source) => source is not null && Requested && sourceRecipes.ContainsKey(source);

    // The parts a weapon dropped at its holder's death is given: a body, a box and a sleeper.
    private const int DroppedWeaponPartCount = 3;

    /// <summary>Records on a new weapon copy the exact template it was made from (only while the feature is on).</summary>
    public static void ObserveSpawn(Transform? source, Transform? clone)
    {
        if (!EngineObject.Exists(clone) || !Allowed(source))
        {
            return;
        }
        var record = clone!.SceneObject.GetComponent<StockRifleWeaponSourceLease>();
        if (record is null)
        {
            record = clone.SceneObject.AddComponent<StockRifleWeaponSourceLease>();
            // A dropped weapon later takes a body, a box and a sleeper; the room for them is made now, not at a death.
            clone.SceneObject.ReserveComponents(DroppedWeaponPartCount);
        }
        record.Initialize(source);
        sourceRecords[clone] = record;
    }

    /// <summary>The exact template and recipe of a weapon copy; false for anything not made from a recipe's template.</summary>
    public static bool TrySource(Weapon? weapon, out Transform? source, out StockRangedRecipe? recipe)
    {
        source = null;
        recipe = null;
        if (!EngineObject.Exists(weapon))
        {
            return false;
        }
        var copy = weapon!.Transform;
        if (!sourceRecords.TryGetValue(copy, out var record) || !EngineObject.Exists(record))
        {
            record = copy.SceneObject.GetComponent<StockRifleWeaponSourceLease>();
            if (record is null)
            {
                sourceRecords.Remove(copy);
                return false;
            }
            sourceRecords[copy] = record;
        }
        if (!record!.TryRead(out var exact) || exact is null || !sourceRecipes.TryGetValue(exact, out var found))
        {
            return false;
        }
        source = exact;
        recipe = found;
        return true;
    }

    /// <summary>
    /// A weapon copy's record is going: forgets it, and hands a unit whose ordinary entry holds this very weapon
    /// back to its engine animator with a pending reset.
    /// </summary>
    public static void ForgetSource(StockRifleWeaponSourceLease record)
    {
        if (record is null || !record.IsAttached)
        {
            return;
        }
        var copy = record.Transform;
        if (sourceRecords.TryGetValue(copy, out var mapped) && ReferenceEquals(mapped, record))
        {
            sourceRecords.Remove(copy);
        }
        var weapon = copy.SceneObject.GetComponent<Weapon>();
        var unit = weapon?.wc?.ai;
        if (unit is null || !CrowdRifleGameplayBridge.TryGetOrdinaryEntry(unit, out var entry) || !ReferenceEquals(entry!.Weapon, weapon))
        {
            return;
        }
        // A unit that is going with its weapon (a scene unload, its own destruction) just leaves; it needs no reset.
        var lease = EngineObject.Exists(unit) ? Lease(unit) : null;
        lease?.Capture(unit, entry.Animator, entry.OriginalEnabled, entry.OriginalKeepState);
        entry.Cohort.Retire(entry, false);
        if (lease is not null && lease.Pending)
        {
            lease.Enabled = true;
        }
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

    /// <summary>The cohort a new ordinary unit of <paramref name="recipe"/> joins: the first with room, else a new one.</summary>
    internal static CrowdRifleGameplayBridge.Cohort ChunkFor(StockRangedRecipe recipe)
    {
        foreach (var chunk in chunks)
        {
            if (ReferenceEquals(chunk.Recipe, recipe) && chunk.CanAcceptOrdinaryActor)
            {
                return chunk;
            }
        }
        var made = new CrowdRifleGameplayBridge.Cohort(recipe, ChunkCapacity);
        chunks.Add(made);
        return made;
    }

    /// <summary>A scene went: its units (and units that are gone) leave their cohorts; an emptied cohort is disposed.</summary>
    public static void SceneUnloaded(Scene scene)
    {
        for (int c = chunks.Count - 1; c >= 0; c--)
        {
            var cohort = chunks[c];
            var entries = cohort.Entries;
            for (int i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (entry is null)
                {
                    continue;
                }
                var owner = entry.Owner;
                if (!EngineObject.Exists(owner) || ReferenceEquals(owner.SceneObject.Scene, scene))
                {
                    cohort.Retire(entry, false);
                }
            }
            if (cohort.Owned <= 0)
            {
                DisposeChunk(cohort);
                chunks.RemoveAt(c);
            }
        }
    }

    /// <summary>Disposes a cohort; a failure is a warning.</summary>
    public static void DisposeChunk(CrowdRifleGameplayBridge.Cohort cohort)
    {
        try
        {
            cohort.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning(CleanupWarning + e.Message);
        }
    }

    /// <summary>
    /// Ends the feature for this run: dormant admissions end, every admitted unit gets its lease back (queued for
    /// a native reset when <paramref name="reload"/>, else ended) and leaves its cohort, and the cohorts go.
    /// </summary>
    public static void Shutdown(bool reload)
    {
        stopping = true;
        TerminalDormantAdmissions();
        if (subscribed)
        {
            SceneManager.SceneUnloaded -= SceneUnloaded;
            subscribed = false;
        }
        foreach (var cohort in chunks)
        {
            var entries = cohort.Entries;
            for (int i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (entry is null)
                {
                    continue;
                }
                var owner = entry.Owner;
                if (EngineObject.Exists(owner))
                {
                    var lease = Lease(owner);
                    if (lease is not null)
                    {
                        if (reload)
                        {
                            lease.Capture(owner, entry.Animator, entry.OriginalEnabled, entry.OriginalKeepState);
                            lease.QueueForReload();
                        }
                        else
                        {
                            lease.Terminal();
                        }
                    }
                }
                cohort.Retire(entry, false);
            }
            DisposeChunk(cohort);
        }
        chunks.Clear();
        sourceRecords.Clear();
        recipes = null;
        proofRegistry = null;
        sourceRecipes.Clear();
    }

    /// <summary>Ends every reset lease in the scenes (inactive ones too) that waits for its first blade read-back.</summary>
    public static void TerminalDormantAdmissions()
    {
        var all = StockRifleActorResetLease.Live;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (i < all.Count && all[i].DormantAdmission)
            {
                all[i].Terminal();
            }
        }
    }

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

    /// <summary>The application quits: the feature shuts down for good.</summary>
    public static void ApplicationQuitting()
    {
        quitting = true;
        Shutdown(false);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(host, this))
        {
            return;
        }
        if (Application.QuitRequested)
        {
            quitting = true;
        }
        Shutdown(Application.IsPlaying && !quitting);
        host = null;
    }

    /// <summary>Logs a warning about a unit; the unit's name follows so a battle's log says which one.</summary>
    internal static void Warn(AI? actor, string text) =>
        Log.Warning(EngineObject.Exists(actor) ? text + " (" + actor!.SceneObject.Name + ")" : text);
}
