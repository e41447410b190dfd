using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The bridge between units and the crowd cohorts that animate them in place of their engine animators: the
/// registry of admitted units, their liveness test, the per-unit operations the unit, its weapons, the loadout
/// spawner and the level switch call, and the bridge's step in the frame's begin phase. Main thread only.
/// </summary>
public static partial class CrowdRifleGameplayBridge
{
    internal const string MutationMessage =
        "Unannounced baked owner/Animator/controller mutation; abort prototype rather than silently lose state.";

    /// <summary>Every admitted unit.</summary>
    internal static readonly Dictionary<AI, Entry> owners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The same entries keyed by the unit's engine animator; admission and retirement change both maps together.</summary>
    internal static readonly Dictionary<Animator, Entry> animators = new(ReferenceEqualityComparer.Instance);

    /// <summary>Live cohorts in creation order; a cohort adds itself when made and removes itself when disposed.</summary>
    internal static readonly List<Cohort> cohorts = new();

    /// <summary>Scratch list of the placement phase, reused for every cohort and frame.</summary>
    internal static readonly List<Entry> placementDue = new();

    /// <summary>Ordinary admissions count down from 0: the first takes -1.</summary>
    internal static int ordinaryLifetimeGeneration;

    /// <summary>True exactly while the begin-phase step advances cohorts (placement in edit mode, the cohort loop in battle).</summary>
    internal static bool preparedBladePhase;

    static CrowdRifleGameplayBridge()
    {
        EngineRuntime.RegisterReset(ResetSession);
    }

    /// <summary>Admitted units (the registry's size).</summary>
    public static int AdmittedCount => owners.Count;

    /// <summary>Live cohorts.</summary>
    public static int CohortCount => cohorts.Count;

    /// <summary>True while the begin-phase step advances cohorts.</summary>
    public static bool PreparedBladePhase => preparedBladePhase;

    // Totals of cohorts already disposed, so the report figures survive a cohort's end.
    private static long retiredCohortAdmitted, retiredCohortFaulted, retiredCohortEvents, retiredCohortFallbacks;

    /// <summary>Units admitted since start-up, over every cohort.</summary>
    public static long TotalAdmitted
    {
        get
        {
            long sum = retiredCohortAdmitted;
            foreach (var c in cohorts)
            {
                sum += c.Admitted;
            }
            return sum;
        }
    }

    /// <summary>Entries faulted since start-up, over every cohort.</summary>
    public static long TotalFaulted
    {
        get
        {
            long sum = retiredCohortFaulted;
            foreach (var c in cohorts)
            {
                sum += c.FaultedActors;
            }
            return sum;
        }
    }

    /// <summary>Events delivered to units since start-up, over every cohort.</summary>
    public static long TotalEventsDelivered
    {
        get
        {
            long sum = retiredCohortEvents;
            foreach (var c in cohorts)
            {
                sum += c.DispatchedEvents;
            }
            return sum;
        }
    }

    /// <summary>Publications that fell back to the dense path because the humanoid batch refused them, over every cohort.</summary>
    public static long TotalRunningFallbacks
    {
        get
        {
            long sum = retiredCohortFallbacks;
            foreach (var c in cohorts)
            {
                sum += c.RunningFallbackPublications;
            }
            return sum;
        }
    }

    /// <summary>Keeps a disposed cohort's figures in the totals; the cohort calls it as it leaves the list.</summary>
    internal static void RememberDisposedCohort(Cohort cohort)
    {
        retiredCohortAdmitted += cohort.Admitted;
        retiredCohortFaulted += cohort.FaultedActors;
        retiredCohortEvents += cohort.DispatchedEvents;
        retiredCohortFallbacks += cohort.RunningFallbackPublications;
    }

    /// <summary>The battle report's crowd figures.</summary>
    public static void RegisterReportFields()
    {
        HostReport.Register("crowdAdmitted", static () => TotalAdmitted);
        HostReport.Register("crowdCohorts", static () => cohorts.Count);
        HostReport.Register("crowdFaulted", static () => TotalFaulted);
        HostReport.Register("crowdEventsDelivered", static () => TotalEventsDelivered);
        HostReport.Register("crowdRunningFallbacks", static () => TotalRunningFallbacks);
    }

    /// <summary>At least 0 and neither infinite nor NaN.</summary>
    public static bool FiniteNonnegative(float value) => value >= 0f && Finite(value);

