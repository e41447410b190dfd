using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Where the camera goes when its next step is refused: ground whose top is y = 0, a subject standing at the origin
/// (its support point 1.3 m up), the camera and the shot's certified pose placed free or inside small boxes.
/// </summary>
public sealed class EmergencyPlacementTests : DirectorTestScene
{

    private static readonly Vector3 SupportPoint = new(0f, 1.3f, 0f);

    private readonly Transform camera;

    public EmergencyPlacementTests()
    {
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var cameraObject = new SceneObject("FlyCamera");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        camera = cameraObject.Transform;
        director.shot = new Shot
        {
            valid = true,
            style = 1,
            primaryStart = SupportPoint,
            support = director.CaptureWorldSupport(SupportPoint),
            position = new Vector3(0f, 1.5f, -5f),
            rotation = Quaternion.Identity,
            baseRotation = Quaternion.Identity,
            basePosition = new Vector3(0f, 1.5f, -5f),
            retreatDirection = new Vector3(0f, 0f, -1f),
            retreatDistance = 0.3f,
            retreatTarget = 0.8f,
            retreatVelocity = 0.5f,
            dolly = true,
            movement = CameraMovement.Travel,
            repairActive = true,
            operatorPositionVelocity = Vector3.One,
        };
    }

    public enum Case { Back, Stay, BackFromUnsafe, Lifted }

    [Theory]
    [InlineData(Case.Back, false)]           // certified pose reachable from a safe camera: back to it
    [InlineData(Case.Stay, false)]           // a pillar between them: the camera stays where it is
    [InlineData(Case.BackFromUnsafe, true)]  // the camera stood in scenery: back, but recover
    [InlineData(Case.Lifted, true)]          // both unsafe, the certified pose below its floor's minimum: lifted
    public void ARefusedStepStopsAtTheSafestNearbyPose(Case @case, bool recovery)
    {
        camera.Position = new Vector3(0f, 1.5f, -5f);
        Certify(new Vector3(0f, 1.5f, -3f));
        var expected = director.shot.lastCertifiedPosition;
        switch (@case)
        {
            case Case.Stay:
                camera.Position = new Vector3(-2f, 1.5f, -3f);
                Certify(new Vector3(2f, 1.5f, -3f));
                Box(new Vector3(0f, 1.5f, -3f), new Vector3(0.4f, 2f, 0.4f));
                expected = camera.Position;
                break;
            case Case.BackFromUnsafe:
                Box(camera.Position, new Vector3(0.6f, 0.6f, 0.6f));
                break;
            case Case.Lifted:
                Box(camera.Position, new Vector3(0.6f, 0.6f, 0.6f));
                Certify(new Vector3(0f, 0.1f, -3f));
                expected = new Vector3(0f, director.CameraSupportClearance() + 0.025f, -3f);
                break;
        }
        var position = new Vector3(9f, 9f, 9f);

        Assert.True(director.StopRejectedCameraPath(ref position, "path-overlap"));

        AssertNear(expected, position);
        Assert.Equal(recovery, director.cameraRecoveryRequested);
        AssertStopped("path-overlap");
        AssertNear(position - new Vector3(0f, 0f, -0.3f), director.shot.stoppedPosition);
        // No readable facing was found (a bare shot has no subject): the rotation stays.
        Assert.Equal(Quaternion.Identity, director.shot.baseRotation);
    }

    [Fact]
    public void BothPosesUnsafeWithoutLiftTakeAReadablePoseOnTheRingAroundTheSupport()
    {
        BothPosesInScenery();
        ReadableSubject();

        var position = Vector3.Zero;
        Assert.True(director.StopRejectedCameraPath(ref position, "current-pose-unsafe"));

        // The first point of the ring, 2.6 m along +z and 0.12 m up, turned to read the subject.
        AssertNear(SupportPoint + new Vector3(0f, 0.12f, 2.6f), position);
        var forward = Vector3.Transform(Vector3.UnitZ, director.shot.baseRotation);
        Assert.True(forward.Z < -0.9f, $"{forward}");
        Assert.True(director.IsShotReadableFromPose(position, director.shot.baseRotation));
        Assert.Equal(CameraMath.Normalize180(CameraMath.EulerAngles(director.shot.baseRotation).Y),
            CameraMath.Normalize180(director.shot.operatorAngles.Y), 2);
        Assert.True(director.cameraRecoveryRequested);
        Assert.Equal("none", director.lastReadabilityFailure);
    }

    [Theory]
    [InlineData(0, 0.601f, 1.402f, 0.601f)]   // the first ring point blocked: the next, 45 degrees toward +x
    [InlineData(8, 0f, 1.75f, 0f)]            // the whole ring blocked: straight above the support point
    public void WithoutAReadablePoseTheCameraTakesTheFirstSafePlaceCloseToTheSupport(int blocked, float x, float y, float z)
    {
        BothPosesInScenery();
        for (int i = 0; i < Math.Max(blocked, 1); i++)
        {
            float angle = i * MathF.PI / 4f;
            Box(SupportPoint + new Vector3(MathF.Sin(angle) * 0.85f, 0.1f, MathF.Cos(angle) * 0.85f), new Vector3(0.3f, 0.3f, 0.3f));
        }

        var position = Vector3.Zero;
        Assert.True(director.StopRejectedCameraPath(ref position, "path-support"));

        AssertNear(new Vector3(x, y, z), position);
        Assert.Equal(Quaternion.Identity, director.shot.baseRotation);
        Assert.True(director.cameraRecoveryRequested);
        AssertStopped("path-support");
    }

