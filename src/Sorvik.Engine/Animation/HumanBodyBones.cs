namespace Sorvik.Engine.Animation;

/// <summary>The roles of a humanoid rig's main bones, for <see cref="Animator.GetBoneTransform"/>.</summary>
public enum HumanBodyBones
{
    Hips = 0,
    Spine,
    Chest,
    UpperChest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    LeftToes,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    RightToes,
}

/// <summary>Which object name of <see cref="HumanoidMuscles"/> plays each <see cref="HumanBodyBones"/> role.</summary>
internal static class HumanBodyBoneNames
{
    private static readonly string[] names =
    [
        HumanoidMuscles.BodyBone, "Spine_01", "Spine_02", "Spine_03", "Neck", "Head",
        "Clavicle_L", "Shoulder_L", "Elbow_L", "Hand_L",
        "Clavicle_R", "Shoulder_R", "Elbow_R", "Hand_R",
        "UpperLeg_L", "LowerLeg_L", "Ankle_L", "Ball_L",
        "UpperLeg_R", "LowerLeg_R", "Ankle_R", "Ball_R",
    ];

    // Per role: its index in HumanoidMuscles.Bones (−1 for the body bone).
    private static readonly int[] muscleBones = BuildMuscleBones();

    public static string NameOf(HumanBodyBones bone) => names[(int)bone];

    /// <summary>The bone index of a role in a humanoid description; −1 for an unknown role.</summary>
    public static int IndexIn(HumanoidRigDescription avatar, HumanBodyBones bone)
    {
        if ((uint)bone >= (uint)names.Length)
        {
            return -1;
        }
        int muscle = muscleBones[(int)bone];
        return muscle < 0 ? avatar.BodyBoneIndex : avatar.BoneOf(muscle);
    }

    private static int[] BuildMuscleBones()
    {
        var result = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            result[i] = -1;
            for (int m = 0; m < HumanoidMuscles.Bones.Count; m++)
            {
                if (HumanoidMuscles.Bones[m].Name == names[i])
                {
                    result[i] = m;
                    break;
                }
            }
        }
        return result;
    }
}
