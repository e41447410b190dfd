/*
 * Tests the animator's state machine on a three-bone rig, from clip bytes up to the written pose.
 * Pack encodes TestClips as a clip pack, Machine describes the states and transitions, and Make
 * joins both into an asset, binds it to a small object tree and returns the parts a test needs.
 * Tests set parameters, advance time through Animator.Update or the frame loop, then read state
 * info, the spine's rotation and the events kept by Receiver. Several tests run a twin rig by a
 * plainer route and demand exactly equal results. The log, the engine runtime and the worker count
 * are static, so they are put back after use.
 */
using System.Numerics;
using System.Text;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Tests.Animation;

public sealed class StateMachineControllerTests : IDisposable
{
    /// <summary>
    /// Paths in index order: the spine is bone 2, the one TestClip turns by default, and the length
    /// 3 is TestClip's default MadeFor. Make builds objects with these same names.
    /// </summary>
    private static readonly string[] Bones = ["", "Hips", "Hips/Spine"];
    private readonly List<string> problems = new();

    /// <summary>
    /// Subscribes after the reset, so problems holds the warnings and errors logged from here on in
    /// this one test.
    /// </summary>
    public StateMachineControllerTests()
    {
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// xUnit calls this after each test. The event is static, so a handler left on it would go on
    /// collecting the messages of later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    /// <summary>A clip that turns the spine (bone 2) about Y from 0 to <paramref name="degrees"/> over its length.</summary>
    private sealed record TestClip(string Name, float Duration, bool Loop, float Degrees, (float Time, string Function)[] Events, int MadeFor = 3, float Key = 0f, ushort Bone = 2);

    /// <summary>
    /// Writes a header with the bone table, then the clips, each behind its own byte length. The
    /// order and width of the writes are the format that AnimationClipPack.Read expects, so a
    /// changed type (the ushort bone, the single-byte flags) shifts everything after it.
    /// </summary>
    private static byte[] Pack(params TestClip[] clips)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.UTF8);
        w.Write(0x4E415653u);
        w.Write(1);
        w.Write(Bones.Length);
        foreach (var b in Bones)
        {
            w.Write(b);
        }
        w.Write(clips.Length);
        foreach (var c in clips)
        {
            // The length goes in front of the clip's bytes, so the clip is built in a stream of
            // its own before anything of it reaches the pack.
            using var body = new MemoryStream();
            using var b = new BinaryWriter(body, Encoding.UTF8);
            b.Write(c.Name);
            b.Write(c.Duration);
            b.Write((byte)(c.Loop ? 1 : 0));
            // The two rotations written below stand at the clip's start and end, one Duration
            // apart. Idle, 10 degrees over 2 s, is thus at 5 degrees after 1 s.
            b.Write(1f / c.Duration);
            b.Write(2);
            // The number of bones the clip claims to be made for; one that differs from the pack's
            // bone table is reported as an error by the reader.
            b.Write(c.MadeFor);
            b.Write(1);
            b.Write(c.Bone);
            b.Write((byte)1);
            foreach (float deg in new[] { 0f, c.Degrees })
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
                // Key is 0 for a good clip; NaN here corrupts both rotations without changing the
                // layout.
                b.Write(q.X + c.Key);
                b.Write(q.Y);
                b.Write(q.Z);
                b.Write(q.W);
            }
            b.Write(c.Events.Length);
            foreach (var (time, function) in c.Events)
            {
                b.Write(time);
                b.Write(function);
                b.Write(0f);
            }
            b.Flush();
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// The clips turn the spine by different amounts, so a wrong clip or weight shows up in the
    /// pose. ReloadEnd sits at 1.6 of 2 s, a normalized time of 0.8.
    /// </summary>
    private static readonly TestClip[] StandardClips =
    [
        new("Idle", 2f, true, 10, []), new("Fwd", 1f, true, 20, []), new("Bwd", 1f, true, 30, []), new("Left", 1f, true, 40, []), new("Right", 1f, true, 50, []),
        new("Run", 0.5f, true, 60, []),
        new("Reload", 2f, false, 70, [(1.6f, "ReloadEnd")]),
    ];

