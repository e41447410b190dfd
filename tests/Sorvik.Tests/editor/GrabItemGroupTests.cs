using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Editor;

/// <summary>Carrying a box-selected group with the mouse, its heights over the navigation mesh, and deleting it.</summary>
public sealed class GrabItemGroupTests : IDisposable
{
    private readonly SelectionTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AGroupDraggedOverTheGroundMovesByThePointersDisplacementAndStaysSelected()
    {
        var units = Row(-1.5f, 0f);
        var before = units.Select(u => u.GetEditorPosition()).ToArray();
        var press = rig.ScreenOf(new Vector3(-1.5f, 1f, 0f));
        var end = press + new Vector2(100f, 0f);

        rig.Press(press);
        rig.Drag(end, 10);
        Assert.True(rig.Selection.groupGrabbing);
        Assert.All(units, u => Assert.True(u.editorGrabActive));
        rig.Release();

        var moved = GroundUnder(end) - GroundUnder(press);
        Assert.True(moved.X > 2f);
        for (int i = 0; i < units.Count; i++)
        {
            AssertNear(before[i] + moved, units[i].GetEditorPosition(), 0.01f);
            Assert.False(units[i].editorGrabActive);
        }
        Assert.False(rig.Selection.isGrabbing());
        Assert.Null(GrabItem.activeGrabber);
        Assert.Equal(units.Count, rig.Selection.selectedUnits.Count);
        Assert.All(units, u => Assert.True(u.highlighted));
    }

    [Fact]
    public void AClickOnASelectedUnitUnderEightPixelsNeitherMovesNorDeselectsTheGroup()
    {
        var units = Row(-1.5f, 0f);
        var before = units.Select(u => u.GetEditorPosition()).ToArray();
        var press = rig.ScreenOf(new Vector3(0.5f, 1f, 0f));

        rig.Press(press);
        rig.Drag(press + new Vector2(5f, 4f), 30);
        rig.Release();

        Assert.False(rig.Selection.isGrabbing());
        Assert.Equal(units.Count, rig.Selection.selectedUnits.Count);
        Assert.Same(units[2], rig.Selection.target);
        for (int i = 0; i < units.Count; i++)
        {
            Assert.Equal(before[i], units[i].GetEditorPosition());
        }
    }

    [Fact]
    public void OverTheSkyTheGroupFollowsThePlaneOfItsLastPointerAndALevelRayFreezesIt()
    {
        var units = Row(-1.5f, 0f);
        var press = rig.ScreenOf(new Vector3(-1.5f, 1f, 0f));
        rig.Press(press);
        rig.Drag(press + new Vector2(20f, 0f), 4);
        var first = units[0].GetEditorPosition();
        var pointerBefore = GroundUnder(EngineInput.MousePosition);

        // No ground under the pointer any more: it meets the plane of the last ground point instead.
        SceneObject.Find("Ground")!.SetActive(false);
        var next = EngineInput.MousePosition + new Vector2(60f, -30f);
        rig.Drag(next, 3);
        AssertNear(first + (GroundUnder(next) - pointerBefore), units[0].GetEditorPosition(), 0.01f);

        // A ray running level with that plane meets it nowhere: the group stays where it is.
        var held = units.Select(u => u.GetEditorPosition()).ToArray();
        rig.Selection.flyingCamera!.SetPositionAndRotation(new Vector3(0f, 0f, -10f), Quaternion.Identity);
        rig.Drag(new Vector2(640f, 360f), 3);
        Assert.True(rig.Selection.groupGrabbing);
        for (int i = 0; i < units.Count; i++)
        {
            Assert.Equal(held[i], units[i].GetEditorPosition());
        }
        rig.Release();
        Assert.False(rig.Selection.groupGrabbing);
    }

    [Fact]
    public void CarriedUnitsTakeTheMeshHeightOnASlope()
    {
        // Flat to x = 0, then rising 1 m in 4 m; the pointer stays on the flat part while the front of the group
        // is carried up the slope.
        NavMesh.SetActive(Grid(-20, 20, -10, 10, (x, _) => x < 0 ? 0f : 0.25f * x));
        var units = Row(-9f, 0f);
        var press = rig.ScreenOf(new Vector3(-9f, 1f, 0f));
        var end = rig.ScreenOf(new Vector3(-1f, 1f, 0f));

        rig.Press(press);
        rig.Drag(end, 12);
        rig.Release();

        Assert.True(units[^1].GetEditorPosition().Y > 0.5f);
        foreach (var unit in units)
        {
            // Each takes the height of the nearest mesh point, a little down the slope from straight below it.
            var p = unit.GetEditorPosition();
            Assert.Equal(p.X < 0f ? 0f : 0.25f * p.X, p.Y, 0.1f);
        }
    }

