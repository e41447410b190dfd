using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>Support classification and the recorded state of support colliders.</summary>
public sealed partial class PursuitTraversalGeometry
{
    private const float StaticVelocitySquared = 0.000001f;

    /// <summary>
    /// True when the collider exists, is enabled on an object active in the hierarchy, is not a trigger, has finite
    /// bounds, and is either static or on a kinematic, collision-detecting body that is at rest.
    /// </summary>
    public static bool IsStaticSupport(Collider? collider)
    {
        if (!EngineObject.Exists(collider) || !collider!.IsAttached || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy || collider.IsTrigger)
        {
            return false;
        }
        Bounds bounds = collider.Bounds;
        if (!Finite(bounds.Center) || !Finite(bounds.Extents))
        {
            return false;
        }
        Rigidbody? body = collider.AttachedRigidbody;
        if (body is null)
        {
            return true;
        }
        return body.IsKinematic && body.DetectCollisions
            && body.Velocity.LengthSquared() <= StaticVelocitySquared
            && body.AngularVelocity.LengthSquared() <= StaticVelocitySquared;
    }

    /// <summary>True when the collider belongs to the request's unit (its root or anything below it).</summary>
    public static bool IsSelf(in Request request, Collider? collider)
    {
        if (!EngineObject.Exists(collider) || !collider!.IsAttached || request.ActorRoot is null)
        {
            return false;
        }
        return collider.Transform.IsChildOf(request.ActorRoot);
    }

    /// <summary>A static support, not the unit's own, on a support layer, and not a unit's collider.</summary>
    public static bool EligibleSupport(in Request request, Collider? collider)
    {
        if (!IsStaticSupport(collider) || IsSelf(request, collider))
        {
            return false;
        }
        if ((request.SupportMask & (1 << collider!.SceneObject.Layer)) == 0)
        {
            return false;
        }
        return request.IsActorSupport is { } actor && !actor(collider);
    }

    /// <summary>Instance identity of an object, 0 for none.</summary>
    public static int Identity(object? value)
    {
        if (value is EngineObject engineObject)
        {
            return EngineObject.Exists(engineObject) ? engineObject.InstanceId : 0;
        }
        return value is null ? 0 : RuntimeHelpers.GetHashCode(value);
    }

    /// <summary>A seam support still fit to stand on: static, no body, eligible, and unchanged since capture.</summary>
    public static bool DepartureSeamCurrent(in Request request, SupportSnapshot? snapshot)
    {
        return snapshot is not null && EngineObject.Exists(snapshot.Collider)
            && snapshot.Collider!.AttachedRigidbody is null
            && EligibleSupport(request, snapshot.Collider)
            && snapshot.IsCurrent();
    }

    /// <summary>Every seam support the plan relied on is still current.</summary>
    public static bool DepartureSeamsCurrent(Plan? plan)
    {
        if (plan is null)
        {
            return false;
        }
        int count = plan.DepartureSeamSupportCount;
        if (count > MaxDepartureSeamSupports)
        {
            return false;
        }
        if (count > 0 && (plan.Departure?.Collider is not { } departure || departure.AttachedRigidbody is not null))
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!DepartureSeamCurrent(plan.Input, plan.GetDepartureSeamSupport(i)))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The plan's request is valid and every support it relied on is unchanged and still eligible.</summary>
    public static bool CurrentSupports(Plan? plan)
    {
        if (plan is null || !ValidRequest(plan.Input))
        {
            return false;
        }
        if (!EligibleSupport(plan.Input, plan.Input.DepartureSupport) || !EligibleSupport(plan.Input, plan.Input.LandingSupport))
        {
            return false;
        }
        if (plan.Departure is not { } departure || plan.Landing is not { } landing || !departure.IsCurrent() || !landing.IsCurrent())
        {
            return false;
        }
        return DepartureSeamsCurrent(plan);
    }

    /// <summary>
    /// The state of one support collider as it was captured: its pose, bounds, layer, body and parent, its shape
    /// parameters and its shape revision. <see cref="IsCurrent"/> tells whether the collider still reads the same.
    /// Immutable once captured.
    /// </summary>
    public sealed class SupportSnapshot
    {
        private const float PoseEpsilonSquared = 1e-8f;
        private const float ShapeEpsilonSquared = 1e-10f;
        private const double RotationDotFloor = 0.999999;
        private const double RotationToleranceDegrees = 0.001;

        /// <summary>The support collider.</summary>
        public readonly Collider? Collider;
        /// <summary>World position of the collider's transform at capture.</summary>
        public readonly Vector3 Position;
        /// <summary>World scale of the collider's transform at capture.</summary>
        public readonly Vector3 Scale;
        /// <summary>World rotation of the collider's transform at capture.</summary>
        public readonly Quaternion Rotation;
        /// <summary>World bounds of the collider at capture.</summary>
        public readonly Bounds ShapeBounds;
        /// <summary>Physics layer of the collider's object.</summary>
        public readonly int Layer;
        private readonly int bodyIdentity;
        private readonly int parentIdentity;
        private readonly PhysicsMesh? mesh;
        private readonly int meshIdentity;
        private readonly bool convex;
        private readonly TerrainData? terrainData;
        private readonly int terrainResolution;
        private readonly Vector3 terrainSize;
        private readonly Func<Collider, uint>? shapeRevisionProvider;
        private readonly uint shapeRevision;
        private readonly Vector3 primitiveCenter;
        private readonly Vector3 primitiveSize;
        private readonly float primitiveRadius;
        private readonly float primitiveHeight;
        private readonly int capsuleDirection;

