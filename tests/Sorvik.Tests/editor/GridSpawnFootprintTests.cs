using System.Numerics;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Navigation;

namespace Sorvik.Tests.Editor;

public sealed class GridSpawnFootprintTests : IDisposable
{
    private readonly TempDataFolder data = new("sorvik-footprint-");

    public GridSpawnFootprintTests() => _ = new PlacementTestScene();

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheFootprintIsTheTemplatesAgentScaledByTheTemplate()
    {
        var template = new SceneObject("Template");
        template.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        var agent = template.AddComponent<PathAgent>();
        agent.radius = 0.5f;
        agent.height = 1.8f;
        agent.groundMask = (1 << Layers.Env) | (1 << Layers.InvisibleWalkable);

        var body = GridSpawnFootprint.FromTemplate(template.Transform);
        var none = GridSpawnFootprint.FromTemplate(null);

        // Height 1.8 is raised to twice the scaled radius; the ground is the agent's own.
        Assert.Equal((1.5f, 3f, (1 << Layers.Env) | (1 << Layers.InvisibleWalkable)), (body.radius, body.height, body.groundLayers));
        Assert.Equal((0.3f, 1.83f, 0), (none.radius, none.height, none.groundLayers));
    }

    [Theory]
    [InlineData("open ground", true)]
    [InlineData("beside a wall", false)]
    [InlineData("on a roof off the mesh", false)]
    [InlineData("inside a closed shell", false)]
    [InlineData("under an open roof", true)]
    [InlineData("on a 45 degree slope", true)]
    [InlineData("on a 60 degree slope", false)]
    [InlineData("under a terrain overhang", false)]
    public void ACellTakesAUnitOnlyWhereItsBodyStandsFree(string where, bool fits)
    {
        var cell = new Vector3(20f, 0f, 20f);
        switch (where)
        {
            case "on a 45 degree slope":
            case "on a 60 degree slope":
                // A thin ramp whose top passes 0.1 over the cell; on it the body's lift keeps the capsule just
                // clear of the ramp, so only the floor limit tells the two apart.
                cell.Y = 0.1f;
                Ramp(cell, where.Contains("45") ? 45f : 60f);
                break;
            case "under a terrain overhang":
                // A height field 3 m up, above the whole body.
                var overhang = new SceneObject("Overhang") { Layer = Layers.Env };
                overhang.Transform.Position = cell + new Vector3(-5f, 3f, -5f);
                overhang.AddComponent<TerrainCollider>().TerrainData = new TerrainData(3, new Vector3(10f, 1f, 10f));
                break;
            case "beside a wall":
                Box(cell + new Vector3(0.4f, 1f, 0f), new Vector3(0.2f, 2f, 2f), Layers.Default);
                break;
            case "on a roof off the mesh":
                // A roof on the ground layer, 3 m over the mesh that was baked without it.
                Box(cell + new Vector3(0f, 2.9f, 0f), new Vector3(4f, 0.2f, 4f), Layers.Env);
                cell.Y = 3f;
                break;
            case "inside a closed shell":
                Mesh(cell, ShellTriangles(closed: true));
                break;
            case "under an open roof":
                // A roof on two walls: crossed once from either side along x, never along z.
                Mesh(cell, ShellTriangles(closed: false));
                break;
        }
        Physics.SyncTransforms();

        bool found = new GridSpawnFootprint(0.3f, 1.83f, 0).TryProject(cell, 1f, 0.35f, out var position);

        Assert.Equal(fits, found);
        var ground = cell.Y == 0.1f ? cell : cell with { Y = 0f };
        Assert.True(Vector3.Distance(fits ? ground : cell, position) < 0.0001f, $"{where}: {position}");
    }

    [Theory]
    [InlineData(0.03f, 1f, true)]
    [InlineData(0.1f, 1f, false)]
    [InlineData(0.03f, 0.2f, false)]
    public void ACellMustLieOnTheMeshNotBesideIt(float offMesh, float worldScale, bool fits)
    {
        // The mesh ends short of the ground's edge; a cell just past its end is on firm ground 'offMesh' from it.
        Assert.True(NavMesh.Query!.SamplePosition(new Vector3(150f, 0f, 0f), 60f, NavQuery.AllAreas, out var edge));
        var cell = new Vector3(edge.Position.X + offMesh, 0f, 0f);

        bool found = new GridSpawnFootprint(0.3f, 1.83f, 0).TryProject(cell, worldScale, 0.35f, out _);

        Assert.Equal(fits, found);
    }

    [Fact]
    public void AGridCellFollowsTheMeshFloorOnlyWhereTheMeshReachesIt()
    {
        var raised = new Vector3(5f, 0.8f, 5f);
        Assert.True(KeyboardMouseEditor.TryFollowGridFloor(Vector3.Zero, ref raised));
        Assert.Equal(new Vector3(5f, 0f, 5f), raised);

        var beyond = new Vector3(150f, 0.8f, 0f);
        Assert.False(KeyboardMouseEditor.TryFollowGridFloor(Vector3.Zero, ref beyond));
        Assert.Equal(0.8f, beyond.Y);

        NavMesh.SetActive(null);
        var anywhere = new Vector3(5f, 0.8f, 5f);
        Assert.False(KeyboardMouseEditor.TryFollowGridFloor(Vector3.Zero, ref anywhere));
    }

    private static void Box(Vector3 centre, Vector3 size, int layer)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    // A 3 m square ramp 0.2 thick, tilted about z by 'degrees', its top face through 'top'.
    private static void Ramp(Vector3 top, float degrees)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var o = new SceneObject("Ramp");
        o.Transform.SetPositionAndRotation(top - Vector3.Transform(new Vector3(0f, 0.1f, 0f), tilt), tilt);
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.2f, 3f);
    }

    private static void Mesh(Vector3 at, (Vector3[] Vertices, int[] Indices) shape)
    {
        var o = new SceneObject("Shell");
        o.Transform.Position = at;
        o.AddComponent<MeshCollider>().Mesh = new PhysicsMesh(shape.Vertices, shape.Indices, "shell");
    }

    // A 6 m box from 0.1 under the ground to 4 m up, faces outward; the open form keeps only the roof and the
    // two walls across x.
    private static (Vector3[], int[]) ShellTriangles(bool closed)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) == 0 ? -3f : 3f, (i & 2) == 0 ? -0.1f : 4f, (i & 4) == 0 ? -3f : 3f);
        }
        var roof = new[] { 2, 6, 7, 2, 7, 3 };
        var walls = new[] { 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };
        var rest = new[] { 0, 1, 5, 0, 5, 4, 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6 };
        return (v, closed ? [.. roof, .. walls, .. rest] : [.. roof, .. walls]);
    }
}
