using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Safety and composition of candidate camera poses, the forecast room of moving subjects, and the sight and
/// framing tests of single points, over boxes built in code. The camera looks straight down +Z from
/// <see cref="Eye"/>, so a viewport point maps to a world point exactly.
/// </summary>
public sealed class SafeFrameTests : DirectorTestScene
{
    private const int Establishing = 0, Medium = 1, Shoulder = 2, Close = 3, Overhead = 4;

    private static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    public SafeFrameTests()
    {
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
    }

    /// <summary>The world point that the level camera at <see cref="Eye"/> shows at viewport (x, y), <paramref name="depth"/> ahead.</summary>
    private static Vector3 At(float x, float y, float depth, float fov)
    {
        float h = depth * 2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        return Eye + new Vector3((x - 0.5f) * h * (16f / 9f), (y - 0.5f) * h, depth);
    }

    private static float Lens(int style) => style switch { Medium => 50f, Shoulder => 52f, Close => 38f, _ => 60f };

    private bool Score(int style, float px, float py, float pDepth, float sx, float sy, float sDepth, out float composition) =>
        director.ScoreSafeFrame(style, out composition, null, null, Eye, Quaternion.Identity,
            At(px, py, pDepth, Lens(style)), At(sx, sy, sDepth, style == Shoulder ? 52f : 60f));

    [Theory]
    [InlineData(Medium, 0.45f, 0.5f, 6f, 0.5f, 0.5f, 9f, 2f)]
    [InlineData(Medium, 0.55f, 0.6f, 6f, 0.5f, 0.5f, 9f, 1.8f)]
    [InlineData(Close, 0.5f, 0.5f, 4f, 0.5f, 0.5f, 9f, 2f)]
    [InlineData(Establishing, 0.315f, 0.48f, 10f, 0.685f, 0.48f, 12f, 2f)]
    [InlineData(Establishing, 0.215f, 0.48f, 10f, 0.785f, 0.48f, 12f, 1.6f)]
    [InlineData(Overhead, 0.3f, 0.5f, 10f, 0.67f, 0.5f, 12f, 1.98f)]
    // The shoulder subject may sit almost at the edge, and its camera may stand 3 m off.
    [InlineData(Shoulder, 0.05f, 0.5f, 6f, 0.5f, 0.5f, 9f, 1.82f)]
    [InlineData(Shoulder, 0.3f, 0.48f, 3f, 0.67f, 0.48f, 9f, 2f)]
    public void ASafePoseScoresItsComposition(int style, float px, float py, float pDepth, float sx, float sy, float sDepth, float expected)
    {
        Assert.True(Score(style, px, py, pDepth, sx, sy, sDepth, out float composition));
        Assert.Equal(expected, composition, 3);
    }

    [Theory]
    [InlineData(Establishing, 0.05f, 0.5f, 8f, 0.5f, 0.5f, 9f)]   // only the shoulder style allows the edge
    [InlineData(Medium, 0.05f, 0.5f, 6f, 0.5f, 0.5f, 9f)]
    [InlineData(Medium, 0.5f, 0.9f, 6f, 0.5f, 0.5f, 9f)]
    [InlineData(Shoulder, 0.4f, 0.5f, 6f, 0.55f, 0.5f, 9f)]       // the pair too close on screen
    [InlineData(Establishing, 0.3f, 0.5f, 8f, 0.6f, 0.85f, 9f)]   // opponent above its band
    [InlineData(Close, 0.5f, 0.5f, 5.5f, 0.5f, 0.5f, 9f)]         // close needs 5 m or less
    [InlineData(Close, 0.85f, 0.5f, 4f, 0.5f, 0.5f, 9f)]          // and its tighter box
    [InlineData(Medium, 0.45f, 0.5f, 3f, 0.5f, 0.5f, 9f)]         // medium needs 3.5 m
    [InlineData(Shoulder, 0.5f, 0.5f, 1.9f, 0.85f, 0.5f, 9f)]     // shoulder needs 2 m
    public void AnUnsafeOrBadlyComposedPoseIsRefusedWithNoScore(int style, float px, float py, float pDepth, float sx, float sy, float sDepth)
    {
        Assert.False(Score(style, px, py, pDepth, sx, sy, sDepth, out float composition));
        Assert.Equal(0f, composition);
    }

