using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The physics service: world settings, collision filtering, the simulation step and queries (see
/// Physics.Queries.cs). Units are metres, seconds, kilograms and radians unless a member says otherwise.
/// Everything here is main-thread only, except the batch queries, which fan out to worker threads and
/// return before they do. <see cref="EngineRuntime.Reset"/> restores every default.
/// </summary>
public static partial class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Mask of layer 2, "Ignore Raycast".</summary>
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;

    /// <summary>Every layer but "Ignore Raycast": the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static readonly int[] layerCollisionMasks = new int[LayerMask.LayerCount];
    private static Vector3 gravity;

    static Physics()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>World gravity, metres per second squared. Default (0, −9.81, 0). Non-finite values are ignored.</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            {
                gravity = value;
                PhysicsWorld.GravityChanged();
            }
        }
    }

    /// <summary>Gravity for cloth and other soft effects (not used by rigid bodies). Default (0, −9.81, 0).</summary>
    public static Vector3 ClothGravity { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers. Default true.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>Whether ray queries hit the back faces of mesh and terrain triangles. Default false.</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>
    /// When true every query first pushes transform changes to the colliders, as
    /// <see cref="SyncTransforms"/> does. Only what moved is placed again, but finding it is still a pass of
    /// reads over the hit volumes and the awake bodies per query; with many queries keep it off and call
    /// <see cref="SyncTransforms"/> after moving things when a query must see the move at once. Without
    /// either, moves reach the colliders at the next fixed step (size, trigger and layer changes of hit
    /// volumes reach the next query in any case). Default false.
    /// </summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>Whether the world steps in every fixed step (the default) or only through <see cref="Simulate"/>.</summary>
    public static SimulationMode SimulationMode { get; set; }

    /// <summary>Position iterations of the contact and joint solver, 1 to 64. Default 6.</summary>
    public static int DefaultSolverIterations
    {
        get => solverIterations;
        set => solverIterations = Math.Clamp(value, 1, 64);
    }

    /// <summary>Relaxation (velocity) iterations after the solver, 0 to 64. Default 4.</summary>
    public static int DefaultSolverVelocityIterations
    {
        get => velocityIterations;
        set => velocityIterations = Math.Clamp(value, 0, 64);
    }

    /// <summary>Substeps per fixed step, 1 to 16. Default 2 (one step of 1/30 s needs two for stable stacks).</summary>
    public static int SubstepCount
    {
        get => substepCount;
        set => substepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Mass-normalised kinetic energy (m²/s²) below which bodies may sleep after a second at rest. Default 0.05.</summary>
    public static float SleepThreshold
    {
        get => sleepThreshold;
        set => sleepThreshold = float.IsFinite(value) ? MathF.Max(value, 0f) : 0.05f;
    }

    /// <summary>Default of <see cref="Rigidbody.MaxDepenetrationVelocity"/>, metres per second. Default infinity (no limit).</summary>
    public static float DefaultMaxDepenetrationVelocity
    {
        get => defaultMaxDepenetrationVelocity;
        set => defaultMaxDepenetrationVelocity = float.IsNaN(value) ? float.PositiveInfinity : MathF.Max(value, 0f);
    }

    /// <summary>Relative speed (metres per second) below which contacts do not bounce. Default 2.</summary>
    public static float BounceThreshold
    {
        get => bounceThreshold;
        set => bounceThreshold = float.IsFinite(value) ? MathF.Max(value, 0f) : 2f;
    }

    /// <summary>
    /// Solve in the deterministic mode: the same scene stepped the same way gives bit-identical results
    /// across runs and processes (for replays and tests), at some cost. Default false.
    /// </summary>
    public static bool Deterministic { get; set; }

    /// <summary>Step the world on worker threads. Default true.</summary>
    public static bool MultiThreaded { get; set; }

    private static int solverIterations;
    private static int velocityIterations;
    private static int substepCount;
    private static float sleepThreshold;
    private static float defaultMaxDepenetrationVelocity;
    private static float bounceThreshold;

    /// <summary>Makes layers <paramref name="layer1"/> and <paramref name="layer2"/> (0 to 31) ignore each other, or collide again with <paramref name="ignore"/> false.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            layerCollisionMasks[layer1] &= ~(1 << layer2);
            layerCollisionMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerCollisionMasks[layer1] |= 1 << layer2;
            layerCollisionMasks[layer2] |= 1 << layer1;
        }
        PhysicsWorld.FilterChanged();
    }

    /// <summary>True when the two layers ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (layerCollisionMasks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return layerCollisionMasks[layer];
    }

    /// <summary>Makes two colliders ignore each other (or collide again). The pair is forgotten when either is destroyed.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        PhysicsWorld.SetPairIgnored(collider1, collider2, ignore);
    }

    /// <summary>
    /// Room for <paramref name="more"/> collider pairs told to ignore each other beyond those that are now, so
    /// pieces that will be set apart from the bodies they leave (a knocked-off helmet) grow no table mid-battle.
    /// </summary>
    public static void ReserveIgnoredPairs(int more) => PhysicsWorld.ReserveIgnoredPairs(more);

    /// <summary>True when the two colliders were told to ignore each other.</summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => PhysicsWorld.IsPairIgnored(collider1, collider2);

    /// <summary>
    /// Makes <paramref name="more"/> more contact pairs ready for contacts that begin later (at most 4,096 in use and
    /// pooled), so a scene that will gain many touching bodies does not make pair records mid-step.
    /// </summary>
    public static void ReserveContactPairs(int more) => ContactEvents.Reserve(more);

    /// <summary>
    /// Pushes every transform change made since the last sync to the colliders and bodies now; only what
    /// moved (its transform or a parent written or re-parented) is placed again.
    /// </summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();

    /// <summary>Steps the world by <paramref name="step"/> seconds now (for <see cref="SimulationMode.Script"/>); runs the same hooks and events as a fixed step.</summary>
    public static void Simulate(float step) => PhysicsWorld.Simulate(step);

    /// <summary>Raised inside each step before the world advances, after transforms were pushed (main thread).</summary>
    public static event Action? BeforeSimulate;

    /// <summary>Raised inside each step after the world advanced and poses were written back, before contact messages (main thread).</summary>
    public static event Action? AfterSimulate;

    internal static void RaiseBeforeSimulate() => BeforeSimulate?.Invoke();

    internal static void RaiseAfterSimulate() => AfterSimulate?.Invoke();

    /// <summary>Every enabled rigid body, in the order they were enabled (awake or not). Do not change bodies' enabled state while reading it.</summary>
    public static ReadOnlySpan<Rigidbody> Bodies => PhysicsWorld.BodySpan;

    /// <summary>Appends every awake simulated body (dynamic and not sleeping, or kinematic) to <paramref name="results"/>; returns how many were added.</summary>
    public static int GetAwakeBodies(List<Rigidbody> results) => PhysicsWorld.GetAwakeBodies(results);

    /// <summary>Where the time of the last simulation step went (diagnostics; zero before the first step).</summary>
    public static PhysicsStepTimings LastStepTimings => PhysicsWorld.LastTimings;

    /// <summary>Number of fixed steps the world has run since the last reset.</summary>
    public static long StepCount => PhysicsWorld.StepCount;

    internal static int LayerCollisionMask(int layer) => layerCollisionMasks[layer];

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerMask.LayerCount)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is a number from 0 to 31.");
        }
    }

    private static void ResetState()
    {
        gravity = new Vector3(0f, -9.81f, 0f);
        ClothGravity = gravity;
        QueriesHitTriggers = true;
        QueriesHitBackfaces = false;
        AutoSyncTransforms = false;
        SimulationMode = SimulationMode.FixedUpdate;
        solverIterations = 6;
        velocityIterations = 4;
        substepCount = 2;
        sleepThreshold = 0.05f;
        defaultMaxDepenetrationVelocity = float.PositiveInfinity;
        bounceThreshold = 2f;
        Deterministic = false;
        MultiThreaded = true;
        Array.Fill(layerCollisionMasks, AllLayers);
        BeforeSimulate = null;
        AfterSimulate = null;
        LastQueryOverflowed = false;
    }
}
