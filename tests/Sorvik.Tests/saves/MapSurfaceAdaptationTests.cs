/*
 * Passes hand-built objects through the map loader's adaptation step and checks what was added to
 * them: a tag, a surface kind, water volumes, kill triggers, push physics and sounds. Most tests
 * build objects, call Adapt and inspect the components; the floating, falling and kill zone tests
 * also run frames so that physics acts on the result. Prop makes the named and textured objects
 * the tag guessing works from. Objects that appear after loading go through ProcessNewGameObject
 * instead, which takes only the root and handles its children itself.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Scenery.Props;
using Sorvik.Scenery.Water;
using Sorvik.Tests.TestSupport;
using Xunit;

namespace Sorvik.Tests.Saves;

/// <summary>
/// A loaded map's objects adapted to the battle: surface tags guessed from names, textures and materials, water
/// volumes that float bodies, kill zones that kill, and objects made later adapted once.
/// </summary>
public sealed class MapSurfaceAdaptationTests() : ScenerySceneFixture(3)
{
    // The loader is not attached: the adaptation needs none of its scene life.
    private readonly LegacyAssetMapLoader loader = new();

    private void Adapt(params SceneObject[] objects) => loader.AdaptLoadedObjects(objects.ToList());

    // Materials as "texture:material" separated by "|"; an empty texture part means no main texture.
    private static SceneObject Prop(string name, string? materials = null)
    {
        // With null materials the object gets no renderer at all, leaving only its name to judge
        // by. Every material part needs its colon, since the text after it is read without a
        // check: ":lake" is a material called lake with no texture.
        var o = new SceneObject(name);
        if (materials is not null)
        {
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.CreateBox(Vector3.One);
            renderer.SharedMaterials = materials.Split('|').Select(m =>
            {
                var parts = m.Split(':');
                var material = new Material(name: parts[1]);
                if (parts[0].Length > 0)
                {
                    material.MainTexture = new Texture2D(1, 1, parts[0]);
                }
                return (Material?)material;
            }).ToArray();
        }
        return o;
    }

    /// <summary>
    /// Whole words beat mere substrings: "Sandstone_2" stays Stone because an underscore ends a
    /// word, while a trailing s or the Cyrillic letter makes a longer word and the result drops to
    /// Dirt. The sources count differently too. "Lake" as an object name finds nothing but as a
    /// material name gives Water, three metal textures outvote an oak name, and a granite texture
    /// outvotes an oak material.
    /// </summary>
    [Theory]
    [InlineData("Sandstone", null, "Stone")]
    [InlineData("Sandstones", null, "Dirt")]
    [InlineData("Sandstone_2", null, "Stone")]
    [InlineData("Sandstoneй", null, "Dirt")]
    [InlineData("Gravel", null, "Dirt")]
    [InlineData("Lake", null, "Default")]
    [InlineData("Seat", null, "Water")]
    [InlineData("Prop", ":lake", "Water")]
    [InlineData("Oak crate", "metal_plate:hull A|steel_rust:hull B|iron_bars:hull C", "Metal")]
    [InlineData("Prop", "granite_tiles:oak_varnish", "Stone")]
    [InlineData("Boardwalk", "planks_wet:dock", "Wood")]
    public void An_untagged_object_gets_the_best_scoring_tag_and_its_surface_kind(string name, string? materials, string tag)
    {
        var o = Prop(name, materials);
        Adapt(o);
        Assert.Equal(tag, o.Tag);
        // The expected kind is looked up in the loader's own table, so this checks that tag and
        // component agree with each other rather than fixing a kind per tag. First throws if the
        // tag is missing from the table.
        var kind = LegacyAssetMapLoader.MaterialTags.First(t => t.Tag == tag).Kind;
        Assert.Equal(kind, o.GetComponent<ObjMaterial>()!.ObjMat);
    }

    /// <summary>
    /// Underscore, hyphen and digits all end a word, so "old_oak-2" holds oak as a whole word. In
    /// "oakoak oak" the first two hits fail, and the search has to go on to the third. Case counts:
    /// "OAK" does not match even as a substring.
    /// </summary>
    [Theory]
    [InlineData("old_oak-2", true, true)]
    [InlineData("oaken", true, false)]
    [InlineData("oaken", false, true)]
    [InlineData("oakoak oak", true, true)]
    [InlineData("OAK", false, false)]
    public void A_keyword_is_a_whole_word_between_non_letters_or_any_substring(string text, bool wholeWords, bool found) =>
        Assert.Equal(found, LegacyAssetMapLoader.ContainsKeywordComplex(text, ["oak"], wholeWords));

    [Fact]
    public void Terrain_is_dirt_and_authored_tags_are_kept()
    {
        var ground = new SceneObject("Rock field");
        ground.AddComponent<TerrainCollider>();
        var marked = new SceneObject("Steel door") { Tag = "Wood" };
        var controller = new SceneObject("Main") { Tag = "ModLevelMainController" };
        // The names are chosen to mislead: a terrain collider wins over "Rock", and an existing
        // Wood tag wins over "Steel". The controller's tag is not a surface, so it gets no surface
        // component.
        Adapt(ground, marked, controller);
        Assert.Equal(("Dirt", MaterialBase.MaterialName.Dirt), (ground.Tag, ground.GetComponent<ObjMaterial>()!.ObjMat));
        Assert.Equal(MaterialBase.MaterialName.Wood, marked.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Null(controller.GetComponent<ObjMaterial>());
    }

    /// <summary>
    /// The exclusion depends on the exact name: "water_tank" gets no volume, while "Water Tank"
    /// with capitals and a space still does. The surface kind is Water in each case.
    /// </summary>
    [Theory]
    [InlineData("water_tank", false)]
    [InlineData("Water Tank", true)]
    [InlineData("Font EA03", false)]
    public void A_water_tagged_object_is_water_but_a_tank_holds_no_volume(string name, bool volume)
    {
        var o = new SceneObject(name) { Tag = "Water" };
        // The counter is static and other tests may have raised it, so only the difference is
        // compared.
        int volumesBefore = SceneryBroken.waterVolumes;
        Adapt(o);
        Assert.Equal(MaterialBase.MaterialName.Water, o.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(volume, o.GetComponent<WaterFloat>() is not null);
        Assert.Equal(volume ? 1 : 0, SceneryBroken.waterVolumes - volumesBefore);
        if (volume)
        {
            // No mesh and no collider: a box of its own, 100 high, its top at the object.
            var box = o.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(new Vector3(1f, 100f, 1f), box.Size);
            Assert.Equal(new Vector3(0f, -50f, 0f), box.Center);
            Assert.Equal(Layers.Env, o.Layer);
        }
    }

    [Fact]
    public void A_readable_water_mesh_moves_its_volume_to_a_companion_box_100_deep()
    {
        var pond = Prop("Pond", "ripples:pond surface");
        pond.Tag = "Water";
        // Replaces the box mesh from Prop with a flat plane, 10 along x and 6 along z before
        // turning and scaling.
        pond.GetComponent<MeshRenderer>()!.Mesh = Primitives.CreatePlane(10f, 6f, 1);
        pond.Transform.Position = new Vector3(3f, 1f, -2f);
        pond.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        pond.Transform.LocalScale = new Vector3(2f);
        var own = pond.AddComponent<BoxCollider>();
        var look = pond.AddComponent<StylizedWaterHelper>();
        look.shallow = new Color(0.2f, 0.6f, 0.5f);
        look.depth = 4f;
        int volumesBefore = SceneryBroken.waterVolumes;
        Adapt(pond);
        Frame();

        Assert.True(own.IsDestroyed);
        // The companion is a separate root named after the pond, not a child, so the pond's turn
        // and scale do not act on its box; the size has to carry them already.
        var companion = SceneManager.ActiveScene.GetRootObjects().Single(r => r.Name == "Pond WATER");
        Assert.Equal(new Vector3(3f, 1f, -2f), companion.Transform.Position);
        var box = companion.GetComponent<BoxCollider>()!;
        // Turned a quarter about y, the 10 × 6 plane at scale 2 spans 12 along x and 20 along z.
        Assert.Equal(12f, box.Size.X, 3);
        Assert.Equal(100f, box.Size.Y, 3);
        Assert.Equal(20f, box.Size.Z, 3);
        // Half the height of 100 is 50, so a centre at -50 puts the top at the companion's own
        // height, y = 1 in the world, level with the pond's surface.
        Assert.Equal(new Vector3(0f, -50f, 0f), box.Center);
        Assert.True(box.IsTrigger);
        var water = companion.GetComponent<WaterFloat>()!;
        Assert.Same(box, water.waterCollider);
        Assert.Equal((1000f, 1.7f, 115f, 2f), (water.waterDensity, water.waterDragMultiplier, water.springConstant, water.dampingConstant));
        var copied = companion.GetComponent<StylizedWaterHelper>()!;
        // The look is copied to the companion as well, with the authored values instead of
        // defaults.
        Assert.Equal((look.shallow, look.depth), (copied.shallow, copied.depth));
        // Pond and companion together count as one volume.
        Assert.Equal(1, SceneryBroken.waterVolumes - volumesBefore);
    }

    [Fact]
    public void A_crate_floats_in_a_map_sea()
    {
        // Untagged, named for the sea: tagged Water by its name, its plane becomes the volume at y = 0.
        var sea = Prop("Sea", "waves:harbour");
        sea.GetComponent<MeshRenderer>()!.Mesh = Primitives.CreatePlane(40f, 40f, 1);
        Adapt(sea);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 2f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = crate.AddComponent<Rigidbody>();
        // A cube of 1 m³ with 300 kg displaces 0.3 m³ in water of density 1000, so by buoyancy
        // alone its centre would rest near y = 0.2, within the band accepted below.
        body.Mass = 300f;
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
        Assert.Equal("Water", sea.Tag);
        Assert.InRange(body.Position.Y, -0.5f, 0.5f);
        // A small speed is needed besides the height, or a crate just passing through the surface
        // would also pass.
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0f, 0.2f);
    }

    private sealed class Recorder : TakeDamage
    {
        public readonly List<float> Hits = new();

        /// <summary>
        /// Only records the damage and does not call the base, so nothing else happens to the
        /// victim. The cast needs a boxed float in that slot; another number type would throw.
        /// </summary>
        public override void take_damage(object?[] arr) => Hits.Add((float)arr[DamagePayload.Damage]!);
    }

    [Fact]
    public void A_kill_zone_kills_what_falls_into_it()
    {
        var pit = new SceneObject("Pit") { Tag = "KillZone" };
        pit.Transform.Position = new Vector3(0f, -5f, 0f);
        var box = pit.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 2f, 6f);
        box.IsTrigger = true;
        Adapt(pit);
        // Adapting the same zone twice must not stack a second trigger.
        Adapt(pit);
        Assert.Single(pit.GetComponents<KillTrigger>());

        var victim = new SceneObject("Soldier");
        var log = victim.AddComponent<Recorder>();
        var limb = new SceneObject("Torso");
        limb.Transform.SetParent(victim.Transform, false);
        // The zone spans y from -6 to -4. The sphere's lowest point starts at -3.8, so it begins
        // 0.2 above the zone and has to fall in. Collider and body sit on the limb while the
        // recorder sits on its parent, so the damage must find its way up the hierarchy.
        limb.Transform.Position = new Vector3(0f, -3.5f, 0f);
        limb.AddComponent<SphereCollider>().Radius = 0.3f;
        limb.AddComponent<Rigidbody>();
        // Stops at the first hit; the limit of 60 frames only ends a run in which none comes.
        for (int i = 0; i < 60 && log.Hits.Count == 0; i++)
        {
            Frame();
        }
        Assert.Contains(KillTrigger.KillDamage, log.Hits);
    }

    [Fact]
    public void An_object_made_later_is_adapted_once_with_its_hierarchy()
    {
        var sounds = new SceneObject("SoundPlayer");
        Sound.Build(sounds);
        var cart = new SceneObject("Cart");
        var source = cart.AddComponent<AudioSource>();
        var plank = new SceneObject("Plank");
        plank.Transform.SetParent(cart.Transform, false);
        var body = plank.AddComponent<Rigidbody>();
        var trough = new SceneObject("Trough") { Tag = "Water" };
        trough.Transform.SetParent(cart.Transform, false);

        // Only the cart is handed over, yet the plank and trough below are checked as well. The
        // repeated call must leave everything as the first one made it.
        loader.ProcessNewGameObject(cart);
        loader.ProcessNewGameObject(cart);
        Frame();

        Assert.Equal(("Default", "Wood"), (cart.Tag, plank.Tag));
        Assert.Equal(MaterialBase.MaterialName.Wood, plank.GetComponent<ObjMaterial>()!.ObjMat);
        // A second pass over the plank would mark the push as a several-body one.
        var push = Assert.Single(cart.GetComponents<DamagePushPhysics>());
        // The push component sits on the cart, the root, but drives the body found on the plank.
        Assert.Same(body, push.rb);
        Assert.False(push.complex);
        Assert.Single(trough.GetComponents<BoxCollider>());
        Assert.Single(trough.GetComponents<WaterFloat>());
        // The trough had no water look of its own, so the adaptation supplied this one, with a
        // depth of 12.
        Assert.Equal(12f, trough.GetComponent<StylizedWaterHelper>()!.depth);
        Assert.Contains(cart.GetComponents<WorldSound>(), w => w.modSound && ReferenceEquals(w.selfSource, source));
    }
}
