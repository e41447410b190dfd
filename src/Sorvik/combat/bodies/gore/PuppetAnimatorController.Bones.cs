using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Gore;

// Which bone of the IK solver's rig stands for a body part, by the part's name.
public sealed partial class PuppetAnimatorController
{
    /// <summary>
    /// The IK solver's bone for a body node name: "Hips" the pelvis, "Head" the head; names holding "UpperLeg",
    /// "LowerLeg", "Ankle", "Shoulder", "Elbow" or "Hand" the thigh, calf, foot, upper arm, forearm or hand (the
    /// right one when the name holds "_R"); "Spine_01" and "Spine_02" the first and second spine bones. None for
    /// any other name or without a solver.
    /// </summary>
    public Transform? GetIKBoneTransform(string? name)
    {
        EnsureResolved();
        if (ik == null || string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (name == "Hips")
        {
            return ik.pelvis;
        }
        if (name == "Head")
        {
            return ik.head;
        }
        bool right = name.Contains("_R", StringComparison.Ordinal);
        if (name.Contains("UpperLeg", StringComparison.Ordinal))
        {
            return right ? ik.rightThigh : ik.leftThigh;
        }
        if (name.Contains("LowerLeg", StringComparison.Ordinal))
        {
            return right ? ik.rightCalf : ik.leftCalf;
        }
        if (name.Contains("Ankle", StringComparison.Ordinal))
        {
            return right ? ik.rightFootBone : ik.leftFootBone;
        }
        if (name.Contains("Shoulder", StringComparison.Ordinal))
        {
            return right ? ik.rightUpperArm : ik.leftUpperArm;
        }
        if (name.Contains("Elbow", StringComparison.Ordinal))
        {
            return right ? ik.rightForearm : ik.leftForearm;
        }
        if (name.Contains("Hand", StringComparison.Ordinal))
        {
            return right ? ik.rightHandBone : ik.leftHandBone;
        }
        if (name.Contains("Spine_01", StringComparison.Ordinal))
        {
            return ik.spine1;
        }
        if (name.Contains("Spine_02", StringComparison.Ordinal))
        {
            return ik.spine2;
        }
        return null;
    }
}