    /// <summary>A one-layer rifle-like machine: slow and fast blends, a reload that leaves at two exit times.</summary>
    private static ControllerDefinition Machine(string? mask = null)
    {
        // The cadence scales the speed of both blends, so it defaults to 1; at 0 they would stand
        // still in tests that never set it.
        var floats = new[] { "X", "Y", "Magnitude", "LocomotionCadence" }.Select(n => new AnimatorParameterDefinition(n, AnimatorParameterType.Float, n == "LocomotionCadence" ? 1 : 0));
        var parameters = floats.Append(new AnimatorParameterDefinition("Reloading", AnimatorParameterType.Bool, 0))
            .Append(new AnimatorParameterDefinition("SingleInsert", AnimatorParameterType.Int, 0)).ToList();
        string[] slow = ["Idle", "Fwd", "Bwd", "Left", "Right"];
        // Run fills all four directions, so beyond the blend's extent this state plays Run
        // whatever the direction.
        string[] fast = ["Idle", "Run", "Run", "Run", "Run"];
        // The blends reach full directional weight at 0.15 and 0.5. Reload plays its 2 s clip at
        // speed 0.7, which is 0.35 of normalized time a second; the reload tests reckon with that
        // rate.
        var states = new List<StateDefinition>
        {
            new("SlowMovement", null, slow, 0.15f, 1, "LocomotionCadence"),
            new("FastMovement", null, fast, 0.5f, 1, "LocomotionCadence"),
            new("Reload", "Reload", null, 0, 0.7f, null),
        };
        // This condition and the next are both strict, so a Magnitude of exactly 0.5 meets neither
        // and the machine stays where it is.
        var magnitudeUp = new TransitionCondition("Magnitude", ConditionMode.Greater, 0.5f);
        var magnitudeDown = new TransitionCondition("Magnitude", ConditionMode.Less, 0.5f);
        var reloading = new TransitionCondition("Reloading", ConditionMode.If, 0);
        // The order matters. Reload's two exits have no conditions, only exit times, and the one
        // listed first has the later time: a step that passes both takes the first listed,
        // SlowMovement, while a step that ends between 0.92873 and 0.93435 has passed only the
        // second, FastMovement.
        var transitions = new List<TransitionDefinition>
        {
            new("SlowMovement", "FastMovement", 0.25f, null, true, [magnitudeUp]),
            new("SlowMovement", "Reload", 0.25f, null, true, [reloading]),
            new("FastMovement", "SlowMovement", 0.25f, null, true, [magnitudeDown]),
            new("FastMovement", "Reload", 0.25f, null, true, [reloading]),
            new("Reload", "SlowMovement", 0.21350956f, 0.93435144f, true, []),
            new("Reload", "FastMovement", 0.2431612f, 0.92872995f, true, []),
        };
        return new ControllerDefinition("Test", parameters, [new LayerDefinition("Base", 1, mask, "SlowMovement", states, transitions)]);
    }

    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<(string Function, float NormalizedTime)> Events = new();

