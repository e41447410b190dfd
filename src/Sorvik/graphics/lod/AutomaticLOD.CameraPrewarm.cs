using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

/// <summary>Warms the level of detail for a camera pose shown after a cut, so the new view does not pop in.</summary>
public interface ICameraPrewarm
{
    /// <summary>Starts a warm-up for the pose; a non-zero ticket, or 0 when none is available.</summary>
    int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView);

    /// <summary>The warm-up of <paramref name="ticket"/> is done or not running.</summary>
    bool IsReady(int ticket);

    /// <summary>The warmed selection of <paramref name="ticket"/> is to be published.</summary>
    void Commit(int ticket);

    /// <summary>The warm-up of <paramref name="ticket"/> is abandoned.</summary>
    void Cancel(int ticket);
}

public sealed partial class AutomaticLOD
{
    /// <summary>The most frames a cut waits for its warm-up.</summary>
    public static int CameraPrewarmMaxDeferralFrames
    {
        get => CameraPrewarmState.MaxDeferralFrames;
        set => CameraPrewarmState.MaxDeferralFrames = value;
    }

    /// <summary>
    /// Starts warming the level of detail for an upcoming camera pose; a non-zero ticket, or 0 when no warm-up is
    /// available or the pose is unusable. A new warm-up ends the previous one.
    /// </summary>
    public static int BeginCameraPrewarm(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !(rotation.LengthSquared() > 1e-8f))
        {
            return 0;
        }
        // TODO level-of-detail camera warm-up: the selection is not warmed ahead of a cut yet, so without a
        // replacement service no ticket is given and every cut is shown at once.
        return CameraPrewarmState.Service?.Begin(camera, position, rotation, fieldOfView) ?? 0;
    }

    /// <summary>True when the warm-up of <paramref name="ticket"/> is not running or is done.</summary>
    public static bool IsCameraPrewarmReady(int ticket) =>
        ticket == 0 || CameraPrewarmState.Service is not { } service || service.IsReady(ticket);

    /// <summary>Publishes the warmed selection of <paramref name="ticket"/>; nothing for an inactive ticket.</summary>
    public static void CommitCameraPrewarm(int ticket)
    {
        if (ticket != 0)
        {
            CameraPrewarmState.Service?.Commit(ticket);
        }
    }

    /// <summary>Abandons the warm-up of <paramref name="ticket"/>; nothing for an inactive ticket.</summary>
    public static void CancelCameraPrewarm(int ticket)
    {
        if (ticket != 0)
        {
            CameraPrewarmState.Service?.Cancel(ticket);
        }
    }

    /// <summary>Replaces the camera warm-up service (null: none); cleared by the engine runtime reset.</summary>
    internal static void SetCameraPrewarmService(ICameraPrewarm? service) => CameraPrewarmState.Service = service;

    private static class CameraPrewarmState
    {
        internal static ICameraPrewarm? Service;
        internal static int MaxDeferralFrames = 6;

        static CameraPrewarmState() => EngineRuntime.RegisterReset(static () =>
        {
            Service = null;
            MaxDeferralFrames = 6;
        });
    }
}
