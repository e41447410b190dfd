using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// Owns every simulated bullet: launches them from a pool, advances all bullets in flight at a fixed 90 or 120
/// steps a second of game time by performance tier, runs the batched integration once per step and hands each
/// bullet its prediction (or lets it integrate itself), and keeps the pool sized for the device. One instance
/// lives on the ballistic settings' start-up object and keeps its pool across level loads; a level load retires
/// everything in flight. Main thread only.
/// </summary>
public sealed class ProjectileUpdateManager : Component
{
    /// <summary>Retired pool instances destroyed per frame.</summary>
    public const int PoolDestructionsPerFrame = 8;

    /// <summary>Pool instances created per frame while prewarming.</summary>
    public const int PoolPrewarmPerFrame = 4;

    /// <summary>Idle instances kept after a low-memory warning.</summary>
    public const int LowMemoryRetainCount = 32;

    /// <summary>Longest catch-up step, seconds.</summary>
    public const float MaxCatchUpStep = 0.05f;

    private static readonly ProfilerMarker ContactCommitMarker = new("Sorvik.DOTS.ProjectileContactCommit");

    private static readonly int[] updateRateByTier = [90, 90, 90, 90, 120, 120, 90, 120];
    private static readonly int[] singlePassThresholdByTier = [64, 64, 128, 64, 256, 256, 64, 256];
    private static readonly int[] inactivePoolLimitByTier = [192, 384, 768, 384, 1536, 1536, 384, 1536];
    private static readonly int[] prewarmTargetByTier = [32, 64, 96, 64, 128, 128, 64, 128];

    private static ProjectileUpdateManager? instance;

    /// <summary>Bullets in flight; each knows its index.</summary>
    public readonly List<IUpdateableProjectile> ActiveProjectiles = new();

    /// <summary>Ready instances.</summary>
    public readonly List<IUpdateableProjectile> InactiveProjectiles = new();

    private readonly List<IUpdateableProjectile> retiredProjectiles = new();
    private bool suppressPoolPrewarm;
    private ProjectileSimulation? ecsSimulation;
    private SimulationEntry[] simulationEntries = new SimulationEntry[256];
    private BallisticSettings? ballisticSettings;
    private readonly Action<Scene, LoadSceneMode> onSceneLoaded;
    private readonly Action onLowMemory;

    /// <summary>Game time of the last completed step.</summary>
    public float LastUpdateTime;

    /// <summary>The template the pool copies: a bullet with its node and nothing else to draw (its trail comes from the tracer pool).</summary>
    public ObjectTemplate? ProjectileTemplate = DefaultTemplate;

    /// <summary>Integrate the batch on the process's shared worker pool; false integrates it on the main thread.</summary>
    public bool IntegrateOnWorkers = true;

    private struct SimulationEntry
    {
        public IUpdateableProjectile? Projectile;
        public ProjectileHandle Launch;
        public bool UsesEcs;
        public bool SegmentClear;
    }

    private RaycastCommand[] screenCommands = new RaycastCommand[256];
    private RaycastHit[] screenHits = new RaycastHit[256];
    private int[] screenEntries = new int[256];

    public ProjectileUpdateManager()
    {
        onSceneLoaded = (_, _) => RetireAllInFlight();
        onLowMemory = HandleLowMemory;
    }

    static ProjectileUpdateManager()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The singleton, or none.</summary>
    public static ProjectileUpdateManager? Instance => instance is not null && instance ? instance : null;

    /// <summary>The pool's template: a bare node carrying a <see cref="Projectile"/>.</summary>
    public static readonly ObjectTemplate DefaultTemplate = new("Projectile", static root => root.AddComponent<Projectile>());

    /// <summary>Retired instances waiting to be destroyed.</summary>
    public int RetiredCount => retiredProjectiles.Count;

