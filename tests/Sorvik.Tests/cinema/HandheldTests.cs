/*
 * Drives the director's present methods by hand, with an explicit time and step, and compares the
 * camera's transform with the expected hold, turn or sway. The constructor builds one free-flying
 * camera and hands its parts to the inherited director; each test then sets up a shot or a lens
 * before the first present call, because that call reads them. The partial-director tests share
 * LockPartialDirector and differ in where the subject stands and whether it gives a centre to aim
 * at. The sway tests check that the view turns while the position and the player's own look angles
 * stay as they were.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The hand-held presentation of a held camera: the locked partial director that only turns towards its subject,
/// the sway over the player's own flight, and the held sway that stays off where the camera may not stand.
/// </summary>
public sealed class HandheldTests : DirectorTestScene
{
    /// <summary>
    /// Degrees of roll on the camera before it is locked; not zero, so a turn that levelled the
    /// horizon would be noticed.
    /// </summary>
    private const float RollAtCut = 5f;

    /// <summary>
    /// The transform of the camera's object, from which the tests read the presented pose; the
    /// Camera component itself is held in director.viewCamera.
    /// </summary>
    private readonly Transform camera;
    private readonly FlyCamera fly;

    public HandheldTests()
    {
        Physics.MultiThreaded = false;
        // Both masks are narrowed to the scenery layers, so the wall of the held-sway test must
        // lie on one of them to count as an obstacle.
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        var cameraObject = new SceneObject("FlyCamera");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        fly = cameraObject.AddComponent<FlyCamera>();
        director.freeCamera = fly;
        camera = cameraObject.Transform;
        camera.Position = new Vector3(0f, 1.6f, 0f);
    }

    // A locked partial director on a shot of one unit at subjectAt; the camera stands as the cut left it, rolled.
    private void LockPartialDirector(Vector3 subjectAt)
    {
        var subject = Unit("Subject", subjectAt);
        camera.Rotation = CameraMath.Euler(0f, 0f, RollAtCut);
        director.viewCamera!.FieldOfView = 50f;
        director.directorState = DirectorState.PartialDirector;
        // No selection may be pending and no pose captured, so that the first present call has to
        // take over the camera's roll and lens itself.
        director.pendingDirectorSelection = false;
        director.partialDirectorPoseCaptured = false;
        // The shot's own pose, (9, 9, 9) without rotation, is far from where the camera stands. A
        // director that applied it instead of holding the camera would fail the position and angle
        // checks. The dolly and pending zoom are switched on so that a test can see them
        // cancelled.
        director.shot = new Shot
        {
            valid = true,
            subject = subject,
            subjectId = subject.InstanceId,
            style = 1,
            startedAt = Time.UnscaledTime,
            position = new Vector3(9f, 9f, 9f),
            rotation = Quaternion.Identity,
            dolly = true,
            zoomPending = true,
            // A steady operator, so that the camera shows the operator's aim alone.
            handheldConfigured = true,
        };
    }

    /// <summary>
    /// The steps are 0.1 s each: after two of them the subject has been off centre for 0.2 s and
    /// the camera still holds, and the third starts the turn. The delay keeps a brief excursion of
    /// the subject from moving the camera.
    /// </summary>
    [Fact]
    public void A_locked_partial_subject_off_centre_holds_the_camera_for_0_2_s_and_turns_it_at_0_3_s_keeping_the_roll()
    {
        // About 31 degrees to the right: well outside the central window.
        LockPartialDirector(new Vector3(6f, 1.6f, 10f));
        var heldAt = camera.Position;
        var heldRotation = camera.Rotation;

        director.PresentPartialDirectorShot(0.1f, 0.1f);
        director.PresentPartialDirectorShot(0.2f, 0.1f);

        // The first present call captured the rolled pose, stopped the planned motion and took the
        // lens of 50 from the view camera, as the shot itself names no field of view.
        Assert.True(director.partialDirectorPoseCaptured);
        Assert.Equal(RollAtCut, director.partialDirectorRoll, 3);
        Assert.True(director.shot.motionStopped);
        Assert.False(director.shot.dolly || director.shot.zoomPending);
        Assert.Equal(50f, director.shot.currentFov);
        Assert.True(CinematicDirector.PreciseCameraAngle(heldRotation, camera.Rotation) < 1e-3f);
        Assert.Equal("partial-director-hold", director.shot.motionPhase);

        director.PresentPartialDirectorShot(0.3f, 0.1f);

        // Angles are brought into the range around zero before comparing, since a small negative
        // angle may come back as nearly 360.
        var euler = CameraMath.EulerAngles(camera.Rotation);
        Assert.True(CameraMath.Normalize180(euler.Y) > 0.1f, $"yaw {euler.Y}");
        Assert.Equal(RollAtCut, CameraMath.Normalize180(euler.Z), 2);
        Assert.Equal(heldAt, camera.Position);

        // The operator keeps turning towards the subject, never faster than the planted pan speed.
        float yaw = CameraMath.Normalize180(euler.Y);
        director.PresentPartialDirectorShot(0.4f, 0.1f);
        float next = CameraMath.Normalize180(CameraMath.EulerAngles(camera.Rotation).Y);
        // One step of 0.1 s may turn at most 0.8 degrees, which is 8 degrees per second; the lower
        // bound proves that the turn goes on.
        Assert.InRange(next - yaw, 0.01f, 0.8f + 1e-3f);
        Assert.Equal(heldAt, camera.Position);
    }

    /// <summary>
    /// From the camera at height 1.6 the subject lies about 1.7 degrees to the right and 1.1
    /// degrees up, inside the central window. Twenty steps cover 2 s, ten times the hold seen
    /// above, so a demand that built up slowly would still show.
    /// </summary>
    [Fact]
    public void A_centred_partial_subject_never_moves_the_camera()
    {
        LockPartialDirector(new Vector3(0.3f, 1.8f, 10f));
        var heldRotation = camera.Rotation;

        for (int frame = 1; frame <= 20; frame++)
        {
            director.PresentPartialDirectorShot(frame * 0.1f, 0.1f);
        }

        Assert.Equal(0f, director.shot.reframeDemandSeconds);
        Assert.False(director.shot.reframing);
        Assert.True(CinematicDirector.PreciseCameraAngle(heldRotation, camera.Rotation) < 1e-3f);
    }

    /// <summary>
    /// Same off-centre place that turns the camera at 0.3 s when the subject is a unit; here 1 s
    /// passes without a turn because there is no centre to aim at.
    /// </summary>
    [Fact]
    public void A_partial_shot_of_a_body_has_no_centre_and_holds_the_camera()
    {
        LockPartialDirector(new Vector3(6f, 1.6f, 10f));
        director.shot.primaryBody = true;
        var heldRotation = camera.Rotation;

        Assert.False(director.TryPartialDirectorCenter(out var center));
        Assert.Equal(Vector3.Zero, center);
        for (int frame = 1; frame <= 10; frame++)
        {
            director.PresentPartialDirectorShot(frame * 0.1f, 0.1f);
        }
        Assert.True(CinematicDirector.PreciseCameraAngle(heldRotation, camera.Rotation) < 1e-3f);
    }

    /// <summary>
    /// The units stand at (2, 1, 10) and (-2, 2, 12), so each axis averages to (0, 1.5, 11). When
    /// one of them is inactive the pair has no centre at all, rather than falling back on the unit
    /// that remains.
    /// </summary>
    [Fact]
    public void A_pair_is_centred_on_the_midpoint_of_its_two_units()
    {
        LockPartialDirector(new Vector3(2f, 1f, 10f));
        var opponent = Unit("Opponent", new Vector3(-2f, 2f, 12f));
        director.shot.opponent = opponent;
        director.shot.requiresPair = true;

        Assert.True(director.TryPartialDirectorCenter(out var center));
        Assert.Equal(new Vector3(0f, 1.5f, 11f), center);

        opponent.SceneObject.SetActive(false);
        Assert.False(director.TryPartialDirectorCenter(out _));
    }

    /// <summary>
    /// The sway shrinks with a longer lens so that it covers a similar share of the picture. At 30
    /// degrees, 0.65 * tan 15 / tan 30 = 0.65 * 0.2679 / 0.5774 = 0.3017; at 60 degrees the
    /// tangents cancel and 0.65 is left.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.3017f)]
    [InlineData(60f, 0.65f)]
    public void The_free_director_sways_the_players_own_look_with_the_tangent_of_half_the_lens(float lens, float k)
    {
        Assert.Equal(k, 0.65f * MathF.Tan(lens * 0.5f * MathF.PI / 180f) / MathF.Tan(MathF.PI / 6f), 3);
        director.viewCamera!.FieldOfView = lens;
        // The names are crossed against the axes: currentYAngle is the pitch and currentXAngle the
        // yaw, as the expected look of Euler(10, 40, 0) shows.
        fly.currentYAngle = 10f;
        fly.currentXAngle = 40f;
        camera.Position = new Vector3(3f, 2f, 1f);

        director.PresentFreeDirectorHandheld();

        // The sway of a director that entered the full director at game time 0 with phase 0.
        var b = CinematicDirector.SampleOperatorBalance(true, Time.GameTime + 2.8f, 0f);
        // Guards against an empty comparison: with a sway near zero, a camera that did not sway
        // would pass as well.
        Assert.True(b.Length() > 0.05f);
        var look = CameraMath.Euler(10f, 40f, 0f);
        var expected = look * CameraMath.Euler(b.X * k, b.Y * k, -0.25f * b.Y * k);
        Assert.True(CinematicDirector.PreciseCameraAngle(expected, camera.Rotation) < 2e-3f);
        Assert.Equal(new Vector3(3f, 2f, 1f), camera.Position);
        // The sway goes into the camera's rotation and not into the player's angles; written back,
        // it would add up from frame to frame.
        Assert.Equal((10f, 40f), (fly.currentYAngle, fly.currentXAngle));
    }

    /// <summary>
    /// The four parts run in order on one shot and one camera. The wall part relies on the camera
    /// still standing at the open place from the part before it.
    /// </summary>
    [Fact]
    public void The_held_sway_turns_a_safe_pose_and_leaves_an_unsafe_or_steady_one_clean()
    {
        director.shot = new Shot { valid = true, style = 3, handheldStrength = 1f, handheldPhase = 0.4f, handheldConfigured = true };
        var clean = CameraMath.Euler(5f, 30f, 0f);
        var open = new Vector3(0f, 1.6f, 0f);

        director.ApplyHeldHandheld(1f, 1f / 60f, open, clean, out var position, out var rotation);

        // A single step of 1/60 s brings the blend to full.
        Assert.Equal(1f, director.shot.handheldBlend);
        Assert.Equal(open, position);
        var balance = director.shot.balanceAngle;
        Assert.InRange(balance.Length(), 1e-3f, 0.55f + 1e-4f);
        // The held sway is pitch and yaw on top of the clean rotation, without the roll that the
        // free director adds.
        Assert.True(CinematicDirector.PreciseCameraAngle(clean * CameraMath.Euler(balance.X, balance.Y, 0f), rotation) < 1e-3f);

        // Held from the shot's base pose, the free camera takes the swayed pose.
        director.shot.basePosition = open;
        director.shot.baseRotation = clean;
        director.PresentHeldHandheld(1f, 1f / 60f);
        Assert.Equal(open, camera.Position);
        Assert.True(CinematicDirector.PreciseCameraAngle(rotation, camera.Rotation) < 1e-3f);

        // Inside a wall the camera may not stand: no sway, and the camera is left where it is.
        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        // The box is centred on (0, 1.5, 3) and 0.4 deep, so it fills z from 2.8 to 3.2. The open
        // place at z = 0 stays clear of it, while the tested point is its very centre.
        wall.Transform.Position = new Vector3(0f, 1.5f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.4f);
        // Brings the physics scene up to date with the new wall before the next query, since no
        // frame runs here to do it.
        Physics.SyncTransforms();
        var inside = new Vector3(0f, 1.5f, 3f);
        director.ApplyHeldHandheld(1f, 1f / 60f, inside, clean, out position, out rotation);
        Assert.Equal((0f, inside, clean), (director.shot.handheldBlend, position, rotation));
        director.shot.basePosition = inside;
        director.PresentHeldHandheld(1f, 1f / 60f);
        Assert.Equal(open, camera.Position);

        // No step, or a steady shot: the clean pose.
        director.ApplyHeldHandheld(1f, 0f, open, clean, out _, out rotation);
        Assert.Equal((0f, clean), (director.shot.handheldBlend, rotation));
        director.shot.handheldStrength = 0f;
        // The step is 1/60 s again, enough for a full blend at the open place, so the zero
        // strength alone keeps the pose clean.
        director.ApplyHeldHandheld(1f, 1f / 60f, open, clean, out _, out rotation);
        Assert.Equal((0f, clean), (director.shot.handheldBlend, rotation));
    }
}
