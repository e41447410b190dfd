/*
 * Checks the editor rig's player spawner mostly by following object references, not by playing.
 * The test framework makes a new instance per test, so the constructor resets the engine before
 * building the rig, and Dispose takes the rig down before resetting again. Most tests read the
 * waiting template through Pawn, whose Objs go by position: 0 is the pawn, 1 the camera rig, 2 the
 * HUD. Two tests then copy the spawner and check that the copy's inner references stay inside it
 * while those to the editor are shared.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Editor;

/// <summary>The pawn spawner of the editor rig: its three waiting player objects, their wiring, and a spawn's copy of it.</summary>
public sealed class PlayerPawnTemplateTests : IDisposable
{
    private readonly EditorTestRig rig;

    public PlayerPawnTemplateTests()
    {
        EngineRuntime.Reset();
        rig = new EditorTestRig();
    }

    public void Dispose()
    {
        rig.Dispose();
        EngineRuntime.Reset();
    }

    private PlayerPawnTemplateParts Pawn => rig.Parts.Pawn!;

    /// <summary>
    /// A null transform gives false, so a reference that was never wired fails the assertion
    /// instead of throwing.
    /// </summary>
    private static bool Under(Transform? t, SceneObject root) => t != null && t!.IsChildOf(root.Transform);

    [Fact]
    public void ThePlayerObjectsWaitInactiveUnderAnActiveSpawner()
    {
        var spawner = Pawn.Spawner.SceneObject;
        Assert.True(spawner.ActiveInHierarchy);
        // Placement must hold this very spawner in pps; otherwise the checks below would describe
        // an object that placing a player does not use.
        Assert.Same(spawner, rig.Placement.pps!.SceneObject);
        Assert.Equal([PlayerPawnTemplate.PawnName, PlayerPawnTemplate.CameraRigName, PlayerPawnTemplate.HudName], Pawn.Objs.Select(o => o.Name));
        foreach (var o in Pawn.Objs)
        {
            Assert.Same(spawner.Transform, o.Transform.Parent);
            // The parent is active, so the object's own flag is what keeps it asleep;
            // ActiveInHierarchy alone would not show where the switch sits.
            Assert.False(o.ActiveSelf);
        }
        // Nothing of the waiting soldier takes part in the battle: its camera is not registered, nothing is targetable.
        Assert.DoesNotContain(ActiveCameraRegistry.activeCamList, c => Under(c.Transform, spawner));
        Assert.Empty(rig.Parts.Pawn!.Pawn.SceneObject.GetComponentsInChildren<Camera>(includeInactive: false));
    }

    [Fact]
    public void ThePawnRootCarriesTheSoldierAndItsWalkingBody()
    {
        var root = Pawn.Objs[0];
        var pawn = root.GetComponent<PlayerAI>()!;
        Assert.Same(Pawn.Pawn, pawn);
        var movement = root.GetComponent<CharacterMovement>()!;
        var capsule = movement.ResolveCapsule()!;
        // The capsule has to sit on the root itself, as the check on its lowest point below reads
        // Center in the capsule object's own space.
        Assert.Same(root, capsule.SceneObject);
        Assert.Same(root.GetComponent<Rigidbody>(), movement.Body);
        Assert.Equal(LayerMask.NameToLayer("Character Controller"), root.Layer);
        // The capsule stands on the root: its lowest point at the root's height.
        Assert.Equal(0f, capsule.Center.Y - capsule.Height * 0.5f, 3);
        Assert.NotNull(root.GetComponent<PlayerDeathScript>());
        Assert.NotNull(root.GetComponent<VaultHelper>());
        Assert.NotNull(root.GetComponent<TargetPoint>());

        // Every part the controller reads is the pawn's own.
        Assert.Equal("Head", pawn.head!.SceneObject.Name);
        // These are gathered into one array so a single rule covers them: set, and below this
        // pawn's root. The null test runs first, so an unset part fails the assertion rather than
        // throwing on its Transform.
        Component?[] parts = [pawn.ik, pawn.cm, pawn.bfpc, pawn.tp, pawn.ss, pawn.wc, pawn.health, pawn.anim];
        Assert.All(parts, p => Assert.True(p != null && Under(p!.Transform, root)));
        Assert.Same(root.Transform, pawn.body);
        Assert.Same(movement, pawn.bfpc!.movement);
        Assert.Same(pawn, pawn.ss!.pAi);
        Assert.Same(pawn, pawn.wc!.pai);
        Assert.False(pawn.ss.UIModel);

        // The body's hit volumes are on the player's layer, so shots find the soldier and not its capsule.
        var hitVolumes = root.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.HitVolume).ToList();
        // Assert.All passes on an empty list, so without this line a body with no hit volumes
        // would go unnoticed. The search above includes inactive objects because the pawn is still
        // waiting switched off.
        Assert.NotEmpty(hitVolumes);
        Assert.All(hitVolumes, c => Assert.Equal(LayerMask.NameToLayer("Player"), c.SceneObject.Layer));
        Assert.True(pawn.health!.zones is not null);

        // Hands, look and aim have their bones and targets.
        var ik = pawn.ik!;
        Assert.All(new[] { ik.leftHand, ik.rightHand }, limb => Assert.True(limb.bone1 != null && limb.bone2 != null && limb.bone3 != null && limb.target != null));
        Assert.NotNull(ik.lookAt.target);
        var container = root.GetComponent<PlayerComponentContainer>()!;
        Assert.Same(ik, container.bik);
        Assert.Equal("Hand_R", container.rightHandHold!.Parent!.SceneObject.Name);
        Assert.Equal("Hand_L", container.leftHandHold!.Parent!.SceneObject.Name);
    }

    [Fact]
    public void TheCameraRigHasThreeViewsOfThreeAnchorsAndBothMarkers()
    {
        var tps = Pawn.Camera;
        Assert.Same(Pawn.Objs[1], tps.SceneObject);
        Assert.Equal(3, tps.camStates.Length);
        // Index 0 is the view a new soldier starts in; reordering camStates changes that start as
        // well as the shoulder checks below.
        Assert.Same(tps.camStates[0], tps.currentState);
        foreach (var view in tps.camStates)
        {
            Assert.Equal(3, view.cams.Count);
            // Looking up the camera drops below the level pose, looking down it rises above it; it stays behind the pivot.
            var (up, level, down) = (view.cams[0], view.cams[1], view.cams[2]);
            Assert.True(up.LocalPosition.Y < level.LocalPosition.Y && level.LocalPosition.Y < down.LocalPosition.Y, view.SceneObject.Name);
            // Local z below -1 puts the camera more than a metre behind the pivot, and the whole
            // offset, sideways and height included, stays under 5 m.
            Assert.All(view.cams, c => Assert.True(c.LocalPosition.Z < -1f && c.LocalPosition.Length() < 5f));
            // Rotating the unit z axis gives the view direction, whose y is the sine of its pitch:
            // above 0.3 means looking up by more than about 17 degrees, below -0.5 looking down by
            // more than 30.
            Assert.True(Vector3.Transform(Vector3.UnitZ, up.LocalRotation).Y > 0.3f);
            Assert.True(Vector3.Transform(Vector3.UnitZ, down.LocalRotation).Y < -0.5f);
            // The pivot sits at the shoulders of a 1.8 m soldier.
            Assert.InRange(view.Transform.LocalPosition.Y, 1.3f, 1.7f);
        }
        // Right shoulder, wider right, left shoulder.
        Assert.True(tps.camStates[0].cams[1].LocalPosition.X > 0f);
        // "Wider" is tested as distance: the level camera of view 1 must stand further back, with
        // a more negative z, than that of view 0.
        Assert.True(tps.camStates[1].cams[1].LocalPosition.Z < tps.camStates[0].cams[1].LocalPosition.Z);
        Assert.True(tps.camStates[2].cams[1].LocalPosition.X < 0f);

        Assert.Same(tps.Transform, tps.TPSCamSibling!.Parent);
        // First person looks from the eyes, on the body that turns with the look.
        var fps = tps.FPSCamSibling!;
        Assert.True(Under(fps, Pawn.Objs[0]));
        // Measured in the pawn's own space, so the result is eye height above its feet wherever
        // the spawner stands in the scene.
        Assert.InRange(Pawn.Objs[0].Transform.InverseTransformPoint(fps.Position).Y, 1.5f, 1.8f);
        Assert.Same(Pawn.Pawn.Transform, tps.charController);
        Assert.Same(Pawn.Pawn.head, tps.invisHead);

        var camera = tps.camTransform!;
        Assert.NotNull(camera.SceneObject.GetComponent<Camera>());
        Assert.NotNull(camera.SceneObject.GetComponent<ActiveCamera>());
        // The rig's mouse look turns this camera, and the next line requires the pawn's controller
        // to read that same mouse look. Two separate instances would let body and view drift
        // apart.
        Assert.Same(camera, tps.ml!.cameraTransform);
        Assert.Same(tps.ml, Pawn.Pawn.bfpc!.mouseLook);
        Assert.Same(tps.Transform, Pawn.Pawn.bfpc.TPSForward);
        var sight = Pawn.Objs[0].GetComponent<PlayerComponentContainer>()!.ironSightParent!;
        // The container is on the pawn but the sight parent hangs on the camera rig's camera. The
        // link crosses two of the three objects, so they have to be copied together under one
        // spawner.
        Assert.Same(camera, sight.Parent);
        Assert.NotNull(sight.SceneObject.GetComponent<IronSightSway>());
        Assert.NotNull(camera.SceneObject.GetComponentInChildren<ScreenCenter>(includeInactive: true));
    }

    [Fact]
    public void TheHudCarriesTheGameplayInputAndTheReleaseRing()
    {
        var hud = Pawn.Objs[2];
        // The canvas must be on the HUD's root, whereas the next two parts may lie anywhere below
        // it and are searched with inactive objects included, since the HUD is waiting switched
        // off.
        Assert.NotNull(hud.GetComponent<Sorvik.Engine.UI.Canvas>());
        Assert.NotNull(hud.GetComponentInChildren<KeyboardMouseActive>(includeInactive: true));
        Assert.NotNull(hud.GetComponentInChildren<ReleaseHoldProgressIndicator>(includeInactive: true));
    }

    [Fact]
    public void TheDeathScriptHandsTheViewBackToTheFreeCameraAndTheEditor()
    {
        var death = Pawn.Objs[0].GetComponent<PlayerDeathScript>()!;
        var camera = rig.Placement.flyingCamera!.SceneObject;
        Assert.Same(Pawn.Pawn, death.pAi);
        Assert.Same(camera, death.flyCamera);
        Assert.Same(rig.Parts.EditorUi.SceneObject, death.editorUI);
        Assert.Same(Pawn.Camera.camTransform!.SceneObject, death.liveCam);
        // The death camera position belongs to the camera rig but the invisible player to the
        // pawn, so the script's references reach into both.
        Assert.True(Under(death.deathCamPosition!.Transform, Pawn.Objs[1]));
        Assert.True(Under(death.invisPlayer!.Transform, Pawn.Objs[0]));
        // The comparison is by sequence, so order counts too: camera rig, then HUD. The pawn
        // itself is not in the list.
        Assert.Equal([Pawn.Objs[1], Pawn.Objs[2]], death.runtimePlayerToDisable);
        Assert.Contains(death.invisPlayerComponentsToDelete, c => c is FirstPersonController);
        Assert.Contains(death.invisPlayerComponentsToDelete, c => c is CharacterMovement);
        // What is switched off while a soldier is driven is what the death and the release switch on again.
        Assert.Equal([rig.Parts.EditorUi.SceneObject, camera], Pawn.DisableObj);
        // A part of the spawner in this list would be switched off by the very act of driving the
        // soldier.
        Assert.DoesNotContain(Pawn.DisableObj, o => Under(o.Transform, Pawn.Spawner.SceneObject));
    }

    [Fact]
    public void ASpawnsCopyIsWiredIntoItselfAndToTheSameSceneObjects()
    {
        var original = Pawn.Spawner.SceneObject;
        var copyRoot = SceneObject.Instantiate(original, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        // Describe gets the copy's root along with the three scene objects that are not part of
        // the hierarchy and so must be handed in.
        var links = new PlayerPawnSceneLinks(rig.Parts.EditorUi.SceneObject, rig.Placement.flyingCamera!.SceneObject, rig.Placement);
        var copy = PlayerPawnTemplate.Describe(copyRoot, links);
        Assert.NotSame(Pawn.Pawn, copy.Pawn);
        Assert.All(copy.Objs, o => Assert.False(o.ActiveSelf));
        var death = copy.Objs[0].GetComponent<PlayerDeathScript>()!;
        // References that pointed inside the template must now point inside the copy. One still
        // leading to the template would film or steer the waiting soldier instead of the spawned
        // one.
        Assert.True(Under(death.liveCam!.Transform, copyRoot));
        Assert.True(Under(copy.Camera.charController, copyRoot));
        Assert.True(Under(copy.Pawn.bfpc!.mouseLook!.cameraTransform, copyRoot));
        Assert.NotSame(Pawn.Pawn.bfpc!.mouseLook, copy.Pawn.bfpc.mouseLook);
        Assert.True(Under(copy.Camera.FPSCamSibling, copy.Objs[0]));
        Assert.Same(rig.Placement.flyingCamera!.SceneObject, death.flyCamera);
        // Both lists must hold the same two editor objects, as these lie outside the copied
        // hierarchy and are shared.
        Assert.Equal(Pawn.DisableObj, copy.DisableObj);
        // The scene keeps its one spawner and one full-screen quad.
        Assert.Same(Pawn.Spawner.SceneObject, original);
        // Inactive objects are counted as well, so a second quad hidden inside a sleeping copy
        // would still be found.
        var quads = new List<Sorvik.Graphics.FullScreenQuad>();
        LoadedScenes.CollectComponents(quads, includeInactive: true);
        Assert.Single(quads);
    }

    [Fact]
    public void ADetachedAndActivatedPawnWearsItsLoadoutAndFilmsThroughItsOwnCamera()
    {
        var copy = rig.SpawnPawnCopy(new Vector3(3f, 0f, 4f));
        // Where the copy was made, standing on the ground (whose top is at 0).
        var at = copy.Objs[0].Transform.Position;
        Assert.Equal(3f, at.X, 2);
        Assert.Equal(4f, at.Z, 2);
        Assert.InRange(at.Y, -0.05f, 0.05f);
        // A current skin root that is active in the hierarchy shows the loadout was put on, not
        // merely chosen.
        Assert.NotNull(copy.Selector.currentRoot);
        Assert.True(copy.Selector.currentRoot!.SceneObject.ActiveInHierarchy);
        var current = ActiveCameraRegistry.GetMostRecentActiveCamera();
        Assert.NotNull(current);
        // The registry's latest camera has to be the copy's own, and the free camera must be off,
        // or the view would stay with the editor.
        Assert.Same(copy.Camera.camTransform, current!.Transform);
        Assert.False(rig.Placement.flyingCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheEditorInterfaceComesBackAsItWasShown()
    {
        // The group hides its members when switched off and brings back only those that were
        // visible: Shown goes on, off, on, while Closed stays off throughout. Switching every
        // member on would open panels the user had closed.
        var group = rig.Parts.EditorUi;
        var shown = new SceneObject("Shown");
        var closed = new SceneObject("Closed");
        closed.SetActive(false);
        group.members.Add(shown);
        group.members.Add(closed);
        group.SceneObject.SetActive(false);
        Assert.False(shown.ActiveSelf);
        Assert.False(closed.ActiveSelf);
        group.SceneObject.SetActive(true);
        Assert.True(shown.ActiveSelf);
        Assert.False(closed.ActiveSelf);
    }
}
