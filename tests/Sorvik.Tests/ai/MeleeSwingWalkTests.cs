using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Graphics;
using Sorvik.Tests.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>A swordsman walking along the rooms floor past an enemy that is swinging at it.</summary>
public sealed class MeleeSwingWalkTests : IDisposable
{
    private readonly UnitRig rig = new();

    public MeleeSwingWalkTests() => NavTestSupport.BakeRoomsAndActivate();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    // A unit at the position holding a sword whose one style strikes from 0.9 to 1.5 m.
    private AI Swordsman(string name, AiEnums.Team team, Vector3 at)
    {
        var unit = rig.Unit(name, team, weapon: false);
        unit.Transform.Position = at;
        UnitRig.GiveSword(unit, new Vector2(0.9f, 1.5f));
        unit.anim!.Controller = AnimationLibrary.Instantiate("Katana");
        return unit;
    }

    [Fact]
    public void AWalkPastAnEnemyMidSwingStopsWhereItsBladeStrikesFromAndGoesOnOnceTheSwingEnds()
    {
        var walker = Swordsman("Walker", AiEnums.Team.Team1, new Vector3(2f, 0f, 3f));
        var agent = walker.pathAgent = walker.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        var swinger = Swordsman("Swinger", AiEnums.Team.Team2, new Vector3(4.5f, 0f, 3.4f));
        UnitRig.Battle();
        UnitRig.Run();
        Time.TimeScale = 1f;
        // Only the test drives the two units' AI.
        walker.Enabled = false;
        swinger.Enabled = false;
        swinger.activeEnemy = walker.selfTarget;
        CrowdRifleGameplayBridge.SetBool(swinger.anim!, RequestAttackAi.AttackingAnimatorParameter, true);
        Assert.True(swinger.weapon!.IsAiAttackInProgressFor(swinger.anim));
        walker.NoteIncomingMeleeSwing(swinger);

        // The walk's straight line passes 0.4 m from the swinger, inside its blade.
        agent.destination = new Vector3(7f, 0f, 3f);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 240; i++)
        {
            UnitRig.Run();
            walker.FixMeleeAttack();
            nearest = MathF.Min(nearest, Flat(walker.Transform.Position - swinger.Transform.Position));
        }
        Assert.True(walker.Transform.Position.X > 2.5f, "the walk never began");
        Assert.True(nearest >= 0.9f, $"walked to {nearest:F2} m of a swinging enemy");
        Assert.True(walker.Transform.Position.X < 4f, $"stopped at x = {walker.Transform.Position.X:F2}");

        // Its swing over, the same enemy no longer holds the walk.
        CrowdRifleGameplayBridge.SetBool(swinger.anim!, RequestAttackAi.AttackingAnimatorParameter, false);
        agent.destination = new Vector3(7f, 0f, 3f);
        for (int i = 0; i < 240; i++)
        {
            UnitRig.Run();
            walker.FixMeleeAttack();
        }
        Assert.True(walker.Transform.Position.X > 6.5f, $"stopped at x = {walker.Transform.Position.X:F2}");
        Assert.All(walker.incomingMeleeSwingers, s => Assert.Null(s));
    }

    [Fact]
    public void AWalkThatWouldEndInsideASwingingEnemysBladeIsRefusedBeforeItTakesAStep()
    {
        var walker = Swordsman("Walker", AiEnums.Team.Team1, new Vector3(2f, 0f, 3f));
        walker.pathAgent = walker.SceneObject.AddComponent<Sorvik.Navigation.PathAgent>();
        var swinger = Swordsman("Swinger", AiEnums.Team.Team2, new Vector3(3.2f, 0f, 3f));
        UnitRig.Battle();
        UnitRig.Run();
        Time.TimeScale = 1f;
        walker.Enabled = false;
        swinger.Enabled = false;
        swinger.activeEnemy = walker.selfTarget;
        CrowdRifleGameplayBridge.SetBool(swinger.anim!, RequestAttackAi.AttackingAnimatorParameter, true);
        walker.NoteIncomingMeleeSwing(swinger);

        // 1.2 m off, the walker stands where the blade strikes from; a step to 0.5 m of it is never taken.
        var start = walker.Transform.Position;
        Assert.False(walker.walk(new Vector3(2.7f, 0f, 3f), false, true));
        UnitRig.Run(30);
        Assert.Equal(0f, Flat(walker.Transform.Position - start), 3);
        // A walk that keeps out of the blade goes ahead.
        Assert.True(walker.walk(new Vector3(2f, 0f, 5f), false, true));
        // Its swing over, the same enemy no longer refuses the nearer walk.
        CrowdRifleGameplayBridge.SetBool(swinger.anim!, RequestAttackAi.AttackingAnimatorParameter, false);
        Assert.True(walker.walk(new Vector3(2.7f, 0f, 3f), false, true));
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
