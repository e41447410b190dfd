using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public class ProjectileFlight : Component
{
    public float damage;

    public void Initialize(Transform? owner, Weapon? weapon)
    {
    }

    public void ConfigureQueuedLaunchSnapshots(IncendiaryBulletSnapshot incendiary, CombatCheatDamageSourceSnapshot combat, float battlePresentationScale)
    {
    }
}
