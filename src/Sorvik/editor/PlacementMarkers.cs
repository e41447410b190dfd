using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Editor;

/// <summary>
/// The three placement markers the editor shows where the next click lands: the unit marker (an amber ground
/// ring with a facing arrow, the way the unit will face), the object marker (a pale blue box footprint with
/// corner posts) and the player marker (a green ring with a facing arrow under a floating pin). Each is a
/// template, so the line and grid gestures can copy the unit marker as previews. Markers have no colliders and
/// cast no shadows; sizes are metres at world scale 1.
/// </summary>
public static class PlacementMarkers
{
    /// <summary>Colour of the unit marker.</summary>
    public static readonly Color UnitColor = new(0.96f, 0.62f, 0.20f);

    /// <summary>Colour of the object marker.</summary>
    public static readonly Color ObjectColor = new(0.45f, 0.78f, 1f);

    /// <summary>Colour of the player marker.</summary>
    public static readonly Color PlayerColor = new(0.38f, 0.92f, 0.46f);

    private const float Lift = 0.04f;
    private static Mesh? unitMesh, objectMesh, playerMesh;
    private static Material? unitMaterial, objectMaterial, playerMaterial;

    static PlacementMarkers()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The unit marker: a ring of radius 0.45 with an arrow along +Z.</summary>
    public static readonly ObjectTemplate Unit = new("AiPlacementMarker", o => Dress(o, unitMesh ??= BuildUnitMesh(), unitMaterial ??= MarkerMaterial("Unit marker", UnitColor)));

    /// <summary>The object marker: a 1 m square frame with corner posts.</summary>
    public static readonly ObjectTemplate Object = new("ObjPlacementMarker", o => Dress(o, objectMesh ??= BuildObjectMesh(), objectMaterial ??= MarkerMaterial("Object marker", ObjectColor)));

    /// <summary>The player marker: a ring with an arrow and a pin floating 2 m up.</summary>
    public static readonly ObjectTemplate Player = new("PlayerPlacementMarker", o => Dress(o, playerMesh ??= BuildPlayerMesh(), playerMaterial ??= MarkerMaterial("Player marker", PlayerColor)));

    private static void Dress(SceneObject o, Mesh mesh, Material material)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
    }

    private static Material MarkerMaterial(string name, Color color) => new(Shader.Unlit, name) { Color = color, Cull = CullMode.Off };

    private static Mesh BuildUnitMesh()
    {
        var b = new MeshBuilder("Unit marker");
        Ring(b, 0.37f, 0.45f, Lift);
        // Arrow in front of the ring: the way the placed unit will face.
        Flat(b, new Vector3(0f, Lift, 0.85f), new Vector3(0.2f, Lift, 0.52f), new Vector3(-0.2f, Lift, 0.52f));
        Disc(b, 0.07f, Lift);
        return b.ToMesh();
    }

    private static Mesh BuildObjectMesh()
    {
        var b = new MeshBuilder("Object marker");
        const float outer = 0.5f, inner = 0.44f;
        Quad(b, new Vector3(-outer, Lift, inner), new Vector3(outer, Lift, inner), new Vector3(outer, Lift, outer), new Vector3(-outer, Lift, outer));
        Quad(b, new Vector3(-outer, Lift, -outer), new Vector3(outer, Lift, -outer), new Vector3(outer, Lift, -inner), new Vector3(-outer, Lift, -inner));
        Quad(b, new Vector3(-outer, Lift, -inner), new Vector3(-inner, Lift, -inner), new Vector3(-inner, Lift, inner), new Vector3(-outer, Lift, inner));
        Quad(b, new Vector3(inner, Lift, -inner), new Vector3(outer, Lift, -inner), new Vector3(outer, Lift, inner), new Vector3(inner, Lift, inner));
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                Post(b, new Vector3(sx * (outer - 0.03f), 0f, sz * (outer - 0.03f)), 0.03f, 0.3f);
            }
        }
        return b.ToMesh();
    }

    private static Mesh BuildPlayerMesh()
    {
        var b = new MeshBuilder("Player marker");
        Ring(b, 0.4f, 0.5f, Lift);
        Flat(b, new Vector3(0f, Lift, 0.95f), new Vector3(0.22f, Lift, 0.58f), new Vector3(-0.22f, Lift, 0.58f));
        // A pin pointing down at the spot, high enough to be seen over units.
        var tip = new Vector3(0f, 1.7f, 0f);
        const float top = 2.15f, half = 0.16f;
        var c0 = new Vector3(-half, top, -half);
        var c1 = new Vector3(half, top, -half);
        var c2 = new Vector3(half, top, half);
        var c3 = new Vector3(-half, top, half);
        Flat(b, tip, c0, c1);
        Flat(b, tip, c1, c2);
        Flat(b, tip, c2, c3);
        Flat(b, tip, c3, c0);
        Quad(b, c0, c1, c2, c3);
        return b.ToMesh();
    }

    private static void Ring(MeshBuilder b, float inner, float outer, float y, int segments = 40)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var up = Vector3.UnitY * y;
            Quad(b, d0 * inner + up, d0 * outer + up, d1 * outer + up, d1 * inner + up);
        }
    }

    private static void Disc(MeshBuilder b, float radius, float y, int segments = 16)
    {
        var centre = new Vector3(0f, y, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Flat(b, centre, centre + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius, centre + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius);
        }
    }

    private static void Post(MeshBuilder b, Vector3 foot, float half, float height)
    {
        var lo = foot + new Vector3(-half, 0f, -half);
        var hi = foot + new Vector3(half, height, half);
        Quad(b, new(lo.X, lo.Y, lo.Z), new(hi.X, lo.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z));
        Quad(b, new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z));
        Quad(b, new(lo.X, lo.Y, lo.Z), new(lo.X, lo.Y, hi.Z), new(lo.X, hi.Y, hi.Z), new(lo.X, hi.Y, lo.Z));
        Quad(b, new(hi.X, lo.Y, lo.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z));
        Quad(b, new(lo.X, hi.Y, lo.Z), new(hi.X, hi.Y, lo.Z), new(hi.X, hi.Y, hi.Z), new(lo.X, hi.Y, hi.Z));
    }

    // The markers are drawn unlit and without culling, so the winding and normals only have to be consistent.
    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        Flat(b, p0, p1, p2);
        Flat(b, p0, p2, p3);
    }

    private static void Flat(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        b.Triangle(b.Vertex(p0, n), b.Vertex(p1, n), b.Vertex(p2, n));
    }

    private static void ResetState()
    {
        unitMesh = objectMesh = playerMesh = null;
        unitMaterial = objectMaterial = playerMaterial = null;
    }
}
