using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>Builds small physics scenes for tests: ground, boxes, spheres, capsules, meshes, terrain.</summary>
internal static class PhysicsScene
{
    /// <summary>A fresh runtime with single-threaded, deterministic stepping (repeatable tests).</summary>
    public static void StartClean()
    {
        Frames.StartClean();
        Sorvik.Engine.Physics.Physics.MultiThreaded = false;
        Sorvik.Engine.Physics.Physics.Deterministic = true;
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Ground")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 20 × 1 × 20 m static slab whose top is at y = 0.</summary>
    public static BoxCollider Ground() => StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));

    public static Rigidbody DynamicBox(Vector3 position, float size = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return body;
    }

    /// <summary>A collider on its own object, optionally on a kinematic body and as a hit volume.</summary>
    public static T Shape<T>(Vector3 position, Quaternion rotation, bool kinematicBody, bool hitVolume, string name = "Shape") where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        if (kinematicBody)
        {
            o.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var c = o.AddComponent<T>();
        c.HitVolume = hitVolume;
        return c;
    }

    /// <summary>A flat grid mesh of cells × cells squares, size metres wide, top facing +Y, centred on the origin.</summary>
    public static PhysicsMesh Grid(int cells, float size)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                vertices[z * (cells + 1) + x] = new Vector3(x * size / cells - size / 2f, 0f, z * size / cells - size / 2f);
            }
        }
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        }
        return new PhysicsMesh(vertices, indices.ToArray(), "Grid");
    }

    /// <summary>Runs whole frames of 1/30 s (one fixed step each).</summary>
    public static void Steps(int count) => Frames.Run(count, 1f / 30f);
}
