using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Whether a moving subject's envelope is about to leave the frame, and whether a small camera turn can keep it in.
/// The camera stands at the origin looking down +z (viewport x grows with world x); lenses are given explicitly.
/// </summary>
public sealed class FrameExitTests : DirectorTestScene
{
    private const float Lens = 50f;
    private const float Aspect = 1.7777778f;

    // A standing figure's box, its near face 9.7 m ahead, whose right edge sits at viewport x = rightEdge.
    private static Bounds EnvelopeWithRightEdge(float rightEdge)
    {
        float t = MathF.Tan(Lens * 0.5f * MathF.PI / 180f);
        const float nearDepth = 9.7f;
        float right = (rightEdge - 0.5f) * Aspect * 2f * t * nearDepth;
        return new Bounds(new Vector3(right - 0.3f, 0f, nearDepth + 0.3f), new Vector3(0.6f, 1.8f, 0.6f));
    }

    [Theory]
    [InlineData(2f, 0f, 0.93f, true)]    // leaves beyond 0.94 within 0.65 s
    [InlineData(0.5f, 0f, 0.93f, false)] // too slow to count as leaving
    [InlineData(-2f, 0f, 0.93f, false)]  // at the edge, but heading for the centre
    [InlineData(2f, 0f, 0.80f, false)]   // heading out, but still inside the margin 0.65 s on
    [InlineData(0f, 1f, 0.99f, false)]   // past the margin already, but running away draws it back inward
    public void ASidewaysRunnerAtTheEdgeIsAboutToLeaveOnlyWhenFastAndHeadingOut(float across, float away, float rightEdge, bool leaving)
    {
        var envelope = EnvelopeWithRightEdge(rightEdge);
        Assert.True(director.TryProjectBox(envelope, Vector3.Zero, Quaternion.Identity, Lens, out _, out var max));
        Assert.Equal(rightEdge, max.X, 3);

        bool imminent = director.IsEnvelopeExitImminent(envelope, new Vector3(across, 0f, away), Vector3.Zero, Quaternion.Identity, Lens);

        Assert.Equal(leaving, imminent);
    }

    [Fact]
    public void AFastUnitTooCloseToProjectCountsAsLeavingAndVerticalMotionDoesNot()
    {
        var close = new Bounds(new Vector3(0f, 0f, 1.2f), new Vector3(0.6f, 1.8f, 0.6f));
        Assert.True(director.IsEnvelopeExitImminent(close, new Vector3(1f, 0f, 0f), Vector3.Zero, Quaternion.Identity, Lens));

        // Only horizontal speed counts: a unit falling fast at the top edge is not running out of the frame.
        var edge = EnvelopeWithRightEdge(0.93f);
        Assert.False(director.IsEnvelopeExitImminent(edge, new Vector3(0f, -5f, 0f), Vector3.Zero, Quaternion.Identity, Lens));
    }

    [Fact]
    public void ABodyShotWithoutAPairClearsAStandingExitRequest()
    {
        director.frameExitRecoveryRequested = true;
        director.shot = default;
        director.shot.valid = true;
        director.shot.primaryBody = true;
        director.shot.subject = Unit("Body", new Vector3(0f, 0f, 8f));

        director.RequestFrameExitRecovery(Vector3.Zero, Quaternion.Identity);

        Assert.False(director.frameExitRecoveryRequested);
    }

    [Theory]
    [InlineData(0.5f, 10f, false)]  // comfortably inside: never beyond correction, however fast
    [InlineData(0.5f, -10f, false)]
    [InlineData(0.95f, 0f, false)]  // over the edge but standing: a 5.2 degree turn brings it back
    [InlineData(0.95f, 4f, true)]   // over the edge and running out: the turn cannot keep up
    public void OnlyAnEnvelopeOutsideTheComfortBoxCanBeBeyondCorrection(float rightEdge, float speed, bool beyond)
    {
        director.shot = default;
        director.shot.valid = true;
        director.shot.style = 1;
        director.shot.rotation = Quaternion.Identity;
        director.shot.angularLimit = 20f;
        director.shot.targetViewport = new Vector2(0.5f, 0.5f);
        var envelope = rightEdge == 0.5f
            ? new Bounds(new Vector3(0f, 0f, 10f), new Vector3(0.6f, 1.8f, 0.6f))
            : EnvelopeWithRightEdge(rightEdge);

        bool result = director.IsEnvelopeBeyondCorrection(envelope, new Vector3(speed, 0f, 0f), Vector3.Zero, Quaternion.Identity, 1f, Lens);

        Assert.Equal(beyond, result);
    }

    [Fact]
    public void AnEnvelopeThatDoesNotProjectIsBeyondCorrectionAndNotInFrame()
    {
        var behind = new Bounds(new Vector3(0f, 0f, 1f), new Vector3(0.6f, 1.8f, 0.6f));
        Assert.True(director.IsEnvelopeBeyondCorrection(behind, Vector3.Zero, Vector3.Zero, Quaternion.Identity, 0f, Lens));
        Assert.False(director.EnvelopeInFrame(behind, Vector3.Zero, Quaternion.Identity, Lens, 0f, 0f));

        var ahead = new Bounds(new Vector3(0f, 0f, 10f), new Vector3(0.6f, 1.8f, 0.6f));
        Assert.True(director.EnvelopeInFrame(ahead, Vector3.Zero, Quaternion.Identity, Lens, 0.07f, 0.07f));
        Assert.False(director.EnvelopeInFrame(ahead, Vector3.Zero, Quaternion.Identity, Lens, 0.49f, 0.07f));
    }
}
