using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Player;

/// <summary>
/// The aiming state all sights share: whether aiming is on, which sight owns it, the field of view to return to
/// and the look-sensitivity factor while aiming, with the placement helpers the sight rigs are built from. At most
/// one sight owns aiming; only the owner writes the camera's field of view, <see cref="enabled"/> and
/// <see cref="lookSensitivityScale"/>. Every helper that needs a transform does nothing without it. Main thread only.
/// </summary>
public static class IronSight
{
    /// <summary>Setting read as the player's aimed look-sensitivity factor (1 when unregistered, 0.05..2).</summary>
    public const string SensitivitySetting = "adsSensitivity";

    /// <summary>Aiming down sights is on.</summary>
    public static bool enabled;

    /// <summary>Factor on look input while aiming, 0.05..2; 1 otherwise.</summary>
    public static float lookSensitivityScale = 1f;

    /// <summary>The sight that owns aiming, or none.</summary>
    public static object? activeAdsOwner;

    /// <summary>Field of view (degrees) before the owner began aiming; 0 without an owner.</summary>
    public static float activeAdsBaselineFov;

    static IronSight()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>Back to no aiming.</summary>
    public static void ResetStatics()
    {
        enabled = false;
        lookSensitivityScale = 1f;
        activeAdsOwner = null;
        activeAdsBaselineFov = 0f;
    }

    /// <summary><see cref="lookSensitivityScale"/>.</summary>
    public static float GetLookSensitivityScale() => lookSensitivityScale;

    /// <summary>
    /// The look factor for a view narrowed from <paramref name="normalFov"/> toward <paramref name="aimedFov"/> by
    /// <paramref name="zoom"/> (0..1): the ratio of the half-angle tangents, leaning toward the player's
    /// "adsSensitivity" as the zoom grows, kept in 0.05..2.
    /// </summary>
    public static void UpdateLookSensitivity(float normalFov, float aimedFov, float zoom)
    {
        float t = Math.Clamp(zoom, 0f, 1f);
        float current = normalFov + (aimedFov - normalFov) * t;
        float normalHalf = HalfAngle(normalFov), currentHalf = HalfAngle(current);
        float ratio = MathF.Tan(currentHalf) / MathF.Max(MathF.Tan(normalHalf), 0.0001f);
        float s = GameSettings.TryGetValue(SensitivitySetting, out var stored) ? Math.Clamp(stored, 0.05f, 2f) : 1f;
        float scale = ratio * (1f + t * (s - 1f));
        lookSensitivityScale = float.IsFinite(scale) ? Math.Clamp(scale, 0.05f, 2f) : 1f;
    }

    private static float HalfAngle(float fov)
    {
        float f = float.IsFinite(fov) ? Math.Clamp(fov, 1f, 179f) : 60f;
        return f * 0.5f * (MathF.PI / 180f);
    }

    /// <summary>Back to a look factor of 1.</summary>
    public static void ResetLookSensitivity() => lookSensitivityScale = 1f;

    /// <summary>Smoothstep of <paramref name="progress"/> clamped to 0..1: p²(3 − 2p).</summary>
    public static float EvaluateAdsBlend(float progress)
    {
        float p = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        return p * p * (3f - 2f * p);
    }

    /// <summary>Seconds to leave aiming for an entry of <paramref name="enterSeconds"/>: 0.55 × max(enter, 0.01), kept in 0.12..0.28.</summary>
    public static float GetAdsExitDuration(float enterSeconds)
    {
        float enter = float.IsFinite(enterSeconds) ? MathF.Max(enterSeconds, 0.01f) : 1f;
        return Math.Clamp(0.55f * enter, 0.12f, 0.28f);
    }

    /// <summary>The battle-scale presentation factor of <paramref name="weapon"/> (the player's world scale without one), at least 0.01.</summary>
    public static float GetAdsPresentationScale(Weapon? weapon)
    {
        float scale = weapon ? BattleScaleCheats.GetCurrentWeaponPresentationScale(weapon) : BattleScaleCheats.ControlledPlayerWorldScale;
        return float.IsFinite(scale) ? MathF.Max(scale, 0.01f) : 1f;
    }

    /// <summary>The transition pose of a rig root, with <paramref name="weapon"/>'s presentation scale.</summary>
    public static void ApplyAdsTransitionPose(Transform? target, Vector3 settled, float progress, bool rightHanded, float motion, Weapon? weapon) =>
        ApplyAdsTransitionPoseWithScale(target, settled, progress, rightHanded, motion, GetAdsPresentationScale(weapon));

    /// <summary>
    /// Places <paramref name="target"/> on its way between hip and aim: at progress ≤ 0 or ≥ 1 exactly the
    /// settled local position × <paramref name="scale"/> with no turn; in between it swings out sideways, down
    /// and back and rolls toward the weapon hand, by <paramref name="motion"/> (0..2), and meets the settled pose
    /// at both ends.
    /// </summary>
    public static void ApplyAdsTransitionPoseWithScale(Transform? target, Vector3 settled, float progress, bool rightHanded, float motion, float scale)
    {
        if (target is null || !target)
        {
            return;
        }
        var rest = settled * scale;
        if (!(progress > 0f) || progress >= 1f)
        {
            target.SetLocalPositionAndRotation(rest, Quaternion.Identity);
            return;
        }
        float s = EvaluateAdsBlend(progress) * MathF.PI;
        float a = MathF.Sin(s), b = MathF.Sin(2f * s);
        float m = Math.Clamp(motion, 0f, 2f);
        float side = rightHanded ? 1f : -1f;
        var offset = new Vector3(side * 0.01f * a, -0.006f * a, -0.004f * b) * (m * scale);
        target.SetLocalPositionAndRotation(rest + offset, CameraMath.Euler(m * 0.35f * b, m * side * 0.55f * b, -m * side * a));
    }

