/*
 * Exercises the soldier picker, first alone and then inside its real panel. The first class wires
 * a picker by hand to two small collections, a loadout selector and a preview rig; a choice must
 * show up in the picker's indices, the loadout's ids and the preview model together. Showing the
 * picker's object starts a selection and hiding it releases the preview, so the tests steer it
 * with SetActive. The second class builds the editor rig, panel and Play button, and reaches the
 * picker through the Play options.
 */
using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class PlayerSpawnControllerTests
{
    private readonly Transform rifle, pistol;
    private readonly PreviewRig rig;
    private readonly SkinSelector loadout;
    private readonly PlaceItem placement;
    private readonly Canvas canvas;

    public PlayerSpawnControllerTests()
    {
        EngineRuntime.Reset();
        GameSettings.Initialize(false);
        rifle = PreviewRig.Weapon("$$rifle", typeof(RaycastWeapon));
        pistol = PreviewRig.Weapon("$$pistol", typeof(RaycastWeapon));
        var first = Soldier("$$first", AiEnums.Team.Ally);
        var second = Soldier("$$second", AiEnums.Team.Axis);
        var army = Collection("army", first, second);
        army.Name = "$$army";
        // The picker shows the second skin first.
        army.pickerOrder = [1, 0];
        // Order [1, 0] puts index 1 at position 0, so the picker opens with PlayerSkin 1 while its
        // label counts "second (1/2)". PlayerSkin is thus an index into the collection, not a
        // place in the list.
        army.RebuildPickerOrder();
        var navy = Collection("navy", Soldier("$$sailor", AiEnums.Team.Axis));
        navy.Name = "$$navy";
        rig = new PreviewRig(army, navy);
        loadout = new SceneObject("PlayerLoadout").AddComponent<SkinSelector>();
        loadout.Enabled = false;
        loadout.UIModel = false;
        // Loadout and preview share the same collections and skin roots, so an id means the same
        // skin in both.
        loadout.sc = rig.Selector.sc;
        loadout.skinRoots = rig.Selector.skinRoots;
        placement = new SceneObject("Placement").AddComponent<PlaceItem>();
        canvas = UIBuilder.Canvas("Pickers");
    }

    private Skin Soldier(string name, AiEnums.Team team)
    {
        var s = Skin(Entry(rifle), Entry(pistol));
        s.Name = name;
        s.Team = team;
        return s;
    }

    /// <summary>A soldier picker on its own object, built inactive and then shown (<paramref name="show"/>).</summary>
    private PlayerSpawnController SoldierPicker(bool withLoadout = true, bool show = true)
    {
        var o = new SceneObject("SoldierPicker");
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Opening the picker already reads its references and selects a soldier, so the object
        // stays off until every field below is set.
        o.SetActive(false);
        var picker = o.AddComponent<PlayerSpawnController>();
        picker.playerSkinSelector = withLoadout ? loadout : null;
        picker.playerVisualizer = rig.Selector;
        picker.pi = placement;
        picker.previewBackdrop = TeamPreviewBackdropTint.Build(o.Transform, new Vector2(200f, 120f));
        picker.CollectionNameText = UIBuilder.Label(o.Transform, "");
        picker.NameText = UIBuilder.Label(o.Transform, "");
        picker.WeaponText = UIBuilder.Label(o.Transform, "");
        picker.TeamText = UIBuilder.Label(o.Transform, "");
        o.SetActive(show);
        return picker;
    }

    [Fact]
    public void OpeningAlwaysStartsAtTheFirstCollectionsFirstSkinWithFistsAndTheSkinsOwnTeam()
    {
        var picker = SoldierPicker();
        // Moves collection, weapon and team off their starting values, so the check after
        // reopening cannot pass just because nothing had changed.
        picker.CyclePlayerCollection();
        picker.CycleWeapon();
        picker.CycleTeam();
        picker.SceneObject.SetActive(false);
        // Clears the placement's player mode while the picker is closed; isPlayer being true later
        // can then only come from reopening.
        placement.unsetPlayerSpawn();

        picker.SceneObject.SetActive(true);

        Assert.Equal((0, 1, 0, 0), (picker.PlayerCollection, picker.PlayerSkin, picker.PlayerWeapon, picker.PlayerTeam));
        Assert.Equal("army (1/2)", picker.CollectionNameText!.Text);
        Assert.Equal("second (1/2)", picker.NameText!.Text);
        Assert.Equal("fists (1/4)", picker.WeaponText!.Text);
        Assert.Equal((0, 1, 0, 0), (loadout.collectionNum, loadout.skinID, loadout.wepID, loadout.teamID));
        Assert.True(placement.isPlayer);
        // The preview shows that soldier, empty-handed, before the backdrop of its own team.
        Assert.True(rig.Host.ActiveSelf);
        Assert.Equal((0, 1), (rig.Selector.prevCollectionNum, rig.Selector.prevSkinID));
        Assert.Equal("none", rig.HeldName);
        // Team index 0 stands for the skin's own team, here Axis for "$$second", so the backdrop
        // shows Axis although teamID is 0.
        Assert.Equal(AiEnums.Team.Axis, picker.previewBackdrop!.selectedTeam);
    }

    [Fact]
    public void TeamsWrapBothWaysAndANewSkinResetsWeaponAndTeamButATeamKeepsTheRest()
    {
        var picker = SoldierPicker();
        // The team index runs from 0 to 6: one step back from 0 gives 6, and one step forward from
        // 6 gives 0.
        picker.CycleTeamPrev();
        Assert.Equal(6, picker.PlayerTeam);
        Assert.Equal(6, loadout.teamID);
        Assert.Equal(AiEnums.Team.Team6, picker.previewBackdrop!.selectedTeam);
        picker.CycleTeam();
        Assert.Equal(0, picker.PlayerTeam);

        // Weapon goes 0 to 1 and team 0 to 1 to 2, while the skin stays at 1: changing the team
        // must not drop the rifle.
        picker.CycleWeapon();
        picker.CycleTeam();
        picker.CycleTeam();
        Assert.Equal((1, 1, 2), (picker.PlayerSkin, picker.PlayerWeapon, picker.PlayerTeam));
        Assert.Equal("$$rifle", rig.HeldName);
        Assert.Equal(AiEnums.Team.Team2, picker.previewBackdrop.selectedTeam);
        // The loadout receives the weapon's id looked up in weaponIds, not the list position 1
        // itself.
        Assert.Equal(picker.weaponIds[1], loadout.wepID);

        // In picker order [1, 0] the skin after index 1 is index 0; weapon and team return to 0
        // with it.
        picker.CyclePlayerSkin();
        Assert.Equal((0, 0, 0), (picker.PlayerSkin, picker.PlayerWeapon, picker.PlayerTeam));
        Assert.Equal((0, 0), (loadout.wepID, loadout.teamID));
        Assert.Equal("none", rig.HeldName);
    }

    [Fact]
    public void WithoutThePlayerSelectorItSaysSoAndOffersNoWeapon()
    {
        var messages = new List<string>();
        // Subscribed before the picker is built, because the message may already be logged while
        // it is being shown.
        Sorvik.Engine.Diagnostics.Log.MessageLogged += (_, text) => messages.Add(text);
        var picker = SoldierPicker(withLoadout: false);

        picker.CycleWeapon();

        Assert.Contains("The shared spawn picker has no player SkinSelector.", messages);
        // With an empty weapon list, cycling must leave index and id at 0 and the label blank
        // rather than wrap over a count of zero.
        Assert.Empty(picker.weapon_names);
        Assert.Equal(0, picker.SelectedWeaponId);
        Assert.Equal(0, picker.PlayerWeapon);
        Assert.Equal("", picker.WeaponText!.Text);
    }

    [Fact]
    public void ClosingTheSoldierPickerGivesThePreviewBackToTheUnitPickerWithItsOwnChoice()
    {
        var unitObject = new SceneObject("UnitPicker");
        unitObject.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        unitObject.SetActive(false);
        var units = unitObject.AddComponent<AiSpawnController>();
        var npcLoadout = new SceneObject("NpcLoadout").AddComponent<SkinSelector>();
        npcLoadout.Enabled = false;
        npcLoadout.UIModel = false;
        npcLoadout.sc = rig.Selector.sc;
        units.aiSkinSelector = npcLoadout;
        units.aiVisualizer = rig.Selector;
        // The unit page's backdrop lies below the picker without being handed to it.
        var unitBackdrop = TeamPreviewBackdropTint.Build(unitObject.Transform, new Vector2(200f, 120f));
        unitObject.SetActive(true);
        // Leaves the unit picker at collection 1, its only skin 0, weapon 2 (the pistol, after the
        // rifle) and team 1, a choice that differs from the soldier picker's start in each value.
        units.CycleAiCollection();
        units.CycleWeapon();
        units.CycleWeapon();
        units.CycleTeam();
        Assert.Equal("$$pistol", rig.HeldName);
        Assert.Equal(AiEnums.Team.Team1, unitBackdrop.selectedTeam);
        Assert.Same(unitBackdrop, units.previewBackdrop);

        // The soldier picker takes over the shared preview while the unit picker stays open; that
        // is why there is somebody to give it back to.
        var soldier = SoldierPicker();
        Assert.Equal((0, 1), (rig.Selector.prevCollectionNum, rig.Selector.prevSkinID));
        Assert.Equal("none", rig.HeldName);

        soldier.SceneObject.SetActive(false);
        rig.Frames(1);

        Assert.True(rig.Host.ActiveSelf);
        Assert.Same(units, rig.Selector.previewOwner);
        // The unit picker's own collection, skin, team and weapon must return, not the defaults it
        // would have on opening.
        Assert.Equal((1, 0), (rig.Selector.prevCollectionNum, rig.Selector.prevSkinID));
        Assert.Equal(1, rig.Selector.teamID);
        Assert.Equal("$$pistol", rig.HeldName);

        // With neither picker open, nobody owns the preview, and its host goes dark.
        unitObject.SetActive(false);
        Assert.False(rig.Host.ActiveSelf);
    }
}

