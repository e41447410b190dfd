/*
 * Spawns units from the real AI unit template, one at a time through SpawnPlacedItem and as a
 * formation spread over frames, and checks the loadout, pose, name and messages that result. Each
 * test works in the PlacementTestScene its constructor builds, whose Messages show what spawning
 * reported. SpawnPlacedItem returns its unit at once, whereas SpawnFormation only queues a batch,
 * so scene.Frames has to run before those units can be counted.
 */
using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Editor;

/// <summary>Placing real AI units: the unit template, its loadout options and the batch drain together.</summary>
public sealed class UnitPlacementTests : IDisposable
{
    private const string Loadout = "{\"collection_num\":0,\"skin_id\":0,\"wep_id\":0,\"team_id\":2,\"wb\":0}";

    private readonly TempDataFolder data = new("sorvik-unitplacement-");
    private readonly PlacementTestScene scene;

    public UnitPlacementTests()
    {
        scene = new PlacementTestScene(new Vector3(6f, 10f, -10f));
        // A fixed clock: these tests count units per frame, not time.
        PlaceItem.batchClock = static () => 0.0;
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void APlacedUnitTakesItsLoadoutOnceAndTheGivenRotation()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);

        var unit = PlaceItem.SpawnPlacedItem(UnitTemplates.AiUnit.Prototype.Transform, Loadout, true, new Vector3(3f, 0f, 2f), rotation, Vector3.One);

        Assert.NotNull(unit);
        Assert.Empty(scene.Messages);
        // The component that took the loadout text is gone from the copy, so the options cannot be
        // applied a second time.
        Assert.Null(unit!.SceneObject.GetComponent<AiPlacementJson>());
        var selector = unit.SceneObject.GetComponent<SkinSelector>()!;
        Assert.Equal(2, selector.teamID);
        Assert.True(selector.Enabled);
        // A dot product above 0.9999 allows a turn of at most about 1.6 degrees from the requested
        // rotation.
        Assert.True(Quaternion.Dot(rotation, unit.Rotation) > 0.9999f);
        Assert.Equal(new Vector3(3f, 0f, 2f), unit.Position);
        // Named by its skin (the first skin of the first collection), not by the template it was copied from.
        Assert.Equal("Legionary", unit.SceneObject.Name);
    }

    [Fact]
    public void ALoadoutTheSelectorCannotReadDestroysTheCopyWithTheReason()
    {
        var unit = PlaceItem.SpawnPlacedItem(UnitTemplates.AiUnit.Prototype.Transform, "{}", true, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // The frame gives a destruction that waits for the end of a frame time to happen before
        // the units are counted.
        scene.Frames(1);

        Assert.Null(unit);
        var message = Assert.Single(scene.Messages);
        Assert.StartsWith("Failed to spawn a placed item: ", message);
        Assert.Empty(PlacementTestScene.Units());
    }

    [Fact]
    public void AGridOfUnitsArrivesFourPerFrameOnTheGround()
    {
        var place = scene.Place;
        place.setSpawn(UnitTemplates.AiUnit.Prototype, true, Loadout);
        scene.Frames(1);
        var previews = new List<Transform>();
        // The previews stand 2 apart at height 0.2, so the height of 0 checked below shows that
        // units are grounded and do not copy the preview's height.
        for (int i = 0; i < 6; i++)
        {
            var preview = new SceneObject("preview").Transform;
            preview.SetPositionAndRotation(new Vector3(2f * i, 0.2f, 3f), Quaternion.Identity);
            previews.Add(preview);
        }

        Assert.True(place.SpawnFormation(previews, gridCells: true));
        Assert.Equal(1, PlaceItem.QueuedPlacementBatchCount);

        scene.Frames(1);
        Assert.Equal(4, PlacementTestScene.Units().Count);
        // Six units at four a frame take two frames: 4, then the remaining 2.
        scene.Frames(1);
        var units = PlacementTestScene.Units();
        Assert.Equal(6, units.Count);
        Assert.All(units, u => Assert.Equal(0f, u.Transform.Position.Y, 3));
        Assert.Empty(scene.Messages);
    }
}
