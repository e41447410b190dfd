/*
 * Tests how SpatialGrid registers, refreshes, pools and expires the sounds that attacks raise, and
 * which hearing cells those sounds reach. The usual path is to build a grid with DecisionRig.Grid,
 * make target points as owners, raise sounds through SpatialGrid.AttackSound and read the static
 * counters and entities back. Time moves on through rig.Wait and rig.Frame, so expiry is checked
 * just before and just after the moment it falls due. The grid has to exist before the first
 * sound, because a sound raised without a valid grid is not registered.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Engine.Tests.TestSupport;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class AttackSoundTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        // The tier is static and outlives the test. Left at Constrained, it would stretch sounds
        // to 2.25 seconds in later tests that count on 1.8.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    private static TargetPoint Owner(string name = "Shooter", Team team = Team.Ally)
    {
        var tp = new SceneObject(name).AddComponent<TargetPoint>();
        tp.team = team;
        return tp;
    }

    /// <summary>
    /// The lifetime depends on the performance tier: 1.8 seconds on Desktop, 2.25 on Constrained.
    /// Both exceed the half second between shots, so each shot finds the previous sound still alive
    /// and refreshes it.
    /// </summary>
    [Theory]
    [InlineData(false, 1.8f)]
    [InlineData(true, 2.25f)]
    public void AnOwnerFiringEveryHalfSecondKeepsOneSoundThatExpiresAfterTheLastShot(bool severe, float lifetime)
    {
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        DecisionRig.Grid();
        var owner = Owner();
        for (int shot = 0; shot < 5; shot++)
        {
            SpatialGrid.AttackSound(new Vector3(shot * 3f, 0f, 0f), 50f, owner);
            Assert.Equal(1, SpatialGrid.RegisteredAttackSoundCount);
            Assert.Equal(1, SpatialGrid.ActiveAttackSoundCount);
            rig.Wait(0.5f);
        }
        // The fifth shot was fired at x = 4 * 3 = 12, so the position shows that a refresh also
        // moves the sound.
        var sound = SpatialGrid.GetActiveAttackSound(owner)!;
        Assert.Equal(new Vector3(12f, 0f, 0f), sound.sge!.Transform.Position);
        // The loop already waited 0.5 after the last shot. For 1.8 this waits 1.25 more, reaching
        // 1.75, and the next wait of 0.1 passes the expiry at 1.85.
        rig.Wait(lifetime - 0.5f - 0.05f);
        Assert.Equal(1, SpatialGrid.RegisteredAttackSoundCount);
        rig.Wait(0.1f);
        Assert.Equal(0, SpatialGrid.RegisteredAttackSoundCount);
        Assert.Equal(0, SpatialGrid.ActiveAttackSoundCount);
        Assert.Equal(1, SpatialGrid.PooledAttackSoundCount);

        // The pooled object is used again by the next attack.
        SpatialGrid.AttackSound(Vector3.Zero, 50f, Owner("Other"));
        Assert.Equal(0, SpatialGrid.PooledAttackSoundCount);
        // Only the sound of "Other" is registered now, so its target point is read back from entry
        // 0 to look up the active object.
        Assert.Same(sound, SpatialGrid.GetActiveAttackSound(SpatialGrid.GetRegisteredAttackSound(0)!.helperComponent as TargetPoint));
    }

    [Fact]
    public void SoundsMadeAfterPlayWaitUnfiledAndThreeOwnersFiringTakeThemWithoutAllocating()
    {
        DecisionRig.Grid();
        var owners = new[] { Owner("A"), Owner("B"), Owner("C") };
        // Preparation only requests the sounds; they are made during the frames that follow, which
        // is why the pool is still empty straight after the call.
        SpatialGrid.PrepareForBattle(3);
        Assert.Equal(0, SpatialGrid.PooledAttackSoundCount); // the press itself makes none
        rig.Frame();
        SpatialGrid.PrepareForBattle(3); // a second Play makes no more
        rig.Frame();
        Assert.Equal(3, SpatialGrid.PooledAttackSoundCount);
        Assert.Equal(0, SpatialGrid.RegisteredAttackSoundCount);
        // Registering a sound files it in cells, so spare cell lists must be ready too if the
        // first shots are to allocate nothing.
        Assert.True(SpatialGrid.SpareCellListCount > 0);

        // The owners were created earlier, so the measured bytes belong to the three AttackSound
        // calls alone.
        long bytes = AllocationCount.Once(() =>
        {
            for (int i = 0; i < owners.Length; i++)
            {
                SpatialGrid.AttackSound(new Vector3(i * 3f, 0f, 0f), 50f, owners[i]);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(3, SpatialGrid.RegisteredAttackSoundCount);
        Assert.Equal(0, SpatialGrid.PooledAttackSoundCount);
    }

    /// <summary>
    /// A quiet shot following a loud one from the same owner keeps the strength of 300 but takes
    /// the new time, so the louder sound lives on from the later shot.
    /// </summary>
    [Fact]
    public void ARefreshKeepsTheLargerStrength()
    {
        DecisionRig.Grid();
        var owner = Owner();
        SpatialGrid.AttackSound(Vector3.Zero, 300f, owner);
        rig.Wait(0.3f);
        SpatialGrid.AttackSound(Vector3.Zero, 40f, owner);
        var entity = SpatialGrid.GetRegisteredAttackSound(0)!;
        Assert.Equal(300f, entity.stimulusStrength);
        Assert.Equal(Time.TimeSinceLevelLoad, entity.stimulusTime);
    }

    [Fact]
    public void AnOwnerHiddenFromAiRaisesNoSoundAndOneWithoutOwnerRaisesAnUnmappedOne()
    {
        DecisionRig.Grid();
        var hidden = Owner();
        hidden.IsHiddenFromAI = true;
        SpatialGrid.AttackSound(Vector3.Zero, 50f, hidden);
        Assert.False(SpatialGrid.HasRegisteredAttackSounds());

        // Without an owner there is no team to copy, so the entity is registered with Team.None.
        SpatialGrid.AttackSound(Vector3.Zero, 50f, null);
        Assert.Equal(1, SpatialGrid.RegisteredAttackSoundCount);
        Assert.Equal(Team.None, SpatialGrid.GetRegisteredAttackSound(0)!.cachedTeam);
    }

    [Fact]
    public void ATinySoundIsHeardOnlyInItsOwnCell()
    {
        DecisionRig.Grid();
        SpatialGrid.AttackSound(new Vector3(5f, 0f, 5f), 0.2f, Owner());
        var entity = SpatialGrid.GetRegisteredAttackSound(0)!;
        var own = SpatialGrid.GetHearingCell(new Vector3(5f, 0f, 5f));
        Assert.Equal(own, entity.attackSoundCoverage.min);
        Assert.Equal(own, entity.attackSoundCoverage.max);
        // This point lies about 2.8 units from the sound, far beyond its strength of 0.2, yet it
        // hears it: audibility is decided by cell, not by exact distance.
        Assert.True(SpatialGrid.IsAttackSoundAudibleAt(entity, new Vector3(3f, 0f, 7f)));
        Assert.False(SpatialGrid.IsAttackSoundAudibleAt(entity, new Vector3(15f, 0f, 5f)));
        Assert.False(SpatialGrid.IsAttackSoundAudibleInCell(entity, SpatialGrid.other));
    }

    [Fact]
    public void ListenersOffTheGridHearExactlyTheSoundsReachingBeyondIt()
    {
        DecisionRig.Grid(50f);
        SpatialGrid.AttackSound(new Vector3(45f, 0f, 0f), 100f, Owner("Edge"));
        SpatialGrid.AttackSound(Vector3.Zero, 20f, Owner("Middle"));
        SpatialGrid.AttackSound(new Vector3(500f, 0f, 0f), 1f, Owner("Outside"));
        // The listener is about 400 units from "Edge", whose strength is only 100, and still gets
        // it as a candidate, because positions off the grid share the one cell SpatialGrid.other.
        var off = SpatialGrid.GetHearingCell(new Vector3(0f, 0f, 400f));
        Assert.Equal(SpatialGrid.other, off);

        var heard = new List<string>();
        var candidates = SpatialGrid.GetSharedHearingCandidates(off);
        for (int i = 0; i < candidates.Count; i++)
        {
            // A candidate slot can yield null, so each is checked before its owner's name is read.
            if (candidates.Get(i) is { } e)
            {
                heard.Add(e.helperComponent!.SceneObject.Name);
            }
        }
        // Sorting keeps the test independent of the order in which candidates are listed.
        heard.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "Edge", "Outside" }, heard);
    }

    [Fact]
    public void SixteenSoundsShareACachedCandidateListFifteenDoNot()
    {
        DecisionRig.Grid();
        for (int i = 0; i < 15; i++)
        {
            SpatialGrid.AttackSound(new Vector3(i * 10f - 75f, 0f, 0f), 30f, Owner("Shooter " + i));
        }
        var cell = SpatialGrid.GetHearingCell(Vector3.Zero);
        // Null indices mean that no filtered list was built for the cell; that starts with the
        // sixteenth sound.
        Assert.Null(SpatialGrid.GetSharedHearingCandidates(cell).indices);

        SpatialGrid.AttackSound(new Vector3(80f, 0f, 0f), 30f, Owner("Shooter 15"));
        var shared = SpatialGrid.GetSharedHearingCandidates(cell);
        Assert.NotNull(shared.indices);
        // A second request must return the same list instance, which shows it was cached and not
        // rebuilt. The upper bound of 15 below shows that at least one of the sixteen sounds was
        // filtered out.
        Assert.Same(shared.indices, SpatialGrid.GetSharedHearingCandidates(cell).indices);
        // Only the sounds whose coverage holds the cell, each live.
        Assert.InRange(shared.Count, 1, 15);
        for (int i = 0; i < shared.Count; i++)
        {
            Assert.True(SpatialGrid.IsAttackSoundAudibleInCell(shared.Get(i), cell));
        }
    }

    [Fact]
    public void ASoundWhoseOwnerVanishedExpiresOnItsLifetime()
    {
        DecisionRig.Grid();
        var owner = Owner();
        SpatialGrid.AttackSound(Vector3.Zero, 50f, owner);
        // Destroying the owner neither removes the sound nor prolongs it: it is still there at 1.7
        // seconds and gone at 1.9, either side of the Desktop lifetime of 1.8.
        EngineObject.DestroyImmediate(owner.SceneObject);
        rig.Wait(1.7f);
        Assert.Equal(1, SpatialGrid.RegisteredAttackSoundCount);
        rig.Wait(0.2f);
        Assert.Equal(0, SpatialGrid.RegisteredAttackSoundCount);
        Assert.Equal(0, SpatialGrid.ActiveAttackSoundCount);
    }

    /// <summary>
    /// Lifetimes under 0.1 are raised to 0.1, so 0.05 lives for 0.1, while 1 is kept as given.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(1f, 1f)]
    public void ActivateSoundLivesAtLeastATenthOfASecond(float lifetime, float lives)
    {
        var holder = new SceneObject("Sound").AddComponent<soundDeregister>();
        holder.ActivateSound(lifetime);
        Assert.Equal(1, holder.ExpiryGeneration);
        Assert.Equal(Time.TimeSinceLevelLoad + lives, holder.DeactivateTime, 4);
        // The two waits test 0.03 seconds before the deadline and 0.02 after it.
        rig.Wait(lives - 0.03f);
        Assert.True(holder.isAlive());
        rig.Wait(0.05f);
        Assert.False(holder.isAlive());
    }

    [Fact]
    public void InvalidatingTheGridForgetsEverySound()
    {
        var grid = DecisionRig.Grid();
        SpatialGrid.AttackSound(Vector3.Zero, 50f, Owner());
        grid.InvalidateGrid();
        Assert.False(SpatialGrid.HasRegisteredAttackSounds());
        Assert.Equal(0, SpatialGrid.ActiveAttackSoundCount);
        // After invalidation a new sound is dropped too, so nothing is filed against a grid that
        // no longer holds.
        SpatialGrid.AttackSound(Vector3.Zero, 50f, Owner("Later"));
        Assert.False(SpatialGrid.HasRegisteredAttackSounds());
    }
}
