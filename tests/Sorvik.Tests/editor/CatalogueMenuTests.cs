using Sorvik.App;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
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
