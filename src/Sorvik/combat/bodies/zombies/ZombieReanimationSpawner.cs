using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Spawns the zombie unit of a ready corpse and hands it to the staged rise. Least form: nothing is spawned.</summary>
public static class ZombieReanimationSpawner
{
    /// <summary>Begins the rise of a zombie at <paramref name="position"/>; false (and no rise) when it cannot.</summary>
    public static bool TryBeginRise(Vector3 position, float yawDegrees, float formerMaximumHealth, Transform? victimVisual,
        RagdollController? corpseRagdoll, int victimCollectionNum, int victimSkinID, int victimWeaponID, bool retainVictimWeapon,
        string? victimWeaponObjectName, string? victimWeaponDisplayName, ZombieReanimationWeaponReservation? victimWeaponReservation,
        ZombieReanimationWeaponRuntimeState? victimWeaponRuntimeState, AiEnums.WalkBehaviour victimWalkBehaviour,
        int inheritedZombieTeamID, out ZombieReanimationRise? rise)
    {
        rise = null;
        return false;
    }
}
