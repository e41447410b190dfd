/*
 * Follows slots of the layered batch through binding, retirement and disposal, with test handlers
 * that can refuse to be created or released. A slot holds two handlers, one per layer, and a
 * handle names it by slot and generation, so a handle from an earlier binding is turned away.
 * Failed releases stay held and are tried again by a later call, and the tests check what is
 * refused until then. Batches made from the same asset share one counted channel store, which is
 * freed when its last user lets go. The static engine state is reset around each test.
 */
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.LayeredPoseFixture;
using Recipe = Sorvik.CrowdAnimation.LayeredHumanPoseBatch.Recipe;

namespace Sorvik.Tests.Crowd;

/// <summary>Binding, retirement, the shared channel store and disposal of the layered humanoid batch.</summary>
public sealed class LayeredHumanPoseLifecycleTests : IDisposable
{
    private const string BindRefused = "Full-rifle binding requires a retired slot and live generation.";
    private const string Incomplete = "A previous native handler release is incomplete.";

    public LayeredHumanPoseLifecycleTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void BindingMakesBothLayersHandlersFromTheBaseline()
    {
        // The cohort binds nothing itself, so the two handlers counted below come from this one
        // Bind.
        using var cohort = new LayeredCohort(capacity: 2, bound: 0);
        cohort.Batch.Bind(Handle(1));
        Assert.Equal(2, cohort.Handlers.Made.Count);
        var baseline = cohort.Asset.AuthoredBaseline!;
        foreach (var handler in cohort.Handlers.Made)
        {
            Assert.Equal(cohort.Asset.BonePaths!, handler.JointPaths);
            // The paths are equal but a separate array, so a handler does not hold the asset's
            // own.
            Assert.NotSame(cohort.Asset.BonePaths, handler.JointPaths);
            Assert.Equal(baseline.Select(p => p.Position), handler.InternalPositions);
            Assert.Equal(baseline.Select(p => p.Rotation), handler.InternalRotations);
        }
        Assert.True(cohort.PlayDefault(1));
        cohort.Publish([false, true]);
        // The unselected slot 0 is passed on with generation 0, which is also the generation that
        // Bind refuses as not live.
        Assert.Equal([0u, 1u], cohort.Published.Generations);
    }