        private SupportSnapshot(Collider? collider, Func<Collider, uint>? revisionProvider)
        {
            Collider = collider;
            shapeRevisionProvider = revisionProvider;
            if (!EngineObject.Exists(collider) || !collider!.IsAttached)
            {
                return;
            }
            Transform transform = collider.Transform;
            Position = transform.Position;
            Scale = transform.LossyScale;
            Rotation = transform.Rotation;
            ShapeBounds = collider.Bounds;
            Layer = collider.SceneObject.Layer;
            bodyIdentity = Identity(collider.AttachedRigidbody);
            parentIdentity = Identity(transform.Parent);
            shapeRevision = revisionProvider is null ? 0u : revisionProvider(collider);
            switch (collider)
            {
                case BoxCollider box:
                    primitiveCenter = box.Center;
                    primitiveSize = box.Size;
                    break;
                case CapsuleCollider capsule:
                    primitiveCenter = capsule.Center;
                    primitiveRadius = capsule.Radius;
                    primitiveHeight = capsule.Height;
                    capsuleDirection = capsule.Direction;
                    break;
                case SphereCollider sphere:
                    primitiveCenter = sphere.Center;
                    primitiveRadius = sphere.Radius;
                    break;
                case MeshCollider meshCollider:
                    mesh = meshCollider.Mesh;
                    meshIdentity = Identity(mesh);
                    convex = meshCollider.Convex;
                    break;
                case TerrainCollider terrain:
                    terrainData = terrain.TerrainData;
                    if (terrainData is not null)
                    {
                        terrainResolution = terrainData.Resolution;
                        terrainSize = terrainData.Size;
                    }
                    break;
            }
        }

        /// <summary>Records the collider as it is now; the revision function is asked once and kept for later checks.</summary>
        public static SupportSnapshot Capture(Collider? collider, Func<Collider, uint>? revisionProvider) => new(collider, revisionProvider);

        /// <summary>
        /// True while the collider is still a static support exactly as recorded: same layer, body, parent and shape
        /// revision, the same pose (a rotation counts as unchanged only within about 0.16 degrees), the same bounds and
        /// the same shape parameters.
        /// </summary>
        public bool IsCurrent()
        {
            Collider? collider = Collider;
            if (!IsStaticSupport(collider))
            {
                return false;
            }
            if (collider!.SceneObject.Layer != Layer || Identity(collider.AttachedRigidbody) != bodyIdentity)
            {
                return false;
            }
            Transform transform = collider.Transform;
            if (Identity(transform.Parent) != parentIdentity)
            {
                return false;
            }
            if (shapeRevisionProvider is not null && shapeRevisionProvider(collider) != shapeRevision)
            {
                return false;
            }
            if (Vector3.DistanceSquared(transform.Position, Position) > PoseEpsilonSquared
                || Vector3.DistanceSquared(transform.LossyScale, Scale) > PoseEpsilonSquared
                || RotationAngleDegrees(transform.Rotation, Rotation) > RotationToleranceDegrees)
            {
                return false;
            }
            Bounds bounds = collider.Bounds;
            if (Vector3.DistanceSquared(bounds.Center, ShapeBounds.Center) > PoseEpsilonSquared
                || Vector3.DistanceSquared(bounds.Extents, ShapeBounds.Extents) > PoseEpsilonSquared)
            {
                return false;
            }
            return collider switch
            {
                BoxCollider box => Vector3.DistanceSquared(box.Center, primitiveCenter) < ShapeEpsilonSquared
                    && Vector3.DistanceSquared(box.Size, primitiveSize) < ShapeEpsilonSquared,
                CapsuleCollider capsule => Vector3.DistanceSquared(capsule.Center, primitiveCenter) < ShapeEpsilonSquared
                    && capsule.Radius == primitiveRadius && capsule.Height == primitiveHeight && capsule.Direction == capsuleDirection,
                SphereCollider sphere => Vector3.DistanceSquared(sphere.Center, primitiveCenter) < ShapeEpsilonSquared
                    && sphere.Radius == primitiveRadius,
                MeshCollider meshCollider => Identity(meshCollider.Mesh) == meshIdentity && ReferenceEquals(meshCollider.Mesh, mesh)
                    && meshCollider.Convex == convex,
                TerrainCollider terrain => terrainData is not null && ReferenceEquals(terrain.TerrainData, terrainData)
                    && terrainData.Resolution == terrainResolution
                    && Vector3.DistanceSquared(terrainData.Size, terrainSize) < ShapeEpsilonSquared,
                _ => true,
            };
        }

        private static double RotationAngleDegrees(Quaternion a, Quaternion b)
        {
            double dot = Math.Min(1.0, Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W));
            if (double.IsNaN(dot))
            {
                return double.PositiveInfinity;
            }
            return dot > RotationDotFloor ? 0.0 : 2.0 * Math.Acos(dot) * (180.0 / Math.PI);
        }
    }
}
