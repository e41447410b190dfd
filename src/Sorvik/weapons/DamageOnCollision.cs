using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>Hurts what a physical projectile strikes in proportion to the impact speed.</summary>
public class DamageOnCollision : Component
{
    public float damage;
    public float dismemberChance;
    public DismembermentStrength dismemberStrength;
    public Vector2 velocityRange;
}
