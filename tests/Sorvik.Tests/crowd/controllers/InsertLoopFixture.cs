/*
 * Supplies the insert-loop tests with shotgun and rifle single-reload content, all of it starting
 * from the pose family that the crowd library holds for a recipe kind. Family fetches it, the
 * binding methods turn its clip table into controller bindings, and Shotgun and Rifle join baked
 * clips and bindings into a batch controller. The bake methods assemble whole bake results from
 * the same pieces. These results hold the family's own objects, so a test that wants to alter a
 * baked clip takes CopyOf first.
 */
using System.Collections.Generic;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The shipped shotgun and rifle single-reload content, with bindings and bake results built from it.</summary>
internal static class InsertLoopFixture
{
    public static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        // A failed lookup ends the test here with the library's own error as the message, which is
        // why the result can be returned as non-null.
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    public static ShotgunClipBinding[] ShotgunBindings(CrowdPoseFamily family)
    {
        // Bindings keep the table's clip order. BakedClipIndex is copied from the entry instead of
        // being taken from i, so a binding points at whichever baked clip the table names.
        var clips = family.Table.Clips!;
        var result = new ShotgunClipBinding[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            result[i] = new ShotgunClipBinding { SourceGuid = clips[i]!.SourceGuid, SourceLocalId = clips[i]!.SourceLocalId, BakedClipIndex = clips[i]!.BakedClipIndex };
        }
        return result;
    }

    public static RifleSingleReloadClipBinding[] RifleBindings(CrowdPoseFamily family)
    {
        // The same mapping into the rifle's own binding type; an empty slot in the table would
        // throw, as each entry is dereferenced.
        var clips = family.Table.Clips!;
        var result = new RifleSingleReloadClipBinding[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            result[i] = new RifleSingleReloadClipBinding { SourceGuid = clips[i]!.SourceGuid, SourceLocalId = clips[i]!.SourceLocalId, BakedClipIndex = clips[i]!.BakedClipIndex };
        }
        return result;
    }

    public static ShotgunControllerBatch Shotgun(int capacity = 1)
    {
        var family = Family(StockRangedRecipeKind.Shotgun);
        return new ShotgunControllerBatch(family.Baked, ShotgunBindings(family), capacity);
    }

    public static RifleSingleReloadControllerBatch Rifle(int capacity = 1)
    {
        var family = Family(StockRangedRecipeKind.RifleSingleReload);
        return new RifleSingleReloadControllerBatch(family.Baked, RifleBindings(family), capacity);
    }

    /// <summary>A deep enough copy of a baked asset that a test may change one clip or event without touching the shared content.</summary>
    public static BakedAnimationAsset CopyOf(BakedAnimationAsset source)
    {
        var clips = new BakedAnimationClip?[source.Clips!.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var c = source.Clips[i]!;
            // A clip without events keeps null and does not get an empty array; the loop condition
            // tests for that null before it reads the length.
            var events = c.Events is null ? null : new BakedAnimationEvent[c.Events.Length];
            for (int e = 0; events is not null && e < events.Length; e++)
            {
                var s = c.Events![e];
                events[e] = new BakedAnimationEvent { Time = s.Time, FunctionName = s.FunctionName, FloatParameter = s.FloatParameter, IntParameter = s.IntParameter, StringParameter = s.StringParameter };
            }
            // Poses still refers to the source's data, so a test may assign other poses to the
            // copied clip but must not write into the existing ones.
            clips[i] = new BakedAnimationClip { Name = c.Name, Duration = c.Duration, SampleRate = c.SampleRate, Loop = c.Loop, FrameCount = c.FrameCount, Poses = c.Poses, Events = events };
        }
        return new BakedAnimationAsset
        {
            BonePaths = source.BonePaths, ParentIndices = source.ParentIndices, BindPose = source.BindPose, Clips = clips,
            SourceCharacter = source.SourceCharacter, SourceHumanoidRig = source.SourceHumanoidRig, SourceController = source.SourceController,
            BakeVersion = source.BakeVersion,
        };
    }

    public static ShotgunBakeResult ShotgunBake()
    {
        var family = Family(StockRangedRecipeKind.Shotgun);
        // The shotgun carries four candidate sources, the rifle three. The policy version is read
        // from the result type, so a new required version reaches this fixture without an edit.
        return new ShotgunBakeResult
        {
            Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller,
            UpperMask = "Root/Hips/Spine_01", CanonicalRig = new SceneObject("Rig"),
            CandidateSources = [new SceneObject("A"), new SceneObject("B"), new SceneObject("C"), new SceneObject("D")],
            SourcePolicyVersion = ShotgunBakeResult.RequiredSourcePolicyVersion, PublicationChannels = family.Channels,
            UpperBodyMask = family.UpperMask, ClipBindings = ShotgunBindings(family), RackSoundNativeQualified = true,
        };
    }

    public static RifleSingleReloadBakeResult RifleBake()
    {
        var family = Family(StockRangedRecipeKind.RifleSingleReload);
        // Beyond what the shotgun result sets, this one names the rack sound report and its
        // SHA-256, which InsertLoopParityTests recomputes and compares.
        return new RifleSingleReloadBakeResult
        {
            Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller,
            UpperMask = "Root/Hips/Spine_01", CanonicalRig = new SceneObject("Rig"),
            CandidateSources = [new SceneObject("A"), new SceneObject("B"), new SceneObject("C")],
            SourcePolicyVersion = RifleSingleReloadBakeResult.RequiredSourcePolicyVersion, PublicationChannels = family.Channels,
            UpperBodyMask = family.UpperMask, ClipBindings = RifleBindings(family), RackSoundNativeQualified = true,
            RackSoundNativeEvidencePath = RifleSingleReloadBakeResult.QualifiedRackSoundEvidencePath,
            RackSoundNativeEvidenceSha256 = RifleSingleReloadBakeResult.QualifiedRackSoundEvidenceSha256,
        };
    }

    /// <summary>Collects events by value.</summary>
    public sealed class Log<T>
    {
        public List<T> Events { get; } = [];
        public void Add(T e) => Events.Add(e);
    }
}
