using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// The pre-cut body of a tree, cactus, fence, counter or barbed-wire fence: sections that a <see cref="TrunkScenery"/>
/// knocks out one by one, each with its mesh, its splinters and the sections it touches. Shared read-only by every
/// object placed with it, but for the meshes it combines for fences on first use (the whole fence and its collision
/// blocks of <see cref="SectionsPerHull"/> sections), which it owns until <see cref="Unload"/>. Positions and meshes
/// are in the local space of the object carrying the receiver. Main thread only.
/// </summary>
public sealed class TrunkPattern
{
    /// <summary>Sections in one fence collision block.</summary>
    public const int SectionsPerHull = 12;

    /// <summary>Texture coordinate of the raw-wood patch of the scenery atlas: fresh cut or broken wood.</summary>
    public static readonly Vector2 RawWoodUV = new(0.0483f, 0.3774f);

    /// <summary>Texture coordinate of the sapwood patch of the scenery atlas.</summary>
    public static readonly Vector2 SapwoodUV = new(0.0491f, 0.2087f);

    /// <summary>One section of the body.</summary>
    public sealed class Section
    {
        /// <summary>The section's mesh and where its origin sits (local); its collider and, without splinters, the piece thrown when cut.</summary>
        public SceneryFragmentPattern.Piece shape { get; init; }

        /// <summary>Pieces thrown instead of <see cref="shape"/> when the section is cut; empty means the shape flies.</summary>
        public SceneryFragmentPattern.Piece[] splinters { get; init; } = Array.Empty<SceneryFragmentPattern.Piece>();

        /// <summary>Consecutive splinters thrown as one offcut; below 2 every splinter flies alone.</summary>
        public int shreds { get; init; }

        /// <summary>Rests on the ground: a group holding it stands. For wire, a section without contacts anchors.</summary>
        public bool grounded { get; init; }

        /// <summary>The stump: planted, and where the planted-wood search starts. For unlayered wire, a post.</summary>
        public bool stump { get; init; }

        /// <summary>A crown or branch: never planted, however low it hangs.</summary>
        public bool blossom { get; init; }

        /// <summary>Its length runs along the local vertical axis (joining fences).</summary>
        public bool upright { get; init; }

        /// <summary>Indices of the sections it touches; support, planting and the spread of cuts follow them.</summary>
        public int[] contacts { get; init; } = Array.Empty<int>();
    }

    /// <summary>The pattern's name, as content lists it; names the objects made from it.</summary>
    public string name { get; init; } = "";

    /// <summary>A cactus: worn through by 2, hits chip and heavy ones take neighbours, lighter felled parts, shallow planting.</summary>
    public bool cactus { get; init; }

    /// <summary>A fence: worn through by 6, hits chip, 24 sections or more stand as one fence mesh, not planted.</summary>
    public bool fence { get; init; }

    /// <summary>A counter: no wear threshold, every section its own wear of 52, cut sections free what rests on them.</summary>
    public bool counter { get; init; }

    /// <summary>Searches its footing, joins neighbouring wooden fences; from 48 sections collides in blocks of 12.</summary>
    public bool woodenFence { get; init; }

    /// <summary>Barbed wire: only blasts damage it, cutting spans.</summary>
    public bool barbedWire { get; init; }

    /// <summary>Horizontal wire strands; 0 or less: not layered.</summary>
    public int wireLayers { get; init; }

    /// <summary>Spans between posts in one strand (read when layered).</summary>
    public int wireSpans { get; init; }

    /// <summary>For wire, per section the local point where the wire can be touched.</summary>
    public Vector3[] wireContacts { get; init; } = Array.Empty<Vector3>();

    /// <summary>The sections; every per-section array of the receiver follows this order.</summary>
    public Section[] sections { get; init; } = Array.Empty<Section>();

    private Bounds[]? localSectionBounds;
    private Mesh? wholeFence;
    private int[]? wholeFenceIndices;
    private int[]? sectionIndexEnds;
    private Mesh?[]? wholeFenceBlocks;

    // Combine entries of one block; cleared after use so no mesh is kept alive by it.
    private static readonly CombineInstance[] blockEntries = new CombineInstance[SectionsPerHull];
    private static readonly List<Mesh> releaseAtFrameEnd = new();
    private static int releaseHookGeneration = -1;

    /// <summary>Neither a fence nor a cactus (a counter counts as a tree).</summary>
    public bool IsTree => !fence && !cactus;

    /// <summary>Collision blocks of <see cref="SectionsPerHull"/> sections: (sections + 11) / 12.</summary>
    public int BlockCount => (sections.Length + SectionsPerHull - 1) / SectionsPerHull;

    /// <summary>Each section's local box: its mesh's box moved by its centre. Built on first use, kept for good.</summary>
    public Bounds[] LocalSectionBounds
    {
        get
        {
            if (localSectionBounds is { } built)
            {
                return built;
            }
            var all = sections;
            var boxes = new Bounds[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                var shape = all[i].shape;
                if (shape.mesh is { } mesh)
                {
                    var b = mesh.Bounds;
                    boxes[i] = new Bounds(b.Center + shape.center, b.Size);
                }
                else
                {
                    boxes[i] = new Bounds(shape.center, Vector3.Zero);
                }
            }
            return localSectionBounds = boxes;
        }
    }

