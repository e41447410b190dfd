/*
 * Collects what each water measured of each body during a physics step and turns it into at most
 * one buoyancy push per body. Waters call SubmitCandidate, which fills a static table shared by
 * all of them with up to four candidates per body, best first, and reduces overlapping waters of
 * like settings to one. WaterFloatFixedStepSolver then runs SolveBuoyancyCandidates, which takes
 * the best usable candidate, adds the samples of waters meeting it at a seam and hands the sum to
 * BuoyancyBody.ApplyBuoyancy. Submissions must come before the solve of the same step, because the
 * table is keyed on the step count and emptied afterwards.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Water;

/// <summary>One water's measurement of one body in one physics step.</summary>
public struct BuoyancyCandidate
{
    public Rigidbody? rigidbody;
    public BuoyancyBody? body;
    public WaterFloat? water;
    public BuoyancySample sample;
    /// <summary>
    /// Taken from the water at submission; the solver drops the candidate if the water's answer has
    /// changed by then.
    /// </summary>
    public bool providesBuoyantSupport;
    /// <summary>The water object's instance identifier; the lower wins a tie.</summary>
    public int stableTieBreaker;
}

/// <summary>A body's best four candidates of a step, best first, stored inline.</summary>
public struct BuoyancyCandidateSet
{
    /// <summary>
    /// Only the first count slots hold candidates. The set is a value, so a copy read from the
    /// table has to be written back for a change to last.
    /// </summary>
    public BuoyancyCandidate candidate0, candidate1, candidate2, candidate3;
    public int count;
}

/// <summary>The candidate table and the solver that pushes each floating body once per physics step.</summary>
public sealed partial class WaterFloat
{
    /// <summary>
    /// The limit of four matches the fields of BuoyancyCandidateSet; with a higher one,
    /// GetCandidate and SetCandidate would map every index past 2 onto candidate3.
    /// </summary>
    public const int MaximumWaterCandidatesPerBody = 4, InitialCandidateCapacity = 128;
    public const float MaximumSeamOverlapWidth = 0.01f, MaximumSeamFootprintOverlap = 0.001f;
    public const string SolverObjectName = "Water Buoyancy Solver";

    private static readonly Dictionary<Rigidbody, BuoyancyCandidateSet> solveCandidates = new(InitialCandidateCapacity, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Step that the table's entries belong to. NaN equals no step count, so the first submission
    /// starts a fresh table and a solve before it pushes nothing.
    /// </summary>
    private static double candidateFixedTime = double.NaN;
    private static WaterFloatFixedStepSolver? fixedStepSolver;
    private static int registeredBodySlots;
    private static int candidateCapacity = InitialCandidateCapacity;
    // The accepted candidates of one body while it is solved (at most four).
    private static readonly BuoyancyCandidate[] accepted = new BuoyancyCandidate[MaximumWaterCandidatesPerBody];

    /// <summary>The solver now registered; null before the first demand or after it was destroyed.</summary>
    public static WaterFloatFixedStepSolver? FixedStepSolver => fixedStepSolver;

    /// <summary>Live (water, body) registrations.</summary>
    public static int RegisteredBodySlots => registeredBodySlots;

    /// <summary>Capacity reserved in the candidate table.</summary>
    public static int CandidateCapacity => candidateCapacity;

    /// <summary>The current physics step's time, as the candidate table keys on it.</summary>
    private static double StepTime => Time.FixedStepCount;

    /// <summary>Adds this water's candidate for <paramref name="rigidbody"/> to the current step's table.</summary>
    public void SubmitCandidate(Rigidbody? rigidbody, BuoyancyBody? body, BuoyancySample sample)
    {
        // The negated comparison turns away a NaN submersion along with zero and negative ones.
        if (rigidbody is null || body is null || !(sample.effectiveSubmersion > 0f))
        {
            return;
        }
        double now = StepTime;
        // The first submission of a new step clears whatever an earlier step left behind, which
        // happens when no solver ran to empty the table.
        if (!candidateFixedTime.Equals(now))
        {
            candidateFixedTime = now;
            solveCandidates.Clear();
        }
        var candidate = new BuoyancyCandidate
        {
            rigidbody = rigidbody,
            body = body,
            water = this,
            sample = sample,
            providesBuoyantSupport = ProvidesBuoyantSupport(),
            stableTieBreaker = InstanceId,
        };
        if (!solveCandidates.TryGetValue(rigidbody, out var set))
        {
            set = default;
            set.candidate0 = candidate;
            set.count = 1;
            solveCandidates[rigidbody] = set;
            return;
        }
        // Removes the entries that see the same water as the new candidate but are worse. The
        // index stays put after a removal, because the next entry has moved into its place.
        for (int i = 0; i < set.count;)
        {
            var entry = GetCandidate(set, i);
            if (!CandidatesShareCoverageCluster(candidate, entry))
            {
                i++;
                continue;
            }
            if (!IsCandidatePreferred(candidate, entry))
            {
                // Only the local copy of the set has been changed so far, so leaving here keeps
                // the stored set as it was.
                return;
            }
            for (int j = i; j < set.count - 1; j++)
            {
                SetCandidate(ref set, j, GetCandidate(set, j + 1));
            }
            set.count--;
            SetCandidate(ref set, set.count, default);
        }
        // The candidate goes before the first entry it beats, or after the last one when it beats
        // none.
        int at = set.count;
        for (int i = 0; i < set.count; i++)
        {
            if (IsCandidatePreferred(candidate, GetCandidate(set, i)))
            {
                at = i;
                break;
            }
        }
        // Reached only when four entries are held and the new one beats none of them.
        if (at >= MaximumWaterCandidatesPerBody)
        {
            solveCandidates[rigidbody] = set;
            return;
        }
        // Shifts the worse entries down by one, starting from the end so none is overwritten
        // before it is copied. With four entries and a place of 1, slot 2 moves to 3 and slot 1 to
        // 2; the old slot 3 drops out and the count stays at 4.
        for (int j = Math.Min(set.count, MaximumWaterCandidatesPerBody - 1); j > at; j--)
        {
            SetCandidate(ref set, j, GetCandidate(set, j - 1));
        }
        SetCandidate(ref set, at, candidate);
        set.count = Math.Min(set.count + 1, MaximumWaterCandidatesPerBody);
        solveCandidates[rigidbody] = set;
    }

    /// <summary>The solver's physics step: pushes each body of this step's table once, then empties the table.</summary>
    public static void SolveBuoyancyCandidates()
    {
        double now = StepTime;
        if (candidateFixedTime.Equals(now))
        {
            int floating = 0;
            foreach (var (_, set) in solveCandidates)
            {
                // Entries are sorted best first, so the first usable one leads. Usability is
                // tested again here because a body or water may have been destroyed or switched
                // off since it submitted.
                int first = -1;
                for (int i = 0; i < set.count; i++)
                {
                    if (CandidateIsUsable(GetCandidate(set, i)))
                    {
                        first = i;
                        break;
                    }
                }
                if (first < 0)
                {
                    continue;
                }
                var lead = GetCandidate(set, first);
                var running = lead.sample;
                accepted[0] = lead;
                int acceptedCount = 1;
                for (int i = first + 1; i < set.count; i++)
                {
                    var c = GetCandidate(set, i);
                    if (!CandidateIsUsable(c))
                    {
                        continue;
                    }
                    // A further candidate must form a seam with each one already accepted, not
                    // just with the lead; otherwise water covered twice would be counted twice.
                    // Waters with differing settings do not combine, so the lesser one is left
                    // out.
                    bool combines = true;
                    for (int a = 0; a < acceptedCount && combines; a++)
                    {
                        combines = CandidateCoverageCanCombine(accepted[a], c);
                    }
                    if (combines)
                    {
                        running = CombineDisjointSamples(running, c.sample);
                        accepted[acceptedCount++] = c;
                    }
                }
                // Drops the references to bodies and waters, which the static array would
                // otherwise keep alive. The lead is a copy and stays valid.
                Array.Clear(accepted);
                var w = lead.water!;
                floating++;
                // The lead's settings serve for the whole sum, since accepted waters have
                // approximately equal ones.
                if (lead.body!.ApplyBuoyancy(running, w.waterDensity, w.waterFlow, w.waterDragMultiplier, w.springConstant,
                        w.dampingConstant, w.maximumBuoyancyAcceleration, w.rotationalSpringConstant, w.rotationalDampingCoefficient,
                        w.maximumRotationalAcceleration))
                {
                    SceneryBroken.buoyancyApplied++;
                }
            }
            // Counts bodies with a usable candidate, including those for which ApplyBuoyancy
            // answered false, and keeps the highest count of a single step.
            if (floating > SceneryBroken.floatingBodiesPeak)
            {
                SceneryBroken.floatingBodiesPeak = floating;
            }
        }
        solveCandidates.Clear();
    }

    /// <summary>
    /// Whether the candidate may still push its body at solve time: body, record and water must
    /// exist, the water must be active and respond as it did at submission, and the body must be
    /// active, colliding and not kinematic.
    /// </summary>
    public static bool CandidateIsUsable(in BuoyancyCandidate candidate)
    {
        var w = candidate.water;
        var body = candidate.rigidbody;
        var record = candidate.body;
        if (record is null || body is null || !EngineObject.Exists(body) || w is null || !EngineObject.Exists(w))
        {
            return false;
        }
        if (!w.Enabled || !w.SceneObject.ActiveInHierarchy || !w.HasUsableResponse() || w.ProvidesBuoyantSupport() != candidate.providesBuoyantSupport)
        {
            return false;
        }
        return BuoyancyBody.Live(w.waterCollider) && body.SceneObject.ActiveInHierarchy && body.DetectCollisions && !body.IsKinematic
            && record.IsFor(body);
    }

    /// <summary>One body of water seen twice: only the better candidate counts.</summary>
    public static bool CandidatesShareCoverageCluster(in BuoyancyCandidate first, in BuoyancyCandidate second) =>
        first.providesBuoyantSupport == second.providesBuoyantSupport && first.water is { } a && second.water is { } b
        && EngineObject.Exists(a) && EngineObject.Exists(b) && a.HasCompatibleResponseWith(b) && !a.FormsLowOverlapSeamWith(b);

    /// <summary>Neighbouring pieces of one surface meeting at a seam: their samples add up.</summary>
    public static bool CandidateCoverageCanCombine(in BuoyancyCandidate first, in BuoyancyCandidate second) =>
        first.providesBuoyantSupport == second.providesBuoyantSupport && first.water is { } a && second.water is { } b
        && EngineObject.Exists(a) && EngineObject.Exists(b) && a.HasCompatibleResponseWith(b) && a.FormsLowOverlapSeamWith(b);

    /// <summary>Whether <paramref name="candidate"/> is better than <paramref name="current"/>.</summary>
    public static bool IsCandidatePreferred(in BuoyancyCandidate candidate, in BuoyancyCandidate current)
    {
        // Buoyant support outranks everything else, so a supporting water wins even with a smaller
        // submersion.
        if (candidate.providesBuoyantSupport != current.providesBuoyantSupport)
        {
            return candidate.providesBuoyantSupport;
        }
        // Differences up to 0.0001 count as equal: 0.50005 against 0.5 is decided by the surface
        // height, then by the identifier.
        float ds = candidate.sample.effectiveSubmersion - current.sample.effectiveSubmersion;
        if (MathF.Abs(ds) > 0.0001f)
        {
            return ds > 0f;
        }
        float dh = candidate.sample.representativeSurface - current.sample.representativeSurface;
        if (MathF.Abs(dh) > 0.0001f)
        {
            return dh > 0f;
        }
        // Equal identifiers answer false, so the entry already held stays.
        return candidate.stableTieBreaker < current.stableTieBreaker;
    }

    /// <summary>Two samples of neighbouring waters as one: volumes add up to the body's total, surfaces average by volume.</summary>
    public static BuoyancySample CombineDisjointSamples(in BuoyancySample first, in BuoyancySample second)
    {
        var r = new BuoyancySample { bounds = first.bounds };
        r.bounds.Encapsulate(second.bounds);
        // Both samples measure the same body, so the total is the larger of the two, not their
        // sum. Totals of 2 and 2 with 0.5 and 0.3 displaced give 0.8 of 2, a submersion of 0.4.
        r.totalVolume = MathF.Max(first.totalVolume, second.totalVolume);
        float sum = first.displacedVolume + second.displacedVolume;
        r.displacedVolume = MathF.Min(r.totalVolume, sum);
        if (r.totalVolume > 0f)
        {
            // Slopes add up, weighted by each total: 0.1 and 0.2 with totals of 2 give 0.3. With
            // no volume, slope and submersion stay zero.
            r.effectiveSubmersionSlope = MathF.Max(0f,
                (first.totalVolume * first.effectiveSubmersionSlope + second.totalVolume * second.effectiveSubmersionSlope) / r.totalVolume);
            r.effectiveSubmersion = Math.Clamp(r.displacedVolume / r.totalVolume, 0f, 1f);
        }
        // Divides by the uncapped sum so the weights add up to one even when the displaced volume
        // was capped. Heights 1 and 1.2 with 0.5 and 0.3 displaced give 1.075.
        r.representativeSurface = sum > 0f
            ? (first.representativeSurface * first.displacedVolume + second.representativeSurface * second.displacedVolume) / sum
            : first.representativeSurface;
        return r;
    }

    /// <summary>
    /// Callers keep the index within 0..3; any other value reads candidate3.
    /// </summary>
    public static BuoyancyCandidate GetCandidate(in BuoyancyCandidateSet set, int index) => index switch
    {
        0 => set.candidate0,
        1 => set.candidate1,
        2 => set.candidate2,
        _ => set.candidate3,
    };

    public static void SetCandidate(ref BuoyancyCandidateSet set, int index, in BuoyancyCandidate candidate)
    {
        switch (index)
        {
            case 0:
                set.candidate0 = candidate;
                break;
            case 1:
                set.candidate1 = candidate;
                break;
            case 2:
                set.candidate2 = candidate;
                break;
            default:
                set.candidate3 = candidate;
                break;
        }
    }

    /// <summary>All nine response settings of the two waters are approximately equal.</summary>
    public bool HasCompatibleResponseWith(WaterFloat? other) =>
        other is not null && Approximately(waterDensity, other.waterDensity) && Approximately(waterDragMultiplier, other.waterDragMultiplier)
        && Approximately(waterFlow, other.waterFlow) && Approximately(springConstant, other.springConstant)
        && Approximately(dampingConstant, other.dampingConstant) && Approximately(maximumBuoyancyAcceleration, other.maximumBuoyancyAcceleration)
        && Approximately(rotationalSpringConstant, other.rotationalSpringConstant)
        && Approximately(rotationalDampingCoefficient, other.rotationalDampingCoefficient)
        && Approximately(maximumRotationalAcceleration, other.maximumRotationalAcceleration);

    /// <summary>The two waters only touch along a strip at most 0.01 wide covering at most 0.1 % of the smaller footprint.</summary>
    public bool FormsLowOverlapSeamWith(WaterFloat? other)
    {
        // False here makes two compatible waters count as one cluster, provided both still exist,
        // so only the better is kept.
        if (other is null || waterCollider is null || other.waterCollider is null || !EngineObject.Exists(waterCollider)
            || !EngineObject.Exists(other.waterCollider))
        {
            return false;
        }
        // Only the X and Z extents of the bounds are compared; height plays no part.
        var a = waterCollider.Bounds;
        var b = other.waterCollider.Bounds;
        float areaA = MathF.Max(0f, a.Extents.X * 2f) * MathF.Max(0f, a.Extents.Z * 2f);
        float areaB = MathF.Max(0f, b.Extents.X * 2f) * MathF.Max(0f, b.Extents.Z * 2f);
        float area = MathF.Min(areaA, areaB);
        if (!float.IsFinite(area) || area <= 0.001f)
        {
            return false;
        }
        float ox = Overlap(a.Min.X, a.Max.X, b.Min.X, b.Max.X);
        float oz = Overlap(a.Min.Z, a.Max.Z, b.Min.Z, b.Max.Z);
        // Two 10 by 10 pools sharing a strip 0.005 wide and 10 long give 0.05 / 100 = 0.0005, a
        // seam. A strip 0.02 wide gives 0.002 and is too much.
        float ratio = ox * oz / area;
        return float.IsFinite(ratio) && ratio <= MaximumSeamFootprintOverlap && (ox <= MaximumSeamOverlapWidth || oz <= MaximumSeamOverlapWidth);
    }

    /// <summary>Makes the solver object when there is none.</summary>
    public static void EnsureFixedStepSolver()
    {
        if (fixedStepSolver is not null && EngineObject.Exists(fixedStepSolver))
        {
            return;
        }
        var o = new SceneObject(SolverObjectName);
        // The static field outlives a scene change, so the object it points to is kept across
        // loads too.
        EngineObject.DontDestroyOnLoad(o);
        fixedStepSolver = o.AddComponent<WaterFloatFixedStepSolver>();
    }

    /// <summary>Forgets the solver when <paramref name="solver"/> is the registered one, with this step's table.</summary>
    public static void NotifyFixedStepSolverDestroyed(WaterFloatFixedStepSolver solver)
    {
        // A solver that has already been replaced must not unregister its successor or empty its
        // table.
        if (!ReferenceEquals(solver, fixedStepSolver))
        {
            return;
        }
        fixedStepSolver = null;
        solveCandidates.Clear();
        candidateFixedTime = double.NaN;
    }

    /// <summary>
    /// Counts one more (water, body) registration and grows the table ahead of submissions, so that
    /// it need not resize during a step.
    /// </summary>
    public static void ReserveCandidateSlot()
    {
        registeredBodySlots++;
        if (registeredBodySlots > candidateCapacity)
        {
            // The 129th registration asks for 256. EnsureCapacity answers the capacity really
            // held, which may be larger.
            candidateCapacity = solveCandidates.EnsureCapacity((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)registeredBodySlots));
        }
    }

    /// <summary>
    /// Stops at zero when releases outnumber reservations; the table's capacity is not reduced.
    /// </summary>
    public static void ReleaseCandidateSlot() => registeredBodySlots = Math.Max(0, registeredBodySlots - 1);
}

/// <summary>
/// The solver of the waters' buoyancy candidates, on the hidden "Water Buoyancy Solver" object: its fixed step runs
/// after every ordinary component's, so all waters have submitted before it reads.
/// </summary>
[FixedStepOrder(30000)]
public sealed class WaterFloatFixedStepSolver : Component
{
    protected override void FixedUpdate() => WaterFloat.SolveBuoyancyCandidates();

    /// <summary>
    /// Clears the registration so that the next EnsureFixedStepSolver call makes a new solver.
    /// </summary>
    protected override void OnDestroy() => WaterFloat.NotifyFixedStepSolverDestroyed(this);
}
