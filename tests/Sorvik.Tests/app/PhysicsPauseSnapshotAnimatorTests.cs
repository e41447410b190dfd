using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.App;

public sealed class PhysicsPauseSnapshotAnimatorTests : IDisposable
{
    private const float frame = 1f / 60f;
    private Action? duringNextFrame;
    private float clock;

    public PhysicsPauseSnapshotAnimatorTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        FrameLoop.InsertAfter(FrameSteps.Update, "test.during-frame", () =>
        {
            var work = duringNextFrame;
            duringNextFrame = null;
            work?.Invoke();
        });
        var controller = new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        EngineObject.DontDestroyOnLoad(controller.SceneObject);
    }

    public void Dispose() => EngineRuntime.Reset();

    private sealed class CountingController : AnimatorController
    {
        public int Binds;
        public readonly List<float> Steps = new();

        protected override void Bind(Animator animator) => Binds++;

        protected override void Evaluate(Animator animator, float deltaTime) => Steps.Add(deltaTime);
    }

    private sealed class UnitOwner : Component, IGameplayAnimatorOwner
    {
        public Animator? Anim;

        public bool FreezesAnimatorsWhilePaused => IsActiveAndEnabled;

        public Animator? GameplayAnimator => Anim;

        public Transform? GameplayAnimatorHierarchy => null;

        protected override void OnEnable() => PhysicsPauseSnapshot.RegisterAnimatorOwner(this);

        protected override void OnDestroy() => PhysicsPauseSnapshot.UnregisterAnimatorOwner(this);
    }

    [Fact]
    public void PauseFreezesUnitAnimatorsKeepingStateAndResumeSkipsRetiredAndForeignDisabledOnes()
    {
        var (alive, aliveController) = Unit("alive");
        var (killed, _) = Unit("killed");
        var (switchedOff, _) = Unit("switched off");
        switchedOff.Enabled = false;
        Frames(2);
        int binds = aliveController.Binds;

        Pause();
        int steps = aliveController.Steps.Count;
        Assert.False(alive.Enabled);
        Assert.True(alive.KeepAnimatorStateOnDisable);
        TimeSettings.RetireGameplayAnimator(killed);
        Frames(5);
        Assert.Equal(steps, aliveController.Steps.Count);

        TimeSettings.SetTimeScaleInstant(1f);

        Assert.True(alive.Enabled);
        Assert.False(alive.KeepAnimatorStateOnDisable);
        Assert.Equal(binds, aliveController.Binds);
        Assert.False(killed.Enabled);
        Assert.False(switchedOff.Enabled);
        Frames(1);
        Assert.Equal(steps + 1, aliveController.Steps.Count);
    }

    [Fact]
    public void UnitSpawnedDuringPauseShowsItsFirstPoseAndWaitsForTheResume()
    {
        var (early, _) = Unit("early");
        Assert.False(TimeSettings.InitializeGameplayAnimatorPoseWhilePaused(early));
        Pause();

        var (spawned, controller) = Unit("spawned");
        spawned.CullingMode = AnimatorCullingMode.CullCompletely;
        Assert.True(TimeSettings.InitializeGameplayAnimatorPoseWhilePaused(spawned));

        Assert.Equal(new[] { 0f }, controller.Steps);
        Assert.False(spawned.Enabled);
        Assert.Equal(AnimatorCullingMode.CullCompletely, spawned.CullingMode);
        Frames(3);
        Assert.Single(controller.Steps);

        TimeSettings.SetTimeScaleInstant(1f);
        Assert.True(spawned.Enabled);
        Assert.False(spawned.KeepAnimatorStateOnDisable);
    }

    private static (Animator, CountingController) Unit(string name)
    {
        var o = new SceneObject(name);
        var animator = o.AddComponent<Animator>();
        var controller = new CountingController();
        animator.Controller = controller;
        o.AddComponent<UnitOwner>().Anim = animator;
        return (animator, controller);
    }

    private void Pause()
    {
        duringNextFrame = () => TimeSettings.setTimeScale(0f);
        Frames(1);
        Assert.Equal(0f, Time.TimeScale);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
