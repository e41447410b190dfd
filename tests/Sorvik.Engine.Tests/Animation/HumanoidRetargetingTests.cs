/*
 * Checks the humanoid side of animation: the muscle table, the rig description and the handler
 * that turns muscle values into joint rotations. HumanoidRigFixture holds parallel lists of paths,
 * parents and bind poses that a test may alter before Describe makes a rig of them. A handler is
 * built from that rig and its own list of joint paths, is given an internal pose, a human pose or
 * both, and is read through GetLocalPoses. Joint indices follow the handler's list, not the rig's,
 * which matters wherever the two orders differ.
 */
using System.Numerics;
using System.Text;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Animation;

public sealed class HumanoidRetargetingTests
{
    /// <summary>
    /// Largest distance allowed between two quaternions taken as four-component vectors.
    /// </summary>
    private const float Tolerance = 1e-5f;

    [Fact]
    public void TheMuscleSetNamesNinetyFiveMusclesThreeAxisBonesFirstThenTheFingers()
    {
        var names = HumanoidMuscles.Names;
        Assert.Equal(HumanoidMuscles.Count, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal("Spine_01 X", names[0]);
        Assert.Equal("Spine_01 Z", names[2]);
        // 19 = 6 * 3 + 1: the Y axis of the seventh bone. The three-axis bones fill 0 to 74, 25
        // bones of three muscles each.
        Assert.Equal("Shoulder_L Y", names[19]);
        Assert.Equal("Toe_R Z", names[74]);
        Assert.Equal("Thumb_02_L Curl", names[75]);
        Assert.Equal("Index_01_L Curl", names[77]);
        // The left hand's curls take 75 to 84 and the right hand's 85 to 94, ten to a hand.
        Assert.Equal("Thumb_02_R Curl", names[85]);
        Assert.Equal("Pinky_02_R Curl", names[94]);
        // Running total of the muscles of the bones before. Each bone must start exactly there, so
        // the ranges neither overlap nor leave gaps.
        int next = 0;
        foreach (var bone in HumanoidMuscles.Bones)
        {
            Assert.Equal(next, bone.FirstMuscle);
            Assert.StartsWith(bone.Name + " ", names[next]);
            // The value of Axes is the number of muscles the bone has.
            next += (int)bone.Axes;
        }
        Assert.Equal(HumanoidMuscles.Count, next);
    }

    [Fact]
    public void ASkeletonWithEveryDrivenBoneIsValidAndHumanoid()
    {
        var fixture = new HumanoidRigFixture();
        var rig = fixture.Describe();
        Assert.True(rig.IsValid);
        Assert.True(rig.IsHuman, rig.Problem);
        Assert.Null(rig.Problem);
        Assert.Equal(fixture.IndexOf("Hips"), rig.BodyBoneIndex);
        for (int m = 0; m < HumanoidMuscles.BoneCount; m++)
        {
            // BoneOf goes from a place in the muscle bone table to an index in the rig.
            Assert.Equal(fixture.IndexOf(HumanoidMuscles.Bones[m].Name), rig.BoneOf(m));
        }
    }

    /// <summary>
    /// The second column separates two degrees of failure: a sound skeleton that lacks what a
    /// humanoid needs stays valid, while inconsistent lists or bind poses make the rig invalid.
    /// Neither kind is human.
    /// </summary>
    [Theory]
    [InlineData("missing bone", true, "'Toe_R' is missing")]
    [InlineData("bone named twice", true, "'Hand_L' appears more than once")]
    [InlineData("body below nothing", true, "is not below 'Hips'")]
    [InlineData("parent after bone", false, "Bone 5 has parent 9")]
    [InlineData("path off its parent", false, "Bone 6 has path")]
    [InlineData("path twice", false, "appears twice")]
    [InlineData("root with a path", false, "Bone 0 must be the rig root")]
    [InlineData("lists of two lengths", false, "one path, one parent and one bind pose")]
    [InlineData("bind rotation not unit", false, "Bone 3 has a bind rotation")]
    [InlineData("bind position not finite", false, "Bone 4 has a bind position")]
    public void ABrokenSkeletonIsNotHumanoidAndSaysWhy(string fault, bool valid, string problem)
    {
        var f = new HumanoidRigFixture();
        int last = f.Paths.Count - 1;
        switch (fault)
        {
            case "missing bone":
                // The entry leaves all four lists, so their lengths still agree and only the
                // absent name is at fault.
                int toe = f.IndexOf("Toe_R");
                f.Paths.RemoveAt(toe);
                f.Parents.RemoveAt(toe);
                f.Positions.RemoveAt(toe);
                f.Rotations.RemoveAt(toe);
                break;
            case "bone named twice":
                // The path is new and only its last part repeats, so the skeleton itself stays
                // valid.
                Append(f, f.Paths[f.IndexOf("Head")] + "/Hand_L", f.IndexOf("Head"));
                break;
            case "body below nothing":
                // Renames the whole branch, so that "Root/Hips/A" becomes "Root/Pelvis/A" and
                // children still match their parents, then adds a bare "Root/Hips". The body bone
                // exists, but the driven bones are no longer below it.
                for (int i = 0; i < f.Paths.Count; i++)
                {
                    f.Paths[i] = f.Paths[i].StartsWith("Root/Hips", StringComparison.Ordinal) ? "Root/Pelvis" + f.Paths[i]["Root/Hips".Length..] : f.Paths[i];
                }
                Append(f, "Root/Hips", f.IndexOf("Root"));
                break;
            case "parent after bone":
                // A parent has to come before its bone, and 9 comes after 5.
                f.Parents[5] = 9;
                break;
            case "path off its parent":
                // Parent 3 is listed early enough, but bone 6's path does not continue that
                // parent's path.
                f.Parents[6] = 3;
                break;
            case "path twice":
                // The parent is copied too, so the repeated path is the only fault.
                Append(f, f.Paths[last], f.Parents[last]);
                break;
            case "root with a path":
                f.Paths[0] = "Unit";
                break;
            case "lists of two lengths":
                // Shortens one list only, leaving it one entry behind the others.
                f.Positions.RemoveAt(last);
                break;
            case "bind rotation not unit":
                // A length of 1.01 instead of 1.
                f.Rotations[3] = new Quaternion(0, 0, 0, 1.01f);
                break;
            case "bind position not finite":
                f.Positions[4] = new Vector3(0, float.NaN, 0);
                break;
        }
        var rig = f.Describe();
        Assert.Equal(valid, rig.IsValid);
        Assert.False(rig.IsHuman);
        Assert.Contains(problem, rig.Problem);
        // A rig that is not human maps nothing: both lookups answer -1.
        Assert.Equal(-1, rig.BodyBoneIndex);
        Assert.Equal(-1, rig.BoneOf(0));
        // The handler refuses such a rig when it is built, instead of failing at the first pose.
        var e = Assert.Throws<ArgumentException>(() => new HumanPoseRetargetHandler(rig, f.Paths));
        Assert.Equal("rig", e.ParamName);
    }

    /// <summary>
    /// The three values form one rotation vector: its direction is the axis and its length times pi
    /// the angle. The rows cover no turn, a turn too small to give a steady axis, exactly half a
    /// turn, about 177 degrees, and (0.8, 0.8, 0), whose length of 1.13 goes past half a turn to
    /// about 204 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, -2e-6f)]
    [InlineData(0.25f, -0.5f, 0.1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-0.6f, 0.6f, 0.5f)]
    [InlineData(0.8f, 0.8f, 0f)]
    public void AThreeAxisBoneTurnsByItsRotationVectorTimesPi(float x, float y, float z)
    {
        var f = new HumanoidRigFixture();
        using var handler = new HumanPoseRetargetHandler(f.Describe(), f.Paths);
        var muscles = new float[HumanoidMuscles.Count];
        // A bone's X, Y and Z muscles lie next to each other, so the first index is enough.
        int first = MuscleOf("Elbow_R X");
        (muscles[first], muscles[first + 1], muscles[first + 2]) = (x, y, z);
        handler.SetHumanPose(Vector3.Zero, Quaternion.Identity, muscles);
        var v = new Vector3(x, y, z) * MathF.PI;
        // The zero vector has no direction and normalizing it would give NaN, so it is handled
        // apart.
        var expected = v.Length() == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(v), v.Length());
        AssertSameRotation(expected, Read(handler, f.IndexOf("Elbow_R")).Rotation);
    }

