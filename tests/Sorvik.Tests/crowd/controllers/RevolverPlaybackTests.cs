/*
 * Feeds the revolver controllers' output into the humanoid pose batch and checks that it is
 * accepted and published frame by frame. Each playback test binds one built unit to a publisher
 * and a pose batch, then repeats: set the script's parameters, advance, project, set the playback,
 * sample and publish. The last test builds a reduced two-clip table and checks that it turns both
 * revolver snapshot types away. The publisher and the pose batches are disposed when a test ends.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The revolver controllers' projections and snapshots meet the humanoid pose batch's contract in every state
/// they reach, through the family playback overloads, and a batch refuses the other family's snapshots.
/// </summary>
public sealed class RevolverPlaybackTests : IDisposable
{
    public RevolverPlaybackTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Fails the test with the library's own error text when the family cannot be had, so callers
    /// may take the result as present.
    /// </summary>
    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    /// <summary>
    /// Serves both playback tests. The bolt request at frame 440 lies beyond the single revolver's
    /// 320 frames, so that test can reach the bolt only through the close of its reload.
    /// </summary>
    private static RifleBoltParameters Script(int frame, RifleBoltParameters p)
    {
        p.Y = frame < 200 ? 1f : 0f;
        p.Magnitude = frame is >= 40 and < 100 ? 0.8f : 0.3f;
        p.Reloading = frame is >= 110 and < 115;
        p.SingleInsert = frame is >= 110 and < 200 ? 1 : 0;
        p.IsBolting = frame is >= 440 and < 445;
        return p;
    }

    [Fact]
    public void EveryRevolverFrameIsTakenForHumanoidPublication()
    {
        var family = Family(StockRangedRecipeKind.RevolverSingle);
        var controller = new RevolverSingleControllerBatch(family.Baked, 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        // The handle ties actor 0 to the unit's transform; the pose batch must bind the same
        // handle before it is given playback.
        var handle = publisher.Bind(0, UnitFactory.Build(ContentLibrary.Skins.All[0]).Transform, family.Channels);
        batch.Bind(handle);
        var states = new HashSet<RevolverSingleState>();
        for (int frame = 0; frame < 320; frame++)
        {
            controller.SetParameters(0, Script(frame, controller.GetParameters(0)));
            controller.AdvanceActor(0, 1f / 60f, null);
            var upper = controller.GetLayerSnapshot(0, 1);
            states.Add(upper.Current);
            // Even frames go through the batch and odd frames through its layered owner, so one
            // run covers both overloads with the same kind of input.
            bool taken = frame % 2 == 0
                ? batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), upper, out var reason)
                : batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), upper, out reason);
            Assert.True(taken, $"frame {frame}: {reason}");
            // One actor is flagged for publication, and the result must be 1 on each frame, not
            // only at the end.
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        // Proves that acceptance was tested beyond idle: the insert and the bolt must each have
        // been current after some frame. InsertAlternate is not demanded.
        Assert.Superset(new HashSet<RevolverSingleState> { RevolverSingleState.Idle, RevolverSingleState.Insert, RevolverSingleState.Bolt }, states);

        // A snapshot of the other family is a caller's mistake, so it raises an exception; it is
        // not reported through the false result and reason text used for a refused frame.
        var other = new RevolverSingleBoltControllerBatch(Family(StockRangedRecipeKind.RevolverSingleBolt).Baked, 1);
        var error = Assert.Throws<InvalidOperationException>(() =>
            batch.SetPlayback(handle, other.Project(0), other.GetLayerSnapshot(0, 0), other.GetLayerSnapshot(0, 1), out _));
        Assert.Equal("Layer snapshots do not belong to the selected pose recipe.", error.Message);
    }

    [Fact]
    public void EveryBoltRevolverFrameIsTakenForHumanoidPublication()
    {
        var family = Family(StockRangedRecipeKind.RevolverSingleBolt);
        var controller = new RevolverSingleBoltControllerBatch(family.Baked, 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, UnitFactory.Build(ContentLibrary.Skins.All[0]).Transform, family.Channels);
        batch.Bind(handle);
        int bolts = 0;
        for (int frame = 0; frame < 560; frame++)
        {
            controller.SetParameters(0, Script(frame, controller.GetParameters(0)));
            // Only the bolt family's racks are counted; other events add 0.
            controller.AdvanceActor(0, 1f / 60f, e => bolts += e.Data.FunctionName == "RackSound" ? 1 : 0);
            // The same alternation between the two entry points as in the single revolver's test,
            // here over 560 frames so that the bolt request is included.
            bool taken = frame % 2 == 0
                ? batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), controller.GetLayerSnapshot(0, 1), out var reason)
                : batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), controller.GetLayerSnapshot(0, 1), out reason);
            Assert.True(taken, $"frame {frame}: {reason}");
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        // The reload's close and the bolt cycle on its own.
        Assert.Equal(2, bolts);
    }

    [Fact]
    public void TheTwoClipFormRefusesBothRevolverFamilies()
    {
        var table = Family(StockRangedRecipeKind.RifleMagazine).Table;
        // A two-clip table made of the magazine rifle's run forward and strafe run left tables.
        var twoClip = new HumanPoseRunningAsset
        {
            Schema = HumanPoseRunningAsset.SupportedSchema,
            SourceBaked = table.SourceBaked,
            HumanoidRig = table.HumanoidRig,
            BonePaths = table.BonePaths,
            MuscleNames = table.MuscleNames,
            ParentIndices = table.ParentIndices,
            OwnedBones = table.OwnedBones,
            RequiredBones = table.RequiredBones,
            PublicationChannels = table.PublicationChannels,
            AuthoredBaseline = table.AuthoredBaseline,
            Clips = [table.Clips![5], table.Clips[7]],
            EngineVersion = table.EngineVersion,
            SourceProvenanceJson = table.SourceProvenanceJson,
            ChannelExtraction = table.ChannelExtraction,
            ProductionPoseAccepted = table.ProductionPoseAccepted,
        };
        using var batch = new HumanPoseRunningBatch(twoClip, 1);
        // With two clips there is no layered owner, and the revolver overloads depend on one.
        Assert.Null(batch.LayeredOwner);
        // This handle was never bound and the snapshots are defaults. The calls still end in the
        // recipe message, so the missing layered recipe is reported ahead of any complaint about
        // handle or snapshot.
        var handle = new BakedTransformHandle(0, 1);
        var single = default(RevolverSingleLayerSnapshot);
        var bolt = default(RevolverSingleBoltLayerSnapshot);
        // The two families word the refusal differently: the first message names RevolverSingle,
        // the second only Revolver.
        Assert.Equal("RevolverSingle snapshots require the selected layered pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, default, single, single, out _)).Message);
        Assert.Equal("Revolver snapshots require the selected layered pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, default, bolt, bolt, out _)).Message);
    }
}
