using System.Numerics;
using System.Text.Json;
using Sorvik.App;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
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
        Assert.Equal(new[] { new Vector3(-3f, -0.69f, -62f), new Vector3(3f, -0.69f, -62f) }, poses);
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
