/*
 * Builds a ray through the middle of the player camera's view, looking the camera up again on each
 * call.
 */
using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Player;

/// <summary>The player camera of <see cref="ScreenCenter.instance"/>, seen through the centre of its view.</summary>
public sealed class PlayerViewCentreSource : IPlayerViewCentre
{
    /// <inheritdoc />
    public bool TryGetViewCentreRay(out Vector3 origin, out Vector3 direction, out float farClip)
    {
        var center = ScreenCenter.instance;
        var camera = center != null ? center!.pCam : null;
        if (camera == null)
        {
            // The zero direction is no usable ray, so callers must check the result first.
            origin = direction = Vector3.Zero;
            farClip = 0f;
            return false;
        }
        // Viewport coordinates run from 0 to 1, so 0.5 is the middle at any resolution.
        var ray = camera!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        origin = ray.Origin;
        direction = ray.Direction;
        farClip = camera.FarClip;
        return true;
    }
}
