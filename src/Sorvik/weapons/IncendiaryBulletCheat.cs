using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Whether a projectile was fired incendiary, taken at launch so its hit ignites by the state of that moment.
/// Least form: flame patches and the fire registry come with the fire weapons, so no shot is incendiary and the
/// snapshot carries only its switch.
/// </summary>
public readonly record struct IncendiaryBulletSnapshot(bool Enabled)
{
    /// <summary>The snapshot of a shot that is not incendiary.</summary>
    public static IncendiaryBulletSnapshot Disabled => default;

    /// <summary>A copy whose damage source has another presentation scale; a disabled snapshot is returned unchanged.</summary>
    public IncendiaryBulletSnapshot WithBattlePresentationScale(float scale) => this;
}

/// <summary>
/// The incendiary-bullets cheat: the active player's firearm shots set what they hit on fire. Least form: it waits
/// for the flame patches and fire registry of the fire weapons, so nothing is captured and nothing ignites.
/// </summary>
public static class IncendiaryBulletCheat
{
    /// <summary>The incendiary state of a projectile launched now by <paramref name="weapon"/>: always disabled here.</summary>
    public static IncendiaryBulletSnapshot CaptureForProjectile(Weapon? weapon, Transform? owner) => IncendiaryBulletSnapshot.Disabled;

    /// <summary>Ignites the hit with the state captured at launch; returns whether a fire patch was made (never here).</summary>
    public static bool TryIgniteCapturedProjectile(in IncendiaryBulletSnapshot snapshot, Weapon? weapon, Transform? hitTransform, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal) => false;
}
