using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Sorvik.Tests.TestSupport;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.LeakRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The generated props that spill, placed and shot through the damage dispatcher: sandbags pour sand and grain sacks
/// grain where a shot goes through a filled sack, not past the courses' ends, through a neck or into the pallet;
/// barrels spurt water or wine below the liquid's surface, not above it or into the cradle, and still burst. A block
/// that fails its load check leaves the prop whole with one warning naming it and the check.
/// </summary>
public sealed class SpillingPropsTests : ScenerySceneFixture
{
    public SpillingPropsTests()
        : base(3)
    {
        SceneryBroken.Reset();
    }

    // What came out of the prop: the names of its grain leaks and of its liquid streams.
    private static string[] Spilt(SceneObject prop)
    {
        var names = LeaksOf(prop.Transform).Select(l => l.SceneObject.Name).ToList();
        if (prop.GetComponent<SceneryLiquidLeak>() is { } leak)
        {
            names.AddRange(leak.streams.Where(s => !SceneryLiquidLeak.Expired(s)).Select(s => s.SceneObject.Name));
        }
        return names.ToArray();
    }

    public static TheoryData<string, float, float, string?> Shots => new()
    {
        // prop, shot point (x, y) on the collider's front face (+z), what spills
        // The sandbags: a bag in the bottom or top course pours sand; past the middle course's end is nothing to hit.
        { "sandbags", 0.3f, 0.13f, "Sand escaping" },
        { "sandbags", -0.9f, 0.57f, "Sand escaping" },
        { "sandbags", 1.1f, 0.35f, null },
        // The grain sacks: a belly pours grain; the tied neck above the grain and the pallet under it hold nothing.
        { "grain_sacks", 0.25f, 0.38f, "Spilled grain" },
        { "grain_sacks", 0.25f, 0.76f, null },
        { "grain_sacks", 0f, 0.07f, null },
        // The rain barrel spurts water below its surface, not through the dry staves above it.
        { "barrel_rain", 0f, 0.5f, "Leaking water" },
        { "barrel_rain", 0f, 0.95f, null },
        // The wine cask spurts wine through its belly, not when the shot only strikes its cradle.
        { "barrel_wine", 0.1f, 0.47f, "Leaking wine" },
        { "barrel_wine", 0.3f, 0.1f, null },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void APlacedPropSpillsWhereAShotGoesThroughWhatItHolds(string name, float x, float y, string? spills)
    {
        var template = PropCatalog.Get(name);
        var prop = template.Spawn(0, new Vector3(3f, 0f, -2f), 0f);
        Frame();
        // The front face of the box at that height, where a bullet strikes.
        float front = template.Colliders.Where(c => MathF.Abs(y - c.Center.Y) <= c.Size.Y / 2f).Max(c => c.Center.Z + c.Size.Z / 2f);
        Shoot(prop, 20f, new Vector3(3f + x, y, -2f + front), -Vector3.UnitZ);
        Assert.Equal(spills is null ? [] : [spills], Spilt(prop));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("barrel_rain")]
    [InlineData("barrel_wine")]
    public void ABarrelSpurtsThenStillBursts(string name)
    {
        var prop = PropCatalog.Get(name).Spawn(0, Vector3.Zero, 90f);
        Frame();
        var breaker = prop.GetComponent<FracturableScenery>()!;
        // Shot from the east into its side: the first hits spurt and wear it, the last bursts it.
        var point = new Vector3(0.331f, 0.47f, 0.05f);
        Shoot(prop, 30f, point, -Vector3.UnitX);
        Shoot(prop, 30f, point + new Vector3(0f, 0f, -0.25f), -Vector3.UnitX);
        Assert.False(breaker.fractured);
        Assert.Equal(2, Spilt(prop).Length);
        Shoot(prop, 30f, point, -Vector3.UnitX);
        Assert.True(breaker.fractured);
        Assert.False(breaker.intact!.Enabled);
        // Every stave, hoop and head flies, its stand with them, and no hull is left for shots or units to meet.
        Assert.True(SceneryPatterns.TryGet(name, out var entry));
        int loose = 0;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            loose += root.GetComponentsInChildren<SceneryDebris>().Count(d => d.GetComponent<Rigidbody>() is { IsKinematic: false });
        }
        Assert.Equal(entry.Pattern.pieces.Length, loose);
        Assert.All(breaker.hitColliders, c => Assert.False(c.Enabled));
        // The bursting shot struck the first hole again, so it opened no third stream; both run on where the barrel stood.
        Assert.Equal(2, Spilt(prop).Length);
    }

