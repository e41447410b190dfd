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

/// <summary>What a weapon's role means for its wielder, read by the weapon templates and the weapon statistics.</summary>
public static class AiWeaponRoles
{
    /// <summary>Attack range in metres (normal battle scale) of a weapon of this role.</summary>
    public static float AttackRange(AiWeaponRole role) => role switch
    {
        AiWeaponRole.Melee => 1.8f,
        AiWeaponRole.MobileClose => 22f,
        AiWeaponRole.Rifle => 45f,
        AiWeaponRole.Shotgun => 14f,
        AiWeaponRole.Precision => 70f,
        AiWeaponRole.Support => 50f,
        AiWeaponRole.BowOrThrown => 40f,
        AiWeaponRole.Explosive => 55f,
        AiWeaponRole.Flame => 9f,
        _ => 30f,
    };
}
