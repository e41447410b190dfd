/*
 * Checks how LODGroup picks a level, forced or by screen height, and how Cloth stores its
 * coefficients. Cube makes small renderers under a group's root, whose bounds give the group its
 * reference point and size. Both tests also check that arrays passed in or handed out are not
 * shared with the component.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.Lod;

public sealed class LODGroupTests
{
    public LODGroupTests() => Frames.StartClean();

    private static MeshRenderer Cube(Transform parent, Vector3 at)
    {
        var o = new SceneObject("cube");
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        // One triangle is enough here, because its corners span the full unit cube and so give the
        // renderer a cube's bounds.
        r.Mesh = Mesh.FromTriangles("tri", [new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f)], [0, 1, 2]);
        return r;
    }

    [Fact]
    public void AForcedLevelShowsOnlyItsRenderersAndAutomaticSelectionFollowsTheScreenHeight()
    {
        var root = new SceneObject("group");
        var near = Cube(root.Transform, Vector3.Zero);
        var far = Cube(root.Transform, new Vector3(2f, 0f, 0f));
        var group = root.AddComponent<LODGroup>();
        group.SetLODs([new LOD(0.5f, [near]), new LOD(0.01f, [far])]);
        group.RecalculateBounds();
        // Unit bounds at x = 0 and x = 2 reach from -0.5 to 2.5: centre 1, longest side 3.
        Assert.Equal(new Vector3(1f, 0f, 0f), group.localReferencePoint);
        Assert.Equal(3f, group.size, 3);

        group.ForceLOD(1);
        Assert.Equal((1, true, false), (group.ForcedLevel, near.forceRenderingOff, far.forceRenderingOff));
        // A level past the end is held to the last one, here 1; -1 returns to automatic selection.
        group.ForceLOD(7);
        Assert.Equal(1, group.CurrentLevel);
        group.ForceLOD(-1);

        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(1f, 0f, -3f);
        // At distance 3 and 60 degrees the view is 2 * 3 * tan 30 = 3.46 high, so size 3 fills
        // 0.87 of it, above 0.5. At 30 it fills 0.087, which picks level 1, and at 1000 it fills
        // 0.0026, below the last threshold, so no level is shown.
        Assert.Equal(0, group.SelectLevel(camera));
        camera.Transform.Position = new Vector3(1f, 0f, -30f);
        Assert.Equal(1, group.SelectLevel(camera));
        camera.Transform.Position = new Vector3(1f, 0f, -1000f);
        Assert.Equal(-1, group.SelectLevel(camera));
        // The entries handed out are copies.
        group.GetLODs()[0].renderers[0] = null;
        Assert.Same(near, group.GetLODs()[0].renderers[0]);
    }

    [Fact]
    public void ClothKeepsOneCoefficientPerVertexAndResetsItsMotion()
    {
        var o = new SceneObject("cloth");
        var cloth = o.AddComponent<Cloth>();
        var coefficients = new ClothSkinningCoefficient[4];
        cloth.coefficients = coefficients;
        // The setter copied the array, so this later write does not reach the cloth.
        coefficients[0].maxDistance = 9f;
        Assert.Equal(0f, cloth.coefficients[0].maxDistance);
        Assert.Equal(4, cloth.CoefficientCount);
        cloth.ClearTransformMotion();
        Assert.Equal((Vector3.Zero, 1), (cloth.AccumulatedMotion, cloth.MotionResets));
        cloth.coefficients = null!;
        Assert.Equal(0, cloth.CoefficientCount);
    }
}