    [Fact]
    public void AHumanPoseDrivesTheBodyAndTheMusclesAndLeavesEveryOtherJointAsSet()
    {
        var f = new HumanoidRigFixture();
        int elbow = f.IndexOf("Elbow_L");
        var bind = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // A bind rotation other than identity, to show that the muscle turn is applied on top of
        // it.
        f.Rotations[elbow] = bind;
        // The handler's joints: the rig's bones in reverse, and one path the rig lacks.
        var joints = f.Paths.AsEnumerable().Reverse().Append("Root/Prop").ToList();
        // From bone name to handler joint, by way of the rig's path. The reversed list makes the
        // two indices differ, so a handler mixing them up would fail.
        int J(string name) => joints.IndexOf(f.Paths[f.IndexOf(name)]);
        using var handler = new HumanPoseRetargetHandler(f.Describe(), joints);
        Assert.Equal(joints.Count, handler.JointCount);

        // Each joint gets a position and rotation of its own, so a value landing on the wrong
        // joint is noticed.
        var internalPositions = Enumerable.Range(0, joints.Count).Select(i => new Vector3(i, 2 * i, -i)).ToArray();
        var internalRotations = Enumerable.Range(0, joints.Count).Select(i => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * i)).ToArray();
        // Must come before the human pose, which overwrites only the joints it drives and leaves
        // these values on the rest.
        handler.SetInternalLocalPose(internalPositions, internalRotations);

