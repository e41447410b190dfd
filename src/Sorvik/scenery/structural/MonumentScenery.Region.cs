using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

public sealed partial class MonumentScenery
{
    /// <summary>
    /// The run-time state of one section: its collider, its rebuilt collider mesh, the triangles it draws now and
    /// cached vertex streams of its stone mesh. A stream whose length differs from the vertex count reads as absent.
    /// </summary>
    public sealed class Region
    {
        /// <summary>The section.</summary>
        public readonly MonumentPattern.Section data;

        /// <summary>The section's collider on "Monument " + its name; made at opening.</summary>
        public MeshCollider? collider;

        /// <summary>The rebuilt collider mesh, "NAME collision"; made at the first rebuild, owned by the monument.</summary>
        public Mesh? writable;

        /// <summary>Scratch remap of stone vertices to collider vertices, one-based; all 0 between rebuilds.</summary>
        public int[]? colliderIds;

        /// <summary>Triangle corners drawn now, in surface vertex numbers.</summary>
        public readonly List<int> visible = new();

        private Vector3[]? vertices;
        private Vector3[]? normals;
        private Vector2[]? uv;
        private EngineColor[]? colors;

        public Region(MonumentPattern.Section section) => data = section;

        /// <summary>Number of vertices of the stone mesh.</summary>
        public int VertexCount => Vertices.Length;

        /// <summary>Positions of the stone mesh (cached at first use).</summary>
        public Vector3[] Vertices => vertices ??= data.stone?.Vertices ?? Array.Empty<Vector3>();

        /// <summary>Normals of the stone mesh, or empty when it has none per vertex.</summary>
        public Vector3[] Normals => normals ??= PerVertex(data.stone?.Normals);

        /// <summary>First texture coordinates of the stone mesh, or empty when it has none per vertex.</summary>
        public Vector2[] UV => uv ??= PerVertex(data.stone?.Uv);

        /// <summary>Vertex colours of the stone mesh, or empty when it has none per vertex.</summary>
        public EngineColor[] Colors => colors ??= PerVertex(data.stone?.Colors);

        private T[] PerVertex<T>(T[]? stream) => stream is not null && stream.Length == Vertices.Length ? stream : Array.Empty<T>();
    }
}
