/*
 * Clips are identified by a source GUID and a local id, because names can repeat.
 * ClipIdentityContentTests reads the clips and controllers through AnimationLibrary and checks
 * that references resolve, that weapon families share the clips they should, and that certain
 * lengths and event times hold. It also compares each listed family's controller with the clip
 * names and identities HumanPoseRunningAsset expects. ClipLibraryCheckTests works on the
 * generator's side: it spoils one fact in a list of clips and expects ClipPackWriter.Check to
 * refuse the list.
 */
using System.Collections;
using System.Reflection;
using Sorvik.Content;
using Sorvik.ContentGen.Animation;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Content;

/// <summary>The committed clips and controllers: clip identities, the family controllers' sources and the clip facts they rely on.</summary>
public sealed class ClipIdentityContentTests
{
    public ClipIdentityContentTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Returns the clips a state plays, in blend order, or a single clip when the state has no
    /// blend children. The first state of that name in layer order is used. An unresolved reference
    /// throws with the controller and state named, so callers can index the result without null
    /// checks.
    /// </summary>
    private static IReadOnlyList<AnimationClip> Children(string controller, string state)
    {
        var asset = AnimationLibrary.Find(controller)!;
        var definition = asset.Definition.Layers.SelectMany(l => l.States).First(s => s.Name == state);
        return (definition.BlendChildren ?? [definition.Clip!]).Select(r => asset.Pack.Find(r) ?? throw new Xunit.Sdk.XunitException($"{controller}.{state}: '{r}' resolves to no clip")).ToList();
    }

    [Fact]
    public void EveryClipCarriesAUniqueSourceIdentityAndLoads()
    {
        var pack = AnimationLibrary.Clips;
        Assert.Empty(pack.Errors);
        // An identity needs both halves: a well-formed GUID and a local id other than 0.
        Assert.All(pack.Clips, c => Assert.True(ClipKey.IsGuid(c.SourceGuid) && c.SourceLocalId != 0, c.Name));
        Assert.Equal(pack.Clips.Count, pack.Clips.Select(c => c.Key).Distinct(StringComparer.Ordinal).Count());
        // Looking a clip up by its own key must give back the same object, not just an equal one.
        Assert.All(pack.Clips, c => Assert.Same(c, pack.Find(c.Key)));
    }

    /// <summary>
    /// The controller file is not always named after the family: RifleMagazine uses Rifle and
    /// PistolMagazine uses Pistol. Blades sit one folder higher than the firearms.
    /// </summary>
    [Theory]
    [InlineData(StockRangedRecipeKind.RifleBolt, "Assets/Animations/Pistol/RifleBolt.controller")]
    [InlineData(StockRangedRecipeKind.PistolOneArm, "Assets/Animations/Pistol/PistolOneArm.controller")]
    [InlineData(StockRangedRecipeKind.RevolverSingleBolt, "Assets/Animations/Pistol/RevolverSingleBolt.controller")]
    [InlineData(StockRangedRecipeKind.RifleMagazine, "Assets/Animations/Pistol/Rifle.controller")]
    [InlineData(StockRangedRecipeKind.RifleBoltSingleReload, "Assets/Animations/Pistol/RifleBoltSingleReload.controller")]
    [InlineData(StockRangedRecipeKind.PistolMagazine, "Assets/Animations/Pistol/Pistol.controller")]
    [InlineData(StockRangedRecipeKind.SingleHandBlade, "Assets/Animations/SingleHandBlade.controller")]
    [InlineData(StockRangedRecipeKind.RevolverSingle, "Assets/Animations/Pistol/RevolverSingle.controller")]
    [InlineData(StockRangedRecipeKind.ShieldSword2, "Assets/Animations/ShieldSword2.controller")]
    [InlineData(StockRangedRecipeKind.LongSword, "Assets/Animations/LongSword.controller")]
    [InlineData(StockRangedRecipeKind.SingleHandSlow, "Assets/Animations/SingleHandSlow.controller")]
    [InlineData(StockRangedRecipeKind.Shotgun, "Assets/Animations/Pistol/Shotgun.controller")]
    [InlineData(StockRangedRecipeKind.Katana, "Assets/Animations/Katana.controller")]
    [InlineData(StockRangedRecipeKind.RifleSingleReload, "Assets/Animations/Pistol/RifleSingleReload.controller")]
    [InlineData(StockRangedRecipeKind.Dagger, "Assets/Animations/Dagger.controller")]
    public void EveryFamilyControllerCarriesItsSourcePathAndResolvesEveryClip(StockRangedRecipeKind family, string path)
    {
        var asset = AnimationLibrary.Find(AnimationLibrary.ControllerNameFor(family, ranged: false)!)!;
        Assert.Equal(path, asset.SourcePath);
        var references = asset.Definition.Layers.SelectMany(l => l.States).SelectMany(s => s.BlendChildren ?? [s.Clip!]).ToList();
        Assert.All(references, r => Assert.NotNull(asset.Pack.Find(r)));
        // AnimationClips must list each clip once, in the order the layers and states first refer
        // to it; Distinct keeps the first occurrence.
        Assert.Equal(references.Select(r => asset.Pack.Find(r)!).Distinct().ToList(), asset.AnimationClips);
    }

