/*
 * Exercises component lookups on one object, down through children and up through parents, against
 * a three-level hierarchy built afresh for each test. The private types at the end give each
 * lookup an exact type, a base type and an interface to match. Special is both a Base and ITagged,
 * while Plain is only ITagged, so the expected owner shows which object the search stopped at.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class ComponentLookupTests
{
    private readonly SceneObject root;
    private readonly SceneObject child;
    private readonly SceneObject hidden;

    public ComponentLookupTests()
    {
        Frames.StartClean();
        // root (Plain) -> child (Special) -> hidden, inactive (Special, Plain)
        root = new SceneObject("Root");
        child = new SceneObject("Child");
        hidden = new SceneObject("Hidden");
        child.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(child.Transform);
        hidden.SetActive(false);
        root.AddComponent<Plain>();
        child.AddComponent<Special>();
        hidden.AddComponent<Special>();
        hidden.AddComponent<Plain>();
    }

    public static TheoryData<Type, string?> OwnLookups => new()
    {
        { typeof(Special), "Child" },
        { typeof(Base), "Child" },
        { typeof(ITagged), "Child" },
        { typeof(Transform), "Child" },
        { typeof(Plain), null },
    };

    [Theory]
    [MemberData(nameof(OwnLookups))]
    public void GetComponentMatchesExactTypeBaseTypeAndInterface(Type type, string? expectedOwner)
    {
        // The type is known only at run time, so the generic method is closed by reflection;
        // Type.EmptyTypes selects the overload without parameters. The same case then goes through
        // the overload that takes a Type.
        var found = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponent), Type.EmptyTypes)!
            .MakeGenericMethod(type).Invoke(child, null);

        Assert.Equal(expectedOwner, (found as Component)?.SceneObject.Name);
        Assert.Equal(expectedOwner, child.GetComponent(type)?.SceneObject.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChildrenLookupsSkipInactiveObjectsUnlessAsked(bool includeInactive)
    {
        Assert.Equal("Child", root.GetComponentInChildren<Base>(includeInactive)?.SceneObject.Name);
        // The search includes the starting object: Root's own Plain is ITagged, so it wins over
        // Child. Root has no Base, which is why the line before finds Child.
        Assert.Equal("Root", (root.GetComponentInChildren<ITagged>(includeInactive) as Component)?.SceneObject.Name);
        Assert.Equal(includeInactive ? 2 : 1, root.GetComponentsInChildren<Special>(includeInactive).Count);
        Assert.Equal(includeInactive ? 2 : 1, root.GetComponentsInChildren<Plain>(includeInactive).Count);
        // The starting object is itself inactive, so without the flag even its own Special is
        // passed over.
        Assert.Equal(includeInactive ? "Hidden" : null, hidden.GetComponentInChildren<Special>(includeInactive)?.SceneObject.Name);
    }

    [Theory]
    [InlineData(false, "Child")]
    [InlineData(true, "Hidden")]
    public void ParentLookupsStartAtTheObjectAndSkipInactiveOnesUnlessAsked(bool includeInactive, string firstSpecial)
    {
        Assert.Equal("Root", child.GetComponentInParent<Plain>(includeInactive)?.SceneObject.Name);
        Assert.Equal("Child", child.GetComponentInParent<Base>(includeInactive)?.SceneObject.Name);
        Assert.Equal(firstSpecial, hidden.GetComponentInParent<Special>(includeInactive)?.SceneObject.Name);
    }

    [Fact]
    public void GetComponentsAppendsEveryMatchAndSkipsDestroyedOnes()
    {
        var extra = child.AddComponent<Special>();
        // The list starts with one null entry to show that GetComponents appends without clearing:
        // 1 entry plus 2 Specials makes 3.
        var results = new List<Base> { null! };
        child.GetComponents(results);
        Assert.Equal(3, results.Count);

        EngineObject.DestroyImmediate(extra);
        Assert.Single(child.GetComponents<ITagged>());
        Assert.True(child.TryGetComponent<Special>(out var s) && s != extra);
        Assert.False(child.TryGetComponent<Plain>(out _));
    }

    private interface ITagged
    {
    }

    private abstract class Base : Component
    {
    }

    private sealed class Special : Base, ITagged
    {
    }

    private sealed class Plain : Component, ITagged
    {
    }
}
