/*
 * Checks how a TargetPoint files itself in the static AiRegister by team, and what it derives from
 * its target. Setting the team moves the handle between the register's lists, and it is listed
 * only while both its object and the component are on. The AI lookup keeps its first answer,
 * whereas the validation object is worked out from the current target on every call.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Ai;

public sealed class TargetPointTests
{
    public TargetPointTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A team that has no list yet counts as not filed, so this can be asked before any handle has
    /// joined the team.
    /// </summary>
    private static bool Filed(TargetPoint tp, AiEnums.Team team) =>
        AiRegister.team_dictionary.TryGetValue(team, out var list) && list.Contains(tp);

    [Fact]
    public void AnActiveHandleIsFiledUnderItsTeamAndMovesWithIt()
    {
        var tp = new SceneObject("Unit").AddComponent<TargetPoint>();
        // A new handle has no team, and that must not create a list either.
        Assert.Empty(AiRegister.team_dictionary);

        tp.team = AiEnums.Team.Police;
        Assert.True(Filed(tp, AiEnums.Team.Police));
        Assert.True(AiRegister.HasEnemy(AiEnums.Team.Police));

        tp.team = AiEnums.Team.Axis;
        Assert.False(Filed(tp, AiEnums.Team.Police));
        Assert.True(Filed(tp, AiEnums.Team.Axis));
        // A team's list stays once made, empty.
        Assert.Empty(AiRegister.team_dictionary[AiEnums.Team.Police]);
        // The emptied list is still in the dictionary, so the answer has to depend on its members
        // and not on the key.
        Assert.False(AiRegister.HasEnemy(AiEnums.Team.Police));

        tp.team = AiEnums.Team.None;
        Assert.False(Filed(tp, AiEnums.Team.Axis));
    }

    [Fact]
    public void AnInactiveHandleIsFiledOnlyWhileActive()
    {
        var o = new SceneObject("Unit");
        var tp = o.AddComponent<TargetPoint>();
        o.SetActive(false);

        tp.team = AiEnums.Team.Ally;
        Assert.False(Filed(tp, AiEnums.Team.Ally));

        o.SetActive(true);
        Assert.True(Filed(tp, AiEnums.Team.Ally));
        // Disabling the component alone is enough to take it off the list, with its object still
        // active.
        tp.Enabled = false;
        Assert.False(Filed(tp, AiEnums.Team.Ally));
    }

    [Fact]
    public void TheCachedAiIsLookedUpOnceOnTheTargetsRoot()
    {
        var root = new SceneObject("Unit");
        var chest = new SceneObject("Chest");
        chest.Transform.SetParent(root.Transform);
        var tp = new SceneObject("Handle").AddComponent<TargetPoint>();
        tp.target = chest.Transform;
        // This call fixes the answer as null, so an AI has to be on the root before anyone asks
        // for the first time.
        Assert.Null(tp.GetCachedAI());

        root.AddComponent<AI>();
        // The first answer, an absent one too, is kept.
        Assert.Null(tp.GetCachedAI());
    }

    [Fact]
    public void TheValidationObjectFollowsTheTarget()
    {
        var tp = new SceneObject("Handle").AddComponent<TargetPoint>();
        // A missing target is an error here, not a null result.
        Assert.Throws<InvalidOperationException>(() => tp.GetTargetObjectForValidation());
        var chest = new SceneObject("Chest");
        tp.target = chest.Transform;
        Assert.Same(chest, tp.GetTargetObjectForValidation());
        var head = new SceneObject("Head");
        tp.target = head.Transform;
        Assert.Same(head, tp.GetTargetObjectForValidation());
    }
}
