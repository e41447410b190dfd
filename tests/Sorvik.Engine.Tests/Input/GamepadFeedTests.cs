/*
 * Builds pad readings by hand, passes them to GamepadFeed.Apply and checks the buttons and axes
 * that the engine's static input then reports. The tests start from a connected pad at rest and
 * change only the fields they are about. Because input is static, the runtime is reset around a
 * test, and BeginFrame is called where a press and its release must fall in different frames.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Input;

/// <summary>The window host's poll of the first pad as the engine's buttons and axes.</summary>
public sealed class GamepadFeedTests : IDisposable
{
    public GamepadFeedTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// A released trigger reads -1, so both must be set: left at 0 with six axes they would count
    /// as half pulled.
    /// </summary>
    private static GamepadReading AtRest() => new()
    {
        Connected = true,
        AxisCount = 6,
        LeftTrigger = -1f,
        RightTrigger = -1f,
    };

    [Fact]
    public void SticksReadUpPositiveAndTheDirectionalPadsArmsReadAsUnitAxes()
    {
        var pad = AtRest();
        pad.LeftX = 0.4f;
        pad.LeftY = -0.6f; // the library's up
        pad.RightX = -1f;
        pad.RightY = 0.2f; // the library's down
        pad.DpadUp = true;
        pad.DpadLeft = true;
        // Bit n is button n, so buttons 0 and 9 are down.
        pad.Buttons = (1u << 0) | (1u << 9);

        GamepadFeed.Apply(pad);

        Assert.True(EngineInput.GamepadConnected);
        Assert.Equal((0.4f, 0.6f), (EngineInput.GetAxisRaw(GamepadAxes.UiStickHorizontal), EngineInput.GetAxisRaw(GamepadAxes.UiStickVertical)));
        Assert.Equal((-1f, -0.2f), (EngineInput.GetAxisRaw(GamepadAxes.DeckLookHorizontal), EngineInput.GetAxisRaw(GamepadAxes.DeckLookVertical)));
        Assert.Equal((-1f, 1f), (EngineInput.GetAxisRaw(GamepadAxes.DebugHorizontal), EngineInput.GetAxisRaw(GamepadAxes.DebugVertical)));
        // One button is read through the first code range and the other through the second, so
        // both ranges are covered.
        Assert.True(EngineInput.GetKey(KeyCodes.JoystickButton0) && EngineInput.GetKey(KeyCodes.Joystick1Button0 + 9));
        Assert.False(EngineInput.GetGamepadButton(1));
        Assert.Equal((0f, 0f), (EngineInput.GetAxisRaw(GamepadAxes.DeckLeftTrigger), EngineInput.GetAxisRaw(GamepadAxes.DeckRightTrigger)));

        // Opposite arms cancel: 1 for up and -1 for down add to 0.
        pad.DpadUp = pad.DpadDown = true;
        pad.Buttons = 0;
        GamepadFeed.Apply(pad);
        Assert.Equal(0f, EngineInput.GetAxisRaw(GamepadAxes.DebugVertical));
        Assert.False(EngineInput.GetGamepadButton(0) || EngineInput.GetGamepadButton(9));
    }

    /// <summary>
    /// The library's -1 to 1 maps to 0 to 1 as (value + 1) / 2, so 0 gives 0.5. A pressed trigger
    /// button gives 1 whatever the axis says, and NaN counts as released.
    /// </summary>
    [Theory]
    [InlineData(6, -1f, false, 0f)]
    [InlineData(6, 0f, false, 0.5f)]
    [InlineData(6, 1f, false, 1f)]
    [InlineData(6, -1f, true, 1f)]
    // A pad without trigger axes reads the library's 0 there: released, not half pulled.
    [InlineData(4, 0f, false, 0f)]
    [InlineData(4, 0f, true, 1f)]
    [InlineData(6, float.NaN, false, 0f)]
    public void TriggersRunFromReleasedToPulled(int axisCount, float library, bool button, float expected)
    {
        var pad = AtRest();
        pad.AxisCount = axisCount;
        pad.LeftTrigger = library;
        pad.LeftTriggerButton = button;
        pad.RightTrigger = library;
        pad.RightTriggerButton = button;

        GamepadFeed.Apply(pad);

        Assert.Equal(expected, EngineInput.GetAxisRaw(GamepadAxes.DeckLeftTrigger));
        Assert.Equal(expected, EngineInput.GetAxisRaw(GamepadAxes.DeckRightTrigger));
    }

    [Fact]
    public void APadThatGoesAwayIsReleased()
    {
        var pad = AtRest();
        pad.Buttons = 1u << 3;
        pad.LeftX = 1f;
        pad.RightTrigger = 1f;
        GamepadFeed.Apply(pad);
        EngineInput.BeginFrame();

        // A default reading has Connected false, which must release what the last reading held.
        GamepadFeed.Apply(new GamepadReading());

        Assert.False(EngineInput.GamepadConnected);
        Assert.True(EngineInput.GetKeyUp(KeyCodes.JoystickButton0 + 3));
        Assert.False(EngineInput.GetKey(KeyCodes.Joystick1Button0 + 3));
        Assert.Equal((0f, 0f), (EngineInput.GetAxisRaw(GamepadAxes.UiStickHorizontal), EngineInput.GetAxisRaw(GamepadAxes.DeckRightTrigger)));
    }

    [Fact]
    public void FeedingAFrameAllocatesNothing()
    {
        var pad = AtRest();
        void Frame(int i)
        {
            EngineInput.BeginFrame();
            // Every fourth frame is unplugged, so the release path is measured too.
            pad.Connected = i % 4 != 3;
            pad.Buttons = (uint)i & 0x3FF;
            pad.LeftX = (i % 3) * 0.5f - 0.5f;
            pad.DpadRight = (i & 1) == 0;
            pad.RightTrigger = (i % 5) * 0.5f - 1f;
            GamepadFeed.Apply(pad);
        }
        // The key sets grow once to the most buttons ever held together; after that a frame reuses them.
        for (int i = 0; i < 40; i++)
        {
            Frame(i);
        }
        // The same 40 frames run again, so no button combination appears that the warm-up has not
        // held.
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                Frame(i);
            }
        }));
    }
}
