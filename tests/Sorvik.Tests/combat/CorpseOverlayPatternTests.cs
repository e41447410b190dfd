/*
 * Pins how the overlay turns a mesh's UV layout and a renderer's scale into a pattern size. A mesh
 * yields one ratio, the square root of its summed object area over its summed UV area, and the
 * result is cached. A RendererBinding multiplies that ratio by the renderer's scale, or turns
 * stable UVs off when there is no ratio. Quad and Renderer build the small inputs. The cache is
 * static and so shared by the tests, which is why it is emptied around each one.
 */
using System.Numerics;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Combat;

/// <summary>How the corpse overlay sizes its patterns in world units per renderer, and how each body's offset is drawn.</summary>
public sealed class CorpseOverlayPatternTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a ratio or a failure cached by one test can't
    /// answer for another.
    /// </summary>
    public CorpseOverlayPatternTests() => CorpseSurfaceOverlay.ReleaseSceneMeshCache();

    public void Dispose() => CorpseSurfaceOverlay.ReleaseSceneMeshCache();

    // A square of side 2 in the XY plane; its UVs span 0..1 unless others are given.
    private static Mesh Quad(Vector2[]? uvs = null)
    {
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        };
        mesh.Uv = uvs ?? [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    private static MeshRenderer Renderer(Mesh? mesh, Vector3 scale)
    {
        var renderer = new SceneObject("body").AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Transform.LocalScale = scale;
        return renderer;
    }

    [Fact]
    public void QuadMapsOneUvUnitToItsWorldSize()
    {
        // Each of the two triangles measures 4 in object space and 1 in UV space, so the ratio is
        // sqrt(8 / 2) = 2: one UV unit spans two object units.
        Assert.True(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(Quad(), out float ratio));
        Assert.Equal(2f, ratio, 4);

        // The mesh ratio 2 times the scale 3 gives 6.
        var binding = new CorpseSurfaceOverlay.RendererBinding(Renderer(Quad(), new Vector3(3f)), 1);
        Assert.Equal(6f, binding.patternUvScale, 4);
        Assert.Equal(1f, binding.useStableUv);
        Assert.Equal(new Vector4(3, 3, 3, 0), binding.patternSpaceScale);
        Assert.Equal(1, binding.materialIndex);

        // The axis scales are made absolute, so mirroring drops out. An uneven scale has to become
        // one factor: the square root of the mean of the pairwise products, (1*2 + 2*2 + 2*1) / 3
        // = 8/3, times the mesh ratio 2, about 3.266.
        var mirrored = new CorpseSurfaceOverlay.RendererBinding(Renderer(Quad(), new Vector3(-1, 2, 2)), 0);
        Assert.Equal(new Vector4(1, 2, 2, 0), mirrored.patternSpaceScale);
        Assert.Equal(2f * MathF.Sqrt(8f / 3f), mirrored.patternUvScale, 4);
    }

    public static TheoryData<string> UnmappableMeshes => new() { "none", "uvs at one point", "no uvs", "no triangles", "flat triangles" };

    [Theory]
    [MemberData(nameof(UnmappableMeshes))]
    public void MeshWithoutUsableUvsGetsNoStableMapping(string kind)
    {
        // Each kind takes away one thing the ratio needs. The default arm's vertices lie on one
        // line, so its UV area is fine but its object area is 0.
        Mesh? mesh = kind switch
        {
            "none" => null,
            "uvs at one point" => Quad([new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)]),
            "no uvs" => Quad([]),
            "no triangles" => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] },
            _ => new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], Triangles = [0, 1, 2] },
        };

        // A failure still writes the out value, a neutral 1. The binding takes it over
        // unmultiplied, so the scale of 3 shows up in patternSpaceScale alone.
        Assert.False(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(mesh, out float ratio));
        Assert.Equal(1f, ratio);
        var binding = new CorpseSurfaceOverlay.RendererBinding(Renderer(mesh, new Vector3(3f)), 0);
        Assert.Equal(1f, binding.patternUvScale);
        Assert.Equal(0f, binding.useStableUv);
        Assert.Equal(new Vector4(3, 3, 3, 0), binding.patternSpaceScale);
    }

    [Fact]
    public void AFailedEstimateIsKeptUntilTheCacheIsReleased()
    {
        var mesh = Quad([]);
        Assert.False(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(mesh, out _));

        // The UVs are usable now, but the cached failure is returned without measuring again until
        // the release below.
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Assert.False(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(mesh, out _));

        CorpseSurfaceOverlay.ReleaseSceneMeshCache();
        Assert.True(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(mesh, out float ratio));
        Assert.Equal(2f, ratio, 4);
    }

    // Triangles of object area 1 (as measured, twice the true area), every fourth with UV area 1 and the others 1/4:
    // a mesh sampled every fourth triangle sees ratio 1, one measured whole sees the mix.
    [Theory]
    [InlineData(10000, 1f)]
    [InlineData(3000, 1.5119f)]
    public void LargeMeshesAreSampledEveryKthTriangle(int triangles, float expected)
    {
        var vertices = new Vector3[triangles * 3];
        var uvs = new Vector2[triangles * 3];
        var indices = new int[triangles * 3];
        for (int t = 0; t < triangles; t++)
        {
            // A UV leg of 1 measures as area 1, a leg of 0.5 as 0.25. The first corner's UV is not
            // written and stays at the array's default (0, 0).
            float uv = t % 4 == 0 ? 1f : 0.5f;
            vertices[3 * t] = new Vector3(t, 0, 0);
            vertices[3 * t + 1] = new Vector3(t + 1, 0, 0);
            vertices[3 * t + 2] = new Vector3(t, 1, 0);
            uvs[3 * t + 1] = new Vector2(uv, 0);
            uvs[3 * t + 2] = new Vector2(0, uv);
            indices[3 * t] = 3 * t;
            indices[3 * t + 1] = 3 * t + 1;
            indices[3 * t + 2] = 3 * t + 2;
        }
        var mesh = new Mesh { Vertices = vertices, Uv = uvs };
        mesh.SetTriangles(indices, 0);

        Assert.True(CorpseSurfaceOverlay.TryGetMeshUvToObjectScale(mesh, out float ratio));
        // Of 10000 triangles the sample meets t = 0, 4, 8 and so on, whose two areas are equal. Of
        // 3000 all count: 3000 over 750 * 1 + 2250 * 0.25 = 1312.5, and sqrt(2.2857) = 1.5119.
        Assert.Equal(expected, ratio, 3);
    }

    [Fact]
    public void RefreshFollowsRealChangesOfScaleAndMesh()
    {
        var renderer = Renderer(Quad(), new Vector3(3f));
        var binding = new CorpseSurfaceOverlay.RendererBinding(renderer, 0);

        Assert.False(binding.RefreshPatternMapping(force: false));
        // A drift of 0.00005 is within the tolerance and changes nothing; the 0.001 further down
        // is past it and gives 2 * 3.001 = 6.002.
        renderer.Transform.LocalScale = new Vector3(3.00005f);
        Assert.False(binding.RefreshPatternMapping(force: false));
        Assert.Equal(6f, binding.patternUvScale, 4);

        renderer.Transform.LocalScale = new Vector3(3.001f);
        Assert.True(binding.RefreshPatternMapping(force: false));
        Assert.Equal(6.002f, binding.patternUvScale, 4);

        // Losing the mesh counts as a change although the scale stayed the same.
        renderer.Mesh = null;
        Assert.True(binding.RefreshPatternMapping(force: false));
        Assert.Equal(0f, binding.useStableUv);
        Assert.Equal(1f, binding.patternUvScale);

        // Forcing reports true with nothing changed since the last call, but not once the renderer
        // has been destroyed.
        Assert.True(binding.RefreshPatternMapping(force: true));
        EngineObject.DestroyImmediate(renderer.SceneObject);
        Assert.False(binding.RefreshPatternMapping(force: true));
    }

    [Fact]
    public void PatternOffsetIsAStableHashInTheUnitSquare()
    {
        Assert.Equal(Vector2.Zero, CorpseSurfaceOverlay.CreateStablePatternOffset(0));

        var seen = new HashSet<Vector2>();
        // int.MinValue has no positive counterpart, so a hash that relied on negating its seed
        // would slip there.
        foreach (int n in new[] { 1, 2, 7, 1234, -1, int.MinValue, int.MaxValue })
        {
            var offset = CorpseSurfaceOverlay.CreateStablePatternOffset(n);
            Assert.Equal(offset, CorpseSurfaceOverlay.CreateStablePatternOffset(n));
            Assert.InRange(offset.X, 0f, 1f);
            Assert.InRange(offset.Y, 0f, 1f);
            seen.Add(offset);
        }
        // Seven seeds must leave seven entries; a hash that ignored the sign would merge 1 and -1.
        Assert.Equal(7, seen.Count);
    }
}
