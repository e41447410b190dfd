using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>The damage path's link to the cinematic director and its hero boost (see <see cref="ICinematicCombatSource"/>).</summary>
internal sealed class CinematicCombatSource : ICinematicCombatSource
{
    public float ApplyDamage(Component health, Transform? damageSource, float damage) =>
        CinematicHeroBoost.ApplyDamage(health as Health, damageSource, damage);

    public void NotifyCombatImpact(Component health, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage)
    {
        // PERF: without a director a hit costs this one test.
        if (CinematicDirector.Instance != null && health is Health victim)
        {
            CinematicDirector.NotifyCombatImpact(victim, attacker, point, lethal, isMelee, damage);
        }
    }

    public void Forget(Component health)
    {
        if (health is Health actor)
        {
            CinematicDirector.ForgetActorMotion(actor);
            CinematicHeroBoost.Forget(actor);
        }
    }
}
