/*
 * Checks that humanoid poses can be extracted from the rig's clips and turned back into the same
 * local poses. The main test samples each clip through ClipFrames, sends every frame through
 * HumanPoseExtractor and then HumanPoseRetargetHandler, and measures the loss with BoneError. The
 * other tests check the shared rig description and work out single muscle values by hand. Dense
 * frames are flat float arrays with Stride values per bone, a layout that Write and BoneError must
 * agree on.
 */
using System.Numerics;
using System.Text;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.ContentGen.Crowd;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd;

public sealed class HumanPoseExtractionTests
{
    /// <summary>
    /// Applies alike to position components and to quaternion components, as BoneError mixes both
    /// into one number.
    /// </summary>
    private const float Tolerance = 2e-5f;
    /// <summary>
    /// Seven values are used per bone: position X, Y, Z at 0 to 2 and rotation X, Y, Z, W at 3 to
    /// 6.
    /// </summary>
    private const int Stride = HumanPoseRetargetHandler.FloatsPerJoint;

    public HumanPoseExtractionTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheUnitRigHasOneHumanoidDescriptionAndItsClipsAreHumanMotion()
    {
        var rig = CanonicalRig.Humanoid;
        Assert.True(rig.IsValid);
        Assert.True(rig.IsHuman, rig.Problem);
        // Reading the property twice must give one object, since the avatar check below compares
        // by reference.
        Assert.Same(rig, CanonicalRig.Humanoid);
        Assert.Same(rig, ContentLibrary.Rig.HumanoidDescription);
        Assert.Equal(ContentLibrary.Rig.Paths, rig.BonePaths);
        // Extractor and rig must list the muscles in the same order, because frames carry values
        // without names.
        Assert.Equal(HumanoidMuscles.Names, HumanPoseExtractor.MuscleNames);
        Assert.NotEmpty(AnimationLibrary.Clips.Clips);
        Assert.All(AnimationLibrary.Clips.Clips, c => Assert.True(c.IsHumanMotion, c.Name));

        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, Vector3.Zero, Quaternion.Identity);
        var animator = unit.GetComponentInChildren<Animator>(includeInactive: true);
        Assert.NotNull(animator);
        Assert.Same(rig, animator.Avatar);
    }

    [Fact]
    public void RetargetingAnExtractedFrameGivesEveryFrameOfEveryClipBack()
    {
        var unit = ContentLibrary.Rig;
        var rig = CanonicalRig.Humanoid;
        var extractor = new HumanPoseExtractor(unit.Paths, unit.BindRotations);
        using var handler = new HumanPoseRetargetHandler(rig, unit.Paths);
        // The bind pose as a dense frame, used both as the handler's starting pose and as the
        // template for the sampled frames.
        var bind = new float[CanonicalRig.BoneCount * Stride];
        for (int b = 0; b < CanonicalRig.BoneCount; b++)
        {
            Write(bind, b, unit.BindPositions[b], unit.BindRotations[b]);
        }
        var human = new float[HumanPoseExtractor.FrameFloats];
        var back = new float[bind.Length];
        int frames = 0;
        float worst = 0;
        string worstAt = "";
        foreach (var (clip, dense) in ClipFrames(ContentFolder.ReadFile("clips.anim"), bind))
        {
            for (int f = 0; f < dense.Length; f++)
            {
                extractor.Extract(dense[f], human);
                // Starts each frame from the bind pose again, so nothing of the previous frame's
                // result can carry over.
                handler.SetInternalLocalPose(bind);
                // A human frame holds the body position at 0 to 2, the body rotation at 3 to 6 and
                // the muscles from 7 on.
                handler.SetHumanPose(new Vector3(human[0], human[1], human[2]), new Quaternion(human[3], human[4], human[5], human[6]),
                    human.AsSpan(7));
                handler.GetLocalPoses(back);
                for (int b = 0; b < CanonicalRig.BoneCount; b++)
                {
                    float error = BoneError(dense[f], back, b);
                    // Only the largest error is kept, with its place, so a failure names the worst
                    // bone instead of the first one.
                    if (error > worst)
                    {
                        (worst, worstAt) = (error, $"{clip} frame {f} bone {unit.Paths[b]}");
                    }
                }
                frames++;
            }
        }
        // Without this bound an empty or nearly empty clip file would pass with an error of 0.
        Assert.True(frames > 1000, $"only {frames} frames read");
        Assert.True(worst <= Tolerance, $"{worst} at {worstAt}");
    }

    [Fact]
    public void TheExtractorTakesMusclesRelativeToTheBindRotationAndRefusesARigWithoutThem()
    {
        var unit = ContentLibrary.Rig;
        var binds = unit.BindRotations.ToArray();
        int shoulder = unit.IndexOf("Shoulder_R");
        int index = unit.IndexOf("Index_02_R");
        // Gives the shoulder a bind rotation of its own, so that muscles measured from the
        // identity instead of the bind would come out wrong.
        binds[shoulder] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var extractor = new HumanPoseExtractor(unit.Paths, binds);
        var positions = unit.BindPositions.ToArray();
        var rotations = binds.ToArray();
        // Turned a quarter about X beyond its bind, in the far hemisphere; the finger curls 60 degrees.
        rotations[shoulder] = -(binds[shoulder] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        rotations[index] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3);
        var frame = new float[HumanPoseExtractor.FrameFloats];
        extractor.Extract(positions, rotations, frame);
        // Muscles start at 7, and the two entries after this one are also checked, as they must
        // stay at zero for a pure X turn.
        int m = 7 + HumanoidMuscles.Names.ToList().IndexOf("Shoulder_R X");
        // A turn of 90 degrees reads as 0.5, so a value of 1 corresponds to 180 degrees. The
        // finger's 60 degrees then give 1/3.
        Assert.Equal(0.5f, frame[m], 5);
        Assert.Equal(0f, frame[m + 1], 5);
        Assert.Equal(0f, frame[m + 2], 5);
        Assert.Equal(1f / 3, frame[7 + HumanoidMuscles.Names.ToList().IndexOf("Index_02_R Curl")], 5);
        Assert.Equal(0.98f, frame[1], 5);
        // W of 1 in a unit quaternion means that the body rotation is the identity: turning a
        // shoulder and a finger must not turn the body.
        Assert.Equal(1f, frame[6]);

        // Renames one required bone and keeps the number of paths, so the refusal has to come from
        // the name.
        var lacking = unit.Paths.Select(p => p.Replace("Ankle_L", "Heel_L", StringComparison.Ordinal)).ToList();
        var e = Assert.Throws<ArgumentException>(() => new HumanPoseExtractor(lacking, binds));
        Assert.Contains("'Ankle_L' is missing", e.Message);
    }

    /// <summary>Largest difference of a bone's position and rotation (either sign) between two dense frames.</summary>
    private static float BoneError(ReadOnlySpan<float> expected, ReadOnlySpan<float> actual, int bone)
    {
        var e = expected.Slice(bone * Stride, Stride);
        var a = actual.Slice(bone * Stride, Stride);
        float dot = e[3] * a[3] + e[4] * a[4] + e[5] * a[5] + e[6] * a[6];
        // Both signs of a quaternion mean the same rotation, so a negative dot product flips the
        // actual one before the components are compared.
        float sign = dot < 0 ? -1 : 1;
        float worst = 0;
        for (int i = 0; i < Stride; i++)
        {
            // The sign applies from index 3 on; a position must never be flipped.
            worst = MathF.Max(worst, MathF.Abs(e[i] - (i >= 3 ? sign : 1) * a[i]));
        }
        // MathF.Max passes NaN on, but the caller's test for a larger error is false for NaN.
        // Infinity makes a broken pose count as the worst one.
        return float.IsNaN(worst) ? float.PositiveInfinity : worst;
    }

    private static void Write(float[] frame, int bone, Vector3 p, Quaternion q)
    {
        frame[bone * Stride] = p.X;
        frame[bone * Stride + 1] = p.Y;
        frame[bone * Stride + 2] = p.Z;
        frame[bone * Stride + 3] = q.X;
        frame[bone * Stride + 4] = q.Y;
        frame[bone * Stride + 5] = q.Z;
        frame[bone * Stride + 6] = q.W;
    }

    /// <summary>Every stored frame of every clip of a clip file as dense local poses: the bind pose with the
    /// clip's keyed rotations and positions written over it.</summary>
    // Every clip of the file at each of its own frames, sampled by the engine over the bind pose.
    private static IEnumerable<(string Clip, float[][] Frames)> ClipFrames(byte[] file, float[] bind)
    {
        // This is an iterator, so the file is read and its errors are checked only once the caller
        // starts to enumerate.
        var pack = AnimationClipPack.Read(file, "clips.anim");
        Assert.Empty(pack.Errors);
        var unit = ContentLibrary.Rig;
        var restPositions = unit.BindPositions.ToArray();
        var restRotations = unit.BindRotations.ToArray();
        // Both buffers are reused for every frame, which is sound because Write copies their
        // values into the frame's own array.
        var positions = new Vector3[CanonicalRig.BoneCount];
        var rotations = new Quaternion[CanonicalRig.BoneCount];
        foreach (var clip in pack.Clips)
        {
            var dense = new float[clip.FrameCount][];
            for (int f = 0; f < clip.FrameCount; f++)
            {
                // Dividing by the sample rate can put the last frame slightly past the end, so the
                // time is capped at the clip's duration.
                ClipPoseSampler.Sample(clip, Math.Min(clip.Duration, f / (double)clip.SampleRate), restPositions, restRotations, positions, rotations);
                // Each frame needs its own array, since the caller receives all frames of a clip
                // together.
                dense[f] = (float[])bind.Clone();
                for (int b = 0; b < CanonicalRig.BoneCount; b++)
                {
                    Write(dense[f], b, positions[b], rotations[b]);
                }
            }
            // Hands over one clip at a time, so the next clip is sampled only when the caller asks
            // for it.
            yield return (clip.Name, dense);
        }
    }
}
