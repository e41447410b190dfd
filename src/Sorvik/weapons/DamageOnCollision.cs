using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public class DamageOnCollision : Component
{
    public void Initialize(Transform? owner, Weapon? weapon, float projectileDamage)
    {
    }
}
