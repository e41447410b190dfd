/*
 * Drives the engine's static input directly, as a host would, and reads it back as key codes,
 * button numbers and named axes. Button n has two codes, 330 + n and 350 + n, which must always
 * agree. BeginFrame separates frames: down and up edges belong to the current frame, while held
 * buttons and axis values carry over. Queued events may wait for a later frame, and unplugging has
 * to clean up both the current state and that queue. The runtime is reset around a test because
 * this state is shared.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Input;

/// <summary>The first gamepad as key codes and named raw axes, and what unplugging it does.</summary>
public sealed class GamepadTests : IDisposable
{
    public GamepadTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Joins the edges and the held state in a fixed order, so one string tells the cases apart:
    /// "down+held" is a new press, "+held" an old one, "up" a release, and "downup" a press and
    /// release within one frame.
    /// </summary>
    private static string Edges(int code) =>
        (EngineInput.GetKeyDown(code) ? "down" : "") + (EngineInput.GetKeyUp(code) ? "up" : "") + (EngineInput.GetKey(code) ? "+held" : "");

    [Fact]
    public void AButtonIsHeldAsBothOfItsCodesWithTheirEdges()
    {
        EngineInput.BeginFrame();
        EngineInput.SetGamepadButton(3, true);
        Assert.Equal(("down+held", "down+held"), (Edges(333), Edges(353)));
        Assert.True(EngineInput.GetGamepadButton(3));
        Assert.False(EngineInput.GetGamepadButton(2));

        EngineInput.BeginFrame();
        // Setting a button that is already down must not make a second down edge.
        EngineInput.SetGamepadButton(3, true);
        Assert.Equal(("+held", "+held"), (Edges(KeyCodes.JoystickButton0 + 3), Edges(KeyCodes.Joystick1Button0 + 3)));

        EngineInput.BeginFrame();
        EngineInput.SetGamepadButton(3, false);
        Assert.Equal(("up", "up"), (Edges(333), Edges(353)));
        Assert.False(EngineInput.GetGamepadButton(3));
    }

    /// <summary>
    /// Valid numbers are 0 to 19. The largest int is tried because adding it to a base code would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    [InlineData(int.MaxValue)]
    public void AButtonNumberOutsideTheTableChangesNothingAndReadsReleased(int button)
    {
        EngineInput.SetGamepadButton(button, true);
        EngineInput.QueueGamepadButton(button, true);
        Assert.Empty(EngineInput.KeysHeld);
        Assert.Equal(0, EngineInput.PendingEvents);
        Assert.False(EngineInput.GetGamepadButton(button));
        // The last valid button, 19, must not spill over into code 370, and nothing may reach code
        // 329.
        EngineInput.SetGamepadButton(19, true);
        Assert.False(EngineInput.GetKey(KeyCodes.Joystick1Button19 + 1));
        Assert.False(EngineInput.GetKey(KeyCodes.JoystickButton0 - 1));
    }

    /// <summary>
    /// The rows take the ends of both ranges and one code inside: 357 - 350 is button 7.
    /// </summary>
    [Theory]
    [InlineData(330, "JoystickButton0", 0)]
    [InlineData(349, "JoystickButton19", 19)]
    [InlineData(350, "Joystick1Button0", 0)]
    [InlineData(357, "Joystick1Button7", 7)]
    [InlineData(369, "Joystick1Button19", 19)]
    public void ButtonCodesHaveNamesBothWays(int code, string name, int button)
    {
        Assert.Equal(name, KeyCodes.Name(code));
        // The lower-case name must parse too, so parsing ignores case.
        Assert.True(KeyCodes.TryParse(name.ToLowerInvariant(), out int parsed));
        Assert.Equal(code, parsed);
        Assert.True(KeyCodes.IsGamepadButton(code, out int number));
        Assert.Equal(button, number);
        // Pad buttons are no keyboard keys: the window's key table never produces or polls them.
        Assert.DoesNotContain(code, KeyCodes.AllKeyboardCodes);
        Assert.Equal(0, KeyCodes.ToWindowKey(code));
    }

    /// <summary>
    /// 329 and 370 lie just outside the two ranges. The number comes back as -1 because 0 is a real
    /// button.
    /// </summary>
    [Theory]
    [InlineData(329)]
    [InlineData(370)]
    [InlineData(KeyCodes.Mouse0)]
    [InlineData(-330)]
    public void OtherCodesAreNoGamepadButtons(int code)
    {
        Assert.False(KeyCodes.IsGamepadButton(code, out int button));
        Assert.Equal(-1, button);
    }

    [Fact]
    public void BindingsCanHoldTheFirstPadsButtons()
    {
        for (int n = 0; n < KeyCodes.GamepadButtons; n++)
        {
            Assert.Contains(KeyCodes.JoystickButton0 + n, KeyCodes.AllBindableCodes);
        }
        // The bindable codes must be listed in ascending order.
        Assert.Equal(KeyCodes.AllBindableCodes.Order(), KeyCodes.AllBindableCodes);
    }

    [Fact]
    public void EveryPadAxisReadsWhatTheHostSetWithinItsRange()
    {
        // Two equal names would make two axes share one value.
        Assert.Equal(8, GamepadAxes.All.Distinct().Count());
        foreach (string name in GamepadAxes.All)
        {
            Assert.Equal(0f, EngineInput.GetAxisRaw(name));
        }
        // Stick and directional axes are limited to -1 to 1 and triggers to 0 to 1, so -1.2 reads
        // -1 and a trigger's -0.4 reads 0. NaN reads 0, and infinity ends at the upper limit.
        var cases = new (string Name, float Set, float Read)[]
        {
            ("UI Stick Horizontal", 0.3f, 0.3f),
            ("UI Stick Vertical", -1.2f, -1f),
            ("Deck Look Horizontal", 2f, 1f),
            ("Deck Look Vertical", -0.5f, -0.5f),
            ("Debug Horizontal", -1f, -1f),
            ("Debug Vertical", float.NaN, 0f),
            ("Deck Left Trigger", -0.4f, 0f),
            ("Deck Right Trigger", float.PositiveInfinity, 1f),
        };
        // The values are all set before any is read, so an axis that overwrote another would show.
        foreach (var c in cases)
        {
            EngineInput.SetAxis(c.Name, c.Set);
        }
        // Axis values are state, not edges: a new frame must keep them.
        EngineInput.BeginFrame();
        foreach (var c in cases)
        {
            Assert.True(c.Read == EngineInput.GetAxisRaw(c.Name), $"{c.Name}: {EngineInput.GetAxisRaw(c.Name)}");
        }
    }

    [Fact]
    public void UnknownAxesReadZeroAndTheMouseAxesFollowThePointer()
    {
        // A name that is unknown, null, empty or in the wrong case reads 0 instead of throwing.
        Assert.Equal(0f, EngineInput.GetAxisRaw("No Such Axis"));
        Assert.Equal(0f, EngineInput.GetAxisRaw(null));
        Assert.Equal(0f, EngineInput.GetAxisRaw("ui stick horizontal"));
        Assert.Equal(0f, EngineInput.GetAxisRaw(""));
        // A host may add axes under its own names. These are not limited to -1 to 1: 3.5 stays
        // 3.5.
        EngineInput.SetAxis("Wheel Throttle", 3.5f);
        Assert.Equal(3.5f, EngineInput.GetAxisRaw("Wheel Throttle"));
        // The mouse axes are a tenth of the pointer's movement, so 20 reads 2. They are derived
        // from it, which is why setting one is refused.
        EngineInput.MouseDelta = new Vector2(20f, -10f);
        Assert.Equal((2f, -1f), (EngineInput.GetAxisRaw(EngineInput.MouseXAxis), EngineInput.GetAxisRaw("Mouse Y")));
        Assert.Throws<ArgumentException>(() => EngineInput.SetAxis("Mouse X", 1f));
        Assert.Throws<ArgumentNullException>(() => EngineInput.SetAxis(null!, 1f));
    }

    [Fact]
    public void UnpluggingReleasesEveryPadButtonDropsItsWaitingPressesAndZeroesItsAxes()
    {
        EngineInput.GamepadConnected = true;
        EngineInput.BeginFrame();
        // Button 9 is held from an earlier frame, so unplugging must give it an up edge and
        // nothing else.
        EngineInput.SetGamepadButton(9, true);
        EngineInput.SetKey(KeyCodes.LeftShift, true);
        EngineInput.SetAxis(GamepadAxes.UiStickHorizontal, 0.8f);
        EngineInput.SetAxis(GamepadAxes.DeckRightTrigger, 1f);
        EngineInput.SetAxis("Wheel Throttle", 0.5f);

        EngineInput.BeginFrame();
        // Button 5 goes down in this frame, so its release and the presses after it wait for the next.
        EngineInput.QueueGamepadButton(5, true);
        EngineInput.QueueGamepadButton(5, false);
        EngineInput.QueueGamepadButton(0, true);
        EngineInput.QueueKey('w', true);
        EngineInput.GamepadConnected = false;

        Assert.False(EngineInput.GamepadConnected);
        Assert.Equal(("up", "up"), (Edges(KeyCodes.JoystickButton0 + 9), Edges(KeyCodes.Joystick1Button0 + 9)));
        // The press of button 5 had already taken effect, so unplugging adds the release in the
        // same frame.
        Assert.Equal("downup", Edges(KeyCodes.JoystickButton0 + 5));
        foreach (string name in GamepadAxes.All)
        {
            Assert.Equal(0f, EngineInput.GetAxisRaw(name));
        }
        // The keyboard and the axes of other devices are left alone.
        Assert.True(EngineInput.GetKey(KeyCodes.LeftShift));
        Assert.Equal(0.5f, EngineInput.GetAxisRaw("Wheel Throttle"));
        // Of the four queued events one was applied and the pad's other two were dropped, which
        // leaves the press of 'w'.
        Assert.Equal(1, EngineInput.PendingEvents);
        EngineInput.BeginFrame();
        Assert.Equal("down+held", Edges('w'));
        Assert.False(EngineInput.GetGamepadButton(0) || EngineInput.GetGamepadButton(5));
        Assert.Equal(0, EngineInput.PendingEvents);
    }

    [Fact]
    public void TheRuntimeResetUnplugsThePadAndForgetsHostAxes()
    {
        EngineInput.GamepadConnected = true;
        EngineInput.SetGamepadButton(4, true);
        EngineInput.SetAxis(GamepadAxes.DeckLookVertical, 0.7f);
        EngineInput.SetAxis("Wheel Throttle", 1f);

        // Unlike unplugging, a reset also clears axes that do not belong to the pad.
        EngineRuntime.Reset();

        Assert.False(EngineInput.GamepadConnected);
        Assert.False(EngineInput.GetKey(KeyCodes.JoystickButton0 + 4));
        Assert.Equal((0f, 0f), (EngineInput.GetAxisRaw(GamepadAxes.DeckLookVertical), EngineInput.GetAxisRaw("Wheel Throttle")));
    }

    /// <summary>
    /// Receives the sums of the measured frames, so the values read have a use.
    /// </summary>
    private float readSum;

    [Fact]
    public void AFrameOfPadFeedAndReadsAllocatesNothing()
    {
        var names = GamepadAxes.All;
        bool on = false;
        // Odd calls press every third button, and even calls release them and unplug the pad, so
        // two calls cover both paths.
        void Frame()
        {
            on = !on;
            EngineInput.BeginFrame();
            EngineInput.GamepadConnected = true;
            for (int n = 0; n < KeyCodes.GamepadButtons; n++)
            {
                EngineInput.SetGamepadButton(n, on && n % 3 == 0);
            }
            float sum = 0f;
            // Goes by index because a foreach over a list interface can allocate an enumerator.
            for (int i = 0; i < names.Count; i++)
            {
                EngineInput.SetAxis(names[i], on ? 0.5f : -0.5f);
                sum += EngineInput.GetAxisRaw(names[i]);
            }
            for (int n = 0; n < KeyCodes.GamepadButtons; n++)
            {
                sum += EngineInput.GetKey(KeyCodes.JoystickButton0 + n) ? 1f : 0f;
                sum += EngineInput.GetKeyDown(KeyCodes.Joystick1Button0 + n) ? 1f : 0f;
            }
            sum += EngineInput.GetAxisRaw(EngineInput.MouseXAxis) + EngineInput.GetAxisRaw("Unknown");
            if (!on)
            {
                EngineInput.GamepadConnected = false;
            }
            readSum += sum;
        }
        // Lets collections grow and first-use work finish before allocations are counted.
        for (int warm = 0; warm < 4; warm++)
        {
            Frame();
        }
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                Frame();
            }
        }));
    }
}
