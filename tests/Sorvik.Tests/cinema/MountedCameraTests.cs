/*
 * Checks the mounted camera one operation at a time, with no frame loop. The constructor builds an
 * inactive director and its camera, and MountedShot gives it a live shot whose rig hangs on a
 * unit's head. A test then spoils one condition and calls TryMechanicalMount for the anchor,
 * TrySelectMountedPose for a free place, or UpdateMountedCameraPose, which on failure leaves the
 * camera still and records why. Boxes placed through the perception rig serve as walls. The tests
 * of lift, rotation limit, recoil and body anatomy call static helpers that need no shot.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The camera that rides a featured unit: whether its mount holds, where it may stand, the retained wearer, the
/// body it keeps after a death, the recoil of the weapon and the sway that gives way to the world.
/// </summary>
public sealed class MountedCameraTests : IDisposable
{
    /// <summary>
    /// The masks hold one bit per layer, so the layer numbers are shifted into bits. The same value
    /// serves for collision and for visibility.
    /// </summary>
    private const int Scenery = (1 << Layers.Default) | (1 << Layers.Env);

    private readonly PerceptionRig world = new();
    private readonly CinematicDirector director;
    private readonly Transform camera;

    public MountedCameraTests()
    {
        // The director's object stays inactive, so only the operations a test calls run.
        var o = new SceneObject("Director");
        // The object is switched off before the component is added, so that the director is never
        // attached to an active object.
        o.SetActive(false);
        director = o.AddComponent<CinematicDirector>();
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        // Both camera components share one object, so the single transform kept in the camera
        // field shows whether either of them was moved.
        var cameraObject = new SceneObject("FlyCamera");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        camera = cameraObject.Transform;
        camera.Position = new Vector3(0.3f, 1.7f, -0.4f);
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Reuses the unit's weapon controller when there is one and replaces its default weapon. A
    /// second call is therefore a weapon swap: the rig still names the old weapon while the unit
    /// holds the new one.
    /// </summary>
    private static Weapon Arm(AI unit, string name)
    {
        var wc = unit.wc ?? unit.SceneObject.AddComponent<WeaponController>();
        var weapon = new SceneObject(name).AddComponent<Weapon>();
        weapon.range = true;
        wc.defaultWeapon = weapon;
        unit.wc = wc;
        return weapon;
    }

    // A head-aim shot of a rifleman at the origin against an enemy 12 m ahead, its rig mounted on the head.
    private (AI Shooter, Weapon Rifle, FamilyRig Rig) MountedShot(ShotFamily family = ShotFamily.HeadAim)
    {
        var shooter = world.Unit("Shooter", Vector3.Zero, Team.Team1, new[] { Team.Team2 });
        var enemy = world.Unit("Enemy", new Vector3(0f, 0f, 12f), Team.Team2, new[] { Team.Team1 });
        var rifle = Arm(shooter, "Rifle");
        var head = shooter.aimer!.aiHead!;
        // The rig records the weapon, visual root and anchor as they are now. Later checks compare
        // the unit against this record, so changing the unit without changing the rig makes the
        // mount fail.
        var rig = new FamilyRig
        {
            mounted = true,
            weapon = rifle,
            visualRoot = shooter.GetTransferredVisualRoot(),
            mountAnchor = head,
            mountSource = "head",
            mountLocalOffset = new Vector3(0.3f, 0f, -0.4f),
            mountLocalRotation = Quaternion.Identity,
            filteredMountRotation = Quaternion.Identity,
            actor = new ActorAnatomy { target = shooter.selfTarget, head = head, hips = shooter.Transform },
        };
        // The shot began a second ago, which leaves room to date a death before or after its
        // start. Subject and opponent are given both as references and as ids.
        director.shot = new Shot
        {
            valid = true,
            family = family,
            familyRig = rig,
            subject = shooter.selfTarget,
            opponent = enemy.selfTarget,
            subjectId = shooter.selfTarget!.InstanceId,
            opponentId = enemy.selfTarget!.InstanceId,
            startedAt = Time.UnscaledTime - 1f,
            basePosition = camera.Position,
            baseRotation = Quaternion.Identity,
            targetViewport = new Vector2(0.42f, 0.6f),
            style = 2,
        };
        return (shooter, rifle, rig);
    }

    [Theory]
    [InlineData("weapon swap")]
    [InlineData("body replaced")]
    [InlineData("anchor hidden")]
    public void A_mount_that_no_longer_holds_leaves_the_camera_and_asks_for_a_recovery_at_once(string change)
    {
        var (shooter, _, rig) = MountedShot();
        // Set far ahead so that the reset to 0 after the failure can be seen.
        director.nextCandidateRefresh = 99f;
        // Confirms that the mount holds beforehand, so that the later failure is caused by the
        // change alone.
        Assert.True(director.TryMechanicalMount(director.shot, out var anchor, out var offset, out _));
        Assert.Same(rig.mountAnchor, anchor);
        Assert.Equal(rig.mountLocalOffset, offset);

        switch (change)
        {
            case "weapon swap": Arm(shooter, "Pistol"); break;
            case "body replaced": shooter.dismembermentVisualMesh = new SceneObject("Gore").Transform; break;
            case "anchor hidden": rig.mountAnchor!.SceneObject.SetActive(false); break;
        }
        var before = camera.Position;
        director.UpdateMountedCameraPose(0.5f, 1f / 60f, false);

        Assert.Equal("mount-unavailable", rig.mountFailure);
        Assert.Equal("mount-unavailable", director.shot.motionException);
        Assert.Equal("mounted-safety", director.shot.motionPhase);
        Assert.True(director.shot.motionStopped);
        // Two flags are raised: the director's asks for a recovery, and the rig's records that the
        // mount was the one asking.
        Assert.True(director.cameraRecoveryRequested);
        Assert.True(rig.mountRecoveryRequested);
        Assert.Equal(0f, director.nextCandidateRefresh);
        Assert.Equal(0f, director.shot.handheldBlend);
        Assert.Equal(before, camera.Position);
    }

    [Fact]
    public void A_mount_buried_in_a_wall_finds_no_place_even_lifted_and_the_camera_stays()
    {
        var (_, _, rig) = MountedShot();
        // The world position where the camera would stand, worked out from the offset in the
        // anchor's local space.
        var mount = rig.mountAnchor!.TransformPoint(rig.mountLocalOffset);
        // A block around the mount and the air above it, clear of the wearer's head.
        world.Box(mount + new Vector3(0.2f, 0.2f, -0.3f), new Vector3(0.6f, 1f, 0.6f), null);
        var before = camera.Position;

        Assert.False(director.TrySelectMountedPose(director.shot, Quaternion.Identity, out var position, out _, out var reason));
        Assert.Equal("mounted-world-overlap", reason);
        // Even when it fails, the method returns a usable position, the shot's base, instead of
        // the buried one.
        Assert.Equal(director.shot.basePosition, position);

        director.UpdateMountedCameraPose(0.5f, 1f / 60f, false);
        // The anchor still holds here, so the reason recorded is the overlap and not
        // mount-unavailable.
        Assert.Equal("mounted-world-overlap", rig.mountFailure);
        Assert.Equal("mounted-world-overlap", director.shot.motionException);
        Assert.Equal("mounted-safety", director.shot.motionPhase);
        Assert.True(director.cameraRecoveryRequested);
        Assert.Equal(before, camera.Position);
    }

    [Fact]
    public void A_recovery_someone_else_asked_for_is_not_taken_over_by_the_mount()
    {
        var (shooter, _, rig) = MountedShot();
        Arm(shooter, "Pistol");
        // The request is already pending when the weapon swap breaks the mount. The rig's flag has
        // to stay false, or the mount would pass for the owner of a recovery it did not start.
        director.cameraRecoveryRequested = true;

        director.UpdateMountedCameraPose(0.5f, 1f / 60f, false);

        Assert.False(rig.mountRecoveryRequested);
        Assert.True(director.cameraRecoveryRequested);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void After_the_wearer_dies_a_gun_mount_rides_only_a_dropped_physical_weapon(bool physical, bool anchorOnWeapon, bool holds)
    {
        var (shooter, rifle, rig) = MountedShot(ShotFamily.GunAim);
        // Left without a parent, the muzzle is not part of the weapon, which is the case where the
        // anchor cannot follow the dropped gun.
        var muzzle = new SceneObject("Muzzle").Transform;
        if (anchorOnWeapon)
        {
            muzzle.SetParent(rifle.Transform, worldPositionStays: false);
        }
        rig.weaponRoot = rifle.Transform;
        rig.physicalWeapon = physical;
        // The retained anchor, offset and rotation all differ from the live ones set by
        // MountedShot, so the results show which set was used.
        rig.retainedMountAnchor = muzzle;
        rig.retainedMountOffset = new Vector3(0f, 0.1f, -0.3f);
        rig.retainedMountRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        rig.wearerDeath = true;
        rig.wearerDeathAt = Time.UnscaledTime;
        shooter.health!.health = 0f;

        // The wearer counts as retained in all three rows, so a refusal below comes from the
        // weapon or its anchor.
        Assert.True(director.IsRetainedMountedWearer(director.shot));
        Assert.Equal(holds, director.TryMechanicalMount(director.shot, out var anchor, out var offset, out var local));
        if (holds)
        {
            Assert.Same(muzzle, anchor);
            Assert.Equal(rig.retainedMountOffset, offset);
            Assert.Equal(rig.retainedMountRotation, local);
        }
    }

    [Theory]
    [InlineData("wearer death after the start", true)]
    [InlineData("wearer death before the start", false)]
    [InlineData("featured death of the subject", true)]
    [InlineData("featured death of the opponent", false)]
    [InlineData("released", false)]
    [InlineData("profile family", false)]
    public void A_wearer_is_retained_only_when_it_died_during_a_live_mounted_shot(string situation, bool retained)
    {
        var (_, _, rig) = MountedShot();
        // A ref local, so that the cases below write into the director's own shot.
        ref var s = ref director.shot;
        switch (situation)
        {
            case "wearer death after the start":
                rig.wearerDeath = true;
                rig.wearerDeathAt = s.startedAt + 0.5f;
                break;
            case "wearer death before the start":
                rig.wearerDeath = true;
                rig.wearerDeathAt = s.startedAt - 0.5f;
                break;
            case "featured death of the subject":
            case "featured death of the opponent":
                // A featured death works without the rig's wearerDeath flag, but it counts just
                // when the victim is the subject, the unit wearing the camera.
                s.hasFeaturedDeath = true;
                s.featuredDeath = new Impact
                {
                    lethal = true,
                    at = s.startedAt + 0.2f,
                    victim = situation.EndsWith("subject") ? s.subject : s.opponent,
                };
                break;
            // This case and the next date the death validly, half a second into the shot, so the
            // release or the family alone makes the answer false.
            case "released":
                rig.wearerDeath = true;
                rig.wearerDeathAt = s.startedAt + 0.5f;
                s.episodeReleased = true;
                break;
            case "profile family":
                rig.wearerDeath = true;
                rig.wearerDeathAt = s.startedAt + 0.5f;
                s.family = ShotFamily.ProfileExchange;
                break;
        }

        Assert.Equal(retained, director.IsRetainedMountedWearer(director.shot));
    }

    [Theory]
    [InlineData(2.3f, true)]
    [InlineData(2.5f, false)]
    public void The_camera_stays_on_a_fallen_wearer_for_two_point_four_seconds(float sinceDeath, bool lingers)
    {
        var (_, _, rig) = MountedShot();
        // With the usual start one second ago, a death 2.3 s old would predate the shot and the
        // wearer would not be retained. Starting 5 s ago leaves the linger time as the sole
        // difference between the rows.
        director.shot.startedAt = Time.UnscaledTime - 5f;
        rig.wearerDeath = true;
        rig.wearerDeathAt = Time.UnscaledTime - sinceDeath;

        Assert.Equal(lingers, director.IsWithinMountedWearerDeathLinger());
    }

    /// <summary>
    /// The lift is the floor height minus the mount height plus 0.025 m, kept between 0 and 0.45 m.
    /// At 0.3 m below that gives 0.325, at 2 m below it is capped at 0.45, and half a metre above
    /// the floor it is 0.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0.325f)]
    [InlineData(0f, 0.025f)]
    [InlineData(-2f, 0.45f)]
    [InlineData(0.5f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_mount_is_lifted_to_stand_just_above_its_floor_at_most_0_45_m(float mountBelowFloor, float lift)
    {
        // The parameter is the mount's height relative to the floor, negative when below. Its
        // infinite value stands for a floor at negative infinity, with the mount at an ordinary
        // height, and must give no lift.
        float floor = float.IsFinite(mountBelowFloor) ? 1f : float.NegativeInfinity;
        float mountY = 1f + (float.IsFinite(mountBelowFloor) ? mountBelowFloor : 0f);

        Assert.Equal(lift, CinematicDirector.MountedLift(floor, mountY), 4);
    }

    [Fact]
    public void A_mount_0_3_m_below_the_floor_is_tried_where_it_is_then_0_325_m_higher_then_0_45_m_higher()
    {
        var mount = new Vector3(1f, 0.7f, 2f);
        float lift = CinematicDirector.MountedLift(1f, mount.Y);
        var heights = new float[4];
        for (int i = 0; i < 4; i++)
        {
            // The tries go from the least change to the greatest, and each keeps X and Z so that
            // the mount is moved straight up. With this lift the second and third tries coincide.
            var candidate = CinematicDirector.MountedPoseCandidate(mount, lift, i);
            Assert.Equal(mount.X, candidate.X);
            Assert.Equal(mount.Z, candidate.Z);
            heights[i] = candidate.Y - mount.Y;
        }

        // Rounding removes the float error left by adding a lift to 0.7 and subtracting 0.7 again.
        Assert.Equal(new[] { 0f, 0.325f, 0.325f, 0.45f }, heights.Select(h => MathF.Round(h, 4)).ToArray());
    }

    [Theory]
    [InlineData(40f, 3f)]
    [InlineData(179f, 3f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    public void The_aim_turns_a_mount_at_most_three_degrees_from_its_configured_rotation(float wanted, float allowed)
    {
        // The configured rotation is tilted away from identity, so a limit measured from identity
        // instead of from it would fail.
        var configured = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The wanted turn is multiplied on the right, which makes it a turn about the mount's own
        // vertical axis. The inputs are in degrees and the quaternion needs radians.
        var desired = configured * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wanted * MathF.PI / 180f);

        var limited = CinematicDirector.LimitMountRotation(configured, desired);

        Assert.Equal(allowed, CinematicDirector.PreciseCameraAngle(configured, limited), 2);
    }

    [Fact]
    public void Three_quick_shots_raise_the_recoil_to_one_and_it_halves_in_about_0_17_s()
    {
        var rig = new FamilyRig();
        uint revision = 0;
        for (int shotIndex = 0; shotIndex < 3; shotIndex++)
        {
            // Each call brings a new revision and so counts one shot. Three additions of 0.35
            // would pass 1, so the energy is capped, and the three 1 ms steps let it decay too
            // little to show at two decimals.
            CinematicDirector.AdvanceMountRecoil(rig, ++revision, 0.001f);
        }
        Assert.Equal(1f, rig.recoilEnergy, 2);

        float seconds = 0f;
        // The revision no longer changes, so what remains is decay at a rate of 4 per second.
        // Halving takes ln 2 / 4, about 0.173 s, which is 21 steps of 1/120 s.
        while (rig.recoilEnergy > 0.5f && seconds < 1f)
        {
            CinematicDirector.AdvanceMountRecoil(rig, revision, 1f / 120f);
            seconds += 1f / 120f;
        }
        Assert.InRange(seconds, 0.16f, 0.18f);
    }

    [Fact]
    public void A_paused_frame_neither_counts_a_shot_nor_lets_the_recoil_decay()
    {
        var rig = new FamilyRig { recoilEnergy = 0.5f };

        // With no time passing, the new revision is not stored either. The shot is thus not lost:
        // the next running frame still sees it as new.
        CinematicDirector.AdvanceMountRecoil(rig, 1u, 0f);
        Assert.Equal(0.5f, rig.recoilEnergy);
        Assert.Equal(0u, rig.attackRevision);

        CinematicDirector.AdvanceMountRecoil(rig, 1u, 0.01f);
        // The shot is added first, 0.5 + 0.35 = 0.85, and the sum then decays for 0.01 s at rate
        // 4.
        Assert.Equal(0.85f * MathF.Exp(-0.04f), rig.recoilEnergy, 4);
    }

    [Fact]
    public void When_the_world_blocks_every_sway_the_clean_pose_is_shown_without_sway()
    {
        var (_, rifle, rig) = MountedShot();
        world.Box(new Vector3(0f, 0f, 0f), new Vector3(40f, 0.2f, 40f), null);
        var clean = new Vector3(0.3f, 1.7f, -0.4f);
        // The block surrounds the clean position itself, so no small sway around it can find free
        // space.
        world.Box(clean, new Vector3(1.5f, 1.5f, 1.5f), null);
        // The mount appears to have moved 0.2 m in one frame of 1/60 s, which gives the operator a
        // strong motion to respond to.
        rig.previousMountPosition = clean - new Vector3(0.2f, 0f, 0f);
        rifle.successful_attack();
        director.shot.handheldBlend = 1f;
        var cleanRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        // Both start away from the clean pose, so the checks below show that the call wrote them.
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;

        director.ApplyFamilyOperator(null, ref position, ref rotation, 1f, 1f / 60f, clean, cleanRotation);

        Assert.Equal(clean, position);
        Assert.Equal(cleanRotation, rotation);
        Assert.Equal(0f, director.shot.handheldBlend);
        // The mount's motion and the shot still feed the operator's springs for the next frame.
        Assert.Equal(clean, rig.previousMountPosition);
        // One shot adds 0.35, and a frame of 1/60 s at decay rate 4 leaves about 0.327.
        Assert.True(rig.recoilEnergy > 0.3f);
    }

    [Fact]
    public void A_fallen_body_keeps_the_bones_that_followed_the_skeleton_and_fills_gaps_by_name()
    {
        // The skeleton the unit animated, and a drawn body whose bones follow it index by index.
        var skeleton = new SceneObject("Skeleton").AddComponent<BoneFollow>();
        // Position in the array links the two bodies: the bone at index 0 here drives index 0 of
        // the drawn body. The skeleton has four bones and the drawn body seven, so the last three
        // can be found by name alone.
        var skeletonBones = new Transform?[] { Bone("j_head"), Bone("j_pelvis"), Bone("j_hand_l"), Bone("j_spine2") };
        skeleton.bones = skeletonBones;
        var visual = new SceneObject("Visual");
        var body = visual.AddComponent<BoneFollow>();
        var bodyBones = new Transform?[] { Bone("Skin_A"), Bone("Skin_B"), Bone("Skin_C"), Bone("Spine"), Bone("UpperChest"), Bone("RightHandFinger"), Bone("HandR") };
        body.bones = bodyBones;
        body.target = skeleton;
        // The right hand is left out on purpose, so that it has to be filled in by name.
        var actor = new ActorAnatomy
        {
            head = skeletonBones[0],
            hips = skeletonBones[1],
            leftHand = skeletonBones[2],
            upperChest = skeletonBones[3],
        };

        var retained = CinematicDirector.CaptureRetainedVisualAnatomy(actor, visual.Transform);

        Assert.Same(bodyBones[0], retained.head);
        Assert.Same(bodyBones[1], retained.hips);
        Assert.Same(bodyBones[2], retained.leftHand);
        // The followed chest outranks every name; the finger is no hand.
        Assert.Same(bodyBones[3], retained.upperChest);
        // HandR is chosen although RightHandFinger stands before it in the array, so the first
        // name containing a hand does not win.
        Assert.Same(bodyBones[6], retained.rightHand);
        Assert.Null(retained.target);

        // Without head and hips on the body the anatomy stays as it was.
        var partial = new ActorAnatomy { head = skeletonBones[0] };
        // The head alone can be followed here, and no bone on the body is named as hips, so the
        // anatomy comes back unchanged instead of half replaced.
        Assert.Equal(partial.head, CinematicDirector.CaptureRetainedVisualAnatomy(partial, visual.Transform).head);
        // With no visual there is nothing to search, and the given anatomy is returned as it is.
        Assert.Same(skeletonBones[0], CinematicDirector.CaptureRetainedVisualAnatomy(actor, null).head);
    }

    [Fact]
    public void Names_alone_find_the_head_hips_and_best_chest_of_a_body_that_follows_nothing()
    {
        var visual = new SceneObject("Visual");
        var body = visual.AddComponent<BoneFollow>();
        // The order tests the ranking: Spine_01 and Chest come before Rig_UpperChest and still
        // lose to it, and Head is taken over Head_End. The null entry has to be skipped.
        var bones = new Transform?[] { Bone("Spine_01"), null, Bone("Chest"), Bone("Head"), Bone("Hips"), Bone("Rig_UpperChest"), Bone("Head_End") };
        body.bones = bones;

        // The anatomy passed in is empty, so no bone can be matched by index.
        var retained = CinematicDirector.CaptureRetainedVisualAnatomy(new ActorAnatomy(), visual.Transform);

        Assert.Same(bones[3], retained.head);
        Assert.Same(bones[4], retained.hips);
        Assert.Same(bones[5], retained.upperChest);
    }

    /// <summary>
    /// The bones are loose objects, not children of the visual, so the search has to reach them
    /// through the bones arrays.
    /// </summary>
    private static Transform Bone(string name) => new SceneObject(name).Transform;
}