    /// <summary>
    /// All sections in one mesh " intact sections", their triangles in section order in its one submesh:
    /// <paramref name="indices"/> is that triangle list and <paramref name="ends"/> the running index count up to and
    /// including each section. Built on the first call and shared; the pattern owns it.
    /// </summary>
    public Mesh GetWholeFence(out int[] indices, out int[] ends)
    {
        if (wholeFence is null || wholeFenceIndices is null || sectionIndexEnds is null)
        {
            var all = sections;
            var entries = new CombineInstance[all.Length];
            var runningEnds = new int[all.Length];
            int vertexTotal = 0;
            int indexTotal = 0;
            int used = 0;
            for (int i = 0; i < all.Length; i++)
            {
                var shape = all[i].shape;
                if (shape.mesh is { } mesh)
                {
                    entries[used++] = new CombineInstance(mesh, 0, Matrix4x4.CreateTranslation(shape.center));
                    vertexTotal += mesh.VertexCount;
                    indexTotal += mesh.GetTriangles(0).Length;
                }
                runningEnds[i] = indexTotal;
            }
            var combined = new Mesh(name + " intact sections");
            if (vertexTotal > 65535)
            {
                combined.IndexFormat = IndexFormat.UInt32;
            }
            MeshCombiner.Combine(entries.AsSpan(0, used), combined, mergeSubMeshes: true);
            wholeFence = combined;
            wholeFenceIndices = combined.GetTriangles(0);
            sectionIndexEnds = runningEnds;
        }
        indices = wholeFenceIndices;
        ends = sectionIndexEnds;
        return wholeFence;
    }

    /// <summary>
    /// The shared collision mesh " collision N" of block <paramref name="block"/> (sections 12 × block to 12 × block + 11),
    /// filled from the sections of <paramref name="mask"/> on the first call for that block; later calls ignore the mask.
    /// </summary>
    public Mesh GetWholeFenceBlock(int block, int mask)
    {
        var blocks = wholeFenceBlocks ??= new Mesh?[BlockCount];
        if (blocks[block] is { } made)
        {
            return made;
        }
        var mesh = new Mesh(name + " collision " + block.ToString(System.Globalization.CultureInfo.InvariantCulture));
        FillFenceBlock(mesh, block, mask);
        return blocks[block] = mesh;
    }

    /// <summary>
    /// Clears <paramref name="mesh"/> and fills it with the sections of block <paramref name="block"/> whose bit is set in
    /// <paramref name="mask"/> (bit j: section 12 × block + j), in section order, placed by their centres.
    /// </summary>
    public void FillFenceBlock(Mesh mesh, int block, int mask)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var all = sections;
        int first = block * SectionsPerHull;
        var entries = blockEntries;
        int used = 0;
        int vertexTotal = 0;
        for (int j = 0; j < SectionsPerHull && first + j < all.Length; j++)
        {
            if ((mask & (1 << j)) == 0 || all[first + j].shape.mesh is not { } part)
            {
                continue;
            }
            entries[used++] = new CombineInstance(part, 0, Matrix4x4.CreateTranslation(all[first + j].shape.center));
            vertexTotal += part.VertexCount;
        }
        mesh.Clear();
        if (vertexTotal > 65535)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        MeshCombiner.Combine(entries.AsSpan(0, used), mesh, mergeSubMeshes: true);
        Array.Clear(entries);
    }

    /// <summary>
    /// Forgets the combined fence meshes (the asset is unloaded): the whole fence and every block mesh are released
    /// with <see cref="ReleaseTemplate"/>; the section boxes stay. The next request builds new ones.
    /// </summary>
    public void Unload()
    {
        if (wholeFence is not null)
        {
            ReleaseTemplate(wholeFence);
        }
        if (wholeFenceBlocks is { } blocks)
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                if (blocks[i] is { } block)
                {
                    ReleaseTemplate(block);
                }
            }
        }
        wholeFence = null;
        wholeFenceBlocks = null;
        wholeFenceIndices = null;
        sectionIndexEnds = null;
    }

    /// <summary>
    /// Destroys a combined mesh of a pattern: at the end of the frame while the game runs (objects may still draw it
    /// this frame), at once otherwise.
    /// </summary>
    public static void ReleaseTemplate(Mesh? mesh)
    {
        if (mesh is null)
        {
            return;
        }
        if (!Application.IsPlaying)
        {
            mesh.ReleaseNative();
            return;
        }
        if (releaseHookGeneration != EngineRuntime.Generation)
        {
            releaseHookGeneration = EngineRuntime.Generation;
            releaseAtFrameEnd.Clear();
            FrameLoop.FrameEnded += ReleaseWaiting;
        }
        releaseAtFrameEnd.Add(mesh);
    }

    private static void ReleaseWaiting()
    {
        for (int i = 0; i < releaseAtFrameEnd.Count; i++)
        {
            releaseAtFrameEnd[i].ReleaseNative();
        }
        releaseAtFrameEnd.Clear();
    }
}
