/*
 * Drives CinematicDirector.StepLocomotionFraming one step at a time and checks when the camera's
 * look point begins, keeps and stops following a walking root. The state goes in by ref, so each
 * step continues from the last; the first step on a fresh state merely samples the root, and
 * motion counts from the second. Step supplies the same Center throughout, and Tracking supplies a
 * state that already follows. The last test goes through the director's own
 * UpdateLocomotionFraming to check which shots are refused before any stepping.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The look point following a walking subject: when it starts, what it follows, and what resets or stops it. The
/// state machine is stepped by hand with a subject walking along +x from the origin.
/// </summary>
public sealed class LocomotionFramingTests : DirectorTestScene
{
    /// <summary>
    /// The look point of the composition itself. It stays constant, so any change in state.look
    /// comes from the root or the lead.
    /// </summary>
    private static readonly Vector3 Center = new(0.5f, 1.2f, 3f);

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void TheLookPointFollowsOnlyAfterAHundredAndTwentyMillisecondsOfMotion(int movingSteps, bool follows)
    {
        var state = default(CinematicDirector.LocomotionFraming);
        var root = Vector3.Zero;
        var lead = new Vector3(0.8f, 0f, 0f);
        // This step moves nothing and gives the later ones a previous root. After it, 11 steps of
        // 0.01 s make 0.11 s of motion and 12 make 0.12 s, which reaches the threshold.
        Assert.False(Step(ref state, true, false, root, lead, 0.01f));

        bool answer = false;
        for (int i = 0; i < movingSteps; i++)
        {
            root.X += 2f * 0.01f;
            answer = Step(ref state, true, false, root, lead, 0.01f);
        }

        Assert.Equal(follows, answer);
        Assert.Equal(follows, state.tracking);
        Assert.Equal(follows, state.hasTracked);
        if (follows)
        {
            // The offset is the composition's when tracking began; the lead starts growing from zero.
            Assert.Equal(Center - root, state.anchorOffset);
            // One smoothing step at rate 8 covers 1 - exp(-0.08), about 0.077, of the way from
            // zero, so the 0.8 m lead contributes about 0.06 m.
            float k = 1f - MathF.Exp(-8f * 0.01f);
            Assert.Equal(root + state.anchorOffset + lead * k, state.look);
        }
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(13f, true)]
    [InlineData(2f, false)]
    public void ASubjectTooSlowTooFastOrWithUnprovenMotionIsNeverFollowed(float speed, bool proven)
    {
        var state = default(CinematicDirector.LocomotionFraming);
        var root = Vector3.Zero;
        // Sixty steps make a full second, far beyond the 0.12 s threshold, so a refusal cannot be
        // put down to too little time.
        for (int i = 0; i < 60; i++)
        {
            Assert.False(Step(ref state, proven, false, root, Vector3.Zero, 1f / 60f));
            root.X += speed / 60f;
        }
        Assert.False(state.hasTracked);
    }

    [Fact]
    public void ATeleportStartsTheRecordAfreshAndTheCameraUsesItsOwnFramingThatFrame()
    {
        var state = Tracking(out var root);

        // The jump is 1.5 m in a 0.1 s step, or 15 m/s. hasTracked survives it, while previousRoot
        // moves to the landing point so that the next step measures from there.
        root += new Vector3(0f, 0f, 1.5f);
        Assert.False(Step(ref state, true, false, root, Vector3.One, 0.1f));

        Assert.False(state.tracking);
        Assert.True(state.hasTracked);
        Assert.True(state.sampled);
        Assert.Equal(Center, state.look);
        Assert.Equal(root, state.previousRoot);
        Assert.Equal((Vector3.Zero, 0f, 0f), (state.lead, state.movingSeconds, state.speed));
    }

    [Fact]
    public void APauseStopsTheFollowingAndTheFirstSampleAfterItResetsTheRecord()
    {
        var state = Tracking(out var root);

        Assert.False(Step(ref state, true, true, root, Vector3.One, 0.02f));
        Assert.False(state.tracking);
        Assert.True(state.paused);
        Assert.Equal(0f, state.speed);

        // Out of the pause the unit has moved on; that first step only samples it again.
        root.X += 0.04f;
        // Taken as motion, 0.04 m in 0.02 s would be an ordinary 2 m/s. movingSeconds staying at
        // zero shows that distance covered across the pause is not counted.
        Assert.False(Step(ref state, true, false, root, Vector3.One, 0.02f));
        Assert.False(state.paused);
        Assert.False(state.tracking);
        Assert.Equal(0f, state.movingSeconds);
    }

    [Fact]
    public void TheFollowingOutlastsAStopUntilTheLeadHasFaded()
    {
        var state = Tracking(out var root);
        var lead = new Vector3(1f, 0f, 0f);
        for (int i = 0; i < 30; i++)
        {
            root.X += 0.02f;
            Assert.True(Step(ref state, true, false, root, lead, 0.01f));
        }
        Assert.True(state.lead.Length() > 0.2f);

        // Standing still: still followed at 0.35 s while the lead fades; let go once it is below 2 cm.
        float stoppedFor = 0f;
        // The step that clears tracking still returns true, because its result is asserted before
        // the loop reads the flag again; the call after the loop is the first to return false. The
        // 2 s bound ends the loop if tracking never stops.
        while (state.tracking && stoppedFor < 2f)
        {
            Assert.True(Step(ref state, true, false, root, lead, 0.01f));
            stoppedFor += 0.01f;
        }
        Assert.False(state.tracking);
        Assert.InRange(stoppedFor, 0.36f, 1f);
        Assert.Equal(root + state.anchorOffset, state.look);
        Assert.False(Step(ref state, true, false, root, lead, 0.01f));
    }

    [Theory]
    [InlineData("overhead")]
    [InlineData("body")]
    [InlineData("aftermath")]
    [InlineData("family")]
    [InlineData("no subject")]
    public void OnlyAnOrdinaryShotOfALivingSubjectIsFollowed(string shotKind)
    {
        var subject = Unit("Walker", Vector3.Zero);
        director.shot = new Shot
        {
            valid = true,
            style = shotKind == "overhead" ? 4 : 1,
            primaryBody = shotKind == "body",
            aftermath = shotKind == "aftermath",
            family = shotKind == "family" ? ShotFamily.ProfileExchange : ShotFamily.General,
            subject = shotKind == "no subject" ? null : subject,
            reframeOffset = new Vector3(1f, 2f, 3f),
        };
        // The record already follows a unit, so the refusal has to come from the shot and not from
        // missing motion.
        director.shot.locomotionFraming = Tracking(out _);
        var before = director.shot.locomotionFraming;

        Assert.False(director.UpdateLocomotionFraming(Center, Vector3.Zero, 0.02f));
        Assert.Equal(new Vector3(1f, 2f, 3f), director.shot.reframeOffset);
        Assert.Equal(before.previousRoot, director.shot.locomotionFraming.previousRoot);
    }

    // A record already following a unit that walked at 2 m/s for 0.2 s.
    private static CinematicDirector.LocomotionFraming Tracking(out Vector3 root)
    {
        var state = default(CinematicDirector.LocomotionFraming);
        root = Vector3.Zero;
        // Samples the origin; the ten steps after it bring the root to x = 0.4 with the lead
        // already growing.
        Step(ref state, true, false, root, Vector3.Zero, 0.02f);
        for (int i = 0; i < 10; i++)
        {
            root.X += 0.04f;
            Step(ref state, true, false, root, new Vector3(0.5f, 0f, 0f), 0.02f);
        }
        Assert.True(state.tracking);
        return state;
    }

    private static bool Step(ref CinematicDirector.LocomotionFraming state, bool proven, bool paused, Vector3 root, Vector3 lead, float dt) =>
        CinematicDirector.StepLocomotionFraming(ref state, proven, paused, root, Center, lead, dt);
}
