using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// A mesh on the graphics card: one vertex array with interleaved position, UV, normal and colour, and one index
/// buffer holding every submesh (triangles or lines) end to end, 16- or 32-bit as the mesh asks. Instance attributes are pointed at
/// the shared instance buffer at each draw.
/// </summary>
internal sealed unsafe class GpuMesh : NativeResource, IVertexStreamSink
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Vector3 Normal;
        public uint Color;
    }

    public const int Stride = 36;

    private uint vao, vbo, ibo;
    private int[] subStart = Array.Empty<int>();
    private int[] subCount = Array.Empty<int>();
    private int[] subMode = Array.Empty<int>();
    private readonly bool smoothNormals;
    // Per distinct position, the sum of the normals met there (outline copies only).
    private Dictionary<Vector3, Vector3>? normalSums;
    private Vertex[] vertexStaging = Array.Empty<Vertex>();
    private uint[] indexStaging = Array.Empty<uint>();
    private int uploads;
    // Bytes the buffers were made with; a dynamic mesh whose data still fits is rewritten in place.
    private nint vertexBytes, indexBytes;
    private int indexType;
    private int indexSize;
    private int uploadedVertices;
    // True while the vertex buffer holds a mesh's interleaved stream (44-byte layout) rather than the 36-byte one.
    private bool streamLayout;

    public bool HasColors { get; private set; }

    public uint Vao => vao;

    private GpuMesh(bool smoothNormals)
    {
        this.smoothNormals = smoothNormals;
    }

    /// <summary>The card copy of <paramref name="mesh"/>, made or refreshed as needed.</summary>
    public static GpuMesh For(Mesh mesh) => Current(mesh.Native as GpuMesh ?? Attach(mesh, smoothNormals: false), mesh);

    /// <summary>
    /// A second card copy of <paramref name="mesh"/> for outlines: every vertex's normal is the average of the
    /// normals of all vertices at its position, so a hull pushed out along them stays closed over hard edges
    /// (a box's split corners move together instead of tearing apart). Made on the first outline drawn.
    /// </summary>
    public static GpuMesh ForOutline(Mesh mesh) => Current(mesh.OutlineNative as GpuMesh ?? Attach(mesh, smoothNormals: true), mesh);

    private static GpuMesh Attach(Mesh mesh, bool smoothNormals)
    {
        var gpu = new GpuMesh(smoothNormals) { UploadedVersion = int.MinValue };
        if (smoothNormals)
        {
            mesh.OutlineNative = gpu;
        }
        else
        {
            mesh.Native = gpu;
        }
        return gpu;
    }

    // Uploads the mesh again when it changed since the copy was made.
    private static GpuMesh Current(GpuMesh gpu, Mesh mesh)
    {
        // A released copy has nothing left to send: the card keeps what it was given last.
        if (gpu.UploadedVersion != mesh.Version && !mesh.IsCpuCopyReleased)
        {
            gpu.Upload(mesh);
            gpu.UploadedVersion = mesh.Version;
        }
        return gpu;
    }

    private void Upload(Mesh mesh)
    {
        if (vao == 0)
        {
            uint id;
            Gl.GenVertexArrays(1, &id); vao = id;
            Gl.GenBuffers(1, &id); vbo = id;
            Gl.GenBuffers(1, &id); ibo = id;
        }
        else if (mesh.HasIndexBuffer && mesh.VerticesUnchangedSince(UploadedVersion) && mesh.VertexCount == uploadedVertices)
        {
            // Only the reserved index buffer or its ranges changed: the vertices on the card stand.
            uploads++;
            UploadIndexBuffer(mesh, mesh.IsDynamic ? Gl.DynamicDraw : Gl.StreamDraw, mesh.IsDynamic);
            return;
        }
        int n = mesh.VertexCount;
        uploadedVertices = n;
        if (!smoothNormals && mesh.HasVertexStream)
        {
            UploadStream(mesh, n);
        }
        else
        {
            UploadVertices(mesh, n);
        }
        UploadIndices(mesh, n);
    }

    // A stream mesh keeps its buffer and gets only the vertices written since the last upload.
    private void UploadStream(Mesh mesh, int n)
    {
        HasColors = n > 0;
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        nint bytes = (nint)n * StreamVertex.Size;
        bool fresh = !streamLayout || vertexBytes != bytes;
        if (fresh)
        {
            vertexBytes = bytes;
            Gl.BufferData(Gl.ArrayBuffer, bytes, null, Gl.DynamicDraw);
            Attrib(0, 3, Gl.Float, false, 0, StreamVertex.Size);
            Attrib(1, 2, Gl.Float, false, 28, StreamVertex.Size);
            Attrib(2, 3, Gl.Float, false, 12, StreamVertex.Size);
            Attrib(3, 4, Gl.UnsignedByte, true, 24, StreamVertex.Size);
            streamLayout = true;
        }
        uploads++;
        mesh.UploadStream(this, fresh);
        Gl.BindVertexArray(0);
    }

    void IVertexStreamSink.Write(int byteOffset, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            Gl.BufferSubData(Gl.ArrayBuffer, byteOffset, bytes.Length, p);
        }
    }

    private void UploadVertices(Mesh mesh, int n)
    {
        // PERF: staging arrays are kept, so meshes rebuilt every frame (lines, ribbons) allocate nothing.
        if (vertexStaging.Length < n) vertexStaging = new Vertex[Math.Max(n, vertexStaging.Length * 2)];
        var vertices = vertexStaging;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        HasColors = col.Length == n && n > 0;
        for (int i = 0; i < n; i++)
        {
            vertices[i].Position = pos[i];
            vertices[i].Normal = nrm.Length == n ? nrm[i] : Vector3.UnitY;
            vertices[i].Uv = uv.Length == n ? uv[i] : default;
            vertices[i].Color = HasColors ? Pack(col[i]) : 0xFFFFFFFFu;
        }
        if (smoothNormals && nrm.Length == n)
        {
            SmoothNormals(vertices, n);
        }
        Gl.BindVertexArray(vao);
        Gl.BindBuffer(Gl.ArrayBuffer, vbo);
        bool dynamic = mesh.IsDynamic;
        int usage = dynamic ? Gl.DynamicDraw : uploads > 2 ? Gl.StreamDraw : Gl.StaticDraw;
        uploads++;
        fixed (Vertex* p = vertices)
        {
            Fill(Gl.ArrayBuffer, (nint)(n * Stride), p, usage, dynamic, ref vertexBytes);
        }
        Attrib(0, 3, Gl.Float, false, 0);
        Attrib(1, 2, Gl.Float, false, 12);
        Attrib(2, 3, Gl.Float, false, 20);
        Attrib(3, 4, Gl.UnsignedByte, true, 32);
        streamLayout = false;
        Gl.BindVertexArray(0);
        if (usage == Gl.StaticDraw || !mesh.IsReadable)
        {
            // Meshes that rarely change do not keep a second copy in memory.
            vertexStaging = Array.Empty<Vertex>();
        }
    }

    private void UploadIndices(Mesh mesh, int n)
    {
        bool dynamic = mesh.IsDynamic;
        int usage = dynamic ? Gl.DynamicDraw : uploads > 3 ? Gl.StreamDraw : Gl.StaticDraw;
        if (mesh.HasIndexBuffer)
        {
            UploadIndexBuffer(mesh, usage, dynamic);
            return;
        }
        Gl.BindVertexArray(vao);
        int subs = mesh.SubMeshCount;
        subStart = new int[subs];
        subCount = new int[subs];
        subMode = new int[subs];
        int total = mesh.IndexCount;
        bool wide = mesh.IndexFormat == IndexFormat.UInt32 || n > 65536;
        indexType = wide ? Gl.UnsignedInt : Gl.UnsignedShort;
        indexSize = wide ? 4 : 2;
        Gl.BindBuffer(Gl.ElementArrayBuffer, ibo);
        if (indexStaging.Length < total) indexStaging = new uint[Math.Max(total, indexStaging.Length * 2)];
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var indices = mesh.GetIndices(s);
            subStart[s] = at;
            subCount[s] = indices.Length;
            subMode[s] = mesh.GetTopology(s) == MeshTopology.Lines ? Gl.Lines : Gl.Triangles;
            for (int i = 0; i < indices.Length; i++)
            {
                indexStaging[at++] = (uint)indices[i];
            }
        }
        fixed (uint* p = indexStaging)
        {
            if (!wide)
            {
                // Narrow in place: the ushort write at i never overtakes the uint read at i.
                var narrow = (ushort*)p;
                for (int i = 0; i < total; i++) narrow[i] = (ushort)p[i];
            }
            Fill(Gl.ElementArrayBuffer, (nint)(total * indexSize), p, usage, dynamic, ref indexBytes);
        }
        Gl.BindVertexArray(0);
        if (usage == Gl.StaticDraw || !mesh.IsReadable)
        {
            indexStaging = Array.Empty<uint>();
        }
    }

    // A mesh with a reserved index buffer sends the whole reserve, so later writes that fit it reuse the card's
    // buffer; the submeshes are its ranges.
    private void UploadIndexBuffer(Mesh mesh, int usage, bool dynamic)
    {
        int subs = mesh.SubMeshCount;
        if (subStart.Length != subs)
        {
            subStart = new int[subs];
            subCount = new int[subs];
            subMode = new int[subs];
        }
        for (int s = 0; s < subs; s++)
        {
            var range = mesh.GetSubMesh(s);
            subStart[s] = range.indexStart;
            subCount[s] = range.indexCount;
            subMode[s] = range.topology == MeshTopology.Lines ? Gl.Lines : Gl.Triangles;
        }
        bool wide = mesh.IndexFormat == IndexFormat.UInt32 || mesh.VertexCount > 65536;
        indexType = wide ? Gl.UnsignedInt : Gl.UnsignedShort;
        indexSize = wide ? 4 : 2;
        var source = mesh.IndexBuffer;
        int total = source.Length;
        if (indexStaging.Length < total) indexStaging = new uint[Math.Max(total, indexStaging.Length * 2)];
        fixed (uint* p = indexStaging)
        {
            if (wide)
            {
                for (int i = 0; i < total; i++) p[i] = (uint)source[i];
            }
            else
            {
                var narrow = (ushort*)p;
                for (int i = 0; i < total; i++) narrow[i] = (ushort)source[i];
            }
            Gl.BindVertexArray(vao);
            Gl.BindBuffer(Gl.ElementArrayBuffer, ibo);
            Fill(Gl.ElementArrayBuffer, (nint)(total * indexSize), p, usage, dynamic, ref indexBytes);
            Gl.BindVertexArray(0);
        }
    }

    // A dynamic buffer that still has room is rewritten in place; one that grows doubles, so a patch that fills
    // a little at a time reallocates only a few times. Other buffers are made anew at each upload.
    private static void Fill(int target, nint bytes, void* data, int usage, bool dynamic, ref nint capacity)
    {
        if (dynamic && bytes <= capacity && bytes > 0)
        {
            Gl.BufferSubData(target, 0, bytes, data);
            return;
        }
        if (dynamic && bytes > 0)
        {
            capacity = Math.Max(bytes, capacity * 2);
            Gl.BufferData(target, capacity, null, usage);
            Gl.BufferSubData(target, 0, bytes, data);
            return;
        }
        capacity = bytes;
        Gl.BufferData(target, bytes, data, usage);
    }

    /// <summary>True when submesh <paramref name="subMesh"/> holds lines (as the mesh was when last uploaded).</summary>
    public bool IsLines(int subMesh) => (uint)subMesh < (uint)subMode.Length && subMode[subMesh] == Gl.Lines;

    /// <summary>
    /// Draws <paramref name="instances"/> copies of a submesh, as triangles or as lines as the mesh reads it; the
    /// vertex array and the instance attributes must be bound (see <see cref="InstanceBuffer.Bind"/>).
    /// </summary>
    public void Draw(int subMesh, int instances)
    {
        if ((uint)subMesh >= (uint)subCount.Length || subCount[subMesh] == 0 || instances <= 0)
        {
            return;
        }
        Gl.DrawElementsInstanced(subMode[subMesh], subCount[subMesh], indexType, (nint)(subStart[subMesh] * indexSize), instances);
    }

    private void SmoothNormals(Vertex[] vertices, int n)
    {
        var sums = normalSums ??= new Dictionary<Vector3, Vector3>();
        sums.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var v = ref vertices[i];
            sums[v.Position] = sums.TryGetValue(v.Position, out var sum) ? sum + v.Normal : v.Normal;
        }
        for (int i = 0; i < n; i++)
        {
            var sum = sums[vertices[i].Position];
            float len = sum.Length();
            if (len > 1e-6f)
            {
                vertices[i].Normal = sum / len;
            }
        }
        sums.Clear();
    }

    private static void Attrib(uint index, int size, int type, bool normalized, int offset, int stride = Stride)
    {
        Gl.EnableVertexAttribArray(index);
        Gl.VertexAttribPointer(index, size, type, (byte)(normalized ? 1 : 0), stride, offset);
    }

    private static uint Pack(Core.Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    public override void Free()
    {
        vertexStaging = Array.Empty<Vertex>();
        indexStaging = Array.Empty<uint>();
        if (vao == 0) return;
        uint id = vao; Gl.DeleteVertexArrays(1, &id);
        id = vbo; Gl.DeleteBuffers(1, &id);
        id = ibo; Gl.DeleteBuffers(1, &id);
        vao = vbo = ibo = 0;
    }
}
