namespace Sorvik.Weapons;

/// <summary>A melee weapon (blade, axe, club, fists): deals its damage to what its swing touches.</summary>
public class MeleeWeapon : RequestAttackAi
{
    /// <summary>Damage per hit, in hit points. Default 35.</summary>
    public float damage = 35f;
}
