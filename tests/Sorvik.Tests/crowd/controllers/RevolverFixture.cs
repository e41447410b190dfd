using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// A small revolver bake for the controllers: the twelve clips by name with chosen lengths and event times and no
/// poses (the controllers read only names, lengths, loop flags and events). The insert carries "SingleInsert";
/// the bolt carries "ReloadEndSingle" at index 0 and "RackSound" at index 1, so time order differs from index order.
/// </summary>
internal static class RevolverFixture
{
    public const int InsertClip = 10;
    public const int BoltClip = 11;

    public static BakedAnimationAsset Asset(string controller, float insertLength = 1f, float insertEvent = 0.1f,
        float boltLength = 1f, float reloadEnd = 0.5f)
    {
        var clips = new BakedAnimationClip?[12];
        for (int slot = 0; slot < 9; slot++)
        {
            clips[slot] = new BakedAnimationClip { Name = RevolverSingleControllerBatch.ClipNames[slot], Duration = 0.8f + 0.05f * slot, Loop = true };
        }
        clips[9] = new BakedAnimationClip { Name = "Armed-Idle-Pistol-R", Duration = 2f, Loop = true };
        clips[InsertClip] = new BakedAnimationClip
        {
            Name = "Pistol_Insert", Duration = insertLength,
            Events = [new BakedAnimationEvent { FunctionName = "SingleInsert", Time = insertEvent }],
        };
        clips[BoltClip] = new BakedAnimationClip
        {
            Name = "Pisto_Bolt", Duration = boltLength,
            Events = [new BakedAnimationEvent { FunctionName = "ReloadEndSingle", Time = reloadEnd }, new BakedAnimationEvent { FunctionName = "RackSound", Time = 0f }],
        };
        // The clip order of an asset is free: store them reversed.
        Array.Reverse(clips);
        return new BakedAnimationAsset { SourceController = controller, Clips = clips };
    }

    /// <summary>Index in the asset of the clip of the given slot (the fixture stores the clips reversed).</summary>
    public static int IndexOf(int slot) => 11 - slot;
}
