using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    private static readonly List<RigidBodyShape> shapeScratch = new();

    /// <summary>Builds the static body of a collider without a body; false when it has no geometry.</summary>
    private static bool BuildStatic(Collider c)
    {
        var state = c.Phys;
        var t = c.Transform;
        shapeScratch.Clear();
        state.Triangles = null;
        AppendShapes(c, t.LossyScale, Vector3.Zero, Quaternion.Identity, Vector3.Zero, allowTriangles: true, shapeScratch);
        state.GeometryDirty = false;
        if (shapeScratch.Count == 0)
        {
            return false;
        }
        var sim = World.CreateRigidBody();
        sim.Tag = c;
        // PERF: the body is made static and put at its pose while it has no shape: each shape then enters the
        // tree once, where it stays, instead of at the origin and again for each pose property set after it.
        sim.MotionType = MotionType.Static;
        sim.Position = t.Position;
        sim.Orientation = t.Rotation;
        ReserveNewStatic(sim);
        // One shape at a time, by index: adding a list walks it through a boxed enumerator.
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            sim.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
        }
        state.StaticSim = sim;
        state.Shapes.Clear();
        state.Shapes.AddRange(shapeScratch);
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            RememberShape(shapeScratch[i], c);
        }
        shapeScratch.Clear();
        state.SyncedMatrix = t.LocalToWorldMatrix;
        state.SyncedScale = t.LossyScale;
        if (c is TerrainCollider terrain)
        {
            terrain.BuiltVersion = terrain.TerrainData?.Version ?? -1;
        }
        return true;
    }

    /// <summary>
    /// Appends the Jitter2 shapes of one collider. The collider's frame sits at <paramref name="framePosition"/>,
    /// <paramref name="frameRotation"/> in the body's frame, whose origin is moved to <paramref name="centerOfMass"/>.
    /// </summary>
    private static void AppendShapes(Collider c, Vector3 lossyScale, Vector3 framePosition, Quaternion frameRotation, Vector3 centerOfMass, bool allowTriangles, List<RigidBodyShape> output)
    {
        var state = c.Phys;
        state.HullPoints = null;
        switch (c.Kind)
        {
            case ColliderKind.Box:
            case ColliderKind.Sphere:
            case ColliderKind.Capsule:
            {
                var p = c.GetLocalPrimitive(lossyScale);
                var translation = framePosition + Vector3.Transform(p.Center, frameRotation) - centerOfMass;
                // PERF: a collider built again (a body's centre-of-mass pass, a rebuild, a dropped weapon's box made
                // ahead) takes back its own shape while no body holds it, instead of making one.
                if (state.Primitive is { RigidBody: null } kept && Resize(kept.Inner, p))
                {
                    kept.Place(translation, frameRotation * p.Rotation);
                    output.Add(kept);
                    return;
                }
                RigidBodyShape inner = p.Kind switch
                {
                    ColliderKind.Box => new BoxShape(p.HalfExtents * 2f),
                    ColliderKind.Sphere => new SphereShape(p.Radius),
                    _ => new CapsuleShape(p.Radius, p.HalfLength * 2f),
                };
                var made = new ColliderShape(c, inner, translation, frameRotation * p.Rotation);
                state.Primitive = made;
                output.Add(made);
                return;
            }
            case ColliderKind.ConvexMesh:
            {
                if (c is MeshCollider { Mesh: { } cookMesh } meshCollider && CollisionCooking.IsUnitScale(lossyScale))
                {
                    // PERF: at unit scale the mesh's cook (often made ahead on a worker) is shared: the shape is a
                    // clone over its points with its mass properties, so nothing is cooked here.
                    var cooked = cookMesh.Cooked(true, meshCollider.CookingOptions);
                    if (cooked.Hull is null)
                    {
                        Log.Warning($"Convex mesh collider on '{c.Name}' spans no volume ({cooked.HullPoints.Length} distinct vertices). It collides with nothing.");
                        return;
                    }
                    state.HullPoints = cooked.HullPoints;
                    state.HullScale = Vector3.One;
                    output.Add(new ColliderShape(c, (PointCloudShape)cooked.Hull.Clone(), framePosition - centerOfMass, frameRotation));
                    return;
                }
                var points = ScaledHull(c, lossyScale);
                if (points is null)
                {
                    return;
                }
                output.Add(new ColliderShape(c, new PointCloudShape(ToJitter(points)), framePosition - centerOfMass, frameRotation));
                return;
            }
            case ColliderKind.TriangleMesh:
            case ColliderKind.Terrain:
            {
                if (!allowTriangles)
                {
                    Log.Error($"{c.GetType().Name} on '{c.Name}' is not convex and its body is dynamic: it is left out of the simulation (queries still see it). Make the body kinematic or the collider convex.");
                    return;
                }
                var built = BuildTriangles(c, lossyScale, framePosition, frameRotation, centerOfMass);
                if (built.Mesh is null)
                {
                    return;
                }
                state.Triangles = built.Mesh;
                state.TriangleSource = built.Source;
                for (int i = 0; i < built.Mesh.Indices.Length; i++)
                {
                    output.Add(new ColliderTriangle(c, built.Mesh, i, built.Source[i]));
                }
                return;
            }
        }
    }

    // Gives a kept primitive the size of the collider's geometry now; false when it is of another kind.
    private static bool Resize(RigidBodyShape inner, LocalPrimitive p)
    {
        switch (inner)
        {
            case BoxShape box when p.Kind == ColliderKind.Box:
                JVector size = p.HalfExtents * 2f;
                if (box.Size != size)
                {
                    box.Size = size;
                }
                return true;
            case SphereShape sphere when p.Kind == ColliderKind.Sphere:
                if (sphere.Radius != p.Radius)
                {
                    sphere.Radius = p.Radius;
                }
                return true;
            case CapsuleShape capsule when p.Kind == ColliderKind.Capsule:
                if (capsule.Radius != p.Radius)
                {
                    capsule.Radius = p.Radius;
                }
                if (capsule.Length != p.HalfLength * 2f)
                {
                    capsule.Length = p.HalfLength * 2f;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Makes a primitive collider's shape now, at unit size, for a collider made ahead and attached later (a dropped
    /// weapon's box): its first build then resizes and places it instead of making one in that frame.
    /// </summary>
    public static void MakeShapeAhead(Collider c)
    {
        if (!c.IsPrimitive || c.Phys.Primitive is not null)
        {
            return;
        }
        RigidBodyShape inner = c.Kind switch
        {
            ColliderKind.Box => new BoxShape(1f),
            ColliderKind.Sphere => new SphereShape(1f),
            _ => new CapsuleShape(1f, 1f),
        };
        c.Phys.Primitive = new ColliderShape(c, inner, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>The convex point set of a convex mesh collider at a scale, cached on the collider for queries.</summary>
    internal static Vector3[]? ScaledHull(Collider c, Vector3 lossyScale)
    {
        if (c is not MeshCollider { Mesh: { } mesh })
        {
            return null;
        }
        var source = mesh.GetHullPoints();
        if (source.Length < 4)
        {
            Log.Warning($"Convex mesh collider on '{c.Name}' has {source.Length} distinct vertices; a hull needs at least 4. It collides with nothing.");
            return null;
        }
        var points = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            points[i] = source[i] * lossyScale;
        }
        c.Phys.HullPoints = points;
        c.Phys.HullScale = lossyScale;
        return points;
    }

    private static JVector[] ToJitter(Vector3[] points)
    {
        var result = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            result[i] = points[i];
        }
        return result;
    }

    /// <summary>Triangles of a mesh or terrain collider in the body frame, leaving out degenerate ones (with a map back to the source triangle).</summary>
    private static (TriangleMesh? Mesh, int[] Source) BuildTriangles(Collider c, Vector3 lossyScale, Vector3 framePosition, Quaternion frameRotation, Vector3 centerOfMass)
    {
        Vector3[] vertices;
        int[] indices;
        if (c is MeshCollider { Mesh: { } cookMesh } meshCollider && CollisionCooking.IsUnitScale(lossyScale)
            && framePosition == Vector3.Zero && frameRotation == Quaternion.Identity && centerOfMass == Vector3.Zero)
        {
            // A static collider at unit scale: the mesh's cooked triangles are the body's as they are.
            var cooked = cookMesh.Cooked(false, meshCollider.CookingOptions);
            return (cooked.Triangles, cooked.Source);
        }
        if (c is MeshCollider { Mesh: { } mesh })
        {
            vertices = mesh.Vertices.ToArray();
            indices = mesh.Indices.ToArray();
        }
        else if (c is TerrainCollider { TerrainData: { } data })
        {
            (vertices, indices) = data.BuildTriangles();
        }
        else
        {
            return (null, Array.Empty<int>());
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = framePosition + Vector3.Transform(vertices[i] * lossyScale, frameRotation) - centerOfMass;
        }
        int triangles = indices.Length / 3;
        var kept = new List<int>(indices.Length);
        var source = new List<int>(triangles);
        for (int t = 0; t < triangles; t++)
        {
            var a = vertices[indices[3 * t]];
            var b = vertices[indices[3 * t + 1]];
            var d = vertices[indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, d - a);
            float scale = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, d), Vector3.DistanceSquared(a, d)));
            if (!(n.LengthSquared() > 1e-10f * scale * scale) || scale <= 0f)
            {
                continue;
            }
            kept.Add(indices[3 * t]);
            kept.Add(indices[3 * t + 1]);
            kept.Add(indices[3 * t + 2]);
            source.Add(t);
        }
        if (source.Count == 0)
        {
            return (null, Array.Empty<int>());
        }
        var built = TriangleMesh.Create<Vector3>(vertices, kept.ToArray(), ignoreDegenerated: false);
        return (built, source.ToArray());
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its colliders at their current poses.</summary>
    private static void RebuildBodyShapes(Rigidbody b)
    {
        var state = b.Phys;
        var sim = state.Sim;
        if (!Owns(sim))
        {
            return;
        }
        ForgetShapes(state.Shapes);
        // PERF: clearing makes a list of the contacts to drop even when there is no shape (a body's first build).
        if (sim!.Shapes.Count > 0)
        {
            if (state.Colliders.Count == 0)
            {
                // The body's last collider left (a loose body stripped into scenery): its shapes go one by one,
                // which drops their contacts without the list a clear makes.
                for (int i = sim.Shapes.Count - 1; i >= 0; i--)
                {
                    sim.RemoveShape(sim.Shapes[i], MassInertiaUpdateMode.Preserve);
                }
            }
            else
            {
                sim.ClearShapes(MassInertiaUpdateMode.Preserve);
            }
        }
        state.Shapes.Clear();
        var bt = b.Transform;
        var bodyPosition = bt.Position;
        var bodyRotation = bt.Rotation;
        var inverse = Quaternion.Conjugate(bodyRotation);
        bool triangles = b.IsKinematic;

        // First pass at the body origin: the centre of mass comes from the convex parts.
        shapeScratch.Clear();
        var colliders = state.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Phys.Mode != ColliderMode.OnBody)
            {
                continue;
            }
            RelativeFrame(c, bodyPosition, inverse, out var fp, out var fr);
            AppendShapes(c, c.Transform.LossyScale, fp, fr, Vector3.Zero, allowTriangles: false, shapeScratch);
        }
        var com = Vector3.Zero;
        float totalMass = 0f;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            shapeScratch[i].CalculateMassInertia(out _, out var c, out float m);
            com += (Vector3)c * m;
            totalMass += m;
        }
        com = totalMass > 0f ? com / totalMass : Vector3.Zero;
        if (state.CenterOfMassOverride is { } over)
        {
            com = Vector3.Transform(bt.TransformPoint(over) - bodyPosition, inverse);
        }

        // Second pass: the final shapes, centred on the centre of mass.
        shapeScratch.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Phys.Mode != ColliderMode.OnBody)
            {
                continue;
            }
            int before = shapeScratch.Count;
            RelativeFrame(c, bodyPosition, inverse, out var fp, out var fr);
            c.Phys.Triangles = null;
            AppendShapes(c, c.Transform.LossyScale, fp, fr, com, allowTriangles: triangles && c.Kind != ColliderKind.Terrain, shapeScratch);
            c.Phys.Unsimulated = shapeScratch.Count == before;
            if (c.Phys.Unsimulated && !queryOnly.Contains(c))
            {
                queryOnly.Add(c);
            }
            else if (!c.Phys.Unsimulated)
            {
                queryOnly.Remove(c);
            }
            c.Phys.SyncedRelative = RelativeMatrix(c, bt);
            c.Phys.SyncedScale = c.Transform.LossyScale;
            c.Phys.GeometryDirty = false;
            for (int s = before; s < shapeScratch.Count; s++)
            {
                RememberShape(shapeScratch[s], c);
            }
        }
        // PERF: one shape at a time, by index: adding a list walks it through a boxed enumerator.
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            sim.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
        }
        state.Shapes.AddRange(shapeScratch);
        shapeScratch.Clear();
        ShapeIndex.BodiesChanged();
        state.FrameCenterOfMass = com;
        state.LocalCenterOfMass = bt.InverseTransformPoint(bodyPosition + Vector3.Transform(com, bodyRotation));
        state.ShapesDirty = false;
        state.SyncedScale = bt.LossyScale;
        ApplyMass(b);
        ApplySettings(b);
        PlaceBodyFromTransform(b);
    }

    /// <summary>The collider's position and rotation in the body's frame (unscaled).</summary>
    private static void RelativeFrame(Collider c, Vector3 bodyPosition, Quaternion inverseBodyRotation, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = Vector3.Transform(t.Position - bodyPosition, inverseBodyRotation);
        rotation = Quaternion.Normalize(inverseBodyRotation * t.Rotation);
    }

    private static Matrix4x4 RelativeMatrix(Collider c, Core.Transform bodyTransform)
    {
        if (ReferenceEquals(c.Transform, bodyTransform))
        {
            return Matrix4x4.Identity;
        }
        // Composed from the local poses up to the body, so the body's own motion leaves it exactly as it was: taken
        // from the world matrices it differs in its last bits as the body turns, and every step rebuilt the compound.
        var relative = Matrix4x4.Identity;
        for (var x = c.Transform; x is not null; x = x.Parent)
        {
            if (ReferenceEquals(x, bodyTransform))
            {
                return relative;
            }
            relative *= Core.Transform.LocalMatrixOf(x);
        }
        return c.Transform.LocalToWorldMatrix * bodyTransform.WorldToLocalMatrix;
    }

    /// <summary>Puts the Jitter2 body at its transform's pose (centre of mass offset applied) and notes the matrix.</summary>
    private static void PlaceBodyFromTransform(Rigidbody b)
    {
        var state = b.Phys;
        if (state.Sim is not { } sim)
        {
            return;
        }
        var t = b.Transform;
        var rotation = t.Rotation;
        sim.Position = t.Position + Vector3.Transform(state.FrameCenterOfMass, rotation);
        sim.Orientation = rotation;
        state.SyncedMatrix = t.LocalToWorldMatrix;
        state.PoseStale = false;
        if (state.Shapes.Count > 0)
        {
            RefreshBounds(state.Shapes);
            ShapeIndex.BodyMoved();
        }
    }

    /// <summary>Updates the tree boxes of shapes moved outside a step, so queries see them at once.</summary>
    private static void RefreshBounds(List<RigidBodyShape> shapes)
    {
        var tree = world!.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].UpdateWorldBoundingBox();
            tree.Update(shapes[i]);
        }
    }

    /// <summary>Brings the Jitter2 body up to date (shapes, flags, mass and pose) before someone reads or joins it.</summary>
    public static void PrepareBody(Rigidbody b)
    {
        if (!Owns(b.Phys.Sim))
        {
            return;
        }
        PrepareShapes(b);
        if (b.Phys.PoseStale)
        {
            PlaceBodyFromTransform(b);
        }
    }

    /// <summary>Rebuilds or re-applies whatever changed on the body since the last step.</summary>
    private static void PrepareShapes(Rigidbody b)
    {
        var state = b.Phys;
        if (state.ShapesDirty)
        {
            RebuildBodyShapes(b);
            return;
        }
        if (state.SettingsDirty)
        {
            ApplySettings(b);
        }
        if (state.MassDirty)
        {
            ApplyMass(b);
        }
    }

    public static void TeleportBody(Rigidbody b)
    {
        if (!Owns(b.Phys.Sim))
        {
            return;
        }
        PrepareBody(b);
        PlaceBodyFromTransform(b);
        b.Phys.Sim!.SetActivationState(true);
        MarkHot(b);
        b.Phys.HasMoveTarget = false;
        b.Phys.HasMoveRotationTarget = false;
    }
}
