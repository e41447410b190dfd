/*
 * Drives the selection's button rules by calls, clicks and frames, then reads each button's
 * ActiveSelf. The touch tests start with ForceTouch, which switches the platform flags and builds
 * the buttons; the desktop test builds them without it. PlaceUnit supplies a grabbable unit and
 * Aim turns the camera so that a chosen point lies at the centre of the view. Visibility is worked
 * out in refresh calls, in button handlers or in a frame, so a test changes state first, lets one
 * of these happen, and only then asserts.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Editor;

/// <summary>
/// The touch editor's modes and the editor buttons' rules, on the editor rig's map with the mobile profile
/// forced (the crosshair shown, the camera looking at the origin) and the editor buttons built; one desktop case.
/// </summary>
public sealed class EditorTouchModeTests : IDisposable
{
    private const string Loadout = "{\"collection_num\":0,\"skin_id\":0,\"wep_id\":0,\"team_id\":2,\"wb\":0}";

    private readonly EditorTestRig rig = new();
    private readonly GrabItem selection;

    public EditorTouchModeTests()
    {
        selection = rig.Parts.Selection;
    }

    public void Dispose() => rig.Dispose();

    public enum Blocker
    {
        Selected,
        Held,
        Paused,
        SelectionMode,
    }

    [Theory]
    [InlineData(Blocker.Selected)]
    [InlineData(Blocker.Held)]
    [InlineData(Blocker.Paused)]
    [InlineData(Blocker.SelectionMode)]
    public void ThePossessButtonNeverShowsWhileAUnitIsSelectedOrHeldWhilePausedOrInSelectionMode(Blocker blocker)
    {
        // Comes before anything touches the buttons, because this call builds them.
        ForceTouch();
        var unit = PlaceUnit(new Vector3(0f, 0f, 0f));
        selection.target = unit;
        selection.RefreshMobileEditorActionVisibility();
        // The baseline: a target alone shows the button, so its absence further down is owed to
        // the blocker.
        Assert.True(selection.possessButton!.ActiveSelf);

        switch (blocker)
        {
            case Blocker.Selected:
                // Written straight into both collections, which hold the same selection as a list
                // and as a set and have to agree.
                selection.selectedUnits.Add(unit);
                selection.selectedUnitSet.Add(unit);
                break;
            case Blocker.Held:
                // Only the flag is raised and no unit is picked up, so the rule has to react to
                // the flag itself.
                selection.grabbing = true;
                break;
            case Blocker.Paused:
                // Applied instantly, because no frame runs between here and the refresh in which a
                // gradual change could take effect.
                TimeSettings.SetTimeScaleInstant(0f);
                break;
            case Blocker.SelectionMode:
                Click(selection.swapButton);
                Assert.True(selection.IsMobileSelectionMode);
                // The target is set again after the mode switch, so the button cannot be hidden
                // merely for want of a target.
                selection.target = unit;
                break;
        }
        selection.RefreshMobileEditorActionVisibility();
        Assert.False(selection.possessButton.ActiveSelf);
        Assert.False(selection.CanRequestMobilePossession(unit));
        // The narrower refresh is called on its own as well, since it must not bring back a button
        // that the full refresh has hidden.
        selection.RefreshPossessButtonVisibility();
        Assert.False(selection.possessButton.ActiveSelf);
    }

    [Fact]
    public void WhenTheHudHidesThePlacementButtonsHideAndDeleteStaysHiddenWhileHolding()
    {
        ForceTouch();
        selection.RefreshMobileEditorModeUi();
        // The button's name is passed as the message, so a failure tells which of the four was
        // wrong.
        Assert.All(PlacementButtons(), b => Assert.True(b!.ActiveSelf, b.Name));
        Assert.True(selection.mobileBarrageButton!.ActiveSelf);
        Assert.False(selection.deleteButton!.ActiveSelf);

        // The HUD hides everything: the buttons follow within the frame.
        var hud = new SceneObject("HudVisibility").AddComponent<VisibilityToggle>();
        hud.SetState(3);
        rig.Frames(1);
        Assert.All(PlacementButtons(), b => Assert.False(b!.ActiveSelf, b.Name));
        Assert.True(selection.mobileBarrageButton.ActiveSelf); // left as it was

        // Moving would normally bring up the delete button; with the HUD hidden, hiding wins.
        selection.grabbing = true;
        selection.SetEditorButtonsMoving(true);
        Assert.False(selection.deleteButton.ActiveSelf);
        Assert.False(selection.placeButton!.ActiveSelf);

        // The unit still counts as held when the HUD returns, so the refresh shows delete and
        // keeps place hidden.
        hud.SetState(0);
        selection.RefreshMobileEditorModeUi();
        Assert.True(selection.deleteButton.ActiveSelf);
        Assert.False(selection.placeButton.ActiveSelf);
    }

    [Fact]
    public void TheSpawnMenuButtonShowsExactlyWhileTheMenuIsClosedAndSelectionModeClosesIt()
    {
        // The watch is requested because the menu is closed further down by a bare SetActive, with
        // neither a refresh call nor a frame before the assertion.
        ForceTouch(withMenuWatch: true);
        var menu = selection.mobileSpawnMenuRoot!;
        Assert.True(selection.mobileSpawnMenuButton!.ActiveSelf);

        Click(selection.mobileSpawnMenuButton);
        Assert.True(menu.ActiveSelf);
        Assert.False(selection.mobileSpawnMenuButton.ActiveSelf);

        // Closed by a control of its own: the button is back.
        menu.SetActive(false);
        Assert.True(selection.mobileSpawnMenuButton.ActiveSelf);

        Click(selection.mobileSpawnMenuButton);
        // Clicked while the menu is open. The menu closes, yet its button stays hidden: outside
        // spawn mode a closed menu is not enough to show it.
        Click(selection.swapButton);
        Assert.False(menu.ActiveSelf);
        Assert.False(selection.mobileSpawnMenuButton.ActiveSelf);
    }

    [Fact]
    public void SwitchingToSelectionModeWhileTheArtilleryToolTargetsCancelsItAndHidesItsButton()
    {
        ForceTouch();
        // Editing ends and two frames pass before the active controller is dereferenced on the
        // next line.
        GameState.DisableEditingMode();
        rig.Frames(2);
        ArtilleryBarrageController.ActiveController!.ApplyMode(TargetingMode.Precision);
        Assert.True(ArtilleryBarrageController.IsTargeting);
        selection.RefreshMobileEditorModeUi();
        Assert.True(selection.mobileBarrageButton!.ActiveSelf);

        Click(selection.swapButton);
        Assert.True(selection.IsMobileSelectionMode);
        Assert.False(ArtilleryBarrageController.IsTargeting);
        Assert.False(selection.mobileBarrageButton.ActiveSelf);
        Assert.False(selection.mobileSpawnModeButton!.ActiveSelf);
        // The placement component carries its own copy of the mode, which must follow the switch
        // in both directions.
        Assert.True(rig.Placement.mobileSelectionModeActive);

        Click(selection.swapButton);
        Assert.False(selection.IsMobileSelectionMode);
        Assert.True(selection.mobileBarrageButton.ActiveSelf);
        Assert.False(rig.Placement.mobileSelectionModeActive);
    }

    [Fact]
    public void APrimaryActionWhileATouchMarqueeRunsOnlyFinishesIt()
    {
        ForceTouch();
        // Six units to the side of the origin, so that the first action, aimed at the origin,
        // meets ground and not this unit.
        var unit = PlaceUnit(new Vector3(6f, 0f, 0f));
        selection.ToggleMobileEditorMode();
        rig.Frames(1);

        // Over the ground at the origin: the first action starts a box there.
        Assert.True(selection.grabButton!.ActiveSelf);
        Click(selection.grabButton);
        Assert.True(selection.HasMobileSelectionGesture);
        // Kept to show that the second action does not start a new box: that would move the
        // anchor.
        var anchor = selection.selectionAnchor;

        // The crosshair now rests on a unit: the next action finishes the box, it grabs nothing.
        Aim(unit.GetEditorPosition() + new Vector3(0f, 1f, 0f));
        // Lets the editor take in the new aim before the action is handled.
        rig.Frames(1);
        selection.HandleMobileSelectionPrimaryAction();
        // The action only leaves a request; the gesture is still open at this point and ends in
        // the next frame.
        Assert.True(selection.mobileMarqueeFinishRequested);
        Assert.False(selection.isGrabbing());
        Assert.False(unit.editorGrabActive);
        Assert.Equal(anchor, selection.selectionAnchor);

        rig.Frames(1);
        Assert.False(selection.HasMobileSelectionGesture);
        Assert.False(selection.isGrabbing());
    }

    [Fact]
    public void OnADesktopDeleteShowsWhileMovingAndThePlaceAndTouchButtonsStayHidden()
    {
        // No flags are set here, because the rig's constructor already starts with the desktop
        // profile.
        EditorButtons.Build(selection, rig.Placement, rig.Parts.Style, null);
        // A click on a place button would land over the interface, where placing is refused.
        Assert.False(selection.placeButton!.ActiveSelf);
        Assert.False(selection.deleteButton!.ActiveSelf);
        Assert.All(TouchOnlyButtons(), b => Assert.False(b!.ActiveSelf, b.Name));

        // Switched on by hand, so that finding it off below proves the call hides it and does not
        // just leave it alone.
        selection.possessButton!.SetActive(true);
        selection.SetEditorButtonsMoving(true);
        Assert.False(selection.placeButton.ActiveSelf);
        Assert.True(selection.deleteButton.ActiveSelf);
        Assert.False(selection.possessButton.ActiveSelf);

        selection.SetEditorButtonsMoving(false);
        Assert.False(selection.placeButton.ActiveSelf);
        Assert.False(selection.deleteButton.ActiveSelf);
        Assert.All(TouchOnlyButtons(), b => Assert.False(b!.ActiveSelf, b.Name));
    }

    // The mobile profile: touch flags, the crosshair shown, the editor buttons built with a plain spawn menu root
    // (closed; with the watch the editor puts on a catalogue panel when asked).
    private void ForceTouch(bool withMenuWatch = false)
    {
        // Both flags are written, since the rig has started as a desktop and the two are stored
        // separately.
        GameSettings.isMobile = true;
        GameSettings.isDesktop = false;
        CrosshairUpdater.actuallyShowCrossHair = true;
        var menu = new SceneObject("SpawnMenu");
        // Closed before the selection learns of it, so the first refresh already sees a closed
        // menu.
        menu.SetActive(false);
        EditorButtons.Build(selection, rig.Placement, rig.Parts.Style, null);
        // Assigned after Build but ahead of the refresh, which works out the menu button's
        // visibility.
        selection.mobileSpawnMenuRoot = menu;
        if (withMenuWatch)
        {
            menu.AddComponent<MobileSpawnMenuWatch>().selection = selection;
        }
        selection.RefreshMobileEditorModeUi();
        // Aimed before the frame runs, so that frame already sees the origin under the crosshair.
        Aim(Vector3.Zero);
        rig.Frames(1);
    }

    /// <summary>
    /// Spawns through the placement code's own entry point, with a navigation queue created
    /// beforehand, and lets two frames pass before reading the component. A refused spawn returns
    /// null and ends the test in an exception. A second call in the same test would add a second
    /// queue object.
    /// </summary>
    private GrabAI PlaceUnit(Vector3 position)
    {
        new SceneObject("NavQueue").AddComponent<NavigationQueue>();
        var unit = PlaceItem.SpawnPlacedItem(UnitTemplates.AiUnit.Prototype.Transform, Loadout, true, position, Quaternion.Identity, Vector3.One);
        rig.Frames(2);
        return unit!.SceneObject.GetComponent<GrabAI>()!;
    }

    /// <summary>
    /// Puts the eye 10 up and 10 back from the point and looks at it, which gives a view 45°
    /// downwards. For (6, 0, 0) the eye stands at (6, 10, -10).
    /// </summary>
    private void Aim(Vector3 point)
    {
        var camera = rig.Placement.flyingCamera!;
        var eye = point + new Vector3(0f, 10f, -10f);
        camera.SetPositionAndRotation(eye, Sorvik.Saves.MapSceneBuilder.LookRotation(point - eye));
    }

    private SceneObject?[] PlacementButtons() =>
        [selection.placeButton, selection.mobileSpawnModeButton, selection.mobileSpawnMenuButton, selection.swapButton];

    /// <summary>
    /// Overlaps PlacementButtons in three entries. The place button is left out because the desktop
    /// test asserts it separately.
    /// </summary>
    private SceneObject?[] TouchOnlyButtons() =>
        [selection.possessButton, selection.grabButton, selection.releaseButton, selection.swapButton,
         selection.mobileSpawnMenuButton, selection.mobileSpawnModeButton, selection.mobileBarrageButton];

    /// <summary>
    /// A missing button, or an object without a Button component, fails here with a null reference.
    /// </summary>
    private static void Click(SceneObject? button) => button!.GetComponent<Button>()!.Click();
}
