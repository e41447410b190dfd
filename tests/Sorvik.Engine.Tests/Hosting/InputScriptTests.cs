/*
 * Checks the input script: text lines that name a frame and an event, replayed by HeadlessHost
 * while it runs. The parser is tested directly with bad lines. The other tests write a script to a
 * temporary folder, run the host for a set number of frames and let an InputProbe component record
 * what Input reports in each Update. A scene line makes the frame numbers after it count from the
 * start of that scene.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Input;
using Sorvik.Engine.Tests.TestSupport;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Hosting;

public sealed class InputScriptTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-inputscript-");

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("frame 3 jump", ":1: unknown action 'jump'")]
    [InlineData("frame 0 key P down", "'0' is not a whole number of at least 1")]
    [InlineData("frame 5 key P down\nframe 4 key P up", ":2: frame 4 comes after frame 5")]
    [InlineData("frame 2 key Mouse0 down", "is not a keyboard key name")]
    [InlineData("frame 2 key Nope down", "'Nope' is not a keyboard key name")]
    [InlineData("frame 2 mouse 10 x", "'x' is not a number")]
    [InlineData("frame 2 mouse 10 20 press", "expected 'down' or 'up'")]
    [InlineData("frame 2 mouse 10 20 down thumb", "unknown mouse button 'thumb'")]
    [InlineData("scene", "a scene line is")]
    [InlineData("frame 2 text 1 2", "a text line is")]
    public void BadLinesAreRefusedWithTheirLine(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, "s.txt"));
        // The message must hold the row's text and begin with the script's name; where a row gives
        // ":2:", the number is that of the offending line and not of the first.
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("s.txt:", e.Message);
    }

    [Fact]
    public void HeadlessRunReplaysPressesMovesAndKeysAtTheirFrames()
    {
        string script = data.File("script.txt");
        File.WriteAllText(script, """
            # press, drag and release the left button; tap Delete; scroll once
            frame 2 mouse 100 50 down
            frame 3 mouse 110 60
            frame 5 mouse 110 60 up
            frame 5 key Delete down
            frame 6 key Delete up
            frame 6 scroll -2
            """);
        var seen = new List<(int Frame, Vector2 Pos, Vector2 Delta, bool Held, bool Down, bool Up, bool Key, float Scroll)>();
        // The height matters: the script measures y from the top and Input from the bottom, so y
        // 50 in a window 400 high is read as 350.
        var host = new HeadlessHost(HostOptions.Parse(new[] { "--headless", "--frames", "7", "--height", "400", "--input-script", script, "--report", data.File("r.json") }));
        int code = host.Run(() => new SceneObject("Probe").AddComponent<InputProbe>().Seen = seen);

        Assert.Equal(0, code);
        Assert.Equal(7, seen.Count);
        // The probe records once per frame from frame 1, so entry n holds frame n + 1.
        Assert.False(seen[0].Held);
        Assert.Equal((2, new Vector2(100f, 350f), true, true), (seen[1].Frame, seen[1].Pos, seen[1].Held, seen[1].Down));
        // The pointer goes from (100, 50) to (110, 60) in the script; moving down the screen
        // lowers Input's y from 350 to 340, hence -10.
        Assert.Equal(new Vector2(10f, -10f), seen[2].Delta);
        Assert.True(seen[2].Held && !seen[2].Down);
        // Frame 4 has no script line, so the button stays held from its press until the release in
        // frame 5.
        Assert.True(seen[3].Held);
        Assert.True(seen[4].Up && !seen[4].Held && seen[4].Key);
        Assert.Equal((false, -2f), (seen[5].Key, seen[5].Scroll));
        var report = File.ReadAllText(data.File("r.json"));
        // Six event lines, without the comment line; a mouse line that both moves and presses
        // counts once.
        Assert.Contains("\"inputScriptEvents\": 6", report);
        Assert.Contains("\"inputScriptApplied\": 6", report);
    }

    [Fact]
    public void APressAndReleaseInOneScriptFrameAreSeenOverTwoFrames()
    {
        string script = data.File("tap.txt");
        File.WriteAllText(script, """
            frame 2 key Escape down
            frame 2 key Escape up
            frame 4 mouse 100 50 down
            frame 4 mouse 100 50 up
            """);
        var seen = new List<string>();
        var host = new HeadlessHost(HostOptions.Parse(new[] { "--headless", "--frames", "6", "--input-script", script }));
        host.Run(() => new SceneObject("Probe").AddComponent<InputProbe>().OnFrame = () => seen.Add(
            (EngineInput.GetKeyDown(KeyCodes.Escape) ? "esc-down " : "") + (EngineInput.GetKeyUp(KeyCodes.Escape) ? "esc-up " : "")
            + (EngineInput.GetMouseButtonDown(0) ? "click-down " : "") + (EngineInput.GetMouseButtonUp(0) ? "click-up " : "")));

        // Each release shares its press's script frame but is seen one frame later: Escape goes
        // down in frame 2 and up in 3, the click down in 4 and up in 5.
        Assert.Equal(new[] { "", "esc-down ", "esc-up ", "click-down ", "click-up ", "" }, seen);
    }

    [Fact]
    public void TypedTextIsReadInItsFrameOnly()
    {
        string script = data.File("text.txt");
        File.WriteAllText(script, "frame 2 text 7\nframe 2 text .5\nframe 4 text x\n");
        var seen = new List<string>();
        var host = new HeadlessHost(HostOptions.Parse(new[] { "--headless", "--frames", "5", "--input-script", script }));
        host.Run(() => new SceneObject("Probe").AddComponent<InputProbe>().OnFrame = () => seen.Add(EngineInput.InputString));

        // Two text lines for one frame are joined in script order, "7" and ".5" giving "7.5";
        // frames without a text line read as empty and do not keep the last text.
        Assert.Equal(new[] { "", "7.5", "", "x", "" }, seen);
    }

    [Fact]
    public void SceneLineCountsLaterFramesFromThatScenesFirstFrame()
    {
        string script = data.File("scene.txt");
        File.WriteAllText(script, "scene 3\nframe 2 key P down\n");
        var downFrames = new List<int>();
        int sceneFrame = -1;
        RunWithSceneThreeAtFrameFour(["--headless", "--frames", "12", "--input-script", script], () =>
        {
            // Keeps the first frame whose Update sees scene 3 active; the check for a negative
            // value stops later frames from replacing it.
            if (sceneFrame < 0 && SceneManager.ActiveScene.BuildIndex == 3)
            {
                sceneFrame = Time.FrameCount;
            }
            if (EngineInput.GetKeyDown('p'))
            {
                downFrames.Add(Time.FrameCount);
            }
        });

        // The load is asked for in frame 4 and is asynchronous, so the scene must become active in
        // a later frame.
        Assert.True(sceneFrame > 4);
        // The scene becomes active inside frame N; frame N + 1 is the first to begin in it (the script's frame 1).
        Assert.Equal(new[] { sceneFrame + 2 }, downFrames);
    }

    // Frame numbers count from the scene's first frame; one near the integer limit is a frame the run never
    // reaches, not one that wraps round and fires at once.
    [Theory]
    [InlineData(2147483647)]
    [InlineData(2147483645)]
    public void AFrameNearTheIntegerLimitAfterASceneLineNeverComes(int late)
    {
        string script = data.File("late.txt");
        // The P line shows that the scene was reached and its count begun, so a missing Q is not
        // just a script that stood still.
        File.WriteAllText(script, $"scene 3\nframe 2 key P down\nframe {late} key Q down\n");
        var downs = new List<(int Frame, char Key)>();
        RunWithSceneThreeAtFrameFour(["--headless", "--frames", "12", "--input-script", script, "--report", data.File("late.json")], () =>
        {
            foreach (char key in "pq")
            {
                if (EngineInput.GetKeyDown(key))
                {
                    downs.Add((Time.FrameCount, key));
                }
            }
        });

        // The scene starts after frame 4, so adding its start to either value passes 2147483647;
        // in plain int arithmetic the sum would turn negative, look long past and fire Q at once.
        Assert.Equal('p', Assert.Single(downs).Key);
        // The word boundary keeps a count such as 10 from matching as 1.
        Assert.Matches("\"inputScriptApplied\": 1\\b", File.ReadAllText(data.File("late.json")));
    }

    /// <summary>Runs the host with <paramref name="args"/>, loading build scene 3 at frame 4; <paramref name="onFrame"/> runs every frame.</summary>
    private static void RunWithSceneThreeAtFrameFour(string[] args, Action onFrame)
    {
        var host = new HeadlessHost(HostOptions.Parse(args));
        host.Run(() =>
        {
            // The scene has to be registered before frame 4 asks for it by its build index.
            SceneManager.RegisterBuildScene(3, "Three", _ => new SceneObject("InThree"));
            var probe = new SceneObject("Probe").AddComponent<InputProbe>();
            // Loading a scene destroys the objects of the old one; without this the probe would go
            // with them and onFrame would stop being called.
            EngineObject.DontDestroyOnLoad(probe.SceneObject);
            probe.OnFrame = () =>
            {
                // The equality holds in a single frame, so the load is requested once.
                if (Time.FrameCount == 4)
                {
                    SceneManager.LoadSceneAsync(3);
                }
                onFrame();
            };
        });
    }

    [Fact]
    public void AMissingScriptStopsTheRunWithAnError()
    {
        var host = new HeadlessHost(HostOptions.Parse(new[] { "--headless", "--frames", "3", "--input-script", data.File("none.txt") }));
        bool booted = false;
        // The exit code is 2 and the boot callback has not run, so the script is read before any
        // of the game starts.
        Assert.Equal(2, host.Run(() => booted = true));
        Assert.False(booted);
    }

    /// <summary>
    /// Reports input from inside a frame, where game code would read it. A test sets OnFrame, Seen
    /// or both; whichever is null is skipped.
    /// </summary>
    private sealed class InputProbe : Component
    {
        public List<(int, Vector2, Vector2, bool, bool, bool, bool, float)>? Seen;
        public Action? OnFrame;

        protected override void Update()
        {
            OnFrame?.Invoke();
            // The order of the values must match the named tuple in the replay test. Several
            // neighbours are bools, so swapping two of them would still compile and mislead the
            // checks.
            Seen?.Add((Time.FrameCount, EngineInput.MousePosition, EngineInput.MouseDelta, EngineInput.GetMouseButton(0),
                EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonUp(0), EngineInput.GetKey(KeyCodes.Delete), EngineInput.MouseScroll));
        }
    }
}
