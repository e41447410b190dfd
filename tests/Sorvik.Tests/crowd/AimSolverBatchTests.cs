/*
 * Checks the batched aim solver, which turns a bone so that its aim point faces a target, both
 * through single Solve calls and through SolveJob over arrays. Rest builds a plain pose that the
 * tests then alter. Expected results come from the geometry of that pose; AimOf and MissAngle
 * replay the bone chain, borrowing just the solver's reflection helpers. System.Numerics uses row
 * vectors, so the left factor of a matrix product acts first, while in a quaternion product the
 * right factor does. What carries over between frames travels in the records: the caller copies
 * the output's rotation and distance into the next input.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

public sealed class AimSolverBatchTests
{
    /// <summary>
    /// Stands straight above the root, so the aim point's horizontal distance is the same measured
    /// from the root or from here.
    /// </summary>
    private static readonly Vector3 Shoulder = new(0f, 1.4f, 0f);

    // A shoulder 1.4 m up with no rotation, its bone at the parent's origin carrying an aim point 0.5 m ahead and
    // the given distance to the side; the root at the world origin.
    private static AimSolverInput Rest(Vector3 target, float side = 0.3f, int iterations = 10)
    {
        // The aim point is given twice, as this offset in BoneToAim and as a world point in
        // AimWorldPosition. A test that moves or mirrors the parent and then iterates has to
        // change both, or the first turn starts from a point that the later ones do not share.
        var muzzle = new Vector3(side, 0f, 0.5f);
        return new AimSolverInput
        {
            ParentLocalToWorld = Matrix4x4.CreateTranslation(Shoulder),
            BoneToAim = Matrix4x4.CreateTranslation(muzzle),
            ParentWorldRotation = Quaternion.Identity,
            BoneLocalRotation = Quaternion.Identity,
            BoneWorldRotation = Quaternion.Identity,
            BoneToAimRotation = Quaternion.Identity,
            BoneLocalPosition = Vector3.Zero,
            BoneLocalScale = Vector3.One,
            AimWorldPosition = Shoulder + muzzle,
            AimWorldForward = Vector3.UnitZ,
            InvisRootWorldPosition = Vector3.Zero,
            ForwardWorldPosition = Shoulder,
            ForwardWorldDirection = Vector3.UnitZ,
            TargetWorldPosition = target,
            PreviousCalculatedLocalRotation = Quaternion.Identity,
            PreviousDistanceFromRoot = 0f,
            BoneWeight = 1f,
            TargetWeight = 1f,
            Iterations = iterations,
        };
    }

    /// <summary>
    /// Each entry spoils one property of a sound input and leaves the rest, so a zero output can be
    /// laid to that property. The accepted bounds show in the near misses: 11 and -1 lie just
    /// outside the 0 to 10 iterations that are solved elsewhere, and a scale of 1e20 is finite in
    /// itself but gives a determinant of 1e60, which overflows a float to infinity.
    /// </summary>
    private static readonly Dictionary<string, Func<AimSolverInput, AimSolverInput>> faults = new()
    {
        ["iterations 11"] = i => i with { Iterations = 11 },
        ["iterations -1"] = i => i with { Iterations = -1 },
        ["NaN in the parent matrix"] = i => i with { ParentLocalToWorld = i.ParentLocalToWorld with { M23 = float.NaN } },
        ["infinity in the aim offset"] = i => i with { BoneToAim = i.BoneToAim with { M42 = float.PositiveInfinity } },
        ["NaN in the parent rotation"] = i => i with { ParentWorldRotation = new Quaternion(0f, float.NaN, 0f, 1f) },
        ["zero local rotation"] = i => i with { BoneLocalRotation = default },
        ["tiny previous rotation"] = i => i with { PreviousCalculatedLocalRotation = new Quaternion(0f, 0f, 0f, 1e-7f) },
        ["NaN in the target"] = i => i with { TargetWorldPosition = new Vector3(float.NaN, 0f, 0f) },
        ["NaN in the fallback forward"] = i => i with { ForwardWorldDirection = new Vector3(0f, 0f, float.NaN) },
        ["NaN bone weight"] = i => i with { BoneWeight = float.NaN },
        ["infinite target weight"] = i => i with { TargetWeight = float.PositiveInfinity },
        ["NaN previous distance"] = i => i with { PreviousDistanceFromRoot = float.NaN },
        ["negative previous distance"] = i => i with { PreviousDistanceFromRoot = -0.01f },
        ["zero scale component"] = i => i with { BoneLocalScale = new Vector3(1f, 0f, 1f) },
        ["singular parent"] = i => i with { ParentLocalToWorld = i.ParentLocalToWorld with { M33 = 0f } },
        ["parent determinant past float range"] = i => i with { ParentLocalToWorld = Matrix4x4.CreateScale(1e20f) },
        ["negative determinant with every axis agreeing"] = i => i with { ParentLocalToWorld = Skewed() },
    };

    /// <summary>
    /// Hands out the names alone, because a delegate would not show as a readable case in the test
    /// report; the test looks the change up again by its name.
    /// </summary>
    public static TheoryData<string> Faults => new(faults.Keys);

    /// <summary>
    /// Refusal is reported through the output rather than by an exception: Valid stays 0 and the
    /// rotation is all zeros, which is no rotation at all, so a caller has to look at Valid before
    /// using it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void AnUnusableInputGivesTheAllZeroOutput(string fault)
    {
        var sound = Rest(new Vector3(1f, 1.2f, 8f));
        // Proves the unspoiled input solvable first; otherwise a mistake in Rest would make every
        // fault case pass.
        Assert.Equal(1, AimSolverBatch.Solve(sound).Valid);

        var output = AimSolverBatch.Solve(faults[fault](sound));

        Assert.Equal(default, output);
    }

    // Axes x' = (1, 2, 0), y' = (2, 1, 0), z' = z: each leans on its own axis, yet the frame is left-handed.
    private static Matrix4x4 Skewed() => new(
        1f, 2f, 0f, 0f,
        2f, 1f, 0f, 0f,
        0f, 0f, 1f, 0f,
        0f, 1.4f, 0f, 1f);

    /// <summary>
    /// TryReflection compares the matrix axes with those of the rotation and returns the signs by
    /// which a quaternion's X, Y and Z change under the mirror. A mirror in x keeps X and negates Y
    /// and Z, hence (1, -1, -1).
    /// </summary>
    [Fact]
    public void TheReflectionTestFindsTheMirroredAxisAndRefusesAnUnexplainedMirror()
    {
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f);
        Assert.True(AimSolverBatch.TryReflection(mirrored, Quaternion.Identity, mirrored.GetDeterminant(), out var signs));
        Assert.Equal(new Vector3(1f, -1f, -1f), signs);

        // The same mirror seen through a parent turned half a circle about y: now x and z disagree with the rotation.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The scale acts before the turn. The matrix's x axis ends at (1, 0, 0) where the rotation
        // alone takes it to (-1, 0, 0), while z ends at (0, 0, -1) in both. Measured against the
        // rotation the mirror is still in x, so the signs equal those of the unturned case.
        var turnedMirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateFromQuaternion(turned);
        Assert.True(AimSolverBatch.TryReflection(turnedMirror, turned, turnedMirror.GetDeterminant(), out var turnedSigns));
        Assert.Equal(new Vector3(1f, -1f, -1f), turnedSigns);

        Assert.True(AimSolverBatch.TryReflection(Matrix4x4.Identity, Quaternion.Identity, 1f, out var plain));
        Assert.Equal(Vector3.One, plain);

        var skewed = Skewed();
        // The determinant is 1·1 - 2·2 = -3, yet x' and y' each have a dot product of +1 with
        // their own axis. No axis can be named as the mirrored one, so the answer is false with
        // zero signs.
        Assert.True(skewed.GetDeterminant() < 0f);
        Assert.False(AimSolverBatch.TryReflection(skewed, Quaternion.Identity, skewed.GetDeterminant(), out var refused));
        Assert.Equal(Vector3.Zero, refused);
    }

    /// <summary>
    /// One iteration suffices and is needed: the aim point's world position is left equal in both
    /// inputs, so the first turn is the same in the world and the results differ just by the frame
    /// they are written in. A further iteration would carry the offset through the mirrored matrix
    /// and part the two.
    /// </summary>
    [Fact]
    public void AParentMirroredInXNegatesTheSolvedYAndZ()
    {
        var plain = Rest(new Vector3(2f, 0.8f, 6f), iterations: 1);
        var mirrored = plain with { ParentLocalToWorld = Matrix4x4.CreateScale(-1f, 1f, 1f) * plain.ParentLocalToWorld };

        var a = AimSolverBatch.Solve(plain);
        var b = AimSolverBatch.Solve(mirrored);

        Assert.Equal(1, a.Valid);
        Assert.Equal(1, b.Valid);
        // Guards the comparison below: with a Y near zero, a missing sign change would go
        // unnoticed.
        Assert.True(MathF.Abs(a.CalculatedLocalRotation.Y) > 0.05f && MathF.Abs(a.CalculatedLocalRotation.X) > 0.01f);
        var q = a.CalculatedLocalRotation;
        Assert.Equal(new Quaternion(q.X, -q.Y, -q.Z, q.W), b.CalculatedLocalRotation);
        Assert.Equal(a.DistanceFromRoot, b.DistanceFromRoot);
    }

    // With the aim point straight ahead of the bone at (0, 1.4, 0.5) the kept distance is 0.55 and the reach 1.65.
    public static TheoryData<string, Vector3, Vector3, Vector3> Pushes => new()
    {
        { "0.1 m in front: along the fallback", new Vector3(0f, 1.4f, 0.1f), Vector3.UnitZ, new Vector3(0f, 1.4f, 1.75f) },
        { "0.1 m aside: along the fallback's horizontal part", new Vector3(0.1f, 1.4f, 0f), new Vector3(1f, 0.5f, 1f), new Vector3(0.1f + 1.65f / MathF.Sqrt(2f), 1.4f, 1.65f / MathF.Sqrt(2f)) },
        { "0.1 m aside, vertical fallback: along +z", new Vector3(0.1f, 1.4f, 0f), Vector3.UnitY, new Vector3(0.1f, 1.4f, 1.65f) },
        { "0.5 m aside: away from the forward position", new Vector3(0.5f, 1.4f, 0f), Vector3.UnitZ, new Vector3(0.5f + 1.65f, 1.4f, 0f) },
        { "straight below, within reach: along the fallback", new Vector3(0f, 0.2f, 0f), -Vector3.UnitX, new Vector3(-1.65f, 0.2f, 0f) },
        { "farther than the reach: unchanged", new Vector3(0.3f, 1.4f, 1.7f), Vector3.UnitX, new Vector3(0.3f, 1.4f, 1.7f) },
    };

    /// <summary>
    /// The solver keeps 1.1 times the aim point's horizontal distance, here 0.5 · 1.1 = 0.55, and
    /// treats three times that, 1.65, as its reach. A nearer target is moved 1.65 m horizontally at
    /// its own height. The direction is away from the forward position, or along the fallback when
    /// the target stands almost above or below that position.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void ATargetWithinReachIsPushedOutByTheReach(string push, Vector3 target, Vector3 fallback, Vector3 pushed)
    {
        // Serves as the case's label in the test report; the discard marks the parameter as used.
        _ = push;
        var input = Rest(target, side: 0f, iterations: 1) with { ForwardWorldDirection = fallback };

        var output = AimSolverBatch.Solve(input);

        // One full-weight turn from an unturned parent and bone is the arc from the aim forward onto the target.
        Assert.Equal(1, output.Valid);
        Assert.Equal(0.55f, output.DistanceFromRoot, 1e-6f);
        var aimed = Vector3.Transform(Vector3.UnitZ, output.CalculatedLocalRotation);
        // The direction runs from the aim point, not from the shoulder. For the target 0.5 m
        // aside, (2.15, 1.4, 0) less (0, 1.4, 0.5) gives (2.15, 0, -0.5), or about (0.974, 0,
        // -0.227) at unit length.
        var wanted = Vector3.Normalize(pushed - input.AimWorldPosition);
        Assert.True(Vector3.Distance(aimed, wanted) < 1e-5f, $"{aimed} against {wanted}");
    }

    /// <summary>
    /// Zero iterations is a valid request, not a fault. The rotation comes back exactly as it was
    /// fed in, though the target would call for a turn, while the distance is still brought up to
    /// date as the larger of the previous one and 0.55.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.55f)]
    [InlineData(2f, 2f)]
    public void NoIterationsRepeatThePreviousRotationWithTheNewDistance(float previous, float kept)
    {
        var before = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, -0.1f, 0.9f));
        var input = Rest(new Vector3(1f, 1f, 6f), side: 0f, iterations: 0) with
        {
            PreviousCalculatedLocalRotation = before,
            PreviousDistanceFromRoot = previous,
        };

        var output = AimSolverBatch.Solve(input);

        Assert.Equal(1, output.Valid);
        Assert.Equal(before, output.CalculatedLocalRotation);
        Assert.Equal(kept, output.DistanceFromRoot, 1e-6f);
    }

    /// <summary>
    /// A weight of zero or less on either side stops the turn; 2 with -3 shows that a large partner
    /// does not make up for it. The result then comes from BoneWorldRotation, which here differs on
    /// purpose from the identity in BoneLocalRotation and in the previous rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(2f, -3f, false)]
    [InlineData(0f, 1f, true)]
    public void WithoutWeightTheBoneKeepsItsWorldRotationInItsParentsFrame(float targetWeight, float boneWeight, bool mirrored)
    {
        var parent = Quaternion.CreateFromYawPitchRoll(0.7f, -0.2f, 0.1f);
        var boneWorld = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, -0.5f);
        var matrix = Matrix4x4.CreateFromQuaternion(parent) * Matrix4x4.CreateTranslation(Shoulder);
        if (mirrored)
        {
            matrix = Matrix4x4.CreateScale(-1f, 1f, 1f) * matrix;
        }
        var input = Rest(new Vector3(3f, 2f, 5f)) with
        {
            ParentLocalToWorld = matrix,
            ParentWorldRotation = parent,
            BoneWorldRotation = boneWorld,
            TargetWeight = targetWeight,
            BoneWeight = boneWeight,
        };

        var output = AimSolverBatch.Solve(input);

        // Takes the parent's rotation off the left, since world = parent · local. Under a mirror
        // in x the local rotation is stored with Y and Z negated.
        var local = Quaternion.Inverse(parent) * boneWorld;
        var expected = mirrored ? new Quaternion(local.X, -local.Y, -local.Z, local.W) : local;
        Assert.Equal(1, output.Valid);
        Assert.True(Quaternion.Dot(expected, output.CalculatedLocalRotation) > 0.999999f, $"{output.CalculatedLocalRotation} against {expected}");
    }

    // Where the aim point of a bone turned by local rotation l sits and points, worked out along the chain: the
    // offset turned in the bone's frame and carried through the parent's matrix; the forward from the parent's
    // rotation and the local rotation put back into the parent's unmirrored frame.
    private static (Vector3 Position, Vector3 Forward) AimOf(in AimSolverInput input, Quaternion local)
    {
        var parent = input.ParentLocalToWorld;
        // The signs are needed to undo the mirror in the forward below; a frame the solver refuses
        // would leave them zero and make the replay meaningless, hence the assertion.
        Assert.True(AimSolverBatch.TryReflection(parent, input.ParentWorldRotation, parent.GetDeterminant(), out var signs));
        var offset = new Vector3(input.BoneToAim.M41, input.BoneToAim.M42, input.BoneToAim.M43);
        // The matrix already contains the mirror, so the position uses the local rotation as
        // stored, whereas the forward goes through a pure rotation and needs it reflected.
        // BoneLocalScale is left out, so this holds for the scale of one that Rest sets.
        var position = Vector3.Transform(input.BoneLocalPosition + Vector3.Transform(offset, local), parent);
        var world = input.ParentWorldRotation * AimSolverBatch.Reflect(local, signs);
        return (position, Vector3.Transform(Vector3.UnitZ, world * input.BoneToAimRotation));
    }

    /// <summary>
    /// Measures against the target as given, without the push, so it suits targets beyond the
    /// solver's reach.
    /// </summary>
    private static float MissAngle(in AimSolverInput input, Quaternion local)
    {
        var (position, forward) = AimOf(input, local);
        var towards = Vector3.Normalize(input.TargetWorldPosition - position);
        // Rounding can lift the dot product of two unit vectors slightly above 1, where Acos gives
        // NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), towards), -1f, 1f));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void IterationsBringAnOffsetAimPointOntoTheTarget(bool mirrored, bool turned)
    {
        // A muzzle 0.3 m beside the turning bone: one turn aims from where the muzzle was, so it misses where it went.
        var target = new Vector3(-2f, 0.6f, 2.5f);
        AimSolverInput Posed(int iterations)
        {
            var input = Rest(target, iterations: iterations);
            if (mirrored)
            {
                input.ParentLocalToWorld = Matrix4x4.CreateScale(-1f, 1f, 1f) * input.ParentLocalToWorld;
                input.AimWorldPosition = Shoulder + new Vector3(-0.3f, 0f, 0.5f);
            }
            if (turned)
            {
                // A parent turned a quarter about y and pitched a little, and a sight pitched against its bone.
                var parent = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.2f, 0f);
                input.ParentWorldRotation = parent;
                // The turn is put before the mirror, so the mirror stays in world x. The quarter
                // turn has carried the parent's z there: z now has a dot product of about -0.92
                // with its rotated axis while y keeps +0.92, so this case exercises a mirrored
                // axis other than x.
                input.ParentLocalToWorld = Matrix4x4.CreateFromQuaternion(parent) * input.ParentLocalToWorld;
                input.BoneWorldRotation = parent;
                input.BoneToAimRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f);
            }
            return input;
        }
        float once = MissAngle(Posed(1), AimSolverBatch.Solve(Posed(1)).CalculatedLocalRotation);
        float tenTimes = MissAngle(Posed(10), AimSolverBatch.Solve(Posed(10)).CalculatedLocalRotation);

        Assert.True(once > 0.02f, $"one iteration misses by {once} rad");
        Assert.True(tenTimes < 1e-3f, $"ten iterations miss by {tenTimes} rad");
    }

    [Fact]
    public void HalfWeightTurnsHalfTheArc()
    {
        var target = new Vector3(4f, 1.4f, 0.5f);
        // The target lies at a right angle to the aim, so the full arc is 90 degrees. The target
        // weight counts as 1, giving 0.5 · 1 and 45 degrees; taken as 1.5 it would give 67.5.
        var input = Rest(target, side: 0f, iterations: 1) with { BoneWeight = 0.5f, TargetWeight = 1.5f };

        var output = AimSolverBatch.Solve(input);

        var (_, forward) = AimOf(input, output.CalculatedLocalRotation);
        Assert.Equal(MathF.PI / 4f, MathF.Acos(Vector3.Dot(forward, Vector3.UnitZ)), 1e-5f);
    }

    /// <summary>
    /// Repeats what a caller does from frame to frame. A reach of 0.8 keeps about 0.887, 0.4 leaves
    /// that standing, 1.2 raises it to about 1.325, and the last two change nothing.
    /// </summary>
    [Fact]
    public void TheKeptDistanceNeverShrinksWhenOutputsAreFedBack()
    {
        var input = Rest(new Vector3(0f, 1.4f, 10f));
        float previous = 0f;
        float[] reaches = [0.8f, 0.4f, 1.2f, 0.1f, 1.0f];
        foreach (float z in reaches)
        {
            // The point drops as it moves forward, yet the expected distance uses x and z alone:
            // height plays no part in it.
            input.AimWorldPosition = new Vector3(0.1f, 1.4f - z, z);
            var output = AimSolverBatch.Solve(input);
            Assert.Equal(1, output.Valid);
            Assert.Equal(MathF.Max(previous, MathF.Sqrt(0.01f + z * z) * 1.1f), output.DistanceFromRoot, 1e-6f);
            Assert.True(output.DistanceFromRoot >= previous);
            previous = output.DistanceFromRoot;
            input.PreviousDistanceFromRoot = output.DistanceFromRoot;
            input.PreviousCalculatedLocalRotation = output.CalculatedLocalRotation;
        }
        Assert.Equal(MathF.Sqrt(0.01f + 1.44f) * 1.1f, previous, 1e-6f);
    }

    [Fact]
    public void TheJobSolvesEveryRecordAsSolveDoesOnThePoolWithoutAllocating()
    {
        var inputs = new AimSolverInput[200];
        for (int i = 0; i < inputs.Length; i++)
        {
            float a = i * 0.37f;
            // The index modulo 11 runs through the whole accepted range of iterations, 0 to 10.
            inputs[i] = Rest(new Vector3(MathF.Sin(a) * 6f, 0.5f + i % 7 * 0.2f, MathF.Cos(a) * 6f), iterations: i % 11);
        }
        // One bad record amid good ones has to spoil its own output and no other.
        inputs[13].TargetWeight = float.NaN;
        var job = new AimSolverBatch.SolveJob { Inputs = inputs, Outputs = new AimSolverOutput[inputs.Length] };

        // Runs once unmeasured, so that what a first call sets up is not counted as allocation by
        // the second.
        job.Run();
        long bytes = AllocationCount.During(job.Run);

        Assert.Equal(0, bytes);
        for (int i = 0; i < inputs.Length; i++)
        {
            Assert.Equal(AimSolverBatch.Solve(inputs[i]), job.Outputs[i]);
        }
        Assert.Equal(0, job.Outputs[13].Valid);
        Assert.Equal(inputs.Length - 1, job.Outputs.Count(o => o.Valid == 1));
        Assert.Equal("Sorvik.CrowdAnimation.AimSolveJobs", AimSolverBatch.Marker.Name);
    }

    /// <summary>
    /// The checks come at different moments: a null array is refused on assignment and a bad index
    /// in Execute, but unequal lengths pass the setter and are refused by Run, since the two arrays
    /// are set one after the other.
    /// </summary>
    [Fact]
    public void OneItemWritesOnlyItsOwnOutputAndMismatchedArraysAreRefused()
    {
        var inputs = new[] { Rest(new Vector3(1f, 1f, 5f)), Rest(new Vector3(-1f, 2f, 5f)) };
        var job = new AimSolverBatch.SolveJob { Inputs = inputs, Outputs = new AimSolverOutput[2] };

        job.Execute(1);

        Assert.Equal(default, job.Outputs[0]);
        Assert.Equal(AimSolverBatch.Solve(inputs[1]), job.Outputs[1]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => job.Execute(2)).ParamName);
        job.Outputs = new AimSolverOutput[3];
        Assert.Equal("Aim solve outputs differ in length from the inputs.", Assert.Throws<InvalidOperationException>(job.Run).Message);
        Assert.Throws<ArgumentNullException>(() => job.Inputs = null!);
    }
}
