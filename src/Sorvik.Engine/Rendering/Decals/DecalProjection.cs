using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>One receiver's share of a decal: a run of triangles in <see cref="DecalProjection"/>'s arrays.</summary>
internal struct DecalFragment
{
    public MeshRenderer Receiver;
    public int Start;
    public int Count;
    /// <summary>The receiver's world matrix that <see cref="DecalProjection.WorldPositions"/> were made with; valid when <see cref="HasWorld"/>.</summary>
    public Matrix4x4 World;
    public bool HasWorld;
}

/// <summary>
/// What one decal covers: the triangles of its receivers clipped to its box, three vertices each, kept in each
/// receiver's own space with texture coordinates from the box, so the decal stays on a receiver that moves.
/// Made again when the decal moves or its masks change (<see cref="Dirty"/>). Main thread only.
/// </summary>
internal sealed class DecalProjection
{
    // Surfaces turned further than this from the decal (cosine against the projection axis) are left out:
    // at a grazing angle the texture would smear across them.
    private const float FacingLimit = 0.1f;

    /// <summary>Index in <see cref="DecalSystem.Active"/>, or -1.</summary>
    public int Slot = -1;

    /// <summary>True when the covered surfaces must be found again before the next draw.</summary>
    public bool Dirty = true;

    public Vector3[] Positions = new Vector3[24];
    public Vector3[] Normals = new Vector3[24];
    public Vector2[] Uvs = new Vector2[24];
    // The vertices in world space as last drawn, kept so a still receiver (the ground, a wall) is not transformed again.
    public Vector3[] WorldPositions = new Vector3[24];
    public Vector3[] WorldNormals = new Vector3[24];
    public int VertexCount;
    public readonly List<DecalFragment> Fragments = new();

    private Transform? builtParent;
    private Vector3 builtPosition, builtScale;
    private Quaternion builtRotation;

    public void Invalidate() => Dirty = true;

    /// <summary>Forgets the covered surfaces (the decal went off), keeping the arrays for its next use.</summary>
    public void Release()
    {
        Dirty = true;
        VertexCount = 0;
        Fragments.Clear();
    }

    /// <summary>Number of triangles covered.</summary>
    public int TriangleCount => VertexCount / 3;

    /// <summary>True when the decal's transform no longer matches the pose the projection was made at.</summary>
    public bool Moved(Transform t) =>
        !ReferenceEquals(t.Parent, builtParent) || t.LocalPosition != builtPosition || t.LocalRotation != builtRotation || t.LocalScale != builtScale;

