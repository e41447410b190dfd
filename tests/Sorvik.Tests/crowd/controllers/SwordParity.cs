using Sorvik.Core;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>One frame of a melee parameter script, written alike to a batch slot and to an engine animator.</summary>
internal readonly record struct SwordFrame(float X, float Y, float Magnitude, bool Attacking, int AttackStyle, bool UseSecondary);

/// <summary>What one layer showed after a frame: state path hashes, transition and normalized times, and the events of the frame.</summary>
internal readonly record struct SwordFrameTrace(int Current, bool InTransition, int Next, double CurrentTime, double NextTime, string Events);

/// <summary>
/// Plays a melee family's engine controller on a bare animator at 60 frames a second from a script, recording each
/// frame's layer and the events its clips raised.
/// </summary>
internal static class SwordParity
{
    public const float Frame = 1f / 60f;

    public static List<SwordFrameTrace> RunEngine(StockRangedRecipeKind kind, IReadOnlyList<SwordFrame> script)
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        var unit = new SceneObject("Parity");
        var log = unit.AddComponent<EventLog>();
        var animator = unit.AddComponent<Animator>();
        animator.Avatar = family!.Rig;
        var machine = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(kind, ranged: false));
        Assert.NotNull(machine);
        animator.Controller = machine;
        var trace = new List<SwordFrameTrace>(script.Count);
        foreach (var f in script)
        {
            animator.SetFloat("X", f.X);
            animator.SetFloat("Y", f.Y);
            animator.SetFloat("Magnitude", f.Magnitude);
            animator.SetFloat("LocomotionCadence", 1f);
            animator.SetBool("Attacking", f.Attacking);
            animator.SetInteger("AttackStyle", f.AttackStyle);
            animator.SetBool("UseSecondary", f.UseSecondary);
            log.Names.Clear();
            animator.Update(Frame);
            var current = animator.GetCurrentAnimatorStateInfo(0);
            bool transition = animator.IsInTransition(0);
            var next = animator.GetNextAnimatorStateInfo(0);
            trace.Add(new SwordFrameTrace(current.FullPathHash, transition, transition ? next.FullPathHash : 0, current.NormalizedTime,
                transition ? next.NormalizedTime : 0, string.Join(",", log.Names)));
        }
        return trace;
    }

    /// <summary>Asserts two traces agree frame by frame: the same states and transitions, events in the same frames and order, times within 1e-3.</summary>
    public static void AssertSame(IReadOnlyList<SwordFrameTrace> engine, IReadOnlyList<SwordFrameTrace> batch, Func<int, string> name)
    {
        Assert.Equal(engine.Count, batch.Count);
        for (int i = 0; i < engine.Count; i++)
        {
            var e = engine[i];
            var b = batch[i];
            string where = $"frame {i}: engine {name(e.Current)}{(e.InTransition ? " -> " + name(e.Next) : "")} at {e.CurrentTime:F4}/{e.NextTime:F4} [{e.Events}], "
                + $"batch {name(b.Current)}{(b.InTransition ? " -> " + name(b.Next) : "")} at {b.CurrentTime:F4}/{b.NextTime:F4} [{b.Events}]";
            Assert.True(e.Current == b.Current && e.InTransition == b.InTransition && e.Next == b.Next && e.Events == b.Events, where);
            Assert.True(Math.Abs(e.CurrentTime - b.CurrentTime) <= 1e-3 && Math.Abs(e.NextTime - b.NextTime) <= 1e-3, where);
        }
    }

    /// <summary>A script from (frames, frame) runs.</summary>
    public static List<SwordFrame> Script(params (int Frames, SwordFrame Frame)[] runs)
    {
        var script = new List<SwordFrame>();
        foreach (var (frames, frame) in runs)
        {
            script.AddRange(Enumerable.Repeat(frame, frames));
        }
        return script;
    }

    /// <summary>Collects the names of the clip events its object's animator raises.</summary>
    public sealed class EventLog : Component, IAnimationEventReceiver
    {
        public List<string> Names { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent) => Names.Add(animationEvent.FunctionName);
    }
}