    public static TheoryData<string, string, string, string> BadBlocks => new()
    {
        // prop, field, its bad value (JSON), what the warning names
        { "grain_sacks", "clothRanges", "[0, 999999]", "triangleRanges" },
        { "grain_sacks", "filledRegions", "[0, 3, 0, 0.2, 0.2, 0.2]", "filledRegions" },
        { "sandbags", "contents", "\"flour\"", "contents" },
        { "sandbags", "clothRanges", "[]", "clothRanges" },
        { "barrel_wine", "contents", "\"oil\"", "contents" },
        { "barrel_rain", "filledRegions", "[0, 0.5, 0, 0.26, 2, 0.26]", "filledRegions" },
    };

    [Theory]
    [MemberData(nameof(BadBlocks))]
    public void ABlockFailingItsCheckLeavesThePropWholeWithOneWarning(string name, string field, string value, string named)
    {
        var root = JsonNode.Parse(ContentFolder.ReadFile("props/props.json"))!;
        var node = root["props"]!.AsArray().First(p => (string?)p!["name"] == name)!;
        node["receiver"]![field] = JsonNode.Parse(value);
        var template = PropCatalog.Read(Encoding.UTF8.GetBytes(root.ToJsonString())).First(t => t.Name == name);
        var copies = new[] { template.Spawn(0, Vector3.Zero, 0f), template.Spawn(0, new Vector3(3f, 0f, 0f), 0f) };
        Frame();
        var warning = Assert.Single(Warnings);
        Assert.Contains($"'{name}'", warning);
        Assert.Contains(named, warning);
        foreach (var copy in copies)
        {
            Assert.Null(copy.GetComponent<TakeDamage>());
            Assert.True(copy.GetComponent<MeshRenderer>()!.Enabled);
            Shoot(copy, 200f, copy.Transform.Position + new Vector3(0f, 0.4f, 0.5f), -Vector3.UnitZ);
            Assert.Empty(Spilt(copy));
            Assert.True(copy.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    [Theory]
    [InlineData("{\"kind\":\"sack\",\"clothRanges\":[0,1.5]}", "clothRanges: entry 1 is not a triangle number")]
    [InlineData("{\"kind\":\"sack\",\"clothRanges\":3}", "clothRanges: not a list")]
    [InlineData("{\"kind\":\"barrel\",\"filledRegions\":[0,0,0,1,1]}", "filledRegions: not a list of boxes of six numbers")]
    [InlineData("{\"kind\":\"barrel\",\"filledRegions\":[0,0,0,1,\"a\",1]}", "filledRegions: entry 4 is not a number")]
    public void ABadClothOrRegionFieldIsRefusedNamingIt(string json, string fault)
    {
        var block = System.Text.Json.JsonDocument.Parse(json).RootElement;
        Assert.Null(PropReceiverBlock.Parse(block, "p", out string? refused));
        Assert.Equal(fault, refused);
    }

    [Fact]
    public void ARegionIsReadAsItsCentreAndHalfExtents()
    {
        var block = System.Text.Json.JsonDocument.Parse("{\"kind\":\"barrel\",\"filledRegions\":[0,0.5,0,0.2,0.3,0.25,1,1,1,0,0.1,0]}").RootElement;
        var read = PropReceiverBlock.Parse(block, "p", out _)!;
        Assert.Equal(2, read.FilledRegions!.Length);
        Assert.True(Vector3.Distance(new Vector3(-0.2f, 0.2f, -0.25f), read.FilledRegions[0].Min) < 1e-6f);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.8f, 0.25f), read.FilledRegions[0].Max) < 1e-6f);
        Assert.True(Vector2.Distance(new Vector2(0.2f, 1.1f), PropReceivers.Band(read.FilledRegions)) < 1e-6f);
    }
}
