using System.Numerics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery.Soft;

public static partial class SceneryFabricPatch
{
    /// <summary>A mesh under construction: vertex lists and one triangle list per submesh slot (fixed at construction).</summary>
    public sealed class Surface
    {
        /// <summary>Vertex positions, cover-local.</summary>
        public readonly List<Vector3> positions = new();

        /// <summary>Vertex normals, cover-local.</summary>
        public readonly List<Vector3> normals = new();

        /// <summary>First texture coordinates.</summary>
        public readonly List<Vector2> uv = new();

        /// <summary>Second texture coordinates; carried through cuts, but meshes keep one channel, so <see cref="Build"/> leaves them out.</summary>
        public readonly List<Vector2> lightmap = new();

        /// <summary>Vertex colours.</summary>
        public readonly List<Rgba> colors = new();

        /// <summary>One triangle list per submesh slot.</summary>
        public readonly List<int>[] faces;

        /// <summary>An empty surface of <paramref name="slots"/> submeshes.</summary>
        public Surface(int slots)
        {
            faces = new List<int>[slots];
            for (int i = 0; i < slots; i++) faces[i] = new List<int>();
        }

        /// <summary>Appends <paramref name="polygon"/> as a fan into <paramref name="slot"/>, wound the other way when <paramref name="reverse"/>; fewer than 3 vertices add nothing.</summary>
        public void Add(List<Vertex> polygon, int slot, bool reverse)
        {
            if (polygon.Count < 3) return;
            int first = positions.Count;
            for (int i = 0; i < polygon.Count; i++)
            {
                var v = polygon[i];
                positions.Add(v.position);
                normals.Add(v.normal);
                uv.Add(v.uv);
                lightmap.Add(v.lightmap);
                colors.Add(v.color);
            }
            var list = faces[slot];
            for (int i = 2; i < polygon.Count; i++)
            {
                list.Add(first);
                list.Add(reverse ? first + i : first + i - 1);
                list.Add(reverse ? first + i - 1 : first + i);
            }
        }

        /// <summary>
        /// Adds slot 1 as an inward-facing copy of slot 0's fabric, 2.6 % nearer <paramref name="cushionCenter"/>
        /// (cover-local): the foam that shows through an opening.
        /// </summary>
        public void AddFoamLining(Vector3 cushionCenter)
        {
            int m = positions.Count;
            for (int k = 0; k < m; k++)
            {
                positions.Add(positions[k] + (cushionCenter - positions[k]) * 0.026f);
                normals.Add(-normals[k]);
                uv.Add(uv[k]);
                lightmap.Add(lightmap[k]);
                colors.Add(colors[k]);
            }
            var outer = faces[0];
            var lining = faces[1];
            for (int i = 0; i + 2 < outer.Count; i += 3)
            {
                lining.Add(outer[i] + m);
                lining.Add(outer[i + 2] + m);
                lining.Add(outer[i + 1] + m);
            }
        }

        /// <summary>A new mesh of these lists, one submesh per slot; normals recomputed when <paramref name="folded"/>, else as stored.</summary>
        public Mesh Build(string name, bool folded)
        {
            var mesh = new Mesh(name) { Vertices = positions.ToArray() };
            if (positions.Count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
            mesh.Uv = uv.ToArray();
            var colours = new EngineColor[colors.Count];
            for (int i = 0; i < colours.Length; i++) colours[i] = colors[i].ToColor();
            mesh.Colors = colours;
            mesh.SubMeshCount = faces.Length;
            for (int s = 0; s < faces.Length; s++) mesh.SetTriangles(faces[s].ToArray(), s);
            if (folded) mesh.RecalculateNormals();
            else mesh.Normals = normals.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
