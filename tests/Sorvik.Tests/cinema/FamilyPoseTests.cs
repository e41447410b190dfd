/*
 * Checks how the director steers a family shot's camera when it does not ride the unit.
 * ProfileShot places a ready shot in director.shot, and a test then calls one director method and
 * reads the outcome from the shot, the rig or the camera's transform. Time steps are passed in as
 * arguments, so the waiting and easing do not depend on a clock. The pitch limit and the exit rule
 * are static functions and need no shot.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The camera of a family shot that does not ride its unit: the aim that waits before it re-aims, the pitch limit,
/// which failed frames ask to leave, and the frames that keep the camera where it is.
/// </summary>
public sealed class FamilyPoseTests : DirectorTestScene
{
    private readonly Transform camera;

    /// <summary>
    /// The base class's constructor runs first, so the director already exists when the cameras are
    /// attached to it.
    /// </summary>
    public FamilyPoseTests()
    {
        var cameraObject = new SceneObject("FlyCamera");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        // Both components sit on one object, so a single transform holds the pose for the view and
        // for the free camera.
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        camera = cameraObject.Transform;
    }

    // A profile shot from the origin looking along +z, its aim on a point 10 m ahead at the target viewport.
    private FamilyRig ProfileShot()
    {
        // The aim lies straight ahead and the target viewport is the centre, so the shot starts
        // with no aiming error. The actor and enemy bones are not set here.
        var rig = new FamilyRig { acquiredAim = new Vector3(0f, 0f, 10f) };
        director.shot = new Shot
        {
            valid = true,
            family = ShotFamily.ProfileExchange,
            familyRig = rig,
            style = 1,
            targetViewport = new Vector2(0.5f, 0.5f),
            baseRotation = Quaternion.Identity,
            rotation = Quaternion.Identity,
        };
        return rig;
    }

    [Fact]
    public void An_attention_point_off_its_place_leaves_the_aim_alone_for_a_quarter_second_then_the_aim_jumps_to_it()
    {
        var rig = ProfileShot();
        // About 0.2 of the frame's width to the right at 10 m through a 50 degree lens.
        var attention = new Vector3(3.3f, 0f, 10f);
        var before = rig.acquiredAim;
        // Five steps of 0.05 s make 0.25 s, and the aim still waits. The sixth call brings the
        // total to 0.30 s and sets it free.
        for (int frame = 0; frame < 5; frame++)
        {
            director.AdvanceFamilyAim(rig, attention, Vector3.Zero, 50f, 0.05f);
        }
        Assert.Equal(before, rig.acquiredAim);
        Assert.False(director.shot.reframing);

        director.AdvanceFamilyAim(rig, attention, Vector3.Zero, 50f, 0.05f);

        Assert.Equal(attention, rig.acquiredAim);
        Assert.True(director.shot.reframing);
        // The pressure built up while waiting is cleared by the jump; if it stayed, the next small
        // offset could move the aim without any wait.
        Assert.Equal(0f, rig.aimPressure);
    }

    [Fact]
    public void A_planned_follow_eases_the_aim_at_rate_four_and_ignores_the_pressure()
    {
        var rig = ProfileShot();
        director.shot.followPlanned = true;
        var attention = new Vector3(4f, 0f, 10f);

        director.AdvanceFamilyAim(rig, attention, Vector3.Zero, 50f, 0.1f);

        // The eased share is 1 - exp(-4 * 0.1), about 0.33, so the aim moves from x 0 to about
        // 1.32 of the 4 m in this step.
        float k = 1f - MathF.Exp(-0.4f);
        Assert.Equal(4f * k, rig.acquiredAim.X, 4);
        Assert.Equal(0f, rig.aimPressure);
        Assert.False(director.shot.reframing);
    }

    [Theory]
    [InlineData(30f, 18f)]
    [InlineData(-30f, -18f)]
    [InlineData(10f, 10f)]
    public void A_family_camera_keeps_its_yaw_within_eighteen_degrees_of_pitch_and_no_roll(float pitch, float limited)
    {
        // The 7 degree roll must vanish in every row, even the one whose pitch of 10 is within the
        // limit and stays as it is.
        var rotation = CameraMath.Euler(pitch, 40f, 7f);

        var euler = CameraMath.EulerAngles(CinematicDirector.LimitFamilyPitch(rotation));

        // An angle of -18 may come back as 342, so it is brought into the range around zero before
        // comparing.
        Assert.Equal(limited, CameraMath.Normalize180(euler.X), 3);
        Assert.Equal(40f, euler.Y, 3);
        Assert.Equal(0f, CameraMath.Normalize180(euler.Z), 3);
    }

    [Theory]
    [InlineData("family-head-intrusion", false)]
    [InlineData("family-shoulder-intrusion", false)]
    [InlineData("family-gun-intrusion", false)]
    [InlineData("family-weapon-hidden-or-small", false)]
    [InlineData("family-enemy-too-small", true)]
    [InlineData("family-world-safety", true)]
    public void Only_a_wearer_intrusion_or_a_hidden_weapon_is_filmed_on_without_a_frame_exit(string reason, bool exits)
    {
        // The three intrusion strings are the ones MountedIntrusionReason returns, so the two
        // functions must agree on their spelling.
        Assert.Equal(exits, CinematicDirector.FamilyFailureRequestsFrameExit(reason));
    }

    [Theory]
    [InlineData("no rig")]
    [InlineData("no bones")]
    [InlineData("no opponent")]
    public void A_family_shot_without_its_rig_units_or_bones_keeps_the_camera_still(string missing)
    {
        var rig = ProfileShot();
        var subject = Unit("Subject", new Vector3(0f, 0f, 8f));
        var opponent = Unit("Opponent", new Vector3(1.5f, 0f, 8f));
        director.shot.subject = subject;
        // The enemy bones are still filled in below for this row, so it is the missing unit itself
        // that stops the camera.
        director.shot.opponent = missing == "no opponent" ? null : opponent;
        if (missing != "no bones")
        {
            // One transform serves as both head and hips; the rows depend on the bones being
            // present, not on where they are.
            rig.actor = new ActorAnatomy { head = subject.Transform, hips = subject.Transform };
            rig.enemy = new ActorAnatomy { head = opponent.Transform, hips = opponent.Transform };
        }
        if (missing == "no rig")
        {
            // The local rig still points at the removed one, so its aim can be checked at the end
            // in this row too.
            director.shot.familyRig = null;
        }
        // Away from the shot's unset base position, so a camera snapped to that pose would be
        // noticed.
        camera.Position = new Vector3(0.5f, 1.6f, -2f);
        var pose = director.shot;

        director.UpdateFamilyCameraPose(1f, 1f / 60f);

        Assert.Equal(new Vector3(0.5f, 1.6f, -2f), camera.Position);
        Assert.Equal(pose.basePosition, director.shot.basePosition);
        Assert.Equal(rig.acquiredAim, new Vector3(0f, 0f, 10f));
        // Missing data only holds the camera; it does not ask for a recovery.
        Assert.False(director.cameraRecoveryRequested);
    }
}
