using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public class RigidbodyProjectile : Component
{
    public void ApplyBattleScale(float scale)
    {
    }

    public void ConfigurePerfectAccuracy(Weapon? weapon, Transform? owner)
    {
    }
}
