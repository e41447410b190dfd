using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public class DamageOnCollision : Component
{
    public void Initialize(Transform? owner, Weapon? weapon, float projectileDamage)
    {
    }

    public void Initialize(Transform? owner, Weapon? weapon, float projectileDamage, CombatCheatDamageSourceSnapshot combatCheatSource)
    {
    }

    public void ApplyBattleScale(float scale)
    {
    }
}
