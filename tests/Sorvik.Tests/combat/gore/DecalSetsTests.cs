/*
 * Decal set definitions are parsed from JSON, with a lookup function that turns each texture key
 * into a template. One test feeds hand-made sets, good and bad, and checks that a bad one costs
 * only its own templates and leaves a log message. The other parses the set file from the content
 * folder against the keys in the texture index. Log messages are gathered for the life of each
 * test through a static event.
 */
using System.Text;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering.Decals;
using Xunit;

namespace Sorvik.Tests.Combat.Gore;

public sealed class DecalSetsTests : IDisposable
{
    private readonly List<string> messages = new();

    public DecalSetsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
    }

    /// <summary>
    /// The event is static and would otherwise keep this instance alive and feed it messages from
    /// later tests.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= Collect;

    private void Collect(LogLevel level, string text) => messages.Add(text);

    /// <summary>
    /// Unknown looks are reported here by an exception, which Parse has to survive; the lookup in
    /// the other test returns null instead.
    /// </summary>
    private static ObjectTemplate? Look(string key) =>
        key == "missing" ? throw new KeyNotFoundException($"There is no decal texture '{key}'.") : new ObjectTemplate(key, static _ => { });

    private static byte[] Json(string sets) => Encoding.UTF8.GetBytes("{\"sets\": [" + sets + "]}");

    /// <summary>
    /// The divider is inserted as raw JSON and the textures as a ready list, so a caller can break
    /// just one of them, such as a divider of 0 or an empty list.
    /// </summary>
    private static string Entry(string name, string textures, string divider = "8") =>
        $"{{\"name\": \"{name}\", \"label\": \"L\", \"textures\": [{textures}], \"rotationAxis\": [0, 0, 1], \"maxMagnitude\": 0.3, " +
        $"\"sizeDivider\": {divider}, \"tintable\": true, \"affectsEnvironment\": false}}";

    [Fact]
    public void A_bad_set_is_named_in_the_log_and_kept_without_templates_while_good_ones_load()
    {
        var sets = DecalSets.Parse(Json(string.Join(", ",
            Entry("good", "\"a\", \"b\""),
            Entry("unknown_look", "\"a\", \"missing\""),
            Entry("zero_divider", "\"a\"", "0"),
            Entry("no_looks", ""))), "test.json", Look);

        // Bad sets keep their place and name, so the result has four entries in file order.
        Assert.Equal(["good", "unknown_look", "zero_divider", "no_looks"], sets.Select(s => s.Name));
        var good = sets[0];
        Assert.Equal(["a", "b"], good.templates.Select(t => t!.Name));
        Assert.Equal((0, 0, 1), good.rotation_axis);
        Assert.Equal(0.3f, good.max_magnitude);
        Assert.Equal(8f, good.size_divider);
        Assert.True(good.tintable);
        Assert.All(sets.Skip(1), s => Assert.Empty(s.templates));
        foreach (var name in new[] { "unknown_look", "zero_divider", "no_looks" })
        {
            Assert.Contains(messages, m => m.Contains($"Decal set '{name}'") && m.Contains("no decal"));
        }
        Assert.DoesNotContain(messages, m => m.Contains("'good'"));
    }

    [Fact]
    public void Every_generated_set_names_looks_the_decal_textures_hold()
    {
        var doc = System.Text.Json.JsonDocument.Parse(ContentFolder.ReadFile(DecalSets.FileName));
        var keys = new HashSet<string>();
        // The keys come from the index alone, so no texture has to be loaded.
        foreach (var t in System.Text.Json.JsonDocument.Parse(ContentFolder.ReadFile(DecalTemplates.IndexFile)).RootElement.GetProperty("textures").EnumerateArray())
        {
            keys.Add(t.GetProperty("key").GetString()!);
        }
        var sets = DecalSets.Parse(ContentFolder.ReadFile(DecalSets.FileName), DecalSets.FileName,
            key => keys.Contains(key) ? new ObjectTemplate(key, static _ => { }) : null);

        // The comparison covers order as well as names: moving a set in the file fails here.
        Assert.Equal([DecalSets.BulletWounds, DecalSets.BladeCuts, DecalSets.BluntBruises, DecalSets.ProjectileHoles, DecalSets.BlastScorch, DecalSets.FlameScorch],
            sets.Select(s => s.Name));
        Assert.All(sets, s => Assert.NotEmpty(s.templates));
        // A key absent from the index makes the lookup return null, and any complaint logged while
        // parsing fails the test.
        Assert.Empty(messages);
        Assert.True(sets.Single(s => s.Name == DecalSets.ProjectileHoles).affectsEnvironment);
        Assert.True(sets.Single(s => s.Name == DecalSets.BulletWounds).tintable);
        doc.Dispose();
    }
}
