using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The stock crowd owner's view of a unit's skin changes. No proof registry is loaded in this build, so every
/// skin change may proceed and skin sources are not recorded.
/// </summary>
// TODO: the proof registry and the skin-source lease come with the crowd gameplay bridge.
public static class StockRifleGameplayOwner
{
    /// <summary>True when the unit's skin may change now; always true without a proof registry.</summary>
    public static bool BeforeSkinMutation(AI? ai) => true;

    /// <summary>Records the skin's template visual and the shown copy on the unit; nothing without a proof registry.</summary>
    public static void ObserveSkinSource(AI? ai, Transform? source, Transform? clone, int collection, int skin)
    {
    }

    /// <summary>True when the unit is a supported stock ranged animation owner; none is without a proof registry.</summary>
    public static bool IsSupportedStockRangedAnimationOwner(AI? ai) => false;

    /// <summary>Notes that the unit was enabled; nothing without a proof registry.</summary>
    public static void ObserveEnabled(AI? ai)
    {
    }

    /// <summary>Notes that the unit was disabled; nothing without a proof registry.</summary>
    public static void ObserveDisabled(AI? ai)
    {
    }
}
