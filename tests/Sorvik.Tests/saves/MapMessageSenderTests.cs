/*
 * Exercises a map object's message sender from two ends. Parsing tests hand argument text straight
 * to TryParseArguments and check the value or the error. Delivery tests add the sender to an
 * object, run frames by hand and look at what a component on the tagged controller received. The
 * constructor builds the same small scene for each test, and the paths in the argument texts refer
 * to it, so renaming an object there breaks them. Engine state is global, hence the reset both
 * before and after a test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>The map scene's data-only sender: its argument entries and its delivery to the main controller.</summary>
public sealed class MapMessageSenderTests : IDisposable
{
    private readonly SceneObject sender;
    /// <summary>
    /// Running total of simulated seconds, carried across calls to Frames so that time never jumps
    /// back within a test.
    /// </summary>
    private float clock;

    public MapMessageSenderTests()
    {
        EngineRuntime.Reset();
        // Two separate roots: Quay with its child Crane, and Cart with Axle and Wheel below it.
        // Crane can therefore be reached only by a path that starts at a scene root, not from the
        // sender.
        var root = new SceneObject("Quay");
        new SceneObject("Crane").Transform.SetParent(root.Transform);
        sender = new SceneObject("Cart");
        var wheel = new SceneObject("Axle");
        wheel.Transform.SetParent(sender.Transform);
        new SceneObject("Wheel").Transform.SetParent(wheel.Transform);
    }

    public void Dispose() => EngineRuntime.Reset();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// Empty text means no argument at all, so the value is null. Only the first colon splits kind
    /// from value, and a string keeps its spaces, so "s: a:b " gives " a:b ", whereas a number is
    /// trimmed.
    /// </summary>
    public static TheoryData<string, object?> Good => new()
    {
        { "", null },
        { "s:Axis", "Axis" },
        { "s: a:b ", " a:b " },
        { "f:-2.5e1", -25f },
        { "f: 0.4 ", 0.4f },
        { "i:-7", -7 },
        { "b:true", true },
        { "b:False", false },
        { "v:1, -2.5,3", new Vector3(1f, -2.5f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void ASingleEntryIsSentAsItsValue(string text, object? expected)
    {
        Assert.True(MapMessageSender.TryParseArguments(sender, text, out var value, out var error), error);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void PathsNameTheSenderItsChildrenOrARootOfItsScene()
    {
        // Several entries arrive as an object array in written order, while a single entry arrives
        // bare. An empty path is the sender itself, a plain path starts below the sender, and a
        // leading slash starts at a root.
        Assert.True(MapMessageSender.TryParseArguments(sender, "obj:|tr:Axle/Wheel|obj:/Quay/Crane|tr:/Quay|i:3", out var value, out _));
        var values = Assert.IsType<object?[]>(value);
        Assert.Same(sender, values[0]);
        Assert.Same(sender.Transform.Find("Axle/Wheel"), values[1]);
        Assert.Equal("Crane", Assert.IsType<SceneObject>(values[2]).Name);
        Assert.Equal("Quay", Assert.IsType<Transform>(values[3]).Name);
        Assert.Equal(3, values[4]);
    }

    /// <summary>
    /// Entries are counted from 1 in the error. A trailing bar opens a further, empty entry, so
    /// "s:a|" fails at entry 2 although wholly empty text is valid.
    /// </summary>
    [Theory]
    [InlineData("f:1,5", "entry 1 'f:1,5'")]
    [InlineData("s:a|f:NaN", "entry 2 'f:NaN'")]
    [InlineData("i:2.5", "'i:2.5'")]
    [InlineData("b:yes", "'b:yes'")]
    [InlineData("v:1;2;3", "'v:1;2;3'")]
    [InlineData("v:1,2", "'v:1,2'")]
    [InlineData("obj:Axle/Spoke", "'obj:Axle/Spoke'")]
    [InlineData("tr:/Harbour", "'tr:/Harbour'")]
    [InlineData("Axis", "'Axis'")]
    [InlineData("q:1", "unknown kind 'q'")]
    [InlineData("s:a|", "entry 2 ''")]
    public void ABadEntryIsNamed(string text, string named)
    {
        Assert.False(MapMessageSender.TryParseArguments(sender, text, out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void TheMessageReachesAControllerMadeLaterAfterItsDelay()
    {
        var send = sender.AddComponent<MapMessageSender>();
        send.message = "Record";
        send.arguments = "obj:|v:1,2,3";
        send.delay = 0.5f;
        Frames(3);
        // The loader makes the controller ready a few frames after the map's objects start.
        var controller = new SceneObject("Main") { Tag = MapMessageSender.ControllerTag };
        var recorder = controller.AddComponent<Recorder>();
        // Thirteen frames are about 0.22 s, short of the 0.5 s delay. Thirty more pass it whether
        // the delay runs from the sender's start or from the controller's arrival.
        Frames(10);
        Assert.Empty(recorder.Received);
        Frames(30);
        var got = Assert.Single(recorder.Received);
        var values = Assert.IsType<object?[]>(got);
        Assert.Same(sender, values[0]);
        Assert.Equal(new Vector3(1f, 2f, 3f), values[1]);
        Frames(5);
        Assert.Single(recorder.Received);
    }

    [Fact]
    public void ASentryAsksTheMapControllerToMakeItATarget()
    {
        var controller = new SceneObject("Main") { Tag = MapMessageSender.ControllerTag };
        controller.AddComponent<LegacyMapMessageProcessor>();
        var send = sender.AddComponent<MapMessageSender>();
        send.message = "CreateAI";
        // The comma list is one string entry; the receiver splits it into the two enemy teams.
        send.arguments = "obj:|tr:Axle|s:Axis|s:Ally,Police|b:false";
        Frames(2);
        var point = sender.GetComponent<Sorvik.Ai.TargetPoint>()!;
        Assert.Equal((Sorvik.Core.AiEnums.Team.Axis, "Axle"), (point.team, point.target!.Name));
        Assert.Equal([Sorvik.Core.AiEnums.Team.Ally, Sorvik.Core.AiEnums.Team.Police], sender.GetComponent<Sorvik.Ai.EnemyTeamTracker>()!.Enemies);
    }

    [Fact]
    public void ABadEntryOrAMissingControllerSendsNothingAndWarnsOnce()
    {
        using var warnings = new WarningLog();
        var controller = new SceneObject("Main") { Tag = MapMessageSender.ControllerTag };
        var recorder = controller.AddComponent<Recorder>();
        var bad = sender.AddComponent<MapMessageSender>();
        bad.message = "Record";
        bad.arguments = "f:fast";
        var unanswered = sender.AddComponent<MapMessageSender>();
        unanswered.message = "Nobody";
        // Runs past the whole waiting period, so a warning repeated per frame would push the count
        // above two. The second sender fails because Recorder has no method called Nobody.
        Frames(MapMessageSender.ControllerWaitFrames + 5);
        Assert.Empty(recorder.Received);
        Assert.Equal(2, warnings.Texts.Count);
        Assert.Contains(warnings.Texts, t => t.Contains("'Cart'") && t.Contains("'f:fast'") && t.Contains("'Record'"));
        Assert.Contains(warnings.Texts, t => t.Contains("'Cart'") && t.Contains("'Nobody'"));
    }

    private sealed class Recorder : Component
    {
        public List<object?> Received { get; } = new();

        /// <summary>
        /// Reached by its name through the message text, so renaming it silently breaks the
        /// delivery tests.
        /// </summary>
        private void Record(object? argument) => Received.Add(argument);
    }
}
