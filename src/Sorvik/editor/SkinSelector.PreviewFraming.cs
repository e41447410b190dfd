using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Editor;

// Framing of the preview model: the hips are measured once where they stand under the baseline framing and kept
// there, so models and weapons of every width stand in the same place; the width follows the model and its weapon.
public sealed partial class SkinSelector
{
    /// <summary>Re-frames the preview for the model and its weapon when this is a preview model whose host is shown.</summary>
    public void RefreshPreviewFraming()
    {
        if (UIModel && previewHost != null && previewHost!.ActiveInHierarchy)
        {
            ApplyPreviewFraming();
        }
    }

    /// <summary>The bone of <see cref="myBones"/> named <paramref name="boneName"/>, or none.</summary>
    public Transform? FindPreviewBone(string boneName)
    {
        if (myBones == null || myBones!.bones is not { } bones)
        {
            return null;
        }
        foreach (var bone in bones)
        {
            if (bone != null && bone!.Name == boneName)
            {
                return bone;
            }
        }
        return null;
    }

    /// <summary>The framing component on the preview host, looked up once.</summary>
    public CameraScaler? GetPreviewCameraScaler()
    {
        if (!previewCameraScalerLooked)
        {
            FindPreviewHost();
            previewCameraScaler = previewHost!.GetComponent<CameraScaler>();
            previewCameraScalerLooked = true;
        }
        return previewCameraScaler;
    }

    /// <summary>
    /// Measures, once, where the hips stand in the view under the baseline framing, with the model head-on and
    /// frozen on its own controller's first frame. True when the point is known.
    /// </summary>
    private bool EnsurePreviewHipViewportTarget()
    {
        if (previewHipViewportTargetCached && previewHips != null)
        {
            return true;
        }
        if (!UIModel || !EnsurePreviewAnimator())
        {
            return false;
        }
        previewHips ??= FindPreviewBone("Hips");
        var scaler = GetPreviewCameraScaler();
        if (previewHips == null || scaler == null || !previewAnimator!.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (previewHeadOnRotationCached)
        {
            Transform.LocalRotation = previewHeadOnLocalRotation;
        }
        previewAnimator.Controller = previewDefaultAnimatorController;
        InitializePreviewAnimatorFirstFrame();
        previewHipViewportTargetCached = scaler!.TryGetBaselineViewportPoint(previewHips, out previewHipViewportTarget);
        previewAnimator.Speed = 1f;
        return previewHipViewportTargetCached;
    }

    private void ApplyPreviewFraming()
    {
        var scaler = GetPreviewCameraScaler();
        if (scaler != null)
        {
            bool hasRange = scaler!.TryMeasureHorizontalRange(Transform, out float min, out float max);
            if (activePreviewWeaponInstance?.topLevelRoots is { } roots)
            {
                foreach (var root in roots)
                {
                    if (root != null && !root!.IsChildOf(Transform) && scaler.TryMeasureHorizontalRange(root, out float rootMin, out float rootMax))
                    {
                        min = hasRange ? MathF.Min(min, rootMin) : rootMin;
                        max = hasRange ? MathF.Max(max, rootMax) : rootMax;
                        hasRange = true;
                    }
                }
            }
            if (hasRange)
            {
                float hip = previewHipViewportTargetCached && previewHips != null ? scaler.GetAnchorHorizontalPosition(previewHips) : float.NaN;
                if (float.IsFinite(hip))
                {
                    scaler.RefreshCenteredRelative(min - hip, max - hip, previewHipViewportTarget.X);
                }
                else
                {
                    scaler.RefreshCentered(min, max);
                }
            }
            else
            {
                scaler.ResetFraming();
            }
            ApplyPreviewHipAnchor();
        }
        ResumePreviewAnimatorNextFrame();
    }

    private void ResetPreviewFraming()
    {
        var scaler = GetPreviewCameraScaler();
        if (scaler != null)
        {
            scaler!.ResetFraming();
            ApplyPreviewHipAnchor();
        }
        ResumePreviewAnimatorNextFrame();
    }

    private void ApplyStableRandomWeaponFraming()
    {
        previewWeaponCycleIndex = 0;
        ShowPreviewWeapon(previewWeaponCycle[0]);
        var scaler = GetPreviewCameraScaler();
        if (scaler != null)
        {
            scaler!.ApplyStableRandomFraming();
            ApplyPreviewHipAnchor();
        }
        ResumePreviewAnimatorNextFrame();
    }

    private void ApplyPreviewHipAnchor()
    {
        var scaler = GetPreviewCameraScaler();
        if (scaler != null && previewHipViewportTargetCached && previewHips != null)
        {
            scaler!.RepositionToAnchor(previewHips, previewHipViewportTarget.X, previewHipViewportTarget.Y);
        }
    }
}
