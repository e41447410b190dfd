using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Tests.App;

namespace Sorvik.Tests.Editor;

/// <summary>The spawn-style button: its icons, and where its helper stands it on touch screens (1280 × 720, y up).</summary>
public sealed class SpawnStyleTests : IDisposable
{
    private static readonly Vector2 Authored = new(224f, -16f);

    private readonly SettingsTestDevice device = new();
    private readonly Transform canvas;
    private readonly UIRect holder;
    private readonly SpawnStyleVisibilityHelper helper;

    public SpawnStyleTests()
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        UIScreen.SetSize(1280, 720);
        canvas = UIBuilder.Canvas("Touch").Transform;
        // The grab button spans x 1030 to 1130 and y 40 to 140; the place button starts 20 to its right.
        var grab = Corner("Grab", new Vector2(100f, 100f), new Vector2(-150f, 40f));
        var place = Corner("Place", new Vector2(100f, 100f), new Vector2(-30f, 40f));
        holder = UIBuilder.Rect(canvas, "SpawnStyle");
        holder.Place(new Vector2(0f, 1f), new Vector2(44f, 44f), Authored, new Vector2(0f, 1f));
        var button = UIBuilder.Button(holder.Transform, "", null, size: new Vector2(44f, 44f), name: "SpawnStyleButton");
        button.UIRect.Stretch();
        helper = holder.SceneObject.AddComponent<SpawnStyleVisibilityHelper>();
        helper.SpawnStyleButton = button.SceneObject;
        helper.MobileGrabButton = grab;
        helper.MobilePlaceButton = place;
    }

    public void Dispose() => device.Dispose();

    [Theory]
    [InlineData(false, false, 90f)]
    [InlineData(true, false, 164f)]
    [InlineData(false, true, 66f)]
    [InlineData(true, true, 90f)]
    public void OnATouchScreenTheButtonStandsLeftOfGrabClearOfTheSliderAndThePanel(bool slider, bool panel, float centreY)
    {
        // Both obstacles span the button's column: the slider's top is at 130 and the panel's bottom at 100.
        if (slider)
        {
            helper.MobileTimeScaleSlider = Corner("Slider", new Vector2(200f, 70f), new Vector2(-180f, 60f));
        }
        if (panel)
        {
            helper.MobileSpawnPanel = Corner("Panel", new Vector2(200f, 300f), new Vector2(-180f, 100f));
        }
        GameSettings.isMobile = true;

        helper.UpdatePlatformLayout();

        // Left of grab by the grab-to-place gap (20): centre x 1030 - 20 - 22. Level with grab is y 90; the
        // slider lifts it to 130 + 12 + 22, the panel lowers it to 100 - 12 - 22, and both together leave no room.
        Assert.True(helper.mobileLayoutApplied);
        Assert.Equal(new Vector2(988f, centreY), holder.ScreenRect.Center);
    }

    [Fact]
    public void BackOnADesktopProfileTheButtonReturnsToItsAuthoredPlace()
    {
        GameSettings.isMobile = true;
        helper.UpdatePlatformLayout();
        Assert.NotEqual(Authored, holder.AnchoredPosition);

        GameSettings.isMobile = false;
        helper.UpdatePlatformLayout();

        Assert.Equal(Authored, holder.AnchoredPosition);
        Assert.False(helper.mobileLayoutApplied);
    }

    [Fact]
    public void AMoveOfUnderHalfAPixelIsNoMove()
    {
        helper.CacheLayout();
        var centre = holder.ScreenRect.Center;

        Assert.True(helper.MoveVisualCenterToScreenPoint(centre, centre + new Vector2(0.4f, 0.25f)));
        Assert.Equal(Authored, holder.AnchoredPosition);
        Assert.True(helper.MoveVisualCenterToScreenPoint(centre, centre + new Vector2(0.6f, 0f)));
        Assert.Equal(Authored + new Vector2(0.6f, 0f), holder.AnchoredPosition);
    }

    [Fact]
    public void AHiddenButtonIsShownAgainTheNextFrame()
    {
        helper.SpawnStyleButton!.SetActive(false);

        FrameLoop.RunFrame(1f / 60f, 1f / 60f);

        Assert.True(helper.SpawnStyleButton.ActiveSelf);
    }

    // A rectangle placed from the screen's lower-right corner by its lower-right corner.
    private UIRect Corner(string name, Vector2 size, Vector2 offset)
    {
        var rect = UIBuilder.Rect(canvas, name);
        rect.Place(new Vector2(1f, 0f), size, offset, new Vector2(1f, 0f));
        return rect;
    }
}

/// <summary>The catalogue menu's spawn-style button in a rig built as a map scene builds it.</summary>
public sealed class SpawnStyleButtonTests : IDisposable
{
    private readonly Sorvik.Engine.Tests.TestSupport.TempDataFolder data = new("sorvik-stylebutton-");
    private readonly EditorRigParts rig;

    public SpawnStyleButtonTests()
    {
        GameSettings.Initialize(false);
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Sorvik.Engine.Rendering.Camera>();
        camera.AddComponent<Sorvik.Player.EditorCamera>();
        rig = EditorRig.Build();
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheStyleButtonShowsTheCurrentStylesIconCyclesThroughThreeOnPressAndStaysWhenThePanelHides()
    {
        var icons = rig.Style.style_images;
        var button = icons[0]!.Transform.Parent!.SceneObject.GetComponent<Button>()!;
        Assert.Equal("Single", Shown(icons));

        // Three icons: presses cycle 0, 1, 2, 0; the panel's own style buttons move the icon too.
        var seen = new List<string>();
        for (int press = 0; press < 3; press++)
        {
            button.Click();
            seen.Add(rig.Style.spawn_style + " " + Shown(icons));
        }
        Assert.Equal(["1 Line", "2 Grid", "0 Single"], seen);
        rig.Menu!.styleButtons[SpawnStyle.Grid]!.Click();
        Assert.Equal("Grid", Shown(icons));

        rig.Menu.TogglePanel();
        Assert.False(rig.Menu.panel!.ActiveInHierarchy);
        Assert.True(button.SceneObject.ActiveInHierarchy);
    }

    private static string Shown(SceneObject?[] icons) => string.Join(",", icons.Where(i => i!.ActiveSelf).Select(i => i!.Name));
}
