/*
 * Follows a proposed shot through the director's choices: reject it as a duplicate, glide to it as
 * a repair, hold it for a warm-up, or commit it as a cut. The constructor builds a filming camera,
 * ground, a subject and a valid current shot, and the tests then change `director.shot` or the
 * warm-up service. Repairs are checked against real colliders, so the physics state is
 * synchronised after boxes are placed and before the director queries it. Warm-ups go through
 * small `ICutPrewarm` classes that answer at once.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Player;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// What the director does with a proposed shot: the duplicate test, the in-place repair over boxes built in code
/// (ground whose top is y = 0, a thin wall), the level-of-detail warm-up a cut may wait for, and the cut itself.
/// </summary>
public sealed class CutCommitmentTests : DirectorTestScene
{
    private static readonly Vector3 Eye = new(0f, 1.6f, 0f);

    private readonly Transform camera;
    private readonly TargetPoint subject;

    public CutCommitmentTests()
    {
        camera = FilmingCamera(Eye);
        // Centred half a metre down and one metre thick, which puts the top of the ground at y =
        // 0.
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        subject = Unit("Subject", new Vector3(0f, 1f, 6f));
        // Built after the subject, because `ShotAt` copies the subject and its id into the shot.
        director.shot = ShotAt(Eye, Quaternion.Identity);
        Physics.SyncTransforms();
    }

    private Shot ShotAt(Vector3 position, Quaternion rotation) => new()
    {
        valid = true,
        subject = subject,
        subjectId = subject.InstanceId,
        style = 1,
        startedAt = Time.UnscaledTime - 2f,
        position = position,
        rotation = rotation,
    };

    /// <summary>
    /// The box is not yet known to be in place for queries on return: the caller synchronises the
    /// transforms once its boxes are set.
    /// </summary>
    private static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>
    /// The 1.3 limit itself already counts as a different composition. It works both ways: a scale
    /// of 0.7 is a change of 1 / 0.7, about 1.43 times. A changed scope overrides even a tiny
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(20f, 1.2f, false, true)]
    [InlineData(30f, 1f, false, false)]
    [InlineData(0f, 1.3f, false, false)]
    [InlineData(0f, 0.7f, false, false)]
    [InlineData(5f, 1f, true, false)]
    public void A_proposal_duplicates_the_composition_only_within_28_degrees_and_1_3_times_of_the_same_scope(
        float bearing, float scale, bool changedScope, bool duplicate)
    {
        Assert.Equal(duplicate, CinematicDirector.IsDuplicateChange(bearing, scale, changedScope));
    }

    /// <summary>
    /// The slower of move and turn sets the time: 0.2 m / 1.1 is 0.18 s but 10.8 degrees / 12 is
    /// 0.9 s, so 0.9 wins. The third row needs under 0.1 s and is raised to 0.45. An expected -1
    /// marks a refusal: 0.9 metres is too far, 13 degrees too wide.
    /// </summary>
    [Theory]
    [InlineData(0.55f, 6f, 0.5f)]
    [InlineData(0.2f, 10.8f, 0.9f)]
    [InlineData(0.05f, 1f, 0.45f)]
    [InlineData(0.9f, 0f, -1f)]
    [InlineData(0.3f, 13f, -1f)]
    public void A_repair_glides_at_1_1_metres_or_12_degrees_a_second_and_refuses_a_long_move_or_turn(
        float distance, float turn, float expectedDuration)
    {
        var proposed = ShotAt(Eye + new Vector3(distance, 0f, 0f), CameraMath.Euler(0f, turn, 0f));
        int sequence = director.shotSequence;
        float startedAt = director.shot.startedAt;

        bool repaired = director.TryContinuousRepair(proposed, "test");

        Assert.Equal(expectedDuration > 0f, repaired);
        if (repaired)
        {
            Assert.True(director.shot.repairActive);
            Assert.Equal(expectedDuration, director.shot.repairDuration, 3);
            // The shot's position already holds the goal when the glide begins, and the old one
            // lives on as the start of the path.
            Assert.Equal(Eye, director.shot.repairFromPosition);
            Assert.Equal(proposed.position, director.shot.position);
            // A repair is no cut: the shot keeps its number and its start.
            Assert.Equal(sequence, director.shotSequence);
            Assert.Equal(startedAt, director.shot.startedAt);
        }
        else
        {
            Assert.False(director.shot.repairActive);
            Assert.Equal(Eye, director.shot.position);
        }
    }

    [Fact]
    public void A_repair_through_a_thin_wall_halfway_is_refused_though_both_ends_are_clear()
    {
        var target = Eye + new Vector3(0.8f, 0f, 0f);
        var proposed = ShotAt(target, Quaternion.Identity);
        // The same move succeeds without the wall, so the later refusal can only come from the
        // wall.
        Assert.True(director.TryContinuousRepair(proposed, "clear"));

        // The first repair has moved the shot to its goal, so it is put back at the eye before the
        // second try.
        director.shot = ShotAt(Eye, Quaternion.Identity);
        // Two centimetres thick and 0.4 metres along a 0.8 metre path. The overlap checks below
        // find both ends free, so a test of the end points alone would let the camera pass
        // through.
        Box(Eye + new Vector3(0.4f, 0f, 0f), new Vector3(0.02f, 3f, 3f));
        Physics.SyncTransforms();

        Assert.False(director.HasWorldOverlap(Eye, CinematicDirector.CameraRadius));
        Assert.False(director.HasWorldOverlap(target, CinematicDirector.CameraRadius));
        Assert.False(director.TryContinuousRepair(proposed, "walled"));
        Assert.False(director.shot.repairActive);
    }

    [Fact]
    public void A_repair_takes_the_retreat_offset_out_of_its_path_so_the_retreat_goes_on_from_where_it_is()
    {
        var retreat = new Vector3(0f, 0f, -1f);
        director.shot.retreatDirection = retreat;
        director.shot.retreatDistance = 0.3f;
        var proposed = ShotAt(Eye + new Vector3(0.4f, 0f, 0f), Quaternion.Identity);

        Assert.True(director.TryContinuousRepair(proposed, "retreat"));

        Assert.Equal(0.3f, director.shot.retreatDistance);
        // The retreat is (0, 0, -0.3), so the path runs from (0, 1.6, 0.3) to (0.4, 1.6, 0.3).
        // Adding the unchanged retreat again gives the real positions; leaving it in the path
        // would count it twice.
        Assert.True(Vector3.Distance(Eye - retreat * 0.3f, director.shot.repairFromPosition) < 1e-5f);
        Assert.True(Vector3.Distance(proposed.position - retreat * 0.3f, director.shot.position) < 1e-5f);
    }

    /// <summary>A warm-up service that answers ready only when told, and notes what it was handed.</summary>
    private sealed class StandInPrewarm : ICutPrewarm
    {
        public bool ready;
        public int begun, committed;

        public int MaxDeferralFrames => 6;

        /// <summary>
        /// The first ticket is 41, easy to tell from 0, which means no ticket.
        /// </summary>
        public int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView) => ++begun + 40;

        public bool IsReady(int ticket) => ready;

        public void Commit(int ticket) => committed = ticket;

        public void Cancel(int ticket)
        {
        }
    }

    private CinematicDirector.PlannedCut FarCut() => new()
    {
        proposed = ShotAt(new Vector3(10f, 1.6f, 0f), CameraMath.Euler(0f, 90f, 0f)),
        now = Time.UnscaledTime,
        needsNewStory = true,
        recoveryReason = "none",
    };

    /// <summary>
    /// Waiting needs all three: a service that gives a ticket, a cut that is not urgent and a
    /// warm-up that is not ready. Just the first row meets them.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void A_far_cut_waits_for_its_warm_up_unless_it_is_urgent_the_warm_up_is_ready_or_none_is_available(
        bool service, bool urgent, bool ready, bool waits)
    {
        var prewarm = new StandInPrewarm { ready = ready };
        director.cutPrewarm = service ? prewarm : new NoPrewarm();
        var cut = FarCut();

        Assert.Equal(waits, director.TryDeferCutForLodPrewarm(cut, urgent));

        Assert.Equal(waits, director.pendingPrewarmCutActive);
        // The ticket is taken and kept even when the cut does not wait, so an urgent cut can still
        // hand it over.
        Assert.Equal(service ? 41 : 0, director.cutPrewarmTicket);
        if (waits)
        {
            Assert.Equal(cut.proposed.position, director.pendingPrewarmCut.proposed.position);
            Assert.Equal(Time.FrameCount, director.pendingPrewarmFrame);
        }
        // Passes the held ticket to the service and clears it, so it cannot be committed twice.
        // Without a service nothing is handed over.
        director.CommitCutLodPrewarm();
        Assert.Equal(service ? 41 : 0, prewarm.committed);
        Assert.Equal(0, director.cutPrewarmTicket);
    }

    /// <summary>A prewarm that is never available.</summary>
    private sealed class NoPrewarm : ICutPrewarm
    {
        public int MaxDeferralFrames => 6;

        /// <summary>
        /// Ticket 0 together with a ready answer means that no cut ever waits on this service.
        /// </summary>
        public int Begin(Camera? camera, Vector3 position, Quaternion rotation, float fieldOfView) => 0;

        public bool IsReady(int ticket) => true;

        public void Commit(int ticket)
        {
        }

        public void Cancel(int ticket)
        {
        }
    }

    [Fact]
    public void Outside_play_or_with_an_unusable_pose_the_level_of_detail_gives_no_ticket_and_reports_every_warm_up_ready()
    {
        Assert.Equal(0, AutomaticLOD.BeginCameraPrewarm(null, Vector3.One, Quaternion.Identity, 50f));
        // Ticket 17 was not handed out here. An unknown ticket counts as ready, so a caller
        // holding one is not kept waiting.
        Assert.True(AutomaticLOD.IsCameraPrewarmReady(17));
        Assert.Equal(0, AutomaticLOD.BeginCameraPrewarm(null, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity, 50f));
        Assert.Equal(0, AutomaticLOD.BeginCameraPrewarm(null, Vector3.One, default, 50f));
    }

    /// <summary>
    /// Recovery alone is not enough: a new story makes it a new shot in the arc, raising the count
    /// from 2 to 3. The outgoing shot's intent and its 1.7 readable seconds are then stored as the
    /// previous ones.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_cut_continues_the_reading_only_when_it_recovers_the_same_subjects_composition(
        bool recoverComposition, bool needsNewStory, bool continues)
    {
        director.shot.intent = CoverageIntent.ReadContact;
        director.shot.readableSeconds = 1.7f;
        director.narrative.shotsInArc = 2;
        director.cameraRecoveryRequested = true;
        director.frameExitRecoveryRequested = true;
        var proposed = ShotAt(Eye + new Vector3(2f, 0f, 0f), Quaternion.Identity);
        proposed.intent = CoverageIntent.ReadContact;

        director.CommitPlannedCut(new CinematicDirector.PlannedCut
        {
            proposed = proposed,
            now = Time.UnscaledTime,
            recoverComposition = recoverComposition,
            needsNewStory = needsNewStory,
            recoveryReason = "none",
        }, 0f, 0f);

        Assert.Equal(continues ? 2 : 3, director.narrative.shotsInArc);
        if (!continues)
        {
            Assert.Equal(CoverageIntent.ReadContact, director.narrative.previousIntent);
            Assert.Equal(1.7f, director.narrative.previousReadableDuration);
        }
        // Both recovery requests are cleared by any cut, continued or not, so they cannot trigger
        // another one.
        Assert.False(director.cameraRecoveryRequested);
        Assert.False(director.frameExitRecoveryRequested);
        Assert.Equal(proposed.position, camera.Position);
    }
}
