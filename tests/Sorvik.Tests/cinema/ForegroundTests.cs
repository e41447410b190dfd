/*
 * Measures how much of the frame nearby units cover, how the camera backs away from them, and how
 * the hand-held sway of a shot is set up. The coverage tests place boxes through CoveringBox,
 * which turns a viewport rectangle into a world-sized box, then sync physics and sample from the
 * origin. The retreat tests load director.shot through BodyShot, change its retreat fields and
 * step AdvanceForegroundRetreat, which keeps its progress in that shot. The sway tests pass a
 * separate Shot by reference to ConfigureHandheld and read the result from it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Units crowding the lens, the camera's retreat from them and the hand-held character of a shot. The camera
/// stands at the origin looking along +z through a 60 degree lens at 16:9; units are thin boxes one metre ahead
/// sized to cover a chosen part of the frame.
/// </summary>
public sealed class ForegroundTests : DirectorTestScene
{
    /// <summary>
    /// The camera built in the constructor and the maths in CoveringBox share this value and
    /// Aspect; if they differed, a box would no longer cover the rectangle it was asked for.
    /// </summary>
    private const float Lens = 60f;
    private const float Aspect = 16f / 9f;

    /// <summary>
    /// The transform of the object that is both the director's view camera and its free camera. The
    /// wall test moves it by hand between steps.
    /// </summary>
    private readonly Transform camera;

    public ForegroundTests()
    {
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        var cameraObject = new SceneObject("FlyCamera");
        var view = cameraObject.AddComponent<Camera>();
        view.AspectOverride = Aspect;
        view.FieldOfView = Lens;
        director.viewCamera = view;
        director.freeCamera = cameraObject.AddComponent<FlyCamera>();
        camera = cameraObject.Transform;
    }

    /// <summary>
    /// Coverage is the clamped width times the clamped height, or zero if the unit fails a
    /// placement rule. The first row would measure 0.4 x 1 and the second 1 x 0.18, yet both give
    /// 0. The last is cut to x 0..0.6, so 0.6 x 0.8 = 0.48.
    /// </summary>
    [Theory]
    // viewport rectangle (min x, max x, min y, max y), expected coverage
    [InlineData(0.3f, 0.7f, -0.1f, 1.1f, 0f)]      // 0.4 wide, however tall
    [InlineData(-0.1f, 1.1f, 0.82f, 1.1f, 0f)]     // only the top fifth
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f, 0.25f)]
    [InlineData(-0.2f, 0.6f, 0.1f, 0.9f, 0.48f)]   // clamped to the frame before it is measured
    public void OnlyAUnitReachingIntoTheMiddleAndSpanningEnoughOfTheFrameCovers(float minX, float maxX, float minY, float maxY, float expected)
    {
        var unit = CoveringUnit("Near", minX, maxX, minY, maxY);
        // The box was placed a moment ago; the sync brings physics up to date before the sample
        // queries it.
        Physics.SyncTransforms();

        var sample = director.SampleActorForegroundCoverage(GeneralShot(), Vector3.Zero, Quaternion.Identity, Lens);

        Assert.Equal(expected, sample.coverage, 2);
        // The unit is counted as an owner even when it covers nothing; just the dominant id stays
        // 0 then.
        Assert.Equal(1, sample.ownerCount);
        Assert.Equal(expected > 0f ? unit.InstanceId : 0, sample.dominantId);
        Assert.False(sample.saturated);
    }

    [Fact]
    public void FortyNineCollidersSaturateTheSampleThoughTheCrowdedBufferStillFindsTheCoveringUnit()
    {
        // 48 pebbles in eight columns and six rows, one metre behind the camera. They are near
        // enough to crowd the query but belong to no unit, so the owner count below stays at 1.
        for (int i = 0; i < 48; i++)
        {
            var pebble = new SceneObject("Pebble") { Layer = Layers.Default };
            pebble.Transform.Position = new Vector3(-1f + (i % 8) * 0.25f, -1f + (i / 8) * 0.25f, -1f);
            pebble.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        }
        // The 49th collider, covering 0.6 x 0.6 = 0.36 of the frame.
        var unit = CoveringUnit("Near", 0.2f, 0.8f, 0.2f, 0.8f);
        Physics.SyncTransforms();

        var sample = director.SampleActorForegroundCoverage(GeneralShot(), Vector3.Zero, Quaternion.Identity, Lens);

        Assert.True(sample.saturated);
        Assert.Equal(0.36f, sample.coverage, 2);
        Assert.Equal(unit.InstanceId, sample.dominantId);
        Assert.Equal(1, sample.ownerCount);
    }

    /// <summary>
    /// A unit that covers the lens is incidental unless it is the subject, or the opponent of a
    /// shot that requires the pair. HeadAim also leaves its subject out of the coverage altogether,
    /// while VolleyLine and General count it.
    /// </summary>
    [Theory]
    // family, the covering unit is (subject / opponent / other), pair shot, coverage counted, incidental counted
    [InlineData(ShotFamily.General, "subject", false, true, false)]
    [InlineData(ShotFamily.HeadAim, "subject", false, false, false)]
    [InlineData(ShotFamily.VolleyLine, "subject", false, true, false)]
    [InlineData(ShotFamily.General, "opponent", true, true, false)]
    [InlineData(ShotFamily.General, "opponent", false, true, true)]
    [InlineData(ShotFamily.HeadAim, "other", false, true, true)]
    public void TheShotsOwnSubjectsNeverCountAsIncidentalAndAnAimShotIgnoresItsSubjectsColliders(ShotFamily family, string who,
        bool pair, bool counted, bool incidental)
    {
        var subject = UnitRoot("Subject", new Vector3(0f, 0f, 6f));
        var opponent = UnitRoot("Opponent", new Vector3(0f, 0f, 8f));
        // Just the chosen root gets a collider. It hangs under that root but stands one metre from
        // the lens, so the unit is recognised by its parent and not by where its root stands.
        var covering = who switch
        {
            "subject" => subject,
            "opponent" => opponent,
            _ => UnitRoot("Other", new Vector3(3f, 0f, 6f)),
        };
        CoveringBox(covering, 0.2f, 0.8f, 0.2f, 0.8f);
        Physics.SyncTransforms();
        var framed = new Shot
        {
            valid = true,
            family = family,
            subjectRoot = subject,
            opponentRoot = opponent,
            requiresPair = pair,
        };

        var sample = director.SampleActorForegroundCoverage(framed, Vector3.Zero, Quaternion.Identity, Lens);

        Assert.Equal(counted ? 0.36f : 0f, sample.coverage, 2);
        Assert.Equal(incidental ? 0.36f : 0f, sample.incidentalCoverage, 2);
        Assert.Equal(incidental ? covering.InstanceId : 0, sample.incidentalDominantId);
    }

    [Fact]
    public void AUnitsBonesWidenItsRectangleOnlyWhenTheHeadIsItsOwn()
    {
        // A 0.4 wide body alone never covers; with its head and hips held off to one side it spans enough.
        var root = UnitRoot("Near", Vector3.Zero);
        var target = root.SceneObject.AddComponent<TargetPoint>();
        target.target = root;
        CoveringBox(root, 0.3f, 0.7f, 0.1f, 0.9f);
        var head = new SceneObject("Head").Transform;
        var hips = new SceneObject("Hips").Transform;
        // At one metre the frame is about 2.05 m wide, so x = 0.45 projects to about 0.72, barely
        // past the body's right edge at 0.7. Coverage above 0.36 at a height of 0.8 needs a width
        // above 0.45, so a margin round the bones has to count as well.
        head.Position = new Vector3(0.45f, 0.2f, 1f);
        hips.Position = new Vector3(0.45f, -0.2f, 1f);
        // The sample is given a GeneralShot without anatomy; the bones reach it through the
        // director's current shot.
        director.shot = new Shot { valid = true, primaryAnatomy = new ActorAnatomy { target = target, head = head, hips = hips } };
        Physics.SyncTransforms();

        // A head that is not under the unit (a weapon's or another unit's) adds nothing.
        Assert.Equal(0f, director.SampleActorForegroundCoverage(GeneralShot(), Vector3.Zero, Quaternion.Identity, Lens).coverage);

        // The root stands unrotated at the origin, so parenting the bones changes whose they are
        // and not where they are.
        head.SetParent(root);
        hips.SetParent(root);
        // Drops what the first sample may have stored for this unit, so that the bones are judged
        // again under their new parent.
        director.foregroundAnatomy.Clear();
        var sample = director.SampleActorForegroundCoverage(GeneralShot(), Vector3.Zero, Quaternion.Identity, Lens);

        Assert.True(sample.coverage > 0.36f, $"coverage {sample.coverage}");
    }

    /// <summary>
    /// Half the frame covered asks for (0.5 - 0.2) x 3 = 0.9 m more. From 0.5 m that makes 1.4 m;
    /// from 1.5 m it would make 2.4 m and is capped at 2 m. One step of 0.05 s brings the demand to
    /// 0.45 s, which is enough, or to 0.35 s, which is not.
    /// </summary>
    [Theory]
    // demand seconds already held, retreat distance, expected target
    [InlineData(0.4f, 0.5f, 1.4f)]
    [InlineData(0.4f, 1.5f, 2f)]
    [InlineData(0.3f, 0.5f, 0f)]
    public void HalfTheFrameCoveredForLongEnoughRaisesTheRetreatTargetAndReleasesAStoppedRetreat(float demand, float distance, float expected)
    {
        // 0.7071 of the frame each way: half of it. The camera stands at the origin, its path ahead of it.
        CoveringUnit("Near", 0.1464f, 0.8536f, 0.1464f, 0.8536f);
        Physics.SyncTransforms();
        // BodyShot replaces the whole shot, so the retreat fields have to be set after it.
        BodyShot();
        director.shot.retreatDistance = distance;
        director.shot.retreatDirection = -Vector3.UnitZ;
        director.shot.foregroundDemandSeconds = demand;
        director.shot.retreatStopped = true;
        director.shot.retreatStopReason = "world-connection";

        director.AdvanceForegroundRetreat(Vector3.UnitZ * distance, Quaternion.Identity, 0.05f);

        Assert.Equal(0.5f, director.shot.foregroundCoverage, 2);
        // Worked out from the measured coverage, so the target can be checked to four places
        // although the box covers only about half the frame; the table's rounded value is checked
        // to one place below.
        float raised = MathF.Min((director.shot.foregroundCoverage - 0.2f) * 3f + distance, 2f);
        Assert.Equal(expected == 0f ? 0f : raised, director.shot.retreatTarget, 4);
        Assert.Equal(expected, director.shot.retreatTarget, 1);
        Assert.Equal(demand + 0.05f, director.shot.foregroundDemandSeconds, 4);
        // The stop set up above is lifted together with the raise; without a raise it stays.
        Assert.Equal(expected == 0f, director.shot.retreatStopped);
        // A raised retreat starts moving at once, never faster than 0.65 m/s; a held one stays where it is.
        Assert.InRange(director.shot.retreatDistance, distance, expected == 0f ? distance : distance + 0.05f * 0.65f);
        Assert.Equal(expected != 0f, director.shot.retreatDistance > distance);
    }

    /// <summary>
    /// The wall's near face is 0.5 m behind the camera, well short of the 2 m asked for, so the
    /// retreat has to end early. No unit covers the lens here; the theory above checks the release.
    /// </summary>
    [Fact]
    public void ARetreatIntoAWallStopsAtTheLastSafeDistanceUntilHeavyCoverageReleasesIt()
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        wall.Transform.Position = new Vector3(0f, 0f, -0.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.2f);
        Physics.SyncTransforms();
        BodyShot();
        director.shot.retreatTarget = 2f;
        // Puts the next coverage check far beyond the 60 x 0.05 = 3 s of the loop, so the target
        // set by hand stays in force.
        director.shot.foregroundCheckIn = 100f;

        var p = Vector3.Zero;
        float previous = 0f;
        // At 0.65 m/s, 3 s allow up to 1.95 m, far more than the half metre to the wall, so the
        // loop ends with the retreat stopped and not still under way.
        for (int frame = 0; frame < 60; frame++)
        {
            p = director.AdvanceForegroundRetreat(Vector3.Zero, Quaternion.Identity, 0.05f);
            Assert.True(director.shot.retreatDistance >= previous);
            // A step may cover 0.65 x 0.05 = 0.0325 m, with 5 percent allowed for rounding.
            Assert.True(director.shot.retreatDistance - previous <= 0.65f * 0.05f * 1.05f, $"frame {frame}: {previous} -> {director.shot.retreatDistance}");
            previous = director.shot.retreatDistance;
            // The director returns the position, and the test puts the camera there so that the
            // next step starts from it.
            camera.Position = p;
        }

        Assert.True(director.shot.retreatStopped);
        Assert.Equal("world-connection", director.shot.retreatStopReason);
        Assert.InRange(director.shot.retreatDistance, 0.05f, 0.26f);
        // The shot names no retreat direction, so the director picks it: straight back along -z,
        // away from the composition centre at z = 6.
        Assert.Equal(-Vector3.UnitZ * director.shot.retreatDistance, p);
        Assert.False(director.HasWorldOverlap(p, CinematicDirector.CameraRadius));
        // The target is pulled in to the distance reached, so nothing is left of the 2 m to draw
        // the camera on.
        Assert.Equal(director.shot.retreatDistance, director.shot.retreatTarget);

        // Latched: later steps stay where the retreat stopped.
        Assert.Equal(p, director.AdvanceForegroundRetreat(Vector3.Zero, Quaternion.Identity, 0.05f));
    }

    /// <summary>
    /// Style 3 sways fully, 1 and 2 at 0.65, and 0 and 4 at 0.35. Style 4 falls to 0.25 and becomes
    /// a steady overview when the view is both far and crowded: 15 m with six units qualifies, but
    /// 15 m with four or 10 m with six does not.
    /// </summary>
    [Theory]
    // style, camera distance from the composition centre, units framed, strength, steady overview
    [InlineData(3, 10f, 2, 1f, false)]
    [InlineData(1, 10f, 2, 0.65f, false)]
    [InlineData(2, 10f, 2, 0.65f, false)]
    [InlineData(0, 15f, 6, 0.35f, false)]
    [InlineData(4, 15f, 6, 0.25f, true)]
    [InlineData(4, 15f, 4, 0.35f, false)]
    [InlineData(4, 10f, 6, 0.35f, false)]
    public void TheSwayStrengthFollowsTheStyleAndAWideViewOfAGroupHoldsSteadier(int style, float distance, int units, float strength, bool stable)
    {
        var centre = new Vector3(0f, 1f, 20f);
        var subject = Unit("Subject", centre);
        var opponent = Unit("Opponent", centre + new Vector3(1f, 0f, 0f));
        // Starts at 2 because the subject and the opponent already count as the first two of the
        // group.
        for (int i = 2; i < units; i++)
        {
            director.ObserveActorForShot(Unit("Observed", centre + new Vector3(-1.5f + i * 0.5f, 0f, 0.5f)));
        }
        // Out of the frame, and too far from the action: not part of the group.
        director.ObserveActorForShot(Unit("Behind", centre - new Vector3(0f, 0f, distance + 5f)));
        // This one is straight ahead of the camera, so its 30 m from the centre is what keeps it
        // out of the group; Behind stands 5 m behind the camera.
        director.ObserveActorForShot(Unit("Far", centre + new Vector3(0f, 0f, 30f)));
        var option = new Shot
        {
            style = style,
            subject = subject,
            opponent = opponent,
            subjectId = 5,
            compositionStart = centre,
            position = centre - new Vector3(0f, 0f, distance),
            rotation = Quaternion.Identity,
        };

        director.ConfigureHandheld(ref option);

        Assert.Equal(units, option.groupSize);
        Assert.Equal(strength, option.handheldStrength);
        Assert.Equal(stable, option.stableOverview);
        Assert.True(option.handheldConfigured);
        Assert.Equal((5 & 1023) * 0.017f, option.handheldPhase, 5);
    }

    [Fact]
    public void TheSwayPhaseComesFromTheSubjectAndTheShotSequence()
    {
        director.shotSequence = 3;
        var option = new Shot { style = 1, subjectId = 5000 };

        director.ConfigureHandheld(ref option);

        // The low ten bits of 5000 are 904, and 904 ^ 381 = 757, so the phase is 757 x 0.017 =
        // 12.869. The mask keeps it between 0 and 1023 x 0.017 = 17.391.
        Assert.Equal(((5000 ^ (3 * 127)) & 1023) * 0.017f, option.handheldPhase, 5);
        // The shot carries a subject id but no subject, so there is no group to count.
        Assert.Equal(0, option.groupSize);
    }

    // A General shot of a body: no subject has to stay framed, so only the world decides the retreat.
    private void BodyShot()
    {
        director.shot = new Shot
        {
            valid = true,
            style = 1,
            currentFov = Lens,
            primaryBody = true,
            rotation = Quaternion.Identity,
            compositionStart = new Vector3(0f, 0f, 6f),
        };
    }

    /// <summary>
    /// Names no subject or opponent, so a covering unit is a stranger to the shot.
    /// </summary>
    private static Shot GeneralShot() => new() { valid = true, family = ShotFamily.General };

    private static Transform UnitRoot(string name, Vector3 position)
    {
        var root = new SceneObject(name);
        // The pebbles of the saturation test have no Health and are not counted as owners; each
        // unit root here has one.
        root.AddComponent<Health>();
        root.Transform.Position = position;
        return root.Transform;
    }

    // A unit whose body is a thin box whose near face covers the viewport rectangle from the origin.
    private static Transform CoveringUnit(string name, float minX, float maxX, float minY, float maxY, float depth = 1f)
    {
        var root = UnitRoot(name, new Vector3(0f, 0f, 40f));
        CoveringBox(root, minX, maxX, minY, maxY, depth);
        return root;
    }

    /// <summary>
    /// Places a box so that its near face fills the rectangle, since the near face looks largest
    /// from the origin. At a depth of 1 that face is at 0.99 m, where the frame is about 2.03 m by
    /// 1.14 m; the rectangle 0.2..0.8 both ways becomes a box of about 1.22 m by 0.69 m on the
    /// axis.
    /// </summary>
    private static void CoveringBox(Transform unit, float minX, float maxX, float minY, float maxY, float depth = 1f)
    {
        const float thickness = 0.02f;
        float near = depth - thickness * 0.5f;
        float t = MathF.Tan(Lens * 0.5f * MathF.PI / 180f);
        float width = Aspect * 2f * t * near;
        float height = 2f * t * near;
        var body = new SceneObject("Body") { Layer = Layers.Default };
        body.Transform.SetParent(unit);
        // A world position set after parenting, so the box stands before the lens wherever the
        // unit's root is. Subtracting 0.5 makes the middle of the viewport x = 0 and y = 0.
        body.Transform.Position = new Vector3(((minX + maxX) * 0.5f - 0.5f) * width, ((minY + maxY) * 0.5f - 0.5f) * height, depth);
        body.AddComponent<BoxCollider>().Size = new Vector3((maxX - minX) * width, (maxY - minY) * height, thickness);
    }
}