    [Fact]
    public void WithoutASupportPlaneAndNoSafePoseTheStopFailsAndAsksForARecovery()
    {
        BothPosesInScenery();
        ReadableSubject();
        director.shot.support = default;
        director.nextCandidateRefresh = 12f;
        var position = new Vector3(1f, 2f, 3f);

        Assert.False(director.TryEmergencyWorldPlacement(Quaternion.Identity, out _));
        Assert.False(director.TryEmergencyReadablePose(out _, out var rotation));
        Assert.Equal(director.shot.baseRotation, rotation);
        Assert.False(director.StopRejectedCameraPath(ref position, "path-sweep"));

        Assert.Equal(new Vector3(1f, 2f, 3f), position);
        Assert.True(director.cameraRecoveryRequested);
        Assert.Equal(0f, director.nextCandidateRefresh);
        AssertStopped("path-sweep");
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(0.4f, 1f)] // a look point closer than 1 m is still aimed at 1 m out
    public void ABrakingFollowStoppedInPlaceReaimsAlongItsTargetViewport(float lookDistance, float reach)
    {
        camera.Position = new Vector3(0f, 1.5f, -5f);
        Certify(camera.Position);
        director.shot.followBraking = true;
        director.shot.targetViewport = new Vector2(0.6f, 0.5f);
        director.shot.filteredLook = camera.Position + new Vector3(0f, 0f, lookDistance);
        director.shot.compositionStart = new Vector3(0.5f, 1.2f, 0f);
        director.shot.position = new Vector3(0f, 1.5f, -6f);

        var position = Vector3.Zero;
        Assert.True(director.StopRejectedCameraPath(ref position, "path-overlap"));

        Assert.False(director.cameraRecoveryRequested);
        Assert.Equal((false, true, false, 0f), (director.shot.followBraking, director.shot.followSettled, director.shot.reframing, director.shot.reframeDemandSeconds));
        // The look point the pose step will aim at lies on the ray through the target viewport, reach metres out,
        // and lands there in the frame.
        var look = director.shot.stoppedPosition - director.shot.position + director.shot.compositionStart + director.shot.reframeOffset;
        Assert.Equal(reach, Vector3.Distance(position, look), 3);
        if (reach >= 1.5f)
        {
            Assert.True(director.TryProject(look, position, director.shot.baseRotation, 50f, out var viewport));
            Assert.Equal(0.6f, viewport.X, 3);
            Assert.Equal(0.5f, viewport.Y, 3);
        }
    }

    [Fact]
    public void AFamilyShotBlockedByItsFeaturedBodyStopsAndWithoutAnySafePlaceAsksForARecovery()
    {
        BothPosesInScenery();
        director.shot.family = ShotFamily.ProfileExchange;
        director.shot.familyRig = new FamilyRig { aimPressure = 2f };
        director.shot.support = default;

        Assert.False(director.RestoreOwnerClearFamilyPose(out _, out _));

        Assert.Equal("featured-body-obstruction", director.shot.familyRig!.mountFailure);
        Assert.Equal("featured-body-obstruction", director.shot.motionException);
        Assert.True(director.shot.motionStopped && director.shot.followSettled && director.shot.retreatStopped);
        Assert.Equal((false, CameraMovement.Hold, false, false), (director.shot.dolly, director.shot.movement, director.shot.repairActive, director.shot.followBraking));
        Assert.Equal(director.shot.retreatDistance, director.shot.retreatTarget);
        Assert.True(director.cameraRecoveryRequested);
        // A family shot has no readable facing or readable emergency pose of its own.
        Assert.False(director.TryReadableEmergencyFacing(Vector3.Zero, out _));
        Assert.False(director.TryEmergencyReadablePose(out _, out _));
    }

    private void AssertStopped(string reason)
    {
        ref var s = ref director.shot;
        Assert.True(s.motionStopped);
        Assert.Equal("world-obstruction", s.motionException);
        Assert.Equal((false, CameraMovement.Hold, false), (s.dolly, s.movement, s.repairActive));
        Assert.Equal(Vector3.Zero, s.operatorPositionVelocity);
        Assert.Equal((true, reason, 0f, 0.3f), (s.retreatStopped, s.retreatStopReason, s.retreatVelocity, s.retreatTarget));
    }

    private void Certify(Vector3 position)
    {
        director.shot.lastCertifiedPosition = position;
        director.shot.lastCertifiedRotation = Quaternion.Identity;
        director.shot.hasCertifiedPose = true;
    }

    // The camera and the certified pose each stand inside a small box, away from the support.
    private void BothPosesInScenery()
    {
        camera.Position = new Vector3(5f, 1.5f, -5f);
        Box(camera.Position, new Vector3(0.6f, 0.6f, 0.6f));
        Certify(new Vector3(-5f, 1.5f, -5f));
        Box(director.shot.lastCertifiedPosition, new Vector3(0.6f, 0.6f, 0.6f));
    }

    // A bare unit at the support point with its head and hips, looked at from +z by the planned rotation.
    private void ReadableSubject()
    {
        var unit = Unit("Subject", SupportPoint);
        var head = new SceneObject("Head").Transform;
        head.Position = new Vector3(0f, 1.7f, 0f);
        var hips = new SceneObject("Hips").Transform;
        hips.Position = new Vector3(0f, 1f, 0f);
        director.shot.subject = unit;
        director.shot.subjectRoot = unit.Transform;
        director.shot.primaryAnatomy = new ActorAnatomy { target = unit, head = head, hips = hips };
        director.shot.rotation = CameraMath.Euler(0f, 180f, 0f);
        director.shot.baseRotation = director.shot.rotation;
    }

    private static void Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        Physics.SyncTransforms();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"expected {expected}, got {actual}");
    }
}
