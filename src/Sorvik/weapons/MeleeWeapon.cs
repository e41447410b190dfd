using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A melee weapon (blade, axe, club, fists): deals its damage to what its swing touches.</summary>
public class MeleeWeapon : RequestAttackAi
{
    /// <summary>Damage per hit, in hit points. Default 35.</summary>
    public float damage = 35f;

    /// <summary>The swing sound's identifier; empty for none.</summary>
    public string attackSFX = "";

    /// <summary>Hit sound identifiers, one chosen per swing.</summary>
    public List<string> hitSFX = new();

    /// <summary>The two ends of the blade's cutting edge.</summary>
    public Transform? minCorner, maxCorner;
}
