/*
 * Tests aiming from the fitting of a sight to the release of the view. A gun is equipped through
 * SightTestRig, the message "Secondary" starts aiming, and frames carry ZoomLerp from 0 to 1 while
 * the camera narrows and the hands move to the sight's grips; "UnSecondary" runs it back. Sights
 * share static state in IronSight: the owner, the enabled flag and the look sensitivity scale.
 * Only the owner may end aiming, and the field of view from before the first claim is the one
 * restored. A two-hand sight needs four frames after equipping before it accepts "Secondary".
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Player;

/// <summary>Aiming down sights over real frames: ownership, the view, leaving first person, the two-hand wait, scopes and guns without sights.</summary>
public sealed class IronSightTests : IDisposable
{
    private readonly SightTestRig rig = new();

    public void Dispose() => rig.Dispose();

    private static T SightOf<T>(Weapon w) where T : IronSightRig => w.GetComponent<T>()!;

    [Fact]
    public void Every_aimable_gun_carries_a_switched_off_sight_on_its_line_of_sight_and_the_rest_none()
    {
        foreach (var d in ContentLibrary.Weapons.All)
        {
            // A template carries no sight (computer-controlled units never aim through one); fitting adds it.
            Assert.Null(WeaponTemplates.Prototype(d.Key)!.GetComponent<IronSightRig>());
            // The sight comes from the assembly step, so Finish has to run on the instance before
            // it is looked up.
            var proto = WeaponTemplates.Get(d.Key)!.Instantiate();
            WeaponAssembly.Finish(proto);
            var sight = proto.GetComponent<IronSightRig>();
            var entry = WeaponSights.Find(d.Key);
            // Compares two null checks: the gun must have both a table entry and a sight, or
            // neither. The key is in the messages because one loop covers the whole library.
            Assert.True((entry is null) == (sight is null), $"{d.Key}: sight {sight is not null}, table {entry is not null}");
            if (entry is null)
            {
                continue;
            }
            Assert.Equal(entry.TwoHands, sight is TwoHandIronSight);
            Assert.False(sight!.Enabled, $"{d.Key}: a sight starts switched off");
            Assert.Equal(SecondaryType.Hold, proto.GetComponent<Weapon>()!.hasSecondary);
            var marker = sight.ironSight!;
            Assert.Equal(WeaponSights.MarkerName, marker.Name);
            Assert.Same(proto.Transform, marker.Parent);
            // The eye line runs above the bore, behind the muzzle, and within the model's height.
            Assert.True(marker.LocalPosition.Y > d.Muzzle!.Position.Y, $"{d.Key}: the sight sits above the bore");
            Assert.True(marker.LocalPosition.Z < d.Muzzle.Position.Z, $"{d.Key}: the sight sits behind the muzzle");
            // The marker may stand up to 0.02 above the top of the mesh.
            Assert.True(marker.LocalPosition.Y <= d.Mesh.Max.Y + 0.02f, $"{d.Key}: the sight sits on the model");
            // Once aimed, the marker lies at distance before the eye. The gun's origin is then
            // distance.Z less the marker's own Z ahead: with 0.3 and 0.1, for example, 0.2. A
            // result of zero or less would put the origin at or behind the eye.
            Assert.True(sight.distance.Z > marker.LocalPosition.Z, $"{d.Key}: the grip stays ahead of the eye");
            Assert.Equal(entry.ScopePicture != WeaponSights.Scope.None, proto.GetComponent<ScopeSecondary>() is not null);
        }
        Assert.Null(WeaponTemplates.Prototype("flamethrower")!.GetComponent<IronSightRig>());
        Assert.Null(WeaponTemplates.Prototype("bow")!.GetComponent<IronSightRig>());
    }

    [Fact]
    public void A_pistol_aims_in_narrowing_the_view_onto_the_hand_and_a_second_Secondary_is_ignored()
    {
        var pistol = rig.Equip("m9_pistol");
        var sight = SightOf<OneHandIronSight>(pistol);
        Assert.True(sight.Enabled);
        // The baseline is known before aiming starts, and the view returns to this value.
        Assert.Equal(SightTestRig.BaseFov, sight.savedFOV);

        pistol.SendMessage("Secondary");
        Assert.True(sight.isZoomed);
        Assert.True(IronSight.enabled);
        Assert.True(CrosshairUpdater.temporaryHideCrossHair);
        // The hand gets its new target with the message itself; only its weight and the view take
        // frames.
        Assert.Same(sight.mainGrip, rig.Ik.rightHand.target);
        // A few frames leave the progress partway, so a second request that restarted it or jumped
        // to the end would show.
        rig.Frames(3);
        float halfway = sight.ZoomLerp;

        // A second request while aiming changes nothing, not even a hand another component took meanwhile.
        var other = new SceneObject("Elsewhere").Transform;
        rig.Ik.rightHand.target = other;
        pistol.SendMessage("Secondary");
        Assert.Same(other, rig.Ik.rightHand.target);
        Assert.Equal(halfway, sight.ZoomLerp);
        Assert.Equal(SightTestRig.BaseFov, sight.savedFOV);
        // The hand goes back to the grip, because the checks after the full zoom expect the sight
        // to hold it.
        rig.Ik.rightHand.target = sight.mainGrip;

        rig.FramesUntil(() => sight.ZoomLerp >= 1f);
        // One frame more after the progress reaches 1, so the view and the hand's weight are read
        // at their final values.
        rig.Frames(1);
        // FOVZoom divides the angle, so a zoom of 2 would halve the field of view.
        Assert.Equal(SightTestRig.BaseFov / sight.FOVZoom, rig.Camera.FieldOfView, 3);
        Assert.Equal(1f, rig.Ik.rightHand.positionWeight);
        Assert.True(IronSight.lookSensitivityScale < 1f);
        // The marker copy settles where the sight's data puts it before the eye.
        Assert.Equal(sight.distance, sight.mainZoomThing!.LocalPosition);
        Assert.Same(rig.Container.ironSightParent, sight.mainZoomThing.Parent);

        pistol.SendMessage("UnSecondary");
        Assert.False(IronSight.enabled);
        // The enabled flag drops at once, but the owner stays set until the view has eased back.
        // Waiting for the owner to clear is therefore the way to wait for the end of aiming.
        rig.FramesUntil(() => IronSight.activeAdsOwner is null);
        Assert.Equal(0f, sight.ZoomLerp);
        Assert.Equal(SightTestRig.BaseFov, rig.Camera.FieldOfView);
        Assert.Equal(1f, IronSight.lookSensitivityScale);
        Assert.False(CrosshairUpdater.temporaryHideCrossHair);
    }

    [Fact]
    public void A_sight_claiming_during_another_keeps_the_first_baseline_and_the_view_returns_to_it()
    {
        // The first claim stores 60 as the baseline. The second takes over ownership but gets that
        // 60 back instead of its own 45, so a view already narrowed is not mistaken for the normal
        // one.
        Assert.Equal(60f, IronSight.ClaimAdsOwnership("a", 60f));
        Assert.Equal(60f, IronSight.ClaimAdsOwnership("b", 45f));
        // "a" lost ownership to "b", so its release is refused and changes nothing.
        Assert.False(IronSight.ReleaseAdsOwnership("a"));
        Assert.True(IronSight.ReleaseAdsOwnership("b"));
        // A null owner gets its own value back and claims nothing.
        Assert.Equal(30f, IronSight.ClaimAdsOwnership(null, 30f));
        Assert.Null(IronSight.activeAdsOwner);

        // Nobody owns aiming now, so the same rule can be run through with real guns.
        var first = rig.Equip("m9_pistol");
        var a = SightOf<OneHandIronSight>(first);
        first.SendMessage("Secondary");
        rig.FramesUntil(() => a.ZoomLerp >= 1f);
        rig.Frames(1);
        Assert.True(rig.Camera.FieldOfView < SightTestRig.BaseFov);

        // A weapon switch while aiming: the new sight claims with the narrowed view before it.
        var second = rig.Equip("luger");
        var b = SightOf<OneHandIronSight>(second);
        second.SendMessage("Secondary");
        Assert.Same(b, IronSight.activeAdsOwner);
        // Without the kept baseline the second sight would save the narrowed view and leave the
        // camera there when it ends.
        Assert.Equal(SightTestRig.BaseFov, b.savedFOV);
        // The put-away gun still gets its release message. It clears its own flag, but the shared
        // one belongs to the second sight by now.
        first.SendMessage("UnSecondary");
        Assert.False(a.isZoomed);
        Assert.True(IronSight.enabled, "a sight that does not own aiming leaves it alone");

        second.SendMessage("UnSecondary");
        rig.FramesUntil(() => IronSight.activeAdsOwner is null);
        Assert.Equal(SightTestRig.BaseFov, rig.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(1f, 1f, 0.28f)]
    [InlineData(0f, 0.01f, 0.12f)]
    [InlineData(-2f, 0.01f, 0.12f)]
    [InlineData(0.3f, 0.3f, 0.165f)]
    public void Aiming_takes_its_entry_time_in_and_leaves_in_its_exit_time(float zoomInSeconds, float enter, float exit)
    {
        // The rows fit an exit of 0.55 × the entry time, held between 0.12 and 0.28: 0.3 gives
        // 0.165, and 1 would give 0.55 and is cut to 0.28. The entry time itself has a floor of
        // 0.01, so zero or a negative value does not divide by zero.
        Assert.Equal(exit, IronSight.GetAdsExitDuration(zoomInSeconds), 4);
        var sight = new SceneObject("Sight").AddComponent<OneHandIronSight>();
        sight.ZoomInSeconds = zoomInSeconds;
        sight.isZoomed = true;
        // The two steps add up to 1.01 of the duration. The first must stop short, and the second
        // overshoots, so the exact 1 shows the clamp. The way out below works alike toward 0.
        sight.StepProgress(enter * 0.98f);
        Assert.True(sight.ZoomLerp < 1f);
        sight.StepProgress(enter * 0.03f);
        Assert.Equal(1f, sight.ZoomLerp);
        sight.isZoomed = false;
        sight.StepProgress(exit * 0.98f);
        Assert.True(sight.ZoomLerp > 0f);
        sight.StepProgress(exit * 0.03f);
        Assert.Equal(0f, sight.ZoomLerp);
    }

    [Fact]
    public void Leaving_first_person_ends_aiming_in_the_step_that_notices_it()
    {
        var rifle = rig.Equip("m1_garand");
        var sight = SightOf<TwoHandIronSight>(rifle);
        // Gets past the frames in which a two-hand sight ignores "Secondary".
        rig.Frames(4);
        rifle.SendMessage("Secondary");
        rig.FramesUntil(() => sight.ZoomLerp >= 1f);
        rig.Frames(1);
        Assert.True(rig.Camera.FieldOfView < SightTestRig.BaseFov);

        rig.Tps.is_fps = false;
        // Here the progress falls to 0 within one frame instead of easing out over the exit time,
        // and the shared state is released in the same step.
        rig.Frames(1);
        Assert.False(sight.isZoomed);
        Assert.Equal(0f, sight.ZoomLerp);
        Assert.Equal(SightTestRig.BaseFov, rig.Camera.FieldOfView);
        Assert.False(IronSight.enabled);
        Assert.Null(IronSight.activeAdsOwner);
        Assert.Equal(1f, IronSight.lookSensitivityScale);
    }

    [Fact]
    public void A_two_hand_sight_ignores_Secondary_for_three_frames_then_holds_both_hands()
    {
        var rifle = rig.Equip("m1_garand");
        var sight = SightOf<TwoHandIronSight>(rifle);
        for (int frame = 1; frame <= 3; frame++)
        {
            rig.Frames(1);
            rifle.SendMessage("Secondary");
            Assert.False(sight.isZoomed, $"frame {frame}");
            // A refused request must not claim ownership either, or the shared state would be held
            // by a sight that is not aiming.
            Assert.Null(IronSight.activeAdsOwner);
        }
        rig.Frames(1);
        Assert.True(sight.ready && sight.set_secondary_grip_pos);
        Assert.Same(rig.Container.ironSightParent, sight.mainZoomThing!.Parent);
        rifle.SendMessage("Secondary");
        Assert.True(sight.isZoomed);
        Assert.Same(sight.mainGrip, rig.Ik.rightHand.target);
        Assert.Same(sight.secondaryGrip, rig.Ik.leftHand.target);
        // Both grips hang under the marker copy, main grip first, so the hands follow the sight as
        // it moves before the eye.
        Assert.Same(sight.mainGrip, sight.mainZoomThing.GetChild(0));
        Assert.Same(sight.secondaryGrip, sight.mainZoomThing.GetChild(1));
        rig.FramesUntil(() => sight.ZoomLerp >= 1f);
        rig.Frames(1);
        Assert.Equal(1f, rig.Ik.leftHand.positionWeight);
        Assert.Equal(1f, rig.Ik.rightHand.rotationWeight);
        // The sight adds one hook to the left hand, which runs before that hand is solved.
        Assert.Single(rig.Ik.leftHand.preSolve);

        rifle.SendMessage("die");
        rig.Frames(1);
        Assert.True(sight.IsDestroyed);
        // The dying gun has to let go of the hands, its hook, the ownership and the view. A hook
        // left behind would keep calling into a destroyed sight.
        Assert.Null(rig.Ik.rightHand.target);
        Assert.Null(rig.Ik.leftHand.target);
        Assert.Empty(rig.Ik.leftHand.preSolve);
        Assert.Null(IronSight.activeAdsOwner);
        Assert.Equal(SightTestRig.BaseFov, rig.Camera.FieldOfView);
    }

    [Fact]
    public void While_aimed_a_reload_takes_the_support_hand_off_its_grip_and_gives_it_back_after()
    {
        var rifle = rig.Equip("m1_garand");
        var sight = SightOf<TwoHandIronSight>(rifle);
        var gun = rifle.GetComponent<RaycastWeapon>()!;
        rig.Frames(4);
        rifle.SendMessage("Secondary");
        rig.FramesUntil(() => sight.ZoomLerp >= 1f);

        gun.isReloading = true;
        // Six frames are enough to bring the blend fully to the reload pose; the way back below
        // gets nine.
        rig.Frames(6);
        Assert.Equal(1f, sight.weaponManipulationBlend);
        // The left hand's pre-solve list, as the limb IK runs it before that hand solves.
        foreach (var hook in rig.Ik.leftHand.preSolve)
        {
            hook();
        }
        // The blend alone does not move the hand. Its target is swapped from the grip to the
        // manipulation target in the pre-solve step, which the loop above runs by hand.
        Assert.Same(sight.manipulationSecondaryTarget, rig.Ik.leftHand.target);

        // Another component taking the left hand is left alone.
        var other = new SceneObject("Shield Grip").Transform;
        rig.Ik.leftHand.target = other;
        sight.UpdateManipulationSecondaryTargetBeforeIk();
        Assert.Same(other, rig.Ik.leftHand.target);
        // Puts the sight's own target back, since the update leaves a hand alone that something
        // else holds.
        rig.Ik.leftHand.target = sight.manipulationSecondaryTarget;

        gun.isReloading = false;
        rig.Frames(9);
        Assert.Equal(0f, sight.weaponManipulationBlend);
        // The blend has reached 0, so this call returns the hand from the manipulation target to
        // the grip.
        sight.UpdateManipulationSecondaryTargetBeforeIk();
        Assert.Same(sight.secondaryGrip, rig.Ik.leftHand.target);
    }

    [Fact]
    public void A_scoped_rifle_hides_itself_behind_its_picture_only_once_fully_aimed()
    {
        var overlay = new SceneObject("Scope").AddComponent<ScopeSightScript>();
        overlay.sight = overlay.SceneObject.AddComponent<Sorvik.Engine.UI.Image>();
        // The overlay starts inactive, so finding it active later shows that the sight switched it
        // on.
        overlay.SceneObject.SetActive(false);
        new SceneObject("Effects").AddComponent<FullscreenEffect>().scope = overlay;

        var rifle = rig.Equip("mosin_nagant");
        var sight = SightOf<TwoHandIronSight>(rifle);
        var renderer = rifle.GetComponent<Renderer>()!;
        rig.Frames(4);
        rifle.SendMessage("Secondary");
        rig.Frames(2);
        Assert.False(sight.isScoped);
        Assert.False(overlay.SceneObject.ActiveSelf);
        // The picture appears only with ZoomLerp at 1. Before that the gun's model is still drawn,
        // and the two must not be seen together.
        rig.FramesUntil(() => sight.isScoped);
        Assert.True(sight.ZoomLerp >= 1f);
        Assert.False(renderer.Enabled);
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.Same(sight.ScopeCrossHair, overlay.sight.Sprite);

        rifle.SendMessage("UnSecondary");
        // The model is back with the message itself, before a frame has run, so the whole way out
        // shows the gun and not the picture.
        Assert.True(renderer.Enabled);
        Assert.False(sight.isScoped);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gun_without_a_sight_marker_does_not_aim_and_gives_back_what_it_took()
    {
        // The callback takes the marker away as part of equipping, leaving a sight with nothing to
        // line up.
        var pistol = rig.Equip("m9_pistol", w => w.GetComponent<OneHandIronSight>()!.ironSight = null);
        var sight = SightOf<OneHandIronSight>(pistol);
        pistol.SendMessage("Secondary");
        // Thirty frames give a half-started aim time to show. Afterwards the owner, the crosshair,
        // the view and the hand must be as if "Secondary" had not been sent.
        rig.Frames(30);
        Assert.False(sight.isZoomed);
        Assert.False(IronSight.enabled);
        Assert.Null(IronSight.activeAdsOwner);
        Assert.False(CrosshairUpdater.temporaryHideCrossHair);
        Assert.Equal(SightTestRig.BaseFov, rig.Camera.FieldOfView);
        Assert.Null(rig.Ik.rightHand.target);
    }

    [Fact]
    public void A_sight_equipped_by_anyone_but_the_player_goes_and_leaves_the_shared_state_alone()
    {
        // An owner can be any object. The string stands for another sight that is aiming while
        // this gun is picked up.
        Assert.Equal(60f, IronSight.ClaimAdsOwnership("someone", 60f));
        var o = WeaponTemplates.Get("m1_garand")!.Instantiate();
        WeaponAssembly.Finish(o);
        Assert.NotNull(o.GetComponent<IronSightRig>());
        // The message is sent straight to the gun, without the rig's player, so the sight finds no
        // player to serve and is gone a frame later.
        o.SendMessage("Equipped");
        rig.Frames(1);
        Assert.Null(o.GetComponent<IronSightRig>());
        Assert.Equal("someone", IronSight.activeAdsOwner);
        Assert.True(IronSight.enabled);

        // Fitted again before the player takes it up, it gets one sight on its old marker; a third fitting adds nothing.
        var again = WeaponAssemblyFit(o);
        Assert.Same(again, WeaponAssemblyFit(o));
        Assert.Single(o.GetComponents<IronSightRig>());
        // Removing the sight left its marker on the gun. Fitting again has to find that one by
        // name, or a second marker would pile up.
        Assert.Single(o.Transform.Children, c => c.Name == WeaponSights.MarkerName);
        Assert.Same(o.Transform.Find(WeaponSights.MarkerName), again!.ironSight);
    }

    /// <summary>
    /// Runs the assembly step again and returns the sight the gun then has, or null if it has none.
    /// </summary>
    private static IronSightRig? WeaponAssemblyFit(SceneObject weapon)
    {
        WeaponAssembly.Finish(weapon);
        return weapon.GetComponent<IronSightRig>();
    }

    [Fact]
    public void The_transition_pose_meets_the_settled_pose_at_both_ends_and_swings_in_between()
    {
        var t = new SceneObject("Rig").Transform;
        var settled = new Vector3(0f, 0f, 0.3f);
        // Progress outside 0 to 1 has to act like the nearer end, so 1.5 and -1 give the settled
        // pose too. The last argument scales the position: 0.3 ahead becomes 0.6.
        foreach (float progress in new[] { 0f, 1f, 1.5f, -1f })
        {
            IronSight.ApplyAdsTransitionPoseWithScale(t, settled, progress, true, 1f, 2f);
            Assert.Equal(settled * 2f, t.LocalPosition);
            Assert.Equal(Quaternion.Identity, t.LocalRotation);
        }
        IronSight.ApplyAdsTransitionPoseWithScale(t, settled, 0.5f, true, 1f, 1f);
        // Halfway, the pose is shifted by 0.01 sideways and 0.006 down while the depth stays at
        // 0.3. The roll is -1 degree, which Euler angles report as 359.
        Assert.Equal(new Vector3(0.01f, -0.006f, 0.3f), t.LocalPosition);
        var angles = CameraMath.EulerAngles(t.LocalRotation);
        Assert.Equal(359f, angles.Z, 2);
        Assert.Equal(0f, CameraMath.Normalize180(angles.X), 2);
        Assert.Equal(0f, CameraMath.Normalize180(angles.Y), 2);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0.01f, 1f, 0.05f)]
    [InlineData(9f, 1f, 2f)]
    public void Look_sensitivity_follows_the_narrowed_view_and_the_setting_within_bounds(float setting, float zoom, float atLeast)
    {
        GameSettings.SetValue(IronSight.SensitivitySetting, setting);
        IronSight.UpdateLookSensitivity(60f, 30f, zoom);
        // The scale is the ratio of the half-angle tangents of the current and the normal view.
        // For 60 narrowing to 30 at zoom 0.5 the view is 45, giving tan 22.5 / tan 30, about
        // 0.717.
        float ratio = MathF.Tan(MathF.PI / 180f * (60f + (30f - 60f) * zoom) * 0.5f) / MathF.Tan(MathF.PI / 6f);
        // The setting is held between 0.05 and 2 and fades in with the zoom, so it has no effect
        // at zoom 0. Setting 0.01 at full zoom gives 0.464 × 0.05, about 0.023, which the outer
        // clamp raises to 0.05; setting 9 counts as 2 and gives about 0.93.
        float expected = Math.Clamp(ratio * (1f + zoom * (Math.Clamp(setting, 0.05f, 2f) - 1f)), 0.05f, 2f);
        Assert.Equal(expected, IronSight.lookSensitivityScale, 4);
        Assert.InRange(IronSight.lookSensitivityScale, MathF.Min(atLeast, 0.05f), 2f);
    }
}