        var muscles = new float[HumanoidMuscles.Count];
        muscles[MuscleOf("Shoulder_L Y")] = 0.5f;
        muscles[MuscleOf("Elbow_L Z")] = 0.1f;
        muscles[MuscleOf("Index_01_L Curl")] = -0.25f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The body rotation is passed at twice unit length and has to come back as the unit
        // rotation.
        handler.SetHumanPose(new Vector3(1, 2, 3), Quaternion.Multiply(turn, 2f), muscles);

        var hips = Read(handler, J("Hips"));
        Assert.Equal(new Vector3(1, 2, 3), hips.Position);
        AssertSameRotation(turn, hips.Rotation);
        // A muscle of 0.5 is half of pi, 90 degrees.
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Read(handler, J("Shoulder_L")).Rotation);
        // The bind rotation first, then 0.1 * 180 = 18 degrees about the bone's own Z.
        AssertSameRotation(bind * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * MathF.PI), Read(handler, J("Elbow_L")).Rotation);
        // A finger has one curl muscle, which turns about Z: -0.25 gives -45 degrees.
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4), Read(handler, J("Index_01_L")).Rotation);
        // A driven bone whose muscles are 0 goes to its bind rotation; it does not keep its
        // internal one.
        AssertSameRotation(Quaternion.Identity, Read(handler, J("Spine_02")).Rotation);
        // Joints that no muscle drives, the rig root and the path the rig lacks keep their
        // internal rotation exactly.
        foreach (var path in new[] { "Root", f.Paths[f.IndexOf("HeadTop")], "", "Root/Prop" })
        {
            int j = joints.IndexOf(path);
            Assert.Equal(internalRotations[j], Read(handler, j).Rotation);
        }
        for (int j = 0; j < joints.Count; j++)
        {
            // Only the body bone is moved by a human pose; muscles turn joints but never shift
            // them.
            if (j != J("Hips"))
            {
                Assert.Equal(internalPositions[j], Read(handler, j).Position);
            }
        }

        // The float form of the internal pose is the layout the handler reads out.
        var frame = new float[joints.Count * HumanPoseRetargetHandler.FloatsPerJoint];
        handler.GetLocalPoses(frame);
        // A second handler, so the values read back can come only from the frame it was given.
        using var copy = new HumanPoseRetargetHandler(f.Describe(), joints);
        copy.SetInternalLocalPose(frame);
        var again = new float[frame.Length];
        copy.GetLocalPoses(again);
        Assert.Equal(frame, again);
    }

    [Fact]
    public void ADegenerateBodyRotationReadsBackDegenerateAndWrongLengthsAreRefused()
    {
        var f = new HumanoidRigFixture();
        using var handler = new HumanPoseRetargetHandler(f.Describe(), f.Paths);
        var muscles = new float[HumanoidMuscles.Count];
        // A quaternion of four zeros has no length to divide by, so it has to come back as zeros
        // and not as NaN.
        handler.SetHumanPose(Vector3.Zero, default, muscles);
        Assert.Equal(default, Read(handler, f.IndexOf("Hips")).Rotation);

        // 94 is one short of the 95 muscles; the float buffers below are one short of seven per
        // joint.
        Assert.Throws<ArgumentException>(() => handler.SetHumanPose(Vector3.Zero, Quaternion.Identity, new float[94]));
        Assert.Throws<ArgumentException>(() => handler.SetInternalLocalPose(new Vector3[3], new Quaternion[f.Paths.Count]));
        Assert.Throws<ArgumentException>(() => handler.SetInternalLocalPose(new float[7 * f.Paths.Count - 1]));
        Assert.Throws<ArgumentException>(() => handler.GetLocalPoses(new float[7 * f.Paths.Count - 1]));
        // A null among the joint paths is refused on construction.
        Assert.Throws<ArgumentException>(() => new HumanPoseRetargetHandler(f.Describe(), ["Root", null!]));
    }

    [Fact]
    public void ADisposedHandlerRaisesObjectDisposedOnEveryUseAndDisposesTwiceQuietly()
    {
        var f = new HumanoidRigFixture();
        var handler = new HumanPoseRetargetHandler(f.Describe(), f.Paths);
        handler.Dispose();
        // The second call must not throw; the using statements elsewhere dispose once.
        handler.Dispose();
        Assert.True(handler.IsDisposed);
        var muscles = new float[HumanoidMuscles.Count];
        var frame = new float[7 * f.Paths.Count];
        // The buffers all have the right length, so disposal is the only reason these calls can
        // fail.
        var uses = new Action[]
        {
            () => handler.SetHumanPose(Vector3.Zero, Quaternion.Identity, muscles),
            () => handler.GetLocalPoses(frame),
            () => handler.SetInternalLocalPose(frame),
            () => handler.SetInternalLocalPose(new Vector3[f.Paths.Count], new Quaternion[f.Paths.Count]),
        };
        foreach (var use in uses)
        {
            var e = Assert.Throws<ObjectDisposedException>(use);
            Assert.Contains(nameof(HumanPoseRetargetHandler), e.ObjectName);
        }
    }

    [Fact]
    public void RetargetingAllocatesNothing()
    {
        var f = new HumanoidRigFixture();
        using var handler = new HumanPoseRetargetHandler(f.Describe(), f.Paths);
        // Varied values between -0.4 and 0.4, so both signs and many angles go through the
        // handler.
        var muscles = Enumerable.Range(0, HumanoidMuscles.Count).Select(i => MathF.Sin(i) * 0.4f).ToArray();
        var frame = new float[7 * f.Paths.Count];
        // One round before counting keeps first-call costs out of the measurement and fills the
        // frame with a real pose to feed back in.
        handler.SetHumanPose(Vector3.One, Quaternion.Identity, muscles);
        handler.GetLocalPoses(frame);
        long bytes = AllocationCount.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                handler.SetInternalLocalPose(frame);
                handler.SetHumanPose(Vector3.One, Quaternion.Identity, muscles);
                handler.GetLocalPoses(frame);
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ClipsOfAFileMadeForAHumanoidSkeletonAreHumanMotion()
    {
        var f = new HumanoidRigFixture();
        Assert.All(AnimationClipPack.Read(Pack(f.Paths), "human.anim").Clips, c => Assert.True(c.IsHumanMotion));
        // Dropping one toe is enough: the file still reads and keeps its clip, but its skeleton no
        // longer counts as humanoid.
        var lacking = f.Paths.Where(p => !p.EndsWith("/Toe_L", StringComparison.Ordinal)).ToList();
        var other = AnimationClipPack.Read(Pack(lacking), "other.anim");
        Assert.Single(other.Clips);
        Assert.All(other.Clips, c => Assert.False(c.IsHumanMotion));
    }

    /// <summary>
    /// An unknown name gives -1, which then fails as an array index instead of passing unnoticed.
    /// </summary>
    private static int MuscleOf(string name) => HumanoidMuscles.Names.ToList().IndexOf(name);

    /// <summary>
    /// Adds to all four lists at once, because they must stay equally long.
    /// </summary>
    private static void Append(HumanoidRigFixture f, string path, int parent)
    {
        f.Paths.Add(path);
        f.Parents.Add(parent);
        f.Positions.Add(Vector3.Zero);
        f.Rotations.Add(Quaternion.Identity);
    }

    private static (Vector3 Position, Quaternion Rotation) Read(HumanPoseRetargetHandler handler, int joint)
    {
        var frame = new float[handler.JointCount * HumanPoseRetargetHandler.FloatsPerJoint];
        handler.GetLocalPoses(frame);
        // Seven floats per joint: the position, then the rotation as x, y, z, w.
        var p = frame.AsSpan(joint * 7, 7);
        return (new Vector3(p[0], p[1], p[2]), new Quaternion(p[3], p[4], p[5], p[6]));
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation, so the actual one is flipped to the expected one's side
        // before the distance is taken.
        float sign = Quaternion.Dot(expected, actual) < 0 ? -1 : 1;
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W),
            sign * new Vector4(actual.X, actual.Y, actual.Z, actual.W)) < Tolerance, $"{expected} != {actual}");
    }

    /// <summary>A clip file for those bone paths holding one still clip of the second bone.</summary>
    private static byte[] Pack(IReadOnlyList<string> paths)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        w.Write(0x4E415653u);
        // Version 1, whose clips carry only a name and no source guid or local id.
        w.Write(1);
        w.Write(paths.Count);
        foreach (var p in paths)
        {
            w.Write(p);
        }
        w.Write(1);
        using var body = new MemoryStream();
        // Closing this writer flushes the clip, and leaveOpen keeps the stream usable for the
        // length and bytes read below.
        using (var c = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            c.Write("Still");
            c.Write(1f);
            c.Write((byte)1);
            c.Write(1f);
            c.Write(2);
            c.Write(paths.Count);
            c.Write(1);
            // Index of the second path, the one bone this clip has keys for.
            c.Write((ushort)1);
            c.Write((byte)1);
            // Two equal identity rotations, so the clip holds still.
            foreach (var key in new float[] { 0, 0, 0, 1, 0, 0, 0, 1 })
            {
                c.Write(key);
            }
            c.Write(0);
        }
        w.Write((int)body.Length);
        w.Write(body.ToArray());
        w.Flush();
        return stream.ToArray();
    }
}
