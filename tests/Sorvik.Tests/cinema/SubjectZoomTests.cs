/*
 * Tries the director's subject zoom directly against a hand-filled shot, without running the
 * engine's frame loop. The constructor builds a shot that already meets the conditions for
 * starting, and a test then spoils one of them or lets the zoom begin. Begin asks for the start
 * from a fixed pose at a given shot age, AdvanceSubjectZoom moves a started zoom to a later age,
 * and the results are read back from director.shot and the view camera. ReadsAt asks the same
 * readability check about a single lens, and FindEdgeOffset uses it to search for a position where
 * two lenses disagree.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The subject zoom of an ordinary shot: when it starts, the lenses it narrows through and when it stops. The camera
/// stands at the origin looking down +z at a 1 m unit standing 6 m away, a shot that reads at every lens involved
/// unless a case moves the unit or raises a wall.
/// </summary>
public sealed class SubjectZoomTests : DirectorTestScene
{

    private readonly TargetPoint subject;
    /// <summary>
    /// Separate scene objects, not children of the subject, so moving the unit means moving these
    /// two as well; PlaceSubject keeps the three together.
    /// </summary>
    private readonly Transform head, hips;

    public SubjectZoomTests()
    {
        // Settings come first, then the unit, then the shot, because the shot stores the unit's id
        // and its head and hips.
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
        var cameraObject = new SceneObject("View");
        director.viewCamera = cameraObject.AddComponent<Camera>();
        // A fixed aspect keeps the frame's edges in one place, which the tests near the edge
        // depend on.
        director.viewCamera.AspectOverride = 16f / 9f;

        subject = Unit("Subject", new Vector3(0f, -0.2f, 6f));
        head = new SceneObject("Head").Transform;
        hips = new SceneObject("Hips").Transform;
        PlaceSubject(0f);
        // A shot with nothing against a zoom: a general family, an event latched now for this very
        // subject, and a full second settled and readable. A test that changes one field can
        // therefore blame a refusal on that field.
        director.shot = new Shot
        {
            valid = true,
            subject = subject,
            subjectId = subject.InstanceId,
            style = 1,
            family = ShotFamily.General,
            rotation = Quaternion.Identity,
            primaryAnatomy = new ActorAnatomy { target = subject, head = head, hips = hips },
            zoomDecisionAllowed = true,
            zoomSettledSeconds = 1f,
            readableSeconds = 1f,
            consecutiveReadableSeconds = 1f,
            zoomPending = true,
            zoomEventAt = Time.UnscaledTime,
            zoomSubjectId = subject.InstanceId,
            currentFov = 60f,
        };
        // The last reading counts as well as the accumulated seconds; "last reading failed" below
        // turns only this off.
        director.lastShotReadable = true;
    }

    // The unit with its hips 0.2 m below and its head 0.8 m above the lens axis, x metres to the side.
    private void PlaceSubject(float x)
    {
        subject.Transform.Position = new Vector3(x, -0.2f, 6f);
        head.Position = new Vector3(x, 0.8f, 6f);
        hips.Position = new Vector3(x, -0.2f, 6f);
    }

    /// <summary>
    /// The pose is handed in, so a start does not depend on where the view camera stands. The
    /// default age of 0.5 s is young enough for a zoom to be allowed.
    /// </summary>
    private bool Begin(float age = 0.5f) => director.TryBeginSubjectZoomFromPose(age, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Besides returning the answer, the check leaves its reason in
    /// director.lastReadabilityFailure, which some tests read or guard.
    /// </summary>
    private bool ReadsAt(float lens) => director.IsShotReadableWithLens(Vector3.Zero, Quaternion.Identity, lens);

    /// <summary>
    /// Magnification goes by the tangent of half the lens: tan 30° / tan 26.25° is about 1.17,
    /// which takes 60 to 52.5, and 38 to 32.8 by the same ratio. From 34 that would give 29.3, so
    /// 30 is used. From 31 only one degree is left above the limit, so nothing starts, yet the
    /// attempt is still spent.
    /// </summary>
    [Theory]
    [InlineData(60f, 52.5f)]
    [InlineData(38f, 32.8f)]
    [InlineData(34f, 30f)]  // 29.3 would be narrower than the narrowest zoom lens
    [InlineData(31f, 0f)]   // a degree of zoom is not worth it
    [InlineData(25f, 0f)]
    public void A_zoom_magnifies_the_lens_by_a_sixth_but_never_below_thirty_degrees(float lens, float to)
    {
        director.shot.currentFov = lens;
        // Called for its side effect: the failure text must say "none", or a refusal below could
        // come from readability and not from the lens limits.
        ReadsAt(lens);
        Assert.Equal("none", director.lastReadabilityFailure);

        bool started = Begin();

        Assert.Equal(to > 0f, started);
        Assert.Equal(to > 0f, director.shot.zoomActive);
        Assert.True(director.shot.zoomAttempted);
        Assert.False(director.shot.zoomPending);
        // Starting only records the plan; the lens itself does not move until the zoom is
        // advanced.
        Assert.Equal(lens, director.shot.currentFov);
        if (started)
        {
            Assert.Equal(to, director.shot.zoomToFov, 0.05f);
            Assert.Equal(lens, director.shot.zoomFromFov);
            Assert.Equal(1.65f, director.shot.zoomDuration);
            Assert.Equal(0.5f, director.shot.zoomStartedAge);
        }
        Assert.Equal(started ? 1 : 0, director.subjectZoomsBegun);
        // A shot zooms at most once.
        director.shot.zoomActive = false;
        // With zoomActive cleared, what still refuses the second call is the spent attempt and not
        // a zoom in progress.
        Assert.False(Begin());
    }

    [Theory]
    [InlineData(1.9f, 2.1f, true)]   // the shot is past the age of zooms
    [InlineData(0.2f, 1.8f, true)]   // the event waited more than 1.5 s
    [InlineData(0.6f, 1.9f, false)]
    public void A_latched_event_that_waits_too_long_expires_and_spends_the_shots_zoom(float latchedAt, float age, bool expired)
    {
        // Backdates the event by the time it has waited: 0.2 s in the first case, 1.6 s in the
        // second and 1.3 s in the third. The first therefore expires by the shot's age alone, the
        // second by its wait alone.
        director.shot.zoomEventAt = Time.UnscaledTime - (age - latchedAt);
        director.shot.zoomDecisionAllowed = false; // the zoom may not be decided yet

        // Expiry is judged even while a decision is not allowed. A fresh event is refused too, but
        // stays pending with the attempt unspent.
        Assert.False(Begin(age));
        Assert.Equal(expired, director.shot.zoomAttempted);
        Assert.Equal(!expired, director.shot.zoomPending);

        director.shot.zoomDecisionAllowed = true;
        // Permission now rescues only the event that was still pending; an expired one cannot come
        // back.
        Assert.Equal(!expired, Begin(age));
    }

    [Theory]
    [InlineData("reframing")]
    [InlineData("stable overview")]
    [InlineData("repairing")]
    [InlineData("aftermath")]
    [InlineData("camera retreating")]
    [InlineData("foreground coverage 0.3")]
    [InlineData("retreat under way")]
    [InlineData("settled 0.19 s")]
    [InlineData("read 0.34 s")]
    [InlineData("last reading failed")]
    [InlineData("camera recovery")]
    [InlineData("selection pending")]
    [InlineData("unresolved death")]
    [InlineData("another intent pending")]
    [InlineData("family shot")]
    [InlineData("no event")]
    public void No_zoom_starts_unless_the_shot_is_calm_proven_readable_and_its_own(string situation)
    {
        // A reference to the director's own field, so the assignments below change the shot that
        // Begin examines.
        ref var s = ref director.shot;
        switch (situation)
        {
            case "reframing": s.reframing = true; break;
            case "stable overview": s.stableOverview = true; break;
            case "repairing": s.repairActive = true; break;
            case "aftermath": s.aftermath = true; break;
            case "camera retreating": s.retreatVelocity = 0.02f; break;
            case "foreground coverage 0.3": s.foregroundCoverage = 0.3f; break;
            // The camera still has 0.1 m to go, which counts as a retreat even with no velocity
            // set.
            case "retreat under way": s.retreatTarget = 0.5f; s.retreatDistance = 0.4f; break;
            case "settled 0.19 s": s.zoomSettledSeconds = 0.19f; break;
            case "read 0.34 s": s.readableSeconds = 0.34f; break;
            case "last reading failed": director.lastShotReadable = false; break;
            case "camera recovery": director.cameraRecoveryRequested = true; break;
            case "selection pending": director.pendingDirectorSelection = true; break;
            case "unresolved death": director.storyImpact = new Impact { lethal = true, sequence = 1 }; break;
            case "another intent pending":
                director.narrative.hasPendingIntent = true;
                // One past the shot's own intent, so the pending intent is sure to differ from the
                // current one.
                director.narrative.pendingIntent = (CoverageIntent)((int)s.intent + 1);
                break;
            case "family shot": s.family = ShotFamily.ShoulderAim; break;
            case "no event": s.zoomPending = false; break;
        }

        Assert.False(Begin());
        Assert.False(director.shot.zoomActive);
        Assert.Equal(60f, director.shot.currentFov);
    }

    [Fact]
    public void A_zoom_whose_halfway_lens_does_not_read_is_refused_whole()
    {
        // Far enough aside that the unit reads at a quarter of the zoom but leaves the frame by half of it.
        float quarter = 60f + (52.5f - 60f) * 0.25f, half = 60f + (52.5f - 60f) * 0.5f;
        // The lenses are 58.125 at a quarter and 56.25 at half of the way from 60 to 52.5.
        // Checking only the start of the zoom would accept this position.
        float x = FindEdgeOffset(quarter, half);
        PlaceSubject(x);
        Assert.True(ReadsAt(60f) && ReadsAt(quarter));
        Assert.False(ReadsAt(half));
        // A marker written after the ReadsAt calls, which overwrite this text. Finding it intact
        // below shows that trying out future lenses leaves the shot's own last reason alone.
        director.lastReadabilityFailure = "earlier";

        Assert.False(Begin());

        Assert.True(director.shot.zoomAttempted);
        Assert.False(director.shot.zoomActive);
        Assert.Equal(60f, director.shot.currentFov);
        Assert.Equal("earlier", director.lastReadabilityFailure);
        Assert.Equal(0, director.subjectZoomsBegun);
    }

    [Fact]
    public void A_running_zoom_narrows_evenly_in_magnification_and_ends_exactly_on_its_last_lens()
    {
        Assert.True(Begin(0.5f));
        float previous = 60f;
        float halfway = 0f;
        for (int frame = 0; frame <= 100; frame++)
        {
            // Ages run from 0.5 to 2.15, the start plus the full 1.65 s; frame 50 falls on 1.325,
            // exactly half of the time.
            float age = 0.5f + frame * (1.65f / 100f);
            director.AdvanceSubjectZoom(age, Vector3.Zero, Quaternion.Identity);
            float lens = director.shot.currentFov;
            Assert.True(lens <= previous + 1e-4f);
            Assert.Equal(lens, director.viewCamera!.FieldOfView, 3);
            previous = lens;
            if (frame == 50)
            {
                halfway = lens;
            }
            // The zoom stays active up to the last frame and closes itself on it, without another
            // call.
            Assert.Equal(frame < 100, director.shot.zoomActive);
        }

        Assert.Equal(director.shot.zoomToFov, director.shot.currentFov);
        // Halfway in time the magnification is halfway (geometrically) between the two lenses.
        float Tan(float degrees) => MathF.Tan(degrees * MathF.PI / 360f);
        // For 60 and about 52.5 the tangent should be near 0.534, a lens of about 56.2. Moving
        // evenly in degrees would give about 0.535, which four decimals tell apart.
        Assert.Equal(MathF.Sqrt(Tan(60f) * Tan(director.shot.zoomToFov)), Tan(halfway), 4);
    }

    [Fact]
    public void A_frame_that_stops_reading_ends_the_zoom_on_the_last_lens_that_read()
    {
        Assert.True(Begin(0.5f));
        director.AdvanceSubjectZoom(1.3f, Vector3.Zero, Quaternion.Identity);
        float lastReadable = director.shot.currentFov;
        // At 0.8 s of 1.65 the zoom must have moved and still be running, or the wall below would
        // prove nothing.
        Assert.True(lastReadable < 60f && director.shot.zoomActive);

        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        wall.Transform.Position = new Vector3(0f, 0.3f, 2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 0.2f);
        // The wall stands between the camera at z = 0 and the unit at z = 6; the sync lets physics
        // queries see it before the next advance.
        Physics.SyncTransforms();
        director.AdvanceSubjectZoom(1.4f, Vector3.Zero, Quaternion.Identity);

        Assert.False(director.shot.zoomActive);
        Assert.Equal(lastReadable, director.shot.currentFov);
        // A later advance must neither resume the zoom nor return to the starting lens.
        director.AdvanceSubjectZoom(1.5f, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(lastReadable, director.shot.currentFov);
    }

    [Theory]
    [InlineData("another subject")]
    [InlineData("subject died")]
    [InlineData("repair began")]
    [InlineData("camera retreats")]
    [InlineData("death awaits its outcome")]
    public void A_zoom_stops_where_it_is_when_its_shot_changes_under_it(string change)
    {
        Assert.True(Begin(0.5f));
        director.AdvanceSubjectZoom(1.0f, Vector3.Zero, Quaternion.Identity);
        float lens = director.shot.currentFov;
        switch (change)
        {
            // The shot's id no longer matches the subject the zoom was begun for, although the
            // unit itself is unchanged.
            case "another subject": director.shot.subjectId++; break;
            case "subject died": subject.Enabled = false; break;
            case "repair began": director.shot.repairActive = true; break;
            // Negative here and positive in the start test: movement in either direction rules out
            // a zoom.
            case "camera retreats": director.shot.retreatVelocity = -0.5f; break;
            case "death awaits its outcome": director.storyImpact = new Impact { lethal = true, sequence = 2 }; break;
        }

        director.AdvanceSubjectZoom(1.2f, Vector3.Zero, Quaternion.Identity);

        Assert.False(director.shot.zoomActive);
        // The lens stays where the last good advance left it, with no jump to either end of the
        // zoom.
        Assert.Equal(lens, director.shot.currentFov);
    }

    [Fact]
    public void Without_a_free_camera_no_zoom_starts_from_its_pose()
    {
        // The setup allows a zoom in other respects, so this overload refuses for want of a pose.
        // It does so without spending the attempt, leaving the shot its zoom.
        Assert.False(director.TryBeginSubjectZoom(0.5f));
        Assert.False(director.shot.zoomAttempted);
    }

    // The sideways offset at which the unit still reads through the wider lens but no longer through the narrower.
    private float FindEdgeOffset(float wider, float narrower)
    {
        // Bisection: low is an offset that reads and high one that does not, assuming the unit
        // reads at 0 and is out of frame 10 m aside. Forty halvings shrink the gap to the limit of
        // a float.
        float low = 0f, high = 10f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (low + high) * 0.5f;
            PlaceSubject(mid);
            if (ReadsAt(narrower))
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        // Between the two edges: just past where the narrower lens stops reading.
        float x = high + 0.01f;
        // The unit is left standing at the returned offset. The centimetre added makes the
        // narrower lens fail clearly, and the check that follows confirms that the wider one still
        // reads.
        PlaceSubject(x);
        Assert.True(ReadsAt(wider));
        return x;
    }
}
