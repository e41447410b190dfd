using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The player's aim for the weapons and the damage rule below: the shared sight state, the screen-centre aim
/// point of <see cref="ScreenCenter"/>, the aimed sight's kick and the crosshair's hit marker.
/// </summary>
public sealed class PlayerAimSource : IPlayerAim
{
    /// <inheritdoc />
    public bool AimingDownSights => IronSight.enabled;

    /// <inheritdoc />
    public bool TryGetShotPose(Vector3 barrelExit, Vector3 up, out Vector3 origin, out Quaternion rotation)
    {
        origin = barrelExit;
        rotation = Quaternion.Identity;
        var center = ScreenCenter.instance;
        if (center == null || center!.pCam == null)
        {
            return false;
        }
        var camera = center.pCam!.Transform;
        if (ScreenCenter.getFPS())
        {
            origin = camera.Position;
        }
        var target = center.closestRaycast(barrelExit);
        var direction = target - origin;
        if (!CameraMath.TryLookRotation(direction, up, out rotation)
            && !CameraMath.TryLookRotation(camera.Forward, up, out rotation))
        {
            origin = barrelExit;
            return false;
        }
        return true;
    }

    /// <inheritdoc />
    public void Recoil(float cooldown, float amount) => IronSightSway.Recoil(cooldown, amount);

    /// <inheritdoc />
    public void NotifyPlayerDamage(Transform? damagerRoot, Transform? damagedRoot) => CrosshairUpdater.NotifyPlayerDamage(damagerRoot, damagedRoot);
}
