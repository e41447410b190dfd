using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Whether a projectile leaves with incendiary ammunition, captured at launch. Least form: incendiary rounds come
/// with the fire work, so a capture is never incendiary.
/// </summary>
public readonly record struct IncendiaryBulletSnapshot
{
    /// <summary>The projectile sets what it hits alight.</summary>
    public bool Incendiary => false;

    /// <summary>The same state at another battle presentation scale.</summary>
    public IncendiaryBulletSnapshot WithBattlePresentationScale(float battlePresentationScale) => this;
}

/// <summary>Captures the incendiary-ammunition state of a shooter.</summary>
public static class IncendiaryBulletCheat
{
    /// <summary>The incendiary state of <paramref name="weapon"/> held by <paramref name="owner"/>; never incendiary until fire rounds exist.</summary>
    public static IncendiaryBulletSnapshot CaptureForProjectile(Weapon? weapon, Transform? owner) => default;
}
