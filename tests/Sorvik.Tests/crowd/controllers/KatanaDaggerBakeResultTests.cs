/*
 * Tests that the Validate methods of the katana and dagger bake results accept the generated
 * content and refuse it with an exact message once one thing is broken. Katana() and Dagger()
 * build a new result from the library family on each call, with a copied table whose SourceBaked
 * is the same copied bake that the result holds. The two theories look a fault name up in a
 * switch, spoil that result and then call Validate. Faults inside a clip replace the clip by a
 * copy first, because the copied bake still refers to the library's clip objects.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The katana and dagger bake results built on the generated content, then broken one field at a time. Every
/// mutation works on copies: the content is shared with the other tests.
/// </summary>
public sealed class KatanaDaggerBakeResultTests
{
    /// <summary>
    /// The assertion carries the library's own error text, so a family that fails to load is
    /// reported here and not as a null reference later. It also backs the null-forgiving return.
    /// </summary>
    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    // A shallow copy of the baked asset with its own clip list and bind pose, so one of either can be replaced.
    private static BakedAnimationAsset Copy(BakedAnimationAsset a) => new()
    {
        BonePaths = a.BonePaths,
        ParentIndices = a.ParentIndices,
        BindPose = (BakedLocalPose[])a.BindPose!.Clone(),
        Clips = (BakedAnimationClip?[])a.Clips!.Clone(),
        SourceCharacter = a.SourceCharacter,
        SourceHumanoidRig = a.SourceHumanoidRig,
        SourceController = a.SourceController,
        BakeVersion = a.BakeVersion,
    };

    /// <summary>
    /// The pose array is cloned so that a single pose can be changed. Events is handed over by
    /// reference, so an edit inside it would show in the source clip too.
    /// </summary>
    private static BakedAnimationClip Copy(BakedAnimationClip c) => new()
    {
        Name = c.Name, Duration = c.Duration, SampleRate = c.SampleRate, Loop = c.Loop, FrameCount = c.FrameCount,
        Poses = (BakedLocalPose[])c.Poses!.Clone(), Events = c.Events,
    };

    // The table with every property copied, paired with its own copy of the bake.
    private static HumanPoseRunningAsset Copy(HumanPoseRunningAsset table, out BakedAnimationAsset baked)
    {
        var copy = new HumanPoseRunningAsset();
        // Reflection picks up whatever public writable properties the table has, so a property
        // added later is carried along without a change here. Values are passed on as they are,
        // not cloned, so an array edited in place is still the library's.
        foreach (var property in typeof(HumanPoseRunningAsset).GetProperties().Where(p => p.CanWrite))
        {
            property.SetValue(copy, property.GetValue(table));
        }
        // This must follow the loop, which has just set SourceBaked to the library's bake. Using
        // one object for both the table and the out parameter keeps a fault made in the bake
        // visible through the table.
        copy.SourceBaked = baked = Copy(table.SourceBaked!);
        return copy;
    }

    /// <summary>
    /// The spread expressions give the result its own candidate, channel and binding arrays, so a
    /// fault may write into them by index without touching the static tables. The bindings are read
    /// from the table's clips and therefore agree with its provenance until a fault changes one.
    /// </summary>
    internal static KatanaBakeResult Katana()
    {
        // Engine state is static and outlives a test, so it is reset before the scene objects
        // below are created.
        EngineRuntime.Reset();
        var f = Family(StockRangedRecipeKind.Katana);
        var table = Copy(f.Table, out var baked);
        return new KatanaBakeResult
        {
            Baked = baked,
            HumanPose = table,
            HumanoidRig = f.Rig,
            Controller = f.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            CandidateSources = [.. KatanaBakeResult.ExactCandidateNames.Select(n => new SceneObject(n))],
            CandidateSourcePaths = [.. KatanaBakeResult.ExactCandidatePaths],
            CandidateSourceGuids = [.. KatanaBakeResult.ExactCandidateGuids],
            SourcePolicyVersion = KatanaBakeResult.PolicyVersion,
            PublicationChannels = [.. f.Channels],
            ClipBindings = [.. f.Table.Clips!.Select(c => new KatanaClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))],
        };
    }

    /// <summary>
    /// Built like the katana result, but with two candidates. Their object names are not the prefab
    /// names, and the result still has to validate, so a dagger candidate is identified by path and
    /// GUID.
    /// </summary>
    internal static DaggerBakeResult Dagger()
    {
        EngineRuntime.Reset();
        var f = Family(StockRangedRecipeKind.Dagger);
        var table = Copy(f.Table, out var baked);
        return new DaggerBakeResult
        {
            Baked = baked,
            HumanPose = table,
            HumanoidRig = f.Rig,
            Controller = f.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            CandidateSources = [new SceneObject("Knife"), new SceneObject("NinjaDagger")],
            CandidateSourcePaths = [.. DaggerBakeResult.ExactCandidatePaths],
            CandidateSourceGuids = [.. DaggerBakeResult.ExactCandidateGuids],
            SourcePolicyVersion = DaggerBakeResult.PolicyVersion,
            PublicationChannels = [.. f.Channels],
            ClipBindings = [.. f.Table.Clips!.Select(c => new DaggerClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))],
        };
    }

    [Fact]
    public void TheGeneratedKatanaAndDaggerBakesValidate()
    {
        // The three coverage figures must stay within 0.00001, half of the 0.00002 drift that the
        // fault cases add, so the clean content and the smallest drift fall on opposite sides of
        // the limit.
        var k = Katana();
        k.Validate();
        k.ValidatePublicationCoverage(out float position, out float rotation, out float scale);
        Assert.InRange(position, 0f, 0.00001f);
        Assert.InRange(rotation, 0f, 0.00001f);
        Assert.InRange(scale, 0f, 0.00001f);
        Dagger().Validate();
    }

    // Bone 0, the root, is published by nobody; bone 10 is owned.
    private const int Unowned = 0, Owned = 10;

    /// <summary>
    /// Poses lie frame after frame, one per bone, so the index picks the bone in frame 3: with 58
    /// bones, bone 10 is at 3 * 58 + 10 = 184. The changed clip is a copy put into the bake's own
    /// clip list, which leaves the library's clip as it was. A single pose is enough to show that
    /// Validate looks at samples beyond the first frame.
    /// </summary>
    private static void Drift(BakedAnimationAsset baked, int clip, int bone, Func<BakedLocalPose, BakedLocalPose> change)
    {
        var copy = Copy(baked.Clips![clip]!);
        int i = 3 * CanonicalPoseRig.BoneCount + bone;
        copy.Poses![i] = change(copy.Poses[i]);
        baked.Clips[clip] = copy;
    }

    /// <summary>
    /// Only X moves. Adding NaN makes X NaN, so the same helper serves the drift cases and the
    /// nonfinite ones.
    /// </summary>
    private static Vector3 Plus(Vector3 v, float x) => v with { X = v.X + x };

    /// <summary>
    /// The first string must match a case label in the theory's switch, and the second is the whole
    /// expected message. Several faults share a message because one rule covers several fields.
    /// </summary>
    public static TheoryData<string, string> KatanaFaults => new()
    {
        { "no bake", "Incomplete disconnected Katana authoring output." },
        { "dagger table", "Incomplete disconnected Katana authoring output." },
        { "no canonical rig", "Incomplete disconnected Katana authoring output." },
        { "three candidates", "Incomplete disconnected Katana authoring output." },
        { "other policy", "Incomplete disconnected Katana authoring output." },
        { "57 channels", "Incomplete disconnected Katana authoring output." },
        { "swapped candidates", "Katana candidate reference/order/provenance differs." },
        { "missing candidate", "Katana candidate reference/order/provenance differs." },
        { "renamed candidate", "Katana candidate reference/order/provenance differs." },
        { "upper-case guid", "Katana candidate reference/order/provenance differs." },
        { "nine bindings", "Exact Katana clip bindings required." },
        { "binding off provenance", "Katana bindings differ from HumanPose provenance." },
        { "bind pose one ulp off", "Katana tables must share the authored seed." },
        // The table proves its clips sampled at the bake's rate first; its error passes through.
        { "960 Hz clip", "Finite running table coverage differs from the source bake." },
        { "one pose short", "Incomplete 240 Hz dense Katana table." },
        { "unpublished drift", "Native Katana samples require undeclared scale or unowned/root PR publication." },
        { "scale drift", "Native Katana samples require undeclared scale or unowned/root PR publication." },
        { "nan scale", "Nonfinite Katana scale." },
        { "nan unowned position", "Nonfinite unowned Katana pose." },
        { "zero unowned rotation", "Invalid unpublished Katana quaternion." },
    };

    /// <summary>
    /// Runs once per row of KatanaFaults on a newly built bake. Comparing the full message means
    /// that a fault caught by a different rule fails the test, even though Validate did throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(KatanaFaults))]
    public void AKatanaBakeFailsAtItsFirstBrokenRule(string fault, string message)
    {
        var k = Katana();
        var baked = k.Baked!;
        // There is no default branch: a misspelt fault name would leave the bake intact, Validate
        // would not throw and the assertion below would fail.
        switch (fault)
        {
            case "no bake": k.Baked = null; break;
            // Only the schema changes while the clips stay those of the katana, so the schema
            // alone has to be enough for the refusal.
            case "dagger table": k.HumanPose!.Schema = HumanPoseRunningAsset.DaggerSchema; break;
            case "no canonical rig": k.CanonicalRig = null; break;
            case "three candidates": k.CandidateSources = k.CandidateSources![..3]; break;
            case "other policy": k.SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v2"; break;
            case "57 channels": k.PublicationChannels = k.PublicationChannels![..57]; break;
            // The objects trade places but the paths and GUIDs do not, so slots 1 and 2 no longer
            // match their entries.
            case "swapped candidates": (k.CandidateSources![1], k.CandidateSources[2]) = (k.CandidateSources[2], k.CandidateSources[1]); break;
            case "missing candidate": k.CandidateSources![3] = null; break;
            case "renamed candidate": k.CandidateSources![0]!.Name = "SM_Wep_Sword_03"; break;
            // The digits are the same apart from case, so this fails only if GUIDs are compared
            // with case taken into account.
            case "upper-case guid": k.CandidateSourceGuids![2] = k.CandidateSourceGuids[2]!.ToUpperInvariant(); break;
            case "nine bindings": k.ClipBindings = k.ClipBindings![..9]; break;
            // Moves one local id by one. The table keeps the old value, so binding and provenance
            // disagree at index 6.
            case "binding off provenance": k.ClipBindings![6].SourceLocalId++; break;
            case "bind pose one ulp off":
                // BitIncrement gives the next representable float, the smallest possible
                // difference. A comparison with a tolerance would let it pass, so the seed has to
                // match exactly.
                baked.BindPose![20].Position.Y = MathF.BitIncrement(baked.BindPose[20].Position.Y);
                break;
            case "960 Hz clip":
                var fine = Copy(baked.Clips![7]!);
                // The rate is set on a copy of the clip, and the table's own clip keeps its rate,
                // so the two disagree.
                fine.SampleRate = 960;
                baked.Clips[7] = fine;
                break;
            case "one pose short":
                var shortClip = Copy(baked.Clips![2]!);
                // Drops the last pose but leaves FrameCount alone, so the array no longer holds a
                // full last frame.
                shortClip.Poses = shortClip.Poses![..^1];
                baked.Clips[2] = shortClip;
                break;
            // 0.00002 is twice the 0.00001 accepted above, on a bone that has no channel to
            // publish the movement.
            case "unpublished drift": Drift(baked, 4, Unowned, p => p with { Position = Plus(p.Position, 0.00002f) }); break;
            // The bone is owned here, which shows that owning a bone does not permit its scale to
            // change.
            case "scale drift": Drift(baked, 5, Owned, p => p with { Scale = Plus(p.Scale, 0.00002f) }); break;
            case "nan scale": Drift(baked, 1, Owned, p => p with { Scale = Plus(p.Scale, float.NaN) }); break;
            case "nan unowned position": Drift(baked, 1, Unowned, p => p with { Position = Plus(p.Position, float.NaN) }); break;
            // A default quaternion has four zero components: it is finite, so it gets past the
            // nonfinite check, but it has no length and is not a rotation.
            case "zero unowned rotation": Drift(baked, 1, Unowned, p => p with { Rotation = default }); break;
        }
        // Guards the premise of the unowned cases. If the content ever published bone 0, those
        // rows would no longer test an unpublished bone.
        Assert.Equal(LocalPoseChannels.None, Family(StockRangedRecipeKind.Katana).Channels[Unowned]);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(k.Validate).Message);
    }

    [Fact]
    public void KatanaCandidatesAreCheckedOneByOneAgainstTheTables()
    {
        EngineRuntime.Reset();
        var sword = new SceneObject("SM_Wep_Sword_01");
        // Index 1 with its own path and GUID must pass without an exception. The two calls after
        // it reuse the same object, path and GUID, so only the index can cause their failure: 4
        // lies past the four entries, and 0 belongs to another candidate.
        KatanaBakeResult.ValidateCandidateReferenceIdentity(sword, 1, KatanaBakeResult.ExactCandidatePaths[1], KatanaBakeResult.ExactCandidateGuids[1]);
        Assert.Throws<InvalidOperationException>(() => KatanaBakeResult.ValidateCandidateReferenceIdentity(sword, 4, KatanaBakeResult.ExactCandidatePaths[1], KatanaBakeResult.ExactCandidateGuids[1]));
        Assert.Throws<InvalidOperationException>(() => KatanaBakeResult.ValidateCandidateReferenceIdentity(sword, 0, KatanaBakeResult.ExactCandidatePaths[1], KatanaBakeResult.ExactCandidateGuids[1]));
        // Four distinct GUIDs times 8 make 32, so a repeated GUID would give 24 or less.
        Assert.Equal(32, KatanaBakeResult.ExactCandidateGuids.Distinct().Count() * 8);
        // Lower case matters here because the candidate check refuses an upper-case GUID.
        Assert.All(KatanaBakeResult.ExactCandidateGuids.Concat(DaggerBakeResult.ExactCandidateGuids), g => Assert.Matches("^[0-9a-f]{32}$", g));
    }

    /// <summary>
    /// Laid out as for the katana, with a row for the same object in two slots. The 960 Hz row
    /// again expects the message of the table's own check, which names no weapon.
    /// </summary>
    public static TheoryData<string, string> DaggerFaults => new()
    {
        { "katana table", "Incomplete disconnected Dagger authoring output." },
        { "three candidates", "Incomplete disconnected Dagger authoring output." },
        { "swapped paths", "Missing, reordered or replaced exact Dagger candidate source." },
        { "missing candidate", "Missing, reordered or replaced exact Dagger candidate source." },
        { "duplicate candidate", "Duplicate Dagger candidate source." },
        { "binding off provenance", "Dagger bindings differ from HumanPose provenance." },
        { "bind pose one ulp off", "Dagger tables must share the authored seed." },
        { "960 Hz clip", "Finite running table coverage differs from the source bake." },
        { "one pose short", "Incomplete 240 Hz dense Dagger table." },
        { "unpublished drift", "Native Dagger samples require undeclared scale or unowned/root PR publication." },
    };

    /// <summary>
    /// Follows the katana theory: a new bake, one fault, then a comparison of the whole message.
    /// </summary>
    [Theory]
    [MemberData(nameof(DaggerFaults))]
    public void ADaggerBakeFailsAtItsFirstBrokenRule(string fault, string message)
    {
        var d = Dagger();
        var baked = d.Baked!;
        switch (fault)
        {
            case "katana table": d.HumanPose!.Schema = HumanPoseRunningAsset.KatanaSchema; break;
            // Appends the first GUID again, so the GUID list has three entries while the sources
            // and paths keep two.
            case "three candidates": d.CandidateSourceGuids = [.. d.CandidateSourceGuids!, d.CandidateSourceGuids![0]]; break;
            case "swapped paths": (d.CandidateSourcePaths![0], d.CandidateSourcePaths[1]) = (d.CandidateSourcePaths[1], d.CandidateSourcePaths[0]); break;
            case "missing candidate": d.CandidateSources![1] = null; break;
            // Paths and GUIDs stay correct, so only the repeated object reference is left to be
            // refused.
            case "duplicate candidate": d.CandidateSources![1] = d.CandidateSources[0]; break;
            // Takes the GUID of binding 0, one that does occur in the table, so the check has to
            // compare position by position.
            case "binding off provenance": d.ClipBindings![4].SourceGuid = d.ClipBindings[0].SourceGuid; break;
            case "bind pose one ulp off":
                // Steps down and touches a scale, where the katana case steps up and touches a
                // position, so the exact match is tested on another field too.
                baked.BindPose![3].Scale.Z = MathF.BitDecrement(baked.BindPose[3].Scale.Z);
                break;
            case "960 Hz clip":
                var fine = Copy(baked.Clips![9]!);
                fine.SampleRate = 960;
                baked.Clips[9] = fine;
                break;
            case "one pose short":
                var shortClip = Copy(baked.Clips![9]!);
                shortClip.Poses = shortClip.Poses![..^1];
                baked.Clips[9] = shortClip;
                break;
            // The drift is negative here, so the check has to measure its size: a signed
            // comparison against the limit would miss it.
            case "unpublished drift": Drift(baked, 0, Unowned, p => p with { Position = Plus(p.Position, -0.00002f) }); break;
        }
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(d.Validate).Message);
    }

    [Fact]
    public void DaggerCandidateTablesAnswerByIndex()
    {
        // Index 1 is the last valid entry. Index 2 is just past the end and -1 just before the
        // start, and both must name the parameter in the exception.
        Assert.Equal("Assets/Weapons/Samurai/SM_Wep_NinjaDagger.prefab", DaggerBakeResult.ExpectedCandidatePath(1));
        Assert.Equal(DaggerBakeResult.ExactCandidateGuids[0], DaggerBakeResult.ExpectedCandidateGuid(0));
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => DaggerBakeResult.ExpectedCandidatePath(2)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => DaggerBakeResult.ExpectedCandidateGuid(-1)).ParamName);
    }
}
