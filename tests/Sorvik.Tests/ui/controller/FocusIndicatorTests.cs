/*
 * Checks when the focus frame round a selected control is shown, how it is cut at a list's edge
 * and what counts as visible content. The constructor builds a scrolling list of eight rows and a
 * loose button beside it, each with an indicator attached. Tests then select a control, change
 * what surrounds it, run whole frames through Frames and read the indicator's state. The static
 * GameSettings.isSteamDeck has to be on for a frame to show, so the constructor sets it and
 * Dispose clears it again.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Controller;

/// <summary>The controller's focus frame round the selected control, through real frames on a 1280 × 720 screen.</summary>
public sealed class FocusIndicatorTests : IDisposable
{
    private readonly Canvas canvas;
    private readonly EventSystem events;
    private readonly ScrollView list;
    private readonly UIRect content;
    private readonly List<Button> rows = new();
    private readonly Button loose;
    /// <summary>
    /// Total time, carried over between calls of Frames so that the absolute time given to the loop
    /// keeps rising.
    /// </summary>
    private float clock;

    public FocusIndicatorTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        UIScreen.SetSize(1280, 720);
        GameSettings.isSteamDeck = true;
        canvas = UIBuilder.Canvas("Menu");
        events = EventSystem.Current!;
        list = UIBuilder.ScrollView(canvas.Transform, new Vector2(400f, 200f), out content, "List");
        list.UIRect.AnchoredPosition = new Vector2(-200f, 0f);
        // Without inertia the list stays where a test puts it and does not glide on during the
        // following frames.
        list.Inertia = false;
        // Rows of 60 with a gap of 4: three and a bit show in the 192-unit viewport.
        for (int i = 0; i < 8; i++)
        {
            var row = UIBuilder.Button(content.Transform, "Row " + i, null, size: new Vector2(300f, 60f), name: "Row" + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
            ControllerFocusIndicator.Attach(row);
            rows.Add(row);
        }
        loose = UIBuilder.Button(canvas.Transform, "Loose", null, size: new Vector2(200f, 50f), name: "Loose");
        // Spans x from 200 to 400, while the list spans -400 to 0, so neither covers or clips the
        // other.
        loose.UIRect.AnchoredPosition = new Vector2(300f, 0f);
        ControllerFocusIndicator.Attach(loose);
        // Lets the layout settle before a test reads rectangles or selects anything.
        Frames(2);
    }

    public void Dispose()
    {
        // The flag is static and would otherwise stay on for tests in other classes.
        GameSettings.isSteamDeck = false;
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheFrameFollowsTheSelectionAndLeavesWithIt()
    {
        var first = Indicator(rows[0]);
        Assert.False(first.FrameShown);

        rows[0].Select();
        // No frame has run since Select, so the selection itself has to bring the frame up. Its
        // disappearance is checked after a frame has run.
        Assert.True(first.FrameShown);
        Assert.True(first.Watching);
        // The frame is a child of its control and so moves with it, for example when the list
        // scrolls.
        Assert.Same(rows[0].Transform, first.frame!.Transform.Parent);

        loose.Select();
        Frames(1);
        Assert.False(first.FrameShown);
        Assert.False(first.Watching);
        Assert.True(Indicator(loose).FrameShown);

        // Clearing the selection has to end the watching too, not just move it to another control.
        events.SetSelected(null);
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);
        Assert.False(Indicator(loose).Watching);
    }

    [Fact]
    public void RepaintingAShownOrHiddenFrameAllocatesNothing()
    {
        var row = rows[1];
        row.Select();
        Frames(1);
        var indicator = Indicator(row);
        Assert.True(indicator.FrameShown);
        // The state does not change during this call, so it measures the repaint of a frame that
        // already shows. The delegate for Refresh is created before the counting begins.
        Assert.Equal(0, AllocationCount.During(indicator.Refresh));
        Assert.True(indicator.FrameShown);

        var popupCanvas = UIBuilder.Canvas("Popup", sortingOrder: 10);
        // Covers the whole 1280 × 720 screen in front of the row, which puts the indicator in its
        // hidden state for the second measurement.
        UIBuilder.Panel(popupCanvas.Transform, new Vector2(1280f, 720f), "Cover");
        Frames(1);
        Assert.Equal(0, AllocationCount.During(indicator.Refresh));
        Assert.False(indicator.FrameShown);
    }

    [Fact]
    public void OffTheHandheldNoFrameIsEverShown_AndSwitchingItOffHidesTheShownOne()
    {
        GameSettings.isSteamDeck = false;
        loose.Select();
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);

        // The selection stays as it is, so the frame appears and vanishes because the indicator
        // looks at the setting again while frames run.
        GameSettings.isSteamDeck = true;
        Frames(1);
        Assert.True(Indicator(loose).FrameShown);
        GameSettings.isSteamDeck = false;
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);
    }

    [Fact]
    public void ARowHalfOutOfTheListIsFramedOnlyInsideTheList_AndARowScrolledAwayNotAtAll()
    {
        var viewport = list.Viewport!.ScreenRect;
        var row = FirstRowCrossing(viewport);
        row.Select();
        Frames(1);
        var indicator = Indicator(row);
        Assert.True(indicator.FrameShown);
        var own = row.UIRect.ScreenRect;
        // One unit of slack keeps rounding from passing as a cut; the clip has to be clearly
        // shorter than the row.
        Assert.True(indicator.FrameClip.Height < own.Height - 1f, "the frame was not cut at the list's edge");
        Assert.Equal(canvas.UIRect.ScreenToLocal(viewport.Min).Y, indicator.FrameClip.YMin, 0.01f); // root canvas space

        // Zero is the bottom end of the list, which leaves row 0 above the viewport.
        list.VerticalNormalizedPosition = 0f; // the top rows scroll out of the viewport
        Frames(1);
        // Selected while out of view: being the selection is not enough, since no part of the row
        // lies inside the list.
        rows[0].Select();
        Frames(1);
        Assert.False(Indicator(rows[0]).FrameShown);
    }

    [Fact]
    public void APopupOverTheControlHidesTheFrameUntilItCloses()
    {
        loose.Select();
        Frames(1);
        Assert.True(Indicator(loose).FrameShown);

        var popupCanvas = UIBuilder.Canvas("Popup", sortingOrder: 10);
        var cover = UIBuilder.Panel(popupCanvas.Transform, new Vector2(600f, 400f), "Cover");
        // Spans x from 0 to 600 and so covers the loose button at 200 to 400 completely.
        cover.UIRect.AnchoredPosition = new Vector2(300f, 0f);
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);

        popupCanvas.SceneObject.SetActive(false);
        Frames(1);
        // The button stayed selected under the popup, so its frame returns without a new Select.
        Assert.True(Indicator(loose).FrameShown);
    }

    [Fact]
    public void AModalRootElsewhereAndADimmedAffordanceHideTheFrame()
    {
        loose.Select();
        Frames(1);
        Assert.True(Indicator(loose).FrameShown);

        var dialog = UIBuilder.Rect(canvas.Transform, "Dialog");
        // The dialog draws nothing and covers nothing. The frame goes because the loose button
        // lies outside the modal root.
        dialog.SceneObject.AddComponent<ControllerUINav>().modal = true;
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);
        dialog.SceneObject.SetActive(false);
        Frames(1);
        Assert.True(Indicator(loose).FrameShown);

        var affordance = loose.SceneObject.AddComponent<HudVisibilityAffordance>();
        // Dimming leaves the button selected and in place, so hiding the frame is a separate
        // condition from coverage and modal scope.
        affordance.SetDimmed(true);
        Frames(1);
        Assert.False(Indicator(loose).FrameShown);
        affordance.SetDimmed(false);
        Frames(1);
        Assert.True(Indicator(loose).FrameShown);
    }

    [Fact]
    public void VisibleContentIgnoresTheFrameAndOtherControlsAndCountsFadedGroups()
    {
        Assert.True(ControllerFocusIndicator.HasVisibleContent(loose));
        Assert.False(ControllerFocusIndicator.HasVisibleContent(null));

        // A control whose only visible graphic is its frame or a nested control's shows nothing of its own.
        var bare = UIBuilder.Rect(canvas.Transform, "Bare").SceneObject.AddComponent<Button>();
        var indicator = ControllerFocusIndicator.Attach(bare);
        // Switched on by hand, so that the frame would be counted if the check did not leave it
        // out.
        indicator.frame!.SetActive(true);
        var inner = UIBuilder.Button(bare.Transform, "Inner", null, name: "Inner");
        Assert.False(ControllerFocusIndicator.HasVisibleContent(bare));
        Assert.True(ControllerFocusIndicator.HasVisibleContent(inner));

        var group = loose.SceneObject.AddComponent<CanvasGroup>();
        // The same limit region as for navigation candidates: 0.001 counts as invisible, while
        // 0.01 is faint but counts.
        group.Alpha = 0.001f;
        Assert.False(ControllerFocusIndicator.HasVisibleContent(loose));
        group.Alpha = 0.01f;
        Assert.True(ControllerFocusIndicator.HasVisibleContent(loose));
    }

    [Fact]
    public void ACopiedControlFramesItselfWithItsOwnFrame()
    {
        var copy = UIClone.Clone(loose.SceneObject, canvas.Transform);
        var copied = copy.GetComponent<ControllerFocusIndicator>()!;
        // A copied reference to the source's frame would make the copy draw round the wrong
        // control, so the clone has to point to the frame among its own children.
        Assert.NotSame(Indicator(loose).frame, copied.frame);
        Assert.Same(copy.Transform, copied.frame!.Transform.Parent);
        // Attach returns the indicator that came with the copy instead of adding another, which is
        // why one frame is counted below.
        Assert.Same(copied, ControllerFocusIndicator.Attach(copy.GetComponent<Button>()!));
        Assert.Equal(1, CountFrames(copy.Transform));
    }

    /// <summary>
    /// Finds the row cut by the list's lower edge, with y pointing up. With the edge at 100, a row
    /// from 80 to 140 fits, while one from 99.5 to 160 does not, as it has to cross by more than
    /// one unit on both sides. Throws when there is none, so that a changed layout shows up as
    /// such.
    /// </summary>
    private Button FirstRowCrossing(Rect viewport)
    {
        foreach (var row in rows)
        {
            var r = row.UIRect.ScreenRect;
            if (r.YMax > viewport.YMin + 1f && r.YMin < viewport.YMin - 1f)
            {
                return row;
            }
        }
        throw new InvalidOperationException("no row crosses the list's lower edge");
    }

    /// <summary>
    /// Looks at direct children alone, so frames of nested controls are not counted.
    /// </summary>
    private static int CountFrames(Transform control)
    {
        int count = 0;
        for (int i = 0; i < control.ChildCount; i++)
        {
            count += control.GetChild(i).SceneObject.Name == ControllerFocusIndicator.FrameName ? 1 : 0;
        }
        return count;
    }

    private static ControllerFocusIndicator Indicator(Selectable control) => control.GetComponent<ControllerFocusIndicator>()!;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }
}
