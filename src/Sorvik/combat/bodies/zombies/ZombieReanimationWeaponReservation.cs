using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// Keeps a dead unit's dropped weapon for the zombie that rises from the body. Least form: no weapon is ever
/// reserved and a drop goes on settling like any other.
/// </summary>
public sealed class ZombieReanimationWeaponReservation : Component
{
    /// <summary>Reserves <paramref name="targetWeapon"/> of a dying unit for its zombie; none when it may not be kept.</summary>
    public static ZombieReanimationWeaponReservation? Reserve(Weapon? targetWeapon, WeaponController? dyingController,
        float sourceMeleeStrengthScale, ZombieReanimationWeaponRuntimeState? sourceRuntimeState) => null;

    /// <summary>Told of a weapon a controller equipped.</summary>
    public static void NotifyWeaponEquipped(Weapon? equippedWeapon, WeaponController? equippedBy)
    {
    }

    /// <summary>True when the death message to <paramref name="messageReceiver"/> is to be swallowed.</summary>
    public static bool TrySuppressDropDeathNotification(SceneObject? messageReceiver) => false;

    /// <summary>Told of a weapon dropped as a physics object with its body and sleeper: nothing is reserved, so nothing is held back.</summary>
    public static void RegisterDropArtifacts(Weapon? droppedWeapon, Rigidbody? rigidbody, RigidbodySleeper? sleeper)
    {
    }

    /// <summary>Gives the weapon back to normal handling: the owed death message is sent and it settles or vanishes.</summary>
    public void ReleaseToNormalDrop()
    {
    }

    /// <summary>
    /// Hands the reserved weapon to the zombie when it still may be had; false otherwise, with
    /// <paramref name="sourceWasReowned"/> set when another controller took it.
    /// </summary>
    public bool TryClaim(out Weapon? claimedWeapon, out MeleeWeapon? claimedMeleeWeapon, out float claimedMeleeDamage, out bool sourceWasReowned)
    {
        claimedWeapon = null;
        claimedMeleeWeapon = null;
        claimedMeleeDamage = 0f;
        sourceWasReowned = false;
        return false;
    }
}
