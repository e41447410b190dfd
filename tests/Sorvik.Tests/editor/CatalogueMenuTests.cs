using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.Tests.Editor;

public sealed class CatalogueMenuTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-catalogue-");
    private readonly EditorRigParts rig;
    private readonly CatalogueMenu menu;
    private readonly AiSpawnController picker;
    private float clock;

    public CatalogueMenuTests()
    {
        Log(false);
        GameSettings.Initialize(false);
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Sorvik.Engine.Rendering.Camera>();
        camera.AddComponent<EditorCamera>();
        rig = EditorRig.Build();
        menu = rig.Menu!;
        picker = menu.picker!;
        Frames(2);
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void RigWiresPlacementInputSelectionAndCamera()
    {
        var pi = rig.Placement;
        Assert.Same(rig.Input, pi.placementGestureController);
        Assert.Same(pi, rig.Input.pi);
        Assert.Same(rig.Selection, rig.Input.gi);
        Assert.Same(rig.Style, rig.Input.spawn_style);
        Assert.Equal("EditorCamera", pi.flyingCamera!.Name);
        Assert.NotNull(pi.aiPlacementMarker);
        Assert.NotNull(pi.objPlacementMarker);
        Assert.NotNull(pi.playerPlacementMarker);
        Assert.NotNull(pi.pps);
        Assert.Equal(new[] { menu.panel }, pi.spawnMenus);
        Assert.Equal(EditorRig.FormationSpacing, rig.Input.spawnRadius);
    }

    [Fact]
    public void OpeningChoosesTheFirstUnitAndEachCycleRewritesItsLoadout()
    {
        var pi = rig.Placement;
        Assert.True(pi.isAi);
        Assert.Same(ObjectList.AI!.Transform, pi.itemToSpawn);
        Assert.Equal("{\"collection_num\":0,\"skin_id\":0,\"wep_id\":0,\"team_id\":0,\"wb\":1}", pi.itemToSpawnJSON);
        Assert.Equal("Roam (1/3)", picker.WalkText!.Text);

        picker.CycleWeapon();
        picker.CycleTeam();
        picker.CycleWalk();
        Assert.Equal($"{{\"collection_num\":0,\"skin_id\":0,\"wep_id\":{picker.weaponIds[1]},\"team_id\":1,\"wb\":2}}", pi.itemToSpawnJSON);
        Assert.Equal("Team 1", picker.TeamText!.Text);
        Assert.Equal("Guard (2/3)", picker.WalkText.Text);

        // A new collection starts again at its first picker skin, first weapon and the skin's own team.
        picker.CycleAiCollection();
        var collection = picker.aiVisualizer!.sc![1]!;
        Assert.Equal($"{{\"collection_num\":1,\"skin_id\":{collection.SkinIdAtPickerIndex(0)},\"wep_id\":0,\"team_id\":0,\"wb\":1}}", pi.itemToSpawnJSON);
        Assert.EndsWith("(2/" + picker.aiVisualizer.sc.Length + ")", picker.CollectionNameText!.Text);
    }

    [Fact]
    public void TeamChoicesWrapAroundBothWays()
    {
        picker.CycleTeamPrev();
        Assert.Equal(6, picker.AiTeam);
        picker.CycleTeam();
        Assert.Equal(0, picker.AiTeam);
    }

    [Fact]
    public void PropsAreObjectsAndTheUnitsTabChoosesTheUnitAgain()
    {
        var pi = rig.Placement;
        var first = menu.propButtons[0];
        menu.ShowProps();
        first.Button.Click();
        Assert.False(pi.isAi);
        Assert.Same(ObjectList.instance!.items![first.Index]!.Transform, pi.itemToSpawn);
        Assert.Equal("{}", pi.itemToSpawnJSON);

        menu.ShowUnits();
        Frames(1);
        Assert.True(pi.isAi);
        Assert.Same(ObjectList.AI!.Transform, pi.itemToSpawn);

        menu.ShowProps();
        Assert.Same(ObjectList.instance.items[first.Index]!.Transform, pi.itemToSpawn);
    }

    [Fact]
    public void PropVariantsUnderOneNameAreToldApartByTheirPlace()
    {
        var shared = menu.propButtons.GroupBy(b => b.DisplayKey).First(g => g.Count() > 1).ToList();
        string name = Localizer.Localize(shared[0].DisplayKey);
        for (int i = 0; i < shared.Count; i++)
        {
            Assert.Equal($"{name} ({i + 1}/{shared.Count})", shared[i].Button.Label!.Text);
        }
        var single = menu.propButtons.GroupBy(b => b.DisplayKey).First(g => g.Count() == 1).Single();
        Assert.Equal(Localizer.Localize(single.DisplayKey), single.Button.Label!.Text);
    }

    [Fact]
    public void WeaponsPageListsTheWeaponItemsAndChoosesThemAsObjects()
    {
        var pi = rig.Placement;
        var weapons = ObjectList.Entries.Where(e => e.IsWeapon).ToList();
        Assert.NotEmpty(weapons);
        Assert.Equal(weapons.Select(e => (e.Index, e.DisplayKey)), menu.weaponButtons.Select(b => (b.Index, b.DisplayKey)));
        Assert.DoesNotContain(menu.propButtons, b => ObjectList.Entries[b.Index].IsWeapon);
        Assert.Equal(ObjectList.Entries.Count(e => !e.IsUnit && !e.IsWeapon), menu.propButtons.Count);
        Assert.Equal(Localizer.Localize(weapons[0].DisplayKey), menu.weaponButtons[0].Button.Label!.Text);
        Assert.NotEqual(weapons[0].DisplayKey, menu.weaponButtons[0].Button.Label!.Text);

        menu.ShowWeapons();
        Assert.True(menu.ShowingWeapons);
        Assert.False(menu.ShowingProps);
        Assert.False(menu.unitPage!.ActiveSelf);
        Assert.Equal(UITheme.PrimaryColors, menu.weaponsTab!.Colors);
        Assert.Equal(UITheme.ControlColors, menu.unitsTab!.Colors);
        var second = menu.weaponButtons[1];
        second.Button.Click();
        Assert.False(pi.isAi);
        Assert.Same(ObjectList.instance!.items![second.Index]!.Transform, pi.itemToSpawn);
        Assert.Equal("{}", pi.itemToSpawnJSON);
        Assert.Equal(UITheme.PrimaryColors, second.Button.Colors);
        Assert.Equal(UITheme.ControlColors, menu.weaponButtons[0].Button.Colors);

        // Each page brings back its own last choice.
        menu.ShowProps();
        menu.propButtons[0].Button.Click();
        menu.ShowWeapons();
        Assert.Same(ObjectList.instance.items[second.Index]!.Transform, pi.itemToSpawn);
        menu.ShowUnits();
        Frames(1);
        Assert.True(pi.isAi);
        Assert.False(menu.weaponPage!.ActiveSelf);
        menu.ShowProps();
        Assert.Same(ObjectList.instance.items[menu.propButtons[0].Index]!.Transform, pi.itemToSpawn);
    }

    // The windowed placement check clicks the tabs at fixed points (pixels from the top-left corner).
    [Theory]
    [InlineData(84f, 108f, "UnitsTab")]
    [InlineData(206f, 108f, "WeaponsTab")]
    [InlineData(297f, 108f, "PropsTab")]
    public void TabsSitWhereTheScriptedClicksExpectThem(float x, float y, string tab)
    {
        var point = new Vector2(x, UIScreen.Height - y);
        var hit = new[] { menu.unitsTab!, menu.weaponsTab!, menu.propsTab! }.Where(b => b.UIRect.ContainsScreenPoint(point)).Select(b => b.Name);
        Assert.Equal(new[] { tab }, hit);
    }

    [Fact]
    public void StyleButtonsSetTheSpawnStyleAndHidingThePanelKeepsTheChoice()
    {
        menu.styleButtons[SpawnStyle.Grid]!.Click();
        Assert.Equal(SpawnStyle.Grid, rig.Style.spawn_style);
        rig.Style.CycleStyle();
        Assert.Equal(SpawnStyle.Single, rig.Style.spawn_style);

        var chosen = rig.Placement.itemToSpawn;
        menu.TogglePanel();
        Frames(1);
        Assert.False(menu.panel!.ActiveSelf);
        Assert.Same(chosen, rig.Placement.itemToSpawn);
        picker.CloseSelection();
        Assert.False(menu.panel.ActiveSelf);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }

    private static void Log(bool on)
    {
        Sorvik.Engine.Diagnostics.Log.ConsoleEnabled = on;
        Sorvik.Engine.Diagnostics.Log.FileEnabled = on;
    }
}
