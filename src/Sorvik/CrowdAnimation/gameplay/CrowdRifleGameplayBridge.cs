using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The bridge between units and the baked crowd animation cohorts. No unit is admitted to a cohort in this
/// build: a weapon given to a unit is a plain copy of its template, no cohort is sampled, no event is buffered,
/// no unit is suspended in a cohort and no animation time is owed by one.
/// </summary>
// TODO: cohort admission, clocks, events and the parameter facade come with the crowd gameplay bridge.
public static partial class CrowdRifleGameplayBridge
{
    /// <summary>
    /// A free-standing copy of the weapon template <paramref name="source"/> for the unit <paramref name="ai"/>, or
    /// none without a template. The copy is parked inactive at the unit's pose, so it never shows loose in the world;
    /// equipping it in the hand shows it.
    /// </summary>
    public static Transform? InstantiateWeaponForAdmission(AI? ai, Transform? source)
    {
        if (source == null)
        {
            return null;
        }
        var at = ai != null ? ai!.Transform : null;
        var copy = at is null
            ? SceneObject.Instantiate(source!.SceneObject)
            : SceneObject.Instantiate(source!.SceneObject, at.Position, at.Rotation);
        copy.SetActive(false);
        return copy.Transform;
    }

    /// <summary>Advances, samples and publishes the cohorts for this frame (the begin phase). No cohort exists: nothing to do.</summary>
    public static void BeginAnimationPhase()
    {
    }

    /// <summary>Delivers the crowd animation events buffered this frame (the end phase). No cohort exists: nothing to deliver.</summary>
    public static void DispatchAnimationEvents()
    {
    }

    /// <summary>True when the unit is admitted to a cohort; never in this build.</summary>
    public static bool IsAdmitted(AI? ai) => false;

    /// <summary>Holds or releases the unit's cohort slot while the unit is suspended; nothing without a cohort.</summary>
    public static void Suspend(AI? ai, bool suspended)
    {
    }

    /// <summary>Takes a dead or destroyed unit out of its cohort for good; nothing without a cohort.</summary>
    public static void RetireTerminal(AI? ai)
    {
    }

    /// <summary>Animation time the unit's cohort still owes it; 0 without a cohort.</summary>
    public static float TakePending(AI? ai) => 0f;

    /// <summary>Queues an idle placement-pose sample for a unit held in edit mode; false (nothing queued) without a cohort.</summary>
    public static bool TryQueuePlacementPose(AI? ai, float deltaTime) => false;

    /// <summary>Notes a fresh placement of the unit; nothing without a cohort.</summary>
    public static void ObserveFreshPlacementReset(AI? ai)
    {
    }

    /// <summary>True when the unit's equipment may change now; always without a cohort.</summary>
    public static bool BeforeEquipmentMutation(AI? ai) => true;
}
