namespace Sorvik.Engine.Animation;

/// <summary>How many rotation axes of a bone the humanoid muscles drive.</summary>
public enum HumanoidBoneAxes : byte
{
    /// <summary>Three muscles: x, y and z of the bone's rotation vector relative to its bind rotation, each over π.</summary>
    Three = 3,

    /// <summary>One muscle: the angle about the bone's local Z relative to its bind rotation, over π.</summary>
    CurlZ = 1,
}

/// <summary>One bone the muscles drive: its object name, its axes and its first muscle in pose order.</summary>
public readonly record struct HumanoidMuscleBone(string Name, HumanoidBoneAxes Axes, int FirstMuscle);

/// <summary>
/// The humanoid muscle set: the fixed, ordered list of muscle names a humanoid pose carries after its body
/// position and rotation, and the bone each muscle drives.
/// </summary>
/// <remarks>
/// A pose is the body (the <see cref="BodyBone"/>'s local position and rotation) and <see cref="Count"/>
/// muscles. The 25 three-axis bones come first, three muscles each ("Spine_01 X", "Spine_01 Y", "Spine_01 Z"):
/// the rotation relative to the bind rotation as a rotation vector (axis × angle, angle in [0, π] from the
/// hemisphere w ≥ 0), each component divided by π. The 20 finger bones follow, left hand then right, one
/// muscle each ("Index_01_L Curl"): the angle about local Z divided by π. A single pose reads within [−1, 1]; a
/// clip's frames may go past a half turn to stay continuous, and any value still gives a rotation.
/// </remarks>
public static class HumanoidMuscles
{
    /// <summary>Number of muscles in a humanoid pose.</summary>
    public const int Count = 95;

    /// <summary>Number of bones the muscles drive (the body bone not included).</summary>
    public const int BoneCount = 45;

    /// <summary>Object name of the bone the body position and rotation pose, in its parent's space.</summary>
    public const string BodyBone = "Hips";

    private static readonly string[] threeAxisBones =
    [
        "Spine_01", "Spine_02", "Spine_03", "Neck", "Head",
        "Clavicle_L", "Shoulder_L", "Elbow_L", "Hand_L", "Thumb_01_L",
        "Clavicle_R", "Shoulder_R", "Elbow_R", "Hand_R", "Thumb_01_R",
        "UpperLeg_L", "LowerLeg_L", "Ankle_L", "Ball_L", "Toe_L",
        "UpperLeg_R", "LowerLeg_R", "Ankle_R", "Ball_R", "Toe_R",
    ];

    private static readonly string[] fingerBones =
    [
        "Thumb_02", "Thumb_03", "Index_01", "Index_02", "Middle_01", "Middle_02", "Ring_01", "Ring_02", "Pinky_01", "Pinky_02",
    ];

    private static readonly HumanoidMuscleBone[] bones = BuildBones();
    private static readonly string[] names = BuildNames();

    /// <summary>The muscle names in pose order.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>The driven bones in pose order; bone <c>i</c>'s muscles start at its <see cref="HumanoidMuscleBone.FirstMuscle"/>.</summary>
    public static IReadOnlyList<HumanoidMuscleBone> Bones => bones;

    private static HumanoidMuscleBone[] BuildBones()
    {
        var list = new HumanoidMuscleBone[BoneCount];
        int muscle = 0;
        int i = 0;
        foreach (var name in threeAxisBones)
        {
            list[i++] = new HumanoidMuscleBone(name, HumanoidBoneAxes.Three, muscle);
            muscle += 3;
        }
        foreach (var side in (ReadOnlySpan<string>)["_L", "_R"])
        {
            foreach (var finger in fingerBones)
            {
                list[i++] = new HumanoidMuscleBone(finger + side, HumanoidBoneAxes.CurlZ, muscle);
                muscle++;
            }
        }
        return muscle == Count && i == BoneCount ? list : throw new InvalidOperationException("The muscle table is inconsistent.");
    }

    private static string[] BuildNames()
    {
        var list = new string[Count];
        foreach (var bone in bones)
        {
            if (bone.Axes == HumanoidBoneAxes.Three)
            {
                list[bone.FirstMuscle] = bone.Name + " X";
                list[bone.FirstMuscle + 1] = bone.Name + " Y";
                list[bone.FirstMuscle + 2] = bone.Name + " Z";
            }
            else
            {
                list[bone.FirstMuscle] = bone.Name + " Curl";
            }
        }
        return list;
    }
}