    [Theory]
    // wanted, sampled and last accepted point (x, y, z each).
    // A mesh point less than 1 m above is taken.
    [InlineData(2f, 0f, 2f, 2f, 0.6f, 2f, 2f, 0f, 2f, true)]
    // Over a gap the nearest mesh point lies 0.8 m to the side: the wanted height is kept.
    [InlineData(2f, 0f, 2f, 2.8f, 0f, 2f, 2f, 0f, 2f, false)]
    // More than 4 m above: kept.
    [InlineData(2f, 0f, 2f, 2f, 4.2f, 2f, 2f, 0f, 2f, false)]
    // 3 m up, far from the last point's height, on the ramp reached from it in a straight line: taken.
    [InlineData(13f, 0f, 2f, 13f, 3f, 2f, 2f, 0f, 2f, true)]
    // 3 m up on a separate platform with no straight mesh path from the last point: kept.
    [InlineData(32f, 0f, 2f, 32f, 3f, 2f, 2f, 0f, 2f, false)]
    // On that platform, within 1.5 m of the last point's height: taken without a path.
    [InlineData(32f, 1.5f, 2f, 32f, 3f, 2f, 31f, 2f, 2f, true)]
    public void ACarriedUnitTakesTheMeshHeightOnlyWhereItIsPlausiblyUnderIt(
        float wx, float wy, float wz, float sx, float sy, float sz, float lx, float ly, float lz, bool taken)
    {
        // Ground at 0 rising along a ramp (x 5 to 10) to 3 m, and a platform at 3 m standing apart (x 30 to 34).
        var ramp = Grid(0, 20, 0, 4, (x, _) => x < 5 ? 0f : x < 10 ? 0.6f * (x - 5) : 3f);
        var platform = Grid(30, 34, 0, 4, (_, _) => 3f);
        var query = new NavQuery(Join(ramp, platform));

        Assert.Equal(taken, GrabItem.AcceptsCarriedHeight(new Vector3(wx, wy, wz), new Vector3(sx, sy, sz), new Vector3(lx, ly, lz), query));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGroupDeleteDestroysOnlyGrabbableUnitsAndClearsTheTargetOnlyWhenSelected(bool targetSelected)
    {
        var units = Row(-1.5f, 0f);
        var bystander = rig.Unit(new Vector3(4f, 0f, 3f), "Bystander");
        units[1].ai!.health!.health = 0f;
        var target = targetSelected ? units[0] : bystander;
        rig.Selection.setTarget(target);

        Assert.True(rig.Selection.DeleteGroupSelection());
        Assert.Equal(targetSelected ? null : bystander, rig.Selection.target);
        rig.Frames(1);

        Assert.True(units[0].IsDestroyed && units[2].IsDestroyed && units[3].IsDestroyed);
        Assert.False(units[1].IsDestroyed);
        Assert.False(bystander.IsDestroyed);
        Assert.False(rig.Selection.HasGroupSelection);
    }

    [Fact]
    public void TheDeleteKeyRemovesTheSelectedGroup()
    {
        var units = Row(-1.5f, 0f);
        rig.Editor.Press("del");
        Assert.All(units, u => Assert.True(u.IsDestroyed));
        Assert.False(rig.Selection.HasGroupSelection);
    }

    // Four units a metre apart along x from (x0, 0, z), box-selected with the mouse.
    private List<GrabAI> Row(float x0, float z)
    {
        var units = new List<GrabAI>();
        for (int i = 0; i < 4; i++)
        {
            units.Add(rig.Unit(new Vector3(x0 + i, 0f, z), "Unit" + i));
        }
        var low = rig.ScreenOf(new Vector3(x0 - 1f, 0f, z - 1f));
        var high = rig.ScreenOf(new Vector3(x0 + 4f, 0f, z + 1f));
        rig.Box(new Vector2(low.X, high.Y), new Vector2(high.X, low.Y));
        Assert.Equal(4, rig.Selection.selectedUnits.Count);
        return units;
    }

    // Where the camera's ray through a screen point meets the plane y = 0.
    private Vector3 GroundUnder(Vector2 screen)
    {
        var ray = rig.Camera.ScreenPointToRay(screen);
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    // A mesh of 1 m cells over [x0, x1] × [z0, z1] with vertex heights from height(x, z).
    private static (Vector3[] Vertices, int[] Triangles) Cells(int x0, int x1, int z0, int z1, Func<int, int, float> height)
    {
        int nx = x1 - x0 + 1, nz = z1 - z0 + 1;
        var vertices = new Vector3[nx * nz];
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                vertices[i * nz + k] = new Vector3(x0 + i, height(x0 + i, z0 + k), z0 + k);
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < nx - 1; i++)
        {
            for (int k = 0; k < nz - 1; k++)
            {
                int a = i * nz + k, b = i * nz + k + 1, c = (i + 1) * nz + k + 1, d = (i + 1) * nz + k;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
        return (vertices, triangles.ToArray());
    }

    private static NavMeshData Grid(int x0, int x1, int z0, int z1, Func<int, int, float> height)
    {
        var (vertices, triangles) = Cells(x0, x1, z0, z1, height);
        return new NavMeshData(vertices, triangles, new byte[triangles.Length / 3]);
    }

    private static NavMeshData Join(NavMeshData a, NavMeshData b)
    {
        var vertices = a.Vertices.ToArray().Concat(b.Vertices.ToArray()).ToArray();
        var triangles = a.Triangles.ToArray().Concat(b.Triangles.ToArray().Select(t => t + a.VertexCount)).ToArray();
        return new NavMeshData(vertices, triangles, new byte[triangles.Length / 3]);
    }
}
