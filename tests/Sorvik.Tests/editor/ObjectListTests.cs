using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.Tests.Editor;

public sealed class ObjectListTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-objectlist-");
    private readonly List<string> errors = new();

    public ObjectListTests()
    {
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
        Assert.Equal(2, errors.Count(e => e == "Cannot spawn saved object index 0: ObjectList entry is missing."));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(2)]
    public void MissingEntriesLogTheirIndex(int index)
    {
        var destroyed = PlacementTestScene.Crate("gone").Prototype;
        MakeCatalogue(PlacementTestScene.Crate("unit").Prototype, destroyed, null);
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
        Assert.True(second.IsPendingDestroy);
    }

    [Fact]
    public void PlacementOptionsAreHandedToTheCopyOnce()
    {
        var template = new ObjectTemplate("optioned", root => root.AddComponent<CountingOptions>());

        var copy = PlaceItem.SpawnPlacedItem(template.Prototype.Transform, "{\"a\":1}", false, Vector3.One, Quaternion.Identity, Vector3.One)!;

        var options = copy.SceneObject.GetComponent<CountingOptions>()!;
        Assert.Equal(new[] { "{\"a\":1}" }, options.Received);
    }

    [Fact]
    public void CatalogueHoldsTheUnitThenEveryPropVariantWithTheirSaveIndices()
    {
        var root = new SceneObject("ObjectList");
        ObjectListCatalogue.Build(root);
        var items = ObjectList.instance!.items!;
        var entries = ObjectList.Entries;

        int variants = PropCatalog.All.Sum(p => p.VariantCount);
        Assert.Equal(1 + variants, items.Length);
        Assert.Equal(items.Length, entries.Count);
        Assert.True(entries[0].IsUnit);
        Assert.Same(items[0], ObjectList.AI);
        Assert.Same(UnitTemplates.AiUnit.Prototype, ObjectList.AI);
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
