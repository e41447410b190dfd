using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons.Ballistics;

/// <summary>The simulated-bullet core. Bullets in flight are not simulated yet: a launch does nothing.</summary>
public static class ProjectileUpdateManager
{
    /// <summary>Launches a simulated bullet of <paramref name="profile"/>; nothing is launched yet.</summary>
    public static void InstantiateProjectile(int profile, Vector3 position, Quaternion rotation, Transform? ownerRoot, float damage,
        AiEnums.Team team, Weapon? sourceWeapon)
    {
    }
}
