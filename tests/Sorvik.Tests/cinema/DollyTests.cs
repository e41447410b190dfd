using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Whether a shot's camera may travel with its subject, the plan of an ordinary shot, and the world box its frame
/// keeps. Units are bare target points; their measured motion is set on the story's participant record or walked
/// by hand through the director's motion observation.
/// </summary>
public sealed class DollyTests : DirectorTestScene
{
    private readonly TargetPoint walker = Unit("Walker", Vector3.Zero);

    [Theory]
    [InlineData(0.7f, 0.9f, 5, false, "subject-settled")]
    [InlineData(7f, 0.9f, 5, false, "speed-outside-envelope")]
    [InlineData(2f, 0.5f, 5, false, "motion-uncertain")]
    [InlineData(2f, 0.9f, 1, false, "motion-unobserved")]
    [InlineData(2f, 0.9f, 5, true, "aftermath-held")]
    [InlineData(2f, 0.6f, 5, false, "eligible")]
    public void ASubjectTravelsOnlyAtATrustedWalkingSpeed(float speed, float confidence, int samples, bool lethal, string expected)
    {
        Walk(speed, confidence, samples);
        var candidate = new Candidate { subject = walker, role = CoverageRole.Shooter, lethalImpact = lethal };

        bool travels = director.TryTravelVelocityReason(candidate, out var velocity, out string reason);

        Assert.Equal(expected, reason);
        Assert.Equal(expected == "eligible", travels);
        Assert.Equal(new Vector3(speed * 0.6f, 0f, speed * 0.8f), velocity);
    }

    [Fact]
    public void APausedGameNeverTravels()
    {
        Walk(2f, 0.9f, 5);
        Time.TimeScale = 0f;

        Assert.False(director.TryTravelVelocityReason(new Candidate { subject = walker }, out _, out string reason));
        Assert.Equal("paused", reason);
    }

    [Fact]
    public void APairTravelsOnlyWhenBothWalkTheSameWay()
    {
        Walk(2f, 0.9f, 5);
        var other = Unit("Other", new Vector3(3f, 0f, 0f));
        director.narrative.b = new Participant
        {
            anatomy = new ActorAnatomy { target = other },
            velocity = new Vector3(-1.2f, 0f, -1.6f),
            velocityConfidence = 0.9f,
            velocitySamples = 5,
        };
        var pair = new Candidate { subject = walker, opponent = other, role = CoverageRole.Pair };

        Assert.False(director.TryTravelVelocityReason(pair, out _, out string reason));
        Assert.Equal("pair-not-translating-together", reason);

        director.narrative.b.velocity = new Vector3(1f, 0f, 1.8f);
        Assert.True(director.TryTravelVelocityReason(pair, out var velocity, out reason));
        Assert.Equal("eligible", reason);
        Assert.True(Vector3.Distance(new Vector3(1.1f, 0f, 1.7f), velocity) < 1e-5f, $"{velocity}");
    }

    [Theory]
    [InlineData(0.2f, 0f, true, "eligible")]
    [InlineData(0.1f, 0f, false, "raw-motion-decelerating")]
    [InlineData(0.05f, 0f, false, "raw-motion-stopped")]
    [InlineData(0f, 0.2f, false, "raw-motion-turned")]
    public void TheLatestRawMeasurementCanVetoTravel(float lastX, float lastZ, bool supports, string expected)
    {
        // Walked along x at 2 m/s, then the last interval of 0.1 s as given.
        for (int i = 0; i < 4; i++)
        {
            Sample(i * 0.1f, new Vector3(0.2f * i, 0f, 0f));
        }
        Sample(0.4f, new Vector3(0.6f + lastX, 0f, lastZ));

        bool ok = director.RawMotionSupportsTravel(walker, new Vector3(2f, 0f, 0f), 0.8f, out float rawSpeed, out bool known, out string reason);

        Assert.Equal((supports, expected), (ok, reason));
        Assert.True(known);
        Assert.Equal(new Vector2(lastX, lastZ).Length() * 10f, rawSpeed, 3);
    }

    [Fact]
    public void NoRawMeasurementDoesNotVetoTravel()
    {
        bool ok = director.RawMotionSupportsTravel(walker, new Vector3(2f, 0f, 0f), 0.8f, out float rawSpeed, out bool known, out string reason);

        Assert.True(ok);
        Assert.Equal((0f, false, "raw-unobserved"), (rawSpeed, known, reason));
    }