    /// <summary>Neither infinite nor NaN: the exponent bits are not all ones.</summary>
    public static bool Finite(float value) => (BitConverter.SingleToInt32Bits(value) & 0x7F800000) != 0x7F800000;

    private static bool TryGet(AI? actor, out Entry entry)
    {
        if (owners.Count == 0 || actor == null)
        {
            entry = null!;
            return false;
        }
        return owners.TryGetValue(actor!, out entry!);
    }

    public static bool IsTypedAdmitted(AI? actor) => TryGet(actor, out _);

    public static bool IsAdmitted(AI? actor) => TryGet(actor, out _);

    /// <summary>
    /// The unit's entry when it is admitted to an ordinary cohort. Only a null unit is missing here: a destroyed unit
    /// that is still registered is found, so its equipment hooks can retire it.
    /// </summary>
    public static bool TryGetOrdinaryEntry(AI? actor, out Entry? entry)
    {
        if (actor is null || !owners.TryGetValue(actor, out var found) || !found.Cohort.OrdinaryOwner)
        {
            entry = null;
            return false;
        }
        entry = found;
        return true;
    }

    /// <summary>Admitted to a full-body melee cohort.</summary>
    public static bool IsAutomaticBladeOwner(AI? actor) => TryGet(actor, out var e) && IsFullBodyMelee(e.Cohort.RecipeKind);

    /// <summary>Admitted to a full-body melee cohort with time waiting for the begin phase.</summary>
    public static bool RequiresPreparedBladeSample(AI? actor) => TryGet(actor, out var e) && IsFullBodyMelee(e.Cohort.RecipeKind) && e.Pending;

    public static bool IsEvaluating(AI? actor) => TryGet(actor, out var e) && e.Evaluating;

    public static bool IsSuspended(AI? actor) => TryGet(actor, out var e) && e.Suspended;

    /// <summary>
    /// Whether the entry still describes the live unit exactly as it was admitted: not faulted, the common phase on,
    /// the unit alive with its own switched-off animator, the cohort's sources, the same weapon controller and held
    /// weapon (with its melee and shield parts for those families), and the slot still this entry's, unfaulted and of
    /// the same controller generation.
    /// </summary>
    public static bool Current(Entry entry)
    {
        if (entry.Faulted || !SorvikAnimatorBatchScheduler.CommonPhaseEnabled || entry.Owner == null)
        {
            return false;
        }
        var owner = entry.Owner;
        if (owner.died || owner.health == null || owner.health!.isDead())
        {
            return false;
        }
        if (entry.Animator == null || !ReferenceEquals(owner.anim, entry.Animator))
        {
            return false;
        }
        if (entry.Animator.Enabled)
        {
            return false;
        }
        var cohort = entry.Cohort;
        if (!cohort.MatchesSource(entry))
        {
            return false;
        }
        var wc = entry.WeaponController;
        if (wc == null || !ReferenceEquals(owner.wc, wc) || !ReferenceEquals(wc.ai, owner) || !ReferenceEquals(wc.anim, entry.Animator))
        {
            return false;
        }
        if (entry.Weapon == null || !ReferenceEquals(entry.Weapon.wc, wc))
        {
            return false;
        }
        var kind = cohort.RecipeKind;
        if (IsFullBodyMelee(kind) && (entry.Melee == null || !ReferenceEquals(entry.Melee!.wep, entry.Weapon)))
        {
            return false;
        }
        if (kind == StockRangedRecipeKind.ShieldSword2)
        {
            var shield = entry.EquipShield;
            if (shield == null || !ReferenceEquals(shield!.w, entry.Weapon) || shield.Shield == null || shield.ShieldHold == null)
            {
                return false;
            }
        }
        if (!ReferenceEquals(wc.GetWeapon(), entry.Weapon))
        {
            return false;
        }
        var slots = cohort.Entries;
        if ((uint)entry.Slot >= (uint)slots.Length || !ReferenceEquals(slots[entry.Slot], entry) || cohort.Controller.IsFaulted(entry.Slot))
        {
            return false;
        }
        return cohort.Controller.Generation(entry.Slot) == entry.ControllerGeneration;
    }

    /// <summary>Faults the entry the first time (one faulted actor on its cohort); it stays registered and is never current again.</summary>
    public static void MarkFault(Entry entry)
    {
        if (entry.Faulted)
        {
            return;
        }
        entry.Faulted = true;
        entry.Cohort.RecordFault();
    }

