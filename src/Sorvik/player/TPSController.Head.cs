using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Player;

public sealed partial class TPSController
{
    private Collider? headVisibilityCollider;
    private bool headColliderLooked;
    private Transform? hiddenHeadVisual;
    // The head's scaler, shared with the big-heads cheat: hiding scales the head to nothing whatever its size, and
    // showing brings back its authored size times the cheat's factor.
    private BigHeadVisualScale? hiddenHeadScaleState;
    private bool hiddenHeadHidden;

    /// <summary>True while the soldier's head visual is hidden from the camera.</summary>
    public bool HeadHidden => hiddenHeadHidden && hiddenHeadVisual != null;

    /// <summary>
    /// How close the camera may come to the head before the head is hidden, metres: the near plane's corner
    /// distance plus the padding, grown by the big-heads enlargement, all at the battle scale.
    /// </summary>
    public float GetHeadTransitionSafetyDistance()
    {
        float s = MathF.Max(BattleScaleCheats.ControlledPlayerWorldScale, 0.01f);
        float corner;
        if (transitionCamera != null)
        {
            float n = MathF.Max(transitionCamera!.NearClip, 0.001f);
            if (transitionCamera.Orthographic)
            {
                corner = n;
            }
            else
            {
                float h = n * MathF.Tan(transitionCamera.FieldOfView * (MathF.PI / 360f));
                float w = h * MathF.Max(transitionCamera.Aspect, 0.1f);
                corner = MathF.Sqrt(n * n + h * h + w * w);
            }
        }
        else
        {
            corner = s * 0.03f;
        }
        return s * 0.18f * MathF.Max(BigHeadCheats.AppliedVisualFactor - 1f, 0f) + headTransitionSafetyPadding * s + corner;
    }

    /// <summary>
    /// True when a camera at <paramref name="position"/> would see into the head: within the safety distance of the
    /// head's collider when that answers an exact closest point, else of a sphere around the head bone that
    /// reaches the first-person marker.
    /// </summary>
    public bool CameraIntersectsHeadSafetyVolume(Vector3 position)
    {
        if (invisHead == null)
        {
            return false;
        }
        if (!headColliderLooked)
        {
            headColliderLooked = true;
            headVisibilityCollider = invisHead!.GetComponent<Collider>();
        }
        float safety = GetHeadTransitionSafetyDistance();
        var collider = headVisibilityCollider;
        if (collider != null && collider!.IsActiveAndEnabled && ColliderClosestPointUtility.SupportsExactClosestPoint(collider))
        {
            return Vector3.DistanceSquared(collider.ClosestPoint(position), position) <= safety * safety;
        }
        float s = MathF.Max(BattleScaleCheats.ControlledPlayerWorldScale, 0.01f);
        var head = invisHead!.Position;
        float reach = s * 0.18f;
        if (FPSCamSibling != null)
        {
            reach = MathF.Max(reach, Vector3.Distance(head, FPSCamSibling!.Position));
        }
        float limit = safety + reach;
        return Vector3.DistanceSquared(position, head) <= limit * limit;
    }

    /// <summary>Hides or shows the soldier's head visual; nothing without one.</summary>
    public void AdjustHead(bool hide)
    {
        var visual = ResolveHeadVisual();
        if (visual == null)
        {
            return;
        }
        if (hiddenHeadScaleState == null || !ReferenceEquals(hiddenHeadScaleState!.Transform, visual))
        {
            hiddenHeadScaleState = BigHeadVisualScale.GetOrCreate(visual, null);
        }
        hiddenHeadScaleState!.SetCameraHidden(hide);
        hiddenHeadHidden = hide;
    }

    /// <summary>
    /// The head's visual: the one in use while it is still a child of the head bone, else (showing the old one
    /// again) the first child of the head bone whose name holds the bone's name and that carries a renderer.
    /// </summary>
    public Transform? ResolveHeadVisual()
    {
        if (hiddenHeadVisual != null && invisHead != null && ReferenceEquals(hiddenHeadVisual!.Parent, invisHead))
        {
            return hiddenHeadVisual;
        }
        ReleaseHiddenHead();
        hiddenHeadVisual = null;
        if (invisHead == null)
        {
            return null;
        }
        // Only a child that draws something is the visual: the rig's own bones under the head (its top, the eyes)
        // carry the bone's name too but no picture.
        string boneName = invisHead!.Name;
        for (int i = 0; i < invisHead.ChildCount; i++)
        {
            var child = invisHead.GetChild(i);
            if (child.Name.Contains(boneName, StringComparison.Ordinal) && child.SceneObject.GetComponent<Renderer>() != null)
            {
                hiddenHeadVisual = child;
                break;
            }
        }
        return hiddenHeadVisual;
    }

    /// <summary>Shows the managed head visual again.</summary>
    public void ReleaseHiddenHead()
    {
        if (hiddenHeadHidden && hiddenHeadScaleState != null)
        {
            hiddenHeadScaleState!.SetCameraHidden(false);
        }
        hiddenHeadHidden = false;
    }

    /// <summary>Hides the head while the camera is inside its safety volume or, entering first person, once the blend is done.</summary>
    public void UpdateHeadVisibilityDuringTransition(Vector3 position, bool enteringFirstPerson, float progress) =>
        AdjustHead(CameraIntersectsHeadSafetyVolume(position) || (enteringFirstPerson && progress >= 1f));
}
