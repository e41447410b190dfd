using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Released props showing shared solid copies of their meshes, and the memory of meshes that need none.</summary>
public sealed class SceneryReleasedSkinTests : IDisposable
{
    public SceneryReleasedSkinTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
    }

    public void Dispose() => EngineRuntime.Reset();

    // An open 1 m quad, as a single-sided sign is modelled.
    private static Mesh Sheet()
    {
        var mesh = new Mesh("Sign") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, new Vector3(1, 1, 0), Vector3.UnitX } };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    // A closed, outward tetrahedron.
    private static Mesh Solid(string name = "Solid")
    {
        var mesh = new Mesh(name) { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ } };
        int[] tris = { 0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3 };
        var centre = new Vector3(0.25f);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var p = mesh.Vertices;
            var n = Vector3.Cross(p[tris[i + 1]] - p[tris[i]], p[tris[i + 2]] - p[tris[i]]);
            if (Vector3.Dot(n, p[tris[i]] - centre) < 0f)
            {
                (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
        }
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    // Opens a solid in place by dropping its last face, as if it had been edited since it was declined.
    private static void Open(Mesh mesh) => mesh.SetTriangles(mesh.GetTriangles(0).Take(9).ToArray(), 0);

    // A prop root with its renderer on a child object.
    private static MeshRenderer Prop(Mesh mesh, string material = "Paint")
    {
        var root = new SceneObject("Prop");
        var child = new SceneObject("Board");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var renderer = child.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name: material);
        return renderer;
    }

    private static Transform Root(MeshRenderer renderer) => renderer.Transform.Parent!;

    [Fact]
    public void TwoPropsShareOneRepairedMeshThatGoesWithItsLastUser()
    {
        var sheet = Sheet();
        var first = Prop(sheet);
        var second = Prop(sheet);

        SceneryReleasedSkin.Apply(Root(first));
        SceneryReleasedSkin.Apply(Root(second));

        var shared = first.Mesh!;
        Assert.NotSame(sheet, shared);
        Assert.Equal("Sign (solid)", shared.Name);
        Assert.Same(shared, second.Mesh);

        EngineObject.DestroyImmediate(first.GetComponent<SceneryReleasedSkin>());
        Assert.Same(sheet, first.Mesh);
        Assert.Same(shared, second.Mesh);

        EngineObject.DestroyImmediate(Root(second).SceneObject);
        // With no user left the copy is dropped: the next release repairs anew.
        var third = Prop(sheet);
        SceneryReleasedSkin.Apply(Root(third));
        Assert.NotSame(shared, third.Mesh);
        Assert.Equal("Sign (solid)", third.Mesh!.Name);
        Assert.Same(sheet, first.Mesh);
    }

    [Fact]
    public void ASkinWhoseRendererShowsSomethingElseLeavesItAlone()
    {
        var sheet = Sheet();
        var prop = Prop(sheet);
        SceneryReleasedSkin.Apply(Root(prop));
        var other = Sheet();
        prop.Mesh = other;

        EngineObject.DestroyImmediate(prop.GetComponent<SceneryReleasedSkin>());

        Assert.Same(other, prop.Mesh);
    }

    [Fact]
    public void AClosedMeshIsDeclinedOnceAndRemembered()
    {
        var solid = Solid();
        var first = Prop(solid);
        SceneryReleasedSkin.Apply(Root(first));
        Assert.Same(solid, first.Mesh);
        Assert.Null(first.GetComponent<SceneryReleasedSkin>());

        // Opened since, it would now take a repair, but it is not tried again.
        Open(solid);
        var second = Prop(solid);
        SceneryReleasedSkin.Apply(Root(second));
        Assert.Same(solid, second.Mesh);

        SceneryReleasedSkin.ResetCache();
        SceneryReleasedSkin.Apply(Root(second));
        Assert.NotSame(solid, second.Mesh);
    }

    [Fact]
    public void TheDeclineAfterTheLastRememberedOneForgetsTheOldest()
    {
        var meshes = Enumerable.Range(0, SceneryReleasedSkin.RememberedDeclines + 1).Select(i => Solid($"Solid {i}")).ToArray();
        foreach (var mesh in meshes)
        {
            SceneryReleasedSkin.Apply(Root(Prop(mesh)));
        }
        Open(meshes[0]);
        Open(meshes[1]);

        var oldest = Prop(meshes[0]);
        var next = Prop(meshes[1]);
        SceneryReleasedSkin.Apply(Root(oldest));
        SceneryReleasedSkin.Apply(Root(next));

        Assert.NotSame(meshes[0], oldest.Mesh);
        Assert.Same(meshes[1], next.Mesh);
    }

    public enum Case
    {
        Released,
        InactiveChild,
        NotPlaying,
        Paused,
        GlassSurface,
        GlassMaterial,
        AlreadySwapped,
        Unreadable,
        Skinned,
    }

    [Theory]
    [InlineData(Case.Released, true)]
    [InlineData(Case.InactiveChild, true)]
    [InlineData(Case.NotPlaying, false)]
    [InlineData(Case.Paused, false)]
    [InlineData(Case.GlassSurface, false)]
    [InlineData(Case.GlassMaterial, false)]
    [InlineData(Case.AlreadySwapped, false)]
    [InlineData(Case.Unreadable, false)]
    [InlineData(Case.Skinned, false)]
    public void OnlyAReleasedPropThatIsNotGlassOrSkinnedOrPausedIsSwapped(Case which, bool swapped)
    {
        var sheet = Sheet();
        var prop = Prop(sheet, which == Case.GlassMaterial ? "Window_Glass" : "Paint");
        switch (which)
        {
            case Case.InactiveChild:
                prop.SceneObject.SetActive(false);
                break;
            case Case.NotPlaying:
                Application.IsPlaying = false;
                break;
            case Case.Paused:
                Time.TimeScale = 0f;
                break;
            case Case.GlassSurface:
                prop.SceneObject.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
                break;
            case Case.AlreadySwapped:
                prop.SceneObject.AddComponent<SceneryReleasedSkin>();
                break;
            case Case.Unreadable:
                sheet.UploadMeshData(markNoLongerReadable: true);
                break;
            case Case.Skinned:
                var skinned = prop.SceneObject.AddComponent<SkinnedMeshRenderer>();
                EngineObject.DestroyImmediate(prop);
                skinned.Mesh = sheet;
                prop = skinned;
                break;
        }

        SceneryReleasedSkin.Apply(Root(prop));

        Assert.Equal(swapped, !ReferenceEquals(sheet, prop.Mesh));
        Assert.Equal(swapped, prop.GetComponent<SceneryReleasedSkin>() is { source: not null });
    }
}
