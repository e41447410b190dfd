using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Burns the object it sits on: every 0.1 s of game time while enabled, fire damage of
/// <see cref="damagePerSecond"/> times the game time since the previous tick, so nothing is dealt while paused
/// and the timer's jitter changes nothing. The source is <see cref="wep"/>'s owner, captured at the first tick
/// after each enable.
/// </summary>
public sealed class ContinousDamageParent : ContinuousDamager
{
    /// <summary>The cheat source (captured at the first tick after enabling) is valid.</summary>
    public bool combatCheatSourceCaptured;

    /// <summary>Attribution is always taken: true.</summary>
    public bool attributionCaptured => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        combatCheatSource = default;
        combatCheatSourceCaptured = false;
    }

    /// <summary>One tick: the fire damage of the game time since the previous one; the source is <see cref="ContinuousDamager.wep"/>'s owner.</summary>
    public override void ApplyDamageTick()
    {
        float elapsed = TakeElapsed();
        if (elapsed <= 0f)
        {
            return;
        }
        var damager = wep != null ? wep!.Transform.Root : Transform;
        if (!combatCheatSourceCaptured)
        {
            combatCheatSource = CombatCheatDamageContext.Capture(wep, wep != null ? damager : null);
            combatCheatSourceCaptured = true;
        }
        var parent = Transform.Parent;
        var point = parent != null && SceneryDamageRouting.IsRegistered(parent) ? Transform.Position : Vector3.Zero;
        Burn(Transform.Root, elapsed, point, damager, parent);
    }
}
