/*
 * Checks which colliders ColliderClosestPointUtility accepts for an exact closest point, by
 * building one collider per named kind and comparing the answer with the expected one.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class ColliderClosestPointUtilityTests : IDisposable
{
    public ColliderClosestPointUtilityTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("convex mesh", true)]
    [InlineData("mesh", false)]
    [InlineData("terrain", false)]
    [InlineData("destroyed box", false)]
    [InlineData("none", false)]
    public void ExactClosestPointIsSupportedForPrimitivesAndConvexMeshesOnly(string kind, bool supported)
    {
        var o = new SceneObject(kind);
        // The kind "none" falls to the default arm and passes null, which must give false and not
        // throw.
        Collider? collider = kind switch
        {
            "box" or "destroyed box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            "convex mesh" or "mesh" => o.AddComponent<MeshCollider>(),
            "terrain" => o.AddComponent<TerrainCollider>(),
            _ => null,
        };
        if (collider is MeshCollider mesh)
        {
            // Both mesh kinds use the same component, so this flag alone decides between them.
            mesh.Convex = kind == "convex mesh";
        }
        if (kind == "destroyed box")
        {
            // Destroyed at once, so the method receives a reference that is not null but whose
            // collider is gone.
            EngineObject.DestroyImmediate(collider);
        }

        Assert.Equal(supported, ColliderClosestPointUtility.SupportsExactClosestPoint(collider));
    }
}