    /// <summary>
    /// Makes <paramref name="owner"/> the owner of aiming and answers the field of view to return to: the
    /// <paramref name="observedFov"/> when nobody owned aiming, else the baseline the earlier owner took (a
    /// weapon switch while aiming never takes the narrowed view as its baseline). Without an owner it answers
    /// the observed value and changes nothing.
    /// </summary>
    public static float ClaimAdsOwnership(object? owner, float observedFov)
    {
        if (owner is null)
        {
            return observedFov;
        }
        if (activeAdsOwner is null || (activeAdsOwner is EngineObject gone && !gone))
        {
            activeAdsBaselineFov = observedFov;
        }
        activeAdsOwner = owner;
        enabled = true;
        return activeAdsBaselineFov;
    }

    /// <summary>True when <paramref name="owner"/> is present and owns aiming (by identity).</summary>
    public static bool IsAdsOwner(object? owner) => owner is not null && ReferenceEquals(activeAdsOwner, owner);

    /// <summary>Gives up ownership when <paramref name="owner"/> holds it (no owner, baseline 0); answers whether it did.</summary>
    public static bool ReleaseAdsOwnership(object? owner)
    {
        if (!IsAdsOwner(owner))
        {
            return false;
        }
        activeAdsOwner = null;
        activeAdsBaselineFov = 0f;
        return true;
    }

    /// <summary>
    /// Puts the rig root under the ADS parent at <paramref name="localPosition"/> × the weapon's presentation
    /// scale with no turn, then sizes it like the weapon's sight (<see cref="MatchRigScale"/>).
    /// </summary>
    public static void ConfigureRigRoot(Transform? rigRoot, Transform? parent, Transform? marker, Vector3 localPosition, Weapon? weapon)
    {
        if (!Present(rigRoot) || !Present(parent) || !Present(marker))
        {
            return;
        }
        if (rigRoot!.Parent != parent)
        {
            rigRoot.SetParent(parent, worldPositionStays: false);
        }
        rigRoot.SetLocalPositionAndRotation(localPosition * GetAdsPresentationScale(weapon), Quaternion.Identity);
        MatchRigScale(rigRoot, parent, marker, weapon);
    }

    /// <summary>
    /// With a weapon: hands its presentation scale to the parent's sway and keeps the parent at world scale 1.
    /// Then the rig root goes under the parent (local values kept) and takes the scale that makes the copies as
    /// large as the weapon's own sight.
    /// </summary>
    public static void MatchRigScale(Transform? rigRoot, Transform? parent, Transform? marker, Weapon? weapon)
    {
        if (weapon && Present(parent))
        {
            float scale = GetAdsPresentationScale(weapon);
            NormalizeAdsParentWorldScale(parent);
            parent!.SceneObject.GetComponent<IronSightSway>()?.SetPositionPresentationScale(scale);
        }
        if (!Present(rigRoot) || !Present(parent) || !Present(marker))
        {
            return;
        }
        if (rigRoot!.Parent != parent)
        {
            rigRoot.SetParent(parent, worldPositionStays: false);
        }
        rigRoot.LocalScale = DivideScale(marker!.LossyScale, parent!.LossyScale);
    }

    /// <summary>Per axis numerator / denominator where |denominator| > 0.0001, else 1.</summary>
    public static Vector3 DivideScale(Vector3 numerator, Vector3 denominator) => new(
        MathF.Abs(denominator.X) > 0.0001f ? numerator.X / denominator.X : 1f,
        MathF.Abs(denominator.Y) > 0.0001f ? numerator.Y / denominator.Y : 1f,
        MathF.Abs(denominator.Z) > 0.0001f ? numerator.Z / denominator.Z : 1f);

    /// <summary>Gives the ADS parent world scale 1 whatever its camera hierarchy is scaled by.</summary>
    public static void NormalizeAdsParentWorldScale(Transform? parent)
    {
        if (!Present(parent))
        {
            return;
        }
        var grandparent = parent!.Parent;
        parent.LocalScale = grandparent is null ? Vector3.One : DivideScale(Vector3.One, grandparent.LossyScale);
    }

    /// <summary>
    /// Puts <paramref name="target"/> under <paramref name="newParent"/> (local values kept) so that it stands to
    /// its new parent as <paramref name="sourceTarget"/> stands to <paramref name="sourceFrame"/>.
    /// </summary>
    public static void ConfigureRelativeTarget(Transform? target, Transform? newParent, Transform? sourceFrame, Transform? sourceTarget)
    {
        if (!Present(target) || !Present(newParent) || !Present(sourceFrame) || !Present(sourceTarget))
        {
            return;
        }
        if (target!.Parent != newParent)
        {
            target.SetParent(newParent, worldPositionStays: false);
        }
        var position = sourceFrame!.InverseTransformPoint(sourceTarget!.Position);
        var rotation = Quaternion.Normalize(Quaternion.Inverse(sourceFrame.Rotation) * sourceTarget.Rotation);
        target.SetLocalPositionAndRotation(position, rotation);
        target.LocalScale = DivideScale(sourceTarget.LossyScale, sourceFrame.LossyScale);
    }

    /// <summary>A new empty object at <paramref name="source"/>'s world pose and scale: a copy of a sight marker, grip or hold.</summary>
    internal static Transform CopyAt(string name, Transform source)
    {
        var copy = new SceneObject(name).Transform;
        copy.SetPositionAndRotation(source.Position, source.Rotation);
        copy.LocalScale = source.LossyScale;
        return copy;
    }

    internal static bool Present(Transform? t) => t is not null && t;
}
