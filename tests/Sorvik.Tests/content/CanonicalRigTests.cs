/*
 * The skeleton loaded from the content folder is checked against fixed numbers: 58 bones, 47 of
 * them owned and 35 in the upper body. Further tests pin the right arm's indices and the bone
 * names and hit volumes that are looked up by name. The last test goes the other way: it breaks
 * one rule in a copy of the rig's JSON held in memory and expects CanonicalRig.Load to refuse it
 * with a message about that rule.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Content;

public sealed class CanonicalRigTests
{
    public CanonicalRigTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void CommittedRigKeepsEverySkeletonRule()
    {
        var rig = ContentLibrary.Rig;
        Assert.Equal(58, rig.Names.Count);
        Assert.Equal("", rig.Paths[0]);
        Assert.Equal(-1, rig.Parents[0]);
        Assert.Equal(58, rig.Paths.Distinct(StringComparer.Ordinal).Count());
        for (int i = 1; i < 58; i++)
        {
            // A parent comes before its children, so one forward pass over the bones can build on
            // parents already handled. Bone 0 is the only one with parent -1.
            Assert.InRange(rig.Parents[i], 0, i - 1);
            Assert.NotEqual("", rig.Paths[i]);
        }
        Assert.Equal(47, rig.OwnedBones.Count);
        Assert.DoesNotContain(0, rig.OwnedBones);
        Assert.Equal(rig.OwnedBones.Order(), rig.OwnedBones);
        // The required bones are the root followed by the 47 owned ones, 48 in all, in ascending
        // order.
        Assert.Equal(new[] { 0 }.Concat(rig.OwnedBones), rig.RequiredBones);
        Assert.Equal(35, rig.UpperBodyBones.Count);
        // The slash at the end of the prefix keeps out a sibling whose name merely begins with
        // Spine_01.
        Assert.All(rig.UpperBodyBones, b => Assert.True(rig.Paths[b] == "Root/Hips/Spine_01" || rig.Paths[b].StartsWith("Root/Hips/Spine_01/", StringComparison.Ordinal)));
        Assert.Equal(System.Numerics.Vector3.Zero, rig.BindPositions[0]);
        Assert.Equal(System.Numerics.Quaternion.Identity, rig.BindRotations[0]);
    }

    [Theory]
    [InlineData(24, "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R")]
    [InlineData(25, "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R")]
    [InlineData(26, "Root/Hips/Spine_01/Spine_02/Spine_03/Clavicle_R/Shoulder_R/Elbow_R/Hand_R")]
    public void RightArmBonesSitAtTheirFixedIndices(int index, string path)
    {
        var rig = ContentLibrary.Rig;
        Assert.Equal(path, rig.Paths[index]);
        Assert.Contains(index, rig.OwnedBones);
        Assert.Contains(index, rig.UpperBodyBones);
    }

    [Fact]
    public void RigCarriesTheBoneNamesGameplayLooksUp()
    {
        var rig = ContentLibrary.Rig;
        string[] names =
        [
            "Hips", "Spine_01", "Spine_02", "Spine_03", "Neck", "Head", "Clavicle_L", "Clavicle_R", "Shoulder_L", "Shoulder_R",
            "Elbow_L", "Elbow_R", "Hand_L", "Hand_R", "UpperLeg_L", "UpperLeg_R", "LowerLeg_L", "LowerLeg_R", "Ankle_L", "Ankle_R",
            "WeaponHolder_L", "WeaponHolder_R",
        ];
        // Greater than 0 rules out both a negative result and the root; the name is passed as the
        // failure message.
        Assert.All(names, n => Assert.True(rig.IndexOf(n) > 0, n));
        Assert.Equal(rig.IndexOf("Hand_R"), rig.Parents[rig.IndexOf("WeaponHolder_R")]);
        Assert.Equal(["Hips", "Spine_01", "Spine_02", "Head", "Shoulder_L", "Elbow_L", "UpperLeg_L", "LowerLeg_L", "Shoulder_R", "Elbow_R", "UpperLeg_R", "LowerLeg_R"],
            rig.HitVolumes.Select(v => v.Bone));
    }

    [Theory]
    [InlineData("parent-after-child", "parents must come first")]
    [InlineData("duplicate-path", "appears twice")]
    [InlineData("owned-leaf-dropped", "owns 46 bones")]
    [InlineData("root-owned", "bone 0 must be the unit root")]
    [InlineData("bone-missing", "57 bones")]
    public void BrokenRigIsRejectedWithItsRule(string mutation, string message)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.Path, "rig.json")))!;
        var bones = json["bones"]!.AsArray();
        switch (mutation)
        {
            case "parent-after-child":
                // Bone 9 comes after bone 5, so the parent would be read before it exists.
                bones[5]!["parent"] = 9;
                break;
            case "duplicate-path":
                // Two children of the left hand with one name.
                bones[15]!["name"] = bones[12]!["name"]!.GetValue<string>();
                bones[15]!["path"] = bones[12]!["path"]!.GetValue<string>();
                break;
            case "owned-leaf-dropped":
                // One bone fewer is owned, which turns 47 into the 46 of the message.
                bones[47]!["owned"] = false;
                break;
            case "root-owned":
                bones[0]!["owned"] = true;
                break;
            case "bone-missing":
                // Index 57 is the last bone, so removing it shifts no other index and only the
                // count is wrong.
                bones.RemoveAt(57);
                break;
        }
        // The changed tree is written back to UTF-8 bytes, the form Load takes.
        var e = Assert.Throws<InvalidDataException>(() => CanonicalRig.Load(Encoding.UTF8.GetBytes(json.ToJsonString())));
        Assert.Contains(message, e.Message);
    }
}