    [Fact]
    public void WorldAroundTheCameraOrInFrontOfTheSubjectsRefusesThePose()
    {
        // A wall hides the opponent only: a single needs no sight of it, a two-shot does.
        var wall = Box(new Vector3(2f, 1.6f, 6f), new Vector3(2f, 3f, 0.2f));
        Physics.SyncTransforms();
        Assert.True(Score(Medium, 0.45f, 0.5f, 6f, 0.7f, 0.5f, 9f, out _));
        Assert.False(Score(Establishing, 0.35f, 0.5f, 6f, 0.7f, 0.5f, 9f, out _));

        // The same wall in front of the subject refuses the single.
        wall.Transform.Position = new Vector3(0f, 1.6f, 3f);
        Physics.SyncTransforms();
        Assert.False(Score(Medium, 0.5f, 0.5f, 6f, 0.7f, 0.5f, 9f, out _));

        // A camera standing in a wall is refused even with a clear view ahead.
        wall.Transform.Position = new Vector3(0f, 1.6f, -0.2f);
        Physics.SyncTransforms();
        Assert.False(Score(Medium, 0.45f, 0.5f, 6f, 0.5f, 0.5f, 9f, out _));
    }

    [Theory]
    [InlineData(5.5f, 4f, false, true)]    // 1.8 m of motion, shortened to 1.2 m, stays inside
    [InlineData(6.2f, 4f, false, false)]
    [InlineData(6.2f, 0f, false, true)]
    [InlineData(6.2f, 4f, true, true)]     // a lethal impact stops the body
    public void TheForecastLeadsTheSubjectByAtMostOnePointTwoMetres(float x, float speed, bool lethal, bool room)
    {
        var subject = Unit("Subject", new Vector3(x, 1.6f, 10f));
        director.narrative.a.anatomy.target = subject;
        director.narrative.a.velocity = new Vector3(speed, 0f, 0f);
        var candidate = new Candidate { subject = subject, role = CoverageRole.Receiver, lethalImpact = lethal };

        Assert.Equal(room, director.HasForecastRoom(candidate, new Vector3(x, 1.6f, 10f), Vector3.Zero, Eye, Quaternion.Identity, 50f));
    }

    [Theory]
    [InlineData(CoverageRole.Pair, false, false, -5.5f, true)]
    [InlineData(CoverageRole.Pair, false, false, -6.2f, false)]
    [InlineData(CoverageRole.Shooter, false, false, -6.2f, true)]   // only a pair needs room for the opponent
    [InlineData(CoverageRole.Pair, true, true, -6.2f, false)]      // the subject is b's unit and runs out itself
    [InlineData(CoverageRole.Pair, true, false, -5.5f, true)]
    [InlineData(CoverageRole.Pair, true, false, -6.2f, false)]
    public void APairForecastsEachSideWithItsOwnStoryVelocity(CoverageRole role, bool subjectIsB, bool subjectRuns, float runnerX, bool room)
    {
        var subject = Unit("Subject", Vector3.Zero);
        var opponent = Unit("Opponent", Vector3.Zero);
        (subjectIsB ? ref director.narrative.b : ref director.narrative.a).anatomy.target = subject;
        (subjectIsB ? ref director.narrative.a : ref director.narrative.b).anatomy.target = opponent;
        bool runnerIsB = subjectIsB == subjectRuns;
        (runnerIsB ? ref director.narrative.b : ref director.narrative.a).velocity = new Vector3(-4f, 0f, 0f);
        var runnerPoint = new Vector3(runnerX, 1.6f, 10f);
        var stillPoint = new Vector3(2f, 1.6f, 10f);
        var candidate = new Candidate { subject = subject, opponent = opponent, role = role };

        Assert.Equal(room, director.HasForecastRoom(candidate, subjectRuns ? runnerPoint : stillPoint,
            subjectRuns ? stillPoint : runnerPoint, Eye, Quaternion.Identity, 50f));
    }

    [Theory]
    [InlineData("region", 0.075f, 0.5f, true)]
    [InlineData("region", 0.065f, 0.5f, false)]
    [InlineData("region", 0.5f, 0.085f, false)]
    [InlineData("point", 0.085f, 0.5f, false)]
    [InlineData("point", 0.095f, 0.5f, true)]
    [InlineData("point", 0.5f, 0.115f, false)]
    [InlineData("point", 0.5f, 0.875f, true)]
    [InlineData("target", 0.07f, 0.5f, false)]
    [InlineData("target", 0.085f, 0.5f, true)]
    [InlineData("target", 0.5f, 0.885f, false)]
    public void EachPointTestHasItsOwnSafeArea(string test, float x, float y, bool inside)
    {
        var point = At(x, y, 8f, 60f);
        bool result = test switch
        {
            "region" => director.IsRegionPointFramed(point, Eye, Quaternion.Identity, 60f),
            "point" => director.IsPointReadableWithLens(point, Eye, Quaternion.Identity, 60f),
            // The target test uses the view camera's lens: 60 degrees without one.
            _ => director.IsTargetReadable(Unit("Target", point), Eye, Quaternion.Identity),
        };
        Assert.Equal(inside, result);
    }

