/*
 * Drives the PlaceItem component of a PlacementTestScene the way the editor would: choose a
 * template with setSpawn or the player with setPlayerSpawn, run frames so that the target and
 * markers follow the camera, then commit with TrySpawn or SpawnFormation. Target and markers are
 * worked out during a frame, so a test calls scene.Frames before reading them. The tests cover
 * marker visibility, valid targets, what a commit leaves in the scene, and how choices are saved,
 * restored and dropped. Work that must run inside a frame is handed over through duringNextFrame.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Editor;

public sealed class PlaceItemTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-placeitem-");
    private readonly PlacementTestScene scene;
    private readonly ObjectTemplate crate = PlacementTestScene.Crate();
    /// <summary>
    /// Set by a test and run once by the step the constructor inserts after Update.
    /// </summary>
    private Action? duringNextFrame;

    public PlaceItemTests()
    {
        FrameLoop.InsertAfter(FrameSteps.Update, "test.during-frame", () =>
        {
            // Taken and cleared before it runs, so the work happens in one frame only, even if it
            // throws, and may itself arm work for a later frame.
            var work = duringNextFrame;
            duringNextFrame = null;
            work?.Invoke();
        });
        // Off the camera's axis, so the unit marker has a yaw to show.
        scene = new PlacementTestScene(new Vector3(6f, 10f, -10f));
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheTargetFollowsTheCameraAndShowsTheMarkerOfTheChoice()
    {
        var place = scene.Place;
        place.setSpawn(crate.Prototype, false, "{}");
        scene.Frames(1);

        // The choice alone gives no target; the frame just run has looked it up under the pointer.
        Assert.True(place.hasValidSpawn);
        // The camera looks at the origin, on the ground.
        Assert.Equal(0f, Vector3.Distance(Vector3.Zero, place.lastValidLocation), 3);
        Assert.True(scene.ObjectMarker.SceneObject.ActiveSelf);
        Assert.False(scene.UnitMarker.SceneObject.ActiveSelf);
        Assert.False(scene.PlayerMarker.SceneObject.ActiveSelf);

        place.setSpawn(crate.Prototype, true, "{}");
        scene.Frames(1);
        Assert.True(scene.UnitMarker.SceneObject.ActiveSelf);
        Assert.False(scene.ObjectMarker.SceneObject.ActiveSelf);
        // The unit marker faces the camera; the player marker the other way.
        var facing = scene.UnitMarker.Forward;
        // The height of 10 is left out because markers turn only about the vertical. The 0.999
        // limit allows about 2.5 degrees of error.
        var toCamera = Vector3.Normalize(new Vector3(6f, 0f, -10f));
        Assert.True(Vector3.Dot(facing, toCamera) > 0.999f);
        Assert.True(Vector3.Dot(scene.PlayerMarker.Forward, toCamera) < -0.999f);
    }

    [Fact]
    public void TheMarkerHidesWhenThePointerLeavesTheGroundAndComesBackWithIt()
    {
        var place = scene.Place;
        place.setSpawn(crate.Prototype, false, "{}");
        scene.Frames(1);
        Assert.True(scene.ObjectMarker.SceneObject.ActiveSelf);
        var down = scene.Camera.Rotation;

        // Looking at the sky nothing is hit: no target, no marker left where the ground was.
        scene.Camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        // Which sign of a quarter turn about x looks up depends on the engine's handedness, so the
        // result is checked and the other sign taken if the camera faces down.
        if (scene.Camera.Forward.Y < 0f)
        {
            scene.Camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        scene.Frames(1);
        Assert.False(place.hasValidSpawn);
        Assert.False(scene.ObjectMarker.SceneObject.ActiveSelf);

        // The choice was not made again, so the marker's return shows that losing the target does
        // not drop the choice.
        scene.Camera.Rotation = down;
        scene.Frames(1);
        Assert.True(place.hasValidSpawn);
        Assert.True(scene.ObjectMarker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheMarkersHideWhileThePointerIsOverAPanelAndTheTargetStays()
    {
        var place = scene.Place;
        place.setSpawn(crate.Prototype, true, "{}");
        scene.Frames(1);
        Assert.True(scene.UnitMarker.SceneObject.ActiveSelf);
        var target = place.lastValidLocation;

        // A desktop pointer over a panel of the interface (the catalogue, say).
        bool overPanel = true;
        var panel = new SceneObject("Catalogue");
        var events = new EventSystem
        {
            Raycaster = (data, results) =>
            {
                if (overPanel)
                {
                    results.Add(new RaycastResult(panel, null));
                }
            },
        };
        EventSystem.Current = events;
        // The test sets up a desktop pointer explicitly, together with the event system, before
        // running the frame.
        GameSettings.isDesktop = true;
        scene.Frames(1);
        Assert.False(scene.UnitMarker.SceneObject.ActiveSelf);
        Assert.False(scene.ObjectMarker.SceneObject.ActiveSelf);
        Assert.False(scene.PlayerMarker.SceneObject.ActiveSelf);
        // The camera does not move here, so this shows that the location is not cleared, and not
        // that the pointer stops being followed.
        Assert.Equal(target, place.lastValidLocation);

        overPanel = false;
        scene.Frames(1);
        Assert.True(scene.UnitMarker.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AUnitTargetNeedsTheNavigationMeshUnderThePointer()
    {
        // A roof on the ground layer over the origin, 3 m above the mesh that was baked without it.
        var roof = new SceneObject("Roof") { Layer = Layers.Env };
        roof.Transform.Position = new Vector3(0f, 2.9f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 20f);
        Physics.SyncTransforms();
        var place = scene.Place;

        place.setSpawn(crate.Prototype, true, "{}");
        scene.Frames(1);

        Assert.False(place.hasValidSpawn);
        Assert.False(place.TryGetValidAiSpawnPointExternal(new Vector3(0f, 3f, 0f), out var onRoof));
        // A refused point gives zero, which is also a real place on the ground, so the returned
        // bool has to be checked.
        Assert.Equal(Vector3.Zero, onRoof);
        // The roof reaches 10 m from the origin, so (15, 15) is open ground. The height of 0.2 is
        // pulled down to the mesh at 0.
        Assert.True(place.TryGetValidAiSpawnPointExternal(new Vector3(15f, 0.2f, 15f), out var onGround));
        Assert.True(Vector3.Distance(new Vector3(15f, 0f, 15f), onGround) < 0.01f, $"{onGround}");
    }

    [Fact]
    public void ObjectsArePlacedUnrotatedWhateverTheMarkersYaw()
    {
        var place = scene.Place;
        place.setSpawn(crate.Prototype, false, "{}");
        scene.Frames(1);

        Assert.True(place.TrySpawn());

        // Copies carry the template's name with "(Clone)" added, which keeps the template itself
        // out of the count.
        var copy = Assert.Single(PlacementTestScene.Copies("crate(Clone)"));
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.Equal(0f, Vector3.Distance(place.lastValidLocation, copy.Transform.Position), 4);
        // Guards the rotation check above: were the marker unrotated too, an unrotated copy would
        // prove nothing.
        Assert.NotEqual(Quaternion.Identity, scene.UnitMarker.Rotation);
    }

    [Fact]
    public void NothingIsCommittedWithoutAChoiceOrWithHiddenMarkers()
    {
        var place = scene.Place;
        scene.Frames(1);
        // A frame has been run, so what is missing here is the choice and not the chance to find a
        // target.
        Assert.False(place.TrySpawn());

        place.setSpawn(crate.Prototype, false, "{}");
        scene.Frames(1);
        // Hides the marker at once, without a frame, and blocks the commit although the template
        // and target from the last frame are still there.
        place.SetDesktopMarqueePlacementPreviewHidden(true);
        Assert.False(scene.ObjectMarker.SceneObject.ActiveSelf);
        Assert.False(place.TrySpawn());
        Assert.Empty(PlacementTestScene.Copies("crate(Clone)"));
    }

    [Fact]
    public void AUnitWithoutALoadoutSelectorFailsWithItsMessageAndLeavesNothing()
    {
        // The third argument asks for a unit, and the crate has no SkinSelector. The failure is
        // reported as null and one logged message, not as an exception, and no copy stays in the
        // scene.
        var result = PlaceItem.SpawnPlacedItem(crate.Prototype.Transform, "{}", true, Vector3.Zero, Quaternion.Identity, Vector3.One);

        Assert.Null(result);
        Assert.Equal(1, scene.Logged("Failed to spawn a placed item: AI placement prefab has no SkinSelector: crate"));
        Assert.Empty(PlacementTestScene.Copies("crate(Clone)"));
        // A missing template ends the same way: null and a single message of its own.
        Assert.Null(PlaceItem.SpawnPlacedItem(null, "{}", false, Vector3.Zero, Quaternion.Identity, Vector3.One));
        Assert.Equal(1, scene.Logged("Cannot complete placement batch because its prefab was destroyed."));
    }

    [Fact]
    public void ChoosingThePlayersSoldierTwiceKeepsTheFirstSnapshot()
    {
        var place = scene.Place;
        var other = PlacementTestScene.Crate("other").Prototype;
        place.setSpawn(crate.Prototype, true, "{\"x\":1}");
        int revision = place.PlacementSelectionRevision;

        place.setPlayerSpawn();
        place.setSpawn(other, false, "{}");
        place.setPlayerSpawn();
        // The player's choice leaves itemToSpawn null. A snapshot taken again here would replace
        // the saved "other" with nothing, and unsetPlayerSpawn could not bring it back.
        place.setPlayerSpawn();
        Assert.True(place.isPlayer);
        Assert.True(place.HasPlacementChoice);
        Assert.Null(place.itemToSpawn);

        place.unsetPlayerSpawn();

        Assert.False(place.isPlayer);
        Assert.Same(other.Transform, place.itemToSpawn);
        Assert.False(place.isAi);
        Assert.Equal("{}", place.itemToSpawnJSON);
        // Five calls have followed the reading of revision, and at least four of them must have
        // raised it, so code that holds an older number can tell its choice is out of date.
        Assert.True(place.PlacementSelectionRevision > revision + 3);
    }

    [Fact]
    public void ChoosingAnotherTemplateAfterThePlayersSoldierDoesNotRestoreTheSavedChoice()
    {
        var place = scene.Place;
        var other = PlacementTestScene.Crate("other").Prototype;
        place.setSpawn(crate.Prototype, true, "{\"x\":1}");
        place.setPlayerSpawn();
        place.setSpawn(other, false, "{}");

        // The player is no longer chosen at this point. Restoring would bring back the crate with
        // isAi set, so setSpawn must have made the saved choice void.
        place.unsetPlayerSpawn();

        Assert.Same(other.Transform, place.itemToSpawn);
        Assert.False(place.isAi);
    }

    [Fact]
    public void AClickInTheFrameAControlTransitionBeganCommitsNothingAndDropsTheFormation()
    {
        var place = scene.Place;
        place.setSpawn(crate.Prototype, true, "{}");
        scene.Frames(1);
        Assert.True(place.CanBeginAiBatchPlacement);
        var previews = new List<Transform> { new SceneObject("preview").Transform, new SceneObject("preview").Transform };
        // These start as true so that the assertions fail if the work never runs.
        bool single = true, formation = true, pendingAfter = true;
        duringNextFrame = () =>
        {
            GameState.TryBeginPlayerControlTransition(out uint token);
            PlaceItem.CancelUncommittedPlacementsForControlTransition();
            // The transition has already ended when the commits are tried. They are refused
            // because placements were cancelled earlier in this same frame.
            GameState.EndPlayerControlTransition(token);
            single = place.TrySpawn();
            formation = place.SpawnFormation(previews, gridCells: false);
            pendingAfter = place.pendingPlacementBatch || place.pendingPlacementPoses.Count > 0;
        };
        scene.Frames(1);

        Assert.False(single);
        Assert.False(formation);
        Assert.False(pendingAfter);
        // A refused formation still empties the list, so the caller is not left holding preview
        // transforms.
        Assert.Empty(previews);
        Assert.False(PlaceItem.HasAcceptedPlacementBatches);
        Assert.False(place.hasValidSpawn);

        // The next frame places again.
        scene.Frames(1);
        Assert.True(place.hasValidSpawn);
        var more = new List<Transform> { new SceneObject("preview").Transform };
        Assert.True(place.SpawnFormation(more, gridCells: false));
        // The batch is accepted but still queued, because no frame has run since.
        Assert.Equal(1, PlaceItem.QueuedPlacementBatchCount);
    }

    [Fact]
    public void DeathResetClearsTheChoiceAndSwitchesTheMarkersOff()
    {
        var place = scene.Place;
        var menu = new SceneObject("menu");
        place.spawnMenus = new SceneObject?[] { menu };
        place.setSpawn(crate.Prototype, false, "{}");
        scene.Frames(1);
        // The reset has to clear the player's choice as well as the template chosen before it.
        place.setPlayerSpawn();

        place.DeathReset();

        Assert.False(place.HasPlacementChoice);
        Assert.False(place.isAi);
        Assert.False(place.hasValidSpawn);
        Assert.False(menu.ActiveSelf);
        // No frame runs after DeathReset, so the markers and the menu must be switched off by the
        // call itself.
        Assert.False(scene.ObjectMarker.SceneObject.ActiveSelf);
        Assert.False(scene.PlayerMarker.SceneObject.ActiveSelf);
    }
}
