using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// Keeps a dead unit's dropped weapon for the zombie that rises from the body. Least form: zombies do not rise in
/// this build, so no weapon is ever reserved and a drop goes on settling like any other.
/// </summary>
public sealed class ZombieReanimationWeaponReservation : Component
{
    /// <summary>Told of a weapon dropped as a physics object with its body and sleeper: nothing is reserved, so nothing is held back.</summary>
    public static void RegisterDropArtifacts(Weapon? droppedWeapon, Rigidbody? rigidbody, RigidbodySleeper? sleeper)
    {
    }
}
