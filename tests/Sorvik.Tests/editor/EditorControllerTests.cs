/*
 * Checks the controller's delete and grab services against the scene that SelectionTestRig
 * supplies. The theory calls the delete directly and varies one condition at a time, while the
 * other test goes through IControllerUiWorld and expects the same editor objects behind it. A
 * deletion is asserted only after a frame has run. The handheld flag is static, so Dispose puts
 * back the value found at the start.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Editor;

public sealed class EditorControllerTests : IDisposable
{
    private readonly SelectionTestRig rig = new();
    private readonly bool previousDeck = GameSettings.isSteamDeck;

    public void Dispose()
    {
        GameSettings.isSteamDeck = previousDeck;
        rig.Dispose();
    }

    public enum Situation { Handheld, Desktop, DeadUnit, GroupSelected }

    [Theory]
    [InlineData(Situation.Handheld, true)]
    [InlineData(Situation.Desktop, false)]
    [InlineData(Situation.DeadUnit, false)]
    [InlineData(Situation.GroupSelected, false)]
    public void ControllerDeleteRemovesOnlyTheIntendedGrabbableUnitOnTheHandheld(Situation situation, bool deleted)
    {
        var unit = rig.Unit(new Vector3(0f, 0f, 2f));
        var other = rig.Unit(new Vector3(3f, 0f, 2f), "Other");
        // DeadUnit and GroupSelected keep the handheld flag on, so their refusal comes from their
        // own condition.
        GameSettings.isSteamDeck = situation != Situation.Desktop;
        if (situation == Situation.DeadUnit)
        {
            unit.ai!.health!.health = 0f;
        }
        if (situation == Situation.GroupSelected)
        {
            // The group holds only the other unit: a selection blocks the delete even when the
            // target is outside it.
            rig.Selection.selectedUnits.Add(other);
            rig.Selection.selectedUnitSet.Add(other);
        }

        rig.Selection.DeleteControllerTarget(unit);
        rig.Editor.Frames(1);

        Assert.Equal(deleted, unit.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void ControllerServicesReachTheSceneEditor()
    {
        GameSettings.isSteamDeck = true;
        var unit = rig.Unit(new Vector3(0f, 0f, 2f));
        IControllerUiWorld world = new ControllerUiWorld();

        Assert.Same(rig.Selection, world.KeyboardMouseEditorGi);
        Assert.Same(rig.Editor.Placement, world.KeyboardMouseEditorPi);
        Assert.True(world.GrabCanGrab(unit));
        rig.Selection.setTarget(unit);
        Assert.Same(unit, world.GrabItemTarget);
        Assert.True(world.GrabItemTargetIsGrabAI);
        Assert.False(world.GrabItemHasControllerDeleteSelection);

        world.GrabItemDeleteControllerTarget(unit);
        rig.Editor.Frames(1);
        Assert.True(unit.IsDestroyed);
        Assert.False(world.GrabCanGrab(unit));
    }
}
