/*
 * Builds units from the skin catalogue and checks their bones, meshes, materials and hit
 * colliders. One test runs over every skin, another compares two units of one skin to see what
 * they share, and the last fires rays at a unit that has been moved. Where the engine has to
 * settle, a few frames of a sixtieth of a second are run before the checks.
 */
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Content;

public sealed class UnitFactoryTests
{
    public UnitFactoryTests()
    {
        EngineRuntime.Reset();
    }

    public static TheoryData<string> SkinIds()
    {
        var data = new TheoryData<string>();
        foreach (var s in ContentLibrary.Skins.All)
        {
            data.Add(s.Id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SkinIds))]
    public void EverySkinBuildsAUnitWhoseBonesResolve(string id)
    {
        var skin = ContentLibrary.Skins.Find(id)!;
        var rig = ContentLibrary.Rig;
        var body = UnitFactory.Build(skin);
        float t = 0;
        for (int f = 0; f < 3; f++)
        {
            // The second argument is the running time, so the three frames end at 1/60, 2/60 and
            // 3/60 of a second.
            FrameLoop.RunFrame(1f / 60f, t += 1f / 60f);
        }
        var root = body.Transform;
        Assert.Equal(id, root.Name);
        for (int i = 0; i < CanonicalRig.BoneCount; i++)
        {
            // Looking the bone up by its rig path proves the hierarchy, and the Same check below
            // proves that the Bones array has the same order as the rig's paths.
            var found = root.Find(rig.Paths[i]);
            Assert.NotNull(found);
            Assert.Same(body.Bones[i], found);
            Assert.Equal(LayerMask.NameToLayer("AI"), found!.SceneObject.Layer);
        }
        foreach (var piece in skin.Pieces)
        {
            var r = body.Bone(piece.Bone)!.SceneObject.GetComponent<MeshRenderer>();
            Assert.NotNull(r);
            // Equal vertex counts show that the bone's renderer holds this piece's mesh whole.
            Assert.Equal(piece.Mesh.Positions.Length, r!.Mesh!.VertexCount);
        }
        foreach (var volume in rig.HitVolumes)
        {
            var collider = body.Bone(volume.Bone)!.SceneObject.GetComponent<Collider>();
            Assert.NotNull(collider);
            Assert.True(collider!.HitVolume);
        }
        Assert.True(skin.Pieces.Count >= 20, $"{id} has only {skin.Pieces.Count} pieces");
    }

    [Fact]
    public void UnitsOfOneSkinShareMeshesAndTeamColourMovesOnlyTheAccent()
    {
        var skin = ContentLibrary.Skins.Find("knight_plate")!;
        var red = new Color(0.8f, 0.1f, 0.1f);
        var a = UnitFactory.Build(skin, red);
        var b = UnitFactory.Build(skin);
        var chestA = a.Bone("Spine_03")!.SceneObject.GetComponent<MeshRenderer>()!;
        var chestB = b.Bone("Spine_03")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Same compares references: the two units must use one mesh object, not two equal ones.
        Assert.Same(chestA.Mesh, chestB.Mesh);
        Assert.Equal(2, chestA.Mesh!.SubMeshCount);
        Assert.Same(chestA.SharedMaterials[0], chestB.SharedMaterials[0]);
        // Material slot 0 is the shared body material and slot 1 the accent. A unit built without
        // a team colour takes the skin's default accent.
        Assert.Equal(red, chestA.SharedMaterials[1]!.Color);
        Assert.Equal(skin.DefaultAccent, chestB.SharedMaterials[1]!.Color);

        var blue = new Color(0.1f, 0.2f, 0.9f);
        // Changing the colour after the build must reach slot 1 and leave slot 0 on the shared
        // body material.
        b.TeamColor = blue;
        Assert.Equal(blue, chestB.SharedMaterials[1]!.Color);
        Assert.Same(ContentMeshes.BodyMaterial, chestB.SharedMaterials[0]);
    }

    [Fact]
    public void HitVolumesAnswerRaysOnTheAiLayer()
    {
        var body = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        body.Transform.Position = new System.Numerics.Vector3(3f, 0f, 0f);
        float t = 0;
        for (int f = 0; f < 5; f++)
        {
            FrameLoop.RunFrame(1f / 60f, t += 1f / 60f);
        }
        // Brings the colliders in line with the moved transforms before the rays are cast.
        Physics.SyncTransforms();
        var headHeight = body.Head.Position.Y + 0.08f;
        // The ray starts at z = 5 and runs 10 units towards negative Z, so it passes right through
        // the body at z = 0. The mask has only the AI layer's bit set.
        Assert.True(Physics.Raycast(new System.Numerics.Vector3(3f, headHeight, 5f), -System.Numerics.Vector3.UnitZ, out var hit, 10f, 1 << LayerMask.NameToLayer("AI")));
        Assert.Equal("Head", hit.Collider!.SceneObject.Name);
        // A tenth of a unit beside the body's centre, at height 0.7, the ray should meet a thigh;
        // the prefix check accepts either side.
        Assert.True(Physics.Raycast(new System.Numerics.Vector3(3.1f, 0.7f, 5f), -System.Numerics.Vector3.UnitZ, out hit, 10f, 1 << LayerMask.NameToLayer("AI")));
        Assert.StartsWith("UpperLeg_", hit.Collider!.SceneObject.Name);
    }
}
