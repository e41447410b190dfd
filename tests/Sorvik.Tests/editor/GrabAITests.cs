/*
 * Takes placed units through highlight, grab, move and release on GrabAI, and checks what each
 * step leaves in the unit's position, its movement component and the queue's pending resume. Every
 * test starts from Place, which spawns a unit and asserts that it can be grabbed. State is often
 * checked twice, right after a release and again after rig.Frames, because a resume only acts once
 * frames run. The pointer tests steer by moving the camera while the mouse stays fixed.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Navigation;
using Sorvik.Saves;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Editor;

/// <summary>
/// The unit grab handle on placed units of the real template, in the desktop editor scene with the destination
/// queue running, so that a release schedules its resume for the next frame.
/// </summary>
public sealed class GrabAITests : IDisposable
{
    private const string Loadout = "{\"collection_num\":0,\"skin_id\":0,\"wep_id\":0,\"team_id\":2,\"wb\":0}";

    private readonly EditorTestRig rig = new();

    public GrabAITests()
    {
        // The rig field is initialised before this body runs, so the queue is added to a rig that
        // is already set up. xUnit builds a new instance for each test, so each one gets its own
        // rig and queue.
        new SceneObject("NavQueue").AddComponent<NavigationQueue>();
    }

    public void Dispose() => rig.Dispose();

    public enum Pointer
    {
        Sky,
        Interface,
        OffMeshCrateTop,
    }

    [Fact]
    public void HighlightingTwiceAddsOneOutlineAndUnhighlightingWithoutItChangesNothing()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var renderer = grab.Renderer;
        Assert.NotNull(renderer);
        var plain = renderer!.SharedMaterials;
        Assert.DoesNotContain(SelectionMaterials.Outline, plain);

        grab.highlight(true);
        grab.highlight(true);
        var outlined = renderer.SharedMaterials;
        Assert.Equal(plain.Length + 1, outlined.Length);
        Assert.Single(outlined, m => ReferenceEquals(m, SelectionMaterials.Outline));
        // The outline has to come last, so that the unit's own materials keep their indices.
        Assert.Same(SelectionMaterials.Outline, outlined[^1]);

        grab.highlight(false);
        Assert.Equal(plain, renderer.SharedMaterials);

        // The list was replaced meanwhile (a new look): taking the outline off must not take anything else.
        grab.highlight(true);
        // The highlighted flag is still set here although the outline is gone. If highlight(false)
        // simply dropped the last entry, the list would end up one material short.
        renderer.SharedMaterials = plain;
        grab.highlight(false);
        Assert.False(grab.highlighted);
        Assert.Equal(plain, renderer.SharedMaterials);
    }

    [Fact]
    public void GrabbingAgainBeforeTheResumeRanKeepsItsModeAndReportsMovementOn()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var movement = grab.ai!.Movement!;
        byte mode = SavedRepathMode(grab);
        // Release parks RepathMode at 0, so a starting mode of 0 would make the final comparison
        // pass even if nothing were restored.
        Assert.NotEqual(0, mode);

        grab.grab();
        Assert.False(movement.enabled);
        grab.release();
        Assert.True(NavigationQueue.IsEditorGrabResumePending(grab.ai.pathAgent));
        Assert.Equal(0, movement.RepathMode);

        // At this point the live component reads disabled with mode 0. The second grab must
        // therefore keep the values saved by the first one, or the last release would have nothing
        // to wake and would leave the mode at 0.
        grab.grab();
        Assert.False(NavigationQueue.IsEditorGrabResumePending(grab.ai.pathAgent));
        Assert.True(grab.editorGrabNavWasEnabled);
        Assert.Equal(mode, grab.editorGrabRepathMode);
        rig.Frames(3);
        Assert.False(movement.enabled); // the dropped resume does not wake the held unit

        grab.release();
        rig.Frames(3);
        Assert.True(movement.enabled);
        Assert.Equal(mode, movement.RepathMode);
    }

    [Fact]
    public void ReleasingAUnitGrabbedStandingStillRestoresItsModeAtOnceWithoutAResume()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var movement = grab.ai!.Movement!;
        byte mode = SavedRepathMode(grab);
        // Disabling movement before the grab is what makes the unit count as standing still: the
        // grab records false, so release gives the mode back directly and has nothing to wake.
        movement.enabled = false;

        grab.grab();
        Assert.False(grab.editorGrabNavWasEnabled);
        var moved = new Vector3(-3f, 0f, 4f);
        grab.SetGrabbedEditorPosition(moved);
        grab.release();

        Assert.False(NavigationQueue.IsEditorGrabResumePending(grab.ai.pathAgent));
        Assert.False(movement.enabled);
        Assert.Equal(mode, movement.RepathMode);
        Assert.Equal(moved, grab.GetEditorPosition());
        rig.Frames(3);
        Assert.False(movement.enabled);
    }

    [Theory]
    [InlineData(Pointer.Sky)]
    [InlineData(Pointer.Interface)]
    [InlineData(Pointer.OffMeshCrateTop)]
    public void TheHeldUnitFollowsThePointerOverTheMeshAndStaysPutElsewhere(Pointer pointer)
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var camera = CameraTransform();
        grab.grab();

        // Straight down at bare ground 4 m away: the unit follows (its own body is never taken as ground).
        Aim(camera, new Vector3(-2f, 0f, 1f));
        grab.move(camera);
        Assert.Equal(new Vector3(-2f, 0f, 1f), Round(grab.GetEditorPosition()));

        switch (pointer)
        {
            case Pointer.Sky:
                // Aim looks straight down with a pitch of +90 degrees, so this negative pitch
                // looks 60 degrees upwards, away from the ground.
                camera.Rotation = Quaternion.CreateFromYawPitchRoll(0f, -MathF.PI / 3f, 0f);
                break;
            case Pointer.Interface:
                // The camera points at bare ground, so only the interface under the pointer can
                // keep the unit from following.
                Aim(camera, new Vector3(5f, 0f, 5f));
                rig.OverUi = true;
                rig.Frames(1);
                break;
            case Pointer.OffMeshCrateTop:
                // A crate 0.5 high: its top is off the navigation mesh by more than 0.1.
                var crate = new SceneObject("Crate") { Layer = Layers.Env };
                // Centred at 0.25 with a height of 0.5, the box spans 0 to 0.5 and stands on the
                // ground. No frame runs before the move, so the transforms are synced by hand for
                // the pointer ray to meet the crate.
                crate.Transform.Position = new Vector3(5f, 0.25f, 5f);
                crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 2f);
                Physics.SyncTransforms();
                Aim(camera, new Vector3(5f, 0f, 5f));
                break;
        }
        grab.move(camera);
        Assert.Equal(new Vector3(-2f, 0f, 1f), Round(grab.GetEditorPosition()));
        // The last valid position must not advance to a refused point either, since release can
        // put a unit back there.
        Assert.Equal(new Vector3(-2f, 0f, 1f), Round(grab._lvp));
    }

    [Fact]
    public void AShortDragOverTheHeldUnitsOwnBodyMovesItToTheGroundBelowThePointer()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var camera = CameraTransform();
        grab.grab();

        // Straight down through the unit's head and shoulders to the ground 0.1 m beside its feet.
        Aim(camera, new Vector3(2.1f, 0f, 3f));
        Physics.SyncTransforms();
        grab.move(camera);

        Assert.Equal(new Vector3(2.1f, 0f, 3f), Round(grab.GetEditorPosition()));
    }

    [Fact]
    public void AUnitWithoutAnAgentIsMovedByItsRootAndPutBackAtItsLastValidPositionOnRelease()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        // Kept in a local because the field is cleared next, while the final check still has to
        // ask the queue about this agent.
        var agent = grab.ai!.pathAgent!;
        grab.ai.pathAgent = null;

        grab.grab();
        Assert.Equal(new Vector3(2f, 0f, 3f), grab._lvp);
        var moved = new Vector3(-1f, 0f, 6f);
        grab.SetGrabbedEditorPosition(moved);
        Assert.Equal(moved, grab.ai.Transform.Position);
        // Writing the root directly bypasses SetGrabbedEditorPosition, so the last valid position
        // stays at (-1, 0, 6) and release has to bring the unit back from (9, 3, 9).
        grab.ai.Transform.Position = new Vector3(9f, 3f, 9f);
        grab.release();

        Assert.Equal(moved, grab.ai.Transform.Position);
        Assert.False(grab.editorGrabActive);
        Assert.False(NavigationQueue.IsEditorGrabResumePending(agent));
    }

    [Fact]
    public void AUnitThatDiesWhileHeldIsLetGoStandingWithRePathNever()
    {
        var grab = Place(new Vector3(2f, 0f, 3f));
        var movement = grab.ai!.Movement!;
        grab.grab();
        Assert.True(grab.editorGrabNavWasEnabled);

        // Zero health makes canGrab false in the middle of the hold. Release must still end the
        // grab, but it schedules no resume even though movement was enabled when the unit was
        // picked up.
        grab.ai.health!.health = 0f;
        Assert.False(grab.canGrab());
        grab.release();

        Assert.False(grab.editorGrabActive);
        Assert.False(NavigationQueue.IsEditorGrabResumePending(grab.ai.pathAgent));
        Assert.Equal(0, movement.RepathMode);
        rig.Frames(3);
        Assert.False(movement.enabled);
    }

    private GrabAI Place(Vector3 position)
    {
        var unit = PlaceItem.SpawnPlacedItem(UnitTemplates.AiUnit.Prototype.Transform, Loadout, true, position, Quaternion.Identity, Vector3.One);
        Assert.NotNull(unit);
        // Frames run before the handle is fetched and checked, so tests receive a unit that is
        // grabbable and has its agent.
        rig.Frames(2);
        var grab = unit!.SceneObject.GetComponent<GrabAI>()!;
        Assert.True(grab.canGrab());
        Assert.NotNull(grab.ai!.pathAgent);
        return grab;
    }

    // The mode the grab should hand back: the one saved by the placement pose's freeze, else the agent's own.
    private static byte SavedRepathMode(GrabAI grab) =>
        grab.ai!.TryGetPlacementRepathMode(out var saved) ? (byte)saved : grab.ai.Movement!.RepathMode;

    private static Transform CameraTransform() => SceneManager.ActiveScene.GetRootObjects().First(o => o.Name == "EditorCamera").Transform;

    // The desktop pointer is the mouse ray: the mouse stays at the screen centre and the camera looks straight down.
    private static void Aim(Transform camera, Vector3 ground)
    {
        // For ground (-2, 0, 1) the camera goes to (-2, 10, 1), so the ray through the screen
        // centre drops vertically onto that point.
        camera.SetPositionAndRotation(ground + new Vector3(0f, 10f, 0f), Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f));
        EngineInput.MousePosition = new Vector2(640f, 360f);
    }

    /// <summary>
    /// Rounds to centimetres, so that small float errors from the ray and the mesh do not break
    /// exact comparisons.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
