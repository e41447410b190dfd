using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Triangles drawn per frame, counted where the renderer issues its scene draws (colour passes; shadow passes
/// are not counted). A host without a renderer (headless) has no draws to count: <see cref="CountBatches"/> gives
/// the same figure from a batch build of a camera's view. Main thread only.
/// </summary>
public static class RenderStats
{
    private static int frame = -1;
    private static long current;
    private static long completed;
    private static int completedFrame = -1;

    static RenderStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Counts one draw of <paramref name="instances"/> copies of a submesh in the current frame.</summary>
    public static void CountDraw(Mesh mesh, int subMesh, int instances)
    {
        int now = Time.FrameCount;
        if (now != frame)
        {
            if (frame >= 0)
            {
                completed = current;
                completedFrame = frame;
            }
            frame = now;
            current = 0;
        }
        current += (long)TrianglesOf(mesh, subMesh) * Math.Max(instances, 0);
    }

    /// <summary>Whether a renderer has counted draws in this process since the last reset.</summary>
    public static bool HasRendererCounts => frame >= 0;

    /// <summary>
    /// Triangles of the last frame the renderer finished drawing (the frame before the one being drawn); the
    /// current frame's count when no earlier one was drawn; 0 without a renderer.
    /// </summary>
    public static long TrianglesDrawn => frame < Time.FrameCount || completedFrame < 0 ? current : completed;

    /// <summary>Triangles the batches of one build would draw: every batch's submesh times its instances.</summary>
    public static long CountBatches(RenderBatcher batcher)
    {
        ArgumentNullException.ThrowIfNull(batcher);
        long total = 0;
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            total += (long)TrianglesOf(b.Mesh, b.SubMesh) * b.Count;
        }
        return total;
    }

    /// <summary>Triangles of one submesh (0 for a line submesh or one out of range).</summary>
    public static int TrianglesOf(Mesh mesh, int subMesh)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount || mesh.GetTopology(subMesh) != MeshTopology.Triangles)
        {
            return 0;
        }
        return mesh.HasIndexBuffer ? mesh.GetSubMesh(subMesh).indexCount / 3 : mesh.GetIndices(subMesh).Length / 3;
    }

    private static void Reset()
    {
        frame = -1;
        current = 0;
        completed = 0;
        completedFrame = -1;
    }
}
