/*
 * Checks small scene components, each on objects built inside its test. A component is added and
 * given its fields, frames are run through the shared CameraTestRig, and the resulting pose or
 * active state is read back. The editor camera test depends on order, since the markers exist
 * before the camera and the last to start decides its pose. The fullscreen effect test is the
 * exception: it calls static methods and needs no frames.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>The editor camera with its start markers, and the small follower, spinner and detach components.</summary>
public sealed class SceneCameraComponentsTests : IDisposable
{
    private readonly CameraTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Editor_camera_becomes_a_registered_fly_camera_placed_by_the_last_marker_to_start()
    {
        Marker(new Vector3(1f, 2f, 3f), 0f);
        var second = Marker(new Vector3(-4f, 6f, 8f), 90f);
        var o = new SceneObject("EditorCamera");
        o.AddComponent<Camera>();
        o.AddComponent<EditorCamera>();
        // Only Camera and EditorCamera were added by hand, so the fly camera and the active-camera
        // registration found here were put there by EditorCamera.
        var fly = o.GetComponent<FlyCamera>();
        Assert.NotNull(fly);
        Assert.NotNull(o.GetComponent<ActiveCamera>());
        Assert.Same(o.GetComponent<Camera>(), Camera.Main);

        // The key is down from the first frame, so any movement during the ignored frames would
        // show as a shifted position.
        rig.Held["walk_fwd"] = 1f;
        rig.Frames(3);

        // Both markers applied, the second last; the held key waits out the three ignored frames.
        Assert.Equal(second.Transform.Position, o.Transform.Position);
        Assert.Equal(90f, fly!.currentXAngle, 3);
        rig.Frames(1);
        Assert.True(o.Transform.Position.X > second.Transform.Position.X, "flies along the marker's heading (+X)");
    }

    [Fact]
    public void Spinner_turns_its_target_and_stops_when_the_unit_dies()
    {
        var target = new SceneObject("Wheel");
        var spin = new SceneObject("Unit").AddComponent<VisualSpin>();
        spin.target = target.Transform;
        spin.spinDir = new Vector3(0f, 60f, 0f);
        spin.isWorld = true;

        // Sixty frames turn the wheel by 60 degrees, one degree a frame: spinDir is a rate in
        // degrees per second, scaled by the frame time.
        rig.Frames(60);
        Assert.Equal(60f, CameraMath.EulerAngles(target.Transform.Rotation).Y, 1);

        // The message reaches the component by method name, so renaming that method would break
        // the link without a compile error.
        spin.SendMessage("die");
        rig.Frames(1);
        // The rotation is read after the frame that handles the death, so a last turn within that
        // frame would not count as a failure.
        var stopped = target.Transform.Rotation;
        rig.Frames(10);
        Assert.True(spin.IsDestroyed);
        Assert.Equal(stopped, target.Transform.Rotation);
    }

    [Fact]
    public void Follow_forward_on_the_ground_plane_follows_the_heading_only()
    {
        var target = new SceneObject("Turret");
        target.Transform.Rotation = CameraMath.Euler(40f, 70f, 0f);
        var follower = new SceneObject("Marker").AddComponent<FollowForward>();
        follower.target = target.Transform;
        // The multipliers drop the y part of the target's forward direction. Pitch 40 and yaw 70
        // give about (0.72, -0.64, 0.26), which becomes (0.72, 0, 0.26): level, with the heading
        // still 70.
        follower.fwd = new AxisMultipliers(1, 0, 1);

        rig.Frames(1);

        var angles = CameraMath.EulerAngles(follower.Transform.Rotation);
        Assert.Equal(0f, CameraMath.Normalize180(angles.X), 3);
        Assert.Equal(70f, angles.Y, 3);
    }

    [Fact]
    public void Unparenter_detaches_keeping_the_world_pose_activates_and_acts_once()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Prop");
        // The child takes its pose relative to the holder: local (0, 1, 0) under (10, 0, 0) is
        // (10, 1, 0) in the world, the position that must survive detaching.
        child.Transform.SetParent(holder.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.SetActive(false);
        var unparenter = holder.AddComponent<Unparenter>();
        // The null entry checks that an empty slot is passed over without stopping the work.
        unparenter.gos = new SceneObject?[] { child, null };

        rig.Frames(1);

        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(10f, 1f, 0f), child.Transform.Position);
        Assert.True(child.ActiveSelf);
        // Attached again by hand, the child must stay attached when the method is called a second
        // time; that shows the work is done once.
        child.Transform.SetParent(holder.Transform);
        unparenter.UnparentModScene();
        Assert.Same(holder.Transform, child.Transform.Parent);
    }

    [Fact]
    public void Fullscreen_effect_only_drives_the_scope_key()
    {
        var overlay = new SceneObject("Scope").AddComponent<ScopeSightScript>();
        overlay.SceneObject.SetActive(false);
        new SceneObject("Effects").AddComponent<FullscreenEffect>().scope = overlay;

        // An unknown key must leave the overlay alone, so this call comes first, while the overlay
        // is still off.
        FullscreenEffect.EnableEffect("nightvision", null, 2f, false);
        Assert.False(overlay.SceneObject.ActiveSelf);
        FullscreenEffect.EnableEffect("scope", null, 2f, false);
        Assert.True(overlay.SceneObject.ActiveSelf);
        FullscreenEffect.DisableEffect("scope");
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    private static EditorCameraStart Marker(Vector3 position, float yaw)
    {
        var o = new SceneObject("EditorCameraStart");
        // The pose is set before the component is added, so it is already in place whenever the
        // marker starts.
        o.Transform.SetPositionAndRotation(position, CameraMath.Euler(0f, yaw, 0f));
        return o.AddComponent<EditorCameraStart>();
    }
}
