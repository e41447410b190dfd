/*
 * Checks the validation of running HumanPose tables and the schema data it relies on.
 * HumanPoseTableFixture.Build makes a valid table for a schema; a test then breaks something and
 * expects Validate to throw the message of the rule concerned. Since a table can break several
 * rules, the tests also fix the order in which rules are reported. Other tests compare the
 * schemas' clip names, source identities and family properties with each other. The engine runtime
 * is reset before each test.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using static Sorvik.CrowdAnimation.HumanPoseRunningAsset;
using Table = Sorvik.Tests.Crowd.HumanPoseTableFixture.Table;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// A Table holds the asset and, beside it, the baked clips, rig, controller, mask and channels that
/// are passed to validation, which compares the two sides. A case that wants a later rule to answer
/// must therefore change both sides alike. For example, clearing only the passed controller gives
/// the admission message, while clearing the asset's as well gives the family's own message about a
/// missing controller. A clip's twin is the baked clip found through its BakedClipIndex.
/// </summary>
public sealed class HumanPoseRunningAssetTests
{
    /// <summary>
    /// Messages that several rules share. They are compared in full, so a change of wording in the
    /// validation has to be repeated here.
    /// </summary>
    private const string Admission = "Incomplete or mismatched explicit running HumanPose data.";
    private const string Topology = "Running input topology/publication ownership differs.";
    private const string Baseline = "Invalid authored baseline pose.";
    private const string MaskPolicy = "Full-rifle upper PR mask differs from the authored spine policy.";
    private const string MaskMissing = "Full-rifle tables require the actual upper PR mask.";
    private const string Ownership = "Exact ordered47 PR ownership required.";
    private const string IdentityRoot = "Identity root and complete owned ancestor data required.";
    private const string ClipIdentity = "Exact ordered Humanoid clip identities required.";
    private const string Coverage = "Finite running table coverage differs from the source bake.";

    /// <summary>Validation reads the humanoid rig description, the muscle names and the controller's clip list.</summary>

    private const int Hips = 2, Head = 7, HeadTop = 48;

    public HumanPoseRunningAssetTests()
    {
        // xUnit creates a new instance of the class for each test case, so this runs before any
        // table is built, including those built inside the mutations of Rules.
        EngineRuntime.Reset();
    }

    [Theory]
    [MemberData(nameof(HumanPoseTableFixture.AllSchemas), MemberType = typeof(HumanPoseTableFixture))]
    public void AGeneratedTableOfEverySchemaValidates(string schema)
    {
        var table = HumanPoseTableFixture.Build(schema);
        table.Validate();

        // The extraction set by the fixture has just passed; this second accepted value must pass
        // on the same table. Another name is refused, as the first row of Rules shows.
        table.Asset.ChannelExtraction = ExactStreamChannelExtraction;
        table.Validate();
    }

    [Theory]
    [MemberData(nameof(HumanPoseTableFixture.AllSchemas), MemberType = typeof(HumanPoseTableFixture))]
    public void ExactlyOneFamilyPropertyHoldsAndTheTwoClipTableHasNone(string schema)
    {
        var a = new HumanPoseRunningAsset { Schema = schema };
        // The order matters: the list is indexed below by the numeric value of the schema's
        // recipe, so a new family's property must be placed at its recipe's value.
        bool[] properties =
        [
            a.IsFullRifle, a.IsPistolOneArm, a.IsRevolverSingleBolt, a.IsRifleMagazine, a.IsRifleBoltSingleReload, a.IsPistolMagazine,
            a.IsSingleHandBlade, a.IsRevolverSingle, a.IsShieldSword2, a.IsLongSword, a.IsSingleHandSlow, a.IsShotgun, a.IsKatana,
            a.IsRifleSingleReload, a.IsDagger,
        ];
        // The two-clip schema belongs to no family and must have no property set. The count also
        // catches two properties that answer to one schema, which the indexed check below would
        // miss.
        Assert.Equal(schema == SupportedSchema ? 0 : 1, properties.Count(p => p));
        var recipe = FindSchema(schema)!.Recipe;
        if (recipe is { } kind)
        {
            Assert.True(properties[(int)kind]);
            // Checks the way back as well: looking up by recipe has to return the very same schema
            // object as looking up by name.
            Assert.Same(FindSchema(schema), SchemaFor(kind));
        }
    }

    [Fact]
    public void OneClipHasOneSourceIdentityInEveryFamily()
    {
        // The two maps run in opposite directions and are filled across all schemas that list
        // sources. One shows that a source identity has a single name wherever it is used, the
        // other collects the identities that share a name.
        var nameOfKey = new Dictionary<string, string>(StringComparer.Ordinal);
        var keysOfName = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var schema in Schemas.Where(s => s.Sources is not null))
        {
            Assert.Equal(schema.ClipCount, schema.ClipNames.Count);
            Assert.Equal(schema.ClipCount, schema.Sources!.Count);
            for (int c = 0; c < schema.ClipCount; c++)
            {
                // The GUID must be 32 lower-case hexadecimal digits without dashes, and a local id
                // of 0 is not a valid identity.
                var (guid, localId) = schema.Sources[c];
                Assert.Matches("^[0-9a-f]{32}$", guid);
                Assert.NotEqual(0, localId);
                string key = schema.Sources[c].Key;
                // On the first sight of a key the default is the expected name itself, so the
                // check passes and the name is stored. A later schema that gives the same key
                // another name fails here.
                Assert.Equal(schema.ClipNames[c], nameOfKey.GetValueOrDefault(key, schema.ClipNames[c]));
                nameOfKey[key] = schema.ClipNames[c];
                (keysOfName.TryGetValue(schema.ClipNames[c], out var keys) ? keys : keysOfName[schema.ClipNames[c]] = []).Add(key);
            }
            // Within one schema no source may appear twice. Across schemas repeats are expected,
            // since families share clips.
            Assert.Equal(schema.ClipCount, schema.Sources.Distinct().Count());
        }
        // Only the outside take name stands for two clips (its idle and its walk backwards).
        Assert.Equal([OutsideTakeName], keysOfName.Where(k => k.Value.Count > 1).Select(k => k.Key));
        // The set holds distinct keys, so using the same two clips in several families still
        // counts as two.
        Assert.Equal(2, keysOfName[OutsideTakeName].Count);

        // These constants must agree with the functions that derive an identity from a source
        // name. Changing a constant or its source alone fails here.
        Assert.Equal(PistolPackGuid, SourceGuidOf(PistolPackSource));
        Assert.Equal(RiflePackGuid, SourceGuidOf(RiflePackSource));
        Assert.Equal(RifleRunGuid, SourceGuidOf(RifleRunSource));
        Assert.Equal(ArmedPistolIdleGuid, SourceGuidOf(ArmedPistolIdleSource));
        Assert.Equal(OutsideWalkPackGuid, SourceGuidOf(OutsideWalkSource));
        Assert.Equal(OutsideRunPackGuid, SourceGuidOf(OutsideRunSource));
        Assert.Equal(SingleTakeLocalId, SourceLocalIdOf("single-take", "take"));

        // Three families take the same armed idle at index 9, so both its identity and its name
        // are checked at that position.
        foreach (var schema in new[] { PistolOneArmSchema, RevolverSingleSchema, RevolverSingleBoltSchema })
        {
            Assert.Equal(new HumanPoseSourceIdentity(ArmedPistolIdleGuid, ArmedPistolIdleLocalId), SourceIdentities(schema)![9]);
            Assert.Equal("Armed-Idle-Pistol-R", ExpectedClipNames(schema)![9]);
        }
        // The clips of this family have one local id in common, so only the GUID tells them apart,
        // and the order of the GUIDs is the order of the clips.
        Assert.All(SourceIdentities(ShieldSword2Schema)!, s => Assert.Equal(ShieldSword2LocalId, s.LocalId));
        Assert.Equal(ShieldSword2Guids, SourceIdentities(ShieldSword2Schema)!.Select(s => s.Guid));
        // Schemas without listed sources return null, not an empty list. Their clips still need a
        // GUID that is not empty and a local id other than 0, as two rows of Rules show.
        Assert.Null(SourceIdentities(FullRifleSchema));
        Assert.Null(SourceIdentities(SupportedSchema));
        Assert.Equal(OutsideLocomotionNames, DaggerNames.Take(9));
        // This family has its own idle at index 0 and shares only the eight locomotion names after
        // it, which is why both sides skip the first entry.
        Assert.Equal(OutsideLocomotionNames.Skip(1), SingleHandSlowNames.Skip(1).Take(8));
        Assert.Equal("Sword1h_Relaxed_Idle", SingleHandSlowNames[0]);
    }

    /// <summary>
    /// Each row holds a label, a schema, a mutation and the message it must raise. The mutations
    /// are delegates, so they run on a fresh table inside the test and rows cannot affect each
    /// other. Sizes one short show the required lengths: 58 bones, 47 owned, 48 required and 95
    /// muscles. A clip's channels hold 102 floats per frame, so index 150 is offset 48 of the
    /// second frame and 102 + 6 is offset 6 of it. Some values are only just wrong, such as a root
    /// moved by 2e-5 or a callback one ulp late, and limit how far a tolerance may be widened.
    /// </summary>
    public static TheoryData<string, string, Action<Table>, string> Rules() => new()
    {
        // Admission
        { "another channel extraction", RifleMagazineSchema, t => t.Asset.ChannelExtraction = "Sorvik.HumanPose.OtherChannels.v1", Admission },
        { "an unknown schema", RifleMagazineSchema, t => t.Asset.Schema = "StockRifleMagazine.HumanPose.v9", Admission },
        { "another baked asset passed", RifleMagazineSchema, t => t.Baked = HumanPoseTableFixture.Build(RifleMagazineSchema).Baked, Admission },
        { "another rig passed", RifleMagazineSchema, t => t.Rig = HumanPoseTableFixture.Build(RifleMagazineSchema).Rig, Admission },
        { "no controller passed", KatanaSchema, t => t.Controller = null, Admission },
        { "no baked asset", RifleMagazineSchema, t => t.Baked = t.Asset.SourceBaked = null, Admission },
        { "a rig that is not humanoid", RifleMagazineSchema, t => t.Rig = t.Asset.HumanoidRig = ThreeBoneRig(), Admission },
        { "a production pose", RifleMagazineSchema, t => t.Asset.ProductionPoseAccepted = true, Admission },
        { "baked paths one short", RifleMagazineSchema, t => t.Baked!.BonePaths = t.Baked.BonePaths![..57], Admission },
        { "no baked clips", RifleMagazineSchema, t => t.Baked!.Clips = null, Admission },
        { "bone paths one short", RifleMagazineSchema, t => t.Asset.BonePaths = t.Asset.BonePaths![..57], Admission },
        { "no parents", RifleMagazineSchema, t => t.Asset.ParentIndices = null, Admission },
        { "no publication channels", RifleMagazineSchema, t => t.Asset.PublicationChannels = null, Admission },
        { "caller channels one short", RifleMagazineSchema, t => t.Channels = t.Channels![..57], Admission },
        { "baseline one short", RifleMagazineSchema, t => t.Asset.AuthoredBaseline = t.Asset.AuthoredBaseline![..57], Admission },
        { "46 owned bones", RifleMagazineSchema, t => t.Asset.OwnedBones = t.Asset.OwnedBones![..46], Admission },
        { "47 required bones", RifleMagazineSchema, t => t.Asset.RequiredBones = t.Asset.RequiredBones![..47], Admission },
        { "94 muscle names", RifleMagazineSchema, t => t.Asset.MuscleNames = t.Asset.MuscleNames![..94], Admission },
        { "a clip too few", DaggerSchema, t => t.Asset.Clips = t.Asset.Clips![..9], Admission },
        // Upper mask
        { "no mask in the asset", RifleMagazineSchema, t => t.Asset.UpperBodyMask = null, MaskMissing },
        { "an empty caller mask", FullRifleSchema, t => t.UpperMask = [], MaskMissing },
        // Bake
        { "a baked clip too many", RifleMagazineSchema, t => t.Baked!.Clips = [.. t.Baked.Clips!, t.Baked.Clips![0]], "RifleMagazine requires its explicit ten-clip controller bake." },
        { "a melee caller mask", KatanaSchema, t => t.UpperMask = new float[58], "Katana requires ten exact full-body reachable clips and no upper mask." },
        { "a melee asset mask", SingleHandBladeSchema, t => t.Asset.UpperBodyMask = new float[58], "SingleHandBlade requires sixteen full-body clips and no upper mask." },
        // Bones
        { "a path unlike the bake's", RifleMagazineSchema, t => t.Asset.BonePaths![5] += "_", Topology },
        { "a bone without a path", RifleMagazineSchema, t => t.Asset.BonePaths![5] = t.Baked!.BonePaths![5] = null, Topology },
        { "a named root", RifleMagazineSchema, t => t.Asset.BonePaths![0] = t.Baked!.BonePaths![0] = "Unit", Topology },
        { "a parent after its bone", RifleMagazineSchema, t => t.Asset.ParentIndices![5] = t.Baked!.ParentIndices![5] = 6, Topology },
        { "caller channels unlike the asset's", RifleMagazineSchema, t => t.Channels![10] = LocalPoseChannels.All, Topology },
        { "a position-only channel", KatanaSchema, t => t.Asset.PublicationChannels![10] = t.Channels![10] = LocalPoseChannels.Position, Topology },
        { "a baseline position not finite", RifleMagazineSchema, t => t.Asset.AuthoredBaseline![4].Position.Y = float.NaN, Baseline },
        { "a baseline rotation of zero", RifleMagazineSchema, t => t.Asset.AuthoredBaseline![4].Rotation = default, Baseline },
        { "a baseline scale infinite", RifleMagazineSchema, t => t.Asset.AuthoredBaseline![4].Scale.Z = float.PositiveInfinity, Baseline },
        { "a 0.5 mask entry", RifleMagazineSchema, t => t.Asset.UpperBodyMask![Head] = 0.5f, MaskPolicy },
        { "a caller mask on the hips", PistolMagazineSchema, t => t.UpperMask![Hips] = 1f, MaskPolicy },
        { "a mask on an unpublished bone below the spine", ShotgunSchema, t => t.Asset.UpperBodyMask![HeadTop] = t.UpperMask![HeadTop] = 1f, MaskPolicy },
        { "owned bones out of order", RifleMagazineSchema, t => (t.Asset.OwnedBones![3], t.Asset.OwnedBones[4]) = (t.Asset.OwnedBones[4], t.Asset.OwnedBones[3]), Ownership },
        { "a published root", RifleMagazineSchema, t => t.Asset.PublicationChannels![0] = t.Channels![0] = CanonicalPoseRig.OwnedChannels, Ownership },
        { "a required bone missing", RifleMagazineSchema, t => t.Asset.RequiredBones![1] = 57, "Required ancestor coverage differs." },
        { "a root rotation of w = -1", RifleMagazineSchema, t => t.Asset.AuthoredBaseline![0].Rotation = new Quaternion(0, 0, 0, -1), IdentityRoot },
        { "a root moved 2e-5", KatanaSchema, t => t.Asset.AuthoredBaseline![0].Position = new Vector3(2e-5f, 0, 0), IdentityRoot },
        { "a root scaled 1.00002", KatanaSchema, t => t.Asset.AuthoredBaseline![0].Scale = new Vector3(1.00002f, 1, 1), IdentityRoot },
        { "a muscle renamed", RifleMagazineSchema, t => t.Asset.MuscleNames![40] += "_", "Human muscle indexing differs from the native bake." },
        // Clip identity
        { "a clip absent", RifleMagazineSchema, t => t.Asset.Clips![3] = null, ClipIdentity },
        { "no source clip", RifleMagazineSchema, t => t.Clip(3).SourceClip = null, ClipIdentity },
        { "a source clip not humanoid motion", RifleMagazineSchema, t => HumanPoseTableFixture.SetHumanMotion(t.Clip(3).SourceClip!, false), ClipIdentity },
        { "source clips out of order", RifleMagazineSchema, t => t.Clip(3).SourceClip = t.Clip(4).SourceClip, ClipIdentity },
        { "an empty GUID", FullRifleSchema, t => t.Clip(3).SourceGuid = "", ClipIdentity },
        { "a local id of 0", SupportedSchema, t => t.Clip(1).SourceLocalId = 0, ClipIdentity },
        { "a twin index below 0", RifleMagazineSchema, t => t.Clip(3).BakedClipIndex = -1, ClipIdentity },
        { "a twin index past the bake", RifleMagazineSchema, t => t.Clip(3).BakedClipIndex = 10, ClipIdentity },
        { "another GUID", RifleMagazineSchema, t => t.Clip(3).SourceGuid = RifleRunGuid, "RifleMagazine imported clip GUID/localID differs." },
        { "a source clip the controller lacks", DaggerSchema, t => t.Clip(9).SourceClip = Loose(t, 9), "Dagger imported clip GUID/localID differs." },
        // Twin and table shape
        { "no twin", RifleMagazineSchema, t => t.Baked!.Clips![t.Clip(3).BakedClipIndex] = null, Coverage },
        { "a twin of another name", RifleMagazineSchema, t => t.Twin(3).Name = "Rifle_Idle", Coverage },
        { "a looping reload", RifleMagazineSchema, t => t.Twin(9).Loop = t.Clip(9).Loop = true, Coverage },
        { "a table loop unlike its twin", LongSwordSchema, t => t.Clip(2).Loop = false, Coverage },
        { "a source clip that does not loop", FullRifleSchema, t => t.Clip(3).SourceClip = Loose(t, 3, loop: false), Coverage },
        { "a duration unlike the twin's", RifleMagazineSchema, t => t.Clip(3).Duration += 0.25f, Coverage },
        { "a duration unlike the source clip's", RifleMagazineSchema, t => t.Twin(3).Duration = t.Clip(3).Duration += 0.25f, Coverage },
        { "a sample rate unlike the twin's", RifleMagazineSchema, t => t.Clip(3).SampleRate = 120f, Coverage },
        { "a frame more than the twin", RifleMagazineSchema, t => t.Clip(3).Frames = 4, Coverage },
        { "one frame", RifleMagazineSchema, t => { t.Clip(3).Frames = t.Twin(3).FrameCount = 1; t.Clip(3).Channels = new float[102]; }, Coverage },
        { "no channels", RifleMagazineSchema, t => t.Clip(3).Channels = null, Coverage },
        { "a channel short", RifleMagazineSchema, t => t.Clip(3).Channels = t.Clip(3).Channels![1..], Coverage },
        // Callbacks
        { "a callback on the armed idle", PistolOneArmSchema, t => t.Twin(9).Events = [Callback(0.5f, "ReloadEnd")], "PistolOneArm must retain its genuine ReloadEnd callback." },
        { "a reload end renamed", PistolOneArmSchema, t => t.Twin(10).Events![0].FunctionName = "ReloadDone", "PistolOneArm must retain its genuine ReloadEnd callback." },
        { "a reload end argument not finite", RifleMagazineSchema, t => t.Twin(9).Events![0].FloatParameter = float.NaN, "RifleMagazine must retain its genuine ReloadEnd callback." },
        { "a reload end past the clip", PistolMagazineSchema, t => t.Twin(9).Events![0].Time = 5f, "PistolMagazine must retain its genuine ReloadEnd callback." },
        { "an attack callback missing", SingleHandBladeSchema, t => t.Twin(12).Events = t.Twin(12).Events![1..], "SingleHandBlade callback count differs." },
        { "an attack callback before the clip", SingleHandBladeSchema, t => t.Twin(12).Events![0].Time = -0.1f, "SingleHandBlade callback is invalid." },
        { "a repeated attack callback", SingleHandBladeSchema, t => t.Twin(12).Events![1].FunctionName = "EnableDamage", "SingleHandBlade must retain its genuine three action callbacks." },
        { "a block that enables damage", ShieldSword2Schema, t => t.Twin(12).Events![0].FunctionName = "EnableDamage", "ShieldSword2 must retain its exact attack/block callbacks." },
        { "a block without its end", ShieldSword2Schema, t => t.Twin(12).Events = [], "ShieldSword2 callback count differs." },
        { "a sent event", LongSwordSchema, t => t.Twin(15).Events![2].FunctionName = "SendEvent", "LongSword reachable clips accept only EnableDamage, DisableDamage and AttackEnd; SendEvent is forbidden." },
        { "a slow attack argument not finite", SingleHandSlowSchema, t => t.Twin(10).Events![1].FloatParameter = float.PositiveInfinity, "SingleHandSlow callback is invalid." },
        { "a walk with a callback", KatanaSchema, t => t.Twin(4).Events = [Callback(0.1f, "AttackEnd")], "Katana callback count differs." },
        { "a dagger callback one ulp late", DaggerSchema, t => t.Twin(9).Events![0].Time = MathF.BitIncrement(0.42004773f), "Dagger must retain its three exact imported damage/attack-end callbacks." },
        { "dagger callbacks out of order", DaggerSchema, t => t.Twin(9).Events = [.. t.Twin(9).Events!.Reverse()], "Dagger must retain its three exact imported damage/attack-end callbacks." },
        { "a dagger callback missing", DaggerSchema, t => t.Twin(9).Events = t.Twin(9).Events![..2], "Dagger callback count differs." },
        { "a late shotgun rack", ShotgunSchema, t => Rack(t, 10).Time = 0.1f, "Shotgun must retain insert/completion and serialized time-zero rack metadata." },
        { "a shotgun insert argument not finite", ShotgunSchema, t => t.Twin(9).Events![0].FloatParameter = float.NaN, "Shotgun callback metadata is invalid." },
        { "a late revolver rack", RevolverSingleSchema, t => Rack(t, 11).Time = 0.1f, "RevolverSingleBolt must retain its genuine insert, completion and rack callbacks." },
        { "a revolver insert missing", RevolverSingleBoltSchema, t => t.Twin(10).Events = [], "RevolverSingleBolt callback count differs." },
        { "a single-reload insert renamed", RifleBoltSingleReloadSchema, t => t.Twin(9).Events![0].FunctionName = "Insert", "Rifle single-reload must retain its genuine insert, completion and rack callbacks." },
        { "a callback argument unlike the source's", SingleHandBladeSchema, t => t.Twin(9).Events![0].FloatParameter = 0.5f, "SingleHandBlade callback timing or payload differs from its source clip." },
        { "a callback time unlike the source's", KatanaSchema, t => t.Twin(5).Events![2].Time = 0.75f, "Katana callback timing or payload differs from its source clip." },
        { "a callback text", RifleMagazineSchema, t => t.Twin(9).Events![0].StringParameter = "mag", "RifleMagazine callback timing or payload differs from its source clip." },
        { "a callback integer", RifleSingleReloadSchema, t => t.Twin(9).Events![0].IntParameter = 1, "RifleSingleReload callback timing or payload differs from its source clip." },
        { "a callback with optional delivery", RevolverSingleSchema, t => Rack(t, 11).MessageOptions = BakedEventDelivery.ReceiverOptional, "RevolverSingle callback timing or payload differs from its source clip." },
        // Table contents
        { "a channel not finite", RifleMagazineSchema, t => t.Clip(2).Channels![150] = float.NaN, "Nonfinite native HumanPose table channel." },
        { "a body rotation of zero", RifleMagazineSchema, t => t.Clip(2).Channels![102 + 6] = 0f, "Invalid native HumanPose table quaternion." },
        { "two takes on one twin", SingleHandBladeSchema, t => t.Clip(4).BakedClipIndex = t.Clip(0).BakedClipIndex, "Distinct clip mappings required." },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void EachBrokenRuleRaisesItsOwnMessage(string change, string schema, Action<Table> mutate, string message)
    {
        // The table is built anew for each row, because the mutations edit its arrays and clips in
        // place.
        var table = HumanPoseTableFixture.Build(schema);
        mutate(table);
        // Assert.Throws accepts only this exact exception type, so a null reference or index error
        // caused by a mutation fails the test.
        var error = Assert.Throws<InvalidOperationException>(table.Validate);
        // The label is put in the failure text because many rows share a schema and a message.
        Assert.True(message == error.Message, $"{change}: \"{error.Message}\"");
    }

    [Theory]
    [MemberData(nameof(HumanPoseTableFixture.ControllerSchemas), MemberType = typeof(HumanPoseTableFixture))]
    public void EachFamilyNamesItselfWhenItsBakeControllerOrSourceDiffers(string schema)
    {
        var info = FindSchema(schema)!;
        // Ordered by recipe value, starting at 1 for PistolOneArm; value 0 would be the full
        // rifle, which has no entry. Katana has recipe 12 and so reads entry 11. A new family with
        // a controller needs its message at the matching place.
        string[] bake =
        [
            "PistolOneArm requires its explicit eleven-clip controller bake.",
            "RevolverSingleBolt requires its explicit twelve-clip controller bake.",
            "RifleMagazine requires its explicit ten-clip controller bake.",
            "RifleBoltSingleReload requires its explicit eleven-clip controller bake.",
            "PistolMagazine requires its explicit ten-clip controller bake.",
            "SingleHandBlade requires sixteen full-body clips and no upper mask.",
            "RevolverSingle requires its explicit twelve-clip controller bake.",
            "ShieldSword2 requires thirteen full-body clips and no upper mask.",
            "LongSword requires sixteen full-body clips and no upper mask.",
            "SingleHandSlow requires twelve full-body clips and no upper mask.",
            "Shotgun requires its explicit eleven-clip layered controller bake.",
            "Katana requires ten exact full-body reachable clips and no upper mask.",
            "RifleSingleReload requires its explicit eleven-clip controller bake.",
            "Dagger requires ten exact full-body reachable clips and no upper mask.",
        ];

        var table = HumanPoseTableFixture.Build(schema);
        // The clips themselves stay correct; naming another controller as the origin of the bake
        // is enough to fail the bake rule.
        table.Baked!.SourceController = "Assets/Animations/Other.controller";
        Assert.Equal(bake[(int)info.Recipe! - 1], Assert.Throws<InvalidOperationException>(table.Validate).Message);

        table = HumanPoseTableFixture.Build(schema);
        // Both references are cleared so that they still agree. Clearing only the passed one would
        // stop earlier, at the admission message.
        table.Controller = table.Asset.Controller = null;
        Assert.Equal(info.Family + " controller is missing.", Assert.Throws<InvalidOperationException>(table.Validate).Message);

        table = HumanPoseTableFixture.Build(schema);
        // The last clip is used so that the identity check is shown to reach the end of the list.
        // The raised id is still an id other than 0, so the general clip identity rule lets it
        // through and the family's rule answers.
        table.Clip(info.ClipCount - 1).SourceLocalId++;
        Assert.Equal(info.Family + " imported clip GUID/localID differs.", Assert.Throws<InvalidOperationException>(table.Validate).Message);
    }

    [Fact]
    public void TheTwoClipTableNeedsNoControllerMaskOrSourceLoop()
    {
        var table = HumanPoseTableFixture.Build(SupportedSchema);
        // The mask is removed from both the caller and the asset. A rifle table in this state
        // would be refused for its missing mask.
        table.UpperMask = table.Asset.UpperBodyMask = null;
        // The replacement is neither looping nor part of the fixture's pack. For the full rifle
        // schema, a source clip that does not loop is refused.
        table.Clip(0).SourceClip = Loose(table, 0, loop: false);
        table.Validate();

        // The table has just passed with the changes above, so only these flags can cause the
        // failure. They are cleared on both sides to keep them equal, which shows that the bake
        // itself has to loop even though the source clip need not.
        table.Twin(1).Loop = table.Clip(1).Loop = false;
        Assert.Equal(Coverage, Assert.Throws<InvalidOperationException>(table.Validate).Message);
    }

    [Fact]
    public void AFullRifleTableNeedsNoControllerAndItsCallbacksAreNotCompared()
    {
        var table = HumanPoseTableFixture.Build(FullRifleSchema);
        // The added callback has no counterpart in the source clip. In a family that compares
        // callbacks, such as RifleMagazine, a difference of this kind is refused.
        table.Twin(9).Events = [Callback(0.5f, "Anything")];
        table.Validate();
    }

    [Fact]
    public void ASourceClipWithAnotherCallbackCountFailsAfterTheFamilyRule()
    {
        // Only the source of clip 3 gets the extra callback; the other clips keep the events the
        // fixture normally gives them.
        var table = HumanPoseTableFixture.Build(RifleMagazineSchema, (s, c) => c == 3 ? [new AnimationEvent(0.5f, "Footstep", 0f)] : HumanPoseTableFixture.Events(s, c));
        // Confirms the starting point: the twin has no callbacks while its source has one. The
        // family's own callback rule therefore finds nothing wrong, and the comparison of counts,
        // 0 against 1, is what fails.
        Assert.Empty(table.Twin(3).Events!);
        Assert.Equal("RifleMagazine callback count changed.", Assert.Throws<InvalidOperationException>(table.Validate).Message);
    }

    [Fact]
    public void TwoClipsOnOneTwinAreReportedAtTheLaterClipAfterItsOtherChecks()
    {
        var table = HumanPoseTableFixture.Build(DaggerSchema);
        // The shared twin gets past the name check only because clips 0 and 4 have the same take
        // name. With two differently named clips the coverage message would come first.
        table.Clip(4).BakedClipIndex = table.Clip(0).BakedClipIndex;
        // Clip 4 now breaks two rules. The channel message shows that a clip's contents are
        // checked before its twin is compared with those already used.
        table.Clip(4).Channels![5] = float.NaN;
        Assert.Equal("Nonfinite native HumanPose table channel.", Assert.Throws<InvalidOperationException>(table.Validate).Message);

        table.Clip(4).Channels![5] = 0f;
        // With the bad value moved to clip 5, the repeated twin of clip 4 is reported first.
        // Validation thus finishes one clip, including this check, before it starts the next.
        table.Clip(5).Channels![5] = float.NaN;
        Assert.Equal("Distinct clip mappings required.", Assert.Throws<InvalidOperationException>(table.Validate).Message);
    }

    /// <summary>
    /// At 102 floats per frame, 21,053,761 frames need 2,147,483,622 floats, which still fits below
    /// int.MaxValue (2,147,483,647). One more frame needs 2,147,483,724 and must overflow visibly,
    /// not wrap to a wrong length.
    /// </summary>
    [Theory]
    [InlineData(21_053_761, false)]
    [InlineData(21_053_762, true)]
    public void AChannelCountPastAnArrayOverflowsRatherThanFailing(int frames, bool overflows)
    {
        var table = HumanPoseTableFixture.Build(RifleMagazineSchema);
        // The twin gets the same count so that the comparison of frames passes and the channel
        // length is computed. No large array is needed, because the real channels are simply too
        // short for the count.
        table.Clip(3).Frames = table.Twin(3).FrameCount = frames;
        if (overflows)
        {
            Assert.Throws<OverflowException>(table.Validate);
        }
        else
        {
            Assert.Equal(Coverage, Assert.Throws<InvalidOperationException>(table.Validate).Message);
        }
    }

    [Fact]
    public void ValidationChangesNothing()
    {
        var table = HumanPoseTableFixture.Build(ShotgunSchema);
        var mask = (float[])table.UpperMask!.Clone();
        var channels = (float[])table.Clip(10).Channels!.Clone();
        // The callbacks are objects that can be changed in place, so their values are copied.
        // Keeping only the references would compare each object with itself.
        var events = table.Twin(10).Events!.Select(e => (e.Time, e.FunctionName)).ToArray();
        // A quaternion with w = -1 is the same rotation as identity but is refused for the root.
        // The value makes validation fail and is also one that a normalising step would be likely
        // to rewrite.
        table.Asset.AuthoredBaseline![0].Rotation = new Quaternion(0, 0, 0, -1);
        Assert.Throws<InvalidOperationException>(table.Validate);

        Assert.Equal(mask, table.UpperMask);
        Assert.Equal(channels, table.Clip(10).Channels);
        Assert.Equal(events, table.Twin(10).Events!.Select(e => (e.Time, e.FunctionName)));
        // The rejected rotation must still have its negative sign, so validation may not correct
        // the caller's data.
        Assert.Equal(new Quaternion(0, 0, 0, -1), table.Asset.AuthoredBaseline[0].Rotation);
    }

    /// <summary>
    /// The remaining fields keep their defaults, so the cases using this depend only on the time
    /// and the name.
    /// </summary>
    private static BakedAnimationEvent Callback(float time, string name) => new() { Time = time, FunctionName = name };

    /// <summary>
    /// Single throws unless the clip has exactly one rack callback. The result is the twin's own
    /// object, so setting a field on it changes the table.
    /// </summary>
    private static BakedAnimationEvent Rack(Table t, int clip) => t.Twin(clip).Events!.Single(e => e.FunctionName == "RackSound");

    /// <summary>A copy of clip <paramref name="c"/>'s source clip outside the fixture's pack and controller.</summary>
    private static AnimationClip Loose(Table t, int c, bool? loop = null)
    {
        var source = t.Clip(c).SourceClip!;
        // Name, duration and events are carried over, so the copy differs from the source only in
        // belonging to no pack or controller and, if asked, in its loop flag. Otherwise an earlier
        // rule could answer for the wrong reason.
        return HumanPoseTableFixture.LooseClip(source.Name, source.Duration, loop ?? source.Loop, [.. source.Events]);
    }

    /// <summary>
    /// Gives a rig that can be built but that validation does not accept as humanoid, for the
    /// admission case in Rules.
    /// </summary>
    private static HumanoidRigDescription ThreeBoneRig()
    {
        // Paths, parents, positions and rotations describe the same bones by index, so all four
        // lists are cut to the same first three entries.
        var rig = ContentLibrary.Rig;
        return HumanoidRigDescription.Create("Stump", rig.Paths.Take(3).ToList(), rig.Parents.Take(3).ToList(),
            rig.BindPositions.Take(3).ToList(), rig.BindRotations.Take(3).ToList());
    }
}
