using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Xunit;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Ai;

// A placed unit seen at full detail runs its procedural legs; its sleeping pose switches them off with the animator
// and its wake gives them back only as they were and while the leg-IK switch is on.
public sealed class PlacementPoseLegTests : IDisposable
{
    private readonly List<string> problems = new();
    private float clock;

    public PlacementPoseLegTests()
    {
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        AI.ResetLegIkValidationPolicy();
        if (!GameState.isEditing)
        {
            GameState.EnableEditingMode();
        }
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    // Two riflemen in front of a camera: the first is placed before the first frame starts the crowd owner and stays
    // on its engine animator, the second is taken by a cohort.
    private (AI Engine, AI Cohort) PlaceInView()
    {
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 1.7f, 0f);
        Camera.PreferredMain = eye.AddComponent<Camera>();
        var first = PlacedUnits.Spawn("m1_garand", new Vector3(-1f, 0f, 5f), Quaternion.Identity).GetComponent<AI>()!;
        Frames(1);
        var second = PlacedUnits.Spawn("m1_garand", new Vector3(1f, 0f, 5f), Quaternion.Identity).GetComponent<AI>()!;
        // The level of detail reads the camera after the units' own steps: their legs follow a frame later.
        Frames(2);
        Assert.False(CrowdRifleGameplayBridge.IsAdmitted(first));
        Assert.True(CrowdRifleGameplayBridge.IsAdmitted(second));
        return (first, second);
    }

    private void Sleep(AI ai)
    {
        for (int i = 0; i < 200 && !ai.SorvikPlacementPoseSleeping; i++)
        {
            Frames(1);
        }
        Assert.True(ai.SorvikPlacementPoseSleeping);
    }

    [Fact]
    public void SleepSwitchesTheLegsOffAndAWakeGivesThemBackOnlyWhileTheLegIkSwitchIsOn()
    {
        var (engine, cohort) = PlaceInView();
        foreach (var ai in new[] { engine, cohort })
        {
            var legs = ai.legAnim!;
            Assert.True(ai.onScreen && ai.currentLOD < 1);
            Sleep(ai);
            Frames(5);
            Assert.False(legs.Enabled);
            Assert.True(ai.placementPoseLegAnimatorWasEnabled);
            Assert.True(ai.SorvikPlacementPoseStepPaused);

            // A nudge wakes it with its legs running again; the animator comes back only for the unit it belongs to.
            ai.Transform.Position += new Vector3(0.01f, 0f, 0f);
            Frames(1);
            Assert.False(ai.SorvikPlacementPoseSleeping);
            Assert.True(legs.Enabled);
            Assert.Equal(!CrowdRifleGameplayBridge.IsAdmitted(ai), ai.anim!.Enabled);

            // With the switch off, a wake leaves the legs off.
            Sleep(ai);
            AI.EnableLegIkDuringAnimationMigration = false;
            ai.Transform.Position += new Vector3(0.01f, 0f, 0f);
            Frames(1);
            Assert.False(ai.SorvikPlacementPoseSleeping);
            Assert.False(legs.Enabled);
            AI.ResetLegIkValidationPolicy();
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void PlayWakesEverySleeperWithItsLegsAndAReplacedLegAnimatorIsLeftAlone()
    {
        var (engine, cohort) = PlaceInView();
        Sleep(engine);
        Sleep(cohort);
        Frames(5);
        var kept = engine.legAnim!;
        var replaced = cohort.legAnim!;
        Assert.False(kept.Enabled || replaced.Enabled);

        // The second unit's legs were handed to another animator object while it slept: its wake does not touch either.
        var stranger = new SceneObject("Legs").AddComponent<Sorvik.Engine.Animation.ProceduralLegAnimator>();
        stranger.Enabled = false;
        cohort.legAnim = stranger;
        GameState.DisableEditingMode();
        Assert.False(engine.SorvikPlacementPoseSleeping || cohort.SorvikPlacementPoseSleeping);
        Assert.True(kept.Enabled);
        Assert.False(replaced.Enabled);
        Assert.False(stranger.Enabled);
        Assert.True(engine.anim!.Enabled);
        Assert.False(cohort.anim!.Enabled);
        Assert.Empty(problems);
    }
}
