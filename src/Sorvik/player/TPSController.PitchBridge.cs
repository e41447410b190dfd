using System.Numerics;

namespace Sorvik.Player;

/// <summary>
/// Least form of the first-person look's pitch switch, reading and writing the camera's local pitch directly;
/// the look's own members of the same names replace it (an instance member wins over these).
/// </summary>
internal static class MouseLookPitchBridge
{
    /// <summary>The camera's pitch mapped to -1 at the maximum pitch (looking down) .. 1 at the minimum (looking up).</summary>
    public static float getPitchAngleLerp(this MouseLook look)
    {
        if (look.cameraTransform == null)
        {
            return 0f;
        }
        float min = look.MinimumX, max = look.MaximumX;
        if (min == max)
        {
            return -1f;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, look.cameraTransform!.LocalRotation);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * (180f / MathF.PI);
        float t = Math.Clamp((pitch - max) / (min - max), 0f, 1f);
        return 2f * t - 1f;
    }

    /// <summary>Turns first-person look on (pitching the camera to <paramref name="vertical"/>) or off.</summary>
    public static void setFPSActive(this MouseLook look, bool active, float vertical)
    {
        if (look.fpsActive == active)
        {
            return;
        }
        look.fpsActive = active;
        if (!active || look.cameraTransform == null)
        {
            return;
        }
        float pitch = look.MaximumX + Math.Clamp((vertical + 1f) * 0.5f, 0f, 1f) * (look.MinimumX - look.MaximumX);
        if (look.clampVerticalRotation)
        {
            pitch = Math.Clamp(pitch, MathF.Min(look.MinimumX, look.MaximumX), MathF.Max(look.MinimumX, look.MaximumX));
        }
        look.cameraTransform!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * (MathF.PI / 180f));
    }
}
