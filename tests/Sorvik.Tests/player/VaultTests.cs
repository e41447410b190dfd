/*
 * Checks when pushing at an obstacle starts a vault, which obstacles qualify, and how the climb is
 * timed, interrupted and ended. Apart from the geometry test at the end, each test builds a
 * VaultRig, places an obstacle and steps frames of 1/64 s. Progress is read from two flags:
 * isVaulting is set as soon as an attempt begins, while Climbing is set only after the approach
 * and the pause, when the climb's animator controller is in place. Waiting for the right one
 * decides which phase a test looks at.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Player;

/// <summary>The automatic vault: when pushing starts an attempt, what counts as a wall, and the climb's timing and end.</summary>
public sealed class VaultTests
{
    [Fact]
    public void PushingFor023SecondsNeverTriesAndTheNextFrameVaults()
    {
        using var rig = new VaultRig();
        rig.Wall();

        // 14 frames of 1/64 s: 0.219 s stuck.
        rig.Frames(14);
        Assert.False(rig.Vault.isVaulting);

        // The fifteenth frame brings the push to 0.234 s, the first value past 0.23 s.
        rig.Frames(1);
        Assert.True(rig.Vault.isVaulting);
        // Walking, limb IK and gravity are all off during a vault, so that nothing else moves or
        // poses the soldier.
        Assert.False(rig.Movement.Enabled || rig.Controller.Enabled || rig.Ik.Enabled || rig.Body.UseGravity);
    }

    [Fact]
    public void AVaultLeftUnwiredFindsTheSoldiersPartsAndPlaysTheGeneratedClimb()
    {
        using var rig = new VaultRig();
        rig.Wall();
        var v = rig.Vault;
        (v.cc, v.rb, v.cmove, v.ccontroller, v.myHealth, v.myAnim, v.bik, v.climbAnimatorController) = (null, null, null, null, null, null, null, null);

        // The references are filled in by the time the vault has begun. The animator sits on a
        // child of the root, so the search has to reach below the soldier's own object.
        rig.FramesUntil(() => v.isVaulting, 20);

        Assert.Same(rig.Capsule, v.cc);
        Assert.Same(rig.Animator, v.myAnim);
        Assert.Same(rig.Ik, v.bik);
        Assert.Equal(Sorvik.Content.ClimbAnimation.ControllerName, v.climbAnimatorController?.Name);
    }

    [Fact]
    public void LettingGoOrMovingRestartsTheStuckTimer()
    {
        using var rig = new VaultRig();
        rig.Wall();
        rig.Frames(10);
        // The soldier faces +z, so a push along +x no longer presses it against the wall.
        rig.Controller.moveDirection = new Vector3(1f, 0f, 0f);
        rig.Frames(1);
        Assert.Equal(0f, rig.Vault.timeStuck);
        rig.Controller.moveDirection = Vector3.UnitZ;
        rig.Frames(10);
        // Sliding 0.05 m in one frame counts as moving.
        rig.Vault.Transform.Position += new Vector3(0.05f, 0f, 0f);
        rig.Frames(1);
        Assert.Equal(0f, rig.Vault.timeStuck);
        // Without the resets the pushes would add up far past 0.23 s; counted from the last reset,
        // 14 frames are only 0.219 s.
        rig.Frames(14);
        Assert.False(rig.Vault.isVaulting);
    }

    /// <summary>
    /// The two body kinds differ only in whether the body is kinematic, and a unit is a wall that
    /// carries an AI component.
    /// </summary>
    public enum Obstacle
    {
        StaticWall,
        KinematicBody,
        LooseBody,
        Unit,
    }

    [Theory]
    [InlineData(Obstacle.StaticWall, true)]
    [InlineData(Obstacle.KinematicBody, true)]
    [InlineData(Obstacle.LooseBody, false)]
    [InlineData(Obstacle.Unit, false)]
    public void UnitsAndLooseBodiesAreNeverWalls(Obstacle kind, bool vaults)
    {
        using var rig = new VaultRig();
        var wall = rig.Wall();
        if (kind is Obstacle.KinematicBody or Obstacle.LooseBody)
        {
            var body = wall.AddComponent<Rigidbody>();
            body.IsKinematic = kind == Obstacle.KinematicBody;
            body.Mass = 50f;
        }
        else if (kind == Obstacle.Unit)
        {
            // The AI is added and disabled while the object is inactive, so it is already off when
            // the object comes back. Its presence alone must rule the wall out.
            wall.SetActive(false);
            wall.AddComponent<AI>().Enabled = false;
            wall.SetActive(true);
        }
        Physics.SyncTransforms();

        // 40 frames are 0.625 s, well past the 15 that start a vault, so a false result means a
        // refusal and not a lack of time.
        rig.Frames(40);

        Assert.Equal(vaults, rig.Vault.isVaulting);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void TheClimbTakesAPauseAndTwoAndAHalfSecondsOfGameTimeThenLandsOnTheTop(float timeScale)
    {
        using var rig = new VaultRig();
        rig.Wall();
        Time.TimeScale = timeScale;
        rig.FramesUntil(() => rig.Vault.isVaulting);

        // Already at the wall: no approach, then the pause.
        int pause = rig.FramesUntil(() => rig.Climbing);
        int climb = rig.FramesUntil(() => !rig.Climbing);

        // Frames count real seconds while the vault runs on game time, so half speed doubles both
        // phases: the pause becomes 0.4 s, about 26 frames, and the climb 5 s, 320 frames.
        float scale = 1f / timeScale;
        Assert.InRange(pause * VaultRig.Dt, 0.2f * scale - 2f * VaultRig.Dt, 0.2f * scale + VaultRig.Dt);
        Assert.InRange(climb * VaultRig.Dt, 2.5f * scale - VaultRig.Dt, 2.5f * scale + 3f * VaultRig.Dt);
        Assert.Same(rig.Walking, rig.Animator.Controller);
        Assert.False(rig.Vault.isVaulting);
        Assert.Equal(0.8f, rig.Position.Y, 3);
        Assert.Equal(0.95f, rig.Position.Z, 3);
        Assert.True(rig.Movement.Enabled && rig.Controller.Enabled && rig.Ik.Enabled);
        // The rig's body was kinematic before the vault and must stay so; only gravity comes back
        // on.
        Assert.True(rig.Body.IsKinematic && rig.Body.UseGravity);
    }

    [Fact]
    public void TheRiseCarriesTheSoldierStraightFromTheFootOfTheWallToTheLanding()
    {
        using var rig = new VaultRig();
        rig.Wall();
        rig.FramesUntil(() => rig.Climbing);
        // Still phase: 1 s at the foot of the wall.
        rig.Frames(60);

        // 60 frames are 0.94 s, just inside the still phase, so the root has not moved at all.
        Assert.Equal(VaultRig.Start, rig.Position);
        // Halfway through the rise.
        rig.Frames(36);
        // 96 frames of climbing are 1.5 s, which is 0.5 s past the still phase.
        var landing = new Vector3(0f, 0.8f, 0.95f);
        var along = rig.Position - VaultRig.Start;
        Assert.InRange(along.Length() / Vector3.Distance(VaultRig.Start, landing), 0.4f, 0.6f);
        // The cross product vanishes only when the two directions are parallel, so this tests
        // straightness whatever distance has been covered.
        Assert.True(Vector3.Cross(along, landing - VaultRig.Start).Length() < 1e-4f);
    }

    [Fact]
    public void FromFurtherBackTheSoldierFirstWalksUpToTheWallAtNineTenthsOfItsForwardSpeed()
    {
        using var rig = new VaultRig();
        rig.Wall();
        // The rig's usual start is 0.4 m from the face, already nearer than the stopping distance,
        // so the soldier is moved back to make an approach necessary.
        rig.Vault.Transform.Position = new Vector3(0f, 0f, 0f);
        rig.Controller.forwardSpeed = 2f;
        Physics.SyncTransforms();
        rig.FramesUntil(() => rig.Vault.isVaulting);

        // 0.8 m from the wall face, it stops 0.5 m short of it (a fifth of its scale and its radius): 0.3 m at 1.8 m/s.
        int approach = rig.FramesUntil(() => rig.Position.Z >= 0.3f - 1e-4f);
        // 0.3 m at 1.8 m/s takes 0.167 s, about 11 frames.
        Assert.InRange(approach * VaultRig.Dt, 0.3f / 1.8f - 2f * VaultRig.Dt, 0.3f / 1.8f + VaultRig.Dt);
        Assert.False(rig.Climbing);
        rig.FramesUntil(() => !rig.Vault.isVaulting);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.8f, 0.95f), rig.Position) < 1e-4f, $"{rig.Position}");
    }

    [Fact]
    public void NoHeadRoomAboveTheLandingMeansNoVault()
    {
        using var rig = new VaultRig();
        rig.Wall();
        // The slab's underside is at 2.0 m, which leaves 1.2 m above the wall's top for a soldier
        // 1.8 m high.
        VaultRig.Box(new Vector3(0f, 2.1f, 1f), new Vector3(4f, 0.2f, 0.4f));
        Physics.SyncTransforms();

        rig.Frames(60);

        Assert.False(rig.Vault.isVaulting);
    }

    [Fact]
    public void ARescaleMidClimbPutsTheSoldierBackWhereTheVaultBeganAndDisablingGivesTheWalkBack()
    {
        using var rig = new VaultRig();
        rig.Wall();
        rig.FramesUntil(() => rig.Climbing);
        // 90 frames are 1.41 s, past the still phase, so the soldier is already off its starting
        // point.
        rig.Frames(90);
        Assert.NotEqual(VaultRig.Start, rig.Position);

        rig.Vault.PrepareForBattleScaleChange();

        Assert.Equal(VaultRig.Start, rig.Position);
        Assert.False(rig.Vault.isVaulting);
        Assert.Same(rig.Walking, rig.Animator.Controller);
        Assert.True(rig.Movement.Enabled && rig.Controller.Enabled && rig.Ik.Enabled && rig.Body.UseGravity);
        Assert.Equal(0f, rig.Vault.timeStuck);

        // Disabled mid-vault: the soldier stays where the vault left it, with its walk back.
        rig.Movement.Enabled = rig.Controller.Enabled = false;
        // With the walk off again only the vault can move the soldier, which is still pushing at
        // the wall and so starts a second vault by itself.
        rig.FramesUntil(() => rig.Climbing);
        rig.Frames(80);
        var where = rig.Position;
        rig.Vault.Enabled = false;
        // Unlike the rescale above, disabling does not send the soldier back to the start.
        Assert.Equal(where, rig.Position);
        Assert.False(rig.Vault.isVaulting);
        Assert.True(rig.Movement.Enabled && rig.Controller.Enabled && rig.Ik.Enabled);
    }

    [Fact]
    public void ADeadSoldierIsLeftOnTheLandingWithItsPartsAsTheVaultLeftThem()
    {
        using var rig = new VaultRig();
        rig.Wall();
        rig.FramesUntil(() => rig.Climbing);
        rig.Health.health = 0f;

        // The climb still runs to its end after death, but isVaulting stays set, so waiting for
        // that flag to clear would run into the frame limit.
        rig.FramesUntil(() => !rig.Climbing);

        Assert.Equal(0.8f, rig.Position.Y, 3);
        Assert.True(rig.Vault.isVaulting);
        Assert.False(rig.Movement.Enabled || rig.Ik.Enabled);
    }

    [Fact]
    public void ATitanClimbsAWallTooHighForASoldierOverTheTopAndLandsClearOfIt()
    {
        // Scale 2: radius 0.6, height 3.6, rises up to 2 m. The wall is 1.6 m high and 2 m deep, its face 0.6 m ahead.
        using var rig = new VaultRig(2f);
        // The wall spans z = 1 to 3, so the landing expected below is 1 + 0.6 + 0.02 = 1.62.
        VaultRig.Box(new Vector3(0f, 0.8f, 2f), new Vector3(4f, 1.6f, 2f));
        Physics.SyncTransforms();
        rig.FramesUntil(() => rig.Vault.isVaulting, 60);
        float highest = 0f;
        // The condition is evaluated after each frame, so it also serves to record the highest
        // point of the path.
        rig.FramesUntil(() =>
        {
            highest = MathF.Max(highest, rig.Position.Y);
            return !rig.Vault.isVaulting;
        });

        // The first candidate past the face: the radius and the padding (0.6 + 0.02) beyond it, on the top.
        Assert.Equal(1.6f, rig.Position.Y, 3);
        Assert.Equal(1.62f, rig.Position.Z, 3);
        // Up over the edge, then across: the feet cleared the top before moving over it.
        Assert.True(highest > 1.6f, $"{highest}");
        Assert.True(rig.Movement.Enabled && rig.Controller.Enabled);
    }

    [Fact]
    public void TheApproachAndPathHelpersKeepTheirGeometry()
    {
        var start = new Vector3(0f, 1f, 0f);
        // The stopping distance is 0.2 * 1 + 0.3 = 0.5 m, so a face 0.5 m away needs no approach
        // and one at 2 m gives z = 1.5. The height stays that of the start, not of the wall point.
        Assert.Equal(start, Sorvik.Player.VaultHelper.GetVaultApproachEnd(start, new Vector3(0f, 0f, 0.5f), 1f, 0.3f));
        var end = Sorvik.Player.VaultHelper.GetVaultApproachEnd(start, new Vector3(0f, 0f, 2f), 1f, 0.3f);
        Assert.Equal(new Vector3(0f, 1f, 1.5f), end);

        // The path turns at two corners of equal height: one straight above the start and one
        // straight above the landing, here 0.6 higher than the landing itself.
        var (outside, top) = Sorvik.Player.VaultHelper.GetEnlargedVaultPathPoints(Vector3.Zero, new Vector3(0f, 1f, 2f), Quaternion.Identity, 0.05f, 1.5f);
        Assert.Equal(new Vector3(0f, 1.6f, 0f), outside);
        Assert.Equal(new Vector3(0f, 1.6f, 2f), top);
        // Up 1.6, across 2, down 0.6: halfway along the 4.2 m is 0.5 m across the top.
        var half = Sorvik.Player.VaultHelper.EvaluateEnlargedVaultRisePosition(Vector3.Zero, new Vector3(0f, 1f, 2f), Quaternion.Identity, 0.05f, 1.5f, 0.5f);
        Assert.Equal(1.6f, half.Y, 4);
        Assert.Equal(0.5f, half.Z, 4);
    }
}