    /// <summary>Clips the receivers of <paramref name="decal"/> to its box (<paramref name="scratch"/> is a reusable list).</summary>
    public void Build(DecalRenderer decal, List<MeshRenderer> scratch)
    {
        VertexCount = 0;
        Fragments.Clear();
        var t = decal.Transform;
        builtParent = t.Parent;
        builtPosition = t.LocalPosition;
        builtRotation = t.LocalRotation;
        builtScale = t.LocalScale;
        Dirty = false;
        var boxToWorld = t.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(boxToWorld, out var worldToBox))
        {
            return; // a flat box covers nothing
        }
        var forward = Vector3.Normalize(new Vector3(boxToWorld.M31, boxToWorld.M32, boxToWorld.M33));
        var box = WorldBox(boxToWorld);
        int stamp = ++buildStamp;
        if (t.Parent is { } parent)
        {
            scratch.Clear();
            parent.Root.SceneObject.GetComponentsInChildren(scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                TryReceiver(decal, scratch[i], stamp, in box, in worldToBox, forward);
            }
            scratch.Clear();
        }
        if (decal.Receives(1) || decal.Receives(2) || decal.Receives(3))
        {
            var environment = MeshRenderer.DecalEnvironment;
            for (int i = 0; i < environment.Count; i++)
            {
                TryReceiver(decal, environment[i], stamp, in box, in worldToBox, forward);
            }
        }
    }

    private static int buildStamp;

    private void TryReceiver(DecalRenderer decal, MeshRenderer receiver, int stamp, in Bounds box, in Matrix4x4 worldToBox, Vector3 forward)
    {
        // A mesh whose CPU copy went with its final upload has no triangles left to clip.
        if (receiver.DecalStamp == stamp || !EngineObject.Exists(receiver) || !receiver.IsActiveAndEnabled || receiver.Mesh is not { IsReadable: true } mesh
            || !decal.Receives(receiver.decalMaskLayer) || !receiver.Bounds.Intersects(box))
        {
            return;
        }
        receiver.DecalStamp = stamp;
        int start = VertexCount;
        Clip(mesh, receiver.Transform.LocalToWorldMatrix, in worldToBox, forward);
        if (VertexCount > start)
        {
            Fragments.Add(new DecalFragment { Receiver = receiver, Start = start, Count = VertexCount - start });
        }
    }

    private struct ClipVertex
    {
        public Vector3 Box;
        public Vector3 Local;
        public Vector3 Normal;

        public static ClipVertex Lerp(in ClipVertex a, in ClipVertex b, float f) => new()
        {
            Box = Vector3.Lerp(a.Box, b.Box, f),
            Local = Vector3.Lerp(a.Local, b.Local, f),
            Normal = Vector3.Lerp(a.Normal, b.Normal, f),
        };
    }

    // A triangle clipped by six planes has at most nine corners.
    private static readonly ClipVertex[] polygonA = new ClipVertex[12], polygonB = new ClipVertex[12];

    private void Clip(Mesh mesh, Matrix4x4 localToWorld, in Matrix4x4 worldToBox, Vector3 forward)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        bool hasNormals = normals.Length == vertices.Length;
        var localToBox = localToWorld * worldToBox;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
                var a = Vector3.Transform(vertices[ia], localToBox);
                var b = Vector3.Transform(vertices[ib], localToBox);
                var c = Vector3.Transform(vertices[ic], localToBox);
                if (Outside(a.X, b.X, c.X) || Outside(a.Y, b.Y, c.Y) || Outside(a.Z, b.Z, c.Z))
                {
                    continue;
                }
                var la = vertices[ia];
                var lb = vertices[ib];
                var lc = vertices[ic];
                var face = Vector3.Cross(Vector3.TransformNormal(lb - la, localToWorld), Vector3.TransformNormal(lc - la, localToWorld));
                float area = face.Length();
                if (area < 1e-12f)
                {
                    continue;
                }
                face /= area;
                Vector3 na, nb, nc;
                if (hasNormals)
                {
                    na = normals[ia];
                    nb = normals[ib];
                    nc = normals[ic];
                    // The winding gives the face's normal up to its sign; the vertex normals say which side is out.
                    if (Vector3.Dot(face, Vector3.TransformNormal(na + nb + nc, localToWorld)) < 0f)
                    {
                        face = -face;
                    }
                    if (Vector3.Dot(face, forward) > -FacingLimit)
                    {
                        continue; // facing away from the decal or seen edge-on
                    }
                }
                else
                {
                    // No normals: the surface counts as two-sided.
                    if (MathF.Abs(Vector3.Dot(face, forward)) < FacingLimit)
                    {
                        continue;
                    }
                    var local = Vector3.Cross(lb - la, lc - la);
                    na = nb = nc = Vector3.Normalize(Vector3.Dot(face, forward) > 0f ? -local : local);
                }
                var poly = polygonA;
                poly[0] = new ClipVertex { Box = a, Local = la, Normal = na };
                poly[1] = new ClipVertex { Box = b, Local = lb, Normal = nb };
                poly[2] = new ClipVertex { Box = c, Local = lc, Normal = nc };
                int n = 3;
                var other = polygonB;
                for (int plane = 0; plane < 6 && n > 0; plane++)
                {
                    n = ClipPlane(poly, n, other, plane);
                    (poly, other) = (other, poly);
                }
                if (n < 3)
                {
                    continue;
                }
                Emit(poly, n);
            }
        }
    }

    private static bool Outside(float a, float b, float c) => (a > 0.5f && b > 0.5f && c > 0.5f) || (a < -0.5f && b < -0.5f && c < -0.5f);

    // Keeps the part of the polygon on the inner side of one face of the box: planes 0-5 are +X, -X, +Y, -Y, +Z, -Z.
    private static int ClipPlane(ClipVertex[] input, int count, ClipVertex[] output, int plane)
    {
        int axis = plane >> 1;
        float sign = (plane & 1) == 0 ? 1f : -1f;
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            ref var current = ref input[i];
            ref var next = ref input[(i + 1) % count];
            float dc = 0.5f - sign * Axis(current.Box, axis);
            float dn = 0.5f - sign * Axis(next.Box, axis);
            if (dc >= 0f)
            {
                output[written++] = current;
            }
            if ((dc >= 0f) != (dn >= 0f))
            {
                output[written++] = ClipVertex.Lerp(in current, in next, dc / (dc - dn));
            }
        }
        return written;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Emit(ClipVertex[] poly, int n)
    {
        int needed = VertexCount + (n - 2) * 3;
        if (needed > Positions.Length)
        {
            int size = Math.Max(needed, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Normals, size);
            Array.Resize(ref Uvs, size);
            Array.Resize(ref WorldPositions, size);
            Array.Resize(ref WorldNormals, size);
        }
        for (int k = 1; k + 1 < n; k++)
        {
            Put(in poly[0]);
            Put(in poly[k]);
            Put(in poly[k + 1]);
        }
    }

    private void Put(in ClipVertex v)
    {
        Positions[VertexCount] = v.Local;
        float len = v.Normal.Length();
        Normals[VertexCount] = len > 1e-8f ? v.Normal / len : Vector3.UnitY;
        Uvs[VertexCount] = new Vector2(Math.Clamp(v.Box.X + 0.5f, 0f, 1f), Math.Clamp(v.Box.Y + 0.5f, 0f, 1f));
        VertexCount++;
    }

    /// <summary>World box around the decal's unit box.</summary>
    public static Bounds WorldBox(in Matrix4x4 m)
    {
        var extents = new Vector3(
            0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)),
            0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32)),
            0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)));
        return new Bounds(m.Translation, extents * 2f);
    }
}