        /// <summary>
        /// Reads the state's time during delivery, so a test can tell whether the event came at its
        /// own clip time or only at the end of a long step.
        /// </summary>
        public void OnAnimationEvent(AnimationEvent animationEvent) =>
            Events.Add((animationEvent.FunctionName, GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).NormalizedTime));
    }

    /// <summary>
    /// Builds Unit, Hips and Spine to match the paths in Bones. A shared asset takes the place of
    /// definition and pack, which are then ignored.
    /// </summary>
    private (Animator Animator, StateMachineController Controller, Receiver Receiver, Transform Spine) Make(ControllerDefinition? definition = null, byte[]? pack = null, Vector3 hipsAt = default, AnimatorControllerAsset? shared = null)
    {
        var root = new SceneObject("Unit");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        // Set before the controller is assigned below, because binding takes the rest pose from
        // the transforms as they stand then.
        hips.Transform.LocalPosition = hipsAt;
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        var animator = root.AddComponent<Animator>();
        var receiver = root.AddComponent<Receiver>();
        var asset = shared ?? new AnimatorControllerAsset(definition ?? Machine(), AnimationClipPack.Read(pack ?? Pack(StandardClips), "test.anim"));
        var controller = asset.Instantiate();
        animator.Controller = controller;
        return (animator, controller, receiver, spine.Transform);
    }

    private static int Hash(string name) => AnimatorHash.Of(name);

    // The animation step blends poses on the worker pool and writes them in order: forty rigs in different
    // states, stepped by the frame loop with one worker and with four, end in the poses (and deliver the events)
    // that evaluating each rig by itself gives.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheStepsPosesMatchEvaluatingEachRigByItselfWithAnyWorkerCount(int workers)
    {
        // The worker count is static, so it is saved here and restored in the finally block even
        // when an assertion throws.
        int before = WorkerPool.MachineWorkers;
        WorkerPool.MachineWorkers = workers;
        try
        {
            var stepped = new List<(Animator, Receiver, Transform)>();
            var alone = new List<(Animator, Receiver, Transform)>();
            for (int i = 0; i < 40; i++)
            {
                foreach (var list in new[] { stepped, alone })
                {
                    var (a, _, r, spine) = Make();
                    // The remainders by 5, 7, 3 and 4 run out of step with each other, which
                    // spreads the rigs over many mixes of blend position, speed and reloading.
                    a.SetFloat("X", (i % 5 - 2) * 0.05f);
                    a.SetFloat("Y", (i % 7 - 3) * 0.05f);
                    a.SetFloat("Magnitude", i % 3 == 0 ? 0.8f : 0.2f);
                    a.SetBool("Reloading", i % 4 == 0);
                    list.Add((a, r, spine));
                }
                // Disabled, so the frame loop leaves this rig alone and only the explicit Update
                // below advances it; otherwise it would move twice a frame.
                alone[^1].Item1.Enabled = false;
            }
            float clock = 0f;
            // 200 frames are about 3.3 s. The reload's event comes at 0.8 / 0.35, about 2.3 s into
            // the state, so the reloading rigs get there.
            for (int frame = 0; frame < 200; frame++)
            {
                FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
                foreach (var (a, _, _) in alone)
                {
                    // Uses the delta the frame loop has just set, so both rigs advance by the same
                    // float.
                    a.Update(Time.DeltaTime);
                }
            }
            for (int i = 0; i < stepped.Count; i++)
            {
                // Exact equality without a tolerance: the route through the workers may not change
                // a single bit.
                Assert.Equal(alone[i].Item3.LocalRotation, stepped[i].Item3.LocalRotation);
                Assert.Equal(alone[i].Item3.Parent!.LocalPosition, stepped[i].Item3.Parent!.LocalPosition);
                Assert.Equal(alone[i].Item2.Events, stepped[i].Item2.Events);
            }
            // Guards the comparison above, which would also pass if no rig had received an event.
            Assert.Contains(stepped, u => u.Item2.Events.Count > 0);
        }
        finally
        {
            WorkerPool.MachineWorkers = before;
        }
    }

    // A pose blended ahead is written only when the evaluation reaches exactly the state it was blended for: a
    // twin evaluated without it sees the same poses, states, state times and events whether the guess was right, a
    // bit off, for another time, made before the state moved on, or never made; and the blend ahead moves no time
    // and delivers no event.
    [Fact]
    public void APoseBlendedAheadChangesNothingAnEvaluationWrites()
    {
        var (ahead, _, aheadEvents, aheadSpine) = Make();
        var (plain, _, plainEvents, plainSpine) = Make();
        int preparedSteps = 0;
        for (int step = 0; step < 60; step++)
        {
            float dt = 0.05f + step % 3 * 0.05f;
            float x = 0.12f * MathF.Sin(step), y = 0.12f * MathF.Cos(step * 0.7f);
            float magnitude = step is > 10 and < 18 ? 0.8f : 0.2f;
            // A guess is a time step and an X. Remainders 0 and 4 guess right, 1 is off by the
            // smallest float step, 2 doubles the time, and 3 gives NaN, which means that no pose
            // is prepared.
            var guess = (step % 5) switch
            {
                0 or 4 => (dt, x),
                1 => (dt, MathF.BitIncrement(x)),
                2 => (dt * 2f, x),
                _ => (float.NaN, x),
            };
            var before = ahead.GetCurrentAnimatorStateInfo(0);
            // "Nope" is not a parameter, and Reloading is a Bool given here as a float; neither
            // may make the blend ahead alter what the evaluation writes.
            if (float.IsFinite(guess.Item1)
                && ahead.PreparePose(guess.Item1, [(Hash("X"), guess.Item2), (Hash("Y"), y), (Hash("Magnitude"), magnitude), (Hash("Nope"), 1f), (Hash("Reloading"), 1f)]))
            {
                preparedSteps++;
            }
            // Preparing must leave the animator untouched: the state info is the same as before,
            // and the X passed in has not been stored as the parameter's value.
            Assert.Equal(before, ahead.GetCurrentAnimatorStateInfo(0));
            Assert.Equal(plain.GetFloat("X"), ahead.GetFloat("X"));
            if (step % 5 == 4)
            {
                // Right for the state it was made from, which moves on (unseen, its pose not written) before
                // the evaluation.
                foreach (var a in new[] { ahead, plain })
                {
                    // Unseen under this mode, Update moves the state on by 0.01 s without writing
                    // the pose. Both animators do it, so they stay comparable while the prepared
                    // pose goes stale.
                    a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
                    a.IsVisible = false;
                    a.Update(0.01f);
                    a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
                    a.IsVisible = true;
                }
            }
            foreach (var a in new[] { ahead, plain })
            {
                a.SetFloat("X", x);
                a.SetFloat("Y", y);
                a.SetFloat("Magnitude", magnitude);
                // True for one step only, so the run holds a single reload. About 3.5 s of steps
                // follow it, enough to pass the event, which the Assert.Single below relies on.
                a.SetBool("Reloading", step == 24);
                a.Update(dt);
            }
            Assert.Equal(plainSpine.LocalRotation, aheadSpine.LocalRotation);
            Assert.Equal(State(plain), State(ahead));
            Assert.Equal(plain.GetCurrentAnimatorStateInfo(0), ahead.GetCurrentAnimatorStateInfo(0));
            Assert.Equal(plain.GetNextAnimatorStateInfo(0), ahead.GetNextAnimatorStateInfo(0));
            Assert.Equal(plainEvents.Events, aheadEvents.Events);
        }
        // 12 of the 60 steps make no guess, leaving 48 calls. The upper bound of 47 demands that
        // at least one was refused, the lower one that enough succeeded for the comparison to mean
        // something.
        Assert.InRange(preparedSteps, 10, 47);
        Assert.Single(plainEvents.Events);

        // Across the reload's event the blend ahead gives up and leaves the event to the evaluation.
        EnterReload(ahead);
        // The entry blend leaves the reload near 0.09, and 1.9 s at 0.35 a second brings it to
        // about 0.75, short of the event at 0.8. The next 0.3 s reaches about 0.86: past the
        // event, but before either exit.
        ahead.Update(1.9f);
        Assert.False(ahead.PreparePose(0.3f, []));
        int delivered = aheadEvents.Events.Count;
        ahead.Update(0.3f);
        Assert.Equal(delivered + 1, aheadEvents.Events.Count);
    }

    // Rigs of one controller and rest pose that reach one state in a pass of blends ahead share a blend; rigs in
    // another state, or bound in another rest pose, do not: each of 32 rigs prepared in such a pass on four
    // workers writes, frame after frame, the poses and state times of a twin evaluated without it.
    [Fact]
    public void RigsInOneStateShareABlendAheadAndStillWriteTheirOwnPoses()
    {
        int before = WorkerPool.MachineWorkers;
        WorkerPool.MachineWorkers = 4;
        try
        {
            // One asset serves all the rigs, since blends are shared only among rigs of one
            // controller.
            var asset = new AnimatorControllerAsset(Machine(), AnimationClipPack.Read(Pack(StandardClips), "test.anim"));
            var shared = new List<(Animator Animator, Transform Spine)>();
            var plain = new List<(Animator Animator, Transform Spine)>();
            for (int i = 0; i < 32; i++)
            {
                // Every eighth rig stands in another rest pose (its hips, which no clip moves, moved before binding).
                var hips = i % 8 == 6 ? new Vector3(0f, 0.1f, 0f) : Vector3.Zero;
                var (a, _, _, spine) = Make(hipsAt: hips, shared: asset);
                var (b, _, _, twin) = Make(hipsAt: hips, shared: asset);
                shared.Add((a, spine));
                plain.Add((b, twin));
            }
            Span<float> xs = [0f, 0.04f, -0.06f, 0.1f];
            for (int frame = 0; frame < 30; frame++)
            {
                float dt = 0.05f + frame % 3 * 0.02f;
                float y = 0.1f * MathF.Cos(frame * 0.3f);
                float magnitude = frame is > 8 and < 16 ? 0.8f : 0.2f;
                // Holds the values for the pass and for the evaluation, so both see the same
                // floats. They are laid out beforehand because the lambda below cannot capture the
                // span xs.
                var floats = new (int, float)[shared.Count][];
                for (int i = 0; i < shared.Count; i++)
                {
                    // Four groups in step; one rig of each eight a bit off its group.
                    float x = i % 8 == 3 ? MathF.BitIncrement(xs[i % 4]) : xs[i % 4];
                    floats[i] = [(Hash("X"), x), (Hash("Y"), y), (Hash("Magnitude"), magnitude)];
                }
                // Opens the pass in which blends may be shared. The finally block closes it even
                // if a worker's call throws, and the evaluations run only after it is closed.
                Animator.BeginSharedPreparedPoses(shared.Count);
                try
                {
                    WorkerPool.Shared.Run(shared.Count, i => shared[i].Animator.PreparePose(dt, floats[i]), "test poses ahead");
                }
                finally
                {
                    Animator.EndSharedPreparedPoses();
                }
                // Both twins get the same parameters and step; only the shared one has a pose
                // prepared.
                for (int i = 0; i < shared.Count; i++)
                {
                    foreach (var a in new[] { shared[i].Animator, plain[i].Animator })
                    {
                        foreach (var (hash, value) in floats[i])
                        {
                            a.SetFloat(hash, value);
                        }
                        a.Update(dt);
                    }
                    Assert.Equal(plain[i].Spine.LocalRotation, shared[i].Spine.LocalRotation);
                    Assert.Equal(plain[i].Spine.Parent!.LocalPosition, shared[i].Spine.Parent!.LocalPosition);
                    Assert.Equal(plain[i].Animator.GetCurrentAnimatorStateInfo(0), shared[i].Animator.GetCurrentAnimatorStateInfo(0));
                }
            }
            // Six states a frame among 32 rigs: most copy (a rig whose state's first blend is still running blends too).
            int copies = 0;
            foreach (var (a, _) in shared)
            {
                copies += ((StateMachineController)a.Controller!).SharedPoseCopies;
            }
            // With six different states, at best 32 - 6 = 26 rigs could copy in a frame. Asking
            // for an average of 5 leaves room for rigs that blend because the first blend of their
            // state is not yet done.
            Assert.True(copies >= 30 * 5, "the rigs in step shared their blends");
        }
        finally
        {
            WorkerPool.MachineWorkers = before;
        }
    }

    /// <summary>
    /// States are hashed with their layer's name in front, unlike parameters. During a transition
    /// this still names the state being left, and First throws if no name fits.
    /// </summary>
    private static string State(Animator a, int layer = 0) =>
        new[] { "SlowMovement", "FastMovement", "Reload" }.First(n => a.GetCurrentAnimatorStateInfo(layer).Is(Hash("Base." + n)));

    /// <summary>
    /// Null outside a transition; otherwise the state being blended to.
    /// </summary>
    private static string? Next(Animator a) => a.IsInTransition(0)
        ? new[] { "SlowMovement", "FastMovement", "Reload" }.First(n => a.GetNextAnimatorStateInfo(0).Is(Hash("Base." + n)))
        : null;

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.075f, 0.075f, 0f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(-0.3f, 0.3f, 0f, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(0.05f, 0.05f, 1f / 3f, 1f / 3f, 0f, 0f, 1f / 3f)]
    public void DirectionalWeightsGiveIdleTheRestInsideTheDiamondAndNormaliseOutside(float x, float y, float idle, float fwd, float bwd, float left, float right)
    {
        // The directions get |x| / 0.15 and |y| / 0.15, and Idle gets what is left up to 1: at
        // (0.05, 0.05) that is a third each. Past a sum of 1 Idle gets nothing and the directions
        // are divided by their sum, so (-0.3, 0.3) gives left and forward 0.5 each.
        var w = DirectionalBlend.Weights(x, y, 0.15f);

        Assert.Equal(new[] { idle, fwd, bwd, left, right }, new[] { w.Idle, w.Forward, w.Backward, w.Left, w.Right }, new Close(1e-6f));
        // A NaN position and an extent of zero are refused, not turned into NaN weights.
        Assert.Throws<ArgumentException>(() => DirectionalBlend.Weights(float.NaN, 0, 0.15f));
        Assert.Throws<ArgumentException>(() => DirectionalBlend.Weights(0, 0, 0));
    }

    private sealed class Close(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must then have equal hashes, which only a
        /// constant can guarantee.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Theory]
    [InlineData(0.6f, "FastMovement")]
    [InlineData(0.5f, "SlowMovement")]
    public void MagnitudeAboveHalfBlendsToTheRunInAQuarterSecondAndExactlyHalfStays(float magnitude, string expected)
    {
        var (a, _, _, _) = Make();
        a.SetFloat("Magnitude", magnitude);

        // The first update only starts the blend, whose time runs from the next one: 0.2 s is
        // still inside the 0.25 s, and the further 0.06 s passes its end.
        a.Update(0.1f);
        bool started = a.IsInTransition(0);
        a.Update(0.2f);
        bool midway = a.IsInTransition(0);
        a.Update(0.06f);

        Assert.Equal(expected == "FastMovement", started);
        Assert.Equal(expected == "FastMovement", midway);
        Assert.Equal(expected, State(a));
        Assert.False(a.IsInTransition(0));

        // Below 0.5 the way back opens: 0.01 s starts the blend and 0.3 s outlasts it. From the
        // row that never left SlowMovement, nothing changes.
        a.SetFloat("Magnitude", 0.4f);
        a.Update(0.01f);
        a.Update(0.3f);
        Assert.Equal("SlowMovement", State(a));
    }

    /// <summary>Enters the reload and returns after the entry blend, with Reloading cleared.</summary>
    private static void EnterReload(Animator a)
    {
        // The short update starts the 0.25 s blend and the next one completes it. Reloading is
        // cleared afterwards, or the machine would enter the reload again as soon as it left it.
        a.SetBool("Reloading", true);
        a.Update(0.01f);
        a.Update(0.25f);
        a.SetBool("Reloading", false);
        Assert.Equal("Reload", State(a));
    }

    [Fact]
    public void ReloadLeavesAtTheFastExitWhenFramesStopBetweenTheTwoAndAtTheSlowExitWhenOneFramePassesBoth()
    {
        // The reload's time at the exit: now less what it played since the blend began.
        static double ExitedAt(Animator x, StateMachineController c, double seconds) =>
            x.GetCurrentAnimatorStateInfo(0).NormalizedTime - 0.35 * c.GetTransitionProgress(0) * seconds;
        var (a, ca, _, _) = Make();
        EnterReload(a);
        // A frame moves the reload by 0.35 / 60 = 0.00583, slightly more than the 0.00562 between
        // the two exits. Another starting time or frame length could therefore step over both and
        // take the other exit.
        while (!a.IsInTransition(0))
        {
            a.Update(1f / 60f);
        }
        Assert.Equal("FastMovement", Next(a));
        // The blend begins at the exit time itself, not at the end of the frame: the rest of the
        // frame already counts as progress, and taking it back out leaves the exit time.
        Assert.Equal(0.92872995, ExitedAt(a, ca, 0.2431612f), 5);

        var (b, cb, _, _) = Make();
        EnterReload(b);
        // Up to just before both exits, then one step past both.
        double rate = 0.7 / 2.0;
        // Converts the distance to 0.9 into seconds at 0.35 a second, which stops short of both
        // exits. The 0.2 s step then adds 0.07 and passes both.
        b.Update((float)((0.9 - b.GetCurrentAnimatorStateInfo(0).NormalizedTime) / rate));
        Assert.False(b.IsInTransition(0));
        b.Update(0.2f);
        Assert.Equal("SlowMovement", Next(b));
        Assert.Equal(0.93435144, ExitedAt(b, cb, 0.21350956f), 5);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(4f)]
    public void ReloadEndReachesTheObjectsReceiversOnceAtItsClipTime(float step)
    {
        var (a, _, receiver, _) = Make();
        EnterReload(a);
        // The bound keeps a reload that never ends from hanging the test; at 1/60 s it takes about
        // 160 frames. With 4 s a single update passes the event and the exits.
        for (int i = 0; i < 400 && State(a) == "Reload"; i++)
        {
            a.Update(step);
        }

        var e = Assert.Single(receiver.Events);
        Assert.Equal("ReloadEnd", e.Function);
        // Holds for the 4 s step too: the event is delivered while the state stands at 0.8, not at
        // the end of the step.
        Assert.Equal(1.6 / 2.0, e.NormalizedTime, 5);
        // A second reload is a second visit: one more event.
        a.Update(0.5f);
        // With Magnitude at 0, a reload that left to FastMovement goes on to SlowMovement: one
        // half second starts that blend and this one ends it, so the next reload begins from a
        // settled state.
        a.Update(0.5f);
        EnterReload(a);
        a.Update(5f);
        Assert.Equal(2, receiver.Events.Count);
    }

    [Fact]
    public void BlendChildrenShareTheWeightedLengthScaledByTheCadence()
    {
        var (a, _, _, _) = Make();
        // Far outside the 0.15 extent, so Idle and its 2 s length have no weight in the shared
        // length.
        a.SetFloat("Y", 1f);
        a.SetFloat("LocomotionCadence", 0.5f);
        a.Update(0.5f);

        // Forward alone (length 1 s) at half cadence: a quarter played.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void PoseFollowsTheBlendAndACorruptClipHoldsTheRestPoseWhileTheOthersPlay()
    {
        var (a, _, _, spine) = Make();
        a.Update(0f);
        // Idle at time 0 turns the spine by 0 degrees; at half its 2 s length by 5.
        a.Update(1f);
        Assert.Equal(5f, Degrees(spine.LocalRotation), 1);

        // Two kinds of damage: Idle gets NaN in its rotations, and Fwd claims 9 bones in a pack of
        // 3.
        var broken = StandardClips.Select(c => c.Name == "Idle" ? c with { Key = float.NaN } : c.Name == "Fwd" ? c with { MadeFor = 9 } : c).ToArray();
        var pack = AnimationClipPack.Read(Pack(broken), "broken.anim");
        // Reading does not throw for a bad clip; it reports one error per clip, in pack order, and
        // keeps the others.
        Assert.Equal(2, pack.Errors.Count);
        Assert.Contains("'Idle'", pack.Errors[0]);
        Assert.Contains("'Fwd'", pack.Errors[1]);
        var (b, _, _, spine2) = Make(pack: Pack(broken));
        // Making the rig logs both bad clips in a single message.
        Assert.Contains(problems, p => p.Contains("'Idle'") && p.Contains("'Fwd'"));
        b.Update(1f);
        // The idle child is gone: the spine holds its rest pose.
        Assert.Equal(0f, Degrees(spine2.LocalRotation), 1);
        // Leads to FastMovement, whose forward child is Run, an undamaged clip, so the spine turns
        // again.
        b.SetFloat("Magnitude", 1f);
        b.SetFloat("Y", 1f);
        b.Update(0.01f);
        b.Update(0.3f);
        Assert.Equal("FastMovement", State(b));
        Assert.NotEqual(0f, Degrees(spine2.LocalRotation), 1);
    }

    /// <summary>
    /// Holds for turns about Y only, where q.Y is sin(a / 2) and q.W is cos(a / 2). Unlike an Acos
    /// it keeps the sign.
    /// </summary>
    private static float Degrees(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    [Fact]
    public void UnknownOrMistypedParametersAreIgnoredAndLoggedOncePerControllerAndName()
    {
        var (a, _, _, _) = Make();
        a.SetFloat("Speed", 1f);
        a.SetFloat("Speed", 2f);
        a.SetInteger("Reloading", 3);
        a.SetFloat(Hash("Magnitude"), 0.7f);

        // One message for "Speed", set twice, and one for Reloading, a Bool set as an integer.
        // Setting Magnitude by its hash logs nothing.
        Assert.Equal(2, problems.Count);
        Assert.False(a.GetBool("Reloading"));
        Assert.Equal(0.7f, a.GetFloat("Magnitude"));
        Assert.True(a.HasParameter(Hash("SingleInsert"), AnimatorParameterType.Int));
        Assert.False(a.HasParameter(Hash("SingleInsert"), AnimatorParameterType.Float));
    }

    [Fact]
    public void MaskedLayerWritesOnlyTheBonesUnderItsRoot()
    {
        // No bone lies under this root, so the layer writes nothing and the spine stays at rest,
        // though Idle would have turned it by 5 degrees.
        var (a, _, _, spine) = Make(Machine(mask: "Hips/Elsewhere"));
        a.Update(1f);
        Assert.Equal(0f, Degrees(spine.LocalRotation), 1);

        // The spine lies under Hips, so here the same second of Idle reaches it.
        var (b, _, _, spine2) = Make(Machine(mask: "Hips"));
        b.Update(1f);
        Assert.Equal(5f, Degrees(spine2.LocalRotation), 1);
    }

    [Fact]
    public void CullCompletelySkipsUnseenAnimatorsInTheAnimationStep()
    {
        var (a, _, _, _) = Make();
        a.CullingMode = AnimatorCullingMode.CullCompletely;
        a.IsVisible = false;
        FrameLoop.RunFrame(0.1f, 0.1f);
        // The count covers the animator's whole life: the unseen frame adds nothing, and the seen
        // one below brings it to 1.
        Assert.Equal(0L, a.EvaluationCount);
        a.IsVisible = true;
        FrameLoop.RunFrame(0.1f, 0.2f);
        Assert.Equal(1L, a.EvaluationCount);
    }

    [Fact]
    public void ControllerFileRoundTripsAndRefusesBrokenReferences()
    {
        var json = """
            {"format":"sorvik.animator","version":1,"controllers":[{"name":"c","parameters":[{"name":"Magnitude","type":"float","default":0}],
             "layers":[{"name":"Base","weight":1,"defaultState":"A","states":[{"name":"A","clip":"Idle"},{"name":"B","clip":"Run"}],
             "transitions":[{"from":"A","to":"B","duration":0.25,"exitTime":0.9,"exitRepeats":false,"conditions":[{"parameter":"Magnitude","mode":"Greater","threshold":0.5}]}]}]}]}
            """;
        var c = Assert.Single(ControllerDefinition.ReadAll(Encoding.UTF8.GetBytes(json), "ok.json"));
        var t = Assert.Single(c.Layers[0].Transitions);
        Assert.Equal((0.9f, false, ConditionMode.Greater), (t.ExitTime!.Value, t.ExitRepeats, t.Conditions[0].Mode));

        // State "Z" is not in the layer. The replacement needs the JSON text exactly as written
        // above, without spaces; if it found nothing, the file would stay valid and no exception
        // would come.
        var e = Assert.Throws<InvalidDataException>(() => ControllerDefinition.ReadAll(Encoding.UTF8.GetBytes(json.Replace("\"to\":\"B\"", "\"to\":\"Z\"")), "bad.json"));
        // The message carries the name passed to ReadAll, so a bad file can be found.
        Assert.Contains("bad.json", e.Message);
        // "If" tests a Bool, but Magnitude is a float, so the condition is refused although both
        // names exist.
        Assert.Throws<InvalidDataException>(() => ControllerDefinition.ReadAll(Encoding.UTF8.GetBytes(json.Replace("\"Greater\"", "\"If\"")), "bad.json"));
    }
}
