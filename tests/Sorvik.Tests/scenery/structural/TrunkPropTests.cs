/*
 * Spawns props from the real catalogue and checks that a trunk receiver is attached with the
 * matching pattern and answers shots. The path runs from the prop's receiver block through the
 * pattern library to a TrunkScenery on the spawned object, which takes over its renderer and
 * colliders. A frame is run after spawning, before the component is looked up or shot. Warnings
 * must stay empty, even where the pattern is missing.
 */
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
using Sorvik.Scenery.Structural;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>Placed trees, fences and cacti with a trunk block answer hits by the pattern of their own colours.</summary>
public sealed class TrunkPropTests : ScenerySceneFixture
{
    public TrunkPropTests()
        : base(3)
    {
        var ground = new SceneObject("Ground") { Layer = Layers.Env }.AddComponent<BoxCollider>();
        // Half the slab's height below zero, so its top is at y = 0, where the props are spawned.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Size = new Vector3(100f, 1f, 100f);
    }

    /// <summary>
    /// Variant 0 goes by the plain prop name and variant 1 adds "#1", so differently coloured
    /// variants get their own patterns.
    /// </summary>
    [Theory]
    [InlineData("tree_oak", 0, "tree_oak")]
    [InlineData("tree_oak", 1, "tree_oak#1")]
    [InlineData("fence_wood", 1, "fence_wood#1")]
    [InlineData("cactus", 0, "cactus")]
    [InlineData("wire_barbed", 0, "wire_barbed")]
    public void APlacedTrunkPropCarriesTheReceiverOfItsPattern(string name, int variant, string pattern)
    {
        var template = PropCatalog.Get(name);
        Assert.True(TrunkPatterns.TryGet(pattern, out var expected));
        var prop = template.Spawn(variant, new Vector3(2f, 0f, 3f), 20f);
        Frame();

        var trunk = prop.GetComponent<TrunkScenery>();
        Assert.NotNull(trunk);
        Assert.Same(expected, trunk!.pattern);
        Assert.Same(prop.GetComponent<MeshRenderer>(), trunk.intact);
        Assert.Equal(template.Colliders.Count, trunk.hulls!.Length);
        // Hits on every collider of the prop reach the receiver.
        Assert.All(trunk.hulls, c => Assert.Same(prop.Transform, SceneryDamageRouting.Resolve(prop.Transform, c!.Transform)));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AShotOakWearsThroughOnTheThirdHitAndThrowsTheSectionItLoses()
    {
        var oak = PropCatalog.Get("tree_oak").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var trunk = oak.GetComponent<TrunkScenery>()!;
        // Chest high on the trunk's south face, shot northward.
        var point = new Vector3(0f, 1.3f, -trunk.intact!.Bounds.Extents.Z * 0.2f);

        // Wear adds up over hits on the same spot: two shots make 10 and leave the oak closed, the
        // third makes 15 and cuts one section.
        Shoot(oak, 5f, point, Vector3.UnitZ);
        Shoot(oak, 5f, point, Vector3.UnitZ);
        Assert.False(trunk.IsOpen);
        Assert.Equal(0, SceneryBroken.trunkSectionsCut);

        Shoot(oak, 5f, point, Vector3.UnitZ);

        Assert.True(trunk.IsOpen);
        Assert.Equal(1, SceneryBroken.trunkSectionsCut);
        // The number of pieces depends on the section's splinters, so only a range is checked; the
        // shared counter must agree with it.
        Assert.InRange(TrunkDebris.Moving, 1, 64);
        Assert.Equal(TrunkDebris.Moving, SceneryBroken.trunkDebrisMoving);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ABlockNamingATrunkPatternTheLibraryLacksLeavesTheTreeWhole()
    {
        var root = JsonNode.Parse(ContentFolder.ReadFile("props/props.json"))!;
        var oakJson = root["props"]!.AsArray().First(p => (string?)p!["name"] == "tree_oak")!.AsObject();
        // The change is made to the parsed copy in memory, so the content file stays as it is.
        oakJson["receiver"] = JsonNode.Parse("""{"kind":"trunk","pattern":"tree_of_nothing"}""");
        var template = PropCatalog.Read(Encoding.UTF8.GetBytes(root.ToJsonString())).First(t => t.Name == "tree_oak");
        // The block itself is read without complaint; the missing pattern shows only after
        // spawning, when no TrunkScenery is found on the oak.
        Assert.NotNull(template.Receiver);

        var oak = template.Spawn(1, Vector3.Zero, 0f);
        Frame();
        Assert.Null(oak.GetComponent<TrunkScenery>());
        // Far more than the 15 that cuts a normal oak, so a whole tree here means that nothing
        // received the hit.
        Shoot(oak, 200f, new Vector3(0f, 1.3f, -0.1f), Vector3.UnitZ);
        Assert.True(oak.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, TrunkDebris.Moving);
        Assert.Empty(Warnings);
    }
}
