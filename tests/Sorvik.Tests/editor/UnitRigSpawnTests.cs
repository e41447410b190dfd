/*
 * Spawns units through SpawnPlacedItem and inspects the rig their bones share, first with the real
 * AI template and then with templates damaged on purpose. The good case compares bone order,
 * parents and world poses with ContentLibrary.Rig and the transforms themselves. The broken cases
 * wrap the real template's build step, spoil its bones afterwards, and expect a null unit, one
 * refusal message and no unit left in the scene.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Editor;

/// <summary>
/// A placed unit's bones are bound into one rig of pose arrays in the unit rig's order; a unit whose bones do not
/// make the unit rig's hierarchy is refused at its spawn with the reason naming its skin, and is not placed.
/// </summary>
public sealed class UnitRigSpawnTests : IDisposable
{
    private const string Loadout = "{\"collection_num\":0,\"skin_id\":0,\"wep_id\":0,\"team_id\":2,\"wb\":0}";

    private readonly TempDataFolder data = new("sorvik-unitrig-");
    private readonly PlacementTestScene scene;

    public UnitRigSpawnTests()
    {
        scene = new PlacementTestScene(new Vector3(6f, 10f, -10f));
        PlaceItem.batchClock = static () => 0.0;
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void APlacedUnitsBonesAreOneRigInTheUnitRigsOrderAndASecondSpawnKeepsIt()
    {
        var unit = PlaceItem.SpawnPlacedItem(UnitTemplates.AiUnit.Prototype.Transform, Loadout, true, new Vector3(1f, 0f, 2f), Quaternion.Identity, Vector3.One);

        Assert.NotNull(unit);
        Assert.Empty(scene.Messages);
        var selector = unit!.SceneObject.GetComponent<SkinSelector>()!;
        var bones = selector.myBones!.bones;
        var rig = bones[0]!.Rig;
        Assert.NotNull(rig);
        Assert.Equal(CanonicalRig.BoneCount, rig!.BoundCount);
        // The rig hangs from whatever holds the first bone, so the anchor itself is not one of the
        // bound bones.
        Assert.Same(bones[0]!.Parent, rig.Anchor);
        for (int i = 0; i < bones.Length; i++)
        {
            Assert.Same(bones[i], rig.Bone(i));
            Assert.Equal(ContentLibrary.Rig.Parents[i], rig.Parents[i]);
        }
        // Poses are compared after some frames have run, so the rig's arrays must still agree with
        // a world pose composed from the transforms.
        scene.Frames(3);
        for (int i = 0; i < bones.Length; i++)
        {
            Assert.Equal(Transform.ComposeWorld(bones[i]!), rig.WorldPose(i));
        }

        // Applying the loadout again must succeed without replacing the rig, since holders of the
        // first one would otherwise read stale poses.
        Assert.True(selector.spawn(true));
        Assert.Same(rig, bones[0]!.Rig);
    }

    public static TheoryData<string, string> BrokenRigs => new()
    {
        { "bone moved", "bone 10 ('" },
        { "bone missing", "the rig has 57 bones where its template has 58." },
    };

    [Theory]
    [MemberData(nameof(BrokenRigs))]
    public void AUnitWhoseRigDoesNotMatchIsRefusedNamingItsSkinAndNotPlaced(string fault, string expected)
    {
        // The build step is a private field reached by its name, so renaming it in ObjectTemplate
        // breaks this test at run time and not at compile time.
        var build = (Action<SceneObject>)typeof(ObjectTemplate).GetField("build", BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(UnitTemplates.AiUnit)!;
        var broken = new ObjectTemplate("AI", root =>
        {
            build(root);
            var follow = root.GetComponent<SkinSelector>()!.myBones!;
            if (fault == "bone moved")
            {
                // The bone count stays right here; only the parent of bone 10 is wrong, which a
                // check of the count alone would miss.
                follow.bones[10]!.SetParent(follow.bones[1], worldPositionStays: false);
            }
            else
            {
                // Dropping the last entry leaves 57 of the 58 bones, the numbers the expected
                // message quotes.
                follow.bones = follow.bones[..^1];
            }
        });

        var unit = PlaceItem.SpawnPlacedItem(broken.Prototype.Transform, Loadout, true, Vector3.Zero, Quaternion.Identity, Vector3.One);
        scene.Frames(1);

        Assert.Null(unit);
        // Other messages may be logged as well, but exactly one may be the rig refusal.
        var refusal = Assert.Single(scene.Messages, m => m.Contains("does not match the unit rig"));
        Assert.Contains("the rig of skin 'Legionary'", refusal);
        Assert.Contains(expected, refusal);
        Assert.Empty(PlacementTestScene.Units());
    }
}
