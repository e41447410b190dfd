/*
 * Drives the camera controller through simulated frames and held keys, and checks the view cycle,
 * forced first person, the camera's collision with walls and its behaviour while paused. The input
 * rig supplies key values and advances frames, while the player rig supplies the soldier, the
 * camera and the controller. Each test runs at least one frame before it reads any state. From the
 * starting view, three taps of the view key lead to first person, which is how several tests get
 * there.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

public sealed class TPSControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the input rig exists before the player rig is built.
    /// </summary>
    private readonly CameraTestRig input = new();
    private readonly PlayerCameraRig rig = new();

    public void Dispose() => input.Dispose();

    private TPSController Rig => rig.Controller;

    // A tap of "view": held for one frame; its release reaches readers two frames later.
    private void TapView()
    {
        // A tap takes four frames, about 0.067 s at 1/60 s each, so the blend it starts is still
        // running when the method returns. Without the frames after the release, a following tap
        // could be read as the same long press.
        input.Held["view"] = 1f;
        input.Frames(1);
        input.Held.Remove("view");
        input.Frames(3);
    }

    private float CameraDistanceFromPivot() => Vector3.Distance(rig.Camera.Position, PlayerCameraRig.Pivot);

    [Fact]
    public void The_view_key_cycles_the_three_views_then_first_person_then_the_first_view()
    {
        input.Frames(1);
        // The starting view is recorded before any tap, so four taps give five entries and the
        // last one shows the wrap from state 3 to state 0.
        var seen = new List<(int, bool)> { (Rig.state, Rig.is_fps) };
        for (int i = 0; i < 4; i++)
        {
            TapView();
            seen.Add((Rig.state, Rig.is_fps));
        }

        Assert.Equal([(0, false), (1, false), (2, false), (3, true), (0, false)], seen);
        Assert.Same(TPSController.instance, Rig);
        Assert.True(rig.Look.fpsActive == false && !TPSController.getStaticIsFPS());
    }

    [Fact]
    public void First_person_hangs_the_camera_at_the_eyes_once_the_blend_ends_and_hides_the_head()
    {
        input.Frames(1);
        for (int i = 0; i < 3; i++)
        {
            TapView();
        }
        Assert.True(Rig.is_fps && Rig.TransitionActive);
        // The head stays visible while the camera is still travelling to the eyes; the 15 frames
        // below, 0.25 s, are enough to end the blend.
        Assert.False(Rig.HeadHidden);

        input.Frames(15);

        Assert.False(Rig.TransitionActive);
        Assert.True(Vector3.Distance(rig.Camera.Position, Rig.FPSCamSibling!.Position) < 1e-4f, $"{rig.Camera.Position}");
        Assert.True(Rig.HeadHidden);
        Assert.Equal(Vector3.Zero, rig.HeadVisual.LocalScale);
        Assert.True(rig.Look.fpsActive);

        TapView();
        input.Frames(15);
        Assert.False(Rig.HeadHidden);
        Assert.Equal(Vector3.One, rig.HeadVisual.LocalScale);
    }

    [Fact]
    public void A_scaled_soldier_carrying_the_rig_in_first_person_does_not_scale_the_rig_or_the_camera()
    {
        input.Frames(1);
        for (int i = 0; i < 3; i++)
        {
            TapView();
        }
        // In first person the rig is a child of the soldier, so it would take on the fivefold
        // scale set next unless its own local scale cancelled it.
        Assert.Same(rig.Soldier, Rig.Transform.Parent);

        rig.Soldier.LocalScale = new Vector3(5f);
        input.Frames(1);

        Assert.True(Vector3.Distance(Vector3.One, Rig.Transform.LossyScale) < 1e-4f, $"{Rig.Transform.LossyScale}");
        Assert.Equal(Vector3.One, rig.Camera.LocalScale);
        Assert.Equal(0.02f, rig.Camera.SceneObject.GetComponent<Sorvik.Engine.Rendering.Camera>()!.NearClip);
    }

    [Fact]
    public void Forcing_first_person_from_view_one_and_leaving_it_returns_to_view_one()
    {
        input.Frames(1);
        TapView();
        Assert.Equal(1, Rig.state);

        TPSController.forceFPS();
        Assert.True(Rig.is_fps);
        // The forced view leaves last_view_state at 1, which is the view that exitForcedFPS goes
        // back to.
        Assert.Equal(1, Rig.last_view_state);

        TPSController.exitForcedFPS();
        Assert.Equal((1, false, 1), (Rig.state, Rig.is_fps, Rig.last_view_state));
    }

    [Fact]
    public void Forcing_while_the_player_chose_first_person_changes_nothing_and_leaving_keeps_it()
    {
        input.Frames(1);
        for (int i = 0; i < 3; i++)
        {
            TapView();
        }

        // First person was reached here by the key, so the forced exit has nothing to undo and
        // must not throw the player out of it.
        TPSController.forceFPS();
        TPSController.exitForcedFPS();

        Assert.Equal((3, true), (Rig.state, Rig.is_fps));
    }

    [Fact]
    public void Leaving_first_person_for_the_first_view_keeps_the_vertical_look()
    {
        input.Frames(1);
        for (int i = 0; i < 3; i++)
        {
            TapView();
        }
        // Looking fully up in first person.
        rig.Look.setFPSActive(false, 0f);
        rig.Look.setFPSActive(true, 1f);

        TapView();

        Assert.Equal(0, Rig.state);
        // The tap moves from state 3 to state 0, and the full upward look of 1 has to arrive in
        // the third-person value instead of being reset.
        Assert.Equal(1f, Rig.verticalCamTPS, 3);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_at_once_and_it_eases_back_out_over_about_the_smoothing_time()
    {
        // One second of frames lets the camera settle at the full view distance before the wall
        // appears.
        input.Frames(60);
        Assert.Equal(PlayerCameraRig.ViewDistance, Rig.CurrentCameraDistance, 3);
        Assert.Equal(PlayerCameraRig.ViewDistance, CameraDistanceFromPivot(), 3);

        // Centred 1.5 m behind the pivot and 0.2 m deep, the wall has its near face at 1.4 m.
        var wall = Box(PlayerCameraRig.Pivot + new Vector3(0f, 0f, -1.5f), new Vector3(4f, 4f, 0.2f));
        input.Frames(1);
        // Sphere of 0.18 meets the wall face 1.4 m behind the pivot; 0.04 of padding is kept.
        float pulled = Rig.CurrentCameraDistance;
        Assert.Equal(1.4f - 0.18f - 0.04f, pulled, 2);
        Assert.Equal(pulled, CameraDistanceFromPivot(), 3);

        wall.SetActive(false);
        Physics.SyncTransforms();
        input.Frames(11); // 0.183 s
        // A share of 0 means still pulled in and 1 means fully back out, so a camera that snapped
        // back would fail the range below.
        float share = (Rig.CurrentCameraDistance - pulled) / (PlayerCameraRig.ViewDistance - pulled);
        Assert.InRange(share, 0.45f, 0.75f);

        input.Frames(60);
        Assert.Equal(PlayerCameraRig.ViewDistance, Rig.CurrentCameraDistance, 2);
    }

    [Theory]
    [InlineData(false, true)] // a loose crate is pushed about, it never pulls the camera in
    [InlineData(true, false)] // a kinematic body stands like a wall
    public void Only_bodies_that_do_not_move_on_their_own_pull_the_camera_in(bool kinematic, bool keepsDistance)
    {
        input.Frames(60);
        // The crate's near face is 1.5 - 0.3 = 1.2 m behind the pivot, well inside the view
        // distance, so the body type alone decides the outcome.
        var crate = Box(PlayerCameraRig.Pivot + new Vector3(0f, 0f, -1.5f), new Vector3(0.6f, 0.6f, 0.6f));
        var body = crate.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        Physics.SyncTransforms();

        input.Frames(1);

        Assert.Equal(keepsDistance, MathF.Abs(Rig.CurrentCameraDistance - PlayerCameraRig.ViewDistance) < 1e-3f);
    }

    [Fact]
    public void The_soldiers_own_body_never_pulls_the_camera_but_a_hit_never_brings_it_nearer_than_two_centimetres()
    {
        input.Frames(60);
        var limb = Box(PlayerCameraRig.Pivot + new Vector3(0f, 0f, -1f), new Vector3(1f, 1f, 0.2f));
        // Keeping the world position leaves the box across the cast, 1 m behind the pivot; only
        // its new parent makes it part of the soldier.
        limb.Transform.SetParent(rig.Soldier, true);
        Physics.SyncTransforms();
        input.Frames(1);
        Assert.Equal(PlayerCameraRig.ViewDistance, Rig.CurrentCameraDistance, 3);

        // A wall around the pivot itself.
        limb.Transform.SetParent(null, true);
        // Detached from the soldier, the same box counts as a wall again. It encloses the pivot,
        // which leaves no free distance, so the lower bound of 0.02 applies.
        limb.Transform.Position = PlayerCameraRig.Pivot;
        Physics.SyncTransforms();
        input.Frames(1);
        Assert.Equal(0.02f, Rig.CurrentCameraDistance, 4);
    }

    [Fact]
    public void A_cast_that_fills_the_hit_buffer_doubles_it_up_to_the_maximum()
    {
        input.Frames(60);
        // The panes stand from 0.5 m to 0.5 + 79 * 0.03 = 2.87 m behind the pivot. Their hits must
        // fill the initial buffer, or it would not grow.
        for (int i = 0; i < 80; i++)
        {
            // Thin panes behind the soldier, all crossed by the cast; loose, so the camera keeps its distance.
            var pane = Box(PlayerCameraRig.Pivot + new Vector3(0f, 0f, -0.5f - i * 0.03f), new Vector3(1f, 1f, 0.01f));
            pane.AddComponent<Rigidbody>().UseGravity = false;
        }
        Physics.SyncTransforms();

        input.Frames(1);

        Assert.Equal(TPSController.InitialCameraCollisionHitCapacity * 2, Rig.CameraCollisionHitCapacity);
        Assert.Equal(PlayerCameraRig.ViewDistance, Rig.CurrentCameraDistance, 3);
    }

    [Fact]
    public void The_wall_cast_passes_through_characters_and_interface_layers()
    {
        input.Frames(1);
        // A set bit means the cast can hit that layer, so zero means the camera passes through it.
        // The check of bit 0 proves that the mask is not simply empty.
        int mask = Rig.BuildCameraCollisionMask();

        Assert.Equal(0, mask & (1 << LayerMask.NameToLayer("Player")));
        Assert.Equal(0, mask & (1 << LayerMask.NameToLayer("AI")));
        Assert.Equal(0, mask & (1 << 2));
        Assert.NotEqual(0, mask & 1);
    }

    [Fact]
    public void Third_person_look_does_not_move_while_paused_but_a_blend_still_completes()
    {
        input.Frames(1);
        TapView();
        Assert.True(Rig.TransitionActive);
        var yaw = Rig.Transform.Rotation;
        float vertical = Rig.verticalCamTPS;

        // With the time scale at zero the look must ignore the held keys, yet the blend must end
        // within these 15 frames, so it cannot depend on scaled time.
        Time.TimeScale = 0f;
        input.Held["aim_rt"] = 5f;
        input.Held["aim_up"] = 5f;
        input.Frames(15);

        Assert.Equal(yaw, Rig.Transform.Rotation);
        Assert.Equal(vertical, Rig.verticalCamTPS);
        Assert.False(Rig.TransitionActive);

        Time.TimeScale = 1f;
        // The aim keys are still held, so the look moves as soon as time runs again.
        input.Frames(2);
        Assert.NotEqual(yaw, Rig.Transform.Rotation);
        Assert.True(Rig.verticalCamTPS > vertical);
    }

    /// <summary>
    /// Syncs physics so that the next cast sees the box; callers that then move it or add a body
    /// sync again.
    /// </summary>
    private static SceneObject Box(Vector3 position, Vector3 size)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
        return o;
    }
}
