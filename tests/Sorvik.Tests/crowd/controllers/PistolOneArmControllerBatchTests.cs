/*
 * Checks the one-armed pistol batch, whose layer 0 handles locomotion while layer 1 holds the
 * armed idle and the reload. The tests raise the reloading flag, advance in frames and collect
 * events through the callback, then compare transition clocks, event times and weights with values
 * computed from ReloadRate. Others alter a baked asset before construction, pass bad hashes or
 * values, and switch an actor off and on to follow its generation number.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.BoltFamilyFixture;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class PistolOneArmControllerBatchTests
{
    /// <summary>
    /// Normalized time per second for a reload clip two seconds long; dividing by the double 2.0
    /// keeps the expected values in double precision.
    /// </summary>
    private const double ReloadRate = PistolOneArmControllerBatch.ReloadSpeed / 2.0;

    [Fact]
    public void AFreshActorPlaysSlowLocomotionBelowAndTheArmedIdleAbove()
    {
        var asset = PistolOneArm();
        var batch = new PistolOneArmControllerBatch(asset, 1);
        var state = batch.Project(0);
        // The lower blend lists its five children even at rest, with the full weight on the first;
        // the upper layer is a single clip.
        Assert.Equal(5, state.LowerCurrent.Count);
        Assert.Equal(1f, state.LowerCurrent.A.Weight);
        Assert.Equal(1, state.UpperCurrent.Count);
        Assert.Equal(IndexOf(asset, "Armed-Idle-Pistol-R"), state.UpperCurrent.A.Clip);
        Assert.Equal(1f, state.UpperCurrent.A.Weight);
        Assert.Equal(PistolOneArmState.Idle, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void AReloadRunsFromTheIdleAndReturnsAtItsExitTimeWithOneEvent()
    {
        var asset = PistolOneArm();
        var batch = new PistolOneArmControllerBatch(asset, 1);
        // Running sideways moves only the lower layer.
        batch.SetParameters(0, RifleBoltParameters.Defaults with { Reloading = true, Magnitude = 1f, X = 1f });
        batch.AdvanceActor(0, 1f / 60f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(PistolOneArmState.Reload, upper.Next);
        Assert.Equal((double)PistolOneArmControllerBatch.ReloadEntrySeconds, upper.TransitionDuration);
        Assert.Equal(PistolOneArmState.FastMovement, batch.GetLayerSnapshot(0, 0).Next);
        // The flag is dropped while the entry blend is still running. The reload must carry on to
        // its own exit regardless.
        batch.SetBool(0, PistolOneArmControllerBatch.ReloadingHash, false);

        var events = new List<PistolOneArmEvent>();
        // Stops at the first frame in which the reload is blending back to the idle. The cap of
        // 400 frames, about 6.7 s, keeps a reload that does not return from looping forever.
        for (int frame = 0; frame < 400 && !(upper.InTransition && upper.Next == PistolOneArmState.Idle); frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, events.Add);
            upper = batch.GetLayerSnapshot(0, 1);
            Assert.Equal(1, batch.Project(0).UpperCurrent.Count);
        }
        Assert.Equal(PistolOneArmState.Reload, upper.Current);
        Assert.Equal((double)PistolOneArmControllerBatch.ReloadExitSeconds, upper.TransitionDuration);
        // Works back to the moment the exit began. The reload keeps playing during the exit blend,
        // so taking away the elapsed blend time multiplied by the rate must give the exit time
        // itself, whatever the frame boundaries were.
        Assert.Equal((double)PistolOneArmControllerBatch.ReloadExitTime, upper.CurrentNormalizedTime - upper.TransitionElapsed * ReloadRate, 12);
        var e = Assert.Single(events);
        Assert.Equal("ReloadEnd", e.Data.FunctionName);
        Assert.Equal((1L, 1f, false, PistolOneArmState.Reload, 1), (e.Sequence, e.Weight, e.TransitionDestination, e.State, e.Layer));
        Assert.Equal(IndexOf(asset, "Pistol_Reload_2"), e.Clip);
        // The reload clock starts at the end of the 1/60 s frame that triggered it, and the event
        // sits at 0.8 of the clip. The reported time is that instant, not the end of the frame
        // that crossed it.
        Assert.Equal(1f / 60f + 0.8 / ReloadRate, e.SimulationTime, 6);
    }

    [Fact]
    public void AnEventInsideTheEntryBlendCarriesTheIncomingWeightAtItsInterpolatedTime()
    {
        var asset = PistolOneArm();
        Named(asset, "Pistol_Reload_2").Events![0].Time = 0.05f;
        var batch = new PistolOneArmControllerBatch(asset, 1);
        batch.SetBool(0, PistolOneArmControllerBatch.ReloadingHash, true);
        // The transition starts at the end of this step with the reload at time zero, so the event
        // time below is 0.5 s plus the time the reload needs to reach it.
        batch.AdvanceActor(0, 0.5f, null);
        var events = new List<PistolOneArmEvent>();
        for (int frame = 0; frame < 10; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, events.Add);
        }
        var e = Assert.Single(events);
        // Clip seconds over clip length gives the normalized position, 0.05 / 2 = 0.025, and
        // dividing by the rate turns it into played seconds. The weight expected below is the part
        // of the 0.25 s entry blend done by then. The ten frames last about 0.17 s, so the blend
        // is still open when they end.
        double after = (double)0.05f / 2f / ReloadRate;
        Assert.True(e.TransitionDestination);
        Assert.Equal(0.5f + after, e.SimulationTime, 7);
        Assert.Equal((float)(after / 0.25), e.Weight, 5);
    }

    /// <summary>
    /// The reload clip must hold exactly one event and it must be named ReloadEnd: two of them, or
    /// one with another name, give the same message.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>> BrokenAssets => new()
    {
        { "Missing positive-duration PistolOneArm clip: Armed-Idle-Pistol-R", a => Named(a, "Armed-Idle-Pistol-R").Name = "Idle" },
        { "Duplicate PistolOneArm clip: Pistol_Reload_2", a => a.Clips = [.. a.Clips!, Named(a, "Pistol_Reload_2")] },
        { "Unexpected PistolOneArm loop policy: Armed-Idle-Pistol-R", a => Named(a, "Armed-Idle-Pistol-R").Loop = false },
        { "Unexpected event-bearing locomotion/idle clip: Armed-Idle-Pistol-R", a => Named(a, "Armed-Idle-Pistol-R").Events = [Event("ReloadEnd", 0f)] },
        { "Require the one imported ReloadEnd event.", a => Named(a, "Pistol_Reload_2").Events = [Event("ReloadEnd", 0f), Event("ReloadEnd", 1f)] },
        { "Require the one imported ReloadEnd event.", a => Named(a, "Pistol_Reload_2").Events = [Event("Reload", 1f)] },
        { "Invalid ReloadEnd event time.", a => Named(a, "Pistol_Reload_2").Events![0].Time = -0.1f },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ConstructionRefusesABrokenAsset(string message, Action<BakedAnimationAsset> breakIt)
    {
        var asset = PistolOneArm();
        breakIt(asset);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new PistolOneArmControllerBatch(asset, 1)).Message);
    }

    [Fact]
    public void ConstructionChecksTheRecipeButNotTheClipCount()
    {
        var asset = PistolOneArm();
        // An extra clip is accepted, so the clips are looked up by name and the array may be
        // longer than the family needs.
        asset.Clips = [.. asset.Clips!, Clip("", 1f, false)];
        Assert.Equal(1, new PistolOneArmControllerBatch(asset, 1).Capacity);
        asset.SourceController = "Assets/Animations/Pistol/Pistol.controller";
        var error = Assert.Throws<ArgumentException>(() => new PistolOneArmControllerBatch(asset, 1));
        Assert.StartsWith("Require the PistolOneArm controller recipe.", error.Message);
        Assert.Equal("asset", error.ParamName);
        // The asset still has the wrong controller path here, yet the error names capacity, so the
        // capacity is checked before the recipe.
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new PistolOneArmControllerBatch(asset, 0)).ParamName);
    }

    [Fact]
    public void UnknownHashesAndBadParametersNameTheFamily()
    {
        var batch = new PistolOneArmControllerBatch(PistolOneArm(), 1);
        Assert.StartsWith("Unknown PistolOneArm float hash.", Assert.Throws<ArgumentException>(() => batch.SetFloat(0, 5, 1f)).Message);
        Assert.StartsWith("Unknown PistolOneArm bool hash.", Assert.Throws<ArgumentException>(() => batch.SetBool(0, 5, true)).Message);
        Assert.Equal("Unknown PistolOneArm integer hash.", Assert.Throws<ArgumentException>(() => batch.GetInteger(0, 5)).Message);
        Assert.Equal("PistolOneArm parameters must be finite; reverse cadence is outside this slice.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, PistolOneArmControllerBatch.XHash, float.NaN)).Message);
        // The refused NaN must not have been stored.
        Assert.Equal(0f, batch.GetParameters(0).X);
    }

    /// <summary>
    /// The generation moves on real changes of state: switching off gives 2, switching off again
    /// leaves it at 2, and switching on gives 3. An inactive actor refuses to advance, and
    /// activation clears the reloading flag set before.
    /// </summary>
    [Fact]
    public void DeactivationRaisesTheGenerationAndActivationResets()
    {
        var batch = new PistolOneArmControllerBatch(PistolOneArm(), 1);
        batch.SetBool(0, PistolOneArmControllerBatch.ReloadingHash, true);
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        Assert.Equal(0, batch.Project(0).Active);
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        batch.SetActive(0, true);
        Assert.Equal(3, batch.Generation(0));
        Assert.False(batch.GetParameters(0).Reloading);
    }
}
