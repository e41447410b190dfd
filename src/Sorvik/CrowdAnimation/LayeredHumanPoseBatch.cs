namespace Sorvik.CrowdAnimation;

// SKELETON: layered helper.
/// <summary>
/// Samples, retargets and composes humanoid muscle tables into published bone poses for one cohort of any of the
/// fifteen weapon-family recipes, two layers (lower and upper body) per actor.
/// </summary>
public partial class LayeredHumanPoseBatch : IDisposable
{
    public const int BoneCount = 58, OwnedCount = 47, RequiredCount = 48, MuscleCount = 95, HumanChannels = 102;

    public enum Recipe : byte
    {
        RifleBolt = 0, PistolOneArm = 1, RevolverSingleBolt = 2, RifleMagazine = 3, RifleBoltSingleReload = 4,
        PistolMagazine = 5, SingleHandBlade = 6, RevolverSingle = 7, ShieldSword2 = 8, LongSword = 9,
        SingleHandSlow = 10, Shotgun = 11, Katana = 12, RifleSingleReload = 13, Dagger = 14,
    }

    public LayeredHumanPoseBatch(HumanPoseRunningAsset data, int count) => throw new NotImplementedException();

    public long NativeRetargetCalls => throw new NotImplementedException();

    public void Bind(BakedTransformHandle handle) => throw new NotImplementedException();

    public bool Retire(BakedTransformHandle handle) => throw new NotImplementedException();

    /// <summary>The core playback call every family overload goes through.</summary>
    public bool SetPlayback(BakedTransformHandle handle, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper,
        Recipe inputRecipe, out HumanRunningFallback reason) => throw new NotImplementedException();

    public int SampleAndPublish(BakedTransformPublisher publisher, bool[] selection) => throw new NotImplementedException();


    public virtual void Dispose() => throw new NotImplementedException();
}
