/*
 * Checks the director's yes-or-no judgements about a camera pose. The constructor resets the
 * engine's static state and builds one director whose collision and visibility masks cover
 * scenery. Tests put boxes and units into the scene, or write the director's shot and impact
 * directly, and then ask a single question of a pose. Where a test adds boxes,
 * Physics.SyncTransforms must follow them and come before the query. AtViewport turns a wanted
 * screen position into a world point, which lets the framing limits be tested by number.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Whether the director's shot reads from a camera pose: framing edges, scenery in front of the lens, bodies, deaths
/// and units seen for a cut. The camera stands at the origin looking down +z unless said otherwise; walls and blocks
/// are boxes built in code, units bare target points with hand-placed head and hips.
/// </summary>
public sealed class ReadabilityTests : IDisposable
{
    /// <summary>
    /// Box puts its colliders on the Default layer, which this mask includes; without that the
    /// walls would not block anything.
    /// </summary>
    private const int Scenery = (1 << Layers.Default) | (1 << Layers.Env);
    /// <summary>
    /// The vertical field of view in degrees. AtViewport computes with it, so queries on its points
    /// must pass the same value.
    /// </summary>
    private const float Lens = 50f;
    private const float Aspect = 16f / 9f;

    private readonly CinematicDirector director;

    public ReadabilityTests()
    {
        // Runs before the director is made, because a reset afterwards would act on the scene that
        // already holds it.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Physics.MultiThreaded = false;
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The rows place the left limit between 0.079 and 0.0801 and the right one between 0.9199 and
    /// 0.921. The top limit is higher than the right one, somewhere between 0.9399 and 0.9501.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.9399f, true)]
    [InlineData(0.5f, 0.9501f, false)]
    [InlineData(0.0801f, 0.5f, true)]
    [InlineData(0.079f, 0.5f, false)]
    [InlineData(0.92f - 1e-4f, 0.0801f, true)]
    [InlineData(0.921f, 0.5f, false)]
    public void TheActionPointMustProjectInsideTheSafeArea(float x, float y, bool framed)
    {
        var action = new ActionFocus { valid = true, point = AtViewport(x, y, 10f) };

        Assert.Equal(framed, director.IsActionPointFramed(action, Vector3.Zero, Quaternion.Identity, Lens));
        // The point itself has not moved, so even a well framed one is refused once the action is
        // not valid.
        action.valid = false;
        Assert.False(director.IsActionPointFramed(action, Vector3.Zero, Quaternion.Identity, Lens));
    }

    [Theory]
    [InlineData(10f, 4.2f, true)]
    [InlineData(10f, 4.9f, false)] // the probe stops at 4 m however far the subject
    [InlineData(5f, 4.2f, false)]  // 2.75 m for a subject 5 m away
    [InlineData(5f, 3.0f, true)]
    public void NearForegroundIsProbedOverPartOfTheWayToTheSubject(float subjectDistance, float wallZ, bool blocked)
    {
        // The wall is 0.2 m thick, so its near face is 0.1 m closer than wallZ: 4.2 puts it at 4.1
        // and 3.0 at 2.9. Both are slightly past the reaches noted above, 4 and 2.75, and still
        // block.
        Box(new Vector3(0f, 1.5f, wallZ), new Vector3(6f, 5f, 0.2f));
        // Hands the new box's pose to the physics world, so it must come between the last Box and
        // the query.
        Physics.SyncTransforms();
        var eye = new Vector3(0f, 1.5f, 0f);

        float reach = CinematicDirector.NearForegroundReach(subjectDistance);

        Assert.Equal(blocked, director.HasNearForeground(eye, Quaternion.Identity, reach));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    public void TheForegroundDominatesWhenMoreThanThreeOfTheLowerRaysHit(int blockedRays, bool dominating)
    {
        // The eye is raised to 3 m so that the blocks on the downward rays also stay above y = 0.
        var eye = new Vector3(0f, 3f, 0f);
        float t = MathF.Tan(Lens * 0.5f * MathF.PI / 180f);
        const float depth = 2f;
        int placed = 0;
        // Two rows of three columns make six rays, filled from the lowest row up. With blockedRays
        // = 4 the bottom row is full and one block goes on the left of the next; placed then ends
        // both loops.
        foreach (float row in new[] { -0.64f, -0.24f })
        {
            for (int column = -1; column <= 1 && placed < blockedRays; column++, placed++)
            {
                var onRay = new Vector3(Aspect * t * 0.56f * column, t * row, 1f) * depth;
                // At 2 m the rays are about 0.93 m apart sideways and 0.37 m in height, so a 0.15
                // m cube blocks one ray only.
                Box(eye + onRay, new Vector3(0.15f));
            }
        }
        // Scenery above the frame's lower half never counts.
        Box(eye + new Vector3(0f, 0.6f, 2f), new Vector3(4f, 0.3f, 0.3f));
        Physics.SyncTransforms();

        // In the cases with 0 and 3 blocks the wide bar above is in place as well, and would tip
        // the result if it counted.
        Assert.Equal(dominating, director.HasDominatingForeground(eye, Quaternion.Identity, Lens, 5f));
    }

    [Fact]
    public void ABodyShotWithoutAnAnchorOrADrawnBodyHasNoBodyThoughItsBoxIsInView()
    {
        director.shot = new Shot { valid = true, primaryBody = true, style = 1 };
        // The box is 8 m straight ahead and the impact is lethal, so only the missing visual root
        // and anchor can make the answer no.
        director.shotImpact = new Impact { lethal = true, bodyBounds = new Bounds(new Vector3(0f, 0.3f, 8f), new Vector3(1.8f, 0.4f, 0.6f)) };

        Assert.False(director.HasShotBody());

        // A visual root alone is enough; no anchor has been added.
        director.shotImpact.visualRoot = new SceneObject("Body").Transform;
        Assert.True(director.HasShotBody());

        // A shot that is not about a body needs none, so the answer is yes even with the root
        // taken away again.
        director.shot.primaryBody = false;
        director.shotImpact.visualRoot = null;
        Assert.True(director.HasShotBody());
    }

    [Fact]
    public void ReadingFailsWithTheWordOfItsFirstFailure()
    {
        // No shot has been set yet, so the read stops at its first condition.
        Assert.False(director.IsShotReadableWithLens(Vector3.Zero, Quaternion.Identity, Lens));
        Assert.Equal("missing-shot", director.lastReadabilityFailure);

        // This shot has no subject or anatomy either, yet the word is "support". Moving that check
        // behind others could change the word reported.
        director.shot = new Shot { valid = true, style = 1, support = new SupportPlane { valid = true, blocked = true } };
        Assert.False(director.IsShotReadableWithLens(Vector3.Zero, Quaternion.Identity, Lens));
        Assert.Equal("support", director.lastReadabilityFailure);
    }

    [Theory]
    [InlineData(0.04f, true)]  // head limit 0.96
    [InlineData(0.08f, false)] // head limit 0.92
    public void AUnitIsVisibleForACutOnlyWithinTheMargin(float margin, bool visible)
    {
        // Head to hips spans 0.33 of the frame's height, far more than the 0.06 asked for, so the
        // margin alone decides. The head's limit is 1 - margin.
        var unit = PosedUnit(headAt: AtViewport(0.5f, 0.93f, 10f), hipsAt: AtViewport(0.5f, 0.6f, 10f));

        Assert.Equal(visible, director.ActorVisibleForCut(unit, Vector3.Zero, Quaternion.Identity, Lens, 0.06f, margin));
    }

    [Fact]
    public void AUnitTooSmallOrBehindAWallIsNotVisibleForACut()
    {
        // 1.7 m tall at 30 m spans about 0.061 of the frame's height.
        var far = PosedUnit(headAt: new Vector3(0f, 0.85f, 30f), hipsAt: new Vector3(0f, -0.85f, 30f));
        // 0.061 passes a minimum of 0.06 and fails 0.09; pose and margin are the same in both
        // calls.
        Assert.True(director.ActorVisibleForCut(far, Vector3.Zero, Quaternion.Identity, Lens, 0.06f, 0.04f));
        Assert.False(director.ActorVisibleForCut(far, Vector3.Zero, Quaternion.Identity, Lens, 0.09f, 0.04f));

        // Held as the secondary anatomy, so this also shows that a unit in that slot is found.
        var near = PosedUnit(headAt: new Vector3(0f, 0.8f, 8f), hipsAt: new Vector3(0f, -0.2f, 8f), secondary: true);
        Assert.True(director.ActorVisibleForCut(near, Vector3.Zero, Quaternion.Identity, Lens, 0.06f, 0.04f));
        // A low wall hides the chest but not the head.
        Box(new Vector3(0f, 0f, 5f), new Vector3(3f, 0.9f, 0.2f));
        Physics.SyncTransforms();
        Assert.False(director.ActorVisibleForCut(near, Vector3.Zero, Quaternion.Identity, Lens, 0.06f, 0.04f));
    }

    [Fact]
    public void AProposalRevealsOnlyAUnitTheCurrentPoseDoesNotShow()
    {
        var unit = PosedUnit(headAt: new Vector3(0f, 0.8f, 10f), hipsAt: new Vector3(0f, -0.2f, 10f));
        director.shot.style = 1;
        // A tighter framing of the same unit from closer in.
        var tighter = new Shot { style = 3, position = new Vector3(0f, 0f, 5f), rotation = Quaternion.Identity };

        // The unit stands 10 m ahead of the current pose and is already shown, so a closer view of
        // it reveals nothing new.
        Assert.False(director.IsNewlyVisibleActor(unit, tighter, Vector3.Zero, Quaternion.Identity));

        // Half a turn about the vertical axis points the camera down -z and puts the unit behind
        // it. The proposal is unchanged, so the current pose makes the difference.
        var lookingAway = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(director.IsNewlyVisibleActor(unit, tighter, Vector3.Zero, lookingAway));
    }

    /// <summary>
    /// An opponent's death counts when the shot requires the pair or belongs to the ShoulderAim
    /// family. A bystander's does not count even with a pair required.
    /// </summary>
    [Theory]
    [InlineData("subject", false, ShotFamily.General, 1f, true)]
    [InlineData("subject", false, ShotFamily.General, -1f, false)] // died before the shot began
    [InlineData("opponent", false, ShotFamily.General, 1f, false)]
    [InlineData("opponent", true, ShotFamily.General, 1f, true)]
    [InlineData("opponent", false, ShotFamily.ShoulderAim, 1f, true)]
    [InlineData("bystander", true, ShotFamily.General, 1f, false)]
    public void AFeaturedDeathIsCurrentForItsSubjectOrAPairsOpponent(string victim, bool pair, ShotFamily family, float after, bool current)
    {
        var subject = Unit("Subject", Vector3.Zero);
        var opponent = Unit("Opponent", Vector3.UnitZ);
        var bystander = Unit("Bystander", Vector3.UnitX);
        var killed = victim switch { "subject" => subject, "opponent" => opponent, _ => bystander };
        // The shot starts at 10, so after = -1 dates the death at 9, before the shot. Both the
        // references and the ids are filled in, for the shot as well as the victim.
        director.shot = new Shot
        {
            valid = true, subject = subject, opponent = opponent, requiresPair = pair, family = family, startedAt = 10f,
            subjectId = subject.InstanceId, opponentId = opponent.InstanceId, hasFeaturedDeath = true,
            featuredDeath = new Impact { lethal = true, victim = killed, victimId = killed.InstanceId, at = 10f + after },
        };

        Assert.Equal(current, director.IsCurrentFeaturedDeath());

        // Aftermath overrides the rest: rows that were current a moment ago are refused too.
        director.shot.aftermath = true;
        Assert.False(director.IsCurrentFeaturedDeath());
    }

    [Fact]
    public void ACameraInsideSceneryIsNotSafe()
    {
        // The wall is 0.4 m thick, so its near face is at z = 2.8. 2.9 is inside it, and 2.6 is
        // 0.2 m in front of it, within the radius of the camera's sphere.
        Box(new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.4f));
        Physics.SyncTransforms();

        Assert.True(director.IsCurrentWorldPoseSafe(new Vector3(0f, 1f, 0f)));
        Assert.False(director.IsCurrentWorldPoseSafe(new Vector3(0f, 1f, 2.9f)));
        Assert.False(director.IsCurrentWorldPoseSafe(new Vector3(0f, 1f, 2.6f))); // the camera's sphere reaches the wall
    }

    // The world point at the viewport position, depth metres down +z from a camera at the origin.
    private static Vector3 AtViewport(float x, float y, float depth)
    {
        // The height the lens sees at this depth: at 10 m, 20 * tan(25°) is about 9.33 m. A
        // viewport y of 0.93 is then 0.43 * 9.33, about 4.01 m above the axis.
        float h = 2f * depth * MathF.Tan(Lens * 0.5f * MathF.PI / 180f);
        return new Vector3((x - 0.5f) * Aspect * h, (y - 0.5f) * h, depth);
    }

    // A unit whose head and hips the director holds as the shot's primary (or secondary) anatomy.
    private TargetPoint PosedUnit(Vector3 headAt, Vector3 hipsAt, bool secondary = false)
    {
        // Call this after any assignment to director.shot, because the anatomy is written into the
        // current shot and a new one would drop it. A second call for the same slot replaces the
        // first unit's anatomy.
        var unit = Unit("Unit", hipsAt);
        var head = new SceneObject("Head").Transform;
        head.Position = headAt;
        var hips = new SceneObject("Hips").Transform;
        hips.Position = hipsAt;
        var anatomy = new ActorAnatomy { target = unit, head = head, hips = hips };
        if (secondary)
        {
            director.shot.secondaryAnatomy = anatomy;
        }
        else
        {
            director.shot.primaryAnatomy = anatomy;
        }
        return unit;
    }

    private static TargetPoint Unit(string name, Vector3 position)
    {
        var unit = new SceneObject(name).AddComponent<TargetPoint>();
        // The target is the unit's own transform, so the position set next moves both. There is no
        // collider, so a unit cannot hide another or itself.
        unit.target = unit.Transform;
        unit.Transform.Position = position;
        return unit;
    }

    private static SceneObject Box(Vector3 centre, Vector3 size)
    {
        var box = new SceneObject("Box") { Layer = Layers.Default };
        box.Transform.Position = centre;
        // Size is the full edge length in metres, so faces lie half of it from the centre.
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }
}