    [Fact]
    public void NonFamilyControllersHaveNoSourcePath()
    {
        Assert.Equal("", AnimationLibrary.Find(AnimationLibrary.CowardController)!.SourcePath);
    }

    // Blend children run idle, forward, backward, left, right.
    [Fact]
    public void TheOneHandedFamiliesShareOneLocomotionSetWhoseIdleAndWalkBackShareATakeName()
    {
        var bladeSlow = Children("SingleHandBlade", "SlowMovement");
        var bladeFast = Children("SingleHandBlade", "FastMovement");
        Assert.Equal(bladeSlow, Children("Dagger", "SlowMovement"));
        Assert.Equal(bladeFast, Children("Dagger", "FastMovement"));
        var slowSword = Children("SingleHandSlow", "SlowMovement");
        Assert.Equal("Sword1h_Relaxed_Idle", slowSword[0].Name);
        // Only the idle at index 0 may differ from the blade's set; the four directions after it
        // are the same clips.
        Assert.Equal(bladeSlow.Skip(1), slowSword.Skip(1));
        Assert.Equal(bladeFast.Skip(1), Children("SingleHandSlow", "FastMovement").Skip(1));
        Assert.Same(bladeSlow[0], bladeFast[0]);

        var idle = bladeSlow[0];
        var walkBack = bladeSlow[2];
        Assert.Equal(idle.Name, walkBack.Name);
        Assert.NotEqual(idle.SourceGuid, walkBack.SourceGuid);
        // Two clips carry this name, so a lookup by name alone gives null and does not pick one of
        // them. They have to be found by key.
        Assert.Null(AnimationLibrary.Clips.Find(idle.Name));
        // Walks right, left and forwards come from one file, the four runs from another; the takes and the
        // dagger's attack each from their own.
        AnimationClip[] walks = [bladeSlow[4], bladeSlow[3], bladeSlow[1]];
        // Both arrays are in the order right, left, forward, and the runs add backward at the end.
        // The backward walk is left out of the walks because it comes from a different source, as
        // checked below.
        AnimationClip[] runs = [bladeFast[4], bladeFast[3], bladeFast[1], bladeFast[2]];
        Assert.Single(walks.Select(c => c.SourceGuid).Distinct());
        Assert.Single(runs.Select(c => c.SourceGuid).Distinct());
        var attack = Children("Dagger", "Dagger-Attack-R1")[0];
        // One clip stands for each source: the idle, the backward walk, the other walks, the runs
        // and the attack, which makes five GUIDs.
        Assert.Equal(5, new[] { idle, walkBack, walks[0], runs[0], attack }.Select(c => c.SourceGuid).Distinct().Count());
        // The local ids are equal while the GUIDs differ, so a local id alone cannot tell these
        // two clips apart.
        Assert.Equal(idle.SourceLocalId, walkBack.SourceLocalId);
        // Three walks and four runs give seven different names, which is why the lookup by name
        // works for them.
        Assert.Equal(7, walks.Concat(runs).Select(c => c.Name).Distinct().Count());
        Assert.All(walks.Concat(runs), c => Assert.Same(c, AnimationLibrary.Clips.Find(c.Name)));
    }

