/*
 * Gives a test its own baked asset and humanoid table for one family, so that a field can be
 * spoiled without changing the library's content. Of fetches the family, copies the asset and its
 * clips, then copies the table and ties it to the new asset. The copy is shallow: replacing a
 * field is local to the fixture, but most arrays are still the ones the library holds.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// A family's shipped baked asset and humanoid table, copied so that a test may spoil one field without touching
/// the library's shared content: new asset, clip and table objects over the same pose and channel arrays (copy an
/// array before writing to it).
/// </summary>
public sealed class SwordBakeFixture
{
    /// <summary>
    /// This is the library's own shared object, kept for reading and comparison, so tests must not
    /// write to it.
    /// </summary>
    public required CrowdPoseFamily Family { get; init; }

    /// <summary>
    /// Table.SourceBaked refers to this same object, so a test that swaps in another asset must
    /// update both to keep them paired.
    /// </summary>
    public required BakedAnimationAsset Baked { get; init; }

    public required HumanPoseRunningAsset Table { get; init; }

    /// <summary>
    /// Each call makes new asset, clip and table objects, and a family that cannot be loaded fails
    /// the test with the library's error text.
    /// </summary>
    public static SwordBakeFixture Of(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        var source = family!.Baked;
        // The bind pose array is cloned, so its entries can be replaced directly. The bone paths
        // and parent indices are shared and need a copy before any write.
        var baked = new BakedAnimationAsset
        {
            BonePaths = source.BonePaths,
            ParentIndices = source.ParentIndices,
            BindPose = (BakedLocalPose[])source.BindPose!.Clone(),
            Clips = [.. source.Clips!.Select(Copy)],
            SourceCharacter = source.SourceCharacter,
            SourceHumanoidRig = source.SourceHumanoidRig,
            SourceController = source.SourceController,
            BakeVersion = source.BakeVersion,
        };
        var t = family.Table;
        // The table must point to the copied asset, since pointing to the library's would hide
        // changes made to the copy. Its clips refer to baked clips by index, so both clip lists
        // keep their order and their null slots.
        var table = new HumanPoseRunningAsset
        {
            Schema = t.Schema,
            SourceBaked = baked,
            HumanoidRig = t.HumanoidRig,
            Controller = t.Controller,
            BonePaths = t.BonePaths,
            MuscleNames = t.MuscleNames,
            ParentIndices = t.ParentIndices,
            OwnedBones = t.OwnedBones,
            RequiredBones = t.RequiredBones,
            PublicationChannels = t.PublicationChannels,
            UpperBodyMask = t.UpperBodyMask,
            AuthoredBaseline = t.AuthoredBaseline,
            Clips = [.. t.Clips!.Select(c => c is null ? null : new HumanPoseRunningClip
            {
                SourceClip = c.SourceClip,
                SourceGuid = c.SourceGuid,
                SourceLocalId = c.SourceLocalId,
                BakedClipIndex = c.BakedClipIndex,
                Frames = c.Frames,
                Duration = c.Duration,
                SampleRate = c.SampleRate,
                Loop = c.Loop,
                Channels = c.Channels,
            })],
            EngineVersion = t.EngineVersion,
            SourceProvenanceJson = t.SourceProvenanceJson,
            ChannelExtraction = t.ChannelExtraction,
            ProductionPoseAccepted = t.ProductionPoseAccepted,
        };
        return new SwordBakeFixture { Family = family, Baked = baked, Table = table };
    }

    /// <summary>The first bone the humanoid path does not publish, other than the root.</summary>
    public int UnpublishedBone() => Array.FindIndex(Family.Channels, 1, c => c == LocalPoseChannels.None);

    /// <summary>
    /// A null clip stays null so that later clips keep their index. Poses and events are shared
    /// with the library's clip, so a test replaces the array and does not edit its entries.
    /// </summary>
    private static BakedAnimationClip? Copy(BakedAnimationClip? c) => c is null ? null : new BakedAnimationClip
    {
        Name = c.Name,
        Duration = c.Duration,
        SampleRate = c.SampleRate,
        Loop = c.Loop,
        FrameCount = c.FrameCount,
        Poses = c.Poses,
        Events = c.Events,
    };
}
