namespace Sorvik.Engine.Physics;

/// <summary>
/// A collider made from a <see cref="PhysicsMesh"/>. With <see cref="Convex"/> it is the convex hull of
/// the mesh's vertices and may be part of any body. Without it, it is the exact triangle surface and may
/// only be static or part of a kinematic body: on a dynamic body it is left out of the simulation (with an
/// error in the log) but still answers queries. The mesh scales with the transform. At unit scale the collider
/// takes the mesh's cook for its convexity and <see cref="CookingOptions"/> from <see cref="CollisionCooking"/>,
/// cooking it first when nobody has (a cook made ahead on a worker thread is used as it is).
/// </summary>
public sealed class MeshCollider : Collider
{
    private PhysicsMesh? mesh;
    private bool convex;
    private MeshCookingOptions cookingOptions = CollisionCooking.DefaultOptions;

    /// <summary>The mesh; null makes the collider empty (it hits nothing).</summary>
    public PhysicsMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            GeometryChanged();
        }
    }

    /// <summary>Use the convex hull of the mesh instead of its triangles. Default false.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            if (convex != value)
            {
                convex = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>How the mesh is cooked; default <see cref="CollisionCooking.DefaultOptions"/>.</summary>
    public MeshCookingOptions CookingOptions
    {
        get => cookingOptions;
        set
        {
            if (cookingOptions != value)
            {
                cookingOptions = value;
                GeometryChanged();
            }
        }
    }

    internal override ColliderKind Kind => convex ? ColliderKind.ConvexMesh : ColliderKind.TriangleMesh;
}
