using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A standing capsule's measures under the scale of the transform that carries it: the absolute value of each
/// component of the transform's world (lossy) scale, the capsule taken as upright (along its transform's Y).
/// Every scale is kept at least 0.0001, so a collapsed transform still gives finite measures.
/// </summary>
public static class ScaledCapsuleUtility
{
    /// <summary>The smallest scale a measure uses.</summary>
    public const float MinimumScale = 0.0001f;

    /// <summary>(|sx|, |sy|, |sz|) of the transform's world scale.</summary>
    public static Vector3 AbsLossyScale(Transform transform) => Vector3.Abs(transform.LossyScale);

    /// <summary>The scale along the capsule's axis: max(|sy|, 0.0001).</summary>
    public static float AxialScale(Transform transform) => MathF.Max(AbsLossyScale(transform).Y, MinimumScale);

    /// <summary>The scale across the capsule's axis: max(larger of |sx| and |sz|, 0.0001).</summary>
    public static float RadialScale(Transform transform)
    {
        var s = AbsLossyScale(transform);
        return MathF.Max(MathF.Max(s.X, s.Z), MinimumScale);
    }

    /// <summary>The capsule's local centre multiplied component by component by the absolute scale (unrotated).</summary>
    public static Vector3 Center(CapsuleCollider capsule, Transform transform) => capsule.Center * AbsLossyScale(transform);

    /// <summary>The capsule's radius × <see cref="RadialScale"/>, metres.</summary>
    public static float Radius(CapsuleCollider capsule, Transform transform) => capsule.Radius * RadialScale(transform);

    /// <summary>The larger of the capsule's height × <see cref="AxialScale"/> and twice <see cref="Radius"/>, metres.</summary>
    public static float Height(CapsuleCollider capsule, Transform transform) =>
        MathF.Max(capsule.Height * AxialScale(transform), 2f * Radius(capsule, transform));
}
