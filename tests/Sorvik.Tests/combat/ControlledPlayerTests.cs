/*
 * Checks how CheatSettings decides whether a soldier, its health or a transform belongs to the
 * controlled player. A bound soldier takes precedence over all others; with none bound, an enabled
 * soldier counts while GameState.activePlayer is set. Bindings and flags are global, so the engine
 * is reset before the two soldiers are built and again after each test. Binding also puts a
 * PlayerCheatController on the soldier, whose removal ends the binding.
 */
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

    /// <summary>
    /// The child object gives the tests a transform below the root, and health and soldier point at
    /// each other so that a query by health can find its owner.
    /// </summary>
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
        // The cast picks the PlayerAI overload, since a bare null would not say which one is
        // meant.
        Assert.False(CheatSettings.IsControlledPlayer((PlayerAI?)null));
    }

    [Fact]
    public void BindingAgainKeepsTheSoldierAndUnbindingAnotherDoesNothing()
    {
        CheatSettings.BindPlayer(first, null);
        CheatSettings.BindPlayer(first, null);
        // Unbinding with an argument works only for the soldier actually bound, so a late call for
        // an old one cannot release its successor. The call without an argument further down
        // releases whoever is bound.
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
        // A disabled soldier no longer counts, even though the flag is still set.
        first.Enabled = false;
        Assert.False(CheatSettings.IsControlledPlayer(first));
    }

    [Fact]
    public void ADestroyedBoundSoldierCountsAsNoneBound()
    {
        CheatSettings.BindPlayer(first, null);
        // The soldier is destroyed without being unbound first, so the registry itself has to
        // notice that its reference is dead.
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.False(CheatSettings.IsControlledPlayer(second));
        Assert.Null(CheatSettings.BoundPlayerAI);
        Assert.False(GameState.Subsystems.HasBoundPlayer);
    }

    /// <summary>
    /// Binding the second soldier must release the first one's controller, so at most one is bound
    /// at a time.
    /// </summary>
    [Fact]
    public void Binding_goes_through_the_soldiers_cheat_controller_and_a_new_soldier_unbinds_the_old_one()
    {
        CheatSettings.BindPlayer(first, null);
        var firstController = first.SceneObject.GetComponent<PlayerCheatController>()!;
        Assert.Same(firstController, CheatSettings.ActivePlayer);
        Assert.Same(first, firstController.player);

        CheatSettings.BindPlayer(second, null);
        Assert.False(firstController.IsBound);
        Assert.Same(second.SceneObject.GetComponent<PlayerCheatController>(), CheatSettings.ActivePlayer);

        // A controller that goes away ends the binding; another one going away changes nothing.
        CheatSettings.NotifyControllerDestroyed(firstController);
        Assert.Same(second, CheatSettings.BoundPlayerAI);
        // Unlike the call above, this names the controller in force, so soldier and controller are
        // both released.
        CheatSettings.NotifyControllerDestroyed(CheatSettings.ActivePlayer);
        Assert.Null(CheatSettings.ActivePlayer);
        Assert.False(CheatSettings.IsControlledPlayer(second));
    }

    [Fact]
    public void Invincibility_and_noclip_answer_only_for_the_controlled_soldier()
    {
        CheatSettings.BindPlayer(first, null);
        CheatSettings.SetSessionValue("cheat_invincibility", true);
        CheatSettings.SetSessionValue("cheat_noclip", true);

        Assert.True(CheatSettings.IsInvincible(first.health));
        Assert.True(CheatSettings.ShouldIgnoreDamage(first.Transform.GetChild(0), 10f));
        // Invincibility stops damage above zero; a negative amount passes even for the controlled
        // soldier.
        Assert.False(CheatSettings.ShouldIgnoreDamage(first.Transform, -5f));
        Assert.False(CheatSettings.IsInvincible(second.health));
        Assert.True(CheatSettings.IsNoclipEnabledFor(first.Transform.GetChild(0)));
        Assert.False(CheatSettings.IsNoclipEnabledFor(second.Transform));
        // Null belongs to nobody, so the answer is false and no exception is thrown.
        Assert.False(CheatSettings.IsNoclipEnabledFor(null));
    }
}
