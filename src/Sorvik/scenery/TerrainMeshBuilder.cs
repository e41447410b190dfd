using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// Drawable meshes of a height field: square chunks of <see cref="ChunkCells"/> cells (so each stays small,
/// is culled on its own and keeps 16-bit indices), smooth normals from the heights, a colour per sample from
/// the ground colours, and texture coordinates that repeat the detail texture every <c>tile</c> metres. The
/// triangles are split like the collider's, so what is drawn is exactly what is stood on.
/// </summary>
public static class TerrainMeshBuilder
{
    /// <summary>Cells per chunk side.</summary>
    public const int ChunkCells = 32;

    /// <summary>Meshes in the terrain object's space (origin at sample (0, 0), height 0), row by row of chunks.</summary>
    public static List<Mesh> Build(TerrainData data, Color[] colors, float tile, string name)
    {
        int n = data.Resolution;
        if (colors.Length != n * n)
        {
            throw new ArgumentException($"Terrain '{name}' has {n * n} samples but {colors.Length} ground colours.", nameof(colors));
        }
        float cell = data.Size.X / (n - 1);
        float cellZ = data.Size.Z / (n - 1);
        var meshes = new List<Mesh>();
        for (int cz = 0; cz < n - 1; cz += ChunkCells)
        {
            for (int cx = 0; cx < n - 1; cx += ChunkCells)
            {
                int w = Math.Min(ChunkCells, n - 1 - cx), h = Math.Min(ChunkCells, n - 1 - cz);
                meshes.Add(Chunk(data, colors, tile, cell, cellZ, cx, cz, w, h, $"{name} chunk {cx / ChunkCells},{cz / ChunkCells}"));
            }
        }
        return meshes;
    }

    private static Mesh Chunk(TerrainData data, Color[] colors, float tile, float cell, float cellZ, int x0, int z0, int w, int h, string name)
    {
        int n = data.Resolution;
        float range = data.Size.Y;
        int vw = w + 1, vh = h + 1;
        var v = new Vector3[vw * vh];
        var normals = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var c = new Color[v.Length];
        for (int z = 0; z < vh; z++)
        {
            for (int x = 0; x < vw; x++)
            {
                int sx = x0 + x, sz = z0 + z;
                int i = z * vw + x;
                v[i] = new Vector3(sx * cell, data.GetHeight(sx, sz) * range, sz * cellZ);
                // Central differences, one-sided at the field's edges.
                float hl = data.GetHeight(Math.Max(sx - 1, 0), sz) * range, hr = data.GetHeight(Math.Min(sx + 1, n - 1), sz) * range;
                float hd = data.GetHeight(sx, Math.Max(sz - 1, 0)) * range, hu = data.GetHeight(sx, Math.Min(sz + 1, n - 1)) * range;
                float dx = (Math.Min(sx + 1, n - 1) - Math.Max(sx - 1, 0)) * cell;
                float dz = (Math.Min(sz + 1, n - 1) - Math.Max(sz - 1, 0)) * cellZ;
                normals[i] = Vector3.Normalize(new Vector3(-(hr - hl) / dx, 1f, -(hu - hd) / dz));
                uv[i] = new Vector2(v[i].X / tile, v[i].Z / tile);
                c[i] = colors[sz * n + sx];
            }
        }
        var tris = new int[w * h * 6];
        int k = 0;
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int a = z * vw + x, b = a + 1, cc = a + vw, d = cc + 1;
                tris[k++] = a; tris[k++] = d; tris[k++] = b;
                tris[k++] = a; tris[k++] = cc; tris[k++] = d;
            }
        }
        var mesh = new Mesh(name) { Vertices = v };
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Colors = c;
        mesh.SetTriangles(tris, 0);
        return mesh;
    }

    /// <summary>
    /// The far ground around the playing square: rings from the terrain's border out to
    /// <paramref name="distance"/> metres from the centre, rising to the far hill heights (one per 1/64 turn,
    /// starting at +X and turning toward +Z), coloured from the border's ground colour to <paramref name="farColor"/>.
    /// World space; nothing collides with it.
    /// </summary>
    public static Mesh BuildHorizon(TerrainHeights terrain, Color[] colors, IReadOnlyList<float> farHeights, float distance, Color farColor)
    {
        var data = terrain.Data;
        int n = data.Resolution;
        var border = new List<(int X, int Z)>();
        for (int x = 0; x < n - 1; x++) border.Add((x, 0));
        for (int z = 0; z < n - 1; z++) border.Add((n - 1, z));
        for (int x = n - 1; x > 0; x--) border.Add((x, n - 1));
        for (int z = n - 1; z > 0; z--) border.Add((0, z));
        // Every fourth border sample is enough this far out.
        var ring = new List<(int X, int Z)>();
        for (int i = 0; i < border.Count; i += 4)
        {
            ring.Add(border[i]);
        }
        float cell = data.Size.X / (n - 1);
        int count = ring.Count;
        float[] radii = [0f, 0.5f, 1f];
        var v = new Vector3[count * radii.Length];
        var c = new Color[v.Length];
        for (int i = 0; i < count; i++)
        {
            var (sx, sz) = ring[i];
            var edge = terrain.Origin + new Vector3(sx * cell, data.GetHeight(sx, sz) * data.Size.Y, sz * cell);
            var flat = new Vector2(edge.X, edge.Z);
            var dir = Vector2.Normalize(flat);
            float angle = MathF.Atan2(dir.Y, dir.X);
            float far = FarHeight(farHeights, angle);
            for (int r = 0; r < radii.Length; r++)
            {
                float t = radii[r];
                float reach = float.Lerp(flat.Length(), distance, t);
                // Ease out of the edge height so the first band continues the slope, then climb to the hills.
                float y = float.Lerp(edge.Y, far, t * t);
                v[r * count + i] = new Vector3(dir.X * reach, y, dir.Y * reach);
                c[r * count + i] = Color.Lerp(colors[sz * n + sx], farColor, MathF.Min(1f, t * 1.6f));
            }
        }
        var tris = new List<int>();
        for (int r = 0; r + 1 < radii.Length; r++)
        {
            for (int i = 0; i < count; i++)
            {
                int a = r * count + i, b = r * count + (i + 1) % count;
                int a2 = a + count, b2 = b + count;
                // The border runs anticlockwise seen from above, so these face up.
                tris.Add(a); tris.Add(b); tris.Add(b2);
                tris.Add(a); tris.Add(b2); tris.Add(a2);
            }
        }
        var mesh = new Mesh("horizon") { Vertices = v };
        mesh.Colors = c;
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        FaceUp(mesh);
        return mesh;
    }

    private static float FarHeight(IReadOnlyList<float> heights, float angle)
    {
        if (heights.Count == 0)
        {
            return 0f;
        }
        float turn = angle / (2f * MathF.PI);
        float f = (turn - MathF.Floor(turn)) * heights.Count;
        int i0 = (int)f % heights.Count, i1 = (i0 + 1) % heights.Count;
        return float.Lerp(heights[i0], heights[i1], f - MathF.Floor(f));
    }

    // The winding of the far ring depends on which way the border was walked; make sure it faces the sky.
    private static void FaceUp(Mesh mesh)
    {
        var tris = mesh.GetTriangles(0);
        var v = mesh.Vertices;
        var n = Vector3.Cross(v[tris[1]] - v[tris[0]], v[tris[2]] - v[tris[0]]);
        if (n.Y >= 0f)
        {
            return;
        }
        for (int t = 0; t < tris.Length; t += 3)
        {
            (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateNormals();
    }
}
