/*
 * Runs the command line through the headless host and checks what the launch made of its map,
 * battle, seed and camera options. A typical test writes a battle file into a temporary folder and
 * calls Run or RunFor, which hand over to RunHost; that boots the game, waits for a scene and
 * returns the JSON report. The folder is also the run's data directory, so the log is read from
 * there. The scenes and static state of the last run are still there after the host returns, so
 * tests inspect live units, the camera and the navigation mesh, and must do so before the next
 * run.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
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
        // The two items are the plain objects at the end of the battle text, counted apart from
        // the units.
        Assert.Equal((2, 2, true), (report.GetProperty("units").GetInt32(), report.GetProperty("items").GetInt32(), report.GetProperty("battle").GetBoolean()));
        var units = new List<SaveAI>();
        LoadedScenes.CollectComponents(units, includeInactive: false);
        var poses = units.Select(u => u.Transform.Position).OrderBy(p => p.X).ToArray();
        // Restored where they were saved; once Play starts they may have taken their first steps apart.
        Assert.Equal(2, poses.Length);
        // 3 m is the room for walking during the 90 frames after the scene; the units start 6 m
        // apart, so sorting by X still tells them apart.
        Assert.True(Vector3.Distance(new Vector3(-3f, -0.69f, -62f), poses[0]) < 3f, poses[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(3f, -0.69f, -62f), poses[1]) < 3f, poses[1].ToString());
        Assert.Equal(new[] { 1, 2 }, units.Select(u => u.GetComponent<Sorvik.Ai.AI>()!.css.teamID).OrderBy(t => t).ToArray());
    }

    [Fact]
    public void MissingBattleFileOpensTheMapEmptyAndReportsWhy()
    {
        var report = Run("--map", "town", "--battle", folder.File("nowhere.txt"));

        Assert.Equal(6, report.GetProperty("activeScene").GetInt32());
        // The unreadable file counts as one logged error but does not stop the launch: the map
        // still opens and the host exits with 0.
        Assert.Equal(1, report.GetProperty("errorsLogged").GetInt32());
        Assert.Equal((0, false), (report.GetProperty("units").GetInt32(), report.GetProperty("battle").GetBoolean()));
        Assert.Contains("nowhere.txt' cannot be read, so the map opens empty", folder.ReadShared("sorvik.log"));
    }

    [Fact]
    public void BattleWithoutAMapIsRefusedAndTheMenuStays()
    {
        File.WriteAllText(folder.File("battle.txt"), Battle);

        // Waits for scene 1, the menu, because no map is given whose scene could be awaited.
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
        // The generator's state depends on the draws made so far, so equal states after two runs
        // show that both battles drew alike. It has to be read before the next run changes it.
        var state = GameRandom.CurrentState;
        var camera = EditorCamera.Find()!.Transform;
        Assert.Equal(new Vector3(1.5f, 4f, -70f), camera.Position);
        Assert.True(first.GetProperty("battle").GetBoolean());
        Assert.Equal(2, first.GetProperty("aiUnitsTicking").GetInt32());

        Run(args);
        Assert.Equal(state, GameRandom.CurrentState);
        // Index 6 is the value after "--seed": --map, field, --battle, its path, --play and --seed
        // take 0 to 5. Inserting an option before it would move it.
        args[6] = "78";
        Run(args);
        Assert.NotEqual(state, GameRandom.CurrentState);
    }

    [Fact]
    public void ARecordFarOutsideTheLevelIsRefusedAndUnitsBuriedOrFloatingAreNamed()
    {
        // A good unit, one 8.6e9 m out (finite, so it reads), one 3 m under the ground and one 5 m above it.
        float Ground(float x) => FieldGround().HeightAt(x, -62f);
        string Unit(float x, float y) => SaveAI.FormatUnitRecord(new SavedUnitRecord { Position = new(x, y, -62f), Rotation = Quaternion.Identity, Weapon = 1, Team = 1, Walk = 1 });
        // The order matters, as the log names records by their index: 0 is good, 1 too far out, 2
        // buried and 3 floating.
        File.WriteAllText(folder.File("battle.txt"), BattleSaveText.Join(new[]
        {
            Unit(-3f, Ground(-3f)), Unit(8.6e9f, 0f), Unit(3f, Ground(3f) - 3f), Unit(0f, Ground(0f) + 5f),
        }));

        var report = Run("--map", "field", "--battle", folder.File("battle.txt"));

        // Only the distant record is an error and is dropped, which leaves 3 units of 4. The
        // buried and the floating unit are reported in the log without being counted as errors.
        Assert.Equal((5, 1, 3), (report.GetProperty("activeScene").GetInt32(), report.GetProperty("errorsLogged").GetInt32(), report.GetProperty("units").GetInt32()));
        string log = folder.ReadShared("sorvik.log");
        Assert.Contains("Failed to restore saved battle item 1: Saved AI position (8.6E+09, 0, -62) lies 8.6E+09 m outside the level; more than 1000 m is refused.", log);
        Assert.Matches(@"Saved battle item 2 stands 3 m below the ground at \(3, -[\d.]+, -62\), as its record says\.", log);
        Assert.Matches(@"Saved battle item 3 stands 5 m above the ground at \(0, [\d.]+, -62\), as its record says\.", log);
        Assert.DoesNotContain("Saved battle item 0 ", log);
        // The others are placed as written.
        var units = new List<SaveAI>();
        LoadedScenes.CollectComponents(units, includeInactive: false);
        var heights = units.Select(u => u.Transform.Position.Y).OrderBy(y => y).ToArray();
        // The run has no --play, so the units have not walked and their heights can be compared to
        // 0.0001 m. In ascending order the buried unit comes first, then the good one, then the
        // floating one.
        Assert.Equal(new[] { Ground(3f) - 3f, Ground(-3f), Ground(0f) + 5f }, heights, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Theory]
    // 0.4 m beyond the edge of the mesh round a prop, on the ground; 50 m beyond the level's edge, over nothing.
    [InlineData(12.9f, true)]
    [InlineData(178f, false)]
    public void AUnitRestoredJustOffTheMeshWalksOnPlayAndOneFarOffStaysWithItsWarning(float x, bool walks)
    {
        const float z = -54.875f;
        // A knight of team 1 there, and a knight of team 2 on the mesh 25 m away, facing each other.
        string record = SaveAI.FormatUnitRecord(new SavedUnitRecord
        {
            Position = new(x, FieldGround().HeightAt(12.9f, z), z), Rotation = Quaternion.Identity, Collection = 2, Skin = 2, Weapon = 1, Team = 1, Walk = 1,
        });
        // Reads the position back from the text, because writing it may round the numbers; the
        // exact comparison for the unit that stays needs the value the game restores.
        var at = SaveAI.ReadUnitRecord(record).Position;
        File.WriteAllText(folder.File("battle.txt"), BattleSaveText.Join(new[]
        {
            record,
            SaveAI.FormatUnitRecord(new SavedUnitRecord { Position = new(-1.25f, FieldGround().HeightAt(-1.25f, -34f), -34f), Rotation = new(0, 1, 0, 0), Collection = 1, Weapon = 1, Team = 2, Walk = 1 }),
        }));

        // 300 frames in place of the usual 90 give the walking unit time to cover the 3 m asked
        // for below.
        var report = RunFor(300, "--map", "field", "--battle", folder.File("battle.txt"), "--play");

        Assert.True(report.GetProperty("battle").GetBoolean());
        Assert.True(NavMesh.Query!.SamplePosition(at, 60f, NavQuery.AllAreas, out var nearest));
        // Checks the premise on the mesh itself: about 0.4 m away in the one case and about 50 m
        // in the other. If the map's mesh changes, this fails before the walking checks can
        // mislead.
        Assert.InRange(nearest.Distance, walks ? 0.38f : 49f, walks ? 0.45f : 55f);
        var units = new List<SaveAI>();
        LoadedScenes.CollectComponents(units, includeInactive: false);
        var unit = units.Single(u => u.GetComponent<Sorvik.Ai.AI>()!.css.teamID == 1).Transform.Position;
        string log = folder.ReadShared("sorvik.log");
        if (walks)
        {
            Assert.True(Vector3.Distance(at, unit) > 3f, $"still at {unit}");
            Assert.DoesNotContain("stands off the navigation mesh", log);
        }
        else
        {
            // Exact equality: a unit left off the mesh must not be moved at all, not even pulled
            // towards the mesh.
            Assert.Equal(at, unit);
            Assert.Contains($"stands off the navigation mesh at {at} and stays there.", log);
        }
    }

    /// <summary>
    /// Reads the ground heights of "field" from the map's own file, so the expected heights follow
    /// the terrain. It registers the maps itself because tests call it before a host has booted.
    /// </summary>
    private static Sorvik.Scenery.TerrainHeights FieldGround()
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("field", out var map));
        return Sorvik.Scenery.TerrainFiles.ReadHeights(Sorvik.Content.ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
    }

    [Theory]
    [InlineData("Option '--seed' needs a whole number, not 'x'.", "--seed", "x")]
    [InlineData("Option '--seed' needs a value.", "--seed")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not 'three'.", "--camera", "1", "2", "three", "4", "5")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not 'NaN'.", "--camera", "1", "2", "3", "NaN", "5")]
    [InlineData("Option '--camera' needs 5 numbers (X Y Z YAW PITCH), not nothing.", "--camera", "1", "2")]
    public void ABadSeedOrCameraStopsTheRunNamingTheOption(string message, params string[] args)
    {
        // Parse itself throws, before any host exists. NaN is refused although .NET can read it as
        // a float, and a list that ends early is reported as "nothing".
        var e = Assert.Throws<ArgumentException>(() => GameCommandLine.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void SeedsThatParse()
    {
        // A leading minus is read as part of the number, not as the start of another option.
        Assert.Equal(-5, GameCommandLine.ReadSeed(GameCommandLine.Parse(["--seed", "-5"]).Arguments));
        // When the option is repeated, the last value wins: 4 and then 9 gives 9.
        Assert.Equal(9, GameCommandLine.ReadSeed(["--seed", "4", "--seed", "9"]));
        Assert.Null(GameCommandLine.ReadSeed(GameCommandLine.Parse(["--headless"]).Arguments));
        // Nothing is asserted: the line passes if Parse does not throw on fractions and a negative
        // coordinate.
        GameCommandLine.Parse(["--camera", "1.5", "-2", "3", "90", "12.5"]);
    }

    /// <summary>
    /// -1 means that the scene to wait for is worked out from the --map argument.
    /// </summary>
    private JsonElement Run(params string[] args) => Run(untilScene: -1, args);

    private JsonElement Run(int untilScene, params string[] args) => RunHost(untilScene, framesAfterScene: 90, args);

    private JsonElement RunFor(int framesAfterScene, params string[] args) => RunHost(untilScene: -1, framesAfterScene, args);

    /// <summary>
    /// Appends the fixed options after the test's own, runs the host and returns the report's root.
    /// The report path is the same for the whole test, so a second run replaces the first file; an
    /// element returned earlier stays usable, as it was parsed from text already read.
    /// </summary>
    private JsonElement RunHost(int untilScene, int framesAfterScene, string[] args)
    {
        string report = folder.File("report.json");
        var all = new List<string>(args)
        {
            "--headless", "--frames", "4000", "--frames-after-scene", framesAfterScene.ToString(), "--report", report, "--data-dir", folder.Path,
        };
        if (untilScene >= 0 || !args.Contains("--map"))
        {
            // With neither a scene nor a map, -1 is raised to 1, so the run waits for the menu.
            all.AddRange(new[] { "--until-scene", Math.Max(untilScene, 1).ToString() });
        }
        else
        {
            // Takes the argument right after "--map" as the name, so a test must always follow the
            // option with one.
            int scene = BuiltInMapIndex(args[Array.IndexOf(args, "--map") + 1]);
            all.AddRange(new[] { "--until-scene", scene.ToString() });
        }
        var host = new HeadlessHost(GameCommandLine.Parse(all));
        // Exit code 0 is required even of runs that log an error, since a refused battle still
        // leaves a running game.
        Assert.Equal(0, host.Run(SorvikGame.Boot));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    /// <summary>
    /// Has to agree with the build indices the maps load under, because the run waits for this
    /// scene. A name other than field or town is taken as 7.
    /// </summary>
    private static int BuiltInMapIndex(string name) => name switch
    {
        "field" => 5,
        "town" => 6,
        _ => 7,
    };
}