    [Fact]
    public void BindingRefusesALiveSlotAGenerationZeroAndASlotOutOfRange()
    {
        using var cohort = new LayeredCohort(capacity: 2, bound: 1);
        // Slot 0 is live, so even a newer generation cannot replace it without retirement. Slot 1
        // is free, but generation 0 is not a live one.
        Assert.Equal(BindRefused, Assert.Throws<InvalidOperationException>(() => cohort.Batch.Bind(Handle(0, 2))).Message);
        Assert.Equal(BindRefused, Assert.Throws<InvalidOperationException>(() => cohort.Batch.Bind(Handle(1, 0))).Message);
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => cohort.Batch.Bind(Handle(2))).ParamName);
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => cohort.Batch.Retire(Handle(-1))).ParamName);
        // Still the two handlers of slot 0: the refused bindings created none.
        Assert.Equal(2, cohort.Handlers.Made.Count);
    }

    [Fact]
    public void OnlyTheCurrentHandleRetiresAndAStaleOneIsRefusedItsPlayback()
    {
        using var cohort = new LayeredCohort(capacity: 1);
        // A handle with the wrong generation gets false and leaves the slot bound, as the
        // successful retirement that follows shows.
        Assert.False(cohort.Batch.Retire(Handle(0, 2)));
        Assert.True(cohort.Batch.Retire(Handle(0)));
        Assert.All(cohort.Handlers.Made, h => Assert.True(h.Disposed));
        Assert.False(cohort.Batch.Retire(Handle(0)));
        var stale = Assert.Throws<InvalidOperationException>(() => cohort.PlayDefault(0));
        Assert.Equal("Stale full-rifle generation.", stale.Message);
        cohort.Batch.Bind(Handle(0, 2));
        // PlayDefault uses the generation 1 handle, which the new binding has made stale, so the
        // current one is passed to SetPlayback directly.
        Assert.Throws<InvalidOperationException>(() => cohort.PlayDefault(0));
        Assert.True(cohort.Batch.SetPlayback(Handle(0, 2), Playing(Group(Recipe.RifleMagazine, 0, 0, 0), Group(Recipe.RifleMagazine, 2, 1, 0)),
            Clock(0, 0), Clock(2, 0), Recipe.RifleMagazine, out _));
        // Stale handles are refused without a fault, unlike a playback that breaks the admission
        // rules.
        Assert.False(cohort.Batch.IsFaulted);
    }

    [Fact]
    public void AHandlerThatFailsItsReleaseOnRetirementFaultsTheBatchAndKeepsTheSlot()
    {
        using var cohort = new LayeredCohort(capacity: 2);
        // Handlers are recorded in the order they are made, so 0 and 1 are the two layers of slot
        // 0.
        cohort.Handlers.Made[1].FailDispose = true;
        var error = Assert.Throws<InvalidOperationException>(() => cohort.Batch.Retire(Handle(0)));
        Assert.Equal("release refused", error.Message);
        Assert.True(cohort.Batch.IsFaulted);
        // One failed release does not stop the other handler from being released.
        Assert.True(cohort.Handlers.Made[0].Disposed);
        Assert.Equal("Full-rifle owner is faulted.", Assert.Throws<InvalidOperationException>(() => cohort.PlayDefault(1)).Message);
        cohort.Handlers.Made[1].FailDispose = false;
        // The slot was kept, so the same handle can retry, and retirement is allowed although the
        // batch is faulted.
        Assert.True(cohort.Batch.Retire(Handle(0)));
        Assert.True(cohort.Batch.Retire(Handle(1)));
    }

    [Fact]
    public void AnIncompleteReleaseBlocksTheNextBindingUntilItSucceeds()
    {
        using var cohort = new LayeredCohort(capacity: 1, bound: 0);
        // The first handler is made and the second is refused, so Bind has to undo the first;
        // being stubborn, that one refuses its release as well. Both errors are reported, the
        // cause first.
        cohort.Handlers.FailAt = 1;
        cohort.Handlers.MakeStubborn = true;
        var first = Assert.Throws<AggregateException>(() => cohort.Batch.Bind(Handle(0)));
        Assert.Equal(["handler refused", "release refused"], first.InnerExceptions.Select(e => e.Message));
        cohort.Handlers.FailAt = -1;
        cohort.Handlers.MakeStubborn = false;
        // Bind retries the leftover release before making anything new. It fails again, so no
        // handler is created.
        var second = Assert.Throws<AggregateException>(() => cohort.Batch.Bind(Handle(0)));
        Assert.Equal([Incomplete, "release refused"], second.InnerExceptions.Select(e => e.Message));
        Assert.Throws<InvalidOperationException>(() => cohort.PlayDefault(0));

        cohort.Handlers.Made[0].FailDispose = false;
        // This call does complete the release but still throws, now without an inner release
        // error. Only the call after it binds.
        Assert.Equal(Incomplete, Assert.Throws<InvalidOperationException>(() => cohort.Batch.Bind(Handle(0))).Message);
        cohort.Batch.Bind(Handle(0));
        // One left over from the failed attempt plus the two of the successful binding.
        Assert.Equal(3, cohort.Handlers.Made.Count);
        Assert.True(cohort.PlayDefault(0));
        Assert.False(cohort.Batch.IsFaulted);
    }

    [Fact]
    public void TwoBatchesShareOneChannelStoreUntilTheLastLetsGo()
    {
        // Neither cohort is in a using statement, because the order in which they let go is what
        // is tested.
        var first = new LayeredCohort(capacity: 2);
        var second = new LayeredCohort(capacity: 2, asset: first.Asset);
        Assert.True(SharedClipTable.TryGetCached(first.Asset, out var table));
        Assert.Equal(2, table!.Users);
        Assert.Equal(first.Asset.Clips!.Sum(c => c!.Channels!.Length), table.Tables.Length);
        // The clips lie in one array, each found by its offset, with 102 channels to a frame.
        Assert.Equal(first.Asset.Clips![3]!.Channels!, table.Tables.AsSpan(table.Clips[3].Offset, table.Clips[3].Frames * 102).ToArray());

        second.Dispose();
        Assert.Equal(1, table.Users);
        // The remaining batch can still sample from the store after the other has gone.
        Assert.True(first.PlayDefault(0));
        Assert.Equal(1, first.Publish([true, false]));
        first.Dispose();
        Assert.True(table.IsFreed);
        Assert.False(SharedClipTable.TryGetCached(first.Asset, out _));
        // The false flag claims a release that has not happened yet, but no users are left to
        // count down, so the store refuses it.
        bool released = false;
        var error = Assert.Throws<InvalidOperationException>(() => table.Release(ref released));
        Assert.Equal("Unbalanced shared clip-table release.", error.Message);
    }

    [Fact]
    public void APartlyFailedDisposalIsRetriedForWhatIsStillHeld()
    {
        // This second user keeps the store alive, so its count can still be read while the other
        // cohort is being disposed.
        using var other = new LayeredCohort(capacity: 1);
        var cohort = new LayeredCohort(capacity: 2, asset: other.Asset);
        SharedClipTable.TryGetCached(other.Asset, out var table);
        cohort.Handlers.Made[1].FailDispose = true;
        // The first attempt releases everything but the stubborn handler, so the second attempt
        // reports that same single error again.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var error = Assert.Throws<AggregateException>(cohort.Batch.Dispose);
            Assert.StartsWith("Full-rifle cleanup failed; remaining releases can be retried.", error.Message);
            Assert.Equal("release refused", Assert.Single(error.InnerExceptions).Message);
            Assert.False(cohort.Batch.IsDisposed);
            // The store is let go of once, however often disposal is tried.
            Assert.Equal(1, table!.Users);
        }
        // IsDisposed is still false here, yet the batch already refuses use: it is closed from the
        // first attempt, and only the cleanup can be continued.
        Assert.Equal("FullRifleOwner", Assert.Throws<ObjectDisposedException>(() => cohort.PlayDefault(0)).ObjectName);
        Assert.Throws<ObjectDisposedException>(() => cohort.Batch.Bind(Handle(0, 2)));
        Assert.Throws<ObjectDisposedException>(() => cohort.Batch.Retire(Handle(0)));
        Assert.Throws<ObjectDisposedException>(() => cohort.PublishAll());
        cohort.Handlers.Made[1].FailDispose = false;
        cohort.Batch.Dispose();
        Assert.True(cohort.Batch.IsDisposed);
        Assert.All(cohort.Handlers.Made, h => Assert.True(h.Disposed));
        // Disposing once more after success does nothing, so the other cohort's hold on the store
        // is not taken away.
        cohort.Batch.Dispose();
        Assert.Equal(1, table!.Users);
    }

    [Fact]
    public void AConstructionThatOverflowsReleasesTheStoreItTook()
    {
        var asset = Asset();
        var log = new RetargeterLog();
        // Six million slots are enough to overflow a size computed in the constructor. No instance
        // is returned that could be disposed, so the constructor must leave no store cached for
        // the asset.
        Assert.Throws<OverflowException>(() => new LayeredHumanPoseBatch(asset, 6_000_000, log.Create));
        Assert.False(SharedClipTable.TryGetCached(asset, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LayeredHumanPoseBatch(asset, 0, log.Create));
    }
}
