using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Rig;

/// <summary>
/// The 58-bone unit skeleton. Bone 0 is the unit's own root; the other bones hang below "Root". The first 47
/// bones after the root are the animated ones (published position and rotation); the last ten are
/// attachment points and ends that animation never writes. In the bind pose every bone has the identity
/// rotation, so bone space is unit space shifted to the joint: a T-pose, palms down, thumbs forward.
/// </summary>
internal static class CanonicalRigBuilder
{
    public const int BoneCount = 58;

    /// <summary>Builds the bones in parent-first order.</summary>
    public static IReadOnlyList<RigBone> Build()
    {
        var bones = new List<RigBone>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);

        void Add(string name, string? parent, DVec3 world, bool owned = true, DQuat? rotation = null)
        {
            int p = parent is null ? (bones.Count == 0 ? -1 : 0) : byName[parent];
            if (bones.Count == 0)
            {
                p = -1;
            }
            var path = p < 0 ? "" : (bones[p].Path.Length == 0 ? name : bones[p].Path + "/" + name);
            bones.Add(new RigBone(bones.Count, name, p, owned && p >= 0, world, rotation ?? DQuat.Identity) { Path = path });
            byName[name] = bones.Count - 1;
        }

        Add("Unit", null, DVec3.Zero, owned: false);
        Add("Root", "Unit", DVec3.Zero);
        Add("Hips", "Root", new DVec3(0, 0.98, 0));
        Add("Spine_01", "Hips", new DVec3(0, 1.08, 0));
        Add("Spine_02", "Spine_01", new DVec3(0, 1.20, 0));
        Add("Spine_03", "Spine_02", new DVec3(0, 1.33, 0));
        Add("Neck", "Spine_03", new DVec3(0, 1.51, 0));
        Add("Head", "Neck", new DVec3(0, 1.60, 0.01));
        AddArm(Add, "L", -1);
        AddArm(Add, "R", 1);
        AddLeg(Add, "L", -1);
        AddLeg(Add, "R", 1);
        // Not animated: attachment points and ends.
        Add("HeadTop", "Head", new DVec3(0, 1.83, 0.01), owned: false);
        Add("Eye_L", "Head", new DVec3(-0.036, 1.685, 0.094), owned: false);
        Add("Eye_R", "Head", new DVec3(0.036, 1.685, 0.094), owned: false);
        Add("WeaponHolder_L", "Hand_L", new DVec3(-0.79, 1.435, 0.0), owned: false, rotation: HolderRotation(-1));
        Add("WeaponHolder_R", "Hand_R", new DVec3(0.79, 1.435, 0.0), owned: false, rotation: HolderRotation(1));
        Add("Toe_End_L", "Toe_L", new DVec3(-0.10, 0.02, 0.215), owned: false);
        Add("Toe_End_R", "Toe_R", new DVec3(0.10, 0.02, 0.215), owned: false);
        Add("BackHolder", "Spine_03", new DVec3(0, 1.36, -0.15), owned: false);
        Add("HipHolder_L", "Hips", new DVec3(-0.18, 0.95, 0.0), owned: false);
        Add("HipHolder_R", "Hips", new DVec3(0.18, 0.95, 0.0), owned: false);
        if (bones.Count != BoneCount)
        {
            throw new InvalidOperationException($"The rig has {bones.Count} bones instead of {BoneCount}.");
        }
        return bones;
    }

    private static void AddArm(Action<string, string?, DVec3, bool, DQuat?> add, string side, int s)
    {
        double y = 1.46;
        add("Clavicle_" + side, "Spine_03", new DVec3(s * 0.03, 1.47, 0), true, null);
        add("Shoulder_" + side, "Clavicle_" + side, new DVec3(s * 0.19, y, 0), true, null);
        add("Elbow_" + side, "Shoulder_" + side, new DVec3(s * 0.47, y, 0), true, null);
        add("Hand_" + side, "Elbow_" + side, new DVec3(s * 0.72, y, 0), true, null);
        add("Thumb_01_" + side, "Hand_" + side, new DVec3(s * 0.745, y - 0.012, 0.035), true, null);
        add("Thumb_02_" + side, "Thumb_01_" + side, new DVec3(s * 0.772, y - 0.014, 0.062), true, null);
        add("Thumb_03_" + side, "Thumb_02_" + side, new DVec3(s * 0.796, y - 0.016, 0.078), true, null);
        string[] fingers = ["Index", "Middle", "Ring", "Pinky"];
        double[] z = [0.027, 0.009, -0.009, -0.027];
        double[] reach = [0.815, 0.82, 0.815, 0.805];
        for (int f = 0; f < 4; f++)
        {
            add(fingers[f] + "_01_" + side, "Hand_" + side, new DVec3(s * reach[f], y, z[f]), true, null);
            add(fingers[f] + "_02_" + side, fingers[f] + "_01_" + side, new DVec3(s * (reach[f] + 0.042 - f * 0.004), y, z[f]), true, null);
        }
    }

    private static void AddLeg(Action<string, string?, DVec3, bool, DQuat?> add, string side, int s)
    {
        add("UpperLeg_" + side, "Hips", new DVec3(s * 0.10, 0.93, 0), true, null);
        add("LowerLeg_" + side, "UpperLeg_" + side, new DVec3(s * 0.10, 0.51, 0.01), true, null);
        add("Ankle_" + side, "LowerLeg_" + side, new DVec3(s * 0.10, 0.09, -0.01), true, null);
        add("Ball_" + side, "Ankle_" + side, new DVec3(s * 0.10, 0.03, 0.12), true, null);
        add("Toe_" + side, "Ball_" + side, new DVec3(s * 0.10, 0.02, 0.16), true, null);
    }

    /// <summary>
    /// Orientation of a hand's weapon holder: +Z where the index finger points, +Y out of the top of the fist
    /// (thumb side). A weapon is modelled with its grip at the origin, barrel or point along +Z and top along
    /// +Y, so in a hand it aims where the fingers point and a blade rises from the thumb.
    /// </summary>
    public static DQuat HolderRotation(int side)
    {
        var z = new DVec3(side, 0, 0);
        var y = DVec3.UnitZ;
        var x = DVec3.Cross(y, z);
        return DQuat.FromAxes(x, y, z);
    }

    /// <summary>Hit volumes, one per body part, in bone space.</summary>
    public static IReadOnlyList<HitVolume> HitVolumes()
    {
        var list = new List<HitVolume>
        {
            new("Hips", "Hips", "box", new DVec3(0, 0.01, 0), new DVec3(0.34, 0.25, 0.22), 0, 0, 1),
            // The waist: a slim box on the first spine bone closing the gap between the hips and the chest.
            new("Spine_01", "Chest", "box", new DVec3(0, 0.03, 0), new DVec3(0.32, 0.10, 0.21), 0, 0, 1),
            new("Spine_02", "Chest", "box", new DVec3(0, 0.12, 0), new DVec3(0.38, 0.40, 0.25), 0, 0, 1),
            // The head is a little taller than it is wide: an upright capsule.
            new("Head", "Head", "capsule", new DVec3(0, 0.085, 0.012), DVec3.Zero, 0.115, 0.26, 1),
        };
        foreach (var (side, s) in new[] { ("L", -1), ("R", 1) })
        {
            list.Add(new("Shoulder_" + side, "UpperArm", "capsule", new DVec3(s * 0.14, 0, 0), DVec3.Zero, 0.06, 0.36, 0));
            list.Add(new("Elbow_" + side, "Forearm", "capsule", new DVec3(s * 0.17, -0.005, 0), DVec3.Zero, 0.05, 0.42, 0));
            list.Add(new("UpperLeg_" + side, "Thigh", "capsule", new DVec3(0, -0.21, 0.005), DVec3.Zero, 0.085, 0.52, 1));
            list.Add(new("LowerLeg_" + side, "Calf", "capsule", new DVec3(0, -0.24, 0.0), DVec3.Zero, 0.065, 0.54, 1));
        }
        return list;
    }
}
