/*
 * Breaks one rule at a time in the shotgun and rifle single-reload bake results and checks the
 * message that Validate raises. Each test takes a bake from InsertLoopFixture, changes a field and
 * validates it. Changes to samples go through WithOwnPoses, which gives one clip its own pose
 * array, and then Rebake, which puts the changed asset into the bake and into a copy of its table.
 * Poses lie in one flat array with 58 bones to a frame, so a sample is found at frame * 58 + bone.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The shotgun and rifle single-reload bake results on the shipped content, each rule broken by one changed field.</summary>
public sealed class InsertLoopBakeResultTests
{
    /// <summary>
    /// Copies the public writable properties by reflection. Arrays and other references stay shared
    /// with the source, so a caller may replace a property on the copy but must clone an array
    /// before it changes an element.
    /// </summary>
    private static T Shallow<T>(T source) where T : class, new()
    {
        var copy = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // SetValue throws on a property without a setter, so those are skipped.
            if (p.CanWrite)
            {
                p.SetValue(copy, p.GetValue(source));
            }
        }
        return copy;
    }

    /// <summary>A baked asset whose clip <paramref name="clip"/> has its own pose array, for changing samples.</summary>
    private static BakedAnimationAsset WithOwnPoses(BakedAnimationAsset source, int clip)
    {
        var copy = InsertLoopFixture.CopyOf(source);
        // Keeps later writes out of the source's samples. The other clips get no array of their
        // own here, so a test must write to the clip it asked for.
        copy.Clips![clip]!.Poses = (BakedLocalPose[])copy.Clips[clip]!.Poses!.Clone();
        return copy;
    }

    /// <summary>Puts <paramref name="baked"/> in the bake result and in a copy of its table, which must name its own baked asset.</summary>
    private static void Rebake(ShotgunBakeResult bake, BakedAnimationAsset baked)
    {
        // The table is copied before SourceBaked changes, so the table the bake came with keeps
        // its own asset. Setting just one of the two references would make Validate fail for a
        // reason the test did not intend.
        var table = Shallow(bake.HumanPose!);
        table.SourceBaked = baked;
        bake.HumanPose = table;
        bake.Baked = baked;
    }

    /// <summary>
    /// Does the same for the rifle's result type: the table copy and the bake must end up with one
    /// and the same asset.
    /// </summary>
    private static void Rebake(RifleSingleReloadBakeResult bake, BakedAnimationAsset baked)
    {
        var table = Shallow(bake.HumanPose!);
        table.SourceBaked = baked;
        bake.HumanPose = table;
        bake.Baked = baked;
    }

    /// <summary>
    /// Gives the first bone with no published channels, or -1 if there is none. Callers rely on
    /// finding one: with -1, 5 * 58 + bone would be 289, the last bone of frame 4.
    /// </summary>
    private static int UnpublishedBone(LocalPoseChannels[] channels) => Array.IndexOf(channels, LocalPoseChannels.None);

    [Fact]
    public void TheShippedShotgunAndRifleSingleReloadBakesValidate()
    {
        // Validate reports a fault by throwing, so returning normally is the whole check.
        InsertLoopFixture.ShotgunBake().Validate();
        InsertLoopFixture.RifleBake().Validate();
    }

    /// <summary>
    /// Each row pairs a fault name with its message. The name must match a case in the test below:
    /// an unknown one reaches the default branch, changes no sample, and fails because nothing is
    /// thrown. The first eight rows share one message, as these faults all count as incomplete
    /// output.
    /// </summary>
    public static IEnumerable<object[]> ShotgunFaults() =>
    [
        ["no baked asset", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["no mask", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["destroyed rig", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["rifle table", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["three candidates", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["old policy", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["rack not qualified", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["short mask", "Incomplete disconnected Shotgun authoring output or missing qualified RackSound dispatch."],
        ["missing candidate", "Missing exact Shotgun candidate source."],
        ["destroyed candidate", "Missing exact Shotgun candidate source."],
        ["repeated candidate", "Duplicate Shotgun candidate source."],
        ["ten bindings", "Exact Shotgun clip bindings required."],
        ["binding off provenance", "Shotgun bindings differ from HumanPose provenance."],
        ["swapped bindings", "Shotgun bindings differ from HumanPose provenance."],
        ["unpublished drift", "Native Shotgun samples require undeclared scale or unowned/root PR publication."],
        ["scale drift", "Native Shotgun samples require undeclared scale or unowned/root PR publication."],
        ["infinite scale", "Nonfinite Shotgun scale."],
        ["nan position", "Nonfinite unpublished Shotgun pose."],
        ["zero rotation", "Invalid unpublished Shotgun quaternion."],
    ];

    [Theory]
    [MemberData(nameof(ShotgunFaults))]
    public void EachShotgunRuleRaisesItsOwnMessage(string fault, string message)
    {
        var bake = InsertLoopFixture.ShotgunBake();
        var candidates = bake.CandidateSources!;
        var channels = bake.PublicationChannels!;
        int bone = UnpublishedBone(channels);
        switch (fault)
        {
            case "no baked asset": bake.Baked = null; break;
            // An empty string has to count as a missing mask.
            case "no mask": bake.UpperMask = ""; break;
            // Destroys the rig but leaves the reference in place, so a plain null check on the
            // reference would not be enough to catch it.
            case "destroyed rig": EngineObject.DestroyImmediate(bake.CanonicalRig); break;
            // The table comes whole from the fixture, but from another family, so the refusal is
            // about the wrong kind and not about missing data.
            case "rifle table": bake.HumanPose = InsertLoopFixture.Family(Sorvik.Core.StockRangedRecipeKind.RifleSingleReload).Table; break;
            case "three candidates": bake.CandidateSources = candidates[..3]; break;
            case "old policy": bake.SourcePolicyVersion = "StockRifle.Authored47.PR.UpperSpine34.v1"; break;
            case "rack not qualified": bake.RackSoundNativeQualified = false; break;
            // Leaves 57 entries, one short of the 58 bones.
            case "short mask": bake.UpperBodyMask = bake.UpperBodyMask![..57]; break;
            case "missing candidate": candidates[2] = null; break;
            case "destroyed candidate": EngineObject.DestroyImmediate(candidates[3]); break;
            case "repeated candidate": candidates[3] = candidates[1]; break;
            case "ten bindings": bake.ClipBindings = bake.ClipBindings![..10]; break;
            // The number and order of the bindings stay right; one local id moves by 1 and no
            // longer agrees with the table's provenance.
            case "binding off provenance": bake.ClipBindings![6].SourceLocalId += 1; break;
            // Both bindings are still present, so this shows that bindings are matched by position
            // and not as a set.
            case "swapped bindings": (bake.ClipBindings![1], bake.ClipBindings[2]) = (bake.ClipBindings[2], bake.ClipBindings[1]); break;
            default:
                // The remaining faults are in the samples. They share the work on clip 3: its own
                // pose array, one change, and the rebake after the inner switch.
                var baked = WithOwnPoses(bake.Baked!, 3);
                var poses = baked.Clips![3]!.Poses!;
                // A reference into the array, so that the cases below change the stored sample of
                // frame 5 and not a copy of it.
                ref var pose = ref poses[5 * 58 + bone];
                switch (fault)
                {
                    // A drift of 0.00002 must be refused, while the tolerance test below lets
                    // 0.000009 pass.
                    case "unpublished drift": pose.Position.Y += 0.00002f; break;
                    case "scale drift": poses[5 * 58 + 1].Scale.X += 0.00002f; break;
                    case "infinite scale": poses[7 * 58 + 1].Scale.Z = float.PositiveInfinity; break;
                    case "nan position": pose.Position.X = float.NaN; break;
                    // The default quaternion has four zero components, so it has no length and
                    // cannot be normalised to a rotation.
                    case "zero rotation": pose.Rotation = default; break;
                }
                Rebake(bake, baked);
                break;
        }
        var error = Assert.Throws<InvalidOperationException>(bake.Validate);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ADriftWithinTheToleranceAndAFlippedRotationPass()
    {
        var bake = InsertLoopFixture.ShotgunBake();
        int bone = UnpublishedBone(bake.PublicationChannels!);
        var baked = WithOwnPoses(bake.Baked!, 0);
        // With no frame offset, this is the unpublished bone in frame 0 of clip 0.
        ref var pose = ref baked.Clips![0]!.Poses![bone];
        pose.Position.X += 0.000009f;
        // A quaternion and its negative describe the same rotation, so flipping all the signs must
        // not count as drift.
        pose.Rotation = Quaternion.Negate(pose.Rotation);
        Rebake(bake, baked);
        bake.Validate();
    }

    [Fact]
    public void TheBakedTablesMustShareTheAuthoredSeedAndRate()
    {
        var bake = InsertLoopFixture.ShotgunBake();
        var baked = InsertLoopFixture.CopyOf(bake.Baked!);
        var bind = (BakedLocalPose[])baked.BindPose!.Clone();
        // Moves the value by the smallest possible float step. It is still refused, so the seed
        // must agree exactly, unlike the samples, which have a tolerance.
        bind[10].Position.X = MathF.BitIncrement(bind[10].Position.X);
        baked.BindPose = bind;
        Rebake(bake, baked);
        Assert.Equal("Shotgun tables must share the authored seed.", Assert.Throws<InvalidOperationException>(bake.Validate).Message);

        // Repeats the check from the other side: the table's baseline changes and the baked asset
        // stays, so Rebake is not needed and the table alone is replaced.
        bake = InsertLoopFixture.ShotgunBake();
        var table = Shallow(bake.HumanPose!);
        var baseline = (BakedLocalPose[])table.AuthoredBaseline!.Clone();
        baseline[10].Rotation.W = MathF.BitDecrement(baseline[10].Rotation.W);
        table.AuthoredBaseline = baseline;
        bake.HumanPose = table;
        Assert.Equal("Shotgun tables must share the authored seed.", Assert.Throws<InvalidOperationException>(bake.Validate).Message);

        bake = InsertLoopFixture.ShotgunBake();
        baked = InsertLoopFixture.CopyOf(bake.Baked!);
        // Changes the rate of a single clip, which is enough for the refusal.
        baked.Clips![4]!.SampleRate = 960f;
        Rebake(bake, baked);
        // The humanoid table's own validation runs first and already refuses the rate.
        Assert.StartsWith("Finite running table coverage differs", Assert.Throws<InvalidOperationException>(bake.Validate).Message);
    }

    [Fact]
    public void RotationErrorCountsBothSignsAsOneRotation()
    {
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal(0, ShotgunBakeResult.RotationComponentError(q, Quaternion.Negate(q)), 12);
        // The first argument is three times too long, so the result is near zero only if length is
        // left out of the comparison. The check asks for 6 decimals here and 12 above, as scaling
        // brings rounding.
        Assert.Equal(0, ShotgunBakeResult.RotationComponentError(q * 3f, q), 6);
        // Makes sure that ignoring sign and length does not hide a real difference between
        // rotations.
        Assert.True(ShotgunBakeResult.RotationComponentError(q, Quaternion.Identity) > 0.1);
        Assert.Equal("Invalid unpublished Shotgun quaternion.",
            Assert.Throws<InvalidOperationException>(() => ShotgunBakeResult.RotationComponentError(new Quaternion(float.NaN, 0, 0, 1), q)).Message);
    }

    public static IEnumerable<object[]> RifleFaults() =>
    [
        ["four candidates", "Incomplete disconnected RifleSingleReload authoring output."],
        ["shotgun table", "Incomplete disconnected RifleSingleReload authoring output."],
        ["repeated candidate", "Duplicate RifleSingleReload candidate source."],
        ["binding off provenance", "RifleSingleReload bindings differ from HumanPose provenance."],
        ["rack not qualified", "RifleSingleReload RackSound requires the exact reviewed native receiving-sample evidence."],
        ["other evidence path", "RifleSingleReload RackSound requires the exact reviewed native receiving-sample evidence."],
        ["other evidence digest", "RifleSingleReload RackSound requires the exact reviewed native receiving-sample evidence."],
        ["unpublished drift", "Native RifleSingleReload samples require undeclared scale or unowned/root PR publication."],
    ];

    [Theory]
    [MemberData(nameof(RifleFaults))]
    public void EachRifleSingleReloadRuleRaisesItsOwnMessage(string fault, string message)
    {
        var bake = InsertLoopFixture.RifleBake();
        switch (fault)
        {
            // Adds a new, distinct object to the existing candidates, so the count is what is
            // wrong and not a repeated source.
            case "four candidates": bake.CandidateSources = [.. bake.CandidateSources!, new SceneObject("D")]; break;
            case "shotgun table": bake.HumanPose = InsertLoopFixture.Family(Sorvik.Core.StockRangedRecipeKind.Shotgun).Table; break;
            case "repeated candidate": bake.CandidateSources![2] = bake.CandidateSources[0]; break;
            // Points binding 10 at baked clip 9, which the table's provenance does not agree with.
            case "binding off provenance": bake.ClipBindings![10].BakedClipIndex = 9; break;
            case "rack not qualified": bake.RackSoundNativeQualified = false; break;
            // The path still ends in the right text, so this shows that the whole string is
            // compared.
            case "other evidence path": bake.RackSoundNativeEvidencePath = "/tmp/" + bake.RackSoundNativeEvidencePath; break;
            case "other evidence digest": bake.RackSoundNativeEvidenceSha256 = bake.RackSoundNativeEvidenceSha256.ToUpperInvariant().Replace('0', '1'); break;
            case "unpublished drift":
                var baked = WithOwnPoses(bake.Baked!, 10);
                // Moves the sample in frame 2 of clip 10 in the negative direction, so drift must
                // be measured without regard to sign.
                baked.Clips![10]!.Poses![2 * 58 + UnpublishedBone(bake.PublicationChannels!)].Position.Z -= 0.00002f;
                Rebake(bake, baked);
                break;
        }
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(bake.Validate).Message);
    }
}
