using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public static partial class SceneryFabricPatch
{
    // Five working polygons shared by every cut (main thread), so cutting allocates no list per triangle.
    private static readonly List<Vertex> polygon = new(), inside = new(), outside = new(), piece = new(), scratch = new();
    private static readonly List<Vertex> coverVertices = new();

    /// <summary>
    /// Cuts a diamond of <paramref name="radius"/> (world units along the tangent, 0.76 of it across) out of submesh 0
    /// of <paramref name="cover"/> drawn by <paramref name="owner"/>, around <paramref name="center"/> facing
    /// <paramref name="facing"/> (world). Returns the removed patch laid as folded, ripped fabric and sets
    /// <paramref name="remaining"/> to the cover with the hole and a new foam lining; null for both when nothing was
    /// cut. The caller owns both meshes. The diamond's turn about the facing is drawn from the scenery stream.
    /// </summary>
    public static Mesh? Cut(Mesh cover, Transform owner, Vector3 center, Vector3 facing, float radius, out Mesh? remaining)
    {
        PrepareFolds();
        remaining = null;
        var (tangent, bitangent) = Frame(owner, facing);
        var toLocal = owner.WorldToLocalMatrix;
        var localFacing = Vector3.TransformNormal(facing, toLocal);
        var toWorld = owner.LocalToWorldMatrix;

        var positions = cover.Vertices;
        var normals = cover.Normals;
        var uvs = cover.Uv;
        var colours = cover.Colors;
        bool hasColours = colours.Length == positions.Length;
        coverVertices.Clear();
        worldPoints.Clear();
        for (int k = 0; k < positions.Length; k++)
        {
            var w = Vector3.Transform(positions[k], toWorld);
            worldPoints.Add(w);
            var d = w - center;
            coverVertices.Add(new Vertex(
                positions[k],
                k < normals.Length ? normals[k] : Vector3.Zero,
                k < uvs.Length ? uvs[k] : Vector2.Zero,
                Vector2.Zero,
                new Vector2(Vector3.Dot(tangent, d) / radius, Vector3.Dot(bitangent, d) / (0.76f * radius)),
                hasColours ? Rgba.From(colours[k]) : Rgba.White));
        }

        var torn = new Surface(2);
        var patch = new Surface(3);
        var tris = cover.GetTriangles(0);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            polygon.Clear();
            polygon.Add(coverVertices[tris[i]]);
            polygon.Add(coverVertices[tris[i + 1]]);
            polygon.Add(coverVertices[tris[i + 2]]);
            var a = worldPoints[tris[i]];
            var b = worldPoints[tris[i + 1]];
            var c = worldPoints[tris[i + 2]];
            var n = Normalize(Vector3.Cross(b - a, c - a));
            var q = ClosestPoint(center, a, b, c, n);
            float align = Vector3.Dot(facing, n);
            if (align < 0.68f || (q - center).LengthSquared() > radius * radius
                || MathF.Abs(Vector3.Dot(facing, q - center)) > radius * (1.14f - align))
            {
                torn.Add(polygon, 0, false);
                continue;
            }
            for (int j = 0; j < 4 && polygon.Count > 0; j++)
            {
                Clip(polygon, perimeter[j], perimeter[(j + 1) % 4], inside, outside);
                torn.Add(outside, 0, false);
                polygon.Clear();
                polygon.AddRange(inside);
            }
            if (polygon.Count >= 3) LayFolds(patch, localFacing * (0.76f * radius));
        }

        if (patch.positions.Count == 0) return null;
        torn.AddFoamLining(cover.Bounds.Center);
        remaining = torn.Build("Upholstery with torn openings", false);
        return patch.Build("Folded upholstery and foam lining", true);
    }

    // The cut's tangent and bitangent (world): the owner's right axis on a nearly level face, else world up, flattened
    // onto the face and turned about it by up to 50 degrees either way.
    private static (Vector3 Tangent, Vector3 Bitangent) Frame(Transform owner, Vector3 facing)
    {
        var r = MathF.Abs(facing.Y) > 0.8f ? owner.Right : Vector3.UnitY;
        if (facing.LengthSquared() >= float.Epsilon) r -= facing * Vector3.Dot(r, facing);
        r = Normalize(r);
        if (r.LengthSquared() < 0.5f) r = Normalize(Vector3.Cross(facing, Vector3.UnitZ));
        float angle = SceneryRandom.Range(-50f, 50f) * (MathF.PI / 180f);
        var t = facing.LengthSquared() > 0f ? Vector3.Transform(r, Quaternion.CreateFromAxisAngle(Vector3.Normalize(facing), angle)) : r;
        return (t, Vector3.Cross(facing, t));
    }

    // Lays the fold template over the part of a cover triangle inside the diamond (in polygon), lifting each clipped
    // point out of the cover by the template's height there.
    private static void LayFolds(Surface patch, Vector3 lift)
    {
        var corners = foldedCorners!;
        for (int slot = 0; slot < 3; slot++)
        {
            var template = foldedFaces[slot];
            for (int i = 0; i + 2 < template.Length; i += 3)
            {
                var p0 = corners[template[i]];
                var p1 = corners[template[i + 1]];
                var p2 = corners[template[i + 2]];
                var e1 = new Vector2(p1.X - p0.X, p1.Y - p0.Y);
                var e2 = new Vector2(p2.X - p0.X, p2.Y - p0.Y);
                float area = Cross(e1, e2);
                if (MathF.Abs(area) < 1e-7f) continue;
                piece.Clear();
                piece.AddRange(polygon);
                var a = new Vector2(p0.X, p0.Y);
                var b = new Vector2(p1.X, p1.Y);
                var c = new Vector2(p2.X, p2.Y);
                if (area > 0f)
                {
                    ClipInto(a, b);
                    if (piece.Count > 0) ClipInto(b, c);
                    if (piece.Count > 0) ClipInto(c, a);
                }
                else
                {
                    ClipInto(b, a);
                    if (piece.Count > 0) ClipInto(c, b);
                    if (piece.Count > 0) ClipInto(a, c);
                }
                if (piece.Count == 0) continue;
                for (int k = 0; k < piece.Count; k++)
                {
                    var v = piece[k];
                    var d = v.projected - a;
                    float depth = p0.Z + ((p1.Z - p0.Z) * (e2.Y * d.X - e2.X * d.Y) + (p2.Z - p0.Z) * (e1.X * d.Y - e1.Y * d.X)) / area;
                    piece[k] = v with { position = v.position + lift * depth };
                }
                patch.Add(piece, slot, area < 0f);
            }
        }
    }

    private static void ClipInto(Vector2 from, Vector2 to)
    {
        Clip(piece, from, to, scratch, null);
        piece.Clear();
        piece.AddRange(scratch);
    }
}
