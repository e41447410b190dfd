using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// One bone of one actor to turn towards a target: what <see cref="AimSolverBatch.Solve"/> reads. Matrices are
/// column-vector transforms held as four columns of four floats (the memory order of <see cref="Matrix4x4"/>: row
/// i of the struct is column i of the transform, so <c>M41</c>..<c>M43</c> are the translation); quaternions are
/// x, y, z, w. Positions and directions are world space unless a field says otherwise. The solver keeps nothing
/// between calls: feed the previous output's rotation and distance back into the next input.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct AimSolverInput
{
    /// <summary>World transform of the bone's parent.</summary>
    public Matrix4x4 ParentLocalToWorld;

    /// <summary>Transform from the bone to the aim point.</summary>
    public Matrix4x4 BoneToAim;

    /// <summary>World rotation of the parent.</summary>
    public Quaternion ParentWorldRotation;

    /// <summary>The bone's current local rotation; only checked for validity.</summary>
    public Quaternion BoneLocalRotation;

    /// <summary>The bone's current world rotation.</summary>
    public Quaternion BoneWorldRotation;

    /// <summary>Rotation from the bone to the aim point.</summary>
    public Quaternion BoneToAimRotation;

    /// <summary>The bone's position in its parent's space.</summary>
    public Vector3 BoneLocalPosition;

    /// <summary>The bone's local scale; no component may be 0.</summary>
    public Vector3 BoneLocalScale;

    /// <summary>Current world position of the aim point.</summary>
    public Vector3 AimWorldPosition;

    /// <summary>Current world forward direction of the aim point.</summary>
    public Vector3 AimWorldForward;

    /// <summary>World position of the actor's root.</summary>
    public Vector3 InvisRootWorldPosition;

    /// <summary>World position from which targets closer than the reach are pushed away.</summary>
    public Vector3 ForwardWorldPosition;

    /// <summary>Direction of the push when the target is nearly above or below <see cref="ForwardWorldPosition"/>.</summary>
    public Vector3 ForwardWorldDirection;

    /// <summary>The point to aim at, world space.</summary>
    public Vector3 TargetWorldPosition;

    /// <summary>The previous output rotation, or the bone's current local rotation on the first solve.</summary>
    public Quaternion PreviousCalculatedLocalRotation;

    /// <summary>The previous output distance, metres; 0 or more.</summary>
    public float PreviousDistanceFromRoot;

    /// <summary>This bone's share of the aim; the product with <see cref="TargetWeight"/> is clamped to 0..1.</summary>
    public float BoneWeight;

    /// <summary>Overall aim weight, clamped to 0..1.</summary>
    public float TargetWeight;

    /// <summary>Solver iterations, 0 to 10.</summary>
    public int Iterations;
}
