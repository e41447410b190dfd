/*
 * Checks how the director accepts or refuses a proposed family shot, by building a small scene and
 * reading back the shot, the decision text and the camera positions it asked about. The tests here
 * share one rig, a list of tried poses and a switch for the frame answer, which xUnit creates
 * afresh for each test case. A typical test places a shooter and an enemy, sets the director state
 * it cares about, then plans a shot and compares the results. Later tests go through the
 * repertoire and the forced request, which also touch the cut reason, the story and the real
 * camera. The frame hook has to be installed before planning, since the list fills only through
 * it.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// Family shot consideration: the refusals, the pose budget, the subject's measures, the poses of the families, the
/// repertoire and the forced request. The family frame test is replaced by one that records each pose it is
/// asked about and answers as the test says.
/// </summary>
public sealed class FamilyConsiderTests : IDisposable
{
    private readonly FamilyTestRig rig = new();
    /// <summary>
    /// Camera positions in the order the director asked about them; an empty list proves that a
    /// refusal came before any pose was tested.
    /// </summary>
    private readonly List<Vector3> tried = new();
    /// <summary>
    /// Read at each frame call, so a test can flip it between two considerations; it starts true,
    /// so the first pose asked about is accepted.
    /// </summary>
    private bool framesPass = true;

    public FamilyConsiderTests()
    {
        rig.Floor();
        Director.familyFrameStandIn = Frame;
    }

    private CinematicDirector Director => rig.Director;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Records the position before answering, so refused poses count too. The failure text surfaces
    /// as the director's last decision, which is how tests tell a framing refusal from an earlier
    /// one.
    /// </summary>
    private bool Frame(in Shot option, Vector3 position, System.Numerics.Quaternion rotation, out string reason)
    {
        tried.Add(position);
        reason = framesPass ? "ok" : "family-enemy-too-small";
        return framesPass;
    }

    // A rifleman at the origin aiming along +z at an enemy 30 m away, both in the story.
    private (AI Subject, AI Enemy) Pair(float height = 1.7f, float enemyDistance = 30f)
    {
        // The height applies to the subject alone; the enemy keeps the rig's default whatever the
        // test passes.
        var subject = rig.Unit("Shooter", Vector3.Zero, Team.Team1, height);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, enemyDistance), Team.Team2);
        rig.Aim(subject, Vector3.UnitZ);
        rig.Story(subject, enemy);
        return (subject, enemy);
    }

    /// <summary>
    /// Starts from an empty shot, so a result that is not valid means the family was refused; the
    /// reason is then read from the director's last decision.
    /// </summary>
    private Shot Consider(AI subject, AI enemy, ShotFamily family)
    {
        var proposed = default(Shot);
        Director.ConsiderFamilyShotCore(FamilyTestRig.Candidate(subject, enemy, family), ref proposed);
        return proposed;
    }

    [Fact]
    public void TheLastCommittedMountedFamilyIsRefusedWhileAnotherIsConsidered()
    {
        var (subject, enemy) = Pair();
        // Stands in for an earlier commit of the same family, without having to run one.
        Director.lastCommittedSpecialFamily = ShotFamily.HeadAim;

        Assert.False(Consider(subject, enemy, ShotFamily.HeadAim).valid);
        Assert.Equal("repeat-special-angle", Director.lastFamilyDecision);
        Assert.Empty(tried);

        // The refusal is tied to the family, not to the pair: the same two units still get a shot
        // from another mounted family.
        var gun = Consider(subject, enemy, ShotFamily.GunAim);
        Assert.True(gun.valid);
        Assert.Equal("viable", Director.lastFamilyDecision);
        Assert.Equal(ShotFamily.GunAim, gun.family);
        Assert.Equal(2, gun.style);
        Assert.True(gun.minimumReadSeconds >= 3.8f && gun.targetReadSeconds >= 6.2f);
        Assert.Equal(1f, gun.handheldStrength);
        Assert.Equal(new Vector2(0.58f, 0.55f), gun.targetViewport);
        // The aim point held at planning time is stored as the acquired one, so both must start
        // out equal.
        Assert.Equal(gun.familyRig!.aim.aimPoint, gun.familyRig.acquiredAim);
    }

    [Theory]
    [InlineData(ShotFamily.LowAdvance, "translation-family-disabled")]
    [InlineData(ShotFamily.ProfileExchange, "no-close-exchange")]
    public void AFamilyThatCannotBeShownIsRefusedBeforeAnyPose(ShotFamily family, string reason)
    {
        // The default pair is 30 m apart, which is what makes the close exchange impossible here.
        var (subject, enemy) = Pair();

        Assert.False(Consider(subject, enemy, family).valid);
        Assert.Equal(reason, Director.lastFamilyDecision);
        Assert.Empty(tried);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 4)]
    public void EachPoseSpendsOneOfTheBudget(int budget, int poses)
    {
        var (subject, enemy) = Pair();
        // With each frame refused, the search runs on until its poses or its budget run out, so
        // the count shows which limit applied.
        framesPass = false;
        Director.poseAttemptsRemaining = budget;

        Consider(subject, enemy, ShotFamily.HeadAim);

        Assert.Equal(poses, tried.Count);
        // A budget of 2 is spent down to 0 and a budget of 0 stays there, while -1 means no limit:
        // four poses are tried and the value is left at -1.
        Assert.Equal(budget < 0 ? -1 : 0, Director.poseAttemptsRemaining);
        Assert.Equal(budget == 0 ? "pose-budget-exhausted" : "family-enemy-too-small", Director.lastFamilyDecision);
    }

    [Theory]
    [InlineData(0.5f, 0.7f)]
    [InlineData(1.7f, 1.7f)]
    [InlineData(4f, 3f)]
    public void ASubjectIsFramedAsIfItsHeightLayWithinSevenTenthsAndThreeMetres(float height, float framed)
    {
        var (subject, enemy) = Pair(height);
        framesPass = false;

        Consider(subject, enemy, ShotFamily.HeadAim);

        // Beside the head: 0.17 H to the right (the story's side, +x), 0.04 H ahead along the aim.
        var offset = tried[0] - new Vector3(0f, height, 0f);
        // The offset is taken from the real head height, but scaled by the clamped one: a 0.5 m
        // subject gives 0.17 * 0.7 = 0.119 m, a 4 m subject 0.17 * 3 = 0.51 m.
        Assert.Equal(0.17f * framed, offset.X, 3);
        Assert.Equal(0.04f * framed, offset.Z, 3);
    }

    [Fact]
    public void TheStorySideDecidesWhichSideOfTheAimTheCameraRides()
    {
        var (subject, enemy) = Pair();
        Director.storySide = -Vector3.UnitX;

        var head = Consider(subject, enemy, ShotFamily.HeadAim);

        Assert.True(head.position.X < 0f, $"{head.position}");
        Assert.False(head.familyRig!.ownerOnLeft);
        // The horizontal framing mirrors about the centre with the side: 0.42 here is as far left
        // of 0.5 as 0.58 would be right of it.
        Assert.Equal(new Vector2(0.42f, 0.6f), head.targetViewport);
    }

    /// <summary>
    /// Distance and engagement kind are both needed: 5.6 m fails even in a melee, and 5 m fails
    /// when the fight is ranged.
    /// </summary>
    [Theory]
    [InlineData(5.6f, true, false)]
    [InlineData(5f, true, true)]
    [InlineData(5f, false, false)]
    public void AProfileExchangeNeedsAClosePairInAMelee(float apart, bool melee, bool shown)
    {
        var (subject, enemy) = Pair(enemyDistance: apart);
        Director.narrative.kind = melee ? EngagementKind.Melee : EngagementKind.Ranged;

        var profile = Consider(subject, enemy, ShotFamily.ProfileExchange);

        Assert.Equal(shown, profile.valid);
        Assert.Equal(shown ? "viable" : "no-close-exchange", Director.lastFamilyDecision);
        if (shown)
        {
            Assert.Equal(1, profile.style);
            Assert.Equal(CoverageRole.Pair, profile.role);
            // Side-on to the pair, looking at its middle.
            Assert.True(profile.position.X > 3f, $"{profile.position}");
            // The subject stands at z = 0, so the middle of a pair 5 m apart lies at z = 2.5.
            Assert.Equal(apart * 0.5f, profile.fixedFocus.Z, 3);
        }
    }

    [Fact]
    public void AVolleyLineStandsBehindAndBesideTheCohortFartherEachAttempt()
    {
        var (subject, enemy) = Pair();
        var left = rig.Unit("Left", new Vector3(-2f, 0f, 0f));
        var right = rig.Unit("Right", new Vector3(2f, 0f, 0f));
        foreach (var unit in new[] { subject, left, right })
        {
            // The three units share one enemy and one aim direction, which lets them be read as a
            // single line.
            unit.activeEnemy = enemy.selfTarget;
            rig.Aim(unit, Vector3.UnitZ);
            Director.ObserveActorForShot(unit.selfTarget);
        }
        rig.Pass(1f);
        // Only two of the three attack, between two rounds of observation; the group size checked
        // below is still 3, so the third unit is counted with them.
        subject.weapon!.successful_attack();
        left.weapon!.successful_attack();
        foreach (var unit in new[] { subject, left, right })
        {
            Director.ObserveActorForShot(unit.selfTarget);
        }
        framesPass = false;

        Consider(subject, enemy, ShotFamily.VolleyLine);

        // Refusing each frame exposes the whole series: from the first to the fourth attempt the
        // camera moves 3 m sideways and 6 m back at an unchanged height.
        Assert.Equal(4, tried.Count);
        // Head 1.7 m, H 1.7 m: the camera stands at head height less 0.2 H.
        float y = 1.7f - 0.2f * 1.7f;
        Assert.True(Vector3.Distance(new Vector3(3f, y, -7f), tried[0]) < 1e-3f, $"{tried[0]}");
        Assert.True(Vector3.Distance(new Vector3(6f, y, -13f), tried[3]) < 1e-3f, $"{tried[3]}");

        framesPass = true;
        // Cleared so that the first entry belongs to the accepted run and can be compared with the
        // shot's own position.
        tried.Clear();
        var volley = Consider(subject, enemy, ShotFamily.VolleyLine);
        Assert.True(volley.valid);
        Assert.Equal(tried[0], volley.position);
        Assert.Equal((0, 3, 0.25f, true), (volley.style, volley.groupSize, volley.handheldStrength, volley.stableOverview));
        Assert.False(volley.requiresPair);
    }

    [Fact]
    public void TheRepertoireShowsTheFirstFamilyOfThePairsOrderThatGivesAShot()
    {
        var (subject, enemy) = Pair();
        var candidate = FamilyTestRig.Candidate(subject, enemy, ShotFamily.General);

        var proposed = default(Shot);
        Assert.True(Director.TryRepertoireCoverage(candidate, false, ref proposed));
        Assert.Equal(ShotFamily.HeadAim, proposed.family);
        Assert.Equal("show-HeadAim", Director.cutReason);

        // Ruling out the first family makes the same candidate fall through to the next in the
        // order, and the cut reason follows the family shown.
        Director.lastCommittedSpecialFamily = ShotFamily.HeadAim;
        proposed = default;
        Assert.True(Director.TryRepertoireCoverage(candidate, false, ref proposed));
        Assert.Equal(ShotFamily.GunAim, proposed.family);
        Assert.Equal("show-GunAim", Director.cutReason);

        // A refused repertoire leaves the caller's proposal as it was.
        framesPass = false;
        // The score of 7 is a marker: it survives only if the refused attempts do not write to the
        // caller's shot.
        var kept = new Shot { valid = true, score = 7f };
        Assert.False(Director.TryRepertoireCoverage(candidate, true, ref kept));
        Assert.Equal(7f, kept.score);
        // Frames are still refused here, so the decision text is what shows that the lethal impact
        // caused this refusal.
        candidate.lethalImpact = true;
        Assert.False(Director.TryRepertoireCoverage(candidate, true, ref kept));
        Assert.Equal("lethal-outcome-coverage", Director.lastFamilyDecision);
    }

    [Fact]
    public void AForcedFamilyWhileTheDirectorIsOffIsRefused()
    {
        var (subject, enemy) = Pair();

        Assert.False(Director.RequestDiagnosticFamily(subject.selfTarget!, enemy.selfTarget!, ShotFamily.HeadAim, out string reason));
        Assert.Equal("director-not-active", reason);
        Assert.False(Director.shot.valid);
        // Planning works while the director is off; only the request that would commit the shot
        // needs it active. The planning flag must be down again afterwards.
        Assert.True(Director.TryPlanFamilyShot(subject.selfTarget!, enemy.selfTarget!, ShotFamily.HeadAim, out var planned, out reason));
        Assert.Equal("viable", reason);
        Assert.True(planned.diagnosticForced);
        Assert.False(Director.familyDiagnosticPlanning);
    }

    [Fact]
    public void AForcedFamilyCommitsAtOnceOrLeavesTheStoryAsItWas()
    {
        // Built without the shared pair helper, because that sets a story and this test needs the
        // story subject to be null at the start.
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2);
        rig.Aim(subject, Vector3.UnitZ);
        // Both camera components sit on one object, so its transform shows where a committed shot
        // put the view.
        var cameraObject = new Sorvik.Engine.Core.SceneObject("FlyCamera");
        Director.viewCamera = cameraObject.AddComponent<Sorvik.Engine.Rendering.Camera>();
        Director.freeCamera = cameraObject.AddComponent<Sorvik.Player.FlyCamera>();
        Director.active = true;
        int stories = Director.storySequence;

        framesPass = false;
        Assert.False(Director.RequestDiagnosticFamily(subject.selfTarget!, enemy.selfTarget!, ShotFamily.HeadAim, out string refused));
        Assert.Equal("family-enemy-too-small", refused);
        // A refused request must leave no trace: same story count, no story subject and no valid
        // shot.
        Assert.Equal(stories, Director.storySequence);
        Assert.Null(Director.storySubject);
        Assert.False(Director.shot.valid);

        framesPass = true;
        Assert.True(Director.RequestDiagnosticFamily(subject.selfTarget!, enemy.selfTarget!, ShotFamily.HeadAim, out string reason));
        Assert.Equal("committed-diagnostic", reason);
        Assert.Equal((true, ShotFamily.HeadAim, true), (Director.shot.valid, Director.shot.family, Director.shot.diagnosticForced));
        Assert.True(Director.shot.familyRig!.mounted);
        Assert.Equal("head", Director.shot.familyRig.mountSource);
        Assert.Equal(ShotFamily.HeadAim, Director.lastCommittedSpecialFamily);
        Assert.True(Vector3.Distance(Director.shot.position, cameraObject.Transform.Position) < 1e-3f);
        Assert.Equal(52f, Director.viewCamera.FieldOfView, 3);

        // The successful commit recorded its family as the last one, so even a forced request for
        // it is now refused as a repeat.
        Assert.False(Director.RequestDiagnosticFamily(subject.selfTarget!, enemy.selfTarget!, ShotFamily.HeadAim, out reason));
        Assert.Equal("repeat-special-angle", reason);
    }

    [Fact]
    public void APointIsProjectedOnlyInFrontOfTheNearClip()
    {
        var at = new Vector3(0f, 1f, 0f);
        var rotation = System.Numerics.Quaternion.Identity;

        Assert.True(Director.TryProjectFamily(out var centre, new Vector3(0f, 1f, 10f), at, rotation, 60f));
        Assert.Equal(new Vector2(0.5f, 0.5f), centre);
        // A 60 degree vertical field reaches 30 degrees above the axis, so at 10 m a point about
        // 5.77 m up lands on the top edge, viewport y = 1.
        Assert.True(Director.TryProjectFamily(out var top, new Vector3(0f, 1f + 10f * MathF.Tan(MathF.PI / 6f), 10f), at, rotation, 60f));
        Assert.Equal(1f, top.Y, 4);
        // A point 5 cm ahead is in front of the camera but nearer than the clip distance; the next
        // one is behind it. Both are refused.
        Assert.False(Director.TryProjectFamily(out _, new Vector3(0f, 1f, 0.05f), at, rotation, 60f));
        Assert.False(Director.TryProjectFamily(out _, new Vector3(0f, 1f, -5f), at, rotation, 60f));
    }
}
