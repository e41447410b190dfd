using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Rendering;

namespace Sorvik.Player;

public sealed partial class TPSController
{
    private Camera? transitionCamera;
    private float lastCameraScale = 1f;
    private bool cameraScaleInitialized;
    private Vector3 authoredRigWorldScale = Vector3.One;
    private Vector3 authoredCameraLocalScale = Vector3.One;
    private float authoredCameraNearClipPlane = 0.01f;
    private bool cameraHierarchyScaleCaptured;

    /// <summary>
    /// When the soldier's world scale changed since the last frame: the camera distance and the camera's offset
    /// from the rig follow it at once, and a running view blend ends. The first call only records the scale.
    /// </summary>
    public void RebaseCameraForScaleChange()
    {
        float s = BattleScaleCheats.ControlledPlayerWorldScale;
        if (!cameraScaleInitialized)
        {
            cameraScaleInitialized = true;
            lastCameraScale = s;
            return;
        }
        if (ApproximatelyEqual(s, lastCameraScale))
        {
            return;
        }
        cameraDistanceVelocity = 0f;
        cameraTransitionActive = false;
        float ratio = s / MathF.Max(lastCameraScale, 0.0001f);
        currentCameraDistance *= ratio;
        if (camTransform != null)
        {
            var origin = Transform.Position;
            camTransform!.Position = origin + (camTransform.Position - origin) * ratio;
        }
        lastCameraScale = s;
    }

    /// <summary>Records, once, the rig's world scale, the camera's local scale, its camera and its near plane.</summary>
    public void CaptureCameraHierarchyScale()
    {
        if (cameraHierarchyScaleCaptured)
        {
            return;
        }
        cameraHierarchyScaleCaptured = true;
        authoredRigWorldScale = Transform.LossyScale;
        if (camTransform != null)
        {
            authoredCameraLocalScale = camTransform!.LocalScale;
            transitionCamera = camTransform.GetComponent<Camera>();
        }
        if (transitionCamera != null)
        {
            authoredCameraNearClipPlane = MathF.Max(transitionCamera!.NearClip, 0.001f);
        }
    }

    /// <summary>
    /// Cancels a scaled parent (a titan soldier carrying the rig in first person) so the rig keeps its authored
    /// world scale, puts the camera's local scale back, and sets the near plane for the battle scale.
    /// </summary>
    public void NormalizeCameraHierarchyScale()
    {
        var world = Transform.LossyScale;
        var local = Transform.LocalScale;
        Transform.LocalScale = new Vector3(
            local.X * GetWorldScaleCorrection(authoredRigWorldScale.X, world.X),
            local.Y * GetWorldScaleCorrection(authoredRigWorldScale.Y, world.Y),
            local.Z * GetWorldScaleCorrection(authoredRigWorldScale.Z, world.Z));
        if (camTransform != null)
        {
            camTransform!.LocalScale = authoredCameraLocalScale;
        }
        ApplyCameraProjectionScale();
    }

    /// <summary>Near plane = authored near plane × battle scale (scale at least 0.01), never below 0.001 m.</summary>
    public void ApplyCameraProjectionScale()
    {
        if (transitionCamera == null)
        {
            return;
        }
        float s = BattleScaleCheats.ControlledPlayerWorldScale;
        transitionCamera!.NearClip = MathF.Max(authoredCameraNearClipPlane * MathF.Max(s, 0.01f), 0.001f);
    }

    /// <summary>authored / current, or 1 when the current value is about zero.</summary>
    public static float GetWorldScaleCorrection(float authored, float current) =>
        MathF.Abs(current) <= 0.0001f ? 1f : authored / current;

    // The battle scale's own test of equal scales.
    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
}
