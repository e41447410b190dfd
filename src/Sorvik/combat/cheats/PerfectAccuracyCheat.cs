using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The perfect-accuracy cheat: the active player's shots have no spread, and its projectiles fly straight at full
/// speed without drop. Main thread.
/// </summary>
public static class PerfectAccuracyCheat
{
    /// <summary>The cheat is on and <paramref name="weapon"/> is the active player's.</summary>
    public static bool IsEnabledFor(Weapon? weapon) => weapon is not null && weapon && weapon.UsesPerfectAccuracy;

    /// <summary>0 while the cheat applies to <paramref name="weapon"/>, else <paramref name="authoredInaccuracy"/>.</summary>
    public static float GetAngularInaccuracy(Weapon? weapon, float authoredInaccuracy) => IsEnabledFor(weapon) ? 0f : authoredInaccuracy;

    /// <summary>
    /// Under the cheat, a rigid-body projectile without flight part is turned to the aim and flies straight
    /// (<see cref="RigidbodyProjectile.ConfigurePerfectAccuracy"/>); anything else is left alone.
    /// </summary>
    public static void ConfigureSpawnedRigidbodyProjectile(SceneObject? projectile, Weapon? weapon, Transform? owner)
    {
        if (projectile is null || !projectile || !IsEnabledFor(weapon) || projectile.GetComponent<ProjectileFlight>() is not null)
        {
            return;
        }
        projectile.GetComponent<RigidbodyProjectile>()?.ConfigurePerfectAccuracy(weapon, owner);
    }

    /// <summary>
    /// The launch rotation toward the player's aim point under the crosshair. Least form: the crosshair point comes
    /// with the player's screen-centre aim, so there is no usable aim point and the answer is false; the
    /// projectile keeps its launch heading.
    /// </summary>
    public static bool TryGetAimRotation(Weapon? weapon, Transform? owner, Vector3 launchPosition, Vector3 fallbackUp, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        return false;
    }
}