    [Fact]
    public void AnOrdinaryShotKeepsAPlantedOperatorWhateverItsSubjectDoes()
    {
        Walk(2f, 0.9f, 5);
        var option = new Shot { family = ShotFamily.General, style = 1, movement = CameraMovement.Travel, dolly = true, followPlanned = true };

        director.TryPlanDolly(new Candidate { subject = walker, role = CoverageRole.Shooter }, Vector3.Zero, Vector3.Zero, ref option);

        Assert.Equal("planted-operator", option.movePlanReason);
        Assert.Equal((CameraMovement.Hold, false, false, true), (option.movement, option.dolly, option.followPlanned, option.earlyTravelAttempted));
        Assert.Equal(2f, option.moveObservedSpeed, 4);
        Assert.Equal((0.9f, 5, "participant"), (option.moveObservedConfidence, option.moveObservedSamples, option.moveMotionSource));
        Assert.False(option.moveRawKnown);
    }

    [Fact]
    public void ABodysEnvelopeIsItsRecordedBoxPaddedOnlyWithAHorizon()
    {
        director.storyImpact = new Impact
        {
            sequence = 3,
            lethal = true,
            bodyBounds = new Bounds(new Vector3(2f, 0.3f, 5f), new Vector3(1.8f, 0.6f, 0.8f)),
        };
        var body = new Candidate { subject = walker, role = CoverageRole.BodySingle, primaryBody = true, impactSequence = 3 };

        var still = director.BuildShotEnvelope(body, 1, Vector3.Zero, Vector3.Zero, 0f, out var center, out float confidence);
        AssertBox(director.storyImpact.bodyBounds, still);
        Assert.True(Vector3.Distance(new Vector3(2f, 0.3f, 5f), center) < 1e-5f, $"{center}");
        Assert.Equal(0f, confidence);

        // With a horizon an untrusted motion (a body has none) pads each side by at least 0.29 m and the height by
        // 0.06 m (the action points may grow it further).
        var padded = director.BuildShotEnvelope(body, 1, Vector3.Zero, Vector3.Zero, 1.5f, out _, out _);
        var margin = new Vector3(0.29f, 0.06f, 0.29f) - new Vector3(1e-5f);
        Assert.True(Vector3.Min(padded.Min, still.Min - margin) == padded.Min, $"{padded.Min}");
        Assert.True(Vector3.Max(padded.Max, still.Max + margin) == padded.Max, $"{padded.Max}");
    }

    [Fact]
    public void ABodyWithoutARecordedImpactIsASmallBoxAtItsPoint()
    {
        // A recorded shot impact of another sequence is not this candidate's: the unrecorded story impact is used.
        director.shotImpact = new Impact { sequence = 9, bodyBounds = new Bounds(new Vector3(50f, 0f, 0f), Vector3.One) };
        var body = new Candidate { subject = walker, role = CoverageRole.BodySingle, primaryBody = true, impactSequence = 4 };
        var at = new Vector3(1f, 0.2f, -2f);

        var envelope = director.BuildShotEnvelope(body, 3, at, Vector3.Zero, 0f, out var center, out _);

        AssertBox(new Bounds(at, new Vector3(0.65f)), envelope);
        Assert.True(Vector3.Distance(at, center) < 1e-5f, $"{center}");
    }

    [Fact]
    public void HandsGrowTheBoxWhereTheyAreAndWhereTheyWillBe()
    {
        var left = new SceneObject("LeftHand").Transform;
        left.Position = new Vector3(-1f, 1f, 0f);
        var anatomy = new ActorAnatomy { leftHand = left };
        var box = new Bounds(Vector3.Zero, Vector3.One);

        CinematicDirector.EncapsulateHands(ref box, anatomy, new Vector3(0f, 0f, 2f));

        Assert.Equal(new Vector3(-1f, -0.5f, -0.5f), box.Min);
        Assert.Equal(new Vector3(0.5f, 1f, 2f), box.Max);
    }

    [Fact]
    public void ARejectedPathOffersNoStopPointAndAsksForACameraRecovery()
    {
        director.nextCandidateRefresh = 12f;
        var position = new Vector3(1f, 2f, 3f);

        Assert.False(director.StopRejectedCameraPath(ref position, "path-sweep"));

        Assert.True(director.cameraRecoveryRequested);
        Assert.Equal(0f, director.nextCandidateRefresh);
        Assert.Equal(new Vector3(1f, 2f, 3f), position);
    }

    private static void AssertBox(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-5f && Vector3.Distance(expected.Max, actual.Max) < 1e-5f,
            $"expected {expected}, got {actual}");
    }

    // The walker's story record: walking at speed along (0.6, 0, 0.8).
    private void Walk(float speed, float confidence, int samples)
    {
        director.narrative.a = new Participant
        {
            anatomy = new ActorAnatomy { target = walker },
            velocity = new Vector3(0.6f, 0f, 0.8f) * speed,
            velocityConfidence = confidence,
            velocitySamples = samples,
        };
    }

    private void Sample(float now, Vector3 position)
    {
        walker.Transform.Position = position;
        director.ObserveCandidateMotion(walker, now);
    }
}
