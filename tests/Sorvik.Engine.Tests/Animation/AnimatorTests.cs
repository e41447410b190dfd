/*
 * Steps Animator components through FrameLoop.RunFrame or a direct Update and reads what reached a
 * RecordingController, which counts its binds and logs every delta time. Make wires one animator
 * to one such controller on a new scene object. The engine keeps its scenes, time scale and shared
 * pose table in static state, so it is reset before and after each test.
 */
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Running time handed to RunFrame. It grows by the frame's 0.1 before it is passed, so the
    /// first frame sees 0.1.
    /// </summary>
    private float clock;

    public AnimatorTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private sealed class RecordingController : AnimatorController
    {
        public int Binds;
        public readonly List<float> Steps = new();

        public override int LayerCount => 2;

        protected override void Bind(Animator animator) => Binds++;

        protected override void Evaluate(Animator animator, float deltaTime) => Steps.Add(deltaTime);

        /// <summary>
        /// Only layer 1 answers true, so a true result shows that the layer index reached the
        /// controller.
        /// </summary>
        protected override bool IsInTransition(int layer) => layer == 1;
    }

    [Fact]
    public void RestPosesAreSharedUntilASceneUnloadsAndTheFullTableStartsOver()
    {
        // New arrays on each call: equal in content, different in reference, so Assert.Same can
        // pass only through the table.
        static (System.Numerics.Vector3[], System.Numerics.Quaternion[]) Pose(float x) =>
            ([new System.Numerics.Vector3(x, 1f, 0f)], [System.Numerics.Quaternion.Identity]);

        var first = SharedRestPoses.Intern(Pose(0.5f).Item1, Pose(0.5f).Item2);
        Assert.Same(first.Positions, SharedRestPoses.Intern(Pose(0.5f).Item1, Pose(0.5f).Item2).Positions);

        // A single load unloads the map before it: its rigs' poses are no longer held.
        SceneManager.RegisterBuildScene(1, "Map", static _ => { });
        for (int load = 0; load < 2; load++)
        {
            SceneManager.LoadSceneAsync(1);
            FrameLoop.RunFrame(0.1f, clock += 0.1f);
        }
        var again = Pose(0.5f);
        // Had the old entry survived, Intern would hand back the first array instead of this one.
        Assert.Same(again.Item1, SharedRestPoses.Intern(again.Item1, again.Item2).Positions);

        // Past its limit the table starts over instead of sharing nothing more.
        for (int i = 0; i < SharedRestPoses.Limit; i++)
        {
            // The x values start at 2, so no pose here equals the 0.5 or -1 used elsewhere, and
            // each takes an entry of its own.
            var (p, r) = Pose(i + 2f);
            SharedRestPoses.Intern(p, r);
        }
        var late = SharedRestPoses.Intern(Pose(-1f).Item1, Pose(-1f).Item2);
        Assert.Same(late.Positions, SharedRestPoses.Intern(Pose(-1f).Item1, Pose(-1f).Item2).Positions);
    }

    [Fact]
    public void AnimationStepAdvancesEnabledAnimatorsByScaledTimeTimesSpeed()
    {
        var (animator, controller) = Make();
        animator.Speed = 2f;
        Time.TimeScale = 0.5f;

        FrameLoop.RunFrame(0.1f, clock += 0.1f);
        animator.Enabled = false;
        FrameLoop.RunFrame(0.1f, clock += 0.1f);
        animator.Update(0f);

        // The first frame gives 0.1 * 0.5 * 2 = 0.1. The disabled frame adds nothing, while Update
        // by hand still evaluates and adds the 0.
        Assert.Equal(new[] { 0.1f, 0f }, controller.Steps);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Update(float.NaN));
    }

    [Fact]
    public void AnimatorsToggledBetweenStepsAreEachAdvancedOnceWhileEnabled()
    {
        // Animators advanced by hand are switched on and off around each evaluation, many times between steps.
        var made = Enumerable.Range(0, 6).Select(_ => Make()).ToArray();
        for (int round = 0; round < 5; round++)
        {
            made[1].Item1.Enabled = false;
            made[1].Item1.Enabled = true;
            // Animator 3 stays off from the first round on, while animator 1 ends each round
            // enabled.
            made[3].Item1.Enabled = false;
        }

        FrameLoop.RunFrame(0.1f, clock += 0.1f);
        made[3].Item1.Enabled = true;
        FrameLoop.RunFrame(0.1f, clock += 0.1f);

        // Animator 3 missed the first frame and counts 1. A toggled animator registered twice
        // would count more than 2.
        Assert.Equal([2, 2, 2, 1, 2, 2], made.Select(m => m.Item2.Steps.Count));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void ReEnablingStartsOverUnlessStateIsKept(bool keepState, int expectedBinds)
    {
        var (animator, controller) = Make();
        animator.KeepAnimatorStateOnDisable = keepState;

        animator.Enabled = false;
        animator.Enabled = true;

        // Make accounts for one bind; the second comes from enabling again without kept state.
        Assert.Equal(expectedBinds, controller.Binds);
    }

    [Fact]
    public void LayerQueriesGoToTheControllerAndRefuseMissingLayers()
    {
        var (animator, _) = Make();

        Assert.Equal(2, animator.LayerCount);
        Assert.True(animator.IsInTransition(1));
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetNextAnimatorStateInfo(2));
        animator.Controller = null;
        // Without a controller there are no layers, so even layer 0 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.IsInTransition(0));
    }

    private static (Animator, RecordingController) Make()
    {
        var animator = new SceneObject("unit").AddComponent<Animator>();
        var controller = new RecordingController();
        animator.Controller = controller;
        return (animator, controller);
    }
}
