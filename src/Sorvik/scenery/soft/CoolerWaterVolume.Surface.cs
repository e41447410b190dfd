using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterVolume
{
    private const float StillSquared = 0.000001f;
    private const float TargetLeanSquared = 0.36f * 0.36f;
    private const float LeanSquared = 0.45f * 0.45f;
    // cos(0.05°): smaller changes of turn or lean leave the water mesh as it is.
    private static readonly float SameAngle = MathF.Cos(0.05f * MathF.PI / 180f);

    /// <summary>
    /// One physics step of the slosh: the surface leans toward the horizontal acceleration of the "Water" object
    /// (at most 0.36 as a target, 0.45 in all) on a damped spring, and settles back when the jug is still.
    /// </summary>
    public void Sway(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        var p = Transform.Position;
        if (!tracking)
        {
            lastPosition = p;
            lastVelocity = Vector3.Zero;
            tracking = true;
            return;
        }
        var v = (p - lastPosition) / dt;
        var a = (v - lastVelocity) / dt;
        lastPosition = p;
        lastVelocity = v;
        var target = 0.5f * new Vector2(a.X, a.Z) / 9.81f;
        if (target.LengthSquared() > TargetLeanSquared)
        {
            target = Vector2.Normalize(target) * 0.36f;
        }
        leanSpeed += (target - lean) * (dt * 45f) - leanSpeed * (dt * 5.5f);
        lean += leanSpeed * dt;
        if (lean.LengthSquared() > LeanSquared)
        {
            lean = Vector2.Normalize(lean) * 0.45f;
        }
        if (lean.LengthSquared() < StillSquared && leanSpeed.LengthSquared() < StillSquared)
        {
            lean = Vector2.Zero;
            leanSpeed = Vector2.Zero;
        }
        surfaceNormal = Vector3.Normalize(new Vector3(lean.X, 1f, lean.Y));
    }

    /// <summary>
    /// Rebuilds the water when the jug turned or the surface leaned by more than 0.05°, when the fill moved by
    /// 0.0001 or more, or when <paramref name="force"/> is set; a fill of 0.002 or less hides it.
    /// </summary>
    public void Refresh(bool force)
    {
        if (shape is null || mesh is null)
        {
            return;
        }
        var r = Transform.Rotation;
        float turnDot = MathF.Abs(Quaternion.Dot(r, shownTurn));
        // The angle between two rotations is 2·acos|dot|; |dot| above 0.999999 counts as no turn.
        bool turned = turnDot <= 0.999999f && 2f * MathF.Acos(Math.Min(turnDot, 1f)) > 0.05f * MathF.PI / 180f;
        bool leaned = Leaned(surfaceNormal, shownNormal);
        if (!turned && !leaned && !force && !(MathF.Abs(fill - shownFill) >= 0.0001f))
        {
            return;
        }
        shownTurn = r;
        shownNormal = surfaceNormal;
        shownFill = fill;
        if (fill <= 0.002f)
        {
            if (view is not null)
            {
                view.Enabled = false;
            }
            planeNormal = Vector3.UnitY;
            planeOffset = float.NegativeInfinity;
            return;
        }
        if (view is not null)
        {
            view.Enabled = true;
        }
        var local = Vector3.Transform(surfaceNormal, Quaternion.Inverse(r));
        planeNormal = local.LengthSquared() > 1e-12f ? Vector3.Normalize(local) : Vector3.UnitY;
        planeOffset = Solve(shape, planeNormal, fill);
        BuildMesh(planeNormal, planeOffset);
    }

    // Whether two surface normals differ by more than 0.05°; a (near) zero normal counts as no change.
    private static bool Leaned(Vector3 now, Vector3 shown)
    {
        float a = now.LengthSquared(), b = shown.LengthSquared();
        if (!(a > 1e-12f) || !(b > 1e-12f))
        {
            return false;
        }
        return Vector3.Dot(now, shown) / MathF.Sqrt(a * b) < SameAngle;
    }

    /// <summary>Rebuilds the water mesh as the part of the solid below the plane (<paramref name="normal"/>, <paramref name="offset"/>), in place.</summary>
    public void BuildMesh(Vector3 normal, float offset)
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        triangles.Clear();
        if (shape is null || mesh is null)
        {
            return;
        }
        Clip(shape, normal, offset, this);
        int n = vertices.Count;
        // PERF: the mesh keeps one vertex stream and one index buffer, grown only when a rebuild outgrows them,
        // so a draining jug rewrites them in place.
        if (packed.Length < n || mesh.VertexCount < n || !mesh.HasVertexStream)
        {
            int capacity = Math.Max(Math.Max(n, 2 * packed.Length), 64);
            packed = new StreamVertex[capacity];
            mesh.SetVertexBufferParams(capacity);
            mesh.SetIndexBufferParams(capacity, capacity > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16);
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var p = vertices[i];
            ref var v = ref packed[i];
            v.Position = p;
            v.Normal = normals[i];
            v.Uv = uvs[i];
            v.R = v.G = v.B = v.A = 255;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var bounds = n > 0 ? Bounds.FromMinMax(min, max) : default;
        mesh.SetVertexBufferData<StreamVertex>(packed, 0, 0, n);
        if (n > 0)
        {
            mesh.SetIndexBufferData(triangles, 0, 0, n);
        }
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, n, MeshTopology.Triangles, bounds, 0, n));
        mesh.Bounds = bounds;
    }

    /// <summary>Triangles of the water mesh as last built.</summary>
    public int TriangleCount => vertices.Count / 3;

    /// <summary>
    /// Appends one flat triangle (a, b, c) facing <paramref name="normal"/>; its texture coordinate is
    /// (<paramref name="surface"/>, 0): 0 on the walls, 1 on the water surface, so the material tells them apart.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, float surface)
    {
        int at = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        var uv = new Vector2(surface, 0f);
        for (int i = 0; i < 3; i++)
        {
            normals.Add(normal);
            uvs.Add(uv);
            triangles.Add(at + i);
        }
    }
}