    /// <summary>Raises, after faulting the entry, when it no longer describes the live unit.</summary>
    public static void RequireCurrent(Entry entry)
    {
        if (!Current(entry))
        {
            MarkFault(entry);
            throw new InvalidOperationException(MutationMessage);
        }
    }

    /// <summary>
    /// Queues the unit's scaled frame time for the next begin phase. False for a unit that is not admitted (the caller
    /// animates it itself); a second queue in one frame before the begin phase consumed the first is an error.
    /// </summary>
    public static bool TryQueue(AI? actor, float elapsed)
    {
        if (!TryGet(actor, out var entry))
        {
            return false;
        }
        if (entry.ExitingScene)
        {
            return true;
        }
        RequireCurrent(entry);
        if (elapsed == 0f)
        {
            return true;
        }
        if (!FiniteNonnegative(elapsed))
        {
            throw new ArgumentException("Invalid scaled animation elapsed.");
        }
        if (entry.Evaluating)
        {
            throw new InvalidOperationException("Recursive baked sample request.");
        }
        int frame = Time.FrameCount;
        if (entry.Pending && entry.QueueFrame == frame)
        {
            throw new InvalidOperationException("Duplicate unconsumed sample in the same frame.");
        }
        float sum = entry.PendingElapsed + elapsed;
        if (!Finite(sum))
        {
            throw new ArgumentException("Accumulated animation elapsed overflow.");
        }
        entry.Pending = true;
        entry.PendingElapsed = sum;
        entry.QueueFrame = frame;
        return true;
    }

    /// <summary>Takes and clears the unit's queued seconds; 0 for a unit that is not admitted or is leaving the scene.</summary>
    public static float TakePending(AI? actor)
    {
        if (!TryGet(actor, out var entry) || entry.ExitingScene)
        {
            return 0f;
        }
        if (entry.Evaluating && entry.Pending)
        {
            throw new InvalidOperationException("Cannot take an evaluating baked sample.");
        }
        float taken = entry.PendingElapsed;
        entry.Pending = false;
        entry.PlacementPending = false;
        entry.PendingElapsed = 0f;
        return taken;
    }

    /// <summary>
    /// Brings the unit's pose up to date now: with <paramref name="advance"/> and time, advances its slot alone and
    /// delivers its events at once; otherwise re-publishes the slot's current pose. The caller takes the backlog
    /// first. False for a unit that is not admitted.
    /// </summary>
    public static bool TryEvaluate(AI? actor, float elapsed, bool advance)
    {
        if (!TryGet(actor, out var entry))
        {
            return false;
        }
        if (entry.ExitingScene)
        {
            return true;
        }
        RequireCurrent(entry);
        if (entry.Evaluating || Time.TimeScale <= 0f)
        {
            return true;
        }
        bool advancing = elapsed > 0f && advance;
        if (IsFullBodyMelee(entry.Cohort.RecipeKind))
        {
            if (advancing)
            {
                throw new InvalidOperationException(
                    "Use the normal Begin queue for a blade sample; do not consume its backlog synchronously.");
            }
            return true;
        }
        if (advancing)
        {
            if (entry.Pending)
            {
                throw new InvalidOperationException("Take the owned backlog before a synchronous flush.");
            }
            entry.Pending = true;
            entry.PendingElapsed = elapsed;
            entry.Cohort.AdvancePending(entry, true);
            DrainEvents(entry);
        }
        else
        {
            entry.Cohort.ProjectOne(entry);
        }
        return true;
    }

    /// <summary>Sets or clears the unit's suspension; an admitted unit's engine animator stays switched off either way.</summary>
    public static void Suspend(AI? actor, bool value)
    {
        if (!TryGet(actor, out var entry))
        {
            return;
        }
        entry.Suspended = value;
        if (entry.Animator != null)
        {
            entry.Animator.Enabled = false;
        }
    }

    /// <summary>The unit dies or leaves for good: out of its cohort, and its reset lease ended.</summary>
    public static void RetireTerminal(AI? actor)
    {
        if (TryGet(actor, out var entry))
        {
            entry.Cohort.Retire(entry, false);
        }
        StockRifleGameplayOwner.ObserveTerminal(actor);
    }

