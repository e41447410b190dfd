/*
 * Each case loads a family's generated bake, breaks one thing in it and checks the message of the
 * exception that validation throws. Load fills a mutable Parts object, the switch alters it, and
 * only then do Pistol or Rifle build the result to validate, so the fault reaches the validator.
 * Some faults change the bake held by the pose library itself, which is why the runtime is reset
 * before loading and again after each case.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The bake results of the one-arm pistol and the single-reload bolt rifle, built from the generated crowd content,
/// pass; one field broken per rule fails with that rule's message.
/// </summary>
public sealed class BoltFamilyBakeResultTests
{
    /// <summary>The parts of a bake result the two families share, from the family's generated content.</summary>
    private sealed class Parts
    {
        public required BakedAnimationAsset Baked;
        public required CrowdPoseFamily Family;
        public SceneObject CanonicalRig = new("Rig");
        public SceneObject Weapon = new("Weapon");
        public string Policy = "StockRifle.Authored47.PR.UpperSpine35.v1";
    }

    private static Parts Load(StockRangedRecipeKind kind)
    {
        // Comes before Parts is created, because its field initialisers make the rig and weapon
        // objects, which have to belong to the runtime after the reset.
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        // The table belongs to this very bake; a case breaks the loaded bake in place and the library's reset
        // afterwards drops it.
        var baked = family!.Baked;
        return new Parts { Baked = baked, Family = family };
    }

    private static PistolOneArmBakeResult Pistol(Parts p) => new()
    {
        Baked = p.Baked, HumanPose = p.Family.Table, HumanoidRig = p.Family.Rig, Controller = p.Family.Controller, CanonicalRig = p.CanonicalRig,
        Luger = p.Weapon, SourcePolicyVersion = p.Policy, PublicationChannels = p.Family.Channels, UpperBodyMask = p.Family.UpperMask,
    };

    private static RifleBoltSingleReloadBakeResult Rifle(Parts p) => new()
    {
        Baked = p.Baked, HumanPose = p.Family.Table, HumanoidRig = p.Family.Rig, Controller = p.Family.Controller, CanonicalRig = p.CanonicalRig,
        Mosin = p.Weapon, SourcePolicyVersion = p.Policy, PublicationChannels = p.Family.Channels, UpperBodyMask = p.Family.UpperMask,
    };

    public enum Fault { None, NoWeapon, DestroyedRig, Policy, OtherFamilyTable, ExtraClip, BindPoseUlp, Clip960, ShortPoses }

    /// <summary>
    /// Pairs each family with nine outcomes, 18 cases in all. Five faults share the family's
    /// "incomplete" message; the others have one of their own, and a null message means validation
    /// has to pass.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, Fault, string?> Cases()
    {
        var data = new TheoryData<StockRangedRecipeKind, Fault, string?>();
        foreach (var (kind, word, seed, dense) in new[]
        {
            (StockRangedRecipeKind.PistolOneArm, "PistolOneArm", "Pistol tables must share the same authored seed.", "Incomplete 240 Hz dense pistol table."),
            (StockRangedRecipeKind.RifleBoltSingleReload, "RifleBoltSingleReload", "Rifle bolt single reload tables must share the same authored seed.",
                "Incomplete 240 Hz dense rifle bolt single reload table."),
        })
        {
            string incomplete = $"Incomplete standalone {word} authoring output.";
            data.Add(kind, Fault.None, null);
            data.Add(kind, Fault.NoWeapon, incomplete);
            data.Add(kind, Fault.DestroyedRig, incomplete);
            data.Add(kind, Fault.Policy, incomplete);
            data.Add(kind, Fault.OtherFamilyTable, incomplete);
            data.Add(kind, Fault.ExtraClip, incomplete);
            data.Add(kind, Fault.BindPoseUlp, seed);
            // A clip re-baked at 960 Hz no longer covers the table's frames: the table's own check refuses it first.
            data.Add(kind, Fault.Clip960, "Finite running table coverage differs from the source bake.");
            data.Add(kind, Fault.ShortPoses, dense);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ValidationFailsAtTheFirstBrokenRule(StockRangedRecipeKind kind, Fault fault, string? message)
    {
        var p = Load(kind);
        switch (fault)
        {
            case Fault.NoWeapon:
                // A plain null reference, unlike the destroyed rig below.
                p.Weapon = null!;
                break;
            case Fault.DestroyedRig:
                // The field still holds a reference after this, so a bare reference check for null
                // would let the rig through; validation has to notice that the object is
                // destroyed.
                EngineObject.DestroyImmediate(p.CanonicalRig);
                break;
            case Fault.Policy:
                // Differs from the accepted policy in its last character alone, so a prefix match
                // would not be enough.
                p.Policy = "StockRifle.Authored47.PR.UpperSpine35.v2";
                break;
            case Fault.OtherFamilyTable:
                Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out var other, out _));
                // A new family object takes the magazine rifle's table while its kind, bake and
                // the rest stay right, so the table is the one foreign part. The library's own
                // family object is left as it was.
                p.Family = new CrowdPoseFamily
                {
                    Kind = kind, Baked = p.Family.Baked, Table = other!.Table, Controller = p.Family.Controller, Rig = p.Family.Rig,
                    Channels = p.Family.Channels, UpperMask = p.Family.UpperMask,
                };
                break;
            case Fault.ExtraClip:
                // Repeats the first clip at the end: each entry is a valid clip, and just the
                // number of clips is wrong.
                p.Baked.Clips = [.. p.Baked.Clips!, p.Baked.Clips![0]];
                break;
            case Fault.BindPoseUlp:
                // The bake and the table may share one pose array: the bake gets its own.
                var pose = (BakedLocalPose[])p.Baked.BindPose!.Clone();
                // Raises one coordinate by the smallest step a float has, for example from 1 to
                // about 1.0000001. A comparison with a tolerance would accept it, so the case pins
                // an exact match of the seed pose.
                pose[7].Position.Y = MathF.BitIncrement(pose[7].Position.Y);
                p.Baked.BindPose = pose;
                break;
            case Fault.Clip960:
                // Changes the stated rate alone; the poses stay, so at 960 Hz they span a quarter
                // of the time they would at 240 Hz.
                p.Baked.Clips![3]!.SampleRate = 960f;
                break;
            case Fault.ShortPoses:
                // The range makes a copy without the last pose, leaving the clip one pose short
                // while its other fields still describe the full length.
                p.Baked.Clips![5]!.Poses = p.Baked.Clips[5]!.Poses![..^1];
                break;
        }
        try
        {
            // The result is built here, after the switch, from the altered parts; building it
            // earlier would miss replaced fields such as the weapon or policy.
            Action validate = kind == StockRangedRecipeKind.PistolOneArm ? Pistol(p).Validate : Rifle(p).Validate;
            if (message is null)
            {
                validate();
                return;
            }
            // Assert.Throws accepts this exact exception type and no derived one, and the full
            // message is compared, so a case that fails at another rule does not pass.
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(validate).Message);
        }
        finally
        {
            EngineRuntime.Reset();
        }
    }
}
