using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// Turns the upper body and head of a <see cref="BipedIK"/> rig toward a point: <see cref="positionWeight"/>
/// blends the whole effect, <see cref="bodyWeight"/> and <see cref="headWeight"/> share it out between the spine
/// and the head.
/// </summary>
/// <remarks>
/// The rig faces where the IK component's own transform faces. The spine bones share the body's turn evenly,
/// so at a body weight of 1 the chest faces the point; the head then turns the rest of the way by its weight.
/// </remarks>
public sealed class LookAtSolver
{
    /// <summary>Where to look, world space.</summary>
    public Vector3 IKPosition;

    /// <summary>When set, its position is looked at instead of <see cref="IKPosition"/>.</summary>
    public Transform? target;

    /// <summary>0–1.</summary>
    public float positionWeight;

    /// <summary>Share of the spine in the turn, 0–1.</summary>
    public float bodyWeight = 1f;

    /// <summary>Share of the head in the turn, 0–1.</summary>
    public float headWeight = 1f;

    /// <summary>The point looked at: <see cref="target"/>'s position when set, else <see cref="IKPosition"/>.</summary>
    public Vector3 GetTargetPosition() => target is { } t ? t.Position : IKPosition;

    internal void Solve(BipedIK ik)
    {
        float weight = Math.Clamp(positionWeight, 0f, 1f);
        var point = GetTargetPosition();
        if (!(weight > 0f) || !AimMath.IsFinite(point))
        {
            return;
        }
        var facing = ik.Transform.Forward;
        float body = weight * Math.Clamp(bodyWeight, 0f, 1f);
        if (body > 0f)
        {
            // The chest's facing in the first spine bone's space, turned toward the point by the spine as a whole.
            var spine = ik.spine1 ?? ik.spine2;
            if (spine is not null)
            {
                var turn = BipedIK.FromTo(facing, point - spine.Position);
                int count = (ik.spine1 is null ? 0 : 1) + (ik.spine2 is null ? 0 : 1);
                var share = Quaternion.Slerp(Quaternion.Identity, turn, body / count);
                AimMath.TurnWorld(ik.spine1, share);
                AimMath.TurnWorld(ik.spine2, share);
                facing = Vector3.Transform(facing, Quaternion.Slerp(Quaternion.Identity, turn, body));
            }
        }
        float head = weight * Math.Clamp(headWeight, 0f, 1f);
        if (head > 0f && ik.head is { } h)
        {
            var turn = BipedIK.FromTo(facing, point - h.Position);
            AimMath.TurnWorld(h, Quaternion.Slerp(Quaternion.Identity, turn, head));
        }
    }
}

/// <summary>
/// Turns the spine of a <see cref="BipedIK"/> rig so that <see cref="transform"/> (a weapon's aim axis, held in
/// the hands) points its forward at a point, by <see cref="positionWeight"/>.
/// </summary>
/// <remarks>
/// The spine bones share the turn evenly; a few passes take in that turning the spine also carries the aim
/// transform sideways. The transform should lie below the spine bones in the hierarchy.
/// </remarks>
public sealed class AimSolver
{
    private const int Passes = 4;

    /// <summary>The transform whose forward is aimed; none switches the solver off.</summary>
    public Transform? transform;

    /// <summary>Where to aim, world space.</summary>
    public Vector3 IKPosition;

    /// <summary>When set, its position is aimed at instead of <see cref="IKPosition"/>.</summary>
    public Transform? target;

    /// <summary>0–1.</summary>
    public float positionWeight;

    /// <summary>The point aimed at: <see cref="target"/>'s position when set, else <see cref="IKPosition"/>.</summary>
    public Vector3 GetTargetPosition() => target is { } t ? t.Position : IKPosition;

    internal void Solve(BipedIK ik)
    {
        float weight = Math.Clamp(positionWeight, 0f, 1f);
        var point = GetTargetPosition();
        if (transform is not { } aim || !(weight > 0f) || !AimMath.IsFinite(point) || (ik.spine1 is null && ik.spine2 is null))
        {
            return;
        }
        var animated1 = ik.spine1?.LocalRotation ?? Quaternion.Identity;
        var animated2 = ik.spine2?.LocalRotation ?? Quaternion.Identity;
        int count = (ik.spine1 is null ? 0 : 1) + (ik.spine2 is null ? 0 : 1);
        for (int pass = 0; pass < Passes; pass++)
        {
            var toPoint = point - aim.Position;
            if (toPoint.LengthSquared() < 1e-8f)
            {
                break;
            }
            var share = Quaternion.Slerp(Quaternion.Identity, BipedIK.FromTo(aim.Forward, toPoint), 1f / count);
            AimMath.TurnWorld(ik.spine1, share);
            AimMath.TurnWorld(ik.spine2, share);
        }
        if (weight < 1f)
        {
            // Blend each bone from its animated turn to the solved one; the parent first, so children follow it.
            if (ik.spine1 is { } s1)
            {
                s1.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(animated1, s1.LocalRotation, weight));
            }
            if (ik.spine2 is { } s2)
            {
                s2.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(animated2, s2.LocalRotation, weight));
            }
        }
    }
}

internal static class AimMath
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Turns a bone by a world-space rotation about its own position.</summary>
    public static void TurnWorld(Transform? bone, Quaternion turn)
    {
        if (bone is not null)
        {
            bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
        }
    }
}