    [Fact]
    public void TheArmedPistolIdleLastsTwoSeconds()
    {
        var idle = AnimationLibrary.Clips.Find("Armed-Idle-Pistol-R")!;
        Assert.Equal(2.0f, idle.Duration);
        Assert.True(idle.Loop);
        // Sampled at 240 a second, two seconds give 480 steps and therefore 481 samples, counting
        // both ends.
        Assert.Equal(481, (int)Math.Round(idle.Duration * 240.0) + 1);
        // The three controllers must hold the very same clip object, so a change to its length
        // reaches them all.
        Assert.All(new[] { "PistolOneArm", "RevolverSingle", "RevolverSingleBolt" }, c => Assert.Same(idle, Children(c, "Armed-Idle-Pistol-R")[0]));
    }

    [Fact]
    public void TheDaggersAttackCarriesItsEventsAtTheirExactTimesBeforeItsExits()
    {
        var clip = AnimationLibrary.Clips.Find("Dagger-Attack-R1")!;
        // The times are compared as exact floats in seconds and in this order; rounding them when
        // the content is written would fail here.
        Assert.Equal([("EnableDamage", 0.42004773f), ("DisableDamage", 0.5584726f), ("AttackEnd", 1.0f)], clip.Events.Select(e => (e.FunctionName, e.Time)));
        Assert.False(clip.Loop);
        // The last event is at 1.0 seconds, so a shorter clip would end before reaching it.
        Assert.True(clip.Duration >= 1.0f);
        // The attack leaves at normalised times 0.804336 and 0.83679116; its end event must come first.
        var exits = AnimationLibrary.Find("Dagger")!.Definition.Layers[0].Transitions.Where(t => t.From == "Dagger-Attack-R1").Select(t => t.ExitTime!.Value).ToList();
        Assert.Equal(2, exits.Count);
        // The event's time is divided by the length to compare it with a normalised exit. For the
        // earlier exit at 0.804336 the clip must last longer than about 1.243 seconds.
        Assert.All(exits, e => Assert.True(1.0f / clip.Duration < e));
    }

    /// <summary>
    /// Pairs each family with the schema name its expected clips are looked up under. RifleBolt has
    /// no row here, though its controller path is tested above.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, string> FamilySchemas => new()
    {
        { StockRangedRecipeKind.PistolOneArm, HumanPoseRunningAsset.PistolOneArmSchema },
        { StockRangedRecipeKind.RevolverSingleBolt, HumanPoseRunningAsset.RevolverSingleBoltSchema },
        { StockRangedRecipeKind.RifleMagazine, HumanPoseRunningAsset.RifleMagazineSchema },
        { StockRangedRecipeKind.RifleBoltSingleReload, HumanPoseRunningAsset.RifleBoltSingleReloadSchema },
        { StockRangedRecipeKind.PistolMagazine, HumanPoseRunningAsset.PistolMagazineSchema },
        { StockRangedRecipeKind.SingleHandBlade, HumanPoseRunningAsset.SingleHandBladeSchema },
        { StockRangedRecipeKind.RevolverSingle, HumanPoseRunningAsset.RevolverSingleSchema },
        { StockRangedRecipeKind.ShieldSword2, HumanPoseRunningAsset.ShieldSword2Schema },
        { StockRangedRecipeKind.LongSword, HumanPoseRunningAsset.LongSwordSchema },
        { StockRangedRecipeKind.SingleHandSlow, HumanPoseRunningAsset.SingleHandSlowSchema },
        { StockRangedRecipeKind.Shotgun, HumanPoseRunningAsset.ShotgunSchema },
        { StockRangedRecipeKind.Katana, HumanPoseRunningAsset.KatanaSchema },
        { StockRangedRecipeKind.RifleSingleReload, HumanPoseRunningAsset.RifleSingleReloadSchema },
        { StockRangedRecipeKind.Dagger, HumanPoseRunningAsset.DaggerSchema },
    };

