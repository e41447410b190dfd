/*
 * Checks the crowd bakes against the clips, controllers and humanoid source they are made from.
 * CrowdBakeTests takes its bakes from one shared fixture: the dense bake serves the checks of clip
 * order, timing and poses, and the bake with tables serves those of channels, clip identities and
 * the residual. One test bakes again with the real humanoid source and compares the bytes with the
 * content file. HalfTurnContinuityTests stands apart and calls the step that keeps rotation
 * vectors continuous from frame to frame.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.ContentGen.Crowd;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The fixture is built once and handed to the instance made for each test, so tests must only read
/// the bakes; a change made by one would reach the others.
/// </summary>
public sealed class CrowdBakeTests(CrowdBakeFixture bakes) : IClassFixture<CrowdBakeFixture>
{
    /// <summary>
    /// The position in the array is the logical clip index: idle at 0, the four walks at 1 to 4 and
    /// the four runs at 5 to 8. A family's own clips therefore start at 9.
    /// </summary>
    private static readonly string[] RifleSet =
        ["Rifle_Idle", "Rifle_WalkFwdLoop", "Rifle_WalkBwdLoop", "Rifle_StrafeLeftLoop", "Rifle_StrafeRightLoop",
         "Rifle_RunFwdLoop", "Rifle_RunBwdLoop", "Rifle_StrafeRunLeftLoop", "Rifle_StrafeRunRightLoop"];

    private static readonly string[] PistolSet =
        ["Pistol_Idle", "Pistol_WalkFwdLoop", "Pistol_WalkBwdLoop", "Pistol_StrafeLeftLoop", "Pistol_StrafeRightLoop",
         "Pistol_RunFwdLoop", "Pistol_RunBwdLoop", "Pistol_StrafeRunLeftLoop", "Pistol_StrafeRunRightLoop"];

    // Logical clip order per family. The three families on the outside locomotion set are checked from clip 9
    // on, and SingleHandSlow's own idle at clip 0.
    public static TheoryData<StockRangedRecipeKind, int, string?[]> LogicalOrders => new()
    {
        { StockRangedRecipeKind.RifleBolt, 11, [.. RifleSet, "Rifle_Reload_NOBOLT", "Rifle_Bolt"] },
        { StockRangedRecipeKind.RifleMagazine, 10, [.. RifleSet, "Rifle_Reload_2"] },
        { StockRangedRecipeKind.RifleSingleReload, 11, [.. RifleSet, "ShotgunInsert", "Rifle_Bolt"] },
        { StockRangedRecipeKind.RifleBoltSingleReload, 11, [.. RifleSet, "ShotgunInsert", "Rifle_Bolt"] },
        { StockRangedRecipeKind.Shotgun, 11, [.. RifleSet, "ShotgunInsert", "ShotgunPumpNEW"] },
        { StockRangedRecipeKind.PistolOneArm, 11, [.. PistolSet, "Armed-Idle-Pistol-R", "Pistol_Reload_2"] },
        { StockRangedRecipeKind.RevolverSingle, 12, [.. PistolSet, "Armed-Idle-Pistol-R", "Pistol_Insert", "Pisto_Bolt"] },
        { StockRangedRecipeKind.RevolverSingleBolt, 12, [.. PistolSet, "Armed-Idle-Pistol-R", "Pistol_Insert", "Pisto_Bolt"] },
        { StockRangedRecipeKind.PistolMagazine, 10, [.. PistolSet, "Pistol_Reload_2"] },
        { StockRangedRecipeKind.ShieldSword2, 13, ["SS_idle", "SS_Strf_Walk_RF", "SS_Strf_Walk_LF", "SS_Strf_Walk_Fwd", "SS_Strf_Walk_Bwd", "SS_Strf_RF", "SS_Strf_LF", "SS_strafe_fwd", "SS_Strf_bwd", "Sword-Attack-R3", "Sword-Attack-R4", "Sword-Attack-R7", "SS_Shield_Block_Idle"] },
        { StockRangedRecipeKind.LongSword, 16, ["Longs_Idle1", "Longs_WalkRight", "Longs_WalkLeft", "Longs_WalkFwd", "Longs_WalkBwd", "Longs_RunRight", "Longs_RunLeft", "Longs_RunFwd", "Longs_RunBwd", "Longs_Attack_RD2", "Longs_Attack_p_RD", "Longs_Attack_p_R", "Longs_Attack_LD", "Longs_Attack_L2", "Longs_Attack_D2", "Longs_Attack_Thrust2"] },
        { StockRangedRecipeKind.Katana, 10, ["FightIdle", "WalkRight_HS", "WalkLeft_HS", "WalkForward_HS", "WalkBackward_HS", "[no_weapon]OrientalSword_SINGLEATTACK07", "LightAttk1", "Light_Attk_4", "Light_Attk_1", "Light_Attk_3"] },
        { StockRangedRecipeKind.SingleHandBlade, 16, [null, null, null, null, null, null, null, null, null, "Sword-Attack-R1", "Sword-Attack-R2", "Sword-Attack-R3", "Sword-Attack-R4", "Sword-Attack-R5", "Sword-Attack-R6", "Sword-Attack-R7"] },
        { StockRangedRecipeKind.Dagger, 10, [null, null, null, null, null, null, null, null, null, "Dagger-Attack-R1"] },
        { StockRangedRecipeKind.SingleHandSlow, 12, ["Sword1h_Relaxed_Idle", null, null, null, null, null, null, null, null, "Attack_Move_slow_L_1", "Attack_Move_slow_Lup", "Attack_Move_slow_Rdown_1"] },
    };

    /// <summary>
    /// A null name means that the position is not checked by name; the comparison with the
    /// controller at the end still covers its clip.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogicalOrders))]
    public void EveryFamilyBakesItsControllersClipsInLogicalOrder(StockRangedRecipeKind kind, int count, string?[] names)
    {
        var data = bakes.Dense.Data;
        var family = Assert.Single(data.Families, f => f.Kind == kind);
        Assert.Equal(count, family.Clips.Length);
        for (int c = 0; c < count; c++)
        {
            if (names[c] is { } name)
            {
                Assert.Equal(name, data.Clips[family.Clips[c].Clip].Name);
            }
        }
        // Two families carry version strings of their own, and the others get one built from the
        // kind's name.
        Assert.Equal(kind switch
        {
            StockRangedRecipeKind.PistolMagazine => "StockPistolMagazine.Playables.LocalTRS.v1",
            StockRangedRecipeKind.SingleHandBlade => "StockSingleHandBlade.Playables.LocalTRS.v1",
            _ => $"Sorvik.Bake240.{kind}.v1",
        }, family.BakeVersion);
        Assert.Equal(kind.ToString(), family.ControllerName);
        Assert.Equal(AnimationLibrary.Find(kind.ToString())!.SourcePath, family.SourceController);
        Assert.Equal("", family.ChannelExtraction);
        // The six kinds listed play without the upper-body mask, and the other kinds in the data
        // must use it.
        Assert.Equal(kind is not (StockRangedRecipeKind.SingleHandBlade or StockRangedRecipeKind.ShieldSword2 or StockRangedRecipeKind.LongSword
            or StockRangedRecipeKind.SingleHandSlow or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger), family.UsesUpperMask);
        // Every clip the controller plays is in the bake, and only those (a state names its clip by name, or by
        // source identity where names repeat).
        var pack = AnimationLibrary.Clips;
        // A state with blend children contributes those and otherwise its single clip. Distinct is
        // needed because several states or layers can play the same clip.
        var played = AnimationLibrary.Find(kind.ToString())!.Definition.Layers.SelectMany(l => l.States)
            .SelectMany(s => s.BlendChildren ?? [s.Clip!]).Select(reference => pack.Find(reference)!).Distinct().ToList();
        // Both sides are sorted, so this compares contents and not order. A missing clip, an extra
        // one or one listed twice in the family changes the sequence and fails.
        Assert.Equal(played.Select(c => pack.Clips.ToList().IndexOf(c)).Order(), family.Clips.Select(c => data.Clips[c.Clip].PackIndex).Order());
    }

    [Fact]
    public void AClipSeveralFamiliesPlayIsBakedOnce()
    {
        var data = bakes.Dense.Data;
        // As many different pack indices as clips means that no source clip was baked twice.
        Assert.Equal(data.Clips.Length, data.Clips.Select(c => c.PackIndex).Distinct().Count());
        var idle = Array.FindIndex(data.Clips, c => c.Name == "Armed-Idle-Pistol-R");
        foreach (var kind in new[] { StockRangedRecipeKind.PistolOneArm, StockRangedRecipeKind.RevolverSingle, StockRangedRecipeKind.RevolverSingleBolt })
        {
            // All three families have this idle at logical clip 9, so they must point at the same
            // baked entry.
            Assert.Equal(idle, data.Families.Single(f => f.Kind == kind).Clips[9].Clip);
        }
    }

    [Fact]
    public void FramesLieEvery240thOfASecondWithTheSourceClipsTimingAndEvents()
    {
        // The pack is read again from the bytes the bake was given, so the expected values do not
        // pass through the bake.
        var pack = AnimationClipPack.Read(bakes.ClipsAnim, "clips.anim");
        foreach (var clip in bakes.Dense.Data.Clips)
        {
            var source = pack.Clips[clip.PackIndex];
            Assert.Equal(source.Name, clip.Name);
            Assert.Equal(source.Duration, clip.Duration);
            Assert.Equal(source.Loop, clip.Loop);
            Assert.Equal(240f, clip.SampleRate);
            // Both ends of the clip get a frame, hence the added 1: 2 s gives 480 steps and 481
            // frames. Halves round up, so 10.5 steps become 11 and not the 10 that rounding to
            // even would give.
            Assert.Equal((int)Math.Round(source.Duration * 240.0, MidpointRounding.AwayFromZero) + 1, clip.Frames);
            // Poses lie frame after frame in one flat array, so bone b of frame f is at f *
            // BoneCount + b.
            Assert.Equal(clip.Frames * CanonicalRig.BoneCount, clip.Poses.Length);
            Assert.Equal(source.Events.Select(e => (e.Time, e.FunctionName, e.FloatParameter)),
                clip.Events.Select(e => (e.Time, e.FunctionName, e.FloatParameter)));
        }
        Assert.Equal(481, CrowdBakes.FrameCount(2.0f));
        // The last frame must fall exactly on the clip's duration, and the middle one exactly on
        // half of it.
        Assert.Equal(2.0, CrowdBakes.FrameTime(480, 481, 2.0f));
        Assert.Equal(1.0, CrowdBakes.FrameTime(240, 481, 2.0f));
    }

    [Theory]
    [InlineData("Rifle_WalkFwdLoop")]
    [InlineData("Rifle_Reload_2")]
    [InlineData("Dagger-Attack-R1")]
    public void ABakeFrameIsThePoseTheAnimatorPlaysAtThatTime(string clipName)
    {
        EngineRuntime.Reset();
        var clip = bakes.Dense.Data.Clips.Single(c => c.Name == clipName);
        var root = new SceneObject("Unit");
        var bones = UnitFactory.BuildBones(root.Transform, 0);
        var animator = root.AddComponent<Animator>();
        // One layer with one state leaves no blend, mask or transition to change the pose, so the
        // animator shows the clip alone.
        var definition = new ControllerDefinition("OneClip", [],
            [new LayerDefinition("Base", 1, null, "Play", [new StateDefinition("Play", clipName, null, 0, 1, null)], [])]);
        animator.Controller = new AnimatorControllerAsset(definition, AnimationLibrary.Clips).Instantiate();
        int frames = clip.Frames;
        int frame = 0;
        // The targets must rise, because the frame counter carries on from one to the next and the
        // animator is only stepped forward. A clip of 241 frames is checked at 0, 7, 80, 121 and
        // 239, stopping short of the frame at full duration.
        foreach (int target in new[] { 0, 7, frames / 3, frames / 2 + 1, frames - 2 })
        {
            // Frame steps of a 240th of a second: the animator's clock lands on the bake's frame times.
            for (; frame < target; frame++)
            {
                animator.Update((float)(CrowdBakes.FrameTime(frame + 1, frames, clip.Duration) - CrowdBakes.FrameTime(frame, frames, clip.Duration)));
            }
            if (target == 0)
            {
                // No step has run yet at frame 0, so an update of zero length makes the animator
                // write its pose without moving its clock.
                animator.Update(0f);
            }
            for (int b = 1; b < CanonicalRig.BoneCount; b++)
            {
                var baked = clip.Poses[target * CanonicalRig.BoneCount + b];
                Assert.True(Vector3.Distance(baked.Position, bones[b].LocalPosition) < 2e-6f, $"{clipName} frame {target} bone {b} position");
                // The absolute value accepts q and -q, which are the same rotation.
                Assert.True(MathF.Abs(Quaternion.Dot(baked.Rotation, bones[b].LocalRotation)) > 1f - 1e-6f, $"{clipName} frame {target} bone {b} rotation");
            }
        }
    }

    [Fact]
    public void TheBakeIsWhatTheContentCarries()
    {
        // A stale crowd file (clips or controllers changed since it was baked) fails here first.
        var bake = CrowdBakes.Build(bakes.ClipsAnim, bakes.RigJson, bakes.ControllersJson, CrowdHumanoid.Source);
        Assert.True(bake.Poses.AsSpan().SequenceEqual(ContentFolder.ReadFile(CrowdPoseLibrary.PosesFile)),
            "content/crowd/poses.bin differs from the bake of the committed clips; run the generator.");
    }

    [Fact]
    public void TablesCarryOneExtractedFramePerBakeFrameAndEachClipsIdentity()
    {
        var data = bakes.WithTables.Data;
        Assert.Equal(bakes.Humanoid.MuscleNames, data.MuscleNames);
        foreach (var clip in data.Clips)
        {
            Assert.NotNull(clip.Channels);
            Assert.Equal(clip.Frames * CanonicalPoseRig.HumanChannels, clip.Channels!.Length);
            int last = clip.Frames - 1;
            var hips = clip.Poses[last * CanonicalRig.BoneCount + 2];
            Assert.Equal(hips.Position.Y, clip.Channels[last * CanonicalPoseRig.HumanChannels + 1]);
            Assert.Equal(hips.Rotation.W, clip.Channels[last * CanonicalPoseRig.HumanChannels + 6]);
        }
        foreach (var family in data.Families)
        {
            for (int c = 0; c < family.Clips.Length; c++)
            {
                var clip = data.Clips[family.Clips[c].Clip];
                var expected = bakes.Humanoid.Identity(family.Kind, c, null!);
                Assert.Equal(expected, (family.Clips[c].SourceGuid, family.Clips[c].SourceLocalId));
            }
        }
        // Adding tables must leave the dense poses as they were. Arrays compare by reference, so
        // PoseArrays is passed to compare what they hold.
        Assert.True(data.Clips.Where(c => c.Channels is not null).Select(c => c.Poses).SequenceEqual(bakes.Dense.Data.Clips.Select(c => c.Poses), PoseArrays.Instance));
    }

    [Fact]
    public void TheResidualTimesTheRetargetedRotationGivesTheBakeBack()
    {
        var result = bakes.WithTables;
        Assert.NotNull(result.Residual);
        var residual = CrowdPoseFile.ReadResidual(result.Residual!, "residual");
        // Logical clip 9 of this family is Armed-Idle-Pistol-R, the one clip the residual is made
        // for.
        var idleRef = result.Data.Families.Single(f => f.Kind == StockRangedRecipeKind.PistolOneArm).Clips[9];
        var idle = result.Data.Clips[idleRef.Clip];
        Assert.Equal((idleRef.SourceGuid, idleRef.SourceLocalId), (residual.Clip.SourceGuid, residual.Clip.SourceLocalId));
        Assert.Equal(CrowdBakes.PistolIdleSourcePath, residual.Clip.SourcePath);
        Assert.Equal((idle.Duration, idle.Frames, idle.Loop), (residual.Clip.Duration, residual.Clip.Frames, residual.Clip.Loop));
        // The pins are returned beside the residual's bytes, so each hash read back from the file
        // must equal its pin.
        Assert.Equal(result.Pins!.SourceBank, residual.SourceBankSha256);
        Assert.Equal(result.Pins.Audit, residual.NativeAuditSha256);
        Assert.Equal([24, 25, 26], residual.Clip.Tracks.Select(t => t.BoneIndex));
        Assert.Equal(result.Pins.Tracks, residual.Clip.Tracks.Select(t => t.QuaternionBytesSha256));
        for (int i = 0; i < 3; i++)
        {
            var rotations = residual.Clip.Tracks[i].ReadRotations(idle.Frames).Span;
            int bone = 24 + i;
            foreach (int f in new[] { 0, 1, idle.Frames / 2, idle.Frames - 1 })
            {
                // A track stores four floats per frame in the order x, y, z, w, so frame f starts
                // at 4 * f.
                var r = new Quaternion(rotations[4 * f], rotations[4 * f + 1], rotations[4 * f + 2], rotations[4 * f + 3]);
                var retargeted = StandInHumanoid.Offset * result.Data.BindPose[bone].Rotation;
                var dense = idle.Poses[f * CanonicalRig.BoneCount + bone].Rotation;
                // The residual multiplies from the left, so r is the dense rotation times the
                // inverse of the retargeted one. Swapping the factors would give another rotation.
                Assert.True(MathF.Abs(Quaternion.Dot(r * retargeted, dense)) > 1f - 1e-6f, $"bone {bone} frame {f}");
            }
        }
        Assert.Contains(result.Pins.Tracks[2], CrowdBakes.Describe(result.Pins), StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares pose arrays by content. A null equals nothing here, not even another null.
    /// </summary>
    private sealed class PoseArrays : IEqualityComparer<BakedLocalPose[]>
    {
        public static readonly PoseArrays Instance = new();

        public bool Equals(BakedLocalPose[]? x, BakedLocalPose[]? y) => x is not null && y is not null && x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal arrays have equal lengths, so the length alone keeps the rule that equal objects
        /// share a hash code.
        /// </summary>
        public int GetHashCode(BakedLocalPose[] obj) => obj.Length;
    }
}

/// <summary>
/// KeepHalfTurnsContinuous changes the frame in place. A full turn is 2 units, so a vector of
/// length L along an axis is the same rotation as L - 2 or L + 2. After 0.99, a raw -0.99 becomes
/// 1.01, which is 0.02 away instead of 1.98; after 0.5, a raw 0.52 stays, since -1.48 is farther
/// off.
/// </summary>
public sealed class HalfTurnContinuityTests
{
    // Muscle units: a three-axis muscle vector of length 1 is a half turn. (previous length, raw length, kept
    // length) along one axis: a bone turning on through a half turn keeps turning past it instead of jumping to
    // the vector of the opposite sign; a rotation near the frame before stays as extracted.
    [Theory]
    [InlineData(0.99f, -0.99f, 1.01f)]
    [InlineData(-1f, 1f, -1f)]
    [InlineData(1.2f, -0.75f, 1.25f)]
    [InlineData(0.5f, 0.52f, 0.52f)]
    [InlineData(-0.3f, -0.31f, -0.31f)]
    public void ARotationVectorStaysNearestTheFrameBeforeAndNothingElseChanges(float previousLength, float rawLength, float keptLength)
    {
        var axis = Vector3.Normalize(new Vector3(0.48f, 0f, 0.88f));
        var previous = new float[CanonicalPoseRig.HumanChannels];
        var frame = new float[CanonicalPoseRig.HumanChannels];
        // Rotation vectors take three muscles each from the first muscle channel on, so the offset
        // has to be a multiple of 3 to land on the start of one.
        int elbow = CanonicalPoseRig.FirstMuscleChannel + 3 * 12;
        (previous[elbow], previous[elbow + 1], previous[elbow + 2]) = (axis.X * previousLength, axis.Y * previousLength, axis.Z * previousLength);
        (frame[elbow], frame[elbow + 1], frame[elbow + 2]) = (axis.X * rawLength, axis.Y * rawLength, axis.Z * rawLength);
        // A finger curl at a full half turn is one muscle, not a vector: it stays.
        int finger = CanonicalPoseRig.FirstMuscleChannel + CrowdBakes.ThreeAxisMuscles;
        (previous[finger], frame[finger]) = (-1f, 1f);
        // This channel lies before the muscles and differs from the previous frame's 0, so a
        // change made outside the rotation vectors would show.
        frame[0] = 0.25f;
        // The copy has to be taken before the call, which overwrites the frame.
        var before = (float[])frame.Clone();
        CrowdBakes.KeepHalfTurnsContinuous(previous, frame);
        var kept = new Vector3(frame[elbow], frame[elbow + 1], frame[elbow + 2]);
        Assert.True(Vector3.Distance(kept, axis * keptLength) < 1e-5f, $"kept {kept}, expected {axis * keptLength}");
        // The kept vector was checked above within a tolerance. Copying it into the snapshot lets
        // the last assertion require every other channel, the finger's included, to be exactly
        // unchanged.
        frame[elbow..(elbow + 3)].CopyTo(before, elbow);
        Assert.Equal(before, frame);
    }
}
