/*
 * Checks how handheld hardware is detected, how the player's layout choice overrides it, and which
 * controls are shown as a result. The state lives in static members: HardwareDetected and
 * LayoutChosen, and the isSteamDeck flag that the rest of the game settings read. The constructor
 * and Dispose therefore reset the engine around each test. Some tests call Detect and SelectLayout
 * directly, while others go through the confirmation prompt or the input selector, built by
 * CreatePrompt and CreateSelector.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Storage;
using Sorvik.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Tests.UI;

public sealed class SteamDeckInputModeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-deck-" + Guid.NewGuid().ToString("N"));

    public SteamDeckInputModeTests()
    {
        // Points storage at a folder unique to this instance before anything else runs, so
        // settings saved on the machine can't affect a test.
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // The folder may not exist, since a test need not write anything, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux 6.1 SteamOS Holo", true)]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux 6.1 Debian GNU/Linux 12", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux 6.1 steamos", false)]
    [InlineData(RuntimePlatform.Android, "Android SteamOS", false)]
    public void Settings_initialisation_detects_the_handheld_by_a_desktop_system_name(RuntimePlatform platform, string system, bool handheld)
    {
        // Platform and system name must be set before Initialize, which runs the detection. The
        // cases show that the name is matched with its exact case and that a mobile platform is
        // refused even when the name matches.
        Application.Platform = platform;
        Application.OperatingSystem = system;

        GameSettings.Initialize(false);

        Assert.Equal(handheld, SteamDeckInputMode.HardwareDetected);
        Assert.Equal(handheld, GameSettings.isSteamDeck);
    }

    [Fact]
    public void A_later_detection_without_hardware_keeps_the_first_result()
    {
        SteamDeckInputMode.Detect(true);
        // Detection works as a latch: a negative result doesn't undo an earlier positive one.
        SteamDeckInputMode.Detect(false);

        Assert.True(SteamDeckInputMode.HardwareDetected);
        Assert.True(GameSettings.isSteamDeck);
    }

    [Fact]
    public void Choosing_the_desktop_layout_clears_the_flag_for_the_rest_of_the_run()
    {
        SteamDeckInputMode.Detect(true);

        SteamDeckInputMode.SelectLayout(false);
        // Once a layout has been chosen, detecting the hardware again must not bring the flag
        // back. The hardware result itself stays true, so the two values differ from here on.
        SteamDeckInputMode.Detect(true);

        Assert.True(SteamDeckInputMode.LayoutChosen);
        Assert.True(SteamDeckInputMode.HardwareDetected);
        Assert.False(GameSettings.isSteamDeck);

        // The choice lasts until the engine is reset, which clears both members.
        EngineRuntime.Reset();
        Assert.False(SteamDeckInputMode.HardwareDetected);
        Assert.False(SteamDeckInputMode.LayoutChosen);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Choosing_the_controller_layout_keeps_the_flag_only_on_handheld_hardware(bool detectedFirst, bool flaggedFirst, bool expected)
    {
        // Either sign of a handheld is enough, and choosing the controller layout then sets both.
        // With neither, the choice alone doesn't turn the machine into a handheld.
        SteamDeckInputMode.HardwareDetected = detectedFirst;
        GameSettings.isSteamDeck = flaggedFirst;

        SteamDeckInputMode.SelectLayout(true);

        Assert.Equal(expected, GameSettings.isSteamDeck);
        Assert.Equal(expected, SteamDeckInputMode.HardwareDetected);
    }

    [Fact]
    public void OpenLayout_off_the_handheld_confirms_at_once_and_hides_itself()
    {
        var confirm = CreatePrompt(out var block, out var prompt);

        // Nothing has been detected since the reset, so there is no question to ask: the layout
        // counts as confirmed without the prompt or the block being shown.
        confirm.OpenLayout();

        Assert.True(confirm.confirmedLayout);
        Assert.False(confirm.SceneObject.ActiveSelf);
        Assert.False(prompt.ActiveSelf);
        Assert.False(block.ActiveSelf);
        Assert.Null(AdaptiveControllerNavigation.StartupModal);
    }

    [Fact]
    public void OpenLayout_on_the_handheld_shows_the_modal_prompt_until_a_layout_is_chosen()
    {
        GameSettings.isSteamDeck = true;
        // The cursor starts locked and hidden so that the last two checks can show it was released
        // for the desktop layout.
        Cursor.Locked = true;
        Cursor.Visible = false;
        var confirm = CreatePrompt(out var block, out var prompt);

        confirm.OpenLayout();
        // A second call while the prompt is open must neither confirm the layout nor close the
        // modal.
        confirm.OpenLayout();

        Assert.False(confirm.confirmedLayout);
        // The test set isSteamDeck alone, so opening the prompt has to carry the flag over to the
        // hardware result.
        Assert.True(SteamDeckInputMode.HardwareDetected);
        Assert.Same(prompt.Transform, AdaptiveControllerNavigation.StartupModal);
        Assert.True(prompt.ActiveSelf);
        Assert.True(block.ActiveSelf);

        confirm.ConfirmLayout(false);

        Assert.True(confirm.confirmedLayout);
        Assert.False(confirm.SceneObject.ActiveSelf);
        Assert.Null(AdaptiveControllerNavigation.StartupModal);
        Assert.False(GameSettings.isSteamDeck);
        Assert.True(SteamDeckInputMode.HardwareDetected);
        Assert.False(Cursor.Locked);
        Assert.True(Cursor.Visible);
    }

    [Fact]
    public void A_missing_prompt_keeps_the_controller_layout_instead_of_waiting_forever()
    {
        SteamDeckInputMode.Detect(true);
        // Neither prompt nor fakeBlock is assigned. With nothing for the player to answer, the
        // layout is confirmed at once and one error is logged, which is counted although console
        // and file output are off.
        var confirm = new SceneObject("Layout").AddComponent<SteamDeckLayoutConfirm>();

        confirm.OpenLayout();

        Assert.True(confirm.confirmedLayout);
        Assert.True(GameSettings.isSteamDeck);
        Assert.Equal(1, Log.ErrorCount);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void The_touch_presentation_is_shown_only_on_a_mobile_device_that_is_not_a_handheld(bool mobile, bool flagged, bool detected, bool touch)
    {
        // Touch needs mobile to be true and both handheld signs to be false; either sign alone is
        // enough to switch to the desktop object.
        GameSettings.isMobile = mobile;
        GameSettings.isSteamDeck = flagged;
        SteamDeckInputMode.HardwareDetected = detected;
        var selector = CreateSelector(out var touchObject, out var desktopObject);

        selector.RefreshInputMode();

        Assert.Equal(touch, GameSettings.UsesTouchControls);
        Assert.Equal(touch, touchObject.ActiveSelf);
        Assert.Equal(!touch, desktopObject.ActiveSelf);
    }

    [Fact]
    public void A_layout_change_reaches_the_presentation_in_the_next_late_step()
    {
        GameSettings.isMobile = true;
        var selector = CreateSelector(out var touchObject, out var desktopObject);
        selector.RefreshInputMode();
        Assert.True(touchObject.ActiveSelf);

        // Detect changes the static state without telling the selector, which has to notice the
        // change by itself during the next frame.
        SteamDeckInputMode.Detect(true);
        FrameLoop.RunFrame(1f / 30f, 1f);

        Assert.False(touchObject.ActiveSelf);
        Assert.True(desktopObject.ActiveSelf);
    }

    private static SteamDeckLayoutConfirm CreatePrompt(out SceneObject block, out SceneObject prompt)
    {
        var root = new SceneObject("Layout");
        block = new SceneObject("Block");
        prompt = new SceneObject("Prompt");
        // Both objects start hidden, so finding them active later proves that OpenLayout showed
        // them.
        block.SetActive(false);
        prompt.SetActive(false);
        var confirm = root.AddComponent<SteamDeckLayoutConfirm>();
        confirm.fakeBlock = block;
        confirm.prompt = prompt;
        return confirm;
    }

    private static InputSelector CreateSelector(out SceneObject touchObject, out SceneObject desktopObject)
    {
        touchObject = new SceneObject("Touch");
        desktopObject = new SceneObject("KeyboardMouse");
        // Starts in the desktop presentation, so a touch case passes only if the selector switches
        // both objects.
        touchObject.SetActive(false);
        var selector = new SceneObject("Selector").AddComponent<InputSelector>();
        selector.mobile = touchObject;
        selector.mouse_keyboard = desktopObject;
        return selector;
    }
}
