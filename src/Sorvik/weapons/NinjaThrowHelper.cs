using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A thrown weapon (throwing stars, knives): throws copies of its projectile.</summary>
public class NinjaThrowHelper : RequestAttackAi
{
    public Weapon? w;
    public Transform? visualInHand;
    public Vector2 rndAttackSpeed = new(1f, 1f);
}
