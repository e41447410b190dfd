using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// On a zombie given a fresh copy of its victim's weapon: at its first frame it lowers the copy's magazine to the
/// shots the victim had left, then removes itself. Added after the copy is made, so the copy's gun has taken its
/// own full magazine by then.
/// </summary>
public sealed class ZombieReanimationFreshWeaponAmmo : Component
{
    /// <summary>The fresh copy to load.</summary>
    public Weapon? weapon;

    /// <summary>The captured state to load it from.</summary>
    public ZombieReanimationWeaponRuntimeState? runtimeState;

    /// <summary>The weapon to load and the captured state to load it from.</summary>
    public void Configure(Weapon? target, ZombieReanimationWeaponRuntimeState? state)
    {
        weapon = target;
        runtimeState = state;
    }

    protected override void Start()
    {
        runtimeState?.ApplyFiniteAmmo(weapon);
        Destroy(this);
    }
}
