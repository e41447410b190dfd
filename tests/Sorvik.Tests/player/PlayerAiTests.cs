/*
 * Checks how a player soldier scales its speeds at start-up, limits sideways movement while
 * attacking or blocking, hands weapon state to its weapon controller and IK, and keeps the loadout
 * it will be released with. Each test builds its own PlayerAiRig and drives it by whole frames of
 * 1/60 s, so eased values can be worked out by hand. The first frame starts the soldier: values it
 * reads at start-up must be set before Start(), while tests of running behaviour start first and
 * then change the inputs. Expected numbers build on the rig's fists (10 damage), its blades (40)
 * and the speeds in each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Tests.Editor;

namespace Sorvik.Tests.Player;

/// <summary>The player's soldier: start-up, speed profile, release selection, weapons and the melee sideways limit.</summary>
public sealed class PlayerAiTests
{
    /// <summary>
    /// Body limits grow with a scale above 1 but keep their value below it, while the three walking
    /// speeds follow the scale both ways. At 0.5 the limits stay 6 and 10 and forward falls from 4
    /// to 2; at 2 they become 12 and 20 and forward becomes 8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6f, 10f, 2f, 1.5f, 1.75f)]
    [InlineData(2f, 12f, 20f, 8f, 6f, 7f)]
    [InlineData(1f, 6f, 10f, 4f, 3f, 3.5f)]
    public void TheSkinsWalkScaleNeverLowersTheBodysLimitsButScalesTheThreeSpeeds(float scale, float lateral, float rise, float forward, float backward, float strafe)
    {
        using var rig = new PlayerAiRig(scale);
        // These are the base values that start-up scales, so they have to be in place before the
        // first frame.
        rig.Movement.maxLateralSpeed = 6f;
        rig.Movement.maxRiseSpeed = 10f;
        (rig.Controller.forwardSpeed, rig.Controller.backwardSpeed, rig.Controller.strafeSpeed) = (4f, 3f, 3.5f);

        rig.Start();

        Assert.True(rig.Soldier.movementProfileStarted);
        Assert.Equal((lateral, rise), (rig.Movement.maxLateralSpeed, rig.Movement.maxRiseSpeed));
        Assert.Equal((forward, backward, strafe), (rig.Controller.forwardSpeed, rig.Controller.backwardSpeed, rig.Controller.strafeSpeed));
        // Start-up also links the weapon controller to the soldier through pai; ai stays null, as
        // no AI unit holds these weapons.
        Assert.Same(rig.Soldier, rig.Weapons.pai);
        Assert.Null(rig.Weapons.ai);
    }

    [Fact]
    public void AZombieProfileRescalesByTheRatioOnceStartedAndOnlyStoresTheScaleBefore()
    {
        // The rig is not started yet, so the profile call below can only replace the stored 0.5;
        // no speed has been scaled that would need converting.
        using var rig = new PlayerAiRig(0.5f);
        rig.Soldier.ApplyReanimatedZombieMovementProfile(0.25f);
        Assert.Equal(0.25f, rig.Soldier.walkSpeedScale);
        rig.Start();
        // Start-up applied the new scale: 4 × 0.25.
        Assert.Equal(1f, rig.Controller.forwardSpeed);

        rig.Soldier.ApplyReanimatedZombieMovementProfile(0f);

        // A scale of zero is raised to 0.01, which keeps the speeds above zero and leaves a usable
        // divisor for a later rescale.
        Assert.Equal(0.01f, rig.Soldier.walkSpeedScale);
        // Current speeds already contain the old 0.25, so they are multiplied by new over old:
        // 0.01 / 0.25 = 0.04. Forward speed goes from 1 to 0.04, and the limits from 6 and 10 to
        // 0.24 and 0.4. Unlike at start-up, the limits do shrink here.
        float ratio = 0.01f / 0.25f;
        Assert.Equal(1f * ratio, rig.Controller.forwardSpeed, 5);
        Assert.Equal(6f * ratio, rig.Movement.maxLateralSpeed, 5);
        Assert.Equal(10f * ratio, rig.Movement.maxRiseSpeed, 5);
        Assert.Equal(AiEnums.WalkBehaviour.Moving, rig.Soldier.releaseWalkBehaviour);
    }

    /// <summary>
    /// Start-up multiplies melee damage by the strength scale, on the default fists as well as on a
    /// weapon assigned beforehand: 10 × 1.5 = 15 and 40 × 1.5 = 60.
    /// </summary>
    [Fact]
    public void TheFistsAndAnEquippedBladeHitHarderByTheMeleeStrength()
    {
        using var rig = new PlayerAiRig();
        rig.Soldier.meleeStrengthScale = 1.5f;
        var blade = PlayerAiRig.Loose(ranged: false);
        rig.Soldier.weapon = blade;

        rig.Start();

        Assert.Equal(15f, rig.Fists.Melee!.damage);
        Assert.Equal(60f, blade.Melee!.damage);
        // A weapon set before the first frame is also equipped by start-up: it becomes the
        // controller's override and is marked as the player's.
        Assert.Same(blade, rig.Weapons.overrideWeapon);
        Assert.True(blade.isPlayer);
    }

    [Fact]
    public void TheAimIkFollowsTheHeldWeaponAndTheWalkScaleOutlastsADrop()
    {
        using var rig = new PlayerAiRig().Start();
        var rifle = PlayerAiRig.Loose(ranged: true, walkSpeedMultiplier: 0.8f, aimIk: true);

        rig.Soldier.equipWeapon(rifle);

        Assert.Same(rifle.useAimIK, rig.Ik.aim.transform);
        // Aiming and look-at share the upper body: with an aim transform the aim weight is 1 and
        // the look-at leaves the body alone. The drop below swaps the two weights back.
        Assert.Equal((1f, 0f), (rig.Ik.aim.positionWeight, rig.Ik.lookAt.bodyWeight));
        Assert.Equal(0.8f, rig.Controller.walkSpeedScale);

        rig.Soldier.dropWeapon();

        Assert.Null(rig.Soldier.weapon);
        Assert.Null(rig.Weapons.overrideWeapon);
        Assert.Null(rig.Ik.aim.transform);
        Assert.Equal((0f, 1f), (rig.Ik.aim.positionWeight, rig.Ik.lookAt.bodyWeight));
        // The drop clears the weapon links but not the walk scale, so 0.8 remains although nothing
        // is held.
        Assert.Equal(0.8f, rig.Controller.walkSpeedScale);
        Assert.False(rifle.isPlayer);
    }

    [Fact]
    public void OneMeleeAttackKeepsOneSidewaysSpeedAndTheNextDrawsAgain()
    {
        using var rig = new PlayerAiRig(0.5f).Start();
        // A fixed seed makes the six drawn speeds repeatable, so the final check for differing
        // values cannot fail by chance.
        GameRandom.InitState(7);
        var drawn = new HashSet<float>();
        for (int attack = 0; attack < 6; attack++)
        {
            // The velocity is set anew for each attack, well above the limit, so the cut is
            // visible; the -2 on Y shows that only the sideways part is touched.
            rig.Movement.velocity = new Vector3(3f, -2f, 0f);
            rig.Animator.SetBool("Attacking", true);
            rig.Frames(1);
            float speed = rig.Soldier.meleeAttackMovementSpeed;
            // The draw lies between 0.2 and 0.35 and is multiplied by the walk scale of 0.5,
            // giving 0.1 to 0.175 m/s.
            Assert.InRange(speed, 0.2f * 0.5f, 0.35f * 0.5f);
            // Cut at once on the first frame of the attack; the fall is kept.
            Assert.Equal(speed, rig.Lateral, 4);
            Assert.Equal(-2f, rig.Movement.velocity.Y);
            rig.Frames(10);
            // Ten more frames of the same attack must not draw again; the value is compared
            // exactly for that reason.
            Assert.Equal(speed, rig.Soldier.meleeAttackMovementSpeed);
            Assert.Equal(speed, rig.Controller.meleeActionLateralSpeedLimit);
            drawn.Add(speed);

            rig.Animator.SetBool("Attacking", false);
            rig.Frames(1);
            // Infinity means no limit. The flag has to drop for a frame before the next attack
            // counts as a new one and draws a new speed.
            Assert.Equal(float.PositiveInfinity, rig.Controller.meleeActionLateralSpeedLimit);
        }
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void ASwingingBladeTurnsTheBodyFlatTowardTheAimPointAndEasesTheLookAtOff()
    {
        using var rig = new PlayerAiRig().Start();
        // Full look-at weight gives the easing a known start of 1.
        rig.Ik.lookAt.positionWeight = 1f;
        var aim = new SceneObject("Aim").AddComponent<ScreenCenter>();
        // The point lies along +x, a 90° turn from the starting +z, and 4 m up, so a body that
        // pitched toward it would miss the flat forward vector checked below.
        aim.Transform.Position = new Vector3(10f, 4f, 0f);
        ScreenCenter.instance = aim;
        try
        {
            rig.Animator.SetBool("Attacking", true);
            rig.Frames(1);
            // One frame: 1/60 × 15 of the way, a quarter of 90°.
            Assert.Equal(22.5f, CameraMath.EulerAngles(rig.Root.Transform.Rotation).Y, 1);
            // The look-at weight loses 25/60 in one frame, from 1 to about 0.583.
            Assert.Equal(1f - 25f / 60f, rig.Ik.lookAt.positionWeight, 4);
            rig.Frames(30);
            var forward = rig.Root.Transform.Forward;
            Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, $"{forward}");
            Assert.True(rig.Ik.lookAt.positionWeight < 1e-3f);

            rig.Animator.SetBool("Attacking", false);
            // The aim point moves only after the attack has ended: the body must keep facing +x
            // while the look-at weight recovers.
            aim.Transform.Position = new Vector3(0f, 0f, 10f);
            rig.Frames(30);
            Assert.True(Vector3.Distance(Vector3.UnitX, rig.Root.Transform.Forward) < 1e-3f);
            Assert.True(rig.Ik.lookAt.positionWeight > 0.999f);
        }
        finally
        {
            // The instance is static and would outlive this test, so it is cleared even when an
            // assertion fails.
            ScreenCenter.instance = null;
        }
    }

    [Fact]
    public void AShieldBlockWithoutARangedBlockStopsSidewaysMovementAtOnce()
    {
        using var rig = new PlayerAiRig().Start();
        // One entry in the block styles lets the fists' secondary action count as a melee block.
        rig.Fists.melee_block_attack_styles.Add(0);
        rig.Movement.velocity = new Vector3(2f, 1f, 2f);

        rig.Weapons.usingSecondary = true;
        rig.Frames(1);

        Assert.Equal(0f, rig.Controller.meleeActionLateralSpeedLimit);
        Assert.Equal(new Vector3(0f, 1f, 0f), rig.Movement.velocity);

        // Disabling the soldier in mid-block must lift the limit and clear the block flag, or the
        // controller would stay pinned at zero.
        rig.Soldier.Enabled = false;
        Assert.Equal(float.PositiveInfinity, rig.Controller.meleeActionLateralSpeedLimit);
        Assert.False(rig.Soldier.wasMeleeBlocking);
    }

    /// <summary>
    /// The result is the fastest of the three speeds (4, backward here) × walk scale × multiplier,
    /// with the multiplier clamped to 0..1. So 0.5 gives 2, 2 counts as 1 and gives 4, and -1 gives
    /// 0. A negative walk scale also ends at 0, and so does a null weapon.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(2f, 1f, 4f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(1f, -1f, 0f)]
    public void ARangedShieldBlockMovesAtTheFastestSpeedTimesTheScalesAndTheClampedMultiplier(float multiplier, float walkScale, float expected)
    {
        using var rig = new PlayerAiRig().Start();
        (rig.Controller.forwardSpeed, rig.Controller.backwardSpeed, rig.Controller.strafeSpeed) = (3f, 4f, 2f);
        rig.Controller.walkSpeedScale = walkScale;
        var rifle = PlayerAiRig.Loose(ranged: true);
        rifle.rangedShieldBlockMovementMultiplier = multiplier;

        Assert.Equal(expected, rig.Soldier.GetRangedShieldBlockMovementSpeed(rifle));
        Assert.Equal(0f, rig.Soldier.GetRangedShieldBlockMovementSpeed(null));
    }

    [Fact]
    public void TheReleaseSelectionAndDescriptorComeFromTheLoadoutWhichIsThenHandedOver()
    {
        var collection = LoadoutFixture.Collection("Army_Asset", LoadoutFixture.Skin(), LoadoutFixture.Skin());
        collection.Name = "Army";
        collection.skins![1]!.Name = "Rifleman";
        collection.skins[1]!.Description = "Line infantry";
        var selector = LoadoutFixture.Selector(collection);
        (selector.collectionNum, selector.skinID, selector.wepID, selector.teamID) = (0, 1, 5, 2);
        selector.walkBehaviour = AiEnums.WalkBehaviour.Guarding;
        var visual = new SceneObject("Visual").Transform;
        selector.currentRoot = visual;

        using var rig = new PlayerAiRig(selector: selector);
        // The selector hangs under the soldier before the first frame, when start-up reads the
        // selection from it.
        selector.Transform.SetParent(rig.Root.Transform);
        rig.Start();

        Assert.True(rig.Soldier.TryGetReleaseSelection(out int c, out int s, out int w, out int t, out var walk));
        Assert.Equal((0, 1, 5, 2, AiEnums.WalkBehaviour.Guarding), (c, s, w, t, walk));
        Assert.Equal("Army_Asset Army Rifleman Line infantry", rig.Soldier.GetCharacterDescriptor());
        // With a visual root present, start-up takes over that root and lets go of the selector;
        // from here on the soldier answers from its own copy of the selection.
        Assert.Null(rig.Soldier.ss);
        Assert.Same(visual, rig.Soldier.GetTransferredVisualRoot());

        Assert.False(rig.Soldier.TrySetRuntimeReleaseWeaponID(-1));
        Assert.True(rig.Soldier.TrySetRuntimeReleaseWeaponID(9));
        // The length is one past the last valid team index, so the override falls back to team 0.
        rig.Soldier.SetReleaseTeamOverride(SkinSelector.TeamOverrides.Length);
        rig.Soldier.TryGetReleaseSelection(out _, out _, out w, out t, out _);
        Assert.Equal((9, 0), (w, t));
    }

    [Fact]
    public void AnOutOfRangeSkinKeepsTheSelectionWithoutADescriptorAndNoLoadoutMeansNoSelection()
    {
        var selector = LoadoutFixture.Selector(LoadoutFixture.Collection("Asset", LoadoutFixture.Skin()));
        // The collection holds a single skin, so index 3 has no entry to take a name or
        // description from.
        selector.skinID = 3;
        using (var rig = new PlayerAiRig(selector: selector).Start())
        {
            Assert.True(rig.Soldier.TryGetReleaseSelection(out _, out int skin, out _, out _, out _));
            Assert.Equal(3, skin);
            Assert.Equal("", rig.Soldier.GetCharacterDescriptor());
            // Without a visual root the selector stays and follows the team override.
            rig.Soldier.SetReleaseTeamOverride(1);
            Assert.Equal(1, selector.teamID);
        }

        using var bare = new PlayerAiRig().Start();
        Assert.False(bare.Soldier.TryGetReleaseSelection(out _, out _, out _, out _, out _));
        Assert.False(bare.Soldier.TrySetRuntimeReleaseWeaponID(4));
        // The OR is zero only when both masks are zero, so one check covers the property and the
        // field.
        Assert.Equal(0UL, bare.Soldier.SorvikExplicitFriendlyTeamsMask | bare.Soldier.sorvikExplicitFriendlyTeamsMask);
    }

    [Fact]
    public void FriendsAreReplacedAndNoneLeavesThemEmpty()
    {
        using var rig = new PlayerAiRig();
        rig.Soldier.friend = [AiEnums.Team.Team1, AiEnums.Team.Team2];
        rig.Soldier.friend = [AiEnums.Team.Team3];
        Assert.Equal([AiEnums.Team.Team3], rig.Soldier.friend!);
        rig.Soldier.friend = null;
        Assert.Empty(rig.Soldier.friend!);
    }
}
