using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Gives a zombie's fresh weapon copy its victim's remaining shots at its first frame. Least form: gives none.</summary>
public sealed class ZombieReanimationFreshWeaponAmmo : Component
{
    /// <summary>The weapon to load and the captured state to load it from.</summary>
    public void Configure(Weapon? target, ZombieReanimationWeaponRuntimeState? state)
    {
    }
}
