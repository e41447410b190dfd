using System.Numerics;

namespace Sorvik.Core;

/// <summary>
/// The player camera's view through the centre of the screen, for the weapons' aids below the cameras: the player
/// side connects its one implementation to <see cref="PlayerViewCentre.Source"/> when the game assembly loads.
/// Main thread only.
/// </summary>
public interface IPlayerViewCentre
{
    /// <summary>
    /// The ray through the centre of the player camera's view (world space, from the near plane; the direction as
    /// the camera gives it) and the camera's far clip distance. False without a screen-centre aim or player camera.
    /// </summary>
    bool TryGetViewCentreRay(out Vector3 origin, out Vector3 direction, out float farClip);
}

/// <summary>The link to the player camera's view centre; without a source there is none.</summary>
public static class PlayerViewCentre
{
    /// <summary>The player side's view, or none.</summary>
    public static IPlayerViewCentre? Source { get; set; }

    /// <inheritdoc cref="IPlayerViewCentre.TryGetViewCentreRay"/>
    public static bool TryGetViewCentreRay(out Vector3 origin, out Vector3 direction, out float farClip)
    {
        if (Source is { } source)
        {
            return source.TryGetViewCentreRay(out origin, out direction, out farClip);
        }
        origin = direction = Vector3.Zero;
        farClip = 0f;
        return false;
    }
}
