using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The per-unit side of the stock crowd owner: which unit may leave its engine animator for a cohort, when it is
/// tried, how a reset candidate is admitted, and the unit and equipment hooks that hand units back to the engine
/// animator before their rig changes. Admission always follows a native reset through the unit's reset lease.
/// </summary>
public sealed partial class StockRifleGameplayOwner
{
    public static bool HasOrdinaryProof(AI? actor, Transform? weaponSource) => throw new NotImplementedException();

    public static void TryAdmitReset(AI? actor, StockRifleActorResetLease lease) => throw new NotImplementedException();

    public static bool TryGetNativeResetActionPolicy(AI? actor, out bool preserveIdleMacheteAction) => throw new NotImplementedException();

    public static bool WaitingForFirstBladeLod(AI? actor) => throw new NotImplementedException();

    public static bool HasCurrentPublishedLodReadback(AI? actor) => throw new NotImplementedException();

    public static bool TryReadDormantBladeAdmissionIdle(AI? actor, Weapon? expectedWeapon, out bool admissionIdle) => throw new NotImplementedException();

    public static void ObserveFreshReset(AI? actor)
    {
    }

    public static void AfterEquipmentReset(WeaponController? wc)
    {
    }

    public static void AfterPendingControllerReset(WeaponController? wc)
    {
    }

    public static bool BeforeEquipmentMutation(AI? actor) => true;

    /// <summary>True when the unit's skin may change now.</summary>
    public static bool BeforeSkinMutation(AI? actor) => proofRegistry is null || actor == null || BeforeEquipmentMutation(actor);

    /// <summary>Records the skin template a unit's visual was made from, while a proof registry is loaded.</summary>
    public static void ObserveSkinSource(AI? actor, Transform? source, Transform? clone, int collection, int skin)
    {
        if (proofRegistry is null || !EngineObject.Exists(actor) || !EngineObject.Exists(source) || !EngineObject.Exists(clone))
        {
            return;
        }
        var lease = actor!.GetComponent<StockAnimationSkinSourceLease>() ?? actor.SceneObject.AddComponent<StockAnimationSkinSourceLease>();
        lease.Initialize(actor, source, clone, collection, skin);
    }

    /// <summary>True when the unit is admitted to a stock cohort.</summary>
    public static bool IsSupportedStockRangedAnimationOwner(AI? actor) => CrowdRifleGameplayBridge.IsAdmitted(actor);

    public static void ObserveEnabled(AI? actor)
    {
    }

    public static void ObserveDisabled(AI? actor)
    {
    }

    public static void ObserveTerminal(AI? actor)
    {
    }

    public static void ForgetActor(AI? actor)
    {
    }
}
