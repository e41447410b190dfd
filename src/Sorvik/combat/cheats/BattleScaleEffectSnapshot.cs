using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The battle scale a weapon's effect (a muzzle effect, a hit effect, a flame patch, an explosion) was spawned at.
/// Effects under it keep that scale when the cheats change later; a pooled effect gets a new one at its next spawn.
/// </summary>
public sealed class BattleScaleEffectSnapshot : Component
{
    private float worldScale = 1f;
    private bool captured;

    /// <summary>True once a scale was stored.</summary>
    public bool HasSnapshot => captured;

    /// <summary>The stored world scale; 1 before one is stored.</summary>
    public float WorldScale => captured ? worldScale : 1f;

    /// <summary>Stores <paramref name="scale"/> (not a number, infinite or not above 0 gives 1; at least 0.0001).</summary>
    public void Set(float scale)
    {
        worldScale = BattleScaleCheats.SanitizeScale(scale);
        captured = true;
    }
}
