using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The player's aim as the weapons and the damage rule below the player's cameras see it: whether the soldier
/// looks down its sights, where the screen-centre aim point lies, the kick of a shot on the aimed sight, and the
/// report of a hit for the crosshair's hit marker. The player side connects its one implementation to
/// <see cref="PlayerAim.Source"/> when the game assembly loads. Main thread only.
/// </summary>
public interface IPlayerAim
{
    /// <summary>True while the player looks down a sight.</summary>
    bool AimingDownSights { get; }

    /// <summary>
    /// The pose a player's shot leaves from when it is fired from <paramref name="barrelExit"/> (world space): in first
    /// person the camera's position, in third person the barrel exit, both turned at the screen-centre aim point.
    /// False without a player camera; the shot then leaves along the muzzle.
    /// </summary>
    bool TryGetShotPose(Vector3 barrelExit, Vector3 up, out Vector3 origin, out Quaternion rotation);

    /// <summary>A shot's kick on the aimed sight: <paramref name="cooldown"/> seconds, <paramref name="amount"/> strength (degrees).</summary>
    void Recoil(float cooldown, float amount);

    /// <summary>One damage application from <paramref name="damagerRoot"/> on <paramref name="damagedRoot"/>; the crosshair flashes its hit marker for the player's hits.</summary>
    void NotifyPlayerDamage(Transform? damagerRoot, Transform? damagedRoot);
}

/// <summary>The link through which the weapons and the damage rule reach the player's aim; every call is a no-op without a source.</summary>
public static class PlayerAim
{
    /// <summary>The player side's aim; none answers "not aiming" and "no aim point".</summary>
    public static IPlayerAim? Source { get; set; }

    /// <inheritdoc cref="IPlayerAim.AimingDownSights"/>
    public static bool AimingDownSights => Source is { } source && source.AimingDownSights;

    /// <inheritdoc cref="IPlayerAim.TryGetShotPose"/>
    public static bool TryGetShotPose(Vector3 barrelExit, Vector3 up, out Vector3 origin, out Quaternion rotation)
    {
        if (Source is { } source)
        {
            return source.TryGetShotPose(barrelExit, up, out origin, out rotation);
        }
        origin = barrelExit;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <inheritdoc cref="IPlayerAim.Recoil"/>
    public static void Recoil(float cooldown, float amount) => Source?.Recoil(cooldown, amount);

    /// <inheritdoc cref="IPlayerAim.NotifyPlayerDamage"/>
    public static void NotifyPlayerDamage(Transform? damagerRoot, Transform? damagedRoot) => Source?.NotifyPlayerDamage(damagerRoot, damagedRoot);
}