    /// <summary>True once a low-memory warning stopped the pool growing.</summary>
    public bool PrewarmSuppressed => suppressPoolPrewarm;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        Application.LowMemory += onLowMemory;
        SceneManager.SceneLoaded += onSceneLoaded;
    }

    protected override void Start()
    {
        LastUpdateTime = Time.GameTime;
        ballisticSettings = BallisticSettings.instance;
    }

    protected override void OnDestroy()
    {
        ecsSimulation?.Dispose();
        ecsSimulation = null;
        if (ReferenceEquals(instance, this))
        {
            Application.LowMemory -= onLowMemory;
            SceneManager.SceneLoaded -= onSceneLoaded;
            instance = null;
        }
    }

    /// <summary>Steps per second of game time.</summary>
    public static int GetUpdateRate() => Row(updateRateByTier);

    /// <summary>Below this many bullets in flight a frame may run two full steps.</summary>
    public static int GetSinglePassThreshold() => Row(singlePassThresholdByTier);

    /// <summary>Idle instances the pool keeps; 32 after a low-memory warning.</summary>
    public int GetInactivePoolLimit() => suppressPoolPrewarm ? LowMemoryRetainCount : Row(inactivePoolLimitByTier);

    /// <summary>Idle instances made ahead of time during a battle.</summary>
    public static int GetPrewarmTarget() => Row(prewarmTargetByTier);

    private static int Row(int[] row)
    {
        int tier = (int)RuntimePerformanceProfile.Tier;
        return (uint)tier < (uint)row.Length ? row[tier] : row[^1];
    }

    /// <summary>The batched simulation, made when missing or disposed.</summary>
    public ProjectileSimulation GetEcsSimulation()
    {
        if (ecsSimulation is null || !ecsSimulation.IsCreated)
        {
            ecsSimulation = IntegrateOnWorkers ? ProjectileSimulation.OnSharedPool(256) : new ProjectileSimulation(256);
        }
        return ecsSimulation;
    }

    /// <summary>
    /// Launches one bullet of profile <paramref name="bulletConfig"/> at <paramref name="pos"/>, flying along the
    /// forward axis of <paramref name="rot"/>, for the shooter root <paramref name="owner"/>. The team is not used.
    /// A profile number outside the list or an empty slot is refused with one log line and launches nothing.
    /// </summary>
    public static void InstantiateProjectile(int bulletConfig, Vector3 pos, Quaternion rot, Transform? owner, float damage, AiEnums.Team ownerTeam, Weapon? wep) =>
        Instance?.Launch(bulletConfig, pos, rot, owner, damage, wep);

    /// <summary>As the other form; the action context is not used.</summary>
    public static void InstantiateProjectile(int bulletConfig, Vector3 pos, Quaternion rot, Transform? owner, float damage, AiEnums.Team ownerTeam, Weapon? wep, object? actionContext) =>
        InstantiateProjectile(bulletConfig, pos, rot, owner, damage, ownerTeam, wep);

    private void Launch(int bulletConfig, Vector3 pos, Quaternion rot, Transform? owner, float damage, Weapon? wep)
    {
        var projectile = TakeInstance();
        if (projectile is null)
        {
            Log.Error("The projectile template is missing an IUpdateableProjectile component; nothing is launched.");
            return;
        }
        var settings = BallisticSettings.instance;
        var profiles = settings is not null && settings ? settings.bulletConfigs : [];
        var profile = (uint)bulletConfig < (uint)profiles.Length ? profiles[bulletConfig] : null;
        if (profile is null)
        {
            string weapon = wep is not null && wep ? wep.SceneObject.Name : "an unknown weapon";
            Log.Error($"{weapon} fired ballistic profile {bulletConfig}, which is not in the profile list; nothing is launched.");
            projectile.GetTransform().SceneObject.SetActive(false);
            Pool(projectile);
            return;
        }
        projectile.GetTransform().SetPositionAndRotation(pos, rot);
        projectile.Initialize(profile, owner, damage, wep);
        projectile.ActiveProjectileIndex = ActiveProjectiles.Count;
        ActiveProjectiles.Add(projectile);
    }

    private IUpdateableProjectile? TakeInstance()
    {
        while (true)
        {
            IUpdateableProjectile? taken;
            if (InactiveProjectiles.Count > 0)
            {
                taken = InactiveProjectiles[^1];
                InactiveProjectiles.RemoveAt(InactiveProjectiles.Count - 1);
            }
            else if (retiredProjectiles.Count > 0)
            {
                taken = retiredProjectiles[^1];
                retiredProjectiles.RemoveAt(retiredProjectiles.Count - 1);
            }
            else
            {
                return CreateProjectileInstance();
            }
            if (IsProjectileAlive(taken))
            {
                return taken;
            }
        }
    }

    /// <summary>A new pool instance under the manager's node, reserved in the batched simulation; none without a template.</summary>
    public IUpdateableProjectile? CreateProjectileInstance()
    {
        if (ProjectileTemplate is null)
        {
            return null;
        }
        var copy = SceneObject.Instantiate(ProjectileTemplate, Vector3.Zero, Quaternion.Identity, Transform);
        var projectile = copy.GetComponent<IUpdateableProjectile>();
        if (projectile is null)
        {
            Destroy(copy);
            return null;
        }
        if (projectile is Projectile exact && exact.GetType() == typeof(Projectile))
        {
            copy.Transform.LocalScale = Vector3.One;
            exact.EnsureReservation(GetEcsSimulation());
        }
        // A launch hangs its tracer on the bullet: the child slot is made with the instance, not at its first shot.
        copy.Transform.ReserveChildren(1);
        // Every instance may fly at once: the step's arrays grow with the pool, not in the middle of a battle step.
        ReserveStepArrays(ActiveProjectiles.Count + InactiveProjectiles.Count + retiredProjectiles.Count + 1);
        return projectile;
    }

    // The per-step entry and screening arrays hold at least n bullets (grown to a power of two).
    private void ReserveStepArrays(int n)
    {
        ActiveProjectiles.EnsureCapacity(n);
        if (simulationEntries.Length < n)
        {
            simulationEntries = new SimulationEntry[(int)BitOperations.RoundUpToPowerOf2((uint)n)];
        }
        if (screenCommands.Length < n)
        {
            int length = (int)BitOperations.RoundUpToPowerOf2((uint)n);
            screenCommands = new RaycastCommand[length];
            screenHits = new RaycastHit[length];
            screenEntries = new int[length];
        }
    }

    protected override void Update()
    {
        MaintainProjectilePool();
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        RunDueSteps(Time.GameTime);
    }

    /// <summary>Runs the steps due by <paramref name="gameTime"/>: full steps, or with a backlog one catch-up step of at most 0.05 s.</summary>
    public void RunDueSteps(float gameTime)
    {
        float step = 1f / GetUpdateRate();
        double quotient = (gameTime - LastUpdateTime) / (double)step;
        if (!double.IsFinite(quotient) || quotient < 1d)
        {
            return;
        }
        // The small tolerance keeps a frame of exactly three steps from counting as two and a remainder.
        int due = (int)Math.Min(Math.Floor(quotient + 1e-4), int.MaxValue);
        int maxPasses = ActiveProjectiles.Count < GetSinglePassThreshold() ? 2 : 1;
        if (due <= maxPasses)
        {
            for (int i = 0; i < due; i++)
            {
                UpdateAll(step);
            }
        }
        else
        {
            for (int i = 0; i < maxPasses - 1; i++)
            {
                UpdateAll(step);
            }
            UpdateAll(MathF.Min(step * (due - (maxPasses - 1)), MaxCatchUpStep));
        }
        LastUpdateTime += step * due;
    }

    /// <summary>One loop step of <paramref name="deltaTime"/> seconds: integrate the batch, then commit or integrate each bullet, last to first.</summary>
    public void UpdateAll(float deltaTime)
    {
        if (deltaTime <= 0f || Time.TimeScale <= 0f)
        {
            return;
        }
        for (int i = ActiveProjectiles.Count - 1; i >= 0; i--)
        {
            if (!IsProjectileAlive(ActiveProjectiles[i]))
            {
                RemoveActiveAt(i);
            }
        }
        int n = ActiveProjectiles.Count;
        ReserveStepArrays(n);
        var simulation = ecsSimulation is { IsCreated: true } s ? s : null;
        for (int i = 0; i < n; i++)
        {
            var projectile = ActiveProjectiles[i];
            bool usesEcs = projectile is Projectile p && simulation is not null && p.HasEcsLaunch(simulation);
            simulationEntries[i] = new SimulationEntry
            {
                Projectile = projectile,
                UsesEcs = usesEcs,
                Launch = usesEcs ? ((Projectile)projectile).EcsHandle : default,
            };
        }
        int mask = 0;
        var settings = ballisticSettings is not null && ballisticSettings ? ballisticSettings : ballisticSettings = BallisticSettings.instance;
        if (simulation is not null && simulation.ActiveCount > 0)
        {
            var environment = settings is not null && settings ? settings : null;
            environment?.RefreshEnvironmentCache();
            mask = BallisticSettings.ProjectileCollisionLayerMask;
            simulation.Step(new ProjectileStep
            {
                DeltaTime = deltaTime,
                ScaledNow = Time.TimeSinceLevelLoad,
                Gravity = environment?.CachedGravity ?? new Vector3(0f, -9.81f, 0f),
                Wind = environment?.Wind ?? Vector3.Zero,
                AirDensity = environment?.AirDensity ?? 1.2f,
            }, Time.TimeScale > 0f);
            ScreenSegments(simulation, n, mask);
        }
        ContactCommitMarker.Begin();
        try
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var entry = simulationEntries[i];
                simulationEntries[i] = default;
                if (!this)
                {
                    return;
                }
                var projectile = entry.Projectile;
                if (!IsProjectileAlive(projectile) || !IsSubscribed(projectile))
                {
                    continue;
                }
                if (entry.UsesEcs)
                {
                    if (simulation!.TryConsumePrediction(entry.Launch, out var prediction))
                    {
                        var exact = (Projectile)projectile!;
                        try
                        {
                            exact.CommitEcsPrediction(entry.Launch, prediction, deltaTime, mask, entry.SegmentClear);
                        }
                        catch
                        {
                            exact.ReconcileEcsAfterFailedCommit(entry.Launch);
                            throw;
                        }
                    }
                }
                else
                {
                    projectile!.UpdateProjectile(deltaTime);
                }
            }
        }
        catch
        {
            simulation?.RollbackUnconsumedPredictions();
            Array.Clear(simulationEntries, 0, Math.Min(n, simulationEntries.Length));
            throw;
        }
        finally
        {
            ContactCommitMarker.End();
        }
    }

    // PERF: the predicted segments of every batched bullet are cast at once on the physics workers; a bullet whose
    // segment meets nothing at all (most of them, every step) skips its own contact ray on the main thread.
    private void ScreenSegments(ProjectileSimulation simulation, int n, int mask)
    {
        if (!PhysicsQueryBridge.AnswersNatively)
        {
            return;
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref simulationEntries[i];
            if (!entry.UsesEcs || !simulation.TryPeekPrediction(entry.Launch, out var p) || p.Expired)
            {
                continue;
            }
            var span = p.State.Position - p.PreviousPosition;
            float length = span.Length();
            if (!(length > 0f))
            {
                continue;
            }
            screenCommands[count] = new RaycastCommand(p.PreviousPosition, span / length, length + 0.01f, mask, QueryTriggerInteraction.Collide);
            screenEntries[count] = i;
            count++;
        }
        if (count == 0)
        {
            return;
        }
        Physics.RaycastBatch(screenCommands, screenHits, count);
        for (int c = 0; c < count; c++)
        {
            if (screenHits[c].Collider is null)
            {
                simulationEntries[screenEntries[c]].SegmentClear = true;
            }
        }
        Array.Clear(screenHits, 0, count);
    }

    /// <summary>Removes a bullet from the active list and pools it; false when it was not there (a second retirement).</summary>
    public bool Unsubscribe(IUpdateableProjectile projectile)
    {
        if (!IsProjectileAlive(projectile))
        {
            return false;
        }
        int index = projectile.ActiveProjectileIndex;
        if ((uint)index >= (uint)ActiveProjectiles.Count || !ReferenceEquals(ActiveProjectiles[index], projectile))
        {
            index = ActiveProjectiles.IndexOf(projectile);
            if (index < 0)
            {
                projectile.ActiveProjectileIndex = -1;
                return false;
            }
        }
        RemoveActiveAt(index);
        Pool(projectile);
        return true;
    }

    private void Pool(IUpdateableProjectile projectile)
    {
        if (InactiveProjectiles.Count < GetInactivePoolLimit())
        {
            InactiveProjectiles.Add(projectile);
        }
        else
        {
            retiredProjectiles.Add(projectile);
        }
    }

    /// <summary>True when the bullet is in the active list at its stored index (or, for other kinds, anywhere in it).</summary>
    public bool IsSubscribed(IUpdateableProjectile? projectile)
    {
        if (projectile is null)
        {
            return false;
        }
        int index = projectile.ActiveProjectileIndex;
        if ((uint)index < (uint)ActiveProjectiles.Count && ReferenceEquals(ActiveProjectiles[index], projectile))
        {
            return true;
        }
        if (projectile is Projectile exact && exact.GetType() == typeof(Projectile) && exact)
        {
            return false;
        }
        return ActiveProjectiles.Contains(projectile);
    }

    /// <summary>False for none and for destroyed engine objects.</summary>
    public static bool IsProjectileAlive(IUpdateableProjectile? projectile) =>
        projectile is not null && (projectile is not EngineObject o || EngineObject.Exists(o));

    /// <summary>Swap-removes the entry at <paramref name="index"/>, stopping its batched flight; out-of-range indices are ignored.</summary>
    public void RemoveActiveAt(int index)
    {
        if ((uint)index >= (uint)ActiveProjectiles.Count)
        {
            return;
        }
        var removed = ActiveProjectiles[index];
        if (removed is Projectile p && p)
        {
            p.SuspendEcsProjectile();
        }
        int last = ActiveProjectiles.Count - 1;
        if (index != last)
        {
            var moved = ActiveProjectiles[last];
            ActiveProjectiles[index] = moved;
            moved.ActiveProjectileIndex = index;
        }
        ActiveProjectiles.RemoveAt(last);
        removed.ActiveProjectileIndex = -1;
    }

    /// <summary>Moves surplus idle instances out, destroys a few retired ones, and prewarms during a quiet battle.</summary>
    public void MaintainProjectilePool()
    {
        int limit = GetInactivePoolLimit();
        RetireIdleBeyond(limit);
        DestroyRetiredProjectiles(PoolDestructionsPerFrame);
        if (Time.TimeScale <= 0f || retiredProjectiles.Count > 0 || ActiveProjectiles.Count > 0 || ProjectileTemplate is null
            || !BallisticsToggle.ballisticsOn || suppressPoolPrewarm)
        {
            return;
        }
        int target = GameState.isEditing ? limit : Math.Min(GetPrewarmTarget(), limit);
        int make = Math.Min(target - InactiveProjectiles.Count, PoolPrewarmPerFrame);
        for (int i = 0; i < make; i++)
        {
            var created = CreateProjectileInstance();
            if (created is null)
            {
                return;
            }
            created.GetTransform().SceneObject.SetActive(false);
            InactiveProjectiles.Add(created);
        }
    }

    private void RetireIdleBeyond(int keep)
    {
        while (InactiveProjectiles.Count > keep)
        {
            retiredProjectiles.Add(InactiveProjectiles[^1]);
            InactiveProjectiles.RemoveAt(InactiveProjectiles.Count - 1);
        }
    }

    /// <summary>Destroys up to <paramref name="budget"/> retired instances, last first.</summary>
    public void DestroyRetiredProjectiles(int budget)
    {
        int count = Math.Min(budget, retiredProjectiles.Count);
        for (int i = 0; i < count; i++)
        {
            var projectile = retiredProjectiles[^1];
            retiredProjectiles.RemoveAt(retiredProjectiles.Count - 1);
            if (IsProjectileAlive(projectile))
            {
                Destroy(projectile.GetTransform().SceneObject);
            }
        }
    }

    /// <summary>Stops the pool growing for good, keeps 32 idle instances and destroys every retired one now.</summary>
    public void HandleLowMemory()
    {
        suppressPoolPrewarm = true;
        RetireIdleBeyond(LowMemoryRetainCount);
        DestroyRetiredProjectiles(retiredProjectiles.Count);
    }

    /// <summary>Retires every bullet in flight, last first (a level load); the pool stays.</summary>
    public void RetireAllInFlight()
    {
        for (int i = ActiveProjectiles.Count - 1; i >= 0; i--)
        {
            if (i >= ActiveProjectiles.Count)
            {
                continue;
            }
            var projectile = ActiveProjectiles[i];
            if (IsProjectileAlive(projectile))
            {
                projectile.DeactivateProjectile();
            }
            else
            {
                RemoveActiveAt(i);
            }
        }
    }
}
