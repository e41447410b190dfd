using System.Numerics;
using Sorvik.App;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Xunit;

namespace Sorvik.Tests.Editor;

/// <summary>
/// The artillery tool on the editor rig's map (flat ground at height 0, the pointer in the middle of the screen
/// on the ground at the origin), in battle mode with no sounds loaded: the HUD button, the strikes and the
/// explosions they hand to the explosion service.
/// </summary>
public sealed class ArtilleryBarrageTests : IDisposable
{
    private readonly EditorTestRig rig = new();
    private readonly List<(Vector3 Position, Vector3 Normal, float Scale, float Snapshot, float RealTime)> landed = new();
    private readonly List<string> warnings = new();
    private float realTime;

    public ArtilleryBarrageTests()
    {
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
        ArtilleryBarrageController.spawnExplosion = (p, n, _, scale, snapshot) => landed.Add((p, n, scale, snapshot, realTime));
        GameState.DisableEditingMode();
        rig.Frames(2);
    }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        Time.TimeScale = 1f;
        rig.Dispose();
        EngineRuntime.Reset();
    }

    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    private static ArtilleryBarrageController Button => ArtilleryBarrageController.ActiveController!;

    private static void Spawner() => new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>();

    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / EditorTestRig.Dt);
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            realTime += EditorTestRig.Dt;
        }
    }

    // Clicks the ground in the middle of the screen with the tool in `mode`; the real time of the click.
    private float Strike(TargetingMode mode)
    {
        Button.ApplyMode(mode);
        Assert.True(ArtilleryBarrageController.TryHandlePrimaryAction(rig.Parts.Placement.flyingCamera));
        return realTime;
    }

    [Fact]
    public void The_button_cycles_Precision_Multi_and_None_only_in_battle()
    {
        var hud = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<BattleHud>()).First(h => h != null)!;
        var controller = hud.barrage!;
        Assert.Same(controller, ArtilleryBarrageController.ActiveController);
        var click = controller.SceneObject.GetComponent<Button>()!;
        var plate = controller.activeIndicator!;
        var idle = plate.Color;
        var expected = new[] { TargetingMode.Precision, TargetingMode.Multi, TargetingMode.None };
        foreach (var mode in expected)
        {
            click.Click();
            Assert.Equal(mode, controller.targetingMode);
            Assert.Equal(mode != TargetingMode.None, ArtilleryBarrageController.IsTargeting);
            Assert.Equal(mode != TargetingMode.None ? controller.selectedIndicatorColor : idle, plate.Color);
            Assert.Same(mode == TargetingMode.Multi ? controller.multiIcon : controller.precisionIcon, controller.iconImage!.Sprite);
        }
        // Back in edit mode the tool is gone: the mode goes off, the button hides and presses change nothing.
        click.Click();
        GameState.EnableEditingMode();
        rig.Frames(1);
        Assert.Equal(TargetingMode.None, controller.targetingMode);
        Assert.Equal(0f, controller.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        click.Click();
        Assert.Equal(TargetingMode.None, controller.targetingMode);
        Assert.False(ArtilleryBarrageController.TryHandlePrimaryAction(null));
        // So while the player controls a soldier.
        GameState.DisableEditingMode();
        rig.Frames(1);
        Assert.Equal(1f, controller.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        GameState.activePlayer = true;
        click.Click();
        Assert.Equal(TargetingMode.None, controller.targetingMode);
        GameState.activePlayer = false;
    }

    [Theory]
    // time scale, seconds paused after the click: the shell lands 2 + 0.65 + 1.6 s of running real time later.
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1f, 1.5f)]
    public void Without_sounds_a_precision_shell_lands_4_25_s_of_running_real_time_after_the_click(float timeScale, float paused)
    {
        Spawner();
        Time.TimeScale = timeScale;
        float clicked = Strike(TargetingMode.Precision);
        Run(1f);
        Time.TimeScale = 0f;
        Run(paused);
        Time.TimeScale = timeScale;
        Run(4f + paused);
        var shell = Assert.Single(landed);
        Assert.Equal(4.25f + paused, shell.RealTime - clicked, 0.05f);
        Assert.Equal(new Vector3(0f, 0.08f, 0f), shell.Position, new Vector3Tolerance(0.01f));
        Assert.Equal(Vector3.UnitY, shell.Normal);
        Assert.Equal(1.5f, shell.Scale);
        Assert.Equal(1f, shell.Snapshot);
        Assert.Empty(warnings);
    }

    [Theory]
    // lowest, highest, toy army: shell counts, scatter radius, lift, snapshot
    [InlineData(3, 5, false, 3, 5, 7f, 0.08f, 1f)]
    [InlineData(0, 0, false, 1, 1, 7f, 0.08f, 1f)]
    [InlineData(4, 2, false, 4, 4, 7f, 0.08f, 1f)]
    [InlineData(3, 5, true, 3, 5, 1.4f, 0.016f, 0.2f)]
    public void A_multi_strike_scatters_its_shells_and_launches_them_one_after_another(int minimum, int maximum, bool toyArmy,
        int fewest, int most, float radius, float lift, float snapshot)
    {
        Spawner();
        CheatSettings.SetSessionValue("cheat_toy_army", toyArmy);
        Button.minimumMultiShells = minimum;
        Button.maximumMultiShells = maximum;
        float clicked = Strike(TargetingMode.Multi);
        // The mode switched off before the shells land changes nothing of their scale.
        CheatSettings.SetSessionValue("cheat_toy_army", false);
        Run(8f);
        Assert.InRange(landed.Count, fewest, most);
        Assert.Equal(4.25f, landed[0].RealTime - clicked, 0.05f);
        for (int i = 0; i < landed.Count; i++)
        {
            var p = landed[i].Position;
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, radius + 0.01f);
            Assert.Equal(lift, p.Y, 0.002f);
            Assert.Equal(snapshot, landed[i].Snapshot);
            if (i > 0)
            {
                Assert.InRange(landed[i].RealTime - landed[i - 1].RealTime, 0.3f - 0.03f, 0.6f + 0.03f);
            }
        }
    }

    [Fact]
    public void Stop_or_a_level_switch_with_shells_in_the_air_explodes_none()
    {
        Spawner();
        Strike(TargetingMode.Multi);
        Run(2f);
        // A level switch retires them in battle.
        ArtilleryBarrageController.CancelForReload();
        Assert.Equal(TargetingMode.None, Button.targetingMode);
        Run(6f);
        Assert.Empty(landed);

        // Stop enters edit mode while a second strike is on its way.
        Strike(TargetingMode.Precision);
        Run(2f);
        GameState.EnableEditingMode();
        Run(1f);
        GameState.DisableEditingMode();
        Run(5f);
        Assert.Empty(landed);
    }

    [Fact]
    public void Without_the_explosion_service_a_strike_warns_and_schedules_nothing()
    {
        Strike(TargetingMode.Precision);
        Assert.Equal(ArtilleryBarrageController.MissingSpawnerWarning, Assert.Single(warnings));
        // The service arriving later finds nothing scheduled.
        Spawner();
        Run(6f);
        Assert.Empty(landed);

        // A click at the sky, with nothing below it: nothing happens and nothing is said.
        rig.Parts.Placement.flyingCamera!.Rotation = Quaternion.CreateFromYawPitchRoll(0f, -MathF.PI / 4f, 0f);
        Strike(TargetingMode.Precision);
        Run(6f);
        Assert.Empty(landed);
        Assert.Single(warnings);
    }

    [Fact]
    public void A_disabled_button_ends_its_strikes_and_a_removed_spawner_lets_them_end_silently()
    {
        Spawner();
        Strike(TargetingMode.Precision);
        Run(1f);
        var button = Button;
        button.Enabled = false;
        button.Enabled = true;
        Run(6f);
        Assert.Empty(landed);

        Strike(TargetingMode.Precision);
        Run(1f);
        EngineObject.Destroy(ExplosionSpawner.instance!.SceneObject);
        Run(6f);
        Assert.Empty(landed);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
