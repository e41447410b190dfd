using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

// Table legs: the frame split into one loose piece per leg at the first fall, legs tipped over, and the
// shelves dropped from a table that burst when they land.
public sealed partial class BreakableGlass
{
    /// <summary>
    /// Tips over the legs set in <paramref name="fallen"/>: each becomes a loose body of its own that spins away
    /// from the table's centre and settles like rubble. The frame is split into its leg pieces at the first fall.
    /// </summary>
    public void ReleaseLegs(int fallen)
    {
        if (tableFrame is null || legDown is null)
        {
            return;
        }
        if (legPieces is null)
        {
            BuildLegPieces();
        }
        var centre = tableFrame.Bounds.Center;
        for (int leg = 0; leg < legCount; leg++)
        {
            if ((fallen & (1 << leg)) == 0)
            {
                continue;
            }
            legDown[leg] = true;
            var o = legPieces![leg];
            if (o is null || !o)
            {
                continue;
            }
            o.Transform.SetParent(null, worldPositionStays: true);
            var box = o.GetComponent<Collider>();
            if (box is not null)
            {
                for (int s = 0; s < fallenShelves.Count; s++)
                {
                    if (fallenShelves[s] is { } shelf && shelf)
                    {
                        Physics.IgnoreCollision(box, shelf);
                    }
                }
                if (remainingShape is not null && remainingShape)
                {
                    Physics.IgnoreCollision(box, remainingShape);
                }
            }
            var body = o.AddComponent<Rigidbody>();
            body.Mass = LegMass;
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            var h = (box is not null ? box.Bounds.Center : o.Transform.Position) - centre;
            h.Y = 0f;
            if (h.LengthSquared() > 1e-6f)
            {
                float length = h.Length();
                h = length > 1e-5f ? h / length : Vector3.Zero;
            }
            else
            {
                h = SceneryRandom.OnUnitSphere();
            }
            float turn = SceneryRandom.Range(-40f, 40f) * (MathF.PI / 180f);
            h = Vector3.Transform(h, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            body.AngularVelocity = Vector3.Cross(Vector3.UnitY, h) * SceneryRandom.Range(3.5f, 4.5f);
            body.Velocity = h * LegPush;
            ScenerySettle.Track(body, true);
        }
    }

    /// <summary>
    /// Splits the frame into one object per leg: its triangles in a mesh of their own centred on the leg, drawn
    /// with the frame's materials and held by a box collider of the frame's surface. The frame's own collider and
    /// renderer go off. A leg without triangles gets no piece.
    /// </summary>
    public void BuildLegPieces()
    {
        var frame = tableFrame;
        legPieces = new SceneObject?[legCount];
        if (frame is null || frame.Mesh is not { } shape || legOfVertex is null)
        {
            return;
        }
        var frameObject = frame.SceneObject;
        var renderer = frameObject.GetComponent<MeshRenderer>();
        var surfaceTag = frameObject.GetComponent<ObjMaterial>();
        var positions = shape.Vertices.ToArray();
        int n = positions.Length;
        // The drawn mesh lends its normals, texture coordinates and material slots when it is the collider's mesh vertex
        // for vertex; otherwise the legs are cut from the collider's triangles alone.
        var drawn = renderer?.Mesh is { } m && m.Vertices.Length == n ? m : null;
        var normals = drawn is not null && drawn.Normals.Length == n ? drawn.Normals : null;
        var uv = drawn is not null && drawn.Uv.Length == n ? drawn.Uv : null;
        int slots = drawn?.SubMeshCount ?? 1;
        var slotTriangles = new int[slots][];
        for (int s = 0; s < slots; s++)
        {
            slotTriangles[s] = drawn is not null ? drawn.GetTriangles(s) : shape.Indices.ToArray();
        }
        var worldScale = frame.Transform.LossyScale;
        var sign = new Vector3(worldScale.X < 0f ? -1f : 1f, worldScale.Y < 0f ? -1f : 1f, worldScale.Z < 0f ? -1f : 1f);
        var meshName = drawn?.Name ?? shape.Name;
        var remap = new int[n];
        for (int leg = 0; leg < legCount; leg++)
        {
            Array.Fill(remap, -1);
            var legPositions = new List<Vector3>();
            var legNormals = new List<Vector3>();
            var legUv = new List<Vector2>();
            var lists = new List<int>[slots];
            var box = default(Bounds);
            for (int s = 0; s < slots; s++)
            {
                var list = lists[s] = new List<int>();
                var tris = slotTriangles[s];
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    if (legOfVertex[tris[t]] != leg)
                    {
                        continue;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        int v = tris[t + k];
                        if (remap[v] < 0)
                        {
                            remap[v] = legPositions.Count;
                            legPositions.Add(positions[v]);
                            legNormals.Add(normals is not null ? normals[v] : Vector3.UnitY);
                            legUv.Add(uv is not null ? uv[v] : Vector2.Zero);
                            if (legPositions.Count == 1)
                            {
                                box = new Bounds(positions[v], Vector3.Zero);
                            }
                            else
                            {
                                box.Encapsulate(positions[v]);
                            }
                        }
                        list.Add(remap[v]);
                    }
                }
            }
            if (legPositions.Count == 0)
            {
                continue;
            }
            var centre = box.Center;
            var moved = legPositions.ToArray();
            for (int i = 0; i < moved.Length; i++)
            {
                moved[i] -= centre;
            }
            var mesh = new Mesh(meshName + " leg " + leg) { Vertices = moved };
            mesh.Normals = legNormals.ToArray();
            mesh.Uv = legUv.ToArray();
            mesh.SubMeshCount = slots;
            for (int s = 0; s < slots; s++)
            {
                mesh.SetTriangles(lists[s].ToArray(), s);
            }
            if (normals is null)
            {
                mesh.RecalculateNormals();
            }
            mesh.RecalculateBounds();

            var piece = new SceneObject(frameObject.Name + " leg " + leg) { Layer = frameObject.Layer };
            piece.Transform.SetParent(frame.Transform, worldPositionStays: false);
            piece.Transform.LocalPosition = centre;
            piece.Transform.LocalRotation = Quaternion.Identity;
            piece.Transform.LocalScale = sign;
            var legRenderer = piece.AddComponent<MeshRenderer>();
            legRenderer.Mesh = mesh;
            if (renderer is not null)
            {
                legRenderer.SharedMaterials = renderer.SharedMaterials;
                legRenderer.ShadowCastingMode = renderer.ShadowCastingMode;
                legRenderer.ReceiveShadows = renderer.ReceiveShadows;
            }
            var legBox = piece.AddComponent<BoxCollider>();
            var size = box.Size;
            legBox.Size = new Vector3(MathF.Max(size.X, MinLegBox), MathF.Max(size.Y, MinLegBox), MathF.Max(size.Z, MinLegBox));
            if (surfaceTag is not null)
            {
                piece.AddComponent<ObjMaterial>().ObjMat = surfaceTag.ObjMat;
            }
            for (int s = 0; s < fallenShelves.Count; s++)
            {
                if (fallenShelves[s] is { } shelf && shelf)
                {
                    Physics.IgnoreCollision(legBox, shelf);
                }
            }
            legPieces[leg] = piece;
        }
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(frame);
        frame.Enabled = false;
        if (renderer is not null)
        {
            renderer.Enabled = false;
        }
    }

