/*
 * Checks that the UI blocker stops player input while a registered popup is showing and lets it go
 * afterwards. The constructor resets the engine and builds one blocker; each test then registers
 * popups, shows or hides them, and runs a frame before it reads the results. The popup list and
 * both flags are static, so the tests count on that reset to start with nothing registered.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI;

public sealed class UIBlockerTests
{
    private readonly SceneObject overlay;
    private readonly UIBlocker blocker;
    private float clock;

    public UIBlockerTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        var root = new SceneObject("CanvasBlocker");
        blocker = UIBlocker.Build(root);
        overlay = blocker.windowObject!;
    }

    [Fact]
    public void BlockLastsWhileAnyListedPopupShows()
    {
        var first = Popup("First");
        var second = Popup("Second");
        UIBlocker.Register(first);
        UIBlocker.Register(second);
        // The repeat must add no entry: the count at the end is 2, not 3.
        UIBlocker.Register(second);
        Frame();
        Assert.False(UIBlocker.isActive);
        Assert.False(EasyInput.BlockInput);

        first.SetActive(true);
        second.SetActive(true);
        Frame();
        Assert.True(UIBlocker.isActive);
        Assert.True(EasyInput.BlockInput);

        // One of the two popups still shows, so the block has to outlast this frame.
        first.SetActive(false);
        Frame();
        Assert.True(UIBlocker.isActive);

        second.SetActive(false);
        Frame();
        Assert.False(UIBlocker.isActive);
        Assert.False(EasyInput.BlockInput);
        Assert.False(overlay.ActiveSelf);
        // Hidden popups stay listed, so showing one later can block again.
        Assert.Equal(2, UIBlocker.possibleBlockers.Count);
    }

    [Fact]
    public void PopupUnderAHiddenParentDoesNotBlock()
    {
        var parent = new SceneObject("Hidden");
        var popup = Popup("Child");
        popup.Transform.SetParent(parent.Transform, worldPositionStays: false);
        popup.SetActive(true);
        // The popup's own flag stays on while its parent hides it, so the blocker must judge by
        // the whole parent chain.
        parent.SetActive(false);
        UIBlocker.Register(popup);
        Frame();
        Assert.False(UIBlocker.isActive);

        parent.SetActive(true);
        Frame();
        Assert.True(UIBlocker.isActive);
    }

    [Fact]
    public void DestroyedPopupEndsTheBlockAndLeavesTheList()
    {
        var kept = Popup("Kept");
        var doomed = Popup("Doomed");
        UIBlocker.Register(doomed);
        UIBlocker.Register(kept);
        doomed.SetActive(true);
        Frame();
        Assert.True(EasyInput.BlockInput);

        // The destroyed popup stands first in the list, so taking it out must not lose the one
        // after it.
        EngineObject.DestroyImmediate(doomed);
        Frame();
        Assert.False(EasyInput.BlockInput);
        Assert.Equal(new SceneObject?[] { kept }, UIBlocker.possibleBlockers);
    }

    [Fact]
    public void BlockerGoingAwayReleasesInput()
    {
        var popup = Popup("Open");
        popup.SetActive(true);
        UIBlocker.Register(popup);
        Frame();
        Assert.True(EasyInput.BlockInput);

        // No frame follows, so the teardown itself must release input; the popup is still open.
        EngineObject.DestroyImmediate(blocker.SceneObject);
        Assert.False(EasyInput.BlockInput);
        Assert.False(UIBlocker.isActive);
    }

    private static SceneObject Popup(string name)
    {
        var popup = new SceneObject(name);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The assignment yields the advanced clock, so the first frame runs at 1/60 s.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
}
