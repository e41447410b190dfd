using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// A static mesh collider away from the origin and turned collides where it stands from its first step: a box
/// dropped over the far end of a narrow strip lands on it (the strip only lies under the box when its yaw is taken),
/// and after its mesh is replaced or the strip is moved the box lands on the new surface, not the old one; a ray finds
/// the surface before any step.
/// </summary>
public sealed class StaticMeshPoseTests
{
    public StaticMeshPoseTests() => PhysicsScene.StartClean();

    // A strip 16 m long along local +x and 1.5 m wide, its top at local height `top`, in 0.5 m squares.
    private static PhysicsMesh Strip(float top)
    {
        const int along = 32, across = 3;
        var vertices = new Vector3[(along + 1) * (across + 1)];
        for (int z = 0; z <= across; z++)
        {
            for (int x = 0; x <= along; x++)
            {
                vertices[z * (along + 1) + x] = new Vector3(x * 0.5f, top, z * 0.5f - 0.75f);
            }
        }
        var indices = new List<int>();
        for (int z = 0; z < across; z++)
        {
            for (int x = 0; x < along; x++)
            {
                int a = z * (along + 1) + x, b = a + 1, c = a + along + 1, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        }
        return new PhysicsMesh(vertices, indices.ToArray(), "Strip");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, "")]
    [InlineData(40f, 3f, -25f, "")]
    [InlineData(40f, 3f, -25f, "mesh")]
    [InlineData(-60f, -2f, 80f, "mesh")]
    [InlineData(40f, 3f, -25f, "moved")]
    public void ABoxDroppedOverTheFarEndOfATurnedStripLandsOnItsCurrentSurface(float x, float y, float z, string change)
    {
        var o = new SceneObject("Strip");
        o.Transform.Position = new Vector3(x, y, z);
        // Turned a quarter toward +z: the strip's far end lies 14 m along world +z from its foot.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var strip = o.AddComponent<MeshCollider>();
        strip.Mesh = Strip(0f);
        float top = y;
        if (change == "mesh")
        {
            PhysicsScene.Steps(2);
            strip.Mesh = null;
            strip.Mesh = Strip(1f);
            top = y + 1f;
        }
        else if (change == "moved")
        {
            // Registered turned the other way and lower, then put where the case wants it.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            o.Transform.Position = new Vector3(x, y - 1f, z);
            PhysicsScene.Steps(2);
            o.Transform.Position = new Vector3(x, y, z);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        }
        var over = new Vector3(x, top, z) + Vector3.Transform(new Vector3(14f, 0f, 0f), o.Transform.Rotation);
        Assert.InRange(over.Z - z, 13.9f, 14.1f);
        // Before any step, a ray finds the surface where it now stands.
        P.SyncTransforms();
        Assert.True(P.Raycast(over + new Vector3(0.6f, 3f, 0f), -Vector3.UnitY, out var first, 10f));
        Assert.InRange(first.Point.Y, top - 0.001f, top + 0.001f);
        var box = PhysicsScene.DynamicBox(over + new Vector3(0f, 2.5f, 0f));

        PhysicsScene.Steps(90);

        Assert.InRange(box.Transform.Position.Y, top + 0.47f, top + 0.52f);
        Assert.InRange(Vector2.Distance(new Vector2(box.Transform.Position.X, box.Transform.Position.Z), new Vector2(over.X, over.Z)), 0f, 0.3f);
        // Queries see the same surface at once.
        Assert.True(P.Raycast(over + new Vector3(0.6f, 3f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(strip, hit.Collider);
        Assert.InRange(hit.Point.Y, top - 0.001f, top + 0.001f);
    }
}
