/*
 * Covers how the director picks the points on a body that its shots follow: the nearer of two
 * bones, the anchor and bone list of a fallen body, and the place a family shot attends to. Bones
 * are plain scene objects placed in world space, so expected results can be worked out by hand.
 * The body tests set storyImpact.visualRoot first and then call CaptureBodyAnchors, which writes
 * bodyAnchor and bodyBones back into the same impact.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Xunit;

namespace Sorvik.Tests.Cinema;

public sealed class ImpactAnatomyTests
{
    private readonly ImpactDirectorRig rig = new();
    private CinematicDirector Director => rig.Director;

    /// <summary>
    /// The position is assigned after parenting and in world space, so a bone ends up where the
    /// test asks whatever its parent's place is.
    /// </summary>
    private static Transform Bone(string name, Vector3 position, Transform? parent = null)
    {
        var bone = new SceneObject(name).Transform;
        if (parent != null)
        {
            bone.SetParent(parent, worldPositionStays: false);
        }
        bone.Position = position;
        return bone;
    }

    /// <summary>
    /// The distances are measured from the origin along different axes. At 1 against 1 the current
    /// anchor stays, which keeps it from flickering between equally near bones; when one side is
    /// null the other is returned.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, "current")]
    [InlineData(2f, 1f, "candidate")]
    [InlineData(1f, 1f, "current")]
    public void The_nearest_anchor_changes_only_for_a_strictly_nearer_bone(float currentDistance, float candidateDistance, string expected)
    {
        var current = Bone("Hips", new Vector3(currentDistance, 0f, 0f));
        var candidate = Bone("Head", new Vector3(0f, candidateDistance, 0f));

        var nearest = CinematicDirector.NearestAnchor(current, candidate, Vector3.Zero);

        Assert.Same(expected == "current" ? current : candidate, nearest);
        Assert.Same(current, CinematicDirector.NearestAnchor(current, null, Vector3.Zero));
        Assert.Same(candidate, CinematicDirector.NearestAnchor(null, candidate, Vector3.Zero));
    }

    /// <summary>
    /// Three names look like hips, at 3, 7 and 129. The list is cut to its first 128 entries, so
    /// 129 is out of reach, and of the other two the later one wins. The prefixed upper-case pelvis
    /// at 7 shows that the match is neither exact nor bound to one case.
    /// </summary>
    [Fact]
    public void A_bodys_bone_list_gives_its_bones_and_its_last_hips_bone_as_anchor()
    {
        var (victim, _) = ImpactDirectorRig.Unit("Victim");
        var body = new SceneObject("Body");
        var bones = new Transform?[130];
        for (int i = 0; i < bones.Length; i++)
        {
            // The hole at index 1 must be survived by the search and kept in the captured list, so
            // that the indices of the other bones do not shift.
            bones[i] = i == 1 ? null : Bone(i switch { 3 => "Hips", 7 => "mixamorig:PELVIS", 129 => "Hips.001", _ => "Bone" + i }, new Vector3(i, 0f, 0f), body.Transform);
        }
        body.AddComponent<BoneFollow>().bones = bones;
        Director.storyImpact.visualRoot = body.Transform;

        Director.CaptureBodyAnchors(victim);

        Assert.Same(bones[7], Director.storyImpact.bodyAnchor);
        Assert.Equal(128, Director.storyImpact.bodyBones!.Length);
        Assert.Equal(bones[..128], Director.storyImpact.bodyBones);
    }

    /// <summary>
    /// The fallback runs from the skin's bones to the body's root and, with no body, to the
    /// victim's own transform. In the bare case the children named Hips and Spine are not picked up
    /// by name: without a list or a skin the root itself is the anchor and no bones are kept.
    /// </summary>
    [Theory]
    [InlineData("skinned body")]
    [InlineData("bare body")]
    [InlineData("no body")]
    public void A_body_without_a_bone_list_is_anchored_on_its_skin_else_on_itself(string body)
    {
        var (victim, _) = ImpactDirectorRig.Unit("Victim");
        var root = new SceneObject("Body");
        var hips = Bone("Hips", Vector3.UnitY, root.Transform);
        var spine = Bone("Spine", Vector3.UnitY * 1.3f, root.Transform);
        if (body == "skinned body")
        {
            var skin = new SceneObject("Skin");
            skin.Transform.SetParent(root.Transform, false);
            // The skin's object is inactive, so the lookup has to include inactive children to
            // find the renderer.
            skin.SetActive(false);
            var renderer = skin.AddComponent<SkinnedMeshRenderer>();
            renderer.SetSkin(new Mesh("Skin"), [], [Matrix4x4.Identity, Matrix4x4.Identity], [hips, spine]);
            renderer.RootBone = hips;
        }
        Director.storyImpact.visualRoot = body == "no body" ? null : root.Transform;

        Director.CaptureBodyAnchors(victim);

        var expected = body switch { "skinned body" => hips, "bare body" => root.Transform, _ => victim.Transform };
        Assert.Same(expected, Director.storyImpact.bodyAnchor);
        Transform?[]? expectedBones = body == "skinned body" ? [hips, spine] : null;
        Assert.Equal(expectedBones, Director.storyImpact.bodyBones);
    }

    /// <summary>
    /// Each source of attention lies at a different point, so a wrong choice cannot pass by chance.
    /// The GunAim row has an aim point in its rig too, yet the acquired aim must win.
    /// </summary>
    [Theory]
    [InlineData(ShotFamily.General, false, "filtered look")]
    [InlineData(ShotFamily.HeadAim, true, "aim point")]
    [InlineData(ShotFamily.GunAim, false, "acquired aim")]
    [InlineData(ShotFamily.LowAdvance, true, "enemy hips")]
    [InlineData(ShotFamily.ProfileExchange, true, "profile")]
    public void A_family_shot_attends_to_what_its_family_features(ShotFamily family, bool bones, string expected)
    {
        var actor = new ActorAnatomy();
        var enemy = new ActorAnatomy();
        if (bones)
        {
            actor = new ActorAnatomy
            {
                hips = Bone("ActorHips", new Vector3(0f, 1f, 0f)),
                head = Bone("ActorHead", new Vector3(0f, 1.8f, 0f)),
                leftFoot = Bone("ActorFootL", new Vector3(0f, 0.1f, 0f)),
                rightFoot = Bone("ActorFootR", new Vector3(0f, 0.3f, 0f)),
            };
            enemy = new ActorAnatomy
            {
                hips = Bone("EnemyHips", new Vector3(4f, 1f, 2f)),
                head = Bone("EnemyHead", new Vector3(4f, 2f, 2f)),
            };
        }
        var option = new Shot { family = family, filteredLook = new Vector3(9f, 9f, 9f) };
        // A general shot gets no family rig, so its filtered look has to be used without touching
        // one.
        if (family != ShotFamily.General)
        {
            option.familyRig = new FamilyRig
            {
                actor = actor,
                enemy = enemy,
                aim = new AimLine { aimPoint = new Vector3(5f, 1.5f, 5f) },
                acquiredAim = new Vector3(-1f, 1f, -1f),
            };
        }

        var attention = Director.FamilyAttention(option);

        // The profile spans from the lowest foot (0.1 m) less 4 % of the actor's 1.6 m height to the higher head
        // (2 m) plus 6 %, between the two units' hips (no chest is known for units the director holds nothing of).
        var want = expected switch
        {
            "filtered look" => new Vector3(9f, 9f, 9f),
            "aim point" => new Vector3(5f, 1.5f, 5f),
            "acquired aim" => new Vector3(-1f, 1f, -1f),
            "enemy hips" => new Vector3(4f, 1f, 2f),
            _ => new Vector3(2f, (0.1f - 0.064f + 2f + 0.096f) * 0.5f, 1f),
        };
        Assert.Equal(want.X, attention.X, 4);
        // For the profile row the height runs from 0.1 - 0.064 = 0.036 to 2 + 0.096 = 2.096, and
        // the middle is 1.066. The 1.6 m behind both margins is the head at 1.8 less the mean foot
        // height of 0.2.
        Assert.Equal(want.Y, attention.Y, 4);
        Assert.Equal(want.Z, attention.Z, 4);
    }
}
