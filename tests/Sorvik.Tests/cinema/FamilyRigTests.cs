/*
 * Exercises the cinematic director's aim and volley shots by placing units in a FamilyTestRig and
 * calling single director operations on them. A test builds a candidate from a pair, lets time
 * pass through rig.Pass, and reads back an order, a verdict or a captured rig. The order of calls
 * matters: units are observed before and after they fire, and rig.Story has to hand over both
 * anatomies before CaptureFamilyRig returns a rig. xUnit creates a new instance for each test, so
 * no rig is shared, and Dispose resets the engine's static state afterwards.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>The family order and its memory of a pair, the firing cohort, and the capture of a rig and its bore sections.</summary>
public sealed class FamilyRigTests : IDisposable
{
    private readonly FamilyTestRig rig = new();

    private CinematicDirector Director => rig.Director;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void APairShownHeadAimIsOfferedItLastUntilThirtySecondsHavePassed()
    {
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2);
        var candidate = FamilyTestRig.Candidate(subject, enemy, ShotFamily.General);
        rig.Pass(1f);
        // Readable for 4 s against a minimum of 3.8 s, so the shot counts as seen and HeadAim is
        // remembered for this pair from now on.
        Director.shot = new Shot
        {
            valid = true, family = ShotFamily.HeadAim, subjectId = candidate.subjectId, opponentId = candidate.opponentId,
            coveragePaid = true, minimumReadSeconds = 3.8f, readableSeconds = 4f,
        };
        Director.RecordMountedFamilyKnowledge();

        // After 10 s HeadAim has dropped from first to third, behind the two other aim families
        // but still ahead of VolleyLine.
        rig.Pass(10f);
        Assert.Equal([ShotFamily.GunAim, ShotFamily.ShoulderAim, ShotFamily.HeadAim, ShotFamily.VolleyLine],
            Director.MountedFamilyOrder(candidate, false));
        // Another pair knows nothing of it.
        var other = FamilyTestRig.Candidate(enemy, subject, ShotFamily.General);
        // The same two units with their roles swapped are a different pair, so the memory depends
        // on who is the subject.
        Assert.Equal(ShotFamily.HeadAim, Director.MountedFamilyOrder(other, false)[0]);

        // 10 + 21 = 31 s since the shot was recorded, just past the limit, so HeadAim leads again.
        rig.Pass(21f);
        Assert.Equal([ShotFamily.HeadAim, ShotFamily.GunAim, ShotFamily.ShoulderAim, ShotFamily.VolleyLine],
            Director.MountedFamilyOrder(candidate, false));
        // With the flag set, ShoulderAim moves to the front and the other three keep their order
        // among themselves.
        Assert.Equal([ShotFamily.ShoulderAim, ShotFamily.HeadAim, ShotFamily.GunAim, ShotFamily.VolleyLine],
            Director.MountedFamilyOrder(candidate, true));
    }

    [Fact]
    public void AShotNotYetReadOrForcedTeachesTheAudienceNothing()
    {
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2);
        var candidate = FamilyTestRig.Candidate(subject, enemy, ShotFamily.General);
        rig.Pass(1f);
        // The first attempt fails on reading time alone: 3 s readable is short of the 3.8 s
        // minimum.
        var read = new Shot
        {
            valid = true, family = ShotFamily.HeadAim, subjectId = candidate.subjectId, opponentId = candidate.opponentId,
            coveragePaid = true, minimumReadSeconds = 3.8f, readableSeconds = 3f,
        };
        Director.shot = read;
        Director.RecordMountedFamilyKnowledge();
        read.readableSeconds = 4f;
        read.diagnosticForced = true;
        // Shot is a value type, so the edited local has to be assigned again. This time 4 s is
        // long enough, and the forced flag is what keeps the shot from being recorded.
        Director.shot = read;
        Director.RecordMountedFamilyKnowledge();

        Assert.Equal(ShotFamily.HeadAim, Director.MountedFamilyOrder(candidate, false)[0]);
    }

    /// <summary>
    /// One shooter is too few and two are enough. In the last row the same two fire, but the third
    /// rifleman stands 12.5 m from the subject and drops out of the cohort, which leaves two.
    /// </summary>
    [Theory]
    [InlineData(1, 5f, "volley-recent-fire-insufficient")]
    [InlineData(2, 5f, "eligible")]
    [InlineData(2, 12.5f, "volley-cohort-too-small")]
    public void AVolleyNeedsThreeRiflemenOfOneLaneAndTwoOfThemFiring(int firing, float mateDistance, string expected)
    {
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var near = rig.Unit("Near", new Vector3(-3f, 0f, 0f));
        var far = rig.Unit("Far", new Vector3(mateDistance, 0f, 0f));
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 40f), Team.Team2);
        AI[] cohort = [subject, near, far];
        foreach (var unit in cohort)
        {
            unit.activeEnemy = enemy.selfTarget;
            rig.Aim(unit, Vector3.UnitZ);
            // This observation comes before any shot, the second one after the shots, so the
            // director has seen each unit on both sides of its firing.
            Director.ObserveActorForShot(unit.selfTarget);
        }
        rig.Pass(1f);
        // The subject fires first, then Near. Far never fires, so it can count towards the size of
        // the cohort but not towards its recent fire.
        for (int i = 0; i < firing; i++)
        {
            cohort[i].weapon!.successful_attack();
        }
        foreach (var unit in cohort)
        {
            Director.ObserveActorForShot(unit.selfTarget);
        }

        var candidate = FamilyTestRig.Candidate(subject, enemy, ShotFamily.VolleyLine);
        Assert.Equal(expected == "eligible", Director.TryVolleyEligibility(candidate, out string reason));
        Assert.Equal(expected, reason);

        // Eligibility was decided above without the story's anatomies; the capture below would
        // return null without them.
        rig.Story(subject, enemy);
        var captured = Director.CaptureFamilyRig(candidate)!;
        Assert.Equal(expected == "eligible", Director.CaptureVolley(candidate, captured, out _));
        if (expected == "eligible")
        {
            // The comparison is by position: the subject has to come first, then its mates, with
            // one anatomy for each member.
            Assert.Equal([subject.selfTarget, near.selfTarget, far.selfTarget], captured.members!);
            Assert.Equal(3, captured.memberAnatomy!.Length);
        }
    }

    [Fact]
    public void AShotCountsForThreeSecondsAndOnlyWithTheWeaponThatFiredIt()
    {
        var unit = rig.Unit("Shooter", Vector3.Zero);
        Director.ObserveActorForShot(unit.selfTarget);
        rig.Pass(1f);
        unit.weapon!.successful_attack();
        Director.ObserveActorForShot(unit.selfTarget);

        // 2.9 s is inside the window; the further 0.2 s makes 3.1 s and closes it.
        rig.Pass(2.9f);
        Assert.True(Director.CohortRecentlyFired(unit.selfTarget));
        rig.Pass(0.2f);
        Assert.False(Director.CohortRecentlyFired(unit.selfTarget));

        // A fresh shot reopens the window, so the last check can fail for no reason but the change
        // of weapon: no time passes and the unit is not observed again.
        unit.weapon!.successful_attack();
        Director.ObserveActorForShot(unit.selfTarget);
        Assert.True(Director.CohortRecentlyFired(unit.selfTarget));
        FamilyTestRig.Arm(unit);
        Assert.False(Director.CohortRecentlyFired(unit.selfTarget));
    }

    /// <summary>
    /// A bore is found in the first row. It is refused when the muzzle floats 0.15 m beyond the end
    /// of the barrel, and when the barrel is just 0.1 m long.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f, true)]
    [InlineData(0.15f, 0.6f, false)]
    [InlineData(0f, 0.1f, false)]
    public void ABoreSectionRunsBackFromTheMuzzleInsideTheBarrel(float muzzleGap, float barrelLength, bool expected)
    {
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2);
        var weapon = subject.weapon!;
        // The weapon is held away from the unit's origin, so bore points given in world space
        // would miss the values expected below, which are in the barrel's own space.
        weapon.Transform.LocalPosition = new Vector3(0.2f, 1.4f, 0f);
        // The barrel mesh runs along the weapon's +z and ends at z = barrelLength; the muzzle looks along +z.
        var barrel = new SceneObject("Barrel");
        barrel.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        var renderer = barrel.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh("Barrel") { Bounds = new Bounds(new Vector3(0f, 0f, barrelLength * 0.5f), new Vector3(0.04f, 0.04f, barrelLength)) };
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, barrelLength + muzzleGap);
        weapon.useAimIK = muzzle.Transform;
        // Guards the setup: if the weapon did not report this muzzle, the bore checks below would
        // say nothing about the barrel.
        Assert.Same(muzzle.Transform, weapon.GetAiMuzzleTransform());
        rig.Story(subject, enemy);

        var captured = Director.CaptureFamilyRig(FamilyTestRig.Candidate(subject, enemy, ShotFamily.GunAim))!;

        // The barrel is captured as a weapon part in every row; a refused bore does not remove the
        // part.
        Assert.Equal(1, captured.weaponPartCount);
        Assert.Equal(expected ? 1 : 0, captured.weaponBoreParts);
        var part = Array.Find(captured.rigidParts!, p => ReferenceEquals(p.renderer, renderer));
        Assert.Equal(expected, part.hasWeaponBore);
        if (expected)
        {
            // For a 0.6 m barrel the section starts 0.015 m behind the muzzle (0.6 - 0.015 =
            // 0.585) and ends 0.005 m short of the barrel's rear end at z = 0.
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.585f), part.boreFront) < 1e-4f, $"{part.boreFront}");
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.005f), part.boreBack) < 1e-4f, $"{part.boreBack}");
        }
    }

    [Fact]
    public void ARigNeedsBothAnatomiesAndMarksAnOverfullBodyIncomplete()
    {
        var subject = rig.Unit("Shooter", Vector3.Zero);
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Team2);
        var candidate = FamilyTestRig.Candidate(subject, enemy, ShotFamily.HeadAim);
        Assert.Null(Director.CaptureFamilyRig(candidate));

        rig.Story(subject, enemy);
        var whole = Director.CaptureFamilyRig(candidate)!;
        Assert.False(whole.wearerGeometryIncomplete);
        Assert.Same(subject.weapon, whole.weapon);
        Assert.Contains(whole.wearerColliders!, c => c!.Transform.IsChildOf(subject.Transform));

        // A hundred extra renderers push the body past the part limit. The capture then still
        // returns a rig, cut to FamilyRigidPartLimit parts, and reports the loss through
        // wearerGeometryIncomplete.
        for (int i = 0; i < 100; i++)
        {
            var piece = new SceneObject("Gear" + i);
            piece.Transform.SetParent(subject.Transform, worldPositionStays: false);
            piece.AddComponent<MeshRenderer>().Mesh = new Mesh("Gear");
        }
        var overfull = Director.CaptureFamilyRig(candidate)!;
        Assert.Equal(CinematicDirector.FamilyRigidPartLimit, overfull.rigidParts!.Length);
        Assert.True(overfull.wearerGeometryIncomplete);
    }

    /// <summary>
    /// The clone has its own wearerBoxes and wearerHeadBoxes, so a trial can rewrite them without
    /// touching the live rig. killVictimIds is the same array in both, so a write through the trial
    /// shows in the live rig.
    /// </summary>
    [Fact]
    public void ARelationshipTrialRebuildsItsOwnWearerBoxesOnly()
    {
        var live = new FamilyRig { weapon = null, wearerBoxCount = 1 };
        live.wearerBoxes[0].center = Vector3.One;
        live.wearerHeadBoxes[0] = true;

        var trial = live.CloneForRelationshipTrial();
        trial.wearerBoxes[0].center = Vector3.Zero;
        trial.wearerHeadBoxes[0] = false;
        trial.killVictimIds[0] = 7;

        Assert.Equal(Vector3.One, live.wearerBoxes[0].center);
        Assert.True(live.wearerHeadBoxes[0]);
        Assert.Same(live.killVictimIds, trial.killVictimIds);
        Assert.Equal(7, live.killVictimIds[0]);
    }
}
