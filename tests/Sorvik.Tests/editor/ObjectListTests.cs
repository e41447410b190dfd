/*
 * Checks the catalogue of saved objects: which template an index gives, how Spawn and
 * SpawnInactive copy it, how the built catalogue numbers its entries, and whether weapon items
 * come back from their save records where they lay. Small tests fill a list by hand through
 * MakeCatalogue; the larger ones call ObjectListCatalogue.Build and use the game's own content.
 * Spawning goes through static members, so a list must exist before they can find anything. A save
 * record names its object by index, which is why the order of entries is tested so closely.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

public sealed class ObjectListTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-objectlist-");
    private readonly List<string> errors = new();

    public ObjectListTests()
    {
        // Subscribed before the test body runs, so errors logged while a catalogue is being built
        // are gathered as well.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void WithoutACatalogueThereIsNoUnitAndEverySpawnFails()
    {
        Assert.Null(ObjectList.AI);
        Assert.Null(ObjectList.Spawn(0));
        Assert.Null(ObjectList.SpawnInactive(0, out var staging));
        Assert.Null(staging);
        Assert.Empty(ObjectList.Entries);
        // One message comes from Spawn and one from SpawnInactive; reading AI and Entries must not
        // add a third.
        Assert.Equal(2, errors.Count(e => e == "Cannot spawn saved object index 0: ObjectList entry is missing."));
    }

    /// <summary>
    /// The list has three slots: -1 and 3 lie just outside it, 1 holds a destroyed template and 2
    /// holds null.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(2)]
    public void MissingEntriesLogTheirIndex(int index)
    {
        var destroyed = PlacementTestScene.Crate("gone").Prototype;
        MakeCatalogue(PlacementTestScene.Crate("unit").Prototype, destroyed, null);
        // Destroyed only after the list has taken it, so slot 1 still refers to a dead object,
        // which must count as missing just like the null.
        EngineObject.DestroyImmediate(destroyed);

        Assert.False(ObjectList.TryGetSpawnTemplate(index, out var template));
        Assert.Null(template);
        Assert.Null(ObjectList.Spawn(index));
        Assert.Contains("Cannot spawn saved object index " + index + ": ObjectList entry is missing.", errors);
    }

    [Fact]
    public void SpawnCopiesAtTheOriginActiveAsTheTemplate()
    {
        var unit = PlacementTestScene.Crate("unit").Prototype;
        // A scale other than 1 shows that the copy keeps the template's scale even though it is
        // put at the origin.
        unit.Transform.LocalScale = new Vector3(2f);
        MakeCatalogue(unit);

        var copy = ObjectList.Spawn(0)!;

        Assert.Same(unit, ObjectList.AI);
        Assert.Equal("unit(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(new Vector3(2f), copy.Transform.LocalScale);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void InactiveCopyStaysInactiveOnceMovedOutOfItsStaging()
    {
        MakeCatalogue(PlacementTestScene.Crate("unit").Prototype);

        var copy = ObjectList.SpawnInactive(0, out var staging)!;

        Assert.NotNull(staging);
        Assert.Equal("Inactive ObjectList Spawn Staging", staging!.Name);
        Assert.False(staging.ActiveSelf);
        Assert.Same(staging.Transform, copy.Transform.Parent);
        // The copy leaves the staging first, so destroying the staging does not take it along. It
        // is inactive in its own right, not just through its parent, so it stays asleep until the
        // caller wakes it with SetActive.
        copy.Transform.SetParent(null);
        EngineObject.DestroyImmediate(staging);
        Assert.False(copy.IsDestroyed);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        copy.SetActive(true);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void SecondCatalogueRemovesItself()
    {
        var first = MakeCatalogue(PlacementTestScene.Crate("unit").Prototype);
        var second = new SceneObject("another").AddComponent<ObjectList>();
        Assert.Same(first, ObjectList.instance);
        // No frame has run yet, so the removal is only pending; instance must point at the first
        // list all the same.
        Assert.True(second.IsPendingDestroy);
    }

    [Fact]
    public void PlacementOptionsAreHandedToTheCopyOnce()
    {
        var template = new ObjectTemplate("optioned", root => root.AddComponent<CountingOptions>());

        var copy = PlaceItem.SpawnPlacedItem(template.Prototype.Transform, "{\"a\":1}", false, Vector3.One, Quaternion.Identity, Vector3.One)!;

        var options = copy.SceneObject.GetComponent<CountingOptions>()!;
        // Comparing the whole list catches a second hand-over as well as a changed text.
        Assert.Equal(new[] { "{\"a\":1}" }, options.Received);
    }

    [Fact]
    public void CatalogueHoldsTheUnitThenEveryPropVariantWithTheirSaveIndices()
    {
        var root = new SceneObject("ObjectList");
        ObjectListCatalogue.Build(root);
        var items = ObjectList.instance!.items!;
        var entries = ObjectList.Entries;

        // Each variant takes an index of its own: a first prop with three variants would fill
        // slots 1 to 3, after the unit at 0.
        int variants = PropCatalog.All.Sum(p => p.VariantCount);
        Assert.Equal(1 + variants + ObjectListCatalogue.ItemWeapons().Count, items.Length);
        Assert.Equal(items.Length, entries.Count);
        Assert.True(entries[0].IsUnit);
        Assert.Same(items[0], ObjectList.AI);
        Assert.Same(UnitTemplates.AiUnit.Prototype, ObjectList.AI);
        // The array position, the entry's index and the template's itemindex must agree, or a
        // saved record would bring back a different object.
        for (int i = 0; i < items.Length; i++)
        {
            Assert.NotNull(items[i]);
            Assert.Equal(i, entries[i].Index);
            Assert.Equal(i, items[i]!.GetComponent<Save>()!.itemindex);
            Assert.False(items[i]!.ActiveInHierarchy);
        }
        var firstProp = PropCatalog.All[0];
        Assert.Equal(ObjectListCatalogue.PropDisplayKeyPrefix + firstProp.Name, entries[1].DisplayKey);
        Assert.Equal(firstProp.Category, entries[1].Category);
        Assert.NotNull(items[1]!.GetComponent<isStaticTag>());
        Assert.NotNull(items[1]!.GetComponent<PropInstance>());
        Assert.DoesNotContain(errors, e => e.StartsWith("Catalogue item", StringComparison.Ordinal));

        var prop = ObjectList.Spawn(1)!;
        Assert.Equal(1, prop.GetComponent<Save>()!.itemindex);
        Assert.True(prop.ActiveInHierarchy);
    }

    // Saved battles hold item indices, so the weapons come after every prop and the props keep theirs.
    [Fact]
    public void WeaponItemsFollowThePropsAsLooseBodiesAndLeaveTheUnitWeaponsAlone()
    {
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var items = ObjectList.instance!.items!;
        var entries = ObjectList.Entries;
        // A zombie's claws are its own body: they never lie loose.
        var weapons = ObjectListCatalogue.ItemWeapons();
        Assert.Equal(ContentLibrary.Weapons.All.Where(d => !d.Unarmed), weapons);
        // Without an unarmed weapon in the library, the filter checked above would have nothing to
        // leave out.
        Assert.Contains(ContentLibrary.Weapons.All, d => d.Unarmed);
        int first = 1 + PropCatalog.All.Sum(p => p.VariantCount);

        Assert.Equal(first + weapons.Count, items.Length);
        Assert.All(entries.Take(first), e => Assert.False(e.IsWeapon));
        for (int w = 0; w < weapons.Count; w++)
        {
            int index = first + w;
            var entry = entries[index];
            var item = items[index]!;
            Assert.Equal((index, "$$" + weapons[w].Key, false, true), (entry.Index, entry.DisplayKey, entry.IsUnit, entry.IsWeapon));
            Assert.Equal(index, item.GetComponent<Save>()!.itemindex);
            Assert.Equal(Layers.Env, item.Layer);
            Assert.False(item.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(item.GetComponent<BoxCollider>());
            Assert.Null(item.GetComponent<isStaticTag>());
            var weapon = item.GetComponentInChildren<Weapon>(includeInactive: true)!;
            Assert.Equal(weapons[w].Name, weapon.name);
            Assert.NotNull(weapon.GetComponent<RequestAttackAi>());

            // The prototype a unit holds is checked after the build, so a body, collider, save
            // component or rotation that leaked from the loose item onto it would show here.
            var held = WeaponTemplates.Prototype(weapons[w].Key)!;
            Assert.Null(held.GetComponentInChildren<Rigidbody>(includeInactive: true));
            Assert.Null(held.GetComponentInChildren<Collider>(includeInactive: true));
            Assert.Null(held.GetComponent<Save>());
            Assert.Equal(Quaternion.Identity, held.Transform.LocalRotation);
        }
        Assert.DoesNotContain(errors, e => e.StartsWith("Catalogue item", StringComparison.Ordinal));
    }

    // Every weapon is dropped on flat ground as placement drops it; each must settle lying flat where it fell.
    [Fact]
    public void PlacedWeaponItemsSettleOnTheGroundAndTheirSaveRecordsPutThemBackWhereTheyLay()
    {
        var scene = new PlacementTestScene();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var entries = ObjectList.Entries.Where(e => e.IsWeapon).ToList();
        var placed = new List<(Transform Copy, Vector3 At)>();
        for (int i = 0; i < entries.Count; i++)
        {
            // Lays the items out in rows of six, 3 m apart, so that they settle without touching;
            // item 7, for example, falls at x -4.5, z -4.5.
            var at = new Vector3((i % 6) * 3f - 7.5f, 0f, (i / 6) * 3f - 7.5f);
            var template = ObjectList.instance!.items![entries[i].Index]!.Transform;
            var copy = PlaceItem.SpawnPlacedItem(template, PlaceItem.EmptyOptions, false, at, Quaternion.Identity, Vector3.One)!;
            // Turned about the vertical as a player would turn it, so the restore has a rotation to put back.
            copy.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            placed.Add((copy, at));
        }
        scene.Frames(240);

        var records = new List<(string Record, Vector3 Position, Quaternion Rotation)>();
        foreach (var (copy, at) in placed)
        {
            var body = copy.SceneObject.GetComponent<Rigidbody>()!;
            var box = copy.SceneObject.GetComponent<BoxCollider>()!;
            string name = copy.Name;
            Assert.True(body.Velocity.Length() < 0.05f, name + " still moves at " + body.Velocity);
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(copy.Position.X, copy.Position.Z)) < 0.5f, name + " slid to " + copy.Position);
            // Resting on its thinnest side: the box's height on the ground is its smallest size.
            var bounds = box.Bounds;
            Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);
            // The world bounds are as high as the box's own Y size only when the box lies level on
            // that face; a tilted box would measure higher. The next check makes Y the smallest
            // side.
            Assert.InRange(bounds.Size.Y, box.Size.Y - 0.01f, box.Size.Y + 0.01f);
            Assert.True(box.Size.Y <= MathF.Min(box.Size.X, box.Size.Z) + 1e-4f, name + " does not lie flat: " + box.Size);
            records.Add((copy.SceneObject.GetComponent<Save>()!.save(), copy.Position, copy.Rotation));
            // Removed once its record is taken, so the restored copy does not land on top of it.
            EngineObject.DestroyImmediate(copy.SceneObject);
        }

        // Restored as the battle restore does: spawned inactive by the record's index, the record applied, then woken.
        var restored = new List<Transform>();
        foreach (var (record, _, _) in records)
        {
            Assert.True(SaveState.TryParseLeadingItemIndex(record, out int index));
            var copy = ObjectList.SpawnInactive(index, out var staging)!;
            copy.GetComponent<Save>()!.load(record);
            // The record was applied under the inactive staging, so the world pose must be kept
            // when the parent goes. Waking comes last, so the body starts to move only from its
            // saved place.
            copy.Transform.SetParent(null, worldPositionStays: true);
            copy.SetActive(true);
            EngineObject.DestroyImmediate(staging);
            restored.Add(copy.Transform);
        }
        scene.Frames(60);
        for (int i = 0; i < records.Count; i++)
        {
            var copy = restored[i];
            Assert.True(Vector3.Distance(records[i].Position, copy.Position) < 0.01f, copy.Name + " moved to " + copy.Position);
            // A quaternion and its negative are the same rotation, hence the absolute value; a dot
            // product above 0.9999 allows a turn of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(records[i].Rotation, copy.Rotation)) > 0.9999f, copy.Name + " turned to " + copy.Rotation);
        }
        Assert.Empty(scene.Messages);
    }

    /// <summary>
    /// The order of the arguments gives the indices, and a null argument stays as an empty slot.
    /// </summary>
    private static ObjectList MakeCatalogue(params SceneObject?[] items)
    {
        var list = new SceneObject("ObjectList").AddComponent<ObjectList>();
        list.items = items;
        return list;
    }

    private sealed class CountingOptions : ItemPlacementJson
    {
        public List<string> Received { get; } = new();

        public override void LoadJson(string json) => Received.Add(json);
    }
}
