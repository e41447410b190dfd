using System.Numerics;
using System.Text.Json;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The command line's battle path, run through the headless host as a person or a benchmark runs it.</summary>
public sealed class MapLaunchTests : IDisposable
{
    // Two units of two teams facing each other, then two plain objects.
    private const string Battle =
        "0;-3;-0.69;-62;0.70710677;0;0.70710677;0;0;0;1;1;1;0;0;0|0;3;-0.69;-62;0.70710677;0;-0.70710677;0;1;0;1;2;1;0;0;0|1|2|";

    private readonly TempDataFolder folder = new("sorvik-launch-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void BattleFileIsRestoredOntoTheMapAndPlayStartsOnceItIsComplete()
    {
        File.WriteAllText(folder.File("battle.txt"), Battle);

        var report = Run("--map", "field", "--battle", folder.File("battle.txt"), "--play");

        Assert.Equal((5, 0), (report.GetProperty("activeScene").GetInt32(), report.GetProperty("errorsLogged").GetInt32()));
        Assert.Equal((2, 2, true), (report.GetProperty("units").GetInt32(), report.GetProperty("items").GetInt32(), report.GetProperty("battle").GetBoolean()));
        var units = new List<SaveAI>();
        LoadedScenes.CollectComponents(units, includeInactive: false);
        var poses = units.Select(u => u.Transform.Position).OrderBy(p => p.X).ToArray();
        // Restored where they were saved; once Play starts they may have taken their first steps apart.
        Assert.Equal(2, poses.Length);
        Assert.True(Vector3.Distance(new Vector3(-3f, -0.69f, -62f), poses[0]) < 3f, poses[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(3f, -0.69f, -62f), poses[1]) < 3f, poses[1].ToString());
        Assert.Equal(new[] { 1, 2 }, units.Select(u => u.GetComponent<Sorvik.Ai.AI>()!.css.teamID).OrderBy(t => t).ToArray());
    }

    [Fact]
    public void MissingBattleFileOpensTheMapEmptyAndReportsWhy()
    {
        var report = Run("--map", "town", "--battle", folder.File("nowhere.txt"));

        Assert.Equal(6, report.GetProperty("activeScene").GetInt32());
        Assert.Equal(1, report.GetProperty("errorsLogged").GetInt32());
        Assert.Equal((0, false), (report.GetProperty("units").GetInt32(), report.GetProperty("battle").GetBoolean()));
        Assert.Contains("nowhere.txt' cannot be read, so the map opens empty", folder.ReadShared("sorvik.log"));
    }

    [Fact]
    public void BattleWithoutAMapIsRefusedAndTheMenuStays()
    {
        File.WriteAllText(folder.File("battle.txt"), Battle);

        var report = Run(untilScene: 1, "--battle", folder.File("battle.txt"), "--play");

        Assert.Equal((1, 1), (report.GetProperty("activeScene").GetInt32(), report.GetProperty("errorsLogged").GetInt32()));
        Assert.False(report.GetProperty("battle").GetBoolean());
        Assert.Contains("--battle and --play need --map NAME", folder.ReadShared("sorvik.log"));
    }

    [Fact]
    public void OneBattleAndOneSeedPlayTheSameAndTheCameraIsPlacedBeforePlay()
    {
        File.WriteAllText(folder.File("battle.txt"), Battle);
        string[] args = ["--map", "field", "--battle", folder.File("battle.txt"), "--play", "--seed", "77", "--camera", "1.5", "4", "-70", "30", "10"];

        var first = Run(args);
        var state = GameRandom.CurrentState;
        var camera = EditorCamera.Find()!.Transform;
        Assert.Equal(new Vector3(1.5f, 4f, -70f), camera.Position);
        Assert.True(first.GetProperty("battle").GetBoolean());
        Assert.Equal(2, first.GetProperty("aiUnitsTicking").GetInt32());

        Run(args);
        Assert.Equal(state, GameRandom.CurrentState);
        args[6] = "78";
        Run(args);
        Assert.NotEqual(state, GameRandom.CurrentState);
    }

    [Theory]
    [InlineData("Option '--seed' needs a whole number, not 'x'.", "--seed", "x")]
    [InlineData("Option '--seed' needs a value.", "--seed")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not 'three'.", "--camera", "1", "2", "three", "4", "5")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not 'NaN'.", "--camera", "1", "2", "3", "NaN", "5")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not nothing.", "--camera", "1", "2")]
    public void ABadSeedOrCameraStopsTheRunNamingTheOption(string message, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void SeedsAndCameraPosesThatParse()
    {
        Assert.Equal(-5, HostOptions.Parse(["--seed", "-5"]).Seed);
        Assert.Equal([1.5f, -2f, 3f, 90f, 12.5f], HostOptions.Parse(["--camera", "1.5", "-2", "3", "90", "12.5"]).Camera!);
        Assert.Null(HostOptions.Parse(["--headless"]).Seed);
    }

    private JsonElement Run(params string[] args) => Run(untilScene: -1, args);

    private JsonElement Run(int untilScene, params string[] args)
    {
        string report = folder.File("report.json");
        var all = new List<string>(args)
        {
            "--headless", "--frames", "4000", "--frames-after-scene", "90", "--report", report, "--data-dir", folder.Path,
        };
        if (untilScene >= 0 || !args.Contains("--map"))
        {
            all.AddRange(new[] { "--until-scene", Math.Max(untilScene, 1).ToString() });
        }
        else
        {
            int scene = BuiltInMapIndex(args[Array.IndexOf(args, "--map") + 1]);
            all.AddRange(new[] { "--until-scene", scene.ToString() });
        }
        var host = new HeadlessHost(HostOptions.Parse(all));
        Assert.Equal(0, host.Run(SorvikGame.Boot));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    private static int BuiltInMapIndex(string name) => name switch
    {
        "field" => 5,
        "town" => 6,
        _ => 7,
    };
}
