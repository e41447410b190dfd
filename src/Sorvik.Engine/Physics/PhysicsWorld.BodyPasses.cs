using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Parallelization;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

// The reading halves of the per-step body loops, run side by side on the awake physics workers when the list is
// long. Each body's mark goes to its slot and this thread then acts on the marked bodies in list order, so the
// result is the one of a single pass.
internal static partial class PhysicsWorld
{
    /// <summary>From this many bodies on the per-step list the reading passes run side by side.</summary>
    internal const int SideBySideBodies = 1024;
    private const int BodiesPerChunk = 128;
    private const int MaxChunks = 64;

    // The sync pass: the body needs its full sync.
    private const byte MarkUnsynced = 1;
    // The settings pass: what this thread must still do for the body.
    private const byte MarkDamping = 1;
    private const byte MarkLimited = 2;
    private const byte MarkKinematic = 4;

    // The pose pass (0: asleep).
    private const byte MarkActive = 1;
    private const byte MarkSpin = 2;
    private const byte MarkKinematicPose = 4;

    /// <summary>Per slot of the per-step list, the mark the last side-by-side pass gave the body there.</summary>
    private static byte[] hotMarks = new byte[SideBySideBodies];
    /// <summary>Per slot, the transform pose of an awake body after the step (from the pose pass).</summary>
    private static Vector3[] posePositions = new Vector3[SideBySideBodies];
    private static Quaternion[] poseRotations = new Quaternion[SideBySideBodies];
    /// <summary>Per chunk of the settings pass, the most solver iterations an awake body there wants.</summary>
    private static readonly int[] chunkIterations = new int[MaxChunks];
    private static int markedChunks;
    private static int markedCount;

    /// <summary>How many passes ran side by side.</summary>
    internal static long SideBySidePasses { get; private set; }
    /// <summary>How many slots the per-slot records have room for.</summary>
    internal static int MarkRoom => hotMarks.Length;
    /// <summary>The step the settings pass reads for (its callback takes no arguments).</summary>
    private static float stepDt;

    private static readonly Action<Parallel.Batch> markUnsynced = MarkUnsyncedChunks;
    private static readonly Action<Parallel.Batch> markSettings = MarkSettingsChunks;
    private static readonly Action<Parallel.Batch> markPoses = MarkPosesChunks;

    private static void MarkPosesChunks(Parallel.Batch batch)
    {
        for (int k = batch.Start; k < batch.End; k++)
        {
            var (from, to) = Chunk(k);
            for (int i = from; i < to; i++)
            {
                hotMarks[i] = ReadPose(hot[i], out posePositions[i], out poseRotations[i]);
            }
        }
    }

    private static void MarkUnsyncedChunks(Parallel.Batch batch)
    {
        for (int k = batch.Start; k < batch.End; k++)
        {
            var (from, to) = Chunk(k);
            for (int i = from; i < to; i++)
            {
                hotMarks[i] = InSync(hot[i]) ? (byte)0 : MarkUnsynced;
            }
        }
    }

    private static void MarkSettingsChunks(Parallel.Batch batch)
    {
        float dt = stepDt;
        for (int k = batch.Start; k < batch.End; k++)
        {
            var (from, to) = Chunk(k);
            int iterations = 0;
            for (int i = from; i < to; i++)
            {
                hotMarks[i] = ReadStepSettings(hot[i], dt, ref iterations);
            }
            chunkIterations[k] = iterations;
        }
    }

    private static (int From, int To) Chunk(int k) => (k * markedCount / markedChunks, (k + 1) * markedCount / markedChunks);

    /// <summary>
    /// Runs <paramref name="pass"/> over the per-step list side by side when the physics workers are held awake and
    /// the list is long, and returns how many slots it marked (0 when it did not run).
    /// </summary>
    private static int MarkBodiesSideBySide(Action<Parallel.Batch> pass)
    {
        int n = hot.Count;
        markedChunks = 0;
        if (n < SideBySideBodies || !Physics.MultiThreaded || !Physics.WorkersHeldAwake)
        {
            return 0;
        }
        if (hotMarks.Length < n)
        {
            // PERF: grows by doubling, so a list that grows slowly reallocates these only a few times.
            ReserveMarks(Math.Max(n, hotMarks.Length * 2));
        }
        markedCount = n;
        markedChunks = Math.Min(n / BodiesPerChunk, MaxChunks);
        Parallel.ForBatch(0, markedChunks, markedChunks, pass);
        SideBySidePasses++;
        return n;
    }

    /// <summary>Gives the per-slot records room for a per-step list of <paramref name="size"/> bodies.</summary>
    private static void ReserveMarks(int size)
    {
        if (hotMarks.Length >= size)
        {
            return;
        }
        hotMarks = new byte[size];
        posePositions = new Vector3[size];
        poseRotations = new Quaternion[size];
    }

    /// <summary>
    /// Reads one body for the step: the velocities before it (for contact reports), the solver iterations it
    /// wants, and as a mark what this thread must still do (damping to set, the depenetration limit, a kinematic move).
    /// Writes only the body's own bookkeeping.
    /// </summary>
    private static byte ReadStepSettings(Rigidbody b, float dt, ref int iterations)
    {
        var state = b.Phys;
        var sim = state.Sim!;
        byte mark = 0;
        if (state.AppliedDamping != b.Drag || state.AppliedAngularDamping != b.AngularDrag || state.AppliedStep != dt)
        {
            mark |= MarkDamping;
        }
        if (sim.MotionType == MotionType.Dynamic && sim.IsActive)
        {
            // A jointed body (a ragdoll limb against its limit) may want more iterations than the default.
            iterations = Math.Max(iterations, Math.Min(b.SolverIterations, 64));
            state.PreStepVelocity = sim.Velocity;
            state.PreStepAngularVelocity = sim.AngularVelocity;
            if (float.IsFinite(b.MaxDepenetrationVelocity))
            {
                mark |= MarkLimited;
            }
        }
        else
        {
            state.PreStepVelocity = sim.MotionType == MotionType.Kinematic ? sim.Velocity : JVector.Zero;
            state.PreStepAngularVelocity = sim.MotionType == MotionType.Kinematic ? sim.AngularVelocity : JVector.Zero;
        }
        if (b.IsKinematic)
        {
            mark |= MarkKinematic;
        }
        return mark;
    }

    /// <summary>
    /// Reads one body after the step for the write-back: kinematic, asleep (0), or awake with the transform pose it
    /// moved to and whether its spin is over its limit. Reads only.
    /// </summary>
    private static byte ReadPose(Rigidbody b, out Vector3 position, out Quaternion rotation)
    {
        var state = b.Phys;
        var sim = state.Sim!;
        if (sim.MotionType == MotionType.Kinematic)
        {
            position = default;
            rotation = default;
            return MarkKinematicPose;
        }
        if (!sim.IsActive)
        {
            position = default;
            rotation = default;
            return 0;
        }
        byte mark = MarkActive;
        Vector3 w = sim.AngularVelocity;
        float maxSpin = b.MaxAngularVelocity;
        if (w.LengthSquared() > maxSpin * maxSpin)
        {
            mark |= MarkSpin;
        }
        Quaternion q = sim.Orientation;
        position = (Vector3)sim.Position - Vector3.Transform(state.FrameCenterOfMass, q);
        rotation = q;
        return mark;
    }
}
