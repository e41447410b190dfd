namespace Sorvik.Core;

/// <summary>The tactical role a weapon gives its wielder. Auto means the role is derived from the weapon.</summary>
public enum AiWeaponRole
{
    Auto = 0,
    Melee = 1,
    MobileClose = 2,
    Rifle = 3,
    Shotgun = 4,
    Precision = 5,
    Support = 6,
    BowOrThrown = 7,
    Explosive = 8,
    Flame = 9,
}
