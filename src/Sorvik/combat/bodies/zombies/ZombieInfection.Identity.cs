using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>The melee strength and dismemberment odds a risen zombie fights with.</summary>
public readonly record struct ReanimatedZombieCombatProfile(float MeleeStrengthScale, float DismembermentOddsMultiplier, float DismembermentOddsAddition)
{
    /// <summary>A positive finite melee scale, a finite odds multiplier of 0 or more and a finite addend.</summary>
    public bool IsValid => MeleeStrengthScale > 0f && float.IsFinite(MeleeStrengthScale)
        && DismembermentOddsMultiplier >= 0f && float.IsFinite(DismembermentOddsMultiplier) && float.IsFinite(DismembermentOddsAddition);
}

// Who is a zombie, which team a bite passes on, and the identity a risen zombie takes.
// Least form: no unit is a zombie and nothing is applied.
public sealed partial class ZombieInfection
{
    /// <summary>True when a melee hit from <paramref name="damageSource"/> comes from a unit that turns its victims.</summary>
    public static bool SourceIsInfectiousZombie(Transform? damageSource, bool isMelee) => false;

    /// <summary>True when the unit of <paramref name="health"/> turns its victims.</summary>
    public static bool ActorIsZombie(Health? health) => false;

    /// <summary>True when the unit at <paramref name="transform"/>'s root turns its victims.</summary>
    public static bool HierarchyIsZombie(Transform? transform) => false;

    /// <summary>The team override id a bite from <paramref name="damageSource"/> passes on; false (and 0) when the source is no zombie.</summary>
    public static bool TryResolveInfectingZombieTeamID(Transform? damageSource, out int teamID)
    {
        teamID = 0;
        return false;
    }

    /// <summary>The team override id of the zombie of <paramref name="health"/> that is being copied.</summary>
    public static int CaptureReanimatedZombieTeamID(Health? health) => 0;

    /// <summary>The id when it is a valid team override id, else 0.</summary>
    public static int NormalizeReanimatedZombieTeamID(int teamID) => teamID;

    /// <summary>The combat profile of the unit of <paramref name="health"/>.</summary>
    public static ReanimatedZombieCombatProfile CaptureReanimatedZombieCombatProfile(Health? health) => new(1f, 1f, 0.2f);

    /// <summary>Gives the unit of <paramref name="health"/> the identity of a risen zombie.</summary>
    public static void ApplyReanimatedZombieIdentity(Health? health, ReanimatedZombieCombatProfile combatProfile, int inheritedZombieTeamID)
    {
    }
}
