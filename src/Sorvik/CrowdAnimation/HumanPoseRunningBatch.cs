namespace Sorvik.CrowdAnimation;

// SKELETON: running helper.
/// <summary>
/// The humanoid pose batch of one crowd cohort: a thin owner of a <see cref="LayeredHumanPoseBatch"/> for the
/// fifteen family schemas, or its own two-clip running sampler for the two-clip schema.
/// </summary>
public class HumanPoseRunningBatch : IDisposable
{
    public HumanPoseRunningBatch(HumanPoseRunningAsset source, int capacity) => throw new NotImplementedException();

    public long CompletedBatches => throw new NotImplementedException();

    public long CompletedActorSamples => throw new NotImplementedException();

    /// <summary>The family owner's inner batch; absent for the two-clip form.</summary>
    public LayeredHumanPoseBatch? LayeredOwner => throw new NotImplementedException();

    public void Bind(BakedTransformHandle handle) => throw new NotImplementedException();

    public bool Retire(BakedTransformHandle handle) => throw new NotImplementedException();

    /// <summary>The family form's core entry: passed to the layered batch with the recipe.</summary>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        LayeredHumanPoseBatch.Recipe recipe, out HumanRunningFallback reason) => throw new NotImplementedException();

    /// <summary>The two-clip form's entry: the bolt rifle's playback and its two layer clocks.</summary>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        out HumanRunningFallback reason) => throw new NotImplementedException();

    public int SampleAndPublish(BakedTransformPublisher publisher, bool[] selection) => throw new NotImplementedException();

    public virtual void Dispose() => throw new NotImplementedException();
}
