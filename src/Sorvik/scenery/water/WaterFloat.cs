/*
 * Tracks rigidbodies touching a trigger volume and turns them into per-step buoyancy candidates.
 * Trigger callbacks feed RegisterContact, which takes a record from a pool shared by all waters,
 * fills it with the body's colliders and reserves a solver slot. FixedUpdate then refreshes the
 * flat surface height, chooses grid or flat surface for the whole step, submits samples and drops
 * bodies that no longer qualify. The body dictionary and the static slot count must change
 * together, so bodies leave only through RemoveBody or ClearBuoyantBodies. The grid queries rest
 * on HasUsableSurfaceGrid, which caches part of its answer.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Water;

/// <summary>
/// A water volume on a trigger collider: tracks the bodies whose colliders are inside it, knows the height of its
/// surface (the top of its collider, or a height grid built from its mesh when the surface is not flat) and every
/// physics step submits one buoyancy candidate per tracked body. The hidden solver, which runs after every water,
/// picks among each body's candidates and pushes the body once.
/// </summary>
public sealed partial class WaterFloat : Component
{
    /// <summary>
    /// The node limit is a budget for a whole walk, not a limit per level; both passes of
    /// CollectBuoyancyColliders draw on the same count.
    /// </summary>
    public const int MaximumPooledBodies = 64, MaximumBuoyancyCollidersPerBody = 32, MaximumHierarchyNodesToInspect = 512;
    public const int MaximumSurfaceGridResolution = 256;
    /// <summary>
    /// The two coverage limits apply to the summed weight of finite grid corners: at 0.05 or less
    /// there is no surface, and from 0.75 up coverage is full.
    /// </summary>
    public const float MinimumDimension = 0.001f, MinimumComplexSurfaceCoverage = 0.05f, FullComplexSurfaceCoverage = 0.75f;
    private const int MaximumWalkDepth = 128;

    // Authored settings.
    public Collider? waterCollider;
    public float waterDensity = 1000f;
    public float waterDragMultiplier = 0.2f;
    public Vector3 waterFlow;
    public float springConstant = 115f;
    public float dampingConstant = 2f;
    public float maximumBuoyancyAcceleration = 30f;
    public float rotationalSpringConstant = 0.1f;
    public float rotationalDampingCoefficient = 0.5f;
    public float maximumRotationalAcceleration = 20f;

    // Surface state, written by the grid build and read at run time.
    public bool complex;
    public int gridResolutionX = 50, gridResolutionZ = 50;
    public float gridMinX, gridMaxX, gridMinZ, gridMaxZ;
    public bool gridComputed;
    /// <summary>
    /// Stored row by row along X: the point (i, k) is at i + k * gridResolutionX. The queries here
    /// read only Y, and a non-finite Y marks a point without surface.
    /// </summary>
    public Vector3[]? surfaceGrid;
    /// <summary>
    /// Covers only the search for a finite sample. Code that replaces or edits the grid heights
    /// must set this to false, or HasUsableSurfaceGrid goes on returning the earlier result.
    /// </summary>
    public bool surfaceGridValidationCached;
    public bool surfaceGridHasFiniteSample;
    public float waterSurfaceSimple;
    public bool warnedAboutInvalidComplexGrid;

    /// <summary>
    /// Keys are compared by reference, so a body is found and removed by identity whatever equality
    /// its type defines.
    /// </summary>
    private readonly Dictionary<Rigidbody, BuoyancyBody> buoyantBodies = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the bodies FixedUpdate will drop, so that the dictionary is not modified while it is
    /// being enumerated.
    /// </summary>
    private readonly List<Rigidbody> keysToRemove = new();
    private readonly List<Collider> colliderScratch = new(32);
    private readonly List<Collider> localColliderScratch = new(4);
    /// <summary>
    /// Pairs the decrement in OnDestroy with the increment in Awake, so an instance that never
    /// counted itself takes nothing off the total.
    /// </summary>
    private bool counted;

    private static readonly HashSet<WaterFloat> activeWaters = new(ReferenceEqualityComparer.Instance);
    private static readonly List<BuoyancyBody> sharedBodyPool = new(MaximumPooledBodies);

    static WaterFloat() => EngineRuntime.RegisterReset(ResetStaticState);

    /// <summary>Bodies this water tracks now.</summary>
    public int TrackedBodyCount => buoyantBodies.Count;

    /// <summary>Records waiting in the shared pool.</summary>
    public static int PooledBodyCount => sharedBodyPool.Count;

    /// <summary>Empties the waters' process-wide state and the solver's: at application start, before any scene loads.</summary>
    public static void ResetStaticState()
    {
        activeWaters.Clear();
        sharedBodyPool.Clear();
        solveCandidates.Clear();
        fixedStepSolver = null;
        // NaN compares unequal to every number, so no fixed time can match the stored one after a
        // reset.
        candidateFixedTime = double.NaN;
        registeredBodySlots = 0;
        candidateCapacity = InitialCandidateCapacity;
        solveCandidates.EnsureCapacity(InitialCandidateCapacity);
    }

    protected override void Awake()
    {
        SceneryBroken.waterVolumes++;
        counted = true;
    }

    protected override void OnDestroy()
    {
        if (counted)
        {
            SceneryBroken.waterVolumes = Math.Max(0, SceneryBroken.waterVolumes - 1);
            counted = false;
        }
    }

    protected override void Start()
    {
        EnsureFixedStepSolver();
        waterCollider ??= SceneObject.GetComponent<Collider>();
        RefreshSimpleWaterSurface();
        // Checked here so that the warning comes at start, not when the first body enters. The
        // complex flag stays set, and FixedUpdate tests the grid again each step.
        if (complex && !HasUsableSurfaceGrid())
        {
            NoteInvalidComplexGrid();
        }
    }

    protected override void OnEnable() => activeWaters.Add(this);

    /// <summary>
    /// Gives the records and solver slots back at once. After the water is enabled again, trigger
    /// callbacks start tracking from scratch.
    /// </summary>
    protected override void OnDisable()
    {
        activeWaters.Remove(this);
        ClearBuoyantBodies();
    }

    // ---- Surface queries ----

    /// <summary>Stores the top of the water collider's world bounds as the flat surface; false when there is none to read.</summary>
    public bool RefreshSimpleWaterSurface()
    {
        // Looks for a collider only when the field is null; one already assigned is kept even if
        // the Live test below rejects it.
        waterCollider ??= IsAttached ? SceneObject.GetComponent<Collider>() : null;
        var c = waterCollider;
        if (!BuoyancyBody.Live(c))
        {
            return false;
        }
        var b = c!.Bounds;
        float top = b.Center.Y + b.Extents.Y;
        // A non-finite top leaves the last good height in place.
        if (!float.IsFinite(top))
        {
            return false;
        }
        waterSurfaceSimple = top;
        return true;
    }

    /// <summary>
    /// The caller chooses the surface, and there is no fallback from grid to flat: over a hole or
    /// outside the grid the result is false. The flat branch ignores X and Z, so it answers for
    /// positions outside the collider too.
    /// </summary>
    public bool TryGetSurfaceHeight(Vector3 worldPosition, bool useComplexGrid, out float height, out float coverage)
    {
        if (useComplexGrid)
        {
            return TryGetComplexSurfaceHeight(worldPosition, out height, out coverage);
        }
        height = waterSurfaceSimple;
        coverage = float.IsFinite(height) ? 1f : 0f;
        return coverage > 0f;
    }

    /// <summary>The grid height at <paramref name="p"/>, blended from the four grid points around it.</summary>
    public bool TryGetComplexSurfaceHeight(Vector3 p, out float height, out float coverage)
    {
        height = 0f;
        coverage = 0f;
        // The edges count as inside. A NaN coordinate passes these comparisons, but it makes the
        // corner weights NaN, which Blend skips, so the weight test below still returns false.
        if (!HasUsableSurfaceGrid() || p.X < gridMinX || p.X > gridMaxX || p.Z < gridMinZ || p.Z > gridMaxZ)
        {
            return false;
        }
        var grid = surfaceGrid!;
        float u = gridMaxX == gridMinX ? 0f : Math.Clamp((p.X - gridMinX) / (gridMaxX - gridMinX), 0f, 1f);
        float v = gridMaxZ == gridMinZ ? 0f : Math.Clamp((p.Z - gridMinZ) / (gridMaxZ - gridMinZ), 0f, 1f);
        // Converts the position to grid units. With 50 points over X from 0 to 98, X = 5 gives fx
        // = 2.5, so i0 = 2, i1 = 3 and tx = 0.5. At X = 98 both indices are 49 and tx is 0, so
        // nothing is read past the last column.
        float fx = u * (gridResolutionX - 1), fz = v * (gridResolutionZ - 1);
        int i0 = Math.Clamp((int)MathF.Floor(fx), 0, gridResolutionX - 1), i1 = Math.Min(i0 + 1, gridResolutionX - 1);
        int k0 = Math.Clamp((int)MathF.Floor(fz), 0, gridResolutionZ - 1), k1 = Math.Min(k0 + 1, gridResolutionZ - 1);
        float tx = Math.Clamp(fx - i0, 0f, 1f), tz = Math.Clamp(fz - k0, 0f, 1f);
        float sum = 0f, weight = 0f;
        Blend(grid[i0 + k0 * gridResolutionX].Y, (1f - tx) * (1f - tz), ref sum, ref weight);
        Blend(grid[i1 + k0 * gridResolutionX].Y, tx * (1f - tz), ref sum, ref weight);
        Blend(grid[i0 + k1 * gridResolutionX].Y, (1f - tx) * tz, ref sum, ref weight);
        Blend(grid[i1 + k1 * gridResolutionX].Y, tx * tz, ref sum, ref weight);
        // The weight is the share of the cell held by finite corners. At a cell's centre each
        // corner has 0.25, so one hole leaves 0.75 and two leave 0.5.
        if (weight <= MinimumComplexSurfaceCoverage)
        {
            return false;
        }
        // Dividing by the weight averages the finite corners alone, so a hole does not pull the
        // height towards zero.
        float h = sum / weight;
        float c = Math.Clamp((weight - MinimumComplexSurfaceCoverage) / (FullComplexSurfaceCoverage - MinimumComplexSurfaceCoverage), 0f, 1f);
        // A smoothstep, flat at both ends, so coverage fades without a kink near holes. A weight
        // of 0.5 gives c of about 0.643 and coverage of about 0.71.
        float cov = 3f * c * c - 2f * c * c * c;
        if (!float.IsFinite(h) || !float.IsFinite(cov) || cov <= 0f)
        {
            return false;
        }
        height = h;
        coverage = cov;
        return true;
    }

    private static void Blend(float h, float w, ref float sum, ref float weight)
    {
        if (w > 0f && float.IsFinite(h))
        {
            sum += h * w;
            weight += w;
        }
    }

    /// <summary>
    /// Tries the grid whatever the complex flag says, then the flat height, and returns the
    /// position unchanged when neither is finite.
    /// </summary>
    public Vector3 GetSurfacePoint(Vector3 worldPosition)
    {
        if (TryGetComplexSurfaceHeight(worldPosition, out float h, out _))
        {
            return worldPosition with { Y = h };
        }
        return float.IsFinite(waterSurfaceSimple) ? worldPosition with { Y = waterSurfaceSimple } : worldPosition;
    }

    /// <summary>The fraction of the body bounds' XZ footprint inside the water collider's XZ footprint.</summary>
    public float GetSimpleHorizontalCoverage(Bounds bodyBounds)
    {
        if (waterCollider is null || !EngineObject.Exists(waterCollider))
        {
            return 0f;
        }
        var w = waterCollider.Bounds;
        // The lower limit on the divisor avoids dividing by zero for a body with no width. A body
        // half inside along X and a quarter inside along Z gets 0.5 * 0.25 = 0.125.
        float cx = Overlap(bodyBounds.Min.X, bodyBounds.Max.X, w.Min.X, w.Max.X) / MathF.Max(bodyBounds.Extents.X * 2f, MinimumDimension);
        float cz = Overlap(bodyBounds.Min.Z, bodyBounds.Max.Z, w.Min.Z, w.Max.Z) / MathF.Max(bodyBounds.Extents.Z * 2f, MinimumDimension);
        float product = Math.Clamp(cx, 0f, 1f) * Math.Clamp(cz, 0f, 1f);
        return float.IsFinite(product) ? product : 0f;
    }

    /// <summary>
    /// Separated ranges give a negative difference, which is raised to 0.
    /// </summary>
    private static float Overlap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0f, MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin));

    /// <summary>
    /// Without a readable bottom it returns the surface height, which amounts to water of zero
    /// depth.
    /// </summary>
    public float GetSimpleWaterBottom()
    {
        if (waterCollider is null || !EngineObject.Exists(waterCollider))
        {
            return waterSurfaceSimple;
        }
        var b = waterCollider.Bounds;
        float bottom = b.Center.Y - b.Extents.Y;
        return float.IsFinite(bottom) ? bottom : waterSurfaceSimple;
    }

    public bool HasUsableSurfaceGrid()
    {
        // The shape of the data is checked on every call, before the cached result is used, so
        // callers may index the array by resolution after a true result.
        if (!gridComputed || !SurfaceGridDataIsValid())
        {
            return false;
        }
        if (!surfaceGridValidationCached)
        {
            surfaceGridHasFiniteSample = false;
            long n = (long)gridResolutionX * gridResolutionZ;
            for (long i = 0; i < n; i++)
            {
                if (float.IsFinite(surfaceGrid![i].Y))
                {
                    surfaceGridHasFiniteSample = true;
                    break;
                }
            }
            surfaceGridValidationCached = true;
        }
        return surfaceGridHasFiniteSample;
    }

    public bool SurfaceGridDataIsValid()
    {
        // At least two points per axis are needed to form a cell. The size tests are written as
        // negated comparisons so that NaN limits fail them too.
        if (surfaceGrid is null || gridResolutionX < 2 || gridResolutionX > MaximumSurfaceGridResolution
            || gridResolutionZ < 2 || gridResolutionZ > MaximumSurfaceGridResolution
            || !(gridMaxX - gridMinX > MinimumDimension) || !(gridMaxZ - gridMinZ > MinimumDimension))
        {
            return false;
        }
        long n = (long)gridResolutionX * gridResolutionZ;
        return n <= int.MaxValue && surfaceGrid.Length >= n;
    }

    /// <summary>
    /// Only the first value is tested; the second is returned as it is, even when it is not finite.
    /// </summary>
    public static float GetMostValidNum(float a, float b) => float.IsFinite(a) ? a : b;

    public static bool IsFinite(float x) => float.IsFinite(x);

    public static bool IsFinite(Vector3 v) => BuoyancyBody.IsFinite(v);

    /// <summary>
    /// The tolerance grows with the larger magnitude but never falls below 0.0001: near 1000 it is
    /// about 0.1. Non-finite values never match, not even two equal infinities.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        float.IsFinite(a) && float.IsFinite(b) && MathF.Abs(a - b) <= 0.0001f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    public static bool Approximately(Vector3 a, Vector3 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y) && Approximately(a.Z, b.Z);

    // ---- Response tests ----

    public bool HasUsableResponse()
    {
        if (!IsFinite(waterFlow))
        {
            return false;
        }
        // Density and spring count only as a pair, while damping or drag is enough alone. Without
        // a positive acceleration limit none of them counts.
        bool linear = Positive(maximumBuoyancyAcceleration)
            && ((Positive(waterDensity) && Positive(springConstant)) || Positive(dampingConstant) || Positive(waterDragMultiplier));
        bool rotational = Positive(maximumRotationalAcceleration) && (Positive(rotationalSpringConstant) || Positive(rotationalDampingCoefficient));
        return linear || rotational;
    }

    /// <summary>
    /// Stricter than HasUsableResponse: water that only damps, drags or rotates does not hold a
    /// body up, and neither does any water unless gravity points down.
    /// </summary>
    public bool ProvidesBuoyantSupport()
    {
        float gy = Physics.Gravity.Y;
        return float.IsFinite(gy) && gy < 0f && Positive(waterDensity) && Positive(springConstant) && Positive(maximumBuoyancyAcceleration);
    }

    private static bool Positive(float x) => float.IsFinite(x) && x > 0f;

    // ---- Contacts and bodies ----

    private void OnTriggerEnter(Collider other) => RegisterContact(other);

    /// <summary>
    /// Registering on stay as well picks up bodies that become eligible while already inside, such
    /// as one that stops being kinematic or one in a water that has just been enabled.
    /// </summary>
    private void OnTriggerStay(Collider other) => RegisterContact(other);

    private void OnTriggerExit(Collider other)
    {
        if (other is null)
        {
            return;
        }
        var body = other.AttachedRigidbody;
        if (body is not null && buoyantBodies.TryGetValue(body, out var record))
        {
            record.RemoveContact(other);
            // A body with several colliders stays tracked until its last valid contact is gone.
            if (!record.HasValidContacts())
            {
                RemoveBody(body);
            }
        }
    }

    /// <summary>Starts or goes on tracking the body of a collider inside the trigger.</summary>
    public void RegisterContact(Collider? collider)
    {
        if (!Enabled || !IsAttached || !SceneObject.ActiveInHierarchy || !BuoyancyBody.Live(collider))
        {
            return;
        }
        var body = collider!.AttachedRigidbody;
        if (body is null || !EngineObject.Exists(body) || !body.DetectCollisions)
        {
            return;
        }
        if (buoyantBodies.TryGetValue(body, out var known))
        {
            // NoFloat is tested only for a collider that is not yet a contact, so the repeated
            // stay callbacks skip that lookup.
            if (!known.ContainsContact(collider) && NoFloat.AppliesTo(collider.Transform))
            {
                return;
            }
            known.AddContact(collider);
            return;
        }
        // These tests guard the start of tracking only. A tracked body that later turns kinematic
        // or inactive is dropped by FixedUpdate.
        if (body.IsKinematic || !body.SceneObject.ActiveInHierarchy || NoFloat.AppliesTo(collider.Transform))
        {
            return;
        }
        BuoyancyBody record;
        if (sharedBodyPool.Count > 0)
        {
            // Taking the last record means that removing it shifts no others.
            record = sharedBodyPool[^1];
            sharedBodyPool.RemoveAt(sharedBodyPool.Count - 1);
        }
        else
        {
            record = new BuoyancyBody(MaximumBuoyancyCollidersPerBody);
        }
        EnsureFixedStepSolver();
        CollectBuoyancyColliders(body, colliderScratch);
        // Initialize must take what it needs from the scratch list before it returns, because the
        // list is cleared next and reused for the next body.
        record.Initialize(body, collider, colliderScratch, CanAutomaticallyLevel(body));
        colliderScratch.Clear();
        // Grows the removal list along with the tracked bodies, so that FixedUpdate can queue all
        // of them without allocating.
        if (keysToRemove.Capacity < buoyantBodies.Count + 1)
        {
            keysToRemove.Capacity = buoyantBodies.Count + 1;
        }
        // One slot is reserved for each pair of water and body; RemoveBody and ClearBuoyantBodies
        // give it back.
        buoyantBodies[body] = record;
        ReserveCandidateSlot();
    }

    public void RemoveBody(Rigidbody? body)
    {
        // A body that is not tracked returns here, so a repeated call cannot release a slot or
        // pool a record twice.
        if (body is null || !buoyantBodies.Remove(body, out var record))
        {
            return;
        }
        ReleaseCandidateSlot();
        RecycleBody(record);
    }

    public static void RecycleBody(BuoyancyBody body)
    {
        // Released before the pool test, so a record is reset whether it is kept or, with 64
        // already waiting, left to the garbage collector.
        body.Release();
        if (sharedBodyPool.Count < MaximumPooledBodies)
        {
            sharedBodyPool.Add(body);
        }
    }

    public void ClearBuoyantBodies()
    {
        int n = buoyantBodies.Count;
        foreach (var record in buoyantBodies.Values)
        {
            RecycleBody(record);
        }
        buoyantBodies.Clear();
        keysToRemove.Clear();
        // Gives back all the slots in one step. The lower limit keeps the count from going
        // negative if ResetStaticState zeroed it while this water still held bodies.
        registeredBodySlots = Math.Max(0, registeredBodySlots - n);
    }

    /// <summary>The body's colliders that give it volume: active ones first, then inactive ones, at most 32.</summary>
    public static void CollectBuoyancyColliders(Rigidbody body, List<Collider> results)
    {
        results.Clear();
        int visited = 0;
        CollectWalk(body, body.Transform, 0, active: true, results, ref visited);
        // The second pass only fills places the active colliders left free and goes on with the
        // same node count: after 300 nodes in the first pass, it may visit 212.
        if (results.Count < MaximumBuoyancyCollidersPerBody && visited < MaximumHierarchyNodesToInspect)
        {
            CollectWalk(body, body.Transform, 0, active: false, results, ref visited);
        }
    }

    /// <summary>
    /// One list serves every level of the recursion, so each node must finish with it before its
    /// children are walked.
    /// </summary>
    private static readonly List<Collider> walkColliders = new(8);

    private static void CollectWalk(Rigidbody body, Transform? node, int depth, bool active, List<Collider> results, ref int visited)
    {
        if (node is null || depth > MaximumWalkDepth || visited >= MaximumHierarchyNodesToInspect
            || results.Count >= MaximumBuoyancyCollidersPerBody)
        {
            return;
        }
        visited++;
        var o = node.SceneObject;
        // A NoFloat component excludes its node and everything below it.
        if (o.GetComponent<NoFloat>() is not null)
        {
            return;
        }
        // A child with its own rigidbody starts another body's hierarchy, so the whole branch is
        // left out.
        if (!ReferenceEquals(node, body.Transform) && o.GetComponent<Rigidbody>() is { } other && !ReferenceEquals(other, body))
        {
            return;
        }
        walkColliders.Clear();
        o.GetComponents(walkColliders);
        for (int i = 0; i < walkColliders.Count && results.Count < MaximumBuoyancyCollidersPerBody; i++)
        {
            var c = walkColliders[i];
            if (c is null || !EngineObject.Exists(c) || c.IsTrigger)
            {
                continue;
            }
            // The active argument selects live colliders in the first pass and the rest in the
            // second. The attachment test leaves out colliders that belong to a different body.
            if (BuoyancyBody.Live(c) == active && ReferenceEquals(c.AttachedRigidbody, body) && !results.Contains(c))
            {
                results.Add(c);
            }
        }
        walkColliders.Clear();
        if (depth <= MaximumWalkDepth - 1)
        {
            for (int i = 0; i < node.ChildCount && visited < MaximumHierarchyNodesToInspect
                 && results.Count < MaximumBuoyancyCollidersPerBody; i++)
            {
                CollectWalk(body, node.GetChild(i), depth + 1, active, results, ref visited);
            }
        }
    }

    /// <summary>True when the body's hierarchy holds no joint and the walk was not cut short.</summary>
    public static bool CanAutomaticallyLevel(Rigidbody body)
    {
        int visited = 0;
        // A walk that was cut short counts as a no, since a joint could lie in the part that was
        // not visited.
        return LevelWalk(body, body.Transform, 0, ref visited) == WalkResult.Nothing;
    }

    private enum WalkResult
    {
        Nothing,
        Joint,
        CutShort,
    }

    private static WalkResult LevelWalk(Rigidbody body, Transform? node, int depth, ref int visited)
    {
        if (node is null)
        {
            return WalkResult.Nothing;
        }
        if (depth > MaximumWalkDepth || visited >= MaximumHierarchyNodesToInspect)
        {
            return WalkResult.CutShort;
        }
        visited++;
        var o = node.SceneObject;
        if (!ReferenceEquals(node, body.Transform) && o.GetComponent<Rigidbody>() is { } other && !ReferenceEquals(other, body))
        {
            // The other body's branch is not searched further, but a joint found on its top node
            // that connects back to this body still counts.
            return o.GetComponent<Joint>() is { } j && ReferenceEquals(j.ConnectedBody, body) ? WalkResult.Joint : WalkResult.Nothing;
        }
        if (o.GetComponent<Joint>() is not null)
        {
            return WalkResult.Joint;
        }
        // Must come before the depth test: a childless node at the depth limit has been fully
        // inspected, so it does not make the walk incomplete.
        if (node.ChildCount == 0)
        {
            return WalkResult.Nothing;
        }
        if (depth >= MaximumWalkDepth)
        {
            return WalkResult.CutShort;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            // Tested only when another child remains, so a hierarchy of exactly 512 nodes can
            // still finish as Nothing, while a 513th node gives CutShort.
            if (visited >= MaximumHierarchyNodesToInspect)
            {
                return WalkResult.CutShort;
            }
            var r = LevelWalk(body, node.GetChild(i), depth + 1, ref visited);
            if (r != WalkResult.Nothing)
            {
                return r;
            }
        }
        return WalkResult.Nothing;
    }

    /// <summary>True when any enabled, active water tracks any of <paramref name="bodies"/>.</summary>
    public static bool HasActiveBuoyancy(Rigidbody[]? bodies)
    {
        if (bodies is null)
        {
            return false;
        }
        foreach (var w in activeWaters)
        {
            if (!w.Enabled || !w.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var b in bodies)
            {
                // Null entries are skipped. A match means the body is tracked, not that a force
                // acts on it in this step.
                if (b is not null && w.buoyantBodies.ContainsKey(b))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // ---- Physics step ----

    protected override void FixedUpdate()
    {
        // With no bodies the surface is not refreshed either, so waterSurfaceSimple keeps its last
        // value until something is tracked or a refresh is requested.
        if (buoyantBodies.Count == 0)
        {
            return;
        }
        EnsureFixedStepSolver();
        // Without a readable surface no sample could be placed, so all the bodies are let go
        // instead of floating at an old height.
        if (!RefreshSimpleWaterSurface())
        {
            ClearBuoyantBodies();
            return;
        }
        // Decided once, so every body in this step is sampled against the same kind of surface.
        bool useGrid = complex && HasUsableSurfaceGrid();
        if (complex && !useGrid)
        {
            NoteInvalidComplexGrid();
        }
        // Unusable settings stop the candidates but not the checks below, so stale bodies are
        // still removed, and valid ones stay tracked in case the settings change.
        bool usable = HasUsableResponse();
        keysToRemove.Clear();
        foreach (var (body, record) in buoyantBodies)
        {
            // Existence is tested first, so the other properties are not read from a body that is
            // gone.
            bool stays = EngineObject.Exists(body) && body.SceneObject.ActiveInHierarchy && body.DetectCollisions && !body.IsKinematic
                && record.HasValidContacts();
            if (!stays)
            {
                keysToRemove.Add(body);
                continue;
            }
            if (usable && record.TryGetBuoyancySample(this, useGrid, out var sample))
            {
                SubmitCandidate(body, record, sample);
            }
        }
        for (int i = 0; i < keysToRemove.Count; i++)
        {
            RemoveBody(keysToRemove[i]);
        }
        keysToRemove.Clear();
    }

    private void NoteInvalidComplexGrid()
    {
        // Limits the warning to one per instance, since FixedUpdate gets here every step while the
        // grid stays unusable.
        if (!warnedAboutInvalidComplexGrid)
        {
            warnedAboutInvalidComplexGrid = true;
            Log.Warning($"Water '{Name}' has no usable surface grid; bodies float on its flat surface.");
        }
    }
}