    /// <summary>
    /// Whether the unit's animation controller may be replaced by <paramref name="next"/> now; false asks the caller to
    /// defer and retry.
    /// </summary>
    public static bool BeforeControllerReplacement(AI? actor, AnimatorController? next)
    {
        if (!TryGet(actor, out var entry))
        {
            return true;
        }
        if (entry.Animator != null && ReferenceEquals(entry.Animator.Controller, next))
        {
            return true;
        }
        if (!entry.Cohort.OrdinaryOwner)
        {
            return true;
        }
        return StockRifleGameplayOwner.BeforeEquipmentMutation(actor);
    }

    /// <summary>Whether the unit's equipment may change now; false asks the caller to defer and retry.</summary>
    public static bool BeforeEquipmentMutation(AI? actor) =>
        !TryGetOrdinaryEntry(actor, out _) || StockRifleGameplayOwner.BeforeEquipmentMutation(actor);

    public static void AfterEquipmentReset(WeaponController? weaponController) => StockRifleGameplayOwner.AfterEquipmentReset(weaponController);

    public static void AfterPendingControllerReset(WeaponController? weaponController) =>
        StockRifleGameplayOwner.AfterPendingControllerReset(weaponController);

    /// <summary>The unit has just started.</summary>
    public static void ObserveFreshPlacementReset(AI? actor) => StockRifleGameplayOwner.ObserveFreshReset(actor);

    /// <summary>
    /// A copy of the weapon template <paramref name="source"/> for the unit <paramref name="actor"/>, recorded with the
    /// stock owner as made from that exact template; none without a template. The copy is parked inactive at the
    /// unit's pose, so it never shows loose in the world; equipping it in the hand shows it.
    /// </summary>
    public static Transform? InstantiateWeaponForAdmission(AI? actor, Transform? source)
    {
        if (source == null)
        {
            return null;
        }
        var at = actor != null ? actor!.Transform : null;
        var copy = at is null
            ? SceneObject.Instantiate(source!.SceneObject)
            : SceneObject.Instantiate(source!.SceneObject, at.Position, at.Rotation);
        copy.SetActive(false);
        StockRifleGameplayOwner.ObserveSpawn(source, copy.Transform);
        return copy.Transform;
    }

    /// <summary>The scene is about to unload: from now on nothing is queued, taken, evaluated or delivered for its units.</summary>
    public static void MarkCurrentOwnersExitingScene()
    {
        foreach (var entry in owners.Values)
        {
            entry.ExitingScene = true;
        }
    }

    /// <summary>Start-of-application reset: ordinary cohorts end (last first), the maps empty, generations restart at 0.</summary>
    public static void ResetSession()
    {
        try
        {
            for (int i = cohorts.Count - 1; i >= 0; i--)
            {
                if (i < cohorts.Count && cohorts[i].OrdinaryOwner)
                {
                    cohorts[i].DisposeAtApplicationExit();
                }
            }
        }
        finally
        {
            owners.Clear();
            animators.Clear();
            placementDue.Clear();
            ordinaryLifetimeGeneration = 0;
            preparedBladePhase = false;
            retiredCohortAdmitted = retiredCohortFaulted = retiredCohortEvents = retiredCohortFallbacks = 0;
        }
    }

    /// <summary>Graph clocks are never queued per frame: always false, no effect.</summary>
    public static bool QueueGraphClockForCurrentFrame(AI? actor) => false;

    /// <summary>
    /// The bridge's step in the frame's begin phase. Edit mode: the placement phase. Battle: events buffered since
    /// the last delivery first, then every cohort that existed at the start advances in list order; the first error
    /// ends the step (later cohorts wait for the next frame) and reaches the begin phase.
    /// </summary>
    public static void BeginAnimationPhase()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (GameState.isEditing)
        {
            if (preparedBladePhase)
            {
                throw new InvalidOperationException("Recursive placement Begin phase.");
            }
            preparedBladePhase = true;
            try
            {
                AdvancePlacementAnimationPhase();
            }
            finally
            {
                preparedBladePhase = false;
            }
            return;
        }
        DispatchAnimationEvents();
        if (preparedBladePhase)
        {
            throw new InvalidOperationException("Recursive common Begin phase.");
        }
        preparedBladePhase = true;
        try
        {
            if (!SequentialCohortPass)
            {
                AdvanceCohortsSpread();
                return;
            }
            int n = cohorts.Count;
            for (int i = 0; i < n && i < cohorts.Count; i++)
            {
                cohorts[i].AdvancePending(null, false);
            }
        }
        finally
        {
            preparedBladePhase = false;
        }
    }
}
