using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    /// <summary>True when the target point is hidden from AI (the invisibility cheat hides the player's soldier).</summary>
    public static bool IsInvisible(TargetPoint? targetPoint) => targetPoint is not null && targetPoint && targetPoint.IsHiddenFromAI;

    /// <summary>
    /// True when <paramref name="anywhereInUnit"/> is hidden from AI: the controlled player under invisibility, or a
    /// unit whose target point (on its root object, else the nearest on the object or its parents) is hidden.
    /// </summary>
    public static bool IsInvisible(Transform? anywhereInUnit)
    {
        if (anywhereInUnit is null || !anywhereInUnit)
        {
            return false;
        }
        if (InvisibilityEnabled && IsControlledPlayer(anywhereInUnit))
        {
            return true;
        }
        var point = anywhereInUnit.Root.SceneObject.GetComponent<TargetPoint>()
            ?? anywhereInUnit.SceneObject.GetComponentInParent<TargetPoint>(true);
        return point is not null && point && point.IsHiddenFromAI;
    }

    /// <summary>True when noclip is on and <paramref name="point"/> lies in the controlled player's hierarchy.</summary>
    public static bool IsNoclipEnabledFor(Transform? point) => NoclipEnabled && IsControlledPlayer(point);
}
