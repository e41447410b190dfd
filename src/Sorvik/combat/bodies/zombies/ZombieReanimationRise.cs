using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Where a staged rise stands after a tick.</summary>
public enum ZombieReanimationRiseStatus
{
    Running = 0,
    Completed = 1,
    Failed = 2,
}

/// <summary>
/// The staged rise of a zombie from its victim's corpse. Least form: no rise is ever made (the spawner answers
/// false), so a tick fails.
/// </summary>
public sealed class ZombieReanimationRise
{
    /// <summary>The rise of <paramref name="spawnedRoot"/> from the corpse, staged; none when the skeletons cannot be paired.</summary>
    public static ZombieReanimationRise? Create(Transform? spawnedRoot, AI? spawnedAi, SkinSelector? selector, Transform? victimVisual,
        RagdollController? corpseRagdoll, int victimCollectionNum, int victimSkinID, int liveWeaponSelectionID,
        ZombieReanimationWeaponReservation? weaponReservation, ZombieReanimationWeaponRuntimeState? weaponRuntimeState,
        Transform? punchFallbackTemplate, ReanimatedZombieCombatProfile zombieCombatProfile, AiEnums.WalkBehaviour victimWalkBehaviour,
        int inheritedZombieTeamID) => null;

    /// <summary>The root of the zombie unit.</summary>
    public Transform? SpawnedTransform => null;

    /// <summary>Advances the rise by one frame.</summary>
    public ZombieReanimationRiseStatus Tick(float deltaTime) => ZombieReanimationRiseStatus.Failed;

    /// <summary>Undoes the rise; safe to call more than once.</summary>
    public void Cancel()
    {
    }
}
