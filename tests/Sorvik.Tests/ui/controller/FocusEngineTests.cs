/*
 * Drives the controller focus engine tick by tick and checks repeat timing, popups, authored
 * links, cancel and allocation. FocusScene owns the canvas, the navigation and a hand-set time: a
 * test sets Now, calls Tick, or lets Idle and Press do both, and then reads Selected. The engine
 * never sees a real clock here, so a hold lasts exactly as long as the given times say. FocusScene
 * is also used by the candidate tests. Its constructor and Dispose reset state shared across the
 * process, so a scene has to be disposed before the next one is built.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Controller;

/// <summary>A screen of interface built in code and a focus engine driven tick by tick with given times.</summary>
internal sealed class FocusScene : IDisposable
{
    /// <summary>
    /// Y points up, as in the anchored positions, so Down is negative.
    /// </summary>
    public static readonly Vector2 Up = new(0f, 1f);
    public static readonly Vector2 Down = new(0f, -1f);
    public static readonly Vector2 Left = new(-1f, 0f);
    public static readonly Vector2 Right = new(1f, 0f);

    public readonly AdaptiveControllerNavigation Nav = new();
    public readonly Canvas Canvas;
    /// <summary>
    /// Seconds handed to Tick. It moves when a test, Idle or Press changes it, and a hold is
    /// measured from these values, so it should run forwards within a test.
    /// </summary>
    public float Now;

    public FocusScene()
    {
        // The reset comes first because it would wipe whatever had been built, and the screen size
        // is set before the canvas so that the layout starts from 1280 × 720.
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        UIScreen.SetSize(1280, 720);
        Canvas = UIBuilder.Canvas("Canvas");
    }

    public EventSystem Events => EventSystem.Current!;

    public Selectable? Selected => Nav.Selected();

    /// <summary>A button of the given size centred at a canvas offset from the centre of its parent.</summary>
    public Button Button(string name, float x, float y, Transform? parent = null, float width = 160f, float height = 40f)
    {
        var b = UIBuilder.Button(parent ?? Canvas.Transform, name, null, size: new Vector2(width, height), name: name);
        b.UIRect.AnchoredPosition = new Vector2(x, y);
        return b;
    }

    /// <summary>A popup window on its own canvas drawn in front, covered by a full-screen scrim, listed as a popup.</summary>
    public Canvas Popup(string name, int sortingOrder)
    {
        // Three parts make the popup: the sorting order puts it in front, the scrim catches hit
        // tests meant for what lies behind, and the registration lets ModalRoot find it. Controls
        // are added to the returned canvas afterwards and so lie over the scrim; deactivating the
        // canvas closes it.
        var popup = UIBuilder.Canvas(name, sortingOrder);
        UIBuilder.Scrim(popup.Transform);
        UIBlocker.Register(popup.SceneObject);
        return popup;
    }

    /// <summary>
    /// Does not advance Now, so two calls in a row happen at the same moment unless the caller
    /// moves it. Pad and stick are separate inputs because they repeat differently.
    /// </summary>
    public void Tick(Vector2 pad = default, bool submit = false, bool cancel = false, Vector2 stick = default) =>
        Nav.Tick(Events, pad, submit, cancel, Now, stick);

    /// <summary>A tick with nothing held, a little later.</summary>
    public void Idle()
    {
        Now += 0.02f;
        Tick();
    }

    /// <summary>Presses a direction once (at a time after the last) and releases it.</summary>
    public void Press(Vector2 pad)
    {
        // Takes 0.04 s in all. The idle tick at the end is the release: without it, two presses of
        // the same direction would be one hold and the second would wait for the repeat delay.
        Now += 0.02f;
        Tick(pad);
        Idle();
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // This static list is emptied by hand, so that a popup registered by one test cannot
        // become the modal root of another.
        UIBlocker.possibleBlockers.Clear();
    }
}

public sealed class FocusEngineTests : IDisposable
{
    private readonly FocusScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Places 40-unit buttons 60 apart, top down, which leaves gaps of 20. With the default top,
    /// six buttons stand at y = 250, 190, 130, 70, 10 and -50.
    /// </summary>
    private Button[] Column(int count, float x = 0f, float top = 250f, Transform? parent = null)
    {
        var buttons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            buttons[i] = scene.Button("B" + i, x, top - 60f * i, parent);
        }
        return buttons;
    }

    [Fact]
    public void Held_pad_moves_at_once_then_after_four_tenths_then_every_tenth()
    {
        var column = Column(6);
        scene.Tick();
        Assert.Same(column[0], scene.Selected);

        // time held → index selected after that tick
        (float at, int expected)[] steps = [(0f, 1), (0.2f, 1), (0.39f, 1), (0.4f, 2), (0.45f, 2), (0.5f, 3), (0.6f, 4)];
        // The press moves to B1 at once, the first repeat comes at 0.4 s with B2, and then B3 at
        // 0.5 and B4 at 0.6. The times 0.39 and 0.45 check that nothing moves just before a repeat
        // is due or between two of them.
        foreach (var (at, expected) in steps)
        {
            scene.Now = 1f + at;
            scene.Tick(FocusScene.Down);
            Assert.True(ReferenceEquals(column[expected], scene.Selected), $"at {at} s expected B{expected}, got {scene.Selected?.Name}");
        }
    }

    [Fact]
    public void A_direction_change_restarts_the_first_delay()
    {
        var column = Column(6);
        scene.Tick();
        scene.Nav.Select(column[3]);

        scene.Now = 1f;
        scene.Tick(FocusScene.Down);
        Assert.Same(column[4], scene.Selected);
        scene.Now = 1.3f;
        scene.Tick(FocusScene.Up);
        Assert.Same(column[3], scene.Selected); // a new direction acts at once
        // The hold upwards began at 1.3, so its first repeat is due at 1.7. If the delay still ran
        // from the first press at 1.0, this tick would already move.
        scene.Now = 1.6f;
        scene.Tick(FocusScene.Up);
        Assert.Same(column[3], scene.Selected); // 0.3 s into the new hold: not yet
        scene.Now = 1.7f;
        scene.Tick(FocusScene.Up);
        Assert.Same(column[2], scene.Selected);
    }

    [Fact]
    public void The_stick_steps_once_per_push_but_keeps_adjusting_a_slider()
    {
        var column = Column(3);
        var slider = UIBuilder.Slider(scene.Canvas.Transform, 0f, 1f, 0.5f, null, name: "Slider");
        slider.UIRect.AnchoredPosition = new Vector2(0f, -200f);
        scene.Tick();
        scene.Idle();
        Assert.Same(column[0], scene.Selected);

        // Two seconds of holding move one step, where the pad would have repeated many times.
        foreach (float at in new[] { 0f, 0.4f, 0.5f, 1f, 2f })
        {
            scene.Now = 1f + at;
            scene.Tick(stick: FocusScene.Down);
        }
        Assert.Same(column[1], scene.Selected);
        // Letting the stick return to the centre is what allows the next push to count.
        scene.Idle();
        scene.Now += 0.02f;
        scene.Tick(stick: FocusScene.Down);
        Assert.Same(column[2], scene.Selected);

        scene.Nav.Select(slider);
        scene.Idle();
        (float at, float value)[] steps = [(0f, 0.55f), (0.2f, 0.55f), (0.4f, 0.6f), (0.5f, 0.65f), (0.6f, 0.7f)];
        // On a slider the stick repeats with the pad's timing, at 0, 0.4, 0.5 and 0.6 s. Each step
        // adds 0.05, from 0.5 up to 0.7, and the tick at 0.2 s adds nothing.
        foreach (var (at, value) in steps)
        {
            scene.Now = 5f + at;
            scene.Tick(stick: FocusScene.Right);
            Assert.Same(slider, scene.Selected);
            Assert.Equal(value, slider.Value, 3);
        }
    }

    [Fact]
    public void A_diagonal_of_equal_components_moves_vertically()
    {
        var centre = scene.Button("Centre", 0f, 0f);
        var above = scene.Button("Above", 0f, 100f);
        var below = scene.Button("Below", 0f, -100f);
        scene.Button("Right", 300f, 0f);
        scene.Button("Left", -300f, 0f);
        scene.Tick();
        scene.Nav.Select(centre);

        // Above and Right both lie in the pushed quadrant; with equal components the vertical one
        // decides.
        scene.Press(new Vector2(0.7f, 0.7f));
        Assert.Same(above, scene.Selected);
        scene.Nav.Select(centre);
        scene.Press(new Vector2(-0.7f, -0.7f));
        Assert.Same(below, scene.Selected);
    }

    [Fact]
    public void A_popup_suspends_the_panel_and_closing_it_restores_the_exact_control()
    {
        var column = Column(4);
        scene.Tick();
        scene.Nav.Select(column[2]);
        scene.Idle();

        var popup = scene.Popup("Popup", 10);
        var ok = scene.Button("Ok", 0f, 0f, popup.Transform);
        scene.Idle();
        Assert.Same(ok, scene.Selected);
        Assert.Same(popup.Transform, scene.Nav.Scope);
        // One entry is set aside for the panel, holding what the focus returns to when the popup
        // closes.
        Assert.Equal(1, scene.Nav.SuspendedCount);
        Assert.DoesNotContain(column[1], scene.Nav.Candidates); // behind the scrim

        popup.SceneObject.SetActive(false);
        scene.Idle();
        Assert.Same(column[2], scene.Selected);
        Assert.Equal(0, scene.Nav.SuspendedCount);
    }

    [Fact]
    public void A_second_popup_closed_with_the_first_returns_straight_to_the_panel()
    {
        var column = Column(4);
        scene.Tick();
        scene.Nav.Select(column[3]);
        scene.Idle();

        var first = scene.Popup("First", 10);
        scene.Button("FirstOk", 0f, 0f, first.Transform);
        scene.Idle();
        var second = scene.Popup("Second", 20);
        var secondOk = scene.Button("SecondOk", 0f, 0f, second.Transform);
        scene.Idle();
        Assert.Same(secondOk, scene.Selected);
        Assert.Equal(2, scene.Nav.SuspendedCount);

        // Both close before the next tick, so the navigation finds them gone together. It has to
        // drop the first popup's entry as well and not try to return to FirstOk, which is no
        // longer active.
        first.SceneObject.SetActive(false);
        second.SceneObject.SetActive(false);
        scene.Idle();
        Assert.Same(column[3], scene.Selected);
        Assert.Null(scene.Nav.Scope);
        Assert.Equal(0, scene.Nav.SuspendedCount);
    }

    [Fact]
    public void A_popup_opened_while_a_direction_is_held_waits_for_its_release()
    {
        Column(4);
        scene.Tick();
        scene.Now = 1f;
        scene.Tick(FocusScene.Down);
        var popup = scene.Popup("Popup", 10);
        var first = scene.Button("First", 0f, 50f, popup.Transform);
        var second = scene.Button("Second", 0f, -50f, popup.Transform);
        // Keeps the direction held from 1.1 to about 2.4 s, far past the 0.4 s delay, so an
        // ordinary hold would have moved on to the second button.
        for (float t = 1.1f; t < 2.5f; t += 0.1f)
        {
            scene.Now = t;
            scene.Tick(FocusScene.Down);
        }
        Assert.Same(first, scene.Selected);
        scene.Idle();
        scene.Press(FocusScene.Down);
        Assert.Same(second, scene.Selected);
    }

    [Fact]
    public void The_front_most_popup_owns_the_controller_whatever_the_opening_order()
    {
        // The front popup is opened first, so a rule of taking the latest one would choose
        // wrongly; the sorting order of 20 against 10 decides.
        var front = scene.Popup("Front", 20);
        var back = scene.Popup("Back", 10);
        Assert.Same(front.Transform, AdaptiveControllerNavigation.ModalRoot());
        front.SceneObject.SetActive(false);
        Assert.Same(back.Transform, AdaptiveControllerNavigation.ModalRoot());
        back.SceneObject.SetActive(false);
        Assert.Null(AdaptiveControllerNavigation.ModalRoot());
    }

    [Fact]
    public void Equal_scores_take_the_earlier_candidate_and_an_authored_link_wins_the_tie()
    {
        var top = scene.Button("Top", 0f, 100f);
        // First and Second mirror each other at x = -150 and 150, so their gaps and distances from
        // Top are equal and so are their scores. First wins by coming earlier among the
        // candidates.
        var first = scene.Button("First", -150f, -50f);
        var second = scene.Button("Second", 150f, -50f);
        scene.Tick();
        scene.Nav.Select(top);
        scene.Press(FocusScene.Down);
        Assert.Same(first, scene.Selected);

        var nav = scene.Canvas.SceneObject.AddComponent<ControllerUINav>();
        // The link leads to the button that lost the tie, so a changed result can come from the
        // link alone.
        nav.nav_list.Add(new Component_NAV { component = top, down = [second] });
        scene.Idle();
        scene.Nav.Select(top);
        scene.Press(FocusScene.Down);
        Assert.Same(second, scene.Selected);

        // A strictly better geometric candidate still beats the link.
        var straight = scene.Button("Straight", 0f, 0f);
        scene.Idle();
        scene.Nav.Select(top);
        scene.Press(FocusScene.Down);
        Assert.Same(straight, scene.Selected);
    }

    [Fact]
    public void Cancel_presses_the_panels_back_button_when_nothing_handles_it()
    {
        int backs = 0;
        var item = scene.Button("Item", 0f, 0f);
        var back = scene.Button("Back", 0f, -100f);
        back.OnClick.Set(() => backs++);
        var nav = scene.Canvas.SceneObject.AddComponent<ControllerUINav>();
        nav.backButton = back;
        // Naming a default makes the starting selection definite, and keeps it off the back button
        // that the cancel should press.
        nav.defaultComponent = item;
        scene.Tick();
        Assert.Same(item, scene.Selected);

        scene.Now += 0.02f;
        scene.Tick(cancel: true);
        Assert.True(scene.Nav.CancelHandled);
        Assert.Equal(1, backs);
        // The cancel also records the current frame number as consumed.
        Assert.Equal(Time.FrameCount, AdaptiveControllerNavigation.ConsumedFrame);
    }

    [Fact]
    public void A_tick_allocates_nothing()
    {
        var column = Column(8);
        scene.Tick();
        // Moves both ways before measuring, so that one-time costs such as compiling code and
        // growing buffers fall outside the count.
        for (int i = 0; i < 4; i++)
        {
            scene.Press(FocusScene.Down);
            scene.Press(FocusScene.Up);
        }
        // Forty ticks, alternating move and release. Each round goes down and up again, so it ends
        // on the button where it began and the column's end is not reached.
        long bytes = AllocationCount.During(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                scene.Now += 0.2f;
                scene.Tick(FocusScene.Down);
                scene.Now += 0.2f;
                scene.Tick();
                scene.Now += 0.2f;
                scene.Tick(FocusScene.Up);
                scene.Now += 0.2f;
                scene.Tick();
            }
        });
        Assert.Equal(0, bytes);
        Assert.Contains(scene.Selected, column);
    }
}
