/*
 * Checks the director's camera geometry by calling its methods with poses whose answers can be
 * worked out by hand. Composed rotations are judged by projecting the action back through them, so
 * those cases rely on the projection tests holding. The anchor and shot-point tests depend on the
 * `shot` and `shotImpact` state they fill in before each call. xUnit builds a new instance for
 * each case, and disposal resets the engine state afterwards.
 */
using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>Projection through a camera pose, composing a rotation onto a viewport point, precise angles and shot points.</summary>
public sealed class CompositionTests : IDisposable
{
    private readonly PerceptionRig rig = new();
    private readonly CinematicDirector director;

    public CompositionTests()
    {
        var o = new SceneObject("Director");
        // Switched off before the component is added, so the director joins an inactive object and
        // the tests call its methods themselves.
        o.SetActive(false);
        director = o.AddComponent<CinematicDirector>();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The limit is inclusive: 1.5 metres projects, 1.4 does not, and neither does a point behind
    /// the camera. A refused point reports a zero viewport.
    /// </summary>
    [Theory]
    [InlineData(1.4f, false)]
    [InlineData(1.5f, true)]
    [InlineData(-5f, false)]
    public void APointProjectsOnlyFromOneAndAHalfMetresAhead(float ahead, bool projects)
    {
        var position = new Vector3(3f, 1f, -2f);
        var rotation = CameraMath.Euler(0f, 90f, 0f);
        // Taken from the same rotation, so the point lies on the view axis and must land at the
        // centre of the frame.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        bool ok = director.TryProject(position + forward * ahead, position, rotation, 50f, out var viewport);

        Assert.Equal(projects, ok);
        Assert.Equal(projects ? new Vector2(0.5f, 0.5f) : Vector2.Zero, viewport);
    }

    [Fact]
    public void ProjectionUsesTheLensAndTheWideAspectWithoutACamera()
    {
        // 10 m ahead through a 60-degree lens the frame is 2 x 10 x tan 30 high and 16:9 as wide.
        float h = 20f * MathF.Tan(MathF.PI / 6f);
        // A quarter of the frame off centre each way: h is about 11.55, so the point is about
        // (5.13, 2.89, 10) and lands at 0.5 + 0.25 = 0.75 on both axes.
        var point = new Vector3(h * 1.7777778f * 0.25f, h * 0.25f, 10f);

        Assert.True(director.TryProject(point, Vector3.Zero, Quaternion.Identity, 60f, out var viewport));
        Assert.Equal(0.75f, viewport.X, 4);
        Assert.Equal(0.75f, viewport.Y, 4);

        // No lens given and no camera: 60 degrees.
        Assert.True(director.TryProject(point, Vector3.Zero, Quaternion.Identity, 0f, out var fallback));
        Assert.Equal(viewport, fallback);
    }

    [Theory]
    [InlineData(0.5f, 0.55f, 50f)]
    [InlineData(0.3f, 0.7f, 38f)]
    [InlineData(0.8f, 0.2f, 60f)]
    public void AComposedRotationPutsTheActionAtTheWantedViewportPoint(float x, float y, float lens)
    {
        var position = new Vector3(2f, 1.6f, -3f);
        var action = new Vector3(-4f, 1.1f, 6f);

        var rotation = director.ComposeRotation(position, action, new Vector2(x, y), lens);

        Assert.True(director.TryProject(action, position, rotation, lens, out var viewport));
        Assert.Equal(x, viewport.X, 2);
        Assert.Equal(y, viewport.Y, 2);
        // World up stays up: no roll.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, rotation).Y, 4);
    }

    [Fact]
    public void ComposingTowardsAPointThreeCentimetresAwayGivesTheIdentity()
    {
        var position = new Vector3(1f, 2f, 3f);
        Assert.Equal(Quaternion.Identity, director.ComposeRotation(position, position + new Vector3(0.03f, 0f, 0f), new Vector2(0.5f, 0.55f), 50f));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(170f)]
    public void ThePreciseAngleMeasuresEvenTinyTurns(float degrees)
    {
        var from = CameraMath.Euler(10f, 40f, 0f);
        // At 0.05 degrees the cosine of the half angle is only about 1e-7 below one, close to the
        // finest step a float has there, so an arc cosine of the quaternions' dot product could
        // not meet this tolerance.
        var to = from * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), degrees * MathF.PI / 180f);

        Assert.Equal(degrees, CinematicDirector.PreciseCameraAngle(from, to), 2);
        Assert.Equal(degrees, CinematicDirector.PreciseCameraAngle(to, from), 2);
    }

    [Fact]
    public void TheLivingAnchorSitsBetweenHipsAndHeadAndLowerInWideStyles()
    {
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, new[] { Team.Team2 });
        var fallback = new Vector3(7f, 7f, 7f);
        // With no anatomy in the shot yet, the fallback comes back unchanged.
        Assert.Equal(fallback, director.LivingCompositionAnchor(unit.selfTarget, 1, fallback));

        var hips = new SceneObject("Hips").Transform;
        hips.Position = new Vector3(0f, 1f, 0f);
        var head = new SceneObject("Head").Transform;
        head.Position = new Vector3(0f, 2f, 0f);
        director.shot.primaryAnatomy = new ActorAnatomy { target = unit.selfTarget, hips = hips, head = head };

        // Hips at 1 and head at 2 leave a gap of one metre, so the decimals read as the share of
        // the way up: 0.52 in style 1, 0.36 in styles 0 and 4.
        Assert.Equal(1.52f, director.LivingCompositionAnchor(unit.selfTarget, 1, fallback).Y, 4);
        Assert.Equal(1.36f, director.LivingCompositionAnchor(unit.selfTarget, 0, fallback).Y, 4);
        Assert.Equal(1.36f, director.LivingCompositionAnchor(unit.selfTarget, 4, fallback).Y, 4);
    }

    [Fact]
    public void AShotPointIsTheBodyBoxForABodyAndTheChestOtherwise()
    {
        var unit = rig.Unit("Unit", new Vector3(4f, 0f, 0f), Team.Team1, new[] { Team.Team2 });
        director.shot.subject = unit.selfTarget;
        // Each possible source gets its own position, so the result shows which one was used. The
        // primary start must not appear while the subject has a live target.
        director.shot.primaryStart = new Vector3(-1f, -1f, -1f);
        director.shot.secondaryStart = new Vector3(5f, 5f, 5f);
        director.shotImpact.bodyBounds = new Sorvik.Engine.Physics.Bounds(new Vector3(8f, 0.2f, 1f), Vector3.One);

        Assert.Equal(unit.selfTarget!.target!.Position, director.CurrentShotPoint(true));
        Assert.Equal(new Vector3(5f, 5f, 5f), director.CurrentShotPoint(false));

        director.shot.primaryBody = true;
        Assert.Equal(new Vector3(8f, 0.2f, 1f), director.CurrentShotPoint(true));
    }
}
