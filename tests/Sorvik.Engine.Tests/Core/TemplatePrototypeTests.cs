/*
 * Checks templates, which turn a build callback into a prototype object that Instantiate can copy.
 * Crate is shared by the tests and its Prototype property hands out the same object until that is
 * destroyed, while Probe shows which component callbacks ran on the prototype and on its copies.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TemplatePrototypeTests
{
    private static readonly ObjectTemplate Crate = new("Crate", root =>
    {
        root.AddComponent<Probe>();
        new SceneObject("Lid").Transform.SetParent(root.Transform, worldPositionStays: false);
    });

    public TemplatePrototypeTests()
    {
        Frames.StartClean();
        Probe.Clear();
    }

    [Fact]
    public void ThePrototypeStaysInertAndSurvivesSceneLoads()
    {
        var prototype = Crate.Prototype;

        Assert.Same(prototype, Crate.Prototype);
        Assert.True(prototype.ActiveSelf);
        Assert.False(prototype.ActiveInHierarchy);
        // Probe is on the prototype, but with the hierarchy inactive not even Awake may run.
        Assert.Empty(Probe.Of("Crate"));
        Assert.Equal(1, prototype.Transform.ChildCount);
        Assert.True(prototype.Scene.IsPersistent);
    }

    [Fact]
    public void ACopyIsBuiltFreshAtThePoseWithTheOriginalsFlagAndScale()
    {
        var prototype = Crate.Prototype;
        // The build callback sets no scale, so a copy with scale 2 must have taken it from the
        // prototype as it is now.
        prototype.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        var copy = SceneObject.Instantiate(prototype, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(["Awake", "OnEnable"], Probe.Of("Crate(Clone)"));
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), copy.Transform.LocalScale);
        Assert.Same(Crate, copy.SourceTemplate);

        // The flag is also read at copy time, so a copy made after this starts inactive.
        prototype.SetActive(false);
        var inactive = SceneObject.Instantiate(prototype, Vector3.Zero, Quaternion.Identity);
        Assert.False(inactive.ActiveSelf);
    }

    [Fact]
    public void OnlyTemplateMadeObjectsCanBeCopied()
    {
        var plain = new SceneObject("Plain");
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(plain, Vector3.Zero, Quaternion.Identity));

        var prototype = Crate.Prototype;
        // Destroying the prototype makes the old reference useless for copying, but the template
        // builds another on the next request.
        EngineObject.DestroyImmediate(prototype);
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(prototype, Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(prototype, Crate.Prototype);
    }
}
