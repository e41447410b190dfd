using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The semantic tests of a candidate frame: a living unit's anatomy framing, the depth pair, a body's screen size
/// and scenery crowding a close lens. The camera stands at the origin looking down +z; lenses are given explicitly.
/// </summary>
public sealed class SemanticFrameTests : DirectorTestScene
{
    private const float Aspect = 1.7777778f;

    public SemanticFrameTests()
    {
        Physics.MultiThreaded = false;
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
    }

    private static float Tan(float lens) => MathF.Tan(lens * 0.5f * MathF.PI / 180f);

    // The world point at depth z that projects at viewport (x, y) through the lens.
    private static Vector3 AtViewport(float x, float y, float z, float lens) =>
        new((x - 0.5f) * Aspect * 2f * Tan(lens) * z, (y - 0.5f) * 2f * Tan(lens) * z, z);

    // A unit of the story with a head and a hips bone 0.7 m apart, placed so that at `depth` through `lens` the
    // top of its head (head bone + 0.24 m, the close-shot allowance) projects at viewport y = headTopY.
    private TargetPoint StoryUnitWithHeadTopAt(float headTopY, float depth, float lens)
    {
        float head = (headTopY - 0.5f) * 2f * Tan(lens) * depth - 0.24f;
        var unit = Unit("Soldier", new Vector3(0f, head - 0.3f, depth));
        var headBone = new SceneObject("Head");
        headBone.Transform.Position = new Vector3(0f, head, depth);
        var hipsBone = new SceneObject("Hips");
        hipsBone.Transform.Position = new Vector3(0f, head - 0.7f, depth);
        director.narrative.a.anatomy = new ActorAnatomy { target = unit, head = headBone.Transform, hips = hipsBone.Transform };
        return unit;
    }

    [Theory]
    [InlineData(3, 0.86f, true)]   // a close shot's head may not reach above 0.84
    [InlineData(1, 0.86f, false)]  // the same frame as a medium shot passes the close-only step
    [InlineData(3, 0.80f, false)]
    public void ACloseHeadTopTooHighFailsOnCloseSize(int style, float headTopY, bool closeSizeFailure)
    {
        const float lens = 38f;
        const float depth = 3.63f;
        var unit = StoryUnitWithHeadTopAt(headTopY, depth, lens);

        bool framed = director.HasLivingActorFrameWithLens(unit, style, Vector3.Zero, Quaternion.Identity, lens, false);

        if (closeSizeFailure)
        {
            Assert.False(framed);
            Assert.Equal("close-size", director.lastAnatomyFailure);
        }
        else
        {
            // Every framing step passed; only the sight lines, tested last, may still answer.
            Assert.Contains(director.lastAnatomyFailure, new[] { "none", "anatomy-world-sight" });
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AUnitSeenFromOnePointTwoMetresFailsOnTheFrameInEveryStyle(int style)
    {
        var unit = Unit("Soldier", new Vector3(0f, 0f, 1.2f));

        Assert.False(director.HasLivingActorFrame(unit, style, Vector3.Zero, Quaternion.Identity, false));
        Assert.Equal("anatomy-frame", director.lastAnatomyFailure);

        Assert.False(director.HasLivingActorFrame(null, style, Vector3.Zero, Quaternion.Identity, false));
        Assert.Equal("missing-actor", director.lastAnatomyFailure);
    }

    [Theory]
    [InlineData(0.5f, 1.7f, true)]
    [InlineData(0.7f, 1.7f, false)]     // too far apart on screen
    [InlineData(0.5f, 3.0909f, false)]  // the near unit only 1.1 times the far one's size
    public void ANearAndAFarUnitReadAsADepthPairOnlyCloseEnoughAndClearlyLarger(float apart, float farSize, bool readable)
    {
        const float lens = 50f;
        var near = AtViewport(0.5f - apart * 0.5f, 0.5f, 4f, lens);
        var far = AtViewport(0.5f + apart * 0.5f, 0.5f, 8f, lens);

        Assert.Equal(readable, director.IsDepthPairReadable(near, far, Vector3.Zero, Quaternion.Identity, lens, 1.7f, farSize));
    }

    [Theory]
    [InlineData(0.3f, 0.15f, true)]
    [InlineData(0.09f, 0.06f, false)] // near too small
    [InlineData(0.8f, 0.4f, false)]   // near overfills
    [InlineData(0.2f, 0.05f, false)]  // far too small
    [InlineData(0.3f, 0.28f, false)]  // hardly larger
    [InlineData(0.5f, 0.12f, false)]  // more than 3.8 times
    public void MeasuredExtentsReadAsNearAndFar(float near, float far, bool readable) =>
        Assert.Equal(readable, CinematicDirector.IsProjectedSizeRatioReadable(near, far));

    [Theory]
    [InlineData(8f, 0f, true)]      // a body box 8 m ahead: in frame and large enough
    [InlineData(60f, 0f, false)]    // too small to measure
    [InlineData(8f, 5.5f, false)]   // cut by the right edge of the frame
    public void ABodyShotStandsOrFallsByItsBodyBox(float depth, float across, bool valid)
    {
        director.storyImpact.bodyBounds = new Bounds(new Vector3(across, -0.5f, depth), new Vector3(1.8f, 0.4f, 0.8f));
        var candidate = new Candidate { role = CoverageRole.BodySingle, lethalImpact = true, primaryBody = true };
        var centre = director.storyImpact.bodyBounds.Center;

        Assert.Equal(valid, director.ValidateSemanticFrame(candidate, 1, centre, centre, Vector3.Zero, Quaternion.Identity));
    }

    private static void Block(Vector3 centre)
    {
        var box = new SceneObject("Blocker") { Layer = Layers.Default };
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
    }

    [Theory]
    [InlineData(false, false, false, false)] // nothing in the way
    [InlineData(true, false, false, false)]  // one blocked ray at the bottom left is tolerated
    [InlineData(false, false, true, true)]   // the top-centre ray alone crowds the lens
    [InlineData(true, true, false, true)]    // a second blocked ray crowds it
    public void ScenerySmothersACloseLensAtTheTopCentreOrWithTwoRays(bool bottomLeft, bool bottomRight, bool topCentre, bool crowded)
    {
        const float lens = 38f;
        if (bottomLeft)
        {
            Block(AtViewport(0.22f, 0.4f, 3f, lens));
        }
        if (bottomRight)
        {
            Block(AtViewport(0.78f, 0.4f, 3f, lens));
        }
        if (topCentre)
        {
            Block(AtViewport(0.5f, 0.86f, 3f, lens));
        }
        Physics.SyncTransforms();

        Assert.Equal(crowded, director.HasCrowdedCloseForeground(Vector3.Zero, Quaternion.Identity, 10f, null));
        // Scenery beyond the focus does not crowd the lens.
        Assert.False(director.HasCrowdedCloseForeground(Vector3.Zero, Quaternion.Identity, 2f, null));
    }
}
