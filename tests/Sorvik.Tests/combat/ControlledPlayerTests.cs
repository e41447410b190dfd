using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Tests.Combat;

/// <summary>Which soldier the player cheats treat as the controlled one.</summary>
public sealed class ControlledPlayerTests : IDisposable
{
    private readonly PlayerAI first;
    private readonly PlayerAI second;

    public ControlledPlayerTests()
    {
        EngineRuntime.Reset();
        first = Soldier("First");
        second = Soldier("Second");
    }

    public void Dispose() => EngineRuntime.Reset();

    private static PlayerAI Soldier(string name)
    {
        var root = new SceneObject(name);
        var child = new SceneObject(name + "Hand");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var health = root.AddComponent<Health>();
        var player = root.AddComponent<PlayerAI>();
        player.health = health;
        health.pai = player;
        return player;
    }

    [Fact]
    public void ABoundSoldierIsTheOnlyControlledOneByItselfItsHealthAndItsHierarchy()
    {
        var script = first.SceneObject.AddComponent<PlayerDeathScript>();
        CheatSettings.BindPlayer(first, script);

        Assert.Same(first, CheatSettings.BoundPlayerAI);
        Assert.Same(script, CheatSettings.activePlayerDeathScript);
        Assert.True(CheatSettings.IsControlledPlayer(first));
        Assert.True(CheatSettings.IsControlledPlayer(first.health));
        Assert.True(CheatSettings.IsControlledPlayer(first.Transform.GetChild(0)));
        // While one is bound, the active-player flag makes no other soldier controlled.
        GameState.activePlayer = true;
        Assert.False(CheatSettings.IsControlledPlayer(second));
        Assert.False(CheatSettings.IsControlledPlayer(second.health));
        Assert.False(CheatSettings.IsControlledPlayer(second.Transform));
        Assert.False(CheatSettings.IsControlledPlayer((PlayerAI?)null));
    }

    [Fact]
    public void BindingAgainKeepsTheSoldierAndUnbindingAnotherDoesNothing()
    {
        CheatSettings.BindPlayer(first, null);
        CheatSettings.BindPlayer(first, null);
        CheatSettings.UnbindPlayer(second);
        Assert.Same(first, CheatSettings.BoundPlayerAI);

        CheatSettings.BindPlayer(second, null);
        Assert.Same(second, CheatSettings.BoundPlayerAI);
        Assert.False(CheatSettings.IsControlledPlayer(first));

        CheatSettings.UnbindPlayer();
        Assert.Null(CheatSettings.BoundPlayerAI);
    }

    [Fact]
    public void WithNoneBoundAnActiveSoldierCountsOnlyWhileTheGameHasAnActivePlayer()
    {
        Assert.False(CheatSettings.IsControlledPlayer(first));
        GameState.activePlayer = true;
        Assert.True(CheatSettings.IsControlledPlayer(first));
        Assert.True(CheatSettings.IsControlledPlayer(first.health));
        Assert.True(CheatSettings.IsControlledPlayer(first.Transform.GetChild(0)));
        first.Enabled = false;
        Assert.False(CheatSettings.IsControlledPlayer(first));
    }

    [Fact]
    public void ADestroyedBoundSoldierCountsAsNoneBound()
    {
        CheatSettings.BindPlayer(first, null);
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.False(CheatSettings.IsControlledPlayer(second));
        Assert.Null(CheatSettings.BoundPlayerAI);
        Assert.False(GameState.Subsystems.HasBoundPlayer);
    }
}
