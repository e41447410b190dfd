using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The chip layout of a masonry wall: every triangle of the intact wall mesh divided into small faces whose corners
/// are chip points (samples); a chipped sample moves from its rest position to its inset one. Positions are in the
/// wall's local space. Shared read-only by every wall of the pattern. Main thread only.
/// </summary>
public sealed partial class MasonryPattern
{
    /// <summary>The pattern's name, as content lists it; names it in load warnings.</summary>
    public string name { get; init; } = "";

    /// <summary>
    /// The intact wall mesh. Until the first chip the wall's collider uses this very mesh (its collision copy,
    /// <see cref="SourceShape"/>), since a hit's triangle number indexes <see cref="sourceStarts"/>. Its bounds bound
    /// the chipped surface and the collision mesh.
    /// </summary>
    public Mesh? source { get; init; }

    /// <summary>Initial render vertices: the corners <see cref="intactIndices"/> use, then three of its own for every face.</summary>
    public Vertex[] vertices { get; init; } = Array.Empty<Vertex>();

    /// <summary>Material of chipped faces and of the wall's chip bursts.</summary>
    public Material? fracture { get; init; }

    /// <summary>The chip points, indexed by sample id.</summary>
    public Sample[] samples { get; init; } = Array.Empty<Sample>();

    /// <summary>The faces; those of source triangle t run from <c>sourceStarts[t]</c> to <c>sourceStarts[t + 1] - 1</c>.</summary>
    public Face[] faces { get; init; } = Array.Empty<Face>();

    /// <summary>
    /// Packed face normals, seven per face from its <see cref="Face.firstNormal"/>: entry firstNormal + s - 1 is the
    /// normal for chip state s (1 to 7), (r - 127.5, g - 127.5, b - 127.5) normalised.
    /// </summary>
    public Rgba[] facetNormals { get; init; } = Array.Empty<Rgba>();

    /// <summary>First face of every source triangle, with one more entry after the last triangle.</summary>
    public int[] sourceStarts { get; init; } = Array.Empty<int>();

    /// <summary>Three render-vertex numbers per source triangle, drawing it while none of its faces is chipped.</summary>
    public int[] intactIndices { get; init; } = Array.Empty<int>();

    /// <summary>Three sample ids per source triangle: its corners, for the collision mesh while it is whole.</summary>
    public int[] sourcePoints { get; init; } = Array.Empty<int>();

    /// <summary>Depth of the wall's solid core below its surface (metres); kept with the layout, not read by the game.</summary>
    public float coreDepth { get; init; }

    /// <summary>Every hit also breaks all three corners of the struck face, as a blast does (the lips of openings).</summary>
    public bool openingLips { get; init; }

    private PhysicsMesh? sourceShape;

    /// <summary>The collision copy of <see cref="source"/> that an intact wall's collider must hold; null without a source.</summary>
    public PhysicsMesh? SourceShape => sourceShape ??= CollisionCookAhead.CollisionMesh(source);

    /// <summary>Number of source triangles the layout covers.</summary>
    public int SourceTriangles => Math.Max(0, sourceStarts.Length - 1);

    /// <summary>The unit normal a packed facet normal stands for.</summary>
    public static Vector3 Unpack(Rgba packed)
    {
        var n = new Vector3(packed.r - 127.5f, packed.g - 127.5f, packed.b - 127.5f);
        float length = n.Length();
        return length > 1e-6f ? n / length : Vector3.UnitY;
    }

    /// <summary>The packed colour for a unit normal (the inverse of <see cref="Unpack"/> within a byte's step).</summary>
    public static Rgba Pack(Vector3 normal)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 127.5f + 127.5f), 0, 255);
        return new Rgba(B(normal.X), B(normal.Y), B(normal.Z), 255);
    }

    /// <summary>A 4-byte colour: red, green, blue, alpha.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public readonly record struct Rgba(byte r, byte g, byte b, byte a);

    /// <summary>
    /// One render vertex, 44 bytes in this order: position, normal, colour, texture coordinate, light-map
    /// coordinate. The chipped surface's vertex stream holds exactly these.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    public struct Vertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Rgba color;
        public Vector2 uv;
        public Vector2 lightmap;
    }

    /// <summary>One chip point.</summary>
    /// <param name="rest">The point on the intact surface.</param>
    /// <param name="inset">Where the point lies once chipped, below the surface.</param>
    /// <param name="normal">The surface normal at the point.</param>
    /// <param name="reveal">0 for an ordinary point; else the number of the opening side it lies on: positive runs along local z, negative along local x.</param>
    /// <param name="cuttable">The point can be chipped.</param>
    public readonly record struct Sample(Vector3 rest, Vector3 inset, Vector3 normal, int reveal, bool cuttable);

    /// <summary>One face: three samples, its three render vertices from <paramref name="vertex"/> and its seven normals.</summary>
    /// <param name="a">Sample id of the first corner.</param>
    /// <param name="b">Sample id of the second corner.</param>
    /// <param name="c">Sample id of the third corner.</param>
    /// <param name="vertex">First of the face's render vertices (vertex, +1, +2 for a, b, c).</param>
    /// <param name="firstNormal">First of the face's seven entries in <see cref="facetNormals"/>.</param>
    /// <param name="cuttable">Ordinary hits on this face can chip; blasts ignore it.</param>
    public readonly record struct Face(int a, int b, int c, int vertex, int firstNormal, bool cuttable);
}