    // Every identity a family's humanoid table expects is the key of a clip in the pack that carries the
    // table's name for that logical clip and that the family's controller plays; the controller plays no other.
    [Theory]
    [MemberData(nameof(FamilySchemas))]
    public void EveryIdentityAFamilyTableExpectsIsAClipItsControllerPlays(StockRangedRecipeKind family, string schema)
    {
        // The method is found by name at run time, so renaming it in HumanPoseRunningAsset still
        // compiles and shows up only as this exception.
        static object? Call(string method, string schema) =>
            (typeof(HumanPoseRunningAsset).GetMethod(method, BindingFlags.Public | BindingFlags.Static)
                ?? throw new Xunit.Sdk.XunitException($"HumanPoseRunningAsset.{method} is missing")).Invoke(null, [schema]);
        var names = ((IEnumerable)Call("ExpectedClipNames", schema)!).Cast<string>().ToList();
        // The element type is reached by reflection too; its Guid and LocalId properties are read
        // into a tuple in table order.
        var identities = ((IEnumerable)Call("SourceIdentities", schema)!).Cast<object>()
            .Select(i => ((string)i.GetType().GetProperty("Guid")!.GetValue(i)!, (long)i.GetType().GetProperty("LocalId")!.GetValue(i)!)).ToList();
        var controller = AnimationLibrary.Find(AnimationLibrary.ControllerNameFor(family, ranged: false)!)!;
        Assert.Equal(names.Count, identities.Count);
        // Equal counts, together with the check below that each expected clip is present, leave no
        // room for an extra clip in the controller.
        Assert.Equal(names.Count, controller.AnimationClips.Count);
        for (int c = 0; c < names.Count; c++)
        {
            // Names and identities are parallel lists: position c in both describes the same
            // logical clip.
            var clip = AnimationLibrary.Clips.FindByKey(identities[c].Item1, identities[c].Item2);
            Assert.True(clip is not null, $"{schema} clip {c}: no clip with the key {identities[c].Item1}:{identities[c].Item2}");
            Assert.Equal(names[c], clip!.Name);
            Assert.Contains(clip, controller.AnimationClips);
        }
    }
}

/// <summary>What the generator refuses to write: clip facts the crowd tables and the controllers rely on.</summary>
public sealed class ClipLibraryCheckTests
{
    /// <summary>
    /// Each row names a change and a part of the message it must cause, so a refusal for some other
    /// reason does not pass.
    /// </summary>
    public static TheoryData<string, string> Breaks => new()
    {
        { "dagger", "'Dagger-Attack-R1' must carry its events at exactly" },
        { "pistol idle", "'Armed-Idle-Pistol-R' has the wrong length" },
        { "key twice", "the key of 'Rifle_Bolt' twice" },
        { "name twice", "names missing or repeated clip 'Rifle_Idle'" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void TheGeneratorRefusesALibraryThatBreaksAClipFact(string change, string message)
    {
        // The clips are copied to a list of their own, so replacing an entry does not touch what
        // ClipLibrary.All returned.
        var clips = ClipLibrary.All().ToList();
        int At(string name) => clips.FindIndex(c => c.Name == name);
        switch (change)
        {
            case "dagger":
                var events = clips[At("Dagger-Attack-R1")].Events.ToList();
                // A shift of only 0.0001 of the clip must be refused, which shows that the check
                // leaves no such tolerance.
                events[0] = (events[0].Fraction + 1e-4, events[0].Function, events[0].Parameter);
                clips[At("Dagger-Attack-R1")] = clips[At("Dagger-Attack-R1")] with { Events = events };
                break;
            case "pistol idle":
                // The pistol idle has to last two seconds; 2.4 breaks the length and nothing else
                // about the clip.
                clips[At("Armed-Idle-Pistol-R")] = clips[At("Armed-Idle-Pistol-R")] with { Duration = 2.4 };
                break;
            case "key twice":
                // Rifle_Bolt takes over both halves of Rifle_Idle's key, as sharing only one half
                // would still be a different key.
                clips[At("Rifle_Bolt")] = clips[At("Rifle_Bolt")] with { Guid = clips[At("Rifle_Idle")].Guid, LocalId = clips[At("Rifle_Idle")].LocalId };
                break;
            default:
                // The copy gets a key of its own, so the repeated name is the only thing wrong
                // with the list.
                clips.Add(clips[At("Rifle_Idle")] with { Guid = new string('a', 32), LocalId = 5 });
                break;
        }
        Assert.Contains(message, Assert.Throws<InvalidOperationException>(() => ClipPackWriter.Check(clips)).Message);
    }
}