    [Fact]
    public void AHiddenOrUnusableTargetDoesNotRead()
    {
        var target = Unit("Target", At(0.5f, 0.5f, 8f, 60f));
        Assert.True(director.IsTargetReadable(target, Eye, Quaternion.Identity));

        var wall = Box(new Vector3(0f, 1.6f, 4f), new Vector3(2f, 2f, 0.2f));
        Physics.SyncTransforms();
        Assert.False(director.IsTargetReadable(target, Eye, Quaternion.Identity));
        Assert.False(director.IsPointReadableWithLens(target.Transform.Position, Eye, Quaternion.Identity, 60f));

        wall.SetActive(false);
        Physics.SyncTransforms();
        target.SceneObject.SetActive(false);
        Assert.False(director.IsTargetReadable(target, Eye, Quaternion.Identity));
        Assert.False(director.IsTargetReadable(null, Eye, Quaternion.Identity));
    }

    [Fact]
    public void TheActionNeedsSightOfItsPointRegionAndWeapon()
    {
        var action = new ActionFocus
        {
            valid = true,
            point = new Vector3(0f, 1.6f, 8f),
            regionValid = true,
            regionA = new Vector3(-0.4f, 1.5f, 8f),
            regionB = new Vector3(0.4f, 1.5f, 8f),
            weaponValid = true,
            weaponNear = new Vector3(1f, 1.6f, 8f),
            weaponFar = new Vector3(2f, 1.6f, 8f),
        };
        Assert.True(director.HasActionSight(action, Eye));
        Assert.False(director.HasActionSight(action with { valid = false }, Eye));

        // A post beside the line of sight hides only the weapon's far end.
        Box(new Vector3(1f, 1.6f, 4f), new Vector3(0.3f, 3f, 0.3f));
        Physics.SyncTransforms();
        Assert.False(director.HasActionSight(action, Eye));
        Assert.True(director.HasActionSight(action with { weaponValid = false }, Eye));
    }

    [Fact]
    public void TheActionRegionAndItsWeaponMustBeFramed()
    {
        var action = new ActionFocus
        {
            valid = true,
            regionA = At(0.4f, 0.5f, 8f, 50f),
            regionB = At(0.6f, 0.5f, 8f, 50f),
            weaponNear = At(0.6f, 0.5f, 8f, 50f),
            weaponFar = At(0.95f, 0.5f, 8f, 50f),
        };
        // Without a region nothing needs framing, not even a weapon out of frame.
        Assert.True(director.HasActionRegionFrame(action with { weaponValid = true }, Eye, Quaternion.Identity, 50f));
        Assert.True(director.HasActionRegionFrame(action with { regionValid = true }, Eye, Quaternion.Identity, 50f));
        Assert.False(director.HasActionRegionFrame(action with { regionValid = true, weaponValid = true }, Eye, Quaternion.Identity, 50f));
        Assert.False(director.HasActionRegionFrame(action with { regionValid = true, regionA = At(0.5f, 0.95f, 8f, 50f) }, Eye, Quaternion.Identity, 50f));
    }

    [Fact]
    public void ContactSightAlsoNeedsTheMidpointBetweenThePair()
    {
        var primary = new Vector3(-2f, 1.6f, 10f);
        var secondary = new Vector3(2f, 1.6f, 10f);
        Assert.True(director.HasContactSight(null, null, Eye, primary, secondary));

        // A post on the line to the midpoint only: both ends stay in sight.
        Box(new Vector3(0f, 1.6f, 8f), new Vector3(0.5f, 3f, 0.3f));
        Physics.SyncTransforms();
        Assert.False(director.WorldLinecast(Eye, primary, out _));
        Assert.False(director.WorldLinecast(Eye, secondary, out _));
        Assert.False(director.HasContactSight(null, null, Eye, primary, secondary));
    }

    [Fact]
    public void FailuresKeepTheirReasonAndTheMountedReadIsUnavailable()
    {
        Assert.False(director.FailReadability("world-foreground"));
        Assert.False(director.FailAnatomyFrame("close-size"));
        Assert.Equal("world-foreground", director.lastReadabilityFailure);
        Assert.Equal("close-size", director.lastAnatomyFailure);

        director.shot = new Shot { valid = true, style = Shoulder, family = ShotFamily.HeadAim, position = new Vector3(1f, 2f, 3f) };
        Assert.False(director.TryMountedReadPose(out var current, out string reason));
        Assert.Equal("mounted-read-unavailable", reason);
        Assert.Equal(new Vector3(1f, 2f, 3f), current.position);
        Assert.Equal(ShotFamily.HeadAim, current.family);

        // The frame veto never refuses and leaves its grid untouched.
        Assert.False(director.RejectFrame(Medium, 3));
        Assert.All(director.rejectedFrames.Cast<int>(), n => Assert.Equal(0, n));
    }

    private static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }
}