    /// <summary>The table frame and the colliders of its leg pieces, which falling glass ignores; none for a pane that is no table.</summary>
    /// <summary>
    /// A piece of glass dropped from a table: its first landing on something of mass 0.2 or more at 0.6 m/s or
    /// faster bursts it into three splinter sprays and removes it.
    /// </summary>
    public sealed class FallingShelf : Component
    {
        /// <summary>Lightest body that bursts a shelf landing on it.</summary>
        public const float MinOtherMass = 0.2f;

        /// <summary>Slowest landing that bursts a shelf, squared (0.6 m/s).</summary>
        public const float MinSpeedSquared = 0.36f;

        private void OnCollisionEnter(Collision collision) => Land(collision.Rigidbody, collision.RelativeVelocity);

        /// <summary>Lands on <paramref name="other"/> (none for static ground) at <paramref name="relativeVelocity"/>.</summary>
        public void Land(Rigidbody? other, Vector3 relativeVelocity)
        {
            if (other is not null && other && other.Mass < MinOtherMass)
            {
                return;
            }
            if (relativeVelocity.LengthSquared() < MinSpeedSquared || GetComponent<Collider>() is not { } shape)
            {
                return;
            }
            var bounds = shape.Bounds;
            var c = bounds.Center;
            var e = bounds.Extents;
            var scene = SceneObject.Scene;
            var side = new Vector3(0.5f * e.X, 0f, 0.5f * e.Z);
            GlassShards.Emit(scene, c, Vector3.UnitY, 60f, 2);
            GlassShards.Emit(scene, c + side, Vector3.UnitY, 40f, 2);
            GlassShards.Emit(scene, c - side, Vector3.UnitY, 40f, 2);
            Destroy(SceneObject);
        }
    }
}
