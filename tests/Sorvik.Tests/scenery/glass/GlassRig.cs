using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// A clean process in play mode for glass panes made in code: flat quads in the x-y plane with a glass surface,
/// a clear material and a thin box collider (solid or trigger). Errors logged after it is made are collected.
/// </summary>
internal sealed class GlassRig : IDisposable
{
    public GlassRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
        Application.IsPlaying = true;
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
    }

    public List<string> Errors { get; } = new();

    private void Collect(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            Errors.Add(message);
        }
    }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) at depth z, two triangles, facing +z or -z.</summary>
    public static void AddQuad(List<Vector3> points, List<int> faces, float x0, float y0, float x1, float y1, float z, bool back = false)
    {
        int s = points.Count;
        points.Add(new Vector3(x0, y0, z));
        points.Add(new Vector3(x1, y0, z));
        points.Add(new Vector3(x1, y1, z));
        points.Add(new Vector3(x0, y1, z));
        if (back)
        {
            faces.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        }
        else
        {
            faces.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
        }
    }

    public static Mesh QuadMesh(float width, float height, string name = "Pane")
    {
        var points = new List<Vector3>();
        var faces = new List<int>();
        AddQuad(points, faces, -width / 2, -height / 2, width / 2, height / 2, 0f);
        return MeshOf(points, faces, name);
    }

    public static Mesh MeshOf(List<Vector3> points, List<int> faces, string name)
    {
        var mesh = new Mesh(name) { Vertices = points.ToArray() };
        mesh.Normals = Enumerable.Repeat(Vector3.UnitZ, points.Count).ToArray();
        mesh.SetTriangles(faces.ToArray(), 0);
        return mesh;
    }

    /// <summary>A glass pane object drawing <paramref name="mesh"/> with a thin box collider.</summary>
    public static SceneObject Pane(Mesh? mesh, bool trigger = false, Transform? parent = null, Vector3? scale = null)
    {
        var pane = new SceneObject("Window pane");
        if (parent is not null)
        {
            pane.Transform.SetParent(parent, worldPositionStays: false);
        }
        pane.Transform.LocalScale = scale ?? Vector3.One;
        pane.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        var renderer = pane.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(name: "Clear glass");
        var box = pane.AddComponent<BoxCollider>();
        var size = mesh?.Bounds.Size ?? Vector3.One;
        box.Size = new Vector3(size.X, size.Y, 0.005f);
        box.IsTrigger = trigger;
        return pane;
    }

    /// <summary>Builds the breakable glass of <paramref name="pane"/> without striking it.</summary>
    public static BreakableGlass Build(SceneObject pane, bool mobile = false)
    {
        var glass = pane.AddComponent<BreakableGlass>();
        var renderer = pane.GetComponent<MeshRenderer>()!;
        glass.Build(renderer, BreakableGlass.GetSource(null, renderer), mobile, mount: null);
        return glass;
    }

    /// <summary>World corners of cell <paramref name="cell"/>.</summary>
    public static (Vector3 A, Vector3 B, Vector3 C) Corners(BreakableGlass glass, int cell)
    {
        var m = glass.Transform.LocalToWorldMatrix;
        int f = glass.triangles[cell].first;
        return (Vector3.Transform(glass.vertices[f].position, m), Vector3.Transform(glass.vertices[f + 1].position, m),
            Vector3.Transform(glass.vertices[f + 2].position, m));
    }

    public static Vector3 Centre(BreakableGlass glass, int cell) => Vector3.Transform(glass.triangles[cell].center, glass.Transform.LocalToWorldMatrix);

    /// <summary>How many objects anywhere in the active scene bear <paramref name="name"/>.</summary>
    public static int Named(string name)
    {
        int count = 0;
        var stack = new Stack<Transform>(SceneManager.ActiveScene.GetRootObjects().Select(o => o.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.Name == name)
            {
                count++;
            }
            foreach (var child in t.Children)
            {
                stack.Push(child);
            }
        }
        return count;
    }

    /// <summary>Every loose piece of falling glass in the world.</summary>
    public static List<SceneObject> FallingPieces() =>
        SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == BreakableGlass.FallingName).ToList();
}
