using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A continuous weapon (a flamethrower) that is switched on while the attack is held.</summary>
public class OnOffWeapon : RequestAttackAi
{
    /// <summary>The nozzle.</summary>
    public Transform? barrelExit;

    public OnOffWeaponEffector? effector;

    public Weapon? wep;
}
