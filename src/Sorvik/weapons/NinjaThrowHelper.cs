namespace Sorvik.Weapons;

/// <summary>A thrown weapon (throwing stars, knives): throws copies of its projectile.</summary>
public class NinjaThrowHelper : RequestAttackAi
{
}
