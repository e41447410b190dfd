/*
 * Checks input scripts from their text to what a game component sees. Bad lines are tried on the
 * parser alone and once through a headless host, which must refuse to start. The replay test
 * writes a script to a temporary folder, runs ten frames and has a probe component write one line
 * per frame, which is compared with the expected timeline. The last test covers the operating
 * system name that the same host options carry.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Input;

/// <summary>The gamepad lines of input scripts, and the host option that names the operating system.</summary>
public sealed class InputScriptPadTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-inputscript-pad-");

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("frame 2 pad", ":1: a pad line is")]
    [InlineData("frame 2 pad 20 down", "'20' is not a gamepad button 0 to 19")]
    [InlineData("frame 2 pad -1 down", "'-1' is not a gamepad button")]
    [InlineData("frame 2 pad A down", "'A' is not a gamepad button")]
    [InlineData("frame 2 pad 0 press", "expected 'down' or 'up'")]
    [InlineData("frame 2 pad 0", "a button line is")]
    [InlineData("frame 2 pad move 0.5", "a move line is 'frame N pad move X Y'")]
    [InlineData("frame 2 pad look 1.5 0", "1.5 is outside -1 to 1")]
    [InlineData("frame 2 pad dpad 0 x", "'x' is not a number")]
    [InlineData("frame 2 pad dpad 0 NaN", "'NaN' is not a number")]
    [InlineData("frame 2 pad lt -0.1", "-0.1 is outside 0 to 1")]
    [InlineData("frame 2 pad rt", "a trigger line is")]
    [InlineData("frame 2 pad connect now", "a connect line is")]
    [InlineData("frame 2 pad disconnect\nframe 3 pad 0 down", ":2: the pad is unplugged here")]
    [InlineData("frame 2 pad disconnect\n\nframe 3 pad rt 1", ":3: the pad is unplugged here")]
    public void BadPadLinesAreRefusedWithTheirFileAndLine(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "pad.txt"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("pad.txt:", e.Message);
    }

    [Fact]
    public void ABadPadLineStopsTheRunBeforeItStartsWithStatusTwo()
    {
        string script = data.File("bad.txt");
        // The first line is good and the second has an X of 3. The run must still not begin, so
        // the script is checked as a whole before the boot callback is called.
        File.WriteAllText(script, "frame 1 pad 0 down\nframe 2 pad move 3 0\n");
        bool booted = false;
        var host = new HeadlessHost(HostOptions.Parse(["--headless", "--frames", "3", "--input-script", script]));
        Assert.Equal(2, host.Run(() => booted = true));
        Assert.False(booted);
    }

    [Fact]
    public void HeadlessRunReplaysButtonsSticksTriggersAndUnplugging()
    {
        string script = data.File("pad.txt");
        // The first pad line also plugs the pad in, since the run starts without one and no
        // connect line comes before it.
        File.WriteAllText(script, """
            frame 2 pad 0 down
            frame 2 pad move 0.3 -1
            frame 3 pad look -0.5 0.25
            frame 3 pad dpad 0 1
            frame 3 pad rt 0.75
            frame 4 pad 0 up
            frame 4 pad 9 down
            frame 4 pad 9 up
            frame 6 pad 3 down
            frame 6 pad lt 1
            frame 7 pad disconnect
            frame 9 pad connect
            frame 10 pad 3 down
            """);
        var seen = new List<string>();
        var host = new HeadlessHost(HostOptions.Parse(["--headless", "--frames", "10", "--input-script", script, "--report", data.File("r.json")]));
        int code = host.Run(() => new SceneObject("Probe").AddComponent<PadProbe>().Seen = seen);

        Assert.Equal(0, code);
        // Entry n is frame n. Button 9 goes down and up in frame 4, but its release waits until
        // frame 5 so that the press is seen for a frame. Axis values stay until changed.
        // Unplugging in frame 7 releases button 3 and zeroes the axes, and they are still zero
        // after the pad returns in frame 9.
        Assert.Equal(
            [
                "off",
                "on 0:down+held,350:down+held move 0.3,-1",
                "on 0:+held,350:+held move 0.3,-1 look -0.5,0.25 dpad 0,1 rt 0.75",
                "on 0:up,9:down+held,350:up,359:down+held move 0.3,-1 look -0.5,0.25 dpad 0,1 rt 0.75",
                "on 9:up,359:up move 0.3,-1 look -0.5,0.25 dpad 0,1 rt 0.75",
                "on 3:down+held,353:down+held move 0.3,-1 look -0.5,0.25 dpad 0,1 lt 1 rt 0.75",
                "off 3:up,353:up",
                "off",
                "on",
                "on 3:down+held,353:down+held",
            ],
            seen);
        // The script has 13 lines, and connect and disconnect count as events too.
        Assert.Contains("\"inputScriptEvents\": 13", File.ReadAllText(data.File("r.json")));
    }

    [Fact]
    public void TheOperatingSystemNameCanBeGivenOnTheCommandLine()
    {
        Assert.Null(HostOptions.Parse(["--headless"]).OperatingSystemName);
        Assert.Contains(HostOptions.Own, o => o.Name == "--os-name");
        // The option needs a value, so giving it last on the line is an error.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--os-name"]));

        string? seen = null;
        var host = new HeadlessHost(HostOptions.Parse(["--headless", "--frames", "1", "--os-name", "SteamOS Holo 3.5"]));
        Assert.Equal(0, host.Run(() => seen = Application.OperatingSystem));
        Assert.Equal("SteamOS Holo 3.5", seen);

        string? machine = null;
        // A second host without the option must not inherit the name given to the first.
        host = new HeadlessHost(HostOptions.Parse(["--headless", "--frames", "1"]));
        host.Run(() => machine = Application.OperatingSystem);
        Assert.DoesNotContain("SteamOS Holo 3.5", machine);
    }

    /// <summary>
    /// Writes down what a component sees in its Update: the pad's connection, then the buttons with
    /// an edge or held, then the axes that are not zero. Anything at rest is left out, so a quiet
    /// frame is just "on" or "off".
    /// </summary>
    private sealed class PadProbe : Component
    {
        public List<string>? Seen;

        protected override void Update()
        {
            var text = new System.Text.StringBuilder(EngineInput.GamepadConnected ? "on" : "off");
            var edges = new List<string>();
            // The two code ranges adjoin, 330 to 349 and 350 to 369, so one loop covers both.
            for (int code = KeyCodes.JoystickButton0; code <= KeyCodes.Joystick1Button19; code++)
            {
                string e = (EngineInput.GetKeyDown(code) ? "down" : "") + (EngineInput.GetKeyUp(code) ? "up" : "") + (EngineInput.GetKey(code) ? "+held" : "");
                if (e.Length > 0)
                {
                    // A first-range code is written as its button number and a second-range code
                    // as it is, which keeps them apart: button 3 gives "3:" and "353:".
                    edges.Add((code < KeyCodes.Joystick1Button0 ? code - KeyCodes.JoystickButton0 : code) + ":" + e);
                }
            }
            if (edges.Count > 0)
            {
                text.Append(' ').AppendJoin(',', edges);
            }
            Pair(text, "move", GamepadAxes.UiStickHorizontal, GamepadAxes.UiStickVertical);
            Pair(text, "look", GamepadAxes.DeckLookHorizontal, GamepadAxes.DeckLookVertical);
            Pair(text, "dpad", GamepadAxes.DebugHorizontal, GamepadAxes.DebugVertical);
            One(text, "lt", GamepadAxes.DeckLeftTrigger);
            One(text, "rt", GamepadAxes.DeckRightTrigger);
            Seen?.Add(text.ToString());
        }

        /// <summary>
        /// One axis off centre is enough to write both, as in "dpad 0,1". The invariant culture
        /// keeps the decimal point on machines that use a comma.
        /// </summary>
        private static void Pair(System.Text.StringBuilder text, string label, string x, string y)
        {
            float h = EngineInput.GetAxisRaw(x), v = EngineInput.GetAxisRaw(y);
            if (h != 0f || v != 0f)
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $" {label} {h},{v}");
            }
        }

        private static void One(System.Text.StringBuilder text, string label, string axis)
        {
            float value = EngineInput.GetAxisRaw(axis);
            if (value != 0f)
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $" {label} {value}");
            }
        }
    }
}
