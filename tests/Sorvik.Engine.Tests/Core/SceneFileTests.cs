/*
 * Checks that scene JSON becomes live objects: text goes through SceneFile.LoadText directly, or a
 * file on disk is registered as a build scene and loaded by SceneManager. The nested Settings
 * component is the target for field values, and in Awake it notes what had already been set up,
 * which lets a test check the order of loading after the fact. The failing inputs are theory rows,
 * each paired with a piece of the expected message, and after each one the active scene must hold
 * no root objects.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class SceneFileTests
{
    /// <summary>
    /// Settings is nested, so its runtime type name joins the outer and inner names with a plus
    /// sign. The JSON carries this as plain text, so renaming or moving either class means changing
    /// it here too.
    /// </summary>
    private const string SettingsType = "Sorvik.Engine.Tests.Core.SceneFileTests+Settings";

    public SceneFileTests() => Frames.StartClean();

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces insert a value.
    /// The fields text goes in unescaped, so callers pass complete pairs with their own quotes.
    /// </summary>
    private static string Scene(string fields) => $$"""
        { "objects": [ { "name": "Base", "components": [ { "type": "{{SettingsType}}", "fields": { {{fields}} } } ] } ] }
        """;

    [Fact]
    public void ASceneWithNestedChildrenAndComponentFieldsLoads()
    {
        const string json = $$"""
            {
              "objects": [
                {
                  "name": "Base", "tag": "Respawn", "layer": 8, "position": [1, 2, 3], "scale": [2, 2, 2],
                  "components": [
                    {
                      "type": "{{SettingsType}}",
                      "fields": { "Speed": 2.5, "Count": 7, "Armed": true, "Label": "north gate", "Team": "Blue",
                                  "Offset": [0.5, 0, -1] }
                    }
                  ],
                  "children": [
                    { "name": "Tower", "position": [0, 10, 0],
                      "children": [ { "name": "Flag", "active": false,
                                      "components": [ { "type": "{{SettingsType}}", "enabled": false } ] } ] }
                  ]
                },
                { "name": "Second" }
              ]
            }
            """;

        SceneFile.LoadText(json, "fort.json");

        var root = SceneObject.Find("Base")!;
        var s = root.GetComponent<Settings>()!;
        // Blue is used because Red is the enum's zero value: a Team that was never assigned would
        // look the same as a loaded Red.
        Assert.Equal((2.5f, 7, true, "north gate", Team.Blue, new Vector3(0.5f, 0, -1)), (s.Speed, s.Count, s.Armed, s.Label, s.Team, s.Offset));
        // Awake ran after the fields were set and the children were made.
        Assert.Equal(2.5f, s.SpeedSeenInAwake);
        Assert.True(s.SawFlagInAwake);
        Assert.Equal(("Respawn", 8, new Vector3(2)), (root.Tag, root.Layer, root.Transform.LocalScale));
        var flag = root.Transform.Find("Tower/Flag")!.SceneObject;
        // Base sits at (1, 2, 3) with scale 2, so Tower's local height of 10 counts as 20 and
        // gives 2 + 20 = 22. Flag names no position and stays at Tower's.
        Assert.Equal(new Vector3(1, 22, 3), flag.Transform.Position);
        Assert.False(flag.ActiveSelf);
        Assert.False(flag.GetComponent<Settings>()!.Enabled);
        Assert.NotNull(SceneObject.Find("Second"));
    }

    [Fact]
    public void AFileLoadedIntoASceneFillsThatScene()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sorvik-scene-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{ "objects": [ { "name": "Crate" } ] }""");
        try
        {
            SceneManager.RegisterBuildSceneFile(3, "Depot", path);
            var op = SceneManager.LoadSceneAsync(3);
            // The load finishes during this frame, so the file has to exist until then; deleting
            // it waits for the finally block.
            Frames.Run(1);

            Assert.Null(op.Error);
            Assert.Equal(["Crate"], op.Scene!.GetRootObjects().Select(o => o.Name));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "things": [] }""", "\"objects\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "No.Such.Type" } ] } ] }""", "unknown component type 'No.Such.Type'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.String" } ] } ] }""", "unknown component type 'System.String'")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": 40 } ] }""", "'A.layer'")]
    [InlineData("""{ "objects": [ { "name": "A", "tag": 5 } ] }""", "'A.tag'")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "'A.position' needs a list of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1, "up", 3] } ] }""", "'A.position' needs a list of 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [0, 0, 0, 0] } ] }""", "'A.rotation'")]
    [InlineData("""{ "objects": [ { "name": "A", "children": {} } ] }""", "'A.children'")]
    public void ABadFileGivesAClearErrorAndLeavesNothingBehind(string json, string expectedInMessage)
    {
        // The second argument only labels the text, and the message must repeat it so that a user
        // can tell which file is wrong.
        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadText(json, "bad.json"));

        Assert.Contains("bad.json", e.Message);
        Assert.Contains(expectedInMessage, e.Message);
        // Several rows fail on a component or value inside object A, after its name was given, so
        // this proves that no half-built A stays in the scene.
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    /// <summary>
    /// Expected types appear under their runtime names, such as Int32 for int. The value 1e12 is
    /// whole but beyond the int limit of 2,147,483,647, and 9 matches no Team member. Health is
    /// refused because its setter is private.
    /// </summary>
    [Theory]
    [InlineData("\"Count\": 1.5", "'Base.Count' is not a Int32")]
    [InlineData("\"Count\": 1e12", "'Base.Count' is not a Int32")]
    [InlineData("\"Speed\": \"fast\"", "'Base.Speed' is not a Single")]
    [InlineData("\"Armed\": 1", "'Base.Armed' is not a Boolean")]
    [InlineData("\"Team\": \"Purple\"", "'Base.Team' is not a Team")]
    [InlineData("\"Team\": 9", "'Base.Team' is not a Team")]
    [InlineData("\"Offset\": [1, 2]", "'Base.Offset' needs a list of 3 numbers")]
    [InlineData("\"Missing\": 1", "no settable member 'Missing'")]
    [InlineData("\"Health\": 5", "no settable member 'Health'")]
    [InlineData("\"Target\": \"x\"", "cannot hold")]
    public void ABadFieldValueNamesTheFieldAndTheExpectedType(string fields, string expectedInMessage)
    {
        var e = Assert.Throws<SceneFileException>(() => SceneFile.LoadText(Scene(fields), "bad.json"));

        Assert.Contains(expectedInMessage, e.Message);
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    public enum Team
    {
        Red,
        Blue,
    }

    public sealed class Settings : Component
    {
        public float Speed;
        public int Count;
        public bool Armed;
        public string? Label;
        public Team Team;
        public Vector3 Offset;
        /// <summary>
        /// Typed as object, so it gives the loader no concrete type to convert to; the row
        /// expecting "cannot hold" relies on that.
        /// </summary>
        public object? Target;
        public float SpeedSeenInAwake;
        public bool SawFlagInAwake;

        /// <summary>Readable by anyone, written only by the component itself.</summary>
        public int Health { get; private set; } = 100;

        protected override void Awake()
        {
            // Copies the value as it is at this moment. If fields were assigned after Awake, this
            // would stay 0 while Speed itself still ended up as 2.5.
            SpeedSeenInAwake = Speed;
            SawFlagInAwake = Transform.Find("Tower/Flag") is not null;
        }
    }
}
