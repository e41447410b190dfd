using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

public static partial class Physics
{
    /// <summary>
    /// The code of a first ray query against the world (the query index is built then): for a warm-up list that
    /// compiles it before a frame needs it.
    /// </summary>
    public static IReadOnlyList<CodeWarmUp> QueryWarmUp { get; } =
    [
        CodeWarmUp.Methods(typeof(Physics), nameof(Raycast), nameof(RaycastNonAlloc), nameof(RaycastBatch), nameof(RaycastAndOverlapSphereBatch),
            nameof(AutoSyncTransforms), nameof(QueriesHitBackfaces)),
        CodeWarmUp.Whole(typeof(Ray)),
        CodeWarmUp.Whole(typeof(RaycastHit)),
        CodeWarmUp.Whole(typeof(Queries)),
        CodeWarmUp.Whole(typeof(ShapeIndex)),
        CodeWarmUp.Whole(typeof(Bvh)),
        CodeWarmUp.Whole(typeof(TerrainQueries)),
        CodeWarmUp.Whole(typeof(TerrainHeightBounds)),
        CodeWarmUp.Whole(typeof(HitSink)),
        CodeWarmUp.Whole(typeof(RayProbe)),
        CodeWarmUp.Methods(typeof(ShapeMath), "NaNTo", nameof(ShapeMath.RayAabb), nameof(ShapeMath.RayBox), nameof(ShapeMath.RayCapsule),
            nameof(ShapeMath.RaySphere), nameof(ShapeMath.RayTriangle)),
        CodeWarmUp.Methods(typeof(VolumeTree), nameof(VolumeTree.WalkRay), "WalkRayWide"),
        CodeWarmUp.Methods(typeof(HitVolumeSet), nameof(HitVolumeSet.Raycast), nameof(HitVolumeSet.RaycastAll)),
        CodeWarmUp.Methods(typeof(PhysicsWorld), nameof(PhysicsWorld.EnsureQueryIndex), nameof(PhysicsWorld.QueryOnlyColliders)),
    ];
}
