using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

public static partial class CheatSettings
{
    /// <summary>True when the target point is hidden from AI (the invisibility cheat hides the player's soldier).</summary>
    public static bool IsInvisible(TargetPoint? targetPoint) => targetPoint is not null && targetPoint && targetPoint.IsHiddenFromAI;

    /// <summary>
    /// True when the noclip cheat lets the owner of <paramref name="point"/> stand inside scenery. Only the
    /// player's soldier can noclip and the noclip cheat does not exist yet, so this is false.
    /// </summary>
    // TODO: answer for the bound player's soldier once the noclip cheat exists.
    public static bool IsNoclipEnabledFor(Transform? point) => false;
}