public sealed class PlayerSpawnPanelTests : IDisposable
{
    /// <summary>
    /// Being a field initialiser, this runs before the test body, so the folder is in place by the
    /// time the settings are initialised.
    /// </summary>
    private readonly Sorvik.Engine.Tests.TestSupport.TempDataFolder data = new("sorvik-soldier-panel-");
    private float clock;

    public void Dispose() => data.Dispose();

    [Fact]
    public void ThePlayOptionsOfferTheSoldierAndOpenItsPanelOnTheFirstSoldierReadyToPlace()
    {
        GameSettings.Initialize(false);
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Sorvik.Engine.Rendering.Camera>();
        camera.AddComponent<Sorvik.Player.EditorCamera>();
        var rig = EditorRig.Build();
        var panel = PlayerSpawnPanel.Build()!;
        // The Play button is handed the panel it will open, so the panel has to be built first.
        var play = PlayButton.Build(panel);
        Frames(2);

        Assert.True(play.playOptions_PlayButton!.Interactable);
        Assert.False(panel.ActiveSelf);
        play.PlayAsSoldier();
        Frames(1);

        var picker = panel.GetComponentInChildren<PlayerSpawnController>()!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Same(rig.Placement, picker.pi);
        Assert.True(rig.Placement.isPlayer);
        Assert.Equal(0, picker.PlayerCollection);
        // Only the ending is compared, since the name depends on the built-in collections; with
        // three of them it would be "(1/3)".
        Assert.EndsWith("(1/" + picker.playerVisualizer!.sc!.Length + ")", picker.CollectionNameText!.Text);
        Assert.Same(SpawnPreviewHost.Ensure().selector, picker.playerVisualizer);
        Assert.NotNull(picker.previewBackdrop);

        // Single throws unless exactly one button is named "Close". Clicking it must both hide the
        // panel and end the placement's player mode.
        panel.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Close").Click();
        Assert.False(panel.ActiveSelf);
        Assert.False(rig.Placement.isPlayer);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The compound assignment passes the clock after its increase, so the first frame
            // already gets 1/60 s as its time.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }
}
