using Sorvik.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.App;

public sealed class MainMenuFrameTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly TempDataFolder data;
    private float clock;

    public MainMenuFrameTests()
    {
        data = new TempDataFolder("sorvik-menu-");
        GameSettings.Initialize(false);
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
    }

    public void Dispose()
    {
        data.Dispose();
    }

    [Fact]
    public void WithoutASheetAddressTheMenuHasNoMessageOfTheDayAndSettingsIsAPopup()
    {
        GoogleSheetLoader.finished_fetch = true;
        GoogleSheetLoader.error_msg = GoogleSheetLoader.NoAddressMessage;
        var menu = MainMenuFrame.Build();
        Frames(2);

        Assert.Null(menu.motd);
        Assert.Equal(MainMenuFrame.MapListName, menu.mapList!.SceneObject.Name);
        Assert.Empty(menu.mapListContent!.Transform.Children);
        Assert.True(menu.mapListPlaceholder!.IsActiveAndEnabled);
        Assert.False(UIBlocker.isActive);

        menu.settings!.Open();
        Frames(1);
        Assert.True(EasyInput.BlockInput);
        Assert.Equal("show fps: off", FindLabel(menu.settings.panel!, "ShowFPS"));
        EventSystem.Current!.Cancel();
        Frames(1);
        Assert.False(EasyInput.BlockInput);
    }

    [Fact]
    public void AFailedConfiguredFetchShowsTheMessageOfTheDayAsAPopup()
    {
        GoogleSheetLoader.finished_fetch = true;
        GoogleSheetLoader.error_msg = GoogleSheetLoader.TimedOutMessage;
        var menu = MainMenuFrame.Build();
        Frames(2);

        Assert.NotNull(menu.motd);
        Assert.True(menu.motd!.motdVisibility!.ActiveSelf);
        Assert.True(EasyInput.BlockInput);
        Assert.Same(menu.motd.closeButton!.SceneObject, EventSystem.Current!.SelectedObject);

        menu.motd.closeButton.Click();
        Frames(1);
        Assert.False(EasyInput.BlockInput);
    }

    private static string FindLabel(SceneObject root, string buttonName)
    {
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            if (label.Transform.Parent?.SceneObject.Name == buttonName)
            {
                return label.Text;
            }
        }
        return "(none)";
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }
}
