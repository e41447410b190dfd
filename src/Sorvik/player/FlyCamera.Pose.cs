using System.Numerics;
using Sorvik.Core;

namespace Sorvik.Player;

public sealed partial class FlyCamera
{
    /// <summary>
    /// Puts the camera at a world pose taken from <paramref name="rotation"/>'s pitch and yaw (roll dropped, pitch
    /// clamped), stops it and ignores manual input for the next <see cref="IgnoredInputFrames"/> frames.
    /// </summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        var euler = CameraMath.EulerAngles(rotation);
        SetWorldPose(position, CameraMath.Normalize180(euler.X), euler.Y);
    }

    /// <summary>
    /// Puts the camera at <paramref name="position"/> (world) looking with <paramref name="pitch"/> and
    /// <paramref name="yaw"/> degrees, stops it and ignores manual input for the next <see cref="IgnoredInputFrames"/> frames.
    /// </summary>
    public void SetWorldPose(Vector3 position, float pitch, float yaw)
    {
        ApplyDirectedPose(position, CameraMath.Euler(pitch, yaw, 0f));
        ResetDirectedMotion();
        frame_secretFrames = IgnoredInputFrames;
    }

    /// <summary>
    /// Places the camera at a world pose given from outside, keeping its look angles in step so manual look
    /// continues from it: the pitch is clamped to the limits and the roll dropped. Motion is left as it is.
    /// </summary>
    public void ApplyDirectedPose(Vector3 position, Quaternion rotation)
    {
        var euler = CameraMath.EulerAngles(rotation);
        currentYAngle = CameraMath.Clamp(CameraMath.Normalize180(euler.X), minYAngle, maxYAngle);
        currentXAngle = euler.Y;
        Transform.SetPositionAndRotation(position, CameraMath.Euler(currentYAngle, currentXAngle, 0f));
    }

    /// <summary>Stops the camera at once: speed, ramp, smoothed velocity and last input cleared, no frames ignored.</summary>
    public void ResetDirectedMotion()
    {
        currentSpeed = 0f;
        timeMaxed = 0f;
        targetMoveSpeed = Vector3.Zero;
        lastMoveDirection = Vector3.Zero;
        isMaxedOut = false;
        frame_secretFrames = 0;
    }

    /// <summary><see cref="ApplyDirectedPose"/>, then the given roll kept within ±1.5 degrees.</summary>
    public void ApplyCinematicPose(Vector3 position, Quaternion rotation)
    {
        ApplyDirectedPose(position, rotation);
        float roll = Math.Clamp(CameraMath.Normalize180(CameraMath.EulerAngles(rotation).Z), -1.5f, 1.5f);
        Transform.Rotation = CameraMath.Euler(currentYAngle, currentXAngle, roll);
    }

    /// <summary>
    /// <see cref="ApplyDirectedPose"/> (which keeps the look angles, clamped, for later manual control), then
    /// exactly the given rotation on screen, pitch unclamped and roll kept.
    /// </summary>
    public void ApplyMountedCinematicPose(Vector3 position, Quaternion rotation)
    {
        ApplyDirectedPose(position, rotation);
        Transform.Rotation = rotation;
    }
}
